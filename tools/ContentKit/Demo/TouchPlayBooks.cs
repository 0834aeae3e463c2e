/*
 * Builds one book of seven finger-play pages. Books describes it, and Page gives a page its text,
 * an empty list of tappables and a callback. That callback takes a PageKit and adds what the
 * reader sees to kit.Nodes and how it behaves to kit.Actions. Nodes and actions refer to one
 * another by ids from kit.NextId, and a relation made by Rel says which action starts when an
 * output port of its owner fires. An id must therefore be taken before it is named, though the
 * action it belongs to may be added later.
 */
using ContentKit.Sound;

namespace ContentKit.Demo;

/// <summary>"Pip's Busy Hands": pages to drag, rub, colour, swipe, hold, count and hide and show.</summary>
public static class TouchPlayBooks
{
    /// <summary>
    /// Doubles as the seed of the cover picture in Books, so a new id also changes what the cover
    /// is drawn from.
    /// </summary>
    public const int BOOK_ID = 330;

    /// <summary>Where the drag page's animals start and where their homes are (design units).</summary>
    public static readonly (Hero Hero, Vector2 Start, Vector2 Home)[] DragAnimals =
    {
        (Hero.Bunny, new(380, 580), new(683, 320)),
        (Hero.Fox, new(683, 600), new(950, 320)),
        (Hero.Bear, new(990, 580), new(420, 320)),
    };

    /// <summary>The frosty window of the rubbing page: centre and size (design units).</summary>
    public static readonly Vector4 FrostWindow = new(683, 370, 720, 440);

    /// <summary>The colouring page's crayons and parts: centres (design units).</summary>
    public static readonly (string Name, Vector2 At, SKColor Colour)[] Crayons =
    {
        ("red", new(330, 650), new SKColor(230, 60, 60)),
        ("yellow", new(480, 650), new SKColor(250, 200, 40)),
        ("blue", new(630, 650), new SKColor(60, 120, 230)),
        ("green", new(780, 650), new SKColor(70, 180, 80)),
    };

    /// <summary>
    /// Sizes and centres fit together: the roof spans y 190 to 320 and the walls 320 to 520, so
    /// they meet at 320, and the door spans 400 to 520, so it ends level with the walls. Moving or
    /// resizing one part means working out its neighbours again.
    /// </summary>
    public static readonly (string Name, Vector2 At, float W, float H)[] HouseParts =
    {
        ("walls", new(683, 420), 300, 200),
        ("roof", new(683, 255), 380, 130),
        ("door", new(683, 460), 80, 120),
    };

