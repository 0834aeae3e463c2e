/*
 * Checks how CustomScrollRect moves its content, centres on children, drives scrollbars and runs
 * tweened scrolls, and how ScrollRectDots mirrors the centred page. The tests build a small
 * interface through Pager, feed a simulated mouse through Mouse and Drag, and let time pass by
 * stepping the host. A position written straight to the content reaches events and bars with the
 * next step, while a bar drag or an index jump moves the content at once. With a 200-wide viewport
 * and five pages the content's x runs from 0 to -800, so page n rests at -200n.
 */
using System.Numerics;
using Engine.UI;

namespace Core.Tests;

/// <summary>A scrollbar stand-in that records what the scroll view tells it.</summary>
sealed class FakeBar : IScrollRectBar
{
    /// <summary>
    /// Keeps callbacks in the order they were added, duplicates included, so the count reveals a
    /// view that binds twice or fails to unbind.
    /// </summary>
    readonly List<Action<float>> listeners = new();
    public float Size { get; set; }
    public float Value { get; private set; }
    public Graphic? HandleGraphic { get; set; }
    /// <summary>
    /// Stores the value without calling a listener, so the view can report its position to the bar
    /// without that report coming back as a user's drag.
    /// </summary>
    public void SetValueWithoutNotify(float value) => Value = value;
    public void AddValueListener(Action<float> listener) => listeners.Add(listener);
    public void RemoveValueListener(Action<float> listener) => listeners.Remove(listener);
    public int ListenerCount => listeners.Count;
    /// <summary>
    /// Plays the user's hand on the bar. The value is stored before the calls so that a listener
    /// reading it sees the new one, and the loop runs over a copy because a listener may unbind
    /// itself, which would break an enumeration of the live list.
    /// </summary>
    public void Drag(float value) { Value = value; foreach (var l in listeners.ToArray()) l(value); }
}

/// <summary>
/// Shared input and layout helpers. Input is state that stays set between steps: a button held by
/// one call remains held until a later call releases it.
/// </summary>
public abstract class ScrollTestBase : InterfaceTest
{
    /// <summary>
    /// One frame at 60 per second; the six frames of a released Drag therefore last 0.1 s.
    /// </summary>
    protected const float Dt = 1f / 60f;

    /// <summary>Moves the mouse to (x, y) in screen pixels from the bottom left, with the left button held or not, and runs a frame.</summary>
    protected void Mouse(float x, float y, bool held)
    {
        // The input source counts y from the top while callers count from the bottom, hence the
        // flip: on the 600-high screen these tests assume, y 400 becomes 200.
        Src.MousePosition = new Vector2(x, Src.ScreenHeight - y);
        Src.Buttons[0] = held;
        Host.Step(Dt);
    }

    /// <summary>Presses at (x, y), moves by (dx, dy) in four steps and releases unless told to hold.</summary>
    protected void Drag(float x, float y, float dx, float dy, bool release = true)
    {
        // The press gets a frame of its own at the start point, so the movement that follows is
        // measured from (x, y) and none of it is lost.
        Mouse(x, y, true);
        // Multiplying before dividing keeps the arithmetic in floats; i / 4 alone would be integer
        // division and give 0 until the last step. A dx of -60 visits -15, -30, -45 and -60.
        for (int i = 1; i <= 4; i++) Mouse(x + dx * i / 4, y + dy * i / 4, true);
        // The release happens where the last move ended, so it adds no distance. With release
        // false the caller has to let go through Mouse before another press can count as new.
        if (release) Mouse(x + dx, y + dy, false);
    }

    /// <summary>
    /// A scroll view whose viewport is 200 × 200 with its top-left corner at (left, top) of its parent, and a
    /// content of <paramref name="pages"/> 200-wide pages (or the given size) pinned to the viewport's top left.
    /// </summary>
    protected CustomScrollRect Pager(Transform parent, float left, float top, int pages, out RectTransform content, Vector2? contentSize = null)
    {
        var view = Rect("pager", parent, left, top, 200, 200);
        view.SceneObject.AddComponent<SolidGraphic>();
        // A given size replaces only the content's own size; the pages below stay 200 wide and may
        // stick out of it.
        var size = contentSize ?? new Vector2(200 * pages, 200);
        content = Rect("content", view, 0, 0, size.X, size.Y);
        for (int i = 0; i < pages; i++) Rect("page" + i, content, 200 * i, 0, 200, 200);
        var scroll = view.SceneObject.AddComponent<CustomScrollRect>();
        // The content is assigned before the first step, so the view never runs a frame without
        // it.
        scroll.content = content;
        scroll.vertical = false;
        // Gives the new view one frame to settle before the test changes positions or reads
        // results.
        Host.Step(Dt);
        return scroll;
    }
}

