/*
 * Turns pointer input into moves of a single board piece and judges whether the piece lies in
 * place. A tap starts a quarter turn, and EndTurn judges the result. A drag moves the piece freely
 * until the drop, where Pipe picks a swap or a return and MoveToPosition carries it out. Taps and
 * drags are refused while the board is not interactable, and inAnimate keeps a tap or a new drag
 * from starting during a running move.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace BookPlayer.Popups.Pipe;

/// <summary>One piece of the pipe board: turned by taps in rotate mode, swapped by drags in drag mode.</summary>
public class Piece : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string MOVE_BACK_TAG = "move-back";

    public Pipe? pipe;
    public bool isStatic, isReflected, isDraggable;
    /// <summary>
    /// Zero-based cells: validIndex is the home given by Pipe.Create, while currentIndex changes
    /// with the scramble and with swaps.
    /// </summary>
    public int validIndex, currentIndex;
    /// <summary>
    /// valid holds the IsValid result taken when a turn or move ends; while true it locks the piece
    /// against taps and new drags.
    /// </summary>
    public bool inAnimate, valid;
    public RectTransform? rectTransform;
    public bool dragging;
    public Vector2 initialPosition;
    public SoundSource? rotationAudioSource, matchAudioSource;

    static readonly string[] MoveBackTags = { MOVE_BACK_TAG };

    RectTransform Rect => rectTransform ?? (RectTransform)Transform;

    /// <summary>In place: on its own cell (drag mode), or turned to 0 degrees, or 180 for a reflected piece (rotate mode).</summary>
    public bool IsValid()
    {
        if (isStatic) return true;
        if (isDraggable) return currentIndex == validIndex;
        int a = Math.Abs((int)MathF.Round(Transform.LocalEulerAngles.Z));
        int m = isReflected ? 180 : 360;
        // Adding 2 before the remainder lets angles just under a full turn pass: 359 gives 361 %
        // 360 = 1, in place, while 90 gives 92, not in place. With 180 as divisor, a reflected
        // piece passes at 0 as well as at 180.
        return (a + 2) % m < 4;
    }

    public void OnPointerClick(PointerEvent e) => Tap();

    /// <summary>A tap in rotate mode: a quarter turn with a pulse; a piece that lands in place sounds and counts.</summary>
    public void Tap()
    {
        if (pipe == null || !pipe.interactable || inAnimate || isStatic || valid || isDraggable) return;
        Transform.SetAsLastSibling();
        rotationAudioSource = pipe.PlayShot(pipe.rotationAudio);
        inAnimate = true;
        float z = Transform.LocalEulerAngles.Z;
        Tween.Rotate(this, 0.25f).ToZ(z + 90f).Local().Target(this).Start();
        // The two halves of the pulse take 0.26 s together, just over the 0.25 s turn, so EndTurn
        // reads the finished angle.
        Tween.Scale(this, 0.13f).To(1.1f, 1.1f, 1f).Target(this).OnComplete(() =>
            Tween.Scale(this, 0.13f).To(1f, 1f, 1f).Target(this).OnComplete(EndTurn).Start()).Start();
    }

    void EndTurn()
    {
        inAnimate = false;
        valid = IsValid();
        if (!valid || pipe == null) return;
        matchAudioSource = pipe.PlayShot(pipe.matchAudio);
        Log.Info("Pipe: piece " + SceneObject.Name + " in place");
        pipe.CheckCompletion();
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (pipe == null || !pipe.interactable || isStatic || inAnimate || valid || !isDraggable) return;
        initialPosition = Rect.AnchoredPosition;
        dragging = true;
        Transform.SetAsLastSibling();
        Tween.Stop(this, MOVE_BACK_TAG);
    }

    public void OnDrag(PointerEvent e)
    {
        if (pipe == null || !pipe.interactable || !dragging) return;
        if (Transform.Parent is not RectTransform parent) return;
        var camera = e.PressCamera;
        if (!UIUtility.ScreenToLocal(parent, e.Position, camera, out var now)
            || !UIUtility.ScreenToLocal(parent, e.PressPosition, camera, out var press)) return;
        // Both points are in the parent's space, so their difference is the drag distance in board
        // units and the piece keeps its offset from the pointer.
        Rect.AnchoredPosition = initialPosition + (now - press);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (pipe == null || !pipe.interactable || !dragging) return;
        pipe.OnEndDragPiece(this);
        dragging = false;
    }

    public void MoveToPosition(Vector2 position)
    {
        inAnimate = true;
        Transform.SetAsFirstSibling();
        Tween.Move(this, 0.25f).To(position.X, position.Y).Anchored().Target(this).Tags(MoveBackTags).OnComplete(() =>
        {
            // Cleared before PieceSettled, which waits while any piece has it set. A swap changes
            // currentIndex right after starting the move, so IsValid judges the new cell here.
            inAnimate = false;
            valid = IsValid();
            pipe?.PieceSettled();
        }).Start();
    }

    public void MoveBack() => MoveToPosition(initialPosition);

    internal void StopSounds()
    {
        Stop(ref rotationAudioSource);
        Stop(ref matchAudioSource);
    }

    /// <summary>
    /// Taken by ref so the caller's field is emptied too; a source already destroyed is only
    /// forgotten.
    /// </summary>
    static void Stop(ref SoundSource? source)
    {
        if (source != null && !source.IsDestroyed)
        {
            source.Stop();
            SceneObject.Destroy(source);
        }
        source = null;
    }

    protected override void OnDeactivate() => StopSounds();
}
