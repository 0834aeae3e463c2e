/*
 * Drives the popups meant for parents (profile, settings, sound, language, help, rating, review,
 * search and outside links) in the complete store against a local content and account server. The
 * abstract base serves a catalog, replaces the link opener and the random source, loads the start
 * scene and runs frames until the main menu stands and the device's account is authorized. Tests
 * then act on popups directly, wait with RunUntil for a state and with Settle for the fades.
 * Results are read from the popups, from Prefs, from the log and from the server's own counts and
 * mails, so both ends of a request are seen.
 */
using BookStore.Api;
using BookStore.UI;
using Engine.Localization;
using Engine.Platform;
using Engine.UI;
using Root = BookStore.BookStore;

namespace Store.Tests;

/// <summary>
/// The parents' corner popups in the whole store (root controller, menu scene, popups) against the real local
/// content service, with its account API.
/// </summary>
public abstract class ParentsCornerTest : ServiceTest
{
    /// <summary>
    /// The brand keeps the identifier "Tandoril" in both languages while its name is translated, so
    /// tests can select it whatever language is on.
    /// </summary>
    protected static byte[] Catalog() => BOR.Encode(Fixtures.Table(
        ("buildNumber", 700),
        ("languages", Fixtures.Table(
            ("en", Language("en", "Tandoril", "How do I download a book?", "Tap its cover.", "Can we read offline?", "Yes.")),
            ("ru", Language("ru", "Тандорил", "Как скачать книгу?", "Нажмите на обложку.", "Можно ли читать без сети?", "Да."))))));

    /// <summary>
    /// The books get ids 100 to 102 from their place in the list, and titles that begin with the
    /// language code. "Moon Song" and "Moonlight" share a word that "Sun" lacks, which the search
    /// tests use.
    /// </summary>
    static OrderedHashtable Language(string lang, string brandName, string q1, string a1, string q2, string a2) => Fixtures.Table(
        ("brands", Fixtures.List(Fixtures.Table(("id", 1), ("identifier", "Tandoril"), ("name", brandName)))),
        ("books", new[] { "Moon Song", "Sun", "Moonlight" }.Select((t, i) => (object?)Fixtures.Table(("id", 100 + i), ("version", 1),
            ("project_type", "book"), ("brand", 1), ("title", lang + " " + t), ("description", "About " + t), ("screens_count", 3))).ToList()),
        ("questions", Fixtures.List(Fixtures.Table(("question", q1), ("answer", a1)), Fixtures.Table(("question", q2), ("answer", a2)))));

    /// <summary>The catalog the service serves (read from the base constructor).</summary>
    protected virtual byte[] ServedCatalog => Catalog();

    /// <summary>
    /// Filled by the builder of the Menu scene while the constructor waits, so it is set before any
    /// test body runs.
    /// </summary>
    protected MenuManager menu = null!;
    /// <summary>The addresses the store asked the system to open.</summary>
    protected readonly List<string> OpenedUrls = new();

    /// <summary>
    /// The catalog, the settings, the link opener and the random source must be in place before the
    /// start scene loads, since loading it sets the store going. ServedCatalog is read here, before
    /// the constructor body of a derived class, so an override must not need anything set there.
    /// </summary>
    protected ParentsCornerTest()
    {
        Locale.TrySetCurrent("en");
        ServeFile("data.bor", ServedCatalog);
        Prefs.Set(Root.GDPR_KEY, true);
        // links never start the system's browser from a test
        Device.UrlOpener = OpenedUrls.Add;
        // every question is 2 * 2
        Services.randomRange = static (min, _) => min;
        // The builder runs when the scene is loaded, not here. It gets a single storage root, on
        // which the hidden storage frame of the profile popup depends.
        Scenes.Register(Root.START_SCENE, s => StoreScenes.BuildStart(s, new StoreSetup
        {
            ContentUrl = Server.BaseUrl, ApiUrl = Server.ApiUrl, StoreId = STORE_ID, StorageRoots = () => new[] { DataRoot },
        }));
        Scenes.Register("Menu", s => menu = StoreMenuScene.Build(s));
        Scenes.Load(Root.START_SCENE);
        // The scene name alone is not enough: the menu object must be built and its first window
        // current before a test can click in it.
        RunUntil(() => Scenes.Active?.Name == "Menu" && menu != null && MenuManager.Instance?.CurrentWindow == WindowType.MainMenu);
        // Waited for apart from the menu, because tests read the user name as soon as they start.
        RunUntil(() => Account.userPreferences.IsAuthorized);
    }

    /// <summary>
    /// The opener is static, so it is cleared here; left in place, it would send a later test's
    /// links to this test's list.
    /// </summary>
    public override void Dispose()
    {
        Device.UrlOpener = null;
        base.Dispose();
    }

    protected static Root Store => Root.instance!;
    protected static AccountManager Account => Store.accountManager!;
    /// <summary>
    /// The null check is waived: a popup missing from the store fails at its first use in the test.
    /// </summary>
    protected T Popup<T>() where T : BasePopup => Store.GetPopup<T>()!;

    /// <summary>Runs frames until every popup fade has ended.</summary>
    protected void Settle()
    {
        // Waiting for the popups does not cover the processing screen, which fades by itself, so a
        // fixed time follows.
        RunUntil(() => !Store.popups.Any(p => p.IsFading));
        RunFor(0.3); // the processing screen's fade-out
    }

