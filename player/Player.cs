using System.Collections;
using BookPlayer.Components;
using BookPlayer.Misc;
using BookPlayer.SceneSwitchEffects;
using Engine;
using Engine.Audio;
using Engine.Text;
using Engine.UI;

namespace BookPlayer;

/// <summary>Base between the book object base and the player.</summary>
public class SettingsBehaviour : BaseBehaviour
{
    public override void Initialize() => base.Initialize();

    public virtual void UnloadSettings() { }

    protected override void OnAppPause(bool paused) { }

    protected override void OnDestroyed() { }
}

/// <summary>
/// The book player of the player scene: opens a book folder, builds its object model, shows its scenes and
/// keeps the reading state; reaches its host only through the host channel.
/// </summary>
public partial class Player : SettingsBehaviour
{
    public enum Error
    {
        FailedToLoad = 0,
        InvalidProject = 1,
        UnsupportedVersion = 2,
    }

    public static Player? instance;

    static Player() => EngineRuntime.Resetting += () => instance = null;
    public static readonly int[] SUPPORTED_CONVERTER_VERSIONS = { 1, 2, 3, 4, 5, 6 };

    // supplied by the player scene
    public IMaterialSource? materialPool;
    public SceneObject? flipBookTemplate;
    /// <summary>Makes <see cref="flipBookTemplate"/> when the first 3D book opens, so that flat books never build it.</summary>
    public Func<SceneObject>? flipBookTemplateMaker;
    /// <summary>Floor object of augmented-reality scenes, copied into each such scene.</summary>
    public SceneObject? arFloorTemplate;
    public HUD? hud, popupHud, fullScreenPopupHud;
    public PopupCanvas? popupCanvas;
    public PlayerStoreBinding? playerStoreBinding;
    public SoundClip? clickSound;
    public Mixer? audioMixer;
    public MixerGroup? sceneAudioGroup, popupAudioGroup;
    public Font[] fonts = Array.Empty<Font>();
    public int raycasterEventMask = -1;

    public event Action? onStartSceneChange;
    public event Action? onDoneSceneChange;

    public string? projectId;
    public string? path;
    /// <summary>Language code of the book, a key of the book's per-locale tables.</summary>
    public string locale = "default";
    public HashSet<BaseAddon> addons = new();
    public IFlipBook? flipBook;
    public SceneSwitch? sceneSwitch;
    public SceneSwitch.Effect defaultSceneSwitchEffect;
    /// <summary>The asset manager; the player's own steps need an <see cref="IPlayerAssets"/>.</summary>
    public IBookAssets? assetsManager;
    /// <summary>The audio manager (an <see cref="AudioManager"/> unless a host or test supplies another).</summary>
    public IAudioVolumes? audioManager;

    public IPlayerAssets? Assets => assetsManager as IPlayerAssets;
    public RenderOrderManager? renderOrderManager;
    public QualityManager? qualityManager;
    public ScreenOrientationManager? screenOrientationManager;
    /// <summary>Stands in for the screen orientation manager's lock where one is set (tests, other hosts).</summary>
    public IScreenOrientationLock? orientationLock;
    public DateTime builtTime;
    /// <summary>The reading state table: the host's own table when it is kept.</summary>
    public Hashtable? state;
    /// <summary>Reading mode: true while the reader reads alone.</summary>
    public bool readMyself;
    /// <summary>A scene change, restart, popup show or popup hide is running.</summary>
    public bool loading;
    /// <summary>A load, an unload or a language reload is running.</summary>
    public bool busy;
    public bool developerMode;
    public bool isPopupProject;
    public Scene? currentPopup;
    public Scene? currentScene;
    public int initialScreenOrientation;
    public bool loaded;

    PlayerServices? services;

    /// <summary>
    /// The player's one services object, handed to what it builds: components and actions reach it as their
    /// <c>Services</c>. Setting it replaces every service at once (tests).
    /// </summary>
    public PlayerServices Services
    {
        get => services ??= new PlayerServices(this);
        set => services = value;
    }

    protected override void OnCreate()
    {
        addons = new HashSet<BaseAddon>();
        instance = this;
        if (sceneSwitch == null)
        {
            sceneSwitch = SceneObject.GetComponent<SceneSwitch>() ?? SceneObject.AddComponent<SceneSwitch>();
            sceneSwitch.player = this;
        }
        renderOrderManager ??= SceneObject.GetComponent<RenderOrderManager>() ?? SceneObject.AddComponent<RenderOrderManager>();
        qualityManager ??= new QualityManager();
        screenOrientationManager ??= SceneObject.GetComponent<ScreenOrientationManager>() ?? SceneObject.AddComponent<ScreenOrientationManager>();
    }

