/*
 * Runs the store from launch on one root object that survives scene changes. OnCreate wires the
 * file store, downloads, reviews and settings events; the start then passes through the consent
 * dialog, StartApplication, the catalog load, the resource load and the menu scene, each step
 * launched by the callback of the one before. The catalog in data stays null until OnCatalog sets
 * it, and code that needs it earlier queues through DoWhenDataIsLoaded. After the start the class
 * reacts to events: links behind a parent gate, the back key, the sleep mode, and the library move
 * between storage roots, which storageMoveRunning limits to one at a time.
 */
using System.Collections;
using System.Globalization;
using BookPlayer;
using BookStore.Api;
using BookStore.Misc;
using BookStore.Structure;
using Engine;
using Engine.Localization;
using Engine.Platform;

namespace BookStore;

public enum AppStorePlatform { AppleAppStore = 0, GooglePlay = 1, AmazonAppStore = 2 }

public sealed record RateUs(AppStorePlatform appStore, string url);

/// <summary>
/// The application's root controller: the start sequence, the catalog in use, the popup registry and the
/// overlays, the switch between the store and the book player, the back key and the screen sleep rule.
/// </summary>
public sealed partial class BookStore : Behaviour, IReviewHost, IDownloadAlerts
{
    public const string START_SCENE = "BookStore";
    public const string GDPR_KEY = "gdpr_dialog_shown";

    /// <summary>
    /// The first root to run OnCreate; null before that, after that root is destroyed and after an
    /// engine reset.
    /// </summary>
    public static BookStore? instance { get; private set; }

    public BrandType CurrentBrand { get; private set; } = BrandType.All;
    public WindowType CurrentWindow { get; private set; } = WindowType.MainMenu;
    /// <summary>
    /// Null until OnCreate has run, in spite of the non-nullable type.
    /// </summary>
    public DownloadManager downloadManager { get; private set; } = null!;

    // Settings, filled when the start scene is built.
    public AssetsManager? assetsManager;
    public Preferences? preferences;
    public Engine.SceneObject? splashCanvas;
    public AnalyticsReportType analyticsReportEnabled;
    public LoadingScreen? loadingScreen;
    public LoadingScreen? processingScreen;
    public SafeArea? popupSafeArea;
    public AccountManager? accountManager;
    public ReviewManager? reviewManager;
    public ScenesManager? scenesManager;
    /// <summary>
    /// Parent of cloned popups; when null they go under the root's own transform. Popups already
    /// below it are registered in OnCreate.
    /// </summary>
    public Engine.Transform? popupContainer;
    public readonly List<BasePopup> popupTemplates = new();
    public readonly List<BasePopup> popups = new();
    public Engine.Rendering.Texture? loadingTexture;
    /// <summary>The store's music; may be absent.</summary>
    public BackgroundMusic? backgroundMusic;
    public RateUs[] rateUs = Array.Empty<RateUs>();
    /// <summary>Privacy policy page; "{0}" becomes the interface language.</summary>
    public string privacyPolicyUrl = "https://example.org/privacy?lang={0}";
    public string adsGameIdAndroid = "";
    public string adsGameIdOther = "";

    /// <summary>The settings store in use: the given root's, else the running root's, else the single instance.</summary>
    public static Preferences? SettingsOf(BookStore? store) => store?.preferences ?? instance?.preferences ?? Preferences.instance;

    /// <summary>The account client in use: the given root's, else the running root's, else the single instance.</summary>
    public static AccountManager? AccountOf(BookStore? store) => store?.accountManager ?? instance?.accountManager ?? AccountManager.instance;

    /// <summary>The run's services; the root takes the detached ones, so code before and after it sees one object.</summary>
    public StoreServices services = StoreServices.Detached;

    /// <summary>
    /// Static, so code can wait for the catalog before a root exists. OnCatalog empties it, which
    /// makes each registration run once.
    /// </summary>
    static event Action? dataLoadHandlers;

