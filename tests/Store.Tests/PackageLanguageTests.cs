/*
 * Checks which language records may open the one package installed for a book, here book 12, whose
 * English and Russian records share a folder and a zip file. Each test encodes a catalog and a
 * package in memory, and most serve the package from the local server and fetch it through Assets.
 * They then ask Assets what each record sees. The outcome rests on two stored things, the out.data
 * project in the book's folder and a note in Prefs under PackageLanguages.Key plus the book's id,
 * and the tests read or alter both.
 */
using BookStore.Structure;

namespace Store.Tests;

/// <summary>One book in English and Russian: which package is on the device decides what each language's record may open.</summary>
public class PackageLanguageTests : ServiceTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so this parse may use static helpers
    /// only and nothing that ServiceTest sets up.
    /// </summary>
    readonly Data data = Data.Parse(TwoLanguages())!;
    Book En => data.GetLanguage("en")!.books![0];
    Book Ru => data.GetLanguage("ru")!.books![0];
    /// <summary>
    /// The path holds the book's id and no language, so installing one language lands on top of the
    /// other.
    /// </summary>
    string BookFolder => Path.Combine(DataRoot, "12");
    string PackageFile => Path.Combine(DataRoot, "12-webp.zip");

    static byte[] TwoLanguages()
    {
        // Both records get the same id and version 3. Only the title differs, so the version
        // cannot tell which language is installed.
        object? Lang(string title) => Fixtures.Table(
            ("brands", Fixtures.List(Fixtures.Table(("id", 1), ("identifier", "Tandoril")))),
            ("books", Fixtures.List(Fixtures.Table(("id", 12), ("version", 3), ("project_type", "book"), ("brand", 1), ("title", title)))));
        return BOR.Encode(Fixtures.Table(("buildNumber", 800), ("languages", Fixtures.Table(("en", Lang("Pip")), ("ru", Lang("Пип"))))));
    }

    /// <summary>A package whose project lists the given locales (none: no "locales" key), padded to a few chunks.</summary>
    static byte[] Package(string tag, params string[]? locales)
    {
        var project = Fixtures.Table(("converter_version", 1), ("tag", tag));
        // A null array leaves the key out, while a call with no locales at all passes an empty
        // array and writes an empty list.
        if (locales != null) project["locales"] = locales.Cast<object?>().ToList();
        // The page keeps the zip above 1,048,576 bytes, the length at which the partial download
        // test cancels. With a small page that download would end before it could be stopped.
        return Fixtures.Zip(("out.data", BOR.Encode(project)), ("page.png", new byte[2_500_000]));
    }

    void ServePackage(string lang, byte[] package) => ServeFile($"files/12-{lang}-webp-mediumres.zip", package);

    /// <summary>
    /// Starts a download and runs frames until one of the three end callbacks sets the result. A
    /// failure keeps its error in the text, so a failed comparison with "success" shows the reason.
    /// </summary>
    string Download(Book book)
    {
        string? result = null;
        Assets.DownloadBook(book, (_, _) => { }, _ => result = "success", (_, e) => result = "fail " + e, _ => result = "cancel", out _);
        RunUntil(() => result != null);
        return result!;
    }

    /// <summary>
    /// Package writes the tag into the project, so this tells whose files are really on disk,
    /// whatever the note in Prefs says. A project that does not decode to a table gives null.
    /// </summary>
    string? InstalledTag() =>
        (BOR.Decode(File.ReadAllBytes(Path.Combine(BookFolder, "out.data"))) as System.Collections.Hashtable)?["tag"] as string;

    /// <summary>
    /// The language a package was fetched for counts along with its listed locales: one fetched for
    /// en that lists only ru opens for both, and one fetched for ru without a list opens for ru
    /// alone.
    /// </summary>
    [Theory]
    // fetched for, the project's locales (null: none listed) -> may the English and the Russian record open it
    [InlineData("en", new[] { "en" }, true, false)]
    [InlineData("ru", new[] { "ru" }, false, true)]
    [InlineData("en", new[] { "en", "ru" }, true, true)]
    [InlineData("ru", null, false, true)]
    [InlineData("en", new[] { "ru" }, true, true)]
    public void A_record_opens_the_installed_package_only_when_it_holds_the_record_s_language(string fetched, string[]? locales, bool en, bool ru)
    {
        ServePackage(fetched, Package(fetched, locales));
        Assert.Equal("success", Download(fetched == "en" ? En : Ru));
        Assert.Equal(en, Assets.IsBookDownloaded(En));
        Assert.Equal(ru, Assets.IsBookDownloaded(Ru));
        // the other record is told which language is there instead of opening it
        Assert.Equal(en ? null : fetched, Assets.OtherLanguageInstalled(En));
        Assert.Equal(ru ? null : fetched, Assets.OtherLanguageInstalled(Ru));
    }

    [Fact]
    public void The_other_language_s_download_replaces_the_package_and_then_only_it_opens()
    {
        ServePackage("en", Package("en", "en"));
        ServePackage("ru", Package("ru", "ru"));
        Assert.Equal("success", Download(En));
        Assert.Equal("success", Download(Ru));
        Assert.Equal("ru", InstalledTag());
        Assert.True(Assets.IsBookDownloaded(Ru));
        Assert.False(Assets.IsBookDownloaded(En));
        Assert.Equal("ru", Assets.OtherLanguageInstalled(En));
    }

    [Fact]
    public void A_partial_package_of_one_language_is_not_resumed_by_the_other_language()
    {
        ServePackage("en", Package("en", "en"));
        ServePackage("ru", Package("ru", "ru"));
        // The slowed server gives the frame loop time to see the file at exactly one chunk, the
        // length the wait below insists on.
        Server.Switches.DelayMs = 200;
        string? result = null;
        Assets.DownloadBook(En, (_, _) => { }, _ => result = "success", (_, _) => result = "fail", _ => result = "cancel", out var cancel);
        RunUntil(() => File.Exists(PackageFile) && new FileInfo(PackageFile).Length == 1048576);
        // Cancelling only asks for the stop. The partial state is read after the cancel callback
        // has come.
        cancel!();
        RunUntil(() => result != null);
        Assert.Equal("cancel", result);
        Assert.True(Assets.IsPartiallyDownloaded(En));
        Assert.False(Assets.IsPartiallyDownloaded(Ru));

        Server.Switches.DelayMs = 0;
        // Emptied so that the requests counted below belong to the Russian download alone.
        Server.Log.Clear();
        Assert.Equal("success", Download(Ru));
        // the Russian package is fetched from its first byte: no English bytes are left in it
        var chunks = Requests("/files/12-ru-").Where(e => e.Query.Length > 0).Select(e => e.Query).ToList();
        // A resumed download would ask for a later index first, since one whole chunk is already
        // on disk.
        Assert.Equal("?index=0", chunks[0]);
        Assert.Equal("ru", InstalledTag());
        Assert.True(Assets.IsBookDownloaded(Ru));
    }

    [Fact]
    public void A_package_installed_without_a_note_of_its_languages_is_asked_once_from_its_project()
    {
        Directory.CreateDirectory(BookFolder);
        // Written by hand rather than downloaded, so Prefs holds no note yet. Of the entries "en",
        // null and 5 only the string ends up in the note.
        File.WriteAllBytes(Path.Combine(BookFolder, "out.data"), BOR.Encode(Fixtures.Table(("locales", Fixtures.List("en", null, 5)))));
        // Set through the English record, yet the Russian one counts as installed further down, so
        // this version belongs to the book and not to a language.
        En.DownloadedVersion = 3;
        Assert.False(Assets.IsBookDownloaded(Ru));
        Assert.True(Assets.IsBookDownloaded(En));
        Assert.Equal("en", Prefs.Get(PackageLanguages.Key + "12", ""));
        // a damaged project says nothing: the package is taken as it is and the player decides
        Prefs.DeleteKey(PackageLanguages.Key + "12");
        // These bytes are looked at only because the note was deleted just before; the check would
        // otherwise answer from the note.
        File.WriteAllBytes(Path.Combine(BookFolder, "out.data"), new byte[] { 1, 2, 3 });
        Assert.True(Assets.IsBookDownloaded(Ru));
        Assert.Equal(PackageLanguages.Unknown, Prefs.Get(PackageLanguages.Key + "12", ""));
    }

    [Fact]
    public void Deleting_the_book_forgets_its_languages()
    {
        ServePackage("en", Package("en", "en"));
        Assert.Equal("success", Download(En));
        Assets.DeleteBook(En);
        Assert.False(Prefs.HasKey(PackageLanguages.Key + "12"));
        // Null here means that no other language is installed. A leftover note would still answer
        // "en".
        Assert.Null(Assets.OtherLanguageInstalled(Ru));
    }
}
