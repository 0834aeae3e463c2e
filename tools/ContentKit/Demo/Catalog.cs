/*
 * Builds the tree that describes the demo store, with Build as the entry point. For each language
 * in DemoStore.Languages it adds a table of brands, books, collections and questions whose texts
 * are already resolved to that language. Image datasets and brand colours sit beside the
 * languages, because all of them share these. Books and collections are joined to their brand by
 * the Identifier string in DemoBooks.Brands, and collections point to books by id.
 */
namespace ContentKit.Demo;

/// <summary>A collection of the demo catalog.</summary>
public sealed record DemoCollection(string Id, string Brand, Loc Title, int[] Books);

/// <summary>The catalog tree of the demo store.</summary>
public static class Catalog
{
    /// <summary>
    /// Brand must equal an Identifier in DemoBooks.Brands, or Language matches the row to no brand
    /// and leaves it out. The Id also names the picture, in Language as "collections/" plus the id
    /// and in Datasets as a file name, so changing it means renaming that picture.
    /// </summary>
    public static readonly DemoCollection[] Collections =
    {
        new("tandoril-favourites", "Tandoril", Loc.Of("Favourite Tales", "Любимые сказки"), new[] { 101, 102, 110 }),
        new("tandoril-seasons", "Tandoril", Loc.Of("All Year Round", "Круглый год"), new[] { 111, 103 }),
        new("peskoven-bedtime", "Peskoven", Loc.Of("Bedtime Stories", "Сказки на ночь"), new[] { 104, 105, 106 }),
        new("larkspun-first-steps", "Larkspun", Loc.Of("First Steps", "Первые шаги"), new[] { 107, 108, 109, 112 }),
        new("gorvalen-play", "Gorvalen", Loc.Of("Tap and Play", "Нажимай и играй"), new[] { 201, 202, 203 }),
        new("gorvalen-puzzles", "Gorvalen", Loc.Of("Pictures and Mazes", "Картинки и лабиринты"), new[] { PuzzleGames.PIPE_ROTATE_ID, PuzzleGames.PIPE_DRAG_ID, PuzzleGames.MAZE_ID }),
    };

    private static readonly (Loc Q, Loc A)[] Questions =
    {
        (Loc.Of("How do I download a book?", "Как скачать книгу?"),
         Loc.Of("Tap a book's cover, then tap Download. The book stays on this device.", "Нажмите на обложку книги, затем «Скачать». Книга останется на устройстве.")),
        (Loc.Of("Can we read without the internet?", "Можно ли читать без интернета?"),
         Loc.Of("Yes. Downloaded books open without a connection.", "Да. Скачанные книги открываются и без сети.")),
        (Loc.Of("How do I turn the narration off?", "Как выключить озвучку?"),
         Loc.Of("Choose \"Read myself\" on the book's first screen.", "Выберите «Читаю сам» на первом экране книги.")),
        (Loc.Of("Where are the settings?", "Где настройки?"),
         Loc.Of("Tap the gear at the top and answer the grown-ups' question. There you can change the sound, the language and your profile.",
             "Нажмите на шестерёнку вверху и ответьте на вопрос для взрослых. Там можно поменять звук, язык и профиль.")),
        (Loc.Of("How do I delete a book?", "Как удалить книгу?"),
         Loc.Of("Open My Books, press and hold the book, then confirm.", "Откройте «Мои книги», удерживайте книгу и подтвердите удаление.")),
    };

    /// <summary>The catalog of the books; versions gives each book's package and picture versions (the sources' own when null).</summary>
    public static OrderedHashtable Build(IReadOnlyCollection<BookSource> books, Func<int, (int Book, int Images)>? versions = null)
    {
        // The fallback searches the list for each id, and First throws when nothing matches.
        // Language asks only for ids taken from the same list, so the search finds a book; two
        // books sharing an id would both get the first one's versions.
        versions ??= id => books.Where(b => b.Id == id).Select(b => (b.Version, b.ImagesVersion)).First();
        var languages = new OrderedHashtable();
        foreach (string lang in DemoStore.Languages) languages[lang] = Language(lang, books, versions);
        return T(
            ("buildNumber", DemoStore.BUILD_NUMBER),
            ("tutorial", T(("enabled", false), ("startTime", 3f), ("time", 2f))),
            ("languages", languages),
            ("datasets", Datasets()),
            ("brandColors", BrandColors()));
    }

