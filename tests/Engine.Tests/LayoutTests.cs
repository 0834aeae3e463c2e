/*
 * Checks where rect transforms and layout groups put their rectangles, read back mostly as world
 * corners or as the rectangle itself. Trees are built with Rt, and with Child where a group needs
 * preferred sizes. Anchors, pivots and offsets take effect at once, but groups and size fitters
 * act in a layout pass, so those tests must run LayoutRebuilder.Update or a host step before
 * reading anything. Corners are numbered 0 lower left, 1 upper left, 2 upper right, and many roots
 * get a pivot at a corner so that coordinates read directly as distances from that edge.
 */
using Engine.UI;

namespace Engine.Tests;

public class LayoutTests : EngineTest
{
    /// <summary>
    /// Attaches the transform by handing it to a new scene object, and sets the size only once the
    /// parent is in place; a null parent makes a root.
    /// </summary>
    static RectTransform Rt(string name, Transform? parent, Vector2 size)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, parent, rt);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// In the fourth case the anchor is the parent's upper right corner (100, 50); adding (-4, -6)
    /// puts the pivot at (96, 44), and since the pivot is the child's own upper right, the lower
    /// left is 30 less each way: (66, 14). In the third, the anchors span the parent, so the size
    /// is an addition: 200 - 20 = 180.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect x, y, w, h of the child in the parent's space (parent 200x100, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 20, 10, -10, -5, 20, 10)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5, 5, 20, 10, -95, -45, 20, 10)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, -90, -45, 180, 90)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -4, -6, 30, 30, 66, 14, 30, 30)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, 0, 12, -100, -50, 200, 12)]
    public void AnchorsPivotAndSizeGiveTheRectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float apx, float apy, float sdx, float sdy, float ex, float ey, float ew, float eh)
    {
        var parent = Rt("parent", null, new Vector2(200, 100));
        var child = Rt("child", parent, Vector2.Zero);
        child.AnchorMin = new(amx, amy); child.AnchorMax = new(aMx, aMy); child.Pivot = new(px, py);
        child.SizeDelta = new(sdx, sdy);
        child.AnchoredPosition = new(apx, apy);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Assert.Equal(new Vector3(ex, ey, 0), c[0]);
        Assert.Equal(new Vector3(ex + ew, ey + eh, 0), c[2]);
    }

    [Fact]
    public void Resizing_the_parent_keeps_anchored_values_and_stretches_children()
    {
        var parent = Rt("parent", null, new Vector2(200, 100));
        var corner = Rt("corner", parent, new Vector2(10, 10));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new(-5, -5);
        var fill = Rt("fill", parent, Vector2.Zero);
        fill.Stretch();
        fill.OffsetMin = new Vector2(10, 0);

        parent.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        // Half of the new size is (200, 150); the anchor follows that corner and the offset of -5
        // is kept.
        Assert.Equal(new Vector3(195, 145, 0), corner.Position);
        // Rect is measured from the fill's own pivot: 400 - 10 = 390 wide, so it starts at -195
        // although its world left edge is at -190.
        Assert.Equal(new Rect(-195, -150, 390, 300), fill.Rect);
        Assert.Equal(new Vector2(10, 0), fill.OffsetMin);
        Assert.Equal(Vector2.Zero, fill.OffsetMax);
    }

    [Fact]
    public void New_children_sit_at_their_anchors_and_reparenting_keeps_their_place()
    {
        var parent = Rt("parent", null, new Vector2(200, 100));
        parent.Pivot = Vector2.Zero;
        var child = Rt("child", parent, new Vector2(10, 10));
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        Assert.Equal(new Vector3(100, 50, 0), child.Position); // the parent's centre
        var other = Rt("other", null, new Vector2(50, 50));
        other.Position = new Vector3(300, 0, 0);
        child.SetParent(other);
        Assert.Equal(new Vector3(100, 50, 0), child.Position);
        // Anchored from the new parent's centre at (300, 0): 100 - 300 = -200 and 50 - 0 = 50.
        Assert.Equal(new Vector2(-200, 50), child.AnchoredPosition);
    }

    [Fact]
    public void Scaled_and_turned_parent_carries_world_corners()
    {
        var parent = Rt("parent", null, new Vector2(100, 100));
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = Rt("child", parent, new Vector2(10, 20));
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // lower-left (-5,-10) scaled to (-10,-20), turned a quarter counter-clockwise to (20,-10)
        Assert.Equal(20f, c[0].X, 4);
        Assert.Equal(-10f, c[0].Y, 4);
    }

    /// <summary>
    /// Adds a child whose layout element states its wishes. The tests rely on a negative value
    /// counting as not given: a flexible width of -1 takes no spare space by itself, and a minimum
    /// of -1 lets the child shrink as if it were 0. The 1x1 size is only a start that the groups in
    /// these tests replace.
    /// </summary>
    static RectTransform Child(RectTransform parent, float prefW, float prefH, float flexW = -1, float minW = -1)
    {
        var rt = Rt("c" + parent.ChildCount, parent, new Vector2(1, 1));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW; le.PreferredHeight = prefH; le.FlexibleWidth = flexW; le.MinWidth = minW;
        return rt;
    }

    /// <summary>
    /// Preferred widths are placed first, then the spare width is shared. With 300 for 50 + 100,
    /// 150 is left: forced expansion adds 75 to both, while flexible widths 1 and 3 add 37.5 and
    /// 112.5. With spacing 10 and padding 5 the second child starts at 5 + 50 + 10 = 65.
    /// </summary>
    public static IEnumerable<object[]> RowCases() =>
    [
        // group width, spacing, padding left/right, force expand, children (preferred width, flexible width), expected x and width per child
        [300f, 0f, 0f, false, new[] { (50f, -1f), (100f, -1f) }, new[] { (0f, 50f), (50f, 100f) }],
        [300f, 10f, 5f, false, new[] { (50f, -1f), (100f, -1f) }, new[] { (5f, 50f), (65f, 100f) }],
        [300f, 0f, 0f, true, new[] { (50f, -1f), (100f, -1f) }, new[] { (0f, 125f), (125f, 175f) }],
        [300f, 0f, 0f, false, new[] { (50f, 1f), (100f, 3f) }, new[] { (0f, 87.5f), (87.5f, 212.5f) }],
        [100f, 0f, 0f, false, new[] { (100f, -1f), (100f, -1f) }, new[] { (0f, 50f), (50f, 50f) }], // shrink to min (0) proportionally
    ];

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Horizontal_group_places_children(float width, float spacing, float pad, bool expand, (float Pref, float Flex)[] children, (float X, float W)[] expected)
    {
        var group = Rt("group", null, new Vector2(width, 40));
        // Puts the group's left edge at world x = 0, so a corner's x is the offset within the
        // group.
        group.Pivot = Vector2.Zero;
        var h = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.Padding = new Padding(pad, pad, 0, 0);
        h.ChildForceExpandWidth = expand;
        var kids = children.Select(c => Child(group, c.Pref, 20, c.Flex)).ToArray();
        LayoutRebuilder.Update();
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i].GetWorldCorners(c);
            Assert.Equal(expected[i].X, c[0].X, 3);
            Assert.Equal(expected[i].W, c[2].X - c[0].X, 3);
        }
    }

    /// <summary>
    /// The children fill 30 + 70 of 200, so 100 is free: alignment puts none, half or all of it
    /// above the first child.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 0f)]
    [InlineData(Alignment.MiddleCenter, 50f)]
    [InlineData(Alignment.LowerRight, 100f)]
    public void Vertical_group_aligns_its_column(Alignment alignment, float expectedTopGap)
    {
        var group = Rt("group", null, new Vector2(100, 200));
        group.Pivot = Vector2.Zero;
        var v = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.ChildForceExpandWidth = false;
        v.ChildAlignment = alignment;
        var a = Child(group, 40, 30);
        var b = Child(group, 60, 70);
        LayoutRebuilder.Update();
        Span<Vector3> c = stackalloc Vector3[4];
        a.GetWorldCorners(c);
        Assert.Equal(200 - expectedTopGap, c[1].Y, 3);   // top of the first child
        b.GetWorldCorners(c);
        Assert.Equal(200 - expectedTopGap - 30, c[1].Y, 3);
        Assert.Equal(70f, c[1].Y - c[0].Y, 3);
        var fx = alignment.Fractions().X;
        Assert.Equal((100 - 60) * fx, c[0].X, 3);
    }

    [Fact]
    public void A_child_wider_than_its_column_keeps_its_minimum_width()
    {
        var group = Rt("group", null, new Vector2(100, 200));
        group.Pivot = Vector2.Zero;
        group.SceneObject.AddComponent<VerticalLayoutGroup>();   // expands widths: the child is flexible across
        var wide = Child(group, 120, 30, minW: 150);
        LayoutRebuilder.Update();
        Assert.Empty(Host.CaughtFaults);
        // The minimum of 150 wins over both the preferred 120 and the column's 100.
        Assert.Equal(150f, wide.Rect.Width, 3);
    }

    /// <summary>
    /// Zero cells with zero spacing make the step between columns 0, so working out how many fit in
    /// 220 must not let an infinite or NaN result reach the positions. The cases without children
    /// only prove that the pass returns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 0f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 0, 100f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 3, 0f)]   // cells without extent: all on one line
    public void GridWithoutChildrenOrWithEmptyCellsLaysOutWithoutFailing(GridLayoutGroup.Constraint mode, int children, float cell)
    {
        var group = Rt("grid", null, new Vector2(220, 400));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = Vector2.Zero;
        grid.ConstraintMode = mode;
        var kids = Enumerable.Range(0, children).Select(_ => Rt("cell", group, Vector2.One)).ToArray();
        LayoutRebuilder.Update();
        foreach (var k in kids) Assert.True(float.IsFinite(k.LocalPosition.X) && float.IsFinite(k.LocalPosition.Y));
    }

    /// <summary>
    /// Columns step by 100 + 20 and rows by 50 + 10. Five children in two columns need three rows;
    /// index 4 is column 0, row 2. From the lower right, child 0 takes column 1, row 2, at (120,
    /// -120): the last cell of the 170 high block, not of the 400 high group.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 0, 0, 0)]     // first child in the top-left cell
    [InlineData(GridLayoutGroup.Corner.LowerRight, 0, 1, 2)]    // first child in the bottom-right cell
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 4, 0, 2)]     // fifth child starts the third row
    public void GridFillsCellsFromItsCorner(GridLayoutGroup.Corner corner, int child, int column, int row)
    {
        var group = Rt("grid", null, new Vector2(220, 400));
        group.Pivot = new Vector2(0, 1); // origin at the top-left
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(20, 10);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        var kids = Enumerable.Range(0, 5).Select(_ => Rt("cell", group, Vector2.One)).ToArray();
        LayoutRebuilder.Update();
        Assert.Equal(50f + 60f * 2, grid.PreferredHeight, 3); // three rows
        Span<Vector3> c = stackalloc Vector3[4];
        kids[child].GetWorldCorners(c);
        Assert.Equal(column * 120f, c[1].X, 3);
        Assert.Equal(-row * 60f, c[1].Y, 3);
        Assert.Equal(new Vector3(100, 50, 0), c[2] - c[0]);
    }

    [Fact]
    public void Changes_mark_the_layout_dirty_and_the_next_pass_rebuilds_it()
    {
        var group = Rt("group", null, new Vector2(300, 40));
        group.Pivot = Vector2.Zero;
        var h = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        var a = Child(group, 50, 20);
        var b = Child(group, 60, 20);
        Host.Step();
        Assert.Equal(0, LayoutRebuilder.PendingCount);
        Span<Vector3> c = stackalloc Vector3[4];
        b.GetWorldCorners(c);
        Assert.Equal(50f, c[0].X, 3);

        a.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 80; // a property change
        // The change only queues the group; b keeps its old place until the next step.
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        Host.Step();
        b.GetWorldCorners(c);
        Assert.Equal(80f, c[0].X, 3);

        a.SceneObject.SetActive(false); // activation is noticed by the next pass
        Host.Step();
        b.GetWorldCorners(c);
        Assert.Equal(0f, c[0].X, 3);

        var d = Child(group, 10, 20); // a new child
        d.SetAsFirstSibling();
        Host.Step();
        b.GetWorldCorners(c);
        // The inactive child's 80 no longer counts, so only the new first child's 10 lies before
        // b.
        Assert.Equal(10f, c[0].X, 3);
    }

    [Fact]
    public void Size_fitter_grows_content_to_its_children()
    {
        var content = Rt("content", null, new Vector2(100, 0));
        content.Pivot = new Vector2(0, 1);
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        v.Spacing = 5;
        var fit = content.SceneObject.AddComponent<SizeFitter>();
        fit.Vertical = SizeFitter.Fit.PreferredSize;
        for (int i = 0; i < 4; i++) Child(content, 10, 30);
        LayoutRebuilder.Update();
        Assert.Equal(4 * 30 + 3 * 5, content.Rect.Height, 3);
    }

    [Fact]
    public void Copies_of_a_group_each_size_themselves_from_their_own_children()
    {
        // a column of items, each item a column of rows; the items are copies of one template
        var list = Rt("list", null, new Vector2(100, 0));
        list.Pivot = new Vector2(0, 1);
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<SizeFitter>().Vertical = SizeFitter.Fit.PreferredSize;
        var template = Rt("item", null, new Vector2(100, 0));
        var inner = template.SceneObject.AddComponent<VerticalLayoutGroup>();
        inner.ChildForceExpandHeight = false;
        Child(template, 10, 20);
        // The template has one row, so the loop starts at 1 and adds the rest. ToArray matters:
        // without it the copies would first be made after the layout pass, when the assertion
        // enumerates them.
        var copies = new[] { 1, 3, 2 }.Select(rows =>
        {
            var item = (RectTransform)SceneObject.Instantiate(template.SceneObject, list).Transform;
            for (int r = 1; r < rows; r++) Child(item, 10, 20);
            return item;
        }).ToArray();
        LayoutRebuilder.Update();
        Assert.Equal(new[] { 20f, 60f, 40f }, copies.Select(c => c.Rect.Height));
        // The list must be sized after its items in the same pass: 20 + 60 + 40 = 120.
        Assert.Equal(120f, list.Rect.Height, 3);
    }
}
