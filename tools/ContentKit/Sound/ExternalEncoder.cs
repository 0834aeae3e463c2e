/*
 * Encodes sound by running ffmpeg on temporary files. The program is looked up on the PATH once,
 * and TryEncode writes a WAV file, runs ffmpeg on it and reads back the result. Callers have to be
 * ready for null, which stands for a missing program, an unknown kind or a failed run.
 */
using System.Diagnostics;

namespace ContentKit.Sound;

/// <summary>Ogg Vorbis and MP3 through the ffmpeg program when the machine has it (no managed encoder exists for them).</summary>
public static class ExternalEncoder
{
    /// <summary>
    /// The search runs on first use and its result is kept, so a later change to PATH goes
    /// unnoticed. The first folder that holds the file wins.
    /// </summary>
    private static readonly Lazy<string?> ffmpeg = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "ffmpeg")).FirstOrDefault(File.Exists));

    public static bool Available => ffmpeg.Value != null;

    /// <summary>The ffmpeg program found on the PATH, or null.</summary>
    public static string? Program => ffmpeg.Value;

    /// <summary>Encodes to "ogg" (Vorbis) or "mp3"; null when ffmpeg is missing or fails.</summary>
    public static byte[]? TryEncode(Pcm pcm, string kind)
    {
        if (ffmpeg.Value == null || (kind != "ogg" && kind != "mp3")) return null;
        string dir = Path.Combine(Path.GetTempPath(), "enc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out." + kind);
            // The input is always brought to 44100 Hz, whatever rate the sound came with.
            File.WriteAllBytes(input, WavFile.Write(pcm.Resample(44100)));
            var psi = new ProcessStartInfo(ffmpeg.Value) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Dropping metadata and asking for bitexact output keeps version and tag data out of
            // the file.
            var args = new List<string> { "-nostdin", "-loglevel", "error", "-y", "-i", input, "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact" };
            args.AddRange(kind == "ogg" ? new[] { "-c:a", "libvorbis", "-q:a", "4" } : new[] { "-c:a", "libmp3lame", "-b:a", "96k" });
            args.Add(output);
            // Arguments are added one by one, so a temporary path with spaces needs no quoting.
            foreach (string a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && File.Exists(output) ? File.ReadAllBytes(output) : null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            // Runs on every way out, early returns included. An IOException here is swallowed, so
            // it cannot replace the result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
