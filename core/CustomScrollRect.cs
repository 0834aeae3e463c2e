using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>What a scroll view needs of a scrollbar: the handle's size and value both ways, and the handle's graphic.</summary>
public interface IScrollRectBar
{
    /// <summary>Handle size as a fraction of the track (0..1).</summary>
    float Size { get; set; }
    float Value { get; }
    /// <summary>Moves the handle without raising the value listeners.</summary>
    void SetValueWithoutNotify(float value);
    void AddValueListener(Action<float> listener);
    void RemoveValueListener(Action<float> listener);
    /// <summary>The graphic faded in and out when the scrollbars hide at rest.</summary>
    Graphic? HandleGraphic { get; }
}

/// <summary>
/// A viewport through which a larger content rectangle is dragged, with inertia, elastic or clamped edges and
/// optional scrollbars. It can snap a content child to the view's left edge (centre on child), scroll by tween to
/// a position, a child or the next or previous child, hand drags across its axis to an enclosing scroll view,
/// switch off an axis whose content fits, and hide its scrollbars at rest. The mouse wheel never scrolls it.
/// </summary>
public class CustomScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>A list of listeners taking a 2D vector; a failing listener is logged and the rest still run.</summary>
    public sealed class ScrollRectEvent : IListenerList
    {
        readonly List<Action<Vector2>> listeners = new();
        public object CopyWith(Func<Delegate, Delegate> remap)
        {
            var copy = new ScrollRectEvent();
            foreach (var l in listeners) copy.listeners.Add((Action<Vector2>)remap(l));
            return copy;
        }
        public void AddListener(Action<Vector2> listener) => listeners.Add(listener);
        public void RemoveListener(Action<Vector2> listener) => listeners.Remove(listener);
        public void RemoveAllListeners() => listeners.Clear();
        public int ListenerCount => listeners.Count;

        public void Invoke(Vector2 value)
        {
            if (listeners.Count == 0) return;
            foreach (var l in listeners.ToArray())
            {
                try { l(value); }
                catch (Exception e) { Faults.Report("Scroll listener failed", e); }
            }
        }
    }


    // ---- settings ----

    RectTransform? content_;
    bool horizontal_ = true, vertical_ = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Smoothing time of the elastic return, seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Kept for completeness: wheel input is ignored.</summary>
    public float scrollSensitivity = 1f;
    IScrollRectBar? horizontalBar, verticalBar;
    RectTransform? viewRect_;
    /// <summary>Snap horizontally to content children and report the child in view.</summary>
    public bool centerOnChild;
    bool disableIfFits_;

    /// <summary>An axis whose content fits in the view does not scroll; turning it off lets both axes scroll again.</summary>
    public bool disableIfFits
    {
        get => disableIfFits_;
        set
        {
            disableIfFits_ = value;
            if (!value) horizontalEnabled = verticalEnabled = true;
        }
    }
    /// <summary>Scrollbars show only while the content is dragged or moving.</summary>
    public bool hideScrollBars;

    public ScrollRectEvent onValueChanged { get; set; } = new();
    public ScrollRectEvent onScrollTo { get; set; } = new();
    /// <summary>Index of the child the view centres on; raised on every update, also at rest.</summary>
    public event Action<int>? onCenterOnChild;
    /// <summary>The child the view centres on.</summary>
    public event Action<RectTransform>? onCenterOnChildTransform;

    // ---- run-time state ----

    protected Bounds2 contentBounds, viewBounds;
    protected Vector2 velocity_;
    protected bool dragging;
    protected Vector2 pointerStartLocalCursor, contentStartPosition;
    Vector2 prevPosition;
    Bounds2 prevContentBounds, prevViewBounds;
    bool hasRebuiltLayout;
    bool horizontalEnabled = true, verticalEnabled = true;
    bool scrollbarsVisible;
    protected bool useParent;
    protected CustomScrollRect? parentScroll;
    Tween.Base? scrollTween;
    Vector2 tweenFrom, tweenTo;
    int runningScrolls;
    bool savedEnabled;
    Tween.Base? horizontalFade, verticalFade;

    public RectTransform? content { get => content_; set => content_ = value; }

    /// <summary>Writes the setting; reads whether the axis really scrolls (setting on and axis enabled).</summary>
    public bool horizontal { get => horizontal_ && horizontalEnabled; set => horizontal_ = value; }
    public bool vertical { get => vertical_ && verticalEnabled; set => vertical_ = value; }

    /// <summary>The viewport; without one the scroll view's own rectangle, stored on first use.</summary>
    public RectTransform viewRect
    {
        get => viewRect_ ??= (RectTransform)Transform;
        set => viewRect_ = value;
    }

    public IScrollRectBar? horizontalScrollbar
    {
        get => horizontalBar;
        set
        {
            if (IsActiveAndEnabled) horizontalBar?.RemoveValueListener(SetHorizontal);
            horizontalBar = value;
            if (IsActiveAndEnabled) horizontalBar?.AddValueListener(SetHorizontal);
        }
    }

    public IScrollRectBar? verticalScrollbar
    {
        get => verticalBar;
        set
        {
            if (IsActiveAndEnabled) verticalBar?.RemoveValueListener(SetVertical);
            verticalBar = value;
            if (IsActiveAndEnabled) verticalBar?.AddValueListener(SetVertical);
        }
    }

    public Vector2 velocity { get => velocity_; set => velocity_ = value; }
    public bool isDragging => dragging;
    /// <summary>The scroll view this one hands cross-axis drags to.</summary>
    public CustomScrollRect? ParentScroll => parentScroll;
    /// <summary>The running tweened <see cref="ScrollTo(float, float, float, Action?)"/>, if any.</summary>
    public Tween.Base? ScrollTween => scrollTween;

    public Vector2 GetAnchoredPosition() => content_?.AnchoredPosition ?? Vector2.Zero;

    public virtual void StopMovement() => velocity_ = Vector2.Zero;

    // ---- activation ----

    // made once: the view is switched off and on around every tweened scroll
    Action<float>? setHorizontal, setVertical;
    Action<float> SetHorizontal => setHorizontal ??= SetHorizontalNormalizedPosition;
    Action<float> SetVertical => setVertical ??= SetVerticalNormalizedPosition;

    protected override void OnActivate()
    {
        parentScroll = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<CustomScrollRect>();
            if (found != null) { parentScroll = found; break; }
        }
        horizontalBar?.AddValueListener(SetHorizontal);
        verticalBar?.AddValueListener(SetVertical);
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
        if (hideScrollBars)
        {
            SetHandleAlpha(horizontalBar, 0);
            SetHandleAlpha(verticalBar, 0);
            scrollbarsVisible = false;
        }
        else scrollbarsVisible = true;
        dragging = false;
    }

    protected override void OnDeactivate()
    {
        horizontalBar?.RemoveValueListener(SetHorizontal);
        verticalBar?.RemoveValueListener(SetVertical);
        hasRebuiltLayout = false;
    }

    /// <summary>After a layout pass: bounds, scrollbars and the stored values are brought up to date.</summary>
    public virtual void Rebuild()
    {
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
        hasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    void EnsureLayoutHasRebuilt()
    {
        if (hasRebuiltLayout) return;
        LayoutRebuilder.Update();
        Rebuild();
    }

    // ---- bounds ----

    protected void UpdateBounds()
    {
        var view = viewRect.Rect;
        viewBounds = new Bounds2(view.Center, view.Size);
        contentBounds = GetContentBounds();
        if (content_ == null) return;
        contentBounds = ScrollMath.GrowToView(contentBounds, viewBounds, content_.Pivot);
        if (disableIfFits_)
        {
            verticalEnabled = vertical_ && viewBounds.Size.Y < contentBounds.Size.Y;
            horizontalEnabled = horizontal_ && viewBounds.Size.X < contentBounds.Size.X;
            if (!hideScrollBars) ScrollBarsVisible = verticalEnabled || horizontalEnabled;
        }
    }

    Bounds2 GetContentBounds() =>
        content_ == null || content_.SceneObject.IsDestroyed ? default : ScrollMath.BoundsIn(content_, viewRect);

    /// <summary>The move that brings the content, shifted by <paramref name="delta"/>, back inside the view's edges.</summary>
    public Vector2 CalculateOffset(Vector2 delta) =>
        movementType == MovementType.Unrestricted ? Vector2.Zero : ScrollMath.OffsetIntoView(contentBounds, viewBounds, delta, horizontal, vertical);

    /// <summary>How far content pulled <paramref name="over"/> past an edge is let to go; none in a view without size.</summary>
    public static float RubberDelta(float over, float viewSize) => ScrollMath.RubberDelta(over, viewSize);

    /// <summary>
    /// The correction that brings the content into bounds and, with centre on child, the nearest content child
    /// to the view's left edge; raises the centre events for that child.
    /// </summary>
    public Vector2 CalculateChildOffset()
    {
        var off = CalculateOffset(Vector2.Zero);
        if (MathF.Abs(off.X) < 1) off.X = 0;
        if (MathF.Abs(off.Y) < 1) off.Y = 0;
        if (!centerOnChild || content_ == null || !horizontal_) return off;
        int best = NearestChild(0, content_.ChildCount - 1, out float shift);
        if (best < 0) return off;
        off.X = shift;
        RaiseCenterOnChild(best);
        return off;
    }

    void RaiseCenterOnChild(int index)
    {
        try { onCenterOnChild?.Invoke(index); }
        catch (Exception e) { Faults.Report("Centre listener failed", e); }
        if (content_!.GetChild(index) is RectTransform child)
        {
            try { onCenterOnChildTransform?.Invoke(child); }
            catch (Exception e) { Faults.Report("Centre listener failed", e); }
        }
    }

    /// <summary>The shift that brings a content child's pivot to x 0 of the view.</summary>
    float ShiftOf(Transform child) => -child.LocalPosition.X - contentBounds.Min.X;

    /// <summary>
    /// Among active content children first..last, the one nearest x 0 of the view (smallest |shift|, first on
    /// ties); while the content moves faster than 1 unit per second only children on the side it moves
    /// towards count. -1 when none does.
    /// </summary>
    int NearestChild(int first, int last, out float bestShift)
    {
        bestShift = 0;
        int best = -1;
        float vx = velocity_.X;
        for (int i = Math.Max(0, first); i <= last && i < content_!.ChildCount; i++)
        {
            var child = content_.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            float shift = ShiftOf(child);
            bool candidate = vx == 0 || (vx > 1 && shift > 0) || (vx < -1 && shift < 0);
            if (!candidate) continue;
            if (best < 0 || MathF.Abs(shift) < MathF.Abs(bestShift))
            {
                best = i;
                bestShift = shift;
            }
        }
        return best;
    }

    // ---- position ----

    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content_ == null || content_.SceneObject.IsDestroyed) return;
        var current = content_.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content_.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Puts the content at <paramref name="pos"/> at once and shifts a running drag's and tweened scroll's
    /// endpoints by the same amount, so they carry on seamlessly after the content was re-laid out.
    /// </summary>
    public void ResetContentStartPosition(Vector2 pos)
    {
        var d = pos - GetAnchoredPosition();
        contentStartPosition += d;
        tweenFrom += d;
        tweenTo += d;
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        return ScrollMath.NormalizedPosition(contentBounds, viewBounds, axis);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content_ == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = contentBounds.Size[axis] - viewBounds.Size[axis];
        float delta = viewBounds.Min[axis] - value * hidden - contentBounds.Min[axis];
        if (MathF.Abs(delta) <= 0.01f) return;
        var local = content_.LocalPosition;
        if (axis == 0) local.X += delta; else local.Y += delta;
        content_.LocalPosition = local;
        UpdateBounds();
    }

    // ---- pointer ----

    /// <summary>A screen point in the viewport's space, through the camera onto its plane (straight for overlays).</summary>
    protected bool ScreenToView(Vector2 screen, Camera? camera, out Vector2 local)
    {
        var rt = viewRect;
        Vector3 world;
        if (camera == null) world = new Vector3(screen, rt.Position.Z);
        else
        {
            var ray = camera.RayFromScreen(screen);
            if (!Engine.Physics.Collisions.RayPlane(ray, rt.Position, rt.Forward, out float d)
                && !Engine.Physics.Collisions.RayPlane(ray, rt.Position, -rt.Forward, out d)) { local = default; return false; }
            world = ray.GetPoint(d);
        }
        var p = rt.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        parentScroll?.OnInitializePotentialDrag(e);
        velocity_ = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != 0 || dragging) return;
        if (!IsActiveAndEnabled)
        {
            useParent = parentScroll != null;
            parentScroll?.OnBeginDrag(e);
            return;
        }
        if (parentScroll != null)
        {
            // the movement that started the drag decides which view takes it
            var move = e.Delta != Vector2.Zero ? e.Delta : e.Position - e.PressPosition;
            if (horizontal && MathF.Abs(move.X) <= MathF.Abs(move.Y)) useParent = true;
            else useParent = vertical && MathF.Abs(move.Y) < MathF.Abs(move.X);
            if (useParent)
            {
                parentScroll.OnBeginDrag(e);
                return;
            }
        }
        else useParent = false;
        if (content_ == null) return;
        UpdateBounds();
        if (!ScreenToView(e.PressPosition, e.PressCamera, out pointerStartLocalCursor)) return;
        contentStartPosition = content_.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (useParent && parentScroll != null)
        {
            parentScroll.OnDrag(e);
            return;
        }
        if (!dragging || e.Button != 0 || !IsActiveAndEnabled || content_ == null) return;
        if (!ScreenToView(e.Position, e.PressCamera, out var cursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (cursor - pointerStartLocalCursor);
        var offset = CalculateOffset(position - content_.AnchoredPosition);
        SetContentAnchoredPosition(ScrollMath.DragTarget(position, offset, movementType == MovementType.Elastic, viewBounds.Size));
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (useParent && parentScroll != null)
        {
            useParent = false;
            parentScroll.OnEndDrag(e);
            return;
        }
        if (e.Button != 0) return;
        dragging = false;
    }

    /// <summary>Wheel input never scrolls this view.</summary>
    public virtual void OnScroll(PointerEvent e) { }

    // ---- end-of-frame update ----

    protected override void OnLateFrame()
    {
        if (content_ == null || content_.SceneObject.IsDestroyed) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateChildOffset();
        if (!dragging && (offset != Vector2.Zero || velocity_ != Vector2.Zero))
        {
            var anchored = content_.AnchoredPosition;
            var position = anchored;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    if (MathF.Abs(offset[axis]) > 2)
                    {
                        float speed = velocity_[axis];
                        position[axis] = SmoothDamp(anchored[axis], anchored[axis] + offset[axis], ref speed, elasticity, dt);
                        velocity_[axis] = speed;
                    }
                    else
                    {
                        position[axis] = anchored[axis] + offset[axis];
                        velocity_[axis] = 0;
                        SetContentAnchoredPosition(position);
                    }
                }
                else if (inertia)
                {
                    velocity_[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocity_[axis]) < 1) velocity_[axis] = 0;
                    position[axis] += velocity_[axis] * dt;
                }
                else velocity_[axis] = 0;
            }
            if (velocity_ != Vector2.Zero)
            {
                if (movementType == MovementType.Clamped)
                    position += CalculateOffset(position - content_.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content_.AnchoredPosition - prevPosition) / dt;
            velocity_ = Vector2.Lerp(velocity_, newVelocity, MathF.Min(1, dt * 10));
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || content_.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        if (hideScrollBars && (horizontalBar != null || verticalBar != null))
            ScrollBarsVisible = (dragging || velocity_.LengthSquared() > 9) && movementType != MovementType.Clamped;
    }

    void UpdatePrevData()
    {
        prevPosition = content_?.AnchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalBar != null)
        {
            horizontalBar.Size = contentBounds.Size.X > 0
                ? Math.Clamp((viewBounds.Size.X - MathF.Abs(offset.X)) / contentBounds.Size.X, 0, 1) : 1;
            horizontalBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalBar != null)
        {
            verticalBar.Size = contentBounds.Size.Y > 0
                ? Math.Clamp((viewBounds.Size.Y - MathF.Abs(offset.Y)) / contentBounds.Size.Y, 0, 1) : 1;
            verticalBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt) =>
        ScrollMath.SmoothDamp(current, target, ref speed, smoothTime, dt);

    // ---- scrollbar visibility ----

    public virtual bool ScrollBarsVisible
    {
        get => scrollbarsVisible;
        set
        {
            if (scrollbarsVisible == value) return;
            scrollbarsVisible = value;
            float alpha = value ? 1 : 0, time = value ? 0.05f : 0.1f;
            FadeHandle(verticalBar, ref verticalFade, alpha, time);
            FadeHandle(horizontalBar, ref horizontalFade, alpha, time);
        }
    }

    static void SetHandleAlpha(IScrollRectBar? bar, float alpha)
    {
        if (bar?.HandleGraphic is not { } g) return;
        var c = g.Color;
        g.Color = new Engine.Color(c.r, c.g, c.b, alpha);
    }

    static void FadeHandle(IScrollRectBar? bar, ref Tween.Base? fade, float alpha, float time)
    {
        fade?.Stop();
        fade = null;
        if (bar?.HandleGraphic is not { } g) return;
        float from = g.Color.a;
        fade = Tween.Value(time).From(from).To(alpha).OnUpdate(a =>
        {
            if (g.IsDestroyed) return;
            var c = g.Color;
            g.Color = new Engine.Color(c.r, c.g, c.b, a);
        }).RealTime().Start();
    }

    // ---- tweened scrolls ----

    void HoldForScroll()
    {
        if (runningScrolls == 0) savedEnabled = Enabled;
        runningScrolls++;
        velocity_ = Vector2.Zero;
        Enabled = false;
    }

    void ReleaseScroll()
    {
        if (runningScrolls == 0) return;
        if (--runningScrolls == 0 && !IsDestroyed) Enabled = savedEnabled;
    }

    void ScrollStep(float f)
    {
        if (IsDestroyed || content_ == null || content_.SceneObject.IsDestroyed) return;
        SetContentAnchoredPosition(Vector2.Lerp(tweenFrom, tweenTo, f));
        UpdateScrollbars(Vector2.Zero);
        CalculateChildOffset();
    }

    /// <summary>
    /// Scrolls the content to anchored position (x, y) in <paramref name="time"/> seconds (0 lands at once), with
    /// the view's own dragging off meanwhile. A running scroll is stopped first (its completion runs).
    /// <paramref name="onComplete"/> runs when the scroll ends, also when it is stopped.
    /// </summary>
    public Tween.Base ScrollTo(float x, float y, float time = 1f, Action? onComplete = null)
    {
        // held before the old scroll ends, so the view stays off from one scroll to the next
        HoldForScroll();
        var old = scrollTween;
        scrollTween = null;
        old?.Stop();
        onScrollTo.Invoke(new Vector2(x, y));
        tweenFrom = GetAnchoredPosition();
        tweenTo = new Vector2(x, y);
        // one tween serves every scroll of this view: a page turn allocates nothing
        var tween = scrollToTween ??= NewScrollToTween();
        tween.runningTime = 0f;
        tween.Time(time);
        scrollToComplete = onComplete;
        scrollTween = tween;
        tween.Start();
        return tween;
    }

    Tween.TweenValue? scrollToTween;
    Action? scrollToComplete;

    Tween.TweenValue NewScrollToTween()
    {
        var tween = Tween.Value(1f);
        tween.OnUpdate(ScrollStep);
        // the curve stops a thousandth short of its end: a scroll that runs its course lands on the target
        tween.OnComplete(() => { if (!IsDestroyed) SetContentAnchoredPosition(tweenTo); });
        tween.Ease(Tween.Ease.easeOutExpo).OnFinal(() =>
        {
            if (ReferenceEquals(scrollTween, tween)) scrollTween = null;
            var done = scrollToComplete;
            scrollToComplete = null;
            ReleaseScroll();
            // may start the next scroll on this same tween
            Complete(done);
        });
        return tween;
    }

    /// <summary>Scrolls by (x, y) from where the content is, in 0.25 s; a running <see cref="ScrollTo(float, float, float, Action?)"/> goes on.</summary>
    public void AddScroll(float x, float y)
    {
        HoldForScroll();
        tweenFrom = GetAnchoredPosition();
        tweenTo = tweenFrom + new Vector2(x, y);
        var tween = Tween.Value(0.25f);
        tween.OnUpdate(ScrollStep);
        tween.Ease(Tween.Ease.easeInOutQuad).OnFinal(ReleaseScroll).Start();
    }

    /// <summary>
    /// Scrolls so that <paramref name="child"/>'s pivot lands at x 0 of the view, when that is more than 128 units
    /// away; otherwise nothing moves and <paramref name="onComplete"/> runs at once.
    /// </summary>
    public void ScrollTo(Transform? child, float time = 1f, Action? onComplete = null)
    {
        if (child == null || content_ == null) { Complete(onComplete); return; }
        UpdateBounds();
        var off = CalculateOffset(Vector2.Zero);
        float shift = ShiftOf(child);
        if (MathF.Abs(shift) > 128)
        {
            var a = GetAnchoredPosition();
            ScrollTo(a.X + shift, a.Y + off.Y, time, onComplete);
        }
        else Complete(onComplete);
    }

    public void ScrollNext() => ScrollNext(null);
    public void ScrollPrevious() => ScrollPrevious(null);

    /// <summary>Pages forward by one child in 1 s; <paramref name="onComplete"/> runs at once when there is nowhere to go.</summary>
    public void ScrollNext(Action? onComplete) => Page(+1, onComplete);

    /// <summary>Pages back by one child in 1 s; <paramref name="onComplete"/> runs at once when there is nowhere to go.</summary>
    public void ScrollPrevious(Action? onComplete) => Page(-1, onComplete);

    void Page(int direction, Action? onComplete)
    {
        if (!centerOnChild || content_ == null || !horizontal_) { Complete(onComplete); return; }
        UpdateBounds();
        float offY = OffY();
        int n = content_.ChildCount;
        int nearest = direction > 0 ? NearestChild(0, n - 2, out _) : NearestChild(1, n - 1, out _);
        int target = nearest + direction;
        if (nearest >= 0 && target >= 0 && target < n)
        {
            float shift = ShiftOf(content_.GetChild(target));
            if (MathF.Abs(shift) > 128)
            {
                var a = GetAnchoredPosition();
                ScrollTo(a.X + shift, a.Y + offY, 1f, onComplete);
                return;
            }
        }
        Complete(onComplete);
    }

    /// <summary>Jumps to the content child <paramref name="index"/> at once; false when that is not possible or not needed.</summary>
    public bool ScrollTo(int index)
    {
        if (!centerOnChild || content_ == null || index < 0 || index >= content_.ChildCount || !horizontal_) return false;
        UpdateBounds();
        float offY = OffY();
        float shift = ShiftOf(content_.GetChild(index));
        if (MathF.Abs(shift) <= 128) return false;
        var a = GetAnchoredPosition();
        ScrollTo(a.X + shift, a.Y + offY, 0f, null);
        return true;
    }

    float OffY()
    {
        float y = CalculateOffset(Vector2.Zero).Y;
        return MathF.Abs(y) < 1 ? 0 : y;
    }

    static void Complete(Action? onComplete)
    {
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception e) { Faults.Report("Scroll completion failed", e); }
    }
}

/// <summary>Binds the interface layer's <see cref="Scrollbar"/> to a <see cref="CustomScrollRect"/>.</summary>
public sealed class ScrollbarBinding : IScrollRectBar
{
    public Scrollbar Bar { get; }

    public ScrollbarBinding(Scrollbar bar) => Bar = bar ?? throw new ArgumentNullException(nameof(bar));

    public float Size { get => Bar.Size; set => Bar.Size = value; }
    public float Value => Bar.Value;
    public void SetValueWithoutNotify(float value) => Bar.SetValueWithoutNotify(value);
    public void AddValueListener(Action<float> listener) => Bar.ValueChanged.AddListener(listener);
    public void RemoveValueListener(Action<float> listener) => Bar.ValueChanged.RemoveListener(listener);
    public Graphic? HandleGraphic => Bar.HandleRect?.SceneObject.GetComponent<Graphic>();
}
