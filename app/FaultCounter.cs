using Engine;

namespace App;

/// <summary>
/// Counts the faults the app's code reports (they are logged and the app goes on) and writes one line for each,
/// so a window test can fail on a fault that the app itself survived.
/// </summary>
public static class FaultCounter
{
    /// <summary>The start of the line written for each fault.</summary>
    public const string LinePrefix = "Unexpected fault ";

    static int count;

    public static int Count => Volatile.Read(ref count);

    public static void Install() => Faults.Handler = OnFault;

    static void OnFault(string? context, Exception exception)
    {
        int n = Interlocked.Increment(ref count);
        Console.Error.WriteLine(LinePrefix + n + ": " + (context ?? "(no context)") + ": " + exception.GetType().Name + ": " + exception.Message);
    }
}
