using System.Collections;
using System.Numerics;
using BookPlayer.UI;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// A panel of the book's text: an optional nine-slice background and the text wrapped into the panel's inner
/// box. It can switch to a larger expanded panel with a fade, step its font size, and scroll by dragging when
/// the text overflows, fading the text where the box cuts it off. The glyph quads come first in the mesh and
/// the 36 background vertices last; submesh 0 is the background, submesh 1 the glyphs.
/// </summary>
public partial class UITextComponent : MeshComponent, ITextTrack, IExpandableText
{
    /// <summary>Local units per scene unit.</summary>
    public const float UNIT = 0.041f;
    /// <summary>Scene units per padding unit.</summary>
    public const float PADDING_UNIT = 14f;
    /// <summary>The height of the whole lines that fit in a box this high (the box's own height when no line fits).</summary>
    public float WholeLines(float height)
    {
        if (linePitch <= 0f) return height;
        int n = (int)MathF.Floor(height / linePitch + 0.001f);
        return n >= 1 ? n * linePitch : height;
    }

    /// <summary>Pixels per scene unit of the layout at camera zoom 1.</summary>
    public const float RASTER_FACTOR = 2.05f;
    public const float LINE_SPACING = 1.2f;
    /// <summary>The background grid reaches this far (scene units) beyond the panel, in total per dimension.</summary>
    public const float BACKGROUND_MARGIN = 71f;
    /// <summary>Width of the grid's corner cells in scene units.</summary>
    public const float BACKGROUND_CORNER = 68.5f;
    public const int BACKGROUND_VERTICES = 36;
    public const int DEFAULT_FONT_SIZE_MAX = 50;
    public const int DEFAULT_FONT_SIZE_STEP = 2;
    public const string FADE_TAG = "fade";
    public const string BACKGROUND_IMAGE = "ui_text_background";
    public const string SHADOW_SUFFIX = "_shadow";
    public const string FONT_SHADER = "Font";

