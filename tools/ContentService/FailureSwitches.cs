namespace ContentService;

/// <summary>
/// Faults the local service can be told to produce, so clients can be tested against a misbehaving server.
/// All members are safe to change from any thread while the server runs.
/// </summary>
public sealed class FailureSwitches
{
    private readonly object gate = new();
    private bool noRangeSupport;
    private int failChunk;
    private bool shortChunks;
    private bool emptyChunks;
    private int delayMs;
    private bool html500;
    private bool nonJson;
    private bool migratingOnce;
    private int emptyTokenCount;
    private int chunkCounter;

    /// <summary>Ignore Range headers: every file is answered 200 with its whole body and no Content-Range.</summary>
    public bool NoRangeSupport { get { lock (gate) return noRangeSupport; } set { lock (gate) noRangeSupport = value; } }

    /// <summary>When above 0, the Nth ranged file request (counted from when the value was set, 1-based) answers 500.</summary>
    public int FailChunk { get { lock (gate) return failChunk; } set { lock (gate) { failChunk = value; chunkCounter = 0; } } }

    /// <summary>Ranged answers carry only the first half of the asked range (at least one byte), with a matching Content-Range.</summary>
    public bool ShortChunks { get { lock (gate) return shortChunks; } set { lock (gate) shortChunks = value; } }

    /// <summary>Ranged answers are 206 with an empty body.</summary>
    public bool EmptyChunks { get { lock (gate) return emptyChunks; } set { lock (gate) emptyChunks = value; } }

    /// <summary>Milliseconds to wait before answering any request.</summary>
    public int DelayMs { get { lock (gate) return delayMs; } set { lock (gate) delayMs = Math.Max(0, value); } }

    /// <summary>Every request (files and account API) answers 500 with an HTML page.</summary>
    public bool Html500 { get { lock (gate) return html500; } set { lock (gate) html500 = value; } }

    /// <summary>Account API replies are plain text that is not JSON (status 200).</summary>
    public bool NonJson { get { lock (gate) return nonJson; } set { lock (gate) nonJson = value; } }

    /// <summary>The next anonymous sign-up reply carries "migrating": true; the switch then clears itself.</summary>
    public bool MigratingOnce { get { lock (gate) return migratingOnce; } set { lock (gate) migratingOnce = value; } }

    /// <summary>The next N anonymous sign-up replies carry an empty session token.</summary>
    public int EmptyTokenCount { get { lock (gate) return emptyTokenCount; } set { lock (gate) emptyTokenCount = Math.Max(0, value); } }

    /// <summary>Turns every switch off.</summary>
    public void Reset()
    {
        lock (gate)
        {
            noRangeSupport = false; failChunk = 0; shortChunks = false; emptyChunks = false; delayMs = 0;
            html500 = false; nonJson = false; migratingOnce = false; emptyTokenCount = 0; chunkCounter = 0;
        }
    }

    /// <summary>Counts one ranged file request; true when this one must fail.</summary>
    internal bool NextChunkFails()
    {
        lock (gate)
        {
            chunkCounter++;
            return failChunk > 0 && chunkCounter == failChunk;
        }
    }

    internal bool TakeMigrating()
    {
        lock (gate)
        {
            if (!migratingOnce) return false;
            migratingOnce = false;
            return true;
        }
    }

    internal bool TakeEmptyToken()
    {
        lock (gate)
        {
            if (emptyTokenCount <= 0) return false;
            emptyTokenCount--;
            return true;
        }
    }

    /// <summary>Applies the switches named in a JSON object such as {"noRangeSupport": true, "failChunk": 2}; unknown names are ignored.</summary>
    public void Apply(System.Text.Json.JsonElement o)
    {
        if (o.ValueKind != System.Text.Json.JsonValueKind.Object) return;
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "reset": if (IsTrue(p.Value)) Reset(); break;
                case "norangesupport": NoRangeSupport = IsTrue(p.Value); break;
                case "failchunk": FailChunk = AsInt(p.Value); break;
                case "shortchunks": ShortChunks = IsTrue(p.Value); break;
                case "emptychunks": EmptyChunks = IsTrue(p.Value); break;
                case "delayms": DelayMs = AsInt(p.Value); break;
                case "html500": Html500 = IsTrue(p.Value); break;
                case "nonjson": NonJson = IsTrue(p.Value); break;
                case "migratingonce": MigratingOnce = IsTrue(p.Value); break;
                case "emptytokencount": EmptyTokenCount = AsInt(p.Value); break;
            }
        }
    }

    /// <summary>The current state as a plain dictionary (for the control endpoint).</summary>
    public Dictionary<string, object> Snapshot()
    {
        lock (gate)
        {
            return new Dictionary<string, object>
            {
                ["noRangeSupport"] = noRangeSupport, ["failChunk"] = failChunk, ["shortChunks"] = shortChunks,
                ["emptyChunks"] = emptyChunks, ["delayMs"] = delayMs, ["html500"] = html500, ["nonJson"] = nonJson,
                ["migratingOnce"] = migratingOnce, ["emptyTokenCount"] = emptyTokenCount,
            };
        }
    }

    private static bool IsTrue(System.Text.Json.JsonElement v) => v.ValueKind == System.Text.Json.JsonValueKind.True;

    private static int AsInt(System.Text.Json.JsonElement v) =>
        v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;
}
