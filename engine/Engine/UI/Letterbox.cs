namespace Engine.UI;

/// <summary>
/// The part of the window the scenes draw in: the whole window, or outside the aspect range the interface is laid
/// out for, the largest centred rectangle inside that range (bars on two sides show the window's clear colour).
/// Cameras that draw to the screen, root screen canvases and the layout's screen size all use it.
/// </summary>
public static class Letterbox
{
    /// <summary>Narrowest width / height drawn in; 0 for no limit.</summary>
    public static float MinAspect { get; set; }

    /// <summary>Widest width / height drawn in; 0 for no limit.</summary>
    public static float MaxAspect { get; set; }

    internal static void ResetState() { MinAspect = 0; MaxAspect = 0; }

    /// <summary>The drawn rectangle in a screen of the given size (x, y from the bottom left, width, height).</summary>
    public static (int X, int Y, int Width, int Height) Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) return (0, 0, Math.Max(0, width), Math.Max(0, height));
        float aspect = (float)width / height;
        if (MaxAspect > 0 && aspect > MaxAspect)
        {
            int w = Math.Max(1, (int)MathF.Round(height * MaxAspect));
            return ((width - w) / 2, 0, w, height);
        }
        if (MinAspect > 0 && aspect < MinAspect)
        {
            int h = Math.Max(1, (int)MathF.Round(width / MinAspect));
            return (0, (height - h) / 2, width, h);
        }
        return (0, 0, width, height);
    }

    /// <summary>The drawn rectangle of the screen now.</summary>
    public static (int X, int Y, int Width, int Height) Screen
    {
        get
        {
            var (w, h) = UIUtility.FullScreenSize;
            return Fit(w, h);
        }
    }
}
