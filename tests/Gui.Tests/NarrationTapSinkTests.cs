/*
 * Plays a demo page inside the test process, with the player, camera, input and pointer hits
 * supplied by the test, while the sound goes through a real audio device to the recorded sink.
 * Nothing advances unless the test steps the host, so each wait is a loop that runs frames until a
 * condition holds. The narration must be heard and fade before the click, because its notes are
 * the baseline for the chirp. Without a window the sound and the word object are still checked,
 * and the pixel count is left out.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using BookPlayer;
using BookPlayer.Actions;
using BookPlayer.Components;
using ContentKit.Books;
using ContentKit.Demo;
using Engine;
using Engine.Audio;
using Engine.Raylib;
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
/// The first page of the first demo book narrates on the PulseAudio null sink, and a click on its tappable
/// picture plays the picture's sound and shows its floating word in the window.
/// </summary>
[Collection("render window")]
public sealed class NarrationTapSinkTests : IDisposable
{
    /// <summary>
    /// A tenth of a second of samples, the stretch over which the current level is measured.
    /// </summary>
    const int Window = SinkRecorder.Rate / 10;
    /// <summary>The notes of the demo's chirp (MIDI 96, 100, 103).</summary>
    static readonly float[] ChirpHz = { 2093f, 2637f, 3136f };

    readonly RenderWindow window;
    readonly ITestOutputHelper output;

    public NarrationTapSinkTests(RenderWindow window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    public void Dispose()
    {
        // The audio output is shared beyond this class, so the silent one is put back after the
        // test.
        AudioSystem.UseSilentOutput();
    }

    sealed class OneCamera(Camera camera) : ISceneCameras
    {
        /// <summary>
        /// Gives the same camera for whatever scene is asked about, including none.
        /// </summary>
        public Camera? Of(Scene? scene) => camera;
    }

    static double Amplitude(float[] s, int from, int count, float hz) => SoundMatch.Amplitude(s, from, count, hz);

    static double Chirpiness(float[] s, int from, int count) => ChirpHz.Sum(hz => Amplitude(s, from, count, hz));

    /// <summary>
    /// Level of the newest tenth of a second. Until that much has been recorded it reports -180,
    /// which counts as silence in both directions: it fails the test for sound above -35 and passes
    /// the one for below -60.
    /// </summary>
    static double LastDb(SinkRecorder recorder)
    {
        var s = recorder.Snapshot();
        return s.Length < Window ? -180 : SinkRecorder.Db(s, s.Length - Window, Window);
    }

    /// <summary>The book's media by asset key (the file name without its extension), decoded on request.</summary>
    sealed class BookAssets : IBookAssets
    {
        readonly BuiltBook book;
        public BookAssets(BuiltBook book) => this.book = book;

        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
        {
            // Serves sounds alone; a missing key or another asset type gets null and no callback.
            if (key == null || typeof(T) != typeof(SoundClip)) return null;
            // Several files may share a key and differ in extension. False sorts before true, so a
            // version that is not an MP3 is preferred and the MP3 is used when it is the sole one.
            var file = book.Files.Keys.Where(f => Path.GetFileNameWithoutExtension(f) == key)
                .OrderBy(f => f.EndsWith(".mp3", StringComparison.Ordinal)).FirstOrDefault();
            // The callback runs before this method returns, so the caller has its clip at once.
            // When no file matches, it is not called, but a handle is still returned.
            if (file != null && SoundDecoder.Decode(book.Files[file], key) is T clip) onUpdate(clip);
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
            // Reports no hit until the test names a target, and from then on a hit wherever the
            // pointer is.
            if (target == null) return;
            results.Add(new RaycastResult { Object = target, Module = this, WorldPosition = target.Transform.Position, ScreenPosition = e.Position });
        }
    }

    sealed class TestInput : InputSource { }

    [Fact]
    public void The_page_narrates_and_a_click_on_the_picture_plays_its_sound_and_shows_its_word()
    {
        var reason = SinkRecorder.Unavailable();
        if (reason != null) { output.WriteLine("Skipped: " + reason); return; }
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        // A missing window does not skip the test; it turns off drawing and the pixel checks at
        // the end.
        bool drawing = window.Backend != null;
        if (drawing) SceneRenderer.Install(window.Backend!);
        else output.WriteLine("No window (" + window.SkipReason + "): sound only");
        var device = AudioDeviceOutput.TryInstall();
        if (device == null) { output.WriteLine("Skipped: no sound device opened"); return; }
        using var recorder = SinkRecorder.Start();

        var book = BookBuilder.Build(DemoBooks.Books[0], "en", PackageVariant.Low, new MediaCache());
        // Wires up the player by hand. The assets must be in place before the project is created
        // from the book, as its parts may ask for their sounds.
        var player = new SceneObject("Player").AddComponent<BookPlayer.Player>();
        player.player = player;
        player.transform = player.SceneObject.Transform;
        BookPlayer.Player.instance = player;
        player.assetsManager = new BookAssets(book);
        var project = player.CreateChild<Project>(book.Project);
        var scene = project.pages![0];
        var picture = scene.ChildrenEnumerator().OfType<Node>().First(n => n.SceneObject.Name == "Tap1");

        // A camera of the test looks closely at the picture.
        var camObj = new SceneObject("camera");
        var camera = camObj.AddComponent<Camera>();
        camera.OrthoSize = 4f;
        camera.Background = new Color(0.12f, 0.16f, 0.3f, 1);
        player.Services.Cameras = new OneCamera(camera);

        Color32[]? shot = null;
        // Advances the scene by a fixed 1/60 second and sleeps about as long, so scene time
        // roughly keeps pace with the sound playing in real time.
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
        // Runs frames until the condition holds or the time is up, then checks it a last time. A
        // condition that is always false makes it a plain timed wait during which the scene goes
        // on.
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

        // The null sink stays silent for a while after the device opens: wait for silence to be recorded first.
        Pump(2.5, () => false);
        // The page is prepared while the camera is placed, then activated, and its actions are
        // woken before playing starts.
        scene.PreparePlaying();
        camObj.Transform.Position = picture.transform.Position + new Vector3(0, 2, -10);
        scene.SceneObject.SetActive(true);
        scene.AwakeActions();
        scene.StartPlaying();
        var narration = scene.GetActionsList("BookPlayer.Actions.AudioAction")!.Cast<AudioAction>().First(a => a.tag == "narration");
        Assert.True(narration.playing, "the page did not start its narration");

        Assert.True(Pump(15, () => LastDb(recorder) > -35), $"the narration never reached the sink ({device.FramesPlayed} frames played, {recorder.Count} recorded)");
        int narrationAt = recorder.Count;
        // The action can finish while sound is still on its way to the sink, so the recording is
        // awaited separately; otherwise the tail of the speech could pass for the tap's sound.
        Assert.True(Pump(30, () => !narration.playing), "the narration did not complete");
        Assert.True(Pump(3, () => LastDb(recorder) < -60), "the sink did not fall silent after the narration");
        var heard = recorder.Snapshot();
        double speechChirp = Chirpiness(heard, narrationAt, SinkRecorder.Rate / 2);
        output.WriteLine($"narration from sample {narrationAt}, level {SinkRecorder.Db(heard, narrationAt, SinkRecorder.Rate / 2):0.0} dB");

        var input = new TestInput { ScreenWidth = RenderWindow.Width, ScreenHeight = RenderWindow.Height, MousePosition = new Vector2(100, 75) };
        Input.Install(input);
        var raycaster = new SceneObject("raycaster").AddComponent<OverTarget>();
        raycaster.camera = camera;
        raycaster.target = picture.SceneObject;
        // the page's pictures have no textures here: the camera looks at the bird's layer only, which the word takes
        picture.SceneObject.Layer = 5;
        // The mask has one bit per layer, so 1 << 5 shows layer 5 and nothing else.
        camera.CullingMask = 1 << 5;
        if (scene.sceneCamera?.RenderCamera is { } pageCamera) pageCamera.Enabled = false;
        int clickAt = recorder.Count;
        // One frame with the button up, one with it down and one with it up again give the input
        // code a clear press and release.
        Frame();
        input.Buttons[0] = true;
        Frame();
        input.Buttons[0] = false;
        Frame();

        // Requires exactly one tap action on the page; more or fewer would throw here.
        var tap = scene.GetActionsList("BookPlayer.Actions.TapAction")!.Cast<TapAction>().Single();
        Assert.True(tap.audioIsPlaying, "the click did not reach the tap action");
        Assert.True(Pump(3, () => LastDb(recorder) > -35), "the tap sound never reached the sink");
        Pump(0.25, () => false);
        var word = scene.SceneObject.Transform.Find("tap-text-Tap1")?.SceneObject;
        Assert.NotNull(word);
        Assert.Equal("Tweet!", word!.GetComponent<TextMesh3D>()!.Text);

        heard = recorder.Snapshot();
        // Measures from the click to the end of the recording, including the quarter second run
        // after the sound was first heard.
        double tapChirp = Chirpiness(heard, clickAt, heard.Length - clickAt);
        output.WriteLine($"chirp notes: {tapChirp:0.0000} after the click, {speechChirp:0.0000} in the narration");
        Assert.True(tapChirp > 0.005 && tapChirp > 3 * speechChirp, $"the sound after the click is not the chirp ({tapChirp:0.0000} vs {speechChirp:0.0000})");

        if (!drawing) return;
        // The word has to share the picture's layer, or the test camera would not draw it and the
        // count below would find nothing.
        Assert.Equal(5, word.Layer);
        var pixels = shot!;
        // the bird's own quad stays where it was: count the white of the word away from it
        var birdAt = camera.WorldToScreen(picture.transform.Position);
        int white = 0;
        for (int row = 0; row < RenderWindow.Height; row++)
            for (int col = 0; col < RenderWindow.Width; col++)
            {
                var p = pixels[row * RenderWindow.Width + col];
                // Rows count from the top while the projected position counts from the bottom, so
                // the row is flipped: row 0 becomes Height - 1.
                float dx = col - birdAt.X, dy = RenderWindow.Height - 1 - row - birdAt.Y;
                if (p.r > 200 && p.g > 200 && p.b > 200 && dx * dx + dy * dy > 20 * 20) white++;
            }
        var path = Path.Combine(Path.GetTempPath(), "pb-floating-text.png");
        // Written before the final check, so the frame can be looked at when the check fails.
        File.WriteAllBytes(path, ImageCodec.EncodePng(RenderWindow.Width, RenderWindow.Height, pixels));
        output.WriteLine($"floating text frame saved to {path} ({white} text pixels)");
        Assert.True(white > 20, $"the floating word is not on screen ({white} text pixels); frame in {path}");
    }
}
