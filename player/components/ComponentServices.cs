using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>The orientation a scene locks the screen to.</summary>
public enum ScreenLock
{
    Unknown = 0,
    Portrait = 1,
    Landscape = 2,
}

/// <summary>The screen orientation lock as cameras, anchors and buttons use it.</summary>
public interface IOrientationLock
{
    /// <summary>Setting a different value locks the screen and raises <see cref="onOrientationChange"/>.</summary>
    ScreenLock Orientation { get; set; }
    event Action<ScreenLock>? onOrientationChange;
}

/// <summary>The popup canvases a popup camera binds while its popup shows, and the backdrop's opacity.</summary>
public interface IPopupBackdrop
{
    /// <summary>Gives both popup canvases the camera as their world camera and activates them; none unbinds and hides them.</summary>
    void Bind(Camera? camera);
    float Alpha { get; set; }
}

/// <summary>The audio tags that sound toggles switch and follow.</summary>
public interface IAudioTags
{
    bool Get(string? tag);
    void Set(string? tag, bool value);
    event Action<string, bool>? onChange;
}

/// <summary>What buttons ask of the book player.</summary>
public interface IButtonPlayer
{
    /// <summary>A scene switch, an asset load or a page turn of the 3D book is running.</summary>
    bool Busy { get; }
    int GetCurrentPageIndex();
    Scene? GetCurrentScene();
    Scene? GetCurrentPage();
    void SwitchToScene(Scene? scene, Action? onComplete, bool updatePages);
    void SwitchToMainMenu(Action? onComplete);
    void RestartScene(Action? onComplete);
    void NextPage();
    void PreviousPage();
    void HidePopup(bool complete, bool withPause);
    /// <summary>Turns touch input of the scene raycasters on or off.</summary>
    bool TouchesEnabled { get; set; }
}

/// <summary>
/// The player's services that components reach by interface: by default those of the loaded player
/// (<see cref="Player.instance"/>); tests put their own in. Without a player the orientation lock is a
/// plain one of the components' own.
/// </summary>
public static class ComponentServices
{
    public static IOrientationLock orientation = new PlayerOrientationLock();
    public static IPopupBackdrop? popupBackdrop = PlayerPopupBackdrop.Instance;
    public static IAudioTags? audioTags = PlayerAudioTags.Instance;
    public static IButtonPlayer? buttonPlayer = PlayerButtonCalls.Instance;
    /// <summary>The mixer groups of the scene sounds and of the popup sounds.</summary>
    public static MixerGroup? sceneAudioGroup, popupAudioGroup;

    /// <summary>Back to the services of the loaded player.</summary>
    public static void Clear()
    {
        orientation = new PlayerOrientationLock();
        popupBackdrop = PlayerPopupBackdrop.Instance;
        audioTags = PlayerAudioTags.Instance;
        buttonPlayer = PlayerButtonCalls.Instance;
        sceneAudioGroup = popupAudioGroup = null;
    }

    /// <summary>An orientation lock that only keeps the value and tells the listeners.</summary>
    public sealed class OrientationLock : IOrientationLock
    {
        ScreenLock value = ScreenLock.Landscape;

        public ScreenLock Orientation
        {
            get => value;
            set
            {
                if (value == this.value) return;
                this.value = value;
                onOrientationChange?.Invoke(value);
            }
        }

        public event Action<ScreenLock>? onOrientationChange;
    }
}
