/*
 * Checks which objects a scene's raycaster reports under the mouse and what a press in the HUD
 * sets off. Each test opens a small book with a popup and a popup HUD, binds a test camera's
 * raycaster to one scene, and lines up colliders on that camera's axis. Cast then calls the
 * raycaster directly and returns its hits, whereas the press tests set a button and run a frame,
 * so the event system makes the call. The small fakes at the top and bottom of the code record
 * what happened to them.
 */
using BookPlayer.Misc;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Player.Tests;

/// <summary>
/// Scene and order can be set freely, so a target can claim any scene without being placed under
/// it.
/// </summary>
public sealed class FakeRaycastable : Behaviour, IPhysicsRaycastable
{
    public Scene? scene;
    public int order;
    public Scene? GetScene() => scene;
    public int GetSortingOrder() => order;
}

public sealed class FakeText : Behaviour, IExpandableText
{
    /// <summary>
    /// Starts expanded, so that a collapse is visible as a change.
    /// </summary>
    public bool IsExpanded { get; set; } = true;
}

public class PhysicsRaycaster2DTests : PlayerHostTest
{
    readonly InputSource input = new();

    public PhysicsRaycaster2DTests()
    {
        Input.Install(input);
        // The pointer has to stay where its ray meets objects at x = y = 0, because Target places
        // everything there.
        input.MousePosition = new Vector2(512, 384);
    }

    void OpenWithPopup()
    {
        var popup = Special(5, "popup", "Game", ("popup", "custom"));
        Open(Book(popup, Special(3, "hud_popup", "PopupHud")), T(("current-page-index", 0)));
    }

    PhysicsRaycaster2D RaycasterFor(Scene scene)
    {
        // the test camera stands in for the scene camera, which carries a raycaster of its own
        if (scene.sceneCamera?.renderCamera?.GetComponent<PhysicsRaycaster2D>() is { } own) own.Enabled = false;
        var obj = new SceneObject("Ray camera " + scene.id);
        obj.Transform.Position = new Vector3(0, 0, -10);
        obj.AddComponent<Camera>();
        var raycaster = obj.AddComponent<PhysicsRaycaster2D>();
        // The bound scene decides which targets count and which popup rules apply; with null
        // nothing is reported.
        raycaster.scene = scene;
        return raycaster;
    }

    /// <summary>
    /// One ray crosses all targets, since they differ only in depth. The z value sets the distance
    /// from the camera at -10, and the order is what the fake reports for sorting.
    /// </summary>
    static SceneObject Target(Scene scene, int order, float z, string name = "")
    {
        var obj = new SceneObject(name.Length > 0 ? name : "Target " + order);
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.AddComponent<BoxCollider>();
        var target = obj.AddComponent<FakeRaycastable>();
        target.scene = scene;
        target.order = order;
        return obj;
    }

    List<RaycastResult> Cast(PhysicsRaycaster2D raycaster, int already = 0)
    {
        // A frame has to pass first, so that the mouse pointer exists and objects made just before
        // are in place.
        Run(1);
        var e = PointerSystem.Mouse!;
        var results = new List<RaycastResult>();
        // Blank entries stand for hits already in the list from elsewhere. They are cut off again
        // before returning, but they do shift the Index of the new hits.
        for (int i = 0; i < already; i++) results.Add(default);
        raycaster.Raycast(e, results);
        return results.Skip(already).ToList();
    }

    [Fact]
    public void Every_scene_camera_gets_a_raycaster_bound_to_its_scene()
    {
        // Set before the book is opened, because the scene cameras get their raycasters, and with
        // them the mask, while it opens.
        Player.raycasterEventMask = 0b1011;
        OpenWithPopup();
        foreach (var scene in Player.project!.scenes!)
        {
            var raycaster = scene.sceneCamera!.renderCamera!.GetComponent<PhysicsRaycaster2D>();
            Assert.NotNull(raycaster);
            Assert.Same(scene, raycaster.scene);
            Assert.Equal(0b1011, raycaster.eventMask);
        }
    }

    [Fact]
    public void Hits_come_highest_sorting_order_first_and_every_hit_is_kept()
    {
        OpenWithPopup();
        var page = Player.GetCurrentScene()!;
        var raycaster = RaycasterFor(page);
        Target(page, 7, 0);
        // Lies behind the target of order 7 yet must come first, so sorting order outranks
        // distance.
        Target(page, 12, 2);
        // Orders from -20 to -12 keep these nine behind the other two, and bring the total to 11
        // hits.
        for (int i = 0; i < 9; i++) Target(page, i - 20, 4 + i);
        var results = Cast(raycaster, already: 1);
        Assert.Equal(11, results.Count);
        Assert.Equal(new[] { 12, 7 }, results.Take(2).Select(r => r.SortingOrder));
        // Numbering starts at 1, not 0, because one entry was in the list beforehand.
        Assert.Equal(new[] { 1f, 2f }, results.Take(2).Select(r => r.Index));
        Assert.All(results, r => Assert.Same(raycaster, r.Module));
    }

