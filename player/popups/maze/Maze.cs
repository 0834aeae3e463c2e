using System.Collections;
using System.Numerics;
using BookPlayer.Actions;
using BookPlayer.Components;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Pathfinding;

namespace BookPlayer.Popups.Maze;

/// <summary>The path finder's cell of a maze: free for an entity when its own cell set holds it, every free cell costing the same.</summary>
public sealed class AStarNode : IPathNode<MazeComponent>
{
    public readonly int column, row;

    public AStarNode(int column, int row)
    {
        this.column = column;
        this.row = row;
    }

    public float IsWalkable(MazeComponent caller) => caller.IsCellEmpty(column, row) ? 1f : 0f;

    public bool CanPassDiagonally(MazeComponent caller) => false;
}

/// <summary>
/// The maze board: the grid of a maze popup, its entities (the scene's maze components and their copies), the
/// path finder over the grid, cells to positions, the finger as the hero's target once per frame, and the win.
/// </summary>
public class Maze : Behaviour
{
    public const float SCALE = 0.038f;
    public const float WIDTH = 1024 * SCALE, HEIGHT = 768 * SCALE;
    public const string COMPLETE_ACTION = "BookPlayer.Actions.MazeOnCompleteAction";

    public Player? player;
    public RawImage? image;
    public SpatialAStar<AStarNode, MazeComponent>? astar;
    public Scene? scene;
    public int columns, rows;
    public List<MazeComponent> entities = new();
    public readonly List<MazeComponent> heroes = new(), trails = new();
    public bool won;
    public MazeComponent? heroComponent;
    public Action? onComplete;
    public RectClip? mask;

    /// <summary>The random source of spawn points and enemy turns; the player's unless a test sets one.</summary>
    public Random? random;

    public Random Random => random ?? player?.Services.Random ?? Random.Shared;

    protected override void OnCreate()
    {
        mask ??= SceneObject.GetComponent<RectClip>();
    }

    /// <summary>Fills the board for one showing from the scene's maze components and the cell lists of the map.</summary>
    public void Create(Scene? scene, Texture? texture, int columns, int rows, Hashtable? map, bool joystick, Action? onComplete)
    {
        this.scene = scene;
        won = false;
        ShowPicture(texture);
        heroComponent = null;
        this.onComplete = onComplete;
        string? fault = GameLimits.Grid(columns, rows, GameLimits.MAX_MAZE_SIDE);
        this.columns = fault == null ? columns : 0;
        this.rows = fault == null ? rows : 0;
        BuildSearch();
        CollectEntities(joystick);
        if (fault != null)
        {
            Log.Error($"Maze: scene {scene?.id ?? 0} has no grid ({fault})");
            ShowNoBoard();
            return;
        }
        foreach (var e in entities) e.SceneObject.SetActive(true);
        if (map == null) return;
        int outside = AssignCells(map);
        if (outside > 0) Log.Warning($"Maze: scene {scene?.id ?? 0}: {outside} cell indices lie outside the {this.columns} x {this.rows} grid and are left out");
        if (StrayStart() is { } stray)
        {
            Log.Error($"Maze: scene {scene?.id ?? 0}: {stray}; the maze is not shown");
            ShowNoBoard();
            return;
        }
        Log.Info($"Maze: {this.columns} x {this.rows} cells, {entities.Count} entities");
    }

    /// <summary>The picture shows the texture; its object and the mask are on exactly when there is one.</summary>
    void ShowPicture(Texture? texture)
    {
        if (image != null)
        {
            image.Texture = texture;
            image.SceneObject.SetActive(texture != null);
        }
        if (mask != null) mask.Enabled = texture != null;
    }

