/*
 * Turns text into mono audio by running a command-line speech program that writes a temporary WAV
 * file, which WavFile reads back. Say is the entry: it tries the program found by FindEngine and
 * drops to Synth.Murmur when there is none, when it yields no samples or when it fails with a
 * caught exception. The murmur comes at Synth.RATE but engine speech keeps the rate of its WAV, so
 * code that joins sounds must resample first.
 */
using System.Diagnostics;

namespace ContentKit.Sound;

/// <summary>Narration: spoken by espeak-ng when the machine has it, otherwise a generated murmur of the same rhythm.</summary>
public static class Speech
{
    /// <summary>
    /// The search runs on first use and its result, null included, is kept for the life of the
    /// process.
    /// </summary>
    private static readonly Lazy<string?> engine = new(FindEngine);

    /// <summary>The speech program found on this machine, or null.</summary>
    public static string? Engine => engine.Value;

    /// <summary>Speaks text in a language ("en", "ru", ...); never throws for a missing or failing engine.</summary>
    public static Pcm Say(string text, string language, int seed)
    {
        if (Engine != null)
        {
            try
            {
                // The seed is not passed on; it only shapes the murmur below.
                var pcm = RunEngine(Engine, text, language);
                if (pcm != null && pcm.Samples.Length > 0) return pcm.Normalise(0.8f);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.ComponentModel.Win32Exception)
            {
                // Fall through to the generated voice.
            }
        }
        return Synth.Murmur(text, seed);
    }

    private static Pcm? RunEngine(string program, string text, string language)
    {
        // A fresh GUID in the name keeps parallel calls from writing the same file.
        string file = Path.Combine(Path.GetTempPath(), "speech-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            string voice = language switch { "ru" => "ru", "en" => "en-us", _ => language };
            // Each item reaches the program as one argument without quoting, and "--" ends the
            // options, so a text that starts with a dash is still spoken.
            foreach (string a in new[] { "-v", voice + "+f3", "-s", "135", "-p", "60", "-w", file, "--", text }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60000))
            {
                p.Kill();
                return null;
            }
            if (p.ExitCode != 0 || !File.Exists(file)) return null;
            return WavFile.Read(File.ReadAllBytes(file));
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    private static string? FindEngine()
    {
        // Names form the outer loop, so espeak-ng anywhere on the PATH wins over espeak in an
        // earlier directory.
        foreach (string name in new[] { "espeak-ng", "espeak" })
        {
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                // An empty entry would combine to a bare file name and match the current
                // directory.
                if (dir.Length == 0) continue;
                string p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }
}
