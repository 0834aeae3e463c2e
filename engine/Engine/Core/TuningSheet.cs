/*
 * Turns a JSON file into a flat table of dotted keys that scene builders query through typed
 * getters. Load finds or creates the cached sheet for a name and hands the file's text to
 * FromJson, which parses it and has Flatten fill the table. The getters look a key up, check its
 * JSON kind and convert it; a failed check goes to Report and yields a neutral value instead of an
 * exception. The table is filled before FromJson returns and only read afterwards, while the set
 * of reported keys keeps changing and is guarded by a lock.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Tunable values of a code-built scene (sizes, colours, font sizes, timings), read from
/// StreamingAssets/Tuning/{name}.json. Keys are dotted paths into nested objects ("alert.card_size").
/// A missing file, a malformed file or a missing key is logged once and the neutral value is used.
/// </summary>
public sealed class TuningSheet
{
    /// <summary>
    /// Sheets that failed to load are kept here too, so a bad name or file logs its error on the
    /// first request and stays empty until ResetState clears the cache.
    /// </summary>
    static readonly ConcurrentDictionary<string, TuningSheet> cache = new(StringComparer.Ordinal);

    internal static void ResetState() => cache.Clear();

    readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds keys with a wrong type or malformed value as well as absent ones, so MissingKeys lists
    /// those too.
    /// </summary>
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly object gate = new();

    public string Source { get; }

    /// <summary>Keys asked for but not found (tests check that a builder finds all its values).</summary>
    public IReadOnlyCollection<string> MissingKeys
    {
        get { lock (gate) return reported.ToArray(); }
    }

    TuningSheet(string source) => Source = source;

    public static string DefaultFolder => Path.Combine(Platform.AppPaths.StreamingAssetsPath, "Tuning");

    /// <summary>The sheet of this name, read once from the tuning folder.</summary>
    public static TuningSheet Load(string name) => cache.GetOrAdd(name, n =>
    {
        // The name becomes part of a path, so an empty one, or one with separators or "..", gets
        // an empty sheet before the disk is touched.
        if (n.Length == 0 || n.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || n.Contains(".."))
        {
            Log.Error("Tuning sheet name is not valid: " + n);
            return new TuningSheet(n);
        }
        var path = Path.Combine(DefaultFolder, n + ".json");
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Tuning sheet " + path + " could not be read: " + e.Message);
            return new TuningSheet(path);
        }
        return FromJson(json, path);
    });

    /// <summary>A sheet from JSON text; malformed text gives an empty sheet with a logged error.</summary>
    public static TuningSheet FromJson(string json, string source)
    {
        var sheet = new TuningSheet(source);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) Log.Error("Tuning sheet " + source + " is not an object");
            else sheet.Flatten("", doc.RootElement);
        }
        catch (JsonException e)
        {
            Log.Error("Tuning sheet " + source + " is not valid: " + e.Message);
        }
        return sheet;
    }

    /// <summary>
    /// Nested objects add no entry of their own: {"alert": {"card_size": 4}} stores just
    /// "alert.card_size". When two entries give the same key, the later one wins.
    /// </summary>
    void Flatten(string prefix, JsonElement obj)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object) Flatten(key, p.Value);
            else values[key] = p.Value.Clone();
        }
    }

    /// <summary>
    /// True for a value of any kind and does not report, so it suits optional keys; the path of a
    /// nested object gives false.
    /// </summary>
    public bool Has(string key) => values.ContainsKey(key);

    bool TryGet(string key, JsonValueKind kind, out JsonElement value)
    {
        if (values.TryGetValue(key, out value) && value.ValueKind == kind) return true;
        Report(key, values.ContainsKey(key) ? "has the wrong type" : "is missing");
        return false;
    }

    void Report(string key, string what)
    {
        // The first problem with a key is the one logged; later ones for the same key stay silent.
        // Logging happens after the lock is released, so sinks do not run under it.
        lock (gate)
            if (!reported.Add(key)) return;
        Log.Error("Tuning value " + key + " in " + Source + " " + what);
    }

    public float Float(string key)
    {
        if (!TryGet(key, JsonValueKind.Number, out var v)) return 0f;
        return v.GetSingle();
    }

    public int Int(string key)
    {
        if (!TryGet(key, JsonValueKind.Number, out var v)) return 0;
        // A number that is not a plain 32-bit integer is rounded, with halves going to the even
        // neighbour: 2.5 gives 2 and 3.5 gives 4.
        return v.TryGetInt32(out var i) ? i : (int)MathF.Round(v.GetSingle());
    }

    public bool Bool(string key)
    {
        // JSON has separate kinds for true and false, so the single-kind check in TryGet does not
        // fit here.
        if (values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Report(key, values.ContainsKey(key) ? "has the wrong type" : "is missing");
        return false;
    }

    public string Text(string key)
    {
        if (!TryGet(key, JsonValueKind.String, out var v)) return "";
        return v.GetString() ?? "";
    }

    float[]? Numbers(string key, int count)
    {
        if (!TryGet(key, JsonValueKind.Array, out var v)) return null;
        // Length and element kinds are checked first, so Vec2 and Vec4 can index the result
        // without bounds checks.
        if (v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
        {
            Report(key, "is not a list of " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
            return null;
        }
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>A list of numbers of any length (empty when missing).</summary>
    public float[] Floats(string key)
    {
        if (!TryGet(key, JsonValueKind.Array, out var v)) return Array.Empty<float>();
        // An empty list passes this check and is returned without a report.
        if (v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
        {
            Report(key, "is not a list of numbers");
            return Array.Empty<float>();
        }
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>[x, y]</summary>
    public Vector2 Vec2(string key)
    {
        var n = Numbers(key, 2);
        return n == null ? Vector2.Zero : new Vector2(n[0], n[1]);
    }

    /// <summary>[x, y, z, w] (insets are left, bottom, right, top)</summary>
    public Vector4 Vec4(string key)
    {
        var n = Numbers(key, 4);
        return n == null ? Vector4.Zero : new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa"; opaque white when missing.</summary>
    public Color Color(string key)
    {
        if (!TryGet(key, JsonValueKind.String, out var v)) return Engine.Color.White;
        if (TryParseColor(v.GetString(), out var c)) return c;
        Report(key, "is not a colour (#rrggbb or #rrggbbaa)");
        return Engine.Color.White;
    }

    public static bool TryParseColor(string? text, out Color color)
    {
        color = Engine.Color.White;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var raw)) return false;
        // Six digits get an opaque alpha byte, so both forms unpack alike: "#ff8000" becomes
        // 0xFF8000FF, giving red 255, green 128, blue 0, alpha 255.
        if (text.Length == 7) raw = (raw << 8) | 0xFF;
        color = new Color32((byte)(raw >> 24), (byte)(raw >> 16), (byte)(raw >> 8), (byte)raw);
        return true;
    }
}
