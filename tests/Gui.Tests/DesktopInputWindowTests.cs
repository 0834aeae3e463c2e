using System.Globalization;
using System.Text.RegularExpressions;
using ContentKit.Books;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

using static Gui.Tests.StorePoints;

namespace Gui.Tests;

/// <summary>
/// The store and the player with a desktop's habits, in a real window driven by xdotool: instant clicks and a
/// double click, the keyboard on the parent gate and the account form, the wheel, and the page keys.
/// </summary>
[Collection("gallery")]
public class DesktopInputWindowTests
{
    readonly ITestOutputHelper output;
    public DesktopInputWindowTests(ITestOutputHelper output) { this.output = output; }

    const int W = 1024, H = 768;
    // the first brand on the main menu; the first book's cover lies under it in the brand's books window
    static readonly (int X, int Y) ReadToMe = DesignToWindow(BookBuilder.ReadToMeButton.X, BookBuilder.ReadToMeButton.Y, W, H);
    // the books window's grid, below the brand row
    static readonly (int X0, int Y0, int X1, int Y1) Grid = (70, 240, 950, 760);

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void MoveTo(StoreApp app, (int X, int Y) p) => Xdo("mousemove", "--window", app.Window, S(p.X), S(p.Y));

    /// <summary>A click whose press and release xdotool sends at once, as a touchpad tap does.</summary>
    static void Tap(StoreApp app, (int X, int Y) p, int count = 1)
    {
        MoveTo(app, p);
        if (count == 1) Xdo("click", "1");
        else Xdo("click", "--repeat", S(count), "--delay", "120", "1");
    }

    static void Open(StoreApp app)
    {
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        app.Still();
        Tap(app, ConsentAccept);
        Assert.True(app.WaitFor("Menu: MainMenu"), "an instant click did not accept the privacy note:\n" + app.Log);
        app.Still();
    }

    [Fact]
    public void A_double_tap_on_a_brand_opens_only_its_books_and_instant_clicks_keys_and_the_wheel_work_through_a_book()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        // with a screenshot path the store saves a picture after each step and says so once it is shown
        var shots = Path.Combine(Path.GetTempPath(), "pb-desktop-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(shots);
        using var app = new StoreApp(W, H, "--screenshot", Path.Combine(shots, "store.png"), "--screenshot-frame", "1000000");
        Open(app);

        // the second tap falls on the first book's cover while the brand's books come up: it is dropped
        Tap(app, FirstBrand, 2);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "the brand did not open:\n" + app.Log);
        Assert.True(app.WaitFor("Pointer: a press during a screen change was ignored", 5_000), "the second tap was not seen at all:\n" + app.Log);
        app.Still();
        Assert.Equal(0, app.Count("^Preview: "));

        // a single instant tap on the same spot opens that book, and one on its download button gets it
        Tap(app, FirstBrand);
        Assert.True(app.WaitFor("^Preview: Pip and the Lost Star"), "an instant click did not open the preview:\n" + app.Log);
        app.Still();
        Tap(app, PreviewDownload);
        Assert.True(app.WaitFor("Store: opened book", 60_000), "an instant click on download did not get the book:\n" + app.Log);
        Assert.True(app.WaitFor("Store: screenshot .* after Store: opened book", 30_000), "the book's menu was not shown:\n" + app.Log);
        app.Still();
        Tap(app, ReadToMe);
        Assert.True(app.WaitFor(@"Player: showing Page 1 \(Scene2D\), page 1$", 60_000), "the first page was not shown:\n" + app.Log);
        app.Still();

        // the page keys do what the HUD's arrows do
        foreach (var (key, page) in new[] { ("Right", 2), ("Prior", 1), ("Next", 2), ("Left", 1) })
        {
            int shown = app.Count($@"Player: showing Page {page} \(Scene2D\), page {page}$");
            Xdo("key", key);
            Assert.True(app.WaitFor($@"Player: showing Page {page} \(Scene2D\), page {page}$", 30_000, shown + 1),
                $"the {key} key did not show page {page}:\n" + app.Log);
            app.Still();
        }

