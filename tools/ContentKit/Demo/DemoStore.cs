using System.Collections.Concurrent;

namespace ContentKit.Demo;

/// <summary>What to build; the defaults build the whole demo store.</summary>
public sealed class DemoStoreOptions
{
    /// <summary>Only these book ids (all when null). The catalog still lists only the books built.</summary>
    public IReadOnlyCollection<int>? BookIds { get; init; }

    /// <summary>Package sizes to build (all three when null).</summary>
    public IReadOnlyCollection<PackageVariant>? Variants { get; init; }

    /// <summary>Picture suffixes to build ("", "@2x", "@3x" when null).</summary>
    public IReadOnlyCollection<string>? Suffixes { get; init; }

    /// <summary>Parallel workers; 0 uses half the processors.</summary>
    public int Workers { get; init; }
}

/// <summary>
/// Builds the demo store into "{outFolder}/{STORE_ID}": the catalog "data.bor", covers, screenshots, brand and
/// collection pictures and one package per book, language and size. The same sources always give the same bytes.
/// </summary>
public static class DemoStore
{
    public const string STORE_ID = "demo";
    /// <summary>Raise when the demo content changes, so first-run builds are redone.</summary>
    public const int CONTENT_VERSION = 2;
    public const int BUILD_NUMBER = 745;
    public static readonly string[] Languages = { "en", "ru" };
    public static readonly string[] AllSuffixes = { "", "@2x", "@3x" };
    private const string STAMP = ".complete";

    /// <summary>The store folder inside outFolder.</summary>
    public static string StoreFolder(string outFolder) => Path.Combine(outFolder, STORE_ID);

    /// <summary>Whether a complete store of the current content version is in outFolder.</summary>
    public static bool IsBuilt(string outFolder)
    {
        string stamp = Path.Combine(StoreFolder(outFolder), STAMP);
        return File.Exists(stamp) && File.ReadAllText(stamp).Trim() == Stamp();
    }

    /// <summary>Builds the store unless a complete one of this content version is there. Returns the store folder.</summary>
    public static string EnsureBuilt(string outFolder, Action<double, string>? progress = null)
    {
        if (IsBuilt(outFolder))
        {
            progress?.Invoke(1, "ready");
            return StoreFolder(outFolder);
        }
        return Build(outFolder, progress);
    }

    /// <summary>
    /// Builds the store into a temporary folder beside the target and then puts it in place, so a store folder is
    /// either complete or absent. progress gets a fraction 0..1 and a short message, from the building threads.
    /// </summary>
    public static string Build(string outFolder, Action<double, string>? progress = null, DemoStoreOptions? options = null)
    {
        options ??= new DemoStoreOptions();
        var books = DemoBooks.Books.Where(b => options.BookIds == null || options.BookIds.Contains(b.Id)).ToArray();
        var variants = (options.Variants ?? PackageVariants.All).ToArray();
        var suffixes = (options.Suffixes ?? AllSuffixes).ToArray();
        string target = StoreFolder(outFolder);
        string temp = target + ".building";
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);

        var cache = new MediaCache();
        int workers = options.Workers > 0 ? options.Workers : Math.Max(1, Environment.ProcessorCount / 2);
        // each step counts by the time it holds the build up: the books' steps share the workers, the pictures
        // after them run one at a time
        var plan = BuildPlan.For(books.Length, Languages.Length, variants.Length, DemoBooks.Brands.Length + DemoBooks.Groups.Length, workers);
        double done = 0;
        var doneGate = new object();
        void Step(string what, double weight)
        {
            double d;
            lock (doneGate) d = done += weight;
            progress?.Invoke(Math.Min(1.0, d / plan.Total), what);
        }
        progress?.Invoke(0, "starting");

        var po = new ParallelOptions { MaxDegreeOfParallelism = workers };
        var errors = new ConcurrentQueue<Exception>();
        var versions = new ConcurrentDictionary<int, (int Book, int Images)>();
        Parallel.ForEach(books, po, book =>
        {
            try
            {
                using var pictures = new ContentVersion();
                WriteStorePictures(temp, book, suffixes, pictures);
                Step("pictures of " + book.Name, plan.Pictures);
                using var packages = new ContentVersion();
                // one package holds every language of the book; it is served under each language's name
                bool first = true;
                foreach (var v in variants)
                {
                    var package = BookWriter.Package(BookBuilder.Build(book, PackageLanguages(book), v, cache));
                    foreach (string lang in Languages)
                    {
                        packages.Add(package);
                        Write(temp, $"files/{book.Id}-{lang}-webp{v.Suffix()}.zip", package);
                    }
                    // the first variant speaks every language's narration; later ones reuse it
                    Step($"{book.Name}{v.Suffix()}", Languages.Length * (first ? plan.FirstPackage : plan.Package));
                    first = false;
                }
                versions[book.Id] = (packages.Of(book.Version), pictures.Of(book.ImagesVersion));
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        });
        if (!errors.IsEmpty) throw new AggregateException("demo store build failed", errors);

        foreach (var brand in DemoBooks.Brands.Concat(DemoBooks.Groups))
        {
            WriteBrandPictures(temp, brand, suffixes);
            Step("brand " + brand.Identifier, plan.Brand);
        }
        WriteCollectionPictures(temp, suffixes);
        WriteCrossPromoPictures(temp, suffixes);
        Step("collections", plan.Collections);
        Write(temp, "data.bor", BOR.Encode(Catalog.Build(books, id => versions[id])));
        File.WriteAllText(Path.Combine(temp, STAMP), Stamp());
        Step("catalog", plan.Catalog);

        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.Move(temp, target);
        progress?.Invoke(1, "ready");
        return target;
    }