    protected void AnswerGate()
    {
        var gate = Popup<ParentGatePopup>();
        Assert.True(gate.SceneObject.ActiveSelf, "no parent gate");
        // Guards the 4 pressed next: with the lowest draws the question is 2 * 2, and another
        // question would make that key a wrong answer.
        Assert.Equal("2 * 2 =", gate.expression);
        gate.PressedNumber(4);
        // The action behind the gate runs after its fade, so callers can check for its effect once
        // this returns.
        Settle();
    }

    /// <summary>
    /// Both conditions are needed: a popup that is still active but has left the list of showing
    /// popups does not count.
    /// </summary>
    protected static bool Shown(BasePopup popup) => popup.SceneObject.ActiveSelf && BasePopup.showingPopups.Contains(popup);
}

public sealed class ProfilePopupTests : ParentsCornerTest
{
    ProfilePopup Open()
    {
        var profile = Popup<ProfilePopup>();
        profile.Show();
        Settle();
        return profile;
    }

    /// <summary>
    /// Setting Text counts as typing and sets off the field's change handling. Tests that must
    /// avoid this use SetTextWithoutNotify instead.
    /// </summary>
    static void Type(InputField? field, string text)
    {
        Assert.NotNull(field);
        field!.Text = text;
    }

    /// <summary>
    /// Waits for the result first and the fades second, because a popup may start to fade only when
    /// the answer arrives.
    /// </summary>
    void Wait(Func<bool> done)
    {
        RunUntil(done);
        Settle();
    }

    /// <summary>
    /// Takes the newest mail to the address and returns what follows the first ": " in its body, so
    /// the mail's text must have that mark before the password and not earlier.
    /// </summary>
    string PasswordMailedTo(string email) => Server.Accounts.Outbox().Last(m => m.Email == email).Body.Split(": ")[1];

    [Fact]
    public void Sign_up_sign_out_wrong_and_right_sign_in_and_a_forgotten_password_against_the_service()
    {
        var profile = Open();
        Assert.Equal(ProfilePopup.Page.Profile, profile.page);
        Assert.Equal("UserID: " + Account.userPreferences.UserName, profile.userIdText!.Text);
        Assert.True(profile.signUpButton!.SceneObject.ActiveSelf);

        // sign up: name and e-mail; the service mails the password
        profile.ShowSignUpView();
        Type(profile.signUpView!.userName, "Ann Reader");
        Type(profile.signUpView.email, "ann@example.com");
        profile.SignUp();
        // Checked before any frame runs: the screen must be up when SignUp returns, so that
        // nothing can be pressed twice meanwhile.
        Assert.True(Store.processingScreen!.SceneObject.ActiveSelf, "no processing screen while the request runs");
        Wait(() => Account.userPreferences.isSignedIn);
        Assert.Equal(ProfilePopup.Page.Profile, profile.page);
        Assert.False(profile.signInButton!.SceneObject.ActiveSelf);
        Assert.True(profile.signOutButton!.SceneObject.ActiveSelf);
        Assert.Equal(Locale.Translate("profile_info"), profile.infoText!.Text);
        Assert.Equal("ann@example.com", Account.userPreferences.UserEmail);
        Assert.True(LogSink.Contains(LogLevel.Info, "Alert: " + Locale.Translate("sign_up_done_title")));
        // Read now, because the forgotten password request further down mails this address again
        // and would make a newer mail the last one.
        string password = PasswordMailedTo("ann@example.com");
        Popup<AlertPopup>().OkButtonClick();
        Settle();

        // sign out: the device is anonymous again
        profile.SignOut();
        Wait(() => !Account.userPreferences.isSignedIn && LogSink.Contains(LogLevel.Info, "Profile: signed out"));
        Assert.True(profile.signInButton.SceneObject.ActiveSelf);
        // After the sign-out the device is authorized anew without a signed-in user, and the next
        // form is opened only then.
        RunUntil(() => Account.userPreferences.IsAuthorized);

        // a wrong password: a readable line, the password field flashes, the form keeps what was typed
        profile.ShowSignInView();
        Type(profile.signInView!.email, "ann@example.com");
        Type(profile.signInView.password, "not-the-password");
        profile.SignIn();
        // A refused sign-in leaves isSignedIn as it was, so the log line is the sign that the
        // answer has come.
        Wait(() => LogSink.Contains(LogLevel.Info, "failed: wrong_email_or_password"));
        Assert.Equal(ProfilePopup.Page.SignIn, profile.page);
        Assert.Equal(Locale.Translate("wrong_email_or_password"), profile.signInView.ErrorLine);
        Assert.Equal("ann@example.com", profile.signInView.email!.Text);
        Assert.False(Account.userPreferences.isSignedIn);

        // the right password signs in
        Type(profile.signInView.password, password);
        // Only the password was typed again; the form still holds the e-mail from the refused
        // attempt.
        profile.SignIn();
        Wait(() => Account.userPreferences.isSignedIn);
        Assert.Equal(ProfilePopup.Page.Profile, profile.page);

        // a forgotten password: the service's outbox gets a new one, the alert says so, the form stays
        int mails = Server.Accounts.Outbox().Count(m => m.Email == "ann@example.com");
        profile.ShowForgotView();
        Type(profile.forgotView!.email, "ann@example.com");
        profile.ForgotPassword();
        Wait(() => LogSink.Contains(LogLevel.Info, "Profile: new password mailed"));
        // Compared with the count from before the request, because the sign-up has already sent a
        // mail to this address.
        Assert.Equal(mails + 1, Server.Accounts.Outbox().Count(m => m.Email == "ann@example.com"));
        Assert.True(LogSink.Contains(LogLevel.Info, "Alert: " + Locale.Translate("password_send_to_email_title")));
        Assert.Equal(ProfilePopup.Page.Forgot, profile.page);

        // an e-mail without an account gets the same answer, so the form never tells which addresses have one
        Popup<AlertPopup>().OkButtonClick();
        Settle();
        // The same alert is in the log from the request before, so waiting for its mere presence
        // would end at once. The wait needs one more than this count.
        int alerts = LogSink.Entries.Count(e => e.Message == "Alert: " + Locale.Translate("password_send_to_email_title"));
        Type(profile.forgotView.email, "nobody@example.com");
        profile.ForgotPassword();
        Wait(() => LogSink.Entries.Count(e => e.Message == "Alert: " + Locale.Translate("password_send_to_email_title")) == alerts + 1);
        Assert.Equal("", profile.forgotView.ErrorLine);
        Assert.Equal(0, Server.Accounts.Outbox().Count(m => m.Email == "nobody@example.com"));

        // passwords are never logged
        foreach (var (_, message) in LogSink.Entries)
        {
            // Stands at the end so that the log covers the sign-up, both sign-ins and both
            // password requests.
            Assert.DoesNotContain(password, message);
            Assert.DoesNotContain("not-the-password", message);
        }
    }

