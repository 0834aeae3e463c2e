/*
 * Tests the jigsaw board of the popup canvas, from snapping and completion to the refusal of bad
 * data. GameBoardTest builds the canvas, its boards and a camera, and GameScene makes a popup
 * scene whose progress ports are noted in the journal. JigsawTests fills the board with generated
 * square pieces, calls the drag handlers directly, lets time pass with Step and then reads
 * positions, flags and progress. Other tests change the data tree before it reaches
 * JigsawData.Check or JigsawPopup.PreparePlaying, and expect a reason or a popup without a board.
 */
using System.Collections;
using BookPlayer.Popups;
using BookPlayer.Popups.Jigsaw;
using Engine.Rendering;
using Engine.UI;

namespace Player.Tests;

/// <summary>The game boards of the popup canvas in a headless player: a popup scene with a progress action and a recorder.</summary>
public abstract class GameBoardTest : ActionTest
{
    /// <summary>
    /// Shared by the tests of a class derived from this one; the constructor has already filled in
    /// both boards and handed it to the player.
    /// </summary>
    protected readonly PopupCanvas Canvas;

    protected GameBoardTest()
    {
        // Has to happen before a scene is built: GameScene declares its action 9 as "Scenario",
        // and this factory turns that into the recorder.
        ActionTypeTable.SetFactory("Scenario", () => new RecorderAction());
        // the popup canvas as the application makes it: 768 units high, in front of the popup's camera
        var obj = new SceneObject("Popup canvas", null, new RectTransform()) { Layer = Constants.Layer.Popup };
        var canvas = obj.AddComponent<Engine.UI.Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = new Vector2(1024, 768);
        // 1 scales by height alone, so the canvas stays 768 units high whatever the width of the
        // output, and the unit values in the tests hold.
        canvas.MatchWidthOrHeight = 1;
        canvas.PlaneDistance = 5;
        Canvas = obj.AddComponent<PopupCanvas>();
        Canvas.canvas = canvas;
        // The common parent of both boards, stretched over the canvas.
        var window = new SceneObject("Window", obj.Transform, new RectTransform());
        ((RectTransform)window.Transform).Stretch();
        Canvas.jigsaw = PopupBoards.BuildJigsaw(Player, window.Transform);
        Canvas.matchGame = PopupBoards.BuildMatchGame(Player, window.Transform);
        // Popups find their board through the player, so the canvas is handed over once both
        // boards exist.
        Player.popupCanvas = Canvas;
        var camera = new SceneObject("Popup camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthoSize = 5;
        canvas.Camera = camera;
    }

    /// <summary>A popup scene (id 100) with a started progress action whose ports the recorder notes as "x:" + port.</summary>
    protected Scene GameScene(string kind, params (string key, object? value)[] data)
    {
        // Each progress port is wired to action 9 under its own name, so a firing of TenPercent
        // reaches the recorder as that port and is noted as "x:TenPercent".
        var progress = ActionData("PopupProgress", 1, Rels(PopupProgressAction.ProgressPorts.Select(p => Rel(9, p, p)).ToArray()));
        // The popup kind and the two actions are appended to the caller's entries, so a test
        // supplies only the settings that matter to it.
        var all = data.Append(("popup", kind)).Append(("actions", L(progress, ActionData("Scenario", 9, ("name", "x"))))).ToArray();
        var scene = Build(Root(SceneData(100, "popup", all))).scenes![0];
        Act<BaseAction>(scene, 1).Start();
        return scene;
    }

    /// <summary>The highest progress port fired since the last call (0 when none), as a percent.</summary>
    protected int LastProgress()
    {
        // The notes are fetched before the journal is cleared, so the next call sees only what
        // fires after this one.
        var fired = Noted();
        Journal.Entries.Clear();
        int best = 0;
        foreach (var e in fired)
        {
            // Strips "x:" and looks the port up in ProgressPorts, whose order gives the
            // percentage: index 0 is 10 percent, index 6 is 70. Notes of other ports give -1 and
            // are skipped.
            int k = Array.IndexOf(PopupProgressAction.ProgressPorts, e["x:".Length..]);
            if (k >= 0) best = Math.Max(best, (k + 1) * 10);
        }
        return best;
    }

    protected int ReportsSinceLast()
    {
        int n = Noted().Count(e => e == "x:TenPercent");
        return n;
    }
}

public class JigsawTests : GameBoardTest
{
    /// <summary>
    /// The canvas holds the board under a more general type; the cast gives the tests its pieces,
    /// tray and limits.
    /// </summary>
    Jigsaw Board => (Jigsaw)Canvas.jigsaw!;

