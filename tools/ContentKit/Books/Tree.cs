namespace ContentKit.Books;

/// <summary>Helpers for writing data trees by hand: tables keep the order their keys are given in.</summary>
public static class Tree
{
    public static OrderedHashtable T(params (string Key, object? Value)[] entries)
    {
        var t = new OrderedHashtable(entries.Length);
        foreach (var (k, v) in entries)
        {
            if (v != null) t[k] = v;
        }
        return t;
    }

    public static List<object?> L(params object?[] items) => new(items);

    public static List<object?> Seq<T0>(IEnumerable<T0> items) => items.Select(i => (object?)i).ToList();

    public static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    public static Vector2 V(float x, float y) => new(x, y);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
