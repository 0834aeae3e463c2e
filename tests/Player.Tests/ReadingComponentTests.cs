/*
 * Plays dialogues, karaoke, dynamic texts and tooltips frame by frame without a display. A test
 * usually builds a one-scene project with SceneWith, starts an action or component, and then
 * advances time with Host.Step, Run or Host.RunUntil, since layout and playback progress only as
 * frames pass. Actions of type "Variable" are replaced by recorders, so the ports that fire can be
 * read in order from Journal. Karaoke tests swap the audio component for a ClockAudio whose time
 * they set by hand, which makes the highlighted phrase independent of frame length.
 */
using Engine.Text;

namespace Player.Tests;

/// <summary>Text meshes, dialogues, dynamic texts and the reading actions on a headless clock.</summary>
public class ReadingComponentTests : ComponentTest
{
    /// <summary>
    /// Kept in a field so that a test can switch a tag on or off while an action is running.
    /// </summary>
    readonly FakeAudioTags tags = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this setup runs before each one. A
    /// relation aimed at a "Variable" action named "rec" with input "Go" appears in Journal as
    /// "rec:Go".
    /// </summary>
    public ReadingComponentTests()
    {
        Player.fonts = [Font.Default];
        ActionTypeTable.SetFactory("Variable", () => new RecorderAction());
        Player.Services.Audio = tags;
    }

    /// <summary>
    /// The scene takes id 1 and the recorder is usually 60, so nodes and actions in the tests use
    /// other ids. The scene is shown before its actions are awakened, and both must happen before a
    /// test starts one.
    /// </summary>
    Scene SceneWith(string type, object?[] nodes, params object?[] actions)
    {
        var scene = Build(Root(SceneData(1, type, ("nodes", L(nodes)), ("actions", L(actions))))).scenes![0];
        Show(scene);
        scene.AwakeActions();
        return scene;
    }

    void Run(float seconds, float dt = 1 / 60f)
    {
        // The small margin absorbs rounding in the summed float: one second at 1/60 should take 60
        // steps, and a sum just below 1 would otherwise add another.
        for (float t = 0; t < seconds - 1e-4f; t += dt) Host.Step(dt);
    }

    /// <summary>
    /// Sizes are in pixels, 50 to a world unit, so the default box of 500 by 200 is 10 by 4 units.
    /// With the default times a text takes 0.1 s to start, 0.5 s to scroll and 0.1 s to stop.
    /// </summary>
    static OrderedHashtable Dialog(int id, int index, string text, int avatar = 1, float scroll = 0.5f, float width = 500, float height = 200) =>
        T(("id", id), ("index", index), ("avatarId", avatar), ("text", text), ("position", new Vector2(100, 50)),
            ("size", new Vector2(width, height)), ("style", T(("size", 24), ("align", "left"), ("line", 90))),
            ("time", T(("start", 0.1f), ("scroll", scroll), ("stop", 0.1f))));

    /// <summary>
    /// The dialogs go under the "default" locale. Avatar ids 1 and 2 end up at positions 0 and 1 of
    /// the avatars list, and only the first has a media_size.
    /// </summary>
    static OrderedHashtable DialogueNode(int id, object? dialogs, params (string, object?)[] more) =>
        NodeWith(id, Components(("dialogue", T([
            ("containerSize", new Vector2(10, 6)),
            ("background", QuadData("bubble", 10, 6)),
            ("avatars", L(T(("id", 1), ("position", Vector2.Zero), ("size", new Vector2(100, 100)), ("media_size", new Vector2(200, 200)), ("texture", QuadData("a1", 2, 2))),
                T(("id", 2), ("position", new Vector2(50, 0)), ("size", new Vector2(100, 100)), ("texture", QuadData("a2", 2, 2))))),
            ("locales", T(("default", dialogs))), .. more]))));

    static DialogueComponent DialogueOf(Scene scene, int id) => (DialogueComponent)NodeById(scene, id).dialogueComponent!;

