/*
 * Builds two picture books whose pages open popup games, a jigsaw and a card matching game. Books
 * yields the two sources; their callbacks do the rest once they are given a PageKit. A page's
 * callback runs OpenGame, which puts down the play button and chains tap, popup and fanfare, while
 * ExtraScenes adds one popup scene per row of Puzzles or CardGames. Page and scene meet only
 * through the scene name, such as "jigsaw-pond" or "cards-one", so a renamed row needs its page's
 * string changed too. The drawing helpers supply the play icons and card faces that these steps
 * register with the kit.
 */
using ContentKit.Sound;

namespace ContentKit.Demo;

/// <summary>
/// The mini-game book-games: "Puzzle Picnic" (a jigsaw with a tray, then one with the pieces around the board) and
/// "Memory Friends" (a card matching game to the last pair, then one where finding the owls wins).
/// </summary>
public static class MiniGameBooks
{
    public const int JIGSAW_BOOK_ID = 400, CARDS_BOOK_ID = 401;

    /// <summary>The play button on every game page: centre and size (design units).</summary>
    public static readonly (float X, float Y, float Size) PlayButton = (683, 430, 260);

    /// <summary>The two puzzles: grid, layout and the picture they cut.</summary>
    public static readonly (string Type, int Columns, int Rows, bool PlaceAround, int Seed)[] Puzzles =
    {
        ("picnic", 4, 2, false, 4001),
        ("pond", 4, 3, true, 4002),
    };

    /// <summary>The card games: grid and win condition.</summary>
    public static readonly (string Name, int Columns, int Rows, string WinCondition)[] CardGames =
    {
        ("all", 4, 3, "all"),
        ("one", 4, 2, "one"),
    };

    /// <summary>
    /// The order matters: a card game takes its heroes from the front of this list. The 4 × 2 game
    /// uses the first four, so Owl has to stay among them or that game gets no winning card; the 4
    /// × 3 game uses the whole list of six.
    /// </summary>
    static readonly Hero[] CardHeroes = { Hero.Bunny, Hero.Fox, Hero.Owl, Hero.Bear, Hero.Cat, Hero.Hedgehog };

    /// <summary>
    /// Index 0 gives the meadow and any other index the sea, so a third row in Puzzles would show
    /// the boat picture again until it gets a case here.
    /// </summary>
    static PictureSpec PuzzlePicture(int index) => index == 0
        ? PictureSpec.Of(Backdrop.Meadow, 4001, new PropSpot(Prop.Tree, 330, 470, 300, null), new PropSpot(Prop.Apple, 760, 640, 90, null),
            new Figure(Hero.Bunny, 560, 600, 230), new Figure(Hero.Bear, 820, 590, 250, true))
        : PictureSpec.Of(Backdrop.Sea, 4002, new PropSpot(Prop.Boat, 820, 430, 220, null), new PropSpot(Prop.Cloud, 450, 160, 180, null),
            new Figure(Hero.Fish, 520, 600, 200), new Figure(Hero.Bird, 700, 250, 140, true));

