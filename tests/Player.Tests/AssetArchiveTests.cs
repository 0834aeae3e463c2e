/*
 * Checks that an asset archive with one damaged entry opens, refuses that entry with a logged
 * error and still hands out the other, and that intact archives return their bytes unchanged.
 * Build packs a tiny a.bin and a larger pages.bin, and ZipDamage supplies the damaged variants.
 */
using System.IO.Compression;
using TestShared;

namespace Player.Tests;

public class AssetArchiveTests
{
    static readonly byte[] Pages = ZipDamage.Noise(4000, 11);

    static byte[] Build(CompressionLevel level) =>
        ZipDamage.Zip(level, (AssetArchive.ENTRY_PREFIX + "a.bin", new byte[] { 1, 2, 3 }), (AssetArchive.ENTRY_PREFIX + "pages.bin", Pages));

    public static IEnumerable<object[]> DamagedArchives() =>
        ZipDamage.Damaged(Build, 1).Select(d => new object[] { d.what, d.zip });

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_entry_is_not_handed_out_and_the_others_are(string what, byte[] zip)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The sink is registered on the shared Log, so it has to be removed even when an assertion
        // fails.
        try
        {
            var archive = AssetArchive.Open(zip, "g.bundle");
            Assert.NotNull(archive);

            Assert.Null(archive!.LoadAsset(AssetArchive.ENTRY_PREFIX + "pages.bin", AssetsManager.Type.Binary));
            Assert.Equal(new byte[] { 1, 2, 3 }, archive.LoadAsset(AssetArchive.ENTRY_PREFIX + "a.bin", AssetsManager.Type.Binary));
            // The name of the damage serves as the failure message, to show which variant slipped
            // through.
            Assert.True(sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("pages.bin")), what);
            archive.Unload();
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Covers both stored and deflated entries, since they are read back in different ways.
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void Intact_entries_come_out_whole(CompressionLevel level)
    {
        var archive = AssetArchive.Open(Build(level), "g.bundle")!;
        Assert.Equal(Pages, archive.LoadAsset(AssetArchive.ENTRY_PREFIX + "pages.bin", AssetsManager.Type.Binary));
        archive.Unload();
    }
}
