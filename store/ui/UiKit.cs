using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Small helpers that build the store's interface objects in code, and the store's drawn art.</summary>
public static class UiKit
{
    /// <summary>The store's common colours and sizes.</summary>
    public static TuningSheet Sheet => TuningSheet.Load("store-ui");

    public static Color Ink => Sheet.Color("colors.ink");
    public static Color Paper => Sheet.Color("colors.paper");
    public static Color Accent => Sheet.Color("colors.accent");
    public static Color Orange => Sheet.Color("colors.orange");
    public static Color Shade => Sheet.Color("colors.shade");

    /// <summary>A screen canvas scaled from the store's reference resolution.</summary>
    public static Canvas AddCanvas(SceneObject obj)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = Sheet.Vec2("canvas.reference_resolution");
        canvas.MatchWidthOrHeight = Sheet.Float("canvas.match_width_or_height");
        return canvas;
    }

    public static SceneObject NewObject(string name, Transform? parent, bool active = true)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        if (!active) obj.SetActive(false);
        return obj;
    }

    public static RectTransform Rect(this SceneObject obj) => (RectTransform)obj.Transform;

    /// <summary>Anchors the rectangle to fractions of its parent with pixel insets.</summary>
    public static RectTransform Anchor(this RectTransform rt, Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    /// <summary>Anchors from a sheet: key.anchors [min x, min y, max x, max y] and key.offsets [min x, min y, max x, max y].</summary>
    public static RectTransform Anchor(this RectTransform rt, TuningSheet sheet, string key)
    {
        var a = sheet.Vec4(key + ".anchors");
        var o = sheet.Vec4(key + ".offsets");
        return rt.Anchor(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), new Vector2(o.X, o.Y), new Vector2(o.Z, o.W));
    }

    /// <summary>Places from a sheet: key.anchor, key.position and key.size.</summary>
    public static RectTransform Place(this RectTransform rt, TuningSheet sheet, string key)
    {
        rt.Place(sheet.Vec2(key + ".anchor"), sheet.Vec2(key + ".position"), sheet.Vec2(key + ".size"));
        return rt;
    }

    public static RectTransform Fill(this RectTransform rt) => rt.Anchor(Vector2.Zero, Vector2.One);

    /// <summary>An image; with <paramref name="corner"/> above 0 the picture is nine-sliced with corners of that many units.</summary>
    public static Image Panel(Transform parent, string name, Color color, Texture? texture = null, float corner = 0f)
    {
        var img = NewObject(name, parent).AddComponent<Image>();
        img.Color = color;
        img.Texture = texture;
        if (corner > 0f && texture != null)
        {
            float slice = texture.Width / 2f;
            img.Border = new Vector4(slice);
            img.PixelsPerUnit = slice / corner;
        }
        return img;
    }

    public static Label Text(Transform parent, string name, string text, int size, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = NewObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label that shows a localisation term and follows language changes.</summary>
    public static Label Term(Transform parent, string name, string term, int size, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = Text(parent, name, "", size, color, alignment);
        LocalizedText.Of(label).SetTerm(term);
        return label;
    }

    /// <summary>A rounded button whose label shows a localisation term and follows language changes.</summary>
    public static StoreButton TermButton(Transform parent, string name, string term, Color face, Color ink, int fontSize = 0)
    {
        var button = Button(parent, name, "", face, ink, fontSize);
        LocalizedText.Of(button.GetComponentInChildren<Label>(true)!).SetTerm(term);
        return button;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static StoreButton Button(Transform parent, string name, string text, Color face, Color ink, int fontSize = 0)
    {
        if (fontSize <= 0) fontSize = Sheet.Int("button.font_size");
        var img = Panel(parent, name, face, Art.RoundedRect, Art.RoundedBorder);
        var button = img.SceneObject.AddComponent<StoreButton>();
        button.image = img;
        var label = Text(img.Transform, "Text", text, fontSize, ink);
        label.RectTransform.Fill();
        return button;
    }
}

/// <summary>The store's interface pictures, drawn in code: rounded panels, a soft dot and icons.</summary>
public static class Art
{
    /// <summary>Corner size of the store's panels in canvas units.</summary>
    public static float RoundedBorder => UiKit.Sheet.Float("panel.corner");

    static Texture2D? rounded, dot, ring, placeholder, magnifier;

    static Art() => EngineRuntime.Resetting += () => { rounded = null; dot = null; ring = null; placeholder = null; magnifier = null; };

    /// <summary>A white magnifying glass (a ring with a handle to the lower right), the search icon.</summary>
    public static Texture2D Magnifier => magnifier ??= Draw(64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var centre = new Vector2(26, 26);
        float glass = Math.Clamp(4f - MathF.Abs(Vector2.Distance(p, centre) - 15f), 0f, 1f);
        // the handle: a thick segment from the ring's edge towards the corner
        var a = new Vector2(38, 38);
        var b = new Vector2(55, 55);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        float handle = Math.Clamp(5.5f - Vector2.Distance(p, a + ab * t), 0f, 1f);
        return MathF.Max(glass, handle);
    });

    /// <summary>Colour of the placeholder picture shown where a picture could not be fetched.</summary>
    public static Color PlaceholderColor => UiKit.Sheet.Color("placeholder.color");

    /// <summary>A white picture sign (a sun over two hills) shown where a picture could not be fetched.</summary>
    public static Texture2D Placeholder => placeholder ??= Draw(96, 96, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float sun = Math.Clamp(9.5f - Vector2.Distance(p, new Vector2(64, 30)), 0f, 1f);
        // hills: two slopes rising from the bottom of the frame
        float hill = Math.Clamp(MathF.Min(p.Y - (78 - 0.9f * (40 - MathF.Abs(p.X - 34))), 74 - p.Y), 0f, 1f);
        float hill2 = Math.Clamp(MathF.Min(p.Y - (78 - 0.7f * (30 - MathF.Abs(p.X - 66))), 74 - p.Y), 0f, 1f);
        float frame = Math.Clamp(3f - MathF.Abs(RoundedDistance(p, 8, 8, 88, 88, 10)), 0f, 1f);
        return MathF.Max(MathF.Max(sun, frame), MathF.Max(hill, hill2) * Math.Clamp(MathF.Min(p.X - 12, 84 - p.X), 0f, 1f));
    });

    static float RoundedDistance(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        float cx = Math.Clamp(p.X, x0 + r, x1 - r), cy = Math.Clamp(p.Y, y0 + r, y1 - r);
        return Vector2.Distance(p, new Vector2(cx, cy)) - r;
    }

    /// <summary>A white 64 x 64 rounded rectangle for nine-slice panels (corner radius 24).</summary>
    public static Texture2D RoundedRect => rounded ??= Draw(64, 64, (x, y) => RoundedCoverage(x, y, 64, 64, 24f));

    /// <summary>A white anti-aliased disc.</summary>
    public static Texture2D Dot => dot ??= Draw(48, 48, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(24, 24));
        return Math.Clamp(22.5f - d, 0f, 1f);
    });

    /// <summary>A white ring with a gap, the spinner of the loading screens.</summary>
    public static Texture2D Ring => ring ??= Draw(64, 64, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 32, y + 0.5f - 32);
        float d = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        float band = Math.Clamp(4f - MathF.Abs(d - 26f), 0f, 1f);
        return a > 2.2f ? band * 0.25f : band;
    });

    static float RoundedCoverage(int x, int y, int w, int h, float r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    static Texture2D Draw(int w, int h, Func<int, int, float> coverage)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)MathF.Round(coverage(x, y) * 255f));
        var tex = Texture2D.FromPixels(w, h, pixels);
        tex.Filter = TextureFilter.Bilinear;
        tex.Wrap = TextureWrap.Clamp;
        return tex;
    }
}
