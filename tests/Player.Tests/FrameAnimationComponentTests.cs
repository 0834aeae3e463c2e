/*
 * Builds a node with a frame animation from a data table and checks which frame its mesh shows.
 * Each test gets its component from Built and then writes CurrentFrame or calls Reset. The
 * expected numbers rest on the table's quads, whose first vertex lies at x = 10 times the frame
 * number, so FirstX tells which frame is on show.
 */
namespace Player.Tests;

public class FrameAnimationComponentTests : AnimationTest
{
    FrameAnimationComponent Built(OrderedHashtable table)
    {
        var project = Build(Root(SceneData(100, "scene2d", ("nodes", L(NodeData(FLIPBOOK, "flip", ("components", T(("frame_animation", table)))))))));
        var scene = project.scenes![0];
        scene.SceneObject.SetActive(true);
        return NodeOf(scene, FLIPBOOK).frameAnimationComponent!;
    }

    static float FirstX(FrameAnimationComponent c) => c.mesh!.Positions[0].X;

    /// <summary>
    /// Five frames allow 0 to 4, so 7 becomes 4 and -2 becomes 0. The value 2.0 is a double and not
    /// an integer, and counts as 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(-2, 0)]
    [InlineData(2.0, 0)]
    public void The_default_frame_is_clamped_and_shown_from_the_first_reset(object value, int expected)
    {
        var c = Built(FrameTable(5, ("default_frame", value)));
        // The mesh already holds the default frame while the number is still -1; Reset is what
        // sets the number.
        Assert.Equal(-1, c.CurrentFrame);
        Assert.Equal(10f * expected, FirstX(c));
        c.Reset();
        Assert.Equal(expected, c.CurrentFrame);
    }

    [Fact]
    public void Writing_the_frame_clamps_and_refills_the_mesh()
    {
        var c = Built(FrameTable(5));
        c.CurrentFrame = 9;
        Assert.Equal(4, c.CurrentFrame);
        Assert.Equal(40f, FirstX(c));
        c.CurrentFrame = 2;
        Assert.Equal(20f, FirstX(c));
        Assert.Equal(5, c.TotalFrames);
    }

    [Fact]
    public void A_frame_of_the_reader_s_language_replaces_the_common_one()
    {
        Player.locale = "fr";
        var c = Built(FrameTable(3, ("locales", T(("fr", T(("2", QuadTable(99))))))));
        c.CurrentFrame = 2;
        Assert.Equal(99f, FirstX(c));
        c.CurrentFrame = 1;
        Assert.Equal(10f, FirstX(c));
    }

    [Fact]
    public void Without_frames_there_is_one_frame_and_writes_change_nothing()
    {
        var c = Built(T());
        Assert.Equal(1, c.TotalFrames);
        c.CurrentFrame = 3;
        Assert.Equal(-1, c.CurrentFrame);
        Assert.Null(c.mesh);
    }

    [Fact]
    public void A_malformed_frame_is_logged_and_keeps_its_number()
    {
        var table = FrameTable(3);
        ((List<object?>)table["frames"]!)[1] = T(("materials", L()));
        var c = Built(table);
        Assert.True(Logs.Contains(Engine.LogLevel.Error, "malformed frame 1"));
        // Frame 1 stays in the list as an empty mesh, so frame 2 keeps its number and its x of 20.
        c.CurrentFrame = 2;
        Assert.Equal(20f, FirstX(c));
        c.CurrentFrame = 1;
        Assert.Equal(0, c.mesh!.VertexCount);
    }

    [Fact]
    public void Switching_between_frames_of_one_size_allocates_nothing()
    {
        var c = Built(FrameTable(4));
        c.Reset();
        // Two rounds through the four frames do the one-time work before counting starts.
        for (int i = 0; i < 8; i++) c.CurrentFrame = i % 4;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) c.CurrentFrame = i % 4;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
