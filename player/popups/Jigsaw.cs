/*
 * Builds a drag-and-drop jigsaw from a data tree and runs it until the last piece is in place. A
 * tree accepted by JigsawData.Check goes to Jigsaw.Create, which makes one Piece per entry and
 * puts it in the scrolling tray or on a frame around the board. Each Piece handles its own drag,
 * snaps home or glides back, and its finishing tween calls Jigsaw.CheckCompletion, which counts
 * the placed flags, reports progress and invokes onComplete. PieceImage draws the quads for a
 * piece and its two child images. Deactivating the board stops its tweens and destroys the pieces,
 * so each showing needs a new Create.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups.Jigsaw;

/// <summary>
/// The jigsaw board of the popup canvas: the picture, the pieces cut from it waiting in a tray under the board or
/// on a frame around it, and the count of placed pieces that drives progress and completion.
/// </summary>
public sealed class Jigsaw : Behaviour
{
    public const float BOARD_WIDTH = 1024, BOARD_HEIGHT = 768;
    /// <summary>The picture and board are raised by this much in tray mode, leaving room for the tray.</summary>
    public const float TRAY_RAISE = 93;
    public const float TRAY_WIDTH = 1694, TRAY_HEIGHT = 220, SLOT_SIZE = 160;
    public const float FRAME_LENGTH = 2 * (BOARD_WIDTH + BOARD_HEIGHT);
    /// <summary>
    /// Caps the size of a frame piece. The frame is 3584 units long, so up to 19 pieces are capped
    /// and have gaps between them, while from 20 on each piece is as long as its step and
    /// neighbours touch.
    /// </summary>
    public const float MAX_FRAME_PIECE = 183.33333f;
    const float SIZE_CORRECTION_TIME = 0.25f;

    // set with the popup canvas
    public Player? player;
    public Shader? shader;
    public RectTransform? board;
    public RawImage? image;
    public RectTransform? panelContent;
    public CustomScrollRect? panelScrollRect;
    public AnimatedHorizontalLayoutGroup? panelHorizontalLayout;
    public Canvas? jigsawCanvas;
    /// <summary>The drawing layers of the picture, the board and the tray (nested canvases).</summary>
    public Canvas? imageLayer, boardLayer, trayLayer;
    public Shader? defaultImageShader, whiteImageShader;

    // set by Create and the pieces
    public Scene? scene;
    public Piece[] pieces = [];
    public SoundClip? pickAudio, matchAudio, rotationAudio;
    public bool placeAround;
    public Action? onComplete;
    /// <summary>
    /// True once the tray width is final. OnActivate clears it, and either the first shrink in
    /// OnLateFrame or the 0.25 second timer sets it, so the tray can shrink only within that
    /// window.
    /// </summary>
    public bool sizeUpdated;
    Material? pictureMaterial;

    public PlayerServices Services => player?.Services ?? scene?.player?.Services ?? PlayerServices.Detached;

    /// <summary>Fills the board for one showing; the data tree must have passed <see cref="JigsawData.Check"/>.</summary>
    public void Create(Scene? scene, Texture? picture, Hashtable data, Material[] atlasMaterials, Material[] bgMaterials, Action? onComplete)
    {
        this.scene = scene;
        this.onComplete = onComplete;
        if (GetComponent<PopupBoards.BoardFit>() is { } fit)
        {
            fit.scene = scene;
            fit.Apply();
        }
        // Layout animation stays off while the board is filled; the first drag of a piece turns it
        // on.
        if (panelHorizontalLayout != null) panelHorizontalLayout.animate = false;
        var sceneData = scene?.data;

        if (image != null)
        {
            bool white = sceneData?["background_mode"] is "white";
            var pictureShader = (white ? whiteImageShader : defaultImageShader) ?? Shaders.Find(BuiltinShaders.Prefix + "Default");
            pictureMaterial = pictureShader != null ? new Material(pictureShader) { Name = "Jigsaw picture" } : null;
            if (pictureMaterial != null) pictureMaterial.MainTexture = picture;
            image.Material = pictureMaterial;
            image.Texture = picture;
            image.Color = new Color(1, 1, 1, sceneData.GetFloat("background_opacity", 0.25f));
        }

        placeAround = sceneData.Get("place_around", false);
        var at = placeAround ? Vector2.Zero : new Vector2(0, TRAY_RAISE);
        if (imageLayer?.Transform is RectTransform pictureAt) pictureAt.AnchoredPosition = at;
        if (board != null) board.AnchoredPosition = at;
        panelScrollRect?.SceneObject.SetActive(!placeAround);

        var list = (IList)data["pieces"]!;
        // An empty list leaves no pieces, and CheckCompletion then returns without ever completing
        // the game.
        pieces = new Piece[list.Count];
        var parent = placeAround ? board : panelContent;
        for (int i = 0; i < list.Count; i++)
        {
            var own = (Hashtable)list[i]!;
            // Place, atlas and uv0 come from the piece's own entry, while size, corners and uv1
            // come from the shape entry, so several pieces can share one shape.
            var shape = JigsawData.ShapeOf(list, own);
            int atlas = own.Get("atlas", 0);
            var obj = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent, new RectTransform())
            {
                Layer = SceneObject.Layer,
            };
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
            rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = new Vector2(SLOT_SIZE);
            var element = obj.AddComponent<LayoutElement>();
            element.MinWidth = SLOT_SIZE;
            element.MinHeight = SLOT_SIZE;
            var piece = obj.AddComponent<Piece>();
            // The material must be set before CreateSubImages runs, because the "image" child
            // takes it from the piece. The atlas index needs no test here: Check has held it below
            // "atlas_count", which is at most the atlas count Check was given.
            piece.Material = atlasMaterials[atlas];
            piece.jigsaw = this;
            piece.dataIndex = i;
            piece.UpdateMeshDetails(own, shape);
            obj.Transform.LocalScale = Vector3.One;
            pieces[i] = piece;
            piece.CreateSubImages(own, shape, bgMaterials[atlas]);
            // A frame piece counts as off the panel from the start, so its drags move it freely
            // and are not passed on as tray scrolling.
            if (placeAround) piece.OnPanel = false;
        }

        // the tray order, and the drawing order
        var random = Services.Random;
        // The copy is shuffled so that pieces keeps the data order in tray mode. Sending each
        // piece to the end in turn leaves the siblings in exactly the shuffled order.
        var order = new Piece[pieces.Length];
        Array.Copy(pieces, order, pieces.Length);
        Shuffle(order, random);
        foreach (var piece in order) piece.Transform.SetAsLastSibling();

        if (!placeAround) return;
        // On the frame the array itself is shuffled, because LayOutFrame assigns places by array
        // index. From here on an index into pieces no longer equals dataIndex.
        Shuffle(pieces, random);
        LayOutFrame(pieces, sceneData.GetFloat("padding", 0f));
    }

    static void Shuffle<T>(T[] items, Random random)
    {
        // Fisher-Yates shuffle: each pass fixes the item at i. The upper bound i + 1 is exclusive,
        // so j may equal i and an item may stay where it is, which keeps all orders equally
        // likely.
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Where piece k of n sits on the frame around the board before the sides are centred, and its square size.</summary>
    public static (Vector2 Position, float Size, int Side) FramePlace(int k, int count, float padding)
    {
        // The frame is treated as one line of 3584 units cut into equal steps, with each piece at
        // the middle of its step. With 20 pieces the step is 179.2: piece 5 has p = 985.6 and is
        // the last on the bottom side, piece 6 has p = 1164.8 and sits on the right at y = -243.2.
        // The cap of 1000 only matters for three pieces or fewer.
        float step = MathF.Min(FRAME_LENGTH / count, 1000);
        float size = MathF.Min(step, MAX_FRAME_PIECE);
        // Half the piece size is added so that padding measures the gap between the board's edge
        // and the piece's near edge, not its centre. A padding of 1 is about 3.28 units.
        float pad = padding * 0.1f / 0.0305f + size / 2;
        float p = step * (k + 0.5f);
        if (p < BOARD_WIDTH) return (new Vector2(p - 512, -(384 + pad)), size, 0);
        if (p < BOARD_WIDTH + BOARD_HEIGHT) return (new Vector2(512 + pad, p - 1408), size, 1);
        if (p < 2 * BOARD_WIDTH + BOARD_HEIGHT) return (new Vector2(p - 2304, 384 + pad), size, 2);
        return (new Vector2(-(512 + pad), p - 3200), size, 3);
    }

    /// <summary>Lays pieces on the frame: bottom, right, top, left; each side's line centred on its side.</summary>
    public static void LayOutFrame(IReadOnlyList<Piece> frame, float padding)
    {
        var line = new List<RectTransform>();
        int side = -1;
        for (int k = 0; k < frame.Count; k++)
        {
            var (position, size, s) = FramePlace(k, frame.Count, padding);
            // FramePlace returns the sides in rising order, so a change of side means the previous
            // line is finished and can be centred. On the first pass the line is still empty and
            // AlignLine does nothing; the call after the loop centres the final side.
            if (s != side)
            {
                AlignLine(line, side is 0 or 2);
                side = s;
            }
            var rt = frame[k].RectTransform;
            rt.SizeDelta = new Vector2(size, size);
            rt.SceneObject.Name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rt.AnchoredPosition = position;
            line.Add(rt);
        }
        AlignLine(line, side is 0 or 2);
    }

    /// <summary>Centres a line of pieces along x (horizontal) or y, and empties it.</summary>
    public static void AlignLine(List<RectTransform> line, bool horizontal)
    {
        if (line.Count == 0) return;
        var first = line[0].AnchoredPosition;
        var last = line[^1].AnchoredPosition;
        // The mean of the first and last positions is the middle of the line because the pieces
        // are evenly spaced and in order. With 20 pieces the bottom line runs from -422.4 to
        // 473.6, so d is -25.6 and it ends up from -448 to 448.
        float d = horizontal ? -(first.X + last.X) / 2 : -(first.Y + last.Y) / 2;
        foreach (var rt in line)
        {
            var p = rt.AnchoredPosition;
            rt.AnchoredPosition = horizontal ? new Vector2(p.X + d, p.Y) : new Vector2(p.X, p.Y + d);
        }
        line.Clear();
    }

    protected override void OnActivate()
    {
        if (panelScrollRect != null)
        {
            var view = (RectTransform)panelScrollRect.Transform;
            view.SizeDelta = new Vector2(TRAY_WIDTH, TRAY_HEIGHT);
            if (panelContent != null)
            {
                panelContent.SizeDelta = new Vector2(0, TRAY_HEIGHT);
                panelContent.AnchoredPosition = Vector2.Zero;
            }
            panelScrollRect.StopMovement();
        }
        sizeUpdated = false;
        Tween.Delay(SIZE_CORRECTION_TIME, () => sizeUpdated = true).Target(this).Start();
        LogWaitingSoon();
    }

    /// <summary>Once the tray has settled, writes where the waiting pieces are on the screen (for logs that tests read).</summary>
    internal void LogWaitingSoon()
    {
        // Stopping the pending log first means that several drops within half a second write one
        // line. The tag limits the stop to the log, so the size timer, which has the same target,
        // keeps running.
        Tween.Stop(this, LOG_TAG);
        Tween.Delay(0.5f, LogWaiting).Tags(LogTags).Target(this).Start();
    }

    const string LOG_TAG = "jigsaw-log";
    static readonly string[] LogTags = { LOG_TAG };

    void LogWaiting()
    {
        var camera = PopupBoards.CameraOf(this);
        var text = new System.Text.StringBuilder("Jigsaw: waiting");
        foreach (var piece in pieces)
        {
            if (piece.placed) continue;
            var p = PopupBoards.ScreenPoint(piece.RectTransform, piece.RectTransform.Rect.Center, camera);
            // Writes entries such as " 3@512,700": the data index, then the screen point cut to
            // whole numbers. The data index is used because the array may be shuffled.
            text.Append(' ').Append(piece.dataIndex).Append('@').Append((int)p.X).Append(',').Append((int)p.Y);
        }
        Log.Info(text.ToString());
    }

    protected override void OnLateFrame()
    {
        if (sizeUpdated || panelScrollRect == null || panelContent == null) return;
        // a tray with few pieces shrinks to fit them, once
        float spare = panelContent.SizeDelta.X;
        // A negative width here is the amount by which the content falls short of the view;
        // shortfalls up to 100 are left alone. At -300 the view goes from 1694 to 1394. The flag
        // set below keeps later frames from subtracting again.
        if (spare >= -100) return;
        var view = (RectTransform)panelScrollRect.Transform;
        view.SizeDelta = new Vector2(view.SizeDelta.X + spare, view.SizeDelta.Y);
        sizeUpdated = true;
    }

    protected override void OnDeactivate()
    {
        Tween.Stop(this);
        DestroyChildren(board);
        DestroyChildren(panelContent);
        pieces = [];
    }

    static void DestroyChildren(Transform? parent)
    {
        if (parent == null) return;
        // Counts down so that removing a child cannot shift the ones still to be visited.
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>Counts the placed pieces, reports the share and completes the game at 100 percent.</summary>
    public void CheckCompletion()
    {
        if (pieces.Length == 0) return;
        int placed = 0;
        foreach (var piece in pieces)
            if (piece.placed) placed++;
        BasePopup.ReportProgress(scene, placed, pieces.Length);
        Log.Info("Jigsaw: " + placed + " of " + pieces.Length + " placed");
        // Integer division rounds down, so 100 is reached only when all pieces are placed: 199 of
        // 200 gives 99. Otherwise the log of waiting pieces is renewed.
        if (placed * 100 / pieces.Length == 100) onComplete?.Invoke();
        else LogWaitingSoon();
    }

    public void SetSortingOrder(int order)
    {
        if (jigsawCanvas != null) jigsawCanvas.SortingOrder = order;
    }

    /// <summary>Plays a one-shot piece sound, cutting the previous one of its kind.</summary>
    internal SoundSource? Play(SoundClip? clip, SoundSource? previous)
    {
        // Without a clip the previous source is handed back untouched, so the caller keeps its
        // reference and can still destroy it on deactivation.
        if (clip == null) return previous;
        if (previous != null && !previous.IsDestroyed) SceneObject.Destroy(previous);
        return player?.Services.Sounds?.PlaySoundShot(clip, 1f, null);
    }
}

/// <summary>The checks a jigsaw data tree must pass before a board is filled from it.</summary>
public static class JigsawData
{
    /// <summary>The entry that supplies a piece's shape: "duplicate_index" when 0 or more, else its own.</summary>
    public static Hashtable ShapeOf(IList pieces, Hashtable own)
    {
        // A missing "duplicate_index" reads as 0 and therefore means the shape of entry 0; a piece
        // uses its own shape only with a negative value. Just one step is followed: the shape
        // entry's own "duplicate_index" is ignored.
        int index = own.Get("duplicate_index", 0);
        return index >= 0 ? (Hashtable)pieces[index]! : own;
    }

    /// <summary>Why the tree can't be played (null when it can): every count, index and list length is checked.</summary>
    public static string? Check(Hashtable? data, int atlasCount)
    {
        if (data == null) return "the jigsaw data is missing or not a table";
        if (data["pieces"] is not IList pieces) return "the jigsaw data has no \"pieces\" list";
        // A missing number is accepted and takes its default, but one of another type is refused.
        // With "atlas_count" missing the count is 0, so the first piece then fails the atlas test
        // below.
        if (data["atlas_count"] is not (null or int)) return "\"atlas_count\" is not an integer";
        int declared = data.Get("atlas_count", 0);
        if (declared < 0 || declared > atlasCount) return "\"atlas_count\" " + declared + " does not match the " + atlasCount + " atlas pictures";
        for (int i = 0; i < pieces.Count; i++)
        {
            string what = "piece " + i;
            if (pieces[i] is not Hashtable own) return what + " is not a table";
            foreach (var key in IntKeys)
                if (own[key] is not (null or int)) return what + ": \"" + key + "\" is not an integer";
            int dup = own.Get("duplicate_index", 0);
            if (dup >= pieces.Count) return what + ": \"duplicate_index\" " + dup + " is outside the list";
            if (pieces[dup < 0 ? i : dup] is not Hashtable shape) return what + ": its shape entry is not a table";
            // The shape entry may come later in the list and not have been checked yet, so its
            // integers are tested here before its size is read.
            foreach (var key in IntKeys)
                if (shape[key] is not (null or int)) return what + ": \"" + key + "\" of its shape is not an integer";
            int atlas = own.Get("atlas", 0);
            if (atlas < 0 || atlas >= declared) return what + ": atlas " + atlas + " is not below \"atlas_count\" " + declared;
            int w = shape.Get("w", 0), h = shape.Get("h", 0);
            if (w <= 0 || h <= 0 || w > 4 * Jigsaw.BOARD_WIDTH || h > 4 * Jigsaw.BOARD_HEIGHT) return what + ": size " + w + " x " + h + " is not usable";
            int x = own.Get("x", 0), y = own.Get("y", 0);
            if (Math.Abs(x) > Jigsaw.BOARD_WIDTH / 2 || Math.Abs(y) > Jigsaw.BOARD_HEIGHT / 2) return what + ": its place (" + x + ", " + y + ") is outside the picture";
            int vertices = VectorCount(shape["vertices"]);
            if (vertices < 4) return what + ": its shape has fewer than four corners";
            // UpdateMeshDetails reads uv0 and uv1 with the corner index, so a shorter list would
            // fail there. A value that is no vector list counts as -1, which can't match a corner
            // count of four or more.
            if (VectorCount(own["uv0"]) != vertices) return what + ": \"uv0\" does not have one entry per corner";
            if (VectorCount(shape["uv1"]) != vertices) return what + ": \"uv1\" does not have one entry per corner";
        }
        return null;
    }

    static readonly string[] IntKeys = { "duplicate_index", "atlas", "x", "y", "w", "h" };

    /// <summary>The number of entries of a vector list, or -1 when it is not one.</summary>
    static int VectorCount(object? value)
    {
        switch (value)
        {
            case Vector2[] a: return a.Length;
            case Vector3[] a: return a.Length;
            case IList list:
                foreach (var item in list)
                    if (item is not (Vector2 or Vector3)) return -1;
                return list.Count;
            default: return -1;
        }
    }

    /// <summary>
    /// Reads entry i from any list form that VectorCount accepts, dropping z. The index is not
    /// tested, so callers must stay within the length that Check has confirmed.
    /// </summary>
    internal static Vector2 V2(object? list, int i) => list switch
    {
        Vector2[] a => a[i],
        Vector3[] a => new Vector2(a[i].X, a[i].Y),
        IList l => l[i] switch { Vector2 v => v, Vector3 v => new Vector2(v.X, v.Y), _ => default },
        _ => default,
    };
}

/// <summary>The drawing part of a jigsaw piece: a quad from the data file, its atlas and picture coordinates.</summary>
public class PieceImage : Graphic
{
    public int x, y, width, height;
    public Vector3[] vertices = [];
    public Vector2[] uv0 = [], uv1 = [];
    public byte[]? opaqueData;

    public override Texture MainTexture => Material?.MainTexture ?? Texture2D.White;

    /// <summary>Takes the place from the piece's own entry, and the size, corners and picture coordinates from its shape entry.</summary>
    public void UpdateMeshDetails(Hashtable own, Hashtable shape)
    {
        x = own.Get("x", 0);
        y = own.Get("y", 0);
        width = shape.Get("w", 0);
        height = shape.Get("h", 0);
        var corners = shape["vertices"];
        // Corners in an unknown form give empty arrays, and Populate then draws nothing.
        int n = corners switch { Vector3[] a => a.Length, Vector2[] a => a.Length, IList l => l.Count, _ => 0 };
        vertices = new Vector3[n];
        uv0 = new Vector2[n];
        uv1 = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var c = JigsawData.V2(corners, i);
            vertices[i] = new Vector3(c.X, c.Y, 0);
            uv0[i] = JigsawData.V2(own["uv0"], i);
            uv1[i] = JigsawData.V2(shape["uv1"], i);
        }
        opaqueData = shape["opaque_data"] as byte[];
        SetVerticesDirty();
    }

    protected override void Populate(VertexBuffer vb)
    {
        if (vertices.Length < 4 || width <= 0 || height <= 0) return;
        var r = RectTransform.Rect;
        // Fits the piece into its rectangle without distorting it. A 300 x 150 piece in a 160 x
        // 160 slot gets h = 80 and w = 160.
        float h = MathF.Min(r.Height, r.Width * height / width);
        float w = MathF.Min(r.Width, h * width / height);
        // Corners are stored in hundredths of the piece's size units, so the factor is 100 at full
        // size. In the example above it is 53.33, and a corner at 1.5 lands 80 units from the
        // centre.
        float sx = w * 100 / width, sy = h * 100 / height;
        var centre = r.Center;
        Color32 c = Color;
        for (int i = 0; i < vertices.Length; i++)
            vb.AddVertex(new Vector3(centre.X + vertices[i].X * sx, centre.Y + vertices[i].Y * sy, 0), c, uv0[i], uv1[i]);
        // The two triangles share the diagonal from corner 0 to corner 2. Corners after the fourth
        // are added as vertices but belong to no triangle.
        vb.AddTriangle(0, 2, 1);
        vb.AddTriangle(0, 3, 2);
    }
}

/// <summary>A jigsaw piece the child drags from the tray (or the frame) onto its place on the board.</summary>
public sealed class Piece : PieceImage, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SNAP_DISTANCE = 92;
    public const string MOVE_BACK = "move-back";
    static readonly string[] MoveBackTags = { MOVE_BACK };
    const float TRAY_ROW_Y = -110, DROP_INTO_TRAY_Y = -390, LOOSE_X = 630, LOOSE_Y = 380;

    public Jigsaw? jigsaw;
    /// <summary>The piece's entry in the data file.</summary>
    public int dataIndex;
    public SceneObject? bgPiece, pieceImage;
    /// <summary>
    /// placed is final for a showing and blocks further drags. picked marks a frame piece that has
    /// begun to grow in this drag, dragPick says whether a tray drag may still lift the piece, and
    /// dragging is true between an accepted begin and its end.
    /// </summary>
    public bool placed, picked, dragPick = true, dragging;
    bool onPanel = true;
    public Vector2 initialPosition;
    public Vector3 sizeOnPanel;
    public SoundSource? pickAudioSource, matchAudioSource, rotationAudioSource;

    public bool OnPanel { get => onPanel; set => onPanel = value; }

    public void CreateSubImages(Hashtable own, Hashtable shape, Material? bgMaterial)
    {
        // The background is made first so that it lies under the image. With stretched anchors, a
        // size delta of 6 makes it stand out 3 units on each side.
        bgPiece = CreateSubImage("bg", bgMaterial, own, shape, new Vector2(6, 6));
        pieceImage = CreateSubImage("image", Material, own, shape, Vector2.Zero);
    }

    public SceneObject CreateSubImage(string name, Material? material, Hashtable own, Hashtable shape, Vector2 sizeDelta)
    {
        var obj = new SceneObject(name, Transform, new RectTransform()) { Layer = SceneObject.Layer };
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = Vector2.Zero;
        obj.Transform.LocalScale = Vector3.One;
        var sub = obj.AddComponent<PieceImage>();
        sub.Material = material;
        // The children ignore the pointer, so presses reach the piece, which holds the drag
        // handlers.
        sub.RaycastTarget = false;
        sub.UpdateMeshDetails(own, shape);
        return obj;
    }

    bool MovingBack => Tween.IsRunning(RectTransform, MOVE_BACK);

    public void OnBeginDrag(PointerEvent e)
    {
        // A piece still gliding back is refused, since its position halfway would otherwise be
        // stored as the one to return to.
        if (placed || MovingBack) return;
        initialPosition = RectTransform.AnchoredPosition;
        dragPick = true;
        dragging = true;
        if (onPanel) ForParents(e, Phase.Begin);
        else Transform.SetAsLastSibling();
        if (jigsaw?.panelHorizontalLayout is { } layout) layout.animate = true;
        Tween.Stop(RectTransform, MOVE_BACK);
        if (jigsaw != null) pickAudioSource = jigsaw.Play(jigsaw.pickAudio, pickAudioSource);
    }

    public void OnDrag(PointerEvent e)
    {
        if (placed || !dragging || jigsaw == null) return;
        if (Transform.Parent is not RectTransform parent) return;
        // Both points are converted again on each event because the parent changes from tray to
        // board in mid-drag, and their difference is only valid within one space.
        if (!UIUtility.ScreenToLocal(parent, e.Position, e.PressCamera, out var cur)
            || !UIUtility.ScreenToLocal(parent, e.PressPosition, e.PressCamera, out var press)) return;
        if (onPanel)
        {
            float dx = MathF.Abs(cur.X - press.X), dy = MathF.Abs(cur.Y - press.Y);
            // A mainly sideways move of more than 50 settles the drag as scrolling until the next
            // begin. Moving 60 across and 20 up scrolls the tray, while 5 across and 12 up lifts
            // the piece.
            if (dx > dy && dx > 50) dragPick = false;
            if (dragPick && cur.Y - press.Y > 10 && jigsaw.board != null)
            {
                onPanel = false;
                // The scroll view received the begin of this drag, so it must be told of the end
                // before the reparenting takes it out of the piece's ancestors.
                ForParents(e, Phase.End);
                Transform.SetParent(jigsaw.board, true);
                // Taken again after the change of parent, so that later events add the pointer's
                // travel to a position in board space.
                initialPosition = RectTransform.AnchoredPosition;
                sizeOnPanel = new Vector3(RectTransform.SizeDelta, 0);
                var scale = jigsaw.board.LocalScale;
                GrowTo(new Vector2(scale.X * width, scale.Y * height));
                return;
            }
        }
        else if (!picked && jigsaw.placeAround)
        {
            picked = true;
            ForParents(e, Phase.End);
            initialPosition = RectTransform.AnchoredPosition;
            sizeOnPanel = new Vector3(RectTransform.SizeDelta, 0);
            GrowTo(new Vector2(width, height));
            return;
        }
        else RectTransform.AnchoredPosition = initialPosition + (cur - press);
        if (onPanel) ForParents(e, Phase.Drag);
    }

    void GrowTo(Vector2 size)
    {
        var rt = RectTransform;
        var from = rt.SizeDelta;
        Tween.Value(0.2f).From(0f).To(1f).OnUpdate(t => rt.SizeDelta = Vector2.Lerp(from, size, t)).Target(rt).Start();
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (placed || !dragging || jigsaw == null) return;
        picked = false;
        dragging = false;
        var rt = RectTransform;
        if (onPanel)
        {
            ForParents(e, Phase.End);
            Tween.Move(rt, 0.5f).ToY(TRAY_ROW_Y).Anchored().Target(rt).Start();
            return;
        }
        CorrectTrayScroll();
        // x and y count from the board's centre, so the piece must be anchored there before its
        // position is compared with them or tweened to them.
        Reanchor(rt);
        var local = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
        // The snap area is a square, with each axis tested alone. For a place at (100, -50), a
        // drop at (180, 20) is off by 80 and 70 and snaps; a drop off by 92 on either axis does
        // not.
        if (MathF.Abs(local.X - x) < SNAP_DISTANCE && MathF.Abs(local.Y - y) < SNAP_DISTANCE)
        {
            // Set before the glide so that the piece can't be grabbed on its way. The count waits
            // for the tween's end, so completion comes only after the piece has arrived.
            placed = true;
            bgPiece?.SetActive(false);
            pieceImage?.SetActive(false);
            matchAudioSource = jigsaw.Play(jigsaw.matchAudio, matchAudioSource);
            var board = jigsaw;
            Tween.Move(rt, 0.25f).To(x, y).Anchored().Target(rt).OnComplete(board.CheckCompletion).Start();
            return;
        }
        placed = false;
        rotationAudioSource = jigsaw.Play(jigsaw.rotationAudio, rotationAudioSource);
        // The board's lower edge is at -384, so only a drop just below it or lower returns the
        // piece to the tray.
        if (!jigsaw.placeAround && local.Y < DROP_INTO_TRAY_Y && jigsaw.panelContent != null)
        {
            BackToTray(rt, jigsaw.panelContent);
            return;
        }
        var owner = jigsaw;
        if (jigsaw.placeAround)
        {
            var from = rt.SizeDelta;
            var to = new Vector2(sizeOnPanel.X, sizeOnPanel.Y);
            Tween.Value(0.2f).From(0f).To(1f).OnUpdate(t => rt.SizeDelta = Vector2.Lerp(from, to, t)).Target(rt).Start();
            Tween.Move(rt, 0.25f).To(initialPosition.X, initialPosition.Y).Anchored().Tags(MoveBackTags).Target(rt)
                .OnComplete(owner.CheckCompletion).Start();
            return;
        }
        // A loose piece is kept near the board: a drop at (700, -385) is too high for the tray and
        // glides to (630, -380).
        Tween.Move(rt, 0.25f).To(Math.Clamp(local.X, -LOOSE_X, LOOSE_X), Math.Clamp(local.Y, -LOOSE_Y, LOOSE_Y)).Anchored()
            .Tags(MoveBackTags).Target(rt).OnComplete(owner.CheckCompletion).Start();
    }

    /// <summary>Anchors the piece on its parent's centre without moving it on screen.</summary>
    static void Reanchor(RectTransform rt)
    {
        var world = rt.Position;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.Position = world;
    }

    void BackToTray(RectTransform rt, RectTransform content)
    {
        float current = rt.SizeDelta.X;
        Transform.SetParent(content, true);
        var size = new Vector2(sizeOnPanel.X, sizeOnPanel.Y);
        // The tray size is restored at once, for the layout, and the scale makes up for it so that
        // the piece does not jump: from 300 to a slot of 160, k is 1.875 and then shrinks to 1.
        rt.SizeDelta = size;
        float k = size.X > 0 ? current / size.X : 1;
        rt.LocalScale = new Vector3(k, k, 1);
        // next to the nearest piece of the tray: after it when it lies to the left
        Piece? nearest = null;
        float best = float.PositiveInfinity;
        float ax = rt.AnchoredPosition.X;
        foreach (var other in jigsaw!.pieces)
        {
            if (other == this || !other.onPanel || other.Transform.Parent != content) continue;
            float d = MathF.Abs(other.RectTransform.AnchoredPosition.X - ax);
            if (d < best)
            {
                best = d;
                nearest = other;
            }
        }
        int index = 0;
        if (nearest != null)
        {
            // A nearest piece at index 3 to the left of the drop gives index 4. If this piece sits
            // before the target, taking it out moves the target down by one, hence the decrement.
            // An empty tray gives index 0.
            index = nearest.Transform.SiblingIndex;
            if (nearest.RectTransform.AnchoredPosition.X < ax) index++;
            if (Transform.SiblingIndex < index) index--;
        }
        Transform.SiblingIndex = index;
        onPanel = true;
        Tween.Scale(rt, 0.2f).To(1f, 1f, 1f).Target(rt).Start();
        jigsaw.LogWaitingSoon();
    }

    /// <summary>After a drop on the board, a tray narrower than the screen is scrolled back into view.</summary>
    void CorrectTrayScroll()
    {
        if (jigsaw?.panelScrollRect is not { } scroll || jigsaw.panelContent is not { } content) return;
        float preferred = LayoutUtility.GetPreferredSize(content, 0);
        float gap = 1920 - content.AnchoredPosition.X;
        // Scrolls right by the smaller of the hidden part on the left and the free room on the
        // right. With the content at -100 and 1950 wide, its right edge is at 1850, so it moves by
        // 70 and not 100.
        if (preferred < gap && content.AnchoredPosition.X < 0)
            scroll.AddScroll(MathF.Min(-content.AnchoredPosition.X, gap - preferred), 0);
    }

    enum Phase { Begin, Drag, End }

    /// <summary>Hands a drag event to every ancestor component that handles that kind of event (the tray's scroll view).</summary>
    void ForParents(PointerEvent e, Phase phase)
    {
        // Starts at the parent, because the piece implements the same handlers and would otherwise
        // call itself without end.
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (phase)
                {
                    case Phase.Begin when components[i] is IBeginDragHandler h: h.OnBeginDrag(e); break;
                    case Phase.Drag when components[i] is IDragHandler h: h.OnDrag(e); break;
                    case Phase.End when components[i] is IEndDragHandler h: h.OnEndDrag(e); break;
                }
            }
        }
    }

    protected override void OnDeactivate()
    {
        Tween.Stop(this);
        // The piece's tweens target its RectTransform, not the component, so they need their own
        // stop; otherwise a running glide could still call CheckCompletion after the board is
        // cleared.
        Tween.Stop(RectTransform);
        foreach (var source in new[] { pickAudioSource, matchAudioSource, rotationAudioSource })
            if (source != null && !source.IsDestroyed) SceneObject.Destroy(source);
        pickAudioSource = matchAudioSource = rotationAudioSource = null;
    }
}
