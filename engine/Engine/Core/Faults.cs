namespace Engine;

/// <summary>
/// The one policy for exceptions caught where the engine or the app calls other code: behaviour callbacks,
/// frame hooks, routines, tweens, listeners, actions and request completions. Every such site reports here;
/// the exception is logged, then the host's <see cref="Handler"/> sees it. The app keeps the default (log and
/// go on); the test host records it and fails the test unless the test declared it expected.
/// </summary>
public static class Faults
{
    /// <summary>The host's handler, called after the exception was logged; none logs only.</summary>
    public static Action<string?, Exception>? Handler { get; set; }

    public static void Report(Exception exception) => Report(null, exception);

    public static void Report(string? context, Exception exception)
    {
        if (context == null) Log.Exception(exception);
        else Log.Exception(context, exception);
        Handler?.Invoke(context, exception);
    }

    /// <summary>For a site that writes its own log line or host report: hands the exception to the handler only.</summary>
    public static void Notify(string context, Exception exception) => Handler?.Invoke(context, exception);
}

/// <summary>Exceptions a test host saw that the test did not declare expected.</summary>
public sealed class UnexpectedFaultsException : Exception
{
    public UnexpectedFaultsException(IReadOnlyList<(string? context, Exception exception)> faults)
        : base(Describe(faults), faults[0].exception) { }

    static string Describe(IReadOnlyList<(string? context, Exception exception)> faults)
    {
        var lines = new System.Text.StringBuilder();
        lines.Append(faults.Count).Append(" unexpected exception(s) were caught and logged:");
        foreach (var (context, exception) in faults)
            lines.Append('\n').Append(context == null ? "" : context + ": ").Append(exception.GetType().Name).Append(": ").Append(exception.Message);
        return lines.ToString();
    }
}
