using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The picture-restore and maze games in the real window: real clicks turn every piece back and the game
/// completes; real drags swap the pieces back and that game completes; a real drag leads Bunny through the maze
/// to the apple and the popup closes.
/// </summary>
[Collection("gallery")]
public class PuzzleGameWindowTests
{
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public PuzzleGameWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>How much smaller a (not full-screen) popup shows its scene than a page.</summary>
    static readonly float PopupScale = BookPlayer.Components.CameraComponent.DEFAULT_ZOOM / BookPlayer.Components.CameraComponent.POPUP_ZOOM;

    static void WithGame(int bookId, Action<BookApp, string, string> play) =>
        BookApp.OnPage(DemoBooks.Books.First(b => b.Id == bookId), "puzzle", 1, W, H, play);

    static void MoveIn(string window, (int X, int Y) at) =>
        RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    static void Click(string window, (int X, int Y) at)
    {
        MoveIn(window, at);
        Thread.Sleep(80);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(60);
        RunTool("xdotool", "mouseup", "1");
    }

    /// <summary>The window pixel of a pipe cell's centre: the board is centred in the popup, 1024 × 768 board units filling its frame.</summary>
    static (int X, int Y) PipeCell(int column, int row)
    {
        int w = (int)(1024 * PuzzleGames.PIPE_SCALE), h = (int)(768 * PuzzleGames.PIPE_SCALE);
        int cw = w / PuzzleGames.COLUMNS, ch = h / PuzzleGames.ROWS;
        float x = (column + 0.5f) * cw - w / 2f, y = (row + 0.5f) * ch - h / 2f;
        float px = H / 768f * PopupScale;
        return ((int)MathF.Round(W / 2f + x * px), (int)MathF.Round(H / 2f - y * px));
    }

    static bool Cream((byte R, byte G, byte B) c) => c.R > 235 && c.G > 230 && c.B > 200 && c.B < 240;