    [Fact]
    public void Disabled_colliders_and_objects_of_other_scenes_are_skipped()
    {
        OpenWithPopup();
        var page = Player.GetCurrentScene()!;
        var raycaster = RaycasterFor(page);
        Target(page, 1, 0, "Mine");
        Target(page, 2, 1, "Off").GetComponent<BoxCollider>()!.Enabled = false;
        Target(SceneNamed("Page 2"), 3, 2, "Theirs");
        Assert.Equal(new[] { "Mine" }, Cast(raycaster).Select(r => r.Object!.Name));
    }

    /// <summary>
    /// Each row holds a label and an action that closes one gate. The action for "no scene" is
    /// empty because it cannot reach the raycaster, so the test clears the scene itself.
    /// </summary>
    public static IEnumerable<object[]> Gates() => new[]
    {
        new object[] { "touches off", (Action<PlayerHostTest, BookPlayer.Player>)((_, p) => PhysicsRaycaster2D.touchesEnabled = false) },
        new object[] { "player loading", (Action<PlayerHostTest, BookPlayer.Player>)((_, p) => p.loading = true) },
        new object[] { "assets loading", (Action<PlayerHostTest, BookPlayer.Player>)((t, p) => ((FakePlayerAssets)p.Assets!).Loading = true) },
        new object[] { "no scene", (Action<PlayerHostTest, BookPlayer.Player>)((_, p) => { }) },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Nothing_is_reported_while_input_is_held_off(string what, Action<PlayerHostTest, BookPlayer.Player> gate)
    {
        OpenWithPopup();
        var page = Player.GetCurrentScene()!;
        var raycaster = RaycasterFor(page);
        Target(page, 1, 0);
        // The control: the same setup reports one hit before the gate closes, so an empty result
        // afterwards is the gate's doing.
        Assert.Single(Cast(raycaster));
        gate(this, Player);
        if (what == "no scene") raycaster.scene = null;
        Assert.True(Cast(raycaster).Count == 0, what);
    }

    [Fact]
    public void With_a_popup_open_only_the_popup_and_the_popup_huds_receive_touches()
    {
        OpenWithPopup();
        var page = Player.GetCurrentScene()!;
        var game = SceneNamed("Game");
        var popupHud = SceneNamed("PopupHud");
        // The order matters, as the names collected below are compared in this sequence.
        var casters = new[] { page, Player.project!.hudScene!, game, popupHud, SceneNamed("Page 2") }
            .Select(s => (s, r: RaycasterFor(s))).ToList();
        foreach (var (s, _) in casters) Target(s, 1, 0);
        Player.ShowPopup(game);
        // Gives the popup time to finish opening; the next check confirms that it is the current
        // one.
        RunSeconds(1.5f);
        Assert.Same(game, Player.GetCurrentPopup());
        var reporting = casters.Where(c => Cast(c.r).Count > 0).Select(c => c.s.data!["name"]).ToArray();
        Assert.Equal(new object[] { "Game", "PopupHud" }, reporting);
    }

    [Fact]
    public void A_press_in_the_hud_on_nothing_hides_the_panels_and_on_an_object_collapses_the_texts()
    {
        OpenWithPopup();
        var hud = Player.project!.hudScene!;
        var raycaster = RaycasterFor(hud);
        var panel = new SceneObject("Panel").AddComponent<SpyPanel>();
        hud.hudPanels = new List<IHidable> { panel };
        // Placed under the project's transform, unlike the panel, which is made known through the
        // HUD's list.
        var text = new SceneObject("Text", Player.project.Transform).AddComponent<FakeText>();

        // the event system asks the raycaster in the frame of the press
        input.Buttons[0] = true;
        Run(1);
        Assert.Equal(1, panel.Hides);
        Assert.True(text.IsExpanded);

        // The button must be up for a frame, or the second press would be taken as the first one
        // still held.
        input.Buttons[0] = false;
        Run(1);
        Target(hud, 1, 0);
        input.Buttons[0] = true;
        Run(1);
        Assert.False(text.IsExpanded);
        // Still 1: a press that hits an object collapses texts but does not hide the panels again.
        Assert.Equal(1, panel.Hides);
    }

    [Fact]
    public void A_press_in_a_popup_hud_triggers_no_press_rule()
    {
        OpenWithPopup();
        Player.ShowPopup(SceneNamed("Game"));
        RunSeconds(1.5f);
        var popupHud = SceneNamed("PopupHud");
        var raycaster = RaycasterFor(popupHud);
        var panel = new SceneObject("Panel").AddComponent<SpyPanel>();
        // The panel belongs to the main HUD, where a press on nothing would hide it. The popup HUD
        // has no target either, so only the kind of scene differs.
        Player.project!.hudScene!.hudPanels = new List<IHidable> { panel };
        input.Buttons[0] = true;
        Run(1);
        Assert.Equal(0, panel.Hides);
    }
}

public sealed class SpyPanel : Behaviour, IHidable
{
    /// <summary>
    /// A count instead of a flag, so that a second, unwanted hide is noticed.
    /// </summary>
    public int Hides;
    public void Hide() => Hides++;
}
