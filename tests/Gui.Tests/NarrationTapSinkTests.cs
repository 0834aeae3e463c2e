using System.Collections;
using System.Diagnostics;
using System.Numerics;
using BookPlayer;
using BookPlayer.Actions;
using Engine;
using Engine.Audio;
using Engine.Backend;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;

namespace Gui.Tests;

/// <summary>
/// A page built from book data plays its narration and answers a click on a tappable picture with its
/// sound and a floating word, heard on the PulseAudio null sink and seen in the window.
/// </summary>
[Collection("render window")]
public sealed class NarrationTapSinkTests : IDisposable
{
    const float NarrationHz = 440f, TapHz = 1320f;
    const int Window = SinkRecorder.Rate / 10;

    readonly RenderWindow window;
    readonly ITestOutputHelper output;

    public NarrationTapSinkTests(RenderWindow window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    public void Dispose()
    {
        ActionServices.Reset();
        AudioSystem.UseSilentOutput();
    }

    static SoundClip Tone(string name, float hz, float seconds)
    {
        int n = (int)(Mixer.OutputRate * seconds);
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / Mixer.OutputRate);
        return SoundClip.FromSamples(name, samples, 1, Mixer.OutputRate);
    }

    /// <summary>Amplitude of one frequency in a stretch of the recording (Goertzel).</summary>
    static double Amplitude(float[] s, int from, int count, float hz)
    {
        double w = 2 * Math.PI * hz / SinkRecorder.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = Math.Max(0, from); i < end; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / Math.Max(1, end - from);
    }

    /// <summary>True when the last stretch of the recording carries the tone clearly above the other one.</summary>
    static bool Hears(SinkRecorder recorder, float hz, float other)
    {
        var s = recorder.Snapshot();
        if (s.Length < Window) return false;
        double a = Amplitude(s, s.Length - Window, Window, hz), b = Amplitude(s, s.Length - Window, Window, other);
        return a > 0.02 && a > 4 * b;
    }

    sealed class ClipAssets : IBookAssets
    {
        public readonly Dictionary<string, SoundClip> Clips = new();

        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
        {
            if (key != null && Clips.TryGetValue(key, out var clip) && clip is T asset) onUpdate(asset);
            return onUpdate;
        }

        public void SetResourceTag(string key, string tag) { }
    }

    /// <summary>Stands in for the scene's ray test: every pointer is over the tappable picture.</summary>
    sealed class OverTarget : PointerRaycaster
    {
        public Camera? camera;
        public SceneObject? target;
        public override Camera? EventCamera => camera;

        public override void Raycast(PointerEvent e, List<RaycastResult> results)
        {
            if (target == null) return;
            results.Add(new RaycastResult { Object = target, Module = this, WorldPosition = target.Transform.Position, ScreenPosition = e.Position });
        }
    }

    sealed class TestInput : InputSource { }

    static OrderedHashtable T(params (string key, object? value)[] entries)
    {
        var table = new OrderedHashtable();
        foreach (var (key, value) in entries) table[key] = value;
        return table;
    }

    static List<object?> L(params object?[] items) => new(items);

    [Fact]
    public void The_page_narrates_and_a_click_on_the_picture_plays_its_sound_and_shows_its_word()
    {
        var reason = SinkRecorder.Unavailable();
        if (reason != null) { output.WriteLine("Skipped: " + reason); return; }
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        bool drawing = window.Backend != null;
        if (drawing) SceneRenderer.Install(window.Backend!);
        else output.WriteLine("No window (" + window.SkipReason + "): sound only");
        var device = AudioDeviceOutput.TryInstall();
        if (device == null) { output.WriteLine("Skipped: no sound device opened"); return; }
        using var recorder = SinkRecorder.Start();

        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.OrthoSize = 5f;
        camera.Background = new Color(0.12f, 0.16f, 0.3f, 1);
        ActionServices.SceneCamera = _ => camera;

        var player = new SceneObject("Player").AddComponent<BookPlayer.Player>();
        player.player = player;
        player.transform = player.SceneObject.Transform;
        var assets = new ClipAssets();
        assets.Clips["voice"] = Tone("voice", NarrationHz, 3f);
        assets.Clips["chirp"] = Tone("chirp", TapHz, 0.6f);
        player.assetsManager = assets;

        var page = T(("id", 10), ("name", "Page 1"), ("type", "scene2d"),
            ("nodes", L(T(("id", 50), ("name", "Bird"), ("position", new Vector3(0, -2, 0)), ("components", T(("mesh", T())))))),
            ("actions", L(
                T(("type", "Audio"), ("id", 1), ("autostart", true), ("tag", "narration"), ("audio", T(("key", "voice")))),
                T(("type", "TapTween"), ("id", 2), ("autostart", true), ("objects", L(50)), ("animate", true), ("time", 0.15f),
                    ("text", "Tweet!"), ("text_size", 40f), ("text_color", new Color32(255, 220, 0, 255)),
                    ("stroke_size", 1.5f), ("stroke_color", new Color32(60, 45, 70, 255)), ("audio", T(("key", "chirp")))))));
        var project = player.CreateChild<Project>(T(("uuid", "sink-book"), ("scenes", L(page))));
        var scene = project.scenes![0];
        var bird = (Node)project.references[50];

        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
        scene.AwakeActions();
        scene.StartPlaying();

        Color32[]? shot = null;
        void Frame()
        {
            if (drawing) Raylib.BeginDrawing();
            host.Step(1 / 60f);
            if (drawing)
            {
                Raylib.EndDrawing();
                shot = ScreenCapture.ReadLastFrame();
            }
            Thread.Sleep(16);
        }
        bool Pump(double seconds, Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }

        // The null sink stays silent for a while after the device opens; the narration is long enough to be heard.
        Assert.True(Pump(15, () => Hears(recorder, NarrationHz, TapHz)),
            $"the narration never reached the sink ({device.FramesPlayed} frames played, {recorder.Count} recorded)");
        var narration = (AudioAction)project.references[1];
        Assert.True(narration.playing);

        // Let the narration end, then click the picture.
        Assert.True(Pump(5, () => !narration.playing), "the narration did not complete");
        Pump(0.3, () => false);
        var input = new TestInput { ScreenWidth = RenderWindow.Width, ScreenHeight = RenderWindow.Height, MousePosition = new Vector2(100, 100) };
        Input.Install(input);
        var raycaster = new SceneObject("raycaster").AddComponent<OverTarget>();
        raycaster.camera = camera;
        raycaster.target = bird.SceneObject;
        Frame();
        input.Buttons[0] = true;
        Frame();
        input.Buttons[0] = false;
        Frame();

        var tap = (TapAction)project.references[2];
        Assert.True(tap.audioIsPlaying, "the click did not reach the tap action");
        Assert.True(Pump(5, () => Hears(recorder, TapHz, NarrationHz)), "the tap sound never reached the sink");
        var word = scene.SceneObject.Transform.Find("tap-text-Bird")?.SceneObject;
        Assert.NotNull(word);
        Assert.Equal("Tweet!", word!.GetComponent<TextMesh3D>()!.Text);

        if (!drawing) return;
        Pump(0.1, () => false);
        var pixels = shot!;
        int yellow = pixels.Count(p => p.r > 200 && p.g > 170 && p.b < 90);
        var path = Path.Combine(Path.GetTempPath(), "pb-floating-text.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(RenderWindow.Width, RenderWindow.Height, pixels));
        output.WriteLine($"floating text frame saved to {path} ({yellow} text pixels)");
        Assert.True(yellow > 30, $"the floating word is not on screen ({yellow} text pixels); frame in {path}");
    }
}
