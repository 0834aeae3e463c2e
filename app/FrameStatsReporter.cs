using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Prints the frame loop's cumulative counters once a second from a thread of its own (so the printing does not
/// count against the frame loop): "FrameStats: t=… frames=… drawn=… cpu_ms=… loop_alloc=… total_alloc=…
/// gc=g0/g1/g2 rss_kb=…". A bench takes two lines and divides the differences by the frames between them.
/// </summary>
public static class FrameStatsReporter
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "frame stats" };
        thread.Start();
    }

    static void Run()
    {
        var clock = Stopwatch.StartNew();
        using var self = Process.GetCurrentProcess();
        while (true)
        {
            Thread.Sleep(1000);
            self.Refresh();
            Console.WriteLine(Line(clock.Elapsed.TotalSeconds, self));
        }
    }

    public static string Line(double seconds, Process self) => string.Create(CultureInfo.InvariantCulture,
        $"FrameStats: t={seconds:F3} frames={FrameStats.Frames} drawn={FrameStats.DrawnFrames} cpu_ms={self.TotalProcessorTime.TotalMilliseconds:F0} " +
        $"loop_alloc={FrameStats.FrameThreadAllocatedBytes} total_alloc={GC.GetTotalAllocatedBytes(false)} " +
        $"gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} rss_kb={self.WorkingSet64 / 1024}");
}
