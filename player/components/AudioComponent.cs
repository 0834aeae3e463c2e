using System.Collections;
using Engine;
using Engine.Audio;

namespace BookPlayer.Components;

/// <summary>
/// One sound clip of the book on the node's own audio source, with a play clock that runs with real time
/// while the clip plays; <see cref="GetTime"/> follows the source but never runs ahead of the clock and never
/// lags it by more than half a second.
/// </summary>
public class AudioComponent : BaseComponent
{
    public const float MAX_LAG = 0.5f;

    public SoundSource? audioSource;
    public bool IsPlaying { get; set; }
    public bool IsPaused { get; set; }
    public float volume = 1f;
    public float pitch = 1f;
    public float time;
    public float pauseTime;
    public float applicationPausedTime;
    public string? audioKey;

    public override void Initialize(Hashtable? data)
    {
        volume = data.GetFloat("volume", 1f);
        pitch = data.GetFloat("pitch", 1f);
        audioKey = data.Get<string?>("key", null);

        audioSource = SceneObject.AddComponent<SoundSource>();
        audioSource.PlayOnActivate = false;
        bool popup = node?.scene?.type is Scene.Type.Popup or Scene.Type.HUDPopup or Scene.Type.HUDFullScreenPopup;
        audioSource.Group = popup
            ? Services.PopupAudioGroup ?? PlayerMixer.PopupGroup()
            : Services.SceneAudioGroup ?? PlayerMixer.SceneGroup();

        var table = data;
        var locale = OwnerPlayer?.locale;
        if (data != null)
        {
            object? chosen = !string.IsNullOrEmpty(locale) && data.ContainsKey(locale) ? data[locale] : data["default"];
            if (chosen is Hashtable entry) table = entry;
        }
        var key = table.Get<string?>("key", null);
        if (string.IsNullOrEmpty(key)) return;
        Services.Assets?.Register<SoundClip>(this, key, OnClip);
    }

    void OnClip(SoundClip? clip)
    {
        if (clip == null) Stop();
        if (audioSource != null) audioSource.Clip = clip;
    }

    /// <summary>The volume factor of the object's tag: the music volume for "music", else the sound effects volume.</summary>
    float TagVolume()
    {
        return Services.Volumes?.VolumeByTag(SceneObject.Tag) ?? 1f;
    }

    public override void Reset()
    {
        if (audioSource != null)
        {
            audioSource.Stop();
            audioSource.Volume = volume * TagVolume();
            audioSource.Pitch = pitch;
        }
        time = 0f;
        pauseTime = 0f;
        IsPlaying = false;
        IsPaused = false;
    }

    public void Play(bool loop) => Play(loop, volume);

    /// <summary>Starts the clip from its beginning at <paramref name="volume"/> times the tag's volume.</summary>
    public void Play(bool loop, float volume)
    {
        if (audioSource != null)
        {
            audioSource.Stop();
            audioSource.Loop = loop;
            audioSource.Time = 0;
            audioSource.Volume = TagVolume() * volume;
            audioSource.Play();
        }
        time = 0f;
        pauseTime = 0f;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Stop()
    {
        audioSource?.Stop();
        time = 0f;
        pauseTime = 0f;
        IsPlaying = false;
        IsPaused = false;
    }

    public void Pause()
    {
        audioSource?.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        audioSource?.UnPause();
        IsPaused = false;
    }

    /// <summary>The source's position held within [clock − 0.5 s, clock].</summary>
    public virtual float GetTime()
    {
        float position = audioSource != null ? (float)audioSource.Time : 0f;
        return MathF.Max(MathF.Min(time, position), time - MAX_LAG);
    }

    public string? GetAudioKey() => audioKey;

    protected override void OnFrame() => Advance(Services.Clock.UnscaledDeltaTime);

    /// <summary>One frame of the play clock.</summary>
    public void Advance(float frameTime)
    {
        if (IsPaused || !IsPlaying || audioSource == null) return;
        if (!audioSource.IsPlaying)
        {
            IsPlaying = false;
            return;
        }
        float d = frameTime;
        if (pauseTime > 0f && d >= pauseTime)
        {
            d -= pauseTime;
            pauseTime = 0f;
        }
        time += d * audioSource.Pitch;
    }

    protected override void OnAppPause(bool paused)
    {
        float now = (float)Services.Clock.RealTimeSinceStartup;
        if (paused) applicationPausedTime = now;
        else pauseTime = now - applicationPausedTime;
    }
}
