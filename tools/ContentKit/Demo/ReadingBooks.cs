/*
 * Builds a demo picture book as plain data tables, to be played by an engine that reads them.
 * Books() describes the book and hands over the page methods as delegates; each one later receives
 * a PageKit, makes its pictures and voice clips through it, and gets back keys to name them by. It
 * then appends tables to kit.Nodes, for what is on the page, and to kit.Actions, for what happens
 * there. Tables point at one another through numbers from kit.NextId(), so an id has to be taken
 * before a table that mentions it is built. Timed speech and drawn words are matched by position,
 * which is why a text is split into phrases once and that same array is passed on.
 */
using ContentKit.Sound;

namespace ContentKit.Demo;

/// <summary>
/// The reading-along book: picture texts that light up word by word with the narration (word and fill
/// modes), two friends talking in speech bubbles with moving mouths, a counter that changes on each tap, a
/// tooltip behind a help button, and a tall picture that scrolls.
/// </summary>
public static class ReadingBooks
{
    public const int BOOK_ID = 310;
    /// <summary>The read-along text of the first two pages: centre and size in design units.</summary>
    public static readonly Vector4 TextBox = new(683, 120, 900, 190);
    public static readonly Color32 Highlight = C(235, 70, 40);
    /// <summary>
    /// The same colour is held twice, as an SKColor for drawing and as a Color32 for the data
    /// tables. Change the two together, or the drawn text and the dialogue text will differ.
    /// </summary>
    private static readonly SKColor Ink = new(60, 45, 70);
    private static readonly Color32 InkC = C(60, 45, 70);

    public static readonly Loc WordText = Loc.Of(
        "Pip the bunny hops across the green meadow to find his friend.",
        "Зайчик Пип скачет по зелёной поляне искать своего друга.");

    public static readonly Loc FillText = Loc.Of(
        "The sun is warm, the flowers smile, and every bee says hello.",
        "Солнце тёплое, цветы улыбаются, и каждая пчела говорит привет.");

    /// <summary>
    /// Speaker is a key, not just a label: the portraits, the mouth frames and the mouth actions in
    /// Dialogue are stored under the same numbers. A line with a speaker that has no mouth frames
    /// there would throw when its relation is built. The position in the array gives the line its
    /// number, so the first line becomes dialog 1 with the clip name dialog_1.
    /// </summary>
    private static readonly (int Speaker, Loc Text)[] Lines =
    {
        (1, Loc.Of("Hello, Fox! Shall we look for the lost star?", "Привет, Лис! Поищем потерянную звёздочку?")),
        (2, Loc.Of("Yes, Pip! I saw it shine behind the hill.", "Да, Пип! Я видел, как она сияла за холмом.")),
        (1, Loc.Of("Then let us run there before the night comes.", "Тогда бежим туда, пока не наступила ночь.")),
        (2, Loc.Of("Race you! The last one home is a sleepy snail!", "Наперегонки! Кто последний — тот сонная улитка!")),
    };

