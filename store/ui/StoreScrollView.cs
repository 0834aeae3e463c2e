using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>A vertical scroll view: the content (anchored at the top) moves with drags and the wheel, held inside the viewport.</summary>
public sealed class StoreScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? viewport;
    public RectTransform? content;
    public float wheelStep = 120f;
    public event Action<Vector2>? onValueChanged;

    Tween.Base? tween;

    public float MaxY
    {
        get
        {
            if (content == null || viewport == null) return 0f;
            return MathF.Max(0f, content.Rect.Height - viewport.Rect.Height);
        }
    }

    public float Y => content?.AnchoredPosition.Y ?? 0f;

    void SetY(float y)
    {
        if (content == null) return;
        var clamped = Math.Clamp(y, 0f, MaxY);
        if (content.AnchoredPosition.Y == clamped) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, clamped);
        onValueChanged?.Invoke(content.AnchoredPosition);
    }

    /// <summary>Moves the content to y (0 is the top) over time seconds; 0 jumps.</summary>
    public void ScrollTo(float x, float y, float time, Action? onComplete)
    {
        tween?.Stop();
        tween = null;
        if (time <= 0f)
        {
            SetY(y);
            onComplete?.Invoke();
            return;
        }
        var t = Tween.Value(time).From(Y).To(y);
        t.OnUpdate(SetY);
        t.OnComplete(onComplete);
        tween = t.Target(this).Start();
    }

    public void OnBeginDrag(PointerEvent e) { tween?.Stop(); tween = null; }

    public void OnDrag(PointerEvent e)
    {
        float scale = content?.SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        SetY(Y + e.Delta.Y / MathF.Max(scale, 1e-3f));
    }

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(PointerEvent e) => SetY(Y - e.ScrollDelta.Y * wheelStep);

    protected override void OnLateFrame() => SetY(Y); // stays inside when the content shrinks
}
