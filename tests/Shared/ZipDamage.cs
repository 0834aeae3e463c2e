using System.Buffers.Binary;
using System.IO.Compression;

namespace TestShared;

/// <summary>Zip archives and one-field damage to them: a data byte, a CRC or a declared size.</summary>
public static class ZipDamage
{
    const uint LOCAL = 0x04034B50, CENTRAL = 0x02014B50;

    /// <summary>An archive of the entries, stored or deflated.</summary>
    public static byte[] Zip(CompressionLevel level, params (string name, byte[] content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            foreach (var (name, content) in entries)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(content);
            }
        return memory.ToArray();
    }

    /// <summary>Random bytes that deflate can't shrink (it keeps them in stored blocks inside the deflated data).</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static List<int> Offsets(byte[] zip, uint signature)
    {
        var found = new List<int>();
        for (int i = 0; i + 4 <= zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == signature) found.Add(i);
        return found;
    }

    static int DataStart(byte[] zip, int local) =>
        local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(local + 28));

    /// <summary>A copy with one byte of the entry's stored or deflated data inverted, <paramref name="at"/> bytes from the end of that data.</summary>
    public static byte[] FlipDataByte(byte[] zip, int entry, int at)
    {
        var copy = (byte[])zip.Clone();
        int local = Offsets(copy, LOCAL)[entry];
        int size = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(local + 18));
        copy[DataStart(copy, local) + size - 1 - at] ^= 0xFF;
        return copy;
    }

    /// <summary>A copy whose entry records <paramref name="crc"/> as its CRC-32, in its local and central headers.</summary>
    public static byte[] SetCrc(byte[] zip, int entry, uint crc) => Patch(zip, entry, 14, 16, crc);

    /// <summary>A copy whose entry declares <paramref name="size"/> as its unpacked size, in both headers.</summary>
    public static byte[] SetSize(byte[] zip, int entry, uint size) => Patch(zip, entry, 22, 24, size);

    static byte[] Patch(byte[] zip, int entry, int localField, int centralField, uint value)
    {
        var copy = (byte[])zip.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(Offsets(copy, LOCAL)[entry] + localField), value);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(Offsets(copy, CENTRAL)[entry] + centralField), value);
        return copy;
    }

    /// <summary>The entry's recorded CRC-32.</summary>
    public static uint CrcOf(byte[] zip, int entry) =>
        BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(Offsets(zip, CENTRAL)[entry] + 16));

    /// <summary>Damaged variants of one archive, each with its name: the cases every zip reader must refuse.</summary>
    public static IEnumerable<(string what, byte[] zip)> Damaged(Func<CompressionLevel, byte[]> build, int entry)
    {
        var stored = build(CompressionLevel.NoCompression);
        var deflated = build(CompressionLevel.Optimal);
        yield return ("stored data byte changed", FlipDataByte(stored, entry, 3));
        yield return ("deflated data byte changed", FlipDataByte(deflated, entry, 40));
        yield return ("wrong CRC field", SetCrc(stored, entry, CrcOf(stored, entry) ^ 1));
        yield return ("wrong CRC field, deflated", SetCrc(deflated, entry, CrcOf(deflated, entry) ^ 0x80000000));
        yield return ("declared size too small", SetSize(deflated, entry, 10));
        yield return ("declared size too large", SetSize(deflated, entry, 1_000_000));
    }
}
