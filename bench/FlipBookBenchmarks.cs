using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using FlipBook;

namespace Bench;

/// <summary>
/// The book mesh during a page turn, headless: one rebuild per frame with the turning page's progress and the
/// book's thickness changing (what every frame of a turn does), beside a frame whose inputs did not change (the
/// floor: the early exit) and the rebuild of the whole book with the cover moving too.
/// </summary>
[MemoryDiagnoser]
public class FlipBookRebuildBenchmarks
{
    HeadlessHost? host;
    Cover cover = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var book = SceneObject.Instantiate(BookTemplate.Build()).GetComponent<Book>()!;
        cover = book.cover!;
        cover.progress = 0;
        cover.bookProgress = 0.3f;
        cover.pagesProgress = 0.01f;
        cover.Rebuild();
        // warm every path once, so the measured calls are steady-state frames of a turn
        for (int i = 0; i < 60; i++) TurnFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    void TurnFrame()
    {
        step = (step + 1) % 60;
        float pp = 0.01f + 0.98f * step / 59f;
        cover.pagesProgress = pp;
        cover.bookProgress = 0.3f + 0.1f * pp;
        cover.Rebuild();
    }

    [Benchmark(Baseline = true, Description = "frame, inputs unchanged")]
    public void Unchanged() => cover.Rebuild();

    [Benchmark(Description = "frame of a page turn")]
    public void PageTurnFrame() => TurnFrame();

    [Benchmark(Description = "frame of a page turn with the cover moving")]
    public void CoverAndPageFrame()
    {
        cover.progress = cover.progress > 0.5f ? 0.1f : 0.6f;
        TurnFrame();
    }
}

/// <summary>
/// "flipbook-frames": the 3D book in a real window (run it under xvfb-run at 1024x768): turns pages by tween back
/// and forth and reports the wall time of every frame during the turns (mean, 99th percentile, worst), of the
/// frames between turns (one turn ends, the next starts) and of the book lying still after them, and the managed
/// bytes allocated per frame of each kind (main thread).
/// </summary>
public static class FlipBookFrames
{
    public static int Run(string[] args)
    {
        int turns = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 12;
        var options = new WindowOptions { Title = "3D book frames", Width = 1024, Height = 768, TargetFps = 1000, VSync = false };
        // room for every frame up front: the lists growing would be counted as the frames' bytes
        var turning = new List<double>(turns * 400);
        var resting = new List<double>(turns * 20 + RestAtEnd + 10);
        return RaylibHost.Run(options, () =>
        {
            RaylibRendering.Install();
            var paperA = Texture2D.FromPixels(2, 2, new[] { new Color32(250, 220, 200, 255), new Color32(200, 230, 250, 255), new Color32(220, 250, 200, 255), new Color32(250, 250, 210, 255) });
            var root = new SceneObject("bench");
            var book = SceneObject.Instantiate(BookTemplate.Build()).GetComponent<Book>()!;
            var pages = new Material[4];
            for (int i = 0; i < 4; i++)
            {
                pages[i] = new Material(i % 2 == 0 ? book.defaultLeftPage! : book.defaultRightPage!);
                pages[i].MainTexture = paperA;
            }
            book.cover!.progress = 0;
            book.SetLeftPage(pages[0]);
            book.SetRightPage(pages[1]);
            var driver = root.AddComponent<Driver>();
            driver.book = book;
            driver.pages = pages;
            driver.turns = turns;
            driver.turning = turning;
            driver.resting = resting;
            driver.onDone = () =>
            {
                Report("turning", turning);
                Report("between turns", resting);
                Report("still, after the turns", driver.still);
                Report("empty window (floor)", driver.empty);
                Console.WriteLine($"managed bytes per turning frame: {(double)driver.bytes / Math.Max(1, driver.frames):F1} over {driver.frames} frames; "
                    + $"per frame between turns: {(double)driver.restBytes / Math.Max(1, driver.restFrames):F1} over {driver.restFrames}; "
                    + $"per still frame: {(double)driver.stillBytes / Math.Max(1, driver.stillFrames):F1} over {driver.stillFrames}");
                EngineRuntime.RequestQuit();
            };
        });
    }

