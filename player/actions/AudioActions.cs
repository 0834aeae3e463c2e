/*
 * Plays sounds for actions and fades their volume. AudioAction.Start takes one of three routes:
 * the global track, the target node's audio component, or a source the action creates for itself.
 * On the last two, Update polls the source to find the end of the sound, while the global track is
 * given Complete as a callback. Scene pauses and tag changes share PauseSound and ResumeSound,
 * which rely on the playing and paused flags. VolumeAction tweens the Volume property of an
 * AudioAction found by its id.
 */
using System.Collections;
using Engine;
using BookPlayer.Components;
using Engine.Audio;

namespace BookPlayer.Actions;

/// <summary>What audio actions use of a node's audio component.</summary>
public interface IActionAudioComponent
{
    string? AudioKey { get; }
    float Volume { get; }
    float Pitch { get; }
    /// <summary>The component's source, or none before its first sound.</summary>
    SoundSource? Source { get; }
    void Play(bool loop, float volume);
    void Stop();
}

/// <summary>
/// Plays a sound through its target's audio component, through a source of its own or as the book's global
/// track; completes when the sound ends, and pauses with its audio tag and with the scene.
/// </summary>
public class AudioAction : BaseAction
{
    /// <summary>
    /// Filled by the callback given to the asset service, so it stays null until a clip has been
    /// delivered.
    /// </summary>
    public SoundClip? audioClip;
    public SoundSource? audioSource;
    public bool loop;
    public bool singleton;
    public bool global;
    public string? tag;
    public string? audioKey;
    public bool playing;
    public bool paused;
    /// <summary>
    /// True once the source has been seen playing at a time other than 0. It lets Update tell a
    /// finished sound from one that has not begun yet.
    /// </summary>
    public bool hwPlaying;
    /// <summary>
    /// The node whose component was started, remembered so that StopPlaying stops that one.
    /// </summary>
    public Node? audioNode;
    public SceneObject? audioGo;
    public IGlobalTrack? globalSubAudio;
    public float volume = 1f;

    ComponentAudio? componentAudio;

    /// <summary>
    /// A component that implements the interface is used as it is; a plain AudioComponent gets a
    /// wrapper. The wrapper is kept while the component stays the same, because Update asks for it
    /// on each poll.
    /// </summary>
    IActionAudioComponent? TargetComponent => targetNode?.audioComponent switch
    {
        IActionAudioComponent own => own,
        AudioComponent component => componentAudio != null && componentAudio.Wraps(component) ? componentAudio : componentAudio = new ComponentAudio(component),
        _ => null,
    };

