/*
 * Builds small catalog trees, encodes them and checks the model that Data.Parse makes of them.
 * Fixture holds one rich catalog with repeated ids, unknown types and broken links, and the large
 * test follows these into languages, brand lists, collections, pictures and colours. Broken lists
 * trees that must give no catalog, while the lenient test shows odd values that are converted or
 * defaulted. The helpers at the top only shape tables, so a test can name just the entries it is
 * about.
 */
using System.Collections;
using BookStore.Structure;
using static Store.Tests.Fixtures;

namespace Store.Tests;

public class CatalogModelTests : StoreTest
{
    /// <summary>
    /// Puts the three common entries first and the extra ones after them. The defaults make a valid
    /// book of brand 1, so a test passes only what should differ.
    /// </summary>
    static OrderedHashtable Book(int id, string type = "book", int brand = 1, params (string, object?)[] more) =>
        Table(new (string, object?)[] { ("id", id), ("project_type", type), ("brand", brand) }.Concat(more).ToArray());

    static OrderedHashtable Language(params (string, object?)[] entries) => Table(entries);

    /// <summary>
    /// Wraps the languages by code in the root table. Other root entries, such as datasets, are
    /// added by the caller afterwards.
    /// </summary>
    static OrderedHashtable Root(params (string code, OrderedHashtable language)[] languages)
    {
        var table = new OrderedHashtable();
        foreach (var (code, language) in languages) table[code] = language;
        return Table(("languages", table));
    }

    /// <summary>
    /// Goes through the encoded bytes, as a downloaded catalog would, and not straight from the
    /// table. A null result fails the test here with a clear message, so callers can use the data
    /// without checking.
    /// </summary>
    static Data Parse(Hashtable root) => Data.Parse(BOR.Encode(root)) ?? throw new Xunit.Sdk.XunitException("the catalog did not parse");

    /// <summary>Two languages sharing book 7, with brands, a game, a collection and themes.</summary>
    static Hashtable Fixture()
    {
        // Books 12, 13 and 14 are the odd ones: an unknown type, a brand id that is not listed,
        // and an empty type. The collection c1 mixes a known id, an unknown one (99) and an id
        // written as text ("8").
        var en = Language(
            ("brands", List(Table(("id", 1), ("identifier", "Tandoril"), ("name", "T")), Table(("id", 2), ("identifier", "Gorvalen")))),
            ("books", List(
                Book(7, "book", 1, ("title", "Seven en"), ("keywords", "top"), ("order", 5), ("sync_id", "s7")),
                Book(8, "game", 2, ("keywords", "top new"), ("order", 5)),
                Book(12, "video"),
                Book(13, "book", 3),
                Book(14, ""))),
            ("collections", List(
                Table(("id", "c1"), ("visible", true), ("books", List(7, 99, "8"))),
                Table(("id", "c2"), ("available", false)))),
            ("questions", List(Table(("question", "Q"), ("answer", "A")))));
        // Repeats book 7, its sync id and collection c1, to show which language's record the
        // shared lookups return.
        var ru = Language(
            ("brands", List(Table(("id", 1), ("identifier", "Tandoril")))),
            ("books", List(Book(7, "book", 1, ("title", "Seven ru"), ("sync_id", "s7")))),
            ("collections", List(Table(("id", "c1"), ("books", List(7))))));
        var root = Root(("en", en), ("ru", ru));
        // Covers three rules: of two pictures with the same name the first stays, a dataset with
        // an empty path is passed over, and an entry that is no table is ignored without spoiling
        // the catalog.
        root["datasets"] = List(
            Table(("path", "/covers/"), ("images", List(Table(("name", "a"), ("ext", ".jpg"), ("version", 3)), Table(("name", "a"), ("version", 9))))),
            Table(("path", ""), ("images", List(Table(("name", "skipped"))))),
            "not a table");
        // Gorvalen appears twice with different menu colours, to show that the first entry stays.
        // The others name only some values.
        root["brandColors"] = List(
            Table(("brand", "Gorvalen"), ("menuColor", "#FF000080"), ("midBackground", 0.25f)),
            Table(("brand", "Gorvalen"), ("menuColor", "#00FF00")),
            Table(("brand", "Tandoril"), ("textColor", "#102030"), ("showMenuShadows", false)));
        return root;
    }

