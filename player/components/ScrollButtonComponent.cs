using System.Numerics;
using Engine;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// Makes a node the thumb of a scroll bar: it finds the track and the scrolled picture or text panel among
/// its ancestors, follows the scroll progress along the track and scrolls the content when dragged.
/// </summary>
public class ScrollButtonComponent : BaseComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The track, a scroll component of the scroll-panel type.</summary>
    public ScrollComponent? scrollPanel;
    /// <summary>The scrolled picture.</summary>
    public ScrollComponent? parentScroll;
    /// <summary>The scrolled text panel.</summary>
    public UITextComponent? textComponent;
    public bool scrolling;
    public Vector3 pressPosition;
    public float pressProgress;

    public Node? ScrollPanelNode => scrollPanel?.node;

    /// <summary>Links the thumb to the track and the scrolled component above it, nearest first.</summary>
    public override void Reset()
    {
        base.Reset();
        scrollPanel = null;
        parentScroll = null;
        textComponent = null;
        bool expanded = false;
        for (var ancestor = node?.parent; ancestor != null; ancestor = ancestor.parent)
        {
            if (ancestor.data?["ui_text_expanded"] is true) expanded = true;
            var scroll = ancestor.SceneObject.GetComponent<ScrollComponent>();
            if (scroll?.type == ScrollComponent.Type.UIScrollPanel) scrollPanel = scroll;
            else if (scroll?.type == ScrollComponent.Type.UIScroll)
            {
                scroll.scrollButton = this;
                parentScroll = scroll;
                scroll.UpdateScrollVisibility();
                break;
            }
            if (ancestor.SceneObject.GetComponent<UITextComponent>() is { } text)
            {
                if (expanded) text.expandedScrollButton = this;
                else text.scrollButton = this;
                textComponent = text;
            }
        }
        textComponent?.UpdateScrollVisibility();
        if (node?.meshComponent is { } mesh) mesh.ColliderReferenceCount = 1;
        // the node's reset put the thumb back where it was authored; place it for the content's progress
        if (parentScroll != null) SetProgress(Shown(parentScroll.progress, 0.5f));
        else if (textComponent != null) SetProgress(Shown(textComponent.progress, 1f / 3f));
    }

    static float Shown(float progress, float overscroll) =>
        progress < 0f ? progress * overscroll : progress > 1f ? 1f + (progress - 1f) * overscroll : progress;

    /// <summary>Places the thumb along the track: at the top at 0, at the bottom at 1.</summary>
    public void SetProgress(float value)
    {
        if (scrollPanel == null || !float.IsFinite(value)) return;
        float h = scrollPanel.height;
        Transform.LocalPosition = new Vector3(0f, h / 2f - h * Math.Clamp(value, 0f, 1f), 0f);
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEvent e) => BeginDragAt(e.Position);

    public void OnDrag(PointerEvent e) => DragAt(e.Position);

    public void OnEndDrag(PointerEvent e) => EndDrag();

    /// <summary>A drag on the thumb starts at a screen point (pixels, y up).</summary>
    public void BeginDragAt(Vector2 screen)
    {
        if (ScrollComponent.ToParentSpace(this, screen) is not { } point) return;
        pressPosition = point;
        pressProgress = parentScroll?.progress ?? textComponent?.progress ?? 0f;
        scrolling = true;
    }

    /// <summary>Dragging the thumb down by the track's length moves the content from its start to its end.</summary>
    public void DragAt(Vector2 screen)
    {
        // a track of no length has nowhere to move the thumb to
        if (!scrolling || scrollPanel is not { height: > 0f } track) return;
        if (ScrollComponent.ToParentSpace(this, screen) is not { } point) return;
        float dy = point.Y - pressPosition.Y;
        float p = Math.Clamp(pressProgress - dy / track.height, 0f, 1f);
        if (parentScroll != null) parentScroll.SetProgress(p);
        else textComponent?.SetProgress(p, false);
    }

    public void EndDrag() => scrolling = false;
}
