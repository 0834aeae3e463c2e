using System.Collections;

namespace Player.Tests;

public class BookObjectTests : PlayerTest
{
    [Fact]
    public void Unnamed_objects_take_the_class_name_and_links_follow_the_creator()
    {
        // This table becomes the top node and its single empty entry becomes the inner node.
        // Neither has a name or an id, which is what brings out the class name "Node" and the id 0
        // below.
        var inner0 = T(("nodes", L(T())));
        var project = Build(Root(T(("type", "scene2d"), ("actions", L()), ("nodes", L(inner0)))));
        var scene = project.scenes![0];
        var top = (Node)scene.children![0];
        var inner = (Node)top.children![0];

        Assert.Equal("Project", project.SceneObject.Name);
        Assert.Equal(new[] { "Node", "Node" }, new[] { top.SceneObject.Name, inner.SceneObject.Name });
        Assert.Same(project, project.project);
        Assert.Same(scene, scene.scene);
        Assert.Same(scene, top.scene);
        Assert.Same(scene, inner.scene);
        Assert.Same(scene, top.parent);
        Assert.Same(top, inner.parent);
        Assert.Same(Player, inner.player);
        Assert.Same(inner.SceneObject.Transform, inner.transform);
        Assert.Same(top.transform, inner.transform.Parent);
        Assert.Equal(0, inner.id);
    }