public class ScrollRectTests : ScrollTestBase
{
    // The pager's viewport covers screen x 100..300, y 300..500 (bottom-up).

    [Fact]
    public void The_content_follows_the_pointer_from_the_press_point()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        // The pointer goes from x 250 to 190, and the content has to cover the same 60 units with
        // no dead zone taken off.
        Drag(250, 400, -60, 0, release: false);
        Assert.True(scroll.isDragging);
        Assert.Equal(-60f, content.AnchoredPosition.X, 2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // Lets go at the point where the drag stopped, so only the button changes and the flag
        // must clear in this frame.
        Mouse(190, 400, false);
        Assert.False(scroll.isDragging);
    }

    [Theory]
    [InlineData(1.5f, true)]  // within 2 units: snaps there in one frame
    [InlineData(10f, false)]  // further: springs back over several frames
    public void Content_past_its_edge_returns(float over, bool inOneFrame)
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        // A positive x leaves a gap at the left, since the content is pinned to the viewport's
        // left edge and may normally go only from 0 downwards.
        content.AnchoredPosition = new Vector2(over, 0);
        Host.Step(Dt);
        if (inOneFrame)
        {
            Assert.Equal(0f, content.AnchoredPosition.X);
            Assert.Equal(Vector2.Zero, scroll.velocity);
            return;
        }
        // One frame must bring the content nearer to the edge without reaching or crossing it; for
        // 10 the allowed band is 0.01 to 9.99.
        Assert.InRange(content.AnchoredPosition.X, 0.01f, over - 0.01f);
        Host.RunFor(1f, Dt);
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        // Exact zero, not merely small: the spring has to end, or the view would go on moving by
        // invisible amounts.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_and_decays_to_rest()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        // Starts well inside the range of 0 to -800, so that no edge spring mixes with the inertia
        // being measured.
        content.AnchoredPosition = new Vector2(-300, 0);
        scroll.velocity = new Vector2(-300, 0);
        Host.Step(0.1f);
        // The speed keeps the fraction 0.135 per second, raised to the frame time: 0.135^0.1 is
        // about 0.819, so -300 becomes about -245.6.
        float v = -300 * MathF.Pow(0.135f, 0.1f);
        Assert.Equal(v, scroll.velocity.X, 2);
        // The decayed speed moves the content, not the old one: -300 - 24.56 gives about -324.56.
        // Moving first and decaying afterwards would give -330.
        Assert.Equal(-300 + v * 0.1f, content.AnchoredPosition.X, 2);
        Host.RunFor(6f, 0.1f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = content.AnchoredPosition.X;
        Assert.InRange(rest, -800f, -400f); // -300 plus the decayed travel, inside the scrollable range
        Host.RunFor(1f, 0.1f);
        // Compared without tolerance, because a view at rest must not drift at all.
        Assert.Equal(rest, content.AnchoredPosition.X);

        // With inertia off, a velocity set from outside is dropped in the next frame before it can
        // move the content.
        scroll.inertia = false;
        scroll.velocity = new Vector2(-300, 0);
        Host.Step(0.1f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(rest, content.AnchoredPosition.X);
    }

    [Fact]
    public void A_fling_of_a_centring_pager_ends_on_a_child()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.centerOnChild = true;
        var centred = new List<int>();
        var centredRects = new List<RectTransform>();
        scroll.onCenterOnChild += centred.Add;
        scroll.onCenterOnChildTransform += centredRects.Add;
        // The drag leaves the content near -150, between pages 0 and 1, and the release speed then
        // decides which page it ends on.
        Drag(280, 400, -150, 0);
        Host.RunFor(3f, Dt);
        float x = content.AnchoredPosition.X;
        // Turns the resting x back into a page index, for example -400 into 2. The rounding only
        // picks the candidate; the check on x below proves that the content really sits on it.
        int page = (int)MathF.Round(-x / 200);
        Assert.InRange(page, 1, 4);
        Assert.Equal(-200f * page, x, 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // raised every frame, also at rest, with the child in view
        int before = centred.Count;
        Host.Step(Dt);
        Assert.Equal(before + 1, centred.Count);
        Assert.Equal(page, centred[^1]);
        // The index event and the transform event must name the same child, so listeners of either
        // kind agree.
        Assert.Same(content.GetChild(page), centredRects[^1]);
    }

    [Theory]
    [InlineData(-60f, 0f, true)]    // horizontal: the pager pages
    [InlineData(0f, 60f, false)]    // vertical: the list scrolls
    [InlineData(-20f, 50f, false)]  // mostly vertical
    [InlineData(50f, -30f, true)]   // mostly horizontal
    public void A_drag_across_a_pager_inside_a_list_goes_to_the_list(float dx, float dy, bool pagerMoves)
    {
        var listView = Rect("list", Canvas.Transform, 50, 50, 300, 400);
        listView.SceneObject.AddComponent<SolidGraphic>();
        var listContent = Rect("list content", listView, 0, 0, 300, 1200);
        // With x and y free to move both ways, a wrong owner of the drag shows up as a shifted
        // position instead of being hidden by an edge.
        listContent.AnchoredPosition = new Vector2(0, 100); // scrolled a bit, so it may move both ways
        var list = listView.SceneObject.AddComponent<CustomScrollRect>();
        list.content = listContent;
        list.horizontal = false;
        list.movementType = CustomScrollRect.MovementType.Unrestricted;
        var pager = Pager(listContent, 0, 200, 5, out var pagerContent);
        // Unrestricted movement lets the pager follow the +50 row past its left edge one to one;
        // an edge that holds back would make the distance differ from dx.
        pager.movementType = CustomScrollRect.MovementType.Unrestricted;
        // The pager has to find the enclosing list by itself, as this link is what lets it hand
        // over drags that run along the other axis.
        Assert.Same(list, pager.ParentScroll);
        // the pager's viewport is at screen x 50..250; list content moved up by 100: pager at y 250..450
        Drag(150, 350, dx, dy, release: false);
        // The larger component of the drag picks the owner, and the other view must not move at
        // all. For (-20, 50) the list goes from 100 to 150 and the pager's x stays 0, so the -20
        // is discarded.
        if (pagerMoves)
        {
            Assert.Equal(dx, pagerContent.AnchoredPosition.X, 2);
            Assert.Equal(100f, listContent.AnchoredPosition.Y, 2);
            Assert.True(pager.isDragging);
        }
        else
        {
            Assert.Equal(0f, pagerContent.AnchoredPosition.X, 2);
            Assert.Equal(100f + dy, listContent.AnchoredPosition.Y, 2);
            Assert.True(list.isDragging);
            Assert.False(pager.isDragging);
        }
        // Releasing must clear the flag on both views, whichever of them had taken the drag.
        Mouse(150 + dx, 350 + dy, false);
        Assert.False(list.isDragging);
        Assert.False(pager.isDragging);
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]      // a view without size gives no stretch (no division by zero)
    [InlineData(-10f, -5f, 0f)]
    [InlineData(200f, 200f, 71.0f)] // a pull of one view size stretches about a third of it
    [InlineData(-200f, 200f, -71.0f)]
    public void Pulling_past_an_edge_stretches_less_than_the_pull(float over, float size, float stretch)
    {
        // Compared as whole numbers, so 71 accepts a result that rounds to it. The sign of the
        // stretch follows the sign of the pull.
        Assert.Equal(stretch, CustomScrollRect.RubberDelta(over, size), 0);
    }

    [Fact]
    public void An_axis_whose_content_fits_does_not_scroll()
    {
        // The content is narrower than the 200-wide viewport and exactly as high, so the vertical
        // axis covers the boundary case: equal size counts as fitting.
        var scroll = Pager(Canvas.Transform, 100, 100, 1, out var content, new Vector2(150, 200));
        scroll.vertical = true;
        scroll.disableIfFits = true;
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        // The fit is worked out during a frame, so the flags can be read only after this step.
        Host.Step(Dt);
        Assert.False(scroll.horizontal);
        Assert.False(scroll.vertical);
        Drag(250, 400, -60, -30, release: false);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        // Ends the first drag; without it the next press would be a continued hold and not start a
        // new drag.
        Mouse(190, 370, false);

        // Dragging works again without setting horizontal to true, so the fit rule only suspends
        // the axis while it applies.
        scroll.disableIfFits = false;
        Drag(250, 400, -60, 0, release: false);
        Assert.Equal(-60f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_wheel_never_scrolls()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.vertical = true;
        // Set directly on the input source, thus measured from the top; (200, 200) is the middle
        // of the viewport.
        Src.MousePosition = new Vector2(200, 200);
        Src.Scroll = new Vector2(2, 3);
        Host.Step(Dt);
        // The wheel turns for a single frame. The ten frames after it would reveal a scroll that
        // starts late or runs on by inertia.
        Src.Scroll = Vector2.Zero;
        Host.Run(10, Dt);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void The_value_event_and_a_bound_scrollbar_follow_the_content_and_the_bar_moves_it()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        var bar = new FakeBar();
        scroll.horizontalScrollbar = bar;
        Assert.Equal(1, bar.ListenerCount);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        // Halfway along the 800 units of travel, which gives the value 0.5. The bar's size is the
        // visible share of the content, 200 of 1000.
        content.AnchoredPosition = new Vector2(-400, 0);
        Host.Step(Dt);
        Assert.Equal(0.5f, values[^1].X, 3);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.2f, bar.Size, 3);
        // The way back: full value maps to the far end, -800, and the content moves inside the
        // listener call with no frame in between.
        bar.Drag(1f);
        Assert.Equal(-800f, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        // Disabling must unbind the bar, or a later drag of it would still move a view that is
        // switched off.
        scroll.Enabled = false;
        Assert.Equal(0, bar.ListenerCount);
    }

    [Fact]
    public void The_interface_scrollbar_binds_both_ways()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        var track = Rect("track", Canvas.Transform, 100, 310, 200, 12);
        var handle = Rect("handle", track, 0, 0, 10, 12);
        handle.SceneObject.AddComponent<SolidGraphic>();
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        var binding = new ScrollbarBinding(bar);
        scroll.horizontalScrollbar = binding;
        Assert.Same(handle.SceneObject.GetComponent<Graphic>(), binding.HandleGraphic);
        // One page of the four that can be scrolled through, so 200 / 800 = 0.25 on the bar.
        content.AnchoredPosition = new Vector2(-200, 0);
        Host.Step(Dt);
        Assert.Equal(0.25f, bar.Value, 3);
        Assert.Equal(0.2f, bar.Size, 3);
        // Setting the real scrollbar's value notifies the binding, which moves the content at
        // once: 0.75 of 800 is 600.
        bar.Value = 0.75f;
        Assert.Equal(-600f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Hidden_scrollbars_show_while_dragging_and_fade_out_at_rest()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out _);
        var handle = Rect("handle", Canvas.Transform, 0, 0, 10, 10).SceneObject.AddComponent<SolidGraphic>();
        // The bar and the hide flag are set while the view is off, so that enabling it picks up
        // both; the handle has to be transparent at once, before a frame runs.
        scroll.Enabled = false;
        scroll.horizontalScrollbar = new FakeBar { HandleGraphic = handle };
        scroll.hideScrollBars = true;
        scroll.Enabled = true;
        Assert.Equal(0f, handle.Color.a);
        Assert.False(scroll.ScrollBarsVisible);
        Drag(250, 400, -60, 0, release: false);
        // Leaves the fade-in time to finish while the button is still held.
        Host.RunFor(0.2f, Dt);
        Assert.True(scroll.ScrollBarsVisible);
        Assert.Equal(1f, handle.Color.a, 3);
        Mouse(190, 400, false);
        Host.RunFor(3f, Dt);
        Assert.False(scroll.ScrollBarsVisible);
        Assert.Equal(0f, handle.Color.a, 3);
    }

    [Fact]
    public void Resetting_the_start_position_mid_drag_keeps_the_drag_seamless()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        Drag(250, 400, -60, 0, release: false);
        // Replaces the start position while the pointer rests at 190, so that point must become
        // the new origin. The next 10 units left then give -260 - 10 = -270; keeping the old press
        // point at 250 would give -330.
        scroll.ResetContentStartPosition(new Vector2(-260, 0)); // children were moved by 200 behind the view's back
        Mouse(180, 400, true);
        Assert.Equal(-270f, content.AnchoredPosition.X, 2);
    }
}

