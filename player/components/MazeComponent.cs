/*
 * Moves the entities of a maze board and reports their contacts, frame by frame. An entity is
 * placed only if maze, map and spawnPoints are set before activation. FrameStep runs movement
 * before contacts, so contacts see the new position. The hero takes its goal from MoveHeroTo, the
 * trail searches a path to the hero, and the enemy picks directions at random; all three travel
 * through Move, Step and MoveAlignPosition. The entities meet in maze.entities, which movement
 * reads for blocking and the contact methods read for reach.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Actions;
using BookPlayer.Popups.Maze;
using Engine;

namespace BookPlayer.Components;

/// <summary>
/// A node of a maze popup as an entity of the maze board: a wall or obstacle, a goal, the hero led by the finger,
/// an enemy that wanders, or a trail that follows the hero. Positions are fractional cells; whole numbers are
/// cell centres.
/// </summary>
public class MazeComponent : BaseComponent, IMazeCollisionSwitch
{
    public enum Type { None = 0, Collision = 1, Solve = 2, Hero = 3, Enemy = 4, Trail = 5 }

    /// <summary>
    /// EnemyMovement casts a random number from 1 to 4 to this type, so the four directions must
    /// keep these values without a gap. Up is a growing row, Right a growing column.
    /// </summary>
    public enum Direction { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

    public const string COLLISION_ACTION = "BookPlayer.Actions.MazeOnCollisionAction";
    public const string SOLVE_ACTION = "BookPlayer.Actions.MazeOnSolveAction";
    /// <summary>
    /// Longest slice of time, in seconds, for one call of Step. At 6 cells per second that is 0.12
    /// of a cell, so a slow frame cannot carry an entity over a wall without testing it.
    /// </summary>
    public const float STEP_TIME = 0.02f;

    public float defaultSpeed = 6f;
    public bool mazeCollisionEnabled { get; set; } = true;
    public Maze? maze;
    public Type type;
    public bool trigger;
    public MazeComponent? cloneOf;
    public bool joystickControl = true;
    /// <summary>
    /// One flag per cell, row after row, true where the cell is open. While it is null, FrameStep
    /// and Spawn do nothing.
    /// </summary>
    public bool[]? map;
    public List<(int Column, int Row)>? spawnPoints;
    public List<(int Column, int Row)>? winPoints;
    /// <summary>
    /// Movement and contacts work on these numbers, not on the transform. Change them through
    /// SetPosition, or the picture stays behind.
    /// </summary>
    public float column, row;
    public float speed = 6f;
    public Direction moveDirection;
    /// <summary>
    /// Entities whose enter call was already made. Membership makes the enter actions run once per
    /// visit, and removal in HeroCollisions triggers the exit actions.
    /// </summary>
    public List<MazeComponent>? activeCollisions;
    /// <summary>
    /// A negative column means no goal. Lifting the finger keeps the goal, so a path walk can still
    /// finish; only a negative request to MoveHeroTo clears it.
    /// </summary>
    public float targetHeroColumn = -1, targetHeroRow = -1;
    public float joystickPressColumn = -1, joystickPressRow = -1;
    public bool fingerDown;
    public bool useJoystick;
    public float joystickDeltaX, joystickDeltaY;
    /// <summary>
    /// Size before the first bounce; zero means none recorded yet, and then no method scales back.
    /// </summary>
    public Vector3 defaultScale;
    public List<Direction>? enemyMoveDirections;

    /// <summary>Set while a goal or obstacle copies itself, so the copy does not spawn on its own activation.</summary>
    [ThreadStatic] static bool copying;

    /// <summary>
    /// Reused by every search of this entity. The walkers take path[0] as their own cell and
    /// path[1] as the next one.
    /// </summary>
    readonly List<AStarNode> path = new();

    static readonly Dictionary<string, Type> typeNames = new(StringComparer.Ordinal)
    {
        ["collision"] = Type.Collision,
        ["solve"] = Type.Solve,
        ["hero"] = Type.Hero,
        ["enemy"] = Type.Enemy,
        ["trail"] = Type.Trail,
    };

    /// <summary>
    /// The match is case-sensitive: "hero" gives Hero, while "Hero", an unknown word or null gives
    /// None.
    /// </summary>
    public static Type ParseType(string? text) => text != null && typeNames.TryGetValue(text, out var t) ? t : Type.None;

    /// <summary>The entity whose settings and actions this one shares: its source for a copy, else itself.</summary>
    public MazeComponent Source => cloneOf ?? this;

    /// <summary>
    /// Asks the source, so switching collisions on the original also switches blocking for its
    /// copies.
    /// </summary>
    bool CollisionsOn => Source.mazeCollisionEnabled;

    public override void Initialize(Hashtable? data)
    {
        base.Initialize(data);
        type = ParseType(data?["type"] as string);
        // Only a boolean true counts; a missing key or the text "true" leaves the flag off.
        trigger = data?["is_trigger"] is true;
    }

    public override void Reset()
    {
        base.Reset();
        mazeCollisionEnabled = true;
        moveDirection = Direction.None;
        // Cleared before the MoveHeroTo call below, which therefore starts no scale tween.
        defaultScale = Vector3.Zero;
        if (map != null) SceneObject.SetActive(true);
        speed = defaultSpeed * (type == Type.Enemy ? 0.5f : 1f);
        MoveHeroTo(-1, -1, false);
    }

    protected override void OnActivate()
    {
        // A copy is activated inside PlaceCopy before its own cell is assigned, so it must not
        // place itself or make further copies here.
        if (copying || maze == null) return;
        moveDirection = Direction.None;
        // Speed grows with the longer side of the board, so crossing it takes about the same time
        // at any size. With the default 6, a 64 by 48 board gives the hero 12 cells per second and
        // an enemy 6.
        speed = defaultSpeed * (type == Type.Enemy ? 0.5f : 1f) * Math.Max(maze.columns, maze.rows) / 32f;
        // room for the longest path, so the per-frame searches never grow it
        if (type is Type.Hero or Type.Trail && path.Capacity < maze.columns * maze.rows) path.Capacity = maze.columns * maze.rows;
        if (type == Type.Enemy) enemyMoveDirections ??= new List<Direction>(4);
        Spawn();
    }

    protected override void OnDeactivate()
    {
        Tween.Stop(this);
        // Copies live for one activation only: the source makes new ones in Spawn, and kept ones
        // would pile up on the same cells.
        if (cloneOf != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        // The tween may have been stopped halfway through a bounce, which would leave the entity
        // enlarged.
        if (defaultScale != Vector3.Zero) Transform.LocalScale = defaultScale;
    }

    protected override void OnFrame() => FrameStep();

    /// <summary>One frame of the entity: movement, then contacts; nothing once the maze is won or without cells.</summary>
    public void FrameStep()
    {
        if (maze == null || maze.won || map == null) return;
        switch (type)
        {
            case Type.Hero:
                HeroMovement();
                if (!maze.won) HeroCollisions();
                break;
            case Type.Enemy:
                EnemyMovement();
                break;
            case Type.Trail:
                TrailMovement();
                TrailCollisions();
                break;
        }
    }

    // ---------------------------------------------------------------- cells and places

    public bool IsCellEmpty(int c, int r)
    {
        if (map == null || maze == null) return false;
        if (c < 0 || r < 0 || c >= maze.columns || r >= maze.rows) return false;
        // With 32 columns, cell (3, 2) is index 67. A cell off the board, or beyond the end of a
        // short map, counts as closed.
        int i = c + r * maze.columns;
        return i < map.Length && map[i];
    }

    public void SetPosition(float c, float r)
    {
        column = c;
        row = r;
        if (maze != null) Transform.LocalPosition = maze.MazeToWorldPosition(c, r);
    }

    public void Spawn()
    {
        if (map == null || spawnPoints == null || spawnPoints.Count == 0 || maze == null) return;
        SceneObject.SetActive(true);
        switch (type)
        {
            case Type.Hero:
            case Type.Enemy:
            case Type.Trail:
                // Spawn points are whole cells, so a walker starts on a cell centre, where a new
                // direction may be chosen.
                var (c, r) = spawnPoints[maze.Random.Next(spawnPoints.Count)];
                SetPosition(c, r);
                moveDirection = Direction.None;
                MoveHeroTo(-1, -1, false);
                MoveHeroFingerUp();
                break;
            case Type.Collision:
            case Type.Solve:
                // Fixed entities cover all their points: the source takes the first and a copy
                // goes to each of the others. A copy stops at the check below, as its list holds
                // just its own point.
                SetPosition(spawnPoints[0].Column, spawnPoints[0].Row);
                if (cloneOf != null) break;
                for (int k = 1; k < spawnPoints.Count; k++) PlaceCopy(spawnPoints[k]);
                break;
        }
    }

    void PlaceCopy((int Column, int Row) at)
    {
        if (maze == null || Transform.Parent == null) return;
        MazeComponent copy;
        // Raised only around Instantiate and lowered in finally, because a flag left on after an
        // exception would keep later entities on this thread from spawning.
        copying = true;
        try
        {
            copy = SceneObject.Instantiate(this, Transform.Parent);
        }
        finally
        {
            copying = false;
        }
        copy.cloneOf = this;
        copy.map = map;
        copy.maze = maze;
        copy.spawnPoints = new List<(int, int)> { at };
        copy.SetPosition(at.Column, at.Row);
        // Joining the list is what makes the copy visible to IsWalkable and to the contact loops.
        maze.entities.Add(copy);
    }

    // ---------------------------------------------------------------- movement

    /// <summary>Whether another entity stops a move to that position in that direction.</summary>
    public bool IsWalkable(float c, float r, Direction direction)
    {
        if (map == null || maze == null) return false;
        var all = maze.entities;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            // Triggers and entities with collisions off never block; they can be walked into. The
            // trigger flag is read from the source, so copies follow it.
            if (ReferenceEquals(e, this) || e.Source.trigger || !e.CollisionsOn) continue;
            if (e.type == Type.Solve) continue;
            if (type == Type.Hero && e.type is Type.Trail or Type.Hero) continue;
            float dc = e.column - c, dr = e.row - r;
            if (!(MathF.Abs(dc) < 1f && MathF.Abs(dr) < 1f)) continue;
            // Only an entity lying ahead blocks. For a move to column 4.1, one at column 5 in the
            // same row stops Right but not Left, so two that overlap can still part.
            if ((dc < 0 && direction == Direction.Left) || (dc > 0 && direction == Direction.Right)
                || (dr < 0 && direction == Direction.Down) || (dr > 0 && direction == Direction.Up)) return false;
        }
        return true;
    }

    /// <summary>
    /// A negative frame time counts as 0, and a long stall moves an entity by at most one second of
    /// travel.
    /// </summary>
    float FrameTime() => Math.Clamp(Services.Clock.DeltaTime, 0f, 1f);

    /// <summary>One frame of travel, cut into steps of at most 0.02 s; false at the first step that fails.</summary>
    public bool Move(Direction direction)
    {
        if (direction == Direction.None) return false;
        float left = FrameTime();
        bool result = true;
        // The small limit swallows the rounding rest of the subtractions, which would otherwise
        // cost an extra, nearly empty step.
        while (left > 1e-6f)
        {
            float piece = MathF.Min(STEP_TIME, left);
            left -= piece;
            result = Step(direction, speed * piece);
            if (!result) return false;
        }
        return result;
    }

    static float Frac(float x) => x - MathF.Floor(x);
    static int F(float x) => (int)MathF.Floor(x);

    bool Step(Direction d, float s)
    {
        float c0 = column, r0 = row;
        float c = c0, r = r0;
        bool vertical = d is Direction.Up or Direction.Down;
        int line;
        bool enters;
        switch (d)
        {
            case Direction.Up: r = r0 + s; enters = MathF.Ceiling(r) != MathF.Ceiling(r0); line = (int)MathF.Ceiling(r); break;
            case Direction.Down: r = r0 - s; enters = MathF.Floor(r) != MathF.Floor(r0); line = F(r); break;
            case Direction.Left: c = c0 - s; enters = MathF.Floor(c) != MathF.Floor(c0); line = F(c); break;
            default: c = c0 + s; enters = MathF.Ceiling(c) != MathF.Ceiling(c0); line = (int)MathF.Ceiling(c); break;
        }
        // Stopped by an entity, the walker keeps its old position; only a wall moves it back to a
        // cell line, further down.
        if (!IsWalkable(c, r, d)) return false;
        if (!enters)
        {
            SetPosition(c, r);
            return true;
        }

        // corner help on the cross coordinate
        if (vertical)
        {
            float a = c;
            int helpRow = d == Direction.Up ? F(r) : line;
            // Helps a walker that is almost in line with an opening. At column 4.95, with cell 4
            // closed ahead and cell 5 open in helpRow, the column becomes 5.
            if (Frac(a) > 0.9f && !IsCellEmpty(F(a), line) && IsCellEmpty(F(a) + 1, helpRow)) a = MathF.Floor(a) + 1;
            if (Frac(a) < 0.1f && !IsCellEmpty(F(a) + 1, line) && IsCellEmpty(F(a), helpRow)) a = MathF.Floor(a);
            c = a;
            // A walker that began between two columns covers both, so both cells ahead must be
            // open.
            bool ok = IsCellEmpty(F(a), line) && (Frac(c0) <= 0f || IsCellEmpty(F(a) + 1, line));
            // Puts a stopped walker exactly on the cell line it was leaving: Up from 2.95 to 3.07
            // goes back to 3, and so does Down from 3.05 to 2.93. The position is written even
            // though the step fails.
            if (!ok) r = d == Direction.Up ? MathF.Floor(r) : MathF.Floor(r0);
            SetPosition(c, r);
            return ok;
        }
        else
        {
            float b = r;
            if (Frac(b) > 0.9f && !IsCellEmpty(line, F(b)) && IsCellEmpty(line, F(b) + 1)) b = MathF.Floor(b) + 1;
            if (Frac(b) < 0.1f && !IsCellEmpty(line, F(b) + 1) && IsCellEmpty(line, F(b))) b = MathF.Floor(b);
            r = b;
            bool ok = IsCellEmpty(line, F(r0)) && (Frac(r0) <= 0.1f || IsCellEmpty(line, F(r0) + 1));
            // The same return for columns: Left from 3.05 to 2.93, or Right from 2.95 to 3.07,
            // ends at 3.
            if (!ok) c = d == Direction.Left ? MathF.Floor(c0) : MathF.Floor(c);
            SetPosition(c, r);
            return ok;
        }
    }

    /// <summary>
    /// The exact comparison works because MoveAlignPosition assigns the target itself, and halves
    /// have an exact float form. Positions that were only added up would rarely pass.
    /// </summary>
    static bool IsHalf(float x) => x * 2f == MathF.Floor(x * 2f);
    static bool IsWhole(float x) => x == MathF.Floor(x);

    bool OnWholeCell => IsWhole(column) && IsWhole(row);
    bool OnHalfCell => IsHalf(column) && IsHalf(row);

    /// <summary>Moves on to the next half-cell line in that direction; false once it is reached (or with no direction).</summary>
    public bool MoveAlignPosition(Direction direction)
    {
        if (direction == Direction.None) return false;
        float left = FrameTime();
        bool vertical = direction is Direction.Up or Direction.Down;
        bool plus = direction is Direction.Up or Direction.Right;
        while (left > 1e-6f)
        {
            float piece = MathF.Min(STEP_TIME, left);
            left -= piece;
            float x = vertical ? row : column;
            if (IsHalf(x)) continue;
            // The nearest half line ahead: from 3.12 it is 3.5 going up and 3 going down, from
            // 3.62 it is 4 going up.
            float target = plus ? MathF.Truncate((x + 0.5f) * 2f) * 0.5f : MathF.Truncate(x * 2f) * 0.5f;
            float next = plus ? x + speed * piece : x - speed * piece;
            bool passed = plus ? next >= target : next <= target;
            // Landing on the line instead of overshooting is what lets OnWholeCell and OnHalfCell
            // become true, and with them the next decision.
            if (passed) next = target;
            if (vertical) SetPosition(column, next);
            else SetPosition(next, row);
            if (passed) return false;
        }
        return true;
    }

    /// <summary>The direction from the entity's cell to a neighbouring cell.</summary>
    Direction Towards(AStarNode next)
    {
        // Truncation gives the cell only while the entity stands on a whole cell, as both callers
        // ensure. The column is compared first, so the next cell should differ on one axis.
        int c = (int)column, r = (int)row;
        if (next.column != c) return next.column > c ? Direction.Right : Direction.Left;
        return next.row > r ? Direction.Up : Direction.Down;
    }

    void HeroMovement()
    {
        // Between cells the hero keeps its direction and new requests wait. It aligns to the half
        // line, takes one Move past it, then aligns to the next centre, where it can turn.
        if (!OnWholeCell)
        {
            if (!OnHalfCell) MoveAlignPosition(moveDirection);
            else Move(moveDirection);
            return;
        }
        if (targetHeroColumn < 0) return;
        float tx = targetHeroColumn, ty = targetHeroRow;

        if (joystickControl && useJoystick)
        {
            if (!fingerDown)
            {
                joystickPressColumn = joystickPressRow = -1;
                joystickDeltaX = joystickDeltaY = 0;
                return;
            }
            // The first goal seen after a press becomes the joystick's centre; steering starts
            // with the next call.
            if (joystickPressColumn < 0)
            {
                joystickPressColumn = tx;
                joystickPressRow = ty;
                return;
            }
            float dx = tx - joystickPressColumn, dy = ty - joystickPressRow;
            // The weaker axis is dropped when it is under three quarters of the other: a drag of
            // (4, 2) becomes (4, 0), while (4, 3.5) stays diagonal.
            if (MathF.Abs(dx) < 0.75f * MathF.Abs(dy)) dx = 0;
            if (MathF.Abs(dy) < 0.75f * MathF.Abs(dx)) dy = 0;
            float ux = maze!.columns / 32f, uy = maze.rows / 24f;
            // A short drag keeps the last direction, so a resting finger goes on steering. On a 32
            // by 24 board, a drag of 2 cells on either axis sets a new direction and moves the
            // centre to the finger.
            if (MathF.Abs(dx) < 2 * ux && MathF.Abs(dy) < 2 * uy)
            {
                dx = joystickDeltaX;
                dy = joystickDeltaY;
            }
            else
            {
                joystickDeltaX = dx;
                joystickDeltaY = dy;
                joystickPressColumn = tx;
                joystickPressRow = ty;
            }
            // Sets the goal well ahead of the hero, since Greedy ignores distances under 2 cells.
            // On a 32-column board a drag of 3 aims 9 cells away.
            Greedy(column + dx * 3 / ux, row + dy * 3 / uy);
            return;
        }

        // Takes the path only if it has no detour. From (2, 2) to (5, 4) that is 3 + 2 + 1 = 6
        // cells, counting the start; a longer path is left to Greedy, which needs the finger down.
        if (maze!.astar is { } astar && astar.Search((int)column, (int)row, (int)tx, (int)ty, this, path)
            && path.Count <= MathF.Abs(column - tx) + MathF.Abs(row - ty) + 1)
        {
            if (path.Count < 2) return;
            moveDirection = Towards(path[1]);
            Move(moveDirection);
            return;
        }
        Greedy(tx, ty);
    }

    /// <summary>Straight towards the goal while the finger is held, trying the longer axis first, then a detour round a corner.</summary>
    void Greedy(float g, float h)
    {
        if (!fingerDown) return;
        // Truncated distances, so an axis with less than 2 full cells to go starts no move.
        int e = (int)MathF.Abs(g - column), f = (int)MathF.Abs(h - row);
        var horizontal = column < g ? Direction.Right : Direction.Left;
        var vertical = row < h ? Direction.Up : Direction.Down;
        if (e >= 2 && e > f) { if (Try(horizontal)) return; }
        else if (f >= 2 && Try(vertical)) return;
        // Second attempt, with the shorter axis: for e = 5 and f = 3, Right or Left failed above
        // and now Up or Down is tried.
        if (e >= 2 && e <= f) { if (Try(horizontal)) return; }
        else if (f >= 2 && Try(vertical)) return;
        int k = column < g ? 1 : -1, m = row < h ? 1 : -1;
        int c = (int)column, r = (int)row;
        // Both straight moves failed, so sidestep if the diagonal cell ahead is open. At (4, 4)
        // with the goal at (9, 4) and a wall at (5, 4), an open (5, 5) sends the hero Up; on equal
        // rows Down is tried next.
        if (e >= 3 && e > f)
        {
            if (h >= row && IsCellEmpty(c + k, r + 1) && Try(Direction.Up)) return;
            if (h <= row && IsCellEmpty(c + k, r - 1) && Try(Direction.Down)) return;
        }
        else if (f >= 3 && f > e)
        {
            if (g >= column && IsCellEmpty(c + 1, r + m) && Try(Direction.Right)) return;
            if (g <= column && IsCellEmpty(c - 1, r + m)) Try(Direction.Left);
        }
    }

    bool Try(Direction d)
    {
        // Stored before moving, because later frames carry on between cells with this direction.
        moveDirection = d;
        return Move(d);
    }

    /// <summary>The finger asks for a cell (negative: the finger is gone); a press near the hero bounces it.</summary>
    public void MoveHeroTo(float c, float r, bool pressed)
    {
        // Both values must be negative to mean that the finger is gone; a single negative one is
        // clamped to the edge of the board.
        if (c < 0 && r < 0)
        {
            fingerDown = false;
            targetHeroColumn = targetHeroRow = -1;
            joystickPressColumn = joystickPressRow = -1;
            joystickDeltaX = joystickDeltaY = 0;
            if (defaultScale != Vector3.Zero) ScaleTo(defaultScale, 0.25f, null);
            return;
        }
        bool near = MathF.Abs(c - column) <= 1 && MathF.Abs(r - row) <= 1;
        // The mode is chosen on the press and kept for the whole drag: within one cell of the hero
        // the finger leads it directly, farther away it works as a joystick.
        if (pressed) useJoystick = !near && joystickControl;
        int columns = maze?.columns ?? 1, rows = maze?.rows ?? 1;
        targetHeroColumn = Math.Clamp(c, 0, Math.Max(0, columns - 1));
        targetHeroRow = Math.Clamp(r, 0, Math.Max(0, rows - 1));
        fingerDown = true;
        if (pressed && near) Bounce();
    }

    // kept out of MoveHeroTo: its closure would be made on every call there
    void Bounce()
    {
        // Recorded only once, so a press during a running bounce does not take the enlarged size
        // for the normal one.
        if (defaultScale == Vector3.Zero) defaultScale = Transform.LocalScale;
        var normal = defaultScale;
        ScaleTo(normal * 1.5f, 0.25f, () => ScaleTo(normal * 1.25f, 0.1f, null));
    }

    public void MoveHeroFingerUp()
    {
        if (!fingerDown) return;
        fingerDown = false;
        joystickDeltaX = joystickDeltaY = 0;
        if (defaultScale != Vector3.Zero) ScaleTo(defaultScale, 0.1f, null);
    }

    void ScaleTo(Vector3 size, float time, Action? then)
    {
        // Stops the running tween first, so that two scalings do not pull the size in different
        // directions.
        Tween.Stop(this);
        Tween.Scale(this, time).To(size).Ease(Tween.EaseType.easeInOutQuad).Target(this).OnComplete(then).Start();
    }

    void EnemyMovement()
    {
        if (moveDirection == Direction.None)
        {
            // Without a direction, one random way is tried per frame and kept only if the move
            // succeeds; a blocked enemy tries again next frame.
            var d = (Direction)(1 + maze!.Random.Next(4));
            if (Move(d)) moveDirection = d;
            return;
        }
        // True means still on the way to the next half line. Past this point the enemy has reached
        // one, and it chooses anew only if that is a cell centre.
        if (MoveAlignPosition(moveDirection)) return;
        if (OnWholeCell)
        {
            int c = (int)column, r = (int)row;
            bool up = IsCellEmpty(c, r + 1), down = IsCellEmpty(c, r - 1), left = IsCellEmpty(c - 1, r), right = IsCellEmpty(c + 1, r);
            bool ul = IsCellEmpty(c - 1, r + 1), ur = IsCellEmpty(c + 1, r + 1), dl = IsCellEmpty(c - 1, r - 1), dr = IsCellEmpty(c + 1, r - 1);
            var list = enemyMoveDirections ??= new List<Direction>(4);
            list.Clear();
            if (up) list.Add(Direction.Up);
            if (down) list.Add(Direction.Down);
            if (left) list.Add(Direction.Left);
            if (right) list.Add(Direction.Right);
            switch (moveDirection)
            {
                case Direction.Up:
                    // Turning back is allowed only in a dead end, when no other way is open; the
                    // other cases do the same for their direction.
                    if (up || left || right) list.Remove(Direction.Down);
                    if (up)
                    {
                        // A side way is offered only where it newly opens. Going Up at (5, 5) with
                        // (4, 5) and (4, 4) both open, Left was already beside the last cell and
                        // is dropped, so the enemy does not zigzag through open areas; with (4, 4)
                        // closed, Left stays.
                        if (left && dl) list.Remove(Direction.Left);
                        if (right && dr) list.Remove(Direction.Right);
                    }
                    break;
                case Direction.Down:
                    if (down || left || right) list.Remove(Direction.Up);
                    if (down)
                    {
                        if (left && ul) list.Remove(Direction.Left);
                        if (right && ur) list.Remove(Direction.Right);
                    }
                    break;
                case Direction.Left:
                    if (down || left || up) list.Remove(Direction.Right);
                    if (left)
                    {
                        if (down && dr) list.Remove(Direction.Down);
                        if (up && ur) list.Remove(Direction.Up);
                    }
                    break;
                case Direction.Right:
                    if (down || right || up) list.Remove(Direction.Left);
                    if (right)
                    {
                        if (down && dl) list.Remove(Direction.Down);
                        if (up && ul) list.Remove(Direction.Up);
                    }
                    break;
            }
            if (list.Count == 0)
            {
                moveDirection = Direction.None;
                return;
            }
            moveDirection = list[maze!.Random.Next(list.Count)];
        }
        if (!Move(moveDirection)) moveDirection = Direction.None;
    }

    void TrailMovement()
    {
        var hero = maze!.heroComponent;
        if (hero == null) return;
        if (!OnWholeCell)
        {
            if (!OnHalfCell) MoveAlignPosition(moveDirection);
            else Move(moveDirection);
            return;
        }
        // A path of fewer than 3 cells means the hero is in the same or the next cell, so the
        // trail waits one cell behind.
        if (maze.astar is not { } astar || !astar.Search((int)column, (int)row, (int)hero.column, (int)hero.row, this, path) || path.Count < 3) return;
        moveDirection = Towards(path[1]);
        Move(moveDirection);
    }

    // ---------------------------------------------------------------- contacts

    void HeroCollisions()
    {
        var board = maze!;
        var active = activeCollisions ??= new List<MazeComponent>();
        // Exits are handled before entries, and from the end, so that RemoveAt does not shift
        // entries still to be visited.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var e = active[i];
            if (MathF.Abs(e.column - column) > 1 || MathF.Abs(e.row - row) > 1)
            {
                active.RemoveAt(i);
                CallCollision(board.scene, e, enter: false);
            }
        }
        var all = board.entities;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (ReferenceEquals(e, this) || e.map == null || !e.mazeCollisionEnabled || active.Contains(e)) continue;
            // Enemies block the hero at distances under 1, so the wider reach catches it before
            // the two stop each other. For the rest, a distance of exactly 1, the neighbouring
            // cell, already counts.
            float reach = e.type == Type.Enemy ? 1.25f : 1f;
            if (MathF.Abs(e.column - column) > reach || MathF.Abs(e.row - row) > reach) continue;
            if (e.type == Type.Enemy)
            {
                Log.Info("Maze: an enemy caught the hero");
                board.RespawnHeroes();
                // Respawning ends the pass, since the remaining tests belong to the place where
                // the hero was caught.
                return;
            }
            if (e.type == Type.Solve) CallSolve(board.scene, e);
            active.Add(e);
            CallCollision(board.scene, e, enter: true);
        }
        if (winPoints == null) return;
        foreach (var (c, r) in winPoints)
        {
            // Both axes must be within 0.75, so the hero wins shortly before it stands on the
            // centre of the cell.
            if (MathF.Abs(c - column) <= 0.75f && MathF.Abs(r - row) <= 0.75f)
            {
                board.Win();
                return;
            }
        }
    }

    /// <summary>
    /// An enemy that touches the trail sends the heroes back too, with the same reach of 1.25 as
    /// for the hero itself.
    /// </summary>
    void TrailCollisions()
    {
        var board = maze!;
        var all = board.entities;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (ReferenceEquals(e, this) || e.map == null || !e.mazeCollisionEnabled || e.type != Type.Enemy) continue;
            if (MathF.Abs(e.column - column) <= 1.25f && MathF.Abs(e.row - row) <= 1.25f)
            {
                board.RespawnHeroes();
                return;
            }
        }
    }

    static void CallCollision(Scene? scene, MazeComponent e, bool enter)
    {
        if (scene?.GetActionsList(COLLISION_ACTION) is not { } list) return;
        // Actions point at the node of the source, so touching any copy runs the actions set up
        // for the original.
        var target = e.Source.node;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MazeOnCollisionAction { isActive: true } action || action.targetNode == null || !ReferenceEquals(action.targetNode, target)) continue;
            if (enter) action.In();
            else action.Out();
        }
    }

    /// <summary>
    /// Runs the solve actions whose target is the touched goal or the source it was copied from, so
    /// one action serves all places of a goal. An action without a target node is passed over.
    /// </summary>
    static void CallSolve(Scene? scene, MazeComponent e)
    {
        if (scene?.GetActionsList(SOLVE_ACTION) is not { } list) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MazeOnSolveAction action && action.targetNode?.mazeComponent is MazeComponent own
                && (ReferenceEquals(own, e) || ReferenceEquals(own, e.cloneOf)))
                action.In();
    }
}
