using Engine;
using Engine.UI;

namespace BookPlayer.Popups;

/// <summary>A board's own drawing layer on the popup canvas: a nested canvas drawn by the camera the popup canvas follows.</summary>
public class PopupLayer : Behaviour
{
    public Canvas? canvas;

    Canvas? root;

    /// <summary>Sizes the layer so that its 1024 × 768 box fills the frame of the popup scene, as the scene's own page box does.</summary>
    public void Fit(Scene? scene)
    {
        float s = scene is { fullscreen: false } ? Components.CameraComponent.DEFAULT_ZOOM / Components.CameraComponent.POPUP_ZOOM : 1f;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }

    protected override void OnActivate() => Follow();

    protected override void OnLateFrame() => Follow();

    void Follow()
    {
        if (canvas == null) return;
        root ??= Transform.Parent == null ? null : FindRoot(Transform.Parent);
        var camera = root?.Camera;
        if (!ReferenceEquals(canvas.Camera, camera)) canvas.Camera = camera;
    }

    static Canvas? FindRoot(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { OverrideSorting: false } c && t.Parent == null) return c;
        return null;
    }
}
