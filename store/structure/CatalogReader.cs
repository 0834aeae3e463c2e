using System.Collections;
using System.Globalization;

namespace BookStore.Structure;

/// <summary>Raised while building a catalog when an entry makes the whole catalog unusable.</summary>
public sealed class CatalogFormatException : FormatException
{
    public CatalogFormatException(string message) : base(message) { }
}

/// <summary>The reading rules of catalog tables, over the typed lookups.</summary>
static class CatalogReader
{
    /// <summary>Integer, or float/double truncated; another kind fails the parse.</summary>
    public static int IntStrict(Hashtable t, string key, int def) => t.GetInt(key, def);

    /// <summary>Only a 32-bit integer counts; anything else gives the default.</summary>
    public static int Int(Hashtable t, string key, int def) => t.Get(key, def);

    public static float Float(Hashtable t, string key, float def) => t.GetFloat(key, def);

    public static bool Bool(Hashtable t, string key, bool def) => t.Get(key, def);

    public static string Text(Hashtable t, string key, string def) => t.Get(key, def);

    public static string? TextOrNull(Hashtable t, string key) => t[key] as string;

    /// <summary>Missing gives null; a value that is not text fails the parse.</summary>
    public static string? TextStrict(Hashtable t, string key) => t.Get<string>(key);

    /// <summary>Missing gives null; a value that is not a table fails the parse.</summary>
    public static Hashtable? TableStrict(Hashtable t, string key) => t.Get<Hashtable>(key);

    public static List<object?>? List(Hashtable t, string key) => t[key] as List<object?>;

    public static Hashtable? Table(Hashtable t, string key) => t[key] as Hashtable;

    /// <summary>The entries of a list that must all be tables.</summary>
    public static IEnumerable<Hashtable> Tables(List<object?> list, string what)
    {
        foreach (var entry in list)
        {
            if (entry is Hashtable table) yield return table;
            else throw new CatalogFormatException($"An entry of \"{what}\" is not a table");
        }
    }

    /// <summary>A brand name as a member of <see cref="BrandType"/>; anything else is None with a warning.</summary>
    public static BrandType ParseBrandType(string name)
    {
        foreach (var member in Enum.GetValues<BrandType>())
            if (string.Equals(Enum.GetName(member), name, StringComparison.Ordinal))
                return member;
        Engine.Log.Warning(string.Format("Unknown {0} {1}", typeof(BrandType).FullName, name));
        return BrandType.None;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; any other text gives the fallback.</summary>
    public static Engine.Color ParseColor(string code, Engine.Color fallback)
    {
        if (code.Length is not (7 or 9) || code[0] != '#') return fallback;
        if (!uint.TryParse(code.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return fallback;
        if (code.Length == 7) v = (v << 8) | 0xFF;
        return new Engine.Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
