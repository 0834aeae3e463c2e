/*
 * Runs actions that change how nodes look and checks both the nodes and the ports the actions
 * fire. Page builds, activates and resets a scene with nodes 50 and 51, which have a mesh, and
 * node 52, which has no components. A test fetches an action by id with Act, starts it and lets
 * time pass with Step. Ports links an action's Start and Complete to the recorder with id 9, and
 * Noted returns what arrived there in order, for example x:start-1 and then x:done-1.
 */
namespace Player.Tests;

/// <summary>Colour, opacity, glow, hide/show and render order actions on a page of two meshes and a bare node.</summary>
public class LookActionTests : ActionTest
{
    public LookActionTests() => ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));

    Scene Page(params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d",
            ("nodes", L(NodeData(50, "a", ("components", T(("mesh", T())))), NodeData(51, "b", ("components", T(("mesh", T())))),
                NodeData(52, "bare"))),
            ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        // The reset comes before Page returns, so colours and opacities that a test sets
        // afterwards are not touched by it.
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    Node N(Scene scene, int id) => (Node)scene.project!.references[id];

    /// <summary>
    /// The id is part of both names, so entries of two actions on one page can be told apart.
    /// </summary>
    static (string, object?) Ports(int id) => Rels(Rel(9, "start-" + id, "Start"), Rel(9, "done-" + id, "Complete"));

    [Fact]
    public void A_tap_blends_toward_the_chosen_colour_keeping_alpha_and_the_color_input_sets_it_whole()
    {
        var scene = Page(ActionData("ChooseColor", 1, ("color", new Color32(255, 0, 0, 128))),
            ActionData("SetColor", 2, ("objects", L(50, 51)), Ports(2)), Rec(9, "x"));
        N(scene, 50).meshComponent!.MeshColor = new Color32(0, 0, 255, 255);
        // This only stores the colour in scene.selectedColor; no mesh changes until SetColor uses
        // it.
        Act<BaseAction>(scene, 1).Start();
        var set = Act<SetColorAction>(scene, 2);
        set.Start();
        set.Tap(N(scene, 50));
        // Start and the tap each fire the Start port. Complete is already there although no time
        // has passed, so it does not wait for the blend that the next Step runs.
        Assert.Equal(new[] { "x:start-2", "x:start-2", "x:done-2" }, Noted());
        Step(0.3f);
        // The mesh goes from blue to red but keeps its own alpha of 255 instead of the chosen 128.
        // Node 51 was not tapped and stays white.
        Assert.Equal(new Color32(255, 0, 0, 255), N(scene, 50).meshComponent!.MeshColor);
        Assert.Equal(new Color32(255, 255, 255, 255), N(scene, 51).meshComponent!.MeshColor);

        // This input needs neither a tap nor a Step, and it copies the chosen alpha of 128 as
        // well.
        set.InvokeMethod("Color");
        Assert.Equal(new Color32(255, 0, 0, 128), N(scene, 51).meshComponent!.MeshColor);
    }

    [Fact]
    public void Fill_all_colours_every_target_from_one_tap()
    {
        var scene = Page(ActionData("ChooseColor", 1, ("color", new Color32(0, 200, 0, 255))),
            ActionData("SetColor", 2, ("objects", L(50, 51)), ("fillAll", true), Ports(2)), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        var set = Act<SetColorAction>(scene, 2);
        set.Start();
        set.Tap(N(scene, 51));
        Step(0.3f);
        Assert.Equal(new Color32(0, 200, 0, 255), N(scene, 50).meshComponent!.MeshColor);
        Assert.Equal(new Color32(0, 200, 0, 255), N(scene, 51).meshComponent!.MeshColor);
        // Two targets were coloured, but one tap gives one completion, not one per target.
        Assert.Equal(1, Noted().Count(e => e == "x:done-2"));
    }

    [Fact]
    public void The_scene_reset_brings_the_paint_colour_back_to_white()
    {
        var scene = Page(ActionData("ChooseColor", 1, ("color", new Color32(1, 2, 3, 4))));
        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(new Color32(1, 2, 3, 4), scene.selectedColor);
        // The paint colour belongs to the scene and not to the action, so preparing the scene is
        // what clears it.
        scene.PreparePlaying();
        Assert.Equal(new Color32(255, 255, 255, 255), scene.selectedColor);
    }

    [Fact]
    public void Set_opacity_at_once_completes_in_the_same_call()
    {
        // With no time entry nothing has to be stepped. Node 52 has no mesh and still takes the
        // opacity.
        var scene = Page(ActionData("SetOpacity", 1, ("objects", L(50, 52)), ("opacity", 0.25f), Ports(1)), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
        Assert.Equal(0.25f, N(scene, 50).Opacity);
        Assert.Equal(0.25f, N(scene, 52).Opacity);
    }

    [Fact]
    public void Set_opacity_over_time_completes_once_when_the_last_fade_ends_and_a_restart_drops_the_first_run()
    {
        var scene = Page(ActionData("SetOpacity", 1, ("objects", L(50, 51, 52)), ("opacity", 0f), ("time", 1f), Ports(1)), Rec(9, "x"));
        var fade = Act<SetOpacityAction>(scene, 1);
        fade.Start();
        Step(0.5f);
        Assert.InRange(N(scene, 50).Opacity, 0.4f, 0.6f);
        // The restart comes at 0.5 s and begins a new fade of 1 s. After the next Step the first
        // run would be 1.1 s old and finished, but the second has had only 0.6 s, so a completion
        // at that point would have come from the dropped run.
        fade.Start();
        Step(0.6f);
        Assert.DoesNotContain("x:done-1", Noted());
        Step(0.5f);
        // Two starts but one completion, although three nodes were fading: the action waits for
        // the last of them.
        Assert.Equal(new[] { "x:start-1", "x:start-1", "x:done-1" }, Noted());
        Assert.Equal(0f, N(scene, 52).Opacity);
    }

    [Fact]
    public void Set_opacity_with_no_targets_completes_at_once()
    {
        var scene = Page(ActionData("SetOpacity", 1, ("objects", L()), ("time", 3f), Ports(1)), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        // With no fade to wait for, the time of 3 s is skipped and Complete fires within Start.
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void Toggle_fades_a_visible_node_out_and_hides_it_then_brings_it_back()
    {
        var scene = Page(ActionData("HideShow", 1, ("objects", L(50)), ("action_type", "hideAndShow"), ("time", 1f), Ports(1)), Rec(9, "x"));
        var toggle = Act<HideShowAction>(scene, 1);
        var node = N(scene, 50);
        toggle.Start();
        Step(0.5f);
        // The node has to stay visible while it fades; Visible turns false only when the fade has
        // ended.
        Assert.True(node.Visible);
        Assert.InRange(node.MeshOpacity, 0.4f, 0.6f);
        Step(0.6f);
        Assert.False(node.Visible);
        Assert.Equal(0f, node.MeshOpacity);
        toggle.Start();
        // On the way back the order is reversed: the node becomes visible within Start, before the
        // fade in, or the fade could not be seen.
        Assert.True(node.Visible);
        Step(1.1f);
        Assert.Equal(1f, node.MeshOpacity);
        Assert.Equal(2, Noted().Count(e => e == "x:done-1"));
    }

    /// <summary>
    /// The toggle goes by the mesh opacity too: a node at 0.4 is left visible, one at 1 is hidden.
    /// "Hide" with a capital and "toggle" both end in hiding, the same result as an entry that
    /// names no action_type.
    /// </summary>
    [Theory]
    [InlineData("hideAndShow", 0.4f, true)]
    [InlineData("hideAndShow", 1f, false)]
    [InlineData("Hide", 1f, false)]
    [InlineData("toggle", 1f, false)]
    [InlineData("show", 0.2f, true)]
    public void Instant_hide_show_targets(string type, float opacity, bool visibleAfter)
    {
        var scene = Page(ActionData("HideShow", 1, ("objects", L(50)), ("action_type", type), Ports(1)), Rec(9, "x"));
        N(scene, 50).MeshOpacity = opacity;
        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(visibleAfter, N(scene, 50).Visible);
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void Show_over_time_makes_a_hidden_node_visible_and_fades_it_in_from_nothing()
    {
        var scene = Page(ActionData("HideShow", 1, ("objects", L(50)), ("action_type", "show"), ("time", 0.5f)));
        var node = N(scene, 50);
        node.Visible = false;
        Act<BaseAction>(scene, 1).Start();
        Assert.True(node.Visible);
        // The opacity drops to 0 within Start itself, so the node does not flash at its old
        // opacity before the first frame of the fade.
        Assert.Equal(0f, node.MeshOpacity);
        Step(0.6f);
        Assert.Equal(1f, node.MeshOpacity);
    }

    [Fact]
    public void An_auto_started_instant_hide_takes_effect_when_the_scene_awakes()
    {
        var scene = Page(ActionData("HideShow", 1, ("objects", L(50)), ("autostart", true)),
            ActionData("HideShow", 2, ("objects", L(51)), ("action_type", "hideAndShow"), ("autostart", true)));
        // Only Awake is called here. With autostart set and no time given, that is enough to hide
        // the nodes. Action 1 has no action_type, so hiding is the default.
        Act<BaseAction>(scene, 1).Awake();
        Act<BaseAction>(scene, 2).Awake();
        Assert.False(N(scene, 50).Visible);
        Assert.False(N(scene, 51).Visible);
    }

    [Fact]
    public void Replace_object_lasts_until_the_reset()
    {
        var scene = Page(ActionData("HideShow", 1, ("objects", L(50))));
        var hide = Act<HideShowAction>(scene, 1);
        // Node 51 takes the place of the target from the data, so 50 must stay visible until
        // ResetAction brings the data's target back.
        hide.InvokeMethod("ReplaceObject", N(scene, 51));
        hide.Start();
        Assert.True(N(scene, 50).Visible);
        Assert.False(N(scene, 51).Visible);
        hide.ResetAction();
        hide.Start();
        Assert.False(N(scene, 50).Visible);
    }

    [Fact]
    public void A_non_string_action_type_makes_the_entry_invalid()
    {
        // The exception comes out of Page, so the wrong type is refused while the page is built
        // and not when the action starts.
        Assert.ThrowsAny<Exception>(() => Page(ActionData("HideShow", 1, ("action_type", 3))));
    }

    [Fact]
    public void Render_order_moves_meshes_to_a_band_and_completes_only_with_targets()
    {
        var scene = Page(ActionData("RenderOrder", 1, ("objects", L(50, 52)), ("value", 2.9f), Ports(1)),
            ActionData("RenderOrder", 2, Ports(2)), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 2).Start();
        // The value 2.9 is cut to 2, not rounded to 3. Node 52 has no mesh, which does not keep
        // the action from completing.
        Assert.Equal(2, N(scene, 50).meshComponent!.renderOrder);
        // Action 2 names no objects and fires Start alone, unlike SetOpacity, which completes even
        // with an empty list.
        Assert.Equal(new[] { "x:start-1", "x:done-1", "x:start-2" }, Noted());
    }

    [Fact]
    public void Glow_on_a_plain_mesh_does_nothing_after_start()
    {
        var scene = Page(ActionData("Glow", 1, ("object", 50), ("time", 0.2f), Ports(1)), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        // Well past the glow time of 0.2 s, so a completion would have been noted by now.
        Step(0.5f);
        Assert.Equal(new[] { "x:start-1" }, Noted());
    }

    [Fact]
    public void Glow_power_is_kept_above_zero()
    {
        var scene = Page(ActionData("Glow", 1, ("object", 50), ("power", new Vector2(0, 5))));
        // Only the X of 0 is raised to the lower limit; the Y of 5 passes through unchanged.
        Assert.Equal(new Vector2(0.0001f, 5), Act<GlowAction>(scene, 1).power);
    }
}
