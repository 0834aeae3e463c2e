using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One pointer's state as handlers see it. Positions are screen pixels, y up.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, else the touch id.</summary>
    public int PointerId { get; internal set; } = -1;
    /// <summary>0 left (or touch), 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event, y up.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The camera of the raycaster that took the press (null for screen-overlay canvases).</summary>
    public Camera? PressCamera { get; internal set; }
    /// <summary>The object that took the press (the down handler, else the click handler).</summary>
    public SceneObject? PressedObject { get; internal set; }
    /// <summary>The object the press ray hit first.</summary>
    public SceneObject? PressHitObject { get; internal set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? DragObject { get; internal set; }
    /// <summary>The object under the pointer now.</summary>
    public SceneObject? HoverObject { get; internal set; }
    /// <summary>The nearest ray hit now.</summary>
    public RaycastResult CurrentHit { get; internal set; }
    /// <summary>The nearest ray hit when the press began.</summary>
    public RaycastResult PressHit { get; internal set; }
    /// <summary>World point of the current hit.</summary>
    public Vector3 WorldPosition => CurrentHit.WorldPosition;
    public bool IsDragging { get; internal set; }
    public bool IsPressed { get; internal set; }
    // the button went down while presses were held, or its press was cut off while events were off: nothing of it
    // is delivered until it is released
    internal bool PressIgnored;
    /// <summary>Whether the pointer moved beyond the drag threshold since the press (drags may begin).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>Set by a handler to tell others it was handled.</summary>
    public bool Used { get; set; }
    /// <summary>The objects the pointer is over, nearest ancestor chain of the hover object.</summary>
    public List<SceneObject> Hovered { get; } = new();

    internal SceneObject? ClickTarget;
    internal SceneObject? PressedObjectBefore;

    public Camera? EnterCamera => CurrentHit.Module?.EventCamera;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
/// <summary>Told at the press when a drag could follow (before the threshold is passed).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>One object under the pointer, as a raycaster reports it.</summary>
public struct RaycastResult
{
    public SceneObject? Object;
    public IPointerRaycaster? Module;
    public float Distance;
    /// <summary>How many results were already in the list when this one was added.</summary>
    public float Index;
    /// <summary>Draw depth inside the raycaster (interface elements drawn later are higher).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Object != null && Module != null;
}

/// <summary>Where a raycaster's results go relative to other raycasters': screen overlays above everything,
/// then cameras by depth, highest first.</summary>
public readonly record struct RaycasterRank(bool Overlay, float CameraDepth, int SortingOrder);

/// <summary>Reports what lies under a pointer. Registered ones take part while active.</summary>
public interface IPointerRaycaster
{
    Camera? EventCamera { get; }
    RaycasterRank Rank { get; }
    bool IsActiveAndEnabled { get; }
    /// <summary>Appends hits to <paramref name="results"/> (never clears it).</summary>
    void Raycast(PointerEvent e, List<RaycastResult> results);
}

/// <summary>Base of scene raycasters: registers itself while active; ranked by its camera's depth.</summary>
public abstract class PointerRaycaster : Behaviour, IPointerRaycaster
{
    public abstract Camera? EventCamera { get; }
    public virtual RaycasterRank Rank => new(false, EventCamera?.Depth ?? 16_777_215f, 0);
    public abstract void Raycast(PointerEvent e, List<RaycastResult> results);

    protected internal override void OnActivate() => PointerSystem.AddRaycaster(this);
    protected internal override void OnDeactivate() => PointerSystem.RemoveRaycaster(this);
}

/// <summary>
/// Turns polled input into pointer events once per frame (after input, before behaviours). The mouse is the
/// primary pointer; touches are pointers of their own. Events go to the nearest handler up the hierarchy from
/// the hit object; release and drag go to the objects that took the press.
/// </summary>
public static class PointerSystem
{
    static readonly List<IPointerRaycaster> raycasters = new();
    static readonly List<RaycastResult> results = new();
    static readonly List<IPointerRaycaster> raycasterBuffer = new();
    static readonly Dictionary<int, PointerEvent> pointers = new();
    static readonly List<SceneObject> chain = new();
    static readonly List<int> gone = new();
    static bool enabled = true;
    static bool holding;
    static double holdSince;
    static long holdDrawnFrames;

    internal static void ResetState()
    {
        raycasters.Clear();
        pointers.Clear();
        enabled = true;
        DragThreshold = 10;
        holding = false;
    }

    /// <summary>
    /// Called when the screen changes under the pointer (a new window, a new scene): presses that begin before
    /// the new screen has been drawn, or within <see cref="MultiClickTime"/> of the change, are ignored whole
    /// (no down, click or drag), so the second tap of a quick double tap does not land on what was not yet seen.
    /// A press already down goes on as usual.
    /// </summary>
    public static void HoldPresses()
    {
        holding = true;
        holdSince = Time.UnscaledNow;
        holdDrawnFrames = Rendering.FrameChanges.DrawnFrames;
    }

    /// <summary>Whether a press beginning now would be ignored (see <see cref="HoldPresses"/>).</summary>
    public static bool PressesHeld
    {
        get
        {
            if (!holding) return false;
            bool shown = EngineRuntime.FrameRenderer == null || Rendering.FrameChanges.DrawnFrames > holdDrawnFrames;
            if (shown && Time.UnscaledNow - holdSince >= MultiClickTime) holding = false;
            return holding;
        }
    }

    /// <summary>The global switch: false stops all pointer events (pointers over objects get their exits).</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) ReleaseAll();
        }
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public static int DragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second click counts toward <see cref="PointerEvent.ClickCount"/>.</summary>
    public static float MultiClickTime { get; set; } = 0.3f;

    public static IReadOnlyList<IPointerRaycaster> Raycasters => raycasters;

    public static void AddRaycaster(IPointerRaycaster r) { if (!raycasters.Contains(r)) raycasters.Add(r); }
    public static void RemoveRaycaster(IPointerRaycaster r) => raycasters.Remove(r);

    /// <summary>The mouse pointer's event state (for handlers that poll).</summary>
    public static PointerEvent? Mouse => pointers.TryGetValue(-1, out var e) ? e : null;

    /// <summary>Asks every active raycaster and orders the hits, best first.</summary>
    public static void RaycastAll(PointerEvent e, List<RaycastResult> into)
    {
        into.Clear();
        raycasterBuffer.Clear();
        raycasterBuffer.AddRange(raycasters);
        foreach (var r in raycasterBuffer)
        {
            if (!r.IsActiveAndEnabled) continue;
            try { r.Raycast(e, into); }
            catch (Exception ex) { Faults.Report("Raycaster failed", ex); }
        }
        raycasterBuffer.Clear();
        Sort(into);
    }

    /// <summary>Whether an interface element (a canvas hit) lies under the screen position.</summary>
    public static bool IsOverInterface(Vector2 screenPosition)
    {
        var e = new PointerEvent { Position = screenPosition };
        var list = new List<RaycastResult>();
        RaycastAll(e, list);
        return list.Count > 0 && list[0].Module is Canvas;
    }

    static void Sort(List<RaycastResult> list)
    {
        // insertion sort: stable, lists are short
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Negative when a ranks before b.</summary>
    public static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            var ra = a.Module.Rank; var rb = b.Module.Rank;
            if (ra.Overlay != rb.Overlay) return ra.Overlay ? -1 : 1;
            if (ra.Overlay && ra.SortingOrder != rb.SortingOrder) return rb.SortingOrder.CompareTo(ra.SortingOrder);
            if (!ra.Overlay && ra.CameraDepth != rb.CameraDepth) return rb.CameraDepth.CompareTo(ra.CameraDepth);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an active handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy) return false;
        foreach (var h in obj.GetComponents<T>())
            if (h is not Behaviour b || b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active handler of type T on the object; false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            if (h is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, e); }
            catch (Exception ex) { Faults.Report($"{target.Name}: pointer handler failed", ex); }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler up the hierarchy; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandler<T>(start);
        Execute(target, e, call);
        return target;
    }

    /// <summary>Turns this frame's polled input into pointer events (the frame's pointer phase).</summary>
    internal static void DeliverEvents()
    {
        if (!enabled) return;

        if (Input.TouchCount > 0)
        {
            gone.Clear();
            foreach (var id in pointers.Keys) if (id != -1) gone.Add(id);
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                gone.Remove(t.Id);
                bool held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                ProcessPointer(t.Id, t.Position, held, 0, Vector2.Zero);
            }
            foreach (var id in gone)
            {
                var e = pointers[id];
                ProcessPointer(id, e.Position, false, 0, Vector2.Zero);
                ExitAll(e);
                pointers.Remove(id);
            }
        }
        if (Input.MousePresent)
        {
            int button = Input.GetButton(0) || Input.GetButtonUp(0) ? 0 : Input.GetButton(1) || Input.GetButtonUp(1) ? 1 : 0;
            ProcessPointer(-1, Input.MousePosition, Input.GetButton(button), button, Input.ScrollDelta);
        }
    }

    static void ProcessPointer(int id, Vector2 position, bool held, int button, Vector2 scroll)
    {
        if (!pointers.TryGetValue(id, out var e))
        {
            e = new PointerEvent { PointerId = id, Position = position };
            pointers[id] = e;
        }
        e.Delta = position - e.Position;
        e.Position = position;
        e.ScrollDelta = scroll;
        e.Button = button;
        e.Used = false;

        RaycastAll(e, results);
        e.CurrentHit = results.Count > 0 ? results[0] : default;
        var hit = e.CurrentHit.Object;
        results.Clear();

        UpdateHover(e, hit);
        if (held && !e.IsPressed && !e.PressIgnored)
        {
            if (!PressesHeld) Press(e, hit);
            else
            {
                e.PressIgnored = true;
                Log.Info("Pointer: a press during a screen change was ignored");
            }
        }
        if (!held) e.PressIgnored = false;
        if (!held && e.IsPressed) Release(e, hit);
        if (e.IsPressed) DragStep(e);
        if (scroll != Vector2.Zero) ExecuteHierarchy<IScrollHandler>(hit, e, static (h, ev) => h.OnScroll(ev));
    }

    static void Press(PointerEvent e, SceneObject? hit)
    {
        e.IsPressed = true;
        e.Used = false;
        e.Delta = Vector2.Zero;
        e.PressPosition = e.Position;
        e.PressHit = e.CurrentHit;
        e.PressHitObject = hit;
        e.PressCamera = e.CurrentHit.Module?.EventCamera;
        e.IsDragging = false;
        e.UseDragThreshold = true;

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev))
                      ?? FindHandler<IPointerClickHandler>(hit);
        double now = Time.UnscaledNow;
        if (pressed != null && pressed == e.PressedObjectBefore && now - e.ClickTime < MultiClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PressedObject = pressed;
        e.PressedObjectBefore = pressed;
        if (e.Button == 0) Selectable.FocusFromPress(pressed);
        e.ClickTarget = FindHandler<IPointerClickHandler>(hit);

        e.DragObject = FindHandler<IDragHandler>(hit);
        if (e.DragObject != null) Execute<IInitializePotentialDragHandler>(e.DragObject, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
    }

    static void DragStep(PointerEvent e)
    {
        if (e.DragObject == null) return;
        if (!e.IsDragging)
        {
            bool beyond = !e.UseDragThreshold || (e.Position - e.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;
            if (!beyond) return;
            Execute<IBeginDragHandler>(e.DragObject, e, static (h, ev) => h.OnBeginDrag(ev));
            e.IsDragging = true;
            // a drag cancels the pending press: the release will not click
            if (e.PressedObject != e.DragObject)
            {
                Execute<IPointerUpHandler>(e.PressedObject, e, static (h, ev) => h.OnPointerUp(ev));
                e.PressedObject = null;
            }
            e.ClickTarget = null;
        }
        if (e.Delta != Vector2.Zero) Execute<IDragHandler>(e.DragObject, e, static (h, ev) => h.OnDrag(ev));
    }

    static void Release(PointerEvent e, SceneObject? hit)
    {
        Execute<IPointerUpHandler>(e.PressedObject, e, static (h, ev) => h.OnPointerUp(ev));
        var clickNow = FindHandler<IPointerClickHandler>(hit);
        if (e.ClickTarget != null && e.ClickTarget == clickNow && !e.IsDragging)
            Execute<IPointerClickHandler>(e.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        if (e.IsDragging && e.DragObject != null)
            Execute<IEndDragHandler>(e.DragObject, e, static (h, ev) => h.OnEndDrag(ev));
        e.IsPressed = false;
        e.IsDragging = false;
        e.PressedObject = null;
        e.DragObject = null;
        e.ClickTarget = null;
        e.PressCamera = null;
    }

    static void UpdateHover(PointerEvent e, SceneObject? hit)
    {
        chain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.SceneObject);
        // exits, deepest first, for objects no longer under the pointer
        for (int i = 0; i < e.Hovered.Count; i++)
        {
            var o = e.Hovered[i];
            if (chain.Contains(o)) continue;
            Execute<IPointerExitHandler>(o, e, static (h, ev) => h.OnPointerExit(ev));
        }
        // enters, outermost first
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (e.Hovered.Contains(o)) continue;
            Execute<IPointerEnterHandler>(o, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        e.Hovered.Clear();
        e.Hovered.AddRange(chain);
        e.HoverObject = hit;
        chain.Clear();
    }

    static void ExitAll(PointerEvent e)
    {
        foreach (var o in e.Hovered) Execute<IPointerExitHandler>(o, e, static (h, ev) => h.OnPointerExit(ev));
        e.Hovered.Clear();
        e.HoverObject = null;
    }

    static void ReleaseAll()
    {
        foreach (var e in pointers.Values)
        {
            if (e.IsPressed)
            {
                Execute<IPointerUpHandler>(e.PressedObject, e, static (h, ev) => h.OnPointerUp(ev));
                if (e.IsDragging) Execute<IEndDragHandler>(e.DragObject, e, static (h, ev) => h.OnEndDrag(ev));
                e.IsPressed = false;
                e.IsDragging = false;
                e.PressedObject = null;
                e.DragObject = null;
                e.ClickTarget = null;
                e.PressIgnored = true;
            }
            ExitAll(e);
        }
    }

    /// <summary>Runs the interface update now (canvas sizes, layout, pointer events); tests call it between steps.</summary>
    public static void UpdateNow()
    {
        Canvas.UpdateCanvases();
        LayoutRebuilder.Update();
        DeliverEvents();
    }
}
