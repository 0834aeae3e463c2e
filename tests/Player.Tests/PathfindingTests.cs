/*
 * Checks the grid path search and its priority queue against hand-drawn maps, a plain Dijkstra and
 * brute force. Maps come from rows of text or from a seeded generator, and a path is turned into
 * text or a summed cost for comparison. Entering a cell costs its factor, the start cell costs
 * nothing, and 0 blocks a cell; the path helpers all keep to this convention. Several tests run
 * many queries on one search object, so state left over from an earlier search would show up as a
 * wrong path. The queue tests change an item's key first and then call Update, which is the order
 * the heap needs.
 */
using Pathfinding;

namespace Player.Tests;

public class PathfindingTests
{
    /// <summary>
    /// The factor can be changed, so a test may reprice cells after the grid is built. Diagonal
    /// passing is refused everywhere, which is why expected paths and the reference costs know four
    /// directions.
    /// </summary>
    sealed class Cell : IPathNode<object?>
    {
        public readonly int X, Y;
        public float factor;
        public Cell(int x, int y, float factor) { X = x; Y = y; this.factor = factor; }
        public float IsWalkable(object? inContext) => factor;
        public bool CanPassDiagonally(object? inContext) => false;
        public override string ToString() => $"({X},{Y})";
    }

    /// <summary>Rows of text, one character per cell: '#' blocks, '.' is 1, a digit d is d.</summary>
    static Cell[,] Grid(params string[] rows)
    {
        // Indexed [x, y], so the column comes first although the text is given row by row. The
        // width is taken from the first row: a shorter row would leave null cells, a longer one
        // would run out of the array.
        var grid = new Cell[rows[0].Length, rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                grid[x, y] = new Cell(x, y, rows[y][x] switch { '#' => 0f, '.' => 1f, char c => c - '0' });
        return grid;
    }

    static string Trace(IEnumerable<Cell>? path) => path is null ? "none" : string.Join(" ", path);

    /// <summary>A search with costs of its own: a step sideways into the top row costs 5, the estimate is 0.</summary>
    sealed class MuddyTopRow : SpatialAStar<Cell, object?>
    {
        public int estimates;
        public MuddyTopRow(Cell[,] grid) : base(grid) { }
        protected override float Heuristic(int inStartX, int inStartY, int inEndX, int inEndY)
        {
            estimates++;
            return 0f;
        }
        /// <summary>
        /// For (0,0) to (2,0) the straight way costs 5 + 5 = 10. Going down, twice sideways and up
        /// again costs 4, because the final step up keeps its x and so costs 1.
        /// </summary>
        protected override float NeighborDistance(int inStartX, int inStartY, int inEndX, int inEndY) =>
            inEndY == 0 && inEndX != inStartX ? 5f : 1f;
    }

    [Fact]
    public void A_subclass_s_own_costs_decide_the_path()
    {
        var grid = Grid("...", "...");
        Assert.Equal("(0,0) (1,0) (2,0)", Trace(new SpatialAStar<Cell, object?>(grid).Search(0, 0, 2, 0, null)));
        var muddy = new MuddyTopRow(grid);
        Assert.Equal("(0,0) (0,1) (1,1) (2,1) (2,0)", Trace(muddy.Search(0, 0, 2, 0, null)));
        // Shows that the overridden estimate was really asked, which the path alone would not
        // prove.
        Assert.True(muddy.estimates > 0);
    }

    /// <summary>Declares other methods of the cost names but keeps the plain costs.</summary>
    class CostNameOverloads : SpatialAStar<Cell, object?>
    {
        /// <summary>
        /// The two methods below differ in their parameter lists from the inherited ones, so they
        /// are overloads and not overrides. The search must not mistake them for costs of the
        /// subclass.
        /// </summary>
        public CostNameOverloads(Cell[,] grid) : base(grid) { }
        protected float Heuristic(double scale) => (float)scale;
        protected float NeighborDistance(Cell a, Cell b) => a == b ? 0f : 1f;
    }

    [Fact]
    public void Other_methods_named_like_the_costs_leave_the_plain_costs()
    {
        // The blocked centre leaves two ways round of equal cost, so the comparison also covers
        // how ties are broken.
        var grid = Grid("...", ".#.", "...");
        Assert.Equal(Trace(new SpatialAStar<Cell, object?>(grid).Search(0, 0, 2, 2, null)), Trace(new CostNameOverloads(grid).Search(0, 0, 2, 2, null)));
    }

    [Fact]
    public void Equal_cost_paths_are_decided_by_neighbour_order_and_first_predecessor()
    {
        var astar = new SpatialAStar<Cell, object?>(Grid("...", "...", "..."));
        // The open 3 x 3 grid has six paths of four steps. This pins the one chosen, so a change
        // in neighbour order or in the handling of equal costs fails here even though the path
        // stays shortest.
        Assert.Equal("(0,0) (1,0) (1,1) (1,2) (2,2)", Trace(astar.Search(0, 0, 2, 2, null)));
    }

    [Theory]
    [InlineData(new[] { "..#..", "..#..", "..#.." }, 0, 0, 4, 0, "none")] // walled off
    [InlineData(new[] { "...", ".#.", "..." }, 0, 0, 1, 1, "none")] // end blocked
    [InlineData(new[] { "#..", "...", "..." }, 0, 0, 2, 0, "(0,0) (1,0) (2,0)")] // start blocked: it is still left
    [InlineData(new[] { "...", ".#.", "..." }, 1, 1, 1, 1, "(1,1)")] // start is end, even blocked
    [InlineData(new[] { "....", "##.#", "...." }, 0, 0, 0, 2, "(0,0) (1,0) (2,0) (2,1) (2,2) (1,2) (0,2)")]
    [InlineData(new[] { "...." }, 3, 0, 0, 0, "(3,0) (2,0) (1,0) (0,0)")] // one row: the edges on both sides
    [InlineData(new[] { ".", ".", "#", "." }, 0, 0, 0, 3, "none")] // one column, cut
    [InlineData(new[] { ".", "2", "." }, 0, 2, 0, 0, "(0,2) (0,1) (0,0)")]
    public void Hand_made_grids(string[] rows, int sx, int sy, int ex, int ey, string expected)
    {
        var astar = new SpatialAStar<Cell, object?>(Grid(rows));
        Assert.Equal(expected, Trace(astar.Search(sx, sy, ex, ey, null)));
        // The list starts with a foreign cell to show that a search replaces old content. When
        // there is no path the list must end up empty, not keep (9,9).
        var list = new List<Cell> { new(9, 9, 1) };
        Assert.Equal(expected != "none", astar.Search(sx, sy, ex, ey, null, list));
        Assert.Equal(expected, list.Count == 0 ? "none" : Trace(list));
    }

    // The straight row costs 3 f + 1, the detour below it 11.
    [Theory]
    [InlineData('4', "(0,0) (0,1) (1,1) (2,1) (3,1) (4,1) (4,0)")]
    [InlineData('3', "(0,0) (1,0) (2,0) (3,0) (4,0)")]
    public void Walkability_factors_weigh_the_cells_entered(char factor, string expected)
    {
        // With '4' the straight row costs 13 and loses to the detour's 11; with '3' it costs 10
        // and wins. The two cases enclose the turning point.
        string row = "." + new string(factor, 3) + ".";
        var astar = new SpatialAStar<Cell, object?>(Grid(row, "22222"));
        Assert.Equal(expected, Trace(astar.Search(0, 0, 4, 0, null)));
    }

    [Fact]
    public void Factors_below_one_need_the_lower_bound_to_stay_shortest()
    {
        // A cheap corridor around a wall; the estimate must not exceed what it really costs.
        var grid = Grid(".....", ".###.", ".....");
        // Only the bottom row becomes cheap: five cells at 0.25 plus the end at 1 make 2.25,
        // against 6 over the top row.
        foreach (var c in grid) if (c.factor > 0 && c.Y == 2) c.factor = 0.25f;
        // Start and end lie four steps apart. Counted at a full 1 per step that is 4, more than
        // the real 2.25, and an estimate that is too high can make A* settle for a dearer path.
        var astar = new SpatialAStar<Cell, object?>(grid) { MinWalkableFactor = 0.25f };
        var path = astar.Search(0, 1, 4, 1, null)!;
        Assert.Equal(ReferenceCost(grid, 0, 1, 4, 1), PathCost(path), 4);
    }

    [Fact]
    public void Constructor_and_search_reject_bad_arguments()
    {
        var grid = Grid("..", "..");
        // Assert.Throws wants the exact exception type, so a null cell has to give
        // ArgumentException itself and a null grid the derived ArgumentNullException.
        grid[1, 0] = null!;
        Assert.Throws<ArgumentException>(() => new SpatialAStar<Cell, object?>(grid));
        Assert.Throws<ArgumentNullException>(() => new SpatialAStar<Cell, object?>(null!));
        var astar = new SpatialAStar<Cell, object?>(Grid("..", ".."));
        // On a grid two cells wide, x = 2 is the first column outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => astar.Search(0, 0, 2, 0, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => astar.Search(-1, 0, 1, 1, null));
        // NaN makes every ordered comparison false, so a simple check for too small a value would
        // let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => astar.MinWalkableFactor = float.NaN);
    }

    /// <summary>Plain Dijkstra over the same costs: entering a cell costs its factor; the start's own factor is not asked.</summary>
    static double ReferenceCost(Cell[,] grid, int sx, int sy, int ex, int ey)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var dist = new double[w, h];
        // Infinity stands for not reached, and the caller reads it as no path. A blocked end keeps
        // it unless it is also the start, which costs 0.
        foreach (var c in grid) dist[c.X, c.Y] = double.PositiveInfinity;
        dist[sx, sy] = 0;
        // The two type arguments select the .NET queue rather than the one under test, which takes
        // a single argument. That keeps the reference independent.
        var queue = new PriorityQueue<(int x, int y), double>();
        queue.Enqueue((sx, sy), 0);
        while (queue.TryDequeue(out var at, out double d))
        {
            // This queue cannot lower a priority, so an improved cell is queued again. Its older,
            // dearer entry is recognised here and dropped.
            if (d > dist[at.x, at.y]) continue;
            foreach (var (dx, dy) in new[] { (0, -1), (-1, 0), (1, 0), (0, 1) })
            {
                int nx = at.x + dx, ny = at.y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || grid[nx, ny].factor <= 0) continue;
                double nd = d + grid[nx, ny].factor;
                if (nd < dist[nx, ny]) { dist[nx, ny] = nd; queue.Enqueue((nx, ny), nd); }
            }
        }
        return dist[ex, ey];
    }

    /// <summary>
    /// The first cell is skipped because the start is not entered, so a path of one cell costs 0.
    /// </summary>
    static double PathCost(IEnumerable<Cell> path) => path.Skip(1).Sum(c => (double)c.factor);

    static void AssertConnected(Cell[,] grid, IReadOnlyList<Cell> path, int sx, int sy, int ex, int ey)
    {
        Assert.Same(grid[sx, sy], path[0]);
        Assert.Same(grid[ex, ey], path[^1]);
        // Starting at 1 exempts the start from the check for blocked cells, since a search may
        // leave a blocked start.
        for (int i = 1; i < path.Count; i++)
        {
            // A coordinate distance of exactly 1 rules out diagonal steps, gaps and a cell
            // repeated in place.
            Assert.Equal(1, Math.Abs(path[i].X - path[i - 1].X) + Math.Abs(path[i].Y - path[i - 1].Y));
            Assert.True(path[i].factor > 0, $"blocked cell {path[i]} entered");
        }
    }

    /// <summary>
    /// The empty array is a signal to RandomGrid to draw factors from a continuous range, not a set
    /// without values.
    /// </summary>
    public static TheoryData<string, float[]> FactorSets => new()
    {
        { "unit", new[] { 1f } },
        { "small integers", new[] { 1f, 2f, 3f, 5f } },
        { "below one", new[] { 0.5f, 0.25f, 1f, 1.5f } },
        { "continuous", Array.Empty<float>() },
    };

    /// <summary>A grid of random size with up to 45% walls and factors from the set (any when empty), and its cheapest factor up to 1.</summary>
    static (Cell[,] grid, float min) RandomGrid(Random rng, int minSide, int maxSide, float[] factors)
    {
        // The upper bound of Next is exclusive, so bounds of 2 and 24 give sides from 2 to 23.
        int w = rng.Next(minSide, maxSide), h = rng.Next(minSide, maxSide);
        double walls = rng.NextDouble() * 0.45;
        var grid = new Cell[w, h];
        // Starting at 1 caps the result, so it stays a valid lower bound even if every factor
        // drawn is higher.
        float min = 1f;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                // A wall uses up one random number and an open cell two, so changing these draws
                // changes the map and queries of each seed. Continuous factors run from 0.2 to
                // just under 4.2.
                float f = rng.NextDouble() < walls ? 0f
                    : factors.Length == 0 ? 0.2f + (float)rng.NextDouble() * 4f
                    : factors[rng.Next(factors.Length)];
                grid[x, y] = new Cell(x, y, f);
                // Walls are left out, as their 0 would pull the minimum down to nothing.
                if (f > 0) min = Math.Min(min, f);
            }
        return (grid, min);
    }

    [Theory]
    [MemberData(nameof(FactorSets))]
    public void Every_path_on_random_grids_is_a_cheapest_one(string name, float[] factors)
    {
        // The name only labels the case in the test results.
        _ = name;
        int checkedPaths = 0, noPath = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(seed);
            var (grid, min) = RandomGrid(rng, 2, 24, factors);
            int w = grid.GetLength(0), h = grid.GetLength(1);
            // The bound has to match the grid: with factors below 1 the cheapest path is not
            // assured without it.
            var astar = new SpatialAStar<Cell, object?>(grid) { MinWalkableFactor = min };
            var list = new List<Cell>();
            for (int q = 0; q < 20; q++)
            {
                int sx = rng.Next(w), sy = rng.Next(h), ex = rng.Next(w), ey = rng.Next(h);
                double expected = ReferenceCost(grid, sx, sy, ex, ey);
                var path = astar.Search(sx, sy, ex, ey, null);
                // Asks the list overload the same question, so both forms must agree on whether a
                // path exists and, further down, on its cells.
                Assert.Equal(path is not null, astar.Search(sx, sy, ex, ey, null, list));
                if (double.IsPositiveInfinity(expected))
                {
                    Assert.Null(path);
                    noPath++;
                    continue;
                }
                Assert.NotNull(path);
                Assert.Equal(path, list);
                AssertConnected(grid, list, sx, sy, ex, ey);
                double cost = PathCost(list);
                // Factors are floats while the reference adds doubles, so a small excess is
                // allowed: 0.0001 up to a cost of 1, and in proportion above, such as 0.005 at a
                // cost of 50.
                Assert.True(Math.Abs(cost - expected) <= 1e-4 * Math.Max(1, expected),
                    $"seed {seed} query {q}: ({sx},{sy})->({ex},{ey}) cost {cost}, cheapest {expected}");
                checkedPaths++;
            }
        }
        // Of the 6000 queries enough must end each way, or the test could pass without having
        // checked much.
        Assert.True(checkedPaths > 3000 && noPath > 100, $"{checkedPaths} paths, {noPath} without");
    }

    /// <summary>The default costs, but through overrides, so the search takes its path for a subclass's own costs.</summary>
    sealed class SameCostsOverridden : SpatialAStar<Cell, object?>
    {
        /// <summary>
        /// Counting is the only addition; the overrides return the base values, so any difference
        /// in paths comes from how the search runs.
        /// </summary>
        public int estimates, distances;
        public SameCostsOverridden(Cell[,] grid) : base(grid) { }
        protected override float Heuristic(int inStartX, int inStartY, int inEndX, int inEndY)
        {
            estimates++;
            return base.Heuristic(inStartX, inStartY, inEndX, inEndY);
        }
        protected override float NeighborDistance(int inStartX, int inStartY, int inEndX, int inEndY)
        {
            distances++;
            return base.NeighborDistance(inStartX, inStartY, inEndX, inEndY);
        }
    }

    [Theory]
    [MemberData(nameof(FactorSets))]
    public void The_plain_search_and_a_subclass_with_the_same_costs_return_the_same_paths(string name, float[] factors)
    {
        _ = name;
        int compared = 0;
        long asked = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            var rng = new Random(1000 + seed);
            // Sides may be 1 here, which brings in single rows, single columns and a lone cell.
            var (grid, min) = RandomGrid(rng, 1, 30, factors);
            int w = grid.GetLength(0), h = grid.GetLength(1);
            var plain = new SpatialAStar<Cell, object?>(grid) { MinWalkableFactor = min };
            var own = new SameCostsOverridden(grid) { MinWalkableFactor = min };
            var a = new List<Cell>();
            var b = new List<Cell>();
            for (int q = 0; q < 20; q++)
            {
                int sx = rng.Next(w), sy = rng.Next(h), ex = rng.Next(w), ey = rng.Next(h);
                Assert.Equal(plain.Search(sx, sy, ex, ey, null, a), own.Search(sx, sy, ex, ey, null, b));
                // Compares the cells and not the cost, so both searches must also break ties
                // alike.
                Assert.True(a.SequenceEqual(b), $"seed {seed} query {q}: ({sx},{sy})->({ex},{ey}): {Trace(a)} vs {Trace(b)}");
                // Paths that are just the start cell say nothing about costs and are not counted.
                if (a.Count > 1) compared++;
            }
            asked += own.distances;
        }
        Assert.True(compared > 1000, $"{compared} paths compared");
        // Proves that the overrides were in use; otherwise the test might compare the plain search
        // with itself.
        Assert.True(asked > compared, "the subclass's costs were not asked");
    }

    [Fact]
    public void Searches_stay_right_when_the_search_counter_wraps()
    {
        var rows = new[] { "....#...", ".##.#.#.", ".#..#.#.", ".#.##.#.", "......#." };
        var fresh = new SpatialAStar<Cell, object?>(Grid(rows));
        var worn = new SpatialAStar<Cell, object?>(Grid(rows));
        // The private field is found by its name, so renaming it makes this null and the test
        // fails at SetValue.
        var counter = typeof(SpatialAStar<Cell, object?>).GetField("generation",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // Puts the counter just short of 2^29, so that the fifteen searches below run across the
        // wrap. The fresh search answers the same queries far from it and serves as the control.
        counter.SetValue(worn, (1 << 29) - 3);
        var queries = new[] { (0, 0, 7, 4), (7, 0, 0, 4), (3, 2, 5, 0), (0, 0, 3, 2), (7, 4, 7, 0) };
        for (int round = 0; round < 3; round++)
            foreach (var (sx, sy, ex, ey) in queries)
                Assert.Equal(Trace(fresh.Search(sx, sy, ex, ey, null)), Trace(worn.Search(sx, sy, ex, ey, null)));
        // A small value at the end shows that the counter did start over, so the comparisons
        // covered the wrap.
        Assert.True((int)counter.GetValue(worn)! < 100);
    }

    [Fact]
    public void A_search_allocates_nothing_but_its_result()
    {
        var grid = new Cell[64, 64];
        SpatialAStar<Cell, object?> astar;
        var list = new List<Cell>(256);
        // Tries seeds until the two corners are connected. Both corners are forced open, while
        // about 30% of the other cells are walls.
        for (int seed = 0; ; seed++)
        {
            var rng = new Random(seed);
            for (int x = 0; x < 64; x++)
                for (int y = 0; y < 64; y++)
                    grid[x, y] = new Cell(x, y, x + y == 0 || x + y == 126 || rng.NextDouble() >= 0.3 ? 1f + rng.Next(3) : 0f);
            astar = new SpatialAStar<Cell, object?>(grid);
            if (astar.Search(0, 0, 63, 63, null, list))
                break;
        }
        // Runs this overload once before measuring, so that one-time costs of a first call are not
        // counted. The loop above did the same for the list overload and gave the list its final
        // capacity.
        var linked = astar.Search(0, 0, 63, 63, null)!;

        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // exact comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            astar.Search(0, 0, 63, 63, null, list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        before = GC.GetAllocatedBytesForCurrentThread();
        var again = astar.Search(0, 0, 63, 63, null)!;
        long searchBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // The yardstick is a linked list built with the same number of nodes; whatever a search
        // allocates beyond it would be working memory.
        var copy = new LinkedList<Cell>();
        foreach (var c in linked) copy.AddLast(c);
        long resultBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(resultBytes, searchBytes);
        Assert.Equal(linked, again);
    }
}

