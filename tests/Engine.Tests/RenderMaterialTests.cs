/*
 * Checks how materials look up, copy and fall back on property values, and how shaders are
 * registered and found. Most cases start from a small test shader with known defaults, while the
 * lookup cases use the built-in shaders by name. A HeadlessHost lives as long as each test
 * instance and is disposed with it, since global shader values and the registry are shared static
 * state.
 */
using Engine.Rendering;

namespace Engine.Tests;

public sealed class RenderMaterialTests : IDisposable
{
    /// <summary>
    /// The _Glow default of 0.25 differs from the 0.5 and 0.75 set later, so each result shows
    /// which source supplied it.
    /// </summary>
    readonly Shader shader = new("Test/Props", "default",
        [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White), ShaderProperty.Float("_Glow", 0.25f), ShaderProperty.Texture("_SecondTex")]);

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Values_come_from_the_material_then_the_globals_then_the_shader()
    {
        var m = new Material(shader);
        Assert.Equal(0.25f, m.GetFloat("_Glow"));
        // A float that no source knows reads as 0 and does not throw.
        Assert.Equal(0f, m.GetFloat("_Undeclared"));
        // The material has no value of its own yet, so the global 0.5 hides the shader's 0.25.
        // Once the material sets 0.75, that hides the global in turn.
        Shaders.SetGlobalFloat("_Glow", 0.5f);
        Assert.Equal(0.5f, m.GetFloat("_Glow"));
        m.SetFloat("_Glow", 0.75f);
        Assert.Equal(0.75f, m.GetFloat("_Glow"));

        var globalTex = new Texture2D(1, 1);
        // A declared texture with neither an own nor a global value gives null, so callers have to
        // allow for that.
        Assert.Null(m.GetTexture("_SecondTex"));
        Shaders.SetGlobalTexture("_SecondTex", globalTex);
        Assert.Same(globalTex, m.GetTexture("_SecondTex"));
        var own = new Texture2D(1, 1);
        m.SetTexture("_SecondTex", own);
        Assert.Same(own, m.GetTexture("_SecondTex"));
    }

    [Fact]
    public void Copy_is_independent_of_its_source()
    {
        var tex = new Texture2D(2, 2);
        var source = new Material(shader) { MainTexture = tex, Color = Color.Red, RenderQueue = 2900, Blend = BlendMode.Additive };
        source.SetTextureScale("_MainTex", new Vector2(2, 3));
        source.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        var copy = new Material(source);

        Assert.Equal((tex, Color.Red, 2900, BlendMode.Additive), (copy.MainTexture, copy.Color, copy.RenderQueue, copy.Blend));
        // Scale is held in x and y and offset in z and w, so (2, 3) and (0.5, 0) read back as one
        // vector.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), copy.GetTextureScaleOffset("_MainTex"));

        copy.Color = Color.Blue;
        // Changes are made to the copy after the copying, and the source is checked after that; a
        // texture transform shared between the two would show up as a changed offset in the
        // source.
        copy.SetTextureOffset("_MainTex", Vector2.Zero);
        copy.RenderQueue = -1;
        Assert.Equal(Color.Red, source.Color);
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), source.GetTextureScaleOffset("_MainTex"));
        // Setting -1 removes the copy's own queue and the shader's value of 3000 shows through,
        // while the source keeps 2900.
        Assert.Equal((2900, 3000), (source.RenderQueue, copy.RenderQueue));
        Assert.NotEqual(source.Id, copy.Id);
    }

    [Fact]
    public void Copying_properties_keeps_the_shader()
    {
        var target = new Material(Shaders.Find("BookPlayer/Default")!);
        var source = new Material(shader) { Color = Color.Green };
        source.SetFloat("_Glow", 2);
        // Values move over but the target's shader stays, unlike the copy constructor, which takes
        // the shader from its source as well.
        target.CopyPropertiesFrom(source);
        Assert.Equal("BookPlayer/Default", target.Shader.Name);
        Assert.Equal((Color.Green, 2f), (target.Color, target.GetFloat("_Glow")));
    }

    /// <summary>
    /// The false rows matter as much as the true ones: the clip rectangle belongs to the popup
    /// shader alone of these two. A material must give the same answer as its shader.
    /// </summary>
    [Theory]
    [InlineData("BookPlayer/Default", "_MainTex", true)]
    [InlineData("BookPlayer/Default", "_Color", true)]
    [InlineData("BookPlayer/Default", "_PopupClipRect", false)]
    [InlineData("BookPlayer/DefaultPopup", "_PopupClipRect", true)]
    [InlineData("BookPlayer/DefaultPopup", "_SecondTex", false)]
    public void Built_in_shaders_declare_their_properties(string name, string property, bool declared)
    {
        var s = Shaders.Find(name);
        Assert.NotNull(s);
        Assert.Equal(declared, s.HasProperty(property));
        Assert.Equal(declared, new Material(s).HasProperty(property));
    }

    [Fact]
    public void Shaders_are_found_by_exact_name_and_have_distinct_ids()
    {
        // A prefix of a name finds nothing, and letter case counts. A failed lookup returns null,
        // so callers must check before they build a material.
        Assert.Null(Shaders.Find("BookPlayer/"));
        Assert.Null(Shaders.Find("bookplayer/default"));
        var a = Shaders.Find("BookPlayer/Default")!;
        var b = Shaders.Find("BookPlayer/DefaultPopup")!;
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Equal(RenderQueues.Transparent, a.RenderQueue);
        Assert.Equal(BlendMode.Alpha, a.State.Blend);

        // Registration makes the shader available to Find under its own name at once.
        Shaders.Register(new Shader("Test/Registered", "default", []));
        var registered = Shaders.Find("Test/Registered");
        Assert.NotNull(registered);
        // a shader given no state draws like the default one (not with a zero-filled state)
        Assert.Equal((BlendMode.Alpha, CompareFunction.LessEqual, true), (registered.State.Blend, registered.State.DepthTest, registered.State.ColorWrite));
    }
}
