/*
 * Feeds the BOR and BinMsg decoders short documents whose headers promise far more than the bytes
 * can hold. Nested and the two header writers build them, and the tests check that decoding fails
 * with the codec's own exception while the thread allocates little memory. Other tests guard the
 * opposite side: large containers, and empty arrays with dimensions in range, must still decode in
 * full.
 */
using System.Collections;

namespace Core.Tests;

/// <summary>Small hostile inputs: the decoders fail with their own error, without large allocations.</summary>
public class HostileDecodeTests
{
    const int DOCUMENT_SIZE = 64 * 1024;
    /// <summary>
    /// 8 MiB, or 128 times the size of the document.
    /// </summary>
    const long ALLOCATION_LIMIT = 8L << 20;

    public HostileDecodeTests() => BinMsgFixtures.EnsureRegistered();

    // Nested containers, each of which claims every byte still left as its element count; the rest is filler.
    static byte[] Nested(int headerSize, int levels, int headerLength, Action<byte[], int, int> writeHeader, byte filler, int bytesPerElement)
    {
        var bytes = new byte[DOCUMENT_SIZE];
        bytes.AsSpan().Fill(filler);
        int at = headerSize;
        for (int level = 0; level < levels; level++)
        {
            // The largest count that a check against the remaining bytes would let through. For
            // BOR lists the first is 65536 - 1 - 5 = 65530 and each level claims 5 fewer, so a
            // decoder reserving room for every claim would set aside over 32 million elements
            // across 500 levels.
            int left = DOCUMENT_SIZE - at - headerLength;
            writeHeader(bytes, at, left / bytesPerElement);
            at += headerLength;
        }
        return bytes;
    }

    static void BorHeader(byte[] bytes, int at, int count, byte lead)
    {
        // Writes five bytes: the lead byte, then the count as an int in the machine's byte order.
        bytes[at] = lead;
        BitConverter.TryWriteBytes(bytes.AsSpan(at + 1, 4), count);
    }

    static void BinMsgHeader(byte[] bytes, int at, int count, byte code, byte kind)
    {
        // The count's top two bits share the first byte with the code, and the other 24 follow
        // with the highest byte first, so the count must stay below 2^26.
        bytes[at] = (byte)(code | 0x1C | (count >> 24));
        bytes[at + 1] = (byte)(count >> 16);
        bytes[at + 2] = (byte)(count >> 8);
        bytes[at + 3] = (byte)count;
        // 0xFF stands for no kind byte. The header is then four bytes long instead of five, which
        // the headerLength given to Nested has to match.
        if (kind != 0xFF) bytes[at + 4] = kind;
    }

    /// <summary>
    /// The last number given to Nested is the fewest bytes an element can take: 2 for tables, whose
    /// entries have a key and a value, and 1 for the rest. The final flag selects the BOR decoder.
    /// </summary>
    public static IEnumerable<object[]> NestedDocuments() => new[]
    {
        new object[] { "BOR lists", Nested(1, 500, 5, (b, at, n) => BorHeader(b, at, n, 0xBE), 0xF8, 1), true },
        new object[] { "BOR tables", Nested(1, 500, 5, (b, at, n) => BorHeader(b, at, n, 0xDE), 0x01, 2), true },
        new object[] { "BinMsg lists", Nested(6, 250, 4, (b, at, n) => BinMsgHeader(b, at, n, 0x80, 0xFF), 0x00, 1), false },
        new object[] { "BinMsg tables", Nested(6, 250, 4, (b, at, n) => BinMsgHeader(b, at, n, 0xC0, 0xFF), 0x07, 2), false },
        new object[] { "BinMsg value arrays", Nested(6, 250, 5, (b, at, n) => BinMsgHeader(b, at, n, 0x60, 0x00), 0x00, 1), false },
        new object[] { "BinMsg queues", Nested(6, 250, 5, (b, at, n) => BinMsgHeader(b, at, n, 0x60, 0x27), 0x00, 1), false },
        new object[] { "BinMsg typed lists", Nested(6, 250, 5, (b, at, n) => BinMsgHeader(b, at, n, 0xA0, 0x00), 0x00, 1), false },
    };