    /// <summary>
    /// A handler added here after the catalog has arrived is not run for that catalog;
    /// DoWhenDataIsLoaded covers that case by calling at once.
    /// </summary>
    public static event Action onDataLoad
    {
        add => dataLoadHandlers += value;
        remove => dataLoadHandlers -= value;
    }

    public string retinaSuffix { get; private set; } = "";
    public Data? data { get; private set; }
    public Book? currentBook { get; private set; }
    public bool IsLoading { get; private set; }
    public int previous_page { get; private set; } = -1;
    public float page_open_Time { get; private set; }

    /// <summary>
    /// The resource routine in progress, null once it has finished; OnCatalog uses it to stop a run
    /// that a newer catalog replaces.
    /// </summary>
    Routine? loadResourcesRoutine;
    /// <summary>
    /// Set before the menu scene is requested, so a second pass through AfterResources cannot
    /// request it again.
    /// </summary>
    bool menuRequested;
    bool startPopupsShown;
    /// <summary>
    /// True from an accepted storage switch until MoveLibrary succeeds or RevertStorage has run.
    /// </summary>
    bool storageMoveRunning;
    static AppStorePlatform? _appStore;

    /// <summary>
    /// Static state would outlive an engine reset, so the root, the waiting handlers and the cached
    /// store are dropped there.
    /// </summary>
    static BookStore() => EngineRuntime.Resetting += () =>
    {
        instance = null;
        dataLoadHandlers = null;
        _appStore = null;
    };

    public IBookPlayer? player => services.findPlayer();

    /// <summary>
    /// Worked out once from the application id and kept until an engine reset: an id like
    /// "com.example.Amazon" is lower-cased and gives AmazonAppStore, one without "amazon" gives
    /// GooglePlay.
    /// </summary>
    public static AppStorePlatform appStore =>
        _appStore ??= Device.ApplicationId.ToLowerInvariant().Contains("amazon") ? AppStorePlatform.AmazonAppStore : AppStorePlatform.GooglePlay;

    public string Language => Preferences.CurrentLanguage;

    public bool GdprDialogShown
    {
        get => Prefs.Get(GDPR_KEY, false);
        // Saves at once, so the answer does not depend on a later save.
        set
        {
            Prefs.Set(GDPR_KEY, value);
            Prefs.Save(false);
        }
    }

    // ---- IReviewHost
    bool IReviewHost.HasCurrentBook => currentBook != null;
    Data? IReviewHost.Catalog => data;

    // ------------------------------------------------------------ creation

    protected override void OnCreate()
    {
        Logger.debugMode = assetsManager?.developerMode ?? false;
        // A second root removes itself before it wires anything, so the first one keeps its state
        // and its subscriptions.
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        CurrentBrand = BrandType.All;
        CurrentWindow = WindowType.MainMenu;
        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        // Registers the popups already placed in the container, so GetPopup returns these before
        // it clones a template. The check avoids double entries for popups registered earlier.
        if (popupContainer != null)
            foreach (var popup in popupContainer.SceneObject.GetComponentsInChildren<BasePopup>(true))
                if (!popups.Contains(popup)) popups.Add(popup);

        if (assetsManager == null) throw new InvalidOperationException("The root controller needs its file store.");
        downloadManager = new DownloadManager(assetsManager, preferences, this);
        if (reviewManager != null)
        {
            reviewManager.bookStore = this;
            reviewManager.Init(preferences?.AppVersionOnStart ?? "");
        }
        retinaSuffix = Common.GetDeviceResolution() switch
        {
            Common.DeviceResolution.MediumRes => "@2x",
            Common.DeviceResolution.HighRes => "@3x",
            _ => "",
        };
        // Passed as a function because data is still null here and is set only when the catalog
        // arrives.
        assetsManager.catalog = () => data;
        // Subscribed before Initialize, so a change of the download count raised during it already
        // updates the sleep mode.
        assetsManager.onDownloadsInProgressChanged += SetSleepTimeout;
        assetsManager.Initialize();
        if (preferences != null)
        {
            preferences.onUseExternalStorageChange += OnUseExternalStorageChange;
            preferences.onAudioVolumeChange += PushVolumes;
        }
        AdsManager.Initialize(services.isAndroid() ? adsGameIdAndroid : adsGameIdOther, false);
        Tween.Delay(0.1f, CheckGDPR).Target(this).Start();
    }

