/*
 * Checks that a finger spinning a wheel on a 3D page takes the camera's hand movement away for as
 * long as it holds the wheel, and gives it back on every way out tested here. The constructor
 * builds a book with a flat page and a 3D page, switches to the 3D page and waits until the camera
 * rig is in its Front view. Each test then draws a half circle with the pointer and reads the
 * rig's freeze counter, which must return to 0 after a release, a stop or the destruction of the
 * rotator.
 */
using Engine.Rendering;
using FlipBook;

namespace Player.Tests;

/// <summary>A wheel spun by a finger on a Front-view 3D page holds the book's camera still while the finger is down.</summary>
public class FlipBookWheelTests : PlayerHostTest
{
    const int W = 1024, H = 768, WHEEL = 904, SPIN = 905;
    const float R = 8f;
    readonly InputSource input = new();
    FlipBook.Book B => (FlipBook.Book)Player.flipBook!;
    CameraControl Rig => B.cameraControl!;
    Vector3 centre;

    public FlipBookWheelTests()
    {
        SceneRenderer.InstallRecording(W, H);
        Input.Install(input);
        Player.flipBookTemplate = BookTemplate.Build();
        centre = ContentKit.Books.ReadPages.OnSpread(800, 300) + new Vector3(0, 10, 0);
        var d = CameraControl.FRONT_LOOK_AT - CameraControl.FRONT_POSITION;
        // Pitch is the angle below the horizon in degrees: a look that drops 10 over a level
        // distance of 10 gives 45. The mount takes it negated as its turn about x.
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        var mount = T(("name", "FrontView"), ("id", 901), ("position", CameraControl.FRONT_POSITION), ("rotation", new Vector3(-pitch, 0, 0)),
            ("nodes", L(T(("name", "Camera"), ("id", 902), ("components", T(("camera", T(("projection", "perspective")))))))));
        var wheel = T(("name", "Wheel"), ("id", WHEEL), ("position", centre), ("render_order", 10), ("components", T(("mesh", T(
            ("materials", L(T(("key", "wheel")))),
            ("vertices", new[] { new Vector3(-10, -10, 0), new Vector3(10, -10, 0), new Vector3(10, 10, 0), new Vector3(-10, 10, 0) }),
            ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })))))));
        var spin = ActionData("Influence", SPIN, ("object", WHEEL), ("autostart", true), ("friction", 0.9f), ("max_velocity", 0.3f),
            ("min_for_stop", 0.01f));
        var page3d = SceneData(11, "scene3d", ("name", "Wheel page"), ("nodes", L(mount, wheel)), ("actions", L(spin)));
        var scenes = new List<object?>
        {
            Special(2, "hud", "Hud"),
            SceneData(10, "read_page", ("name", "Page 1"), ("nodes", L())),
            page3d,
        };
        Open(T(("converter_version", 6), ("uuid", "book-3d"), ("name", "Book"), ("id", 100), ("type", "3d"), ("scenes", scenes)));
        Player.SwitchToPage(1, null);
        RunSeconds(5f);
        // The tests rely on the Front view, so a wrong view fails here rather than as a puzzling
        // drag result.
        Assert.Equal(CameraView.Front, Rig.cameraView);
    }

    Node Wheel => (Node)Player.project!.references[WHEEL];
    InfluenceAction Spin => (InfluenceAction)Player.project!.references[SPIN];

    /// <summary>Where the page's camera shows a world point, in window pixels from the top left.</summary>
    Vector2 Screen(Vector3 world)
    {
        var s = SceneNamed("Wheel page").sceneCamera!.RenderCamera!.WorldToScreen(world);
        return new Vector2(s.X, H - s.Y);
    }

    void Frame(Vector2 at, bool held)
    {
        input.MousePosition = at;
        input.Buttons[0] = held;
        Run(1);
    }

    /// <summary>Presses 8 units right of a point and goes half a turn round it, frame by frame; the finger stays down.</summary>
    void HalfTurnAround(Vector3 around)
    {
        // Thirteen frames, 15 degrees apart: the first is at x + 8 and the last at x - 8. The
        // wheel reaches 10 units each way from its centre, so the path stays on it.
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * i / 12;
            Frame(Screen(around + new Vector3(R * MathF.Cos(a), R * MathF.Sin(a), 0)), true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finger_spinning_the_wheel_leaves_the_view_still_where_the_same_drag_beside_it_turns_it(bool onWheel)
    {
        // Shifted by 36, the same path runs from 44 to 28 units left of the centre and misses the
        // wheel, whose edge is at 10.
        var at = onWheel ? centre : centre + new Vector3(-36, 0, 0);
        float z = Wheel.localRotation.Z;
        // the drag is long enough for the view to turn by hand
        Assert.True(Vector2.Distance(Screen(at + new Vector3(R, 0, 0)), Screen(at - new Vector3(R, 0, 0))) > 0.05f * W,
            $"{Screen(at + new Vector3(R, 0, 0))} {Screen(at - new Vector3(R, 0, 0))} {Rig.rayCamera!.WorldToScreen(at)}");
        HalfTurnAround(at);
        // Read while the finger is still down, since the release below sets the counter back.
        Assert.Equal(onWheel ? 1 : 0, Rig.freezeMoveByHand);
        Assert.Equal(onWheel, Spin.rotator!.cameraMoveFrozen);
        Assert.Equal(!onWheel, Rig.cameraTargetRotation.Length() > 0.5f);
        // The drag covers 180 degrees; asking for more than 90 leaves room for a wheel that lags
        // behind the finger.
        Assert.Equal(onWheel, MathF.Abs(Wheel.localRotation.Z - z) > 90f);
        Frame(Screen(at - new Vector3(R, 0, 0)), false);
        Assert.Equal(0, Rig.freezeMoveByHand);
        Assert.False(Spin.rotator!.cameraMoveFrozen);
        if (onWheel) Assert.Equal(Vector3.Zero, Rig.cameraTargetRotation);
    }

    [Fact]
    public void A_wheel_held_when_its_action_stops_or_the_page_is_left_gives_the_camera_back()
    {
        HalfTurnAround(centre);
        Assert.Equal(1, Rig.freezeMoveByHand);
        Spin.StopPlaying();
        Assert.Equal(0, Rig.freezeMoveByHand);
        // The hold was already given back by the stop, so this release must not count down a
        // second time and take the counter below 0.
        Frame(Screen(centre - new Vector3(R, 0, 0)), false);
        Assert.Equal(0, Rig.freezeMoveByHand);

        Spin.Start();
        Run(2);
        HalfTurnAround(centre);
        Assert.Equal(1, Rig.freezeMoveByHand);
        // Kept in a variable so the same rotator can be examined after it is destroyed.
        var held = Spin.rotator!;
        SceneObject.Destroy(held);
        Run(1);
        Assert.True(held.IsDestroyed);
        Assert.Equal(0, Rig.freezeMoveByHand);
        Frame(Screen(centre), false);
    }
}
