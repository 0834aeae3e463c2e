/*
 * Checks the collider side of a tap zone: it yields a box but no renderer, and the box turns on
 * only after its node has been shown.
 */
using Engine.Physics;
using Engine.Rendering;

namespace Player.Tests;

public class TapZoneComponentTests : ComponentTest
{
    [Fact]
    public void A_tap_zone_is_a_flat_box_scaled_by_its_node_that_draws_nothing_and_needs_a_shown_node()
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("tapzone", T(("opacity", 1)))),
            ("position", new Vector3(100, 50, 0)), ("scale", new Vector3(2, 3, 1)), ("visible", false)));
        Show(scene);
        var node = NodeById(scene, 2);
        var zone = Assert.IsType<TapZoneComponent>(node.meshComponent);
        Assert.Same(zone, node.tapZoneComponent);
        Assert.Null(zone.GetComponent<MeshRenderer>());
        Assert.True(zone.IsEmpty);

        // Raising the reference count comes first; the box read next is still disabled because the
        // node was built with visible false.
        zone.ColliderReferenceCount = 1;
        var box = Assert.IsType<BoxCollider>(zone.meshCollider);
        Assert.False(box.Enabled);

        node.Visible = true;
        node.Opacity = 1f;
        Assert.True(box.Enabled);
        var bounds = box.WorldBounds;
        // 20 by 30 around (100, 50) is a 10 by 10 box under scale (2, 3).
        Assert.Equal(new Vector3(90, 35, 0), bounds.Min with { Z = 0 });
        Assert.Equal(new Vector3(110, 65, 0), bounds.Max with { Z = 0 });
    }
}