public class ScrollRectTweenTests : ScrollTestBase
{
    [Fact]
    public void A_second_ScrollTo_completes_the_first_and_keeps_the_view_off_until_it_ends()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        var targets = new List<Vector2>();
        scroll.onScrollTo.AddListener(targets.Add);
        // The view is switched off while the tween owns the content, so its own spring and inertia
        // can't pull against it.
        scroll.ScrollTo(-400, 0, 1f, Note("first"));
        Host.RunFor(0.2f, Dt);
        Assert.False(scroll.Enabled);
        Assert.InRange(content.AnchoredPosition.X, -399f, -1f);
        // The first scroll's callback has to run inside this call. The second must also take over
        // the enabled state from before the first, and not record the temporary false as the state
        // to restore.
        scroll.ScrollTo(-600, 0, 1f, Note("second"));
        Assert.Equal(["first"], Journal);
        Assert.False(scroll.Enabled);
        Host.RunFor(0.5f, Dt);
        Assert.False(scroll.Enabled);
        Assert.Equal(["first"], Journal);
        // Together 1.1 s since the second call, just past its length of 1 s.
        Host.RunFor(0.6f, Dt);
        Assert.Equal(["first", "second"], Journal);
        Assert.True(scroll.Enabled);
        Assert.Equal(-600f, content.AnchoredPosition.X, 2);
        Assert.Equal([new Vector2(-400, 0), new Vector2(-600, 0)], targets);
        Assert.Null(scroll.ScrollTween);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AddScroll_during_a_ScrollTo_leaves_the_view_as_it_was(bool enabledBefore)
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out _);
        // The false row shows that the end of the scroll restores the earlier state and doesn't
        // simply switch the view on.
        scroll.Enabled = enabledBefore;
        scroll.ScrollTo(-400, 0, 1f, null);
        Host.RunFor(0.1f, Dt);
        // Overlaps two scrolls, of which the added one ends first. Its end must not re-enable the
        // view while the ScrollTo is still running.
        scroll.AddScroll(-100, 0);
        Host.RunFor(0.5f, Dt); // the added scroll is over, the ScrollTo is not
        Assert.False(scroll.Enabled);
        Host.RunFor(1f, Dt);
        Assert.Equal(enabledBefore, scroll.Enabled);
    }

    [Fact]
    public void A_stopped_ScrollTo_still_runs_its_completion_and_restores_the_view()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        var tween = scroll.ScrollTo(-400, 0, 1f, Note("done"));
        Host.RunFor(0.2f, Dt);
        // Stopping counts as an end too: the callback runs inside Stop and the view comes back on,
        // so callers waiting for it are not left hanging.
        tween.Stop();
        Assert.Equal(["done"], Journal);
        Assert.True(scroll.Enabled);
        float x = content.AnchoredPosition.X;
        Host.RunFor(0.5f, Dt);
        Assert.Equal(x, content.AnchoredPosition.X, 2);
    }

    public static TheoryData<string> NothingToDo => new() { "child in view", "next at the last", "previous at the first", "next without centring" };

    [Theory]
    [MemberData(nameof(NothingToDo))]
    public void Scrolls_with_nowhere_to_go_complete_at_once_without_moving(string what)
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.centerOnChild = what != "next without centring";
        // The step lets the view register the last page as its centred child before it is asked
        // for the next one.
        if (what == "next at the last") { content.AnchoredPosition = new Vector2(-800, 0); Host.Step(Dt); }
        var start = content.AnchoredPosition;
        switch (what)
        {
            // At -100 half of child 0 is still visible, which is enough to count as in view. The
            // start is read again after the move, as the check below compares with it.
            case "child in view": content.AnchoredPosition = new Vector2(-100, 0); start = content.AnchoredPosition; scroll.ScrollTo(content.GetChild(0), 1f, Note("done")); break;
            case "next at the last": scroll.ScrollNext(Note("done")); break;
            case "previous at the first": scroll.ScrollPrevious(Note("done")); break;
            default: scroll.ScrollNext(Note("done")); break;
        }
        Assert.Equal(["done"], Journal);
        Assert.Null(scroll.ScrollTween);
        Assert.True(scroll.Enabled);
        Assert.Equal(start, content.AnchoredPosition);
    }

    [Fact]
    public void ScrollNext_and_ScrollPrevious_page_by_one_child_in_a_second()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.centerOnChild = true;
        scroll.ScrollNext(Note("next"));
        Host.RunFor(0.5f, Dt);
        // Halfway through the second the callback must not have run yet.
        Assert.Empty(Journal);
        Host.RunFor(0.6f, Dt);
        Assert.Equal(["next"], Journal);
        Assert.Equal(-200f, content.AnchoredPosition.X, 2);
        // Goes on to -400 without a callback, so that the step back below ends on -200 again.
        scroll.ScrollNext();
        Host.RunFor(1.2f, Dt);
        scroll.ScrollPrevious(Note("previous"));
        Host.RunFor(1.2f, Dt);
        Assert.Equal(["next", "previous"], Journal);
        Assert.Equal(-200f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void ScrollTo_a_child_brings_its_pivot_to_the_left_edge()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        // Child 3 begins at 600 in the content, so the content has to go to -600 to bring it to
        // the left edge.
        scroll.ScrollTo(content.GetChild(3), 0.5f, Note("done"));
        Host.RunFor(0.6f, Dt);
        Assert.Equal(["done"], Journal);
        Assert.Equal(-600f, content.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(3, true, -600f)]
    [InlineData(5, false, 0f)]   // one past the last child
    [InlineData(-1, false, 0f)]
    [InlineData(0, false, 0f)]   // already there
    public void ScrollTo_an_index_jumps_at_once(int index, bool expected, float x)
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 5, out var content);
        scroll.centerOnChild = true;
        // The result tells whether the view moved. Valid indices here are 0 to 4; others, and the
        // page already shown, return false and leave the content alone.
        Assert.Equal(expected, scroll.ScrollTo(index));
        Assert.Equal(x, content.AnchoredPosition.X, 2);
        Assert.True(scroll.Enabled);
    }
}