    // ---- dialogue ----

    [Fact]
    public void A_dialogue_plays_its_numbered_texts_in_order_and_stops_at_a_gap()
    {
        // Index 3 is missing, so playback ends after "Two." and never reaches "Four.". The Start_4
        // relation is wired all the same, so that a wrongly played fourth text would show in the
        // journal.
        var scene = SceneWith("scene2d", [DialogueNode(2, L(Dialog(10, 1, "One."), Dialog(11, 2, "Two.", avatar: 2), Dialog(12, 4, "Four.")))],
            ActionData("Dialogue", 50, ("object", 2), ("highlight_type", "word"), ("relations", L(
                T(("action", 60), ("in", "Go"), ("out", "Start")), T(("action", 60), ("in", "S1"), ("out", "Start_1")),
                T(("action", 60), ("in", "C1"), ("out", "Complete_1")), T(("action", 60), ("in", "N"), ("out", "Next")),
                T(("action", 60), ("in", "S2"), ("out", "Start_2")), T(("action", 60), ("in", "C2"), ("out", "Complete_2")),
                T(("action", 60), ("in", "S4"), ("out", "Start_4")), T(("action", 60), ("in", "Done"), ("out", "Complete"))))),
            ActionData("Variable", 60, ("name", "rec")));
        var dialogue = DialogueOf(scene, 2);
        ((DialogueAction)scene.project!.references[50]).Start();
        // The action hands its own highlight type to the component when it starts.
        Assert.Equal(KaraokeComponent.HighlightType.Word, dialogue.highlightType);
        Assert.Equal(1, dialogue.dialogueIndex);
        Assert.True(dialogue.avatars[0].avatar.SceneObject.ActiveSelf);
        Assert.False(dialogue.avatars[1].avatar.SceneObject.ActiveSelf);
        // Reading takes many frames, so the test waits for the index to change instead of counting
        // them.
        Host.RunUntil(() => dialogue.dialogueIndex == 2, 600);
        Assert.True(dialogue.avatars[1].avatar.SceneObject.ActiveSelf);
        Assert.False(dialogue.dialogs[0].text.SceneObject.ActiveSelf);
        // An index of -1 means that nothing is playing.
        Host.RunUntil(() => dialogue.dialogueIndex == -1, 600);
        // Next fires between two texts, after Complete_1 and before Start_2. After the last
        // playable text Complete comes in its place.
        Assert.Equal(new[] { "rec:Go", "rec:S1", "rec:C1", "rec:N", "rec:S2", "rec:C2", "rec:Done" }, Journal.Entries.Where(e => e.StartsWith("rec")));
        // the end hides everything again
        Assert.All(dialogue.dialogs, d => Assert.False(d.text.SceneObject.ActiveSelf));
        Assert.False(dialogue.background!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The avatar's expected place follows from 50 pixels to a unit: 100 pixels are 2 units, so its
    /// centre lies 1 unit in from the left edge at -5 and 1 unit below the top edge at 3, giving
    /// (-4, 2).
    /// </summary>
    [Fact]
    public void Dialogs_without_an_index_complete_at_once_and_avatars_sit_by_the_containers_corner()
    {
        var scene = SceneWith("scene2d", [DialogueNode(2, L(T(("id", 1), ("text", "no index"))))]);
        var dialogue = DialogueOf(scene, 2);
        int completed = 0;
        dialogue.onComplete = () => completed++;
        dialogue.Play();
        // No frame is stepped after Play, so the completion must have come from inside that call.
        Assert.Equal(1, completed);
        Assert.Equal(-1, dialogue.dialogueIndex);
        // size 100 px at (0, 0) in a 10 × 6 container: (-4, 2); media_size given only on the avatar keeps scale 1
        Assert.Equal(new Vector3(-4, 2, 0), dialogue.avatars[0].avatar.Transform.LocalPosition);
        Assert.Equal(Vector3.One, dialogue.avatars[0].avatar.Transform.LocalScale);
        // placed from band 1001 again: behind the avatars (1002) and the texts (1003)
        Assert.Equal(1_001_500_032, dialogue.background!.SortingOrder);
        // A higher sorting order is drawn in front, so this fixes the stacking of bubble, avatar
        // and text.
        Assert.True(dialogue.background.SortingOrder < dialogue.avatars[0].avatar.SortingOrder);
        Assert.True(dialogue.avatars[0].avatar.SortingOrder < dialogue.dialogs[0].text.SortingOrder);
    }

    [Fact]
    public void A_text_with_avatar_minus_one_keeps_the_previous_avatar()
    {
        // The first text uses avatar 2 and not the default 1, so falling back to the first avatar
        // could not pass for keeping the previous one.
        var scene = SceneWith("scene2d", [DialogueNode(2, L(Dialog(10, 1, "One.", avatar: 2), Dialog(11, 2, "Two.", avatar: -1)))]);
        var dialogue = DialogueOf(scene, 2);
        dialogue.Play();
        Host.RunUntil(() => dialogue.dialogueIndex == 2, 600);
        Assert.True(dialogue.avatars[1].avatar.SceneObject.ActiveSelf);
        Assert.False(dialogue.avatars[0].avatar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Repeated_dialog_ids_are_reported_and_the_later_one_is_left_out()
    {
        // The list holds a valid dialog, a second one with the same id and a plain string. Both
        // bad entries are logged and skipped, and the rest of the dialogue still loads.
        var scene = SceneWith("scene2d", [DialogueNode(2, L(Dialog(10, 1, "One."), Dialog(10, 2, "Two."), "not a table"))]);
        Assert.Single(DialogueOf(scene, 2).dialogs);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("dialog id 10 is repeated"));
        Assert.Contains(Logs.Entries, e => e.Message.Contains("a dialog entry is not a table"));
    }

    // ---- text mesh ----

    TextMeshComponent ShownText(OrderedHashtable dialog)
    {
        var scene = SceneWith("scene2d", [DialogueNode(2, L(dialog))]);
        var text = DialogueOf(scene, 2).dialogs[0].text;
        // Dialogue texts stay inactive until their turn; activating one here lets it lay itself
        // out without playing the dialogue.
        text.SceneObject.SetActive(true);
        return text;
    }

    [Fact]
    public void A_text_wraps_into_its_box_and_the_stencil_window_spans_the_box()
    {
        // 150 by 100 pixels make a box of 3 by 2 units, the numbers behind the mask checks below.
        var text = ShownText(Dialog(10, 1, "the quick brown fox jumps over the lazy dog again and again", width: 150, height: 100));
        // Wrapping happens during a frame, not on activation.
        Host.Step();
        Assert.True(text.smartTextMesh!.textWrapCompleted);
        var lines = text.textMesh!.Text.Split(Environment.NewLine);
        // Wrapping writes line breaks into the text itself, so splitting counts the lines. The
        // second argument prints the text if the check fails.
        Assert.True(lines.Length >= 3, text.textMesh.Text);
        Assert.True(text.textMesh.Bounds.Extents.X <= text.WrapWidth + 0.01f);
        var mask = text.maskedMeshRenderer!.Transform;
        Assert.Equal(new Vector3(3 + 3, 2, -1), mask.LocalScale);
        // The centre lies half the width to the right and half the height down, so the text's
        // origin is the top left corner of its box.
        Assert.Equal(new Vector3(1.5f, -1, 0), mask.LocalPosition);
        Assert.Equal("BookPlayer/Stencil/MaskOneZLess", text.maskedMeshRenderer.Materials[0]!.Shader.Name);
        Assert.Equal("BookPlayer/3DText", text.textMesh.Material!.Shader.Name);
        Assert.Equal(text.textMesh.AtlasTexture, text.textMesh.Material.MainTexture ?? text.textMesh.AtlasTexture);
    }

    [Theory]
    [InlineData(2000f, true)]
    [InlineData(20f, false)]
    public void A_text_taller_than_its_box_scrolls_up_over_the_scroll_time(float words, bool scrolls)
    {
        // The parameter is divided by 100 and cut to a whole number: 2000 gives 20 words, too tall
        // for the box, and 20 gives none, which leaves nothing to scroll.
        string content = string.Join(" ", Enumerable.Repeat("word", (int)(words / 100)));
        var text = ShownText(Dialog(10, 1, content, scroll: 1f, width: 200, height: 60));
        bool done = false;
        text.Play(() => done = true, null);
        Assert.Equal(0.1f, text.startTime);
        // With a start time of 0.1 s and a scroll of 1 s, 0.6 s falls about halfway through the
        // movement.
        Run(0.6f);
        float mid = text.textObject!.Transform.LocalPosition.Y;
        Host.RunUntil(() => done, 600);
        float end = text.textObject.Transform.LocalPosition.Y;
        if (scrolls)
        {
            Assert.InRange(mid, 0.01f, end - 0.01f);
            // The text stops once its scaled height has passed the box: the height times the
            // factor, less the box height of 60 pixels or 1.2 units.
            Assert.Equal(text.bounds.Size.Y * TextMeshComponent.SCROLL_HEIGHT_FACTOR - 60 / 50f, end, 3);
        }
        else Assert.Equal(0f, end);
    }

    [Fact]
    public void Reading_without_audio_completes_scroll_and_stop_seconds_after_the_start_time_of_02()
    {
        // The start time is overwritten with 0 below, which the component replaces with 0.2; the
        // 0.1 of the scrolling test is kept as given.
        var dialog = Dialog(10, 1, "Hi.", scroll: 0.5f);
        ((OrderedHashtable)dialog["time"]!)["start"] = 0f;
        var text = ShownText(dialog);
        double started = Host.Clock.Seconds;
        bool done = false;
        text.Play(() => done = true, null);
        // Steps of 0.01 s make the 0.06 s of tolerance below six frames wide.
        Host.RunUntil(() => done, 600, 1 / 100f);
        Assert.Equal(0.2f, text.startTime);
        // a frame to lay out, the start time, a frame, then scroll + stop
        Assert.InRange(Host.Clock.Seconds - started, 0.2 + 0.5 + 0.1, 0.2 + 0.5 + 0.1 + 0.06);
    }

    /// <summary>
    /// The numbers are pairs of start and end, with the end one past the last character: "Pip met"
    /// is 0 to 7 and "Owl today" 8 to 17. In the last case "zzz" does not occur and receives the
    /// range of the next word, 4 to 7; the search does not move on, so "two" is still found there.
    /// </summary>
    public static TheoryData<string, string[], int[]> Phrases => new()
    {
        { "Pip met Owl today", ["Pip met", "Owl today"], [0, 7, 8, 17] },
        // book text with angle brackets and a literal colour tag is text like any other
        { "a<b is </color> true", ["a<b", "is </color>", "true"], [0, 3, 4, 15, 16, 20] },
        { "one two", ["one", "zzz", "two"], [0, 3, 4, 7, 4, 7] },
    };

    [Theory]
    [MemberData(nameof(Phrases))]
    public void Phrases_are_placed_word_by_word_in_the_shown_text(string shown, string[] phrases, int[] expected)
    {
        var timings = phrases.Select(p => new TextMeshComponent.Timing { text = p }).ToArray();
        // The positions are written into the Timing objects passed in; nothing is returned.
        TextMeshComponent.LocatePhrases(shown, timings);
        Assert.Equal(expected, timings.SelectMany(t => new[] { t.startIndex, t.endIndex }));
    }

    /// <summary>A shown text whose karaoke plays on a clock the test sets.</summary>
    (TextMeshComponent text, ClockAudio clock) Karaoke(string content, params (string text, float from, float to)[] timings)
    {
        // The box is 2000 pixels wide so that these short texts stay on one line.
        var dialog = Dialog(10, 1, content, width: 2000, height: 300);
        dialog["audio"] = T(("key", "voice"));
        // Each lsync entry pairs a time with a mouth frame: frame 2 at 0 s and frame 3 at 0.5 s.
        // The second pair is given as strings to show that those are read too.
        dialog["karaoke"] = T(("duration", 2f), ("highlight_color", new Color32(255, 0, 0, 255)),
            ("timings", L(timings.Select(t => (object?)T(("text", t.text), ("from", t.from), ("to", t.to))).ToArray())),
            ("lsync", L(L(0.0, 2), L("0.5", "3"))));
        var text = ShownText(dialog);
        var clock = text.textObject!.AddComponent<ClockAudio>();
        // Swapped in before Play, so playback follows the time the test sets.
        text.audioComponent = clock;
        return (text, clock);
    }

    /// <summary>
    /// Finds the highlighted characters by the red that the karaoke table sets, as positions in the
    /// visible text. Spaces are not reported, which is why the expected strings are compared
    /// without them.
    /// </summary>
    int[] Coloured(TextMeshComponent text)
    {
        var shown = text.textMesh!.Layout.VisibleText;
        return Enumerable.Range(0, shown.Length).Where(i => text.textMesh.GlyphColor(i) is { r: 255, g: 0 }).ToArray();
    }

    [Theory]
    [InlineData(KaraokeComponent.HighlightType.Word, 0.5f, "ab cd")]
    [InlineData(KaraokeComponent.HighlightType.Word, 1.5f, "ef gh")]
    [InlineData(KaraokeComponent.HighlightType.Fill, 1.5f, "ab cd ef gh")]
    public void The_spoken_phrase_is_coloured_in_word_mode_and_everything_up_to_it_in_fill_mode(KaraokeComponent.HighlightType mode, float at, string coloured)
    {
        // The phrases cover 0 to 1 s and 1 to 2 s. At 1.5 s word mode colours only "ef gh", while
        // fill mode also keeps "ab cd".
        var (text, clock) = Karaoke("ab cd ef gh", ("ab cd", 0, 1), ("ef gh", 1, 2));
        text.highlightType = mode;
        text.Play(null, null);
        // Play only requests playback; isPlaying turns true some frames later, and the clock is
        // started after that.
        Host.RunUntil(() => text.isPlaying, 100);
        // The colour (255, 0, 0, 255) becomes six hex digits, without the alpha.
        Assert.Equal("ff0000", text.highlightColorString);
        clock.IsPlaying = true;
        clock.clock = at;
        text.Step();
        var shown = text.textMesh!.Layout.VisibleText;
        Assert.Equal(coloured.Replace(" ", ""), string.Concat(Coloured(text).Select(i => shown[i])));
        // between and after the timings the last colouring stays
        clock.clock = 2.5f;
        text.Step();
        Assert.Equal(coloured.Replace(" ", ""), string.Concat(Coloured(text).Select(i => shown[i])));
    }

    [Fact]
    public void Book_text_with_angle_brackets_is_shown_as_written_and_highlighted_by_its_own_characters()
    {
        // The last phrase contains literal bold tags, which must be neither interpreted nor
        // dropped, or the character positions would shift.
        var (text, clock) = Karaoke("x<y and a>b <b>bold</b>", ("x<y", 0, 1), ("and", 1, 2), ("a>b <b>bold</b>", 2, 3));
        text.highlightType = KaraokeComponent.HighlightType.Word;
        text.Play(null, null);
        Host.RunUntil(() => text.isPlaying, 100);
        var shown = text.textMesh!.Layout.VisibleText;
        Assert.Equal("x<y and a>b <b>bold</b>", shown.TrimEnd());
        clock.IsPlaying = true;
        // 0.5 s and 2.5 s fall in the first and third phrase, the two that contain angle brackets.
        foreach (var (at, expected) in new[] { (0.5f, "x<y"), (2.5f, "a>b<b>bold</b>") })
        {
            clock.clock = at;
            text.Step();
            Assert.Equal(expected, string.Concat(Coloured(text).Select(i => shown[i])));
        }
        // A phrase that could not be placed would leave a "Not found" entry in the log.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("Not found"));
    }

    [Fact]
    public void Lip_sync_frames_come_one_per_frame_when_due_and_again_after_a_reset()
    {
        var (text, clock) = Karaoke("ab cd", ("ab cd", 0, 1));
        var frames = new List<int>();
        text.Play(null, frames.Add);
        Host.RunUntil(() => text.isPlaying, 100);
        clock.IsPlaying = true;
        // At 0.6 s both frames are already due, yet each Step hands out one: 2, then 3, and the
        // third Step adds nothing.
        clock.clock = 0.6f;
        text.Step();
        text.Step();
        text.Step();
        Assert.Equal(new[] { 2, 3 }, frames);
        text.Reset();
        // A reset clears both the coloured range and the wrapped text, so the next Play lays the
        // text out afresh.
        Assert.Equal((0, 0), text.textMesh!.ColorRange);
        Assert.Equal("", text.wrappedText);
        text.Play(null, frames.Add);
        Host.RunUntil(() => text.isPlaying, 100);
        clock.IsPlaying = true;
        // One Step after the reset brings only the first frame again, so the list grows by a
        // single 2.
        text.Step();
        Assert.Equal(new[] { 2, 3, 2 }, frames);
    }

    // ---- dynamic text ----

    static OrderedHashtable DynamicNode(int id, string align = "Left", string text = "0", float width = 100) =>
        NodeWith(id, Components(("dynamic_text", T(("text", text), ("font_size", 24), ("size", new Vector2(width, 50)), ("text_align", align)))));

    /// <summary>
    /// Lower-case "center" is not recognised and falls back to left. The alignment sets both the
    /// line alignment and the matching upper anchor.
    /// </summary>
    [Theory]
    [InlineData("Center", TextLineAlignment.Center, Engine.UI.Alignment.UpperCenter)]
    [InlineData("center", TextLineAlignment.Left, Engine.UI.Alignment.UpperLeft)]
    [InlineData("Right", TextLineAlignment.Right, Engine.UI.Alignment.UpperRight)]
    public void Text_align_is_read_in_exact_case(string align, TextLineAlignment alignment, Engine.UI.Alignment anchor)
    {
        var scene = SceneWith("scene2d", [DynamicNode(2, align)]);
        var dynamic = (DynamicTextComponent)NodeById(scene, 2).dynamicTextComponent!;
        Assert.Equal((alignment, anchor), (dynamic.textMesh!.Alignment, dynamic.textMesh.Anchor));
        // The dynamic text also fills the node's mesh slot, so code that works on meshComponent
        // reaches the same object.
        Assert.Same(dynamic, NodeById(scene, 2).meshComponent);
        Assert.True(dynamic.IsEmpty);
    }

    [Fact]
    public void A_set_text_wider_than_the_box_is_wrapped_on_the_next_frame_and_kept_across_visits()
    {
        // Action 50 carries its text in its data; action 51 has none and shows the value that
        // arrives at its port.
        var scene = SceneWith("scene2d", [DynamicNode(2, width: 60)],
            ActionData("SetDynamicText", 50, ("object", 2), ("text", "a longer line of words")),
            ActionData("SetDynamicText", 51, ("object", 2)));
        var dynamic = (DynamicTextComponent)NodeById(scene, 2).dynamicTextComponent!;
        ((BaseAction)scene.project!.references[50]).Start();
        // The text is set at once, still unwrapped; the line breaks appear only after the next
        // frame.
        Assert.Equal("a longer line of words", dynamic.textMesh!.Text);
        Host.Step();
        Assert.Contains(Environment.NewLine, dynamic.textMesh.Text);
        ((BaseAction)scene.project.references[51]).InvokeMethod("On", PortValue.Of(7));
        Host.Step();
        // a revisit resets the page: the last text stays
        Show(scene);
        Host.Step();
        // The port value 7 is shown as text and survives the second Show. Trim ignores whitespace
        // around it.
        Assert.Equal("7", dynamic.textMesh.Text.Trim());
    }

    [Fact]
    public void Node_visibility_shows_and_hides_the_text_but_opacity_does_not_fade_it()
    {
        var scene = SceneWith("scene2d", [DynamicNode(2)]);
        var dynamic = (DynamicTextComponent)NodeById(scene, 2).dynamicTextComponent!;
        var colour = dynamic.textMesh!.Color;
        // Half opacity must leave the whole colour unchanged, alpha included.
        dynamic.UpdateVisibility(true, 0.5f);
        Assert.True(dynamic.textMesh.Enabled);
        Assert.Equal(colour, dynamic.textMesh.Color);
        // The visible flag stays true here, so it is the opacity of 0 that switches the text off.
        dynamic.UpdateVisibility(true, 0f);
        Assert.False(dynamic.textMesh.Enabled);
    }

    // ---- actions ----

    [Fact]
    public void Set_text_with_a_value_shows_it_and_completes_and_a_missing_target_is_logged()
    {
        var scene = SceneWith("scene2d", [DynamicNode(2)],
            ActionData("SetDynamicText", 50, ("object", 2), ("relations", L(T(("action", 60), ("in", "S"), ("out", "Start")), T(("action", 60), ("in", "C"), ("out", "Complete"))))),
            ActionData("SetDynamicText", 51, ("object", 99)),
            ActionData("Variable", 60, ("name", "rec")));
        ((BaseAction)scene.project!.references[50]).InvokeMethod("On", PortValue.Of(7));
        Assert.Equal("7", ((DynamicTextComponent)NodeById(scene, 2).dynamicTextComponent!).textMesh!.Text);
        // Start and Complete both arrive within the call, with no frame stepped in between.
        Assert.Equal(new[] { "rec:S", "rec:C" }, Journal.Entries.Where(e => e.StartsWith("rec")));
        // Action 51 is never started here; its target 99 does not exist, and that is logged while
        // the scene is being set up.
        Assert.Contains(Logs.Entries, e => e.Message.Contains("null"));
    }

    [Theory]
    [InlineData("word", KaraokeComponent.HighlightType.Word)]
    [InlineData("Word", KaraokeComponent.HighlightType.Fill)]
    [InlineData(null, KaraokeComponent.HighlightType.Fill)]
    public void Highlight_type_word_is_lower_case_only(string? value, KaraokeComponent.HighlightType expected)
    {
        var data = ActionData("Karaoke", 50);
        // For the null case the key is left out altogether, which tests the default.
        if (value != null) data["highlight_type"] = value;
        var scene = SceneWith("scene2d", [], data);
        Assert.Equal(expected, ((KaraokeAction)scene.project!.references[50]).highlightType);
    }

    /// <summary>
    /// Combines what the karaoke action needs on its target: a mesh with the Karaoke shader, an
    /// audio entry and one timing from 0 to 1 s.
    /// </summary>
    static OrderedHashtable KaraokeTarget(int id) => NodeWith(id, Components(("mesh", QuadData("t", 2, 1, ("shader", "Karaoke"))),
        ("audio", T(("key", "voice"))), ("karaoke", T(("timings", L(T(("from", 0), ("to", 1))))))));

    [Fact]
    public void Starting_a_second_karaoke_stops_the_first_without_its_ports_and_a_tag_that_is_off_keeps_it_paused()
    {
        // Must come before the scene is built, because the casts to ClockAudio below rely on it.
        ComponentTypeTable.SetStandIn("audio", typeof(ClockAudio));
        tags.Set("narration", false);
        // Only the first action gets these relations, so the silent journal at the end shows that
        // being displaced fires neither its Complete nor its Stop.
        var rec = ("relations", (object?)L(T(("action", 60), ("in", "Done"), ("out", "Complete")), T(("action", 60), ("in", "Stopped"), ("out", "Stop"))));
        var scene = SceneWith("scene2d", [KaraokeTarget(2), KaraokeTarget(3)],
            ActionData("Karaoke", 50, ("object", 2), rec), ActionData("Karaoke", 51, ("object", 3), ("tag", "narration")),
            ActionData("Variable", 60, ("name", "rec")));
        var first = (KaraokeAction)scene.project!.references[50];
        var second = (KaraokeAction)scene.project.references[51];
        var a1 = (ClockAudio)NodeById(scene, 2).audioComponent!;
        var a2 = (ClockAudio)NodeById(scene, 3).audioComponent!;
        first.Start();
        Assert.True(a1.IsPlaying && first.playing);
        second.Start();
        Assert.False(a1.IsPlaying || first.playing);
        // With its tag off the sound counts as playing but is held paused; switching the tag on
        // resumes it at once, without a frame.
        Assert.True(a2.IsPlaying && a2.IsPaused);
        tags.Set("narration", true);
        Assert.False(a2.IsPaused);
        // the sound ends: one frame notes it, the completion comes once
        Host.Step();
        a2.IsPlaying = false;
        Host.Step();
        Host.Step();
        Assert.False(second.playing);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("rec"));
    }

    [Fact]
    public void A_tooltip_completes_after_its_time_and_a_second_one_takes_the_bubble_over()
    {
        // The HUD is put together by hand: a root with a Hint child, whose CanvasGroup is added
        // before the Hint itself.
        var hudObject = new SceneObject("HUD", transform: new Engine.UI.RectTransform());
        var hud = hudObject.AddComponent<HUD>();
        var hintObject = new SceneObject("Hint", hudObject.Transform, new Engine.UI.RectTransform());
        hintObject.AddComponent<Engine.UI.CanvasGroup>();
        hud.hint = hintObject.AddComponent<Hint>();
        Player.hud = hud;
        Player.locale = "en";
        // The prefix tells the two tooltips apart in the journal: "aS" is the first one's start
        // and "bC" the second one's completion.
        var rel = (string name) => ("relations", (object?)L(T(("action", 60), ("in", name + "S"), ("out", "Start")), T(("action", 60), ("in", name + "C"), ("out", "Complete"))));
        var scene = SceneWith("scene2d", [],
            ActionData("ToolTip", 50, ("text", "first"), ("time", 3f), rel("a")),
            ActionData("ToolTip", 51, ("text", "second"), ("locales", T(("en", T(("text", "second en"))))), ("time", 3f), rel("b")),
            ActionData("Variable", 60, ("name", "rec")));
        ((BaseAction)scene.project!.references[50]).Start();
        Assert.Equal(new[] { "rec:aS" }, Journal.Entries.Where(e => e.StartsWith("rec")));
        // The second tooltip starts 1 s into the first one's 3 s. The 4 s that follow would cover
        // the rest of the first as well as all of the second, so a late completion of the first
        // would be seen.
        Run(1f);
        ((BaseAction)scene.project.references[51]).Start();
        Run(4f);
        // There is no "rec:aC": a tooltip that loses the bubble never completes.
        Assert.Equal(new[] { "rec:aS", "rec:bS", "rec:bC" }, Journal.Entries.Where(e => e.StartsWith("rec")));
        Assert.False(((HintAction)scene.project.references[50]).visible);
        // the bubble hid itself after its time
        Assert.False(hud.hint.SceneObject.ActiveSelf);
    }
}
