
namespace Engine.Audio;

public enum SoundFormat { Unknown, Wav, OggVorbis, OggOpus, Mp3 }

/// <summary>Turns encoded sound files into clips; the format is found from the data itself.</summary>
public static class SoundDecoder
{
    /// <summary>NLayer's output lags the stream by this many frames.</summary>
    internal const int Mp3DecoderDelay = 529;

    public static SoundFormat Detect(ReadOnlySpan<byte> data)
    {
        if (WavDecoder.Matches(data)) return SoundFormat.Wav;
        if (OpusFile.Matches(data)) return SoundFormat.OggOpus;
        if (data.Length >= 35 && data[..4].SequenceEqual("OggS"u8) && data[28] == 1 && data.Slice(29, 6).SequenceEqual("vorbis"u8))
            return SoundFormat.OggVorbis;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return SoundFormat.Mp3;
        if (Mp3Info.FindFrame(data, 0) >= 0) return SoundFormat.Mp3;
        return SoundFormat.Unknown;
    }

    /// <summary>Ogg clips longer than this are decoded while they play (each playback with its own decoder).</summary>
    public const double DefaultStreamAboveSeconds = 30;

    /// <summary>
    /// Decodes a file: whole, or, for Ogg Vorbis and Ogg Opus longer than <paramref name="streamAboveSeconds"/>, as a
    /// streamed clip over the compressed bytes. Damaged or truncated data gives the part that decoded; data that is
    /// not a sound file gives null and an error in the log.
    /// </summary>
    public static SoundClip? Decode(byte[] data, string name, double streamAboveSeconds = DefaultStreamAboveSeconds)
    {
        var format = Detect(data);
        try
        {
            return format switch
            {
                SoundFormat.Wav => WavDecoder.Decode(data, name),
                SoundFormat.OggOpus => DecodeOpus(data, name, streamAboveSeconds),
                SoundFormat.OggVorbis => DecodeVorbis(data, name, streamAboveSeconds),
                SoundFormat.Mp3 => DecodeMp3(data, name),
                _ => Fail(name, "unrecognised sound data"),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Third-party decoders throw all kinds of exceptions on damaged data.
            return Fail(name, e.Message);
        }
    }

    /// <summary>Reads and decodes a file; null (with a logged error) when it cannot be read or decoded.</summary>
    public static SoundClip? DecodeFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot read sound file {path}: {e.Message}");
            return null;
        }
        return Decode(data, Path.GetFileNameWithoutExtension(path));
    }

    static SoundClip? Fail(string name, string reason)
    {
        Log.Error($"Cannot decode sound {name}: {reason}");
        return null;
    }

    static SoundClip DecodeOpus(byte[] data, string name, double streamAbove)
    {
        using var file = OpusFile.Open(new MemoryStream(data, false));
        if (file.Length > streamAbove && file.Frames <= int.MaxValue)
            return SoundClip.FromReaders(name, (int)file.Frames, file.Channels, OpusFile.SampleRate,
                () => OpusFile.Open(new MemoryStream(data, false)));
        return file.ToClip(name, streamed: false);
    }

    static SoundClip DecodeVorbis(byte[] data, string name, double streamAbove)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, false), true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("bad Vorbis header");
        long total = reader.TotalSamples;
        if (total > 0 && total <= int.MaxValue && (double)total / rate > streamAbove)
            return SoundClip.FromReaders(name, (int)total, channels, rate, () => new VorbisSampleReader(data));
        var output = new List<float>(Math.Max(0, (int)Math.Min(reader.TotalSamples * channels, 1 << 26)));
        var buffer = new float[4096 * channels];
        while (true)
        {
            int n;
            try { n = reader.ReadSamples(buffer, 0, buffer.Length); }
            catch (Exception e) when (e is not OutOfMemoryException) { break; } // damaged tail: keep what decoded
            if (n <= 0) break;
            output.AddRange(buffer.AsSpan(0, n - n % channels));
        }
        return SoundClip.FromSamples(name, output.ToArray(), channels, rate);
    }

    static SoundClip DecodeMp3(byte[] data, string name)
    {
        var info = Mp3Info.Read(data);
        if (info.FirstFrame < 0) throw new InvalidDataException("no MPEG audio frame");
        using var mpeg = new NLayer.MpegFile(new MemoryStream(data, info.FirstFrame, data.Length - info.FirstFrame, false));
        int channels = mpeg.Channels, rate = mpeg.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("bad MPEG header");
        var output = new List<float>();
        var buffer = new float[4608 * channels];
        while (true)
        {
            int n;
            try { n = mpeg.ReadSamples(buffer, 0, buffer.Length); }
            catch (Exception e) when (e is not OutOfMemoryException) { break; }
            if (n <= 0) break;
            output.AddRange(buffer.AsSpan(0, n - n % channels));
        }
        int frames = output.Count / channels;
        // Drop the encoder's and decoder's delay at the start and the encoder's padding at the end.
        int skip = Mp3DecoderDelay + info.EncoderDelay;
        int keep = frames - skip;
        if (info.HasInfoFrame && info.FrameCount > 0)
            keep = Math.Min(keep, info.FrameCount * info.SamplesPerFrame - info.EncoderDelay - info.Padding);
        skip = Math.Clamp(skip, 0, frames);
        keep = Math.Clamp(keep, 0, frames - skip);
        var samples = output.GetRange(skip * channels, keep * channels).ToArray();
        return SoundClip.FromSamples(name, samples, channels, rate);
    }
}

