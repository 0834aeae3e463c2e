/*
 * Checks how BinMsg behaves on input it can't fully use: cut or malformed bytes, values it refuses
 * to encode, and objects whose class is gone or has changed. Bodies are hand-written hex that
 * BinMsgFixtures.Message puts behind a six-byte zero header before BinMsg.Decode reads them. The
 * first class expects null for very short input and reserved codes, and BinMsgException for broken
 * messages. The second expects decoding to carry on past stale data, and collects CoreLog output
 * through a static listener that it sets before each test and clears afterwards.
 */
using System.Collections;

namespace Core.Tests;

public class BinMsgFailureTests
{
    public BinMsgFailureTests() => BinMsgFixtures.EnsureRegistered();

    [Fact]
    public void Short_input_decodes_as_null()
    {
        // Six bytes hold a header and no value, so they give null just as missing input does; a
        // seventh byte is needed before a body exists.
        Assert.Null(BinMsg.Decode(null));
        Assert.Null(BinMsg.Decode(Array.Empty<byte>()));
        Assert.Null(BinMsg.Decode(new byte[6]));
    }

    [Fact]
    public void Bytes_after_the_value_are_ignored()
    {
        Assert.Equal(5, BinMsg.Decode(BinMsgFixtures.Message("07 05 FF FF 19")));
    }

    [Fact]
    public void Every_cut_of_a_message_fails_cleanly()
    {
        // The tree mixes multi-byte text, fixed-width numbers, arrays, a date, an object and typed
        // collections, so that cuts land inside many kinds of value.
        var tree = new OrderedHashtable
        {
            ["name"] = "Grüße",
            ["again"] = "name",
            ["numbers"] = new List<object?> { 1, 300, 70000, 1.5f, 2.5, long.MaxValue },
            ["arrays"] = new List<object?> { new byte[] { 1, 2 }, new[] { 1.5f }, new int[,] { { 1 }, { 2 } }, new string?[] { "a", null } },
            ["date"] = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            ["point"] = new StoredPoint { x = 1, label = "l" },
            ["typed"] = new List<string> { "a" },
            ["stack"] = new Stack(new object[] { 1 }),
        };
        var bytes = BinMsg.Encode(tree);

        // Starts at 7 because six bytes or fewer decode as null instead of throwing.
        for (int length = 7; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            Assert.Throws<BinMsgException>(() => BinMsg.Decode(cut));
        }
    }

