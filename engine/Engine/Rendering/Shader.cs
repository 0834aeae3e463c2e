using System.Numerics;

namespace Engine.Rendering;

public enum ShaderPropertyKind { Float, Vector, Color, Texture }

/// <summary>A property a shader declares, with the value used when neither the material nor the globals set it.
/// Textures default to the white texture.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default = default)
{
    public static ShaderProperty Float(string name, float value = 0) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value = default) => new(name, ShaderPropertyKind.Vector, value);
    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyKind.Color, value.ToVector4());
    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture, Vector4.One);
}

/// <summary>How source and destination are combined. Alpha keeps the destination alpha sensible in render
/// textures (the alpha channel accumulates coverage); Premultiplied expects colour already multiplied by alpha,
/// which is what a render texture drawn with Alpha holds.</summary>
public enum BlendMode { Opaque, Alpha, Premultiplied, Additive }

public enum CompareFunction { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }
public enum StencilOperation { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }
public enum CullMode { Off, Back, Front }

/// <summary>Stencil test and write. Disabled means no stencil test and no stencil writes.</summary>
public readonly record struct StencilState(
    bool Enabled,
    byte Reference = 0,
    CompareFunction Compare = CompareFunction.Always,
    StencilOperation Pass = StencilOperation.Keep,
    StencilOperation Fail = StencilOperation.Keep,
    StencilOperation DepthFail = StencilOperation.Keep,
    byte ReadMask = 255,
    byte WriteMask = 255)
{
    public static StencilState Off => default;
    /// <summary>Writes the reference value where the mask draws.</summary>
    public static StencilState Write(byte reference) => new(true, reference, CompareFunction.Always, StencilOperation.Replace);
    /// <summary>Draws only where the stencil equals the reference value.</summary>
    public static StencilState Inside(byte reference) => new(true, reference, CompareFunction.Equal);
}

/// <summary>Fixed-function state a shader draws with; materials may override blend and stencil.
/// Build it with the constructor (or <see cref="Default"/>): a zero-filled value tests depth with Never.</summary>
public readonly record struct RenderState(
    BlendMode Blend = BlendMode.Alpha,
    CompareFunction DepthTest = CompareFunction.LessEqual,
    bool DepthWrite = false,
    CullMode Cull = CullMode.Off,
    bool ColorWrite = true,
    StencilState Stencil = default)
{
    /// <summary>Alpha blending, depth tested (less or equal) but not written, no culling.</summary>
    public static RenderState Default { get; } = new(BlendMode.Alpha);
}

public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A named shader: the GLSL program it runs (an engine resource, picked by <see cref="Program"/> plus
/// <see cref="Defines"/>), the properties it declares and its fixed-function state.
/// </summary>
public sealed class Shader
{
    static int nextId = 1;
    readonly Dictionary<string, ShaderProperty> byName;

    public Shader(string name, string program, IEnumerable<ShaderProperty> properties,
        RenderState? state = null, int renderQueue = RenderQueues.Transparent, params string[] defines)
    {
        Name = name;
        Program = program;
        Properties = properties.ToArray();
        byName = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in Properties) byName[p.Name] = p;
        State = state ?? RenderState.Default;
        RenderQueue = renderQueue;
        Defines = defines;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    /// <summary>Unique per shader object for the whole run.</summary>
    public int InstanceId { get; }
    /// <summary>Name of the GLSL resource pair (program.vert / program.frag).</summary>
    public string Program { get; }
    public IReadOnlyList<string> Defines { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public RenderState State { get; }
    public int RenderQueue { get; }

    public bool HasProperty(string name) => byName.ContainsKey(name);
    public bool TryGetProperty(string name, out ShaderProperty p) => byName.TryGetValue(name, out p);

    public override string ToString() => Name;
}

/// <summary>The shader registry (by name) and the global shader values every material falls back to.</summary>
public static class Shaders
{
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Vector4> globalValues = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture> globalTextures = new(StringComparer.Ordinal);

    static Shaders() => BuiltinShaders.RegisterAll();

    /// <summary>Bumped whenever a global value changes.</summary>
    public static int GlobalsVersion { get; private set; }

    /// <summary>Adds a shader, replacing one of the same name.</summary>
    public static void Register(Shader shader) { lock (registry) registry[shader.Name] = shader; }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name) { lock (registry) return registry.TryGetValue(name, out var s) ? s : null; }

    public static IReadOnlyCollection<string> Names { get { lock (registry) return registry.Keys.ToArray(); } }

    public static void SetGlobalFloat(string name, float v) => SetGlobal(name, new Vector4(v, 0, 0, 0));
    public static void SetGlobalVector(string name, Vector4 v) => SetGlobal(name, v);
    public static void SetGlobalColor(string name, Color c) => SetGlobal(name, c.ToVector4());
    public static void SetGlobalTexture(string name, Texture? t)
    {
        if (t == null) globalTextures.Remove(name); else globalTextures[name] = t;
        GlobalsVersion++; FrameChanges.MarkChanged();
    }

    static void SetGlobal(string name, Vector4 v) { globalValues[name] = v; GlobalsVersion++; FrameChanges.MarkChanged(); }

    public static bool TryGetGlobal(string name, out Vector4 v) => globalValues.TryGetValue(name, out v);
    public static bool TryGetGlobalTexture(string name, out Texture t) => globalTextures.TryGetValue(name, out t!);
    public static float GetGlobalFloat(string name) => globalValues.TryGetValue(name, out var v) ? v.X : 0f;
    public static Vector4 GetGlobalVector(string name) => globalValues.TryGetValue(name, out var v) ? v : default;

    /// <summary>Forgets all global values (tests).</summary>
    public static void ClearGlobals() { globalValues.Clear(); globalTextures.Clear(); GlobalsVersion++; FrameChanges.MarkChanged(); }
}
