using ContentKit.Art;
using ContentKit.Books;
using ContentKit.Demo;
using SkiaSharp;

namespace Tools.Tests;

/// <summary>
/// The characters of every demo cover stand clear of what the store and the title page put over the picture: the
/// tile's new mark, favourite and download buttons along the cover's lower edge, and the title page's read buttons.
/// </summary>
public sealed class CoverArtTests
{
    public static TheoryData<int> BookIds()
    {
        var data = new TheoryData<int>();
        foreach (var b in DemoBooks.Books) data.Add(b.Id);
        return data;
    }

    /// <summary>Pixels of a rectangle (fractions of the picture) that differ clearly between two renders.</summary>
    private static int Differing(SKBitmap a, SKBitmap b, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (int x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    [Theory]
    [MemberData(nameof(BookIds))]
    public void CharactersStayClearOfTheTileMarksAndTheReadButtons(int id)
    {
        var book = DemoBooks.Books.First(b => b.Id == id);
        var empty = book.Cover with { Figures = Array.Empty<Figure>() };
        var accent = Paint.Hex(book.Accent);

        // the store's tile: its marks cover the lowest quarter of the cover
        using (var with = StoreArt.Cover(book.Cover, "", accent, 256, 256))
        using (var without = StoreArt.Cover(empty, "", accent, 256, 256))
        {
            if (book.Cover.Figures.Count > 0) Assert.True(Differing(with, without, 0, 0, 1, 1) > 500, "no character on the cover of " + book.Name);
            int under = Differing(with, without, 0, 0.73f, 1, 1);
            Assert.True(under < 40, $"{under} character pixels under the tile's marks on the cover of {book.Name}");
        }

        // the title page: the two read buttons (centres 470 and 896 at height 690, 300 x 96) and the title
        using var page = Pictures.Render(StoreArt.ClearOfControls(book.Cover), 683, 384);
        using var bare = Pictures.Render(empty, 683, 384);
        float W = Pictures.PAGE_W, H = Pictures.PAGE_H;
        foreach (float cx in new[] { BookBuilder.ReadToMeButton.X, 896f })
        {
            int hidden = Differing(page, bare, (cx - 150) / W, (BookBuilder.ReadToMeButton.Y - 48) / H, (cx + 150) / W, (BookBuilder.ReadToMeButton.Y + 48) / H);
            Assert.True(hidden < 20, $"{hidden} character pixels under a read button of {book.Name}");
        }
    }
}
