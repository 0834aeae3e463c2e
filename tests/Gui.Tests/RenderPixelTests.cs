/*
 * Draws small engine scenes in one real raylib window and compares the pixels read back with
 * colours worked out by hand. A collection fixture opens the window and its backend once; each
 * test object then builds its own headless engine, installs the shared backend and drops only the
 * engine when disposed. A test typically sets up a camera where one world unit is one pixel, adds
 * quads, runs Frame and looks pixels up by world position. Settings changed on the shared backend
 * outlive the test and must be put back. Without a window the tests return early through Skip.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;
using RenderTexture = Engine.Rendering.RenderTexture;
using BlendMode = Engine.Rendering.BlendMode;
using Camera = Engine.Rendering.Camera;
using TextureFilter = Engine.Rendering.TextureFilter;
using TextureWrap = Engine.Rendering.TextureWrap;
using ClearMode = Engine.Rendering.ClearMode;

namespace Gui.Tests;

/// <summary>One raylib window for the whole test run (raylib allows one per process).</summary>
public sealed class RenderWindow : IDisposable
{
    /// <summary>
    /// Both are even, so the world origin of a pixel camera falls on a pixel border: x runs from
    /// -100 to 100 and y from -75 to 75.
    /// </summary>
    public const int Width = 200, Height = 150;

    /// <summary>
    /// Once the constructor has returned, exactly one of SkipReason and Backend is set.
    /// </summary>
    public string? SkipReason { get; }
    public GlRenderBackend? Backend { get; }

    public RenderWindow()
    {
        // The failure is recorded instead of thrown, because an exception in a collection fixture
        // would fail the tests that use it rather than let them skip.
        if (!AppRunner.HasDisplay) { SkipReason = "no display (run under xvfb-run -a)"; return; }
        // Set before the window opens, so that raylib's start-up messages below a warning are
        // filtered too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render tests");
        if (!Raylib.IsWindowReady()) { SkipReason = "the window could not be opened"; return; }
        // Created last because the backend works on the graphics context that InitWindow makes.
        Backend = new GlRenderBackend();
    }

    public void Dispose()
    {
        // No backend means that no window became ready, so there is nothing to close. Otherwise
        // the backend goes first, while the context that holds its resources still exists.
        if (Backend == null) return;
        Backend.Dispose();
        Raylib.CloseWindow();
    }
}

// Runs alone: other tests start apps that draw and play into the same display and sound sink.
[CollectionDefinition("render window", DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindow> { }

/// <summary>
/// A test that draws engine scenes in the shared window: a headless engine of its own whose frames the window's
/// backend draws (none when the window could not open).
/// </summary>
public abstract class RenderWindowTest : IDisposable
{
    /// <summary>
    /// Belongs to the fixture and is shared by the collection's tests, so a test must not dispose
    /// it.
    /// </summary>
    protected readonly RenderWindow window;
    protected readonly ITestOutputHelper output;
    /// <summary>
    /// Null when the window could not open; a test has to leave through Skip before it calls Frame,
    /// which uses the host unchecked.
    /// </summary>
    protected readonly HeadlessHost? host;

    protected RenderWindowTest(RenderWindow window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
        if (window.Backend == null) return;
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        // xUnit makes a new test object for each case, so the same backend is installed again
        // after each new host.
        SceneRenderer.Install(window.Backend);
    }

    /// <summary>
    /// Ends only this test's engine; the window and the backend stay open for the next test.
    /// </summary>
    public virtual void Dispose() => host?.Dispose();

    /// <summary>True, and says why in the test output, when there is no window to draw in.</summary>
    protected bool Skip()
    {
        // The caller must return at once on true. The test then counts as passed, with the reason
        // only in its output.
        if (window.SkipReason == null) return false;
        output.WriteLine("Skipped: " + window.SkipReason);
        return true;
    }

    /// <summary>Runs one engine frame inside raylib's drawing block and returns the frame, rows top-down.</summary>
    protected Color32[] Frame()
    {
        // The engine step has to lie between these calls: EndDrawing flushes raylib's batch and
        // swaps the buffers, so anything drawn later would belong to another frame.
        Raylib.BeginDrawing();
        host!.Step();
        Raylib.EndDrawing();
        return ScreenCapture.ReadLastFrame();
    }
}

/// <summary>Draws small scenes in the real window and checks the pixels read back.</summary>
[Collection("render window")]
public sealed class RenderPixelTests : RenderWindowTest
{

    /// <summary>
    /// These byte colours serve as texture pixels and as expected results, while materials and
    /// cameras take the engine's Color with channels from 0 to 1.
    /// </summary>
    static readonly Color32 Black = new(0, 0, 0, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Green = new(0, 255, 0, 255);
    static readonly Color32 Blue = new(0, 0, 255, 255);
    static readonly Color32 White = new(255, 255, 255, 255);

    public RenderPixelTests(RenderWindow window, ITestOutputHelper output) : base(window, output) { }

    /// <summary>Orthographic camera where one world unit is one pixel and the origin is the window centre.</summary>
    static Camera PixelCamera(string name = "camera", int mask = -1, float depth = 0, ClearMode clear = ClearMode.Color, Color? background = null)
    {
        var obj = new SceneObject(name);
        // Stands back from the quads, which lie at z 0, and looks towards them along positive z.
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        // The size is half the visible height: 75 units above and 75 below the centre fill 150
        // pixels, one unit each.
        cam.OrthoSize = RenderWindow.Height / 2f;
        // The default mask of -1 has all bits set, so no layer is left out.
        cam.CullingMask = mask;
        cam.Depth = depth;
        cam.ClearMode = clear;
        cam.Background = background ?? Color.Black;
        return cam;
    }

    /// <summary>
    /// Position is the quad's centre, and under a pixel camera w and h are pixels. Quads share z 0,
    /// so tests that overlap them set the order to decide which one is on top.
    /// </summary>
    static MeshRenderer Quad(string name, float x, float y, float w, float h, Material mat, int order = 0, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(x, y, 0);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateQuad(w, h, name);
        r.Material = mat;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Each call makes a new material, so a test can change its blend mode without affecting
    /// another quad.
    /// </summary>
    static Material Solid(Color c, string shader = "BookPlayer/Default") => new(Shaders.Find(shader)!) { Color = c };

    /// <summary>Pixel at world (x, y) of a pixel camera: column x + W/2, row from the top H/2 - 1 - y.</summary>
    static Color32 At(Color32[] px, float x, float y, int w = RenderWindow.Width, int h = RenderWindow.Height)
    {
        // World (-49.5, 39.5) gives column floor(50.5) = 50 and row 149 - floor(114.5) = 35. The
        // point must lie inside the picture: the column is not checked, and one past the right
        // edge would read the next row.
        int col = (int)MathF.Floor(x + w / 2f), row = h - 1 - (int)MathF.Floor(y + h / 2f);
        return px[row * w + col];
    }

    static void Near(Color32 expected, Color32 actual, int tolerance = 2, string where = "")
    {
        // The tolerance absorbs rounding: half of 255 is 127.5 and may come back as 127 or 128.
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Alpha is forced to 255 on both sides, so only colour is compared; tests that care about
    /// alpha call Near.
    /// </summary>
    static void NearRgb(Color32 expected, Color32 actual, string where = "") =>
        Near(expected with { a = 255 }, actual with { a = 255 }, 2, where);

    [Fact]
    public void Textured_vertex_coloured_quad_at_half_opacity()
    {
        if (Skip()) return;
        PixelCamera();
        // rows top-down: white, green / red, blue
        var tex = Texture2D.FromPixels(2, 2, [White, Green, Red, Blue]);
        // Point sampling keeps each quarter of the quad one flat colour, so the samples do not
        // depend on blending between texels.
        tex.Filter = TextureFilter.Point;
        tex.Commit();
        var mat = new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = tex, Color = new Color(1, 1, 1, 0.5f) };
        var quad = Quad("quad", 0, 0, 100, 80, mat);
        quad.Mesh!.SetColors(new Color32(255, 128, 255, 255));

        var px = Frame();

        // texel x vertex colour (1, 0.5, 1) at alpha 0.5 over black
        NearRgb(new Color32(128, 64, 128, 255), At(px, -25, 20), "top left");
        // Green 255 times the vertex colour's 128/255 is 128, and half opacity over black leaves
        // 64.
        NearRgb(new Color32(0, 64, 0, 255), At(px, 25, 20), "top right");
        NearRgb(new Color32(128, 0, 0, 255), At(px, -25, -20), "bottom left");
        NearRgb(new Color32(0, 0, 128, 255), At(px, 25, -20), "bottom right");
        NearRgb(Black, At(px, -60, 0), "left of the quad");
        NearRgb(Black, At(px, 0, 45), "above the quad");
        // the quad spans exactly 100 x 80 pixels
        NearRgb(new Color32(128, 64, 128, 255), At(px, -49.5f, 39.5f), "inside top-left corner");
        NearRgb(Black, At(px, -50.5f, 40.5f), "outside top-left corner");

        // The picture is only for looking at and no check reads it. The name is fixed, so each run
        // overwrites the last one.
        var shot = Path.Combine(Path.GetTempPath(), "render-quad.png");
        File.WriteAllBytes(shot, ImageCodec.EncodePng(RenderWindow.Width, RenderWindow.Height, px));
        output.WriteLine("frame saved to " + shot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Overlapping_quads_draw_by_sorting_order_not_creation_order(bool higherCreatedFirst)
    {
        if (Skip()) return;
        PixelCamera();
        // Red covers x -40 to 20 and blue -20 to 40, so they share -20 to 20. Red has the higher
        // order and must win there in both creation orders.
        if (higherCreatedFirst)
        {
            Quad("red", -10, 0, 60, 60, Solid(Color.Red), order: 5);
            Quad("blue", 10, 0, 60, 60, Solid(Color.Blue), order: 2);
        }
        else
        {
            Quad("blue", 10, 0, 60, 60, Solid(Color.Blue), order: 2);
            Quad("red", -10, 0, 60, 60, Solid(Color.Red), order: 5);
        }
        var px = Frame();
        NearRgb(Red, At(px, 0, 0), "overlap");
        NearRgb(Blue, At(px, 35, 0), "blue only");
        NearRgb(Red, At(px, -35, 0), "red only");
    }

    [Fact]
    public void Camera_draws_only_the_layers_of_its_mask()
    {
        if (Skip()) return;
        // The mask 1 << 0 is 1 and layer 3 has bit 8; the two share no bit, so the green quad is
        // skipped.
        PixelCamera(mask: 1 << 0);
        Quad("on layer 0", -40, 0, 40, 40, Solid(Color.Red), layer: 0);
        Quad("on layer 3", 40, 0, 40, 40, Solid(Color.Green), layer: 3);
        var px = Frame();
        NearRgb(Red, At(px, -40, 0), "layer 0");
        NearRgb(Black, At(px, 40, 0), "layer 3 is culled");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void Cameras_compose_by_depth(float overlayDepth, bool overlayVisible)
    {
        if (Skip()) return;
        // the overlay camera is created first: order comes from depth alone
        PixelCamera("overlay", mask: 1 << 1, depth: overlayDepth, clear: ClearMode.DepthOnly);
        // This camera clears colour. An overlay at depth -1 is drawn before it and wiped by the
        // clear; at depth 1 it is drawn after it and, clearing depth only, leaves the page visible
        // around its quad.
        PixelCamera("page", mask: 1 << 0, depth: 0, clear: ClearMode.Color, background: Color.Blue);
        Quad("page quad", -20, 0, 60, 60, Solid(Color.Red), layer: 0);
        Quad("overlay quad", 20, 0, 60, 60, Solid(Color.Green), layer: 1);
        var px = Frame();
        NearRgb(Blue, At(px, -80, 60), "background of the page camera");
        NearRgb(Red, At(px, -40, 0), "page only");
        NearRgb(overlayVisible ? Green : Blue, At(px, 40, 0), "overlay only");
        NearRgb(overlayVisible ? Green : Red, At(px, 0, 0), "overlap");
    }

    [Fact]
    public void Render_texture_is_drawn_into_and_read_back_with_straight_coverage()
    {
        if (Skip()) return;
        var rt = new RenderTexture(64, 64) { Name = "rt" };
        // Depth -1 puts this camera before the screen camera at 0, so the texture is filled when
        // the screen samples it. Layer 5 keeps its quads out of the screen camera's view and the
        // other way round.
        var rtCam = PixelCamera("rt camera", mask: 1 << 5, depth: -1, clear: ClearMode.Color, background: Color.Clear);
        rtCam.Target = rt;
        // Replaces the window's 75 from PixelCamera: half of the 64 pixel target, so one unit is
        // again one pixel.
        rtCam.OrthoSize = 32;
        // opaque black over the top half, then half-transparent white over the left half
        Quad("black top", 0, 16, 64, 32, Solid(Color.Black), order: 0, layer: 5);
        Quad("white left", -16, 0, 32, 64, Solid(new Color(1, 1, 1, 0.5f)), order: 1, layer: 5);

        PixelCamera("screen", mask: 1 << 0, background: Color.Blue);
        // The texture's colours are already scaled by their coverage, so they must be added as
        // they are; ordinary alpha blending would scale them a second time.
        var show = new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = rt, Blend = BlendMode.Premultiplied };
        Quad("shows rt", 0, 0, 64, 64, show, layer: 0);

        var screen = Frame();
        var px = rt.ReadPixels();

        Color32 Rt(int x, int y) => px[y * 64 + x]; // rows top-down
        // Coverage adds up as 0.5 + 1 x 0.5 = 1. Blending alpha with the same factors as colour
        // would give 0.5 x 0.5 + 0.5 = 0.75, about 191.
        Near(new Color32(128, 128, 128, 255), Rt(8, 8), 2, "white over opaque black: alpha stays 255");
        Near(new Color32(0, 0, 0, 255), Rt(56, 8), 2, "opaque black alone");
        // Over nothing the coverage is 0.5, or 128; weighting alpha by itself would leave 0.25,
        // about 64.
        Near(new Color32(128, 128, 128, 128), Rt(8, 56), 2, "white at half over nothing: alpha 128");
        Near(new Color32(0, 0, 0, 0), Rt(56, 56), 2, "untouched");

        // sampled as premultiplied over the blue screen
        NearRgb(new Color32(128, 128, 128, 255), At(screen, -16, 16), "top left on screen");
        // Grey 128 is added to blue at the remaining half: red and green stay 128, blue becomes
        // 128 + 127 = 255.
        NearRgb(new Color32(128, 128, 255, 255), At(screen, -16, -16), "bottom left on screen");
        NearRgb(Blue, At(screen, 16, -16), "bottom right on screen");
        rt.Destroy();
    }

    [Fact]
    public void Stencil_mask_clips_what_is_drawn_inside_it()
    {
        if (Skip()) return;
        // Writes 1 into the stencil and no colour, so the mask leaves no visible trace. Its quad
        // needs a lower order than the masked one, which tests the value it leaves behind.
        var maskShader = new Shader("Test/MaskWrite", "default", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, CompareFunction.Always, ColorWrite: false, Stencil: StencilState.Write(1)));
        var insideShader = new Shader("Test/MaskInside", "default", BuiltinShaders.DefaultProperties(),
            new RenderState(BlendMode.Alpha, Stencil: StencilState.Inside(1)));
        PixelCamera();
        Quad("mask", 0, 0, 40, 40, new Material(maskShader), order: 0);
        Quad("masked", 0, 0, 120, 120, new Material(insideShader) { Color = Color.Red }, order: 1);
        Quad("unmasked", 70, 0, 20, 20, Solid(Color.Green), order: 2);
        var px = Frame();
        NearRgb(Red, At(px, 0, 0), "inside the mask");
        // The mask is 40 wide and reaches 20 from the centre, so 19 is just inside and -21 just
        // outside.
        NearRgb(Red, At(px, 19, 19), "inside corner");
        NearRgb(Black, At(px, 30, 0), "outside the mask, inside the masked quad");
        NearRgb(Black, At(px, -21, -21), "outside corner");
        NearRgb(Green, At(px, 70, 0), "unmasked draws are not clipped");

        // the stencil is cleared with the camera: the next frame without a mask shows nothing of the masked quad
        SceneObject.DestroyImmediate(RenderWorld.Renderers.First(r => r.Name == "mask").SceneObject);
        // Camera and masked quad are still in the scene; only the mask is gone. A stencil value
        // left from the first frame would let red through at the centre.
        px = Frame();
        NearRgb(Black, At(px, 0, 0), "stencil cleared between frames");
    }

    [Fact]
    public void Screen_capture_holds_the_last_frame()
    {
        if (Skip()) return;
        PixelCamera(background: new Color(0.2f, 0.4f, 0.6f));
        var quad = Quad("quad", -30, 10, 50, 40, Solid(new Color(1, 0.5f, 0, 1)));
        // Half transparent, so the comparison also covers blended pixels and not only flat
        // colours.
        Quad("second", 40, -20, 30, 30, Solid(new Color(0, 1, 1, 0.5f)));
        var first = Frame();
        // Has to come before the next Frame call, which would replace the last frame.
        var capture = ScreenCapture.CaptureLastFrame();
        Assert.Equal((RenderWindow.Width, RenderWindow.Height), (capture.Width, capture.Height));
        var read = capture.ReadPixels();
        // The match is exact except for alpha, since both pictures come from the same drawn frame.
        for (int i = 0; i < first.Length; i++)
            if (first[i] with { a = 255 } != read[i] with { a = 255 }) Assert.Fail($"pixel {i}: frame {first[i]}, capture {read[i]}");

        // drawn full screen in the next frame, the capture reproduces the first frame
        foreach (var r in RenderWorld.Renderers.ToArray()) SceneObject.DestroyImmediate(r.SceneObject);
        // The camera is still there, as only renderers were destroyed. The quad is the size of the
        // window, so each texel falls on one pixel, and the opaque mode keeps the background out
        // of the result.
        Quad("capture", 0, 0, RenderWindow.Width, RenderWindow.Height,
            new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = capture, Blend = BlendMode.Opaque });
        var second = Frame();
        int worst = 0;
        for (int i = 0; i < first.Length; i++)
            worst = Math.Max(worst, Math.Max(Math.Abs(first[i].r - second[i].r), Math.Max(Math.Abs(first[i].g - second[i].g), Math.Abs(first[i].b - second[i].b))));
        // Going through a texture and a shader may round a channel by one level; the worst pixel
        // counts, not the average.
        Assert.True(worst <= 1, $"largest channel difference {worst}");
        capture.Destroy();
        _ = quad;
    }

    [Fact]
    public void Popup_variant_clips_to_the_global_rectangle()
    {
        if (Skip()) return;
        PixelCamera();
        Quad("popup quad", 0, 0, 160, 100, Solid(Color.White, "BookPlayer/DefaultPopup"));
        var unclipped = Frame();
        NearRgb(White, At(unclipped, -60, 0), "no rectangle set: nothing is clipped");
        NearRgb(White, At(unclipped, 60, 0), "no rectangle set: nothing is clipped");

        // The vector holds minimum x, minimum y, maximum x and maximum y in units where the window
        // spans -1 to 1, so a maximum x of 0 keeps the left half. It is a global value, so the
        // quad's material needs no change.
        Shaders.SetGlobalVector("_PopupClipRect", new Vector4(-1, -1, 0, 1));
        var clipped = Frame();
        NearRgb(White, At(clipped, -60, 0), "left half kept");
        NearRgb(Black, At(clipped, 60, 0), "right half clipped");
    }

    [Fact]
    public void Perspective_camera_draws_where_its_conversions_say()
    {
        if (Skip()) return;
        // PixelCamera is not used because this test needs perspective; At would not fit either, so
        // pixels are found through the camera's own conversion.
        var obj = new SceneObject("perspective");
        obj.Transform.Position = new Vector3(3, 2, -20);
        obj.Transform.LocalEulerAngles = new Vector3(5, -10, 0);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 30;
        // The quad reaches 4 units sideways and 3 up and down from its centre, so local (3.5, 2.5)
        // is on it while (5, 0) and (0, 4) are off it.
        var r = Quad("tilted", 0, 0, 8, 6, Solid(Color.Green));
        r.Transform.LocalEulerAngles = new Vector3(0, 30, 15);
        var px = Frame();
        int inside = 0, outside = 0;
        // sample the quad's own points: inside the rectangle green, a little beyond each edge black
        foreach (var (lx, ly, expectInside) in new[] { (0f, 0f, true), (3.5f, 2.5f, true), (-3.5f, -2.5f, true), (3.5f, -2.5f, true), (5f, 0f, false), (0f, 4f, false), (-5f, 0f, false) })
        {
            var world = r.Transform.TransformPoint(new Vector3(lx, ly, 0));
            var s = cam.WorldToScreen(world);
            // Screen y counts up from the bottom while the frame's rows run from the top: y 0 is
            // row 149.
            var p = px[(RenderWindow.Height - 1 - (int)s.Y) * RenderWindow.Width + (int)s.X];
            NearRgb(expectInside ? Green : Black, p, $"local ({lx}, {ly}) at screen {s}");
            if (expectInside) inside++; else outside++;
        }
        // Guards the table of points, so that an edit cannot quietly drop the inside or the
        // outside cases.
        Assert.Equal((4, 3), (inside, outside));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refilled_mesh_is_drawn_with_its_new_geometry(bool grow)
    {
        if (Skip()) return;
        PixelCamera();
        // The one-unit quad only provides a renderer; its mesh and material are replaced below
        // before the first frame.
        var r = Quad("dynamic", 0, 0, 1, 1, Solid(Color.Red));
        var mesh = new Mesh("dynamic") { Dynamic = true };
        // Two submeshes are declared before Fill sets triangles for index 0 and 1.
        mesh.SubMeshCount = 2;
        // two squares, one per submesh, each with its own material
        void Fill(float dx, int squares)
        {
            var pos = new List<Vector3>();
            var tris = new List<int>[] { [], [] };
            for (int s = 0; s < squares; s++)
            {
                // Squares are 20 wide and start 50 apart. With dx 0 their centres are at x -60 and
                // -10; with dx 30 they are at -30 and 20, and a third is at 70.
                float x0 = -70 + dx + s * 50, y0 = -10;
                // Indices are relative to the whole vertex list, so each square adds its own
                // start: 0, 4, 8.
                int b = pos.Count;
                pos.AddRange([new(x0, y0, 0), new(x0 + 20, y0, 0), new(x0 + 20, y0 + 20, 0), new(x0, y0 + 20, 0)]);
                // A third square goes into the second submesh with the second one, which is why it
                // is expected in green. The corners are listed clockwise as the camera sees them.
                tris[Math.Min(s, 1)].AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            }
            mesh.SetPositions(pos.ToArray());
            mesh.SetTriangles(0, tris[0].ToArray());
            mesh.SetTriangles(1, tris[1].ToArray());
        }
        Fill(0, 2);
        r.Mesh = mesh;
        // Materials pair with submeshes by index: red for 0, green for 1.
        r.Materials = [Solid(Color.Red), Solid(Color.Green)];
        var px = Frame();
        NearRgb(Red, At(px, -60, 0), "first square, first material");
        NearRgb(Green, At(px, -10, 0), "second square, second material");

        int layout = mesh.LayoutVersion;
        Fill(30, grow ? 3 : 2);
        // Refilling with two squares keeps 8 vertices and 12 indices and must leave the version
        // alone; a third square makes it 12 and 18 and must change it.
        Assert.Equal(grow, layout != mesh.LayoutVersion);
        px = Frame();
        // Checked as well as the new place, so that stale geometry drawn beside the new would be
        // noticed.
        NearRgb(Black, At(px, -60, 0), "old place of the first square");
        NearRgb(Red, At(px, -30, 0), "first square moved");
        NearRgb(Green, At(px, 20, 0), "second square moved");
        NearRgb(grow ? Green : Black, At(px, 70, 0), "third square");
    }

    [Theory]
    [InlineData(TextureWrap.Repeat)]
    [InlineData(TextureWrap.Clamp)]
    public void Texture_scale_and_offset_follow_the_wrap_mode(TextureWrap wrap)
    {
        if (Skip()) return;
        PixelCamera();
        var tex = Texture2D.FromPixels(2, 1, [Red, Green]);
        tex.Filter = TextureFilter.Point;
        tex.Wrap = wrap;
        tex.Commit();
        var mat = new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = tex };
        // Together with the offset below, the coordinate becomes u x 2 + 0.5.
        mat.SetTextureScale("_MainTex", new Vector2(2, 1));
        mat.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        Quad("tiled", 0, 0, 160, 40, mat);
        var px = Frame();
        // u runs from 0.5 to 2.5 across the quad: green, then (repeat) red, green, red; or (clamp) green to the end
        var expected = wrap == TextureWrap.Repeat ? new[] { Green, Red, Green, Red } : new[] { Green, Green, Green, Green };
        // Samples sit in the middle of each 40 pixel quarter, where u is 0.75, 1.25, 1.75 and
        // 2.25. Repeating keeps the fraction, so 1.25 reads 0.25 and is red; clamping holds at 1
        // and stays green.
        for (int i = 0; i < 4; i++) NearRgb(expected[i], At(px, -60 + i * 40, 0), $"quarter {i}");
    }

    [Theory]
    [InlineData(ClearMode.DepthOnly, false, false)]
    [InlineData(ClearMode.Nothing, false, false)]
    [InlineData(ClearMode.Color, true, false)]
    [InlineData(ClearMode.DepthOnly, false, true)]
    [InlineData(ClearMode.Nothing, false, true)]
    [InlineData(ClearMode.Color, true, true)]
    public void What_the_window_showed_before_the_engine_draws_stays_unless_a_camera_clears_it(ClearMode clear, bool cleared, bool throughTarget)
    {
        if (Skip()) return;
        // The backend is shared with later tests, so the finally block sets this back to false
        // even when a check fails.
        window.Backend!.AlwaysUseFrameTarget = throughTarget;
        try
        {
            PixelCamera(clear: clear, background: Color.Green);
            Quad("quad", 0, 0, 40, 40, Solid(Color.Red));
            // Frame is not used here because the blue clear must come between BeginDrawing and the
            // engine step, and the window must be read before EndDrawing.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            host!.Step();
            Assert.Equal(throughTarget, window.Backend.LastFrameUsedTarget);
            // Read before EndDrawing, since the back buffer's content is not defined after the
            // swap.
            var shown = WindowPixels();
            Raylib.EndDrawing();
            NearRgb(Red, At(shown, 0, 0), "the quad in the window");
            NearRgb(cleared ? Green : Blue, At(shown, 60, 40), "around the quad in the window");
            // The check that follows concerns the offscreen target, which exists only in the cases
            // drawn through it.
            if (!throughTarget) return;
            // the offscreen target started from a copy of the window, so a capture shows the same
            var px = ScreenCapture.ReadLastFrame();
            NearRgb(Red, At(px, 0, 0), "the quad");
            NearRgb(cleared ? Green : Blue, At(px, 60, 40), "around the quad");
        }
        finally { window.Backend.AlwaysUseFrameTarget = false; }
    }

    /// <summary>What the window's back buffer holds now, rows top-down.</summary>
    static unsafe Color32[] WindowPixels()
    {
        // Raylib queues its own drawing; without this flush, shapes still waiting in the batch
        // would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        // The image is native memory that raylib allocates, so it is copied into a managed array
        // and unloaded even if the copy throws.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var px = new Color32[image.Width * image.Height];
            // Reads the native bytes directly as Color32, which requires four bytes a pixel in the
            // order red, green, blue, alpha.
            new ReadOnlySpan<Color32>(image.Data, px.Length).CopyTo(px);
            return px;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_capture_after_a_frame_drawn_straight_to_the_window_shows_that_frame_over_the_background()
    {
        if (Skip()) return;
        PixelCamera(clear: ClearMode.DepthOnly);
        Quad("quad", 0, 0, 40, 40, Solid(Color.Red));
        var px = Frame();
        // Confirms that this frame took the direct path; otherwise the checks below would pass
        // without testing it.
        Assert.False(window.Backend!.LastFrameUsedTarget);
        NearRgb(Red, At(px, 0, 0), "the quad");
        // Channels from 0 to 1 become bytes by cutting off the fraction, 0.1 giving 25 from 25.5;
        // the tolerance in NearRgb covers that.
        var bg = RaylibHost.BackgroundColor;
        NearRgb(new Color32((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), 255), At(px, 60, 40), "the window's background around it");
        // a device capture of the same frame
        var capture = ScreenCapture.CaptureLastFrame();
        Assert.Equal(RenderWindow.Width, capture.Width);
        capture.Destroy();
    }

    /// <summary>Reads the last frame at the end of the engine frame (where a page curl captures), once.</summary>
    sealed class EndOfFrameReader : Behaviour
    {
        /// <summary>
        /// Both fields stay null until the routine has passed the end of a frame, so a non-null
        /// value shows that it ran.
        /// </summary>
        public Color32[]? pixels;
        public Texture2D? capture;

        protected override void OnFirstFrame() => StartRoutine(Read());

        System.Collections.IEnumerator Read()
        {
            // Resumes at the end of the engine frame, after the cameras have drawn but still
            // within the host's step, so before the test calls EndDrawing.
            yield return WaitEndOfFrame.Instance;
            capture = ScreenCapture.CaptureLastFrame();
            pixels = ScreenCapture.ReadLastFrame();
        }
    }

    [Fact]
    public void A_capture_in_the_frame_drawn_straight_to_the_window_copies_the_window_without_drawing_again()
    {
        if (Skip()) return;
        PixelCamera(clear: ClearMode.DepthOnly);
        Quad("quad", 0, 0, 40, 40, Solid(Color.Red));
        var reader = new SceneObject("reader").AddComponent<EndOfFrameReader>();
        Raylib.BeginDrawing();
        // blue only in the window: a frame drawn again would stand on the host's background instead
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
        host!.Step();
        Assert.False(window.Backend!.LastFrameUsedTarget);
        // Taken from the same back buffer that the reader copied during the step, with no drawing
        // in between, so the two can be compared pixel by pixel.
        var shown = WindowPixels();
        Raylib.EndDrawing();
        // Only one step was run, so this also proves that the routine started and finished within
        // the first frame.
        Assert.NotNull(reader.pixels);
        NearRgb(Red, At(reader.pixels!, 0, 0), "the quad");
        NearRgb(Blue, At(reader.pixels!, 60, 40), "the window around the quad");
        var captured = reader.capture!.ReadPixels();
        // A sample of the 30000 pixels is enough: a stride of 97 checks 310 of them, and as it
        // does not divide the width of 200, the columns vary from row to row.
        for (int i = 0; i < shown.Length; i += 97)
            if (shown[i] with { a = 255 } != captured[i] with { a = 255 }) Assert.Fail($"pixel {i}: window {shown[i]}, capture {captured[i]}");
        reader.capture.Destroy();
    }

    [Fact]
    public void Broken_resources_are_left_out_or_replaced_without_stopping_the_frame()
    {
        if (Skip()) return;
        var sink = new MemoryLogSink();
        // The log is static, so the sink is taken out again in the finally block to keep it from
        // collecting other tests' messages.
        Log.AddSink(sink);
        try
        {
            PixelCamera();
            var missing = new Shader("Test/NoProgram", "no-such-program", BuiltinShaders.DefaultProperties());
            Quad("no program", -50, 0, 30, 30, new Material(missing));
            var tex = Texture2D.FromPixels(1, 1, [Red]);
            tex.Commit();
            var mat = new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = tex, Color = Color.Green };
            Quad("destroyed texture", 0, 0, 30, 30, mat);
            Quad("fine", 50, 0, 30, 30, Solid(Color.Blue));
            // Destroyed after the material has taken it and before the frame, so the renderer
            // meets a texture that is gone.
            tex.Destroy();
            var px = Frame();
            NearRgb(Black, At(px, -50, 0), "shader without program draws nothing");
            // White times the green material colour is green; the lost red texels would have given
            // black, so the two cases cannot be confused.
            NearRgb(Green, At(px, 0, 0), "destroyed texture samples as white");
            NearRgb(Blue, At(px, 50, 0), "later draws go on");
            Assert.True(sink.Contains(LogLevel.Error, "Test/NoProgram"), "the missing program is logged");
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Source is red at alpha 0.5 over blue. Alpha gives half of each; premultiplied adds red in
    /// full to half the blue; additive adds half the red to the full blue; opaque ignores both
    /// alpha and blue. A half shows as 128.
    /// </summary>
    [Theory]
    [InlineData(BlendMode.Alpha, 128, 0, 128)]
    [InlineData(BlendMode.Premultiplied, 255, 0, 128)]
    [InlineData(BlendMode.Additive, 128, 0, 255)]
    [InlineData(BlendMode.Opaque, 255, 0, 0)]
    public void Blend_modes_combine_with_what_is_below(BlendMode blend, byte r, byte g, byte b)
    {
        if (Skip()) return;
        PixelCamera(background: Color.Blue);
        var mat = Solid(new Color(1, 0, 0, 0.5f));
        mat.Blend = blend;
        Quad("half red", 0, 0, 40, 40, mat);
        var px = Frame();
        NearRgb(new Color32(r, g, b, 255), At(px, 0, 0), blend.ToString());
    }

    [Fact]
    public void Recommitted_texture_shows_its_new_pixels()
    {
        if (Skip()) return;
        PixelCamera();
        var tex = Texture2D.FromPixels(2, 2, [Red, Red, Red, Red]);
        tex.Commit();
        Quad("painted", 0, 0, 40, 40, new Material(Shaders.Find("BookPlayer/Default")!) { MainTexture = tex });
        NearRgb(Red, At(Frame(), 0, 0), "first upload");
        // Changes the pixels on the processor's side only; the next frame must still show red
        // because nothing has been uploaded.
        tex.EditPixels().Fill(Green);
        NearRgb(Red, At(Frame(), 0, 0), "not committed yet");
        // Uploads the green and gives up the readable copy, so ReadPixels below has to deliver the
        // four pixels although IsReadable is false.
        tex.Commit(keepReadable: false);
        NearRgb(Green, At(Frame(), 0, 0), "committed");
        Assert.False(tex.IsReadable);
        Assert.Equal(Enumerable.Repeat(Green, 4), tex.ReadPixels());
    }
}
