/*
 * Checks scrolling of pictures and text panels, and the scroll bar that drives either. Each test
 * builds a small scene from node tables, shows it through a camera, and finds the components again
 * by node id: 3 for the scrolled content, 4 for the track and 5 for the thumb. Progress runs from
 * 0 at the top to 1 at the bottom and is the value both sides share: moving the content places the
 * thumb, and dragging the thumb sets the content's progress. Drags are given in world units and
 * converted to screen points, so the expected progress can be worked out from the sizes.
 */
using Engine.Physics;
using Engine.Text;

namespace Player.Tests;

public class ScrollComponentTests : ComponentTest
{
    /// <summary>
    /// Has to overflow the 300 by 100 box of TextData at font size 24, or the text would have no
    /// range to scroll; the thumb test asserts this first.
    /// </summary>
    const string Long = "Once upon a time a small bunny named Pip lived at the edge of a sunny meadow, "
        + "and every evening Pip looked up at the stars and counted them one by one until falling asleep.";

    public ScrollComponentTests()
    {
        Player.fonts = [Font.Default];
    }

    /// <summary>
    /// Screen needs this camera to convert points, so Shown puts it in front of the nodes of every
    /// scene.
    /// </summary>
    static OrderedHashtable CameraNode() =>
        NodeWith(2, Components(("camera", T())), ("position", new Vector3(0, 0, -10)));

    /// <summary>
    /// heightScale is the picture's height in windows. With height 4 and scale 3 the picture is 12
    /// units high and 8 of them are scroll range; at scale 1 there is nothing to scroll.
    /// </summary>
    static OrderedHashtable Scroll(string type, float width, float height, float heightScale = 1f) =>
        QuadData("pic", width, height, ("type", type), ("width", width), ("height", height),
            ("height_scale", heightScale), ("shader", "Default"));

    /// <summary>
    /// Changes the table it is given and returns that same table, so calls can be nested. A "nodes"
    /// entry already present is replaced.
    /// </summary>
    static OrderedHashtable WithChildren(OrderedHashtable node, params OrderedHashtable[] children)
    {
        node["nodes"] = L(children.Cast<object?>().ToArray());
        return node;
    }

    /// <summary>A scroll bar: the track (node 4, height 3) with the thumb (node 5) on it.</summary>
    static OrderedHashtable Bar(float trackHeight = 3f) =>
        WithChildren(NodeWith(4, Components(("scroll", Scroll("UIScrollPanel", 0.2f, trackHeight)))),
            NodeWith(5, Components(("scroll", Scroll("UIScrollButton", 0.2f, 0.5f)), ("scroll_button", T())),
                ("position", new Vector3(7, 7, 7))));

    /// <summary>
    /// Uses id 5 like the thumb in Bar, but has a plain mesh and no scroll panel above it.
    /// </summary>
    static OrderedHashtable ThumbWithoutTrack() =>
        NodeWith(5, Components(("mesh", QuadData("t", 0.2f, 0.5f)), ("scroll_button", T())));

    static OrderedHashtable TextData(string content) =>
        T(("content", content), ("font", "DejaVu Sans"), ("size", new Vector2(300, 100)), ("font_size", 24));

    Scene Shown(params OrderedHashtable[] nodes)
    {
        var scene = BuildScene("scene2d", [CameraNode(), .. nodes]);
        Show(scene);
        return scene;
    }

    static T Comp<T>(Scene scene, int id) where T : Component => NodeById(scene, id).SceneObject.GetComponent<T>()!;

    /// <summary>
    /// Lets a drag be written as a world distance: the result is what the pointer handlers take,
    /// with the depth dropped.
    /// </summary>
    static Vector2 Screen(Scene scene, Vector3 world)
    {
        var s = scene.sceneCamera!.renderCamera!.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- the scrolled picture ----

    [Theory]
    [InlineData(0f, -4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(1.2f, 4.8f)]
    [InlineData(-0.2f, -4.8f)]
    public void The_window_moves_over_the_stretched_picture_and_half_as_far_past_its_ends(float progress, float window)
    {
        // A 4-unit window over a 12-unit picture leaves a range of 8, centred on zero, hence -4 to
        // 4.
        var scene = Shown(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))));
        var scroll = Comp<ScrollComponent>(scene, 3);
        Assert.Equal((-4f, 4f), (scroll.minValue, scroll.maxValue));
        var copy = scroll.MaterialsClone![0]!;
        Assert.Equal(-4f, copy.GetFloat("_Scroll"), 4);
        // The clip rectangle and the collider keep the window's size, 4 by 4, while the mesh
        // reaches up to 6, half of the stretched height. Parts of the picture outside the window
        // therefore take no pointer.
        Assert.Equal(new Vector4(-2, -2, 2, 2), copy.GetVector("_ScrollTextClipRect"));
        Assert.Equal(6f, scroll.GetMesh()!.Positions.ToArray().Max(v => v.Y), 4);
        var box = Assert.IsType<BoxCollider>(scroll.meshCollider);
        Assert.Equal(new Vector3(4, 4, 0.01f), box.Size);
        Assert.True(box.Enabled);