    [Fact]
    public void Signing_up_with_a_taken_e_mail_says_so_in_russian_and_flashes_the_e_mail()
    {
        // The account is made on the service itself and for another device, so this device's own
        // sign-up meets an address already in use.
        Assert.True(Server.Accounts.SignUp("taken@example.com", "Bob", "other-device") != null);
        Preferences.instance!.Language = "ru";
        var profile = Open();
        profile.ShowSignUpView();
        Type(profile.signUpView!.userName, "Ann");
        Type(profile.signUpView.email, "taken@example.com");
        profile.SignUp();
        Wait(() => LogSink.Contains(LogLevel.Info, "failed: email_already_registered"));
        // Compared with the literal text. Translating the term on both sides would agree even if
        // the Russian line were missing.
        Assert.Equal("Этот e-mail уже зарегистрирован. Пожалуйста, войдите.", profile.signUpView.ErrorLine);
        Assert.Equal(ProfilePopup.Page.SignUp, profile.page);
    }

    [Fact]
    public void A_service_that_is_down_gives_no_connection_and_keeps_what_was_typed()
    {
        var profile = Open();
        profile.ShowSignInView();
        Type(profile.signInView!.email, "ann@example.com");
        Type(profile.signInView.password, "secret-pw");
        // Stopped only after the store has started and the form is filled, so the sign-in is the
        // request that meets the dead service.
        Server.Stop();
        profile.SignIn();
        Wait(() => LogSink.Contains(LogLevel.Info, "failed: no_connection"));
        Assert.Equal(Locale.Translate("no_connection"), profile.signInView.ErrorLine);
        Assert.Equal(ProfilePopup.Page.SignIn, profile.page);
        Assert.Equal("ann@example.com", profile.signInView.email!.Text);
        // The field's Text keeps the nine characters of "secret-pw", while its label shows nine
        // stars.
        Assert.Equal("secret-pw", profile.signInView.password!.Text);
        Assert.False(Store.processingScreen!.SceneObject.ActiveSelf);

        // the password is masked on screen and dropped when its form closes
        Assert.Equal("*********", profile.signInView.password.TextLabel!.Text);
        // From a form, back returns to the profile page and leaves the popup open, which is where
        // the typed password has to go.
        profile.BackButtonPressed();
        Assert.Equal(ProfilePopup.Page.Profile, profile.page);
        Assert.Equal("", profile.signInView.password.Text);
    }

    // form, the line the corrected form ends with (a sign-in of an unknown account is refused)
    [Theory]
    [InlineData("signup", "")]
    [InlineData("forgot", "")]
    [InlineData("signin", "wrong_email_or_password")]
    public void An_error_line_goes_once_the_typing_changes_and_a_corrected_request_leaves_no_old_error(string form, string endTerm)
    {
        var profile = Open();
        // The switch picks a form and the request that belongs to it, so the same steps run for
        // all three. "forgot" takes the default branch.
        AuthenticationView view;
        Action send;
        switch (form)
        {
            case "signin": profile.ShowSignInView(); view = profile.signInView!; send = profile.SignIn; break;
            case "signup": profile.ShowSignUpView(); view = profile.signUpView!; send = profile.SignUp; break;
            default: profile.ShowForgotView(); view = profile.forgotView!; send = profile.ForgotPassword; break;
        }
        // The forms differ in their fields, hence the null checks. Filling them silently leaves
        // the typing handler out until the test wants it.
        view.userName?.SetTextWithoutNotify("Ann");
        view.password?.SetTextWithoutNotify("secret");
        view.email!.SetTextWithoutNotify("ann@example");
        send();
        Assert.Equal(Locale.Translate("please_enter_valid_email"), view.ErrorLine);

        // typing in the field takes the error line away at once
        view.email.Text = "ann@example.";
        Assert.Equal("", view.ErrorLine);
        // "ann@example." is still no valid address. The error comes back only because the form is
        // sent again, not while typing.
        send();
        Assert.Equal(Locale.Translate("please_enter_valid_email"), view.ErrorLine);

        // corrected without a key press (pasted, say): the request clears the line before it goes
        string address = "ann" + form + "@example.com";
        view.email.SetTextWithoutNotify(address);
        int requests = Server.Log.Entries.Count;
        send();
        // The silent change before left the old error standing, so an empty line here shows that
        // sending itself clears it, before any answer.
        Assert.Equal("", view.ErrorLine);
        // The hidden processing screen alone could be seen before a request had gone out, so the
        // server's log must have grown too.
        RunUntil(() => !Store.processingScreen!.SceneObject.ActiveSelf && Server.Log.Entries.Count > requests);
        Settle();
        // An empty term stands for no error. The sign-in row ends in a refusal, because no account
        // has that address.
        Assert.Equal(endTerm.Length == 0 ? "" : Locale.Translate(endTerm), view.ErrorLine);
    }