    /// <summary>Turns before the measured ones.</summary>
    const int WarmTurns = 2;

    /// <summary>Frames the book lies open and still after the last turn.</summary>
    const int RestAtEnd = 120;

    static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) { Console.WriteLine(what + ": no frames"); return; }
        var sorted = ms.OrderBy(x => x).ToArray();
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        Console.WriteLine($"{what}: {ms.Count} frames, mean {ms.Average():F2} ms, p99 {p99:F2} ms, worst {sorted[^1]:F2} ms, over 33 ms: {ms.Count(x => x > 33)}");
    }

    sealed class Driver : Behaviour
    {
        public Book book = null!;
        public Material[] pages = null!;
        public int turns;
        public List<double> turning = null!, resting = null!;
        public readonly List<double> empty = new(100);
        public Action? onDone;
        public readonly List<double> still = new(RestAtEnd + 10);
        public long bytes, restBytes, stillBytes;
        public int frames, restFrames, stillFrames;
        readonly Stopwatch watch = new();
        int done, warm, rested;
        bool wasWarming;
        bool forward = true;
        long lastBytes;

        protected override void OnFrame()
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (warm++ < 30) { lastBytes = now; return; }
            // the first two turns (one each way) make what a book makes once: its turn tween, the sparkles' mesh
            // (the bytes counted here are since this point of the last frame: the frame after the warm turns too)
            bool warming = done < WarmTurns || (done == WarmTurns && book.processing);
            if (warming || wasWarming) { wasWarming = warming; lastBytes = now; Next(ms); return; }
            // bytes since this point of the last frame: a turn's frames, a frame that ended one turn and started the
            // next, or a frame of the open book lying still after the last turn
            if (book.processing)
            {
                turning.Add(ms);
                bytes += now - lastBytes;
                frames++;
            }
            else if (book.SceneObject.ActiveSelf && done < turns + WarmTurns)
            {
                resting.Add(ms);
                restBytes += now - lastBytes;
                restFrames++;
            }
            else if (book.SceneObject.ActiveSelf)
            {
                still.Add(ms);
                stillBytes += now - lastBytes;
                stillFrames++;
            }
            lastBytes = now;
            Next(ms);
        }

        void Next(double ms)
        {
            if (book.processing) return;
            if (done >= turns + WarmTurns && rested++ < RestAtEnd) return;
            if (done >= turns + WarmTurns)
            {
                // the floor: the same window with nothing of the book drawn
                if (book.SceneObject.ActiveSelf) { book.SceneObject.SetActive(false); empty.Clear(); return; }
                empty.Add(ms);
                if (empty.Count >= 90) { onDone?.Invoke(); onDone = null; }
                return;
            }
            done++;
            var side = forward ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
            if (forward) book.FlipPage(1, side, pages[0], pages[1], pages[2], pages[3], null);
            else book.FlipPage(0, side, pages[2], pages[3], pages[0], pages[1], null);
            forward = !forward;
        }
    }
}

/// <summary>
/// "flipbook-headless": whole headless frames (recording renderer) of the 3D book turning pages by tween and at
/// rest: managed bytes per frame of each kind, after two turns (one each way) that make what a book makes once.
/// </summary>
public static class FlipBookHeadlessFrames
{
    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        SceneRenderer.InstallRecording(1024, 768);
        host.Run(30);
        long emptyBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Run(100);
        double empty = (GC.GetAllocatedBytesForCurrentThread() - emptyBefore) / 100.0;
        var book = SceneObject.Instantiate(BookTemplate.Build()).GetComponent<Book>()!;
        var pages = new Material[4];
        for (int i = 0; i < 4; i++) pages[i] = new Material(i % 2 == 0 ? book.defaultLeftPage! : book.defaultRightPage!);
        book.cover!.progress = 0;
        host.Run(30);
        if (args.Length > 1)
        {
            foreach (var name in args.Skip(1))
            {
                var go = FindChild(book.SceneObject, name);
                go?.SetActive(false);
                host.Run(5);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Run(100);
                Console.WriteLine($"without {name} ({go != null}): {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0:F1} B/frame");
            }
            return 0;
        }
        long turnBytes = 0, restBytes = 0;
        int turnFrames = 0, restFrames = 0;
        bool forward = true;
        for (int turn = -2; turn < 20; turn++)
        {
            bool measured = turn >= 0;
            // the turn's first frame counts the call that starts it
            long before = GC.GetAllocatedBytesForCurrentThread();
            var side = forward ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
            if (forward) book.FlipPage(1, side, pages[0], pages[1], pages[2], pages[3], null);
            else book.FlipPage(0, side, pages[2], pages[3], pages[0], pages[1], null);
            forward = !forward;
            while (true)
            {
                bool turning = book.processing;
                host.Step();
                if (measured)
                {
                    turnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    turnFrames++;
                }
                if (!turning || !book.processing) break;
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            for (int i = 0; i < 10; i++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (!measured) continue;
                restBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                restFrames++;
            }
        }
        Console.WriteLine($"headless frames without a book: {empty:F1} B/frame");
        Console.WriteLine($"headless frames: turning {(double)turnBytes / turnFrames:F1} B/frame over {turnFrames}, at rest {(double)restBytes / restFrames:F1} B/frame over {restFrames}");
        return 0;
    }