public class PathfindingQueueTests
{
    /// <summary>
    /// The key is mutable on purpose: a test changes it in place and must then call Update, since
    /// the heap cannot notice the change.
    /// </summary>
    sealed class Item : IndexedObject
    {
        public int key;
        public readonly int id;
        public Item(int key, int id) { this.key = key; this.id = id; }
    }

    sealed class ByKey : IComparer<Item>
    {
        public static readonly ByKey Instance = new();
        public int Compare(Item? a, Item? b) => a!.key.CompareTo(b!.key);
    }

    sealed class Probe : Pathfinding.PriorityQueue<Item>
    {
        public Probe(int capacity = 1024) : base(ByKey.Instance, capacity) { }
        public int Slots => list.Length;
        /// <summary>
        /// Looks into the heap's own array: each queued item must know its slot, because Update
        /// gets just the item and has to find its place.
        /// </summary>
        public bool IndicesMatch() => Enumerable.Range(0, Count).All(i => list[i].index == i);
    }

    [Fact]
    public void Decreased_keys_come_out_in_order()
    {
        // A key that drops below one two places ahead must still come out first.
        var q = new Probe();
        // These keys already form a heap in push order: 7 sits in slot 4 under 5, which sits under
        // 1. Lowered to 0 it has to climb two levels to the top.
        var items = new[] { 1, 5, 2, 6, 7, 3, 4 }.Select((k, i) => new Item(k, i)).ToArray();
        foreach (var it in items) q.Push(it);
        items[4].key = 0;
        q.Update(items[4]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, Enumerable.Range(0, 7).Select(_ => q.Pop().key));
    }

