/*
 * Tests the parent gate popup: its three kinds of question, the judging of typed digits and answer
 * buttons, the pause after a wrong answer, the two outcome callbacks and the setting that switches
 * the gate off. The constructor puts a gate on a bare canvas and replaces Services.randomRange
 * with a queue of scripted draws, so a test queues its numbers before the gate asks. An entry is
 * judged at the key press, but the callbacks come after the fade, so tests run frames before they
 * read the log.
 */
using BookStore.UI;
using Engine.Localization;
using Engine.UI;

namespace Store.Tests;

public sealed class ParentGatePopupTests : StoreTest
{
    readonly SceneObject container;
    readonly ParentGatePopup gate;
    /// <summary>
    /// Taken first in, first out. When the queue is empty a draw gives its lower bound, so tests
    /// that do not care about the question queue nothing.
    /// </summary>
    readonly Queue<int> draws = new();

    public ParentGatePopupTests()
    {
        // Holds only the digits that the spelled-out question of the numeric type uses here: draws
        // 5, 0, 2 read "five, zero, two".
        Locale.AddText("gate-tests", """{"code":"en","name":"English","terms":{"1":"one","2":"two","0":"zero","5":"five"}}""");
        Locale.TrySetCurrent("en");
        container = UiKit.NewObject("Popups", null);
        container.AddComponent<Canvas>();
        gate = StorePopupTemplates.ParentGate(container.Transform);
        // Scripted draws; a draw outside its bounds is a fault of the test.
        Services.randomRange = (min, max) =>
        {
            int v = draws.Count > 0 ? draws.Dequeue() : min;
            Assert.InRange(v, min, max);
            return v;
        };
    }

    (List<string> log, Action ok, Action fail) Outcomes()
    {
        // Both callbacks write to one list, so a callback that ran twice, or both of them running,
        // shows up in the comparison.
        var log = new List<string>();
        return (log, () => log.Add("ok"), () => log.Add("fail"));
    }

    void Press(string keys)
    {
        // Subtracting '0' turns a digit character into its value, '7' into 7, so the keys may hold
        // digits only.
        foreach (var k in keys) gate.PressedNumber(k - '0');
    }

    // question draws, keys typed, expected outcome after the fade ("" = still asking), wrong judged
    [Theory]
    [InlineData(ParentsGateType.Multiplication, new[] { 2, 3 }, "6", "ok", false)]
    [InlineData(ParentsGateType.Multiplication, new[] { 2, 3 }, "12", "", true)]
    [InlineData(ParentsGateType.Multiplication, new[] { 4, 5 }, "2", "", false)]
    [InlineData(ParentsGateType.Multiplication, new[] { 4, 5 }, "20", "ok", false)]
    [InlineData(ParentsGateType.Addition, new[] { 7 }, "17", "ok", false)]
    [InlineData(ParentsGateType.Addition, new[] { 7 }, "18", "", true)]
    [InlineData(ParentsGateType.Numeric, new[] { 1, 2, 0 }, "12", "", false)]
    [InlineData(ParentsGateType.Numeric, new[] { 1, 2, 0 }, "120", "ok", false)]
    [InlineData(ParentsGateType.Numeric, new[] { 1, 2, 0 }, "121", "", true)]
    public void Keypad_judging(ParentsGateType type, int[] question, string keys, string outcome, bool judgedWrong)
    {
        // A right entry passes at once, so 6 is accepted after one key. A wrong one is judged when
        // enough digits are in: 12 for 2 * 3 is wrong, while a lone 2 on the way to 20 stays open.
        // The numeric type waits for all three digits, so 12 of 120 is open and 121 is wrong.
        gate.inputType = type;
        foreach (var d in question) draws.Enqueue(d);
        var (log, ok, fail) = Outcomes();
        gate.Show(ok, fail);
        Host.Run(20);
        Press(keys);
        // Read before more frames run, because the block lifts by itself after a while.
        Assert.Equal(judgedWrong, gate.blockButtons);
        Host.Run(20);
        Assert.Equal(outcome, string.Join(",", log));
        Assert.Equal(outcome == "ok", gate.isPassed);
    }

    [Fact]
    public void Question_texts_follow_the_type()
    {
        draws.Enqueue(3); draws.Enqueue(4);
        gate.Show(() => { }, null);
        Assert.Equal("3 * 4 =", gate.text!.Text);
        Assert.Equal("", gate.text1!.Text);
        Press("1");
        Assert.Equal("1", gate.text1.Text);
        gate.Clear();
        gate.Clear(); // delete on an empty entry keeps it empty
        Assert.Equal(0, gate.result);
        Assert.Equal("", gate.text1.Text);

        gate.Hide();
        Host.Run(20);
        gate.inputType = ParentsGateType.Numeric;
        draws.Enqueue(5); draws.Enqueue(0); draws.Enqueue(2);
        gate.Show(() => { }, null);
        // The numeric type swaps the two labels: the question stands in text1 and the typed digits
        // in text.
        Assert.Equal("five, zero, two", gate.text1.Text);
        Assert.Equal("", gate.text.Text);
        // Two digits of the answer 502 are not judged yet, so the entry stays to be read.
        Press("50");
        Assert.Equal("50", gate.text.Text);
    }

