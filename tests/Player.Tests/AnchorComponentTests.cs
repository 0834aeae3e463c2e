/*
 * Verifies where an anchored node ends up when the screen's shape differs from 16:9. The helper
 * installs a recording renderer of a chosen size, shows a scene with a camera of a chosen
 * orientation and one anchored node, and returns that node for its position to be compared. Safe
 * area overrides and orientation changes go through shared services, so their order relative to
 * showing the scene matters.
 */
using Engine.Rendering;
using Engine.UI;

namespace Player.Tests;

public class AnchorComponentTests : ComponentTest
{
    /// <summary>
    /// The renderer is installed before the scene is built, so that the screen size is in place
    /// when the anchor first positions its node.
    /// </summary>
    Node Anchored(string side, float zoom, Vector3 position, string orientation, int w, int h, bool safeArea = false)
    {
        SceneRenderer.InstallRecording(w, h);
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("camera", T(("orientation", orientation)))), ("position", new Vector3(0, 0, -10))),
            NodeWith(3, Components(("anchor", T(("side", side), ("zoom", zoom), ("safe_area", safeArea)))), ("position", position)));
        Show(scene);
        return NodeById(scene, 3);
    }

    // side, zoom, orientation, screen, authored → placed
    [Theory]
    [InlineData("left", 1f, "landscape", 1024, 768, -450f, 0f, -443.5f, 0f)]
    [InlineData("left", 1f, "landscape", 2000, 1000, -450f, 0f, -453.25f, 0f)]
    [InlineData("right", 1f, "landscape", 2000, 1000, 450f, 0f, 453.25f, 0f)]
    [InlineData("left", 1f, "landscape", 1920, 1080, -450f, 0f, -450f, 0f)]
    [InlineData("top", 2f, "portrait", 900, 1950, 0f, 300f, 0f, 311.375f)]
    [InlineData("bottom", 1f, "portrait", 768, 1024, 0f, -300f, 0f, -293.5f)]
    [InlineData("top", 1f, "landscape", 1024, 768, 0f, 300f, 0f, 300f)]
    [InlineData("left", 0f, "landscape", 1024, 768, -450f, 0f, -450f, 0f)]
    [InlineData("middle", 1f, "landscape", 1024, 768, -450f, 20f, -443.5f, 20f)]
    public void The_node_moves_along_its_axis_by_the_aspect_difference_from_wide(string side, float zoom, string orientation,
        int w, int h, float x, float y, float placedX, float placedY)
    {
        // The shift is 26 * (1 - aspect / 1.7777778) * zoom, towards the centre when positive. At
        // 1024x768 the aspect ratio is 0.75 of wide, so 6.5 moves -450 to -443.5. At 900x1950 in
        // portrait with zoom 2 it is -11.375, which pushes 300 out to 311.375.
        var node = Anchored(side, zoom, new Vector3(x, y, 0), orientation, w, h);
        Assert.Equal(placedX, node.transform.Position.X, 3);
        Assert.Equal(placedY, node.transform.Position.Y, 3);
    }

    [Fact]
    public void Placements_start_again_from_the_authored_position()
    {
        var node = Anchored("left", 1f, new Vector3(-450, 0, 0), "landscape", 1024, 768);
        var anchor = node.GetComponent<AnchorComponent>()!;
        anchor.Reset();
        anchor.UpdatePosition(ScreenLock.Landscape);
        // Were the shift added to the current position, a second placement would land at -437.
        Assert.Equal(-443.5f, node.transform.Position.X, 3);
    }

    [Fact]
    public void A_safe_area_inset_moves_edge_anchors_in_by_the_world_width_of_forty_pixels()
    {
        SafeArea.Override = new System.Numerics.Vector4(30, 0, 30, 0);
        var left = Anchored("left", 1f, new Vector3(-20, 0, 0), "landscape", 1920, 1080, safeArea: true);
        float pixel = 2 * 14.5f / 1080f;
        // the narrower safe rectangle also counts for the aspect shift
        float d = 26f * (1f - 1840f / 1080f / 1.7777778f);
        // The aspect shift d is about 1.083 and forty pixels are about 1.074 world units, so the
        // node lands near -17.843 and the right one mirrors it.
        Assert.Equal(-20f + d + 40 * pixel, left.transform.Position.X, 3);
        var right = Anchored("right", 1f, new Vector3(20, 0, 0), "landscape", 1920, 1080, safeArea: true);
        Assert.Equal(20f - d - 40 * pixel, right.transform.Position.X, 3);

        // the inset goes away: the next frame places the node again
        SafeArea.Override = null;
        Host.Step();
        // At 1920x1080 without an inset the aspect shift is zero as well, which leaves the
        // authored 20.
        Assert.Equal(20f, right.transform.Position.X, 3);
    }

    [Fact]
    public void An_orientation_change_while_shown_places_the_node_for_the_new_axis()
    {
        var node = Anchored("top", 1f, new Vector3(0, 300, 0), "landscape", 768, 1024);
        // In landscape only the horizontal axis shifts, so a top anchor stays at 300 although the
        // screen is narrow.
        Assert.Equal(300f, node.transform.Position.Y, 3);
        // No frame is stepped before the next assert: setting the orientation must itself move the
        // node by 6.5.
        Player.Services.Orientation.Orientation = ScreenLock.Portrait;
        // a screen narrower than wide pulls the node toward the centre
        Assert.Equal(293.5f, node.transform.Position.Y, 3);
    }
}