    // form, name, e-mail, password, the error term, the field that flashes
    [Theory]
    [InlineData("signin", "", "", "", "please_enter_email", "email")]
    [InlineData("signin", "", "ann@example", "pw", "please_enter_valid_email", "email")]
    [InlineData("signin", "", "ann@example.com", "", "please_enter_password", "password")]
    [InlineData("signup", "", "ann@example.com", "", "please_enter_name", "name")]
    [InlineData("signup", "Ann", "", "", "please_enter_email", "email")]
    [InlineData("signup", "Ann", "ann@example", "", "please_enter_valid_email", "email")]
    [InlineData("forgot", "", "", "", "please_enter_email", "email")]
    [InlineData("forgot", "", "not an e-mail", "", "please_enter_valid_email", "email")]
    public void Each_form_names_its_first_fault_and_sends_nothing(string form, string name, string email, string password, string term, string field)
    {
        var profile = Open();
        // Taken before the form is sent and compared at the end: a fault found in the form must
        // not reach the service.
        int requests = Server.Log.Entries.Count;
        AuthenticationView view;
        switch (form)
        {
            case "signin": profile.ShowSignInView(); view = profile.signInView!; break;
            case "signup": profile.ShowSignUpView(); view = profile.signUpView!; break;
            default: profile.ShowForgotView(); view = profile.forgotView!; break;
        }
        view.userName?.SetTextWithoutNotify(name);
        view.email?.SetTextWithoutNotify(email);
        view.password?.SetTextWithoutNotify(password);
        switch (form)
        {
            case "signin": profile.SignIn(); break;
            case "signup": profile.SignUp(); break;
            default: profile.ForgotPassword(); break;
        }
        // With all sign-in fields empty the e-mail is named and not the password: the check stops
        // at the first fault.
        Assert.Equal(Locale.Translate(term), view.ErrorLine);
        // The row's word picks the input that must flash; "name" falls to the default arm.
        var flashing = field switch { "email" => view.email, "password" => view.password, _ => view.userName };
        Assert.Same(flashing, view.FlashingField);
        Assert.Equal(view.errorColor, flashing!.TargetGraphic!.Color);
        // the flash fades back to the field's colours after a second
        RunFor(1.2);
        // The 1.2 seconds outlast the flash, so by now the form has let go of the field and its
        // colour is back.
        Assert.Null(view.FlashingField);
        Assert.Equal(view.defaultColor, flashing.TargetGraphic!.Color);
        Assert.Equal(requests, Server.Log.Entries.Count);
    }