    public bool Loaded => project != null && loaded;

    T AddManager<T>(Action<T> link) where T : Behaviour, new()
    {
        var manager = SceneObject.GetComponent<T>() ?? SceneObject.AddComponent<T>();
        link(manager);
        return manager;
    }

    int CurrentOrientationLock => orientationLock?.CurrentLock ?? screenOrientationManager?.CurrentLock ?? 0;

    void RestoreOrientationLock(int value)
    {
        if (orientationLock != null) orientationLock.RestoreLock(value);
        else screenOrientationManager?.RestoreLock(value);
    }

    IPlayerAudio? OwnAudio => audioManager as IPlayerAudio;

    public static bool IsVersionSupported(int version) => Array.IndexOf(SUPPORTED_CONVERTER_VERSIONS, version) >= 0;

    /// <summary>Prepares the player for a new book.</summary>
    public override void Initialize()
    {
        instance = this;
        currentPopup = null;
        currentScene = null;
        loaded = false;
        isPopupProject = false;
        player = this;
        transform = Transform;
        audioManager ??= AddManager<AudioManager>(m => m.player = this);
        OwnAudio?.Initialize();
        assetsManager ??= AddManager<AssetsManager>(m => m.player = this);
        (materialPool as IPlayerMaterials)?.Attach(this);
        base.Initialize();
    }

    /// <summary>
    /// Opens the book in <paramref name="path"/> and returns at once; later exactly one of the callbacks runs,
    /// unless the call is ignored because a book is open or the player is busy.
    /// </summary>
    public void Load(string id, string path, Action? onComplete, Action<Error>? onFail, Hashtable? state = null, bool isPopupProject = false)
    {
        if (project != null || busy) return;
        projectId = id;
        this.path = path;
        busy = true;
        try
        {
            Initialize();
            initialScreenOrientation = CurrentOrientationLock;
        }
        catch (Exception e)
        {
            Faults.Report(e);
            busy = false;
            onFail?.Invoke(Error.FailedToLoad);
            return;
        }
        var assets = Assets;
        if (assets == null)
        {
            Log.Error("No asset manager to read " + path);
            busy = false;
            onFail?.Invoke(Error.FailedToLoad);
            return;
        }
        if (hud != null)
        {
            var bar = hud;
            assets.LoadingProgress = v => bar.LoadingProgress = v;
        }
        bool answered = false;
        assets.Initialize(path,
            root =>
            {
                if (answered) return;
                answered = true;
                OnProjectData(root, state, isPopupProject, onComplete, onFail);
            },
            () =>
            {
                if (answered) return;
                answered = true;
                busy = false;
                onFail?.Invoke(Error.FailedToLoad);
            });
    }

    void OnProjectData(Hashtable root, Hashtable? given, bool popupProject, Action? onComplete, Action<Error>? onFail)
    {
        int version = root["converter_version"] is int v ? v : 0;
        if (!IsVersionSupported(version))
        {
            busy = false;
            Unload(() =>
            {
                Log.Error("Unsupported converter version");
                onFail?.Invoke(Error.UnsupportedVersion);
            });
            return;
        }

        try
        {
            locale = root["locales"] is IList locales && ListedAsString(locales, locale) ? locale : "default";
            builtTime = root["built_at"] is DateTime builtAt ? builtAt : default;
            OwnAudio?.Set("tips", false);

            var uuid = root["uuid"] as string;
            if (given == null || (given["uuid"] is string givenUuid && givenUuid != uuid)) given = new OrderedHashtable();
            state = given;
            state["uuid"] = uuid;
            var activeScenes = state["pages"] as int[];

            transform = Transform;
            project = null;
            project = CreateChild<Project>(root);

            bool hasPages = project.pages is { Length: > 0 };
            if (!hasPages && !(popupProject && HasShowableScene(project)))
            {
                if (popupProject) Log.Error("The popup project has no scene to show");
                FailBuilt(Error.InvalidProject, onFail);
                return;
            }

            if (project.Is3D && !project.IsAugmentedReality && flipBookTemplate == null && flipBookTemplateMaker != null)
                flipBookTemplate = flipBookTemplateMaker();
            if (project.Is3D && !project.IsAugmentedReality && flipBookTemplate != null)
            {
                var bookObject = this.CreateInstance(flipBookTemplate);
                flipBook = bookObject.GetComponentInChildren<IFlipBook>(true);
                if (flipBook is IPlayerFlipBook book)
                {
                    book.player = this;
                    book.HideBook(project.IsHideBook);
                }
            }
            sceneSwitch?.Initialize(project.IsHideBook);
            hud?.Initialize();

            var built = project;
            var assets = Assets!;
            assets.Load(built, () => Guarded(onFail, () =>
            {
                if (project != built) return;
                assets.Load(built.hudScene, () => Guarded(onFail, () =>
                {
                    if (project != built) return;
                    ShowFirst(built, activeScenes, popupProject, onComplete, onFail);
                }));
            }));
        }
        catch (Exception e)
        {
            Log.Error("The book could not be built: " + e.Message);
            if (e is not InvalidProjectException) Faults.Notify("Building the book", e);
            FailBuilt(Error.InvalidProject, onFail);
        }
    }