    [Fact]
    public void Wrong_answer_blocks_keys_for_half_a_second_then_asks_again_and_never_fails()
    {
        // Both questions are queued up front, because the gate draws the second one itself when
        // the block ends: first 2 * 2, then 3 * 3.
        draws.Enqueue(2); draws.Enqueue(2);
        draws.Enqueue(3); draws.Enqueue(3);
        var (log, ok, fail) = Outcomes();
        gate.Show(ok, fail);
        Host.Run(20);
        Press("13");
        Assert.Equal(gate.wrongAnswerColor, gate.text1!.Color);
        Press("4"); // blocked
        // The single 1 was not judged although the answer 4 has one digit; the entry became wrong
        // at 13. An unblocked third key would have made it 134.
        Assert.Equal(13, gate.result);
        Host.RunFor(0.6f);
        Assert.False(gate.blockButtons);
        Assert.Equal("3 * 3 =", gate.text!.Text);
        Assert.Equal(gate.answerColor, gate.text1.Color);
        // A wrong answer runs neither callback; the gate stays open and asks again.
        Assert.Empty(log);
        Press("9");
        Host.Run(20);
        Assert.Equal(new[] { "ok" }, log);
    }

    [Fact]
    public void Closing_without_an_answer_runs_the_failure_after_the_fade_and_only_once()
    {
        var (log, ok, fail) = Outcomes();
        gate.Show(ok, fail);
        Host.Run(20);
        gate.BackButtonPressed();
        Assert.Empty(log);
        Host.Run(20);
        Assert.Equal(new[] { "fail" }, log);
        // The failure callback is null this time, so a second "fail" in the log could only come
        // from the one kept from the first showing.
        gate.Show(ok, null);
        Host.Run(20);
        gate.Hide();
        Host.Run(20);
        Assert.Equal(new[] { "fail" }, log);
    }

    [Fact]
    public void Gate_switched_off_runs_the_action_at_once_and_shows_nothing()
    {
        Prefs.Set("parent_gate_enabled", false);
        var (log, ok, fail) = Outcomes();
        gate.Show(ok, fail);
        Host.Run(20);
        Assert.Equal(new[] { "ok" }, log);
        Assert.False(gate.SceneObject.ActiveSelf);
        // This list is shared by the popups, so an empty one shows that the gate never joined it,
        // not even while hidden.
        Assert.Empty(BasePopup.showingPopups);
    }

    [Fact]
    public void Own_switch_turned_off_then_a_right_answer_stores_the_setting_and_a_wrong_one_resets_the_switch()
    {
        // Two questions again: 2 * 2, answered wrongly with 11, then 2 * 3, answered with 6.
        draws.Enqueue(2); draws.Enqueue(2); draws.Enqueue(2); draws.Enqueue(3);
        gate.Show(() => { }, null);
        Host.Run(20);
        // Moving the switch stores nothing by itself. The setting is written only once the
        // question is answered rightly.
        gate.ParentGateToggleValueChange(false);
        Press("11");
        Host.RunFor(0.6f);
        // The gate may have been built without a switch; then only the stored setting can be
        // checked.
        Assert.True(gate.pgSwitch == null || gate.pgSwitch.isOn);
        Assert.True(Prefs.Get("parent_gate_enabled", true));

        // The wrong answer took the change back, so it has to be made again before the right
        // answer can store it.
        gate.ParentGateToggleValueChange(false);
        Press("6");
        Host.Run(20);
        Assert.False(Prefs.Get("parent_gate_enabled", true));
        bool ran = false;
        gate.Show(() => ran = true, null);
        // No frames run in between: with the setting off, Show calls the action before it returns.
        Assert.True(ran);
    }

    [Fact]
    public void Answer_buttons_carry_distinct_numbers_with_the_answer_on_one_and_one_wrong_press_is_judged()
    {
        var buttons = new StoreButton[4];
        for (int i = 0; i < 4; i++) buttons[i] = UiKit.Button(gate.Transform, "Answer" + i, "", UiKit.Accent, Color.White);
        gate.answers = buttons;
        // An empty script repeats the lower bound, which cannot give four distinct numbers, so the
        // real generator takes over. The loop below repeats because its draws are random.
        Services.randomRange = new StoreServices().randomRange;
        for (int round = 0; round < 20; round++)
        {
            gate.Refresh();
            var numbers = buttons.Select(b => int.Parse(b.GetComponentInChildren<Label>(true)!.Text)).ToArray();
            Assert.Equal(4, numbers.Distinct().Count());
            Assert.Single(numbers, n => n == gate.answer);
            Assert.All(numbers, n => Assert.True(n == gate.answer || (n >= 4 && n <= 80)));
            // Refresh has to replace the old click handler; added ones would have one click judged
            // several times.
            Assert.All(buttons, b => Assert.Equal(1, b.ListenerCount));
        }
        var (log, ok, fail) = Outcomes();
        gate.Show(ok, fail);
        Host.Run(20);
        var wrong = buttons.First(b => b.GetComponentInChildren<Label>(true)!.Text != gate.answer.ToString());
        wrong.Click();
        Assert.True(gate.blockButtons);
        Host.RunFor(0.6f);
        // The wrong press led to a new question with new numbers, so the right button is looked up
        // again by the current answer.
        buttons.First(b => b.GetComponentInChildren<Label>(true)!.Text == gate.answer.ToString()).Click();
        Host.Run(20);
        Assert.Equal(new[] { "ok" }, log);
    }

    /// <summary>
    /// Zero has to count as one digit, which dividing by ten until nothing is left would miss. 10
    /// is the first number with two.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    [InlineData(10, 2)]
    [InlineData(999, 3)]
    public void The_digits_of_a_number_are_counted(int n, int digits) => Assert.Equal(digits, ParentGatePopup.GetDigits(n));
}
