/*
 * Compares the vertices that Cover builds with known numbers for given cover, book and page
 * progress. Set writes the inputs and calls Rebuild directly, so no frames are run and the meshes
 * can be read at once. Z falls as height rises here: a top face at -0.28 lies higher than one at
 * -0.03. Page surfaces are grids of 21 columns from the spine to the outer edge by 21 rows, so
 * vertex 21 * i + 10 is the middle row of column i.
 */
using FlipBook;

namespace Player.Tests;

/// <summary>The book mesh: counts, key positions for the cover and page values, thickness per page, colliders.</summary>
public class FlipBookMeshTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Cover cover;
    readonly Book book;

    public FlipBookMeshTests()
    {
        Log.ConsoleEnabled = false;
        var template = BookTemplate.Build();
        var copy = SceneObject.Instantiate(template);
        book = copy.GetComponent<Book>()!;
        cover = book.cover!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets the four inputs together, so that nothing is left over from an earlier call in the same
    /// test.
    /// </summary>
    void Set(float progress, float bookProgress, float pagesProgress, Cover.FlipSide side = Cover.FlipSide.right2left)
    {
        cover.progress = progress;
        cover.bookProgress = bookProgress;
        cover.pagesProgress = pagesProgress;
        cover.flipSide = side;
        cover.Rebuild();
    }

    [Fact]
    public void The_meshes_have_the_vertex_and_index_counts_of_their_layout()
    {
        Set(0, 0.5f, 0);
        // The two boards take vertices 0 to 31 in four plates of 8; the other 48 are six spine
        // sections of 8, with five spans between them, each 36 indices.
        Assert.Equal(80, cover.mesh!.VertexCount);
        Assert.Equal(5, cover.mesh.SubMeshCount);
        for (int s = 0; s < 4; s++) Assert.Equal(30, cover.mesh.GetTriangles(s).Length);
        Assert.Equal(5 * 36, cover.mesh.GetTriangles(4).Length);
        Assert.Equal(1058, cover.pagesMesh!.VertexCount);
        Assert.Equal(164 * 3, cover.pagesMesh.GetTriangles(0).Length);
        Assert.Equal(2400, cover.pagesMesh.GetTriangles(1).Length);
        Assert.Equal(2400, cover.pagesMesh.GetTriangles(2).Length);
        // Two sides of 21 x 21 vertices make 882; each side has 20 x 20 cells of two triangles, so
        // 2400 indices.
        Assert.Equal(882, cover.flippingPageMesh!.VertexCount);
        Assert.Equal(2400, cover.flippingPageMesh.GetTriangles(0).Length);
        Assert.Equal(2400, cover.flippingPageMesh.GetTriangles(1).Length);
        // A collider has two vertices for each of the 21 columns, 42, and 20 cells of 6 indices,
        // 120.
        Assert.Equal(42, cover.leftPageMesh!.VertexCount);
        Assert.Equal(120, cover.leftPageMesh.GetTriangles(0).Length);
    }

    [Fact]
    public void An_open_cover_lies_flat_with_the_spine_bulging_a_little_below_it()
    {
        Set(0, 0.5f, 0);
        var v = cover.mesh!.Positions;
        // the top face of the left board (plate 16..23) and of the right board (24..31) lie at z -0.03
        for (int i = 20; i < 24; i++) Assert.Equal(-0.03f, v[i].Z, 4);
        for (int i = 28; i < 32; i++) Assert.Equal(-0.03f, v[i].Z, 4);
        Assert.InRange(v[16].X, -0.26f, -0.24f);
        Assert.InRange(v[24].X, 3.39f, 3.41f);
        // the spine's middle sections sag a few thousandths below its ends
        float ends = v[32].Z, middle = MathF.Max(v[48].Z, v[56].Z);
        // Sections start at 32 and are 8 apart, so 48 and 56 are the middle two of the six. A
        // larger z is lower, hence middle minus ends is positive.
        Assert.InRange(middle - ends, 0.003f, 0.01f);
    }

    /// <summary>
    /// At 1 the left board has turned over to the right, at -1 the right board to the left.
    /// Multiplying x by side lets one range serve for both.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_closed_cover_lies_on_top_of_the_pages_on_the_other_side(float progress)
    {
        Set(progress, 0.5f, 0);
        var v = cover.mesh!.Positions;
        int turned = progress > 0 ? 0 : 8; // the left board's plates start at 0 and 16, the right board's at 8 and 24
        float side = progress > 0 ? 1f : -1f;
        foreach (int bas in new[] { turned, turned + 16 })
            for (int i = bas; i < bas + 8; i++)
            {
                Assert.InRange(v[i].X * side, 0.2f, 3.45f);
                Assert.InRange(v[i].Z, -0.566f, -0.52f);
            }
        // every page of the block lies on the side the cover closed over
        Assert.True(cover.leftPagePoints[20].X * side > 3f);
        Assert.True(cover.rightPagePoints[20].X * side > 3f);
    }

    /// <summary>
    /// Each stack's top is -0.03 minus 0.25 times its share of the pages: at 0.5 both get -0.03 -
    /// 0.125 = -0.155, at 0 the left one is empty and the right one full.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.03f, -0.28f)]
    [InlineData(1f, -0.28f, -0.03f)]
    [InlineData(0.5f, -0.155f, -0.155f)]
    public void The_two_stacks_of_an_open_book_show_how_far_the_reader_is(float bookProgress, float leftTop, float rightTop)
    {
        Set(0, bookProgress, 0);
        // Point 20 is the last one of the profile, at the outer edge.
        Assert.Equal(leftTop, cover.leftPagePoints[20].Z, 3);
        Assert.Equal(rightTop, cover.rightPagePoints[20].Z, 3);
        // the colliders follow the page profiles
        Assert.Equal(cover.rightPagePoints[20].Z, cover.rightPageMesh!.Positions[40].Z, 4);
        Assert.Equal(cover.leftPagePoints[20].Z, cover.leftPageMesh!.Positions[41].Z, 4);
    }

    [Fact]
    public void A_turning_page_starts_flat_lifts_its_corner_and_lands_on_the_left()
    {
        Set(0, 0.5f, 0);
        // Copied, since later calls to Set rebuild the cover and the comparisons need the flat
        // shape of this moment.
        var flatRight = (Vector3[,])cover.rightXY.Clone();
        var flatLeft = (Vector3[,])cover.leftXY.Clone();
        Set(0, 0.5f, 0.01f);
        var v = cover.flippingPageMesh!.Positions;
        // At 0.01 the middle row still equals the flat right page exactly.
        for (int i = 0; i < 21; i++) Assert.Equal(flatRight[i, 10], v[21 * i + 10]);
        Assert.True(cover.flippingPageRenderer!.Enabled);
        Assert.True(cover.shadowRenderer!.Enabled);

        Set(0, 0.5f, 0.5f);
        v = cover.flippingPageMesh.Positions;
        // half way the outer edge stands well above the pages and the page still hangs on the spine
        Assert.True(v[21 * 20 + 10].Z < -1.5f, "outer edge at " + v[21 * 20 + 10]);
        Assert.Equal(flatRight[0, 10].X, v[10].X, 3);
        Assert.True(cover.shadow!.LocalScale.X > 0.05f);

        // Just before the end each column must be within 0.1 of the flat left page, so that the
        // page does not jump when its renderer goes off at 1.
        Set(0, 0.5f, 0.999f);
        v = cover.flippingPageMesh.Positions;
        for (int i = 0; i < 21; i++) Assert.True(Vector3.Distance(flatLeft[i, 10], v[21 * i + 10]) < 0.1f, $"column {i}: {v[21 * i + 10]} vs {flatLeft[i, 10]}");

        Set(0, 0.5f, 1f);
        Assert.False(cover.flippingPageRenderer.Enabled);
        Assert.False(cover.shadowRenderer.Enabled);
    }

    /// <summary>
    /// At 0.4 the book progress has changed from 0.2 to 0.7, yet the collider must stay as it was;
    /// only the finished turn, at 1, brings it up to date.
    /// </summary>
    [Fact]
    public void The_colliders_keep_their_last_shape_while_a_page_turns()
    {
        Set(0, 0.2f, 0);
        var before = cover.rightPageMesh!.Positions.ToArray();
        Set(0, 0.7f, 0.4f);
        Assert.Equal(before, cover.rightPageMesh.Positions.ToArray());
        Set(0, 0.7f, 1f);
        Assert.NotEqual(before, cover.rightPageMesh.Positions.ToArray());
    }

    /// <summary>
    /// The build counters tell work from no work. A change of pagesProgress alone must rebuild the
    /// pages and the turning page once each and leave the cover untouched.
    /// </summary>
    [Fact]
    public void Unchanged_inputs_rebuild_nothing()
    {
        Set(0.3f, 0.4f, 0.5f);
        int covers = cover.coverBuilds, pages = cover.pageBuilds, flips = cover.flipBuilds;
        for (int i = 0; i < 5; i++) cover.Rebuild();
        Assert.Equal((covers, pages, flips), (cover.coverBuilds, cover.pageBuilds, cover.flipBuilds));
        cover.pagesProgress = 0.6f;
        cover.Rebuild();
        Assert.Equal(covers, cover.coverBuilds);
        Assert.Equal(pages + 1, cover.pageBuilds);
        Assert.Equal(flips + 1, cover.flipBuilds);
    }

    /// <summary>
    /// Type 5 stands at 0.5. Pages before it share the lower half, two of them giving 0 and 0.25;
    /// pages after it share the upper half, two giving 0.75 and 1. Four pages of type 7 step by 0.5
    /// / 4 from 0.625 to 1, and no pages give an empty array.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 6, 5, 5, 6, 6 }, new[] { 0f, 0.25f, 0.5f, 0.5f, 0.75f, 1f })]
    [InlineData(new[] { 7, 7, 7, 7 }, new[] { 0.625f, 0.75f, 0.875f, 1f })]
    [InlineData(new[] { 5 }, new[] { 0.5f })]
    [InlineData(new int[0], new float[0])]
    public void Each_page_gets_its_book_thickness(int[] types, float[] expected)
    {
        var values = Book.PageThickness(types.Select(t => (Scene.Type)t).ToArray());
        Assert.Equal(expected.Length, values.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], values[i], 4);
    }

    [Fact]
    public void A_cover_that_is_turning_moves_its_shadow_toward_the_closed_side()
    {
        Set(0, 0.5f, 0);
        Assert.Equal(0f, cover.coverShadow!.LocalPosition.X, 4);
        Set(1f, 0.5f, 0);
        // Closing to the right takes the shadow from the middle to about x = 1.75 and halves its
        // width scale.
        Assert.InRange(cover.coverShadow.LocalPosition.X, 1.7f, 1.8f);
        Assert.Equal(0.5f, cover.coverShadow.LocalScale.X, 3);
    }
}
