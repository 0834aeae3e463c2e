/*
 * Checks how a scene asks for the pictures of its book pages and popup buttons, and what it does
 * with them on arrival. Building a project makes the scene register its keys with FakeAssets, and
 * Deliver then plays the part of the loader by handing a texture, or null, to whoever registered
 * that key. Page pictures and text layers end up in LeftPage and RightPage, copies of the two
 * default materials of the flip book. The constructor puts the fakes into the static Player, so it
 * has to run before any project is built.
 */
using Engine.Rendering;

namespace Player.Tests;

public class PageMaterialTests : PlayerTest
{
    readonly FakeAssets assets = new();
    readonly FakeFlipBook book = new();

    public PageMaterialTests()
    {
        // The shader registry is static and may already hold these names from an earlier test, so
        // only missing ones are added. Without them a scene could not find the shader for its text
        // layers.
        foreach (var name in new[] { Scene.SHADER_TEXT, Scene.SHADER_KARAOKE, Scene.SHADER_KARAOKE_ACTIVE })
            if (Shaders.Find(name) == null) Shaders.Register(new Shader(name, "default", BuiltinShaders.DefaultProperties()));
        var shader = Shaders.Find("BookPlayer/Default")!;
        book.defaultLeftPage = new Material(shader) { Name = "left" };
        book.defaultRightPage = new Material(shader) { Name = "right" };
        Player.assetsManager = assets;
        Player.flipBook = book;
        // Localised values such as the right page and the text below are resolved against this
        // language.
        Player.locale = "en";
    }

    Scene One(string type, params (string key, object? value)[] keys) => Build(Root(SceneData(1, type, keys))).scenes![0];

    [Fact]
    public void Book_pages_register_their_layers_in_order_tagged_as_page()
    {
        var scene = One("contents",
            ("left_page", "l"), ("right_page", T(("en", "r-en"), ("default", "r"))),
            ("text", T(("fr", "t-fr"), ("default", "t"))), ("karaoke", "k"), ("active", "a"));

        // The right page has an entry for "en" and uses it. The text has only "fr" and "default",
        // so it falls back to "t".
        Assert.Equal(new[] { "l", "r-en", "t", "k", "a" }, assets.Keys);
        Assert.All(assets.Registered, r => Assert.Same(scene, r.owner));
        Assert.All(assets.Keys, k => Assert.Equal("page", assets.Tags[k]));
        Assert.Equal(Scene.SHADER_KARAOKE_ACTIVE, scene.pageShaderName);
    }

    /// <summary>
    /// The first two rows fail on the type of scene, since only book pages load page pictures. The
    /// last two fail on the missing text, on which the karaoke and active layers depend.
    /// </summary>
    [Theory]
    [InlineData("scene2d", "left_page")]
    [InlineData("popup", "left_page")]
    [InlineData("contents", "karaoke")] // without a text layer
    [InlineData("read_page", "active")]
    public void Other_scenes_and_layers_without_text_register_nothing(string type, string key)
    {
        One(type, (key, "x"));
        Assert.Empty(assets.Registered);
    }

    /// <summary>
    /// The active layer counts only on top of karaoke: the third row has it without karaoke and
    /// still gets the plain text shader.
    /// </summary>
    [Theory]
    [InlineData(true, true, Scene.SHADER_KARAOKE_ACTIVE)]
    [InlineData(true, false, Scene.SHADER_KARAOKE)]
    [InlineData(false, true, Scene.SHADER_TEXT)]
    [InlineData(false, false, Scene.SHADER_TEXT)]
    public void The_page_shader_follows_the_layers(bool karaoke, bool active, string shader)
    {
        var keys = new List<(string, object?)> { ("text", "t") };
        if (karaoke) keys.Add(("karaoke", "k"));
        if (active) keys.Add(("active", "a"));
        var scene = One("scene3d", keys.ToArray());

        // The text alone is delivered. The shader is chosen by the layers the scene has
        // registered, not by those that have arrived, so later arrivals need not change it.
        assets.Deliver("t", new Texture2D(2, 2));
        Assert.Equal(shader, scene.LeftPage!.Shader.Name);
        Assert.Equal(shader, scene.RightPage!.Shader.Name);
    }

    [Fact]
    public void Page_pictures_arrive_clamped_at_full_scale()
    {
        var scene = One("contents", ("left_page", "l"), ("right_page", "r"));
        var picture = new Texture2D(4, 4) { Wrap = TextureWrap.Repeat };

        assets.Deliver("l", picture);
        // A null stands for a picture that could not be had; it must leave the page without a
        // texture and not throw.
        assets.Deliver("r", null);

        Assert.Equal(TextureWrap.Clamp, picture.Wrap);
        Assert.Same(picture, scene.LeftPage!.MainTexture);
        Assert.Equal(Vector2.One, scene.LeftPage.GetTextureScale(Material.MainTextureName));
        Assert.Null(scene.RightPage!.MainTexture);
        Assert.Equal("BookPlayer/Default", scene.LeftPage.Shader.Name); // pictures leave the shader alone
    }

