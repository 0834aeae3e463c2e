/*
 * Declares the shaders of the 3D book as data: a name, a property list with default values, a
 * render state, a queue and keywords. Register hands the set to the engine's Shaders registry, and
 * the two property helpers build longer lists from shorter ones, from the built-in properties
 * through light and page to karaoke. BookTemplate calls Register before it makes any material,
 * because its materials look their shaders up by these names.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace FlipBook;

/// <summary>The shaders of the 3D book: its pages with their text layers, cover, surroundings and shadows (the sparkles use the
/// engine's additive particle shader).</summary>
public static class BookShaders
{
    public const string PAGE_TEXT = "FlipBook/PageText";
    public const string PAGE_KARAOKE = "FlipBook/PageKaraoke";
    public const string PAGE_KARAOKE_ACTIVE = "FlipBook/PageKaraokeActive";
    public const string COVER = "FlipBook/Cover";
    public const string PAGE_EDGE = "FlipBook/PageEdge";
    public const string SURFACE = "FlipBook/Surface";
    public const string SHADOW = "FlipBook/Shadow";
    public const string GROUND_SHADOW = "FlipBook/GroundShadow";

    static bool registered;

    /// <summary>Registers the shaders once (the page ones must exist before a book's scenes are built).</summary>
    public static void Register()
    {
        // The flag alone does not end the call: when PAGE_TEXT can no longer be found, the whole
        // set is registered again. PAGE_TEXT stands for the others in this test, so it must stay
        // in the set.
        if (registered && Shaders.Find(PAGE_TEXT) != null) return;
        registered = true;
        var opaque = new RenderState(BlendMode.Opaque, CompareFunction.LessEqual, DepthWrite: true, Cull: CullMode.Back);
        var twoSided = opaque with { Cull = CullMode.Off };
        Shaders.Register(new Shader(PAGE_TEXT, "book", PageProperties(false, false), opaque, RenderQueues.Geometry, "PAGE_LAYERS"));
        Shaders.Register(new Shader(PAGE_KARAOKE, "book", PageProperties(true, false), opaque, RenderQueues.Geometry, "PAGE_LAYERS", "KARAOKE"));
        // The arguments of PageProperties go together with the keywords: karaoke with KARAOKE,
        // active with ACTIVE. Change both or neither.
        Shaders.Register(new Shader(PAGE_KARAOKE_ACTIVE, "book", PageProperties(true, true), opaque, RenderQueues.Geometry, "PAGE_LAYERS", "KARAOKE", "ACTIVE"));
        Shaders.Register(new Shader(COVER, "book", LitProperties(), opaque, RenderQueues.Geometry));
        Shaders.Register(new Shader(PAGE_EDGE, "book", LitProperties(), twoSided, RenderQueues.Geometry));
        // after the book, so the depth test spares the table under it
        Shaders.Register(new Shader(SURFACE, "book", LitProperties(), twoSided, RenderQueues.Geometry + 100));
        // Compares with Always, so this shadow is drawn whatever depth is already there, while
        // GROUND_SHADOW tests with LessEqual and is hidden by nearer surfaces.
        Shaders.Register(new Shader(SHADOW, "default", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Always), 2800));
        Shaders.Register(new Shader(GROUND_SHADOW, "default", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.LessEqual), 2800));
    }

    /// <summary>
    /// The light values here are defaults; BookTemplate's Lighting.Lit sets both again on each
    /// material it makes.
    /// </summary>
    static ShaderProperty[] LitProperties() =>
    [
        .. BuiltinShaders.DefaultProperties(),
        ShaderProperty.Vector("_LightDir", new Vector4(-0.35f, 1f, -0.45f, 0f)),
        ShaderProperty.Float("_Ambient", 0.62f),
    ];

    static ShaderProperty[] PageProperties(bool karaoke, bool active)
    {
        var list = new List<ShaderProperty>(LitProperties())
        {
            ShaderProperty.Texture("_TextTex"),
            ShaderProperty.Float("_Side", 1f),
        };
        if (karaoke)
        {
            list.Add(ShaderProperty.Texture("_KaraokeTex"));
            list.Add(ShaderProperty.Color("_HighlightColor", new Color(1f, 0.45f, 0.1f, 1f)));
            list.Add(ShaderProperty.Float("_Index", 1f));
            list.Add(ShaderProperty.Float("_From", 0f));
            list.Add(ShaderProperty.Float("_To", 0f));
        }
        if (active)
        {
            list.Add(ShaderProperty.Texture("_ActiveTex"));
            list.Add(ShaderProperty.Float("_Active", -1f));
        }
        return list.ToArray();
    }
}
