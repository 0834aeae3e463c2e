using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The system's libopus (Debian installs it as libopus.so.0), used for decoding where it is installed: it is
/// faster than the managed decoder and allocates nothing per packet.
/// </summary>
internal sealed unsafe partial class NativeOpusDecoder : IDisposable
{
    const string Lib = "libopus.so.0";
    static readonly Lazy<bool> available = new(Probe);

    nint state;
    readonly int rate, channels;

    /// <summary>Whether libopus can be loaded (PICTUREBOOKS_MANAGED_OPUS=1 switches it off).</summary>
    public static bool Available => available.Value;

    static bool Probe()
    {
        if (Environment.GetEnvironmentVariable("PICTUREBOOKS_MANAGED_OPUS") == "1" || !OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad(Lib, out var handle)) return false;
        bool ok = NativeLibrary.TryGetExport(handle, "opus_decode_float", out _) && NativeLibrary.TryGetExport(handle, "opus_decoder_init", out _);
        NativeLibrary.Free(handle);
        return ok;
    }

    public NativeOpusDecoder(int rate, int channels)
    {
        this.rate = rate;
        this.channels = channels;
        int error;
        state = opus_decoder_create(rate, channels, &error);
        if (state == 0 || error != 0) throw new InvalidOperationException("libopus decoder: error " + error);
    }

    /// <summary>Decodes one packet into interleaved floats; frames per channel, or a negative libopus error.</summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> output, int maxFrames)
    {
        ObjectDisposedException.ThrowIf(state == 0, this);
        maxFrames = Math.Min(maxFrames, output.Length / channels);
        fixed (byte* p = packet)
        fixed (float* o = output)
            return opus_decode_float(state, p, packet.Length, o, maxFrames, 0);
    }

    public void Reset()
    {
        if (state != 0) opus_decoder_init(state, rate, channels);
    }

    public void Dispose()
    {
        if (state == 0) return;
        opus_decoder_destroy(state);
        state = 0;
    }

    ~NativeOpusDecoder() => Dispose();

    [LibraryImport(Lib)] private static partial nint opus_decoder_create(int fs, int channels, int* error);
    [LibraryImport(Lib)] private static partial int opus_decoder_init(nint st, int fs, int channels);
    [LibraryImport(Lib)] private static partial int opus_decode_float(nint st, byte* data, int len, float* pcm, int frameSize, int decodeFec);
    [LibraryImport(Lib)] private static partial void opus_decoder_destroy(nint st);
}
