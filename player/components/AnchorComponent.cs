using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// Keeps a node near one edge of the screen on screens whose aspect differs from 16:9 (and, with "safe_area",
/// clear of a notch inset): the node is put at its authored position, then shifted along one axis by an
/// amount that grows with the aspect's difference, weighted by "zoom".
/// </summary>
public class AnchorComponent : BaseComponent
{
    public const float SHIFT = 26f;
    public const float WIDE = 16f / 9f;
    public const float SAFE_INSET = 40f;

    public string? side;
    public float zoom;
    public bool safeAreaEnabled;
    public Rect safeArea;
    IOrientationLock? subscribed;

    CameraComponent? SceneCamera => node?.scene?.sceneCamera;

    public override void Initialize(Hashtable? data)
    {
        side = data.Get<string?>("side", null);
        zoom = data.GetFloat("zoom", 0f);
        safeAreaEnabled = data.Get("safe_area", false);
    }

    public override void Reset()
    {
        if (SceneCamera is { } camera) UpdatePosition(camera.screenOrientation);
    }

    /// <summary>
    /// The screen's rectangle less 40 pixels on both sides when asked for and the platform's safe area starts
    /// right of the screen's left edge; always the full height.
    /// </summary>
    public static Rect GetSafeArea(bool enabled)
    {
        var (w, h) = CameraComponent.ScreenSize;
        float inset = enabled && SafeArea.Rect.X > 0 ? SAFE_INSET : 0f;
        return new Rect(inset, 0, w - 2 * inset, h);
    }

    /// <summary>The world point of a screen point (pixels, depth 0) seen through the scene camera.</summary>
    internal static Vector3 World(Camera camera, float x, float y) => camera.ScreenToWorld(new Vector3(x, y, 0));

    /// <summary>Puts the node at its authored position, then shifts it toward or away from its edge.</summary>
    public void UpdatePosition(ScreenLock orientation)
    {
        if (side == null || zoom == 0f || node == null) return;
        safeArea = GetSafeArea(safeAreaEnabled);
        var t = node.transform;
        t.LocalPosition = node.data.Get("position", Vector3.Zero);
        var p = t.Position;

        float l = MathF.Max(safeArea.Width, safeArea.Height), s = MathF.Min(safeArea.Width, safeArea.Height);
        float d = SHIFT * (1f - (s > 0 ? l / s : 1f) / 1.7777778f);
        var v = Vector3.Zero;
        if (orientation == ScreenLock.Landscape) v.X = d; else v.Y = -d;

        var e = Vector3.Zero;
        var camera = SceneCamera?.renderCamera;
        var (screenWidth, _) = CameraComponent.ScreenSize;
        switch (side)
        {
            case "left":
                v.Y = 0;
                if (camera != null) e = World(camera, safeArea.X, 0) - World(camera, 0, 0);
                break;
            case "right":
                v.Y = 0;
                v.X = -v.X;
                if (camera != null) e = World(camera, safeArea.XMax, 0) - World(camera, screenWidth, 0);
                break;
            case "top":
                v.X = 0;
                break;
            case "bottom":
                v.X = 0;
                v.Y = -v.Y;
                break;
        }
        t.Position = p + v * zoom + e;
    }

    protected override void OnActivate()
    {
        if (SceneCamera == null) return;
        subscribed = Services.Orientation;
        subscribed.onOrientationChange += UpdatePosition;
        UpdatePosition(subscribed.Orientation);
    }

    protected override void OnDeactivate()
    {
        if (subscribed != null) subscribed.onOrientationChange -= UpdatePosition;
        subscribed = null;
    }

    protected override void OnFrame()
    {
        if (!safeAreaEnabled || zoom == 0f || side == null) return;
        if (!GetSafeArea(true).Equals(safeArea) && SceneCamera != null) UpdatePosition(Services.Orientation.Orientation);
    }
}