public class ScrollDotsTests : ScrollTestBase
{
    [Fact]
    public void Dots_are_made_per_page_and_the_centred_one_is_highlighted()
    {
        var scroll = Pager(Canvas.Transform, 100, 100, 4, out _);
        scroll.centerOnChild = true;
        var row = Rect("dots", Canvas.Transform, 100, 320, 200, 20);
        // The row stays inactive while the component is added and its fields are set, because the
        // dots are made on activation, which needs both the view and the template.
        row.SceneObject.SetActive(false);
        var template = Rect("dot", row, 0, 0, 10, 10).SceneObject;
        template.AddComponent<SolidGraphic>().Color = new Color(1, 1, 1, 0.4f);
        template.SetActive(false);
        var dots = row.SceneObject.AddComponent<ScrollRectDots>();
        dots.scrollRect = scroll;
        dots.dotTemplate = template;
        row.SceneObject.SetActive(true);
        Assert.Equal(4, dots.DotCount);
        Assert.All(Enumerable.Range(1, 4), i => Assert.True(row.GetChild(i).SceneObject.ActiveSelf));

        // Child 0 of the row is the template, so dot n is child n + 1.
        float Alpha(int dot) => row.GetChild(dot + 1).SceneObject.GetComponent<Graphic>()!.Color.a;
        Host.Step(Dt);
        Assert.Equal([1f, 0.4f, 0.4f, 0.4f], Enumerable.Range(0, 4).Select(Alpha));
        Host.Run(3, Dt); // re-highlighting the same dot every frame changes nothing
        Assert.Equal([1f, 0.4f, 0.4f, 0.4f], Enumerable.Range(0, 4).Select(Alpha));
        Assert.True(scroll.ScrollTo(2));
        // The highlight follows the view's centring event, which comes with the next frame and not
        // with the jump itself.
        Host.Step(Dt);
        Assert.Equal([0.4f, 0.4f, 1f, 0.4f], Enumerable.Range(0, 4).Select(Alpha));

        row.SceneObject.SetActive(false);
        // Deactivating removes the made dots and leaves only the template, so activating the row
        // again builds four and not eight.
        Assert.Equal(1, row.ChildCount);
        Assert.Null(dots.activeDot);
        scroll.ScrollTo(0);
        Host.Step(Dt); // no longer listening
        row.SceneObject.SetActive(true);
        Assert.Equal(4, dots.DotCount);
    }
}
