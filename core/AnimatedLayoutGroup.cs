using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The placement step the animated groups share: sizes at once, positions by an anchored move per axis.</summary>
internal static class AnimatedPlacement
{
    /// <summary>
    /// Places <paramref name="child"/> at <paramref name="pos"/> from the parent's left (axis 0) or top (axis 1)
    /// edge with <paramref name="size"/> along that axis. When animated, the child keeps its current anchored
    /// position and slides to the new one on that axis over <paramref name="time"/> seconds.
    /// </summary>
    public static void Place(RectTransform? child, int axis, float pos, float size, bool animate, float time)
    {
        if (child == null) return;
        var before = child.AnchoredPosition;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
        if (!animate) return;
        var after = child.AnchoredPosition;
        child.AnchoredPosition = before;
        var move = Tween.Move(child, time);
        if (axis == 0) move.ToX(after.X);
        else move.ToY(after.Y);
        move.Anchored().Start();
    }
}

/// <summary>Rows or columns whose children slide to their new places; the sizes change at once.</summary>
public abstract class AnimatedHorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Seconds a slide takes.</summary>
    public float time = 0.25f;
    /// <summary>Slide children to new positions; false places them at once.</summary>
    public bool animate = true;

    bool expandHeight = true, expandWidth = true;
    float gap;

    /// <summary>Every child's flexible height counts as at least 1.</summary>
    public bool childForceExpandHeight { get => expandHeight; set => SetProperty(ref expandHeight, value); }
    /// <summary>Every child's flexible width counts as at least 1.</summary>
    public bool childForceExpandWidth { get => expandWidth; set => SetProperty(ref expandWidth, value); }
    /// <summary>Gap between neighbours along the main axis.</summary>
    public float spacing { get => gap; set => SetProperty(ref gap, value); }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetChildAlongAxisAnimated(RectTransform? child, int axis, float pos, float size) =>
        AnimatedPlacement.Place(child, axis, pos, size, animate, time);

    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        min = LayoutUtility.GetMinSize(child, axis);
        preferred = LayoutUtility.GetPreferredSize(child, axis);
        flexible = LayoutUtility.GetFlexibleSize(child, axis);
        if (axis == 0 ? expandWidth : expandHeight) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>Gathers the minimum, preferred and flexible sizes of the children along an axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        bool alongOther = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + gap;
                totalPreferred += preferred + gap;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && rectChildren.Count > 0)
        {
            totalMin -= gap;
            totalPreferred -= gap;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool alongOther = isVertical ^ (axis == 1);
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            float inner = size - combinedPadding;
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float s = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                SetChildAlongAxisAnimated(child, axis, GetStartOffset(axis, s), s);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis), tFlex = GetTotalFlexibleSize(axis);
        if (tFlex == 0 && size > tPref) pos = GetStartOffset(axis, tPref - combinedPadding);
        float t = tMin == tPref ? 0 : Math.Clamp((size - tMin) / (tPref - tMin), 0, 1);
        float extra = size > tPref && tFlex > 0 ? (size - tPref) / tFlex : 0;
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float s = min + (preferred - min) * t + extra * flexible;
            SetChildAlongAxisAnimated(child, axis, pos, s);
            pos += s + gap;
        }
    }
}

/// <summary>Children side by side, left to right, sliding to their places.</summary>
public class AnimatedHorizontalLayoutGroup : AnimatedHorizontalOrVerticalLayoutGroup
{
    public override void ComputeInputHorizontal()
    {
        base.ComputeInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void ComputeInputVertical() => CalcAlongAxis(1, false);
    public override void ApplyHorizontal() => SetChildrenAlongAxis(0, false);
    public override void ApplyVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children in cells of one size, filled from a corner; with <see cref="animate"/> they slide between cells.</summary>
public class AnimatedGridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    /// <summary>Seconds a slide takes.</summary>
    public float time = 0.25f;
    /// <summary>Slide children to new cells.</summary>
    public bool animate;

    Corner startCorner_ = Corner.UpperLeft;
    Axis startAxis_ = Axis.Horizontal;
    Vector2 cellSize_ = new(100, 100), spacing_;
    Constraint constraint_ = Constraint.Flexible;
    int constraintCount_ = 2;

    public Corner startCorner { get => startCorner_; set => SetProperty(ref startCorner_, value); }
    public Axis startAxis { get => startAxis_; set => SetProperty(ref startAxis_, value); }
    public Vector2 cellSize { get => cellSize_; set => SetProperty(ref cellSize_, value); }
    public Vector2 spacing { get => spacing_; set => SetProperty(ref spacing_, value); }
    public Constraint constraint { get => constraint_; set => SetProperty(ref constraint_, value); }
    /// <summary>Columns (or rows) for the fixed constraints; counts below 1 are taken as 1.</summary>
    public int constraintCount { get => constraintCount_; set => SetProperty(ref constraintCount_, value); }

    int Count => Math.Max(1, constraintCount_);

    void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    public override void ComputeInputHorizontal()
    {
        base.ComputeInputHorizontal();
        var (minColumns, preferredColumns) = GridArrangement.ColumnsWanted(rectChildren.Count, (int)constraint_, Count);
        SetLayoutInputForAxis(
            GridArrangement.Extent(Padding.Horizontal, cellSize_.X, spacing_.X, minColumns),
            GridArrangement.Extent(Padding.Horizontal, cellSize_.X, spacing_.X, preferredColumns),
            -1, 0);
    }

    public override void ComputeInputVertical()
    {
        int rows = GridArrangement.RowsWanted(rectChildren.Count, (int)constraint_, Count,
            RectTransform.Rect.Width, Padding.Horizontal, cellSize_.X, spacing_.X);
        float min = GridArrangement.Extent(Padding.Vertical, cellSize_.Y, spacing_.Y, rows);
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void ApplyHorizontal() => SetCellsAlongAxis(0);
    public override void ApplyVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // sizes only; the positions of both axes are set in the vertical pass
            foreach (var child in rectChildren)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = cellSize_;
            }
            return;
        }
        if (n == 0) return;
        var cells = GridArrangement.Compute(n, RectTransform.Rect.Size, Padding, cellSize_, spacing_,
            (int)constraint_, Count, (int)startCorner_, startAxis_ == Axis.Horizontal);
        var required = cells.Required(cellSize_, spacing_);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            var (column, row) = cells.Cell(i);
            AnimatedPlacement.Place(rectChildren[i], 0, start.X + (cellSize_.X + spacing_.X) * column, cellSize_.X, animate, time);
            AnimatedPlacement.Place(rectChildren[i], 1, start.Y + (cellSize_.Y + spacing_.Y) * row, cellSize_.Y, animate, time);
        }
    }
}
