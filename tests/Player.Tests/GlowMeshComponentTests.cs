/*
 * Checks that activating a scene writes resting glow values into the material its glow meshes
 * share, while a mesh's cloned material keeps its own values.
 */
namespace Player.Tests;

public class GlowMeshComponentTests : ComponentTest
{
    [Fact]
    public void Activation_writes_the_resting_glow_into_the_shared_materials_while_copies_keep_their_own()
    {
        var scene = BuildScene("scene2d",
            NodeWith(2, Components(("glow_mesh", QuadData("star")))),
            NodeWith(3, Components(("glow_mesh", QuadData("star")))));
        var first = NodeById(scene, 2).meshComponent!;
        var second = NodeById(scene, 3).meshComponent!;
        // Both nodes use the same "star" data and so get the same material object, which makes a
        // write through one visible to the other.
        Assert.Same(first.materials![0], second.materials![0]);

        Show(scene);
        var shared = first.materials[0]!;
        Assert.Equal((100f, 2f, 0.0001f, 0.0001f),
            (shared.GetFloat("_Size"), shared.GetFloat("_Center"), shared.GetFloat("_Pow"), shared.GetFloat("_Opacity")));

        // The clone and the shared material get different opacities, so the final 0.8 can only
        // come from the second mesh's own copy.
        second.MaterialsClone![0]!.SetFloat("_Opacity", 0.8f);
        shared.SetFloat("_Opacity", 0.3f);
        scene.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.Equal(0.8f, second.meshRenderer!.Materials[0].GetFloat("_Opacity"));
    }
}
