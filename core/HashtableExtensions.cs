using System.Collections;
using Engine;

/// <summary>
/// Typed lookups over data tables. Only <see cref="GetFloat"/>, <see cref="GetInt"/> and
/// <see cref="GetColor32"/> convert between kinds; every other lookup takes a value only when it is
/// of exactly the asked kind.
/// </summary>
public static class HashtableExtensions
{
    /// <summary>Raised by every lookup on an absent table, also when a default is given.</summary>
    public sealed class MissingTableException : InvalidOperationException
    {
        public MissingTableException(string key) : base($"Lookup of \"{key}\" on a missing table") { }
    }

    /// <summary>Raised when a stored value is of another kind than the one asked for.</summary>
    public sealed class TypeMismatchException : InvalidCastException
    {
        public Type Stored { get; }
        public Type Asked { get; }

        public TypeMismatchException(string key, Type stored, Type asked)
            : base($"Value of \"{key}\" is {stored.Name}, not {asked.Name}")
        {
            Stored = stored;
            Asked = asked;
        }
    }

    static object? Lookup(Hashtable? data, string key)
    {
        if (data is null) throw new MissingTableException(key);
        return data[key];
    }

    /// <summary>
    /// The value under <paramref name="key"/> when it is of kind <typeparamref name="T"/>; zero or null when
    /// the key is missing or null; a <see cref="TypeMismatchException"/> for a value of another kind.
    /// </summary>
    public static T? Get<T>(this Hashtable? data, string key)
    {
        var value = Lookup(data, key);
        if (value is null) return default;
        if (value is T t) return t;
        throw new TypeMismatchException(key, value.GetType(), typeof(T));
    }

    /// <summary>The value under <paramref name="key"/> when it is of kind <typeparamref name="T"/>, else the default.</summary>
    public static T Get<T>(this Hashtable? data, string key, T defaultValue)
    {
        var value = Lookup(data, key);
        return value is T t ? t : defaultValue;
    }

    /// <summary>Integers, floats and doubles as a float; anything else gives the default.</summary>
    public static float GetFloat(this Hashtable? data, string key, float defaultValue)
    {
        var value = Lookup(data, key);
        return value switch
        {
            int i => i,
            float f => f,
            double d => (float)d,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Integers as they are, floats and doubles truncated toward zero (saturating, NaN gives 0);
    /// a value of any other kind is a <see cref="TypeMismatchException"/>.
    /// </summary>
    public static int GetInt(this Hashtable? data, string key, int defaultValue)
    {
        var value = Lookup(data, key);
        return value switch
        {
            null => defaultValue,
            float f => Truncate(f),
            double d => Truncate(d),
            int i => i,
            _ => throw new TypeMismatchException(key, value.GetType(), typeof(int)),
        };
    }

    /// <summary>
    /// The stored byte colour (or the default) with its alpha replaced by <paramref name="opacity"/> × 255,
    /// truncated and clamped to 0..255.
    /// </summary>
    public static Color32 GetColor32(this Hashtable? data, string key, Color32 defaultColor, float opacity)
    {
        var color = Get(data, key, defaultColor);
        color.a = (byte)Math.Clamp(Truncate(opacity * 255f), 0, 255);
        return color;
    }

    static int Truncate(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }
}
