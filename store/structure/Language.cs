/*
 * Builds one language from its table and sorts its content for lookup. The constructor works in a
 * fixed order: brands first, because each book looks up its brand, then books, collections and
 * questions. AddBook and AddCollection put each item into this language's own lists and also into
 * the registries shared with the other languages. Collections hold no books yet at that point;
 * Data links them after the last language is built.
 */
using System.Collections;
using System.Globalization;
using static BookStore.Structure.CatalogReader;

namespace BookStore.Structure;

/// <summary>One language of the catalog with its brands, books, games, collections and help questions.</summary>
public sealed class Language
{
    public string language;
    /// <summary>
    /// Null, not empty, when the catalog has no brands for this language; books works the same way.
    /// </summary>
    public Brand[]? brands;
    public Book[]? books;
    /// <summary>
    /// Only books with a known type and a known brand get in here. A brand without any has no key,
    /// so use TryGetValue.
    /// </summary>
    public Dictionary<BrandType, List<Book>> brandBooks = new();
    public Dictionary<BrandType, List<Book>> brandGames = new();
    public List<Collection> collections = new();
    public Dictionary<BrandType, List<Collection>> brandCollections = new();
    public Question[]? questions;
    /// <summary>
    /// The same object that Data and the other languages hold, not a copy.
    /// </summary>
    public Dictionary<int, Book> allBooks;
    public Dictionary<string, Collection> allCollections;

    // Brand members in ascending order of their value as an unsigned number: None, 2 .. 256, MyBooks, All.
    static readonly BrandType[] brandOrder = Enum.GetValues<BrandType>().OrderBy(b => unchecked((uint)b)).ToArray();

    public Language(Hashtable data, string code, Dictionary<int, Book> allBooks, Dictionary<string, Collection> allCollections)
    {
        language = code;
        this.allBooks = allBooks;
        this.allCollections = allCollections;

        // Tables is lazy. ToArray runs it here, so a bad entry throws during construction and not
        // at some later use.
        if (List(data, "brands") is { Count: > 0 } brandList)
            brands = Tables(brandList, "brands").Select(t => new Brand(t)).ToArray();

        if (List(data, "books") is { Count: > 0 } bookList)
        {
            var built = new List<Book>(bookList.Count);
            foreach (var table in Tables(bookList, "books"))
            {
                var book = new Book(table, brands, this);
                built.Add(book);
                AddBook(book);
            }
            books = built.ToArray();
        }

        // This order sets the order of the collections list. When two brands list the same
        // collection id, it also decides which of them is kept there: the earlier one.
        foreach (var member in brandOrder)
        {
            string? listName = member.BrandInfo().CollectionCatalog;
            // A brand with no list name, or whose list the table lacks, simply adds no
            // collections.
            if (string.IsNullOrEmpty(listName) || List(data, listName) is not { } list) continue;
            foreach (var table in Tables(list, listName))
                AddCollection(new Collection(table, this, member));
        }

        if (List(data, "questions") is { } questionList)
            questions = Tables(questionList, "questions").Select(t => new Question(t)).ToArray();
    }

    void AddBook(Book book)
    {
        // Registered before the type and brand are checked, so books left out of the brand lists
        // can still be found by id.
        allBooks.TryAdd(book.id, book);
        if (book.BookType == BookType.None || book.Brand == null || book.Brand.BrandType == BrandType.None) return;
        var lists = book.BookType == BookType.Game ? brandGames : brandBooks;
        if (!lists.TryGetValue(book.Brand.BrandType, out var list)) lists[book.Brand.BrandType] = list = new List<Book>();
        list.Add(book);
    }

    void AddCollection(Collection collection)
    {
        // A repeated id is dropped from this list and from the shared registry, but
        // brandCollections below takes each collection it is given.
        if (!collections.Exists(c => c.id == collection.id)) collections.Add(collection);
        allCollections.TryAdd(collection.id, collection);
        if (!brandCollections.TryGetValue(collection.BrandType, out var list))
            brandCollections[collection.BrandType] = list = new List<Collection>();
        list.Add(collection);
    }

    /// <summary>
    /// Empty: linking books to collections is done by Data.Initialize, which does not call this.
    /// </summary>
    public void Initialize() { }

    /// <summary>
    /// Looks only at the books of this language, unlike the lookup of the same name in Data.
    /// </summary>
    public Book? GetBookWithID(int id) => books == null ? null : Array.Find(books, b => b.id == id);

    public Book? GetBookWithID(string? id)
    {
        // Spaces around the number are allowed: " 7 " finds book 7, while "7a" gives null.
        if (id == null || !int.TryParse(id.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return null;
        return GetBookWithID(value);
    }

    public Brand? GetBrand(BrandType brandType) => brands == null ? null : Array.Find(brands, b => b.BrandType == brandType);

    public bool ContainsBrand(BrandType brandType) => GetBrand(brandType) != null;

    /// <summary>
    /// Reads the shared registry, so the result may belong to another language.
    /// </summary>
    public Collection? GetCollectionWithID(string id) => allCollections.GetValueOrDefault(id);
}
