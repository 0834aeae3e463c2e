using System.Numerics;
using System.Text;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Text;

/// <summary>One glyph in an atlas: pixel size, placement relative to the pen on the baseline (y up), advance and UVs.</summary>
public struct Glyph
{
    public int Codepoint;
    public float Advance;
    /// <summary>Offset of the bitmap's left edge from the pen.</summary>
    public float BearingX;
    /// <summary>Offset of the bitmap's top edge above the baseline.</summary>
    public float BearingY;
    public int Width, Height;
    public Vector2 UvMin, UvMax;
    internal int X, Y;
}

/// <summary>
/// A font read from TTF or OTF bytes. Glyphs are rasterised on demand into one atlas per pixel size; when an
/// atlas runs out of room it grows and is rebuilt, which <see cref="AtlasRebuilt"/> announces (text using it must
/// be generated again).
/// </summary>
public sealed class Font : IDisposable
{
    const string DefaultResource = "Engine.Fonts.DejaVuSans.ttf";
    static Font? defaultFont;

    readonly SKTypeface typeface;
    readonly Dictionary<int, GlyphAtlas> atlases = new();
    static readonly List<WeakReference<Font>> loaded = new();
    static readonly List<int> releasing = new();
    static int atlasesMade;

    /// <summary>Counts the atlases made so far by every font; <see cref="ReleaseAtlasesSince"/> takes such a count.</summary>
    public static int AtlasGeneration => atlasesMade;

    public string Name { get; }

    /// <summary>Raised after any atlas of any font was rebuilt (grown or cleared).</summary>
    public static event Action<GlyphAtlas>? AtlasRebuilt;

    Font(string name, SKTypeface typeface)
    {
        Name = name;
        this.typeface = typeface;
        lock (loaded)
        {
            loaded.RemoveAll(static w => !w.TryGetTarget(out _));
            loaded.Add(new WeakReference<Font>(this));
        }
    }

    /// <summary>
    /// Drops, in every font, the atlases made after <paramref name="generation"/> (a book's text sizes once the book
    /// closed): their pixels and textures are given back; a text still using one lays itself out again.
    /// </summary>
    public static void ReleaseAtlasesSince(int generation)
    {
        Font[] fonts;
        lock (loaded) fonts = loaded.Select(w => w.TryGetTarget(out var f) ? f : null).OfType<Font>().ToArray();
        foreach (var font in fonts)
        {
            releasing.Clear();
            foreach (var (size, atlas) in font.atlases) if (atlas.Generation > generation) releasing.Add(size);
            foreach (var size in releasing)
            {
                var atlas = font.atlases[size];
                font.atlases.Remove(size);
                atlas.Release();
            }
        }
        releasing.Clear();
    }


    /// <summary>Reads a font; null (with a logged error) when the bytes are not a font.</summary>
    public static Font? Load(byte[] data, string name)
    {
        if (data == null || data.Length < 12)
        {
            Log.Error($"Font {name}: no font data");
            return null;
        }
        try
        {
            var tf = SKTypeface.FromData(SKData.CreateCopy(data));
            if (tf == null || tf.GlyphCount == 0)
            {
                Log.Error($"Font {name}: not a readable font");
                tf?.Dispose();
                return null;
            }
            return new Font(name, tf);
        }
        catch (Exception e)
        {
            Log.Error($"Font {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The bundled font (DejaVu Sans: Latin, Greek, Cyrillic and more).</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont != null) return defaultFont;
            using var s = typeof(Font).Assembly.GetManifestResourceStream(DefaultResource)
                ?? throw new InvalidOperationException("the bundled font is missing");
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            return defaultFont = Load(bytes, "DejaVu Sans") ?? throw new InvalidOperationException("the bundled font could not be read");
        }
    }

    public bool HasCharacter(int codepoint)
    {
        using var f = new SKFont(typeface, 12);
        return f.GetGlyph(codepoint) != 0;
    }

    /// <summary>The atlas for a pixel size (1..512), created on first use.</summary>
    public GlyphAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(this, pixelSize, typeface) { Generation = ++atlasesMade };
            atlases[pixelSize] = atlas;
        }
        return atlas;
    }

    internal static void RaiseRebuilt(GlyphAtlas atlas, bool released = false)
    {
        Rendering.FrameChanges.MarkChanged(); // texts on it lay out again when drawn
        if (released) Log.Info($"Font atlas released: {atlas.Font.Name} {atlas.PixelSize}px");
        else Log.Info($"Font atlas rebuilt: {atlas.Font.Name} {atlas.PixelSize}px, {atlas.Width}x{atlas.Height}");
        try { AtlasRebuilt?.Invoke(atlas); }
        catch (Exception e) { Faults.Report("Atlas rebuild handler failed", e); }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        if (this != defaultFont) typeface.Dispose();
    }
}

/// <summary>Glyphs of one font at one pixel size packed into a texture (white, coverage in alpha).</summary>
public sealed class GlyphAtlas : IDisposable
{
    const int Padding = 1;
    const int MaxSize = 4096;

    readonly SKFont skFont;
    readonly Dictionary<int, Glyph> glyphs = new();
    int shelfX, shelfY, shelfHeight;
    Color32[] pixels;

