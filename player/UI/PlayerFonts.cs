using Engine;
using Engine.Text;

namespace BookPlayer.UI;

/// <summary>Fonts the application gives the player, under the names books ask for.</summary>
public static class PlayerFonts
{
    /// <summary>The name of the font books use when they name no font of their own.</summary>
    public const string DEFAULT_NAME = "default";
    const string BundledResource = "Engine.Fonts.DejaVuSans.ttf";
    static Font? bundled;

    /// <summary>
    /// The engine's bundled face under the name "default" (its own atlases, apart from <see cref="Font.Default"/>);
    /// the engine's font itself when the face cannot be read again.
    /// </summary>
    public static Font Default => bundled ??= LoadBundled();

    static Font LoadBundled()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(BundledResource);
        if (stream == null)
        {
            Log.Error("The bundled font is missing; the engine's font serves as \"" + DEFAULT_NAME + "\"");
            return Font.Default;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Font.Load(bytes, DEFAULT_NAME) ?? Font.Default;
    }
}
