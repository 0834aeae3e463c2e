namespace Engine.Rendering;

/// <summary>Where the rendering code writes its diagnostics.</summary>
internal static class RenderLog
{
    public static void Error(string message) => Log.Error(message);
    public static void Warning(string message) => Log.Warning(message);
}