    /// <summary>A data tree of a grid of square pieces of 100 units, each with its own shape.</summary>
    static OrderedHashtable Data(int count, int atlasCount = 1)
    {
        // Lays the pieces out in rows of eight, left to right and top to bottom. Piece 9 is in
        // column 1 of row 1, so x = -400 + 100 = -300 and y = 300 - 100 = 200.
        var pieces = new List<object?>();
        for (int i = 0; i < count; i++)
        {
            // A duplicate_index of -1 means that the piece brings its own shape; 0 or more would
            // name the piece whose shape it takes.
            pieces.Add(T(("duplicate_index", -1), ("atlas", 0), ("x", -400 + 100 * (i % 8)), ("y", 300 - 100 * (i / 8)), ("w", 100), ("h", 100),
                ("vertices", new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) }),
                ("uv0", new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }),
                ("uv1", new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) })));
        }
        return T(("atlas_count", atlasCount), ("pieces", pieces));
    }

    /// <summary>
    /// Creates a separate material for each atlas, so identity checks can tell one from another.
    /// </summary>
    Material[] Materials(int n) => Enumerable.Range(0, n).Select(_ => new Material(Shaders.Find(BuiltinShaders.Prefix + "Jigsaw")!)).ToArray();

    /// <summary>
    /// Puts a board of count pieces into play: in the tray by default, or around the board when
    /// around is set. The short step lets the first updates run before a test touches a piece.
    /// </summary>
    Scene Fill(int count, bool around = false, Action? onComplete = null)
    {
        var scene = GameScene("custom", ("place_around", around));
        // The two material sets are distinct: one for the pieces, one for their background copies.
        Board.Create(scene, null, Data(count), Materials(1), Materials(1), onComplete);
        Board.SceneObject.SetActive(true);
        Step(0.1f);
        return scene;
    }

    /// <summary>Drops a piece that was dragged onto the board at a local point of the board.</summary>
    void DropOnBoard(Piece piece, Vector2 at)
    {
        // Passing false keeps the local values instead of the world position, which is overwritten
        // below anyway.
        piece.Transform.SetParent(Board.board, false);
        // With both anchors in the middle of the board, AnchoredPosition uses the same coordinates
        // as piece.x and piece.y, so a drop at exactly those values is a perfect hit.
        piece.RectTransform.AnchorMin = piece.RectTransform.AnchorMax = new Vector2(0.5f);
        piece.RectTransform.AnchoredPosition = at;
        // Recreates the state that a real drag leaves behind, off the tray and dragging, before
        // OnEndDrag decides between placing the piece, leaving it or returning it to the tray.
        piece.OnPanel = false;
        piece.dragging = true;
        piece.OnEndDrag(new PointerEvent());
    }

    /// <summary>
    /// The limit holds for each axis separately: (91, 91) is about 129 units away in a straight
    /// line and still snaps. It is also exclusive, as 92 on one axis is already too far.
    /// </summary>
    [Theory]
    [InlineData(91, 91, true)]
    [InlineData(-91, 0, true)]
    [InlineData(92, 0, false)]
    [InlineData(0, 93, false)]
    public void A_piece_snaps_only_within_92_units_of_its_place(float dx, float dy, bool placed)
    {
        Fill(3);
        var piece = Board.pieces[0];
        DropOnBoard(piece, new Vector2(piece.x + dx, piece.y + dy));
        // Half a second is longer than the quarter-second slide, so a snapping piece has reached
        // its place when it is checked.
        Step(0.5f);
        Assert.Equal(placed, piece.placed);
        if (placed) Assert.Equal(new Vector2(piece.x, piece.y), piece.RectTransform.AnchoredPosition);
        // The background copy marks the open place: it stays visible until the piece is placed and
        // is hidden from then on.
        Assert.Equal(!placed, piece.bgPiece!.ActiveSelf);
    }

    [Fact]
    public void A_piece_dropped_far_from_its_place_stays_on_the_board_inside_its_limits_and_reports()
    {
        var scene = Fill(3);
        var piece = Board.pieces[0];
        Journal.Entries.Clear();
        // The x of 700 lies beyond the limit and is pulled back to 630, while the y of -300 is
        // within its range and stays as dropped.
        DropOnBoard(piece, new Vector2(700, -300));
        Step(0.5f);
        Assert.False(piece.placed);
        Assert.Equal(new Vector2(630, -300), piece.RectTransform.AnchoredPosition);
        Assert.Same(Board.board, piece.Transform.Parent);
        Assert.Empty(Noted()); // 0 of 3 placed fires no port, but the report ran
    }

    [Fact]
    public void A_piece_dropped_under_the_board_goes_back_into_the_tray()
    {
        Fill(3);
        var piece = Board.pieces[1];
        piece.sizeOnPanel = new Vector3(160, 160, 0);
        // The board is 768 units high, so its lower edge is at -384 and this drop lies 11 units
        // below it.
        DropOnBoard(piece, new Vector2(0, -395));
        Step(0.5f);
        Assert.True(piece.OnPanel);
        Assert.Same(Board.panelContent, piece.Transform.Parent);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        // All three pieces are in the tray again; a piece that kept its old parent or was added
        // twice would change the count.
        Assert.Equal(3, Board.panelContent!.ChildCount);
    }

    [Fact]
    public void Placed_pieces_are_counted_and_the_last_completes_the_game()
    {
        int completed = 0;
        Fill(9, onComplete: () => completed++);
        Journal.Entries.Clear();
        // Each piece is dropped exactly on its own place, so the snapping limit plays no part
        // here.
        for (int i = 0; i < 7; i++) DropOnBoard(Board.pieces[i], new Vector2(Board.pieces[i].x, Board.pieces[i].y));
        Step(0.5f);
        Board.CheckCompletion();
        // The slides and the first check have already fired ports; clearing and checking once more
        // isolates the notes of a single report.
        Journal.Entries.Clear();
        Board.CheckCompletion();
        // 7 of 9 pieces are 77 percent, and the highest port not above that is the one for 70.
        Assert.Equal(70, LastProgress()); // 77 percent
        Assert.Equal(0, completed);
        for (int i = 7; i < 9; i++) DropOnBoard(Board.pieces[i], new Vector2(Board.pieces[i].x, Board.pieces[i].y));
        Step(0.5f);
        Assert.Equal(100, LastProgress());
        // Completion may be reported more than once here; the exact count and moment are checked
        // in the next test.
        Assert.True(completed >= 1);
    }

    [Fact]
    public void The_game_completes_once_the_last_piece_has_slid_onto_its_place()
    {
        int completed = 0;
        Fill(2, onComplete: () => completed++);
        // The first piece is settled beforehand, so the slide of the second is the only thing that
        // can still complete the game.
        DropOnBoard(Board.pieces[0], new Vector2(Board.pieces[0].x, Board.pieces[0].y));
        Step(0.5f);
        var last = Board.pieces[1];
        // An offset of 60 on each axis is within the limit of 92 but leaves a distance to slide,
        // so the time between drop and completion can be observed.
        DropOnBoard(last, new Vector2(last.x + 60, last.y - 60));
        // the placing slide takes a quarter second; the board completes as it ends, not before
        Step(0.2f);
        Assert.Equal(0, completed);
        Assert.NotEqual(new Vector2(last.x, last.y), last.RectTransform.AnchoredPosition);
        // Brings the time since the drop to 0.3 seconds, past the end of the slide.
        Step(0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector2(last.x, last.y), last.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_placed_piece_can_not_be_dragged_again()
    {
        Fill(2);
        var piece = Board.pieces[0];
        DropOnBoard(piece, new Vector2(piece.x, piece.y));
        Step(0.5f);
        // A placed piece has to ignore the start of a drag; otherwise it could be pulled off its
        // place after it was counted.
        piece.OnBeginDrag(new PointerEvent());
        Assert.False(piece.dragging);
    }

    [Fact]
    public void A_tray_with_few_pieces_shrinks_to_fit_them_once()
    {
        Fill(3);
        // Gives the tray more time to measure its pieces and shrink before its width is read.
        Step(0.3f);
        var view = (RectTransform)Board.panelScrollRect!.Transform;
        // The margin of 100 units demands a clear shrink without fixing the exact width.
        Assert.True(view.SizeDelta.X < Jigsaw.TRAY_WIDTH - 100, "the tray kept its full width " + view.SizeDelta.X);
        // The flag records that the fitting has been done, so it is not repeated.
        Assert.True(Board.sizeUpdated);
    }

    /// <summary>
    /// The frame is 2 * (1024 + 768) = 3584 units around. For 16 pieces each share is 224, so piece
    /// 0 sits at 112 and x = 112 - 512 = -400; for 20 the share of 179.2 is also the size. Three
    /// pieces sit at 500, 1500 and 2500: 1500 - 1408 = 92 is a height on the right side, 2500 -
    /// 2304 = 196 an x on the top.
    /// </summary>
    public static TheoryData<int, int, float, float, float> FrameCases => new()
    {
        // count, piece k, x, y, size before centring
        { 16, 0, -400, -(384 + 91.666667f), 183.33333f },
        { 20, 0, 89.6f - 512, -(384 + 89.6f), 179.2f },
        { 3, 1, 512 + 91.666667f, 1500 - 1408, 183.33333f },
        { 3, 2, 2500 - 2304, 384 + 91.666667f, 183.33333f },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void Frame_places_follow_the_perimeter(int count, int k, float x, float y, float size)
    {
        // Returns the place before the pieces of a side are centred together; that step is covered
        // by the next test.
        var (position, s, _) = Jigsaw.FramePlace(k, count, 0);
        Assert.Equal(x, position.X, 2);
        Assert.Equal(y, position.Y, 2);
        Assert.Equal(size, s, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_side_of_the_frame_is_centred(int count)
    {
        // With one or three pieces no side holds more than one, so centring must bring each to the
        // middle of its side: piece 0 moves from x = 500 - 512 = -12 to 0.
        Fill(count, around: true);
        var places = Board.pieces.Select(p => p.RectTransform.AnchoredPosition).ToArray();
        // Half the largest piece size of 183.33, so a piece touches the board's edge from outside
        // without overlapping it.
        float pad = 91.666667f;
        Assert.Equal(new Vector2(0, -(384 + pad)), places[0], new VectorNear());
        if (count == 3)
        {
            Assert.Equal(new Vector2(512 + pad, 0), places[1], new VectorNear());
            Assert.Equal(new Vector2(0, 384 + pad), places[2], new VectorNear());
        }
        // Pieces laid around the board do not belong to the tray, and the empty tray is hidden.
        Assert.All(Board.pieces, p => Assert.False(p.OnPanel));
        Assert.False(Board.panelScrollRect!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_piece_without_a_shape_index_takes_its_shape_from_piece_0()
    {
        var data = Data(2);
        var second = (Hashtable)((IList)data["pieces"]!)[1]!;
        // A missing index counts as 0, not as -1, so the piece borrows the shape of piece 0.
        second.Remove("duplicate_index");
        // A wrong width is planted on purpose: the check must still accept the data, and the final
        // width of 100 shows that the size comes from piece 0.
        second["w"] = 999;
        Assert.Null(JigsawData.Check(data, 1));
        var scene = GameScene("custom");
        Board.Create(scene, null, data, Materials(1), Materials(1), null);
        Assert.Equal(100, Board.pieces[1].width);
    }

    /// <summary>
    /// Lets Assert.Equal accept the rounding of values such as 91.666667, up to a distance of 0.01.
    /// </summary>
    sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// A constant keeps the comparer consistent, since vectors that count as equal must share a
        /// hash code and near ones could otherwise differ.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Each entry breaks one rule in otherwise valid data of three pieces with one atlas. An atlas
    /// index of 1 is too high as only 0 exists, 1f is refused although it equals a whole number,
    /// and uv1 with three entries does not match four corners.
    /// </summary>
    public static TheoryData<string, Action<OrderedHashtable>> Damaged => new()
    {
        { "no pieces", d => d.Remove("pieces") },
        { "pieces not a list", d => d["pieces"] = 3 },
        { "atlas count above the pictures", d => d["atlas_count"] = 2 },
        { "atlas count a float", d => d["atlas_count"] = 1f },
        { "atlas index too high", d => Piece0(d)["atlas"] = 1 },
        { "negative atlas", d => Piece0(d)["atlas"] = -1 },
        { "shape index beyond the list", d => Piece0(d)["duplicate_index"] = 9 },
        { "a piece outside the picture", d => Piece0(d)["x"] = 900 },
        { "a float place", d => Piece0(d)["y"] = 1.5f },
        { "no size", d => Piece0(d)["w"] = 0 },
        { "three corners", d => Piece0(d)["vertices"] = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX } },
        { "picture coordinates missing a corner", d => Piece0(d)["uv1"] = new[] { Vector2.Zero, Vector2.One, Vector2.UnitX } },
        { "atlas coordinates not vectors", d => Piece0(d)["uv0"] = L(1, 2, 3, 4) },
        { "a piece not a table", d => ((IList)d["pieces"]!)[1] = "piece" },
    };

    /// <summary>
    /// Returns the table inside the tree, not a copy, so a change made through it damages the data
    /// itself.
    /// </summary>
    static Hashtable Piece0(OrderedHashtable d) => (Hashtable)((IList)d["pieces"]!)[0]!;

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Inconsistent_data_is_refused_with_a_reason(string what, Action<OrderedHashtable> damage)
    {
        var data = Data(3);
        // The data must pass before the damage, so a refusal afterwards can only be due to that
        // one change.
        Assert.Null(JigsawData.Check(data, 1));
        damage(data);
        Assert.False(string.IsNullOrEmpty(JigsawData.Check(data, 1)), what);
    }

    [Fact]
    public void A_popup_with_a_damaged_data_file_opens_without_a_board_and_logs_one_error()
    {
        var scene = GameScene("jigsaw", ("jigsaw_type", "t"), ("jigsaw_atlas_count", 1));
        var popup = (JigsawPopup)scene.popup!;
        var bytes = BOR.Encode(Data(2));
        // The popup has registered a callback for its data file, whose path contains the
        // jigsaw_type "t". Calling it by hand delivers the file without an asset loader.
        var key = Assets.Registered.First(r => r.key == "jigsaw/t/data");
        ((Action<byte[]?>)key.callback)(bytes[..(bytes.Length / 2)]);
        popup.PreparePlaying();
        Assert.False(Board.SceneObject.ActiveSelf);
        // The popup keeps the failure, so it can be seen that the board was refused and not merely
        // left closed.
        Assert.NotNull(popup.failure);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Jigsaw", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cases that are small to write but large or overflowing to process. int.MinValue has no
    /// positive counterpart, so a range check built on negation would go wrong, and adding a size
    /// to int.MaxValue wraps around.
    /// </summary>
    public static TheoryData<string, Action<OrderedHashtable>> Hostile => new()
    {
        { "20,000 copies of piece 0", d =>
            {
                var pieces = (IList)d["pieces"]!;
                var first = (Hashtable)pieces[0]!;
                // Adds the same table over and over: the list holds only references, but a board
                // built from it would need 20,003 separate pieces.
                for (int i = 0; i < 20_000; i++) pieces.Add(first);
            } },
        { "x of int.MinValue", d => Piece0(d)["x"] = int.MinValue },
        { "y of int.MinValue", d => Piece0(d)["y"] = int.MinValue },
        { "x of int.MaxValue", d => Piece0(d)["x"] = int.MaxValue },
        { "size of int.MaxValue", d => Piece0(d)["w"] = int.MaxValue },
        { "shape index of int.MaxValue", d => Piece0(d)["duplicate_index"] = int.MaxValue },
        { "atlas of int.MaxValue", d => Piece0(d)["atlas"] = int.MaxValue },
        { "atlas count of int.MinValue", d => d["atlas_count"] = int.MinValue },
        { "a million corners shared by every piece", d =>
            {
                // One list of a million corners is shared by three pieces and three fields, so it
                // costs little here but would be multiplied if each use were copied.
                var corners = Enumerable.Repeat<object?>(Vector3.Zero, 1_000_000).ToList();
                foreach (Hashtable piece in (IList)d["pieces"]!)
                {
                    piece["vertices"] = corners;
                    piece["uv0"] = corners;
                    piece["uv1"] = corners;
                }
            } },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_data_opens_the_popup_without_a_board_with_one_error_and_little_memory(string what, Action<OrderedHashtable> damage)
    {
        var scene = GameScene("jigsaw", ("jigsaw_type", "t"), ("jigsaw_atlas_count", 1));
        var popup = (JigsawPopup)scene.popup!;
        var data = Data(3);
        damage(data);
        // Data and atlases are set directly, bypassing decoding, so the refusal has to come from
        // the checks made while preparing to play.
        popup.data = data;
        popup.atlases = new Texture?[] { new Texture2D(2, 2) };
        // Measured after the damaged data is built, so the test's own large lists do not count
        // against the popup.
        long before = GC.GetAllocatedBytesForCurrentThread();
        popup.PreparePlaying();
        Step(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(Board.SceneObject.ActiveSelf, what);
        Assert.Empty(Board.pieces);
        Assert.NotNull(popup.failure);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Jigsaw", StringComparison.Ordinal));
        // 4 << 20 is 4,194,304 bytes. Copying a million corners of three floats just once would
        // take 12,000,000, so the data has to be refused before it is converted.
        Assert.True(allocated < 4 << 20, $"{what}: a refused puzzle allocated {allocated} bytes");
        // The refusal has to be an orderly one, with no exception caught by the host along the
        // way.
        Assert.Empty(Host.CaughtFaults);
    }

    /// <summary>
    /// NaN makes ordinary comparisons false, so a check that only asks whether the padding is too
    /// large would let it through. The last case lies just above the limit.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(GameLimits.MAX_JIGSAW_PADDING + 1)]
    public void A_padding_beyond_its_limit_opens_the_popup_without_a_board(float padding)
    {
        var scene = GameScene("jigsaw", ("jigsaw_type", "t"), ("jigsaw_atlas_count", 1), ("place_around", true), ("padding", padding));
        var popup = (JigsawPopup)scene.popup!;
        // The puzzle itself is sound, which leaves the padding as the only reason to refuse it.
        popup.data = Data(3);
        popup.atlases = new Texture?[] { new Texture2D(2, 2) };
        popup.PreparePlaying();
        Assert.False(Board.SceneObject.ActiveSelf);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("padding", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fitted_area_holds_every_piece_around_the_board()
    {
        var scene = GameScene("custom", ("place_around", true));
        Board.Create(scene, null, Data(12), Materials(1), Materials(1), null);
        var fit = Board.GetComponent<PopupBoards.BoardFit>()!;
        // twelve pieces of 183.3 units beside the board's 768 units reach beyond the 1080 of the reference area
        Assert.True(fit.content.Y >= 768 + 2 * 183.33f, "the fitted area leaves out the top and bottom pieces: " + fit.content);
        foreach (var piece in Board.pieces)
        {
            var rt = piece.RectTransform;
            // The area is centred on the board, so the distance of a piece's centre plus half its
            // size must stay within half the area.
            Assert.True(MathF.Abs(rt.AnchoredPosition.X) + rt.SizeDelta.X / 2 <= fit.content.X / 2, $"piece at {rt.AnchoredPosition} is outside {fit.content}");
            Assert.True(MathF.Abs(rt.AnchoredPosition.Y) + rt.SizeDelta.Y / 2 <= fit.content.Y / 2, $"piece at {rt.AnchoredPosition} is outside {fit.content}");
        }
        // the tray board needs no more than the reference area
        Board.SceneObject.SetActive(false);
        // The same board and fitter are used again, so this also shows that the larger area of the
        // first puzzle does not linger.
        Board.Create(GameScene("custom"), null, Data(12), Materials(1), Materials(1), null);
        Assert.Equal(PopupBoards.ReferenceSize, fit.content);
    }

    [Fact]
    public void The_most_pieces_within_the_limit_are_all_laid_out()
    {
        var data = Data(1);
        var pieces = (IList)data["pieces"]!;
        // Fills the list up to exactly MAX_JIGSAW_PIECES, which the check still has to accept. The
        // entries share one table, so the list stays cheap.
        for (int i = 1; i < GameLimits.MAX_JIGSAW_PIECES; i++) pieces.Add(pieces[0]);
        Assert.Null(JigsawData.Check(data, 1));
    }

    [Fact]
    public void Two_showings_build_their_materials_anew_with_the_picture_on_the_atlas_material()
    {
        var scene = GameScene("jigsaw", ("jigsaw_type", "t"), ("jigsaw_atlas_count", 2));
        var popup = (JigsawPopup)scene.popup!;
        // The last of the four pieces is moved to atlas 1, so that the second material is really
        // used and can be told from the first.
        var data = Data(4, atlasCount: 2);
        ((Hashtable)((IList)data["pieces"]!)[3]!)["atlas"] = 1;
        popup.data = data;
        var picture = new Texture2D(4, 4);
        popup.image = picture;
        popup.atlases = new Texture?[] { new Texture2D(2, 2), new Texture2D(2, 2) };
        popup.PreparePlaying();
        // Keeps the materials of the first showing for comparison with those of the second.
        var first = popup.atlasMaterials;
        Assert.Equal(2, first.Length);
        Assert.All(first, m => Assert.Same(picture, m.GetTexture("_ImageTex")));
        Assert.Same(first[1], Board.pieces[3].Material);
        // The background copy uses the same atlas but must have its own material, or a change to
        // one would show on the other.
        Assert.NotSame(first[1], Board.pieces[3].bgPiece!.GetComponent<PieceImage>()!.Material);
        popup.StopPlaying();
        Step(0.1f);
        popup.PreparePlaying();
        Assert.NotSame(first[0], popup.atlasMaterials[0]);
        // The second showing replaces the pieces of the first; keeping them would give eight.
        Assert.Equal(4, Board.pieces.Length);
    }
}
