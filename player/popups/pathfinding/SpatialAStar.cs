namespace Pathfinding;

/// <summary>
/// A* over a rectangular grid of user nodes in four directions with the Manhattan estimate.
/// Made once per grid; the per-cell scores, marks and the heap are flat arrays made once and
/// reused, so a search allocates nothing but its result. Searches must not overlap.
/// </summary>
public class SpatialAStar<TPathNode, TUserContext> where TPathNode : IPathNode<TUserContext>
{
    public const float SQRT_2 = 1.4142135f;
    const int HEAP_GROW = 1024;

    public TPathNode[,] SearchSpace { get; }
    public int Width { get; }
    public int Height { get; }

    float minWalkableFactor = 1f;

    /// <summary>
    /// The lowest factor any cell gives a caller (1 by default). The estimate to the end is the
    /// Manhattan distance times this, so it never exceeds the real cost and every path found is
    /// a cheapest one. Grids with factors below 1 must lower it to their smallest factor.
    /// </summary>
    public float MinWalkableFactor
    {
        get => minWalkableFactor;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The factor must be finite and not negative.");
            minWalkableFactor = value;
        }
    }

    // Cell i is (i / Height, i % Height): a column's cells lie side by side.
    readonly TPathNode[] nodes;
    /// <summary>The search state of each cell, side by side in one array so a visit reads one place.</summary>
    readonly Slot[] slots;
    int generation;

    // Mark is the search's generation times 4 plus ASKED, OPEN or CLOSED; an older generation means untouched.
    const int ASKED = 0, OPEN = 1, CLOSED = 2;

    struct Slot
    {
        public int Mark;
        /// <summary>Cost from the start.</summary>
        public float G;
        /// <summary>The factor the cell gave the caller when last asked.</summary>
        public float WalkableFactor;
        public int CameFrom;
        public int HeapIndex;
        /// <summary>The cell's column, so an expansion needs no division.</summary>
        public int Column;
    }
    Entry[] heap = new Entry[HEAP_GROW];
    int heapCount;
    readonly bool ownCosts;

    public SpatialAStar(TPathNode[,] inGrid)
    {
        ArgumentNullException.ThrowIfNull(inGrid);
        SearchSpace = inGrid;
        Width = inGrid.GetLength(0);
        Height = inGrid.GetLength(1);
        int n = Width * Height;
        nodes = new TPathNode[n];
        slots = new Slot[n];
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                TPathNode cell = inGrid[x, y];
                if (cell is null)
                    throw new ArgumentException($"The grid cell ({x}, {y}) is empty.", nameof(inGrid));
                nodes[x * Height + y] = cell;
                slots[x * Height + y].Column = x;
            }
        // the plain Manhattan costs are worked out inline; a subclass's own costs are asked for
        var type = GetType();
        ownCosts = type.GetMethod(nameof(Heuristic), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(SpatialAStar<TPathNode, TUserContext>)
            || type.GetMethod(nameof(NeighborDistance), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(SpatialAStar<TPathNode, TUserContext>);
    }

    protected virtual float Heuristic(int inStartX, int inStartY, int inEndX, int inEndY) =>
        Math.Abs(inStartX - inEndX) + Math.Abs(inStartY - inEndY);

    protected virtual float NeighborDistance(int inStartX, int inStartY, int inEndX, int inEndY)
    {
        int dx = Math.Abs(inStartX - inEndX), dy = Math.Abs(inStartY - inEndY);
        return (dx + dy) switch
        {
            0 => 0f,
            1 => 1f,
            2 => SQRT_2,
            _ => throw new ApplicationException($"({inStartX}, {inStartY}) and ({inEndX}, {inEndY}) are not neighbours."),
        };
    }

    /// <summary>The cells from start to end, or null when no path exists.</summary>
    public LinkedList<TPathNode>? Search(int startX, int startY, int endX, int endY, TUserContext inUserContext)
    {
        int end = Run(startX, startY, endX, endY, inUserContext);
        if (end < 0)
            return null;
        var result = new LinkedList<TPathNode>();
        for (int node = end; node >= 0; node = slots[node].CameFrom)
            result.AddFirst(nodes[node]);
        return result;
    }

    /// <summary>Fills <paramref name="path"/> with the cells from start to end; false (and empty) when no path exists. Allocates nothing once the list is big enough.</summary>
    public bool Search(int startX, int startY, int endX, int endY, TUserContext inUserContext, List<TPathNode> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        int end = Run(startX, startY, endX, endY, inUserContext);
        if (end < 0)
            return false;
        for (int node = end; node >= 0; node = slots[node].CameFrom)
            path.Add(nodes[node]);
        path.Reverse();
        return true;
    }

    // Returns the end cell when it was reached (the slots' CameFrom then lead back to the start), else -1.
    int Run(int startX, int startY, int endX, int endY, TUserContext inUserContext)
    {
        CheckCell(startX, startY, nameof(startX));
        CheckCell(endX, endY, nameof(endX));
        int h = Height, w = Width;
        int start = startX * h + startY, end = endX * h + endY;
        NextGeneration();
        int gen = generation << 2;
        Slot[] slots = this.slots;
        slots[start].CameFrom = -1;
        if (start == end)
            return end;

        float k = minWalkableFactor;
        bool own = ownCosts;
        TPathNode[] cells = nodes;
        slots[start].G = 0;
        slots[start].Mark = gen | OPEN;
        heapCount = 0;
        Push(start, (own ? Heuristic(startX, startY, endX, endY) : Math.Abs(startX - endX) + Math.Abs(startY - endY)) * k);

        while (heapCount > 0)
        {
            int x = Pop();
            if (x == end)
                return end;
            ref Slot sx = ref slots[x];
            sx.Mark = gen | CLOSED;
            int xx = sx.Column, xy = x - xx * h;
            float gx = sx.G;

            // up, left, right, down: the order that decides among equally good paths
            for (int slot = 0; slot < 4; slot++)
            {
                int y, yx, yy;
                switch (slot)
                {
                    case 0: if (xy == 0) continue; y = x - 1; yx = xx; yy = xy - 1; break;
                    case 1: if (xx == 0) continue; y = x - h; yx = xx - 1; yy = xy; break;
                    case 2: if (xx == w - 1) continue; y = x + h; yx = xx + 1; yy = xy; break;
                    default: if (xy == h - 1) continue; y = x + 1; yx = xx; yy = xy + 1; break;
                }
                ref Slot sy = ref slots[y];
                int mark = sy.Mark;
                // expanded cells are passed over before their factor is asked
                if (mark == (gen | CLOSED))
                    continue;
                // a cell's factor is asked once a search: its later neighbours reuse it
                bool touched = (mark & ~3) == gen;
                float factor;
                if (touched)
                    factor = sy.WalkableFactor;
                else
                {
                    factor = cells[y].IsWalkable(inUserContext);
                    sy.WalkableFactor = factor;
                    sy.Mark = mark = gen | ASKED;
                }
                if (!(factor > 0f))
                    continue;

                float gy = gx + (own ? NeighborDistance(xx, xy, yx, yy) : 1f) * factor;
                bool isNew = mark != (gen | OPEN);
                if (!isNew && !(gy < sy.G))
                    continue;
                sy.CameFrom = x;
                sy.G = gy;
                float fy = gy + (own ? Heuristic(yx, yy, endX, endY) : Math.Abs(yx - endX) + Math.Abs(yy - endY)) * k;
                if (isNew)
                {
                    sy.Mark = gen | OPEN;
                    Push(y, fy);
                }
                else
                    SiftUp(sy.HeapIndex, y, fy);
            }
        }
        return -1;
    }

    void NextGeneration()
    {
        if (++generation == 1 << 29)
        {
            for (int i = 0; i < slots.Length; i++) slots[i].Mark = 0;
            generation = 1;
        }
    }

    void CheckCell(int x, int y, string name)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(name, $"({x}, {y}) is outside the {Width}x{Height} grid.");
    }

    // ---- the open set: a binary min-heap of cells by F; an equal cell never rises above another ----

    struct Entry
    {
        public float F;
        public int Cell;
    }

    void Push(int cell, float key)
    {
        if (heapCount == heap.Length)
            Array.Resize(ref heap, heap.Length + HEAP_GROW);
        heapCount++;
        SiftUp(heapCount - 1, cell, key);
    }

    int Pop()
    {
        Entry[] heap = this.heap;
        int result = heap[0].Cell;
        heapCount--;
        if (heapCount > 0)
            SiftDown(heap[heapCount]);
        return result;
    }

    // Moves the entry up from the hole at p past every larger parent (a lowered F only ever moves a cell up).
    void SiftUp(int p, int cell, float key)
    {
        Entry[] heap = this.heap;
        Slot[] where = slots;
        while (p != 0)
        {
            int parent = (p - 1) >> 1;
            ref Entry above = ref heap[parent];
            if (!(key < above.F))
                break;
            heap[p] = above;
            where[above.Cell].HeapIndex = p;
            p = parent;
        }
        heap[p].F = key;
        heap[p].Cell = cell;
        where[cell].HeapIndex = p;
    }

    // Moves the entry down from the root past smaller children: the smaller child and, of two equal
    // children, the left one; an equal child stays below.
    void SiftDown(Entry item)
    {
        Entry[] heap = this.heap;
        Slot[] where = slots;
        int count = heapCount, p = 0;
        float key = item.F;
        while (true)
        {
            int left = 2 * p + 1;
            if (left >= count)
                break;
            int c = p;
            float smallest = key;
            float lf = heap[left].F;
            if (smallest > lf)
            {
                c = left;
                smallest = lf;
            }
            int right = left + 1;
            if (right < count && smallest > heap[right].F)
                c = right;
            if (c == p)
                break;
            heap[p] = heap[c];
            where[heap[p].Cell].HeapIndex = p;
            p = c;
        }
        heap[p] = item;
        where[item.Cell].HeapIndex = p;
    }
}
