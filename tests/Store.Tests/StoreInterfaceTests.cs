/*
 * Drives the store menu with simulated mouse input and checks scrolling, dragging, clicks and the
 * saved scroll place. A catalog of twenty books makes the grid taller than its view. Mouse, Wheel
 * and Drag write to a shared InputSource and step a frame for each change, since the interface
 * sees input only when a frame runs. Settle then lets inertia, springs and fades finish before
 * positions are compared with ContentY and Hidden.
 */
using System.Numerics;
using BookStore.UI;
using Engine.UI;
using Tile = BookStore.UI.Book;

namespace Store.Tests;

/// <summary>The menu over a catalog long enough to scroll, driven by mouse input on a 1024 x 768 screen.</summary>
public sealed class StoreInterfaceTests : MenuSceneTest
{
    const int ScreenHeight = 768;
    static readonly string[] TwentyTitles = Enumerable.Range(1, 20).Select(i => "Book " + i).ToArray();

    readonly InputSource input = new() { ScreenWidth = 1024, ScreenHeight = ScreenHeight };

    protected override IReadOnlyList<string> CatalogTitles => TwentyTitles;

    public StoreInterfaceTests()
    {
        Input.Install(input);
        RunUntil(() => !Store.loadingScreen!.SceneObject.ActiveSelf); // its fade-out covers the menu
        Host.Step();
    }

    CustomScrollRect Scroll => window.scroll!;
    float ContentY => Scroll.GetAnchoredPosition().Y;
    /// <summary>
    /// The part of the grid that does not fit in the view, which is also the largest scroll
    /// position at rest.
    /// </summary>
    float Hidden => Scroll.content!.Rect.Height - Scroll.viewRect.Rect.Height;

    // overlay canvases lie in screen pixels (y up); input positions are top-down
    static Vector2 ScreenOf(Transform t) => new(t.Position.X, t.Position.Y);
    static Vector2 ScreenOf(Component c) => ScreenOf(c.Transform);

    /// <summary>
    /// Input counts y from the top and canvases from the bottom, so y is turned over: 300 on the
    /// canvas becomes 768 - 300 = 468. The button keeps its state until the next call.
    /// </summary>
    void Mouse(Vector2 screen, bool held, float dt = 1 / 60f)
    {
        input.MousePosition = new Vector2(screen.X, ScreenHeight - screen.Y);
        input.Buttons[0] = held;
        Host.Step(dt);
    }

    void Wheel(Vector2 screen, float notches)
    {
        input.MousePosition = new Vector2(screen.X, ScreenHeight - screen.Y);
        input.Scroll = new Vector2(0, notches);
        Host.Step();
    }

    /// <summary>
    /// Presses at the start, then moves in equal parts, a frame each: 150 pixels in 10 steps is 15
    /// a frame. The button is still down on return, so the caller has to release it.
    /// </summary>
    void Drag(Vector2 from, Vector2 by, int steps)
    {
        Mouse(from, true);
        for (int i = 1; i <= steps; i++) Mouse(from + by * i / steps, true);
    }

    /// <summary>
    /// Steps whole frames for the given engine time, without waiting for real time to pass.
    /// </summary>
    void Settle(float seconds = 3f)
    {
        for (float t = 0; t < seconds; t += 1 / 60f) Host.Step();
    }

    [Fact]
    public void Every_builder_finds_all_its_tuning_values_and_the_splash_and_menu_log_no_error()
    {
        // Builds the templates that the menu fixture may not have used, so that their values are
        // asked for before the missing keys are read.
        var holder = UiKit.NewObject("Holder", null);
        UiKit.AddCanvas(holder);
        StoreScenes.BuildStartCanvas(out _, out _);
        StorePopupTemplates.Alert(holder.Transform);
        StorePopupTemplates.ParentGate(holder.Transform);
        StorePopupTemplates.Loading(holder.Transform, "Loading", StorePopupTemplates.LoadingColor, true);
        StoreMenuTemplates.Tile(holder.Transform);
        Host.Step();

        foreach (var name in new[] { "store-ui", "store-menu", "store-popups", "store-start", "store-preview" })
            Assert.True(TuningSheet.Load(name).MissingKeys.Count == 0, name + " lacks " + string.Join(", ", TuningSheet.Load(name).MissingKeys));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.Equal(TuningSheet.Load("store-menu").Vec2("tile.size"), Books[0].SceneObject.Rect().Rect.Size);
    }

    [Fact]
    public void The_wheel_scrolls_the_books_by_steps_and_stops_at_both_ends()
    {
        Assert.True(Hidden > 1000, "the fixture's grid must be taller than the view");
        var view = ScreenOf(Scroll.viewRect);
        float step = TuningSheet.Load("store-menu").Float("books.wheel_step");

        Wheel(view, -1);
        Assert.Equal(step, ContentY, 1);
        // Forty more notches are meant to overshoot the end, so the position must stop at exactly
        // Hidden. The way back tests the top in the same manner.
        for (int i = 0; i < 40; i++) Wheel(view, -1);
        Assert.Equal(Hidden, ContentY, 1);
        for (int i = 0; i < 40; i++) Wheel(view, 1);
        Assert.Equal(0, ContentY, 1);
    }

