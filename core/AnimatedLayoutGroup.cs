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

    /// <summary>Equal as the settings compare (NaN equal to NaN).</summary>
    public static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}

/// <summary>Rows or columns whose children slide to their new places; the sizes change at once.</summary>
public abstract class AnimatedHorizontalOrVerticalLayoutGroup : LinearLayoutGroup
{
    /// <summary>Seconds a slide takes.</summary>
    public float time = 0.25f;
    /// <summary>Slide children to new positions; false places them at once.</summary>
    public bool animate = true;

    /// <summary>Every child's flexible height counts as at least 1.</summary>
    public bool childForceExpandHeight { get => ChildForceExpandHeight; set => ChildForceExpandHeight = value; }
    /// <summary>Every child's flexible width counts as at least 1.</summary>
    public bool childForceExpandWidth { get => ChildForceExpandWidth; set => ChildForceExpandWidth = value; }
    /// <summary>Gap between neighbours along the main axis.</summary>
    public float spacing { get => Spacing; set { if (!AnimatedPlacement.Same(Spacing, value)) Spacing = value; } }

    protected override void PlaceChild(RectTransform child, int axis, float pos, float size) =>
        AnimatedPlacement.Place(child, axis, pos, size, animate, time);
}

/// <summary>Children side by side, left to right, sliding to their places.</summary>
public class AnimatedHorizontalLayoutGroup : AnimatedHorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Children in cells of one size, filled from a corner; with <see cref="animate"/> they slide between cells.</summary>
public class AnimatedGridLayoutGroup : GridLayoutGroup
{
    /// <summary>Seconds a slide takes.</summary>
    public float time = 0.25f;
    /// <summary>Slide children to new cells.</summary>
    public bool animate;

    int constraintCount_ = 2;

    // a setting set again to the value it has leaves the layout (and any slide under way) alone
    public Corner startCorner { get => StartCorner; set { if (StartCorner != value) StartCorner = value; } }
    public Axis startAxis { get => StartAxis; set { if (StartAxis != value) StartAxis = value; } }
    public Vector2 cellSize { get => CellSize; set { if (!AnimatedPlacement.Same(CellSize, value)) CellSize = value; } }
    public Vector2 spacing { get => Spacing; set { if (!AnimatedPlacement.Same(Spacing, value)) Spacing = value; } }
    public Constraint constraint { get => ConstraintMode; set { if (ConstraintMode != value) ConstraintMode = value; } }
    /// <summary>Columns (or rows) for the fixed constraints; counts below 1 are taken as 1.</summary>
    public int constraintCount
    {
        get => constraintCount_;
        set { if (constraintCount_ == value) return; constraintCount_ = value; ConstraintCount = value; }
    }

    protected override void PlaceChild(RectTransform child, int axis, float pos, float size) =>
        AnimatedPlacement.Place(child, axis, pos, size, animate, time);
}
