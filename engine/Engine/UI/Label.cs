/*
 * Lays out a string with TextGenerator and turns the result into textured quads. Property setters
 * change the settings and call Changed, which marks both the vertices and the surrounding layout
 * as stale. Populate then regenerates the layout and records which atlas version it used, so
 * IsOutOfDate can tell when the quads no longer match. The layout pass does not use that stored
 * layout: it measures the text afresh.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>Text drawn in its rectangle from a font atlas.</summary>
public class Label : Graphic, ILayoutSource
{
    string text = "";
    TextSettings settings = new();
    TextLayout layout = new();
    int builtAtlasVersion = -1;
    GlyphAtlas? builtAtlas;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; Changed(); } } }
    public Font Font { get => settings.Font ?? Font.Default; set { settings.Font = value; Changed(); } }
    public int FontSize { get => settings.FontSize; set { settings.FontSize = value; Changed(); } }
    public Alignment Alignment { get => settings.Alignment; set { settings.Alignment = value; Changed(); } }
    public float LineSpacing { get => settings.LineSpacing; set { settings.LineSpacing = value; Changed(); } }
    public bool Wrap { get => settings.Wrap; set { settings.Wrap = value; Changed(); } }
    public VerticalOverflow VerticalOverflow { get => settings.VerticalOverflow; set { settings.VerticalOverflow = value; Changed(); } }
    public bool RichText { get => settings.RichText; set { settings.RichText = value; Changed(); } }
    public bool BestFit { get => settings.BestFit; set { settings.BestFit = value; Changed(); } }
    public int MinSize { get => settings.MinSize; set { settings.MinSize = value; Changed(); } }
    public int MaxSize { get => settings.MaxSize; set { settings.MaxSize = value; Changed(); } }

    /// <summary>The last layout (lines, glyphs, character places) in the rectangle's space.</summary>
    public TextLayout Layout { get { GetVertices(); return layout; } }

    /// <summary>
    /// Uses the size the last layout settled on, which can differ from FontSize, and falls back to
    /// FontSize before there is one.
    /// </summary>
    public override Texture MainTexture => Font.GetAtlas(layout.FontSizeUsed > 0 ? layout.FontSizeUsed : FontSize).Texture;

    void Changed()
    {
        SetVerticesDirty();
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    private protected override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // a copy gets settings and a layout of its own
        settings = settings.Clone();
        // Replaced, not cleared: clearing a layout shared with the source would empty the source's
        // too.
        layout = new TextLayout();
        builtAtlas = null;
        builtAtlasVersion = -1;
    }

    /// <summary>
    /// Quads hold texture coordinates into the atlas, so a new atlas version calls for new quads.
    /// Before the first Populate there is nothing to compare.
    /// </summary>
    protected override bool IsOutOfDate => builtAtlas != null && builtAtlas.Version != builtAtlasVersion;

    /// <summary>The text to lay out (input fields show a masked or placeholder text).</summary>
    protected virtual string DisplayText => text;

    protected override void Populate(VertexBuffer vb)
    {
        // Color lives outside the settings, so it is copied in before each generation.
        settings.Color = Color;
        TextGenerator.Generate(DisplayText, settings, RectTransform.Rect, layout);
        builtAtlas = layout.Atlas;
        builtAtlasVersion = builtAtlas?.Version ?? -1;
        foreach (var q in layout.Quads)
            vb.AddQuad(q.Min, q.Max, q.Color, q.UvMin, q.UvMax);
    }

    /// <summary>
    /// Nothing to gather here, since the preferred sizes are measured when read.
    /// </summary>
    public void ComputeInputHorizontal() { }
    public void ComputeInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => TextGenerator.Measure(DisplayText, settings, 0).X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>
    /// Wrapped height depends on the width, so this relies on LayoutRebuilder applying horizontal
    /// sizes before it reads vertical ones.
    /// </summary>
    public float PreferredHeight => TextGenerator.Measure(DisplayText, settings, RectTransform.Rect.Width).Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
