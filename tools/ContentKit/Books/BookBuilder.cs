using System.Collections.Concurrent;
using ContentKit.Sound;

namespace ContentKit.Books;

/// <summary>The size classes of a book package; the address suffix and the picture scale of each.</summary>
public enum PackageVariant
{
    High,
    Medium,
    Low,
}

public static class PackageVariants
{
    public static readonly PackageVariant[] All = { PackageVariant.High, PackageVariant.Medium, PackageVariant.Low };

    /// <summary>The suffix of the package address: "" for high, "-mediumres", "-lowres".</summary>
    public static string Suffix(this PackageVariant v) => v switch
    {
        PackageVariant.Medium => "-mediumres",
        PackageVariant.Low => "-lowres",
        _ => "",
    };

    /// <summary>Pixels per design unit of the pictures in the package.</summary>
    public static float Scale(this PackageVariant v) => v switch
    {
        PackageVariant.Medium => 1.5f,
        PackageVariant.Low => 1f,
        _ => 2f,
    };
}

/// <summary>A book ready to be written: its project tree and its media files by file name.</summary>
public sealed class BuiltBook
{
    public required OrderedHashtable Project { get; init; }
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
}

/// <summary>Media made once and shared by every language and package of a build (pictures, sounds).</summary>
public sealed class MediaCache
{
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> items = new(StringComparer.Ordinal);

    public byte[] Get(string key, Func<byte[]> make) =>
        items.GetOrAdd(key, _ => new Lazy<byte[]>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}

/// <summary>
/// Turns a <see cref="BookSource"/> into a project tree for one language and package size, with its media.
/// Layout: one scene unit of the 1024 × 768 page box is <see cref="UNIT"/> local units; y points up, +z away
/// from the camera; pictures are textured quads whose triangles run (0, 1, 2), (0, 2, 3) from the lower left corner.
/// </summary>
public static class BookBuilder
{
    public const int CONVERTER_VERSION = 6;
    public const float UNIT = 0.041f;
    /// <summary>Camera zoom that fits the 768-unit page height to the screen height (orthographic size 14.5 × zoom).</summary>
    public const float CAMERA_ZOOM = 768 * UNIT / 2 / 14.5f;
    public const string FONT = "default";
    /// <summary>The build time written into every project, fixed so builds are byte-for-byte repeatable.</summary>
    public static readonly DateTime BuiltAt = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The page text panel: centre x, centre y, width, height (design units), clear of the HUD's menu button.</summary>
    public static readonly Vector4 TextPanel = new(683, 100, 700, 150);

    /// <summary>Centre of the main menu's "Read to me" button (design units).</summary>
    public static readonly Vector2 ReadToMeButton = new(470, 690);
    /// <summary>Where a game's cover has its one "Play" button (design units).</summary>
    public static readonly Vector2 PlayButton = new(683, 690);

    private static readonly Color32 White = C(255, 255, 255);
    private static readonly Color32 Ink = C(60, 45, 70);
    private static readonly SKColor InkSk = new(60, 45, 70);

    public static BuiltBook Build(BookSource src, string language, PackageVariant variant, MediaCache cache)
    {
        var ctx = new Context(src, language, variant, cache, 100);
        var (scenes, settings) = Scenes(ctx);
        var built = new BuiltBook
        {
            Project = Project(src, src.ProjectLocales != null ? Seq(src.ProjectLocales) : L(language), src.Title.For(language), settings, ctx.Book.Files.Keys, scenes),
        };
        foreach (var kv in ctx.Book.Files) built.Files[kv.Key] = kv.Value;
        return built;
    }

    /// <summary>
    /// One package holding the book in every language of the list: each language's scenes (menu, HUD, pages,
    /// popups) are built as for a package of that language alone and carry "locales" with it, so the player shows
    /// the scenes of the language it opens the book in. The first language's scenes also carry "default", for a
    /// player that asks for a language the book lacks. Media that are the same in two languages are stored
    /// once; a file that differs (narration, a picture with words) gets the language as a prefix of its key.
    /// </summary>
    public static BuiltBook Build(BookSource src, IReadOnlyList<string> languages, PackageVariant variant, MediaCache cache)
    {
        if (languages.Count == 0) throw new ArgumentException("no language", nameof(languages));
        if (languages.Count == 1) return Build(src, languages[0], variant, cache);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var allScenes = new List<object?>();
        var covers = new Dictionary<string, OrderedHashtable>(StringComparer.Ordinal);
        int nextId = 100;
        foreach (string lang in languages)
        {
            var ctx = new Context(src, lang, variant, cache, nextId);
            var (scenes, settings) = Scenes(ctx);
            nextId = ctx.NextId();
            var renames = MergeFiles(files, ctx.Book.Files, lang);
            object localeList = lang == languages[0] ? L(lang, "default") : L(lang);
            foreach (var scene in scenes.Cast<OrderedHashtable>())
            {
                RenameKeys(scene, renames);
                scene["locales"] = localeList;
            }
            allScenes.AddRange(scenes);
            if (settings != null)
            {
                RenameKeys(settings, renames);
                covers[lang] = settings;
            }
        }
        OrderedHashtable? merged = null;
        if (covers.Count > 0)
        {
            // each cover setting becomes a table by language, with the first language as the default
            merged = new OrderedHashtable();
            foreach (string key in covers[languages[0]].Keys.Cast<string>())
            {
                var byLang = new OrderedHashtable();
                foreach (string lang in languages) byLang[lang] = covers[lang][key];
                byLang["default"] = covers[languages[0]][key];
                merged[key] = byLang;
            }
        }
        var built = new BuiltBook { Project = Project(src, Seq(languages), src.Title.For(languages[0]), merged, files.Keys, allScenes) };
        foreach (var kv in files) built.Files[kv.Key] = kv.Value;
        return built;
    }

