namespace Engine.Rendering;

/// <summary>Process-wide rendering state: the active backend.</summary>
public static class RenderSystem
{
    /// <summary>The backend of the running frame renderer; null until one is installed.</summary>
    public static IRenderBackend? Backend { get; set; }

    public static int ScreenWidth => Backend?.ScreenWidth ?? 1024;
    public static int ScreenHeight => Backend?.ScreenHeight ?? 768;
    public static string DeviceName => Backend?.DeviceName ?? "none";
    public static int ShaderLevel => Backend?.ShaderLevel ?? 0;
}
