/*
 * Tests the animated row and grid layout groups on a simulated 800 by 600 screen. InterfaceTest
 * installs the input source and builds the canvas in its constructor, which xUnit runs anew for
 * each test case. The test classes hang rectangles under that canvas, add a layout group, then
 * call Layout for an immediate pass or step Host to let time run. Sizes are read back through Rect
 * and positions through Inset, which measures right and down from the parent's top-left corner. A
 * changed group property shows in these readings after the next pass or step, not before.
 */
using System.Numerics;
using Engine.UI;

namespace Core.Tests;

/// <summary>Interface fixtures: a screen canvas and rectangles placed in it.</summary>
public abstract class InterfaceTest : EngineTest
{
    protected readonly InputSource Src = new() { ScreenWidth = 800, ScreenHeight = 600 };
    protected readonly Canvas Canvas;

    /// <summary>
    /// The order matters: the input source carries the screen size, so it is installed before the
    /// canvas exists, and the closing update runs a first pass over the canvas before a test hangs
    /// children on it.
    /// </summary>
    protected InterfaceTest()
    {
        Input.Install(Src);
        var obj = new SceneObject("canvas", null, new RectTransform());
        Canvas = obj.AddComponent<Canvas>();
        PointerSystem.UpdateNow();
    }

    /// <summary>A rectangle of the given size whose top-left corner sits at (x, y) from the parent's top left.</summary>
    protected static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        // Anchor and pivot are both the top-left corner (0, 1). Y points up, so a distance down
        // from the top is negated: x 10, y 20 is placed at (10, -20).
        var rt = new RectTransform();
        _ = new SceneObject(name, parent, rt);
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return rt;
    }

    /// <summary>A child rectangle's left and top edges as insets from its parent's left and top edges.</summary>
    protected static Vector2 Inset(RectTransform child)
    {
        // The child must sit under another RectTransform, or the cast throws. Rect is relative to
        // the pivot, so local position plus Rect.X is the left edge whatever the pivot. The top
        // inset is the parent's upper edge minus the child's: with the parent's at 0 and the
        // child's at -30 it is 30.
        var parent = (RectTransform)child.Parent!;
        float left = child.LocalPosition.X + child.Rect.X - parent.Rect.X;
        float top = parent.Rect.YMax - (child.LocalPosition.Y + child.Rect.YMax);
        return new Vector2(left, top);
    }

    protected static LayoutElement Sizes(RectTransform rt, float min, float preferred, float flexible, float height = 40)
    {
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        // These values override the 10 by 10 size the children are created with. With minimum and
        // flexible height at 0, a child in a row keeps its preferred height unless the group
        // forces it to expand.
        e.MinWidth = min; e.PreferredWidth = preferred; e.FlexibleWidth = flexible;
        e.MinHeight = 0; e.PreferredHeight = height; e.FlexibleHeight = 0;
        return e;
    }

    protected void Layout() => PointerSystem.UpdateNow();
}

public class LayoutAnimatedTests : InterfaceTest
{
    AnimatedHorizontalLayoutGroup Row(float width, bool expand, out RectTransform a, out RectTransform b)
    {
        var row = Rect("row", Canvas.Transform, 0, 0, width, 100);
        var group = row.SceneObject.AddComponent<AnimatedHorizontalLayoutGroup>();
        // With animation off the children reach their final places in a single pass, so the caller
        // can read positions as soon as Row returns.
        group.animate = false;
        group.spacing = 10;
        group.childForceExpandWidth = expand;
        group.childForceExpandHeight = expand;
        a = Rect("a", row, 0, 0, 10, 10);
        b = Rect("b", row, 0, 0, 10, 10);
        // With the one gap of 10 the totals are 20 + 30 + 10 = 60 minimum and 50 + 70 + 10 = 130
        // preferred, the figures the cases below are built on.
        Sizes(a, 20, 50, 0);
        Sizes(b, 30, 70, 1);
        Layout();
        return group;
    }

