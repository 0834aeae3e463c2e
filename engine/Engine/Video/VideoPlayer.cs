using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Video;

public enum VideoState { Idle, Loading, Ready, Playing, Paused, Ended, Failed }

/// <summary>
/// Plays a movie file through Debian's ffmpeg program: pictures into <see cref="Texture"/> (also set as the main
/// texture of the targets' renderers), sound into a playback of the scene group. Loading is asynchronous:
/// <see cref="FirstFrameReady"/> and <see cref="Ready"/> follow on later frames, with the first picture shown and
/// the movie paused at its start (unless <see cref="AutoPlay"/>). Without ffmpeg, loading fails with a logged
/// reason and <see cref="Failed"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The ffmpeg program to use; null searches the PATH. ffprobe is taken from the same folder.</summary>
    public static string? FfmpegPath { get; set; }

    /// <summary>True when an ffmpeg program and its ffprobe can be found.</summary>
    public static bool IsAvailable => Ffmpeg.Find(FfmpegPath, "ffmpeg") != null && Ffmpeg.Find(FfmpegPath, "ffprobe") != null;

    string? file;
    MovieInfo? info;
    Task<MovieInfo>? probing;
    FrameDecoder? frames;
    SoundDecoderProcess? sound;
    Playback? soundPlayback;
    SoundClip? soundClip;
    (byte[] Pixels, double Time)? pending;
    double clock;
    bool firstFrameSeen, showNextFrame, playAfterShow;

    public VideoState State { get; private set; } = VideoState.Idle;
    /// <summary>The movie's path or file:// address, as last loaded.</summary>
    public string? Path { get; private set; }
    public bool AutoPlay { get; set; }
    public bool Loop { get; set; }
    /// <summary>Scene objects whose renderer's material shows the movie.</summary>
    public List<SceneObject> Targets { get; } = new();
    public Texture2D? Texture { get; private set; }

    public bool IsReady => State is VideoState.Ready or VideoState.Playing or VideoState.Paused or VideoState.Ended;
    public bool IsPlaying => State == VideoState.Playing;
    public bool IsPaused => State is VideoState.Paused or VideoState.Ready;
    /// <summary>True from a load or seek until its first picture is on show.</summary>
    public bool IsSeeking => showNextFrame;
    /// <summary>Time of the picture on show, in seconds.</summary>
    public double Time => clock;
    public double Duration => info?.Duration ?? 0;
    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;
    public double FrameRate => info?.FrameRate ?? 0;
    public bool HasSound => info?.HasAudio ?? false;
    /// <summary>Why the last load failed.</summary>
    public string? Error { get; private set; }

    float volume = 1f;
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); if (soundPlayback != null) soundPlayback.Volume = volume; }
    }

    /// <summary>Mixer group of the sound; the master when none (or one of another mixer) is set.</summary>
    public MixerGroup? SoundGroup { get; set; }

    public event Action? Ready;
    public event Action? FirstFrameReady;
    public event Action? Ended;
    public event Action<string>? Failed;

    /// <summary>Starts loading a local movie (a path or a file:// address).</summary>
    public void Load(string path)
    {
        Unload();
        Path = path;
        Error = null;
        var local = LocalPath(path);
        string? ffmpeg = Ffmpeg.Find(FfmpegPath, "ffmpeg"), ffprobe = Ffmpeg.Find(FfmpegPath, "ffprobe");
        if (local == null) { Fail("only local movie files can be played: " + path); return; }
        if (ffmpeg == null || ffprobe == null) { Fail("the ffmpeg program is not installed, so " + path + " cannot be played"); return; }
        if (!File.Exists(local)) { Fail("file not found: " + local); return; }
        file = local;
        State = VideoState.Loading;
        probing = Task.Run(() => Ffmpeg.Probe(ffprobe, local));
    }

    public void Play()
    {
        switch (State)
        {
            case VideoState.Ended:
                Seek(0);
                playAfterShow = true;
                return;
            case VideoState.Ready or VideoState.Paused:
                if (showNextFrame) { playAfterShow = true; return; }
                State = VideoState.Playing;
                StartSound();
                return;
            case VideoState.Loading:
                playAfterShow = true;
                return;
        }
    }

    public void Pause()
    {
        if (State == VideoState.Playing) State = VideoState.Paused;
        else if (State != VideoState.Loading && !showNextFrame) return;
        playAfterShow = false;
        soundPlayback?.Pause();
    }

    /// <summary>Stops and goes back to the first picture.</summary>
    public void Stop()
    {
        if (!IsReady) return;
        bool wasAtStart = clock == 0 && State is VideoState.Ready or VideoState.Paused;
        State = VideoState.Paused;
        playAfterShow = false;
        StopSound();
        if (!wasAtStart) Seek(0);
    }

    /// <summary>Moves to a time (seconds); the picture there is shown on a later frame. Playing goes on from there.</summary>
    public void Seek(double seconds)
    {
        if (!IsReady || info == null || file == null) return;
        double target = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, Math.Max(0, info.Duration - 1.0 / info.FrameRate));
        bool playing = State == VideoState.Playing || playAfterShow;
        StopDecoders();
        clock = target;
        StartFrames(target);
        showNextFrame = true;
        playAfterShow = playing;
        if (State == VideoState.Ended || State == VideoState.Playing) State = VideoState.Paused;
    }

    /// <summary>Stops decoding and forgets the movie; the texture stays with its last picture.</summary>
    public void Unload()
    {
        StopDecoders();
        probing = null;
        info = null;
        file = null;
        clock = 0;
        firstFrameSeen = showNextFrame = playAfterShow = false;
        if (State != VideoState.Failed) State = VideoState.Idle;
    }

    protected internal override void OnFrame()
    {
        try { Step(); }
        catch (Exception e) { Fail("playing failed: " + e.Message); }
    }

    protected internal override void OnDeactivate() => Pause();

    protected internal override void OnDestroyed()
    {
        Unload();
        Texture?.Destroy();
        Texture = null;
    }

    void Step()
    {
        if (probing != null) { StepLoading(); return; }
        if (frames == null) return;

        if (showNextFrame)
        {
            if (!TakeFrame(out var first)) { CheckDecoderFailure(); return; }
            Show(first);
            clock = first.Time;
            showNextFrame = false;
            if (!firstFrameSeen)
            {
                firstFrameSeen = true;
                State = VideoState.Ready;
                Raise(FirstFrameReady);
                Raise(Ready);
                if (AutoPlay) playAfterShow = true;
                if (State != VideoState.Ready) return; // a handler stopped or unloaded it
            }
            if (playAfterShow && IsReady)
            {
                playAfterShow = false;
                State = VideoState.Playing;
                StartSound();
            }
            return;
        }

        if (State != VideoState.Playing) return;
        clock = soundPlayback is { IsPlaying: true } ? Math.Max(clock, soundPlayback.Time) : clock + Engine.Time.UnscaledDeltaTime;

        (byte[] Pixels, double Time)? due = null;
        double half = 0.5 / info!.FrameRate;
        while (TakeFrame(out var f))
        {
            if (f.Time > clock + half)
            {
                pending = f;
                break;
            }
            if (due != null) frames.Return(due.Value.Pixels);
            due = f;
        }
        if (due != null) Show(due.Value);
        if (pending == null && frames.IsFinished)
        {
            if (Loop)
            {
                Seek(0);
                playAfterShow = true;
                return;
            }
            State = VideoState.Ended;
            StopSound();
            Raise(Ended);
        }
    }

    bool TakeFrame(out (byte[] Pixels, double Time) frame)
    {
        if (pending != null)
        {
            frame = pending.Value;
            pending = null;
            return true;
        }
        return frames!.TryTake(out frame);
    }

    void CheckDecoderFailure()
    {
        if (frames is { IsFinished: true })
        {
            var text = frames.ErrorText;
            Fail(frames.Failed ? "ffmpeg could not decode " + Path + (text != null ? ": " + text : "") : "no picture in " + Path);
        }
    }

    void StepLoading()
    {
        if (probing == null || !probing.IsCompleted) return;
        var task = probing;
        probing = null;
        if (!task.IsCompletedSuccessfully)
        {
            var e = task.Exception?.GetBaseException();
            Fail("cannot read " + Path + ": " + (e?.Message ?? "unknown error"));
            return;
        }
        info = task.Result;
        if (Texture == null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            Texture?.Destroy();
            Texture = new Texture2D(info.Width, info.Height) { Name = "video" };
        }
        foreach (var target in Targets)
        {
            var renderer = target?.GetComponent<Renderer>();
            if (renderer?.Material != null) renderer.Material.MainTexture = Texture;
        }
        clock = 0;
        StartFrames(0);
        showNextFrame = true; // the state becomes Ready with the first picture
        firstFrameSeen = false;
    }

    void StartFrames(double start)
    {
        frames = new FrameDecoder(Ffmpeg.Find(FfmpegPath, "ffmpeg")!, file!, info!, start);
        pending = null;
    }

    void Show((byte[] Pixels, double Time) frame)
    {
        var tex = Texture!;
        var source = MemoryMarshal.Cast<byte, Color32>(frame.Pixels.AsSpan(0, tex.Width * tex.Height * 4));
        source.CopyTo(tex.EditPixels());
        tex.Commit();
        frames!.Return(frame.Pixels);
    }

    void StartSound()
    {
        if (info is not { HasAudio: true } || file == null) return;
        StopSound();
        var ffmpeg = Ffmpeg.Find(FfmpegPath, "ffmpeg");
        if (ffmpeg == null) return;
        var decoder = new SoundDecoderProcess(ffmpeg, file, clock);
        sound = decoder;
        int total = (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(info.Duration, clock + 1) * Mixer.OutputRate));
        soundClip = SoundClip.FromCallbacks("video sound", total, 2, Mixer.OutputRate, true, decoder.Fill, _ => { });
        soundPlayback = AudioSystem.Mixer.CreatePlayback(SoundGroup is { } group && group.Mixer == AudioSystem.Mixer ? group : null);
        soundPlayback.Clip = soundClip;
        soundPlayback.Volume = volume;
        soundPlayback.TimeFrames = (long)(clock * Mixer.OutputRate);
        soundPlayback.Play();
    }

    void StopSound()
    {
        soundPlayback?.Dispose();
        soundPlayback = null;
        soundClip?.Dispose();
        soundClip = null;
        sound?.Dispose();
        sound = null;
    }

    void StopDecoders()
    {
        if (pending != null) { frames?.Return(pending.Value.Pixels); pending = null; }
        frames?.Dispose();
        frames = null;
        StopSound();
    }

    void Fail(string reason)
    {
        StopDecoders();
        probing = null;
        Error = reason;
        State = VideoState.Failed;
        Log.Error("Video: " + reason);
        var handler = Failed;
        if (handler != null)
        {
            try { handler(reason); }
            catch (Exception e) { Faults.Report("Video failure handler failed", e); }
        }
    }

    void Raise(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Faults.Report("Video event handler failed", e); }
    }

    /// <summary>The local file of a path or file:// address; null for other addresses.</summary>
    internal static string? LocalPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) return null;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = Net.NetRequest.FilePath(path);
        else if (path.Contains("://")) return null;
        return path == null ? null : System.IO.Path.GetFullPath(path);
    }
}
