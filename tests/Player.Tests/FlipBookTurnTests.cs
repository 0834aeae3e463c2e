/*
 * Drives a whole player, with its 3D book, frame by frame and checks what a page turn leaves on
 * screen. The constructor opens a four-page book and plays its first switch to the end, so a test
 * begins with the cover open on page index 0. Tests then call the player's page methods or move a
 * scripted pointer, whose window position is worked out from a point on the cover, and run frames
 * until the turn should be over. AssertWhole is the common check that the book is at rest on one
 * page. The input object is shared: a pointer position or pressed button stays as it is until a
 * test changes it.
 */
using BookPlayer.SceneSwitchEffects;
using Engine.Rendering;
using FlipBook;

namespace Player.Tests;

/// <summary>
/// The 3D book in a real player on a manual clock: the first switch, the cover tap, turns by the page switch and
/// by a finger (forward, backward, released before and past the threshold), and the faults that cut a turn short.
/// </summary>
public class FlipBookTurnTests : PlayerHostTest
{
    readonly InputSource input = new();
    readonly RecordingBackend backend;
    /// <summary>
    /// Looked up on each use, so it follows the player: after Unload it gives null, and a test that
    /// inspects the book afterwards must keep its own reference first.
    /// </summary>
    FlipBook.Book B => (FlipBook.Book)Player.flipBook!;
    Cover C => B.cover!;

    public FlipBookTurnTests()
    {
        // The recorder, the input and the book template are put in place before Open, because Open
        // already plays the first switch with them. The size 1024 x 768 is repeated in Over and in
        // the button's layout; change them together.
        backend = SceneRenderer.InstallRecording(1024, 768);
        Input.Install(input);
        Player.flipBookTemplate = BookTemplate.Build();
        var scenes = new List<object?> { Special(2, "hud", "Hud") };
        // Ids must not clash within the project: scenes take 10 to 13 and their buttons 50 to 53.
        // Names count from 1 while indices count from 0, so the page at index 1 is "Page 2" in the
        // asset calls and logs.
        for (int i = 0; i < 4; i++) scenes.Add(SceneData(10 + i, "read_page", ("name", "Page " + (i + 1)), ("nodes", L(NextButton(50 + i)))));
        Open(T(("converter_version", 6), ("uuid", "book-3d"), ("name", "Book"), ("id", 100), ("type", "3d"), ("scenes", scenes)));
    }

    Scene PageAt(int i) => Player.project!.pages![i];

