using System.Collections;

/// <summary>
/// The table of the data tree: a <see cref="Hashtable"/> that enumerates its entries in insertion order.
/// Replacing a value keeps the key's place; removing a key drops it from the order.
/// </summary>
[Serializable]
public class OrderedHashtable : Hashtable, IEnumerable
{
    readonly List<object> order = new();

    public OrderedHashtable() { }
    public OrderedHashtable(int capacity) : base(capacity) { order.Capacity = capacity; }

    public override object? this[object key]
    {
        get => base[key];
        set
        {
            // One probe: the count grows only when the key was new.
            int before = base.Count;
            base[key] = value;
            if (base.Count != before) order.Add(key);
        }
    }

    public override void Add(object key, object? value)
    {
        base.Add(key, value);
        order.Add(key);
    }

    public override void Remove(object key)
    {
        int before = base.Count;
        base.Remove(key);
        if (base.Count != before) order.Remove(key);
    }

    public override void Clear()
    {
        base.Clear();
        order.Clear();
    }

    public override ICollection Keys => order.ToArray();

    public override ICollection Values
    {
        get
        {
            var values = new object?[order.Count];
            for (int i = 0; i < order.Count; i++) values[i] = base[order[i]];
            return values;
        }
    }

    public override IDictionaryEnumerator GetEnumerator() => new Enumerator(this);

    // Hashtable's own IEnumerable.GetEnumerator does not go through the override above; LINQ and other
    // interface callers would see hash order without this.
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    public override object Clone()
    {
        var copy = new OrderedHashtable(Count);
        foreach (var key in order) copy[key] = base[key];
        return copy;
    }

    public override void CopyTo(Array array, int arrayIndex)
    {
        foreach (var key in order) array.SetValue(new DictionaryEntry(key, base[key]), arrayIndex++);
    }

    sealed class Enumerator : IDictionaryEnumerator
    {
        readonly OrderedHashtable table;
        readonly object[] keys;
        int index = -1;

        public Enumerator(OrderedHashtable table) { this.table = table; keys = table.order.ToArray(); }

        public DictionaryEntry Entry => new(keys[index], table[keys[index]]);
        public object Key => keys[index];
        public object? Value => table[keys[index]];
        public object Current => Entry;
        public bool MoveNext() => ++index < keys.Length;
        public void Reset() => index = -1;
    }
}
