/*
 * Checks how a material pool shares materials and fills them with textures that arrive later.
 * xUnit builds the class anew for each test, so the constructor gives every test its own fake
 * asset source and pool. A test registers a node or scene under a shader name and texture keys,
 * plays the arrival of a texture through Deliver on the fake, then reads the material or what the
 * listeners recorded.
 */
using Engine.Rendering;

namespace Player.Tests;

public class MaterialPoolTests : PlayerTest
{
    readonly FakeAssets assets = new();
    readonly MaterialPool pool;

    public MaterialPoolTests()
    {
        Player.assetsManager = assets;
        pool = Player.SceneObject.AddComponent<MaterialPool>();
        pool.player = Player;
        // The lookup comes first because this constructor runs before each test while the shader
        // registry is static, so an earlier test may have registered the name already. Tests pass
        // only the part after "BookPlayer/".
        if (Shaders.Find("BookPlayer/Default") == null)
            Shaders.Register(new Shader("BookPlayer/Default", "default", BuiltinShaders.DefaultProperties()));
        if (Shaders.Find("BookPlayer/TwoLayers") == null)
            Shaders.Register(new Shader("BookPlayer/TwoLayers", "default",
                BuiltinShaders.DefaultProperties().Append(ShaderProperty.Texture("_SecondTex"))));
    }

    Node MakeNode(int id)
    {
        var node = new SceneObject("Node " + id).AddComponent<Node>();
        node.id = id;
        return node;
    }

    static Texture2D Tex(string name) => new(1, 1) { Name = name };

    [Fact]
    public void Two_nodes_share_one_material_and_each_hears_its_texture()
    {
        var (n1, n2) = (MakeNode(1), MakeNode(2));
        var heard = new List<string>();
        var m1 = pool.Register(n1, "Default", "bg", null, m => heard.Add("n1"));
        var m2 = pool.Register(n2, "Default", "bg", null, m => heard.Add("n2"));
        Assert.NotNull(m1);
        Assert.Same(m1, m2);

        var texture = Tex("bg");
        assets.Deliver("bg", texture);
        Assert.Equal(new[] { "n1", "n2" }, heard);
        Assert.Same(texture, m1.MainTexture);

        // A null delivery is an update too: the shared material must drop its old texture.
        assets.Deliver("bg", null);
        Assert.Null(m1.MainTexture);
    }

    [Fact]
    public void A_node_asking_again_gets_the_material_at_once_without_a_second_listener()
    {
        var node = MakeNode(1);
        int first = 0, second = 0;
        var m = pool.Register(node, null, "bg", null, _ => first++);
        // The repeated request returns the same material but its callback is not kept, so one
        // delivery leaves the counts at (1, 0).
        Assert.Same(m, pool.Register(node, null, "bg", null, _ => second++));
        Assert.Single(assets.Registered);
        assets.Deliver("bg", Tex("bg"));
        Assert.Equal((1, 0), (first, second));
    }

    [Theory]
    [InlineData("TwoLayers", "a", null, "a", "a")]
    [InlineData("TwoLayers", "a", "b", "a", "b")]
    [InlineData("Default", "a", null, "a", null)]
    public void The_second_slot_shows_the_second_key_or_else_the_main_texture(string shader, string main, string? second, string mainShown, string? secondShown)
    {
        // With keys "a" and null, TwoLayers falls back to "a" in both slots. Default has no
        // _SecondTex, which is why the last assertion asks HasProperty before reading the slot.
        var m = pool.Register(MakeNode(1), shader, main, second, null)!;
        assets.Deliver("a", Tex("a"));
        assets.Deliver("b", Tex("b"));
        Assert.Equal(mainShown, m.MainTexture?.Name);
        Assert.Equal(secondShown, m.HasProperty("_SecondTex") ? m.GetTexture("_SecondTex")?.Name : null);
    }

    [Fact]
    public void The_same_main_key_with_and_without_a_second_key_gives_two_materials()
    {
        var node = MakeNode(1);
        var plain = pool.Register(node, "TwoLayers", "a", null, null);
        var layered = pool.Register(node, "TwoLayers", "a", "b", null);
        // A null and an empty second key are told apart, so this call adds a third material
        // instead of returning the plain one.
        var emptySecond = pool.Register(node, "TwoLayers", "a", "", null);
        Assert.NotSame(plain, layered);
        Assert.NotSame(plain, emptySecond);
        Assert.Equal(3, pool.materials.Count);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", false, true)]
    [InlineData("Missing", false, false)]
    public void A_missing_shader_name_means_default_and_an_empty_one_only_for_scenes(string? shader, bool nodeGets, bool sceneGets)
    {
        var scene = new SceneObject("Scene").AddComponent<Scene>();
        scene.id = 50;
        Assert.Equal(nodeGets, pool.Register(MakeNode(1), shader, "a", null, null) != null);
        Assert.Equal(sceneGets, pool.Register<object?>(scene, shader, "a", null, null) != null);
        if (!nodeGets) Assert.True(Logs.Contains(LogLevel.Error, "Shader not found: " + shader));
    }

    [Fact]
    public void The_scene_form_reports_to_its_listener_with_the_user_value_through_the_book_contract()
    {
        var scene = new SceneObject("Scene").AddComponent<Scene>();
        scene.id = 50;
        object? seen = null;
        var m = ((IMaterialSource)pool).Register(scene, null, "floor", null, (mat, user) => seen = user, "floor-user");
        var texture = Tex("floor");
        assets.Deliver("floor", texture);
        Assert.Equal("floor-user", seen);
        Assert.Same(texture, m!.MainTexture);
        Assert.Same(scene, assets.Registered.Single().owner);

        // RemoveAll must forget the scene's entry as well, so the same keys afterwards yield a new
        // material.
        pool.RemoveAll();
        Assert.Empty(pool.materials);
        Assert.Empty(pool.registeredNodeMaterials);
        Assert.NotSame(m, ((IMaterialSource)pool).Register(scene, null, "floor", null, null, null));
    }
}
