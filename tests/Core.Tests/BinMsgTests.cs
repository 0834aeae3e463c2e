/*
 * Pins the byte form BinMsg writes and checks that values survive encoding and decoding. Golden
 * rows pair a value with its expected body in hex; other tests cover count boundaries, dates,
 * object identity, string references and the checksum. BinMsgFixtures registers the Stored
 * classes, builds messages from hex and compares results by structure, and the failure tests use
 * it too. Registration must come before a Stored class is encoded or decoded, so the test
 * constructors call EnsureRegistered. Changing the fields of a Stored class changes the bytes
 * these tests expect.
 */
using System.Numerics;
using System.Collections;

namespace Core.Tests;

// Classes stored as objects of other classes in the codec tests.
public class StoredPoint
{
    /// <summary>
    /// Declaration order counts: the field-by-field test expects x, y, label in the bytes.
    /// </summary>
    public int x;
    public int y;
    public string? label;
}

public class StoredNode
{
    /// <summary>
    /// Static, so it must be neither written nor restored.
    /// </summary>
    public static int instances = 41;
    public string? name;
    public StoredPoint? where;
    public DayOfWeek day;
    public Guid guid;
    /// <summary>
    /// NonSerialized keeps this field out of the message, so a decoded node has 0 here.
    /// </summary>
    [NonSerialized] public int scratch;
    public List<string>? tags;
    public StoredNode? next;
}

public class StoredEmpty
{
    /// <summary>
    /// A property with a private backing field, so the codec finds no public field to store. The
    /// initial 3 shows whether the constructor ran on decoding.
    /// </summary>
    public int Hidden { get; set; } = 3;
}

public class UnregisteredThing
{
    /// <summary>
    /// Must stay unregistered, since the failure tests expect values of this class to be refused.
    /// </summary>
    public int value;
}

public class BinMsgTests
{
    public BinMsgTests() => BinMsgFixtures.EnsureRegistered();

    static object?[] Row(object? value, string bodyHex) => new[] { value, bodyHex };

