/*
 * Checks the sound decoders against files whose content is known because the tests make them. A
 * sine is synthesised as interleaved floats, wrapped as WAV or Ogg Opus in memory, or handed to
 * ffmpeg as a WAV for the other encodings. After decoding, most checks measure frequency and RMS
 * level instead of comparing samples, because lossy codecs do not return the same numbers. Tests
 * whose fixture needs ffmpeg write a line and pass when it is missing. The later tests go on to
 * seeking, end of stream, and streamed clips played through a mixer next to the same clip held in
 * memory.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using Engine.Audio;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>Sound files made in the test, or by Debian's ffmpeg when it is installed.</summary>
internal static class AudioFixtures
{
    /// <summary>
    /// The phase is taken from the frame index, so every fixture starts at 0 and rises. With
    /// leftOnly the channels above 0 stay silent, which lets a test notice swapped or mixed
    /// channels.
    /// </summary>
    public static float[] Sine(int frames, int channels, int rate, double hz, float amplitude, bool leftOnly = false)
    {
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float s = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
            for (int c = 0; c < channels; c++) data[i * channels + c] = leftOnly && c > 0 ? 0f : s;
        }
        return data;
    }

    /// <summary>A RIFF/WAVE file; format 1 = integer PCM, 3 = float.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits, int format = 1)
    {
        // Bytes per sample in one channel. The chunk sizes, byte rate and block align below are
        // all derived from it.
        int bps = bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * bps); w.Write("WAVE"u8);
        // The format tag lands at byte 20: 12 bytes of RIFF header plus 8 of chunk header. The
        // unsupported-encoding test patches that offset, so nothing may be inserted before it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bps); w.Write((short)(channels * bps)); w.Write((short)bits);
        // The size says 5 but six bytes follow. A reader that steps by the size alone lands one
        // byte short and misses the data chunk.
        w.Write("LIST"u8); w.Write(5); w.Write("INFO!"u8); w.Write((byte)0); // odd chunk, padded
        w.Write("data"u8); w.Write(samples.Length * bps);
        foreach (var f in samples)
        {
            // Keeps the integer casts below in range; a sample of 1.2 at 16 bits would otherwise
            // not fit a short.
            float s = Math.Clamp(f, -1f, 1f);
            switch (format, bits)
            {
                // The float cases must come before the integer ones, since 32-bit float would
                // otherwise fall to the default and be written as an int.
                case (3, 32): w.Write(s); break;
                case (3, 64): w.Write((double)s); break;
                // 8-bit WAV is unsigned with silence at 128: 0.5 becomes 128 + 64 = 192, and -1
                // becomes 1.
                case (_, 8): w.Write((byte)Math.Clamp(128 + (int)Math.Round(s * 127), 0, 255)); break;
                case (_, 16): w.Write((short)Math.Round(s * 32767)); break;
                // BinaryWriter has no 24-bit write, so the low three bytes go out lowest first:
                // 0.5 rounds to 0x400000 and is stored as 00 00 40.
                case (_, 24):
                    int v = (int)Math.Round(s * 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); break;
                // The factor is a double on purpose. As a float it would round up to 2147483648,
                // and a full-scale sample would not fit an int.
                default: w.Write((int)Math.Round(s * 2147483647.0)); break;
            }
        }
        return ms.ToArray();
    }

    /// <summary>An Ogg Opus file encoded with Concentus, 20 ms packets, <paramref name="packetsPerPage"/> per page.</summary>
    public static byte[] Opus(float[] samples, int channels, int packetsPerPage = 10)
    {
        // Set before the encoder is created, so that the managed codec is used whatever native
        // library the machine has.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        var encoder = OpusCodecFactory.CreateEncoder(48000, channels, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = 96000;
        // The encoder delays its output by this many frames. Written to the header as pre-skip, it
        // tells the decoder how many frames to drop at the start.
        int preSkip = encoder.Lookahead;
        const int frameSize = 960;
        int frames = samples.Length / channels;
        var ms = new MemoryStream();
        uint serial = 0x1234567, sequence = 0;

        // Identification header for one or two channels. The output gain and mapping family at its
        // end are left at zero.
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1; head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        // Each header gets a page of its own with granule 0; flag 0x02 marks the beginning of the
        // stream.
        WritePage(ms, new List<byte[]> { head }, 0, 0x02, serial, sequence++);
        // After the 8-byte signature come two zero 32-bit lengths: no vendor text and no comments.
        var tags = new byte[16];
        "OpusTags"u8.CopyTo(tags);
        WritePage(ms, new List<byte[]> { tags }, 0, 0, serial, sequence++);

        var pagePackets = new List<byte[]>();
        var input = new float[frameSize * channels];
        var packet = new byte[4000];
        long granule = 0;
        // The pre-skip is added so that the last input frames still get through the encoder's
        // delay. With 24000 frames and a pre-skip of 312, the total of 24312 takes 26 packets of
        // 960, the last one partly padding.
        int total = frames + preSkip;
        for (int start = 0; start < total; start += frameSize)
        {
            // The buffer is reused and the loop below skips frames outside the input. Without
            // clearing, the padding of the last packet would repeat old samples.
            Array.Clear(input);
            // Shift the input by the pre-skip so that output frame 0 is input frame 0.
            for (int i = 0; i < frameSize; i++)
            {
                int src = start + i - preSkip;
                if (src < 0 || src >= frames) continue;
                for (int c = 0; c < channels; c++) input[i * channels + c] = samples[src * channels + c];
            }
            // Encode takes frames per channel, not floats, and returns the byte count. The packet
            // buffer is overwritten on the next pass, so the used part is copied out.
            int len = encoder.Encode(input, frameSize, packet, packet.Length);
            pagePackets.Add(packet.AsSpan(0, len).ToArray());
            granule += frameSize;
            bool last = start + frameSize >= total;
            // The last packet forces a page out even when it is not full; otherwise the tail would
            // be lost.
            if (pagePackets.Count == packetsPerPage || last)
            {
                // The final granule states the true end, not the end of the padding. In the
                // example above the packets hold 24960 frames but the granule is 24312, so a
                // decoder trims 648 and the length comes out exact.
                long g = last ? preSkip + frames : granule;
                WritePage(ms, pagePackets, g, (byte)(last ? 0x04 : 0), serial, sequence++);
                pagePackets.Clear();
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one complete Ogg page. Packets are not split across pages, so the flags need no
    /// continuation bit. The segment count is a single byte, so the packets of a page may need at
    /// most 255 lacing values together; at 96 kbit/s a 20 ms packet is around 240 bytes, and ten of
    /// them stay far below that.
    /// </summary>
    static void WritePage(Stream s, List<byte[]> packets, long granule, byte flags, uint serial, uint sequence)
    {
        var lacing = new List<byte>();
        foreach (var p in packets)
        {
            int n = p.Length;
            while (n >= 255) { lacing.Add(255); n -= 255; }
            // A value below 255 ends the packet, so an exact multiple needs a closing zero: 300
            // bytes give 255, 45 and 510 bytes give 255, 255, 0.
            lacing.Add((byte)n);
        }
        var page = new byte[27 + lacing.Count + packets.Sum(p => p.Length)];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        int pos = 27 + lacing.Count;
        foreach (var p in packets) { p.CopyTo(page, pos); pos += p.Length; }
        // The checksum covers the whole page with its own field still zero, so this has to come
        // after all other writes.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        s.Write(page);
    }

    /// <summary>
    /// Ogg's CRC-32 takes the highest bit first, starts at zero and has no final inversion. The
    /// more common reflected CRC-32 gives other values, and pages would be rejected.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint crc = 0;
        foreach (var b in data)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    public static bool HasFfmpeg => FindProgram("ffmpeg") != null;

    /// <summary>
    /// Returns the first match in PATH order, or null. The name is used as given, with no extension
    /// added.
    /// </summary>
    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and match a file in the current
            // directory.
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Encodes a WAV file with ffmpeg; null when ffmpeg is missing.</summary>
    public static byte[]? Ffmpeg(byte[] wav, string extension, params string[] codecArgs)
    {
        var ffmpeg = FindProgram("ffmpeg");
        if (ffmpeg == null) return null;
        var dir = Directory.CreateTempSubdirectory("sound-fixture-");
        try
        {
            var input = Path.Combine(dir.FullName, "in.wav");
            var output = Path.Combine(dir.FullName, "out." + extension);
            File.WriteAllBytes(input, wav);
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true };
            // The codec arguments must stand between the input and the output path, because ffmpeg
            // applies options to the file that follows them.
            foreach (var a in new[] { "-y", "-loglevel", "error", "-i", input }) psi.ArgumentList.Add(a);
            foreach (var a in codecArgs) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(output);
            using var p = Process.Start(psi)!;
            // Read to the end before waiting; a child blocked on a full error pipe would not exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Only a missing ffmpeg gives null. One that is present but fails, for example for
            // lack of a codec, fails the test with its error text.
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
            return File.ReadAllBytes(output);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Frequency estimate from rising zero crossings of one channel.</summary>
    public static double Frequency(ReadOnlySpan<float> interleaved, int channels, int channel, int rate)
    {
        // The first rising crossing only sets the start, so crossings counts whole periods between
        // first and last. Crossings at frames 100, 200 and 300 at 48000 Hz give 2 * 48000 / 200 =
        // 480 Hz. Fewer than two crossings, as in silence, give 0.
        int crossings = 0, frames = interleaved.Length / channels, first = -1, last = -1;
        for (int i = 1; i < frames; i++)
        {
            if (interleaved[(i - 1) * channels + channel] < 0 && interleaved[i * channels + channel] >= 0)
            {
                if (first < 0) first = i; else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    /// <summary>
    /// Covers frames from fromFrame up to but not including toFrame, cut to the data; an empty
    /// range gives 0. A sine of amplitude 0.5 measures about 0.354.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> interleaved, int channels, int channel, int fromFrame = 0, int toFrame = int.MaxValue)
    {
        double sum = 0;
        int n = 0, frames = Math.Min(interleaved.Length / channels, toFrame);
        for (int i = fromFrame; i < frames; i++) { double s = interleaved[i * channels + channel]; sum += s * s; n++; }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}

public class AudioDecoderTests
{
    readonly ITestOutputHelper output;
    public AudioDecoderTests(ITestOutputHelper output) => this.output = output;

    const int Rate = 44100;
    const int Frames = 22050; // 0.5 s

    /// <summary>A stereo sine on the left, silence on the right, in each encoding; null when the tool is missing.</summary>
    static (byte[]? Data, int Rate) Make(string kind)
    {
        // The Opus encoder above is fixed at 48000 Hz, so its source is made at that rate. Both
        // rates give half a second.
        int rate = kind.StartsWith("opus") ? 48000 : Rate;
        int frames = kind.StartsWith("opus") ? 24000 : Frames;
        var pcm = AudioFixtures.Sine(frames, 2, rate, 440, 0.5f, leftOnly: true);
        var wav16 = AudioFixtures.Wav(pcm, 2, rate, 16);
        // The ffmpeg kinds start from the 16-bit WAV. The Ogg ones ask for pages of 100000
        // microseconds: if half a second sat on a single page, the truncation test would lose all
        // of it.
        return kind switch
        {
            "wav8" => (AudioFixtures.Wav(pcm, 2, rate, 8), rate),
            "wav16" => (wav16, rate),
            "wav24" => (AudioFixtures.Wav(pcm, 2, rate, 24), rate),
            "wav32" => (AudioFixtures.Wav(pcm, 2, rate, 32), rate),
            "wavfloat" => (AudioFixtures.Wav(pcm, 2, rate, 32, 3), rate),
            "wavdouble" => (AudioFixtures.Wav(pcm, 2, rate, 64, 3), rate),
            "opus" => (AudioFixtures.Opus(pcm, 2), rate),
            "opus-ffmpeg" => (AudioFixtures.Ffmpeg(wav16, "opus", "-c:a", "libopus", "-b:a", "128k", "-page_duration", "100000"), rate),
            "vorbis" => (AudioFixtures.Ffmpeg(wav16, "ogg", "-c:a", "libvorbis", "-q:a", "6", "-page_duration", "100000"), rate),
            "mp3" => (AudioFixtures.Ffmpeg(wav16, "mp3", "-c:a", "libmp3lame", "-b:a", "192k"), rate),
            _ => throw new ArgumentException(kind),
        };
    }

    public static TheoryData<string, SoundFormat> Kinds => new()
    {
        { "wav8", SoundFormat.Wav }, { "wav16", SoundFormat.Wav }, { "wav24", SoundFormat.Wav }, { "wav32", SoundFormat.Wav },
        { "wavfloat", SoundFormat.Wav }, { "wavdouble", SoundFormat.Wav },
        { "opus", SoundFormat.OggOpus }, { "opus-ffmpeg", SoundFormat.OggOpus },
        { "vorbis", SoundFormat.OggVorbis }, { "mp3", SoundFormat.Mp3 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Decodes_length_channels_rate_and_content(string kind, SoundFormat format)
    {
        var (data, rate) = Make(kind);
        if (data == null) { output.WriteLine($"skipped: ffmpeg is not installed, no {kind} fixture"); return; }

        Assert.Equal(format, SoundDecoder.Detect(data));
        var clip = SoundDecoder.Decode(data, "tone");
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(rate / 2, clip.Frames);          // gapless: exactly the encoded length
        Assert.Equal(0.5, clip.Length, 3);
        Assert.False(clip.IsStreamed);

        var s = clip.Samples;
        Assert.InRange(AudioFixtures.Frequency(s, 2, 0, rate), 435, 445);
        // Measures from 0.1 s to 0.4 s, away from the edges where lossy codecs ring. The accepted
        // range is about 0.329 to 0.378 around the ideal 0.354.
        Assert.InRange(AudioFixtures.Rms(s, 2, 0, rate / 10, rate * 4 / 10), 0.5 / Math.Sqrt(2) * 0.93, 0.5 / Math.Sqrt(2) * 1.07);
        Assert.True(AudioFixtures.Rms(s, 2, 1, rate / 10, rate * 4 / 10) < 0.02, "right channel should stay silent");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Truncated_file_decodes_partially_without_throwing(string kind, SoundFormat format)
    {
        // The shared member data passes two values, so the parameter has to exist although this
        // test does not need it.
        _ = format;
        var (data, rate) = Make(kind);
        if (data == null) { output.WriteLine($"skipped: ffmpeg is not installed, no {kind} fixture"); return; }

        // For the 16-bit WAV this leaves 70606 of 88258 bytes; less 58 bytes of headers that is
        // 17637 whole frames of the 22050.
        var cut = data.AsSpan(0, data.Length * 8 / 10).ToArray(); // Vorbis headers take about half of these small files
        var clip = SoundDecoder.Decode(cut, "cut");
        Assert.NotNull(clip);
        // At least 0.1 s must survive, and the upper bound excludes the full length, so a decoder
        // that pads to the declared size fails too.
        Assert.InRange(clip.Frames, rate / 10, rate / 2 - 1);
        Assert.InRange(AudioFixtures.Frequency(clip.Samples, 2, 0, rate), 430, 450);
    }

    /// <summary>
    /// The inputs are an empty array, bytes without a signature, a RIFF/WAVE header whose first
    /// chunk is data with no format before it, and an Ogg page that ends inside its header.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0 })]
    public void Data_that_is_no_sound_gives_null(byte[] data)
    {
        Assert.Null(SoundDecoder.Decode(data, "junk"));
    }

    [Fact]
    public void Wav_with_unsupported_encoding_gives_null()
    {
        var wav = AudioFixtures.Wav(new float[100], 1, 8000, 16);
        // Low byte of the format tag; the rest of the header stays valid, so the encoding alone is
        // the cause of the null.
        wav[20] = 2; // ADPCM
        Assert.Null(SoundDecoder.Decode(wav, "adpcm"));
    }

    [Fact]
    public void Opus_page_with_bad_checksum_is_skipped_and_the_rest_decodes()
    {
        var pcm = AudioFixtures.Sine(48000, 1, 48000, 440, 0.5f);
        // Five packets of 20 ms make a page of 100 ms, so one bad page costs at most 4800 of the
        // 48000 frames.
        var data = AudioFixtures.Opus(pcm, 1, packetsPerPage: 5);
        var whole = SoundDecoder.Decode(data, "whole")!;
        // Damage a byte in the middle of the file: one page (100 ms) is lost, the stream goes on.
        data[data.Length / 2] ^= 0x5A;
        var damaged = SoundDecoder.Decode(data, "damaged");
        Assert.NotNull(damaged);
        Assert.Equal(whole.Frames, damaged.Frames);   // length comes from the last page
        // This window lies well after the damaged middle, so a normal level here shows that
        // decoding picked up again.
        Assert.InRange(AudioFixtures.Rms(damaged.Samples, 1, 0, 40000, 47000), 0.3, 0.4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(47000)]
    public void Opus_seek_lands_on_the_frame(int frame)
    {
        var pcm = AudioFixtures.Sine(96000, 1, 48000, 440, 0.5f);
        var data = AudioFixtures.Opus(pcm, 1);
        var reference = SoundDecoder.Decode(data, "ref")!.Samples.ToArray();

        using var file = OpusFile.Open(new MemoryStream(data));
        Assert.Equal(96000, file.Frames);
        Assert.Equal(1, file.Channels);
        // Going far ahead first makes the next seek a backward one, from a decoder that already
        // holds state from elsewhere.
        file.Seek(80000);
        file.Seek(frame);
        var got = new float[2000];
        Assert.Equal(2000, file.Read(got));
        Assert.Equal(frame + 2000, file.Position);
        // The tolerance is needed because an Opus decoder started mid-stream has a different
        // history from one that ran from the beginning.
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - reference[frame + i]) < 0.02, $"sample {frame + i}: {got[i]} vs {reference[frame + i]}");
    }

    [Fact]
    public void Opus_reads_end_at_the_last_frame()
    {
        var data = AudioFixtures.Opus(AudioFixtures.Sine(10000, 2, 48000, 300, 0.3f), 2);
        using var file = OpusFile.Open(new MemoryStream(data));
        var buffer = new float[64000];
        // Read counts floats and Position counts frames: 10000 stereo frames are 20000 floats. The
        // buffer is larger, so a short count marks the end and the next read gives 0.
        Assert.Equal(20000, file.Read(buffer));
        Assert.Equal(0, file.Read(buffer));
        Assert.Equal(10000, file.Position);
    }

    [Fact]
    public void Streamed_opus_clip_plays_like_the_decoded_one()
    {
        var pcm = AudioFixtures.Sine(30000, 2, 48000, 440, 0.5f, leftOnly: true);
        var data = AudioFixtures.Opus(pcm, 2);
        var whole = SoundDecoder.Decode(data, "whole")!;
        var streamed = OpusFile.Open(new MemoryStream(data)).ToClip("stream", streamed: true);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(whole.Frames, streamed.Frames);

        // Renders 31000 frames for a clip of 30000, so the playback must have ended by itself.
        // Steps are 900 floats, an even number, so that no stereo pair is split.
        float[] Render(SoundClip clip)
        {
            var mixer = new Mixer();
            var p = mixer.CreatePlayback();
            p.Clip = clip;
            p.Play();
            var outBuf = new float[31000 * 2];
            for (int pos = 0; pos < outBuf.Length; pos += 900) mixer.Render(outBuf.AsSpan(pos, Math.Min(900, outBuf.Length - pos)));
            Assert.False(p.IsPlaying);
            return outBuf;
        }

        var a = Render(whole);
        var b = Render(streamed);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 5);
        streamed.Dispose();
    }

    [Theory]
    [InlineData("vorbis")]
    [InlineData("opus")]
    public void Long_ogg_clips_stream_with_a_decoder_per_playback(string kind)
    {
        var (data, rate) = Make(kind);
        if (data == null) { output.WriteLine($"skipped: ffmpeg is not installed, no {kind} fixture"); return; }
        var whole = SoundDecoder.Decode(data, "whole")!;
        // The fixture lasts 0.5 s, so a limit of 0.2 s turns it into a streamed clip, while the
        // default above keeps it in memory.
        var streamed = SoundDecoder.Decode(data, "streamed", streamAboveSeconds: 0.2)!;
        Assert.False(whole.IsStreamed);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(whole.Frames, streamed.Frames);
        Assert.Equal((whole.Channels, whole.Frequency), (streamed.Channels, streamed.Frequency));

        // Two playbacks of one clip at once, the second one started later and sought: same sound as from memory.
        float[] Mix(SoundClip clip)
        {
            var mixer = new Mixer();
            var a = mixer.CreatePlayback();
            a.Clip = clip;
            a.Play();
            var outBuf = new float[20000 * 2];
            // The first playback gets 5000 frames ahead before the second exists. With one shared
            // decoder position, the two would disturb each other.
            mixer.Render(outBuf.AsSpan(0, 5000 * 2));
            var b = mixer.CreatePlayback();
            b.Clip = clip;
            // Starts the second playback at 0.25 s, so it ends 12000 output frames later, at
            // 17000, inside the rendered range. The first is still playing then, so the end of one
            // stream is covered too.
            b.TimeFrames = rate / 4;
            b.Play();
            for (int pos = 5000; pos < 20000; pos += 700) mixer.Render(outBuf.AsSpan(pos * 2, Math.Min(700, 20000 - pos) * 2));
            return outBuf;
        }
        var expected = Mix(whole);
        var actual = Mix(streamed);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) < 0.03, $"sample {i}: {actual[i]} vs {expected[i]}");
    }

    [Fact]
    public void Clip_from_callbacks_reads_everything_when_not_streamed()
    {
        int calls = 0, seeks = 0;
        // The callback fills whatever buffer it is given. How the 10000 frames are divided into
        // calls is left open, hence the check for at least one call.
        var clip = SoundClip.FromCallbacks("cb", 10000, 1, 48000, false,
            buf => { for (int i = 0; i < buf.Length; i++) buf[i] = 0.25f; calls++; }, _ => seeks++);
        Assert.False(clip.IsStreamed);
        Assert.Equal(10000, clip.Samples.Length);
        Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0.25f, s));
        Assert.True(calls >= 1);
    }
}
