using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// The player's shaders ("BookPlayer/" + name) and their GLSL programs, embedded in this assembly under
/// Shaders/ (with the 3D book's); registered when the assembly is loaded, before any book object asks for one.
/// </summary>
public static class PlayerShaders
{
#pragma warning disable CA2255 // the player's shaders must exist before any of its types looks one up
    [ModuleInitializer]
    internal static void OnLoad() => Register();
#pragma warning restore CA2255

    /// <summary>Registers the player's shaders and adds this assembly's programs (the player's and the 3D book's).</summary>
    public static void Register()
    {
        ShaderSources.Add(typeof(PlayerShaders).Assembly);
        BuiltinShaders.RegisterWithPopup("DefaultDialog", "default", BuiltinShaders.DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("Glow", "glow", GlowProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("Font", "font", FontProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("Karaoke", "karaoke", KaraokeProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("DefaultMask", "mask", MaskProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("DefaultSingleColor", "singlecolor", BuiltinShaders.DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("ScrollText", "scrolltext", ScrollTextProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("Jigsaw", "jigsaw", [.. BuiltinShaders.DefaultProperties(), ShaderProperty.Texture("_ImageTex")], new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        BuiltinShaders.RegisterWithPopup("WhiteImage", "whiteimage", BuiltinShaders.DefaultProperties(), new RenderState(BlendMode.Alpha), RenderQueues.Transparent);
        // 3D text shows only inside the window its mask marked in the stencil (drawn just before it)
        BuiltinShaders.RegisterWithPopup("3DText", "text3d", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, Stencil: StencilState.Inside(TEXT_WINDOW)), RenderQueues.Transparent);
        Shaders.Register(new Shader(BuiltinShaders.Prefix + "Stencil/MaskOneZLess", "default", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Less, ColorWrite: false, Stencil: StencilState.Write(TEXT_WINDOW)),
            RenderQueues.Transparent - 1));
        BuiltinShaders.RegisterParticles("SoftParticles", "softparticles", SoftParticleProperties());
        Shaders.Register(new Shader(BuiltinShaders.Prefix + "PagesPanelItem", "pagespanelitem", PagesPanelItemProperties(),
            new RenderState(BlendMode.Alpha), RenderQueues.Transparent));
        Shaders.Register(new Shader(BuiltinShaders.Prefix + "PageCurl", "pagecurl", PageCurlProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Always, Cull: CullMode.Back), RenderQueues.Transparent));
    }

    /// <summary>The stencil value a text window's mask writes and its 3D text tests.</summary>
    public const byte TEXT_WINDOW = 1;

    /// <summary>The default properties plus the halo of the glow shader: reach, weight of covered samples,
    /// falloff, opacity and colour.</summary>
    public static ShaderProperty[] GlowProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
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
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Vector("_TextClipRect", new Vector4(-1, -1, 1, 1)),
        ShaderProperty.Float("_Angle", 0f),
        ShaderProperty.Vector("_ClipFade", new Vector4(1000, 1000, 1000, 1000)),
    ];

    /// <summary>The default properties plus the paper colour of a turned page's back and its shading at the edge of the roll.
    /// The page shader culls back faces: a sheet is drawn twice, once per side, wound both ways.</summary>
    public static ShaderProperty[] PageCurlProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Color("_PaperColor", new Color(0.97f, 0.96f, 0.93f, 1f)),
        ShaderProperty.Float("_EdgeShade", 0.6f),
    ];

    /// <summary>The default properties plus the read-along highlight: the word positions beside the picture
    /// ("_SecondTex"), the highlight colour, the highlighted positions [_From, _To) and the text block (0: any).</summary>
    public static ShaderProperty[] KaraokeProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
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
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Texture("_ButtonTex"),
        ShaderProperty.Float("_HasButtonTex", 0f),
        ShaderProperty.Float("_Active", 0f),
        ShaderProperty.Color("_ActiveColor", new Color(1f, 0.8f, 0.25f, 1f)),
    ];

    /// <summary>The default properties plus the painted strokes ("_ActiveTex"): the cover is hidden where they are red,
    /// once "_Strokes" is 1 (a missing texture samples white, which would hide everything).</summary>
    public static ShaderProperty[] MaskProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Texture("_ActiveTex"),
        ShaderProperty.Float("_Strokes", 0f),
    ];

    /// <summary>The default properties plus the window of a scrolled picture: its offset along y and its box
    /// (x0 y0 x1 y1) in the object's local space.</summary>
    public static ShaderProperty[] ScrollTextProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Float("_Scroll", 0f),
        ShaderProperty.Vector("_ScrollTextClipRect", new Vector4(-1e6f, -1e6f, 1e6f, 1e6f)),
    ];

    /// <summary>The default properties plus the distance in front of the camera over which soft particles fade in.</summary>
    public static ShaderProperty[] SoftParticleProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Float("_FadeDistance", 1f),
    ];
}
