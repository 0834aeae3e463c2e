namespace Engine.Platform;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// The screen as the window backend reports it: size in pixels, density and orientation. On the desktop
/// the orientation follows the window's aspect; a requested orientation is kept for platforms that can turn.
/// </summary>
public static class Display
{
    public const float DefaultDpi = 96f;

    public static int Width { get; private set; } = 1024;
    public static int Height { get; private set; } = 768;
    public static float Dpi { get; private set; } = DefaultDpi;

    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>The orientation the app asks for; desktop windows do not turn.</summary>
    public static ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.Unknown;

    public static bool AutoRotateToPortrait { get; set; } = true;
    public static bool AutoRotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutoRotateToLandscapeLeft { get; set; } = true;
    public static bool AutoRotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised after the size or density changed.</summary>
    public static event Action? Changed;

    /// <summary>Back to a 1024 x 768 screen at the default density, no requested orientation, every rotation allowed.</summary>
    internal static void ResetState()
    {
        Width = 1024;
        Height = 768;
        Dpi = DefaultDpi;
        RequestedOrientation = ScreenOrientation.Unknown;
        AutoRotateToPortrait = AutoRotateToPortraitUpsideDown = true;
        AutoRotateToLandscapeLeft = AutoRotateToLandscapeRight = true;
        Changed = null;
    }

    /// <summary>Called by the backend (and tests) with the current screen facts.</summary>
    public static void Update(int width, int height, float dpi)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!float.IsFinite(dpi) || dpi <= 0) dpi = DefaultDpi;
        if (width == Width && height == Height && dpi == Dpi) return;
        Width = width;
        Height = height;
        Dpi = dpi;
        Changed?.Invoke();
    }
}
