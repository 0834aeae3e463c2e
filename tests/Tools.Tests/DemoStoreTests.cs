/*
 * Builds a small demo store on disk and checks its catalog, its files, its versions and the way it
 * is served. SmallStoreFixture builds the store once and deletes it afterwards, and the tests in
 * DemoStoreTests share it through IClassFixture, so they must leave its files unchanged. Tests
 * that need a second store or an altered stamp make their own temporary folder. Most checks start
 * from the decoded data.bor and follow its ids and names to files under the store folder.
 */
using System.Collections;
using ContentKit.Books;
using ContentKit.Demo;

namespace Tools.Tests;

/// <summary>A small demo store (three books, low-resolution packages, two picture sizes) built once for the tests.</summary>
public sealed class SmallStoreFixture : IDisposable
{
    /// <summary>
    /// The catalog must list exactly these books, and collections may refer to no others.
    /// </summary>
    public static readonly int[] Ids = { 101, 102, 201 };
    public string Out { get; } = Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));
    public string Store { get; }
    public List<double> Progress { get; } = new();

    /// <summary>
    /// Runs the whole build before the first test. The list is locked while a progress value is
    /// added, and the test that reads it takes the same lock.
    /// </summary>
    public SmallStoreFixture()
    {
        Store = DemoStore.Build(Out, (f, _) => { lock (Progress) Progress.Add(f); }, Options);
    }

    /// <summary>
    /// Gives a fresh object on each access. The repeat build uses it too, so both stores are made
    /// from equal settings and can be compared byte for byte.
    /// </summary>
    public static DemoStoreOptions Options => new()
    {
        BookIds = Ids, Variants = new[] { PackageVariant.Low }, Suffixes = new[] { "", "@2x" },
    };

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, is ignored so that cleanup does not
        // fail a finished run; other exceptions still surface.
        try { Directory.Delete(Out, true); } catch (IOException) { }
    }
}

public sealed class DemoStoreTests : IClassFixture<SmallStoreFixture>
{
    /// <summary>
    /// The brand identifiers the catalog may use; a brand with any other identifier fails the
    /// catalog test.
    /// </summary>
    private static readonly string[] BrandTypeNames = { "None", "Tandoril", "Gorvalen", "Peskoven", "Oxtarine", "Velquist", "Bruvelle", "Larkspun", "Quandery", "MyBooks", "All" };
    private readonly SmallStoreFixture f;

    public DemoStoreTests(SmallStoreFixture f) => this.f = f;

    /// <summary>
    /// Reads and decodes the file anew on each call, so no test sees a tree that another has
    /// touched.
    /// </summary>
    private Hashtable CatalogRoot() => Assert.IsAssignableFrom<Hashtable>(BOR.Decode(File.ReadAllBytes(Path.Combine(f.Store, "data.bor"))));

    [Fact]
    public void CatalogParsesWithTwoLanguagesOfBrandsBooksAndCollections()
    {
        var root = CatalogRoot();
        Assert.Equal(745, root["buildNumber"]);
        var languages = Assert.IsAssignableFrom<Hashtable>(root["languages"]);
        Assert.Equal(new[] { "en", "ru" }, languages.Keys.Cast<string>());
        foreach (var lang in languages.Values.Cast<Hashtable>())
        {
            var brands = ((List<object?>)lang["brands"]!).Cast<Hashtable>().ToList();
            var brandIds = brands.Select(b => (int)b["id"]!).ToHashSet();
            Assert.All(brands, b => Assert.Contains((string)b["identifier"]!, BrandTypeNames));
            var books = ((List<object?>)lang["books"]!).Cast<Hashtable>().ToList();
            // Both sides are sorted, so this checks which books are listed and not their order.
            Assert.Equal(SmallStoreFixture.Ids.OrderBy(i => i), books.Select(b => (int)b["id"]!).OrderBy(i => i));
            foreach (var b in books)
            {
                Assert.IsType<int>(b["version"]);
                Assert.IsType<int>(b["images_version"]);
                Assert.IsType<string>(b["keywords"]);
                Assert.Contains((string)b["project_type"]!, new[] { "book", "game" });
                // A book's brand is looked up among the brands of the same language, so each
                // language must be complete in itself.
                Assert.Contains((int)b["brand"]!, brandIds);
                Assert.NotEqual("", (string)b["title"]!);
            }
            foreach (string list in new[] { "collections", "gorvalen-collections", "peskoven-collections", "larkspun-collections" })
            {
                foreach (var c in ((List<object?>)lang[list]!).Cast<Hashtable>())
                {
                    Assert.IsType<string>(c["id"]);
                    // A small store holds few books, so its collections must be cut down to those;
                    // a leftover id would point at a book that is not there.
                    Assert.All((List<object?>)c["books"]!, id => Assert.Contains((int)id!, SmallStoreFixture.Ids));
                }
            }
            Assert.NotEmpty((List<object?>)lang["questions"]!);
        }
        // Here the order does count: the first book of the Russian list must carry this title,
        // which also shows that Cyrillic text survives the encoding.
        Assert.Equal("Мишка и радуга", ((List<object?>)((Hashtable)languages["ru"]!)["books"]!).Cast<Hashtable>().First()["title"]);
    }

