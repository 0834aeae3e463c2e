/*
 * Pins the typed lookups on Hashtable: Get with and without a default, and the converting
 * GetFloat, GetInt and GetColor32. A Kind binds one value type to its sample and default, so that
 * plain test rows can drive the generic Get<T>. Pairing all kinds with each other shows that Get
 * doesn't convert between them, while the later tests set out which conversions the other three
 * make and when they throw or fall back to the default.
 */
using System.Collections;
using System.Numerics;

namespace Core.Tests;

public class HashtableExtensionsTests
{
    /// <summary>One value kind of the data tree with a sample, a distinct default and its zero.</summary>
    public abstract class Kind
    {
        public abstract string Name { get; }
        public abstract object Sample { get; }
        public abstract object? Zero { get; }
        public abstract object Default { get; }
        public abstract object? GetWithoutDefault(Hashtable table, string key);
        public abstract object? GetWithDefault(Hashtable table, string key);
        /// <summary>
        /// Gives each generated test case a readable name in the test runner.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Fixes T at compile time, so calls through the non-generic base class still reach
    /// Get&lt;T&gt; with the right type argument.
    /// </summary>
    sealed class Kind<T>(string name, T sample, T @default) : Kind where T : notnull
    {
        public override string Name => name;
        public override object Sample => sample;
        /// <summary>
        /// Boxed default(T): null for strings, arrays, tables and lists, a zeroed value for the
        /// structs.
        /// </summary>
        public override object? Zero => default(T);
        public override object Default => @default;
        public override object? GetWithoutDefault(Hashtable table, string key) => table.Get<T>(key);
        public override object? GetWithDefault(Hashtable table, string key) => table.Get(key, @default);
    }

    /// <summary>
    /// Each sample differs from its default, so a result shows where it came from. The table kind
    /// asks for Hashtable but stores an OrderedHashtable, so a derived class has to be accepted as
    /// well.
    /// </summary>
    static readonly Kind[] Kinds =
    {
        new Kind<bool>("bool", true, false),
        new Kind<int>("int", 3, 5),
        new Kind<float>("float", 3f, 5f),
        new Kind<double>("double", 3.0, 5.0),
        new Kind<string>("string", "7", "default"),
        new Kind<Vector2>("vector2", new Vector2(1, 2), new Vector2(9, 9)),
        new Kind<Vector3>("vector3", new Vector3(1, 2, 3), new Vector3(9, 9, 9)),
        new Kind<Vector4>("vector4", new Vector4(1, 2, 3, 4), new Vector4(9, 9, 9, 9)),
        new Kind<Color32>("color32", new Color32(10, 20, 30, 40), new Color32(1, 2, 3, 4)),
        new Kind<DateTime>("datetime", new DateTime(2020, 5, 6, 7, 8, 9), new DateTime(1999, 1, 1)),
        new Kind<Hashtable>("table", new OrderedHashtable { ["k"] = 1 }, new OrderedHashtable()),
        new Kind<List<object?>>("list", new List<object?> { 1, 2 }, new List<object?>()),
        new Kind<byte[]>("byte[]", new byte[] { 1, 2 }, Array.Empty<byte>()),
        new Kind<int[]>("int[]", new[] { 1, 2 }, Array.Empty<int>()),
        new Kind<Vector2[]>("vector2[]", new[] { Vector2.One }, Array.Empty<Vector2>()),
        new Kind<Vector3[]>("vector3[]", new[] { Vector3.One }, Array.Empty<Vector3>()),
        new Kind<Color32[]>("color32[]", new[] { new Color32(1, 1, 1, 1) }, Array.Empty<Color32>()),
    };

    /// <summary>
    /// All pairs of the 17 kinds, 289 in total, of which 17 ask for the kind that was stored.
    /// </summary>
    public static IEnumerable<object[]> StoredByAsked() =>
        from stored in Kinds from asked in Kinds select new object[] { stored, asked };