    /// <summary>The scenes of one language and the 3D book's cover settings (null for a flat book).</summary>
    private static (List<object?> Scenes, OrderedHashtable? Settings) Scenes(Context ctx)
    {
        var src = ctx.Src;
        var scenes = new List<object?>();
        var menuId = ctx.NextId();
        var hudId = ctx.NextId();
        var pageIds = src.Pages.Select(_ => ctx.NextId()).ToArray();
        ctx.PopupId = ctx.NextId();

        ctx.PageIds = pageIds;
        scenes.Add(MainMenu(ctx, menuId, pageIds[0]));
        scenes.Add(Hud(ctx, hudId, pageIds));
        bool book3d = src.BookType == "3d";
        for (int i = 0; i < src.Pages.Count; i++)
        {
            var page = book3d ? ReadPages.Page(ctx, pageIds[i], i) : Page(ctx, pageIds[i], i);
            if (src.Thumbnails && !book3d) AddThumbnail(ctx, page, pageIds[i], src.Pages[i].Picture);
            scenes.Add(page);
        }
        scenes.Add(Popup(ctx, ctx.PopupId));
        if (src.ExtraScenes != null)
        {
            var kit = new PageKit(ctx, -1, -1, new List<object?>(), new List<object?>(), pageIds);
            src.ExtraScenes(kit);
            scenes.AddRange(kit.Scenes);
        }
        var settings = book3d ? T(
            ("cover-front", ReadPages.CoverPicture(ctx, "cover_front", src.Cover, src.Title.For(ctx.Lang))),
            ("cover-back", ReadPages.CoverPicture(ctx, "cover_back", src.BackCover ?? src.Cover, null))) : null;
        return (scenes, settings);
    }

    private static OrderedHashtable Project(BookSource src, List<object?> locales, string title, OrderedHashtable? settings, IEnumerable<string> files, List<object?> scenes) => T(
        ("converter_version", CONVERTER_VERSION),
        ("uuid", src.Uuid),
        ("name", src.Name),
        ("id", 1),
        ("type", src.BookType),
        ("locales", locales),
        ("built_at", BuiltAt),
        ("title", title),
        ("settings", settings),
        ("files", Seq(files)),
        ("scenes", scenes));

