/*
 * Tests the book preview, its looping thumbnail strip, its cover loading and the full-screen
 * viewer opened from a thumbnail. Both rows keep the current picture in the middle by moving
 * children from one end to the other and shifting the content by the same distance, so nothing
 * visible jumps. The tests therefore check the sibling order, through Order, together with
 * positions seen from the view, through ViewX. Pictures come from the local server, and time moves
 * only as the tests step frames. That lets them look in the middle of a fade or before a late
 * reply.
 */
using System.Numerics;
using BookStore.UI;
using Engine.Rendering;
using Engine.UI;
using BookRecord = BookStore.Structure.Book;

namespace Store.Tests;

/// <summary>The preview's thumbnail strip, its pictures and the full-screen screenshot viewer.</summary>
public sealed class ScreenshotViewerTests : MenuSceneTest
{
    const float Dt = 1f / 60f;
    const float ScreenWidth = 2136f;
    readonly BookPreviewPopup preview;

    public ScreenshotViewerTests()
    {
        // Replaces the hand-over to the player with nothing, so opening a book cannot leave the
        // menu during a test.
        Services.openInPlayer = _ => { };
        preview = Store.GetPopup<BookPreviewPopup>()!;
    }

    /// <summary>Steps the engine clock by <paramref name="seconds"/> in frames of 1/60 s.</summary>
    void Advance(float seconds) => Host.Run((int)MathF.Ceiling(seconds / Dt), Dt);

    /// <summary>
    /// Changes the screenshot count on the menu's own book record, so the value stays until it is
    /// set again. which picks another book when a test needs two.
    /// </summary>
    BookRecord BookWithScreens(int screens, int which = 0)
    {
        var book = Books[which].BookData!;
        book.screensCount = screens;
        return book;
    }

    /// <summary>
    /// The pixels are left at their default value. Only the size and a readable PNG matter to these
    /// tests.
    /// </summary>
    static byte[] Picture(int w, int h) => Texture2D.FromPixels(w, h, new Color32[w * h]).EncodePng();

    /// <summary>
    /// Registers one full-size picture for each screenshot, under the path the viewer will ask for.
    /// Call it after the count has been set, since the loop relies on it.
    /// </summary>
    void ServeFullScreens(BookRecord book)
    {
        for (int i = 0; i < book.screensCount; i++)
            ServeFile(BookScreen.ScreenPath(book, i, false, Store.retinaSuffix), Picture(4, 3));
    }

    /// <summary>Moves the strip by <paramref name="dx"/> in small steps, a frame each, as a slow drag does.</summary>
    void Slide(CustomScrollRect scroll, float dx)
    {
        // Steps are at most 100 units long. A move of 250 becomes 3 steps of about 83, and a move
        // of 0 takes none.
        int n = (int)MathF.Ceiling(MathF.Abs(dx) / 100f);
        for (int i = 0; i < n; i++)
        {
            // Starts from the current position each time, because the strip may have shifted its
            // content to wrap since the last frame. A target worked out in advance would undo that
            // shift.
            scroll.SetContentAnchoredPosition(scroll.content!.AnchoredPosition + new Vector2(dx / n, 0));
            Host.Step(Dt);
        }
        Advance(0.5f);
    }

    /// <summary>
    /// Lists the screenshot indices in sibling order, so { 4, 0, 1 } means picture 4 is laid out
    /// before picture 0.
    /// </summary>
    static int[] Order(Transform? content) =>
        Enumerable.Range(0, content!.ChildCount).Select(i => content.GetChild(i).SceneObject.GetComponent<BookScreen>()!.index).ToArray();

    /// <summary>
    /// Horizontal position of a child measured in the view's own space, which stays comparable when
    /// the content jumps during a wrap. The viewer tests expect 0 for a centred screen.
    /// </summary>
    static float ViewX(RectTransform view, Transform child) => view.InverseTransformPoint(child.Position).X;

    BookScreensPreviewPopup Viewer => Store.GetPopup<BookScreensPreviewPopup>()!;

