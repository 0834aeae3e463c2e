using System.Numerics;

namespace Engine.UI;

/// <summary>Arithmetic shared by scroll views: content bounds in the view, the move back inside, rubber banding, easing.</summary>
public static class ScrollMath
{
    /// <summary>The box around a rectangle's corners in the view's own space.</summary>
    public static Bounds2 BoundsIn(RectTransform rect, RectTransform view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Bounds2((min + max) * 0.5f, max - min);
    }

    /// <summary>How far along the axis the view is scrolled over the content, 0 to 1; content no larger than the view gives 0 or 1.</summary>
    public static float NormalizedPosition(Bounds2 content, Bounds2 view, int axis)
    {
        float contentSize = content.Size[axis], viewSize = view.Size[axis];
        if (contentSize <= viewSize) return view.Min[axis] > content.Min[axis] ? 1 : 0;
        return (view.Min[axis] - content.Min[axis]) / (contentSize - viewSize);
    }

    /// <summary>Content bounds grown to the view's size on an axis where the content is smaller, shifted by its pivot.</summary>
    public static Bounds2 GrowToView(Bounds2 content, Bounds2 view, Vector2 pivot)
    {
        var size = content.Size;
        var center = content.Center;
        var excess = view.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = view.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = view.Size.Y; }
        return new Bounds2(center, size);
    }

    /// <summary>The move that brings content, shifted by <paramref name="delta"/>, back inside the view's edges on the scrolled axes.</summary>
    public static Vector2 OffsetIntoView(Bounds2 content, Bounds2 view, Vector2 delta, bool horizontal, bool vertical)
    {
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (horizontal)
        {
            if (min.X > view.Min.X) offset.X = view.Min.X - min.X;
            else if (max.X < view.Max.X) offset.X = view.Max.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.Max.Y) offset.Y = view.Max.Y - max.Y;
            else if (min.Y > view.Min.Y) offset.Y = view.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>How far content pulled <paramref name="over"/> past an edge is let to go; none in a view without size.</summary>
    public static float RubberDelta(float over, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);
    }

    /// <summary>
    /// Where dragged content goes: its wanted position moved back inside by <paramref name="offset"/>, and with
    /// elastic edges let out past them by the rubber band.
    /// </summary>
    public static Vector2 DragTarget(Vector2 wanted, Vector2 offset, bool elastic, Vector2 viewSize)
    {
        var position = wanted + offset;
        if (elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        return position;
    }

    /// <summary>Critically damped approach of current to target over about smoothTime seconds, without overshoot.</summary>
    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0;
        }
        return result;
    }
}