    [Fact]
    public void The_back_key_walks_forgotten_password_sign_in_profile_closed()
    {
        var profile = Open();
        profile.ShowSignInView();
        // Opened from the sign-in form, so the first back key has to return there and not to the
        // profile page. Each press goes up one level, and the last one closes the popup.
        profile.ShowForgotView();
        profile.BackButtonPressed();
        Assert.Equal(ProfilePopup.Page.SignIn, profile.page);
        profile.BackButtonPressed();
        Assert.Equal(ProfilePopup.Page.Profile, profile.page);
        profile.BackButtonPressed();
        Settle();
        Assert.False(profile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_parent_gate_switch_and_the_user_id_copy()
    {
        var profile = Open();
        profile.pgToggle!.isOn = false;
        RunUntil(() => !Preferences.instance!.ParentGateEnabled);
        Assert.False(profile.sdFrame!.ActiveSelf); // one storage root off Android
        profile.CopyUserId();
        // The clipboard gets the whole line as the popup shows it, with the "UserID: " in front,
        // not the bare name.
        Assert.Equal("UserID: " + Account.userPreferences.UserName, Engine.Platform.Device.Clipboard);

        // with the gate off, settings open at once
        var settings = Popup<SettingsPopup>();
        // The gate was switched off by the toggle above and is not answered here, so settings that
        // are open afterwards prove the new setting is used at once.
        settings.Show();
        Settle();
        Assert.True(Shown(settings));
        Assert.False(Popup<ParentGatePopup>().SceneObject.ActiveSelf);
    }
}

public sealed class SettingsPopupsTests : ParentsCornerTest
{
    [Fact]
    public void Settings_open_only_through_the_parent_gate()
    {
        var settings = Popup<SettingsPopup>();
        var gate = Popup<ParentGatePopup>();
        settings.Show();
        Settle();
        Assert.True(Shown(gate));
        Assert.False(settings.SceneObject.ActiveSelf);
        // Closing the gate without an answer must leave the settings closed as well.
        gate.Hide();
        Settle();
        Assert.False(settings.SceneObject.ActiveSelf);

        // the menu's settings button asks for the popup by name
        menu.SettingsClick();
        Settle();
        AnswerGate();
        Assert.True(Shown(settings));
        Assert.Equal("v " + AppVersion.Version + " (745)", settings.version!.Text);
        settings.HelpClick();
        Settle();
        Assert.True(Shown(Popup<HelpPopup>()));
        // The help popup opens on top; the settings stay open underneath.
        Assert.True(Shown(settings));
    }

    [Fact]
    public void Sound_switches_and_volumes_go_through_the_settings_store_and_its_event()
    {
        var prefs = Preferences.instance!;
        // Both values are stored before the popup is shown, so it has to open with sound off and
        // the slider at zero.
        Prefs.Set("sfx_enabled", false);
        Prefs.Set("sfx_volume", 0f);
        int events = 0;
        // Counted loosely below, as at least one, so the number of events a click raises is left
        // open.
        prefs.onAudioVolumeChange += () => events++;
        var sound = Popup<SoundPopup>();
        sound.Show();
        Settle();
        Assert.Equal(0f, sound.soundSlider!.Value);
        Assert.False(sound.soundEnabledIcons[0].SceneObject.ActiveSelf);
        Assert.True(sound.soundDisabledIcons[0].SceneObject.ActiveSelf);

        // switching on with a stored volume of 0 gives volume 1; the slider jumps there
        sound.SoundClick();
        Assert.True(prefs.SoundFXEnabled);
        Assert.Equal(1f, prefs.SoundFXVolume);
        Assert.Equal(1f, sound.soundSlider.Value);
        Assert.True(sound.soundEnabledIcons[0].SceneObject.ActiveSelf);
        Assert.Equal(sound.enabledColor, sound.soundHandles[0].Color);
        Assert.True(events >= 1);

        // the slider writes each step; at 0 the sound shows as off
        sound.soundSlider.Value = 0.25f;
        // Read from Prefs and not from the slider, to show that each step is stored as it is made.
        Assert.Equal(0.25f, Prefs.Get("sfx_volume", 1f));
        sound.soundSlider.Value = 0f;
        Assert.False(prefs.SoundFXEnabled);
        Assert.True(sound.soundDisabledIcons[0].SceneObject.ActiveSelf);
        Assert.Equal(sound.disabledColor, sound.soundHandles[0].Color);

        // music: off, then dragged up from 0 switches it on
        sound.MusicClick();
        Assert.False(prefs.MusicEnabled);
        // Switching music off takes the slider to zero, which is why dragging it up again can
        // serve as switching on.
        Assert.Equal(0f, sound.musicSlider!.Value);
        sound.musicSlider.Value = 0.6f;
        Assert.True(prefs.MusicEnabled);
        // Compared to three decimals, since 0.6 has no exact float value.
        Assert.Equal(0.6f, prefs.MusicVolume, 3);

        // what the store plays follows: the parent gate's key sound is silent with sound effects off
        var gate = Popup<ParentGatePopup>();
        // The callbacks are null because the gate is used only for the sound of its keys.
        gate.Show(null, null);
        Settle();
        gate.PressedNumber(1);
        var sources = gate.GetComponents<Engine.Audio.SoundSource>();
        // Needed before the next check, which would pass on an empty list.
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Equal(0f, s.Volume));
        // The effects were off until here. Raising the volume above zero is enough to make them
        // audible again, without touching the switch.
        prefs.SoundFXVolume = 0.8f;
        gate.Clear();
        // The source plays at half the setting, 0.4 for a volume of 0.8. Only one source needs to
        // match, since others may keep the volume of an earlier sound.
        Assert.Contains(gate.GetComponents<Engine.Audio.SoundSource>(), s => Math.Abs(s.Volume - 0.4f) < 1e-3);
    }

    /// <summary>
    /// Stands in for a player with a book open. Loading does nothing and unloading completes at
    /// once, so the binding that receives the volumes is the part under test.
    /// </summary>
    sealed class OpenBook : IBookPlayer
    {
        public BookPlayer.PlayerStoreBinding? Binding { get; } = new SceneObject("Player").AddComponent<BookPlayer.PlayerStoreBinding>();
        public string Locale { get; set; } = "en";
        public bool HasPages => true;
        public void Load(string id, string path, Action onComplete, Action<PlayerLoadError> onFail) { }
        public void Unload(Action onComplete) => onComplete();
    }

    [Fact]
    public void Sound_settings_reach_an_open_books_player_at_once()
    {
        var book = new OpenBook();
        // The store looks for an open player through this hook, so it must be set before the sound
        // popup changes anything.
        Services.findPlayer = () => book;
        var sound = Popup<SoundPopup>();
        sound.Show();
        Settle();
        sound.musicSlider!.Value = 0.3f;
        Assert.Equal(0.3f, book.Binding!.MusicVolume, 3);
        // Switched off, the player gets 0 and needs no knowledge of the switch; the second click
        // brings it back to 1.
        sound.SoundClick();
        Assert.Equal(0f, book.Binding.SoundFXVolume);
        sound.SoundClick();
        Assert.Equal(1f, book.Binding.SoundFXVolume);
    }

    [Fact]
    public void The_language_popup_switches_every_open_text_at_once_and_the_choice_is_kept()
    {
        var settings = Popup<SettingsPopup>();
        // With the gate off, the settings popup opens without a question and can stay open behind
        // the language popup.
        Preferences.instance!.ParentGateEnabled = false;
        settings.Show();
        Settle();
        var language = Popup<LanguagePopup>();
        // Counts language changes while the popup opens. Setting the toggles to the current
        // language must not pass for a choice by the user.
        int opened = 0;
        Preferences.instance!.onLanguageChange += () => opened++;
        language.Show();
        Settle();
        Assert.Equal(0, opened);
        // opening changes nothing; English is the one shown on
        Assert.Equal("en", Preferences.CurrentLanguage);
        var ru = language.toggles.Single(t => t.language == "ru").toggle!;
        Assert.True(language.toggles.Single(t => t.language == "en").toggle!.IsOn);
        Assert.False(ru.IsOn);
        // The label is fetched once and read again after the switch, so its text has to change in
        // place while the popup is open.
        var title = settings.GetComponentsInChildren<Label>(true).First(l => l.SceneObject.Name == "Title");
        Assert.Equal("For grown-ups", title.Text);

        int changes = 0;
        Preferences.instance!.onLanguageChange += () => changes++;
        ru.IsOn = true;
        Settle();
        // Two toggles move, Russian on and English off, yet only one change may be announced.
        Assert.Equal(1, changes);
        Assert.False(language.SceneObject.ActiveSelf);
        Assert.Equal("ru", Locale.CurrentCode);
        Assert.Equal("Для взрослых", title.Text);
        Assert.Equal("Звук", settings.GetComponentsInChildren<Label>(true).First(l => l.Transform.Parent?.SceneObject.Name == "Sound").Text);
        // the menu follows too, and the book titles come from the Russian catalog
        var menuTitle = menu.GetComponentsInChildren<Label>(true).First(l => l.SceneObject.Name == "Title" && l.Transform.Parent?.SceneObject.Name == "MenuBar");
        // The settings popup was checked right after it settled, but the menu is given more frames
        // to take over the Russian texts.
        RunUntil(() => menuTitle.Text == "Книжки с картинками");
        // the main menu's brand label asks for its Russian picture
        RunUntil(() => menu.windows.OfType<MainMenuWindow>().Single().labels!.Any(l => l.brand == BrandType.Tandoril && l.SceneObject.ActiveSelf
            && l.resourceLoader is BookStore.Misc.LocalizedResourceLoader { localizedImages: [{ path: "label-ru" }] }));

        // kept across a restart: a fresh settings object reads Russian
        Assert.Equal("ru", Prefs.Load(Prefs.DEFAULTS_ID).Get("language", ""));
    }
}

public sealed class HelpRateReviewSearchTests : ParentsCornerTest
{
    [Fact]
    public void Help_lists_the_catalogs_questions_as_an_accordion_in_the_interface_language()
    {
        var help = Popup<HelpPopup>();
        help.Show();
        Settle();
        Assert.Equal(2, help.Count);
        // The false leaves inactive objects out, so only questions on display are counted.
        var items = help.content!.SceneObject.GetComponentsInChildren<Question>(false);
        Assert.Equal(new[] { "How do I download a book?", "Can we read offline?" }, items.Select(q => q.question!.Text));
        Assert.All(items, q => Assert.False(q.IsOpen));
        items[0].toggle!.IsOn = true;
        Assert.True(items[0].IsOpen);
        // The arrow is turned over by a height scale of -1 and needs no second picture.
        Assert.Equal(new System.Numerics.Vector3(1, -1, 1), items[0].arrow!.LocalScale);
        // one answer open at a time
        items[1].toggle!.IsOn = true;
        Assert.False(items[0].IsOpen);
        Assert.True(items[1].IsOpen);

        // the list is built anew in the new language, at once
        Preferences.instance!.Language = "ru";
        // One frame must pass before the wait. The old list also holds two questions with text, so
        // the condition would be true before the rebuild had begun.
        Host.Step();
        RunUntil(() => help.Count == 2 && help.content.SceneObject.GetComponentsInChildren<Question>(false).All(q => q.question!.Text.Length > 0));
        Assert.Equal(new[] { "Как скачать книгу?", "Можно ли читать без сети?" },
            help.content.SceneObject.GetComponentsInChildren<Question>(false).Select(q => q.question!.Text));
        help.Hide();
        Settle();
        // The questions are still being removed when the fade has ended; after this short time a
        // hidden popup must hold none.
        RunFor(0.1);
        Assert.Equal(0, help.content.ChildCount);
    }