    /// <summary>
    /// Integers take the shortest form: 255 is "07 FF", 256 is "08 00 01" with the low byte first,
    /// and 40000 needs four bytes. String counts are UTF-16 units, not bytes: the surrogate pair
    /// has count 2 and each half takes three bytes. A repeated "abc" becomes the reference "1C 00",
    /// while a repeated empty string is written again. Dates are seconds since 1980 in UTC, so 1:40
    /// past midnight is 100, or 0x64. Colour channels are cut down to a byte: 0.5 * 255 = 127.5
    /// gives 7F. Stacks are written bottom first.
    /// </summary>
    public static IEnumerable<object?[]> Golden() => new[]
    {
        Row(true, "01"),
        Row(false, "02"),
        Row((byte)200, "03 C8"),
        Row(0, "07 00"),
        Row(255, "07 FF"),
        Row(256, "08 00 01"),
        Row(-1, "08 FF FF"),
        Row(32767, "08 FF 7F"),
        Row(-32768, "08 00 80"),
        Row(40000, "09 40 9C 00 00"),
        Row(-40000, "09 C0 63 FF FF"),
        Row(65535u, "0A FF FF"),
        Row(65536u, "0B 00 00 01 00"),
        Row((short)-2, "05 FE FF"),
        Row('A', "04 41 00"),
        Row(1.5f, "0E 00 00 C0 3F"),
        Row(-2L, "0C FE FF FF FF FF FF FF FF"),
        Row("", "20"),
        Row("abc", "23 61 62 63"),
        Row("\u00e9", "41 C3 A9"),
        Row("\u20ac", "41 E2 82 AC"),
        Row("a\u00e9", "42 61 C3 A9"),
        Row("\ud83d\ude00", "42 ED A0 BD ED B8 80"),
        Row(new List<object?> { "abc", "abc" }, "82 23 61 62 63 1C 00"),
        Row(new List<object?> { "", "" }, "82 20 20"),
        Row(new OrderedHashtable { ["a"] = 1 }, "C1 21 61 07 01"),
        Row(new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc), "10 00 00 00 00"),
        Row(new DateTime(1980, 1, 1, 0, 1, 40, DateTimeKind.Utc), "10 64 00 00 00"),
        Row(new Color(1, 0.5f, 0, 1), "14 FF 7F 00 FF"),
        Row(new Color32(1, 2, 3, 4), "15 01 02 03 04"),
        Row(new Vector2(1, 2), "11 00 00 80 3F 00 00 00 40"),
        Row(DayOfWeek.Friday, "00"),
        Row(new Guid(), "00"),
        Row(new Stack(new object[] { 1, 2 }), "62 28 07 01 07 02"),
        Row(new Queue(new object[] { 1, 2 }), "62 27 07 01 07 02"),
        Row(new byte[] { 9, 8 }, "62 03 09 08"),
        Row(new bool[] { true, false }, "62 01 01 02"),
        Row(new int[] { -5, -300 }, "62 09 08 FB FF 08 D4 FE"),
        Row(new string?[] { "x", null, "x" }, "63 30 21 78 00 1C 00"),
        Row(new object?[] { 1, null }, "62 00 07 01 00"),
        Row(new double[] { 0 }, "61 0F 0F 00 00 00 00 00 00 00 00"),
        Row(new int[,] { { 1, 2, 3 } }, "61 21 07 03 09 07 01 07 02 07 03"),
        Row(new[] { new BinMsg.Bounds(Vector3.Zero, Vector3.One) }, "61 17 00 17 00 00000000 00000000 00000000 0000803F 0000803F 0000803F"),
        Row(new[] { Quaternion.Identity }, "61 17 01 17 01 00000000 00000000 00000000 0000803F"),
        Row(new List<string> { "a" }, "A1 30 21 61"),
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Encodes_values_in_their_documented_form_and_reads_them_back(object? value, string bodyHex)
    {
        var bytes = BinMsg.Encode(value);

        // Compares whole messages, so the six header bytes must be zero for these small values as
        // well.
        Assert.Equal(BinMsgFixtures.Hex(BinMsgFixtures.Message(bodyHex)), BinMsgFixtures.Hex(bytes));
        var back = BinMsg.Decode(bytes);
        // Some values don't return as they went in: enumerations and Guids are written as null,
        // and dates come back in local time, so they are turned to UTC before comparing.
        if (value is Enum or Guid) Assert.Null(back);
        else if (value is DateTime date) Assert.Equal(date, ((DateTime)back!).ToUniversalTime());
        else if (value is Color colour) Assert.Equal(new Color(1, 127 / 255f, 0, 1), back); // channels come back as byte / 255
        else BinMsgFixtures.AssertSame(value, back);
    }

    [Fact]
    public void Null_and_true_are_seven_byte_messages()
    {
        // Six header bytes plus a single code byte, the smallest message that carries a value.
        Assert.Equal("00000000000000", BinMsgFixtures.Hex(BinMsg.Encode(null)));
        Assert.Equal("00000000000001", BinMsgFixtures.Hex(BinMsg.Encode(true)));
        Assert.Null(BinMsg.Decode(BinMsgFixtures.Hex("00000000000000")));
        Assert.Equal(true, BinMsg.Decode(BinMsgFixtures.Hex("00000000000001")));
    }

    /// <summary>
    /// Small counts sit in the code byte: 15 is 8F. From 16 the low three bits of 90 to 97 are the
    /// high part of an 11-bit count, so 2046 = 7 * 256 + 254 is "97 FE". 2047 already moves to the
    /// next form, with two bits and two bytes: 262143 = 3 * 65536 + 65535 is "9B FF FF". Beyond
    /// that three bytes follow the code, as in "9C 04 00 00" for 262144.
    /// </summary>
    [Theory]
    [InlineData(15, "8F")]
    [InlineData(16, "9010")]
    [InlineData(255, "90FF")]
    [InlineData(256, "9100")]
    [InlineData(2046, "97FE")]
    [InlineData(2047, "9807FF")]
    [InlineData(262143, "9BFFFF")]
    [InlineData(262144, "9C040000")]
    public void List_headers_switch_form_at_their_boundaries(int count, string headerHex)
    {
        // A new array is filled with nulls and each null takes one byte, so the message length is
        // header, list header and count added up.
        var list = new List<object?>(new object?[count]);
        var bytes = BinMsg.Encode(list);

        Assert.Equal(headerHex, BinMsgFixtures.Hex(bytes[6..(6 + headerHex.Length / 2)]));
        Assert.Equal(6 + headerHex.Length / 2 + count, bytes.Length);
        var back = Assert.IsType<List<object?>>(BinMsg.Decode(bytes));
        Assert.Equal(count, back.Count);
        Assert.All(back, Assert.Null);
    }

