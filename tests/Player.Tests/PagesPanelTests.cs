/*
 * Checks the strip of page thumbnails that a HUD scene shows: which scenes get one, where they
 * stand, and how the strip scrolls and reacts to taps. Book builds a project whose first scene is
 * the HUD with the panel on node 50, and ShownPanel shows that scene and runs one frame so that
 * the panel has laid itself out. Dragging goes through BeginScroll, DragTo and EndScroll in that
 * order, and the strip moves on the next Host.Step, not inside the call. Distances are in units of
 * a thumbnail 4 wide and 2 high.
 */
using Engine.Rendering;

namespace Player.Tests;

public class PagesPanelTests : ComponentTest
{
    readonly FakeNavigation navigation = new();

    public PagesPanelTests() => Player.Services.Navigation = navigation;

    /// <summary>
    /// The step given here is the gap between thumbnails; the panel adds the size of a thumbnail to
    /// it along the scrolling axis.
    /// </summary>
    static OrderedHashtable PanelNode(Vector2 step, bool anchored = false, float x = 0) =>
        NodeWith(50, Components(("pages_panel", T(("image", "frame"), ("size", new Vector2(4, 2)), ("step", step), ("anchored", anchored)))),
            ("position", new Vector3(x, 0, 0)), ("render_order", 3));

    static OrderedHashtable Page(int id, bool thumbnail = true, string type = "scene2d")
    {
        var scene = SceneData(id, type, ("nodes", L()));
        if (thumbnail) scene["has_thumbnail"] = true;
        return scene;
    }

    Project Book(Vector2 step, bool anchored = false, float x = 0, params OrderedHashtable[] pages)
    {
        var hud = SceneData(100, "hud", ("nodes", L(PanelNode(step, anchored, x))));
        // The default book has two pages that must be left out, 103 without a thumbnail and 104,
        // which is a HUD, so 101, 102 and 105 remain.
        if (pages.Length == 0) pages = [Page(101), Page(102), Page(103, false), Page(104, true, "hud"), Page(105)];
        // The HUD comes first, because the helpers find it as scenes[0].
        return Build(Root([hud, .. pages]));
    }

    static PagesPanelComponent Panel(Project project) => (PagesPanelComponent)((Node)project.references[50]).meshComponent!;

    PagesPanelComponent ShownPanel(Project project)
    {
        Show(project.scenes![0]);
        Host.Step(1 / 60f);
        return Panel(project);
    }

    /// <summary>
    /// Leaves out hidden thumbnails, so the result can be shorter than items and its indices need
    /// not match.
    /// </summary>
    static Vector2[] Places(PagesPanelComponent panel) =>
        panel.items.Where(i => i.SceneObject.ActiveSelf).Select(i => new Vector2(i.Transform.LocalPosition.X, i.Transform.LocalPosition.Y)).ToArray();

    [Fact]
    public void Only_thumbnailed_scenes_that_are_no_hud_get_a_thumbnail_and_the_current_one_is_lit()
    {
        var project = Book(new Vector2(1, 0));
        navigation.current = (Scene)project.references[102];
        var panel = ShownPanel(project);
        Assert.Equal(new[] { 101, 102, 105 }, panel.items.Select(i => i.sceneId));
        Assert.Equal(new[] { "Scene-101", "Scene-102", "Scene-105" }, panel.items.Select(i => i.SceneObject.Name));
        // The first centre lies half a thumbnail plus the gap from the origin, 4 / 2 + 1 = 3, and
        // the next ones follow at 4 + 1 = 5 apart.
        Assert.Equal(new[] { new Vector2(3, 0), new Vector2(8, 0), new Vector2(13, 0) }, Places(panel));
        Assert.Equal(new[] { false, true, false }, panel.items.Select(i => i.Active));
        Assert.All(panel.items, i => Assert.Equal(10, i.SceneObject.Layer));
        Assert.Equal(panel.SortingOrder + 1, panel.items[0].GetSortingOrder());

        navigation.current = (Scene)project.references[105];
        // The highlight follows the current scene on a plain frame, without updateRequired being
        // set.
        Host.Step(1 / 60f);
        Assert.Equal(new[] { false, false, true }, panel.items.Select(i => i.Active));
    }

