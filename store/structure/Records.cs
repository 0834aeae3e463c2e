/*
 * Holds the smaller catalog records, each filled from its own table by its constructor. Missing
 * values mostly fall back to defaults, while a collection without an id throws and so makes the
 * catalog unusable. Brand and theme names are turned into BrandType members, with None for unknown
 * ones. Collection is built in two steps: the constructor keeps the raw list of book ids, and
 * Initialize replaces it with book references once the books of all languages are registered.
 */
using System.Collections;
using static BookStore.Structure.CatalogReader;

namespace BookStore.Structure;

public sealed class Tutorial
{
    public bool enabled;
    /// <summary>
    /// These defaults repeat those in the constructor below. Keep them equal, or a missing table
    /// and a table without these keys would give different times.
    /// </summary>
    public float startTime = 3;
    public float time = 2;

    public Tutorial() { }

    public Tutorial(Hashtable? data)
    {
        if (data == null) return;
        enabled = Bool(data, "enabled", false);
        startTime = Float(data, "startTime", 3);
        time = Float(data, "time", 2);
    }
}

public sealed class Brand
{
    public int id;
    public int order;
    public string identifier;
    public string name;
    public string description;
    public BrandType BrandType { get; }

    public Brand(Hashtable data)
    {
        // Only a real integer is accepted here. A brand id stored as 5.0 becomes 0, and Book looks
        // up only ids above 0, so no book would find that brand.
        id = Int(data, "id", 0);
        order = Int(data, "order", 0);
        identifier = Text(data, "identifier", "");
        name = Text(data, "name", "");
        description = Text(data, "description", "");
        // An identifier that names no member gives None, and Language.AddBook then leaves the
        // books of this brand out of its brand lists.
        BrandType = ParseBrandType(identifier);
    }
}

public sealed class Question
{
    public string question;
    public string answer;

    public Question(Hashtable data)
    {
        question = Text(data, "question", "");
        answer = Text(data, "answer", "");
    }
}

public sealed class Image
{
    public string catalog;
    public string name;
    public string ext;
    public int version;

    /// <summary>
    /// The two parts are joined as they are: "icons/" and "star" give "icons/star". Data uses this
    /// as the key, so pictures that differ only in extension collide.
    /// </summary>
    public string Path => catalog + name;

    public Image(Hashtable data, string catalog)
    {
        this.catalog = catalog;
        name = Text(data, "name", "");
        ext = Text(data, "ext", "");
        version = Int(data, "version", 1);
    }
}

public sealed class BrandColor
{
    const string WHITE = "#FFFFFFFF";

    public BrandType brand;
    public Engine.Color topBackgroundColor, midBackgroundColor, botBackgroundColor;
    public float midBackground;
    public Engine.Color menuColor;
    public bool showMenuShadows;
    public Engine.Color textColor, iconColor, loaderColor;

    public BrandColor(Hashtable data)
    {
        // A theme without a brand name becomes None, which is the one Data takes as the default
        // for other brands.
        brand = ParseBrandType(Text(data, "brand", ""));
        topBackgroundColor = ColorOf(data, "topBackgroundColor");
        midBackgroundColor = ColorOf(data, "midBackgroundColor");
        botBackgroundColor = ColorOf(data, "botBackgroundColor");
        midBackground = Float(data, "midBackground", 0.5f);
        menuColor = ColorOf(data, "menuColor");
        showMenuShadows = Bool(data, "showMenuShadows", true);
        textColor = ColorOf(data, "textColor");
        iconColor = ColorOf(data, "iconColor");
        loaderColor = ColorOf(data, "loaderColor");
    }

    // A text that is no colour code gives white, the same as a missing key.
    static Engine.Color ColorOf(Hashtable data, string key) => ParseColor(Text(data, key, WHITE), Engine.Color.White);
}

public sealed class Collection
{
    public string id;
    public string? analyticsId;
    public string? title;
    public bool visible;
    public bool available;
    public string? imageName;
    public int imageVersion;
    public List<object?>? booksData;
    /// <summary>
    /// Keeps the positions of the catalog list. An id with no matching book leaves null in its
    /// place, so check each element; BookCount includes these gaps.
    /// </summary>
    public Book?[] books = Array.Empty<Book?>();
    public BrandType BrandType { get; }
    public Language Language { get; }

    public string AnalyticsId => !string.IsNullOrEmpty(analyticsId) ? analyticsId : id ?? "";
    /// <summary>
    /// A picture name from the catalog wins. Without one, an available collection uses its id and
    /// an unavailable one shows the shared banner.
    /// </summary>
    public string image => !string.IsNullOrEmpty(imageName) ? imageName : available ? id : "comingsoon/banner";
    public int BookCount => books.Length;

    public Collection(Hashtable data, Language language, BrandType brandType)
    {
        Language = language;
        BrandType = brandType;
        // The id is the key in the registries, so a collection can't exist without one.
        id = TextStrict(data, "id") ?? throw new CatalogFormatException("A collection has no id");
        analyticsId = TextOrNull(data, "analyticsId");
        title = TextOrNull(data, "title");
        visible = Bool(data, "visible", false);
        available = Bool(data, "available", true);
        imageName = TextOrNull(data, "image");
        imageVersion = Int(data, "imageVersion", 1);
        // Kept unread until Initialize, so a bad book id throws there and not here.
        booksData = List(data, "books");
    }

    public void Initialize(Data data)
    {
        if (booksData == null) return;
        books = new Book?[booksData.Count];
        for (int i = 0; i < booksData.Count; i++)
        {
            int bookId = BookIdOf(booksData[i]);
            if (!data.allBooks.TryGetValue(bookId, out var book)) continue;
            books[i] = book;
            // Hidden collections list their books without claiming them. If several visible ones
            // hold the same book, the last to be initialized wins.
            if (visible) book.Collection = this;
        }
    }

    static int BookIdOf(object? element)
    {
        switch (element)
        {
            case int i: return i;
            // Whole floating point numbers are accepted: 12.0 gives 12, while 12.5 and NaN fail
            // the comparison and end in the exception below.
            case float f when f == MathF.Truncate(f) && f >= int.MinValue && f <= int.MaxValue: return (int)f;
            case double d when d == Math.Truncate(d) && d >= int.MinValue && d <= int.MaxValue: return (int)d;
            // Plain digits only: "0012" gives 12, while "", "-5", " 5" and a number too large for
            // an int throw.
            case string s when s.Length > 0 && s.All(char.IsAsciiDigit) && int.TryParse(s, out int parsed): return parsed;
            default: throw new CatalogFormatException($"A collection's book id \"{element}\" is not a decimal number");
        }
    }
}
