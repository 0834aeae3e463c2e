namespace ContentService;

/// <summary>One request the service answered.</summary>
public sealed record RequestLogEntry(
    DateTime TimeUtc, string Method, string Path, string Query, string? Range, int Status, long BodyBytes);

/// <summary>
/// The service's request log: kept in memory (bounded) and, when a file is given, appended to it as text lines.
/// Header values that carry secrets (Authorization) and request bodies are never logged.
/// </summary>
public sealed class RequestLog
{
    private const int MAX_ENTRIES = 10000;
    private readonly object gate = new();
    private readonly List<RequestLogEntry> entries = new();
    private readonly string? filePath;

    public RequestLog(string? filePath = null)
    {
        this.filePath = filePath;
        if (filePath != null)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (dir != null) Directory.CreateDirectory(dir);
        }
    }

    public void Add(RequestLogEntry e)
    {
        lock (gate)
        {
            entries.Add(e);
            if (entries.Count > MAX_ENTRIES) entries.RemoveRange(0, entries.Count - MAX_ENTRIES);
            if (filePath != null)
            {
                try
                {
                    File.AppendAllText(filePath, Format(e) + Environment.NewLine);
                }
                catch (IOException)
                {
                    // A log file that cannot be written must not break serving.
                }
            }
        }
    }

    /// <summary>A copy of the entries so far, oldest first.</summary>
    public IReadOnlyList<RequestLogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public static string Format(RequestLogEntry e) =>
        $"{e.TimeUtc:yyyy-MM-ddTHH:mm:ss.fffZ} {e.Method} {e.Path}{e.Query} range={e.Range ?? "-"} -> {e.Status} {e.BodyBytes}B";
}