    [Fact]
    public void Coming_back_from_a_book_keeps_the_place_but_a_new_visit_starts_at_the_top()
    {
        var view = ScreenOf(Scroll.viewRect);
        for (int i = 0; i < 6; i++) Wheel(view, -1);
        Settle(1f);
        float place = ContentY;
        // Guards the test itself: with a place near 0, keeping it and starting at the top would
        // look the same.
        Assert.True(place > 500, "the wheel did not scroll the books");

        // opening a book saves the place and unloads the menu; the menu built again restores it
        window.SaveState();
        window.SceneObject.SetActive(false);
        menu.ShowWindow(WindowType.MyBooksWindow, true);
        Settle(1.5f);
        Assert.Equal(place, ContentY, 1);

        // back to the main menu and into the brand again: a visit of its own
        menu.BackClick();
        Settle(0.5f);
        menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        Settle(1.5f);
        Assert.Equal(0, ContentY, 1);
        // The stored place is shared through the class and outlives a window, so a new visit has
        // to clear it as well as scroll to the top.
        Assert.Equal(0f, BooksWindow.scrollContentYPosition);
    }

    [Fact]
    public void A_drag_over_a_tile_scrolls_with_inertia_and_opens_no_preview()
    {
        int previews = 0;
        // Counts previews instead of opening them, so a drag wrongly taken for a click would show
        // up as a number above 0.
        Services.showPreview = _ => previews++;
        var tile = Books[5];
        Drag(ScreenOf(tile), new Vector2(0, 150), 10);
        // Read while the button is still down, so that it holds the dragged distance alone,
        // without inertia.
        float held = ContentY;
        Assert.InRange(held, 250, 320); // 150 px at half scale, less the drag threshold
        Mouse(ScreenOf(tile), false);
        Settle();
        Assert.True(ContentY > held + 20, "the content kept moving after the release");
        Assert.InRange(ContentY, 0, Hidden);
        Assert.Equal(0, previews);
    }

    [Theory]
    [InlineData(-200f)] // pulled down past the top
    [InlineData(200f)] // pushed up past the bottom
    public void Past_an_end_the_content_gives_way_and_springs_back(float pixels)
    {
        var view = ScreenOf(Scroll.viewRect);
        // An upward drag only passes the end when the grid is already at the bottom, so that case
        // jumps there first. The other case starts at the top.
        if (pixels > 0) Scroll.ScrollTo(0, Hidden, 0f);
        Host.Step();
        float end = ContentY;
        Drag(view, new Vector2(0, pixels), 10);
        float over = ContentY - end;
        // At half scale 200 pixels would move free content by 400 units. Past an end it must move
        // the same way as the pointer, by more than 10 but less than those 400.
        Assert.True(MathF.Sign(over) == MathF.Sign(pixels) && MathF.Abs(over) > 10 && MathF.Abs(over) < MathF.Abs(pixels) * 2,
            "elastic give: " + over);
        Mouse(view + new Vector2(0, pixels), false);
        Settle();
        Assert.Equal(end, ContentY, 1);
    }

    [Fact]
    public void A_pressed_store_button_tints_and_its_click_runs_on_release()
    {
        var favourites = menu.Transform.Find("MenuBar/Favourites")!.SceneObject.GetComponent<StoreButton>()!;
        var face = favourites.image!.Color;
        var at = ScreenOf(favourites);

        Mouse(at, true);
        // Pressing multiplies the button's own colour by the tint. The filter must stay off until
        // the button is released.
        Assert.Equal(face * favourites.PressedTint, favourites.image.Color);
        Assert.False(window.isFavorite);
        Mouse(at, false);
        Assert.True(window.isFavorite);
        // Moves the pointer off the button, so the colour checked next is the resting one.
        Mouse(new Vector2(512, 300), false);
        // untinted again, and filled: the filter is on
        Assert.Equal(TuningSheet.Load("store-menu").Color("bar.favourites_color"), favourites.image.Color);
        Assert.Equal(TuningSheet.Load("store-menu").Text("bar.favourites_glyph"), favourites.GetComponentInChildren<Label>(true)!.Text);
    }

    [Fact]
    public void Each_tile_s_buttons_act_on_that_tile()
    {
        var tiles = Books;
        tiles[3].like!.Click();
        Assert.True(tiles[3].IsFavorite);
        // Checks the other tiles too, as a handler bound to the wrong tile would change one of
        // them. The second click then has to undo the first.
        Assert.All(tiles.Where(t => t != tiles[3]), t => Assert.False(t.IsFavorite));
        tiles[3].like!.Click();
        Assert.False(tiles[3].IsFavorite);
    }
}
