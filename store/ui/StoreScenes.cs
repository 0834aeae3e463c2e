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
    public Vector2 ReferenceResolution = new(2048, 1536);
}

/// <summary>Builds the store's start scene in code: the root controller with its services, popups and overlays.</summary>
public static class StoreScenes
{
    public static BookStore BuildStart(AppScene scene, StoreSetup setup)
    {
        EnsureCamera();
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
        store.popupTemplates.Add(ScreensViewerTemplate.Build(templates.Transform));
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

    public static readonly Color SplashTop = new(0.16f, 0.2f, 0.38f, 1f);
    public static readonly Color SplashBottom = new(0.38f, 0.24f, 0.47f, 1f);
    public static readonly Color SplashCard = new(0.98f, 0.76f, 0.25f, 1f);

    /// <summary>The splash: a dusk gradient with the app's name on an amber card.</summary>
    public static SceneObject BuildSplash(Transform parent, string name = "SplashCanvas")
    {
        var back = UiKit.NewObject(name, parent).AddComponent<GradientGraphic>();
        back.RectTransform.Fill();
        back.Top = SplashTop;
        back.Mid = Color.Lerp(SplashTop, SplashBottom, 0.5f);
        back.Bottom = SplashBottom;
        back.SceneObject.AddComponent<CanvasGroup>();
        var card = UiKit.Panel(back.Transform, "Card", SplashCard, Art.RoundedRect, 60f);
        card.RectTransform.Anchor(new Vector2(0.19f, 0.4f), new Vector2(0.81f, 0.7f));
        card.RaycastTarget = false;
        var title = UiKit.Text(card.Transform, "Title", "Picture Books", 150, new Color(0.24f, 0.16f, 0.12f, 1f));
        title.RectTransform.Fill();
        string[] dots = { "#5CB8E6", "#8CD973", "#F27380" };
        for (int i = 0; i < dots.Length; i++)
        {
            HtmlColor.TryParse(dots[i], out var c);
            var dot = UiKit.Panel(back.Transform, "Dot" + i, c, Art.Dot);
            dot.RectTransform.Place(new Vector2(0.35f + i * 0.15f, 0.25f), Vector2.Zero, new Vector2(120, 120));
            dot.RaycastTarget = false;
        }
        return back.SceneObject;
    }

    /// <summary>A camera that clears the screen behind the store's canvases; it survives scene loads.</summary>
    public static Camera EnsureCamera()
    {
        if (storeCamera != null && !storeCamera.SceneObject.IsDestroyed) return storeCamera;
        var obj = new SceneObject("StoreCamera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        storeCamera = obj.AddComponent<Camera>();
        storeCamera.Background = SplashTop;
        storeCamera.Depth = -100;
        SceneObject.DontDestroyOnLoad(obj);
        return storeCamera;
    }

    static Camera? storeCamera;
}
