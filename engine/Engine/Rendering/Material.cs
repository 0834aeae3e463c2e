using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader plus property values. Lookups fall back to the global shader values, then to the
/// shader's declared defaults. Each texture property carries its own scale and offset
/// (the program sees them as name + "_ST" = (scale.x, scale.y, offset.x, offset.y)).
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    struct TextureSlot { public Texture? Texture; public Vector2 Scale; public Vector2 Offset; }

    static int nextId;
    readonly Dictionary<string, Vector4> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextureSlot> textures = new(StringComparer.Ordinal);
    Shader shader;
    int? renderQueue;
    BlendMode? blend;
    StencilState? stencil;

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A full copy: shader, every property, render queue and state overrides.</summary>
    public Material(Material source) : this(source.shader)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
        renderQueue = source.renderQueue;
        blend = source.blend;
        stencil = source.stencil;
    }

    public string Name { get; set; }
    /// <summary>Unique per material object.</summary>
    public int Id { get; }
    /// <summary>Bumped on every change (backends cache uploaded values by it).</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set { shader = value ?? throw new ArgumentNullException(nameof(value)); Changed(); }
    }

    /// <summary>The material's queue, or the shader's when never set; set -1 to go back to the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? shader.RenderQueue;
        set { renderQueue = value < 0 ? null : value; Changed(); }
    }

    public BlendMode Blend { get => blend ?? shader.State.Blend; set { blend = value; Changed(); } }
    public StencilState Stencil { get => stencil ?? shader.State.Stencil; set { stencil = value; Changed(); } }

    /// <summary>The fixed-function state a draw with this material uses.</summary>
    public RenderState State => shader.State with { Blend = Blend, Stencil = Stencil };

    public bool HasProperty(string name) => shader.HasProperty(name);

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    public Color Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    public void SetFloat(string name, float v) => Set(name, new Vector4(v, 0, 0, 0));
    public void SetVector(string name, Vector4 v) => Set(name, v);
    public void SetColor(string name, Color c) => Set(name, c.ToVector4());

    void Set(string name, Vector4 v)
    {
        values[name] = v;
        Changed();
    }

    public float GetFloat(string name) => GetValue(name).X;
    public Vector4 GetVector(string name) => GetValue(name);
    public Color GetColor(string name) => Color.FromVector4(GetValue(name));

    /// <summary>Material value, else global, else the shader's default, else zero.</summary>
    public Vector4 GetValue(string name)
    {
        if (values.TryGetValue(name, out var v)) return v;
        if (Shaders.TryGetGlobal(name, out v)) return v;
        if (shader.TryGetProperty(name, out var p)) return p.Default;
        return default;
    }

    /// <summary>True when the material itself holds a value (not a global or default).</summary>
    public bool HasOwnValue(string name) => values.ContainsKey(name) || textures.ContainsKey(name);

    public void SetTexture(string name, Texture? t)
    {
        var s = textures.TryGetValue(name, out var old) ? old : new TextureSlot { Scale = Vector2.One };
        s.Texture = t;
        textures[name] = s;
        Changed();
    }

    /// <summary>The material's texture, else the global one, else null (programs then sample white).</summary>
    public Texture? GetTexture(string name)
    {
        if (textures.TryGetValue(name, out var s) && s.Texture != null) return s.Texture;
        return Shaders.TryGetGlobalTexture(name, out var g) ? g : null;
    }

    public void SetTextureScale(string name, Vector2 scale) => EditSlot(name, (ref TextureSlot s) => s.Scale = scale);
    public void SetTextureOffset(string name, Vector2 offset) => EditSlot(name, (ref TextureSlot s) => s.Offset = offset);
    public Vector2 GetTextureScale(string name) => textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    /// <summary>(scale.x, scale.y, offset.x, offset.y) of a texture property.</summary>
    public Vector4 GetTextureScaleOffset(string name) =>
        textures.TryGetValue(name, out var s) ? new Vector4(s.Scale, s.Offset.X, s.Offset.Y) : new Vector4(1, 1, 0, 0);

    delegate void SlotEdit(ref TextureSlot s);

    void EditSlot(string name, SlotEdit edit)
    {
        var s = textures.TryGetValue(name, out var old) ? old : new TextureSlot { Scale = Vector2.One };
        edit(ref s);
        textures[name] = s;
        Changed();
    }

    /// <summary>Takes every property value and texture of another material (not its shader).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        values.Clear();
        textures.Clear();
        foreach (var kv in source.values) values[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        Changed();
    }

    /// <summary>
    /// A number that changes when a texture of the material commits new pixels or changes its sampler;
    /// <paramref name="drawn"/> is set when one is a render texture (its pixels are drawn, not committed).
    /// </summary>
    public long TextureStamp(out bool drawn)
    {
        drawn = false;
        long stamp = 0;
        foreach (var kv in textures)
        {
            switch (kv.Value.Texture)
            {
                case Texture2D t: stamp = stamp * 31 + t.ContentVersion * 7919L + t.SamplerVersion; break;
                case RenderTexture r: drawn = true; stamp = stamp * 31 + r.SamplerVersion; break;
            }
        }
        return stamp;
    }

    void Changed()
    {
        Version++;
        FrameChanges.MarkChanged();
    }

    public override string ToString() => $"Material({Name}, {shader.Name})";
}