    /// <summary>
    /// Follows the catalog to the disk: covers, screens with thumbnails and packages per language,
    /// then the pictures of the datasets.
    /// </summary>
    [Fact]
    public void EveryPictureAndPackageTheCatalogNamesIsInTheStore()
    {
        var root = CatalogRoot();
        foreach (DictionaryEntry lang in (Hashtable)root["languages"]!)
        {
            foreach (var b in ((List<object?>)((Hashtable)lang.Value!)["books"]!).Cast<Hashtable>())
            {
                int id = (int)b["id"]!;
                foreach (string s in new[] { "", "@2x" })
                {
                    Assert.True(File.Exists(Path.Combine(f.Store, $"covers/{lang.Key}/{id}{s}.jpg")));
                    Assert.True(File.Exists(Path.Combine(f.Store, $"covers/{lang.Key}/{id}-2{s}.jpg")));
                    // The catalog's own count drives the loop, so a count that is too high fails
                    // on the first missing index. With a count of 3, indices 0, 1 and 2 are
                    // checked.
                    for (int i = 0; i < (int)b["screens_count"]!; i++)
                    {
                        Assert.True(File.Exists(Path.Combine(f.Store, $"screens/{lang.Key}/{id}-{i}{s}.jpg")));
                        Assert.True(File.Exists(Path.Combine(f.Store, $"screens/{lang.Key}/thumb-{id}-{i}{s}.jpg")));
                    }
                }
                Assert.True(File.Exists(Path.Combine(f.Store, $"files/{id}-{lang.Key}-webp-lowres.zip")));
            }
        }
        foreach (var ds in ((List<object?>)root["datasets"]!).Cast<Hashtable>())
        {
            foreach (var img in ((List<object?>)ds["images"]!).Cast<Hashtable>())
            {
                // The dataset names a picture in three pieces, and the size suffix goes between
                // name and extension, so path and ext cannot be joined beforehand.
                string path = (string)ds["path"]! + (string)img["name"]!;
                Assert.True(File.Exists(Path.Combine(f.Store, path + "@2x" + (string)img["ext"]!)), path);
            }
        }
    }

    /// <summary>
    /// A book's catalog version comes from the bytes of its built packages, so a store rebuilt with another narration
    /// (espeak-ng installed after the first build, say) offers the books already downloaded as updates.
    /// </summary>
    [Fact]
    public void BookVersionsFollowThePackageBytesSoAnotherNarrationIsOfferedAsAnUpdate()
    {
        var root = CatalogRoot();
        var books = ((List<object?>)((Hashtable)((Hashtable)root["languages"]!)["en"]!)["books"]!).Cast<Hashtable>().ToList();
        // Recomputes a version as the sum of its inputs: the packages in the order of
        // DemoStore.Languages, then the source's own version. The read function is passed in so
        // the same steps can run on altered bytes.
        int VersionOf(int id, Func<string, byte[]> read)
        {
            var source = DemoBooks.Books.First(b => b.Id == id);
            using var v = new DemoStore.ContentVersion();
            foreach (string lang in DemoStore.Languages) v.Add(read(Path.Combine(f.Store, $"files/{id}-{lang}-webp-lowres.zip")));
            return v.Of(source.Version);
        }
        foreach (var b in books)
        {
            int id = (int)b["id"]!;
            Assert.Equal(VersionOf(id, File.ReadAllBytes), (int)b["version"]!);
            // the same book with one narration byte different gets another version
            int changed = VersionOf(id, path =>
            {
                var bytes = File.ReadAllBytes(path);
                // Flips bits of one byte in the middle of the Russian package, in memory only, so
                // the shared store stays intact. XOR with a non-zero value cannot leave the byte
                // as it was.
                if (path.Contains("-ru-", StringComparison.Ordinal)) bytes[bytes.Length / 2] ^= 0x5A;
                return bytes;
            });
            Assert.NotEqual((int)b["version"]!, changed);
            Assert.True((int)b["version"]! > 0 && (int)b["images_version"]! > 0);
        }
        // books differ from each other, and each language lists the same versions
        Assert.Equal(books.Count, books.Select(b => (int)b["version"]!).Distinct().Count());
        var ru = ((List<object?>)((Hashtable)((Hashtable)root["languages"]!)["ru"]!)["books"]!).Cast<Hashtable>();
        // Compares id to version maps, so the order of the books in the two languages plays no
        // part.
        Assert.Equal(books.ToDictionary(b => (int)b["id"]!, b => (int)b["version"]!), ru.ToDictionary(b => (int)b["id"]!, b => (int)b["version"]!));
    }

