namespace ContentKit.Art;

/// <summary>
/// The word positions of the text drawn on a picture: a lossless RGBA picture beside it that covers the same
/// texture area, texel for texel. Red is the text block (1..255), green + 256 × blue the word position (the
/// index of the timing that reads the word), alpha how much of the texel is ink of that word; texels of no
/// word are (0, 0, 0, 0). The karaoke shaders read it unfiltered (see player/components/README.md).
/// </summary>
public sealed class WordMap : IDisposable
{
    /// <summary>Appended to the picture's key to name its word positions.</summary>
    public const string SUFFIX = "_words";
    public const int MAX_WORD = 65535;

    private readonly byte[] map;
    private readonly SKBitmap scratch;
    private readonly SKCanvas scratchCanvas;

    public WordMap(int width, int height)
    {
        Width = width;
        Height = height;
        map = new byte[width * height * 4];
        scratch = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        scratchCanvas = new SKCanvas(scratch);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Marks the ink that <paramref name="draw"/> puts down, under <paramref name="matrix"/> (the picture
    /// canvas's transform), as word <paramref name="word"/> of block <paramref name="block"/>; where two words
    /// share a texel the one with more ink keeps it. <paramref name="bounds"/> holds the ink in drawing units.
    /// </summary>
    public void Mark(int block, int word, SKMatrix matrix, SKRect bounds, Action<SKCanvas> draw)
    {
        if (block is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(block), "text blocks are 1..255");
        if (word is < 0 or > MAX_WORD) throw new ArgumentOutOfRangeException(nameof(word), "word positions are 0..65535");
        var device = matrix.MapRect(bounds);
        var area = SKRectI.Intersect(SKRectI.Ceiling(SKRect.Inflate(device, 2, 2)), new SKRectI(0, 0, Width, Height));
        if (area.IsEmpty) return;

        scratchCanvas.Save();
        scratchCanvas.ResetMatrix();
        scratchCanvas.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
        scratchCanvas.Clear(SKColors.Transparent);
        scratchCanvas.SetMatrix(matrix);
        draw(scratchCanvas);
        scratchCanvas.Restore();
        scratchCanvas.Flush();

        byte r = (byte)block, g = (byte)(word & 255), b = (byte)(word >> 8);
        var ink = scratch.GetPixelSpan();
        int rowBytes = scratch.RowBytes;
        for (int y = area.Top; y < area.Bottom; y++)
        for (int x = area.Left; x < area.Right; x++)
        {
            byte a = ink[y * rowBytes + x];
            int i = (y * Width + x) * 4;
            if (a == 0 || a <= map[i + 3]) continue;
            map[i] = r;
            map[i + 1] = g;
            map[i + 2] = b;
            map[i + 3] = a;
        }
    }

    /// <summary>The block, word and ink of a texel (x right, y down from the top left).</summary>
    public (int Block, int Word, int Ink) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Decode(new SKColor(map[i], map[i + 1], map[i + 2], map[i + 3]));
    }

    /// <summary>Reads one texel of a word map.</summary>
    public static (int Block, int Word, int Ink) Decode(SKColor c) =>
        c.Alpha == 0 ? (0, 0, 0) : (c.Red, c.Green + 256 * c.Blue, c.Alpha);

    /// <summary>The map as PNG (never a lossy format: the numbers must survive exactly).</summary>
    public byte[] EncodePng()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(map, 0, bitmap.GetPixels(), map.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        scratchCanvas.Dispose();
        scratch.Dispose();
    }
}