    [Fact]
    public void Fixture_catalog_builds_languages_brand_lists_registries_and_links()
    {
        var data = Parse(Fixture());
        // The fixture has no buildNumber, so the app's own is used; the tutorial values below are
        // defaults for the same reason.
        Assert.Equal(AppVersion.BuildNumber, data.storeBuildNumber);
        Assert.False(data.tutorial.enabled);
        Assert.Equal(3f, data.tutorial.startTime);
        Assert.Equal(new[] { "en", "ru" }, data.languages.Keys);

        var en = data.languages["en"];
        var ru = data.languages["ru"];
        // The odd books stay in the full array and can be found by id. They are only kept out of
        // the lists by brand.
        Assert.Equal(5, en.books!.Length);
        Assert.Equal(new[] { 7 }, en.brandBooks[BrandType.Tandoril].Select(b => b.id));
        Assert.Equal(new[] { 8 }, en.brandGames[BrandType.Gorvalen].Select(b => b.id));
        Assert.DoesNotContain(en.brandBooks.Values.SelectMany(l => l), b => b.id is 12 or 13 or 14);

        // The first language to bring an id registers it; each language keeps its own record.
        Assert.Equal("Seven en", data.GetBookWithID(7)!.title);
        Assert.Equal("Seven ru", ru.GetBookWithID(7)!.title);
        // Array and brand list share the same record, so a change to a book is seen through both.
        Assert.Same(ru.books![0], ru.brandBooks[BrandType.Tandoril][0]);
        Assert.Same(en.books[0], data.GetBookWithSyncId("s7"));

        // Both books carry order 5 in the fixture. Book 7, with the keyword "top", keeps it, while
        // book 8, a game with "top new", reads 0.
        Assert.Equal(5, en.books[0].order);
        Assert.Equal(0, en.books[1].order);
        Assert.Equal(BookType.None, en.GetBookWithID(12)!.BookType);
        Assert.Null(en.GetBookWithID(13)!.Brand);
        Assert.Equal(BrandType.None, en.GetBookWithID(13)!.BrandType);

        // The listed ids 7, 99 and "8" give three places. The unknown 99 leaves a null in the
        // middle and does not move the others up, so code that walks the books must expect gaps.
        // The collection's brand equals that of its first book, not that of book 8.
        var c1 = data.GetCollectionWithID("c1")!;
        Assert.Same(en, c1.Language);
        Assert.Equal(BrandType.Tandoril, c1.BrandType);
        Assert.Equal(3, c1.BookCount);
        Assert.Same(en.books[0], c1.books[0]);
        Assert.Null(c1.books[1]);
        Assert.Same(en.books[1], c1.books[2]);
        Assert.Same(c1, en.books[0].Collection);
        // Without an image entry the collection's id serves as its image; an unavailable
        // collection gets the coming-soon banner.
        Assert.Equal("c1", c1.image);
        Assert.Equal("comingsoon/banner", data.GetCollectionWithID("c2")!.image);
        // The repeated id of the second language is listed there but never resolved.
        Assert.Empty(ru.brandCollections[BrandType.Tandoril][0].books);
        Assert.Single(ru.collections);

        Assert.Equal("A", en.questions!.Single().answer);
        Assert.Null(ru.questions);

        // The key is the dataset's path followed by the picture's name, without the extension.
        // Version 3, not 9, shows that the first entry won.
        Assert.Equal(new[] { "/covers/a" }, data.images.Keys);
        Assert.Equal(3, data.images["/covers/a"].version);

        var gorvalen = data.brandColors[BrandType.Gorvalen];
        // Eight hex digits end with the alpha: 80 is 128, so 128 / 255 or about 0.5. The six-digit
        // colour below has an alpha of 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), gorvalen.menuColor);
        Assert.Equal(0.25f, gorvalen.midBackground);
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1), data.brandColors[BrandType.Tandoril].textColor);
        // Velquist has no theme in the fixture and gets the fallback, which is one object shared
        // with All. Changing it for one brand would change it for the others that share it.
        var fallback = data.brandColors[BrandType.Velquist];
        Assert.Same(fallback, data.brandColors[BrandType.All]);
        Assert.Equal(Color.White, fallback.topBackgroundColor);
        Assert.Equal(0.5f, fallback.midBackground);
        Assert.True(fallback.showMenuShadows);
        // There is one entry for each brand value, so a lookup by brand finds a theme even when
        // the catalog gives none.
        Assert.Equal(Enum.GetValues<BrandType>().Length, data.brandColors.Count);
    }

    [Fact]
    public void Unknown_types_and_brands_are_warned_about()
    {
        // The result is not needed; parsing is done for the warnings it logs.
        Parse(Fixture());
        Assert.True(LogSink.Contains(LogLevel.Warning, "Book: Unknown type parameter video. Book id 12"));
        Assert.True(LogSink.Contains(LogLevel.Warning, "Book: type parameter is empty. Book id 14"));
        // Brand identifiers are matched with regard to case, so "tandoril" is unknown. The catalog
        // still parses, only without that brand.
        var data = Parse(Root(("en", Language(("brands", List(Table(("identifier", "tandoril")))))))); 
        Assert.True(LogSink.Contains(LogLevel.Warning, "Unknown BookStore.BrandType tandoril"));
        Assert.Null(data.languages["en"].GetBrand(BrandType.Tandoril));
        Assert.False(data.languages["en"].ContainsBrand(BrandType.Tandoril));
    }

    public static IEnumerable<object[]> Broken()
    {
        // Pairs the encoded tree with a description, which becomes the failure message.
        object[] Case(string why, Hashtable root) => new object[] { why, BOR.Encode(root) };
        // These bytes are passed on as they are, since they must fail before there is any tree to
        // read.
        yield return new object[] { "not a tree", new byte[] { 1, 2, 3, 4, 5 } };
        yield return Case("root without languages", Table(("buildNumber", 1)));
        yield return Case("languages not a table", Table(("languages", List())));
        yield return Case("a language that is a list", Table(("languages", Table(("en", List())))));
        // Book 1 beside the bad entry is valid, so the case shows that one wrong entry discards
        // the whole catalog and not just itself.
        yield return Case("a book entry that is no table", Root(("en", Language(("books", List(Book(1), 5))))));
        yield return Case("a brand entry that is no table", Root(("en", Language(("brands", List("x"))))));
        yield return Case("id as text", Root(("en", Language(("books", List(Table(("id", "12"))))))));
        yield return Case("keywords as a number", Root(("en", Language(("books", List(Table(("id", 1), ("keywords", 3))))))));
        // An empty languages table is acceptable by itself, so in this case and the next only the
        // other entry can be the cause of the refusal.
        yield return Case("tutorial as a list", Table(("tutorial", List()), ("languages", Table())));
        yield return Case("buildNumber as text", Table(("buildNumber", "745"), ("languages", Table())));
        yield return Case("collection without id", Root(("en", Language(("collections", List(Table(("title", "x"))))))));
        // Text is allowed as a book id in a collection, as "8" in the fixture shows, but it has to
        // be a whole decimal number.
        yield return Case("collection book id not decimal", Root(("en", Language(("collections", List(Table(("id", "c"), ("books", List("7a")))))))));
        yield return Case("question entry no table", Root(("en", Language(("questions", List(1))))));
        // An entry of the wrong kind is ignored directly under datasets, yet refused inside a
        // picture list.
        yield return Case("picture entry no table", Table(("languages", Table()), ("datasets", List(Table(("path", "/p/"), ("images", List(1)))))));
        yield return Case("theme entry no table", Table(("languages", Table()), ("brandColors", List("red"))));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Unusable_catalogs_give_none(string why, byte[] bytes) => Assert.True(Data.Parse(bytes) == null, why);

    [Fact]
    public void Lenient_values_take_their_defaults()
    {
        // Numbers are cut to whole ones, not rounded: id 12.9 becomes 12 and version 2.5 becomes
        // 2. A title that is a number reads as empty and a visible flag that is text reads as
        // true, where an id given as text would refuse the catalog.
        var root = Root(("en", Language(("books", List(Table(
            ("id", 12.9f), ("version", 2.5), ("title", 5), ("visible", "yes"), ("brand", 1.0f)))))));
        root["buildNumber"] = 900.7;
        // The whole number 4 is accepted where a float is kept.
        root["tutorial"] = Table(("enabled", true), ("time", 4));
        var data = Parse(root);
        var book = data.GetBookWithID(12)!;
        Assert.Equal(2, book.version);
        Assert.Equal("", book.title);
        Assert.True(book.visible);
        Assert.Equal(1, book.brandId);
        Assert.Equal(900, data.storeBuildNumber);
        Assert.True(data.tutorial.enabled);
        Assert.Equal(4f, data.tutorial.time);
    }

    [Fact]
    public void Lookups_by_text_and_the_current_language()
    {
        var data = Parse(Fixture());
        // Text ids are trimmed before they are read, so " 7 " finds the same record as the number
        // 7.
        Assert.Same(data.GetBookWithID(7), data.GetBookWithID(" 7 "));
        Assert.Null(data.GetBookWithID(""));
        Assert.Null(data.GetBookWithID("abc")); // reads as id 0, which no book has
        var en = data.languages["en"];
        Assert.Same(en.books![2], en.GetBookWithID(" 12 "));
        Assert.Null(en.GetBookWithID("abc"));
        Assert.Null(data.GetBookWithSyncId(""));
        Assert.Null(data.GetCollectionWithID(""));

        Assert.Same(en, data.CurrentLangData());
        // The current language is looked up on each call, so a changed preference takes effect
        // without parsing again. The catalog has no "de", and the result is null instead of
        // another language.
        Prefs.Set("language", "de");
        Assert.Null(data.CurrentLangData());

        // A catalog without languages is valid but empty: lookups on it give null and do not
        // throw.
        var empty = Parse(Table(("languages", Table())));
        Assert.Empty(empty.languages);
        Assert.Null(empty.CurrentLangData());
        Assert.Null(empty.GetCollectionWithID("c1"));
    }
}
