/*
 * Converts between Pcm and the bytes of a WAV file. Write puts a fixed 44-byte header before
 * 16-bit samples. Read walks the chunks, remembers the format until it meets the data chunk and
 * hands those bytes to Decode, which mixes the channels down to floats. Input that is refused
 * raises InvalidDataException, which Speech.Say catches to fall back to the murmur.
 */
using System.Buffers.Binary;

namespace ContentKit.Sound;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class WavFile
{
    public static byte[] Write(Pcm pcm)
    {
        int dataBytes = pcm.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], pcm.SampleRate);
        // Bytes per second: one channel of 2 bytes per sample, so 48000 Hz gives 96000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], pcm.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToShort(pcm.Samples[i]));
        }
        return b;
    }

    /// <summary>Reads a PCM WAV (8, 16 or 32-bit integer or 32-bit float; channels are mixed to mono).
    /// Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Pcm Read(byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        // A chunk needs 8 bytes for its id and size; a shorter tail ends the walk.
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            // Streamed writers leave the sizes at 0 or -1: take the rest of the file then.
            if (size < 0 || body + size > s.Length || (id.SequenceEqual("data"u8) && size == 0)) size = s.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                // The bytes skipped before this field hold the byte rate and block size, which
                // Decode works out itself from bits and channels.
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAV data before its format");
                return new Pcm(Decode(s.Slice(body, size), format, channels, bits), rate);
            }
            // Chunks are padded to an even length and the size doesn't count the pad byte: a chunk
            // of size 5 takes up 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV without data");
    }

    private static float[] Decode(ReadOnlySpan<byte> d, int format, int channels, int bits)
    {
        int bytes = bits / 8;
        // 1 is integer PCM, 3 is float, and -2 is the extensible tag 0xFFFE read as a signed
        // number.
        if (bytes == 0 || (format != 1 && format != 3 && format != -2)) throw new InvalidDataException("unsupported WAV format " + format);
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = d.Length / (bytes * channels);
        var o = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int ch = 0; ch < channels; ch++)
            {
                var x = d.Slice((f * channels + ch) * bytes, bytes);
                // Samples are scaled to -1..1. Those of 8 bits are unsigned with silence at 128,
                // so 0 becomes -1; the wider integers are signed. Sizes without a case, such as 24
                // bits, are refused.
                sum += (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(x),
                    (_, 8) => (x[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(x) / 32768f,
                    (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(x) / 2147483648f,
                    _ => throw new InvalidDataException("unsupported WAV sample size " + bits),
                };
            }
            // The average, unlike the sum, keeps the mix within -1..1.
            o[f] = sum / channels;
        }
        return o;
    }

    /// <summary>
    /// 1 becomes 32767 and -1 becomes -32767; louder values are clamped, so 2 gives 32767 instead
    /// of wrapping round to a negative sample.
    /// </summary>
    internal static short ToShort(float v) => (short)Math.Clamp((int)Math.Round(v * 32767f), short.MinValue, short.MaxValue);
}
