using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace BookStore.Api;

/// <summary>
/// JSON text to and from the data tree: objects become tables, arrays lists, and every number a float.
/// </summary>
public static class ApiJson
{
    static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 64 };

    /// <summary>The value of a JSON text; false (and null) for empty or invalid text.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, readOptions);
            value = Read(doc.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The table of a JSON text that holds an object; null for anything else.</summary>
    public static Hashtable? ParseObject(string? text) => TryParse(text, out var v) ? v as Hashtable : null;

    static object? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new OrderedHashtable();
                foreach (var p in e.EnumerateObject()) table[p.Name] = Read(p.Value);
                return table;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Read(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                return (float)e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>JSON text of a data-tree value; values JSON can't hold (NaN, unknown objects) are written as null or text.</summary>
    public static string Write(object? value) => DataTreeJson.Write(value);

    static readonly Regex secretMember = new(
        "(\"(?:password|session_token)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase | RegexOptions.NonBacktracking,
        TimeSpan.FromMilliseconds(250));

    /// <summary>The text with the values of "password" and "session_token" members replaced, for logs.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        try
        {
            return secretMember.Replace(text, "$1\"***\"");
        }
        catch (RegexMatchTimeoutException)
        {
            return "(reply not shown)";
        }
    }
}