    [Theory]
    [MemberData(nameof(NestedDocuments))]
    public void Nested_containers_claiming_the_same_bytes_fail_without_a_large_allocation(string what, byte[] document, bool bor)
    {
        // This counter covers only the current thread, so parallel tests don't disturb it, and it
        // also counts memory that has already been collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (bor) Assert.Throws<BOR.DecodeException>(() => BOR.Decode(document));
        else Assert.Throws<BinMsgException>(() => BinMsg.Decode(document));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < ALLOCATION_LIMIT, $"{what}: {allocated:N0} bytes allocated for a {document.Length:N0}-byte input");
    }

    [Fact]
    public void Repeating_one_key_does_not_size_a_table_by_its_count()
    {
        // 30,000 entries that all write key 1: one entry in the end.
        var bytes = new byte[1 + 5 + 60_000];
        BorHeader(bytes, 1, 30_000, 0xDE);
        bytes.AsSpan(6).Fill(0x01);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var table = Assert.IsType<OrderedHashtable>(BOR.Decode(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(table);
        // Even at 8 bytes an entry, room for 30,000 entries would take 240,000 bytes, so a table
        // sized by its claimed count exceeds the limit.
        Assert.True(allocated < 200_000, $"{allocated:N0} bytes allocated");
    }

    [Fact]
    public void Large_containers_still_decode_in_full()
    {
        var list = new List<object?>();
        var table = new OrderedHashtable();
        for (int i = 0; i < 5000; i++)
        {
            list.Add(i);
            table["k" + i] = new List<object?> { i, "v" };
        }
        var tree = new OrderedHashtable { ["list"] = list, ["table"] = table, ["ints"] = new int[3000] };

        var bor = Assert.IsType<OrderedHashtable>(BOR.Decode(BOR.Encode(tree)));
        var msg = Assert.IsType<OrderedHashtable>(BinMsg.Decode(BinMsg.Encode(tree)));

        foreach (var back in new[] { bor, msg })
        {
            Assert.Equal(list, (IList)back["list"]!);
            var t = (Hashtable)back["table"]!;
            Assert.Equal(5000, t.Count);
            // The last entry added is checked, so a container that stopped growing early would be
            // noticed.
            Assert.Equal(4999, ((IList)t["k4999"]!)[0]);
        }
    }

    /// <summary>
    /// One dimension is 0, so the element total is 0 and reveals nothing; each dimension needs its
    /// own range check. The last row names 0x04000000 = 67,108,864, one more than the largest count
    /// a header can carry.
    /// </summary>
    public static IEnumerable<object[]> EmptyArraysWithHugeDimensions() => new[]
    {
        new object[] { "0 x 2^31-1", "60 21 09 FF FF FF 7F 00" },
        new object[] { "0 x 2^31-1 x 2^31-1 x 2^31-1", "60 23 09 FF FF FF 7F 09 FF FF FF 7F 09 FF FF FF 7F 09" },
        new object[] { "0 x one past the largest count", "60 21 09 00 00 00 04 07" },
    };

    [Theory]
    [MemberData(nameof(EmptyArraysWithHugeDimensions))]
    public void An_empty_array_naming_a_huge_dimension_fails_with_a_codec_error(string what, string bodyHex)
    {
        var e = Assert.Throws<BinMsgException>(() => BinMsg.Decode(BinMsgFixtures.Message(bodyHex)));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// Its constructor throws, so the decoder fails while creating the object, before it could set
    /// any field.
    /// </summary>
    public sealed class RefusesToBeMade
    {
        public int x;
        public RefusesToBeMade() => throw new InvalidOperationException("not today");
    }

    [Fact]
    public void A_class_that_fails_to_be_made_fails_the_decode_with_a_codec_error()
    {
        BinMsg.RegisterClass<RefusesToBeMade>();
        var type = typeof(RefusesToBeMade);
        // The class is named by its module and full name, taken from the type itself so that they
        // match the registration.
        var body = "19" + BinMsgFixtures.Text(type.Module.Name) + BinMsgFixtures.Text(type.FullName!) + "07 00";

        var e = Assert.Throws<BinMsgException>(() => BinMsg.Decode(BinMsgFixtures.Message(body)));
        // The constructor's failure must stay reachable as the cause of the codec error.
        Assert.NotNull(e.InnerException);
    }

    [Fact]
    public void An_empty_array_with_dimensions_in_range_still_decodes()
    {
        var back = Assert.IsType<int[,]>(BinMsg.Decode(BinMsg.Encode(new int[0, 70_000])));
        Assert.Equal(70_000, back.GetLength(1));
        // The first four bytes carry the largest count that BinMsgHeader's layout can hold, so the
        // limit itself is still accepted.
        var wide = Assert.IsType<object[,]>(BinMsg.Decode(BinMsgFixtures.Message("7F FF FF FF 21 07 00 00")));
        Assert.Equal(BinMsg.MAX_COUNT, wide.GetLength(0));
    }
}
