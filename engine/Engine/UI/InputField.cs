/*
 * Edits one line of text and draws it through a Label. OnFrame turns typed characters and keys
 * into Insert, Backspace or SetText calls while the field is focused. SetText is where the text is
 * replaced: it filters, cuts to the limit, clamps the caret, refreshes the label and then
 * notifies. The text and the caret index are shared by these methods, so an edit moves the caret
 * before it calls SetText. RefreshCaret places a thin graphic from the label's layout, and runs on
 * edits, focus changes and each frame.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum InputContent { Standard, Password, IntegerNumber }

/// <summary>
/// A single-line text entry: takes focus when pressed, inserts typed characters at the caret, edits with
/// Backspace, Delete, Left, Right, Home and End, and ends editing with Enter (submitting) or Escape. Shows
/// <see cref="Placeholder"/> while empty and masks the text in password mode.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string text = "";
    int caret;
    SolidGraphic? caretGraphic;
    double caretBlinkStart;

    public Label? TextLabel { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Changing this does not filter the text already held; the new rule applies at the next
    /// SetText or Insert.
    /// </summary>
    public InputContent ContentType { get; set; }
    public char MaskCharacter { get; set; } = '*';
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Blinks per second; 0 keeps the caret lit.</summary>
    public float CaretBlinkRate { get; set; } = 1.7f;

    public Signal<string> ValueChanged { get; } = new();
    public Signal<string> EndEdit { get; } = new();
    public Signal<string> Submitted { get; } = new();

    public string Text { get => text; set => SetText(value ?? "", true); }
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret position as a character index (0..Text.Length).</summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); caretBlinkStart = Time.UnscaledNow; RefreshCaret(); } }

    public bool IsEditing => IsFocused;

    void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != text;
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        RefreshDisplay();
        // Raised last, so listeners see the new text with the caret and label already updated.
        if (changed && notify) ValueChanged.Invoke(text);
    }

    string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) continue; // single line
            // A minus passes only while nothing has been kept yet: "-1-2" becomes "-12", and "a-5"
            // becomes "-5".
            if (ContentType == InputContent.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>What the label shows: the text, or as many mask characters in password mode.</summary>
    public string DisplayText => ContentType == InputContent.Password ? new string(MaskCharacter, text.Length) : text;

    void RefreshDisplay()
    {
        if (TextLabel != null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = DisplayText;
        }
        // Depends on the text alone, so the placeholder stays visible in a focused field until
        // something is entered.
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        RefreshCaret();
    }

    protected override void OnFocusGained()
    {
        caret = text.Length;
        caretBlinkStart = Time.UnscaledNow;
        RefreshCaret();
    }

    protected override void OnFocusLost()
    {
        RefreshCaret();
        // Carries the text as it stands; leaving with Escape does not restore an earlier value.
        EndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        // Focus comes before the caret is placed, because gaining focus moves the caret to the
        // end.
        if (!IsFocused) Focus();
        if (TextLabel != null && UIUtility.ScreenToLocal(TextLabel.RectTransform, e.Position, e.PressCamera ?? UIUtility.EventCameraOf(this), out var local))
            CaretPosition = CaretFromPoint(local);
    }

    /// <summary>
    /// Picks the character whose pen is nearest in x; y is ignored and a tie keeps the earlier
    /// index. With pens at 0, 10 and 20, a press at 14 gives index 1. An empty layout gives the end
    /// of the text.
    /// </summary>
    int CaretFromPoint(Vector2 local)
    {
        var chars = TextLabel!.Layout.Characters;
        int best = text.Length;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < chars.Count && i <= text.Length; i++)
        {
            float d = MathF.Abs(chars[i].Pen.X - local.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    protected internal override void OnFrame()
    {
        if (!IsFocused || !IsInteractable()) { RefreshCaret(); return; }
        var typed = Input.TypedText;
        foreach (var c in typed)
        {
            if (c == '\b') Backspace();
            else Insert(c.ToString());
        }
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        if (Input.GetKeyDown(Key.Delete) && caret < text.Length) { SetText(text.Remove(caret, 1), true); }
        // The property clamps, so moving past either end leaves the caret there, and it restarts
        // the blink.
        if (Input.GetKeyDown(Key.Left)) CaretPosition = caret - 1;
        if (Input.GetKeyDown(Key.Right)) CaretPosition = caret + 1;
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (Input.GetKeyDown(Key.Enter))
        {
            // Submitted is raised before focus is given up, so its listeners run while the field
            // is still being edited.
            Submitted.Invoke(text);
            ClearFocus();
        }
        else if (Input.GetKeyDown(Key.Escape)) ClearFocus();
        RefreshCaret();
    }

    void Insert(string s)
    {
        s = Filter(s);
        if (s.Length == 0) return;
        // Cuts the new characters, not the tail of the existing text as SetText would. The Max
        // covers a limit lowered below the current length: limit 3 with 5 characters gives 0, not
        // -2.
        if (CharacterLimit > 0 && text.Length + s.Length > CharacterLimit) s = s[..Math.Max(0, CharacterLimit - text.Length)];
        if (s.Length == 0) return;
        // Filter saw the minus on its own and let it through, so its place in the whole text is
        // checked here.
        if (ContentType == InputContent.IntegerNumber && s == "-" && caret != 0) return;
        var next = text.Insert(caret, s);
        caret += s.Length;
        // SetText filters the combined text again: typing "1" before "-5" gives "1-5", which is
        // stored as "15".
        SetText(next, true);
        caretBlinkStart = Time.UnscaledNow;
    }

    void Backspace()
    {
        if (caret == 0) return;
        // A surrogate pair is two chars but one character, so both go together; removing one would
        // leave a broken half.
        int remove = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        caret -= remove;
        SetText(text.Remove(caret, remove), true);
        caretBlinkStart = Time.UnscaledNow;
    }

    void RefreshCaret()
    {
        if (TextLabel == null) return;
        bool show = IsFocused && IsActiveAndEnabled;
        if (show && CaretBlinkRate > 0)
        {
            double phase = (Time.UnscaledNow - caretBlinkStart) * CaretBlinkRate;
            // Lit for the first half of each period. At 1.7 blinks per second, 0.2 s gives phase
            // 0.34 (lit) and 0.4 s gives 0.68 (dark). Resetting caretBlinkStart therefore shows
            // the caret at once.
            show = phase - Math.Floor(phase) < 0.5;
        }
        // Created the first time it has to show, as a child of the label so that it shares the
        // label's space.
        if (caretGraphic == null)
        {
            if (!show) return;
            var obj = UIUtility.NewUIObject("Caret", TextLabel.Transform);
            caretGraphic = obj.AddComponent<SolidGraphic>();
            caretGraphic.RaycastTarget = false;
        }
        caretGraphic.Enabled = show;
        if (!show) return;
        caretGraphic.Color = CaretColor;
        // Reading Layout brings the label's vertices up to date first, so the pens match text
        // assigned just before.
        var layout = TextLabel.Layout;
        var rt = caretGraphic.RectTransform;
        var labelRect = TextLabel.RectTransform.Rect;
        float x, baseline;
        float height = TextLabel.FontSize * 1.2f;
        if (layout.Characters.Count > 0)
        {
            // The layout can hold fewer entries than the caret index, so the last one is used
            // then.
            var p = layout.Characters[Math.Min(caret, layout.Characters.Count - 1)].Pen;
            x = p.X; baseline = p.Y;
            if (layout.Atlas != null) height = layout.Atlas.Ascent + layout.Atlas.Descent;
            baseline -= layout.Atlas?.Descent ?? 0;
        }
        else
        {
            x = labelRect.X;
            baseline = labelRect.Center.Y - height / 2;
        }
        var parentRect = labelRect;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(CaretWidth, height);
        // Anchors and pivot at zero measure from the label rectangle's minimum corner. With
        // labelRect.X at -50, a pen at -20 and width 2, x is 29, which centres the caret on the
        // pen.
        rt.AnchoredPosition = new Vector2(x - parentRect.X - CaretWidth / 2, baseline - parentRect.Y);
    }

    protected internal override void OnActivate() { base.OnActivate(); RefreshDisplay(); }
}