    [Fact]
    public void Layers_spread_over_both_pages()
    {
        var scene = One("read_page", ("text", "t"), ("karaoke", "k"), ("active", "a"));
        var karaoke = new Texture2D(8, 2);
        assets.Deliver("t", new Texture2D(8, 2));
        assets.Deliver("k", karaoke);
        // Even a layer that arrives as null gets its scale and offset, which is why _ActiveTex
        // passes the loop below.
        assets.Deliver("a", null);
        var (left, right) = (scene.LeftPage!, scene.RightPage!);

        foreach (var layer in new[] { "_TextTex", "_KaraokeTex", "_ActiveTex" })
        {
            // One layer picture covers the open spread. The left page shows u from 0 to 0.5 and
            // the right one u × 0.5 + 0.5, so of the 8 texels across, each page gets 4.
            Assert.Equal(new Vector2(0.5f, 1), left.GetTextureScale(layer));
            Assert.Equal(new Vector2(0.5f, 1), right.GetTextureScale(layer));
            Assert.Equal(Vector2.Zero, left.GetTextureOffset(layer));
            Assert.Equal(new Vector2(0.5f, 0), right.GetTextureOffset(layer));
        }
        Assert.Equal(TextureFilter.Point, karaoke.Filter);
        Assert.Same(karaoke, right.GetTexture("_KaraokeTex"));
        // The starting values of the karaoke marking, with -1 in _Active and an empty range from 0
        // to 0.
        Assert.Equal((1f, 0f, 0f, -1f), (left.GetFloat("_Index"), left.GetFloat("_From"), left.GetFloat("_To"), left.GetFloat("_Active")));
        Assert.Equal(-1f, right.GetFloat("_Active"));
    }

    [Fact]
    public void Page_materials_are_the_scene_s_own_copies_made_once()
    {
        var scene = One("contents");
        var left = scene.LeftPage;
        Assert.NotNull(left);
        // A second read must return the same object, or textures set on the first copy would be
        // lost.
        Assert.Same(left, scene.LeftPage);
        Assert.NotSame(book.defaultLeftPage, left);
        Assert.Equal("right", scene.RightPage!.Name);
        // A second scene gets its own copy, so pictures put on one page cannot show up in another.
        Assert.NotSame(left, One("contents").LeftPage);
    }

    [Fact]
    public void Without_a_3D_book_there_are_no_page_materials_and_arrivals_do_no_harm()
    {
        // Cleared before the build, so the scene never sees a flip book. The keys can still be
        // delivered, and the handlers must cope with having no materials.
        Player.flipBook = null;
        var scene = One("contents", ("left_page", "l"), ("text", "t"), ("karaoke", "k"));
        assets.Deliver("l", new Texture2D(1, 1));
        assets.Deliver("t", new Texture2D(1, 1));
        assets.Deliver("k", new Texture2D(1, 1));
        Assert.Null(scene.LeftPage);
        Assert.Null(scene.RightPage);
    }

    [Fact]
    public void Popup_buttons_register_the_picture_of_the_scene_a_popup_action_opens()
    {
        // The factory is set before the build, because the actions are created while the project
        // is read.
        ActionTypeTable.SetFactory("Popup", () => new SpyPopupOpener());
        var project = Build(Root(
            SceneData(1, "scene2d", ("actions", L(
                ActionData("Popup", 10, ("scene", 5)),
                ActionData("Popup", 11, ("scene", 6)),
                ActionData("Popup", 12),
                ActionData("Popup", 13, ("scene", 7))))),
            SceneData(5, "popup", ("popup-button", "btn-5")),
            SceneData(6, "popup", ("popup-button", "")),
            SceneData(5, "popup", ("popup-button", "second-5"))));

        // Only action 10 yields a key. Scene 6 has an empty name, action 12 names no scene and
        // scene 7 does not exist. Of the two scenes with id 5 the first one counts, so "second-5"
        // is not asked for.
        Assert.Equal(new[] { "btn-5" }, assets.Keys);
        // The picture belongs to the scene that holds the action, not to the popup it opens.
        Assert.Same(project.scenes![0], assets.Registered[0].owner);
        Assert.Empty(assets.Tags);

        var picture = new Texture2D(1, 1);
        assets.Deliver("btn-5", picture);
        // The arriving picture is passed on under the id of the popup scene, 5, and not under that
        // of the action, 10.
        Assert.Equal(new[] { (5, (Texture?)picture) }, Player.PopupButtonTextures);
    }
}
