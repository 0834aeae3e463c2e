using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Receives overlap reports for triggers on its object, once per fixed step.</summary>
public interface ITriggerHandler
{
    /// <summary>The first step on which <paramref name="other"/> overlaps.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>Every later step while the overlap lasts.</summary>
    void OnTriggerStay(Collider other);
    /// <summary>The first step without the overlap (or when one of the two stops taking part).</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>Ray tests and plane intersections against the live colliders.</summary>
public static class Collisions
{
    public const int AllLayers = -1;

    /// <summary>Whether ray tests see triggers when the call does not say (the physics setting; on by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    internal static void ResetState() => QueriesHitTriggers = true;

    [ThreadStatic] static RayHit[]? nearestBuffer;
    static RayHit[] nearest => nearestBuffer ??= new RayHit[1];

    /// <summary>
    /// Every collider hit by the ray within maxDistance whose layer is in layerMask, nearest first, written into
    /// <paramref name="results"/>; returns how many were written (at most its length: the nearest ones).
    /// Triggers count as <paramref name="includeTriggers"/> says, or by <see cref="QueriesHitTriggers"/>. Allocates nothing.
    /// </summary>
    public static int Raycast(in Ray ray, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? includeTriggers = null)
    {
        if (results.Length == 0 || !(maxDistance >= 0)) return 0;
        bool triggers = includeTriggers ?? QueriesHitTriggers;
        int count = 0;
        var colliders = PhysicsWorld.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Layer)) == 0) continue;
            if (c.IsTrigger && !triggers) continue;
            if (!c.Raycast(ray, maxDistance, out var hit)) continue;
            // insertion into the sorted prefix; when full, the farthest falls off
            int at = count;
            while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
            if (at >= results.Length) continue;
            int last = Math.Min(count, results.Length - 1);
            for (int j = last; j > at; j--) results[j] = results[j - 1];
            results[at] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(in Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? includeTriggers = null)
    {
        bool found = Raycast(ray, nearest, maxDistance, layerMask, includeTriggers) > 0;
        hit = found ? nearest[0] : default;
        nearest[0] = default;
        return found;
    }

    /// <summary>
    /// Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>.
    /// False when the ray runs parallel to the plane or the plane lies behind the origin.
    /// </summary>
    public static bool RayPlane(in Ray ray, Vector3 point, Vector3 normal, out float distance)
    {
        distance = 0;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        distance = Vector3.Dot(point - ray.Origin, normal) / denom;
        return distance >= 0;
    }

    public static bool RayPlane(in Ray ray, Plane plane, out float distance) =>
        RayPlane(ray, -plane.Normal * plane.D / plane.Normal.LengthSquared(), plane.Normal, out distance);
}

/// <summary>The registry of live colliders and the trigger pass that runs after each fixed step.</summary>
public static class PhysicsWorld
{
    static readonly List<Collider> colliders = new();
    static HashSet<(Collider, Collider)> current = new(), previous = new();
    static readonly Vector3[] cornersA = new Vector3[8], cornersB = new Vector3[8];

    public static IReadOnlyList<Collider> Colliders => colliders;

    internal static void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal static void Remove(Collider c) => colliders.Remove(c);

    internal static void ResetState()
    {
        colliders.Clear();
        current.Clear();
        previous.Clear();
    }

    /// <summary>Finds overlapping pairs in which at least one collider is a trigger and reports enter, stay and exit.</summary>
    public static void StepTriggers()
    {
        (previous, current) = (current, previous);
        current.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled) continue;
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!(a.IsTrigger || b.IsTrigger) || !b.IsActiveAndEnabled || !Overlap(a, b)) continue;
                var pair = a.Id < b.Id ? (a, b) : (b, a);
                current.Add(pair);
                Report(pair.Item1, pair.Item2, previous.Contains(pair) ? 1 : 0);
            }
        }
        foreach (var pair in previous)
            if (!current.Contains(pair)) Report(pair.Item1, pair.Item2, 2);
    }

    static void Report(Collider a, Collider b, int kind)
    {
        Notify(a, b, kind);
        Notify(b, a, kind);
    }

    static void Notify(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        // by index over the object's own list: no copy per pair and step, and handlers may add components
        var components = self.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h || components[i].IsDestroyed) continue;
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnTriggerEnter(other); break;
                    case 1: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Faults.Report($"{self}: trigger handler failed", e); }
        }
    }

    /// <summary>Oriented boxes by separating axes; other shapes by their world bounds.</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a is BoxCollider ba && b is BoxCollider bb) return BoxesOverlap(ba, bb);
        return a.WorldBounds.Intersects(b.WorldBounds);
    }

    static bool BoxesOverlap(BoxCollider a, BoxCollider b)
    {
        a.GetWorldCorners(cornersA);
        b.GetWorldCorners(cornersB);
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        var ma = a.Transform.LocalToWorld; var mb = b.Transform.LocalToWorld;
        Span<Vector3> ea = stackalloc Vector3[3], eb = stackalloc Vector3[3];
        ea[0] = new(ma.M11, ma.M12, ma.M13); ea[1] = new(ma.M21, ma.M22, ma.M23); ea[2] = new(ma.M31, ma.M32, ma.M33);
        eb[0] = new(mb.M11, mb.M12, mb.M13); eb[1] = new(mb.M21, mb.M22, mb.M23); eb[2] = new(mb.M31, mb.M32, mb.M33);
        for (int i = 0; i < 3; i++) { axes[n++] = ea[i]; axes[n++] = eb[i]; }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ea[i], eb[j]);
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            if (axis.LengthSquared() < 1e-12f) continue;
            Project(cornersA, axis, out float minA, out float maxA);
            Project(cornersB, axis, out float minB, out float maxB);
            float eps = 1e-6f * MathF.Max(1f, axis.Length());
            if (maxA < minB - eps || maxB < minA - eps) return false;
        }
        return true;
    }

    static void Project(Vector3[] corners, Vector3 axis, out float min, out float max)
    {
        min = max = Vector3.Dot(corners[0], axis);
        for (int i = 1; i < 8; i++)
        {
            float d = Vector3.Dot(corners[i], axis);
            if (d < min) min = d; else if (d > max) max = d;
        }
    }
}
