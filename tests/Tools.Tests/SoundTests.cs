/*
 * Tests the sound code: WAV writing and reading, Ogg Opus output, the murmur used in place of
 * speech, and the spoken hello of the menu. The Ogg test takes the file apart page by page, checks
 * each checksum with OggCrc, rebuilds the packets and decodes them with Concentus. The hello test
 * searches for a word inside a longer sound with Best, and it ends early when there is no speech
 * engine.
 */
using System.Buffers.Binary;
using Concentus;
using ContentKit.Sound;

namespace Tools.Tests;

public sealed class SoundTests
{
    [Theory]
    [InlineData(8000)]
    [InlineData(22050)]
    [InlineData(48000)]
    public void WavRoundTripsWithinTwoSteps(int rate)
    {
        var pcm = new Pcm(Enumerable.Range(0, rate / 10).Select(i => (float)Math.Sin(i * 0.05) * 0.7f).ToArray(), rate);
        var back = WavFile.Read(WavFile.Write(pcm));
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(pcm.Samples.Length, back.Samples.Length);
        // The allowed error is two steps of a 16-bit sample, 2 / 32767, in either direction.
        for (int i = 0; i < pcm.Samples.Length; i++) Assert.InRange(back.Samples[i] - pcm.Samples[i], -2.0 / 32767, 2.0 / 32767);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void BrokenWavIsRefused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(data));
    }

    [Fact]
    public void OggOpusHasValidPagesAndDecodesToTheSameLength()
    {
        var tone = Synth.Bell(440, 1.3);
        byte[] ogg = OggOpusFile.Write(tone);
        var packets = new List<byte[]>();
        long lastGranule = 0;
        int pos = 0, pages = 0;
        // Lives outside the page loop because a packet may begin on one page and end on a later
        // one.
        var partial = new List<byte>();
        while (pos < ogg.Length)
        {
            Assert.True(ogg.AsSpan(pos, 4).SequenceEqual("OggS"u8));
            // An Ogg page header has 27 fixed bytes, the last of them the segment count, followed
            // by one length byte for each segment.
            int segs = ogg[pos + 26];
            int bodyLen = 0;
            for (int i = 0; i < segs; i++) bodyLen += ogg[pos + 27 + i];
            int headerLen = 27 + segs;
            var page = ogg.AsSpan(pos, headerLen + bodyLen).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            // The checksum is computed with its own four bytes set to zero, so they are cleared in
            // the copy after the stored value is read.
            page[22] = page[23] = page[24] = page[25] = 0;
            Assert.Equal(crc, OggCrc(page));
            long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(pos + 6));
            // A page on which no packet ends carries -1 as its granule; skipping it keeps the last
            // real position.
            if (granule >= 0) lastGranule = granule;
            int at = pos + headerLen;
            for (int i = 0; i < segs; i++)
            {
                int len = ogg[pos + 27 + i];
                partial.AddRange(ogg.AsSpan(at, len).ToArray());
                at += len;
                // A segment of 255 bytes means that the packet goes on, and a shorter one ends it.
                // A 300-byte packet is stored as 255 + 45, and a 255-byte one as 255 + 0.
                if (len < 255)
                {
                    packets.Add(partial.ToArray());
                    partial.Clear();
                }
            }
            pos += headerLen + bodyLen;
            pages++;
        }
        Assert.True(packets[0].AsSpan(0, 8).SequenceEqual("OpusHead"u8));
        Assert.True(packets[1].AsSpan(0, 8).SequenceEqual("OpusTags"u8));
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packets[0].AsSpan(10));
        // Granules count 48 kHz samples and include the pre-skip, which a player drops, so both
        // parts add up to the final position.
        Assert.Equal(preSkip + tone.Samples.Length, lastGranule);

        var decoder = OpusCodecFactory.CreateDecoder(48000, 1);
        // 5760 samples are 120 ms at 48 kHz, the longest an Opus packet can last.
        var pcm = new short[5760];
        long decoded = 0;
        double energy = 0;
        // The first two packets are the OpusHead and OpusTags headers and hold no sound.
        foreach (var p in packets.Skip(2))
        {
            int n = decoder.Decode(p, pcm, 5760);
            Assert.True(n > 0);
            for (int i = 0; i < n; i++) energy += pcm[i] * (double)pcm[i];
            decoded += n;
        }
        // Packets hold whole frames, so the end may be padded, but by less than one 20 ms frame of
        // 960 samples.
        Assert.InRange(decoded - preSkip - tone.Samples.Length, 0, 959);
        Assert.True(energy > 0);
    }

    [Fact]
    public void SpeechFallsBackToAMurmurOfTheTextsLength()
    {
        var shortText = Synth.Murmur("Hi.", 1);
        var longText = Synth.Murmur("Once upon a time there was a little bunny who lived at the edge of a meadow.", 1);
        Assert.True(longText.Seconds > shortText.Seconds * 4);
        Assert.True(longText.Rms() > 0.01);
        var said = Speech.Say("Hello there.", "en", 3);
        Assert.True(said.Seconds > 0.2);
    }

    /// <summary>The best normalised correlation of the needle with the sound at any start.</summary>
    private static double Best(float[] needle, float[] sound)
    {
        // Dividing by both energies makes the result independent of loudness: 1 means the same
        // shape, and values near 0 mean unrelated sounds. It stays 0 if the needle is longer than
        // the sound.
        double needleEnergy = needle.Sum(v => v * (double)v), best = 0;
        // Tries every second start, which halves the work and puts the needle at most one sample
        // off its true place.
        for (int start = 0; start + needle.Length <= sound.Length; start += 2)
        {
            double dot = 0, energy = 0;
            for (int i = 0; i < needle.Length; i++)
            {
                dot += needle[i] * (double)sound[start + i];
                energy += sound[start + i] * (double)sound[start + i];
            }
            // A silent stretch has no energy and is passed over, since it would lead to a division
            // by zero.
            if (energy > 0) best = Math.Max(best, dot / Math.Sqrt(needleEnergy * energy));
        }
        return best;
    }

    [Fact]
    public void TheMenuHelloSaysItsWordInItsOwnLanguage()
    {
        if (Speech.Engine == null) return; // without a speech engine the hello is a hum, as the narration is
        // Resampled to Synth.RATE because Best compares sample by sample and needs both sounds at
        // one rate.
        var words = new[] { "en", "ru" }.ToDictionary(l => l, l => Speech.Say(StoreAudio.HelloWord(l), l, 0).Resample(Synth.RATE).Samples);
        foreach (string lang in words.Keys)
        {
            var hello = StoreAudio.Hello(lang).Samples;
            foreach (var (spoken, word) in words)
            {
                // the word's middle half, found in the hello: its own language's word, not the other's
                var middle = word[(word.Length / 4)..(word.Length * 3 / 4)];
                double match = Best(middle, hello);
                if (spoken == lang) Assert.True(match > 0.9, $"the {lang} hello does not say {StoreAudio.HelloWord(lang)} ({match:0.00})");
                else Assert.True(match < 0.5, $"the {lang} hello sounds like the {spoken} word ({match:0.00})");
            }
        }
    }

    /// <summary>
    /// The Ogg checksum starts at 0, takes the highest bit first and has no final inversion, so
    /// common CRC-32 routines, which reflect the bits, give other values.
    /// </summary>
    private static uint OggCrc(byte[] data)
    {
        uint crc = 0;
        foreach (byte b in data)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
