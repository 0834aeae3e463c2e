namespace ContentKit.Art;

/// <summary>Text drawn into a picture for reading along: the words on the picture and their positions in its word map.</summary>
public static class ReadAlongArt
{
    /// <summary>One laid-out word: its text, the phrase (timing) it belongs to and where its baseline starts.</summary>
    public readonly record struct PlacedWord(string Text, int Phrase, float X, float Y);

    /// <summary>
    /// Lays the phrases out as centred, wrapped lines inside rect (shrinking the size until they fit), draws
    /// them on the picture and marks each word's ink in the map as the position of its phrase.
    /// </summary>
    public static IReadOnlyList<PlacedWord> DrawText(SKCanvas c, WordMap map, int block, IReadOnlyList<string> phrases,
        SKRect rect, float size, SKColor fill, SKTypeface? face = null)
    {
        face ??= TextArt.Bold;
        var words = new List<(string Text, int Phrase)>();
        for (int p = 0; p < phrases.Count; p++)
            foreach (string w in phrases[p].Split(' ', StringSplitOptions.RemoveEmptyEntries)) words.Add((w, p));

        List<List<(string Text, int Phrase)>> lines;
        SKFont font;
        while (true)
        {
            font = new SKFont(face, size);
            lines = Wrap(words, font, rect.Width);
            bool fits = lines.Count * size * 1.25f <= rect.Height && lines.All(l => LineWidth(l, font) <= rect.Width);
            if (fits || size < 8) break;
            font.Dispose();
            size *= 0.92f;
        }

        var placed = new List<PlacedWord>();
        using (font)
        using (var paint = Paint.Fill(fill))
        {
            float lineHeight = size * 1.25f, space = font.MeasureText(" ");
            float y = rect.MidY - lines.Count * lineHeight / 2 + size * 0.95f;
            var matrix = c.TotalMatrix;
            foreach (var line in lines)
            {
                float x = rect.MidX - LineWidth(line, font) / 2;
                foreach (var (text, phrase) in line)
                {
                    float width = font.MeasureText(text, out var bounds);
                    c.DrawText(text, x, y, SKTextAlign.Left, font, paint);
                    float wx = x, wy = y;
                    var ink = SKRect.Create(wx + bounds.Left, wy + bounds.Top, bounds.Width, bounds.Height);
                    map.Mark(block, phrase, matrix, ink, m => m.DrawText(text, wx, wy, SKTextAlign.Left, font, paint));
                    placed.Add(new PlacedWord(text, phrase, x, y));
                    x += width + space;
                }
                y += lineHeight;
            }
        }
        return placed;
    }

    private static float LineWidth(List<(string Text, int Phrase)> line, SKFont font) =>
        font.MeasureText(string.Join(' ', line.Select(w => w.Text)));

    private static List<List<(string Text, int Phrase)>> Wrap(List<(string Text, int Phrase)> words, SKFont font, float maxWidth)
    {
        var lines = new List<List<(string, int)>>();
        var line = new List<(string Text, int Phrase)>();
        foreach (var w in words)
        {
            line.Add(w);
            if (line.Count > 1 && LineWidth(line, font) > maxWidth)
            {
                line.RemoveAt(line.Count - 1);
                lines.Add(line);
                line = new List<(string Text, int Phrase)> { w };
            }
        }
        if (line.Count > 0) lines.Add(line);
        return lines;
    }
}
