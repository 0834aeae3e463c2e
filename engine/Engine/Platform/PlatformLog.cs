/*
 * Writes level-tagged lines such as "[info] text" to standard error, and swallows a failed write
 * so that logging does not throw into its caller.
 */
namespace Engine.Platform;

/// <summary>Log entry point of the media and platform services.</summary>
internal static class PlatformLog
{
    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        try { Console.Error.WriteLine($"[{level}] {message}"); }
        catch { }
    }
}