    /// <summary>
    /// Builds a second store with the same options and compares it with the fixture's: first the
    /// set of file paths, then the bytes of each file.
    /// </summary>
    [Fact]
    public void BuildsAreRepeatableAndReportProgressToTheEnd()
    {
        string other = Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));
        try
        {
            string again = DemoStore.Build(other, null, SmallStoreFixture.Options);
            // Paths are made relative because the roots differ, and sorted because the file system
            // promises no order.
            var a = Directory.GetFiles(f.Store, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(f.Store, p)).OrderBy(p => p, StringComparer.Ordinal).ToList();
            var b = Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(again, p)).OrderBy(p => p, StringComparer.Ordinal).ToList();
            Assert.Equal(a, b);
            foreach (string rel in a) Assert.True(File.ReadAllBytes(Path.Combine(f.Store, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, rel))), rel);
        }
        finally
        {
            Directory.Delete(other, true);
        }
        lock (f.Progress)
        {
            // The last reported value must be exactly 1, and the next check keeps the earlier ones
            // from leaving the range 0 to 1.
            Assert.Equal(1.0, f.Progress[^1]);
            Assert.All(f.Progress, p => Assert.InRange(p, 0, 1));
        }
        Assert.True(DemoStore.IsBuilt(f.Out));
        // No .building folder may remain beside the finished store.
        Assert.False(Directory.Exists(f.Store + ".building"));
    }

    [Fact]
    public void BuildProgressGivesThePicturesAfterTheBooksTheShareOfTheWaitTheyTake()
    {
        // a full demo build on 7 workers took 257 s, of which the brands' and collections' pictures after the
        // books took the last 40 s; counted step by step they got 6% of the bar, so it sat above 90% for half the wait
        int books = DemoBooks.Books.Length, brands = DemoBooks.Brands.Length + DemoBooks.Groups.Length;
        var plan = DemoStore.BuildPlan.For(books, DemoStore.Languages.Length, PackageVariants.All.Count(), brands, 7);
        // The share of the planned time that falls after the books. The measured build gives 40 /
        // 257, about 0.16, which lies inside the accepted range of 0.10 to 0.25.
        double after = (brands * plan.Brand + plan.Collections + plan.Catalog) / plan.Total;
        Assert.InRange(after, 0.10, 0.25);
        // a language's first package (its narration) weighs more than a later variant of it
        Assert.True(plan.FirstPackage > 4 * plan.Package);
        // one worker: every step takes its whole time
        var alone = DemoStore.BuildPlan.For(books, 2, 3, brands, 1);
        // With one worker nothing runs side by side, so the planned cost must equal the constant
        // undivided.
        Assert.Equal(DemoStore.BuildPlan.FIRST_PACKAGE_COST, alone.FirstPackage);
    }

    [Fact]
    public void EnsureBuiltKeepsACompleteStoreAndRefusesAForeignStamp()
    {
        string catalog = Path.Combine(f.Store, "data.bor");
        var before = File.GetLastWriteTimeUtc(catalog);
        var seen = new List<(double, string)>();
        // On a complete store the call must return the same path and leave the catalog's write
        // time alone, which shows that it was not written again. The single progress report below
        // confirms that no build steps ran.
        Assert.Equal(f.Store, DemoStore.EnsureBuilt(f.Out, (p, m) => seen.Add((p, m))));
        Assert.Equal(before, File.GetLastWriteTimeUtc(catalog));
        Assert.Equal(new[] { (1.0, "ready") }, seen);

        string other = Path.Combine(Path.GetTempPath(), "stamp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(other, DemoStore.STORE_ID));
        // A stamp file exists but its content is not the expected one, so IsBuilt has to read the
        // stamp and not merely find it.
        File.WriteAllText(Path.Combine(other, DemoStore.STORE_ID, ".complete"), "content 0");
        try
        {
            Assert.False(DemoStore.IsBuilt(other));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    /// <summary>
    /// Starts the content server on the built folder and fetches over HTTP: the catalog must arrive
    /// byte for byte, and a package must support partial requests.
    /// </summary>
    [Fact]
    public async Task TheServiceServesTheBuiltStore()
    {
        using var server = ContentService.LocalContentServer.Start(f.Out, 0, new ContentService.LocalContentServerOptions
        {
            DatabasePath = Path.Combine(f.Out, ".service", "t.sqlite"),
        });
        using var http = new HttpClient();
        // The query string must not affect which file is served.
        byte[] catalog = await http.GetByteArrayAsync(server.StoreUrl(DemoStore.STORE_ID) + "/data.bor?t=1");
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Store, "data.bor")), catalog);
        var req = new HttpRequestMessage(HttpMethod.Get, server.StoreUrl(DemoStore.STORE_ID) + "/files/101-en-webp-lowres.zip");
        req.Headers.TryAddWithoutValidation("Range", "bytes=0-2048");
        using var probe = await http.SendAsync(req);
        Assert.Equal(206, (int)probe.StatusCode);
        long size = new FileInfo(Path.Combine(f.Store, "files/101-en-webp-lowres.zip")).Length;
        // Range ends are inclusive, so 0-2048 asks for 2049 bytes. The header must also give the
        // full file size, from which a client learns the length of the package without downloading
        // it.
        Assert.Equal($"bytes 0-2048/{size}", probe.Content.Headers.GetValues("Content-Range").Single());
    }
}
