/*
 * Checks what UI canvases hand to the renderer, and how pointer hits work on a canvas bound to a
 * camera. The constructor installs a recording backend and a simulated 800 by 600 input source,
 * then empties the shared PointerLog lists. A test builds canvases and panels, runs a frame with
 * Host.Step, and reads the recorded draws or the logged pointer events.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class UICanvasRenderTests : EngineTest
{
    readonly RecordingBackend backend;
    readonly InputSource src = new() { ScreenWidth = 800, ScreenHeight = 600 };

    public UICanvasRenderTests()
    {
        backend = SceneRenderer.InstallRecording(800, 600);
        Input.Install(src);
        PointerLog.Events.Clear();
        PointerLog.Last.Clear();
    }

    static SolidGraphic Panel(Transform parent, string name, float x, float y, float w, float h)
    {
        var g = WidgetFactory.Panel(parent, name, Color.White);
        g.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        g.SceneObject.AddComponent<PointerLog>();
        return g;
    }

    [Fact]
    public void Overlay_canvases_draw_in_sorting_order_batched_by_texture()
    {
        var top = WidgetFactory.Canvas("top", 3);
        var bottom = WidgetFactory.Canvas("bottom", 1);
        Panel(bottom.Transform, "a", 0, 0, 10, 10);
        Panel(top.Transform, "b", 0, 0, 10, 10);
        WidgetFactory.Label(top.Transform, "text", "Hi");
        Panel(top.Transform, "c", 20, 0, 10, 10);
        Panel(top.Transform, "d", 40, 0, 10, 10);
        Host.Step();
        var sources = backend.Draws.Select(d => ((Canvas)d.Source!).SceneObject.Name).ToArray();
        Assert.Equal(["bottom", "top", "top", "top"], sources); // panel | label | two panels share a batch
        var topDraws = backend.Draws.Where(d => d.Source == top).ToArray();
        Assert.Same(Texture2D.White, topDraws[0].Material.MainTexture);
        Assert.Same(Text.Font.Default.GetAtlas(20).Texture, topDraws[1].Material.MainTexture);
        // Panels c and d come after the label and share one texture, so they fit in one mesh: 12
        // vertices, six for each panel.
        Assert.Equal(12, topDraws[2].Mesh.VertexCount);
        Assert.All(backend.Draws, d => Assert.Null(d.Camera));
    }

    [Fact]
    public void Camera_canvas_is_drawn_by_its_camera_and_hit_through_its_rays()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthoSize = 300; // one world unit per pixel
        var canvas = WidgetFactory.Canvas("bound");
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = cam;
        canvas.PlaneDistance = 50;
        var target = Panel(canvas.Transform, "target", 100, 100, 50, 50);
        Host.Step();

        // The camera stands at z = -10 and the plane lies 50 in front of it, so the canvas lands
        // at z = 40. The orthographic half height of 300 spans 600 units over 600 pixels, which
        // gives the scale of 1.
        Assert.Equal(new Vector3(0, 0, 40), canvas.Transform.Position);
        Assert.Equal(1f, canvas.Transform.LossyScale.X, 4);
        var draw = Assert.Single(backend.Draws);
        Assert.Same(cam, draw.Camera);

        src.MousePosition = new Vector2(120, 600 - 120);
        src.Buttons[0] = true;
        Host.Step();
        var i = PointerLog.Events.IndexOf("target:down");
        Assert.True(i >= 0, string.Join(",", PointerLog.Events));
        var e = PointerLog.Last[i];
        Assert.Same(cam, e.PressCamera);
        // The canvas is centred on the camera's axis, so half the screen size comes off the pixel:
        // (120, 120) becomes (-280, -180) on the plane at z = 40.
        Assert.Equal(new Vector3(120 - 400, 120 - 300, 40), e.WorldPosition);
        _ = target;
    }
}
