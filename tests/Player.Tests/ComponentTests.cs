using System.Collections;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>A material pool that hands out one material per shader and keys and notes every registration.</summary>
public sealed class FakePool : IMaterialSource
{
    public readonly List<(string shader, string? key, string? key2, object? user)> Calls = new();
    readonly Dictionary<string, Material> shared = new();
    readonly List<(string? key, Material material, Action<Material?, object?>? update, object? user)> listeners = new();

    public Material? Register(BaseBehaviour owner, string? shaderName, string? mainKey, string? secondaryKey,
        Action<Material?, object?>? onUpdate, object? userValue)
    {
        var name = shaderName ?? "Default";
        Calls.Add((name, mainKey, secondaryKey, userValue));
        var shader = Shaders.Find(BuiltinShaders.Prefix + name);
        if (shader == null)
        {
            Log.Error("Shader not found: " + name);
            return null;
        }
        var id = name + "|" + mainKey + "|" + secondaryKey;
        if (!shared.TryGetValue(id, out var material)) shared[id] = material = new Material(shader) { Name = id };
        listeners.Add((mainKey, material, onUpdate, userValue));
        return material;
    }

    /// <summary>Binds a texture to every material of the key and calls its listeners, as the pool does when it arrives.</summary>
    public void Deliver(string key, Texture texture)
    {
        foreach (var (k, material, update, user) in listeners.ToArray())
        {
            if (k != key) continue;
            material.MainTexture = texture;
            update?.Invoke(material, user);
        }
    }
}

/// <summary>Components built from a project the way the player builds them, with a fake pool and assets.</summary>
public abstract class ComponentTest : PlayerTest
{
    protected readonly FakePool Pool = new();
    protected readonly FakeAssets Assets = new();

    readonly IRenderBackend? backend = RenderSystem.Backend;

    protected ComponentTest()
    {
        Player.materialPool = Pool;
        Player.assetsManager = Assets;
    }

    public override void Dispose()
    {
        base.Dispose();
        // screen sizes set by a test stay with it
        RenderSystem.Backend = backend;
    }

    /// <summary>Mesh data of a textured quad in the vertex form.</summary>
    public static OrderedHashtable QuadData(string key = "pic", float w = 2, float h = 2, params (string key, object? value)[] more)
    {
        var table = T(
            ("materials", L(T(("key", key)))),
            ("vertices", new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(w / 2, -h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(-w / 2, h / 2, 0) }),
            ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })),
            ("uv0", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }));
        foreach (var (k, v) in more) table[k] = v;
        return table;
    }

    public static OrderedHashtable Components(params (string type, object? value)[] entries) => T(entries);

    /// <summary>A node table with components and optional child nodes.</summary>
    public static OrderedHashtable NodeWith(int id, OrderedHashtable components, params (string key, object? value)[] more)
    {
        var table = NodeData(id, "n" + id, more);
        table["components"] = components;
        return table;
    }

    /// <summary>Builds a one-scene book of the given kind with these top-level nodes.</summary>
    protected Scene BuildScene(string type, params Hashtable[] nodes) => BuildScene(type, false, nodes);

    protected Scene BuildScene(string type, bool fullscreen, params Hashtable[] nodes)
    {
        var scene = SceneData(1, type, ("nodes", L(nodes.Cast<object?>().ToArray())));
        if (fullscreen) scene["fullscreen"] = true;
        var project = Build(Root(scene));
        return project.scenes![0];
    }

    protected static Node NodeById(Scene scene, int id) => (Node)scene.project!.references[id];

    /// <summary>Resets the scene, pushes visibility and shows it, as the player does before a page plays.</summary>
    protected static void Show(Scene scene)
    {
        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
    }
}
