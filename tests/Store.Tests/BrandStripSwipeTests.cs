/*
 * Simulates a mouse on the brand strip and checks that it settles on whole labels, with the
 * current brand and the books following. The constructor installs a scripted input source, loads
 * the store as far as the menu and opens the first brand. Mouse and Notch write to that source and
 * step the host, so each simulated event lasts at least one frame. Positions are measured from the
 * labels on screen, which keeps the tests free of fixed pixel distances.
 */
using System.Numerics;
using BookStore.UI;
using Engine.UI;
using Root = BookStore.BookStore;

namespace Store.Tests;

/// <summary>The brand strip of my books under mouse drags on a 1024 x 768 screen, over six brands of one book each.</summary>
public sealed class BrandStripSwipeTests : ServiceTest
{
    const int ScreenHeight = 768;
    /// <summary>
    /// Every simulated frame lasts a sixtieth of a second; the 18-frame drag below relies on it to
    /// last 0.3 s.
    /// </summary>
    const float Dt = 1 / 60f;
    static readonly string[] Brands = { "Tandoril", "Gorvalen", "Peskoven", "Oxtarine", "Velquist", "Bruvelle" };
    readonly InputSource input = new() { ScreenWidth = 1024, ScreenHeight = ScreenHeight };
    MenuManager menu = null!;

    /// <summary>
    /// Each brand has one book named after it, so the title on show tells which brand's books are
    /// listed: brand 2 is "Gorvalen" with book 101, "Gorvalen book".
    /// </summary>
    static byte[] Catalog()
    {
        object? Language() => Fixtures.Table(
            ("brands", Brands.Select((b, i) => (object?)Fixtures.Table(("id", i + 1), ("identifier", b), ("name", b))).ToList()),
            ("books", Brands.Select((b, i) => (object?)Fixtures.Table(("id", 100 + i), ("version", 1), ("project_type", "book"), ("brand", i + 1),
                ("title", b + " book"))).ToList()));
        return BOR.Encode(Fixtures.Table(("buildNumber", 700), ("languages", Fixtures.Table(("en", Language())))));
    }

    public BrandStripSwipeTests()
    {
        ServeFile("data.bor", Catalog());
        Prefs.Set(Root.GDPR_KEY, true);
        Scenes.Register(Root.START_SCENE, s => StoreScenes.BuildStart(s, new StoreSetup { ContentUrl = Server.BaseUrl, StoreId = STORE_ID, StorageRoots = () => new[] { DataRoot } }));
        Scenes.Register("Menu", s => menu = StoreMenuScene.Build(s));
        Input.Install(input);
        Scenes.Load(Root.START_SCENE);
        RunUntil(() => Scenes.Active?.Name == "Menu" && menu != null && MenuManager.Instance?.CurrentWindow == WindowType.MainMenu);
        // Reaching the main menu is not enough; the loading screen may still be active then, so
        // the input waits for it to go.
        RunUntil(() => !Root.instance!.loadingScreen!.SceneObject.ActiveSelf);
        menu.windows.OfType<MainMenuWindow>().Single().SelectBrand(BrandType.Tandoril);
        Run(1f);
    }

    BrandListPanel Strip => menu.menuPanels.OfType<BrandListPanel>().Single();
    BrandScroll Scroll => Strip.scroll!;

    void Run(float seconds)
    {
        // Steps whole frames until the time is reached, so the last frame may run slightly past
        // it.
        for (float t = 0; t < seconds; t += Dt) Host.Step(Dt);
    }

    /// <summary>
    /// Takes a point with y counted upward, as the strip's positions are, and turns it for the
    /// input source, which counts from the top: y = 700 on a height of 768 becomes 68. One frame is
    /// stepped so that the new state is seen.
    /// </summary>
    void Mouse(Vector2 screen, bool held)
    {
        input.MousePosition = new Vector2(screen.X, ScreenHeight - screen.Y);
        input.Buttons[0] = held;
        Host.Step(Dt);
    }