        app.Key("Escape");
        Assert.True(app.WaitFor("Store: back in the store", 30_000), "not back in the store:\n" + app.Log);
        app.Still();
        var top = app.Settled("books-top");
        // three wheel notches in one go, toward the user: the grid moves up; as many away bring it back
        MoveTo(app, (W / 2, H / 2));
        Xdo("click", "--repeat", "3", "--delay", "1", "5");
        var down = app.SettledAfterChange(top, "books-down");
        Assert.True(ChangedIn(top, down, Grid) > 20_000, "the wheel did not scroll the books");
        Xdo("click", "--repeat", "3", "--delay", "1", "4");
        var back = app.SettledAfterChange(down, "books-back");
        Assert.True(ChangedIn(top, back, Grid) < 2_000, $"three notches back did not return to the top ({ChangedIn(top, back, Grid)} pixels differ)");
        try { Directory.Delete(shots, true); } catch (IOException) { }
    }

    /// <summary>Presses the menu's settings button and types the gate's answer on the keyboard, after a digit taken back.</summary>
    static void PassGateByKeys(StoreApp app)
    {
        int asked = app.Count("^Parent gate: ");
        Tap(app, SettingsButton);
        Assert.True(app.WaitFor("^Parent gate: ", 10_000, asked + 1), "the settings button asked no question:\n" + app.Log);
        var m = Regex.Match(app.Lines.Last(l => l.StartsWith("Parent gate: ", StringComparison.Ordinal)), @"(\d+) \* (\d+) =");
        Assert.True(m.Success);
        int answer = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        app.Still();
        // 1 is no product of two numbers from 2 to 5, nor the first digit of one: it waits, and Backspace takes it back
        Xdo("key", "1");
        Xdo("key", "BackSpace");
        foreach (var digit in S(answer)) Xdo("key", digit.ToString());
        Assert.True(app.WaitFor("Settings: opened", 10_000), $"typing {answer} after a taken-back 1 did not open the settings:\n" + app.Log);
        Assert.Equal(asked + 1, app.Count("^Parent gate: ")); // no wrong answer on the way
        app.Still();
    }

    [Fact]
    public void The_gate_takes_the_keyboard_and_the_window_title_follows_the_language()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        Open(app);
        Assert.Equal("Picture Books", Xdo("getwindowname", app.Window));

        // a wrong two-digit answer typed on the keyboard is judged and a new question comes
        Tap(app, SettingsButton);
        Assert.True(app.WaitFor("^Parent gate: "), "no question:\n" + app.Log);
        app.Still();
        Xdo("key", "1");
        Xdo("key", "1");
        Assert.True(app.WaitFor("^Parent gate: ", 5_000, 2), "a typed wrong answer gave no new question:\n" + app.Log);
        Assert.Equal(0, app.Count("Settings: opened"));
        app.Key("Escape");
        app.Still();

        PassGateByKeys(app);
        var english = app.Settled("settings-en");
        Tap(app, LanguageButton);
        app.SettledAfterChange(english, "language");
        Tap(app, RussianToggle);
        Assert.True(app.WaitFor("Language: ru", 5_000), "the language did not change:\n" + app.Log);
        Assert.True(Until(10, () => Xdo("getwindowname", app.Window) == "Книжки с картинками"),
            "the window title stayed " + Xdo("getwindowname", app.Window));
    }

    [Fact]
    public void Tab_moves_down_the_sign_up_form_and_enter_sends_it()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        Open(app);
        PassGateByKeys(app);
        Tap(app, ProfileButton);
        Assert.True(app.WaitFor("Profile: page Profile", 5_000), "no profile page:\n" + app.Log);
        app.Still();
        Tap(app, SignUpButton);
        Assert.True(app.WaitFor("Profile: page SignUp", 5_000), "no sign-up form:\n" + app.Log);
        app.Still();

        Tap(app, NameField);
        string email = "tab" + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        Xdo("type", "--delay", "60", "Ann");
        Xdo("key", "Tab");
        Xdo("type", "--delay", "60", email);
        Xdo("key", "Return");
        // with the e-mail typed into the name field the form would ask for the e-mail
        Assert.True(app.WaitFor("Profile: signed up", 20_000), "Tab and Enter did not send the form:\n" + app.Log);
        Assert.Equal(0, app.Count("Profile: SignUp needs: "));
    }
}
