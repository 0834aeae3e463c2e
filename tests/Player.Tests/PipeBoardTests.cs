/*
 * Builds a Pipe component on bare scene objects and drives it directly through Create, taps, drops
 * and stepped time. A test calls Create first, since that fills the pieces and the cell sizes the
 * checks read. Input stays closed until the scramble has run, so tests that skip the scramble set
 * interactable by hand. Each piece has a home cell in validIndex and, on drag boards, a present
 * cell in currentIndex; tap boards are judged by the turn angle instead.
 */
using BookPlayer.Popups;
using BookPlayer.Popups.Pipe;
using Engine.Audio;
using Engine.UI;

namespace Player.Tests;

/// <summary>The picture-restore board: its size and cells, its pieces, taps, drops, progress and completion.</summary>
public class PipeBoardTests : ActionTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for every case, so no board, piece or flag carries
    /// over from one case to the next.
    /// </summary>
    readonly Pipe pipe;

    public PipeBoardTests()
    {
        // Must be in place before ProgressScene builds its data, whose action 9 is a "Scenario"
        // that notes the ports it receives.
        ActionTypeTable.SetFactory("Scenario", () => new RecorderAction());
        var obj = new SceneObject("Pipe", transform: new RectTransform());
        var board = new SceneObject("Board", obj.Transform, new RectTransform());
        pipe = obj.AddComponent<Pipe>();
        pipe.player = Player;
        pipe.boardTransform = (RectTransform)board.Transform;
        // A fixed seed gives the same scramble on every run.
        pipe.random = new Random(7);
    }

    /// <summary>A popup scene (id 100) with a progress action started, whose ten ports are noted as "x:1:Port".</summary>
    Scene ProgressScene()
    {
        // Each port of action 1 leads to an input of action 9 that carries the sender's id, so the
        // notes show which action fired and in what order.
        var progress = ActionData("PopupProgress", 1, Rels(PopupProgressAction.ProgressPorts.Select(p => Rel(9, "1:" + p, p)).ToArray()));
        var scene = Build(Root(SceneData(100, "popup", ("popup", "custom"),
            ("actions", L(progress, ActionData("Scenario", 9, ("name", "x"))))))).scenes![0];
        Act<BaseAction>(scene, 1).Start();
        return scene;
    }

    /// <summary>
    /// Cell numbers in empty and reflected count from 1, while At, validIndex and currentIndex
    /// count from 0: empty { 5 } on a 3 × 3 board makes At(4) static.
    /// </summary>
    void Create(int columns, int rows, int width, int height, float scale = 1f, bool draggable = false,
        int[]? empty = null, int[]? reflected = null, Action? onComplete = null, Scene? scene = null) =>
        pipe.Create(scene, null, columns, rows, width, height, scale, draggable, empty, reflected, onComplete);

    /// <summary>
    /// Searches by home cell, so it finds the same piece wherever a drop has moved it; First throws
    /// if the board has no such cell.
    /// </summary>
    Piece At(int cell) => pipe.pieces.First(p => p.validIndex == cell);

    static float Z(Piece p) => p.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// A size with either side over the limit is replaced by 1024 × 768 instead of being clamped
    /// side by side: 1200 × 600 at 0.5 gives 512 × 384, not 512 × 300. The scale comes afterwards
    /// and is not what the limit is compared with here, so 800 × 600 at 1.2 gives 960 × 720.
    /// </summary>
    [Theory]
    [InlineData(1200, 600, 0.5f, 512, 384)]
    [InlineData(800, 600, 1.2f, 960, 720)]
    [InlineData(1024, 768, 1f, 1024, 768)]
    [InlineData(1000, 800, 1f, 1024, 768)]
    public void The_board_size_is_limited_to_1024_by_768_as_a_whole_then_scaled(int width, int height, float scale, int w, int h) =>
        Assert.Equal((w, h), Pipe.BoardSize(width, height, scale));

    [Fact]
    public void Cells_are_whole_units_and_centred_on_the_board_with_row_0_at_the_bottom()
    {
        // 1000 / 3 is cut to 333. The first centre is then -500 + 166.5 = -333.5 and the others
        // follow in steps of 333, which leaves the spare unit at the right edge.
        Create(3, 3, 1000, 750);
        Assert.Equal(333, pipe.board.pipeWidth);
        Assert.Equal(new[] { -333.5f, -0.5f, 332.5f }, new[] { 0, 1, 2 }.Select(i => pipe.GetPositionByIndex(i).X));
        Assert.True(pipe.GetPositionByIndex(0).Y < 0 && pipe.GetPositionByIndex(6).Y > 0);
        // each piece sits on its cell and shows its part of the picture
        var top = (RectTransform)pipe.pieces[8].Transform;
        Assert.Equal(new Vector2(332.5f, 250f), top.AnchoredPosition);
        Assert.Equal(new Vector2(333, 250), top.SizeDelta);
        // Index 8 is column 2, row 2. The picture part is taken as exact thirds, not from the
        // rounded cells: 666 / 1000 would miss 2/3 by more than the tolerance.
        var uv = pipe.pieces[8].GetComponent<RawImage>()!.UvRect;
        Assert.Equal((2 / 3f, 2 / 3f, 1 / 3f), (uv.X, uv.Y, uv.Width), new Tolerance());
    }

    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void Cell_numbers_count_from_1_at_the_bottom_left_for_static_and_reflected_pieces()
    {
        Create(3, 3, 900, 600, empty: new[] { 1 }, reflected: new[] { 9 });
        Assert.True(pipe.pieces[0].isStatic);
        Assert.Equal(1, pipe.staticPiecesCount);
        Assert.True(pipe.pieces[8].isReflected);
        // Exactly two marked pieces shows that no neighbouring cell was marked as well.
        Assert.Equal(2, pipe.pieces.Count(p => p.isStatic || p.isReflected));
        Assert.Equal("1", pipe.pieces[0].SceneObject.Name);
    }

    [Theory]
    [InlineData(0, 3, 1f)]
    [InlineData(3, 0, 1f)]
    [InlineData(3, 3, 0f)]
    [InlineData(3, 3, -1f)]
    public void A_board_without_cells_or_scale_logs_one_error_and_shows_nothing(int columns, int rows, float scale)
    {
        bool completed = false;
        // The board is created while inactive and then activated, so the error must not be logged
        // a second time on activation.
        pipe.SceneObject.SetActive(false);
        Create(columns, rows, 900, 600, scale, onComplete: () => completed = true);
        pipe.SceneObject.SetActive(true);
        // Longer than the 2.4 seconds after which a playable board has opened its input, so a late
        // scramble would show up.
        Step(3f);
        Assert.Empty(pipe.pieces);
        Assert.Equal(0, pipe.boardTransform!.ChildCount);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Pipe:", StringComparison.Ordinal));
        // With no pieces, none is out of place, so a plain "all valid" test would pass; the
        // callback must still not run.
        pipe.CheckCompletion();
        Assert.False(completed);
    }

    [Fact]
    public void The_scramble_turns_every_loose_piece_away_and_reflected_ones_to_270_then_opens_input()
    {
        // the popup fills the board, then activates it
        pipe.SceneObject.SetActive(false);
        Create(4, 3, 1024, 768, empty: new[] { 1 }, reflected: new[] { 10 });
        pipe.SceneObject.SetActive(true);
        // Input is still closed 2.2 seconds after activation and open by 2.4, so a change to the
        // scramble's timing has to be matched here.
        Step(2.2f);
        Assert.False(pipe.interactable);
        Step(0.2f);
        Assert.True(pipe.interactable);
        Assert.Equal(0f, Z(At(0)));
        Assert.Equal(270f, Z(At(9)), 2);
        Assert.All(pipe.pieces.Where(p => !p.isStatic), p => Assert.False(p.IsValid()));
        // The angle is rounded because a turn played over time may end a fraction away from the
        // exact quarter.
        Assert.All(pipe.pieces.Where(p => !p.isStatic), p => Assert.Contains(MathF.Round(Z(p)), new[] { 90f, 180f, 270f }));
    }

    /// <summary>
    /// A tap adds 90 degrees: a plain piece at 90 passes 180 and 270 and is upright at 360 on the
    /// third tap, while one at 270 needs a single tap. A reflected piece is in place after one tap
    /// from either angle.
    /// </summary>
    [Theory]
    [InlineData(true, 270f, 1)]
    [InlineData(false, 90f, 3)]
    [InlineData(false, 270f, 1)]
    [InlineData(true, 90f, 1)]
    public void Taps_turn_a_piece_a_quarter_at_a_time_until_it_is_in_place(bool reflected, float angle, int taps)
    {
        Create(2, 1, 400, 200, reflected: reflected ? new[] { 1 } : null);
        var piece = pipe.pieces[0];
        piece.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        pipe.interactable = true;
        for (int i = 0; i < taps; i++)
        {
            Assert.False(piece.valid);
            piece.Tap();
            piece.Tap(); // ignored while it turns
            Step(0.4f);
        }
        Assert.True(piece.valid);
        // One tap too many must not turn the piece out of place again.
        piece.Tap();
        Step(0.4f);
        Assert.True(piece.valid);
    }

    [Fact]
    public void Taps_are_ignored_before_the_board_is_interactable_and_on_static_pieces()
    {
        Create(2, 1, 400, 200, empty: new[] { 2 });
        pipe.pieces[0].Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Had this early tap counted, the piece would stand at 180 after the step instead of 90.
        pipe.pieces[0].Tap();
        pipe.interactable = true;
        pipe.pieces[1].Tap();
        Step(0.4f);
        Assert.Equal(90f, Z(pipe.pieces[0]), 2);
        Assert.Equal(0f, Z(pipe.pieces[1]), 2);
    }

    /// <summary>A 3 × 3 drag board of 300 × 200 cells, the centre cell static, every piece on its own cell.</summary>
    void DragBoard()
    {
        // Cell centres lie at x -300, 0, 300 and y -200, 0, 200, so the board's edges are at ±450
        // and ±300.
        Create(3, 3, 900, 600, draggable: true, empty: new[] { 5 });
        pipe.interactable = true;
    }

    void Drop(Piece piece, float x, float y)
    {
        // The start has to be noted before the piece is moved, because a refused drop sends it
        // back to initialPosition.
        piece.initialPosition = ((RectTransform)piece.Transform).AnchoredPosition;
        ((RectTransform)piece.Transform).AnchoredPosition = new Vector2(x, y);
        pipe.OnEndDragPiece(piece);
        // Gives the piece, and the one it may swap with, time to slide to its cell.
        Step(0.4f);
    }

    static Vector2 Pos(Piece p) => ((RectTransform)p.Transform).AnchoredPosition;

    /// <summary>
    /// Half a cell is 150 by 100, so drops count up to x = 600 and y = -400; 610 and -410 lie just
    /// beyond.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]         // the static centre cell
    [InlineData(610f, -200f)]    // more than half a cell right of the board
    [InlineData(0f, -410f)]      // more than half a cell below it
    public void A_drop_on_a_static_cell_or_off_the_board_goes_back_to_where_the_drag_began(float x, float y)
    {
        DragBoard();
        var piece = At(0);
        var start = Pos(piece);
        Drop(piece, x, y);
        Assert.Equal(start, Pos(piece));
        Assert.Equal(0, piece.currentIndex);
    }

    [Fact]
    public void A_drop_just_past_the_right_edge_swaps_with_the_edge_cell_of_that_row()
    {
        DragBoard();
        var piece = At(0);
        var other = At(2);
        // Both places are read before the drop, since a swap moves both pieces.
        var (from, to) = (Pos(piece), Pos(other));
        // x = 590 is within the 150 units allowed past the edge at 450, and y = -210 lies in the
        // bottom row, so the drop lands on cell 2.
        Drop(piece, 450f + 140f, -210f);
        Assert.Equal(2, piece.currentIndex);
        Assert.Equal(0, other.currentIndex);
        Assert.Equal(to, Pos(piece));
        Assert.Equal(from, Pos(other));
        Assert.False(piece.IsValid());
    }

    [Fact]
    public void Nine_pieces_one_static_and_five_of_eight_in_place_report_62_percent()
    {
        var scene = ProgressScene();
        Create(3, 3, 900, 600, draggable: true, empty: new[] { 1 }, scene: scene);
        // three loose pieces swapped round in a ring, five on their own cells
        var (a, b, c) = (At(1), At(2), At(3));
        (a.currentIndex, b.currentIndex, c.currentIndex) = (2, 3, 1);
        // 5 of 8 is 62.5, reported as the whole number 62. Counting the static piece as well would
        // give 6 of 9, or 66.
        Assert.Equal(62, pipe.Progress());
        pipe.CheckCompletion();
        Assert.Equal(PopupProgressAction.ProgressPorts.Take(6).Select(p => "x:1:" + p), Noted());
    }

    [Fact]
    public void Completion_waits_for_the_victory_sound_runs_once_and_stops_input()
    {
        var audio = Player.SceneObject.AddComponent<AudioManager>();
        audio.player = Player;
        Player.audioManager = audio;
        int completed = 0;
        Create(2, 1, 400, 200, onComplete: () => completed++);
        // 22050 samples at 44100 a second last half a second: longer than what is left of the
        // first 0.4 second step after the turn, but over by the end of the next one.
        pipe.victoryAudio = SoundClip.FromSamples("victory", new float[22050], 1, 44100);
        pipe.pieces[1].Transform.LocalEulerAngles = new Vector3(0, 0, 270);
        pipe.interactable = true;
        pipe.pieces[1].Tap();
        Step(0.4f);
        Assert.False(pipe.interactable);
        Assert.Equal(0, completed);
        // The board is already solved and its input closed, so turning a piece away and tapping it
        // must neither undo nor repeat the completion.
        pipe.pieces[0].Transform.LocalEulerAngles = new Vector3(0, 0, 270);
        pipe.pieces[0].Tap();
        Step(0.4f);
        Assert.Equal(1, completed);
        pipe.CheckCompletion();
        Step(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_second_showing_starts_again_from_its_own_board_only()
    {
        Create(3, 3, 900, 600, empty: new[] { 1, 2 });
        Create(2, 2, 400, 400, empty: new[] { 4 });
        // The boards are created back to back and checked after a step: 4 children instead of 13
        // and one static piece instead of three show that nothing of the first remains.
        Step(0.1f);
        Assert.Equal(1, pipe.staticPiecesCount);
        Assert.Equal(4, pipe.pieces.Length);
        Assert.Equal(4, pipe.boardTransform!.ChildCount);
        Assert.Single(pipe.pieces, p => p.isStatic);
    }

    /// <summary>
    /// Cells come from the scaled size: 1024 × 0.5 / 4 = 128 wide and 768 × 0.5 / 4 = 96 high.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1f, 4, 3, 256, 256)]
    [InlineData(1024, 768, 0.5f, 4, 4, 128, 96)]
    public void The_popup_reads_its_grid_from_the_scene_data(int width, int height, float scale, int columns, int rows, int pw, int ph)
    {
        var data = T(("width", width), ("height", height), ("scaleImg", scale), ("columns", columns), ("rows", rows),
            ("empty_cells", L(1, 2)));
        var s = PipePopup.ReadSettings(data, 100);
        // The data has neither a draggable nor a reflected entry; missing entries read as false
        // and as an empty list.
        Assert.False(s.Draggable);
        Assert.Empty(s.Reflected);
        Assert.Equal(new[] { 1, 2 }, s.Empty);
        Create(s.Columns, s.Rows, s.Width, s.Height, s.Scale);
        Assert.Equal((pw, ph), (pipe.board.pipeWidth, pipe.board.pipeHeight));
    }

    [Fact]
    public void A_grid_value_of_another_number_type_gives_a_board_that_cannot_be_played()
    {
        var s = PipePopup.ReadSettings(T(("columns", 4.5f), ("rows", 3), ("scaleImg", 1), ("width", 1024), ("height", 768)), 100);
        // A float where a whole number is expected is not rounded but read as 0, and Create
        // refuses a board with 0 columns.
        Assert.Equal(0, s.Columns);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("columns", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers side, scale and size limits, for tap and drag boards alike. The products matter too:
    /// 65,536 × 65,536 is 2^32, which wraps to 0 in an int and would slip past a check on the cell
    /// count alone.
    /// </summary>
    public static TheoryData<int, int, int, int, float, bool> HostileBoards()
    {
        var cases = new TheoryData<int, int, int, int, float, bool>();
        foreach (bool draggable in new[] { false, true })
        {
            // columns, rows, width, height, scale
            cases.Add(1_000, 1_000, 1024, 768, 1e6f, draggable);
            cases.Add(10_000, 10_000, 1024, 768, 1e9f, draggable);
            cases.Add(2, 100_000, 1024, 768, 1e6f, draggable);
            cases.Add(100_000, 100_000, 1024, 768, 1e9f, draggable);
            cases.Add(65_536, 65_536, 1024, 768, 1e6f, draggable); // the cell count overflows to 0
            cases.Add(GameLimits.MAX_PIPE_SIDE + 1, 3, 1024, 768, 1f, draggable);
            cases.Add(4, 3, 1024, 768, 1e9f, draggable);
            // NaN compares false with every bound, so a check such as "scale <= 0" does not catch
            // it.
            cases.Add(4, 3, 1024, 768, float.NaN, draggable);
            cases.Add(4, 3, 1024, 768, float.PositiveInfinity, draggable);
            // Negative sizes pass any upper limit and have to be refused on their own account.
            cases.Add(4, 3, int.MinValue, int.MinValue, 1f, draggable);
            cases.Add(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 1f, draggable);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(HostileBoards))]
    public void A_board_beyond_its_limits_logs_one_error_and_opens_empty_with_little_memory(int columns, int rows, int width, int height, float scale, bool draggable)
    {
        var scene = ProgressScene();
        pipe.SceneObject.SetActive(false);
        // Measured after the scene is built, so only creating, activating and stepping the board
        // count. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Create(columns, rows, width, height, scale, draggable, empty: new[] { 1, int.MaxValue, int.MinValue }, scene: scene);
        pipe.SceneObject.SetActive(true);
        Step(3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(pipe.pieces);
        Assert.Equal(0, pipe.boardTransform!.ChildCount);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Pipe:", StringComparison.Ordinal));
        // The bound is 4 MiB. An array of a million references takes about 8 MB on a 64-bit
        // runtime, so allocating before checking the limits would fail here.
        Assert.True(allocated < 4 << 20, $"a refused board allocated {allocated} bytes");
        Assert.Empty(Host.CaughtFaults);
    }

    [Fact]
    public void The_largest_board_within_the_limits_is_built_whole()
    {
        int side = GameLimits.MAX_PIPE_SIDE;
        // Only 1 and side * side name real cells. The numbers just past the end, zero and below
        // zero are skipped without an error, which leaves two static pieces.
        Create(side, side, 1024, 768, GameLimits.MAX_PIPE_SCALE, empty: new[] { 1, side * side, side * side + 1, 0, -5 });
        Assert.Equal(side * side, pipe.pieces.Length);
        Assert.Equal(2, pipe.staticPiecesCount);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
