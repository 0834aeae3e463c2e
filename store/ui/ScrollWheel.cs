using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>
/// Lets the mouse wheel move the content of the scroll view beside it: a vertical view kept inside its ends, a
/// horizontal one (the preview's screenshot strip, which wraps round) along its row, a notch down moving it on.
/// </summary>
public sealed class ScrollWheel : Behaviour, IScrollHandler
{
    public CustomScrollRect? scroll;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float step = 120f;

    public void OnScroll(PointerEvent e)
    {
        var s = scroll ?? GetComponent<CustomScrollRect>();
        if (s?.content == null || e.ScrollDelta.Y == 0f) return;
        if (!s.vertical)
        {
            if (s.horizontal) s.AddScroll(e.ScrollDelta.Y * step, 0f);
            return;
        }
        float hidden = s.content.Rect.Height - s.viewRect.Rect.Height;
        if (hidden <= 0f) return;
        s.StopMovement();
        s.verticalNormalizedPosition = Math.Clamp(s.verticalNormalizedPosition + e.ScrollDelta.Y * step / hidden, 0f, 1f);
    }
}
