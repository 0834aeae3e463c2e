using Engine;
using Engine.Audio;

namespace BookPlayer;

/// <summary>
/// The player's audio settings for one loaded book: named audio tags that are on or off, the music and sound
/// effects volumes the host sets, and one-shot sounds played without an audio component of their own.
/// </summary>
public partial class AudioManager : Behaviour, IAudioVolumes
{
    public const string NARRATION = "narration";
    public const string TIPS = "tips";
    public const string MUSIC = "music";
    public const string SOUND_FX = "SoundFX";
    public const string SOUND_SHOTS_TAG = "audio-manager-sound-shots";

    public Player? player;
    /// <summary>Raised with the tag as passed to <see cref="Set"/> and its new value.</summary>
    public event Action<string, bool>? onChange;
    public event Action? onAudioVolumeChange;
    public float soundfxVolume = 1f;
    public float musicVolume = 1f;
    public readonly Dictionary<string, bool> state = new(StringComparer.Ordinal);

    public float SoundFXVolume
    {
        get => soundfxVolume;
        set
        {
            if (value == soundfxVolume) return;
            soundfxVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (value == musicVolume) return;
            musicVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    /// <summary>The music volume for exactly "music", else the sound effects volume.</summary>
    public float VolumeByTag(string? tag) => string.Equals(tag, MUSIC, StringComparison.Ordinal) ? musicVolume : soundfxVolume;

    static string Key(string tag) => tag.Trim().ToLowerInvariant();

    /// <summary>True for a null or empty tag and for a tag never set.</summary>
    public bool Get(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return true;
        return !state.TryGetValue(Key(tag), out var value) || value;
    }

    /// <summary>Switches a tag; "narration" and "tips" switched on switch each other off.</summary>
    public void Set(string? tag, bool value)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (value == Get(tag)) return;
        state[Key(tag)] = value;
        onChange?.Invoke(tag, value);
        if (!value) return;
        if (string.Equals(tag, NARRATION, StringComparison.Ordinal)) Set(TIPS, false);
        else if (string.Equals(tag, TIPS, StringComparison.Ordinal)) Set(NARRATION, false);
    }

    /// <summary>Every tag on again, no listeners, the volumes of the host channel.</summary>
    public void Initialize()
    {
        state.Clear();
        onChange = null;
        var binding = player?.playerStoreBinding ?? PlayerStoreBinding.instance;
        if (binding == null) return;
        SoundFXVolume = binding.SoundFXVolume;
        MusicVolume = binding.MusicVolume;
    }

    /// <summary>
    /// Plays a clip once on the manager's object at the sound effects volume times <paramref name="volume"/>;
    /// <paramref name="onComplete"/> runs after the clip's length, then the source goes.
    /// </summary>
    public SoundSource? PlaySoundShot(SoundClip? clip, float volume, Action? onComplete)
    {
        if (clip == null) return null;
        var source = SceneObject.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Volume = soundfxVolume * volume;
        source.Play();
        Tween.Delay((float)clip.Length, () =>
        {
            onComplete?.Invoke();
            if (!source.IsDestroyed) SceneObject.Destroy(source);
        }).Target(source).Tags(new[] { SOUND_SHOTS_TAG }).Start();
        return source;
    }

    /// <summary>Stops the pending sound shot timers, removes every audio source of this object and drops the tag listeners.</summary>
    public void RemoveAll()
    {
        Tween.Stop(new[] { SOUND_SHOTS_TAG });
        foreach (var source in SceneObject.GetComponents<SoundSource>())
        {
            source.Stop();
            SceneObject.Destroy(source);
        }
        onChange = null;
    }
}