    public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2 }

    // ---- fields ----

    float m_progress;
    bool m_isActive;
    public event Action? onCollapse;
    public event Action? onExpand;
    public event Action? onCompleteAnimation;
    public ScrollButtonComponent? scrollButton;
    public ScrollButtonComponent? expandedScrollButton;
    public string text = "";
    public Font? font;
    public TextAnchor textAnchor;
    public float expandSpeed;
    public bool roundedCorners;
    public int customFontSize = -1;
    public bool hasShadow;
    public int fontSize, fontSizeMin, fontSizeMax, fontSizeStep;
    public bool hasBackground;
    public Color32 backgroundColor = new(255, 255, 255, 255);
    public Vector2 size;
    public Vector2 extents;
    public Vector2 deltaPosition;
    public Vector4 padding;
    public Vector3[] initialVertices = [];
    public int expandFontSize, expandFontSizeMin, expandFontSizeMax, expandFontSizeStep;
    public bool hasExpandBackground;
    public Vector4 expandPadding;
    public Vector2 expandPosition;
    public Vector2 expandSize;
    public Vector2 expandExtents;
    public Vector2 expandDeltaPosition;
    public Vector3 savedPosition;
    bool isExpanded;
    TextLayout? mTextCache;
    readonly TextSettings settings = new() { RichText = false, Wrap = true, VerticalOverflow = VerticalOverflow.Overflow, BestFit = false };
    /// <summary>The visible text box and the glyph bounds at the current scroll offset, local units (x min, y min, x max, y max).</summary>
    public Vector4 clipRect, textRect;
    public Vector4 clipFadeTarget = new(FADE_NONE), clipFadeCurrent = new(FADE_NONE);
    public float minValue, maxValue = 10f;
    /// <summary>Distance between the tops of two lines of the last layout, in local units (0 before one).</summary>
    public float linePitch;
    /// <summary>The page opens with the panel expanded (a long text is then read in full, not behind the expand button).</summary>
    public bool startExpanded;
    public bool scrolling;
    public Vector3 pressPosition;
    public float pressProgress, prevProgress;
    public float speed;
    /// <summary>The generator's font size of the last layout.</summary>
    public int generatedFontSize;
    /// <summary>False when the component table could not be read: nothing is built and every step does nothing.</summary>
    bool built;
    /// <summary>A layout is running: an atlas rebuild it causes is handled by the generator itself.</summary>
    bool laying;
    Vector3[] scrolled = [];
    readonly List<Vector3> vertices = new();
    readonly List<Color32> vertexColors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> glyphTriangles = new();
    readonly int[] backgroundTriangles = new int[54];

    public float progress { get => m_progress; set => m_progress = value; }
    public bool isActive { get => m_isActive; set => m_isActive = value; }
    public bool IsBuilt => built;

    /// <summary>The text layout kept between layouts; made on first read.</summary>
    public TextLayout cachedTextGenerator => mTextCache ??= new TextLayout();

    void InvalidateTextCache() => mTextCache = null;

    // ---- reading ----

    public override void Initialize(Hashtable? data)
    {
        if (data == null)
        {
            Log.Error(Describe() + ": the text data is not a table");
            return;
        }
        var problems = new List<string>();
        customFontSize = -1;
        backgroundColor = data.Get("background_color", new Color32(255, 255, 255, 255));
        backgroundColor.a = 255;
        text = Exact(data, "content", "", problems, required: false);
        size = Exact(data, "size", Vector2.Zero, problems, required: false);
        padding = data.Get("padding", Vector4.Zero) * PADDING_UNIT;
        hasShadow = Exact(data, "shadow", false, problems, required: false);

        fontSize = Int(data, "font_size", 0, problems);
        fontSizeMin = Int(data, "font_size_min", fontSize, problems);
        fontSizeMax = Int(data, "font_size_max", DEFAULT_FONT_SIZE_MAX, problems);
        fontSizeStep = Int(data, "font_size_step", DEFAULT_FONT_SIZE_STEP, problems);
        fontSize = Clamp(fontSize, fontSizeMin, fontSizeMax);
        expandFontSize = Int(data, "expand_font_size", fontSize, problems);
        expandFontSizeMin = Int(data, "expand_font_size_min", fontSizeMin, problems);
        expandFontSizeMax = Int(data, "expand_font_size_max", fontSizeMax, problems);
        expandFontSizeStep = Int(data, "expand_font_size_step", fontSizeStep, problems);
        expandFontSize = Clamp(expandFontSize, expandFontSizeMin, expandFontSizeMax);

        expandPadding = data.Get("expand_padding", Vector4.Zero) * PADDING_UNIT;
        expandPosition = Exact(data, "expand_position", Vector2.Zero, problems, required: false);
        expandSize = Exact(data, "expand_size", Vector2.Zero, problems, required: false);
        expandSpeed = Math.Max(0f, data.GetFloat("expand_speed", 0f));
        roundedCorners = data.Get("rounded_corners", false);
        hasBackground = data.Get("has_background", false);
        hasExpandBackground = data.Get("has_expanded_background", false);
        startExpanded = data.Get("start_expanded", false) && expandSize.X > 0f && expandSize.Y > 0f;
        textAnchor = (data["text_align"] as string) switch
        {
            "Center" => TextAnchor.UpperCenter,
            "Right" => TextAnchor.UpperRight,
            _ => TextAnchor.UpperLeft,
        };
        (extents, deltaPosition) = Box(size, padding);
        (expandExtents, expandDeltaPosition) = Box(expandSize, expandPadding);

        string fontName = Exact(data, "font", "", problems, required: true);
        font = Services.Fonts.Find(fontName.ToLowerInvariant());
        isExpanded = false;
        if (problems.Count > 0) Log.Error(Describe() + ": malformed text data, " + string.Join("; ", problems) + "; defaults used");

        built = true;
        base.Initialize(data);
    }

    /// <summary>The inner box of a panel: its size, and its centre relative to the panel's centre (y up).</summary>
    public static (Vector2 extents, Vector2 offset) Box(Vector2 panel, Vector4 margins)
    {
        // margins are (top, right, bottom, left)
        var extents = new Vector2(panel.X - (margins.Y + margins.W), panel.Y - (margins.X + margins.Z));
        var offset = new Vector2((margins.W - margins.Y) / 2f, (margins.Z - margins.X) / 2f);
        return (extents, offset);
    }

    /// <summary>The minimum when below it, else the maximum when above that, else the value.</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    static T Exact<T>(Hashtable data, string key, T fallback, List<string> problems, bool required)
    {
        var value = data[key];
        if (value is T t) return t;
        if (value != null) problems.Add("\"" + key + "\" is " + value.GetType().Name + ", not " + typeof(T).Name);
        else if (required) problems.Add("\"" + key + "\" is missing");
        return fallback;
    }

    static int Int(Hashtable data, string key, int fallback, List<string> problems)
    {
        try { return data.GetInt(key, fallback); }
        catch (HashtableExtensions.TypeMismatchException e)
        {
            problems.Add(e.Message);
            return fallback;
        }
    }

    // ---- the layout ----

    public override string GetShaderName(Hashtable? data) => DEFAULT_SHADER;

    /// <summary>Lays the text out into the mesh; everything comes from the fields, the argument is not read.</summary>
    public override void CreateMesh(Hashtable data) => Layout();

    /// <summary>Rebuilds the mesh, the collider size, the scroll range and (the first time) the materials.</summary>
    public void Layout()
    {
        if (!built || laying) return;
        laying = true;
        try { LayoutNow(); }
        finally { laying = false; }
    }

    void LayoutNow()
    {
        mesh ??= new Mesh(SceneObject.Name) { Dynamic = true };
        var panel = isExpanded ? expandSize : size;
        var box = isExpanded ? expandExtents : extents;
        var offset = isExpanded ? expandDeltaPosition : deltaPosition;
        int baseSize = isExpanded ? expandFontSize : fontSize;
        bool background = isExpanded ? hasExpandBackground : hasBackground;

        float s = RasterFactor();
        int sizeInUse = customFontSize >= 1 ? customFontSize : baseSize;
        customFontSize = sizeInUse;
        generatedFontSize = (int)MathF.Round(s * sizeInUse, MidpointRounding.ToEven);

        var layout = cachedTextGenerator;
        settings.Font = font;
        settings.FontSize = generatedFontSize;
        settings.Color = ToColor(color);
        settings.Alignment = textAnchor switch
        {
            TextAnchor.UpperCenter => Alignment.UpperCenter,
            TextAnchor.UpperRight => Alignment.UpperRight,
            _ => Alignment.UpperLeft,
        };
        settings.LineSpacing = LINE_SPACING;
        var pixels = box * s;
        TextGenerator.Generate(text, settings, new Rect(-pixels.X / 2f, -pixels.Y / 2f, pixels.X, pixels.Y), layout);
        var lines = layout.Lines;
        linePitch = (lines.Count > 1 ? MathF.Abs(lines[1].Top - lines[0].Top) : lines.Count == 1 ? lines[0].Height : 0f) / s * UNIT;

        vertices.Clear();
        vertexColors.Clear();
        uvs.Clear();
        glyphTriangles.Clear();
        // the glyph colour carries the vertex alpha last pushed by the node
        var glyphColor = color;
        float minY = 2147483648f, maxY = -2147483648f;
        foreach (var q in layout.Quads)
        {
            int b = vertices.Count;
            AddGlyphVertex(new Vector2(q.Min.X, q.Max.Y), new Vector2(q.UvMin.X, q.UvMax.Y));
            AddGlyphVertex(q.Max, q.UvMax);
            AddGlyphVertex(new Vector2(q.Max.X, q.Min.Y), new Vector2(q.UvMax.X, q.UvMin.Y));
            AddGlyphVertex(q.Min, q.UvMin);
            glyphTriangles.Add(b); glyphTriangles.Add(b + 1); glyphTriangles.Add(b + 2);
            glyphTriangles.Add(b + 2); glyphTriangles.Add(b + 3); glyphTriangles.Add(b);
        }

        void AddGlyphVertex(Vector2 p, Vector2 uv)
        {
            var local = new Vector3((p.X / s + offset.X) * UNIT, (p.Y / s + offset.Y) * UNIT, 0f);
            if (local.Y < minY) minY = local.Y - 0.001f;
            if (local.Y > maxY) maxY = local.Y + 0.001f;
            vertices.Add(local);
            vertexColors.Add(glyphColor);
            uvs.Add(uv);
        }

        int n = vertices.Count;
        // the background keeps the panel colour, opaque up to the alpha the node last pushed
        var panelColor = backgroundColor;
        panelColor.a = color.a;
        AddBackground(panel, panelColor);
        for (int k = 0; k < 9; k++)
        {
            int b = n + 4 * k;
            backgroundTriangles[6 * k] = b + 1;
            backgroundTriangles[6 * k + 1] = b;
            backgroundTriangles[6 * k + 2] = b + 2;
            backgroundTriangles[6 * k + 3] = b + 2;
            backgroundTriangles[6 * k + 4] = b;
            backgroundTriangles[6 * k + 5] = b + 3;
        }

        Vector3 move = Vector3.Zero;
        if (isExpanded)
        {
            var off = (expandPosition + expandSize / 2f) * UNIT;
            move = new Vector3(off.X, -off.Y, 0f);
            for (int i = 0; i < vertices.Count; i++) vertices[i] += move;
        }

        mesh.Clear();
        mesh.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertexColors));
        mesh.SetUv0(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(0, background ? backgroundTriangles : ReadOnlySpan<int>.Empty);
        mesh.SetTriangles(1, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphTriangles));

        if (meshCollider is BoxCollider collider)
        {
            if (isExpanded)
            {
                collider.Center = move;
                collider.Size = new Vector3(expandSize.X * UNIT, expandSize.Y * UNIT, 0.01f);
            }
            else
            {
                collider.Center = Vector3.Zero;
                collider.Size = new Vector3((size.X + BACKGROUND_MARGIN) * UNIT, (size.Y + BACKGROUND_MARGIN) * UNIT, 0.01f);
            }
        }

        if (materials == null) materials = CreateMaterials();
        if (layout.Atlas != null)
            foreach (var material in FontMaterials()) material.MainTexture = layout.Atlas.Texture;

        colors = vertexColors.ToArray();
        initialVertices = vertices.ToArray();
        if (scrolled.Length != initialVertices.Length) scrolled = new Vector3[initialVertices.Length];

        minValue = 0f;
        maxValue = MathF.Max(maxY - minY - box.Y * UNIT, 0f);
        // a text taller than its box scrolls by whole lines, so the box shows whole lines at both ends
        int shownLines = linePitch > 0f ? (int)MathF.Floor(box.Y * UNIT / linePitch + 0.001f) : 0;
        if (maxValue > 0f && shownLines >= 1 && lines.Count > shownLines) maxValue = (lines.Count - shownLines) * linePitch;
        if (maxValue < 0.001f) maxValue = 0f;
        wheelStep = linePitch > 0f ? linePitch : box.Y * UNIT / 4f;

        SetProgress(progress, true);
        UpdateScrollVisibility();
        UpdateClipping();
    }

    /// <summary>Pixels per scene unit: 2.05 over the scene camera's zoom (2.05 without a camera or a usable zoom).</summary>
    public float RasterFactor()
    {
        float zoom = OwnerScene?.sceneCamera?.zoom ?? 1f;
        return zoom > 0f && float.IsFinite(zoom) ? RASTER_FACTOR / zoom : RASTER_FACTOR;
    }

    /// <summary>The 3 × 3 grid over the panel enlarged by the margin, row by row from the bottom.</summary>
    void AddBackground(Vector2 panel, Color32 c)
    {
        float a = (panel.X + BACKGROUND_MARGIN) / 2f, b = (panel.Y + BACKGROUND_MARGIN) / 2f;
        Span<float> xs = [-a, -a + BACKGROUND_CORNER, a - BACKGROUND_CORNER, a];
        Span<float> ys = [-b, -b + BACKGROUND_CORNER, b - BACKGROUND_CORNER, b];
        Span<float> t = [0f, 0.5f, 0.5f, 1f];
        Span<(int i, int j)> corners = [(0, 0), (1, 0), (1, 1), (0, 1)];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                foreach (var (di, dj) in corners)
                {
                    int i = col + di, j = row + dj;
                    vertices.Add(new Vector3(xs[i] * UNIT, ys[j] * UNIT, 0f));
                    vertexColors.Add(c);
                    uvs.Add(new Vector2(t[i], t[j]));
                }
            }
        }
    }

    Material?[] CreateMaterials()
    {
        var background = Shaders.Find(BuiltinShaders.Prefix + DEFAULT_SHADER);
        var glyphs = Shaders.Find(BuiltinShaders.Prefix + FONT_SHADER);
        if (background == null) Log.Error("Shader not found: " + DEFAULT_SHADER);
        if (glyphs == null) Log.Error("Shader not found: " + FONT_SHADER);
        Material? first = background != null ? new Material(background) { Name = SceneObject.Name + " background" } : null;
        Material? second = glyphs != null ? new Material(glyphs) { Name = SceneObject.Name + " text" } : null;
        if (first != null && roundedCorners)
            first.MainTexture = AppResources.LoadTexture("Textures/" + BACKGROUND_IMAGE + (hasShadow ? SHADOW_SUFFIX : ""));
        return [first, second];
    }

    /// <summary>The font material and its copy, when one exists.</summary>
    IEnumerable<Material> FontMaterials()
    {
        if (materials is { Length: > 1 } && materials[1] is { } own) yield return own;
        if (materialsClone is { Length: > 1 } && materialsClone[1] is { } copy) yield return copy;
    }

    /// <summary>The text colour: written into the glyph vertices; the background keeps its own colour.</summary>
    public override Color32 MeshColor
    {
        get => color;
        set
        {
            color = value;
            if (colors == null) return;
            int glyphs = colors.Length - BACKGROUND_VERTICES;
            for (int i = 0; i < colors.Length; i++)
            {
                if (i < glyphs) colors[i] = value;
                else colors[i].a = value.a;
            }
            PushColors();
        }
    }

    static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    // ---- the font tracker ----

    public Font? GetFont() => font;

    /// <summary>The font's atlas was rebuilt: lay out again so the glyphs point into the new atlas.</summary>
    public void FontTextureChanged()
    {
        if (IsDestroyed)
        {
            FontUpdateTracker.UntrackText(this);
            return;
        }
        InvalidateTextCache();
        Layout();
    }

    public override void CreateCollider() { }
}
