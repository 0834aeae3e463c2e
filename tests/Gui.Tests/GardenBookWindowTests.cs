using System.Globalization;
using System.Numerics;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The Counting Garden in the real window: a contents tile opens its page, counting every apple opens the
/// well-done window and start again puts the apples back, the drawer's pause holds the page and go on lets it run,
/// the font buttons grow and shrink the page text, and the card game's pairs and win reach the page behind it.
/// </summary>
[Collection("gallery")]
public class GardenBookWindowTests
{
    const int W = 1280, H = 720;
    /// <summary>How much of the page a windowed popup shows its own design box at, around the centre.</summary>
    const float WINDOWED_POPUP = 0.77f;
    readonly ITestOutputHelper output;
    public GardenBookWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Opens page <paramref name="page"/> (1 = the contents page) and runs the body with the app, its window and a grab file.</summary>
    static void OnPage(int page, Action<BookApp, string, string> body) =>
        BookApp.OnPage(DemoBooks.Books.First(b => b.Id == GardenBooks.BOOK_ID), "garden", page, W, H, body, 60_000);

    static void MoveIn(string window, (int X, int Y) at) =>
        RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    static void ClickPx(string window, (int X, int Y) at)
    {
        MoveIn(window, at);
        Thread.Sleep(100);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(90);
        RunTool("xdotool", "mouseup", "1");
    }

    static void Click(string window, float x, float y, bool anchored = false) => ClickPx(window, DesignToWindow(x, y, W, H, anchored));

    /// <summary>A point of a windowed popup's own design box, as the page's design box sees it.</summary>
    static Vector2 InPopup(float x, float y) => new(683 + (x - 683) * WINDOWED_POPUP, 384 + (y - 384) * WINDOWED_POPUP);

    static (byte R, byte G, byte B) At((int Width, int Height, byte[] Rgba) png, float x, float y)
    {
        var (px, py) = DesignToWindow(x, y, W, H);
        return PixelAt(png, px, py);
    }

    /// <summary>Pixels that differ clearly between two grabs inside a design box (centre and size).</summary>
    static int ChangedIn((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, float x, float y, float w, float h)
    {
        var (x0, y0) = DesignToWindow(x - w / 2, y - h / 2, W, H);
        var (x1, y1) = DesignToWindow(x + w / 2, y + h / 2, W, H);
        int n = 0;
        for (int py = Math.Max(0, y0); py < Math.Min(a.Height, y1); py++)
            for (int px = Math.Max(0, x0); px < Math.Min(a.Width, x1); px++)
            {
                int i = (py * a.Width + px) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 48 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 48 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 48) n++;
            }
        return n;
    }

