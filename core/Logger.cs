using System.Globalization;
using System.Text;

/// <summary>The switchable debug log: messages reach the log only while <see cref="debugMode"/> is set.</summary>
public static class Logger
{
    const int PIECE_LENGTH = 1000;

    /// <summary>Set at start-up in developer mode; off when the program starts.</summary>
    public static bool debugMode;

    /// <summary>Whether long information messages go out in pieces of 1000 characters (the Android log cuts longer lines).</summary>
    internal static bool splitLongMessages = OperatingSystem.IsAndroid();

    /// <summary>Writes the values, each on its own line, as information.</summary>
    public static void Log(params object?[]? values)
    {
        if (!debugMode) return;
        var text = ConvertToString(values);
        if (!splitLongMessages || text.Length < PIECE_LENGTH)
        {
            CoreLog.Info(text);
            return;
        }
        for (int at = 0; at < text.Length; at += PIECE_LENGTH)
            CoreLog.Info(text.Substring(at, Math.Min(PIECE_LENGTH, text.Length - at)));
    }

    /// <summary>Writes the values as one error message.</summary>
    public static void LogError(params object?[]? values)
    {
        if (debugMode) CoreLog.Error(ConvertToString(values));
    }

    /// <summary>Writes the values as one warning.</summary>
    public static void LogWarning(params object?[]? values)
    {
        if (debugMode) CoreLog.Warning(ConvertToString(values));
    }

    public static void LogException(Exception exception)
    {
        if (debugMode) CoreLog.Exception(exception);
    }

    /// <summary>Assertions are not logged.</summary>
    public static void LogAssertion(params object?[]? values) { }

    public static void LogAssertion(string format, params object?[]? values) { }

    /// <summary>The text of every non-null value followed by a newline.</summary>
    public static string ConvertToString(params object?[]? values)
    {
        if (values == null) return "";
        var text = new StringBuilder();
        foreach (var value in values)
        {
            if (value == null) continue;
            text.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }
}
