using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// The camera of a scene; the scene keeps the last one found among its nodes. It makes its own render camera
/// on the layer, depth and clearing rule of the scene's kind, locks the screen orientation when the scene is
/// reset, sets the orthographic size from the zoom, and plays the entrance and exit of popup scenes.
/// </summary>
public class CameraComponent : BaseComponent, IPlayerCamera
{
    public const float DEFAULT_ZOOM = 14.5f;
    public const float POPUP_ZOOM = 17.5f;
    public const float HUD_POPUP_ZOOM = 15.8f;
    public const float FIELD_OF_VIEW = 30f;
    public const string ZOOM_TAG = "zoom-animate";
    public const float POPUP_TIME = 0.5f;
    public const float POPUP_START_Y = -40f;
    public const float HUD_POPUP_START_Y = -36.3f;
    public const float FOLLOW_DIVISOR = 1.107f;

    public Camera? renderCamera;
    public ScreenLock screenOrientation;
    public ScreenLock defaultScreenOrientation;
    public float zoom = -1f;
    public float initialZoom = 1f;
    public Color backgroundColor = Color.Black;
    bool orthographic = true;
    public Vector3 initialCameraPosition;
    public bool positionUpdateRequired;
    IOrientationLock? subscribed;

    /// <summary>The camera that draws the scene, or none.</summary>
    public Camera? RenderCamera => renderCamera;

    public bool isOrthographic
    {
        get => orthographic;
        set
        {
            orthographic = value;
            if (renderCamera != null) renderCamera.Orthographic = value;
        }
    }

    Scene? OwnerScene => node?.scene;
    Scene.Type SceneType => OwnerScene?.type ?? Scene.Type.Scene2D;
    bool IsHudPopupKind => SceneType is Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup;

    public override void Initialize(Hashtable? data)
    {
        base.Initialize(data);
        orthographic = (data.Get<string?>("projection", null) ?? "orthographic") == "orthographic";
        initialZoom = data.GetFloat("zoom", 1f);
        backgroundColor = ToColor(data.GetColor32("background", new Color32(0, 0, 0, 255), 1f));
        if (renderCamera != null || node?.project is { IsAugmentedReality: true }) return;

        var obj = new SceneObject("_Camera", Transform);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        var camera = obj.AddComponent<Camera>();
        camera.ClearMode = ClearMode.Color;
        camera.Orthographic = orthographic;
        camera.FieldOfView = FIELD_OF_VIEW;
        camera.Background = backgroundColor;
        camera.Depth = 1;
        camera.CullingMask = 1;
        renderCamera = camera;

        (int layer, float depth, bool clear) = SceneType switch
        {
            Scene.Type.HUD => (MeshData.HUD_LAYER, 5f, false),
            Scene.Type.HUDPopup => (MeshData.HUD_POPUP_LAYER, 8f, false),
            Scene.Type.HUDFullScreenPopup => (MeshData.HUD_FULLSCREEN_POPUP_LAYER, 8f, false),
            Scene.Type.Popup => (MeshData.POPUP_LAYER, 7f, false),
            _ => (0, 1f, true),
        };
        obj.Layer = layer;
        camera.Depth = depth;
        camera.CullingMask = 1 << layer;
        camera.ClearMode = clear ? ClearMode.Color : ClearMode.Nothing;
        // a 3D page of a shown 3D book draws its objects over the book they stand on
        if (SceneType == Scene.Type.Scene3D && node?.project is { Is3D: true, IsHideBook: false }) camera.ClearMode = ClearMode.DepthOnly;

        var raycaster = obj.AddComponent<Misc.PhysicsRaycaster2D>();
        raycaster.scene = OwnerScene;
        raycaster.eventMask = OwnerPlayer?.raycasterEventMask ?? Misc.PhysicsRaycaster2D.kNoEventMaskSet;

        switch (data.Get<string?>("orientation", "landscape"))
        {
            case "landscape": defaultScreenOrientation = ScreenLock.Landscape; break;
            case "portrait": defaultScreenOrientation = ScreenLock.Portrait; break;
        }
        screenOrientation = defaultScreenOrientation;
    }

