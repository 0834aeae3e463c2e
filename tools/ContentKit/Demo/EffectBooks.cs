namespace ContentKit.Demo;

/// <summary>
/// "Snow and Sparkles": pages of particles and paths. Snow falls, a magic star bursts into sparkles when tapped,
/// a ribbon of light drawn across the night sky glitters along its whole length, and a butterfly flies a smooth
/// loop around the garden, turning to face the way it goes, trailing sparkles while bubbles float up a wavy path.
/// </summary>
public static class EffectBooks
{
    public const int BOOK_ID = 420;

    /// <summary>The star of the sparkle page (design units).</summary>
    public static readonly Vector2 StarAt = new(683, 470);
    public const float STAR_SIZE = 180;
    /// <summary>The owl of the sparkle page, who opens the party popup.</summary>
    public static readonly Vector2 OwlAt = new(300, 540);
    const string PARTY = "party";

    /// <summary>The ribbon of light on the night page, before smoothing (design units).</summary>
    public static readonly Vector2[] Ribbon = { new(170, 470), new(420, 300), new(683, 470), new(950, 300), new(1196, 470) };
    public const int RIBBON_SMOOTH = 4;
    /// <summary>
    /// The cat of the ribbon page, and where its tap takes the camera: the point it centres and the zoom factor. The
    /// close-up frames the whole cat (530 to 710) under the glittering ribbon and stays inside the page: 0.6 of
    /// the page's height is seen, 274 to 736.
    /// </summary>
    public static readonly Vector2 CatAt = new(683, 620), CloseUp = new(683, 505);
    public const float CLOSE_ZOOM = 0.6f, CLOSE_HOLD = 3f, ZOOM_TIME = 1f;

    /// <summary>The butterfly's loop around the garden, before smoothing (design units); closed.</summary>
    public static readonly Vector2[] Loop = { new(360, 330), new(683, 220), new(1010, 330), new(1060, 520), new(683, 600), new(300, 520), new(360, 330) };
    public const int LOOP_SMOOTH = 4;
    public const float LOOP_TIME = 10f;

