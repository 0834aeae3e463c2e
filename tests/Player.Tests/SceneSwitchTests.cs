/*
 * Checks how the player moves from one scene to another: the order of effect, asset and callback
 * steps, the choice of effect, the audio fades, and the folding and standing up of objects in 3D
 * pages. Most tests open a small book, start a switch or a fade, and advance simulated time. Spies
 * write to the shared Journal or to Assets.Calls, which tests clear after the setup so that just
 * the steps under test remain. Opacity, rotation and mixer levels are read directly from the
 * scene.
 */
using BookPlayer.SceneSwitchEffects;
using Engine.Audio;

namespace Player.Tests;

/// <summary>A mesh that notes the opacity pushed to it; not empty.</summary>
public sealed class OpacityMesh : MeshComponent
{
    /// <summary>
    /// Starts opaque, so a later 0 proves that PrepareRevealing pushed an opacity and is not a
    /// default value.
    /// </summary>
    public float Shown = 1f;
    public override bool IsEmpty => false;
    public override void UpdateVisibility(bool visible, float nodeOpacity) => Shown = nodeOpacity;
}

public class SceneSwitchTests : PlayerHostTest
{
    SceneSwitch Switch => Player.sceneSwitch!;

    [Fact]
    public void A_switch_runs_its_steps_in_order()
    {
        ActionTypeTable.SetFactory("SceneAction", () => new SpySceneAction());
        var hud = Special(2, "hud", "Hud", ("actions", L(ActionData("SceneAction", 60, ("name", "hudListener")))));
        // Putting a HUD with an action in the second slot lets the journal show when the HUD is
        // told about the scene change.
        var root = Book();
        ((List<object?>)root["scenes"]!)[1] = hud;
        Open(root, T(("current-page-index", 0)));
        var effect = Switch.GetEffect<RecordingEffect>();
        // With the recording effect as default, a switch between two ordinary pages writes its
        // effect steps into the journal.
        Switch.defaultEffect = effect;
        var oldScene = SceneNamed("Page 1");
        var newScene = SceneNamed("Page 2");
        oldScene.StopPlaying();
        Journal.Entries.Clear();

        Switch.Switch(oldScene, newScene, SceneSwitch.Direction.Forward,
            () => Journal.Note("middle old active " + oldScene.SceneObject.ActiveSelf + " new active " + newScene.SceneObject.ActiveSelf),
            () => Journal.Note("complete"));
        // Nothing may happen inside the call itself, nor in the first 0.1 seconds. By 0.3 seconds
        // the whole sequence has run.
        Assert.Empty(Journal.Entries);
        RunSeconds(0.1f);
        Assert.Empty(Journal.Entries);
        RunSeconds(0.2f);
        // The order is the contract. Scene objects are already swapped when the middle callback
        // runs, the HUD hears of the change after that, and the old page's assets are released
        // once the effect has finished, just before completion. Camera entries are filtered out
        // because they are not part of this sequence.
        Assert.Equal(new[]
        {
            "effect.PreProcess",
            "assets.switch Page 1 -> Page 2 keeps page True",
            "middle old active False new active True",
            "sceneAction Hud -> Page 2",
            "effect.Process",
            "effect.PostProcess",
            "assets.unload Page 1 page",
            "complete",
        }, Journal.Entries.Where(e => !e.StartsWith("camera")));
    }

