using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// Draws the particles of the object's <see cref="ParticleSystem"/> in one draw: the batch mesh is refilled
/// just before it is drawn, only when the particles changed. A world-space system's mesh holds world positions
/// (drawn with the identity matrix); a local one's is drawn with the object's matrix.
/// </summary>
public sealed class ParticleRenderer : MeshRenderer
{
    ParticleBatch batch = new();
    internal ParticleSystem? System;

    public ParticleRenderer() => Mesh = batch.Mesh;

    /// <summary>The mesh each particle is drawn as (its first submesh); none: a unit quad facing -z.</summary>
    public void SetParticleMesh(Mesh? template) => batch.SetTemplate(template);

    /// <summary>Fills the batch mesh now when it is out of date (drawing does this itself).</summary>
    public void Refresh()
    {
        var system = System;
        if (system == null || !system.MeshIsStale) return;
        system.FillBatch(batch);
    }

    protected internal override void Submit(DrawList list)
    {
        var system = System;
        if (system == null || system.IsDestroyed) return;
        Refresh();
        if (system.BuiltCount == 0) return;
        var mat = Materials.Length > 0 ? Materials[0] : null;
        if (mat == null) return;
        var world = system.SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;
        list.Add(batch.Mesh, 0, mat, world, SortingOrder, this);
    }

    /// <summary>A copy of an object template draws through a batch mesh of its own (the template's stays the template's).</summary>
    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        batch = batch.Copy();
        Mesh = batch.Mesh;
    }

    protected internal override void OnDestroyed()
    {
        batch.Mesh.Destroy();
        base.OnDestroyed();
    }
}

/// <summary>The mesh of one emitter: the particle mesh repeated per particle slot, refilled in place.</summary>
internal sealed class ParticleBatch
{
    public readonly Mesh Mesh = new("Particles") { Dynamic = true };
    Vector3[] templatePositions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
    Vector2[] templateUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
    Color32[] templateColors = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)];
    int[] templateIndices = [0, 2, 1, 0, 3, 2];
    Vector3[] positions = [];
    Color32[] colors = [];
    Vector3[] faced = [];
    bool whiteTemplate = true;
    int slots = -1;

    /// <summary>A new batch with the same particle mesh and nothing laid out yet.</summary>
    public ParticleBatch Copy() => new()
    {
        templatePositions = templatePositions,
        templateUv = templateUv,
        templateColors = templateColors,
        templateIndices = templateIndices,
        whiteTemplate = whiteTemplate,
    };

    public void SetTemplate(Mesh? template)
    {
        if (template == null || template.VertexCount == 0 || template.GetTriangles(0).Length == 0) return;
        templatePositions = template.Positions.ToArray();
        int n = templatePositions.Length;
        templateUv = template.HasUv0 ? template.Uv0.ToArray() : new Vector2[n];
        templateColors = template.HasColors ? template.Colors.ToArray() : Enumerable.Repeat(new Color32(255, 255, 255, 255), n).ToArray();
        templateIndices = template.GetTriangles(0).ToArray();
        whiteTemplate = Array.TrueForAll(templateColors, c => c.r == 255 && c.g == 255 && c.b == 255 && c.a == 255);
        slots = -1;
    }

    void Layout(int capacity)
    {
        slots = capacity;
        int k = templatePositions.Length, m = templateIndices.Length;
        positions = new Vector3[capacity * k];
        colors = new Color32[capacity * k];
        var uv = new Vector2[capacity * k];
        var indices = new int[capacity * m];
        for (int p = 0; p < capacity; p++)
        {
            Array.Copy(templateUv, 0, uv, p * k, k);
            for (int j = 0; j < m; j++) indices[p * m + j] = templateIndices[j] + p * k;
        }
        Mesh.Clear();
        Mesh.SetPositions(positions);
        Mesh.SetUv0(uv);
        Mesh.SetColors(colors);
        Mesh.SetTriangles(0, indices);
    }

    public void Fill(ParticleSystem system, Quaternion facing, int count, int previous)
    {
        int capacity = system.MaxParticles;
        bool relaid = slots != capacity;
        if (relaid) { Layout(capacity); previous = capacity; }
        int k = templatePositions.Length;
        var pos = system.Positions;
        var axis = system.RotationAxis;
        float axisLength = axis.Length();
        axis = axisLength > 1e-6f ? axis / axisLength : Vector3.UnitZ;
        bool flat = axis == Vector3.UnitZ && facing == Quaternion.Identity;
        // the turned template is shared by every particle when facing applies; turn it once
        if (faced.Length != k) faced = new Vector3[k];
        for (int j = 0; j < k; j++) faced[j] = Vector3.Transform(templatePositions[j], facing);

        system.PrepareLooks();
        for (int p = 0; p < count; p++)
        {
            system.Looks(p, out var c, out float s);
            float rad = system.ParticleAngle(p) * (MathF.PI / 180f);
            var centre = pos[p];
            int b = p * k;
            if (flat)
            {
                var (sin, cos) = MathF.SinCos(rad);
                sin *= s; cos *= s;
                for (int j = 0; j < k; j++)
                {
                    var v = faced[j];
                    positions[b + j] = new Vector3(centre.X + v.X * cos - v.Y * sin, centre.Y + v.X * sin + v.Y * cos, centre.Z + v.Z * s);
                }
            }
            else
            {
                var q = Quaternion.CreateFromAxisAngle(axis, rad);
                for (int j = 0; j < k; j++) positions[b + j] = centre + Vector3.Transform(faced[j], q) * s;
            }
            if (whiteTemplate)
            {
                var c32 = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
                for (int j = 0; j < k; j++) colors[b + j] = c32;
            }
            else
            {
                for (int j = 0; j < k; j++)
                {
                    var t = templateColors[j];
                    colors[b + j] = new Color32(ToByte(t.r * c.X / 255f), ToByte(t.g * c.Y / 255f), ToByte(t.b * c.Z / 255f), ToByte(t.a * c.W / 255f));
                }
            }
        }
        // slots that died since the last fill collapse to nothing
        int end = Math.Min(previous, capacity);
        if (end > count)
        {
            Array.Clear(positions, count * k, (end - count) * k);
            Array.Clear(colors, count * k, (end - count) * k);
        }
        Mesh.SetPositions(positions);
        Mesh.SetColors(colors);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v + 0.5f, 0f, 255f);
}
