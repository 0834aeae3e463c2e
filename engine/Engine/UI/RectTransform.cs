using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return FromMinMax(min, Vector2.Max(min, max));
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The transform of interface objects: a rectangle placed relative to the parent's rectangle by two anchor
/// points (fractions of the parent's size), a pivot (fraction of its own size), the anchored position (pivot
/// relative to the anchors' reference point) and the size delta (size minus the distance between the anchors).
/// The local position's x and y follow from these; when the parent's rectangle changes, children keep their
/// anchored values. The first parent keeps the anchored position; later re-parenting keeps the local position
/// (and so the anchored position follows the new parent).
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), sizeDelta = new(100, 100);
    Rect rect = new(-50, -50, 100, 100);
    bool applying;

    /// <summary>Raised after this rectangle's size or placement within its parent changed.</summary>
    public event Action<RectTransform>? RectChanged;

    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; var ap = AnchoredPosition; anchorMin = value; RectChangedKeeping(ap); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; var ap = AnchoredPosition; anchorMax = value; RectChangedKeeping(ap); } }
    /// <summary>The point the rectangle turns and scales around; the anchored position stays, so the rectangle moves.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; var ap = AnchoredPosition; pivot = value; RectChangedKeeping(ap); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; var ap = AnchoredPosition; sizeDelta = value; RectChangedKeeping(ap); } }

    /// <summary>The pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => LocalXY - AnchorReference();
        set => SetLocalXY(AnchorReference() + value);
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); LocalPosition = LocalPosition with { Z = value.Z }; }
    }

    /// <summary>The rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect => rect;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            var ap = AnchoredPosition;
            sizeDelta -= delta;
            Refresh();
            AnchoredPosition = ap + delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            var ap = AnchoredPosition;
            sizeDelta += delta;
            Refresh();
            AnchoredPosition = ap + delta * pivot;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        var keepZ = LocalPosition.Z;
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero;
        Refresh();
        AnchoredPosition = Vector2.Zero;
        LocalPosition = LocalPosition with { Z = keepZ };
    }

    /// <summary>Both anchors at one point of the parent, with the given size and anchored position.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        if (pivotAt is { } p) pivot = p;
        sizeDelta = size;
        Refresh();
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Puts the rectangle <paramref name="inset"/> from one edge of the parent with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var amin = anchorMin; amin[axis] = anchor;
        var amax = anchorMax; amax[axis] = anchor;
        var sd = sizeDelta; sd[axis] = size;
        anchorMin = amin; anchorMax = amax; sizeDelta = sd;
        Refresh();
        var ap = AnchoredPosition;
        ap[axis] = end ? -inset - size * (1 - pivot[axis]) : inset + size * pivot[axis];
        AnchoredPosition = ap;
    }

    /// <summary>Makes the size along an axis <paramref name="size"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        var sd = sizeDelta;
        sd[axis] = size - parentSize[axis] * (anchorMax[axis] - anchorMin[axis]);
        SizeDelta = sd;
    }

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Whether a world point, taken into this rectangle's plane, lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world) => rect.Contains(ToVector2(InverseTransformPoint(world)));

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    Rect ParentRect => Parent is RectTransform p ? p.rect : default;

    Vector2 LocalXY => new(LocalPosition.X, LocalPosition.Y);

    void SetLocalXY(Vector2 xy)
    {
        var lp = LocalPosition;
        if (lp.X == xy.X && lp.Y == xy.Y) return;
        LocalPosition = new Vector3(xy, lp.Z);
    }

    Vector2 AnchorReference() => AnchorReference(ParentRect);

    Vector2 AnchorReference(Rect parentRect)
    {
        var min = parentRect.Min + anchorMin * parentRect.Size;
        var max = parentRect.Min + anchorMax * parentRect.Size;
        return Vector2.Lerp(min, max, pivot);
    }

    // after a rectangle value changed: the anchored position taken before the change stays
    void RectChangedKeeping(Vector2 anchoredBefore)
    {
        Refresh();
        AnchoredPosition = anchoredBefore;
    }

    /// <summary>Recomputes the rectangle from the parent's; children keep their anchored values.</summary>
    void Refresh()
    {
        var parentRect = ParentRect;
        var size = (anchorMax - anchorMin) * parentRect.Size + sizeDelta;
        var r = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (r == rect) { NotifyPlaced(); return; }
        var old = rect;
        rect = r;
        foreach (var child in Children)
            if (child is RectTransform c) c.ParentRectChanged(old);
        NotifyPlaced();
    }

    void NotifyPlaced()
    {
        Engine.Rendering.FrameChanges.MarkChanged();
        RectVersion++;
        RectChanged?.Invoke(this);
        LayoutRebuilder.MarkForRebuild(this);
    }

    void ParentRectChanged(Rect oldParent)
    {
        var oldRef = AnchorReference(oldParent);
        var newRef = AnchorReference();
        if (oldRef != newRef) SetLocalXY(LocalXY + (newRef - oldRef));
        Refresh();
    }

    Transform? lastParent;
    bool parented;

    protected override void OnHierarchyChanged()
    {
        if (applying) return;
        applying = true;
        try
        {
            if (lastParent is RectTransform old && old != Parent) LayoutRebuilder.MarkForRebuild(old);
            bool first = !parented && Parent != null;
            // a new object keeps its anchored position on its first parent (centred by default)
            var anchored = first ? LocalXY : default;
            lastParent = Parent;
            if (Parent != null) parented = true;
            Refresh();
            if (first) AnchoredPosition = anchored;
        }
        finally { applying = false; }
    }
}
