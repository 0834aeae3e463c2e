using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A hit of a ray test: the collider, the world point and normal, and the distance along the ray.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The hit triangle of a mesh collider (first index into the triangle list), else -1.</summary>
    public int TriangleIndex;

    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A shape that ray tests and trigger boxes see. Only active and enabled colliders take part.</summary>
public abstract class Collider : Behaviour
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);

    /// <summary>Triggers report overlaps to <see cref="ITriggerHandler"/>s; ray tests skip them unless asked.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    protected internal override void OnActivate() => PhysicsWorld.Add(this);
    protected internal override void OnDeactivate() => PhysicsWorld.Remove(this);

    /// <summary>Nearest hit of this shape along the ray within maxDistance.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RayHit hit);

    /// <summary>The box around the shape in world space.</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>A box in the object's local space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        if (!Slab(o, d, min, max, out float t, out int axis, out float sign)) return false;
        var localPoint = o + d * t;
        var world = Vector3.Transform(localPoint, Transform.LocalToWorld);
        float dist = Vector3.Dot(world - ray.Origin, ray.Direction);
        if (dist < 0 || dist > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        hit = new RayHit { Collider = this, Point = world, Normal = SafeNormalize(wn), Distance = dist, TriangleIndex = -1 };
        return true;
    }

    /// <summary>Entry parameter of the ray into the box; a ray starting inside hits the face it leaves through.</summary>
    static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out int axis, out float sign)
    {
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1, farAxis = -1;
        float nearSign = 0, farSign = 0;
        t = 0; axis = 0; sign = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - o[i]) / d[i], t2 = (max[i] - o[i]) / d[i];
            float s1 = -1, s2 = 1;
            if (t1 > t2) { (t1, t2) = (t2, t1); (s1, s2) = (s2, s1); }
            if (t1 > tNear) { tNear = t1; nearAxis = i; nearSign = s1; }
            if (t2 < tFar) { tFar = t2; farAxis = i; farSign = s2; }
            if (tNear > tFar) return false;
        }
        if (tFar < 0) return false;
        if (tNear >= 0 && nearAxis >= 0) { t = tNear; axis = nearAxis; sign = nearSign; }
        else if (farAxis >= 0) { t = tFar; axis = farAxis; sign = farSign; }
        else return false;
        return true;
    }

    public override Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    /// <summary>The eight corners of the box in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorld;
        var h = Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var c = Center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            corners[i] = Vector3.Transform(c, m);
        }
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitZ;
    }
}

/// <summary>
/// The triangles of a mesh. A ray hits a triangle from its front side (the side its winding faces), so a
/// double-sided mesh, which holds both windings, is hit from either side; <see cref="BothFaces"/> hits every
/// triangle from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
    public bool BothFaces { get; set; }

    public override bool Raycast(in Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0) return false;
        var toLocal = Transform.WorldToLocal;
        var toWorld = Transform.LocalToWorld;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var pos = mesh.Positions;
        float best = float.PositiveInfinity;
        int bestTri = -1;
        Vector3 bestNormal = default;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (!mesh.IsSubMeshValid(s)) continue;
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = pos[tris[i]]; var b = pos[tris[i + 1]]; var c = pos[tris[i + 2]];
                var e1 = b - a; var e2 = c - a;
                var n = Vector3.Cross(e1, e2);
                float facing = Vector3.Dot(n, d);
                if (facing >= 0 && !BothFaces) continue; // seen from behind
                if (!Triangle(o, d, a, e1, e2, out float t) || t >= best) continue;
                best = t; bestTri = i; bestNormal = facing > 0 ? -n : n;
            }
        }
        if (bestTri < 0) return false;
        var world = Vector3.Transform(o + d * best, toWorld);
        float dist = Vector3.Dot(world - ray.Origin, ray.Direction);
        if (dist > maxDistance) return false;
        var wn = Vector3.TransformNormal(bestNormal, Matrix4x4.Transpose(toLocal));
        hit = new RayHit { Collider = this, Point = world, Normal = BoxCollider.SafeNormalize(wn), Distance = dist, TriangleIndex = bestTri };
        return true;
    }

    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    public override Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}
