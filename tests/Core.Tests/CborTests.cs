/*
 * Checks CBOR.Encode and CBOR.Decode against exact bytes, documents of other writers and
 * System.Formats.Cbor. Encoded and Decoded are separate lists because the decoder accepts more
 * forms than the encoder writes. The second argument of Encode turns on references to recently
 * written strings. Rich supplies one tree for the round trips, the truncation test and both
 * cross-checks, where Write and Read translate between such trees and the library. Other tests
 * hold the decoder to DecodeException, a nesting limit and bounded memory on bad input.
 */
using System.Collections;
using System.Formats.Cbor;
using System.Numerics;

using static Core.Tests.TestData;

namespace Core.Tests;

public class CborTests
{
    /// <summary>Values and the exact bytes the encoder writes for them (without string references).</summary>
    public static IEnumerable<object?[]> Encoded() => new[]
    {
        // RFC 7049 appendix A, the integer, float and simple values the tree has
        new object?[] { 0, "00" },
        new object?[] { 1, "01" },
        new object?[] { 10, "0A" },
        new object?[] { 23, "17" },
        new object?[] { 24, "18 18" },
        new object?[] { 25, "18 19" },
        new object?[] { 100, "18 64" },
        new object?[] { 500, "19 01 F4" },
        new object?[] { 1000, "19 03 E8" },
        new object?[] { 1000000, "1A 00 0F 42 40" },
        new object?[] { -1, "20" },
        new object?[] { -10, "29" },
        new object?[] { -25, "38 18" },
        new object?[] { -100, "38 63" },
        new object?[] { -1000, "39 03 E7" },
        new object?[] { int.MinValue, "3A 7F FF FF FF" },
        new object?[] { 100000f, "FA 47 C3 50 00" },
        new object?[] { 3.4028234663852886e+38f, "FA 7F 7F FF FF" },
        new object?[] { float.PositiveInfinity, "FA 7F 80 00 00" },
        new object?[] { 1.5, "FA 3F C0 00 00" },
        new object?[] { false, "F4" },
        new object?[] { true, "F5" },
        new object?[] { null, "F6" },
        // ASCII strings are byte strings, others text strings
        new object?[] { "", "40" },
        new object?[] { "IETF", "44 49 45 54 46" },
        new object?[] { "\u00fc", "62 C3 BC" },
        new object?[] { "\u6c34", "63 E6 B0 B4" },
        new object?[] { "\ud800\udd51", "64 F0 90 85 91" },
        new object?[] { "é", "62 C3 A9" },
        new object?[] { L(), "80" },
        new object?[] { L(1, L(2, 3), L(4, 5)), "83 01 82 02 03 82 04 05" },
        new object?[] { T(), "A0" },
        new object?[] { T(("a", 1), ("b", L(2, 3))), "A2 41 61 01 41 62 82 02 03" },
        // kinds without a form of their own
        new object?[] { T(("v", new Vector3(1, 2, 3)), ("d", new DateTime(2020, 1, 1)), ("i", new[] { 1, 2 })), "A3 41 76 F6 41 64 F6 41 69 F6" },
        new object?[] { 5L, "F6" },
        new object?[] { new Color32(1, 2, 3, 4), "F6" },
    };

    /// <summary>
    /// Arguments up to 23 fit in the code, then one, two or four bytes follow, high byte first: 500
    /// is 19 01 F4. A negative n is stored as -1 - n, so -25 becomes 38 18. The double 1.5 is
    /// written as a four-byte float and so comes back as a float. Kinds without a form become F6
    /// and keep their key, so the table's count stays right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encoded))]
    public void Encodes_the_shortest_forms(object? value, string hex) => Assert.Equal(Hex(Hex(hex)), Hex(CBOR.Encode(value, false)));

