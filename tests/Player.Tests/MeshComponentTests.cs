/*
 * Checks the mesh component from authored table to drawn result: geometry, material requests,
 * vertex colours, colliders, sorting and reset. BuildScene creates the components, and Show
 * activates the scene where a test needs live state; the tests then change nodes or meshes and
 * read what follows. Pool notes each request for a shared material and can deliver a texture
 * later, and Logs holds the errors of rejected data. Expected values are often worked out from
 * opacities, sizes or depths, so a change to those formulas shows up here first.
 */
using System.Collections;
using Engine.Physics;
using Engine.Rendering;

namespace Player.Tests;

public class MeshComponentTests : ComponentTest
{
    MeshComponent Mesh(Scene scene, int id) => NodeById(scene, id).meshComponent!;

    /// <summary>
    /// The pivot is the centre of the quad, and the corners lie half the size away: x is 1 - 2 and
    /// 1 + 2, y is 0.5 - 1 and 0.5 + 1. This form makes its material itself, so the pool is not
    /// asked.
    /// </summary>
    [Fact]
    public void The_quad_form_builds_its_own_untextured_material_and_two_triangles_around_the_pivot()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", T(("width", 4f), ("height", 2), ("pivot", new Vector2(1, 0.5f)), ("shader", "Glow"))))));
        var mesh = Mesh(scene, 2);