    // a: min 20, preferred 50, flexible 0; b: min 30, preferred 70, flexible 1; spacing 10
    [Theory]
    [InlineData(40f, false, 20f, 30f, 30f)]   // below the total minimum: minimum sizes, overflowing
    [InlineData(40f, true, 20f, 30f, 30f)]
    [InlineData(95f, false, 35f, 50f, 45f)]   // half way from minimum to preferred
    [InlineData(95f, true, 35f, 50f, 45f)]
    [InlineData(200f, false, 50f, 140f, 60f)] // the rest goes to the one flexible child
    [InlineData(200f, true, 85f, 105f, 95f)]  // forced expansion shares it between both
    public void Row_sizes_follow_minimum_preferred_and_flexible_sizes(float width, bool expand, float wa, float wb, float xb)
    {
        // At width 95 the row is (95 - 60) / (130 - 60) = half way, so a gets 20 + 15 = 35 and b
        // gets 30 + 20 = 50, starting at 35 + 10 = 45. At 200 there are 70 units to spare: b takes
        // them all for 140, or under forced expansion each child takes 35, giving 85 and 105.
        var group = Row(width, expand, out var a, out var b);
        Assert.Equal(wa, a.Rect.Width, 3);
        Assert.Equal(wb, b.Rect.Width, 3);
        Assert.Equal(0f, Inset(a).X, 3);
        Assert.Equal(xb, Inset(b).X, 3);
        // The group's own sizes come from its children and not from the width it was given, so
        // they are the same in all the cases. Forced expansion counts a child as at least 1
        // flexible, which raises the sum from 0 + 1 to 1 + 1.
        Assert.Equal(60f, group.MinWidth, 3);
        Assert.Equal(130f, group.PreferredWidth, 3);
        Assert.Equal(expand ? 2f : 1f, group.FlexibleWidth, 3);
        // across the row: expanded children fill the height, others keep their preferred height
        Assert.Equal(expand ? 100f : 40f, a.Rect.Height, 3);
        Assert.Equal(0f, Inset(a).Y, 3);
    }

    [Fact]
    public void Row_without_flexible_children_is_aligned_as_a_block()
    {
        var row = Rect("row", Canvas.Transform, 0, 0, 300, 100);
        var group = row.SceneObject.AddComponent<AnimatedHorizontalLayoutGroup>();
        group.animate = false;
        group.childForceExpandWidth = false;
        // With no flexible child and no forced expansion the spare 300 - 100 = 200 units stay
        // empty, and the alignment decides where they go: half of them, 100, end up left of the
        // child.
        group.ChildAlignment = Alignment.UpperCenter;
        var a = Rect("a", row, 0, 0, 10, 10);
        Sizes(a, 0, 100, 0);
        Layout();
        Assert.Equal(100f, a.Rect.Width, 3);
        Assert.Equal(100f, Inset(a).X, 3);
    }

    [Fact]
    public void Inserting_a_child_sizes_it_at_once_and_slides_the_others_over_a_quarter_second()
    {
        var row = Rect("row", Canvas.Transform, 0, 0, 500, 100);
        var group = row.SceneObject.AddComponent<AnimatedHorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        // Animation stays off for the first pass so that a settles at 0 at once; otherwise its
        // first placement could still be moving when the insertion is measured.
        group.animate = false;
        var a = Rect("a", row, 0, 0, 10, 10);
        Sizes(a, 0, 100, 0);
        Layout();
        Assert.Equal(0f, Inset(a).X, 3);

        group.animate = true;
        var fresh = Rect("fresh", row, 0, 0, 10, 10);
        Sizes(fresh, 0, 80, 0);
        // Moving the new child to the front makes the group place it before a, whose target
        // thereby becomes 0 + 80 = 80.
        fresh.SiblingIndex = 0;
        Host.Step(0.05f);
        Assert.Equal(80f, fresh.Rect.Width, 3);      // size right from the first frame
        Assert.Equal(100f, a.Rect.Width, 3);
        Assert.Equal(0f, Inset(a).X, 1);              // position still the old one
        Host.Run(3, 0.05f);
        float midway = Inset(a).X;
        // Four steps, 0.2 s, have passed, so a must be visibly between 0 and 80. The wide range
        // leaves the easing curve open.
        Assert.InRange(midway, 5f, 75f);
        Host.Run(3, 0.05f);                           // past 0.25 s
        Assert.Equal(80f, Inset(a).X, 3);
        Assert.Equal(0f, Inset(fresh).X, 3);
    }

