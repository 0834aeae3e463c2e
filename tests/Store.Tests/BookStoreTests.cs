/*
 * Runs the root controller from the start scene through consent, menu and player and back, with
 * content from a local server and FakePlayer in place of the real player. The constructor
 * registers the scenes and hooks; a test then serves a catalog, calls Start and waits in ToMenu,
 * or has OpenDemoBook do all three. SwitchToPlayer loads the Player scene, where findPlayer hands
 * out the fake, and returning loads the menu again. menuBuilds, opened and fake.Calls count the
 * effects, so a test can tell once from twice. Work is spread over frames, so results are awaited
 * with RunUntil or given time with RunFor.
 */
using BookPlayer;
using BookStore.UI;
using Engine.Localization;
using Engine.Platform;
using Engine.UI;
using Root = BookStore.BookStore;

namespace Store.Tests;

/// <summary>A player that answers loads as told.</summary>
sealed class FakePlayer : IBookPlayer
{
    /// <summary>
    /// Stays null unless a test assigns it, so the store must also work with a player that has no
    /// binding.
    /// </summary>
    public PlayerStoreBinding? Binding { get; set; }
    public string Locale { get; set; } = "";
    public bool HasPages { get; set; } = true;
    /// <summary>
    /// Null makes Load succeed. It must be set before the book is opened, because Load answers at
    /// once.
    /// </summary>
    public PlayerLoadError? FailWith;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Answers before returning, so the store's callbacks run inside its own call to Load.
    /// </summary>
    public void Load(string id, string path, Action onComplete, Action<PlayerLoadError> onFail)
    {
        Calls.Add("load " + id);
        if (FailWith is { } e) onFail(e);
        else onComplete();
    }

    public void Unload(Action onComplete)
    {
        Calls.Add("unload");
        onComplete();
    }
}

/// <summary>Key presses for a headless frame.</summary>
sealed class ScriptedInput : InputSource { }

/// <summary>The start scene over the local content service, with a menu scene that counts its loads and a fake player.</summary>
public sealed class BookStoreTests : ServiceTest
{
    readonly ScriptedInput input = new();
    readonly FakePlayer fake = new();
    /// <summary>
    /// Grows by one with every load of the Menu scene; a return from the player makes it 2.
    /// </summary>
    int menuBuilds;
    readonly List<string> opened = new();

    public BookStoreTests()
    {
        Input.Install(input);
        Device.UrlOpener = url => opened.Add(url);
        Locale.AddText("store-tests", """{"code":"en","name":"English","terms":{"gdpr_title":"Privacy","warning":"Warning","first_launch_internet":"Connect"}}""");
        // The setup is built when the scene loads, so a test can still serve files and set
        // preferences before Start.
        Scenes.Register(Root.START_SCENE, s => StoreScenes.BuildStart(s, new StoreSetup
        {
            ContentUrl = Server.BaseUrl,
            StoreId = STORE_ID,
            StorageRoots = () => new[] { DataRoot },
        }));
        Scenes.Register("Menu", _ => menuBuilds++);
        Scenes.Register("Player", _ => new SceneObject("PlayerRoot"));
        // The fake can be found only while the Player scene is loaded, so the store has to load
        // that scene first.
        Services.findPlayer = () => Scenes.GetByName("Player") != null ? fake : null;
        // The lowest draw makes the parent gate ask 2 * 2, which is why the tests answer 4.
        Services.randomRange = (min, _) => min;
    }

    public override void Dispose()
    {
        // The opener is static and would otherwise go on filling this test's list from later
        // tests.
        Device.UrlOpener = null;
        base.Dispose();
    }

    /// <summary>
    /// Usable only after Start, since the start scene creates the instance.
    /// </summary>
    Root Store => Root.instance!;

    /// <summary>
    /// Takes the last alert in the list of showing popups, or null when there is none; other kinds
    /// of popup are skipped.
    /// </summary>
    AlertPopup? ShownAlert => BasePopup.showingPopups.OfType<AlertPopup>().LastOrDefault();

