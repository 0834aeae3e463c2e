using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws the renderers of the layers in its culling mask into the screen or a render texture.
/// Screen coordinates are pixels with the origin at the bottom left of the target; viewport coordinates
/// are 0..1 over the camera's rectangle; the z of both is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    float? aspect;
    bool _orthographic = true;
    float _orthoSize = 5f;
    float _fieldOfView = 60f;
    float _nearClip = 0.3f;
    float _farClip = 1000f;
    int _cullingMask = -1;
    float _depth;
    ClearMode _clearMode = ClearMode.Color;
    Color _background = Color.Black;
    RenderTexture? _target;
    Vector4 _viewport = new(0, 0, 1, 1);

    public bool Orthographic { get => _orthographic; set { if (_orthographic == value) return; _orthographic = value; FrameChanges.MarkChanged(); } }
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthoSize { get => _orthoSize; set { if (_orthoSize == value) return; _orthoSize = value; FrameChanges.MarkChanged(); } }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set { if (_fieldOfView == value) return; _fieldOfView = value; FrameChanges.MarkChanged(); } }
    public float NearClip { get => _nearClip; set { if (_nearClip == value) return; _nearClip = value; FrameChanges.MarkChanged(); } }
    public float FarClip { get => _farClip; set { if (_farClip == value) return; _farClip = value; FrameChanges.MarkChanged(); } }
    /// <summary>Bit n set: layer n is drawn.</summary>
    public int CullingMask { get => _cullingMask; set { if (_cullingMask == value) return; _cullingMask = value; FrameChanges.MarkChanged(); } }
    /// <summary>Cameras draw in ascending depth; equal depths keep their registration order.</summary>
    public float Depth { get => _depth; set { if (_depth == value) return; _depth = value; FrameChanges.MarkChanged(); } }
    public ClearMode ClearMode { get => _clearMode; set { if (_clearMode == value) return; _clearMode = value; FrameChanges.MarkChanged(); } }
    public Color Background { get => _background; set { if (_background == value) return; _background = value; FrameChanges.MarkChanged(); } }
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? Target { get => _target; set { if (ReferenceEquals(_target, value)) return; _target = value; FrameChanges.MarkChanged(); } }
    /// <summary>Normalised rectangle of the target the camera draws into: x, y (bottom left), width, height.</summary>
    public Vector4 Viewport { get => _viewport; set { if (_viewport == value) return; _viewport = value; FrameChanges.MarkChanged(); } }

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } a) return a;
            var (_, _, w, h) = PixelRect;
            return h > 0 ? (float)w / h : 1f;
        }
        set { aspect = value; FrameChanges.MarkChanged(); }
    }

    public void ResetAspect() => aspect = null;

    /// <summary>
    /// A camera that only clears the screen behind everything else (drawn first, culling no layer in): scenes and
    /// canvases that draw their own layers are then drawn once a frame, not again beneath.
    /// </summary>
    public static Camera Backdrop(string name, Color background, float depth)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Background = background;
        camera.Depth = depth;
        camera.CullingMask = 0;
        return camera;
    }

    public int TargetWidth => Target?.Width ?? RenderSystem.ScreenWidth;
    public int TargetHeight => Target?.Height ?? RenderSystem.ScreenHeight;

    /// <summary>The camera's rectangle in target pixels (x, y from the bottom left, width, height).</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            int tw = TargetWidth, th = TargetHeight, ox = 0, oy = 0;
            // on the screen, inside the letterboxed part
            if (Target == null) (ox, oy, tw, th) = Engine.UI.Letterbox.Fit(tw, th);
            var v = Viewport;
            int x = (int)MathF.Round(Math.Clamp(v.X, 0, 1) * tw);
            int y = (int)MathF.Round(Math.Clamp(v.Y, 0, 1) * th);
            int x1 = (int)MathF.Round(Math.Clamp(v.X + v.Z, 0, 1) * tw);
            int y1 = (int)MathF.Round(Math.Clamp(v.Y + v.W, 0, 1) * th);
            return (ox + x, oy + y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
        }
    }

    /// <summary>Camera to world, without scale.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(CameraToWorld, out var v) ? v : Matrix4x4.Identity;

    /// <summary>Projection to GL clip space (z from -1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, a = Aspect;
            if (f - n == 0) f = n + 1e-3f;
            if (Orthographic)
            {
                float hh = OrthoSize != 0 ? OrthoSize : 1e-6f, hw = hh * a;
                return new Matrix4x4(
                    1 / hw, 0, 0, 0,
                    0, 1 / hh, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                1 / (t * a), 0, 0, 0,
                0, 1 / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = clip.W != 0 ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 view;
        if (Orthographic) view = new Vector3(nx * OrthoSize * Aspect, ny * OrthoSize, z);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(nx * t * Aspect * z, ny * t * z, z);
        }
        return Vector3.Transform(view, CameraToWorld);
    }

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var (x, y, w, h) = PixelRect;
        return new Vector3(x + viewport.X * w, y + viewport.Y * h, viewport.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var (x, y, w, h) = PixelRect;
        return new Vector3(w > 0 ? (screen.X - x) / w : 0, h > 0 ? (screen.Y - y) / h : 0, screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray RayFromScreen(Vector2 screen)
    {
        var near = ScreenToWorld(new Vector3(screen, NearClip));
        var far = ScreenToWorld(new Vector3(screen, Orthographic ? NearClip + 1 : FarClip));
        return new Ray(near, far - near);
    }

    /// <summary>Draws this camera once, now, into its render texture (cameras that draw to the screen are
    /// drawn with the frame).</summary>
    public void RenderNow()
    {
        if (Target == null) { RenderLog.Warning($"{this}: RenderNow needs a target render texture"); return; }
        SceneRenderer.RenderCameraNow(this);
    }

    protected internal override void OnActivate() => RenderWorld.Add(this);
    protected internal override void OnDeactivate() => RenderWorld.Remove(this);
}