    [Fact]
    public void Random_pushes_updates_and_pops_keep_heap_order()
    {
        var rng = new Random(31);
        var q = new Probe(16);
        var live = new List<Item>();
        // The key popped last. New and changed keys stay at or above it, as in a path search whose
        // costs do not fall.
        int last = int.MinValue;
        for (int step = 0; step < 20000; step++)
        {
            int op = rng.Next(10);
            // Pushes are twice as frequent as pops, so the queue grows well past its 16 starting
            // slots. An empty queue forces a push.
            if (op < 4 || live.Count == 0)
            {
                var it = new Item(Math.Max(last, 0) + rng.Next(100), step);
                q.Push(it);
                live.Add(it);
            }
            else if (op < 8)
            {
                var it = live[rng.Next(live.Count)];
                // Operations 4 and 5 may lower the key, 6 and 7 do not. With last at 40 and a key
                // of 60, the first pair draws from 40 to 109 and the second from 60 to 109.
                it.key = rng.Next(op < 6 ? Math.Max(last, 0) : it.key, it.key + 50);
                if (it.key < last) it.key = last;
                q.Update(it);
            }
            else
            {
                var it = q.Pop();
                // Compares keys and not items, because several items may share the smallest key.
                Assert.Equal(live.Min(i => i.key), it.key);
                Assert.Equal(-1, it.index);
                live.Remove(it);
                last = it.key;
            }
            Assert.Equal(live.Count, q.Count);
        }
        Assert.True(q.IndicesMatch());
    }