    void Start(bool consentGiven = true)
    {
        // Storing the consent beforehand skips the dialog, as on a later start.
        if (consentGiven) Prefs.Set(Root.GDPR_KEY, true);
        Scenes.Load(Root.START_SCENE);
        Host.Step();
    }

    /// <summary>
    /// Both conditions are needed: the Menu scene can be active while the loading screen still
    /// covers it.
    /// </summary>
    void ToMenu() => RunUntil(() => Scenes.Active?.Name == "Menu" && !Store.isLoadingScreenVisible);

    void PressEscape()
    {
        // The key is held for one frame and released for the next, so a second call counts as a
        // new press.
        input.KeysHeld.Add(Key.Escape);
        Host.Step();
        input.KeysHeld.Remove(Key.Escape);
        Host.Step();
    }

    [Fact]
    public void Consent_dialog_comes_first_and_the_store_starts_when_it_is_accepted()
    {
        // Build 700 is below the app's 745, so no update alert gets in the way; the catalog with
        // 800 raises one.
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start(consentGiven: false);
        RunUntil(() => ShownAlert != null);
        var alert = ShownAlert!;
        Assert.Equal("Privacy", alert.titleText!.Text);
        Assert.False(alert.CanHide);
        Assert.Equal(2, alert.alertButtons.Count);
        Assert.Equal(0, menuBuilds);
        RunFor(0.5);
        // Input has to be back once the fade is over, or the dialog could not be answered.
        Assert.True(PointerSystem.Enabled);
        Assert.Equal(1100f, ((Engine.UI.RectTransform)alert.titleText.Transform.Parent!).Rect.Width);
        // Button 1 accepts; button 0 leads to the privacy page.
        alert.alertButtons[1].Button.Click();
        ToMenu();
        Assert.True(Prefs.Get(Root.GDPR_KEY, false));
        Assert.Equal(1, menuBuilds);
        Assert.NotNull(Store.data);
    }