    BookScreensPreviewPopup OpenViewerFromThumbnail(int index)
    {
        // Looks the thumbnail up by its index and not by its place, since wrapping reorders the
        // children. Single also fails if an index appears twice.
        var thumb = preview.screensScroll!.content!.SceneObject.GetComponentsInChildren<BookScreen>().Single(s => s.index == index);
        thumb.GetComponent<StoreButton>()!.Click();
        return Viewer;
    }

    [Fact]
    public void Both_templates_find_every_value_in_their_sheet()
    {
        var holder = UiKit.NewObject("Holder", null, active: false);
        StoreMenuTemplates.Preview(holder.Transform);
        ScreensViewerTemplate.Build(holder.Transform);
        // The templates have to be built first, as the missing keys are gathered while they ask
        // the sheet for values.
        Assert.Empty(TuningSheet.Load("store-preview").MissingKeys);
    }

    [Fact]
    public void A_book_without_screenshots_has_an_empty_strip_and_no_viewer()
    {
        var book = BookWithScreens(0);
        preview.Show(book);
        Advance(0.5f);
        Assert.Equal(0, preview.ScreenCount);
        Assert.Empty(preview.GetComponentsInChildren<BookScreen>(true));
        Assert.DoesNotContain(BasePopup.showingPopups, p => p is BookScreensPreviewPopup);
        // Loads the viewer directly, because with no thumbnail there is nothing to click that
        // would open it.
        Viewer.bookInfo = book;
        Viewer.LoadScreens();
        Advance(0.1f);
        Assert.Equal(0, Viewer.ScreenCount);
    }

    RectTransform Thumb(int index) =>
        (RectTransform)preview.screensScroll!.content!.SceneObject.GetComponentsInChildren<BookScreen>().Single(t => t.index == index).Transform;

    [Fact]
    public void The_strip_starts_on_the_first_thumbnail_and_wraps_around_both_ways_without_moving_the_pictures()
    {
        preview.Show(BookWithScreens(5));
        Advance(0.3f);
        var scroll = preview.screensScroll!;
        var content = scroll.content!;
        var view = (RectTransform)scroll.Transform;
        float width = preview.screenshotSize.X;
        var row = content.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        // The distance from one thumbnail to the next, used below to slide by whole thumbnails.
        float step = width + row.Spacing;
        // the first thumbnail at the strip's left edge, the last one wrapped round before it
        Assert.Equal(-view.Rect.Width / 2 + row.Padding.Left + width / 2, ViewX(view, Thumb(0)), 1);
        // Five thumbnails put the centre at the third place. With 0 at the left edge the centre
        // one is 1, so 4 is wrapped to the front to leave two on each side.
        Assert.Equal(new[] { 4, 0, 1, 2, 3 }, Order(content));
        Assert.Same(Thumb(1), preview.currentCenterScreen);

        // Remembers where thumbnail 3 stands before the slide. Two steps further left is the
        // centre place, where 3 and later 4 must end up.
        float three = ViewX(view, Thumb(3));
        // Moving two thumbnails left brings 1 + 2 = 3 to the centre, and 4 and 0 follow it.
        Slide(scroll, -2 * step);
        Assert.Equal(new[] { 1, 2, 3, 4, 0 }, Order(content));
        Assert.Same(Thumb(3), preview.currentCenterScreen);
        Assert.Equal(three - 2 * step, ViewX(view, Thumb(3)), 1);

        // four back, past the first one: thumbnail 4 comes round from the far end to the centre
        Slide(scroll, 4 * step);
        Assert.Equal(new[] { 2, 3, 4, 0, 1 }, Order(content));
        Assert.Same(Thumb(4), preview.currentCenterScreen);
        Assert.Equal(three - 2 * step, ViewX(view, Thumb(4)), 1);
    }

