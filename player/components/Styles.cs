using System.Collections;

namespace BookPlayer.Components;

/// <summary>The text style of a "style" table: weight, slant, line value, font name, size and alignment.</summary>
public sealed class Styles
{
    public enum Alignment { Left = 0, Center = 1, Right = 2 }

    [Flags]
    public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

    public bool bold;
    public bool italic;
    public int line;
    public string? font;
    public int fontSize;
    public Alignment alignment = Alignment.Center;
    public FontStyle fontStyle = FontStyle.Normal;

    public Styles() { }

    /// <summary>Reads a style table; values of another kind count as absent.</summary>
    public Styles(Hashtable? data)
    {
        if (data == null) return;
        bold = data.Get("bold", false);
        italic = data.Get("italic", false);
        line = Int(data, "line");
        font = data["font"] as string;
        fontSize = Int(data, "size");
        alignment = (data["align"] as string) switch
        {
            "left" => Alignment.Left,
            "right" => Alignment.Right,
            _ => Alignment.Center,
        };
        fontStyle = (bold ? FontStyle.Bold : FontStyle.Normal) | (italic ? FontStyle.Italic : FontStyle.Normal);
    }

    static int Int(Hashtable data, string key)
    {
        try { return data.GetInt(key, 0); }
        catch (HashtableExtensions.TypeMismatchException) { return 0; }
    }
}
