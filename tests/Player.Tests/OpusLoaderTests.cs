/*
 * Checks that Opus files are loaded whole or streamed according to their length, and that bad
 * files leave no clip. No sample file is needed: OpusFile encodes a tone and Page wraps the
 * packets in Ogg pages with valid checksums. Each test writes its file to a temporary folder,
 * opens it through OpusCtrl and unloads it again, and Dispose removes the folder.
 */
using System.Buffers.Binary;
using Concentus;
using Concentus.Enums;

namespace Player.Tests;

public class OpusLoaderTests : PlayerTest
{
    /// <summary>An Ogg Opus file of a quiet tone: <paramref name="seconds"/> at 48 kHz, 20 ms packets.</summary>
    static byte[] OpusFile(double seconds, int channels)
    {
        // Keeps to the managed encoder, so the test does not depend on a native library.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        var encoder = OpusCodecFactory.CreateEncoder(48000, channels, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = 24000;
        encoder.Complexity = 0;
        // The encoder delays the signal by its lookahead. Those samples are encoded in addition
        // and declared in the header, so that a decoder drops them and exactly the wanted frames
        // remain.
        int preSkip = encoder.Lookahead, frames = (int)(seconds * 48000), total = frames + preSkip;
        var ms = new MemoryStream();
        uint sequence = 0;
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), 48000);
        Page(ms, new() { head }, 0, 0x02, sequence++);
        // Eight bytes of signature, then two zero lengths: an empty vendor name and no comments.
        var tags = new byte[16];
        "OpusTags"u8.CopyTo(tags);
        Page(ms, new() { tags }, 0, 0, sequence++);

        var input = new float[960 * channels];
        var packet = new byte[1500];
        var packets = new List<byte[]>();
        for (int start = 0; start < total; start += 960)
        {
            for (int i = 0; i < 960; i++)
                for (int c = 0; c < channels; c++)
                    input[i * channels + c] = 0.1f * MathF.Sin((start + i) * 0.05f);
            int length = encoder.Encode(input, 960, packet, packet.Length);
            packets.Add(packet[..length]);
            bool last = start + 960 >= total;
            // Fifty packets of 20 ms make one page per second, which keeps the segment count well
            // within its single byte.
            if (packets.Count == 50 || last)
            {
                // The position counts samples up to the page end, lookahead included. The last
                // page gives the true total instead of the full packet end, so the padding of the
                // final packet is cut off.
                Page(ms, packets, last ? total : start + 960, (byte)(last ? 0x04 : 0), sequence++);
                packets.Clear();
            }
        }
        return ms.ToArray();
    }

    static void Page(Stream s, List<byte[]> packets, long granule, byte flags, uint sequence)
    {
        var lacing = new List<byte>();
        foreach (var p in packets)
        {
            // A length is written as a run of 255 and a smaller rest: 600 becomes 255, 255, 90. An
            // exact 255 still needs a closing 0, or the packet would run on into the next.
            int n = p.Length;
            for (; n >= 255; n -= 255) lacing.Add(255);
            lacing.Add((byte)n);
        }
        var page = new byte[27 + lacing.Count + packets.Sum(p => p.Length)];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x51);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        int pos = 27 + lacing.Count;
        foreach (var p in packets) { p.CopyTo(page, pos); pos += p.Length; }
        // Computed over the whole page while the checksum field is still zero, as Ogg requires, so
        // the field may only be filled in after this loop.
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), crc);
        s.Write(page);
    }

    readonly string folder = Directory.CreateTempSubdirectory("opus-clips").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, true);
        base.Dispose();
    }

    /// <summary>
    /// Exactly five seconds still counts as short; only the ten-second clip is streamed.
    /// </summary>
    [Theory]
    [InlineData(3.0, 1, false)]
    [InlineData(5.0, 2, false)]
    [InlineData(10.0, 1, true)]
    public void A_clip_longer_than_five_seconds_is_streamed_and_a_shorter_one_loaded_whole(double seconds, int channels, bool streamed)
    {
        var path = Path.Combine(folder, "clip.opus");
        File.WriteAllBytes(path, OpusFile(seconds, channels));
        var ctrl = OpusCtrl.GetOpusAudioClip(path);
        var clip = ctrl.audioClip;

        Assert.NotNull(clip);
        Assert.Equal((int)(seconds * 48000), clip.Frames);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(streamed, clip.IsStreamed);
        // A streamed clip holds no samples itself and keeps its decoder open instead; a whole clip
        // has the samples and no decoder.
        Assert.Equal(streamed ? 0 : clip.Frames * channels, clip.Samples.Length);
        if (!streamed) Assert.Contains(clip.Samples.ToArray(), s => Math.Abs(s) > 0.01f);
        Assert.Equal(streamed, ctrl.opusAudioClip!.opus != null);

        ctrl.Unload();
        Assert.True(clip.IsDisposed);
        Assert.Null(ctrl.audioClip);
        Assert.Null(ctrl.opusAudioClip.opus);
        // A second unload must pass quietly, with the clip and decoder already gone.
        ctrl.Unload();
    }

    [Theory]
    [InlineData("missing.opus", OpusAudioClip.ERROR_OPEN)]
    [InlineData("noise.opus", OpusAudioClip.ERROR_FORMAT)]
    public void A_file_that_cannot_be_decoded_gives_a_loader_without_a_clip(string name, int error)
    {
        // Written for both rows, so the folder is there and the first row fails only because its
        // own file is missing.
        File.WriteAllBytes(Path.Combine(folder, "noise.opus"), new byte[] { 1, 2, 3, 4, 5 });
        var ctrl = OpusCtrl.GetOpusAudioClip(Path.Combine(folder, name));
        Assert.Null(ctrl.audioClip);
        Assert.Equal(error, ctrl.opusAudioClip!.error);
        ctrl.Unload();
    }
}
