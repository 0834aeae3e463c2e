/*
 * Supplies the callback lists, the screen-to-rectangle maths and the pointer-driven widgets of the
 * interface. A pointer event reaches a widget's handler, which checks for button 0 and
 * IsInteractable, then either runs a Signal or assigns a property. Toggle, Slider and Scrollbar
 * pass such assignments to a private Set, which adjusts or refuses the value, stores it, updates
 * the visuals and only then tells listeners. Selectable holds the state common to the widgets:
 * pointer flags, the tint of one graphic and a single static focus slot. Toggle and ToggleGroup
 * call each other, so changes to one must be checked against the other.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A list of callbacks; a failing callback is logged and the rest still run.</summary>
public sealed class Signal : IListenerList
{
    readonly List<Action> listeners = new();
    /// <summary>
    /// Passes each callback through remap and keeps the order; this list stays as it was. remap
    /// must return an Action, or the cast throws.
    /// </summary>
    public object CopyWith(Func<Delegate, Delegate> remap)
    {
        var copy = new Signal();
        foreach (var a in listeners) copy.listeners.Add((Action)remap(a));
        return copy;
    }
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Removes the first equal delegate only, so a callback added twice needs two removals. An
    /// unknown callback is ignored.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke()
    {
        // Runs over a snapshot so that a listener may add or remove listeners. Such changes count
        // from the next Invoke: one removed midway still runs in this round.
        foreach (var a in listeners.ToArray())
        {
            try { a(); } catch (Exception e) { Faults.Report("Listener failed", e); }
        }
    }
}

/// <summary>A list of callbacks taking one value.</summary>
public sealed class Signal<T> : IListenerList
{
    readonly List<Action<T>> listeners = new();
    public object CopyWith(Func<Delegate, Delegate> remap)
    {
        var copy = new Signal<T>();
        foreach (var a in listeners) copy.listeners.Add((Action<T>)remap(a));
        return copy;
    }
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value)
    {
        // The snapshot lets a listener remove itself without breaking the enumeration.
        foreach (var a in listeners.ToArray())
        {
            try { a(value); } catch (Exception e) { Faults.Report("Listener failed", e); }
        }
    }
}

public static class UIUtility
{
    /// <summary>The whole screen in pixels: the drawing backend's while frames are drawn, else the input's.</summary>
    public static (int Width, int Height) FullScreenSize =>
        EngineRuntime.FrameRenderer != null && RenderSystem.Backend != null
            ? (RenderSystem.ScreenWidth, RenderSystem.ScreenHeight)
            : (Input.ScreenWidth, Input.ScreenHeight);

    /// <summary>The screen the interface is laid out in, in pixels: the letterboxed part of the whole screen.</summary>
    public static (int Width, int Height) ScreenSize
    {
        get
        {
            var (_, _, w, h) = Letterbox.Screen;
            return (w, h);
        }
    }

    /// <summary>
    /// A screen point (pixels, y up) in a rectangle's own space: straight for screen overlays (camera null), through
    /// the camera's ray onto the rectangle's plane otherwise.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, Camera? camera, out Vector2 local)
    {
        Vector3 world;
        // Overlay positions are screen pixels already; the rectangle's own depth is filled in so
        // that the inverse transform starts from its plane.
        if (camera == null) world = new Vector3(screen, rt.Position.Z);
        else
        {
            var ray = camera.RayFromScreen(screen);
            // The plane is tried with both normals, so a hit reported for one facing only still
            // counts. If both miss, local is zero and the caller must ignore it.
            if (!Physics.Collisions.RayPlane(ray, rt.Position, rt.Forward, out float d)
                && !Physics.Collisions.RayPlane(ray, rt.Position, -rt.Forward, out d)) { local = default; return false; }
            world = ray.GetPoint(d);
        }
        var p = rt.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The camera whose rays reach a canvas element (null for screen overlays).</summary>
    public static Camera? EventCameraOf(Component c) => Canvas.Find(c)?.EventCamera;

    /// <summary>
    /// The RectTransform goes in at construction, which lets later code cast the object's Transform
    /// to it. The layer is copied from the parent once, here, so the parent may not be null.
    /// </summary>
    public static SceneObject NewUIObject(string name, Transform parent)
    {
        var rt = new RectTransform();
        var obj = new SceneObject(name, parent, rt) { Layer = parent.SceneObject.Layer };
        return obj;
    }
}

/// <summary>
/// Base of interactive widgets: an interactable flag (also off under a non-interactable canvas group), colour
/// tints of a target graphic for normal, highlighted, pressed and disabled, and keyboard focus.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// One slot for all widgets, which is what limits focus to one at a time.
    /// </summary>
    static Selectable? focused;
    bool interactable = true;
    /// <summary>
    /// The graphic's colour before tinting; null makes the next UpdateTint read it afresh.
    /// </summary>
    Color? baseColor;
    /// <summary>
    /// The colour last written by UpdateTint. A graphic that shows another colour was changed from
    /// outside.
    /// </summary>
    Color appliedColor;

    /// <summary>
    /// Forgets the focus without calling OnFocusLost, unlike ClearFocus.
    /// </summary>
    internal static void ResetState() => focused = null;

    /// <summary>The widget with keyboard focus.</summary>
    public static Selectable? Focused => focused;

    public bool Interactable { get => interactable; set { interactable = value; UpdateTint(); } }
    /// <summary>
    /// Assigning a graphic does not tint it; that happens at the next UpdateTint, for example on a
    /// pointer event or activation.
    /// </summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(0.93f, 0.93f, 0.93f, 1);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f, 1);
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsFocused => focused == this;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.Combined(SceneObject).Interactable;

    /// <summary>
    /// The slot changes before the callbacks run, so the old widget already sees IsFocused as false
    /// in OnFocusLost, and it loses focus before the new one gains it. Interactability is not
    /// tested here; OnPointerDown tests it first.
    /// </summary>
    public void Focus()
    {
        if (focused == this) return;
        var old = focused;
        focused = this;
        old?.OnFocusLost();
        OnFocusGained();
    }

    public static void ClearFocus()
    {
        // The slot is emptied first, so OnFocusLost can set a new focus without having it wiped
        // afterwards.
        var old = focused;
        focused = null;
        old?.OnFocusLost();
    }

    protected virtual void OnFocusGained() { }
    protected virtual void OnFocusLost() { }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        IsPointerDown = true;
        Focus();
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        // Unlike the press, the release does not ask for IsInteractable: a widget disabled while
        // held down must still drop its pressed state.
        if (e.Button != 0) return;
        IsPointerDown = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEvent e) { IsPointerInside = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEvent e) { IsPointerInside = false; UpdateTint(); }

    protected internal override void OnActivate() => UpdateTint();

    protected internal override void OnDeactivate()
    {
        // The pointer flags are cleared here so that a widget hidden while pressed or hovered does
        // not come back with that look.
        IsPointerDown = false;
        IsPointerInside = false;
        if (focused == this) ClearFocus();
        UpdateTint();
    }

    protected void UpdateTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        // a colour set by hand since the last tint becomes the new base
        if (baseColor == null || g.Color != appliedColor) baseColor = g.Color;
        // The first match wins: disabled beats pressed, and pressed beats highlighted. The tint is
        // applied to the stored base, not to the current colour, so repeated calls do not darken
        // the graphic step by step.
        var tint = !IsInteractable() ? DisabledTint : IsPointerDown ? PressedTint : IsPointerInside ? HighlightedTint : NormalTint;
        g.Color = appliedColor = baseColor.Value * tint;
    }

    /// <summary>Call after changing the target graphic's colour by hand so the tint applies to the new colour.</summary>
    public void ResetBaseColor() { baseColor = null; UpdateTint(); }

    /// <summary>Focus moves to the widget that takes a press, and leaves when a press lands elsewhere.</summary>
    internal static void FocusFromPress(SceneObject? pressed)
    {
        // Climbs from the pressed object to the root, so a press on a child, such as a button's
        // caption, counts for the widget above it. A widget that is not interactable is passed
        // over and the climb goes on. With null the loop is skipped and focus is cleared.
        for (var t = pressed?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Selectable>() is { } s && s.IsInteractable()) return; // it focuses itself
        ClearFocus();
    }
}

/// <summary>Runs <see cref="Clicked"/> when clicked; a copy gets its own list (see <see cref="SceneObject.Instantiate"/>).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public Signal Clicked { get; } = new();

    public virtual void OnPointerClick(PointerEvent e)
    {
        // Interactability is tested again because it can change between press and click.
        if (e.Button != 0 || !IsInteractable()) return;
        Clicked.Invoke();
    }
}

/// <summary>An on/off switch that shows <see cref="Checkmark"/> while on; optionally one of a <see cref="ToggleGroup"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    public Graphic? Checkmark { get; set; }
    public Signal<bool> ValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            // The old group is left before the new one is joined. A toggle that is already on wins
            // over the new group's members: NotifyOn switches the others off. Null just leaves the
            // group.
            group?.Unregister(this);
            group = value;
            if (group != null)
            {
                group.Register(this);
                if (isOn) group.NotifyOn(this);
            }
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>
    /// Silences this toggle's own signal only; others that the group switches off as a result still
    /// raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // No change means no signal, but the checkmark is still brought into line, which matters
        // when it was assigned after the state was set.
        if (isOn == value) { ShowCheck(); return; }
        // Refuses to switch off the last toggle that is on in a group without AllowSwitchOff. The
        // group gets round this by raising that flag for a moment. An inactive toggle is not held
        // back.
        if (!value && group != null && !group.AllowSwitchOff && group.ActiveCount == 1 && isOn && IsActiveAndEnabled) return;
        // The state is stored before the group is told, so this toggle already counts as on while
        // the others go off. Their ValueChanged(false) therefore comes before this one's
        // ValueChanged(true).
        isOn = value;
        if (isOn && group != null) group.NotifyOn(this);
        ShowCheck();
        if (notify) ValueChanged.Invoke(isOn);
    }

    void ShowCheck()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnActivate() { base.OnActivate(); ShowCheck(); }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Filled and emptied by the setter of Toggle.Group, so membership should be changed there and
    /// not here.
    /// </summary>
    readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;
    internal int ActiveCount => toggles.Count(t => t.IsOn);
    public bool AnyTogglesOn => toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles => toggles.Where(t => t.IsOn);

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Works on a copy, since listeners that run inside the loop may move toggles in or out of
        // the group.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn)
            {
                // With the flag raised, Toggle.Set cannot refuse the switch-off; the old setting
                // returns before the next toggle. Switching off does not call NotifyOn, so this
                // does not recurse.
                bool keep = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = keep;
            }
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        // Without this the last toggle would refuse to go off. Listeners called from the loop see
        // the flag as true.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between two limits set by pressing or dragging along the slider's rectangle.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>
    /// min may be greater than max; Set and NormalizedValue both cope with that.
    /// </summary>
    float min, max = 1, value;
    bool wholeNumbers;

    RectTransform? fillRect, handleRect;
    SliderDirection direction;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public Signal<float> ValueChanged { get; } = new();

    /// <summary>
    /// A new limit pulls the value into range silently: with value 8, setting MaxValue to 5 leaves
    /// 5 and raises no ValueChanged. The field is written this.value because value is the setter's
    /// argument here.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, false); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }
    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits work because both
        // differences turn negative: min 10, max 0 and value 4 give -6 / -10 = 0.6.
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => Value = min + (max - min) * value;
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the lower one is above the upper.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        // The value and the visuals are settled before the signal, so listeners read the new state
        // and may set the value again.
        value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // The fill grows from the starting edge: at n = 0.3 it spans 0 to 0.3, or 0.7 to 1
            // when reversed. The other axis stays fully stretched.
            if (Reversed) amin[axis] = 1 - n; else amax[axis] = n;
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle's length there comes
            // from its own SizeDelta.
            amin[axis] = amax[axis] = Reversed ? 1 - n : n;
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    void SetFromPointer(PointerEvent e)
    {
        // Measured on the handle's parent, since the handle's anchors are fractions of that
        // rectangle; pointer and handle then agree.
        var area = (HandleRect?.Parent as RectTransform) ?? RectTransform;
        if (!UIUtility.ScreenToLocal(area, e.Position, e.PressCamera ?? UIUtility.EventCameraOf(this), out var local)) return;
        var r = area.Rect;
        int axis = Axis;
        float size = r.Size[axis];
        // A rectangle without extent would divide by zero, so the value is left alone.
        if (size <= 0) return;
        // Example: a local x of 30 on an area 200 wide starting at -100 gives 130 / 200 = 0.65, or
        // 0.35 when reversed.
        float n = Math.Clamp((local[axis] - r.Min[axis]) / size, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        // The base takes focus and sets the pressed tint first; then the value jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e);
    }

    protected internal override void OnActivate() { base.OnActivate(); UpdateVisuals(); }
}

/// <summary>A handle of a given size moved along a track; value 0..1.</summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    float value, size = 0.2f;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed, in local units; zero when the
    /// press missed the handle.
    /// </summary>
    Vector2 grabOffset;

    RectTransform? handleRect;
    SliderDirection direction;

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    /// <summary>0 for continuous, else the number of positions.</summary>
    public int NumberOfSteps { get; set; }
    public Signal<float> ValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);
    /// <summary>Handle size as a fraction of the track.</summary>
    public float Size { get => size; set { size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        // Snaps to evenly spaced positions: with 5 steps, 0.6 becomes round(2.4) / 4 = 0.5. Counts
        // of 0 and 1 stay continuous, which also avoids dividing by zero.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (HandleRect == null) return;
        int axis = Axis;
        // The value runs over the part of the track the handle leaves free, so the handle stays
        // inside. With size 0.2, value 0.5 spans 0.4 to 0.6 and value 1 spans 0.8 to 1.
        float start = (Reversed ? 1 - value : value) * (1 - size);
        var amin = Vector2.Zero; var amax = Vector2.One;
        amin[axis] = start; amax[axis] = start + size;
        HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
    }

    RectTransform Track => (HandleRect?.Parent as RectTransform) ?? RectTransform;

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEvent e)
    {
        // Cleared first so that a press beside the handle does not reuse the last drag's offset.
        // The press position is used because the pointer may have moved on before the drag begins.
        grabOffset = Vector2.Zero;
        if (HandleRect != null && UIUtility.ScreenToLocal(HandleRect, e.PressPosition, e.PressCamera ?? UIUtility.EventCameraOf(this), out var local)
            && HandleRect.Rect.Contains(local))
            grabOffset = local - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        var track = Track;
        if (!UIUtility.ScreenToLocal(track, e.Position, e.PressCamera ?? UIUtility.EventCameraOf(this), out var local)) return;
        int axis = Axis;
        var r = track.Rect;
        float handleSize = r.Size[axis] * size;
        float travel = r.Size[axis] - handleSize;
        // A handle as long as its track has nowhere to go, and dividing by its travel would fail.
        if (travel <= 0) return;
        // Finds the value that puts the grabbed point under the pointer. On a track 200 long from
        // -100 with size 0.2, the handle is 40 and the travel 160; a local x of 20 with no offset
        // gives (20 + 100 - 20) / 160 = 0.625.
        float n = Math.Clamp((local[axis] - grabOffset[axis] - r.Min[axis] - handleSize / 2) / travel, 0, 1);
        Value = Reversed ? 1 - n : n;
    }

    protected internal override void OnActivate() { base.OnActivate(); UpdateVisuals(); }
}
