using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// A contact box on a child object of its owner, sized to the owner's mesh, that runs the callbacks
/// registered per partner box when the partner starts to overlap it, stays overlapping and stops.
/// Switching the box off while a partner overlaps reports that partner's exit at the next physics step.
/// </summary>
public class TriggerCollider : Behaviour, ITriggerHandler
{
    public static readonly Vector3 TAP_ZONE_SIZE = new(10f, 10f, 0.001f);

    /// <summary>The callbacks registered for one partner.</summary>
    public sealed class Trigger
    {
        public Action? onTriggerEnter;
        public Action? onTriggerExit;
        public Action? onTriggerStay;

        public Trigger(Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay) =>
            AddEvent(onTriggerEnter, onTriggerExit, onTriggerStay);

        /// <summary>Appends each callback once: one already held is moved to the end.</summary>
        public void AddEvent(Action? enter, Action? exit, Action? stay)
        {
            if (enter != null) { onTriggerEnter -= enter; onTriggerEnter += enter; }
            if (exit != null) { onTriggerExit -= exit; onTriggerExit += exit; }
            if (stay != null) { onTriggerStay -= stay; onTriggerStay += stay; }
        }

        public void RemoveEvent(Action? enter, Action? exit, Action? stay)
        {
            if (enter != null) onTriggerEnter -= enter;
            if (exit != null) onTriggerExit -= exit;
            if (stay != null) onTriggerStay -= stay;
        }

        /// <summary>All three lists hold a callback.</summary>
        public bool IsActive => onTriggerEnter != null && onTriggerExit != null && onTriggerStay != null;

        public void TriggerEnter() => onTriggerEnter?.Invoke();
        public void TriggerExit() => onTriggerExit?.Invoke();
        public void TriggerStay() => onTriggerStay?.Invoke();
    }

    public BoxCollider boxCollider = null!;
    public Dictionary<SceneObject, Trigger>? triggers;
    public Trigger? trigger;
    /// <summary>Marks the box as moved by its transform only, once something is registered on it.</summary>
    public bool internalRigidbody;
    public SceneObject parent = null!;
    public Mesh? mesh;
    public bool isTapZone;

    /// <summary>A new contact box for <paramref name="go"/>, fitted to <paramref name="mesh"/> or to its renderer.</summary>
    public static TriggerCollider Create(SceneObject go, Mesh? mesh, bool isTapZone)
    {
        var obj = new SceneObject(go.Name + "_collider") { Layer = Components.MeshData.TRIGGER_LAYER };
        var collider = obj.AddComponent<TriggerCollider>();
        collider.parent = go;
        collider.mesh = mesh;
        collider.isTapZone = isTapZone;
        collider.boxCollider = obj.AddComponent<BoxCollider>();
        obj.Transform.SetParent(go.Transform, true);
        collider.ResetCollider();
        return collider;
    }

    /// <summary>Whether the box takes part in overlap tests.</summary>
    public bool enabled
    {
        get => boxCollider.Enabled;
        set => boxCollider.Enabled = value;
    }

    /// <summary>Fits the box to the mesh's bounds, or to the owner's renderer; a tap zone's box has a fixed size.</summary>
    public void ResetCollider()
    {
        var bounds = mesh != null ? mesh.Bounds : CalculateLocalBounds(parent, false);
        boxCollider.Center = bounds.Center;
        boxCollider.Size = isTapZone ? TAP_ZONE_SIZE : bounds.Size;
        var t = SceneObject.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>World-aligned bounds of the renderers of <paramref name="go"/> (and its children), relative to its position.</summary>
    public static Bounds CalculateLocalBounds(SceneObject go, bool countChildBounds)
    {
        var origin = go.Transform.Position;
        var bounds = new Bounds(origin, Vector3.Zero);
        if (countChildBounds)
            foreach (var renderer in go.GetComponentsInChildren<Renderer>(true)) bounds.Encapsulate(renderer.WorldBounds);
        else if (go.GetComponent<Renderer>() is { } own)
            bounds.Encapsulate(own.WorldBounds);
        return new Bounds(bounds.Center - origin, bounds.Size);
    }

    /// <summary>Registers callbacks for overlaps with <paramref name="t"/>; the box becomes a trigger volume.</summary>
    public void AddTrigger(TriggerCollider t, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        internalRigidbody = true;
        boxCollider.IsTrigger = true;
        triggers ??= new Dictionary<SceneObject, Trigger>();
        if (triggers.TryGetValue(t.SceneObject, out var entry)) entry.AddEvent(onTriggerEnter, onTriggerExit, onTriggerStay);
        else triggers[t.SceneObject] = new Trigger(onTriggerEnter, onTriggerExit, onTriggerStay);
    }

    /// <summary>Removes the callbacks; an entry with an empty list goes, and with no entries the box is a plain box again.</summary>
    public void RemoveTrigger(TriggerCollider t, Action? onTriggerEnter, Action? onTriggerExit, Action? onTriggerStay)
    {
        if (triggers != null && triggers.TryGetValue(t.SceneObject, out var entry))
        {
            entry.RemoveEvent(onTriggerEnter, onTriggerExit, onTriggerStay);
            if (!entry.IsActive) triggers.Remove(t.SceneObject);
        }
        if (triggers == null || triggers.Count == 0) boxCollider.IsTrigger = false;
    }

    Trigger? Lookup(Collider other)
    {
        trigger = triggers != null && triggers.TryGetValue(other.SceneObject, out var entry) ? entry : null;
        return trigger;
    }

    public void OnTriggerEnter(Collider other) => Lookup(other)?.TriggerEnter();
    public void OnTriggerStay(Collider other) => Lookup(other)?.TriggerStay();
    public void OnTriggerExit(Collider other) => Lookup(other)?.TriggerExit();
}
