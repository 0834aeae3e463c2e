using Engine;

namespace App;

/// <summary>Registers the application's scenes and opens the first one.</summary>
public static class AppScenes
{
    public static void Start(AppOptions options)
    {
        Scenes.Register("start", PlaceholderScene.Build);
        PlayerTestLauncher.Register(options);
        if (!Scenes.Load(options.Scene))
        {
            Log.Error("Unknown scene " + options.Scene + "; opening the start scene.");
            Scenes.Load("start");
        }
    }
}
