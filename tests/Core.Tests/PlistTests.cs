/*
 * Tests the binary property list encoder and both ways of reading: Plist.Decode, which builds the
 * whole tree, and a Plist instance, which looks up single objects by reference. Small builders in
 * the class lay out documents byte by byte, so the decoder is also tried on input the encoder
 * would not write, such as cycles, bad widths and references out of range. Rich supplies one broad
 * tree for the round trips, the damage tests and the exchange with Python's plistlib. The Python
 * tests skip themselves when no python3 is found on the path.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;

using static Core.Tests.TestData;

namespace Core.Tests;

public class PlistTests
{
    /// <summary>The objects of one value: the bytes from the header to the offset table.</summary>
    static string Objects(object? value)
    {
        var bytes = Plist.Encode(value);
        // The trailer ends with the offset table's position as an eight-byte big-endian number.
        // Its low four bytes are enough for documents of this size, and the objects lie between
        // the 8-byte header and that position.
        int table = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4));
        return Hex(bytes[8..table]);
    }

    [Fact]
    public void Writes_the_document_layout()
    {
        var bytes = Plist.Encode(T(("a", 1)));
        // The length is 8 for the header, 2 + 2 + 3 for the key, the value and the table, 3 for
        // the offset table and 32 for the trailer. Children come before their container, so the
        // top object is number 2 and the offset table starts at 15, or 0F.
        Assert.Equal(50, bytes.Length);
        Assert.Equal(Hex(Hex("62706C6973743030" + "5161" + "1001" + "D10001" + "080A0C"
            + "000000000000" + "01" + "01" + "0000000000000003" + "0000000000000002" + "000000000000000F")), Hex(bytes));
    }

    /// <summary>
    /// A marker's high digit is the kind and its low digit the size. Integers take the shortest of
    /// one, two or four bytes, and negatives take four. From 15 items on the low digit is F and the
    /// count follows as an integer object, as in 5F 10 0F. Dates are whole seconds since the start
    /// of 2001, so 1.5 s is written as 1.0. Text outside ASCII is stored as two-byte units, and
    /// colours and vectors become text joined with slashes.
    /// </summary>
    public static IEnumerable<object?[]> Written() => new[]
    {
        new object?[] { 0, "10 00" },
        new object?[] { 255, "10 FF" },
        new object?[] { 256, "11 01 00" },
        new object?[] { 65535, "11 FF FF" },
        new object?[] { 65536, "12 00 01 00 00" },
        new object?[] { -1, "12 FF FF FF FF" },
        new object?[] { 1.5, "23 3F F8 00 00 00 00 00 00" },
        new object?[] { 1.5f, "23 3F F8 00 00 00 00 00 00" },
        new object?[] { true, "09" },
        new object?[] { false, "08" },
        new object?[] { null, "00" },
        new object?[] { new string('x', 14), "5E" + Hex(new byte[14].Select(_ => (byte)'x').ToArray()) },
        new object?[] { new string('x', 15), "5F 10 0F" + Hex(new byte[15].Select(_ => (byte)'x').ToArray()) },
        new object?[] { "é", "61 00 E9" },
        new object?[] { new byte[] { 1, 2, 3 }, "43 01 02 03" },
        new object?[] { new DateTime(2001, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc), "33 3F F0 00 00 00 00 00 00" },
        new object?[] { new Color32(255, 0, 0, 255), "5B" + Hex(System.Text.Encoding.ASCII.GetBytes("255/0/0/255")) },
        new object?[] { new Vector2(0.5f, 1f / 3), "5D" + Hex(System.Text.Encoding.ASCII.GetBytes("0.5/0.3333333")) },
        new object?[] { new Vector3(1, -2, 3.25f), "59" + Hex(System.Text.Encoding.ASCII.GetBytes("1/-2/3.25")) },
        // nulls are left out of lists and tables
        new object?[] { L(1, null, 2), "10 01 10 02 A2 00 01" },
        new object?[] { T(("a", null), ("b", true)), "51 62 09 D1 00 01" },
        // a repeated string is one object
        new object?[] { L("ab", "ab"), "52 61 62 A2 00 00" },
        new object?[] { T(("ab", "ab")), "52 61 62 D1 00 00" },
    };

    /// <summary>
    /// Hex works both ways: the inner call turns the spaced text into bytes and the outer one gives
    /// the unspaced form that Objects returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void Writes_each_kind(object? value, string hex) => Assert.Equal(Hex(Hex(hex)), Objects(value));

    [Fact]
    public void Long_tables_take_the_long_form_counting_left_out_entries()
    {
        var t = new OrderedHashtable();
        for (int i = 0; i < 14; i++) t["k" + i.ToString("D2")] = i;
        // With this null entry the table has 15 entries, which selects the long form, yet the
        // count written is 14 because the entry itself is left out. The decoder must accept a long
        // form whose count would have fitted the short one.
        t["gone"] = null;
        var objects = Objects(t);
        // 14 keys and 14 values, then the table marker with its count as an integer
        Assert.Contains("DF100E", objects);
        TreeAssert.Equal(Without(t, "gone"), Plist.Decode(Plist.Encode(t)));
    }

    /// <summary>
    /// Builds a new table and leaves the argument unchanged; adding in enumeration order keeps the
    /// order of the remaining keys.
    /// </summary>
    static OrderedHashtable Without(OrderedHashtable t, string key)
    {
        var copy = new OrderedHashtable();
        foreach (DictionaryEntry e in t)
            if ((string)e.Key != key) copy[e.Key] = e.Value;
        return copy;
    }

    [Theory]
    [InlineData(300, 2)]
    [InlineData(70_000, 3)]
    public void Reference_size_follows_the_object_count(int count, int refSize)
    {
        var list = new List<object?>();
        for (int i = 0; i < count; i++) list.Add(i);
        var bytes = Plist.Encode(list);
        // The last 32 bytes are the trailer, and its eighth byte, 25th from the end, is the
        // reference width. The list itself is an object too: 301 objects exceed the 256 that one
        // byte can number, and 70,001 exceed the 65,536 of two bytes.
        Assert.Equal(refSize, bytes[^25]);
        TreeAssert.Equal(list, Plist.Decode(bytes));
    }

    /// <summary>
    /// The outer object array is the argument list, so the first case passes a single int[]. In the
    /// second the long stays a boxed long, which has no form here even though the value 5 would fit
    /// an int.
    /// </summary>
    [Theory]
    [InlineData(new object[] { new[] { 1, 2 } })]
    [InlineData(5L)]
    public void Kinds_without_a_form_fail(object value)
    {
        var e = Assert.Throws<ArgumentException>(() => Plist.Encode(value));
        Assert.StartsWith("Not found type for: ", e.Message);
    }

    /// <summary>
    /// Unlike Vector2 and Vector3, a Vector4 has no text form. It is placed inside a table, so the
    /// failure has to come through from a nested value.
    /// </summary>
    [Fact]
    public void Vector4_fails() => Assert.Throws<ArgumentException>(() => Plist.Encode(T(("v", new Vector4(1, 2, 3, 4)))));

    [Fact]
    public void A_table_key_that_is_not_a_string_fails()
    {
        var t = new Hashtable { [1] = 2 };
        // Assert.Throws wants the exact type, so a bad key is told apart from an unsupported
        // value, which raises ArgumentException.
        Assert.Throws<HashtableExtensions.TypeMismatchException>(() => Plist.Encode(t));
    }

    /// <summary>A document with one object of the given bytes as its top object.</summary>
    static byte[] Single(string objectHex)
    {
        // The object starts at offset 8, right after the header, and the byte 8 added after it is
        // the whole offset table. The trailer then gives widths of 1, one object, top object 0 and
        // the table's position. That position is written as a single byte, so the object may be at
        // most 247 bytes long.
        var obj = Hex(objectHex);
        var bytes = new List<byte>(System.Text.Encoding.ASCII.GetBytes("bplist00"));
        bytes.AddRange(obj);
        bytes.Add(8);
        bytes.AddRange(new byte[6]);
        bytes.Add(1);
        bytes.Add(1);
        bytes.AddRange(Hex("0000000000000001 0000000000000000"));
        bytes.AddRange(Hex("00000000000000" + (8 + obj.Length).ToString("X2")));
        return bytes.ToArray();
    }

    /// <summary>
    /// These are forms the encoder tests above do not show. The four-byte real reads as a double,
    /// and the eight-byte integer keeps its low 32 bits, so 1 00000005 reads as 5. Unusual markers
    /// give a neutral value instead of an error: 01 and 0F read as false, a uid as null, and a date
    /// marker of the wrong size as the default date.
    /// </summary>
    public static IEnumerable<object?[]> Read() => new[]
    {
        new object?[] { "22 3F 80 00 00", 1.0 },
        new object?[] { "13 00 00 00 01 00 00 00 05", 5 },
        new object?[] { "5F 10 03 61 62 63", "abc" },
        new object?[] { "62 00 41 04 10", "A\u0410" },
        new object?[] { "01", false },
        new object?[] { "0F", false },
        new object?[] { "80 01", null },      // a uid
        new object?[] { "34 00", default(DateTime) },
        new object?[] { "A0", L() },
        new object?[] { "D0", T() },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Reads_each_marker(string hex, object? expected) => TreeAssert.Equal(expected, Plist.Decode(Single(hex)));

    [Fact]
    public void Short_input_is_null()
    {
        // Input too short to be a document gives null and no exception. The trailer alone takes 32
        // bytes, so an array of that length leaves no room for a header or an object.
        Assert.Null(Plist.Decode(null));
        Assert.Null(Plist.Decode(new byte[32]));
        Assert.Null(Plist.Decode(Array.Empty<byte>()));
    }

    [Fact]
    public void Dates_come_back_in_local_time()
    {
        var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var back = (DateTime)Plist.Decode(Plist.Encode(utc))!;
        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Both sides are compared in UTC, so the test holds in whatever time zone the machine is
        // set to.
        Assert.Equal(utc, back.ToUniversalTime());
        // A date of unspecified kind is taken as local time when written, so it must come back as
        // the same moment as the local date.
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Unspecified);
        Assert.Equal(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime(), ((DateTime)Plist.Decode(Plist.Encode(local))!).ToUniversalTime());
    }

    /// <summary>
    /// Each call builds a new tree, so callers may change what they get. The entries cover the
    /// extremes of int, text beyond ASCII with a surrogate pair, empty containers, equal long
    /// strings that can share one object, and nested lists.
    /// </summary>
    public static OrderedHashtable Rich() => T(
        ("converter_version", 6), ("name", "pip-and-the-lost-star"), ("title", "Пип и звёздочка 🌟"),
        ("min", int.MinValue), ("max", int.MaxValue), ("big", 70000), ("neg", -24), ("half", 0.5), ("f", 0.25f),
        ("yes", true), ("no", false), ("empty", ""), ("list", L()), ("table", T()), ("blob", new byte[] { 0, 255, 7 }),
        ("when", new DateTime(2026, 12, 27, 21, 0, 0, DateTimeKind.Utc)),
        ("long", new string('q', 300)), ("long2", new string('q', 300)),
        ("scenes", L(
            T(("id", 100), ("type", "scene2d"), ("nodes", L(T(("id", 101), ("name", "Picture")), T(("id", 102), ("name", "Picture"))))),
            T(("id", 200), ("type", "scene2d"), ("nodes", L(T(("id", 201), ("name", "Text"))))))),
        ("deep", L(L(L(L(L("bottom")))))));

    /// <summary>What the rich tree reads back as: reals as doubles, dates in local time.</summary>
    static OrderedHashtable RichRead()
    {
        var t = Rich();
        // The format stores both float and double as an eight-byte real, so 0.25f comes back as
        // the double 0.25. Setting existing keys keeps their places in the order.
        t["f"] = 0.25;
        t["when"] = ((DateTime)t["when"]!).ToLocalTime();
        return t;
    }

    [Fact]
    public void Rich_trees_round_trip() => TreeAssert.Equal(RichRead(), Plist.Decode(Plist.Encode(Rich())));

    [Fact]
    public void Every_truncation_fails_cleanly()
    {
        var full = Plist.Encode(Rich());
        for (int n = 0; n < full.Length; n++)
        {
            // A cut may give null or raise DecodeException, and both pass. Any other exception,
            // such as an index out of range, escapes the catch and fails the test.
            try
            {
                Plist.Decode(full[..n]);
            }
            catch (Plist.DecodeException)
            {
            }
        }
    }

    [Fact]
    public void Every_flipped_byte_fails_cleanly()
    {
        var full = Plist.Encode(Rich());
        foreach (byte value in new byte[] { 0x00, 0xFF, 0x7F })
        {
            for (int n = 0; n < full.Length; n++)
            {
                // The array is cloned for each position, so one byte at a time differs from the
                // good document. The result is not checked, because a changed byte may still leave
                // a readable document, for instance when it falls inside a string.
                var copy = (byte[])full.Clone();
                copy[n] = value;
                try
                {
                    Plist.Decode(copy);
                }
                catch (Plist.DecodeException)
                {
                }
            }
        }
    }

    /// <summary>A document of the given objects (hex each) with the given top object, one-byte offsets and references.</summary>
    static byte[] Objects(int top, params string[] objects)
    {
        var bytes = new List<byte>(System.Text.Encoding.ASCII.GetBytes("bplist00"));
        // Offsets are kept as single bytes, and the table's position must fit one byte as well, so
        // the header and objects together must stay below 256 bytes.
        var offsets = new List<byte>();
        foreach (var o in objects)
        {
            // The offset is taken before the object's bytes are added, so it points at the marker.
            // Objects are numbered in argument order from 0, and their references use those
            // numbers.
            offsets.Add((byte)bytes.Count);
            bytes.AddRange(Hex(o));
        }
        int table = bytes.Count;
        bytes.AddRange(offsets);
        bytes.AddRange(new byte[6]);
        bytes.Add(1);
        bytes.Add(1);
        bytes.AddRange(Hex("00000000000000" + objects.Length.ToString("X2")));
        bytes.AddRange(Hex("00000000000000" + top.ToString("X2")));
        bytes.AddRange(Hex("00000000000000" + table.ToString("X2")));
        return bytes.ToArray();
    }

    /// <summary>
    /// A1 00 is a list of one item that refers to object 0, which is that list itself. In D1 01 00
    /// the key is object 1 and the value object 0. In A3 00 00 three references are announced but
    /// two follow before the offset table begins.
    /// </summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { Objects(0, "A1 00") },                      // a list holding itself
        new object[] { Objects(1, "A1 01", "A1 00") },             // two lists holding each other
        new object[] { Objects(0, "D1 01 00", "5161") },           // a table holding itself as its value
        new object[] { Objects(0, "A1 05") },                      // a reference past the objects
        new object[] { Objects(0, "D1 01 01", "1001") },           // a key that is not a string
        new object[] { Objects(0, "A3 00 00") },                   // references past the objects' bytes
        new object[] { Objects(0, "5F 13 00 00 00 00 00 00 00 05 61") }, // an eight-byte count
        new object[] { Objects(0, "5F 10 40 61") },                // a string longer than the input
        new object[] { Objects(0, "33 7F F0 00 00 00 00 00 00") }, // a date at infinity
        new object[] { Objects(3, "A0") },                         // a top object past the count
    };

    /// <summary>
    /// The type of the exception is the point: endless recursion on the cyclic rows would overflow
    /// the stack, which .NET code cannot catch and which would end the whole test run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_documents_fail(byte[] bytes) => Assert.Throws<Plist.DecodeException>(() => Plist.Decode(bytes));

    [Fact]
    public void An_offset_table_outside_the_input_fails()
    {
        var bytes = Plist.Encode(Rich());
        // The low two bytes of the table position become FFF0, or 65,520, far past the end of this
        // document. The constructor has to check this too, so that a reader over such bytes is not
        // created at all.
        bytes[^1] = 0xF0;
        bytes[^2] = 0xFF;
        Assert.Throws<Plist.DecodeException>(() => Plist.Decode(bytes));
        Assert.Throws<Plist.DecodeException>(() => new Plist(bytes));
    }

    [Fact]
    public void Shared_containers_cannot_expand_without_bound()
    {
        // 60 lists, each holding the one before it twice: 2^60 values if followed naively
        var objects = new List<string> { "A0" };
        // List i refers twice to list i - 1, so the bytes grow by 3 per level while the expanded
        // values double. No list contains itself, so a check for cycles alone would let this
        // document through.
        for (int i = 1; i < 60; i++) objects.Add($"A2 {i - 1:X2} {i - 1:X2}");
        var bytes = Objects(59, objects.ToArray());
        var watch = Stopwatch.StartNew();
        Assert.Throws<Plist.DecodeException>(() => Plist.Decode(bytes));
        // The exception alone is not enough: the refusal must come early, before the doubling has
        // cost noticeable time.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Nesting_is_limited()
    {
        var tree = (object?)L();
        // Each turn wraps the tree in one more list. The count is taken from the decoder's own
        // constant, so the test follows if the limit changes.
        for (int i = 0; i < Plist.MAX_DEPTH + 5; i++) tree = L(tree);
        Assert.Throws<Plist.DecodeException>(() => Plist.Decode(Plist.Encode(tree)));
    }

    // ---- references and offsets of every width

    /// <summary>
    /// A document laid out by hand, apart from the encoder: objects given as hex with "R" standing for each
    /// reference (filled in order from refs), references and offsets of the given widths, padding bytes after the
    /// header so that offsets need their width.
    /// </summary>
    static byte[] Wide(int refWidth, int offsetWidth, int padding, int top, (string Hex, int[] Refs)[] objects)
    {
        var bytes = new List<byte>(System.Text.Encoding.ASCII.GetBytes("bplist00"));
        bytes.AddRange(new byte[padding]);
        // Kept as long values because BigEndian cuts them to the requested width later, when the
        // table is written after the objects.
        var offsets = new List<long>();
        foreach (var (hex, refs) in objects)
        {
            offsets.Add(bytes.Count);
            // The index restarts for each object. A reference must stand as its own R between
            // spaces, and refs must hold at least as many numbers as there are R's, or the lookup
            // throws.
            int r = 0;
            foreach (var part in hex.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == "R") bytes.AddRange(BigEndian(refs[r++], refWidth));
                else bytes.AddRange(Hex(part));
            }
        }
        long table = bytes.Count;
        foreach (var o in offsets) bytes.AddRange(BigEndian(o, offsetWidth));
        bytes.AddRange(new byte[6]);
        bytes.Add((byte)offsetWidth);
        bytes.Add((byte)refWidth);
        bytes.AddRange(BigEndian(objects.Length, 8));
        bytes.AddRange(BigEndian(top, 8));
        bytes.AddRange(BigEndian(table, 8));
        return bytes.ToArray();
    }

    static byte[] BigEndian(long value, int width)
    {
        var b = new byte[width];
        // Fills from the last byte backwards: 300 in two bytes becomes 01 2C. Bits that do not fit
        // the width are dropped, and for values of zero or more the extra leading bytes are 0.
        for (int i = width - 1; i >= 0; i--, value >>= 8) b[i] = (byte)value;
        return b;
    }

    /// <summary>{"name": "Pip", "pages": [1, 300, "Pip"], "more": {"name": true}}, keys and strings shared.</summary>
    static (string, int[])[] SmallTree() => new (string, int[])[]
    {
        ("54 6E616D65", []),          // 0 "name"
        ("53 506970", []),            // 1 "Pip"
        ("55 7061676573", []),        // 2 "pages"
        ("10 01", []),                // 3 1
        ("11 012C", []),              // 4 300
        ("A3 R R R", [3, 4, 1]),      // 5 [1, 300, "Pip"]
        ("54 6D6F7265", []),          // 6 "more"
        ("09", []),                   // 7 true
        ("D1 R R", [0, 7]),           // 8 {"name": true}
        ("D3 R R R R R R", [0, 2, 6, 1, 5, 8]), // 9 the top
    };

    /// <summary>
    /// A table lists all its key references first and then the values in the same order. In object
    /// 9 the keys are 0, 2, 6 and the values 1, 5, 8, so "name" goes with "Pip", "pages" with the
    /// list and "more" with the inner table.
    /// </summary>
    static OrderedHashtable SmallTreeRead() => T(("name", "Pip"), ("pages", L(1, 300, "Pip")), ("more", T(("name", true))));

    public static IEnumerable<object[]> Widths()
    {
        // All 64 pairs are tried, including widths of 3, 5, 6 and 7 bytes, which match no integer
        // type and so need byte-by-byte reading.
        for (int r = 1; r <= 8; r++)
            for (int o = 1; o <= 8; o++) yield return new object[] { r, o };
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Reads_references_and_offsets_of_every_width(int refWidth, int offsetWidth)
    {
        // offsets of two bytes or more point past the first 256 bytes
        int padding = offsetWidth == 1 ? 0 : 300;
        var bytes = Wide(refWidth, offsetWidth, padding, 9, SmallTree());
        TreeAssert.Equal(SmallTreeRead(), Plist.Decode(bytes));
        var reader = new Plist(bytes);
        // The index -1 asks for the top object. GetDict returns pairs of key and object reference,
        // and the values are read when one of the typed getters is called with that reference or
        // key.
        var top = reader.GetDict(-1)!;
        Assert.Equal("Pip", reader.GetString("name", top));
        Assert.Equal(300, reader.GetInt(reader.GetArray("pages", top)![1]));
    }

    public static IEnumerable<object[]> WideOutOfRange()
    {
        var tree = SmallTree();
        // an eight-byte reference whose low bytes name a real object but whose high byte is set
        var highRef = ((string, int[])[])tree.Clone();
        // The clone copies the array, so replacing entry 5 leaves the shared tree intact. The
        // third reference ends in 1, the number of "Pip", so a reader that kept only the low 32
        // bits would accept it.
        highRef[5] = ("A3 R R 0100000000000001", [3, 4]);
        yield return new object[] { Wide(8, 1, 0, 9, highRef) };
        // an eight-byte reference past the objects
        var past = Wide(8, 2, 300, 9, tree);
        // No byte before the list's marker has the value A3, so the search finds that marker.
        // Skipping it and two references of eight bytes lands on the high byte of the third.
        // Setting 80 there makes the number negative when read as a signed long.
        int at = Array.IndexOf(past, (byte)0xA3) + 1 + 16;
        past[at] = 0x80;
        yield return new object[] { past };
        // an eight-byte offset with a high byte set
        var offset = Wide(1, 8, 0, 9, tree);
        int table = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(offset.AsSpan(offset.Length - 8));
        // Entry 3 of the offset table belongs to the integer 1, which the "pages" list refers to,
        // so a full read has to come across it. The entry's first byte is its highest.
        offset[table + 8 * 3] = 0x01;
        yield return new object[] { offset };
        // trailer fields whose high four bytes are set
        foreach (int field in new[] { 8, 16, 24 })
        {
            var high = Wide(2, 2, 300, 9, tree);
            // The fields at 8, 16 and 24 of the 32-byte trailer are the object count, the top
            // object and the table position. Setting the first byte leaves the low four bytes
            // valid, so the error shows only if all eight are read.
            high[high.Length - 32 + field] = 0x01;
            yield return new object[] { high };
        }
        // widths of 0 and 9
        foreach (var (r, o) in new[] { (0, 1), (9, 1), (1, 0), (1, 9) })
        {
            var bad = Wide(1, 1, 0, 9, tree);
            // The offset width is the 26th byte from the end and the reference width the 25th. The
            // other bytes stay laid out for widths of 1, so the bad width is the sole fault in the
            // document.
            bad[^26] = (byte)o;
            bad[^25] = (byte)r;
            yield return new object[] { bad };
        }
    }

    [Theory]
    [MemberData(nameof(WideOutOfRange))]
    public void Wide_references_and_offsets_out_of_range_fail(byte[] bytes)
    {
        Assert.Throws<Plist.DecodeException>(() => Plist.Decode(bytes));
    }

    // ---- lazy reading

    [Fact]
    public void Reads_object_by_object()
    {
        var reader = new Plist(Plist.Encode(Rich()));
        var top = reader.GetDict(-1)!;
        Assert.Equal(6, reader.GetInt("converter_version", top));
        Assert.Equal("Пип и звёздочка 🌟", reader.GetString("title", top));
        Assert.Equal(0.25, reader.GetNumber("f", top));
        // An integer can be read as a number: 70000 is stored in four bytes and comes back as a
        // double.
        Assert.Equal(70000.0, reader.GetNumber("big", top));
        Assert.True(reader.GetBool("yes", top));
        Assert.Equal(new byte[] { 0, 255, 7 }, reader.GetData("blob", top));
        Assert.Equal(new DateTime(2026, 12, 27, 21, 0, 0, DateTimeKind.Utc), reader.GetDate("when", top).ToUniversalTime());
        var scenes = reader.GetArray("scenes", top)!;
        Assert.Equal(2, scenes.Length);
        var second = reader.GetDict(scenes[1])!;
        Assert.Equal(200, reader.GetInt("id", second));
        // Decoding the whole tree on a reader that has already served single lookups must still
        // give the full result. If the top were not a table, the null would fail the comparison.
        TreeAssert.Equal(RichRead()["scenes"], reader.Decode() is Hashtable all ? all["scenes"] : null);
        // GetHashtable builds the full subtree below one reference, unlike GetDict, which leaves
        // the values as references.
        TreeAssert.Equal(((List<object?>)Rich()["scenes"]!)[0], reader.GetHashtable(scenes[0]));

        // missing keys and other kinds give the neutral values
        Assert.Null(reader.GetString("nope", top));
        Assert.Equal(0, reader.GetInt("nope", top));
        Assert.False(reader.GetBool("nope", top));
        Assert.Equal(default, reader.GetDate("nope", top));
        Assert.Null(reader.GetDict("title", top));
        Assert.Null(reader.GetArray("title", top));
        Assert.Equal(0, reader.GetInt("title", top));
    }

    [Fact]
    public void Reals_and_integers_convert_when_asked_for()
    {
        var reader = new Plist(Plist.Encode(L(2.7, 3, -2.7)));
        var items = reader.GetArray(-1)!;
        // Reals are cut towards zero, which the negative case makes visible: rounding down would
        // turn -2.7 into -3.
        Assert.Equal(2, reader.GetInt(items[0]));
        Assert.Equal(3.0, reader.GetNumber(items[1]));
        Assert.Equal(-2, reader.GetInt(items[2]));
    }

    [Fact]
    public void Lazy_reading_touches_only_the_objects_asked_for()
    {
        // a large document whose last entry is damaged: the whole-tree read fails, reading the first entries does not
        var t = new OrderedHashtable();
        for (int i = 0; i < 20_000; i++) t["entry" + i] = T(("index", i), ("name", "item " + i));
        t["zbroken"] = L(1);
        var bytes = Plist.Encode(t);
        // The pair's value is the object number of the damaged entry's list, needed to find its
        // bytes through the offset table.
        var broken = new Plist(bytes).GetDict(-1)!.Single(kv => kv.Key == "zbroken").Value;
        int table = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4));
        int size = bytes[^26];
        // The table holds one offset of that width per object, so entry number times width leads
        // to the list's position in the document.
        int at = (int)ReadBig(bytes.AsSpan(table + broken * size, size));
        // The marker A1 stays as it was. The document has over 80,000 objects, so a reference is
        // three bytes wide, and the three FF bytes form a single reference of 16,777,215.
        bytes[at] = 0xA1;
        bytes[at + 1] = 0xFF;   // a reference past the objects
        bytes[at + 2] = 0xFF;
        bytes[at + 3] = 0xFF;
        Assert.Throws<Plist.DecodeException>(() => Plist.Decode(bytes));

        var reader = new Plist(bytes);
        var top = reader.GetDict(-1)!;
        Assert.Equal(20_001, top.Length);
        // Measured after the top table is read, because that step already allocates all 20,001
        // pairs. What counts here is the cost of one entry, which must not depend on the size of
        // the document.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var entry = reader.GetDict("entry7", top)!;
        Assert.Equal("item 7", reader.GetString("name", entry));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4096, $"reading one entry allocated {allocated} bytes");
    }

    static long ReadBig(ReadOnlySpan<byte> b)
    {
        // Each byte shifts the earlier ones up by eight bits, so 01 2C gives 256 + 44 = 300.
        long v = 0;
        foreach (var x in b) v = (v << 8) | x;
        return v;
    }

    // ---- cross-checks with Python's plistlib

    static string? Python()
    {
        // Takes the first python3 found on the path. Null means there is none, which the tests
        // turn into a skip.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "python3");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string RunPython(string script, params string[] args)
    {
        // Callers must have checked that Python returns a path, as the tests do with Skip.If
        // before they get here.
        var python = Python()!;
        var psi = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed as it is, without shell quoting, so the script may contain
        // quotes and line breaks. The values in args reach it as sys.argv[1] onwards.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up, the script would block on writing, and the wait below would run into its limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Checked before the exit code, because ExitCode throws while the process is still
        // running.
        Assert.True(p.WaitForExit(60_000), "python did not finish");
        Assert.True(p.ExitCode == 0, "python failed: " + error.Result);
        return output.Result;
    }

    [SkippableFact]
    public void Plistlib_reads_what_we_write_and_we_read_what_it_writes()
    {
        Skip.If(Python() == null, "python3 is not installed");
        string dir = Directory.CreateTempSubdirectory("plist").FullName;
        try
        {
            string ours = Path.Combine(dir, "ours.plist"), theirs = Path.Combine(dir, "theirs.plist");
            File.WriteAllBytes(ours, Plist.Encode(Rich()));
            // plistlib reads our document and writes it again in its own way. Our negative integers are four-byte
            // two's complement, which readers of the published format take as unsigned; plistlib writes those
            // back as eight-byte integers, whose low 32 bits we keep, so the values come home unchanged.
            RunPython("import plistlib,sys\nv=plistlib.load(open(sys.argv[1],'rb'))\n"
                + "assert v['title']=='Пип и звёздочка 🌟' and v['min']==2**31 and v['neg']==2**32-24 and v['blob']==b'\\x00\\xff\\x07', v\n"
                + "assert v['scenes'][0]['nodes'][1]['name']=='Picture' and v['deep'][0][0][0][0][0]=='bottom'\n"
                + "plistlib.dump(v,open(sys.argv[2],'wb'),fmt=plistlib.FMT_BINARY,sort_keys=False)", ours, theirs);
            // The value -24 leaves here as FF FF FF E8, is read there as 4,294,967,272, and
            // returns in eight bytes ending in the same four, which gives -24 again.
            var back = (Hashtable)Plist.Decode(File.ReadAllBytes(theirs))!;
            var expected = RichRead();
            // plistlib writes dates as naive UTC seconds; the value is the same moment
            Assert.Equal(((DateTime)expected["when"]!).ToUniversalTime(), ((DateTime)back["when"]!).ToUniversalTime());
            // The moment has just been compared, so the date is replaced to keep the tree
            // comparison to the other entries.
            back["when"] = expected["when"];
            TreeAssert.Equal(expected, back);
        }
        finally
        {
            // Runs after a failed assertion or a failed script as well, so no temporary files are
            // left behind.
            Directory.Delete(dir, true);
        }
    }

    [SkippableTheory]
    [InlineData(10, 1)]
    [InlineData(1_000, 2)]
    [InlineData(70_000, 4)]
    public void Reads_plistlib_documents_of_every_reference_width_it_writes(int count, int refWidth)
    {
        Skip.If(Python() == null, "python3 is not installed");
        string dir = Directory.CreateTempSubdirectory("plist").FullName;
        try
        {
            string file = Path.Combine(dir, "wide.plist");
            RunPython("import plistlib,sys\nn=int(sys.argv[2])\n"
                + "d={'title':'Пип','numbers':list(range(n)),'names':['n%d'%i for i in range(0,n,7)],'flag':True}\n"
                + "plistlib.dump(d,open(sys.argv[1],'wb'),fmt=plistlib.FMT_BINARY)", file, count.ToString());
            var bytes = File.ReadAllBytes(file);
            // plistlib writes references in 1, 2, 4 or 8 bytes, so 70,000 numbers lead to 4 where
            // the encoder here uses 3. Checking the width first makes sure the intended form is
            // really being read.
            Assert.Equal(refWidth, bytes[^25]);
            var expected = T(("title", "Пип"), ("numbers", new List<object?>()), ("names", new List<object?>()), ("flag", true));
            // The expected lists follow the script: all the numbers from 0 up to the count, and a
            // name for each seventh, so a count of 10 gives n0 and n7.
            for (int i = 0; i < count; i++) ((List<object?>)expected["numbers"]!).Add(i);
            for (int i = 0; i < count; i += 7) ((List<object?>)expected["names"]!).Add("n" + i);
            TreeAssert.Equal(expected, Plist.Decode(bytes));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Reads_a_large_plistlib_document_lazily()
    {
        Skip.If(Python() == null, "python3 is not installed");
        string dir = Directory.CreateTempSubdirectory("plist").FullName;
        try
        {
            string file = Path.Combine(dir, "large.plist");
            RunPython("import plistlib,sys\n"
                + "d={'items':[{'id':i,'name':'item %d'%i,'score':i/4,'tags':['a','b',str(i)]} for i in range(50000)],'title':'big'}\n"
                + "plistlib.dump(d,open(sys.argv[1],'wb'),fmt=plistlib.FMT_BINARY)", file);
            var bytes = File.ReadAllBytes(file);
            var reader = new Plist(bytes);
            var top = reader.GetDict(-1)!;
            Assert.Equal("big", reader.GetString("title", top));
            var items = reader.GetArray("items", top)!;
            Assert.Equal(50000, items.Length);
            // The items were written in order, so the reference at index 31337 must lead to the
            // item with that id, reached without building the others.
            var item = reader.GetDict(items[31337])!;
            Assert.Equal(31337, reader.GetInt("id", item));
            Assert.Equal("item 31337", reader.GetString("name", item));
            // The score is 7834.25, which a double holds exactly, so no tolerance is needed.
            Assert.Equal(31337 / 4.0, reader.GetNumber("score", item));
            Assert.Equal("31337", reader.GetString(reader.GetArray("tags", item)![2]));
            // The same bytes are then decoded whole, which shows that a document of this size also
            // stays within the decoder's limits.
            var whole = (Hashtable)Plist.Decode(bytes)!;
            Assert.Equal(50000, ((List<object?>)whole["items"]!).Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
