/*
 * Plays small mazes without real input and checks where the entities end up and which actions
 * fire. Most tests draw the board as text; Play turns the picture into cell indices, hands them to
 * Maze.Create with a popup scene built from data, and then activates the scene. After that a test
 * steers the hero or places entities by hand, steps frames, and reads columns, rows, logs or the
 * notes of a recorder action. Cells must be handed over before the scene is shown, and frames must
 * run before movement and contacts can be read.
 */
using System.Collections;
using BookPlayer.Popups.Maze;
using Dir = BookPlayer.Components.MazeComponent.Direction;

namespace Player.Tests;

/// <summary>The maze board and its entities: cells and places, the finger, corridor movement, enemies, trails, contacts and the win.</summary>
public class MazeTests : ActionTest
{
    /// <summary>
    /// These ids are both node ids and, as numbers or strings, the keys of an entity's cells in the
    /// map. They must stay clear of the ids used beside them: 100 for the scene, 9 for the
    /// recorder, and 1 and 2 for actions.
    /// </summary>
    const int HERO = 10, GOAL = 11, ENEMY = 12, TRAIL = 13, FLOWER = 14, ROCK = 15;
    readonly Maze maze;
    int completed;

    public MazeTests()
    {
        // Makes "Scenario" action data build a recorder, so a relation leading to action 9 leaves
        // a note such as "x:in" that Noted() returns.
        ActionTypeTable.SetFactory("Scenario", () => new RecorderAction());
        var obj = new SceneObject("Maze");
        maze = obj.AddComponent<Maze>();
        maze.player = Player;
        // A fixed seed keeps random choices the same from run to run.
        maze.random = new Random(5);
        // the finger is driven by hand here, not by the (empty) headless input
        obj.SetActive(false);
    }

    static OrderedHashtable Entity(int id, string type, bool trigger = false) =>
        NodeData(id, type + id, ("components", T(("maze_component", T(("type", type), ("is_trigger", trigger))))));

    /// <summary>A maze popup scene (id 100) with the entities and actions given, and the recorder "x" (id 9).</summary>
    Scene MazeScene(object?[] nodes, params object?[] actions)
    {
        var all = actions.Append(ActionData("Scenario", 9, ("name", "x"))).ToArray();
        return Build(Root(SceneData(100, "popup", ("popup", "maze"), ("nodes", L(nodes)), ("actions", L(all))))).scenes![0];
    }

    /// <summary>Cells of a picture drawn top row first: the indices of the cells holding any of the characters.</summary>
    static int[] Cells(string[] art, string chars)
    {
        // Row 0 is the bottom of the board but the last string of the picture, hence art[rows - 1
        // - r]. For { ".....", "H...G" } the H gives 0 + 0 * 5 = 0, the G gives 4, and the upper
        // row gives 5 to 9.
        int rows = art.Length, columns = art[0].Length;
        var cells = new List<int>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                if (chars.Contains(art[rows - 1 - r][c])) cells.Add(c + r * columns);
        return cells.ToArray();
    }

    /// <summary>Fills the board from the picture ('.' free, 'H' hero start, 'G' goal and win) and the extra map entries, then shows the scene.</summary>
    Scene Play(string[] art, object?[] nodes, OrderedHashtable? extra = null, params object?[] actions)
    {
        var scene = MazeScene(nodes, actions);
        // Only characters missing from this list, such as '#', are walls. The letters E, T, F and
        // R merely mark walkable cells for the reader; an entity gets its own cells from the extra
        // entries under its id.
        var map = T(("way", Cells(art, ".HGETFR")), ("in", Cells(art, "H")), ("out", Cells(art, "G")));
        if (extra != null) foreach (DictionaryEntry e in extra) map[e.Key] = e.Value;
        maze.Create(scene, null, art[0].Length, art.Length, map, false, () => completed++);
        // Switching off first makes the next line a real activation, and one that happens after
        // Create has handed out the cells.
        scene.SceneObject.SetActive(false);
        scene.SceneObject.SetActive(true);
        return scene;
    }

    MazeComponent Of(Scene scene, int id) => (MazeComponent)((Node)scene.project!.references[id]).mazeComponent!;

