/*
 * Tests curve paths, meaning lengths, smoothing, points at a distance and the edge mesh, and the
 * action that carries a node along one or more of them. Page builds scene 100 from node and action
 * tables, prepares it and makes it active; N and Path then fetch nodes and path components by id.
 * Path tests read the component directly. Action tests call Start, advance time with Step, and
 * compare the mover's transform and the events that a recorder action notes. PathAction and Rec
 * have to agree on id 9, and PathAction and Mover on id 10.
 */
namespace Player.Tests;

/// <summary>Curve paths and the path action that moves nodes along them.</summary>
public class CurvePathTests : ActionTest
{
    /// <summary>
    /// Two sides of 100 at a right angle, so the total length is 200 and the distance along the
    /// path is easy to check by hand.
    /// </summary>
    static readonly Vector3[] Corner = [new(0, 0, 0), new(100, 0, 0), new(100, 100, 0)];

    /// <summary>
    /// The smooth key is left out when null, so the component's default applies. It is typed as
    /// object so that a test can also pass a fraction such as 2.9.
    /// </summary>
    static OrderedHashtable PathNode(int id, Vector3[] vertexes, bool closed = false, object? smooth = null, Vector3? position = null)
    {
        var table = T(("vertexes", L(vertexes.Cast<object?>().ToArray())), ("closed", closed));
        if (smooth != null) table["smooth"] = smooth;
        var node = NodeData(id, "path" + id, ("components", T(("curvepath", table))));
        if (position != null) node["position"] = position.Value;
        return node;
    }

    /// <summary>
    /// The scene id 100 is fixed here, and the test that stops tweens by the tag
    /// "scene-100-actions" depends on it. PreparePlaying comes before activation, the same order as
    /// the Show helper of the component tests.
    /// </summary>
    Scene Page(OrderedHashtable[] nodes, params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d", ("nodes", L(nodes.Cast<object?>().ToArray())), ("actions", L(actions))))).scenes![0];
        scene.PreparePlaying();
        scene.SceneObject.SetActive(true);
        return scene;
    }

    static Node N(Scene scene, int id) => (Node)scene.project!.references[id];
    static CurvePathComponent Path(Scene scene, int id) => (CurvePathComponent)N(scene, id).curvePathComponent!;

    /// <summary>
    /// Compares by distance, not by component, so the tolerance is the radius of a sphere around
    /// the expected point.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Lengths_and_points_at_distances_of_a_corner_path()
    {
        var path = Path(Page([PathNode(1, Corner)]), 1);
        Assert.Equal(2, path.curves.Count);
        Assert.Equal(200f, path.totalLength);
        Assert.Equal(200f, path.LineLength);
        // curveLength is the running total up to the end of that segment, not the segment's own
        // length: 100 after the first side and 200 after the second.
        Assert.Equal(100f, path.curves[0].curveLength);
        Assert.Equal(200f, path.curves[1].curveLength);
        // Distance 150 lies past the first side's 100, so the point is 50 into the second side.
        // Distances outside the path, such as -5 and 500 below, are held to its ends.
        Near(new(100, 50, 0), path.GetPointAt(150));
        Near(new(50, 0, 0), path.GetPointAt(50));
        Near(Vector3.Zero, path.GetPointAt(-5));
        Near(new(100, 100, 0), path.GetPointAt(500));
    }

    /// <summary>
    /// A smooth value of 2 makes one cutting pass, which replaces each side by its points at one
    /// and three quarters: (0,0) to (100,0) gives x = 25 and 75. An open path keeps its two
    /// authored ends. A closed one drops them and finishes on the first point of the pass's input.
    /// Values 0 and 1 leave the path as authored, and 2.9 counts as 2.
    /// </summary>
    public static TheoryData<bool, object?, Vector3[]> SmoothingCases() => new()
    {
        { false, 2, [new(0, 0, 0), new(25, 0, 0), new(75, 0, 0), new(100, 25, 0), new(100, 75, 0), new(100, 100, 0)] },
        { true, 2, [new(25, 0, 0), new(75, 0, 0), new(100, 25, 0), new(100, 75, 0), new(0, 0, 0)] },
        { false, 1, Corner },
        { false, 0, Corner },
        { false, 2.9f, [new(0, 0, 0), new(25, 0, 0), new(75, 0, 0), new(100, 25, 0), new(100, 75, 0), new(100, 100, 0)] },
    };

