using System.Collections;
using System.Numerics;
using BookPlayer;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PlayerTest;

/// <summary>
/// Hosts the book player without the store: opens a book from the converter's output folder, from the files
/// packed with the application, from a given folder or from a build server; lists the book's scenes to jump
/// to; keeps each book's reading state in the global settings store.
/// </summary>
public class PlayerTest : Behaviour
{
    public const string STATE_PREFIX = "book-state-";
    public const string LOCAL_BOOK_ID = "out";

    public CanvasGroup? fadeScreen;
    public BookPlayer.Player? player;
    public PlayerStoreBinding? playerStoreBinding;
    public SceneObject? uiGo;
    public SceneObject? uiBook;
    /// <summary>The book id typed into the load panel.</summary>
    public string inputField = "";
    public Label? buildDate;
    public string buildDateText = "";
    public bool webP;
    /// <summary>Package quality: 0 full, 1 medium, 2 low.</summary>
    public int lowQuality;
    public SceneObject? contents;
    public SceneObject? contentsWrapper;
    public SceneObject? contentsButton;
    public string locale = "default";
    public bool loadFromPackedFiles = true;
    public string? startPageName;
    /// <summary>The converter's output folder; the default lies beside the data folder.</summary>
    public string? converterOutputFolder;
    /// <summary>A book folder that, when set, is opened instead of the converter output.</summary>
    public string? bookFolder;
    /// <summary>The build server's base address (a setting; nothing is fetched without it).</summary>
    public string? buildServerUrl;
    /// <summary>Shows the book and the scene on screen.</summary>
    public Label? status;
    /// <summary>The status bar; it fades out a while after its text last changed so the page's top stays visible.</summary>
    public CanvasGroup? statusGroup;
    public float statusShownSeconds = 2.5f;
    public float statusFadeSeconds = 0.5f;
    double statusChangedAt;
    public Camera? backdrop;
    /// <summary>Pages to turn forward after the book has opened (scripted runs).</summary>
    public int scriptedNextPages;

    string bookId = LOCAL_BOOK_ID;

    /// <summary>The ad service's game ids (settings): one for Android, one for every other platform.</summary>
    public string adsGameIdAndroid = "";
    public string adsGameIdOther = "";

    protected override void OnFirstFrame()
    {
        InitAd();
        contents?.SetActive(false);
        uiBook?.SetActive(false);
        uiGo?.SetActive(false);
        fadeScreen?.SceneObject.SetActive(false);
        if (player != null) player.locale = locale;
        LoadLocalBook();
    }

    /// <summary>The folder of the local book.</summary>
    public string LocalFolder()
    {
        if (!string.IsNullOrEmpty(bookFolder)) return bookFolder;
        if (loadFromPackedFiles) return Path.Combine(Engine.Platform.AppPaths.StreamingAssetsPath, "out");
        return converterOutputFolder ?? Engine.Platform.AppPaths.PersistentDataPath + "/../../../converter.marlopine/out";
    }

    public void InitAd() => AdsManager.Initialize(OperatingSystem.IsAndroid() ? adsGameIdAndroid : adsGameIdOther, false);

    void LoadLocalBook()
    {
        InitCallbacks();
        if (player == null) return;
        bookId = LOCAL_BOOK_ID;
        player.developerMode = true;
        var state = Prefs.Get(STATE_PREFIX + bookId) as Hashtable;
        if (!string.IsNullOrEmpty(startPageName)) state = new OrderedHashtable { ["current-page-name"] = startPageName };
        fadeScreen?.SceneObject.SetActive(true);
        if (fadeScreen != null) fadeScreen.Alpha = 1f;
        string folder = LocalFolder();
        player.Load(bookId, folder, OnLoaded, error =>
        {
            Log.Error("The book could not be opened from " + folder + ": " + error);
            PlayerTestScene.LoadFailed?.Invoke(error.ToString());
            uiGo?.SetActive(true);
            fadeScreen?.SceneObject.SetActive(true);
        }, state, true);
    }

    void OnLoaded()
    {
        if (scriptedNextPages > 0) StartRoutine(TurnPages(scriptedNextPages));
        if (player?.state != null) player.state["id"] = bookId;
        UpdateContents();
        if (buildDate != null)
            buildDate.Text = buildDateText + (player != null && player.builtTime.Ticks > 0
                ? ", Book: " + player.builtTime.ToString("MMM dd HH:mm:ss yyyy", System.Globalization.CultureInfo.InvariantCulture)
                : "");
        if (fadeScreen == null)
        {
            uiBook?.SetActive(true);
            return;
        }
        var screen = fadeScreen;
        Tween.Value(0.5f).From(1f).To(0f).OnUpdate(v => screen.Alpha = v).OnComplete(() =>
        {
            screen.SceneObject.SetActive(false);
            uiBook?.SetActive(true);
        }).Start();
    }