    /// <summary>A path finder over the grid, or none for a grid without cells.</summary>
    void BuildSearch()
    {
        if (columns <= 0 || rows <= 0)
        {
            astar = null;
            return;
        }
        var grid = new AStarNode[columns, rows];
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++) grid[c, r] = new AStarNode(c, r);
        astar = new SpatialAStar<AStarNode, MazeComponent>(grid);
    }

    /// <summary>Every maze component of the scene becomes an entity of this board, without cells yet; the first hero follows the finger.</summary>
    void CollectEntities(bool joystick)
    {
        heroes.Clear();
        trails.Clear();
        entities = new List<MazeComponent>();
        if (scene == null) return;
        foreach (var descendant in scene.ChildrenEnumerator())
        {
            if (descendant is not Node || descendant.mazeComponent is not MazeComponent entity) continue;
            entity.maze = this;
            entity.joystickControl = joystick;
            entity.map = null;
            entity.spawnPoints = null;
            entity.winPoints = null;
            entity.cloneOf = null;
            entities.Add(entity);
            if (entity.type == MazeComponent.Type.Hero)
            {
                heroes.Add(entity);
                heroComponent ??= entity;
            }
            else if (entity.type == MazeComponent.Type.Trail) trails.Add(entity);
        }
    }

    /// <summary>
    /// Hands each integer array of the map to the entities its key names, as a cell set and a list of points; a
    /// key that names no entity costs nothing. Returns how many indices lay outside the grid (they are left out).
    /// </summary>
    int AssignCells(Hashtable map)
    {
        int outside = 0;
        foreach (DictionaryEntry entry in map)
        {
            if (entry.Value is not IList list || !IsIntegerArray(list)) continue;
            MazeComponent? target = null;
            switch (entry.Key)
            {
                case "way" or "in" or "out":
                    if (heroes.Count == 0 && (trails.Count == 0 || entry.Key is not "way")) continue;
                    break;
                case int id:
                    if ((target = Target(id)) == null) continue;
                    break;
                case string text when int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed):
                    if ((target = Target(parsed)) == null) continue;
                    break;
                default:
                    continue;
            }
            var (set, points) = CellsOf(list, ref outside);
            switch (entry.Key)
            {
                case "way":
                    foreach (var e in heroes) e.map = set;
                    foreach (var e in trails) e.map = set;
                    break;
                case "in":
                    foreach (var e in heroes) e.spawnPoints = points;
                    break;
                case "out":
                    foreach (var e in heroes) e.winPoints = points;
                    break;
                default:
                    target!.maze = this;
                    if (target.type != MazeComponent.Type.Trail) target.map = set;
                    target.spawnPoints = points;
                    break;
            }
        }
        return outside;
    }

    /// <summary>The cell set and the points of a list of cell indices; indices outside the grid are counted and left out.</summary>
    (bool[] Set, List<(int Column, int Row)> Points) CellsOf(IList list, ref int outside)
    {
        int cells = columns * rows;
        var set = new bool[cells];
        var points = new List<(int Column, int Row)>(Math.Min(list.Count, cells));
        foreach (var item in list)
        {
            int index = (int)item!;
            if (index < 0 || index >= cells)
            {
                outside++;
                continue;
            }
            set[index] = true;
            points.Add((index % columns, index / columns));
        }
        return (set, points);
    }

    /// <summary>Why a hero could never start (null when every start is on its way).</summary>
    string? StrayStart()
    {
        foreach (var hero in heroes)
        {
            if (hero.spawnPoints == null) continue;
            foreach (var (c, r) in hero.spawnPoints)
                if (!hero.IsCellEmpty(c, r)) return $"the hero's start ({c}, {r}) is not on its way";
        }
        return null;
    }

    /// <summary>A maze that cannot be played: no picture, no entities, nothing to search; the popup can still be closed.</summary>
    void ShowNoBoard()
    {
        if (image != null) image.SceneObject.SetActive(false);
        if (mask != null) mask.Enabled = false;
        astar = null;
        heroComponent = null;
        foreach (var e in entities)
        {
            e.map = null;
            e.spawnPoints = null;
            e.winPoints = null;
            e.SceneObject.SetActive(false);
        }
    }

    static bool IsIntegerArray(IList list)
    {
        foreach (var item in list) if (item is not int) return false;
        return true;
    }

    /// <summary>The maze component, not a hero, of the node with this id, or none.</summary>
    MazeComponent? Target(int id)
    {
        var references = scene?.project?.references ?? player?.project?.references;
        if (references?.GetValueOrDefault(id) is not Node { mazeComponent: MazeComponent entity }) return null;
        return entity.type == MazeComponent.Type.Hero ? null : entity;
    }

    public Vector3 MazeToWorldPosition(float column, float row) =>
        new((column + 0.5f) * WIDTH / columns - WIDTH / 2, (row + 0.5f) * HEIGHT / rows - HEIGHT / 2, 0);

    public Vector2 WorldToMazePosition(Vector3 point) =>
        new((point.X + WIDTH / 2) / (WIDTH / columns), (point.Y + HEIGHT / 2) / (HEIGHT / rows));

    /// <summary>Every hero and trail back to a spawn point (an enemy caught one).</summary>
    public void RespawnHeroes()
    {
        for (int i = 0; i < entities.Count; i++)
            if (entities[i].type is MazeComponent.Type.Hero or MazeComponent.Type.Trail) entities[i].Spawn();
    }

    /// <summary>The maze is won: every MazeOnComplete action completes, or without one the popup's completion runs.</summary>
    public void Win()
    {
        if (won) return;
        won = true;
        Log.Info("Maze: the hero reached the goal");
        if (scene?.GetActionsList(COMPLETE_ACTION) is { Count: > 0 } list)
        {
            foreach (var action in list.ToArray()) action.Complete();
            return;
        }
        onComplete?.Invoke();
    }

    protected override void OnFrame() => FingerStep();

    /// <summary>The finger's cell as the hero's target (or the finger gone), once a frame.</summary>
    public void FingerStep()
    {
        var hero = heroComponent;
        if (hero == null) return;
        bool pressed = Input.GetButtonDown(0);
        if (!pressed && !Input.GetButton(0))
        {
            hero.MoveHeroFingerUp();
            return;
        }
        var camera = scene?.sceneCamera?.RenderCamera;
        var space = hero.Transform.Parent;
        if (camera == null || space == null) return;
        var world = camera.ScreenToWorld(new Vector3(Input.MousePosition, 0));
        var local = space.InverseTransformPoint(world);
        FingerAt(WorldToMazePosition(local), pressed);
    }

    /// <summary>Leads the hero to the cell under a fractional maze position, or a free cell beside it.</summary>
    public void FingerAt(Vector2 at, bool pressed)
    {
        var hero = heroComponent;
        if (hero == null) return;
        float g = at.X, h = at.Y;
        int column = (int)g, row = (int)h;
        if (!hero.IsCellEmpty(column, row))
        {
            if (hero.IsCellEmpty((int)(g + 0.5f), row)) column = (int)(g + 0.5f);
            else if (hero.IsCellEmpty((int)(g - 0.5f), row)) column = (int)(g - 0.5f);
            else if (hero.IsCellEmpty(column, (int)(h + 0.5f))) row = (int)(h + 0.5f);
            else if (hero.IsCellEmpty(column, (int)(h - 0.5f))) row = (int)(h - 0.5f);
        }
        hero.MoveHeroTo(column, row, pressed);
    }

    protected override void OnActivate()
    {
        // shown once laid out over the popup's camera view
        if (image != null) image.Enabled = false;
    }

    protected override void OnLateFrame() => LayOutPicture();

    /// <summary>Lays the picture over the maze's area as the popup camera sees it this frame.</summary>
    void LayOutPicture()
    {
        if (image == null || scene == null || image.Transform is not RectTransform rt || rt.Parent is not { } parent) return;
        var space = heroComponent?.Transform.Parent ?? scene.Transform;
        if (!PopupLayer.WorldToCanvas(scene, parent, space.TransformPoint(Vector3.Zero), out var centre)
            || !PopupLayer.WorldToCanvas(scene, parent, space.TransformPoint(new Vector3(WIDTH / 2, HEIGHT / 2, 0)), out var corner))
        {
            image.Enabled = false;
            return;
        }
        var size = new Vector2(MathF.Abs(corner.X - centre.X) * 2, MathF.Abs(corner.Y - centre.Y) * 2);
        var at = new Vector2(centre.X, centre.Y);
        if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        image.Enabled = true;
    }
}