    /// <summary>
    /// Tests often compare these floats exactly, so an entity that has arrived must sit precisely
    /// on its cell and not merely close to it.
    /// </summary>
    static (float, float) At(MazeComponent e) => (e.column, e.row);

    [Fact]
    public void Cells_map_to_places_centred_on_the_picture()
    {
        // With a cell size of 1.216, the outer centres of 32 columns lie 15.5 cells from the
        // middle, 15.5 * 1.216 = 18.848, and those of 24 rows 11.5 cells, 13.984. The way back
        // measures from a cell's lower left corner, so the centre of (7, 3) reads as (7.5, 3.5).
        maze.Create(null, null, 32, 24, null, false, null);
        var first = maze.MazeToWorldPosition(0, 0);
        var last = maze.MazeToWorldPosition(31, 23);
        Assert.Equal(-18.848f, first.X, 3);
        Assert.Equal(-13.984f, first.Y, 3);
        Assert.Equal(18.848f, last.X, 3);
        Assert.Equal(13.984f, last.Y, 3);
        Assert.Equal(1.216f, maze.MazeToWorldPosition(1, 0).X - first.X, 3);
        var centre = maze.WorldToMazePosition(maze.MazeToWorldPosition(7, 3));
        Assert.Equal(7.5f, centre.X, 3);
        Assert.Equal(3.5f, centre.Y, 3);
    }

