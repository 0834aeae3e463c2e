/*
 * Benchmarks the book player without a window, as a load from memory, a load from a folder and a
 * single frame on an open page. Each class has a Setup that builds the first demo book, a
 * HeadlessHost, the recording renderer and a Player. The benchmark methods then call host.Step in
 * a loop, since the player's work advances with the frames. The two load benchmarks also unload
 * the book before they return, so each invocation starts from an empty player, while the frame
 * benchmark keeps its page open throughout.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using BookPlayer;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The player on the first demo book, headless with the recording renderer: from <c>Load</c> (project file
/// decoded and built) to the first scene shown, frames stepped at 60 per second; and one frame on a page.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    /// <summary>
    /// Answers each request at once and registers no resources, so the load benchmark measures
    /// decoding and building the project without file reads or picture decoding.
    /// </summary>
    sealed class BytesAssets : IPlayerAssets
    {
        public byte[] compressed = Array.Empty<byte>();
        public bool Loading => false;
        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class => null;
        public void SetResourceTag(string key, string tag) { }
        /// <summary>
        /// Decompresses and decodes on each call, which puts the cost of reading the project inside
        /// the measured load.
        /// </summary>
        public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail) =>
            onComplete?.Invoke((Hashtable)BOR.Decode(LZF.Decompress(compressed))!);
        public void Load(Project? project, Action? onComplete) => onComplete?.Invoke();
        public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void SwitchScene(Scene? o, Scene? n, Action? onComplete, Func<string, string?, bool>? l, Func<string, string?, bool>? u) => onComplete?.Invoke();
        public void UnloadAll() { }
    }

    HeadlessHost? host;
    Player? player;
    readonly BytesAssets assets = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        // Compressed once here, so only the decompression is repeated in the benchmark.
        assets.compressed = LZF.Compress(BookWriter.ProjectBytes(book));
        host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        var obj = new SceneObject("Player");
        player = obj.AddComponent<Player>();
        player.assetsManager = assets;
        player.audioMixer = BookPlayer.PlayerMixer.Create();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
    }

    /// <summary>Load, then frames until the first scene is current (behind the fade), then until the load completes.</summary>
    [Benchmark]
    public int LoadToFirstScene()
    {
        // Both the success and the failure callback set it, so a failed load ends the wait as
        // well.
        bool done = false;
        player!.Load("bench", "/bench", () => done = true, _ => done = true, null, true);
        int frames = 0;
        // The two loops share one limit of 600 frames, ten simulated seconds, so a load that never
        // finishes cannot hang the benchmark.
        while (player.GetCurrentScene() == null && frames < 600) { host!.Step(1 / 60f); frames++; }
        while (!done && frames < 600) { host!.Step(1 / 60f); frames++; }
        // Unloading and the frames it takes count towards the measured time but not towards the
        // returned frame count.
        player.Unload(null);
        while (player.busy || player.project != null) host!.Step(1 / 60f);
        host!.Step(1 / 60f);
        return frames;
    }
}

/// <summary>
/// The player on a folder of the first demo book with its own asset manager (file reads, picture decoding),
/// headless: from <c>Load</c> until the first scene is current and until the load has completed.
/// </summary>
[MemoryDiagnoser]
public class PlayerFolderBenchmark
{
    HeadlessHost? host;
    Player? player;
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // The random suffix keeps runs at the same time from sharing a folder, which Cleanup
        // deletes with all its content.
        folder = Path.Combine(Path.GetTempPath(), "pb-bench-book-" + Guid.NewGuid().ToString("N"));
        BookWriter.WriteFolder(BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache()), folder);
        host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        var obj = new SceneObject("Player");
        player = obj.AddComponent<Player>();
        var binding = obj.AddComponent<PlayerStoreBinding>();
        binding.player = player;
        binding.GetTexture2DFromWebP = ImageLoader.DecodeWebP;
        // No assetsManager is assigned in this class; the player gets the store binding and its
        // WebP decoder instead.
        player.playerStoreBinding = binding;
        player.audioMixer = BookPlayer.PlayerMixer.Create();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so the player is shut down before its folder is deleted.
        host?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public int LoadFolderToFirstScene()
    {
        bool done = false;
        player!.Load("bench", folder, () => done = true, _ => done = true, null, true);
        int frames = 0;
        // The limit is far higher than in the in-memory benchmark because file work takes real
        // time while headless frames pass quickly. The returned count therefore varies with the
        // machine.
        while (!done && frames < 100_000)
        {
            host!.Step(1 / 60f);
            frames++;
            // Gives other threads a chance to run while assets load, instead of spinning through
            // empty frames.
            if (player.Assets is { Loading: true }) Thread.Yield();
        }
        player.Unload(null);
        while (player.busy || player.project != null) host!.Step(1 / 60f);
        host!.Step(1 / 60f);
        return frames;
    }
}

/// <summary>One frame of the player showing a page of the first demo book (headless, recording renderer).</summary>
[MemoryDiagnoser]
public class PlayerFrameBenchmark
{
    HeadlessHost? host;
    Player? player;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        var bytes = BookWriter.ProjectBytes(book);
        host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        var obj = new SceneObject("Player");
        player = obj.AddComponent<Player>();
        player.assetsManager = new FrameAssets(bytes);
        player.audioMixer = BookPlayer.PlayerMixer.Create();
        // Saved state that makes the load open page index 1 directly.
        var state = new OrderedHashtable { ["current-page-index"] = 1 };
        bool done = false;
        player.Load("bench", "/bench", () => done = true, _ => done = true, state, false);
        for (int i = 0; i < 600 && !done; i++) host.Step(1 / 60f);
        // Also catches a failed or timed-out load, since done is set on failure too and the loop
        // above stops after 600 frames.
        if (player.GetCurrentPageIndex() != 1) throw new InvalidOperationException("the page did not open");
        // Two more simulated seconds let the opening settle, so that the benchmark measures a
        // steady page.
        for (int i = 0; i < 120; i++) host.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
    }

    /// <summary>
    /// Calls are not independent: each one continues from the state the previous frame left.
    /// </summary>
    [Benchmark]
    public void FrameOnPage() => host!.Step(1 / 60f);

    /// <summary>
    /// Serves uncompressed project bytes and completes at once. It is used only during Setup, so
    /// its decoding is not measured.
    /// </summary>
    sealed class FrameAssets : IPlayerAssets
    {
        readonly byte[] bytes;
        public FrameAssets(byte[] bytes) { this.bytes = bytes; }
        public bool Loading => false;
        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class => null;
        public void SetResourceTag(string key, string tag) { }
        public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail) => onComplete?.Invoke((Hashtable)BOR.Decode(bytes)!);
        public void Load(Project? project, Action? onComplete) => onComplete?.Invoke();
        public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void SwitchScene(Scene? o, Scene? n, Action? onComplete, Func<string, string?, bool>? l, Func<string, string?, bool>? u) => onComplete?.Invoke();
        public void UnloadAll() { }
    }
}
