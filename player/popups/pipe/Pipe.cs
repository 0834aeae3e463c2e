/*
 * Runs one showing of the picture puzzle, from cutting the picture to reporting it whole. Create
 * must come before activation, because OnActivate schedules Scramble only when there are pieces.
 * Scramble displaces the loose pieces and then opens input, after which Piece handles taps and
 * drags and calls back through CheckCompletion or OnEndDragPiece. At full progress input closes,
 * and Complete runs the callback after the victory sound. Clear ends a showing, both on
 * deactivation and at the start of the next Create.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups.Pipe;

/// <summary>
/// The picture-restore board: the picture cut into a grid of pieces, scrambled by turning (rotate mode) or by
/// shuffling them between their cells (drag mode); the child puts every piece back in place.
/// </summary>
public class Pipe : Behaviour
{
    /// <summary>The largest board before scaling, as a whole.</summary>
    public const int MAX_WIDTH = 1024, MAX_HEIGHT = 768;
    /// <summary>
    /// Seconds. The delay leaves the picture whole before the scramble; the time is how long input
    /// stays closed once the scramble starts, and must cover its last tween.
    /// </summary>
    public const float SCRAMBLE_DELAY = 1.5f, SCRAMBLE_TIME = 0.75f;

    /// <summary>Grid geometry in board units.</summary>
    public readonly record struct Board(int columns, int rows, int width, int height)
    {
        /// <summary>
        /// Whole units, rounded down: 1024 over 3 columns gives 341, and the spare unit stays at
        /// the right edge. An empty board gives 0 instead of dividing by zero.
        /// </summary>
        public int pipeWidth => columns > 0 ? width / columns : 0;
        public int pipeHeight => rows > 0 ? height / rows : 0;
        public float halfWidth => width * 0.5f;
        public float halfHeight => height * 0.5f;
    }

    public Player? player;
    public RectTransform? boardTransform;
    public Canvas? pipeCanvas;

    public Scene? scene;
    public SoundClip? victoryAudio, matchAudio, rotationAudio;
    public bool interactable;
    public Action? onComplete;
    public Piece[] pieces = Array.Empty<Piece>();
    public int staticPiecesCount;
    public SoundSource? victoryAudioSource;
    public bool isDraggable;
    public Board board;

    /// <summary>The random source of the scramble; the player's unless a test sets one.</summary>
    public Random? random;

    Random Random => random ?? player?.Services.Random ?? Random.Shared;

    /// <summary>The board size for the given picture size and scale (the 1024 × 768 limit applies as a whole).</summary>
    public static (int Width, int Height) BoardSize(int width, int height, float scale)
    {
        float w = width, h = height;
        // One side over its limit replaces both: 1200 x 600 at scale 0.5 becomes 512 x 384, while
        // 1000 x 700 becomes 500 x 350.
        if (width > MAX_WIDTH || height > MAX_HEIGHT) (w, h) = (MAX_WIDTH, MAX_HEIGHT);
        return ((int)(w * scale), (int)(h * scale));
    }

    /// <summary>Builds the pieces for one showing; ignored and reflected are 1-based cell numbers.</summary>
    public void Create(Scene? scene, Texture? image, int columns, int rows, int width, int height, float scale, bool draggable,
        IReadOnlyCollection<int>? ignored, IReadOnlyCollection<int>? reflected, Action? onComplete)
    {
        // Runs before the new values are stored, so tweens and pieces of an earlier showing cannot
        // act on the new board.
        Clear();
        this.scene = scene;
        this.onComplete = onComplete;
        isDraggable = draggable;
        interactable = false;
        staticPiecesCount = 0;
        GetComponent<PopupLayer>()?.Fit(scene);
        string? fault = GameLimits.Grid(columns, rows, GameLimits.MAX_PIPE_SIDE);
        // Written as a negated range so that a NaN scale, which fails both comparisons, is refused
        // too.
        if (fault == null && !(scale > 0 && scale <= GameLimits.MAX_PIPE_SCALE)) fault = $"scale {scale}, not above 0 and at most {GameLimits.MAX_PIPE_SCALE}";
        var (w, h) = fault == null ? BoardSize(width, height, scale) : (0, 0);
        // Guarantees cells at least one unit wide and high; GetPieceByPosition divides by these
        // sizes.
        if (fault == null && (w < columns || h < rows)) fault = $"a {w} x {h} board has no room for its cells";
        if (fault != null)
        {
            Log.Error($"Pipe: scene {scene?.id ?? 0} has no playable board ({columns} x {rows} cells, {width} x {height} at scale {scale}): {fault}");
            // The empty board stays inert: OnActivate starts nothing, CheckCompletion returns
            // early and the callback is dropped.
            board = new Board(0, 0, 0, 0);
            pieces = Array.Empty<Piece>();
            this.onComplete = null;
            return;
        }
        board = new Board(columns, rows, w, h);
        if (boardTransform != null) boardTransform.SizeDelta = new Vector2(w, h);

        pieces = new Piece[columns * rows];
        var isStatic = GameLimits.NumberedCells(ignored, pieces.Length);
        var isReflected = GameLimits.NumberedCells(reflected, pieces.Length);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // Cells count row by row from 0, but object names count from 1: with 3 columns, r
                // = 1 and c = 2 give index 5 and name "6".
                int i = r * columns + c;
                var obj = new SceneObject((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), boardTransform, new RectTransform());
                var rt = (RectTransform)obj.Transform;
                rt.SizeDelta = new Vector2(board.pipeWidth, board.pipeHeight);
                var p = GetPositionByIndex(i);
                rt.AnchoredPosition = new Vector2(p.X, p.Y);
                rt.LocalScale = Vector3.One;
                rt.LocalEulerAngles = Vector3.Zero;
                var raw = obj.AddComponent<RawImage>();
                raw.Texture = image;
                // The texture rows and the cell positions both grow with r, so each piece shows
                // the part of the picture that belongs at its home cell.
                raw.UvRect = new Rect((float)c / columns, (float)r / rows, 1f / columns, 1f / rows);
                var piece = obj.AddComponent<Piece>();
                piece.pipe = this;
                piece.isDraggable = draggable;
                piece.rectTransform = rt;
                piece.isStatic = isStatic[i];
                piece.isReflected = isReflected[i];
                piece.validIndex = piece.currentIndex = i;
                if (piece.isStatic) staticPiecesCount++;
                pieces[i] = piece;
            }
        }
    }

    /// <summary>Local centre of a cell.</summary>
    public Vector3 GetPositionByIndex(int index)
    {
        // With 4 x 3 cells on a 400 x 300 board, index 5 is column 1, row 1, so its centre is (150
        // - 200, 150 - 150) = (-50, 0).
        int column = index % board.columns, row = index / board.columns;
        return new Vector3((column + 0.5f) * board.pipeWidth - board.width * 0.5f, (row + 0.5f) * board.pipeHeight - board.height * 0.5f, 0);
    }

    /// <summary>The loose piece occupying the cell under a board-local point, or none.</summary>
    public Piece? GetPieceByPosition(Vector2 point)
    {
        if (board.columns <= 0 || board.rows <= 0) return null;
        // Clamping gives points beyond the edge to the nearest cell: on a 400-wide board with 4
        // columns, x = 200 yields 4 and becomes column 3.
        int column = Math.Clamp((int)((point.X + board.width / 2f) / board.pipeWidth), 0, board.columns - 1);
        int row = Math.Clamp((int)((point.Y + board.height / 2f) / board.pipeHeight), 0, board.rows - 1);
        int cell = column + board.columns * row;
        // Searches by currentIndex because the array order says nothing about where a piece lies
        // now.
        foreach (var piece in pieces)
            if (!piece.isStatic && piece.currentIndex == cell) return piece;
        return null;
    }

    protected override void OnActivate()
    {
        if (pieces.Length == 0) return;
        Tween.Delay(SCRAMBLE_DELAY, Scramble).Target(this).Start();
    }

    protected override void OnDeactivate() => Clear();

    /// <summary>Stops the victory sound and every tween of the board and its pieces, and destroys the pieces.</summary>
    void Clear()
    {
        if (victoryAudioSource != null)
        {
            Tween.Stop(victoryAudioSource);
            if (!victoryAudioSource.IsDestroyed)
            {
                victoryAudioSource.Stop();
                SceneObject.Destroy(victoryAudioSource);
            }
            victoryAudioSource = null;
        }
        // Also cancels a pending scramble or the pending opening of input, since both delays
        // target the board.
        Tween.Stop(this);
        foreach (var piece in pieces)
        {
            if (piece == null || piece.IsDestroyed) continue;
            piece.StopSounds();
            Tween.Stop(piece);
        }
        if (boardTransform != null)
            for (int i = boardTransform.ChildCount - 1; i >= 0; i--)
            {
                var child = boardTransform.GetChild(i).SceneObject;
                child.SetActive(false);
                SceneObject.Destroy(child);
            }
        pieces = Array.Empty<Piece>();
        interactable = false;
    }

    /// <summary>Turns (rotate mode) or shuffles (drag mode) the loose pieces, then lets the child play.</summary>
    public void Scramble()
    {
        // Start times spread over less than 0.5 s: 4 loose pieces start at 0, 0.125, 0.25 and
        // 0.375. With 0.25 s per move, the last ends before SCRAMBLE_TIME is over.
        float d = 0f, step = 0.5f / Math.Max(1, pieces.Length);
        var random = Random;
        if (!isDraggable)
        {
            // Reorders the array itself so the pieces turn in random order; from here on an array
            // index no longer equals a cell number.
            random.Shuffle(pieces);
            foreach (var piece in pieces)
            {
                if (piece.isStatic) continue;
                Pulse(piece, 1.1f, 0.12f, d);
                // Next excludes 4, so a plain piece gets 90, 180 or 270 and never starts in place.
                // A reflected piece would already be in place at 180, so it gets 270, one tap away
                // from a full turn.
                float angle = piece.isReflected ? 270f : 90f * random.Next(1, 4);
                Tween.Rotate(piece, 0.25f, d).ToZ(angle).Local().Target(piece).Start();
                d += step;
            }
        }
        else
        {
            var loose = pieces.Where(p => !p.isStatic).ToArray();
            // Only the home cells of loose pieces are dealt out again, so static pieces keep
            // theirs and no two pieces share a cell.
            var cells = loose.Select(p => p.validIndex).ToArray();
            random.Shuffle(cells);
            for (int k = 0; k < loose.Length; k++)
            {
                var piece = loose[k];
                piece.Transform.SetAsLastSibling();
                Pulse(piece, 1.2f, 0.12f, d);
                piece.currentIndex = cells[k];
                var to = GetPositionByIndex(cells[k]);
                Tween.Move(piece, 0.25f, d).To(to.X, to.Y).Anchored().Target(piece).Start();
                d += step;
            }
        }
        Tween.Delay(SCRAMBLE_TIME, () =>
        {
            interactable = true;
            Log.Info($"Pipe: {pieces.Length - staticPiecesCount} pieces to put back");
            if (isDraggable) LogOrder();
        }).Target(this).Start();
    }

    /// <summary>Writes which piece lies in each cell, cell by cell from the bottom left (for logs that tests read).</summary>
    public void LogOrder()
    {
        var text = new System.Text.StringBuilder("Pipe: order");
        // Cells are printed as 1-based home numbers, 0 where no piece lies: "2 1 3" means the
        // first two pieces have changed places.
        var inCell = new int[pieces.Length];
        foreach (var piece in pieces)
            if (piece.currentIndex >= 0 && piece.currentIndex < inCell.Length) inCell[piece.currentIndex] = piece.validIndex + 1;
        foreach (int n in inCell) text.Append(' ').Append(n);
        Log.Info(text.ToString());
    }

    /// <summary>A moved piece has settled; once none is moving, drag mode writes the order.</summary>
    internal void PieceSettled()
    {
        if (!isDraggable) return;
        foreach (var piece in pieces)
            if (piece.inAnimate) return;
        LogOrder();
    }

    internal static void Pulse(Piece piece, float size, float half, float delay)
    {
        Tween.Scale(piece, half, delay).To(size, size, 1f).Target(piece)
            .OnComplete(() => Tween.Scale(piece, half).To(1f, 1f, 1f).Target(piece).Start()).Start();
    }

    /// <summary>Drop handling in drag mode: a swap with the loose piece of the cell under the drop, else back.</summary>
    public void OnEndDragPiece(Piece piece)
    {
        var p = piece.Transform.LocalPosition;
        float w = board.width, h = board.height, cw = board.pipeWidth, ch = board.pipeHeight;
        // Accepts a centre up to half a cell outside the board: with 100-unit cells on 400 x 300,
        // x may reach 250 and y 200 either way.
        bool onBoard = -(w + cw) / 2 <= p.X && p.X <= (w + cw) / 2 && -(h + ch) / 2 <= p.Y && p.Y <= (h + ch) / 2;
        var other = onBoard ? GetPieceByPosition(new Vector2(p.X, p.Y)) : null;
        if (other == null)
        {
            Log.Info("Pipe: piece " + piece.SceneObject.Name + " goes back");
            piece.MoveBack();
            return;
        }
        // Both targets are read before the indices change hands below. A piece dropped on the cell
        // it came from finds itself as the other, so it glides back and keeps its index.
        var mine = GetPositionByIndex(other.currentIndex);
        var theirs = GetPositionByIndex(piece.currentIndex);
        piece.MoveToPosition(new Vector2(mine.X, mine.Y));
        other.MoveToPosition(new Vector2(theirs.X, theirs.Y));
        (piece.currentIndex, other.currentIndex) = (other.currentIndex, piece.currentIndex);
        Log.Info("Pipe: pieces " + piece.SceneObject.Name + " and " + other.SceneObject.Name + " swapped");
        // Judges by the indices, already swapped, so completion can be reported while the two
        // pieces are still gliding.
        CheckCompletion();
    }

    /// <summary>The share of loose pieces in place, in whole percent.</summary>
    public int Progress()
    {
        int v = 0, n = pieces.Length, s = staticPiecesCount;
        foreach (var piece in pieces) if (piece.IsValid()) v++;
        // Static pieces count as valid and are taken off both sides: 12 pieces, 2 static and 7
        // valid give 5 * 100 / 10 = 50. Rounding down keeps 100 for a board with every loose piece
        // in place; the first case avoids dividing by zero.
        return s == n ? 100 : (v - s) * 100 / (n - s);
    }

    /// <summary>Reports the progress; at 100 the board stops taking input and completes after its victory sound.</summary>
    public void CheckCompletion()
    {
        if (pieces.Length == 0) return;
        int progress = Progress();
        BasePopup.ReportProgress(scene, progress, 100);
        // Complete empties onComplete, so a finished board does not finish a second time.
        if (progress != 100 || onComplete == null) return;
        interactable = false;
        Log.Info("Pipe: the picture is whole");
        victoryAudioSource = PlayShot(victoryAudio, Complete);
        // Without a sound there is nothing to call Complete later, so it runs at once.
        if (victoryAudioSource == null) Complete();
    }

    void Complete()
    {
        victoryAudioSource = null;
        // The field is emptied before the call, so the callback may set up a new showing without
        // its own onComplete being wiped afterwards.
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    /// <summary>
    /// Returns null when the clip, player or sound service is missing; onDone is then not called,
    /// and the caller has to go on by itself.
    /// </summary>
    internal SoundSource? PlayShot(SoundClip? clip, Action? onDone = null) =>
        clip == null ? null : player?.Services.Sounds?.PlaySoundShot(clip, 1f, onDone);

    public void SetSortingOrder(int order)
    {
        if (pipeCanvas != null) pipeCanvas.SortingOrder = order;
    }
}
