using System.Collections;
using System.Diagnostics;
using System.Numerics;
using BookPlayer;
using BookPlayer.Actions;
using BookPlayer.Components;
using ContentKit.Art;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Audio;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;

namespace Gui.Tests;

/// <summary>
/// The word-mode read-along page of the reading demo book, drawn in the window while its narration plays on the
/// PulseAudio null sink: a chosen word's pixels take the highlight colour while that word is heard, and lose it
/// when the next word starts, within 100 ms of the content kit's timing.
/// </summary>
[Collection("render window")]
public sealed class KaraokeSinkTests : IDisposable
{
    const double TOLERANCE = 0.1;
    /// <summary>The word watched: "hops" of "Pip the bunny hops across ...".</summary>
    const int WORD = 3;

    readonly RenderWindow window;
    readonly ITestOutputHelper output;

    public KaraokeSinkTests(RenderWindow window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    public void Dispose() => AudioSystem.UseSilentOutput();

    sealed class OneCamera(Camera camera) : ISceneCameras
    {
        public Camera? Of(Scene? scene) => camera;
    }

    /// <summary>The book's media by asset key: sounds and pictures decoded on request.</summary>
    sealed class BookAssets(BuiltBook book) : IBookAssets
    {
        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
        {
            if (key == null) return null;
            var file = book.Files.Keys.FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == key
                && (typeof(T) == typeof(SoundClip) ? !f.EndsWith(".png", StringComparison.Ordinal) : f.EndsWith(".png", StringComparison.Ordinal)));
            if (file == null) return onUpdate;
            object? asset = typeof(T) == typeof(SoundClip) ? SoundDecoder.Decode(book.Files[file], key) : Engine.Rendering.Texture2D.Decode(book.Files[file], key);
            if (asset is T typed) onUpdate(typed);
            return onUpdate;
        }

        public void SetResourceTag(string key, string tag) { }
    }

    static bool IsHighlight(Color32 p) => p.r > 170 && p.g < 130 && p.b < 110 && p.r - p.g > 80;

    [Fact]
    public void A_word_is_highlighted_while_it_is_heard_and_loses_the_highlight_after()
    {
        var reason = SinkRecorder.Unavailable();
        if (reason != null) { output.WriteLine("Skipped: " + reason); return; }
        if (window.Backend == null) { output.WriteLine("Skipped: " + window.SkipReason); return; }
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        SceneRenderer.Install(window.Backend);
        var device = AudioDeviceOutput.TryInstall();
        if (device == null) { output.WriteLine("Skipped: no sound device opened"); return; }
        using var recorder = SinkRecorder.Start();

        var source = ReadingBooks.Books().Single();
        var book = BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache());
        var player = new SceneObject("Player").AddComponent<BookPlayer.Player>();
        player.player = player;
        player.transform = player.SceneObject.Transform;
        player.assetsManager = new BookAssets(book);
        var pool = player.SceneObject.AddComponent<MaterialPool>();
        pool.player = player;
        player.materialPool = pool;
        var project = player.CreateChild<Project>(book.Project);
        var scene = project.pages![0];
        var text = scene.ChildrenEnumerator().OfType<Node>().First(n => n.SceneObject.Name == "ReadAlong");
        var karaoke = (KaraokeComponent)text.karaokeComponent!;
        var item = karaoke.items[WORD];

