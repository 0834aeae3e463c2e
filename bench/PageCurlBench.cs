using System.Diagnostics;
using System.Numerics;
using BookPlayer;
using BookPlayer.UI;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// The page curl's cost: the grid bend (one mesh rebuild of the 20 × 20 sheet) in time and managed bytes,
/// the bytes of a headless frame during a curl, and, when a display is present, the frame times of the app
/// while the demo book's forest page curls forward and back in a 1024 × 768 window, beside the frames of a fade
/// and of the still page in the same run.
/// Run: dotnet run -c Release --project bench -- curl [rebuilds]
/// </summary>
public static class PageCurlBench
{
    public static int Run(string[] args)
    {
        int rebuilds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 20_000;
        Log.ConsoleEnabled = false;
        GridBend(rebuilds);
        HeadlessCurl();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("PageCurl: no display, window frame times skipped (run under xvfb-run -a)");
            return 0;
        }
        Log.ConsoleEnabled = true;
        return WindowCurl();
    }

    static void GridBend(int rebuilds)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Overlay", transform: new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = new Vector2(1024, 768);
        var shadow = new SceneObject("Shadow", root.Transform, new RectTransform());
        var obj = new SceneObject("Page", root.Transform, new RectTransform());
        ((RectTransform)obj.Transform).Stretch();
        var page = obj.AddComponent<PageFlip>();
        page.shadowTransform = shadow.Transform;
        // warm up: every branch of the bend and the vertex buffer at its full size
        for (int i = 0; i < 200; i++) { page.Time = i / 200f; page.GetVertices(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < rebuilds; i++)
        {
            // the curl's own range, a new value each time so that every write rebuilds
            page.Time = 0.1f + 0.71f * (i % 1000) / 1000f;
            page.GetVertices();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"PageCurl: grid bend and mesh rebuild {watch.Elapsed.TotalMilliseconds * 1000 / rebuilds:F1} µs, "
            + $"{bytes / (double)rebuilds:F2} B per rebuild over {rebuilds} rebuilds (goal < 100 µs, 0 B)");
    }

    static void HeadlessCurl()
    {
        using var host = new HeadlessHost();
        var backend = SceneRenderer.InstallRecording(1024, 768);
        backend.CanCaptureScreen = true;
        var flip = ScreenFlip.Build(null);
        host.Step();
        long bytes = 0;
        int frames = 0;
        for (int round = 0; round < 3; round++)
        {
            bool ready = false, done = false;
            flip.PrepareForward(() => ready = true);
            while (!ready) host.Step();
            flip.FlipForward(() => done = true, false);
            for (int i = 0; i < 5; i++) host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int counted = 0;
            while (!done && counted < 30) { host.Step(); counted++; }
            if (round > 0)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                frames += counted;
            }
            while (!done) host.Step();
            flip.PostFlip();
        }
        Console.WriteLine($"PageCurl: headless frame during a curl (bend, canvas batch, draw list) {bytes / (double)Math.Max(1, frames):F2} B per frame over {frames} frames");
    }

    /// <summary>
    /// Runs the app on the demo book: turns to the forest page (curl forward), on to the night page (fade) and back (curl
    /// backward); then a page back and the same again.
    /// </summary>
    static int WindowCurl()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pb-curl-bench-{Guid.NewGuid():N}");
        // data of its own: no page remembered from an earlier run
        var data = folder + "-data";
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", data);
        BookWriter.WriteFolder(BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache()), folder);
        var options = App.AppOptions.Parse(new[] { "--book", folder, "--book-next", "3" }, out _);
        var window = new WindowOptions { Title = "curl bench", Width = 1024, Height = 768, QuitAfterFrames = 3000 };
        DeviceBackend.Install();
        int code = RaylibHost.Run(window, () =>
        {
            App.AppScenes.Start(options);
            var probe = new SceneObject("Curl probe").AddComponent<FrameProbe>();
            SceneObject.DontDestroyOnLoad(probe.SceneObject);
        });
        foreach (var dir in new[] { folder, data })
            try { Directory.Delete(dir, true); } catch (IOException) { }
        FrameProbe.Report();
        return code;
    }

    sealed class FrameProbe : Behaviour
    {
        const int Rounds = 2;
        static readonly List<double>[] forward = Lists(), backward = Lists();
        static readonly List<double> fade = new(), still = new();
        /// <summary>Frames over 33 ms of each list, by number (as the long-frame profile counts them) and length.</summary>
        static readonly Dictionary<List<double>, List<string>> longOnes = new();
        /// <summary>The first and last frame number of each list.</summary>
        static readonly Dictionary<List<double>, (int First, int Last)> spans = new();
        static string load = "";
        readonly Stopwatch watch = Stopwatch.StartNew();
        double last;
        int stage, wait;

        static List<double>[] Lists()
        {
            var lists = new List<double>[Rounds];
            for (int i = 0; i < Rounds; i++) lists[i] = new List<double>();
            return lists;
        }

        protected override void OnFrame()
        {
            double now = watch.Elapsed.TotalMilliseconds;
            double frame = now - last;
            last = now;
            var flip = ScreenFlip.Find();
            var player = Player.instance;
            int round = Math.Min(Rounds - 1, stage / 4);
            List<double>? into = null;
            if (flip is { IsCurling: true })
            {
                bool isForward = flip.forward?.Transform.Parent?.SceneObject.ActiveSelf == true;
                into = (isForward ? forward : backward)[round];
            }
            else if (player?.sceneSwitch?.GetEffect<BookPlayer.SceneSwitchEffects.ScreenFadeEffect>() is { go: not null }) into = fade;
            else if (stage >= 1 && player is { loading: false }) into = still;
            if (into != null)
            {
                into.Add(frame);
                int number = Time.FrameCount - 1;
                spans[into] = spans.TryGetValue(into, out var span) ? (span.First, number) : (number, number);
                // the frame just measured is the one before this
                if (frame > 33) Long(into).Add($"{Time.FrameCount - 1} ({frame:F0} ms)");
            }
            if (player == null || player.loading || player.busy || player.project == null) return;
            int page = player.GetCurrentPageIndex();
            // after the scripted turns (forward curl onto the forest page): on to the night page, then back (backward curl);
            // then the same again after a step back, the second round showing the cost of drawing each a second time
            switch (stage)
            {
                case 0 or 4 when page == 2 && ++wait > 90: stage++; wait = 0; player.NextPage(); break;
                case 1 or 5 when page == 3 && ++wait > 90: stage++; wait = 0; player.PreviousPage(); break;
                case 2 when page == 2 && ++wait > 90: stage++; wait = 0; player.PreviousPage(); break;
                case 3 when page == 1 && ++wait > 90: stage++; wait = 0; player.NextPage(); break;
                case 6 when page == 2 && ++wait > 90:
                    stage++;
                    load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
                    EngineRuntime.RequestQuit();
                    break;
            }
        }

        public static void Report()
        {
            Console.WriteLine($"PageCurl: window 1024x768 under {Environment.GetEnvironmentVariable("DISPLAY")}, load average {load}");
            for (int r = 0; r < Rounds; r++)
            {
                Line($"forward curl, round {r + 1}", forward[r]);
                Line($"backward curl, round {r + 1}", backward[r]);
            }
            Line("fade (the same switch's peer)", fade);
            Line("still page", still);
        }

        static List<string> Long(List<double> frames)
        {
            if (!longOnes.TryGetValue(frames, out var list)) longOnes[frames] = list = new List<string>();
            return list;
        }

        static void Line(string what, List<double> frames)
        {
            if (frames.Count == 0) { Console.WriteLine($"  {what}: no frames"); return; }
            var sorted = frames.OrderBy(f => f).ToArray();
            int over = frames.Count(f => f > 33);
            Console.WriteLine($"  {what}: {frames.Count} frames, mean {frames.Average():F1} ms, median {sorted[sorted.Length / 2]:F1} ms, "
                + $"max {sorted[^1]:F1} ms, over 33 ms: {over}" + (over > 0 ? $" (frames {string.Join(", ", Long(frames))})" : "")
                + (spans.TryGetValue(frames, out var span) ? $", frames {span.First}-{span.Last}" : ""));
        }
    }
}