    public Font Font { get; }
    public int PixelSize { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bumped on every rebuild: text laid out with an older version must be generated again.</summary>
    public int Version { get; private set; }
    public float Ascent { get; }
    public float Descent { get; }
    /// <summary>Distance between baselines at line spacing 1.</summary>
    public float LineHeight { get; }

    Texture2D? texture;
    Color32[]? texturePixels;

    /// <summary>Which atlas of the process this is, in the order they were made.</summary>
    public int Generation { get; internal set; }
    bool textureStale = true;

    internal GlyphAtlas(Font font, int pixelSize, SKTypeface typeface)
    {
        Font = font;
        PixelSize = pixelSize;
        skFont = new SKFont(typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var m = skFont.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
        LineHeight = MathF.Max(skFont.Spacing, Ascent + Descent);
        int side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Width = Height = side;
        pixels = new Color32[side * side];
    }

    public int GlyphCount => glyphs.Count;

    /// <summary>The atlas texture, uploaded with the latest glyphs.</summary>
    public Texture2D Texture
    {
        get
        {
            // the texture's pixels are the atlas's own (one copy, not two)
            if (texture == null || !ReferenceEquals(texturePixels, pixels))
            {
                texture?.Destroy();
                texture = Texture2D.Adopt(Width, Height, pixels);
                texture.Name = $"{Font.Name} {PixelSize}px";
                texture.Filter = TextureFilter.Bilinear;
                texture.Wrap = TextureWrap.Clamp;
                texturePixels = pixels;
                textureStale = true;
            }
            if (textureStale)
            {
                texture.Commit();
                textureStale = false;
            }
            return texture;
        }
    }

    public Color32 GetPixel(int x, int y) => pixels[y * Width + x];

    /// <summary>Makes sure every character of the text has a glyph; returns false if the atlas was rebuilt.</summary>
    public bool RequestCharacters(string text)
    {
        bool rebuilt = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 0x20 && cp != '\t') continue;
            if (!glyphs.ContainsKey(cp)) rebuilt |= !Add(cp);
        }
        return !rebuilt;
    }

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if (glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (codepoint < 0x20 && codepoint != '\t') return false;
        Add(codepoint);
        return glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Width of a run of text in pixels without wrapping.</summary>
    public float Measure(string text)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
            if (TryGetGlyph(rune.Value, out var g)) w += g.Advance;
        return w;
    }

    /// <summary>Rasterises one glyph; false when the atlas had to grow (and was rebuilt).</summary>
    bool Add(int codepoint)
    {
        var g = Rasterise(codepoint, out var alpha);
        bool rebuilt = false;
        while (!Place(ref g))
        {
            rebuilt = true;
            if (Width < MaxSize) { Grow(); continue; }
            // full at the largest size: start again empty
            Clear();
            if (!Place(ref g)) { g.Width = g.Height = 0; g.X = g.Y = 0; }
            break;
        }
        Blit(g, alpha);
        UpdateUv(ref g);
        glyphs[codepoint] = g;
        textureStale = true;
        if (rebuilt) Font.RaiseRebuilt(this);
        return !rebuilt;
    }

    Glyph Rasterise(int codepoint, out byte[] alpha)
    {
        var text = char.ConvertFromUtf32(codepoint);
        ushort id = skFont.GetGlyph(codepoint);
        Span<ushort> ids = stackalloc ushort[1];
        ids[0] = id;
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        skFont.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        int left = (int)MathF.Floor(b.Left), top = (int)MathF.Floor(b.Top);
        int w = (int)MathF.Ceiling(b.Right) - left, h = (int)MathF.Ceiling(b.Bottom) - top;
        var g = new Glyph { Codepoint = codepoint, Advance = widths[0], BearingX = left, BearingY = -top, Width = Math.Max(0, w), Height = Math.Max(0, h) };
        alpha = [];
        if (g.Width <= 0 || g.Height <= 0 || g.Width > MaxSize || g.Height > MaxSize || char.IsWhiteSpace(text, 0)) { g.Width = g.Height = 0; return g; }
        var info = new SKImageInfo(g.Width, g.Height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText(text, -left, -top, SKTextAlign.Left, skFont, paint);
        }
        alpha = new byte[g.Width * g.Height];
        var src = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < g.Height; y++)
            src.Slice(y * rowBytes, g.Width).CopyTo(alpha.AsSpan(y * g.Width, g.Width));
        return g;
    }

    bool Place(ref Glyph g)
    {
        if (g.Width == 0) { g.X = g.Y = 0; return true; }
        int w = g.Width + Padding, h = g.Height + Padding;
        if (shelfX + w > Width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > Height || w > Width) return false;
        g.X = shelfX; g.Y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    void Blit(in Glyph g, byte[] alpha)
    {
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
                pixels[(g.Y + y) * Width + g.X + x] = new Color32(255, 255, 255, alpha[y * g.Width + x]);
    }

    void UpdateUv(ref Glyph g)
    {
        // UV v runs up from the bottom row of the texture
        g.UvMin = new Vector2(g.X / (float)Width, 1f - (g.Y + g.Height) / (float)Height);
        g.UvMax = new Vector2((g.X + g.Width) / (float)Width, 1f - g.Y / (float)Height);
    }

    /// <summary>Doubles the atlas and packs every glyph again.</summary>
    void Grow()
    {
        var codepoints = glyphs.Keys.ToArray();
        Width *= 2; Height *= 2;
        pixels = new Color32[Width * Height];
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
        Version++;
        foreach (var cp in codepoints)
        {
            var g = Rasterise(cp, out var alpha);
            if (!Place(ref g)) break;
            Blit(g, alpha);
            UpdateUv(ref g);
            glyphs[cp] = g;
        }
        textureStale = true;
    }

    void Clear()
    {
        Array.Clear(pixels);
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
        Version++;
        textureStale = true;
    }

    /// <summary>Gives back the pixels and the texture; texts built on it see a new version and lay out again.</summary>
    internal void Release()
    {
        texture?.Destroy();
        texture = null;
        texturePixels = null;
        pixels = new Color32[1];
        Width = Height = 1;
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
        Version++;
        Font.RaiseRebuilt(this, released: true);
    }

    public void Dispose()
    {
        skFont.Dispose();
        texture?.Destroy();
    }
}
