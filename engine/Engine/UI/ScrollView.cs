/*
 * Scrolls a content rectangle inside a viewport by changing its anchored position. Drags, the
 * wheel, scrollbar listeners and the normalized setters move the content at once; the late-frame
 * step then applies elastic return, inertia or clamping, measures drag speed, and refreshes
 * scrollbars and raises the value event when something changed. These paths share contentBounds
 * and viewBounds, both in viewport space, which UpdateBounds must refresh before CalculateOffset
 * reads them. OnBeginDrag records the start that OnDrag measures from, and OnEndDrag leaves the
 * velocity for the late-frame step to use up.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport through which a larger content rectangle is dragged, with inertia, elastic or clamped edges and
/// optional scrollbars. Derived views override the virtual steps (drag handlers, <see cref="SetContentAnchoredPosition"/>,
/// <see cref="StopMovement"/>, the late-frame update).
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    protected Bounds2 contentBounds, viewBounds;
    protected Vector2 velocity;
    protected bool dragging;
    protected Vector2 pointerStartLocalCursor, contentStartPosition;
    /// <summary>
    /// Content position when UpdateMotion last saw a change; it serves both change detection and
    /// the drag speed.
    /// </summary>
    protected Vector2 prevPosition;
    protected Bounds2 prevContentBounds, prevViewBounds;
    Scrollbar? horizontalBar, verticalBar;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic return takes (smoothing time).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public Signal<Vector2> ValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set
        {
            // The old bar is unhooked before the swap, otherwise it would go on moving this
            // content.
            horizontalBar?.ValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            horizontalBar = value;
            horizontalBar?.ValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set
        {
            verticalBar?.ValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            verticalBar = value;
            verticalBar?.ValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Without a Viewport the view's own transform is used, so that transform must then be a
    /// RectTransform or the cast throws.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    public virtual void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds ----

    /// <summary>View bounds: the viewport's rectangle; content bounds: the content's corners in viewport space,
    /// grown to the view's size on an axis where the content is smaller.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        viewBounds = new Bounds2(view.Center, view.Size);
        if (Content == null) { contentBounds = default; return; }
        // Growing small content leaves nothing to scroll on that axis. With view height 300,
        // content height 100 and pivot y 1, the centre drops by 200 * 0.5 = 100, so the top edge
        // stays and the box extends downward.
        contentBounds = ScrollMath.GrowToView(GetContentBounds(), viewBounds, Content.Pivot);
    }

    Bounds2 GetContentBounds() => ScrollMath.BoundsIn(Content!, ViewRect);

    /// <summary>The move that brings the content, shifted by delta, back inside its limits.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : ScrollMath.OffsetIntoView(contentBounds, viewBounds, delta, Horizontal, Vertical);

    // ---- position ----

    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        // A locked axis keeps its current coordinate, so callers may pass a full position without
        // checking the axes.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    float GetNormalizedPosition(int axis)
    {
        // Reading the position recomputes the shared bounds, so the result follows content or
        // viewport changes made earlier in the frame.
        UpdateBounds();
        return ScrollMath.NormalizedPosition(contentBounds, viewBounds, axis);
    }

    public void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);
    public void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float hidden = contentBounds.Size[axis] - viewBounds.Size[axis];
        // Value 0 lines up the minimum edges (left or bottom), 1 the maximum edges. With the view
        // from 0 to 100, content 300 long and value 0.25, hidden is 200 and the content's minimum
        // goes to -50. Content that fits has hidden 0, so value has no effect.
        float contentMin = viewBounds.Min[axis] - value * hidden;
        float delta = contentMin - contentBounds.Min[axis];
        var p = Content.AnchoredPosition;
        if (MathF.Abs(delta) > 0.001f)
        {
            p[axis] += delta;
            Content.AnchoredPosition = p;
            // Remaining speed would carry the content away from the position just set.
            velocity[axis] = 0;
            UpdateBounds();
        }
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        if (e.Button != 0) return;
        // Pressing on coasting content stops it, even if no drag follows.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        // If the pointer can't be mapped into the view, dragging is not set and OnDrag ignores the
        // moves that follow.
        if (!UIUtility.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out pointerStartLocalCursor)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!dragging || e.Button != 0 || Content == null) return;
        if (!UIUtility.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out var local)) return;
        UpdateBounds();
        // Measured from the drag's start rather than the last event, so rubber banding isn't
        // compounded from one event to the next.
        var position = contentStartPosition + (local - pointerStartLocalCursor);
        // CalculateOffset expects a shift from the current bounds, hence the wanted position minus
        // the present one.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Content wanted 50 past an edge of a 100 wide view has offset -50; the rubber band lets
        // it out by (1 - 1 / 1.275) * 100, about 21.6.
        SetContentAnchoredPosition(ScrollMath.DragTarget(position, offset, MovementType == ScrollMovement.Elastic, viewBounds.Size));
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button != 0) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta * ScrollSensitivity;
        // wheel away from the user shows what lies above: the content moves down
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        // A view that scrolls only sideways takes the larger vertical wheel movement as
        // horizontal.
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = Content.AnchoredPosition + new Vector2(delta.X, -delta.Y);
        // Only clamped content is stopped here; elastic content may pass the edge and is drawn
        // back by UpdateMotion.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- motion ----

    protected internal override void OnLateFrame() => UpdateMotion(Time.UnscaledDeltaTime);

    /// <summary>One step of elastic return, inertia and clamping, then scrollbars and the value event.</summary>
    protected virtual void UpdateMotion(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Elastic return works even with Inertia off, and replaces the slowdown on an axis
                // that is out of bounds.
                if (MovementType == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 is 135 after one second, whether in one step or many.
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                // The earlier offset was for the unmoved content, so it is computed again for the
                // new position.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Blending smooths uneven pointer input: a 0.02 s frame takes 20% of the new speed,
            // and frames of 0.1 s or longer take all of it.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars();
            ValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a move made by a listener counts as seen and doesn't
            // raise the event again next frame.
            prevPosition = Content.AnchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
        }
    }

    void UpdateScrollbars()
    {
        if (horizontalBar != null)
        {
            // The handle shows the visible fraction and shrinks while content is pulled past an
            // edge: view 100, content 400 and a pull of 20 give 80 / 400 = 0.2 instead of 0.25.
            horizontalBar.Size = contentBounds.Size.X > 0 ? Math.Clamp((viewBounds.Size.X - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / contentBounds.Size.X, 0, 1) : 1;
            // A notification here would call SetHorizontalNormalizedPosition, which can move the
            // content and clear its velocity.
            horizontalBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalBar != null)
        {
            verticalBar.Size = contentBounds.Size.Y > 0 ? Math.Clamp((viewBounds.Size.Y - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / contentBounds.Size.Y, 0, 1) : 1;
            verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt) =>
        ScrollMath.SmoothDamp(current, target, ref speed, smoothTime, dt);
}

/// <summary>A 2D box by centre and size.</summary>
public readonly record struct Bounds2(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size / 2;
    public Vector2 Max => Center + Size / 2;
}
