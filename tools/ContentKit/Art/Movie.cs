/*
 * Turns frames drawn on a Skia canvas into a QuickTime file's bytes by piping raw pixels to an
 * ffmpeg child process. TryEncode makes a temporary folder, starts ffmpeg, feeds it the frames in
 * order, waits for it to exit and reads the output back. The output readers must start before the
 * frames are written, and stdin must close before the wait.
 */
using System.Diagnostics;
using ContentKit.Sound;

namespace ContentKit.Art;

/// <summary>A short movie drawn frame by frame and encoded by the ffmpeg program (H.264 in a QuickTime file).</summary>
public static class Movie
{
    /// <summary>True when the machine has ffmpeg, so movies can be made.</summary>
    public static bool Available => ExternalEncoder.Available;

    /// <summary>The movie's bytes, or null when ffmpeg is missing or fails. <paramref name="draw"/> paints frame i on a cleared canvas.</summary>
    public static byte[]? TryEncode(int width, int height, int fps, int frames, Action<SKCanvas, int> draw)
    {
        var ffmpeg = ExternalEncoder.Program;
        if (ffmpeg == null) return null;
        string dir = Path.Combine(Path.GetTempPath(), "movie-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string output = Path.Combine(dir, "out.mov");
        try
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The input options must match the bitmap below: rawvideo has no header, so ffmpeg
            // cuts the stream by size, 4 bytes a pixel. Encoding to yuv420p needs an even width
            // and height, and faststart needs a seekable file, not a pipe.
            foreach (var a in new[]
            {
                "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", width + "x" + height,
                "-r", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-threads", "1",
                "-c:v", "libx264", "-preset", "medium", "-crf", "18", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output,
            }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Both pipes are drained in the background, because a full one would block ffmpeg and
            // then the frame writes here.
            var errors = p.StandardError.ReadToEndAsync();
            var drain = p.StandardOutput.ReadToEndAsync();
            using (var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
            using (var canvas = new SKCanvas(bmp))
            using (var stdin = p.StandardInput.BaseStream)
            {
                for (int i = 0; i < frames; i++)
                {
                    canvas.Clear(SKColors.Black);
                    draw(canvas, i);
                    canvas.Flush();
                    stdin.Write(bmp.GetPixelSpan());
                }
            }
            // Closing stdin above told ffmpeg that the frames were over; the two minutes count
            // from there.
            if (!p.WaitForExit(120_000)) { p.Kill(); return null; }
            errors.Wait();
            drain.Wait();
            return p.ExitCode == 0 && File.Exists(output) ? File.ReadAllBytes(output) : null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            // A failed start, or a pipe broken by ffmpeg exiting early, ends here.
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
