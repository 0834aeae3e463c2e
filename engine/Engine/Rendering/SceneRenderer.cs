using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The frame renderer: builds the draw list from the live cameras, renderers and overlays and hands it to
/// the backend. Cameras draw in ascending depth (ties in registration order); inside a camera, draws are
/// ordered by sorting order, then render queue, then submission order; overlays draw last, in screen pixels.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    static readonly List<Camera> cameraOrder = [];
    static readonly List<IScreenOverlay> overlayOrder = [];
    static readonly DrawList single = new();

    public SceneRenderer(IRenderBackend backend) { Backend = backend; }

    public IRenderBackend Backend { get; }
    /// <summary>The list of the last frame (kept and reused).</summary>
    public DrawList List { get; } = new();

    /// <summary>What of the screen the last frame changed (the backend redraws only that when it can).</summary>
    public FrameDamage Damage { get; } = new();

    /// <summary>Makes this backend the active one and draws every engine frame through it.</summary>
    public static SceneRenderer Install(IRenderBackend backend)
    {
        var r = new SceneRenderer(backend);
        RenderSystem.Backend = backend;
        EngineRuntime.FrameRenderer = r;
        return r;
    }

    /// <summary>Installs a recording backend (headless tests and tools).</summary>
    public static RecordingBackend InstallRecording(int width = 1024, int height = 768)
    {
        var b = new RecordingBackend(width, height);
        Install(b);
        return b;
    }

    public void Render()
    {
        FrameChanges.BeginDraw();
        try
        {
            Build(List, RenderWorld.Cameras, RenderWorld.Renderers, RenderWorld.Overlays, Backend.ScreenWidth, Backend.ScreenHeight);
            Damage.Compute(List);
            List.Damage = Damage;
            Backend.RenderFrame(List);
        }
        finally { FrameChanges.EndDraw(); }
    }

    /// <summary>Fills list with one pass per enabled camera and one per overlay.</summary>
    public static void Build(DrawList list, IReadOnlyList<Camera> cameras, IReadOnlyList<Renderer> renderers,
        IReadOnlyList<IScreenOverlay> overlays, int screenWidth, int screenHeight)
    {
        list.Clear();
        list.ScreenWidth = screenWidth;
        list.ScreenHeight = screenHeight;
        cameraOrder.Clear();
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsActiveAndEnabled) cameraOrder.Add(cameras[i]);
        // insertion sort: stable and the list is short
        for (int i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && cameraOrder[j].Depth > c.Depth) { cameraOrder[j + 1] = cameraOrder[j]; j--; }
            cameraOrder[j + 1] = c;
        }
        for (int i = 0; i < cameraOrder.Count; i++) AddCameraPass(list, cameraOrder[i], renderers);
        cameraOrder.Clear();

        if (overlays.Count == 0) return;
        overlayOrder.Clear();
        for (int i = 0; i < overlays.Count; i++)
        {
            // stable insertion by order: equal orders keep registration order
            var o = overlays[i];
            int order = o.OverlayOrder, j = overlayOrder.Count;
            while (j > 0 && overlayOrder[j - 1].OverlayOrder > order) j--;
            overlayOrder.Insert(j, o);
        }
        foreach (var o in overlayOrder)
        {
            var pass = list.BeginPass();
            pass.Name = o.GetType().Name;
            pass.Projection = ScreenProjection(screenWidth, screenHeight);
            try { o.Submit(list, screenWidth, screenHeight); }
            catch (Exception e) { Faults.Report($"Overlay {pass.Name} failed", e); }
            list.EndPass();
        }
        overlayOrder.Clear();
    }

    static void AddCameraPass(DrawList list, Camera cam, IReadOnlyList<Renderer> renderers)
    {
        if (cam.Target is { IsDestroyed: true }) return;
        var pass = list.BeginPass();
        pass.Camera = cam;
        pass.Name = cam.SceneObject.Name;
        pass.Target = cam.Target;
        (pass.ViewportX, pass.ViewportY, pass.ViewportWidth, pass.ViewportHeight) = cam.PixelRect;
        pass.Clear = cam.ClearMode;
        pass.Background = cam.Background;
        pass.View = cam.ViewMatrix;
        pass.Projection = cam.ProjectionMatrix;
        int mask = cam.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.Layer)) == 0) continue;
            try { r.Submit(list); }
            catch (Exception e) { Faults.Report($"{r}: submit failed", e); }
        }
        list.EndPass();
    }

    /// <summary>Pixels to clip space, origin bottom left, z from -1000 to 1000.</summary>
    public static Matrix4x4 ScreenProjection(int width, int height) => new(
        2f / Math.Max(1, width), 0, 0, 0,
        0, 2f / Math.Max(1, height), 0, 0,
        0, 0, 1f / 1000f, 0,
        -1, -1, 0, 1);

    internal static void RenderCameraNow(Camera cam)
    {
        var backend = RenderSystem.Backend;
        if (backend == null) return;
        single.Clear();
        single.ScreenWidth = backend.ScreenWidth;
        single.ScreenHeight = backend.ScreenHeight;
        AddCameraPass(single, cam, RenderWorld.Renderers);
        backend.RenderOffscreen(single);
        FrameDamage.OffscreenRendered();
    }
}

/// <summary>Copies of what the screen showed at the end of the last drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>Whether a capture shows the screen: a device backend is installed (headless runs have none).</summary>
    public static bool IsAvailable => RenderSystem.Backend is { CanCaptureScreen: true };

    /// <summary>A device texture of the last drawn frame (opaque); destroy it when done.</summary>
    public static Texture2D CaptureLastFrame()
    {
        var b = RenderSystem.Backend;
        return b != null ? b.CaptureScreen() : new Texture2D(RenderSystem.ScreenWidth, RenderSystem.ScreenHeight) { Name = "screen capture" };
    }

    /// <summary>Pixels of the last drawn frame, rows top-down.</summary>
    public static Color32[] ReadLastFrame()
    {
        var b = RenderSystem.Backend;
        return b != null ? b.ReadScreen() : new Color32[RenderSystem.ScreenWidth * RenderSystem.ScreenHeight];
    }
}