    /// <summary>A next button over the upper outer corner of the right page (page pixels of the 1024 x 768 spread).</summary>
    static OrderedHashtable NextButton(int id) => T(("name", "Next"), ("id", id), ("position", new Vector3(870, 60, 0)),
        ("scale", new Vector3(140, 140, 1)), ("components", T(("button", T(("ui_type", "NEXT"), ("normal", T(
            ("materials", L(T(("key", "next")))), ("vertices", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) }),
            ("indices", L(new[] { 0, 1, 2 })))))))));

    /// <summary>The pointer over a point of the book's drag surface, given in the cover's own units.</summary>
    Vector2 Over(float x, float y)
    {
        // Cover units go through the cover's transform to the world, then through the book's ray
        // camera to the screen. The camera is read at each call, so the same cover point gives a
        // new pixel after the camera's aspect changes.
        var world = C.Transform.LocalToWorld;
        var p = Vector3.Transform(new Vector3(x, y, -0.3f), world);
        var s = B.cameraControl!.rayCamera!.WorldToScreen(p);
        // The camera measures y upward and the pointer downward, so y is mirrored in the window
        // height: a camera y of 700 becomes 68.
        return new Vector2(s.X, 768 - s.Y);
    }

    void Frame(Vector2 at, bool held)
    {
        // Input is written before the frame runs, so that very frame sees the new position and
        // button.
        input.MousePosition = at;
        input.Buttons[0] = held;
        Run(1);
    }

    /// <summary>Presses at one point of the cover, drags to another in even steps and lets go (or keeps holding).</summary>
    void Drag(float fromX, float toX, int steps = 12, bool release = true, float y = -1.5f, int still = 0)
    {
        Frame(Over(fromX, y), true);
        // Moves by an equal share each frame, which sets the pointer's speed as well as its path:
        // 2.8 to -2.2 in 12 steps is about 0.42 units a frame. Fewer steps over the same way make
        // a flick.
        for (int i = 1; i <= steps; i++) Frame(Over(fromX + (toX - fromX) * i / steps, y), true);
        // Frames held at the end point let the measured speed die down, so that the release is
        // judged by position and not by speed.
        for (int i = 0; i < still; i++) Frame(Over(toX, y), true);
        if (release) Frame(Over(toX, y), false);
    }

    void Tap(float x, float y)
    {
        Frame(Over(x, y), true);
        Frame(Over(x, y), false);
    }

    /// <summary>The first switch opens the cover by itself; the tests of turns start from the open book.</summary>
    void OpenTheCover()
    {
        RunSeconds(0.2f);
        // A progress of 0 is the open cover and 1 the closed one.
        Assert.Equal(0f, C.progress);
    }

    void AssertWhole(int page)
    {
        Assert.False(B.processing, "processing");
        Assert.False(B.flipping || B.loading || B.flippingByFinger, "turning");
        Assert.Equal(page, Player.GetCurrentPageIndex());
        // Both ends count as rest: a forward turn stops at 1, while a page that fell back or a
        // freshly opened book stands at 0. Anything between would be a page left hanging.
        Assert.True(C.pagesProgress is 0f or 1f, "pages progress " + C.pagesProgress);
        // Slots 1 and 2 hold the left and right halves of the open spread. Comparing by reference
        // catches a slot that still shows another page's picture.
        Assert.Same(PageAt(page).LeftPage, C.pagesMaterialsInstance[1]);
        Assert.Same(PageAt(page).RightPage, C.pagesMaterialsInstance[2]);
    }

    [Fact]
    public void The_first_page_opens_the_closed_cover_by_itself_without_a_page_turn()
    {
        Assert.Equal(new[] { "complete" }, Outcomes);
        Assert.IsType<Flip3DBookEffect>(Player.sceneSwitch!.defaultEffect);
        Assert.Equal(0f, C.progress);
        Assert.Equal(0f, C.pagesProgress);
        AssertWhole(0);
        Assert.True(Logs.Contains(LogLevel.Info, "FlipBook: cover open on page 1"));
    }

    [Fact]
    public void A_tap_on_a_closed_cover_opens_it_on_the_page_it_holds()
    {
        // The book was opened by the constructor, so it is closed again here to get a cover that a
        // tap can open.
        B.CloseCover();
        Tap(2f, 0f);
        RunSeconds(0.7f);
        Assert.Equal(0f, C.progress);
        AssertWhole(0);
    }

    /// <summary>
    /// Both rows end on index 1, once from the page before and once from the page after, so the two
    /// arrows are checked against the same target.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(2, false, 1)]
    public void An_arrow_on_a_closed_book_opens_it_on_the_arrow_target_after_a_pause(int from, bool next, int target)
    {
        Player.SwitchToPage(from, null);
        RunSeconds(3f);
        B.CloseCover();
        if (next) Player.NextPage();
        else Player.PreviousPage();
        // Checked twice because the cover waits first: after 0.3 seconds it is still shut, and 1.5
        // seconds later it is open. Pages progress staying at 0 shows that no page was turned on
        // the way.
        RunSeconds(0.3f);
        Assert.Equal(1f, C.progress);
        RunSeconds(1.5f);
        Assert.Equal(0f, C.progress);
        Assert.Equal(0f, C.pagesProgress);
        AssertWhole(target);
        Assert.True(Logs.Contains(LogLevel.Info, "FlipBook: cover open on page " + (target + 1)));
    }

    [Fact]
    public void A_closed_book_opens_on_the_new_page_after_a_pause_instead_of_turning()
    {
        B.CloseCover();
        Player.SwitchToPage(1, null);
        Run(10);
        Assert.Equal(1f, C.progress);
        RunSeconds(2f);
        Assert.Equal(0f, C.progress);
        Assert.Equal(0f, C.pagesProgress);
        AssertWhole(1);
        Assert.True(Logs.Contains(LogLevel.Info, "FlipBook: cover open on page 2"));
    }

    [Fact]
    public void The_next_page_turns_the_page_from_right_to_left_under_the_switch()
    {
        OpenTheCover();
        Player.NextPage();
        // The turn starts partway through the switch, so the test waits for it rather than
        // counting frames from NextPage.
        Assert.True(Host.RunUntil(() => B.flipping, 200));
        Assert.Equal(Cover.FlipSide.right2left, C.flipSide);
        Assert.True(B.processing);
        // the effect turns the page in its middle step: the new page is already current, input is off
        Assert.Equal(1, Player.GetCurrentPageIndex());
        // With no scene in the raycaster, a tap during the turn finds no page to click.
        Assert.Null(B.RayCameraRaycaster!.scene);
        Run(15);
        Assert.InRange(C.pagesProgress, 0.02f, 0.98f);
        // the page under the turning one is already the new right page; the turning page shows old right and new left
        Assert.Same(PageAt(1).RightPage, C.pagesMaterialsInstance[2]);
        // Compares two truth values: the turning page must carry a material in slot 1 exactly when
        // the old right page has a picture with a nonzero id.
        Assert.Equal(PageAt(0).RightPage!.Id != 0, C.flippingPageMaterialsInstance[1] != null);
        RunSeconds(1.5f);
        AssertWhole(1);
        Assert.Equal(1f, C.pagesProgress);
        Assert.True(Logs.Contains(LogLevel.Info, "FlipBook: turned to page 2"));
        // after the last step the new page takes touches and the book's thickness is the new page's
        Assert.Same(PageAt(1), B.RayCameraRaycaster!.scene);
        Assert.Equal(B.pagesProgress[1], C.bookProgress, 4);

        Player.PreviousPage();
        Assert.True(Host.RunUntil(() => B.flipping, 200));
        Assert.Equal(Cover.FlipSide.left2right, C.flipSide);
        RunSeconds(1.5f);
        AssertWhole(0);
    }

    /// <summary>
    /// Runs one frame and checks the sparkles born in it: each lies in the emitter's box around where the corner of
    /// the turning page was at the end of the last frame; after the frame the emitter sits on the corner again (a
    /// finger's turn moves the page after the emitter followed it: then on where the corner was).
    /// Returns how many were born.
    /// </summary>
    int SparkleFrame(Action frame, float spread)
    {
        var sparkles = B.flipParticles!;
        // The emitter and the page corner are read before the frame runs, since the frame moves
        // both and new sparkles are born around the emitter's earlier place.
        var corner = sparkles.Transform.Position;
        var lastCorner = Vector3.Transform(C.flipPageCornerCenter, C.Transform.LocalToWorld);
        bool turning = B.flipping;
        frame();
        int born = 0;
        var ages = sparkles.Ages;
        var positions = sparkles.Positions;
        for (int i = 0; i < sparkles.ParticleCount; i++)
        {
            // An age of zero marks a particle born in this very frame; older ones have drifted and
            // are skipped.
            if (ages[i] != 0f) continue;
            born++;
            var p = positions[i];
            Assert.Equal(corner.Y, p.Y, 3);
            // The farthest point of a square from its centre is half the diagonal, about 0.707 of
            // the side, so 0.71 covers the whole box with a little slack.
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(corner.X, corner.Z)), 0f, spread * 0.71f);
        }
        // Frames in which the turn starts or ends are left out; the emitter is compared with the
        // corner only when the page was turning both before and after the frame.
        if (turning && B.flipping)
        {
            var expected = Vector3.Transform(C.flipPageCornerCenter, C.Transform.LocalToWorld);
            float off = Math.Min(Vector3.Distance(expected, sparkles.Transform.Position), Vector3.Distance(lastCorner, sparkles.Transform.Position));
            Assert.True(off < 1e-3f, "the emitter is " + off + " from the corner");
        }
        return born;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sparkles_are_born_at_the_corner_of_the_turning_page_in_its_middle_and_die_out_after_the_turn(bool byFinger)
    {
        OpenTheCover();
        var sparkles = B.flipParticles!;
        float spread = sparkles.ShapeBoxSize.X;
        Assert.Equal(0, sparkles.ParticleCount);
        int born = 0, bornEarly = 0;
        var seenAt = new List<float>();
        bool drawn = false;
        void Count(Action frame)
        {
            // Progress is taken before the frame to decide whether a birth was early: sparkles
            // from a frame that began at 0.1 or less are counted apart and must come to zero.
            float before = C.pagesProgress;
            int n = SparkleFrame(frame, spread);
            if (before <= 0.1f && B.flipping) bornEarly += n;
            if (n > 0) seenAt.Add(C.pagesProgress);
            born += n;
            drawn |= backend.Draws.Any(d => d.Source == sparkles.Renderer && d.Shader == "BookPlayer/ParticlesAdditive");
        }
        if (byFinger)
        {
            Count(() => Frame(Over(2.8f, -1.5f), true));
            // Forty small steps, 0.125 units each, carry the page slowly through its middle so
            // that sparkles have many frames to be born in.
            for (int i = 1; i <= 40; i++) Count(() => Frame(Over(2.8f - 5f * i / 40, -1.5f), true));
            Count(() => Frame(Over(-2.2f, -1.5f), false));
        }
        else
        {
            Player.NextPage();
            Assert.True(Host.RunUntil(() => B.flipping, 200));
        }
        // The limit of 60 frames keeps a turn that never ends from hanging the test; the assertion
        // after the loop then reports it.
        for (int i = 0; i < 60 && B.flipping; i++) Count(() => Run(1));
        Assert.False(B.flipping);
        AssertWhole(1);
        Assert.Equal(0, bornEarly);
        Assert.True(born >= 10, born + " sparkles");
        Assert.True(drawn, "the sparkles were not drawn");
        // born along the page's way, not at one place
        Assert.True(seenAt.Max() - seenAt.Min() > 0.3f, "sparkles only between " + seenAt.Min() + " and " + seenAt.Max());
        Assert.False(sparkles.IsPlaying);
        RunSeconds(1.2f);
        Assert.Equal(0, sparkles.ParticleCount);
    }

    [Fact]
    public void Frames_of_a_finger_turn_allocate_nothing_while_the_finger_drags_and_the_page_runs_on()
    {
        OpenTheCover();
        // one turn each way first: what a book makes once
        Player.NextPage();
        RunSeconds(1.5f);
        Player.PreviousPage();
        RunSeconds(1.5f);
        Frame(Over(2.8f, -1.5f), true);
        for (int i = 1; i <= 10; i++) Frame(Over(2.8f - 2f * i / 10, -1.5f), true);
        Assert.True(B.flippingByFinger);
        // The counter covers this thread alone. Over and Frame run inside the measured span, so
        // these helpers must not allocate either, or the test fails for their sake.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(Over(0.8f - 1.5f * i / 60, -1.5f), true);
        long dragging = GC.GetAllocatedBytesForCurrentThread() - before;
        // The frame of the release lies between the two measured spans and is counted in neither.
        Frame(Over(-0.7f, -1.5f), false);
        before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        // Stops at 0.95, before the turn ends, so that the work of finishing a turn stays out of
        // the count.
        for (; frames < 60 && C.pagesProgress < 0.95f; frames++) Run(1);
        long runningOn = GC.GetAllocatedBytesForCurrentThread() - before;
        // At least 3 frames shows that something was measured, and at most 59 that the loop ended
        // by the page's progress and not by its limit.
        Assert.InRange(frames, 3, 59);
        // Both results are checked after the second span, so whatever the assertions allocate
        // falls outside the counts.
        Assert.Equal(0, dragging);
        Assert.Equal(0, runningOn);
        RunSeconds(1.5f);
        AssertWhole(1);
    }

    [Fact]
    public void A_finger_dragged_past_the_middle_turns_the_page_forward()
    {
        OpenTheCover();
        Drag(2.8f, -2.2f);
        RunSeconds(1.5f);
        AssertWhole(1);
        Assert.Contains(Assets.Calls, c => c == "load Page 2");
        Assert.True(Logs.Contains(LogLevel.Info, "FlipBook: turned by hand to page 2"));
    }

    [Fact]
    public void A_finger_dragged_from_the_left_page_turns_back()
    {
        OpenTheCover();
        Player.NextPage();
        RunSeconds(1.5f);
        AssertWhole(1);
        Drag(-2.8f, 2.4f);
        RunSeconds(1.5f);
        AssertWhole(0);
        Assert.Equal(Cover.FlipSide.left2right, C.flipSide);
    }

    [Fact]
    public void A_page_let_go_early_without_speed_falls_back_and_the_old_page_stays()
    {
        OpenTheCover();
        // Moves just 1.2 units and then rests for ten frames, so neither place nor speed is enough
        // to carry the page over.
        Drag(2.8f, 1.6f, still: 10);
        Assert.InRange(C.pagesProgress, 0.05f, 0.55f);
        RunSeconds(1.5f);
        AssertWhole(0);
        Assert.Equal(0f, C.pagesProgress);
        // The next page was loaded when the drag began; giving up the turn must unload it again.
        Assert.Contains(Assets.Calls, c => c == "unload Page 2 page");
    }

    [Fact]
    public void A_quick_flick_completes_the_turn_even_before_the_middle()
    {
        OpenTheCover();
        // Covers 1.6 units in three frames, about 0.53 a frame against 0.1 in the test where the
        // page falls back. The finger stops on the right half, so speed has to complete the turn.
        Drag(2.8f, 1.2f, steps: 3);
        Assert.True(B.flipSpeed >= 0.05f, "speed " + B.flipSpeed);
        RunSeconds(1.5f);
        AssertWhole(1);
    }

    [Fact]
    public void A_short_or_spine_near_drag_starts_no_turn()
    {
        OpenTheCover();
        // starts 0.8 units (8 world units) from the spine
        Drag(0.8f, -2f);
        RunSeconds(0.5f);
        AssertWhole(0);
        // Seeing no load of the next page tells a turn that never began from one that began and
        // fell back.
        Assert.DoesNotContain(Assets.Calls, c => c == "load Page 2");
    }

    [Fact]
    public void A_late_page_load_after_the_page_fell_back_changes_no_material()
    {
        OpenTheCover();
        // Held loads stay pending until Release, so the page can fall back while its load is still
        // open. The late answer must then find the turn cancelled and leave the materials alone.
        Assets.HoldLoads = true;
        Drag(2.8f, 2.2f, still: 10);
        Assert.True(B.loading);
        RunSeconds(1f);
        Assert.True(B.cancelLoading);
        Assets.HoldLoads = false;
        Assets.Release();
        RunSeconds(0.5f);
        AssertWhole(0);
        Assert.False(B.loading);
    }

    [Fact]
    public void A_second_finger_lets_the_page_go_where_it_is()
    {
        OpenTheCover();
        Drag(2.8f, -1.8f, release: false);
        Assert.True(B.flippingByFinger);
        // Two touches join while the mouse button stays down, so the turn ends through the extra
        // finger and not through a release. The page was already past the middle and runs on to
        // the new page.
        input.Touches.Add(new TouchPoint { Id = 1, Position = Over(-1f, 1f), Phase = TouchPhase.Began });
        input.Touches.Add(new TouchPoint { Id = 2, Position = Over(1f, 1f), Phase = TouchPhase.Began });
        Frame(Over(-1.8f, -1.5f), true);
        Frame(Over(-1.8f, -1.5f), true);
        Assert.False(B.flippingByFinger);
        RunSeconds(1.5f);
        input.Touches.Clear();
        input.Buttons[0] = false;
        Run(2);
        AssertWhole(1);
    }

    [Fact]
    public void A_window_resize_in_the_middle_of_a_turn_still_ends_on_a_whole_page()
    {
        OpenTheCover();
        Drag(2.8f, 0.4f, release: false);
        // The spread's window is 4:3, about 1.33, and the camera turns to upright here. The
        // following calls to Over use the new aspect, so the finger keeps its place on the cover.
        B.cameraControl!.rayCamera!.Aspect = 0.75f;
        Frame(Over(0.2f, -1.5f), true);
        Frame(Over(0.2f, -1.5f), false);
        RunSeconds(1.5f);
        Assert.False(B.processing);
        // Either page is accepted, since the changed view may alter how far the page had come;
        // what matters is that it rests whole.
        Assert.True(Player.GetCurrentPageIndex() is 0 or 1);
        AssertWhole(Player.GetCurrentPageIndex());
    }

    [Fact]
    public void Closing_the_book_in_the_middle_of_a_finger_turn_leaves_nothing_behind()
    {
        OpenTheCover();
        // The player drops its book on Unload, so the fields checked below are reached through
        // this reference.
        var book = B;
        Drag(2.8f, 0.5f, release: false);
        Assert.True(book.flipping);
        bool closed = false;
        Player.Unload(() => closed = true);
        input.Buttons[0] = false;
        RunSeconds(0.5f);
        Assert.True(closed);
        Assert.Null(Player.flipBook);
        Assert.False(book.processing || book.flipping || book.loading);
        Assert.Null(book.leftFlippingPage);
        Assert.Null(book.rightFlippingPage);
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_tap_on_a_page_reaches_the_button_under_it()
    {
        OpenTheCover();
        // These are fractions of the whole spread: 0.92 x 1024 is 942 and 0.15 x 768 is 115,
        // inside the button's 870 to 1010 and 60 to 200. The spread's centre, 512 and 384, lies
        // outside it.
        Assert.Single(FlipBook.Book.ButtonsAt(PageAt(0), 0.92f, 0.15f));
        Assert.Empty(FlipBook.Book.ButtonsAt(PageAt(0), 0.5f, 0.5f));
        // right page at 84% of its width from the spine, 15% down from the far edge
        Tap(0.25f + 0.84f * 3f, 2.25f - 0.15f * 4.5f);
        RunSeconds(2.5f);
        AssertWhole(1);
    }

    [Fact]
    public void A_tap_held_too_long_clicks_nothing()
    {
        OpenTheCover();
        var at = Over(0.25f + 0.84f * 3f, 2.25f - 0.15f * 4.5f);
        // The pointer stays on the very point that clicks in the tap test, so the length of the
        // hold is the one difference.
        for (int i = 0; i < 40; i++) Frame(at, true);
        Frame(at, false);
        RunSeconds(1.5f);
        AssertWhole(0);
    }
}
