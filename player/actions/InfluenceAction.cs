/*
 * Connects touches on one node to the transform actions found through its relations. Start first
 * undoes any earlier hook-up, then installs a click handler (move) or an InfluenceRotator (spin).
 * A tap runs through OnTap to SetMovePosition, which retargets and starts the driven actions; the
 * spin route calls UpdateSpinProgress, which sets the progress of prepared tweens. StopPlaying
 * removes whichever was installed and gives back its collider user.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>
/// Lets the reader influence a node by touch and drives the transform actions named by its "Update" relations:
/// in spin mode the node becomes a wheel whose progress scrubs their tweens; in move mode a tap sends them to
/// the tapped point at a constant speed, each turned to face the way it goes.
/// </summary>
public class InfluenceAction : BaseAction
{
    public enum Type
    {
        Spin = 0,
        Move = 1,
    }

    public Type type;
    public InfluenceRotator? rotator;
    /// <summary>
    /// Built at the first spin Start and kept across stops, with one array per driven action;
    /// single entries may be null.
    /// </summary>
    public List<Tween.TweenVector3?[]>? tweens;
    /// <summary>
    /// One delegate instance, kept after removal, so that adding and removing refer to the same
    /// handler.
    /// </summary>
    public Action<PointerEvent>? entry;
    public float friction;
    public float sleepVelocity;
    public float maxVelocity;
    public float minVelocity;
    public float minForStop;

    public InfluenceAction() => targetObjectId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // Anything but "move", a missing value included, selects Spin.
        type = data.Get("influence_type", "") == "move" ? Type.Move : Type.Spin;
        friction = data.GetFloat("friction", 0f);
        sleepVelocity = data.GetFloat("sleep_velocity", 0f);
        maxVelocity = data.GetFloat("max_velocity", 0f);
        minVelocity = data.GetFloat("min_velocity", 0f);
        minForStop = data.GetFloat("min_for_stop", 0f);
    }

    /// <summary>The transform actions named by the "Update" relations, in relation order.</summary>
    IEnumerable<TransformAction> Driven()
    {
        // Evaluated afresh at each enumeration; relations whose id is unknown or belongs to
        // another kind of action are passed over.
        if (relations == null) yield break;
        foreach (var relation in relations)
            if (relation.exitPoint == "Update" && project?.references.GetValueOrDefault(relation.actionId) is TransformAction t)
                yield return t;
    }

    public override void Start()
    {
        StopPlaying();
        var node = targetNode;
        if (node == null || node.IsDestroyed || node.meshComponent == null) return;
        if (type == Type.Move)
        {
            entry ??= OnTap;
            var receiver = node.SceneObject.GetComponent<PointerEventReceiver>() ?? node.SceneObject.AddComponent<PointerEventReceiver>();
            receiver.GetOrAddEntry(PointerEventKind.Click).Add(entry);
            ColliderUsers.Add(node.meshComponent, 1);
            // Driven actions already running are halted, so they move only once a tap sends them.
            foreach (var t in Driven()) t.StopPlaying();
            return;
        }

        ColliderUsers.Add(node.meshComponent, 1);
        rotator = node.SceneObject.AddComponent<InfluenceRotator>();
        rotator.node = node;
        rotator.action = this;
        rotator.friction = friction;
        rotator.sleepVelocity = sleepVelocity;
        rotator.maxVelocity = maxVelocity;
        rotator.minVelocity = minVelocity;
        rotator.minForStop = minForStop;
        if (tweens == null)
        {
            tweens = new List<Tween.TweenVector3?[]>();
            foreach (var t in Driven())
            {
                var prepared = t.SetupTweens();
                foreach (var tween in prepared)
                {
                    // Started and stopped at once, so that no tween runs by itself and only
                    // UpdateSpinProgress moves it.
                    tween?.Start();
                    tween?.Stop();
                }
                tweens.Add(prepared);
            }
        }
    }

    /// <summary>Called by the wheel every frame: scrubs every driven tween to the spin progress.</summary>
    public void UpdateSpinProgress(float progress)
    {
        var list = tweens;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var array = list[i];
            for (int k = 0; k < array.Length; k++) array[k]?.SetProgress(progress);
        }
    }

    void OnTap(PointerEvent e)
    {
        var node = targetNode;
        if (node == null || node.IsDestroyed || e.PressCamera is not { } camera) return;
        var ray = camera.RayFromScreen(e.Position);
        var t = node.transform;
        // The tapped point lies on the plane through the node, at right angles to its forward
        // axis. A ray that misses this plane moves nothing.
        if (!Collisions.RayPlane(ray, t.Position, -t.Forward, out float distance)) return;
        SetMovePosition(ray.Origin + ray.Direction * distance);
    }

    /// <summary>Sends the driven transform actions to a world position (move mode).</summary>
    public void SetMovePosition(Vector3 position)
    {
        InvokeRelations("Start");
        foreach (var action in Driven())
        {
            // Only the first target of each action is turned and measured; an action without a
            // living one is skipped.
            if (action.targetNodes.Length == 0 || action.targetNodes[0] is not { } mover || mover.IsDestroyed) continue;
            var p = mover.transform.Position;
            var r = mover.localRotation;
            // Facing is 0 degrees toward smaller X and 180 otherwise, equal X included; the other
            // two angles are kept.
            mover.localRotation = new Vector3(r.X, p.X > position.X ? 0f : 180f, r.Z);
            float d = Vector3.Distance(p, position);
            // Duration is distance over speed: 6 units at 3 per second take 2 seconds. A zero
            // speed passes null, which avoids the division.
            action.Retarget(position, maxVelocity != 0f ? d / maxVelocity : null);
            action.Start();
        }
    }

    public override void StopPlaying()
    {
        var node = targetNode;
        // The count drops only if the handler was really in the list, so repeated stops do not
        // lower it twice.
        if (entry != null && node != null && !node.IsDestroyed
            && node.SceneObject.GetComponent<PointerEventReceiver>()?.Entry(PointerEventKind.Click) is { } clicks && clicks.Remove(entry))
        {
            if (node.meshComponent != null) ColliderUsers.Add(node.meshComponent, -1);
        }
        if (rotator != null)
        {
            // A rotator exists only after a spin Start that counted a user, so its presence shows
            // that one is owed back.
            if (type == Type.Spin && node is { meshComponent: not null } && !node.IsDestroyed) ColliderUsers.Add(node.meshComponent, -1);
            rotator.UnFreezeCamera();
            if (!rotator.IsDestroyed) SceneObject.Destroy(rotator);
            rotator.action = null;
            rotator = null;
        }
    }
}
