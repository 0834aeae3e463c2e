/*
 * Runs the built app in its own process and plays two mini-games through it with a real pointer,
 * then checks the jigsaw data file in memory without a window. The window tests write a demo book
 * to a folder, open a page and tap its play button, and from then on learn the game's state from
 * the lines the app logs: where pieces or cards lie, what was placed, who won. Input goes out
 * through xdotool, so steps are spaced by sleeps and paced by waiting for new log lines. The data
 * tests cut a puzzle, decode it and pass it to the same check the jigsaw test uses.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BookPlayer.Popups.Jigsaw;
using ContentKit.Art;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The mini-game book-games in the real window: a jigsaw solved by dragging every piece to the place the data
/// file gives it, and a card game won by clicking its pairs, with the victory sound heard on the sink.
/// </summary>
[Collection("gallery")]
public class MiniGameWindowTests
{
    /// <summary>
    /// The window has the 16:9 shape of the 1920 × 1080 popup canvas, so both axes scale by 2/3 and
    /// no bars appear at the edges.
    /// </summary>
    const int W = 1280, H = 720;
    readonly ITestOutputHelper output;
    public MiniGameWindowTests(ITestOutputHelper output) { this.output = output; }

    static string BuildBook(int id) => WriteBook(DemoBooks.Books.First(b => b.Id == id), "games");

    /// <summary>
    /// Rounds to a whole pixel and formats without regard to the machine's culture, because the
    /// result becomes a command-line argument.
    /// </summary>
    static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    static void MoveIn(string window, Vector2 at) => RunTool("xdotool", "mousemove", "--window", window, I(at.X), I(at.Y));

    /// <summary>Presses, releases a frame later: the app polls the button once per frame.</summary>
    static void Click(string window, Vector2 at)
    {
        // The pointer is moved first and given 80 ms to be noticed, so the press lands at the new
        // position and not at the old one.
        MoveIn(window, at);
        Thread.Sleep(80);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(90);
        RunTool("xdotool", "mouseup", "1");
    }

    /// <summary>Opens page <paramref name="page"/> of the book and taps its play button; returns the app and its window.</summary>
    static (BookApp App, string Window) OpenGame(string folder, int page)
    {
        // The page number is a command-line argument here and is matched again in the log below,
        // so a tap is not sent before the page has been shown.
        var app = new BookApp("--book", folder, "--book-next", page.ToString(CultureInfo.InvariantCulture), "--size", $"{W}x{H}");
        Assert.True(app.WaitFor("showing Page " + page, 60_000), string.Join("\n", app.Lines));
        string window = WindowOf(app.Process.Id);
        RunTool("xdotool", "windowfocus", window);
        var (x, y) = DesignToWindow(MiniGameBooks.PlayButton.X, MiniGameBooks.PlayButton.Y, W, H);
        // the page may still be settling: tap until the game opens
        for (int i = 0; i < 6 && !app.Lines.Any(l => l.Contains("Jigsaw: waiting", StringComparison.Ordinal) || l.Contains("Match game: ready", StringComparison.Ordinal)); i++)
        {
            Click(window, new Vector2(x, y));
            // Waiting after a tap keeps the next one from landing in a game that is just opening.
            // If six taps open nothing the method still returns, and the caller's own wait for the
            // game's log line reports the failure.
            Until(4, () => app.Lines.Any(l => l.Contains("Jigsaw: waiting", StringComparison.Ordinal) || l.Contains("Match game: ready", StringComparison.Ordinal)));
        }
        return (app, window);
    }

    /// <summary>A board point (units from the board's centre, y up) in the window: the 1920 × 1080 popup canvas fits the window.</summary>
    static Vector2 BoardToWindow(float x, float y, float raise)
    {
        // The smaller ratio fits the whole canvas, here 2/3. Window y grows downwards, so board y
        // is subtracted: the point (-384, 256) with no raise lands at (640 - 256, 360 - 170.7),
        // about (384, 189).
        float s = MathF.Min(W / 1920f, H / 1080f);
        return new Vector2(W / 2f + x * s, H / 2f - (y + raise) * s);
    }

    /// <summary>
    /// Reads the tray's layout from a log line: after the word "waiting" come entries split by
    /// spaces, each a piece index and the window position of its centre.
    /// </summary>
    static List<(int Index, Vector2 At)> Waiting(string line) =>
        line[(line.IndexOf("waiting", StringComparison.Ordinal) + "waiting".Length)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e =>
            {
                // An entry such as "3@200,650" splits into "3", "200" and "650", giving piece 3 at
                // (200, 650).
                var parts = e.Split('@', ',');
                return (int.Parse(parts[0], CultureInfo.InvariantCulture),
                    new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)));
            }).ToList();

    /// <summary>
    /// Takes the first waiting piece from the newest tray line, looks up its place in the data file
    /// by its index, drags it there and repeats until as many drops have been confirmed as the file
    /// has pieces.
    /// </summary>
    [Fact]
    public void The_tray_jigsaw_is_solved_by_dragging_every_piece_onto_its_place()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook(MiniGameBooks.JIGSAW_BOOK_ID);
        var shot = Path.Combine(Path.GetTempPath(), $"pb-jigsaw-{Guid.NewGuid():N}.png");
        try
        {
            // the targets come from the puzzle's data file
            var data = (Hashtable)BOR.Decode(File.ReadAllBytes(Path.Combine(folder, "jigsaw", MiniGameBooks.Puzzles[0].Type, "data.bor")))!;
            var pieces = ((IList)data["pieces"]!).Cast<Hashtable>().ToList();
            // A null result means the check found nothing to object to; the second argument is the
            // number of atlases the file may refer to.
            Assert.Null(JigsawData.Check(data, 1));
            var (app, window) = OpenGame(folder, 1);
            // Being declared inside the try block, the app is disposed before the finally block
            // deletes the book folder it reads from.
            using var _ = app;
            string Log() => string.Join("\n", app.Lines.TakeLast(40));
            Assert.True(app.WaitFor("Jigsaw: waiting", 20_000), "the jigsaw did not open:\n" + Log());
            for (int placed = 0; placed < pieces.Count; placed++)
            {
                var line = app.Lines.Last(l => l.Contains("Jigsaw: waiting", StringComparison.Ordinal));
                var (index, from) = Waiting(line)[0];
                var target = BoardToWindow((int)pieces[index]["x"]!, (int)pieces[index]["y"]!, Jigsaw.TRAY_RAISE);
                // Counted before the drag, so that a higher count afterwards proves a new layout
                // was logged. Without this the next round could read the old line and press where
                // a piece no longer lies.
                int waitingLines = app.Lines.Count(l => l.Contains("Jigsaw: waiting", StringComparison.Ordinal));
                // straight up out of the tray, then over to its place
                MoveIn(window, from);
                Thread.Sleep(100);
                RunTool("xdotool", "mousedown", "1");
                Thread.Sleep(60);
                var lift = from - new Vector2(0, 60);
                // Six moves of 10 pixels each, 25 ms apart, let the app see a gradual upward drag
                // and not one jump that it might sample only at its end.
                for (int s = 1; s <= 6; s++) { MoveIn(window, Vector2.Lerp(from, lift, s / 6f)); Thread.Sleep(25); }
                Thread.Sleep(250);
                // the piece follows the pointer from where it was pressed (its centre), so its centre ends on the target
                for (int s = 1; s <= 14; s++) { MoveIn(window, Vector2.Lerp(lift, target, s / 14f)); Thread.Sleep(25); }
                Thread.Sleep(150);
                RunTool("xdotool", "mouseup", "1");
                // Counts from one, so the first drop in a puzzle of 12 pieces waits for "Jigsaw: 1
                // of 12 placed".
                string done = "Jigsaw: " + (placed + 1) + " of " + pieces.Count + " placed";
                Assert.True(app.WaitFor(done, 10_000), $"piece {index} dragged from {from} to {target} was not placed:\n" + Log());
                // After the last piece no further layout line is required, so the wait is skipped
                // there.
                if (placed + 1 < pieces.Count)
                    Assert.True(Until(10, () => app.Lines.Count(l => l.Contains("Jigsaw: waiting", StringComparison.Ordinal)) > waitingLines), "the tray did not settle:\n" + Log());
            }
            Assert.True(app.WaitFor("Popup: scene", 10_000), "the finished jigsaw did not complete its popup:\n" + Log());
            var after = Settled(window, shot);
            // the popup has closed: the page's play button shows again
            var (bx, by) = DesignToWindow(MiniGameBooks.PlayButton.X, MiniGameBooks.PlayButton.Y + 100, W, H);
            var (r, g, b) = PixelAt(after, bx, by);
            output.WriteLine($"after the game: ({r}, {g}, {b}) under the play button; frame in {shot}");
            // Expects a very light pixel where the page should show; the message carries the
            // frame's path because the picture is kept after the test.
            Assert.True(r > 230 && g > 225 && b > 200, $"the page is not back after the jigsaw (pixel {r},{g},{b}); frame in {shot}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Uses the book's second page and checks the extent of the loose pieces as the app itself logs
    /// it, with no dragging.
    /// </summary>
    [Fact]
    public void Every_piece_around_the_board_lies_inside_a_wide_window()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook(MiniGameBooks.JIGSAW_BOOK_ID);
        try
        {
            var (app, _) = OpenGame(folder, 2);
            using var running = app;
            string Log() => string.Join("\n", app.Lines.TakeLast(40));
            Assert.True(app.WaitFor("Jigsaw: waiting", 20_000), "the jigsaw did not open:\n" + Log());
            var span = app.Lines.Last(l => l.Contains("Jigsaw: loose pieces span", StringComparison.Ordinal));
            // Turning "to" into a comma makes one list: "span 40, 30 to 1240, 690" becomes 40, 30,
            // 1240, 690, read as left, top, right, bottom.
            var numbers = span[(span.IndexOf("span", StringComparison.Ordinal) + 4)..].Replace("to", ",").Split(',', StringSplitOptions.TrimEntries)
                .Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            var (left, top, right, bottom) = (numbers[0], numbers[1], numbers[2], numbers[3]);
            output.WriteLine($"pieces from ({left}, {top}) to ({right}, {bottom}) in a {W} x {H} window");
            // the pieces sit on all four sides of the board
            Assert.True(right - left > W / 2 && bottom - top > H / 2, "the pieces are not around the board: " + span);
            // The bounds are inclusive, so a piece may touch the window's edge at 0, 1280 or 720
            // but not pass it.
            Assert.True(left >= 0 && top >= 0 && right <= W && bottom <= H, $"pieces reach beyond the {W} x {H} window: {span}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The victory fanfare's notes (MIDI 72, 76, 79, 84).</summary>
    static double Fanfare(float[] s, int from, int count) =>
        new[] { 72, 76, 79, 84 }.Sum(n => SoundMatch.Amplitude(s, from, count, 440 * Math.Pow(2, (n - 69) / 12.0)));

    /// <summary>
    /// Reads the whole card layout from the log, clicks the matching positions pair by pair, and
    /// compares how strongly the fanfare's notes sound around the win with how strongly they
    /// sounded just before the last pair.
    /// </summary>
    [Fact]
    public void The_card_game_is_won_by_clicking_its_pairs_and_its_victory_is_heard()
    {
        if ((SkipReason() ?? SinkRecorder.Unavailable()) is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var folder = BuildBook(MiniGameBooks.CARDS_BOOK_ID);
        var shot = Path.Combine(Path.GetTempPath(), $"pb-cards-{Guid.NewGuid():N}.png");
        try
        {
            // Recording starts before the app does, so sample counts taken later can serve as
            // positions in one continuous recording.
            using var recorder = SinkRecorder.Start();
            var (app, window) = OpenGame(folder, 1);
            using var _ = app;
            string Log() => string.Join("\n", app.Lines.TakeLast(40));
            Assert.True(app.WaitFor("Match game: ready", 20_000), "the card game did not open:\n" + Log());
            // the layout from the log: which picture each card holds and where it is
            var line = app.Lines.First(l => l.Contains("Match game: ready", StringComparison.Ordinal));
            var cards = line[(line.IndexOf("cards:", StringComparison.Ordinal) + 6)..]
                .Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(e => e.Split('@', ','))
                .Select(p => (Index: int.Parse(p[0], CultureInfo.InvariantCulture), At: new Vector2(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture))))
                .ToList();
            // Cards with the same picture index form a pair; the checks below demand six groups of
            // exactly two, twelve cards in all, before anything is clicked.
            var pairs = cards.GroupBy(c => c.Index).Select(g => g.Select(c => c.At).ToArray()).ToList();
            Assert.Equal(6, pairs.Count);
            Assert.All(pairs, p => Assert.Equal(2, p.Length));
            int lastPairAt = 0;
            for (int k = 0; k < pairs.Count; k++)
            {
                // Taken before the two clicks: the next pair may be clicked once one more "your
                // turn" line appears, since the game logs the same text every round.
                int turns = app.Lines.Count(l => l.Contains("Match game: your turn", StringComparison.Ordinal));
                // Marks the recording just before the final clicks, which is where the comparison
                // stretch of earlier play ends.
                if (k == pairs.Count - 1) lastPairAt = recorder.Count;
                Click(window, pairs[k][0]);
                Thread.Sleep(150);
                Click(window, pairs[k][1]);
                if (k == 2) { Thread.Sleep(700); Grab(window, shot); }
                if (k < pairs.Count - 1)
                    Assert.True(Until(10, () => app.Lines.Count(l => l.Contains("Match game: your turn", StringComparison.Ordinal)) > turns), $"pair {k} was not taken:\n" + Log());
            }
            Assert.True(app.WaitFor("Match game: won", 10_000), "the last pair did not win:\n" + Log());
            int wonAt = recorder.Count;
            // The fanfare is measured from half a second before this mark to one and a half
            // seconds after it, so two further seconds of samples make sure the stretch is fully
            // recorded.
            Assert.True(Until(10, () => recorder.Count > wonAt + 2 * SinkRecorder.Rate), "the sink stopped recording");
            var heard = recorder.Snapshot();
            // the fanfare starts as the last pair has turned: it is in the seconds after it, not in the matches before
            double victory = Fanfare(heard, wonAt - SinkRecorder.Rate / 2, 2 * SinkRecorder.Rate);
            double before = Fanfare(heard, lastPairAt - 2 * SinkRecorder.Rate, 2 * SinkRecorder.Rate);
            output.WriteLine($"fanfare notes: {victory:0.00000} after the win, {before:0.00000} during the earlier pairs; mid-game frame in {shot}");
            // Two conditions: an absolute floor rules out near silence, and the factor of three
            // rules out notes that the ordinary match sounds contain as well.
            Assert.True(victory > 0.004 && victory > 3 * before, $"the victory sound was not heard ({victory:0.00000} vs {before:0.00000})");
            Assert.True(app.WaitFor("Popup: scene", 10_000), "the won game did not complete its popup:\n" + Log());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>The kit's jigsaw data file as the player reads it, and damaged copies of it.</summary>
public class JigsawKitDataTests
{
    /// <summary>
    /// Cuts a 4 × 3 puzzle of a 1024 × 768 board, so a cell measures 256 × 256 and the file must
    /// hold 12 pieces that pass the check.
    /// </summary>
    [Fact]
    public void The_kit_cuts_a_picture_into_pieces_the_player_accepts()
    {
        var cut = JigsawCutter.Cut(4, 3, 7);
        var data = Assert.IsAssignableFrom<Hashtable>(BOR.Decode(cut.Data));
        Assert.Null(JigsawData.Check(data, cut.Atlases.Count));
        var pieces = (IList)data["pieces"]!;
        Assert.Equal(12, pieces.Count);
        // every piece's quad covers its cell, and its picture coordinates map its corners onto the board
        foreach (Hashtable piece in pieces)
        {
            int x = (int)piece["x"]!, y = (int)piece["y"]!, w = (int)piece["w"]!, h = (int)piece["h"]!;
            Assert.True(w >= 256 && h >= 256);
            var uv1 = (Vector2[])piece["uv1"]!;
            // Positions are measured from the board's centre, so half the board is added before
            // dividing. A 256-wide quad centred at x = -384 starts at (-384 - 128 + 512) / 1024 =
            // 0, the board's left edge.
            Assert.Equal((x - w / 2f + 512) / 1024f, uv1[0].X, 4);
            Assert.Equal((y - h / 2f + 384) / 768f, uv1[0].Y, 4);
        }
        // A set drops duplicates, so 12 entries prove that no two pieces share a centre.
        var centres = pieces.Cast<Hashtable>().Select(p => ((int)p["x"]!, (int)p["y"]!)).ToHashSet();
        Assert.Equal(12, centres.Count);
        // The centre of the top left cell: half a cell in from the left edge at -512 and from the
        // top edge at 384.
        Assert.Contains((-384, 256), centres);
    }

    /// <summary>
    /// A value of 0 means the file is cut short, any other value is written over it. A negative
    /// position is a marker: -2 stands for the middle and -1 for the end.
    /// </summary>
    public static TheoryData<string, int, int> Cuts => new()
    {
        // what, where, how: truncations and overwritten bytes of the kit's own file
        { "empty", 0, 0 },
        { "one byte", 1, 0 },
        { "half", -2, 0 },
        { "all but one byte", -1, 0 },
        { "a count overwritten", 2, 0xFF },
        { "the middle overwritten", -2, 0x7F },
        { "the end overwritten", -1, 0xEE },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_damaged_data_file_is_refused_without_crashing(string what, int where, int value)
    {
        var bytes = JigsawCutter.Cut(2, 2, 3).Data;
        byte[] damaged;
        if (value == 0)
            damaged = where switch { 0 => [], 1 => bytes[..1], -2 => bytes[..(bytes.Length / 2)], _ => bytes[..^1] };
        else
        {
            damaged = (byte[])bytes.Clone();
            // Overwriting covers up to four bytes from this offset, clamped to the file's length,
            // so the marker for the end changes just the last byte.
            int at = where switch { -2 => bytes.Length / 2, -1 => bytes.Length - 1, _ => where };
            for (int i = at; i < Math.Min(damaged.Length, at + 4); i++) damaged[i] = (byte)value;
        }
        Hashtable? tree = null;
        // Only the decoder's own exception counts as a refusal; another kind escapes and fails the
        // test. A root that is not a table becomes null.
        try { tree = BOR.Decode(damaged) as Hashtable; }
        catch (BOR.DecodeException) { }
        var reason = JigsawData.Check(tree, 1);
        // An overwritten byte may leave the file readable, so a result with no complaint is
        // accepted too, provided all four pieces of the 2 × 2 cut are still there.
        Assert.True(tree == null || reason != null || ((IList)tree["pieces"]!).Count == 4, what + ": a damaged file was taken as a good one");
    }
}
