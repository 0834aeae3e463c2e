using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.StorePoints;

namespace Gui.Tests;

/// <summary>
/// A book downloaded in English, then the store turned Russian in the parents' corner: the demo's package holds
/// both languages, so the Russian preview offers to read it at once and it opens without a second download.
/// (A package of one language is offered as a download instead: Store.Tests PackageLanguageTests, BookPreviewPopupTests.)
/// </summary>
[Collection("gallery")]
public class StoreLanguageWindowTests
{
    readonly ITestOutputHelper output;
    public StoreLanguageWindowTests(ITestOutputHelper output) { this.output = output; }

    // window points beside those of StorePoints
    /// <summary>The Russian list puts another book first: "Pip and the Lost Star" is its second tile.</summary>
    static readonly (int X, int Y) SecondTile = (399, 334);

    void OpenFirstBook(StoreApp app, int times)
    {
        app.Click(FirstTile.X, FirstTile.Y);
        Assert.True(app.WaitFor("Preview: ", 10_000, app.Count("Preview: ") + 1), "no preview:\n" + app.Log);
        app.Still();
        app.Click(PreviewDownload.X, PreviewDownload.Y);
        Assert.True(app.WaitFor("Store: opened book", 90_000, times), "the book did not open:\n" + app.Log);
    }

    [Fact]
    public void A_book_downloaded_in_english_whose_package_holds_russian_opens_from_the_russian_store_without_a_download()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = new StoreApp(1024, 768);
        try { Run(app); }
        catch (Exception) { output.WriteLine(app.Log); throw; }
    }

    void Run(StoreApp app)
    {
        app.AcceptPrivacyNote();
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        app.Still();
        OpenFirstBook(app, 1);
        app.Key("Escape");
        Assert.True(app.WaitFor("Store: back in the store", 30_000), "not back in the store:\n" + app.Log);
        app.Still();

        ParentsCornerWindowTests.PassGate(app);
        var settings = app.Settled("lang-settings");
        app.Click(LanguageButton.X, LanguageButton.Y);
        app.SettledAfterChange(settings, "lang-popup");
        app.Click(RussianToggle.X, RussianToggle.Y);
        Assert.True(app.WaitFor("Language: ru", 5_000), "the language did not change:\n" + app.Log);
        app.Still();
        // the language popup has closed itself; Escape closes the settings (one more would quit the app)
        app.Key("Escape");
        app.Still();

        // the same book, now Russian: its package holds both languages, so it opens at once, in Russian
        int previews = app.Count("Preview: ");
        int downloads = app.Count("Preview: download ");
        app.Click(SecondTile.X, SecondTile.Y);
        Assert.True(app.WaitFor("Preview: ", 10_000, previews + 1), "no preview:\n" + app.Log);
        app.Settled("preview-both-languages");
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("Preview: on this device in", StringComparison.Ordinal));
        app.Click(PreviewDownload.X, PreviewDownload.Y);
        Assert.True(app.WaitFor("Store: opened book", 90_000, 2), "the book did not open in Russian:\n" + app.Log);
        Assert.Equal(downloads, app.Count("Preview: download "));
        Assert.DoesNotContain(app.Lines, l => l.Contains("it is not opened", StringComparison.Ordinal));
    }
}
