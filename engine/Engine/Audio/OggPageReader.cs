using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>One Ogg page: where it sits in the stream and what its header says (the lacing values stay valid until the next read).</summary>
internal readonly record struct OggPage(long Offset, int HeaderLength, int BodyLength, byte Flags, long Granule,
    uint Serial, uint Sequence, ReadOnlyMemory<byte> Lacing, bool Truncated = false)
{
    public const byte Continued = 0x01;
    public const byte FirstPage = 0x02;
    public const byte LastPage = 0x04;

    public long End => Offset + HeaderLength + BodyLength;
    public bool IsContinued => (Flags & Continued) != 0;
}

/// <summary>
/// Reads Ogg pages from a seekable stream and cuts them into packets of one logical stream.
/// Pages with a bad checksum are skipped by searching for the next capture pattern; a truncated
/// last page ends the stream.
/// </summary>
internal sealed class OggPageReader
{
    static readonly uint[] CrcTable = BuildCrcTable();

    readonly Stream stream;
    readonly byte[] header = new byte[27 + 255];
    byte[] body = new byte[65025];

    public OggPageReader(Stream stream)
    {
        if (!stream.CanSeek || !stream.CanRead) throw new ArgumentException("stream must be readable and seekable");
        this.stream = stream;
    }

    /// <summary>Reads the page at or after <paramref name="offset"/>; false at the end of the data.</summary>
    public bool TryReadPage(long offset, out OggPage page, out ReadOnlySpan<byte> pageBody)
    {
        page = default;
        pageBody = default;
        long pos = offset;
        while (true)
        {
            pos = FindCapture(pos);
            if (pos < 0) return false;
            if (TryReadPageAt(pos, out page, out var length))
            {
                pageBody = body.AsSpan(0, length);
                return true;
            }
            pos++;
        }
    }

    bool TryReadPageAt(long pos, out OggPage page, out int bodyLength)
    {
        page = default;
        bodyLength = 0;
        stream.Position = pos;
        if (!ReadExactly(header.AsSpan(0, 27))) return false;
        if (header[4] != 0) return false; // version
        int segments = header[26];
        if (!ReadExactly(header.AsSpan(27, segments))) return false;
        int length = 0;
        for (int i = 0; i < segments; i++) length += header[27 + i];
        int got = ReadSome(body.AsSpan(0, length));
        long granule = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(6, 8));
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14, 4));
        uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18, 4));
        if (got < length)
        {
            // The data ends inside this page: keep the packets that are complete, unchecked.
            if (stream.Position < stream.Length) return false;
            int keep = 0, bytes = 0, run = 0;
            for (int i = 0; i < segments; i++)
            {
                run += header[27 + i];
                if (header[27 + i] < 255)
                {
                    if (bytes + run > got) break;
                    bytes += run;
                    run = 0;
                    keep = i + 1;
                }
            }
            if (keep == 0) return false;
            page = new OggPage(pos, 27 + segments, got, (byte)(header[5] & ~OggPage.LastPage), -1, serial, sequence,
                header.AsMemory(27, keep), Truncated: true);
            bodyLength = bytes;
            return true;
        }
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22, 4));
        uint crc = Crc(0, header.AsSpan(0, 22));
        crc = Crc(crc, stackalloc byte[4]);
        crc = Crc(crc, header.AsSpan(26, 1 + segments));
        crc = Crc(crc, body.AsSpan(0, length));
        if (crc != expected) return false;
        page = new OggPage(pos, 27 + segments, length, header[5], granule, serial, sequence,
            header.AsMemory(27, segments));
        bodyLength = length;
        return true;
    }

    long FindCapture(long from)
    {
        Span<byte> window = stackalloc byte[4096];
        long pos = from;
        while (true)
        {
            stream.Position = pos;
            int n = ReadSome(window);
            if (n < 4) return -1;
            var found = window[..n].IndexOf("OggS"u8);
            if (found >= 0) return pos + found;
            pos += n - 3;
        }
    }

    int ReadSome(Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    bool ReadExactly(Span<byte> buffer) => ReadSome(buffer) == buffer.Length;

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        return crc;
    }

    /// <summary>Ogg's checksum (polynomial 0x04C11DB7, no reflection, zero start) over a whole page with its checksum field zeroed.</summary>
    internal static uint PageChecksum(ReadOnlySpan<byte> page) => Crc(0, page);

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}