    protected override void OnDestroyed()
    {
        // A duplicate root that removed itself in OnCreate ends here: it never subscribed, and
        // clearing instance would cut off the running root.
        if (instance != this) return;
        instance = null;
        // Undoes the subscriptions of OnCreate, so later events do not reach a destroyed root.
        if (preferences != null)
        {
            preferences.onUseExternalStorageChange -= OnUseExternalStorageChange;
            preferences.onAudioVolumeChange -= PushVolumes;
        }
        if (assetsManager != null) assetsManager.onDownloadsInProgressChanged -= SetSleepTimeout;
    }

    // ------------------------------------------------------------ start sequence

    void CheckGDPR()
    {
        // The dialog is skipped on Android and once it has been accepted; StartApplication stores
        // the flag in both cases.
        if (GdprDialogShown || services.isAndroid())
        {
            StartApplication();
            return;
        }
        // The language is set before the alert is looked up and shown, since its texts are passed
        // as terms.
        Locale.TrySetCurrent(Language);
        var alert = GetPopup<AlertPopup>();
        if (alert == null)
        {
            Log.Error("No alert popup for the consent dialog; starting without it.");
            StartApplication();
            return;
        }
        // closed without an answer (the back key), the dialog comes back: the start never stops on a bare splash
        bool answered = false;
        // Both buttons set answered, so the closing callback asks again only after a close without
        // a choice. This needs the button's action to run before that callback. The privacy button
        // does not start the application: it leads through the parent gate and back to CheckGDPR.
        alert.Show("gdpr_title", "gdpr_message", false, () => { if (!answered) CheckGDPR(); },
            new ButtonData("gdpr_button_neutral", "#FFFFFFFF", null, "#ECA10FFF", null, () => { answered = true; OpenPrivacyPolicyUrl(); }),
            new ButtonData("gdpr_button_ok", onClick: () => { answered = true; StartApplication(); }));
    }

    void OpenPrivacyPolicyUrl()
    {
        var gate = GetPopup<ParentGatePopup>();
        if (gate == null) { CheckGDPR(); return; }
        // Passing the gate opens the page and failing it does not, but both return to the consent
        // dialog. The link is opened without a further gate because this one has just been passed.
        gate.Show(() =>
        {
            OpenUrl(string.Format(CultureInfo.InvariantCulture, privacyPolicyUrl, Language), false);
            CheckGDPR();
        }, CheckGDPR);
    }

    void StartApplication()
    {
        // Kept in a local because DestroySplash clears splashCanvas, while the splash is still
        // needed below to keep it in front.
        var splash = splashCanvas;
        DestroySplash(splash, 1f);
        GdprDialogShown = true;
        backgroundMusic?.Play(BackgroundMusic.DefaultFade);
        Analytics.reportsEnabled = analyticsReportEnabled;
        var account = AccountOf(this);
        if (account != null)
        {
            account.Initialize(assetsManager!.storeID, Language, AppVersion.Version, null);
            // Counted after Initialize, and only when the account has user preferences by then.
            if (account.userPreferences != null) account.userPreferences.Session += 1;
        }
        Analytics.ReportEvent("Launch", new OrderedHashtable
        {
            ["interface_loc"] = Language,
            ["app_version"] = AppVersion.Version,
            ["build_number"] = AppVersion.BuildNumber,
        });
        // The catalog load starts from the loading screen's completion callback; without a loading
        // screen it starts immediately.
        ShowLoadingSreen(true, () => LoadData(AfterResources), false);
        // the splash fades out in front of the loading screen, so the loading dots never show over the logo
        if (splash != null && !splash.IsDestroyed) splash.Transform.SetAsLastSibling();
        // Stored this late because OnCreate hands the earlier value, the version of the last
        // start, to the review manager.
        if (preferences != null) preferences.AppVersionOnStart = AppVersion.Version;
    }

