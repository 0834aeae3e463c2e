/*
 * Turns a tree of tables, lists and plain values into one JSON string. ToJson runs Write over a
 * memory stream; Write picks a form by runtime type and calls itself for nested tables and lists,
 * leaving vectors and colours to Numbers. The text does not keep exact types, since dates and
 * unlisted types become strings.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace BookPlayer;

/// <summary>JSON text of a data tree, for log lines.</summary>
public static class DataTreeJson
{
    public static string ToJson(object? value)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer, so this must end before the stream is read.
        using (var writer = new Utf8JsonWriter(stream))
            Write(writer, value, 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // The root has depth 0, so values at depth 65 become "..."; this also ends a table that
        // contains itself.
        if (depth > 64)
        {
            w.WriteStringValue("...");
            return;
        }
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            // The writer throws on NaN and infinity, so these fall through to the string case
            // below.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float or double: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v: Numbers(w, v.X, v.Y); break;
            case Vector3 v: Numbers(w, v.X, v.Y, v.Z); break;
            case Vector4 v: Numbers(w, v.X, v.Y, v.Z, v.W); break;
            case Color32 c: Numbers(w, c.r, c.g, c.b, c.a); break;
            case DateTime t: w.WriteStringValue(t.ToString("o", System.Globalization.CultureInfo.InvariantCulture)); break;
            // Must stay above IEnumerable, like string and Hashtable, or it would be written item
            // by item.
            case byte[] bytes: w.WriteBase64StringValue(bytes); break;
            case Hashtable table:
                w.WriteStartObject();
                foreach (DictionaryEntry e in table)
                {
                    w.WritePropertyName(e.Key.ToString() ?? "");
                    Write(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            // A long lands here, so 5L gives "5" in quotes.
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        // Null keeps the position: (1, NaN, 3) gives [1,null,3].
        foreach (var v in values)
            if (float.IsFinite(v)) w.WriteNumberValue(v); else w.WriteNullValue();
        w.WriteEndArray();
    }
}