    System.Collections.IEnumerator TurnPages(int count)
    {
        for (int i = 0; i < count && player != null; i++)
        {
            while (player.loading || player.busy || player.flipBook is IPlayerFlipBook { processing: true }) yield return null;
            Log.Info("PlayerTest: next page");
            player.NextPage();
            yield return null;
            while (player.loading || player.flipBook is IPlayerFlipBook { processing: true }) yield return null;
            Log.Info("PlayerTest: showing " + player.GetCurrentScene()?.SceneObject.Name);
        }
    }

    /// <summary>Book ids typed by hand: letters, digits, "-" and "_" only.</summary>
    public static bool IsValidBookId(string? id) =>
        !string.IsNullOrEmpty(id) && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public void SetLanguage(string code)
    {
        locale = code;
        if (player != null) player.locale = code;
    }

    public void LoadBookMain() => LoadBook(buildServerUrl == null ? null : buildServerUrl + "builds/out/");

    public void LoadBookStaging() => LoadBook(buildServerUrl == null ? null : buildServerUrl + "builds/out_staging/");

    /// <summary>The package address of a typed book id under a build server address, or none when refused.</summary>
    public static string? PackageAddress(string url, string id, bool webP, int quality, out string stateId)
    {
        stateId = id + (webP ? "-webp" : "");
        string suffix = quality switch { 1 => "-mediumres", 2 => "-lowres", _ => "" };
        return url + stateId + suffix;
    }

    public void LoadBook(string? url)
    {
        if (player == null) return;
        if (string.IsNullOrEmpty(inputField))
        {
            OnFirstFrame();
            return;
        }
        if (!IsValidBookId(inputField))
        {
            Log.Error("Not a book id: " + inputField);
            return;
        }
        if (url == null)
        {
            Log.Error("No build server address is set");
            return;
        }
        Log.Info(lowQuality + " / isWebP: " + webP);
        var address = PackageAddress(url, inputField, webP, lowQuality, out var id)!;
        Log.Info(address);
        bookId = id;
        uiGo?.SetActive(false);
        player.developerMode = true;
        player.Load(id, address, OnLoaded, _ => UnloadBook(), Prefs.Get(STATE_PREFIX + id) as Hashtable, true);
    }

    public void UnloadBook()
    {
        SaveBookState();
        uiBook?.SetActive(false);
        if (fadeScreen != null)
        {
            var screen = fadeScreen;
            screen.SceneObject.SetActive(true);
            screen.Alpha = 0f;
            Tween.Value(0.5f).From(0f).To(1f).OnUpdate(v => screen.Alpha = v).OnComplete(UnloadPlayer).Start();
        }
        else
        {
            UnloadPlayer();
        }
    }

    void UnloadPlayer() => player?.Unload(() =>
    {
        uiGo?.SetActive(true);
        inputField = "";
    });

    /// <summary>Keeps the loaded book's reading state under its id; a state without an id is not kept.</summary>
    public void SaveBookState()
    {
        if (player?.project == null || player.state == null) return;
        if (player.state["id"] is not string id || id.Length == 0) return;
        Prefs.Set(STATE_PREFIX + id, player.state);
        Prefs.Save();
    }

    void InitCallbacks()
    {
        var binding = playerStoreBinding;
        if (binding == null) return;
        binding.onHidePopup -= OnHidePopup;
        binding.onHidePopup += OnHidePopup;
        binding.onGetBindValue -= OnGetBindValue;
        binding.onGetBindValue += OnGetBindValue;
        binding.onGetAdStatus -= OnGetAdStatus;
        binding.onGetAdStatus += OnGetAdStatus;
        binding.GetVideoPlayer ??= obj => VideoCtrl.GetVideoPlayer(obj);
        binding.GetTexture2DFromWebP ??= ImageLoader.DecodeWebP;
        binding.GetOpusAudioClip ??= path => OpusCtrl.GetOpusAudioClip(path);
    }

    void OnHidePopup(string? name, bool start, bool complete)
    {
        if (!start && player?.project is { pages.Length: 0 }) UnloadBook();
    }

    static void OnGetBindValue(string? key, PlayerStoreBinding.BindType type, Action<string?>? answer)
    {
        Log.Info(type + " / " + key);
        answer?.Invoke(null);
    }