    static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public override void Reset()
    {
        zoom = initialZoom;
        screenOrientation = defaultScreenOrientation;
        if (SceneType is not (Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup))
            Services.Orientation.Orientation = defaultScreenOrientation;
        UpdateZoom(false);
    }

    public float Zoom
    {
        get => zoom;
        set
        {
            if (value == zoom) return;
            zoom = value;
            UpdateZoom(false);
        }
    }

    /// <summary>The screen's width and height in pixels (the letterboxed part the book is drawn in).</summary>
    public static (int width, int height) ScreenSize
    {
        get
        {
            var (w, h) = RenderSystem.Backend != null ? (RenderSystem.ScreenWidth, RenderSystem.ScreenHeight) : (Input.ScreenWidth, Input.ScreenHeight);
            var (_, _, lw, lh) = Engine.UI.Letterbox.Fit(w, h);
            return (lw, lh);
        }
    }

    /// <summary>The long side of the screen over the short side.</summary>
    public static float ScreenRatio
    {
        get
        {
            var (w, h) = ScreenSize;
            return (float)Math.Max(w, h) / Math.Max(1, Math.Min(w, h));
        }
    }

    /// <summary>The orthographic size for the zoom, the scene kind and, in portrait, the screen's aspect.</summary>
    public void UpdateZoom(bool animated)
    {
        if (renderCamera == null) return;
        float baseSize = SceneType switch
        {
            Scene.Type.Popup => OwnerScene!.fullscreen ? DEFAULT_ZOOM : POPUP_ZOOM,
            Scene.Type.HUDPopup => HUD_POPUP_ZOOM,
            _ => DEFAULT_ZOOM,
        };
        float size = zoom * baseSize;
        if (!(size > 0f)) return;
        float factor = Services.Orientation.Orientation == ScreenLock.Portrait ? ScreenRatio : 1f;
        var camera = renderCamera;
        Tween.Stop(camera, ZOOM_TAG);
        if (!animated)
        {
            camera.OrthoSize = size * factor;
            return;
        }
        Tween.Value(POPUP_TIME).From(camera.OrthoSize).To(size * factor).OnUpdate(v => camera.OrthoSize = v)
            .Ease(Tween.EaseType.easeInOutQuad).Target(camera).Tags([ZOOM_TAG]).Start();
    }

    /// <summary>Follows a change of the orientation lock; animated while the camera's object is shown.</summary>
    public void OnOrientationChange(ScreenLock orientation) => UpdateZoom(SceneObject.ActiveInHierarchy);

    /// <summary>Turns the camera node's wrapper with the 3D book's camera rig.</summary>
    public void CameraControl_OnRotateCamera(Vector3 rotation)
    {
        if (node?.transform.Parent is { } wrapper) wrapper.LocalEulerAngles = rotation;
        // the same lens as the book's camera, so the page's objects stay where the book lies
        if (renderCamera != null && followedRig?.rayCamera is { } lens) renderCamera.FieldOfView = lens.FieldOfView;
    }

    protected override void OnActivate()
    {
        subscribed = Services.Orientation;
        subscribed.onOrientationChange += OnOrientationChange;
        if (screenOrientation != subscribed.Orientation) UpdateZoom(false);
        // a perspective camera of a 3D scene turns with the 3D book's camera rig
        if (Services.FlipBook?.CameraRig is { } rig && !isOrthographic && SceneType == Scene.Type.Scene3D)
        {
            rig.onRotateCamera += CameraControl_OnRotateCamera;
            followedRig = rig;
        }
    }

    protected override void OnDeactivate()
    {
        if (subscribed != null) subscribed.onOrientationChange -= OnOrientationChange;
        subscribed = null;
        if (followedRig != null) followedRig.onRotateCamera -= CameraControl_OnRotateCamera;
        followedRig = null;
    }

    /// <summary>The 3D book's rig this camera follows while enabled, or none.</summary>
    FlipBook.CameraControl? followedRig;

    protected override void OnDestroyed()
    {
        if (renderCamera != null) Tween.Stop(renderCamera);
    }

    float PopupTime => OwnerScene is { fullscreen: true } ? 0f : POPUP_TIME;

