using Engine;
using Engine.Rendering;

namespace BookPlayer.UI;

/// <summary>The default particle picture: a white dot with a bright core and a soft edge, drawn in code.</summary>
public static class ParticleArt
{
    public const string DEFAULT_PARTICLE = "Textures/default_particle";
    public const int SIZE = 64;

    internal static void RegisterAll() => AppResources.Register(DEFAULT_PARTICLE, Texture);

    public static Texture2D Texture()
    {
        var texture = Texture2D.FromPixels(SIZE, SIZE, Pixels());
        texture.Filter = TextureFilter.Bilinear;
        texture.Wrap = TextureWrap.Clamp;
        texture.Name = DEFAULT_PARTICLE;
        return texture;
    }

    /// <summary>Rows top-down; white everywhere, the alpha falling from the centre to 0 at the edge.</summary>
    public static Color32[] Pixels()
    {
        var pixels = new Color32[SIZE * SIZE];
        float half = SIZE / 2f;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float glow = Math.Clamp(1f - r, 0f, 1f);
                float core = Math.Clamp(1f - r / 0.35f, 0f, 1f);
                float a = Math.Clamp(glow * glow * 0.85f + core * 0.6f, 0f, 1f);
                pixels[y * SIZE + x] = new Color32(255, 255, 255, (byte)(a * 255f + 0.5f));
            }
        return pixels;
    }
}
