/*
 * Checks the page curl used as a scene transition, from the overlay's own calls up to complete
 * switches between two pages. Going forward, a picture of the old page curls away over the new
 * one. Going backward, the new page's camera draws into a render texture on the curling sheet for
 * a few frames and is then given back. The tests step frames and record a Timeline, then check the
 * timing, the camera's target and that both pictures are freed. A second class checks that the HUD
 * stays out of the captured picture.
 */
using BookPlayer.SceneSwitchEffects;
using BookPlayer.UI;
using Engine.Rendering;

namespace Player.Tests;

public class ScreenFlipEffectTests : PlayerHostTest
{
    const float Frame = 1 / 60f;
    readonly RecordingBackend backend;
    readonly ScreenFlip flip;

    public ScreenFlipEffectTests()
    {
        // The recording backend and the overlay must exist before the book opens, because page A
        // has the screen_flip transition itself and already curls in during Open.
        backend = SceneRenderer.InstallRecording(1024, 768);
        backend.CanCaptureScreen = true;
        flip = ScreenFlip.Build(Player);
        Open(RootOf(Page(10, "A", ("transition", "screen_flip")), Page(11, "B", ("transition", "screen_flip"))));
    }

    SceneSwitch Switch => Player.sceneSwitch!;
    Scene A => SceneNamed("A");
    Scene B => SceneNamed("B");

    /// <summary>What a switch looked like, frame by frame, from its start.</summary>
    sealed class Timeline
    {
        /// <summary>
        /// A value of -1 means the event has not happened yet. CameraOnAfterBack starts as true, so
        /// a test that expects false also proves that the moment was really observed.
        /// </summary>
        public float Middle = -1, Done = -1, FirstMove = -1, CameraBack = -1;
        public bool CurlingAtMiddle, SoundAtFirstMove, CameraOnAfterBack = true;
        public float TimeAtMiddle = -1;
        public Texture2D? Capture;
        public RenderTexture? Live;
        public Camera? LiveCameraAtMiddle;
        public readonly List<(float At, float Value)> Values = new();
        public int Completions;
    }

    /// <summary>
    /// Runs one switch to its end and samples it after each frame. Middle and Done are noted inside
    /// Step, before now advances, while FirstMove and CameraBack are noted after it. Differences
    /// between them can therefore be a frame off, and the ranges in the tests leave room for that.
    /// </summary>
    Timeline Run(Scene from, Scene to, SceneSwitch.Direction direction, Action<float>? during = null)
    {
        var t = new Timeline();
        var page = direction == SceneSwitch.Direction.Forward ? flip.forward! : flip.backward!;
        var camera = to.sceneCamera?.renderCamera;
        float now = 0;
        Switch.Switch(from, to, direction, () =>
        {
            t.Middle = now;
            t.CurlingAtMiddle = flip.IsCurling;
            t.TimeAtMiddle = page.Time;
            t.Capture = flip.texture;
            t.Live = flip.renderTexture;
            // The null check matters: going forward, both the camera's target and the render
            // texture are null, and they would otherwise count as a match.
            t.LiveCameraAtMiddle = camera?.Target == flip.renderTexture && flip.renderTexture != null ? camera : null;
        }, () =>
        {
            t.Done = now;
            t.Completions++;
        });
        float last = -1;
        while (t.Done < 0 && now < 5)
        {
            Host.Step(Frame);
            now += Frame;
            during?.Invoke(now);
            // Taking the page time at the middle as the starting value means that the first
            // recorded move is the jump that begins the curl, not the setup before it.
            if (t.Middle >= 0 && last < 0) last = t.TimeAtMiddle;
            if (t.Middle >= 0 && page.Time != last)
            {
                if (t.FirstMove < 0) { t.FirstMove = now; t.SoundAtFirstMove = flip.flipSound!.IsPlaying; }
                t.Values.Add((now, page.Time));
                last = page.Time;
            }
            if (t.CameraBack < 0 && t.LiveCameraAtMiddle != null && t.LiveCameraAtMiddle.Target == null)
            {
                t.CameraBack = now;
                // Sampled just while the switch is still running, since at the end the camera is
                // enabled again and would hide the pause in drawing.
                if (t.Done < 0) t.CameraOnAfterBack = t.LiveCameraAtMiddle.Enabled;
            }
        }
        // These extra frames let late work finish, and a second completion callback would be
        // counted here.
        Run(5);
        return t;
    }

