/*
 * Connects the interfaces used by buttons, audio, popups and orientation to the currently loaded
 * player. Each class looks up Player.instance at every call, so a shared instance follows a change
 * of book without being rebuilt. Without a player, calls do nothing and reads give a neutral
 * value. Only the orientation lock keeps state: a lock of its own and a table of forwarded
 * handlers.
 */
using BookPlayer.Misc;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>What buttons ask of the book player, answered by the player of the loaded book.</summary>
public sealed class PlayerButtonCalls : IButtonPlayer
{
    public static readonly PlayerButtonCalls Instance = new();

    static Player? P => Player.instance;

    /// <summary>
    /// Busy while the player loads, its assets load or the flip book is processing; false without a
    /// player.
    /// </summary>
    public bool Busy => P is { } p && (p.loading || p.Assets is { Loading: true } || p.flipBook is IPlayerFlipBook { processing: true });
    /// <summary>
    /// -1 means that there is no player, so callers must not use it as an index unchecked.
    /// </summary>
    public int GetCurrentPageIndex() => P?.GetCurrentPageIndex() ?? -1;
    public Scene? GetCurrentScene() => P?.GetCurrentScene();
    public Scene? GetCurrentPage() => P?.GetCurrentPage();
    public void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages) => P?.SwitchToScene(scene, onComplete, updatePages);
    public void SwitchToMainMenu(Action? onComplete) => P?.SwitchToMainMenu(onComplete);
    public void RestartScene(Action? onComplete) => P?.RestartScene(onComplete);
    public void NextPage() => P?.NextPage();
    public void PreviousPage() => P?.PreviousPage();
    public void HidePopup(bool complete, bool withPause) => P?.HidePopup(complete, withPause);

    public bool TouchesEnabled
    {
        // A global switch of the raycaster, which works with or without a player.
        get => PhysicsRaycaster2D.touchesEnabled;
        set => PhysicsRaycaster2D.touchesEnabled = value;
    }
}

/// <summary>The audio tags of the loaded book's audio manager; every tag counts as on without one.</summary>
public sealed class PlayerAudioTags : IAudioTags
{
    public static readonly PlayerAudioTags Instance = new();

    static AudioManager? Manager => Player.instance?.audioManager as AudioManager;

    public bool Get(string? tag) => Manager?.Get(tag) ?? true;
    public void Set(string? tag, bool value) => Manager?.Set(tag, value);

    public event Action<string, bool>? onChange
    {
        // Adding and removing both act on the manager loaded at that moment; with none they do
        // nothing.
        add { if (Manager is { } m) m.onChange += value; }
        remove { if (Manager is { } m) m.onChange -= value; }
    }
}

/// <summary>The player's popup canvases and the backdrop's canvas group.</summary>
public sealed class PlayerPopupBackdrop : IPopupBackdrop
{
    public static readonly PlayerPopupBackdrop Instance = new();

    static PopupCanvas? Canvas => Player.instance?.popupCanvas;

    public void Bind(Camera? camera)
    {
        if (Canvas is not { } popup) return;
        // A null camera both detaches the two canvases and hides them; a real one attaches and
        // shows them.
        foreach (var canvas in new[] { popup.canvas, popup.fadeCanvas })
        {
            if (canvas == null) continue;
            canvas.Camera = camera;
            canvas.SceneObject.SetActive(camera != null);
        }
    }

    public float Alpha
    {
        get => Canvas?.fade?.Alpha ?? 0f;
        set { if (Canvas?.fade is { } fade) fade.Alpha = value; }
    }
}

/// <summary>The loaded player's screen orientation lock; a plain lock of its own while there is no player.</summary>
public sealed class PlayerOrientationLock : IOrientationLock
{
    readonly ComponentServices.OrientationLock own = new();
    /// <summary>
    /// Remembers for each handler the manager it was added to and the wrapper used, so it can be
    /// removed after the player has changed.
    /// </summary>
    readonly Dictionary<Action<ScreenLock>, (ScreenOrientationManager manager, Action<ScreenOrientationManager.ScreenOrientation> forward)> forwards = new();

    static ScreenOrientationManager? Manager => Player.instance?.screenOrientationManager;

    public ScreenLock Orientation
    {
        // The cast goes through int, so both enums must keep the same numbers for the same
        // orientation.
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
            if (Manager is not { } m)
            {
                own.onOrientationChange += value;
                return;
            }
            // The manager's event passes its own enum, so the handler needs a converting wrapper.
            // Removal needs this very delegate, hence the entry below.
            Action<ScreenOrientationManager.ScreenOrientation> forward = o => value((ScreenLock)(int)o);
            forwards[value] = (m, forward);
            m.onOrientationChange += forward;
        }
        remove
        {
            if (value == null) return;
            // The handler may have been added with or without a player, so both places are tried;
            // removing an absent handler has no effect.
            own.onOrientationChange -= value;
            if (forwards.Remove(value, out var entry)) entry.manager.onOrientationChange -= entry.forward;
        }
    }
}