    /// <summary>Documents of other writers (RFC 7049 appendix A among them) and what they decode to.</summary>
    public static IEnumerable<object?[]> Decoded() => new[]
    {
        new object?[] { "60", "" },
        new object?[] { "61 61", "a" },
        new object?[] { "62 22 5C", "\"\\" },
        new object?[] { "F9 00 00", 0f },
        new object?[] { "F9 80 00", -0f },
        new object?[] { "F9 3C 00", 1f },
        new object?[] { "F9 3E 00", 1.5f },
        new object?[] { "F9 7B FF", 65504f },
        new object?[] { "F9 00 01", 5.960464477539063e-8f },
        new object?[] { "F9 04 00", 0.00006103515625f },
        new object?[] { "F9 C4 00", -4f },
        new object?[] { "F9 7C 00", float.PositiveInfinity },
        new object?[] { "F9 FC 00", float.NegativeInfinity },
        new object?[] { "FB 3F F1 99 99 99 99 99 9A", 1.1 },
        new object?[] { "FA 3F C0 00 00", 1.5f },
        new object?[] { "F7", null },
        new object?[] { "FE", null },
        new object?[] { "FF", null },
        new object?[] { "F8", null },
        new object?[] { "1B 00 00 00 E8 D4 A5 10 00", unchecked((int)0xD4A51000) },
        new object?[] { "98 19 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10 11 12 13 14 15 16 17 18 18 18 19",
            L(Enumerable.Range(1, 25).Select(i => (object?)i).ToArray()) },
        new object?[] { "82 61 61 A1 61 62 61 63", L("a", T(("b", "c"))) },
        // indefinite lengths
        new object?[] { "9F FF", L() },
        new object?[] { "9F 01 82 02 03 9F 04 05 FF FF", L(1, L(2, 3), L(4, 5)) },
        new object?[] { "83 01 9F 02 03 FF 82 04 05", L(1, L(2, 3), L(4, 5)) },
        new object?[] { "BF 61 61 01 61 62 9F 02 03 FF FF", T(("a", 1), ("b", L(2, 3))) },
        new object?[] { "BF 63 46 75 6E F5 63 41 6D 74 21 FF", T(("Fun", true), ("Amt", -2)) },
        new object?[] { "5F 61 62 63 FF", "abc" },
        new object?[] { "9F 01 02", L(1, 2) },
        // a tag stands for the item it tags
        new object?[] { "C0 74 32 30 31 33 2D 30 33 2D 32 31 54 32 30 3A 30 34 3A 30 30 5A", "2013-03-21T20:04:00Z" },
        // a definite list that ends between items keeps what it read
        new object?[] { "83 01 02", L(1, 2) },
        // a byte of 0x80 or more in a byte string reads as "?"
        new object?[] { "42 61 C3", "a?" },
        // a repeated key keeps the later value
        new object?[] { "A2 41 61 01 41 61 02", T(("a", 2)) },
        new object?[] { "", null },
    };

    /// <summary>
    /// Two-byte floats widen to float, as F9 C4 00 does to -4. The eight-byte integer
    /// 1,000,000,000,000 is E8D4A51000 in hex and keeps its low 32 bits, D4A51000. Text strings
    /// (61) and byte strings (41) both become string.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decoded))]
    public void Decodes_other_writers(string hex, object? expected) => TreeAssert.Equal(expected, CBOR.Decode(Hex(hex)));

    /// <summary>
    /// NaN isn't equal to itself under ==, hence IsNaN. The cast also demands a boxed float, since
    /// unboxing a double this way would throw.
    /// </summary>
    [Fact]
    public void Half_precision_NaN() => Assert.True(float.IsNaN((float)CBOR.Decode(Hex("F9 7E 00"))!));

    [Fact]
    public void Absent_input_is_null() => Assert.Null(CBOR.Decode(null));

    [Fact]
    public void Repeated_ascii_strings_become_references_only_when_asked()
    {
        Assert.Equal("824278794278 79".Replace(" ", ""), Hex(CBOR.Encode(L("xy", "xy"), false)));
        // The repeat is E0 plus the distance 1.
        Assert.Equal("82427879E1", Hex(CBOR.Encode(L("xy", "xy"), true)));
        // one-character, long and non-ASCII strings never take part
        Assert.Equal("82417841 78".Replace(" ", ""), Hex(CBOR.Encode(L("x", "x"), true)));
        Assert.Equal("8262C3A962C3A9", Hex(CBOR.Encode(L("é", "é"), false)));
        var long64 = new string('a', 64);
        var bytes = CBOR.Encode(L(long64, long64), true);
        // One byte for the list, then a two-byte header and 64 characters twice, 133 in all, so
        // neither string became a reference.
        Assert.Equal(1 + 2 * (2 + 64), bytes.Length);
    }

    /// <summary>
    /// A distance up to 19 is added to E0. E0 + 20 would be F4, the code for false, so 20 goes into
    /// a byte of its own after F8, as 14 in hex.
    /// </summary>
    [Fact]
    public void References_past_nineteen_take_the_one_byte_form()
    {
        // "s0" then 19 other strings, then "s0" again: distance 20
        var items = new List<object?> { "s0" };
        for (int i = 1; i <= 19; i++) items.Add("s" + i);
        items.Add("s0");
        var bytes = CBOR.Encode(items, true);
        Assert.Equal("F814", Hex(bytes[^2..]));
        TreeAssert.Equal(items, CBOR.Decode(bytes));
    }

