using ContentKit.Sound;

namespace ContentKit.Books;

/// <summary>
/// What a page's extras (or a book's extra scenes) may use to add nodes, actions, media and scenes of their own.
/// Positions are design units of the 1366 × 768 picture (x right, y down); ids come from the book's one counter.
/// </summary>
public sealed class PageKit
{
    private readonly BookBuilder.Context ctx;
    private readonly int[] pageIds;

    internal PageKit(BookBuilder.Context ctx, int sceneId, int pageIndex, List<object?> nodes, List<object?> actions, int[] pageIds)
    {
        this.ctx = ctx;
        SceneIdOfPage = sceneId;
        PageIndex = pageIndex;
        Nodes = nodes;
        Actions = actions;
        this.pageIds = pageIds;
    }

    public BookSource Src => ctx.Src;
    /// <summary>The language being built ("en", "ru").</summary>
    public string Lang => ctx.Lang;
    public PackageVariant Variant => ctx.Variant;
    /// <summary>The page's scene id; -1 for book-level extras.</summary>
    public int SceneIdOfPage { get; }
    /// <summary>The page's index; -1 for book-level extras.</summary>
    public int PageIndex { get; }
    /// <summary>The page's node list (the camera and picture come first).</summary>
    public List<object?> Nodes { get; }
    /// <summary>The page's action list.</summary>
    public List<object?> Actions { get; }
    /// <summary>Scenes added by book-level extras, written after the book's own.</summary>
    public List<OrderedHashtable> Scenes { get; } = new();

    public int NextId() => ctx.NextId();

    /// <summary>The scene id of the page at the index.</summary>
    public int PageId(int index) => pageIds[index];

    /// <summary>A scene id reserved by name: pages and book-level extras asking for one name get one id.</summary>
    public int SceneId(string name)
    {
        lock (ctx.NamedScenes)
        {
            if (!ctx.NamedScenes.TryGetValue(name, out int id)) ctx.NamedScenes[name] = id = ctx.NextId();
            return id;
        }
    }

    /// <summary>The text of the language.</summary>
    public string Text(Loc text) => text.For(Lang);

    // ---- media ----

    /// <summary>A sprite drawn in a 300-unit box centred on (0, 0), as the kit's characters and props are.</summary>
    public string Sprite(string key, Action<SKCanvas> draw) => ctx.Sprite(key, draw);
    /// <summary>A full-page picture.</summary>
    public string Picture(string key, PictureSpec spec, ImageKind kind = ImageKind.Webp) => ctx.Picture(key, spec, kind);
    public string TapSound(TapSound sound) => ctx.TapSound(sound);
    public string Sound(string key, Func<Pcm> make, bool preferOgg = false) => ctx.Sound(key, make, preferOgg);
    /// <summary>Spoken text as an Opus file.</summary>
    public string Narration(string key, string text) => ctx.Narration(key, text);
    /// <summary>A short word spoken in the book's language as the narration is (a WAV for a tap), or null when the
    /// kit has no speech engine: a murmur would say less than the tap's own tone.</summary>
    public string? SpokenWord(string key, Loc word) => ctx.SpokenWord(key, Text(word));
    /// <summary>Phrases spoken one by one and joined (Opus); the timings give each phrase's range in seconds.</summary>
    public (string Key, TimedSpeech Speech) TimedNarration(string key, IReadOnlyList<string> phrases) => ctx.TimedNarration(key, phrases);
    /// <summary>A PNG picture of w × h design units that carries text, with its word positions beside it (key + "_words").</summary>
    public string PictureWithWords(string key, float w, float h, Action<SKCanvas, WordMap> draw) => ctx.PictureWithWords(key, w, h, draw);
    /// <summary>Any file of the book: name is the asset key, ext its extension with the dot; cacheKey shares it across builds.</summary>
    public string File(string key, string ext, Func<byte[]> make, string cacheKey) => ctx.Add(key, ext, make, cacheKey);
    public string Icon(UiIcon icon) => ctx.Icon(icon);
    /// <summary>A label button's picture and its pressed form (key and key + "_active").</summary>
    public string Label(string key, string text) => ctx.Label(key, text, Art.Paint.Hex(Src.Accent));

    // ---- nodes and actions ----

    public OrderedHashtable Camera(Color32 background) => BookBuilder.Camera(ctx, background);
    public OrderedHashtable Quad(string name, string key, float x, float y, float w, float h, int order, float z = 0) =>
        BookBuilder.Quad(ctx, name, key, x, y, w, h, order, z);
    /// <summary>A sprite quad of a figure of the given size (the sprite's margin is added).</summary>
    public OrderedHashtable SpriteNode(int id, string name, string key, float x, float y, float size, int order) =>
        BookBuilder.SpriteNode(ctx, id, name, key, x, y, size, order);
    public OrderedHashtable TextNode(string name, string text, float x, float y, float w, float h, int fontSize, int order, string align = "Center") =>
        BookBuilder.TextNode(ctx, name, text, x, y, w, h, fontSize, order, align);
    public OrderedHashtable Button(string name, string type, string key, float x, float y, float w, float h, int order, bool anchored = false) =>
        BookBuilder.Button(ctx, name, type, key, x, y, w, h, order, anchored);
    /// <summary>A "TapTween" on a node with a sound and a floating word.</summary>
    public OrderedHashtable TapAction(int id, int node, TapSound sound, Loc word, params OrderedHashtable[] relations) =>
        BookBuilder.TapAction(ctx, id, node, sound, word, relations);
    /// <summary>
    /// A cut-out standing up on the open pages of a 3D book's 3D page, at a point of the 1024 × 768 spread (top = far
    /// edge). size is the world height of the sprite's box; the sprite's figure stands on the box's line
    /// <see cref="POP_UP_FEET"/> design units below its centre. Nearer cut-outs draw later.
    /// </summary>
    public OrderedHashtable PopUp(string name, string key, float x, float y, float size)
    {
        float hw = size / 2, below = size * (Pictures.SPRITE_BOX / 2 - POP_UP_FEET) / Pictures.SPRITE_BOX;
        var mesh = T(
            ("materials", L(T(("key", key)))),
            ("vertices", new[] { V(-hw, -below, 0), V(hw, -below, 0), V(hw, size - below, 0), V(-hw, size - below, 0) }),
            ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })),
            ("uv0", new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1) }));
        return T(("name", name), ("id", NextId()), ("position", ReadPages.OnSpread(x, y)), ("render_order", 10 + (int)(y / 8)),
            ("components", T(("mesh", mesh))));
    }

    /// <summary>Where a pop-up's figure stands in its sprite: design units below the sprite's centre.</summary>
    public const float POP_UP_FEET = 150;

    /// <summary>A relation: when this action's outPort fires, the target action's inPort is called.</summary>
    public static OrderedHashtable Rel(int action, string inPort, string outPort) => BookBuilder.Rel(action, inPort, outPort);
}
