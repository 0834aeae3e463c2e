/*
 * Tests a game of matching pairs, first on the board alone and then through the popup that fills
 * it from scene data. For the board, Deal sets the options and creates the cards, and Ready also
 * waits until the opening reveal is over. Click and Match then turn cards while Step moves time
 * on. The popup tests build a scene with CardScene and call PreparePlaying, which hands the data's
 * settings to the same board and deals. Most checks depend on timing, so the waits are worked out
 * from TURN and REVEAL_TIME.
 */
using BookPlayer.Popups;
using BookPlayer.Popups.MatchGame;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Description = BookPlayer.Popups.MatchGamePopup.Card;
using WinCondition = BookPlayer.Popups.MatchGamePopup.WinCondition;

namespace Player.Tests;

public class MatchGameTests : GameBoardTest
{
    /// <summary>A card's whole turn: lift, two half-turns, drop.</summary>
    const float TURN = 0.1f + 0.12f + 0.12f + 0.1f;

    /// <summary>
    /// The board hangs on the canvas and not on a scene, so a setting made before a scene is built
    /// is still there when its popup opens.
    /// </summary>
    MatchGame Board => (MatchGame)Canvas.matchGame!;

    /// <summary>
    /// The name is the position in the list, and the numbers in winning are such positions. With
    /// none given, no card is a winning one.
    /// </summary>
    static List<Description> Descriptions(int n, params int[] winning) =>
        Enumerable.Range(0, n).Select(i => new Description { name = i.ToString(), winning = winning.Contains(i), image = new Texture2D(3, 4) }).ToList();

    static SoundClip Clip(float seconds) => SoundClip.FromSamples("clip", new float[(int)(48000 * seconds)], 1, 48000);

    /// <summary>
    /// Counts the calls of the callback that Deal passes to Create, so a test can tell a late
    /// completion from a missing or a double one.
    /// </summary>
    int completed;

    Scene Deal(int columns, int rows, List<Description> cards, WinCondition win = WinCondition.All, SoundClip? match = null)
    {
        var scene = GameScene("custom");
        // The options go in before Create, which lays out the cards from them. The back picture of
        // 300 x 400 gives the cards their 3 to 4 shape.
        Board.columns = columns;
        Board.rows = rows;
        Board.padding = 1;
        Board.winCondition = win;
        Board.matchAudio = match;
        Board.backside = new Texture2D(300, 400);
        Board.Create(scene, cards, () => completed++);
        Board.SceneObject.SetActive(true);
        return scene;
    }

    /// <summary>Deals and waits out the reveal, so the board takes clicks.</summary>
    Scene Ready(int columns, int rows, List<Description> cards, WinCondition win = WinCondition.All, SoundClip? match = null)
    {
        var scene = Deal(columns, rows, cards, win, match);
        // Covers the reveal and the turn back down. The 0.6 s on top is slack, because the steps
        // of a turn each lose a frame.
        Step(MatchGame.REVEAL_TIME + TURN + 0.6f);
        Assert.True(Board.interactable);
        // Drops what was noted up to here, so that a test sees only what its own clicks cause.
        Journal.Entries.Clear();
        return scene;
    }

    /// <summary>
    /// Cards with the same picture share a cardIndex. Take(2) keeps to a single pair when a picture
    /// lies on four cards.
    /// </summary>
    Card[] PairOf(int index) => Board.cards.Where(c => c.cardIndex == index).Take(2).ToArray();

    /// <summary>
    /// Skips cards that are face up, so a second call during a wrong pair gives a third card and
    /// not the open one again.
    /// </summary>
    Card Other(int index) => Board.cards.First(c => c.cardIndex != index && !c.frontSide);

    void Click(Card card) => card.OnPointerClick(new PointerEvent());

    void Match(int index)
    {
        var pair = PairOf(index);
        Click(pair[0]);
        Click(pair[1]);
        // Long enough for the second card's turn to end, but a match clip may still be playing
        // when this returns.
        Step(TURN + 0.2f);
    }