    [Fact]
    public void The_ring_holds_the_last_256_strings()
    {
        // 300 distinct strings, then the same backwards: the last ones come back within the ring and become
        // references, the first ones are too far back and are written again; all decode to the same strings
        var items = new List<object?>();
        for (int i = 0; i < 300; i++) items.Add("k" + i);
        for (int i = 299; i >= 0; i--) items.Add("k" + i);
        var bytes = CBOR.Encode(items, true);
        TreeAssert.Equal(items, CBOR.Decode(bytes));
        // An equal tree doesn't show how the strings were written, so the size has to prove that
        // references were used.
        Assert.True(bytes.Length < CBOR.Encode(items, false).Length);
    }

    /// <summary>
    /// E5 points five strings back while only one has been written. The unused slot reads as null
    /// and doesn't fail.
    /// </summary>
    [Fact]
    public void A_reference_to_an_empty_slot_is_null() => TreeAssert.Equal(L("ab", null), CBOR.Decode(Hex("82 42 61 62 E5")));

    /// <summary>
    /// Builds a new tree on each call. Its values must come back with the same type, so it holds
    /// floats rather than doubles, and string keys, since integer keys fail to decode. Repeated
    /// keys and "Picture" give references something to do, while the 70-character text is too long
    /// for one. A new kind of value here also needs a case in Write and Read.
    /// </summary>
    public static OrderedHashtable Rich()
    {
        var t = T(
            ("converter_version", 6), ("name", "pip-and-the-lost-star"), ("title", "Пип и звёздочка 🌟"),
            ("min", int.MinValue), ("max", int.MaxValue), ("zero", 0), ("neg", -24), ("f", 0.1f), ("inf", float.NegativeInfinity),
            ("yes", true), ("no", false), ("nothing", null), ("empty", ""), ("list", L()), ("table", T()),
            ("scenes", L(
                T(("id", 100), ("type", "scene2d"), ("nodes", L(T(("id", 101), ("name", "Picture")), T(("id", 102), ("name", "Picture"))))),
                T(("id", 200), ("type", "scene2d"), ("nodes", L(T(("id", 201), ("name", "Text"), ("content", new string('x', 70)))))))),
            ("deep", L(L(L(L(L("bottom")))))));
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rich_trees_round_trip(bool references) => TreeAssert.Equal(Rich(), CBOR.Decode(CBOR.Encode(Rich(), references)));

    [Fact]
    public void Every_truncation_fails_cleanly_or_ends_early()
    {
        var full = CBOR.Encode(Rich(), true);
        for (int n = 1; n < full.Length; n++)
        {
            // A cut between the items of a list can still decode, to a shorter list, so success is
            // allowed here. An exception of another type isn't caught and fails the test.
            try
            {
                CBOR.Decode(full[..n]);
            }
            catch (CBOR.DecodeException)
            {
            }
        }
    }

    public static IEnumerable<object[]> Malformed() => new[]
    {
        new object[] { "1C" },              // reserved argument
        new object[] { "3D 00" },
        new object[] { "1F" },              // integer of indefinite length
        new object[] { "A1 01 02" },        // integer key
        new object[] { "A1 F6 02" },        // null key
        new object[] { "A1 41 61" },        // key without a value
        new object[] { "44 61 62" },        // string past the end
        new object[] { "5F 61 62" },        // indefinite string without its end
        new object[] { "1A 00 01" },        // argument past the end
        new object[] { "FB 00 00" },
        new object[] { "F9 00" },
    };

    /// <summary>
    /// Integer keys fail here, unlike in BOR. A table that ends after a key fails too, although a
    /// list that ends between items keeps what it read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_fails(string hex) => Assert.Throws<CBOR.DecodeException>(() => CBOR.Decode(Hex(hex)));

    /// <summary>
    /// Lists that run out of input between items still decode, so for the list openers the error
    /// has to come from the depth limit, not from the end of the bytes.
    /// </summary>
    [Theory]
    [InlineData((byte)0x81)]   // lists
    [InlineData((byte)0x9F)]   // indefinite lists
    [InlineData((byte)0xC0)]   // tags
    public void NestingIsLimited(byte opener)
    {
        var bytes = Enumerable.Repeat(opener, 100_000).ToArray();
        Assert.Throws<CBOR.DecodeException>(() => CBOR.Decode(bytes));
    }

    [Fact]
    public void Nested_counts_cannot_claim_more_than_the_input_holds()
    {
        // each of 400 nested lists claims 4 billion items
        var bytes = new List<byte>();
        // 400 levels stay within the nesting limit, so the test reaches the handling of the
        // counts.
        for (int i = 0; i < 400; i++) bytes.AddRange(Hex("9A FF FF FF FF"));
        // The innermost list takes all of these; each outer list then meets the end of input and
        // keeps its single item.
        for (int i = 0; i < 60_000; i++) bytes.Add(0x01);
        // Counts this thread alone, so tests running in parallel don't disturb the figure. The
        // 62,000-byte copy from ToArray is included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tree = CBOR.Decode(bytes.ToArray());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(tree);
        // Reserving a slot per remaining byte in every list would take about 400 × 60,000 × 8
        // bytes, or 192 MB. The limit leaves room for 60,000 boxed integers and their list.
        Assert.True(allocated < 8 * 1024 * 1024, $"allocated {allocated:N0} bytes for a {bytes.Count:N0}-byte input");
    }

    // ---- cross-checks with System.Formats.Cbor

    static void Write(CborWriter w, object? o)
    {
        // Covers the kinds that Rich holds. A value of another kind matches no case and writes
        // nothing, which leaves the announced count of its container unmet.
        switch (o)
        {
            case null: w.WriteNull(); break;
            // Writes text strings even for ASCII, where CBOR.Encode writes byte strings, so the
            // decoder has to give the same tree for both.
            case string s: w.WriteTextString(s); break;
            case int i: w.WriteInt32(i); break;
            case bool b: w.WriteBoolean(b); break;
            case float f: w.WriteSingle(f); break;
            case Hashtable t:
                w.WriteStartMap(t.Count);
                foreach (DictionaryEntry e in t)
                {
                    w.WriteTextString((string)e.Key);
                    Write(w, e.Value);
                }
                w.WriteEndMap();
                break;
            case IList l:
                w.WriteStartArray(l.Count);
                foreach (var item in l) Write(w, item);
                w.WriteEndArray();
                break;
        }
    }

    static object? Read(CborReader r)
    {
        // Recurses into lists and tables. Forms without a case throw, so unexpected output of the
        // encoder can't pass unnoticed.
        switch (r.PeekState())
        {
            case CborReaderState.Null: r.ReadNull(); return null;
            // CBOR.Encode writes ASCII strings as byte strings, so keys and values in that form
            // have to become text again.
            case CborReaderState.ByteString: return System.Text.Encoding.ASCII.GetString(r.ReadByteString());
            case CborReaderState.TextString: return r.ReadTextString();
            case CborReaderState.UnsignedInteger:
            case CborReaderState.NegativeInteger: return r.ReadInt32();
            case CborReaderState.Boolean: return r.ReadBoolean();
            case CborReaderState.SinglePrecisionFloat: return r.ReadSingle();
            case CborReaderState.StartMap:
            {
                r.ReadStartMap();
                var t = new OrderedHashtable();
                // PeekState reports the end of definite and indefinite tables alike, so no count
                // has to be kept.
                while (r.PeekState() != CborReaderState.EndMap)
                {
                    string key = (string)Read(r)!;
                    t[key] = Read(r);
                }
                r.ReadEndMap();
                return t;
            }
            case CborReaderState.StartArray:
            {
                r.ReadStartArray();
                var l = new List<object?>();
                while (r.PeekState() != CborReaderState.EndArray) l.Add(Read(r));
                r.ReadEndArray();
                return l;
            }
            default: throw new InvalidOperationException("unexpected " + r.PeekState());
        }
    }

    [Fact]
    public void Reads_what_System_Formats_Cbor_writes()
    {
        foreach (var conformance in new[] { CborConformanceMode.Strict, CborConformanceMode.Lax })
        {
            var w = new CborWriter(conformance, convertIndefiniteLengthEncodings: false);
            Write(w, Rich());
            TreeAssert.Equal(Rich(), CBOR.Decode(w.Encode()));
        }
        // A null count starts an indefinite length, which the writer keeps by default: 9F 07 BF 61
        // 6B F5 FF FF.
        var indefinite = new CborWriter(CborConformanceMode.Lax);
        indefinite.WriteStartArray(null);
        indefinite.WriteInt32(7);
        indefinite.WriteStartMap(null);
        indefinite.WriteTextString("k");
        indefinite.WriteBoolean(true);
        indefinite.WriteEndMap();
        indefinite.WriteEndArray();
        TreeAssert.Equal(L(7, T(("k", true))), CBOR.Decode(indefinite.Encode()));
    }

    [Fact]
    public void System_Formats_Cbor_reads_what_we_write()
    {
        // References are off because Read has no case for them. Strict mode makes the library
        // refuse repeated keys in the encoder's output.
        var reader = new CborReader(CBOR.Encode(Rich(), false), CborConformanceMode.Strict);
        TreeAssert.Equal(Rich(), Read(reader));
        // The reader stops after the root value, so stray bytes behind it would otherwise go
        // unseen.
        Assert.Equal(0, reader.BytesRemaining);
    }
}