    /// <summary>
    /// The component with the larger magnitude picks the axis, and two zeros give the vertical one.
    /// For (1, 3) the step is 2 + 3 = 5 and the start 2 / 2 + 3 = 4. For (-2, 1) the gap is
    /// negative, so the step is 4 - 2 = 2 and the start 4 / 2 - 2 = 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0f, 5f, 0f, 4f)]
    [InlineData(-2f, 1f, 2f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 1f)]
    public void The_step_gives_the_axis_and_adds_a_thumbnail_along_it(float sx, float sy, float stepX, float stepY, float startX, float startY)
    {
        var panel = Panel(Book(new Vector2(sx, sy)));
        Assert.Equal(new Vector2(stepX, stepY), panel.step);
        Assert.Equal(new Vector2(startX, startY), panel.start);
    }

    [Theory]
    [InlineData("en", new[] { 101, 103 })]
    [InlineData("ru", new[] { 102, 103 })]
    public void Only_scenes_of_the_language_read_get_a_thumbnail(string locale, int[] expected)
    {
        Player.locale = locale;
        var en = Page(101);
        en["locales"] = L("en", "default");
        var ru = Page(102);
        ru["locales"] = L("ru");
        // Page 103 names no locales and so appears in both languages.
        var panel = ShownPanel(Book(new Vector2(1, 0), pages: [en, ru, Page(103)]));
        Assert.Equal(expected, panel.items.Select(i => i.sceneId));
    }

    [Fact]
    public void A_disabled_scene_hides_its_thumbnail_and_closes_the_gap()
    {
        var project = Book(new Vector2(1, 0));
        var panel = ShownPanel(project);
        ((Scene)project.references[102]).isEnabled = false;
        // Disabling a scene does not lay out the strip by itself here; the flag asks for it on the
        // next frame.
        panel.updateRequired = true;
        Host.Step(1 / 60f);
        // The thumbnail stays in items and is only hidden, so the third one moves up from 13 to 8.
        Assert.False(panel.items[1].SceneObject.ActiveSelf);
        Assert.Equal(new[] { new Vector2(3, 0), new Vector2(8, 0) }, Places(panel));
    }

    [Fact]
    public void A_book_without_thumbnails_gives_an_empty_strip_that_still_takes_drags()
    {
        var project = Book(new Vector2(1, 0), pages: [Page(101, false)]);
        var panel = ShownPanel(project);
        // Reset must also cope with an empty list of thumbnails.
        panel.Reset();
        Assert.Empty(panel.items);
        Assert.NotNull(panel.meshCollider);
        Assert.True(panel.meshCollider!.Enabled);
        var box = Assert.IsType<Engine.Physics.BoxCollider>(panel.meshCollider);
        // With no thumbnails the box is 106 by 4, so there is still something to press on.
        Assert.Equal(new Vector3(4 + 2 + 100, 2 + 2, 0), box.Size);
    }

    [Fact]
    public void Dragging_past_the_start_shows_half_the_overshoot_and_release_eases_back()
    {
        var panel = ShownPanel(Book(new Vector2(1, 0)));
        // three thumbnails of 4 + 1 gap: 16 units long, 6 visible, so 10 to scroll
        panel.BeginScroll(Vector3.Zero, 6f);
        // The range is the length of the strip less the visible part: 3 × 5 + 1 = 16, and 16 - 6 =
        // 10.
        Assert.Equal(10f, panel.scrollArea.Width, 4);
        panel.DragTo(new Vector3(10, 0, 0));
        Host.Step(1 / 60f);
        // The strip may stand between -10 and 0. A drag to +10 is 10 past the start, and half of
        // that is shown.
        Assert.Equal(5f, panel.scroller!.LocalPosition.X, 4);

        panel.EndScroll();
        // Two seconds of frames, enough for the strip to ease back to the start.
        for (int i = 0; i < 120; i++) Host.Step(1 / 60f);
        Assert.Equal(0f, panel.scroller.LocalPosition.X, 2);
    }

