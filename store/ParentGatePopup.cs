/*
 * Asks a question and runs the guarded action only when the number entered equals the answer. Show
 * stores the callbacks and calls Refresh, which makes the question; the keypad, the keyboard and
 * the answer buttons all feed PressedNumber, which builds up result and has UpdateText judge it. A
 * right answer closes the gate with the success action; a wrong one blocks input briefly and
 * Refresh asks anew. Closing without a right answer runs onFail.
 */
using System.Globalization;
using BookStore.Misc;
using BookStore.UI;
using Engine;
using Engine.Audio;
using Engine.Localization;
using Engine.UI;

namespace BookStore;

public enum ParentsGateType { Numeric = 0, Multiplication = 1, Addition = 2 }

/// <summary>
/// The child lock: a small arithmetic or dictation question; only a right answer runs the guarded action.
/// Answered on a keypad, or with a row of answer buttons when the template has them.
/// </summary>
public sealed class ParentGatePopup : BasePopup
{
    public Label? text;
    public Label? text1;
    public ParentsGateType inputType = ParentsGateType.Multiplication;
    public SoundClip? digitsSound;
    public Color answerColor = Color.White;
    public Color wrongAnswerColor = new(1f, 0f, 0f, 1f);
    public string multiplaySymbol = "*";
    public string addSymbol = "+";
    public string space = " ";
    /// <summary>
    /// A non-empty row changes the rules: typed keys are ignored and the first number above zero is
    /// judged at once.
    /// </summary>
    public StoreButton[]? answers;
    public SliderSwitch? pgSwitch;

    Action? onSuccess;
    Action? onFail;
    public string expression { get; private set; } = "";
    public int result { get; private set; }
    public int answer { get; private set; }
    /// <summary>
    /// The range from which wrong numbers for the answer buttons are drawn; typed input is not held
    /// to it.
    /// </summary>
    int minValue, maxValue;
    public bool isPassed { get; private set; }
    bool pgEnabled = true;
    public bool blockButtons { get; private set; }

    static bool GateSetting => Prefs.Get("parent_gate_enabled", true);

    /// <summary>Shows the gate; <paramref name="onFail"/> runs when it closes without a right answer.</summary>
    public void Show(Action? onSuccess, Action? onFail)
    {
        isPassed = false;
        this.onFail = onFail;
        Show(onSuccess);
    }

    /// <summary>
    /// Unlike in the base popup, the argument is the action to guard, so base.Show gets null. With
    /// the gate switched off the action runs at once and nothing is shown.
    /// </summary>
    public override void Show(Action? onSuccess)
    {
        if (!GateSetting)
        {
            onFail = null;
            onSuccess?.Invoke();
            return;
        }
        this.onSuccess = onSuccess;
        Refresh();
        base.Show(null);
    }

    public override void Hide(Action? onComplete)
    {
        // Dropped so that it cannot run later; UpdateText takes its own copy before it calls Hide.
        onSuccess = null;
        base.Hide(() =>
        {
            onComplete?.Invoke();
            var fail = onFail;
            // Cleared before the call, so it runs at most once and a gate reopened from inside the
            // callback keeps its new onFail.
            onFail = null;
            if (!isPassed) fail?.Invoke();
        });
    }

    public void PressedNumber(int value)
    {
        if (blockButtons || value < 0) return;
        // Shifts result left by the digits of value: 1 then 2 gives 1 * 10 + 2 = 12, and a button
        // worth 16 on an empty entry gives 16. The sum is a long so that it cannot overflow;
        // anything above 99999 is dropped and the old result stays.
        long appended = (long)result * Pow10(GetDigits(value)) + value;
        result = appended > 99999 ? result : (int)appended;
        UpdateText();
        PlayDigit();
    }

    /// <summary>
    /// Removes only the last digit: 12 becomes 1, and 1 becomes 0, which is shown as blank.
    /// </summary>
    public void Clear()
    {
        result /= 10;
        UpdateText();
        if (SceneObject.ActiveInHierarchy) PlayDigit();
    }

    /// <summary>
    /// Only remembers the choice. UpdateText stores it after a right answer, and Refresh puts the
    /// stored setting back, so a wrong answer discards it.
    /// </summary>
    public void ParentGateToggleValueChange(bool value) => pgEnabled = value;

    // The keyboard's digits and Backspace work the keypad while the gate is the shown popup on top.
    protected override void OnFrame()
    {
        if (answers is { Length: > 0 } || IsFading || showingPopups.Count == 0 || showingPopups[^1] != this) return;
        if (Input.GetKeyDown(Key.Backspace)) Clear();
        foreach (char c in Input.TypedText)
        {
            // Checked for each character, because a digit may complete the answer and close the
            // gate; the rest of the typed text is then ignored.
            if (!SceneObject.ActiveInHierarchy || showingPopups.Count == 0 || showingPopups[^1] != this) break;
            if (c is >= '0' and <= '9') PressedNumber(c - '0');
            else if (c == '\b') Clear(); // Backspace held: its repeats
        }
    }

    public static int GetDigits(int n)
    {
        int digits = 1;
        n = Math.Abs(n);
        while (n >= 10) { n /= 10; digits++; }
        return digits;
    }