    [FeatureBooks]
    static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "snow-and-sparkles", Brand = "Larkspun", Order = 42, Accent = "#6A8CE8",
            Title = Loc.Of("Snow and Sparkles", "Снег и искорки"),
            Description = Loc.Of("Falling snow, a star full of sparkles, a ribbon of light and a butterfly that loops the garden.",
                "Падает снег, звёздочка рассыпает искорки, по небу бежит лента света, а бабочка кружит над садом."),
            Cover = PictureSpec.Of(Backdrop.Night, BOOK_ID, new PropSpot(Prop.Star, 683, 300, 200), new Figure(Hero.Owl, 683, 560, 220)),
            Pages = new[]
            {
                Page(PictureSpec.Of(Backdrop.Snow, 4201, new PropSpot(Prop.Pine, 250, 470, 300), new PropSpot(Prop.Pine, 1120, 480, 260),
                        new Figure(Hero.Bunny, 683, 560, 220)),
                    "Look, it is snowing! Soft white flakes drift down all over the forest.",
                    "Смотри, идёт снег! Мягкие белые снежинки кружатся над лесом.", Snowfall),
                Page(PictureSpec.Of(Backdrop.Night, 4202),
                    "Tap the magic star and it bursts into sparkles! Tap Owl for a party.",
                    "Нажми на звёздочку — и посыплются искорки! Нажми на сову — праздник!", SparkleBurst),
                Page(PictureSpec.Of(Backdrop.Night, 4203),
                    "A ribbon of light glitters across the sky. Tap the cat to look closer!",
                    "По небу сверкает лента света. Нажми на кошку, чтобы рассмотреть её!", RibbonOfLight),
                Page(PictureSpec.Of(Backdrop.Garden, 4204, new PropSpot(Prop.Flower, 683, 650, 140), new PropSpot(Prop.Bush, 1180, 640, 160)),
                    "The butterfly loops around the garden and bubbles float up from the flower.",
                    "Бабочка кружит над садом, а из цветка поднимаются пузырьки.", ButterflyLoop),
            },
            ExtraScenes = kit => kit.Scenes.Add(Party(kit)),
        };
    }

    static PageSource Page(PictureSpec picture, string en, string ru, Action<PageKit> extras) =>
        new(picture, Loc.Of(en, ru), Array.Empty<Tappable>(), "fade") { Extras = extras };

    /// <summary>A node with a particles component at a design point.</summary>
    static OrderedHashtable Emitter(int id, string name, float x, float y, int order, OrderedHashtable particles, params (string, object?)[] more)
    {
        var node = T(("name", name), ("id", id), ("position", BookBuilder.Local(x, y, -0.1f * order)), ("render_order", order),
            ("components", T(("particles", particles))));
        foreach (var (k, v) in more) node[k] = v;
        return node;
    }

    static OrderedHashtable Play(int id, int node, bool autostart, float time = 0f, params OrderedHashtable[] relations) =>
        T(("type", "Particle"), ("id", id), ("object", node), ("autostart", autostart), ("time", time),
            ("relations", relations.Length == 0 ? null : relations.Select(r => (object?)r).ToList()));

    static float Units(float designUnits) => designUnits * BookBuilder.UNIT;

    // ---------------------------------------------------------------- page 1: snowfall

    static void Snowfall(PageKit kit)
    {
        int snow = kit.NextId(), flakes = kit.NextId();
        // a wide box above the page; flakes fall for about eight seconds, drifting sideways, and are there from the
        // start; they fall over the picture but under the page text
        kit.Nodes.Add(Emitter(snow, "Snow", 683, -40, 1, T(
            ("emitter_type", "CubeZone"), ("box_size", V(Units(1500), Units(20), 0)),
            ("count", 420), ("rate", 45f), ("life_time", V(7f, 9f)), ("prewarm", true),
            ("velocity", V(0, -Units(110), 0)), ("drift", V(Units(60), Units(10), 0)),
            ("life_size", V(0.22f, 0.16f)), ("rotation", V(0, 360)), ("life_rotation", V(-60, 60)),
            ("life_color", L(C(255, 255, 255), C(225, 238, 255))), ("life_opacity", V(0.08f, 0.15f)))));
        kit.Actions.Add(Play(flakes, snow, autostart: true));
    }

    // ---------------------------------------------------------------- page 2: a burst on a tap

    static void SparkleBurst(PageKit kit)
    {
        int star = kit.NextId(), sparkles = kit.NextId(), burst = kit.NextId(), tap = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(star, "Magic star", kit.Sprite("magic_star", c => Props.Draw(c, Prop.Star, 0, 0, 200, 7, glow: false)),
            StarAt.X, StarAt.Y, STAR_SIZE, 2));
        kit.Nodes.Add(Emitter(sparkles, "Sparkles", StarAt.X, StarAt.Y, 5, T(
            ("emitter_type", "SphereZone"), ("sphere_radius", Units(30)), ("impulse", Units(320)),
            ("shots", true), ("rate", 1f), ("count", 90), ("life_time", V(1.0f, 1.7f)),
            ("acceleration", V(0, -Units(260), 0)), ("life_size", V(0.9f, 0.2f)),
            ("rotation", V(0, 360)), ("life_rotation", V(-180, 180)), ("blending", "additive"),
            ("life_color", L(C(255, 236, 130), C(255, 140, 60))), ("life_opacity", V(0f, 0.35f)))));
        kit.Actions.Add(Play(burst, sparkles, autostart: false));
        kit.Actions.Add(kit.TapAction(tap, star, TapSound.Bell, Loc.Of("Sparkle!", "Блеск!"), PageKit.Rel(burst, "Start", "Start")));

        // the owl opens the party popup
        int owl = kit.NextId(), open = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(owl, "Owl", kit.Sprite("party_owl", c => Characters.Draw(c, Hero.Owl, 0, 0, 200)), OwlAt.X, OwlAt.Y, 200, 2));
        kit.Actions.Add(T(("type", "Popup"), ("id", open), ("autostart", false), ("scene", kit.SceneId(PARTY))));
        kit.Actions.Add(kit.TapAction(kit.NextId(), owl, TapSound.Chirp, Loc.Of("Party!", "Праздник!"), PageKit.Rel(open, "Start", "Complete")));
    }

    // ---------------------------------------------------------------- the party popup: confetti and sparkles

    static OrderedHashtable Party(PageKit kit)
    {
        int id = kit.SceneId(PARTY);
        var nodes = new List<object?> { kit.Camera(C(40, 44, 90)) };
        nodes.Add(kit.SpriteNode(kit.NextId(), "Balloons", kit.Sprite("party_balloons", DrawBalloons), 683, 380, 300, 1));
        nodes.Add(kit.TextNode("Title", kit.Lang == "ru" ? "Ура, праздник!" : "Hooray, a party!", 683, 200, 400, 80, 30, 3));
        var actions = new List<object?>();
        // confetti of two colours from above the popup, turning as it falls; gold sparkles (added light) in the middle
        (string name, Color32 from, Color32 to)[] colours = { ("Confetti red", C(255, 90, 110), C(255, 180, 60)), ("Confetti blue", C(80, 170, 255), C(140, 240, 140)) };
        foreach (var (name, from, to) in colours)
        {
            int node = kit.NextId();
            // over the balloons, under the title
            nodes.Add(Emitter(node, name, 683, 60, 2, T(
                ("emitter_type", "CubeZone"), ("box_size", V(Units(760), Units(10), 0)), ("count", 160), ("rate", 22f),
                ("life_time", V(4f, 5.5f)), ("prewarm", true), ("velocity", V(0, -Units(140), 0)), ("drift", V(Units(80), 0, 0)),
                ("life_size", V(0.7f, 0.6f)), ("rotation", V(0, 360)), ("life_rotation", V(-200, 200)),
                ("life_color", L(from, to)), ("life_opacity", V(0.05f, 0.15f)))));
            actions.Add(Play(kit.NextId(), node, autostart: true));
        }
        int glow = kit.NextId();
        nodes.Add(Emitter(glow, "Party sparkles", 683, 430, 4, T(
            ("emitter_type", "SphereZone"), ("sphere_radius", Units(160)), ("emit_from_shell", true), ("count", 120), ("rate", 40f),
            ("life_time", V(0.8f, 1.5f)), ("velocity", V(0, Units(40), 0)), ("life_size", V(0.6f, 0.1f)), ("blending", "additive"),
            ("life_color", L(C(255, 240, 150), C(255, 150, 220))), ("life_opacity", V(0.2f, 0.5f)))));
        actions.Add(Play(kit.NextId(), glow, autostart: true));

        int close = kit.NextId();
        actions.Add(T(("type", "Timer"), ("id", kit.NextId()), ("autostart", true), ("time", 7f), ("relations", L(PageKit.Rel(close, "Complete", "Complete")))));
        actions.Add(T(("type", "PopupComplete"), ("id", close), ("autostart", false)));
        return T(("name", "Party"), ("id", id), ("type", "popup"), ("popup", "custom"), ("color", C(40, 44, 90)),
            ("nodes", nodes), ("actions", actions));
    }

    // ---------------------------------------------------------------- page 3: emission along a drawn path

    static void RibbonOfLight(PageKit kit)
    {
        var points = Smooth(Ribbon, RIBBON_SMOOTH, closed: false);
        float minX = points.Min(p => p.X) - 30, maxX = points.Max(p => p.X) + 30, minY = points.Min(p => p.Y) - 30, maxY = points.Max(p => p.Y) + 30;
        string ribbon = kit.File("light_ribbon", ".png", () => DrawRibbon(points, minX, minY, maxX - minX, maxY - minY, kit.Variant.Scale()),
            $"ribbon:{BOOK_ID}:{kit.Variant}");
        kit.Nodes.Add(T(("name", "Ribbon"), ("id", kit.NextId()), ("position", BookBuilder.Local((minX + maxX) / 2, (minY + maxY) / 2, -0.2f)),
            ("render_order", 2), ("components", T(("mesh", BookBuilder.QuadMesh(ribbon, maxX - minX, maxY - minY))))));

        int zone = kit.NextId(), glitter = kit.NextId(), play = kit.NextId();
        kit.Nodes.Add(PathNode(zone, "Ribbon path", Ribbon, RIBBON_SMOOTH, closed: false));
        // the emitter sits at the page's origin: the path's segments are its emitter shape
        kit.Nodes.Add(Emitter(glitter, "Glitter", 683, 384, 5, T(
            ("emitter_type", "PathZone"), ("curveZone", zone), ("count", 500), ("rate", 90f), ("life_time", V(1.2f, 2.2f)),
            ("prewarm", true), ("velocity", V(0, Units(25), 0)), ("drift", V(Units(30), Units(30), 0)),
            ("life_size", V(0.3f, 0.05f)), ("rotation", V(0, 360)), ("life_rotation", V(-120, 120)), ("blending", "additive"),
            ("life_color", L(C(255, 250, 200), C(150, 200, 255))), ("life_opacity", V(0.2f, 0.5f)))));
        kit.Actions.Add(Play(play, glitter, autostart: true));

        // a tap on the cat takes the page camera close to the ribbon and back: the glitter stays on it
        int cat = kit.NextId(), camera = (int)((OrderedHashtable)kit.Nodes[0]!)["id"]!;
        int zoomIn = kit.NextId(), hold = kit.NextId(), zoomOut = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(cat, "Cat", kit.Sprite("ribbon_cat", c => Characters.Draw(c, Hero.Cat, 0, 0, 200)), CatAt.X, CatAt.Y, 180, 3));
        kit.Actions.Add(T(("type", "Camera"), ("id", zoomIn), ("object", camera), ("time", ZOOM_TIME), ("target_zoom", BookBuilder.CAMERA_ZOOM * CLOSE_ZOOM),
            ("target_vector", BookBuilder.Local(CloseUp.X, CloseUp.Y, -10)), ("ease_type", "easeInOut"), ("ease_function", "Sine"),
            ("relations", L(PageKit.Rel(hold, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "Timer"), ("id", hold), ("time", CLOSE_HOLD), ("relations", L(PageKit.Rel(zoomOut, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "Camera"), ("id", zoomOut), ("object", camera), ("time", ZOOM_TIME), ("target_zoom", BookBuilder.CAMERA_ZOOM),
            ("target_vector", V(0, 0, -10)), ("ease_type", "easeInOut"), ("ease_function", "Sine")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), cat, TapSound.Giggle, Loc.Of("Look!", "Смотри!"), PageKit.Rel(zoomIn, "Start", "Start")));
    }

    static byte[] DrawRibbon(Vector2[] points, float x0, float y0, float w, float h, float scale)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)), SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(scale);
            using var path = new SKPathBuilder();
            path.MoveTo(points[0].X - x0, points[0].Y - y0);
            for (int i = 1; i < points.Length; i++) path.LineTo(points[i].X - x0, points[i].Y - y0);
            using var built = path.Detach();
            using var glow = Paint.Stroke(new SKColor(170, 200, 255, 90), 26);
            glow.StrokeCap = SKStrokeCap.Round;
            glow.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(built, glow);
            using var core = Paint.Stroke(new SKColor(255, 250, 220, 230), 7);
            core.StrokeCap = SKStrokeCap.Round;
            core.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(built, core);
        }
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    // ---------------------------------------------------------------- page 4: a butterfly on a smooth loop

    static void ButterflyLoop(PageKit kit)
    {
        int loop = kit.NextId(), butterfly = kit.NextId(), trail = kit.NextId(), fly = kit.NextId(), sparkle = kit.NextId();
        kit.Nodes.Add(PathNode(loop, "Butterfly loop", Loop, LOOP_SMOOTH, closed: true));
        // drawn head to the left: the path action turns it by the path's direction plus a half turn
        var node = kit.SpriteNode(butterfly, "Butterfly", kit.Sprite("butterfly_top", DrawButterfly), Loop[0].X, Loop[0].Y, 110, 4);
        node["nodes"] = L(T(("name", "Trail"), ("id", trail), ("position", V(0, 0, 0.05f)), ("render_order", 3),
            ("components", T(("particles", T(
                ("count", 120), ("rate", 30f), ("life_time", V(0.6f, 1.1f)), ("drift", V(Units(40), Units(40), 0)),
                ("life_size", V(0.4f, 0.06f)),
                ("life_color", L(C(255, 220, 90), C(255, 120, 200))), ("life_opacity", V(0f, 0.6f))))))));
        kit.Nodes.Add(node);
        kit.Actions.Add(T(("type", "Path"), ("id", fly), ("autostart", true), ("object", butterfly), ("objects", L(loop)),
            ("time", LOOP_TIME), ("loop", true), ("is_local", true), ("ease_type", "easeNone")));
        kit.Actions.Add(Play(sparkle, trail, autostart: true));

        // bubbles rise from the flower, each following the same wavy path from where it was born
        int wave = kit.NextId(), bubbles = kit.NextId(), rise = kit.NextId();
        var wavy = new Vector2[] { new(683, 600), new(640, 520), new(726, 440), new(640, 360), new(726, 280), new(683, 200) };
        kit.Nodes.Add(PathNode(wave, "Bubble path", wavy, 3, closed: false));
        kit.Nodes.Add(Emitter(bubbles, "Bubbles", 683, 600, 5, T(
            ("emitter_type", "SphereZone"), ("sphere_radius", Units(25)), ("curvePath", wave),
            ("count", 40), ("rate", 2.5f), ("life_time", V(4f, 5f)), ("prewarm", true),
            ("life_size", V(0.7f, 1.1f)), ("life_color", L(C(90, 170, 255), C(200, 100, 255))), ("life_opacity", V(0.1f, 0.25f)))));
        kit.Actions.Add(Play(rise, bubbles, autostart: true));
    }

    static void DrawBalloons(SKCanvas c)
    {
        (float x, float y, SKColor colour)[] balloons = { (-60, -40, new SKColor(255, 100, 120)), (55, -55, new SKColor(90, 170, 255)), (0, -95, new SKColor(255, 205, 70)) };
        using var thread = Paint.Stroke(new SKColor(240, 240, 240), 3);
        foreach (var (x, y, _) in balloons) c.DrawLine(x, y + 50, 0, 120, thread);
        foreach (var (x, y, colour) in balloons)
        {
            using var fill = Paint.Fill(colour);
            c.DrawOval(new SKRect(x - 42, y - 52, x + 42, y + 52), fill);
            using var shine = Paint.Fill(new SKColor(255, 255, 255, 110));
            c.DrawOval(new SKRect(x - 24, y - 36, x - 8, y - 12), shine);
        }
    }

    /// <summary>A butterfly seen from above, head to the left.</summary>
    static void DrawButterfly(SKCanvas c)
    {
        using var upper = Paint.Fill(new SKColor(250, 150, 60));
        using var lower = Paint.Fill(new SKColor(240, 90, 130));
        using var spots = Paint.Fill(new SKColor(255, 240, 200));
        using var ink = Paint.Fill(new SKColor(60, 40, 50));
        foreach (float side in new[] { -1f, 1f })
        {
            c.DrawOval(new SKRect(-70, side < 0 ? -120 : 10, 10, side < 0 ? -10 : 120), upper);
            c.DrawOval(new SKRect(0, side < 0 ? -95 : 15, 70, side < 0 ? -15 : 95), lower);
            c.DrawCircle(-35, side * 65, 14, spots);
            c.DrawCircle(35, side * 55, 10, spots);
        }
        c.DrawOval(new SKRect(-80, -14, 80, 14), ink);
        c.DrawCircle(-88, 0, 16, ink);
        using var feeler = Paint.Stroke(new SKColor(60, 40, 50), 5);
        c.DrawLine(-95, -6, -130, -36, feeler);
        c.DrawLine(-95, 6, -130, 36, feeler);
    }

    // ---------------------------------------------------------------- paths

    /// <summary>A node with a curve path through design points: the node at the first point, vertexes from it.</summary>
    static OrderedHashtable PathNode(int id, string name, Vector2[] points, int smooth, bool closed)
    {
        var origin = BookBuilder.Local(points[0].X, points[0].Y);
        var vertexes = points.Select(p => (object?)(BookBuilder.Local(p.X, p.Y) - origin)).ToList();
        return T(("name", name), ("id", id), ("position", origin),
            ("components", T(("curvepath", T(("vertexes", vertexes), ("closed", closed), ("smooth", smooth))))));
    }

    /// <summary>The player's corner cutting of a curve path, in design units, to draw what the path follows.</summary>
    public static Vector2[] Smooth(Vector2[] points, int smoothness, bool closed)
    {
        if (smoothness < 2) return points;
        var list = points.ToList();
        for (int pass = 0; pass < smoothness - 1; pass++)
        {
            var next = new List<Vector2>();
            for (int i = 1; i < list.Count; i++)
            {
                next.Add(list[i - 1] + 0.25f * (list[i] - list[i - 1]));
                next.Add(list[i - 1] + 0.75f * (list[i] - list[i - 1]));
            }
            if (closed) next.Add(list[0]);
            list = next;
        }
        if (!closed) { list.Insert(0, points[0]); list.Add(points[^1]); }
        return list.ToArray();
    }
}
