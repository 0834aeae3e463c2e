using System.Numerics;
using BookPlayer.Actions;
using BookPlayer.Components;
using Engine;
using Engine.UI;

namespace BookPlayer;

/// <summary>What a drag handle asks of the 3D book's camera: a counter that holds it still while above 0.</summary>
public interface IHandCameraFreeze
{
    int freezeMoveByHand { get; set; }
}

/// <summary>The one count of the book camera's freeze a finger's holder (a drag, a wheel, a mask) may take.</summary>
public static class HandCameraHold
{
    /// <summary>Takes the count when the holder holds none and there is a camera.</summary>
    public static void Take(IHandCameraFreeze? camera, ref bool held)
    {
        if (held || camera == null) return;
        camera.freezeMoveByHand++;
        held = true;
    }

    /// <summary>Gives the count back when the holder holds one (to the camera, when there still is one).</summary>
    public static void Give(IHandCameraFreeze? camera, ref bool held)
    {
        if (!held) return;
        if (camera != null) camera.freezeMoveByHand--;
        held = false;
    }
}

/// <summary>
/// Lets the reader drag a node with a finger for one drag action: follows the pointer (in the page plane, or at a
/// depth sliding toward the drop target under a perspective camera), keeps the node in the action's drag area,
/// and offers the drop to every drag action of the node.
/// </summary>
public class DragAndDrop : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string MOVE_TAG = "drag-and-drop";

    public int index;
    public Node? node;
    public DragAction? dragAction;
    public Vector3 startPosition;
    public Vector3 endPosition;
    public TapZoneComponent? area;
    public bool cameraMoveFrozen;
    /// <summary>The area's rectangle in world units: x, y of the lower left corner, width, height.</summary>
    public Vector4 dragArea;
    public Vector3 deltaPosition;

    public bool dragging { get; set; }

    protected override void OnFirstFrame()
    {
        if (area != null)
        {
            var scale = area.Transform.LossyScale;
            var centre = area.Transform.Position;
            float w = 10 * scale.X, h = 10 * scale.Y;
            dragArea = new Vector4(centre.X - w / 2, centre.Y - h / 2, w, h);
        }
        dragging = false;
    }

    bool Paused => node?.scene is { paused: true };

    public void OnPointerDown(PointerEvent e)
    {
        if (Paused || node == null) return;
        FreezeCamera();
        deltaPosition = e.WorldPosition - node.transform.Position;
    }

    public void OnPointerUp(PointerEvent e) => UnFreezeCamera();

    public void OnBeginDrag(PointerEvent e)
    {
        if (node == null || dragAction == null) return;
        foreach (var other in SceneObject.GetComponents<DragAndDrop>())
            if (other != this && other.dragging) return;
        dragging = true;
        dragAction.DragStart(this, node);
        Tween.Stop(node.transform, MOVE_TAG);
    }

    public void OnDrag(PointerEvent e)
    {
        var cam = e.PressCamera;
        if (!dragging || cam == null) return;
        Drag(cam.RayFromScreen(e.Position), cam.Transform.Position);
    }

    /// <summary>One drag step for the pointer ray <paramref name="ray"/> of a camera at <paramref name="c"/>.</summary>
    public void Drag(Ray ray, Vector3 c)
    {
        if (node == null || dragAction == null) return;
        var d = deltaPosition;
        var startRay = Vector3.Normalize(startPosition + d - c);
        var endRay = Vector3.Normalize(endPosition + d - c);
        var p = ray.Origin + ray.Direction;
        var ps = c + startRay;
        var pe = c + endRay;
        float den = (pe - p).Length();
        float t = den == 0 ? 1 : Math.Clamp((ps - p).Length() / den, 0f, 1f);
        float ds = (startPosition + d - c).Length(), de = (endPosition + d - c).Length();
        float depth = Math.Clamp(ds + (de - ds) * t, MathF.Min(ds, de), MathF.Max(ds, de));
        var x = ray.Origin + ray.Direction * depth - d;
        if (!IsFinite(x)) return;

        if (area != null && (x.X < dragArea.X || x.X > dragArea.X + dragArea.Z || x.Y < dragArea.Y || x.Y > dragArea.Y + dragArea.W))
        {
            x.X = Math.Clamp(x.X, dragArea.X, dragArea.X + dragArea.Z);
            x.Y = Math.Clamp(x.Y, dragArea.Y, dragArea.Y + dragArea.W);
        }
        else
        {
            dragAction.InvokeRelations("OnDrag", node);
        }
        if (node.scene is not { type: Scene.Type.Scene3D }) x.Z = 0;
        node.transform.Position = x;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void OnEndDrag(PointerEvent e)
    {
        if (dragging) CompleteDragging();
    }

    /// <summary>Ends the drag: the first drag action of the node that accepts the drop takes it, else this one.</summary>
    public void CompleteDragging()
    {
        if (!dragging || node == null) return;
        dragging = false;
        UnFreezeCamera();
        var current = node.transform.Position;
        foreach (var handle in SceneObject.GetComponents<DragAndDrop>())
        {
            if (handle.dragAction == null || handle.node == null || !handle.dragAction.IsValidDropPosition(current)) continue;
            handle.dragAction.DragComplete(handle, handle.node, handle.startPosition, current);
            return;
        }
        dragAction?.DragComplete(this, node, startPosition, current);
    }

    IHandCameraFreeze? Camera => node?.player?.Services.FlipBook as IHandCameraFreeze;

    public void FreezeCamera() => HandCameraHold.Take(Camera, ref cameraMoveFrozen);

    public void UnFreezeCamera() => HandCameraHold.Give(Camera, ref cameraMoveFrozen);

    protected override void OnDestroyed() => UnFreezeCamera();
}
