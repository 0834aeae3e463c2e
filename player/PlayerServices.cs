using System.Collections;
using Engine;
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
}

/// <summary>The screen orientation lock the player takes before a book and gives back after it.</summary>
public interface IScreenOrientationLock
{
    int CurrentLock { get; }
    void RestoreLock(int orientation);
}

/// <summary>The camera view of the 3D book.</summary>
public enum BookCameraView
{
    Top = 2,
    Front = 3,
}

/// <summary>What the player, the scene switch and the effects use of the 3D book.</summary>
public interface IPlayerFlipBook : IFlipBook
{
    Player? player { get; set; }
    /// <summary>The object that carries the book; shown only for book scenes.</summary>
    SceneObject BookObject { get; }
    /// <summary>True while the cover opens or a page turns.</summary>
    bool processing { get; }
    void HideBook(bool value);
    /// <summary>The cover's progress: 0 open, 1 closed.</summary>
    float CoverProgress { get; set; }
    /// <summary>Cover progress 1, book progress 0, pages progress 0.</summary>
    void CloseCover();
    void SetLeftPage(Material? material);
    void SetRightPage(Material? material);
    BookCameraView CameraView { get; set; }
    bool AccelerometerEnabled { get; set; }
    /// <summary>The scene raycaster on the camera that takes touches on the book.</summary>
    Misc.PhysicsRaycaster2D? RayCameraRaycaster { get; }
}

/// <summary>What the player and the popup switch use of a scene's camera component.</summary>
public interface IPlayerCamera
{
    /// <summary>The camera that draws the scene, or none.</summary>
    Camera? RenderCamera { get; }
    /// <summary>Moves the popup camera in; calls back when it has arrived.</summary>
    void OpenPopup(Action onComplete);
    /// <summary>Moves the popup camera out; calls back when it has left.</summary>
    void HidePopup(Action onComplete);
}

/// <summary>A HUD button that goes to the previous or next page.</summary>
public interface INavigationButton
{
    bool IsPrevious { get; }
    bool IsNext { get; }
}

/// <summary>A text that can be expanded by a tap; a press on the HUD collapses it.</summary>
public interface IExpandableText
{
    bool IsExpanded { get; set; }
}

/// <summary>An action told of every new scene (the change-scene actions).</summary>
public interface ISceneChangeListener
{
    void OnSceneChange(Scene targetScene);
}

/// <summary>The action that opened a popup, as the player completes it.</summary>
public interface IPopupAction : IPopupSceneAction
{
    bool IsActive { get; }
}

/// <summary>The language a scripted action asked for; the next page switch reopens the book in it.</summary>
public static class PendingLocale
{
    public static string? Locale;
}
