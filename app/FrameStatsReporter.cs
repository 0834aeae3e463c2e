using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Prints the frame loop's cumulative counters once a second from a thread of its own (so the printing does not
/// count against the frame loop): "FrameStats: t=… frames=… drawn=… cpu_ms=… loop_alloc=… total_alloc=…
/// gc=g0/g1/g2 rss_kb=… partial=… redrawn_px=… shown_px=…" (the drawn frames that redrew only what changed, and
/// the pixels redrawn against those shown). A bench takes two lines and divides the differences by the frames between them.
/// </summary>
public static class FrameStatsReporter
{
    public static void Start()
    {
        if (Environment.GetEnvironmentVariable("PICTUREBOOKS_TRACE_ALLOC") == "1") sampler = new AllocationSampler();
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
            if (sampler != null && ++ticks % 5 == 0) Console.WriteLine("FrameStats: allocation samples " + sampler.Report());
        }
    }

    static AllocationSampler? sampler;
    static int ticks;

    /// <summary>The runtime's allocation samples (about one per 100 KB) counted by type.</summary>
    sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0) types.AddOrUpdate((e.Payload![i]?.ToString() ?? "?") + " (thread " + e.OSThreadId + ")", 1, (_, n) => n + 1);
        }

        public string Report() => string.Join(", ", types.OrderByDescending(p => p.Value).Take(12).Select(p => p.Key + " x" + p.Value));
    }

    public static string Line(double seconds, Process self) => string.Create(CultureInfo.InvariantCulture,
        $"FrameStats: t={seconds:F3} frames={FrameStats.Frames} drawn={FrameStats.DrawnFrames} cpu_ms={self.TotalProcessorTime.TotalMilliseconds:F0} " +
        $"loop_alloc={FrameStats.FrameThreadAllocatedBytes} total_alloc={GC.GetTotalAllocatedBytes(false)} " +
        $"gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} rss_kb={self.WorkingSet64 / 1024} " +
        $"partial={FrameStats.PartialFrames} redrawn_px={FrameStats.RedrawnPixels} shown_px={FrameStats.ShownPixels}");
}