    static bool ListedAsString(IList list, string value)
    {
        foreach (var item in list)
            if (item is string s && s == value) return true;
        return false;
    }

    static bool HasShowableScene(Project p) => FirstShowableScene(p) != null;

    static Scene? FirstShowableScene(Project p)
    {
        if (p.scenes == null) return null;
        foreach (var scene in p.scenes)
            if (scene != null && p.ForLocale(scene) && scene.type is not (Scene.Type.HUD or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup))
                return scene;
        return null;
    }

    void Guarded(Action<Error>? onFail, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("The book could not be opened: " + e.Message);
            Faults.Notify("Opening the book", e);
            FailBuilt(Error.InvalidProject, onFail);
        }
    }

    /// <summary>Unloads a half-built book, then reports the failure.</summary>
    void FailBuilt(Error error, Action<Error>? onFail)
    {
        busy = false;
        loading = false;
        if (project == null)
        {
            onFail?.Invoke(error);
            return;
        }
        Unload(() => onFail?.Invoke(error));
    }

    void ShowFirst(Project built, int[]? activeScenes, bool popupProject, Action? onComplete, Action<Error>? onFail)
    {
        if (built.hudScene is { } hudScene)
        {
            hudScene.PreparePlaying();
            hudScene.SceneObject.SetActive(true);
            if (SceneCamera(hudScene) is { } camera) camera.Enabled = false;
            hudScene.StartPlaying();
        }

        int pageCount = built.pages?.Length ?? 0;
        int index = state!["current-page-index"] switch
        {
            int i => i,
            float f => (int)f,
            double d => (int)d,
            _ => -1,
        };
        if (state["current-page-name"] is string name && name.Length > 0) index = PageIndexByName(built, name);
        // a saved page past the end counts as none
        if (index >= pageCount) index = -1;

        data = built.data;
        loaded = true;
        busy = false;
        if (index < 0)
        {
            if (built.Is3D && pageCount > 0 && built.pages![0].type != Scene.Type.Scene3D)
            {
                // the book lies closed after the load; the switch opens its cover on page 1
                SwitchToPage(0, onComplete);
            }
            else if (built.mainMenuScene != null)
            {
                SwitchToMainMenu(onComplete);
            }
            else
            {
                ShowFirstScene(onComplete);
            }
        }
        else
        {
            // pages saved while the book showed another language name none of this language's pages: they say nothing here
            if (activeScenes != null && built.pages!.Any(p => Array.IndexOf(activeScenes, p.id) >= 0))
            {
                foreach (var scene in built.scenes!) scene.isEnabled = Array.IndexOf(activeScenes, scene.id) >= 0;
                built.UpdatePages();
            }
            SwitchToPage(index, onComplete);
        }
    }

    static int PageIndexByName(Project p, string name)
    {
        if (p.pages == null) return -1;
        for (int i = 0; i < p.pages.Length; i++)
        {
            var objectName = p.pages[i].SceneObject.Name;
            if (objectName == name || objectName == name + " (" + p.pages[i].type + ")") return i;
        }
        return -1;
    }

    /// <summary>Closes the book, then runs <paramref name="onComplete"/>; at once without a book or while busy.</summary>
    public void Unload(Action? onComplete)
    {
        if (project == null || busy)
        {
            onComplete?.Invoke();
            return;
        }
        busy = true;
        StartRoutine(Unloading(onComplete));
    }

    IEnumerator Unloading(Action? onComplete)
    {
        while (loading) yield return null;
        try
        {
            currentPopup?.StopPlaying();
            currentScene?.StopPlaying();
        }
        catch (Exception e)
        {
            Faults.Report(e);
        }
        while (loading) yield return null;

        try
        {
            Release();
        }
        catch (Exception e)
        {
            Faults.Report(e);
        }
        busy = false;
        onComplete?.Invoke();
    }

    void Release()
    {
        var built = project;
        built?.SceneObject.SetActive(false);
        RestoreOrientationLock(initialScreenOrientation);
        Tween.Stop(new[] { HUDPanel.TWEEN_TAG });
        renderOrderManager?.RemoveAll();
        (materialPool as IPlayerMaterials)?.RemoveAll();
        OwnAudio?.RemoveAll();
        Assets?.UnloadAll();
        if (built != null) SceneObject.Destroy(built.SceneObject);
        if (flipBook is Component book)
        {
            SceneObject.Destroy(book.SceneObject);
        }
        else if (flipBook is IPlayerFlipBook playerBook)
        {
            SceneObject.Destroy(playerBook.BookObject);
        }
        flipBook = null;
        project = null;
        currentPopup = null;
        currentScene = null;
        hud?.Unload();
        UnloadSettings();
        if (popupCanvas != null)
        {
            if (popupCanvas.canvas != null) popupCanvas.canvas.Camera = null;
            popupCanvas.SceneObject.SetActive(false);
            popupCanvas.fadeCanvas?.SceneObject.SetActive(false);
        }
        loaded = false;
        addons.Clear();
        state = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Runs <paramref name="onComplete"/> the first time no scene change runs, checking once per frame.</summary>
    public void WaitLoadingToFinish(Action onComplete) => StartRoutine(WaitingLoading(onComplete));

    IEnumerator WaitingLoading(Action onComplete)
    {
        while (loading) yield return null;
        onComplete();
    }

    /// <summary>The font whose name, or else whose family, matches ignoring case; else the first font.</summary>
    public Font? GetFont(string? fontName)
    {
        var wanted = (fontName ?? "").ToLowerInvariant();
        foreach (var font in fonts)
            if (font != null && font.Name.ToLowerInvariant() == wanted) return font;
        Log.Info("not found: " + fontName);
        return fonts.Length > 0 ? fonts[0] : null;
    }

    /// <summary>Resets the popup buttons of the main HUD.</summary>
    public virtual void ResetPopupButtons() => hud?.popupButtons?.ResetAll();

    /// <summary>Hands an arrived popup-button picture to the main HUD's popup buttons.</summary>
    public virtual void SetPopupButtonTexture(int sceneId, Engine.Rendering.Texture? texture) =>
        hud?.popupButtons?.SetTexture(sceneId, texture);

    /// <summary>Hides the hint of one of the three HUDs.</summary>
    public virtual void HideHint(HudKind kind)
    {
        var owner = kind switch
        {
            HudKind.Popup => popupHud,
            HudKind.FullScreenPopup => fullScreenPopupHud,
            _ => hud,
        };
        owner?.hint?.Hide();
    }

    void RaiseStartSceneChange() => onStartSceneChange?.Invoke();
    void RaiseDoneSceneChange() => onDoneSceneChange?.Invoke();
}

