using System.Numerics;

namespace Engine.Rendering;

/// <summary>Which vertex streams changed since the backend last uploaded them.</summary>
[Flags]
public enum MeshStreams
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Colors = 4,
    Uv0 = 8,
    Uv1 = 16,
    Indices = 32,
    All = Positions | Normals | Colors | Uv0 | Uv1 | Indices,
}

/// <summary>
/// Triangle mesh: positions, optional normals, RGBA8 colours and two UV sets, one index list per submesh.
/// Setting a stream of the same length copies into the existing array, so a mesh rebuilt every frame
/// does not allocate; the backend then updates its buffers in place.
/// </summary>
public sealed class Mesh : GpuResource
{
    Vector3[] positions = [];
    Vector3[]? normals;
    Color32[]? colors;
    Vector2[]? uv0, uv1;
    int[][] subMeshes = [[]];
    int[] subMeshMaxIndex = [-1];

    /// <summary>Bumped on every change; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when a stream appears, disappears or changes length (buffers must be reallocated).</summary>
    public int LayoutVersion { get; private set; }
    /// <summary>Streams changed since the backend last cleared the flags.</summary>
    public MeshStreams Changed { get; private set; } = MeshStreams.All;

    public Bounds Bounds { get; set; }

    /// <summary>Hint that the mesh is refilled often (backends use stream buffers).</summary>
    public bool Dynamic { get; set; }

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int VertexCount => positions.Length;
    public ReadOnlySpan<Vector3> Positions => positions;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Color32> Colors => colors;
    public ReadOnlySpan<Vector2> Uv0 => uv0;
    public ReadOnlySpan<Vector2> Uv1 => uv1;
    public bool HasNormals => normals != null;
    public bool HasColors => colors != null;
    public bool HasUv0 => uv0 != null;
    public bool HasUv1 => uv1 != null;

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) value = 1;
            if (value == subMeshes.Length) return;
            var old = subMeshes.Length;
            Array.Resize(ref subMeshes, value);
            Array.Resize(ref subMeshMaxIndex, value);
            for (int i = old; i < value; i++) { subMeshes[i] = []; subMeshMaxIndex[i] = -1; }
            NoteAllChanged();
            Touch(MeshStreams.Indices, layout: true);
        }
    }

    /// <summary>Sets the positions and recomputes the bounds. Other streams whose length no longer
    /// matches are dropped.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> src)
    {
        // refilled with what it holds (a canvas batch rebuilt unchanged): nothing to upload or draw again
        int same = src.Length == positions.Length ? ChangeRange.CommonPrefix<Vector3>(positions, src) : 0;
        if (src.Length == positions.Length && same == src.Length) return;
        NoteChange(positions, src, oldPositionsToo: true);
        if (src.Length == positions.Length) NoteUpload(same, src.Length - ChangeRange.CommonSuffix<Vector3>(positions, src));
        bool layout = Fill(ref positions!, src, vector3Spares ??= new());
        if (layout)
        {
            if (normals != null && normals.Length != src.Length) { staleNormals = normals; normals = null; }
            if (colors != null && colors.Length != src.Length) { staleColors = colors; colors = null; }
            if (uv0 != null && uv0.Length != src.Length) { staleUv0 = uv0; uv0 = null; }
            if (uv1 != null && uv1.Length != src.Length) { staleUv1 = uv1; uv1 = null; }
        }
        RecalculateBounds();
        Touch(MeshStreams.Positions, layout);
    }

    public void SetNormals(ReadOnlySpan<Vector3> src) => SetStream(ref normals, ref staleNormals, src, MeshStreams.Normals, vector3Spares ??= new());
    public void SetColors(ReadOnlySpan<Color32> src) => SetStream(ref colors, ref staleColors, src, MeshStreams.Colors, colorSpares ??= new());
    public void SetUv0(ReadOnlySpan<Vector2> src) => SetStream(ref uv0, ref staleUv0, src, MeshStreams.Uv0, vector2Spares ??= new());
    public void SetUv1(ReadOnlySpan<Vector2> src) => SetStream(ref uv1, ref staleUv1, src, MeshStreams.Uv1, vector2Spares ??= new());

    /// <summary>Gives every vertex the same colour.</summary>
    public void SetColors(Color32 c)
    {
        bool layout = colors == null || colors.Length != positions.Length;
        if (layout || colors.AsSpan().ContainsAnyExcept(c)) NoteAllChanged();
        if (layout) colors = new Color32[positions.Length];
        Array.Fill(colors!, c);
        Touch(MeshStreams.Colors, layout);
    }

    void SetStream<T>(ref T[]? dst, ref Array? stale, ReadOnlySpan<T> src, MeshStreams which, Spares<T> spares) where T : unmanaged
    {
        var before = dst ?? stale as T[];
        stale = null;
        if (src.Length == 0) { bool had = dst != null; dst = null; spares.Give(before); if (had) { NoteAllChanged(); Touch(which, true); } return; }
        if (src.Length != positions.Length)
            throw new ArgumentException($"Mesh '{Name}': {which} has {src.Length} entries for {positions.Length} vertices");
        int same = dst != null && dst.Length == src.Length ? ChangeRange.CommonPrefix<T>(dst, src) : 0;
        if (dst != null && dst.Length == src.Length && same == src.Length) return;
        bool layout = dst == null || dst.Length != src.Length;
        if (!layout) NoteUpload(same, src.Length - ChangeRange.CommonSuffix<T>(dst, src));
        if (before == null) NoteAllChanged();
        else NoteChange(before, src, oldPositionsToo: false);
        if (layout)
        {
            dst = spares.Take(src.Length);
            spares.Give(before);
        }
        src.CopyTo(dst);
        Touch(which, layout);
    }

    static bool Fill<T>(ref T[] dst, ReadOnlySpan<T> src, Spares<T> spares)
    {
        if (dst.Length == src.Length) { src.CopyTo(dst); return false; }
        var old = dst;
        dst = spares.Take(src.Length);
        src.CopyTo(dst);
        spares.Give(old);
        return true;
    }

    Spares<Vector3>? vector3Spares;
    Spares<Vector2>? vector2Spares;
    Spares<Color32>? colorSpares;
    Spares<int>? indexSpares;

    /// <summary>
    /// Small arrays the mesh let go of when a stream changed length, kept for when that length comes back: a
    /// canvas batch clipped by a moving view cycles through a few vertex counts without allocating.
    /// </summary>
    sealed class Spares<T>
    {
        const int Slots = 8, MaxLength = 4096;
        readonly T[]?[] slots = new T[]?[Slots];
        int next;

        public T[] Take(int length)
        {
            if (length == 0) return [];
            for (int i = 0; i < Slots; i++)
                if (slots[i] is { } a && a.Length == length) { slots[i] = null; return a; }
            return new T[length];
        }

        public void Give(T[]? array)
        {
            if (array == null || array.Length == 0 || array.Length > MaxLength) return;
            slots[next] = array;
            next = (next + 1) % Slots;
        }
    }

    /// <summary>Sets the triangle list of one submesh (three indices per triangle).</summary>
    public void SetTriangles(int subMesh, ReadOnlySpan<int> indices)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        int max = -1;
        foreach (var i in indices)
        {
            if (i < 0 || i >= positions.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {i} outside 0..{positions.Length - 1}");
            if (i > max) max = i;
        }
        // triangles over the same vertices in the same order change nothing drawn; any other change may change all
        var old = subMeshes[subMesh];
        if (indices.SequenceEqual(old)) return;
        if (!(IsSequential(old) && IsSequential(indices))) NoteAllChanged();
        bool layout = Fill(ref subMeshes[subMesh], indices, indexSpares ??= new());
        subMeshMaxIndex[subMesh] = max;
        Touch(MeshStreams.Indices, layout);
    }

    public ReadOnlySpan<int> GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Total index count over all submeshes.</summary>
    public int IndexCount { get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; } }

    /// <summary>True when the submesh's indices all address existing vertices (positions may have
    /// shrunk after the indices were set).</summary>
    public bool IsSubMeshValid(int subMesh) =>
        (uint)subMesh < (uint)subMeshes.Length && subMeshMaxIndex[subMesh] < positions.Length;

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { Bounds = default; return; }
        var min = positions[0]; var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from all submeshes' triangles.</summary>
    public void RecalculateNormals()
    {
        NoteAllChanged();
        var n = normals != null && normals.Length == positions.Length ? normals : new Vector3[positions.Length];
        bool layout = !ReferenceEquals(n, normals);
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : new Vector3(0, 0, -1);
        }
        normals = n;
        Touch(MeshStreams.Normals, layout);
    }

    /// <summary>Removes every vertex and index.</summary>
    public void Clear()
    {
        NoteAllChanged();
        staleNormals = staleColors = staleUv0 = staleUv1 = null;
        positions = []; normals = null; colors = null; uv0 = null; uv1 = null;
        for (int i = 0; i < subMeshes.Length; i++) { subMeshes[i] = []; subMeshMaxIndex[i] = -1; }
        Bounds = default;
        Touch(MeshStreams.All, true);
    }

    // ---- where the mesh changed since the last drawn frame (for drawing only the changed part of the screen)

    long damageEpoch = -1;
    bool damageAll;
    const int MaxDamageBoxes = 4;
    readonly Vector3[] damageMin = new Vector3[MaxDamageBoxes], damageMax = new Vector3[MaxDamageBoxes];
    int damageBoxes;
    // streams dropped by a new vertex count, kept until they are set again to see what changed
    Array? staleNormals, staleColors, staleUv0, staleUv1;

    /// <summary>
    /// How many boxes (mesh space) hold every vertex whose position, colour or texture coordinates changed since the
    /// drawn frame <paramref name="epoch"/> began, where it was and where it is (<see cref="GetChangedBox"/>);
    /// 0 when nothing changed in that frame, -1 when the mesh may have changed all over (new triangles, cleared).
    /// </summary>
    public int ChangedBoxes(long epoch) => damageEpoch != epoch ? 0 : damageAll ? -1 : damageBoxes;

    public (Vector3 Min, Vector3 Max) GetChangedBox(int i) => (damageMin[i], damageMax[i]);

    bool OpenDamage()
    {
        long epoch = FrameChanges.DrawnFrames;
        if (damageEpoch != epoch)
        {
            damageEpoch = epoch;
            damageAll = false;
            damageBoxes = 0;
        }
        return !damageAll;
    }

    void NoteAllChanged()
    {
        OpenDamage();
        damageAll = true;
    }

    /// <summary>
    /// Notes where the old and new stream differ: a changed vertex changes every pixel of each triangle it is a
    /// corner of, so the boxes hold those triangles whole, where they were and where they are.
    /// </summary>
    void NoteChange<T>(ReadOnlySpan<T> old, ReadOnlySpan<T> now, bool oldPositionsToo) where T : unmanaged
    {
        if (!OpenDamage()) return;
        int prefix = ChangeRange.CommonPrefix(old, now);
        if (prefix == old.Length && prefix == now.Length) return;
        bool inOrder = true;
        foreach (var tris in subMeshes) if (!IsSequential(tris)) { inOrder = false; break; }
        if (!inOrder)
        {
            if (old.Length != now.Length) { NoteAllChanged(); return; }
            NoteTriangles(old, now, oldPositionsToo);
            return;
        }
        // triangles in vertex order: vertices 3t..3t+2 make triangle t
        if (old.Length != now.Length)
        {
            int suffix = ChangeRange.CommonSuffix(old[prefix..], now[prefix..]);
            int from = prefix - prefix % 3;
            NoteRun(old, now, from, UpToTriangle(old.Length - suffix, old.Length), UpToTriangle(now.Length - suffix, now.Length), oldPositionsToo);
            return;
        }
        // the same count: each run of changed triangles on its own
        int i = prefix - prefix % 3;
        while (true)
        {
            int end = i;
            while (end < now.Length && ChangeRange.CommonPrefix(old.Slice(end, Math.Min(3, now.Length - end)), now.Slice(end, Math.Min(3, now.Length - end))) < Math.Min(3, now.Length - end))
                end = Math.Min(now.Length, end + 3);
            NoteRun(old, now, i, end, end, oldPositionsToo);
            if (end >= now.Length) break;
            int k = end + ChangeRange.CommonPrefix(old[end..], now[end..]);
            if (k >= now.Length) break;
            i = k - k % 3;
        }
    }

    static int UpToTriangle(int i, int length) => Math.Min(length, (i + 2) / 3 * 3);

    /// <summary>Notes the triangles, in any order, with a corner whose entry differs between the old and new stream.</summary>
    void NoteTriangles<T>(ReadOnlySpan<T> old, ReadOnlySpan<T> now, bool oldPositionsToo) where T : unmanaged
    {
        var newPositions = oldPositionsToo && typeof(T) == typeof(Vector3)
            ? System.Runtime.InteropServices.MemoryMarshal.Cast<T, Vector3>(now) : ReadOnlySpan<Vector3>.Empty;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int n = Math.Min(Math.Min(old.Length, now.Length), positions.Length);
        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                bool changed = (uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n
                    || !ChangeRange.Same(old[a], now[a]) || !ChangeRange.Same(old[b], now[b]) || !ChangeRange.Same(old[c], now[c]);
                if (!changed)
                {
                    // a run of changed triangles ends
                    if (min.X <= max.X) { AddBox(min, max); min = new Vector3(float.PositiveInfinity); max = new Vector3(float.NegativeInfinity); }
                    continue;
                }
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { NoteAllChanged(); return; }
                Corner(positions[a]); Corner(positions[b]); Corner(positions[c]);
                if (!newPositions.IsEmpty) { Corner(newPositions[a]); Corner(newPositions[b]); Corner(newPositions[c]); }
            }
        }
        if (min.X <= max.X) AddBox(min, max);

        void Corner(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
    }

    void NoteRun<T>(ReadOnlySpan<T> old, ReadOnlySpan<T> now, int start, int oldEnd, int newEnd, bool oldPositionsToo) where T : unmanaged
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        if (oldPositionsToo)
        {
            // the positions held are the old ones; the new ones are being set
            Grow(positions.AsSpan(start, Math.Max(0, Math.Min(oldEnd, positions.Length) - start)), ref min, ref max);
            if (typeof(T) == typeof(Vector3))
            {
                var n = System.Runtime.InteropServices.MemoryMarshal.Cast<T, Vector3>(now);
                Grow(n.Slice(start, Math.Max(0, newEnd - start)), ref min, ref max);
            }
        }
        else
        {
            int end = Math.Min(positions.Length, newEnd);
            if (end > start) Grow(positions.AsSpan(start, end - start), ref min, ref max);
        }
        if (min.X > max.X) return;
        AddBox(min, max);
    }

    static void Grow(ReadOnlySpan<Vector3> points, ref Vector3 min, ref Vector3 max)
    {
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
    }

    void AddBox(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < damageBoxes; i++)
        {
            if (min.X <= damageMax[i].X && max.X >= damageMin[i].X && min.Y <= damageMax[i].Y && max.Y >= damageMin[i].Y)
            {
                damageMin[i] = Vector3.Min(damageMin[i], min);
                damageMax[i] = Vector3.Max(damageMax[i], max);
                return;
            }
        }
        if (damageBoxes < MaxDamageBoxes) { damageMin[damageBoxes] = min; damageMax[damageBoxes] = max; damageBoxes++; return; }
        // full: the box whose growth is least takes it
        int best = 0; float least = float.PositiveInfinity;
        for (int i = 0; i < damageBoxes; i++)
        {
            var size = Vector3.Max(damageMax[i], max) - Vector3.Min(damageMin[i], min);
            var own = damageMax[i] - damageMin[i];
            float grow = size.X * size.Y - own.X * own.Y;
            if (grow < least) { least = grow; best = i; }
        }
        damageMin[best] = Vector3.Min(damageMin[best], min);
        damageMax[best] = Vector3.Max(damageMax[best], max);
    }

    static bool IsSequential(ReadOnlySpan<int> indices)
    {
        for (int i = 0; i < indices.Length; i++) if (indices[i] != i) return false;
        return true;
    }

    // the vertices whose streams changed since the backend last took the changes: [uploadFrom, uploadTo)
    int uploadFrom = int.MaxValue, uploadTo;
    bool rangeNoted;

    void NoteUpload(int from, int to)
    {
        uploadFrom = Math.Min(uploadFrom, from);
        uploadTo = Math.Max(uploadTo, to);
        rangeNoted = true;
    }

    /// <summary>
    /// The vertices whose streams changed since the backend last took the changes (start, end): a stream refilled
    /// with the same length needs only these uploaded.
    /// </summary>
    public (int Start, int End) ChangedVertices => uploadFrom >= uploadTo ? (0, 0) : (uploadFrom, Math.Min(uploadTo, positions.Length));

    void Touch(MeshStreams which, bool layout)
    {
        // a vertex stream changed without a range noted by its setter: every vertex
        if ((which & ~MeshStreams.Indices) != 0 && !rangeNoted) NoteUpload(0, int.MaxValue);
        rangeNoted = false;
        FrameChanges.MarkChanged();
        Version++;
        if (layout) LayoutVersion++;
        Changed |= which;
    }

    /// <summary>Backend side: returns and clears the changed-stream flags.</summary>
    public MeshStreams TakeChanges()
    {
        var c = Changed;
        Changed = MeshStreams.None;
        uploadFrom = int.MaxValue;
        uploadTo = 0;
        return c;
    }

    /// <summary>A quad in the xy plane centred on the origin, facing -z, UVs 0..1, white.</summary>
    public static Mesh CreateQuad(float width, float height, string name = "Quad")
    {
        var m = new Mesh(name);
        float w = width / 2, h = height / 2;
        m.SetPositions([new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)]);
        m.SetUv0([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetColors(new Color32(255, 255, 255, 255));
        m.SetTriangles(0, [0, 2, 1, 0, 3, 2]);
        return m;
    }
}