    [Fact]
    public void Every_kind_survives_a_round_trip()
    {
        var point = new StoredPoint { x = 3, y = -4, label = "p" };
        var threeD = new float[2, 3, 4];
        var fourD = new string?[1, 2, 3, 2];
        // Each number spells its own indices, so 123 sits at [1, 2, 3] and swapped dimensions
        // would show up.
        for (int i = 0; i < 2; i++) for (int j = 0; j < 3; j++) for (int k = 0; k < 4; k++) threeD[i, j, k] = i * 100 + j * 10 + k;
        // Leaves nulls at [0, 1, k, 0] to check that gaps in a four-dimensional array keep their
        // place.
        for (int j = 0; j < 2; j++) for (int k = 0; k < 3; k++) for (int l = 0; l < 2; l++) fourD[0, j, k, l] = j == 1 && l == 0 ? null : $"{j}{k}{l}";

        var tree = new OrderedHashtable
        {
            ["null"] = null,
            ["bool"] = true,
            ["byte"] = (byte)7,
            ["char"] = '\u00e9',
            ["short"] = (short)-30000,
            ["ushort"] = (ushort)60000,
            ["int"] = int.MinValue,
            ["uint"] = uint.MaxValue,
            ["long"] = long.MinValue,
            ["ulong"] = ulong.MaxValue,
            ["float"] = 0.1f,
            ["double"] = Math.PI,
            ["vector2"] = new Vector2(1, -2),
            ["vector3"] = new Vector3(1, 2, 3),
            ["vector4"] = new Vector4(1, 2, 3, 4),
            ["colour"] = new Color(0, 51 / 255f, 1, 204 / 255f),
            ["colour32"] = new Color32(10, 20, 30, 40),
            ["rect"] = new System.Drawing.RectangleF(1, 2, 3, 4),
            ["quaternion"] = new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
            ["bounds"] = new BinMsg.Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)),
            ["string"] = "Grüße, 世界",
            ["long string"] = new string('z', 300),
            ["table"] = new OrderedHashtable { ["inner"] = new List<object?> { 1, "two", null, 3.0 } },
            ["list"] = new List<object?> { new OrderedHashtable(), new List<object?>(), "abc" },
            ["bools"] = new[] { true, false, true },
            ["bytes"] = new byte[] { 0, 255, 128 },
            ["ints"] = new[] { 0, -5, -300, 70000, int.MaxValue },
            ["floats"] = new[] { 1.5f, float.NaN, -0f },
            ["vectors2"] = new[] { new Vector2(1, 2), new Vector2(3, 4) },
            ["vectors3"] = new[] { new Vector3(1, 2, 3) },
            ["vectors4"] = new[] { new Vector4(1, 2, 3, 4) },
            ["colours"] = new[] { new Color(1, 0, 1, 0) },
            ["colours32"] = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) },
            ["strings"] = new string?[] { "a", null, "" },
            ["objects"] = new object?[] { 1, "a", null, new byte[] { 1 } },
            ["doubles"] = new[] { 1.0, 2.0 },
            ["dates"] = new[] { new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local) },
            ["jagged"] = new[] { new[] { 1, 2 }, new[] { 3 } },
            ["grid"] = new int[,] { { 1, 2, 3 }, { 4, 5, 6 } },
            ["cube"] = threeD,
            ["hyper"] = fourD,
            ["tables"] = new[] { new OrderedHashtable { ["k"] = 1 } },
            ["stack"] = new Stack(new object?[] { 1, "two", null }),
            ["queue"] = new Queue(new object?[] { "first", 2 }),
            ["typed list"] = new List<string> { "com.example.a", "com.example.b" },
            ["typed map"] = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 },
            ["typed queue"] = new Queue<int>(new[] { 1, 2, 3 }),
            ["typed stack"] = new Stack<string>(new[] { "bottom", "top" }),
            ["typed set"] = new HashSet<int> { 5, 6 },
            ["point"] = point,
            ["points"] = new[] { point, new StoredPoint() },
            [7] = "integer key",
        };

        var back = Assert.IsType<OrderedHashtable>(BinMsg.Decode(BinMsg.Encode(tree)));

        BinMsgFixtures.AssertSame(tree, back);
        // AssertSame looks tables up by key and can't see order, so key order is checked
        // separately.
        Assert.Equal(tree.Keys.Cast<object>(), back.Keys.Cast<object>());
        // Enumerating a stack runs from the top, so a codec that wrote it in that order and pushed
        // it back would turn it over.
        Assert.Equal("top", ((Stack<string>)back["typed stack"]!).Peek());
        Assert.Equal(2, ((Stack)back["stack"]!).Count - 1);
        // The same point is stored under two keys, once inside an array, and must come back as one
        // instance.
        Assert.Same(back["point"], ((StoredPoint[])back["points"]!)[0]);
    }

    [Fact]
    public void Dates_come_back_to_the_second_in_local_time()
    {
        var stored = new DateTime(2031, 12, 24, 18, 30, 15, 999, DateTimeKind.Local);

        var back = (DateTime)BinMsg.Decode(BinMsg.Encode(stored))!;

        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Only whole seconds are stored, so the 999 milliseconds are lost, not rounded up.
        Assert.Equal(stored.AddMilliseconds(-999), back);
    }

    /// <summary>
    /// The span is 32 bits of seconds from 1980, which ends early in 2116. Earlier dates become 0
    /// and later ones FFFFFFFF instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(1979, "10 00 00 00 00")]
    [InlineData(1, "10 00 00 00 00")]
    [InlineData(2200, "10 FF FF FF FF")]
    public void Dates_outside_the_stored_span_clamp_to_its_ends(int year, string bodyHex)
    {
        var bytes = BinMsg.Encode(new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(BinMsgFixtures.Hex(BinMsgFixtures.Message(bodyHex)), BinMsgFixtures.Hex(bytes));
    }

    [Fact]
    public void Objects_are_written_field_by_field_in_declaration_order()
    {
        var bytes = BinMsg.Encode(new StoredPoint { x = 1, y = 2, label = null });

        // After the module and class name comes the field count 3, then each name followed by its
        // value: "21 78" is "x" and "07 01" is 1. The null label is still written, as 00.
        var expected = "19" + BinMsgFixtures.Text(typeof(StoredPoint).Module.Name) + BinMsgFixtures.Text(typeof(StoredPoint).FullName!)
            + "0703" + "2178" + "0701" + "2179" + "0702" + "256C6162656C" + "00";
        Assert.Equal(expected, BinMsgFixtures.Hex(bytes[6..]));
        Assert.Equal(0, bytes[1]);
    }

    [Fact]
    public void Objects_keep_identity_and_leave_static_and_excluded_fields_alone()
    {
        var shared = new StoredPoint { x = 9 };
        var node = new StoredNode
        {
            name = "n", where = shared, day = DayOfWeek.Tuesday, guid = Guid.NewGuid(), scratch = 77,
            tags = new List<string> { "t" }, next = new StoredNode { name = "child", where = shared },
        };
        StoredNode.instances = 41;
        var table = new OrderedHashtable { ["one"] = node, ["again"] = node, ["point"] = shared };

        var bytes = BinMsg.Encode(table);
        // Changed between encoding and decoding, so a codec that stored the static field would set
        // it back to 41.
        StoredNode.instances = 5;
        var back = (OrderedHashtable)BinMsg.Decode(bytes)!;

        Assert.Equal(5, StoredNode.instances);
        var one = Assert.IsType<StoredNode>(back["one"]);
        Assert.Same(one, back["again"]);
        // Sharing has to hold across nesting levels: the node, its child and the table all refer
        // to one point.
        Assert.Same(one.where, one.next!.where);
        Assert.Same(one.where, back["point"]);
        Assert.Equal(9, one.where!.x);
        Assert.Equal(new List<string> { "t" }, one.tags);
        Assert.Equal(default, one.day); // an enumeration has no kind: the field stays at zero
        Assert.Equal(Guid.Empty, one.guid);
        Assert.Equal(0, one.scratch);
        Assert.Equal("child", one.next.name);
    }

    [Fact]
    public void A_class_without_public_fields_comes_back_as_a_fresh_instance()
    {
        var bytes = BinMsg.Encode(new StoredEmpty { Hidden = 99 });

        // The message ends in the integer 0, the field count; the public property isn't counted.
        Assert.Equal(0x07, bytes[^2]);
        Assert.Equal(0x00, bytes[^1]);
        // 3 and not 99 shows that Hidden wasn't stored, and 3 and not 0 that the initialiser ran.
        Assert.Equal(3, Assert.IsType<StoredEmpty>(BinMsg.Decode(bytes)).Hidden);
    }

    [Fact]
    public void Tables_and_lists_stored_twice_come_back_as_separate_copies()
    {
        var inner = new List<object?> { 1 };
        var back = (List<object?>)BinMsg.Decode(BinMsg.Encode(new List<object?> { inner, inner }))!;

        // Only objects keep their identity. Lists are written out in full each time, so one list
        // stored twice becomes two equal ones.
        Assert.NotSame(back[0], back[1]);
        BinMsgFixtures.AssertSame(back[0], back[1]);
    }

    /// <summary>
    /// The header byte is the number of distinct strings divided by 256, held at 0xFF: 257 gives 1,
    /// 65535 gives 255, and 65536 would otherwise need a ninth bit.
    /// </summary>
    [Theory]
    [InlineData(255, 0x00)]
    [InlineData(257, 0x01)]
    [InlineData(65535, 0xFF)]
    [InlineData(65536, 0xFF)]
    [InlineData(70000, 0xFF)]
    public void Many_distinct_strings_size_the_string_table_and_all_references_resolve(int distinct, int headerByte)
    {
        var list = new List<object?>();
        for (int i = 0; i < distinct; i++) list.Add("s" + i);
        // Repeats the strings in the same order, so the second half exercises references to low
        // and high table entries; a one-byte index can't reach past 255.
        for (int i = 0; i < distinct; i++) list.Add("s" + i);

        var bytes = BinMsg.Encode(list);

        Assert.Equal(headerByte, bytes[0]);
        BinMsgFixtures.AssertSame(list, BinMsg.Decode(bytes));
    }

    [Fact]
    public void Strings_of_256_units_or_more_are_never_referred_back_to()
    {
        var s255 = new string('a', 255);
        var s256 = new string('b', 256);

        var bytes = BinMsg.Encode(new List<object?> { s255, s255, s256, s256 });

        // Header 6, list code 1, the first 255-unit string with its two-byte count, a two-byte
        // reference to it, then the 256-unit string in full twice: 782 bytes.
        Assert.Equal(6 + 1 + (2 + 255) + 2 + 2 * (2 + 256), bytes.Length);
        BinMsgFixtures.AssertSame(new List<object?> { s255, s255, s256, s256 }, BinMsg.Decode(bytes));
    }

    [Fact]
    public void Typed_string_lists_written_by_older_versions_read_as_empty_lists()
    {
        const string legacyName = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
        // The list is stored as an object of a generic class with zero fields, so its items aren't
        // in the message and an empty list is what can be recovered.
        var body = "C1" + BinMsgFixtures.Text("appsToTrack") + "19" + BinMsgFixtures.Text("mscorlib.dll") + BinMsgFixtures.Text(legacyName) + "0700";

        var back = (OrderedHashtable)BinMsg.Decode(BinMsgFixtures.Message(body))!;

        Assert.Empty(Assert.IsType<List<string>>(back["appsToTrack"]));
    }

    [Fact]
    public void Adler32_covers_the_bytes_from_offset_to_the_end_index()
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes("xxWikipediayy");

        // The end index is exclusive: 2 to 11 covers the nine letters of "Wikipedia" and leaves
        // out the padding on both sides.
        Assert.Equal(0x11E60398u, BinMsg.Adler32(bytes, 2, 11));
        // An empty range gives 1, the value Adler-32 starts from.
        Assert.Equal(1u, BinMsg.Adler32(bytes, 4, 4));
    }
}

