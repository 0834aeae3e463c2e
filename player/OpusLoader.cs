using Engine;
using Engine.Audio;

namespace BookPlayer;

/// <summary>What the player uses of a decoded opus clip handed out by the host.</summary>
public interface IOpusLoader
{
    /// <summary>The decoded clip, or none when the file could not be opened.</summary>
    SoundClip? audioClip { get; }

    /// <summary>Releases the clip and the decoder (main thread).</summary>
    void Unload();
}

/// <summary>The host's opus loader: one <see cref="OpusAudioClip"/> opened from a file.</summary>
public sealed class OpusCtrl : OpusLoaderInterface, IOpusLoader
{
    public OpusAudioClip? opusAudioClip;

    /// <summary>The hosts' opus factory: always a loader; its clip is none when the file could not be opened.</summary>
    public static OpusCtrl GetOpusAudioClip(string path) => new() { opusAudioClip = new OpusAudioClip(path) };

    public SoundClip? audioClip => opusAudioClip?.audioClip;

    public void Unload() => opusAudioClip?.Unload();
}

/// <summary>
/// An opus file decoded into an engine clip at 48 kHz: loaded whole when it lasts 5 seconds or less, else
/// streamed, decoded in the buffers the mixer asks for while it plays.
/// </summary>
public sealed class OpusAudioClip
{
    public const int SAMPLE_RATE = 48000;
    /// <summary>Clips longer than this many seconds are streamed.</summary>
    public const int STREAM_ABOVE_SECONDS = 5;
    public const int ERROR_NONE = 0;
    public const int ERROR_OPEN = 1;
    public const int ERROR_FORMAT = 2;

    readonly object gate = new();
    /// <summary>The open decoder; none once closed (a whole clip closes it as soon as it is decoded).</summary>
    public OpusFile? opus;
    public int error;
    public SoundClip? clip;

    public OpusAudioClip(string path)
    {
        opus = null;
        int frames = 0;
        try
        {
            opus = OpusFile.Open(path);
            frames = (int)Math.Min(opus.Frames, int.MaxValue);
            error = ERROR_NONE;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ERROR_OPEN;
        }
        catch (InvalidDataException)
        {
            error = ERROR_FORMAT;
        }
        if (error != ERROR_NONE || frames == 0 || opus == null) return;

        bool streamed = frames / (double)SAMPLE_RATE > STREAM_ABOVE_SECONDS;
        clip = SoundClip.FromCallbacks("test", frames, opus.Channels, SAMPLE_RATE, streamed, Read, Seek);
        if (!streamed) Close();
    }

    public SoundClip? audioClip => clip;

    // Streamed reads come from the audio thread; closing takes the same lock.
    void Read(Span<float> buffer)
    {
        lock (gate)
        {
            int got = opus != null ? opus.Read(buffer) : 0;
            buffer[got..].Clear();
        }
    }

    void Seek(int frame)
    {
        lock (gate) opus?.Seek(frame);
    }

    void Close()
    {
        lock (gate)
        {
            opus?.Dispose();
            opus = null;
        }
    }

    /// <summary>Destroys the clip and closes the decoder; again does nothing.</summary>
    public void Unload()
    {
        clip?.Dispose();
        clip = null;
        Close();
    }
}
