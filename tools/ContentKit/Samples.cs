/*
 * Renders sample pictures into a folder, so the art can be judged by eye. Write goes through
 * single scenes, store art, pages of chosen demo books and one scene for each backdrop, and passes
 * every bitmap to Save, which encodes it as PNG. Existing files of the same name are overwritten.
 */
namespace ContentKit;

/// <summary>Writes a handful of pictures to look at while working on the art.</summary>
public static class Samples
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // Used twice: rendered as a page of its own and again as the picture of the cover.
        var page = PictureSpec.Of(Backdrop.Meadow, 3,
            new PropSpot(Prop.Tree, 300, 470, 300), new PropSpot(Prop.House, 1000, 480, 260),
            new Figure(Hero.Bunny, 620, 560, 260), new Figure(Hero.Bird, 820, 300, 90, true));
        Save(Pictures.Render(page, 1366, 768), Path.Combine(folder, "page.png"));
        var night = PictureSpec.Of(Backdrop.Night, 5, new PropSpot(Prop.Star, 700, 220, 160), new Figure(Hero.Owl, 400, 560, 240), new Figure(Hero.Bunny, 900, 580, 220, true));
        Save(Pictures.Render(night, 1366, 768), Path.Combine(folder, "night.png"));
        Save(StoreArt.Cover(page, "Pip and the Lost Star", new SKColor(240, 110, 90), 512, 512), Path.Combine(folder, "cover.png"));
        Save(StoreArt.BrandLabel("Tandoril", new SKColor(90, 160, 230), Hero.Bear, 400), Path.Combine(folder, "label.png"));
        Save(StoreArt.BrandBanner("Tandoril Tales", new SKColor(90, 160, 230), new[] { Hero.Bear, Hero.Fox, Hero.Cat }, 1200, 300, 1), Path.Combine(folder, "banner.png"));
        foreach (var book in Demo.DemoBooks.Books.Where(b => b.Id is 101 or 102))
        {
            for (int i = 0; i < book.Pages.Count; i++)
            {
                var bookPage = book.Pages[i];
                // The text is taken in the book's first language, so a book with an empty language
                // list would fail here. File names count pages from 1.
                Save(StoreArt.Screenshot(Demo.DemoStore.WithTappables(bookPage), bookPage.Text.For(book.Languages[0]), 683, 384),
                    Path.Combine(folder, $"book-{book.Id}-page-{i + 1}.png"));
            }
        }
        var book3d = Demo.DemoBooks.Books.First(b => b.Id == Demo.Book3D.ID);
        // Only the first two pages are drawn, so the 3D book needs at least two.
        for (int i = 0; i < 2; i++)
        {
            var bookPage = book3d.Pages[i];
            Save(StoreArt.BookOnTable(Demo.DemoStore.WithTappables(bookPage), bookPage.Text.For("en"), Books.ReadPages.TextOnRight(book3d, i), 1068, 600),
                Path.Combine(folder, $"book-{book3d.Id}-page-{i + 1}.png"));
        }
        // Walks the enum itself, so a new backdrop gets its sample without a change here.
        foreach (Backdrop b in Enum.GetValues<Backdrop>())
        {
            var spec = PictureSpec.Of(b, 11, new Figure(Hero.Fox, 450, 580, 220), new Figure(Hero.Hedgehog, 800, 600, 160, true), new Figure(Hero.Cat, 1000, 590, 200, true), new Figure(Hero.Bear, 250, 600, 240), new Figure(Hero.Fish, 680, 460, 80));
            Save(Pictures.Render(spec, 683, 384), Path.Combine(folder, "backdrop-" + b + ".png"));
        }
    }

    /// <summary>
    /// Takes over the bitmap: it is disposed after writing, so callers must not use it again.
    /// </summary>
    private static void Save(SKBitmap bmp, string path)
    {
        File.WriteAllBytes(path, Pictures.Encode(bmp, ImageKind.Png));
        bmp.Dispose();
    }
}
