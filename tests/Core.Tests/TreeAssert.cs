/*
 * Walks two data trees side by side and fails at the first difference, giving the path to it.
 * Equal settles nulls and exact types first, then calls itself for table values and list elements,
 * extending the path as it goes, for example to $.items[2].
 */
using System.Collections;

namespace Core.Tests;

/// <summary>Deep comparison of data trees: tables by key, lists in order, arrays element by element, kinds exact.</summary>
static class TreeAssert
{
    public static void Equal(object? expected, object? actual, string path = "$")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {Show(expected)}, got {Show(actual)}");
            return;
        }
        // Has to come before the switch: the casts of actual below rely on both sides having the
        // same type.
        Assert.True(expected.GetType() == actual.GetType(), $"{path}: expected kind {expected.GetType().Name}, got {actual.GetType().Name}");
        switch (expected)
        {
            case Hashtable e:
            {
                var a = (Hashtable)actual;
                Assert.True(e.Count == a.Count, $"{path}: expected {e.Count} entries, got {a.Count}");
                foreach (DictionaryEntry entry in e)
                {
                    // Tells a missing key from a key with a null value. With equal counts, finding
                    // each expected key also rules out extra ones.
                    Assert.True(a.ContainsKey(entry.Key), $"{path}: missing key {entry.Key}");
                    Equal(entry.Value, a[entry.Key], $"{path}.{entry.Key}");
                }
                break;
            }
            // Arrays implement IList too, so the guard leaves them to the next case.
            case IList e when e is not Array:
            {
                var a = (IList)actual;
                Assert.True(e.Count == a.Count, $"{path}: expected {e.Count} elements, got {a.Count}");
                for (int i = 0; i < e.Count; i++) Equal(e[i], a[i], $"{path}[{i}]");
                break;
            }
            case Array e:
                Assert.True(((IStructuralEquatable)e).Equals(actual, StructuralComparisons.StructuralEqualityComparer), $"{path}: arrays differ");
                break;
            default:
                Assert.True(expected.Equals(actual), $"{path}: expected {Show(expected)}, got {Show(actual)}");
                break;
        }
    }

    static string Show(object? o) => o is null ? "null" : $"{o} ({o.GetType().Name})";
}
