/*
 * Turns the bytes of a WAVE file into a clip of interleaved float samples. Decode checks the
 * header through Matches, then walks the chunks from byte 12, keeping the fields of the format
 * chunk and skipping chunks it doesn't know. The first data chunk ends the walk: Convert validates
 * the kept fields, scales the samples and builds the clip. The format chunk must therefore come
 * before the data. Bad input raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF/WAVE reader: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits.</summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The length test comes first so that the slices can't run past short input. Bytes 4 to 7, the
    /// RIFF size, are not checked.
    /// </summary>
    public static bool Matches(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes what the data holds; a truncated data chunk gives the whole frames present.</summary>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!Matches(data)) throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size may exceed int.MaxValue, and the
            // sums below must not overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) throw new InvalidDataException("format chunk too short");
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24, hence the 26 bytes needed.
                if (format == FormatExtensible && size >= 40 && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before format chunk");
                int length = (int)Math.Min(size, available);
                return Convert(data.Slice(body, length), format, channels, rate, bits, name);
            }
            // Chunks are word aligned.
            long next = body + size + (size & 1);
            // Leaving here also keeps the cast below within int range.
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    static SoundClip Convert(ReadOnlySpan<byte> pcm, ushort format, int channels, int rate, int bits, string name)
    {
        if (channels < 1 || channels > 32) throw new InvalidDataException($"bad channel count {channels}");
        if (rate < 1 || rate > 768000) throw new InvalidDataException($"bad sample rate {rate}");
        int bytesPerSample = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        // Must precede the division below: fewer than 8 bits would make bytesPerSample zero.
        if (!ok) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 10 / 4 = 2
        // frames.
        int frames = pcm.Length / (bytesPerSample * channels);
        var output = new float[frames * channels];
        for (int i = 0; i < output.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers scale to -1 up to just below 1; floats pass unclamped. 8-bit samples are
            // unsigned, so 128 is silence. For 24 bits the sbyte cast carries the sign: 00 00 80
            // gives -8388608, thus -1.
            output[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return SoundClip.FromSamples(name, output, channels, rate);
    }
}
