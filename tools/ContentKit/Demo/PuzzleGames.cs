using ContentKit.Sound;

namespace ContentKit.Demo;

/// <summary>
/// The picture-restore games (one turned piece by piece, one swapped by dragging) and the maze game, each a
/// book-game whose one page opens its game popup.
/// </summary>
public static class PuzzleGames
{
    public const int PIPE_ROTATE_ID = 410, PIPE_DRAG_ID = 411, MAZE_ID = 412;

    /// <summary>The rotate game's grid: 4 × 3 cells, the bottom-left one fixed, the middle top one also right upside down.</summary>
    public const int COLUMNS = 4, ROWS = 3;
    public static readonly int[] RotateEmpty = { 1 }, RotateReflected = { 10 };
    public static readonly int[] DragEmpty = { 6 }, DragReflected = { };
    /// <summary>Board scale of the pipe games: the 1024 × 768 picture at this size fits the popup frame at 16:9 and 4:3.</summary>
    public const float PIPE_SCALE = 0.7f;

    /// <summary>The maze grid and its cells (index = column + row × columns, row 0 at the bottom).</summary>
    public const int MAZE_COLUMNS = 16, MAZE_ROWS = 12;
    /// <summary>How much smaller than a page the maze popup's camera shows things, so the maze fits the popup frame.</summary>
    public const float MAZE_ZOOM = 1.2f;
    /// <summary>The play button of a game's page (design units): under the page text, over the figures' heads.</summary>
    public static readonly System.Numerics.Vector2 PlayButton = new(683, 262);
    /// <summary>Seconds after the page has come in before its game opens.</summary>
    public const float OPEN_DELAY = 1f;

    /// <summary>The close buttons of the popups (design units of the page box), clear of the boards at 16:9 and 4:3.</summary>
    public static readonly System.Numerics.Vector2 CloseButton = new(1095, 92), MazeCloseButton = new(1150, 60);

    [FeatureBooks]
    static IEnumerable<BookSource> Books()
    {
        yield return PipeBook(PIPE_ROTATE_ID, "mend-the-picture", false,
            Loc.Of("Mend the Picture", "Почини картинку"),
            Loc.Of("The picture fell apart! Tap the pieces to turn them until the picture is whole again.",
                "Картинка рассыпалась! Нажимай на кусочки, чтобы повернуть их, пока картинка не станет целой."),
            Loc.Of("Tap a piece to turn it. Make the picture whole!", "Нажми на кусочек, чтобы повернуть его. Собери картинку!"),
            PictureSpec.Of(Backdrop.Meadow, 4101, new PropSpot(Prop.House, 420, 470, 260, null),
                new Figure(Hero.Bunny, 760, 600, 250, false), new PropSpot(Prop.Rainbow, 1000, 260, 300, null)));
        yield return PipeBook(PIPE_DRAG_ID, "swap-the-pieces", true,
            Loc.Of("Swap the Pieces", "Поменяй кусочки"),
            Loc.Of("The pieces got mixed up! Drag a piece onto another to swap them and put the picture back together.",
                "Кусочки перепутались! Перетащи кусочек на другой, чтобы поменять их местами, и собери картинку."),
            Loc.Of("Drag a piece onto another to swap them!", "Перетащи кусочек на другой, чтобы поменять их местами!"),
            PictureSpec.Of(Backdrop.Sea, 4111, new PropSpot(Prop.Boat, 700, 430, 320, null),
                new Figure(Hero.Fish, 420, 600, 200, false), new PropSpot(Prop.Cloud, 1000, 180, 200, null)));
        yield return MazeBook();
    }

    static OrderedHashtable Rel(int action, string inPort, string outPort) => PageKit.Rel(action, inPort, outPort);

    static OrderedHashtable Sound(int id, string key) =>
        T(("type", "Audio"), ("id", id), ("autostart", false), ("audio", T(("key", key))));