        // where the word's ink is: the texels of its position in the word map, as points on the text's quad
        var map = ImageCodec.Decode(book.Files.Single(f => f.Key.EndsWith("_word" + WordMap.SUFFIX + ".png", StringComparison.Ordinal)).Value);
        var inked = new List<Vector2>();
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                var c = map.Pixels![y * map.Width + x];
                if (c.a == 255 && c.g + 256 * c.b == WORD) inked.Add(new Vector2((x + 0.5f) / map.Width, (y + 0.5f) / map.Height));
            }
        Assert.True(inked.Count > 50, "the word map marks too little of the word");
        float w = ReadingBooks.TextBox.Z * BookBuilder.UNIT, h = ReadingBooks.TextBox.W * BookBuilder.UNIT;
        Vector3 World(Vector2 uv) => text.transform.Position + new Vector3((uv.X - 0.5f) * w, (0.5f - uv.Y) * h, 0);
        var centre = inked.Aggregate(Vector2.Zero, (a, b) => a + b) / inked.Count;

        // a camera of the test looks closely at the word
        var camObj = new SceneObject("camera");
        var camera = camObj.AddComponent<Camera>();
        camera.OrthoSize = 1.2f;
        camera.Background = new Color(0.1f, 0.1f, 0.1f, 1);
        player.Services.Cameras = new OneCamera(camera);

        Color32[]? shot = null;
        var frames = new List<(int sample, double share)>();
        // each step advances the clocks by the real time since the last one, as the window host does
        // (a fixed step on a machine that draws faster than 60 frames a second would run the page ahead of its sound)
        var sinceStep = Stopwatch.StartNew();
        void Frame(bool watch)
        {
            Raylib.BeginDrawing();
            host.Step(Math.Clamp((float)sinceStep.Elapsed.TotalSeconds, 1 / 240f, 0.1f));
            sinceStep.Restart();
            Raylib.EndDrawing();
            shot = ScreenCapture.ReadLastFrame();
            if (watch) frames.Add((recorder.Count, HighlightedShare(shot)));
            Thread.Sleep(12);
        }
        double HighlightedShare(Color32[] pixels)
        {
            int on = 0, seen = 0;
            foreach (var uv in inked)
            {
                var s = camera.WorldToScreen(World(uv));
                int col = (int)s.X, row = RenderWindow.Height - 1 - (int)s.Y;
                if ((uint)col >= RenderWindow.Width || (uint)row >= RenderWindow.Height) continue;
                seen++;
                if (IsHighlight(pixels[row * RenderWindow.Width + col])) on++;
            }
            return seen == 0 ? 0 : (double)on / seen;
        }
        bool Pump(double seconds, Func<bool> done, bool watch = false)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (done()) return true;
                Frame(watch);
            }
            return done();
        }

        // the null sink stays silent for a while after the device opens
        Pump(2.5, () => false);
        scene.PreparePlaying();
        camObj.Transform.Position = World(centre) + new Vector3(0, 0, -10);
        scene.SceneObject.SetActive(true);
        scene.AwakeActions();
        // the test's camera alone draws
        if (scene.sceneCamera?.RenderCamera is { } pageCamera) pageCamera.Enabled = false;
        Frame(false);
        Assert.Equal(0, HighlightedShare(shot!));
        int startAt = recorder.Count;
        scene.StartPlaying();
        var reading = scene.GetActionsList(KaraokeAction.TYPE)!.Cast<KaraokeAction>().Single();
        Assert.True(reading.playing, "the page did not start reading");
        Assert.True(Pump(20, () => !reading.playing, watch: true), "the reading did not complete");
        var heard = recorder.Snapshot();

        // the narration's first sound in the recording is its clock's 0 (the kit trims each word to 10 ms before its sound)
        int onset = -1;
        for (int i = startAt; i + 240 < heard.Length; i += 48)
            if (SinkRecorder.Db(heard, i, 240) > -45) { onset = Math.Max(0, i - SinkRecorder.Rate / 100); break; }
        Assert.True(onset > 0, "the narration never reached the sink");
        double Seconds(int sample) => (double)(sample - onset) / SinkRecorder.Rate;
        // the word is heard in its range
        Assert.True(SinkRecorder.Db(heard, onset + (int)(item.from * SinkRecorder.Rate), (int)((item.to - item.from) * 0.6 * SinkRecorder.Rate)) > -40,
            "the watched word is not heard where the kit put it");

        var lit = frames.Where(f => f.share > 0.5).ToList();
        Assert.NotEmpty(lit);
        double litFrom = Seconds(lit[0].sample), litTo = Seconds(frames.First(f => f.sample > lit[^1].sample).sample);
        output.WriteLine($"word {WORD} timed {item.from:0.000}-{item.to:0.000} s, lit {litFrom:0.000}-{litTo:0.000} s on the sink's clock ({frames.Count} frames)");
        Assert.InRange(litFrom, item.from - TOLERANCE, item.from + TOLERANCE);
        Assert.InRange(litTo, item.to - TOLERANCE, item.to + TOLERANCE);
        // lit all through its range and nowhere else
        Assert.All(frames.Where(f => Seconds(f.sample) > item.from + TOLERANCE && Seconds(f.sample) < item.to - TOLERANCE), f => Assert.True(f.share > 0.5));
        Assert.All(frames.Where(f => Seconds(f.sample) < item.from - TOLERANCE || Seconds(f.sample) > item.to + TOLERANCE), f => Assert.True(f.share < 0.1));
        var path = Path.Combine(Path.GetTempPath(), "pb-karaoke-word.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(RenderWindow.Width, RenderWindow.Height, shot!));
        output.WriteLine("last frame saved to " + path);
    }
}
