/*
 * Checks how a drag action puts handles on the nodes it lists, moves a node with the pointer and
 * ends the drop as a completion or an abort. Page builds and activates a scene with two mesh
 * nodes, a bare node and an area; Drag describes the action, and the events it fires reach
 * recorder 9, whose notes the tests compare as text. A test starts the action, steps the host
 * once, then calls the pointer methods of the DragAndDrop handle itself, with rays it makes on its
 * own.
 */
using Engine.Rendering;
using Engine.UI;

namespace Player.Tests;

/// <summary>The drag action and its drag handles, driven by pointer rays of an orthographic camera at z = -10.</summary>
public class DragActionTests : ActionTest
{
    /// <summary>
    /// Runs before Page builds anything, so that the "mesh" entries of nodes 50 and 51 become
    /// SpyMesh components.
    /// </summary>
    public DragActionTests() => ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));

    /// <summary>
    /// Returns an active scene with its nodes reset. Node 50 starts at z = 2, off the z = 0 plane,
    /// so that a change of depth shows; node 52 has no mesh.
    /// </summary>
    Scene Page(params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "a", ("components", T(("mesh", T()))), ("position", new Vector3(0, 0, 2))),
                NodeData(51, "b", ("components", T(("mesh", T()))), ("position", new Vector3(-4, 0, 0))),
                NodeData(52, "bare"),
                NodeData(70, "area", ("components", T(("tapzone", T()))), ("scale", new Vector3(1, 0.5f, 1))))),
            ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    Node N(Scene scene, int id) => (Node)scene.project!.references[id];

    /// <summary>
    /// Ties four events to recorder 9 under a tag each: OnDrag for node 50 is noted as "x:drag=node
    /// 50".
    /// </summary>
    static (string, object?) Ports => Rels(Rel(9, "start", "Start"), Rel(9, "drag", "OnDrag"), Rel(9, "done", "Complete"), Rel(9, "abort", "Abort"));

    /// <summary>
    /// A pair in more replaces the default of the same key, as the tests do with objects, or adds a
    /// new one, as with time.
    /// </summary>
    static OrderedHashtable Drag(int id, params (string, object?)[] more)
    {
        var entry = ActionData("Drag", id, ("objects", L(50, 51, 52)), ("target_vector", new Vector3(10, 5, 0)), ("min_distance", 2f), Ports);
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    /// <summary>Presses the node's handle, drags it through the points and releases it.</summary>
    void Gesture(DragAndDrop handle, params Vector2[] points)
    {
        handle.OnPointerDown(new PointerEvent());
        handle.OnBeginDrag(new PointerEvent());
        // The ray runs along +Z from z = -10, so it meets the page plane at exactly p.
        foreach (var p in points) handle.Drag(new Ray(new Vector3(p, -10), Vector3.UnitZ), new Vector3(0, 0, -10));
        handle.OnEndDrag(new PointerEvent());
        handle.OnPointerUp(new PointerEvent());
    }

    /// <summary>
    /// Gives the node's first handle, or null if it has none: the ! only quiets the compiler.
    /// </summary>
    DragAndDrop Handle(Scene scene, int node) => N(scene, node).SceneObject.GetComponent<DragAndDrop>()!;

    /// <summary>
    /// The limit is half of min_distance 2, so 1 unit, inclusive: (11, 5) is 1 away from (10, 5)
    /// and snaps, (11.01, 5) is 1.01 away and goes back, (10, 5.5) is only 0.5 away.
    /// </summary>
    [Theory]
    [InlineData(11f, 5f, true)]       // exactly half the minimum distance away
    [InlineData(11.01f, 5f, false)]
    [InlineData(10f, 5.5f, true)]
    public void A_drop_near_the_target_snaps_and_completes(float x, float y, bool valid)
    {
        var scene = Page(Drag(1), Rec(9, "x"));
        var drag = Act<DragAction>(scene, 1);
        drag.Start();
        Host.Step(1 / 60f);
        Gesture(Handle(scene, 50), new Vector2(3, 3), new Vector2(x, y));
        var node = N(scene, 50);
        if (valid)
        {
            Assert.Equal(new Vector3(10, 5, 0), node.transform.Position);
            Assert.Equal(new[] { "x:start=node 50", "x:drag=node 50", "x:drag=node 50", "x:done=node 50" }, Noted());
            // the other target has lost its handle
            Host.Step(1 / 60f);
            Assert.Null(N(scene, 51).SceneObject.GetComponent<DragAndDrop>());
            Assert.Equal(0, N(scene, 51).meshComponent!.ColliderReferenceCount);
        }
        else
        {
            // With no time entry the node is back at its start, and the abort noted, as soon as
            // the gesture ends.
            Assert.Equal(new Vector3(0, 0, 2), node.transform.LocalPosition);
            Assert.Equal("x:abort=node 50", Noted().Last());
            Assert.NotNull(Handle(scene, 50));
        }
        // Either way the 100 that a drag adds to the sorting order is taken off again.
        Assert.Equal(0, node.meshComponent!.shiftSortingOrder);
    }

    [Fact]
    public void The_first_drag_step_puts_the_node_on_the_page_plane()
    {
        var scene = Page(Drag(1), Rec(9, "x"));
        Act<DragAction>(scene, 1).Start();
        Host.Step(1 / 60f);
        var handle = Handle(scene, 50);
        handle.OnPointerDown(new PointerEvent());
        handle.OnBeginDrag(new PointerEvent());
        handle.Drag(new Ray(new Vector3(1, 1, -10), Vector3.UnitZ), new Vector3(0, 0, -10));
        Assert.Equal(new Vector3(1, 1, 0), N(scene, 50).transform.Position);
        Assert.Equal(100, N(scene, 50).meshComponent!.shiftSortingOrder);
    }

    /// <summary>
    /// The release at (-6, -6) starts a one-second way back to (0, 0, 2). Half a second in, a new
    /// grab must hold the node where it is: a further full second neither moves it nor notes the
    /// abort, while the start is noted a second time.
    /// </summary>
    [Fact]
    public void A_return_move_over_time_reports_the_abort_when_it_ends_and_a_grab_midway_stops_it()
    {
        var scene = Page(Drag(1, ("time", 1f)), Rec(9, "x"));
        Act<DragAction>(scene, 1).Start();
        Host.Step(1 / 60f);
        var handle = Handle(scene, 50);
        Gesture(handle, new Vector2(-6, -6));
        Step(0.5f);
        var midway = N(scene, 50).transform.LocalPosition;
        Assert.InRange(midway.X, -6f, -0.1f);
        handle.OnBeginDrag(new PointerEvent());
        Step(1f);
        Assert.Equal(midway, N(scene, 50).transform.LocalPosition);
        Assert.DoesNotContain("x:abort=node 50", Noted());
        Assert.Equal(2, Noted().Count(e => e == "x:start=node 50"));
    }

    /// <summary>
    /// The area limits x to ±5 and y to ±2.5. Of the three points only (2, 1) lies inside, and only
    /// one drag is noted; (10, 5) is the target itself, yet the drop aborts with the node held at
    /// (5, 2.5).
    /// </summary>
    [Fact]
    public void Inside_an_area_every_drop_is_an_abort_and_the_node_stays_on_its_edge()
    {
        var scene = Page(Drag(1, ("area_object_id", 70)), Rec(9, "x"));
        Act<DragAction>(scene, 1).Start();
        Host.Step(1 / 60f);
        // the area is 10 x 5 around (0, 0)
        Gesture(Handle(scene, 50), new Vector2(2, 1), new Vector2(30, 1), new Vector2(10, 5));
        Assert.Equal(new Vector3(5, 2.5f, 0), N(scene, 50).transform.Position);
        Assert.Equal(new[] { "x:start=node 50", "x:drag=node 50", "x:abort=node 50" }, Noted());
    }

    /// <summary>
    /// Both handles get the begin call, but the first takes the drag and the second stays idle. The
    /// drop at (-10, -5) misses action 1's target and hits that of action 2, which notes done2
    /// although it noted no start2.
    /// </summary>
    [Fact]
    public void Of_two_drag_actions_on_a_node_one_drags_and_the_drop_goes_to_the_one_that_accepts_it()
    {
        var scene = Page(Drag(1, ("objects", L(50))),
            ActionData("Drag", 2, ("objects", L(50)), ("target_vector", new Vector3(-10, -5, 0)), ("min_distance", 2f),
                Rels(Rel(9, "start2", "Start"), Rel(9, "done2", "Complete"), Rel(9, "abort2", "Abort"))), Rec(9, "x"));
        Act<DragAction>(scene, 1).Start();
        Act<DragAction>(scene, 2).Start();
        Host.Step(1 / 60f);
        var handles = N(scene, 50).SceneObject.GetComponents<DragAndDrop>().ToArray();
        Assert.Equal(2, handles.Length);
        handles[0].OnBeginDrag(new PointerEvent());
        handles[1].OnBeginDrag(new PointerEvent());
        Assert.False(handles[1].dragging);
        handles[0].Drag(new Ray(new Vector3(-10, -5, -10), Vector3.UnitZ), new Vector3(0, 0, -10));
        handles[0].OnEndDrag(new PointerEvent());
        Assert.Contains("x:done2=node 50", Noted());
        Assert.DoesNotContain("x:start2=node 50", Noted());
    }

    [Fact]
    public void Start_while_running_does_nothing_and_stop_gives_every_collider_user_back()
    {
        var scene = Page(Drag(1), Rec(9, "x"));
        var drag = Act<DragAction>(scene, 1);
        drag.Start();
        drag.Start();
        // A second user counted here would keep the collider in use after the single Stop below.
        Assert.Equal(1, N(scene, 50).meshComponent!.ColliderReferenceCount);
        Assert.Null(N(scene, 52).SceneObject.GetComponent<DragAndDrop>());
        drag.Stop();
        Host.Step(1 / 60f);
        Assert.Equal(0, N(scene, 50).meshComponent!.ColliderReferenceCount);
        Assert.Null(N(scene, 50).SceneObject.GetComponent<DragAndDrop>());
    }
}
