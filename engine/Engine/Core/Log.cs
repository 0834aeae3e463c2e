namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception);
}

/// <summary>The engine log. Messages go to every sink; the console sink is installed by default.</summary>
public static class Log
{
    // replaced whole on every change, so writing a message reads it without a lock or a copy
    static volatile ILogSink[] sinks = [ConsoleLogSink.Instance];
    static readonly object gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.Message, exception);
    public static void Exception(string context, Exception exception) => Write(LogLevel.Exception, context + ": " + exception.Message, exception);

    public static void AddSink(ILogSink sink) { lock (gate) sinks = [.. sinks, sink]; }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i < 0) return;
            var rest = new List<ILogSink>(sinks);
            rest.RemoveAt(i);
            sinks = rest.ToArray();
        }
    }

    /// <summary>Turns the console sink off or on (tests keep their output quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message, exception); }
            catch { /* a failing sink must not take the caller down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (!Log.ConsoleEnabled) return;
        var line = level switch
        {
            LogLevel.Info => message,
            LogLevel.Warning => "Warning: " + message,
            LogLevel.Error => "Error: " + message,
            _ => "Exception: " + (exception?.ToString() ?? message),
        };
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps messages in memory; used by tests to check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (entries) return entries.ToArray(); } }

    public void Write(LogLevel level, string message, Exception? exception)
    {
        lock (entries) entries.Add((level, message));
    }

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (entries) entries.Clear(); }
}