    [Fact]
    public void A_flick_coasts_on_and_stops_inside_the_range()
    {
        var panel = ShownPanel(Book(new Vector2(1, 0)));
        panel.BeginScroll(Vector3.Zero, 6f);
        for (int i = 1; i <= 4; i++)
        {
            // One move of 1.5 units a frame gives the strip a steady speed before the release at
            // -6, still inside the range.
            panel.DragTo(new Vector3(-i * 1.5f, 0, 0));
            Host.Step(1 / 60f);
        }
        panel.EndScroll();
        float released = panel.scroller!.LocalPosition.X;
        Host.Step(1 / 60f);
        Assert.True(panel.scroller.LocalPosition.X < released, "the strip coasts on after the release");
        for (int i = 0; i < 300; i++) Host.Step(1 / 60f);
        // The strip must have gone at least half a unit further by itself, yet not beyond the end
        // at -10, and its speed must have come to exactly zero.
        Assert.InRange(panel.scroller.LocalPosition.X, -10f, released - 0.5f);
        Assert.Equal(Vector3.Zero, panel.speed);

        // a drag that starts where the strip rests keeps that place
        var rest = panel.scroller.LocalPosition;
        panel.BeginScroll(Vector3.Zero, 6f);
        panel.DragTo(Vector3.Zero);
        Host.Step(1 / 60f);
        Assert.Equal(rest.X, panel.scroller.LocalPosition.X, 4);
    }

    [Fact]
    public void A_strip_shorter_than_the_screen_has_no_range_and_always_returns()
    {
        var panel = ShownPanel(Book(new Vector2(1, 0)));
        panel.BeginScroll(Vector3.Zero, 40f);
        // The strip is 16 long and the screen 40, so the range is held at 0 and does not become
        // -24.
        Assert.Equal(0f, panel.scrollArea.Width);
        panel.DragTo(new Vector3(-8, 0, 0));
        Host.Step(1 / 60f);
        // With no range the whole drag of -8 is overshoot, so half of it shows.
        Assert.Equal(-4f, panel.scroller!.LocalPosition.X, 4);
        panel.EndScroll();
        for (int i = 0; i < 120; i++) Host.Step(1 / 60f);
        Assert.Equal(0f, panel.scroller.LocalPosition.X, 2);
    }

    [Fact]
    public void Dragging_the_strip_drops_the_gesture_of_the_pages_swipes()
    {
        var hud = SceneData(100, "hud", ("nodes", L(PanelNode(new Vector2(1, 0)))));
        var page = Page(101);
        page["actions"] = L(ActionData("Swipe", 7, ("direction", "left")));
        var project = Build(Root(hud, page));
        // The swipe belongs to the current page and not to the HUD, so the panel finds it through
        // the navigation.
        navigation.current = (Scene)project.references[101];
        var panel = ShownPanel(project);
        var swipe = (SwipeAction)project.references[7];
        swipe.pressed = true;
        panel.BeginScroll(Vector3.Zero, 6f);
        Assert.False(swipe.pressed);
    }

    /// <summary>
    /// The limits are inclusive for the distance: 10 still counts as a tap and 11 does not. A press
    /// of 0.2 seconds passes and one of 0.3 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, true)]
    [InlineData(10f, 0.2f, true)]
    [InlineData(11f, 0.1f, false)]
    [InlineData(0f, 0.3f, false)]
    public void Only_a_short_still_tap_opens_the_thumbnails_scene(float moved, float seconds, bool opens)
    {
        var panel = ShownPanel(Book(new Vector2(1, 0)));
        var item = panel.items[1];
        item.pressPosition = new Vector2(200, 100);
        // The press is dated by the unscaled clock, which the loop below moves forward before the
        // tap is released.
        item.pressTime = (float)Time.UnscaledNow;
        // The small margin keeps rounding from adding a frame: 0.2 seconds are four steps of 0.05,
        // not five.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) Host.Step(0.05f);
        item.Tap(new Vector2(200 + moved, 100));
        Assert.Equal(opens ? new[] { "SwitchToScene 102" } : Array.Empty<string>(), navigation.Calls.Where(c => c.StartsWith("SwitchToScene")));
    }

    [Theory]
    [InlineData(40f, 33.5f)]
    [InlineData(-40f, -33.5f)]
    public void An_anchored_panel_moves_inward_on_a_4_by_3_screen(float x, float landed)
    {
        // The 4 by 3 screen is set up before the book, so that the panel finds it when it is built
        // and shown.
        SceneRenderer.InstallRecording(1024, 768);
        var project = Book(new Vector2(1, 0), anchored: true, x: x);
        var panel = ShownPanel(project);
        Assert.Equal(landed, panel.Transform.Position.X, 3);
        // each showing starts again from the authored place
        project.scenes![0].SceneObject.SetActive(false);
        Show(project.scenes[0]);
        // The shift of 6.5 units inward is taken from the authored 40 again. Adding it to the last
        // place would give 27 on the second showing.
        Assert.Equal(landed, panel.Transform.Position.X, 3);
    }
}
