using Engine;
using Engine.Audio;

namespace BookPlayer;

/// <summary>
/// One book-wide audio track that outlives page switches. Starting another track fades the current one out;
/// each track loads its clip from the book's assets, fades in, can be paused by its audio tag, fades out when
/// stopped and then releases its asset and goes.
/// </summary>
public class GlobalAudio : Behaviour
{
    public const string OBJECT_NAME = "GlobalAudio";

    public Player? player;
    public SubAudio? currentAudio;
    Components.IAudioTags? subscribed;

    /// <summary>The track player below the project's object, made on first use.</summary>
    public static GlobalAudio Find(Project project, Player? player)
    {
        var existing = project.SceneObject.GetComponentInChildren<GlobalAudio>(true);
        if (existing != null) return existing;
        var obj = new SceneObject(OBJECT_NAME);
        obj.Transform.SetParent(project.Transform, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        var global = obj.AddComponent<GlobalAudio>();
        global.player = player;
        global.Initialize();
        return global;
    }

    public void Initialize()
    {
        Unsubscribe();
        subscribed = player?.Services.Audio;
        if (subscribed != null) subscribed.onChange += OnTagStateChange;
    }

    void Unsubscribe()
    {
        if (subscribed != null) subscribed.onChange -= OnTagStateChange;
        subscribed = null;
    }

    protected override void OnDestroyed() => Unsubscribe();

    static bool Exists(SubAudio? audio) => audio != null && !audio.IsDestroyed && !audio.SceneObject.IsDestroyed;

    /// <summary>Plays <paramref name="key"/>; the track of the same key that prepares or plays is returned unchanged.</summary>
    public SubAudio Play(string key, bool loop, float volume, float pitch, string? tag, Action? onComplete)
    {
        if (Exists(currentAudio) && currentAudio!.audioKey == key && (currentAudio.IsPlaying || currentAudio.IsPreparing))
            return currentAudio;
        Stop();
        var obj = new SceneObject(key);
        obj.Transform.SetParent(Transform, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        var track = obj.AddComponent<SubAudio>();
        currentAudio = track;
        track.onComplete = onComplete;
        track.Play(player, key, loop, volume, pitch, tag);
        return track;
    }

    /// <summary>Fades the current track out and forgets it.</summary>
    public void Stop()
    {
        if (Exists(currentAudio)) currentAudio!.Stop();
        currentAudio = null;
    }

    public void OnTagStateChange(string? tag, bool value)
    {
        var track = currentAudio;
        if (!Exists(track) || !string.Equals(track!.audioTag, tag, StringComparison.Ordinal)) return;
        track.paused = !value;
        var source = track.audioSource;
        if (source == null || source.IsDestroyed) return;
        if (value && !source.IsPlaying) source.UnPause();
        else if (!value && source.IsPlaying) source.Pause();
    }

    /// <summary>One track on an object of its own.</summary>
    public class SubAudio : Behaviour
    {
        public string? audioKey;
        public bool loop;
        public string? audioTag;
        public SoundSource? audioSource;
        public bool paused;
        public Action? onComplete;
        public Player? player;
        public object? assetRegister;
        public bool isPlaying;
        public bool isPreparing;
        public float fadeTime = 1.0f;
        object? heldResource;
        bool stopping, finished;
        float targetVolume;

        public bool IsPlaying => isPlaying;
        public bool IsPreparing => isPreparing;

        public float Volume
        {
            get => audioSource?.Volume ?? 0f;
            set { if (audioSource != null) audioSource.Volume = value; }
        }

        IBookAssets? Assets => player?.Services.Assets;

        public void Play(Player? player, string audioKey, bool loop, float volume, float pitch, string? tag)
        {
            this.audioKey = audioKey;
            this.player = player;
            audioTag = tag;
            this.loop = loop;
            isPreparing = true;
            targetVolume = volume * (player?.Services.Volumes?.VolumeByTag(tag) ?? 1f);
            audioSource = SceneObject.AddComponent<SoundSource>();
            audioSource.Volume = 0f;
            audioSource.Loop = loop;
            audioSource.Pitch = pitch;
            paused = !(player?.Services.Audio?.Get(tag) ?? true);

            var assets = Assets;
            var owner = (object?)player?.project ?? player;
            if (assets == null || owner == null) return;
            assetRegister = assets.Register<SoundClip>(owner, audioKey, OnClip);
            assets.Hold(new[] { audioKey }, resource =>
            {
                // A reference that arrives after the track has gone is given back at once.
                if (finished) assets.Release(resource);
                else heldResource = resource;
            });
        }

        void OnClip(SoundClip? clip)
        {
            if (clip == null || IsDestroyed || SceneObject.IsDestroyed || isPlaying || stopping || audioSource == null) return;
            isPlaying = true;
            isPreparing = false;
            audioSource.Clip = clip;
            audioSource.Play();
            if (paused) audioSource.Pause();
            var source = audioSource;
            Tween.Value(fadeTime).From(source.Volume).To(targetVolume).OnUpdate(v => source.Volume = v).Target(this).Start();
            if (loop) return;
            Tween.Delay((float)clip.Length, () =>
            {
                isPlaying = false;
                onComplete?.Invoke();
                Stop();
            }).Target(this).Start();
        }

        /// <summary>Fades out over <see cref="fadeTime"/>, then releases the clip's one reference and goes.</summary>
        public void Stop()
        {
            stopping = true;
            Tween.Stop(this);
            var source = audioSource;
            float from = source?.Volume ?? 0f;
            Tween.Value(fadeTime).From(from).To(0f).OnUpdate(v => { if (source != null && !source.IsDestroyed) source.Volume = v; })
                .Target(this).OnComplete(Finish).Start();
        }

        void Finish()
        {
            isPlaying = false;
            if (audioSource != null && !audioSource.IsDestroyed) audioSource.Stop();
            finished = true;
            var assets = Assets;
            if (assets != null)
            {
                // Only the reference the track's own load added goes; the callback leaves without another release.
                if (heldResource != null) assets.Release(heldResource);
                assets.Forget(assetRegister);
            }
            heldResource = null;
            assetRegister = null;
            audioKey = null;
            if (!SceneObject.IsDestroyed) SceneObject.Destroy(SceneObject);
        }

        protected override void OnDestroyed()
        {
            isPlaying = false;
            Tween.Stop(this);
        }
    }
}
