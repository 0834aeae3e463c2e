using System.Numerics;
using BookStore.Api;
using BookStore.Misc;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Where the store gets its content and account service, and the scene names it switches between.</summary>
public sealed class StoreSetup
{
    public string ContentUrl = "";
    public string? ApiUrl;
    public string StoreId = "";
    public string MenuScene = "Menu";
    public string PlayerScene = "Player";
    /// <summary>Storage roots of the library; null keeps the platform's.</summary>
    public Func<string[]>? StorageRoots;
    /// <summary>Reference resolution of the store's canvas; null keeps the store's own.</summary>
    public Vector2? ReferenceResolution;
    /// <summary>The store's looping music; none plays without it.</summary>
    public Engine.Audio.SoundClip? Music;
    /// <summary>The click of the store's buttons; the store's own tick without it.</summary>
    public Engine.Audio.SoundClip? Click;
    /// <summary>The main menu decoration's greeting per interface language.</summary>
    public Dictionary<string, Engine.Audio.SoundClip>? DecorVoices;
}

/// <summary>Builds the store's start scene in code: the root controller with its services, popups and overlays.</summary>
public static class StoreScenes
{
    public static BookStore BuildStart(AppScene scene, StoreSetup setup)
    {
        EnsureCamera();
        var root = UiKit.NewObject("StoreRoot", null, active: false);
        var canvas = UiKit.AddCanvas(root);
        if (setup.ReferenceResolution is { } reference) canvas.ReferenceResolution = reference;
        canvas.SortingOrder = 100;

        var preferences = root.AddComponent<Preferences>();
        var assets = root.AddComponent<AssetsManager>();
        assets.baseProductionUrl = setup.ContentUrl.TrimEnd('/');
        assets.baseDeveloperUrl = assets.baseProductionUrl;
        assets.storeID = setup.StoreId;
        if (setup.StorageRoots != null) assets.storageRoots = setup.StorageRoots;

        var loader = root.AddComponent<ScenesManager>();
        loader.startScene = BookStore.START_SCENE;
        loader.menuScene = setup.MenuScene;
        loader.playerScene = setup.PlayerScene;

        AccountManager? account = null;
        if (!string.IsNullOrEmpty(setup.ApiUrl))
        {
            account = root.AddComponent<AccountManager>();
            account.baseUrlProduction = setup.ApiUrl!.TrimEnd('/');
            account.baseUrlStaging = account.baseUrlProduction;
        }
        var review = root.AddComponent<ReviewManager>();
        review.accountManager = account;
        // a drag starts after the same distance on the finger on a dense screen as on a plain one
        root.AddComponent<DragCorrector>();

        var popups = UiKit.NewObject("Popups", root.Transform);
        popups.Rect().Fill();
        var templates = UiKit.NewObject("Templates", root.Transform, active: false);

        var store = root.AddComponent<BookStore>();
        store.preferences = preferences;
        store.assetsManager = assets;
        store.scenesManager = loader;
        store.accountManager = account;
        store.reviewManager = review;
        store.popupContainer = popups.Transform;
        store.popupSafeArea = root.AddComponent<SafeArea>();
        store.popupTemplates.Add(StorePopupTemplates.Alert(templates.Transform));
        store.popupTemplates.Add(StorePopupTemplates.ParentGate(templates.Transform));
        store.popupTemplates.Add(StoreMenuTemplates.Preview(templates.Transform));
        store.popupTemplates.Add(ScreensViewerTemplate.Build(templates.Transform));
        store.popupTemplates.AddRange(ParentsCornerTemplates.All(templates.Transform));
        store.loadingScreen = StorePopupTemplates.Loading(root.Transform, "LoadingScreen", StorePopupTemplates.LoadingColor, true);
        store.processingScreen = StorePopupTemplates.Loading(root.Transform, "ProcessingScreen", StorePopupTemplates.ProcessingColor, false);
        store.rateUs = new[]
        {
            new RateUs(AppStorePlatform.GooglePlay, "https://example.org/store/picture-books"),
            new RateUs(AppStorePlatform.AmazonAppStore, "https://example.org/amazon/picture-books"),
        };
        store.splashCanvas = BuildSplash(root.Transform);
        if (setup.Click != null) StoreSounds.Click = setup.Click;
        if (setup.DecorVoices != null) foreach (var (language, clip) in setup.DecorVoices) StoreSounds.SetVoice(language, clip);
        if (setup.Music != null)
        {
            // on the root controller's object, which lives for the whole run
            var music = root.AddComponent<BackgroundMusic>();
            music.audioClip = setup.Music;
            music.bookStore = store;
            store.backgroundMusic = music;
        }
        root.SetActive(true);
        return store;
    }

