using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Texture2D = Engine.Rendering.Texture2D;
using TextureFilter = Engine.Rendering.TextureFilter;

namespace Gui.Tests;

/// <summary>The reading shaders drawn in the window: the karaoke word map, the scrolled picture's window and the 3D text's stencil window.</summary>
[Collection("render window")]
public sealed class ReadingShaderTests : RenderWindowTest
{

    static readonly Color32 Black = new(0, 0, 0, 255), White = new(255, 255, 255, 255), Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    // the reading shaders are the player's: registered here, so the class passes on its own as in a full run
    public ReadingShaderTests(RenderWindow window, ITestOutputHelper output) : base(window, output) => BookPlayer.PlayerShaders.Register();

    /// <summary>One world unit is one pixel, the origin at the window's centre.</summary>
    static void PixelCamera()
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.OrthoSize = RenderWindow.Height / 2f;
        cam.Background = Color.Black;
    }

    static MeshRenderer Quad(string name, float w, float h, Material mat, int order = 0)
    {
        var obj = new SceneObject(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(w, h, name);
        r.Material = mat;
        r.SortingOrder = order;
        return r;
    }

    static Color32 At(Color32[] px, float x, float y)
    {
        int col = (int)MathF.Floor(x + RenderWindow.Width / 2f), row = RenderWindow.Height - 1 - (int)MathF.Floor(y + RenderWindow.Height / 2f);
        return px[row * RenderWindow.Width + col];
    }

    static void Near(Color32 expected, Color32 actual, string where)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    static Texture2D Texture(int w, int h, params Color32[] topDown) => Texture(TextureFilter.Bilinear, w, h, topDown);

    static Texture2D Texture(TextureFilter filter, int w, int h, params Color32[] topDown)
    {
        var t = Texture2D.FromPixels(w, h, topDown);
        t.Filter = filter;
        t.Commit();
        return t;
    }

    [Theory]
    // positions [from, to) and the text block (0: any): the columns of words 0, 1, 2 and of no word
    [InlineData(1f, 2f, 0f, "wHww")]
    [InlineData(0f, 3f, 0f, "HHHw")]
    [InlineData(1f, 2f, 2f, "wwww")]
    [InlineData(1f, 2f, 1f, "wHww")]
    [InlineData(-1f, 0f, 0f, "wwww")]
    public void The_karaoke_shader_colours_the_ink_of_the_words_in_range(float from, float to, float block, string expected)
    {
        if (Skip()) return;
        PixelCamera();
        var picture = Texture(4, 1, White, White, White, White);
        // block 1, words 0, 1, 2 with full ink, then a texel of no word; filtered sampling must not blend the numbers
        var words = Texture(4, 1, new Color32(1, 0, 0, 255), new Color32(1, 1, 0, 255), new Color32(1, 2, 0, 255), new Color32(0, 0, 0, 0));
        var mat = new Material(Shaders.Find("BookPlayer/Karaoke")!) { MainTexture = picture };
        mat.SetTexture("_SecondTex", words);
        mat.SetColor("_HighlightColor", new Color(1, 0, 0, 1));
        mat.SetFloat("_From", from);
        mat.SetFloat("_To", to);
        mat.SetFloat("_Index", block);
        Quad("text", 160, 40, mat);
        var px = Frame();
        for (int i = 0; i < 4; i++)
        {
            // the middle of each texel column, and its edge next to the following word
            foreach (float x in new[] { -80 + 40 * i + 20, -80 + 40 * i + 38.5f })
                Near(expected[i] == 'H' ? Red : White, At(px, x, 0), $"column {i} at x {x}");
        }
    }

    [Theory]
    [InlineData(-30f, 255, 0)]
    [InlineData(30f, 0, 255)]
    public void A_scrolled_picture_shows_its_window_only_and_moves_by_the_scroll(float scroll, int red, int blue)
    {
        if (Skip()) return;
        PixelCamera();
        // a picture twice as tall as its 80 x 60 box: the top half red, the bottom half blue
        var mat = new Material(Shaders.Find("BookPlayer/ScrollText")!) { MainTexture = Texture(TextureFilter.Point, 1, 2, Red, Blue) };
        mat.SetFloat("_Scroll", scroll);
        mat.SetVector("_ScrollTextClipRect", new Vector4(-40, -30, 40, 30));
        Quad("scroll", 80, 120, mat);
        var px = Frame();
        var inside = new Color32((byte)red, 0, (byte)blue, 255);
        foreach (var (x, y) in new[] { (0f, 0f), (-35f, 25f), (35f, -25f) }) Near(inside, At(px, x, y), $"inside at ({x}, {y})");
        foreach (var (x, y) in new[] { (0f, 40f), (0f, -40f), (0f, 55f), (0f, -55f) }) Near(Black, At(px, x, y), $"outside at ({x}, {y})");
    }

    [Fact]
    public void Text_drawn_with_the_3d_text_shader_shows_only_inside_its_window()
    {
        if (Skip()) return;
        PixelCamera();
        var window = Quad("window", 40, 40, new Material(Shaders.Find("BookPlayer/Stencil/MaskOneZLess")!));
        var text = new Material(Shaders.Find("BookPlayer/3DText")!) { MainTexture = Texture(1, 1, White), Color = new Color(0, 1, 0, 1) };
        Quad("text", 120, 120, text);
        var px = Frame();
        Near(new Color32(0, 255, 0, 255), At(px, 0, 0), "inside the window");
        Near(new Color32(0, 255, 0, 255), At(px, 18, -18), "inside the window's corner");
        Near(Black, At(px, 30, 0), "beside the window");
        Near(Black, At(px, 0, -50), "below the window");
        Assert.NotNull(window);
    }
}
