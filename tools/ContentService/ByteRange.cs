using System.Globalization;

namespace ContentService;

/// <summary>Parses a single "bytes=" range against a known length.</summary>
public static class ByteRange
{
    public enum Kind
    {
        /// <summary>No usable range: serve the whole file with 200.</summary>
        Whole,
        /// <summary>A satisfiable range: serve [Start, End] with 206.</summary>
        Partial,
        /// <summary>A syntactically valid range that lies past the end: 416.</summary>
        Unsatisfiable,
    }

    /// <summary>
    /// Reads a Range header value. Anything that is not exactly one byte range (other units, several ranges,
    /// malformed numbers) is ignored, as HTTP allows, and gives <see cref="Kind.Whole"/>.
    /// </summary>
    public static Kind Parse(string? header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (string.IsNullOrWhiteSpace(header)) return Kind.Whole;
        string h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Kind.Whole;
        string spec = h.Substring(6).Trim();
        if (spec.Contains(',')) return Kind.Whole;
        int dash = spec.IndexOf('-');
        if (dash < 0) return Kind.Whole;
        string a = spec.Substring(0, dash).Trim();
        string b = spec.Substring(dash + 1).Trim();
        if (a.Length == 0)
        {
            // Suffix form: the last n bytes.
            if (!TryNumber(b, out long n)) return Kind.Whole;
            if (n == 0) return Kind.Unsatisfiable;
            if (length == 0) return Kind.Unsatisfiable;
            start = Math.Max(0, length - n);
            end = length - 1;
            return Kind.Partial;
        }
        if (!TryNumber(a, out long s)) return Kind.Whole;
        long e;
        if (b.Length == 0)
        {
            e = length - 1;
        }
        else
        {
            if (!TryNumber(b, out e)) return Kind.Whole;
            if (e < s) return Kind.Whole;
        }
        if (s >= length) return Kind.Unsatisfiable;
        start = s;
        end = Math.Min(e, length - 1);
        return Kind.Partial;
    }

    private static bool TryNumber(string s, out long v) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
