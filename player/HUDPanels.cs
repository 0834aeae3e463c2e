/*
 * Drives two kinds of HUD panel from pointer input or from calls by other code. The sliding kind
 * looks up its linked panels in the project's references and passes each opening or closing on to
 * them, so one tap can move a group. While dragged it is placed directly; when the drag ends it
 * slides to the nearer end position. The toggling kind sends show, hide, click and progress
 * through one property setter, which starts its tweens. Both return to the closed state on
 * activation, after the base class has dealt with registration.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookPlayer.Misc;

/// <summary>A panel that slides between a closed and an open position, by tap or by drag.</summary>
public class PanelMovement : HUDPanel, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 openPosition;
    public Vector3 closedPosition;
    /// <summary>
    /// Keys into the project's references; UpdateLinkedPanels turns them into linkedPanels, which
    /// stays null until the first key resolves.
    /// </summary>
    public int[]? linkedPanelIds;
    public HUDPanel?[]? linkedPanels;
    /// <summary>
    /// Grab offset in parent space: finger point minus panel position at pointer down. Subtracting
    /// it while dragging keeps the panel from jumping to the finger.
    /// </summary>
    public Vector3 deltaPosition;
    /// <summary>
    /// Stays true after the finger lifts, so that the click ending a drag does not toggle the
    /// panel; the next pointer down clears it.
    /// </summary>
    public bool dragged;
    /// <summary>
    /// Set when a slide starts, not when it ends, so a second tap during the slide reverses it.
    /// </summary>
    public bool visible;
    public bool dragging;

    /// <summary>
    /// With equal positions there is no segment to travel. Such a panel ignores drags, but a tap
    /// still flips its state and drives the linked panels.
    /// </summary>
    bool Moves => openPosition != closedPosition;

    public override void Show() => ShowPanel();
    public override void Hide() => HidePanel();

    public void Toggle()
    {
        if (visible) HidePanel(); else ShowPanel();
    }

    public override void SetProgress(float progress)
    {
        // The state changes even for a panel that cannot move; 0.5 already counts as open.
        visible = progress >= 0.5f;
        if (Moves) Transform.LocalPosition = Vector3.Lerp(closedPosition, openPosition, Math.Clamp(progress, 0f, 1f));
    }

    public override void ToggleProgress()
    {
        // Equal positions would make the division below 0 / 0.
        if (!Moves) return;
        float progress = (Transform.LocalPosition - closedPosition).LengthSquared() / (openPosition - closedPosition).LengthSquared();
        SetProgress(progress);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        dragging = dragged = visible = false;
        // Jumps without a tween, and before the linked panels are refreshed.
        Transform.LocalPosition = closedPosition;
        UpdateLinkedPanels();
    }

    public void OnPointerDown(PointerEvent e)
    {
        dragged = false;
        if (!Moves) return;
        deltaPosition = ToParentLocal(e.WorldPosition) - Transform.LocalPosition;
        dragging = true;
    }

    public void OnPointerUp(PointerEvent e) => dragging = false;

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging) return;
        dragged = true;
        var camera = e.PressCamera;
        if (camera == null) return;
        var ray = camera.RayFromScreen(e.Position);
        // The finger's ray is cut with the panel's own plane to get a world point; a ray that
        // misses leaves the panel where it is.
        if (!Engine.Physics.Collisions.RayPlane(ray, Transform.Position, Transform.Forward, out var distance)) return;
        var p = ToParentLocal(ray.Origin + ray.Direction * distance) - deltaPosition;
        DragTo(p);
        UpdateLinkedPanels();
    }

    /// <summary>Puts the panel at the point of its segment nearest to <paramref name="p"/> (parent space).</summary>
    public void DragTo(Vector3 p)
    {
        // Projects p onto the line from closed to open and clamps to its ends. With closed (0,0,0)
        // and open (100,0,0), p (30,40,0) gives (30,0,0) and p (130,40,0) gives (100,0,0).
        var span = openPosition - closedPosition;
        float length = span.Length();
        if (length == 0f) return;
        var d = span / length;
        float t = Math.Clamp(Vector3.Dot(d, p - closedPosition), 0f, length);
        Transform.LocalPosition = closedPosition + d * t;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (Moves)
        {
            var at = Transform.LocalPosition;
            // Squared distances are enough for a comparison. A panel exactly halfway opens,
            // because only a strictly greater distance to the open end closes it.
            if ((at - openPosition).LengthSquared() > (at - closedPosition).LengthSquared()) HidePanel();
            else ShowPanel();
        }
        dragging = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!dragged) Toggle();
    }

    public void ShowPanel() => Slide(true);

    public void HidePanel() => Slide(false);

    void Slide(bool show)
    {
        // Must come before the loop below, which needs linkedPanels filled. While the first key is
        // unresolved, this panel slides alone.
        UpdateLinkedPanels();
        visible = show;
        if (Moves)
            Tween.Move(this, 0.5f).To(show ? openPosition : closedPosition)
                .Ease(Tween.EaseType.easeOutQuart).Tags(PanelTags).Start();
        if (linkedPanels == null) return;
        foreach (var panel in linkedPanels)
        {
            // Skipping itself keeps a panel listed among its own links from calling Slide again
            // without end.
            if (panel == null || panel == this) continue;
            if (show) panel.Show(); else panel.Hide();
        }
    }

    public void UpdateLinkedPanels()
    {
        if (linkedPanelIds == null || linkedPanelIds.Length == 0) return;
        if (linkedPanels == null)
        {
            var references = node?.project?.references;
            var resolved = new HUDPanel?[linkedPanelIds.Length];
            for (int i = 0; i < resolved.Length; i++)
                resolved[i] = references?.GetValueOrDefault(linkedPanelIds[i]) is Node n ? n.GetComponent<HUDPanel>() : null;
            // Nothing is cached while the first key has no panel, so the next call repeats the
            // lookup. Once it resolves the array is kept, and other slots that are still null stay
            // null.
            if (resolved[0] == null) return;
            linkedPanels = resolved;
        }
        foreach (var panel in linkedPanels) panel?.ToggleProgress();
    }

    /// <summary>
    /// Without a parent, local and world space are the same, so the point passes through.
    /// </summary>
    Vector3 ToParentLocal(Vector3 world) => Transform.Parent?.InverseTransformPoint(world) ?? world;
}

/// <summary>A panel that shows and hides its child nodes by a fade, or by moving them out of its centre.</summary>
public class PanelToggle : HUDPanel, IPointerClickHandler
{
    public enum Type
    {
        Fade = 0,
        MoveFromCenter = 1,
    }

    public Type type;
    public bool visible;

    public bool Visible
    {
        get => visible;
        set
        {
            if (value == visible) return;
            // Stored before the child checks, so a panel without children still keeps track of its
            // state.
            visible = value;
            var children = node?.children;
            if (children == null || children.Length == 0) return;
            // Children travel to the "position" in their own data, or back to zero. The fade below
            // follows for both types.
            if (type == Type.MoveFromCenter)
                foreach (var child in children)
                    if (child != null)
                        Tween.Move(child, 0.25f).To(value ? child.data.Get("position", Vector3.Zero) : Vector3.Zero)
                            .Tags(PanelTags).Start();
            // The first child node with a mesh supplies the starting opacity for the whole group;
            // without one nothing fades.
            Node? first = null;
            foreach (var child in children)
                if (child is Node n && n.meshComponent != null) { first = n; break; }
            if (first == null) return;
            // Ends a fade still running. Hiding at opacity 0.4 then continues from 0.4, with no
            // second tween writing the same values.
            Tween.Stop(this);
            Tween.Value(0.1f).From(first.Opacity).To(value ? 1f : 0f)
                .OnUpdate(v =>
                {
                    foreach (var child in children)
                        if (child is Node n) n.Opacity = v;
                })
                .Target(this).Tags(PanelTags).Start();
        }
    }

    public void OnPointerClick(PointerEvent e) => Visible = !visible;
    public override void Show() => Visible = true;
    public override void Hide() => Visible = false;
    public override void SetProgress(float progress) => Visible = progress >= 0.5f;
    public override void ToggleProgress() => SetProgress(visible ? 0f : 1f);

    protected override void OnActivate()
    {
        base.OnActivate();
        // Writes the field, not the property, so no tween starts; the loop below applies the
        // hidden look at once.
        visible = false;
        var children = node?.children;
        if (children == null || children.Length == 0) return;
        foreach (var child in children)
        {
            if (child is not Node n) continue;
            if (type == Type.MoveFromCenter) n.Transform.LocalPosition = Vector3.Zero;
            n.Opacity = 0f;
        }
    }
}
