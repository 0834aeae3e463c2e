using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>A menu panel with a normal and a "low" layout, picked by the screen's aspect each time it is activated.</summary>
public abstract class AspectPanel : MenuPanel
{
    /// <summary>Width-to-height ratio above which the low layout is used.</summary>
    public float useLowAspect = 1.7f;
    RectTransform? rect;

    public RectTransform? Rect => rect ??= Transform as RectTransform;

    /// <summary>True when the screen is wider than <see cref="useLowAspect"/>; an equal ratio is not wide.</summary>
    public bool UseLow => IsWide(useLowAspect);

    internal static bool IsWide(float aspect)
    {
        var (w, h) = UIUtility.ScreenSize;
        return h > 0 && (float)w / h > aspect;
    }

    protected override void OnActivate() => CorrectAspect();

    public abstract void CorrectAspect();
}

/// <summary>Shows the objects of the low layout on wide screens and those of the normal layout otherwise.</summary>
public sealed class AspectVisibilityPanel : AspectPanel
{
    public sealed class VisibilityObjectData
    {
        public SceneObject? go;
        /// <summary>True for an object of the low layout.</summary>
        public bool visible;
    }

    public VisibilityObjectData[] visibilityObjects = Array.Empty<VisibilityObjectData>();

    public override void CorrectAspect()
    {
        bool wide = UseLow;
        foreach (var o in visibilityObjects)
            o.go?.SetActive(o.visible == wide);
    }
}

/// <summary>Sets its rectangle's offsets for the normal or the low layout.</summary>
public sealed class OffsetPanel : AspectPanel
{
    public Vector2 offsetMin, offsetMax, offsetMinLow, offsetMaxLow;

    public override void CorrectAspect()
    {
        if (Rect == null) return;
        bool low = UseLow;
        Rect.OffsetMin = low ? offsetMinLow : offsetMin;
        Rect.OffsetMax = low ? offsetMaxLow : offsetMax;
    }
}

/// <summary>Sets its rectangle's height for the normal or the low layout.</summary>
public class ResizablePanel : AspectPanel
{
    public float height, lowHeight;

    public override void CorrectAspect()
    {
        if (Rect == null) return;
        Rect.SizeDelta = new Vector2(Rect.SizeDelta.X, UseLow ? lowHeight : height);
    }
}
