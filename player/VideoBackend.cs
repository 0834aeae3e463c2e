using Engine;
using Engine.Video;

namespace BookPlayer;

/// <summary>What the player's video component uses of the host's video player.</summary>
public interface IMediaPlayer
{
    string? m_strFileName { get; set; }
    bool m_bAutoPlay { get; set; }
    SceneObject[]? m_TargetMaterial { get; set; }
    void Stop();
    void Load(string path);
    void UnLoad();
    /// <summary>Moves to a position in milliseconds.</summary>
    void SeekTo(int seek);
    void Play();
    void Pause();
    Action? OnVideoFirstFrameReady { set; }
    Action? OnEnd { set; }
    Action? OnReady { set; }
    /// <summary>The movie could not be loaded or played (no ffmpeg, no file, a broken file).</summary>
    Action<string>? OnFailed { set; }
}

/// <summary>The host's video player: forwards to the engine's movie player on the same scene object.</summary>
public class VideoCtrl : Behaviour, MediaPlayerInterface, IMediaPlayer
{
    public VideoPlayer? mediaPlayer;
    string? fileName;
    Action? onReady, onEnd, onFirstFrame;
    Action<string>? onFailed;

    /// <summary>The hosts' video factory: a player on <paramref name="obj"/>.</summary>
    public static VideoCtrl GetVideoPlayer(SceneObject obj) => obj.AddComponent<VideoCtrl>().Initialize();

    /// <summary>Adds the movie player to this object and keeps it.</summary>
    public VideoCtrl Initialize()
    {
        if (mediaPlayer != null) return this;
        mediaPlayer = SceneObject.GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        mediaPlayer.SoundGroup ??= PlayerMixer.SceneGroup();
        mediaPlayer.Ready += () => onReady?.Invoke();
        mediaPlayer.Ended += () => onEnd?.Invoke();
        mediaPlayer.FirstFrameReady += () => onFirstFrame?.Invoke();
        mediaPlayer.Failed += reason => onFailed?.Invoke(reason);
        return this;
    }

    public string? m_strFileName
    {
        get => mediaPlayer?.Path ?? fileName;
        set => fileName = value;
    }

    public bool m_bAutoPlay
    {
        get => mediaPlayer?.AutoPlay ?? false;
        set { if (mediaPlayer != null) mediaPlayer.AutoPlay = value; }
    }

    public SceneObject[]? m_TargetMaterial
    {
        get => mediaPlayer?.Targets.ToArray();
        set
        {
            if (mediaPlayer == null) return;
            mediaPlayer.Targets.Clear();
            if (value != null) mediaPlayer.Targets.AddRange(value.Where(o => o != null));
        }
    }

    public void Load(string path)
    {
        fileName = path;
        mediaPlayer?.Load(path);
    }

    public void Play() => mediaPlayer?.Play();

    public void Stop() => mediaPlayer?.Stop();

    /// <summary>Only while playing; otherwise nothing.</summary>
    public void Pause()
    {
        if (mediaPlayer is { IsPlaying: true }) mediaPlayer.Pause();
    }

    /// <summary>Only while ready, playing or paused; otherwise nothing.</summary>
    public void SeekTo(int seek)
    {
        if (mediaPlayer == null) return;
        if (mediaPlayer.State is VideoState.Ready or VideoState.Playing or VideoState.Paused)
            mediaPlayer.Seek(seek / 1000.0);
    }

    public void UnLoad() => mediaPlayer?.Unload();

    public Action? OnReady { set => onReady = value; }
    public Action? OnEnd { set => onEnd = value; }
    public Action? OnVideoFirstFrameReady { set => onFirstFrame = value; }
    public Action<string>? OnFailed { set => onFailed = value; }
}
