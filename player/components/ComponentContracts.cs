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

/// <summary>The audio tags that sound toggles, audio actions and tap actions switch and follow.</summary>
public interface ISoundShots
{
    /// <summary>Plays a clip once at the sound effects volume times <paramref name="volume"/>; none without a clip.</summary>
    Engine.Audio.SoundSource? PlaySoundShot(Engine.Audio.SoundClip? clip, float volume, Action? onComplete);
}

public interface IAudioTags
{
    /// <summary>True for an empty or never-set tag, else the tag's state.</summary>
    bool Get(string? tag);
    void Set(string? tag, bool value);
    /// <summary>Raised with the tag and its new state at every change.</summary>
    event Action<string, bool>? onChange;
}

/// <summary>An orientation lock that only keeps the value and tells the listeners.</summary>
public sealed class OwnOrientationLock : IOrientationLock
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
