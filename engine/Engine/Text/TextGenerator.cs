using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Text;

public enum VerticalOverflow
{
    /// <summary>Lines below the rectangle are dropped.</summary>
    Truncate,
    /// <summary>Lines run on below the rectangle.</summary>
    Overflow,
}

/// <summary>How text is laid out.</summary>
public sealed class TextSettings
{
    public Font? Font;
    public int FontSize = 14;
    public Color Color = Color.White;
    public Alignment Alignment = Alignment.UpperLeft;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing = 1f;
    /// <summary>Break lines at the rectangle's width (otherwise only at line breaks).</summary>
    public bool Wrap = true;
    public VerticalOverflow VerticalOverflow = VerticalOverflow.Overflow;
    /// <summary>Read &lt;color=#rrggbb&gt; (or #rrggbbaa) … &lt;/color&gt; tags.</summary>
    public bool RichText = true;
    /// <summary>Choose the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;

    public TextSettings Clone() => (TextSettings)MemberwiseClone();
}

/// <summary>One glyph to draw: corners in layout space (y up) and atlas UVs.</summary>
public struct GlyphQuad
{
    public Vector2 Min, Max;
    public Vector2 UvMin, UvMax;
    public Color32 Color;
    /// <summary>Index of the character in the visible (tag-free) text.</summary>
    public int CharIndex;
}

/// <summary>One laid-out line.</summary>
public struct LineInfo
{
    /// <summary>First character of the line in the visible text.</summary>
    public int StartChar;
    /// <summary>Characters in the line, including a trailing break or the space it was wrapped at.</summary>
    public int Length;
    public float Top;
    public float Height;
    /// <summary>Width without trailing spaces.</summary>
    public float Width;
    public float Baseline;
}

/// <summary>Where a character sits: the pen position on its baseline and its advance.</summary>
public struct CharPlacement
{
    public Vector2 Pen;
    public float Advance;
    public int Line;
}

/// <summary>The output of <see cref="TextGenerator.Generate"/>.</summary>
public sealed class TextLayout
{
    public readonly List<GlyphQuad> Quads = new();
    public readonly List<LineInfo> Lines = new();
    /// <summary>One per visible character, plus one after the last (for carets).</summary>
    public readonly List<CharPlacement> Characters = new();
    /// <summary>The text without tags.</summary>
    public string VisibleText = "";
    public int FontSizeUsed;
    public GlyphAtlas? Atlas;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size;
    /// <summary>Lines dropped by truncation.</summary>
    public int TruncatedLines;
    /// <summary>A word had to be cut because it was wider than the line.</summary>
    public bool Overlong;

    public void Clear()
    {
        Quads.Clear(); Lines.Clear(); Characters.Clear();
        VisibleText = ""; FontSizeUsed = 0; Atlas = null; Size = default; TruncatedLines = 0;
    }

    /// <summary>The text of one line as laid out (including its trailing break or space).</summary>
    public string LineText(int line) => VisibleText.Substring(Lines[line].StartChar, Lines[line].Length);
}

/// <summary>Lays out text in a rectangle: wrapping, alignment, line spacing, overflow, best fit and colour tags.</summary>
public static class TextGenerator
{
    struct Run { public int Codepoint; public int Length; public Color32 Color; }

    [ThreadStatic] static List<Run>? runsCache;

    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> (y up) into <paramref name="into"/>.</summary>
    public static void Generate(string? text, TextSettings settings, Rect rect, TextLayout into)
    {
        into.Clear();
        var font = settings.Font ?? Font.Default;
        var runs = runsCache ??= new List<Run>();
        runs.Clear();
        into.VisibleText = Parse(text ?? "", settings.RichText, settings.Color, runs);

        int size = Math.Max(1, settings.FontSize);
        if (settings.BestFit)
        {
            int lo = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize)), hi = Math.Max(lo, settings.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(font, mid, settings, rect, runs, into)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        Layout(font, size, settings, rect, runs, into, emit: true);
    }

