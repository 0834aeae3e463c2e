/*
 * Builds a headless book page from hand-made data trees and times two ways of advancing it. Setup
 * wires a Player to in-memory assets, creates the project, starts the karaoke nodes and the
 * dialogue, and steps the host until the first dialog is reading. Both benchmarks rely on the
 * state this leaves behind in the fields. ReadingUpdates goes through UpdateOnce, which sets the
 * audio times by hand and calls Step on the texts directly, without the host. PageFrame steps the
 * whole host instead and leaves clock alone.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BookPlayer;
using BookPlayer.Components;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using static ContentKit.Books.Tree;

namespace Bench;

/// <summary>
/// A page with four read-along picture texts (twelve word timings each) and a dialogue of six lines, all
/// reading, headless: the karaoke and dialogue updates of one frame (the four karaoke components and the text
/// being read, with their clocks running through the timings), and, for scale, a whole headless frame of the
/// page. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class ReadingBench
{
    /// <summary>
    /// At 1/60 s each, 600 frames are 10 s of reading, a little over two passes through the 4.8 s
    /// of timings (12 words of 0.4 s).
    /// </summary>
    const int FRAMES = 600;
    const float DT = 1 / 60f;
    const int WORDS = 12;

    /// <summary>
    /// Answers requests without touching files: Load, Unload and SwitchScene invoke onComplete
    /// before they return, while Initialize and UnloadAll do nothing.
    /// </summary>
    sealed class ClipAssets : IPlayerAssets
    {
        /// <summary>
        /// 64,000 mono samples at 8,000 Hz make 8 s of silence, longer than the highest time
        /// UpdateOnce sets (just under 5.3 s).
        /// </summary>
        readonly SoundClip clip = SoundClip.FromSamples("voice", new float[8000 * 8], 1, 8000);
        public bool Loading => false;
        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
        {
            // The callback runs before Register returns, and only if the clip can be cast to T; a
            // request for another kind of asset gets no callback. The delegate doubles as the
            // returned handle.
            if (clip is T c) onUpdate(c);
            return onUpdate;
        }
        public void SetResourceTag(string key, string tag) { }
        public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail) { }
        public void Load(Project? project, Action? onComplete) => onComplete?.Invoke();
        public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? l = null, Func<string, string?, bool>? u = null) => onComplete?.Invoke();
        public void SwitchScene(Scene? o, Scene? n, Action? onComplete, Func<string, string?, bool>? l, Func<string, string?, bool>? u) => onComplete?.Invoke();
        public void UnloadAll() { }
    }

    HeadlessHost? host;
    readonly List<(KaraokeComponent karaoke, AudioComponent audio)> texts = new();
    TextMeshComponent? dialogText;
    float clock;

    static string Sentence(int n) => string.Join(" ", Enumerable.Range(0, WORDS).Select(i => "word" + n + "x" + i));

    /// <summary>
    /// Word i lasts from i * 0.4 to i * 0.4 + 0.4 s, so word 3 covers 1.2 to 1.6 and the last one
    /// ends at 4.8. Only the dialogue lines ask for the word itself in each entry.
    /// </summary>
    static List<object?> Timings(string sentence, bool withText) =>
        sentence.Split(' ').Select((w, i) =>
        {
            var t = T(("from", i * 0.4f), ("to", i * 0.4f + 0.4f));
            if (withText) t["text"] = w;
            return (object?)t;
        }).ToList();

    /// <summary>
    /// A 4 by 2 rectangle made of two triangles that share the diagonal from corner 0 to corner 2.
    /// </summary>
    static OrderedHashtable Quad(string key) => T(
        ("materials", L(T(("key", key), ("key2", key + "_words")))), ("shader", "Karaoke"),
        ("vertices", new[] { new Vector3(-2, -1, 0), new Vector3(2, -1, 0), new Vector3(2, 1, 0), new Vector3(-2, 1, 0) }),
        ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })),
        ("uv0", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }));

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        var obj = new SceneObject("Player");
        var player = obj.AddComponent<Player>();
        player.player = player;
        player.transform = obj.Transform;
        // Assets, fonts and the material pool are set on the player before CreateChild builds the
        // project, so they are in place for anything created under it.
        player.assetsManager = new ClipAssets();
        player.fonts = [Engine.Text.Font.Default];
        var pool = obj.AddComponent<MaterialPool>();
        pool.player = player;
        player.materialPool = pool;

        var nodes = new List<object?>();
        for (int n = 0; n < 4; n++)
            nodes.Add(T(("name", "Text" + n), ("id", 10 + n), ("position", new Vector3(0, n * 3, 0)),
                ("components", T(("mesh", Quad("text" + n)), ("audio", T(("key", "voice" + n))),
                    ("karaoke", T(("highlight_color", new Color32(230, 60, 40, 255)), ("timings", Timings(Sentence(n), false))))))));
        var dialogs = new List<object?>();
        for (int d = 1; d <= 6; d++)
        {
            string line = Sentence(10 + d);
            // The avatars alternate: dialog 1 gets avatar 2, dialog 2 gets avatar 1. The 40 lsync
            // entries are 0.12 s apart and end at 4.68 s, within the 4.8 s duration, with second
            // values cycling through 0, 1, 2.
            dialogs.Add(T(("id", d), ("index", d), ("avatarId", 1 + d % 2), ("text", line), ("position", new Vector2(100, 20)),
                ("size", new Vector2(900, 300)), ("style", T(("size", 40), ("align", "left"), ("line", 90))),
                ("time", T(("start", 0.1f), ("stop", 0.2f))), ("audio", T(("key", "line" + d))),
                ("karaoke", T(("duration", WORDS * 0.4f), ("timings", Timings(line, true)),
                    ("lsync", Enumerable.Range(0, 40).Select(i => (object?)L(i * 0.12f, i % 3)).ToList())))));
        }
        nodes.Add(T(("name", "Dialogue"), ("id", 30), ("components", T(("dialogue", T(
            ("containerSize", new Vector2(24, 10)),
            ("avatars", L(T(("id", 1), ("size", new Vector2(200, 200)), ("texture", Quad("a1"))), T(("id", 2), ("size", new Vector2(200, 200)), ("texture", Quad("a2"))))),
            ("dialogs", dialogs)))))));
        var root = T(("uuid", "bench"), ("scenes", L(T(("name", "Page"), ("id", 1), ("type", "scene2d"), ("nodes", nodes), ("actions", L())))));
        var project = player.CreateChild<Project>(root);
        var scene = project.scenes![0];
        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
        foreach (var child in scene.children!)
        {
            // A node needs both components to be listed, because UpdateOnce sets the audio's time
            // before each karaoke step.
            if (child.karaokeComponent is KaraokeComponent k && child.audioComponent is AudioComponent a)
            {
                k.highlightType = KaraokeComponent.HighlightType.Word;
                a.Play(true);
                texts.Add((k, a));
            }
            if (child.dialogueComponent is DialogueComponent dialogue)
            {
                dialogue.highlightType = KaraokeComponent.HighlightType.Word;
                dialogue.Play();
                dialogText = dialogue.dialogs[0].text;
            }
        }
        // layout, start time and the start of the first dialog's sound
        for (int i = 0; i < 120 && dialogText is { isPlaying: false }; i++) host.Step(DT);
        // The wait above ends after 120 steps (2 s), or at once if no dialogue was found. Throwing
        // here keeps the benchmarks from timing a page that is not reading.
        if (dialogText is not { isPlaying: true }) throw new InvalidOperationException("the dialog did not start reading");
        // the line being read goes on for the whole run
        if (dialogText.audioComponent?.audioSource is { } source) source.Loop = true;
        // warm every branch once: a whole pass over the timings
        for (int i = 0; i < 400; i++) UpdateOnce();
        // The 400 updates above span about 6.7 s, more than the 4.8 s cycle, so they include a
        // wrap; these 60 steps then run the path that PageFrame times.
        for (int i = 0; i < 60; i++) host.Step(DT);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>One frame of reading: each clock moves on (wrapping at the end), then the highlight updates.</summary>
    void UpdateOnce()
    {
        clock += DT;
        // Keeps clock from 0 up to but not including 4.8. The wrap assigns exactly 0, which the
        // comparison with 0f further down depends on.
        if (clock >= WORDS * 0.4f) clock = 0f;
        foreach (var (karaoke, audio) in texts)
        {
            // The offset makes the times run from 0.5 to just under 5.3 s, so each pass also
            // covers a stretch after the last word has ended at 4.8.
            audio.time = clock + 0.5f;
            audio.IsPlaying = true;
            karaoke.Step();
        }
        var text = dialogText!;
        text.audioComponent!.time = clock + 0.5f;
        text.audioComponent.IsPlaying = true;
        // True only right after a wrap, since clock is advanced before this test. The time has
        // jumped back, so the index has to go back to the first entry with it.
        if (clock == 0f) text.currentLsyncIndex = 0;
        text.Step();
    }

    /// <summary>The karaoke and dialogue updates of one frame.</summary>
    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void ReadingUpdates()
    {
        // BenchmarkDotNet divides the measured time by OperationsPerInvoke, so this loop must run
        // exactly FRAMES times for the per-frame figure to hold.
        for (int i = 0; i < FRAMES; i++) UpdateOnce();
    }

    /// <summary>A whole headless frame of the page while it reads (every behaviour, routines, the recording renderer).</summary>
    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void PageFrame()
    {
        for (int i = 0; i < FRAMES; i++) host!.Step(DT);
    }
}
