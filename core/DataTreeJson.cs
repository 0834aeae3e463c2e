/*
 * Turns a tree of tables, lists and plain values into compact JSON text. Write sets up a buffer
 * and a JSON writer, then hands the root to WriteValue, which picks the output by runtime type and
 * calls itself for table entries and list items. Vectors go through WriteFloats as arrays. No
 * state is kept between calls beyond the fixed writer options.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>JSON text of a data tree (request bodies, log lines).</summary>
public static class DataTreeJson
{
    // Relaxed escaping keeps non-ASCII text readable; the text never goes into HTML.
    static readonly JsonWriterOptions writeOptions = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>JSON text of a data-tree value; values JSON can't hold (NaN, unknown objects) are written as null or text.</summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is disposed, so this block must close before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, writeOptions))
            WriteValue(writer, value, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The root has depth 0, so values down to depth 64 are written and anything at 65 becomes
    /// null. This also ends the recursion when a table contains itself.
    /// </summary>
    const int MAX_DEPTH = 64;

    static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MAX_DEPTH)
        {
            w.WriteNullValue();
            return;
        }
        // Order matters: a string is also an IEnumerable, and a table is both IDictionary and
        // IEnumerable, so the narrower cases must come first.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            // The JSON writer throws on NaN and infinity, hence the null.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Fractions of a second and the time zone kind are dropped.
            case DateTime t: w.WriteStringValue(t.ToString("yyyy-MM-dd\\THH:mm:ss", CultureInfo.InvariantCulture)); break;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); break;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); break;
            case Color32 c:
                w.WriteStartArray();
                w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
                w.WriteEndArray();
                break;
            case IDictionary table:
                w.WriteStartObject();
                foreach (DictionaryEntry e in table)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// A non-finite component becomes null in its place, so positions hold: (1, NaN, 3) gives
    /// [1,null,3].
    /// </summary>
    static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values)
            if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue();
        w.WriteEndArray();
    }

}
