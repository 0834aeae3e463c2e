/*
 * Checks when building a book gives a scene an AR floor, and how that floor is set up. The
 * constructor installs a recording material source and a floor template on the player, which must
 * happen before Build because scenes get their floor there.
 */
using Engine.Rendering;

namespace Player.Tests;

public class ArFloorTests : PlayerTest
{
    /// <summary>
    /// Records each registration and answers at once with a fresh material, so a test can check
    /// both the request and what was done to the result.
    /// </summary>
    sealed class Materials : IMaterialSource
    {
        public readonly List<(BaseBehaviour owner, string? shader, string? key, object? user)> Calls = new();

        public Material? Register(BaseBehaviour owner, string? shaderName, string? mainKey, string? secondaryKey,
            Action<Material?, object?>? onUpdate, object? userValue)
        {
            Calls.Add((owner, shaderName, mainKey, userValue));
            return new Material(Shaders.Find("BookPlayer/Default")!);
        }
    }

    readonly Materials materials = new();

    public ArFloorTests()
    {
        Player.materialPool = materials;
        var template = new SceneObject("Floor template");
        var child = new SceneObject("Plane", template.Transform);
        child.AddComponent<MeshRenderer>();
        // The template stands away from the origin so that the later check for position zero
        // proves the floor was moved.
        template.Transform.Position = new Vector3(5, 5, 5);
        Player.arFloorTemplate = template;
    }

    static OrderedHashtable Book(string type, bool augmented, string? floor) =>
        T(("uuid", "u"), ("type", type), ("augmented", augmented),
          ("scenes", L(SceneData(1, "scene3d", ("floor_image", floor)))));

    [Fact]
    public void Augmented_3D_scenes_get_a_floor_with_the_mirrored_floor_picture()
    {
        var scene = Build(Book("3d", true, "floor-key")).scenes![0];

        var floor = Assert.IsType<SceneObject>(scene.arFloor);
        Assert.Same(scene.transform, floor.Transform.Parent);
        Assert.Equal(Vector3.Zero, floor.Transform.Position);
        var call = Assert.Single(materials.Calls);
        Assert.Equal((scene, (string?)null, "floor-key", (object?)scene), (call.owner, call.shader, call.key, call.user));
        var material = floor.GetComponentInChildren<MeshRenderer>(true)!.Material!;
        // A scale of -1 on both axes is what mirrors the picture.
        Assert.Equal(new Vector2(-1, -1), material.GetTextureScale(Material.MainTextureName));
    }

    /// <summary>
    /// Each row breaks one condition: the book type, the augmented flag, or a floor key that is
    /// empty or null. No material may be requested either.
    /// </summary>
    [Theory]
    [InlineData("2d", true, "floor-key")]
    [InlineData("3d", false, "floor-key")]
    [InlineData("3d", true, "")]
    [InlineData("3d", true, null)]
    public void Other_projects_and_scenes_without_a_floor_picture_get_none(string type, bool augmented, string? floor)
    {
        var scene = Build(Book(type, augmented, floor)).scenes![0];
        Assert.Null(scene.arFloor);
        Assert.Empty(materials.Calls);
    }
}