        Assert.Empty(Pool.Calls);
        var material = Assert.Single(mesh.materials!);
        Assert.Equal("BookPlayer/Glow", material!.Shader.Name);
        Assert.Equal(new Vector3[] { new(-1, -0.5f, 0), new(3, -0.5f, 0), new(3, 1.5f, 0), new(-1, 1.5f, 0) }, mesh.mesh!.Positions.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.mesh.GetTriangles(0).ToArray());
        Assert.False(mesh.mesh.HasUv1);
        Assert.NotNull(mesh.meshRenderer);
    }

    /// <summary>
    /// A missing height counts as 0, so both edges fall on the pivot's y of 2 while the quad keeps
    /// four vertices.
    /// </summary>
    [Fact]
    public void Width_alone_gives_a_flat_quad_on_the_pivot_line_and_width_beside_vertices_keeps_the_vertex_form()
    {
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("mesh", T(("width", 3), ("pivot", new Vector2(0, 2)))))),
            NodeWith(3, Components(("mesh", QuadData("pic", 2, 2, ("width", 10f), ("height", 10f))))));

        Assert.All(Mesh(scene, 2).mesh!.Positions.ToArray(), p => Assert.Equal(2f, p.Y));
        Assert.Equal(4, Mesh(scene, 2).mesh!.VertexCount);
        // The vertices span 2 units and reach x = 1. Had the width of 10 been used, the edge would
        // be at 5.
        Assert.Equal(1f, Mesh(scene, 3).mesh!.Bounds.Max.X);
        // The first request comes from node 3, because the quad form of node 2 asks the pool for
        // nothing.
        Assert.Equal(("Default", "pic"), (Pool.Calls[0].shader, Pool.Calls[0].key));
    }

    /// <summary>
    /// With no materials key at the top, the table is read as a choice by locale. English is found
    /// directly, German falls back to default, and the widths of 2 and 4 tell the two meshes apart
    /// by their right edge at 1 or 2.
    /// </summary>
    [Theory]
    [InlineData("en", "english", "Glow")]
    [InlineData("de", "fallback", "Default")]
    public void Without_materials_the_locale_table_or_default_supplies_the_whole_mesh(string locale, string key, string shader)
    {
        Player.locale = locale;
        var data = T(
            ("en", QuadData("english", 2, 2, ("shader", "Glow"))),
            ("default", QuadData("fallback", 4, 4)));
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", data))));

        // Single also proves that the table not chosen made no request of its own.
        Assert.Equal((shader, key), (Pool.Calls.Single().shader, Pool.Calls.Single().key));
        Assert.Equal(locale == "en" ? 1f : 2f, Mesh(scene, 2).mesh!.Bounds.Max.X);
    }

    /// <summary>
    /// The component type gives the base name, an authored shader replaces it, and a popup scene
    /// adds its ending last: Glow in a popup becomes GlowPopup.
    /// </summary>
    [Theory]
    [InlineData("mesh", "scene2d", null, "Default")]
    [InlineData("mesh", "popup", null, "DefaultPopup")]
    [InlineData("mesh", "popup", "Glow", "GlowPopup")]
    [InlineData("mesh", "scene2d", "Glow", "Glow")]
    [InlineData("glow_mesh", "scene2d", null, "Glow")]
    [InlineData("glow_mesh", "popup", null, "GlowPopup")]
    [InlineData("button", "popup", null, "DefaultPopup")]
    public void The_pool_is_asked_for_the_class_shader_with_Popup_appended_in_popup_scenes(string type, string sceneType, string? shader, string expected)
    {
        var quad = shader == null ? QuadData() : QuadData("pic", 2, 2, ("shader", shader));
        // A button keeps its quad one level deeper, under its normal state.
        var data = type == "button" ? T(("normal", quad)) : quad;
        BuildScene(sceneType, NodeWith(2, Components((type, data))));
        Assert.Equal(expected, Pool.Calls.Single().shader);
    }

    /// <summary>
    /// Both opacities multiply into the alpha: 0.5 * 0.5 * 255 is 63.75, cut to 63. Red, green and
    /// blue stay as authored.
    /// </summary>
    [Fact]
    public void Opacities_set_the_alpha_of_the_vertex_colours()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData("pic", 2, 2,
            ("opacity", 0.5f), ("defaultOpacity", 0.5), ("color", new Color32(255, 0, 0, 255)))))));
        var mesh = Mesh(scene, 2);
        Assert.Equal(new Color32(255, 0, 0, 63), mesh.color);
        Assert.All(mesh.mesh!.Colors.ToArray(), c => Assert.Equal(new Color32(255, 0, 0, 63), c));
    }

    /// <summary>
    /// An unchecked byte cast would wrap 3 * 255 = 765 to 253 and 2 * 255 = 510 to 254, so only an
    /// exact 255 proves the limit. It must hold both for authored data and for the setter.
    /// </summary>
    [Fact]
    public void Vertex_alpha_above_one_is_held_at_255_instead_of_wrapping()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData("pic", 2, 2, ("opacity", 3f))))));
        Show(scene);
        Assert.Equal(255, Mesh(scene, 2).mesh!.Colors[0].a);
        Mesh(scene, 2).Opacity = 2f;
        Assert.Equal(255, Mesh(scene, 2).mesh!.Colors[0].a);
    }

    /// <summary>
    /// Each row pairs a label with data that breaks a rule: materials must be tables, vertices and
    /// indices must exist, indices must lie within the vertices and come in threes, and uvs must
    /// match the vertex count. The geometry rows use an empty materials list, which is valid by
    /// itself, so the bad geometry is what costs them the renderer.
    /// </summary>
    public static TheoryData<string, object?> MalformedMeshes => new()
    {
        { "a material is not a table", T(("materials", L("pic")), ("vertices", new[] { Vector3.Zero }), ("indices", L(new int[0]))) },
        { "no vertices", T(("materials", L(T(("key", "pic")))), ("indices", L(new[] { 0, 1, 2 }))) },
        { "no indices", T(("materials", L(T(("key", "pic")))), ("vertices", new[] { Vector3.Zero, Vector3.One, Vector3.UnitX })) },
        { "an index past the vertices", T(("materials", L()), ("vertices", new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }), ("indices", L(new[] { 0, 1, 3 }))) },
        { "a negative index", T(("materials", L()), ("vertices", new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }), ("indices", L(new[] { 0, -1, 2 }))) },
        { "a broken triangle", T(("materials", L()), ("vertices", new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }), ("indices", L(new[] { 0, 1 }))) },
        { "uvs that do not match the vertices", T(("materials", L()), ("vertices", new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }), ("indices", L(new[] { 0, 1, 2 })), ("uv0", new[] { Vector2.Zero })) },
        { "a value that is not a table", "mesh" },
    };

    [Theory]
    [MemberData(nameof(MalformedMeshes))]
    public void Malformed_mesh_data_is_logged_and_builds_no_renderer_while_loading_goes_on(string what, object? data)
    {
        // Node 3 is sound and comes after the broken one, so its renderer shows that loading went
        // on.
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("mesh", data))),
            NodeWith(3, Components(("mesh", QuadData()))));

        // The label serves as the failure message, to tell which row went wrong.
        Assert.True(Logs.Entries.Any(e => e.Level == LogLevel.Error), what);
        Assert.Null(Mesh(scene, 2).meshRenderer);
        Assert.Null(Mesh(scene, 2).GetComponent<MeshRenderer>());
        Assert.NotNull(Mesh(scene, 3).meshRenderer);
        // Showing the scene must not throw although node 2 has no renderer.
        Show(scene);
    }

    /// <summary>
    /// An empty list differs from a missing one: here the renderer exists with no materials, while
    /// a removed key gives no renderer at all.
    /// </summary>
    [Fact]
    public void An_empty_materials_list_gives_a_renderer_that_draws_nothing()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData("pic", 2, 2, ("materials", L()))))));
        Assert.Empty(Mesh(scene, 2).meshRenderer!.Materials);
    }

    /// <summary>
    /// The collider depends on the vertices and indices, not on materials, so a mesh that is never
    /// drawn can still take input.
    /// </summary>
    [Fact]
    public void Without_materials_the_mesh_has_no_renderer_but_still_gets_a_collider()
    {
        var data = QuadData();
        data.Remove("materials");
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", data))));
        Show(scene);
        var mesh = Mesh(scene, 2);
        mesh.ColliderReferenceCount = 1;

        Assert.Null(mesh.meshRenderer);
        var collider = Assert.IsType<MeshCollider>(mesh.meshCollider);
        Assert.True(collider.Enabled);
        // both windings of each triangle
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 1, 0, 2, 2, 0, 3 }, mesh.colliderMesh!.GetTriangles(0).ToArray());
    }

    // visibility, opacity and collider count: node visible, node opacity, parent visible, users
    [Theory]
    [InlineData(true, 1f, true, 1, true, true)]
    [InlineData(true, 1f, true, 0, true, false)]
    [InlineData(false, 1f, true, 1, false, false)]
    [InlineData(true, 0f, true, 1, false, false)]
    [InlineData(true, 1f, false, 1, false, false)]
    [InlineData(true, 0.5f, true, 2, true, true)]
    public void Renderer_and_collider_follow_the_effective_visibility_and_the_input_users(
        bool visible, float opacity, bool parentVisible, int users, bool drawn, bool colliderOn)
    {
        // The child is nested in the parent, so that hiding the parent alone must switch off the
        // child's renderer and collider.
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData())),
            ("nodes", L(NodeWith(3, Components(("mesh", QuadData())))))));
        Show(scene);
        var parent = NodeById(scene, 2);
        var child = NodeById(scene, 3);
        var mesh = child.meshComponent!;
        // Each increment passes through the property's setter, as when separate users register one
        // after another.
        for (int i = 0; i < users; i++) mesh.ColliderReferenceCount++;
        parent.Visible = parentVisible;
        child.Visible = visible;
        child.Opacity = opacity;

        Assert.Equal(drawn, mesh.meshRenderer!.Enabled);
        // The pattern is also false for null, because a mesh that never had a user while visible
        // may have no collider object yet.
        Assert.Equal(colliderOn, mesh.meshCollider is { Enabled: true });
    }

    /// <summary>
    /// The count is kept while the node is hidden, but the collider is only created once the node
    /// can be seen.
    /// </summary>
    [Fact]
    public void A_user_added_while_the_node_is_hidden_gets_its_collider_when_the_node_is_shown()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData())), ("visible", false)));
        Show(scene);
        var node = NodeById(scene, 2);
        var mesh = node.meshComponent!;

        mesh.ColliderReferenceCount = 1;
        Assert.Null(mesh.meshCollider);
        // a node authored hidden also starts at opacity 0, so showing it takes both
        node.Visible = true;
        node.Opacity = 1f;
        Assert.True(mesh.meshCollider is { Enabled: true });

        // 1 - 5 would be -4; the count stops at 0, so a surplus release cannot swallow the next
        // user. The collider is switched off but kept.
        mesh.ColliderReferenceCount -= 5;
        Assert.Equal(0, mesh.ColliderReferenceCount);
        Assert.False(mesh.meshCollider!.Enabled);
    }

    /// <summary>
    /// Level 4 ends at 1 * 0.5 * 0.5 = 0.25, an alpha of 63. Counting one more ancestor would halve
    /// it to 31.
    /// </summary>
    [Fact]
    public void Parent_mesh_opacities_two_levels_up_scale_the_vertex_alpha()
    {
        Hashtable Level(int id, float opacity, params object?[] children) =>
            NodeWith(id, Components(("mesh", QuadData("pic", 2, 2, ("opacity", opacity)))), ("nodes", L(children)));
        var scene = BuildScene("scene2d", Level(1, 0.5f, Level(2, 0.5f, Level(3, 0.5f, Level(4, 1f)))));
        Show(scene);
        // the mesh's parent and grandparent meshes count; the great-grandparent's does not
        Assert.Equal((byte)(0.25f * 255f), NodeById(scene, 4).meshComponent!.mesh!.Colors[0].a);
    }

    /// <summary>
    /// Version changes when the mesh is written, so an equal number means the push was recognised
    /// as bringing nothing new.
    /// </summary>
    [Fact]
    public void Repeated_pushes_with_the_same_values_do_not_rewrite_the_colours()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData()))));
        Show(scene);
        var mesh = Mesh(scene, 2);
        int version = mesh.mesh!.Version;
        NodeById(scene, 2).UpdateVisibility();
        Assert.Equal(version, mesh.mesh.Version);
    }

    // band, depth, index, drag shift
    [Theory]
    [InlineData(0, 0f, 3, 0, 500_003)]
    [InlineData(0, 0f, 7, 0, 500_007)]
    [InlineData(2, 150f, 5, 0, 2_000_005)]
    [InlineData(2, 400f, 5, 0, 2_000_005)]
    [InlineData(2, -150f, 5, 0, 3_000_005)]
    [InlineData(2, -900f, 5, 0, 3_000_005)]
    [InlineData(0, 75f, 0, 0, 250_000)]
    [InlineData(1, 0f, 4, 100, 101_500_004)]
    public void The_virtual_order_puts_the_band_first_then_nearer_depth_then_pre_order(int band, float z, int index, int shift, int expected)
    {
        // the node's own z and its parent's add up
        var scene = BuildScene("scene2d", NodeWith(1, Components(), ("position", new Vector3(0, 0, z / 2)),
            ("nodes", L(NodeWith(2, Components(("mesh", QuadData())), ("render_order", band), ("position", new Vector3(0, 0, z / 2)))))));
        Show(scene);
        var mesh = Mesh(scene, 2);
        // Set directly instead of by a render pass, so that each row decides its own index and
        // shift.
        mesh.hierarchyIndex = index;
        mesh.shiftSortingOrder = shift;
        // Band and shift each count a million. Depth adds (150 - z) / 300 of a million, held
        // between 0 and a million, and the index comes on top. With z = 75 that is 75 / 300, or
        // 250,000; with z = 400 it stays 0. Band 1 with shift 100 gives 101 million + 500,000 + 4.
        Assert.Equal(expected, mesh.VirtualRenderOrder);
    }

    /// <summary>
    /// Before the first pass the renderers hold their plain band. The pass then numbers them
    /// downwards from 31999, starting with the topmost.
    /// </summary>
    [Fact]
    public void The_first_pass_draws_the_later_node_of_a_band_on_top_and_the_band_holds_until_then()
    {
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("mesh", QuadData())), ("render_order", 3)),
            NodeWith(3, Components(("mesh", QuadData())), ("render_order", 3)),
            NodeWith(4, Components(("mesh", QuadData())), ("render_order", 3.0)));
        Assert.Equal(3, Mesh(scene, 2).meshRenderer!.SortingOrder);
        // A band written as a floating-point number is not taken, so node 4 stays in band 0. That
        // is why it ends below the other two although it comes last.
        Assert.Equal(0, Mesh(scene, 4).meshRenderer!.SortingOrder);

        Show(scene);
        Host.Step();
        Assert.Equal(31998, Mesh(scene, 2).RendererSortingOrder);
        Assert.Equal(31999, Mesh(scene, 3).RendererSortingOrder);
        Assert.Equal(31997, Mesh(scene, 4).RendererSortingOrder);
    }

    /// <summary>
    /// Reading MaterialsClone has an effect: it makes private copies and puts them on the renderer.
    /// A texture that arrives afterwards must reach those copies as well as the shared material.
    /// </summary>
    [Fact]
    public void Material_copies_follow_later_textures_and_reset_puts_the_shared_materials_back()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData("pic")))));
        Show(scene);
        var mesh = Mesh(scene, 2);
        var shared = mesh.materials![0]!;

        var copies = mesh.MaterialsClone!;
        Assert.NotSame(shared, copies[0]);
        Assert.Same(copies[0], mesh.meshRenderer!.Materials[0]);
        var texture = new Texture2D(1, 1);
        Pool.Deliver("pic", texture);
        Assert.Same(texture, copies[0]!.MainTexture);

        scene.PreparePlaying();
        // Has to be checked before MaterialsClone is read again, since that read puts new copies
        // on the renderer. The new copies carry the texture because the shared material received
        // it too.
        Assert.Same(shared, mesh.meshRenderer.Materials[0]);
        Assert.NotSame(copies[0], mesh.MaterialsClone![0]);
        Assert.Same(texture, mesh.MaterialsClone![0]!.MainTexture);
    }

    /// <summary>
    /// The authored 0.8 returns, and the default opacity, which was not authored, goes back to 1.
    /// The colours are rewritten as well: alpha 204, where the changed values would give 0.1 * 0.2
    /// * 255, about 5.
    /// </summary>
    [Fact]
    public void Reset_restores_the_authored_opacities_and_drops_the_input_users()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mesh", QuadData("pic", 2, 2, ("opacity", 0.8f))))));
        Show(scene);
        var mesh = Mesh(scene, 2);
        mesh.Opacity = 0.1f;
        mesh.DefaultOpacity = 0.2f;
        mesh.ColliderReferenceCount = 2;

        scene.PreparePlaying();
        Assert.Equal((0.8f, 1f, 0), (mesh.Opacity, mesh.DefaultOpacity, mesh.ColliderReferenceCount));
        Assert.False(mesh.meshCollider!.Enabled);
        Assert.Equal((byte)(0.8f * 255f), mesh.mesh!.Colors[0].a);
    }

    /// <summary>
    /// The layer follows from the scene type and is already set after building, without showing the
    /// scene.
    /// </summary>
    [Fact]
    public void Meshes_of_the_overlay_scenes_go_on_their_camera_layers()
    {
        foreach (var (type, layer) in new[] { ("popup", 9), ("hud", 10), ("hud_popup", 11), ("hud_fullscreen_popup", 14), ("scene2d", 0) })
        {
            var scene = BuildScene(type, NodeWith(2, Components(("mesh", QuadData()))));
            Assert.Equal(layer, Mesh(scene, 2).SceneObject.Layer);
        }
    }
}