    [Fact]
    public void Cell_indices_run_along_the_rows_and_entries_go_to_their_entities()
    {
        var scene = MazeScene(new object?[] { Entity(HERO, "hero"), Entity(ENEMY, "enemy"), Entity(GOAL, "solve") });
        // On a board 5 wide, index 7 is column 7 % 5 = 2 and row 7 / 5 = 1, while 5 is (0, 1) and
        // 6 is (1, 1). The order of the list is kept in the spawn points.
        var map = T(("way", L(7, 5, 6)), ("in", L(7, 5)), ("out", L(6)), ("junk", "no"));
        map[ENEMY] = L(5, 6);
        map[HERO] = L(1);        // a hero's own id entry changes nothing
        map["99"] = L(2);        // no such node
        maze.Create(scene, null, 5, 4, map, false, null);
        var hero = Of(scene, HERO);
        Assert.Same(hero, maze.heroComponent);
        Assert.Equal(new[] { (2, 1), (0, 1) }, hero.spawnPoints!);
        Assert.Equal(new[] { (1, 1) }, hero.winPoints!);
        // (1, 0) is index 1, which only the hero's own entry names, so it must stay closed. (5, 1)
        // lies past the last column and must count as blocked, not wrap round to the next row.
        Assert.True(hero.IsCellEmpty(2, 1) && hero.IsCellEmpty(0, 1) && !hero.IsCellEmpty(1, 0) && !hero.IsCellEmpty(5, 1));
        var enemy = Of(scene, ENEMY);
        Assert.Equal(new[] { (0, 1), (1, 1) }, enemy.spawnPoints!);
        // The goal has no entry in the map, so it gets no cells, yet it still counts among the
        // three entities.
        Assert.Null(Of(scene, GOAL).map);
        Assert.Equal(3, maze.entities.Count);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(5, -1)]
    public void A_grid_without_cells_logs_one_error_and_nothing_spawns(int columns, int rows)
    {
        var scene = MazeScene(new object?[] { Entity(HERO, "hero") });
        maze.Create(scene, null, columns, rows, T(("way", L(0, 1)), ("in", L(0))), false, null);
        scene.SceneObject.SetActive(true);
        Step(0.2f);
        Assert.Null(Of(scene, HERO).map);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Maze:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 4 }, "not on its way")]
    public void Maze_data_that_cannot_be_played_logs_one_error_and_shows_no_maze(int[] way, int[] start, string fault)
    {
        var scene = MazeScene(new object?[] { Entity(HERO, "hero"), Entity(ENEMY, "enemy") });
        var picture = new SceneObject("Picture", maze.Transform, new Engine.UI.RectTransform());
        maze.image = picture.AddComponent<Engine.UI.RawImage>();
        // On a 3 x 3 board the start index 4 is cell (1, 1), while the way holds only (0, 0) and
        // (1, 0). One such fault refuses the whole maze: the picture and both entities are hidden,
        // although the enemy's cell is valid.
        var map = T(("way", L(way.Cast<object?>().ToArray())), ("in", L(start.Cast<object?>().ToArray())));
        map[ENEMY] = L(2);
        maze.Create(scene, new Engine.Rendering.Texture2D(4, 4), 3, 3, map, false, null);
        scene.SceneObject.SetActive(true);
        Step(0.2f);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(fault, StringComparison.Ordinal));
        Assert.False(picture.ActiveSelf);
        Assert.All(new[] { HERO, ENEMY }, id => Assert.False(Of(scene, id).SceneObject.ActiveSelf));
        Assert.Null(maze.heroComponent);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 99, -2 }, new[] { 0 }, new[] { 2 }, 2)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 40, int.MaxValue }, new[] { 2, int.MinValue }, 3)]
    public void Cell_indices_outside_the_grid_are_left_out_with_a_warning_and_the_maze_plays(int[] way, int[] start, int[] goal, int outside)
    {
        var scene = MazeScene(new object?[] { Entity(HERO, "hero"), Entity(ENEMY, "enemy") });
        var picture = new SceneObject("Picture", maze.Transform, new Engine.UI.RectTransform());
        maze.image = picture.AddComponent<Engine.UI.RawImage>();
        var map = T(("way", L(way.Cast<object?>().ToArray())), ("in", L(start.Cast<object?>().ToArray())), ("out", L(goal.Cast<object?>().ToArray())));
        // A 5 x 3 grid has the indices 0 to 14, so 14 is the last cell, (4, 2), and 99 falls
        // outside. That 99 is the one added to the expected number below; all lists are counted
        // together in a single warning.
        map[ENEMY] = L(14, 99);
        maze.Create(scene, new Engine.Rendering.Texture2D(4, 4), 5, 3, map, false, () => completed++);
        scene.SceneObject.SetActive(false);
        scene.SceneObject.SetActive(true);
        Step(0.2f);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(outside + 1 + " cell indices lie outside the 5 x 3 grid", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(picture.ActiveSelf);
        var hero = Of(scene, HERO);
        Assert.Same(hero, maze.heroComponent);
        Assert.Equal(new[] { (0, 0) }, hero.spawnPoints!);
        Assert.Equal(new[] { (4, 2) }, Of(scene, ENEMY).spawnPoints!);
        Assert.Equal((0f, 0f), At(hero));
        // the kept cells still play: along the bottom row to the goal
        maze.FingerAt(new Vector2(2.5f, 0.5f), true);
        Step(5f);
        Assert.True(maze.won);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The sides cover several ways to be refused. 46,341 squared is 2,147,488,281, just above
    /// int.MaxValue; 65,536 squared wraps to 0 in an int, and 100,000 squared wraps to a positive
    /// number, so testing the product's sign would miss both. 3,000 x 3,000 fits an int and is
    /// still too large, and one side over the limit is refused even with only two rows.
    /// </summary>
    public static TheoryData<int, int> HostileGrids => new()
    {
        { int.MaxValue, 4 },
        { 4, int.MaxValue },
        { 46_341, 46_341 }, // the cell count overflows
        { 65_536, 65_536 },
        { 100_000, 100_000 },
        { 3_000, 3_000 },
        { BookPlayer.Popups.GameLimits.MAX_MAZE_SIDE + 1, 2 },
        { int.MinValue, 3 },
    };

    [Theory]
    [MemberData(nameof(HostileGrids))]
    public void A_grid_beyond_its_limits_logs_one_error_and_opens_empty_with_little_memory(int columns, int rows)
    {
        var scene = MazeScene(new object?[] { Entity(HERO, "hero"), Entity(ENEMY, "enemy") });
        var map = T(("way", L(0, 1, 2)), ("in", L(0)), ("out", L(2)));
        map[ENEMY] = L(1);
        // The counter covers this thread only, so parallel tests do not disturb it. It takes in
        // Create and the showing, which together must stay below 4 << 20 bytes, or 4 MiB: the
        // limits have to be checked before anything is sized by the grid.
        long before = GC.GetAllocatedBytesForCurrentThread();
        maze.Create(scene, null, columns, rows, map, false, () => completed++);
        maze.SceneObject.SetActive(true);
        scene.SceneObject.SetActive(true);
        Step(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Maze:", StringComparison.Ordinal));
        Assert.Null(maze.astar);
        Assert.Null(maze.heroComponent);
        Assert.All(new[] { HERO, ENEMY }, id => Assert.Null(Of(scene, id).map));
        Assert.True(allocated < 4 << 20, $"a refused grid allocated {allocated} bytes");
        Assert.Empty(Host.CaughtFaults);
    }

    [Fact]
    public void Map_keys_that_name_no_entity_build_no_cells()
    {
        int side = BookPlayer.Popups.GameLimits.MAX_MAZE_SIDE;
        var scene = MazeScene(new object?[] { Entity(HERO, "hero") });
        var map = T(("way", L(0, 1)), ("in", L(0)));
        // Two thousand ids without a node, and a key that merely begins with "in". A cell set for
        // each, even at one byte a cell, would take about 2000 * side * side bytes; the bound
        // allows a quarter of that. The 2000L makes the product a long.
        for (int id = 1000; id < 3000; id++) map[id] = L(0);
        map["in other words"] = L(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        maze.Create(scene, null, side, side, map, false, null);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the grid and its search, and one cell set per key that names an entity: not one per key
        Assert.True(allocated < 2000L * side * side / 4, $"building the maze allocated {allocated} bytes");
        Assert.NotNull(Of(scene, HERO).map);
    }

    /// <summary>
    /// Counted from the bottom row, the blocked cells are (2, 1), (2, 2) and (3, 2); the rest is
    /// free, (3, 1) included.
    /// </summary>
    static readonly string[] Room =
    {
        ".....",
        "..##.",
        "..#..",
        "H....",
    };

    /// <summary>
    /// A blocked finger cell is replaced by probing half a cell to the right, then to the left,
    /// then upwards, and truncating. At (2.6, 2.6) right gives 3 and left gives 2, both blocked in
    /// row 2, and upwards gives row 3, which is free.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 1.2f, 3, 1)]   // blocked (3, 1): (4, 1) is free
    [InlineData(2.2f, 1.2f, 1, 1)]   // blocked (2, 1): trunc(2.7) = 2 fails, trunc(1.7) = 1 is free
    [InlineData(2.6f, 2.6f, 2, 3)]   // blocked (2, 2): both sideways fail, trunc(3.1) = 3 upwards is free
    [InlineData(1.5f, 0.5f, 1, 0)]   // a free cell is the target itself
    public void The_finger_over_a_blocked_cell_leads_to_a_free_one_beside_it(float g, float h, int column, int row)
    {
        var scene = Play(Room, new object?[] { Entity(HERO, "hero") });
        maze.FingerAt(new Vector2(g, h), pressed: true);
        var hero = Of(scene, HERO);
        Assert.Equal((column, row), ((int)hero.targetHeroColumn, (int)hero.targetHeroRow));
        Assert.True(hero.fingerDown);
    }

    [Fact]
    public void With_no_free_cell_beside_the_finger_the_blocked_cell_is_the_target()
    {
        // From the exact centre (1.5, 1.5), half a cell right or up gives 2.0, a wall both times,
        // and half a cell left or down gives 1.0, still the blocked cell itself. The free cells
        // (0, 1) and (1, 0) are therefore not found.
        var scene = Play(new[] { ".#.", ".##", "..H" }, new object?[] { Entity(HERO, "hero") });
        maze.FingerAt(new Vector2(1.5f, 1.5f), pressed: false);
        Assert.Equal((1f, 1f), (Of(scene, HERO).targetHeroColumn, Of(scene, HERO).targetHeroRow));
    }

    [Fact]
    public void The_hero_follows_a_straight_corridor_to_its_target_even_after_the_finger_is_lifted()
    {
        var scene = Play(new[] { "#.#", "#.#", "#.#", "#.#", "#H#" }, new object?[] { Entity(HERO, "hero") });
        var hero = Of(scene, HERO);
        Assert.Equal((1f, 0f), At(hero));
        // Speed is in cells per second and grows with the board: 6 * 5 / 32 = 0.9375 for five
        // rows. The four cells up take about 4.3 seconds, so the six stepped below are enough.
        Assert.Equal(6f * 5 / 32, hero.speed, 4);
        hero.MoveHeroTo(1, 4, true);
        hero.MoveHeroFingerUp();
        Step(6f);
        Assert.Equal((1f, 4f), At(hero));
        // its own cell as target: it stays
        hero.MoveHeroTo(1, 4, true);
        Step(0.5f);
        Assert.Equal((1f, 4f), At(hero));
    }

    [Fact]
    public void A_target_behind_a_detour_is_only_headed_for_straight_while_the_finger_is_held()
    {
        // the corridor above the hero is cut at row 3: the path bends round, longer than the straight line
        var walls = new[] { "..", "..", "#.", "..", "..", "H#" };
        // Straight up the target is 5 cells away, but (0, 3) is a wall and the way round through
        // column 1 takes 7. Once the finger is lifted, such a detour is not walked at all.
        var scene = Play(walls, new object?[] { Entity(HERO, "hero") });
        var hero = Of(scene, HERO);
        hero.MoveHeroTo(0, 5, true);
        hero.MoveHeroFingerUp();
        Step(2f);
        Assert.Equal((0f, 0f), At(hero));
        // held, the finger pulls it straight up to the cut, round it to the right, and once the way is straight the path leads on
        for (int i = 0; i < 600; i++)
        {
            hero.MoveHeroTo(0, 5, false);
            Host.Step(1 / 60f);
            Assert.True(hero.IsCellEmpty((int)MathF.Floor(hero.column), (int)MathF.Floor(hero.row)), "in a wall at " + At(hero));
        }
        Assert.Equal((0f, 5f), At(hero));
    }

    [Fact]
    public void A_step_into_a_blocked_line_snaps_back_and_fails_and_one_short_of_it_moves_freely()
    {
        var scene = Play(new[] { "#", ".", ".", "H" }, new object?[] { Entity(HERO, "hero") });
        var hero = Of(scene, HERO);
        Host.Step(0.01f);
        hero.speed = 6f;
        hero.SetPosition(0, 1.98f);
        Assert.False(hero.Move(Dir.Up));
        Assert.Equal(2f, hero.row);
        hero.SetPosition(0, 2.5f);
        Assert.True(hero.Move(Dir.Up));
        Assert.Equal(2.56f, hero.row, 4);
        Assert.False(hero.Move(Dir.None));
    }

    [Fact]
    public void Moving_to_the_next_half_cell_line_stops_on_it()
    {
        var scene = Play(new[] { "H...." }, new object?[] { Entity(HERO, "hero") });
        var hero = Of(scene, HERO);
        // A frame of 0.1 at speed 6 allows 0.6 cells, more than the 0.4 from 1.1 to 1.5 or the 0.3
        // from 1.3 back to 1. The move must be cut at the line, not overshoot it. The result is
        // true only if the entity stood on a line before the call.
        Host.Step(0.1f);
        hero.speed = 6f;
        hero.SetPosition(1.1f, 0);
        Assert.False(hero.MoveAlignPosition(Dir.Right));
        Assert.Equal(1.5f, hero.column);
        Assert.True(hero.MoveAlignPosition(Dir.Right));  // already on a line: nothing moves
        Assert.Equal(1.5f, hero.column);
        hero.SetPosition(1.3f, 0);
        Assert.False(hero.MoveAlignPosition(Dir.Left));
        Assert.Equal(1f, hero.column);
    }

    /// <summary>A seeded maze of corridors: rooms on even cells joined at random.</summary>
    static string[] RandomMaze(int seed, int rooms = 6)
    {
        // Six rooms give a side of 11: rooms on 0, 2 to 10 and a possible wall between neighbours.
        // All four corners are rooms, so (0, 0) and (10, 10) are open for every seed.
        int n = rooms * 2 - 1;
        var grid = new char[n, n];
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) grid[x, y] = '#';
        var rnd = new Random(seed);
        var stack = new Stack<(int, int)>();
        grid[0, 0] = '.';
        stack.Push((0, 0));
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            // Only rooms still walled are candidates, so each is opened once, from a neighbour
            // already carved. The result is connected and has no loops. A room with no candidates
            // is popped and the search resumes from the one before it, until the stack is empty.
            var next = new[] { (2, 0), (-2, 0), (0, 2), (0, -2) }
                .Where(d => x + d.Item1 >= 0 && x + d.Item1 < n && y + d.Item2 >= 0 && y + d.Item2 < n && grid[x + d.Item1, y + d.Item2] == '#').ToArray();
            if (next.Length == 0) { stack.Pop(); continue; }
            var (dx, dy) = next[rnd.Next(next.Length)];
            // Neighbouring rooms are two cells apart, so the half step opens the wall between
            // them.
            grid[x + dx / 2, y + dy / 2] = '.';
            grid[x + dx, y + dy] = '.';
            stack.Push((x + dx, y + dy));
        }
        return Enumerable.Range(0, n).Select(y => new string(Enumerable.Range(0, n).Select(x => grid[x, y]).ToArray())).ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_enemy_wanders_only_through_its_own_corridors(int seed)
    {
        var art = RandomMaze(seed);
        var scene = Play(art, new object?[] { Entity(ENEMY, "enemy") }, T((ENEMY.ToString(), L(Cells(art, ".").Cast<object?>().ToArray()))));
        var enemy = Of(scene, ENEMY);
        // Enemies move at half the hero's factor: 6 * 0.5 * 11 / 32 is about 1.03 cells per
        // second. The 1200 frames of 1/30 second below are 40 seconds, or some 41 cells of
        // walking.
        Assert.Equal(6f * 0.5f * 11 / 32, enemy.speed, 4);
        var visited = new HashSet<(int, int)>();
        for (int frame = 0; frame < 1200; frame++)
        {
            Host.Step(1 / 30f);
            // Between two cells the enemy covers both, so the floor and the ceiling of each
            // coordinate are tested. On a whole number the two are the same cell.
            foreach (var c in new[] { (int)MathF.Floor(enemy.column), (int)MathF.Ceiling(enemy.column) })
                foreach (var r in new[] { (int)MathF.Floor(enemy.row), (int)MathF.Ceiling(enemy.row) })
                    Assert.True(enemy.IsCellEmpty(c, r), $"frame {frame}: the enemy at {At(enemy)} is in a wall");
            Assert.True(enemy.column == MathF.Floor(enemy.column) || enemy.row == MathF.Floor(enemy.row), "off both corridor axes: " + At(enemy));
            visited.Add(((int)enemy.column, (int)enemy.row));
        }
        Assert.True(visited.Count > 12, "the enemy hardly moved: " + visited.Count);
    }

    [Fact]
    public void An_enemy_in_a_dead_end_turns_back_and_with_no_way_out_it_stays()
    {
        // The way has five open cells, but the enemy's own list holds only cell 4. It moves by
        // that list, so it has no neighbour to go to and its direction stays None.
        var scene = Play(new[] { "....." }, new object?[] { Entity(ENEMY, "enemy") }, T((ENEMY.ToString(), L(4))));
        var enemy = Of(scene, ENEMY);
        Step(0.5f);
        Assert.Equal((4f, 0f), At(enemy));
        Assert.Equal(Dir.None, enemy.moveDirection);
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.25f, true)]
    [InlineData(1.3f, false)]
    public void An_enemy_within_a_cell_and_a_quarter_sends_hero_and_trail_back_to_the_start(float gap, bool caught)
    {
        // The catch distance is 1.25 cells, the limit included: at 4.25 the enemy catches a hero
        // at 3, at 4.3 it does not. The trail goes back with the hero, though it stands farther
        // from the enemy.
        var art = new[] { "H......" };
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(TRAIL, "trail"), Entity(ENEMY, "enemy") },
            T((TRAIL.ToString(), L(0)), (ENEMY.ToString(), L(6))));
        var hero = Of(scene, HERO);
        var trail = Of(scene, TRAIL);
        var enemy = Of(scene, ENEMY);
        // the enemy is held where it is: its only cell has no free neighbour
        enemy.SetPosition(3f + gap, 0);
        hero.SetPosition(3, 0);
        trail.SetPosition(2, 0);
        Host.Step(1 / 60f);
        Assert.Equal(caught ? (0f, 0f) : (3f, 0f), At(hero));
        Assert.Equal(caught ? (0f, 0f) : (2f, 0f), At(trail));
        Assert.Equal(caught, Logs.Contains(LogLevel.Info, "caught"));
    }

    [Fact]
    public void A_trigger_never_blocks_but_reports_the_hero_coming_and_going()
    {
        var art = new[] { "H.F...." };
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(FLOWER, "collision", trigger: true) },
            T((FLOWER.ToString(), L(2))),
            ActionData("MazeOnCollision", 1, ("object", FLOWER), Rels(Rel(9, "in", "In"), Rel(9, "out", "Out"))));
        // The collision action is started by hand, before the hero sets off, so that it is
        // listening when the flower in cell 2 is reached.
        Act<BaseAction>(scene, 1).Start();
        var hero = Of(scene, HERO);
        Assert.True(hero.IsWalkable(1.5f, 0, Dir.Right));
        hero.MoveHeroTo(6, 0, true);
        hero.MoveHeroFingerUp();
        Step(8f);
        Assert.Equal((6f, 0f), At(hero));
        Assert.Equal(new[] { "x:in", "x:out" }, Noted());
    }

    [Fact]
    public void A_solid_obstacle_stops_the_hero_a_cell_before_it()
    {
        var art = new[] { "H..R..." };
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(ROCK, "collision") }, T((ROCK.ToString(), L(3))));
        var hero = Of(scene, HERO);
        // At 2.1 the way right leads into the rock's cell 3 and is closed, while the way left
        // stays open, so a stopped hero can still turn back.
        Assert.False(hero.IsWalkable(2.1f, 0, Dir.Right));
        Assert.True(hero.IsWalkable(2.1f, 0, Dir.Left));
        // Three seconds at 6 * 7 / 32 = 1.3125 cells per second would carry an unhindered hero to
        // about 3.9, so ending at 2 or less shows that the rock held it.
        for (int i = 0; i < 180; i++)
        {
            hero.MoveHeroTo(6, 0, false);
            Host.Step(1 / 60f);
        }
        Assert.True(hero.column <= 2f, "the hero walked into the rock: " + At(hero));
    }

    [Theory]
    [InlineData(3.2f, false)]
    [InlineData(3.25f, true)]
    public void The_hero_wins_within_three_quarters_of_a_cell_of_a_win_point(float column, bool won)
    {
        var art = new[] { ".....", "H...G" };
        var scene = Play(art, new object?[] { Entity(HERO, "hero") });
        // The goal is cell 4. From 3.25 the gap is exactly 0.75 and wins; from 3.2 it is 0.8 and
        // does not. With no MazeOnComplete action in the scene, the win goes to the popup's
        // callback.
        Of(scene, HERO).SetPosition(column, 0);
        Host.Step(1 / 60f);
        Host.Step(1 / 60f);
        Assert.Equal(won, maze.won);
        Assert.Equal(won ? 1 : 0, completed);
    }

    [Fact]
    public void Winning_completes_every_maze_complete_action_and_not_the_popup()
    {
        var art = new[] { "HG" };
        Play(art, new object?[] { Entity(HERO, "hero") }, null,
            ActionData("MazeOnComplete", 1, Rels(Rel(9, "one", "Complete"))),
            ActionData("MazeOnComplete", 2, Rels(Rel(9, "two", "Complete"))));
        // The second call must do nothing, since each action is noted once. Where the scene has
        // MazeOnComplete actions they take the win, and the popup's callback is left uncalled.
        maze.Win();
        maze.Win();
        Assert.Equal(new[] { "x:one", "x:two" }, Noted());
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Goal_copies_on_further_cells_fire_their_source_goal_and_a_switched_off_goal_fires_nothing()
    {
        var art = new[] { "G..H..G" };
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(GOAL, "solve") },
            T((GOAL.ToString(), L(0, 6))),
            ActionData("MazeOnSolve", 1, ("object", GOAL), Rels(Rel(9, "solved", "In"))),
            ActionData("MazeToggleCollision", 2, ("object", GOAL)));
        Act<BaseAction>(scene, 1).Start();
        var goal = Of(scene, GOAL);
        // Hero, goal and one copy: the goal itself takes the first cell of its list, 0, and a
        // clone is made for the second, 6.
        Assert.Equal(3, maze.entities.Count);
        var copy = maze.entities.Single(e => e.cloneOf == goal);
        Assert.Equal((6f, 0f), At(copy));
        Assert.Equal((0f, 0f), At(goal));
        Assert.Equal(copy.Transform.Parent, goal.Transform.Parent);

        // switched off, the goal is left out of the hero's contacts
        Act<BaseAction>(scene, 2).Stop();
        var hero = Of(scene, HERO);
        // One cell from a goal is close enough for contact but outside the 0.75 at which G cells
        // win, so only the solve action could respond. Position 5 below is the same distance from
        // the copy at 6, whose contact must be reported under the source goal's id.
        hero.SetPosition(1, 0);
        Host.Step(1 / 60f);
        Assert.Empty(Noted());
        Act<BaseAction>(scene, 2).Start();
        hero.SetPosition(5, 0);
        Host.Step(1 / 60f);
        Assert.Equal(new[] { "x:solved" }, Noted());

        // a new showing removes the copy
        scene.SceneObject.SetActive(false);
        Step(0.1f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void The_trail_follows_the_hero_and_waits_one_cell_behind()
    {
        var art = new[] { "H......" };
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(TRAIL, "trail") }, T((TRAIL.ToString(), L(0))));
        var hero = Of(scene, HERO);
        var trail = Of(scene, TRAIL);
        hero.MoveHeroTo(6, 0, true);
        hero.MoveHeroFingerUp();
        // The six cells take about 4.6 seconds at 1.3125 cells per second, so both have come to
        // rest by now and the gap of one cell is final.
        Step(6f);
        Assert.Equal((6f, 0f), At(hero));
        Assert.Equal((5f, 0f), At(trail));
    }

    [Fact]
    public void A_press_near_the_hero_bounces_it_and_a_release_brings_its_size_back()
    {
        var scene = Play(new[] { "H...." }, new object?[] { Entity(HERO, "hero") });
        var hero = Of(scene, HERO);
        // Read before the press, because the bounce is measured against the hero's own scale: it
        // peaks at 1.25 times this value and returns to it after the release.
        var normal = hero.Transform.LocalScale;
        hero.MoveHeroTo(1, 0, true);
        Assert.False(hero.useJoystick);
        Step(0.4f);
        Assert.Equal(normal.X * 1.25f, hero.Transform.LocalScale.X, 3);
        hero.MoveHeroFingerUp();
        Step(0.2f);
        Assert.Equal(normal.X, hero.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Steady_maze_steps_allocate_nothing()
    {
        var art = RandomMaze(4);
        var way = Cells(art, ".");
        // The enemy is confined to columns 8 to 10 of the four bottom rows: on a board 11 wide, i
        // % 11 is the column and i / 11 the row.
        var scene = Play(art, new object?[] { Entity(HERO, "hero"), Entity(TRAIL, "trail"), Entity(ENEMY, "enemy") },
            T((TRAIL.ToString(), L(0)), (ENEMY.ToString(), L(way.Where(i => i % 11 > 7 && i / 11 < 4).Cast<object?>().ToArray()))));
        var hero = Of(scene, HERO);
        hero.MoveHeroTo(10, 10, true);
        // One real frame sets the frame time that the direct FrameStep calls go on using. The 30
        // steps after it let one-off allocations happen before the counter is read.
        Host.Step(1 / 60f);
        for (int i = 0; i < 30; i++) Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards the zero above: a hero idle at (0, 0) would allocate nothing and prove nothing.
        Assert.NotEqual((0f, 0f), At(hero));

        // Inside this test the local function hides the inherited Step. It calls the entities
        // directly and leaves out the host's frame, so only maze code is measured, including the
        // finger's target being sent again each time.
        void Step()
        {
            hero.MoveHeroTo(10, 10, false);
            for (int k = 0; k < maze.entities.Count; k++) maze.entities[k].FrameStep();
        }
    }
}