    /// <summary>The strip's labels in their order along it, left to right on screen.</summary>
    List<BrandLabel> Row() => Scroll.Labels.Values.Where(l => l.SceneObject.ActiveInHierarchy).OrderBy(l => l.Transform.Position.X).ToList();

    float CentreX => Scroll.scrollRect!.viewRect.Position.X;

    /// <summary>
    /// The label nearest the middle of the view, even if the strip is still moving or stopped
    /// between two labels.
    /// </summary>
    BrandLabel Centred() => Row().OrderBy(l => MathF.Abs(l.Transform.Position.X - CentreX)).First();

    /// <summary>
    /// The distances fall on both sides of the halfway points: 0.05 returns to the start, 0.7 goes
    /// on to 1, 1.45 drops back to 1 and 1.8 goes on to 2.
    /// </summary>
    [Theory]
    // how far the finger carries the strip (in labels) in 0.3 s -> labels moved
    [InlineData(0.05f, 0)]
    [InlineData(0.7f, 1)]
    [InlineData(1.45f, 1)]
    [InlineData(1.8f, 2)]
    [InlineData(3.1f, 3)]
    public void A_swipe_moves_the_strip_by_whole_labels_without_coasting_and_the_books_follow_as_it_lands(float labels, int moved)
    {
        // The order is taken before the drag and serves as the fixed scale: the expected label is
        // found by counting from the starting index. The pitch is the distance between two
        // neighbours.
        var row = Row();
        var start = Centred();
        int from = row.IndexOf(start);
        float pitch = row[1].Transform.Position.X - row[0].Transform.Position.X;
        var press = new Vector2(CentreX, Scroll.Transform.Position.Y);
        // to the left: the labels on the right come to the centre; 18 frames are 0.3 s
        Mouse(press, true);
        // The pointer moves in equal steps; for 1.8 labels that is a tenth of a pitch per frame.
        for (int i = 1; i <= 18; i++) Mouse(press - new Vector2(labels * pitch * i / 18, 0), true);
        Mouse(press - new Vector2(labels * pitch, 0), false);

        // The strip ends at its last label, so a swipe past it is expected to stop there.
        var expected = row[Math.Min(from + moved, row.Count - 1)];
        Run(0.4f);
        // landed, centred and chosen within 0.4 s of the release
        Assert.Equal(expected.brand, Centred().brand);
        Assert.True(MathF.Abs(Centred().Transform.Position.X - CentreX) < 1f, "the label stopped off the centre");
        Assert.Equal(expected.brand, MenuManager.CurrentBrand);
        var books = (MyBooksWindow)menu.GetWindow(WindowType.MyBooksWindow)!;
        // Single also fails if tiles of two brands are active together, not only if the title is
        // wrong.
        Assert.Equal(expected.brand + " book", books.brandBooks!.Values.SelectMany(l => l).Single(t => t.SceneObject.ActiveSelf).BookData!.title);
        // and it stays there: nothing coasts on
        Run(2f);
        Assert.Equal(expected.brand, Centred().brand);
        Assert.Equal(expected.brand, MenuManager.CurrentBrand);
    }

    /// <summary>
    /// Holds the scroll value for one frame only. Left in place, it would be read as a further
    /// notch on each frame of the run that follows.
    /// </summary>
    void Notch(float y)
    {
        input.MousePosition = new Vector2(CentreX, ScreenHeight - Scroll.Transform.Position.Y);
        input.Scroll = new Vector2(0, y);
        Host.Step(Dt);
        input.Scroll = Vector2.Zero;
        Run(0.4f);
    }

    [Fact]
    public void A_wheel_notch_over_the_strip_moves_it_one_brand_on_or_back_and_the_books_follow()
    {
        var row = Row();
        int from = row.IndexOf(Centred());
        Notch(-1f); // down: on to the next brand
        Assert.Equal(row[from + 1].brand, Centred().brand);
        Assert.Equal(row[from + 1].brand, MenuManager.CurrentBrand);
        Notch(1f); // up: back again
        Assert.Equal(row[from].brand, Centred().brand);
        Assert.Equal(row[from].brand, MenuManager.CurrentBrand);
    }
}