    /// <summary>The languages of a book's package, its own first language first.</summary>
    public static IReadOnlyList<string> PackageLanguages(BookSource book) =>
        book.Languages.Concat(Languages).Distinct().ToArray();

    /// <summary>
    /// The progress bar's share of each step of a build: what the step costs (seconds of one worker, measured on
    /// the demo store), divided by the workers when steps run side by side. A language's first package speaks its
    /// narration; the later variants reuse it. The brands' and collections' pictures come after the books, one at a time.
    /// </summary>
    public sealed record BuildPlan(double Pictures, double FirstPackage, double Package, double Brand, double Collections, double Catalog, double Total)
    {
        // averages over the demo store's books (a full build on 7 workers: 218 s of books, then 40 s of pictures)
        public const double PICTURES_COST = 4.5, FIRST_PACKAGE_COST = 12, PACKAGE_COST = 1.5, BRAND_COST = 4, COLLECTIONS_COST = 6, CATALOG_COST = 0.5;

        public static BuildPlan For(int books, int languages, int variants, int brands, int workers)
        {
            double side = Math.Max(1, Math.Min(workers, books));
            double pictures = PICTURES_COST / side, first = FIRST_PACKAGE_COST / side, package = PACKAGE_COST / side;
            double total = books * (pictures + languages * (first + Math.Max(0, variants - 1) * package))
                + brands * BRAND_COST + COLLECTIONS_COST + CATALOG_COST;
            return new BuildPlan(pictures, first, package, BRAND_COST, COLLECTIONS_COST, CATALOG_COST, total);
        }
    }

    /// <summary>What a built store was made from: the content version, this kit's build and the helper programs found,
    /// so a changed kit or a newly installed speech engine leads to a rebuild.</summary>
    private static string Stamp() => string.Join(" ", "content", CONTENT_VERSION,
        typeof(DemoStore).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        Sound.Speech.Engine != null ? "speech" : "murmur", Sound.ExternalEncoder.Available ? "ffmpeg" : "managed");

    /// <summary>
    /// A catalog version made from the bytes a book's packages (or store pictures) were built from and the book's own
    /// version, so a rebuild that changes them (another narration voice, new art) offers downloaded copies as updates.
    /// </summary>
    public sealed class ContentVersion : IDisposable
    {
        private readonly System.Security.Cryptography.IncrementalHash hash =
            System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);

        public void Add(byte[] bytes)
        {
            Span<byte> length = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        /// <summary>A positive version for the bytes added so far and the source's version.</summary>
        public int Of(int sourceVersion)
        {
            Span<byte> v = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(v, sourceVersion);
            hash.AppendData(v);
            uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(hash.GetCurrentHash());
            return (int)(h % 2_000_000_000u) + 1;
        }

        public void Dispose() => hash.Dispose();
    }

    public static float SuffixScale(string suffix) => suffix switch { "@2x" => 2, "@3x" => 3, _ => 1 };

    /// <summary>How many screenshots a book's preview shows.</summary>
    public static int ScreensCount(BookSource b) => Math.Min(5, b.Pages.Count + b.ExtraScreens.Count);

    private static void WriteStorePictures(string root, BookSource book, string[] suffixes, ContentVersion version)
    {
        void Write(string root, string relative, byte[] bytes)
        {
            version.Add(bytes);
            DemoStore.Write(root, relative, bytes);
        }
        var accent = Paint.Hex(book.Accent);
        foreach (string lang in Languages)
        {
            string title = book.Title.For(lang);
            foreach (string s in suffixes)
            {
                float k = SuffixScale(s);
                using (var cover = StoreArt.Cover(book.Cover, title, accent, (int)(256 * k), (int)(256 * k)))
                    Write(root, $"covers/{lang}/{book.Id}{s}.jpg", Pictures.Encode(cover, ImageKind.Jpeg, 88));
                using (var big = StoreArt.Cover(book.Cover, title, accent, (int)(400 * k), (int)(300 * k)))
                    Write(root, $"covers/{lang}/{book.Id}-2{s}.jpg", Pictures.Encode(big, ImageKind.Jpeg, 88));
                for (int i = 0; i < ScreensCount(book); i++)
                {
                    using (var full = Screenshot(book, i, lang, true, (int)(534 * k), (int)(300 * k)))
                        Write(root, $"screens/{lang}/{book.Id}-{i}{s}.jpg", Pictures.Encode(full, ImageKind.Jpeg, 85));
                    using (var thumb = Screenshot(book, i, lang, false, (int)(178 * k), (int)(100 * k)))
                        Write(root, $"screens/{lang}/thumb-{book.Id}-{i}{s}.jpg", Pictures.Encode(thumb, ImageKind.Jpeg, 85));
                }
            }
        }
    }

