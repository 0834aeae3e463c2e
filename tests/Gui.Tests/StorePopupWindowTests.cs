/*
 * Each test starts the store app in a window of its own, clicks fixed window points or types
 * through xdotool, and then checks two sources: the lines the app logs and the pixels of its
 * screenshots. Log lines show that a step was reached, while colour samples and pixel counts show
 * that it was also drawn. Steps depend on order, since a click is sent only after the previous
 * screen is logged and, nearly everywhere, has stopped moving. Where a test cannot run on the
 * machine, it writes the reason and returns, so it counts as passed. The shared collection keeps
 * these window tests from running in parallel with one another.
 */
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.StorePoints;

namespace Gui.Tests;

/// <summary>
/// The store's popups and their flows in a real window, driven with xdotool: the help questions open their
/// answers, a downloaded book is deleted by pressing and holding its cover, a link the system cannot open says so,
/// a form's error line goes once the typing changes, and the search says when it finds nothing.
/// </summary>
[Collection("gallery")]
public class StorePopupWindowTests
{
    readonly ITestOutputHelper output;
    public StorePopupWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The click points and sampled pixels in this class are absolute positions measured for this
    /// window size, so changing it means measuring them all again.
    /// </summary>
    const int W = 1024, H = 768;
    static readonly (int X, int Y) SearchErase = (674, 42);
    // the help list: a column left of the questions' text, inside their heads
    const int HelpColumn = 158, HelpTop = 170, HelpBottom = 640;
    /// <summary>
    /// Only the x of the first entry is used for clicking; the test finds each row in the latest
    /// picture, because an open answer pushes the questions below it down.
    /// </summary>
    static readonly (int X, int Y)[] HelpQuestions = { (400, 208), (400, 277), (400, 346), (400, 415), (400, 484) };

    /// <summary>
    /// Gets past the parent gate by reading its multiplication from the log and clicking the
    /// product's digits. The app must be on a screen where the settings button is reachable, with
    /// the privacy note already accepted.
    /// </summary>
    static void OpenSettings(StoreApp app)
    {
        // Counted before the click, so that a question logged earlier cannot satisfy the wait; the
        // newest line is then the one parsed.
        int asked = app.Count("Parent gate: ");
        app.Click(SettingsButton.X, SettingsButton.Y);
        Assert.True(app.WaitFor("Parent gate: ", 10_000, asked + 1), "the settings button asked no question:\n" + app.Log);
        var m = Regex.Match(app.Lines.Last(l => l.StartsWith("Parent gate: ", StringComparison.Ordinal)), @"(\d+) \* (\d+) =");
        Assert.True(m.Success, app.Log);
        var shown = app.Settled("gate");
        // The product is entered from its leading digit: "7 * 8 =" gives 56, so key 5 is clicked
        // and then key 6. Subtracting '0' turns the character into the index of its key.
        foreach (var digit in (int.Parse(m.Groups[1].Value) * int.Parse(m.Groups[2].Value)).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            // each digit shows (or the gate closes) before the next key
            app.Click(GateKeys[digit - '0'].X, GateKeys[digit - '0'].Y);
            // The new picture becomes the baseline for the next digit, so each wait looks for a
            // change made by its own key.
            shown = app.SettledAfterChange(shown, "gate-digit", 30);
        }
        Assert.True(app.WaitFor("Settings: opened", 10_000), "the right answer did not open the settings:\n" + app.Log);
        app.Still();
    }

