/*
 * Turns the catalog bytes into linked objects and answers lookups on them. Parse decodes the bytes
 * and hands the root table to Build, which creates the languages, then the pictures and the brand
 * themes. Each language adds its books and collections to the two registries held here. Initialize
 * runs last and connects collections to books. An exception along the way, other than running out
 * of memory, makes Parse return null, so callers never get a half-built catalog.
 */
using System.Collections;
using System.Globalization;
using Engine;
using static BookStore.Structure.CatalogReader;

namespace BookStore.Structure;

/// <summary>The decoded catalog: build number, languages, shared book and collection registries, pictures and brand themes.</summary>
public sealed class Data
{
    public int storeBuildNumber;
    public Tutorial tutorial = new();
    public Dictionary<string, Language> languages = new();
    /// <summary>
    /// Shared by all languages. The first book to register an id keeps it, so a lookup here can
    /// return a book of another language than the caller has in mind.
    /// </summary>
    public Dictionary<int, Book> allBooks = new();
    public Dictionary<string, Collection> allCollections = new();
    /// <summary>
    /// Keyed by Image.Path, which is the folder and the name without the extension.
    /// </summary>
    public Dictionary<string, Image> images = new();
    public Dictionary<BrandType, BrandColor> brandColors = new();

    // Languages in the order the catalog gave them (Dictionary keeps insertion order only while nothing is removed).
    readonly List<Language> languageOrder = new();

    Data() { }

    /// <summary>The catalog in <paramref name="bytes"/>, or null when they hold no usable catalog (logged).</summary>
    public static Data? Parse(byte[]? bytes)
    {
        try
        {
            // A root that is not a table, or one without a language table, gives null with no log
            // entry; only exceptions are logged.
            if (BOR.Decode(bytes) is not Hashtable root) return null;
            if (root["languages"] is not Hashtable languageTables) return null;
            return Build(root, languageTables);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Data: the catalog can't be used: " + e.Message);
            return null;
        }
    }

    static Data Build(Hashtable root, Hashtable languageTables)
    {
        var data = new Data
        {
            storeBuildNumber = IntStrict(root, "buildNumber", AppVersion.BuildNumber),
            tutorial = new Tutorial(TableStrict(root, "tutorial")),
        };

        foreach (DictionaryEntry entry in languageTables)
        {
            if (entry.Key is not string code || entry.Value is not Hashtable table)
                throw new CatalogFormatException("A language entry is not a text key with a table");
            // Every language gets the same two registries and fills them from its constructor.
            var language = new Language(table, code, data.allBooks, data.allCollections);
            data.languages[code] = language;
            data.languageOrder.Add(language);
        }

        if (List(root, "datasets") is { } datasets)
        {
            // Sets that are not tables are skipped, as are those without a path or a picture list.
            // A bad entry inside a picture list throws and ends the whole parse.
            foreach (var set in datasets.OfType<Hashtable>())
            {
                string path = Text(set, "path", "");
                if (path.Length == 0 || List(set, "images") is not { } pictures) continue;
                foreach (var picture in Tables(pictures, "images"))
                {
                    var image = new Image(picture, path);
                    // When two pictures share a path the first one stays.
                    data.images.TryAdd(image.Path, image);
                }
            }
        }

        if (List(root, "brandColors") is { } themes)
            foreach (var theme in Tables(themes, "brandColors"))
            {
                var color = new BrandColor(theme);
                data.brandColors.TryAdd(color.brand, color);
            }

        // A theme for None serves as the default; without one, an empty table gives white colours
        // and the built-in values. Themes with an unknown brand name are also read as None, so the
        // first of those can become the default.
        var fallback = data.brandColors.GetValueOrDefault(BrandType.None) ?? new BrandColor(new OrderedHashtable());
        // After this loop each BrandType member has a theme. Members without their own share one
        // fallback object, so changing it changes them all.
        foreach (var member in Enum.GetValues<BrandType>())
            data.brandColors.TryAdd(member, fallback);

        // Must come after all languages are built, because collections look up their books in
        // allBooks.
        data.Initialize();
        return data;
    }

    void Initialize()
    {
        foreach (var collection in allCollections.Values) collection.Initialize(this);
    }

    /// <summary>The language of the interface, or null when the catalog lacks it.</summary>
    public Language? CurrentLangData() => GetLanguage(Preferences.CurrentLanguage);

    public Language? GetLanguage(string code) => languages.GetValueOrDefault(code);

    public Book? GetBookWithID(int id) => allBooks.GetValueOrDefault(id);

    public Book? GetBookWithID(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        int.TryParse(id.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value);
        return GetBookWithID(value);
    }

    public Book? GetBookWithSyncId(string? syncId)
    {
        if (string.IsNullOrEmpty(syncId)) return null;
        // Searches the book lists of the languages rather than allBooks, so it also finds books
        // whose id was already taken by another language. The first match in catalog order wins.
        foreach (var language in languageOrder)
            if (language.books != null)
                foreach (var book in language.books)
                    if (book.syncId == syncId) return book;
        return null;
    }

    public Collection? GetCollectionWithID(string? id)
    {
        if (string.IsNullOrEmpty(id) || languages.Count == 0) return null;
        return allCollections.GetValueOrDefault(id);
    }
}