    // the ads facade answers; a video ad counts as watched whatever its result
    static void OnGetAdStatus(string? key, PlayerStoreBinding.BindType type, Action<bool>? answer)
    {
        var ads = AdsManager.instance;
        switch (type)
        {
            case PlayerStoreBinding.BindType.ShowVideoAd:
                if (ads == null) { Log.Info("ShowVideoAd complete: " + AdsManager.ShowResult.Failed); answer?.Invoke(true); break; }
                ads.ShowVideoAd(result =>
                {
                    Log.Info("ShowVideoAd complete: " + result);
                    answer?.Invoke(true);
                });
                break;
            case PlayerStoreBinding.BindType.ShowBannerAd:
                ads?.ShowBannerAd();
                break;
            case PlayerStoreBinding.BindType.HideBannerAd:
                ads?.HideBannerAd();
                break;
            case PlayerStoreBinding.BindType.CheckAdAvailable:
                answer?.Invoke(ads?.IsReady() ?? false);
                break;
        }
    }

    // ---------------------------------------------------------------- contents

    public void UpdateContents()
    {
        if (contentsWrapper == null || contentsButton == null) return;
        contentsButton.SetActive(false);
        var wrapper = contentsWrapper.Transform;
        for (int i = wrapper.ChildCount - 1; i >= 0; i--)
        {
            var child = wrapper.GetChild(i).SceneObject;
            if (child != contentsButton) SceneObject.Destroy(child);
        }
        var scenes = player?.project?.scenes;
        if (scenes == null) return;
        foreach (var scene in scenes) CreateContentsButton(scene);
    }

    /// <summary>The caption of a scene in the contents list: popups in yellow, HUD scenes in red.</summary>
    public static string ContentsLabel(Scene scene)
    {
        var name = scene.SceneObject.Name;
        return scene.type switch
        {
            Scene.Type.Popup => "<color=#c0c000>" + name + "</color>",
            Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup => "<color=#ff0000>" + name + "</color>",
            _ => name,
        };
    }

    void CreateContentsButton(Scene scene)
    {
        var copy = SceneObject.Instantiate(contentsButton!, contentsWrapper!.Transform);
        copy.Name = scene.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        if (copy.Transform.ChildCount > 0 && copy.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } label)
            label.Text = ContentsLabel(scene);
        copy.SetActive(true);
    }

    /// <summary>Shows the contents panel; disabled pages are marked "disabled".</summary>
    public void ShowContents()
    {
        contents?.SetActive(true);
        var scenes = player?.project?.scenes;
        if (scenes == null || contentsWrapper == null) return;
        var wrapper = contentsWrapper.Transform;
        // child k of the wrapper stands for scene k - 1: the template comes first
        for (int k = 1; k < wrapper.ChildCount && k - 1 < scenes.Length; k++)
        {
            var scene = scenes[k - 1];
            var item = wrapper.GetChild(k);
            if (item.ChildCount < 2 || item.GetChild(1).SceneObject.GetComponent<Label>() is not { } note) continue;
            note.Text = scene.type is Scene.Type.Scene3D or Scene.Type.Scene2D && !scene.isEnabled ? "disabled" : "";
        }
    }

    public void HideContents() => contents?.SetActive(false);

    /// <summary>Jumps to a scene: a popup by showing it, anything else by a switch; an open popup closes first.</summary>
    public void SwitchToScene(Scene scene)
    {
        if (player == null) return;
        if (player.GetCurrentPopup() != null)
        {
            player.HidePopup(() => SwitchToScene(scene), false, false);
            return;
        }
        if (scene.type == Scene.Type.Popup) player.ShowPopup(scene);
        else player.SwitchToScene(scene, null, false);
    }

    (Project?, Scene?, int, bool) statusShows;

    protected override void OnFrame()
    {
        if (Input.GetKey(Key.Escape)) EngineRuntime.RequestQuit();
        if (status == null || player == null) return;
        var scene = player.GetCurrentPopup() ?? player.GetCurrentScene();
        int page = player.project == null ? -1 : player.GetCurrentPageIndex();
        // the text is made again only when what it says changed (no strings built in a still frame)
        var shown = (player.project, scene, page, player.busy);
        if (!shown.Equals(statusShows))
        {
            statusShows = shown;
            string text;
            if (player.project == null) text = player.busy ? "Opening…" : "No book";
            else
            {
                text = player.project.SceneObject.Name + ": " + (scene?.SceneObject.Name ?? "—");
                if (page >= 0) text += "  page " + (page + 1) + " of " + player.project.pages!.Length;
            }
            if (status.Text != text)
            {
                status.Text = text;
                statusChangedAt = Time.UnscaledNow;
            }
        }
        if (statusGroup != null)
        {
            float since = (float)(Time.UnscaledNow - statusChangedAt) - statusShownSeconds;
            statusGroup.Alpha = since <= 0f ? 1f : MathF.Max(0f, 1f - since / MathF.Max(statusFadeSeconds, 1e-3f));
        }
        if (backdrop != null && scene != null) backdrop.Background = scene.backgroundColor;
    }

    protected override void OnAppPause(bool paused) => SaveBookState();

    protected override void OnAppQuit() => SaveBookState();
}