    [Fact]
    public void Screen_flip_pages_curl_without_a_3d_book()
    {
        Assert.IsType<ScreenFlipEffect>(Switch.ChooseEffect(A, B));
    }

    [Fact]
    public void Forward_the_captured_old_page_lies_flat_over_the_new_one_then_curls_away()
    {
        var t = Run(A, B, SceneSwitch.Direction.Forward);

        // The overlay must already cover the screen at time 0, lying flat, when the scenes are
        // swapped. Otherwise the new page would flash up before the curl.
        Assert.True(t.CurlingAtMiddle, "the overlay was not up when the new page came in");
        Assert.Equal(0f, t.TimeAtMiddle);
        Assert.NotNull(t.Capture);
        // 0.1 s after the new page, the curl jumps to 0.1 and runs linearly to 0.81 in 0.75 s
        Assert.InRange(t.FirstMove - t.Middle, 0.1f - Frame, 0.1f + 2 * Frame);
        // Allows up to two frames of movement after the jump: 0.71 times 2/60 divided by 0.75 is
        // about 0.03, so the first value lies between 0.1 and about 0.13.
        Assert.InRange(t.Values[0].Value, 0.1f, 0.1f + 0.71f * 2 * Frame / 0.75f);
        Assert.Equal(0.81f, t.Values[^1].Value, 4);
        for (int i = 1; i < t.Values.Count; i++) Assert.True(t.Values[i].Value > t.Values[i - 1].Value);
        Assert.InRange(t.Done - t.FirstMove, 0.75f - 2 * Frame, 0.75f + 2 * Frame);

        // the switch ends with the overlay down and the capture gone
        Assert.Equal(1, t.Completions);
        Assert.False(flip.IsCurling);
        Assert.False(flip.forward!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.True(t.Capture!.IsDestroyed);
        Assert.Null(flip.texture);
        Assert.True(B.SceneObject.ActiveSelf && !A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Backward_the_new_page_draws_into_the_curl_for_three_frames_then_the_screen_again()
    {
        // A forward switch comes first so that B is the current page and going back to A is a real
        // backward turn.
        Run(A, B, SceneSwitch.Direction.Forward);
        var camera = A.sceneCamera!.renderCamera!;
        var t = Run(B, A, SceneSwitch.Direction.Backward);

        Assert.True(t.CurlingAtMiddle);
        // A backward curl starts fully turned at 1, the opposite end from the forward one, and
        // then jumps to about 0.81 when it begins to move.
        Assert.Equal(1f, t.TimeAtMiddle);
        Assert.NotNull(t.Live);
        Assert.Same(camera, t.LiveCameraAtMiddle);
        Assert.Equal((1024, 768), (t.Live!.Width, t.Live.Height));
        Assert.False(t.Live.HasDepthStencil);
        Assert.NotNull(t.Capture);

        // 0.81 down to 0.1, easing out: three quarters of the way at half the time
        Assert.InRange(t.FirstMove - t.Middle, 0.1f - Frame, 0.1f + 2 * Frame);
        Assert.InRange(t.Values[0].Value, 0.75f, 0.81f);
        // Picks the sample nearest to half of the 0.75 seconds. Easing out has covered three
        // quarters of the way by then: 0.81 minus 0.71 times 0.75 is about 0.28, where a linear
        // run would be at about 0.46.
        var half = t.Values.MinBy(v => Math.Abs(v.At - (t.FirstMove + 0.375f)));
        Assert.Equal(0.81f - 0.71f * 0.75f, half.Value, 0.03f);
        Assert.Equal(0.1f, t.Values[^1].Value, 4);
        // the camera goes back once more than three frames have been drawn since the flip began
        Assert.InRange(t.CameraBack - t.FirstMove, 3 * Frame, 5.5f * Frame);
        // and rests until the end, the overlay covering the screen
        Assert.False(t.CameraOnAfterBack);
        Assert.True(camera.Enabled);

        // Both the live texture and the capture must be destroyed and the references cleared,
        // because the next curl creates its own.
        Assert.True(t.Live.IsDestroyed);
        Assert.True(t.Capture!.IsDestroyed);
        Assert.Null(flip.renderTexture);
        Assert.Null(flip.backwardSceneCamera);
        Assert.Null(camera.Target);
        Assert.False(flip.IsCurling);
        Assert.Equal(1, t.Completions);
    }

    [Fact]
    public void A_second_backward_curl_makes_a_new_render_texture_of_the_screen_size_then()
    {
        Run(A, B, SceneSwitch.Direction.Forward);
        var first = Run(B, A, SceneSwitch.Direction.Backward, during: now =>
        {
            // the window is resized during the curl: the curl ends as it began
            if (Math.Abs(now - 0.6f) < Frame / 2) { backend.ScreenWidth = 800; backend.ScreenHeight = 600; }
        });
        Assert.Equal(1, first.Completions);
        Assert.True(first.Live!.IsDestroyed);
        Assert.Null(A.sceneCamera!.renderCamera!.Target);

        Run(A, B, SceneSwitch.Direction.Forward);
        var second = Run(B, A, SceneSwitch.Direction.Backward);
        Assert.NotSame(first.Live, second.Live);
        Assert.Equal((800, 600), (second.Live!.Width, second.Live.Height));
    }

    /// <summary>
    /// Two switches are made without screen capture. Both must still complete, but the message may
    /// appear once, so that a device without capture does not fill the log with each page turn.
    /// </summary>
    [Fact]
    public void Without_a_capture_the_switch_fades_and_says_so_once()
    {
        backend.CanCaptureScreen = false;
        var fade = Switch.GetEffect<ScreenFadeEffect>();
        bool faded = false;
        // The fade's overlay is gone again by the end of the switch, so its presence has to be
        // collected frame by frame.
        var t = Run(A, B, SceneSwitch.Direction.Forward, _ => faded |= fade.go != null);
        Run(B, A, SceneSwitch.Direction.Backward);

        Assert.True(faded, "the fade did not stand in");
        Assert.Equal(1, t.Completions);
        Assert.False(t.CurlingAtMiddle);
        Assert.Null(t.Capture);
        Assert.Single(Logs.Entries, e => e.Message.StartsWith("Screen flip:", StringComparison.Ordinal));
        Assert.True(A.SceneObject.ActiveSelf && !B.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_overlay_the_switch_fades()
    {
        // The overlay is destroyed and two frames pass before the switch, so that the effect has
        // to find out for itself that there is nothing to curl.
        SceneObject.Destroy(flip.SceneObject);
        Run(2);
        var t = Run(A, B, SceneSwitch.Direction.Forward);
        Assert.Equal(1, t.Completions);
        Assert.Contains(Logs.Entries, e => e.Message == "Screen flip: no curl overlay in the player scene, fading instead");
        Assert.True(B.SceneObject.ActiveSelf && !A.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_flip_still_running_when_the_next_curl_is_prepared_ends_first()
    {
        int first = 0, second = 0;
        flip.PrepareForward(() => { });
        Run(2);
        flip.FlipForward(() => first++, false);
        Run(10);
        var capture = flip.texture;
        // Preparing again must finish the running flip inside this call: its callback fires at
        // once and its capture is freed before a new one is made. The last check, a second later,
        // shows that the cut-off flip does not report its end twice.
        flip.PrepareForward(() => second++);
        Assert.Equal(1, first);
        Assert.True(capture!.IsDestroyed);
        Run(2);
        Assert.Equal(1, second);
        RunSeconds(1f);
        Assert.Equal(1, first);
    }

    [Fact]
    public void An_overlay_destroyed_mid_curl_gives_the_camera_back_and_frees_both_pictures()
    {
        Run(A, B, SceneSwitch.Direction.Forward);
        var camera = A.sceneCamera!.renderCamera!;
        RenderTexture? live = null;
        Texture2D? capture = null;
        Switch.Switch(B, A, SceneSwitch.Direction.Backward, () => { live = flip.renderTexture; capture = flip.texture; }, () => { });
        while (live == null) Host.Step(Frame);
        Host.Step(Frame);
        // One frame later the camera is still bound to the texture, so destroying the overlay now
        // catches it in the state that needs cleaning up.
        Assert.Same(live, camera.Target);

        SceneObject.Destroy(flip.SceneObject);
        // Longer than the 0.1 second wait and the 0.75 second curl together, so anything still
        // pending for the destroyed overlay would have run and logged an error.
        RunSeconds(1.2f);
        Assert.True(live.IsDestroyed);
        Assert.True(capture!.IsDestroyed);
        Assert.Null(camera.Target);
        Assert.True(camera.Enabled);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_page_sound_plays_when_the_curl_starts_from_a_page()
    {
        // Opening the book has not left the sound playing, so hearing it at the first move can be
        // put down to this switch.
        Assert.False(flip.flipSound!.IsPlaying);
        var t = Run(A, B, SceneSwitch.Direction.Forward);
        Assert.True(t.SoundAtFirstMove);
        Assert.Same(ScreenFlip.PageSound, flip.flipSound.Clip);
        Assert.InRange(ScreenFlip.PageSound.Length, 0.3, 0.5);
    }

    /// <summary>
    /// The constructor's Open went through the flip effect with no old page to capture. The cached
    /// effect proves the path taken, and the idle overlay without a texture shows that it ended
    /// properly.
    /// </summary>
    [Fact]
    public void The_first_page_curls_in_without_an_old_page()
    {
        // the book opened on A with its own screen_flip transition: the curl ran and ended
        Assert.Same(A, Player.GetCurrentScene());
        Assert.False(flip.IsCurling);
        Assert.Null(flip.texture);
        Assert.IsType<ScreenFlipEffect>(Switch.effectsCache[typeof(ScreenFlipEffect)]);
    }
}

/// <summary>The page a curl shows is the page alone: the HUD's camera draws nothing into the captured frame.</summary>
public class ScreenFlipCaptureTests : PlayerHostTest
{
    readonly RecordingBackend backend;
    readonly ScreenFlip flip;

    public ScreenFlipCaptureTests()
    {
        // Same setup order as for the curl tests, with a HUD scene added so that there is a second
        // camera drawing over the page.
        backend = SceneRenderer.InstallRecording(1024, 768);
        backend.CanCaptureScreen = true;
        flip = ScreenFlip.Build(Player);
        Open(RootOf(Special(2, "hud", "Hud"), Page(10, "A", ("transition", "screen_flip")), Page(11, "B", ("transition", "screen_flip"))));
    }

    [Theory]
    [InlineData(SceneSwitch.Direction.Forward)]
    [InlineData(SceneSwitch.Direction.Backward)]
    public void The_captured_page_holds_no_hud_and_the_hud_camera_comes_back(SceneSwitch.Direction direction)
    {
        var hudCamera = BookPlayer.Player.SceneCamera(Player.project!.hudScene)!;
        Scene a = SceneNamed("A"), b = SceneNamed("B");
        // A baseline: the HUD camera does draw in normal frames, so its absence later means
        // something.
        Run(10);
        Assert.True(hudCamera.Enabled);
        Assert.Contains(backend.Passes, p => ReferenceEquals(p.Camera, hudCamera));
        bool done = false;
        List<RecordedPass>? captured = null;
        bool hudOnAfterCapture = false;
        Player.sceneSwitch!.Switch(direction == SceneSwitch.Direction.Forward ? a : b, direction == SceneSwitch.Direction.Forward ? b : a,
            direction, null, () => done = true);
        for (int i = 0; i < 300 && !done; i++)
        {
            Host.Step(1 / 60f);
            // Catches the first frame in which a captured texture exists. The passes are copied
            // because the backend's list changes as further frames are drawn.
            if (captured == null && flip.texture != null)
            {
                captured = backend.Passes.ToList();
                hudOnAfterCapture = hudCamera.Enabled;
            }
        }
        Assert.True(done);
        Assert.NotNull(captured);
        // The HUD camera must be missing from the captured frame but enabled again by the end of
        // that same step, so the HUD is left out of one frame and not of the whole curl.
        Assert.DoesNotContain(captured!, p => ReferenceEquals(p.Camera, hudCamera));
        Assert.True(hudOnAfterCapture, "the HUD camera stayed off after the capture");
        Run(2);
        Assert.True(hudCamera.Enabled);
        Assert.Contains(backend.Passes, p => ReferenceEquals(p.Camera, hudCamera));
    }
}
