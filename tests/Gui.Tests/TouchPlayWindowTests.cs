/*
 * Plays the touch-play demo book in a real app window with xdotool gestures and judges each result
 * by the colours of pixels in pictures of that window. A test hands its gesture to OnPage, which
 * writes the book, starts the app on one page, waits until that page is reported, focuses the
 * window and removes the files afterwards. Positions come from TouchPlayBooks in design
 * coordinates and pass through DesignToWindow, both for pointer moves and for pixel reads. The
 * tests look at a settled picture, act, then settle or poll again, since the app runs in another
 * process and answers in its own time.
 */
using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The touch-play demo book in the real window: a real drag takes an animal home, a real rub clears the frosty
/// window until the condition melts the rest, the crayons colour every part of the house, again and again, quick
/// swipes make Pip hop, and the flower grown from the held seed stands clear of the page text.
/// </summary>
[Collection("gallery")]
public class TouchPlayWindowTests
{
    /// <summary>
    /// The size given to the app and to every DesignToWindow call; if the two disagreed, taps and
    /// pixel reads would land beside their targets.
    /// </summary>
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public TouchPlayWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Gives the first missing requirement as text, or null when the test can run. Tests log the
    /// text and return, so a skipped run counts as passed and only the output tells the difference.
    /// </summary>
    static string? SkipReason()
    {
        if (!HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) return tool + " is not installed";
        return null;
    }

    static string BuildBook() => WriteBook(DemoBooks.Books.First(b => b.Id == TouchPlayBooks.BOOK_ID), "touch");

