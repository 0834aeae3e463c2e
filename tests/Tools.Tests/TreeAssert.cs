/*
 * Compares two data trees node by node, failing the running xUnit test at the first difference,
 * and can also list the tables inside a tree. Equal calls itself with a longer path for each table
 * key or list index, so a differing value can read "$.a[1]: 2 expected, got 3". Both methods
 * descend through Hashtable and IList nodes and treat arrays as leaves.
 */
using System.Collections;

namespace Tools.Tests;

/// <summary>Deep equality of data trees, with a path to the first difference.</summary>
public static class TreeAssert
{
    public static void Equal(object? expected, object? actual, string path = "$")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual == null, path + ": expected null, got " + actual);
                return;
            case Hashtable e:
                var a = Assert.IsAssignableFrom<Hashtable>(actual);
                Assert.True(e.Count == a.Count, $"{path}: {e.Count} keys expected, {a.Count} found");
                // Equal counts plus the presence of each expected key rule out extra keys in the
                // actual table.
                foreach (DictionaryEntry kv in e)
                {
                    Assert.True(a.ContainsKey(kv.Key), $"{path}: key {kv.Key} missing");
                    Equal(kv.Value, a[kv.Key], path + "." + kv.Key);
                }
                return;
            // Arrays implement IList too; the guard sends them on to the next case, which also
            // compares their element types.
            case IList e when expected is not Array:
                var l = Assert.IsAssignableFrom<IList>(actual);
                Assert.True(e.Count == l.Count, $"{path}: {e.Count} elements expected, {l.Count} found");
                for (int i = 0; i < e.Count; i++) Equal(e[i], l[i], $"{path}[{i}]");
                return;
            case Array e:
                var arr = Assert.IsAssignableFrom<Array>(actual);
                Assert.Equal(e.GetType(), arr.GetType());
                Assert.Equal(e.Cast<object>(), arr.Cast<object>());
                return;
            case DateTime d:
                var ad = Assert.IsType<DateTime>(actual);
                // Compared as UTC, so the same instant held as local and as universal time is
                // equal.
                Assert.Equal(d.ToUniversalTime(), ad.ToUniversalTime());
                return;
            default:
                // Types must match exactly: an int 1 against a long 1 fails here, before Equals is
                // asked.
                Assert.True(actual != null && expected.GetType() == actual.GetType(), $"{path}: {expected.GetType().Name} expected, got {actual?.GetType().Name ?? "null"}");
                Assert.True(expected.Equals(actual), $"{path}: {expected} expected, got {actual}");
                return;
        }
    }

    /// <summary>Every table reachable from the root, depth first.</summary>
    public static IEnumerable<Hashtable> Tables(object? root)
    {
        if (root is Hashtable t)
        {
            yield return t;
            // The walk is lazy, so a caller must not change an enclosing table until the
            // enumeration ends.
            foreach (DictionaryEntry kv in t)
                foreach (var sub in Tables(kv.Value)) yield return sub;
        }
        else if (root is IList l && root is not Array)
        {
            foreach (object? o in l)
                foreach (var sub in Tables(o)) yield return sub;
        }
    }
}