    [Fact]
    public void Placement_tweens_run_per_axis_and_a_new_one_replaces_the_old_on_its_axis()
    {
        var row = Rect("row", Canvas.Transform, 0, 0, 500, 100);
        var group = row.SceneObject.AddComponent<AnimatedHorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        // Without forced expansion the child keeps its 100 by 40 size in the 500 by 100 row,
        // leaving 400 units across and 60 down for the alignment to use.
        group.childForceExpandHeight = false;
        group.ChildAlignment = Alignment.UpperLeft;
        var a = Rect("a", row, 0, 0, 10, 10);
        Sizes(a, 0, 100, 0);
        Host.Run(10, 0.05f);
        Assert.Equal(Vector2.Zero, Inset(a));

        group.ChildAlignment = Alignment.LowerRight;  // both axes change
        // Three steps are 0.15 s, less than the quarter second a slide takes, so the next change
        // meets tweens that are still running on both axes.
        Host.Run(3, 0.05f);
        group.ChildAlignment = Alignment.MiddleRight; // y target changes again mid-way; x target stays
        Host.Run(12, 0.05f);
        // Right alignment gives 500 - 100 = 400 and middle alignment (100 - 40) / 2 = 30. Had the
        // first y tween gone on beside its replacement, it would have pulled the child towards 60.
        Assert.Equal(400f, Inset(a).X, 2);
        Assert.Equal(30f, Inset(a).Y, 2);
        int running = 0;
        // Tweens marked as stopped may still be listed, so only the others are counted. None may
        // be left once the slides are over.
        Tween.Iterate(a, t => { if (!t.stop) running++; });
        Assert.Equal(0, running);
    }
}

public class LayoutGridTests : InterfaceTest
{
    AnimatedGridLayoutGroup Grid(int children, out List<RectTransform> cells, float width = 500, float height = 500)
    {
        var grid = Rect("grid", Canvas.Transform, 0, 0, width, height);
        var group = grid.SceneObject.AddComponent<AnimatedGridLayoutGroup>();
        group.cellSize = new Vector2(100, 50);
        group.spacing = new Vector2(10, 5);
        cells = new List<RectTransform>();
        for (int i = 0; i < children; i++) cells.Add(Rect("cell" + i, grid, 0, 0, 10, 10));
        return group;
    }

    /// <summary>Column and row of a cell of the grid above.</summary>
    static (int Col, int Row) CellOf(RectTransform cell)
    {
        // A column is 100 + 10 = 110 wide and a row 50 + 5 = 55 high. Rounding absorbs float
        // error, and the result holds only while the group keeps the cell size and spacing set in
        // Grid.
        var inset = Inset(cell);
        return ((int)MathF.Round(inset.X / 110), (int)MathF.Round(inset.Y / 55));
    }

