/*
 * Connects the player's concrete managers to the interfaces that components and actions use. The
 * asset manager, audio manager and material pool implement theirs directly, while small adapter
 * classes wrap a player or a static engine service. Adapters that hold a player look up its
 * canvas, fonts and orientation manager at the time of each call, so a manager assigned later is
 * picked up, and most of them have a fallback for a missing player. Adapters without state of
 * their own are shared through a static Instance.
 */
using BookPlayer.Actions;
using BookPlayer.Components;
using BookPlayer.Misc;
using Engine.Rendering;
using Engine.Text;

namespace BookPlayer;

/// <summary>The book's asset manager is what the player reads books and scopes through.</summary>
public partial class AssetsManager : IPlayerAssets
{
    /// <summary>
    /// Each loaded reference goes out as a plain object, so users of the interface need not know
    /// Resource; the same object is what Release expects back.
    /// </summary>
    void IBookAssets.Hold(IEnumerable<string> keys, Action<object> referenced) => Load(keys, null, r => referenced(r));

    /// <summary>
    /// An object that is no Resource, null included, is ignored.
    /// </summary>
    void IBookAssets.Release(object reference)
    {
        if (reference is Resource resource) Unload(resource);
    }

    /// <summary>
    /// The pattern both skips null and foreign objects and selects the typed Forget overload.
    /// </summary>
    void IBookAssets.Forget(object? registration)
    {
        if (registration is BaseCallback callback) Forget(callback);
    }

    /// <summary>
    /// The result is true for each key, so a caller has to read the outcome from path, which may be
    /// null by its type.
    /// </summary>
    bool IBookAssets.TryGetAssetPath(string key, out string? path)
    {
        path = GetAssetPath(key);
        return true;
    }

    /// <summary>
    /// Overrides the interface's default property, whose setter discards the callback; without this
    /// the progress listener would be lost.
    /// </summary>
    Action<float>? IPlayerAssets.LoadingProgress
    {
        get => loadingProgress;
        set => loadingProgress = value;
    }
}

/// <summary>The audio manager is the player's audio and the tags components and actions follow.</summary>
public partial class AudioManager : IPlayerAudio, IAudioTags, ISoundShots
{
}

/// <summary>The material pool is the player's shared materials.</summary>
public partial class MaterialPool : IPlayerMaterials
{
    /// <summary>
    /// The first player to attach stays the owner; a later call changes nothing.
    /// </summary>
    void IPlayerMaterials.Attach(Player owner) => player ??= owner;
}

public partial class Player
{
    /// <summary>The camera that draws a scene, or none.</summary>
    public static Camera? SceneCamera(Scene? scene) => (scene?.sceneCamera as IPlayerCamera)?.RenderCamera;
}

/// <summary>The navigation, popups and busy state of a player.</summary>
sealed class PlayerNavigationCalls : IPlayerNavigation
{
    readonly Player player;
    public PlayerNavigationCalls(Player player) => this.player = player;

    /// <summary>
    /// Joins three sources because none covers the others: a switch or popup in progress, an asset
    /// batch, and a page turn of the 3D book. A missing asset manager or book counts as idle.
    /// </summary>
    public bool Busy => player.loading || player.Assets is { Loading: true } || player.Services.FlipBook is { processing: true };
    public int GetCurrentPageIndex() => player.GetCurrentPageIndex();
    public Scene? GetCurrentScene() => player.GetCurrentScene();
    public Scene? GetCurrentPage() => player.GetCurrentPage();
    public Scene? GetCurrentPopup() => player.GetCurrentPopup();
    public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages) => player.SwitchToScene(scene, onComplete, updatePages);
    public void SwitchToMainMenu(Action? onComplete) => player.SwitchToMainMenu(onComplete);
    public void RestartScene(Action? onComplete) => player.RestartScene(onComplete);
    public void NextPage() => player.NextPage();
    public void PreviousPage() => player.PreviousPage();
    public void ShowPopup(Scene scene) => player.ShowPopup(scene);
    /// <summary>
    /// Takes the overload with two flags, which reports the hide to the host; the one with a
    /// callback does not.
    /// </summary>
    public void HidePopup(bool complete, bool withPause) => player.HidePopup(complete, withPause);

    /// <summary>
    /// The flag is static on the raycaster class, so it applies across players and not to this one
    /// alone.
    /// </summary>
    public bool TouchesEnabled
    {
        get => PhysicsRaycaster2D.touchesEnabled;
        set => PhysicsRaycaster2D.touchesEnabled = value;
    }
}

/// <summary>The render camera of a scene's camera component.</summary>
sealed class SceneCameras : ISceneCameras
{
    public static readonly SceneCameras Instance = new();

    public Camera? Of(Scene? scene) => Player.SceneCamera(scene);
}

/// <summary>The fonts of a player's list; the engine's default font without a player or a match.</summary>
sealed class PlayerFonts : IFontSource
{
    readonly Player? player;
    public PlayerFonts(Player? player) => this.player = player;

    public Font Find(string? name)
    {
        if (player == null) return Font.Default;
        if (string.IsNullOrEmpty(name))
        {
            // The list may contain empty slots: with null, A, B the result is A. The engine's
            // default is used when no slot is filled.
            foreach (var font in player.fonts)
                if (font != null) return font;
            return Font.Default;
        }
        // An unknown name falls back to the engine's default font, not to the first font of the
        // list as an empty name does.
        return player.GetFont(name) ?? Font.Default;
    }
}

