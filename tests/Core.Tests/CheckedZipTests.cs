/*
 * Checks Crc32 against known values and reads zip entries through CheckedZipEntry.Open, both
 * intact and damaged. Build makes the two-entry archive that ZipDamage.Damaged alters, and ReadAll
 * drains an entry to its end, so an error raised anywhere in the read reaches the test.
 */
using System.IO.Compression;
using TestShared;

namespace Core.Tests;

public class CheckedZipTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_gives_the_zip_check_values(string text, uint crc)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, Crc32.Compute(bytes));
        // Each split point is tried, both ends included, so continuing from or with an empty part
        // must also leave the CRC unchanged.
        for (int cut = 0; cut <= bytes.Length; cut++)
            Assert.Equal(crc, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, cut)), bytes.AsSpan(cut)));
    }

    static byte[] Build(CompressionLevel level) =>
        ZipDamage.Zip(level, ("first.bin", ZipDamage.Noise(3000, 1)), ("second.bin", ZipDamage.Noise(2000, 2)));

    static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var input = CheckedZipEntry.Open(entry);
        var output = new MemoryStream();
        // A 700-byte buffer splits the larger entries over several reads with a short last one:
        // 3000 bytes take four full reads and one of 200.
        input.CopyTo(output, 700);
        return output.ToArray();
    }

    public static IEnumerable<object[]> DamagedArchives() =>
        ZipDamage.Damaged(Build, 1).Select(d => new object[] { d.what, d.zip });

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_entry_fails_its_read(string what, byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // Noise is called again instead of being kept, so equal arguments must give equal bytes.
        // The undamaged first entry must still read correctly.
        Assert.Equal(ZipDamage.Noise(3000, 1), ReadAll(archive.Entries[0]));
        var e = Assert.ThrowsAny<InvalidDataException>(() => ReadAll(archive.Entries[1]));
        Assert.Contains("second.bin", e.Message + what);
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void Intact_entries_read_in_full(CompressionLevel level)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("page text ", 500)));
        var zip = ZipDamage.Zip(level, ("empty", Array.Empty<byte>()), ("text", text), ("noise", ZipDamage.Noise(100_000, 3)));
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);

        Assert.Empty(ReadAll(archive.Entries[0]));
        Assert.Equal(text, ReadAll(archive.Entries[1]));
        Assert.Equal(ZipDamage.Noise(100_000, 3), ReadAll(archive.Entries[2]));
    }
}
