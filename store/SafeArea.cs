/*
 * Turns the screen's safe area into left and right paddings in canvas units and applies them once
 * on creation. Layout groups get wider padding, smaller grid cells or both, as their entry asks;
 * plain rectangles get their side offsets moved inward. Both paths share paddings that are worked
 * out on first use and then kept.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>Keeps interface rectangles and layout groups clear of the screen's left and right insets.</summary>
public sealed class SafeArea : Behaviour
{
    public sealed class LayoutGroupData
    {
        public LayoutGroup? layoutGroup;
        public bool fixPadding;
        public bool fixCellSize;
    }

    public LayoutGroupData[] layoutGroups = Array.Empty<LayoutGroupData>();
    public RectTransform[] rectTransforms = Array.Empty<RectTransform>();

    Canvas? canvas;
    float? leftPadding, rightPadding;
    Rect? safeArea;

    /// <summary>The screen's safe area in pixels, taken once.</summary>
    public Rect Area => safeArea ??= Engine.UI.SafeArea.Rect;

    /// <summary>
    /// Pixels per canvas unit: 1 without a canvas, and at least 0.0001 because the paddings divide
    /// by it.
    /// </summary>
    float Scale => MathF.Max(1e-4f, (canvas ??= GetComponent<Canvas>())?.ScaleFactor ?? 1f);

    static int ScreenWidth => Engine.UI.UIUtility.ScreenSize.Width;

    public float LeftPadding => leftPadding ??= Area.X / Scale;

    /// <summary>
    /// What remains to the right of the area. With a 2400 pixel screen, X 100, width 2200 and scale
    /// 2, it is (2400 - 2200 - 100) / 2 = 50.
    /// </summary>
    public float RightPadding => rightPadding ??= (ScreenWidth - Area.Width - Area.X) / Scale;

    protected override void OnCreate() => SetSafeArea();

    public void SetSafeArea()
    {
        foreach (var g in layoutGroups)
            if (g.layoutGroup != null) SetSafeArea(g.layoutGroup, g.fixPadding, g.fixCellSize);
        foreach (var r in rectTransforms)
            if (r != null) SetSafeArea(r);
    }

    public void SetSafeArea(LayoutGroup layout, bool fixPadding, bool fixCellSize)
    {
        var padding = layout.Padding;
        float left = MathF.Max(padding.Left, MathF.Round(LeftPadding, MidpointRounding.ToEven));
        float right = MathF.Max(padding.Right, MathF.Round(RightPadding, MidpointRounding.ToEven));
        if (fixPadding)
        {
            padding.Left = left;
            padding.Right = right;
            layout.Padding = padding;
        }
        if (fixCellSize && layout is GridLayoutGroup grid && grid.ConstraintCount > 0 && grid.CellSize.Y > 0)
        {
            var cell = grid.CellSize;
            // The side space is shared among the columns and the cell keeps its proportions. A 200
            // x 100 cell with 50 + 50 and 4 columns becomes 175 x 87.5.
            float w = cell.X - (left + right) / grid.ConstraintCount;
            grid.CellSize = new Vector2(w, w / (cell.X / cell.Y));
        }
    }

    public void SetSafeArea(RectTransform rect)
    {
        var min = rect.OffsetMin;
        var max = rect.OffsetMax;
        rect.OffsetMin = new Vector2(MathF.Max(min.X, LeftPadding), min.Y);
        // The right offset counts inward as negative, hence Min: -10 with a padding of 50 becomes
        // -50, while -80 stays.
        rect.OffsetMax = new Vector2(MathF.Min(max.X, -RightPadding), max.Y);
    }
}
