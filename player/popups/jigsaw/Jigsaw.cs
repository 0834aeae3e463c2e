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
    public bool sizeUpdated;
    Material? pictureMaterial;

    public PlayerServices Services => player?.Services ?? scene?.player?.Services ?? PlayerServices.Detached;

    /// <summary>Fills the board for one showing; the data tree must have passed <see cref="JigsawData.Check"/>.</summary>
    public void Create(Scene? scene, Texture? picture, Hashtable data, Material[] atlasMaterials, Material[] bgMaterials, Action? onComplete)
    {
        this.scene = scene;
        this.onComplete = onComplete;
        var fit = GetComponent<PopupBoards.BoardFit>();
        if (fit != null)
        {
            fit.scene = scene;
            fit.content = PopupBoards.ReferenceSize;
        }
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
        pieces = new Piece[list.Count];
        var parent = placeAround ? board : panelContent;
        for (int i = 0; i < list.Count; i++)
        {
            var own = (Hashtable)list[i]!;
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
            piece.Material = atlasMaterials[atlas];
            piece.jigsaw = this;
            piece.dataIndex = i;
            piece.UpdateMeshDetails(own, shape);
            obj.Transform.LocalScale = Vector3.One;
            pieces[i] = piece;
            piece.CreateSubImages(own, shape, bgMaterials[atlas]);
            if (placeAround) piece.OnPanel = false;
        }

        // the tray order, and the drawing order
        var random = Services.Random;
        var order = new Piece[pieces.Length];
        Array.Copy(pieces, order, pieces.Length);
        Shuffle(order, random);
        foreach (var piece in order) piece.Transform.SetAsLastSibling();

        if (placeAround)
        {
            Shuffle(pieces, random);
            LayOutFrame(pieces, sceneData.GetFloat("padding", 0f));
            if (fit != null) fit.content = FrameExtent(pieces);
        }
        fit?.Apply();
    }

    /// <summary>Room around the outermost pieces of the frame, so that none touches the window's edge.</summary>
    const float FRAME_MARGIN = 24;

    /// <summary>The area, centred on the board, that holds the board and every piece waiting on the frame.</summary>
    public static Vector2 FrameExtent(IReadOnlyList<Piece> frame)
    {
        float x = BOARD_WIDTH / 2, y = BOARD_HEIGHT / 2;
        foreach (var piece in frame)
        {
            var rt = piece.RectTransform;
            x = MathF.Max(x, MathF.Abs(rt.AnchoredPosition.X) + rt.SizeDelta.X / 2);
            y = MathF.Max(y, MathF.Abs(rt.AnchoredPosition.Y) + rt.SizeDelta.Y / 2);
        }
        return new Vector2(2 * (x + FRAME_MARGIN), 2 * (y + FRAME_MARGIN));
    }

    static void Shuffle<T>(T[] items, Random random)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Where piece k of n sits on the frame around the board before the sides are centred, and its square size.</summary>
    public static (Vector2 Position, float Size, int Side) FramePlace(int k, int count, float padding)
    {
        float step = MathF.Min(FRAME_LENGTH / count, 1000);
        float size = MathF.Min(step, MAX_FRAME_PIECE);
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
        Tween.Stop(this, LOG_TAG);
        Tween.Delay(0.5f, LogWaiting).Tags(LogTags).Target(this).Start();
    }

    const string LOG_TAG = "jigsaw-log";
    static readonly string[] LogTags = { LOG_TAG };

    void LogWaiting()
    {
        var camera = PopupBoards.CameraOf(this);
        var text = new System.Text.StringBuilder("Jigsaw: waiting");
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var piece in pieces)
        {
            if (piece.placed) continue;
            var rect = piece.RectTransform.Rect;
            var p = PopupBoards.ScreenPoint(piece.RectTransform, rect.Center, camera);
            text.Append(' ').Append(piece.dataIndex).Append('@').Append((int)p.X).Append(',').Append((int)p.Y);
            var a = PopupBoards.ScreenPoint(piece.RectTransform, rect.Min, camera);
            var b = PopupBoards.ScreenPoint(piece.RectTransform, rect.Max, camera);
            min = Vector2.Min(min, Vector2.Min(a, b));
            max = Vector2.Max(max, Vector2.Max(a, b));
        }
        if (min.X <= max.X) Log.Info($"Jigsaw: loose pieces span {(int)MathF.Floor(min.X)},{(int)MathF.Floor(min.Y)} to {(int)MathF.Ceiling(max.X)},{(int)MathF.Ceiling(max.Y)}");
        Log.Info(text.ToString());
    }

    protected override void OnLateFrame()
    {
        if (sizeUpdated || panelScrollRect == null || panelContent == null) return;
        // a tray with few pieces shrinks to fit them, once
        float spare = panelContent.SizeDelta.X;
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
        int index = own.Get("duplicate_index", 0);
        return index >= 0 ? (Hashtable)pieces[index]! : own;
    }

    /// <summary>Why the tree can't be played (null when it can): every count, index and list length is checked.</summary>
    public static string? Check(Hashtable? data, int atlasCount)
    {
        if (data == null) return "the jigsaw data is missing or not a table";
        if (data["pieces"] is not IList pieces) return "the jigsaw data has no \"pieces\" list";
        if (pieces.Count > GameLimits.MAX_JIGSAW_PIECES) return "the jigsaw data has " + pieces.Count + " pieces, more than " + GameLimits.MAX_JIGSAW_PIECES;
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
            foreach (var key in IntKeys)
                if (shape[key] is not (null or int)) return what + ": \"" + key + "\" of its shape is not an integer";
            int atlas = own.Get("atlas", 0);
            if (atlas < 0 || atlas >= declared) return what + ": atlas " + atlas + " is not below \"atlas_count\" " + declared;
            int w = shape.Get("w", 0), h = shape.Get("h", 0);
            if (w <= 0 || h <= 0 || w > 4 * Jigsaw.BOARD_WIDTH || h > 4 * Jigsaw.BOARD_HEIGHT) return what + ": size " + w + " x " + h + " is not usable";
            int x = own.Get("x", 0), y = own.Get("y", 0);
            if (x < -Jigsaw.BOARD_WIDTH / 2 || x > Jigsaw.BOARD_WIDTH / 2 || y < -Jigsaw.BOARD_HEIGHT / 2 || y > Jigsaw.BOARD_HEIGHT / 2) return what + ": its place (" + x + ", " + y + ") is outside the picture";
            int vertices = VectorCount(shape["vertices"]);
            if (vertices < 4) return what + ": its shape has fewer than four corners";
            if (vertices > GameLimits.MAX_PIECE_CORNERS) return what + ": its shape has " + vertices + " corners, more than " + GameLimits.MAX_PIECE_CORNERS;
            if (VectorCount(own["uv0"]) != vertices) return what + ": \"uv0\" does not have one entry per corner";
            if (VectorCount(shape["uv1"]) != vertices) return what + ": \"uv1\" does not have one entry per corner";
        }
        return null;
    }

    static readonly string[] IntKeys = { "duplicate_index", "atlas", "x", "y", "w", "h" };

    /// <summary>The number of entries of a vector list, or -1 when it is not one (a list longer than any shape is only counted).</summary>
    static int VectorCount(object? value)
    {
        switch (value)
        {
            case Vector2[] a: return a.Length;
            case Vector3[] a: return a.Length;
            case IList list:
                if (list.Count > GameLimits.MAX_PIECE_CORNERS) return list.Count;
                foreach (var item in list)
                    if (item is not (Vector2 or Vector3)) return -1;
                return list.Count;
            default: return -1;
        }
    }

    internal static Vector2 V2(object? list, int i) => list switch
    {
        Vector2[] a => a[i],
        Vector3[] a => new Vector2(a[i].X, a[i].Y),
        IList l => l[i] switch { Vector2 v => v, Vector3 v => new Vector2(v.X, v.Y), _ => default },
        _ => default,
    };
}
