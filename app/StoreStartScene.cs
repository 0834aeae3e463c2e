using System.Numerics;
using BookStore.Misc;
using BookStore.UI;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace App;

/// <summary>
/// The first scene: the splash with a progress bar while the content service gets ready, then the store's own
/// start scene against the service's addresses.
/// </summary>
public static class StoreStartScene
{
    public const string Name = "start";
    public const string MenuScene = "Menu";
    public const string PlayerScene = "Player";

    /// <summary>Shortest time the splash stays before the store starts.</summary>
    public static float MinimumSplashSeconds => StoreScenes.StartSheet.Float("start.minimum_splash_seconds");

    static string? screenshotPath;
    static bool menuShot, quitAfterMenuShot;

    /// <summary>
    /// The store run with --screenshot and no --screenshot-frame: the picture at that path is the main menu's (on a
    /// first start, the privacy note's that comes before it), taken when it first shows; without --frames the app
    /// quits once it is saved.
    /// </summary>
    public static bool TakesMenuShot(AppOptions options) =>
        options.ScreenshotPath != null && !options.ScreenshotFrameGiven && options.Scene == Name;

    public static void Register(AppOptions options)
    {
        screenshotPath = options.ScreenshotPath;
        menuShot = TakesMenuShot(options);
        quitAfterMenuShot = menuShot && options.Frames == 0;
        Scenes.Register(Name, Build);
        Scenes.Register(MenuScene, s => StoreMenuScene.Build(s));
        Scenes.Register(PlayerScene, BuildPlayerScene);
    }

    static void Build(AppScene scene)
    {
        AppScenes.EnsureSceneRenderer();
        StoreScenes.EnsureCamera();
        // the start's own texts in the language the store will show
        Engine.Localization.Locale.TrySetCurrent(BookStore.Preferences.CurrentLanguage);
        var root = StoreScenes.BuildStartCanvas(out var bar, out var message);
        // the menu's spoken hellos are made while the splash waits for the content
        _ = ContentKit.Sound.StoreAudio.PrepareHellos("en", "ru");

        if (screenshotPath != null && RaylibHost.IsOpen && StoreShots.instance == null)
        {
            var shots = new SceneObject("StoreShots").AddComponent<StoreShots>();
            shots.basePath = screenshotPath;
            shots.menuShot = menuShot;
            shots.quitAfterMenuShot = quitAfterMenuShot;
            SceneObject.DontDestroyOnLoad(shots.SceneObject);
        }
        var wait = root.AddComponent<ContentWait>();
        wait.bar = bar;
        wait.message = message;
        wait.waitingSuffix = StoreScenes.StartSheet.Text("start.message_waiting_suffix");
        wait.minimumSeconds = MinimumSplashSeconds;
    }

    /// <summary>The player's scene: a backdrop camera and the book player with its host channel, HUD and page curl overlay.</summary>
    static void BuildPlayerScene(AppScene scene)
    {
        Camera.Backdrop("PlayerCamera", new Color(0.1f, 0.1f, 0.12f, 1f), -50);

        var root = new SceneObject("Player");
        var player = root.AddComponent<BookPlayer.Player>();
        var binding = root.AddComponent<BookPlayer.PlayerStoreBinding>();
        binding.player = player;
        player.playerStoreBinding = binding;
        player.audioMixer = BookPlayer.PlayerMixer.AddGroups(Engine.Audio.AudioSystem.Mixer);
        player.fonts = new[] { BookPlayer.UI.PlayerFonts.Default, Engine.Text.Font.Default };
        var pool = root.AddComponent<BookPlayer.MaterialPool>();
        pool.player = player;
        player.materialPool = pool;

        PlayerHud.Build(player);
        PlayerPopupCanvas.Build(player);
        BookPlayer.UI.ScreenFlip.Build(player);
        player.flipBookTemplateMaker = () => FlipBook.BookTemplate.Build();
        // each page the reader reaches, once its switch has ended
        player.onDoneSceneChange += () =>
        {
            if (player.GetCurrentPageIndex() is var page and >= 0)
                Log.Info("Player: showing " + player.GetCurrentScene()!.SceneObject.Name + ", page " + (page + 1));
        };
    }

