/*
 * Tests how simulated mouse input turns into pointer events on UI and scene objects: presses,
 * clicks, drags, hit order, clipping, scaling and safe areas. Small recording components
 * (PointerLog, DragOnly, DownOnly) note what reaches them, and FixedRaycaster stands for a hit in
 * the scene. A test builds a canvas with MakeCanvas, puts boxes on it with Box, and calls Mouse,
 * which sets the input source and runs one frame. PointerLog keeps its records in static lists, so
 * the constructor empties them before a test starts.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Logs every pointer event it receives as "name:event".</summary>
public class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Static, so one list holds the events of all logging objects in the order they arrived. Note
    /// appends to this list and to Last together, so an index found here also picks the event data
    /// there; clear both before relying on that.
    /// </summary>
    public static readonly List<string> Events = new();
    public static readonly List<PointerEvent> Last = new();
    void Note(string what, PointerEvent e) { Events.Add($"{Name}:{what}"); Last.Add(e); }
    public void OnPointerDown(PointerEvent e) => Note("down", e);
    public void OnPointerUp(PointerEvent e) => Note("up", e);
    public void OnPointerClick(PointerEvent e) => Note("click", e);
    public void OnPointerEnter(PointerEvent e) => Note("enter", e);
    public void OnPointerExit(PointerEvent e) => Note("exit", e);
    public void OnInitializePotentialDrag(PointerEvent e) => Note("potential", e);
    public void OnBeginDrag(PointerEvent e) => Note("begin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnEndDrag(PointerEvent e) => Note("end", e);
    public void OnScroll(PointerEvent e) => Note("scroll", e);
}

/// <summary>Only drag events.</summary>
public class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept per instance, unlike PointerLog, with the values copied out when the event arrives, so
    /// later changes to the event cannot alter what was seen.
    /// </summary>
    public readonly List<(string What, Vector2 Delta, SceneObject? Pressed)> Seen = new();
    public void OnBeginDrag(PointerEvent e) => Seen.Add(("begin", e.Delta, e.PressHitObject));
    public void OnDrag(PointerEvent e) => Seen.Add(("drag", e.Delta, e.PressHitObject));
    public void OnEndDrag(PointerEvent e) => Seen.Add(("end", e.Delta, e.PressHitObject));
}

/// <summary>
/// Takes presses and releases but no drags, so a drag that starts on it has to find its handler
/// further up the hierarchy.
/// </summary>
public class DownOnly : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<string> Seen = new();
    public void OnPointerDown(PointerEvent e) => Seen.Add("down");
    public void OnPointerUp(PointerEvent e) => Seen.Add("up");
}

/// <summary>A scene raycaster reporting one object wherever the pointer is.</summary>
public class FixedRaycaster : PointerRaycaster
{
    public SceneObject? Target;
    public Camera? Cam;
    public int Sorting;
    /// <summary>
    /// With Cam left null the hit has no event camera, and so no camera depth to be ranked by.
    /// </summary>
    public override Camera? EventCamera => Cam;
    public override void Raycast(PointerEvent e, List<RaycastResult> results)
    {
        // A null Target reports no hit. The index is the number of results already in the list, so
        // it follows the order in which hits were added.
        if (Target != null) results.Add(new RaycastResult { Object = Target, Module = this, Index = results.Count, SortingOrder = Sorting });
    }
}

public class UIEventTests : EngineTest
{
    readonly InputSource src = new() { ScreenWidth = 800, ScreenHeight = 600 };

    public UIEventTests()
    {
        Input.Install(src);
        PointerLog.Events.Clear();
        PointerLog.Last.Clear();
    }

    /// <summary>
    /// The RectTransform is passed in at creation so that the canvas object has one from the start;
    /// tests read it through canvas.RectTransform.
    /// </summary>
    static Canvas MakeCanvas(string name = "canvas", int sorting = 0)
    {
        var obj = new SceneObject(name, null, new RectTransform());
        var c = obj.AddComponent<Canvas>();
        c.SortingOrder = sorting;
        return c;
    }

    /// <summary>A solid graphic at a pixel rectangle (from the bottom left) of the canvas.</summary>
    static T Box<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = new RectTransform();
        var obj = new SceneObject(name, parent, rt);
        // With anchors and pivot all at zero, AnchoredPosition is the offset from the parent's
        // lower-left corner to the box's own. Nested boxes therefore add up: 10 inside a parent at
        // 100 lies at 110.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        // The graphic gives the box an area that can be drawn and hit; the component under test
        // only receives the events.
        obj.AddComponent<SolidGraphic>();
        // When T is SolidGraphic the one just added is returned, because adding T again would put
        // a second graphic on the object.
        return typeof(T) == typeof(SolidGraphic) ? obj.GetComponent<T>()! : obj.AddComponent<T>();
    }

    /// <summary>Moves the mouse to a y-up pixel position with the button held or not, and runs a frame.</summary>
    void Mouse(float x, float y, bool held)
    {
        // The input source counts y from the top, while the tests and the events count it from the
        // bottom, so y is flipped within the 600 pixel height: 40 becomes 560.
        src.MousePosition = new Vector2(x, 600 - y);
        src.Buttons[0] = held;
        Host.Step();
    }

    [Fact]
    public void Drag_from_a_child_bubbles_to_the_nearest_drag_handler()
    {
        var canvas = MakeCanvas();
        var list = Box<DragOnly>("list", canvas.Transform, 100, 100, 300, 300);
        var row = Box<SolidGraphic>("row", list.Transform, 10, 10, 200, 50);
        var icon = Box<DownOnly>("icon", row.Transform, 5, 5, 20, 20);
        // The icon's corner is at 100 + 10 + 5 = 115 and it is 20 wide, so (120, 120) lies inside
        // icon, row and list alike. This first frame only hovers, so the next one is a clean
        // change from up to down.
        Mouse(120, 120, false);
        Mouse(120, 120, true);   // press on the icon (inside row, inside list)
        Mouse(125, 122, true);   // below the 10 px threshold: no drag yet
        Assert.Empty(list.Seen);
        // From the press at (120, 120) this is 20 across and 10 up, about 22 pixels. The earlier
        // move was 5 and 2, about 5.4. Crossing the threshold sends begin and the first drag in
        // the same frame.
        Mouse(140, 130, true);   // beyond it
        Mouse(150, 130, true);
        Mouse(150, 130, false);
        Assert.Equal(["begin", "drag", "drag", "end"], list.Seen.Select(s => s.What));
        // Seen[2] is the second drag, the frame that moved from x = 140 to 150. Delta is the step
        // since the last frame, not the distance from the press.
        Assert.Equal(new Vector2(10, 0), list.Seen[2].Delta);
        // The events go to the list, yet the pressed object in them remains the icon where the
        // press landed.
        Assert.All(list.Seen, s => Assert.Same(icon.SceneObject, s.Pressed));
        // the icon took the press; the drag released it at once, so it does not get a second up
        Assert.Equal(["down", "up"], icon.Seen);
    }

    [Fact]
    public void Release_goes_to_the_pressed_object_and_click_only_when_released_over_it()
    {
        var canvas = MakeCanvas();
        var a = Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        var b = Box<PointerLog>("b", canvas.Transform, 200, 0, 100, 100);
        Mouse(50, 50, true);
        Mouse(52, 52, false);
        // The second press moves from a to b while held. That passes the drag threshold, and a
        // handles drags itself, so it keeps the press until the button is lifted over b.
        Mouse(50, 50, true);
        Mouse(250, 50, true);
        Mouse(250, 50, false);
        var relevant = PointerLog.Events.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit") && !e.EndsWith("potential")).ToArray();
        // The first release is over a, so up is followed by click. The second is over b: a still
        // gets its up, then the end of the drag, but no click. b never appears, since it was not
        // pressed.
        Assert.Equal(["a:down", "a:up", "a:click", "a:down", "a:begin", "a:drag", "a:up", "a:end"], relevant);
        // enters and exits follow the pointer
        Assert.Equal(["a:enter", "a:exit", "b:enter"], PointerLog.Events.Where(e => e.EndsWith("enter") || e.EndsWith("exit")));
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_still_clicks()
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        Mouse(50, 50, false);
        // Buttons[0] stays false throughout, so this press count is the only sign that the button
        // went down. The further frame below leaves room for the release to follow.
        src.ButtonPresses[0] = 1; // the platform saw a press, released again before the frame
        Mouse(50, 50, false);
        Mouse(50, 50, false);
        Assert.Equal(["a:down", "a:up", "a:click"], PointerLog.Events.Where(e => e is "a:down" or "a:up" or "a:click"));
    }

    [Theory]
    // frames between the screen change and the tap, whether the tap clicks
    [InlineData(1, false)]   // the second tap of a double tap
    [InlineData(10, false)]  // still within the double-tap time
    [InlineData(25, true)]   // the new screen has been seen
    public void A_tap_right_after_a_screen_change_is_ignored_whole(int framesAfter, bool clicks)
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        Mouse(50, 50, false);
        // Starts the hold during which new presses are ignored. It has to come before the counted
        // frames, since the test measures the tap's distance from this call.
        PointerSystem.HoldPresses();
        // Runs framesAfter - 1 frames, so the tap falls in frame number framesAfter. With 1 the
        // loop does nothing and the tap is in the first frame after the hold began.
        for (int i = 1; i < framesAfter; i++) Mouse(50, 50, false);
        src.ButtonPresses[0] = 1; // a tap within one frame
        Mouse(50, 50, false);
        Mouse(50, 50, false);
        Mouse(50, 50, false);
        var seen = PointerLog.Events.Where(e => e is "a:down" or "a:up" or "a:click").ToArray();
        // An ignored tap must leave no trace at all. A lone up or click without its down would
        // also fail here.
        Assert.Equal(clicks ? ["a:down", "a:up", "a:click"] : [], seen);
        // once the hold is over the next tap clicks
        PointerLog.Events.Clear();
        // Half a second of frames outlasts the hold. The tap after it shows that an ignored tap
        // leaves nothing behind that blocks the next one.
        Host.RunFor(0.5f);
        Mouse(50, 50, true);
        Mouse(50, 50, false);
        Assert.Equal(["a:down", "a:up", "a:click"], PointerLog.Events.Where(e => e is "a:down" or "a:up" or "a:click"));
    }

    [Fact]
    public void A_press_held_through_a_screen_change_ends_as_usual_and_one_begun_during_it_never_clicks()
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        Mouse(50, 50, true);
        // The press was already delivered before the hold began, so the hold must not swallow its
        // release. The object would otherwise stay pressed.
        PointerSystem.HoldPresses();
        Mouse(50, 50, false);
        Assert.Equal(["a:down", "a:up", "a:click"], PointerLog.Events.Where(e => e is "a:down" or "a:up" or "a:click"));
        PointerLog.Events.Clear();
        PointerSystem.HoldPresses();
        Mouse(50, 50, true);     // begun during the hold
        // The hold ends while the button is still down. A press is judged by when it began, so the
        // end of the hold must not turn this one into a late down, nor its release into a click.
        Host.RunFor(0.5f);       // held past its end
        Mouse(50, 50, false);
        Assert.DoesNotContain(PointerLog.Events, e => e is "a:down" or "a:up" or "a:click");
    }

    [Fact]
    public void Events_carry_press_position_and_hit_data()
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        Mouse(30, 40, true);
        Mouse(70, 40, false);
        // The index of the name in Events picks the matching event data in Last.
        var up = PointerLog.Last[PointerLog.Events.IndexOf("a:up")];
        Assert.Equal(new Vector2(30, 40), up.PressPosition);
        Assert.Equal(new Vector2(70, 40), up.Position);
        Assert.Equal("a", up.PressHitObject!.Name);
        Assert.Null(up.PressCamera); // screen overlay
        // On an overlay canvas world units are screen pixels with the origin at the lower left, so
        // the hit point equals the pointer position with z = 0.
        Assert.Equal(new Vector3(70, 40, 0), up.WorldPosition);
    }

    [Fact]
    public void Overlay_canvases_rank_by_sorting_order_and_above_scene_raycasters()
    {
        var low = MakeCanvas("low", 1);
        var high = MakeCanvas("high", 5);
        Box<PointerLog>("under", low.Transform, 0, 0, 100, 100);
        Box<PointerLog>("over", high.Transform, 0, 0, 100, 100);
        // Its Cam stays null and its Sorting 0, and it reports a hit wherever the pointer is. It
        // therefore competes with both canvases at (10, 10) and is alone at (500, 500).
        var scene = new SceneObject("ray").AddComponent<FixedRaycaster>();
        scene.Target = new SceneObject("world");
        scene.Target.AddComponent<PointerLog>();
        Mouse(10, 10, true);
        Assert.Contains("over:down", PointerLog.Events);
        Assert.DoesNotContain("under:down", PointerLog.Events);
        Mouse(10, 10, false);
        Mouse(500, 500, true); // no canvas there: the scene raycaster's object
        Assert.Contains("world:down", PointerLog.Events);
    }

    [Theory]
    [InlineData(0f, 5f, 0, 0, "b")]    // higher camera depth first
    [InlineData(3f, 3f, 1, 9, "b")]    // same depth: higher sorting order
    [InlineData(3f, 3f, 9, 1, "a")]
    public void SceneRaycastersRankByCameraDepthThenSortingOrder(float depthA, float depthB, int sortA, int sortB, string winner)
    {
        // Builds a camera with a raycaster on the same object, reporting a separate logging object
        // named after the contestant. Both raycasters hit at any pixel, so only the ranking
        // decides who gets the press.
        FixedRaycaster Make(string name, float depth, int sorting)
        {
            var cam = new SceneObject("cam " + name).AddComponent<Camera>();
            cam.Depth = depth;
            var r = cam.SceneObject.AddComponent<FixedRaycaster>();
            r.Cam = cam;
            r.Sorting = sorting;
            r.Target = new SceneObject(name);
            r.Target.AddComponent<PointerLog>();
            return r;
        }
        // The objects are made in the same order for all rows. Rows two and three have equal
        // depths and swapped sorting orders, so their different winners cannot come from creation
        // order.
        Make("a", depthA, sortA);
        Make("b", depthB, sortB);
        Mouse(10, 10, true);
        Assert.Equal([winner + ":down"], PointerLog.Events.Where(e => e.EndsWith(":down")));
        var down = PointerLog.Last[PointerLog.Events.IndexOf(winner + ":down")];
        // The event carries the winning raycaster's EventCamera, which is set here, unlike in the
        // overlay case where it is null.
        Assert.NotNull(down.PressCamera);
    }

    [Fact]
    public void Later_siblings_are_on_top_and_groups_can_stop_rays()
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("back", canvas.Transform, 0, 0, 100, 100);
        // Same parent and same rectangle as "back", so only the sibling order can put it on top.
        var front = Box<PointerLog>("front", canvas.Transform, 0, 0, 100, 100);
        Mouse(10, 10, true);
        Mouse(10, 10, false);
        Assert.Contains("front:click", PointerLog.Events);
        PointerLog.Events.Clear();
        // The graphic is still there and in front, but its group lets rays pass, so the same click
        // now reaches the box behind it.
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Mouse(10, 10, true);
        Mouse(10, 10, false);
        Assert.Contains("back:click", PointerLog.Events);
        Assert.DoesNotContain("front:click", PointerLog.Events);
    }

    [Fact]
    public void The_global_switch_stops_events_and_releases_the_press()
    {
        var canvas = MakeCanvas();
        Box<PointerLog>("a", canvas.Transform, 0, 0, 100, 100);
        Mouse(10, 10, true);
        PointerSystem.Enabled = false;
        // No frame runs between the switch and this check, so setting Enabled to false must itself
        // send the up and the exit. There is no click, because the press was cancelled and not
        // released by the user.
        Assert.Equal(["a:enter", "a:down", "a:potential", "a:up", "a:exit"], PointerLog.Events);
        Mouse(10, 10, false);
        Mouse(10, 10, true);
        // Still the five events from before: the release and the new press made while events were
        // off are not logged, and they are not queued either.
        Assert.Equal(5, PointerLog.Events.Count);
        PointerSystem.Enabled = true;
        // The button was still down when events came back, so it has to be seen up once before a
        // press counts again.
        Mouse(10, 10, false);
        Mouse(10, 10, true);
        Assert.Contains("a:down", PointerLog.Events.Skip(5));
    }

    [Fact]
    public void A_press_held_while_events_were_off_presses_nothing_until_it_is_lifted()
    {
        // a popup comes up under a held finger (events off during its fade): the lift must not tap the popup
        var canvas = MakeCanvas();
        Box<PointerLog>("tile", canvas.Transform, 0, 0, 100, 100);
        Mouse(10, 10, true);
        PointerSystem.Enabled = false;
        // Added later with the same rectangle, so it now covers the tile. No frame runs while
        // events are off; the switch alone must make the system forget the press and remember that
        // the button is still held.
        Box<PointerLog>("backdrop", canvas.Transform, 0, 0, 100, 100);
        PointerSystem.Enabled = true;
        PointerLog.Events.Clear();
        Mouse(12, 10, true);
        Mouse(12, 10, false);
        // Neither box may react: the tile's press was released by the switch, and the backdrop
        // only appeared under a button that was already down.
        Assert.DoesNotContain(PointerLog.Events, e => e.EndsWith(":down", StringComparison.Ordinal) || e.EndsWith(":click", StringComparison.Ordinal));
        // the next press is an ordinary one
        Mouse(12, 10, true);
        Mouse(12, 10, false);
        Assert.Equal(["backdrop:down", "backdrop:up", "backdrop:click"], PointerLog.Events.Where(e => !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("potential", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clip_rect_hides_and_unhits_what_lies_outside()
    {
        var canvas = MakeCanvas();
        var view = Box<RectClip>("view", canvas.Transform, 0, 0, 100, 100);
        var item = Box<PointerLog>("item", view.Transform, 50, 0, 100, 100); // half outside
        // The item spans x = 50 to 150 but the clip ends at 100. At 120 the pointer is over the
        // item and outside the clip, so there is no hit; at 80 it is inside both.
        Mouse(120, 50, true);
        Assert.DoesNotContain("item:down", PointerLog.Events);
        Mouse(120, 50, false);
        Mouse(80, 50, true);
        Assert.Contains("item:down", PointerLog.Events);

        // Rebuilds the mesh directly, so the geometry is read without depending on a rendered
        // frame.
        canvas.Build();
        var mesh = canvas.GetBatchMesh(0);
        var xs = mesh.Positions.ToArray().Select(p => p.X + 400).ToArray(); // canvas space is centred
        // Without clipping the largest x would be 150, the item's right edge. The clip cuts it to
        // 100.
        Assert.Equal(100f, xs.Max(), 3);
        Assert.Equal(0f, xs.Min(), 3);
        // the item's UVs are cut at the clip edge: u = 0.5 there
        var u = mesh.Uv0.ToArray().Where((_, i) => mesh.Colors[i].a > 0).Select(v => v.X).Distinct().OrderBy(v => v).ToArray();
        // The item starts at 50 and is 100 wide, so the cut at 100 falls at (100 - 50) / 100 =
        // 0.5. Cutting the corners without the UVs would leave only 0 and 1 and squeeze the
        // picture.
        Assert.Contains(0.5f, u);
    }

    [Fact]
    public void Canvas_scales_to_its_reference_resolution()
    {
        var canvas = MakeCanvas();
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = new Vector2(400, 300);
        // Both ratios are 2 here (800 / 400 and 600 / 300), so the expected scale is the same
        // whichever side is matched.
        canvas.MatchWidthOrHeight = 1;
        Host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform.Rect.Size);
        var item = Box<PointerLog>("item", canvas.Transform, 0, 0, 50, 50); // 100x100 pixels
        // Without the scale of 2 the box would end at pixel 50, so a hit at 90 proves that hit
        // testing uses the scaled size.
        Mouse(90, 90, true);
        Assert.Contains("item:down", PointerLog.Events);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_vertex_alpha()
    {
        var canvas = MakeCanvas();
        var outer = Box<CanvasGroup>("outer", canvas.Transform, 0, 0, 10, 10);
        outer.Alpha = 0.5f;
        var inner = Box<CanvasGroup>("inner", outer.Transform, 0, 0, 10, 10);
        inner.Alpha = 0.5f;
        canvas.Build();
        var alphas = canvas.GetBatchMesh(0).Colors.ToArray().Select(c => c.a).Distinct().OrderBy(a => a).ToArray();
        // The outer box has 255 × 0.5, rounded to 128. The inner one has both factors, 255 × 0.25,
        // rounded to 64, because groups multiply down the hierarchy.
        Assert.Equal(new byte[] { 64, 128 }, alphas);
    }

    [Fact]
    public void Safe_area_is_the_window_unless_insets_are_simulated()
    {
        Host.Step();
        Assert.Equal(new Rect(0, 0, 800, 600), SafeArea.Rect);
        SafeArea.Override = new Vector4(10, 20, 30, 40);
        // The insets run left, bottom, right, top: width 800 - 10 - 30 = 760 and height 600 - 20 -
        // 40 = 540.
        Assert.Equal(new Rect(10, 20, 760, 540), SafeArea.Rect);
        var canvas = MakeCanvas();
        var rt = new RectTransform();
        new SceneObject("safe", canvas.Transform, rt).AddComponent<SafeAreaFitter>();
        Host.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, so the fitted rectangle must
        // end at 10 + 760 = 770 and 20 + 540 = 560.
        Assert.Equal(new Vector3(10, 20, 0), c[0]);
        Assert.Equal(new Vector3(770, 560, 0), c[2]);
    }
}
