using System.Globalization;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>
/// The touch-play demo book in the real window: a real drag takes an animal home, a real rub clears the frosty
/// window until the condition melts the rest, and the crayons colour every part of the house, again and again.
/// </summary>
[Collection("gallery")]
public class TouchPlayWindowTests
{
    const int W = 1024, H = 576;
    readonly ITestOutputHelper output;
    public TouchPlayWindowTests(ITestOutputHelper output) { this.output = output; }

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
            using var app = new BookApp("--book", folder, "--book-next", page.ToString(CultureInfo.InvariantCulture), "--size", $"{W}x{H}");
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

    static void Move((int X, int Y) at) =>
        RunTool("xdotool", "mousemove", at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    static void MoveIn(string window, (int X, int Y) at) =>
        RunTool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses at the first point, moves through the others in small steps, releases at the last.</summary>
    static void Stroke(string window, params (float X, float Y)[] design) => Stroke(window, 6, 25, design);

    /// <summary>A stroke with <paramref name="steps"/> moves a segment, <paramref name="pauseMs"/> apart, so a busy app still sees each.</summary>
    static void Stroke(string window, int steps, int pauseMs, params (float X, float Y)[] design)
    {
        var points = design.Select(p => DesignToWindow(p.X, p.Y, W, H)).ToArray();
        MoveIn(window, points[0]);
        Thread.Sleep(150);
        RunTool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        for (int i = 1; i < points.Length; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            for (int s = 1; s <= steps; s++)
            {
                MoveIn(window, (a.X + (b.X - a.X) * s / steps, a.Y + (b.Y - a.Y) * s / steps));
                Thread.Sleep(pauseMs);
            }
        }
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

    static bool IsWhitish((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void Each_house_is_its_owner_s_and_a_real_drag_takes_the_bunny_home_onto_its_door()
    {
        if (SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        OnPage(1, (window, shot) =>
        {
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
                Assert.True(Math.Abs(seen.R - tint.Red) < 40 && Math.Abs(seen.G - tint.Green) < 40 && Math.Abs(seen.B - tint.Blue) < 40,
                    $"{owner}'s house is not in its colour: {seen}");
                var sign = DesignToWindow(house.X, house.Y - 50, W, H);
                var patch = new List<byte>();
                for (int dy = -8; dy <= 8; dy++)
                    for (int dx = -8; dx <= 8; dx++)
                    {
                        var (r, g, b) = PixelAt(before, sign.X + dx, sign.Y + dy);
                        patch.AddRange(new[] { r, g, b });
                    }
                signs.Add(patch.ToArray());
            }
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
            var doorPx = DesignToWindow(home.X, home.Y + 20, W, H);
            output.WriteLine($"start {PixelAt(after, startPx.X, startPx.Y)}, door {PixelAt(after, doorPx.X, doorPx.Y)}");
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
            float left = w.X - w.Z / 2 + 30, right = w.X + w.Z / 2 - 30, top = w.Y - w.W / 2 + 30, bottom = w.Y + w.W / 2 - 30;
            var before = Settled(window, shot);
            var probe = DesignToWindow(left + 60, top + 60, W, H);
            var farProbe = DesignToWindow(right - 40, bottom - 40, W, H);
            var frost = PixelAt(before, probe.X, probe.Y);
            output.WriteLine($"frost {frost}");

            // one stroke across the upper left: the frost there is gone, the rest is still frosty
            Stroke(window, (left, top + 60), (left + 200, top + 60));
            var rubbed = Settled(window, shot);
            output.WriteLine($"rubbed {PixelAt(rubbed, probe.X, probe.Y)}, far {PixelAt(rubbed, farProbe.X, farProbe.Y)}");
            Assert.True(Changed(before, rubbed) > 500, "rubbing changed nothing");
            Assert.Equal(PixelAt(before, farProbe.X, farProbe.Y), PixelAt(rubbed, farProbe.X, farProbe.Y));

            // rub most of the window: after a lift the condition melts what is left
            var zigzag = new List<(float, float)>();
            for (float y = top; y <= bottom; y += 40)
            {
                zigzag.Add((left, y));
                zigzag.Add((right - 150, y));
            }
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
            var walls = TouchPlayBooks.HouseParts[0];
            // a point of the walls beside the door
            var at = DesignToWindow(walls.At.X - 100, walls.At.Y + 40, W, H);
            var before = Settled(window, shot);
            Assert.True(IsWhitish(PixelAt(before, at.X, at.Y)), $"the walls are not white: {PixelAt(before, at.X, at.Y)}");
            var red = TouchPlayBooks.Crayons[0];
            Click(window, red.At.X, red.At.Y);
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
            foreach (var c in crayons.Keys)
                Assert.False(Yellow(PixelAt(before, Beside(c).X, Beside(c).Y)), $"the {c} crayon glows before it is chosen");
            string? last = null;
            foreach (var (crayon, part, isColour) in steps)
            {
                Click(window, crayons[crayon].X, crayons[crayon].Y);
                Move((0, 0));
                var chosen = UntilPicture(window, shot, 5, g => Yellow(PixelAt(g, Beside(crayon).X, Beside(crayon).Y)));
                Assert.True(Yellow(PixelAt(chosen, Beside(crayon).X, Beside(crayon).Y)), $"the chosen {crayon} crayon does not glow: {PixelAt(chosen, Beside(crayon).X, Beside(crayon).Y)}");
                if (last != null && last != crayon)
                {
                    var faded = UntilPicture(window, shot, 5, g => !Yellow(PixelAt(g, Beside(last).X, Beside(last).Y)));
                    Assert.False(Yellow(PixelAt(faded, Beside(last).X, Beside(last).Y)), $"the {last} crayon still glows after {crayon} was chosen");
                }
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
