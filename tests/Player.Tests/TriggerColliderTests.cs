/*
 * Checks the trigger colliders through which two mesh components report overlaps. TwoMeshes places
 * two shown nodes, AddTrigger registers callbacks on one for the other, and Physics advances fixed
 * steps so that enter, stay and exit land in the events list. Registration order and delegate
 * identity matter, because removal finds an entry by its callbacks.
 */
using Engine.Physics;

namespace Player.Tests;

public class TriggerColliderTests : ComponentTest
{
    readonly List<string> events = new();

    (Scene scene, MeshComponent a, MeshComponent b) TwoMeshes(float bX = 1f, bool tapZoneB = false)
    {
        // The quads are 2 by 2, so with centres one unit apart they overlap from the start.
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("mesh", QuadData()))),
            NodeWith(3, tapZoneB ? Components(("tapzone", T())) : Components(("mesh", QuadData())), ("position", new Vector3(bX, 0, 0))));
        Show(scene);
        return (scene, NodeById(scene, 2).meshComponent!, NodeById(scene, 3).meshComponent!);
    }

    void Physics(int steps = 1)
    {
        // Each pass advances exactly one fixed time step, so a test can tell the entering step
        // from the staying one.
        for (int i = 0; i < steps; i++) Host.Step(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Each call returns a new delegate, so a test that wants to register or remove the same
    /// callback must keep it in a variable.
    /// </summary>
    Action Note(string what) => () => events.Add(what);

    [Fact]
    public void Overlaps_report_enter_then_stay_then_exit_to_the_registered_side_only()
    {
        var (_, a, b) = TwoMeshes();
        a.AddTrigger(b, Note("enter"), Note("exit"), Note("stay"));
        // The first step gives enter, the second stay.
        Physics(2);
        b.Transform.LocalPosition = new Vector3(50, 0, 0);
        Physics();

        // Distinct leaves the number of stay events open and checks only their order.
        Assert.Equal(new[] { "enter", "stay", "exit" }, events.Distinct());
        Assert.Equal("enter", events[0]);
        Assert.Equal("exit", events[^1]);
        Assert.Equal("n2_collider", a.triggerCollider!.SceneObject.Name);
        Assert.Equal(MeshData.TRIGGER_LAYER, a.triggerCollider.SceneObject.Layer);
        // Both sides get a box, but only the registering side becomes a trigger.
        Assert.False(b.triggerCollider!.boxCollider.IsTrigger);
    }

    [Fact]
    public void The_same_callbacks_registered_twice_run_once_per_event()
    {
        var (_, a, b) = TwoMeshes();
        Action enter = Note("enter"), exit = Note("exit"), stay = Note("stay");
        a.AddTrigger(b, enter, exit, stay);
        a.AddTrigger(b, enter, exit, stay);
        Physics();
        Assert.Equal(new[] { "enter" }, events);
    }

    [Fact]
    public void Removing_one_users_callbacks_keeps_the_others_and_a_null_callback_makes_the_entry_go_at_the_next_removal()
    {
        var (_, a, b) = TwoMeshes();
        Action e1 = Note("e1"), x1 = Note("x1"), s1 = Note("s1"), e2 = Note("e2"), x2 = Note("x2"), s2 = Note("s2");
        a.AddTrigger(b, e1, x1, s1);
        a.AddTrigger(b, e2, x2, s2);
        // Just the entry with these callbacks goes; the second still fires, so the box must remain
        // a trigger.
        a.RemoveTrigger(b, e1, x1, s1);
        Physics();
        Assert.Equal(new[] { "e2" }, events);
        Assert.True(a.triggerCollider!.boxCollider.IsTrigger);

        var (_, c, d) = TwoMeshes();
        // With a null exit callback the entry counts as incomplete, so a removal naming unrelated
        // callbacks drops it too. Once the list is empty, the box stops being a trigger.
        c.AddTrigger(d, Note("partial"), null, Note("stay"));
        c.RemoveTrigger(d, Note("unrelated"), null, null);
        Assert.Empty(c.triggerCollider!.triggers!);
        Assert.False(c.triggerCollider.boxCollider.IsTrigger);
    }

    [Fact]
    public void Hiding_a_node_mid_overlap_reports_the_exit_and_showing_it_again_a_new_enter()
    {
        var (_, a, b) = TwoMeshes();
        a.AddTrigger(b, Note("enter"), Note("exit"), Note("stay"));
        Physics();
        // Hiding disables the collider, which physics reports as an exit although neither node
        // moved. One step per phase leaves no room for a stay event.
        b.node!.Visible = false;
        Physics();
        Assert.False(b.triggerCollider!.enabled);
        b.node.Visible = true;
        b.node.Opacity = 1;
        Physics();
        Assert.Equal(new[] { "enter", "exit", "enter" }, events);
    }

    [Fact]
    public void A_tap_zone_partner_gets_the_fixed_flat_box_and_a_mesh_its_bounds()
    {
        var (_, a, b) = TwoMeshes(tapZoneB: true);
        a.AddTrigger(b, Note("enter"), Note("exit"), Note("stay"));

        // The tap zone's box is a fixed size, while the quad's comes from its bounds and has no
        // depth.
        Assert.Equal(new Vector3(10, 10, 0.001f), b.triggerCollider!.boxCollider.Size);
        Assert.Equal(Vector3.Zero, b.triggerCollider.boxCollider.Center);
        Assert.Equal(new Vector3(2, 2, 0), a.triggerCollider!.boxCollider.Size);
    }

    [Fact]
    public void An_owner_without_mesh_and_renderer_gets_a_box_of_zero_size_at_its_own_position()
    {
        var obj = new SceneObject("bare");
        obj.Transform.Position = new Vector3(5, 6, 7);
        var box = TriggerCollider.Create(obj, null, false);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (box.boxCollider.Center, box.boxCollider.Size));
        // Removing from a collider without registrations, even with itself as partner, must not
        // throw.
        box.RemoveTrigger(box, null, null, null);
        Assert.False(box.boxCollider.IsTrigger);
    }
}