    private static OrderedHashtable Language(string lang, IReadOnlyCollection<BookSource> books, Func<int, (int Book, int Images)> versions)
    {
        // Collections name fixed ids, but the caller may pass fewer books, so this set filters
        // them. With only 101 and 110 passed, "tandoril-favourites" lists 101 and 110. A
        // collection left with no books is still written, with an empty list.
        var ids = books.Select(b => b.Id).ToHashSet();
        // Books whose first language is lang get sort key 0 and come first; within each group ids
        // ascend. Book 102 puts "ru" first, so it is in the leading group for "ru" but not for
        // "en". Languages[0] needs each book to have at least one language.
        var t = T(
            ("brands", Seq(DemoBooks.Brands.Select(b => T(("id", b.Id), ("order", b.Id), ("identifier", b.Identifier),
                ("name", b.Name.For(lang)), ("description", b.Description.For(lang)))))),
            ("books", Seq(books.OrderBy(b => b.Languages[0] == lang ? 0 : 1).ThenBy(b => b.Id).Select(b => Book(b, lang, versions(b.Id))))));
        // The collections go into the same table as "brands", "books" and "questions", so each
        // CollectionList key must differ from those names and from the other brands' keys. A brand
        // without rows in Collections, such as Velquist, still gets its key, with an empty list.
        foreach (var brand in DemoBooks.Brands.Where(b => b.CollectionList != null))
        {
            var cols = Collections.Where(c => c.Brand == brand.Identifier).Select(c => T(
                ("id", c.Id), ("analyticsId", c.Id), ("title", c.Title.For(lang)), ("visible", true), ("available", true),
                ("image", "collections/" + c.Id), ("imageVersion", 1), ("books", Seq(c.Books.Where(ids.Contains)))));
            t[brand.CollectionList!] = Seq(cols);
        }
        t["questions"] = Seq(Questions.Select(q => T(("question", q.Q.For(lang)), ("answer", q.A.For(lang)))));
        return t;
    }

    /// <summary>
    /// A book without keywords uses its name with spaces for hyphens, so "snow-day" gives "snow
    /// day". First throws if the book's Brand matches no brand, which stops the whole build on a
    /// misspelt name.
    /// </summary>
    private static OrderedHashtable Book(BookSource b, string lang, (int Book, int Images) version) => T(
        ("id", b.Id),
        ("keywords", b.Keywords ?? b.Name.Replace('-', ' ')),
        ("order", b.Order),
        ("version", version.Book),
        ("images_version", version.Images),
        ("player_version", BookBuilder.CONVERTER_VERSION),
        ("screens_count", DemoStore.ScreensCount(b)),
        ("sync_id", b.Name),
        ("title", b.Title.For(lang)),
        ("description", b.Description.For(lang)),
        ("visible", true),
        ("project_type", b.Kind),
        ("brand", DemoBooks.Brands.First(x => x.Identifier == b.Brand).Id));

    private static List<object?> Datasets()
    {
        var list = new List<object?>();
        foreach (var b in DemoBooks.Brands.Concat(DemoBooks.Groups))
        {
            // One language-free label comes first, then a banner and a label per language, so n
            // languages give 2n + 1 images for each brand or group.
            var images = new List<object?> { T(("name", "label"), ("ext", ".png"), ("version", 1)) };
            foreach (string lang in DemoStore.Languages)
            {
                images.Add(T(("name", "banner-" + lang), ("ext", ".png"), ("version", 1)));
                images.Add(T(("name", "label-" + lang), ("ext", ".png"), ("version", 1)));
            }
            list.Add(T(("path", b.ResourcesPath + "/"), ("images", images)));
        }
        list.Add(T(("path", "crosspromo/"), ("images", Seq(new[] { T(("name", "colouring"), ("ext", ".png"), ("version", 1)) }))));
        list.Add(T(("path", "collections/"), ("images", Seq(Collections.Select(c => T(("name", c.Id), ("ext", ".png"), ("version", 1)))))));
        return list;
    }

    private static List<object?> BrandColors()
    {
        var list = new List<object?>
        {
            T(("brand", "None"), ("topBackgroundColor", "#FFF6E0FF"), ("midBackgroundColor", "#FFE9C2FF"), ("botBackgroundColor", "#FFD59AFF"),
                ("midBackground", 0.5f), ("menuColor", "#F07A5AFF"), ("showMenuShadows", true),
                ("textColor", "#FFFFFFFF"), ("iconColor", "#F07A5AFF"), ("loaderColor", "#F07A5AFF")),
        };
        foreach (var b in DemoBooks.Brands)
        {
            var c = Art.Paint.Hex(b.Colour);
            // Writes alpha last and fixed at FF, dropping the colour's own alpha, to match the
            // eight-digit form of the "None" entry: "#5AA0E6" becomes "#5AA0E6FF".
            string Hex(SkiaSharp.SKColor k) => $"#{k.Red:X2}{k.Green:X2}{k.Blue:X2}FF";
            list.Add(T(("brand", b.Identifier),
                ("topBackgroundColor", Hex(Art.Paint.Lighter(c, 0.75f))), ("midBackgroundColor", Hex(Art.Paint.Lighter(c, 0.45f))),
                ("botBackgroundColor", Hex(c)), ("midBackground", 0.55f), ("menuColor", Hex(c)), ("showMenuShadows", true),
                ("textColor", "#FFFFFFFF"), ("iconColor", Hex(Art.Paint.Darker(c, 0.2f))), ("loaderColor", "#FFFFFFFF")));
        }
        return list;
    }
}
