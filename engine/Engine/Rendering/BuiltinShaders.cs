using System.Numerics;

namespace Engine.Rendering;

/// <summary>The application's shader set. Each entry names its GLSL program; "Popup" variants clip to the
/// global "_PopupClipRect" (normalised device coordinates, x0 y0 x1 y1).</summary>
public static class BuiltinShaders
{
    public const string Prefix = "BookPlayer/";
    public const string PopupClipDefine = "POPUP_CLIP";

    internal static void RegisterAll()
    {
        RegisterWithPopup("Default", "default", DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("DefaultDialog", "default", DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("Glow", "glow", GlowProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("Font", "font", FontProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("Karaoke", "karaoke", KaraokeProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("DefaultMask", "mask", MaskProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("DefaultSingleColor", "singlecolor", DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("ScrollText", "scrolltext", ScrollTextProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("Jigsaw", "jigsaw", [.. DefaultProperties(), ShaderProperty.Texture("_ImageTex")], new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        RegisterWithPopup("WhiteImage", "whiteimage", DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        // 3D text shows only inside the window its mask marked in the stencil (drawn just before it)
        RegisterWithPopup("3DText", "text3d", DefaultProperties(),
            new RenderState(BlendMode.Alpha, Stencil: StencilState.Inside(TEXT_WINDOW)), RenderQueues.Transparent);
        Shaders.Register(new Shader(Prefix + "Stencil/MaskOneZLess", "default", DefaultProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Less, ColorWrite: false, Stencil: StencilState.Write(TEXT_WINDOW)),
            RenderQueues.Transparent - 1));
        RegisterParticles("Particles", "default", DefaultProperties());
        RegisterParticles("SoftParticles", "softparticles", SoftParticleProperties());
        Shaders.Register(new Shader(Prefix + "PagesPanelItem", "pagespanelitem", PagesPanelItemProperties(),
            new RenderState(BlendMode.Alpha), RenderQueues.Transparent));
        Shaders.Register(new Shader(Prefix + "PageCurl", "pagecurl", PageCurlProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Always, Cull: CullMode.Back), RenderQueues.Transparent));
    }

    /// <summary>The stencil value a text window's mask writes and its 3D text tests.</summary>
    public const byte TEXT_WINDOW = 1;

    public static ShaderProperty[] DefaultProperties() =>
    [
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Color("_Color", Color.White),
    ];

    /// <summary>The default properties plus the halo of the glow shader: reach, weight of covered samples,
    /// falloff, opacity and colour.</summary>
    public static ShaderProperty[] GlowProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Float("_Size", 100f),
        ShaderProperty.Float("_Center", 2f),
        ShaderProperty.Float("_Pow", 1f),
        ShaderProperty.Float("_Opacity", 0f),
        ShaderProperty.Color("_GlowColor", new Color(1f, 0.95f, 0.55f, 1f)),
    ];

    /// <summary>The default properties plus the text box clipping: the box in device coordinates (x0 y0 x1 y1),
    /// the turn of the text in degrees and the steepness of the fade at each edge (left, bottom, right, top).</summary>
    public static ShaderProperty[] FontProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Vector("_TextClipRect", new Vector4(-1, -1, 1, 1)),
        ShaderProperty.Float("_Angle", 0f),
        ShaderProperty.Vector("_ClipFade", new Vector4(1000, 1000, 1000, 1000)),
    ];

    /// <summary>The default properties plus the paper colour of a turned page's back and its shading at the edge of the roll.
    /// The page shader culls back faces: a sheet is drawn twice, once per side, wound both ways.</summary>
    public static ShaderProperty[] PageCurlProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Color("_PaperColor", new Color(0.97f, 0.96f, 0.93f, 1f)),
        ShaderProperty.Float("_EdgeShade", 0.6f),
    ];

    /// <summary>The default properties plus the read-along highlight: the word positions beside the picture
    /// ("_SecondTex"), the highlight colour, the highlighted positions [_From, _To) and the text block (0: any).</summary>
    public static ShaderProperty[] KaraokeProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Texture("_SecondTex"),
        ShaderProperty.Color("_HighlightColor", Color.White),
        ShaderProperty.Float("_From", 0f),
        ShaderProperty.Float("_To", 0f),
        ShaderProperty.Float("_Index", 0f),
    ];

    /// <summary>The default properties plus a page thumbnail's frame drawn over the picture ("_ButtonTex", used
    /// once "_HasButtonTex" is 1) and its highlight ("_Active", 1 while its page is shown or pressed).</summary>
    public static ShaderProperty[] PagesPanelItemProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Texture("_ButtonTex"),
        ShaderProperty.Float("_HasButtonTex", 0f),
        ShaderProperty.Float("_Active", 0f),
        ShaderProperty.Color("_ActiveColor", new Color(1f, 0.8f, 0.25f, 1f)),
    ];

    /// <summary>The default properties plus the painted strokes ("_ActiveTex"): the cover is hidden where they are red,
    /// once "_Strokes" is 1 (a missing texture samples white, which would hide everything).</summary>
    public static ShaderProperty[] MaskProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Texture("_ActiveTex"),
        ShaderProperty.Float("_Strokes", 0f),
    ];

    /// <summary>The default properties plus the window of a scrolled picture: its offset along y and its box
    /// (x0 y0 x1 y1) in the object's local space.</summary>
    public static ShaderProperty[] ScrollTextProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Float("_Scroll", 0f),
        ShaderProperty.Vector("_ScrollTextClipRect", new Vector4(-1e6f, -1e6f, 1e6f, 1e6f)),
    ];

    /// <summary>The default properties plus the distance in front of the camera over which soft particles fade in.</summary>
    public static ShaderProperty[] SoftParticleProperties() =>
    [
        .. DefaultProperties(),
        ShaderProperty.Float("_FadeDistance", 1f),
    ];

    /// <summary>A particle shader in four forms: name, name + "Popup", and each with "Additive" appended
    /// (added light in place of alpha blending).</summary>
    static void RegisterParticles(string name, string program, ShaderProperty[] properties)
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