/// <summary>One playback's Vorbis decoder over the file's bytes; damage reads as the end.</summary>
internal sealed class VorbisSampleReader : ISampleReader
{
    readonly NVorbis.VorbisReader reader;

    public VorbisSampleReader(byte[] data) => reader = new NVorbis.VorbisReader(new MemoryStream(data, false), true);

    public int Read(Span<float> buffer)
    {
        try
        {
            int n = reader.ReadSamples(buffer);
            return n - n % reader.Channels;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return 0; }
    }

    public void Seek(long frame)
    {
        try { reader.SeekTo(frame, SeekOrigin.Begin); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    public void Dispose() => reader.Dispose();
}

/// <summary>What the start of an MP3 file tells: the first frame and the gapless info of an encoder's info frame.</summary>
internal readonly record struct Mp3Info(int FirstFrame, bool HasInfoFrame, int FrameCount, int EncoderDelay, int Padding, int SamplesPerFrame)
{
    static readonly int[] BitratesV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    static readonly int[] BitratesV2L3 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
    static readonly int[] Rates = { 44100, 48000, 32000, 0 };

    public static Mp3Info Read(byte[] data)
    {
        int start = 0;
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
        {
            int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            start = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        int frame = FindFrame(data, start);
        if (frame < 0) return new Mp3Info(-1, false, 0, 0, 0, 1152);
        var h = data.AsSpan(frame);
        int versionBits = (h[1] >> 3) & 3;           // 3 = MPEG 1, 2 = MPEG 2, 0 = MPEG 2.5
        bool mpeg1 = versionBits == 3;
        bool mono = ((h[3] >> 6) & 3) == 3;
        int spf = mpeg1 ? 1152 : 576;
        int sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int x = frame + 4 + sideInfo;
        if (x + 8 > data.Length) return new Mp3Info(frame, false, 0, 0, 0, spf);
        var tag = data.AsSpan(x, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) return new Mp3Info(frame, false, 0, 0, 0, spf);
        int flags = data[x + 7];
        int p = x + 8;
        int frames = 0;
        if ((flags & 1) != 0 && p + 4 <= data.Length) { frames = data[p] << 24 | data[p + 1] << 16 | data[p + 2] << 8 | data[p + 3]; p += 4; }
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        int delay = 0, padding = 0;
        if (p + 24 <= data.Length)
        {
            // Encoder extension ("LAME", "Lavc", ...): 12-bit delay and 12-bit padding at offset 21.
            int d = p + 21;
            delay = data[d] << 4 | data[d + 1] >> 4;
            padding = (data[d + 1] & 0x0F) << 8 | data[d + 2];
        }
        // The info frame itself carries no audio.
        return new Mp3Info(frame + 0, true, Math.Max(0, frames), delay, padding, spf) { };
    }

    /// <summary>Offset of the first plausible layer III frame header (followed by another one), or -1.</summary>
    public static int FindFrame(ReadOnlySpan<byte> data, int from)
    {
        for (int i = Math.Max(0, from); i + 4 <= data.Length && i < from + 65536; i++)
        {
            int len = FrameLength(data[i..]);
            if (len <= 0) continue;
            if (i + len + 4 <= data.Length && FrameLength(data[(i + len)..]) <= 0) continue;
            return i;
        }
        return -1;
    }

    static int FrameLength(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return -1;
        int version = (h[1] >> 3) & 3;
        int layer = (h[1] >> 1) & 3;
        if (version == 1 || layer != 1) return -1; // layer III only
        int bitrateIndex = h[2] >> 4, rateIndex = (h[2] >> 2) & 3;
        if (bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return -1;
        int rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int bitrate = (version == 3 ? BitratesV1L3 : BitratesV2L3)[bitrateIndex] * 1000;
        int padding = (h[2] >> 1) & 1;
        return (version == 3 ? 144 : 72) * bitrate / rate + padding;
    }
}
