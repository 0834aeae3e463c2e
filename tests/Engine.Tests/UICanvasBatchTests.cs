using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// A canvas build keeps the vertices of graphics that did not change: a moved, recoloured or retexted graphic is
/// rewritten alone, and what the batches hold always equals what a fresh canvas builds from the same tree.
/// </summary>
public class UICanvasBatchTests : EngineTest
{
    readonly Canvas canvas;
    readonly SolidGraphic pulse, plain, inGroup, clipped;
    readonly Label count;
    readonly CanvasGroup group;
    readonly RectTransform clip;
    readonly Image image;

    public UICanvasBatchTests()
    {
        SceneRenderer.InstallRecording(800, 600);
        canvas = WidgetFactory.Canvas("menu");
        Panel(canvas.Transform, "background", 0, 0, 800, 600);
        for (int i = 0; i < 5; i++) Panel(canvas.Transform, "tile" + i, 20 + i * 60, 400, 50, 50);
        var picture = new SceneObject("picture", canvas.Transform, new RectTransform());
        image = picture.AddComponent<Image>();
        image.RectTransform.Place(Vector2.Zero, new Vector2(20, 500), new Vector2(40, 40), Vector2.Zero);
        pulse = Panel(canvas.Transform, "pulse", 400, 300, 80, 40);
        pulse.RectTransform.Pivot = new Vector2(0.5f); // scaled about its centre: every corner moves
        plain = Panel(canvas.Transform, "plain", 500, 300, 40, 40);
        count = WidgetFactory.Label(canvas.Transform, "count", "Stars: 7");
        count.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40), Vector2.Zero);
        Panel(canvas.Transform, "after label", 600, 100, 30, 30);
        var groupObj = new SceneObject("group", canvas.Transform, new RectTransform());
        group = groupObj.AddComponent<CanvasGroup>();
        inGroup = Panel(groupObj.Transform, "in group", 650, 100, 30, 30);
        var view = new SceneObject("view", canvas.Transform, new RectTransform());
        clip = (RectTransform)view.Transform;
        clip.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 100), Vector2.Zero);
        view.AddComponent<RectClip>();
        clipped = Panel(view.Transform, "clipped", 150, 40, 100, 40);
        Host.Step();
        Host.Step();
    }

    static SolidGraphic Panel(Transform parent, string name, float x, float y, float w, float h)
    {
        var g = WidgetFactory.Panel(parent, name, Color.White);
        g.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return g;
    }

    public static TheoryData<string> Changes => new()
    {
        "scale", "colour", "same-length text", "longer text", "hide", "show again", "group alpha", "clip moves",
        "reorder", "new graphic", "destroyed graphic", "texture",
    };

    void Apply(string change)
    {
        switch (change)
        {
            case "scale": pulse.Transform.LocalScale = new Vector3(1.06f, 1.06f, 1); break;
            case "colour": plain.Color = new Color(1, 0, 0, 1); break;
            case "same-length text": count.Text = "Stars: 8"; break;
            case "longer text": count.Text = "Stars: 10"; break;
            case "hide": plain.SceneObject.SetActive(false); break;
            case "show again": plain.SceneObject.SetActive(false); Host.Step(); plain.SceneObject.SetActive(true); break;
            case "group alpha": group.Alpha = 0.5f; break;
            case "clip moves": clip.AnchoredPosition += new Vector2(30, 0); break;
            case "reorder": plain.Transform.SetAsFirstSibling(); break;
            case "new graphic": Panel(canvas.Transform, "new", 10, 10, 20, 20).Transform.SiblingIndex = 3; break;
            case "destroyed graphic": SceneObject.Destroy(inGroup.SceneObject); break;
            case "texture": image.Texture = Texture2D.FromPixels(2, 2, new Color32[4]); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_any_change_the_batches_hold_what_a_fresh_build_makes(string change)
    {
        Apply(change);
        Host.Step();
        Host.Step(); // a destroyed object goes at the end of the frame
        AssertSameAsFresh();
        // and stay so on the next, unchanged frame
        Host.Step();
        Assert.Equal(0, canvas.RebuiltVertices);
        AssertSameAsFresh();
    }

    [Fact]
    public void A_graphic_that_moves_is_rewritten_and_uploaded_alone()
    {
        var meshes = Enumerable.Range(0, canvas.BatchCount).Select(canvas.GetBatchMesh).ToArray();
        foreach (var m in meshes) m.TakeChanges();
        var first = canvas.GetBatchMesh(0);
        int before = first.VertexCount;
        pulse.Transform.LocalScale = new Vector3(0.94f, 0.94f, 1);
        Host.Step();
        Assert.Equal(6, canvas.RebuiltVertices); // one quad: two triangles of three vertices
        var (start, end) = first.ChangedVertices;
        // its place in the batch: after the background, the five tiles and the picture (no texture yet: the same batch)
        Assert.Equal((42, 48, before), (start, end, first.VertexCount));
        Assert.Equal(MeshStreams.Positions, first.TakeChanges());
        Assert.All(meshes.Skip(1), m => Assert.Equal(MeshStreams.None, m.TakeChanges()));
        AssertSameAsFresh();
    }

    [Fact]
    public void A_number_that_changes_is_drawn_with_its_new_glyphs()
    {
        // the same glyph count: the label's vertices are rewritten where they were, with the new glyphs' texture coordinates
        var labelBatch = Enumerable.Range(0, canvas.BatchCount).First(i => canvas.GetBatchMaterial(i).MainTexture == count.MainTexture);
        var uvBefore = canvas.GetBatchMesh(labelBatch).Uv0.ToArray();
        count.Text = "Stars: 9";
        Host.Step();
        Assert.NotEqual(uvBefore, canvas.GetBatchMesh(labelBatch).Uv0.ToArray());
        Assert.True(canvas.RebuiltVertices > 0);
        AssertSameAsFresh();
    }

    sealed class Pulse : Behaviour
    {
        protected override void OnFrame()
        {
            float s = 1 + 0.06f * MathF.Sin((float)Time.Now * 4);
            Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>Slides back and forth across its clip's right edge and wholly out of it.</summary>
    sealed class Slide : Behaviour
    {
        protected override void OnFrame() => ((RectTransform)Transform).AnchoredPosition = new Vector2(150 + 150 * MathF.Sin((float)Time.Now * 3), 40);
    }

    // the clip spans x 100..300, y 200..300 on the canvas; the panel is 100 x 40 with texture coordinates 0..1
    [Theory]
    [InlineData(50f, 40f, 150f, 250f, 240f, 280f)] // wholly inside
    [InlineData(150f, 40f, 250f, 350f, 240f, 280f)] // half out on the right
    [InlineData(50f, 80f, 150f, 250f, 280f, 320f)] // half out at the top
    [InlineData(-60f, 40f, 40f, 140f, 240f, 280f)] // over the left edge
    public void A_rectangle_over_a_clip_edge_keeps_its_two_triangles_and_shows_its_inside_part(float x, float y, float left, float right, float bottom, float top)
    {
        clipped.RectTransform.AnchoredPosition = new Vector2(x, y);
        Host.Step();
        var (positions, uvs) = ClippedRun();
        Assert.Equal(6, positions.Length);
        float x0 = MathF.Max(left, 100), x1 = MathF.Min(right, 300), y0 = MathF.Max(bottom, 200), y1 = MathF.Min(top, 300);
        // each corner inside the clip, at the intersection's corners, with the texture coordinates of that point of the panel
        var shown = positions.Select(p => ToPixels(p)).ToArray();
        Assert.Equal((x0, x1, y0, y1), (shown.Min(p => p.X), shown.Max(p => p.X), shown.Min(p => p.Y), shown.Max(p => p.Y)));
        for (int i = 0; i < 6; i++)
        {
            var expected = new Vector2((shown[i].X - left) / (right - left), (shown[i].Y - bottom) / (top - bottom));
            Assert.True(Vector2.Distance(expected, uvs[i]) < 1e-4f, $"corner {i}: {uvs[i]} for {expected}");
        }
        AssertSameAsFresh();
    }

    [Fact]
    public void A_rectangle_wholly_outside_its_clip_draws_nothing_with_the_same_vertex_count()
    {
        clipped.RectTransform.AnchoredPosition = new Vector2(400, 40);
        Host.Step();
        var (positions, _) = ClippedRun();
        Assert.Equal(6, positions.Length);
        var shown = positions.Select(ToPixels).ToArray();
        // a line on the clip's right edge: no area
        Assert.All(shown, p => Assert.Equal(300, p.X, 3));
    }

    /// <summary>A canvas point in the pixels the fixture places graphics by (its lower left is the origin).</summary>
    Vector2 ToPixels(Vector3 p) => new(p.X + canvas.RectTransform.Rect.Width / 2, p.Y + canvas.RectTransform.Rect.Height / 2);

    /// <summary>The clipped panel's vertices: it is the last graphic of the tree, so they end the last batch.</summary>
    (Vector3[] Positions, Vector2[] Uvs) ClippedRun()
    {
        var mesh = canvas.GetBatchMesh(canvas.BatchCount - 1);
        Assert.Same(Texture2D.White, canvas.GetBatchMaterial(canvas.BatchCount - 1).MainTexture);
        int n = mesh.VertexCount;
        return (mesh.Positions[(n - 6)..].ToArray(), mesh.Uv0[(n - 6)..].ToArray());
    }

    [Fact]
    public void Steady_frames_with_a_pulsing_graphic_and_one_sliding_out_of_view_allocate_nothing_and_rewrite_only_them()
    {
        FrameChanges.SkipUnchangedFrames = true;
        pulse.SceneObject.AddComponent<Pulse>();
        clipped.SceneObject.AddComponent<Slide>();
        Host.RunFor(2f, 1 / 60f);
        int most = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Host.Step(1 / 60f);
            most = Math.Max(most, canvas.RebuiltVertices);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the pulse's quad and the sliding one's
        Assert.Equal((0L, 12), (allocated, most));
        AssertSameAsFresh();
    }

    /// <summary>A copy of the canvas's tree builds everything anew; its batches must match the canvas's.</summary>
    void AssertSameAsFresh() => AssertSameAsFresh(canvas);

    /// <summary>The canvas's batches hold what a copy of its tree builds fresh.</summary>
    internal static void AssertSameAsFresh(Canvas canvas)
    {
        var copy = SceneObject.Instantiate(canvas.SceneObject).GetComponent<Canvas>()!;
        try
        {
            copy.Build();
            Assert.True(copy.BatchCount > 0);
            Assert.Equal(copy.BatchCount, canvas.BatchCount);
            for (int i = 0; i < copy.BatchCount; i++)
            {
                Mesh a = canvas.GetBatchMesh(i), b = copy.GetBatchMesh(i);
                Assert.Same(copy.GetBatchMaterial(i).MainTexture, canvas.GetBatchMaterial(i).MainTexture);
                Assert.Equal(b.Positions.ToArray(), a.Positions.ToArray());
                Assert.Equal(b.Colors.ToArray(), a.Colors.ToArray());
                Assert.Equal(b.Uv0.ToArray(), a.Uv0.ToArray());
                Assert.Equal(b.Uv1.ToArray(), a.Uv1.ToArray());
                Assert.Equal(b.GetTriangles(0).ToArray(), a.GetTriangles(0).ToArray());
            }
        }
        finally { SceneObject.DestroyImmediate(copy.SceneObject); }
    }
}
