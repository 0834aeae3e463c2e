using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// Shares materials among the visible parts of a book: one material per shader and texture keys, its textures
/// bound through the asset manager and updated in place when they arrive or are released. Materials live until
/// <see cref="RemoveAll"/>.
/// </summary>
public partial class MaterialPool : Behaviour, IMaterialSource
{
    public const string SHADER_PREFIX = "BookPlayer/";
    public const string DEFAULT_SHADER = "Default";
    public const string SECOND_TEXTURE = "_SecondTex";

    /// <summary>Shaders the pool was given; looked up by name instead.</summary>
    public Shader[]? shaders;
    public readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    public readonly HashSet<string> registeredNodeMaterials = new(StringComparer.Ordinal);
    public Player? player;

    IBookAssets? Assets => (player ?? Player.instance)?.Services.Assets;

    /// <summary>The shared material of a node for a shader and a main and optional second texture key.</summary>
    public Material? Register(BaseBehaviour node, string? shaderName, string? mainKey, string? secondaryKey, Action<Material?>? onUpdate)
    {
        var material = Pooled(node.id, shaderName ?? DEFAULT_SHADER, mainKey, secondaryKey, out bool known);
        if (material == null || known) return material;

        var shared = material;
        var assets = Assets;
        assets?.Register<Texture>(node, mainKey, texture =>
        {
            shared.MainTexture = texture;
            if (secondaryKey == null && shared.HasProperty(SECOND_TEXTURE)) shared.SetTexture(SECOND_TEXTURE, texture);
            onUpdate?.Invoke(shared);
        });
        if (secondaryKey != null)
            assets?.Register<Texture>(node, secondaryKey, texture =>
            {
                shared.SetTexture(SECOND_TEXTURE, texture);
                onUpdate?.Invoke(shared);
            });
        return material;
    }

    public Material? Register<T>(BaseBehaviour node, string? shaderName, string? mainKey, string? secondaryKey,
        Action<Material?, T>? onUpdate, T userData) =>
        Register(node, shaderName, mainKey, secondaryKey, onUpdate == null ? null : m => onUpdate(m, userData));

    /// <summary>The scene form: an empty shader name also means "Default", no second texture, the scene as owner.</summary>
    public Material? Register<T>(Scene scene, string? shaderName, string? mainKey, Action<Material?, T>? onUpdate, T userData)
    {
        var material = Pooled(scene.id, string.IsNullOrEmpty(shaderName) ? DEFAULT_SHADER : shaderName, mainKey, null, out bool known);
        if (material == null || known) return material;

        var shared = material;
        Assets?.Register<Texture>(scene, mainKey, texture =>
        {
            shared.MainTexture = texture;
            onUpdate?.Invoke(shared, userData);
        });
        return material;
    }

    /// <summary>
    /// The shared material for the shader and texture keys, made on first use; <paramref name="known"/> when the
    /// owner has registered it before (its textures are wired already). Null, logged, when the shader is missing.
    /// </summary>
    Material? Pooled(int ownerId, string shaderName, string? mainKey, string? secondaryKey, out bool known)
    {
        known = false;
        var shader = Shaders.Find(SHADER_PREFIX + shaderName);
        if (shader == null)
        {
            Log.Error("Shader not found: " + shaderName);
            return null;
        }
        var key = MaterialKey(shader, mainKey) + (secondaryKey != null ? "." + secondaryKey : "");
        var registration = ownerId + "|" + key;
        if (materials.TryGetValue(key, out var material) && registeredNodeMaterials.Contains(registration))
        {
            known = true;
            return material;
        }
        if (material == null)
        {
            material = new Material(shader) { Name = key };
            materials[key] = material;
        }
        registeredNodeMaterials.Add(registration);
        return material;
    }

    /// <summary>The book objects' entry: the scene form for a scene, the node form for any other owner.</summary>
    Material? IMaterialSource.Register(BaseBehaviour owner, string? shaderName, string? mainKey, string? secondaryKey,
        Action<Material?, object?>? onUpdate, object? userValue) =>
        owner is Scene scene
            ? Register(scene, shaderName, mainKey, onUpdate, userValue)
            : Register(owner, shaderName, mainKey, secondaryKey, onUpdate, userValue);

    static string MaterialKey(Shader shader, string? mainKey) =>
        shader.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + mainKey;

    /// <summary>Forgets every material; their textures stay with the asset manager.</summary>
    public void RemoveAll()
    {
        foreach (var material in materials.Values)
        {
            material.MainTexture = null;
            if (material.HasProperty(SECOND_TEXTURE)) material.SetTexture(SECOND_TEXTURE, null);
        }
        materials.Clear();
        registeredNodeMaterials.Clear();
    }
}
