using System.Collections;
using Engine;
using PlayerAssets = BookPlayer.AssetsManager;

namespace BookStore;

/// <summary>
/// Which languages an installed book package holds. A package is fetched for one catalog language; its project
/// file may list more ("locales"), and the player plays any of those. The answer is kept in the default store,
/// per book id, from the install until the book folder goes.
/// </summary>
public static class PackageLanguages
{
    /// <summary>"book-languages-" + id: the codes joined by ",", or <see cref="Unknown"/> when the package did not say.</summary>
    public const string Key = "book-languages-";
    /// <summary>"downloading-language-" + id: the language of the package file being built (it resumes only for the same one).</summary>
    public const string DownloadingKey = "downloading-language-";
    /// <summary>Kept for a package whose project could not be read: it is taken as holding any language.</summary>
    public const string Unknown = "*";

    /// <summary>
    /// The languages a package unpacked in <paramref name="folder"/> holds: the one it was fetched for, then its
    /// project's "locales" (strings only). Never throws; an unreadable project gives the fetched language alone.
    /// </summary>
    public static string Of(string folder, string? fetchedFor)
    {
        var codes = new List<string>();
        if (!string.IsNullOrEmpty(fetchedFor)) codes.Add(fetchedFor);
        var listed = ReadLocales(folder);
        if (listed != null)
            foreach (var code in listed)
                if (!codes.Contains(code)) codes.Add(code);
        if (codes.Count == 0) return Unknown;
        return string.Join(",", codes);
    }

    /// <summary>Whether a kept answer (<see cref="Of"/>) holds <paramref name="code"/>; an empty code or an unknown package holds it.</summary>
    public static bool Holds(string? kept, string? code)
    {
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(kept) || kept == Unknown) return true;
        foreach (var part in kept.Split(','))
            if (string.Equals(part, code, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The first language of a kept answer, or none.</summary>
    public static string? First(string? kept)
    {
        if (string.IsNullOrEmpty(kept) || kept == Unknown) return null;
        int comma = kept.IndexOf(',');
        return comma < 0 ? kept : kept[..comma];
    }

    /// <summary>The "locales" strings of the project file in <paramref name="folder"/>, or none when it has none or can't be read (logged).</summary>
    public static List<string>? ReadLocales(string folder)
    {
        try
        {
            string plain = Path.Combine(folder, PlayerAssets.PROJECT_FILE);
            string packed = plain + PlayerAssets.COMPRESSED_SUFFIX;
            byte[]? bytes = null;
            if (File.Exists(packed) && new FileInfo(packed).Length > 0)
            {
                if (new FileInfo(packed).Length > PlayerAssets.MAX_DECOMPRESSED_BYTES) throw new InvalidDataException("the project file is too large");
                bytes = PlayerAssets.Decompress(File.ReadAllBytes(packed), packed);
            }
            else if (File.Exists(plain))
            {
                if (new FileInfo(plain).Length > PlayerAssets.MAX_DECOMPRESSED_BYTES) throw new InvalidDataException("the project file is too large");
                bytes = File.ReadAllBytes(plain);
            }
            if (bytes == null || bytes.Length == 0) return null;
            if (BOR.Decode(bytes) is not Hashtable root || root["locales"] is not IList list) return null;
            var codes = new List<string>();
            foreach (var item in list)
                if (item is string s && s.Length > 0 && !s.Contains(',') && !codes.Contains(s)) codes.Add(s);
            return codes;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("AssetsManager: can't read the languages of " + folder + ": " + e.Message);
            return null;
        }
    }
}
