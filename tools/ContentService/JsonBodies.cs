using System.Text;
using System.Text.Json;

namespace ContentService;

/// <summary>Raised for a request body that parses as JSON but can't be taken: the service answers 400.</summary>
internal sealed class BadJsonException(string message) : Exception(message);

/// <summary>Checks request bodies for what the JSON parser lets through: lone surrogates and repeated member names.</summary>
internal static class JsonBodies
{
    /// <summary>Throws <see cref="BadJsonException"/> for a lone surrogate in a string or name, or a member name given twice in one object. Syntax errors are left to the parser.</summary>
    public static void Check(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        var names = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: names.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: names.Push(null); break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray: names.Pop(); break;
                    case JsonTokenType.PropertyName:
                    {
                        string name = Text(ref reader);
                        if (names.Peek() is { } seen && !seen.Add(name))
                            throw new BadJsonException("The member \"" + name + "\" is given twice in one object");
                        break;
                    }
                    case JsonTokenType.String: Text(ref reader); break;
                }
            }
        }
        catch (JsonException) { } // malformed: the caller's parser reports it
    }

    static string Text(ref Utf8JsonReader reader)
    {
        string s;
        try
        {
            s = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BadJsonException("A string holds an unpaired surrogate escape");
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) throw new BadJsonException("A string holds an unpaired surrogate escape");
        }
        return s;
    }
}
