/*
 * Measures what a running page and a streamed sound clip allocate, both as bytes and as type
 * names. Run builds a demo book in memory, hands its bytes to a Player through PageAssets, steps a
 * headless host until the load ends and the page has warmed up, then counts bytes around a long
 * frame loop. OpusStream repeats the pattern for reads of a temporary clip. The byte figures come
 * from the calling thread's own counter, while Sampler only tells which types were sampled in the
 * same stretch.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using BookPlayer;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Bytes the frame loop allocates per frame on a page of the first demo book, headless, and which types the
/// runtime's allocation samples name (about one sample per 100 KB allocated).
/// Run: dotnet run -c Release --project bench -- alloc-trace [frames]
/// </summary>
public static class AllocTrace
{
    /// <summary>
    /// Runtime events may arrive on another thread than the one being measured, hence the
    /// concurrent dictionary and the volatile switch. Nothing is recorded until On is set, so a
    /// sampler can be created before the measured stretch begins.
    /// </summary>
    sealed class Sampler : EventListener
    {
        public readonly ConcurrentDictionary<string, int> Types = new();
        public volatile bool On;
        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks are verbose-level events; at a lower level Types would stay empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0) Types.AddOrUpdate(e.Payload![i]?.ToString() ?? "?", 1, (_, n) => n + 1);
        }
    }

    public static int Run(string[] args)
    {
        // args[0] is the command word, so the count is args[1]: "alloc-trace 1000" steps 1000
        // frames, and a missing or unreadable number gives 60,000.
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60_000;
        Log.ConsoleEnabled = false;
        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        var bytes = BookWriter.ProjectBytes(book);
        using var host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        var player = new SceneObject("Player").AddComponent<Player>();
        player.assetsManager = new PageAssets(bytes);
        player.audioMixer = BookPlayer.PlayerMixer.Create();
        var state = new OrderedHashtable { ["current-page-index"] = 1 };
        bool done = false;
        // Either callback sets done, so the wait below ends on both outcomes; it also gives up
        // after 600 steps, 10 simulated seconds.
        player.Load("bench", "/bench", () => done = true, _ => done = true, state, false);
        for (int i = 0; i < 600 && !done; i++) host.Step(1 / 60f);
        // Another 10 simulated seconds run uncounted, to keep first-time allocations out of the
        // per-frame figure.
        for (int i = 0; i < 600; i++) host.Step(1 / 60f);
        using var sampler = new Sampler();
        sampler.On = true;
        // Counts this thread only: what other threads allocate is missing from the bytes, though
        // the samples may still name it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step(1 / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        sampler.On = false;
        // 6,000,000 bytes over 60,000 frames would print as 100.0 B/frame.
        Console.WriteLine($"AllocTrace: page frame {(after - before) / (double)frames:F1} B/frame over {frames} frames");
        foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,5} samples  {type}");
        OpusStream();
        return 0;
    }

    /// <summary>A streamed Opus clip read in mixer-sized chunks: bytes allocated per chunk once warm.</summary>
    static void OpusStream()
    {
        var pcm = ContentKit.Sound.Synth.Murmur("once upon a time there was a little bird who sang every morning", 3);
        var path = Path.Combine(Path.GetTempPath(), "alloc-trace-" + Environment.ProcessId + ".opus");
        File.WriteAllBytes(path, ContentKit.Sound.OggOpusFile.Write(pcm));
        try
        {
            using var file = Engine.Audio.OpusFile.Open(path);
            // Samples are interleaved, so 1024 frames of a stereo clip need 2048 floats.
            var buffer = new float[1024 * file.Channels];
            for (int i = 0; i < 50; i++) if (file.Read(buffer) == 0) file.Seek(0);
            using var sampler = new Sampler();
            sampler.On = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int chunks = 0, seeks = 0;
            long seekBytes = 0, maxRead = 0;
            for (int i = 0; i < 20_000; i++, chunks++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                int got = file.Read(buffer);
                long b = GC.GetAllocatedBytesForCurrentThread();
                maxRead = Math.Max(maxRead, b - a);
                // A read of 0 means the clip has ended. The rewind's bytes are added up apart from
                // maxRead, which covers reads alone; the turn still counts as a chunk.
                if (got == 0) { file.Seek(0); seeks++; seekBytes += GC.GetAllocatedBytesForCurrentThread() - b; }
            }
            Console.WriteLine($"  largest read {maxRead} B, rewinds {seekBytes} B in all");
            long after = GC.GetAllocatedBytesForCurrentThread();
            sampler.On = false;
            foreach (var (type, n) in sampler.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,5} samples  {type}");
            Console.WriteLine($"  {seeks} rewinds");
            Console.WriteLine($"AllocTrace: streamed Opus ({(file.UsesNativeDecoder ? "libopus" : "managed decoder")}) " +
                $"{(after - before) / (double)chunks:F1} B per 1024-frame read");
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Answers every load, switch and unload at once and never delivers an asset, so the page
    /// frames are measured without asset loading or decoding.
    /// </summary>
    sealed class PageAssets(byte[] bytes) : IPlayerAssets
    {
        public bool Loading => false;
        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class => null;
        public void SetResourceTag(string key, string tag) { }
        /// <summary>
        /// The folder is ignored: the project table is decoded from the bytes given to the
        /// constructor, and onFail is never called.
        /// </summary>
        public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail) => onComplete?.Invoke((Hashtable)BOR.Decode(bytes)!);
        public void Load(Project? project, Action? onComplete) => onComplete?.Invoke();
        public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void SwitchScene(Scene? o, Scene? n, Action? onComplete, Func<string, string?, bool>? l, Func<string, string?, bool>? u) => onComplete?.Invoke();
        public void UnloadAll() { }
    }
}
