namespace Engine.Audio;

/// <summary>Fills <paramref name="buffer"/> with the next interleaved samples of a streamed clip.</summary>
public delegate void SampleFill(Span<float> buffer);

/// <summary>Moves a streamed clip's read position to a frame (samples per channel).</summary>
public delegate void SampleSeek(int frame);

/// <summary>A decoder of its own for one playback of a streamed clip.</summary>
public interface ISampleReader : IDisposable
{
    /// <summary>Reads interleaved samples; returns the floats written, 0 at the end.</summary>
    int Read(Span<float> buffer);
    /// <summary>Moves to a frame (samples per channel).</summary>
    void Seek(long frame);
}

/// <summary>
/// A sound as float PCM. Either held whole in memory (interleaved samples) or streamed:
/// decoded while it plays through a fill and a seek callback.
/// </summary>
public sealed class SoundClip : IDisposable
{
    readonly float[]? samples;
    readonly SampleFill? fill;
    readonly SampleSeek? seek;
    readonly Func<ISampleReader>? openReader;
    volatile bool disposed;

    /// <summary>Raised once when the clip is disposed (the owner of a streamed decoder closes it here).</summary>
    public event Action? Disposed;

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int Frames { get; }
    public double Length => Frequency > 0 ? (double)Frames / Frequency : 0;
    public bool IsStreamed => fill != null || openReader != null;
    /// <summary>Streamed through a reader per playback, so several playbacks may play it at once.</summary>
    internal bool HasReaders => openReader != null;
    public bool IsDisposed => disposed;

    SoundClip(string name, int channels, int frequency, int frames, float[]? samples, SampleFill? fill, SampleSeek? seek,
        Func<ISampleReader>? openReader = null)
    {
        this.openReader = openReader;
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
        this.samples = samples;
        this.fill = fill;
        this.seek = seek;
    }

    /// <summary>A clip over interleaved samples (kept, not copied); a trailing partial frame is ignored.</summary>
    public static SoundClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        return new SoundClip(name, channels, frequency, interleaved.Length / channels, interleaved, null, null);
    }

    /// <summary>
    /// A clip fed by callbacks. Streamed clips call <paramref name="fill"/> while they play (on the audio thread);
    /// otherwise all <paramref name="frames"/> are read at once here.
    /// </summary>
    public static SoundClip FromCallbacks(string name, int frames, int channels, int frequency, bool streamed,
        SampleFill fill, SampleSeek? seek)
    {
        ArgumentNullException.ThrowIfNull(fill);
        if (streamed) return new SoundClip(name, channels, frequency, frames, null, fill, seek);
        var data = new float[(long)frames * channels];
        seek?.Invoke(0);
        const int chunkFrames = 4096;
        for (int start = 0; start < frames; start += chunkFrames)
        {
            int count = Math.Min(chunkFrames, frames - start);
            fill(data.AsSpan(start * channels, count * channels));
        }
        return new SoundClip(name, channels, frequency, frames, data, null, null);
    }

    /// <summary>
    /// A streamed clip where every playback opens its own reader (on the main thread, when it starts playing).
    /// </summary>
    public static SoundClip FromReaders(string name, int frames, int channels, int frequency, Func<ISampleReader> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new SoundClip(name, channels, frequency, frames, null, null, null, open);
    }

    internal ISampleReader OpenReader() => openReader!();

    /// <summary>Interleaved samples of a clip held in memory; empty for a streamed clip.</summary>
    public ReadOnlySpan<float> Samples => samples ?? ReadOnlySpan<float>.Empty;

    internal float[]? SampleArray => samples;

    /// <summary>The playback that drives a streamed clip's decoder (one at a time).</summary>
    internal object? StreamOwner { get; set; }

    internal void Fill(Span<float> buffer) => fill!(buffer);
    internal void Seek(int frame) => seek?.Invoke(frame);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Disposed?.Invoke();
        Disposed = null;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s{(IsStreamed ? ", streamed" : "")})";
}