    static long Pow10(int n)
    {
        long p = 1;
        for (int i = 0; i < n; i++) p *= 10;
        return p;
    }

    /// <summary>
    /// Makes a new question, both before the gate is shown and after a wrong answer. The answer and
    /// its range must be set before FillAnswers, and result must be 0 before UpdateText judges it;
    /// no question has 0 as its answer.
    /// </summary>
    public void Refresh()
    {
        pgEnabled = GateSetting;
        pgSwitch?.SetWithoutNotify(pgEnabled);
        if (text1 != null) text1.Color = answerColor;
        blockButtons = false;
        result = 0;
        switch (inputType)
        {
            case ParentsGateType.Multiplication:
            {
                // For example, 3 and 4 give "3 * 4 =" with the default symbols, and the answer 12.
                int a = StoreServices.Current.randomRange(2, 5), b = StoreServices.Current.randomRange(2, 5);
                expression = string.Join(space, a.ToString(CultureInfo.InvariantCulture), multiplaySymbol, b.ToString(CultureInfo.InvariantCulture), "=");
                answer = a * b;
                minValue = 4; maxValue = 80;
                break;
            }
            case ParentsGateType.Addition:
            {
                int b = StoreServices.Current.randomRange(1, 9);
                expression = string.Join(space, "10", addSymbol, b.ToString(CultureInfo.InvariantCulture), "=");
                answer = 10 + b;
                minValue = 11; maxValue = 25;
                break;
            }
            default:
            {
                // Digits 4, 0 and 7 are dictated as words in text1 and make the answer 407. The
                // expression "{0}" leaves text showing only what is typed.
                int d1 = StoreServices.Current.randomRange(1, 9), d2 = StoreServices.Current.randomRange(0, 9), d3 = StoreServices.Current.randomRange(0, 9);
                if (text1 != null)
                    text1.Text = Word(d1) + "," + space + Word(d2) + "," + space + Word(d3);
                answer = 100 * d1 + 10 * d2 + d3;
                minValue = 100; maxValue = 999;
                expression = "{0}";
                break;
            }
        }
        if (answers is { Length: > 0 }) FillAnswers(answers);
        Log.Info("Parent gate: " + (inputType == ParentsGateType.Numeric ? text1?.Text ?? "" : expression));
        UpdateText();
        if (SceneObject.ActiveInHierarchy) PlayDigit();
    }

    static string Word(int digit) => Locale.Translate(digit.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Puts the answer on a random button and different wrong numbers on the others. The set used
    /// starts with the answer, so used.Count - 1 is the number of wrong ones given out; stopping at
    /// wrongNumbers keeps the draw below from looping forever. With the range 11 to 25 there are
    /// 14.
    /// </summary>
    void FillAnswers(StoreButton[] buttons)
    {
        int k = StoreServices.Current.randomRange(0, buttons.Length - 1);
        var used = new HashSet<int> { answer };
        // The right answer stands on button k only; more buttons than numbers stay as they are.
        int wrongNumbers = maxValue - minValue + (answer < minValue || answer > maxValue ? 1 : 0);
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            int number;
            if (i == k) number = answer;
            else if (used.Count - 1 >= wrongNumbers) continue;
            else
            {
                do number = StoreServices.Current.randomRange(minValue, maxValue);
                while (used.Contains(number));
            }
            used.Add(number);
            var label = button.GetComponentInChildren<Label>(true);
            if (label != null) label.Text = number.ToString(CultureInfo.InvariantCulture);
            button.RemoveAllListeners();
            int n = number;
            button.AddListener(() => PressedNumber(n));
        }
    }

    public void UpdateText()
    {
        string typed = result == 0 ? "" : result.ToString(CultureInfo.InvariantCulture);
        if (inputType == ParentsGateType.Numeric)
        {
            if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, expression, typed);
        }
        else
        {
            if (text != null) text.Text = expression;
            if (text1 != null) text1.Text = typed;
        }

        // Tested before the digit count, so that a one-digit product such as 2 * 4 = 8 passes on
        // its first key.
        if (result == answer)
        {
            isPassed = true;
            if (Preferences.instance != null) Preferences.instance.ParentGateEnabled = pgEnabled;
            else if (GateSetting != pgEnabled) { Prefs.Set("parent_gate_enabled", pgEnabled); Prefs.Save(); }
            var success = onSuccess;
            Hide(success);
            Analytics.ReportEvent("ParentGatePassed");
            return;
        }
        if (answers is { Length: > 0 })
        {
            if (result > 0) Wrong();
            return;
        }
        // A wrong number is judged only once it has enough digits: for the answer 12, a typed 1
        // waits, while 13 is wrong.
        int needed = inputType == ParentsGateType.Numeric ? 3 : 2;
        if (result > 0 && GetDigits(result) >= needed) Wrong();
    }

    void Wrong()
    {
        if (text1 != null) text1.Color = wrongAnswerColor;
        // Stops PressedNumber until Refresh lifts the block half a second later.
        blockButtons = true;
        Tween.Delay(0.5f, Refresh).Target(this).Start();
    }

    void PlayDigit()
    {
        bool enabled = Prefs.Get("sfx_enabled", true);
        float volume = Prefs.Get("sfx_volume", 1f);
        this.PlaySound(digitsSound, enabled ? volume * 0.5f : 0f);
    }
}
