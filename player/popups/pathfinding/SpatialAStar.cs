using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pathfinding;

// The search's two cost rules, as type arguments so each gets its own loop: the plain Manhattan
// costs worked out inline, or a subclass's own virtual costs.
struct PlainCosts { }
struct OwnCosts { }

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

    // The grid lies inside a border one cell wide that is never entered, so the four neighbours
    // of a cell are at -1, -stride, +stride and +1 with no edge tests. Cell (x, y) is at
    // (x + 1) * stride + y + 1: a column's cells lie side by side.
    readonly int stride;
    /// <summary>The user node of each cell; null on the border.</summary>
    readonly TPathNode[] nodes;
    /// <summary>The search state of each cell, side by side in one array so a visit reads one place.</summary>
    readonly Slot[] slots;
    int generation;

    // Mark is the search's generation times 4 plus OPEN or CLOSED; an older generation means untouched.
    // A cell found blocked is closed at once; the border's mark is above every search's CLOSED.
    const int OPEN = 1, CLOSED = 2, BORDER = int.MaxValue;

    struct Slot
    {
        public int Mark;
        /// <summary>Cost from the start.</summary>
        public float G;
        /// <summary>The factor the cell gave the caller this search.</summary>
        public float WalkableFactor;
        public int CameFrom;
        public int HeapIndex;
        /// <summary>The cell's column counted from the border, so an expansion needs no division.</summary>
        public int Column;
    }

    Entry[] heap = new Entry[HEAP_GROW];
    int heapCount;
    readonly bool ownCosts;

    // per search
    int endX, endY;

    public SpatialAStar(TPathNode[,] inGrid)
    {
        ArgumentNullException.ThrowIfNull(inGrid);
        SearchSpace = inGrid;
        Width = inGrid.GetLength(0);
        Height = inGrid.GetLength(1);
        stride = Height + 2;
        int n = checked((Width + 2) * stride);
        nodes = new TPathNode[n];
        slots = new Slot[n];
        for (int i = 0; i < n; i++)
        {
            slots[i].Column = i / stride;
            slots[i].Mark = BORDER;
        }
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                TPathNode cell = inGrid[x, y];
                if (cell is null)
                    throw new ArgumentException($"The grid cell ({x}, {y}) is empty.", nameof(inGrid));
                int i = (x + 1) * stride + y + 1;
                nodes[i] = cell;
                slots[i].Mark = 0;
            }
        // the plain Manhattan costs are worked out inline; a subclass's own costs are asked for
        ownCosts = Overridden(nameof(Heuristic)) || Overridden(nameof(NeighborDistance));
    }

    bool Overridden(string method)
    {
        var cell = typeof(int);
        var found = GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            [cell, cell, cell, cell]);
        return found?.DeclaringType != typeof(SpatialAStar<TPathNode, TUserContext>);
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
        return ownCosts
            ? Run<OwnCosts>(startX, startY, endX, endY, inUserContext)
            : Run<PlainCosts>(startX, startY, endX, endY, inUserContext);
    }

    int Run<TCosts>(int startX, int startY, int endX, int endY, TUserContext inUserContext) where TCosts : struct
    {
        int s = stride;
        int start = (startX + 1) * s + startY + 1, end = (endX + 1) * s + endY + 1;
        NextGeneration();
        int open = generation << 2 | OPEN, closed = generation << 2 | CLOSED;
        this.endX = endX + 1;
        this.endY = endY + 1;
        ref Slot first = ref MemoryMarshal.GetArrayDataReference(slots);
        ref Slot st = ref Unsafe.Add(ref first, start);
        st.CameFrom = -1;
        if (start == end)
            return end;

        st.G = 0;
        st.Mark = open;
        float h = typeof(TCosts) == typeof(PlainCosts)
            ? Manhattan(startX - endX, startY - endY)
            : Heuristic(startX, startY, endX, endY);
        heap[0].F = h * minWalkableFactor;
        heap[0].Cell = start;
        st.HeapIndex = 0;
        heapCount = 1;

        while (heapCount > 0)
        {
            int x = Pop();
            if (x == end)
                return end;
            ref Slot sx = ref Unsafe.Add(ref first, x);
            sx.Mark = closed;
            int cx = sx.Column, cy = x - cx * s;
            float gx = sx.G;
            int hx = Manhattan(cx - this.endX, cy - this.endY);
            // up, left, right, down: the order that decides among equally good paths
            Visit<TCosts>(ref first, x, cx, cy, gx, x - 1, cx, cy - 1, cy > this.endY ? hx - 1 : hx + 1, inUserContext, open, closed);
            Visit<TCosts>(ref first, x, cx, cy, gx, x - s, cx - 1, cy, cx > this.endX ? hx - 1 : hx + 1, inUserContext, open, closed);
            Visit<TCosts>(ref first, x, cx, cy, gx, x + s, cx + 1, cy, cx < this.endX ? hx - 1 : hx + 1, inUserContext, open, closed);
            Visit<TCosts>(ref first, x, cx, cy, gx, x + 1, cx, cy + 1, cy < this.endY ? hx - 1 : hx + 1, inUserContext, open, closed);
        }
        return -1;
    }

    // Opens or improves neighbour y (column yx, row yy, Manhattan distance hy to the end) of the expanded cell x.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit<TCosts>(ref Slot first, int x, int xx, int xy, float gx, int y, int yx, int yy, int hy, TUserContext inUserContext, int open, int closed) where TCosts : struct
    {
        ref Slot sy = ref Unsafe.Add(ref first, y);
        int mark = sy.Mark;
        if (mark == open)
        {
            float gy = typeof(TCosts) == typeof(PlainCosts)
                ? gx + sy.WalkableFactor
                : gx + NeighborDistance(xx - 1, xy - 1, yx - 1, yy - 1) * sy.WalkableFactor;
            if (!(gy < sy.G))
                return;
            sy.CameFrom = x;
            sy.G = gy;
            float h = typeof(TCosts) == typeof(PlainCosts) ? hy : Heuristic(yx - 1, yy - 1, endX - 1, endY - 1);
            SiftUp(ref first, sy.HeapIndex, y, gy + h * minWalkableFactor);
        }
        // expanded, blocked and border cells are passed over
        else if (mark < closed)
        {
            // a cell's factor is asked once a search: its later neighbours reuse it
            float factor = nodes[y].IsWalkable(inUserContext);
            if (!(factor > 0f))
            {
                sy.Mark = closed;
                return;
            }
            sy.WalkableFactor = factor;
            float gy = typeof(TCosts) == typeof(PlainCosts)
                ? gx + factor
                : gx + NeighborDistance(xx - 1, xy - 1, yx - 1, yy - 1) * factor;
            sy.CameFrom = x;
            sy.G = gy;
            sy.Mark = open;
            float h = typeof(TCosts) == typeof(PlainCosts) ? hy : Heuristic(yx - 1, yy - 1, endX - 1, endY - 1);
            if (heapCount == heap.Length)
                Array.Resize(ref heap, heap.Length + HEAP_GROW);
            SiftUp(ref first, heapCount++, y, gy + h * minWalkableFactor);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Manhattan(int dx, int dy) => (dx < 0 ? -dx : dx) + (dy < 0 ? -dy : dy);

    void NextGeneration()
    {
        if (++generation == 1 << 29)
        {
            for (int i = 0; i < slots.Length; i++)
                if (slots[i].Mark != BORDER)
                    slots[i].Mark = 0;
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

    int Pop()
    {
        ref Entry top = ref MemoryMarshal.GetArrayDataReference(heap);
        int result = top.Cell;
        int count = --heapCount;
        if (count > 0)
            SiftDown(ref top, count, Unsafe.Add(ref top, count));
        return result;
    }

    // Moves the entry up from the hole at p past every larger parent (a lowered F only ever moves a cell up).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void SiftUp(ref Slot where, int p, int cell, float key)
    {
        ref Entry top = ref MemoryMarshal.GetArrayDataReference(heap);
        while (p != 0)
        {
            int parent = (p - 1) >> 1;
            ref Entry above = ref Unsafe.Add(ref top, parent);
            if (!(key < above.F))
                break;
            Unsafe.Add(ref top, p) = above;
            Unsafe.Add(ref where, above.Cell).HeapIndex = p;
            p = parent;
        }
        ref Entry hole = ref Unsafe.Add(ref top, p);
        hole.F = key;
        hole.Cell = cell;
        Unsafe.Add(ref where, cell).HeapIndex = p;
    }

    // Moves the entry down from the root past smaller children: the smaller child and, of two equal
    // children, the left one; an equal child stays below.
    void SiftDown(ref Entry top, int count, Entry item)
    {
        ref Slot where = ref MemoryMarshal.GetArrayDataReference(slots);
        int p = 0;
        float key = item.F;
        // while both children exist the smaller one is picked without a branch
        int left;
        while ((left = 2 * p + 1) + 1 < count)
        {
            bool rightSmaller = Unsafe.Add(ref top, left + 1).F < Unsafe.Add(ref top, left).F;
            int c = left + Unsafe.As<bool, byte>(ref rightSmaller);
            ref Entry child = ref Unsafe.Add(ref top, c);
            if (!(key > child.F))
                goto Done;
            Unsafe.Add(ref top, p) = child;
            Unsafe.Add(ref where, child.Cell).HeapIndex = p;
            p = c;
        }
        if (left < count && key > Unsafe.Add(ref top, left).F)
        {
            ref Entry child = ref Unsafe.Add(ref top, left);
            Unsafe.Add(ref top, p) = child;
            Unsafe.Add(ref where, child.Cell).HeapIndex = p;
            p = left;
        }
    Done:
        Unsafe.Add(ref top, p) = item;
        Unsafe.Add(ref where, item.Cell).HeapIndex = p;
    }
}
