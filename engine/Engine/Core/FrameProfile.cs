using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Engine;

/// <summary>
/// Opt-in timing of the frame loop's phases, to find what a long frame does: while <see cref="LongFrameMs"/> is
/// above zero, every frame that takes longer is logged with the time of each phase, the code compiled and the
/// collections during it ("Long frame …"). Off, it costs one test per phase.
/// </summary>
public static class FrameProfile
{
    public const int Scenes = 0, Input = 1, Layout = 2, Pointer = 3, Requests = 4, Sound = 5, PreFrame = 6, Fixed = 7, FirstFrames = 8,
        Frames = 9, Routines = 10, LateFrames = 11, Draw = 12, EndRoutines = 13, PostFrame = 14, Destroys = 15, Present = 16;

    static readonly string[] names = { "scenes", "input", "layout", "pointer", "requests", "sound", "pre-frame", "fixed", "first frames",
        "frames", "routines", "late frames", "draw", "end routines", "post-frame", "destroys", "present" };
    static readonly long[] ticks = new long[names.Length];
    static readonly long[] bytes = new long[names.Length];
    static long startBytes, lastBytes;
    static long start, last, jitTicks;
    static int gcs, uploads;
    static long frame, uploadTicks, uploadBytes, captureTicks;

    /// <summary>Frames longer than this many milliseconds are logged; 0 (the default) turns the profile off.</summary>
    public static double LongFrameMs { get; set; }

    public static bool Enabled => LongFrameMs > 0;

    /// <summary>Logs every frame that allocated managed memory on the main thread, with the bytes of each phase.</summary>
    public static bool TrackBytes { get; set; }

    /// <summary>Called by the host when a frame starts.</summary>
    public static void BeginFrame()
    {
        if (TrackBytes)
        {
            Array.Clear(bytes);
            startBytes = lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        if (!Enabled) return;
        Array.Clear(ticks);
        start = last = Stopwatch.GetTimestamp();
        jitTicks = JitInfo.GetCompilationTime(currentThread: false).Ticks;
        gcs = GC.CollectionCount(0);
        uploads = 0;
        uploadTicks = uploadBytes = captureTicks = 0;
    }

    /// <summary>A texture's pixels sent to the device (by the backend), with the time it took.</summary>
    public static void TextureUploaded(long ticks, long bytes)
    {
        if (!Enabled) return;
        uploads++;
        uploadTicks += ticks;
        uploadBytes += bytes;
    }

    /// <summary>The last frame drawn again for a capture (by the backend), with the time it took.</summary>
    public static void FrameRedrawn(long ticks)
    {
        if (!Enabled) return;
        captureTicks += ticks;
    }

    /// <summary>Closes the phase that just ran.</summary>
    public static void Mark(int phase)
    {
        if (TrackBytes)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            bytes[phase] += allocated - lastBytes;
            lastBytes = allocated;
        }
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        ticks[phase] += now - last;
        last = now;
    }

    static void LogBytes()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Allocating frame {frame}: {lastBytes - startBytes} B");
        for (int i = 0; i < names.Length; i++)
            if (bytes[i] > 0) text.Append(CultureInfo.InvariantCulture, $", {names[i]} {bytes[i]}");
        Log.Info(text.ToString());
    }

    /// <summary>Called by the host when a frame has been shown; logs it when it was long (or allocated, when told).</summary>
    public static void EndFrame()
    {
        if (!Enabled && !TrackBytes) return;
        Mark(Present);
        frame++;
        if (TrackBytes && lastBytes > startBytes) LogBytes();
        if (!Enabled) return;
        double total = Stopwatch.GetElapsedTime(start, last).TotalMilliseconds;
        if (total < LongFrameMs) return;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Long frame {frame}: {total:F1} ms");
        for (int i = 0; i < names.Length; i++)
        {
            double ms = ticks[i] * 1000.0 / Stopwatch.Frequency;
            if (ms >= 1) text.Append(CultureInfo.InvariantCulture, $", {names[i]} {ms:F1}");
        }
        double jit = TimeSpan.FromTicks(JitInfo.GetCompilationTime(currentThread: false).Ticks - jitTicks).TotalMilliseconds;
        if (jit >= 1) text.Append(CultureInfo.InvariantCulture, $" (compiling {jit:F1} ms, all threads)");
        if (uploads > 0)
            text.Append(CultureInfo.InvariantCulture, $" ({uploads} textures uploaded, {uploadBytes / 1024} KB, {uploadTicks * 1000.0 / Stopwatch.Frequency:F1} ms)");
        if (captureTicks > 0)
            text.Append(CultureInfo.InvariantCulture, $" (last frame drawn again for a capture {captureTicks * 1000.0 / Stopwatch.Frequency:F1} ms)");
        int collected = GC.CollectionCount(0) - gcs;
        if (collected > 0) text.Append(CultureInfo.InvariantCulture, $" ({collected} collections)");
        Log.Info(text.ToString());
    }
}
