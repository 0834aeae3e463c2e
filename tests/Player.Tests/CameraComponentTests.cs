/*
 * Checks how a scene's camera component configures its render camera, zooms it and moves it for
 * popups. The Camera helper installs a recording renderer with a chosen screen size, builds a
 * one-scene book whose only node holds the camera data, and returns the scene's camera. Tests then
 * call Reset, UpdateZoom, OpenPopup or HidePopup and read the result from the render camera, the
 * running tweens or a shader global. Animated cases also have to step Host, because their results
 * come over several frames. The constructor places a recording backdrop in the player's services,
 * which the popup tests read back.
 */
using Engine.Rendering;

namespace Player.Tests;

public class CameraComponentTests : ComponentTest
{
    sealed class Backdrop : IPopupBackdrop
    {
        public Camera? Bound;
        public readonly List<Camera?> Binds = new();
        public float Alpha { get; set; } = 1f;
        /// <summary>
        /// Bound holds just the latest camera, while Binds keeps each call, null included. An empty
        /// Binds therefore means the backdrop was left alone, which a null Bound could not show.
        /// </summary>
        public void Bind(Camera? camera) { Bound = camera; Binds.Add(camera); }
    }

    readonly Backdrop backdrop = new();

    public CameraComponentTests() => Player.Services.Popups = backdrop;

    /// <summary>
    /// Null data becomes an empty table, so the component falls back on its own defaults. The
    /// helper does not call Reset, so tests that need the computed size call it themselves.
    /// </summary>
    CameraComponent Camera(string sceneType, OrderedHashtable? data = null, bool fullscreen = false, int width = 1920, int height = 1080)
    {
        // The screen size has to be in place before the scene is built on it. This replaces the
        // render backend, and the base class puts the earlier one back in Dispose.
        SceneRenderer.InstallRecording(width, height);
        var scene = BuildScene(sceneType, fullscreen, NodeWith(2, Components(("camera", data ?? T()))));
        return scene.sceneCamera!;
    }