    /// <summary>
    /// Compares channel by channel with a strict limit: a difference of 11 in each channel still
    /// matches, while 12 in a single channel does not.
    /// </summary>
    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) < 12 && Math.Abs(a.G - b.G) < 12 && Math.Abs(a.B - b.B) < 12;

    /// <summary>The question heads down the help list: rows off the card's paper in the column left of their text (a hovered head is tinted).</summary>
    static List<(int Top, int Bottom)> Heads((int Width, int Height, byte[] Rgba) shot, (byte, byte, byte) paper)
    {
        // Walks down one pixel column and turns each unbroken run of non-paper rows into a head,
        // with both ends inclusive. A run from row 190 to 225 ends when y is 226, measures 36 rows
        // and is stored as (190, 225).
        var heads = new List<(int, int)>();
        int start = -1;
        for (int y = HelpTop; y <= HelpBottom; y++)
        {
            // The loop takes one step past the last row read: at HelpBottom the row counts as
            // paper without being sampled, which closes a head that reaches the end of the range.
            bool on = y < HelpBottom && !Near(AppRunner.PixelAt(shot, HelpColumn, y), paper);
            if (on && start < 0) start = y;
            if (!on && start >= 0)
            {
                // Runs of 20 rows or fewer are dropped, so thin lines or specks do not shift the
                // indexes by which the test addresses the questions.
                if (y - start > 20) heads.Add((start, y - 1));
                start = -1;
            }
        }
        return heads;
    }

    /// <summary>Dark (ink) pixels in the rows, across the list's width.</summary>
    static int Ink((int Width, int Height, byte[] Rgba) shot, int y0, int y1)
    {
        // The top row is included and the bottom row is not, so an empty or reversed range gives
        // 0.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 165; x < 860; x++)
            {
                var (r, g, b) = AppRunner.PixelAt(shot, x, y);
                if (r < 90 && g < 90 && b < 110) n++;
            }
        return n;
    }

    /// <summary>
    /// Opens the first four questions in turn and measures the space between heads. The fifth is
    /// left out because it has no head below it to measure against.
    /// </summary>
    [Fact]
    public void Each_help_question_opens_its_answer_and_the_questions_below_close_up_again()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();
        OpenSettings(app);
        app.Click(HelpButton.X, HelpButton.Y);
        Assert.True(app.WaitFor("Help: 5 questions", 5_000), "no help list:\n" + app.Log);
        var closed = app.Settled("help-closed");
        // The paper colour is sampled at the top of the scanned column, so that point must lie on
        // bare card and not on a head.
        var paper = AppRunner.PixelAt(closed, HelpColumn, HelpTop);
        var start = Heads(closed, paper);
        Assert.True(start.Count == 5, "help heads: " + string.Join(" ", start));
        // This plain gap is the yardstick for all later spacing. It is taken from an inclusive
        // bottom to the next top, just as the later distances are, so they compare directly.
        int gap = start[1].Top - start[0].Bottom;

        var before = closed;
        for (int q = 0; q < 4; q++)
        {
            // opening a question (the one open before closes) puts its answer under its head
            var head = Heads(before, paper)[q];
            app.Click(HelpQuestions[0].X, (head.Top + head.Bottom) / 2);
            var open = app.SettledAfterChange(before, "help-open-" + q);
            var heads = Heads(open, paper);
            // Only the opened head and the one after it must be found, since an answer may push
            // later heads below the scanned range.
            Assert.True(heads.Count >= q + 2, $"question {q + 1}: heads {string.Join(" ", heads)}");
            int room = heads[q + 1].Top - heads[q].Bottom;
            Assert.True(room > gap + 20, $"question {q + 1} opened with no room for its answer ({room} px between heads)");
            // Two rows are trimmed at either end to keep the heads' own edges out of the ink
            // count.
            Assert.True(Ink(open, heads[q].Bottom + 2, heads[q + 1].Top - 2) > 150, $"question {q + 1}'s answer shows no text");
            // every closed question below keeps the plain gap to the next
            for (int i = q + 1; i + 1 < heads.Count; i++)
                Assert.True(Math.Abs(heads[i + 1].Top - heads[i].Bottom - gap) <= 2,
                    $"with question {q + 1} open, a gap of {heads[i + 1].Top - heads[i].Bottom} px under question {i + 1} (plain {gap})");
            // The next round looks up its head in this picture, where the current answer is still
            // open and the rows have moved.
            before = open;
        }
    }

    /// <summary>
    /// Downloads a book first, because the delete question is for a book on the device, and then
    /// holds its cover in the store.
    /// </summary>
    [Fact]
    public void Pressing_and_holding_a_downloaded_cover_asks_once_and_the_alert_stays_after_the_finger_lifts()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        app.Still();
        app.Click(FirstTile.X, FirstTile.Y);
        Assert.True(app.WaitFor("Preview: Pip and the Lost Star"), "no preview:\n" + app.Log);
        app.Still();
        app.Click(PreviewDownload.X, PreviewDownload.Y);
        Assert.True(app.WaitFor("Store: opened book", 60_000), "the book did not open:\n" + app.Log);
        app.Still();
        app.Key("Escape");
        Assert.True(app.WaitFor("Store: back in the store", 30_000), "not back in the store:\n" + app.Log);
        app.Still();

        const string asked = "Alert: Delete the book?";
        Assert.True(app.Hold(FirstTile.X, FirstTile.Y, () => app.Count(asked) > 0), "holding the cover asked nothing:\n" + app.Log);
        // the lift lands on the alert's dimmed background: the alert must stay
        var shown = app.Settled("delete-alert");
        var card = AppRunner.PixelAt(shown, 512, 300);
        Assert.True(card.R > 230 && card.G > 230 && card.B > 200, $"no alert after the finger lifted (the card's place is {card})");
        // Exactly one preview line may exist, the one from the download. A second would mean that
        // lifting the finger also counted as a tap on the cover.
        Assert.Equal(0, app.Count("Preview: Pip and the Lost Star") - 1);
        app.Click(AlertOk.X, AlertOk.Y);
        var after = app.SettledAfterChange(shown, "deleted");
        var place = AppRunner.PixelAt(after, 512, 300);
        // A light pixel alone does not fail the test, because whatever lies behind the alert may
        // be light too; it must also match the card's earlier colour.
        Assert.False(place.R > 230 && place.G > 230 && place.B > 200 && Near(place, card), "the alert stayed after OK");
        Assert.True(app.WaitFor("Store: deleted Pip and the Lost Star", 10_000), "the book was not deleted:\n" + app.Log);
    }

    /// <summary>
    /// Runs the app with a PATH that lacks the system's link opener, so that pressing the rating
    /// button has to fail and raise the app's own alert.
    /// </summary>
    [Fact]
    public void A_link_the_system_cannot_open_says_so_with_its_address()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H, WithoutUrlOpener());
        app.AcceptPrivacyNote();
        OpenSettings(app);
        var settings = app.Settled("settings");
        app.Click(RateUsButton.X, RateUsButton.Y);
        Assert.True(app.WaitFor("Alert: The link did not open", 10_000), "no message in the app:\n" + app.Log);
        Assert.Contains(app.Lines, l => l.StartsWith("Link not opened: https://", StringComparison.Ordinal));
        // The alert is logged separately from its drawing, so the picture is awaited as a change
        // from the settings screen before its colour is sampled.
        var alert = app.SettledAfterChange(settings, "link-failed");
        // the message is drawn: its card covers the settings buttons' place
        var (r, g, b) = AppRunner.PixelAt(alert, 512, 330);
        Assert.True(r > 230 && g > 230 && b > 200, $"no alert card ({r},{g},{b})");
    }

    /// <summary>The PATH without any xdg-open (a folder of links to everything else of its folders).</summary>
    static Dictionary<string, string> WithoutUrlOpener()
    {
        // Folders without xdg-open stay as they are, and those with it are replaced by one shared
        // folder of links. With xdg-open only in /b, "/a:/b" becomes "/a:" followed by the link
        // folder. If no folder has it, nothing is created.
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var shadow = Path.Combine(Path.GetTempPath(), "pb-no-opener-" + Guid.NewGuid().ToString("N")[..8]);
        var path = new List<string>();
        foreach (var dir in dirs)
        {
            if (!File.Exists(Path.Combine(dir, "xdg-open"))) { path.Add(dir); continue; }
            Directory.CreateDirectory(shadow);
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var link = Path.Combine(shadow, Path.GetFileName(file));
                // When two replaced folders hold a file of the same name, the link from the
                // earlier one stays, as a PATH lookup would choose; creating it twice would throw.
                if (Path.GetFileName(file) != "xdg-open" && !File.Exists(link)) File.CreateSymbolicLink(link, file);
            }
            // Added once, at the place of the first replaced folder; later ones only contribute
            // links.
            if (!path.Contains(shadow)) path.Add(shadow);
        }
        return new Dictionary<string, string> { ["PATH"] = string.Join(':', path) };
    }

    /// <summary>
    /// Counts strongly red pixels in the error line's rectangle, whose right and bottom edges are
    /// excluded.
    /// </summary>
    static int Red((int Width, int Height, byte[] Rgba) shot)
    {
        int n = 0;
        for (int y = ErrorLine.Y0; y < ErrorLine.Y1; y++)
            for (int x = ErrorLine.X0; x < ErrorLine.X1; x++)
            {
                var (r, g, b) = AppRunner.PixelAt(shot, x, y);
                if (r > 200 && g < 150 && b < 120) n++;
            }
        return n;
    }

    /// <summary>
    /// Sends an address without a dot in its domain to provoke the error, then types more without
    /// sending again, so only the typing can clear the line.
    /// </summary>
    [Fact]
    public void The_sign_up_forms_error_line_goes_as_soon_as_the_address_is_typed_anew()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();
        OpenSettings(app);
        app.Click(ProfileButton.X, ProfileButton.Y);
        Assert.True(app.WaitFor("Profile: page Profile", 5_000), "no profile page:\n" + app.Log);
        app.Still();
        app.Click(SignUpButton.X, SignUpButton.Y);
        Assert.True(app.WaitFor("Profile: page SignUp", 5_000), "no sign-up form:\n" + app.Log);
        app.Still();
        app.Click(NameField.X, NameField.Y);
        AppRunner.Xdo("type", "--delay", "40", "Ann Reader");
        app.Click(EmailField.X, EmailField.Y);
        AppRunner.Xdo("type", "--delay", "40", "ann@example");
        app.Click(SignUpSend.X, SignUpSend.Y);
        Assert.True(app.WaitFor("Profile: SignUp needs: please_enter_valid_email", 5_000), "the address was not refused:\n" + app.Log);
        // The returned picture is counted again in the assertion, so the result rests on the
        // picture itself. The limits, above 100 for shown and below 10 for gone, leave room for a
        // few stray pixels.
        var refused = app.UntilPicture("sign-up-refused", 10, shot => Red(shot) > 100);
        Assert.True(Red(refused) > 100, "no error line under the form");

        // the parent mends the address: the old complaint goes with the first key
        app.Click(EmailField.X, EmailField.Y);
        AppRunner.Xdo("type", "--delay", "40", ".com");
        var mended = app.UntilPicture("sign-up-mended", 10, shot => Red(shot) < 10);
        Assert.True(Red(mended) < 10, $"the old error line stayed under a mended address ({Red(mended)} red pixels)");
    }

    /// <summary>
    /// Checks that an empty result brings its own notice and not the "coming soon" one, then that
    /// the field still takes keys after being erased.
    /// </summary>
    [Fact]
    public void A_search_that_finds_nothing_says_so_and_typing_goes_on_after_the_erase_button()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        app.Still();
        app.Click(SearchButton.X, SearchButton.Y);
        app.Still();
        AppRunner.Xdo("type", "--delay", "40", "zzq");
        Assert.True(app.WaitFor("Search: \"zzq\"", 5_000), "typing did not search:\n" + app.Log);
        Assert.True(app.WaitFor("Menu: notice search_nothing_found", 5_000), "no \"nothing found\" notice:\n" + app.Log);
        Assert.Equal(0, app.Count("Menu: notice coming_soon"));
        app.Still();

        app.Click(SearchErase.X, SearchErase.Y);
        Assert.True(app.WaitFor("Search: \"\"", 5_000), "the erase button did not empty the search:\n" + app.Log);
        // Typed without clicking the field again, so this passes only if the erase button leaves
        // the keyboard focus in the search.
        AppRunner.Xdo("type", "--delay", "40", "pip");
        Assert.True(app.WaitFor("Search: \"pip\"", 5_000), "typing after the erase button went nowhere:\n" + app.Log);
    }

    /// <summary>
    /// Here the privacy note is left unanswered, because it is itself the screen that should be
    /// saved.
    /// </summary>
    [Fact]
    public void A_screenshot_run_saves_the_first_screen_that_waits_for_a_tap_and_quits()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        // The random part of the name keeps a picture from another run from being taken for this
        // one.
        var shot = Path.Combine(Path.GetTempPath(), "pb-first-screen-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            using var app = new StoreApp(W, H, "--screenshot", shot);
            // a fresh data folder: the privacy note comes before the menu
            Assert.True(app.WaitFor("Store: screenshot .* of the first screen", 300_000), "no first screen saved:\n" + app.Log);
            // The picture is read only after the app has exited, so it is no longer being written.
            Assert.True(app.Process.WaitForExit(20_000), "the app did not quit after its screenshot");
            var png = AppRunner.ReadPng(shot);
            // the note's card, not the splash: paper in the middle of the window
            var (r, g, b) = AppRunner.PixelAt(png, png.Width / 2, png.Height / 2 - 60);
            Assert.True(r > 230 && g > 230 && b > 200, $"the picture is not the privacy note ({r},{g},{b})");
        }
        finally { File.Delete(shot); foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileNameWithoutExtension(shot) + "-*.png")) File.Delete(f); }
    }
}
