using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

/// <summary>
/// Named blend shapes of a mesh: per shape a list of frames, each a position delta per vertex. Kept beside the
/// mesh, so meshes without shapes carry nothing.
/// </summary>
public static class MeshBlendShapes
{
    sealed class Shape
    {
        public required string Name;
        public readonly List<Vector3[]> Frames = new();
    }

    static readonly ConditionalWeakTable<Mesh, List<Shape>> shapes = new();

    public static int BlendShapeCount(this Mesh mesh) => shapes.TryGetValue(mesh, out var list) ? list.Count : 0;

    /// <summary>Adds a frame of deltas to the shape <paramref name="name"/>, creating the shape when it is new.</summary>
    public static void AddBlendShapeFrame(this Mesh mesh, string name, ReadOnlySpan<Vector3> deltas)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (deltas.Length != mesh.VertexCount)
            throw new ArgumentException("a blend shape frame needs one delta per vertex", nameof(deltas));
        var list = shapes.GetOrCreateValue(mesh);
        var shape = list.Find(s => s.Name == name);
        if (shape == null) list.Add(shape = new Shape { Name = name });
        shape.Frames.Add(deltas.ToArray());
    }

    /// <summary>The index of the shape named <paramref name="name"/>, or -1.</summary>
    public static int GetBlendShapeIndex(this Mesh mesh, string? name)
    {
        if (name == null || !shapes.TryGetValue(mesh, out var list)) return -1;
        return list.FindIndex(s => s.Name == name);
    }

    public static string GetBlendShapeName(this Mesh mesh, int shape) =>
        shapes.TryGetValue(mesh, out var list) && (uint)shape < (uint)list.Count ? list[shape].Name : "";

    public static int GetBlendShapeFrameCount(this Mesh mesh, int shape) =>
        shapes.TryGetValue(mesh, out var list) && (uint)shape < (uint)list.Count ? list[shape].Frames.Count : 0;

    /// <summary>
    /// Copies a frame's deltas into <paramref name="deltas"/> (as many as fit; the rest become zero). False when
    /// the shape or frame does not exist.
    /// </summary>
    public static bool GetBlendShapeFrameVertices(this Mesh mesh, int shape, int frame, Span<Vector3> deltas)
    {
        if (!shapes.TryGetValue(mesh, out var list) || (uint)shape >= (uint)list.Count) return false;
        var frames = list[shape].Frames;
        if ((uint)frame >= (uint)frames.Count) return false;
        var src = frames[frame];
        int n = Math.Min(src.Length, deltas.Length);
        src.AsSpan(0, n).CopyTo(deltas);
        deltas[n..].Clear();
        return true;
    }

    /// <summary>Drops every shape of the mesh.</summary>
    public static void ClearBlendShapes(this Mesh mesh) => shapes.Remove(mesh);
}
