using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// An invisible path authored on a node: vertexes in the node's local space, optionally closed and smoothed by
/// repeated corner cutting, cut into straight segments with cumulative lengths. The path action moves nodes along
/// it by distance; particles follow it or emit from its segments. Built once; never drawn.
/// </summary>
public class CurvePathComponent : MeshComponent
{
    /// <summary>One straight segment and the path's length at its end.</summary>
    public sealed class Curve
    {
        public readonly Vector3 start;
        public readonly Vector3 end;
        public readonly float length;
        public readonly float curveLength;

        public Curve(Vector3 a, Vector3 b, float len)
        {
            start = a;
            end = b;
            length = Vector3.Distance(a, b);
            curveLength = len + length;
        }

        /// <summary>From start to end at t, clamped to 0..1.</summary>
        public Vector3 GetPointAt(float t) => Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));
    }

    public bool closed;
    /// <summary>Corner-cutting passes + 1; below 2 the vertexes are used as they are.</summary>
    public int smoothness;
    public Vector3[] vertexes = [];
    public readonly List<Curve> curves = new();
    public bool isSmoothed;
    public float totalLength;

    public float LineLength => totalLength;

    public override void Initialize(Hashtable? data)
    {
        if (data == null)
        {
            Log.Error(Describe() + ": the curve path data is not a table");
            return;
        }
        color = default; // never read from data: the sliver mesh is uncoloured
        closed = BookData.Strict<bool?>(data, "closed", Describe()) ?? false;
        smoothness = data.GetInt("smooth", 0);
        vertexes = ReadVertexes(data["vertexes"]);
        isSmoothed = false;
        Prepare(data);
    }

    Vector3[] ReadVertexes(object? value)
    {
        switch (value)
        {
            case Vector3[] typed:
                return (Vector3[])typed.Clone();
            case IList list:
                var result = new Vector3[list.Count];
                for (int i = 0; i < list.Count; i++)
                    result[i] = list[i] is Vector3 v ? v
                        : throw new InvalidProjectException(Describe() + ": \"vertexes\" entry " + i + " is not a 3D vector");
                return result;
            case null:
                throw new InvalidProjectException(Describe() + ": no \"vertexes\" list");
            default:
                throw new InvalidProjectException(Describe() + ": \"vertexes\" is not a list of 3D vectors");
        }
    }

    /// <summary>Builds the segments from the (smoothed) points, then the mesh.</summary>
    public void Prepare(Hashtable data)
    {
        var points = MakeSmoothCurve();
        totalLength = 0f;
        curves.Clear();
        for (int i = 1; i < points.Length; i++)
        {
            var c = new Curve(points[i - 1], points[i], totalLength);
            curves.Add(c);
            totalLength += c.length;
        }
        isSmoothed = true;
        CreateMesh(data);
    }

    /// <summary>
    /// The path's points: each pass replaces every segment by its points at a quarter and three quarters
    /// (a closed path then returns to its pass's first point); an open path keeps its authored end points.
    /// </summary>
    public Vector3[] MakeSmoothCurve()
    {
        if (isSmoothed || smoothness < 2 || vertexes.Length == 0) return vertexes;
        var list = new List<Vector3>(vertexes);
        var next = new List<Vector3>();
        for (int pass = 0; pass < smoothness - 1; pass++)
        {
            next.Clear();
            for (int i = 1; i < list.Count; i++)
            {
                var p = list[i - 1];
                var q = list[i];
                next.Add(p + 0.25f * (q - p));
                next.Add(p + 0.75f * (q - p));
            }
            if (closed) next.Add(list[0]);
            (list, next) = (next, list);
        }
        if (!closed)
        {
            list.Insert(0, vertexes[0]);
            list.Add(vertexes[^1]);
        }
        return list.ToArray();
    }

    /// <summary>The world point at distance d along the path (clamped to the path); the node's position without segments.</summary>
    public Vector3 GetPointAt(float d)
    {
        var origin = Transform.Position;
        if (curves.Count == 0) return origin;
        d = Math.Clamp(d, 0f, totalLength);
        var c = FindSegment(d);
        float t = c.length > 0f ? 1f - (c.curveLength - d) / c.length : 1f;
        return Vector3.Transform(c.GetPointAt(t), PathRotation()) + origin;
    }

    Curve FindSegment(float d)
    {
        // binary search over the cumulative lengths: the first segment ending at or past d
        int lo = 0, hi = curves.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (curves[mid].curveLength >= d) hi = mid; else lo = mid + 1;
        }
        return curves[lo];
    }

    /// <summary><see cref="GetPointAt"/> minus the first point of the path (its local start).</summary>
    public Vector3 GetPointAtWithZeroOffset(float d) => curves.Count == 0 ? GetPointAt(d) : GetPointAt(d) - curves[0].start;

    /// <summary>How far the path has carried a point at distance d from where it started (rotation applied).</summary>
    public Vector3 GetDisplacementAt(float d) => curves.Count == 0 ? Vector3.Zero : GetPointAt(d) - GetPointAt(0f);

    /// <summary>The node's authored angles, negated, turned z first, then x, then y; its scale is not applied.</summary>
    Quaternion PathRotation()
    {
        var angles = node?.localRotation ?? Vector3.Zero;
        return angles == Vector3.Zero ? Quaternion.Identity : Euler.ToQuaternion(-angles);
    }

    public override void CreateMesh(Hashtable data)
    {
        var shaderName = MeshData.ShaderName(data, DEFAULT_SHADER, OwnerScene);
        var shader = Shaders.Find(BuiltinShaders.Prefix + shaderName);
        if (shader == null) Log.Error("Shader not found: " + shaderName);
        materials = shader != null ? [new Material(shader)] : null;
        mesh?.Destroy();
        mesh = curves.Count == 0 ? null : GetMeshWithOffset(curves[0].start);
    }

    /// <summary>
    /// One sliver quad 0.02 units wide per segment, moved so that the path's first point lands on
    /// <paramref name="startPoint"/>: an edge emitter shape.
    /// </summary>
    public Mesh GetMeshWithOffset(Vector3 startPoint)
    {
        var result = new Mesh(SceneObject.Name + " path");
        if (curves.Count == 0) return result;
        var offset = startPoint - curves[0].start;
        var e = new Vector3(0.01f, 0.01f, 0f);
        var positions = new Vector3[curves.Count * 4];
        var triangles = new int[curves.Count * 6];
        for (int j = 0; j < curves.Count; j++)
        {
            var c = curves[j];
            positions[4 * j] = c.start - e + offset;
            positions[4 * j + 1] = c.start + e + offset;
            positions[4 * j + 2] = c.end - e + offset;
            positions[4 * j + 3] = c.end + e + offset;
            triangles[6 * j] = 4 * j;
            triangles[6 * j + 1] = 4 * j + 1;
            triangles[6 * j + 2] = 4 * j + 2;
            triangles[6 * j + 3] = 4 * j + 1;
            triangles[6 * j + 4] = 4 * j + 3;
            triangles[6 * j + 5] = 4 * j + 2;
        }
        colors = Filled(positions.Length, color);
        result.SetPositions(positions);
        result.SetColors(colors);
        result.SetTriangles(0, triangles);
        return result;
    }
}