/// <summary>A player's popup canvases and the backdrop's canvas group.</summary>
sealed class PlayerPopupBackdrop : IPopupBackdrop
{
    readonly Player? player;
    public PlayerPopupBackdrop(Player? player) => this.player = player;

    /// <summary>
    /// Read anew at each use, since this object is created inside the PlayerServices constructor,
    /// before those services can be assigned to the player.
    /// </summary>
    PopupCanvas? Canvas => player?.Services.PopupCanvas;

    public void Bind(Camera? camera)
    {
        if (Canvas is not { } popup) return;
        Bind(popup.canvas, camera);
        Bind(popup.fadeCanvas, camera);
    }

    /// <summary>
    /// Keeps a canvas active exactly when it is given a camera, so binding null switches it off.
    /// </summary>
    static void Bind(Engine.UI.Canvas? canvas, Camera? camera)
    {
        if (canvas == null) return;
        canvas.Camera = camera;
        canvas.SceneObject.SetActive(camera != null);
    }

    /// <summary>
    /// Without a canvas or fade group this reads 0, and a written value is dropped.
    /// </summary>
    public float Alpha
    {
        get => Canvas?.fade?.Alpha ?? 0f;
        set { if (Canvas?.fade is { } fade) fade.Alpha = value; }
    }
}

/// <summary>A player's screen orientation lock; a plain lock of its own while the player has no orientation manager.</summary>
sealed class PlayerOrientationLock : IOrientationLock
{
    readonly Player? player;
    readonly OwnOrientationLock own = new();
    /// <summary>
    /// Maps a subscriber's handler to the wrapper made for it and the manager it was added to. Both
    /// are needed to unsubscribe: a newly built lambda would not equal the old one, and the player
    /// may have another manager by then.
    /// </summary>
    readonly Dictionary<Action<ScreenLock>, (ScreenOrientationManager manager, Action<ScreenOrientationManager.ScreenOrientation> forward)> forwards = new();

    public PlayerOrientationLock(Player? player) => this.player = player;

    ScreenOrientationManager? Manager => player?.screenOrientationManager;

    public ScreenLock Orientation
    {
        // The cast goes through int, so both enums must keep the same number for the same
        // orientation; a change to one has to be made in the other.
        get => Manager is { } m ? (ScreenLock)(int)m.Orientation : own.Orientation;
        set
        {
            if (Manager is { } m) m.Orientation = (ScreenOrientationManager.ScreenOrientation)(int)value;
            else own.Orientation = value;
        }
    }

    public event Action<ScreenLock>? onOrientationChange
    {
        add
        {
            if (value == null) return;
            // The source is chosen at the moment of subscribing: a handler added while there is no
            // manager listens to the own lock from then on.
            if (Manager is not { } m)
            {
                own.onOrientationChange += value;
                return;
            }
            Action<ScreenOrientationManager.ScreenOrientation> forward = o => value((ScreenLock)(int)o);
            forwards[value] = (m, forward);
            m.onOrientationChange += forward;
        }
        remove
        {
            if (value == null) return;
            // Removal is tried on both sources, because the manager may have come or gone since
            // the handler was added. Removing a handler that is not there has no effect.
            own.onOrientationChange -= value;
            if (forwards.Remove(value, out var entry)) entry.manager.onOrientationChange -= entry.forward;
        }
    }
}

/// <summary>The global track of a project, found or made under its player.</summary>
sealed class ProjectGlobalAudio : IGlobalAudio
{
    public static readonly ProjectGlobalAudio Instance = new();

    /// <summary>
    /// The track object is looked up through the project and its player on each call, and the
    /// started sound is wrapped so that callers see just IGlobalTrack.
    /// </summary>
    public IGlobalTrack? Play(Project project, string key, bool loop, float volume, float pitch, string? tag, Action? onComplete) =>
        new Track(GlobalAudio.Find(project, project.player).Play(key, loop, volume, pitch, tag, onComplete));

    public void Stop(Project project) => GlobalAudio.Find(project, project.player).Stop();

    sealed class Track : IGlobalTrack
    {
        readonly GlobalAudio.SubAudio track;
        public Track(GlobalAudio.SubAudio track) => this.track = track;

        /// <summary>
        /// The destroyed test comes first, because a caller can hold this wrapper longer than the
        /// sound exists; such a track counts as not playing.
        /// </summary>
        public bool IsPlaying => !track.IsDestroyed && track.IsPlaying;
        public void SetVolume(float volume) => track.Volume = volume;
    }
}

/// <summary>The engine's frame clock.</summary>
sealed class EngineClock : IFrameClock
{
    /// <summary>
    /// Holds no state and reads the engine's static clock on each access, so one instance serves
    /// all players.
    /// </summary>
    public static readonly EngineClock Instance = new();

    public float DeltaTime => Engine.Time.DeltaTime;
    public float UnscaledDeltaTime => Engine.Time.UnscaledDeltaTime;
    public double Now => Engine.Time.Now;
    public double UnscaledNow => Engine.Time.UnscaledNow;
    public double RealTimeSinceStartup => Engine.Time.RealTimeSinceStartup;
}