    /// <summary>
    /// An iterator, so a source is built only when the enumeration reaches it. The lambdas inside
    /// run later still, when they are called with a kit, and may run again for another kit.
    /// </summary>
    [FeatureBooks]
    static IEnumerable<BookSource> Books()
    {
        yield return new BookSource
        {
            Id = JIGSAW_BOOK_ID, Name = "puzzle-picnic", Brand = "Gorvalen", Kind = "game", Order = 4, Accent = "#5AA0E0",
            Title = Loc.Of("Puzzle Picnic", "Пазл-пикник"),
            Description = Loc.Of("Put the pictures back together: drag each piece to its place.",
                "Собери картинки: перетащи каждый кусочек на своё место."),
            Cover = PictureSpec.Of(Backdrop.Meadow, 4000, new PropSpot(Prop.Tree, 420, 470, 280, null),
                new Figure(Hero.Bunny, 683, 600, 260), new Figure(Hero.Bear, 960, 600, 220, true)),
            Pages = new[]
            {
                GamePage(PictureSpec.Of(Backdrop.Meadow, 4003, new PropSpot(Prop.Tree, 250, 470, 280, null),
                        new Figure(Hero.Bunny, 1000, 600, 220, true), new Figure(Hero.Bear, 1180, 590, 230, true)), "Tap the puzzle, then drag the pieces up onto the picture!",
                    "Нажми на пазл и перетащи кусочки наверх, на картинку!", kit => OpenGame(kit, "jigsaw-picnic", "puzzle")),
                GamePage(PictureSpec.Of(Backdrop.Sea, 4004, new PropSpot(Prop.Boat, 1080, 430, 200, null),
                        new Figure(Hero.Fish, 300, 620, 180)), "This time the pieces wait around the picture. Tap to play!",
                    "Теперь кусочки ждут вокруг картинки. Нажми, чтобы играть!", kit => OpenGame(kit, "jigsaw-pond", "puzzle")),
            },
            ExtraScenes = kit =>
            {
                // Scenes come from the table but pages are written out by hand: a new row here
                // gets a scene, yet no button opens it until a GamePage names "jigsaw-" plus its
                // type.
                for (int i = 0; i < Puzzles.Length; i++) kit.Scenes.Add(JigsawScene(kit, i));
            },
        };
        yield return new BookSource
        {
            Id = CARDS_BOOK_ID, Name = "memory-friends", Brand = "Gorvalen", Kind = "game", Order = 5, Accent = "#E0A040",
            Title = Loc.Of("Memory Friends", "Найди пару"),
            Description = Loc.Of("Turn two cards at a time and find the friends that match.",
                "Открывай по две карточки и находи одинаковых друзей."),
            Cover = PictureSpec.Of(Backdrop.Garden, 4010, new Figure(Hero.Owl, 470, 560, 220),
                new Figure(Hero.Fox, 683, 600, 240), new Figure(Hero.Owl, 900, 560, 220, true)),
            Pages = new[]
            {
                GamePage(PictureSpec.Of(Backdrop.Garden, 4011, new Figure(Hero.Cat, 300, 600, 200), new Figure(Hero.Fox, 1070, 600, 200, true)),
                    "Tap the cards! Find every pair of friends.", "Нажми на карточки! Найди все пары друзей.",
                    kit => OpenGame(kit, "cards-all", "cards")),
                GamePage(PictureSpec.Of(Backdrop.Night, 4012, new Figure(Hero.Owl, 300, 580, 200), new Figure(Hero.Owl, 1070, 580, 200, true)),
                    "Where are the two owls? Find them to win!", "Где две совы? Найди их — и ты победил!",
                    kit => OpenGame(kit, "cards-one", "cards")),
            },
            ExtraScenes = kit =>
            {
                // The same pairing as for the puzzles: a row named "all" becomes scene
                // "cards-all", which is the string its page passes to OpenGame.
                for (int i = 0; i < CardGames.Length; i++) kit.Scenes.Add(CardScene(kit, i));
            },
        };
    }

    /// <summary>
    /// The page has an empty tappable list, since its one control, the play button, is added by the
    /// extras callback.
    /// </summary>
    static PageSource GamePage(PictureSpec picture, string en, string ru, Action<PageKit> extras) =>
        new(picture, Loc.Of(en, ru), Array.Empty<Tappable>(), "fade") { Extras = extras };

    // ---- sounds

    static string Fanfare(PageKit kit) => kit.Sound("sfx_victory", () => Synth.Melody(new[]
    {
        new Synth.Note(Synth.NoteHz(72), 0.14), new Synth.Note(Synth.NoteHz(76), 0.14),
        new Synth.Note(Synth.NoteHz(79), 0.14), new Synth.Note(Synth.NoteHz(84), 0.5),
    }, 0.6f));