    [Fact]
    public void Equal_keys_leave_in_push_order_when_no_swap_is_needed()
    {
        var q = new Probe();
        var a = new Item(1, 0); var b = new Item(1, 1); var c = new Item(1, 2);
        // Push returns the slot where the item settles. An equal key does not rise above its
        // parent, so the slots follow push order.
        Assert.Equal(0, q.Push(a));
        Assert.Equal(1, q.Push(b));
        Assert.Equal(2, q.Push(c));
        Assert.Same(a, q.Pop());
        Assert.Same(c, q.Pop()); // the last element took the top and equal children never rise
        Assert.Same(b, q.Pop());
    }

    [Fact]
    public void Empty_clear_and_growth()
    {
        var q = new Probe(4);
        Assert.Null(q.Peek());
        Assert.Throws<InvalidOperationException>(() => q.Pop());
        Assert.Equal(4, q.Slots);
        // Keys run from 10 down to 6, so each push brings a new minimum, and the fifth exceeds the
        // four slots and adds 1024.
        for (int i = 0; i < 5; i++) q.Push(new Item(10 - i, i));
        Assert.Equal(4 + 1024, q.Slots);
        Assert.Equal(6, q.Peek()!.key);
        q.Clear();
        Assert.Null(q.Peek());
        var fresh = new Item(3, 9);
        Assert.Equal(0, q.Push(fresh));
        Assert.Same(fresh, q.Peek());
        Assert.Equal(4 + 1024, q.Slots);
        // A request for 5000 gives 1024 slots, so the capacity passed in is not always the size
        // obtained.
        Assert.Equal(1024, new Probe(5000).Slots);
        // An item that was not pushed has no slot, and Update must refuse it.
        Assert.Throws<InvalidOperationException>(() => q.Update(new Item(1, 1)));
    }
}
