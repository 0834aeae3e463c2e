using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Opening a book from the store in the real app in a window: in each fresh process the first open of the first
/// demo book (tap on Open to the first page), then, after Escape closes it, a second open of the same book. The
/// second open costs what every open costs (the loading screen's fade, the scene and the page); the first open's
/// extra over it is what the first time adds (code compiled, first files read, first textures). Variants given
/// as name:VAR=value,VAR=value run in turn, round after round, so they share the machine's load.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- book-open [rounds] [--lines] [name[@app.dll]:VAR=value,... ...]
/// </summary>
public static class BookOpen
{
    const int W = 1024, H = 768;
    static readonly (int X, int Y) ConsentAccept = (629, 496), FirstBrand = (202, 421), FirstTile = (174, 214), PreviewButton = (587, 434);

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Run under xvfb-run -a (a display is needed).");
            return 2;
        }
        int rounds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 4;
        bool lines = args.Contains("--lines");
        var app = StoreStartupBenchmarks.FindApp();
        var variants = new List<(string Name, string App, Dictionary<string, string> Env)>();
        foreach (var a in args.Skip(1).Where(a => a.Contains(':')))
        {
            var parts = a.Split(':', 2);
            var named = parts[0].Split('@', 2); // name@path/to/PictureBooks.dll runs another build of the app
            var env = new Dictionary<string, string>();
            foreach (var kv in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = kv.Split('=', 2);
                if (p.Length == 2) env[p[0]] = p[1];
            }
            variants.Add((named[0], named.Length > 1 ? named[1] : app, env));
        }
        if (variants.Count == 0) variants.Add(("app", app, new Dictionary<string, string>()));

        var root = Path.Combine(Path.GetTempPath(), "book-open-bench");
        var cache = Path.Combine(root, "cache");
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        var settings = Path.Combine(root, "data-setup");
        // setup: consent accepted and the first book downloaded and opened once; each run starts from a copy
        using (var run = new FrameCost.AppProcess(["dotnet", app, "--size", $"{W}x{H}"], cache, data))
        {
            run.WaitFor("Alert: gdpr_title|Menu: MainMenu", 300_000);
            run.FindWindow();
            Thread.Sleep(800);
            if (!run.Seen("Menu: MainMenu")) ClickUntil(run, ConsentAccept, "Menu: MainMenu", 8_000);
            Thread.Sleep(1500);
            ClickUntil(run, FirstBrand, "Menu: MyBooksWindow", 8_000);
            Thread.Sleep(2000);
            ClickUntil(run, FirstTile, "Preview: ", 8_000, escape: true);
            Thread.Sleep(1500);
            int mark = run.LineCount;
            ClickUntil(run, PreviewButton, "Store: opened book|Preview: download", 8_000);
            run.WaitForAfter("Store: opened book", mark, 120_000);
            Thread.Sleep(1500);
            run.Key("Escape");
            run.WaitForAfter("Store: back in the store", mark, 60_000);
            Thread.Sleep(2000);
        }
        if (Directory.Exists(settings)) Directory.Delete(settings, true);
        Copy(data, settings);

        var results = variants.ToDictionary(v => v.Name, _ => (First: new List<double>(), Second: new List<double>()));
        var loads = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (name, dll, env) in variants)
            {
                Directory.Delete(data, true);
                Copy(settings, data);
                var (first, second, timeline) = OneProcess(dll, cache, data, env);
                results[name].First.Add(first);
                results[name].Second.Add(second);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BookOpen: {name} round {round + 1}: first open {first:F0} ms, second open {second:F0} ms, extra {first - second:F0} ms"));
                if (lines && round == 0) foreach (var l in timeline) Console.WriteLine("    " + l);
            }
            loads.Add(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?");
        }
        Console.WriteLine($"BookOpen: {rounds} rounds, load average after each round: {string.Join(" ", loads)}");
        foreach (var (name, (first, second)) in results)
        {
            double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
            var extra = first.Zip(second, (a, b) => a - b).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"BookOpen: {name}: first open median {Median(first):F0} ms, second open median {Median(second):F0} ms, first-open extra median {Median(extra):F0} ms (min {extra.Min():F0}, max {extra.Max():F0})"));
        }
        return 0;
    }

    static (double First, double Second, List<string> Timeline) OneProcess(string app, string cache, string data, Dictionary<string, string> env)
    {
        using var run = new FrameCost.AppProcess(["dotnet", app, "--size", $"{W}x{H}"], cache, data, env);
        run.WaitFor("Menu: MainMenu", 240_000);
        run.FindWindow();
        Thread.Sleep(1500);
        ClickUntil(run, FirstBrand, "Menu: MyBooksWindow", 8_000);
        Thread.Sleep(2500);
        var times = new double[2];
        var timeline = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            ClickUntil(run, FirstTile, "Preview: ", 8_000, escape: true);
            Thread.Sleep(1500);
            int mark = run.LineCount;
            long tap = ClickUntil(run, PreviewButton, "Store: opened book", 20_000);
            long opened = run.TimeOf("Store: opened book", tap);
            times[i] = Stopwatch.GetElapsedTime(tap, opened).TotalMilliseconds;
            timeline.Add(i == 0 ? "first open:" : "second open:");
            foreach (var (t, l) in run.LinesBetween(tap, opened + Stopwatch.Frequency / 2))
                    timeline.Add(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(tap, t).TotalMilliseconds,7:F0} ms  {l}"));
            Thread.Sleep(2000);
            mark = run.LineCount;
            run.Key("Escape");
            run.WaitForAfter("Store: back in the store", mark, 60_000);
            Thread.Sleep(2500);
        }
        return (times[0], times[1], timeline);
    }

    static long ClickUntil(FrameCost.AppProcess run, (int X, int Y) at, string pattern, int ms, bool escape = false)
    {
        for (int attempt = 0; ; attempt++)
        {
            int mark = run.LineCount;
            long tap = run.Click(at);
            try { run.WaitForAfter(pattern, mark, ms); return tap; }
            catch (TimeoutException) when (attempt < 3)
            {
                if (escape) run.Key("Escape"); // a popup of the store (the rating question) may be in the way
                Thread.Sleep(1500);
            }
        }
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }
}
