using Engine;

namespace App;

/// <summary>Registers the application's scenes and opens the first one.</summary>
public static class AppScenes
{
    /// <summary>Where the store's content comes from; set at start.</summary>
    public static ContentBootstrap? Content { get; private set; }

    static string shownTitle = Program.AppName;

    static void UpdateTitle()
    {
        var title = Engine.Localization.Locale.TryTranslate("store_title", out var t) && t.Length > 0 ? t : Program.AppName;
        if (title == shownTitle) return;
        shownTitle = title;
        Engine.Raylib.RaylibHost.SetTitle(title);
        Log.Info("Window title: " + title);
    }

    /// <summary>In a window, makes sure the scene renderer draws the frames (a scene opened first installs it).</summary>
    public static void EnsureSceneRenderer()
    {
        if (Engine.Raylib.RaylibHost.IsOpen && EngineRuntime.FrameRenderer is not Engine.Rendering.SceneRenderer)
            Engine.Raylib.RaylibRendering.Install();
    }

    public static void Start(AppOptions options)
    {
        Engine.Raylib.RaylibInput.Install();
        // the window's title is the store's, in the interface language
        Engine.Localization.Locale.Changed += UpdateTitle;
        UpdateTitle();
        BookArtSetup.Install();
        StoreArtSetup.Install();
        // a book opened straight from a folder needs no content service
        Content = options.BookFolder == null ? ContentBootstrap.Start(options) : null;
        Engine.Raylib.RaylibHost.WindowClosing += () => Content?.Dispose();
        StoreStartScene.Register(options);
        GalleryScene.Register(options);
        LayoutDemoScene.Register(options);
        PlayerTestLauncher.Register(options);
        AccountTestLauncher.Register();
        CodeWarmup.Start();
        BookArtSetup.DrawAhead();
        if (!Scenes.Load(options.Scene))
        {
            Log.Error("Unknown scene " + options.Scene + "; opening the start scene.");
            Scenes.Load("start");
        }
    }
}
