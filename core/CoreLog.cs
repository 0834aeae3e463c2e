using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Core.Tests")]

/// <summary>Levels of the core library's diagnostics.</summary>
internal enum CoreLogLevel { Info, Warning, Error, Exception }

/// <summary>
/// Where the core library's own diagnostics go: the engine's log, plus an optional listener (tests).
/// </summary>
internal static class CoreLog
{
    /// <summary>Called with every message before it is handed on.</summary>
    internal static Action<CoreLogLevel, string>? listener;

    public static void Info(string message) => Write(CoreLogLevel.Info, message);
    public static void Warning(string message) => Write(CoreLogLevel.Warning, message);
    public static void Error(string message) => Write(CoreLogLevel.Error, message);

    public static void Exception(Exception exception)
    {
        listener?.Invoke(CoreLogLevel.Exception, exception.ToString());
        Console.Error.WriteLine(exception);
    }

    static void Write(CoreLogLevel level, string message)
    {
        listener?.Invoke(level, message);
        var writer = level == CoreLogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level == CoreLogLevel.Info ? message : level + ": " + message);
    }
}