    [Fact]
    public void A_high_rating_goes_to_the_store_page_through_the_gate_and_a_low_one_to_the_review_form()
    {
        var rate = Popup<RatePopup>();
        Store.ShowRatePopup();
        Settle();
        Assert.True(Shown(rate));
        rate.highToggle!.IsOn = true;
        rate.SendClick();
        Settle();
        // The rating is noted and sent to the service before the gate is answered. Only the way to
        // the store page waits for the parent.
        Assert.True(Store.reviewManager!.IsRated);
        RunUntil(() => Server.Accounts.Count("rates") == 1);
        Assert.True(Shown(Popup<ParentGatePopup>()));
        AnswerGate();
        Assert.True(Preferences.instance!.RateUs);

        // a low rating opens the review form, which posts a review the service keeps
        Store.ShowRatePopup();
        Settle();
        // The popup is the one used before, so the low choice has to replace the high one made
        // last time.
        rate.lowToggle!.IsOn = true;
        Assert.False(rate.isHighRated);
        rate.SendClick();
        Settle();
        var review = Popup<ReviewPopup>();
        Assert.True(Shown(review));
        review.nameInput!.input!.Text = "Ann";
        review.emailInput!.input!.Text = "ann@example.com";
        review.messageInput!.input!.Text = "More bedtime stories, please";
        review.SendClick();
        // The service's count shows that the review arrived. The form closes on the answer, so
        // that is checked only after settling.
        RunUntil(() => Server.Accounts.Count("reviews") == 1);
        Settle();
        Assert.False(review.SceneObject.ActiveSelf);
        Assert.True(LogSink.Contains(LogLevel.Info, "Alert: " + Locale.Translate("review_title")));
    }