    /// <summary>
    /// Filling along the horizontal axis puts child 4 at column 4 % 2 = 0, row 4 / 2 = 2. A
    /// right-hand corner mirrors the column to 1 - column and a lower corner mirrors the row to 2 -
    /// row. Along the vertical axis the three rows fill first, so child 4 lands at column 4 / 3 =
    /// 1, row 4 % 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(AnimatedGridLayoutGroup.Corner.UpperLeft, AnimatedGridLayoutGroup.Axis.Horizontal, 0, 0, 0, 2)]
    [InlineData(AnimatedGridLayoutGroup.Corner.UpperRight, AnimatedGridLayoutGroup.Axis.Horizontal, 1, 0, 1, 2)]
    [InlineData(AnimatedGridLayoutGroup.Corner.LowerLeft, AnimatedGridLayoutGroup.Axis.Horizontal, 0, 2, 0, 0)]
    [InlineData(AnimatedGridLayoutGroup.Corner.LowerRight, AnimatedGridLayoutGroup.Axis.Horizontal, 1, 2, 1, 0)]
    [InlineData(AnimatedGridLayoutGroup.Corner.UpperLeft, AnimatedGridLayoutGroup.Axis.Vertical, 0, 0, 1, 1)]
    public void Two_fixed_columns_of_five_children_make_three_rows_filled_from_the_corner(
        AnimatedGridLayoutGroup.Corner corner, AnimatedGridLayoutGroup.Axis axis, int col0, int row0, int col4, int row4)
    {
        var group = Grid(5, out var cells);
        group.constraint = AnimatedGridLayoutGroup.Constraint.FixedColumnCount;
        group.constraintCount = 2;
        group.startCorner = corner;
        group.startAxis = axis;
        Layout();
        Assert.Equal((col0, row0), CellOf(cells[0]));
        Assert.Equal((col4, row4), CellOf(cells[4]));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Rect.Size));
        // the grid's own sizes: 2 columns, 3 rows
        Assert.Equal(210f, group.PreferredWidth, 3);
        Assert.Equal(160f, group.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(500f, 7, 4, 2)]  // 4 cells of 110 fit in 500
    [InlineData(105f, 3, 1, 3)]
    [InlineData(50f, 3, 1, 3)]   // not even one fits: still one column
    public void Flexible_grids_fill_as_many_columns_as_fit(float width, int n, int columns, int rows)
    {
        var group = Grid(n, out var cells, width);
        Layout();
        // The last column has no gap after it, so the count is (500 + 10) / 110 = 4 at width 500
        // and (105 + 10) / 110 = 1 at 105. The first that many children must reach the last
        // column, and the last child must stand in the last row.
        Assert.Equal(columns - 1, cells.Take(columns).Select(c => CellOf(c).Col).Max());
        Assert.Equal(rows - 1, CellOf(cells[^1]).Row);
        Assert.Equal(rows * 55f - 5f, group.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(AnimatedGridLayoutGroup.Constraint.Flexible, 1)]
    [InlineData(AnimatedGridLayoutGroup.Constraint.FixedColumnCount, 0)]
    [InlineData(AnimatedGridLayoutGroup.Constraint.FixedRowCount, -3)]
    public void Degenerate_cells_and_counts_neither_crash_nor_place_children_out_of_reach(AnimatedGridLayoutGroup.Constraint constraint, int count)
    {
        var group = Grid(4, out var cells);
        group.constraint = constraint;
        group.constraintCount = count;
        // Zero cells with zero spacing make the column pitch 0, so an unguarded division in the
        // column count would give infinity or NaN. Finite positions and preferred sizes are
        // required below for that reason, and the log check covers trouble that is reported and
        // not thrown.
        group.cellSize = Vector2.Zero;
        group.spacing = Vector2.Zero;
        Layout();
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= LogLevel.Warning);
        Assert.All(cells, c => Assert.True(float.IsFinite(c.LocalPosition.X) && float.IsFinite(c.LocalPosition.Y)));
        Assert.True(float.IsFinite(group.PreferredWidth) && float.IsFinite(group.PreferredHeight));
    }

    [Fact]
    public void Changing_the_cell_size_resizes_at_once_and_slides_when_animated()
    {
        var group = Grid(3, out var cells);
        group.constraint = AnimatedGridLayoutGroup.Constraint.FixedColumnCount;
        group.constraintCount = 3;
        Layout();
        // The third cell starts after two pitches: 2 * 110 = 220 now, and 2 * 160 = 320 once the
        // cells are 150 wide.
        Assert.Equal(220f, Inset(cells[2]).X, 3);

        group.animate = true;
        group.cellSize = new Vector2(150, 50);
        Host.Step(0.05f);
        Assert.Equal(new Vector2(150, 50), cells[2].Rect.Size);
        Assert.Equal(220f, Inset(cells[2]).X, 1);
        Host.Run(8, 0.05f);
        Assert.Equal(320f, Inset(cells[2]).X, 3);
    }

    [Fact]
    public void Without_animation_cells_jump_to_their_places()
    {
        var group = Grid(3, out var cells);
        group.constraint = AnimatedGridLayoutGroup.Constraint.FixedColumnCount;
        group.constraintCount = 3;
        Layout();
        // The animate flag is left as the group starts with it, so a single further pass, with no
        // time stepped, has to bring the third cell to 320.
        group.cellSize = new Vector2(150, 50);
        Layout();
        Assert.Equal(320f, Inset(cells[2]).X, 3);
    }
}
