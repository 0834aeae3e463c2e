using System.Numerics;
using BookPlayer.UI;
using Engine;
using Engine.Rendering;

namespace FlipBook;

/// <summary>
/// The application pictures of the 3D book by resource path. The application puts the content kit's drawings
/// (cloth, paper, wood, wallpaper) under these paths; until then plain stand-ins are made here, and the shadow,
/// a soft shape rather than art, is always made here.
/// </summary>
public static class BookArt
{
    public const string COVER = "Textures/FlipBook/cover";
    public const string COVER_INSIDE = "Textures/FlipBook/cover_inside";
    public const string SPINE = "Textures/FlipBook/spine";
    public const string PAPER = "Textures/FlipBook/paper";
    public const string PAGE_SIDE = "Textures/FlipBook/page_side";
    public const string TABLE = "Textures/FlipBook/table";
    public const string WALL = "Textures/FlipBook/wall";
    public const string FLOOR = "Textures/FlipBook/floor";
    public const string SHADOW = "Textures/FlipBook/shadow";

    static bool registered;

    /// <summary>Registers the stand-ins for paths the application has not filled.</summary>
    public static void RegisterFallbacks()
    {
        if (registered) return;
        registered = true;
        Fallback(COVER, () => Plain(new Color32(170, 52, 48, 255)));
        Fallback(COVER_INSIDE, () => Plain(new Color32(236, 214, 170, 255)));
        Fallback(SPINE, () => Plain(new Color32(140, 40, 38, 255)));
        Fallback(PAPER, () => Plain(new Color32(250, 246, 236, 255)));
        Fallback(PAGE_SIDE, () => Plain(new Color32(240, 232, 214, 255)));
        Fallback(TABLE, () => Plain(new Color32(150, 98, 60, 255)));
        Fallback(WALL, () => Plain(new Color32(214, 196, 170, 255)));
        Fallback(FLOOR, () => Plain(new Color32(120, 84, 60, 255)));
        AppResources.Register(SHADOW, () => Soft(128, 0.82f, 0.86f, 0.16f, false));
    }

    static readonly HashSet<string> filled = new(StringComparer.Ordinal);

    /// <summary>Puts a picture maker under a path; later fallbacks leave it alone.</summary>
    public static void Provide(string path, Func<Texture2D?> make)
    {
        filled.Add(path);
        AppResources.Register(path, make);
    }

    static void Fallback(string path, Func<Texture2D?> make)
    {
        if (!filled.Contains(path)) AppResources.Register(path, make);
    }

    static Texture2D Plain(Color32 c)
    {
        Span<Color32> px = stackalloc Color32[16];
        px.Fill(c);
        var t = Texture2D.FromPixels(4, 4, px);
        t.Wrap = TextureWrap.Repeat;
        return t;
    }

    /// <summary>A white shape whose alpha falls off softly: a rounded rectangle (core fraction per axis) or a round dot.</summary>
    public static Texture2D Soft(int size, float coreX, float coreY, float softness, bool round)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = Math.Abs((x + 0.5f) / size * 2f - 1f), v = Math.Abs((y + 0.5f) / size * 2f - 1f);
                float a;
                if (round) a = Math.Clamp(1f - MathF.Sqrt(u * u + v * v), 0f, 1f);
                else
                {
                    float du = Math.Max(0f, u - coreX) / Math.Max(1e-3f, 1f - coreX);
                    float dv = Math.Max(0f, v - coreY) / Math.Max(1e-3f, 1f - coreY);
                    a = Math.Clamp(1f - MathF.Sqrt(du * du + dv * dv), 0f, 1f);
                }
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        var t = Texture2D.FromPixels(size, size, px);
        t.Filter = TextureFilter.Bilinear;
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}
