using System.Numerics;
using Engine;
using Engine.UI;

namespace BookPlayer.Popups;

/// <summary>
/// A board's own drawing layer on the popup canvas: a nested canvas drawn by the camera the popup canvas follows.
/// A layer given its popup scene stays with that scene while the popup's camera slides in and out, as the
/// scene's own meshes do; it shows nothing until it has been placed for the frame.
/// </summary>
public class PopupLayer : Behaviour
{
    public Canvas? canvas;

    /// <summary>The popup scene whose camera moves the layer, or none (the layer stays in front of the camera).</summary>
    public Scene? scene;

    Canvas? root;
    CanvasGroup? group;

    /// <summary>Sizes the layer so that its 1024 × 768 box fills the frame of the popup scene, as the scene's own page box does; the layer then follows the scene.</summary>
    public void Fit(Scene? scene)
    {
        float s = scene is { fullscreen: false } ? Components.CameraComponent.DEFAULT_ZOOM / Components.CameraComponent.POPUP_ZOOM : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        Follow(scene);
    }

    /// <summary>Keeps the layer where the scene's camera looks at rest; it is hidden until placed for a frame.</summary>
    public void Follow(Scene? scene)
    {
        this.scene = scene;
        if (scene == null) return;
        group ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
    }

    protected override void OnActivate()
    {
        FindCamera();
        if (scene != null && group != null) group.Alpha = 0f;
    }

    protected override void OnLateFrame()
    {
        FindCamera();
        Place();
    }

    void FindCamera()
    {
        if (canvas == null) return;
        root ??= Transform.Parent == null ? null : FindRoot(Transform.Parent);
        var camera = root?.Camera;
        if (!ReferenceEquals(canvas.Camera, camera)) canvas.Camera = camera;
    }

    void Place()
    {
        if (scene == null || Transform is not RectTransform rt) return;
        var offset = Vector2.Zero;
        bool ready = RestOffset(out var rest);
        if (ready) offset = rest;
        if (rt.AnchoredPosition != offset) rt.AnchoredPosition = offset;
        if (group != null && group.Alpha != (ready ? 1f : 0f)) group.Alpha = ready ? 1f : 0f;
    }

    /// <summary>
    /// How far the scene's resting view lies from the centre of the popup canvas this frame, in the units of the
    /// layer's parent; false while the popup canvas is not drawn by the scene's camera.
    /// </summary>
    public bool RestOffset(out Vector2 offset)
    {
        offset = Vector2.Zero;
        var sceneCamera = scene?.sceneCamera;
        var camera = sceneCamera?.RenderCamera;
        if (sceneCamera == null || camera == null || root == null || !ReferenceEquals(root.Camera, camera) || Transform.Parent is not { } parent) return false;
        var moved = sceneCamera.initialCameraPosition - camera.Transform.Position;
        var local = parent.InverseTransformVector(moved);
        offset = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// Where a world point of a popup scene is drawn this frame, in the local units of <paramref name="space"/> (a
    /// rectangle under the popup canvas). The popup canvas is placed in front of its camera when it is drawn, so
    /// its place from the start of the frame is corrected by the camera's move since; false while the popup
    /// canvas is not drawn by the scene's camera.
    /// </summary>
    public static bool WorldToCanvas(Scene? scene, Transform space, Vector3 world, out Vector3 local)
    {
        local = Vector3.Zero;
        var camera = scene?.sceneCamera?.RenderCamera;
        var root = FindRoot(space);
        if (camera == null || root == null || !ReferenceEquals(root.Camera, camera)) return false;
        var drawnAt = camera.Transform.Position + camera.Transform.Forward * root.PlaneDistance;
        local = space.InverseTransformPoint(world + root.Transform.Position - drawnAt);
        return true;
    }

    static Canvas? FindRoot(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { OverrideSorting: false } c && t.Parent == null) return c;
        return null;
    }
}
