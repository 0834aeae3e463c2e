namespace Engine.Audio;

/// <summary>
/// Plays a clip on a scene object through a mixer group. Sound stops when the object is switched off
/// or destroyed. Play starts from <see cref="Time"/> when stopped, from the start when already playing.
/// </summary>
public sealed class SoundSource : Behaviour
{
    Playback? playback;
    List<Playback> oneShots = new();
    SoundClip? clip;
    MixerGroup? group;
    float volume = 1f, pitch = 1f;
    bool loop, mute;

    /// <summary>Start playing when the object becomes active.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>Raised on the main thread when the clip played to its end (not on Stop).</summary>
    public event Action<SoundSource>? Finished;

    Playback Voice
    {
        get
        {
            if (playback == null || playback.IsDisposed || playback.Mixer != AudioSystem.Mixer)
            {
                playback = AudioSystem.Mixer.CreatePlayback(ValidGroup(group));
                playback.Clip = clip;
                playback.Volume = volume;
                playback.Pitch = pitch;
                playback.Loop = loop;
                playback.Mute = mute;
                playback.Finished += _ => Finished?.Invoke(this);
            }
            return playback;
        }
    }

    static MixerGroup? ValidGroup(MixerGroup? g) => g != null && g.Mixer == AudioSystem.Mixer ? g : null;

    public SoundClip? Clip
    {
        get => clip;
        set { clip = value; if (playback != null) Voice.Clip = value; }
    }

    /// <summary>Mixer group of this source; null for the master.</summary>
    public MixerGroup? Group
    {
        get => group;
        set { group = value; if (playback != null) Voice.Group = ValidGroup(value); }
    }

    public float Volume
    {
        get => volume;
        set { volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (playback != null) Voice.Volume = volume; }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; if (playback != null) Voice.Pitch = pitch; }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (playback != null) Voice.Loop = value; }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; if (playback != null) Voice.Mute = value; foreach (var p in oneShots) p.Mute = value; }
    }

    /// <summary>Position in seconds.</summary>
    public double Time
    {
        get => playback?.Time ?? 0;
        set => Voice.Time = value;
    }

    /// <summary>True while the clip plays or is paused (not after Stop or its end).</summary>
    public bool IsPlaying => playback is { IsPlaying: true, IsPaused: false };
    public bool IsPaused => playback is { IsPaused: true };

    public void Play()
    {
        if (IsDestroyed) return;
        Voice.Play();
    }

    public void Pause() => playback?.Pause();
    public void UnPause() => playback?.Resume();
    public void Stop() => playback?.Stop();

    /// <summary>Plays a clip once beside the main clip, in the same group, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || IsDestroyed) return;
        oneShots.RemoveAll(p => p.IsDisposed);
        var p = AudioSystem.PlayOnce(oneShot, volume * Math.Clamp(volumeScale, 0f, 1f), ValidGroup(group));
        if (p == null) return;
        p.Mute = mute;
        oneShots.Add(p);
    }

    protected internal override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate() => StopAll(dispose: false);

    protected internal override void OnDestroyed() => StopAll(dispose: true);

    protected internal override void OnCopied(Component source)
    {
        // Settings were copied member by member; the copy gets its own voices and no listeners.
        playback = null;
        oneShots = new List<Playback>();
        Finished = null;
    }

    void StopAll(bool dispose)
    {
        playback?.Stop();
        foreach (var p in oneShots) p.Dispose();
        oneShots.Clear();
        if (dispose)
        {
            playback?.Dispose();
            playback = null;
        }
    }
}