    /// <summary>
    /// Each body breaks one rule. In "82 21 61 1C 01" a two-item list stores "a" as string 0, then
    /// refers to string 1, which doesn't exist. "9F FF FF FF" claims 0x3FFFFFF (67,108,863) items
    /// with no bytes behind them. In "61 21 08 FF FF 09" the second dimension is the 16-bit integer
    /// -1. The last two repeat a nesting code 300 times, which must end in BinMsgException and not
    /// in a stack overflow.
    /// </summary>
    public static IEnumerable<object[]> Malformed() => new[]
    {
        new object[] { "string reference past the table", "82 21 61 1C 01" },
        new object[] { "long string reference past the table", "1B 00 01" },
        new object[] { "object reference past the table", "18 07 00" },
        new object[] { "object reference that isn't an integer", "18 21 61" },
        new object[] { "unknown element type", "61 02 00" },
        new object[] { "unknown sub-code of an element type", "61 17 05" },
        new object[] { "string array holding an integer", "61 30 07 01" },
        new object[] { "integer array holding a string", "61 09 21 61" },
        new object[] { "typed list holding the wrong kind", "A1 30 07 01" },
        new object[] { "class name that isn't a string", "19 21 6D 07 01 07 00" },
        new object[] { "null table key", "C1 00 07 01" },
        new object[] { "huge list count with nothing behind it", "9F FF FF FF" },
        new object[] { "huge float array", "7F FF FF FF 0E 00" },
        new object[] { "huge second dimension", "61 21 09 FF FF FF 7F 09 07 01" },
        new object[] { "negative dimension", "61 21 08 FF FF 09" },
        new object[] { "huge typed map", "FF FF FF FF 30 30" },
        new object[] { "deep nesting", string.Concat(Enumerable.Repeat("81", 300)) + "00" },
        new object[] { "deep element types", "61" + string.Concat(Enumerable.Repeat("38", 300)) + "09" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_messages_fail_with_a_codec_error(string what, string bodyHex)
    {
        var e = Assert.Throws<BinMsgException>(() => BinMsg.Decode(BinMsgFixtures.Message(bodyHex)));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Theory]
    [InlineData("61 29")]
    [InlineData("61 2F")]
    [InlineData("17 07")]
    [InlineData("1A")]
    public void Reserved_codes_read_as_null(string bodyHex)
    {
        // These codes must give null, unlike the unknown codes in Malformed, which throw.
        Assert.Null(BinMsg.Decode(BinMsgFixtures.Message(bodyHex)));
    }

    public static IEnumerable<object[]> Unencodable()
    {
        var selfList = new List<object?>();
        selfList.Add(selfList);
        var selfTable = new OrderedHashtable();
        selfTable["me"] = new List<object?> { selfTable };
        var loop = new StoredNode();
        // Two nodes point at each other, so the cycle only shows one level below the starting
        // object.
        loop.next = new StoredNode { next = loop };
        var selfArray = new object?[1];
        selfArray[0] = selfArray;
        object deep = 1;
        // Wraps the 1 in 300 lists without any cycle, so only the depth limit can reject it.
        for (int i = 0; i < 300; i++) deep = new List<object?> { deep };

        // The typed list is empty, so its element type alone has to cause the failure.
        return new[]
        {
            new object[] { "list containing itself", selfList },
            new object[] { "table reachable from itself", selfTable },
            new object[] { "object reachable from its fields", loop },
            new object[] { "array containing itself", selfArray },
            new object[] { "nesting past the limit", deep },
            new object[] { "unregistered class", new UnregisteredThing() },
            new object[] { "derived table class", new DerivedTable() },
            new object[] { "array of rank 5", new int[1, 1, 1, 1, 1] },
            new object[] { "typed list of an unregistered class", new List<UnregisteredThing>() },
        };
    }

    [Theory]
    [MemberData(nameof(Unencodable))]
    public void Values_the_format_cant_hold_fail_to_encode(string what, object value)
    {
        var e = Assert.Throws<BinMsgException>(() => BinMsg.Encode(value));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Nesting_up_to_the_limit_round_trips()
    {
        object deep = "leaf";
        // MAX_DEPTH - 1 lists plus the string inside them make exactly MAX_DEPTH levels, the
        // deepest value that must still work.
        for (int i = 0; i < BinMsg.MAX_DEPTH - 1; i++) deep = new List<object?> { deep };

        BinMsgFixtures.AssertSame(deep, BinMsg.Decode(BinMsg.Encode(deep)));
    }

    [Fact]
    public void Registering_a_class_name_for_another_type_is_refused()
    {
        // StoredPoint already holds this module and class name. The refusal must also leave
        // UnregisteredThing unregistered, because the encoding tests rely on that.
        Assert.Throws<ArgumentException>(() => BinMsg.RegisterClass<UnregisteredThing>(typeof(StoredPoint).Module.Name, typeof(StoredPoint).FullName!));
        Assert.False(BinMsg.IsRegistered(typeof(UnregisteredThing)));
    }

    sealed class DerivedTable : OrderedHashtable { }
}

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters here
/// because the log listener is static.
/// </summary>
[Collection(AppFoldersCollection.Name)]
public sealed class BinMsgStaleClassTests : IDisposable
{
    readonly List<(LogLevel level, string message)> logged = new();

    public BinMsgStaleClassTests()
    {
        BinMsgFixtures.EnsureRegistered();
        // xUnit builds a new instance per test, so the list starts empty each time.
        CoreLog.listener = (level, message) => logged.Add((level, message));
    }

    public void Dispose() => CoreLog.listener = null;

    /// <summary>
    /// Opens a stored StoredPoint up to its field count; name and value pairs must follow. The
    /// count is one byte, so it can't exceed 255.
    /// </summary>
    static string PointHeader(int fields) =>
        "19" + BinMsgFixtures.Text(typeof(StoredPoint).Module.Name) + BinMsgFixtures.Text(typeof(StoredPoint).FullName!) + "07" + fields.ToString("X2");

    [Fact]
    public void Objects_of_unknown_classes_read_as_null_and_the_rest_survives()
    {
        var unknown = "19" + BinMsgFixtures.Text("Gone.dll") + BinMsgFixtures.Text("Gone.Settings") + "0701" + BinMsgFixtures.Text("v") + "0705";
        // The unknown object under "a" still takes object index 0, so the reference "18 07 00"
        // under "b" resolves to null instead of failing. Its field must be read past too, or the
        // keys after it would be misread. Under "d" is a two-item array whose element class is
        // unknown.
        var body = "C4" + BinMsgFixtures.Text("a") + unknown
            + BinMsgFixtures.Text("b") + "18 07 00"
            + BinMsgFixtures.Text("c") + "07 01"
            + BinMsgFixtures.Text("d") + "62 1F" + BinMsgFixtures.Text("Gone.dll") + BinMsgFixtures.Text("Gone.Settings") + "00 00";

        var back = (OrderedHashtable)BinMsg.Decode(BinMsgFixtures.Message(body))!;

        Assert.Null(back["a"]);
        Assert.Null(back["b"]);
        Assert.Equal(1, back["c"]);
        Assert.Equal(new object?[] { null, null }, back["d"]);
        Assert.Contains(logged, l => l.level == LogLevel.Warning && l.message.Contains("Gone.Settings"));
    }

    [Theory]
    [InlineData("a field the class lacks", "z", "07 09")]
    [InlineData("a value of another kind", "x", "24 74 65 78 74")]
    public void Stale_fields_are_dropped_and_the_others_kept(string what, string field, string valueHex)
    {
        // The header promises two fields: the stale one, then y = 3. Reading y correctly proves
        // that the stale value was consumed whole.
        var body = PointHeader(2) + BinMsgFixtures.Text(field) + valueHex + BinMsgFixtures.Text("y") + "07 03";

        var point = Assert.IsType<StoredPoint>(BinMsg.Decode(BinMsgFixtures.Message(body)));

        // x stays at its default, either because it was never sent or because the text sent for it
        // was dropped.
        Assert.Equal(0, point.x);
        Assert.Equal(3, point.y);
        Assert.True(logged.Exists(l => l.level == LogLevel.Warning && l.message.Contains(field)), what);
    }
}
