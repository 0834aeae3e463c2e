namespace Engine.Rendering;

/// <summary>Where the rendering code writes its diagnostics.</summary>
internal static class RenderLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine(message);
}
