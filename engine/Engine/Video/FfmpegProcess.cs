/*
 * Reads movies by running the external ffprobe and ffmpeg programs and taking their output from
 * pipes. Ffmpeg.Find locates a program and Probe returns the size, rate and length that a
 * FrameDecoder needs. Each decoder owns one process and one background thread: pictures pass
 * through a bounded queue, sound through a ring guarded by a lock. When the consumer falls behind,
 * the thread waits, the pipe fills and ffmpeg is held back. Taken picture buffers belong to the
 * taker until given to Return, and Dispose ends process and thread.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>What ffprobe tells about a movie.</summary>
internal sealed record MovieInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

/// <summary>Finds and runs Debian's ffmpeg and ffprobe programs. Paths go to them as single arguments, never through a shell.</summary>
internal static class Ffmpeg
{
    /// <summary>
    /// A configured path names ffmpeg itself; another program is expected beside it with the same
    /// extension, so ffprobe is sought as ffprobe.exe next to ffmpeg.exe. If that file is missing
    /// the result is null, with no fallback to PATH.
    /// </summary>
    public static string? Find(string? configured, string name)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            if (name == "ffmpeg") return File.Exists(configured) ? configured : null;
            var sibling = Path.Combine(Path.GetDirectoryName(configured) ?? "", name + Path.GetExtension(configured));
            return File.Exists(sibling) ? sibling : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would turn the candidate into a path relative to the current
            // directory.
            if (dir.Length == 0) continue;
            foreach (var candidate in new[] { name, name + ".exe" })
            {
                var path = Path.Combine(dir, candidate);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Standard error is piped as well, so callers have to drain it, or the program can block once
    /// that pipe is full. The binaryOutput flag only decides whether standard input is redirected.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> args, bool binaryOutput)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = binaryOutput,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
    }

    /// <summary>Runs ffprobe on a local file; throws with ffprobe's message when the file is no movie.</summary>
    public static MovieInfo Probe(string ffprobe, string file)
    {
        using var p = Start(ffprobe, new[]
        {
            "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-of", "json", "file:" + file,
        }, false);
        // Read in the background while standard output is read to its end; taking them one after
        // the other could leave both sides waiting on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var json = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { Kill(p); throw new TimeoutException("ffprobe did not answer"); }
        if (p.ExitCode != 0) throw new InvalidDataException(FirstLine(stderr.Result) ?? "ffprobe failed");
        using var doc = JsonDocument.Parse(json);
        int width = 0, height = 0;
        double fps = 0, duration = 0;
        bool audio = false;
        if (doc.RootElement.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") audio = true;
                // The first video stream with a width sets the size and rate, and later ones are
                // ignored. Audio is noted before this test, so the order of streams does not
                // matter.
                if (type != "video" || width > 0) continue;
                width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                fps = Rate(s, "avg_frame_rate");
                // An unknown average such as "0/0" comes back from Rate as 0, and the stream's
                // other rate is tried.
                if (fps <= 0) fps = Rate(s, "r_frame_rate");
            }
        }
        if (doc.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d))
            double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
        if (width <= 0 || height <= 0) throw new InvalidDataException("no video stream");
        if (width > 8192 || height > 8192) throw new InvalidDataException($"video too large ({width}x{height})");
        // Written as a negation so that NaN is caught too; zero and rates above 240 also become
        // 25. Later code divides by this rate.
        if (!(fps > 0 && fps <= 240)) fps = 25;
        return new MovieInfo(width, height, fps, Math.Max(0, duration), audio);
    }

    /// <summary>
    /// Turns a fraction such as "30000/1001" into 29.97. A missing key, another format or a zero
    /// divisor gives 0, which Probe takes as unknown.
    /// </summary>
    static double Rate(JsonElement stream, string key)
    {
        if (!stream.TryGetProperty(key, out var r)) return 0;
        var parts = (r.GetString() ?? "").Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0)
            return a / b;
        return 0;
    }

    public static string? FirstLine(string text)
    {
        // Blank lines are skipped and null is returned when nothing is left, so callers can supply
        // a message with the ?? operator.
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? null : line;
    }

    public static void Kill(Process p)
    {
        // Ends the program along with its child processes. It may exit between the test and the
        // kill, so the exceptions this can raise are swallowed.
        try { if (!p.HasExited) p.Kill(true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }
}

/// <summary>An ffmpeg process decoding a movie's pictures as RGBA frames into a small queue, from a start time.</summary>
internal sealed class FrameDecoder : IDisposable
{
    /// <summary>
    /// Bounds the memory held: a 1920x1080 frame takes 8,294,400 bytes, so six are about 50 MB.
    /// </summary>
    const int QueueFrames = 6;

    readonly Process process;
    readonly Thread reader;
    readonly BlockingCollection<(byte[] Pixels, double Time)> frames = new(QueueFrames);
    readonly CancellationTokenSource cancel = new();
    readonly int frameBytes;
    readonly Task<string> errors;
    /// <summary>
    /// Written by the reader thread and read by others, hence volatile.
    /// </summary>
    volatile bool failed;

    public FrameDecoder(string ffmpeg, string file, MovieInfo info, double start)
    {
        // Four bytes per pixel. Probe's limit of 8192 per side keeps this at 268,435,456 at most,
        // within an int.
        frameBytes = info.Width * info.Height * 4;
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (start > 0) args.AddRange(new[] { "-ss", start.ToString("0.######", CultureInfo.InvariantCulture) });
        args.AddRange(new[]
        {
            "-i", "file:" + file, "-map", "0:v:0", "-an", "-sn",
            "-vf", "fps=" + info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        process = Ffmpeg.Start(ffmpeg, args, true);
        errors = process.StandardError.ReadToEndAsync();
        double step = 1.0 / info.FrameRate;
        reader = new Thread(() => Read(start, step)) { IsBackground = true, Name = "video frames" };
        // Started last, because Read uses the process field set above.
        reader.Start();
    }

    /// <summary>True once the process ended and every frame was taken.</summary>
    public bool IsFinished => frames.IsCompleted;
    public bool Failed => failed;
    /// <summary>
    /// Null while ffmpeg still runs, so asking does not block.
    /// </summary>
    public string? ErrorText => errors.IsCompleted ? Ffmpeg.FirstLine(errors.Result) : null;

    /// <summary>
    /// Does not wait: false means no frame is ready now, and IsFinished tells whether more can
    /// come. The pooled array may be longer than one frame, so use only width * height * 4 bytes of
    /// it.
    /// </summary>
    public bool TryTake(out (byte[] Pixels, double Time) frame) => frames.TryTake(out frame);

    public void Return(byte[] pixels) => ArrayPool<byte>.Shared.Return(pixels);

    void Read(double start, double step)
    {
        var output = process.StandardOutput.BaseStream;
        long index = 0;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(frameBytes);
                int got = 0;
                // A pipe may deliver less than asked for, so reading goes on until the frame is
                // whole. A partial frame at the end of the stream is dropped.
                while (got < frameBytes)
                {
                    int n = output.Read(buffer, got, frameBytes - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < frameBytes)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    break;
                }
                // Blocks while the queue is full, until a frame is taken or Dispose cancels. The
                // fps filter spaces frames evenly, so the time follows from the index: start 2 at
                // 25 frames per second puts frame 3 at 2.12.
                frames.Add((buffer, start + index++ * step), cancel.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            try
            {
                // Only a run that queued no frame and exited with an error counts as failed; a
                // movie that breaks off later simply ends.
                if (!cancel.IsCancellationRequested && process.WaitForExit(5000) && process.ExitCode != 0 && index == 0) failed = true;
            }
            catch (Exception e) when (e is InvalidOperationException or SystemException) { }
            // Runs on each way out of the loop; without it IsFinished would stay false.
            frames.CompleteAdding();
        }
    }

    public void Dispose()
    {
        // Cancelling frees a reader blocked on the full queue, and the kill frees one blocked on
        // the pipe. Only then can the join succeed and the frames left over go back to the pool.
        cancel.Cancel();
        Ffmpeg.Kill(process);
        reader.Join(2000);
        while (frames.TryTake(out var f)) ArrayPool<byte>.Shared.Return(f.Pixels);
        process.Dispose();
        cancel.Dispose();
    }
}

/// <summary>An ffmpeg process decoding a movie's sound as 48 kHz stereo floats into a ring that the mixer reads.</summary>
internal sealed class SoundDecoderProcess : IDisposable
{
    readonly Process process;
    readonly Thread reader;
    readonly float[] ring = new float[Audio.Mixer.OutputRate * 2 * 2]; // 2 s of stereo
    readonly object gate = new();
    /// <summary>
    /// head is the index of the oldest unread sample and count the number of unread ones; both are
    /// used only under gate.
    /// </summary>
    int head, count;
    volatile bool ended, stop;

    public SoundDecoderProcess(string ffmpeg, string file, double start)
    {
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (start > 0) args.AddRange(new[] { "-ss", start.ToString("0.######", CultureInfo.InvariantCulture) });
        args.AddRange(new[] { "-i", "file:" + file, "-map", "0:a:0", "-vn", "-sn", "-ac", "2", "-ar", "48000", "-f", "f32le", "pipe:1" });
        process = Ffmpeg.Start(ffmpeg, args, true);
        // The text is not kept, but it must be drained so that ffmpeg does not stall on a full
        // error pipe.
        _ = process.StandardError.ReadToEndAsync();
        reader = new Thread(Read) { IsBackground = true, Name = "video sound" };
        reader.Start();
    }

    void Read()
    {
        var output = process.StandardOutput.BaseStream;
        var bytes = new byte[16384];
        // Bytes of an unfinished stereo frame, kept at the front of the buffer for the next read.
        int carry = 0;
        try
        {
            while (!stop)
            {
                int n = output.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) break;
                n += carry;
                int whole = n / 8 * 8; // whole stereo frames
                var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole));
                int written = 0;
                while (written < samples.Length && !stop)
                {
                    // The lock is taken anew for each portion, and Monitor.Wait releases it, so
                    // Fill can make room meanwhile. The wait ends after 100 ms at the latest to
                    // look at stop again.
                    lock (gate)
                    {
                        while (count == ring.Length && !stop) Monitor.Wait(gate, 100);
                        int room = Math.Min(ring.Length - count, samples.Length - written);
                        // The write place wraps round: it begins count samples after head, modulo
                        // the ring's length.
                        for (int i = 0; i < room; i++) ring[(head + count + i) % ring.Length] = samples[written + i];
                        count += room;
                        written += room;
                    }
                }
                carry = n - whole;
                // Of 1003 bytes, 1000 are converted and 3 carried over. The move comes after the
                // samples are stored, since samples is a view onto these same bytes.
                if (carry > 0) Array.Copy(bytes, whole, bytes, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally { ended = true; }
    }

    /// <summary>Mixer thread: takes what is decoded; the rest stays silent.</summary>
    public void Fill(Span<float> buffer)
    {
        lock (gate)
        {
            int take = Math.Min(count, buffer.Length);
            for (int i = 0; i < take; i++) buffer[i] = ring[(head + i) % ring.Length];
            head = (head + take) % ring.Length;
            count -= take;
            // Wakes the reader, which may be waiting for room in the ring.
            Monitor.PulseAll(gate);
            buffer[take..].Clear();
        }
    }

    /// <summary>
    /// Tells that decoding has stopped; the ring may still hold sound that Fill has yet to hand
    /// out.
    /// </summary>
    public bool Ended => ended;

    public void Dispose()
    {
        // Set before the pulse so that a woken reader sees it and leaves; the kill releases one
        // that is blocked on the pipe instead.
        stop = true;
        lock (gate) Monitor.PulseAll(gate);
        Ffmpeg.Kill(process);
        reader.Join(2000);
        process.Dispose();
    }
}
