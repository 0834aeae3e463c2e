namespace Pathfinding;

/// <summary>An element that knows its position in a <see cref="PriorityQueue{T}"/>.</summary>
public class IndexedObject
{
    /// <summary>Current position in the queue's array; -1 once popped.</summary>
    public int index;
}

/// <summary>
/// Binary min-heap whose elements carry their own position, so a changed key can be restored
/// in place (<see cref="Update"/>). Grows by 1024 slots when full and keeps its array across <see cref="Clear"/>.
/// </summary>
public class PriorityQueue<T> where T : IndexedObject
{
    const int GROW = 1024;

    protected T[] list;
    protected int count;
    protected IComparer<T> mComparer;

    public PriorityQueue() : this(Comparer<T>.Default) { }

    public PriorityQueue(IComparer<T> comparer)
    {
        mComparer = comparer ?? throw new ArgumentNullException(nameof(comparer));
        list = new T[GROW];
    }

    /// <summary>A capacity below 1024 shrinks the first array; a larger one is ignored.</summary>
    public PriorityQueue(IComparer<T> comparer, int capacity) : this(comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (capacity < list.Length)
            Array.Resize(ref list, capacity);
    }

    public int Count => count;

    /// <summary>Stores the item and returns its final position.</summary>
    public int Push(T item)
    {
        if (count == list.Length)
            Array.Resize(ref list, list.Length + GROW);
        item.index = count;
        list[count] = item;
        count++;
        return SiftUp(count - 1);
    }

    /// <summary>Removes and returns the smallest element.</summary>
    public T Pop()
    {
        if (count == 0)
            throw new InvalidOperationException("The queue is empty.");
        T result = list[0];
        count--;
        if (count > 0)
        {
            list[0] = list[count];
            SiftDown(0);
        }
        result.index = -1;
        return result;
    }

    /// <summary>
    /// Restores the heap order after the item's key changed: it rises through its parents
    /// while smaller than them, otherwise sinks through its children while larger.
    /// </summary>
    public void Update(T item)
    {
        int p = item.index;
        if ((uint)p >= (uint)count || !ReferenceEquals(list[p], item))
            throw new InvalidOperationException("The item is not in this queue.");
        if (SiftUp(p) == p)
            SiftDown(p);
    }

    public T? Peek() => count > 0 ? list[0] : null;

    /// <summary>Forgets every element; the array is kept for reuse.</summary>
    public void Clear() => count = 0;

    protected virtual int OnCompare(int i, int j) => Compare(list[i], list[j]);

    /// <summary>The order of two elements; the heap's own moves compare through this.</summary>
    protected virtual int Compare(T a, T b) => mComparer.Compare(a, b);

    protected void SwitchElements(int i, int j)
    {
        T h = list[i];
        list[i] = list[j];
        list[j] = h;
        list[i].index = i;
        list[j].index = j;
    }

    // Moves the element at p up past every parent it is smaller than (an equal element stays
    // below); parents shift down into the hole and the element is stored once at the end.
    int SiftUp(int p)
    {
        T item = list[p];
        while (p != 0)
        {
            int parent = (p - 1) / 2;
            T above = list[parent];
            if (Compare(item, above) >= 0)
                break;
            list[p] = above;
            above.index = p;
            p = parent;
        }
        list[p] = item;
        item.index = p;
        return p;
    }

    // Moves the element at p down past larger children, taking the smaller child and, of two
    // equal children, the left one; an equal child stays below.
    void SiftDown(int p)
    {
        T item = list[p];
        while (true)
        {
            int left = 2 * p + 1;
            if (left >= count)
                break;
            int c = p;
            T smallest = item;
            if (Compare(item, list[left]) > 0)
            {
                c = left;
                smallest = list[left];
            }
            int right = left + 1;
            if (right < count && Compare(smallest, list[right]) > 0)
            {
                c = right;
                smallest = list[right];
            }
            if (c == p)
                break;
            list[p] = smallest;
            smallest.index = p;
            p = c;
        }
        list[p] = item;
        item.index = p;
    }
}