    void LoadData(Action onLoadResources)
    {
        // Forces the load when the running version differs from the one stored with the last
        // catalog update. With 1.1 running and 1.0 stored, force is true, and it stays so on later
        // starts until OnCatalog gets an updated catalog and stores 1.1.
        bool force = preferences != null && AppVersion.Version != preferences.AppVersionOnPlistUpdated;
        assetsManager!.LoadData((loaded, updated, error) => OnCatalog(loaded, updated, error, onLoadResources), force);
    }

    /// <summary>
    /// Continues the start with a catalog, or offers a retry without one. The continuation passed
    /// in is handed on unchanged through each retry, so the start resumes where it stopped.
    /// </summary>
    void OnCatalog(Data? loaded, bool updated, string error, Action onLoadResources)
    {
        if (loaded != null)
        {
            data = loaded;
            // The list is taken and emptied before the call, so a handler that registers another
            // one during it does not lose that registration. As data is already set,
            // DoWhenDataIsLoaded called from a handler runs its action directly.
            var handlers = dataLoadHandlers;
            dataLoadHandlers = null;
            // A failing handler is reported and must not stop the start, which still has the
            // resources to load.
            try { handlers?.Invoke(); }
            catch (Exception e) { Faults.Report("Catalog handler failed", e); }
            // If another catalog arrives during the resource load, the older run is stopped, so
            // its continuation does not fire as well.
            if (loadResourcesRoutine != null) StopRoutine(loadResourcesRoutine);
            loadResourcesRoutine = StartRoutine(LoadNeededResources(loaded, onLoadResources));
            if (updated && preferences != null) preferences.AppVersionOnPlistUpdated = AppVersion.Version;
            return;
        }
        Log.Warning("No catalog: " + error);
        var alert = GetPopup<AlertPopup>();
        if (alert == null) { Log.Error("No alert popup to report the missing catalog."); return; }
        // The last callback loads again with the same continuation; the loading screen is not
        // hidden on this path.
        alert.ShowLocalized("warning", "first_launch_internet", () => { }, null, () => LoadData(onLoadResources));
    }

    /// <summary>
    /// Requests the covers and pictures the catalog names, then waits for the data move and calls
    /// onComplete. It runs as a routine, so the waiting is spread over frames.
    /// </summary>
    IEnumerator LoadNeededResources(Data catalog, Action onComplete)
    {
        var needed = new Dictionary<string, int>(StringComparer.Ordinal);
        // Keeps one entry per path with the highest version: the same path needed at 3 and then at
        // 5 is requested once, at 5.
        void Need(string path, int version)
        {
            if (!needed.TryGetValue(path, out var v) || version > v) needed[path] = version;
        }
        foreach (var book in catalog.allBooks.Values)
            Need("/covers/" + book.Language.language + "/" + book.id.ToString(CultureInfo.InvariantCulture) + retinaSuffix + ".jpg", book.imagesVersion);
        foreach (var image in catalog.images.Values)
            if (!string.IsNullOrEmpty(image.Path)) Need("/" + image.Path + retinaSuffix + image.ext, image.version);
        // No callback is passed, so the routine does not wait for these requests; only the move
        // below holds it back.
        foreach (var (path, version) in needed) assetsManager!.LoadResources(path, version, null);

        bool moved = false;
        // Success and error both set moved, so a failed move does not block the start.
        assetsManager!.MoveDataToDataPath(() => moved = true, _ => moved = true, null, null, out _);
        while (!moved) yield return null;
        // Cleared before the continuation, so a catalog arriving later does not try to stop a
        // routine that has done its work.
        loadResourcesRoutine = null;
        onComplete();
    }

