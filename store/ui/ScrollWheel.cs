using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Lets the mouse wheel move the content of the vertical scroll view beside it, kept inside the view.</summary>
public sealed class ScrollWheel : Behaviour, IScrollHandler
{
    public CustomScrollRect? scroll;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float step = 120f;

    public void OnScroll(PointerEvent e)
    {
        var s = scroll ?? GetComponent<CustomScrollRect>();
        if (s?.content == null || !s.vertical || e.ScrollDelta.Y == 0f) return;
        float hidden = s.content.Rect.Height - s.viewRect.Rect.Height;
        if (hidden <= 0f) return;
        s.StopMovement();
        s.verticalNormalizedPosition = Math.Clamp(s.verticalNormalizedPosition + e.ScrollDelta.Y * step / hidden, 0f, 1f);
    }
}