        // Inside the range the window is at -4 + 8 * progress. Past an end the excess counts half:
        // 1.2 gives 4 + 0.2 * 8 / 2 = 4.8. The stored progress stays 1.2.
        scroll.SetProgress(progress);
        Assert.Equal(progress, scroll.progress);
        Assert.Equal(window, copy.GetFloat("_Scroll"), 4);
    }

    [Fact]
    public void A_drag_moves_the_picture_one_to_one_and_an_overscroll_springs_back_after_release()
    {
        var scene = Shown(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))));
        var scroll = Comp<ScrollComponent>(scene, 3);
        scroll.BeginDragAt(Screen(scene, Vector3.Zero));
        scroll.DragAt(Screen(scene, new Vector3(0, 2, 0)));
        // Moving 2 units over a range of 8 gives 0.25. The next point is measured from the press
        // as well: 10.4 / 8 = 1.3, so a drag may leave the range.
        Assert.Equal(0.25f, scroll.progress, 3);
        scroll.DragAt(Screen(scene, new Vector3(0, 10.4f, 0)));
        Assert.Equal(1.3f, scroll.progress, 3);

        scroll.EndDrag();
        // Removes the glide left by the drag, so that the next frame shows the spring alone.
        scroll.speed = 0f;
        Host.Step(1 / 60f);
        // One frame of 1/60 s takes back a sixth of the 0.3 overshoot, leaving 1.25. The pull
        // shrinks with the distance, which is why the later check allows a small remainder.
        Assert.Equal(1.3f - 0.3f / 6f, scroll.progress, 3);
        Host.Run(120, 1 / 60f);
        Assert.InRange(scroll.progress, 1f, 1.01f);
        Assert.Equal(0f, scroll.speed);
    }

    [Theory]
    // notches (positive away from the user) one after another, then the progress
    [InlineData(new[] { -1f }, 0.125f)]           // a quarter of the 4-unit window of an 8-unit range
    [InlineData(new[] { -1f, -1f, 1f }, 0.125f)]
    [InlineData(new[] { -20f }, 1f)]              // kept at the bottom end
    [InlineData(new[] { -3f, 10f }, 0f)]          // and at the top end
    public void The_mouse_wheel_moves_the_picture_a_quarter_window_a_notch_within_its_ends(float[] notches, float progress)
    {
        var scene = Shown(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))));
        var scroll = Comp<ScrollComponent>(scene, 3);
        foreach (var n in notches)
        {
            scroll.Wheel(n);
            Host.Step(1 / 60f);
        }
        Host.Run(60, 1 / 60f); // nothing springs back: the wheel never overscrolls
        Assert.Equal(progress, scroll.progress, 3);

        var still = Comp<ScrollComponent>(Shown(NodeWith(4, Components(("scroll", Scroll("UIScroll", 4, 4, 1))))), 4);
        // With scale 1 the range is zero, so a notch has no distance to be a share of and progress
        // must remain 0.
        still.Wheel(-1);
        Assert.Equal(0f, still.progress); // nothing to scroll
    }

    /// <summary>
    /// Four frames of 0.4 units each bring progress to 1.6 / 8 = 0.2 at release, well inside the
    /// range, so what follows is glide and not spring.
    /// </summary>
    [Fact]
    public void A_released_drag_glides_on_and_settles_inside_the_range()
    {
        var scene = Shown(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))));
        var scroll = Comp<ScrollComponent>(scene, 3);
        scroll.BeginDragAt(Screen(scene, Vector3.Zero));
        for (int i = 1; i <= 4; i++)
        {
            scroll.DragAt(Screen(scene, new Vector3(0, 0.4f * i, 0)));
            // A frame has to pass between the moves, because speed is distance over time.
            Host.Step(1 / 60f);
        }
        scroll.EndDrag();
        float released = scroll.progress;
        Assert.True(scroll.speed > 0.01f, "the drag left no speed");
        Host.Run(600, 1 / 60f);
        Assert.True(scroll.progress > released + 0.1f, "the picture did not glide on");
        Assert.InRange(scroll.progress, 0f, 1.001f);
        Assert.Equal(0f, scroll.speed);
    }

    /// <summary>
    /// The first two rows have a picture no higher than its window. The last two are stretched
    /// threefold, yet a track or a thumb does not scroll its own picture.
    /// </summary>
    [Theory]
    [InlineData("UIScroll", 1f)]
    [InlineData("UIScroll", 0.5f)]
    [InlineData("UIScrollPanel", 3f)]
    [InlineData("UIScrollButton", 3f)]
    public void Nothing_to_scroll_takes_no_drag(string type, float heightScale)
    {
        var scene = Shown(NodeWith(3, Components(("scroll", Scroll(type, 4, 4, heightScale)))));
        var scroll = Comp<ScrollComponent>(scene, 3);
        scroll.BeginDragAt(Screen(scene, Vector3.Zero));
        scroll.DragAt(Screen(scene, new Vector3(0, 2, 0)));
        Assert.False(scroll.scrolling);
        Assert.Equal(0f, scroll.progress);
    }

    // ---- the thumb on a scrolled picture ----

    [Fact]
    public void The_thumb_follows_the_picture_along_its_track_and_dragging_it_scrolls_the_picture()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))), Bar()));
        var scroll = Comp<ScrollComponent>(scene, 3);
        var thumb = Comp<ScrollButtonComponent>(scene, 5);
        Assert.Same(thumb, scroll.scrollButton);
        Assert.Same(scroll, thumb.parentScroll);
        Assert.Same(Comp<ScrollComponent>(scene, 4), thumb.scrollPanel);
        Assert.True(NodeById(scene, 4).SceneObject.ActiveSelf);
        // The thumb's own position (7, 7, 7) is overwritten in all three axes; at progress 0 it
        // sits at the top of the 3-unit track, 1.5 above the centre.
        Assert.Equal(new Vector3(0, 1.5f, 0), thumb.Transform.LocalPosition);
        // The thumb holds one use of its mesh's collider, which it needs to be grabbed.
        Assert.Equal(1, NodeById(scene, 5).meshComponent!.ColliderReferenceCount);

        // The thumb's height is 1.5 - 3 * progress, with progress first limited to 0 to 1. So 1.4
        // leaves it at the lower end although the picture itself is past its end.
        foreach (var (progress, y) in new[] { (0.5f, 0f), (1f, -1.5f), (1.4f, -1.5f), (-0.3f, 1.5f) })
        {
            scroll.SetProgress(progress);
            Assert.Equal(y, thumb.Transform.LocalPosition.Y, 4);
        }

        scroll.SetProgress(0f);
        var top = thumb.Transform.Position;
        // Thumb drags are measured from the press point and divided by the track height: 1.5 / 3 =
        // 0.5. Unlike a drag on the picture, 9 units either way stop at 1 and 0.
        thumb.BeginDragAt(Screen(scene, top));
        thumb.DragAt(Screen(scene, top - new Vector3(0, 1.5f, 0)));
        Assert.Equal(0.5f, scroll.progress, 3);
        thumb.DragAt(Screen(scene, top - new Vector3(0, 9f, 0)));
        Assert.Equal(1f, scroll.progress, 3);
        thumb.DragAt(Screen(scene, top + new Vector3(0, 9f, 0)));
        Assert.Equal(0f, scroll.progress, 3);
    }

    /// <summary>
    /// The bar is hidden by switching off the track node, which takes the thumb below it along; the
    /// picture stays active.
    /// </summary>
    [Fact]
    public void A_picture_that_fits_hides_its_scroll_bar()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 1)))), Bar()));
        Assert.False(NodeById(scene, 4).SceneObject.ActiveSelf);
        Assert.True(NodeById(scene, 3).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_thumb_without_a_track_neither_moves_nor_scrolls()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("scroll", Scroll("UIScroll", 4, 4, 3)))), ThumbWithoutTrack()));
        var scroll = Comp<ScrollComponent>(scene, 3);
        var thumb = Comp<ScrollButtonComponent>(scene, 5);
        // the bar would be the picture itself: it stays shown
        Assert.True(NodeById(scene, 3).SceneObject.ActiveSelf);
        // With no track there is no length to turn into progress, so neither direction of the link
        // may act: progress must not move the thumb, nor the thumb change progress.
        var before = thumb.Transform.LocalPosition;
        scroll.SetProgress(0.5f);
        Assert.Equal(before, thumb.Transform.LocalPosition);
        scroll.SetProgress(0f);
        thumb.BeginDragAt(Screen(scene, Vector3.Zero));
        thumb.DragAt(Screen(scene, new Vector3(0, -2, 0)));
        Assert.Equal(0f, scroll.progress);
    }

    // ---- the thumb on a text panel ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thumb_under_a_text_panel_serves_the_panel_of_its_branch(bool expanded)
    {
        var bar = Bar();
        // In the expanded case the bar hangs below an extra node flagged "ui_text_expanded". The
        // thumb finds the same text component, but is registered in the other of its two slots.
        var branch = expanded ? WithChildren(NodeData(6, "expanded", ("ui_text_expanded", true)), bar) : bar;
        var scene = Shown(WithChildren(NodeWith(3, Components(("ui_text", TextData(Long)))), branch));
        var text = Comp<UITextComponent>(scene, 3);
        var thumb = Comp<ScrollButtonComponent>(scene, 5);
        Assert.Same(text, thumb.textComponent);
        Assert.Same(expanded ? null : thumb, text.scrollButton);
        Assert.Same(expanded ? thumb : null, text.expandedScrollButton);
    }

    [Fact]
    public void The_thumb_follows_the_text_and_dragging_it_scrolls_the_text_within_its_range()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("ui_text", TextData(Long)))), Bar()));
        var text = Comp<UITextComponent>(scene, 3);
        var thumb = Comp<ScrollButtonComponent>(scene, 5);
        Assert.True(text.maxValue > 0f, "the text should overflow its box");
        Assert.True(NodeById(scene, 4).SceneObject.ActiveSelf);
        Assert.Equal(1.5f, thumb.Transform.LocalPosition.Y, 4);

        text.SetProgress(0.5f, false);
        Assert.Equal(0f, thumb.Transform.LocalPosition.Y, 4);
        // past the end the text shows a third of the overshoot; the thumb stays on its track
        text.SetProgress(2.5f, false);
        Assert.Equal(-1.5f, thumb.Transform.LocalPosition.Y, 4);

        // At 0.25 the thumb stands at 0.75. Dragging it down 0.75 of the 3-unit track adds 0.25,
        // so the text reaches 0.5 and the thumb the centre; pressProgress is the base to which the
        // drag is added.
        text.SetProgress(0.25f, false);
        var start = thumb.Transform.Position;
        thumb.BeginDragAt(Screen(scene, start));
        Assert.Equal(0.25f, thumb.pressProgress, 4);
        thumb.DragAt(Screen(scene, start - new Vector3(0, 0.75f, 0)));
        Assert.Equal(0.5f, text.progress, 3);
        Assert.Equal(0f, thumb.Transform.LocalPosition.Y, 3);
        thumb.DragAt(Screen(scene, start - new Vector3(0, 30f, 0)));
        Assert.Equal(1f, text.progress, 3);
        thumb.DragAt(Screen(scene, start + new Vector3(0, 30f, 0)));
        Assert.Equal(0f, text.progress, 3);
        thumb.EndDrag();
        // After EndDrag the same move that earlier led to 0.5 must leave the text at 0.
        thumb.DragAt(Screen(scene, start - new Vector3(0, 0.75f, 0)));
        Assert.Equal(0f, text.progress, 3);
    }

    [Fact]
    public void A_text_that_fits_hides_the_scroll_bar_and_keeps_the_panel()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("ui_text", TextData("Pip")))), Bar()));
        Assert.False(NodeById(scene, 4).SceneObject.ActiveSelf);
        Assert.True(NodeById(scene, 3).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// PreparePlaying has to return both the text and the thumb to the start while keeping the link
    /// between them, or the bar would be dead on a page shown again.
    /// </summary>
    [Fact]
    public void Resetting_the_page_puts_the_thumb_back_at_the_top()
    {
        var scene = Shown(WithChildren(NodeWith(3, Components(("ui_text", TextData(Long)))), Bar()));
        var text = Comp<UITextComponent>(scene, 3);
        var thumb = Comp<ScrollButtonComponent>(scene, 5);
        text.SetProgress(1f, false);
        scene.PreparePlaying();
        Assert.Equal(0f, text.progress);
        Assert.Equal(new Vector3(0, 1.5f, 0), thumb.Transform.LocalPosition);
        Assert.Same(thumb, text.scrollButton);
    }
}