    void AfterResources()
    {
        var active = Scenes.Active;
        // The menu is loaded once, and only from the start scene. Otherwise the loading screen is
        // just hidden after 1 s, except when the menu was already requested and the start scene is
        // still active: then the callback of that menu load hides it.
        if (active != null && active.Name == START_SCENE && !menuRequested && scenesManager != null)
        {
            menuRequested = true;
            scenesManager.LoadMenuScene(() =>
            {
                ShowLoadingSreen(false, null, false);
                Tween.Delay(0.5f, ShowStartPopups).Target(this).Start();
            });
        }
        else if (!menuRequested || Scenes.Active?.Name != START_SCENE)
            Tween.Delay(1f, () => ShowLoadingSreen(false, null, false)).Target(this).Start();
        Analytics.ReportEvent("InitGameState", new OrderedHashtable { ["interface_loc"] = Language });
        Analytics.FaceBook.ReportStartApplicationEvent(Language);
    }

    void ShowStartPopups()
    {
        // Limits the start popups to one showing per root.
        if (startPopupsShown) return;
        startPopupsShown = true;
        // With build 120 running and 125 in the catalog the update alert appears, unless it was
        // put off today. "Remind later" stores today's date, so the alert can return from tomorrow
        // on.
        if (data != null && AppVersion.BuildNumber < data.storeBuildNumber && preferences != null
            && preferences.UpdateAlertDate < DateTime.Today)
        {
            // Shared by the update button and the closing callback: the button sets it first, so
            // closing reports "success", and any other way of closing reports "fail".
            bool success = false;
            GetPopup<AlertPopup>()?.Show("update_alert_title", "update_alert_message", false,
                () => Analytics.ReportEvent("UpdateApplicationDialog", "status", success ? "success" : "fail"),
                new ButtonData("update_alert_remind_later", "#FFFFFFFF", null, "#ECA10FFF", 680f,
                    () => preferences.UpdateAlertDate = DateTime.Today),
                new ButtonData("update_alert_update", onClick: () =>
                {
                    success = true;
                    // Leaving for the store page needs the parent gate; a failed gate leaves the
                    // application where it is.
                    ShowParentGate(OpenStoreUrl);
                }));
        }
        reviewManager?.ShowRate();
    }

    // ------------------------------------------------------------ catalog users

    public static void DoWhenDataIsLoaded(Action? action)
    {
        // Null is ignored. With a catalog present the action runs before this method returns;
        // otherwise it waits in the static list and runs once when the catalog arrives.
        if (action == null) return;
        if (instance?.data != null) action();
        else dataLoadHandlers += action;
    }

    // ------------------------------------------------------------ links

    public void OpenUrl(string? url, bool withPG)
    {
        if (!withPG)
        {
            OpenLink(url);
            return;
        }
        ShowParentGate(() => OpenLink(url));
    }

    public void OpenStoreUrl()
    {
        // Takes the first entry for the current store; with no such entry nothing is opened and no
        // alert is shown.
        var entry = Array.Find(rateUs, r => r.appStore == appStore);
        if (entry != null) OpenLink(entry.url);
    }

