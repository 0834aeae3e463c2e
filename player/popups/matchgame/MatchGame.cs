/*
 * Runs a pairs game from layout to win report. Create shuffles the descriptions, deals their
 * indexes in pairs over the grid and builds a Card for each slot. Activation then shows the cards,
 * turns them back and sets interactable, the gate that Card checks before passing a click to
 * FlipCard. The first click is remembered in openCard; the second closes the gate and leads to
 * Resolve, which keeps the pair or turns it back and reopens the gate unless the game is won.
 * Deactivation destroys the cards, so Create has to run before each activation.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Description = BookPlayer.Popups.MatchGamePopup.Card;
using WinCondition = BookPlayer.Popups.MatchGamePopup.WinCondition;

namespace BookPlayer.Popups.MatchGame;

/// <summary>
/// The card matching board of the popup canvas: a grid of face-down cards holding pairs of pictures, shown face up
/// for two seconds, then turned two at a time; a matching pair stays face up.
/// </summary>
public sealed class MatchGame : Behaviour
{
    public const float AREA_WIDTH = 1433.6f, AREA_HEIGHT = 1075.2f;
    public const float REVEAL_TIME = 2f, TURN_BACK_DELAY = 0.5f;

    // set with the popup canvas
    public Player? player;
    public RawImage? background;
    public RectTransform? board;
    public Canvas? boardLayer;

    // set by the popup before Create
    public int columns = 1, rows = 1, padding = 1;
    public float cardWidth, cardHeight;
    public WinCondition winCondition = WinCondition.All;
    public SoundClip? victoryAudio, matchAudio, rotationAudio;
    public Texture? backgroundTexture, backside;

    public Scene? scene;
    public Card[] cards = [];
    public Card? openCard;
    public bool interactable;
    public bool won;
    public SoundSource? flip1audioSource, flip2audioSource, matchAudioSource, victoryAudioSource;
    public Action? onComplete;

    PlayerServices Services => player?.Services ?? scene?.player?.Services ?? PlayerServices.Detached;

    /// <summary>Shuffles in place into a random cyclic order (every item leaves its place) and returns the list.</summary>
    public static List<Description> ShuffleCards(List<Description> list, Random random)
    {
        // Since j starts at i + 1, an item is not swapped with itself; a list of one or none is
        // left as it is.
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = random.Next(i + 1, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>
    /// The description index of every slot: pairs i mod n. With an odd number of cells the last cell stays empty
    /// (no card), so every card laid out can be matched.
    /// </summary>
    public static int[] Slots(int columns, int rows, int descriptions)
    {
        int s = Math.Max(columns, 0) * Math.Max(rows, 0);
        if (descriptions <= 0) return [];
        var slots = new int[s / 2 * 2];
        // For 3 by 3 cells and three descriptions, s is 9 and the eight slots hold
        // 0,0,1,1,2,2,0,0: description 0 is on four cards, and any two of them match. With more
        // descriptions than pairs, those at the end of the list are not dealt, so the earlier
        // shuffle in Create decides which ones appear.
        for (int i = 0; i < s / 2; i++) slots[2 * i] = slots[2 * i + 1] = i % descriptions;
        return slots;
    }

    /// <summary>The cell size and the card size fitted to the back picture's aspect (width W, height H).</summary>
    public static (Vector2 Cell, Vector2 Card) CardSize(int columns, int rows, int padding, float backWidth, float backHeight)
    {
        float cw = AREA_WIDTH / columns, ch = AREA_HEIGHT / rows;
        float w = cw - padding * 50, h = ch - padding * 50;
        if (backWidth > 0 && backHeight > 0)
        {
            // The side that is too long is cut to the picture's aspect. With 4 by 3 cells and
            // padding 1 the room is 308.4 square; a 200 by 300 back fails the first test and
            // passes the second, so w becomes 205.6.
            if (h / w > backHeight / backWidth) h = w * backHeight / backWidth;
            else if (w / h > backWidth / backHeight) w = h * backWidth / backHeight;
        }
        return (new Vector2(cw, ch), new Vector2(w, h));
    }

    /// <summary>The centre of cell i (row 0 at the bottom, left to right).</summary>
    public static Vector2 CellCentre(int i, int columns, int rows, Vector2 cell) =>
        new(-(columns - 1) / 2f * cell.X + cell.X * (i % columns), -(rows - 1) / 2f * cell.Y + cell.Y * (i / columns));

    public void Create(Scene? scene, List<Description> descriptions, Action? onComplete)
    {
        this.scene = scene;
        this.onComplete = onComplete;
        if (GetComponent<PopupBoards.BoardFit>() is { } fit)
        {
            fit.scene = scene;
            fit.Apply();
        }
        var random = Services.Random;
        ShuffleCards(descriptions, random);
        if (background != null) background.Texture = backgroundTexture;
        DestroyCards();

        int[] slots = Slots(columns, rows, descriptions.Count);
        for (int i = slots.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (slots[i], slots[j]) = (slots[j], slots[i]);
        }
        // The grid numbers are raised to at least 1 because CardSize divides by them; if either
        // was zero or less, slots is empty and no card is built.
        var (cell, size) = CardSize(Math.Max(columns, 1), Math.Max(rows, 1), padding, backside?.Width ?? 0, backside?.Height ?? 0);
        cards = new Card[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var obj = new SceneObject("Card " + i, board, new RectTransform()) { Layer = SceneObject.Layer };
            var rt = (RectTransform)obj.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
            rt.SizeDelta = size;
            // Positions count from the middle of the board: in a 4 by 3 grid of 358.4 cells, i = 5
            // is column 1 of row 1, at (-179.2, 0).
            rt.AnchoredPosition = CellCentre(i, columns, rows, cell);
            obj.Transform.LocalScale = Vector3.One;
            var card = obj.AddComponent<Card>();
            var d = descriptions[slots[i]];
            card.matchGame = this;
            // The description's index is the card's identity: Resolve compares it to tell a pair.
            card.cardIndex = slots[i];
            card.backImage = backside;
            card.frontImage = d.image;
            card.audio1 = d.audio1;
            card.audio2 = d.audio2;
            card.matchAudio = d.matchAudio;
            card.winning = d.winning;
            cards[i] = card;
        }
        openCard = null;
        interactable = false;
        won = false;
    }

    protected override void OnActivate()
    {
        interactable = false;
        foreach (var card in cards)
            if (!card.frontSide && !card.animationPlaying) card.FlipTo(true, null);
        // The delay counts from the start of the flip, which takes 0.44 seconds, so the cards lie
        // fully open for about 1.56. The turn back fits into the 0.5 seconds that follow, so
        // interactable is set with the cards at rest.
        Tween.Delay(REVEAL_TIME, () =>
        {
            foreach (var card in cards)
                if (card.frontSide && !card.animationPlaying) card.FlipTo(false, null);
            Tween.Delay(0.5f, () =>
            {
                interactable = true;
                LogLayout();
            }).Target(this).Start();
        }).Target(this).Start();
    }

    /// <summary>Writes where each card is on the screen and which picture it holds, once the cards are face down.</summary>
    void LogLayout()
    {
        var camera = PopupBoards.CameraOf(this);
        var text = new System.Text.StringBuilder("Match game: ready, ");
        text.Append(cards.Length).Append(" cards:");
        foreach (var card in cards)
        {
            var p = PopupBoards.ScreenPoint(card.RectTransform, Vector2.Zero, camera);
            text.Append(' ').Append(card.cardIndex).Append('@').Append((int)p.X).Append(',').Append((int)p.Y);
        }
        Log.Info(text.ToString());
    }

    protected override void OnDeactivate()
    {
        Tween.Stop(this);
        foreach (var source in new[] { flip1audioSource, flip2audioSource, matchAudioSource, victoryAudioSource })
            if (source != null && !source.IsDestroyed) SceneObject.Destroy(source);
        flip1audioSource = flip2audioSource = matchAudioSource = victoryAudioSource = null;
        DestroyCards();
    }

    void DestroyCards()
    {
        foreach (var card in cards)
        {
            if (card.IsDestroyed) continue;
            card.SceneObject.SetActive(false);
            SceneObject.Destroy(card.SceneObject);
        }
        cards = [];
        openCard = null;
    }

    SoundSource? Play(SoundClip? clip, SoundSource? previous)
    {
        // With no clip, the old source is kept in the caller's field, where OnDeactivate finds it
        // to destroy.
        if (clip == null) return previous;
        return (player ?? scene?.player)?.Services.Sounds?.PlaySoundShot(clip, 1f, null);
    }

    /// <summary>The game step of a click on a card.</summary>
    public void FlipCard(Card card)
    {
        // Stops the open card from being paired with itself.
        if (card.frontSide) return;
        if (openCard == null)
        {
            flip1audioSource = Play(card.audio1 ?? rotationAudio, flip1audioSource);
            // interactable stays true here, so the second card may be clicked while the first
            // still turns; the second flip ends later, so Resolve finds both open.
            openCard = card;
            card.FlipTo(true, null);
            return;
        }
        var first = openCard;
        flip2audioSource = Play(card.audio2 ?? rotationAudio, flip2audioSource);
        interactable = false;
        card.FlipTo(true, () => Resolve(first, card));
    }

    void Resolve(Card first, Card card)
    {
        if (first.cardIndex == card.cardIndex)
        {
            // The check comes first because it sets won, which decides on the victory sound, the
            // length of the wait and the outcome of Settle.
            CheckWinCondition(card);
            if (won) victoryAudioSource = Play(victoryAudio, victoryAudioSource);
            openCard = null;
            var clip = card.matchAudio ?? matchAudio;
            if (clip == null)
            {
                Settle();
                return;
            }
            matchAudioSource = Play(clip, matchAudioSource);
            float wait = (float)clip.Length;
            // A win waits for the longer sound: a match clip of 1 second and a victory clip of 3
            // hold the result back for 3.
            if (won && victoryAudio != null && victoryAudio.Length > wait) wait = (float)victoryAudio.Length;
            Tween.Delay(wait, Settle).Target(this).Start();
            return;
        }
        Tween.Delay(TURN_BACK_DELAY, () =>
        {
            first.FlipTo(false, null);
            // Both cards start together and turn for the same time, so the callback of one is
            // enough to reopen the game.
            card.FlipTo(false, () =>
            {
                openCard = null;
                Ready();
            });
        }).Target(this).Start();
    }

    void Settle()
    {
        // After a win interactable stays false, so the finished board takes no more clicks.
        if (won) GameComplete();
        else Ready();
    }

    void Ready()
    {
        interactable = true;
        Log.Info("Match game: your turn");
    }

    /// <summary>After a match: the win check and the progress report.</summary>
    public void CheckWinCondition(Card card)
    {
        won = false;
        int done, total;
        if (winCondition == WinCondition.One && card.winning)
        {
            won = true;
            done = total = 1;
        }
        else
        {
            // In Resolve the face-up cards are the matched ones: two pairs found among eight cards
            // give 4 of 8. Under WinCondition.One a pair that isn't winning also comes here, so
            // clearing the whole board wins too.
            done = 0;
            foreach (var c in cards)
                if (c.frontSide) done++;
            total = cards.Length;
            won = total > 0 && done == total;
        }
        if (won) Log.Info("Match game: won");
        BasePopup.ReportProgress(scene, done, total);
    }

    public void GameComplete() => onComplete?.Invoke();

    public void SetSortingOrder(int order)
    {
        if (boardLayer != null) boardLayer.SortingOrder = order;
    }

    protected override void OnLateFrame() => CoverParent();

    /// <summary>The background covers the whole canvas, keeping its picture's aspect.</summary>
    void CoverParent()
    {
        if (background?.Texture is not { Width: > 0, Height: > 0 } texture || Transform.Parent is not RectTransform parent) return;
        float scale = Transform.LocalScale.X;
        if (scale <= 0) return;
        // Dividing by the board's own scale gives the parent's size in the board's units. A 1920
        // by 1080 parent at scale 0.5 gives 3840 by 2160; a 1024 square picture then has k = 3.75
        // and becomes 3840 square, running past the top and bottom.
        var area = parent.Rect.Size / scale;
        if (area.X <= 0 || area.Y <= 0) return;
        float k = MathF.Max(area.X / texture.Width, area.Y / texture.Height);
        var size = new Vector2(texture.Width * k, texture.Height * k);
        if (background.RectTransform.SizeDelta != size) background.RectTransform.SizeDelta = size;
    }
}
