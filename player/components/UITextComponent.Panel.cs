using System.Numerics;
using BookPlayer.UI;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Components;

// Expanding and collapsing, font-size steps, clipping with edge fades, drag scrolling and the life cycle.
public partial class UITextComponent : IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // local units one wheel notch moves the text: a line
    float wheelStep;

    /// <summary>Edge fade of an edge that cuts glyphs off, and of one that cuts nothing.</summary>
    public const float FADE_CUT = 15f;
    public const float FADE_NONE = 1000f;
    const float RIGHT_MARGIN = 1.0f;
    const float EDGE_MARGIN = 0.05f;
    const float PROGRESS_EPSILON = 0.001f;
    const float OVERSCROLL_DIVISOR = 3f;
    const float SAME = 1e-10f;
    (int, int) savedTarget;

    // ---- expand and collapse ----

    /// <summary>Reading gives the mode; writing asks for a switch, taken only while the panel accepts requests.</summary>
    public bool IsExpanded
    {
        get => isExpanded;
        set
        {
            if (value == isExpanded || !isActive || !built) return;
            isActive = false;
            Tween.Stop(this, FADE_TAG);
            float from = node?.opacity ?? 1f;
            Tween.Value(expandSpeed / 2f).From(from).To(0f).OnUpdate(SetNodeOpacity)
                .Ease(Tween.EaseType.linear).Target(this).Tags([FADE_TAG])
                .OnComplete(() => Switch(value))
                .OnFinal(() => isActive = true)
                .Start();
        }
    }

    void SetNodeOpacity(float value)
    {
        if (node != null) node.Opacity = value;
    }

    void Switch(bool value)
    {
        isActive = false;
        isExpanded = value;
        ChildrenPass();
        customFontSize = -1;
        Layout();
        UpdateClipping();
        SetProgress(progress, true);
        if (isExpanded) onExpand?.Invoke();
        else onCollapse?.Invoke();
        Tween.Value(expandSpeed / 2f).From(0f).To(1f).OnUpdate(SetNodeOpacity)
            .Ease(Tween.EaseType.linear).Target(this).Tags([FADE_TAG])
            .OnFinal(() =>
            {
                scrolling = false;
                speed = 0f;
                isActive = true;
                onCompleteAnimation?.Invoke();
            })
            .Start();
    }

    /// <summary>Children flagged "ui_text_expanded" show only while expanded, the others only while collapsed.</summary>
    void ChildrenPass()
    {
        if (node?.children == null) return;
        foreach (var child in node.children)
        {
            if (child is not Node n) continue;
            bool show = (n.data?["ui_text_expanded"] is true) == isExpanded;
            if (n.visible == show) continue;
            n.visible = show;
            n.UpdateVisibility();
        }
        foreach (var child in node.children)
            if (child is Node { visible: true } n) n.Opacity = 1f;
    }

    // ---- font-size steps ----

    public void IncreaseTextSize() => StepTextSize(+1);

    public void DecreaseTextSize() => StepTextSize(-1);

    void StepTextSize(int direction)
    {
        int step = isExpanded ? expandFontSizeStep : fontSizeStep;
        int min = isExpanded ? expandFontSizeMin : fontSizeMin;
        int max = isExpanded ? expandFontSizeMax : fontSizeMax;
        int next = Clamp(customFontSize + direction * step, min, max);
        int old = customFontSize;
        customFontSize = next;
        if (next != old) Layout();
    }

    // ---- scrolling ----

    /// <summary>Scroll progress: 0 shows the top, 1 the bottom; beyond them the text moves a third as far.</summary>
    public void SetProgress(float value, bool force)
    {
        if (!float.IsFinite(value)) return;
        if (!force && (!isActive || MathF.Abs(progress - value) <= PROGRESS_EPSILON)) return;
        progress = value;
        float shown = value < 0f ? value / OVERSCROLL_DIVISOR : value > 1f ? 1f + (value - 1f) / OVERSCROLL_DIVISOR : value;
        SetScrollPosition(minValue + shown * (maxValue - minValue));
        scrollButton?.SetProgress(shown);
        expandedScrollButton?.SetProgress(shown);
    }

    /// <summary>Moves the glyphs up by <paramref name="f"/> local units from where the layout put them.</summary>
    public void SetScrollPosition(float f)
    {
        if (mesh == null || initialVertices.Length != mesh.VertexCount) return;
        int glyphs = initialVertices.Length - BACKGROUND_VERTICES;
        var current = mesh.Positions;
        float xMin = 2147483648f, yMin = 2147483648f, xMax = -2147483648f, yMax = -2147483648f;
        for (int i = 0; i < initialVertices.Length; i++)
        {
            if (i >= glyphs)
            {
                scrolled[i] = current[i];
                continue;
            }
            var v = initialVertices[i];
            v.Y += f;
            scrolled[i] = v;
            if (v.X < xMin) xMin = v.X;
            if (v.Y < yMin) yMin = v.Y;
            if (v.X > xMax) xMax = v.X;
            if (v.Y > yMax) yMax = v.Y;
        }
        mesh.SetPositions(scrolled);
        textRect = new Vector4(xMin, yMin, xMax, yMax);
        UpdateClippingFade();
    }

    /// <summary>The scroll bars show only while the text overflows its box.</summary>
    public void UpdateScrollVisibility()
    {
        foreach (var thumb in new[] { scrollButton, expandedScrollButton })
        {
            if (thumb == null) continue;
            ScrollComponent.ShowScrollBar(thumb, minValue != maxValue, this);
            if (thumb.ScrollPanelNode is not { } panel) continue;
            if (!panel.visible)
            {
                panel.visible = true;
                panel.UpdateVisibility();
            }
            panel.Opacity = 1f;
        }
    }

    // ---- clipping ----

    /// <summary>The visible text box in local units and, through the scene camera, in device coordinates.</summary>
    public void UpdateClipping()
    {
        var e = (isExpanded ? expandExtents : extents) * UNIT;
        var d = isExpanded ? expandDeltaPosition : deltaPosition;
        if (isExpanded)
        {
            var c = expandPosition + expandSize / 2f;
            d += new Vector2(c.X, -c.Y);
        }
        d *= UNIT;
        var min = -e / 2f + d;
        var max = e / 2f + d;
        // a text taller than its box shows whole lines: the cut falls between two lines, not through letters
        if (maxValue > 0f) min.Y = max.Y - WholeLines(e.Y);
        clipRect = new Vector4(min.X, min.Y, max.X, max.Y);

        if (SceneCamera() is { } camera && built)
        {
            var p = Transform.Position;
            var v1 = camera.WorldToViewport(p + new Vector3(min, 0f));
            var v2 = camera.WorldToViewport(p + new Vector3(max, 0f));
            var rect = new Vector4(2f * v1.X - 1f, 2f * v1.Y - 1f, 2f * v2.X - 1f, 2f * v2.Y - 1f);
            foreach (var material in FontMaterials())
            {
                material.SetVector("_TextClipRect", rect);
                material.SetFloat("_Angle", -Transform.EulerAngles.Z);
            }
        }
        UpdateClippingFade();
    }

    /// <summary>An edge past which glyphs continue fades; the others cut sharply.</summary>
    public void UpdateClippingFade()
    {
        clipFadeTarget = new Vector4(
            textRect.X + EDGE_MARGIN < clipRect.X ? FADE_CUT : FADE_NONE,
            textRect.Y + EDGE_MARGIN < clipRect.Y ? FADE_CUT : FADE_NONE,
            clipRect.Z < textRect.Z - RIGHT_MARGIN ? FADE_CUT : FADE_NONE,
            clipRect.W < textRect.W - EDGE_MARGIN ? FADE_CUT : FADE_NONE);
    }

    Camera? SceneCamera() => OwnerScene?.sceneCamera?.renderCamera;

    void WriteClipFade()
    {
        foreach (var material in FontMaterials()) material.SetVector("_ClipFade", clipFadeCurrent);
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEvent e) => BeginDragAt(e.Position);

    public void OnDrag(PointerEvent e) => DragAt(e.Position);

    public void OnEndDrag(PointerEvent e) => scrolling = false;

    /// <summary>A drag starts at a screen point (pixels, y up); only an overflowing, active text takes it.</summary>
    public void BeginDragAt(Vector2 screen)
    {
        if (minValue == maxValue || !isActive) return;
        if (ToParentSpace(screen) is not { } point) return;
        pressPosition = point;
        pressProgress = prevProgress = progress;
        scrolling = true;
    }

    /// <summary>The drag moved to a screen point: the text follows along its own vertical axis.</summary>
    public void DragAt(Vector2 screen)
    {
        // a layout during the drag may have left nothing to scroll
        if (!scrolling || !isActive || maxValue == minValue || ToParentSpace(screen) is not { } point) return;
        var delta = point - pressPosition;
        float a = -Transform.LocalEulerAngles.Z * 0.017453292f;
        float along = delta.Y * MathF.Cos(a) + delta.X * MathF.Sin(a);
        SetProgress(pressProgress + along / (maxValue - minValue), false);
    }

    public void EndDrag() => scrolling = false;

    public void OnScroll(PointerEvent e) => Wheel(e.ScrollDelta.Y);

    /// <summary>Wheel notches (positive away from the user) move an overflowing text a line each, kept inside its ends.</summary>
    public void Wheel(float notches)
    {
        if (scrolling || !isActive || maxValue == minValue || notches == 0f || wheelStep <= 0f) return;
        speed = 0f;
        SetProgress(Math.Clamp(progress - notches * wheelStep / (maxValue - minValue), 0f, 1f), false);
    }

    Vector3? ToParentSpace(Vector2 screen) => ScrollComponent.ToParentSpace(this, screen);

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (!isActive || !built) return;
        float dt = Services.Clock.DeltaTime;

        var signature = Transform.Position;
        var camera = SceneCamera();
        // the drawing camera itself (a popup slides in by moving it), its size and the scene's zoom
        if (camera != null) signature += camera.Transform.Position + new Vector3(0f, camera.OrthoSize, 0f);
        if (OwnerScene?.sceneCamera is { } cameraComponent)
            signature += cameraComponent.SceneObject.Transform.Position + new Vector3(0f, 0f, cameraComponent.zoom);
        // a resized window moves the box in device coordinates too
        var target = camera != null ? (camera.TargetWidth, camera.TargetHeight) : default;
        if (Vector3.DistanceSquared(signature, savedPosition) >= SAME || target != savedTarget)
        {
            savedPosition = signature;
            savedTarget = target;
            UpdateClipping();
        }

        if (scrolling)
        {
            speed += (progress - prevProgress - speed) * 0.5f;
            prevProgress = progress;
        }
        else
        {
            speed *= 0.95f;
            float p = progress + speed;
            float k = MathF.Min(dt * 10f, 1f);
            if (p < 0f)
            {
                p -= p * k;
                speed *= 0.9f;
            }
            else if (p > 1f)
            {
                p -= (p - 1f) * k;
                speed *= 0.9f;
            }
            if (p != progress) SetProgress(p, false);
            if (MathF.Abs(speed) < 0.001f) speed = 0f;
        }

        if (Vector4.DistanceSquared(clipFadeCurrent, clipFadeTarget) >= SAME)
        {
            clipFadeCurrent += (clipFadeTarget - clipFadeCurrent) * MathF.Min(dt * 25f, 1f);
            WriteClipFade();
        }
    }

    // ---- life cycle ----

    protected override void OnActivate()
    {
        base.OnActivate();
        if (!built) return;
        InvalidateTextCache();
        FontUpdateTracker.TrackText(this);
        Layout();
        IsExpanded = false;
        if (startExpanded && !isExpanded)
        {
            // opened expanded at once: no switch animation and no expand event
            isExpanded = true;
            customFontSize = -1;
            Layout();
        }
        ChildrenPass();
        savedPosition = Transform.Position;
        UpdateClipping();
        if (materials is { Length: > 0 } && materials[0] != null)
        {
            clipFadeCurrent = clipFadeTarget;
            foreach (var material in FontMaterials())
            {
                material.SetVector("_ClipFade", clipFadeCurrent);
                material.SetFloat("_Angle", -Transform.EulerAngles.Z);
            }
        }
    }

    protected override void OnDeactivate()
    {
        FontUpdateTracker.UntrackText(this);
        base.OnDeactivate();
    }

    protected override void OnDestroyed()
    {
        FontUpdateTracker.UntrackText(this);
        base.OnDestroyed();
        Tween.Stop(this, FADE_TAG);
    }

    public override void Reset()
    {
        base.Reset();
        if (!built) return;
        if (meshCollider is not BoxCollider box)
        {
            if (meshCollider != null && !meshCollider.IsDestroyed) SceneObject.Destroy(meshCollider);
            box = SceneObject.AddComponent<BoxCollider>();
            meshCollider = box;
        }
        box.Center = Vector3.Zero;
        box.Size = new Vector3(size.X * UNIT, size.Y * UNIT, 0.01f);
        box.Enabled = false;
        ColliderReferenceCount = 1;
        UpdateScrollVisibility();
        clipFadeTarget = clipFadeCurrent = new Vector4(FADE_NONE);
        customFontSize = -1;
        isActive = true;
        IsExpanded = false;
        scrolling = false;
        speed = 0f;
        progress = 0f;
        SetScrollPosition(0f);
    }
}
