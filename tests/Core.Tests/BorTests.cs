/*
 * Pins the binary format of BOR.Encode and BOR.Decode through hand-written hex documents and round
 * trips. Golden feeds the same pairs to an encoding and a decoding theory, while DecodeOnly holds
 * input that decodes although the encoder writes such values differently. Other tests cover the
 * ring of recent strings behind back-references, counts, dates in an injected time zone, and input
 * that must end in BOR.DecodeException. GenerateTree builds random trees for the broad round trip.
 * No test leaves state for another, so their order doesn't matter.
 */
using System.Collections;
using System.Numerics;

using static Core.Tests.TestData;

namespace Core.Tests;

public class BorTests
{
    /// <summary>
    /// A fixed offset without daylight rules, so the expected clock times don't depend on the
    /// machine's own zone.
    /// </summary>
    static readonly TimeZoneInfo Plus3 = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");

    /// <summary>Values and their exact documents, checked both ways.</summary>
    public static IEnumerable<object?[]> Golden() => new[]
    {
        new object?[] { null, "00 F8" },
        new object?[] { true, "00 FA" },
        new object?[] { false, "00 F9" },
        new object?[] { 0, "00 00" },
        new object?[] { 27, "00 1B" },
        new object?[] { 28, "00 1C 1C" },
        new object?[] { 255, "00 1C FF" },
        new object?[] { 256, "00 1D 00 01" },
        new object?[] { 65535, "00 1D FF FF" },
        new object?[] { 65536, "00 1E 00 00 01 00" },
        new object?[] { -1, "00 20" },
        new object?[] { -28, "00 3B" },
        new object?[] { -29, "00 3C 1C" },
        new object?[] { int.MaxValue, "00 1E FF FF FF 7F" },
        new object?[] { int.MinValue, "00 3E FF FF FF 7F" },
        new object?[] { 1f, "00 FE 00 00 80 3F" },
        new object?[] { 0f, "00 FE 00 00 00 00" },
        new object?[] { 1.0, "00 FF 00 00 00 00 00 00 F0 3F" },
        new object?[] { "", "00 40" },
        new object?[] { "a", "00 41 61" },
        new object?[] { L("a", "a"), "00 A2 41 61 41 61" },
        new object?[] { L("ab", "ab"), "00 A2 42 61 62 81" },
        new object?[] { L("ab", "cd", "ab", "cd"), "00 A4 42 61 62 42 63 64 82 81" },
        new object?[] { "é", "00 62 C3 A9" },
        new object?[] { L("é", "é"), "00 A2 62 C3 A9 62 C3 A9" },
        new object?[] { L("éé", "éé"), "00 A2 64 C3 A9 C3 A9 81" },
        new object?[] { "ééééééé", "00 7C 0E C3 A9 C3 A9 C3 A9 C3 A9 C3 A9 C3 A9 C3 A9" },
        new object?[] { "€", "00 63 E2 82 AC" },
        new object?[] { "\U0001F600", "00 64 F0 9F 98 80" },
        new object?[] { L(), "00 A0" },
        new object?[] { new OrderedHashtable(), "00 C0" },
        new object?[] { new OrderedHashtable { ["ab"] = 1, ["cd"] = "ab" }, "00 C2 42 61 62 01 42 63 64 82" },
        new object?[] { L(L(1), new OrderedHashtable { ["x"] = null }), "00 A2 A1 01 C1 41 78 F8" },
        new object?[] { new Vector2(1, 0), "00 E4 00 00 80 3F 00 00 00 00" },
        new object?[] { new Vector3(0, 1, 0), "00 E5 00 00 00 00 00 00 80 3F 00 00 00 00" },
        new object?[] { new Vector4(0, 0, 0, 1), "00 E6 00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F" },
        new object?[] { new Color32(1, 2, 3, 4), "00 E7 01 02 03 04" },
        new object?[] { new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc), "00 E3 00 00 00 00" },
        new object?[] { new[] { true, false, true }, "00 E8 03 A0" },
        new object?[] { new[] { true, true, true, true, true, true, true, true }, "00 E8 08 FF" },
        new object?[] { new[] { false, false, false, false, false, false, false, false, true }, "00 E8 09 00 80" },
        new object?[] { Array.Empty<bool>(), "00 E8 00" },
        new object?[] { new byte[] { 7, 8 }, "00 E9 02 07 08" },
        new object?[] { new[] { 5, -1, 300 }, "00 EA 03 05 20 1D 2C 01" },
        new object?[] { new[] { int.MaxValue, int.MinValue }, "00 EA 02 1E FF FF FF 7F 3E FF FF FF 7F" },
        new object?[] { new[] { 1f, 0f }, "00 EB 02 00 00 80 3F 00 00 00 00" },
        new object?[] { new[] { new Vector2(1, 0) }, "00 EC 01 00 00 80 3F 00 00 00 00" },
        new object?[] { new[] { new Vector3(0, 0, 1) }, "00 ED 01 00 00 00 00 00 00 00 00 00 00 80 3F" },
        new object?[] { new[] { new Vector4(1, 0, 0, 0) }, "00 EE 01 00 00 80 3F 00 00 00 00 00 00 00 00 00 00 00 00" },
        new object?[] { new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) }, "00 EF 02 01 02 03 04 05 06 07 08" },
    };

    /// <summary>
    /// The top three bits of a code choose the kind and the low five hold an argument up to 27; 28,
    /// 29 and 30 announce one, two or four little-endian bytes. So 256 is 1D 00 01, and -29 is 3C
    /// 1C because a negative n is stored as -1 - n. Bools pack from the highest bit down: true,
    /// false, true gives A0. The second "ab", "cd" pair becomes 82 81, since a reference doesn't
    /// enter the ring itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Encodes_to_the_exact_document(object? value, string hex)
    {
        // The inner Hex parses the text and the outer one formats it again, which evens out the
        // spacing before the comparison.
        Assert.Equal(Hex(Hex(hex)), Hex(BOR.Encode(value, TimeZoneInfo.Utc)));
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Decodes_the_exact_document(object? value, string hex)
    {
        var decoded = BOR.Decode(Hex(hex), TimeZoneInfo.Utc);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        if (value is DateTime) Assert.Equal(DateTimeKind.Utc, ((DateTime)decoded!).Kind);
        TreeAssert.Equal(value, decoded);
    }

    /// <summary>Documents that only decode (other argument forms, unknown codes, malformed-but-accepted bytes).</summary>
    public static IEnumerable<object?[]> DecodeOnly() => new[]
    {
        new object?[] { "7F 05", 5 },
        new object?[] { "00 1C 05", 5 },
        new object?[] { "00 1F 01 00 00 00 02 00 00 00", 3 },
        new object?[] { "00 1E 00 00 00 80", int.MinValue },
        new object?[] { "00 F0", null },
        new object?[] { "00 FB", null },
        new object?[] { "00 E0", null },
        new object?[] { "00 A2 F0 01", L(null, 1) },
        new object?[] { "00 A3 E1 F7 FD", L(null, null, null) },
        new object?[] { "00 05 FF FF", 5 },
        new object?[] { "00 42 61 FF", "a?" },
        new object?[] { "00 62 C3 28", "\uFFFD(" },
        new object?[] { "00 EA 02 1F 01 00 00 00 E1", new[] { 1, ~1 } },
        new object?[] { "00 C2 42 61 62 01 81 02", new OrderedHashtable { ["ab"] = 2 } },
        new object?[] { "00 A1 81", L(new object?[] { null }) },
        new object?[] { "00 E9 80 02 01 02", new byte[] { 1, 2 } },
    };

    /// <summary>
    /// 7F 05 shows that the leading byte isn't compared with 00, and 05 FF FF that bytes after the
    /// first whole value are ignored. Unassigned codes such as F0 read as null and still fill their
    /// place in a list. In an int array E1 reads as ~1, from its low five bits and the sign bit
    /// 0x20, and 1F takes four bytes there instead of eight.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecodeOnly))]
    public void Decodes_other_forms(string hex, object? expected)
    {
        TreeAssert.Equal(expected, BOR.Decode(Hex(hex)));
    }

    /// <summary>
    /// No bytes at all mean null, but a document of just the leading byte is an error, as the
    /// malformed cases below check.
    /// </summary>
    [Fact]
    public void Absent_or_empty_input_gives_null()
    {
        Assert.Null(BOR.Decode(null));
        Assert.Null(BOR.Decode(Array.Empty<byte>()));
    }

    [Fact]
    public void Keys_of_other_kinds_are_kept_apart_from_strings()
    {
        // Holds the integer key 5 (05) and the string key "5" (41 35). A decoder that turned keys
        // into strings would merge the two entries.
        var table = Assert.IsType<OrderedHashtable>(BOR.Decode(Hex("00 C2 05 41 61 41 35 41 62")));
        Assert.Equal("a", table[5]);
        Assert.Equal("b", table["5"]);
    }

    /// <summary>
    /// Counts below 128 take one byte, those below 16384 two bytes starting with the bits 10, and
    /// larger ones three bytes starting with 11, high byte first. That leaves 22 bits for the
    /// largest count, 4194303.
    /// </summary>
    [Theory]
    [InlineData(127, "E9 7F")]
    [InlineData(128, "E9 80 80")]
    [InlineData(16383, "E9 BF FF")]
    [InlineData(16384, "E9 C0 40 00")]
    [InlineData(BOR.MAX_ARRAY_COUNT, "E9 FF FF FF")]
    public void Array_counts_use_the_shortest_form(int count, string prefix)
    {
        var bytes = new byte[count];
        bytes[^1] = 0x5A;
        var encoded = BOR.Encode(bytes);
        // The prefix is pairs of digits with single spaces between, so Length / 3 + 1 is its byte
        // count, and one more is added for the leading byte: "E9 7F" has 5 characters, so 3 bytes
        // are compared.
        Assert.Equal(Hex(Hex("00 " + prefix)), Hex(encoded[..(1 + prefix.Length / 3 + 1)]));
        Assert.Equal(bytes, BOR.Decode(encoded));
    }

    [Fact]
    public void Encoding_an_array_past_the_largest_count_throws()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BOR.Encode(new bool[BOR.MAX_ARRAY_COUNT + 1]));
    }

    /// <summary>
    /// 28 is the first count that no longer fits in the code: C0 + 28 is DC, and the count follows
    /// as 1C.
    /// </summary>
    [Fact]
    public void A_table_of_28_entries_carries_its_count_in_one_extra_byte()
    {
        var table = new OrderedHashtable();
        for (int i = 0; i < 28; i++) table["k" + i] = i;
        var encoded = BOR.Encode(table);
        Assert.Equal("00DC1C", Hex(encoded[..3]));
        TreeAssert.Equal(table, BOR.Decode(encoded));
    }

    [Fact]
    public void Repeated_key_keeps_the_later_value_in_the_first_place()
    {
        // The ring holds "ab" and "cd" when 82 is read, so the third key is the string two back,
        // "ab". Setting it again replaces 1 by 3 and leaves the key where it first appeared.
        var table = Assert.IsType<OrderedHashtable>(BOR.Decode(Hex("00 C3 42 61 62 01 42 63 64 02 82 03")));
        Assert.Equal(2, table.Count);
        Assert.Equal(new object[] { "ab", "cd" }, table.Keys.Cast<object>());
        Assert.Equal(3, table["ab"]);
    }

    [Fact]
    public void Tables_encode_in_insertion_order()
    {
        // The keys are in neither rising nor falling order, so sorting during encoding would show.
        var table = new OrderedHashtable { ["zz"] = 1, ["aa"] = 2, ["mm"] = 3 };
        Assert.Equal("00C3427A7A014261610242" + "6D6D03", Hex(BOR.Encode(table)));
    }

    [Fact]
    public void Values_without_a_form_are_written_as_null_and_the_list_keeps_its_count()
    {
        // Seven elements have no form and become F8, yet the count in A8 includes them. The final
        // int would reveal any shift.
        var list = L(5L, new[] { "a", "b" }, (short)1, new object(), 1m, new object?[] { 1 }, new List<int> { 1 }, 2);
        Assert.Equal("00A8F8F8F8F8F8F8F802", Hex(BOR.Encode(list)));
    }

    static List<object?> DistinctStrings(int count, int offset = 0) =>
        Enumerable.Range(offset, count).Select(i => (object?)$"s{i:D3}").ToList();

    /// <summary>
    /// The encoder refers back 255 entries at most, because at 256 the slot is the next to be
    /// overwritten. Writing s000 again pushes s001 to distance 256 in turn, so both are written in
    /// full, and s000 then sits two back.
    /// </summary>
    [Fact]
    public void A_string_written_256_ring_entries_earlier_is_written_in_full()
    {
        var list = DistinctStrings(256);
        list.Add("s000"); // distance 256: full, and enters the ring again
        list.Add("s001"); // distance 256 again after the re-entry
        list.Add("s000"); // distance 2
        var encoded = BOR.Encode(list);
        var tail = encoded[^(5 + 5 + 1)..];
        Assert.Equal("4473303030" + "4473303031" + "82", Hex(tail));
        TreeAssert.Equal(list, BOR.Decode(encoded));
    }

    [Fact]
    public void A_string_255_ring_entries_back_is_referred_to()
    {
        // This is the farthest distance the encoder uses. 255 is above 27, so it follows the code
        // 9C as the byte FF.
        var list = DistinctStrings(255);
        list.Add("s000");
        var encoded = BOR.Encode(list);
        Assert.Equal("9CFF", Hex(encoded[^2..]));
        TreeAssert.Equal(list, BOR.Decode(encoded));
    }

    [Fact]
    public void Back_reference_of_distance_zero_gives_the_oldest_ring_entry()
    {
        // 300 strings fill and wrap the ring; distance 0 (256 back) is s044.
        var list = DistinctStrings(300);
        var encoded = BOR.Encode(list).ToList();
        // The count 300 is 012C, stored low byte first after the code BD. The patch below relies
        // on this layout, so it is checked first.
        Assert.Equal(new byte[] { 0xBD, 0x2C, 0x01 }, encoded.GetRange(1, 3));
        encoded[2] = 0x2D; // 301 elements, the last one appended below
        // The ring position is 300 mod 256 = 44, the slot the next string would overwrite, and
        // distance zero reads it before that happens.
        encoded.Add(0x80);
        var decoded = Assert.IsType<List<object?>>(BOR.Decode(encoded.ToArray()));
        Assert.Equal("s044", decoded[300]);
    }

    /// <summary>
    /// 82 points two strings back, but only "ab" was written. In a list this gives null, while the
    /// same reference as a table key is an error.
    /// </summary>
    [Fact]
    public void Back_reference_to_a_slot_never_filled_gives_null()
    {
        TreeAssert.Equal(L("ab", null), BOR.Decode(Hex("00 A2 42 61 62 82")));
    }

    [Fact]
    public void Strings_outside_the_ring_lengths_never_enter_it()
    {
        var long64 = new string('x', 64);
        var s63 = new string('y', 63);
        var list = L(long64, long64, s63, s63);
        var encoded = BOR.Encode(list);
        // The 64-character string costs a two-byte header plus its text both times, and the
        // 63-character one does so once before a one-byte reference: 1 + 1 + 132 + 65 + 1 = 200.
        Assert.Equal(1 + 1 + 2 * (2 + 64) + (2 + 63) + 1, encoded.Length);
        Assert.Equal(0x81, encoded[^1]);
        TreeAssert.Equal(list, BOR.Decode(encoded));
    }

    /// <summary>A tree of every kind with a pool of 400 distinct short strings used as keys and values.</summary>
    static object? GenerateTree(Random random, string[] pool, int depth)
    {
        // From depth 5 on, kinds 0 and 1, the two that recurse, are left out, so the tree ends.
        int kind = depth >= 5 ? random.Next(2, 16) : random.Next(0, 16);
        string S() => pool[random.Next(pool.Length)];
        switch (kind)
        {
            case 0:
            {
                var table = new OrderedHashtable();
                int n = random.Next(0, 12);
                // S can draw the same key twice, so the table may end up with fewer than n
                // entries.
                for (int i = 0; i < n; i++) table[S()] = GenerateTree(random, pool, depth + 1);
                return table;
            }
            case 1:
                return Enumerable.Range(0, random.Next(0, 10)).Select(_ => GenerateTree(random, pool, depth + 1)).ToList();
            case 2: return random.Next(int.MinValue, int.MaxValue);
            case 3: return random.Next(-300, 300);
            case 4: return (float)random.NextDouble() * 1000f - 500f;
            case 5: return random.NextDouble();
            case 6: return S();
            case 7: return random.Next(2) == 0 ? "ünïcødé " + S() : new string('q', random.Next(0, 80));
            case 8: return random.Next(2) == 0;
            case 9: return new Vector3(random.Next(100), random.Next(100), random.Next(100));
            case 10: return new Color32((byte)random.Next(256), 2, 3, 4);
            case 11: return Enumerable.Range(0, random.Next(0, 20)).Select(_ => random.Next(2) == 0).ToArray();
            case 12: return Enumerable.Range(0, random.Next(0, 20)).Select(_ => random.Next(-70000, 70000)).ToArray();
            case 13: return Enumerable.Range(0, random.Next(0, 5)).Select(_ => new Vector2(random.Next(9), 1)).ToArray();
            // Whole seconds, because the format drops fractions. The latest possible date is in
            // 2068, within the range of an unsigned 32-bit count from 1980.
            case 14: return new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(random.Next());
            default: return null;
        }
    }

    [Fact]
    public void Generated_tree_with_many_distinct_short_strings_round_trips()
    {
        var random = new Random(12345);
        // 400 strings are more than the 256 ring slots, so the encoder also meets strings whose
        // entries have been overwritten.
        var pool = Enumerable.Range(0, 400).Select(i => "key_" + i.ToString("x")).ToArray();
        var root = new OrderedHashtable();
        for (int i = 0; i < 300; i++) root[pool[i]] = GenerateTree(random, pool, 0);

        var encoded = BOR.Encode(root, TimeZoneInfo.Utc);
        TreeAssert.Equal(root, BOR.Decode(encoded, TimeZoneInfo.Utc));
        // Encoding the decoded tree again must give identical bytes, which would also expose a
        // changed key order or number type.
        Assert.Equal(Hex(encoded), Hex(BOR.Encode(BOR.Decode(encoded, TimeZoneInfo.Utc), TimeZoneInfo.Utc)));
    }

    [Fact]
    public void Every_truncation_of_a_document_fails()
    {
        var tree = new OrderedHashtable
        {
            ["name"] = "ééé",
            ["n"] = L(1, 300, 70000, -70000, 1f, 2.0, new Vector4(1, 2, 3, 4), new Color32(1, 2, 3, 4)),
            ["arrays"] = L(new[] { true }, new byte[] { 1 }, new[] { 5, 300 }, new[] { 1f }, new[] { Vector2.One },
                new[] { Vector3.One }, new[] { Vector4.One }, new[] { new Color32() }, new byte[200]),
            ["date"] = DateTime.UtcNow,
            ["nested"] = new OrderedHashtable { ["name"] = "x" },
        };
        var encoded = BOR.Encode(tree);
        // Starts at 1 because empty input decodes to null. Every shorter prefix lacks something
        // that a count or code has promised. The current date doesn't alter the length, as it
        // takes four bytes.
        for (int length = 1; length < encoded.Length; length++)
            Assert.Throws<BOR.DecodeException>(() => BOR.Decode(encoded[..length]));
    }

    /// <summary>
    /// Three table entries need at least six bytes, so C3 followed by four can't be complete. An
    /// array count of FF FF FF claims 4194303 elements, about 67 million bytes of Vector4, from a
    /// tiny input. Such claims must end in DecodeException, not in an index or memory error.
    /// </summary>
    [Theory]
    [InlineData("00 9D 01 01", "back-reference past the ring")]
    [InlineData("00 9E 00 00 00 80", "negative back-reference")]
    [InlineData("00 C1 F8 01", "null key")]
    [InlineData("00 C1 F0 01", "unknown code as key")]
    [InlineData("00 C1 82 01", "key from an empty ring slot")]
    [InlineData("00 BE FF FF FF 7F", "huge list count")]
    [InlineData("00 BE FF FF FF FF", "negative list count")]
    [InlineData("00 BF 00 00 00 00 FF FF FF FF", "count from 8 bytes")]
    [InlineData("00 DE 00 00 00 01 01 01", "huge table count")]
    [InlineData("00 C3 01 02 03 04", "table count past the bytes left")]
    [InlineData("00 5E FF FF FF 7F 41", "huge string length")]
    [InlineData("00 7E FF FF FF FF 41", "negative string length")]
    [InlineData("00 E9 FF FF FF 01", "huge byte array count")]
    [InlineData("00 E8 FF FF FF 01", "huge bool array count")]
    [InlineData("00 EA FF FF FF 01", "huge int array count")]
    [InlineData("00 EE FF FF FF 01 02 03 04", "huge vector4 array count")]
    [InlineData("00", "only the leading byte")]
    public void Malformed_input_fails_with_the_decoder_error(string hex, string what)
    {
        Assert.True(what.Length > 0);
        Assert.Throws<BOR.DecodeException>(() => BOR.Decode(Hex(hex)));
    }

    /// <summary>
    /// The limit itself must pass and one level more must fail. A depth of 100,000 could exhaust
    /// the stack of a recursive reader, and .NET can't catch a stack overflow.
    /// </summary>
    [Theory]
    [InlineData(BOR.MAX_DEPTH, false)]
    [InlineData(BOR.MAX_DEPTH + 1, true)]
    [InlineData(100_000, true)]
    public void Nesting_is_limited(int depth, bool fails)
    {
        var bytes = new byte[depth + 2];
        bytes.AsSpan(1, depth).Fill(0xA1);
        bytes[^1] = 0x07;
        if (fails)
        {
            Assert.Throws<BOR.DecodeException>(() => BOR.Decode(bytes));
            return;
        }
        object? value = BOR.Decode(bytes);
        // Opens one list per level, so a missing or extra level fails here or at the comparison
        // with 7.
        for (int i = 0; i < depth; i++) value = Assert.IsType<List<object?>>(value)[0];
        Assert.Equal(7, value);
    }

    [Fact]
    public void Decoding_never_changes_its_input()
    {
        var bytes = BOR.Encode(L("ab", "ab", new OrderedHashtable { ["ab"] = 1 }));
        var copy = (byte[])bytes.Clone();
        BOR.Decode(bytes);
        Assert.Equal(copy, bytes);
    }

    /// <summary>
    /// Fractions are cut toward zero: 1.9 s gives 1 and -0.5 s gives 0. Dates before 1980 wrap as
    /// two's complement, so -1 is FFFFFFFF, while dates too late for 32 bits stop at that same
    /// value. Unspecified and Local times both count as clock time in the given zone, so 03:00 at
    /// +3 is 0.
    /// </summary>
    public static IEnumerable<object[]> DateCases() => new[]
    {
        // value, zone offset in hours, written seconds
        new object[] { new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc), 3, 0u },
        new object[] { new DateTime(1980, 1, 1, 3, 0, 0, DateTimeKind.Unspecified), 3, 0u },
        new object[] { new DateTime(1980, 1, 1, 3, 0, 0, DateTimeKind.Local), 3, 0u },
        new object[] { new DateTime(1980, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc), 3, 1u },
        new object[] { new DateTime(2020, 2, 29, 12, 0, 0, DateTimeKind.Utc), 0, 1267444800u },
        new object[] { new DateTime(1979, 12, 31, 23, 59, 59, DateTimeKind.Utc), 0, 0xFFFFFFFFu },
        new object[] { new DateTime(1979, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc), 0, 0u },
        new object[] { new DateTime(1960, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0, unchecked((uint)-631152000) },
        new object[] { new DateTime(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0, 0xFFFFFFFFu },
        new object[] { DateTime.MaxValue, 3, 0xFFFFFFFFu },
    };

    [Theory]
    [MemberData(nameof(DateCases))]
    public void Dates_are_written_as_seconds_since_1980_utc(DateTime value, int offsetHours, uint seconds)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var encoded = BOR.Encode(value, zone);
        Assert.Equal(0xE3, encoded[1]);
        Assert.Equal(seconds, BitConverter.ToUInt32(encoded, 2));
    }

    [Fact]
    public void Dates_decode_in_the_injected_zone()
    {
        // Midnight UTC is 03:00 three hours ahead, and encoding that in the same zone must give
        // zero seconds again.
        var decoded = Assert.IsType<DateTime>(BOR.Decode(Hex("00 E3 00 00 00 00"), Plus3));
        Assert.Equal(new DateTime(1980, 1, 1, 3, 0, 0), decoded);
        Assert.Equal(Hex("00 E3 00 00 00 00"), BOR.Encode(decoded, Plus3));

        // Without a zone the result is local time, so the test converts it to UTC and holds on a
        // machine in any zone.
        var local = Assert.IsType<DateTime>(BOR.Decode(Hex("00 E3 00 00 00 00")));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc), local.ToUniversalTime());
    }

    [Fact]
    public void Unpaired_surrogates_are_written_as_the_replacement_character()
    {
        // A lone surrogate has no UTF-8 form, so it becomes EF BF BD and the text takes four
        // bytes. The repeat still becomes a reference, and decoding gives U+FFFD rather than the
        // input's character.
        var encoded = BOR.Encode(L("a\uD800", "a\uD800"));
        Assert.Equal("00A2" + "64" + "61EFBFBD" + "81", Hex(encoded));
        TreeAssert.Equal(L("a\uFFFD", "a\uFFFD"), BOR.Decode(encoded));
    }

    [Fact]
    public void The_encoder_grows_its_buffer_for_large_documents()
    {
        // Many small values fill the buffer gradually, while the 100,000-byte array below needs a
        // large piece at once.
        var list = Enumerable.Range(0, 5000).Select(i => (object?)new OrderedHashtable { ["value"] = i * 1000, ["name"] = "n" + i }).ToList();
        TreeAssert.Equal(list, BOR.Decode(BOR.Encode(list)));
        var big = new byte[100_000];
        new Random(1).NextBytes(big);
        Assert.Equal(big, BOR.Decode(BOR.Encode(big)));
    }
}