    [Fact]
    public void Back_key_on_the_consent_dialog_brings_it_back_and_accept_still_starts_the_store()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start(consentGiven: false);
        RunUntil(() => ShownAlert != null);
        RunFor(0.5);
        PressEscape();
        // Waits for a dialog that is complete and no longer fading, so the closing one is not
        // mistaken for its return.
        RunUntil(() => ShownAlert != null && !ShownAlert.IsFading && ShownAlert.alertButtons.Count == 2);
        Assert.Equal("Privacy", ShownAlert!.titleText!.Text);
        Assert.False(EngineRuntime.QuitRequested);
        ShownAlert.alertButtons[1].Button.Click();
        ToMenu();
        // Gives a second dialog or a second menu load time to appear before both are ruled out.
        RunFor(1);
        Assert.Null(ShownAlert);
        Assert.Equal(1, menuBuilds);
    }

    [Fact]
    public void Download_error_alerts_have_an_ok_button_that_closes_them()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start();
        ToMenu();
        ((global::BookStore.IDownloadAlerts)Store).ShowLocalized("error", "check_internet_connection");
        RunUntil(() => ShownAlert != null && !ShownAlert.IsFading);
        var alert = ShownAlert!;
        // Checked through the hierarchy, because an active button under a hidden parent could not
        // be seen.
        Assert.True(alert.buttonOk!.SceneObject.ActiveInHierarchy);
        alert.buttonOk.Click();
        RunFor(0.5);
        Assert.False(alert.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_a_later_start_the_splash_fades_out_in_front_of_the_loading_screen()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start();
        // Stops on the first frame with the loading screen, while the splash is still fading.
        RunUntil(() => Store.isLoadingScreenVisible);
        var splash = Store.Transform.Find("SplashCanvas");
        Assert.NotNull(splash);
        // Later siblings are drawn in front, so the splash needs the higher index.
        Assert.True(splash!.SiblingIndex > Store.loadingScreen!.Transform.SiblingIndex, "the loading screen is drawn over the splash");
    }

    [Fact]
    public void Privacy_button_asks_the_gate_opens_the_page_and_brings_the_consent_dialog_back()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start(consentGiven: false);
        RunUntil(() => ShownAlert != null);
        ShownAlert!.alertButtons[0].Button.Click();
        RunUntil(() => BasePopup.showingPopups.OfType<ParentGatePopup>().Any());
        var gate = BasePopup.showingPopups.OfType<ParentGatePopup>().Single();
        RunFor(0.3);
        gate.PressedNumber(4); // 2 * 2 with the lowest draws
        // The dialog counts as back only once the gate has closed.
        RunUntil(() => ShownAlert != null && !gate.SceneObject.ActiveSelf);
        Assert.Single(opened);
        Assert.StartsWith("https://", opened[0]);
        // Reading the privacy page is not consent, so the store has not started.
        Assert.Equal(0, menuBuilds);
    }

    [Fact]
    public void Kept_catalog_then_a_changed_one_loads_the_menu_once_and_the_start_popups_once()
    {
        Directory.CreateDirectory(DataRoot);
        var assetsPrefsCopy = Path.Combine(DataRoot, global::BookStore.AssetsManager.CATALOG_FILE);
        // Kept and served catalogs share build 800 and differ in the title, so the title tells
        // which one is in use.
        File.WriteAllBytes(assetsPrefsCopy, Fixtures.Catalog(buildNumber: 800, title: "kept"));
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 800, title: "new"));
        Start();
        ToMenu();
        // The new catalog replaces the data under the menu already shown; the count below proves
        // that the scene was not loaded again.
        RunUntil(() => Store.data?.GetBookWithID(12)?.title == "new");
        RunUntil(() => ShownAlert != null);
        RunFor(1.5);
        Assert.Equal(1, menuBuilds);
        // The update alert (build 800 > 745) comes once in this run.
        var alert = ShownAlert!;
        Assert.Equal(2, alert.alertButtons.Count);
        alert.alertButtons[0].Button.Click(); // remind later
        RunFor(1);
        Assert.Null(ShownAlert);
        // Choosing later records today's date and the app version.
        Assert.Equal(DateTime.Today, Preferences.instance!.UpdateAlertDate);
        Assert.Equal(AppVersion.Version, Preferences.instance.AppVersionOnPlistUpdated);
        Assert.False(Store.isLoadingScreenVisible);
    }

    [Fact]
    public void Without_any_catalog_the_offline_alert_retries_until_the_service_answers()
    {
        Services.internetReachable = () => false;
        Start();
        RunUntil(() => ShownAlert != null);
        Assert.Equal("Connect", ShownAlert!.messageText!.Text);
        // The loading screen stays up behind the alert, since there is no catalog to show.
        Assert.True(Store.isLoadingScreenVisible);
        ShownAlert.OkButtonClick();
        RunUntil(() => ShownAlert != null);
        Assert.Equal(0, menuBuilds);

        // The connection and the catalog both come back before the next OK, which is what triggers
        // the retry.
        Services.internetReachable = () => true;
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        ShownAlert!.OkButtonClick();
        ToMenu();
        Assert.Equal(1, menuBuilds);
    }

    [Fact]
    public void A_second_root_controller_destroys_itself_and_the_first_keeps_its_state()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start();
        ToMenu();
        var first = Store;
        var data = first.data;
        var again = StoreScenes.BuildStart(Scenes.Active!, new StoreSetup { ContentUrl = Server.BaseUrl, StoreId = STORE_ID, StorageRoots = () => new[] { DataRoot } });
        // The duplicate is gone after one frame.
        Host.Step();
        Assert.True(again.SceneObject.IsDestroyed);
        Assert.Same(first, Root.instance);
        // The same data object shows that the second controller did not reset or reload the first.
        Assert.Same(data, first.data);
    }

    /// <summary>
    /// Brings the store to its menu and returns book 12 of the catalog. It neither opens nor
    /// installs the book; callers do that.
    /// </summary>
    BookStore.Structure.Book OpenDemoBook()
    {
        ServeFile("data.bor", Fixtures.Catalog(buildNumber: 700));
        Start();
        ToMenu();
        return Store.data!.GetBookWithID(12)!;
    }

    // error, reads counted, update alert shown, store shown at the end, damaged-book alert in the store
    [Theory]
    [InlineData(null, 1, false, false, false)]
    [InlineData(PlayerLoadError.FailedToLoad, 0, false, true, true)]
    [InlineData(PlayerLoadError.InvalidProject, 0, false, true, true)]
    [InlineData(PlayerLoadError.UnsupportedVersion, 0, true, true, false)]
    public void Open_book_outcomes(PlayerLoadError? error, int reads, bool alert, bool backInStore, bool damaged)
    {
        var book = OpenDemoBook();
        fake.FailWith = error;
        Store.SwitchToPlayer(book);
        Store.SwitchToPlayer(book); // a second tap while loading is ignored
        // An unsupported version raises its alert while IsLoading is still true, so waiting for
        // loading alone would hang.
        RunUntil(() => !Store.IsLoading || ShownAlert != null);
        Assert.Equal(new[] { "load 12" }, fake.Calls.Take(1));
        // Without an alert the left side is null, which gives false as the other rows expect.
        Assert.Equal(alert, ShownAlert?.titleText?.Text == Locale.Translate("unsupported_player_title"));
        if (alert)
        {
            Assert.True(Store.isLoadingScreenVisible);
            ShownAlert!.CancelButtonClick();
        }
        RunUntil(() => !Store.IsLoading && !Store.isLoadingScreenVisible);
        RunFor(0.5);
        Assert.Equal(reads, book.ReadsCount);
        Assert.Equal(backInStore, Store.currentBook == null);
        Assert.Equal(backInStore ? "Menu" : "Player", Scenes.Active?.Name);
        // The first load comes from OpenDemoBook. An InvalidProject row, for example, ends with
        // Menu active, 2 menu loads, one unload, 0 reads and the damaged-book alert.
        Assert.Equal(backInStore ? 2 : 1, menuBuilds);
        Assert.Equal(backInStore ? 1 : 0, fake.Calls.Count(c => c == "unload"));
        Assert.Equal(damaged, ShownAlert?.titleText?.Text == Locale.Translate("book_damaged_title"));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_package_holding_both_languages_starts_in_the_interface_language(string language)
    {
        var book = OpenDemoBook();
        // The folder and the matching version together make the book count as being on the device.
        Directory.CreateDirectory(Store.assetsManager!.GetBookPath(book)!);
        book.DownloadedVersion = book.version;
        Prefs.Set(PackageLanguages.Key + book.id, "en,ru");
        // The Russian texts are added before the language is switched to ru.
        Locale.AddText("store-tests-ru", """{"code":"ru","name":"Русский","terms":{"warning":"Внимание"}}""");
        Store.preferences!.Language = language;
        Store.SwitchToPlayer(book);
        RunUntil(() => fake.Calls.Contains("load 12"));
        // The package offers en and ru, so the locale given to the player must follow the
        // interface and not the order of the list.
        Assert.Equal(language, fake.Locale);
    }

    [Fact]
    public void A_book_that_does_not_open_is_deleted_and_downloaded_again_when_the_alert_asks()
    {
        var book = OpenDemoBook();
        var folder = Store.assetsManager!.GetBookPath(book)!;
        Directory.CreateDirectory(folder);
        // This file is the witness: it disappears when the folder is deleted, even if a new
        // download fills the folder again.
        File.WriteAllText(Path.Combine(folder, "garbled.bor"), "garbled");
        book.DownloadedVersion = book.version;
        // Confirms the starting point; otherwise the missing file at the end would prove little.
        Assert.True(Store.assetsManager.IsBookDownloaded(book));
        fake.FailWith = PlayerLoadError.InvalidProject;
        Store.SwitchToPlayer(book);
        RunUntil(() => Scenes.Active?.Name == "Menu" && ShownAlert != null && !ShownAlert.IsFading);
        var alert = ShownAlert!;
        Assert.Equal(2, alert.alertButtons.Count);
        Assert.Equal(Locale.Translate("book_damaged_download_again"), alert.alertButtons[1].text!.Text);
        alert.alertButtons[1].Button.Click();
        RunUntil(() => !alert.SceneObject.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(folder, "garbled.bor")));
        // The new download may still be running or already be finished here, so either state
        // passes.
        Assert.True(Store.downloadManager.IsDownloading(book) || Store.assetsManager.IsBookDownloaded(book));
    }

    [Fact]
    public void Unsupported_book_ok_with_a_passed_gate_opens_the_store_page_then_returns_once()
    {
        var book = OpenDemoBook();
        fake.FailWith = PlayerLoadError.UnsupportedVersion;
        Store.SwitchToPlayer(book);
        RunUntil(() => ShownAlert != null);
        // OK leads to the parent gate, and the right answer there opens the store page and then
        // returns to the menu.
        ShownAlert!.OkButtonClick();
        RunUntil(() => BasePopup.showingPopups.OfType<ParentGatePopup>().Any());
        RunFor(0.3);
        BasePopup.showingPopups.OfType<ParentGatePopup>().Single().PressedNumber(4);
        RunUntil(() => Scenes.Active?.Name == "Menu" && !Store.IsLoading && !Store.isLoadingScreenVisible);
        RunFor(0.5);
        Assert.Single(opened);
        // One load at the start and one on the return; a second return would make it 3 and add an
        // unload.
        Assert.Equal(2, menuBuilds);
        Assert.Equal(1, fake.Calls.Count(c => c == "unload"));
    }

    [Fact]
    public void Back_key_closes_the_last_popup_then_quits_and_with_a_book_open_returns_to_the_store()
    {
        var book = OpenDemoBook();
        var alert = Store.GetPopup<AlertPopup>()!;
        var gate = Store.GetPopup<ParentGatePopup>()!;
        alert.Show("a", "b", () => { }, null, null);
        // Shown after the alert, so the gate is the last popup and the first that Escape closes.
        gate.Show(() => { }, null);
        RunFor(0.5);
        // Escape while a text field is being edited belongs to the field.
        var canvas = UiKit.NewObject("Fields", null);
        canvas.AddComponent<Canvas>();
        var field = WidgetFactory.InputField(canvas.Transform, "Name", "name");
        Host.Step();
        field.Focus();
        PressEscape();
        RunFor(0.5);
        Assert.True(gate.SceneObject.ActiveSelf);
        // With the focus gone the same key reaches the popups again.
        Selectable.ClearFocus();
        PressEscape();
        RunFor(0.5);
        Assert.False(gate.SceneObject.ActiveSelf);
        Assert.True(alert.SceneObject.ActiveSelf);
        PressEscape();
        RunFor(0.5);
        Assert.Empty(BasePopup.showingPopups);

        Store.SwitchToPlayer(book);
        PressEscape(); // ignored while loading
        RunUntil(() => !Store.IsLoading && Scenes.Active?.Name == "Player");
        Assert.Same(book, Store.currentBook);
        // The screen is kept awake while a book is open, and the system setting comes back with
        // the menu.
        Assert.Equal(SleepMode.NeverSleep, Device.Sleep);
        PressEscape();
        RunUntil(() => !Store.IsLoading && Scenes.Active?.Name == "Menu");
        Assert.Null(Store.currentBook);
        Assert.Equal(SleepMode.System, Device.Sleep);

        Assert.False(EngineRuntime.QuitRequested);
        // With no popup showing and no book open, Escape is left with quitting.
        PressEscape();
        Assert.True(EngineRuntime.QuitRequested);
    }

    [Fact]
    public void Page_events_track_the_highest_page_of_the_open_book_only()
    {
        var book = OpenDemoBook();
        // The binding must exist before the book is opened, because the store attaches its
        // handlers during loading.
        fake.Binding = new SceneObject("Binding").AddComponent<PlayerStoreBinding>();
        Store.SwitchToPlayer(book);
        RunUntil(() => !Store.IsLoading);
        var binding = fake.Binding;
        // The player's picture, narration and video factories come from the store.
        Assert.NotNull(binding.GetTexture2DFromWebP);
        Assert.NotNull(binding.GetOpusAudioClip);
        Assert.NotNull(binding.GetVideoPlayer);
        // An argument of the wrong kind yields null instead of an exception.
        Assert.Null(binding.CreateTexture2DFromWebP("not a finished request"));
        binding.OpenScene("12", 3, 10);
        binding.OpenScene("12", 1, 10);
        binding.OpenScene("99", 7, 10);
        // Pages 3 and then 1 leave the maximum at 3, while previous_page follows to 1. Page 7
        // belongs to book 99, which is not open, and changes neither.
        Assert.Equal(3, book.MaxPage);
        Assert.Equal(1, Store.previous_page);

        // Starting from null shows that the callback ran, since Assert.False fails on null.
        bool? ad = null;
        binding.onGetAdStatus!("k", PlayerStoreBinding.BindType.CheckAdAvailable, v => ad = v);
        Assert.False(ad);
        ad = null;
        binding.onGetAdStatus!("k", PlayerStoreBinding.BindType.ShowVideoAd, v => ad = v);
        Assert.False(ad);

        binding.SwitchBackToStore();
        RunUntil(() => !Store.IsLoading && Scenes.Active?.Name == "Menu");
        binding.OpenScene("12", 8, 10);
        // After the return no book is open, so page 8 is ignored and previous_page is back at -1.
        Assert.Equal(3, book.MaxPage);
        Assert.Equal(-1, Store.previous_page);
        Store.SwitchBackToStore(); // nothing open: nothing happens
        Assert.False(Store.IsLoading);
    }

    [Fact]
    public void Storage_switch_waits_for_a_running_download_and_never_starts_a_second_move()
    {
        OpenDemoBook();
        var assets = Store.assetsManager!;
        var prefs = Preferences.instance!;
        // Setting the counter by hand stands for a running download, which the move has to wait
        // for.
        assets.DownloadsInProgress = 1; // a package still unpacking
        prefs.UseExternalStorage = true;
        RunFor(0.5);
        Assert.True(Store.processingScreen!.SceneObject.ActiveSelf);
        // The second switch is refused with a log entry, and the setting ends up as true, matching
        // the move that was made.
        prefs.UseExternalStorage = false; // a second switch while the first waits
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("library move is already running"));
        assets.DownloadsInProgress = 0;
        RunUntil(() => !Store.processingScreen.SceneObject.ActiveSelf);
        Assert.True(prefs.UseExternalStorage); // the move succeeded, the choice stands
    }

    [Theory]
    [InlineData("rate://us", false, true)]
    [InlineData("https://example.org/page", true, false)]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("file:///etc/passwd", false, false)]
    public void Links_from_a_book(string url, bool opensPage, bool rates)
    {
        OpenDemoBook();
        // With the gate off a link acts at once, without a question to answer first.
        Prefs.Set("parent_gate_enabled", false);
        Store.OnOpenUrl(url);
        // A rate link opens one page too and also sets RateUs; the javascript and file links open
        // nothing.
        Assert.Equal(opensPage ? 1 : rates ? 1 : 0, opened.Count);
        Assert.Equal(rates, Preferences.instance!.RateUs);
    }
}