    /// <summary>
    /// An iterator, so the BookSource is made anew on each enumeration. The page methods are only
    /// handed over as callbacks here, not run.
    /// </summary>
    [FeatureBooks]
    static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "pips-busy-hands", Brand = "Larkspun", Order = 3, Accent = "#E07AA0",
            Title = Loc.Of("Pip's Busy Hands", "Умелые ручки Пипа"),
            Description = Loc.Of("Drag, rub, colour, swipe and hold: a book to play with your fingers.",
                "Перетаскивай, три, раскрашивай, смахивай и держи: книжка для пальчиков."),
            Cover = PictureSpec.Of(Backdrop.Garden, BOOK_ID, new PropSpot(Prop.House, 330, 470, 230, null),
                new Figure(Hero.Bunny, 683, 470, 250, false), new Figure(Hero.Fox, 1060, 500, 170, true)),
            Pages = new[]
            {
                Page(Backdrop.Meadow, 3301, "Help the friends get home! Drag each one to its house.",
                    "Помоги друзьям добраться домой! Перетащи каждого к его домику.", DragPage),
                Page(Backdrop.Snow, 3302, "The window is frosty. Rub it with your finger to see who is outside!",
                    "Окошко замёрзло. Потри его пальчиком — кто там на улице?", FrostPage),
                Page(Backdrop.Garden, 3303, "Pick a crayon, then tap the house to colour it.",
                    "Выбери карандаш и нажми на домик, чтобы раскрасить его.", ColouringPage),
                Page(Backdrop.Meadow, 3304, "Swipe left or right, and Pip hops that way!",
                    "Смахни влево или вправо — и Пип прыгнет туда!", SwipePage),
                Page(Backdrop.Garden, 3305, "Hold your finger on the seed for two seconds and watch it grow.",
                    "Подержи пальчик на семечке две секунды — и оно вырастет.", HoldPage),
                Page(Backdrop.Sunset, 3306, "Tap the balloon five times for a surprise!",
                    "Нажми на шарик пять раз — будет сюрприз!", CountPage),
                Page(Backdrop.Night, 3307, "Tap the lantern: Owl hides in the dark. Tap it again, and Owl comes back!",
                    "Нажми на фонарик — Сова спрячется в темноте. Нажми ещё раз — и Сова вернётся!", HideShowPage),
            },
        };
    }

    /// <summary>
    /// With no tappables in the list, whatever a page reacts to has to come from its extras
    /// callback. The seed feeds the backdrop picture.
    /// </summary>
    static PageSource Page(Backdrop b, int seed, string en, string ru, Action<PageKit> extras) =>
        new(PictureSpec.Of(b, seed), Loc.Of(en, ru), Array.Empty<Tappable>(), "fade") { Extras = extras };

    /// <summary>
    /// Read it from the owner's side: when the owning action fires outPort, the action with the
    /// given id receives inPort. Rel(cheer, "Start", "Complete") inside a Drag starts cheer once
    /// the drag completes.
    /// </summary>
    static OrderedHashtable Rel(int action, string inPort, string outPort) => PageKit.Rel(action, inPort, outPort);

    /// <summary>
    /// Autostart is off, so the sound stays silent until a relation starts its id.
    /// </summary>
    static OrderedHashtable Sound(PageKit kit, int id, TapSound sound) =>
        T(("type", "Audio"), ("id", id), ("autostart", false), ("audio", T(("key", kit.TapSound(sound)))));

    /// <summary>
    /// The same action for audio that already has a key, such as the one Fanfare returns.
    /// </summary>
    static OrderedHashtable Sound(PageKit kit, int id, string key) =>
        T(("type", "Audio"), ("id", id), ("autostart", false), ("audio", T(("key", key))));

    /// <summary>
    /// DragPage and CountPage both ask for this tune under the one key "sfx_fanfare". The notes
    /// rise from 72 to 84 and the last is the longest, 0.4 against 0.12.
    /// </summary>
    static string Fanfare(PageKit kit) => kit.Sound("sfx_fanfare", () => Synth.Melody(new[]
    {
        new Synth.Note(Synth.NoteHz(72), 0.12), new Synth.Note(Synth.NoteHz(76), 0.12),
        new Synth.Note(Synth.NoteHz(79), 0.12), new Synth.Note(Synth.NoteHz(84), 0.4),
    }));

    // ---- drag the animals home

    static void DragPage(PageKit kit)
    {
        // The two sounds are made once, before the loop, and the three drags share them by id.
        int cheer = kit.NextId();
        kit.Actions.Add(Sound(kit, cheer, Fanfare(kit)));
        int back = kit.NextId();
        kit.Actions.Add(Sound(kit, back, TapSound.Boing));
        // A house goes on layer 1 and its animal on layer 3, so an animal dragged onto a house is
        // drawn over it.
        foreach (var (hero, start, home) in DragAnimals)
        {
            // The hero's name is part of the key ("home_bunny", "drag_bunny"), which keeps the
            // pictures of different animals apart.
            string houseKey = kit.Sprite("home_" + hero.ToString().ToLowerInvariant(), c => DrawHome(c, hero));
            kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Home " + hero, houseKey, home.X, home.Y, 190, 1));
            int animal = kit.NextId();
            string key = kit.Sprite("drag_" + hero.ToString().ToLowerInvariant(), c => Characters.Draw(c, hero, 0, 0, 200));
            kit.Nodes.Add(kit.SpriteNode(animal, hero.ToString(), key, start.X, start.Y, 150, 3));
            // the animal's home is a little above the house's centre, at its door
            var target = BookBuilder.Local(home.X, home.Y + 20);
            // A Drag names one animal and one target, so only the animal's own house counts as its
            // goal. For Bunny, whose home is (683, 320), the target is (683, 340) before Local
            // converts it. The distance of 160 is in design units as well, hence the factor UNIT.
            // Complete plays the fanfare and Abort the boing.
            kit.Actions.Add(T(("type", "Drag"), ("id", kit.NextId()), ("autostart", true), ("objects", L(animal)),
                ("target_vector", new Vector3(target.X, target.Y, 0)), ("min_distance", 160 * BookBuilder.UNIT), ("time", 0.35f),
                ("relations", L(Rel(cheer, "Start", "Complete"), Rel(back, "Start", "Abort")))));
        }
    }

    /// <summary>Where a home's sign with its owner's face sits in the house's sprite (the gable), and its radius.</summary>
    public static readonly Vector2 HomeSign = new(0, -50);
    /// <summary>
    /// DrawHome scales the portrait from this value, so the face follows when the radius changes.
    /// </summary>
    public const float HOME_SIGN_RADIUS = 30;

    /// <summary>An animal's house: walls and roof in the owner's colours and the owner's face on a round sign in the gable.</summary>
    static void DrawHome(SKCanvas c, Hero hero)
    {
        // The hero's number and tint are both passed on, so houses differ by more than the sign.
        Props.Draw(c, Prop.House, 0, 100, 200, (int)hero, HomeTint(hero), glow: false);
        // Save and Restore keep the sign's move and scaling away from whatever is drawn on the
        // canvas afterwards.
        c.Save();
        c.Translate(HomeSign.X, HomeSign.Y);
        // Scaling comes after the translation, so HomeSign itself stays in the sprite's own units.
        // The factor is 30 / 140, about 0.21, which turns a length of 140 in the portrait into 30
        // on the house.
        c.Scale(HOME_SIGN_RADIUS / 140f);
        Portraits.Draw(c, hero);
        c.Restore();
    }

    /// <summary>The walls' colour of an animal's house.</summary>
    public static SKColor HomeTint(Hero hero) => hero switch
    {
        Hero.Bunny => new SKColor(250, 190, 215),
        Hero.Fox => new SKColor(250, 175, 95),
        _ => new SKColor(175, 200, 120),
    };

    // ---- rub the frosty window

    static void FrostPage(PageKit kit)
    {
        // X and Y are the window's centre, Z its width and W its height.
        var w = FrostWindow;
        // what is outside: drawn on the page picture's layer above it, below the frost
        string outside = kit.Sprite("outside_fox", c => Characters.Draw(c, Hero.Fox, 0, 0, 200));
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Fox outside", outside, w.X - 120, w.Y + 40, 260, 1));
        string snowman = kit.Sprite("outside_owl", c => Characters.Draw(c, Hero.Owl, 0, 0, 200));
        kit.Nodes.Add(kit.SpriteNode(kit.NextId(), "Owl outside", snowman, w.X + 170, w.Y + 20, 200, 1));

        // The frost picture has half the window's size in pixels, 360 x 220 for 720 x 440. The
        // mesh below still uses the full size, so the picture is stretched to twice its size on
        // the page.
        int frostW = (int)(w.Z * 0.5f), frostH = (int)(w.W * 0.5f);
        // The last argument spells out the pixel size, "frost:360x220", so it changes along with
        // FrostWindow.
        string frost = kit.File("frost", ".png", () => FrostPicture(frostW, frostH), "frost:" + frostW + "x" + frostH);
        string brush = kit.Sprite("brush", c =>
        {
            // Solid white out to 0.7 of the radius, which is 105 of 150, then fading to nothing at
            // the rim, so a rubbed trail gets soft edges.
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 150,
                new[] { SKColors.White, SKColors.White, SKColors.White.WithAlpha(0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp) };
            c.DrawCircle(0, 0, 150, p);
        });
        int mask = kit.NextId();
        var cover = BookBuilder.QuadMesh(frost, w.Z, w.W);
        var brushMesh = BookBuilder.QuadMesh(brush, 100, 100);
        // One node carries both meshes: the frost to be rubbed away and the brush that rubs it.
        // Render order 2 puts it over the fox and the owl, which are on 1, so they show only where
        // frost is gone.
        kit.Nodes.Add(T(("name", "Frost"), ("id", mask), ("position", BookBuilder.Local(w.X, w.Y, -0.4f)), ("render_order", 2),
            ("components", T(("mask", T(("normal", cover), ("active", brushMesh), ("brush_size", 10f)))))));

        // each lift of the finger asks how much frost is left; under a third, a chime and the frost melts away
        int chime = kit.NextId(), melt = kit.NextId(), check = kit.NextId(), done = kit.NextId();
        kit.Actions.Add(Sound(kit, chime, TapSound.Bell));
        // Fades out the whole mask node, so the frost still left goes in one second without more
        // rubbing.
        kit.Actions.Add(T(("type", "HideShow"), ("id", melt), ("objects", L(mask)), ("action_type", "hide"), ("time", 1f)));
        kit.Actions.Add(T(("type", "Counter"), ("id", done)));
        // Compares the mask's alpha with 0.35 when it is started: 0.30 fires Less, while 0.40 does
        // not and the reader has to rub on. Its three relations all hang on Less, so the chime and
        // the melting begin together.
        kit.Actions.Add(T(("type", "Condition"), ("id", check), ("object", mask), ("property", "alpha"), ("float_value", 0.35f),
            ("relations", L(Rel(chime, "Start", "Less"), Rel(melt, "Start", "Less"), Rel(done, "Start", "Less")))));
        // Of the actions on this page, this is the one that starts by itself. The others wait for
        // a relation, so the amount of frost is looked at only when a finger is lifted from the
        // mask.
        kit.Actions.Add(T(("type", "MouseUp"), ("id", kit.NextId()), ("autostart", true), ("objects", L(mask)),
            ("relations", L(Rel(check, "Start", "Object")))));
    }

    /// <summary>Frost on a window pane: pale blue with white crystals, opaque everywhere.</summary>
    static byte[] FrostPicture(int width, int height)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // The opaque fill comes first. The crystals are partly transparent but are painted over
        // it, so the result has no holes of its own.
        c.Clear(new SKColor(200, 225, 245));
        // A fixed seed puts the crystals in the same places on every build for a given size.
        var random = new Random(3302);
        using var crystal = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(190), StrokeWidth = 2, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 70; i++)
        {
            // Arm lengths run from 6 to 21, since Next(16) stops at 15. A crystal near the edge is
            // simply cut off by the bitmap.
            float x = random.Next(width), y = random.Next(height), r = 6 + random.Next(16);
            for (int k = 0; k < 6; k++)
            {
                // Six arms, 60 degrees apart.
                double a = k * Math.PI / 3;
                c.DrawLine(x, y, x + (float)Math.Cos(a) * r, y + (float)Math.Sin(a) * r, crystal);
            }
        }
        // A stroke of 10 reaches 5 to either side of its line, so a rectangle inset by 5 fills the
        // outermost 10 pixels exactly. The frame and the middle bar are part of the frost picture
        // and are rubbed away with it.
        using var frame = new SKPaint { Color = new SKColor(140, 100, 70), Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        c.DrawRect(5, 5, width - 10, height - 10, frame);
        c.DrawLine(width / 2f, 0, width / 2f, height, frame);
        c.Flush();
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    // ---- colour the house

    static void ColouringPage(PageKit kit)
    {
        // Gathers the ids of the parts, so that one SetColor action can listen to the whole house.
        var partIds = new List<object?>();
        foreach (var (name, at, w, h) in HouseParts)
        {
            int id = kit.NextId();
            // each part is a picture of its own exact size, so its touch box is the part itself
            string key = kit.File("part_" + name, ".png", () => PartPicture(name, w, h), "part:" + name);
            // The door lies wholly inside the walls' rectangle, so it gets a depth of its own and
            // the higher render order. Without them, nothing here would put the door in front of
            // the walls.
            kit.Nodes.Add(T(("name", "Part " + name), ("id", id), ("position", BookBuilder.Local(at.X, at.Y, name == "door" ? -0.3f : name == "roof" ? -0.2f : -0.1f)),
                ("render_order", name == "door" ? 3 : 2), ("components", T(("mesh", BookBuilder.QuadMesh(key, w, h))))));
            partIds.Add(id);
        }
        // a colouring ends the listening: each one starts it again, so every part takes colour, again and again
        int paint = kit.NextId(), pop = kit.NextId();
        kit.Actions.Add(Sound(kit, pop, TapSound.Pop));
        // Names the parts but no colour: that comes from the ChooseColor actions of the crayons.
        // The second relation points at this action's own id, which is what starts it again after
        // a part has been coloured.
        kit.Actions.Add(T(("type", "SetColor"), ("id", paint), ("autostart", true), ("objects", partIds),
            ("relations", L(Rel(pop, "Start", "Complete"), Rel(paint, "Start", "Complete")))));

        // the chosen crayon stands in a glow; choosing another moves the glow to it
        string glowKey = kit.Sprite("crayon_glow", DrawCrayonGlow);
        // All glow ids are taken before the loop, because the first crayon already names the glows
        // of the later ones. ToArray matters: a lazy Select would call NextId again on each
        // enumeration and give ids that belong to no node.
        var glows = Crayons.Select(_ => kit.NextId()).ToArray();
        for (int i = 0; i < Crayons.Length; i++)
        {
            var (name, at, colour) = Crayons[i];
            // The glow shares the crayon's centre and lies on layer 3, one below the crayon on 4.
            var glow = kit.SpriteNode(glows[i], "Chosen " + name, glowKey, at.X, at.Y, CRAYON_GLOW, 3);
            // No glow shows at first, as no crayon has been tapped yet.
            glow["visible"] = false;
            kit.Nodes.Add(glow);
            int crayon = kit.NextId(), choose = kit.NextId(), hideOthers = kit.NextId(), show = kit.NextId();
            string key = kit.Sprite("crayon_" + name, c => DrawCrayon(c, colour));
            kit.Nodes.Add(kit.SpriteNode(crayon, "Crayon " + name, key, at.X, at.Y, 120, 4));
            kit.Actions.Add(T(("type", "ChooseColor"), ("id", choose), ("color", new Color32(colour.Red, colour.Green, colour.Blue, 255))));
            // Hides all glows but this crayon's. For i = 1 it names glows 0, 2 and 3, and the
            // action after it shows glow 1. Whichever crayon was chosen before, its glow is thus
            // covered without having to be remembered.
            kit.Actions.Add(T(("type", "HideShow"), ("id", hideOthers), ("objects", Seq(glows.Where((_, k) => k != i))), ("action_type", "hide"), ("time", 0.15f)));
            kit.Actions.Add(T(("type", "HideShow"), ("id", show), ("objects", L(glows[i])), ("action_type", "show"), ("time", 0.15f)));
            // The three relations hang on the tap's Start, so the colour and the glow change as
            // the tap begins rather than when its sound ends.
            kit.Actions.Add(kit.TapAction(kit.NextId(), crayon, TapSound.Chirp, Loc.Of(ColourWord(name, "en"), ColourWord(name, "ru")),
                Rel(choose, "Start", "Start"), Rel(hideOthers, "Start", "Start"), Rel(show, "Start", "Start")));
        }
    }

    /// <summary>The size of the glow behind the chosen crayon (design units).</summary>
    public const float CRAYON_GLOW = 120;

    /// <summary>The glow behind the chosen crayon: a bright yellow disc with a white ring.</summary>
    static void DrawCrayonGlow(SKCanvas c)
    {
        // Solid out to 0.75 of 140, which is 105, then fading. The last stop repeats the yellow
        // with zero alpha, so the rim thins out without changing hue. The ring, 10 wide at radius
        // 112, covers 107 to 117, just where the fade begins.
        using var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 140,
            new[] { new SKColor(255, 240, 120), new SKColor(255, 220, 60), new SKColor(255, 220, 60, 0) }, new[] { 0f, 0.75f, 1f }, SKShaderTileMode.Clamp) };
        c.DrawCircle(0, 0, 140, disc);
        using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        c.DrawCircle(0, 0, 112, ring);
    }

    /// <summary>
    /// Only the Russian words are listed. Everything else falls to the last arm, which builds the
    /// word from the name: "red" gives "Red!". A new crayon without a Russian row would show its
    /// English word there too. The name must not be empty, since its first letter is read.
    /// </summary>
    static string ColourWord(string name, string lang) => (name, lang) switch
    {
        ("red", "ru") => "Красный!",
        ("yellow", "ru") => "Жёлтый!",
        ("blue", "ru") => "Синий!",
        ("green", "ru") => "Зелёный!",
        _ => char.ToUpperInvariant(name[0]) + name[1..] + "!",
    };

    /// <summary>A white shape with a dark outline, w x h design units at two pixels each: the parts start uncoloured and take the vertex colour.</summary>
    static byte[] PartPicture(string name, float w, float h)
    {
        // Walls of 300 x 200 become a bitmap of 600 x 400. The canvas is then scaled by 2, so the
        // drawing below keeps to design units.
        using var bmp = new SKBitmap(new SKImageInfo((int)(w * 2), (int)(h * 2), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(2);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var line = new SKPaint { IsAntialias = true, Color = new SKColor(60, 45, 70), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        if (name == "roof")
        {
            // For the roof of 380 x 130 the corners are (4, 126), (190, 4) and (376, 126).
            c.DrawTriangle(4, h - 4, w / 2, 4, w - 4, h - 4, fill, line);
        }
        else
        {
            float r = name == "door" ? 18 : 6;
            // The inset of 3 is half the stroke of 6, so the outline's outer edge falls exactly on
            // the picture's edge and is not clipped. The outline is drawn second, or the white
            // fill would cover its inner half.
            c.DrawRoundRect(3, 3, w - 6, h - 6, r, r, fill);
            c.DrawRoundRect(3, 3, w - 6, h - 6, r, r, line);
        }
        c.Flush();
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    /// <summary>
    /// A pointed bar, 60 wide, with its tip at y -120 and its flat end at 110. Only the body takes
    /// the colour; the outline is the same dark one the house parts have.
    /// </summary>
    static void DrawCrayon(SKCanvas c, SKColor colour)
    {
        using var body = new SKPaint { IsAntialias = true, Color = colour };
        using var line = new SKPaint { IsAntialias = true, Color = new SKColor(60, 45, 70), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        using var path = new SKPathBuilder();
        path.MoveTo(-30, 110);
        path.LineTo(-30, -60);
        path.LineTo(0, -120);
        path.LineTo(30, -60);
        path.LineTo(30, 110);
        path.Close();
        c.DrawPath(path, body);
        c.DrawPath(path, line);
    }

    // ---- swipe left or right

    /// <summary>Pip's three spots on the swipe page (design x) and the line they stand on (design y).</summary>
    public static readonly float[] SwipeSpots = { 360f, 683f, 1000f };
    /// <summary>
    /// One height for all three spots, so Pip moves only sideways.
    /// </summary>
    public const float SWIPE_Y = 560;

    static void SwipePage(PageKit kit)
    {
        // Pip stands in one of three spots; a swipe fades him out of the middle and into a side, and back
        var spots = SwipeSpots;
        // Index 0 is left, 1 the middle and 2 right. The actions below rely on this order.
        var ids = new int[3];
        for (int i = 0; i < 3; i++)
        {
            ids[i] = kit.NextId();
            // The left Pip faces left and has a key of his own, while the middle and right ones
            // share a picture.
            string key = kit.Sprite(i == 0 ? "swipe_bunny_l" : "swipe_bunny", c => Characters.Draw(c, Hero.Bunny, 0, 0, 200, facingLeft: i == 0));
            var node = kit.SpriteNode(ids[i], "Pip " + i, key, spots[i], SWIPE_Y, 220, 2);
            // Only the middle Pip is visible when the page opens. Neither show action below names
            // him, so after the first hop Pip is either left or right.
            if (i != 1) node["visible"] = false;
            kit.Nodes.Add(node);
        }
        int hop = kit.NextId();
        kit.Actions.Add(Sound(kit, hop, TapSound.Boing));
        int swipe = kit.NextId();
        // each way hides the other two spots and shows its own; no node is faded both ways at once, so the show
        // always ends and starts the swipe again for the next hop
        int hideForLeft = kit.NextId(), hideForRight = kit.NextId(), showLeft = kit.NextId(), showRight = kit.NextId();
        // Hiding takes 0.2 and showing 0.3. Both start on the same swipe, so the old Pip is gone
        // before the new one has fully appeared.
        kit.Actions.Add(T(("type", "HideShow"), ("id", hideForLeft), ("objects", L(ids[1], ids[2])), ("action_type", "hide"), ("time", 0.2f)));
        kit.Actions.Add(T(("type", "HideShow"), ("id", hideForRight), ("objects", L(ids[0], ids[1])), ("action_type", "hide"), ("time", 0.2f)));
        // Swipe starts by itself only for the first hop. After that, the Complete of a show action
        // starts it again, so both show actions need this relation.
        kit.Actions.Add(T(("type", "HideShow"), ("id", showLeft), ("objects", L(ids[0])), ("action_type", "show"), ("time", 0.3f),
            ("relations", L(Rel(swipe, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "HideShow"), ("id", showRight), ("objects", L(ids[2])), ("action_type", "show"), ("time", 0.3f),
            ("relations", L(Rel(swipe, "Start", "Complete")))));
        // A direction starts three actions at once. With Pip on the right, a swipe to the left
        // plays the boing, hides the middle and right nodes and shows the left one.
        kit.Actions.Add(T(("type", "Swipe"), ("id", swipe), ("autostart", true), ("relations", L(
            Rel(hop, "Start", "Left"), Rel(hideForLeft, "Start", "Left"), Rel(showLeft, "Start", "Left"),
            Rel(hop, "Start", "Right"), Rel(hideForRight, "Start", "Right"), Rel(showRight, "Start", "Right")))));
    }

    // ---- hold the seed

    /// <summary>Where the seed of the hold page lies (design units).</summary>
    public static readonly System.Numerics.Vector2 SeedAt = new(683, 560);

    /// <summary>
    /// The touch is answered in two stages, through two ports of one MouseDown action: a pop at
    /// once and the flower after two seconds.
    /// </summary>
    static void HoldPage(PageKit kit)
    {
        int seed = kit.NextId();
        string seedKey = kit.Sprite("seed", c =>
        {
            using var soil = new SKPaint { IsAntialias = true, Color = new SKColor(120, 80, 50) };
            // Soil first, then the bean. The bean reaches from y -8 to 48 and the soil begins at
            // 20, so the bean's lower part overlaps the earth.
            c.DrawOval(0, 60, 120, 40, soil);
            using var bean = new SKPaint { IsAntialias = true, Color = new SKColor(200, 150, 70) };
            c.DrawOval(0, 20, 40, 28, bean);
        });
        kit.Nodes.Add(kit.SpriteNode(seed, "Seed", seedKey, SeedAt.X, SeedAt.Y, 220, 2));
        int flower = kit.NextId();
        string flowerKey = kit.Sprite("grown_flower", c => Props.Draw(c, Prop.Flower, 0, 100, 260, 7, null, glow: false));
        // the grown flower stands on the soil and its head stays clear of the page text above it
        var node = kit.SpriteNode(flower, "Flower", flowerKey, 683, 458, 260, 3);
        // Hidden until the hold succeeds. The flower's position is given in numbers of its own, so
        // a change to SeedAt has to be carried over to it by hand.
        node["visible"] = false;
        kit.Nodes.Add(node);
        int grow = kit.NextId(), tada = kit.NextId(), wait = kit.NextId();
        kit.Actions.Add(Sound(kit, tada, TapSound.Bell));
        kit.Actions.Add(Sound(kit, wait, TapSound.Pop));
        kit.Actions.Add(T(("type", "HideShow"), ("id", grow), ("objects", L(flower)), ("action_type", "show"), ("time", 0.8f)));
        // Object answers the touch itself, so a child hears that the seed was hit. TwoSecond
        // starts the flower and the bell together, and a shorter hold brings only the pop.
        kit.Actions.Add(T(("type", "MouseDown"), ("id", kit.NextId()), ("autostart", true), ("objects", L(seed)),
            ("relations", L(Rel(wait, "Start", "Object"), Rel(grow, "Start", "TwoSecond"), Rel(tada, "Start", "TwoSecond")))));
    }

    // ---- count the taps

    static void CountPage(PageKit kit)
    {
        // A tap passes through a chain: the balloon's tap action starts the counter, the counter
        // starts the check, and the check shows the star and plays the fanfare.
        int balloon = kit.NextId();
        string key = kit.Sprite("count_balloon", c => Props.Draw(c, Prop.Balloon, 0, 100, 200, 5, new SKColor(255, 120, 150), glow: false));
        kit.Nodes.Add(kit.SpriteNode(balloon, "Balloon", key, 683, 420, 220, 2));
        int star = kit.NextId();
        string starKey = kit.Sprite("reward_star", c => Props.Star(c, 0, 0, 200, new SKColor(255, 215, 60), glow: false));
        var starNode = kit.SpriteNode(star, "Reward", starKey, 1040, 330, 200, 3);
        starNode["visible"] = false;
        kit.Nodes.Add(starNode);
        // The four ids are taken together because the check names the counter and the counter
        // names the check, so neither could be written first otherwise.
        int counter = kit.NextId(), check = kit.NextId(), show = kit.NextId(), tada = kit.NextId();
        kit.Actions.Add(Sound(kit, tada, Fanfare(kit)));
        kit.Actions.Add(T(("type", "HideShow"), ("id", show), ("objects", L(star)), ("action_type", "show"), ("time", 0.5f)));
        // Fires on Equal only, so the reward comes with the fifth tap. A sixth brings the count to
        // 6, which no longer matches, and the fanfare is not played again.
        kit.Actions.Add(T(("type", "Condition"), ("id", check), ("counter", counter), ("int_value", 5),
            ("relations", L(Rel(show, "Start", "Equal"), Rel(tada, "Start", "Equal")))));
        // The check hangs on Complete, so it compares the count after this tap has been added.
        kit.Actions.Add(T(("type", "Counter"), ("id", counter), ("relations", L(Rel(check, "Start", "Complete")))));
        kit.Actions.Add(kit.TapAction(kit.NextId(), balloon, TapSound.Pop, Loc.Of("Pop!", "Бах!"), Rel(counter, "Start", "Start")));
    }

    // ---- hide and show the moon

    static void HideShowPage(PageKit kit)
    {
        // The owl starts visible, so the first tap on the lantern hides it and the second brings
        // it back.
        int owl = kit.NextId();
        string owlKey = kit.Sprite("hiding_owl", c => Characters.Draw(c, Hero.Owl, 0, 0, 200));
        kit.Nodes.Add(kit.SpriteNode(owl, "Owl", owlKey, 880, 470, 230, 1));
        int lantern = kit.NextId();
        string lanternKey = kit.Sprite("hide_lantern", c => Props.Draw(c, Prop.Lantern, 0, 100, 200, 3, null, glow: false));
        kit.Nodes.Add(kit.SpriteNode(lantern, "Lantern", lanternKey, 460, 560, 200, 2));
        int toggle = kit.NextId();
        // One action does both ways, since "hideAndShow" switches the state. No counter or second
        // action is needed to remember which comes next.
        kit.Actions.Add(T(("type", "HideShow"), ("id", toggle), ("objects", L(owl)), ("action_type", "hideAndShow"), ("time", 0.6f)));
        kit.Actions.Add(kit.TapAction(kit.NextId(), lantern, TapSound.Bell, Loc.Of("Click!", "Щёлк!"), Rel(toggle, "Start", "Start")));
    }
}
