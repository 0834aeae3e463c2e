using System.Collections;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>What the player and its scene switch use of the book's asset manager.</summary>
public interface IPlayerAssets : IBookAssets
{
    /// <summary>True while a batch of assets is loading.</summary>
    bool Loading { get; }

    /// <summary>Reads and decodes the folder's project file; exactly one callback runs, later.</summary>
    void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail);

    /// <summary>Loads every asset of the project's own scope.</summary>
    void Load(Project? project, Action? onComplete);

    void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null,
        Func<string, string?, bool>? unloadCallback = null);

    void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null,
        Func<string, string?, bool>? unloadCallback = null);

    /// <summary>Loads the new scene's assets, then releases the old scene's that the filters accept.</summary>
    void SwitchScene(Scene? oldScene, Scene? newScene, Action? onComplete,
        Func<string, string?, bool>? loadCallback, Func<string, string?, bool>? unloadCallback);

    /// <summary>Releases every asset of the book at once.</summary>
    void UnloadAll();

    /// <summary>Called with the download progress (0 to 1) of the project file while it is read; by default never.</summary>
    Action<float>? LoadingProgress { get => null; set { } }

    /// <summary>Starts decoding the scene's pictures on worker threads, ahead of its load (by default nothing).</summary>
    void DecodeAheadOf(Scene? scene) { }
}

/// <summary>What the player uses of its audio manager.</summary>
public interface IPlayerAudio : IAudioVolumes
{
    /// <summary>Every tag on again, no listeners, the volumes of the host channel.</summary>
    void Initialize();

    void Set(string? tag, bool value);

    /// <summary>Stops the one-shot sounds and drops the tag listeners.</summary>
    void RemoveAll();
}

/// <summary>The player's shared materials, released when a book closes.</summary>
public interface IPlayerMaterials : IMaterialSource
{
    void RemoveAll();

    /// <summary>Reads textures through this player's assets, unless the pool already has a player.</summary>
    void Attach(Player player) { }
}

/// <summary>The screen orientation lock the player takes before a book and gives back after it.</summary>
public interface IScreenOrientationLock
{
    int CurrentLock { get; }
    void RestoreLock(int orientation);
}

/// <summary>What components and actions ask of the player's navigation, popups and busy state.</summary>
public interface IPlayerNavigation
{
    /// <summary>A scene switch, an asset load or a page turn of the 3D book is running.</summary>
    bool Busy { get; }
    int GetCurrentPageIndex();
    Scene? GetCurrentScene();
    Scene? GetCurrentPage();
    Scene? GetCurrentPopup();
    void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages);
    void SwitchToMainMenu(Action? onComplete);
    void RestartScene(Action? onComplete);
    void NextPage();
    void PreviousPage();
    void ShowPopup(Scene scene);
    void HidePopup(bool complete, bool withPause);
    /// <summary>Turns touch input of the scene raycasters on or off.</summary>
    bool TouchesEnabled { get; set; }
}

/// <summary>The cameras that draw the scenes.</summary>
public interface ISceneCameras
{
    /// <summary>The camera that draws a scene, or none.</summary>
    Camera? Of(Scene? scene);
}

/// <summary>The player's fonts by name.</summary>
public interface IFontSource
{
    /// <summary>The font of that name; none or empty gives the first font without a lookup; never none.</summary>
    Engine.Text.Font Find(string? name);
}

/// <summary>The frame clock as components and actions read it.</summary>
public interface IFrameClock
{
    float DeltaTime { get; }
    float UnscaledDeltaTime { get; }
    /// <summary>Scaled seconds since start.</summary>
    double Now { get; }
    /// <summary>Unscaled seconds since start.</summary>
    double UnscaledNow { get; }
    /// <summary>Wall-clock seconds since start; it moves within a frame too and through pauses of the app.</summary>
    double RealTimeSinceStartup { get; }
}
