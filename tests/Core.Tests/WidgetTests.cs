/*
 * Checks interface widgets on a test canvas: the geometry of graphics, the independence of copied
 * components and a label whose text is read from a file in the background. Geometry is read
 * straight from GetVertices without running a frame, while pointer hits and the file text need
 * Host.Step to come through. The build date tests share a static folder override, which the
 * constructor sets before a label is made and Dispose clears.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Core.Tests;

public class WidgetTests : InterfaceTest
{
    /// <summary>A 2 × 1 quad centred at (3, 1), wound one way, with a blend shape "lift" raising its top edge by 1.</summary>
    static Mesh Quad()
    {
        var mesh = new Mesh("quad");
        // The order is bottom left, top left, top right, bottom right. UVs and shape offsets are
        // matched by index, and ShapeCases lists its results in the same order, so change them
        // together.
        mesh.SetPositions([new(2, 0.5f, 0), new(2, 1.5f, 0), new(4, 1.5f, 0), new(4, 0.5f, 0)]);
        mesh.SetUv0([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles(0, [0, 1, 2, 2, 3, 0]);
        mesh.AddBlendShapeFrame("lift", [Vector3.Zero, new(0, 1, 0), new(0, 1, 0), Vector3.Zero]);
        return mesh;
    }

    AnimatedRawImage Picture(Mesh? mesh)
    {
        var rt = Rect("picture", Canvas.Transform, 0, 0, 100, 50);
        // Puts the origin in the middle of the rectangle, so vertices are expected from −50 to 50
        // in x and −25 to 25 in y.
        rt.Pivot = new Vector2(0.5f);
        var image = rt.SceneObject.AddComponent<AnimatedRawImage>();
        image.mesh = mesh;
        image.Color = new Color(1, 0, 0, 1);
        return image;
    }

    /// <summary>
    /// Expected x and y pairs, vertex by vertex. The scale comes from the mesh at rest, so y =
    /// (mesh y − 1) × 50. With "lift" at 0.5 the top edge stands at 2 and lands on 50, beyond the
    /// rectangle's own top of 25; with the shape entered twice it lands on 75.
    /// </summary>
    public static TheoryData<AnimatedRawImage.ShapeValue[]?, float[]> ShapeCases => new()
    {
        { null, [-50, -25, -50, 25, 50, 25, 50, -25] },
        { [new("lift", 0.5f)], [-50, -25, -50, 50, 50, 50, 50, -25] },
        // an unknown name is skipped; two entries for one shape add twice
        { [new("lift", 0.5f), new("missing", 1f), new("lift", 0.5f)], [-50, -25, -50, 75, 50, 75, 50, -25] },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void The_mesh_is_fitted_to_the_rectangle_after_its_blend_shapes(AnimatedRawImage.ShapeValue[]? shapes, float[] xy)
    {
        var image = Picture(Quad());
        image.shapes = shapes;
        var vb = image.GetVertices();
        Assert.Equal(4, vb.VertexCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(xy[2 * i], vb.Vertices[i].Position.X, 3);
            Assert.Equal(xy[2 * i + 1], vb.Vertices[i].Position.Y, 3);
            Assert.Equal(new Color32(255, 0, 0, 255), vb.Vertices[i].Color);
        }
        Assert.Equal(new Vector2(1, 1), vb.Vertices[2].Uv0);
        // The first two indices of each triangle are swapped: 0 1 2 becomes 1 0 2, and 2 3 0
        // becomes 3 2 0.
        Assert.Equal([1, 0, 2, 3, 2, 0], vb.Indices); // winding reversed
    }

    [Fact]
    public void Without_a_mesh_nothing_is_drawn_even_with_a_texture()
    {
        var image = Picture(null);
        image.texture = Texture2D.White;
        Assert.Equal(0, image.GetVertices().VertexCount);
    }

    [Fact]
    public void A_flat_mesh_collapses_onto_the_pivot_instead_of_dividing_by_zero()
    {
        var mesh = new Mesh("line");
        // The height is 0, and dividing by it would give NaN or infinity. The width of 2 still
        // scales: x = 2 lies 1 right of the centre and lands on 50.
        mesh.SetPositions([new(0, 1, 0), new(2, 1, 0), new(2, 1, 0)]);
        mesh.SetTriangles(0, [0, 1, 2]);
        var vb = Picture(mesh).GetVertices();
        Assert.All(vb.Vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
        Assert.All(vb.Vertices, v => Assert.Equal(0f, v.Position.Y));
        Assert.Equal(50f, vb.Vertices[1].Position.X, 3);
    }

    [Fact]
    public void SetNativeSize_takes_the_texture_pixels_times_the_uv_rectangle()
    {
        var image = Picture(Quad());
        image.SetNativeSize(); // no texture: nothing changes
        Assert.Equal(new Vector2(100, 50), image.RectTransform.Rect.Size);
        image.texture = new Texture2D(64, 30);
        // Shows half the width and a quarter of the height: 64 × 0.5 = 32 and 30 × 0.25 = 7.5.
        image.uvRect = new Rect(0, 0, 0.5f, 0.25f);
        image.SetNativeSize();
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);
        Assert.Equal(new Vector2(32, 8), image.RectTransform.Rect.Size); // 7.5 rounds to even
    }

    [Fact]
    public void A_non_drawing_graphic_draws_nothing_but_takes_pointer_hits()
    {
        var rt = Rect("blank", Canvas.Transform, 0, 0, 100, 100);
        var blank = rt.SceneObject.AddComponent<NonDrawingGraphic>();
        Assert.Equal(0, blank.GetVertices().VertexCount);
        Src.MousePosition = new Vector2(50, 50); // top-down pixels: inside the rectangle
        // The object under the pointer is worked out during a frame, so a step has to follow the
        // mouse move.
        Host.Step();
        Assert.Same(rt.SceneObject, PointerSystem.Mouse!.HoverObject);
    }
}

public class WidgetCopyTests : InterfaceTest
{
    [Fact]
    public void Copies_of_a_graphic_build_their_own_geometry_and_labels_their_own_settings()
    {
        var template = Rect("dot", Canvas.Transform, 0, 0, 10, 10).SceneObject;
        var solid = template.AddComponent<SolidGraphic>();
        solid.Color = new Color(1, 1, 1, 0.25f);
        var label = template.AddComponent<Label>();
        label.FontSize = 12;
        // An alpha of 0.25 × 255 = 63.75 is stored as 64. Asking for vertices before copying means
        // that any geometry the template keeps exists when it is cloned.
        Assert.Equal(64, solid.GetVertices().Vertices[0].Color.a);
        var a = SceneObject.Instantiate(template, Canvas.Transform);
        var b = SceneObject.Instantiate(template, Canvas.Transform);
        a.GetComponent<SolidGraphic>()!.Color = Color.White;
        a.GetComponent<Label>()!.FontSize = 30;
        Assert.Equal(255, a.GetComponent<SolidGraphic>()!.GetVertices().Vertices[0].Color.a);
        Assert.Equal(64, b.GetComponent<SolidGraphic>()!.GetVertices().Vertices[0].Color.a);
        Assert.Equal(64, solid.GetVertices().Vertices[0].Color.a);
        Assert.Equal(12, label.FontSize);
        Assert.Equal(12, b.GetComponent<Label>()!.FontSize);
    }
}

public class WidgetBuildDateTests : InterfaceTest
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "builddate-" + Guid.NewGuid().ToString("N"));

    public WidgetBuildDateTests()
    {
        Directory.CreateDirectory(folder);
        BuildDate.FolderOverride = folder;
    }

    public override void Dispose()
    {
        // The override is static and outlives this object; left set, it would send later labels to
        // a deleted folder.
        BuildDate.FolderOverride = null;
        Directory.Delete(folder, true);
        base.Dispose();
    }

    /// <summary>Runs frames while the file is read in the background (at most 10 s of real time).</summary>
    bool RunUntilRead(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            // Simulated frames take almost no real time, so the short sleep below gives the
            // background read a chance to finish. On a timeout the method returns false, which
            // fails the caller's assertion instead of hanging.
            Host.Step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    BuildDate Label()
    {
        var rt = Rect("build", Canvas.Transform, 0, 0, 200, 30);
        return rt.SceneObject.AddComponent<BuildDate>();
    }

    [Fact]
    public void The_file_text_is_shown_before_the_suffix()
    {
        File.WriteAllText(Path.Combine(folder, "version.txt"), "2026-12-01");
        var label = Label();
        label.Suffix = " (dev)";
        Assert.Equal(" (dev)", label.Text);
        Assert.True(RunUntilRead(() => label.Text != " (dev)"));
        Assert.Equal("2026-12-01 (dev)", label.Text);
        // The text read from the file is kept, so a new suffix shows at once, without another
        // frame.
        label.Suffix = " (test)";
        Assert.Equal("2026-12-01 (test)", label.Text);
    }

    [Fact]
    public void A_missing_file_keeps_what_the_label_showed()
    {
        var label = Label();
        label.Suffix = " beta";
        // The folder is empty. The label's text does not change on failure, so the warning is what
        // shows that the attempt is over.
        Assert.True(RunUntilRead(() => Logged.Contains(LogLevel.Warning, "Build date not read")));
        Assert.Equal(" beta", label.Text);
        Assert.True(Logged.Contains(LogLevel.Warning, "Build date not read"));
        // the same suffix again does not rewrite what someone else put there
        label.Text = "set elsewhere";
        label.Suffix = " beta";
        Assert.Equal("set elsewhere", label.Text);
    }
}