    // scene kind, full screen, zoom, orientation, screen → orthographic size
    [Theory]
    [InlineData("scene2d", false, 1f, "landscape", 1920, 1080, 14.5f)]
    [InlineData("scene2d", false, 2f, "landscape", 1024, 768, 29f)]
    [InlineData("scene2d", false, 1f, "portrait", 1080, 1920, 14.5f * 1920f / 1080f)]
    [InlineData("popup", false, 1f, "landscape", 1920, 1080, 17.5f)]
    [InlineData("popup", true, 1f, "landscape", 1920, 1080, 14.5f)]
    [InlineData("hud_popup", false, 1f, "landscape", 1920, 1080, 15.8f)]
    [InlineData("hud", false, 1f, "landscape", 1920, 1080, 14.5f)]
    public void The_orthographic_size_follows_zoom_scene_kind_and_portrait_aspect(string type, bool fullscreen, float zoom, string orientation, int w, int h, float size)
    {
        // The player's own lock is turned to portrait before the scene exists, to agree with the
        // portrait key in the camera data. The expected size is then 14.5 * 1920 / 1080, about
        // 25.78, whereas the landscape rows do not depend on the aspect: zoom 2 at 1024 by 768 is
        // simply 2 * 14.5 = 29.
        if (orientation == "portrait") Player.Services.Orientation.Orientation = ScreenLock.Portrait;
        var camera = Camera(type, T(("zoom", zoom), ("orientation", orientation)), fullscreen, w, h);
        camera.Reset();
        Assert.Equal(size, camera.renderCamera!.OrthoSize, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_zoom_of_zero_or_less_leaves_the_size_alone(float zoom)
    {
        var camera = Camera("scene2d", T(("zoom", zoom)));
        // 7 is a marker that differs from the 14.5 of zoom 1, so finding it again after Reset
        // shows that no size was written.
        camera.renderCamera!.OrthoSize = 7f;
        camera.Reset();
        Assert.Equal(7f, camera.renderCamera.OrthoSize);
        // For both rows the expected value equals the input: the zoom is kept as authored, not
        // clamped, even though it is not applied.
        Assert.Equal(-3f == zoom ? -3f : 0f, camera.Zoom);
    }

    // scene kind → layer, culling mask, depth, clears
    [Theory]
    [InlineData("hud", 10, 1024, 5f, false)]
    [InlineData("hud_popup", 11, 2048, 8f, false)]
    [InlineData("hud_fullscreen_popup", 14, 16384, 8f, false)]
    [InlineData("popup", 9, 512, 7f, false)]
    [InlineData("scene2d", 0, 1, 1f, true)]
    [InlineData("mainmenu", 0, 1, 1f, true)]
    public void Each_scene_kind_draws_its_own_layer_at_its_depth(string type, int layer, int mask, float depth, bool clears)
    {
        var camera = Camera(type, T(("background", new Color32(10, 20, 30, 0))));
        var render = camera.renderCamera!;
        Assert.Equal("_Camera", render.SceneObject.Name);
        // The mask is the single bit of the layer, 1 << layer: layer 10 gives 1024 and layer 14
        // gives 16384. Changing a layer means changing its mask with it.
        Assert.Equal((layer, mask, depth), (render.SceneObject.Layer, render.CullingMask, render.Depth));
        Assert.Equal(clears ? ClearMode.Color : ClearMode.Nothing, render.ClearMode);
        // The authored background has alpha 0, yet the camera's background must come out opaque.
        Assert.Equal(1f, render.Background.a);
    }

    [Fact]
    public void The_render_camera_carries_the_scene_raycaster_with_the_players_event_mask()
    {
        // Set before the camera is built, so that the value is there when the raycaster is
        // created.
        Player.raycasterEventMask = 0b1010;
        var camera = Camera("hud");
        var raycaster = camera.renderCamera!.GetComponent<BookPlayer.Misc.PhysicsRaycaster2D>()!;
        Assert.Same(camera.node!.scene, raycaster.scene);
        Assert.Equal(0b1010, raycaster.eventMask);
        Assert.Same(camera.renderCamera, ((IPlayerCamera)camera).RenderCamera);
    }

    [Fact]
    public void The_orientation_lock_is_the_players_own()
    {
        var seen = new List<ScreenLock>();
        Action<ScreenLock> note = seen.Add;
        Player.Services.Orientation.onOrientationChange += note;
        Player.Services.Orientation.Orientation = ScreenLock.Portrait;
        Assert.Equal(ScreenOrientationManager.ScreenOrientation.Portrait, Player.screenOrientationManager!.Orientation);
        // The link works both ways: the change above went from the service to the player's
        // manager, and this one goes from the manager back to the service's listeners.
        Player.screenOrientationManager.Orientation = ScreenOrientationManager.ScreenOrientation.Landscape;
        Player.Services.Orientation.onOrientationChange -= note;
        // Made after the listener is removed, so the recorded list must stay at two entries.
        Player.Services.Orientation.Orientation = ScreenLock.Portrait;
        Assert.Equal(new[] { ScreenLock.Portrait, ScreenLock.Landscape }, seen);
    }

    [Theory]
    [InlineData("orthographic", "landscape", true, ScreenLock.Landscape, 14.5f)]
    [InlineData("perspective", "portrait", false, ScreenLock.Portrait, 14.5f * 1920 / 1080)]
    [InlineData("ortho", "auto", false, ScreenLock.Unknown, 14.5f)]
    public void Projection_and_orientation_keys(string projection, string orientation, bool ortho, ScreenLock lockTo, float size)
    {
        // The screen stays 1920 by 1080 in each row, yet the portrait row expects the same 14.5 *
        // 1920 / 1080 as a 1080 by 1920 screen. "ortho" is not accepted as a short form of
        // "orthographic", and "auto" leaves the lock Unknown.
        var camera = Camera("scene2d", T(("projection", projection), ("orientation", orientation)));
        Assert.Equal(ortho, camera.renderCamera!.Orthographic);
        Assert.Equal(30f, camera.renderCamera.FieldOfView);
        camera.Reset();
        Assert.Equal(lockTo, Player.Services.Orientation.Orientation);
        // the orthographic size is computed for perspective cameras too
        Assert.Equal(size, camera.renderCamera.OrthoSize, 3);
    }

    [Fact]
    public void A_second_animated_zoom_stops_the_first()
    {
        var camera = Camera("scene2d");
        camera.Reset();
        camera.zoom = 2f;
        camera.UpdateZoom(true);
        // Lets the first zoom get under way, so that the second one has a running tween to stop.
        Host.Run(10);
        camera.zoom = 0.5f;
        camera.UpdateZoom(true);
        // Only the first "listed" entries of the returned array count. A stopped tween may still
        // be among them, so the filter checks the stop flag as well as the tag.
        Assert.Equal(1, Tween.GetTweens(out int listed).Take(listed).Count(t => t is { stop: false } && t.HasTag(CameraComponent.ZOOM_TAG)));
        Host.RunFor(1f);
        // The second zoom wins: 14.5 * 0.5 = 7.25.
        Assert.Equal(7.25f, camera.renderCamera!.OrthoSize, 3);
    }

    [Theory]
    [InlineData(false, -0.621f, -0.829f, 0.621f, 0.829f)]
    [InlineData(true, -3f, -1f, 3f, 1f)]
    public void The_clip_rectangle_on_a_wide_screen(bool fullscreen, float x0, float y0, float x1, float y1)
    {
        // The result packs the minimum corner in X and Y and the maximum corner in Z and W. With
        // the popup at the middle of the view, (0.5, 0.5), the rectangle is symmetric about zero.
        var r = CameraComponent.PopupClipRect(new Vector3(0.5f, 0.5f, 10), fullscreen, 16f / 9f);
        Assert.Equal(x0, r.X, 3);
        Assert.Equal(y0, r.Y, 3);
        Assert.Equal(x1, r.Z, 3);
        Assert.Equal(y1, r.W, 3);
    }

    [Fact]
    public void A_full_screen_popup_opens_and_closes_within_the_call()
    {
        var camera = Camera("popup", fullscreen: true);
        int opened = 0, closed = 0;
        camera.OpenPopup(() => opened++);
        Assert.Equal(1, opened);
        Assert.Equal((1f, 0f), (backdrop.Alpha, camera.renderCamera!.Transform.LocalPosition.Y));
        Assert.Same(camera.renderCamera, backdrop.Bound);

        camera.HidePopup(() => closed++);
        Assert.Equal((1, 0f, -40f), (closed, backdrop.Alpha, camera.renderCamera.Transform.LocalPosition.Y));
        Assert.Null(backdrop.Bound);
        // Extra frames would expose a late second callback from a tween left running.
        Host.Run(40);
        Assert.Equal((1, 1), (opened, closed));
    }

    [Fact]
    public void A_windowed_popup_slides_in_over_half_a_second_publishing_its_clip_rectangle()
    {
        var camera = Camera("popup");
        // The slide plays over frames, so the camera and its scene are made active first; the
        // full-screen case finishes within the call and does without this.
        camera.SceneObject.SetActive(true);
        camera.node!.scene!.SceneObject.SetActive(true);
        int opened = 0;
        camera.OpenPopup(() => opened++);
        Assert.Equal(-40f, camera.renderCamera!.Transform.LocalPosition.Y);
        Host.RunFor(0.25f);
        Assert.Equal(0, opened);
        var moving = Shaders.GetGlobalVector("_PopupClipRect");
        // Brings the total to 0.65 seconds, past the end of the half-second slide.
        Host.RunFor(0.4f);
        Assert.Equal(1, opened);
        Assert.Equal(0f, camera.renderCamera.Transform.LocalPosition.Y, 4);
        var resting = Shaders.GetGlobalVector("_PopupClipRect");
        Assert.Equal(0.829f, resting.W, 3);
        // While the camera is still below its resting height, what it shows appears higher on the
        // screen, so the top edge W is above its resting 0.829.
        Assert.True(moving.W > resting.W, "the rectangle rides with the popup while it slides");
    }

    [Fact]
    public void A_hud_popup_camera_starts_lower_and_never_calls_back()
    {
        var camera = Camera("hud_popup");
        int calls = 0;
        camera.OpenPopup(() => calls++);
        Assert.Equal(-36.3f, camera.renderCamera!.Transform.LocalPosition.Y, 4);
        camera.HidePopup(() => calls++);
        Host.RunFor(1f);
        Assert.Equal(0, calls);
        Assert.Equal(-36.3f, camera.renderCamera.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Without_a_render_camera_the_popup_moves_call_back_at_once()
    {
        var camera = Camera("popup");
        SceneObject.DestroyImmediate(camera.renderCamera!.SceneObject);
        // The field is cleared as well as the object destroyed, so the component sees a plain
        // null.
        camera.renderCamera = null;
        int calls = 0;
        camera.OpenPopup(() => calls++);
        camera.HidePopup(() => calls++);
        Assert.Equal(2, calls);
        Assert.Empty(backdrop.Binds);
    }
}
