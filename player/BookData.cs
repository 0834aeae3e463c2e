using System.Collections;

namespace BookPlayer;

/// <summary>Lookups of book data whose failures make the project invalid.</summary>
public static class BookData
{
    /// <summary>
    /// The value under <paramref name="key"/> of kind <typeparamref name="T"/>, default when missing or null;
    /// a value of another kind is an <see cref="InvalidProjectException"/>.
    /// </summary>
    public static T? Strict<T>(Hashtable data, string key, string what)
    {
        try
        {
            return data.Get<T>(key);
        }
        catch (HashtableExtensions.TypeMismatchException e)
        {
            throw new InvalidProjectException($"{what}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A per-locale value: a string as it is, or from a table the entry under <paramref name="locale"/>
    /// when it is a string, else the entry "default" when it is a string; anything else gives none.
    /// </summary>
    public static string? GetLocale(object? value, string? locale)
    {
        switch (value)
        {
            case string s:
                return s;
            case Hashtable table:
                if (!string.IsNullOrEmpty(locale) && table[locale] is string own) return own;
                return table["default"] as string;
            default:
                return null;
        }
    }
}