    static SceneObject? FindChild(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            if (FindChild(root.Transform.GetChild(i).SceneObject, name) is { } found) return found;
        return null;
    }
}

/// <summary>
/// "flipbook-reopen": the 3D demo book from a folder with the player's own asset manager, headless: opened,
/// three pages turned, closed, 20 times; the managed heap after a full collection at each close.
/// </summary>
public static class FlipBookReopen
{
    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 20;
        var folder = Path.Combine(Path.GetTempPath(), "pb-bench-3d-" + Guid.NewGuid().ToString("N"));
        var source = ContentKit.Demo.DemoBooks.Books.First(b => b.Id == ContentKit.Demo.Book3D.ID);
        ContentKit.Books.BookWriter.WriteFolder(ContentKit.Books.BookBuilder.Build(source, "en", ContentKit.Books.PackageVariant.Low, new ContentKit.Books.MediaCache()), folder);
        try
        {
            using var host = new HeadlessHost();
            SceneRenderer.InstallRecording();
            var obj = new SceneObject("Player");
            var player = obj.AddComponent<BookPlayer.Player>();
            var binding = obj.AddComponent<BookPlayer.PlayerStoreBinding>();
            binding.player = player;
            binding.GetTexture2DFromWebP = BookPlayer.ImageLoader.DecodeWebP;
            player.playerStoreBinding = binding;
            player.audioMixer = BookPlayer.PlayerMixer.Create();
            player.flipBookTemplate = BookTemplate.Build();
            var heap = new List<long>();
            for (int round = 0; round < rounds; round++)
            {
                bool done = false;
                player.Load("bench3d", folder, () => done = true, _ => done = true);
                // pictures decode on worker threads: give them real time
                var watch = Stopwatch.StartNew();
                while (!done && watch.Elapsed.TotalSeconds < 60) { host.Step(1 / 60f); Thread.Sleep(1); }
                for (int page = 0; page < 3; page++)
                {
                    player.NextPage();
                    for (int f = 0; f < 300 && (player.loading || player.flipBook is Book { processing: true }); f++) host.Step(1 / 60f);
                    host.Step(1 / 60f);
                    for (int f = 0; f < 300 && (player.loading || player.flipBook is Book { processing: true }); f++) host.Step(1 / 60f);
                }
                int at = player.GetCurrentPageIndex();
                player.Unload(null);
                for (int f = 0; f < 600 && (player.busy || player.project != null); f++) host.Step(1 / 60f);
                host.Run(3, 1 / 60f);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                heap.Add(GC.GetTotalMemory(true));
                Console.WriteLine($"round {round + 1}: reached page {at + 1}, heap {heap[^1] / 1024.0 / 1024.0:F2} MiB");
            }
            Console.WriteLine($"heap after round 1: {heap[0] / 1048576.0:F2} MiB, after round 5: {heap[Math.Min(4, heap.Count - 1)] / 1048576.0:F2} MiB, after round {heap.Count}: {heap[^1] / 1048576.0:F2} MiB");
            return 0;
        }
        finally { Directory.Delete(folder, true); }
    }
}