    [Fact]
    public void Two_rating_requests_come_one_after_the_other()
    {
        var rate = Popup<RatePopup>();
        var alert = Popup<AlertPopup>();
        // The alert takes the screen first. The rating request made behind it is held back, not
        // dropped, and comes up once the alert is closed.
        alert.ShowLocalized("warning", "coming_soon", () => { }, null, null);
        Store.ShowRatePopup();
        Settle();
        Assert.False(rate.SceneObject.ActiveSelf);
        alert.OkButtonClick();
        Settle();
        Assert.True(Shown(rate));
    }

    [Fact]
    public void The_review_form_marks_every_faulty_field_at_once_and_sends_nothing()
    {
        var review = Popup<ReviewPopup>();
        review.Show();
        Settle();
        review.SendClick();
        // Unlike the account forms, which stop at the first fault, this form puts an error on each
        // of its three fields in one go.
        Assert.Equal(Locale.Translate("please_enter_name"), review.nameInput!.ErrorLine);
        Assert.Equal(Locale.Translate("please_enter_email"), review.emailInput!.ErrorLine);
        Assert.Equal(Locale.Translate("please_enter_message"), review.messageInput!.ErrorLine);
        review.emailInput.input!.Text = "ann@";
        review.SendClick();
        Assert.Equal(Locale.Translate("please_enter_valid_email"), review.emailInput.ErrorLine);
        // Gives a request sent by mistake the time to reach the service before the count is read.
        RunFor(0.3);
        Assert.Equal(0, Server.Accounts.Count("reviews"));
        Assert.True(Shown(review));
    }

    [Fact]
    public void Search_filters_the_books_window_once_after_the_typing_stops()
    {
        menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        Host.Step();
        var window = (MyBooksWindow)menu.GetWindow(WindowType.MyBooksWindow)!;
        // The tiles come after the window opens, and a search before all three exist would prove
        // little.
        RunUntil(() => window.brandBooks?.GetValueOrDefault(BrandType.Tandoril) is { Count: 3 });
        menu.Search();
        Settle();
        var search = Popup<SearchPopup>();
        Assert.True(Shown(search));
        // Each key restarts the delay. The three steps take 0.15 seconds together, but never more
        // than 0.05 since the last key, so no search may have run when the loop ends.
        foreach (var typed in new[] { "m", "mo", "moon" })
        {
            search.searchField!.Text = typed;
            Host.Step(0.05f);
        }
        Assert.Equal(0, LogSink.Entries.Count(e => e.Message.StartsWith("Search: ", StringComparison.Ordinal)));
        // Now 0.11 seconds have passed since the last key, so the delay must lie between 0.05 and
        // 0.11. One search runs, for the last text only.
        Host.Step(0.06f);
        Host.Step();
        Assert.Equal(new[] { "Search: \"moon\"" }, LogSink.Entries.Where(e => e.Message.StartsWith("Search: ", StringComparison.Ordinal)).Select(e => e.Message));
        // "moon" finds "Moon Song" and "Moonlight": letter case is ignored and part of a word is
        // enough.
        Assert.Equal(new[] { "en Moon Song", "en Moonlight" }, window.brandBooks![BrandType.Tandoril].Where(t => t.SceneObject.ActiveSelf).Select(t => t.BookData!.title));

        // closing within the delay searches no more
        search.searchField!.Text = "sun";
        // Hidden before any time has passed since typing, so the waiting search must be dropped;
        // the count stays at one.
        search.Hide();
        Settle();
        RunFor(0.3);
        Assert.Equal(1, LogSink.Entries.Count(e => e.Message.StartsWith("Search: ", StringComparison.Ordinal)));
    }
}

public sealed class SearchNoticeTests : ParentsCornerTest
{
    // the window searched, the text typed, the books left, the notice's text (none: hidden)
    [Theory]
    [InlineData("books", "moon", 2, null)]
    [InlineData("books", "zebra", 0, "search_nothing_found")]
    [InlineData("games", "zebra", 0, "search_nothing_found")]
    [InlineData("games", "", 0, "coming_soon")]
    public void A_search_that_finds_nothing_says_so_and_an_empty_window_still_says_books_are_coming(string window, string typed, int left, string? notice)
    {
        BooksWindow shown;
        if (window == "books")
        {
            menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
            Host.Step();
            var books = (MyBooksWindow)menu.GetWindow(WindowType.MyBooksWindow)!;
            RunUntil(() => books.brandBooks?.GetValueOrDefault(BrandType.Tandoril) is { Count: 3 });
            shown = books;
        }
        else
        {
            // The catalog holds only projects of the type "book", so the games window is empty
            // even before a search.
            menu.ShowWindow(WindowType.GamesWindow, true);
            Settle();
            shown = (BooksWindow)menu.GetWindow(WindowType.GamesWindow)!;
        }
        menu.Search();
        Settle();
        var search = Popup<SearchPopup>();
        search.searchField!.Text = typed;
        // Longer than the typing delay, so the search has run.
        RunFor(0.2);
        // Only MyBooksWindow can report its visible books. For the games rows this compares with
        // zero, and the notice is what they test.
        Assert.Equal(left, shown is MyBooksWindow my ? my.Visible : 0);
        var soon = menu.comingSoonObject!;
        Assert.Equal(notice != null, soon.ActiveSelf);
        if (notice != null) Assert.Equal(Locale.Translate(notice), soon.GetComponent<Label>()!.Text);

        // erased: the window is back and the notice goes with the search
        var eraseFrom = FocusElsewhere(search);
        // The focus was moved to the erase button just before, so a focused field after this
        // proves that Reset gave it back.
        search.Reset();
        Assert.True(search.searchField.IsFocused, "the erase button left the field without focus (from " + eraseFrom + ")");
        RunFor(0.2);
        // With the search gone, the window with books needs no notice, while the empty one returns
        // from "nothing found" to its usual text.
        if (window == "books") Assert.False(soon.ActiveSelf);
        else Assert.Equal(Locale.Translate("coming_soon"), soon.GetComponent<Label>()!.Text);
    }

