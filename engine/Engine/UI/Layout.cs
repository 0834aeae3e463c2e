using System.Numerics;

namespace Engine.UI;

/// <summary>Nine points of a rectangle, for aligning content.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class AlignmentExtensions
{
    /// <summary>0, 0.5 or 1 across (x, left to right) and down (y, top to bottom).</summary>
    public static Vector2 Fractions(this Alignment a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}

/// <summary>Sizes an object reports to the layout pass. Negative values mean "no opinion".</summary>
public interface ILayoutSource
{
    void ComputeInputHorizontal();
    void ComputeInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several sources on one object the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during the layout pass: its children's (groups) or its own (fitters).</summary>
public interface ILayoutDriver
{
    void ApplyHorizontal();
    void ApplyVertical();
}

/// <summary>Lets an object give its own sizes to the layout pass, or leave it.</summary>
public sealed class LayoutElement : Behaviour, ILayoutSource
{
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    bool ignoreLayout;

    /// <summary>Groups skip this object and leave its rectangle alone.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get; set; } = 1;

    public void ComputeInputHorizontal() { }
    public void ComputeInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    protected internal override void OnActivate() { if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }
    protected internal override void OnDeactivate() { if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, static s => s.MinWidth, 0) : Get(rt, static s => s.MinHeight, 0);

    /// <summary>The preferred size, never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0
        ? MathF.Max(Get(rt, static s => s.MinWidth, 0), Get(rt, static s => s.PreferredWidth, 0))
        : MathF.Max(Get(rt, static s => s.MinHeight, 0), Get(rt, static s => s.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, static s => s.FlexibleWidth, 0) : Get(rt, static s => s.FlexibleHeight, 0);

    public static bool IsIgnored(RectTransform rt)
    {
        var list = rt.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement e && !e.IsDestroyed && e.IsActiveAndEnabled && e.IgnoreLayout) return true;
        return false;
    }

    static float Get(RectTransform rt, Func<ILayoutSource, float> read, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var list = rt.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutSource s || list[i].IsDestroyed) continue;
            if (s is Behaviour { IsActiveAndEnabled: false }) continue;
            if (s is LayoutElement { IgnoreLayout: true }) continue;
            float v = read(s);
            if (v < 0) continue;
            if (s.LayoutPriority > best) { best = s.LayoutPriority; value = v; }
            else if (s.LayoutPriority == best && v > value) value = v;
        }
        return value;
    }
}

/// <summary>Spacing inside a group's rectangle.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public Padding(float all) : this(all, all, all, all) { }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the groups that place their children: padding, child alignment, the laid-out children (active, not
/// ignoring layout, in sibling order), and the totals per axis the group reports as its own sizes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSource, ILayoutDriver
{
    Padding padding;
    Alignment childAlignment = Alignment.UpperLeft;
    // plain values, so that a copied group has totals of its own
    Vector2 totalMin, totalPreferred, totalFlexible;
    int childSignature;

    protected readonly List<RectTransform> rectChildren = new();

    public Padding Padding { get => padding; set { padding = value; SetDirty(); } }
    public Alignment ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; SetDirty(); } } }

    public RectTransform RectTransform => (RectTransform)Transform;
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public float GetTotalMinSize(int axis) => totalMin[axis];
    public float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    public float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>Collects the laid-out children; groups call this first in their horizontal input.</summary>
    public virtual void ComputeInputHorizontal()
    {
        rectChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IsIgnored(rt)) continue;
            rectChildren.Add(rt);
        }
        childSignature = ChildSignature();
    }

    public abstract void ComputeInputVertical();
    public abstract void ApplyHorizontal();
    public abstract void ApplyVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>Offset from the leading edge (left, or top) at which content of that size starts, by alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        float fraction = childAlignment.Fractions()[axis];
        return (axis == 0 ? padding.Left : padding.Top) + surplus * fraction;
    }

    /// <summary>The fraction (0, 0.5, 1) of the alignment along the axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => childAlignment.Fractions()[axis];

    /// <summary>Places a child at pos from the parent's left (axis 0) or top (axis 1) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform? child, int axis, float pos, float size)
    {
        if (child == null) return;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>
    /// Where a group sets a child's place and size along an axis; groups that move their children another way
    /// (sliding them, say) override it.
    /// </summary>
    protected virtual void PlaceChild(RectTransform child, int axis, float pos, float size) =>
        SetChildAlongAxis(child, axis, pos, size);

    /// <summary>Places a child at pos keeping its own size along the axis.</summary>
    protected static void SetChildAlongAxis(RectTransform? child, int axis, float pos)
    {
        if (child == null) return;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, child.Rect.Size[axis]);
    }

    public void SetDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    /// <summary>True when the set of laid-out children changed since the last pass (activation, adding, removing).</summary>
    internal bool ChildrenChanged() => ChildSignature() != childSignature;

    int ChildSignature()
    {
        var h = new HashCode();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            h.Add(c);
            h.Add(c.SceneObject.ActiveSelf);
        }
        return h.ToHashCode();
    }

    protected internal override void OnActivate() { LayoutRebuilder.Register(this); SetDirty(); }
    protected internal override void OnDeactivate() { LayoutRebuilder.Unregister(this); if (Transform.Parent is RectTransform p) LayoutRebuilder.MarkForRebuild(p); }
}

