/*
 * Builds one interactive book as data: Books yields a BookSource whose pages, HUD and extra scenes
 * are callbacks that fill a PageKit. Each callback adds node tables to kit.Nodes and action tables
 * to kit.Actions, so behaviour is described here and not run here. Actions are joined by
 * Rel(target id, port entered on the target, port left on the owner). Ids used inside one scene
 * come from kit.NextId and are taken before the actions that point at each other; ids reached from
 * another scene come from kit.SceneId with a shared name. The Draw methods at the end are handed
 * over as callbacks that paint the sprites.
 */
using ContentKit.Sound;

namespace ContentKit.Demo;

/// <summary>
/// "The Counting Garden": a contents page, counting apples with a number that grows, a die that gives apples, friends
/// to line up by size, a bird to fly home, two games whose end lights up their page, and a movie of the evening.
/// Its HUD has a drawer (contents, music, pause and help) and its games have HUDs of their own.
/// </summary>
public static class GardenBooks
{
    /// <summary>
    /// FeatureBooks.All sorts the books by this id. The page pictures carry it with the page's
    /// number appended, 4301 for the first page to 4307 for the seventh, so a new id means changing
    /// those numbers as well.
    /// </summary>
    public const int BOOK_ID = 430;

    // page indexes
    public const int CONTENTS = 0, COUNTING = 1, DICE = 2, LINE_UP = 3, FLY = 4, GAMES = 5, EVENING = 6;

    /// <summary>The contents page's tiles: centre x and the page each opens.</summary>
    public static readonly (float X, int Page, Loc Caption)[] Tiles =
    {
        (283, COUNTING, Loc.Of("Count", "Считаем")),
        (483, DICE, Loc.Of("Roll", "Кубик")),
        (683, LINE_UP, Loc.Of("Line up", "По росту")),
        (883, FLY, Loc.Of("Fly", "Полёт")),
        (1083, GAMES, Loc.Of("Play", "Игры")),
    };
    /// <summary>
    /// Tile centres are 200 apart, so a size of 170 leaves 30 between tiles. The captions hang 135
    /// below this line, at y 455, and at 184 wide they leave 16 between neighbours; a larger tile
    /// or caption needs wider steps in Tiles.
    /// </summary>
    public const float TILE_Y = 320, TILE_SIZE = 170;

    /// <summary>The counting page: where the apples hang, the basket, the count and the start-again button.</summary>
    public static readonly Vector2[] Apples =
    {
        new(330, 330), new(420, 290), new(510, 335), new(365, 415), new(470, 410), new(560, 400),
    };
    /// <summary>
    /// Count.X also places the star above the number, so moving Count sideways takes the star with
    /// it, while the star's height of 245 is set in CountingPage.
    /// </summary>
    public static readonly Vector2 Basket = new(900, 560), Count = new(900, 400), StartAgain = new(683, 700);
    public static readonly Vector2 Butterfly = new(700, 250);

    /// <summary>The dice page: the die and the row where its apples show.</summary>
    public static readonly Vector2 Die = new(683, 330);
    /// <summary>
    /// Centres for i from 0 to 5, 120 apart: 383, 503 and so on to 983. Their middle is 683, the
    /// same x as Die, so the full row sits centred under it.
    /// </summary>
    public static float DiceAppleX(int i) => 383 + i * 120;
    public const float DICE_APPLE_Y = 540;

    /// <summary>The line-up page: the friends' places, smallest first, and the two mix buttons.</summary>
    public static readonly (Hero Hero, float X, float Size, Loc Word)[] Friends =
    {
        (Hero.Bird, 450, 150, Loc.Of("Tweet!", "Чик!")),
        (Hero.Bunny, 683, 210, Loc.Of("Hop!", "Прыг!")),
        (Hero.Bear, 916, 270, Loc.Of("Grr!", "Ррр!")),
    };
    public const float FRIENDS_Y = 520;
    public static readonly Vector2 MixLeft = new(560, 700), MixRight = new(806, 700);

    /// <summary>The fly page: the sky the bird may fly in (centre, size), the bird's start and the nest.</summary>
    public static readonly Vector4 Sky = new(683, 380, 1000, 440);
    /// <summary>
    /// Both points must lie inside Sky, the area the drag is tied to. Sky is a centre and a size,
    /// so it spans x 183 to 1183 and y 160 to 600; a nest outside it could not be reached by
    /// dragging.
    /// </summary>
    public static readonly Vector2 BirdStart = new(330, 420), Nest = new(1040, 420);
    /// <summary>
    /// NEST_REACH is in design units like the positions above and is multiplied by UNIT where
    /// FlyPage compares it. BIRD_Z goes to the node as it stands, without that scaling.
    /// </summary>
    public const float NEST_REACH = 110, BIRD_Z = -0.6f;

    /// <summary>The games page: the two play buttons and the flowers and sun that the games light up.</summary>
    public static readonly Vector2 PlayCards = new(480, 330), PlayMaze = new(886, 330), Sun = new(683, 470);
    /// <summary>
    /// Centres for i from 0 to 4, 150 apart: 383 to 983, with the third flower at 683, straight
    /// below Sun.
    /// </summary>
    public static float FlowerX(int i) => 383 + i * 150;
    public const float FLOWER_Y = 660;

    /// <summary>The HUD drawer: its tab (mirrors the menu button) and the gap between the buttons it holds.</summary>
    public static readonly Vector2 DrawerTab = new(Pictures.PAGE_W - HudLayout.Menu.X, HudLayout.Menu.Y);
    /// <summary>
    /// The step is measured between button centres, so 80-unit buttons stand 30 apart. The drawer's
    /// travel is this step times DRAWER_SLOTS, 440 units, so both the slots and the slide follow a
    /// change here.
    /// </summary>
    public const float DRAWER_STEP = 110, DRAWER_BUTTON = 80;
    /// <summary>The drawer's buttons, top to bottom as it opens: contents, music, pause (or go on), help.</summary>
    public const int DRAWER_SLOTS = 4;

    /// <summary>Where the page text's font buttons sit, from the text panel's centre (design units, y down).</summary>
    public static readonly Vector2 FontBigger = new(BookBuilder.TextPanel.Z / 2 - 34, -34), FontSmaller = new(BookBuilder.TextPanel.Z / 2 - 34, 34);

    static readonly SKColor Ink = new(60, 45, 70);
    /// <summary>Dynamic text sizes are given in these units per design unit.</summary>
    const float PX = BookBuilder.UNIT * 50;

