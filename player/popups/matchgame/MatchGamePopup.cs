/*
 * Turns a scene's data table into a list of cards and passes it, with the grid settings, to the
 * board that the player's popup canvas holds. Initialize parses the card entries and registers
 * pictures and sounds, whose callbacks fill the fields here and in each Card. PreparePlaying then
 * checks the grid and either fills and shows the board or logs the reason and hides it. The two
 * share `failure`: Initialize records why the list was refused, and PreparePlaying acts on it, so
 * Initialize has to run first.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer.Popups;

/// <summary>
/// The popup of a card matching scene: reads the card list, registers its pictures and sounds, and on every
/// showing hands the grid settings and the cards to the card matching board of the popup canvas.
/// </summary>
public class MatchGamePopup : BasePopup
{
    /// <summary>How the card game is won.</summary>
    public enum WinCondition
    {
        /// <summary>Every card face up.</summary>
        All = 0,
        /// <summary>A matched winning card.</summary>
        One = 1,
    }

    /// <summary>One picture of the game, shown on two cards (or more when there are few pictures).</summary>
    public sealed class Card
    {
        public string name = "";
        public bool winning;
        public Texture? image;
        public SoundClip? matchAudio, audio1, audio2;
    }

    /// <summary>
    /// Each stays null until its registered callback runs; PreparePlaying passes on whatever value
    /// is there at that moment.
    /// </summary>
    public SoundClip? victoryAudio, matchAudio, rotationAudio;
    public Texture? backgroundTexture, backside;
    public List<Card> cards = new();
    /// <summary>Why the card list can't be played (null when it can).</summary>
    public string? failure;

    PlayerServices Services => scene?.player?.Services ?? PlayerServices.Detached;

    /// <summary>
    /// Looked up anew on each use; null without a scene, player or popup canvas, in which case the
    /// methods below do nothing.
    /// </summary>
    MatchGame.MatchGame? Board => scene?.player?.Services.PopupCanvas?.matchGame;

    public override void Initialize()
    {
        base.Initialize();
        var own = scene?.data;
        var assets = Services.Assets;
        // A fresh list and a cleared failure keep a repeated Initialize from adding to the earlier
        // cards or keeping an old refusal.
        cards = new List<Card>();
        failure = null;
        // Without a scene or asset manager the cards are still parsed and checked, only with no
        // pictures or sounds.
        if (scene != null && assets != null)
        {
            assets.Register<SoundClip>(scene, GetAudioKey(own?["victory_audio"]), clip => victoryAudio = clip);
            assets.Register<SoundClip>(scene, GetAudioKey(own?["match_audio"]), clip => matchAudio = clip);
            assets.Register<SoundClip>(scene, GetAudioKey(own?["rotation_audio"]), clip => rotationAudio = clip);
            assets.Register<Texture>(scene, own?["image"] as string, texture => backgroundTexture = texture);
            assets.Register<Texture>(scene, own?["card_backside"] as string, texture =>
            {
                // Clamping keeps filtering at the picture's border from blending in the opposite
                // edge.
                if (texture != null) texture.Wrap = TextureWrap.Clamp;
                backside = texture;
            });
        }

        // Missing scene data ends here too, since a null value is not a list.
        if (own?["cards"] is not IList list || list.Count == 0)
        {
            failure = "the scene has no card list";
            return;
        }
        // Tested before the loop, so an oversized list registers no card assets.
        if (list.Count > GameLimits.MAX_CARDS)
        {
            failure = "the card list has " + list.Count + " entries, more than " + GameLimits.MAX_CARDS;
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            // One bad entry refuses the whole list: if entry 2 of 5 is no table, cards 0 and 1 are
            // dropped as well.
            if (list[i] is not Hashtable entry)
            {
                failure = "card " + i + " is not a table";
                cards.Clear();
                return;
            }
            // The name is the zero-based list position, so the third entry is "2". Declaring the
            // card inside the loop gives each callback below its own card to fill.
            var card = new Card { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture), winning = entry.Get("winning", false) };
            if (scene != null && assets != null)
            {
                assets.Register<SoundClip>(scene, GetAudioKey(entry["match_audio"]), clip => card.matchAudio = clip);
                assets.Register<SoundClip>(scene, GetAudioKey(entry["audio1"]), clip => card.audio1 = clip);
                assets.Register<SoundClip>(scene, GetAudioKey(entry["audio2"]), clip => card.audio2 = clip);
                assets.Register<Texture>(scene, entry["image"] as string, texture =>
                {
                    if (texture != null) texture.Wrap = TextureWrap.Clamp;
                    card.image = texture;
                });
            }
            cards.Add(card);
        }
        // A list that flags no winner makes every card a winner; a single flagged card leaves the
        // others as they are.
        bool any = false;
        foreach (var card in cards) any |= card.winning;
        if (!any)
            foreach (var card in cards) card.winning = true;
    }

    /// <summary>The grid setting of an int key: a stored 32-bit integer only, else the default.</summary>
    static int IntKey(Hashtable? data, string key, int defaultValue) => data?[key] is int i ? i : defaultValue;

    public override void PreparePlaying()
    {
        var board = Board;
        if (board == null) return;
        var own = scene?.data;
        // A missing or non-integer value becomes 1, as do 0 and negatives; larger values stop at
        // MAX_CARD_SIDE.
        int columns = Math.Clamp(IntKey(own, "columns", 1), 1, GameLimits.MAX_CARD_SIDE);
        int rows = Math.Clamp(IntKey(own, "rows", 1), 1, GameLimits.MAX_CARD_SIDE);
        int padding = IntKey(own, "padding", 1);
        // Works on a local copy, so a padding fault found here is not stored in `failure`; a
        // refusal from Initialize takes precedence.
        string? fault = failure;
        if (fault == null && (padding < -GameLimits.MAX_CARD_PADDING || padding > GameLimits.MAX_CARD_PADDING))
            fault = "\"padding\" " + padding + " is not from " + -GameLimits.MAX_CARD_PADDING + " to " + GameLimits.MAX_CARD_PADDING;
        // A null card size passes this test. The scene's card_width and card_height are not part
        // of it, as zeros are passed instead.
        if (fault == null && MatchGame.MatchGame.CardSize(columns, rows, padding, 0, 0).Card is { } size && (size.X <= 0 || size.Y <= 0))
            fault = "\"padding\" " + padding + " leaves no room for the cards of a " + columns + " x " + rows + " grid";
        if (fault != null)
        {
            // the popup opens without a board; the child closes it
            Log.Error("Match game can't be played: " + fault);
            board.SceneObject.SetActive(false);
            return;
        }
        board.columns = columns;
        board.rows = rows;
        board.padding = padding;
        board.cardWidth = own.GetFloat("card_width", 0);
        board.cardHeight = own.GetFloat("card_height", 0);
        // A missing or non-string value counts as "all".
        switch (own?["win_condition"] as string ?? "all")
        {
            case "all": board.winCondition = WinCondition.All; break;
            case "one": board.winCondition = WinCondition.One; break;
        }
        board.matchAudio = matchAudio;
        board.rotationAudio = rotationAudio;
        board.victoryAudio = victoryAudio;
        board.backgroundTexture = backgroundTexture;
        board.backside = backside;
        board.Create(scene, cards, PopupComplete);
        board.SceneObject.SetActive(true);
        // The count is the board's own, as one picture can lie on several cards.
        Log.Info("Match game: " + board.columns + " x " + board.rows + ", " + board.cards.Length + " cards, win " + board.winCondition);
    }

    public override void StopPlaying() => Board?.SceneObject.SetActive(false);

    public override void UpdateRenderOrder(int sortingOrder) => Board?.SetSortingOrder(sortingOrder);
}