    /// <summary>
    /// Opens an address in the system's browser; when that cannot be done (no opener, a bad address) an alert
    /// says so and shows the address, so that a grown-up can type it. False when it was not opened.
    /// </summary>
    public bool OpenLink(string? url)
    {
        if (Device.OpenUrl(url?.Trim())) return true;
        string address = (url ?? "").Trim();
        // An address of 250 characters is shown as its first 200 and an ellipsis.
        if (address.Length > MAX_SHOWN_ADDRESS) address = address[..MAX_SHOWN_ADDRESS] + "…";
        // Control characters such as line breaks become spaces, so the address stays on one line
        // in the log and in the alert.
        address = new string(address.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        Log.Info("Link not opened: " + address);
        GetPopup<AlertPopup>()?.Show(Locale.Translate("link_failed_title"),
            string.Format(CultureInfo.InvariantCulture, Locale.Translate("link_failed_message"), address), static () => { }, null, null);
        return false;
    }

    /// <summary>The longest part of an address that a failed link's alert shows.</summary>
    public const int MAX_SHOWN_ADDRESS = 200;

    public void Rate(string source)
    {
        // Recorded before the store page is opened, whether or not the opening succeeds.
        if (preferences != null) preferences.RateUs = true;
        OpenStoreUrl();
    }

    public void OpenPrivacyUrl() => OpenUrl(Locale.Translate("menu_profile_privacy_url"), false);

    /// <summary>
    /// Falls back to the enum name when the catalog, the brand or a non-empty identifier is
    /// missing, so Velquist gives "Velquist" before the catalog has loaded.
    /// </summary>
    public string GetBrandID(BrandType brand) =>
        data?.CurrentLangData()?.GetBrand(brand)?.identifier is { Length: > 0 } id ? id : brand.ToString();

    /// <summary>
    /// Nests the window under the brand: the Velquist main menu gives an outer key with the brand's
    /// id, holding "window" set to "MainMenu".
    /// </summary>
    public Hashtable GetCurrentStats(WindowType window, BrandType brand) =>
        new OrderedHashtable { [GetBrandID(brand)] = new OrderedHashtable { ["window"] = window.ToString() } };

    public void ShowParentGate(Action onPassed)
    {
        var gate = GetPopup<ParentGatePopup>();
        if (gate == null)
        {
            Log.Error("No parent gate popup; the guarded action is not run.");
            return;
        }
        gate.Show(onPassed, null);
    }

    /// <summary>
    /// Use this overload when the caller has to go on after a refusal: onFailed also runs when
    /// there is no gate popup, whereas the other overload only logs.
    /// </summary>
    public void ShowParentGate(Action onPassed, Action onFailed)
    {
        var gate = GetPopup<ParentGatePopup>();
        if (gate == null)
        {
            Log.Error("No parent gate popup; the guarded action is not run.");
            onFailed();
            return;
        }
        gate.Show(onPassed, onFailed);
    }

    public void ShowRatePopup()
    {
        // the rating popup queues its own showing
        var popup = GetPopup<BasePopup>("RatePopup");
        // The lookup goes by name with the base type, so a popup of another class may carry this
        // name; that one has to be queued from here.
        if (popup is RatePopup) popup.Show();
        else popup?.ShowQueued();
    }

    /// <summary>A change of the sound settings reaches the open book's player at once.</summary>
    void PushVolumes()
    {
        // Does nothing without settings or without a player that has a binding, so changing the
        // volume outside a book is harmless.
        if (preferences == null || player?.Binding is not { } binding) return;
        binding.SoundFXVolume = preferences.SoundFXVolume;
        binding.MusicVolume = preferences.MusicVolume;
    }

    // ---- IDownloadAlerts
    public void ShowLocalized(string titleTerm, string messageTerm) =>
        GetPopup<AlertPopup>()?.ShowLocalized(titleTerm, messageTerm, static () => { }, null, null);

    public void ShowWiFiNotice() =>
        GetPopup<AlertPopup>()?.Show("wifi_alert_title", "wifi_alert_description", true, null, new ButtonData("ok"));

    // ------------------------------------------------------------ back key, sleep, pause

    bool escapeForField;

    protected override void OnFrame()
    {
        // An Escape that starts while a text field is edited belongs to the field, also when it ends the editing.
        if (Input.GetKeyDown(Key.Escape)) escapeForField = services.textInputFocused();
        // While loading or editing text the key is ignored. The action comes on release: if Escape
        // went down in a focused field and the field lost focus before the release, escapeForField
        // is still true and that release is swallowed once.
        if (IsLoading || services.textInputFocused()) return;
        if (!Input.GetKeyUp(Key.Escape)) return;
        if (escapeForField)
        {
            escapeForField = false;
            return;
        }
        // An open book goes first, then the last popup in the showing list; the application quits
        // only when neither exists.
        if (currentBook != null) SwitchBackToStore(null);
        else if (BasePopup.showingPopups.Count == 0) Device.Quit();
        else BasePopup.showingPopups[^1].BackButtonPressed();
    }

    /// <summary>
    /// Recomputes the mode from the current state instead of counting requests, so it can be called
    /// at any time and repeatedly. An open book, a visible overlay or a running download each keeps
    /// the screen on.
    /// </summary>
    public void SetSleepTimeout()
    {
        bool awake = currentBook != null || isLoadingScreenVisible || (assetsManager?.DownloadsInProgress ?? 0) > 0;
        Device.Sleep = awake ? SleepMode.NeverSleep : SleepMode.System;
    }

    protected override void OnAppPause(bool paused)
    {
        // On resume the full rule is applied again; on pause only a visible overlay sets the mode,
        // otherwise it is left as it was.
        if (!paused) SetSleepTimeout();
        else if (isLoadingScreenVisible) Device.Sleep = SleepMode.NeverSleep;
    }

    // ------------------------------------------------------------ storage root

    void OnUseExternalStorageChange(bool useExternal)
    {
        if (storageMoveRunning)
        {
            // One move at a time: the switch made during a move is taken back, the running move's choice stands.
            Log.Warning("A library move is already running; the storage switch is ignored.");
            if (preferences != null)
            {
                // The handler is detached while the setting is put back, so this write does not
                // come back here as a new switch. A switch to true during a move is written back
                // as false.
                preferences.onUseExternalStorageChange -= OnUseExternalStorageChange;
                preferences.UseExternalStorage = !useExternal;
                preferences.onUseExternalStorageChange += OnUseExternalStorageChange;
            }
            return;
        }
        // Set before the routine starts, so a switch made while MoveLibrary still waits for
        // downloads is already turned down.
        storageMoveRunning = true;
        downloadManager.CancelAll();
        processingScreen?.Show(null);
        StartRoutine(MoveLibrary());
    }

    IEnumerator MoveLibrary()
    {
        // A package still unpacking writes into the current root; the move waits until it has finished.
        while (assetsManager!.DownloadsInProgress > 0) yield return null;
        assetsManager.ResetDataPath();
        assetsManager.MoveDataToDataPath(
            () =>
            {
                storageMoveRunning = false;
                processingScreen?.Hide(null, 0.25f, 0f);
            },
            error =>
            {
                // Only a lack of disk space is explained to the user, but each error takes the
                // setting back through RevertStorage.
                if (error == AssetsManager.Error.NOT_ENOUGH_DISK_SPACE)
                    GetPopup<AlertPopup>()?.ShowLocalized("error", "not_enough_disk_space", null, null, null);
                RevertStorage();
            },
            null,
            RevertStorage,
            out _);
    }

    /// <summary>
    /// Ends a move that failed or was given up: the setting returns to its former value and the
    /// overlay closes.
    /// </summary>
    void RevertStorage()
    {
        storageMoveRunning = false;
        if (preferences != null)
        {
            // Detached for the write, as otherwise flipping the setting would start another move.
            preferences.onUseExternalStorageChange -= OnUseExternalStorageChange;
            preferences.UseExternalStorage = !preferences.UseExternalStorage;
            preferences.onUseExternalStorageChange += OnUseExternalStorageChange;
        }
        // Comes after the setting is restored, in the same order as in a normal switch, where the
        // setting has changed before MoveLibrary resets the path.
        assetsManager!.ResetDataPath();
        processingScreen?.Hide(null, 0.25f, 0f);
    }
}