    [Fact]
    public void A_row_that_fits_in_the_strip_does_not_scroll()
    {
        preview.Show(BookWithScreens(5));
        Advance(0.3f);
        // A scrolling row is shown first, so this also checks that its offset and wrapped order do
        // not carry over to the shorter row.
        preview.Show(BookWithScreens(3, 1));
        Advance(0.3f);
        var scroll = preview.screensScroll!;
        Assert.False(scroll.horizontal);
        Assert.Equal(0f, scroll.content!.AnchoredPosition.X);
        Assert.Equal(new[] { 0, 1, 2 }, Order(scroll.content));
    }

    [Fact]
    public void A_cover_arriving_after_the_switch_to_another_book_is_kept_but_not_shown()
    {
        var first = BookWithScreens(0, 0);
        var second = BookWithScreens(0, 1);
        foreach (var b in new[] { first, second })
            ServeFile(BookPreviewPopup.PicturePath(b, "covers", 2, Store.retinaSuffix), Picture(6, 6));
        // The second Show follows with no frame in between, so the first book's cover is still
        // being fetched when the preview switches.
        preview.Show(first);
        preview.Show(second);
        // Waits for both covers, as the check on which one is shown means nothing until the
        // unwanted one has arrived as well.
        RunUntil(() => preview.textures.Count == 2);
        var shown = (Texture2D)preview.cover!.Texture!;
        Assert.Equal(BookPreviewPopup.PicturePath(second, "covers", 2, Store.retinaSuffix), shown.Name);
        var late = preview.textures.Single(t => t != shown);
        Assert.Equal(BookPreviewPopup.PicturePath(first, "covers", 2, Store.retinaSuffix), late.Name);

        preview.Show(first); // the next clean-up destroys both
        Assert.True(late.IsDestroyed);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void A_cover_arriving_after_the_preview_closed_is_dropped()
    {
        var book = BookWithScreens(0);
        var path = BookPreviewPopup.PicturePath(book, "covers", 2, Store.retinaSuffix);
        ServeFile(path, Picture(6, 6));
        // Holds the reply back for 400 ms, so the cover request is still open when the preview
        // closes.
        Server.Switches.DelayMs = 400;
        preview.Show(book);
        preview.Hide();
        Advance(0.5f); // the fade-out ends long before the reply
        Assert.False(preview.SceneObject.ActiveSelf);
        Server.Switches.DelayMs = 0;
        // The file in the cache proves that the reply has come in. Without this wait the empty
        // texture list would pass merely because nothing had arrived yet.
        RunUntil(() => File.Exists(Path.Combine(Store.assetsManager!.cachePath, path.TrimStart('/'))));
        Advance(0.1f);
        Assert.Empty(preview.textures);
        Assert.Null(preview.cover!.Texture);
    }

    [Fact]
    public void The_viewer_opened_on_the_first_of_five_wraps_the_last_two_to_the_front_without_moving_the_pictures()
    {
        preview.Show(BookWithScreens(5));
        Advance(0.3f);
        var viewer = OpenViewerFromThumbnail(0);
        Assert.Contains(viewer, BasePopup.showingPopups);
        var content = viewer.scroll!.Content!;
        var view = (RectTransform)viewer.scroll.Transform;
        // Keeps hold of the object for screen 0, which is the first child only until the row
        // wraps. The same object is followed through all the frames.
        var screen0 = content.GetChild(0);
        // Lays the row out now, so that the first sample is a real position and not one from
        // before the layout.
        LayoutRebuilder.Update();
        var xs = new List<float> { ViewX(view, screen0) };
        var contentXs = new List<float> { content.AnchoredPosition.X };
        for (int f = 0; f < 90; f++)
        {
            Host.Step(Dt);
            xs.Add(ViewX(view, screen0));
            contentXs.Add(content.AnchoredPosition.X);
        }
        Assert.Equal(new[] { 3, 4, 0, 1, 2 }, Order(content));
        var jumps = Enumerable.Range(1, contentXs.Count - 1).Select(i => contentXs[i] - contentXs[i - 1]).ToList();
        // Moving two screens to the front pushes the rest right by 2 * 2136 = 4272, so the content
        // must jump left by that much in one frame.
        Assert.Contains(jumps, d => MathF.Abs(d + 2 * ScreenWidth) < 10); // two screen widths to the left
        // While the content jumps, screen 0 may not move more than 10 units in a frame as seen
        // from the view.
        Assert.All(Enumerable.Range(1, xs.Count - 1), i => Assert.InRange(xs[i] - xs[i - 1], -10f, 10f));
        Assert.Equal(0f, xs[^1], 1);

        // paging back wraps the row once more: screen 4 is centred with two screens on each side
        viewer.LeftScreen();
        Advance(1.3f);
        Assert.Equal(new[] { 2, 3, 4, 0, 1 }, Order(content));
        // One page back from screen 0 is screen 4, the last of five.
        Assert.Equal(4, viewer.scroll.CurrentChild!.SceneObject.GetComponent<BookScreen>()!.index);
        Assert.Equal(0f, ViewX(view, viewer.scroll.CurrentChild), 1);
        viewer.RightScreen();
        Advance(1.3f);
        Assert.Equal(0f, ViewX(view, screen0), 1);
    }

    [Fact]
    public void The_close_buttons_of_the_copies_close_their_own_popups()
    {
        preview.Show(BookWithScreens(5));
        Advance(0.3f);
        var viewer = OpenViewerFromThumbnail(2);
        Advance(0.3f);
        viewer.closeButtons!.Single().Click();
        Advance(0.3f);
        Assert.False(viewer.SceneObject.ActiveSelf);
        Assert.True(preview.SceneObject.ActiveSelf);
        foreach (var close in preview.closeButtons!)
        {
            // Each close button hides the preview, so it has to be shown again before the next one
            // is tried.
            preview.Show(BookWithScreens(5));
            Advance(0.3f);
            close.Click();
            Advance(0.3f);
            Assert.False(preview.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_viewer_starts_on_the_tapped_screenshot()
    {
        preview.Show(BookWithScreens(5));
        Advance(0.3f);
        var viewer = OpenViewerFromThumbnail(3);
        Advance(0.5f);
        var centred = viewer.scroll!.CurrentChild!;
        Assert.Equal(3, centred.SceneObject.GetComponent<BookScreen>()!.index);
        Assert.Equal(0f, ViewX((RectTransform)viewer.scroll.Transform, centred), 1);
        // Place 2 is the middle of five children, so the row has wrapped to leave two screens on
        // each side of the tapped one.
        Assert.Equal(2, centred.SiblingIndex);
    }

    [Fact]
    public void Closing_the_viewer_destroys_its_screens_after_the_fade_and_reopening_loads_them_from_the_cache()
    {
        var book = BookWithScreens(3);
        ServeFullScreens(book);
        preview.Show(book);
        Advance(0.3f);
        var viewer = OpenViewerFromThumbnail(1);
        var screens = viewer.GetComponentsInChildren<BookScreen>().ToList();
        Assert.Equal(3, screens.Count);
        // The textures exist only once the pictures have loaded, and the list below needs them all
        // to check that they are destroyed.
        RunUntil(() => screens.All(s => s.HasPicture));
        var textures = screens.Select(s => s.texture!).ToList();

        viewer.Hide();
        Advance(0.1f);
        // The screens must outlive the start of the fade, or the viewer would go blank while still
        // visible. They are there after 0.1 s and gone after 0.3 s.
        Assert.Equal(3, viewer.ScreenCount); // still fading out
        Advance(0.2f);
        Assert.Equal(0, viewer.ScreenCount);
        Assert.All(screens, s => Assert.True(s.IsDestroyed));
        Assert.All(textures, t => Assert.True(t.IsDestroyed));

        OpenViewerFromThumbnail(1);
        var again = viewer.GetComponentsInChildren<BookScreen>().ToList();
        Assert.Equal(3, again.Count);
        // None of the old screen objects may come back, since they were destroyed with the first
        // closing.
        Assert.Empty(again.Intersect(screens));
        RunUntil(() => again.All(s => s.HasPicture));
        for (int i = 0; i < 3; i++)
            Assert.Single(Requests(BookScreen.ScreenPath(book, i, false, Store.retinaSuffix)));
    }
}
