/*
 * Tests that OrderedHashtable, used as a Hashtable, enumerates keys, values and entries in
 * insertion order through replacing, removing, cloning and copying.
 */
using System.Collections;

namespace Core.Tests;

public class OrderedHashtableTests
{
    static object[] KeysOf(Hashtable t) => t.Keys.Cast<object>().ToArray();

    [Fact]
    public void Enumerates_in_insertion_order_and_a_replaced_value_keeps_its_place()
    {
        var table = new OrderedHashtable { ["c"] = 1, ["a"] = 2, ["b"] = 3 };
        // Setting an existing key changes the value but not its position; Add on an existing key
        // throws instead and leaves the count at 4.
        table["a"] = 20;
        table.Add("d", 4);
        Assert.Equal(new object[] { "c", "a", "b", "d" }, KeysOf(table));
        Assert.Equal(new object?[] { 1, 20, 3, 4 }, table.Values.Cast<object?>().ToArray());
        Assert.Equal(new object[] { "c", "a", "b", "d" }, table.Cast<DictionaryEntry>().Select(e => e.Key).ToArray());
        Assert.Throws<ArgumentException>(() => table.Add("c", 5));
        Assert.Equal(4, table.Count);
    }

    [Fact]
    public void Remove_and_re_add_moves_the_key_to_the_end()
    {
        var table = new OrderedHashtable { ["a"] = 1, ["b"] = 2 };
        table.Remove("a");
        // Removing an absent key is silently accepted and must not disturb the order.
        table.Remove("missing");
        table["a"] = 3;
        Assert.Equal(new object[] { "b", "a" }, KeysOf(table));
        table.Clear();
        Assert.Empty(KeysOf(table));
    }

    [Fact]
    public void Clone_and_copy_keep_the_order()
    {
        var table = new OrderedHashtable { ["z"] = 1, ["y"] = null };
        // IsType demands the exact class, so a clone that came back as a plain, unordered
        // Hashtable would fail here.
        var clone = Assert.IsType<OrderedHashtable>(table.Clone());
        Assert.Equal(new object[] { "z", "y" }, KeysOf(clone));
        var entries = new DictionaryEntry[2];
        table.CopyTo(entries, 0);
        Assert.Equal(new object[] { "z", "y" }, entries.Select(e => e.Key).ToArray());
    }
}