    sealed class ContentWait : Behaviour
    {
        public ProgressBar? bar;
        public Label? message;
        public string waitingSuffix = "";
        public float minimumSeconds;
        string? preparingText;
        string preparing => preparingText ??= Engine.Localization.Locale.Translate("start_preparing") + waitingSuffix;
        float shown;
        bool started;

        protected override void OnFrame()
        {
            shown += Time.UnscaledDeltaTime;
            var content = AppScenes.Content;
            if (content == null || started) return;
            if (content.Error != null)
            {
                if (message != null) message.Text = content.Error;
                return;
            }
            var (progress, _) = content.Status;
            bar?.SetProgress((float)progress, null, 0f);
            // a plain line for the parent, not the names of the items being built
            if (message != null) message.Text = content.IsReady ? "" : preparing;
            if (!content.IsReady || shown < minimumSeconds) return;
            started = true;
            var setup = new StoreSetup
            {
                ContentUrl = content.ContentUrl ?? "",
                ApiUrl = content.ApiUrl,
                StoreId = content.StoreId,
                MenuScene = MenuScene,
                PlayerScene = PlayerScene,
            };
            StoreArtSetup.AddSounds(setup);
            Scenes.Register(BookStore.BookStore.START_SCENE, s => StoreScenes.BuildStart(s, setup));
            Scenes.Load(BookStore.BookStore.START_SCENE);
        }
    }

    /// <summary>
    /// With --screenshot, saves a numbered picture ("name-1.png", ...) beside that path a moment after each step of
    /// the store (an alert, a menu window, a preview, a book opened, the return), so a run can be looked at afterwards.
    /// </summary>
    sealed class StoreShots : Behaviour, ILogSink
    {
        public static StoreShots? instance;
        public string basePath = "";
        /// <summary>The first main menu (or privacy note) is also saved at <see cref="basePath"/> itself (and then the app may quit).</summary>
        public bool menuShot, quitAfterMenuShot;
        int count;
        readonly System.Collections.Concurrent.ConcurrentQueue<string> steps = new();
        static readonly string[] Steps = { "Alert: ", "Menu: ", "Store: opened book", "Store: back in the store" };

        protected override void OnCreate()
        {
            instance = this;
            Log.AddSink(this);
        }

        protected override void OnDestroyed()
        {
            Log.RemoveSink(this);
            if (instance == this) instance = null;
        }

        public void Write(LogLevel level, string message, Exception? exception)
        {
            if (level == LogLevel.Info && (Steps.Any(message.StartsWith) || (message.StartsWith("Preview: ") && !message.StartsWith("Preview: download"))))
                steps.Enqueue(message);
        }

        protected override void OnFrame()
        {
            while (steps.TryDequeue(out var step)) StartRoutine(Shot(step));
        }

        System.Collections.IEnumerator Shot(string step)
        {
            yield return new WaitRealSeconds(0.8f); // fades and pictures settle
            yield return WaitEndOfFrame.Instance;
            count++;
            var path = Path.Combine(Path.GetDirectoryName(basePath) ?? ".", Path.GetFileNameWithoutExtension(basePath) + "-" + count + ".png");
            RaylibHost.SaveScreenshot(path);
            Log.Info("Store: screenshot " + path + " after " + step);
            // the first screen that waits for the user: the main menu, or on a first start the privacy note before it
            if (menuShot && step is "Menu: MainMenu" or "Alert: gdpr_title")
            {
                menuShot = false;
                RaylibHost.SaveScreenshot(basePath);
                Log.Info("Store: screenshot " + basePath + " of the first screen");
                if (quitAfterMenuShot) EngineRuntime.RequestQuit();
            }
        }
    }
}
