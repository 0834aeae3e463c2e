using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore.Misc;

/// <summary>An animated two-state switch: a tap toggles it, a drag sets it by where the knob is let go.</summary>
public sealed class SliderSwitch : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public bool isDragging { get; private set; }
    public bool isClicked { get; private set; }
    /// <summary>The moving knob; its anchors run from 0 (off) to 1 (on) along x.</summary>
    public RectTransform? checkMark;
    public float lerpSpeed = 10f;
    public float stopDistance = 0.01f;
    public event Action<bool>? valueChanged;
    public Graphic? imgOn;
    public Graphic? imgOff;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    Action? onEndLerp;
    Color colorOn = Color.White, colorOff = Color.White;
    bool on, lerp, enabledInput = true;
    float anchorX, dragValue;

    bool colorsTaken;

    protected override void OnCreate() => TakeColors();

    // The state colours are those the two pictures have before the switch first paints them (a parent may set
    // the switch before the switch's own creation runs).
    void TakeColors()
    {
        if (colorsTaken) return;
        colorsTaken = true;
        if (imgOn != null) colorOn = imgOn.Color;
        if (imgOff != null) colorOff = imgOff.Color;
    }

    float Target => on ? 1f : 0f;

    public bool isOn
    {
        get => on;
        set
        {
            if (value != on)
            {
                on = value;
                bool v = value;
                onEndLerp = () => valueChanged?.Invoke(v);
            }
            else onEndLerp = null;
            lerp = true;
        }
    }

    /// <summary>Input on or off; a switched-off switch shows its current state greyed.</summary>
    public bool active
    {
        get => enabledInput;
        set
        {
            enabledInput = value;
            TakeColors();
            var current = on ? imgOn : imgOff;
            var other = on ? imgOff : imgOn;
            if (!value)
            {
                if (current != null) current.Color = disabledColor;
                if (other != null) other.Color = other.Color with { a = 0f };
            }
            else Paint(on ? 1f : 0f);
        }
    }

    /// <summary>Puts the knob at its end at once, without the change event.</summary>
    public void SetWithoutNotify(bool value)
    {
        on = value;
        onEndLerp = null;
        anchorX = Target;
        lerp = false;
        PlaceKnob(anchorX);
        Paint(anchorX);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!active) return;
        lerp = true;
        isClicked = true;
        dragValue = anchorX;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!active) return;
        isClicked = false;
        if (!isDragging) isOn = !isOn;
    }

    public void OnPointerClick(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!active) return;
        isDragging = true;
        float width = (Transform as RectTransform)?.Rect.Width ?? 0f;
        if (width > 0) dragValue = Math.Clamp(dragValue + e.Delta.X / width, 0f, 1f);
        anchorX = dragValue;
        PlaceKnob(anchorX);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!active) return;
        isDragging = false;
        isOn = dragValue >= 0.5f;
    }

    protected override void OnFrame()
    {
        if (!lerp || isDragging) return;
        float target = Target;
        anchorX += (target - anchorX) * Math.Min(1f, lerpSpeed * Time.DeltaTime);
        PlaceKnob(anchorX);
        Paint(anchorX);
        if (!isClicked && MathF.Abs(anchorX - target) <= stopDistance)
        {
            anchorX = target;
            PlaceKnob(anchorX);
            Paint(anchorX);
            (on ? imgOn : imgOff)?.Transform.SetAsLastSibling();
            lerp = false;
            var end = onEndLerp;
            onEndLerp = null;
            end?.Invoke();
        }
    }

    void PlaceKnob(float x)
    {
        if (checkMark == null) return;
        checkMark.AnchorMin = new Vector2(x, checkMark.AnchorMin.Y);
        checkMark.AnchorMax = new Vector2(x, checkMark.AnchorMax.Y);
        checkMark.AnchoredPosition = Vector2.Zero;
    }

    void Paint(float x)
    {
        TakeColors();
        if (imgOn != null) imgOn.Color = colorOn with { a = x };
        if (imgOff != null) imgOff.Color = colorOff with { a = 1f - x };
    }
}