    /// <summary>A game's one page: its picture, its text, and a popup that opens by itself and again on a tap of the play button.</summary>
    static PageSource GamePage(PictureSpec picture, Loc text, string popupName, Loc play)
    {
        return new PageSource(picture, text, Array.Empty<Tappable>(), "fade")
        {
            Extras = kit =>
            {
                // the game opens a moment after the page has come in, and again on a tap of the play button
                int again = kit.NextId(), tap = kit.NextId();
                kit.Actions.Add(T(("type", "Popup"), ("id", again), ("autostart", false), ("scene", kit.SceneId(popupName))));
                kit.Actions.Add(T(("type", "Timer"), ("id", kit.NextId()), ("autostart", true), ("time", OPEN_DELAY),
                    ("relations", L(Rel(again, "Start", "Complete")))));
                string key = kit.Label("play", kit.Text(play));
                var button = kit.Quad("Play", key, PlayButton.X, PlayButton.Y, 300, 96, 4);
                button["id"] = tap;
                kit.Nodes.Add(button);
                kit.Actions.Add(kit.TapAction(kit.NextId(), tap, TapSound.Pop, play, Rel(again, "Start", "Complete")));
            },
        };
    }

    static readonly Loc PlayAgain = Loc.Of("Play", "Играть");

    // ---------------------------------------------------------------- picture restore

    static BookSource PipeBook(int id, string name, bool draggable, Loc title, Loc description, Loc text, PictureSpec picture)
    {
        string popupName = "pipe-" + id;
        return new BookSource
        {
            Id = id, Name = name, Brand = "Gorvalen", Kind = "game", Order = id - 400, Accent = draggable ? "#3C9BD8" : "#E8823C",
            Title = title, Description = description,
            Cover = picture,
            Pages = new[] { GamePage(picture, text, popupName, PlayAgain) },
            ExtraScenes = kit => kit.Scenes.Add(PipeScene(kit, id, popupName, draggable, picture, draggable ? DragHint : TapHint)),
            ExtraScreens = new Action<SKCanvas, string>[] { (c, lang) => DrawPipeScreen(c, lang, draggable, picture) },
        };
    }

    /// <summary>What to do, in one line above the board.</summary>
    static readonly Loc TapHint = Loc.Of("Tap a piece to turn it!", "Нажми на кусочек, чтобы повернуть его!"),
        DragHint = Loc.Of("Drag a piece onto another!", "Перетащи кусочек на другой!");

    static OrderedHashtable PipeScene(PageKit kit, int bookId, string popupName, bool draggable, PictureSpec picture, Loc hint)
    {
        var nodes = new List<object?> { kit.Camera(C(250, 244, 230)) };
        string back = kit.Sprite("pipe_back", c =>
        {
            using var paint = new SKPaint { Color = new SKColor(255, 246, 225), IsAntialias = true };
            c.DrawRoundRect(new SKRect(-150, -150, 150, 150), 18, 18, paint);
        });
        nodes.Add(kit.Quad("Back", back, 683, 384, 1366 * 1.3f, 768 * 1.3f, 0));
        nodes.Add(kit.Button("Close", "POPUP_CLOSE", kit.Icon(UiIcon.Exit), CloseButton.X, CloseButton.Y, 64, 64, 10));
        // what to do, above the board: the page's own text lies under the popup
        nodes.Add(kit.TextNode("Hint", kit.Text(hint), 683, 58, 640, 72, 28, 3));

        string image = kit.File("pipe_picture", ".jpg", () =>
        {
            float s = kit.Variant.Scale();
            using var bmp = Pictures.Render(picture, (int)(1024 * s), (int)(768 * s));
            return Pictures.Encode(bmp, ImageKind.Jpeg, 88);
        }, $"pipe:{bookId}:{kit.Variant}");
        string victory = kit.Sound("pipe_victory", () => Synth.Melody(new[]
        {
            new Synth.Note(Synth.NoteHz(72), 0.14), new Synth.Note(Synth.NoteHz(76), 0.14),
            new Synth.Note(Synth.NoteHz(79), 0.14), new Synth.Note(Synth.NoteHz(84), 0.4),
        }));
        string match = kit.Sound("pipe_match", () => Synth.Bell(Synth.NoteHz(84), 0.35));
        string turn = kit.Sound("pipe_turn", () => Synth.Swish(bookId));

        return T(("name", "Pipe game"), ("id", kit.SceneId(popupName)), ("type", "popup"), ("popup", "pipe"),
            ("color", C(250, 244, 230)),
            ("image", image), ("victory_audio", victory), ("match_audio", match), ("rotation_audio", turn),
            ("scaleImg", PIPE_SCALE), ("width", 1024), ("height", 768), ("columns", COLUMNS), ("rows", ROWS),
            ("draggable", draggable),
            ("empty_cells", L((draggable ? DragEmpty : RotateEmpty).Cast<object?>().ToArray())),
            ("reflected_cells", L((draggable ? DragReflected : RotateReflected).Cast<object?>().ToArray())),
            ("nodes", nodes), ("actions", L()));
    }

