using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

/// <summary>
/// The store's menu in a real window: its music on the sound server's sink around a book, the brand strip
/// swiped with a real drag, and the main menu, my books and the games window as a parent sees them.
/// </summary>
[Collection("gallery")]
public class StoreMenuWindowTests
{
    readonly ITestOutputHelper output;
    public StoreMenuWindowTests(ITestOutputHelper output) { this.output = output; }

    const int W = 1024, H = 768;
    // Window points (1024 x 768, from the top left) at the 2048 x 1536 reference layout.
    static readonly (int X, int Y) ConsentAccept = (629, 496);
    static readonly (int X, int Y) FirstBrand = (136, 290);
    static readonly (int X, int Y) FirstTile = (174, 334);
    static readonly (int X, int Y) PreviewDownload = (587, 434);
    /// <summary>The book's menu button that reads the book aloud.</summary>
    static readonly (int X, int Y) ReadToMe = AppRunner.DesignToWindow(ContentKit.Books.BookBuilder.ReadToMeButton.X, ContentKit.Books.BookBuilder.ReadToMeButton.Y, W, H);
    /// <summary>The brand strip's row of labels, under the menu bar; a label and its gap are 123 points wide.</summary>
    const int StripY = 145;

    StoreApp Open(int w, int h, (int X, int Y) accept)
    {
        var app = new StoreApp(w, h);
        Assert.True(app.WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + app.Log);
        Thread.Sleep(600);
        app.Click(accept.X, accept.Y);
        Assert.True(app.WaitFor("Menu: MainMenu"), "no main menu:\n" + app.Log);
        return app;
    }

    [Fact]
    public void The_music_plays_in_the_store_stops_for_a_book_and_comes_back_after_escape()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        if (SinkRecorder.Unavailable() is { } noSink) { output.WriteLine("Skipped: " + noSink + "."); return; }
        using var recorder = SinkRecorder.Start();
        using var app = Open(W, H, ConsentAccept);
        Assert.True(AppRunner.Until(15, () => recorder.LastDb() > -40), $"no music in the store (last {recorder.LastDb():0} dB)");

        Thread.Sleep(800);
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        Thread.Sleep(1200);
        app.Click(FirstTile.X, FirstTile.Y);
        Assert.True(app.WaitFor("Preview: "), "no preview:\n" + app.Log);
        Thread.Sleep(800);
        app.Click(PreviewDownload.X, PreviewDownload.Y);
        Assert.True(app.WaitFor("Store: opened book", 60_000), "the book did not open:\n" + app.Log);
        // the book's menu has a tune of its own; its first page, once read aloud, is quiet: no store music under it
        Thread.Sleep(3000);
        app.Click(ReadToMe.X, ReadToMe.Y);
        Assert.True(app.WaitFor(@"Player: showing Page 1 \(Scene2D\), page 1$", 60_000), "the first page was not shown:\n" + app.Log);
        Assert.True(AppRunner.Until(40, () => recorder.SilentFor(10)), $"the music goes on in the book (last {recorder.LastDb():0} dB)");

