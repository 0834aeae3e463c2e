/*
 * Drives the store in its window through clicks and typed keys, and checks each step by the lines
 * the app logs and by the pixels it draws. Both tests start their own StoreApp, accept the privacy
 * note and go through PassGate, which must come before any click on the settings card. A click is
 * followed by a wait for its log line and often by Still, so that the next click does not land on
 * a moving picture.
 */
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.StorePoints;

namespace Gui.Tests;

/// <summary>
/// The parents' corner in a real window, driven with xdotool: the menu's settings button asks the parent gate
/// (answered on its keypad from the question it shows), the language popup turns the store Russian, and the
/// profile popup signs up a new account from what is typed into its fields.
/// </summary>
[Collection("gallery")]
public class ParentsCornerWindowTests
{
    readonly ITestOutputHelper output;
    public ParentsCornerWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The pixel boxes in this class, such as SettingsTitle, are literal numbers and not scaled
    /// from W and H, so a change of size means measuring them again.
    /// </summary>
    const int W = 1024, H = 768;
    // the settings card's title line
    static readonly (int X0, int Y0, int X1, int Y1) SettingsTitle = (330, 150, 700, 190);

    /// <summary>Presses the menu's settings button and answers the parent gate's question on its keypad.</summary>
    internal static void PassGate(StoreApp app)
    {
        // Counted before the click, because questions asked earlier stay in the log. After two
        // earlier questions the wait below needs a third, and Last then picks that newest one, not
        // one already answered.
        int asked = app.Count("Parent gate: ");
        app.Click(SettingsButton.X, SettingsButton.Y);
        Assert.True(app.WaitFor("Parent gate: ", 10_000, asked + 1), "the settings button asked no question:\n" + app.Log);
        var question = app.Lines.Last(l => l.StartsWith("Parent gate: ", StringComparison.Ordinal));
        var m = Regex.Match(question, @"(\d+) \* (\d+) =");
        Assert.True(m.Success, question);
        // The product is typed digit by digit, and each digit is the index of its key in GateKeys:
        // "3 * 4 =" gives 12, so keys 1 and then 2 are pressed.
        int answer = int.Parse(m.Groups[1].Value) * int.Parse(m.Groups[2].Value);
        app.Still(); // the gate's fade-in
        foreach (var digit in answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            var key = GateKeys[digit - '0'];
            app.Click(key.X, key.Y);
            Thread.Sleep(150);
        }
        Assert.True(app.WaitFor("Settings: opened", 10_000), "the right answer did not open the settings:\n" + app.Log);
        app.Still();
    }

    [Fact]
    public void The_settings_button_passes_the_parent_gate_and_the_language_popup_turns_the_store_russian()
    {
        // Returning early makes xunit count the test as passed, so only the output tells that
        // nothing was checked.
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();

        // a wrong answer keeps the settings closed
        app.Click(SettingsButton.X, SettingsButton.Y);
        Assert.True(app.WaitFor("Parent gate: "), "no question:\n" + app.Log);
        app.Still();
        // 11 is no product of two numbers from 2 to 5
        app.Click(GateKeys[1].X, GateKeys[1].Y);
        app.Click(GateKeys[1].X, GateKeys[1].Y);
        // The count of 2 covers the question from the button and the one that replaces it after
        // the wrong answer; with a count of 1 the first question would already satisfy the wait.
        Assert.True(app.WaitFor("Parent gate: ", 5_000, 2), "a wrong answer gave no new question:\n" + app.Log);
        Assert.Equal(0, app.Count("Settings: opened"));
        app.Key("Escape");
        app.Still();

        PassGate(app);
        var english = app.Settled("settings-en");
        app.Click(LanguageButton.X, LanguageButton.Y);
        app.SettledAfterChange(english, "language");
        app.Click(RussianToggle.X, RussianToggle.Y);
        Assert.True(app.WaitFor("Language: ru", 5_000), "the language did not change:\n" + app.Log);
        app.Still();
        var russian = app.Settled("settings-ru");
        Assert.True(AppRunner.ChangedIn(english, russian, SettingsTitle) > 200, "the settings title was not drawn anew in Russian");
        Assert.True(AppRunner.ChangedIn(english, russian, (300, 10, 724, 75)) > 200, "the menu bar's title was not drawn anew in Russian");
        Assert.DoesNotContain(app.Lines, l => l.Contains("Missing localisation term", StringComparison.Ordinal));
    }

    [Fact]
    public void The_profile_popup_signs_up_a_new_account_from_what_is_typed()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(W, H);
        app.AcceptPrivacyNote();
        PassGate(app);
        app.Click(ProfileButton.X, ProfileButton.Y);
        Assert.True(app.WaitFor("Profile: page Profile", 5_000), "no profile page:\n" + app.Log);
        app.Still();
        app.Settled("profile");
        app.Click(SignUpButton.X, SignUpButton.Y);
        Assert.True(app.WaitFor("Profile: page SignUp", 5_000), "no sign-up form:\n" + app.Log);

        // sending with an empty name says so and sends nothing
        app.Still();
        app.Click(SignUpSend.X, SignUpSend.Y);
        Assert.True(app.WaitFor("Profile: SignUp needs: please_enter_name", 5_000), "an empty name was not refused:\n" + app.Log);
        // Counts the strongly red pixels in the error line's box, whose right and bottom edges are
        // excluded. A pixel of (230, 60, 50) counts, while white fails on green and blue.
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
        int red = Red(app.UntilPicture("sign-up-error", 10, shot => Red(shot) > 100));
        Assert.True(red > 100, "no error line under the form (" + red + " red pixels)");
        Assert.Equal(0, app.Count("Profile: signed up"));

        // Eight hex digits of a new GUID make the address differ from run to run, so an account
        // left by an earlier run does not collide with this one.
        string email = "parent" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        // The form is still open after the refused send. Each field is clicked before typing
        // because the typed keys go to whatever holds the focus.
        app.Click(NameField.X, NameField.Y);
        AppRunner.Xdo("type", "--delay", "40", "Ann Reader");
        app.Click(EmailField.X, EmailField.Y);
        AppRunner.Xdo("type", "--delay", "40", email);
        app.Settled("sign-up-typed");
        app.Click(SignUpSend.X, SignUpSend.Y);
        Assert.True(app.WaitFor("Profile: signed up", 15_000), "the account was not made:\n" + app.Log);
        Assert.True(app.WaitFor("Alert: Welcome!", 5_000), "no welcome note:\n" + app.Log);
        app.Still();
        app.Settled("signed-up");
    }
}
