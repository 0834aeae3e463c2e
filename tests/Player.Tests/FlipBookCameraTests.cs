/*
 * Drives the camera rig of a book copied from the template through headless frames. Setting
 * cameraView starts a move that later frames carry out, and cameraMoving counts the moves under
 * way; a test therefore runs enough frames for the move to end before it looks at the result. Hand
 * rotation is fed through an InputSource, whose mouse state Press changes one frame at a time, and
 * is read back from cameraTargetRotation.
 */
using FlipBook;

namespace Player.Tests;

/// <summary>The book camera: the two views, the arc between them, hand rotation and its counters.</summary>
public class FlipBookCameraTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly InputSource input = new();
    readonly CameraControl rig;

    /// <summary>
    /// The input source is installed before the first step, so that the rig's first frame already
    /// reads it.
    /// </summary>
    public FlipBookCameraTests()
    {
        Log.ConsoleEnabled = false;
        Input.Install(input);
        var copy = SceneObject.Instantiate(BookTemplate.Build());
        rig = copy.GetComponent<Book>()!.cameraControl!;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    static float DistanceToArcCentre(Vector3 p) => Vector3.Distance(p, CameraControl.BOOK_CENTER);

    /// <summary>
    /// One frame has run since the copy was made, so the rig must stand at its place without any
    /// move.
    /// </summary>
    [Fact]
    public void The_rig_starts_in_the_top_view_at_once_looking_straight_down()
    {
        Assert.Equal(CameraView.Top, rig.cameraView);
        Assert.Equal(0, rig.cameraMoving);
        Assert.True(Vector3.Distance(CameraControl.TOP_POSITION, rig.cameraWrapper!.Position) < 0.01f);
        Assert.True(Vector3.Dot(rig.cameraTransform!.Forward, -Vector3.UnitY) > 0.999f);
        // the far edge of the book is at the top of the view
        Assert.True(rig.cameraTransform.Up.Z > 0.99f);
    }

    [Fact]
    public void The_front_view_is_reached_along_the_arc_in_one_second()
    {
        rig.cameraView = CameraView.Front;
        Assert.Equal(1, rig.cameraMoving);
        // Setting the view it is already heading for must not count a second move, or the counter
        // would not return to 0.
        rig.cameraView = CameraView.Front;
        Assert.Equal(1, rig.cameraMoving);
        host.Run(30);
        var half = rig.cameraWrapper!.Position;
        float from = DistanceToArcCentre(CameraControl.TOP_POSITION), to = DistanceToArcCentre(CameraControl.FRONT_POSITION);
        // Tells the arc from a shortcut: half way, the distance to the book's centre must lie
        // between those of the two ends, so a path that came nearer to the centre than both would
        // fail.
        Assert.InRange(DistanceToArcCentre(half), MathF.Min(from, to) - 0.01f, MathF.Max(from, to) + 0.01f);
        Assert.Equal(0f, half.X, 3);
        Assert.True(half.Z < CameraControl.TOP_POSITION.Z && half.Z > CameraControl.FRONT_POSITION.Z);
        host.Run(35);
        Assert.Equal(0, rig.cameraMoving);
        Assert.True(Vector3.Distance(CameraControl.FRONT_POSITION, rig.cameraWrapper.Position) < 0.01f);
        Assert.Equal(1f, rig.accelerationValue, 3);
        // looking across the table toward the book
        Assert.True(rig.cameraTransform!.Forward.Z > 0.8f && rig.cameraTransform.Forward.Y < 0f);
    }

    [Fact]
    public void Deactivating_the_rig_stops_its_move_and_clears_the_counter()
    {
        rig.cameraView = CameraView.Front;
        host.Run(10);
        rig.SceneObject.SetActive(false);
        // No frame runs in between, so the counter has to be cleared by the deactivation itself.
        Assert.Equal(0, rig.cameraMoving);
    }

    /// <summary>
    /// Sets the mouse for one frame. A drag takes at least two calls: the first marks where it
    /// starts, the next one moves.
    /// </summary>
    void Press(Vector2 at, bool held)
    {
        input.MousePosition = at;
        input.Buttons[0] = held;
        host.Step();
    }

    /// <summary>
    /// The threshold lies between the two cases: 3 percent of 1024 is 30.72 pixels and does not
    /// turn the rig, 4 percent is 40.96 and does.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(4f, true)]
    public void A_drag_turns_the_front_view_only_past_its_threshold(float percent, bool turns)
    {
        rig.cameraView = CameraView.Front;
        // Long enough to reach the front view, which the arc test finds complete after 65 frames.
        host.Run(70);
        var start = new Vector2(512, 400);
        Press(start, true);
        Press(start + new Vector2(1024 * percent / 100f, 0), true);
        Assert.Equal(turns, rig.cameraTargetRotation.Y > 0.1f);
        Press(start, false);
    }

    /// <summary>
    /// The 300-pixel drag is far past the threshold, so only the freeze, and then the top view, can
    /// keep the target rotation at zero.
    /// </summary>
    [Fact]
    public void A_frozen_rig_does_not_turn_by_hand_and_the_top_view_never_does()
    {
        rig.cameraView = CameraView.Front;
        host.Run(70);
        rig.freezeMoveByHand = 1;
        Press(new Vector2(500, 400), true);
        Press(new Vector2(800, 400), true);
        Assert.Equal(Vector3.Zero, rig.cameraTargetRotation);
        Press(new Vector2(800, 400), false);
        rig.freezeMoveByHand = 0;

        rig.cameraView = CameraView.Top;
        host.Run(70);
        Press(new Vector2(500, 400), true);
        Press(new Vector2(800, 400), true);
        Assert.Equal(Vector3.Zero, rig.cameraTargetRotation);
        Assert.Equal(0f, rig.accelerationValue, 3);
    }

    [Fact]
    public void A_narrow_window_widens_the_lens_so_the_book_keeps_its_width()
    {
        var camera = rig.rayCamera!;
        camera.Aspect = 16f / 9f;
        host.Step();
        Assert.Equal(rig.baseFieldOfView, camera.FieldOfView, 3);
        camera.Aspect = 0.6f;
        host.Step();
        // FieldOfView is the full vertical angle in degrees, so PI / 360 gives half of it in
        // radians. Its tangent times the aspect and the camera's height is half the width seen at
        // y = 0, as the top view looks straight down.
        float halfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect * rig.cameraTransform!.Position.Y;
        Assert.True(halfWidth >= rig.fitHalfWidth - 0.1f, "half width " + halfWidth);
    }
}