    /// <summary>
    /// Both games use this as their match sound, so a change here is heard in the jigsaw and in the
    /// cards.
    /// </summary>
    static string Chime(PageKit kit) => kit.Sound("sfx_match", () => Synth.Bell(Synth.NoteHz(81), 0.45));
    static string Turn(PageKit kit) => kit.Sound("sfx_turn", () => Synth.Swish(7));
    static string Pick(PageKit kit) => kit.Sound("sfx_pick", () => Synth.Pop());
    /// <summary>
    /// The jigsaw hands this to the player as rotation_audio, the key under which the card game
    /// passes Turn.
    /// </summary>
    static string Miss(PageKit kit) => kit.Sound("sfx_miss", () => Synth.Boing(330, 220, 0.3));

    // ---- the page: a big play button that opens the game, and a cheer when it is finished

    static void OpenGame(PageKit kit, string scene, string icon)
    {
        // The id is looked up from the name with the same call the scene builders use, so the
        // popup can be referred to here without its scene having been built.
        int popup = kit.SceneId(scene);
        // The sprite name carries the icon, so the two drawings stay apart. Any icon other than
        // "puzzle" draws the cards.
        string key = kit.Sprite("play_" + icon, c => DrawPlayIcon(c, icon == "puzzle"));
        int button = kit.NextId();
        kit.Nodes.Add(kit.SpriteNode(button, "Play", key, PlayButton.X, PlayButton.Y, PlayButton.Size, 3));
        // The chain is wired from its end backwards, because a relation needs the id of the action
        // it starts: the cheer's id goes into the popup action, and the popup's id into the tap
        // action.
        int cheer = kit.NextId();
        kit.Actions.Add(T(("type", "Audio"), ("id", cheer), ("autostart", false), ("audio", T(("key", Fanfare(kit))))));
        int open = kit.NextId();
        // The popup's Complete port starts the cheer, so the fanfare belongs to finishing the game
        // and not to opening it.
        kit.Actions.Add(T(("type", "Popup"), ("id", open), ("autostart", false), ("scene", popup),
            ("relations", L(PageKit.Rel(cheer, "Start", "Complete")))));
        // The popup starts from the tap action's Complete port. Both later actions have autostart
        // off, so nothing opens before the button is tapped.
        kit.Actions.Add(kit.TapAction(kit.NextId(), button, TapSound.Bell, Loc.Of("Let's play!", "Играем!"), PageKit.Rel(open, "Start", "Complete")));
    }

    /// <summary>
    /// Draws round the origin, with the card reaching 100 units each way. The shadow goes first and
    /// sits lower, so that only its right and bottom rims show past the card.
    /// </summary>
    static void DrawPlayIcon(SKCanvas c, bool puzzle)
    {
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
        c.DrawRoundRect(new SKRect(-92, -82, 102, 112), 30, 30, shadow);
        using var card = Art.Paint.Fill(new SKColor(255, 250, 235));
        c.DrawRoundRect(new SKRect(-100, -100, 100, 100), 30, 30, card);
        using var border = Art.Paint.Stroke(new SKColor(90, 70, 110), 8);
        c.DrawRoundRect(new SKRect(-100, -100, 100, 100), 30, 30, border);
        if (puzzle)
        {
            using var piece = Art.Paint.Fill(new SKColor(90, 160, 225));
            c.DrawRect(new SKRect(-55, -35, 35, 55), piece);
            // The knobs' centres lie 17 units outside the square and their radius is 22, so they
            // overlap it by 5 and, in the same paint, merge into one piece.
            c.DrawCircle(-10, -52, 22, piece);
            c.DrawCircle(52, 10, 22, piece);
        }
        else
        {
            using var back = Art.Paint.Fill(new SKColor(225, 150, 60));
            using var front = Art.Paint.Fill(SKColors.White);
            using var edge = Art.Paint.Stroke(new SKColor(90, 70, 110), 5);
            // Rotation turns about the origin and adds up, so each card has its own Save and
            // Restore; without them the second card would stand at -2 degrees instead of 10.
            c.Save();
            c.RotateDegrees(-12);
            c.DrawRoundRect(new SKRect(-70, -55, -5, 35), 10, 10, back);
            c.DrawRoundRect(new SKRect(-70, -55, -5, 35), 10, 10, edge);
            c.Restore();
            c.Save();
            c.RotateDegrees(10);
            c.DrawRoundRect(new SKRect(5, -45, 70, 45), 10, 10, front);
            c.DrawRoundRect(new SKRect(5, -45, 70, 45), 10, 10, edge);
            c.Restore();
            // Drawn after the Restore, so the owl stands upright. The front card's centre (37.5,
            // 0) moves to about (37, 6.5) when turned by 10 degrees, which is why the owl sits
            // near there.
            Characters.Draw(c, Hero.Owl, 37, 5, 55);
        }
    }

