/*
 * Drives a single book tile of the opened brand and checks which of its controls are active. The
 * base class has already loaded the store and chosen the brand, so each test starts with seven
 * tiles on show, and First is the tile of book 100. Tests change the book's download state, the
 * folder on the device or the language preference, make the tile refresh, and compare the result
 * of State with an expected list. The pointer and cover tests depend on time, so they advance
 * frames between the events and the checks.
 */
using Engine.UI;
using Tile = BookStore.UI.Book;

namespace Store.Tests;

/// <summary>The book tile: its controls through a download, the cover, taps and long presses.</summary>
public sealed class BookTests : MenuSceneTest
{
    Tile First => Books[0];

    /// <summary>
    /// Joins the names of the active controls in a fixed order, so one string compares them all at
    /// once. The queue and percent marks have their own flags, which may stay on while the progress
    /// object around them is off; they are therefore listed only when that object is active too.
    /// </summary>
    static string State(Tile t) => string.Join(",", new[]
    {
        t.buttons!.ActiveSelf ? "buttons" : null,
        t.downloadProgress!.SceneObject.ActiveSelf ? "progress" : null,
        t.downloadGo!.ActiveSelf ? "download" : null,
        t.deleteGo!.ActiveSelf ? "delete" : null,
        t.downloadQueueGo!.ActiveSelf && t.downloadProgress.SceneObject.ActiveSelf ? "queued" : null,
        t.downloadProgress.progressText!.SceneObject.ActiveSelf && t.downloadProgress.SceneObject.ActiveSelf ? "percent" : null,
    }.Where(s => s != null));

    [Fact]
    public void Controls_follow_the_download_reports()
    {
        var tile = First;
        var book = tile.BookData!;
        Assert.Equal("buttons,download", State(tile));
        Assert.True(tile.newGo!.ActiveSelf);

        // Zero progress reads as queued. From the first fraction above zero the percent text
        // replaces the queue mark: 0.004 gives "0%" as text, yet the slider stands at 0.1, so text
        // and slider do not show the same number here.
        book.UpdateDownloadProgress(true, 0f);
        Assert.Equal("progress,download,queued", State(tile));
        book.UpdateDownloadProgress(true, 0.004f);
        Assert.Equal("progress,download,percent", State(tile));
        Assert.Equal("0%", tile.downloadProgress!.progressText!.Text);
        Assert.Equal(0.1f, tile.downloadProgress.SliderValue);
        book.UpdateDownloadProgress(true, 0.57f);
        Assert.Equal("57%", tile.downloadProgress.progressText.Text);

        // The folder and version must be in place before the closing report, because that report
        // makes the tile choose between download and delete.
        Install(book);
        book.UpdateDownloadProgress(false, 1f);
        Assert.Equal("buttons,delete", State(tile));
    }

    [Fact]
    public void An_older_version_on_the_device_hides_download_and_shows_delete()
    {
        var book = First.BookData!;
        // Only the folder is made and DownloadedVersion is left alone, unlike in Install. That is
        // enough for the delete control.
        Directory.CreateDirectory(Store.assetsManager!.GetBookPath(book)!);
        First.UpdateLabel();
        Assert.Equal("buttons,delete", State(First));
    }

    [Fact]
    public void A_package_of_another_language_on_the_device_shows_download()
    {
        var book = First.BookData!;
        Install(book);
        // The preference holds a comma-separated list of languages for one book id. With "ru"
        // alone the installed package does not count for the language in use; "ru,en" contains it,
        // so the delete control comes back.
        Prefs.Set(PackageLanguages.Key + book.id, "ru");
        First.UpdateLabel();
        Assert.Equal("buttons,download", State(First));
        Prefs.Set(PackageLanguages.Key + book.id, "ru,en");
        First.UpdateLabel();
        Assert.Equal("buttons,delete", State(First));
    }

    [Fact]
    public void Tap_opens_the_preview_and_clears_the_new_mark_but_a_long_press_offers_deletion_and_no_tap()
    {
        var previews = new List<string>();
        Services.showPreview = b => previews.Add(b.title);
        var tile = First;
        var e = new PointerEvent();
        tile.OnPointerDown(e);
        // 0.9 s stays below the one-second hold, so the release and click that follow still count
        // as a tap.
        Host.RunFor(0.9f);
        tile.OnPointerUp(e);
        tile.OnPointerClick(e);
        Assert.Equal(new[] { tile.BookData!.title }, previews);
        Assert.False(tile.BookData.IsNew);
        Assert.False(tile.newGo!.ActiveSelf);
        Assert.Empty(BasePopup.showingPopups);

        // Held 1 s with nothing to delete: no offer, and the release is no tap.
        tile.OnPointerDown(e);
        Host.RunFor(1.1f);
        tile.OnPointerUp(e);
        tile.OnPointerClick(e);
        Assert.Single(previews);
        Assert.Empty(BasePopup.showingPopups);

        // With something installed, the same 1.1 s hold opens the alert while the pointer is still
        // down. Confirming it removes the book's folder, and the tile offers the download again.
        Install(tile.BookData);
        tile.OnPointerDown(e);
        Host.RunFor(1.1f);
        RunFor(0.4);
        var alert = BasePopup.showingPopups.OfType<AlertPopup>().Single();
        alert.OkButtonClick();
        RunFor(0.4);
        Assert.False(Directory.Exists(Store.assetsManager!.GetBookPath(tile.BookData)));
        Assert.Equal("buttons,download", State(tile));
    }

    [Fact]
    public void Cover_loads_from_the_picture_cache_and_a_late_result_for_a_hidden_tile_is_dropped()
    {
        var cover = Engine.Rendering.Texture2D.FromPixels(8, 12, new Color32[8 * 12]).EncodePng();
        var tiles = Books;
        // Book 100 is the first tile, so only its cover is served. The bytes are PNG under a .jpg
        // name, and the load still succeeds.
        ServeFile("covers/en/100@2x.jpg", cover);
        // Re-show to load again now that the picture is served.
        menu.BackClick();
        Host.Step();
        menu.windows.OfType<BookStore.UI.MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        var first = Books[0];
        Assert.True(first.IsCoverLoading);
        var second = Books[1];
        second.SceneObject.SetActive(false); // withdraws its pending load
        RunUntil(() => first.Cover != null);
        Assert.False(first.IsCoverLoading);
        // A height of 12 shows that the served 8 x 12 picture arrived, and white means it is drawn
        // without the placeholder's colour.
        Assert.Equal(12, first.Cover!.Height);
        Assert.Equal(Color.White, first.coverImage!.Color);
        Assert.Null(second.Cover);
    }

    [Fact]
    public void Same_book_again_changes_nothing()
    {
        var tile = First;
        var book = tile.BookData!;
        bool loading = tile.IsCoverLoading;
        // Assigning the book a tile already holds must not start or cancel a cover load, hence the
        // flag is read before and compared after.
        tile.BookData = book;
        Assert.Equal(loading, tile.IsCoverLoading);
        Assert.Same(book, tile.BookData);
    }

    [Fact]
    public void A_cover_the_service_never_gives_shows_the_placeholder_once_the_requests_have_given_up()
    {
        // nothing is served: every cover request fails, is retried and finally given up
        var tile = First;
        Assert.True(tile.IsCoverLoading);
        // The loading flag stays set through the retries, so the placeholder is checked only after
        // it drops.
        RunUntil(() => !tile.IsCoverLoading);
        Assert.True(tile.IsPlaceholderShown);
        Assert.Equal(global::BookStore.UI.Art.PlaceholderColor, tile.coverImage!.Color);
    }
}
