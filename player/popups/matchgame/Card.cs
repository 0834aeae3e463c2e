/*
 * Draws a card as a flat quad whose corners are shifted to look like a turn in depth, and animates
 * the flip. MatchGame creates and fills the cards; a click goes from OnPointerClick to its
 * FlipCard, which calls back into FlipTo. Flip then runs a chain of tweens on Distance and
 * Rotation, whose setters mark the mesh for rebuilding by Populate. During a flip, frontSide
 * changes at the start and showFrontImage in the middle, while animationPlaying stays set until
 * the chain ends.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Popups.MatchGame;

/// <summary>One card: an interface graphic that draws its own turning mesh, its front or its back.</summary>
public sealed class Card : Graphic, IPointerClickHandler
{
    public MatchGame? matchGame;
    public int cardIndex;
    public bool winning;
    public Texture? frontImage, backImage;
    public SoundClip? audio1, audio2, matchAudio;
    public bool frontSide, showFrontImage, animationPlaying;
    float rotation, distance;

    public float Rotation
    {
        get => rotation;
        set { if (rotation == value) return; rotation = value; SetVerticesDirty(); }
    }

    public float Distance
    {
        get => distance;
        set { if (distance == value) return; distance = value; SetVerticesDirty(); }
    }

    public bool IsFrontSide => frontSide;

    public override Texture MainTexture => (showFrontImage ? frontImage : backImage) ?? Texture2D.White;

    public void OnPointerClick(PointerEvent e)
    {
        if (matchGame is { interactable: true } && !animationPlaying) matchGame.FlipCard(this);
    }

    /// <summary>Turns the card to the side unless it is turning or already on that side.</summary>
    public void FlipTo(bool front, Action? onComplete)
    {
        // A refused flip drops onComplete without calling it, so a caller that waits for it must
        // know that the card is idle and on the other side.
        if (animationPlaying || frontSide == front) return;
        frontSide = front;
        Flip(onComplete);
    }

    /// <summary>The turn: lift, a half-turn to the edge, the other side, the second half-turn, drop.</summary>
    public void Flip(Action? onComplete)
    {
        if (animationPlaying) return;
        Transform.SetAsLastSibling();
        animationPlaying = true;
        Tween.Value(0.1f).From(distance).To(0.05f).OnUpdate(v => Distance = v).Ease(Tween.EaseType.easeOutQuad).Target(this)
            .OnComplete(() =>
            {
                // The first stop is 90 degrees, where the cosine is 0 and the card has no width,
                // so the picture can change unseen. From 0 the card turns to 90 and on to 180;
                // from 180 the remainder is 0, so it swings back to 90 and returns to 180.
                float target = rotation % 180 + 90;
                Tween.Value(0.12f).From(rotation).To(target).OnUpdate(v => Rotation = v).Ease(Tween.EaseType.easeInOutQuad).Target(this)
                    .OnComplete(() =>
                    {
                        showFrontImage = frontSide;
                        SetVerticesDirty();
                        Tween.Value(0.12f).From(rotation).To(target + 90).OnUpdate(v => Rotation = v).Ease(Tween.EaseType.easeInOutQuad).Target(this)
                            .OnComplete(() =>
                            {
                                Rotation = rotation % 360;
                                Tween.Value(0.1f).From(distance).To(0f).OnUpdate(v => Distance = v).Ease(Tween.EaseType.easeInQuad).Target(this)
                                    .OnComplete(() =>
                                    {
                                        // Cleared before the callback, so the callback may flip
                                        // this card again. The whole chain lasts 0.1 + 0.12 + 0.12
                                        // + 0.1 = 0.44 seconds.
                                        animationPlaying = false;
                                        onComplete?.Invoke();
                                    }).Start();
                            }).Start();
                    }).Start();
            }).Start();
    }

    /// <summary>The four corners of the card's mesh at a rotation (degrees) and lift, in the order they are drawn.</summary>
    public static void MeshVertices(Rect r, float rotation, float distance, Span<Vector3> corners)
    {
        float rad = rotation * 0.017453292f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Span<Vector2> flat = stackalloc Vector2[4];
        flat[0] = new Vector2(r.X, r.Y);
        flat[1] = new Vector2(r.X, r.YMax);
        flat[2] = new Vector2(r.XMax, r.YMax);
        flat[3] = new Vector2(r.XMax, r.Y);
        for (int i = 0; i < 4; i++)
        {
            // The factor differs between the two sides to imitate perspective. At 90 degrees with
            // no lift, X -100 gives 1.1 and X 100 gives 0.9, so the left edge is drawn taller.
            float s = 1 + distance - flat[i].X * sin / 1000;
            corners[i] = new Vector3(flat[i].X * cos * s, flat[i].Y * s, 0);
        }
    }

    /// <summary>
    /// Mirrored left to right: at 180 degrees the corners swap sides, and the picture then reads
    /// the right way round.
    /// </summary>
    static readonly Vector2[] Uvs = { new(1, 0), new(1, 1), new(0, 1), new(0, 0) };

    protected override void Populate(VertexBuffer vb)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        MeshVertices(RectTransform.Rect, rotation, distance, corners);
        Color32 c = Color;
        for (int i = 0; i < 4; i++) vb.AddVertex(corners[i], c, Uvs[i]);
        vb.AddTriangle(0, 2, 1);
        vb.AddTriangle(0, 3, 2);
    }

    protected override void OnDeactivate() => Tween.Stop(this);
}
