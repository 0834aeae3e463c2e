using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ContentKit.Books;
using ContentKit.Demo;
using Raylib_cs;

namespace Bench;

/// <summary>
/// Whole-process frame cost in a real window, one process after another under the same display: a minimal Raylib-cs
/// window program drawing one frame after another, then the screens a child can leave open: the app idle on the
/// store menu (its decorations moving), a brand's books, the games window, a page of the first demo book while its
/// narration plays, a page with falling snow (particles), a page with a looping animation and a card game's board
/// at rest. Each runs its measured stretch (20 s by default) after settling; the figures come from the processes'
/// own counters (the app's --frame-stats lines), with the share of frames drawn in part and of pixels redrawn.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- frame-cost [seconds]
/// </summary>
public static class FrameCost
{
    const int W = 1024, H = 768;
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    static readonly (int X, int Y) FirstBrand = (136, 290), GamesButton = (170, 42);

    public sealed record Figures(string Name, double Seconds, long Frames, long Drawn, double CpuMs, long LoopAlloc, long TotalAlloc,
        int Gc0, int Gc1, int Gc2, long RssKb, long Partial = 0, long Redrawn = 0, long Shown = 0)
    {
        public double RedrawnShare => Shown > 0 ? (double)Redrawn / Shown : 1;
        public double Cores => CpuMs / 1000 / Seconds;
        public double CpuMsPerFrame => Frames > 0 ? CpuMs / Frames : 0;
        public double LoopBytesPerFrame => Frames > 0 ? (double)LoopAlloc / Frames : 0;
        public double TotalBytesPerFrame => Frames > 0 ? (double)TotalAlloc / Frames : 0;
    }

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 20;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Run under xvfb-run -a (a display is needed).");
            return 2;
        }
        var app = StoreStartupBenchmarks.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "frame-cost-bench");
        var cache = Path.Combine(root, "cache"); // the demo store is built once and kept
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        string Book(string name, ContentKit.Books.BookSource source)
        {
            var folder = Path.Combine(root, name);
            if (!Directory.Exists(folder)) BookWriter.WriteFolder(BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache()), folder);
            return folder;
        }
        var book = Book("book", DemoBooks.Books[0]);
        var effects = Book("effects", DemoBooks.Books.First(b => b.Id == EffectBooks.BOOK_ID));
        var cards = Book("cards", DemoBooks.Books.First(b => b.Id == MiniGameBooks.CARDS_BOOK_ID));

        var results = new List<Figures>();
        Console.WriteLine($"FrameCost: {seconds:F0} s each at {W}x{H}, display {Environment.GetEnvironmentVariable("DISPLAY")}");
        string[] App(params string[] more) => ["dotnet", app, "--size", $"{W}x{H}", "--frame-stats", .. more];

        results.Add(Measure("minimal raylib window", ["dotnet", typeof(FrameCost).Assembly.Location, "minimal-window"], null, cache, data, seconds,
            run => run.WaitFor("^FrameStats:", 60_000)));
        results.Add(Measure("app: idle store menu", App(), null, cache, data, seconds, run =>
        {
            OpenMenu(run);
            Thread.Sleep(3000); // the menu's entrance settles
        }));
        results.Add(Measure("app: a brand's books", App(), null, cache, data, seconds, run =>
        {
            OpenMenu(run);
            Thread.Sleep(1500);
            run.Click(FirstBrand);
            run.WaitFor("Menu: MyBooksWindow", 60_000);
            Thread.Sleep(3000); // the window slides in, its covers load
        }));
        results.Add(Measure("app: games window", App(), null, cache, data, seconds, run =>
        {
            OpenMenu(run);
            Thread.Sleep(1500);
            run.Click(GamesButton);
            run.WaitFor("Menu: GamesWindow", 60_000);
            Thread.Sleep(3000);
        }));
        results.Add(Measure("app: narrated page", App("--book", book, "--book-next", "1"), null, cache, data, seconds, run =>
        {
            run.WaitFor("showing Page 1", 120_000);
            Thread.Sleep(1500); // the page turn ends, the narration starts
        }));
        results.Add(Measure("app: snow page", App("--book", effects, "--book-next", "1"), null, cache, data, seconds, run =>
        {
            run.WaitFor("showing Page 1", 120_000);
            Thread.Sleep(1500);
        }));
        results.Add(Measure("app: looping animation", App("--book", effects, "--book-next", "4"), null, cache, data, seconds, run =>
        {
            run.WaitFor("showing Page 4", 120_000);
            Thread.Sleep(1500);
        }));
        results.Add(Measure("app: card game at rest", App("--book", cards, "--book-next", "1"), null, cache, data, seconds, run =>
        {
            run.WaitFor("showing Page 1", 120_000);
            run.FindWindow();
            var (x, y) = DesignPoint(MiniGameBooks.PlayButton.X, MiniGameBooks.PlayButton.Y);
            // the page may still be settling: tap until the game opens
            for (int i = 0; i < 6 && !run.Seen("Match game: ready"); i++)
            {
                run.Click((x, y));
                try { run.WaitFor("Match game: ready", 4000); } catch (TimeoutException) { }
            }
            run.WaitFor("Match game: ready", 10_000);
            Thread.Sleep(3000); // the cards are dealt
        }));

        var floor = results[0];
        Console.WriteLine();
        Console.WriteLine($"{"run",-24} {"frames",7} {"drawn",6} {"in part",7} {"redrawn",7} {"cores",6} {"ratio",6} {"cpu ms/frame",12} {"loop B/frame",12} {"all B/frame",11} {"GCs 0/1/2",10} {"RSS MB",7}");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-24} {r.Frames,7} {r.Drawn,6} {r.Partial,7} {r.RedrawnShare,7:P0} {r.Cores,6:F3} {r.Cores / Math.Max(1e-9, floor.Cores),5:F2}x {r.CpuMsPerFrame,12:F3} {r.LoopBytesPerFrame,12:F1} {r.TotalBytesPerFrame,11:F1} {$"{r.Gc0}/{r.Gc1}/{r.Gc2}",10} {r.RssKb / 1024.0,7:F0}"));
        return 0;
    }

    static Figures Measure(string name, string[] command, string? unused, string cache, string data, double seconds, Action<AppProcess> settle)
    {
        using var run = new AppProcess(command, cache, data);
        settle(run);
        var first = run.NextStats();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var last = run.NextStats();
        var f = new Figures(name, last.T - first.T, last.Frames - first.Frames, last.Drawn - first.Drawn, last.CpuMs - first.CpuMs,
            last.LoopAlloc - first.LoopAlloc, last.TotalAlloc - first.TotalAlloc, last.Gc0 - first.Gc0, last.Gc1 - first.Gc1, last.Gc2 - first.Gc2, last.RssKb,
            last.Partial - first.Partial, last.Redrawn - first.Redrawn, last.Shown - first.Shown);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"FrameCost: {name}: {f.Cores:F3} cores, {f.Frames / f.Seconds:F1} frames/s ({f.Drawn} drawn), " +
            $"{f.Partial} in part ({f.RedrawnShare:P0} of their pixels redrawn), {f.LoopBytesPerFrame:F1} B/frame on the frame loop, {f.TotalBytesPerFrame:F1} B/frame in all, GCs {f.Gc0}/{f.Gc1}/{f.Gc2}, RSS {f.RssKb / 1024.0:F0} MB"));
        return f;
    }

    internal sealed record Stats(double T, long Frames, long Drawn, double CpuMs, long LoopAlloc, long TotalAlloc, int Gc0, int Gc1, int Gc2, long RssKb,
        long Partial, long Redrawn, long Shown);

    static readonly Regex StatsLine = new(@"FrameStats: t=(?<t>[\d.]+) frames=(?<f>\d+) drawn=(?<d>\d+) cpu_ms=(?<c>\d+) loop_alloc=(?<la>\d+) total_alloc=(?<ta>\d+) gc=(?<g0>\d+)/(?<g1>\d+)/(?<g2>\d+) rss_kb=(?<r>\d+)( partial=(?<p>\d+) redrawn_px=(?<rp>\d+) shown_px=(?<sp>\d+))?");

    /// <summary>Waits for the store's main menu, accepting the privacy note when it shows.</summary>
    static void OpenMenu(AppProcess run)
    {
        run.WaitFor("Alert: gdpr_title|Menu: MainMenu", 240_000);
        run.FindWindow();
        if (run.Seen("Menu: MainMenu")) return;
        Thread.Sleep(800);
        run.Click(ConsentAccept);
        run.WaitFor("Menu: MainMenu", 60_000);
    }

    /// <summary>The window pixel (from the top left) of a point of the demo pages' 1366 x 768 design box, whose height fills the window.</summary>
    static (int X, int Y) DesignPoint(float x, float y)
    {
        float s = H / 768f;
        return ((int)MathF.Round(W / 2f + (x - 683) * s), (int)MathF.Round(y * s));
    }

    internal sealed class AppProcess : IDisposable
    {
        readonly Process process;
        readonly ConcurrentQueue<string> lines = new();
        readonly ConcurrentQueue<(long Ticks, string Line)> timed = new();
        readonly BlockingCollection<Stats> stats = new();
        string window = "";

        public AppProcess(string[] command, string cache, string data, IReadOnlyDictionary<string, string>? env = null)
        {
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
            info.Environment["XDG_CACHE_HOME"] = cache;
            info.Environment["XDG_DATA_HOME"] = data;
            if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        void Take(string? line)
        {
            if (line == null) return;
            var m = StatsLine.Match(line);
            if (!m.Success) { timed.Enqueue((Stopwatch.GetTimestamp(), line)); lines.Enqueue(line); return; }
            double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            long L(string g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            long O(string g) => m.Groups[g].Success ? L(g) : 0;
            stats.Add(new Stats(D("t"), L("f"), L("d"), D("c"), L("la"), L("ta"), (int)L("g0"), (int)L("g1"), (int)L("g2"), L("r"), O("p"), O("rp"), O("sp")));
            lines.Enqueue("FrameStats:");
        }

        public int Id => process.Id;
        public int LineCount => lines.Count;

        /// <summary>Waits for a line like the pattern among those printed after the first <paramref name="skip"/>.</summary>
        public void WaitForAfter(string pattern, int skip, int ms)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < ms)
            {
                if (lines.Skip(skip).Any(l => Regex.IsMatch(l, pattern))) return;
                if (process.HasExited) break;
                Thread.Sleep(20);
            }
            throw new TimeoutException("no line like " + pattern + ":\n" + string.Join("\n", lines.TakeLast(40)));
        }

        /// <summary>When the first line like the pattern arrived after <paramref name="after"/> (a timestamp).</summary>
        public long TimeOf(string pattern, long after) => timed.First(t => t.Ticks >= after && Regex.IsMatch(t.Line, pattern)).Ticks;

        /// <summary>The lines that arrived between two timestamps, with their times.</summary>
        public List<(long Ticks, string Line)> LinesBetween(long from, long to) => timed.Where(t => t.Ticks >= from && t.Ticks <= to).ToList();

        public void Key(string key)
        {
            Xdo("keydown", key);
            Thread.Sleep(150);
            Xdo("keyup", key);
        }

        public bool Seen(string pattern) => lines.Any(l => Regex.IsMatch(l, pattern));

        public void WaitFor(string pattern, int ms)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < ms)
            {
                if (Seen(pattern)) return;
                if (process.HasExited) break;
                Thread.Sleep(20);
            }
            throw new TimeoutException("no line like " + pattern + ":\n" + string.Join("\n", lines.TakeLast(40)));
        }

        /// <summary>The next counters line printed from now on.</summary>
        public Stats NextStats()
        {
            while (stats.TryTake(out _)) { }
            if (!stats.TryTake(out var s, 5000)) throw new TimeoutException("no counters from the process");
            return s;
        }

        public void FindWindow()
        {
            window = Xdo("search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            Xdo("windowfocus", window);
        }

        /// <summary>Presses and releases over a point; gives the time just before the release (a tap acts on it).</summary>
        public long Click((int X, int Y) p)
        {
            Xdo("mousemove", "--window", window, p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            Thread.Sleep(80);
            long release = Stopwatch.GetTimestamp();
            Xdo("mouseup", "1");
            Thread.Sleep(150); // the release is read where it happened
            Xdo("mousemove", "--window", window, "2", "2"); // then the pointer leaves the button
            return release;
        }

        static string Xdo(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(20_000);
            return text.Trim();
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    /// <summary>
    /// The floor: a Raylib-cs window at 60 frames per second that clears and shows every frame, and nothing else,
    /// printing the same counters as the app.
    /// </summary>
    public static int MinimalWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(W, H, "minimal window");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        long frames = 0, allocated = 0;
        var reporter = new Thread(() =>
        {
            using var self = Process.GetCurrentProcess();
            while (true)
            {
                Thread.Sleep(1000);
                self.Refresh();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"FrameStats: t={clock.Elapsed.TotalSeconds:F3} frames={Interlocked.Read(ref frames)} drawn={Interlocked.Read(ref frames)} cpu_ms={self.TotalProcessorTime.TotalMilliseconds:F0} " +
                    $"loop_alloc={Interlocked.Read(ref allocated)} total_alloc={GC.GetTotalAllocatedBytes(false)} gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} rss_kb={self.WorkingSet64 / 1024}"));
            }
        }) { IsBackground = true };
        reporter.Start();
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
            Raylib.EndDrawing();
            Interlocked.Exchange(ref allocated, GC.GetAllocatedBytesForCurrentThread());
            Interlocked.Increment(ref frames);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
