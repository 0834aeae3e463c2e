/*
 * Takes the book preview popup through its states: download offered, queued, running, installed,
 * and installed in another language. The constructor replaces Services.openInPlayer, so opening a
 * book adds its title to opened instead of loading a player. ShowFirst and ShowInstalled set up
 * the starting state, and Controls turns the visible controls into one string to compare. Most
 * downloads are faked by calling UpdateDownloadProgress on the book, which the popup listens to
 * while it is shown.
 */
namespace Store.Tests;

/// <summary>The preview following a fake download and opening the book once it has finished.</summary>
public sealed class BookPreviewPopupTests : MenuSceneTest
{
    readonly List<string> opened = new();
    readonly BookPreviewPopup preview;

    public BookPreviewPopupTests()
    {
        Services.openInPlayer = b => opened.Add(b.title);
        preview = Store.GetPopup<BookPreviewPopup>()!;
    }

    /// <summary>
    /// The names come out in this fixed order, joined by commas, for example
    /// "cancel,progress,queued". The queue object counts only while the progress bar is active too,
    /// since its own flag can stay set under a hidden bar.
    /// </summary>
    string Controls() => string.Join(",", new[]
    {
        preview.open!.SceneObject.ActiveSelf ? "open" : null,
        preview.download!.SceneObject.ActiveSelf ? "download" : null,
        preview.cancel!.SceneObject.ActiveSelf ? "cancel" : null,
        preview.progressBar!.SceneObject.ActiveSelf ? "progress" : null,
        preview.queue!.ActiveSelf && preview.progressBar.SceneObject.ActiveSelf ? "queued" : null,
    }.Where(s => s != null));

    BookStore.Structure.Book ShowFirst()
    {
        var book = Books[0].BookData!;
        preview.Show(book);
        RunFor(0.3);
        return book;
    }

    /// <summary>Shows the second book installed on the device, its package holding <paramref name="languages"/> when given.</summary>
    BookStore.Structure.Book ShowInstalled(string? languages = null)
    {
        var book = Books[1].BookData!;
        Install(book);
        // The language list must be stored before Show, which picks the controls from it. Without
        // a list the installed book can be opened.
        if (languages != null) Prefs.Set(PackageLanguages.Key + book.id, languages);
        preview.Show(book);
        RunFor(0.3);
        return book;
    }

    [Fact]
    public void Shows_the_book_and_a_thumbnail_per_screenshot()
    {
        var book = ShowFirst();
        Assert.Equal("Blue MOON Song", preview.title!.Text);
        Assert.Equal("About Blue MOON Song", preview.description!.Text);
        Assert.Equal("Tandoril", preview.brand!.Text);
        Assert.Equal(3, preview.ScreenCount);
        Assert.True(preview.coverGo!.ActiveSelf);
        Assert.False(preview.gameCoverGo!.ActiveSelf);
        Assert.Equal("download", Controls());
        Assert.Equal("/covers/en/100-2@2x.jpg", BookPreviewPopup.PicturePath(book, "covers", 2, "@2x"));
        // For a screenshot, true selects the "thumb-" prefix, and numbering starts at 0.
        Assert.Equal("/screens/en/thumb-100-0.jpg", BookScreen.ScreenPath(book, 0, true, ""));
    }

    [Fact]
    public void Cover_and_screenshots_the_service_never_gives_show_the_placeholder_once_the_requests_have_given_up()
    {
        ShowFirst();
        // The search includes inactive objects, so those not on display are filtered out; they
        // would not be expected to show a placeholder.
        var screens = preview.GetComponentsInChildren<BookScreen>(true).Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // All is true for an empty list, so without this check the wait below could pass with no
        // screenshots.
        Assert.NotEmpty(screens);
        RunUntil(() => preview.cover!.Texture == global::BookStore.UI.Art.Placeholder && screens.All(b => b.IsPlaceholderShown));
        Assert.Null(preview.cover!.Transform.Find("loading"));
    }

    [Fact]
    public void Controls_follow_a_download_and_the_finished_book_opens_once()
    {
        var book = ShowFirst();
        book.UpdateDownloadProgress(true, 0f);
        // Running at progress 0 means waiting in the queue; 0.42 below drops the queue mark and
        // shows 42%.
        Assert.Equal("cancel,progress,queued", Controls());
        book.UpdateDownloadProgress(true, 0.42f);
        Assert.Equal("cancel,progress", Controls());
        Assert.Equal("42%", preview.progressBar!.progressText!.Text);
        // The book must be on the device before the finish is reported, because the popup then
        // opens it.
        Install(book);
        book.UpdateDownloadProgress(false, 1f);
        RunFor(0.4);
        Assert.Equal(new[] { book.title }, opened);
        Assert.False(preview.SceneObject.ActiveSelf);
        Assert.Null(preview.Book);
        book.UpdateDownloadProgress(false, 1f); // the closed preview no longer listens
        RunFor(0.4);
        Assert.Single(opened);
    }

    [Fact]
    public void Cancelling_a_queued_download_returns_to_download_without_opening()
    {
        var book = ShowFirst();
        book.UpdateDownloadProgress(true, 0f);
        // The download ends at 0 with nothing installed, so the popup offers the download again
        // and stays open.
        book.UpdateDownloadProgress(false, 0f);
        RunFor(0.4);
        Assert.Equal("download", Controls());
        Assert.Empty(opened);
        Assert.True(preview.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Installed_book_shows_open_which_hands_it_to_the_player_after_the_fade()
    {
        var book = ShowInstalled();
        Assert.Equal("open", Controls());
        preview.open!.Click();
        // The click starts the fade, and the player gets the book only after it.
        Assert.Empty(opened);
        RunFor(0.4);
        Assert.Equal(new[] { "Sun" }, opened);
    }

    [Fact]
    public void A_book_on_the_device_in_another_language_offers_this_language_s_download_says_so_and_never_opens()
    {
        var book = ShowInstalled("ru");
        // The package holds ru while the interface is en, so being installed is not enough to
        // offer opening.
        Assert.Equal("download", Controls());
        Assert.True(preview.otherLanguage!.SceneObject.ActiveSelf);
        Assert.Equal("On this device the book is in Russian.", preview.otherLanguage.Text);
        // the root controller refuses it too
        Store.SwitchToPlayer(book);
        Assert.False(Store.IsLoading);
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("is on this device in ru, not in en"));
        // OpenClick is called directly because its button is hidden; it starts the download of
        // this language instead of opening.
        preview.OpenClick();
        Assert.True(Store.downloadManager.IsDownloading(book));
        RunFor(0.4);
        Assert.Empty(opened);
    }

    [Fact]
    public void A_package_holding_both_languages_opens_in_either()
    {
        var book = ShowInstalled("ru,en");
        // The list is split by language, so en counts although ru comes first.
        Assert.Equal("open", Controls());
        Assert.False(preview.otherLanguage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Download_button_queues_the_book_with_the_download_queue()
    {
        var book = ShowFirst();
        preview.download!.Click();
        Assert.True(Store.downloadManager.IsDownloading(book));
        // The real queue decides whether progress is shown as well, so only the cancel button is
        // checked.
        Assert.Contains("cancel", Controls());
        preview.cancel!.Click();
        RunFor(0.2);
        Assert.False(Store.downloadManager.IsDownloading(book));
    }
}