    // ---- the popup scenes

    static OrderedHashtable CloseButton(PageKit kit) =>
        kit.Button("Close", "POPUP_CLOSE", kit.Icon(UiIcon.Exit), 1290, 70, 90, 90, 20, anchored: true);

    static OrderedHashtable JigsawScene(PageKit kit, int index)
    {
        var (type, columns, rows, around, seed) = Puzzles[index];
        float s = kit.Variant.Scale() * 0.5f;
        // The cut is made up front, because the scene needs the atlas count as well as the bytes.
        var cut = JigsawCutter.Cut(columns, rows, seed);
        string data = kit.File("jigsaw/" + type + "/data", ".bor", () => cut.Data, "jigsaw:" + type + ":" + columns + "x" + rows + ":data");
        for (int i = 0; i < cut.Atlases.Count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. The copy keeps this
            // atlas's own index, even if the callback runs after the loop has moved on.
            int slot = i;
            kit.File("jigsaw/" + type + "/" + i, ".png", () => cut.Atlases[slot], "jigsaw:" + type + ":" + columns + "x" + rows + ":atlas" + i);
        }
        // The key string includes the scale, so variants of different scale do not share one key
        // for pictures of different size.
        string picture = kit.File("jigsaw_" + type, ".jpg", () =>
        {
            using var bmp = JigsawCutter.Picture(PuzzlePicture(index), s);
            return Pictures.Encode(bmp, ImageKind.Jpeg, 88);
        }, "jigsaw:" + type + ":picture:" + s);
        // The scene table carries no path to the data file, only jigsaw_type and
        // jigsaw_atlas_count, so the returned name is not needed further on.
        _ = data;
        // the page behind the board, under the picture's layer
        string backdrop = kit.Picture("jigsaw_backdrop_" + type, PictureSpec.Of(index == 0 ? Backdrop.Meadow : Backdrop.Sea, 4030 + index), ImageKind.Jpeg);
        var nodes = new List<object?> { kit.Camera(new Color32(250, 245, 230, 255)), kit.Quad("Backdrop", backdrop, 683, 384, Pictures.PAGE_W, Pictures.PAGE_H, 0), CloseButton(kit) };
        // The id must come from the same "jigsaw-" name that the page gives to OpenGame. The two
        // layouts differ in three values, all taken from the row's PlaceAround flag.
        return T(("name", "Jigsaw " + type), ("id", kit.SceneId("jigsaw-" + type)), ("type", "popup"), ("popup", "jigsaw"),
            ("fullscreen", true), ("jigsaw_type", type), ("jigsaw_atlas_count", cut.Atlases.Count), ("image", picture),
            ("place_around", around), ("background_opacity", around ? 0.9f : 0.3f), ("padding", 0f),
            // the frame puzzle shows its picture washed out to white, a harder hint
            ("background_mode", around ? "white" : "default"),
            ("pick_audio", Pick(kit)), ("match_audio", Chime(kit)), ("rotation_audio", Miss(kit)),
            ("nodes", nodes), ("actions", L()));
    }