    /// <summary>Dark ink pixels inside a design box: the page text's letters.</summary>
    static int InkIn((int Width, int Height, byte[] Rgba) png, float left, float top, float right, float bottom)
    {
        var (x0, y0) = DesignToWindow(left, top, W, H);
        var (x1, y1) = DesignToWindow(right, bottom, W, H);
        int n = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                int i = (py * png.Width + px) * 4;
                if (png.Rgba[i] < 110 && png.Rgba[i + 1] < 110 && png.Rgba[i + 2] < 130) n++;
            }
        return n;
    }

    static bool IsRed((byte R, byte G, byte B) c) => c.R > 170 && c.G < 90 && c.B < 90;
    static bool IsBark((byte R, byte G, byte B) c) => c.R is > 95 and < 160 && c.G is > 55 and < 110 && c.B < 75;

    [Fact]
    public void A_tile_of_the_contents_page_opens_the_page_it_shows()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(1, (app, window, shot) =>
        {
            // the fly page's tree trunk stands where the contents page has grass
            var trunk = new Vector2(1100, 660);
            var before = Settled(window, shot);
            Assert.False(IsBark(At(before, trunk.X, trunk.Y)), "the contents page already shows the fly page's tree");
            var fly = GardenBooks.Tiles.Single(t => t.Page == GardenBooks.FLY);
            Click(window, fly.X, GardenBooks.TILE_Y);
            var after = UntilPicture(window, shot, 15, p => IsBark(At(p, trunk.X, trunk.Y)));
            Assert.True(IsBark(At(after, trunk.X, trunk.Y)), $"the fly tile did not open the fly page: {At(after, trunk.X, trunk.Y)}");
        });
    }

    [Fact]
    public void Counting_every_apple_opens_the_well_done_window_and_start_again_puts_the_apples_back()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(2, (app, window, shot) =>
        {
            // (the butterfly never rests on this page: grabs are waited for by what they show)
            // (the first picture is taken once the player's page banner and its dimming are gone: the count is compared with it)
            bool Undimmed((int Width, int Height, byte[] Rgba) p) => At(p, 683, 150) is { R: > 240, G: > 240, B: > 240 };
            var start = UntilPicture(window, shot, 10, p => Undimmed(p) && GardenBooks.Apples.All(a => IsRed(At(p, a.X, a.Y))));
            Assert.True(Undimmed(start), $"the page stays dimmed: {At(start, 683, 150)}");
            Assert.All(GardenBooks.Apples, a => Assert.True(IsRed(At(start, a.X, a.Y)), $"no apple at {a}"));
            foreach (var a in GardenBooks.Apples)
            {
                Click(window, a.X, a.Y);
                Assert.True(!IsRed(At(UntilPicture(window, shot, 5, p => !IsRed(At(p, a.X, a.Y))), a.X, a.Y)), $"the apple at {a} was not picked");
            }
            // the sixth makes six: the well-done window's card comes up over the page
            // (it slides in from the top: the OK button is pressed once it rests where the window settles)
            var card = InPopup(400, 400);
            var ok = InPopup(683, 640);
            bool Settled((int Width, int Height, byte[] Rgba) p) =>
                At(p, card.X, card.Y) is { R: > 240, G: > 235, B: > 200 and < 240 } && At(p, ok.X, ok.Y) is var b && b.G > b.R + 30 && b.G > b.B + 50;
            var done = UntilPicture(window, shot, 15, p => Settled(p) && Settled(Grab(window, shot)));
            Assert.True(Settled(done), $"no well-done window at rest: card {At(done, card.X, card.Y)}, OK {At(done, ok.X, ok.Y)}");
            Click(window, ok.X, ok.Y);
            UntilPicture(window, shot, 15, p => !(At(p, card.X, card.Y) is { R: > 240, G: > 235, B: > 200 and < 240 }));
            // start again: every apple is back on the tree and the basket's number is the first one again
            Click(window, GardenBooks.StartAgain.X, GardenBooks.StartAgain.Y);
            var again = UntilPicture(window, shot, 15, p => GardenBooks.Apples.All(a => IsRed(At(p, a.X, a.Y))));
            Assert.All(GardenBooks.Apples, a => Assert.True(IsRed(At(again, a.X, a.Y)), $"the apple at {a} did not come back"));
            int CountChanged((int Width, int Height, byte[] Rgba) p) => ChangedIn(start, p, GardenBooks.Count.X, GardenBooks.Count.Y, 200, 150);
            int countChanged = CountChanged(UntilPicture(window, shot, 5, p => CountChanged(p) < 40));
            output.WriteLine($"count box: {countChanged} pixels differ from the page's first picture");
            Assert.True(countChanged < 40, $"the basket still shows the old count ({countChanged} pixels differ)");
        });
    }

    [Fact]
    public void Pause_in_the_drawer_holds_the_page_and_go_on_lets_it_run_again()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(2, (app, window, shot) =>
        {
            // the butterfly flies to and fro above the basket
            var (bx, by, bw, bh) = (GardenBooks.Butterfly.X + 130, GardenBooks.Butterfly.Y - 30, 400f, 140f);
            bool Flies((int Width, int Height, byte[] Rgba) from, double seconds) =>
                Until(seconds, () => ChangedIn(from, Grab(window, shot), bx, by, bw, bh) > 150);
            Assert.True(Flies(Grab(window, shot), 6), "the butterfly does not fly");

            var tab = GardenBooks.DrawerTab;
            float Slot(int slot) => tab.Y + slot * GardenBooks.DRAWER_STEP;
            var closed = Grab(window, shot);
            Click(window, tab.X, tab.Y, anchored: true);
            // the drawer comes down: the pause button stands in the third slot
            var open = UntilPicture(window, shot, 5, p => ChangedIn(closed, p, tab.X, Slot(2), 60, 60) > 300);
            Assert.True(ChangedIn(closed, open, tab.X, Slot(2), 60, 60) > 300, "the drawer did not open");
            // and stops with the tab at the drawer's foot
            float foot = tab.Y + GardenBooks.DRAWER_SLOTS * GardenBooks.DRAWER_STEP;
            Assert.True(ChangedIn(closed, UntilPicture(window, shot, 5, p => ChangedIn(closed, p, tab.X, foot, 60, 60) > 300), tab.X, foot, 60, 60) > 300,
                "the drawer did not come all the way down");
            Click(window, tab.X, Slot(2), anchored: true);
            var held = Settled(window, shot, 6);
            Assert.False(Flies(held, 2), "the butterfly flies on while the page is paused");

            Click(window, tab.X, Slot(2), anchored: true);
            Assert.True(Flies(Grab(window, shot), 6), "go on did not let the butterfly fly again");
        });
    }

    [Fact]
    public void The_font_buttons_grow_and_shrink_the_page_text()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(1, (app, window, shot) =>
        {
            var panel = BookBuilder.TextPanel;
            // the letters, without the buttons' band at the right and below the title bar the test scene shows at the top
            int Ink((int Width, int Height, byte[] Rgba) p) =>
                InkIn(p, panel.X - panel.Z / 2 + 10, 72, panel.X + panel.Z / 2 - 80, panel.Y + panel.W / 2 - 10);
            var c = new Vector2(panel.X, panel.Y);
            var before = Settled(window, shot);
            int small = Ink(before);
            for (int i = 0; i < 3; i++)
            {
                Click(window, c.X + GardenBooks.FontBigger.X, c.Y + GardenBooks.FontBigger.Y);
                Thread.Sleep(150);
            }
            var bigger = UntilPicture(window, shot, 10, p => Ink(p) > small * 1.2);
            int big = Ink(bigger);
            for (int i = 0; i < 3; i++)
            {
                Click(window, c.X + GardenBooks.FontSmaller.X, c.Y + GardenBooks.FontSmaller.Y);
                Thread.Sleep(150);
            }
            var smaller = UntilPicture(window, shot, 10, p => Ink(p) < big * 0.9);
            int back = Ink(smaller);
            output.WriteLine($"ink: {small} at first, {big} after three taps on bigger, {back} after three on smaller");
            Assert.True(big > small * 1.2, $"the bigger button did not grow the text ({small} -> {big})");
            Assert.True(back < big * 0.9 && Math.Abs(back - small) < small * 0.15, $"the smaller button did not bring the text back ({big} -> {back}, first {small})");
        });
    }

    [Fact]
    public void The_card_games_pairs_bloom_the_pages_flowers_and_its_win_lights_the_sun()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(6, (app, window, shot) =>
        {
            string Log() => string.Join("\n", app.Lines.TakeLast(30));
            var page = Settled(window, shot);
            int Bloomed((int Width, int Height, byte[] Rgba) p, int i) => ChangedIn(page, p, GardenBooks.FlowerX(i), GardenBooks.FLOWER_Y - 40, 90, 100);
            int Glow((int Width, int Height, byte[] Rgba) p) => ChangedIn(page, p, GardenBooks.Sun.X, GardenBooks.Sun.Y, 230, 230);

            List<Vector2[]> Open()
            {
                int ready = app.Lines.Count(l => l.Contains("Match game: ready", StringComparison.Ordinal));
                for (int i = 0; i < 5 && app.Lines.Count(l => l.Contains("Match game: ready", StringComparison.Ordinal)) == ready; i++)
                {
                    Click(window, GardenBooks.PlayCards.X, GardenBooks.PlayCards.Y);
                    Until(5, () => app.Lines.Count(l => l.Contains("Match game: ready", StringComparison.Ordinal)) > ready);
                }
                var line = app.Lines.Last(l => l.Contains("Match game: ready", StringComparison.Ordinal));
                return line[(line.IndexOf("cards:", StringComparison.Ordinal) + 6)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(e => e.Split('@', ','))
                    .Select(p => (Index: p[0], At: new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture))))
                    .GroupBy(c => c.Index).Select(g => g.Select(c => c.At).ToArray()).ToList();
            }
            void Take(Vector2[] pair)
            {
                int turns = app.Lines.Count(l => l.Contains("Match game: your turn", StringComparison.Ordinal) || l.Contains("Match game: won", StringComparison.Ordinal));
                ClickPx(window, ((int)pair[0].X, (int)pair[0].Y));
                Thread.Sleep(150);
                ClickPx(window, ((int)pair[1].X, (int)pair[1].Y));
                Assert.True(Until(10, () => app.Lines.Count(l => l.Contains("Match game: your turn", StringComparison.Ordinal) || l.Contains("Match game: won", StringComparison.Ordinal)) > turns),
                    "a pair was not taken:\n" + Log());
            }

            // three pairs of six, then the game is closed: half way, the first two flowers are out and the sun is plain
            var pairs = Open();
            Assert.Equal(6, pairs.Count);
            foreach (var pair in pairs.Take(3)) Take(pair);
            Click(window, 1290, 70, anchored: true);
            var half = UntilPicture(window, shot, 15, p => Bloomed(p, 1) > 300);
            half = Settled(window, shot);
            var counts = Enumerable.Range(0, 5).Select(i => Bloomed(half, i)).ToArray();
            output.WriteLine($"after three pairs: flowers {string.Join(", ", counts)}, sun {Glow(half)}");
            Assert.True(counts[0] > 300 && counts[1] > 300, "the first two flowers did not bloom at half way:\n" + Log());
            Assert.True(counts[2] < 50 && counts[3] < 50 && counts[4] < 50, "flowers bloomed before their share of the pairs was found");
            Assert.False(app.Lines.Any(l => l.Contains("Popup: scene", StringComparison.Ordinal) && l.Contains("won", StringComparison.Ordinal)), "a closed game counted as won");

            // a whole game: every flower is out, the page's sun glows and the page's own script closes the game
            foreach (var pair in Open()) Take(pair);
            Assert.True(app.WaitFor("Match game: won", 10_000), "the game was not won:\n" + Log());
            // the sun's glow swells and fades: wait for it to show with every flower
            var end = UntilPicture(window, shot, 20, p => Enumerable.Range(0, 5).All(i => Bloomed(p, i) > 300) && Glow(p) > 300);
            counts = Enumerable.Range(0, 5).Select(i => Bloomed(end, i)).ToArray();
            output.WriteLine($"after the win: flowers {string.Join(", ", counts)}, sun {Glow(end)}");
            Assert.All(counts, n => Assert.True(n > 300, "a flower did not bloom after the win: " + string.Join(", ", counts)));
            Assert.True(Glow(end) > 300, $"the sun does not glow after the win ({Glow(end)})");
        });
    }
    /// <summary>Which friend stands at a place of the line-up, by the colour of its middle.</summary>
    static ContentKit.Art.Hero? FriendAt((int Width, int Height, byte[] Rgba) png, float x)
    {
        var c = At(png, x, GardenBooks.FRIENDS_Y);
        if (c.R > 235 && c.G > 235 && c.B > 230) return ContentKit.Art.Hero.Bunny;
        if (c.R is > 150 and < 210 && c.G is > 95 and < 150 && c.B < 120) return ContentKit.Art.Hero.Bear;
        if (c.B > 230 && c.R is > 110 and < 180 && c.G is > 170 and < 230) return ContentKit.Art.Hero.Bird;
        return null;
    }

    [Fact]
    public void Tapping_the_friends_smallest_first_lights_the_star_and_a_wrong_tap_does_not()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(4, (app, window, shot) =>
        {
            var places = GardenBooks.Friends.Select(f => f.X).ToArray();
            Dictionary<ContentKit.Art.Hero, float> Where((int Width, int Height, byte[] Rgba) p) =>
                places.Where(x => FriendAt(p, x) != null).ToDictionary(x => FriendAt(p, x)!.Value, x => x);
            var star = new Vector2(1080, 290);
            var page = UntilPicture(window, shot, 10, p => Where(p).Count == 3);
            var at = Where(page);
            Assert.True(at.Count == 3, "the three friends are not in their places: " + string.Join(", ", places.Select(x => At(page, x, GardenBooks.FRIENDS_Y))));

            // the biggest first is wrong: the star stays plain (and the friends are mixed up again)
            Click(window, at[ContentKit.Art.Hero.Bear], GardenBooks.FRIENDS_Y);
            Assert.False(Until(2, () => ChangedIn(page, Grab(window, shot), star.X, star.Y, 160, 160) > 200), "a wrong tap lit the star");
            var mixed = Settled(window, shot, 6);
            at = Where(mixed);
            Assert.True(at.Count == 3, "the friends are not in their places after the mix");
            foreach (var hero in new[] { ContentKit.Art.Hero.Bird, ContentKit.Art.Hero.Bunny, ContentKit.Art.Hero.Bear })
            {
                Click(window, at[hero], GardenBooks.FRIENDS_Y);
                Thread.Sleep(400);
            }
            Assert.True(Until(6, () => ChangedIn(mixed, Grab(window, shot), star.X, star.Y, 160, 160) > 200), "the star did not light up after the friends were tapped in order");
        });
    }

    /// <summary>How much smaller a windowed popup shows its scene than a page.</summary>
    static readonly float PopupScale = BookPlayer.Components.CameraComponent.DEFAULT_ZOOM / BookPlayer.Components.CameraComponent.POPUP_ZOOM;

    static (int X, int Y) MazeCell(int index)
    {
        var (x, y) = PuzzleGames.CellOnScreen(index % PuzzleGames.MAZE_COLUMNS, index / PuzzleGames.MAZE_COLUMNS);
        float perDesign = H / 768f * PopupScale;
        return ((int)MathF.Round(W / 2f + (x - 683) * perDesign), (int)MathF.Round(H / 2f + (y - 384) * perDesign));
    }

    [Fact]
    public void Leading_bunny_through_the_maze_brings_out_the_pages_rainbow_and_the_page_closes_the_maze()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(6, (app, window, shot) =>
        {
            string Log() => string.Join("\n", app.Lines.TakeLast(30));
            var page = Settled(window, shot);
            // the top of the rainbow's arc, above the play buttons
            int Rainbow((int Width, int Height, byte[] Rgba) p) => ChangedIn(page, p, 683, 230, 300, 60);
            for (int i = 0; i < 5 && !app.Lines.Any(l => l.Contains("Maze: 16 x 12 cells", StringComparison.Ordinal)); i++)
            {
                Click(window, GardenBooks.PlayMaze.X, GardenBooks.PlayMaze.Y);
                Until(5, () => app.Lines.Any(l => l.Contains("Maze: 16 x 12 cells", StringComparison.Ordinal)));
            }
            Assert.True(app.WaitFor("Maze: 16 x 12 cells", 5_000), "the maze did not open:\n" + Log());
            var plan = PuzzleGames.Plan;
            var sand = MazeCell(plan.Path[plan.Path.Length / 2]);
            var open = UntilPicture(window, shot, 10, p => PixelAt(p, sand.X, sand.Y).R > 200);
            Assert.True(PixelAt(open, sand.X, sand.Y).R > 200, "no maze on the screen");

            MoveIn(window, MazeCell(plan.Path[0]));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            foreach (int cell in plan.Path.Skip(1))
            {
                MoveIn(window, MazeCell(cell));
                Thread.Sleep(420);
            }
            bool won = app.WaitFor("Maze: the hero reached the goal", 15_000);
            RunTool("xdotool", "mouseup", "1");
            Assert.True(won, "Bunny did not reach the apple:\n" + Log());
            // the page's script takes the win: the maze closes and the rainbow is out on the page
            var after = UntilPicture(window, shot, 15, p => PixelAt(p, sand.X, sand.Y) != PixelAt(open, sand.X, sand.Y) && Rainbow(p) > 1500);
            output.WriteLine($"rainbow: {Rainbow(after)} pixels changed");
            Assert.True(PixelAt(after, sand.X, sand.Y) != PixelAt(open, sand.X, sand.Y), "the maze stayed open");
            Assert.True(Rainbow(after) > 1500, $"no rainbow on the page after the maze ({Rainbow(after)} pixels changed)");
        });
    }
    [Fact]
    public void The_garden_song_started_on_the_contents_page_plays_on_after_the_pages_are_turned()
    {
        if ((SkipReason() ?? SinkRecorder.Unavailable()) is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var recorder = SinkRecorder.Start();
        OnPage(1, (app, window, shot) =>
        {
            var notes = GardenBooks.SongNotes.Where(n => n > 0).Distinct().Select(n => 440 * Math.Pow(2, (n - 69) / 12.0)).ToArray();
            // tones the song never plays, for the voice and noise around them
            var others = new[] { 540.0, 730.0, 900.0 };
            int loop = (int)(GardenBooks.SongNotes.Length * 0.28 * SinkRecorder.Rate);
            (double Song, double Other) Heard()
            {
                var s = recorder.Snapshot();
                int from = s.Length - loop;
                return (notes.Sum(hz => SoundMatch.Amplitude(s, from, loop, hz)) / notes.Length, others.Sum(hz => SoundMatch.Amplitude(s, from, loop, hz)) / others.Length);
            }
            bool Song() => Heard() is var (song, other) && song > 0.002 && song > 4 * other;
            Assert.True(Until(20, Song), $"the garden song is not heard on the contents page ({Heard()})");
            // two real taps on the next arrow: the song is no page's own sound any more, it goes on
            // (a tap while the player is still busy with the last page is dropped: tap again until the page comes)
            bool Turn(Func<(int Width, int Height, byte[] Rgba), bool> arrived)
            {
                for (int i = 0; i < 4; i++)
                {
                    Click(window, HudLayout.Next.X, HudLayout.Next.Y, anchored: true);
                    if (arrived(UntilPicture(window, shot, 4, arrived))) return true;
                }
                return false;
            }
            var apple = GardenBooks.Apples[0];
            Assert.True(Turn(p => IsRed(At(p, apple.X, apple.Y))), "the counting page did not come");
            // the dice page's Bunny stands where the counting page has its tree
            Assert.True(Turn(p => At(p, 300, 380) is { R: > 230, G: > 230, B: > 225 }), "the dice page did not come");
            int turned = recorder.Count;
            Assert.True(Until(25, () => recorder.Count > turned + loop && Song()), $"the garden song stopped when the pages were turned ({Heard()})");
            output.WriteLine($"after the pages were turned: song {Heard().Song:0.00000}, other tones {Heard().Other:0.00000}");
        });
    }
}