static class BinMsgFixtures
{
    /// <summary>
    /// An explicit static constructor runs once, before the first use of a static member, so the
    /// classes are registered a single time however many tests ask for it.
    /// </summary>
    static BinMsgFixtures()
    {
        BinMsg.RegisterClass<StoredPoint>();
        BinMsg.RegisterClass<StoredNode>();
        BinMsg.RegisterClass<StoredEmpty>();
    }

    /// <summary>
    /// Empty on purpose: calling it is what triggers the static constructor.
    /// </summary>
    public static void EnsureRegistered() { }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>An ASCII string value in hex, with its count.</summary>
    public static string Text(string s)
    {
        // Under 16 characters the count shares the code byte, so 3 gives 23. Longer text puts the
        // high bits in the low half of 30 and the rest in a second byte, so 300 gives "31 2C".
        // Lengths must stay below 4096 or the high bits spill over, and the text must be ASCII.
        var count = s.Length < 16 ? new[] { (byte)(0x20 | s.Length) } : new[] { (byte)(0x30 | (s.Length >> 8)), (byte)s.Length };
        return Hex(count) + Hex(System.Text.Encoding.ASCII.GetBytes(s));
    }

    public static byte[] Message(string bodyHex) => Hex("000000000000" + bodyHex.Replace(" ", ""));