    [Fact]
    public void Scenes_start_inactive_and_nodes_active_under_them()
    {
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(NodeData(2))))));
        var scene = project.scenes![0];
        Assert.True(project.SceneObject.ActiveInHierarchy);
        Assert.False(scene.SceneObject.ActiveSelf);
        Assert.True(scene.children![0].SceneObject.ActiveSelf);
        Assert.False(scene.children![0].SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Registration_runs_children_before_parents_and_the_later_of_equal_ids_wins()
    {
        // scene 5 holds node 5 (child 7) and node 7; the action with id 7 comes after both nodes
        UseSpyActions("Timer");
        // Ids are shared on purpose: 5 by a scene and its node, 7 by a nested and a top-level
        // node, 9 by a node and the timer action, 3 by a scene and its node. A later registration
        // overwrites the earlier one in the references table, so each lookup below shows which of
        // the two came last.
        var project = Build(Root(
            SceneData(5, "scene2d",
                ("nodes", L(NodeData(5, "outer", ("nodes", L(NodeData(7, "inner")))), NodeData(7, "sibling"), NodeData(9, "nine"))),
                ("actions", L(ActionData("Timer", 9, ("name", "timer"))))),
            SceneData(3, "scene2d", ("nodes", L(NodeData(3, "other"))))));

        var refs = project.references;
        Assert.IsType<Scene>(refs[5]);                              // the scene registers after its own node 5
        Assert.Equal("(Scene2D)", ((Scene)refs[3]).SceneObject.Name); // the later scene replaces node 3
        Assert.IsType<SpyAction>(refs[9]);                          // actions register after the nodes
        Assert.Equal("sibling", ((Node)refs[7]).SceneObject.Name);  // the later node of id 7
        // The project has no entry of its own in the table, so it cannot be found by id.
        Assert.DoesNotContain(project, refs.Values);
    }

    [Fact]
    public void Components_follow_the_type_table_and_unknown_kinds_are_logged()
    {
        // Four entries yield two components: the mesh and the curve path. The unknown kind is
        // logged and skipped, and the null entry is skipped without a log line.
        var node = T(("id", 1), ("components", T(("mesh", T()), ("no_such_kind", T()), ("audio", null),
            ("curvepath", T(("vertexes", L(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One)))))));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(node)))));
        var built = (Node)project.scenes![0].children![0];

        Assert.IsType<MeshComponent>(built.meshComponent);          // a curve path links only as the curve path
        Assert.IsType<CurvePathComponent>(built.curvePathComponent);
        Assert.Equal(2, built.components!.Length);
        Assert.True(Logs.Contains(LogLevel.Error, "Unknown component: no_such_kind"));
        Assert.False(Logs.Contains(LogLevel.Error, "Unknown component: curvepath"));
        Assert.False(Logs.Contains(LogLevel.Error, "audio"));       // a null entry is skipped silently
        // The components entry is taken out of the node's data once it has been built, while plain
        // values such as the id stay readable.
        Assert.False(built.data!.ContainsKey("components"));
        Assert.True(built.data.ContainsKey("id"));
        Assert.Same(built, built.meshComponent!.node);
    }

    /// <summary>
    /// Derives from MeshComponent so that one instance can fill both the button link and the mesh
    /// link of a node. The overrides do not call the base, so no mesh data is needed and only the
    /// calls are noted.
    /// </summary>
    sealed class Recording : MeshComponent
    {
        public Hashtable? Given;
        public bool WasPostInitialized;
        public override void Initialize(Hashtable? data) { Given = data; Journal.Note("init " + GetType().Name); }
        public override void PostInitialize() { WasPostInitialized = true; Journal.Note("post " + GetType().Name); }
    }

    /// <summary>
    /// A plain component is enough here, because the curve path link accepts it without it being a
    /// mesh.
    /// </summary>
    sealed class RecordingCurve : BaseComponent
    {
        public override void Initialize(Hashtable? data) => Journal.Note("init curve");
        public override void PostInitialize() => Journal.Note("post curve");
    }

    [Fact]
    public void Links_are_set_per_row_and_post_initialisation_follows_all_components()
    {
        ComponentTypeTable.SetStandIn("button", typeof(Recording));
        ComponentTypeTable.SetStandIn("curvepath", typeof(RecordingCurve));
        var node = T(("components", T(("button", "not a table"), ("curvepath", T()))));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(node)))));
        var built = (Node)project.scenes![0].children![0];

        var button = Assert.IsType<Recording>(built.buttonComponent);
        Assert.Same(button, built.meshComponent);                   // the curve path sets no mesh link
        Assert.IsType<RecordingCurve>(built.curvePathComponent);
        // The button entry was a string, not a table. The component is still created, but its
        // Initialize receives null.
        Assert.Null(button.Given);
        Assert.Equal(new[] { "init Recording", "init curve", "post Recording", "post curve" }, Journal.Entries);
    }

    [Fact]
    public void An_empty_components_table_gives_an_empty_array_and_a_missing_one_none()
    {
        // The second node's components value is the number 4. That counts as no components, so the
        // array is null rather than empty, yet the entry is still removed from the data.
        var nodeList = L(T(("components", T())), T(("components", 4)));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", nodeList))));
        var nodes = project.scenes![0].children!;
        Assert.Empty(nodes[0].components!);
        Assert.Null(nodes[1].components);
        Assert.False(nodes[1].data!.ContainsKey("components"));
    }

    [Theory]
    [InlineData("scene3d", true)]
    [InlineData("scene2d", false)]
    public void A_camera_in_a_3D_scene_gets_a_pivot_between_node_and_parent(string sceneType, bool pivot)
    {
        // In the 3D case an extra object named "Empty Cam" sits between the camera node and the
        // scene, so the scene is two steps up. In the 2D case the node hangs directly under the
        // scene.
        var project = Build(Root(SceneData(1, sceneType, ("nodes", L(NodeData(2, "Cam", ("components", T(("camera", T())))))))));
        var scene = project.scenes![0];
        var cam = (Node)scene.children![0];

        Assert.NotNull(cam.cameraComponent);
        Assert.Same(cam.cameraComponent, scene.sceneCamera);
        var parentName = cam.transform.Parent!.SceneObject.Name;
        Assert.Equal(pivot ? "Empty Cam" : scene.SceneObject.Name, parentName);
        if (pivot) Assert.Same(scene.transform, cam.transform.Parent.Parent);
    }

    [Fact]
    public void The_last_camera_in_pre_order_is_the_scene_camera()
    {
        // A and A1 carry a camera and B has none. Pre-order visits A, A1, B, so A1 replaces A as
        // the scene camera although it lies deeper in the tree.
        var cam = ("components", (object?)T(("camera", T())));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(
            NodeData(2, "A", cam, ("nodes", L(NodeData(3, "A1", cam)))),
            NodeData(4, "B"))))));
        var scene = project.scenes![0];
        var a1 = (Node)scene.children![0].children![0];
        Assert.Same(a1.cameraComponent, scene.sceneCamera);
    }

    [Fact]
    public void Descendants_enumerate_depth_first_in_pre_order()
    {
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(
            NodeData(2, "A", ("nodes", L(NodeData(3, "A1", ("nodes", L(NodeData(4, "A1a")))), NodeData(5, "A2")))),
            NodeData(6, "B"))))));
        var names = project.scenes![0].ChildrenEnumerator().Select(b => b.SceneObject.Name);
        Assert.Equal(new[] { "A", "A1", "A1a", "A2", "B" }, names);
    }

    [Fact]
    public void Reset_applies_the_authored_transform_with_defaults()
    {
        // The second node has no transform values, so it shows the defaults: position zero and
        // scale one.
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(
            NodeData(2, "moved", ("position", new Vector3(1, 2, 3)), ("scale", new Vector3(2, 2, 2)), ("rotation", new Vector3(90, 0, 0))),
            NodeData(3, "plain"))))));
        var scene = project.scenes![0];
        scene.Reset();
        var moved = (Node)scene.children![0];
        var plain = (Node)scene.children![1];

        Assert.Equal(new Vector3(1, 2, 3), moved.transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), moved.transform.LocalScale);
        // localRotation keeps the authored angles as they were read, while the transform holds the
        // converted ones. That is why the same 90 is compared in two forms here.
        Assert.Equal(new Vector3(90, 0, 0), moved.localRotation);
        Assert.Equal(270f, moved.transform.LocalEulerAngles.X, 3);  // the authoring tool's +90 about x
        Assert.Equal(Vector3.One, plain.transform.LocalScale);
        Assert.Equal(Vector3.Zero, plain.transform.LocalPosition);
    }

    [Fact]
    public void Reset_resets_components_before_children_and_places_the_mesh_in_the_draw_order()
    {
        ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        var meshNode = T(("components", T(("mesh", T()))));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(meshNode)))));
        var node = (Node)project.scenes![0].children![0];
        var mesh = (SpyMesh)node.meshComponent!;
        // Set after Build, so the sorting order below can match only if Reset reads the value at
        // that time.
        mesh.Virtual = 4_000_007;

        project.scenes[0].Reset();

        Assert.Equal(1, mesh.Resets);
        Assert.Equal(4_000_007, mesh.SortingOrder);
        // Reset also asks the render order manager for an update, since the mesh now has a place
        // in the draw order.
        Assert.True(Player.renderOrderManager!.updateRequired);
    }

    /// <summary>
    /// There is no conversion between types: a number is not taken as a name, text is not taken as
    /// an id, and even the whole-valued float 7.0 is refused as an id.
    /// </summary>
    [Theory]
    [InlineData("name", 5)]
    [InlineData("id", "seven")]
    [InlineData("id", 7.0f)]
    public void A_wrongly_typed_name_or_id_is_an_invalid_project(string key, object value)
    {
        var node = T((key, value));
        Assert.Throws<InvalidProjectException>(() => Build(Root(SceneData(1, "scene2d", ("nodes", L(node))))));
    }

    [Fact]
    public void A_node_entry_that_is_no_table_is_an_invalid_project()
    {
        // The first entry, an empty table, is a valid node. The string after it alone makes the
        // build fail, and it is not skipped as an unknown component kind would be.
        Assert.Throws<InvalidProjectException>(() => Build(Root(SceneData(1, "scene2d", ("nodes", L(T(), "node"))))));
    }

    sealed class Sub : BaseComponent { }

    /// <summary>
    /// A null and an empty name both fall back to the class name, here "Sub".
    /// </summary>
    [Theory]
    [InlineData("Layer", "Layer")]
    [InlineData("", "Sub")]
    [InlineData(null, "Sub")]
    public void A_component_sub_object_is_inactive_under_the_component_object(string? name, string expected)
    {
        // No project is needed: the owner is attached to a bare scene object, and CreateChild puts
        // the new object beneath it.
        var owner = new SceneObject("Owner").AddComponent<Sub>();
        var sub = owner.CreateChild<Sub>(name);
        Assert.Equal(expected, sub.SceneObject.Name);
        Assert.False(sub.SceneObject.ActiveSelf);
        Assert.Same(owner.Transform, sub.Transform.Parent);
    }
}
