using System.Numerics;
using BookPlayer.Actions;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace BookPlayer;

/// <summary>
/// Lets the reader spin a node about its local z axis like a wheel: it follows the finger while dragged, coasts
/// on with the finger's velocity slowed by friction, reports the end of the spin and, every frame, how far the
/// wheel stands from its rest angle (0 at rest, 1 half a turn away) to its influence action.
/// </summary>
public sealed class InfluenceRotator : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float RAD_TO_DEG = 57.29578f;
    public const float DEG_TO_RAD = 0.017453292f;
    const float NO_ANGLE = -999f;

    public Node? node;
    public InfluenceAction? action;
    public float friction;
    /// <summary>Radians per frame; positive turns the z angle up.</summary>
    public float angularVelocity;
    public float sleepVelocity;
    public float maxVelocity;
    public float minVelocity;
    public float minForStop;
    public bool dragging;
    public bool dragged;
    /// <summary>This rotator holds one count of the 3D book camera's hand-rotation freeze.</summary>
    public bool cameraMoveFrozen;
    public float startAngle;
    public float previousAngle = NO_ANGLE;
    public Matrix4x4 worldMatrix = Matrix4x4.Identity;

    /// <summary>The progress last reported.</summary>
    public float Progress { get; private set; }

    bool Paused => node?.scene is { paused: true };

    PlayerServices Services => node?.player?.Services ?? PlayerServices.Detached;

    protected override void OnFirstFrame()
    {
        dragging = false;
        dragged = false;
        angularVelocity = sleepVelocity;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (Paused) return;
        FreezeCamera();
        previousAngle = NO_ANGLE;
        angularVelocity = 0f;
        action?.InvokeRelations("Start");
        dragging = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        UnFreezeCamera();
        dragging = false;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (node == null) return;
        worldMatrix = node.transform.WorldToLocal;
        float h = GetHitAngle(e);
        angularVelocity = 0f;
        startAngle = node.localRotation.Z - (float.IsNaN(h) ? 0f : h);
    }

    public void OnDrag(PointerEvent e) => DragStep(GetHitAngle(e), Services.Clock.DeltaTime);

    public void OnEndDrag(PointerEvent e)
    {
        dragging = false;
        dragged = true;
    }

    IHandCameraFreeze? BookCamera => node?.player?.Services.FlipBook as IHandCameraFreeze;

    /// <summary>Holds the 3D book's camera still while the finger spins the wheel (one count at most).</summary>
    public void FreezeCamera() => HandCameraHold.Take(BookCamera, ref cameraMoveFrozen);

    public void UnFreezeCamera() => HandCameraHold.Give(BookCamera, ref cameraMoveFrozen);

    protected override void OnDestroyed() => UnFreezeCamera();

    /// <summary>The finger's angle around the node in degrees: 0 when its ray misses the node's plane.</summary>
    public float GetHitAngle(PointerEvent e)
    {
        if (node == null || e.PressCamera is not { } camera) return 0f;
        var ray = camera.RayFromScreen(e.Position);
        var t = node.transform;
        if (!Collisions.RayPlane(ray, t.Position, -t.Forward, out float distance)) return 0f;
        return HitAngle(ray.Origin + ray.Direction * distance);
    }

    /// <summary>The angle of a world point around the node, in the node's space as it was when the drag began.</summary>
    public float HitAngle(Vector3 world)
    {
        var local = Vector3.Transform(world, worldMatrix);
        return MathF.Atan2(local.Y, local.X) * RAD_TO_DEG;
    }

    /// <summary>One drag step: the wheel takes the finger's angle, and the finger's turn feeds the velocity.</summary>
    public void DragStep(float h, float frameTime)
    {
        if (float.IsNaN(h) || node == null) return;
        var r = node.localRotation;
        node.localRotation = new Vector3(r.X, r.Y, h + startAngle);
        if (previousAngle != NO_ANGLE)
        {
            float delta = previousAngle - h;
            if (delta < 180f) delta += 360f;
            if (delta > 180f) delta -= 360f;
            float ms = frameTime * 1000f;
            float push = ms > 0f ? delta * -5f * DEG_TO_RAD / ms : 0f;
            angularVelocity = push + 0.8f * angularVelocity;
        }
        previousAngle = h;
    }

    protected override void OnFrame()
    {
        if (node == null || node.IsDestroyed || Paused) return;
        Step();
    }

    /// <summary>The coasting step and the progress report of one frame.</summary>
    public void Step()
    {
        if (node == null) return;
        if (!dragging)
        {
            var r = node.localRotation;
            node.localRotation = new Vector3(r.X, r.Y, r.Z + angularVelocity * RAD_TO_DEG);
            if (angularVelocity != sleepVelocity && angularVelocity != 0f) angularVelocity *= friction;
            if (angularVelocity > 0f) angularVelocity = Math.Clamp(angularVelocity, minVelocity, Math.Max(minVelocity, maxVelocity));
            else if (angularVelocity < 0f) angularVelocity = Math.Clamp(angularVelocity, -Math.Max(minVelocity, maxVelocity), -minVelocity);
            if (dragged && MathF.Abs(angularVelocity) < minForStop)
            {
                angularVelocity = 0f;
                dragged = false;
                action?.InvokeRelations("Stop");
            }
        }
        Progress = SpinProgress(node.localRotation.Z);
        action?.UpdateSpinProgress(Progress);
    }

    /// <summary>0 at the rest angle, 1 half a turn away, back to 0 at a full turn.</summary>
    public static float SpinProgress(float zDegrees)
    {
        float a = zDegrees % 360f;
        if (a < 0f) a += 360f;
        return (a > 180f ? 360f - a : a) / 180f;
    }
}