    // ---------------------------------------------------------------- store screenshots of the games being played

    /// <summary>How much smaller than a page a (not full-screen) popup shows its scene.</summary>
    const float POPUP_SCALE = 14.5f / 17.5f;

    /// <summary>The page under the popup, dimmed as the player dims it.</summary>
    static void DrawDimmedPage(SKCanvas c, PictureSpec page)
    {
        Pictures.Paint(c, page, Pictures.PAGE_W, Pictures.PAGE_H);
        using var dim = Art.Paint.Fill(new SKColor(26, 20, 32, 160));
        c.DrawRect(-Pictures.PAGE_W, 0, Pictures.PAGE_W * 3, Pictures.PAGE_H, dim);
    }

    /// <summary>A popup scene's drawing at <paramref name="zoom"/>: its units round the page's middle, seen through the popup's frame.</summary>
    static void EnterPopup(SKCanvas c, float zoom)
    {
        c.Translate(683, 384);
        c.Scale(POPUP_SCALE / zoom);
        c.Translate(-683, -384);
        c.ClipRect(new SKRect(683 - 512 * zoom, 384 - 384 * zoom, 683 + 512 * zoom, 384 + 384 * zoom));
    }

    static void DrawHint(SKCanvas c, string text, SKRect box, float size)
    {
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 50), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            c.DrawRoundRect(new SKRoundRect(SKRect.Inflate(box, 2, 2), 16), shadow);
        using (var bg = Art.Paint.Fill(new SKColor(255, 255, 255, 235)))
            c.DrawRoundRect(new SKRoundRect(box, 16), bg);
        TextArt.DrawCentred(c, text, SKRect.Inflate(box, -12, -6), size, new SKColor(60, 45, 70), new SKColor(255, 255, 255), TextArt.Regular);
    }

    static void DrawCloseButton(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using (var fill = Art.Paint.Fill(colour)) c.DrawCircle(x, y, r, fill);
        using (var ring = Art.Paint.Stroke(SKColors.White, r * 0.14f)) c.DrawCircle(x, y, r * 0.86f, ring);
        using var cross = Art.Paint.Stroke(SKColors.White, r * 0.2f);
        cross.StrokeCap = SKStrokeCap.Round;
        float d = r * 0.38f;
        c.DrawLine(x - d, y - d, x + d, y + d, cross);
        c.DrawLine(x - d, y + d, x + d, y - d, cross);
    }

    /// <summary>A picture game being played: the pieces of the board turned (rotate mode) or mixed up (drag mode) in the popup's panel.</summary>
    static void DrawPipeScreen(SKCanvas c, string lang, bool draggable, PictureSpec picture)
    {
        DrawDimmedPage(c, picture);
        c.Save();
        EnterPopup(c, 1f);
        using (var cream = Art.Paint.Fill(new SKColor(255, 246, 225))) c.DrawRect(0, 0, Pictures.PAGE_W, Pictures.PAGE_H, cream);
        using var bmp = Pictures.Render(picture, 1024, 768);
        float w = (int)(1024 * PIPE_SCALE), h = (int)(768 * PIPE_SCALE), cw = (int)(w / COLUMNS), ch = (int)(h / ROWS);
        float left = 683 - w / 2, top = 384 - h / 2;
        // a fixed mix-up: turns for rotate mode, a shuffle of the loose cells for drag mode
        int[] turns = { 0, 1, 3, 2, 1, 0, 3, 1, 2, 2, 1, 3 };
        int[] places = { 4, 0, 7, 10, 1, 5, 11, 2, 9, 3, 8, 6 };
        var fixedCells = draggable ? DragEmpty : RotateEmpty;
        using var image = SKImage.FromBitmap(bmp);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        for (int i = 0; i < COLUMNS * ROWS; i++)
        {
            bool isFixed = fixedCells.Contains(i + 1), still = isFixed || (!draggable && turns[i] == 0);
            // a loose piece never lands on a fixed cell: it takes that cell's place in the shuffle instead
            int at = draggable && !isFixed ? places[i] : i;
            for (int hop = 0; draggable && !isFixed && fixedCells.Contains(at + 1) && hop < places.Length; hop++) at = places[at];
            int col = i % COLUMNS, row = i / COLUMNS, atCol = at % COLUMNS, atRow = at / COLUMNS;
            var src = new SKRect(col * 256, (ROWS - 1 - row) * 256, (col + 1) * 256, (ROWS - row) * 256);
            var dst = new SKRect(left + atCol * cw, top + (ROWS - 1 - atRow) * ch, left + (atCol + 1) * cw, top + (ROWS - atRow) * ch);
            c.Save();
            if (!draggable && !still) c.RotateDegrees(90 * turns[i], dst.MidX, dst.MidY);
            c.DrawImage(image, src, dst, sampling);
            c.Restore();
        }
        DrawHint(c, (draggable ? DragHint : TapHint).For(lang), new SKRect(683 - 320, 58 - 36, 683 + 320, 58 + 36), 28);
        DrawCloseButton(c, CloseButton.X, CloseButton.Y, 32, draggable ? new SKColor(60, 155, 216) : new SKColor(232, 130, 60));
        c.Restore();
    }

    /// <summary>The maze being played: Bunny on the way with the chick behind, the hedgehogs, the flowers and the apple, in the garden panel.</summary>
    static void DrawMazeScreen(SKCanvas c, string lang, PictureSpec page)
    {
        var plan = Plan;
        DrawDimmedPage(c, page);
        c.Save();
        EnterPopup(c, MAZE_ZOOM);
        c.Save();
        c.Translate(683 - MAZE_PANEL_W / 2, 384 - MAZE_PANEL_H / 2);
        DrawMazePanel(c, 1f);
        c.Restore();
        var (mw, mh) = MazeArea;
        c.Save();
        c.Translate(683 - mw / 2, 384 - mh / 2);
        c.Scale(mw / 1024f);
        DrawMaze(c, 1f);
        c.Restore();
        float cell = mw / MAZE_COLUMNS;
        (float X, float Y) At(int index) => (683 - mw / 2 + (index % MAZE_COLUMNS + 0.5f) * cell, 384 + mh / 2 - (index / MAZE_COLUMNS + 0.5f) * cell);
        float figure = cell * 2 / 3f;
        foreach (int f in plan.Flowers)
        {
            var p = At(f);
            Props.Draw(c, Prop.Flower, p.X, p.Y + figure * 0.4f, figure * 0.8f, f, glow: false);
        }
        var goal = At(plan.Goal);
        Props.Draw(c, Prop.Apple, goal.X, goal.Y, figure * 0.9f, 1, glow: false);
        var chick = At(plan.Path[4]);
        Characters.Draw(c, Hero.Bird, chick.X, chick.Y, figure * 0.8f);
        var bunny = At(plan.Path[6]);
        Characters.Draw(c, Hero.Bunny, bunny.X, bunny.Y, figure * 1.15f);
        foreach (var ground in plan.EnemyGrounds)
        {
            var p = At(ground[ground.Length / 2]);
            Characters.Draw(c, Hero.Hedgehog, p.X, p.Y, figure);
        }
        DrawHint(c, MazeHint.For(lang), new SKRect(683 - 380 * MAZE_ZOOM, 384 + (35 - 29 - 384) * MAZE_ZOOM, 683 + 380 * MAZE_ZOOM, 384 + (35 + 29 - 384) * MAZE_ZOOM), 26 * MAZE_ZOOM);
        DrawCloseButton(c, 683 + (MazeCloseButton.X - 683) * MAZE_ZOOM, 384 + (MazeCloseButton.Y - 384) * MAZE_ZOOM, 32 * MAZE_ZOOM, new SKColor(92, 184, 92));
        c.Restore();
    }

    // ---------------------------------------------------------------- maze

    /// <summary>The maze's corridors, start, goal, the solution path and the enemies' two hunting grounds.</summary>
    public sealed record MazePlan(bool[] Way, int Start, int Goal, int[] Path, int[][] EnemyGrounds, int[] Flowers);

    public static readonly MazePlan Plan = MakePlan();

    /// <summary>A maze carved from rooms on even cells, with a few loops, an enemy ground on each side away from the way to the goal.</summary>
    static MazePlan MakePlan()
    {
        int w = MAZE_COLUMNS, h = MAZE_ROWS;
        var way = new bool[w * h];
        var rnd = new Random(412);
        int rooms = 8, roomRows = 6;
        var seen = new bool[rooms * roomRows];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0] = true;
        way[0] = true;
        (int, int)[] dirs = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var options = dirs.Where(d => x + d.Item1 is >= 0 and < 8 && y + d.Item2 is >= 0 and < 6 && !seen[(x + d.Item1) + (y + d.Item2) * rooms]).ToArray();
            if (options.Length == 0)
            {
                stack.Pop();
                continue;
            }
            var (dx, dy) = options[rnd.Next(options.Length)];
            int nx = x + dx, ny = y + dy;
            seen[nx + ny * rooms] = true;
            way[(2 * x + dx) + (2 * y + dy) * w] = true;
            way[2 * nx + 2 * ny * w] = true;
            stack.Push((nx, ny));
        }
        // a few loops, so there is more than one way round
        for (int k = 0; k < 6; k++)
        {
            int x = rnd.Next(rooms - 1), y = rnd.Next(roomRows);
            way[(2 * x + 1) + 2 * y * w] = true;
        }
        int start = 0, goal = 14 + 10 * w;
        var path = Bfs(way, w, h, start, goal);
        var onPath = new HashSet<int>(path);
        bool FarFromPath(int i)
        {
            int c = i % w, r = i / w;
            for (int dc = -2; dc <= 2; dc++)
                for (int dr = -2; dr <= 2; dr++)
                {
                    int cc = c + dc, rr = r + dr;
                    if (cc >= 0 && cc < w && rr >= 0 && rr < h && onPath.Contains(cc + rr * w)) return false;
                }
            return true;
        }
        var free = Enumerable.Range(0, w * h).Where(i => way[i] && FarFromPath(i)).ToArray();
        var grounds = new[]
        {
            free.Where(i => i % w < 8).ToArray(),
            free.Where(i => i % w >= 8).ToArray(),
        };
        var flowers = new[] { path[path.Length / 3], path[2 * path.Length / 3] };
        return new MazePlan(way, start, goal, path, grounds, flowers);
    }

    static int[] Bfs(bool[] way, int w, int h, int from, int to)
    {
        var prev = Enumerable.Repeat(-1, w * h).ToArray();
        var queue = new Queue<int>();
        queue.Enqueue(from);
        prev[from] = from;
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            if (i == to) break;
            int c = i % w, r = i / w;
            foreach (var (nc, nr) in new[] { (c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1) })
            {
                if (nc < 0 || nr < 0 || nc >= w || nr >= h) continue;
                int n = nc + nr * w;
                if (!way[n] || prev[n] >= 0) continue;
                prev[n] = i;
                queue.Enqueue(n);
            }
        }
        var path = new List<int>();
        for (int i = to; i != from; i = prev[i]) path.Add(i);
        path.Add(from);
        path.Reverse();
        return path.ToArray();
    }

    /// <summary>Where a cell's centre shows on a 1366 × 768 page at the maze popup's zoom (design units, y down).</summary>
    public static (float X, float Y) CellOnScreen(int column, int row)
    {
        float cell = 1024f / MAZE_COLUMNS;
        float x = (column + 0.5f) * cell - 512, y = (row + 0.5f) * cell - 384;
        return (683 + x * 0.038f / BookBuilder.UNIT / MAZE_ZOOM, 384 - y * 0.038f / BookBuilder.UNIT / MAZE_ZOOM);
    }

    static readonly Loc MazeHint = Loc.Of("Lead Bunny to the apple. Mind the hedgehogs!", "Приведи Зайку к яблоку. Берегись ёжиков!");

    static BookSource MazeBook()
    {
        var cover = PictureSpec.Of(Backdrop.Garden, 4121, new PropSpot(Prop.Flower, 380, 600, 160, null),
            new Figure(Hero.Bunny, 683, 600, 250, false), new PropSpot(Prop.Apple, 1000, 600, 140, null));
        return new BookSource
        {
            Id = MAZE_ID, Name = "bunny-in-the-maze", Brand = "Gorvalen", Kind = "game", Order = 12, Accent = "#5CB85C",
            Title = Loc.Of("Bunny in the Maze", "Зайка в лабиринте"),
            Description = Loc.Of("Lead Bunny through the hedge maze to the carrot patch, and keep away from the grumpy hedgehogs!",
                "Проведи Зайку через лабиринт к грядке с морковкой и не попадайся сердитым ёжикам!"),
            Cover = cover,
            Pages = new[] { GamePage(cover, Loc.Of("Drag Bunny along the paths to the apple. Watch out for the hedgehogs!",
                "Веди Зайку пальчиком по дорожкам к яблоку. Берегись ёжиков!"), "maze", PlayAgain) },
            ExtraScenes = kit => kit.Scenes.Add(MazeScene(kit)),
            ExtraScreens = new Action<SKCanvas, string>[] { (c, lang) => DrawMazeScreen(c, lang, cover) },
        };
    }

    static void DrawMaze(SKCanvas c, float s)
    {
        var plan = Plan;
        float cell = 1024f / MAZE_COLUMNS * s;
        using var grass = new SKPaint { Color = new SKColor(86, 160, 78) };
        c.DrawRect(0, 0, 1024 * s, 768 * s, grass);
        using var hedge = new SKPaint { Color = new SKColor(52, 118, 56), IsAntialias = true };
        using var path = new SKPaint { Color = new SKColor(236, 214, 160), IsAntialias = true };
        for (int r = 0; r < MAZE_ROWS; r++)
            for (int col = 0; col < MAZE_COLUMNS; col++)
            {
                float x = col * cell, y = (MAZE_ROWS - 1 - r) * cell;
                if (plan.Way[col + r * MAZE_COLUMNS]) c.DrawRect(x - 1, y - 1, cell + 2, cell + 2, path);
                else c.DrawRoundRect(new SKRect(x + cell * 0.08f, y + cell * 0.08f, x + cell * 0.92f, y + cell * 0.92f), cell * 0.3f, cell * 0.3f, hedge);
            }
        // a soft frame of hedge round the edge
        using var frame = new SKPaint { Color = new SKColor(40, 96, 44), Style = SKPaintStyle.Stroke, StrokeWidth = 10 * s };
        c.DrawRect(5 * s, 5 * s, 1014 * s, 758 * s, frame);
    }

    /// <summary>The maze panel's size in the maze scene's design units: a little more than the popup's frame shows.</summary>
    public const float MAZE_PANEL_W = 1260, MAZE_PANEL_H = 950;

    /// <summary>The maze picture's size in the maze scene's design units.</summary>
    public static (float W, float H) MazeArea => (1024 * 0.038f / BookBuilder.UNIT, 768 * 0.038f / BookBuilder.UNIT);

    /// <summary>The maze's panel: a garden lawn with bushes and flowers round a wooden frame that holds the maze.</summary>
    static void DrawMazePanel(SKCanvas c, float s)
    {
        float w = MAZE_PANEL_W * s, h = MAZE_PANEL_H * s;
        using (var lawn = Art.Paint.Linear(new SKPoint(0, 0), new SKPoint(0, h), new SKColor(150, 206, 120), new SKColor(96, 170, 84)))
            c.DrawRect(0, 0, w, h, lawn);
        var rnd = new Random(4125);
        using (var blade = Art.Paint.Stroke(new SKColor(80, 150, 70, 150), 3 * s))
            for (int i = 0; i < 160; i++)
            {
                float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
                c.DrawLine(x, y, x - 4 * s, y - 12 * s, blade);
                c.DrawLine(x, y, x + 4 * s, y - 12 * s, blade);
            }
        var (mw, mh) = MazeArea;
        var maze = new SKRect((w - mw * s) / 2, (h - mh * s) / 2, (w + mw * s) / 2, (h + mh * s) / 2);
        // bushes down the sides and flowers along the top and bottom, in the lawn round the frame
        // the popup's frame shows 1024 × 768 page units of the panel, which are MAZE_ZOOM times as many of its own
        float inset = (MAZE_PANEL_W - 1024 * MAZE_ZOOM) / 2 * s;
        float side = (inset + maze.Left - 22 * s) / 2;
        for (int i = 0; i < 5; i++)
        {
            float y = maze.Top + (i + 0.85f) * maze.Height / 5.1f;
            Props.Draw(c, Prop.Bush, side, y, 70 * s, 20 + i, glow: false);
            Props.Draw(c, Prop.Bush, w - side, y, 70 * s, 40 + i, glow: false);
        }
        for (int i = 0; i < 9; i++)
        {
            float x = maze.Left + (i + 1) * maze.Width / 10;
            Props.Draw(c, Prop.Flower, x, h - (h - maze.Bottom) / 2 + 18 * s, 46 * s, 80 + i, glow: false);
        }
        // the wooden frame with its shadow
        var frame = SKRect.Inflate(maze, 16 * s, 16 * s);
        using (var shadow = new SKPaint { Color = new SKColor(30, 60, 20, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10 * s) })
            c.DrawRoundRect(SKRect.Inflate(frame, 6 * s, 6 * s), 26 * s, 26 * s, shadow);
        using (var wood = Art.Paint.Linear(new SKPoint(0, frame.Top), new SKPoint(0, frame.Bottom), new SKColor(196, 140, 84), new SKColor(150, 98, 56)))
            c.DrawRoundRect(frame, 22 * s, 22 * s, wood);
        using (var grain = Art.Paint.Stroke(new SKColor(120, 76, 42, 120), 2 * s))
            c.DrawRoundRect(SKRect.Inflate(frame, -7 * s, -7 * s), 16 * s, 16 * s, grain);
        using (var inner = Art.Paint.Fill(new SKColor(70, 50, 30)))
            c.DrawRect(SKRect.Inflate(maze, 2 * s, 2 * s), inner);
    }

    internal static OrderedHashtable MazeScene(PageKit kit)
    {
        var plan = Plan;
        var camera = kit.Camera(C(120, 180, 110));
        var cameraData = (OrderedHashtable)((OrderedHashtable)camera["components"]!)["camera"]!;
        cameraData["zoom"] = BookBuilder.CAMERA_ZOOM * MAZE_ZOOM;
        var nodes = new List<object?> { camera };
        var actions = new List<object?>();

        // the panel under the maze picture (which the player draws over order 0 and under the entities)
        string panel = kit.File("maze_panel", ".jpg", () =>
        {
            float s = kit.Variant.Scale();
            using var bmp = new SKBitmap((int)(MAZE_PANEL_W * s), (int)(MAZE_PANEL_H * s));
            using (var canvas = new SKCanvas(bmp)) DrawMazePanel(canvas, s);
            return Pictures.Encode(bmp, ImageKind.Jpeg, 88);
        }, $"maze-panel:{kit.Variant}");
        nodes.Add(kit.Quad("Panel", panel, 683, 384, MAZE_PANEL_W, MAZE_PANEL_H, 0));

        string image = kit.File("maze_picture", ".png", () =>
        {
            float s = kit.Variant.Scale();
            using var bmp = new SKBitmap((int)(1024 * s), (int)(768 * s));
            using (var canvas = new SKCanvas(bmp)) DrawMaze(canvas, s);
            return Pictures.Encode(bmp, ImageKind.Png);
        }, $"maze:{kit.Variant}");

        // sizes in design units of a page: one maze cell shows 64 × 0.038 local units wide
        float cellDesign = 64 * 0.038f / BookBuilder.UNIT;
        OrderedHashtable Entity(string name, string key, float size, int order, string type, bool trigger = false)
        {
            int id = kit.NextId();
            var node = kit.SpriteNode(id, name, key, 683, 384, size * cellDesign, order);
            var components = (OrderedHashtable)node["components"]!;
            components["maze_component"] = T(("type", type), ("is_trigger", trigger));
            nodes.Add(node);
            return node;
        }

        string bunny = kit.Sprite("maze_bunny", c => Characters.Draw(c, Hero.Bunny, 0, 0, 200));
        string hog = kit.Sprite("maze_hedgehog", c => Characters.Draw(c, Hero.Hedgehog, 0, 0, 200));
        string chick = kit.Sprite("maze_chick", c => Characters.Draw(c, Hero.Bird, 0, 0, 200));
        string apple = kit.Sprite("maze_apple", c => Props.Draw(c, Prop.Apple, 0, 0, 200, 1, glow: false));
        string flower = kit.Sprite("maze_flower", c => Props.Draw(c, Prop.Flower, 0, 100, 200, 1, glow: false));

        var goal = Entity("Apple", apple, 0.9f, 2, "solve");
        var flowers = Entity("Flower", flower, 0.8f, 2, "collision", trigger: true);
        var trail = Entity("Chick", chick, 0.8f, 3, "trail");
        var hero = Entity("Bunny", bunny, 1.15f, 5, "hero");
        var enemyA = Entity("Hedgehog A", hog, 1f, 4, "enemy");
        var enemyB = Entity("Hedgehog B", hog, 1f, 4, "enemy");

        var map = new OrderedHashtable
        {
            ["way"] = Enumerable.Range(0, plan.Way.Length).Where(i => plan.Way[i]).ToArray(),
            ["in"] = new[] { plan.Start },
            ["out"] = new[] { plan.Goal },
            [goal["id"]!] = new[] { plan.Goal },
            [flowers["id"]!] = plan.Flowers,
            [trail["id"]!] = new[] { plan.Start },
            [enemyA["id"]!] = plan.EnemyGrounds[0],
            [enemyB["id"]!] = plan.EnemyGrounds[1],
        };

        // sounds: a bell at the goal, a chirp at each flower, a bump when a hedgehog catches Bunny
        int bell = kit.NextId(), chirp = kit.NextId();
        actions.Add(Sound(bell, kit.TapSound(TapSound.Bell)));
        actions.Add(Sound(chirp, kit.TapSound(TapSound.Chirp)));
        actions.Add(T(("type", "MazeOnSolve"), ("id", kit.NextId()), ("autostart", true), ("object", goal["id"]),
            ("relations", L(Rel(bell, "Start", "In")))));
        actions.Add(T(("type", "MazeOnCollision"), ("id", kit.NextId()), ("autostart", true), ("object", flowers["id"]),
            ("relations", L(Rel(chirp, "Start", "In")))));

        // what to do, above the maze: the page's own text lies under the popup
        nodes.Add(kit.TextNode("Hint", kit.Text(MazeHint), 683, 384 + (35 - 384) * MAZE_ZOOM, 760 * MAZE_ZOOM, 58 * MAZE_ZOOM, (int)(26 * MAZE_ZOOM), 6));

        // the maze's camera shows the scene smaller: the button's place and size in the scene's own units
        nodes.Add(kit.Button("Close", "POPUP_CLOSE", kit.Icon(UiIcon.Exit), 683 + (MazeCloseButton.X - 683) * MAZE_ZOOM,
            384 + (MazeCloseButton.Y - 384) * MAZE_ZOOM, 64 * MAZE_ZOOM, 64 * MAZE_ZOOM, 10));

        return T(("name", "Maze game"), ("id", kit.SceneId("maze")), ("type", "popup"), ("popup", "maze"),
            ("color", C(120, 180, 110)), ("image", image), ("columns", MAZE_COLUMNS), ("rows", MAZE_ROWS), ("map", map),
            ("joystick", false), ("nodes", nodes), ("actions", actions));
    }
}
