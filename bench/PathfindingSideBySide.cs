using System.Diagnostics;

namespace Bench;

/// <summary>
/// "pathfinding [rounds]": the grid A* and the textbook A* of <see cref="PathfindingBench"/> timed in alternating
/// rounds on the same grids, so a busy machine slows both alike; prints the median time and bytes per search
/// and the ratio of the medians.
/// </summary>
public static class PathfindingSideBySide
{
    const int CALLS = 40, GRIDS = 8;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 41;
        var bench = new PathfindingBench();
        bench.Setup();
        var methods = new (string Name, Func<int> Call)[]
        {
            ("grid A*, List overload", bench.SpatialAStarIntoList),
            ("grid A*, LinkedList overload", bench.SpatialAStarLinkedList),
            ("textbook A*, flat arrays (baseline)", bench.TextbookWithArrays),
            ("textbook A*, maps and sets", bench.TextbookWithMaps),
        };
        var times = methods.Select(_ => new List<double>()).ToArray();
        var bytes = new long[methods.Length];
        for (int m = 0; m < methods.Length; m++) for (int i = 0; i < 20; i++) methods[m].Call();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < methods.Length; k++)
            {
                int m = (k + round) % methods.Length;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < CALLS; i++) methods[m].Call();
                sw.Stop();
                bytes[m] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[m].Add(sw.Elapsed.TotalMilliseconds * 1000 / (CALLS * GRIDS));
            }
        }
        double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
        double baseline = Median(times[2]);
        Console.WriteLine($"{"method",-38} {"µs/search",10} {"ratio",7} {"bytes/search",13}");
        for (int m = 0; m < methods.Length; m++)
            Console.WriteLine($"{methods[m].Name,-38} {Median(times[m]),10:0.0} {Median(times[m]) / baseline,7:0.00} {bytes[m] / ((double)rounds * CALLS * GRIDS),13:0}");
        return 0;
    }
}