    /// <summary>Opens page <paramref name="page"/> of the book and runs the gesture with the window's id.</summary>
    void OnPage(int page, Action<string, string> gesture)
    {
        var folder = BuildBook();
        var shot = Path.Combine(Path.GetTempPath(), $"pb-touch-{Guid.NewGuid():N}.png");
        try
        {
            // The app is declared inside the try, so it is disposed before the finally block
            // deletes the book folder it was started on.
            using var app = new BookApp("--book", folder, "--book-next", page.ToString(CultureInfo.InvariantCulture), "--size", $"{W}x{H}");
            // The gesture may start only after the app has reported the page; if that never comes,
            // the app's own output becomes the failure message.
            Assert.True(app.WaitFor("showing Page " + page), string.Join("\n", app.Lines));
            string window = WindowOf(app.Process.Id);
            RunTool("xdotool", "windowfocus", window);
            gesture(window, shot);
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Moves in screen coordinates, unlike MoveIn. Tests send the pointer to (0, 0) with it, away
    /// from the spot they read next.
    /// </summary>
    static void Move((int X, int Y) at) =>
        RunTool("xdotool", "mousemove", at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Moves relative to the window's own corner. Pixel reads count from the same corner, so one
    /// DesignToWindow result serves for both.
    /// </summary>
    static void MoveIn(string window, (int X, int Y) at) =>
        RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses at the first point, moves through the others in small steps, releases at the last.</summary>
    static void Stroke(string window, params (float X, float Y)[] design) => Stroke(window, 6, 25, design);

    /// <summary>A stroke with <paramref name="steps"/> moves a segment, <paramref name="pauseMs"/> apart, so a busy app still sees each.</summary>
    static void Stroke(string window, int steps, int pauseMs, params (float X, float Y)[] design)
    {
        var points = design.Select(p => DesignToWindow(p.X, p.Y, W, H)).ToArray();
        MoveIn(window, points[0]);
        // The pointer rests before the press, and the button is down for a moment before the first
        // move, so the app has frames in which to see each state. A change that comes and goes
        // between two frames would be missed.
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        for (int i = 1; i < points.Length; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            for (int s = 1; s <= steps; s++)
            {
                // Multiplying before dividing spreads the rounding and makes the last move land
                // exactly on b: from x 100 to 200 in 6 steps it visits 116, 133, 150, 166, 183 and
                // 200.
                MoveIn(window, (a.X + (b.X - a.X) * s / steps, a.Y + (b.Y - a.Y) * s / steps));
                Thread.Sleep(pauseMs);
            }
        }
        // Holding still at the end lets the app read the last position while the button is still
        // down, so the release happens where the stroke ends.
        Thread.Sleep(100);
        RunTool("xdotool", "mouseup", "1");
    }

    static void Click(string window, float x, float y)
    {
        MoveIn(window, DesignToWindow(x, y, W, H));
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        RunTool("xdotool", "mouseup", "1");
    }

    /// <summary>
    /// Looser than the test for Pip's fur in PipAt, which asks for more than 235 in each channel.
    /// </summary>
    static bool IsWhitish((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void Each_house_is_its_owner_s_and_a_real_drag_takes_the_bunny_home_onto_its_door()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(1, (window, shot) =>
        {
            // The third value is the same one the loop below calls house; the wall, sign and door
            // points are all offsets from it.
            var (hero, start, home) = TouchPlayBooks.DragAnimals[0];
            var before = Settled(window, shot);
            // each house is its owner's: walls in the owner's colour, and the signs in the gables differ
            var signs = new List<byte[]>();
            foreach (var (owner, _, house) in TouchPlayBooks.DragAnimals)
            {
                var tint = TouchPlayBooks.HomeTint(owner);
                var wall = DesignToWindow(house.X - 57, house.Y + 57, W, H);
                var seen = PixelAt(before, wall.X, wall.Y);
                output.WriteLine($"{owner}'s walls {seen}, its colour ({tint.Red}, {tint.Green}, {tint.Blue})");
                // Each channel must be less than 40 off: a wall value of 200 passes for a tint of
                // 230 but not for one of 240.
                Assert.True(Math.Abs(seen.R - tint.Red) < 40 && Math.Abs(seen.G - tint.Green) < 40 && Math.Abs(seen.B - tint.Blue) < 40,
                    $"{owner}'s house is not in its colour: {seen}");
                var sign = DesignToWindow(house.X, house.Y - 50, W, H);
                var patch = new List<byte>();
                // Reads a square of 17 by 17 window pixels around the sign, 289 points, kept as r,
                // g, b in a row.
                for (int dy = -8; dy <= 8; dy++)
                    for (int dx = -8; dx <= 8; dx++)
                    {
                        var (r, g, b) = PixelAt(before, sign.X + dx, sign.Y + dy);
                        patch.AddRange(new[] { r, g, b });
                    }
                signs.Add(patch.ToArray());
            }
            // Compares each pair of signs once, three bytes to a point. A point differs when its
            // channel differences add up to more than 90, so (200, 100, 50) against (170, 70, 20)
            // makes exactly 90 and does not count. More than 40 of the 289 points have to differ.
            for (int i = 0; i < signs.Count; i++)
                for (int j = i + 1; j < signs.Count; j++)
                {
                    int differ = 0;
                    for (int k = 0; k < signs[i].Length; k += 3)
                        if (Math.Abs(signs[i][k] - signs[j][k]) + Math.Abs(signs[i][k + 1] - signs[j][k + 1]) + Math.Abs(signs[i][k + 2] - signs[j][k + 2]) > 90) differ++;
                    Assert.True(differ > 40, $"the signs of {TouchPlayBooks.DragAnimals[i].Hero}'s and {TouchPlayBooks.DragAnimals[j].Hero}'s houses look alike ({differ} points differ)");
                }
            var startPx = DesignToWindow(start.X, start.Y, W, H);
            Assert.True(IsWhitish(PixelAt(before, startPx.X, startPx.Y)), $"no {hero} at its start: {PixelAt(before, startPx.X, startPx.Y)}");
            // dropped a little beside the door: the drop is near enough and snaps onto it
            Stroke(window, (start.X, start.Y), (start.X + 80, start.Y - 80), (home.X + 30, home.Y + 10));
            Move((0, 0));
            var after = Settled(window, shot);
            // Measured from the home, not from the drop, which was 30 to the right of it and 10
            // below.
            var doorPx = DesignToWindow(home.X, home.Y + 20, W, H);
            output.WriteLine($"start {PixelAt(after, startPx.X, startPx.Y)}, door {PixelAt(after, doorPx.X, doorPx.Y)}");
            // Both checks are needed: a bunny left behind as well as drawn at home would pass the
            // second alone, and one that vanished would pass the first alone.
            Assert.False(IsWhitish(PixelAt(after, startPx.X, startPx.Y)), "the bunny is still where it started");
            Assert.True(IsWhitish(PixelAt(after, doorPx.X, doorPx.Y)), "the bunny is not at its home's door");
        });
    }

    [Fact]
    public void Rubbing_the_frost_reveals_the_page_and_enough_rubbing_melts_the_rest()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(2, (window, shot) =>
        {
            var w = TouchPlayBooks.FrostWindow;
            // The frost's centre is in X and Y, its width and height in Z and W. The edges are
            // drawn in by 30 so that the strokes stay inside it.
            float left = w.X - w.Z / 2 + 30, right = w.X + w.Z / 2 - 30, top = w.Y - w.W / 2 + 30, bottom = w.Y + w.W / 2 - 30;
            var before = Settled(window, shot);
            // This probe lies on the first stroke's path. The far one sits 110 to the right of
            // where the later zigzag turns back (right - 40 against right - 150), so the pointer
            // itself does not pass over it.
            var probe = DesignToWindow(left + 60, top + 60, W, H);
            var farProbe = DesignToWindow(right - 40, bottom - 40, W, H);
            var frost = PixelAt(before, probe.X, probe.Y);
            output.WriteLine($"frost {frost}");

            // one stroke across the upper left: the frost there is gone, the rest is still frosty
            Stroke(window, (left, top + 60), (left + 200, top + 60));
            var rubbed = Settled(window, shot);
            output.WriteLine($"rubbed {PixelAt(rubbed, probe.X, probe.Y)}, far {PixelAt(rubbed, farProbe.X, farProbe.Y)}");
            Assert.True(Changed(before, rubbed) > 500, "rubbing changed nothing");
            // No tolerance here: the far corner has to be untouched by the first stroke, or its
            // change after the zigzag would not show that the rest melted.
            Assert.Equal(PixelAt(before, farProbe.X, farProbe.Y), PixelAt(rubbed, farProbe.X, farProbe.Y));

            // rub most of the window: after a lift the condition melts what is left
            var zigzag = new List<(float, float)>();
            // Each row adds a left and a right point, so the stroke runs right along the row and
            // slants back to the start of the next one, 40 lower.
            for (float y = top; y <= bottom; y += 40)
            {
                zigzag.Add((left, y));
                zigzag.Add((right - 150, y));
            }
            // The whole zigzag is one press. With 14 moves 40 ms apart, a segment takes at least
            // 560 ms.
            Stroke(window, 14, 40, zigzag.ToArray());
            Move((0, 0));
            Assert.True(Until(10, () => PixelAt(Grab(window, shot), farProbe.X, farProbe.Y) != PixelAt(before, farProbe.X, farProbe.Y)),
                "the frost left in the corner did not melt");
        });
    }

    [Fact]
    public void A_crayon_tap_then_a_tap_on_the_walls_colours_them()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(3, (window, shot) =>
        {
            // Relies on the walls being first in HouseParts and red being first in Crayons;
            // reordering either list breaks this test, while the later house test looks them up by
            // name.
            var walls = TouchPlayBooks.HouseParts[0];
            // a point of the walls beside the door
            var at = DesignToWindow(walls.At.X - 100, walls.At.Y + 40, W, H);
            var before = Settled(window, shot);
            Assert.True(IsWhitish(PixelAt(before, at.X, at.Y)), $"the walls are not white: {PixelAt(before, at.X, at.Y)}");
            var red = TouchPlayBooks.Crayons[0];
            Click(window, red.At.X, red.At.Y);
            // Gives the app time to take up the crayon before the wall is tapped with it.
            Thread.Sleep(400);
            Click(window, walls.At.X - 100, walls.At.Y + 40);
            Move((0, 0));
            Assert.True(Until(10, () =>
            {
                var c = PixelAt(Grab(window, shot), at.X, at.Y);
                return c.R > 180 && c.G < 120 && c.B < 120;
            }), $"the walls did not turn red: {PixelAt(Grab(window, shot), at.X, at.Y)}");
        });
    }

    /// <summary>A flick from one design x to another along a line, lasting about <paramref name="seconds"/>.</summary>
    static void Flick(string window, float fromX, float toX, float y, double seconds, int steps = 8)
    {
        MoveIn(window, DesignToWindow(fromX, y, W, H));
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; i <= steps; i++)
        {
            MoveIn(window, DesignToWindow(fromX + (toX - fromX) * i / steps, y, W, H));
            // Sleeps until this step is due, not for a fixed time, so the time xdotool itself
            // takes is not added on top. For 0.16 s in 8 steps, step 4 is due at 80 ms: at 65 ms
            // it sleeps 15 ms, at 95 ms it is late and goes straight on.
            int wait = (int)(seconds * 1000 * i / steps - clock.ElapsedMilliseconds);
            if (wait > 0) Thread.Sleep(wait);
        }
        // Released without a rest, unlike Stroke: a pause here would lengthen the flick and slow
        // it down.
        RunTool("xdotool", "mouseup", "1");
    }

    /// <summary>Pip's white fur in each of the swipe page's three spots (pixels nearly white, so a see-through Pip does not count).</summary>
    static int[] PipAt((int Width, int Height, byte[] Rgba) png)
    {
        var counts = new int[3];
        for (int spot = 0; spot < 3; spot++)
        {
            // The box is 180 wide and 190 high in design units, reaching a little further below
            // SWIPE_Y than above it.
            var (x0, y0) = DesignToWindow(TouchPlayBooks.SwipeSpots[spot] - 90, TouchPlayBooks.SWIPE_Y - 90, W, H);
            var (x1, y1) = DesignToWindow(TouchPlayBooks.SwipeSpots[spot] + 90, TouchPlayBooks.SWIPE_Y + 100, W, H);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = PixelAt(png, x, y);
                    if (r > 235 && g > 235 && b > 235) counts[spot]++;
                }
        }
        return counts;
    }

