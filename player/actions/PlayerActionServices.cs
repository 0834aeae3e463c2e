/*
 * Wraps the player, its audio manager and the project in small adapters, so that actions depend on
 * interfaces and not on these classes. The Navigation, Audio and Global methods return null when
 * their source is missing, which callers have to check. Each call makes a new adapter that holds
 * nothing but a reference, so adapters can be dropped freely and all state stays in the wrapped
 * object.
 */
using Engine.Audio;
using Engine.Rendering;
using Engine.Text;

namespace BookPlayer.Actions;

/// <summary>The player's own services as the actions reach them.</summary>
static class PlayerActionServices
{
    public static IActionNavigation? Navigation(Player? player) => player == null ? null : new Navigator(player);

    public static IActionAudio? Audio(Player? player)
    {
        // The player's own manager wins if it has the right type; otherwise the component on the
        // player's scene object is tried, and null means neither exists.
        var manager = player?.audioManager as AudioManager ?? player?.SceneObject.GetComponent<AudioManager>();
        return manager == null ? null : new Tags(manager);
    }

    public static IGlobalAudio? Global(Project? project) => project == null ? null : new GlobalTrackPlayer(project);

    /// <summary>
    /// An unknown name or a missing player falls back to the default font.
    /// </summary>
    public static Font? Fonts(Player? player, string? name) => player?.GetFont(name) ?? Font.Default;

    /// <summary>
    /// A null scene counts as an ordinary scene and gets the scene group, not the popup group.
    /// </summary>
    public static MixerGroup? Group(Player? player, Scene? scene) =>
        scene?.type == Scene.Type.Popup ? player?.popupAudioGroup : player?.sceneAudioGroup;

    public static Camera? SceneCamera(Scene? scene) => (scene?.sceneCamera as IPlayerCamera)?.RenderCamera;

    sealed class Navigator : IActionNavigation
    {
        readonly Player player;
        public Navigator(Player player) => this.player = player;

        public Scene? GetCurrentScene() => player.GetCurrentScene();
        public Scene? GetCurrentPopup() => player.GetCurrentPopup();
        public void NextPage() => player.NextPage();
        public void SwitchToScene(Scene scene, Action? onComplete, bool updatePages) => player.SwitchToScene(scene, onComplete, updatePages);
        public void ShowPopup(Scene scene) => player.ShowPopup(scene);
        public void HidePopup(bool complete, bool withPause) => player.HidePopup(complete, withPause);
        public void RestartScene(Action? onComplete) => player.RestartScene(onComplete);
    }

    sealed class Tags : IActionAudio
    {
        readonly AudioManager manager;
        public Tags(AudioManager manager) => this.manager = manager;

        public bool Get(string? tag) => manager.Get(tag);
        public float VolumeByTag(string? tag) => manager.VolumeByTag(tag);
        public float SoundFxVolume => manager.soundfxVolume;

        /// <summary>
        /// Handlers go straight to the manager's onChange, so one added through this adapter can be
        /// removed through another adapter of the same manager.
        /// </summary>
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

        /// <summary>
        /// The global audio is looked up on each call and not cached; the returned track is wrapped
        /// for volume and state queries.
        /// </summary>
        public IGlobalTrack? Play(string key, bool loop, float volume, float pitch, string? tag, Action? onComplete) =>
            new Track(GlobalAudio.Find(project, project.player).Play(key, loop, volume, pitch, tag, onComplete));

        public void Stop() => GlobalAudio.Find(project, project.player).Stop();
    }

    sealed class Track : IGlobalTrack
    {
        readonly GlobalAudio.SubAudio track;
        public Track(GlobalAudio.SubAudio track) => this.track = track;

        /// <summary>
        /// The destroyed check comes first, so a destroyed track reports false without being asked
        /// whether it plays.
        /// </summary>
        public bool IsPlaying => !track.IsDestroyed && track.IsPlaying;
        public void SetVolume(float volume) => track.Volume = volume;
    }
}