    /// <summary>
    /// The attribute is how this method is reached: FeatureBooks.All finds it by reflection,
    /// private or not, and invokes it with no target and no arguments. It must therefore stay
    /// static, take no parameters and return a sequence of BookSource, or the invoke or the cast in
    /// All fails.
    /// </summary>
    [FeatureBooks]
    static IEnumerable<BookSource> Books()
    {
        // The order of Pages must match the page index constants, because kit.PageId(COUNTING) and
        // the like address pages by position. The Extras, HudExtras and ExtraScenes delegates are
        // only stored here; they do their work later, when they are called with a PageKit.
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "the-counting-garden", Brand = "Larkspun", Order = 4, Accent = "#6DB04A",
            Title = Loc.Of("The Counting Garden", "Сад счёта"),
            Description = Loc.Of("Count apples, roll the die, line up the friends, fly Little Bird home and play two garden games.",
                "Считай яблоки, бросай кубик, строй друзей по росту, помоги птичке долететь домой и сыграй в две игры."),
            Cover = PictureSpec.Of(Backdrop.Garden, BOOK_ID, new PropSpot(Prop.Tree, 420, 470, 300, null), new PropSpot(Prop.Apple, 760, 640, 90, null),
                new Figure(Hero.Bunny, 700, 610, 250), new Figure(Hero.Bear, 960, 610, 220, true)),
            Pages = new[]
            {
                new PageSource(PictureSpec.Of(Backdrop.Garden, 4301), Loc.Of(
                        "Welcome to the Counting Garden! Tap a picture to choose where to go.",
                        "Добро пожаловать в Сад счёта! Нажми на картинку и выбери, куда пойти."),
                    Array.Empty<Tappable>(), "fade") { SceneType = "contents", Extras = ContentsPage },
                Page(PictureSpec.Of(Backdrop.Garden, 4302, new Figure(Hero.Bunny, 1100, 560, 170, true)), "Tap the apples to put them in Bunny's basket. Count them with me!",
                    "Нажимай на яблоки, чтобы сложить их в корзинку Зайки. Считай со мной!", CountingPage),
                Page(PictureSpec.Of(Backdrop.Meadow, 4303, new Figure(Hero.Bear, 1080, 380, 220)), "Tap the die! It gives Bunny that many apples, and Bear gets twice as many.",
                    "Нажми на кубик! Зайка получит столько яблок, а Мишка — вдвое больше.", DicePage),
                Page(PictureSpec.Of(Backdrop.Meadow, 4304), "Tap the friends from the smallest to the biggest! Swipe to mix them up.",
                    "Нажми на друзей от самого маленького до самого большого! Смахни, чтобы перемешать их.", LineUpPage),
                Page(PictureSpec.Of(Backdrop.Meadow, 4305, new PropSpot(Prop.Tree, 1100, 720, 440)), "Drag Little Bird across the sky and bring her home to her nest.",
                    "Перетащи птичку по небу и верни её домой, в гнёздышко.", FlyPage),
                Page(PictureSpec.Of(Backdrop.Garden, 4306), "Play a game! Each pair you find makes a flower bloom.",
                    "Сыграй в игру! Каждая найденная пара распускает цветок.", GamesPage),
                new PageSource(PictureSpec.Of(Backdrop.Sunset, 4307), Loc.Of("The sun goes down over the garden. Good night, friends!",
                        "Солнце садится над садом. Спокойной ночи, друзья!"),
                    Array.Empty<Tappable>(), "fade") { SceneType = "video", Extras = EveningPage },
            },
            HudExtras = Drawer,
            ExtraScenes = kit =>
            {
                // The pages open these scenes by id: the counting page's popup asks for
                // "well-done", the games page's popups for "cards-all" and "maze". The names given
                // to kit.SceneId must stay the same on both sides, or a popup points at a scene
                // that does not exist.
                kit.Scenes.Add(WellDoneScene(kit));
                kit.Scenes.Add(CardsScene(kit));
                kit.Scenes.Add(MazeScene(kit));
                kit.Scenes.Add(GameHud(kit, "hud_popup"));
                kit.Scenes.Add(GameHud(kit, "hud_fullscreen_popup"));
            },
        };
    }

    /// <summary>A page whose picture holds what stands still on it (the store's screenshots show it too); the extras add the rest.</summary>
    static PageSource Page(PictureSpec picture, string en, string ru, Action<PageKit> extras) =>
        new(picture, Loc.Of(en, ru), Array.Empty<Tappable>(), "fade") { Extras = extras };

    // ---------------------------------------------------------------- helpers

    static OrderedHashtable Rel(int action, string inPort, string outPort) => PageKit.Rel(action, inPort, outPort);

    /// <summary>
    /// Makes the table of one action. A null value leaves its key out, which lets a caller pass an
    /// optional setting without a branch; false and 0 are still written. A repeated key keeps the
    /// last value, since the indexer overwrites.
    /// </summary>
    static OrderedHashtable Act(string type, int id, params (string Key, object? Value)[] more)
    {
        var t = T(("type", type), ("id", id));
        foreach (var (k, v) in more) if (v != null) t[k] = v;
        return t;
    }

    /// <summary>
    /// With no relations the value is null and Act drops the key, so a plain sound has no
    /// "relations" entry at all, not an empty list.
    /// </summary>
    static OrderedHashtable Sound(int id, string key, params OrderedHashtable[] relations) =>
        Act("Audio", id, ("audio", T(("key", key))), ("relations", relations.Length > 0 ? Seq(relations) : null));

    /// <summary>
    /// A rising C major chord of MIDI notes 72, 76, 79 and 84, with note lengths adding up to 0.81
    /// s. Several pages ask for it under the same key. On the counting page its end also decides
    /// when the well-done window opens, so a longer fanfare delays that window.
    /// </summary>
    static string Fanfare(PageKit kit) => kit.Sound("sfx_garden_fanfare", () => Synth.Melody(new[]
    {
        new Synth.Note(Synth.NoteHz(72), 0.12), new Synth.Note(Synth.NoteHz(76), 0.12),
        new Synth.Note(Synth.NoteHz(79), 0.12), new Synth.Note(Synth.NoteHz(84), 0.45),
    }));

    /// <summary>
    /// One bell on note 84, the top note of the fanfare, so a small success sounds related to the
    /// big one.
    /// </summary>
    static string Chime(PageKit kit) => kit.Sound("sfx_garden_chime", () => Synth.Bell(Synth.NoteHz(84), 0.4));

    /// <summary>A sprite node of a hero or prop at its size (design units).</summary>
    static int Figure(PageKit kit, string name, string key, Action<SKCanvas> draw, float x, float y, float size, int order, bool glow = false)
    {
        // The id is taken first because it goes into the node and is also returned: callers keep
        // it to aim actions at the figure, and drop it for scenery that no action touches.
        int id = kit.NextId();
        var node = kit.SpriteNode(id, name, kit.Sprite(key, draw), x, y, size, order);
        if (glow)
        {
            // A glow action needs a glow mesh, so the node's mesh is moved under "glow_mesh" in a
            // new components table. Anything else the sprite node had among its components is gone
            // after this, so components must be added after the swap.
            var components = (OrderedHashtable)node["components"]!;
            node["components"] = T(("glow_mesh", components["mesh"]));
        }
        kit.Nodes.Add(node);
        return id;
    }

    /// <summary>A looping glow that swells and fades on a glow-mesh node.</summary>
    static OrderedHashtable GlowAction(int id, int node, bool autostart = false) => Act("Glow", id, ("autostart", autostart), ("object", node),
        ("size", V(40, 70)), ("center", V(3, 3)), ("power", V(1.5f, 0.8f)), ("opacity", V(0.2f, 1f)), ("time", 0.7f),
        ("ping_pong", true), ("loop", true), ("interval", 0.2f), ("ease_type", "easeInOut"), ("ease_function", "Sine"));

    /// <summary>A label button on a page that answers a tap; returns the node id.</summary>
    static int LabelButton(PageKit kit, string key, Loc text, float x, float y, float w, float h, params OrderedHashtable[] relations)
    {
        // One key names both the label picture and the node. Quad chooses the node's id itself, so
        // it is read back from the table below for the tap action and the return value.
        var node = kit.Quad(key, kit.Label(key, kit.Text(text)), x, y, w, h, 5, -0.5f);
        kit.Nodes.Add(node);
        int id = (int)node["id"]!;
        kit.Actions.Add(kit.TapAction(kit.NextId(), id, TapSound.Pop, Loc.Of("", ""), relations));
        return id;
    }

    /// <summary>A button node whose picture is a round sprite filling its box (pressed look: key + "_active").</summary>
    static OrderedHashtable RoundButton(PageKit kit, string name, string type, string key, Action<SKCanvas, bool> draw, float x, float y, float size, int order, bool anchored = false)
    {
        // Both looks must be registered under these exact names, because the button is given only
        // the key and finds its pressed picture as key plus "_active". The flag given to draw
        // means whatever the button makes of it: pressed for most, switched off for the sound and
        // music buttons.
        kit.Sprite(key, c => draw(c, false));
        kit.Sprite(key + "_active", c => draw(c, true));
        // The drawings use a 300-unit box inside a sprite canvas of SPRITE_BOX units, so the quad
        // is enlarged by SPRITE_BOX / 300 to make those 300 units measure the asked size. At size
        // 80, a disc of radius 140 comes out 280 / 300 × 80, about 75 units across.
        return kit.Button(name, type, key, x, y, size * Pictures.SPRITE_BOX / 300, size * Pictures.SPRITE_BOX / 300, order, anchored);
    }

    /// <summary>
    /// Returns the button's own table inside the node, not a copy, so callers add keys such as
    /// target_scene or tags to it after the button is built. The node must still have a "button"
    /// component; after Bare it has none.
    /// </summary>
    static OrderedHashtable ButtonData(OrderedHashtable node) => (OrderedHashtable)((OrderedHashtable)node["components"]!)["button"]!;

    /// <summary>A number that actions rewrite ("SetDynamicText" with a value).</summary>
    static int NumberNode(PageKit kit, string name, string start, float x, float y, int fontSize, SKColor colour, float width = 0)
    {
        int id = kit.NextId();
        // The box grows with the font, measured against size 200: there it is 400 wide and 160
        // high, and at 160 the factor 0.8 gives 320 by 128. A width above 0 replaces only the
        // width, which long text in a small font needs.
        float k = fontSize / 200f;
        float w = width > 0 ? width : 400 * k;
        kit.Nodes.Add(T(("name", name), ("id", id), ("position", BookBuilder.Local(x, y, -0.4f)), ("render_order", 4),
            ("components", T(("dynamic_text", T(("text", start), ("font", BookBuilder.FONT), ("font_size", fontSize),
                ("size", V(w * PX, 160 * PX * k)), ("text_align", "Center"), ("color", C(colour.Red, colour.Green, colour.Blue))))))));
        return id;
    }

    /// <summary>A label on a white panel; the panel's padding takes 56 units of its height.</summary>
    static int TextPanel(PageKit kit, string name, Loc text, float x, float y, float w, int fontSize)
    {
        // The height fits one line: a font size of 24 gives a panel 80 high.
        var node = kit.TextNode(name, kit.Text(text), x, y, w, fontSize + 56, fontSize, 4);
        kit.Nodes.Add(node);
        return (int)node["id"]!;
    }

    /// <summary>Instant hide of nodes when the page comes in (and again whenever it is started).</summary>
    static OrderedHashtable HideAtStart(int id, params int[] nodes) => Act("HideShow", id, ("autostart", true), ("objects", Seq(nodes)), ("action_type", "hide"));

    /// <summary>
    /// Unlike HideAtStart this has no autostart, so it waits until a relation starts it; the same
    /// goes for Hide below.
    /// </summary>
    static OrderedHashtable Show(int id, float time, params int[] nodes) => Act("HideShow", id, ("objects", Seq(nodes)), ("action_type", "show"), ("time", time));

    static OrderedHashtable Hide(int id, float time, params int[] nodes) => Act("HideShow", id, ("objects", Seq(nodes)), ("action_type", "hide"), ("time", time));

    static string Say(PageKit kit, string key, Loc text) => kit.Narration(key, kit.Text(text));

    /// <summary>
    /// The spoken words for the counting page, read as Numbers[n - 1]. There must be at least as
    /// many as there are Apples, or building that page runs past the end of the array.
    /// </summary>
    static readonly Loc[] Numbers =
    {
        Loc.Of("One!", "Один!"), Loc.Of("Two!", "Два!"), Loc.Of("Three!", "Три!"),
        Loc.Of("Four!", "Четыре!"), Loc.Of("Five!", "Пять!"), Loc.Of("Six!", "Шесть!"),
    };

    // ---------------------------------------------------------------- the contents page

    /// <summary>The id of the garden song, the book's one global track (started on the contents page).</summary>
    static int SongId(PageKit kit) => kit.SceneId("garden-song");

    static void ContentsPage(PageKit kit)
    {
        // Needs the page's "Text" node to be in kit.Nodes already, because it hangs the two
        // buttons on that node.
        FontButtons(kit);
        // the garden's song plays on across the pages, as the book's one global track
        string song = kit.Sound("music_garden", () => Synth.Melody(GardenTune(), 0.35f), preferOgg: true);
        // The id comes from SongId and not from NextId so that the Volume actions on other pages
        // can name this same action: they set it to 0.4 for counting, 1 for the line-up and 0.5
        // for the games. The "music" tag matches the tag on the drawer's music button, which is
        // how that button finds the song.
        kit.Actions.Add(Act("Audio", SongId(kit), ("autostart", true), ("loop", true), ("global", true), ("tag", "music"), ("audio", T(("key", song)))));

        var accent = Paint.Hex(kit.Src.Accent);
        foreach (var (x, page, caption) in Tiles)
        {
            string key = "tile_" + page;
            // The page index goes into the sprite key, so each tile has a picture of its own, and
            // DrawTile uses it to choose what to paint. Names count from 1, so the tile for index
            // 2 is "Go to page 3".
            var node = RoundButton(kit, "Go to page " + (page + 1), "CONTENTS", key, (c, pressed) => DrawTile(c, page, pressed, accent), x, TILE_Y, TILE_SIZE, 4);
            ButtonData(node)["target_scene"] = kit.PageId(page);
            kit.Nodes.Add(node);
            kit.Nodes.Add(kit.TextNode("Caption " + (page + 1), kit.Text(caption), x, TILE_Y + 135, 184, 80, 26, 4));
        }

        // a short walk (counting, then the games) or the whole garden
        int shortWalk = kit.NextId(), wholeGarden = kit.NextId(), goCount = kit.NextId(), chime = kit.NextId();
        // The pages of the walk in the order they are visited. Starting the scenario also starts
        // goCount, which leaves the contents page for its first stop at once.
        kit.Actions.Add(Act("Scenario", shortWalk, ("objects", L(kit.PageId(CONTENTS), kit.PageId(COUNTING), kit.PageId(GAMES), kit.PageId(EVENING))),
            ("relations", L(Rel(goCount, "Start", "Start")))));
        kit.Actions.Add(Act("ChangeScene", goCount, ("scene", kit.PageId(COUNTING))));
        // Lists every page index from the book itself, so a page added to the book joins this walk
        // without a change here. Its start only rings the chime, so the reader stays on the
        // contents page.
        kit.Actions.Add(Act("Scenario", wholeGarden, ("objects", Seq(Enumerable.Range(0, kit.Src.Pages.Count).Select(kit.PageId))),
            ("relations", L(Rel(chime, "Start", "Start")))));
        kit.Actions.Add(Sound(chime, Chime(kit)));
        LabelButton(kit, "short_walk", Loc.Of("Short walk", "Короткая прогулка"), 540, 545, 260, 76, Rel(shortWalk, "Start", "Complete"));
        LabelButton(kit, "whole_garden", Loc.Of("Whole garden", "Весь сад"), 826, 545, 260, 76, Rel(wholeGarden, "Start", "Complete"));

        // for grown-ups: rate, our site, our page, the app; and the player's version
        var row = new (string Key, string Type, Loc Text)[]
        {
            ("rate", "RATE", Loc.Of("Rate us", "Оценить")),
            ("site", "URL", Loc.Of("Our site", "Наш сайт")),
            ("social", "SOCIAL", Loc.Of("Follow us", "Мы в сети")),
        };
        for (int i = 0; i < row.Length; i++)
        {
            // Centres at 425, 585 and 745, each button 150 wide with 10 between them. The app
            // button below continues the row at 905, which is 425 + 3 × 160, so a fourth entry in
            // this array would land on top of it.
            var node = kit.Button(row[i].Key, row[i].Type, kit.Label("grownup_" + row[i].Key, kit.Text(row[i].Text)), 425 + i * 160, 650, 150, 52, 5);
            if (row[i].Type != "RATE") ButtonData(node)["url"] = MediaBooks.TEST_ADDRESS;
            kit.Nodes.Add(node);
        }
        int app = kit.NextId();
        kit.Actions.Add(Act("CrossPlatformUrl", app, ("ios_url", MediaBooks.TEST_ADDRESS + "/ios"), ("android_url", MediaBooks.TEST_ADDRESS + "/android")));
        // This one is a label with a tap action, not a typed button like the three before it,
        // because its address is picked by the CrossPlatformUrl action.
        LabelButton(kit, "grownup_app", Loc.Of("Get the app", "Приложение"), 905, 650, 150, 52, Rel(app, "Start", "Complete"));

        // The width is given by hand because font size 36 alone would make the box only 72 units
        // wide. The text arrives at run time: the PlayerBind action below starts by itself and
        // passes the version from its "Valid" port to the set-text action.
        int version = NumberNode(kit, "Version", "", 683, 722, 36, Ink, 900);
        int show = kit.NextId();
        kit.Actions.Add(Act("SetDynamicText", show, ("object", version), ("text", "")));
        kit.Actions.Add(Act("PlayerBind", kit.NextId(), ("autostart", true), ("bindType", "GetBuildVersion"), ("text", ""),
            ("relations", L(Rel(show, "On", "Valid")))));
    }

    /// <summary>The garden song: MIDI notes of 0.28 s each (0 rests), looped.</summary>
    public static readonly int[] SongNotes = { 79, 0, 84, 83, 0, 79, 76, 0, 77, 79, 0, 0, 74, 76, 77, 0 };

    static IEnumerable<Synth.Note> GardenTune()
    {
        // Zero must be caught before the conversion: it stands for a rest and becomes frequency 0,
        // while NoteHz(0) would be the pitch of MIDI note 0. The sixteen entries of 0.28 s make a
        // loop of 4.48 s.
        foreach (int n in SongNotes) yield return new Synth.Note(n == 0 ? 0 : Synth.NoteHz(n), 0.28);
    }

    /// <summary>The page text's font buttons, bigger and smaller, at the right of its panel.</summary>
    static void FontButtons(PageKit kit)
    {
        // First throws when the page has no node called "Text", so this can be used only on pages
        // whose text panel is already built.
        var text = kit.Nodes.OfType<OrderedHashtable>().First(n => (string?)n["name"] == "Text");
        var data = (OrderedHashtable)((OrderedHashtable)text["components"]!)["ui_text"]!;
        // the right padding leaves a band for the buttons
        data["padding"] = new Vector4(1, 80 / 14f, 1, 1.5f);
        var children = new List<object?>();
        foreach (var (type, at, bigger) in new[] { ("UI_TEXT_FONT_P", FontBigger, true), ("UI_TEXT_FONT_M", FontSmaller, false) })
        {
            string key = bigger ? "font_bigger" : "font_smaller";
            kit.Sprite(key, c => DrawFontButton(c, bigger, false));
            kit.Sprite(key + "_active", c => DrawFontButton(c, bigger, true));
            // Makes the round drawing measure 56 design units. The two centres are 68 apart, 34
            // above and 34 below the panel's middle, which leaves 12 between the buttons.
            float size = 56 * Pictures.SPRITE_BOX / 300;
            // Positions count from the panel's centre, as these are its child nodes. The y is
            // negated because design units run down and node positions run up: the bigger-font
            // button at y -34 ends up above the middle.
            children.Add(T(("name", bigger ? "Bigger" : "Smaller"), ("id", kit.NextId()), ("render_order", 3),
                ("position", V(at.X * BookBuilder.UNIT, -at.Y * BookBuilder.UNIT, -0.05f)),
                ("components", T(("button", T(("ui_type", type),
                    ("normal", BookBuilder.QuadMesh(key, size, size)), ("active", BookBuilder.QuadMesh(key + "_active", size, size))))))));
        }
        // Sets the whole child list, so any children the text node had before would be replaced.
        text["nodes"] = children;
    }

    // ---------------------------------------------------------------- counting apples

    static void CountingPage(PageKit kit)
    {
        Figure(kit, "Tree", "garden_tree", c => Props.Draw(c, Prop.Tree, 0, 100, 200, 7, glow: false), 430, 420, 520, 2);
        // Bear waits behind the tree until every apple is counted
        int bear = Figure(kit, "Bear", "garden_bear", c => Characters.Draw(c, Hero.Bear, 0, 0, 200, true), 560, 560, 210, 1);
        // Scenery: the id is dropped and no action moves an apple here. A tapped apple simply
        // hides, and the number above the basket shows that it was counted.
        Figure(kit, "Basket", "garden_basket", DrawBasket, Basket.X, Basket.Y, 220, 3);
        int star = Figure(kit, "Star", "garden_star", c => Props.Star(c, 0, 0, 170, new SKColor(255, 215, 60), glow: false), Count.X, 245, 120, 3, glow: true);
        int count = NumberNode(kit, "Count", "0", Count.X, Count.Y, 160, new SKColor(200, 60, 40));
        // how many are left on the tree, on a little sign by its trunk
        TextPanel(kit, "Left label", Loc.Of("On the tree:", "На дереве:"), 300, 500, 200, 24);
        // The starting text comes from the array's length in invariant digits, so the sign stays
        // right when apples are added or taken away.
        int left = NumberNode(kit, "Left", Apples.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), 300, 570, 70, Ink);
        int shareLabel = TextPanel(kit, "Share label", Loc.Of("Each friend gets:", "Каждому другу:"), 1040, 330, 290, 24);
        int share = NumberNode(kit, "Share", "", 1040, 405, 80, new SKColor(200, 60, 40));

        int butterfly = Figure(kit, "Butterfly", "garden_butterfly", c => Props.Draw(c, Prop.Butterfly, 0, 0, 200, 3, glow: false), Butterfly.X, Butterfly.Y, 90, 4);

        // All ids are taken before any action is built, because the actions refer to one another
        // in both directions: the sum feeds itself, and the check starts the party that later
        // leads to the division.
        int dispatcher = kit.NextId(), add = kit.NextId(), tunnel = kit.NextId(), sub = kit.NextId(), equal = kit.NextId(),
            total = kit.NextId(), showCount = kit.NextId(), showLeft = kit.NextId(), say = kit.NextId(), div = kit.NextId(),
            showShare = kit.NextId(), shareSign = kit.NextId(), party = kit.NextId(), wellDone = kit.NextId();

        // every apple tapped hides and sends one message; the counter adds it up
        var appleIds = new List<int>();
        // Every apple gets a chain of its own: its tap completes, which starts both its hiding and
        // its message. Only the message leads to the shared counter, so an extra position in
        // Apples needs no further wiring here, though it does need a word in Numbers.
        for (int i = 0; i < Apples.Length; i++)
        {
            int apple = Figure(kit, "Apple " + (i + 1), "garden_apple", c => Props.Draw(c, Prop.Apple, 0, 0, 200, 1, glow: false), Apples[i].X, Apples[i].Y, 80, 3);
            appleIds.Add(apple);
            int picked = kit.NextId(), send = kit.NextId();
            kit.Actions.Add(Hide(picked, 0.25f, apple));
            kit.Actions.Add(Act("Sender", send, ("dispatcher", dispatcher)));
            kit.Actions.Add(kit.TapAction(kit.NextId(), apple, TapSound.Pop, Loc.Of("", ""), Rel(picked, "Start", "Complete"), Rel(send, "In", "Complete")));
        }
        // The apples' senders meet here, so the sum has a single way in: each message that comes
        // out makes the addition conclude once.
        kit.Actions.Add(Act("Dispatcher", dispatcher, ("autostart", true), ("relations", L(Rel(add, "Conclusion", "Out")))));
        // the sum feeds itself: each conclusion adds one to the last count
        kit.Actions.Add(Act("MathAdd", add, ("floatValueA", 0f), ("floatValueB", 1f), ("relations", L(Rel(add, "SetA", "Value"), Rel(tunnel, "On", "Value")))));
        // Hands each new count to all who need it. Values are listed before conclusions so that
        // nothing is worked out from an old number. After the third apple: the count shows 3, the
        // word is "Three!", 6 - 3 leaves 3 on the sign, and 3 is not equal to 6. After the sixth
        // the check is equal and the party starts. The division only stores its value here and
        // concludes later.
        kit.Actions.Add(Act("Tunnel", tunnel, ("relations", L(
            Rel(showCount, "On", "Complete"), Rel(say, "SetAndConclusion", "Complete"),
            Rel(sub, "SetB", "Complete"), Rel(sub, "Conclusion", "Complete"),
            Rel(div, "SetA", "Complete"), Rel(equal, "SetA", "Complete"), Rel(equal, "Conclusion", "Complete")))));
        kit.Actions.Add(Act("SetDynamicText", showCount, ("object", count), ("text", "0")));
        // a number shown stays when the page is left, and a value sent to a set-text action becomes its text:
        // actions of their own write the first numbers again at each visit and restart
        kit.Actions.Add(Act("SetDynamicText", kit.NextId(), ("autostart", true), ("object", count), ("text", "0")));
        kit.Actions.Add(Act("SetDynamicText", kit.NextId(), ("autostart", true), ("object", left), ("text", Apples.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // The left-over count is the total minus the apples counted. The total is written here and
        // also sent by the shared variable below; the count comes in through SetB from the tunnel.
        kit.Actions.Add(Act("MathSub", sub, ("floatValueA", (float)Apples.Length), ("relations", L(Rel(showLeft, "On", "Value")))));
        kit.Actions.Add(Act("SetDynamicText", showLeft, ("object", left), ("text", "")));
        // the number is said aloud: one spoken word for each count
        var words = new List<object?>();
        // Counts from 1 because the count itself picks the port: a count of 4 leaves by "Index_4"
        // and plays Numbers[3]. There is no word for 0.
        for (int n = 1; n <= Apples.Length; n++)
        {
            int word = kit.NextId();
            kit.Actions.Add(Act("Audio", word, ("audio", T(("key", Say(kit, "number_" + n, Numbers[n - 1]))))));
            words.Add(Rel(word, "Start", "Index_" + n));
        }
        kit.Actions.Add(Act("Distributor", say, ("value", 0), ("relations", words)));
        // Its A side is the running count and its B side the total sent by the variable. Only the
        // EQUAL port is wired, so counts below the total do nothing here.
        kit.Actions.Add(Act("EqualVariable", equal, ("relations", L(Rel(party, "Start", "EQUAL")))));
        // the number of apples lives in one variable: the sign, the check and the sum start from it
        kit.Actions.Add(Act("Group", kit.NextId(), ("actions", L(
            Act("Variable", total, ("autostart", true), ("floatValue", (float)Apples.Length), ("relations", L(Rel(equal, "SetB", "Value"), Rel(sub, "SetA", "Value")))),
            Act("Transform", kit.NextId(), ("autostart", true), ("objects", L(butterfly)), ("transform_type", "position"),
                ("target_vector", new Vector3(260 * BookBuilder.UNIT, 60 * BookBuilder.UNIT, 0)), ("is_offset", true), ("time", 2.4f),
                ("loop", true), ("ping_pong", true), ("ease_type", "easeInOut"), ("ease_function", "Sine")),
            HideAtStart(kit.NextId(), shareLabel, share)))));

        // all counted: a celebration made of one part with an entry and an exit
        int glow = kit.NextId(), fanfare = kit.NextId(), front = kit.NextId(), stepOut = kit.NextId(), exit = kit.NextId(), analytics = kit.NextId();
        // The order is set by the fanfare: the entry starts the glow, the fanfare, Bear's step and
        // the event together, the end of the fanfare reaches the exit, and the component's
        // Complete opens the window. Bear is first raised to render order 4, above the tree at 2,
        // and then moves 140 units to the right, so he comes out in front of it.
        kit.Actions.Add(Act("Component", party, ("stop_on_complete", false), ("relations", L(Rel(wellDone, "Start", "Complete"))), ("actions", L(
            Act("ComponentIn", kit.NextId(), ("relations", L(Rel(glow, "Start", "Start"), Rel(fanfare, "Start", "Start"),
                Rel(front, "Start", "Start"), Rel(stepOut, "Start", "Start"), Rel(analytics, "Start", "Start")))),
            GlowAction(glow, star),
            Sound(fanfare, Fanfare(kit), Rel(exit, "Complete", "Complete")),
            Act("RenderOrder", front, ("objects", L(bear)), ("value", 4)),
            Act("Transform", stepOut, ("objects", L(bear)), ("transform_type", "position"), ("target_vector", new Vector3(140 * BookBuilder.UNIT, 0, 0)),
                ("is_offset", true), ("time", 0.6f), ("ease_type", "easeOut"), ("ease_function", "Power2")),
            Act("AnalyticEvent", analytics, ("eventName", "garden_apples_counted"), ("params", L(T(("key", "apples"), ("value", Apples.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)))))),
            Act("ComponentOut", exit)))));
        // then a "well done" window; when it closes, the apples are shared among the three friends
        kit.Actions.Add(Act("Popup", wellDone, ("scene", kit.SceneId("well-done")), ("relations", L(Rel(div, "Conclusion", "Close"), Rel(shareSign, "Start", "Close")))));
        // The tunnel has been storing each count as A, so when the window closes it holds 6 and
        // the share is 6 / 3 = 2. The divisor is the number of friends. A total that 3 does not
        // divide would show a fraction or a rounded number.
        kit.Actions.Add(Act("MathDiv", div, ("floatValueB", 3f), ("relations", L(Rel(showShare, "On", "Value")))));
        kit.Actions.Add(Act("SetDynamicText", showShare, ("object", share), ("text", "")));
        // Brings back the sign and number that HideAtStart hid. Both the division and this start
        // on the window's "Close" port, so the share appears only after the window is gone.
        kit.Actions.Add(Show(shareSign, 0.4f, shareLabel, share));

        // start again: the page restarts with every apple back on the tree
        int restart = kit.NextId();
        kit.Actions.Add(Act("RestartScene", restart));
        LabelButton(kit, "start_again", Loc.Of("Start again", "Ещё раз"), StartAgain.X, StartAgain.Y, 220, 70, Rel(restart, "Start", "Complete"));

        // the garden song is quieter while counting, so the numbers are heard
        kit.Actions.Add(Act("Volume", kit.NextId(), ("autostart", true), ("action", SongId(kit)), ("volume", 0.4f), ("time", 1f)));
    }

    /// <summary>The window that opens when every apple is counted: a star, a word and an OK button.</summary>
    static OrderedHashtable WellDoneScene(PageKit kit)
    {
        var nodes = new List<object?> { kit.Camera(new Color32(255, 248, 225, 255)) };
        // The card is drawn at half the variant's scale, then stretched to 900 × 680 by the quad
        // below. The last string names the variant because the pixels depend on it.
        string card = kit.File("garden_card", ".png", () => CardPicture(kit.Variant.Scale() * 0.5f), "garden-card:" + kit.Variant);
        nodes.Add(kit.Quad("Card", card, 683, 400, 900, 680, 0, 0.2f));
        // Uses the same sprite key as the star on the pages, so the drawing given here has to stay
        // the same as theirs.
        nodes.Add(kit.SpriteNode(kit.NextId(), "Star", kit.Sprite("garden_star", c => Props.Star(c, 0, 0, 170, new SKColor(255, 215, 60), glow: false)), 683, 400, 300, 1));
        nodes.Add(kit.TextNode("Text", kit.Text(Loc.Of("You counted every apple!", "Ты сосчитал все яблоки!")), 683, 170, 700, 110, 40, 2));
        nodes.Add(kit.Button("OK", "POPUP_COMPLETE", kit.Label("garden_ok", kit.Text(Loc.Of("OK", "Хорошо"))), 683, 640, 260, 84, 3));
        return T(("name", "Well done"), ("id", kit.SceneId("well-done")), ("type", "popup"), ("popup", "custom"), ("color", C(255, 248, 225)),
            ("nodes", nodes), ("actions", L()));
    }

    /// <summary>The well-done window's card: a warm rounded panel with a leafy border, 900 × 680 design units at the scale.</summary>
    static byte[] CardPicture(float scale)
    {
        // The size in pixels is cut to whole numbers, while the canvas is scaled by the same
        // factor so that everything below can be placed in design units.
        int w = (int)(900 * scale), h = (int)(680 * scale);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(scale);
            // The inset of 10 keeps the border whole: a stroke 16 wide reaches 8 outside the
            // rectangle, which still leaves 2 units to the picture's edge.
            var r = new SKRect(10, 10, 890, 670);
            using (var fill = Paint.Fill(new SKColor(255, 248, 225))) c.DrawRoundRect(r, 60, 60, fill);
            using (var edge = Paint.Stroke(new SKColor(110, 176, 74), 16)) c.DrawRoundRect(r, 60, 60, edge);
            // Ten flowers along the bottom edge, 80 apart from x 90 to 810, each with a different
            // seed.
            for (int i = 0; i < 10; i++) Props.Draw(c, Prop.Flower, 90 + i * 80, 650, 40, 20 + i, glow: false);
        }
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    // ---------------------------------------------------------------- the die

    static void DicePage(PageKit kit)
    {
        FontButtons(kit);
        // The picture is fixed at five pips and does not turn to the number rolled; the result is
        // shown by the "Rolled" number beside it.
        int die = Figure(kit, "Die", "garden_die", c => DrawDie(c, 5), Die.X, Die.Y, 180, 3);
        int bunny = Figure(kit, "Bunny", "garden_bunny", c => Characters.Draw(c, Hero.Bunny, 0, 0, 200, true), 300, 380, 200, 3);
        int rolled = NumberNode(kit, "Rolled", "?", 480, 300, 130, new SKColor(200, 60, 40));
        TextPanel(kit, "Double label", Loc.Of("Bear gets:", "Мишке:"), 900, 250, 200, 24);
        int twice = NumberNode(kit, "Twice", "?", 900, 345, 110, new SKColor(120, 80, 40));

        // The array order is the order in the row and also the number each apple carries, 0 to 5.
        // Six apples match the highest roll, so a larger range in MathRandom would need more of
        // them.
        var apples = new int[6];
        for (int i = 0; i < apples.Length; i++)
        {
            apples[i] = Figure(kit, "Apple " + (i + 1), "garden_apple", c => Props.Draw(c, Prop.Apple, 0, 0, 200, 1, glow: false), DiceAppleX(i), DICE_APPLE_Y, 100, 3);
            // each apple carries its place in the row, so the finder can pick it by number
            kit.Actions.Add(Act("SetObjectAttribute", kit.NextId(), ("autostart", true), ("objects", L(apples[i])), ("value", i)));
        }
        int hideAll = kit.NextId(), roll = kit.NextId(), showRolled = kit.NextId(), loop = kit.NextId(), find = kit.NextId(), showOne = kit.NextId(),
            mul = kit.NextId(), showTwice = kit.NextId();
        // Runs when the page opens and again at each roll, so apples from the last roll do not
        // stay on view when a smaller number comes.
        kit.Actions.Add(Act("HideShow", hideAll, ("autostart", true), ("objects", Seq(apples)), ("action_type", "hide")));
        // The relations are listed in the order the roll needs: clear the row, show the number,
        // then set the loop's end before concluding it, and the same for the doubling. A roll of 4
        // runs the loop for apples 0 to 3 and shows 8 for Bear. Hiding after the loop would wipe
        // out the apples just shown.
        kit.Actions.Add(Act("MathRandom", roll, ("floatValueA", 1f), ("floatValueB", 6f), ("relations", L(
            Rel(hideAll, "Start", "Value"), Rel(showRolled, "On", "Value"), Rel(loop, "To", "Value"), Rel(loop, "Conclusion", "Value"),
            Rel(mul, "SetA", "Value"), Rel(mul, "Conclusion", "Value")))));
        kit.Actions.Add(Act("SetDynamicText", showRolled, ("object", rolled), ("text", "?")));
        kit.Actions.Add(Act("SetDynamicText", kit.NextId(), ("autostart", true), ("object", rolled), ("text", "?")));
        // one turn per apple given: the finder picks the apple of that number and it shows
        kit.Actions.Add(Act("ForWhile", loop, ("floatValueA", 0f), ("floatValueB", 0f), ("floatValue", 1f), ("relations", L(Rel(find, "Set", "Value")))));
        // One show action serves the whole row: the found apple replaces its object first and only
        // then is it started. With the two relations the other way round, each turn would show the
        // apple of the turn before.
        kit.Actions.Add(Act("Indexator", find, ("objects", Seq(apples)), ("relations", L(Rel(showOne, "ReplaceObject", "Object"), Rel(showOne, "Start", "Object")))));
        kit.Actions.Add(Act("HideShow", showOne, ("objects", L(apples[0])), ("action_type", "show"), ("time", 0f)));
        kit.Actions.Add(Act("MathMul", mul, ("floatValueB", 2f), ("relations", L(Rel(showTwice, "On", "Value")))));
        kit.Actions.Add(Act("SetDynamicText", showTwice, ("object", twice), ("text", "?")));
        kit.Actions.Add(Act("SetDynamicText", kit.NextId(), ("autostart", true), ("object", twice), ("text", "?")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), die, TapSound.Splash, Loc.Of("Roll!", "Бросок!"), Rel(roll, "Conclusion", "Complete")));

        // Bunny says something different each time (never the same twice in a row)
        var sayings = new[] { Loc.Of("Roll it!", "Бросай!"), Loc.Of("Lucky me!", "Мне везёт!"), Loc.Of("Again, again!", "Ещё, ещё!") };
        var picks = new List<object?>();
        for (int i = 0; i < sayings.Length; i++)
        {
            int say = kit.NextId();
            kit.Actions.Add(Act("Audio", say, ("audio", T(("key", Say(kit, "bunny_says_" + i, sayings[i]))))));
            // All the sayings hang on the same "Random" port; the action chooses one of these
            // relations each time, so a new saying needs only a new entry in the array.
            picks.Add(Rel(say, "Start", "Random"));
        }
        int random = kit.NextId();
        kit.Actions.Add(Act("Random", random, ("unique", true), ("relations", picks)));
        kit.Actions.Add(kit.TapAction(kit.NextId(), bunny, TapSound.Giggle, Loc.Of("Hee-hee!", "Хи-хи!"), Rel(random, "Start", "Complete")));
    }

    // ---------------------------------------------------------------- line up by size

    static void LineUpPage(PageKit kit)
    {
        // Both arrays follow the order of Friends, smallest first. That order is the right answer
        // of the game, because taps is passed on as the sequence to follow; reordering Friends
        // changes the solution, not just the layout.
        var ids = new int[Friends.Length];
        var taps = new int[Friends.Length];
        for (int i = 0; i < Friends.Length; i++)
        {
            var (hero, x, size, word) = Friends[i];
            ids[i] = Figure(kit, hero.ToString(), "lineup_" + hero.ToString().ToLowerInvariant(), c => Characters.Draw(c, hero, 0, 0, 200), x, FRIENDS_Y, size, 3);
            taps[i] = kit.NextId();
            // The tap speaks the friend's word and has no relations. The sequence action below
            // watches these taps by their ids, which is why they are kept.
            kit.Actions.Add(kit.TapAction(taps[i], ids[i], TapSound.Boing, word));
        }
        int star = Figure(kit, "Star", "garden_star", c => Props.Star(c, 0, 0, 170, new SKColor(255, 215, 60), glow: false), 1080, 290, 130, 3, glow: true);
        int mix = kit.NextId(), swipe = kit.NextId(), chime = kit.NextId(), oops = kit.NextId(), glow = kit.NextId(), fanfare = kit.NextId();
        kit.Actions.Add(Sound(chime, Chime(kit)));
        kit.Actions.Add(Sound(oops, kit.Sound("sfx_garden_oops", () => Synth.Boing(330, 200, 0.35))));
        kit.Actions.Add(Sound(fanfare, Fanfare(kit)));
        kit.Actions.Add(GlowAction(glow, star));
        // the friends stand in a new order each time the page opens, after a wrong tap and on a swipe
        kit.Actions.Add(Act("Shuffle", mix, ("autostart", true), ("objects", Seq(ids)), ("relations", L(Rel(swipe, "Start", "Complete")))));
        // A right tap rings the chime, a wrong one plays the oops sound and shuffles the friends,
        // and the last right one sets off the glow and the fanfare. The tap order, not the place
        // on the page, is what counts, so shuffling does not disturb it.
        kit.Actions.Add(Act("InteractionSequence", kit.NextId(), ("autostart", true), ("sequence_actions", Seq(taps)), ("relations", L(
            Rel(chime, "Start", "Step"), Rel(oops, "Start", "Error"), Rel(mix, "Shuffle", "Error"),
            Rel(glow, "Start", "Complete"), Rel(fanfare, "Start", "Complete")))));
        // A swipe either way shuffles, and the shuffle's Complete starts this action again. The
        // two take turns, so the next swipe is heard once the friends have settled.
        kit.Actions.Add(Act("Swipe", swipe, ("autostart", true), ("relations", L(Rel(mix, "Shuffle", "Left"), Rel(mix, "Shuffle", "Right")))));
        // These buttons have no relations: their SWIPE types give the same two directions as the
        // Swipe action above, for readers who would rather tap.
        kit.Nodes.Add(RoundButton(kit, "Mix left", "SWIPE_LEFT", "mix_left", (c, p) => DrawArrow(c, -1, p, Paint.Hex(kit.Src.Accent)), MixLeft.X, MixLeft.Y, 90, 5));
        kit.Nodes.Add(RoundButton(kit, "Mix right", "SWIPE_RIGHT", "mix_right", (c, p) => DrawArrow(c, 1, p, Paint.Hex(kit.Src.Accent)), MixRight.X, MixRight.Y, 90, 5));

        // back to full song volume here
        kit.Actions.Add(Act("Volume", kit.NextId(), ("autostart", true), ("action", SongId(kit)), ("volume", 1f), ("time", 1f)));
    }

    // ---------------------------------------------------------------- fly the bird home

    static void FlyPage(PageKit kit)
    {
        FontButtons(kit);
        int nest = Figure(kit, "Nest", "garden_nest", DrawNest, Nest.X, Nest.Y, 150, 2, glow: true);
        // Drawn one order above the nest and 45 units higher, so the chicks seem to sit in it.
        // They stay hidden until the bird is home.
        int chicks = Figure(kit, "Chicks", "garden_chicks", DrawChicks, Nest.X, Nest.Y - 45, 110, 3);

        // the sky is a touch area: inside it the bird goes wherever she is dragged
        int sky = kit.NextId();
        // The node has no picture, only a tap zone. Sky.Z and Sky.W are width and height, turned
        // into node units and divided by 10 for the scale. The drag action names this id as its
        // area.
        kit.Nodes.Add(T(("name", "Sky"), ("id", sky), ("position", BookBuilder.Local(Sky.X, Sky.Y, -0.1f)), ("render_order", 1),
            ("scale", new Vector3(Sky.Z * BookBuilder.UNIT / 10, Sky.W * BookBuilder.UNIT / 10, 1)), ("components", T(("tapzone", T())))));

        // the bird: a clear handle to drag, with a picture facing each way
        int bird = kit.NextId(), right = kit.NextId(), left = kit.NextId();
        // The bird is drawn 200 units large in these sprites, so dividing by 200 makes her measure
        // 130 on the page. The round buttons divide by 300 because their drawings fill that box.
        float quad = 130 * Pictures.SPRITE_BOX / 200f;
        string clear = kit.Sprite("garden_clear", _ => { });
        string faceRight = kit.Sprite("garden_bird_r", c => Characters.Draw(c, Hero.Bird, 0, 0, 200));
        string faceLeft = kit.Sprite("garden_bird_l", c => Characters.Draw(c, Hero.Bird, 0, 0, 200, true));
        // The parent is what gets dragged and measured, and its two pictures ride along as
        // children. Its own mesh is an empty sprite at 0.7 of the picture's size, so the handle is
        // smaller than the bird seen. This way the facing can change without touching the node
        // under the finger.
        kit.Nodes.Add(T(("name", "Little Bird"), ("id", bird), ("position", BookBuilder.Local(BirdStart.X, BirdStart.Y, BIRD_Z)), ("render_order", 5),
            ("components", T(("mesh", BookBuilder.QuadMesh(clear, quad * 0.7f, quad * 0.7f)))),
            ("nodes", L(
                T(("name", "Facing right"), ("id", right), ("render_order", 5), ("components", T(("mesh", BookBuilder.QuadMesh(faceRight, quad, quad))))),
                T(("name", "Facing left"), ("id", left), ("render_order", 5), ("components", T(("mesh", BookBuilder.QuadMesh(faceLeft, quad, quad)))))))));

        int turnLeft = kit.NextId(), turnRight = kit.NextId(), hideLeft = kit.NextId(), hideRight = kit.NextId(), direction = kit.NextId();
        kit.Actions.Add(HideAtStart(kit.NextId(), left, chicks));
        // Turning takes two actions, show one picture and hide the other. Each direction starts
        // both of its pair, so exactly one picture is left on view.
        kit.Actions.Add(Show(turnLeft, 0, left));
        kit.Actions.Add(Hide(hideRight, 0, right));
        kit.Actions.Add(Show(turnRight, 0, right));
        kit.Actions.Add(Hide(hideLeft, 0, left));
        // she faces the way she is moved
        kit.Actions.Add(Act("CheckDirection", direction, ("object", bird), ("relations", L(
            Rel(turnLeft, "Start", "Left"), Rel(hideRight, "Start", "Left"), Rel(turnRight, "Start", "Right"), Rel(hideLeft, "Start", "Right")))));

        // at each drop: how far from the nest? near enough, and she is home
        int where = kit.NextId(), distance = kit.NextId(), near = kit.NextId(), home = kit.NextId(), chirp = kit.NextId(), fanfare = kit.NextId(),
            glow = kit.NextId(), nestAt = kit.NextId(), stop = kit.NextId();
        // Gives the bird a number, as the dice page does with its apples, because the Indexator
        // below looks its object up by that number.
        kit.Actions.Add(Act("SetObjectAttribute", kit.NextId(), ("autostart", true), ("objects", L(bird)), ("value", 7)));
        var nestPoint = BookBuilder.Local(Nest.X, Nest.Y);
        // Starts with the page and puts the nest's place into B before any drop can happen. It
        // goes through the same Local conversion as the nodes, so both ends of the distance are in
        // the same units.
        kit.Actions.Add(Act("VectorVariable", nestAt, ("autostart", true), ("target_vector", new Vector3(nestPoint.X, nestPoint.Y, 0)),
            ("relations", L(Rel(distance, "SetB", "Vector")))));
        // After each drop this reads where the bird is: her position goes in as A first, and then
        // the distance concludes.
        kit.Actions.Add(Act("Indexator", where, ("objects", L(bird)), ("relations", L(Rel(distance, "SetA", "Position"), Rel(distance, "Conclusion", "Position")))));
        kit.Actions.Add(Act("MathDistance", distance, ("relations", L(Rel(near, "SetA", "Value"), Rel(near, "Conclusion", "Value")))));
        // The reach is turned into node units here to match the measured distance. Only LESS is
        // wired, so a drop at exactly the reach or beyond it does nothing, and the bird can be
        // dragged again.
        kit.Actions.Add(Act("EqualVariable", near, ("floatValueB", NEST_REACH * BookBuilder.UNIT), ("relations", L(Rel(home, "Start", "LESS")))));
        // Show has no way to pass relations, so they are merged in. Its start sets off the fanfare
        // and the glow and stops the drag, which keeps the bird at home once she has arrived.
        kit.Actions.Add(Merge(Show(home, 0.5f, chicks), ("relations", L(Rel(fanfare, "Start", "Start"), Rel(glow, "Start", "Start"), Rel(stop, "Stop", "Start")))));
        kit.Actions.Add(Sound(fanfare, Fanfare(kit)));
        kit.Actions.Add(GlowAction(glow, nest));
        // The id is called stop after the relation that ends it, but this is the drag itself.
        // While moving it asks which way the bird faces; when let go, its Abort port begins the
        // chain of position, distance and check.
        kit.Actions.Add(Act("Drag", stop, ("autostart", true), ("objects", L(bird)), ("area_object_id", sky), ("time", 0.2f),
            ("relations", L(Rel(direction, "Start", "OnDrag"), Rel(where, "Set", "Abort")))));
        // a chirp from the chicks when she flies over the nest
        kit.Actions.Add(Sound(chirp, kit.TapSound(TapSound.Chirp)));
        // Works apart from the drop check: flying over the nest makes the chicks chirp while the
        // bird is still being dragged, and does not count as coming home.
        kit.Actions.Add(Act("Intersection", kit.NextId(), ("autostart", true), ("object", bird), ("objects", L(nest)), ("relations", L(Rel(chirp, "Start", "Enter")))));
    }

    static OrderedHashtable Merge(OrderedHashtable t, params (string Key, object? Value)[] more)
    {
        // Changes the given table and returns that same table. Unlike Act it writes null values
        // too, and it overwrites keys that are already there.
        foreach (var (k, v) in more) t[k] = v;
        return t;
    }

    // ---------------------------------------------------------------- the games

    static void GamesPage(PageKit kit)
    {
        int sun = Figure(kit, "Sun", "garden_sun", DrawSun, Sun.X, Sun.Y, 150, 2, glow: true);
        var flowers = new int[5];
        for (int i = 0; i < flowers.Length; i++)
        {
            // A local inside the loop gives each drawing its own seed. The loop variable is shared
            // by every lambda made here, so a drawing that runs after the loop would see its final
            // value.
            int seed = 30 + i;
            flowers[i] = Figure(kit, "Flower " + (i + 1), "garden_flower_" + i, c => Props.Draw(c, Prop.Flower, 0, 100, 200, seed, glow: false), FlowerX(i), FLOWER_Y, 110, 3);
        }
        int rainbow = Figure(kit, "Rainbow", "garden_rainbow", c => Props.Draw(c, Prop.Rainbow, 0, 100, 200, 3, glow: false), 683, 520, 620, 1);
        kit.Actions.Add(HideAtStart(kit.NextId(), flowers.Append(rainbow).ToArray()));
        // the games reach these by id: the flowers bloom with the cards' progress, the sun glows when they are done,
        // the rainbow comes out when Bunny gets through the maze
        for (int i = 0; i < flowers.Length; i++) kit.Actions.Add(Show(kit.SceneId("garden-flower-" + i), 0.5f, flowers[i]));
        // These actions wait without autostart for the game scenes, which start them through the
        // same SceneId names. Renaming one here without changing CardsScene or MazeScene would
        // break the link with no compile error.
        kit.Actions.Add(GlowAction(kit.SceneId("garden-sun-glow"), sun));
        kit.Actions.Add(Show(kit.SceneId("garden-rainbow"), 0.8f, rainbow));

        int cheer = kit.NextId(), cards = kit.NextId(), maze = kit.NextId();
        kit.Actions.Add(Sound(cheer, Fanfare(kit)));
        // The page cheers on "Complete", the port of a game that was won. Both games reach it by
        // ending with a PopupComplete action.
        kit.Actions.Add(Act("Popup", cards, ("scene", kit.SceneId("cards-all")), ("relations", L(Rel(cheer, "Start", "Complete")))));
        kit.Actions.Add(Act("Popup", maze, ("scene", kit.SceneId("maze")), ("relations", L(Rel(cheer, "Start", "Complete")))));
        LabelButton(kit, "play_cards", Loc.Of("Find pairs", "Найди пары"), PlayCards.X, PlayCards.Y, 300, 96, Rel(cards, "Start", "Complete"));
        LabelButton(kit, "play_maze", Loc.Of("Maze", "Лабиринт"), PlayMaze.X, PlayMaze.Y, 300, 96, Rel(maze, "Start", "Complete"));
        kit.Actions.Add(Act("Volume", kit.NextId(), ("autostart", true), ("action", SongId(kit)), ("volume", 0.5f), ("time", 1f)));
    }

    /// <summary>The progress ports of a game, a tenth each, as the player names them ("Hundret" included).</summary>
    static readonly string[] Tenths = { "Ten", "Twenty", "Thirty", "Forty", "Fifty", "Sixty", "Seventy", "Eighty", "Ninety", "Hundret" };

    /// <summary>The card game (every pair): its progress blooms the page's flowers, and its win is the page's to finish.</summary>
    static OrderedHashtable CardsScene(PageKit kit)
    {
        var scene = MiniGameBooks.CardScene(kit, 0);
        // This is the scene's own list, so adding to it extends the ready-made game in place.
        var actions = (List<object?>)scene["actions"]!;
        // the pairs found: 6 of 6 at a hundred percent; a flower for each fifth
        var progress = new List<object?>();
        // Takes every second name: i = 0 gives "Twenty" and i = 4 gives "Hundret", each with
        // "Percent" added. Five flowers therefore bloom at 20, 40, 60, 80 and 100 percent. The
        // spelling is part of the port name and must stay as it is.
        for (int i = 0; i < 5; i++) progress.Add(Rel(kit.SceneId("garden-flower-" + i), "Start", Tenths[2 * i + 1] + "Percent"));
        actions.Add(Act("PopupProgress", kit.NextId(), ("autostart", true), ("relations", progress)));
        // the win: the page's sun glows, and a moment later the game closes
        int close = kit.NextId(), wait = kit.NextId();
        // The win does two things: it lights the sun on the page beneath, and starts a timer of
        // 1.5 s. When that runs out the popup completes, and GamesPage plays the fanfare.
        actions.Add(Act("CustomComplete", kit.NextId(), ("autostart", true), ("relations", L(
            Rel(kit.SceneId("garden-sun-glow"), "Start", "Complete"), Rel(wait, "Start", "Complete")))));
        actions.Add(Act("Timer", wait, ("time", 1.5f), ("relations", L(Rel(close, "Complete", "Complete")))));
        actions.Add(Act("PopupComplete", close));
        return scene;
    }

    /// <summary>The maze: reaching the apple brings out the page's rainbow; smelling a flower sends the hedgehogs to sleep a while.</summary>
    static OrderedHashtable MazeScene(PageKit kit)
    {
        var scene = PuzzleGames.MazeScene(kit);
        var nodes = (List<object?>)scene["nodes"]!;
        // Finds the maze's nodes by name, because their ids were chosen while that scene was
        // built. First throws when a name is missing, so renaming "Hedgehog A", "Hedgehog B" or
        // "Flower" in PuzzleGames stops this book from building.
        int NodeId(string name) => (int)nodes.OfType<OrderedHashtable>().First(n => (string?)n["name"] == name)["id"]!;
        int hogA = NodeId("Hedgehog A"), hogB = NodeId("Hedgehog B"), flower = NodeId("Flower");
        var actions = (List<object?>)scene["actions"]!;
        int close = kit.NextId(), wait = kit.NextId();
        // Works like the card game's ending: the page's rainbow appears, then after 1.5 s the maze
        // closes as completed.
        actions.Add(Act("MazeOnComplete", kit.NextId(), ("relations", L(Rel(kit.SceneId("garden-rainbow"), "Start", "Complete"), Rel(wait, "Start", "Complete")))));
        actions.Add(Act("Timer", wait, ("time", 1.5f), ("relations", L(Rel(close, "Complete", "Complete")))));
        actions.Add(Act("PopupComplete", close));

        int sleepA = kit.NextId(), sleepB = kit.NextId(), dim = kit.NextId(), wake = kit.NextId(), bright = kit.NextId();
        // Each hedgehog has a collision switch with two ports: touching the flower uses Stop on
        // both, and the wake timer uses Start on both 4 s later.
        actions.Add(Act("MazeToggleCollision", sleepA, ("object", hogA)));
        actions.Add(Act("MazeToggleCollision", sleepB, ("object", hogB)));
        // Fades the hedgehogs to 0.45 so the reader can see that they sleep. The bright action
        // brings them back to full at the same moment the collisions return.
        actions.Add(Act("SetOpacity", dim, ("objects", L(hogA, hogB)), ("opacity", 0.45f), ("defaultOpacity", 1f), ("time", 0.3f)));
        actions.Add(Act("SetOpacity", bright, ("objects", L(hogA, hogB)), ("opacity", 1f), ("defaultOpacity", 1f), ("time", 0.3f)));
        actions.Add(Act("Timer", wake, ("time", 4f), ("relations", L(Rel(sleepA, "Start", "Complete"), Rel(sleepB, "Start", "Complete"), Rel(bright, "Start", "Complete")))));
        actions.Add(Act("MazeOnCollision", kit.NextId(), ("autostart", true), ("object", flower), ("relations", L(
            Rel(sleepA, "Stop", "In"), Rel(sleepB, "Stop", "In"), Rel(dim, "Start", "In"), Rel(wake, "Start", "In")))));
        return scene;
    }

    /// <summary>The HUD shown over the games (one for the windowed maze, one for the full-screen cards): a sound switch.</summary>
    static OrderedHashtable GameHud(PageKit kit, string type)
    {
        var nodes = new List<object?> { kit.Camera(new Color32(0, 0, 0, 255)) };
        // The flag here means sound off, not pressed, so the "_active" picture is the grey,
        // crossed-out speaker. The same holds for the drawer's music button.
        var sound = RoundButton(kit, "Sounds", "SETTINGS", "garden_sounds", (c, off) => DrawSpeaker(c, off, Paint.Hex(kit.Src.Accent)),
            Pictures.PAGE_W - HudLayout.SideMargin - HudLayout.MENU_SIZE / 2, 384, 80, 8, anchored: true);
        // The tag decides what the switch silences: this one covers "SoundFX", while the drawer's
        // button covers "music", the tag the garden song carries.
        ButtonData(sound)["tags"] = L("SoundFX");
        nodes.Add(sound);
        return T(("name", type == "hud_popup" ? "Game HUD" : "Full-screen game HUD"), ("id", kit.SceneId(type)), ("type", type),
            ("nodes", nodes), ("actions", L()));
    }

    // ---------------------------------------------------------------- the evening movie

    public const int MOVIE_W = 480, MOVIE_H = 270, MOVIE_FPS = 12, MOVIE_FRAMES = 48;
    /// <summary>
    /// The frame on the page is 1.5 times the movie's 480 × 270 both ways, so the picture keeps its
    /// shape. The 48 frames at 12 a second last 4 s.
    /// </summary>
    public static readonly Vector2 MovieCentre = new(683, 420), MovieSize = new(720, 405);

    static void EveningPage(PageKit kit)
    {
        string still = kit.File("evening_still", ".png", () =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(MOVIE_W, MOVIE_H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp)) DrawEvening(c, 0);
            return Pictures.Encode(bmp, ImageKind.Png);
        }, "evening-still:" + MOVIE_W);
        // The movie's first frame as a picture. It lies at order 2 with the movie at 3 on the same
        // spot, so the page has something to show before the movie plays and also where no movie
        // can be made.
        kit.Nodes.Add(kit.Quad("Still", still, MovieCentre.X, MovieCentre.Y, MovieSize.X, MovieSize.Y, 2, -0.2f));
        // Without an encoder the page ends here with only the still, so no video node refers to a
        // file that was not made.
        if (!Movie.Available) return;
        kit.File("evening_movie", ".mov", () => Movie.TryEncode(MOVIE_W, MOVIE_H, MOVIE_FPS, MOVIE_FRAMES, DrawEvening) ?? Array.Empty<byte>(),
            "movie:evening:" + MOVIE_FRAMES);
        int video = kit.NextId();
        float u = BookBuilder.UNIT;
        // The "key" must equal the name under which the movie was filed above; that is the only
        // link between the node and the file.
        kit.Nodes.Add(T(("name", "Movie"), ("id", video), ("position", BookBuilder.Local(MovieCentre.X, MovieCentre.Y, -0.3f)), ("render_order", 3),
            ("components", T(("video", T(("width", MovieSize.X * u), ("height", MovieSize.Y * u), ("key", "evening_movie")))))));
        kit.Actions.Add(Act("Video", kit.NextId(), ("autostart", true), ("object", video)));
    }

    /// <summary>One frame of the evening: the sun sinks behind the hill, the sky darkens and the stars come out.</summary>
    static void DrawEvening(SKCanvas c, int frame)
    {
        // Runs from 0 at the first frame to exactly 1 at the last, frame 47, which is why one is
        // taken off. MOVIE_FRAMES must be at least 2, as 1 would divide by zero.
        float t = frame / (float)(MOVIE_FRAMES - 1);
        // Blends each channel separately. The factor must stay within 0 to 1, so that the results
        // fit a byte.
        static SKColor Mix(SKColor a, SKColor b, float k) => new((byte)(a.Red + (b.Red - a.Red) * k), (byte)(a.Green + (b.Green - a.Green) * k), (byte)(a.Blue + (b.Blue - a.Blue) * k));
        using (var sky = Paint.Linear(new SKPoint(0, 0), new SKPoint(0, MOVIE_H), Mix(new SKColor(250, 170, 90), new SKColor(40, 40, 100), t), Mix(new SKColor(255, 220, 140), new SKColor(90, 70, 140), t)))
            c.DrawRect(0, 0, MOVIE_W, MOVIE_H, sky);
        // The sun's centre sinks from y 94.5 to 229.5. At the end its top edge is at 195.5, below
        // the hill's outline at that place, so it is completely hidden.
        using (var sunPaint = Paint.Fill(new SKColor(255, 200, 70))) c.DrawCircle(MOVIE_W * 0.6f, MOVIE_H * (0.35f + 0.5f * t), 34, sunPaint);
        for (int i = 0; i < 12; i++)
        {
            // The stars come one after another, from t = 0.4 for the first to 0.84 for the last.
            // Each gains 1200 alpha per unit of t and is full after about 0.21; the last reaches
            // only 192 by the final frame.
            float appear = 0.4f + i * 0.04f;
            if (t < appear) continue;
            using var star = Paint.Fill(new SKColor(255, 250, 210, (byte)Math.Min(255, (t - appear) * 1200)));
            // The remainder is taken before the 30 and 20 are added, so the stars are scattered
            // over x 30 to 437 and kept in the upper part of the sky. The places depend on i alone
            // and stay still from frame to frame.
            c.DrawCircle(30 + i * 37 % MOVIE_W, 20 + i * 53 % (MOVIE_H / 2), 3, star);
        }
        // The hill is painted last because it has to cover the sinking sun.
        using var hill = Paint.Fill(Mix(new SKColor(90, 170, 80), new SKColor(30, 60, 50), t));
        c.DrawOval(new SKRect(-80, MOVIE_H * 0.68f, MOVIE_W + 80, MOVIE_H * 1.5f), hill);
    }

    // ---------------------------------------------------------------- the HUD drawer

    /// <summary>
    /// A drawer at the top right of the HUD: its tab slides it down to show the contents, music, pause (go on) and
    /// help buttons above the tab. Pause holds the page shown; every page turn shows the pause button again.
    /// </summary>
    static void Drawer(PageKit kit)
    {
        var accent = Paint.Hex(kit.Src.Accent);
        float u = BookBuilder.UNIT;
        var tab = RoundButton(kit, "Drawer", "PANEL", "garden_drawer", (c, p) => DrawDrawerTab(c, p, accent), DrawerTab.X, DrawerTab.Y, HudLayout.MENU_SIZE, 6, anchored: true);
        // Negative y is down: opening slides the tab by 4 × 110 = 440 units, and its child buttons
        // move with it.
        ButtonData(tab)["movement"] = V(0, -DRAWER_SLOTS * DRAWER_STEP * u);
        // the buttons wait above the screen's top until the drawer comes down
        OrderedHashtable Slot(OrderedHashtable node, int slot)
        {
            // Places count from the tab: slot 0 sits 440 units above it and slot 3 sits 110 above.
            // When the tab has gone down 440, slot 0 rests where the tab was before. This
            // overwrites the 0, 0 that the buttons were built with.
            node["position"] = new Vector3(0, (DRAWER_SLOTS - slot) * DRAWER_STEP * u, -0.1f);
            return node;
        }
        var contents = RoundButton(kit, "Contents", "CONTENTS", "garden_contents", (c, p) => DrawIcon(c, p, accent, DrawGridIcon), 0, 0, DRAWER_BUTTON, 7);
        ButtonData(contents)["target_scene"] = kit.PageId(CONTENTS);
        var music = RoundButton(kit, "Music", "SETTINGS", "garden_music", (c, off) => DrawIcon(c, false, off ? new SKColor(150, 150, 150) : accent, (k, _) => DrawNote(k, off)), 0, 0, DRAWER_BUTTON, 7);
        ButtonData(music)["tags"] = L("music");
        // Pause and resume are plain pictures with tap actions, so that one tap can start several
        // actions. They share slot 2, and only one of them is meant to be visible at a time.
        var pause = Bare(RoundButton(kit, "Pause", "", "garden_pause", (c, p) => DrawIcon(c, p, accent, (k, _) => DrawPauseIcon(k, true)), 0, 0, DRAWER_BUTTON, 7));
        var resume = Bare(RoundButton(kit, "Go on", "", "garden_resume", (c, p) => DrawIcon(c, p, accent, (k, _) => DrawPauseIcon(k, false)), 0, 0, DRAWER_BUTTON, 8));
        var help = RoundButton(kit, "Help", "TOGGLE_PANEL", "garden_help", (c, p) => DrawIcon(c, p, accent, (k, _) => DrawQuestion(k)), 0, 0, DRAWER_BUTTON, 7);
        ButtonData(help)["fade_type"] = 0;
        var hint = kit.TextNode("Hint", kit.Text(Loc.Of("Tap the arrows to turn the pages.", "Нажимай на стрелки, чтобы листать страницы.")),
            0, 0, 380, 90, 24, 7);
        // Counts from the help button, as the hint is its child. At 380 wide and centred 250 to
        // the left, its right edge is 60 units from the button's centre, clear of the 40-unit half
        // width.
        hint["position"] = new Vector3(-250 * u, 0, -0.05f);
        help["nodes"] = L(hint);
        tab["nodes"] = L(Slot(contents, 0), Slot(music, 1), Slot(pause, 2), Slot(resume, 2), Slot(help, 3));
        kit.Nodes.Add(tab);

        int pauseId = (int)pause["id"]!, resumeId = (int)resume["id"]!;
        int hold = kit.NextId(), showPause = kit.NextId(), showResume = kit.NextId(), hidePause = kit.NextId(), hideResume = kit.NextId();
        // One action handles both directions through its ports: "Pause" from the first button and
        // "Resume" from the second.
        kit.Actions.Add(Act("PauseScene", hold));
        kit.Actions.Add(HideAtStart(kit.NextId(), resumeId));
        kit.Actions.Add(Show(showPause, 0, pauseId));
        kit.Actions.Add(Show(showResume, 0, resumeId));
        kit.Actions.Add(Hide(hidePause, 0, pauseId));
        kit.Actions.Add(Hide(hideResume, 0, resumeId));
        // A tap holds the page and swaps the two buttons; the resume tap below does the reverse.
        // The swap has to be wired in both, or the slot would end up with two buttons or none.
        kit.Actions.Add(kit.TapAction(kit.NextId(), pauseId, TapSound.Pop, Loc.Of("", ""),
            Rel(hold, "Pause", "Complete"), Rel(hidePause, "Start", "Complete"), Rel(showResume, "Start", "Complete")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), resumeId, TapSound.Pop, Loc.Of("", ""),
            Rel(hold, "Resume", "Complete"), Rel(hideResume, "Start", "Complete"), Rel(showPause, "Start", "Complete")));
        // a new page is never paused: the pause button comes back at every page turn
        kit.Actions.Add(Act("SceneAction", kit.NextId(), ("scene", -1), ("relations", L(Rel(showPause, "Start", "Start"), Rel(hideResume, "Start", "Start")))));
    }

    /// <summary>A picture node from a button built by <see cref="RoundButton"/>, without the button (taps are its actions').</summary>
    static OrderedHashtable Bare(OrderedHashtable button)
    {
        // The button's table is read before the components are replaced, because its "normal" mesh
        // becomes the picture. The pressed look is no longer used after this, and ButtonData
        // cannot be called on the node again.
        var data = ButtonData(button);
        button["components"] = T(("mesh", data["normal"]));
        return button;
    }

    // ---------------------------------------------------------------- drawings (300-unit box centred on 0, 0)

    static void DrawRound(SKCanvas c, bool pressed, SKColor colour)
    {
        // A pressed button looks pushed in: the disc darkens and drops by 4, while its shadow
        // comes closer, from 12 down to 6. Whatever is drawn on top must move by the same 4 units.
        var fill = pressed ? Paint.Darker(colour, 0.2f) : colour;
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60))) c.DrawCircle(0, pressed ? 6 : 12, 140, shadow);
        using (var disc = Paint.Radial(new SKPoint(-30, -40), 180, Paint.Lighter(fill, 0.35f), fill)) c.DrawCircle(0, pressed ? 4 : 0, 140, disc);
        using var ring = Paint.Stroke(SKColors.White, 12);
        c.DrawCircle(0, pressed ? 4 : 0, 132, ring);
    }

    static void DrawIcon(SKCanvas c, bool pressed, SKColor colour, Action<SKCanvas, bool> icon)
    {
        DrawRound(c, pressed, colour);
        c.Save();
        // Follows the 4 units that DrawRound lowers a pressed disc, so that the icon stays centred
        // on it. Save and Restore keep the shift from reaching later drawing.
        if (pressed) c.Translate(0, 4);
        icon(c, pressed);
        c.Restore();
    }

    static void DrawGridIcon(SKCanvas c, bool pressed)
    {
        using var ink = Paint.Fill(SKColors.White);
        // A two by two grid: i % 2 is the column and i / 2 the row. Squares of 56 at steps of 68
        // leave 12 between them, and together they span -62 to 62.
        for (int i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(-62 + i % 2 * 68, -62 + i / 2 * 68, -6 + i % 2 * 68, -6 + i / 2 * 68), 10, 10, ink);
    }

    static void DrawNote(SKCanvas c, bool off)
    {
        using var ink = Paint.Fill(SKColors.White);
        c.DrawOval(new SKRect(-60, 20, 0, 66), ink);
        c.DrawRect(-12, -70, 14, 110, ink);
        c.DrawRect(-12, -70, 70, 24, ink);
        if (!off) return;
        using var cross = Paint.Stroke(new SKColor(200, 50, 50), 18);
        c.DrawLine(-80, -80, 80, 80, cross);
    }

    static void DrawPauseIcon(SKCanvas c, bool pause)
    {
        using var ink = Paint.Fill(SKColors.White);
        if (pause)
        {
            c.DrawRoundRect(new SKRect(-50, -60, -14, 60), 8, 8, ink);
            c.DrawRoundRect(new SKRect(14, -60, 50, 60), 8, 8, ink);
            return;
        }
        using var b = new SKPathBuilder();
        b.MoveTo(-36, -62);
        b.LineTo(62, 0);
        b.LineTo(-36, 62);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, ink);
    }

    static void DrawQuestion(SKCanvas c) => TextArt.DrawCentred(c, "?", new SKRect(-90, -100, 90, 100), 150, SKColors.White, new SKColor(0, 0, 0, 0));

    static void DrawDrawerTab(SKCanvas c, bool pressed, SKColor colour)
    {
        DrawRound(c, pressed, colour);
        using var ink = Paint.Stroke(SKColors.White, 20);
        ink.StrokeCap = SKStrokeCap.Round;
        // The three bars stand at -45, 0 and 45, and add the pressed shift themselves because this
        // method calls DrawRound directly instead of going through DrawIcon.
        for (int i = -1; i <= 1; i++) c.DrawLine(-55, i * 45 + (pressed ? 4 : 0), 55, i * 45 + (pressed ? 4 : 0), ink);
    }

    static void DrawArrow(SKCanvas c, int dir, bool pressed, SKColor colour)
    {
        DrawRound(c, pressed, colour);
        using var ink = Paint.Fill(SKColors.White);
        using var b = new SKPathBuilder();
        float y = pressed ? 4 : 0;
        // With dir 1 the tip is at x 60 and the base at -40; with -1 both change sign, so one
        // shape serves as both arrows.
        b.MoveTo(dir * 60, y);
        b.LineTo(-dir * 40, y - 60);
        b.LineTo(-dir * 40, y + 60);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, ink);
    }

    static void DrawSpeaker(SKCanvas c, bool off, SKColor colour)
    {
        // The off look goes grey and swaps the sound waves for a red cross. The disc is drawn
        // unpressed in both states, because the two pictures show a switch and not a push.
        DrawRound(c, false, off ? new SKColor(150, 150, 150) : colour);
        using var ink = Paint.Fill(SKColors.White);
        using var b = new SKPathBuilder();
        b.MoveTo(-70, -30);
        b.LineTo(-30, -30);
        b.LineTo(20, -75);
        b.LineTo(20, 75);
        b.LineTo(-30, 30);
        b.LineTo(-70, 30);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, ink);
        using var wave = Paint.Stroke(SKColors.White, 12);
        if (!off)
        {
            // Skia measures angles clockwise from the right, so starting at -50 and sweeping 100
            // gives an arc that opens evenly above and below the middle.
            c.DrawArc(new SKRect(0, -50, 80, 50), -50, 100, false, wave);
            c.DrawArc(new SKRect(-10, -80, 110, 80), -50, 100, false, wave);
            return;
        }
        using var cross = Paint.Stroke(new SKColor(200, 50, 50), 16);
        c.DrawLine(40, -40, 100, 40, cross);
        c.DrawLine(100, -40, 40, 40, cross);
    }

    static void DrawFontButton(SKCanvas c, bool bigger, bool pressed)
    {
        using var fill = Paint.Fill(pressed ? new SKColor(225, 220, 230) : SKColors.White);
        using var ring = Paint.Stroke(Ink, 14);
        c.DrawCircle(0, 0, 140, fill);
        c.DrawCircle(0, 0, 133, ring);
        TextArt.DrawCentred(c, "A", new SKRect(-110, -95, 30, 95), bigger ? 150 : 100, Ink, new SKColor(0, 0, 0, 0));
        using var sign = Paint.Stroke(Ink, 22);
        c.DrawLine(40, 0, 110, 0, sign);
        // The upright stroke crosses the middle of the flat one, x 75 between 40 and 110, and
        // turns the minus into a plus.
        if (bigger) c.DrawLine(75, -35, 75, 35, sign);
    }

    /// <summary>A contents tile: a round card with the picture of the page it opens.</summary>
    static void DrawTile(SKCanvas c, int page, bool pressed, SKColor accent)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60))) c.DrawRoundRect(new SKRect(-140, -130, 140, 150), 40, 40, shadow);
        using (var card = Paint.Fill(pressed ? new SKColor(235, 245, 225) : new SKColor(255, 252, 240))) c.DrawRoundRect(new SKRect(-145, -145, 145, 140), 40, 40, card);
        using (var edge = Paint.Stroke(accent, 12)) c.DrawRoundRect(new SKRect(-145, -145, 145, 140), 40, 40, edge);
        // Uses the same page constants as Tiles. A page with no case of its own gets the two
        // flowers; among the present tiles that is GAMES.
        switch (page)
        {
            case COUNTING:
                Props.Draw(c, Prop.Apple, -40, 10, 110, 1, glow: false);
                Props.Draw(c, Prop.Apple, 45, -20, 100, 2, glow: false);
                break;
            case DICE:
                c.Save();
                // Shrinks the 200-unit die to 140 so that it fits the card, inside Save and
                // Restore so that only the die is affected.
                c.Scale(0.7f);
                DrawDie(c, 3);
                c.Restore();
                break;
            case LINE_UP:
                Characters.Draw(c, Hero.Bird, -75, 40, 70);
                Characters.Draw(c, Hero.Bunny, 0, 20, 110);
                Characters.Draw(c, Hero.Bear, 80, 0, 150);
                break;
            case FLY:
                Characters.Draw(c, Hero.Bird, -30, -20, 150);
                break;
            default:
                Props.Draw(c, Prop.Flower, -50, 80, 110, 4, glow: false);
                Props.Draw(c, Prop.Flower, 50, 80, 130, 9, glow: false);
                break;
        }
    }

    static void DrawDie(SKCanvas c, int pips)
    {
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 50))) c.DrawRoundRect(new SKRect(-88, -80, 104, 112), 36, 36, shadow);
        using (var face = Paint.Fill(SKColors.White)) c.DrawRoundRect(new SKRect(-100, -100, 100, 100), 36, 36, face);
        using (var edge = Paint.Stroke(Ink, 8)) c.DrawRoundRect(new SKRect(-100, -100, 100, 100), 36, 36, edge);
        using var dot = Paint.Fill(new SKColor(210, 60, 50));
        // Only three and five pips have a layout; any other number is drawn as five. A die that
        // shows its roll would need more cases here.
        var spots = pips switch
        {
            3 => new[] { (-50, -50), (0, 0), (50, 50) },
            _ => new[] { (-50, -50), (50, -50), (0, 0), (-50, 50), (50, 50) },
        };
        foreach (var (x, y) in spots) c.DrawCircle(x, y, 18, dot);
    }

    static void DrawBasket(SKCanvas c)
    {
        using var wicker = Paint.Fill(new SKColor(190, 130, 70));
        using var dark = Paint.Stroke(new SKColor(130, 80, 40), 8);
        using var handle = Paint.Stroke(new SKColor(160, 105, 55), 16);
        c.DrawArc(new SKRect(-80, -110, 80, 60), 180, 180, false, handle);
        using var b = new SKPathBuilder();
        b.MoveTo(-110, -10);
        b.LineTo(110, -10);
        b.LineTo(80, 90);
        b.LineTo(-80, 90);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, wicker);
        for (int i = 0; i < 3; i++) c.DrawLine(-100 + i * 8, 20 + i * 28, 100 - i * 8, 20 + i * 28, dark);
        c.DrawPath(path, dark);
    }

    static void DrawNest(SKCanvas c)
    {
        using var straw = Paint.Fill(new SKColor(170, 120, 60));
        using var twig = Paint.Stroke(new SKColor(120, 80, 40), 7);
        c.DrawOval(new SKRect(-110, -30, 110, 60), straw);
        // Each arc runs from 10 to 170 degrees, the lower half since y points down, and each is a
        // little smaller than the one before, so the twigs seem to be wound around the bowl.
        for (int i = 0; i < 6; i++) c.DrawArc(new SKRect(-110 + i * 8, -30 + i * 6, 110 - i * 8, 60 - i * 3), 10, 160, false, twig);
    }

    static void DrawChicks(SKCanvas c)
    {
        Characters.Draw(c, Hero.Bird, -45, 0, 90);
        // The last argument mirrors the bird, so the right chick looks left and the two face each
        // other.
        Characters.Draw(c, Hero.Bird, 45, 0, 90, true);
    }

    static void DrawSun(SKCanvas c)
    {
        using var rays = Paint.Stroke(new SKColor(255, 200, 60), 14);
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * 2 * i / 12;
            // Twelve rays 30 degrees apart, from radius 70 to 98. The disc has a radius of 62, so
            // a gap of 8 separates it from the rays.
            c.DrawLine((float)Math.Cos(a) * 70, (float)Math.Sin(a) * 70, (float)Math.Cos(a) * 98, (float)Math.Sin(a) * 98, rays);
        }
        using var disc = Paint.Radial(new SKPoint(-15, -15), 80, new SKColor(255, 240, 130), new SKColor(255, 190, 50));
        c.DrawCircle(0, 0, 62, disc);
    }
}
