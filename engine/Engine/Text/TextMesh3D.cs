using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Text;

public enum TextLineAlignment { Left, Center, Right }

/// <summary>
/// Text as a mesh in the scene. One font pixel is <see cref="CharacterSize"/> × 0.1 world units, so a line's em
/// is CharacterSize × FontSize × 0.1; <see cref="FontSize"/> picks the atlas (sharpness). The anchor is the point
/// of the text block that sits at the object's origin; lines are aligned within the block.
/// </summary>
public sealed class TextMesh3D : Renderer
{
    string text = "";
    readonly TextSettings settings = new() { Wrap = false, VerticalOverflow = VerticalOverflow.Overflow };
    readonly TextLayout layout = new();
    readonly Mesh mesh = new("Text mesh") { Dynamic = true };
    float characterSize = 1f;
    Alignment anchor = UI.Alignment.UpperLeft;
    TextLineAlignment alignment = TextLineAlignment.Left;
    bool dirty = true;
    int atlasVersion = -1;
    Material? ownMaterial;
    Color32[] colours = [];
    int rangeStart, rangeEnd;
    Color32 rangeColor;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; dirty = true; FrameChanges.MarkChanged(); } } }
    public Font Font { get => settings.Font ?? Font.Default; set { settings.Font = value; dirty = true; FrameChanges.MarkChanged(); } }
    public int FontSize { get => settings.FontSize; set { settings.FontSize = Math.Max(1, value); dirty = true; FrameChanges.MarkChanged(); } }
    public float CharacterSize { get => characterSize; set { characterSize = value; dirty = true; FrameChanges.MarkChanged(); } }
    public Alignment Anchor { get => anchor; set { anchor = value; dirty = true; FrameChanges.MarkChanged(); } }
    public TextLineAlignment Alignment { get => alignment; set { alignment = value; dirty = true; FrameChanges.MarkChanged(); } }
    public float LineSpacing { get => settings.LineSpacing; set { settings.LineSpacing = value; dirty = true; FrameChanges.MarkChanged(); } }
    public Color Color { get => settings.Color; set { settings.Color = value; dirty = true; FrameChanges.MarkChanged(); } }
    public bool RichText { get => settings.RichText; set { settings.RichText = value; dirty = true; FrameChanges.MarkChanged(); } }
    /// <summary>The material given from outside also gets the glyph atlas as its main texture at each draw.</summary>
    public bool BindsAtlas { get; set; }

    /// <summary>
    /// Gives the glyphs of the visible characters [start, end) (indices into <see cref="TextLayout.VisibleText"/>)
    /// the colour <paramref name="color"/>, with the alpha of their own colour; an empty range colours none. Only
    /// the vertex colours change: the text is not laid out again.
    /// </summary>
    public void SetColorRange(int start, int end, Color32 color)
    {
        if (start == rangeStart && end == rangeEnd && color == rangeColor) return;
        rangeStart = start;
        rangeEnd = end;
        rangeColor = color;
        if (!dirty) ApplyColors();
        else FrameChanges.MarkChanged();
    }

    public (int Start, int End) ColorRange => (rangeStart, rangeEnd);

    /// <summary>The colour of the glyph of a visible character, or none when it has no glyph.</summary>
    public Color32? GlyphColor(int charIndex)
    {
        Rebuild();
        for (int i = 0; i < layout.Quads.Count; i++)
            if (layout.Quads[i].CharIndex == charIndex) return colours[i * 4];
        return null;
    }

    void ApplyColors()
    {
        int n = layout.Quads.Count;
        if (colours.Length != n * 4) return;
        for (int i = 0; i < n; i++)
        {
            var q = layout.Quads[i];
            var c = q.Color;
            if (q.CharIndex >= rangeStart && q.CharIndex < rangeEnd) c = new Color32(rangeColor.r, rangeColor.g, rangeColor.b, c.a);
            int v = i * 4;
            colours[v] = colours[v + 1] = colours[v + 2] = colours[v + 3] = c;
        }
        mesh.SetColors(colours);
    }

    /// <summary>The glyph atlas the mesh samples.</summary>
    public Texture2D AtlasTexture => Font.GetAtlas(FontSize).Texture;

    public TextLayout Layout { get { Rebuild(); return layout; } }

    /// <summary>The mesh's bounds in local space.</summary>
    public Bounds Bounds { get { Rebuild(); return mesh.Bounds; } }

    public override Mesh? DrawMesh { get { Rebuild(); return mesh; } }

    protected internal override void OnCreate()
    {
        if (Material == null)
        {
            var shader = Shaders.Find(BuiltinShaders.Prefix + "Default");
            if (shader != null) Material = ownMaterial = new Material(shader) { Name = "Text mesh" };
        }
    }

    protected internal override void Submit(DrawList list)
    {
        Rebuild();
        if (Material != null && (Material == ownMaterial || BindsAtlas) && Material.MainTexture != AtlasTexture) Material.MainTexture = AtlasTexture;
        base.Submit(list);
    }

    void Rebuild()
    {
        var atlas = Font.GetAtlas(FontSize);
        if (!dirty && atlas.Version == atlasVersion) return;
        settings.Alignment = alignment switch
        {
            TextLineAlignment.Center => UI.Alignment.UpperCenter,
            TextLineAlignment.Right => UI.Alignment.UpperRight,
            _ => UI.Alignment.UpperLeft,
        };
        // lay out with the block's own width so that line alignment works, then move the anchor to the origin
        var size = TextGenerator.Measure(text, settings, 0);
        TextGenerator.Generate(text, settings, new Rect(0, -size.Y, size.X, size.Y), layout);
        var frac = anchor.Fractions();
        var offset = new Vector2(-size.X * frac.X, size.Y * frac.Y);
        float k = characterSize * 0.1f;
        int n = layout.Quads.Count;
        var pos = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        if (colours.Length != n * 4) colours = new Color32[n * 4];
        var col = colours;
        var tri = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var q = layout.Quads[i];
            var min = (q.Min + offset) * k; var max = (q.Max + offset) * k;
            int v = i * 4;
            pos[v] = new Vector3(min.X, min.Y, 0); uv[v] = q.UvMin;
            pos[v + 1] = new Vector3(min.X, max.Y, 0); uv[v + 1] = new Vector2(q.UvMin.X, q.UvMax.Y);
            pos[v + 2] = new Vector3(max.X, max.Y, 0); uv[v + 2] = q.UvMax;
            pos[v + 3] = new Vector3(max.X, min.Y, 0); uv[v + 3] = new Vector2(q.UvMax.X, q.UvMin.Y);
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = q.Color;
            int t = i * 6;
            tri[t] = v; tri[t + 1] = v + 1; tri[t + 2] = v + 2;
            tri[t + 3] = v + 2; tri[t + 4] = v + 3; tri[t + 5] = v;
        }
        mesh.Clear();
        mesh.SetPositions(pos);
        mesh.SetUv0(uv);
        mesh.SetTriangles(0, tri);
        // bounds of the whole block (the lines' boxes), not only of the inked pixels
        var bmin = new Vector3(offset.X * k, (offset.Y - size.Y) * k, 0);
        var bmax = new Vector3((offset.X + size.X) * k, offset.Y * k, 0);
        mesh.Bounds = Bounds.FromMinMax(bmin, bmax);
        dirty = false;
        atlasVersion = atlas.Version;
        ApplyColors();
    }
}
