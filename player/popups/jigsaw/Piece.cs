/*
 * Draws jigsaw pieces and runs the drag that carries one to its place. PieceImage turns the data
 * entries into a mesh; Piece inherits that and adds two child PieceImages, a slightly larger
 * background and the picture. OnBeginDrag, OnDrag and OnEndDrag share the state onPanel (still in
 * the tray), picked (already taken from the frame), dragging and placed. While a piece is in the
 * tray, its events are passed on to the ancestors so that the tray can scroll. A release outside
 * the tray ends in a snap, a return to the tray, a return to the frame, or a loose piece on the
 * board.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups.Jigsaw;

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
        // The corners may come as either vector array or as a plain list; anything else counts as
        // zero corners, and Populate then draws nothing.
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

    /// <summary>
    /// Fits the piece into its rectangle without distorting it, then scales the corners, in which 1
    /// stands for 100 units of width or height. With width 200, height 100 and a 300 by 300
    /// rectangle, h is 150, w is 300 and both scales are 150, so a corner at X 1 lands 150 right of
    /// the centre, on the rectangle's edge. Corners past the fourth are added but belong to no
    /// triangle.
    /// </summary>
    protected override void Populate(VertexBuffer vb)
    {
        if (vertices.Length < 4 || width <= 0 || height <= 0) return;
        var r = RectTransform.Rect;
        float h = MathF.Min(r.Height, r.Width * height / width);
        float w = MathF.Min(r.Width, h * width / height);
        float sx = w * 100 / width, sy = h * 100 / height;
        var centre = r.Center;
        Color32 c = Color;
        for (int i = 0; i < vertices.Length; i++)
            vb.AddVertex(new Vector3(centre.X + vertices[i].X * sx, centre.Y + vertices[i].Y * sy, 0), c, uv0[i], uv1[i]);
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
    public bool placed, picked, dragPick = true, dragging;
    /// <summary>
    /// True while the piece lies in the tray; an upward drag clears it and BackToTray sets it
    /// again.
    /// </summary>
    bool onPanel = true;
    public Vector2 initialPosition;
    public Vector3 sizeOnPanel;
    public SoundSource? pickAudioSource, matchAudioSource, rotationAudioSource;

    public bool OnPanel { get => onPanel; set => onPanel = value; }

    public void CreateSubImages(Hashtable own, Hashtable shape, Material? bgMaterial)
    {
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
        sub.RaycastTarget = false;
        sub.UpdateMeshDetails(own, shape);
        return obj;
    }

    /// <summary>
    /// True during the slide after a missed drop, for a loose piece as well as one returning to the
    /// frame. OnBeginDrag refuses the piece until it ends, so initialPosition isn't read in
    /// mid-slide.
    /// </summary>
    bool MovingBack => Tween.IsRunning(RectTransform, MOVE_BACK);

    public void OnBeginDrag(PointerEvent e)
    {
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
        // Both points are converted into the current parent's space, so their difference can be
        // added to an anchored position even after the piece has changed parent.
        if (!UIUtility.ScreenToLocal(parent, e.Position, e.PressCamera, out var cur)
            || !UIUtility.ScreenToLocal(parent, e.PressPosition, e.PressCamera, out var press)) return;
        if (onPanel)
        {
            float dx = MathF.Abs(cur.X - press.X), dy = MathF.Abs(cur.Y - press.Y);
            // Moving more than 50 sideways, and more sideways than vertically, settles the gesture
            // as scrolling until the next OnBeginDrag. An offset of 60 across and 20 up clears
            // dragPick, and a later upward move no longer lifts the piece.
            if (dx > dy && dx > 50) dragPick = false;
            if (dragPick && cur.Y - press.Y > 10 && jigsaw.board != null)
            {
                onPanel = false;
                // The ancestors must hear the end before SetParent: ForParents walks up from the
                // current parent, and afterwards that path no longer starts in the tray.
                ForParents(e, Phase.End);
                Transform.SetParent(jigsaw.board, true);
                // Read again in the board's space. The next event adds the whole distance from the
                // press point, so the piece catches up with the pointer.
                initialPosition = RectTransform.AnchoredPosition;
                sizeOnPanel = new Vector3(RectTransform.SizeDelta, 0);
                var scale = jigsaw.board.LocalScale;
                GrowTo(new Vector2(scale.X * width, scale.Y * height));
                return;
            }
        }
        else if (!picked && jigsaw.placeAround)
        {
            // In the frame layout the first drag event is spent on growing the piece; it starts to
            // move with the next one.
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
        // The tween below uses x and y as an anchored position measured from the parent's centre,
        // so the anchors must be there first.
        Reanchor(rt);
        var local = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
        // A square test with strict limits: for a place at (100, 50), a drop at (180, -30) is 80
        // off on both axes and snaps, while (192, 50) is exactly 92 off and does not.
        if (MathF.Abs(local.X - x) < SNAP_DISTANCE && MathF.Abs(local.Y - y) < SNAP_DISTANCE)
        {
            // Set before the slide starts, so the piece can't be grabbed again on its way;
            // CheckCompletion runs once it has arrived.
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
        // The tray takes drops below -390: one at -400 goes back, while one at -385 stays on the
        // board and is raised to -380 by the clamp further down.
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
        rt.SizeDelta = size;
        // The piece takes its tray size at once but is scaled to look as wide as before, and the
        // last tween brings the scale to 1. Going from 300 to a tray width of 100, k starts at 3.
        // A zero tray width would divide by zero, so it gives 1.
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
            index = nearest.Transform.SiblingIndex;
            if (nearest.RectTransform.AnchoredPosition.X < ax) index++;
            // Taking the piece out of an earlier slot shifts the later ones down by one. With the
            // nearest piece at index 2 and to the left, index is 3, or 2 if this piece now sits at
            // 0. An empty tray leaves index at 0.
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
        // With the content's position taken as its left end, gap - preferred is the empty space at
        // the right. At X -300 a tray 2000 wide ends at 1700, so it moves by 220; one 1500 wide
        // moves by 300, which brings X back to 0 and no further.
        float gap = 1920 - content.AnchoredPosition.X;
        if (preferred < gap && content.AnchoredPosition.X < 0)
            scroll.AddScroll(MathF.Min(-content.AnchoredPosition.X, gap - preferred), 0);
    }

    enum Phase { Begin, Drag, End }

    /// <summary>Hands a drag event to every ancestor component that handles that kind of event (the tray's scroll view).</summary>
    void ForParents(PointerEvent e, Phase phase)
    {
        // Starts at the parent, since starting at the piece itself would call its own handlers
        // again without end.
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
        // The tweens started in this class target the RectTransform, so stopping those of the
        // piece alone would leave them running.
        Tween.Stop(this);
        Tween.Stop(RectTransform);
        foreach (var source in new[] { pickAudioSource, matchAudioSource, rotationAudioSource })
            if (source != null && !source.IsDestroyed) SceneObject.Destroy(source);
        pickAudioSource = matchAudioSource = rotationAudioSource = null;
    }
}