/// <summary>The three HUDs of the player.</summary>
public enum HudKind
{
    Main,
    Popup,
    FullScreenPopup,
}

/// <summary>Base of add-on behaviours: registered with the player while active.</summary>
public class BaseAddon : Behaviour
{
    protected override void OnActivate() => Player.instance?.addons.Add(this);

    protected override void OnDeactivate() => Player.instance?.addons.Remove(this);

    public virtual void SceneInitialize(Scene scene) { }
}

/// <summary>The popup layer of the player scene: the canvases the mini-games draw into.</summary>
public class PopupCanvas : Behaviour
{
    public Canvas? canvas;
    public Canvas? fadeCanvas;
    public CanvasGroup? fade;
    public RectTransform? window;
    public Popups.Jigsaw.Jigsaw? jigsaw;
    public Popups.Pipe.Pipe? pipe;
    public Popups.MatchGame.MatchGame? matchGame;
    public Popups.Maze.Maze? maze;
}

/// <summary>Layer numbers of book objects and cameras.</summary>
public static class Constants
{
    public static class Layer
    {
        public const int Default = 0;
        public const int UI = 4;
        public const int ScreenFlip = 8;
        public const int Popup = 9;
        public const int HUD = 10;
        public const int HUDPopup = 11;
        public const int HUDFullScreenPopup = 14;
    }
}
