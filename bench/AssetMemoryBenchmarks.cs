/*
 * Checks that opening and closing a book again and again does not pile up memory. Setup writes a
 * demo book to a temporary folder; each benchmark call runs Cycle twenty times and then records
 * one memory reading. Cycle builds a fresh player and asset manager, loads all files and tears
 * everything down, using Pump to step the host while callbacks are pending. Cleanup prints the
 * readings and removes the folder.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BookPlayer;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Platform;

namespace Bench;

/// <summary>
/// Opens the first demo book from its folder, loads every asset of it in one batch through the host's WebP and
/// opus factories, and unloads everything again; 20 times per operation. The figures printed at the end are the
/// managed heap and the process's private memory after the first round of 20 and after the last, to show that
/// repeated books leave memory flat.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class AssetMemoryBenchmarks
{
    public const int CYCLES = 20;
    string root = "";
    string folder = "";
    HeadlessHost? host;
    /// <summary>
    /// Overwritten by each cycle, so Cleanup prints the counts of the last one.
    /// </summary>
    int assetCount, deliveredCount;
    readonly List<(int round, long managed, long privateBytes)> figures = new();
    int round;

    [GlobalSetup]
    public void Setup()
    {
        // A new folder for each run, with the app's data and cache paths inside it, keeps files of
        // earlier runs out of the figures.
        root = Directory.CreateTempSubdirectory("asset-memory").FullName;
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        AppPaths.TemporaryCachePath = Path.Combine(root, "cache");
        folder = Path.Combine(root, "book");
        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        BookWriter.WriteFolder(book, folder);
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
    }

    [Benchmark]
    public int OpenLoadAndUnloadTwentyTimes()
    {
        int loaded = 0;
        for (int i = 0; i < CYCLES; i++) loaded += Cycle();
        round++;
        // The first collection finds dead objects with finalizers, the wait lets those run, and
        // the second frees what they held. This is part of the timed call.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Fetched anew each round, because a Process object keeps the memory figures it first
        // read.
        using var process = Process.GetCurrentProcess();
        figures.Add((round, GC.GetTotalMemory(true), process.PrivateMemorySize64));
        return loaded;
    }

    int Cycle()
    {
        var obj = new SceneObject("Player");
        var binding = obj.AddComponent<PlayerStoreBinding>();
        binding.GetTexture2DFromWebP = ImageLoader.DecodeWebP;
        binding.GetOpusAudioClip = OpusCtrl.GetOpusAudioClip;
        var player = obj.AddComponent<BookPlayer.Player>();
        player.player = player;
        player.transform = obj.Transform;
        player.playerStoreBinding = binding;
        var assets = obj.AddComponent<AssetsManager>();
        assets.player = player;
        player.assetsManager = assets;

        Hashtable? data = null;
        bool failed = false;
        assets.Initialize(folder, t => data = t, () => failed = true);
        // Waits for either outcome, so a failed open is reported below at once instead of running
        // into the timeout.
        Pump(() => data != null || failed);
        if (data == null) throw new InvalidOperationException("the demo book did not open");

        var project = new SceneObject("Project").AddComponent<Project>();
        project.id = 1;
        project.player = player;
        int delivered = 0;
        foreach (var name in assets.files!)
        {
            // Keys are file names without their extension: "a/b.webp" is registered as "a/b".
            // Registration comes before Load so that the callbacks are in place to count
            // deliveries.
            var key = Path.ChangeExtension(name, null);
            assets.Register<object>(project, key, value => { if (value != null) delivered++; });
        }
        assetCount = assets.files!.Count;
        bool done = false;
        assets.Load(project, () => done = true);
        Pump(() => done);

        deliveredCount = delivered;
        // Unloading comes first, while the manager and the project that owns the registrations
        // still exist.
        assets.UnloadAll();
        SceneObject.DestroyImmediate(project.SceneObject);
        SceneObject.DestroyImmediate(obj);
        host!.Step();
        return delivered;
    }

    /// <summary>
    /// Tests the condition before stepping, so a callback that has already run costs no frame. The
    /// limit is 60 seconds of real time, and the short sleep leaves room for background work
    /// between steps.
    /// </summary>
    void Pump(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("book assets did not load");
            host!.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Demo book: {assetCount} files, {deliveredCount} delivered per open, {CYCLES} opens per round");
        foreach (var (r, managed, privateBytes) in figures)
            Console.WriteLine($"// after round {r}: managed heap {managed / 1024.0 / 1024.0:0.0} MiB, private memory {privateBytes / 1024.0 / 1024.0:0.0} MiB");
        // The host goes before the folder it was working from is deleted.
        host?.Dispose();
        Directory.Delete(root, true);
    }
}