    /// <summary>
    /// No time is advanced here, so the whole immediate switch has to finish inside the call.
    /// Process and PostProcess are skipped, and the old page is unloaded before the middle
    /// callback, whereas the timed switch unloads it after.
    /// </summary>
    [Fact]
    public void An_immediate_switch_runs_only_the_first_effect_step_and_releases_before_the_middle()
    {
        ActionTypeTable.SetFactory("SceneAction", () => new SpySceneAction());
        var root = Book();
        ((List<object?>)root["scenes"]!)[1] = Special(2, "hud", "Hud", ("actions", L(ActionData("SceneAction", 60))));
        Open(root, T(("current-page-index", 0)));
        Switch.defaultEffect = Switch.GetEffect<RecordingEffect>();
        Journal.Entries.Clear();
        Switch.ImmediateSwitch(SceneNamed("Page 1"), SceneNamed("Page 2"), () => Journal.Note("middle"), () => Journal.Note("complete"));
        Assert.Equal(new[]
        {
            "effect.PreProcess",
            "assets.switch Page 1 -> Page 2 keeps page True",
            "sceneAction Hud -> Page 2",
            "assets.unload Page 1 page",
            "middle",
            "complete",
        }, Journal.Entries.Where(e => !e.StartsWith("camera")));
        Assert.False(SceneNamed("Page 1").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The opening switch passes no old scene, which the asset spy writes as "none". Loading still
    /// happens, but there must be no matching unload.
    /// </summary>
    [Fact]
    public void The_first_scene_of_a_book_has_no_old_scene_to_stop_or_unload()
    {
        Open(RootOf(Page(10, "Only")));
        Assert.Contains("switch none -> Only", Assets.Calls);
        Assert.DoesNotContain(Assets.Calls, c => c.StartsWith("unload none"));
        Assert.Equal("Only", Player.GetCurrentScene()?.data?["name"]);
    }

    /// <summary>
    /// With a default transition, a main menu on either side gives the fade, and two ordinary pages
    /// give the default effect. A transition set on the new scene wins over both: going from the
    /// main menu with "none" yields the plain BaseEffect.
    /// </summary>
    [Theory]
    [InlineData("scene2d", "scene2d", null, "Recording")]
    [InlineData("mainmenu", "scene2d", null, "ScreenFadeEffect")]
    [InlineData("scene2d", "mainmenu", null, "ScreenFadeEffect")]
    [InlineData("scene2d", "scene2d", "fade", "ScreenFadeEffect")]
    [InlineData("mainmenu", "scene2d", "none", "BaseEffect")]
    [InlineData("scene2d", "scene2d", "screen_flip", "ScreenFlipEffect")]
    public void The_effect_follows_the_main_menu_rule_then_the_transition(string oldType, string newType, string? transition, string expected)
    {
        Open(RootOf(Page(10, "A"), Page(11, "B")));
        Switch.defaultEffect = Switch.GetEffect<RecordingEffect>();
        var a = SceneNamed("A");
        var b = SceneNamed("B");
        a.type = Scene.ParseType(oldType);
        b.type = Scene.ParseType(newType);
        b.transition = transition switch { "fade" => Scene.Transition.Fade, "none" => Scene.Transition.None, "screen_flip" => Scene.Transition.ScreenFlip, _ => Scene.Transition.Default };
        var chosen = Switch.ChooseEffect(a, b);
        Assert.Equal(expected == "Recording" ? nameof(RecordingEffect) : expected, chosen.GetType().Name);
        // Asking twice must return the same instance, since an effect can hold state between its
        // steps, as the fade does with its overlay.
        Assert.Same(chosen, Switch.ChooseEffect(a, b));
    }

    /// <summary>
    /// The level runs between 0 and -40. Half of the one-second fade down gives about -20. The fade
    /// up starts from there and takes half a second, so 0.25 seconds later it is near -10, and
    /// after 0.55 seconds it has reached 0.
    /// </summary>
    [Fact]
    public void Audio_fades_down_in_a_second_and_up_in_half_a_second_from_the_level_reached()
    {
        Open(RootOf(Page(10, "A")));
        var mixer = Player.audioMixer!;
        mixer.SetParameter(SceneSwitch.SCENE_VOLUME, 0f);
        Switch.FadeAudio(SceneSwitch.SCENE_VOLUME, 0);
        RunSeconds(0.5f);
        float half = mixer.GetParameter(SceneSwitch.SCENE_VOLUME);
        Assert.InRange(half, -22f, -18f);
        Switch.FadeAudio(SceneSwitch.SCENE_VOLUME, 1);
        RunSeconds(0.25f);
        Assert.InRange(mixer.GetParameter(SceneSwitch.SCENE_VOLUME), half / 2 - 2, half / 2 + 2);
        RunSeconds(0.3f);
        Assert.Equal(0f, mixer.GetParameter(SceneSwitch.SCENE_VOLUME), 3);
        Switch.FadeAudio(SceneSwitch.SCENE_VOLUME, 0);
        RunSeconds(1.1f);
        Assert.Equal(-40f, mixer.GetParameter(SceneSwitch.SCENE_VOLUME), 3);
    }

    /// <summary>
    /// An empty mixer has no scene volume parameter, so FadeAudio must return without starting a
    /// tween under that tag.
    /// </summary>
    [Fact]
    public void A_mixer_without_the_parameter_is_left_alone()
    {
        Open(RootOf(Page(10, "A")));
        Player.audioMixer = new Mixer();
        Switch.FadeAudio(SceneSwitch.SCENE_VOLUME, 0);
        Assert.False(Tween.IsRunning(new[] { SceneSwitch.SCENE_VOLUME }));
    }

    [Fact]
    public void The_switch_waits_for_the_hud_panels_to_stop_moving()
    {
        Open(Book(), T(("current-page-index", 0)));
        var effect = Switch.GetEffect<RecordingEffect>();
        Switch.defaultEffect = effect;
        var holder = new SceneObject("panel");
        // A one-second tween with the panel tag is enough to look like a moving HUD panel. At 0.6
        // seconds the switch is still held back, and at 1.1 seconds the effect has begun.
        Tween.Move(holder.Transform, 1f).To(Vector3.One).Tags(new[] { HUDPanel.TWEEN_TAG }).Start();
        Journal.Entries.Clear();
        Switch.Switch(SceneNamed("Page 1"), SceneNamed("Page 2"), SceneSwitch.Direction.Forward, null, () => { });
        RunSeconds(0.6f);
        Assert.DoesNotContain("effect.PreProcess", Journal.Entries);
        RunSeconds(0.5f);
        Assert.Contains("effect.PreProcess", Journal.Entries);
    }

    // ---------------------------------------------------------------- conceal and reveal

    Scene Page3D(int objects)
    {
        // Each node gets a mesh that reports itself as not empty. The ids start at 200 to stay
        // clear of the scene's own id, 10.
        ComponentTypeTable.SetStandIn("mesh", typeof(OpacityMesh));
        var nodes = new List<object?>();
        // later entries stand nearer (smaller z), so they sort later: the order key is -z
        for (int i = 0; i < objects; i++)
            nodes.Add(NodeData(200 + i, "Thing" + i, ("position", new Vector3(0, 0, -i)), ("components", T(("mesh", T())))));
        var scene = SceneData(10, "scene3d", ("nodes", nodes));
        scene["name"] = "Deep";
        Open(RootOf(scene));
        return SceneNamed("Deep");
    }

    /// <summary>Runs in 10 ms steps until done; returns when each object's rotation first moved and when it completed.</summary>
    (float[] starts, float done) Observe(Scene scene, Action<Action> run)
    {
        var nodes = scene.children!.Cast<Node>().ToArray();
        var before = nodes.Select(n => n.Transform.LocalEulerAngles).ToArray();
        // A start of -1 means the object has not moved yet, and so does a done of -1 for the run.
        // If the callback fires inside run, done becomes 0 and the loop is skipped.
        var starts = Enumerable.Repeat(-1f, nodes.Length).ToArray();
        float now = 0, done = -1;
        run(() => done = now);
        // The five-second limit keeps a callback that never comes from hanging the test. The
        // callback runs inside Step, before now is advanced, so done can read one step early,
        // which the tolerances of the callers allow for.
        while (done < 0 && now < 5)
        {
            Host.Step(0.01f);
            now += 0.01f;
            for (int i = 0; i < nodes.Length; i++)
                if (starts[i] < 0 && nodes[i].Transform.LocalEulerAngles != before[i]) starts[i] = now;
        }
        return (starts, done);
    }

    /// <summary>
    /// The rows fit a step of 0.25 seconds for up to four objects and 0.125 for eight, so long
    /// lists do not take longer. An object starts after step times the number of objects behind it.
    /// Completion comes at count times step plus 0.25: two objects give 0.75, while four and eight
    /// both give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, 0.5f)]
    [InlineData(2, new[] { 0.25f, 0f }, 0.75f)]
    [InlineData(3, new[] { 0.5f, 0.25f, 0f }, 1.0f)]
    [InlineData(4, new[] { 0.75f, 0.5f, 0.25f, 0f }, 1.25f)]
    [InlineData(8, new[] { 0.875f, 0.75f, 0.625f, 0.5f, 0.375f, 0.25f, 0.125f, 0f }, 1.25f)]
    public void Conceal_folds_the_last_object_first_and_completes_on_time(int count, float[] delays, float done)
    {
        var scene = Page3D(count);
        var (starts, finished) = Observe(scene, end => SceneSwitch.ConcealObjects(scene, end));
        // node i has order -(-i) = i, so the list order is the node order
        for (int i = 0; i < count; i++) Assert.InRange(starts[i], delays[i] - 0.02f, delays[i] + 0.03f);
        Assert.InRange(finished, done - 0.02f, done + 0.03f);
    }

    /// <summary>
    /// The order is the reverse of concealing: the first object in the list rises first. Completion
    /// comes at count times 0.25 for these rows, without the extra quarter second that concealing
    /// has.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f }, 0.25f)]
    [InlineData(4, new[] { 0f, 0.25f, 0.5f, 0.75f }, 1.0f)]
    public void Reveal_stands_objects_up_one_after_another(int count, float[] delays, float done)
    {
        var scene = Page3D(count);
        SceneSwitch.PrepareRevealing(scene);
        // Preparation must make the meshes transparent before the reveal begins, otherwise the
        // page would show for a moment in its finished state.
        Assert.All(scene.children!.Cast<Node>(), n => Assert.Equal(0f, ((OpacityMesh)n.meshComponent!).Shown));
        var (starts, finished) = Observe(scene, end => SceneSwitch.RevealObjects(scene, end));
        for (int i = 0; i < count; i++) Assert.InRange(starts[i], delays[i] - 0.02f, delays[i] + 0.03f);
        Assert.InRange(finished, done - 0.02f, done + 0.03f);
        Assert.All(scene.children!.Cast<Node>(), n => Assert.Equal(1f, ((OpacityMesh)n.meshComponent!).Shown, 3));
    }

    /// <summary>
    /// An authored angle of 300 degrees equals -60. From the folded -90 the short way is 30
    /// degrees, while turning to the raw 300 would sweep through 390.
    /// </summary>
    [Fact]
    public void Reveal_turns_the_authored_angles_back_the_shorter_way()
    {
        ComponentTypeTable.SetStandIn("mesh", typeof(OpacityMesh));
        var scene = SceneData(10, "scene3d", ("nodes", L(NodeData(200, "Tilted", ("rotation", new Vector3(300, 0, 0)), ("components", T(("mesh", T())))))));
        scene["name"] = "Deep";
        Open(RootOf(scene));
        var deep = SceneNamed("Deep");
        var node = (Node)deep.children![0];
        node.Reset();
        SceneSwitch.PrepareRevealing(deep);
        Assert.Equal(-90f, node.localRotation.X);
        bool done = false;
        // The extremes start at opposite ends, so each one is overwritten by the angles actually
        // seen. A highest value near -60 shows that the turn did not swing past its target on the
        // way.
        float lowest = 0f, highest = -90f;
        SceneSwitch.RevealObjects(deep, () => done = true);
        for (int i = 0; i < 200 && !done; i++)
        {
            Host.Step(0.01f);
            lowest = MathF.Min(lowest, node.localRotation.X);
            highest = MathF.Max(highest, node.localRotation.X);
        }
        Assert.True(done);
        // from -90 up to -60 (the same as the authored 300), not 390 degrees round
        Assert.Equal(-60f, node.localRotation.X, 1e-3f);
        Assert.InRange(highest, -61f, -59f);
        Assert.True(lowest >= -90f);
    }

    /// <summary>
    /// Inside is left out because its parent is hidden, although it is not hidden itself. Group has
    /// no mesh and is not listed either, but its visible child is.
    /// </summary>
    [Fact]
    public void Hidden_subtrees_and_pages_without_meshes_conceal_at_once()
    {
        ComponentTypeTable.SetStandIn("mesh", typeof(OpacityMesh));
        var hidden = NodeData(300, "Hidden", ("visible", false), ("nodes", L(NodeData(301, "Inside", ("components", T(("mesh", T())))))));
        var empty = NodeData(302, "Group", ("nodes", L(NodeData(303, "Child", ("components", T(("mesh", T())))))));
        var scene = SceneData(10, "scene3d", ("nodes", L(hidden, empty)));
        scene["name"] = "Deep";
        Open(RootOf(scene));
        var deep = SceneNamed("Deep");
        var list = SceneSwitch.VisibleNodes(deep);
        Assert.Equal(new[] { "Child" }, list.Select(v => v.node.data!["name"]));
        // a 2D page is never concealed
        deep.type = Scene.Type.Scene2D;
        bool done = false;
        // The callback has to come before the call returns, since no frame is stepped afterwards.
        // A caller waiting on it would otherwise stall on 2D pages.
        SceneSwitch.ConcealObjects(deep, () => done = true);
        Assert.True(done);
    }

    // ---------------------------------------------------------------- the fade

    [Fact]
    public void A_fade_in_during_a_half_done_fade_out_starts_again_from_transparent_on_a_new_overlay()
    {
        Open(RootOf(Page(10, "A")));
        var fade = Switch.GetEffect<ScreenFadeEffect>();
        int pre = 0, post = 0;
        // Fading to opaque takes about half a second, and its callback comes when the overlay
        // covers the screen.
        fade.PreProcess(() => pre++);
        RunSeconds(0.55f);
        Assert.Equal(1, pre);
        var first = fade.go!;
        Assert.Equal(1f, fade.image!.Color.a, 3);
        fade.PostProcess(() => post++);
        // PostProcess reports completion at once and lets the overlay fade out on its own. That is
        // why another switch can begin while the old overlay is still half visible.
        Assert.Equal(1, post);
        RunSeconds(0.25f);
        Assert.InRange(fade.image!.Color.a, 0.3f, 0.7f);

        fade.PreProcess(() => pre++);
        // The second fade must not take over the half-faded overlay. It gets a new object starting
        // at alpha 0, and the old one is destroyed.
        Assert.NotSame(first, fade.go);
        Assert.Equal(0f, fade.image!.Color.a, 3);
        RunSeconds(0.55f);
        Assert.Equal(2, pre);
        Assert.True(first.IsDestroyed);
        fade.PostProcess(() => post++);
        RunSeconds(0.6f);
        // Once a fade out runs to its end, the effect gives up its overlay, so a null go means
        // that no fade is showing.
        Assert.Null(fade.go);
    }

    /// <summary>
    /// Restarting keeps the same page, so there is nothing to load or unload. The page must be
    /// active when the middle callback runs, and completion follows it.
    /// </summary>
    [Fact]
    public void Restart_plays_the_scene_again_behind_the_fade_without_assets()
    {
        Open(Book(), T(("current-page-index", 1)));
        Assets.Calls.Clear();
        var page = Player.GetCurrentScene()!;
        var order = new List<string>();
        Switch.RestartScene(page, () => order.Add("middle " + page.SceneObject.ActiveSelf), () => order.Add("complete"));
        RunSeconds(1.5f);
        Assert.Equal(new[] { "middle True", "complete" }, order);
        Assert.Empty(Assets.Calls);
    }
}