    /// <summary>Brings a popup scene's camera in: the backdrop fades in and, except in the HUD popup scenes, the camera slides up.</summary>
    public void OpenPopup(Action onComplete) => OpenPopupCamera(onComplete);

    void OpenPopupCamera(Action? onComplete)
    {
        var camera = renderCamera;
        if (camera == null)
        {
            onComplete?.Invoke();
            return;
        }
        var backdrop = Services.Popups;
        backdrop?.Bind(camera);
        var t = camera.Transform;
        t.LocalPosition = Vector3.Zero;
        initialCameraPosition = t.Position;
        t.LocalPosition = new Vector3(0, IsHudPopupKind ? HUD_POPUP_START_Y : POPUP_START_Y, 0);
        positionUpdateRequired = true;

        float d = PopupTime;
        if (backdrop != null) backdrop.Alpha = 0f;
        Tween.Value(d).From(0f).To(1f).OnUpdate(a => { if (backdrop != null) backdrop.Alpha = a; })
            .Ease(Tween.EaseType.linear).Target(camera).Start();
        if (IsHudPopupKind) return;
        Tween.Move(camera, d).ToY(0f).Ease(Tween.EaseType.easeOutCirc)
            .OnUpdate(() => positionUpdateRequired = true)
            .OnComplete(() =>
            {
                positionUpdateRequired = true;
                onComplete?.Invoke();
            }).Start();
    }

    /// <summary>Takes a popup scene's camera out: the backdrop fades out and, except in the HUD popup scenes, the camera slides down.</summary>
    public void HidePopup(Action onComplete) => HidePopupCamera(onComplete);

    void HidePopupCamera(Action? onComplete)
    {
        var camera = renderCamera;
        if (camera == null)
        {
            onComplete?.Invoke();
            return;
        }
        var backdrop = Services.Popups;
        initialCameraPosition = camera.Transform.Position;
        positionUpdateRequired = true;
        float d = PopupTime;
        Tween.Value(d).From(backdrop?.Alpha ?? 1f).To(0f).OnUpdate(a => { if (backdrop != null) backdrop.Alpha = a; })
            .Ease(Tween.EaseType.linear).Target(camera).Start();
        if (IsHudPopupKind) return;
        Tween.Move(camera, d).ToY(POPUP_START_Y).Ease(Tween.EaseType.easeInCirc)
            .OnUpdate(() => positionUpdateRequired = true)
            .OnComplete(() =>
            {
                positionUpdateRequired = true;
                backdrop?.Bind(null);
                onComplete?.Invoke();
            }).Start();
    }

    protected override void OnLateFrame()
    {
        if (!positionUpdateRequired) return;
        positionUpdateRequired = false;
        if (IsHudPopupKind || renderCamera == null) return;
        bool fullscreen = OwnerScene is { fullscreen: true };
        Shaders.SetGlobalVector("_PopupClipRect", PopupClipRect(renderCamera.WorldToViewport(initialCameraPosition), fullscreen, ScreenRatio));

        var project = node?.project;
        var follower = !fullscreen ? project?.hudPopupScene?.sceneCamera : project?.hudFullScreenPopupScene?.sceneCamera;
        if (follower?.renderCamera is { } followerCamera)
            followerCamera.Transform.LocalPosition = renderCamera.Transform.LocalPosition / FOLLOW_DIVISOR;
    }

    /// <summary>
    /// The clip rectangle of a popup (x0, y0, x1, y1 in -1..1) around the viewport point of the camera's
    /// resting position, for a screen whose long side is <paramref name="ratio"/> times its short side.
    /// </summary>
    public static Vector4 PopupClipRect(Vector3 restingViewport, bool fullscreen, float ratio)
    {
        float cx = 2f * (restingViewport.X - 0.5f), cy = 2f * (restingViewport.Y - 0.5f);
        float w, h;
        if (fullscreen)
        {
            w = 1f - (1f - 5.3333335f / ratio);
            h = 1f;
        }
        else
        {
            const float k = 0.82857144f;
            w = k - (1f - 1.3333334f / ratio) * k;
            h = k;
        }
        return new Vector4(cx - w, cy - h, cx + w, cy + h);
    }
}
