/*
 * Turns the pages of a whole book frame by frame and measures what each turn allocates. Turn
 * alternates between forward and back, so calls come in pairs that end on the first spread again,
 * and it also reports whether the recording backend saw the sparkles drawn.
 */
using Engine.Rendering;
using FlipBook;

namespace Player.Tests;

/// <summary>Whole headless frames of the 3D book turning pages by tween, with its sparkles drawn.</summary>
public class FlipBookFrameTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RecordingBackend backend;
    readonly Book book;
    readonly Material[] pages = new Material[4];
    bool forward = true;

    public FlipBookFrameTests()
    {
        Log.ConsoleEnabled = false;
        backend = SceneRenderer.InstallRecording(1024, 768);
        book = SceneObject.Instantiate(BookTemplate.Build()).GetComponent<Book>()!;
        // Pages 0 and 1 are the left and right of the first spread, 2 and 3 those of the second.
        for (int i = 0; i < 4; i++) pages[i] = new Material(i % 2 == 0 ? book.defaultLeftPage! : book.defaultRightPage!);
        book.cover!.progress = 0;
        host.Run(5);
    }

    public void Dispose() => host.Dispose();

    /// <summary>One turn, from the call that starts it to its last frame; the bytes it allocated and whether sparkles were drawn.</summary>
    (long Bytes, bool Sparkles) Turn()
    {
        bool drawn = false;
        var sparkles = book.flipParticles!.Renderer;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var side = forward ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
        if (forward) book.FlipPage(1, side, pages[0], pages[1], pages[2], pages[3], null);
        else book.FlipPage(0, side, pages[2], pages[3], pages[0], pages[1], null);
        forward = !forward;
        // Gives up after 120 frames, two seconds, so that an endless turn fails the assertion
        // below instead of hanging.
        for (int i = 0; i < 120 && book.processing; i++)
        {
            host.Step(1 / 60f);
            var draws = backend.Draws;
            for (int d = 0; d < draws.Count; d++) drawn |= draws[d].Source == sparkles;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(book.processing);
        return (bytes, drawn);
    }

    [Fact]
    public void Once_a_book_has_turned_each_way_its_turns_allocate_nothing()
    {
        // One turn each way first, so that one-time allocations are over before the bytes are
        // checked.
        Turn();
        Turn();
        for (int i = 0; i < 4; i++)
        {
            var (bytes, sparkles) = Turn();
            Assert.True(sparkles, "no sparkles were drawn in turn " + i);
            Assert.Equal(0, bytes);
        }
    }
}
