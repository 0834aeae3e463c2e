/*
 * Checks the page curl of PageFlip: where its 20 by 20 grid of points bends at a given progress,
 * where the shadow goes and what mesh comes out. The tests build a page with Sheet, write Time and
 * call GetVertices, which rebuilds a mesh marked as changed and fills vertices and normals, so
 * those arrays are read after that call. The shadow is placed twice, first by the write to Time
 * and again by the rebuild. CountingPageFlip stands in for the component so that rebuilds can be
 * counted.
 */
using BookPlayer.UI;
using Engine.Rendering;
using Engine.UI;

namespace Player.Tests;

/// <summary>A page curl that counts its mesh rebuilds.</summary>
public sealed class CountingPageFlip : PageFlip
{
    public int Rebuilds;

    protected override void Populate(VertexBuffer vb)
    {
        // Counted before the base call, so a rebuild that throws halfway is still counted.
        Rebuilds++;
        base.Populate(vb);
    }
}

public class PageFlipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no host is shared between
    /// cases; Dispose ends it.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A 1024 × 768 curl with its pivot in the middle and a shadow beside it.</summary>
    static CountingPageFlip Sheet(bool withShadow = true)
    {
        var root = new SceneObject("Overlay", transform: new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = new Vector2(1024, 768);
        // The shadow object is made in both variants and only linked below on request. It is a
        // sibling of the page, so its local position is measured in the overlay and not in the
        // page.
        var shadow = new SceneObject("Shadow", root.Transform, new RectTransform());
        var obj = new SceneObject("Page", root.Transform, new RectTransform());
        ((RectTransform)obj.Transform).Stretch();
        var page = obj.AddComponent<CountingPageFlip>();
        if (withShadow) page.shadowTransform = shadow.Transform;
        return page;
    }

    /// <summary>
    /// Rows run from the bottom up and columns from left to right: (0, 19) is index 19, the lower
    /// right corner, and (19, 0) is index 380, the upper left one.
    /// </summary>
    static Vector3 Point(PageFlip page, int row, int column) => page.vertices[row * PageFlip.COLUMNS + column];

    /// <summary>
    /// An exact comparison with zero is enough, because points the fold has not reached keep a Z of
    /// exactly 0.
    /// </summary>
    static int Bent(PageFlip page) => page.vertices.Count(v => v.Z != 0);

    // Worked out from the fold at each progress: its angle a = lerp(-6.25, -4.5, t), its anchor
    // (lerp(0, -500, t) - 614.4, -576), the roll radius |Q - P| / 10 + 10 and the enlargement 1 - z / 3000.
    [Theory]
    [InlineData(0f, 0, 19, 512f, -384f, 0f)]
    [InlineData(0f, 10, 10, 26.947f, 20.211f, 0f)]
    [InlineData(0.25f, 0, 19, 367.303f, -45.730f, -259.852f)]
    [InlineData(0.25f, 0, 0, -512f, -384f, 0f)]
    [InlineData(0.25f, 19, 19, 512f, 384f, 0f)]
    [InlineData(0.5f, 0, 19, -795.036f, 637.012f, -219.620f)]
    [InlineData(0.5f, 0, 0, -668.101f, -286.649f, -93.632f)]
    [InlineData(0.5f, 10, 10, -242.570f, 233.574f, -222.618f)]
    [InlineData(0.5f, 19, 0, -512f, 384f, 0f)]
    [InlineData(1f, 0, 19, -2641.208f, -1072.372f, -51.031f)]
    [InlineData(1f, 19, 0, -1887.091f, 117.516f, -182.289f)]
    [InlineData(1f, 10, 10, -2330.971f, -487.829f, -88.445f)]
    public void Grid_points_bend_to_the_worked_out_places(float time, int row, int column, float x, float y, float z)
    {
        var page = Sheet();
        page.Time = time;
        // The rebuild has to come between the write and the reading of the grid. As an example of
        // the enlargement, the lower right corner at 0.5 has z = -219.620, which gives a factor of
        // 1 + 219.620 / 3000 = 1.073.
        page.GetVertices();
        var p = Point(page, row, column);
        Assert.Equal(x, p.X, 0.05f);
        Assert.Equal(y, p.Y, 0.05f);
        Assert.Equal(z, p.Z, 0.05f);
    }

    [Fact]
    public void The_curl_starts_at_the_lower_right_corner_and_ends_off_the_page()
    {
        var page = Sheet();
        page.GetVertices();
        Assert.Equal(0, Bent(page));

        page.Time = 0.1f;
        page.GetVertices();
        // Turns an index back into (row, column): 38 becomes (1, 18). The 400 is the full grid of
        // 20 by 20.
        var bent = Enumerable.Range(0, 400).Where(i => page.vertices[i].Z != 0).Select(i => (i / 20, i % 20)).ToArray();
        // At a tenth of the way seven points have lifted, five in the bottom row and two in the
        // row above, all at the right edge.
        Assert.Equal(new[] { (0, 15), (0, 16), (0, 17), (0, 18), (0, 19), (1, 18), (1, 19) }, bent);

        page.Time = 0.81f;
        page.GetVertices();
        Assert.Equal(400, Bent(page));
        // the rectangle spans -512..512: the whole sheet has left it
        Assert.All(page.vertices, v => Assert.True(v.X < -1005.9f, $"{v} is still over the page"));
    }

    [Fact]
    public void Normals_face_the_viewer_on_the_flat_part_and_turn_over_on_the_roll()
    {
        var page = Sheet();
        page.Time = 0.5f;
        page.GetVertices();
        // Index 380 is the upper left corner, which is still flat at 0.5, so its normal is exactly
        // -Z, towards the viewer.
        Assert.Equal(new Vector3(0, 0, -1), page.normals[19 * 20]);
        foreach (var n in page.normals) Assert.Equal(1f, n.Length(), 3);
        // a point carried past half a turn of the roll lies on the far side, facing away
        Assert.True(page.normals[19].Z > 0.9f, page.normals[19].ToString());
    }

    /// <summary>
    /// Brings an angle into 0..360 for comparison with the Euler angle read back. The remainder
    /// keeps the sign of its input, hence the added turn: -455.099 gives -95.099 and then 264.901.
    /// </summary>
    static float Degrees(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// These are the places after the rebuild, which differ from those the write to Time gives. The
    /// angle is a × 57.29578 - 97, so at 0, where a = -6.25, it is -358.099 - 97 = -455.099.
    /// </summary>
    [Theory]
    [InlineData(0f, 6.636f, -199.890f, -455.099f)]
    [InlineData(0.1f, 463.171f, -542.219f, -445.072f)]
    [InlineData(0.25f, 252.469f, -295.711f, -430.032f)]
    [InlineData(0.5f, -93.283f, 87.126f, -404.965f)]
    [InlineData(1f, -988.066f, -213.068f, -354.831f)]
    public void The_shadow_lies_beside_the_middle_of_the_fold(float time, float x, float y, float angle)
    {
        var page = Sheet();
        page.Time = time;
        page.GetVertices();
        var shadow = page.shadowTransform!;
        Assert.Equal(x, shadow.LocalPosition.X, 0.05f);
        Assert.Equal(y, shadow.LocalPosition.Y, 0.05f);
        Assert.Equal(1f, shadow.LocalPosition.Z);
        Assert.Equal(Degrees(angle), shadow.LocalEulerAngles.Z, 0.05f);
    }

    [Fact]
    public void Writing_the_time_places_the_shadow_before_the_rebuild_and_marks_the_mesh_once()
    {
        var page = Sheet();
        page.GetVertices();
        // Taken after a first build, so that the initial rebuild is not counted against the write
        // that follows.
        int built = page.Rebuilds;
        page.Time = 0.5f;
        // lerp(1000, -1700, 0.5), lerp(-1000, 900, 0.5); a × 57.29578 - 95
        Assert.Equal(new Vector3(-350, -50, 1), page.shadowTransform!.LocalPosition);
        // Before the rebuild the offset is 95 degrees, against 97 after it: -307.965 - 95 =
        // -402.965, which is 317.035 within one turn.
        Assert.Equal(Degrees(-5.375f * 57.29578f - 95f), page.shadowTransform.LocalEulerAngles.Z, 0.01f);
        page.GetVertices();
        Assert.Equal(built + 1, page.Rebuilds);

        var placed = page.shadowTransform.LocalPosition;
        // Writing the value already held must not mark the mesh, and must not put the shadow back
        // to its place from before the rebuild.
        page.Time = 0.5f;
        page.GetVertices();
        Assert.Equal(built + 1, page.Rebuilds);
        Assert.Equal(placed, page.shadowTransform.LocalPosition);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Time_is_clamped(float written, float read)
    {
        var page = Sheet();
        page.Time = written;
        Assert.Equal(read, page.Time);
    }

    [Fact]
    public void The_mesh_is_every_cell_front_then_back_from_the_top_row_down()
    {
        var page = Sheet(withShadow: false);
        page.Time = 0.3f;
        var vb = page.GetVertices();
        // The grid of 20 by 20 points has 19 by 19 cells. Four points for the front and four for
        // the back make 2888 vertices, and four triangles a cell make 4332 indices.
        Assert.Equal(19 * 19 * 8, vb.VertexCount);
        Assert.Equal(19 * 19 * 4 * 3, vb.Indices.Count);
        // the first cell is row 18, column 0: its first point is (18, 0) with uv (0, 18/19)
        Assert.Equal(new Vector2(0, 18 / 19f), vb.Vertices[0].Uv0);
        // The second uv set carries the point's place on the flat sheet, here (-512, 343.58),
        // whatever the curl has done to it.
        Assert.Equal(new Vector2(-512, -384 + 18 * 768 / 19f), vb.Vertices[0].Uv1);
        Assert.Equal(new Color32(255, 255, 0, 255), vb.Vertices[0].Color);
        // Vertex 4 is the first one of the back of the same cell; front and back are told apart by
        // their vertex colour.
        Assert.Equal(new Color32(255, 255, 204, 51), vb.Vertices[4].Color);
        // the last cell is row 0, column 18
        Assert.Equal(new Vector2(18 / 19f, 0), vb.Vertices[^8].Uv0);
        // front and back of a flat cell wind opposite ways
        Assert.True(SignedArea(vb, 0) * SignedArea(vb, 4) < 0);
    }

    /// <summary>
    /// Twice the area of the first triangle of a quad, seen along Z. Its sign gives the winding, so
    /// a negative product of two such values means opposite windings.
    /// </summary>
    static float SignedArea(VertexBuffer vb, int first)
    {
        var a = vb.Vertices[first].Position; var b = vb.Vertices[first + 1].Position; var c = vb.Vertices[first + 2].Position;
        return (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
    }

    [Fact]
    public void Without_a_texture_it_draws_white_and_its_own_material_follows_the_texture()
    {
        var page = Sheet();
        Assert.Same(Texture2D.White, page.MainTexture);
        // The material is set before the texture, so the test sees each later write to texture
        // reach a material already in use, with null falling back to white.
        page.Material = new Material(Shaders.Find(BuiltinShaders.Prefix + "PageCurl")!);
        var picture = new Texture2D(4, 4);
        page.texture = picture;
        Assert.Same(picture, page.Material.MainTexture);
        page.texture = null;
        Assert.Same(Texture2D.White, page.Material.MainTexture);
    }

    [Fact]
    public void Without_a_shadow_only_the_mesh_changes()
    {
        var page = Sheet(withShadow: false);
        page.Time = 0.6f;
        // The rebuild also places the shadow, so this call would throw if it did not allow for a
        // missing one.
        page.GetVertices();
        Assert.Null(page.shadowTransform);
        Assert.Equal(400, page.vertices.Length);
    }

    [Fact]
    public void Native_size_is_the_texture_times_the_uv_rectangle()
    {
        var page = Sheet();
        page.texture = new Texture2D(300, 200);
        page.uvRect = new Rect(0, 0, 0.5f, 0.25f);
        page.SetNativeSize();
        // 300 × 0.5 = 150 and 200 × 0.25 = 50. SizeDelta equals the size only when both anchors
        // coincide, and Sheet stretched the page, so the anchors have to be brought together as
        // well.
        Assert.Equal(new Vector2(150, 50), page.RectTransform.SizeDelta);
        Assert.Equal(page.RectTransform.AnchorMin, page.RectTransform.AnchorMax);
    }
}