    // the erase button takes the focus when pressed, as any button does
    static string FocusElsewhere(SearchPopup search)
    {
        // Inactive buttons are searched too, so the button is found even if it is hidden when
        // nothing is typed.
        var erase = search.GetComponentsInChildren<StoreButton>(true).First(b => b.Name == "Clear");
        erase.Focus();
        return erase.Name;
    }
}

/// <summary>The help popup over the demo store's own catalog, in both of its languages.</summary>
public sealed class DemoHelpTests : ParentsCornerTest
{
    /// <summary>
    /// Read from the base constructor, so it uses static code only. No books are passed in, since
    /// the questions alone are of interest.
    /// </summary>
    protected override byte[] ServedCatalog => BOR.Encode(ContentKit.Demo.Catalog.Build(Array.Empty<ContentKit.Books.BookSource>()));

    [Fact]
    public void The_help_popup_lists_the_demo_catalogs_questions_in_english_and_russian()
    {
        var help = Popup<HelpPopup>();
        foreach (var (lang, first, answer) in new[]
                 {
                     ("en", "How do I download a book?", "Tap a book's cover, then tap Download. The book stays on this device."),
                     ("ru", "Как скачать книгу?", "Нажмите на обложку книги, затем «Скачать». Книга останется на устройстве."),
                 })
        {
            // Set before the popup opens, so the list is built in this language from the start.
            Preferences.instance!.Language = lang;
            help.Show();
            Settle();
            var items = help.content!.SceneObject.GetComponentsInChildren<Question>(false);
            // The number comes from the catalog itself, so adding a question to the demo does not
            // break the test.
            Assert.Equal(Store.data!.CurrentLangData()!.questions!.Length, items.Length);
            Assert.True(items.Length >= 4);
            Assert.Equal(first, items[0].question!.Text);
            Assert.Equal(answer, items[0].answer!.Text);
            Assert.Contains(items, q => q.question!.Text is "Where are the settings?" or "Где настройки?");
            // The old questions must be gone before the next round, or they would be counted along
            // with the new ones.
            help.Hide();
            Settle();
            RunFor(0.1);
        }
    }
}

/// <summary>Links to the outside: where the system cannot open them, the app says so and shows the address.</summary>
public sealed class LinkTests : ParentsCornerTest
{
    readonly List<string> opened = new();
    /// <summary>
    /// Read by the opener at each call, not when it is installed, so a test can still choose after
    /// the constructor has run.
    /// </summary>
    bool openerMissing;

    public LinkTests()
    {
        // Runs after the base constructor and so replaces the opener set there. The base Dispose
        // clears this one too.
        Device.UrlOpener = url =>
        {
            // Starting a program that does not exist raises this exception type, so the store sees
            // what a system without a browser would give it.
            if (openerMissing) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            opened.Add(url);
        };
    }

    /// <summary>
    /// Pairs each of the three links with a working and a missing opener.
    /// </summary>
    public static TheoryData<string, bool> Links() => new()
    {
        { "rate us", false }, { "rate us", true },
        { "privacy policy", false }, { "privacy policy", true },
        { "a book's link", false }, { "a book's link", true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_that_cannot_be_opened_says_so_with_its_address(string link, bool missing)
    {
        openerMissing = missing;
        string address;
        switch (link)
        {
            case "rate us":
                // Exactly one entry may exist for the current app store; none or two would fail
                // here.
                address = Store.rateUs.Single(r => r.appStore == Root.appStore).url;
                Popup<SettingsPopup>().RateUsClick();
                break;
            case "privacy policy":
                address = Locale.Translate("menu_profile_privacy_url");
                Popup<ProfilePopup>().PrivacyClick();
                break;
            default:
                address = "https://example.org/mila";
                // A book's link asks the parent first, so the gate is answered before anything
                // opens. The other two links are expected to open without it.
                Store.OnOpenUrl(address);
                Settle();
                AnswerGate();
                break;
        }
        Settle();
        var alert = Popup<AlertPopup>();
        if (!missing)
        {
            // The opener gets the address in its normalised form, where a bare host, for one,
            // gains a closing slash, so the expected value is put through Uri as well.
            Assert.Equal(new[] { new Uri(address).AbsoluteUri }, opened);
            Assert.False(Shown(alert));
            return;
        }
        Assert.Empty(opened);
        Assert.True(Shown(alert), "no message in the app");
        Assert.Equal(Locale.Translate("link_failed_title"), alert.titleText!.Text);
        // The alert shows the address as it was given, not normalised, so that a parent can type
        // it elsewhere.
        Assert.Contains(address, alert.messageText!.Text, StringComparison.Ordinal);
        Assert.True(alert.buttonOk!.SceneObject.ActiveSelf);

        // and in Russian
        Preferences.instance!.Language = "ru";
        // The English alert is closed first, so that the texts read next belong to a new one made
        // in Russian.
        alert.OkButtonClick();
        Settle();
        // Called directly, past the buttons and the gate, because only the failure message matters
        // now.
        Store.OpenLink(address);
        Settle();
        Assert.Equal("Ссылка не открылась", alert.titleText.Text);
        Assert.Contains(address, alert.messageText.Text, StringComparison.Ordinal);
    }
}