    public static IEnumerable<object[]> AllKinds() => Kinds.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(StoredByAsked))]
    public void Lookup_takes_only_a_value_of_exactly_the_asked_kind(Kind stored, Kind asked)
    {
        var table = new OrderedHashtable { ["key"] = stored.Sample };

        // Comparing references is enough, since both arguments come from the same static Kinds
        // array.
        if (stored == asked)
        {
            var got = asked.GetWithoutDefault(table, "key");
            Assert.Equal(stored.Sample, got);
            // Reference types must come back as the stored object itself, not a copy. Value types
            // are left out because unboxing and boxing again makes a new object.
            if (stored.Sample is not ValueType) Assert.Same(stored.Sample, got);
            Assert.Equal(stored.Sample, asked.GetWithDefault(table, "key"));
        }
        else
        {
            // Without a default a mismatch throws; with one, the same mismatch quietly gives the
            // default. This holds between number types too: a stored int isn't found as a float.
            var error = Assert.Throws<HashtableExtensions.TypeMismatchException>(() => asked.GetWithoutDefault(table, "key"));
            Assert.Contains(stored.Sample.GetType().Name, error.Message);
            Assert.Equal(asked.Default, asked.GetWithDefault(table, "key"));
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Missing_key_and_null_value_give_zero_or_the_default(Kind asked)
    {
        // A key that is present with a null value must behave just like a missing key.
        var table = new OrderedHashtable { ["null"] = null };
        foreach (var key in new[] { "missing", "null" })
        {
            Assert.Equal(asked.Zero, asked.GetWithoutDefault(table, key));
            Assert.Equal(asked.Default, asked.GetWithDefault(table, key));
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_lookup_on_a_missing_table_raises_the_missing_table_error(Kind asked)
    {
        // An extension method can be called on null, so the lookups themselves have to report the
        // missing table with their own exception type.
        Hashtable? none = null;
        Assert.Throws<HashtableExtensions.MissingTableException>(() => asked.GetWithoutDefault(none!, "k"));
        Assert.Throws<HashtableExtensions.MissingTableException>(() => asked.GetWithDefault(none!, "k"));
        Assert.Throws<HashtableExtensions.MissingTableException>(() => none.GetFloat("k", 1f));
        Assert.Throws<HashtableExtensions.MissingTableException>(() => none.GetInt("k", 1));
        Assert.Throws<HashtableExtensions.MissingTableException>(() => none.GetColor32("k", default, 1f));
    }

    [Fact]
    public void Lookup_of_any_value_returns_what_is_stored_and_never_fails()
    {
        var list = new List<object?>();
        var table = new OrderedHashtable { ["i"] = 1, ["l"] = list };
        Assert.Equal(1, table.Get<object>("i"));
        Assert.Same(list, table.Get<object>("l"));
        Assert.Null(table.Get<object>("missing"));
    }

    [Fact]
    public void String_keys_never_find_keys_of_another_kind()
    {
        // The int 5 and the string "5" are different keys, and the lookup doesn't convert between
        // them.
        var table = new OrderedHashtable { [5] = "five" };
        Assert.Null(table.Get<string>("5"));
    }

    /// <summary>
    /// Numbers are converted and anything else gives the default, without an exception. A float
    /// can't hold 2147483647, so int.MaxValue becomes the nearest one, 2147483648.
    /// </summary>
    public static IEnumerable<object?[]> GetFloatCases() => new[]
    {
        new object?[] { 2, 2f },
        new object?[] { 2.5f, 2.5f },
        new object?[] { 0.1, 0.1f },
        new object?[] { int.MaxValue, 2147483648f },
        new object?[] { "1.5", -1f },
        new object?[] { true, -1f },
        new object?[] { new Vector2(1, 1), -1f },
        new object?[] { null, -1f },
    };

    [Theory]
    [MemberData(nameof(GetFloatCases))]
    public void GetFloat_converts_numbers_and_defaults_the_rest(object? stored, float expected)
    {
        var table = new OrderedHashtable { ["k"] = stored };
        Assert.Equal(expected, table.GetFloat("k", -1f));
    }

    /// <summary>
    /// Truncation goes toward zero, so -3.9 gives -3 where rounding down would give -4. Values out
    /// of range stop at the nearest int limit, NaN gives 0, and only null yields the default.
    /// </summary>
    public static IEnumerable<object?[]> GetIntCases() => new[]
    {
        new object?[] { 3, 3 },
        new object?[] { 3.0f, 3 },
        new object?[] { 3.9f, 3 },
        new object?[] { -3.9f, -3 },
        new object?[] { 3.9, 3 },
        new object?[] { 1e12, int.MaxValue },
        new object?[] { -1e12f, int.MinValue },
        new object?[] { float.NaN, 0 },
        new object?[] { double.PositiveInfinity, int.MaxValue },
        new object?[] { null, -7 },
    };

    [Theory]
    [MemberData(nameof(GetIntCases))]
    public void GetInt_truncates_floats_and_doubles_toward_zero(object? stored, int expected)
    {
        var table = new OrderedHashtable { ["k"] = stored };
        Assert.Equal(expected, table.GetInt("k", -7));
    }

    /// <summary>
    /// Unlike GetFloat, GetInt throws for a value that isn't a number even though the caller passed
    /// a default.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData(true)]
    public void GetInt_on_a_non_number_raises_a_type_mismatch(object stored)
    {
        var table = new OrderedHashtable { ["k"] = stored };
        Assert.Throws<HashtableExtensions.TypeMismatchException>(() => table.GetInt("k", 1));
    }

    /// <summary>
    /// The opacity is limited to 0 to 1, scaled by 255 and truncated: 0.5 gives 127.5 and so 127,
    /// and NaN gives 0. The alpha of the stored or default colour (40 or 4) plays no part in the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 10, 20, 30, 255)]
    [InlineData(true, 0f, 10, 20, 30, 0)]
    [InlineData(true, 0.5f, 10, 20, 30, 127)]
    [InlineData(false, 0.5f, 1, 2, 3, 127)]
    [InlineData(false, 2f, 1, 2, 3, 255)]
    [InlineData(false, -1f, 1, 2, 3, 0)]
    [InlineData(false, float.NaN, 1, 2, 3, 0)]
    public void GetColor32_replaces_alpha_with_the_clamped_opacity(bool stored, float opacity, byte r, byte g, byte b, byte a)
    {
        var table = new OrderedHashtable();
        if (stored) table["c"] = new Color32(10, 20, 30, 40);
        Assert.Equal(new Color32(r, g, b, a), table.GetColor32("c", new Color32(1, 2, 3, 4), opacity));
    }

    [Fact]
    public void GetColor32_on_another_kind_uses_the_default_colour()
    {
        // Four floats aren't read as a colour: the default's red, green and blue are used, without
        // a type mismatch error.
        var table = new OrderedHashtable { ["c"] = new Vector4(1, 1, 1, 1) };
        Assert.Equal(new Color32(1, 2, 3, 255), table.GetColor32("c", new Color32(1, 2, 3, 4), 1f));
    }
}
