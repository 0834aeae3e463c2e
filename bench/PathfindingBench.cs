/*
 * Compares SpatialAStar with two textbook A* versions on the same eight random grids. Setup must
 * run first: it generates grids until each slot holds one whose corners connect, and checks that
 * all three searches agree on the path length. The four benchmark methods then only search,
 * reading the cells through the prepared searches or the flat wall arrays. The grids and searches
 * are built once and reused, so their construction is not part of the measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pathfinding;

namespace Bench;

/// <summary>
/// Grid A* on 64x64 grids with 30% walls, corner to corner, against a textbook A* on .NET's
/// PriorityQueue. Times and bytes are per search (each invocation searches all grids once).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PathfindingBench
{
    const int SIZE = 64, GRIDS = 8;

    /// <summary>
    /// A factor of 0 marks a wall and 1 an open cell. Diagonal passing is refused so that the
    /// search moves in the same four directions as Steps; otherwise the path lengths could not be
    /// compared.
    /// </summary>
    public sealed class Cell : IPathNode<object?>
    {
        public readonly int x, y;
        public readonly float factor;
        public Cell(int x, int y, float factor) { this.x = x; this.y = y; this.factor = factor; }
        public float IsWalkable(object? inContext) => factor;
        public bool CanPassDiagonally(object? inContext) => false;
    }

    readonly Cell[][,] grids = new Cell[GRIDS][,];
    readonly bool[][] walls = new bool[GRIDS][];
    readonly SpatialAStar<Cell, object?>[] searches = new SpatialAStar<Cell, object?>[GRIDS];
    /// <summary>
    /// Reused by Setup and the list benchmark, so the result list itself does not have to be
    /// allocated for each search.
    /// </summary>
    readonly List<Cell> path = new(512);

    [GlobalSetup]
    public void Setup()
    {
        // Runs on across grids and rejected attempts, so no layout is tried twice and each run of
        // the benchmark gets the same grids.
        int seed = 0;
        for (int g = 0; g < GRIDS; g++)
        {
            while (true)
            {
                var rng = new Random(seed++);
                var grid = new Cell[SIZE, SIZE];
                var blocked = new bool[SIZE * SIZE];
                for (int x = 0; x < SIZE; x++)
                    for (int y = 0; y < SIZE; y++)
                    {
                        // NextDouble comes first in the condition, so each cell uses one random
                        // number, even the two corners that are kept open.
                        bool wall = rng.NextDouble() < 0.3 && !(x == 0 && y == 0) && !(x == SIZE - 1 && y == SIZE - 1);
                        grid[x, y] = new Cell(x, y, wall ? 0f : 1f);
                        // Row-major index, the layout both textbook searches expect: x 3, y 2 is 2
                        // * 64 + 3 = 131.
                        blocked[y * SIZE + x] = wall;
                    }
                var search = new SpatialAStar<Cell, object?>(grid);
                // With 30% walls the goal may be cut off; such a grid is dropped and the next seed
                // is tried for the same slot.
                if (!search.Search(0, 0, SIZE - 1, SIZE - 1, null, path))
                    continue;
                var textbook = TextbookArrays(blocked);
                // Only the lengths are compared, because several shortest paths can exist and the
                // searches may break ties differently. The null test comes first, so the later
                // operands run only when a path was found.
                if (textbook is null || textbook.Count != path.Count || TextbookMaps(blocked)!.Count != path.Count)
                    throw new InvalidOperationException($"grid {g}: path lengths differ ({path.Count} vs {textbook?.Count})");
                grids[g] = grid;
                walls[g] = blocked;
                searches[g] = search;
                break;
            }
        }
        Console.WriteLine($"// {GRIDS} grids from seeds below {seed}");
    }

    /// <summary>
    /// One call runs all eight searches, and OperationsPerInvoke divides the result back to a
    /// single search.
    /// </summary>
    [Benchmark(OperationsPerInvoke = GRIDS)]
    public int SpatialAStarIntoList()
    {
        int n = 0;
        for (int g = 0; g < GRIDS; g++)
        {
            searches[g].Search(0, 0, SIZE - 1, SIZE - 1, null, path);
            n += path.Count;
        }
        // Returning the sum keeps the searches' results in use, so the JIT cannot discard the
        // work.
        return n;
    }

    [Benchmark(OperationsPerInvoke = GRIDS)]
    public int SpatialAStarLinkedList()
    {
        int n = 0;
        for (int g = 0; g < GRIDS; g++)
            n += searches[g].Search(0, 0, SIZE - 1, SIZE - 1, null)!.Count;
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = GRIDS)]
    public int TextbookWithArrays()
    {
        int n = 0;
        for (int g = 0; g < GRIDS; g++)
            n += TextbookArrays(walls[g])!.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = GRIDS)]
    public int TextbookWithMaps()
    {
        int n = 0;
        for (int g = 0; g < GRIDS; g++)
            n += TextbookMaps(walls[g])!.Count;
        return n;
    }

    static readonly (int dx, int dy)[] Steps = { (0, -1), (-1, 0), (1, 0), (0, 1) };

    /// <summary>
    /// Distance to the far corner, 126 from the start. Each step costs 1 and there are no
    /// diagonals, so it never overestimates, and the first time the goal is dequeued its path is a
    /// shortest one.
    /// </summary>
    static int Manhattan(int x, int y) => (SIZE - 1 - x) + (SIZE - 1 - y);

    /// <summary>Textbook A*: per-search score and parent arrays, lazy deletion from the priority queue.</summary>
    static List<(int x, int y)>? TextbookArrays(bool[] blocked)
    {
        int goal = SIZE * SIZE - 1;
        var g = new float[SIZE * SIZE];
        Array.Fill(g, float.PositiveInfinity);
        var cameFrom = new int[SIZE * SIZE];
        var closed = new bool[SIZE * SIZE];
        var open = new PriorityQueue<int, float>();
        g[0] = 0;
        // -1 marks the start as having no parent and ends the walk back from the goal.
        cameFrom[0] = -1;
        open.Enqueue(0, Manhattan(0, 0));
        while (open.TryDequeue(out int current, out _))
        {
            if (current == goal)
            {
                var result = new List<(int, int)>();
                // Follows the parents from goal to start, hence the Reverse. Both ends are
                // included, so a path of 126 steps has 127 cells.
                for (int c = goal; c != -1; c = cameFrom[c])
                    result.Add((c % SIZE, c / SIZE));
                result.Reverse();
                return result;
            }
            // PriorityQueue cannot lower a priority in place, so an improved cell is enqueued
            // again; the older entry surfaces later and is skipped here.
            if (closed[current])
                continue;
            closed[current] = true;
            int cx = current % SIZE, cy = current / SIZE;
            foreach (var (dx, dy) in Steps)
            {
                int nx = cx + dx, ny = cy + dy;
                if (nx < 0 || ny < 0 || nx >= SIZE || ny >= SIZE)
                    continue;
                int next = ny * SIZE + nx;
                if (blocked[next] || closed[next])
                    continue;
                float tentative = g[current] + 1;
                if (tentative < g[next])
                {
                    g[next] = tentative;
                    cameFrom[next] = current;
                    open.Enqueue(next, tentative + Manhattan(nx, ny));
                }
            }
        }
        return null;
    }

    /// <summary>Textbook A* as usually written: open and closed sets, score and parent maps keyed by cell.</summary>
    static List<(int x, int y)>? TextbookMaps(bool[] blocked)
    {
        var start = (0, 0);
        var goal = (SIZE - 1, SIZE - 1);
        var open = new PriorityQueue<(int x, int y), float>();
        var openSet = new HashSet<(int, int)> { start };
        var closed = new HashSet<(int, int)>();
        var cameFrom = new Dictionary<(int, int), (int, int)>();
        var g = new Dictionary<(int, int), float> { [start] = 0 };
        open.Enqueue(start, Manhattan(0, 0));
        while (open.TryDequeue(out var current, out _))
        {
            if (current == goal)
            {
                var result = new List<(int, int)> { current };
                // The start is closed on the first pass and never gets a parent, so the lookup
                // fails there and ends the loop before anything more is added.
                while (cameFrom.TryGetValue(current, out current))
                    result.Add(current);
                result.Reverse();
                return result;
            }
            // Add returns false for a cell that is already closed, which makes this the
            // stale-entry test as well as the marking.
            if (!closed.Add(current))
                continue;
            openSet.Remove(current);
            foreach (var (dx, dy) in Steps)
            {
                var next = (x: current.x + dx, y: current.y + dy);
                if (next.x < 0 || next.y < 0 || next.x >= SIZE || next.y >= SIZE || blocked[next.y * SIZE + next.x] || closed.Contains(next))
                    continue;
                float tentative = g[current] + 1;
                if (!g.TryGetValue(next, out float known) || tentative < known)
                {
                    g[next] = tentative;
                    cameFrom[next] = current;
                    openSet.Add(next);
                    open.Enqueue(next, tentative + Manhattan(next.x, next.y));
                }
            }
        }
        return null;
    }
}
