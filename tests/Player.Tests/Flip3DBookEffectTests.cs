/*
 * Checks which calls the 3D page-turn effect makes on its book, and when it lets the scene switch
 * go on. FakeBook takes the place of the player's book: it writes each open, flip and page change
 * into Calls and holds the completion callback until a test calls Finish. Effect builds the effect
 * between two named pages, and its Process runs one of three ways, chosen by the book's HasCover
 * and CoverProgress: flip, delayed opening, or just new pages.
 */
using BookPlayer;
using BookPlayer.Misc;
using BookPlayer.SceneSwitchEffects;
using Engine;
using Engine.Rendering;
using FlipBook;
using Xunit;

namespace Player.Tests;

/// <summary>The 3D book's page turn through a book service other than the 3D book itself.</summary>
public class Flip3DBookEffectTests : PlayerHostTest
{
    /// <summary>A book that notes its opens and turns and finishes each when told.</summary>
    sealed class FakeBook : IPlayerFlipBook
    {
        /// <summary>
        /// Calls in the order they came; the tests compare the whole list, so an extra or misplaced
        /// call fails them.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Callback of the opening or turn under way; null when none is waiting.
        /// </summary>
        public Action? Pending;
        public bool HasCover { get; set; } = true;
        public float CoverProgress { get; set; }
        public BookPlayer.Player? player { get; set; }
        public SceneObject BookObject { get; } = new("FakeBook");
        /// <summary>
        /// Follows Pending, so the book counts as busy from the open or flip call until Finish.
        /// </summary>
        public bool processing => Pending != null;
        public BookCameraView CameraView { get; set; }
        public bool AccelerometerEnabled { get; set; }
        public PhysicsRaycaster2D? RayCameraRaycaster => null;
        public CameraControl? CameraRig => null;
        public Material? defaultLeftPage => null;
        public Material? defaultRightPage => null;

        public void OpenBook(int newPageIndex, Material? leftPage, Material? rightPage, Action? onComplete)
        {
            Calls.Add("open " + newPageIndex);
            Pending = onComplete;
        }

        /// <summary>
        /// Notes only the index and side; the four materials are not recorded, so the tests say
        /// nothing about them.
        /// </summary>
        public void FlipPage(int newPageIndex, Cover.FlipSide flipSide, Material? oldLeftPage, Material? oldRightPage,
            Material? newLeftPage, Material? newRightPage, Action? onComplete)
        {
            Calls.Add("flip " + newPageIndex + " " + flipSide);
            Pending = onComplete;
        }

        /// <summary>
        /// Clears Pending before invoking it, so that the callback sees an idle book and can start
        /// another turn without having it wiped afterwards.
        /// </summary>
        public void Finish()
        {
            var done = Pending;
            Pending = null;
            done?.Invoke();
        }

        public void HideBook(bool value) { }
        public void CloseCover() => CoverProgress = 1f;
        public void SetLeftPage(Material? material) => Calls.Add("left");
        public void SetRightPage(Material? material) => Calls.Add("right");
        public void UpdatePages() { }
        public void UpdateEnvironmentVisibility(bool wall, bool floor, bool table) { }
        public void SetCoverLeft(Texture? texture) { }
        public void SetCoverRight(Texture? texture) { }
        public void SetCoverInsideLeft(Texture? texture) { }
        public void SetCoverInsideRight(Texture? texture) { }
        public void SetCoverBinding(Texture? texture) { }
        public void SetPageSide(Texture? texture) { }
        public void SetBackground(Texture? texture) { }
        public void SetTable(Texture? texture) { }
        public void SetFloor(Texture? texture) { }
        public void SetRayCameraBackground(Color32 color) { }
    }

    readonly FakeBook book = new();

    /// <summary>
    /// The project is opened before the book is set, so Calls holds nothing from the opening. Pages
    /// A, B and C have the indexes 0, 1 and 2 that appear in the notes.
    /// </summary>
    public Flip3DBookEffectTests()
    {
        Open(RootOf(Page(10, "A"), Page(11, "B"), Page(12, "C")));
        Player.flipBook = book;
    }

    /// <summary>
    /// Only fills in the fields; nothing runs until Process is called. CoverProgress is 0 unless a
    /// test changes it, which is the open book.
    /// </summary>
    Flip3DBookEffect Effect(string from, string to, SceneSwitch.Direction direction)
    {
        var effect = new SceneObject("Effect").AddComponent<Flip3DBookEffect>();
        effect.player = Player;
        effect.oldScene = SceneNamed(from);
        effect.newScene = SceneNamed(to);
        effect.direction = direction;
        return effect;
    }

    /// <summary>
    /// Forward turns right to left and Backward left to right. From A to C there is still a single
    /// flip, straight to index 2, not one for each page passed.
    /// </summary>
    [Theory]
    [InlineData("A", "B", SceneSwitch.Direction.Forward, "flip 1 right2left")]
    [InlineData("C", "B", SceneSwitch.Direction.Backward, "flip 1 left2right")]
    [InlineData("A", "C", SceneSwitch.Direction.Forward, "flip 2 right2left")]
    public void An_open_book_turns_one_page_to_the_new_scene_and_the_switch_goes_on_when_the_turn_ends(string from, string to, SceneSwitch.Direction direction, string turn)
    {
        int done = 0;
        Effect(from, to, direction).Process(() => done++);
        Assert.Equal(new[] { turn }, book.Calls);
        // The switch has to wait here: the turn was started but Finish has not been called yet.
        Assert.Equal(0, done);
        book.Finish();
        // the base step then shows the new scene's pages on the open book
        Assert.Equal(new[] { turn, "left", "right" }, book.Calls);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// CoverProgress 1 is the closed book. Nothing is called after 0.8 of OPEN_DELAY; after 1.2 of
    /// it the opening has started, and the switch still waits for Finish.
    /// </summary>
    [Fact]
    public void A_closed_book_opens_on_the_new_page_after_a_pause()
    {
        book.CoverProgress = 1f;
        int done = 0;
        Effect("A", "C", SceneSwitch.Direction.Forward).Process(() => done++);
        RunSeconds(Flip3DBookEffect.OPEN_DELAY * 0.8f);
        Assert.Empty(book.Calls);
        RunSeconds(Flip3DBookEffect.OPEN_DELAY * 0.4f);
        Assert.Equal(new[] { "open 2" }, book.Calls);
        Assert.Equal(0, done);
        book.Finish();
        Assert.Equal(1, done);
    }

    /// <summary>
    /// No turn is started here, so done reaches 1 within Process, without a Finish.
    /// </summary>
    [Fact]
    public void A_book_without_its_cover_only_shows_the_new_pages()
    {
        book.HasCover = false;
        int done = 0;
        Effect("A", "B", SceneSwitch.Direction.Forward).Process(() => done++);
        Assert.Equal(new[] { "left", "right" }, book.Calls);
        Assert.Equal(1, done);
    }
}
