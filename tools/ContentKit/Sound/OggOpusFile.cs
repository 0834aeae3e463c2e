/*
 * Turns sound samples into an Ogg Opus file in memory. OggOpusFile.Write resamples, encodes frame
 * by frame and hands the packets to an OggWriter, which cuts them into pages with sequence numbers
 * and checksums. The order is fixed: the head packet, the tags packet, then the audio, with the
 * last packet marked as the end of the stream.
 */
using System.Buffers.Binary;
using Concentus;
using Concentus.Enums;

namespace ContentKit.Sound;

/// <summary>Writes Ogg Opus files (mono, 48 kHz, 20 ms frames) with the managed Opus encoder.</summary>
public static class OggOpusFile
{
    private const int RATE = 48000;
    /// <summary>
    /// 960 samples at 48000 per second make 20 ms.
    /// </summary>
    private const int FRAME = 960;

    public static byte[] Write(Pcm pcm, int bitrate = 32000)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false; // identical output on every machine
        var src = pcm.Resample(RATE);
        var encoder = OpusCodecFactory.CreateEncoder(RATE, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = bitrate;
        encoder.Complexity = 10;
        // The encoder delays its output by this many samples. The head packet tells players to
        // skip them.
        int preSkip = encoder.Lookahead;

        var ogg = new OggWriter(0x50424B31);
        // Head and tags are each flushed at once, as the format wants the head alone on the first
        // page and audio to begin on a fresh one.
        ogg.WritePacket(OpusHead(preSkip, pcm.SampleRate), 0, bos: true, flush: true);
        ogg.WritePacket(OpusTags(), 0, flush: true);

        int total = src.Samples.Length;
        // Rounds up, so the delayed tail fits as well. With 48000 samples and a pre-skip of 312
        // this gives 51 frames, or 48960 samples. Empty input still gets one frame.
        int frames = Math.Max(1, (total + preSkip + FRAME - 1) / FRAME);
        var input = new short[FRAME];
        var packet = new byte[4000];
        long granuleEnd = preSkip + total;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < FRAME; i++)
            {
                int at = f * FRAME + i;
                // Past the end of the sound, silence fills the frame and pushes the last real
                // samples out of the encoder.
                input[i] = at < total ? WavFile.ToShort(src.Samples[at]) : (short)0;
            }
            int len = encoder.Encode(input, FRAME, packet, packet.Length);
            if (len < 0) throw new InvalidOperationException("opus encoder failed: " + len);
            bool last = f == frames - 1;
            // The last position is the true end, 48312 in the example above, not 48960, so players
            // drop the padding.
            long granule = last ? granuleEnd : (long)(f + 1) * FRAME;
            // A page is closed every 50 frames, which is one second of sound.
            ogg.WritePacket(packet.AsSpan(0, len).ToArray(), granule, eos: last, flush: last || (f + 1) % 50 == 0);
        }
        return ogg.ToArray();
    }

    private static byte[] OpusHead(int preSkip, int inputRate)
    {
        // Fixed layout, little-endian: version, channel count, pre-skip, input rate, gain and
        // channel mapping. The rate is the one before resampling and is only informative, since
        // Opus decodes at 48 kHz.
        var b = new byte[19];
        "OpusHead"u8.CopyTo(b);
        b[8] = 1;
        b[9] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)inputRate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(16), 0);
        b[18] = 0;
        return b;
    }

    private static byte[] OpusTags()
    {
        byte[] vendor = "ContentKit"u8.ToArray();
        // Magic, vendor length, vendor text and a comment count of zero: 8 + 4 + 10 + 4 = 26
        // bytes.
        var b = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(b, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12 + vendor.Length), 0);
        return b;
    }
}

/// <summary>Ogg page framing: packets are laced into pages; a page is written when flushed or full.</summary>
public sealed class OggWriter
{
    private static readonly uint[] CrcTable = BuildCrc();
    private readonly MemoryStream output = new();
    private readonly uint serial;
    private readonly List<byte> lacing = new();
    private readonly MemoryStream body = new();
    private uint sequence;
    private long granule;
    /// <summary>
    /// Stays set until the next page is written, so the flag lands on that page only.
    /// </summary>
    private bool bosPending;

    public OggWriter(uint serial)
    {
        this.serial = serial;
    }

    /// <summary>
    /// A packet of 600 bytes is laced as 255, 255, 90, and one of 510 as 255, 255, 0. The value
    /// below 255 is what tells a reader that the packet ends.
    /// </summary>
    public void WritePacket(byte[] packet, long granulePosition, bool bos = false, bool eos = false, bool flush = false)
    {
        if (bos) bosPending = true;
        int remaining = packet.Length;
        int offset = 0;
        // Lacing: 255-byte segments, then a final segment below 255 (0 when the size is a multiple of 255).
        while (true)
        {
            // A page holds at most 255 segments, so a long packet runs on into the next page.
            if (lacing.Count == 255) FlushPage(false, continued: true);
            int seg = Math.Min(255, remaining);
            lacing.Add((byte)seg);
            body.Write(packet, offset, seg);
            offset += seg;
            remaining -= seg;
            if (seg < 255) break;
        }
        granule = granulePosition;
        // Closing above 200 segments means a new packet never starts on a full page. The flush
        // inside the loop therefore happens only in the middle of a packet.
        if (flush || eos || lacing.Count > 200) FlushPage(eos, continued: false);
    }

    /// <summary>
    /// Carries over from one page to the next that the next begins inside a packet.
    /// </summary>
    private bool nextContinued;

    private void FlushPage(bool eos, bool continued)
    {
        if (lacing.Count == 0) return;
        var header = new byte[27 + lacing.Count];
        "OggS"u8.CopyTo(header);
        header[4] = 0;
        // Bit 1 marks a continued packet, 2 the first page and 4 the last.
        header[5] = (byte)((nextContinued ? 1 : 0) | (bosPending ? 2 : 0) | (eos ? 4 : 0));
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), continued ? -1 : granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence++);
        header[26] = (byte)lacing.Count;
        for (int i = 0; i < lacing.Count; i++) header[27 + i] = lacing[i];
        byte[] payload = body.ToArray();
        // The checksum is taken while its own field, bytes 22 to 25, is still zero, as Ogg
        // requires. It must be written afterwards.
        uint crc = Crc(0, header);
        crc = Crc(crc, payload);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(22), crc);
        output.Write(header);
        output.Write(payload);
        lacing.Clear();
        body.SetLength(0);
        bosPending = false;
        nextContinued = continued;
    }

    public byte[] ToArray()
    {
        // Writes what is still pending, without an end mark. With nothing pending, no page is
        // added.
        FlushPage(false, false);
        return output.ToArray();
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        // Takes the highest bit first and starts from the value passed in, so header and payload
        // can be summed in two calls.
        foreach (byte b in data) crc = (crc << 8) ^ CrcTable[((crc >> 24) & 0xFF) ^ b];
        return crc;
    }

    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
