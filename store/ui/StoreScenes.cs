using System.Numerics;
using BookStore.Api;
using BookStore.Misc;
using Engine;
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
    public Vector2 ReferenceResolution = new(2048, 1536);
}

/// <summary>Builds the store's start scene in code: the root controller with its services, popups and overlays.</summary>
public static class StoreScenes
{
    public static BookStore BuildStart(AppScene scene, StoreSetup setup)
    {
        var root = UiKit.NewObject("StoreRoot", null, active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = setup.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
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
        store.loadingScreen = StorePopupTemplates.Loading(root.Transform, "LoadingScreen", new Color(0.27f, 0.55f, 0.85f, 1f), true);
        store.processingScreen = StorePopupTemplates.Loading(root.Transform, "ProcessingScreen", new Color(0f, 0f, 0f, 0.5f), false);
        store.rateUs = new[]
        {
            new RateUs(AppStorePlatform.GooglePlay, "https://example.org/store/picture-books"),
            new RateUs(AppStorePlatform.AmazonAppStore, "https://example.org/amazon/picture-books"),
        };
        store.splashCanvas = BuildSplash(root.Transform);
        root.SetActive(true);
        return store;
    }

    static SceneObject BuildSplash(Transform parent)
    {
        var splash = UiKit.Panel(parent, "SplashCanvas", new Color(0.99f, 0.8f, 0.3f, 1f));
        splash.RectTransform.Fill();
        splash.SceneObject.AddComponent<CanvasGroup>();
        var title = UiKit.Text(splash.Transform, "Title", "Picture Books", 140, UiKit.Ink);
        title.RectTransform.Anchor(new Vector2(0, 0.45f), new Vector2(1, 0.75f));
        var sun = UiKit.Panel(splash.Transform, "Sun", new Color(1f, 0.55f, 0.2f, 1f), Art.Dot);
        sun.RectTransform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(220, 220));
        return splash.SceneObject;
    }
}
