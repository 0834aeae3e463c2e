using System.Runtime.CompilerServices;
using Engine;

[assembly: InternalsVisibleTo("Core.Tests")]

/// <summary>
/// Where the core library's own diagnostics go: the engine log, plus an optional listener (tests).
/// </summary>
internal static class CoreLog
{
    /// <summary>Called with every message before it goes to the engine log.</summary>
    internal static Action<LogLevel, string>? listener;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception)
    {
        listener?.Invoke(LogLevel.Exception, exception.ToString());
        Log.Exception(exception);
    }

    static void Write(LogLevel level, string message)
    {
        listener?.Invoke(level, message);
        Log.Write(level, message, null);
    }
}
