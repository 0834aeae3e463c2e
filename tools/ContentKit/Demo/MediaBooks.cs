namespace ContentKit.Demo;

/// <summary>
/// "Mila's Picture Show": a page with a little movie (its still picture when the kit had no ffmpeg), a camera
/// that zooms into the owl and back, a link and a language choice, and a star the book remembers. Its HUD
/// carries a strip of page thumbnails along the bottom that jumps to any page.
/// </summary>
public static class MediaBooks
{
    public const int BOOK_ID = 425;
    public const string TEST_ADDRESS = "https://example.org/picture-books/hello";

    /// <summary>The movie: its pixel size, frame rate and length; the last frames are a flat card.</summary>
    public const int MOVIE_W = 480, MOVIE_H = 270, MOVIE_FPS = 24, MOVIE_FRAMES = 72, END_CARD_FRAMES = 14;
    public const string MOVIE_KEY = "movie_kite";
    public static readonly SKColor EndCard = new(250, 205, 70);
    /// <summary>Where the movie is shown on its page (design units): centre and size.</summary>
    public static readonly Vector2 MovieCentre = new(560, 390), MovieSize = new(576, 324);
    /// <summary>The owl the camera zooms into (design units).</summary>
    public static readonly Vector2 Owl = new(880, 330);
    public const float ZOOM_IN = 0.4f;

    /// <summary>The thumbnail strip along the bottom, between the page arrows: thumbnail size, gap and the strip's centre line (design units).</summary>
    public const float THUMB_W = 150, THUMB_H = 84, THUMB_GAP = 14, STRIP_Y = 689;
    /// <summary>The strip's left end: it is centred on the page for the book's four pages.</summary>
    public static float StripLeft => Pictures.PAGE_W / 2 - (4 * (THUMB_W + THUMB_GAP) + THUMB_GAP) / 2;

    /// <summary>The centre of page <paramref name="index"/>'s thumbnail (design units).</summary>
    public static Vector2 ThumbnailCentre(int index) => new(StripLeft + THUMB_GAP + THUMB_W / 2 + index * (THUMB_W + THUMB_GAP), STRIP_Y);

