/*
 * Exercises the store's safe-area fitting of layout groups, grids and rectangles, and the panels
 * that switch layout by screen aspect. Screen feeds a screen size into Input, and SafeAreaOn
 * builds a root canvas with overridden insets; both set static state, so tests call them before
 * creating the objects under test. The aspect panels apply their rule on activation, so that test
 * prepares the hierarchy while it is inactive and then switches it on.
 */
using System.Numerics;
using Engine.UI;
using StoreSafeArea = BookStore.SafeArea;

namespace Store.Tests;

public class LayoutPanelTests : StoreTest
{
    static void Screen(int w, int h)
    {
        Input.Install(new InputSource { ScreenWidth = w, ScreenHeight = h });
        Input.Poll();
    }

    /// <summary>
    /// In the insets, X is the left side and Z the right.
    /// </summary>
    static StoreSafeArea SafeAreaOn(Vector4? insets)
    {
        Engine.UI.SafeArea.Override = insets;
        var obj = new SceneObject("root", null, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        // With a constant pixel size the insets come back as the same figures, with no canvas
        // scaling mixed in.
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        return obj.AddComponent<StoreSafeArea>();
    }

    /// <summary>
    /// On each side the larger of inset and padding wins: an inset of 30 leaves a padding of 50
    /// alone but raises 10 to 30. Rounding sends 44.5 to 44 and 45.5 to 46.
    /// </summary>
    [Theory]
    // left inset, right inset, padding before, padding after (layout form rounds halves to even)
    [InlineData(0f, 0f, 10f, 10f, 10f, 10f)]
    [InlineData(44.5f, 45.5f, 0f, 0f, 44f, 46f)]
    [InlineData(30f, 30f, 50f, 10f, 50f, 30f)]
    public void Layout_paddings_grow_to_the_insets_and_never_shrink(float left, float right, float padLeft, float padRight, float wantLeft, float wantRight)
    {
        Screen(1024, 768);
        var area = SafeAreaOn(new Vector4(left, 0, right, 0));
        var group = new SceneObject("row", area.Transform, new RectTransform()).AddComponent<HorizontalLayoutGroup>();
        var p = group.Padding;
        p.Left = padLeft;
        p.Right = padRight;
        group.Padding = p;
        // These flags ask for the padding only; the grid test passes them the other way round to
        // resize the cells and leave the padding at 0.
        area.SetSafeArea(group, true, false);
        Assert.Equal(wantLeft, group.Padding.Left);
        Assert.Equal(wantRight, group.Padding.Right);
    }

    [Fact]
    public void A_grid_cell_shrinks_by_the_insets_and_keeps_its_aspect()
    {
        Screen(1024, 768);
        var area = SafeAreaOn(new Vector4(40, 0, 20, 0));
        var grid = new SceneObject("grid", area.Transform, new RectTransform()).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 400);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        area.SetSafeArea(grid, false, true);
        // The insets take 40 + 20 = 60, shared by three columns, so each cell loses 20 and becomes
        // 280 wide. The height follows in proportion: 400 * 280 / 300 = 373.33.
        Assert.Equal(280f, grid.CellSize.X, 3);
        Assert.Equal(373.333f, grid.CellSize.Y, 2);
        Assert.Equal(0f, grid.Padding.Left);
    }

    /// <summary>
    /// An edge moves only when it lies outside its inset. With a left inset of 44.5 an offset of 5
    /// becomes 44.5, and with a right inset of 10 an offset of -5 becomes -10; 15 and -15 with no
    /// insets are already inside and stay.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -20f, 20f, 0f, 0f)]
    [InlineData(44.5f, 10f, 5f, -5f, 44.5f, -10f)]
    [InlineData(0f, 0f, 15f, -15f, 15f, -15f)]
    public void A_rectangle_is_kept_inside_the_insets_unrounded(float left, float right, float minX, float maxX, float wantMin, float wantMax)
    {
        Screen(1024, 768);
        // The vertical insets 7 and 9 are deliberately not zero: the Y offsets 3 and -4 must come
        // through unchanged.
        var area = SafeAreaOn(new Vector4(left, 7, right, 9));
        var rect = new RectTransform();
        _ = new SceneObject("card", area.Transform, rect);
        rect.OffsetMin = new Vector2(minX, 3);
        rect.OffsetMax = new Vector2(maxX, -4);
        area.SetSafeArea(rect);
        Assert.Equal(new Vector2(wantMin, 3), rect.OffsetMin);
        Assert.Equal(new Vector2(wantMax, -4), rect.OffsetMax);
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1700, 1000, false)] // exactly the threshold is not wide
    public void Aspect_panels_pick_the_low_layout_on_wide_screens_at_each_activation(int w, int h, bool low)
    {
        Screen(w, h);
        var root = new SceneObject("menu", null, new RectTransform());
        // Kept inactive until all settings are in place, since the panels read them when
        // activated.
        root.SetActive(false);
        var normal = new SceneObject("normal", root.Transform, new RectTransform());
        var wide = new SceneObject("wide", root.Transform, new RectTransform());
        var visibility = root.AddComponent<AspectVisibilityPanel>();
        visibility.useLowAspect = 1.7f;
        // The visible flag describes a wide screen; on other screens it is inverted, so there
        // normal is shown and wide is hidden.
        visibility.visibilityObjects = new[]
        {
            new AspectVisibilityPanel.VisibilityObjectData { go = normal, visible = false },
            new AspectVisibilityPanel.VisibilityObjectData { go = wide, visible = true },
        };
        var offsetObj = new SceneObject("bar", root.Transform, new RectTransform());
        var offsets = offsetObj.AddComponent<OffsetPanel>();
        offsets.useLowAspect = 1.7f;
        offsets.offsetMin = new Vector2(10, 20);
        offsets.offsetMax = new Vector2(-10, -20);
        offsets.offsetMinLow = new Vector2(100, 5);
        offsets.offsetMaxLow = new Vector2(-100, -5);
        // The width of 333 must survive, because the resizable panel sets only the height.
        var stripObj = new SceneObject("strip", root.Transform, new RectTransform());
        ((RectTransform)stripObj.Transform).SizeDelta = new Vector2(333, 1);
        var strip = stripObj.AddComponent<ResizablePanel>();
        strip.useLowAspect = 1.7f;
        strip.height = 300;
        strip.lowHeight = 200;

        root.SetActive(true);

        Assert.Equal(!low, normal.ActiveSelf);
        Assert.Equal(low, wide.ActiveSelf);
        var bar = (RectTransform)offsetObj.Transform;
        Assert.Equal(low ? new Vector2(100, 5) : new Vector2(10, 20), bar.OffsetMin);
        Assert.Equal(low ? new Vector2(-100, -5) : new Vector2(-10, -20), bar.OffsetMax);
        Assert.Equal(new Vector2(333, low ? 200 : 300), ((RectTransform)stripObj.Transform).SizeDelta);

        // The rule is applied again when the panel comes back after a screen change.
        root.SetActive(false);
        // Swapping the sides gives an aspect below 1 in all three cases (1080 / 1920 is about
        // 0.56), so the normal layout is expected whatever the first one was.
        Screen(h, w);
        root.SetActive(true);
        Assert.Equal(300f, ((RectTransform)stripObj.Transform).SizeDelta.Y);
        Assert.True(normal.ActiveSelf);
    }
}
