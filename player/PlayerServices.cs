using System.Collections;
using Engine;
using BookPlayer.Actions;
using BookPlayer.Components;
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
    /// <summary>
    /// Opens a cover that lies closed on the current page (the front going forward, the back going back) and
    /// answers true; false when there is no such cover or the book is busy.
    /// </summary>
    bool OpenOnCurrentPage(bool forward);
    void SetLeftPage(Material? material);
    void SetRightPage(Material? material);
    BookCameraView CameraView { get; set; }
    bool AccelerometerEnabled { get; set; }
    /// <summary>The scene raycaster on the camera that takes touches on the book.</summary>
    Misc.PhysicsRaycaster2D? RayCameraRaycaster { get; }
    /// <summary>The book's camera rig: its views, its turns and the camera that draws the book.</summary>
    FlipBook.CameraControl? CameraRig { get; }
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

    // none asked after the engine reset
    static PendingLocale() => EngineRuntime.Resetting += () => Locale = null;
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
public interface IClock
{
    float DeltaTime { get; }
    float UnscaledDeltaTime { get; }
    /// <summary>Scaled seconds since start.</summary>
    double Now { get; }
    /// <summary>Unscaled seconds since start.</summary>
    double UnscaledNow { get; }
}

/// <summary>
/// The one services object of a player: what components and actions use of the player, each as an interface.
/// Components and actions reach it as their <c>Services</c> (through their node or their player); the book
/// objects reach it through their <see cref="BaseBehaviour.player"/>. A fresh one answers through the
/// player's own managers and fields; a test puts its own in with one call, <c>player.Services = new
/// PlayerServices(player) { ... }</c>. Objects without a player see <see cref="Detached"/>.
/// </summary>
public sealed class PlayerServices
{
    readonly Player? owner;
    IBookAssets? assets;
    IAudioTags? audio;
    IAudioVolumes? volumes;
    IMaterialSource? materials;
    ISoundShots? sounds;
    PlayerStoreBinding? host;
    Engine.Audio.MixerGroup? sceneAudioGroup, popupAudioGroup;

    /// <summary>The services of objects built without a player: no navigation, assets or audio; an orientation lock of their own.</summary>
    public static PlayerServices Detached => detached ??= new PlayerServices(null);
    static PlayerServices? detached;

    public PlayerServices(Player? owner)
    {
        this.owner = owner;
        Navigation = owner == null ? null : new PlayerNavigationCalls(owner);
        Fonts = new PlayerFonts(owner);
        Popups = new PlayerPopupBackdrop(owner);
        Orientation = new PlayerOrientationLock(owner);
    }

    public IPlayerNavigation? Navigation { get; set; }

    /// <summary>The asset manager; the player's <see cref="Player.assetsManager"/> unless replaced.</summary>
    public IBookAssets? Assets
    {
        get => assets ?? owner?.assetsManager;
        set => assets = value;
    }

    /// <summary>The audio tags; the player's audio manager unless replaced. None means every tag on.</summary>
    public IAudioTags? Audio
    {
        get => audio ?? owner?.audioManager as IAudioTags;
        set => audio = value;
    }

    /// <summary>The host's volumes; the player's <see cref="Player.audioManager"/> unless replaced. None means volume 1.</summary>
    public IAudioVolumes? Volumes
    {
        get => volumes ?? owner?.audioManager;
        set => volumes = value;
    }

    /// <summary>One-shot sounds (the games' and effects' sounds); the player's audio manager unless replaced.</summary>
    public ISoundShots? Sounds
    {
        get => sounds ?? owner?.audioManager as ISoundShots;
        set => sounds = value;
    }

    /// <summary>The book's one global track.</summary>
    public IGlobalAudio? GlobalAudio { get; set; } = ProjectGlobalAudio.Instance;

    /// <summary>The mixer group of scene sounds; the player's unless replaced.</summary>
    public Engine.Audio.MixerGroup? SceneAudioGroup
    {
        get => sceneAudioGroup ?? owner?.sceneAudioGroup;
        set => sceneAudioGroup = value;
    }

    /// <summary>The mixer group of popup sounds; the player's unless replaced.</summary>
    public Engine.Audio.MixerGroup? PopupAudioGroup
    {
        get => popupAudioGroup ?? owner?.popupAudioGroup;
        set => popupAudioGroup = value;
    }

    /// <summary>The shared materials; the player's <see cref="Player.materialPool"/> unless replaced.</summary>
    public IMaterialSource? Materials
    {
        get => materials ?? owner?.materialPool;
        set => materials = value;
    }

    /// <summary>The 3D book of a 3D project, or none.</summary>
    public IPlayerFlipBook? FlipBook => owner?.flipBook as IPlayerFlipBook;

    /// <summary>The draw order of the scenes' meshes and popups, or none.</summary>
    public RenderOrderManager? RenderOrder => owner?.renderOrderManager;

    /// <summary>The canvas that holds the mini-games' boards, or none.</summary>
    public PopupCanvas? PopupCanvas => owner?.popupCanvas;

    /// <summary>The quality switches (soft particles), or none.</summary>
    public QualityManager? Quality => owner?.qualityManager;

    public IFontSource Fonts { get; set; }
    public ISceneCameras Cameras { get; set; } = SceneCameras.Instance;
    public IPopupBackdrop Popups { get; set; }
    public IOrientationLock Orientation { get; set; }

    /// <summary>The host channel; the player's <see cref="Player.playerStoreBinding"/> unless replaced.</summary>
    public PlayerStoreBinding? Host
    {
        get => host ?? owner?.playerStoreBinding;
        set => host = value;
    }

    public IClock Clock { get; set; } = EngineClock.Instance;

    /// <summary>The random source of the random, shuffle and tap actions; tests set a seeded one.</summary>
    public Random Random { get; set; } = new();
}

/// <summary>Reads of the host's volumes.</summary>
public static class AudioVolumes
{
    /// <summary>The music volume for exactly "music", else the sound effects volume.</summary>
    public static float VolumeByTag(this IAudioVolumes volumes, string? tag) =>
        string.Equals(tag, AudioManager.MUSIC, StringComparison.Ordinal) ? volumes.MusicVolume : volumes.SoundFXVolume;
}

/// <summary>Uniform draws from a random source.</summary>
public static class RandomRanges
{
    /// <summary>Uniform in [min, max].</summary>
    public static float Range(this Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(this Random random, int min, int max) => random.Next(min, max);
}
