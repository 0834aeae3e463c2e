namespace BookPlayer.Actions;

/// <summary>The player's own services as the actions reach them.</summary>
static class PlayerActionServices
{
    public static IActionAudio? Audio(Player? player)
    {
        if (player == null) return null;
        var manager = player.audioManager as AudioManager ?? player.SceneObject.GetComponent<AudioManager>();
        return manager == null ? null : new Tags(manager);
    }

    public static IGlobalAudio? Global(Project? project) => project == null ? null : new GlobalTrackPlayer(project);

    sealed class Tags : IActionAudio
    {
        readonly AudioManager manager;
        public Tags(AudioManager manager) => this.manager = manager;

        public bool Get(string? tag) => manager.Get(tag);
        public float VolumeByTag(string? tag) => manager.VolumeByTag(tag);
        public float SoundFxVolume => manager.soundfxVolume;

        public event Action<string, bool>? TagChanged
        {
            add => manager.onChange += value;
            remove => manager.onChange -= value;
        }
    }

    sealed class GlobalTrackPlayer : IGlobalAudio
    {
        readonly Project project;
        public GlobalTrackPlayer(Project project) => this.project = project;

        public IGlobalTrack? Play(string key, bool loop, float volume, float pitch, string? tag, Action? onComplete) =>
            new Track(GlobalAudio.Find(project, project.player).Play(key, loop, volume, pitch, tag, onComplete));

        public void Stop() => GlobalAudio.Find(project, project.player).Stop();
    }

    sealed class Track : IGlobalTrack
    {
        readonly GlobalAudio.SubAudio track;
        public Track(GlobalAudio.SubAudio track) => this.track = track;

        public bool IsPlaying => !track.IsDestroyed && track.IsPlaying;
        public void SetVolume(float volume) => track.Volume = volume;
    }
}