    static bool Fits(Font font, int size, TextSettings s, Rect rect, List<Run> runs, TextLayout scratch)
    {
        Layout(font, size, s, rect, runs, scratch, emit: false);
        bool ok = scratch.Size.Y <= rect.Height + 0.01f && (s.Wrap ? !scratch.Overlong : scratch.Size.X <= rect.Width + 0.01f);
        scratch.Lines.Clear();
        return ok;
    }

    /// <summary>Preferred size: the widest line without wrapping, and the height when wrapped at <paramref name="wrapWidth"/>.</summary>
    public static Vector2 Measure(string? text, TextSettings settings, float wrapWidth)
    {
        var layout = new TextLayout();
        var s = settings.Clone();
        s.BestFit = false;
        s.VerticalOverflow = VerticalOverflow.Overflow;
        s.Wrap = false;
        Generate(text, s, new Rect(0, 0, 0, 0), layout);
        float width = layout.Size.X;
        s.Wrap = settings.Wrap;
        Generate(text, s, new Rect(0, 0, wrapWidth > 0 ? wrapWidth : width, 0), layout);
        return new Vector2(width, layout.Size.Y);
    }

    static string Parse(string text, bool rich, Color32 baseColor, List<Run> runs)
    {
        var visible = new StringBuilder(text.Length);
        var stack = new List<Color32> { baseColor };
        for (int i = 0; i < text.Length;)
        {
            if (rich && text[i] == '<' && TryTag(text, i, stack, out int tagLength))
            {
                i += tagLength;
                continue;
            }
            int cp, len;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); len = 2; }
            else { cp = text[i]; len = 1; }
            runs.Add(new Run { Codepoint = cp, Length = len, Color = stack[^1] });
            visible.Append(text, i, len);
            i += len;
        }
        return visible.ToString();
    }

    static bool TryTag(string text, int at, List<Color32> stack, out int length)
    {
        length = 0;
        int close = text.IndexOf('>', at);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (stack.Count > 1) stack.RemoveAt(stack.Count - 1);
            length = close - at + 1;
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c))
        {
            stack.Add(c);
            length = close - at + 1;
            return true;
        }
        return false;
    }

    static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 1 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        if (!uint.TryParse(v[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x)) return false;
        c = v.Length == 7
            ? new Color32((byte)(x >> 16), (byte)(x >> 8), (byte)x, 255)
            : new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        return true;
    }

    static void Layout(Font font, int size, TextSettings s, Rect rect, List<Run> runs, TextLayout into, bool emit)
    {
        var atlas = font.GetAtlas(size);
        int version = atlas.Version;
        // glyphs first, so that a rebuild during the request cannot leave stale UVs in the layout
        for (int attempt = 0; attempt < 3; attempt++)
        {
            foreach (var r in runs) atlas.TryGetGlyph(r.Codepoint, out _);
            if (atlas.Version == version) break;
            version = atlas.Version;
        }
        into.Lines.Clear();
        into.Quads.Clear();
        into.Characters.Clear();
        into.Overlong = false;
        into.Atlas = atlas;
        into.FontSizeUsed = size;

        float lineHeight = atlas.LineHeight * s.LineSpacing;
        float maxWidth = s.Wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;

        // break into lines: (start run, count, width)
        var lines = into.Lines;
        int lineStart = 0, charIndex = 0, lineStartChar = 0;
        float x = 0, lastBreakWidth = 0;
        int lastBreak = -1, lastBreakChar = 0;
        var advances = new float[runs.Count];
        var lineOfRun = new int[runs.Count];
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Codepoint == '\n')
            {
                AddLine(lines, lineStartChar, charIndex + r.Length - lineStartChar, TrimmedWidth(runs, advances, lineStart, i));
                for (int k = lineStart; k <= i; k++) lineOfRun[k] = lines.Count - 1;
                charIndex += r.Length;
                lineStart = i + 1; lineStartChar = charIndex; x = 0; lastBreak = -1;
                continue;
            }
            float adv = atlas.TryGetGlyph(r.Codepoint, out var g) ? g.Advance : 0;
            advances[i] = adv;
            bool space = r.Codepoint == ' ' || r.Codepoint == '\t';
            if (!space && x + adv > maxWidth && i > lineStart)
            {
                int cut, cutChar;
                if (lastBreak >= lineStart)
                {
                    cut = lastBreak + 1; cutChar = lastBreakChar; // the space stays on the line it ends
                }
                else
                {
                    cut = i; cutChar = charIndex; into.Overlong = true; // a word wider than the line is cut
                }
                AddLine(lines, lineStartChar, cutChar - lineStartChar, TrimmedWidth(runs, advances, lineStart, cut));
                for (int k = lineStart; k < cut; k++) lineOfRun[k] = lines.Count - 1;
                lineStart = cut; lineStartChar = cutChar; lastBreak = -1;
                x = 0;
                for (int k = cut; k < i; k++) x += advances[k];
            }
            if (space) { lastBreak = i; lastBreakChar = charIndex + r.Length; lastBreakWidth = x; }
            x += adv;
            charIndex += r.Length;
        }
        _ = lastBreakWidth;
        AddLine(lines, lineStartChar, charIndex - lineStartChar, TrimmedWidth(runs, advances, lineStart, runs.Count));
        for (int k = lineStart; k < runs.Count; k++) lineOfRun[k] = lines.Count - 1;

        // truncation
        int shown = lines.Count;
        if (s.VerticalOverflow == VerticalOverflow.Truncate && rect.Height >= 0)
        {
            shown = 0;
            while (shown < lines.Count && (shown + 1) * lineHeight <= rect.Height + 0.01f) shown++;
            into.TruncatedLines = lines.Count - shown;
        }
        float total = shown * lineHeight;
        float widest = 0;
        for (int l = 0; l < shown; l++) widest = MathF.Max(widest, lines[l].Width);
        into.Size = new Vector2(widest, lines.Count * lineHeight);
        if (!emit) return;

        var frac = s.Alignment.Fractions();
        float top = rect.YMax - (rect.Height - total) * frac.Y;
        for (int l = 0; l < lines.Count; l++)
        {
            var li = lines[l];
            li.Top = top - l * lineHeight;
            li.Height = lineHeight;
            li.Baseline = li.Top - (lineHeight - (atlas.Ascent + atlas.Descent)) * 0.5f - atlas.Ascent;
            lines[l] = li;
        }

        // glyphs and character placements
        var pen = Vector2.Zero;
        int currentLine = -1;
        charIndex = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            int line = lineOfRun[i];
            if (line != currentLine)
            {
                currentLine = line;
                var li = lines[line];
                pen = new Vector2(rect.X + (rect.Width - li.Width) * frac.X, li.Baseline);
            }
            into.Characters.Add(new CharPlacement { Pen = pen, Advance = advances[i], Line = line });
            for (int extra = 1; extra < r.Length; extra++) into.Characters.Add(new CharPlacement { Pen = pen, Advance = 0, Line = line });
            if (line < shown && r.Codepoint != '\n' && atlas.TryGetGlyph(r.Codepoint, out var g) && g.Width > 0)
            {
                var min = new Vector2(pen.X + g.BearingX, pen.Y + g.BearingY - g.Height);
                into.Quads.Add(new GlyphQuad { Min = min, Max = min + new Vector2(g.Width, g.Height), UvMin = g.UvMin, UvMax = g.UvMax, Color = r.Color, CharIndex = charIndex });
            }
            pen.X += advances[i];
            charIndex += r.Length;
        }
        // the caret place after the last character
        if (lines.Count > 0)
        {
            var last = lines[^1];
            bool endsWithBreak = runs.Count > 0 && runs[^1].Codepoint == '\n';
            if (runs.Count == 0 || endsWithBreak)
                pen = new Vector2(rect.X + (rect.Width - last.Width) * frac.X, last.Baseline);
            into.Characters.Add(new CharPlacement { Pen = pen, Advance = 0, Line = lines.Count - 1 });
        }
    }

    static void AddLine(List<LineInfo> lines, int start, int length, float width) =>
        lines.Add(new LineInfo { StartChar = start, Length = length, Width = width });

    static float TrimmedWidth(List<Run> runs, float[] advances, int from, int to)
    {
        int end = to;
        while (end > from && (runs[end - 1].Codepoint is ' ' or '\t' or '\n')) end--;
        float w = 0;
        for (int k = from; k < end; k++) w += advances[k];
        return w;
    }
}