    [Fact]
    public void Real_clicks_turn_every_piece_back_and_the_picture_game_completes()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        WithGame(PuzzleGames.PIPE_ROTATE_ID, (app, window, shot) =>
        {
            Assert.True(app.WaitFor("pieces to put back"), string.Join("\n", app.Lines));
            var board = Settled(window, shot);
            // the popup's frame shows beside the board
            var cell0 = PipeCell(0, 0);
            var frame = (X: cell0.X - (PipeCell(1, 0).X - cell0.X), cell0.Y);
            var beside = PixelAt(board, frame.X, frame.Y);
            output.WriteLine($"beside the board {beside}");
            Assert.True(Cream(beside), "no popup around the board: " + beside);

            TurnEveryPieceBack(app, window);
            Assert.True(app.WaitFor("Pipe: the picture is whole", 5000), string.Join("\n", app.Lines));
            // after the victory tune the popup closes and the page is back
            Assert.True(Until(8, () => !Cream(PixelAt(Grab(window, shot), frame.X, frame.Y))), "the popup stayed open");
        });
    }

    /// <summary>Taps every loose piece of the rotate game until the log says it is in place.</summary>
    static void TurnEveryPieceBack(BookApp app, string window)
    {
        var fixedCells = PuzzleGames.RotateEmpty.ToHashSet();
        for (int cell = 1; cell <= PuzzleGames.COLUMNS * PuzzleGames.ROWS; cell++)
        {
            if (fixedCells.Contains(cell)) continue;
            var at = PipeCell((cell - 1) % PuzzleGames.COLUMNS, (cell - 1) / PuzzleGames.COLUMNS);
            string placed = "Pipe: piece " + cell + " in place";
            for (int tap = 0; tap < 3 && !app.Lines.Any(l => l.EndsWith(placed, StringComparison.Ordinal)); tap++)
            {
                Click(window, at);
                app.WaitFor(placed, 900);
            }
            Assert.True(app.WaitFor(placed, 2000), $"piece {cell} never came right:\n" + string.Join("\n", app.Lines));
        }
    }

    /// <summary>Amplitude of one note (MIDI number) in a stretch of the recording (Goertzel).</summary>
    static double Note(float[] s, int from, int count, int midi) =>
        SoundMatch.Amplitude(s, from, count, 440 * Math.Pow(2, (midi - 69) / 12.0));

    [Fact]
    public void The_whole_picture_stays_while_its_victory_tune_plays_to_the_end()
    {
        if ((SkipReason() ?? SinkRecorder.Unavailable()) is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var recorder = SinkRecorder.Start();
        WithGame(PuzzleGames.PIPE_ROTATE_ID, (app, window, shot) =>
        {
            Assert.True(app.WaitFor("pieces to put back", 20_000), string.Join("\n", app.Lines));
            var cell0 = PipeCell(0, 0);
            var frame = (X: cell0.X - (PipeCell(1, 0).X - cell0.X), cell0.Y);
            TurnEveryPieceBack(app, window);
            Assert.True(app.WaitFor("Pipe: the picture is whole", 5000), string.Join("\n", app.Lines));
            int wholeAt = recorder.Count;
            // the tune's last note (MIDI 84) sounds from 0.42 s on; the popup is still there when it has sounded
            Assert.True(Until(10, () => recorder.Count > wholeAt + SinkRecorder.Rate * 8 / 10), "the sink stopped recording");
            var during = Grab(window, shot);
            Assert.True(Cream(PixelAt(during, frame.X, frame.Y)), "the popup closed before its victory tune ended");
            Assert.True(Until(8, () => !Cream(PixelAt(Grab(window, shot), frame.X, frame.Y))), "the popup stayed open after its tune");
            var heard = recorder.Snapshot();
            int second = SinkRecorder.Rate;
            // E5 and G5 are the tune's own notes (the piece's bell is C6); the last note rings after the bell has faded
            double middle = Note(heard, wholeAt, second / 2, 76) + Note(heard, wholeAt, second / 2, 79);
            double last = Note(heard, wholeAt + second / 2, second * 3 / 10, 84);
            double earlier = Note(heard, wholeAt - 2 * second, second / 2, 76) + Note(heard, wholeAt - 2 * second, second / 2, 79);
            output.WriteLine($"tune notes {middle:0.00000}, last note {last:0.00000}, before the win {earlier:0.00000}");
            Assert.True(middle > 0.002 && middle > 3 * earlier, $"the victory tune was not heard ({middle:0.00000} vs {earlier:0.00000})");
            Assert.True(last > 0.001, $"the tune's last note was cut ({last:0.00000})");
        });
    }

    [Fact]
    public void The_picture_board_slides_in_with_its_popup()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = Path.Combine(Path.GetTempPath(), $"pb-puzzle-slide-{Guid.NewGuid():N}");
        WithGame(PuzzleGames.PIPE_ROTATE_ID, (app, window, shot) =>
        {
            // the game opens a second after the page; record its opening
            using (var ffmpeg = StartRecording(window, folder, 2.5, 30)) ffmpeg.WaitForExit(20_000);
            Assert.True(app.WaitFor("pieces to put back"), string.Join("\n", app.Lines));
            // up a column through the board's right cells (clear of the page's house): the popup's cream panel ends below the board
            int x = PipeCell(PuzzleGames.COLUMNS - 1, 0).X;
            var edges = new List<(int Panel, int Board)>();
            foreach (var file in Directory.GetFiles(folder, "frame-*.png").Order())
            {
                var png = ReadPng(file);
                int y = png.Height - 1;
                while (y > 0 && !Cream(PixelAt(png, x, y))) y--;
                int panel = y;
                while (y > 0 && Cream(PixelAt(png, x, y))) y--;
                if (panel > 0 && y > 0 && panel - y > 4) edges.Add((panel, y));
            }
            // at rest: the place most frames show (the pieces start turning about a second after the slide)
            var rest = edges.GroupBy(e => e).OrderByDescending(g => g.Count()).First().Key;
            var sliding = edges.Where(e => Math.Abs(e.Panel - rest.Panel) > 4).ToList();
            output.WriteLine($"at rest {rest}; sliding: " + string.Join(" ", sliding));
            // a grab can catch a frame half drawn: most frames on the way, and at least two, keep the board's place in the panel
            int with = sliding.Count(e => Math.Abs(e.Panel - e.Board - (rest.Panel - rest.Board)) <= 3);
            Assert.True(with >= 2 && with * 3 >= sliding.Count * 2,
                $"the board did not move with the popup: {with} of {sliding.Count} frames on the way keep its place ({rest} at rest)");
        });
        Directory.Delete(folder, true);
    }

    /// <summary>The window pixel of a 1-based pipe cell number's centre.</summary>
    static (int X, int Y) PipeCellNumber(int cell) => PipeCell((cell - 1) % PuzzleGames.COLUMNS, (cell - 1) / PuzzleGames.COLUMNS);

    /// <summary>Which piece lies in each cell (1-based, cell by cell) by the last "Pipe: order" line after <paramref name="after"/> lines.</summary>
    static int[]? LastOrder(BookApp app, int after)
    {
        var lines = app.Lines.ToArray();
        for (int i = lines.Length - 1; i >= after; i--)
        {
            int at = lines[i].IndexOf("Pipe: order ", StringComparison.Ordinal);
            if (at >= 0) return lines[i][(at + 12)..].Split(' ').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        }
        return null;
    }

    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 36;

    /// <summary>The mean colour of a 21 × 21 patch: a piece moved to another cell may land a pixel off.</summary>
    static (byte R, byte G, byte B) Patch((int Width, int Height, byte[] Rgba) png, (int X, int Y) at)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -10; dy <= 10; dy++)
            for (int dx = -10; dx <= 10; dx++, n++)
            {
                var c = PixelAt(png, at.X + dx, at.Y + dy);
                r += c.R; g += c.G; b += c.B;
            }
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>A real drag: press, a few moves on the way, release.</summary>
    static void Drag(string window, (int X, int Y) from, (int X, int Y) to)
    {
        MoveIn(window, from);
        Thread.Sleep(80);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(60);
        for (int k = 1; k <= 6; k++)
        {
            MoveIn(window, (from.X + (to.X - from.X) * k / 6, from.Y + (to.Y - from.Y) * k / 6));
            Thread.Sleep(40);
        }
        Thread.Sleep(60);
        RunTool("xdotool", "mouseup", "1");
    }

    [Fact]
    public void Real_drags_swap_the_pieces_back_and_the_swap_game_completes()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        WithGame(PuzzleGames.PIPE_DRAG_ID, (app, window, shot) =>
        {
            Assert.True(app.WaitFor("Pipe: order", 15_000), string.Join("\n", app.Lines));
            var order = LastOrder(app, 0)!;
            int cells = PuzzleGames.COLUMNS * PuzzleGames.ROWS;
            Assert.Equal(cells, order.Length);
            var fixedCells = PuzzleGames.DragEmpty.ToHashSet();
            int Wrong(int[] o) => Enumerable.Range(1, cells).Count(c => !fixedCells.Contains(c) && o[c - 1] != c);
            Assert.True(Wrong(order) > 0, "the scramble left every piece in place");
            var before = Settled(window, shot);

            // a piece dropped off the board goes back to its cell
            int loose = Enumerable.Range(1, cells).First(c => !fixedCells.Contains(c) && order[c - 1] != c);
            int seen = app.Lines.Count;
            Drag(window, PipeCellNumber(loose), (W / 2, 12));
            Assert.True(app.WaitFor($"Pipe: piece {order[loose - 1]} goes back", 5000), string.Join("\n", app.Lines));
            Assert.True(Until(5, () => LastOrder(app, seen) != null), "the piece never settled:\n" + string.Join("\n", app.Lines));
            Assert.Equal(order, LastOrder(app, seen));
            var back = Settled(window, shot);
            var p = PipeCellNumber(loose);
            Assert.True(Near(Patch(before, p), Patch(back, p)), $"cell {loose} shows {Patch(back, p)}, was {Patch(before, p)}");

            // drag the right piece into each wrong cell until the picture is whole
            bool first = true;
            for (int target = 1; target <= cells; target++)
            {
                if (fixedCells.Contains(target) || order[target - 1] == target) continue;
                int from = Array.IndexOf(order, target) + 1;
                var shownBefore = first ? Grab(window, shot) : default;
                seen = app.Lines.Count;
                Drag(window, PipeCellNumber(from), PipeCellNumber(target));
                Assert.True(app.WaitFor($"Pipe: pieces {target} and {order[target - 1]} swapped", 5000), string.Join("\n", app.Lines));
                Assert.True(Until(5, () => LastOrder(app, seen) != null), "the pieces never settled:\n" + string.Join("\n", app.Lines));
                var next = LastOrder(app, seen)!;
                Assert.Equal(target, next[target - 1]);
                Assert.Equal(order[target - 1], next[from - 1]);
                if (first)
                {
                    // the two cells show each other's picture now
                    var shown = Settled(window, shot);
                    var a = PipeCellNumber(target);
                    var b = PipeCellNumber(from);
                    output.WriteLine($"cell {target}: {Patch(shownBefore, a)} -> {Patch(shown, a)}; cell {from}: {Patch(shownBefore, b)} -> {Patch(shown, b)}");
                    Assert.True(Near(Patch(shownBefore, b), Patch(shown, a)), "the dragged piece is not in its new cell");
                    Assert.True(Near(Patch(shownBefore, a), Patch(shown, b)), "the other piece is not in the dragged one's cell");
                    first = false;
                }
                order = next;
            }
            Assert.Equal(0, Wrong(order));
            Assert.True(app.WaitFor("Pipe: the picture is whole", 5000), string.Join("\n", app.Lines));
            var cell0 = PipeCell(0, 0);
            var frame = (X: cell0.X - (PipeCell(1, 0).X - cell0.X), cell0.Y);
            Assert.True(Until(8, () => !Cream(PixelAt(Grab(window, shot), frame.X, frame.Y))), "the popup stayed open");
        });
    }

    /// <summary>The window pixel of a maze cell's centre, as the maze popup shows it.</summary>
    static (int X, int Y) MazeCell(int index)
    {
        var (x, y) = PuzzleGames.CellOnScreen(index % PuzzleGames.MAZE_COLUMNS, index / PuzzleGames.MAZE_COLUMNS);
        float perDesign = H / 768f * PopupScale;
        return ((int)MathF.Round(W / 2f + (x - 683) * perDesign), (int)MathF.Round(H / 2f + (y - 384) * perDesign));
    }

    [Fact]
    public void A_real_drag_leads_bunny_through_the_maze_to_the_apple_and_the_game_completes()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        WithGame(PuzzleGames.MAZE_ID, (app, window, shot) =>
        {
            Assert.True(app.WaitFor("Maze: 16 x 12 cells"), string.Join("\n", app.Lines));
            var plan = PuzzleGames.Plan;
            var before = Settled(window, shot);
            // the maze picture: a path cell is sandy, a hedge cell dark green
            var hedge = Enumerable.Range(0, plan.Way.Length).First(i => !plan.Way[i] && i % PuzzleGames.MAZE_COLUMNS is > 0 and < 15 && i / PuzzleGames.MAZE_COLUMNS is > 0 and < 11);
            var sand = MazeCell(plan.Path[plan.Path.Length / 2]);
            var green = MazeCell(hedge);
            output.WriteLine($"path {PixelAt(before, sand.X, sand.Y)}, hedge {PixelAt(before, green.X, green.Y)}");
            Assert.True(PixelAt(before, sand.X, sand.Y).R > 200, "no sandy path where the maze should be");
            Assert.True(PixelAt(before, green.X, green.Y).G > PixelAt(before, green.X, green.Y).R + 30, "no hedge where the maze should be");

            // press on Bunny and walk the finger along the way to the apple, a little slower than Bunny runs
            MoveIn(window, MazeCell(plan.Path[0]));
            Thread.Sleep(150);
            RunTool("xdotool", "mousedown", "1");
            foreach (int cell in plan.Path.Skip(1))
            {
                var at = MazeCell(cell);
                MoveIn(window, at);
                Thread.Sleep(420);
            }
            bool won = app.WaitFor("Maze: the hero reached the goal", 15_000);
            RunTool("xdotool", "mouseup", "1");
            Assert.True(won, string.Join("\n", app.Lines));
            Assert.False(app.Lines.Any(l => l.Contains("caught", StringComparison.Ordinal)), "a hedgehog caught Bunny on the way");
            // the maze closes: the sandy path gives way to the page
            Assert.True(Until(8, () => PixelAt(Grab(window, shot), sand.X, sand.Y) != PixelAt(before, sand.X, sand.Y)), "the maze stayed open");
        });
    }
}
