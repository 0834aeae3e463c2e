using System.Numerics;

namespace Engine.Rendering;

/// <summary>The engine's shader set and the helpers other assemblies register theirs with. Each entry names its GLSL
/// program (see <see cref="ShaderSources"/>); "Popup" variants clip to the global "_PopupClipRect" (normalised device
/// coordinates, x0 y0 x1 y1).</summary>
public static class BuiltinShaders
{
    public const string Prefix = "BookPlayer/";
    public const string PopupClipDefine = "POPUP_CLIP";

    /// <summary>The engine's own shaders: the default one (interface, text meshes, plain pictures) and the particle
    /// family. The player and the 3D book register theirs, with their programs, in their own assemblies.</summary>
    internal static void RegisterAll()
    {
        RegisterWithPopup("Default", "default", DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterParticles("Particles", "default", DefaultProperties());
    }

    public static ShaderProperty[] DefaultProperties() =>
    [
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Color("_Color", Color.White),
    ];

    /// <summary>A particle shader in four forms: name, name + "Popup", and each with "Additive" appended
    /// (added light in place of alpha blending).</summary>
    public static void RegisterParticles(string name, string program, ShaderProperty[] properties)
    {
        var alpha = new RenderState(BlendMode.Alpha);
        var additive = new RenderState(BlendMode.Additive);
        var popupProps = properties.Append(ShaderProperty.Vector("_PopupClipRect", new Vector4(-1, -1, 1, 1))).ToArray();
        Shaders.Register(new Shader(Prefix + name, program, properties, alpha, RenderQueues.Transparent));
        Shaders.Register(new Shader(Prefix + name + "Additive", program, properties, additive, RenderQueues.Transparent));
        Shaders.Register(new Shader(Prefix + name + "Popup", program, popupProps, alpha, RenderQueues.Transparent, [PopupClipDefine]));
        Shaders.Register(new Shader(Prefix + name + "PopupAdditive", program, popupProps, additive, RenderQueues.Transparent, [PopupClipDefine]));
    }

    /// <summary>Registers Prefix + name and Prefix + name + "Popup" (the latter clipped to "_PopupClipRect").</summary>
    public static void RegisterWithPopup(string name, string program, IEnumerable<ShaderProperty> properties,
        RenderState state, int queue, params string[] defines)
    {
        var props = properties.ToArray();
        Shaders.Register(new Shader(Prefix + name, program, props, state, queue, defines));
        var popupProps = props.Append(ShaderProperty.Vector("_PopupClipRect", new Vector4(-1, -1, 1, 1)));
        Shaders.Register(new Shader(Prefix + name + "Popup", program, popupProps, state, queue, [.. defines, PopupClipDefine]));
    }
}