    /// <summary>The node audio component as the action drives it.</summary>
    sealed class ComponentAudio : IActionAudioComponent
    {
        readonly AudioComponent component;
        public ComponentAudio(AudioComponent component) => this.component = component;
        public bool Wraps(AudioComponent other) => ReferenceEquals(component, other);
        public string? AudioKey => component.audioKey;
        public float Volume => component.volume;
        public float Pitch => component.pitch;
        public SoundSource? Source => component.audioSource;
        public void Play(bool loop, float volume) => component.Play(loop, volume);
        public void Stop() => component.Stop();
    }

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        loop = ActionKeys.Strict(data, "loop", false, this);
        singleton = ActionKeys.Strict(data, "singleton", false, this);
        global = ActionKeys.Strict(data, "global", false, this);
        tag = ActionKeys.Strict<string?>(data, "tag", null, this);
        volume = 1f;
        if (data["audio"] is Hashtable audio)
        {
            audioKey = ActionKeys.Strict<string?>(audio, "key", null, this);
            // A key for the current locale replaces the general one, which remains the fallback
            // when the locale's table has no "key".
            if (audio["locales"] is Hashtable locales && player?.locale is { } locale && locales[locale] is Hashtable own)
                audioKey = ActionKeys.Strict(own, "key", audioKey, this);
            if (scene != null) Services.Assets?.Register<SoundClip>(scene, audioKey, clip => audioClip = clip);
        }
        // Global actions do not listen: they never set playing, and without it PauseSound and
        // ResumeSound do nothing.
        if (!global && Services.Audio is { } tags) tags.onChange += OnTagStateChange;
    }

    public float Volume
    {
        get => volume;
        set
        {
            if (value == volume) return;
            volume = value;
            float byTag = VolumeByTag;
            if (playing)
            {
                // The tag's volume scales the action's own: 0.5 with a tag at 0.4 gives 0.2. The
                // field keeps the unscaled 0.5, so a fade can start from it.
                if (audioSource != null) audioSource.Volume = value * byTag;
                if (TargetComponent?.Source is { } componentSource) componentSource.Volume = value * byTag;
            }
            if (globalSubAudio is { IsPlaying: true } track) track.SetVolume(value * byTag);
        }
    }

    float VolumeByTag => Services.Volumes?.VolumeByTag(tag) ?? 1f;

    public override void Start()
    {
        if (singleton && scene?.GetActionsList(Scene.AUDIO_ACTION) is { } others)
            foreach (var other in others.ToArray())
                if (other != this && other is AudioAction { singleton: true }) other.Stop();

        var component = TargetComponent;
        if (global)
        {
            // A target with an audio component supplies the key, volume and pitch; the action's
            // own key counts only without one.
            string? key = component != null ? component.AudioKey : audioKey;
            float baseVolume = component?.Volume ?? 1f, pitch = component?.Pitch ?? 1f;
            if (!string.IsNullOrEmpty(key))
                globalSubAudio = project == null ? null : Services.GlobalAudio?.Play(project, key, loop, baseVolume * volume, pitch, tag, Complete);
            InvokeRelations("Start");
            return;
        }

        if (component != null)
        {
            audioNode = targetNode;
            component.Play(loop, volume);
            playing = true;
            hwPlaying = false;
        }
        else if (audioClip != null)
        {
            if (audioSource != null && !audioSource.IsDestroyed)
            {
                audioSource.Stop();
            }
            else
            {
                audioGo = new SceneObject("audio", scene?.transform);
                audioSource = audioGo.AddComponent<SoundSource>();
                audioSource.Group = scene?.type == Scene.Type.Popup ? Services.PopupAudioGroup : Services.SceneAudioGroup;
            }
            audioSource.Clip = audioClip;
            audioSource.Loop = loop;
            audioSource.Time = 0;
            audioSource.Volume = volume * VolumeByTag;
            audioSource.Play();
            playing = true;
            hwPlaying = false;
        }

        // Must be cleared before the next line, since PauseSound returns at once when paused is
        // already set. A sound whose tag is off, or whose scene is paused, is thus started and
        // then held.
        paused = false;
        if (!(Services.Audio?.Get(tag) ?? true) || scene is { paused: true }) PauseSound();

        InvokeRelations("Start");
        // With neither a component nor a clip there is no end to wait for, so the action completes
        // right away.
        if (!playing) Complete();
    }

    public override void Update()
    {
        if (!playing || paused) return;
        var source = TargetComponent is { } component ? component.Source : audioClip != null ? audioSource : null;
        if (source == null || source.IsDestroyed) return;
        if (source.IsPlaying && source.Time != 0) hwPlaying = true;
        if (source.IsPlaying) return;
        // a start that the audio system has not carried out yet
        if (source.Clip != null && !hwPlaying && source.Time == 0 && source.Clip.Length != 0) return;
        // The flags are cleared before Complete, so that if completion starts this action again,
        // the new run's flags survive.
        playing = false;
        hwPlaying = false;
        Complete();
    }

    public override void Stop()
    {
        // Read first because StopPlaying clears the flag; the "Stop" port fires only if a sound
        // was in progress.
        bool wasPlaying = playing;
        if (global && project != null) Services.GlobalAudio?.Stop(project);
        StopPlaying();
        if (wasPlaying) InvokeRelations("Stop");
    }

    void PauseSound()
    {
        if (!playing || paused) return;
        var source = TargetComponent != null ? TargetComponent.Source : audioClip != null ? audioSource : null;
        source?.Pause();
        paused = true;
    }

    void ResumeSound()
    {
        // The tag must be on as well, so a sound whose tag was switched off stays paused when the
        // scene resumes.
        if (!playing || !paused || !(Services.Audio?.Get(tag) ?? true)) return;
        var source = TargetComponent != null ? TargetComponent.Source : audioClip != null ? audioSource : null;
        source?.UnPause();
        paused = false;
    }

    public void OnTagStateChange(string changedTag, bool value)
    {
        // In a paused scene a tag change never resumes a sound. Unpause does that later and checks
        // the tag then.
        if (scene is { paused: true })
        {
            PauseSound();
            return;
        }
        if (!playing || !string.Equals(changedTag, tag, StringComparison.Ordinal)) return;
        if (value) ResumeSound(); else PauseSound();
    }

    public override void Pause()
    {
        base.Pause();
        if (!global) PauseSound();
    }

    public override void Unpause()
    {
        base.Unpause();
        if (!global) ResumeSound();
    }

    public override void StopPlaying()
    {
        playing = paused = hwPlaying = false;
        if (audioNode != null)
        {
            // Asks the node for its component directly, in the same order as TargetComponent: the
            // interface first, then the plain component.
            if (audioNode.audioComponent is IActionAudioComponent own) own.Stop();
            else if (audioNode.audioComponent is AudioComponent component) component.Stop();
            audioNode = null;
        }
        if (audioSource != null)
        {
            Tween.Stop(audioSource);
            if (!audioSource.IsDestroyed) audioSource.Stop();
            if (audioGo != null && !audioGo.IsDestroyed) SceneObject.Destroy(audioGo);
            // Dropping both references makes the next Start create a new source object.
            audioSource = null;
            audioGo = null;
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        playing = paused = hwPlaying = false;
        // Takes the component's own volume again, undoing what a fade has left in the field.
        if (TargetComponent is { } component) volume = component.Volume;
    }
}

/// <summary>Fades the volume of one audio action.</summary>
public class VolumeAction : BaseAction
{
    public Tween.Base? tween;
    public int soundActionId = -1;
    public float volume = 1f;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        soundActionId = ActionKeys.Int(data, "action", -1, this);
        volume = data.GetFloat("volume", 1f);
    }

    public override void Start()
    {
        StopPlaying();
        InvokeRelations("Start");
        if (soundActionId < 0 || project?.references.GetValueOrDefault(soundActionId) is not AudioAction audio) return;
        // Starts from the volume the sound has now, so a fade that replaces an unfinished one goes
        // on without a jump.
        var fade = Tween.Value(time).From(audio.Volume).To(volume);
        fade.OnUpdate(v => audio.Volume = v);
        fade.Tags(new[] { tweenSceneTag }).Target(audio).OnComplete(() =>
        {
            // Cleared before Complete, so that a fade started again by the completion is not lost.
            tween = null;
            Complete();
        });
        // Stored before Start. If the fade finishes inside Start, the callback has already set the
        // field to null, and the check below then leaves the finished tween alone.
        tween = fade;
        fade.Start();
        if (scene is { paused: true } && tween == fade) fade.Pause();
    }

    public override void StopPlaying()
    {
        var running = tween;
        tween = null;
        if (running == null) return;
        // The callback is removed first, so that stopping a fade early cannot report it as
        // completed.
        running.onComplete = null;
        running.Stop();
    }
}