/// <summary>The packets finished on one page, in one buffer that the next page reuses.</summary>
internal sealed class OggPackets
{
    byte[] data = new byte[4096];
    int[] starts = new int[64], lengths = new int[64];
    int used;

    public int Count { get; private set; }
    public ReadOnlySpan<byte> this[int i] => data.AsSpan(starts[i], lengths[i]);

    internal void Clear() { Count = 0; used = 0; }

    internal void Add(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int len = a.Length + b.Length;
        if (used + len > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, used + len));
        if (Count == starts.Length) { Array.Resize(ref starts, Count * 2); Array.Resize(ref lengths, Count * 2); }
        a.CopyTo(data.AsSpan(used));
        b.CopyTo(data.AsSpan(used + a.Length));
        starts[Count] = used; lengths[Count] = len;
        used += len;
        Count++;
    }
}

/// <summary>Packets of one logical Ogg stream, read page by page from a position, without allocating once warm.</summary>
internal sealed class OggPacketReader
{
    readonly OggPageReader pages;
    readonly uint serial;
    readonly OggPackets finished = new();
    byte[] partial = new byte[1024];
    int partialLength;
    long nextOffset;
    bool partialValid;

    /// <summary>The page that the last <see cref="NextPage"/> read.</summary>
    public OggPage LastPage { get; private set; }

    public OggPacketReader(OggPageReader pages, uint serial, long offset)
    {
        this.pages = pages;
        this.serial = serial;
        nextOffset = offset;
    }

    /// <summary>Starts reading again at the page that begins at <paramref name="offset"/>.</summary>
    public void Restart(long offset)
    {
        nextOffset = offset;
        partialLength = 0;
        partialValid = false;
    }

    /// <summary>
    /// The packets finished on the next page of the stream (possibly none), with the page's granule
    /// (-1 when the page gives none); null at the end. The packets stay valid until the next call.
    /// </summary>
    public OggPackets? NextPage(out long granule)
    {
        granule = -1;
        while (true)
        {
            if (!pages.TryReadPage(nextOffset, out var page, out var body)) return null;
            nextOffset = page.End;
            if (page.Serial != serial) continue;
            LastPage = page;
            // A continuation page without its start (after a seek or a lost page) drops the fragment.
            bool skip;
            if (page.IsContinued) skip = !partialValid;
            else { partialLength = 0; skip = false; }
            if (skip) partialLength = 0;
            finished.Clear();
            int pos = 0, segmentStart = 0;
            var lacing = page.Lacing.Span;
            for (int i = 0; i < lacing.Length; i++)
            {
                int len = lacing[i];
                pos += len;
                if (len < 255)
                {
                    if (!skip) finished.Add(partial.AsSpan(0, partialLength), body.Slice(segmentStart, pos - segmentStart));
                    partialLength = 0;
                    segmentStart = pos;
                    skip = false;
                }
            }
            // a packet that goes on past this page waits in the partial buffer
            if (!skip && segmentStart < pos)
            {
                int add = pos - segmentStart;
                if (partialLength + add > partial.Length) Array.Resize(ref partial, Math.Max(partial.Length * 2, partialLength + add));
                body.Slice(segmentStart, add).CopyTo(partial.AsSpan(partialLength));
                partialLength += add;
            }
            if (lacing.Length > 0) partialValid = lacing[^1] == 255 && !skip;
            granule = page.Granule;
            return finished;
        }
    }
}
