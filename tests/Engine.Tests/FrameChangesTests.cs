using System.Collections;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Frames are drawn when something drawn changed and skipped when nothing did.</summary>
public class FrameChangesTests : EngineTest
{
    readonly RecordingBackend backend;
    readonly Canvas canvas;
    readonly SolidGraphic panel;
    readonly Label label;
    readonly CanvasGroup group;
    readonly MeshRenderer quad;
    readonly Camera camera;
    readonly Material material;
    readonly Texture2D texture;

    public FrameChangesTests()
    {
        backend = SceneRenderer.InstallRecording(800, 600);
        Input.Install(new InputSource { ScreenWidth = 800, ScreenHeight = 600 });
        camera = Make("camera").AddComponent<Camera>();
        texture = new Texture2D(4, 4);
        material = new Material(Shaders.Find(BuiltinShaders.Prefix + "Default")!) { MainTexture = texture };
        quad = Make("quad").AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.CreateQuad(1, 1);
        quad.Material = material;
        canvas = WidgetFactory.Canvas("ui");
        group = canvas.SceneObject.AddComponent<CanvasGroup>();
        panel = WidgetFactory.Panel(canvas.Transform, "panel", Color.White);
        panel.RectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50), Vector2.Zero);
        label = WidgetFactory.Label(canvas.Transform, "label", "Hello");
        FrameChanges.SkipUnchangedFrames = true;
        FrameChanges.RefreshSeconds = 1000;
        Host.Run(3);
    }

    /// <summary>Frames drawn over the next <paramref name="frames"/> frames.</summary>
    int Drawn(int frames)
    {
        int before = backend.FramesRendered;
        Host.Run(frames);
        return backend.FramesRendered - before;
    }

    [Fact]
    public void A_still_scene_draws_nothing_more_and_a_drawn_frame_does_not_ask_for_another()
    {
        Assert.Equal(0, Drawn(30));
        label.Text = "Hello again"; // layout and batch building run while drawing
        Assert.Equal(1, Drawn(30));
        Assert.True(FrameChanges.SkippedFrames > 0);
    }

    public static TheoryData<string> Changes() => new()
    {
        "move", "rotate", "scale", "rect size", "anchor", "colour", "text", "group alpha", "material colour", "material texture",
        "mesh", "texture pixels", "texture filter", "camera background", "camera size", "sorting order", "hide", "disable",
        "destroy", "new object", "shader global", "clip softness",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_of_something_drawn_draws_one_frame(string change)
    {
        switch (change)
        {
            case "move": quad.Transform.Position = new Vector3(1, 2, 0); break;
            case "rotate": quad.Transform.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "scale": quad.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "rect size": panel.RectTransform.SizeDelta = new Vector2(80, 20); break;
            case "anchor": panel.RectTransform.AnchorMax = Vector2.One; break;
            case "colour": panel.Color = Color.Black; break;
            case "text": label.Text = "Bye"; break;
            case "group alpha": group.Alpha = 0.5f; break;
            case "material colour": material.Color = new Color(1, 0, 0, 1); break;
            case "material texture": material.MainTexture = Texture2D.White; break;
            case "mesh": quad.Mesh!.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One }); break;
            case "texture pixels": texture.SetPixel(0, 0, new Color32(255, 0, 0, 255)); texture.Commit(); break;
            case "texture filter": texture.Filter = TextureFilter.Point; break;
            case "camera background": camera.Background = Color.White; break;
            case "camera size": camera.OrthoSize = 9; break;
            case "sorting order": quad.SortingOrder = 4; break;
            case "hide": panel.SceneObject.SetActive(false); break;
            case "disable": quad.Enabled = false; break;
            case "destroy": SceneObject.Destroy(panel.SceneObject); break;
            case "new object": WidgetFactory.Panel(canvas.Transform, "more", Color.White); break;
            case "shader global": Shaders.SetGlobalFloat("_Fade", 0.5f); break;
            case "clip softness": panel.SceneObject.AddComponent<RectClip>(); Host.Run(2); panel.SceneObject.GetComponent<RectClip>()!.Softness = Vector4.One; break;
        }
        Assert.Equal(1, Drawn(20));
    }

    [Fact]
    public void Setting_the_values_already_there_draws_nothing()
    {
        quad.Transform.LocalPosition = quad.Transform.LocalPosition;
        quad.Transform.LocalRotation = quad.Transform.LocalRotation;
        quad.Transform.LocalScale = quad.Transform.LocalScale;
        panel.RectTransform.SizeDelta = panel.RectTransform.SizeDelta;
        panel.RectTransform.AnchoredPosition = panel.RectTransform.AnchoredPosition;
        panel.Color = panel.Color;
        label.Text = label.Text;
        group.Alpha = group.Alpha;
        camera.Background = camera.Background;
        quad.SortingOrder = quad.SortingOrder;
        quad.Enabled = true;
        panel.SceneObject.SetActive(true);
        Assert.Equal(0, Drawn(20));
    }

    sealed class Mover : Behaviour
    {
        public int frames;
        protected override void OnFrame()
        {
            if (frames-- > 0) Transform.LocalPosition += new Vector3(1, 0, 0);
        }
    }

    IEnumerator Fade(Graphic g, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            g.Color = new Color(1, 1, 1, 1f - i / (float)frames);
            yield return null;
        }
    }

    [Fact]
    public void Something_that_moves_every_frame_draws_every_frame_until_it_stops()
    {
        Make("mover").AddComponent<Mover>().frames = 10;
        quad.SceneObject.AddComponent<Mover>().frames = 10;
        Assert.Equal(10, Drawn(30));
    }

    [Fact]
    public void A_routine_fading_a_graphic_draws_each_of_its_frames()
    {
        panel.StartRoutine(Fade(panel, 15));
        Assert.Equal(14, Drawn(40)); // its first step ran when it started, before the first frame
    }

    [Fact]
    public void Keep_drawing_draws_for_the_time_asked_and_the_refresh_draws_a_still_scene_now_and_then()
    {
        FrameChanges.KeepDrawing(0.5f);
        int drawn = Drawn(60);
        Assert.InRange(drawn, 29, 31);
        FrameChanges.RefreshSeconds = 0.5;
        Assert.InRange(Drawn(60), 1, 3);
    }

    [Fact]
    public void With_the_saving_off_every_frame_is_drawn()
    {
        FrameChanges.SkipUnchangedFrames = false;
        Assert.Equal(20, Drawn(20));
    }
}
