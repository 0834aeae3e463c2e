using ContentKit.Demo;
using SkiaSharp;

namespace Tools.Tests;

/// <summary>The store screenshots of a 3D book show it as the player does, open on the wooden table; flat books show their page.</summary>
public sealed class StoreScreenshotTests
{
    static bool Wood(SKColor p) => p.Red is > 110 and < 215 && p.Red > p.Green + 25 && p.Green > p.Blue + 15;

    /// <summary>The share of wood-coloured pixels in a rectangle (fractions of the picture).</summary>
    static float WoodShare(SKBitmap bmp, float x0, float y0, float x1, float y1)
    {
        int wood = 0, all = 0;
        for (int y = (int)(y0 * bmp.Height); y < (int)(y1 * bmp.Height); y++)
            for (int x = (int)(x0 * bmp.Width); x < (int)(x1 * bmp.Width); x++, all++)
                if (Wood(bmp.GetPixel(x, y))) wood++;
        return wood / (float)all;
    }

    /// <summary>Pixels of the text's dark ink in a rectangle.</summary>
    static int Ink(SKBitmap bmp, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * bmp.Height); y < (int)(y1 * bmp.Height); y++)
            for (int x = (int)(x0 * bmp.Width); x < (int)(x1 * bmp.Width); x++)
            {
                var p = bmp.GetPixel(x, y);
                if (p.Red < 110 && p.Green < 95 && p.Blue < 120 && p.Blue >= p.Green) n++;
            }
        return n;
    }

    [Theory]
    [InlineData(0, "en")]
    [InlineData(1, "ru")]
    public void A_3D_books_screenshot_shows_the_open_book_on_the_table_with_the_text_on_its_page(int page, string lang)
    {
        var book = DemoBooks.Books.First(b => b.Id == Book3D.ID);
        using var shot = DemoStore.Screenshot(book, page, lang, true, 534, 300);
        // the table on both sides of the book, the spread in the middle
        Assert.True(WoodShare(shot, 0, 0, 0.15f, 1) > 0.9f, "no table on the left");
        Assert.True(WoodShare(shot, 0.85f, 0, 1, 1) > 0.9f, "no table on the right");
        Assert.True(WoodShare(shot, 0.3f, 0.2f, 0.7f, 0.8f) < 0.2f, "no book on the table");
        // the text panel sits on the page the player puts it on: the left page of odd pages, the right of even ones
        int left = Ink(shot, 0.25f, 0.55f, 0.49f, 0.85f), right = Ink(shot, 0.51f, 0.55f, 0.75f, 0.85f);
        Assert.True(page % 2 == 0 ? left > 3 * right + 200 : right > 3 * left + 200, $"text: left {left}, right {right} pixels of ink");
        using var thumb = DemoStore.Screenshot(book, page, lang, false, 178, 100);
        Assert.True(WoodShare(thumb, 0, 0, 0.12f, 1) > 0.9f, "no table in the thumbnail");
    }

    [Fact]
    public void A_flat_books_screenshot_is_its_page_picture()
    {
        var book = DemoBooks.Books.First(b => b.BookType != "3d");
        using var shot = DemoStore.Screenshot(book, 0, "en", true, 534, 300);
        Assert.True(WoodShare(shot, 0, 0, 0.15f, 1) < 0.5f);
    }
}

/// <summary>The pages of the 3D demo book keep their text clear of the figures in their pictures.</summary>
public sealed class Book3DPageTextTests
{
    [Fact]
    public void No_text_panel_of_the_3D_book_covers_a_figure_of_its_page()
    {
        var book = DemoBooks.Books.First(b => b.Id == Book3D.ID);
        Assert.Contains(book.Pages, p => p.Scene3D);
        float x0 = (ContentKit.Art.Pictures.PAGE_W - ContentKit.Books.ReadPages.SPREAD_W) / 2;
        for (int i = 0; i < book.Pages.Count; i++)
        {
            var panel = ContentKit.Books.ReadPages.TextPanel(ContentKit.Books.ReadPages.TextOnRight(book, i));
            foreach (var f in book.Pages[i].Picture.Figures)
                Assert.False(panel.Contains(f.X - x0, f.Y), $"page {i + 1}: the text covers the {f.Hero} at {f.X - x0}, {f.Y}");
        }
    }
}