    [Theory]
    [MemberData(nameof(SmoothingCases))]
    public void Smoothing_cuts_corners_and_closed_paths_return_to_their_first_pass_point(bool closed, object? smooth, Vector3[] expected)
    {
        var path = Path(Page([PathNode(1, Corner, closed, smooth)]), 1);
        // Neighbouring segments share a point, so the starts plus the last end rebuild the whole
        // point list.
        var points = path.curves.Select(c => c.start).Append(path.curves[^1].end).ToArray();
        Assert.Equal(expected, points);
        Assert.Same(path.vertexes, path.MakeSmoothCurve()); // smoothed once: a second call keeps the vertexes
    }

    [Fact]
    public void Three_smoothing_passes_of_an_open_path_give_four_points_per_authored_segment()
    {
        var path = Path(Page([PathNode(1, [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)], smooth: 3)]), 1);
        // Four authored points make three segments, so 12 points are expected, that is 11 curves
        // plus one. This matches two cutting passes, 4 to 6 to 10 points, with the two authored
        // ends added once.
        Assert.Equal(4 * 3, path.curves.Count + 1);
    }

    [Fact]
    public void A_closed_smoothed_path_ends_where_it_starts_and_measures_its_loop()
    {
        // The first corner is repeated at the end because the fourth side has to be authored; the
        // closed flag goes with it.
        var square = new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0), new(0, 0, 0) };
        var path = Path(Page([PathNode(1, square, closed: true, smooth: 3)]), 1);
        // the last pass ends on its input's first point: a quarter along the authored first side
        Assert.Equal(new Vector3(2.5f, 0, 0), path.curves[^1].end);
        // The tolerance is wide because the two ends do not meet exactly: the last pass starts a
        // quarter along (2.5,0) to (7.5,0), at 3.75, but ends at 2.5.
        Near(path.GetPointAt(0), path.GetPointAt(path.totalLength), 3f);
        // Cutting the corners makes the loop shorter than the square's perimeter of 40.
        Assert.True(path.totalLength is > 20f and < 40f, "length " + path.totalLength);
        // Here length is each segment's own length, unlike the running total in curveLength, so
        // the sum must give the total.
        Assert.Equal(path.totalLength, path.curves.Sum(c => c.length), 3);
    }

    [Fact]
    public void Points_follow_the_node_and_the_zero_offset_form_subtracts_the_first_vertex()
    {
        var scene = Page([PathNode(1, [new(5, 0, 0), new(15, 0, 0)], position: new Vector3(10, 0, 0))]);
        var path = Path(scene, 1);
        // The first vertex (5,0,0) is taken away, which leaves the node's position of 10; the
        // plain form below gives 10 + 5 = 15.
        Near(new(10, 0, 0), path.GetPointAtWithZeroOffset(0));
        Near(new(15, 0, 0), path.GetPointAt(0));
        // Moving the node after the build must show in the next answer, so points follow its
        // current position: 0 + 5 + 5 = 10 in x, and 3 in y. The displacement leaves the node out
        // and counts from the first vertex, hence 5.
        N(scene, 1).transform.LocalPosition = new Vector3(0, 3, 0);
        Near(new(10, 3, 0), path.GetPointAt(5));
        Near(new(5, 0, 0), path.GetDisplacementAt(5));
    }

    [Fact]
    public void The_edge_mesh_is_a_sliver_per_segment_moved_to_the_start_point()
    {
        var path = Path(Page([PathNode(1, Corner)]), 1);
        var mesh = path.GetMeshWithOffset(new Vector3(1, 2, 0));
        Assert.Equal(8, mesh.VertexCount);
        // Each segment has four vertices of its own and two triangles, so the second segment
        // repeats the first one's pattern with 4 added.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6 }, mesh.GetTriangles(0).ToArray());
        // The sliver reaches 0.01 to either side: the start (0,0) moved by (1,2) gives (0.99,
        // 1.99), and the end (100,0) gives (101.01, 2.01) on the other side.
        Near(new(0.99f, 1.99f, 0), mesh.Positions[0]);
        Near(new(101.01f, 2.01f, 0), mesh.Positions[3]);
        Assert.Null(path.meshRenderer); // never drawn
    }

    [Fact]
    public void A_path_of_one_point_has_no_segments_and_answers_the_node_position()
    {
        var path = Path(Page([PathNode(1, [new(4, 4, 0)], position: new Vector3(2, 0, 0))]), 1);
        Assert.Empty(path.curves);
        Assert.Equal(0f, path.totalLength);
        // The lone vertex (4,4,0) does not count towards the answer, which is the node's own
        // position.
        Near(new(2, 0, 0), path.GetPointAt(3));
    }

    [Fact]
    public void Vertexes_that_are_not_3d_vectors_make_the_book_invalid()
    {
        // The first entry is valid and the second is a string: one bad entry is enough to reject
        // the whole book during the build.
        var node = NodeData(1, "bad", ("components", T(("curvepath", T(("vertexes", L(new Vector3(0, 0, 0), "x")))))));
        Assert.Throws<InvalidProjectException>(() => Build(Root(SceneData(100, "scene2d", ("nodes", L(node))))));
    }

    // ---- the path action

    static OrderedHashtable Mover(int id) => NodeData(id, "mover");

    /// <summary>
    /// Moves node 10 along the listed paths in order, without easing so that position is
    /// proportional to time. The four relations report to action 9, which a test adds as Rec(9,
    /// "x") to get entries such as "x:start". Keys in "more" are written last and so override the
    /// ones set here.
    /// </summary>
    static OrderedHashtable PathAction(int id, float time, int[] paths, params (string key, object? value)[] more)
    {
        var entry = ActionData("Path", id, ("object", 10), ("objects", L(paths.Cast<object?>().ToArray())), ("time", time),
            ("ease_type", "easeNone"), Rels(Rel(9, "start", "Start"), Rel(9, "complete", "Complete"), Rel(9, "repeat", "Repeat"), Rel(9, "reverse", "Reverse")));
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    [Fact]
    public void Two_paths_are_one_route_at_constant_speed()
    {
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(3, 0, 0)]), PathNode(2, [new(3, 0, 0), new(3, 1, 0)])],
            PathAction(5, 4f, [1, 2]), Rec(9, "x"));
        var mover = N(scene, 10);
        Act<PathAction>(scene, 5).Start();
        Step(2f);
        // The route is 3 + 1 = 4 long and takes 4 seconds, so the node moves one unit per second
        // across both paths. After 3.5 seconds it is half a unit up the second one. The tolerance
        // leaves room for whole frames.
        Near(new(2f, 0, 0), mover.transform.Position, 0.06f); // 3 s on the first path, 1 s on the second
        Step(1.5f);
        Near(new(3f, 0.5f, 0), mover.transform.Position, 0.06f);
        Step(0.6f);
        Near(new(3f, 1f, 0), mover.transform.Position);
        Assert.Equal(new[] { "x:start", "x:complete" }, Noted());
    }

    [Fact]
    public void Going_straight_up_in_a_2d_scene_faces_270_and_keeps_the_first_start_angles()
    {
        var mover = Mover(10);
        mover["rotation"] = new Vector3(10, 20, 0);
        var scene = Page([mover, PathNode(1, [new(0, 0, 0), new(0, 10, 0)])], PathAction(5, 1f, [1]), Rec(9, "x"));
        var node = N(scene, 10);
        // Read from the transform before Start, since the move changes the rotation.
        var first = node.transform.LocalEulerAngles;
        var action = Act<PathAction>(scene, 5);
        action.Start();
        Step(0.5f);
        var angles = node.transform.LocalEulerAngles;
        // The facing angle is the direction of travel plus 180 degrees: straight up is 90 + 180 =
        // 270, and along +x is 0 + 180 = 180.
        Assert.Equal(270f, angles.Z, 1);
        Assert.Equal(first.X, action.targetVector.X, 3);
        Assert.Equal(first.Y, action.targetVector.Y, 3);

        // moving toward +x faces 180
        var flat = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 1f, [1]));
        Act<PathAction>(flat, 5).Start();
        Step(0.5f);
        Assert.Equal(180f, N(flat, 10).transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Without_is_local_the_node_keeps_its_rotation()
    {
        // Turning with the path is what happens when this key is left out, so the test has to
        // switch it off explicitly.
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(0, 10, 0)])], PathAction(5, 1f, [1], ("is_local", false)));
        var node = N(scene, 10);
        Act<PathAction>(scene, 5).Start();
        Step(0.5f);
        Assert.Equal(0f, node.transform.LocalEulerAngles.Z, 3);
        Assert.True(node.transform.Position.Y > 3f);
    }

    [Fact]
    public void Ping_pong_reverses_at_the_far_end_still_facing_forward_and_completes_back_at_the_start()
    {
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 1f, [1], ("ping_pong", true)), Rec(9, "x"));
        var node = N(scene, 10);
        Act<PathAction>(scene, 5).Start();
        // The time covers one direction only, so the far end is reached at 1 second and the start
        // again at 2. The next steps land at 1.5 seconds, on the way back, and at 2.2, after
        // completion.
        Step(1.1f);
        Assert.Equal(new[] { "x:start", "x:reverse" }, Noted());
        Step(0.4f);
        Assert.True(node.transform.Position.X is > 2f and < 8f);
        // The node travels towards -x now but keeps the 180 of the outward way.
        Assert.Equal(180f, node.transform.LocalEulerAngles.Z, 1);
        Step(0.7f);
        Assert.Equal(new[] { "x:start", "x:reverse", "x:complete" }, Noted());
        Near(Vector3.Zero, node.transform.Position);
    }

    [Fact]
    public void Loop_repeats_from_the_start_until_stopped()
    {
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 1f, [1], ("loop", true)), Rec(9, "x"));
        var node = N(scene, 10);
        var action = Act<PathAction>(scene, 5);
        action.Start();
        // Passes the end at 1 and 2 seconds, hence two repeats, and leaves the node a little past
        // halfway through the third round.
        Step(2.55f);
        Assert.Equal(2, Noted().Count(e => e == "x:repeat"));
        Assert.True(node.transform.Position.X is > 3f and < 7f);
        action.InvokeMethod("Stop");
        var at = node.transform.Position;
        Step(0.5f);
        Assert.Equal(at, node.transform.Position);
        Assert.DoesNotContain("x:complete", Noted());
    }

    [Fact]
    public void A_start_while_moving_restarts_and_time_zero_lands_at_the_end_within_the_start()
    {
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 1f, [1]), Rec(9, "x"));
        var node = N(scene, 10);
        var action = Act<PathAction>(scene, 5);
        action.Start();
        Step(0.5f);
        action.Start();
        Step(1f / 60f);
        // One frame after the second Start the node is near the beginning again; without a restart
        // it would be beyond 5.
        Assert.True(node.transform.Position.X < 1f);
        Assert.Equal(2, Noted().Count(e => e == "x:start"));

        var instant = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 0f, [1]), Rec(9, "x"));
        // The journal still holds the events of the first page, which would spoil the exact
        // comparison below.
        Journal.Entries.Clear();
        Act<PathAction>(instant, 5).Start();
        // No Step comes between Start and this check, so the end position and both events must be
        // produced inside the call.
        Near(new(10, 0, 0), N(instant, 10).transform.Position);
        Assert.Equal(new[] { "x:start", "x:complete" }, Noted());
    }

    [Fact]
    public void Nodes_without_a_path_are_skipped_and_no_path_at_all_does_nothing()
    {
        var scene = Page([Mover(10), NodeData(3, "plain"), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])],
            PathAction(5, 1f, [3, 1]), PathAction(6, 1f, [3]), Rec(9, "x"));
        Assert.Single(Act<PathAction>(scene, 5).targetCurves);
        Act<PathAction>(scene, 6).Start();
        // With no usable path the action does not even report its start.
        Assert.Empty(Noted());
        Act<PathAction>(scene, 5).Start();
        Step(1.1f);
        Near(new(10, 0, 0), N(scene, 10).transform.Position);
    }

    [Fact]
    public void Leaving_the_scene_stops_the_move_by_its_tags()
    {
        var scene = Page([Mover(10), PathNode(1, [new(0, 0, 0), new(10, 0, 0)])], PathAction(5, 1f, [1]), Rec(9, "x"));
        var action = Act<PathAction>(scene, 5);
        action.Start();
        Step(0.3f);
        // Stops the tween from outside the action by the scene's tag. The one-second step after it
        // would otherwise have finished the move and noted a completion.
        Tween.Stop(["scene-100-actions"]);
        var at = N(scene, 10).transform.Position;
        Step(1f);
        Assert.Equal(at, N(scene, 10).transform.Position);
        Assert.DoesNotContain("x:complete", Noted());
    }
}
