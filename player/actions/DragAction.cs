/*
 * Start records where the target nodes stand and puts a drag handle on each one that has a mesh;
 * DragStart and DragComplete then take a handle and its node for each drag. A drop either snaps to
 * the target, returns to its recorded place or, with an area, stays put. The first snap to finish
 * ends the run for all targets, since Complete calls StopPlaying, which removes the remaining
 * handles and forgets the recorded positions. Each handle counts as one collider user of its mesh
 * and must give that back exactly once.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// The drag-and-drop puzzle of a page: targets dropped near the target point snap onto it and complete the action,
/// others go back to where the run began; with a drag area every drop is reported where it lands.
/// </summary>
public class DragAction : BaseAction
{
    public Vector3 targetVector;
    public float minDistance = 1f;
    public Vector3[]? startPosition;
    /// <summary>
    /// Used for the return move, so a node goes back to its place relative to its parent.
    /// </summary>
    public Vector3[]? startLocalPosition;
    public DragAndDrop?[]? dragAndDrops;
    public TapZoneComponent? area;
    /// <summary>
    /// Stays -1 when the key is missing or not an integer, which leaves the action without an area.
    /// </summary>
    int areaId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        targetVector = data["target_vector"] is Vector3 v ? v : Vector3.Zero;
        minDistance = data.GetFloat("min_distance", 1f);
        areaId = data["area_object_id"] is int id ? id : -1;
    }

    public override void Prepare()
    {
        base.Prepare();
        // the area's node may come after the action in the book, so it is looked up once everything exists
        area = areaId >= 0 && project?.references.GetValueOrDefault(areaId) is BaseBehaviour holder
            ? holder.SceneObject.GetComponent<TapZoneComponent>()
            : null;
    }

    public override void Start()
    {
        // A non-null array means a run is active; starting again would add second handles and
        // count the colliders twice.
        if (dragAndDrops != null) return;
        if (startPosition == null)
        {
            startPosition = new Vector3[targetNodes.Length];
            startLocalPosition = new Vector3[targetNodes.Length];
            for (int i = 0; i < targetNodes.Length; i++)
            {
                startPosition[i] = targetNodes[i].transform.Position;
                startLocalPosition[i] = targetNodes[i].transform.LocalPosition;
            }
        }
        dragAndDrops = new DragAndDrop?[targetNodes.Length];
        for (int i = 0; i < targetNodes.Length; i++)
        {
            var node = targetNodes[i];
            if (node?.meshComponent is not { } mesh) continue;
            var handle = node.SceneObject.AddComponent<DragAndDrop>();
            handle.index = i;
            handle.area = area;
            handle.startPosition = startPosition[i];
            handle.endPosition = targetVector;
            handle.node = node;
            handle.dragAction = this;
            dragAndDrops[i] = handle;
            ColliderUsers.Add(mesh, 1);
        }
    }

    public void DragStart(DragAndDrop handle, Node node)
    {
        // Stops a return move that may still be running, so it does not pull against the new drag.
        Tween.Stop(node.transform);
        SetShiftOrder(node, 100);
        InvokeRelations("Start", node);
    }

    /// <summary>Raises (or restores) the drawing order of the node and its active descendants.</summary>
    public void SetShiftOrder(Node node, int order)
    {
        foreach (var mesh in node.SceneObject.GetComponentsInChildren<MeshComponent>(includeInactive: false))
        {
            mesh.shiftSortingOrder = order;
            Services.RenderOrder?.UpdatePosition(mesh);
        }
    }

    /// <summary>Within half the minimum distance of the target; only x and y count outside 3D scenes.</summary>
    public bool IsValidDropPosition(Vector3 p)
    {
        // Copying the target's z makes the depth difference zero. With a minimum distance of 1 the
        // radius is 0.5: an offset of (0.3, 0.3) is about 0.42 long and passes, while (0.4, 0.4)
        // is about 0.57 and fails.
        if (scene is not { type: Scene.Type.Scene3D }) p.Z = targetVector.Z;
        return (p - targetVector).Length() <= minDistance * 0.5f;
    }

    public void DragComplete(DragAndDrop handle, Node node, Vector3 start, Vector3 current)
    {
        if (IsValidDropPosition(current) && area == null)
        {
            // The handle goes before the move starts, so the node cannot be dragged again while it
            // snaps into place.
            RemoveHandle(handle);
            MoveNode(node, targetVector, local: false, () => Complete(node));
        }
        else if (area != null)
        {
            // With an area even a drop near the target takes this path, so drops never complete
            // the action.
            InvokeRelations("Abort", node);
            SetShiftOrder(node, 0);
        }
        else
        {
            // Once StopPlaying has cleared the recorded positions, the node's current place is
            // used and the move leads nowhere.
            var back = startLocalPosition != null && handle.index < startLocalPosition.Length ? startLocalPosition[handle.index] : node.transform.LocalPosition;
            MoveNode(node, back, local: true, () => InvokeRelations("Abort", node));
        }
    }

    void MoveNode(Node node, Vector3 to, bool local, Action completed)
    {
        // Without a duration the node jumps, and the callback runs before this method returns.
        if (time <= 0)
        {
            if (local) node.transform.LocalPosition = to;
            else node.transform.Position = to;
            SetShiftOrder(node, 0);
            completed();
            return;
        }
        var move = Tween.Move(node.transform, time);
        move.isLocal = local;
        move.To(to).Ease(Tween.EaseType.easeOutQuad).Tags(new[] { DragAndDrop.MOVE_TAG })
            .OnFinal(() => SetShiftOrder(node, 0))
            .OnComplete(completed)
            .Start();
    }

    void RemoveHandle(DragAndDrop handle)
    {
        if (dragAndDrops != null)
        {
            int i = Array.IndexOf(dragAndDrops, handle);
            // Emptying the slot keeps StopPlaying from giving the same handle back a second time.
            if (i >= 0) dragAndDrops[i] = null;
        }
        GiveBack(handle);
    }

    static void GiveBack(DragAndDrop handle)
    {
        if (handle.node?.meshComponent is { } mesh) ColliderUsers.Add(mesh, -1);
        handle.UnFreezeCamera();
        handle.Enabled = false;
        SceneObject.Destroy(handle);
    }

    /// <summary>
    /// Unlike the inherited Complete, passes the dropped node to the "Complete" relations as their
    /// value.
    /// </summary>
    public void Complete(Node node)
    {
        StopPlaying();
        InvokeRelations("Complete", node);
    }

    public override void StopPlaying()
    {
        if (dragAndDrops != null)
        {
            foreach (var handle in dragAndDrops)
                if (handle != null && !handle.IsDestroyed) GiveBack(handle);
            dragAndDrops = null;
        }
        startPosition = null;
        startLocalPosition = null;
    }
}