/// <summary>Rows (horizontal) and columns (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    float spacing;
    bool expandWidth = true, expandHeight = true, controlWidth = true, controlHeight = true;

    public float Spacing { get => spacing; set { if (spacing != value) { spacing = value; SetDirty(); } } }
    /// <summary>Every child's flexible size counts as at least 1 along this axis.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { if (expandWidth != value) { expandWidth = value; SetDirty(); } } }
    public bool ChildForceExpandHeight { get => expandHeight; set { if (expandHeight != value) { expandHeight = value; SetDirty(); } } }
    /// <summary>The group sets its children's sizes along this axis (otherwise only their positions).</summary>
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth != value) { controlWidth = value; SetDirty(); } } }
    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight != value) { controlHeight = value; SetDirty(); } } }

    protected abstract bool IsVertical { get; }

    public override void ComputeInputHorizontal() { base.ComputeInputHorizontal(); CalcAlongAxis(0, IsVertical); }
    public override void ComputeInputVertical() => CalcAlongAxis(1, IsVertical);
    public override void ApplyHorizontal() => SetChildrenAlongAxis(0, IsVertical);
    public override void ApplyVertical() => SetChildrenAlongAxis(1, IsVertical);

    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = 0; preferred = child.Rect.Size[axis]; flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            float inner = size - combinedPadding;
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // the upper bound never below the minimum: a rectangle smaller than that clamps to the minimum
                float s = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, s);
                if (control) PlaceChild(child, axis, start, s);
                else
                {
                    float offset = (s - child.Rect.Size[axis]) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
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
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float s = min + (preferred - min) * t + flexible * extra;
            if (control) PlaceChild(child, axis, pos, s);
            else
            {
                float offset = (s - child.Rect.Size[axis]) * alignment;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            pos += s + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, filled row by row or column by column from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Corner startCorner;
    Axis startAxis;
    Vector2 cellSize = new(100, 100), spacing;
    Constraint constraint;
    int constraintCount = 2;

    public Corner StartCorner { get => startCorner; set { startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => startAxis; set { startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public Constraint ConstraintMode { get => constraint; set { constraint = value; SetDirty(); } }
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void ComputeInputHorizontal()
    {
        base.ComputeInputHorizontal();
        var (minColumns, preferredColumns) = GridArrangement.ColumnsWanted(rectChildren.Count, (int)constraint, constraintCount);
        SetLayoutInputForAxis(
            GridArrangement.Extent(Padding.Horizontal, cellSize.X, spacing.X, minColumns),
            GridArrangement.Extent(Padding.Horizontal, cellSize.X, spacing.X, preferredColumns),
            -1, 0);
    }

    public override void ComputeInputVertical()
    {
        int rows = GridArrangement.RowsWanted(rectChildren.Count, (int)constraint, constraintCount,
            RectTransform.Rect.Width, Padding.Horizontal, cellSize.X, spacing.X);
        float min = GridArrangement.Extent(Padding.Vertical, cellSize.Y, spacing.Y, rows);
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void ApplyHorizontal() => SetCellsAlongAxis(0);
    public override void ApplyVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            foreach (var child in rectChildren)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = cellSize;
            }
            return;
        }
        var cells = GridArrangement.Compute(n, RectTransform.Rect.Size, Padding, cellSize, spacing,
            (int)constraint, constraintCount, (int)startCorner, startAxis == Axis.Horizontal);
        var required = cells.Required(cellSize, spacing);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            var (px, py) = cells.Cell(i);
            PlaceChild(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            PlaceChild(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>
/// Where the children of a grid go: how many cells a line holds and the column and row of each child, from the
/// constraint (0 flexible, 1 fixed columns, 2 fixed rows), the start corner (0 upper left .. 3 lower right) and axis.
/// </summary>
public readonly record struct GridArrangement(int CellsPerLine, int CountX, int CountY, int CornerX, int CornerY, bool HorizontalFirst)
{
    public static GridArrangement Compute(int n, Vector2 size, Padding padding, Vector2 cell, Vector2 spacing,
        int constraint, int constraintCount, int startCorner, bool horizontalFirst)
    {
        int count = Math.Max(1, constraintCount);
        int items = Math.Max(1, n);
        int cellsX, cellsY;
        switch (constraint)
        {
            case 1: cellsX = count; cellsY = CeilDiv(items, count); break;
            case 2: cellsY = count; cellsX = CeilDiv(items, count); break;
            default:
                cellsX = Fit(size.X, padding.Horizontal, cell.X, spacing.X);
                cellsY = Fit(size.Y, padding.Vertical, cell.Y, spacing.Y);
                break;
        }
        int perLine = horizontalFirst ? cellsX : cellsY;
        int lines = (int)MathF.Ceiling(items / (float)perLine);
        int actualX = horizontalFirst ? Math.Clamp(cellsX, 1, items) : Math.Clamp(cellsX, 1, lines);
        int actualY = horizontalFirst ? Math.Clamp(cellsY, 1, lines) : Math.Clamp(cellsY, 1, items);
        return new GridArrangement(perLine, actualX, actualY, startCorner % 2, startCorner / 2, horizontalFirst);
    }

    public static int CeilDiv(int n, int by) => (int)MathF.Ceiling(n / (float)by - 0.001f);

    /// <summary>Columns the grid asks for at least and by preference.</summary>
    public static (int Min, int Preferred) ColumnsWanted(int n, int constraint, int constraintCount)
    {
        int count = Math.Max(1, constraintCount);
        return constraint switch
        {
            1 => (count, count),
            2 => (CeilDiv(n, count), CeilDiv(n, count)),
            _ => (1, (int)MathF.Ceiling(MathF.Sqrt(n))),
        };
    }

    /// <summary>Rows the grid needs at the given width.</summary>
    public static int RowsWanted(int n, int constraint, int constraintCount, float width, float paddingX, float cellX, float gapX)
    {
        int count = Math.Max(1, constraintCount);
        if (constraint == 1) return CeilDiv(n, count);
        if (constraint == 2) return count;
        int columns = Fit(width, paddingX, cellX, gapX);
        return columns == int.MaxValue ? Math.Min(n, 1) : (int)MathF.Ceiling(n / (float)columns);
    }

    /// <summary>Padding plus the cells with the gaps between them.</summary>
    public static float Extent(float padding, float cell, float gap, int cells) => padding + (cell + gap) * cells - gap;

    /// <summary>Cells that fit along an axis; unbounded when a cell plus its gap has no extent.</summary>
    public static int Fit(float extent, float padding, float cell, float gap)
    {
        if (cell + gap <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((extent - padding + gap + 0.001f) / (cell + gap)));
    }

    /// <summary>The extent the used cells take with their gaps.</summary>
    public Vector2 Required(Vector2 cell, Vector2 spacing) =>
        new(CountX * cell.X + (CountX - 1) * spacing.X, CountY * cell.Y + (CountY - 1) * spacing.Y);

    /// <summary>Column and row of the i-th child.</summary>
    public (int Column, int Row) Cell(int i)
    {
        int column, row;
        if (HorizontalFirst) { column = i % CellsPerLine; row = i / CellsPerLine; }
        else { column = i / CellsPerLine; row = i % CellsPerLine; }
        if (CornerX == 1) column = CountX - 1 - column;
        if (CornerY == 1) row = CountY - 1 - row;
        return (column, row);
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public sealed class SizeFitter : Behaviour, ILayoutDriver
{
    public enum Fit { Unconstrained, MinSize, PreferredSize }

    Fit horizontal, vertical;
    public Fit Horizontal { get => horizontal; set { horizontal = value; SetDirty(); } }
    public Fit Vertical { get => vertical; set { vertical = value; SetDirty(); } }

    public void ApplyHorizontal() => Apply(0, horizontal);
    public void ApplyVertical() => Apply(1, vertical);

    void Apply(int axis, Fit fit)
    {
        if (fit == Fit.Unconstrained || Transform is not RectTransform rt) return;
        float size = fit == Fit.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt); }
    protected internal override void OnActivate() => SetDirty();
}

/// <summary>
/// The dirty-and-rebuild pass. Changes mark the outermost layout root above them; <see cref="Update"/> rebuilds
/// each marked root: sizes are gathered children first and applied parents first, the horizontal axis before the
/// vertical one. It runs before pointer events and before drawing.
/// </summary>
public static class LayoutRebuilder
{
    static readonly HashSet<RectTransform> dirty = new();
    static readonly List<LayoutGroup> groups = new();
    static readonly List<RectTransform> order = new();
    static readonly List<RectTransform> roots = new();
    static bool rebuilding;

    internal static void ResetState()
    {
        dirty.Clear();
        groups.Clear();
    }

    public static int PendingCount => dirty.Count;

    internal static void Register(LayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal static void Unregister(LayoutGroup g) => groups.Remove(g);

    /// <summary>Marks the layout that <paramref name="rt"/> takes part in for rebuilding.</summary>
    public static void MarkForRebuild(RectTransform rt)
    {
        if (rebuilding || rt.SceneObject == null || rt.SceneObject.IsDestroyed) return;
        RectTransform? root = null;
        if (HasDriver(rt)) root = rt;
        for (var p = rt.Parent as RectTransform; p != null; p = p.Parent as RectTransform)
        {
            if (!HasDriver(p)) break;
            root = p;
        }
        if (root != null) dirty.Add(root);
    }

    static bool HasDriver(RectTransform rt)
    {
        var list = rt.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutDriver && !list[i].IsDestroyed && (list[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Rebuilds every marked layout now.</summary>
    public static void Update()
    {
        foreach (var g in groups)
            if (g.IsActiveAndEnabled && g.ChildrenChanged()) MarkForRebuild(g.RectTransform);
        RebuildMarked();
    }

    /// <summary>Rebuilds only the layouts marked since the last pass (no scan of the groups' children).</summary>
    public static void RebuildMarked()
    {
        if (dirty.Count == 0) return;
        roots.Clear();
        roots.AddRange(dirty);
        dirty.Clear();
        foreach (var root in roots) if (!root.SceneObject.IsDestroyed) Rebuild(root);
        roots.Clear();
    }

    /// <summary>Lays out the tree under <paramref name="root"/> at once.</summary>
    public static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        rebuilding = true;
        try
        {
            order.Clear();
            Collect(root);
            for (int i = order.Count - 1; i >= 0; i--) ForSources(order[i], static s => s.ComputeInputHorizontal());
            foreach (var rt in order) ForDrivers(rt, static d => d.ApplyHorizontal());
            for (int i = order.Count - 1; i >= 0; i--) ForSources(order[i], static s => s.ComputeInputVertical());
            foreach (var rt in order) ForDrivers(rt, static d => d.ApplyVertical());
        }
        finally
        {
            rebuilding = false;
            order.Clear();
        }
    }

    static void Collect(RectTransform rt)
    {
        order.Add(rt);
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.SceneObject.ActiveInHierarchy) Collect(c);
    }

    static void ForSources(RectTransform rt, Action<ILayoutSource> call)
    {
        // walked by index without a copy: a layout pass allocates nothing
        var list = rt.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutSource s || list[i].IsDestroyed || s is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(s); } catch (Exception e) { Faults.Report($"{rt.SceneObject.Name}: layout failed", e); }
        }
    }

    static void ForDrivers(RectTransform rt, Action<ILayoutDriver> call)
    {
        // fitters on the object itself first, then groups that place the children
        var list = rt.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutDriver d && !list[i].IsDestroyed && d is not LayoutGroup && d is not Behaviour { IsActiveAndEnabled: false }) Run(rt, d, call);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutDriver d && !list[i].IsDestroyed && d is LayoutGroup { IsActiveAndEnabled: true }) Run(rt, d, call);
    }

    static void Run(RectTransform rt, ILayoutDriver d, Action<ILayoutDriver> call)
    {
        try { call(d); } catch (Exception e) { Faults.Report($"{rt.SceneObject.Name}: layout failed", e); }
    }
}
