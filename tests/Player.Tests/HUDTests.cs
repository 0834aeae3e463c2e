/*
 * Drives the HUD's sliding panels, hints, popup buttons and loading bar by calling their pointer
 * and show methods directly and then running simulated time. Each class has a helper or a setup
 * that builds the scene objects by hand, since no real HUD layout is loaded. Components are mostly
 * configured while their object is inactive or before the book opens, because activation and book
 * loading read those fields. Checks made straight after a call cover immediate effects, and checks
 * after RunSeconds cover what tweens and timers leave behind.
 */
using BookPlayer.Misc;
using BookPlayer.UI;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Player.Tests;

public class HUDTests : PlayerHostTest
{
    /// <summary>
    /// The panel is added to an inactive object and switched on last, so that it has its end
    /// positions by the time it is activated. It opens a book on every call, as the panel sits
    /// below that book's HUD scene.
    /// </summary>
    PanelMovement Slider(Vector3 closed, Vector3 open)
    {
        Open(Book());
        var obj = new SceneObject("Panel", Player.project!.hudScene!.Transform);
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelMovement>();
        panel.node = null;
        panel.closedPosition = closed;
        panel.openPosition = open;
        obj.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The pointer is projected onto the line between the two ends and clamped there. The y of 3 is
    /// dropped, so 4 stays 4, while -5 stops at 0 and 15 at 10.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(4f, 4f)]
    [InlineData(15f, 10f)]
    public void A_dragged_panel_stays_on_its_segment(float x, float expected)
    {
        var panel = Slider(Vector3.Zero, new Vector3(10, 0, 0));
        panel.DragTo(new Vector3(x, 3, 0));
        Assert.Equal(new Vector3(expected, 0, 0), panel.Transform.LocalPosition);
    }

    /// <summary>
    /// The panel runs from 0 to 10, so 4 falls back to closed and 7 goes on to open. The tie at 5
    /// counts as open.
    /// </summary>
    [Theory]
    [InlineData(4f, false, 0f)]
    [InlineData(5f, true, 10f)]
    [InlineData(7f, true, 10f)]
    public void Releasing_a_drag_snaps_to_the_nearer_end_in_half_a_second(float at, bool open, float rest)
    {
        var panel = Slider(Vector3.Zero, new Vector3(10, 0, 0));
        panel.DragTo(new Vector3(at, 0, 0));
        panel.OnEndDrag(null!);
        Assert.Equal(open, panel.visible);
        // The move is a tween: visible changes at once, but the position arrives only after half a
        // second, hence the 0.55 s wait.
        Assert.True(Tween.IsRunning(new[] { HUDPanel.TWEEN_TAG }));
        RunSeconds(0.55f);
        Assert.Equal(rest, panel.Transform.LocalPosition.X, 3);
        Assert.False(Tween.IsRunning(new[] { HUDPanel.TWEEN_TAG }));
    }

    [Fact]
    public void Progress_of_a_half_open_panel_is_the_ratio_of_squared_distances()
    {
        var panel = Slider(Vector3.Zero, new Vector3(10, 0, 0));
        // From 5, the squared distance to the closed end is 25 and that of the whole way is 100.
        // The progress is therefore 0.25 rather than 0.5, and the panel is put at 2.5.
        panel.Transform.LocalPosition = new Vector3(5, 0, 0);
        panel.ToggleProgress();
        Assert.Equal(2.5f, panel.Transform.LocalPosition.X, 4);
        Assert.False(panel.visible);
    }

    [Fact]
    public void A_click_that_ends_a_drag_does_not_toggle_and_a_panel_that_cannot_move_still_toggles()
    {
        var panel = Slider(Vector3.Zero, new Vector3(10, 0, 0));
        // A pointer release after a drag also raises a click. The flag makes the panel swallow
        // that click, which would otherwise undo the snap.
        panel.dragged = true;
        panel.OnPointerClick(null!);
        Assert.False(panel.visible);

        // With equal end positions there is no way to drag along, so pressing starts no drag, yet
        // a click still switches visible.
        var still = Slider(Vector3.One, Vector3.One);
        still.OnPointerDown(null!);
        Assert.False(still.dragging);
        still.OnPointerClick(null!);
        Assert.True(still.visible);
        Assert.Equal(Vector3.One, still.Transform.LocalPosition);
    }

    [Fact]
    public void Opening_a_panel_opens_its_linked_panels_except_itself_once_they_resolve()
    {
        Open(Book());
        var project = Player.project!;
        var nodes = new[] { 501, 502 }.Select(id =>
        {
            var n = new SceneObject("Node " + id, project.hudScene!.Transform).AddComponent<Node>();
            n.id = id;
            n.project = project;
            n.scene = project.hudScene;
            return n;
        }).ToArray();
        var main = nodes[0].SceneObject.AddComponent<PanelMovement>();
        main.node = nodes[0];
        main.openPosition = new Vector3(0, 5, 0);
        // The list names the panel's own node, 501, beside 502, so opening has to cope with a link
        // that leads back to itself.
        main.linkedPanelIds = new[] { 502, 501 };
        // Neither id is in the project's references yet, so the links stay null instead of
        // becoming an empty list. ShowPanel then tries again once the references are filled.
        main.UpdateLinkedPanels();
        Assert.Null(main.linkedPanels);

        project.references[501] = nodes[0];
        project.references[502] = nodes[1];
        var other = nodes[1].SceneObject.AddComponent<PanelToggle>();
        other.node = nodes[1];
        main.ShowPanel();
        Assert.NotNull(main.linkedPanels);
        Assert.True(other.Visible);
        main.HidePanel();
        Assert.False(other.Visible);
    }

    [Fact]
    public void Panels_register_with_their_scene_while_active()
    {
        Open(Book());
        var hud = Player.project!.hudScene!;
        var node = new SceneObject("Toggle node", hud.Transform).AddComponent<Node>();
        node.scene = hud;
        // The node is inactive while the panel is added, since registration happens on activation
        // and needs the node, and through it the scene, to be set.
        node.SceneObject.SetActive(false);
        var panel = node.SceneObject.AddComponent<PanelToggle>();
        panel.node = node;
        node.SceneObject.SetActive(true);
        Assert.Contains(panel, hud.hudPanels!);
        node.SceneObject.SetActive(false);
        Assert.DoesNotContain(panel, hud.hudPanels!);
    }

    [Fact]
    public void Fade_group_fades_in_an_inactive_group_and_leaves_an_opaque_one_alone()
    {
        var obj = new SceneObject("Group");
        var group = obj.AddComponent<CanvasGroup>();
        obj.SetActive(false);
        // The group is switched on and set to alpha 0 in the same call, so it does not flash at
        // full opacity before the fade starts.
        HUD.FadeGroup(group, true);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        RunSeconds(0.25f);
        Assert.Equal(1f, group.Alpha);
        // At alpha 1 there is nothing to fade, so no tween may start. Fading out is the reverse
        // and ends by switching the object off.
        HUD.FadeGroup(group, true);
        Assert.False(Tween.IsRunning(group, HUD.FADE_TAG));
        HUD.FadeGroup(group, false);
        RunSeconds(0.25f);
        Assert.False(obj.ActiveSelf);
    }
}

public class HintTests : PlayerHostTest
{
    /// <summary>
    /// Builds a hint below a parent 1600 wide and leaves it inactive, which is the state Show
    /// starts from. The parent height is what the sizes in these tests are worked out from.
    /// </summary>
    Hint MakeHint(float parentHeight = 900)
    {
        var parent = new SceneObject("HUD canvas", transform: new RectTransform());
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(1600, parentHeight);
        var obj = new SceneObject("Hint", parent.Transform, new RectTransform());
        obj.AddComponent<CanvasGroup>();
        var hint = obj.AddComponent<Hint>();
        var label = new SceneObject("Text", obj.Transform, new RectTransform()).AddComponent<Label>();
        hint.text = label;
        hint.fonts = new[] { Font.Default };
        hint.border = new SceneObject("Border", obj.Transform);
        obj.SetActive(false);
        return hint;
    }

