/*
 * Checks how a texture component computes its render order, builds its mesh from a table and picks
 * its shader. Make builds a scene with one mesh node and hangs a fresh component under that mesh;
 * each test then initializes or positions it.
 */
using Engine.Rendering;

namespace Player.Tests;

public class TextureComponentTests : ComponentTest
{
    TextureComponent Make(string sceneType, out BookPlayer.Node owner)
    {
        var scene = BuildScene(sceneType, NodeWith(2, Components(("mesh", QuadData()))));
        owner = NodeById(scene, 2);
        var texture = owner.meshComponent!.CreateChild<TextureComponent>("Background");
        texture.node = owner;
        return texture;
    }

    /// <summary>
    /// The order is (band + 0.5) × 10⁶ in single precision, then plus the index. Floats near 10⁹
    /// lie 64 apart, so 1,001,500,000 becomes 1,001,500,032, while 500,000 is exact.
    /// </summary>
    [Theory]
    [InlineData(1001, 0, 1_001_500_032)]
    // single precision: 1002.5 × 10⁶ rounds to 1,002,499,968
    [InlineData(1002, 3, 1_002_499_968 + 3)]
    [InlineData(0, 0, 500_000)]
    public void The_order_of_a_band_written_through_the_sorting_order_ignores_depth(int band, int index, int expected)
    {
        var texture = Make("scene2d", out _);
        texture.SortingOrder = band;
        texture.hierarchyIndex = index;
        // The depth is set only to show that it leaves the expected order unchanged.
        texture.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -140);
        Assert.Equal(band, texture.renderOrder);
        Assert.Equal(expected, texture.VirtualRenderOrder);
    }

    [Fact]
    public void No_table_builds_nothing_and_a_table_without_materials_still_gets_a_renderer()
    {
        var empty = Make("scene2d", out _);
        empty.Initialize(null);
        Assert.Null(empty.GetComponent<MeshRenderer>());

        var bare = Make("scene2d", out _);
        var data = QuadData();
        data.Remove("materials");
        bare.Initialize(data);
        Assert.Empty(bare.meshRenderer!.Materials);
    }

    [Fact]
    public void Its_shader_defaults_to_the_dialog_shader_with_the_popup_variant_in_popups_and_opacity_writes_draw_nothing()
    {
        var texture = Make("popup", out _);
        // Cleared after Make, so Single sees just the request made by this Initialize.
        Pool.Calls.Clear();
        texture.Initialize(QuadData("bubble"));
        Assert.Equal("DefaultDialogPopup", Pool.Calls.Single().shader);
        Assert.Equal(9, texture.SceneObject.Layer);

        // ToArray takes a copy, so the later comparison is against the colours before the opacity
        // write.
        var colours = texture.mesh!.Colors.ToArray();
        texture.Opacity = 0.1f;
        Assert.Equal(colours, texture.mesh.Colors.ToArray());
    }
}
