/*
 * Wraps and draws lettering with Skia fonts. DrawCentred and DrawBlock both break their text with
 * Wrap and place the baselines themselves; DrawCentred repeats the wrapping at smaller sizes until
 * the text fits, while DrawBlock keeps its size. The two typefaces are loaded on first use and
 * then shared by all callers, so a caller must not dispose them.
 */
namespace ContentKit.Art;

/// <summary>Lettering for covers and brand pictures.</summary>
public static class TextArt
{
    /// <summary>
    /// Falls back from the font file to the system's default bold face, then to Skia's default, so
    /// letter widths and line breaks can differ between machines.
    /// </summary>
    private static readonly Lazy<SKTypeface> bold = new(() => Load("DejaVuSans-Bold.ttf") ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold) ?? SKTypeface.Default);
    private static readonly Lazy<SKTypeface> regular = new(() => Load("DejaVuSans.ttf") ?? SKTypeface.Default);

    public static SKTypeface Bold => bold.Value;
    public static SKTypeface Regular => regular.Value;

    private static SKTypeface? Load(string file)
    {
        // Directories are tried in order and the first one holding the file wins; null sends the
        // caller on to its fallback.
        foreach (string dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
        {
            string p = Path.Combine(dir, file);
            if (File.Exists(p)) return SKTypeface.FromFile(p);
        }
        return null;
    }

    /// <summary>Splits text into lines that fit maxWidth at the font's size.</summary>
    public static List<string> Wrap(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        foreach (string para in text.Split('\n'))
        {
            string line = "";
            foreach (string word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string trial = line.Length == 0 ? word : line + " " + word;
                // A word is never split: one wider than maxWidth gets a line of its own, which is
                // why DrawCentred checks widths again.
                if (line.Length > 0 && font.MeasureText(trial) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = trial;
                }
            }
            // Also runs for a blank paragraph, which gives an empty line, so the result has at
            // least one entry.
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Draws centred, wrapped text inside rect with a soft outline, shrinking the size until it fits.</summary>
    public static void DrawCentred(SKCanvas c, string text, SKRect rect, float size, SKColor fill, SKColor outline, SKTypeface? face = null)
    {
        face ??= Bold;
        List<string> lines;
        SKFont font;
        while (true)
        {
            font = new SKFont(face, size);
            lines = Wrap(text, font, rect.Width);
            float height = lines.Count * size * 1.2f;
            // Below size 8 the loop gives up and the text is drawn even if it overflows. The font
            // in use at the break stays alive for the drawing; rejected ones are disposed.
            if ((height <= rect.Height && lines.All(l => font.MeasureText(l) <= rect.Width)) || size < 8) break;
            font.Dispose();
            size *= 0.92f;
        }
        using (font)
        {
            float total = lines.Count * size * 1.2f;
            float y = rect.MidY - total / 2 + size * 0.95f;
            using var stroke = Paint.Stroke(outline, size * 0.16f);
            using var fillPaint = Paint.Fill(fill);
            foreach (string l in lines)
            {
                // The outline goes first, so the fill covers its inner half and the letters keep
                // their shape.
                c.DrawText(l, rect.MidX, y, SKTextAlign.Center, font, stroke);
                c.DrawText(l, rect.MidX, y, SKTextAlign.Center, font, fillPaint);
                y += size * 1.2f;
            }
        }
    }

    /// <summary>Draws left-aligned wrapped text (for page text on screenshots).</summary>
    public static void DrawBlock(SKCanvas c, string text, SKRect rect, float size, SKColor fill)
    {
        using var font = new SKFont(Regular, size);
        using var p = Paint.Fill(fill);
        // The rect supplies the left edge, the top and the wrap width; its bottom is not checked,
        // so long text runs on below it.
        float y = rect.Top + size;
        foreach (string l in Wrap(text, font, rect.Width))
        {
            c.DrawText(l, rect.Left, y, SKTextAlign.Left, font, p);
            y += size * 1.25f;
        }
    }
}