    /// <summary>The splash's look and the start scene's progress line.</summary>
    public static TuningSheet StartSheet => TuningSheet.Load("store-start");

    public static Color SplashTop => StartSheet.Color("splash.top");
    public static Color SplashBottom => StartSheet.Color("splash.bottom");
    public static Color SplashCard => StartSheet.Color("splash.card_color");

    /// <summary>The app's first canvas: the splash with a progress line and a message under it.</summary>
    public static SceneObject BuildStartCanvas(out ProgressBar bar, out Label message)
    {
        var t = StartSheet;
        var root = UiKit.NewObject("StartCanvas", null);
        UiKit.AddCanvas(root);
        BuildSplash(root.Transform, "Splash");

        var back = UiKit.Panel(root.Transform, "Progress", t.Color("start.progress_color"), Art.RoundedRect, t.Float("start.progress_corner"));
        back.RectTransform.Place(t, "start.progress");
        var fill = UiKit.Panel(back.Transform, "Fill", SplashCard, Art.RoundedRect, t.Float("start.fill_corner"));
        fill.RectTransform.Anchor(t, "start.fill");
        bar = back.SceneObject.AddComponent<ProgressBar>();
        bar.progressSlider = fill.RectTransform;
        bar.showMinProgress = t.Float("start.show_min_progress");
        message = UiKit.Text(root.Transform, "Message", "", t.Int("start.message_font_size"), t.Color("start.message_color"));
        message.RectTransform.Place(t, "start.message");
        return root;
    }

    /// <summary>The splash: a dusk gradient with the app's name on an amber card.</summary>
    public static SceneObject BuildSplash(Transform parent, string name = "SplashCanvas")
    {
        var t = StartSheet;
        var back = UiKit.NewObject(name, parent).AddComponent<GradientGraphic>();
        back.RectTransform.Fill();
        back.Top = SplashTop;
        back.Mid = Color.Lerp(SplashTop, SplashBottom, 0.5f);
        back.Bottom = SplashBottom;
        back.SceneObject.AddComponent<CanvasGroup>();
        var card = UiKit.Panel(back.Transform, "Card", SplashCard, Art.RoundedRect, t.Float("splash.card_corner"));
        card.RectTransform.Anchor(t, "splash.card");
        card.RaycastTarget = false;
        var title = UiKit.Text(card.Transform, "Title", t.Text("splash.title_text"), t.Int("splash.title_font_size"), t.Color("splash.title_color"));
        title.RectTransform.Fill();
        int count = t.Int("splash.dots.count");
        var first = t.Vec2("splash.dots.first_anchor");
        float step = t.Float("splash.dots.step_x");
        var size = t.Vec2("splash.dots.size");
        for (int i = 0; i < count; i++)
        {
            var c = t.Color("splash.dots.color_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var dot = UiKit.Panel(back.Transform, "Dot" + i, c, Art.Dot);
            dot.RectTransform.Place(first + new Vector2(i * step, 0), Vector2.Zero, size);
            dot.RaycastTarget = false;
        }
        return back.SceneObject;
    }

    /// <summary>A camera that clears the screen behind the store's canvases; it survives scene loads.</summary>
    public static Camera EnsureCamera()
    {
        if (storeCamera != null && !storeCamera.SceneObject.IsDestroyed) return storeCamera;
        storeCamera = Camera.Backdrop("StoreCamera", SplashTop, -100);
        SceneObject.DontDestroyOnLoad(storeCamera.SceneObject);
        return storeCamera;
    }

    static Camera? storeCamera;
}
