using BookPlayer.Actions;
using BookPlayer.Components;

namespace BookPlayer;

/// <summary>
/// The one services object of a player: what components and actions use of the player, each as an interface.
/// Components and actions reach it as their <c>Services</c> (through their node or their player); the book
/// objects reach it through their <see cref="BaseBehaviour.player"/>. A fresh one answers through the
/// player's own managers and fields; a test puts its own in with one call, <c>player.Services = new
/// PlayerServices(player) { ... }</c>. Objects without a player see <see cref="Detached"/>.
/// </summary>
public sealed class PlayerServices
{
    readonly Player? owner;
    IBookAssets? assets;
    IAudioTags? audio;
    IAudioVolumes? volumes;
    IMaterialSource? materials;
    ISoundShots? sounds;
    PlayerStoreBinding? host;
    Engine.Audio.MixerGroup? sceneAudioGroup, popupAudioGroup;

    /// <summary>The services of objects built without a player: no navigation, assets or audio; an orientation lock of their own.</summary>
    public static PlayerServices Detached => detached ??= new PlayerServices(null);
    static PlayerServices? detached;

    public PlayerServices(Player? owner)
    {
        this.owner = owner;
        Navigation = owner == null ? null : new PlayerNavigationCalls(owner);
        Fonts = new PlayerFonts(owner);
        Popups = new PlayerPopupBackdrop(owner);
        Orientation = new PlayerOrientationLock(owner);
    }

    public IPlayerNavigation? Navigation { get; set; }

    /// <summary>The asset manager; the player's <see cref="Player.assetsManager"/> unless replaced.</summary>
    public IBookAssets? Assets
    {
        get => assets ?? owner?.assetsManager;
        set => assets = value;
    }

    /// <summary>The audio tags; the player's audio manager unless replaced. None means every tag on.</summary>
    public IAudioTags? Audio
    {
        get => audio ?? owner?.audioManager as IAudioTags;
        set => audio = value;
    }

    /// <summary>The host's volumes; the player's <see cref="Player.audioManager"/> unless replaced. None means volume 1.</summary>
    public IAudioVolumes? Volumes
    {
        get => volumes ?? owner?.audioManager;
        set => volumes = value;
    }

    /// <summary>One-shot sounds (the games' and effects' sounds); the player's audio manager unless replaced.</summary>
    public ISoundShots? Sounds
    {
        get => sounds ?? owner?.audioManager as ISoundShots;
        set => sounds = value;
    }

    /// <summary>The book's one global track.</summary>
    public IGlobalAudio? GlobalAudio { get; set; } = ProjectGlobalAudio.Instance;

    /// <summary>The mixer group of scene sounds; the player's unless replaced.</summary>
    public Engine.Audio.MixerGroup? SceneAudioGroup
    {
        get => sceneAudioGroup ?? owner?.sceneAudioGroup;
        set => sceneAudioGroup = value;
    }

    /// <summary>The mixer group of popup sounds; the player's unless replaced.</summary>
    public Engine.Audio.MixerGroup? PopupAudioGroup
    {
        get => popupAudioGroup ?? owner?.popupAudioGroup;
        set => popupAudioGroup = value;
    }

    /// <summary>The shared materials; the player's <see cref="Player.materialPool"/> unless replaced.</summary>
    public IMaterialSource? Materials
    {
        get => materials ?? owner?.materialPool;
        set => materials = value;
    }

    /// <summary>The 3D book of a 3D project, or none.</summary>
    public IPlayerFlipBook? FlipBook => owner?.flipBook as IPlayerFlipBook;

    /// <summary>The draw order of the scenes' meshes and popups, or none.</summary>
    public RenderOrderManager? RenderOrder => owner?.renderOrderManager;

    /// <summary>The canvas that holds the mini-games' boards, or none.</summary>
    public PopupCanvas? PopupCanvas => owner?.popupCanvas;

    /// <summary>The quality switches (soft particles), or none.</summary>
    public QualityManager? Quality => owner?.qualityManager;

    public IFontSource Fonts { get; set; }
    public ISceneCameras Cameras { get; set; } = SceneCameras.Instance;
    public IPopupBackdrop Popups { get; set; }
    public IOrientationLock Orientation { get; set; }

    /// <summary>The host channel; the player's <see cref="Player.playerStoreBinding"/> unless replaced.</summary>
    public PlayerStoreBinding? Host
    {
        get => host ?? owner?.playerStoreBinding;
        set => host = value;
    }

    public IFrameClock Clock { get; set; } = EngineClock.Instance;

    /// <summary>The random source of the random, shuffle and tap actions; tests set a seeded one.</summary>
    public Random Random { get; set; } = new();
}

/// <summary>Reads of the host's volumes.</summary>
public static class AudioVolumes
{
    /// <summary>The music volume for exactly "music", else the sound effects volume.</summary>
    public static float VolumeByTag(this IAudioVolumes volumes, string? tag) =>
        string.Equals(tag, AudioManager.MUSIC, StringComparison.Ordinal) ? volumes.MusicVolume : volumes.SoundFXVolume;
}

/// <summary>Uniform draws from a random source.</summary>
public static class RandomRanges
{
    /// <summary>Uniform in [min, max].</summary>
    public static float Range(this Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(this Random random, int min, int max) => random.Next(min, max);
}
