/*
 * Exercises the scene model as a whole: activation, destruction, hierarchy, transforms, routines,
 * scene loading, copying, time, and the state a new host starts from. Most classes derive from
 * EngineTest, build objects with Make and MakeProbe, and advance frames by hand through Host.Step
 * or Host.Run, so work deferred to a frame is seen only after such a call. Probe components write
 * their callbacks to the shared Probe.Journal as name and event, and tests compare that list in
 * order. Where set-up would add entries of its own, the journal is cleared before the action under
 * test.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Pins down which callbacks run, in what order and how often, when objects are switched on and off
/// or behaviours are added, disabled or throw.
/// </summary>
public class ActivationTests : EngineTest
{
    [Fact]
    public void Activation_cascades_parent_first_in_child_order()
    {
        // With the root inactive, the whole tree can be built before any of it wakes, so one
        // SetActive call sets off the full cascade.
        var root = MakeProbe("root", active: false);
        var a = MakeProbe("a", root.Transform);
        MakeProbe("a1", a.Transform);
        MakeProbe("b", root.Transform);
        Probe.Journal.Clear();

        root.SceneObject.SetActive(true);

        // The walk is depth first: an object finishes Create and Activate before its children
        // start, and a1 comes before its parent's sibling b.
        Assert.Equal(new[]
        {
            "root.Create", "root.Activate", "a.Create", "a.Activate", "a1.Create", "a1.Activate", "b.Create", "b.Activate",
        }, Probe.Journal);

        Probe.Journal.Clear();
        root.SceneObject.SetActive(false);
        // Deactivation goes parent first as well, unlike destruction, where the child's Destroyed
        // comes before the parent's.
        Assert.Equal(new[] { "root.Deactivate", "a.Deactivate", "a1.Deactivate", "b.Deactivate" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_child_stays_out_of_the_cascade()
    {
        var root = MakeProbe("root", active: false);
        var child = MakeProbe("child", root.Transform);
        // The child is already inactive through its parent; this clears its own flag too, which is
        // what keeps it out when the root wakes.
        child.SceneObject.SetActive(false);
        Probe.Journal.Clear();

        root.SceneObject.SetActive(true);
        Assert.Equal(new[] { "root.Create", "root.Activate" }, Probe.Journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.False(child.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_activated()
    {
        var obj = Make("obj");
        // Switching the object off first delays Create, so Enabled can be cleared before any
        // callback has run.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(new[] { "obj.Create" }, Probe.Journal);

        // A frame passes while the behaviour is disabled, and it must not use up the FirstFrame
        // callback, which is expected after enabling below.
        Host.Step();
        Assert.Equal(new[] { "obj.Create" }, Probe.Journal);

        probe.Enabled = true;
        Host.Step();
        Assert.Equal(new[] { "obj.Create", "obj.Activate", "obj.FirstFrame", "obj.Frame", "obj.LateFrame" }, Probe.Journal);
    }

    [Fact]
    public void First_frame_runs_once_before_the_first_frame_callback()
    {
        var probe = MakeProbe("p");
        Host.Step();
        Host.Step();
        // Going off and on again repeats Deactivate and Activate, but neither Create nor
        // FirstFrame, which belong to the behaviour's whole life.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        Host.Step();

        Assert.Equal(new[]
        {
            "p.Create", "p.Activate", "p.FirstFrame", "p.Frame", "p.LateFrame", "p.Frame", "p.LateFrame",
            "p.Deactivate", "p.Activate", "p.Frame", "p.LateFrame",
        }, Probe.Journal);
    }

    sealed class Spawner : Behaviour
    {
        public SceneObject? Spawned;
        protected override void OnFrame()
        {
            // Without this guard every frame would spawn another object and the journal would hold
            // more than one set of entries.
            if (Spawned != null) return;
            Spawned = new SceneObject("late");
            Spawned.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Behaviour_added_during_a_frame_starts_on_the_next_frame()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        Host.Step();
        // Create and Activate run inside AddComponent, during the spawning frame. The new
        // behaviour gets none of that frame's callbacks, not even LateFrame.
        Assert.Equal(new[] { "late.Create", "late.Activate" }, Probe.Journal);
        Host.Step();
        Assert.Equal(new[] { "late.Create", "late.Activate", "late.FirstFrame", "late.Frame", "late.LateFrame" }, Probe.Journal);
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Host.ExpectFault<Exception>("boom");
            // The throwing object is made before the good one, so that good.Frame in the journal
            // shows the loop carrying on past the exception.
            new SceneObject("bad").AddComponent<Thrower>();
            MakeProbe("good");
            Host.Step();
            Assert.Contains("good.Frame", Probe.Journal);
            Assert.True(sink.Contains(LogLevel.Exception, "boom"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// Destroy only marks its target; the object or component stays usable until the frame ends, and
/// these tests fix that moment and the order of the final callbacks.
/// </summary>
public class DestroyTests : EngineTest
{
    sealed class SelfDestroyer : Behaviour
    {
        protected override void OnFrame()
        {
            Destroy(SceneObject);
            // Writing to the probes' journal places the request among their entries, which shows
            // what still runs after it.
            Probe.Journal.Add("destroy requested");
        }
    }

    static void Destroy(SceneObject obj) => SceneObject.Destroy(obj);

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_after_late_frames()
    {
        var probe = MakeProbe("p");
        probe.SceneObject.AddComponent<SelfDestroyer>();
        MakeProbe("child", probe.Transform);
        Host.Step();

        // After the request the child still gets Frame and both objects get LateFrame. Deactivate
        // then runs parent first and Destroyed child first, so a parent outlives its children.
        Assert.Equal(new[]
        {
            "p.Create", "p.Activate", "child.Create", "child.Activate",
            "p.FirstFrame", "child.FirstFrame",
            "p.Frame", "destroy requested", "child.Frame",
            "p.LateFrame", "child.LateFrame",
            "p.Deactivate", "child.Deactivate", "child.Destroyed", "p.Destroyed",
        }, Probe.Journal);
        Assert.True(probe.SceneObject.IsDestroyed);
        Assert.Null(SceneObject.Find("p"));
        Assert.Empty(Scenes.Active!.RootObjects);
    }

    [Fact]
    public void Destroyed_component_leaves_the_object()
    {
        var probe = MakeProbe("p");
        // The component is passed here, not its object, so only the probe goes. The lookup on the
        // next line still finds it, because removal waits for the end of the frame.
        SceneObject.Destroy(probe);
        Assert.NotNull(probe.SceneObject.GetComponent<Probe>());
        Host.Step();
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
        Assert.Contains("p.Destroyed", Probe.Journal);
        Assert.False(probe.SceneObject.IsDestroyed);
    }
}

public class HierarchyTests : EngineTest
{
    [Fact]
    public void Reparent_keeping_world_placement()
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var child = Make("child");
        child.Transform.LocalPosition = new Vector3(10, 4, 0);
        // The child lies (0, 4, 0) from the parent. Undoing the 90 degree turn gives (4, 0, 0),
        // and dividing by the scale of 2 gives the local position (2, 0, 0); the scale becomes 1 /
        // 2 in the same way.
        child.Transform.SetParent(parent.Transform, keepWorld: true);

        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition); // (0,4) in a 2x frame turned 90 about z
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        AssertNear(Vector3.Zero, child.Transform.EulerAngles);
    }

    [Fact]
    public void Reparent_keeping_local_values()
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = Make("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Local values stay and the world position follows the new parent: 10 + 1 = 11 on x.
        child.Transform.SetParent(parent.Transform, keepWorld: false);

        AssertNear(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        AssertNear(new Vector3(11, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void Reparent_under_inactive_parent_deactivates()
    {
        var parent = Make("parent");
        parent.SetActive(false);
        var probe = MakeProbe("p");
        // Drops the Create and Activate entries of the set-up, leaving just what the change of
        // parent causes.
        Probe.Journal.Clear();
        probe.Transform.SetParent(parent.Transform);
        Assert.Equal(new[] { "p.Deactivate" }, Probe.Journal);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Cycle_is_refused()
    {
        var a = Make("a");
        var b = Make("b", a.Transform);
        // b is already a child of a, so putting a under b would close a loop that no walk up or
        // down the tree could leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_order_and_path_lookup()
    {
        var root = Make("root");
        var a = Make("a", root.Transform);
        var b = Make("b", root.Transform);
        var deep = Make("deep", b.Transform);
        // Moves b from index 1 to 0 and thereby pushes a from 0 to 1.
        b.Transform.SetAsFirstSibling();

        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        // A path is followed step by step from the root's children, so a/deep finds nothing
        // although deep exists under b. SceneObject.Find, in contrast, reaches it by name at any
        // depth.
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("a/deep"));
        Assert.Same(deep, SceneObject.Find("deep"));
    }

    [Fact]
    public void Component_lookups_up_and_down()
    {
        var root = MakeProbe("root");
        var mid = Make("mid", root.Transform);
        var leaf = MakeProbe("leaf", mid.Transform);
        var hidden = MakeProbe("hidden", mid.Transform, active: false);

        // mid has no probe of its own, so the search has to move up to root here and down to leaf
        // on the next line.
        Assert.Same(root, mid.GetComponentInParent<Probe>());
        Assert.Same(leaf, mid.GetComponentInChildren<Probe>());
        // The starting object's own component is included and comes first; the inactive one is
        // left out unless asked for.
        Assert.Equal(new[] { root, leaf }, root.SceneObject.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { root, leaf, hidden }, root.SceneObject.GetComponentsInChildren<Probe>(includeInactive: true));
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the vector as a whole and not to each
    /// axis. A NaN component fails too, since a comparison with NaN is false. TransformMathTests
    /// uses it as well, sometimes with a wider tolerance.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Checks the angle and space conventions that other code builds on: angles in degrees, z forward,
/// y up, and the order in which the axes are applied.
/// </summary>
public class TransformMathTests : EngineTest
{
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 }, { 350, 200, 100 }, { 80, 300, 5 }, { 300, 10, 359 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = Make("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 360f);
        // The read-back angles must describe the same rotation.
        var q1 = Euler.ToQuaternion(x, y, z);
        var q2 = Euler.ToQuaternion(back);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // limit of 0.99999 lets the two rotations differ by about half a degree. Comparing
        // rotations instead of numbers allows another triple of angles that means the same.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back} differs from ({x},{y},{z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z 90 takes +x to +y; x 90 then takes +y to +z; y 90 then takes +z to +x.
        var q = Euler.ToQuaternion(90, 90, 90);
        // Another order would not bring +x back to itself: applied as x, y, z, the vector would
        // stay, go to -z and remain there.
        HierarchyTests.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // The turns about a single axis fix the direction of rotation, which the combined case
        // alone would not make plain.
        var qz = Euler.ToQuaternion(0, 0, 90);
        HierarchyTests.AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, qz));
        var qy = Euler.ToQuaternion(0, 90, 0);
        HierarchyTests.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, qy));
    }

    [Fact]
    public void Negative_angles_read_back_wrapped()
    {
        var t = Make("t").Transform;
        t.LocalEulerAngles = new Vector3(-30, -90, -45);
        // Each angle gains 360: -30 becomes 330, -90 becomes 270 and -45 becomes 315.
        HierarchyTests.AssertNear(new Vector3(330, 270, 315), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Point_and_direction_conversions_invert()
    {
        var parent = Make("p").Transform;
        parent.LocalPosition = new Vector3(3, -2, 5);
        parent.LocalEulerAngles = new Vector3(20, 40, 60);
        // Unequal scales together with a turn on all three axes make the round trip fail if a
        // factor is left out or applied in the wrong order.
        parent.LocalScale = new Vector3(2, 3, 4);
        var t = Make("c", parent).Transform;
        t.LocalPosition = new Vector3(1, 1, 1);

        var p = new Vector3(0.3f, -7, 2);
        HierarchyTests.AssertNear(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        HierarchyTests.AssertNear(d, t.InverseTransformDirection(t.TransformDirection(d)));
        // A direction is turned but not scaled, so its length stays 1 despite the parent's 2, 3
        // and 4.
        Assert.Equal(1f, t.TransformDirection(d).Length(), 3);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = Make("eye").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target differs from the position on z alone, by 10, so forward must be +z; the
        // second target does the same on x.
        t.LookAt(new Vector3(1, 2, 13));
        HierarchyTests.AssertNear(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(11, 2, 3));
        HierarchyTests.AssertNear(Vector3.UnitX, t.Forward);
        HierarchyTests.AssertNear(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Rotate_around_moves_and_turns()
    {
        var t = Make("t").Transform;
        t.Position = new Vector3(2, 0, 0);
        // The offset from the pivot is (1, 0, 0). Turned 90 degrees about z it becomes (0, 1, 0),
        // and adding the pivot gives (1, 1, 0). The object itself turns by the same angle.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitZ, 90);
        HierarchyTests.AssertNear(new Vector3(1, 1, 0), t.Position);
        HierarchyTests.AssertNear(new Vector3(0, 0, 90), t.EulerAngles, 1e-3f);
    }
}

/// <summary>
/// A routine runs up to its first yield inside StartRoutine and then resumes from the frame loop.
/// The expected counts and frame numbers in these tests depend on that.
/// </summary>
public class RoutineTests : EngineTest
{
    sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Body(Func<IEnumerator> make) => make();
    }

    Runner MakeRunner() => new SceneObject("r").AddComponent<Runner>();

    [Fact]
    public void Waits_resume_in_their_stages()
    {
        var r = MakeRunner();
        // One frame passes first, so the routine starts at frame count 1.
        Host.Step();
        IEnumerator Body()
        {
            r.Log.Add($"start {Time.FrameCount}");
            yield return null;
            r.Log.Add($"next {Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            r.Log.Add($"half {Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            r.Log.Add($"end {Time.FrameCount}");
        }
        r.StartRoutine(Body());
        // Forty frames are far more than the routine needs, so an entry written twice would show
        // up in the log.
        Host.Run(40, 0.1f);
        // Started during frame 1 synchronously; one frame later; 0.5 s after frame 2 (frame 7); end of that frame.
        Assert.Equal(new[] { "start 1", "next 2", "half 7", "end 7" }, r.Log);
    }

    [Fact]
    public void Wait_until_and_nested_routines()
    {
        var r = MakeRunner();
        bool flag = false;
        IEnumerator Inner()
        {
            yield return null;
            r.Log.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding another IEnumerator runs it to its end before the outer routine goes on.
            yield return Inner();
            r.Log.Add("after inner");
            yield return new WaitUntil(() => flag);
            r.Log.Add("flag");
        }
        var routine = r.StartRoutine(Outer());
        // Inner needs one frame and the outer routine then waits on the flag, so the remaining
        // frames must add nothing.
        Host.Run(5);
        Assert.Equal(new[] { "inner", "after inner" }, r.Log);
        // The lambda captured the variable and not its value, so the waiting routine sees the
        // change on the next frame.
        flag = true;
        Host.Step();
        Assert.Equal(new[] { "inner", "after inner", "flag" }, r.Log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Real_time_wait_ignores_time_scale()
    {
        var r = MakeRunner();
        // At scale 0 scaled time stands still, so WaitSeconds cannot finish. The run covers 20 *
        // 0.05 = 1 s of real time, well past the 0.1 s of the other wait.
        Time.TimeScale = 0f;
        IEnumerator Body()
        {
            yield return new WaitSeconds(0.1f);
            r.Log.Add("scaled");
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.1f);
            r.Log.Add("real");
        }
        r.StartRoutine(Body());
        r.StartRoutine(Real());
        Host.Run(20, 0.05f);
        Assert.Equal(new[] { "real" }, r.Log);
    }

    [Fact]
    public void Stop_and_deactivation_end_routines()
    {
        var r = MakeRunner();
        IEnumerator Forever()
        {
            while (true) { r.Log.Add("tick"); yield return null; }
        }
        var a = r.StartRoutine(Forever());
        Host.Run(2);
        r.StopRoutine(a);
        Host.Run(2);
        // One tick comes from StartRoutine and two from the two frames; the frames after
        // StopRoutine add none.
        Assert.Equal(3, r.Log.Count);

        // This start writes the fourth tick at once. Deactivation then ends the routine and
        // activation does not revive it, so the count stays at 4.
        r.StartRoutine(Forever());
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        Host.Run(2);
        Assert.Equal(4, r.Log.Count);
    }
}

/// <summary>
/// Register ties a name to a function that builds the scene's objects. Load and Unload answer at
/// once whether the request was accepted, while the work itself is done by a following Host.Step.
/// </summary>
public class SceneLoadingTests : EngineTest
{
    [Fact]
    public void Single_load_replaces_scenes_on_the_next_frame()
    {
        Scenes.Register("first", _ => MakeProbe("one"));
        Scenes.Register("second", _ => MakeProbe("two"));
        AppScene? loaded = null;

        Scenes.Load("first", SceneLoadMode.Single, s => loaded = s);
        // Load has only queued the request: the callback has not run and nothing is built yet.
        Assert.Null(loaded);
        Host.Step();
        Assert.Equal("first", loaded!.Name);
        Assert.Same(loaded, Scenes.Active);
        Assert.NotNull(SceneObject.Find("one"));

        // No mode is given, and the checks below show that this replaces the loaded scene like an
        // explicit Single.
        Scenes.Load("second");
        Host.Step();
        Assert.Null(SceneObject.Find("one"));
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Equal(new[] { "second" }, Scenes.Loaded.Select(s => s.Name));
        Assert.Contains("one.Destroyed", Probe.Journal);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes()
    {
        Scenes.Register("base", _ => Make("b"));
        Scenes.Register("overlay", _ => Make("o"));
        Scenes.Load("base");
        Host.Step();
        Scenes.Load("overlay", SceneLoadMode.Additive);
        Host.Step();

        Assert.Equal(new[] { "base", "overlay" }, Scenes.Loaded.Select(s => s.Name));
        // An additive load does not take over as the active scene, yet the objects its builder
        // makes belong to the new scene, as the next check shows.
        Assert.Equal("base", Scenes.Active!.Name);
        Assert.Equal("overlay", SceneObject.Find("o")!.Scene!.Name);

        bool done = false;
        Assert.True(Scenes.Unload("overlay", () => done = true));
        Host.Step();
        Assert.True(done);
        Assert.Null(SceneObject.Find("o"));
        // The scene is gone by now, so a second request is refused with false.
        Assert.False(Scenes.Unload("overlay"));
    }

    [Fact]
    public void Survivors_outlive_single_loads()
    {
        Scenes.Register("a", _ =>
        {
            var keeper = Make("keeper");
            Make("child", keeper.Transform);
            // Marks the parent alone; the child must survive along with it. temp has no mark and
            // shows that the rest of the scene is still cleared.
            SceneObject.DontDestroyOnLoad(keeper);
            Make("temp");
        });
        // An empty scene, so whatever is found after the second load must have survived from the
        // first.
        Scenes.Register("b", _ => { });
        Scenes.Load("a");
        Host.Step();
        Scenes.Load("b");
        Host.Step();
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("child"));
        Assert.Null(SceneObject.Find("temp"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_refused()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.False(Scenes.Load("nowhere"));
            Assert.True(sink.Contains(LogLevel.Error, "nowhere"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// Instantiate has to tell references into the copied tree, which must point to the copy's
/// counterparts, from references to things outside, which stay as they are.
/// </summary>
public class CopyTests : EngineTest
{
    /// <summary>
    /// One field for each case: a reference into the tree, one to the outside, a list and a plain
    /// value.
    /// </summary>
    sealed class Linker : Behaviour
    {
        public Transform? Target;
        public SceneObject? Outside;
        public List<Transform> Items = new();
        public int Value;
    }

    [Fact]
    public void Copy_moves_inner_references_and_keeps_outer_ones()
    {
        var outside = Make("outside");
        var template = Make("template");
        var inner = Make("inner", template.Transform);
        var linker = template.AddComponent<Linker>();
        linker.Target = inner.Transform;
        linker.Outside = outside;
        linker.Items.Add(inner.Transform);
        linker.Value = 7;

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Linker>()!;

        Assert.NotSame(linker, copied);
        // The copied link points to the object at the same place in the new tree, not to the
        // template's inner object.
        Assert.Same(copy.Transform.GetChild(0), copied.Target);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copy.Transform.GetChild(0), copied.Items[0]);
        // With a shared list, adding an item to the copy would change the template too.
        Assert.NotSame(linker.Items, copied.Items);
        Assert.Equal(7, copied.Value);
        Assert.Equal("inner", copy.Transform.GetChild(0).SceneObject.Name);
    }

    sealed class Counter : Behaviour
    {
        public int Hits;
        public void Hit() => Hits++;
        public void HitBy(int n) => Hits += n;
    }

    /// <summary>
    /// Holds callbacks in three ways, as a signal, a list of delegates and an event; Fire calls
    /// them in that order.
    /// </summary>
    sealed class Sender : Behaviour
    {
        public Engine.UI.Signal Clicked { get; } = new();
        public List<Action> Calls = new();
        public event Action? Changed;
        public void Fire() { Clicked.Invoke(); foreach (var c in Calls) c(); Changed?.Invoke(); }
    }

    [Fact]
    public void Copied_callbacks_call_the_copy_and_each_copy_has_its_own_lists()
    {
        var outside = Make("outside").AddComponent<Counter>();
        var template = Make("popup");
        var counter = template.AddComponent<Counter>();
        var sender = Make("button", template.Transform).AddComponent<Sender>();
        sender.Clicked.AddListener(counter.Hit);             // bound to a member of the tree
        // The lambda's captured state holds both counter and n, so the copy must swap the first
        // for its own counter and still see 2 for the second.
        int n = 2;
        sender.Calls.Add(() => counter.HitBy(n));            // through a lambda's captured member
        sender.Changed += outside.Hit;                       // bound outside the tree: stays
        var copy = SceneObject.Instantiate(template);
        var copiedCounter = copy.GetComponent<Counter>()!;
        var copiedSender = copy.GetComponentInChildren<Sender>()!;

        copiedSender.Fire();
        // The copied counter gets 1 from Hit and 2 from HitBy. The template's counter stays at 0,
        // and the outside one gets 1 through Changed.
        Assert.Equal(3, copiedCounter.Hits);
        Assert.Equal(0, counter.Hits);
        Assert.Equal(1, outside.Hits);

        // Adds a listener to the copy after cloning, to find out whether the two signals share a
        // list. If they did, firing the template would raise outside.Hits by 2 instead of 1.
        copiedSender.Clicked.AddListener(outside.Hit);
        sender.Fire();
        Assert.Equal(3, counter.Hits);
        Assert.Equal(2, outside.Hits);                       // the template did not get the copy's listener
        Assert.Equal(1, sender.Clicked.ListenerCount);
        Assert.Equal(2, copiedSender.Clicked.ListenerCount);
    }

    [Fact]
    public void Copy_runs_callbacks_on_the_copy_only()
    {
        var template = MakeProbe("t");
        MakeProbe("tc", template.Transform);
        Probe.Journal.Clear();
        var parent = Make("parent");
        var copy = SceneObject.Instantiate(template.SceneObject, parent.Transform);
        // The copy keeps the template's names, so entries do not tell the two apart; the clear
        // above makes these the copy's own.
        Assert.Equal(new[] { "t.Create", "t.Activate", "tc.Create", "tc.Activate" }, Probe.Journal);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Host.Step();
        // No frame has run before this step, so template and copy each get their FirstFrame now,
        // which makes two.
        Assert.Equal(2, Probe.Journal.Count(e => e == "t.FirstFrame"));
    }

    [Fact]
    public void Inactive_template_gives_inactive_copy()
    {
        var template = MakeProbe("t", active: false);
        Probe.Journal.Clear();
        var copy = SceneObject.Instantiate(template.SceneObject);
        Assert.False(copy.ActiveInHierarchy);
        // Copying an inactive object runs no callbacks, not even Create, which waits for the first
        // activation.
        Assert.Empty(Probe.Journal);
        copy.SetActive(true);
        Assert.Equal(new[] { "t.Create", "t.Activate" }, Probe.Journal);
    }
}

public class TimeTests : EngineTest
{
    sealed class Fixed : Behaviour
    {
        public int Steps;
        protected override void OnFixedFrame() => Steps++;
    }

    [Fact]
    public void Scaled_and_unscaled_time()
    {
        Time.TimeScale = 0.5f;
        Host.Run(10, 0.1f);
        // Ten frames of 0.1 s at half speed: each scaled step is 0.05 s and the scaled clock
        // reaches 0.5 s, while the unscaled clocks reach 1 s.
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5, Time.Now, 4);
        Assert.Equal(1.0, Time.UnscaledNow, 4);
        Assert.Equal(1.0, Time.RealTimeSinceStartup, 4);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var f = new SceneObject("f").AddComponent<Fixed>();
        Host.Step(0.001f); // first frame starts the behaviour
        Host.Run(10, 0.05f);  // 0.501 s of fixed time at 0.02 s
        // 0.501 / 0.02 = 25.05, so 25 whole steps fit. The extra 0.001 s also keeps the total just
        // above the exact boundary at 0.5 s, where rounding could lose a step.
        Assert.Equal(25, f.Steps);
    }

    [Fact]
    public void Long_stall_is_capped()
    {
        Host.Step(5f);
        // A frame of 5 s reaches game code as no more than the maximum step.
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
    }
}

/// <summary>
/// Does not derive from EngineTest, because it creates its own hosts: the first is used to change
/// static state and the second to see whether that state was reset.
/// </summary>
public class EngineResetTests
{
    [Fact]
    public void A_new_host_starts_from_the_default_language_display_and_shader_globals()
    {
        Log.ConsoleEnabled = false;
        string start;
        using (new HeadlessHost())
        {
            start = Localization.Locale.CurrentCode;
            // Picks whichever of the two languages is not current, so the change is real whatever
            // the default is.
            Assert.True(Localization.Locale.TrySetCurrent(start == "ru" ? "en" : "ru"));
            Rendering.Shaders.SetGlobalFloat("_Leftover", 2f);
            Platform.Display.Update(360, 300, 192);
            Platform.Display.RequestedOrientation = Platform.ScreenOrientation.Portrait;
            Platform.Display.AutoRotateToPortrait = false;
        }

        using var host = new HeadlessHost();
        Assert.Equal(start, Localization.Locale.CurrentCode);
        Assert.False(Rendering.Shaders.TryGetGlobal("_Leftover", out _));
        // The size and density set under the first host must have given way to the defaults, which
        // shows that they do not leak from one host to the next.
        Assert.Equal((1024, 768, Platform.Display.DefaultDpi), (Platform.Display.Width, Platform.Display.Height, Platform.Display.Dpi));
        Assert.Equal(Platform.ScreenOrientation.Unknown, Platform.Display.RequestedOrientation);
        Assert.True(Platform.Display.AutoRotateToPortrait);
    }
}