    /// <summary>Structural equality over the data tree and the codec's other kinds.</summary>
    public static void AssertSame(object? expected, object? actual, string path = "$")
    {
        // Recurses through the value, extending path so that a failure names the spot, such as
        // "$.list[2]". Visited objects aren't remembered, so the expected value must not contain a
        // cycle.
        if (expected == null) { Assert.True(actual == null, $"{path}: expected null, got {actual}"); return; }
        Assert.True(actual != null, $"{path}: expected {expected}, got null");
        // Runtime types must match exactly: a List<string> that came back as a List<object?> fails
        // even with equal items.
        Assert.True(expected.GetType() == actual!.GetType(), $"{path}: expected {expected.GetType()}, got {actual.GetType()}");
        switch (expected)
        {
            case string or ValueType:
                // Equals is used because it treats NaN as equal to NaN, where == would not.
                Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
                break;
            // Order of the cases matters: tables, maps and arrays are also IEnumerable, so they
            // must be caught before the sequence case.
            case Hashtable table:
            {
                var other = (Hashtable)actual;
                Assert.True(table.Count == other.Count, $"{path}: {table.Count} entries, got {other.Count}");
                foreach (DictionaryEntry e in table)
                {
                    // Hashtable returns null for a missing key, which would otherwise pass as a
                    // stored null.
                    Assert.True(other.ContainsKey(e.Key), $"{path}: key {e.Key} missing");
                    AssertSame(e.Value, other[e.Key], $"{path}.{e.Key}");
                }
                break;
            }
            case IDictionary map:
            {
                var other = (IDictionary)actual;
                Assert.Equal(map.Count, other.Count);
                foreach (DictionaryEntry e in map) AssertSame(e.Value, other[e.Key], $"{path}[{e.Key}]");
                break;
            }
            case Array array:
            {
                var other = (Array)actual;
                Assert.Equal(array.Rank, other.Rank);
                for (int d = 0; d < array.Rank; d++) Assert.Equal(array.GetLength(d), other.GetLength(d));
                // Enumerating an array of higher rank runs with the last index fastest, so once
                // the dimensions agree the flattened items line up.
                var a = array.Cast<object?>().ToArray();
                var b = other.Cast<object?>().ToArray();
                for (int i = 0; i < a.Length; i++) AssertSame(a[i], b[i], $"{path}[{i}]");
                break;
            }
            case IEnumerable sequence:
            {
                // Compares in enumeration order, which for a stack is top first.
                var a = sequence.Cast<object?>().ToList();
                var b = ((IEnumerable)actual).Cast<object?>().ToList();
                Assert.True(a.Count == b.Count, $"{path}: {a.Count} items, got {b.Count}");
                for (int i = 0; i < a.Count; i++) AssertSame(a[i], b[i], $"{path}[{i}]");
                break;
            }
            default:
                foreach (var field in expected.GetType().GetFields())
                {
                    // GetFields also returns public static fields. Those and the NonSerialized
                    // ones aren't carried by the message, so comparing them would prove nothing or
                    // fail wrongly.
                    if (field.IsStatic || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    AssertSame(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
                }
                break;
        }
    }
}
