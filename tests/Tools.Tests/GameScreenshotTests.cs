using ContentKit.Demo;
using SkiaSharp;

namespace Tools.Tests;

/// <summary>The picture and maze games' store previews show the game being played after the page.</summary>
public sealed class GameScreenshotTests
{
    /// <summary>The share of pixels in a rectangle (fractions of the picture) that pass the test.</summary>
    static float Share(SKBitmap bmp, float x0, float y0, float x1, float y1, Func<SKColor, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)(y0 * bmp.Height); y < (int)(y1 * bmp.Height); y++)
            for (int x = (int)(x0 * bmp.Width); x < (int)(x1 * bmp.Width); x++, all++)
                if (test(bmp.GetPixel(x, y))) hit++;
        return hit / (float)all;
    }

    static bool Cream(SKColor p) => p.Red > 245 && p.Green > 235 && p.Blue is > 210 and < 240;
    static bool Sand(SKColor p) => Math.Abs(p.Red - 236) < 14 && Math.Abs(p.Green - 214) < 14 && Math.Abs(p.Blue - 160) < 14;
    static bool Dark(SKColor p) => p.Red + p.Green + p.Blue < 360;

    static void Keep(SKBitmap bmp, string name)
    {
        var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(keep, name + ".png"), data.ToArray());
    }

    [Theory]
    [InlineData(PuzzleGames.PIPE_ROTATE_ID, "en")]
    [InlineData(PuzzleGames.PIPE_DRAG_ID, "ru")]
    [InlineData(PuzzleGames.MAZE_ID, "ru")]
    public void AGamesPreviewShowsItsPopupOverTheDimmedPage(int id, string lang)
    {
        var book = DemoBooks.Books.First(b => b.Id == id);
        Assert.Equal(book.Pages.Count + 1, DemoStore.ScreensCount(book));
        using var shot = DemoStore.Screenshot(book, book.Pages.Count, lang, true, 534, 300);
        Keep(shot, $"game-{id}-{lang}");
        // the page is dimmed beside the popup's frame
        Assert.True(Share(shot, 0, 0.3f, 0.1f, 0.7f, Dark) > 0.9f, "the page beside the popup is not dimmed");
        if (id == PuzzleGames.MAZE_ID)
            Assert.True(Share(shot, 0.25f, 0.2f, 0.75f, 0.8f, Sand) > 0.15f, "no maze paths in the popup");
        else
        {
            // the cream panel round the board, the board's pieces in it
            Assert.True(Share(shot, 0.2f, 0.3f, 0.26f, 0.7f, Cream) > 0.9f, "no panel round the board");
            Assert.True(Share(shot, 0.3f, 0.3f, 0.7f, 0.7f, Cream) < 0.05f, "no pieces on the board");
        }
        using var thumb = DemoStore.Screenshot(book, book.Pages.Count, lang, false, 178, 100);
        Assert.True(Share(thumb, 0, 0.3f, 0.08f, 0.7f, Dark) > 0.9f, "the thumbnail's page is not dimmed");
    }
}