    /// <summary>A store screenshot of a page (with its text, or without for a thumbnail): a 3D book's shows the book
    /// open on the table as the player shows it, any other book's the page picture.</summary>
    public static SKBitmap Screenshot(BookSource book, int index, string lang, bool withText, int width, int height)
    {
        if (index >= book.Pages.Count) return StoreArt.Screenshot(c => book.ExtraScreens[index - book.Pages.Count](c, lang), width, height);
        var page = book.Pages[index];
        var shown = WithTappables(page);
        string text = withText ? page.Text.For(lang) : "";
        return book.BookType == "3d"
            ? StoreArt.BookOnTable(shown, text, ReadPages.TextOnRight(book, index), width, height)
            : StoreArt.Screenshot(shown, text, width, height);
    }

    /// <summary>The page as the reader sees it: the picture with its tappable cut-outs drawn in.</summary>
    public static PictureSpec WithTappables(PageSource page)
    {
        var props = page.Picture.Props.ToList();
        var figures = page.Picture.Figures.ToList();
        foreach (var t in page.Tappables)
        {
            if (t.Hero is Hero h) figures.Add(new Figure(h, t.X, t.Y, t.Size, t.FacingLeft));
            else if (t.Prop is Prop p) props.Add(new PropSpot(p, t.X, p is Prop.Star or Prop.Butterfly or Prop.Apple or Prop.Cloud ? t.Y : t.Y + t.Size / 2, t.Size));
        }
        return page.Picture with { Props = props, Figures = figures };
    }

    private static void WriteBrandPictures(string root, DemoBrand brand, string[] suffixes)
    {
        var colour = Paint.Hex(brand.Colour);
        foreach (string s in suffixes)
        {
            float k = SuffixScale(s);
            // Brand names are the same in every language; the two groups get a sign instead of a word.
            string mark = brand.Identifier switch { "All" => "\u2605 \u2605 \u2605", "MyBooks" => "\u2665", _ => brand.Identifier };
            using (var label = StoreArt.BrandLabel(mark, colour, brand.Mascot, (int)(200 * k)))
                Write(root, $"{brand.ResourcesPath}/label{s}.png", Pictures.Encode(label, ImageKind.Png));
            foreach (string lang in Languages)
            {
                // the menu's labels carry the brand's name in the interface language
                using (var named = StoreArt.BrandLabel(brand.Identifier switch { "All" or "MyBooks" => mark, _ => brand.Name.For(lang) }, colour, brand.Mascot, (int)(200 * k)))
                    Write(root, $"{brand.ResourcesPath}/label-{lang}{s}.png", Pictures.Encode(named, ImageKind.Png));
                using var banner = StoreArt.BrandBanner(brand.Name.For(lang), colour, brand.Friends, (int)(600 * k), (int)(150 * k), brand.Id);
                Write(root, $"{brand.ResourcesPath}/banner-{lang}{s}.png", Pictures.Encode(banner, ImageKind.Png));
            }
        }
    }

    private static void WriteCollectionPictures(string root, string[] suffixes)
    {
        foreach (var col in Catalog.Collections)
        {
            var brand = DemoBooks.Brands.First(b => b.Identifier == col.Brand);
            foreach (string s in suffixes)
            {
                float k = SuffixScale(s);
                using var bmp = StoreArt.BrandBanner(col.Title.For("en"), Paint.Hex(brand.Colour), brand.Friends.Reverse().ToArray(), (int)(480 * k), (int)(160 * k), col.Id.Length);
                Write(root, $"collections/{col.Id}{s}.png", Pictures.Encode(bmp, ImageKind.Png));
            }
        }
    }

    /// <summary>The picture of the application the book preview promotes (its tile shows in Russian).</summary>
    private static void WriteCrossPromoPictures(string root, string[] suffixes)
    {
        foreach (string s in suffixes)
        {
            float k = SuffixScale(s);
            using var bmp = StoreArt.BrandBanner("Раскраски", Paint.Hex("#E86CA0"), new[] { Hero.Cat, Hero.Bunny }, (int)(600 * k), (int)(150 * k), 77);
            Write(root, $"crosspromo/colouring{s}.png", Pictures.Encode(bmp, ImageKind.Png));
        }
    }

    internal static void Write(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