    internal static OrderedHashtable CardScene(PageKit kit, int index)
    {
        var (name, columns, rows, win) = CardGames[index];
        float s = kit.Variant.Scale() * 0.5f;
        // Cards keep a 3 to 4 shape, which CardPicture relies on; at a variant scale of 1 they are
        // 150 × 200 pixels.
        int cw = (int)(300 * s), ch = (int)(400 * s);
        string back = kit.File("card_back", ".png", () => CardPicture(cw, ch, null), "card:back:" + cw);
        // One entry stands for a pair, so 4 × 3 cells need 6 pictures and 4 × 2 need 4. The
        // division rounds down, so a grid must have an even number of cells.
        int pictures = columns * rows / 2;
        var cards = new List<object?>();
        for (int i = 0; i < pictures; i++)
        {
            // The modulo keeps a larger grid inside the array, but from the seventh picture on
            // heroes would repeat and two pairs would look alike.
            var hero = CardHeroes[i % CardHeroes.Length];
            // The file is named after the hero and not the game, so both games ask for the same
            // owl card; the face must therefore not depend on the game.
            string front = kit.File("card_" + hero.ToString().ToLowerInvariant(), ".png", () => CardPicture(cw, ch, hero), "card:" + hero + ":" + cw);
            // Owl is marked as winning in both games; what differs between them is the
            // win_condition value passed below.
            cards.Add(T(("image", front), ("winning", hero == Hero.Owl)));
        }
        string background = kit.Picture("cards_background_" + name, PictureSpec.Of(index == 0 ? Backdrop.Garden : Backdrop.Night, 4020 + index), ImageKind.Jpeg);
        var nodes = new List<object?> { kit.Camera(new Color32(250, 245, 230, 255)), CloseButton(kit) };
        return T(("name", "Cards " + name), ("id", kit.SceneId("cards-" + name)), ("type", "popup"), ("popup", "match_game"),
            ("fullscreen", true), ("columns", columns), ("rows", rows), ("padding", 1), ("win_condition", win),
            ("image", background), ("card_backside", back), ("cards", cards),
            ("match_audio", Chime(kit)), ("victory_audio", Fanfare(kit)), ("rotation_audio", Turn(kit)),
            ("nodes", nodes), ("actions", L()));
    }

    /// <summary>A card: the common back (a pattern) or a friend on a light face.</summary>
    static byte[] CardPicture(int w, int h, Hero? hero)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // The card is drawn in units of 300 × 400 and scaled by width alone, so a height that
            // is not 4/3 of the width would cut the drawing off or leave a gap below it.
            float k = w / 300f;
            c.Scale(k);
            var rect = new SKRect(6, 6, 294, 394);
            if (hero == null)
            {
                using var fill = Art.Paint.Linear(new SKPoint(0, 0), new SKPoint(300, 400), new SKColor(90, 110, 200), new SKColor(150, 90, 190));
                c.DrawRoundRect(rect, 28, 28, fill);
                using var dots = Art.Paint.Fill(new SKColor(255, 255, 255, 70));
                // Rows run from y = 40 to 376. The integer y / 48 goes 0, 1, 2 and so on, so odd
                // rows shift by 24: they start at x = 60 instead of 36, which staggers the dots.
                for (int y = 40; y < 400; y += 48)
                    for (int x = 36 + (y / 48 % 2) * 24; x < 290; x += 48) c.DrawCircle(x, y, 9, dots);
                using var star = Art.Paint.Fill(new SKColor(255, 215, 80));
                Props.Draw(c, Prop.Star, 150, 200, 110, 3, new SKColor(255, 215, 80), glow: false);
            }
            else
            {
                using var fill = Art.Paint.Fill(new SKColor(255, 250, 236));
                c.DrawRoundRect(rect, 28, 28, fill);
                Characters.Draw(c, hero.Value, 150, 215, 190);
            }
            // The outline comes last to cover the rim of the fill. Half of its 8 units falls
            // outside the rectangle, reaching from 2 to 298 across, so the 6 unit margin keeps it
            // from being clipped.
            using var edge = Art.Paint.Stroke(new SKColor(80, 60, 100), 8);
            c.DrawRoundRect(rect, 28, 28, edge);
        }
        // PNG keeps the transparent corners outside the rounded card, which JPEG could not. The
        // canvas is already disposed here, so drawing is finished before the bitmap is read.
        return Pictures.Encode(bmp, ImageKind.Png);
    }
}