    [FeatureBooks]
    public static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = BOOK_ID, Name = "milas-picture-show", Brand = "Tandoril", Order = 42, Accent = "#4FA3C7",
            Title = Loc.Of("Mila's Picture Show", "Кино у Милы"),
            Description = Loc.Of("Watch Mila's little film, zoom in on the owl, pick a language and keep a star. Jump to any page from the strip of pictures!",
                "Посмотри фильм Милы, приблизь сову, выбери язык и сохрани звёздочку. Переходи на любую страницу по картинкам сбоку!"),
            Cover = PictureSpec.Of(Backdrop.Meadow, 425, new PropSpot(Prop.Kite, 900, 250, 220), new Figure(Hero.Bunny, 520, 600, 280)),
            Thumbnails = true,
            ProjectLocales = new[] { "en", "ru" },
            HudExtras = PagesStrip,
            Pages = new[]
            {
                new PageSource(PictureSpec.Of(Backdrop.Meadow, 4251),
                    Loc.Of("Mila made a little film about her kite. Tap \"Again\" to watch it once more!",
                        "Мила сняла маленький фильм про свой воздушный змей. Нажми «Ещё», чтобы посмотреть снова!"),
                    Array.Empty<Tappable>(), "fade") { Extras = MoviePage },
                new PageSource(PictureSpec.Of(Backdrop.Forest, 4252, new PropSpot(Prop.Tree, 880, 420, 420)),
                    Loc.Of("Who is hiding in the tree? Tap the owl to look closer.",
                        "Кто спрятался на дереве? Нажми на сову, чтобы рассмотреть её поближе."),
                    Array.Empty<Tappable>()) { Extras = CameraPage },
                new PageSource(PictureSpec.Of(Backdrop.Garden, 4253),
                    Loc.Of("Say hello to us on the web, or choose a language for the book.",
                        "Загляни к нам в гости или выбери язык книги."),
                    Array.Empty<Tappable>(), "fade") { Extras = LinksPage },
                new PageSource(PictureSpec.Of(Backdrop.Night, 4254),
                    Loc.Of("Keep the star, close the book and open it again: the star waits for you.",
                        "Сохрани звёздочку, закрой книгу и открой снова: звёздочка тебя дождётся."),
                    Array.Empty<Tappable>()) { Extras = StarPage },
            },
        };
    }

    static int CameraNodeId(PageKit kit) => (int)((OrderedHashtable)kit.Nodes[0]!)["id"]!;

    /// <summary>A quad node with a label picture that answers taps with a pop.</summary>
    static int LabelButton(PageKit kit, string key, Loc text, float x, float y, params OrderedHashtable[] relations)
    {
        var node = kit.Quad(key, kit.Label(key, kit.Text(text)), x, y, 300, 96, 4, -0.4f);
        kit.Nodes.Add(node);
        int id = (int)node["id"]!;
        kit.Actions.Add(kit.TapAction(kit.NextId(), id, TapSound.Pop, Loc.Of("", ""), relations));
        return id;
    }

    // ---------------------------------------------------------------- HUD

    static void PagesStrip(PageKit kit)
    {
        string frame = kit.File("thumb_frame", ".png", () =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(256, 144, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                using var border = Paint.Stroke(SKColors.White, 12);
                c.DrawRoundRect(new SKRect(6, 6, 250, 138), 16, 16, border);
            }
            return Pictures.Encode(bmp, ImageKind.Png);
        }, "thumb-frame");
        float u = BookBuilder.UNIT;
        var panel = T(("image", frame), ("size", V(THUMB_W * u, THUMB_H * u)), ("step", V(THUMB_GAP * u, 0)));
        // the strip's collider reaches across the bottom of the screen to catch drags beside the thumbnails: it sits
        // under the page arrows (order 5), so a press on an arrow reaches the arrow
        kit.Nodes.Add(T(("name", "Pages"), ("id", kit.NextId()), ("position", BookBuilder.Local(StripLeft, STRIP_Y, -0.6f)),
            ("render_order", 3), ("components", T(("pages_panel", panel)))));
    }

    // ---------------------------------------------------------------- page 1: the movie

    /// <summary>One frame of the kite film: the kite crosses the sky on its string, then the end card.</summary>
    public static void DrawMovieFrame(SKCanvas c, int frame)
    {
        float sx = MOVIE_W / 480f;
        c.Scale(sx);
        if (frame >= MOVIE_FRAMES - END_CARD_FRAMES)
        {
            c.Clear(EndCard);
            Props.Star(c, 240, 135, 120, new SKColor(255, 250, 230), glow: false);
            return;
        }
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 270),
            new[] { new SKColor(120, 190, 240), new SKColor(200, 230, 250) }, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 480, 270, sky);
        using (var grass = Paint.Fill(new SKColor(110, 180, 90))) c.DrawRect(0, 220, 480, 50, grass);
        using (var sun = Paint.Fill(new SKColor(255, 220, 90))) c.DrawCircle(420, 50, 28, sun);
        float t = frame / (float)(MOVIE_FRAMES - END_CARD_FRAMES);
        float kx = 60 + 340 * t, ky = 120 - 50 * MathF.Sin(t * MathF.PI) + 10 * MathF.Sin(t * 12);
        using (var line = Paint.Stroke(new SKColor(90, 70, 60), 2)) c.DrawLine(kx, ky + 30, 80, 225, line);
        Props.Draw(c, Prop.Kite, kx, ky, 90, 7, glow: false);
        Characters.Draw(c, Hero.Bunny, 80, 200, 70);
    }

    static void MoviePage(PageKit kit)
    {
        // the still under the movie: its first frame, shown until the movie's first picture (or for good without ffmpeg)
        string still = kit.File("movie_still", ".png", () =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(MOVIE_W, MOVIE_H, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp)) DrawMovieFrame(c, 0);
            return Pictures.Encode(bmp, ImageKind.Png);
        }, "movie-still:" + MOVIE_W);
        kit.Nodes.Add(kit.Quad("Still", still, MovieCentre.X, MovieCentre.Y, MovieSize.X, MovieSize.Y, 2, -0.2f));

        if (!Movie.Available) return;
        kit.File(MOVIE_KEY, ".mov", () => Movie.TryEncode(MOVIE_W, MOVIE_H, MOVIE_FPS, MOVIE_FRAMES, DrawMovieFrame) ?? Array.Empty<byte>(),
            "movie:" + MOVIE_KEY + ":" + MOVIE_FRAMES);
        int video = kit.NextId();
        float u = BookBuilder.UNIT;
        kit.Nodes.Add(T(("name", "Movie"), ("id", video), ("position", BookBuilder.Local(MovieCentre.X, MovieCentre.Y, -0.3f)), ("render_order", 3),
            ("components", T(("video", T(("width", MovieSize.X * u), ("height", MovieSize.Y * u), ("key", MOVIE_KEY)))))));
        int play = kit.NextId();
        kit.Actions.Add(T(("type", "Video"), ("id", play), ("autostart", true), ("object", video)));
        LabelButton(kit, "again", Loc.Of("Again", "Ещё"), 1010, MovieCentre.Y, PageKit.Rel(play, "Play", "Start"));
    }

    // ---------------------------------------------------------------- page 2: the camera

    static void CameraPage(PageKit kit)
    {
        int owl = kit.NextId();
        string key = kit.Sprite("owl_peek", c => Characters.Draw(c, Hero.Owl, 0, 0, 200));
        kit.Nodes.Add(kit.SpriteNode(owl, "Owl", key, Owl.X, Owl.Y, 130, 2));
        int camera = CameraNodeId(kit), zoomIn = kit.NextId(), wait = kit.NextId(), zoomOut = kit.NextId();
        var at = BookBuilder.Local(Owl.X, Owl.Y, -10);
        kit.Actions.Add(T(("type", "Camera"), ("id", zoomIn), ("object", camera), ("time", 1.2f), ("target_zoom", BookBuilder.CAMERA_ZOOM * ZOOM_IN),
            ("target_vector", at), ("ease_type", "easeInOut"), ("ease_function", "Sine"), ("relations", L(PageKit.Rel(wait, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "Timer"), ("id", wait), ("time", 2f), ("relations", L(PageKit.Rel(zoomOut, "Start", "Complete")))));
        kit.Actions.Add(T(("type", "Camera"), ("id", zoomOut), ("object", camera), ("time", 1.2f), ("target_zoom", BookBuilder.CAMERA_ZOOM),
            ("target_vector", V(0, 0, -10)), ("ease_type", "easeInOut"), ("ease_function", "Sine")));
        kit.Actions.Add(kit.TapAction(kit.NextId(), owl, TapSound.Chirp, Loc.Of("Hoo-hoo!", "Ух-ух!"), PageKit.Rel(zoomIn, "Start", "Start")));
    }

    // ---------------------------------------------------------------- page 3: link and language

    /// <summary>A sign whose picture follows the book's locale: its text in English, in Russian, else in the package's language.</summary>
    static void LocaleSign(PageKit kit, string key, Loc text, float x, float y)
    {
        string Sign(string lang) => kit.File(key + "_" + lang, ".png", () => Plaque(text.For(lang)), "plaque:" + key + ":" + text.For(lang));
        var mesh = T(("en", BookBuilder.QuadMesh(Sign("en"), 300, 96)), ("ru", BookBuilder.QuadMesh(Sign("ru"), 300, 96)),
            ("default", BookBuilder.QuadMesh(Sign(kit.Lang), 300, 96)));
        kit.Nodes.Add(T(("name", key), ("id", kit.NextId()), ("position", BookBuilder.Local(x, y, -0.4f)), ("render_order", 3),
            ("components", T(("mesh", mesh)))));
    }

    /// <summary>A wooden sign with dark letters (it is no button: it only shows the book's language).</summary>
    static byte[] Plaque(string text)
    {
        using var bmp = new SKBitmap(new SKImageInfo(300, 96, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var r = new SKRect(6, 6, 294, 90);
            using (var wood = Paint.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new SKColor(236, 200, 140), new SKColor(205, 160, 100)))
                c.DrawRoundRect(r, 10, 10, wood);
            using (var edge = Paint.Stroke(new SKColor(130, 85, 45), 5)) c.DrawRoundRect(r, 10, 10, edge);
            TextArt.DrawCentred(c, text, new SKRect(r.Left + 14, r.Top + 8, r.Right - 14, r.Bottom - 8), 38, new SKColor(80, 50, 30), new SKColor(250, 235, 210));
        }
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    static void LinksPage(PageKit kit)
    {
        LocaleSign(kit, "hello_sign", Loc.Of("Hello!", "Привет!"), 560, 300);
        int link = kit.NextId();
        int visit = LabelButton(kit, "visit_us", Loc.Of("Visit us", "К нам в гости"), 560, 430);
        kit.Actions.Add(T(("type", "Url"), ("id", link), ("autostart", true), ("object", visit), ("url", TEST_ADDRESS)));

        // the chosen language reopens the book on this page
        int here = kit.SceneIdOfPage;
        foreach (var (lang, label, x) in new[] { ("en", "English", 400f), ("ru", "Русский", 720f) })
        {
            int change = kit.NextId(), turn = kit.NextId();
            kit.Actions.Add(T(("type", "ChangeLanguage"), ("id", change), ("locale", lang), ("relations", L(PageKit.Rel(turn, "Start", "Complete")))));
            kit.Actions.Add(T(("type", "ChangeScene"), ("id", turn), ("scene", here)));
            LabelButton(kit, "lang_" + lang, Loc.Of(label, label), x, 560, PageKit.Rel(change, "Start", "Start"));
        }
    }

    // ---------------------------------------------------------------- page 4: the remembered star

    static void StarPage(PageKit kit)
    {
        LocaleSign(kit, "star_sign", Loc.Of("Your star", "Твоя звезда"), 560, 240);
        int star = kit.NextId();
        string key = kit.Sprite("kept_star", c => Props.Star(c, 0, 0, 190, new SKColor(255, 215, 60), glow: false));
        var node = kit.SpriteNode(star, "Star", key, 560, 390, 150, 3);
        ((OrderedHashtable)((OrderedHashtable)node["components"]!)["mesh"]!)["defaultOpacity"] = 0f;
        kit.Nodes.Add(node);

        int flag = kit.NextId(), check = kit.NextId(), show = kit.NextId(), hide = kit.NextId();
        kit.Actions.Add(T(("type", "SetOpacity"), ("id", show), ("objects", L(star)), ("opacity", 1f), ("defaultOpacity", 1f), ("time", 0.4f)));
        kit.Actions.Add(T(("type", "SetOpacity"), ("id", hide), ("objects", L(star)), ("opacity", 1f), ("defaultOpacity", 0f), ("time", 0.4f)));
        kit.Actions.Add(T(("type", "SaveState"), ("id", flag), ("text", "star"),
            ("relations", L(PageKit.Rel(show, "Start", "Valid"), PageKit.Rel(hide, "Start", "Invalid")))));
        kit.Actions.Add(T(("type", "Timer"), ("id", check), ("autostart", true), ("time", 0.05f), ("relations", L(PageKit.Rel(flag, "Check", "Complete")))));
        LabelButton(kit, "keep_star", Loc.Of("Keep the star", "Сохранить"), 400, 560, PageKit.Rel(flag, "Save", "Start"));
        LabelButton(kit, "forget_star", Loc.Of("Forget it", "Забыть"), 720, 560, PageKit.Rel(flag, "Delete", "Start"));
    }
}
