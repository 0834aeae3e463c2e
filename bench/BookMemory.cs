using System.Globalization;
using Microsoft.Diagnostics.Runtime;

namespace Bench;

/// <summary>
/// Memory given back after books close, in the real app in a window: RSS on the store's books window before the
/// first book, then after each of five open/close cycles of the first demo book (Escape closes it); with
/// "--roots", what still holds the large arrays afterwards (the app's heap read with ClrMD).
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- book-memory [--roots]
/// </summary>
public static class BookMemory
{
    const int W = 1024, H = 768;
    static readonly (int X, int Y) ConsentAccept = (629, 496), FirstBrand = (202, 421), FirstTile = (174, 214), PreviewButton = (587, 434);

    public static int Run(string[] args)
    {
        bool roots = args.Contains("--roots");
        int at = Array.IndexOf(args, "--cycles");
        int cycles = at > 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : 5;
        var app = StoreStartupBenchmarks.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "frame-cost-bench");
        var cache = Path.Combine(root, "cache");
        var data = Path.Combine(root, "data-memory");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);

        using var run = new FrameCost.AppProcess(["dotnet", app, "--size", $"{W}x{H}", "--frame-stats"], cache, data);
        run.WaitFor("Alert: gdpr_title|Menu: MainMenu", 300_000);
        run.FindWindow();
        Thread.Sleep(800);
        if (!run.Seen("Menu: MainMenu")) ClickUntil(run, ConsentAccept, "Menu: MainMenu", 8_000, escapeBetween: false);
        Thread.Sleep(1500);
        double menuMb = Settled(run);
        ClickUntil(run, FirstBrand, "Menu: MyBooksWindow", 8_000, escapeBetween: false);
        Thread.Sleep(3000);
        double booksMb = Settled(run);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BookMemory: before the first book: menu {menuMb:F0} MB, books window {booksMb:F0} MB"));
        var after = new List<double>();
        for (int i = 0; i < cycles; i++)
        {
            ClickUntil(run, FirstTile, "Preview: ", 8_000, escapeBetween: true);
            Thread.Sleep(2000);
            int mark = run.LineCount;
            long tap = ClickUntil(run, PreviewButton, "Store: opened book|Preview: download", 8_000, escapeBetween: false); // downloads the first time, then opens
            run.WaitForAfter("Store: opened book", mark, 120_000);
            if (i > 0) // the first tap downloads
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"BookMemory: open {i + 1}: tap to first page {System.Diagnostics.Stopwatch.GetElapsedTime(tap, run.TimeOf("Store: opened book", tap)).TotalMilliseconds:F0} ms"));
            Thread.Sleep(2500);
            double open = Settled(run);
            mark = run.LineCount;
            run.Key("Escape");
            run.WaitForAfter("Store: back in the store", mark, 60_000);
            Thread.Sleep(3000);
            double back = Settled(run);
            after.Add(back);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BookMemory: cycle {i + 1}: book open {open:F0} MB, closed {back:F0} MB"));
        }
        double last = after[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BookMemory: after {cycles} cycles {last:F0} MB = {last / booksMb:F3}x the books window before the first book ({(last / booksMb - 1) * 100:F1}%), {last / menuMb:F3}x the menu"));
        if (roots) PrintRoots(run.Id);
        return 0;
    }

    /// <summary>Taps until a line like the pattern follows (a tap can be lost while the app is busy); the time of the tap that worked.</summary>
    static long ClickUntil(FrameCost.AppProcess run, (int X, int Y) at, string pattern, int ms, bool escapeBetween)
    {
        for (int attempt = 0; ; attempt++)
        {
            int mark = run.LineCount;
            long tap = run.Click(at);
            try { run.WaitForAfter(pattern, mark, ms); return tap; }
            catch (TimeoutException) when (attempt < 3)
            {
                if (escapeBetween) run.Key("Escape"); // a popup of the store (the rating question) may be in the way
                Thread.Sleep(1500);
            }
        }
    }

    static double Settled(FrameCost.AppProcess run) => run.NextStats().RssKb / 1024.0;

    /// <summary>The largest arrays on the app's heap and the chain of references that keeps each alive.</summary>
    static void PrintRoots(int pid)
    {
        using var target = DataTarget.AttachToProcess(pid, suspend: true);
        var clr = target.ClrVersions[0];
        // the DAC beside the target's runtime
        var dac = Path.Combine(Path.GetDirectoryName(clr.ModuleInfo.FileName) ?? "", "libmscordaccore.so");
        var runtime = File.Exists(dac) ? clr.CreateRuntime(dac, ignoreMismatch: true) : clr.CreateRuntime();
        var heap = runtime.Heap;
        var large = heap.EnumerateObjects().Where(o => o.IsValid && o.Type is { IsArray: true } && o.Size >= 256 * 1024)
            .OrderByDescending(o => o.Size).Take(40).ToList();
        Console.WriteLine($"BookMemory: {large.Count} arrays of 256 KB or more still on the heap");
        var wanted = large.Select(o => o.Address).ToHashSet();
        var parent = new Dictionary<ulong, ulong>();
        var rootOf = new Dictionary<ulong, string>();
        var queue = new Queue<ulong>();
        foreach (var r in heap.EnumerateRoots())
        {
            if (r.Object.Address == 0 || rootOf.ContainsKey(r.Object.Address)) continue;
            rootOf[r.Object.Address] = r.RootKind.ToString();
            parent[r.Object.Address] = 0;
            queue.Enqueue(r.Object.Address);
        }
        int found = 0;
        while (queue.Count > 0 && found < wanted.Count)
        {
            var address = queue.Dequeue();
            if (wanted.Contains(address)) found++;
            var obj = heap.GetObject(address);
            if (!obj.IsValid) continue;
            foreach (var child in obj.EnumerateReferenceAddresses(carefully: true))
            {
                if (child == 0 || parent.ContainsKey(child)) continue;
                parent[child] = address;
                queue.Enqueue(child);
            }
        }
        foreach (var o in large)
        {
            Console.WriteLine($"  {o.Size / 1024,6} KB {o.Type?.Name}");
            if (!parent.ContainsKey(o.Address)) { Console.WriteLine("      (not reachable: garbage not collected yet)"); continue; }
            var chain = new List<string>();
            for (var a = o.Address; a != 0; a = parent[a])
            {
                var t = heap.GetObject(a).Type?.Name ?? "?";
                chain.Add(rootOf.TryGetValue(a, out var kind) && parent[a] == 0 ? t + " [" + kind + "]" : t);
            }
            chain.Reverse();
            Console.WriteLine("      " + string.Join(" -> ", chain.Take(14)) + (chain.Count > 14 ? " -> ..." : ""));
        }
    }
}