    /// <summary>
    /// Adds one language's files to the package's: a file already there with the same bytes is shared; every file
    /// of a key whose bytes differ in some file is added under the language-prefixed key. Gives the renamed keys.
    /// </summary>
    private static Dictionary<string, string> MergeFiles(SortedDictionary<string, byte[]> into, SortedDictionary<string, byte[]> add, string lang)
    {
        static string KeyOf(string file) => file.LastIndexOf('.') is int dot and > 0 ? file[..dot] : file;
        var renames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, bytes) in add)
            if (into.TryGetValue(file, out var have) && !have.AsSpan().SequenceEqual(bytes))
                renames[KeyOf(file)] = lang + "_" + KeyOf(file);
        foreach (var (file, bytes) in add)
        {
            string key = KeyOf(file);
            string name = renames.TryGetValue(key, out string? renamed) ? renamed + file[key.Length..] : file;
            if (into.TryGetValue(name, out var have) && !have.AsSpan().SequenceEqual(bytes))
                throw new InvalidOperationException($"{name} differs between the languages of one package");
            into[name] = bytes;
        }
        return renames;
    }

    /// <summary>Replaces every string of the tree that is a renamed media key (node names stay as they are).</summary>
    private static void RenameKeys(object? tree, Dictionary<string, string> renames)
    {
        if (renames.Count == 0) return;
        switch (tree)
        {
            case System.Collections.IDictionary table:
                foreach (var key in table.Keys.Cast<object>().ToList())
                {
                    if (key is "name") continue;
                    if (table[key] is string s) { if (renames.TryGetValue(s, out string? r)) table[key] = r; }
                    else RenameKeys(table[key], renames);
                }
                break;
            case List<object?> list:
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is string s) { if (renames.TryGetValue(s, out string? r)) list[i] = r; }
                    else RenameKeys(list[i], renames);
                }
                break;
        }
    }

    // ---- scenes ----

    private static OrderedHashtable MainMenu(Context ctx, int id, int firstPage)
    {
        var src = ctx.Src;
        var nodes = new List<object?> { Camera(ctx, C(250, 240, 220)) };
        // the characters stand clear of the title and the read buttons
        string bg = ctx.Picture("menu", Art.StoreArt.ClearOfControls(src.Cover), ImageKind.Jpeg);
        nodes.Add(Quad(ctx, "Background", bg, 683, 384, Pictures.PAGE_W, Pictures.PAGE_H, 0, 0));
        nodes.Add(TextNode(ctx, "Title", src.Title.For(ctx.Lang), 683, 105, 760, 130, 46, 3, "Center"));

        var accent = Art.Paint.Hex(src.Accent);
        if (src.Kind == "game")
        {
            // a game is played, not read: one button in the middle starts it (with its spoken hints on)
            string playKey = ctx.Label("play", ctx.Lang == "ru" ? "Играть" : "Play", accent);
            nodes.Add(Button(ctx, "Play", "READ_TO_ME", playKey, PlayButton.X, PlayButton.Y, 300, 96, 3));
        }
        else
        {
            string readKey = ctx.Label("read_to_me", ctx.Lang == "ru" ? "Читать мне" : "Read to me", accent);
            string selfKey = ctx.Label("read_myself", ctx.Lang == "ru" ? "Читаю сам" : "Read myself", accent);
            nodes.Add(Button(ctx, "ReadToMe", "READ_TO_ME", readKey, ReadToMeButton.X, ReadToMeButton.Y, 300, 96, 3));
            nodes.Add(Button(ctx, "ReadMyself", "READ_MYSELF", selfKey, 896, 690, 300, 96, 3));
        }
        nodes.Add(Button(ctx, "Exit", "EXIT", ctx.Icon(UiIcon.Exit), 1136, 90, 90, 90, 3));

        // A smiling star that opens the first page when tapped.
        var actions = new List<object?>();
        int starNode = ctx.NextId();
        string starKey = ctx.Sprite("star", c => Props.Star(c, 0, 0, 200, new SKColor(255, 215, 60), glow: false));
        var star = SpriteNode(ctx, starNode, "Star", starKey, 1130, 560, 170, 2);
        // The star is drawn with the glow shader (a glow action can light it up) and keeps to the right edge on
        // screens narrower or wider than 16:9.
        var starComponents = (OrderedHashtable)star["components"]!;
        star["components"] = T(("glow_mesh", starComponents["mesh"]), ("anchor", T(("side", "right"), ("zoom", 1f))));
        nodes.Add(star);
        int change = ctx.NextId();
        actions.Add(TapAction(ctx, ctx.NextId(), starNode, TapSound.Bell, Loc.Of("Let's go!", "Поехали!"),
            Rel(change, "Start", "Complete")));
        actions.Add(T(("type", "ChangeScene"), ("id", change), ("scene", firstPage)));
        actions.AddRange(MusicActions(ctx));

        return T(("name", "Menu"), ("id", id), ("type", "mainmenu"), ("color", C(250, 240, 220)),
            ("nodes", nodes), ("actions", actions));
    }

    private static IEnumerable<object?> MusicActions(Context ctx)
    {
        string key = ctx.Sound("music_menu", () => Synth.Melody(MenuTune()), preferOgg: true);
        yield return T(("type", "Audio"), ("id", ctx.NextId()), ("autostart", true), ("loop", true), ("tag", "music"),
            ("audio", T(("key", key))));
    }

    private static IEnumerable<Synth.Note> MenuTune()
    {
        int[] tune = { 72, 76, 79, 76, 77, 74, 71, 74, 72, 76, 79, 84, 83, 79, 77, 74 };
        foreach (int n in tune) yield return new Synth.Note(Synth.NoteHz(n), 0.32);
        yield return new Synth.Note(0, 0.6);
    }

    /// <summary>Thumbnail size in pixels: the page picture drawn small, for the pages panel.</summary>
    public const int THUMB_W = 256, THUMB_H = 144;

    /// <summary>The page's thumbnail ("screen-" + its scene id): its picture drawn small.</summary>
    private static void AddThumbnail(Context ctx, OrderedHashtable page, int id, PictureSpec picture)
    {
        page["has_thumbnail"] = true;
        ctx.Add("screen-" + id, ".jpg", () =>
        {
            using var bmp = Pictures.Render(picture, THUMB_W, THUMB_H);
            return Pictures.Encode(bmp, ImageKind.Jpeg, 86);
        }, $"thumb:{ctx.Src.Id}:{id}:{picture.Backdrop}:{picture.Seed}");
    }

    private static OrderedHashtable Hud(Context ctx, int id, int[] pageIds)
    {
        var nodes = new List<object?>
        {
            Camera(ctx, C(0, 0, 0)),
            Button(ctx, "Previous", "PREV", ctx.Icon(UiIcon.Previous), HudLayout.Previous.X, HudLayout.Previous.Y, HudLayout.ARROW_SIZE, HudLayout.ARROW_SIZE, 5, anchored: true),
            Button(ctx, "Next", "NEXT", ctx.Icon(UiIcon.Next), HudLayout.Next.X, HudLayout.Next.Y, HudLayout.ARROW_SIZE, HudLayout.ARROW_SIZE, 5, anchored: true),
            Button(ctx, "Menu", "MAIN_MENU", ctx.Icon(UiIcon.Menu), HudLayout.Menu.X, HudLayout.Menu.Y, HudLayout.MENU_SIZE, HudLayout.MENU_SIZE, 5, anchored: true),
        };
        var actions = new List<object?>();
        if (ctx.Src.HudExtras != null) ctx.Src.HudExtras(new PageKit(ctx, id, -1, nodes, actions, pageIds));
        return T(("name", "Hud"), ("id", id), ("type", "hud"), ("nodes", nodes), ("actions", actions));
    }

    private static OrderedHashtable Page(Context ctx, int id, int index)
    {
        var page = ctx.Src.Pages[index];
        var nodes = new List<object?> { Camera(ctx, C(255, 255, 255)) };
        string bg = ctx.Picture("page_" + (index + 1), page.Picture, ImageKind.Webp);
        nodes.Add(Quad(ctx, "Picture", bg, 683, 384, Pictures.PAGE_W, Pictures.PAGE_H, 0, 0));

        var actions = new List<object?>();
        for (int t = 0; t < page.Tappables.Count; t++)
        {
            var tap = page.Tappables[t];
            int node = ctx.NextId();
            string key = ctx.Sprite(SpriteName(tap), c => DrawTappable(c, tap));
            nodes.Add(SpriteNode(ctx, node, "Tap" + (t + 1), key, tap.X, tap.Y, tap.Size, 1));
            var after = new List<OrderedHashtable>();
            // The first tappable of the first page answers with an echo: a timer, then the next of three sounds.
            if (index == 0 && t == 0) after.Add(Rel(EchoActions(ctx, actions), "On", "Complete"));
            // The last page's first tappable opens the popup.
            if (index == ctx.Src.Pages.Count - 1 && t == 0)
            {
                int popup = ctx.NextId();
                actions.Add(T(("type", "Popup"), ("id", popup), ("autostart", false), ("scene", ctx.PopupId)));
                after.Add(Rel(popup, "Start", "Complete"));
            }
            actions.Add(TapAction(ctx, ctx.NextId(), node, tap.Sound, tap.Word, after.ToArray()));
        }

        string text = page.ShowText ? page.Text.For(ctx.Lang) : "";
        if (text.Length > 0)
        {
            // The text panel leaves the top corners to the HUD and menu buttons.
            if (page.LongText) nodes.Add(LongTextNode(ctx, text, actions));
            else nodes.Add(PageTextNode(ctx, text, longText: false));
            int narration = ctx.NextId();
            string voice = ctx.Narration("narration_" + (index + 1), text);
            nodes.Add(T(("name", "Narration"), ("id", narration), ("components", T(("audio", T(("key", voice)))))));
            actions.Insert(0, T(("type", "Audio"), ("id", ctx.NextId()), ("autostart", true), ("object", narration), ("tag", "narration")));
        }
        page.Extras?.Invoke(new PageKit(ctx, id, index, nodes, actions, ctx.PageIds));
        return T(("name", "Page " + (index + 1)), ("id", id), ("type", page.SceneType), ("transition", page.Transition),
            ("color", C(255, 255, 255)), ("nodes", nodes), ("actions", actions));
    }

    /// <summary>A timer that starts a looping sequence of three sounds; returns the timer's id.</summary>
    private static int EchoActions(Context ctx, List<object?> actions)
    {
        int timer = ctx.NextId(), sequence = ctx.NextId();
        var steps = new List<object?>();
        foreach (var sound in new[] { Books.TapSound.Pop, Books.TapSound.Boing, Books.TapSound.Bell })
        {
            int audio = ctx.NextId();
            actions.Add(T(("type", "Audio"), ("id", audio), ("autostart", false), ("audio", T(("key", ctx.TapSound(sound))))));
            steps.Add(Rel(audio, "Start", "Sequence"));
        }
        actions.Add(T(("type", "Timer"), ("id", timer), ("autostart", false), ("time", 0.4f), ("relations", L(Rel(sequence, "Start", "Complete")))));
        actions.Add(T(("type", "Sequence"), ("id", sequence), ("autostart", false), ("loop", true), ("relations", steps)));
        return timer;
    }

    /// <summary>The popup of the last page: a star to tap, and a timer that closes it when nobody does.</summary>
    private static OrderedHashtable Popup(Context ctx, int id)
    {
        var nodes = new List<object?> { Camera(ctx, C(255, 248, 225)) };
        int star = ctx.NextId();
        string starKey = ctx.Sprite("star", c => Props.Star(c, 0, 0, 200, new SKColor(255, 215, 60), glow: false));
        nodes.Add(SpriteNode(ctx, star, "Star", starKey, 683, 420, 320, 1));
        nodes.Add(TextNode(ctx, "Text", ctx.Lang == "ru" ? "Молодец!" : "Well done!", 683, 130, 600, 110, 40, 2, "Center"));

        int close = ctx.NextId();
        var actions = new List<object?>
        {
            TapAction(ctx, ctx.NextId(), star, Books.TapSound.Bell, Loc.Of("Yay!", "Ура!"), Rel(close, "Complete", "Complete")),
            T(("type", "Timer"), ("id", ctx.NextId()), ("autostart", true), ("time", 8f), ("relations", L(Rel(close, "Complete", "Complete")))),
            T(("type", "PopupComplete"), ("id", close), ("autostart", false)),
        };
        return T(("name", "Well done"), ("id", id), ("type", "popup"), ("popup", "custom"), ("color", C(255, 248, 225)),
            ("nodes", nodes), ("actions", actions));
    }

    // ---- nodes ----

    internal static OrderedHashtable Camera(Context ctx, Color32 background) => T(
        ("name", "Camera"), ("id", ctx.NextId()), ("position", V(0, 0, -10)),
        ("components", T(("camera", T(("projection", "orthographic"), ("zoom", CAMERA_ZOOM), ("background", background), ("orientation", "landscape"))))));

    /// <summary>Local position of a design point (x right, y down from the top-left of the 1366 × 768 picture).</summary>
    public static Vector3 Local(float x, float y, float z = 0) => new((x - Pictures.PAGE_W / 2) * UNIT, (Pictures.PAGE_H / 2 - y) * UNIT, z);

    /// <summary>Mesh data of a textured quad of w × h design units centred on the node.</summary>
    public static OrderedHashtable QuadMesh(string textureKey, float w, float h)
    {
        float hw = w * UNIT / 2, hh = h * UNIT / 2;
        return T(
            ("materials", L(T(("key", textureKey)))),
            ("vertices", new[] { V(-hw, -hh, 0), V(hw, -hh, 0), V(hw, hh, 0), V(-hw, hh, 0) }),
            ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })),
            ("uv0", new[] { V(0, 0), V(1, 0), V(1, 1), V(0, 1) }));
    }

    internal static OrderedHashtable Quad(Context ctx, string name, string key, float x, float y, float w, float h, int order, float z) => T(
        ("name", name), ("id", ctx.NextId()), ("position", Local(x, y, z)), ("render_order", order),
        ("components", T(("mesh", QuadMesh(key, w, h)))));

    internal static OrderedHashtable SpriteNode(Context ctx, int id, string name, string key, float x, float y, float size, int order)
    {
        float quad = size * Pictures.SPRITE_BOX / 200f; // sprites leave a margin around the 200-unit figure
        return T(("name", name), ("id", id), ("position", Local(x, y, -0.1f * order)), ("render_order", order),
            ("components", T(("mesh", QuadMesh(key, quad, quad)))));
    }

    internal static OrderedHashtable TextNode(Context ctx, string name, string text, float x, float y, float w, float h, int fontSize, int order, string align) => T(
        ("name", name), ("id", ctx.NextId()), ("position", Local(x, y, -0.3f)), ("render_order", order),
        ("components", T(("ui_text", TextData(text, w, h, fontSize, align)))));

    static OrderedHashtable TextData(string text, float w, float h, int fontSize, string align) => T(
        ("content", text), ("font", FONT), ("size", V(w, h)), ("padding", new Vector4(1, 1.5f, 1, 1.5f)),
        ("has_background", true), ("rounded_corners", true), ("shadow", true),
        ("background_color", C(255, 255, 255, 230)), ("color", Ink), ("text_align", align),
        ("font_size", fontSize), ("font_size_min", fontSize - 8), ("font_size_max", fontSize + 12), ("font_size_step", 2));

    /// <summary>Font size the page text panel opens with.</summary>
    public const int PAGE_FONT_SIZE = 30;

    /// <summary>
    /// The "ui_text" data of a page's text panel as the page gets it: the small panel, and for a long text also its
    /// larger panel, in which the page opens so the text is read in full.
    /// </summary>
    public static OrderedHashtable PageTextData(string text, bool longText)
    {
        var data = TextData(text, TextPanel.Z, TextPanel.W, PAGE_FONT_SIZE, "Center");
        if (longText) AddLargerPanel(data);
        return data;
    }

    static OrderedHashtable PageTextNode(Context ctx, string text, bool longText) => T(
        ("name", "Text"), ("id", ctx.NextId()), ("position", Local(TextPanel.X, TextPanel.Y, -0.3f)), ("render_order", 2),
        ("components", T(("ui_text", PageTextData(text, longText)))));

    static void AddLargerPanel(OrderedHashtable data)
    {
        // the right padding leaves a band for the bar and the buttons
        var padding = new Vector4(1, (BAR_MARGIN + TEXT_BUTTON / 2 + 12) / 14f, 1, 1.5f);
        data["padding"] = padding;
        data["expand_padding"] = padding;
        data["expand_position"] = ExpandedPosition;
        data["expand_size"] = ExpandedSize;
        data["has_expanded_background"] = true;
        data["expand_speed"] = 0.5f;
        // the whole text is shown while it is read; the collapse button makes it small
        data["start_expanded"] = true;
    }

    /// <summary>Where the larger panel of a long text opens: its top-left corner from the panel's centre (y down) and its size, clear of the HUD at 4:3.</summary>
    public static readonly Vector2 ExpandedPosition = new(-430, 50), ExpandedSize = new(860, 440);
    private const float TEXT_BUTTON = 40, BAR_MARGIN = 28, BAR_WIDTH = 10, THUMB_WIDTH = 20, THUMB_HEIGHT = 36;

    /// <summary>
    /// The page text panel of a text too long for it: a scroll bar (track and thumb) and an expand button at its
    /// right edge, and in the expanded panel the same with a collapse button. A pop sounds at each switch.
    /// </summary>
    private static OrderedHashtable LongTextNode(Context ctx, string text, List<object?> actions)
    {
        var node = PageTextNode(ctx, text, longText: true);

        var panel = new Vector2(TextPanel.Z, TextPanel.W);
        var expandedCentre = ExpandedPosition + ExpandedSize / 2;
        var expanded = T(("name", "Expanded"), ("id", ctx.NextId()), ("ui_text_expanded", true),
            ("position", V(expandedCentre.X * UNIT, -expandedCentre.Y * UNIT, 0)),
            ("nodes", L(TextTools(ctx, ExpandedSize, "UI_TEXT_COLLAPSE", collapse: true).ToArray())));
        node["nodes"] = L([.. TextTools(ctx, panel, "UI_TEXT_EXPAND", collapse: false), expanded]);

        int pop = ctx.NextId();
        actions.Add(T(("type", "Audio"), ("id", pop), ("autostart", false), ("audio", T(("key", ctx.TapSound(Books.TapSound.Pop))))));
        actions.Add(T(("type", "UITextState"), ("id", ctx.NextId()), ("autostart", true), ("object", node["id"]),
            ("relations", L(Rel(pop, "Start", "Expanded"), Rel(pop, "Start", "Collapsed")))));
        return node;
    }

    /// <summary>A switch button at the top right of a panel of the given size and a scroll bar below it, in the panel's own space.</summary>
    private static IEnumerable<object?> TextTools(Context ctx, Vector2 panel, string buttonType, bool collapse)
    {
        float x = panel.X / 2 - BAR_MARGIN, top = panel.Y / 2 - BAR_MARGIN;
        string key = collapse ? "text_collapse" : "text_expand";
        ctx.Sprite(key + "_active", c => DrawTextButton(c, collapse, pressed: true));
        ctx.Sprite(key, c => DrawTextButton(c, collapse, pressed: false));
        yield return T(("name", collapse ? "Collapse" : "Expand"), ("id", ctx.NextId()), ("render_order", 3),
            ("position", V(x * UNIT, (top - TEXT_BUTTON / 2 + 8) * UNIT, -0.05f)),
            ("components", T(("button", T(("ui_type", buttonType),
                ("normal", QuadMesh(key, TEXT_BUTTON, TEXT_BUTTON)), ("active", QuadMesh(key + "_active", TEXT_BUTTON, TEXT_BUTTON)))))));

        // the track runs from below the button to the bottom margin; the thumb travels its length
        float trackTop = top - TEXT_BUTTON - 4, trackBottom = -panel.Y / 2 + BAR_MARGIN - 8;
        float length = trackTop - trackBottom;
        string track = ctx.Sprite("scroll_track", c => DrawBar(c, InkSk.WithAlpha(60)));
        string thumb = ctx.Sprite("scroll_thumb", c => DrawBar(c, Art.Paint.Hex(ctx.Src.Accent)));
        var thumbNode = T(("name", "Thumb"), ("id", ctx.NextId()), ("render_order", 4),
            ("components", T(
                ("scroll", Scroll(QuadMesh(thumb, THUMB_WIDTH, THUMB_HEIGHT), "UIScrollButton", THUMB_WIDTH, THUMB_HEIGHT)),
                ("scroll_button", T()))));
        yield return T(("name", "ScrollBar"), ("id", ctx.NextId()), ("render_order", 3),
            ("position", V(x * UNIT, (trackTop + trackBottom) / 2 * UNIT, -0.05f)),
            ("components", T(("scroll", Scroll(QuadMesh(track, BAR_WIDTH, length + THUMB_HEIGHT), "UIScrollPanel", BAR_WIDTH, length)))),
            ("nodes", L(thumbNode)));
    }

    /// <summary>A scroll table: the mesh of the bar part, its kind and its box in local units.</summary>
    private static OrderedHashtable Scroll(OrderedHashtable mesh, string type, float w, float h)
    {
        mesh["type"] = type;
        mesh["width"] = w * UNIT;
        mesh["height"] = h * UNIT;
        return mesh;
    }

    private static void DrawBar(SKCanvas c, SKColor colour)
    {
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRoundRect(-150, -150, 300, 300, 150, 150, paint);
    }

    /// <summary>A round white button with a chevron: down opens the larger panel, up closes it.</summary>
    private static void DrawTextButton(SKCanvas c, bool collapse, bool pressed)
    {
        using var fill = new SKPaint { Color = pressed ? new SKColor(225, 220, 230) : SKColors.White, IsAntialias = true };
        using var ring = new SKPaint { Color = InkSk, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        c.DrawCircle(0, 0, 145, fill);
        c.DrawCircle(0, 0, 138, ring);
        using var chevron = new SKPaint { Color = InkSk, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        float d = collapse ? -1 : 1;
        c.DrawLine(-60, -30 * d, 0, 30 * d, chevron);
        c.DrawLine(0, 30 * d, 60, -30 * d, chevron);
    }

    internal static OrderedHashtable Button(Context ctx, string name, string type, string key, float x, float y, float w, float h, int order, bool anchored = false)
    {
        string pressed = key + "_active";
        return T(("name", name), ("id", ctx.NextId()), ("position", Local(x, y, -0.5f)), ("render_order", order),
            ("components", T(("button", T(("ui_type", type), ("anchored", anchored),
                ("normal", QuadMesh(key, w, h)), ("active", QuadMesh(pressed, w, h)))))));
    }

    internal static OrderedHashtable TapAction(Context ctx, int id, int node, TapSound sound, Loc word, params OrderedHashtable[] relations)
    {
        string key = ctx.TapSound(sound);
        return T(("type", "TapTween"), ("id", id), ("autostart", true), ("objects", L(node)), ("animate", true),
            ("scale", V(0.85f, 1.15f)), ("time", 0.15f), ("text", word.For(ctx.Lang)), ("font", FONT),
            ("text_size", 32f), ("text_color", White), ("stroke_size", 1.5f), ("stroke_color", Ink),
            ("audio", T(("key", key))), ("relations", relations.Length == 0 ? null : relations.Select(r => (object?)r).ToList()));
    }

    internal static OrderedHashtable Rel(int action, string inPort, string outPort) => T(("action", action), ("in", inPort), ("out", outPort));

    private static string SpriteName(Tappable t) => t.Hero != null ? "tap_" + t.Hero.ToString()!.ToLowerInvariant() + (t.FacingLeft ? "_l" : "") : "tap_" + t.Prop.ToString()!.ToLowerInvariant();

    private static void DrawTappable(SKCanvas c, Tappable t)
    {
        if (t.Hero is Hero h) Characters.Draw(c, h, 0, 0, 200, t.FacingLeft);
        else if (t.Prop is Prop p) Props.Draw(c, p, 0, p is Prop.Star or Prop.Butterfly or Prop.Apple or Prop.Cloud ? 0 : 100, 200, 1, glow: false);
    }

    // ---- media ----

    /// <summary>Per-build state: ids and the media of one book, language and package size.</summary>
    internal sealed class Context
    {
        public BookSource Src { get; }
        public string Lang { get; }
        public PackageVariant Variant { get; }
        public MediaCache Cache { get; }
        public BuiltBook Book { get; } = new() { Project = new OrderedHashtable() };
        private int next;
        /// <summary>The id of the book's popup scene.</summary>
        public int PopupId { get; set; }
        /// <summary>The ids of the book's pages, in order.</summary>
        public int[] PageIds { get; set; } = Array.Empty<int>();
        /// <summary>Scene ids handed out by name to page extras before the scenes themselves are built.</summary>
        public Dictionary<string, int> NamedScenes { get; } = new(StringComparer.Ordinal);

        public Context(BookSource src, string lang, PackageVariant variant, MediaCache cache, int firstId)
        {
            next = firstId;
            Src = src;
            Lang = lang;
            Variant = variant;
            Cache = cache;
        }

        public int NextId() => next++;

        public string Add(string key, string ext, Func<byte[]> make, string cacheKey)
        {
            Book.Files[key + ext] = Cache.Get(cacheKey, make);
            return key;
        }

        public string Picture(string key, PictureSpec spec, ImageKind kind)
        {
            float s = Variant.Scale();
            string ext = kind == ImageKind.Jpeg ? ".jpg" : kind == ImageKind.Png ? ".png" : ".webp";
            return Add(key, ext, () =>
            {
                using var bmp = Pictures.Render(spec, (int)(Pictures.PAGE_W * s), (int)(Pictures.PAGE_H * s));
                return Pictures.Encode(bmp, kind, 86);
            }, $"pic:{Src.Id}:{key}:{Variant}:{kind}");
        }

        public string Sprite(string key, Action<SKCanvas> draw)
        {
            int px = (int)(320 * Variant.Scale());
            return Add(key, ".png", () =>
            {
                using var bmp = Pictures.Sprite(px, draw);
                return Pictures.Encode(bmp, ImageKind.Png);
            }, $"sprite:{Src.Id}:{key}:{Variant}");
        }

        public string Icon(UiIcon icon)
        {
            string key = "hud_" + icon.ToString().ToLowerInvariant();
            int px = (int)(128 * Variant.Scale());
            var colour = Art.Paint.Hex(Src.Accent);
            foreach (bool pressed in new[] { false, true })
            {
                Add(key + (pressed ? "_active" : ""), ".png", () =>
                {
                    using var bmp = UiArt.IconButton(icon, pressed, px, colour);
                    return Pictures.Encode(bmp, ImageKind.Png);
                }, $"icon:{Src.Accent}:{icon}:{pressed}:{Variant}");
            }
            return key;
        }

        public string Label(string key, string text, SKColor colour)
        {
            float s = Variant.Scale();
            foreach (bool pressed in new[] { false, true })
            {
                Add(key + (pressed ? "_active" : ""), ".png", () =>
                {
                    using var bmp = UiArt.LabelButton(text, pressed, (int)(300 * s), (int)(96 * s), colour);
                    return Pictures.Encode(bmp, ImageKind.Png);
                }, $"label:{Src.Accent}:{key}:{text}:{pressed}:{Variant}");
            }
            return key;
        }

        public string Narration(string key, string text) =>
            Add(key, ".opus", () => OggOpusFile.Write(Speech.Say(text, Lang, Src.Id * 100 + key.Length).Pad(0.3)),
                $"voice:{Lang}:{text}");

        public string? SpokenWord(string key, string text) => Speech.Engine == null ? null
            : Add(key, ".wav", () => WavFile.Write(Speech.Say(text, Lang, key.Length).Pad(0.05)), $"said:{Lang}:{text}");

        /// <summary>Phrases spoken one by one and joined, as an Opus file; the timings say where each phrase is.</summary>
        public (string Key, TimedSpeech Speech) TimedNarration(string key, IReadOnlyList<string> phrases)
        {
            var speech = TimedSpeech.Say(phrases, Lang, Src.Id * 100 + key.Length);
            Add(key, ".opus", () => OggOpusFile.Write(speech.Pcm.Pad(0.3)), $"timed-voice:{Lang}:{string.Join("|", phrases)}");
            return (key, speech);
        }

        /// <summary>A picture of w × h design units carrying text, and beside it (key + "_words", PNG) its word positions.</summary>
        public string PictureWithWords(string key, float w, float h, Action<SKCanvas, WordMap> draw)
        {
            float s = Variant.Scale();
            int pw = Math.Max(1, (int)(w * s)), ph = Math.Max(1, (int)(h * s));
            var both = Cache.Get($"words:{Src.Id}:{key}:{Lang}:{Variant}", () =>
            {
                using var bmp = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
                using var map = new WordMap(pw, ph);
                using (var canvas = new SKCanvas(bmp))
                {
                    canvas.Clear(SKColors.Transparent);
                    canvas.Scale(s);
                    draw(canvas, map);
                }
                byte[] picture = Pictures.Encode(bmp, ImageKind.Png);
                byte[] words = map.EncodePng();
                var joined = new byte[4 + picture.Length + words.Length];
                BitConverter.GetBytes(picture.Length).CopyTo(joined, 0);
                picture.CopyTo(joined, 4);
                words.CopyTo(joined, 4 + picture.Length);
                return joined;
            });
            int n = BitConverter.ToInt32(both, 0);
            Book.Files[key + ".png"] = both[4..(4 + n)];
            Book.Files[key + WordMap.SUFFIX + ".png"] = both[(4 + n)..];
            return key;
        }

        public string TapSound(TapSound sound)
        {
            string key = "sfx_" + sound.ToString().ToLowerInvariant();
            if (sound == Books.TapSound.Giggle && ExternalEncoder.Available)
            {
                // An MP3 beside the WAV: players that read MP3 take it first, the others fall back to the WAV.
                byte[] mp3 = Cache.Get("mp3:" + key, () => ExternalEncoder.TryEncode(MakeTapSound(sound), "mp3") ?? Array.Empty<byte>());
                if (mp3.Length > 0) Book.Files[key + ".mp3"] = mp3;
            }
            return Add(key, ".wav", () => WavFile.Write(MakeTapSound(sound)), "sfx:" + sound);
        }

        public string Sound(string key, Func<Pcm> make, bool preferOgg)
        {
            if (preferOgg && ExternalEncoder.Available)
            {
                byte[]? ogg = Cache.Get("ogg:" + key, () => ExternalEncoder.TryEncode(make(), "ogg") ?? Array.Empty<byte>());
                if (ogg.Length > 0)
                {
                    Book.Files[key + ".ogg"] = ogg;
                    return key;
                }
            }
            return Add(key, ".wav", () => WavFile.Write(make()), "wav:" + key);
        }
    }

    public static Pcm MakeTapSound(TapSound s) => s switch
    {
        TapSound.Pop => Synth.Pop(),
        TapSound.Bell => Synth.Melody(new[] { new Synth.Note(Synth.NoteHz(84), 0.12), new Synth.Note(Synth.NoteHz(88), 0.12), new Synth.Note(Synth.NoteHz(91), 0.35) }),
        TapSound.Chirp => Synth.Melody(new[] { new Synth.Note(Synth.NoteHz(96), 0.07), new Synth.Note(Synth.NoteHz(100), 0.07), new Synth.Note(Synth.NoteHz(96), 0.07), new Synth.Note(Synth.NoteHz(103), 0.2) }),
        TapSound.Splash => Synth.Swish(7),
        TapSound.Giggle => Synth.Melody(new[] { new Synth.Note(Synth.NoteHz(79), 0.09), new Synth.Note(Synth.NoteHz(83), 0.09), new Synth.Note(Synth.NoteHz(86), 0.09), new Synth.Note(Synth.NoteHz(91), 0.25) }),
        _ => Synth.Boing(),
    };
}