    /// <summary>
    /// The board measures 1433.6 x 1075.2, so 4 columns and 3 rows give cells of 358.4. Each step
    /// of padding takes 50 off both sides: 358.4 - 50 = 308.4. The back's shape is then fitted into
    /// that square, and 300 x 400 gives 308.4 * 3 / 4 = 231.3 wide. In the last row the width is
    /// the limit: 138.93 * 4 / 3 = 185.24 high. A back without a size gives a square card.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float, float, float> Sizes => new()
    {
        // columns, rows, padding, back picture w, h -> cell w, h, card w, h
        { 4, 3, 1, 300, 400, 358.4f, 358.4f, 231.3f, 308.4f },
        { 4, 3, 1, 400, 300, 358.4f, 358.4f, 308.4f, 231.3f },
        { 2, 2, 0, 100, 100, 716.8f, 537.6f, 537.6f, 537.6f },
        { 4, 3, 1, 0, 0, 358.4f, 358.4f, 308.4f, 308.4f },
        { 6, 2, 2, 300, 400, 238.93f, 537.6f, 138.93f, 185.24f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Cards_fill_their_cells_less_the_padding_and_take_the_backs_shape(int columns, int rows, int padding, float bw, float bh, float cw, float ch, float w, float h)
    {
        var (cell, card) = MatchGame.CardSize(columns, rows, padding, bw, bh);
        Assert.Equal(cw, cell.X, 1);
        Assert.Equal(ch, cell.Y, 1);
        Assert.Equal(w, card.X, 1);
        Assert.Equal(h, card.Y, 1);
    }

    [Theory]
    [InlineData(4, 3, 6, 12, 2)]
    [InlineData(3, 3, 4, 8, 2)]   // the ninth cell stays empty: every card has its pair
    [InlineData(4, 2, 2, 8, 4)]   // two pictures on four cards each
    [InlineData(1, 1, 5, 0, 0)]
    [InlineData(2, 2, 0, 0, 0)]
    public void Slots_hold_pairs_and_an_odd_cell_stays_empty(int columns, int rows, int descriptions, int cards, int each)
    {
        var slots = MatchGame.Slots(columns, rows, descriptions);
        // A single cell has no room for a pair, and without pictures there is nothing to deal.
        // Both cases give an empty array instead of an exception, and the loop below then has no
        // groups to check.
        Assert.Equal(cards, slots.Length);
        foreach (var group in slots.GroupBy(s => s)) Assert.Equal(each, group.Count());
    }

    [Fact]
    public void Cards_sit_at_the_centres_of_their_cells_row_0_at_the_bottom()
    {
        Deal(4, 3, Descriptions(6));
        var at = Board.cards.Select(c => c.RectTransform.AnchoredPosition).ToArray();
        // Positions are measured from the middle of the board. Four columns of 358.4 have their
        // centres at -537.6, -179.2, 179.2 and 537.6, and three rows at -358.4, 0 and 358.4. Card
        // 0 is therefore at the bottom left and card 11 at the top right.
        Assert.Equal(new Vector2(-537.6f, -358.4f), at[0]);
        Assert.Equal(new Vector2(537.6f, 358.4f), at[11]);
        Assert.All(Board.cards, c => Assert.Equal(new Vector2(231.3f, 308.4f), c.RectTransform.SizeDelta, new Near(0.1f)));
    }

    [Fact]
    public void An_odd_grid_can_be_won_with_the_win_condition_all()
    {
        Ready(3, 3, Descriptions(4));
        Assert.Equal(8, Board.cards.Length);
        for (int i = 0; i < 4; i++) Match(i);
        // Nine cells and four pictures give eight cards. The win has to count the cards dealt and
        // not columns times rows, or the empty cell would keep the game from ending.
        Assert.True(Board.won);
        Assert.Equal(1, completed);
        Assert.Equal(100, LastProgress());
    }

    [Fact]
    public void Clicks_during_the_reveal_are_ignored_and_the_cards_turn_down_after_two_seconds()
    {
        Deal(4, 3, Descriptions(6));
        // Past the 0.44 s of the opening turn, so all the cards lie face up.
        Step(0.6f);
        Assert.All(Board.cards, c => Assert.True(c.frontSide && c.showFrontImage));
        Step(1.0f);
        // This is 1.6 s in, still within the reveal. The click is dropped, not kept for later, so
        // no card counts as open.
        Click(Board.cards[0]);
        Assert.False(Board.interactable);
        Assert.Null(Board.openCard);
        Step(0.45f);
        // At 2.05 s the cards have just begun to turn. frontSide changes at the start of a turn,
        // but the board stays closed until the turn is over, at about 2.44 s.
        Assert.All(Board.cards, c => Assert.False(c.frontSide));
        Assert.False(Board.interactable);
        Step(0.5f);
        Assert.True(Board.interactable);
    }

    [Fact]
    public void A_wrong_pair_turns_back_half_a_second_after_the_second_card_and_reports_nothing()
    {
        Ready(4, 3, Descriptions(6));
        var first = PairOf(0)[0];
        var second = Other(0);
        Click(first);
        Click(second);
        // The board closes within the second click itself, before any time passes, so a third
        // click in the same frame has no effect.
        Assert.False(Board.interactable);
        Click(Other(0));  // while the pair resolves
        Assert.Equal(2, Board.cards.Count(c => c.frontSide));
        // This is 0.84 s after the second click. Its turn takes 0.44 s and the pair then lies open
        // for 0.5 s, so the cards go back at about 0.94 s and must still be face up here.
        Step(TURN + 0.4f);
        Assert.True(first.frontSide && second.frontSide);
        // each step of a turn starts on the frame after the last one ended
        Step(0.2f + TURN + 0.2f);
        Assert.False(first.frontSide || second.frontSide);
        Assert.True(Board.interactable);
        Assert.Null(Board.openCard);
        Assert.DoesNotContain(Noted(), e => e.StartsWith("x:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_face_up_card_ignores_clicks()
    {
        Ready(4, 3, Descriptions(6));
        Match(0);
        Click(PairOf(0)[0]);
        // The matched card stays face up, and a click must not make it the first card of a new
        // pair.
        Assert.Null(Board.openCard);
    }

    public static TheoryData<WinCondition, bool, bool, int> WinTable => new()
    {
        // mode, the matched pair is the winning one, won, progress ports fired (tens)
        { WinCondition.All, false, false, 20 },     // 2 of 8 face up: 25
        { WinCondition.One, false, false, 20 },     // not the winning one: the share
        { WinCondition.One, true, true, 100 },
        { WinCondition.All, true, false, 20 },      // "winning" means nothing to "all"
    };

    [Theory]
    [MemberData(nameof(WinTable))]
    public void Matches_report_their_progress_and_win_by_the_condition(WinCondition mode, bool winningPair, bool won, int progress)
    {
        // Eight cards with four pictures, of which only picture 1 is a winning one. One match
        // turns up 2 of 8 cards, which is 25 percent and fires the port for 20.
        Ready(4, 2, Descriptions(4, 1), mode);
        Match(Board.cards.First(c => c.winning == winningPair).cardIndex);
        Assert.Equal(won, Board.won);
        Assert.Equal(won ? 1 : 0, completed);
        // When the winning pair decides the game, 100 is reported although six cards still lie
        // face down.
        Assert.Equal(progress, LastProgress());
    }

    [Fact]
    public void Without_match_clips_the_last_pair_completes_when_its_card_has_turned()
    {
        Ready(2, 1, Descriptions(1));
        var pair = PairOf(0);
        Click(pair[0]);
        Click(pair[1]);
        // Stops 0.05 s before the second card has finished turning. The pair is already known to
        // match, but the callback has to wait for the turn, which the next 0.15 s completes.
        Step(TURN - 0.05f);
        Assert.Equal(0, completed);
        Step(0.15f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void With_a_match_clip_the_game_completes_after_the_clip_and_goes_on_after_a_match()
    {
        Ready(4, 1, Descriptions(2), match: Clip(0.6f));
        Match(0);
        // Match returns about 0.64 s after the second click. That the board is still closed shows
        // that the 0.6 s clip began only after the card had turned, and that the board waits for
        // its end.
        Assert.False(Board.interactable);
        Step(0.6f);
        Assert.True(Board.interactable);
        Match(1);
        // The game counts as won as soon as the last pair matches, while the callback still waits
        // for the clip.
        Assert.True(Board.won);
        Assert.Equal(0, completed);
        Step(0.6f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Notes the names of the clips it is asked to play. It makes no sound, returns no source and
    /// does not call onComplete, so it suits only checks of what was asked for.
    /// </summary>
    sealed class RecordingShots : BookPlayer.Components.ISoundShots
    {
        public readonly List<string> Played = new();

        public SoundSource? PlaySoundShot(SoundClip? clip, float volume, Action? onComplete)
        {
            if (clip != null) Played.Add(clip.Name);
            return null;
        }
    }

    [Fact]
    public void A_match_plays_its_clip_through_the_players_sound_service()
    {
        var shots = new RecordingShots();
        Player.Services.Sounds = shots;
        var match = SoundClip.FromSamples("match", new float[4800], 1, 48000);
        Ready(4, 1, Descriptions(2), match: match);
        Match(0);
        Assert.Equal(["match"], shots.Played);
    }

    /// <summary>
    /// The corners of the flat card run bottom left, top left, top right, bottom right. At 180
    /// degrees each X changes its sign. At 90 degrees the card is seen edge on: all X are 0, and
    /// perspective makes the near edge 10 percent taller, 50 to 55, and the far one shorter, 50 to
    /// 45. A lift of 0.05 scales the whole card by 1.05, so 100 becomes 105.
    /// </summary>
    public static TheoryData<float, float, float[]> Meshes => new()
    {
        // rotation, lift -> x, y of the four corners of a 200 x 100 card centred on its pivot
        { 0, 0, new[] { -100f, -50, -100, 50, 100, 50, 100, -50 } },
        { 180, 0, new[] { 100f, -50, 100, 50, -100, 50, -100, -50 } },
        { 90, 0, new[] { 0f, -55, 0, 55, 0, 45, 0, -45 } },
        { 0, 0.05f, new[] { -105f, -52.5f, -105, 52.5f, 105, 52.5f, 105, -52.5f } },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_card_mesh_turns_about_its_upright_axis_with_perspective(float rotation, float lift, float[] expected)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        // The rectangle starts at half its size to the left of and below 0, which puts the pivot
        // at the card's centre. The result is written into the caller's four corners.
        Card.MeshVertices(new Rect(-100, -50, 200, 100), rotation, lift, corners);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[2 * i], corners[i].X, 2);
            Assert.Equal(expected[2 * i + 1], corners[i].Y, 2);
        }
    }

    [Fact]
    public void The_first_turn_goes_to_180_and_later_turns_stay_there()
    {
        Deal(2, 1, Descriptions(1));
        Step(TURN + 0.05f);
        Assert.Equal(180, Board.cards[0].Rotation, 2);
        Step(MatchGame.REVEAL_TIME);
        // The turn back down also ends at 180, so the angle does not tell which side is up;
        // showFrontImage does.
        Assert.Equal(180, Board.cards[0].Rotation, 2);
        Assert.False(Board.cards[0].showFrontImage);
    }

    [Fact]
    public void The_shuffle_moves_every_card()
    {
        var list = Descriptions(6);
        var before = list.ToArray();
        // Shuffles the list in place, hence the copy taken before. The fixed seed makes the run
        // repeatable, and the check below asks for more than a new order: no card may keep its
        // position.
        MatchGame.ShuffleCards(list, new Random(5));
        for (int i = 0; i < before.Length; i++) Assert.NotSame(before[i], list[i]);
    }

    [Fact]
    public void Leaving_the_board_destroys_its_cards_and_stops_its_timers()
    {
        Deal(4, 3, Descriptions(6));
        // Keeps the old array, because the board lets go of its cards when it is left and they
        // could not be checked afterwards.
        var cards = Board.cards;
        Board.SceneObject.SetActive(false);
        // Waits past the end of the reveal, when a timer that was still running would have turned
        // the cards and opened the board.
        Step(MatchGame.REVEAL_TIME + 1);
        Assert.Empty(Board.cards);
        Assert.All(cards, c => Assert.True(c.IsDestroyed));
        Assert.False(Board.interactable);
    }

    // ---- the popup

    Scene CardScene(params (string key, object? value)[] data) =>
        GameScene("match_game", data.Length > 0 ? data : new (string, object?)[] { ("cards", L(T(("image", "a")), T(("image", "b")))) });

    [Fact]
    public void A_card_list_without_a_winning_entry_makes_every_card_winning()
    {
        var scene = CardScene(("cards", L(T(("image", "a")), T(("image", "b")))), ("win_condition", "one"), ("columns", 2), ("rows", 2));
        var popup = (MatchGamePopup)scene.popup!;
        // Neither entry is marked as winning, so both count as such, and under the condition One
        // the first match of either picture wins.
        Assert.All(popup.cards, c => Assert.True(c.winning));
        Assert.Equal(new[] { "0", "1" }, popup.cards.Select(c => c.name).OrderBy(n => n));
        popup.PreparePlaying();
        Assert.Equal(WinCondition.One, Board.winCondition);
        Assert.Equal(4, Board.cards.Length);
    }

    /// <summary>
    /// Names are matched with their case. "ALL" is the telling row: read without regard to case it
    /// would switch the board to All, but the One set beforehand stays.
    /// </summary>
    [Theory]
    [InlineData("One", WinCondition.One)]
    [InlineData("ALL", WinCondition.One)]
    public void A_win_condition_in_other_letters_keeps_the_boards_previous_one(string text, WinCondition kept)
    {
        Board.winCondition = WinCondition.One;
        var popup = (MatchGamePopup)CardScene(("cards", L(T(("image", "a")))), ("win_condition", text)).popup!;
        popup.PreparePlaying();
        Assert.Equal(kept, Board.winCondition);
    }

    [Fact]
    public void Grid_sizes_take_stored_integers_only()
    {
        var popup = (MatchGamePopup)CardScene(("cards", L(T(("image", "a")), T(("image", "b")))), ("columns", 4.0f), ("rows", 2), ("padding", 2.5)).popup!;
        popup.PreparePlaying();
        // The 4.0f is a whole number but stored as a float, so it is passed over like the 2.5, and
        // columns and padding are 1. Only the integer 2 for rows is taken.
        Assert.Equal(1, Board.columns);
        Assert.Equal(2, Board.rows);
        Assert.Equal(1, Board.padding);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a list")]
    [InlineData("an entry not a table")]
    [InlineData("empty")]
    public void A_bad_card_list_opens_the_popup_without_a_board_and_logs_it(string what)
    {
        (string, object?) cards = what switch
        {
            "missing" => ("other", 1),
            "not a list" => ("cards", "cards"),
            "empty" => ("cards", L()),
            _ => ("cards", L(T(("image", "a")), 5)),
        };
        // A single entry of the wrong type is enough to refuse the whole list, even with a good
        // entry before it.
        var popup = (MatchGamePopup)CardScene(cards).popup!;
        popup.PreparePlaying();
        Assert.False(Board.SceneObject.ActiveSelf);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Match game", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row has the right types but numbers the board has to refuse. In the last one, 12
    /// columns make cells of about 119.5, and a padding of 3 takes off 150, so no width would be
    /// left for a card.
    /// </summary>
    public static TheoryData<string, (string, object?)[]> HostileCards => new()
    {
        { "100,000 cards", new (string, object?)[] { ("cards", L(Enumerable.Repeat<object?>(T(("image", "a")), 100_000).ToArray())) } },
        { "padding of int.MaxValue", new (string, object?)[] { ("cards", L(T(("image", "a")))), ("padding", int.MaxValue) } },
        { "padding of int.MinValue", new (string, object?)[] { ("cards", L(T(("image", "a")))), ("padding", int.MinValue) } },
        { "padding wider than the cells", new (string, object?)[] { ("cards", L(T(("image", "a")))), ("columns", 12), ("padding", 3) } },
    };

    [Theory]
    [MemberData(nameof(HostileCards))]
    public void Hostile_card_data_opens_the_popup_without_a_board_with_one_error_and_little_memory(string what, (string, object?)[] data)
    {
        // Taken before the scene is built, so the memory spent on reading the card list counts as
        // well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var popup = (MatchGamePopup)CardScene(data).popup!;
        // Read before PreparePlaying, so the limit on cards must already hold while the list is
        // read and not only at the deal.
        int registered = Assets.Registered.Count;
        popup.PreparePlaying();
        // Longer than the reveal, so that a timer or a late fault of a refused game would show up
        // in the checks below.
        Step(3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(Board.SceneObject.ActiveSelf, what);
        Assert.Empty(Board.cards);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Match game", StringComparison.Ordinal));
        Assert.True(registered < 4 * GameLimits.MAX_CARDS, $"{what}: {registered} assets registered");
        // 64 << 20 is 67,108,864 bytes, or 64 MiB.
        Assert.True(allocated < 64 << 20, $"{what}: a refused game allocated {allocated} bytes");
        Assert.Empty(Host.CaughtFaults);
    }

    [Fact]
    public void Two_showings_deal_from_different_shuffles_of_the_popups_own_list()
    {
        var popup = (MatchGamePopup)CardScene(("cards", L(T(("image", "a")), T(("image", "b")), T(("image", "c")))), ("columns", 3), ("rows", 2)).popup!;
        // A copy is needed, since the popup shuffles this same list again for each showing.
        var before = popup.cards.ToArray();
        popup.PreparePlaying();
        var first = popup.cards.ToArray();
        popup.StopPlaying();
        Step(0.1f);
        popup.PreparePlaying();
        for (int i = 0; i < 3; i++)
        {
            // Each shuffle starts from the order the last one left and moves every card, so both
            // comparisons hold at each position whatever the random numbers are.
            Assert.NotSame(before[i], first[i]);
            Assert.NotSame(first[i], popup.cards[i]);
        }
        Assert.Equal(6, Board.cards.Length);
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code. No hash of the
        /// coordinates could promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
