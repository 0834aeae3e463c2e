namespace Pathfinding;

/// <summary>
/// A* over a rectangular grid of user nodes in four directions with the Manhattan estimate.
/// Made once per grid; every search reuses the same node grid, maps and heap, so a search
/// allocates nothing but its result. Searches must not overlap.
/// </summary>
public class SpatialAStar<TPathNode, TUserContext> where TPathNode : IPathNode<TUserContext>
{
    public const float SQRT_2 = 1.4142135f;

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

    readonly PathNode[,] m_SearchSpace;
    readonly OpenCloseMap m_ClosedSet;
    readonly OpenCloseMap m_OpenSet;
    readonly OpenCloseMap m_RuntimeGrid;
    readonly PathNode?[,] m_CameFrom;
    readonly PriorityQueue<PathNode> m_OrderedOpenSet;
    readonly PathNode?[] neighborNodes = new PathNode?[8];

    public SpatialAStar(TPathNode[,] inGrid)
    {
        ArgumentNullException.ThrowIfNull(inGrid);
        SearchSpace = inGrid;
        Width = inGrid.GetLength(0);
        Height = inGrid.GetLength(1);
        m_SearchSpace = new PathNode[Width, Height];
        m_ClosedSet = new OpenCloseMap(m_SearchSpace);
        m_OpenSet = new OpenCloseMap(m_SearchSpace);
        m_RuntimeGrid = new OpenCloseMap(m_SearchSpace);
        m_CameFrom = new PathNode?[Width, Height];
        m_OrderedOpenSet = new OpenQueue();
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                TPathNode cell = inGrid[x, y];
                if (cell is null)
                    throw new ArgumentException($"The grid cell ({x}, {y}) is empty.", nameof(inGrid));
                m_SearchSpace[x, y] = new PathNode(x, y, cell);
            }
    }

    protected virtual float Heuristic(PathNode inStart, PathNode inEnd) =>
        Math.Abs(inStart.X - inEnd.X) + Math.Abs(inStart.Y - inEnd.Y);

    protected virtual float NeighborDistance(PathNode inStart, PathNode inEnd)
    {
        int dx = Math.Abs(inStart.X - inEnd.X), dy = Math.Abs(inStart.Y - inEnd.Y);
        return (dx + dy) switch
        {
            0 => 0f,
            1 => 1f,
            2 => SQRT_2,
            _ => throw new ApplicationException($"({inStart.X}, {inStart.Y}) and ({inEnd.X}, {inEnd.Y}) are not neighbours."),
        };
    }

    /// <summary>The cells from start to end, or null when no path exists.</summary>
    public LinkedList<TPathNode>? Search(int startX, int startY, int endX, int endY, TUserContext inUserContext)
    {
        PathNode? end = Run(startX, startY, endX, endY, inUserContext);
        if (end is null)
            return null;
        var result = new LinkedList<TPathNode>();
        for (PathNode? node = m_CameFrom[end.X, end.Y]; node is not null; node = m_CameFrom[node.X, node.Y])
            result.AddFirst(node.UserContext);
        result.AddLast(end.UserContext);
        return result;
    }

    /// <summary>Fills <paramref name="path"/> with the cells from start to end; false (and empty) when no path exists. Allocates nothing once the list is big enough.</summary>
    public bool Search(int startX, int startY, int endX, int endY, TUserContext inUserContext, List<TPathNode> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        PathNode? end = Run(startX, startY, endX, endY, inUserContext);
        if (end is null)
            return false;
        path.Add(end.UserContext);
        for (PathNode? node = m_CameFrom[end.X, end.Y]; node is not null; node = m_CameFrom[node.X, node.Y])
            path.Add(node.UserContext);
        path.Reverse();
        return true;
    }

    // Returns the end node when it was reached; m_CameFrom then holds the path.
    PathNode? Run(int startX, int startY, int endX, int endY, TUserContext inUserContext)
    {
        CheckCell(startX, startY, nameof(startX));
        CheckCell(endX, endY, nameof(endX));
        PathNode startNode = m_SearchSpace[startX, startY];
        PathNode endNode = m_SearchSpace[endX, endY];

        m_ClosedSet.Clear();
        m_OpenSet.Clear();
        m_RuntimeGrid.Clear();
        m_OrderedOpenSet.Clear();
        // Every node walked back from the end was reached in this search; only the start's entry is stale.
        m_CameFrom[startX, startY] = null;
        if (startNode == endNode)
            return endNode;

        startNode.G = 0;
        startNode.H = Heuristic(startNode, endNode) * minWalkableFactor;
        startNode.F = startNode.H;
        m_OpenSet.Add(startNode);
        m_OrderedOpenSet.Push(startNode);
        m_RuntimeGrid.Add(startNode);

        while (!m_OpenSet.IsEmpty)
        {
            PathNode x = m_OrderedOpenSet.Pop();
            if (x == endNode)
                return endNode;
            m_OpenSet.Remove(x);
            m_ClosedSet.Add(x);
            StoreNeighborNodes(x, neighborNodes);

            for (int i = 0; i < neighborNodes.Length; i++)
            {
                PathNode? y = neighborNodes[i];
                if (y is null)
                    continue;
                // Expanded nodes are passed over before their factor is asked.
                if (m_ClosedSet.Contains(y))
                    continue;
                y.walkableFactor = y.UserContext.IsWalkable(inUserContext);
                if (!(y.walkableFactor > 0f))
                    continue;

                float g = x.G + NeighborDistance(x, y) * y.walkableFactor;
                bool isNew = !m_OpenSet.Contains(y);
                if (!isNew && !(g < y.G))
                    continue;
                if (isNew)
                    m_OpenSet.Add(y);

                m_CameFrom[y.X, y.Y] = x;
                if (!m_RuntimeGrid.Contains(y))
                    m_RuntimeGrid.Add(y);
                y.G = g;
                y.H = Heuristic(y, endNode) * minWalkableFactor;
                y.F = y.G + y.H;

                if (isNew)
                    m_OrderedOpenSet.Push(y);
                else
                    m_OrderedOpenSet.Update(y);
            }
        }
        return null;
    }

    void CheckCell(int x, int y, string name)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(name, $"({x}, {y}) is outside the {Width}x{Height} grid.");
    }

    // Slots 1, 3, 4, 6 hold up, left, right, down; the diagonal slots stay empty.
    void StoreNeighborNodes(PathNode inAround, PathNode?[] inNeighbors)
    {
        int x = inAround.X, y = inAround.Y;
        inNeighbors[0] = null;
        inNeighbors[1] = y > 0 ? m_SearchSpace[x, y - 1] : null;
        inNeighbors[2] = null;
        inNeighbors[3] = x > 0 ? m_SearchSpace[x - 1, y] : null;
        inNeighbors[4] = x < Width - 1 ? m_SearchSpace[x + 1, y] : null;
        inNeighbors[5] = null;
        inNeighbors[6] = y < Height - 1 ? m_SearchSpace[x, y + 1] : null;
        inNeighbors[7] = null;
    }

    /// <summary>The search's own node for one grid cell.</summary>
    protected sealed class PathNode : IndexedObject, IComparer<PathNode>
    {
        public static readonly PathNode Comparer = new(0, 0, default!);

        public TPathNode UserContext { get; internal set; }
        public float G { get; internal set; }
        public float H { get; internal set; }
        public float F { get; internal set; }
        public float walkableFactor;
        public int X { get; internal set; }
        public int Y { get; internal set; }

        public PathNode(int inX, int inY, TPathNode inUserContext)
        {
            X = inX;
            Y = inY;
            UserContext = inUserContext;
        }

        public int Compare(PathNode? x, PathNode? y) => Order(x!.F, y!.F);

        internal static int Order(float a, float b) => a < b ? -1 : a > b ? 1 : 0;
    }

    // Compares the nodes' F directly instead of through the comparer interface.
    sealed class OpenQueue : PriorityQueue<PathNode>
    {
        public OpenQueue() : base(PathNode.Comparer, 1024) { }

        protected override int Compare(PathNode a, PathNode b) => PathNode.Order(a.F, b.F);
    }

    /// <summary>
    /// A set of search nodes by cell. Membership is a per-cell mark compared with the current
    /// generation, so clearing is one increment instead of a sweep of the grid.
    /// </summary>
    protected sealed class OpenCloseMap
    {
        readonly PathNode[,] nodes;
        readonly int[] marks;
        readonly int width, height;
        int generation = 1;
        int count;

        public OpenCloseMap(PathNode[,] inNodes)
        {
            nodes = inNodes;
            width = inNodes.GetLength(0);
            height = inNodes.GetLength(1);
            marks = new int[width * height];
        }

        public PathNode? this[int x, int y] => marks[x * height + y] == generation ? nodes[x, y] : null;
        public PathNode? this[PathNode node] => this[node.X, node.Y];
        public bool IsEmpty => count == 0;
        public int Count => count;

        public void Add(PathNode node)
        {
            marks[node.X * height + node.Y] = generation;
            count++;
        }

        public void Remove(PathNode node)
        {
            marks[node.X * height + node.Y] = 0;
            count--;
        }

        public bool Contains(PathNode node) => marks[node.X * height + node.Y] == generation;

        public void Clear()
        {
            count = 0;
            if (++generation == int.MaxValue)
            {
                Array.Clear(marks);
                generation = 1;
            }
        }
    }
}
