using System.Numerics;
using Engine;
using Engine.Rendering;

namespace BookPlayer.UI;

/// <summary>
/// The application's text panel backgrounds: white rounded rectangles for nine-slice use, a corner in each
/// quadrant of the picture and plain fill at its centre, one of them with a soft shadow below.
/// </summary>
public static class PanelArt
{
    public const string BACKGROUND = "Textures/ui_text_background";
    public const string BACKGROUND_SHADOW = "Textures/ui_text_background_shadow";

    /// <summary>Side of the square picture in pixels.</summary>
    public const int SIZE = 128;
    /// <summary>Distance of the panel's edge from the picture's edge. The panel grid puts the text panel's own
    /// edge about 33 px in (35.5 of 68.5 scene units of a 64 px corner cell); the fill reaches a little beyond it.</summary>
    const float INSET = 28f;
    const float RADIUS = 22f;
    const float SHADOW_DROP = 5f;
    const float SHADOW_SOFTNESS = 12f;
    const float SHADOW_ALPHA = 0.35f;

    internal static void RegisterAll()
    {
        AppResources.Register(BACKGROUND, () => Background(false));
        AppResources.Register(BACKGROUND_SHADOW, () => Background(true));
    }

    /// <summary>The picture, rows top-down.</summary>
    public static Texture2D Background(bool shadow)
    {
        var texture = Texture2D.FromPixels(SIZE, SIZE, Pixels(shadow));
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    public static Color32[] Pixels(bool shadow)
    {
        var pixels = new Color32[SIZE * SIZE];
        var centre = new Vector2(SIZE / 2f, SIZE / 2f);
        var half = new Vector2(SIZE / 2f - INSET);
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float fill = Math.Clamp(0.5f - RoundedBox(p - centre, half, RADIUS), 0f, 1f);
                float shade = 0f;
                if (shadow)
                {
                    // rows run top-down, so the shadow drops toward larger y
                    float d = RoundedBox(p - centre - new Vector2(0, SHADOW_DROP), half, RADIUS);
                    shade = (1f - SmoothStep(-SHADOW_SOFTNESS * 0.5f, SHADOW_SOFTNESS, d)) * SHADOW_ALPHA;
                }
                float alpha = fill + shade * (1f - fill);
                float grey = alpha > 0f ? fill / alpha : 1f;
                byte g = (byte)MathF.Round(grey * 255f);
                pixels[y * SIZE + x] = new Color32(g, g, g, (byte)MathF.Round(alpha * 255f));
            }
        }
        return pixels;
    }

    /// <summary>Signed distance from a rounded box centred on the origin (negative inside).</summary>
    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
