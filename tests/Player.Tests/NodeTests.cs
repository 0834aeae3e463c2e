/*
 * Checks how visibility and opacity travel down a node tree and how a reset restores them. The
 * constructor builds a small tree whose meshes are spies that keep the last pushed values and
 * count the pushes. Lower-case fields store a value silently, while the capitalised properties
 * also push it to the node and its subtree. The tests use the fields to prepare a state and the
 * properties to trigger the push they measure.
 */
namespace Player.Tests;

public class NodeTests : PlayerTest
{
    // grandparent G > parent P > child C, and a sibling S of P; every node has a spy mesh
    readonly Scene scene;
    readonly Node g, p, c, s;

    public NodeTests()
    {
        // Must come before Build, since the component type is looked up while the nodes are
        // created.
        ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        var mesh = ("components", (object?)T(("mesh", T())));
        var project = Build(Root(SceneData(1, "scene2d", ("nodes", L(
            NodeData(10, "G", mesh, ("nodes", L(NodeData(11, "P", mesh, ("nodes", L(NodeData(12, "C", mesh)))), NodeData(13, "S", mesh)))))))));
        scene = project.scenes![0];
        g = (Node)project.references[10];
        p = (Node)project.references[11];
        c = (Node)project.references[12];
        s = (Node)project.references[13];
    }

    static SpyMesh M(Node n) => (SpyMesh)n.meshComponent!;

    [Fact]
    public void Hiding_a_node_hides_its_subtree_and_showing_restores_each_own_flag()
    {
        c.visible = false;
        // The field write above pushes nothing, so the whole scene is pushed once by hand.
        Node.UpdateChildrenVisibility(scene);
        Assert.Equal(new bool?[] { true, true, false, true }, new[] { M(g).PushedVisible, M(p).PushedVisible, M(c).PushedVisible, M(s).PushedVisible });

        p.Visible = false;
        Assert.False(M(p).PushedVisible);
        Assert.False(M(c).PushedVisible);
        Assert.True(M(s).PushedVisible);

        p.Visible = true;
        Assert.True(M(p).PushedVisible);
        Assert.False(M(c).PushedVisible); // its own flag is still false
    }

    [Fact]
    public void Opacity_multiplies_down_and_a_change_touches_only_the_changed_branch()
    {
        Node.UpdateChildrenVisibility(scene);
        int siblingPushes = M(s).Pushes, grandPushes = M(g).Pushes;

        // Only stored, without a push. The next line must pick it up from the ancestor, giving 0.5
        // * 0.5 = 0.25 for P and C while G and S receive nothing.
        g.opacity = 0.5f;
        p.Opacity = 0.5f;

        Assert.Equal(0.25f, M(c).PushedOpacity, 5);
        Assert.Equal(0.25f, M(p).PushedOpacity, 5);
        Assert.Equal(grandPushes, M(g).Pushes);
        Assert.Equal(siblingPushes, M(s).Pushes);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Opacity_is_clamped_and_always_propagates(float written, float stored)
    {
        // Stores the expected result beforehand, so the property write changes nothing once
        // clamped. The one push that follows shows that equal values are still passed on, unlike
        // with Visible. NaN ends as 0.
        c.opacity = stored;
        int pushes = M(c).Pushes;
        c.Opacity = written;
        Assert.Equal(stored, c.opacity);
        Assert.Equal(pushes + 1, M(c).Pushes);
    }

    [Fact]
    public void Writing_the_stored_visibility_does_nothing()
    {
        int pushes = M(c).Pushes;
        c.Visible = true;
        Assert.Equal(pushes, M(c).Pushes);
    }

    /// <summary>
    /// Reset sets opacity from the authored visibility, 0 for hidden and 1 for shown, whatever was
    /// there before. The attribute is left alone.
    /// </summary>
    [Fact]
    public void Reset_takes_visibility_from_data_sets_opacity_and_keeps_the_attribute()
    {
        var project = Build(Root(SceneData(2, "scene2d", ("nodes", L(NodeData(20, "hidden", ("visible", false)), NodeData(21, "shown")))))); 
        var hidden = (Node)project.references[20];
        var shown = (Node)project.references[21];
        hidden.attribute = 4;
        shown.opacity = 0.4f;

        project.scenes![0].Reset();

        Assert.False(hidden.visible);
        Assert.Equal(0f, hidden.opacity);
        Assert.Equal(4, hidden.attribute);
        Assert.Equal(1f, shown.opacity);

        hidden.Visible = true;
        Assert.Equal(0f, hidden.opacity); // stays effectively hidden until its opacity is raised
    }

    [Fact]
    public void Mesh_opacities_read_and_write_through_the_mesh_component()
    {
        p.MeshOpacity = 0.5f;
        g.MeshOpacity = 0.5f;
        c.MeshOpacity = 0.8f;

        Assert.Equal(0.5f, M(p).Opacity);
        Assert.Equal(0.5f, p.opacity);
        // 0.5 of the parent times the node's own 0.8. Taking in the grandparent as well would give
        // 0.2.
        Assert.Equal(0.4f, c.ParentsOpacity, 5);     // one level up only
        Assert.Equal(0.5f, g.ParentsOpacity, 5);     // a top-level node: its own

        var bare = (Node)Build(Root(SceneData(3, "scene2d", ("nodes", L(NodeData(30)))))).references[30];
        bare.MeshDefaultOpacity = 0.2f;
        // Without a mesh there is nowhere to keep the value, so the write is dropped and the
        // getter answers 1.
        Assert.Equal(1f, bare.MeshDefaultOpacity);
        bare.MeshOpacity = 2f;
        Assert.Equal(1f, bare.MeshOpacity);

        c.MeshDefaultOpacity = 1.7f;
        Assert.Equal(1f, M(c).DefaultOpacity);
    }

    /// <summary>
    /// A change on the mesh itself, not through the node, must still reach the child, and with
    /// exactly one push.
    /// </summary>
    [Fact]
    public void Mesh_opacity_setters_re_propagate_from_their_node()
    {
        int pushes = M(c).Pushes;
        M(p).Opacity = 0.3f;
        Assert.Equal(pushes + 1, M(c).Pushes);
    }
}
