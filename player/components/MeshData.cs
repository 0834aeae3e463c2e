using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// Reading the geometry keys shared by the visible components ("vertices", "indices", "uv0", "uv1",
/// "materials", the quad form "width", "height", "pivot") and building meshes from them.
/// </summary>
public static class MeshData
{
    /// <summary>Display layers of the scene kinds whose cameras draw one layer of their own.</summary>
    public const int POPUP_LAYER = 9;
    public const int HUD_LAYER = 10;
    public const int HUD_POPUP_LAYER = 11;
    public const int HUD_FULLSCREEN_POPUP_LAYER = 14;
    /// <summary>Layer of the contact boxes.</summary>
    public const int TRIGGER_LAYER = 12;

    /// <summary>The layer objects of a scene kind are drawn on; none for kinds that keep the object's own.</summary>
    public static int? LayerOf(Scene.Type type) => type switch
    {
        Scene.Type.Popup => POPUP_LAYER,
        Scene.Type.HUD => HUD_LAYER,
        Scene.Type.HUDPopup => HUD_POPUP_LAYER,
        Scene.Type.HUDFullScreenPopup => HUD_FULLSCREEN_POPUP_LAYER,
        _ => null,
    };

    /// <summary>
    /// The table that holds the geometry: the component table itself when it has "materials", else its entry
    /// for the locale, else its "default" entry, else the table itself when neither is a table.
    /// </summary>
    public static Hashtable ChooseLocale(Hashtable data, string? locale)
    {
        if (data.ContainsKey("materials")) return data;
        object? chosen = !string.IsNullOrEmpty(locale) && data.ContainsKey(locale) ? data[locale] : data["default"];
        return chosen as Hashtable ?? data;
    }

    /// <summary>The shader name: the table's "shader" when it is a string, else the class default; "Popup" appended in popup scenes.</summary>
    public static string ShaderName(Hashtable? data, string fallback, Scene? scene)
    {
        var name = data?["shader"] as string ?? fallback;
        return scene != null && scene.type == Scene.Type.Popup ? name + "Popup" : name;
    }

    /// <summary>Geometry read from a table, checked so that a mesh can be built from it.</summary>
    public sealed class Geometry
    {
        public Vector3[] vertices = [];
        public int[][] indices = [];
        public Vector2[]? uv0, uv1;
    }

    /// <summary>
    /// Reads "vertices", "indices", "uv0" and "uv1"; none with <paramref name="error"/> when they are missing,
    /// of the wrong kind, address vertices that do not exist or do not make whole triangles.
    /// </summary>
    public static Geometry? ReadGeometry(Hashtable data, out string? error)
    {
        error = null;
        var vertices = ReadVectors3(data["vertices"]);
        if (vertices == null) { error = "no \"vertices\" list of 3D vectors"; return null; }
        var indexLists = ReadIndexLists(data["indices"]);
        if (indexLists == null) { error = "no \"indices\" list of integer arrays"; return null; }
        foreach (var list in indexLists)
        {
            if (list.Length % 3 != 0) { error = "an index list is not made of whole triangles"; return null; }
            foreach (var i in list)
                if (i < 0 || i >= vertices.Length) { error = $"index {i} outside 0..{vertices.Length - 1}"; return null; }
        }
        var geometry = new Geometry { vertices = vertices, indices = indexLists };
        foreach (var (key, assign) in new (string, Action<Vector2[]>)[] { ("uv0", v => geometry.uv0 = v), ("uv1", v => geometry.uv1 = v) })
        {
            var value = data[key];
            if (value == null) continue;
            var uv = ReadVectors2(value);
            if (uv == null || uv.Length != vertices.Length) { error = $"\"{key}\" is not one 2D vector per vertex"; return null; }
            assign(uv);
        }
        return geometry;
    }

    /// <summary>A mesh of the geometry with one submesh per index list and every vertex coloured <paramref name="color"/>.</summary>
    public static Mesh Build(Geometry g, Color32 color, string name)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions(g.vertices);
        if (g.uv0 != null) mesh.SetUv0(g.uv0);
        if (g.uv1 != null) mesh.SetUv1(g.uv1);
        mesh.SetColors(color);
        mesh.SubMeshCount = Math.Max(1, g.indices.Length);
        for (int i = 0; i < g.indices.Length; i++) mesh.SetTriangles(i, g.indices[i]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The quad of the quad form: w × h around the pivot, z 0, two triangles.</summary>
    public static Mesh Quad(float w, float h, Vector2 pivot, Color32 color, string name)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([
            new(-w / 2 + pivot.X, -h / 2 + pivot.Y, 0), new(w / 2 + pivot.X, -h / 2 + pivot.Y, 0),
            new(w / 2 + pivot.X, h / 2 + pivot.Y, 0), new(-w / 2 + pivot.X, h / 2 + pivot.Y, 0),
        ]);
        mesh.SetUv0([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        mesh.SetColors(color);
        mesh.SetTriangles(0, [0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A copy of the mesh's vertices and submeshes in which every triangle (a, b, c) is followed by (b, a, c).</summary>
    public static Mesh DoubleSided(Mesh source)
    {
        var mesh = new Mesh(source.Name + " collider");
        mesh.SetPositions(source.Positions);
        mesh.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            var both = new int[tris.Length * 2];
            tris.CopyTo(both);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                both[tris.Length + t] = tris[t + 1];
                both[tris.Length + t + 1] = tris[t];
                both[tris.Length + t + 2] = tris[t + 2];
            }
            mesh.SetTriangles(s, both);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The "materials" list: its tables, or none with <paramref name="error"/> when an entry is not a table.</summary>
    public static Hashtable[]? ReadMaterials(object? value, out string? error)
    {
        error = null;
        if (value is not IList list) return null;
        var result = new Hashtable[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Hashtable entry) { error = $"material {i} is not a table"; return null; }
            result[i] = entry;
        }
        return result;
    }

    static Vector3[]? ReadVectors3(object? value)
    {
        switch (value)
        {
            case Vector3[] typed:
                return typed;
            case IList list:
                var result = new Vector3[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is Vector3 v) result[i] = v;
                    else if (list[i] is Vector2 v2) result[i] = new Vector3(v2, 0);
                    else return null;
                }
                return result;
            default:
                return null;
        }
    }

    static Vector2[]? ReadVectors2(object? value)
    {
        switch (value)
        {
            case Vector2[] typed:
                return typed;
            case IList list:
                var result = new Vector2[list.Count];
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is Vector2 v) result[i] = v;
                    else if (list[i] is Vector3 v3) result[i] = new Vector2(v3.X, v3.Y);
                    else return null;
                }
                return result;
            default:
                return null;
        }
    }

    static int[][]? ReadIndexLists(object? value)
    {
        if (value is not IList list || value is Array and not object[]) return null;
        var result = new int[list.Count][];
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case int[] ints:
                    result[i] = ints;
                    break;
                case IList items when items is not Array || items is object[]:
                    var converted = new int[items.Count];
                    for (int k = 0; k < items.Count; k++)
                    {
                        if (items[k] is int n) converted[k] = n;
                        else return null;
                    }
                    result[i] = converted;
                    break;
                default:
                    return null;
            }
        }
        return result;
    }
}