    [FeatureBooks]
    public static IEnumerable<BookSource> Books()
    {
        // As an iterator, this runs only when the result is enumerated, and even then the lambdas
        // below are merely stored. The page content is made when someone calls Extras with a
        // PageKit.
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "pip-reads-along", Brand = "Tandoril", Order = 31, Accent = "#E86A4A",
            Title = Loc.Of("Pip Reads Along", "Пип читает вместе с тобой"),
            Description = Loc.Of("Words light up as they are read, friends talk in bubbles, and a tall tree scrolls.",
                "Слова загораются, когда их читают, друзья говорят в облачках, а высокое дерево прокручивается."),
            Cover = PictureSpec.Of(Backdrop.Meadow, 3101, new Figure(Hero.Bunny, 520, 600, 260, false), new Figure(Hero.Fox, 860, 600, 250, true)),
            Pages = new[]
            {
                Page(Backdrop.Meadow, 3102, "Word", p => ReadAlong(p, WordText, "word")),
                Page(Backdrop.Garden, 3103, "Fill", p => ReadAlong(p, FillText, "fill")),
                Page(Backdrop.Sunset, 3104, "Dialogue", Dialogue),
                Page(Backdrop.Garden, 3105, "Counter", Counter),
                Page(Backdrop.Forest, 3106, "Scroll", TallPicture),
            },
        };
    }

    /// <summary>
    /// The page starts with its backdrop alone: no tappables, its own text hidden, and the name
    /// used for both languages. Whatever else is on it has to come from extras.
    /// </summary>
    private static PageSource Page(Backdrop backdrop, int seed, string name, Action<PageKit> extras) =>
        new(PictureSpec.Of(backdrop, seed), Loc.Of(name, name), Array.Empty<Tappable>()) { ShowText = false, Extras = extras };

    /// <summary>Each word its own phrase, so each lights up on its own.</summary>
    public static string[] Phrases(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives one from/to entry per span, in span order, so that entry i belongs to phrase i. The
    /// read-along pages leave the text out because their words are already in the picture, while
    /// the dialogue needs it in the data.
    /// </summary>
    private static List<object?> Timings(TimedSpeech speech, bool withText)
    {
        var list = new List<object?>();
        for (int i = 0; i < speech.Spans.Count; i++)
        {
            var s = speech.Spans[i];
            // Times are cut to three decimals, so 0.41237 is written as 0.412.
            var entry = T(("from", (float)Math.Round(s.From, 3)), ("to", (float)Math.Round(s.To, 3)));
            if (withText) entry["text"] = speech.Phrases[i];
            list.Add(entry);
        }
        return list;
    }

    /// <summary>Mesh data of a quad carrying a picture and its word map, drawn by the karaoke shader.</summary>
    private static OrderedHashtable WordsQuad(string key, float w, float h)
    {
        var mesh = BookBuilder.QuadMesh(key, w, h);
        // The word map is found by name only, as the picture's key plus the suffix. The key must
        // therefore come from PictureWithWords, whose callback fills the map; a key from
        // kit.Sprite or kit.File would not do.
        mesh["materials"] = L(T(("key", key), ("key2", key + WordMap.SUFFIX)));
        mesh["shader"] = "Karaoke";
        return mesh;
    }

    // ---- pages 1 and 2: a picture text read along ----

    private static void ReadAlong(PageKit kit, Loc text, string mode)
    {
        string words = kit.Text(text);
        // This one array feeds both the narration and the drawing. If the two split the text
        // differently, the highlight would drift away from the spoken word.
        var phrases = Phrases(words);
        var (voice, speech) = kit.TimedNarration("read_along_" + mode, phrases);
        // The mode is part of the key, giving read_along_text_word and read_along_text_fill, so
        // the two pages do not share a picture although they run the same code.
        string key = kit.PictureWithWords("read_along_text_" + mode, TextBox.Z, TextBox.W, (c, map) =>
        {
            // The inset of 6 leaves room for what reaches past the panel. With a 900 by 190 box
            // the panel ends at 894 and 184, the shadow, moved by 4 and 6, ends at 898 and 190,
            // and the ring adds 2.5 outside the edge. A larger shadow offset needs a larger inset.
            var panel = new SKRect(6, 6, TextBox.Z - 6, TextBox.W - 6);
            using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 40))) c.DrawRoundRect(SKRect.Create(panel.Left + 4, panel.Top + 6, panel.Width, panel.Height), 34, 34, shadow);
            using (var fill = Paint.Fill(new SKColor(255, 250, 236))) c.DrawRoundRect(panel, 34, 34, fill);
            using (var ring = Paint.Stroke(Paint.Hex(kit.Src.Accent), 5)) c.DrawRoundRect(panel, 34, 34, ring);
            // Text gets the panel less 40 at each side and 22 above and below, which is 808 by 134
            // units here. A longer sentence has to fit that area at the given size.
            ReadAlongArt.DrawText(c, map, 1, phrases, SKRect.Inflate(panel, -40, -22), 46, Ink);
        });

        int node = kit.NextId();
        kit.Nodes.Add(T(("name", "ReadAlong"), ("id", node), ("position", BookBuilder.Local(TextBox.X, TextBox.Y, -0.3f)), ("render_order", 2),
            ("components", T(
                ("mesh", WordsQuad(key, TextBox.Z, TextBox.W)),
                ("audio", T(("key", voice))),
                ("karaoke", T(("highlight_color", Highlight), ("timings", Timings(speech, withText: false))))))));
        // The Karaoke action has its own id, apart from the node it plays on: the tap below has to
        // start the action, while the node is what gets tapped.
        int karaoke = kit.NextId();
        kit.Actions.Add(T(("type", "Karaoke"), ("id", karaoke), ("name", "ReadAlong"), ("autostart", true), ("object", node),
            ("highlight_type", mode), ("tag", "narration")));
        // a tap on the text reads it again
        kit.Actions.Add(T(("type", "TapTween"), ("id", kit.NextId()), ("autostart", true), ("objects", L(node)), ("animate", false),
            ("relations", L(PageKit.Rel(karaoke, "Start", "Complete")))));
        // the reader of the page
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Pip", kit.Sprite("reader_bunny", c => Characters.Draw(c, Hero.Bunny, 0, 0, 200)),
            mode == "word" ? 380 : 990, 560, 230, 1));
    }

    // ---- page 3: two friends talk ----

    private const float PX = BookBuilder.UNIT * 50; // "pixels" of dialogue data per design unit
    /// <summary>
    /// Places are measured in design units from the container's top left corner, with y going down.
    /// The portrait spans 30 to 300 across, the text 320 to 930, so there is a gap of 20 between
    /// them and the text ends inside the 960 wide container.
    /// </summary>
    private static readonly Vector2 Container = new(960, 400), AvatarAt = new(30, 60), AvatarSize = new(270, 270);
    private static readonly Vector2 TextAt = new(320, 60), TextSize = new(610, 290);

    /// <summary>
    /// Builds the portraits, the lines and the mouths separately, then joins them by number: the
    /// speaker id links a line to a portrait and a mouth, and the line number links it to the frame
    /// event that moves that mouth.
    /// </summary>
    private static void Dialogue(PageKit kit)
    {
        // the bubble is drawn at the panel's own size and the package's resolution, so its frame is neither
        // stretched nor blurred
        float bubbleW = Container.X, bubbleH = Container.Y * 1.2f, scale = kit.Variant.Scale();
        // The size and the variant are repeated in the last argument because they decide the
        // pixels; a new value that changes the picture belongs there too.
        string bubble = kit.File("dialogue_bubble", ".png", () => DrawBubble(bubbleW, bubbleH, scale), $"dialogue-bubble:{bubbleW}x{bubbleH}:{kit.Variant}");
        var portraits = new Dictionary<int, string>
        {
            [1] = kit.Sprite("portrait_bunny", c => Portraits.Draw(c, Hero.Bunny)),
            [2] = kit.Sprite("portrait_fox", c => Portraits.Draw(c, Hero.Fox)),
        };
        var mouthFrames = new Dictionary<int, string[]>();
        // Makes three mouth sprites per friend, with keys such as mouth_bunny_1. The invariant
        // lower-casing keeps the keys the same on a machine with any culture, and ToArray draws
        // the sprites here, once, instead of on each later pass over the sequence.
        foreach (var (id, hero) in new[] { (1, Hero.Bunny), (2, Hero.Fox) })
            mouthFrames[id] = Enumerable.Range(1, 3).Select(f => kit.Sprite($"mouth_{hero.ToString().ToLowerInvariant()}_{f}", c => Portraits.Mouth(c, hero, f))).ToArray();

        // Positions and sizes inside the dialogue data are scaled by PX, which is 50 times UNIT.
        // The mouth nodes further down use UNIT for the same avatar, so the two must not be mixed.
        var avatars = new List<object?>();
        foreach (var (id, key) in portraits)
            avatars.Add(T(("id", id), ("position", AvatarAt * PX), ("size", AvatarSize * PX),
                ("texture", BookBuilder.QuadMesh(key, AvatarSize.X, AvatarSize.Y))));

        var dialogs = new List<object?>();
        var lastOf = Lines.Select((l, i) => (l.Speaker, i)).GroupBy(x => x.Speaker).ToDictionary(g => g.Key, g => g.Max(x => x.i));
        for (int i = 0; i < Lines.Length; i++)
        {
            var (speaker, text) = Lines[i];
            string line = kit.Text(text);
            var (voice, speech) = kit.TimedNarration("dialog_" + (i + 1), Phrases(line));
            var lsync = new List<object?>();
            // The frame is raised by one because entry 0 of the frame list built below is the
            // empty quad. A frame value of 0 therefore shows list entry 1, the first mouth sprite.
            foreach (var (time, frame) in speech.MouthFrames()) lsync.Add(L((float)time, frame + 1));
            // the speaker's mouth goes back to the portrait's own closed mouth when the line is read
            lsync.Add(L((float)Math.Max(0, speech.Pcm.Seconds - 0.05), 0));
            // The id and index count from 1, in step with the Frame_1 to Frame_4 names used in the
            // relations further down.
            dialogs.Add(T(("id", i + 1), ("index", i + 1), ("avatarId", speaker),
                ("position", TextAt * PX), ("size", TextSize * PX), ("text", line), ("color", InkC),
                ("style", T(("font", BookBuilder.FONT), ("size", 84), ("align", "left"), ("line", 96))),
                ("time", T(("start", 0.3f), ("stop", 0.7f))),
                ("audio", T(("key", voice))),
                ("karaoke", T(("duration", (float)Math.Round(speech.Pcm.Seconds, 3)), ("highlight_color", Highlight),
                    ("timings", Timings(speech, withText: true)), ("lsync", lsync)))));
        }

        int node = kit.NextId();
        var container = Container * BookBuilder.UNIT;
        var mouths = new List<object?>();
        var animate = new Dictionary<int, int>();
        foreach (var (id, frames) in mouthFrames)
        {
            // over the avatar: the same place and size as its portrait
            var s = AvatarSize * BookBuilder.UNIT;
            var p = AvatarAt * BookBuilder.UNIT;
            // Turns the avatar's corner, measured down from the container's top left, into its
            // middle, measured up from the container's centre, since the mouths are child nodes of
            // the dialogue. In design units x is 135 + 30 - 480 = -315 and y is 200 - 60 - 135 =
            // 5. The width is used for the height as well, so this holds only while the avatar is
            // square. The small negative z sets the mouth apart from the portrait's plane.
            var at = new Vector3(s.X / 2 + p.X - container.X / 2, container.Y / 2 - p.Y - s.X / 2, -0.05f);
            float quad = AvatarSize.X;
            // A quad without materials has nothing to show, so the mouth painted on the portrait
            // stays visible. The first sprite's key is needed only to get a mesh of the right
            // size.
            var empty = BookBuilder.QuadMesh(frames[0], quad, quad);
            empty["materials"] = L();
            var frameList = new List<object?> { empty };
            foreach (var f in frames) frameList.Add(BookBuilder.QuadMesh(f, quad, quad));
            int mouth = kit.NextId();
            mouths.Add(T(("name", "Mouth" + id), ("id", mouth), ("position", at), ("render_order", 1004),
                ("components", T(("frame_animation", T(("frames", frameList), ("default_frame", 0)))))));
            int action = kit.NextId();
            // Kept by speaker so that the relations can find the action that moves this friend's
            // mouth.
            animate[id] = action;
            kit.Actions.Add(T(("type", "Animate"), ("id", action), ("autostart", false), ("object", mouth)));
        }

        var relations = new List<object?>();
        for (int i = 0; i < Lines.Length; i++) relations.Add(PageKit.Rel(animate[Lines[i].Speaker], "Frame", "Frame_" + (i + 1)));
        int dialogue = kit.NextId();
        // The same list of lines is stored under the page's language and under default. The
        // background quad is 1.2 times the container's height, as the bubble was drawn; changing
        // one factor alone would stretch the picture.
        kit.Nodes.Add(T(("name", "Dialogue"), ("id", node), ("position", BookBuilder.Local(683, 400, -0.4f)), ("render_order", 3),
            ("components", T(("dialogue", T(
                ("containerSize", container),
                ("background", BookBuilder.QuadMesh(bubble, Container.X, Container.Y * 1.2f)),
                ("avatars", avatars),
                ("locales", T((kit.Lang, dialogs), ("default", dialogs))))))),
            ("nodes", mouths)));
        kit.Actions.Add(T(("type", "Dialogue"), ("id", dialogue), ("name", "Friends"), ("autostart", true), ("object", node),
            ("highlight_type", "word"), ("tag", "narration"), ("relations", relations)));
        // a tap on the star at the side plays the talk again
        int star = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(star, "Again", kit.Sprite("again_star", c => Props.Star(c, 0, 0, 200, new SKColor(255, 215, 60), glow: false)), 1110, 110, 110, 2));
        kit.Actions.Add(kit.TapAction(kit.NextId(), star, TapSound.Bell, Loc.Of("Again!", "Ещё раз!"), PageKit.Rel(dialogue, "Start", "Complete")));
    }

    /// <summary>A speech bubble with a tail toward the speaker on the left, in the 300-unit sprite box.</summary>
    /// <summary>The talk panel's picture: w × h design units drawn at <paramref name="scale"/> pixels a unit.</summary>
    public static byte[] DrawBubble(float w, float h, float scale)
    {
        // Sizes are cut to whole pixels and kept at 1 or more, because a bitmap needs some area.
        // At a scale of 1.5 the 960 by 480 panel becomes 1440 by 720 pixels.
        using var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)), SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(scale);
            // The right and bottom margins are wider to make room for the shadow, which is moved
            // by 5 and 7 and so ends 9 units before both edges.
            var box = new SKRect(8, 8, w - 14, h - 16);
            using var fill = Paint.Fill(new SKColor(255, 255, 255, 240));
            using var ring = Paint.Stroke(Ink.WithAlpha(200), 5);
            using var shadow = Paint.Fill(new SKColor(0, 0, 0, 35));
            // Shadow, fill and ring are painted in this order so that the box covers the shadow
            // and the outline stays on top.
            c.DrawRoundRect(SKRect.Create(box.Left + 5, box.Top + 7, box.Width, box.Height), 44, 44, shadow);
            c.DrawRoundRect(box, 44, 44, fill);
            c.DrawRoundRect(box, 44, 44, ring);
        }
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    // ---- page 4: a counter ----

    private static void Counter(PageKit kit)
    {
        int counter = kit.NextId();
        kit.Nodes.Add(kit.TextNode("Question", kit.Lang == "ru" ? "Сколько яблок собрал Пип? Нажми на яблоко!" : "How many apples did Pip pick? Tap the apple!",
            683, 95, 700, 120, 30, 2));
        // The 0 shows only until the first tap, as the steps below run from 1 to 10 and do not
        // include it.
        kit.Nodes.Add(T(("name", "Count"), ("id", counter), ("position", BookBuilder.Local(683, 240, -0.3f)), ("render_order", 3),
            ("components", T(("dynamic_text", T(("text", "0"), ("font", BookBuilder.FONT), ("font_size", 200), ("size", V(400 * PX, 160 * PX)),
                ("text_align", "Center"), ("color", C(200, 60, 40))))))));
        int apple = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(apple, "Apple", kit.Sprite("counter_apple", c => Props.Draw(c, Prop.Apple, 0, 0, 200, 1, glow: false)), 683, 520, 220, 2));
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Pip", kit.Sprite("reader_bunny", c => Characters.Draw(c, Hero.Bunny, 0, 0, 200)), 330, 580, 230, 1));

        // each tap shows the next number, 1 to 10, then starts again
        int sequence = kit.NextId();
        var steps = new List<object?>();
        // Each number needs an action of its own, since a SetDynamicText action carries one fixed
        // text. The order in which they join the list is the order of counting.
        for (int n = 1; n <= 10; n++)
        {
            int set = kit.NextId();
            kit.Actions.Add(T(("type", "SetDynamicText"), ("id", set), ("autostart", false), ("object", counter), ("text", n.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            steps.Add(PageKit.Rel(set, "Start", "Sequence"));
        }
        // Does not start by itself, so the count waits for the apple; the apple's tap starts the
        // sequence, not a single number.
        kit.Actions.Add(T(("type", "Sequence"), ("id", sequence), ("autostart", false), ("loop", true), ("relations", steps)));
        kit.Actions.Add(kit.TapAction(kit.NextId(), apple, TapSound.Pop, Loc.Of("Yum!", "Ням!"), PageKit.Rel(sequence, "Start", "Complete")));

        // a help button in the corner; its tooltip also greets the reader when the page opens
        int help = kit.NextId();
        // The quad covers the whole sprite box, scaled so that 200 drawing units become 100 units
        // on the page. The disc, 260 across in DrawHelp, thus appears 130 wide.
        kit.Nodes.Add(T(("name", "Help"), ("id", help), ("position", BookBuilder.Local(1240, 250, -0.5f)), ("render_order", 5),
            ("components", T(("mesh", BookBuilder.QuadMesh(kit.Sprite("help_button", DrawHelp), 100 * Pictures.SPRITE_BOX / 200f, 100 * Pictures.SPRITE_BOX / 200f)),
                ("anchor", T(("side", "right"), ("zoom", 1f)))))));
        var tip = Loc.Of("Tap the apple to count. Tap the arrow to turn the page.", "Нажимай на яблоко, чтобы считать. Стрелка листает страницу.");
        int tooltip = kit.NextId();
        // The plain text is in the page's language, while locales carries both languages whatever
        // the page's own is. Both come from the same Loc, so an edit to the tip reaches them
        // together.
        kit.Actions.Add(T(("type", "ToolTip"), ("id", tooltip), ("autostart", true), ("text", kit.Text(tip)),
            ("locales", T(("en", T(("text", tip.For("en")))), ("ru", T(("text", tip.For("ru")))))), ("size", 14f), ("width", 30f), ("height", 9f),
            ("color", C(60, 45, 70)), ("has_border", true), ("position", "top"), ("time", 4f)));
        kit.Actions.Add(kit.TapAction(kit.NextId(), help, TapSound.Chirp, Loc.Of("?", "?"), PageKit.Rel(tooltip, "Start", "Complete")));
    }

    /// <summary>
    /// Draws around the origin, which is the middle of the sprite box.
    /// </summary>
    private static void DrawHelp(SKCanvas c)
    {
        using var fill = Paint.Fill(new SKColor(255, 214, 90));
        using var ring = Paint.Stroke(Ink, 12);
        c.DrawCircle(0, 0, 130, fill);
        // A stroke 12 wide at radius 124 reaches out to 130, exactly the edge of the disc.
        c.DrawCircle(0, 0, 124, ring);
        using var font = new SKFont(TextArt.Bold, 190);
        using var ink = Paint.Fill(Ink);
        // The y value is the baseline of the glyph, not its middle, so it lies 68 below the centre
        // to make the question mark look centred. It has to be adjusted together with the font
        // size.
        c.DrawText("?", 0, 68, SKTextAlign.Center, font, ink);
    }

    // ---- page 5: a tall picture that scrolls ----

    public const float TALL_W = 520, TALL_H = 560, TALL_SCALE = 2.6f;

    private static void TallPicture(PageKit kit)
    {
        // The picture is drawn at its full height, 560 × 2.6 = 1456 units, while the page shows a
        // window of 520 by 560 onto it.
        string key = kit.File("tall_tree", ".png", () =>
        {
            float s = kit.Variant.Scale();
            using var bmp = new SKBitmap((int)(TALL_W * s), (int)(TALL_H * TALL_SCALE * s));
            using (var c = new SKCanvas(bmp))
            {
                c.Scale(s);
                DrawTallTree(c, TALL_W, TALL_H * TALL_SCALE);
            }
            return Pictures.Encode(bmp, ImageKind.Png);
        }, "tall_tree:" + kit.Variant);

        kit.Nodes.Add(kit.TextNode("Hint", kit.Lang == "ru" ? "Проведи пальцем по картинке вверх и вниз: что на верхушке дерева?" : "Drag the picture up and down: what is at the top of the tree?",
            683, 75, 1000, 110, 28, 2));
        // The quad has the size of the window, not of the picture. The height scale tells how much
        // taller the picture is and must be the factor it was drawn with, or the tree would look
        // squashed or stretched.
        var mesh = BookBuilder.QuadMesh(key, TALL_W, TALL_H);
        mesh["type"] = "UIScroll";
        mesh["width"] = TALL_W * BookBuilder.UNIT;
        mesh["height"] = TALL_H * BookBuilder.UNIT;
        mesh["height_scale"] = TALL_SCALE;
        mesh["shader"] = "ScrollText";

        // the bar at the picture's right edge: a track and the thumb on it
        float barX = TALL_W / 2 + 24, length = TALL_H - 60;
        // Both sprites are full discs, as the corner radius is half the side. The quads stretch
        // them into a long thin track and a short thumb with rounded ends.
        string track = kit.Sprite("tall_track", c => { using var p = Paint.Fill(Ink.WithAlpha(70)); c.DrawRoundRect(-150, -150, 300, 300, 150, 150, p); });
        string thumb = kit.Sprite("tall_thumb", c => { using var p = Paint.Fill(Paint.Hex(kit.Src.Accent)); c.DrawRoundRect(-150, -150, 300, 300, 150, 150, p); });
        var thumbMesh = BookBuilder.QuadMesh(thumb, 22, 60);
        thumbMesh["type"] = "UIScrollButton";
        thumbMesh["width"] = 22 * BookBuilder.UNIT;
        thumbMesh["height"] = 60 * BookBuilder.UNIT;
        // The track is drawn 560 long, the full window height, but its declared height is 500,
        // less by the thumb's 60. A thumb whose centre moves within those 500 units stays on the
        // drawn track.
        var trackMesh = BookBuilder.QuadMesh(track, 12, length + 60);
        trackMesh["type"] = "UIScrollPanel";
        trackMesh["width"] = 12 * BookBuilder.UNIT;
        trackMesh["height"] = length * BookBuilder.UNIT;
        // The position is relative to the picture's centre because the bar is a child of the tree
        // node. The bar's middle is at 260 + 24 = 284, just outside the picture's right edge.
        var bar = T(("name", "ScrollBar"), ("id", kit.NextId()), ("render_order", 3), ("position", V(barX * BookBuilder.UNIT, 0, -0.05f)),
            ("components", T(("scroll", trackMesh))),
            ("nodes", L(T(("name", "Thumb"), ("id", kit.NextId()), ("render_order", 4),
                ("components", T(("scroll", thumbMesh), ("scroll_button", T())))))));
        kit.Nodes.Add(T(("name", "TallTree"), ("id", kit.NextId()), ("position", BookBuilder.Local(683, 430, -0.3f)), ("render_order", 2),
            ("components", T(("scroll", mesh))), ("nodes", L(bar))));
    }

    /// <summary>A tree as tall as the picture: sky and moon at the top with Owl, Pip at its foot.</summary>
    private static void DrawTallTree(SKCanvas c, float w, float h)
    {
        using (var sky = Paint.Linear(new SKPoint(0, 0), new SKPoint(0, h), new SKColor(40, 50, 110), new SKColor(120, 170, 230), new SKColor(190, 230, 160)))
            c.DrawRoundRect(new SKRect(0, 0, w, h), 28, 28, sky);
        Props.Star(c, w * 0.8f, 90, 70, new SKColor(255, 230, 120));
        Props.Star(c, w * 0.2f, 160, 40, new SKColor(255, 240, 170));
        // The trunk runs from 330 down to h - 90, which is 30 units below the top of the grass, so
        // no gap shows once the grass is painted over it.
        using (var trunk = Paint.Fill(new SKColor(125, 85, 55))) c.DrawRect(w / 2 - 40, 330, 80, h - 420, trunk);
        // Even numbers go to the left at 30% of the width, odd ones to the right at 70%. The
        // heights are fixed steps of 200 and do not follow h, so they need a new look when the
        // picture's height changes.
        for (int i = 0; i < 6; i++) Props.Draw(c, Prop.Pine, i % 2 == 0 ? w * 0.3f : w * 0.7f, 520 + i * 200, 210, i, glow: false);
        // The y of 330 is the top of the trunk; move both together to keep Owl on it.
        Characters.Draw(c, Hero.Owl, w / 2, 330, 200);
        // Painted after the trunk and the pines to cover their lower ends, and before Pip and the
        // mushroom so that they stand in front of it.
        using (var grass = Paint.Fill(new SKColor(110, 180, 90))) c.DrawRect(0, h - 120, w, 120, grass);
        Characters.Draw(c, Hero.Bunny, w / 2 + 60, h - 40, 190);
        Props.Draw(c, Prop.Mushroom, w * 0.2f, h - 60, 90, 3, glow: false);
    }
}