    [Fact]
    public void Every_quick_swipe_makes_Pip_hop_that_way_and_he_stays_whole()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(4, (window, shot) =>
        {
            var start = PipAt(Settled(window, shot));
            output.WriteLine($"before: {string.Join(", ", start)}");
            // The outer spots must be nearly free of white at the start, or scenery there could
            // later be taken for Pip.
            Assert.True(start[1] > 1500 && start[0] < 50 && start[2] < 50, "Pip is not in the middle: " + string.Join(", ", start));
            // His white pixels at rest are the yardstick for the hops: with 2000 here, a spot
            // holds a whole Pip only above 1800.
            int whole = start[1];
            // from, to (design x), how long the flick lasts, the spot Pip hops to: a 600 pixel flick in 0.08 s, then
            // flicks of 350 to 425 window pixels at 2,100 to 2,600 pixels a second, each shorter than a quarter second
            var flicks = new (float From, float To, double Seconds, int Spot)[]
            {
                (1000, 200, 0.08, 0), (450, 1000, 0.16, 2), (1000, 533, 0.16, 0), (400, 933, 0.17, 2), (900, 333, 0.2, 0),
            };
            // The order matters. Pip goes from the middle to spots 0, 2, 0, 2 and 0, so after the
            // first flick each one has to carry him from one outer spot to the other.
            foreach (var (from, to, seconds, spot) in flicks)
            {
                Flick(window, from, to, 330, seconds);
                int[] now = PipAt(Grab(window, shot));
                // Each try overwrites the counts, so the log and the failure message show the last
                // ones seen, even when the wait ran out.
                bool hopped = Until(5, () =>
                {
                    now = PipAt(Grab(window, shot));
                    return now[spot] > whole * 9 / 10 && now.Where((_, i) => i != spot).All(n => n < 50);
                });
                output.WriteLine($"flick {from} -> {to} in {seconds} s: {string.Join(", ", now)}");
                Assert.True(hopped, $"the flick from {from} to {to} did not bring a whole Pip to spot {spot}: {string.Join(", ", now)}");
            }
        });
    }

    /// <summary>The grown flower's violet petals: how many pixels, and the topmost row holding any.</summary>
    static (int Count, int Top) Petals((int Width, int Height, byte[] Rgba) png)
    {
        // With no petal in the picture the top stays at the picture's height, one past its last
        // row.
        int n = 0, top = png.Height;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = PixelAt(png, x, y);
                // Violet here means blue from 230 up, red from 160 to 200 and green from 110 to
                // 150, so (180, 130, 240) counts.
                if (b < 230 || r < 160 || r > 200 || g < 110 || g > 150) continue;
                n++;
                top = Math.Min(top, y);
            }
        return (n, top);
    }

    [Fact]
    public void The_flower_grown_by_holding_the_seed_stands_whole_below_the_page_text()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(5, (window, shot) =>
        {
            int before = Petals(Settled(window, shot)).Count; // violet flowers in the grass
            MoveIn(window, DesignToWindow(TouchPlayBooks.SeedAt.X, TouchPlayBooks.SeedAt.Y, W, H));
            Thread.Sleep(150);
            // the finger stays on the seed for the page's two seconds and a little more
            RunTool("xdotool", "mousedown", "1");
            Thread.Sleep(2600);
            RunTool("xdotool", "mouseup", "1");
            Move((0, 0));
            // This wait can end while the flower is still growing, as soon as more than 3000 petal
            // pixels have been added. Its result is replaced by the settled picture's, which gives
            // the final size and top row.
            var grown = Petals(UntilPicture(window, shot, 5, g => Petals(g).Count > before + 3000));
            grown = Petals(Settled(window, shot));
            var panel = BookBuilder.TextPanel;
            // The panel is stored as a centre and a size, so its lower edge is Y plus half of W.
            int panelBottom = DesignToWindow(panel.X, panel.Y + panel.W / 2, W, H).Y;
            output.WriteLine($"petals: {grown.Count} pixels from row {grown.Top} ({before} before); the text panel ends at row {panelBottom}");
            Assert.True(grown.Count > before + 3000, "the flower did not grow: " + grown.Count);
            // The top row is taken over the whole picture, so the highest violet pixel of any
            // flower must be at least 5 rows below the panel's edge.
            Assert.True(grown.Top > panelBottom + 4, $"the flower's head reaches under the page text (row {grown.Top}, the panel ends at {panelBottom})");
        });
    }

    /// <summary>
    /// The four colour tests exclude one another, so a repainted part cannot pass on its old
    /// colour. Red and yellow need red above 180, blue and green need it below 120; within the
    /// pairs, the green channel parts red from yellow and the blue channel parts blue from green.
    /// </summary>
    static bool Red((byte R, byte G, byte B) c) => c.R > 180 && c.G < 120 && c.B < 120;
    static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 110;
    static bool Blue((byte R, byte G, byte B) c) => c.B > 180 && c.R < 120;
    static bool Green((byte R, byte G, byte B) c) => c.G > 140 && c.R < 120 && c.B < 120;

    [Fact]
    public void Every_part_of_the_house_takes_the_chosen_colour_again_and_again_and_the_chosen_crayon_glows()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        var parts = TouchPlayBooks.HouseParts.ToDictionary(p => p.Name, p => p.At);
        var crayons = TouchPlayBooks.Crayons.ToDictionary(c => c.Name, c => c.At);
        // a point of each part clear of the others: the walls beside the door, the roof's middle, the door
        var points = new Dictionary<string, (float X, float Y)>
        {
            ["walls"] = (parts["walls"].X - 100, parts["walls"].Y + 40),
            ["roof"] = (parts["roof"].X, parts["roof"].Y + 25),
            ["door"] = (parts["door"].X, parts["door"].Y),
        };
        // Walls and roof each come up twice with different crayons, and red is chosen twice, which
        // covers painting over a colour and returning to a crayon. Neighbouring steps use
        // different crayons, so the fading check runs in each step but the first.
        var steps = new (string Crayon, string Part, Func<(byte R, byte G, byte B), bool> Is)[]
        {
            ("red", "walls", Red),
            ("blue", "roof", Blue),
            ("green", "door", Green),
            ("yellow", "walls", Yellow),
            ("red", "roof", Red),
        };
        OnPage(3, (window, shot) =>
        {
            (int X, int Y) Beside(string crayon) => DesignToWindow(crayons[crayon].X + 45, crayons[crayon].Y - 20, W, H);
            var before = Settled(window, shot);
            // The glow is read 45 to the right of a crayon's point and 20 above it. It must be
            // missing at first, or a yellow background would pass for a glow later.
            foreach (var c in crayons.Keys)
                Assert.False(Yellow(PixelAt(before, Beside(c).X, Beside(c).Y)), $"the {c} crayon glows before it is chosen");
            string? last = null;
            foreach (var (crayon, part, isColour) in steps)
            {
                Click(window, crayons[crayon].X, crayons[crayon].Y);
                Move((0, 0));
                // The picture is tested again after the wait, so a wait that ran out fails with
                // the colour that was seen.
                var chosen = UntilPicture(window, shot, 5, g => Yellow(PixelAt(g, Beside(crayon).X, Beside(crayon).Y)));
                Assert.True(Yellow(PixelAt(chosen, Beside(crayon).X, Beside(crayon).Y)), $"the chosen {crayon} crayon does not glow: {PixelAt(chosen, Beside(crayon).X, Beside(crayon).Y)}");
                if (last != null && last != crayon)
                {
                    // Polled separately, because the old glow may still be there in the picture
                    // that first shows the new one.
                    var faded = UntilPicture(window, shot, 5, g => !Yellow(PixelAt(g, Beside(last).X, Beside(last).Y)));
                    Assert.False(Yellow(PixelAt(faded, Beside(last).X, Beside(last).Y)), $"the {last} crayon still glows after {crayon} was chosen");
                }
                // Changed only after the fading check, which needs the crayon of the step before.
                last = crayon;

                var at = DesignToWindow(points[part].X, points[part].Y, W, H);
                Click(window, points[part].X, points[part].Y);
                Move((0, 0));
                var painted = UntilPicture(window, shot, 5, g => isColour(PixelAt(g, at.X, at.Y)));
                output.WriteLine($"{crayon} on the {part}: {PixelAt(painted, at.X, at.Y)}");
                Assert.True(isColour(PixelAt(painted, at.X, at.Y)), $"the {part} did not take the {crayon} crayon's colour: {PixelAt(painted, at.X, at.Y)}");
            }
        });
    }
}
