/*
 * Plays a flip-book by keeping one mesh and refilling it with the chosen frame's geometry.
 * CreateMesh reads the frame tables, swaps in the ones for the player's locale, and fills the mesh
 * with the default frame. From then on, writing CurrentFrame is what switches frames: it refills
 * the mesh, fits the vertex colours to the new vertex count, and hands the frame's materials to
 * the renderer and its triangles to the collider. Reset goes through the same setter, so
 * CreateMesh has to have run before it can show anything.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// A mesh whose geometry and materials change frame by frame, like the cels of a flip-book: each frame is a
/// complete mesh with its own vertices, texture coordinates, submeshes and materials. Single frames can be
/// replaced for one language.
/// </summary>
public class FrameAnimationComponent : MeshComponent
{
    public sealed class Frame
    {
        /// <summary>
        /// The empty defaults make a new Frame a valid blank cel, which ReadFrame returns for data
        /// it can't read.
        /// </summary>
        public Vector3[] vertices = [];
        public Vector2[]? uv;
        public Vector2[]? uv2;
        /// <summary>
        /// One index list per submesh, three indices to a triangle.
        /// </summary>
        public int[][] indices = [];
        public Material?[] materials = [];
        /// <summary>The double-sided index lists of the collider mesh, made on first use.</summary>
        public int[][]? colliderIndices;
    }

    public Frame[]? frames;
    public int defaultFrame;
    /// <summary>
    /// Starts at -1, which no clamped index can equal, so the first assignment is never skipped as
    /// unchanged.
    /// </summary>
    protected int currentFrame = -1;
    /// <summary>
    /// Stands in for a frame without index lists, so the target mesh ends up with one submesh that
    /// has no triangles.
    /// </summary>
    static readonly int[][] NoSubmeshes = [[]];

    /// <summary>The number of frames; 1 without a frame list.</summary>
    public int TotalFrames => frames is { Length: > 0 } f ? f.Length : 1;

    /// <summary>The frame shown, counted from 0; -1 until the first reset. Writing clamps to the frames.</summary>
    public int CurrentFrame
    {
        get => currentFrame;
        set
        {
            if (frames == null || frames.Length == 0) return;
            // With five frames, 9 becomes 4 and -3 becomes 0.
            int n = Math.Clamp(value, 0, frames.Length - 1);
            if (n == currentFrame || mesh == null) return;
            currentFrame = n;
            var frame = frames[n];
            Fill(mesh, frame);

            // Existing colours are kept when the vertex count changes, and only added vertices
            // take the component's colour: going from 4 to 6 vertices keeps the first four entries
            // and fills the last two.
            if (colors == null || colors.Length != frame.vertices.Length)
            {
                int old = colors?.Length ?? 0;
                var resized = colors ?? [];
                Array.Resize(ref resized, frame.vertices.Length);
                for (int i = old; i < resized.Length; i++) resized[i] = color;
                colors = resized;
            }
            if (colors.Length > 0) mesh.SetColors(colors);
            mesh.RecalculateBounds();

            if (meshRenderer != null)
            {
                // Cleared along with the switch, so the field doesn't go on holding copies that
                // belong to the previous frame's materials.
                materialsClone = null;
                materials = frame.materials;
                meshRenderer.Materials = frame.materials!;
            }

            if (meshCollider is MeshCollider collider && colliderMesh != null)
            {
                FillCollider(colliderMesh, frame);
                collider.Mesh = colliderMesh;
            }
            triggerCollider?.ResetCollider();
        }
    }

    public override void CreateMesh(Hashtable data)
    {
        var shader = GetShaderName(data);
        var list = data["frames"] as IList;
        // The list is copied to an array, so the locale replacements below don't alter the page
        // data.
        var tables = list?.Cast<object?>().ToArray();
        if (tables != null && data["locales"] is Hashtable locales && OwnerPlayer?.locale is { } locale
            && locales[locale] is Hashtable replacements)
        {
            // Keys are frame indices, as numbers or as text: "2" replaces the third frame. The
            // cast to uint turns a negative index into a huge number, so one comparison rejects
            // both ends; such keys are ignored.
            foreach (DictionaryEntry entry in replacements)
                if (int.TryParse(entry.Key as string ?? entry.Key.ToString(), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int index) && (uint)index < (uint)tables.Length)
                    tables[index] = entry.Value;
        }
        if (tables == null || tables.Length == 0) return;

        // A missing or non-integer default counts as 0. The clamp needs at least one table, which
        // the return above ensures.
        defaultFrame = Math.Clamp(data["default_frame"] is int d ? d : 0, 0, tables.Length - 1);
        frames = new Frame[tables.Length];
        for (int i = 0; i < tables.Length; i++) frames[i] = ReadFrame(tables[i], i, shader);

        // currentFrame stays -1 here, so the first Reset still runs the whole setter and brings
        // renderer and collider into step.
        var first = frames[defaultFrame];
        mesh = new Mesh(SceneObject.Name) { Dynamic = true };
        Fill(mesh, first);
        colors = Filled(first.vertices.Length, color);
        if (colors.Length > 0) mesh.SetColors(colors);
        mesh.RecalculateBounds();
        materials = first.materials;
    }

    /// <summary>
    /// A bad entry is logged and becomes a blank frame instead of being dropped, so the indices of
    /// later frames don't shift.
    /// </summary>
    Frame ReadFrame(object? value, int index, string shader)
    {
        if (value is not Hashtable table)
        {
            Log.Error(Describe() + ": frame " + index + " is not a table");
            return new Frame();
        }
        var entries = MeshData.ReadMaterials(table["materials"], out var materialError);
        var geometry = MeshData.ReadGeometry(table, out var geometryError);
        if (materialError != null || geometry == null)
        {
            Log.Error(Describe() + ": malformed frame " + index + ", " + (materialError ?? geometryError));
            return new Frame();
        }
        return new Frame
        {
            vertices = geometry.vertices,
            uv = geometry.uv0,
            uv2 = geometry.uv1,
            indices = geometry.indices,
            materials = entries != null ? Register(entries, shader) : [],
        };
    }

    /// <summary>
    /// The result keeps one slot per entry, null where there is no pool or node, so material
    /// positions still match the entries.
    /// </summary>
    Material?[] Register(Hashtable[] entries, string shaderName)
    {
        var result = new Material?[entries.Length];
        var pool = Services.Materials;
        for (int i = 0; i < entries.Length; i++)
            if (pool != null && node != null)
                result[i] = pool.Register(node, shaderName, entries[i]["key"] as string, entries[i]["key2"] as string, null, null);
        return result;
    }

    /// <summary>Refills a mesh with a frame; streams of the same length are copied in place.</summary>
    static void Fill(Mesh target, Frame frame)
    {
        // Old triangles are emptied before the vertex count changes, since they could point past a
        // shorter list: index 7 is invalid once 8 vertices become 4.
        if (target.VertexCount != frame.vertices.Length)
            for (int s = 0; s < target.SubMeshCount; s++) target.SetTriangles(s, []);
        target.SetPositions(frame.vertices);
        target.SetUv0(frame.uv ?? []);
        target.SetUv1(frame.uv2 ?? []);
        var lists = frame.indices.Length > 0 ? frame.indices : NoSubmeshes;
        target.SubMeshCount = lists.Length;
        for (int s = 0; s < lists.Length; s++) target.SetTriangles(s, lists[s]);
    }

    /// <summary>A frame's triangles followed by the copies with the first two indices swapped.</summary>
    static void FillCollider(Mesh target, Frame frame)
    {
        if (target.VertexCount != frame.vertices.Length)
            for (int s = 0; s < target.SubMeshCount; s++) target.SetTriangles(s, []);
        target.SetPositions(frame.vertices);
        var lists = frame.indices.Length > 0 ? frame.indices : NoSubmeshes;
        target.SubMeshCount = lists.Length;
        // Built once and kept on the frame, so returning to a frame reuses its lists.
        if (frame.colliderIndices == null)
        {
            frame.colliderIndices = new int[lists.Length][];
            for (int s = 0; s < lists.Length; s++)
            {
                var tris = lists[s];
                var both = new int[tris.Length * 2];
                tris.CopyTo(both, 0);
                // Swapping two indices reverses the winding, giving each triangle a back face: 0,
                // 1, 2 is stored as 0, 1, 2, 1, 0, 2.
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    both[tris.Length + t] = tris[t + 1];
                    both[tris.Length + t + 1] = tris[t];
                    both[tris.Length + t + 2] = tris[t + 2];
                }
                frame.colliderIndices[s] = both;
            }
        }
        for (int s = 0; s < lists.Length; s++) target.SetTriangles(s, frame.colliderIndices[s]);
        target.RecalculateBounds();
    }

    public override void CreateColliderMesh()
    {
        if (frames == null || frames.Length == 0 || colliderMesh != null) return;
        colliderMesh = new Mesh(SceneObject.Name + " collider") { Dynamic = true };
        // Before the first reset there is no current frame, so the default one gives the shape.
        FillCollider(colliderMesh, frames[currentFrame >= 0 ? currentFrame : defaultFrame]);
    }

    public override void Reset()
    {
        base.Reset();
        // Does nothing further if the default frame is already showing.
        CurrentFrame = defaultFrame;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Without frames the CurrentFrame setter returns at once, so a late write can't touch the
        // mesh.
        frames = null;
    }
}