    /// <summary>
    /// Height is a percentage of twice the parent's 900, so 10 gives 180 and 50 gives 900, and both
    /// 0 and -5 end up at the 10 percent result. A width of 50 gives 1600 and 100 gives 3200; 0 is
    /// treated like 50 and 150 like 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1600f, 180f)]
    [InlineData(50, 10, 1600f, 180f)]
    [InlineData(100, 50, 3200f, 900f)]
    [InlineData(150, -5, 3200f, 180f)]
    public void Options_size_the_box_from_the_parent_height(int width, int height, float w, float h)
    {
        var hint = MakeHint();
        hint.SetOptions(width, height, new Color32(0, 0, 255, 255), null, 40, false);
        Assert.Equal(w, hint.width, 2);
        Assert.Equal(h, hint.height, 2);
        Assert.Equal(new Vector2(w, h), ((RectTransform)hint.Transform).Rect.Size);
        // At this parent height the font size is scaled by 2.25, so 40 becomes 90.
        Assert.Equal(90, hint.text!.FontSize);
        Assert.False(hint.border!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_font_falls_back_to_the_first()
    {
        var hint = MakeHint();
        hint.SetOptions(50, 10, new Color32(1, 2, 3, 255), "No Such Font", 10, true);
        Assert.Same(Font.Default, hint.text!.Font);
        Assert.True(hint.border!.ActiveSelf);
        // 10 times 2.25 is 22.5, which ends as the whole number 22.
        Assert.Equal(22, hint.text.FontSize);
    }

    [Fact]
    public void A_new_hint_replaces_the_old_one_calling_its_callback_once()
    {
        var hint = MakeHint();
        var calls = new List<string>();
        hint.Show(Hint.Position.Top, "first", 1f, () => calls.Add("first"));
        Assert.True(hint.SceneObject.ActiveSelf);
        RunSeconds(0.3f);
        // Showing over a visible hint finishes the first one at once, so its callback comes before
        // any further frame. The duration of 0 means no time limit: the second hint is still up
        // after 3 s.
        hint.Show(Hint.Position.Bottom, "second", 0f, () => calls.Add("second"));
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal(-1600f, ((RectTransform)hint.Transform).AnchoredPosition.Y);
        RunSeconds(3f);
        Assert.Equal(new[] { "first" }, calls);
        Assert.True(hint.SceneObject.ActiveSelf);
        hint.Hide();
        // The second Hide must do nothing, or the callback of "second" would be called twice.
        hint.Hide();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_timed_hint_hides_itself()
    {
        var hint = MakeHint();
        int hidden = 0;
        hint.Show(Hint.Position.Top, "tip", 1f, () => hidden++);
        // The hint is given 1 s, so it must still be up at 0.9 s. The check at 1.9 s leaves room
        // for it to fade away after its time is up.
        RunSeconds(0.9f);
        Assert.Equal(0, hidden);
        RunSeconds(1.0f);
        Assert.Equal(1, hidden);
        Assert.False(hint.SceneObject.ActiveSelf);
    }
}

public class PopupButtonsTests : PlayerHostTest
{
    /// <summary>
    /// Popup 5 has a popup-button entry and popup 6 has none. The HUD and its bar are given to the
    /// player before the book opens, because opening the book is what fills the bar.
    /// </summary>
    PopupButtons Bar()
    {
        var popup = Special(5, "popup", "Game", ("popup", "custom"), ("popup-button", ""));
        var noButton = Special(6, "popup", "Plain", ("popup", "custom"));
        var hudObject = new SceneObject("HUD", transform: new RectTransform());
        var hud = hudObject.AddComponent<HUD>();
        hud.popupButtons = new SceneObject("Bar", hudObject.Transform, new RectTransform()).AddComponent<PopupButtons>();
        hud.popupButtons.player = Player;
        Player.hud = hud;
        Open(Book(popup, noButton), T(("current-page-index", 0)));
        return hud.popupButtons;
    }

    [Fact]
    public void Only_popups_with_a_button_entry_get_one_and_it_shows_with_its_picture()
    {
        var bar = Bar();
        Assert.Equal(new[] { 5 }, bar.buttons!.Keys);
        var button = bar.buttons[5];
        Assert.Equal("popup-5", button.SceneObject.Name);
        // A button exists from loading on but stays hidden until it has a picture, and clearing
        // the picture hides it again.
        Assert.False(button.SceneObject.ActiveSelf);
        bar.SetTexture(5, Texture2D.White);
        Assert.True(button.SceneObject.ActiveSelf);
        bar.SetTexture(5, null);
        Assert.False(button.SceneObject.ActiveSelf);
        // No popup has the id 99, so this passes only if an unknown id is ignored without an
        // exception.
        bar.SetTexture(99, Texture2D.White);
    }

    /// <summary>
    /// The picture holds four states in quarters. Pressing moves x from 0 to 0.5 and passing moves
    /// y from 0.5 to 0. Disabling halves the alpha and wins over pressing, so the last row keeps x
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0f, 0.5f, 1f)]
    [InlineData(true, false, false, 0.5f, 0.5f, 1f)]
    [InlineData(true, true, false, 0.5f, 0f, 1f)]
    [InlineData(false, true, false, 0f, 0f, 1f)]
    [InlineData(true, false, true, 0f, 0.5f, 0.5f)]
    public void The_picture_quarter_follows_press_passed_and_disabled(bool hovered, bool passed, bool disabled, float x, float y, float alpha)
    {
        var button = Bar().buttons![5];
        button.hovered = hovered;
        button.Passed = passed;
        button.Disabled = disabled;
        button.UpdateState();
        Assert.Equal(new Rect(x, y, 0.5f, 0.5f), button.UvRect);
        Assert.Equal(alpha, button.Color.a);
    }

    [Fact]
    public void Pressing_dragging_off_and_back_shows_the_pressed_quarter_again()
    {
        var button = Bar().buttons![5];
        button.Disabled = false;
        button.OnPointerDown(null!);
        Assert.Equal(0.5f, button.UvRect.X);
        // Leaving shows the normal quarter but the press is remembered, so coming back shows the
        // pressed one. After the release, entering alone must not.
        button.OnPointerExit(null!);
        Assert.Equal(0f, button.UvRect.X);
        button.OnPointerEnter(null!);
        Assert.Equal(0.5f, button.UvRect.X);
        button.OnPointerUp(null!);
        button.OnPointerEnter(null!);
        Assert.Equal(0f, button.UvRect.X);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_an_enabled_one_opens_its_popup()
    {
        var bar = Bar();
        var button = bar.buttons![5];
        bar.ResetAll();
        button.OnPointerClick(null!);
        Assert.Null(Player.GetCurrentPopup());
        // Opening a popup takes time, so an empty current popup alone would not prove that the
        // click was ignored; no load may have begun either.
        Assert.False(Player.loading);
        bar.SetEnabled(5);
        button.OnPointerClick(null!);
        RunSeconds(1.2f);
        Assert.Equal("Game", Player.GetCurrentPopup()?.data?["name"]);
    }

    [Fact]
    public void A_pass_marked_before_the_first_frame_is_cleared_by_it()
    {
        var bar = Bar();
        bar.SetPassed(5);
        Assert.True(bar.buttons![5].Passed);
        // The button is inactive until it gets a picture, so only now can its first frame run, and
        // that frame clears the mark set earlier.
        bar.SetTexture(5, Texture2D.White);
        Run(2);
        Assert.False(bar.buttons[5].Passed);
    }

    [Fact]
    public void Unload_removes_the_buttons()
    {
        var bar = Bar();
        Player.Unload(null);
        // The frames let destroyed objects leave the hierarchy before the children are counted.
        Run(3);
        Assert.Null(bar.buttons);
        Assert.Equal(0, bar.Transform.ChildCount);
    }
}

public class LoadingProgressTests : PlayerHostTest
{
    [Fact]
    public void The_project_files_download_progress_moves_the_huds_bar_through_the_assets_service()
    {
        var hudObject = new SceneObject("HUD", transform: new RectTransform());
        var hud = hudObject.AddComponent<HUD>();
        var bar = new RectTransform();
        _ = new SceneObject("Bar", hudObject.Transform, bar);
        hud.loadingProgress = bar;
        // The HUD must be attached before the book opens, since the progress is passed on while
        // the project file is being read.
        Player.hud = hud;
        Assets.ReadProgress = 0.4f;
        Open(Book());
        Assert.Equal(0.4f, hud.LoadingProgress);
        // The bar is drawn by its right anchor, so the fraction 0.4 has to reach the transform and
        // not only the property.
        Assert.Equal(0.4f, hud.loadingProgress.AnchorMax.X);
    }
}
