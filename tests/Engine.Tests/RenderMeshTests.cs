/*
 * Checks Mesh from the outside: which arrays it keeps or replaces on a refill, which streams it
 * reports as changed, what input it refuses, and how bounds, normals and changed boxes follow the
 * data. A mesh gets its positions first, since the other streams and the triangles are measured
 * against the vertex count. Reuse is shown by comparing element addresses and counting allocated
 * bytes. The changed-box test also relies on FrameChanges, static state that must count a drawn
 * frame before the edit.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests;

public sealed class RenderMeshTests
{
    /// <summary>
    /// x equals the index, so no two vertices coincide, and z gives refills of equal size different
    /// content: Grid(4) yields (0,0,0), (1,1,0), (2,2,0), (3,0,0).
    /// </summary>
    static Vector3[] Grid(int n, float z = 0) => Enumerable.Range(0, n).Select(i => new Vector3(i, i % 3, z)).ToArray();

    [Fact]
    public void Refill_with_same_sizes_keeps_the_arrays_and_the_layout()
    {
        var mesh = new Mesh { Dynamic = true };
        mesh.SetPositions(Grid(2000));
        mesh.SetColors(Enumerable.Repeat(new Color32(1, 2, 3, 4), 2000).ToArray());
        mesh.SetUv0(new Vector2[2000]);
        mesh.SetTriangles(0, Enumerable.Range(0, 2997).Select(i => i % 2000).ToArray());
        // Clears the flags raised by the first fill; otherwise colours and uvs would still be
        // reported by the check at the end.
        mesh.TakeChanges();
        int layout = mesh.LayoutVersion;
        // These are references to the first elements, not copies, so AreSame can later tell
        // whether the mesh still uses the same array; the runtime keeps them correct if the
        // collector moves it.
        ref readonly var positions = ref MemoryMarshal.GetReference(mesh.Positions);
        ref readonly var indices = ref MemoryMarshal.GetReference(mesh.GetTriangles(0));

        mesh.SetPositions(Grid(2000, z: 5));
        mesh.SetTriangles(0, Enumerable.Range(0, 2997).Select(i => (i * 7) % 2000).ToArray());

        Assert.Equal(layout, mesh.LayoutVersion);
        Assert.True(Unsafe.AreSame(in positions, in MemoryMarshal.GetReference(mesh.Positions)));
        Assert.True(Unsafe.AreSame(in indices, in MemoryMarshal.GetReference(mesh.GetTriangles(0))));
        Assert.Equal(5f, mesh.Positions[1999].Z);
        Assert.Equal(MeshStreams.Positions | MeshStreams.Indices, mesh.TakeChanges());
        Assert.Equal(2000, mesh.Colors.Length); // kept: same vertex count
    }

    [Fact]
    public void Changing_the_vertex_count_reallocates_and_drops_streams_that_no_longer_fit()
    {
        var mesh = new Mesh();
        mesh.SetPositions(Grid(4));
        mesh.SetColors(new Color32(9, 9, 9, 9));
        int layout = mesh.LayoutVersion;
        mesh.SetPositions(Grid(6));
        Assert.NotEqual(layout, mesh.LayoutVersion);
        Assert.False(mesh.HasColors);
    }

    [Fact]
    public void A_vertex_count_that_cycles_through_a_few_sizes_reuses_its_arrays_and_holds_what_was_set_last()
    {
        // a clipped canvas batch: 6, 9, 12, 0 and back, each size with its own content
        int[] sizes = { 6, 9, 12, 0, 9, 6 };
        // All input is built before the measurement, so that the arrays made here do not count as
        // allocations of the mesh.
        var positions = sizes.Select(n => Grid(n, z: n)).ToArray();
        var colors = sizes.Select(n => Enumerable.Range(0, n).Select(i => new Color32((byte)i, (byte)n, 0, 255)).ToArray()).ToArray();
        var uvs = sizes.Select(n => Enumerable.Range(0, n).Select(i => new Vector2(i, n)).ToArray()).ToArray();
        // Each size is a multiple of three, so the reversed indices form whole triangles: 6 gives
        // 5,4,3 and 2,1,0, and 0 gives an empty list.
        var indices = sizes.Select(n => Enumerable.Range(0, n).Reverse().ToArray()).ToArray();
        var mesh = new Mesh { Dynamic = true };
        void Set(int k)
        {
            // Positions come first because they fix the vertex count that the other arrays have to
            // match.
            mesh.SetPositions(positions[k]);
            mesh.SetColors(colors[k]);
            mesh.SetUv0(uvs[k]);
            mesh.SetTriangles(0, indices[k]);
        }
        // Two warm-up rounds let the mesh acquire what it needs for each size before counting
        // starts.
        for (int round = 0; round < 2; round++) for (int k = 0; k < sizes.Length; k++) Set(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++) for (int k = 0; k < sizes.Length; k++) Set(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Content is checked after the byte count was taken, because ToArray allocates.
        for (int k = 0; k < sizes.Length; k++)
        {
            Set(k);
            Assert.Equal(positions[k], mesh.Positions.ToArray());
            Assert.Equal(colors[k], mesh.Colors.ToArray());
            Assert.Equal(uvs[k], mesh.Uv0.ToArray());
            Assert.Equal(indices[k], mesh.GetTriangles(0).ToArray());
        }
        Assert.Equal(0, allocated);
    }

    public static TheoryData<string, Action<Mesh>> BadInput => new()
    {
        { "index past the last vertex", m => m.SetTriangles(0, [0, 1, 4]) },
        { "negative index", m => m.SetTriangles(0, [0, -1, 2]) },
        { "incomplete triangle", m => m.SetTriangles(0, [0, 1]) },
        { "colour count differs", m => m.SetColors(new Color32[3]) },
        { "uv count differs", m => m.SetUv1(new Vector2[5]) },
        { "submesh out of range", m => m.SetTriangles(1, [0, 1, 2]) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Malformed_data_is_refused_and_the_mesh_stays_as_it_was(string what, Action<Mesh> change)
    {
        var mesh = Mesh.CreateQuad(2, 2);
        var before = mesh.GetTriangles(0).ToArray();
        Assert.ThrowsAny<ArgumentException>(() => change(mesh));
        Assert.Equal(before, mesh.GetTriangles(0).ToArray());
        Assert.True(mesh.IsSubMeshValid(0), what);
    }

    [Fact]
    public void Shrinking_positions_under_existing_indices_marks_the_submesh_invalid()
    {
        var mesh = Mesh.CreateQuad(2, 2);
        // Three vertices no longer cover the quad's indices. SetPositions accepts this, and the
        // submesh counts as invalid until triangles that fit are set.
        mesh.SetPositions(Grid(3));
        Assert.False(mesh.IsSubMeshValid(0));
        mesh.SetTriangles(0, [0, 1, 2]);
        Assert.True(mesh.IsSubMeshValid(0));
    }

    [Fact]
    public void Bounds_and_normals_follow_the_geometry()
    {
        var mesh = Mesh.CreateQuad(4, 2);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(4, 2, 0)), mesh.Bounds);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(new Vector3(0, 0, -1), n)); // faces a camera looking along +z
        mesh.SetPositions([new(1, 1, 1), new(3, -1, 2), new(2, 5, -4), new(0, 0, 0)]);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, -1, -4), new Vector3(3, 5, 2)), mesh.Bounds);
    }

    public static TheoryData<bool, string> CornerChanges() => new()
    {
        { true, "uv" }, { true, "colour" }, { true, "position" }, { false, "uv" }, { false, "colour" }, { false, "position" },
    };

    /// <summary>
    /// Two squares far apart, as quads sharing corners (0,1,2 and 2,3,0) or as triangles in vertex order; one corner
    /// of the first changes: the changed boxes hold the whole of the first square (every pixel of a triangle moves
    /// with any of its corners) and nothing of the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(CornerChanges))]
    public void A_changed_corner_marks_every_triangle_it_belongs_to_whole(bool shared, string change)
    {
        Vector3[] Square(float x) => [new(x, 0, 0), new(x, 10, 0), new(x + 10, 10, 0), new(x + 10, 0, 0)];
        var corners = Square(0).Concat(Square(100)).ToArray();
        int[] quad = [0, 1, 2, 2, 3, 0];
        Vector3[] positions;
        int[] tris;
        // Shared layout: 8 vertices, with the second square's indices shifted by 4 to 4,5,6,6,7,4.
        // Otherwise each triangle owns its corners, giving 12 vertices used in order.
        if (shared) { positions = corners; tris = quad.Concat(quad.Select(i => i + 4)).ToArray(); }
        else { positions = quad.Select(i => corners[i]).Concat(quad.Select(i => corners[i + 4])).ToArray(); tris = Enumerable.Range(0, 12).ToArray(); }
        var mesh = new Mesh { Dynamic = true };
        mesh.SetPositions(positions);
        mesh.SetColors(Enumerable.Repeat(new Color32(255, 255, 255, 255), positions.Length).ToArray());
        mesh.SetUv0(new Vector2[positions.Length]);
        mesh.SetTriangles(0, tris);
        FrameChanges.BeginDraw(); FrameChanges.EndDraw(); // a frame drawn: what changes next is the next frame's
        // ChangedBoxes takes this frame number as its starting point, so the initial fill, made
        // before it, stays out of the result.
        long epoch = FrameChanges.DrawnFrames;
        // the corner at (10, 10): a corner of both triangles of the first square in either layout
        var at = Enumerable.Range(0, positions.Length).Where(i => positions[i] == new Vector3(10, 10, 0)).ToArray();
        // The corner has index 2 in the shared layout and indices 2 and 3 in the separate one, so
        // both copies change and both triangles are affected.
        switch (change)
        {
            case "uv": { var uv = new Vector2[positions.Length]; foreach (var i in at) uv[i] = new Vector2(1, 1); mesh.SetUv0(uv); break; }
            case "colour": { var c = Enumerable.Repeat(new Color32(255, 255, 255, 255), positions.Length).ToArray(); foreach (var i in at) c[i] = new Color32(0, 0, 0, 255); mesh.SetColors(c); break; }
            case "position": { var p = positions.ToArray(); foreach (var i in at) p[i] = new Vector3(12, 12, 0); mesh.SetPositions(p); break; }
        }
        int boxes = mesh.ChangedBoxes(epoch);
        Assert.InRange(boxes, 1, 4);
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int b = 0; b < boxes; b++) { var (lo, hi) = mesh.GetChangedBox(b); min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
        // The corner at (0, 0) was not edited, so reaching it shows that whole triangles are
        // marked.
        Assert.Equal(Vector2.Zero, new Vector2(min.X, min.Y));
        // 10 is the old edge, and a moved corner may extend it to 12; anything from 100 on would
        // belong to the second square.
        Assert.True(max.X >= 10 && max.Y >= 10 && max.X < 100, $"changed box {min}..{max}");
    }
}