        app.Key("Escape");
        Assert.True(app.WaitFor("Store: back in the store", 30_000), "not back in the store:\n" + app.Log);
        Assert.True(AppRunner.Until(15, () => recorder.LastDb() > -40), $"no music back in the store (last {recorder.LastDb():0} dB)");
    }

    [Fact]
    public void A_drag_on_the_brand_strip_changes_the_brand_shown()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = Open(W, H, ConsentAccept);
        Thread.Sleep(800);
        app.Click(FirstBrand.X, FirstBrand.Y);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        Thread.Sleep(1500);
        var before = app.Settled("strip-before");

        // two labels to the left: the label two to the right of the centre comes to the middle
        var window = app.Window;
        AppRunner.Xdo("mousemove", "--window", window, "760", StripY.ToString());
        Thread.Sleep(100);
        AppRunner.Xdo("mousedown", "1");
        for (int k = 1; k <= 12; k++)
        {
            AppRunner.Xdo("mousemove", "--window", window, (760 - k * 21).ToString(), StripY.ToString());
            Thread.Sleep(30);
        }
        Thread.Sleep(150);
        AppRunner.Xdo("mouseup", "1");

        Assert.True(app.WaitFor("Brand strip: (?!Tandoril)"), "the drag chose no other brand:\n" + app.Log);
        var after = app.Settled("strip-after");
        // another brand's books fill the grid
        int changed = AppRunner.Changed(before, after);
        output.WriteLine($"{changed} pixels changed");
        Assert.True(changed > W * H / 10, $"the grid still shows the first brand ({changed} pixels changed)");
    }

    [Fact]
    public void A_short_swipe_on_the_brand_strip_moves_one_brand_and_its_books_follow()
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        // 1280 x 720: the strip shows Larkspun, all, Tandoril (centred), Gorvalen, Peskoven, Velquist
        using var app = Open(1280, 720, (766, 482));
        Thread.Sleep(800);
        app.Click(233, 274);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        var before = app.Settled("swipe-before");
        int chosen = app.Count("Brand strip: ");

        // 180 px to the left in 0.3 s
        var window = app.Window;
        AppRunner.Xdo("mousemove", "--window", window, "700", "143");
        Thread.Sleep(100);
        AppRunner.Xdo("mousedown", "1");
        for (int k = 1; k <= 10; k++)
        {
            AppRunner.Xdo("mousemove", "--window", window, (700 - k * 18).ToString(), "143");
            Thread.Sleep(30);
        }
        AppRunner.Xdo("mouseup", "1");

        Assert.True(app.WaitFor("Brand strip: Gorvalen", 5_000), "the swipe did not move on to the next brand:\n" + app.Log);
        var after = app.Settled("swipe-after");
        // one brand on, chosen once: nothing coasted past it or came back
        Assert.Equal(new[] { "Brand strip: Gorvalen" }, app.Lines.Where(l => l.StartsWith("Brand strip: ", StringComparison.Ordinal)).Skip(chosen).ToArray());
        Assert.True(AppRunner.Changed(before, after) > 1280 * 720 / 10, "the grid still shows the first brand's books");
    }

    [Theory]
    [InlineData(1024, 768, 629, 496, 136, 290, 170, 42, 55, 42)]
    [InlineData(1280, 720, 766, 482, 233, 274, 184, 41, 60, 41)]
    public void Main_menu_my_books_and_games_as_a_parent_sees_them(int w, int h, int acceptX, int acceptY, int brandX, int brandY,
        int gamesX, int gamesY, int backX, int backY)
    {
        if (StoreApp.SkipReason() is { } reason) { output.WriteLine("Skipped: " + reason + "."); return; }
        using var app = Open(w, h, (acceptX, acceptY));
        Thread.Sleep(1500);
        var main = AppRunner.Grab(app.Window, Path.Combine(Path.GetTempPath(), $"pb-menu-main-{w}x{h}-{Guid.NewGuid():N}.png"));
        // the brand labels are loaded pictures, not the placeholder or empty squares: the first is a blue disc
        var (r, g, b) = AppRunner.PixelAt(main, brandX - w * 50 / 1024, brandY);
        output.WriteLine($"first label {r},{g},{b}");
        Assert.True(b > r + 40, $"the first label is no brand picture: {r},{g},{b}");

        app.Click(gamesX, gamesY);
        Assert.True(app.WaitFor("Menu: GamesWindow"), "no games window:\n" + app.Log);
        var games = app.Settled($"menu-games-{w}x{h}");
        app.Click(backX, backY);
        Assert.True(app.WaitFor("Menu: MainMenu", count: 2), "not back on the main menu:\n" + app.Log);
        Thread.Sleep(800);
        app.Click(brandX, brandY);
        Assert.True(app.WaitFor("Menu: MyBooksWindow"), "no books window:\n" + app.Log);
        var books = app.Settled($"menu-books-{w}x{h}");
        Assert.True(AppRunner.Changed(games, books) > w * h / 10, "the games and my books look the same");
    }
}
