namespace Engine;

/// <summary>
/// Counters of the window host's frame loop, readable from any thread (a stats reporter): frames run, frames
/// drawn, and bytes the loop's thread had allocated at the end of the last frame.
/// </summary>
public static class FrameStats
{
    static long frames, drawn, allocated, partial, redrawnPixels, shownPixels;

    public static long Frames => Volatile.Read(ref frames);
    public static long DrawnFrames => Volatile.Read(ref drawn);
    /// <summary>The runtime's allocation counter of the frame loop's thread at the end of the last frame.</summary>
    public static long FrameThreadAllocatedBytes => Volatile.Read(ref allocated);

    /// <summary>Drawn frames that redrew only the rectangles that changed.</summary>
    public static long PartialFrames => Volatile.Read(ref partial);
    /// <summary>Pixels redrawn and pixels shown by the drawn frames.</summary>
    public static long RedrawnPixels => Volatile.Read(ref redrawnPixels);
    public static long ShownPixels => Volatile.Read(ref shownPixels);

    /// <summary>Called by the renderer for each frame it draws to the screen.</summary>
    public static void FrameRedrawn(long pixels, long screenPixels, bool partialFrame)
    {
        Interlocked.Add(ref redrawnPixels, pixels);
        Interlocked.Add(ref shownPixels, screenPixels);
        if (partialFrame) Interlocked.Increment(ref partial);
    }

    /// <summary>Called by the host at the end of each frame, on the frame loop's thread.</summary>
    public static void FrameEnded(bool drawn)
    {
        Volatile.Write(ref allocated, GC.GetAllocatedBytesForCurrentThread());
        if (drawn) Interlocked.Increment(ref FrameStats.drawn);
        Interlocked.Increment(ref frames);
    }
}
