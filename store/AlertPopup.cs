/*
 * Shows the store's message box in one of two forms that share one popup object: a fixed OK /
 * Cancel pair, or a row of buttons cloned from a template. Both Show overloads only queue a
 * closure; the base class runs it when the popup's turn comes, and the closure then fills the
 * labels and buttons and starts the fade-in. A button press fades the box out first and runs its
 * action afterwards, followed by onExit through onClose. HtmlColor turns the colour codes of the
 * button descriptions into colours.
 */
using System.Globalization;
using BookStore.UI;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore;

/// <summary>One button of a built alert row.</summary>
public readonly record struct ButtonData(
    string textTerm,
    string? textColorCode = null,
    int? textFontSize = null,
    string? buttonColorCode = null,
    float? buttonWidth = null,
    Action? onClick = null);

/// <summary>A button of the alert's built row.</summary>
public sealed class AlertButton : Behaviour
{
    public Label? text;
    StoreButton? button;
    RectTransform? rectTransform;

    /// <summary>
    /// Found on first use and then kept; an object without a StoreButton gets one added, so the
    /// result is never null.
    /// </summary>
    public StoreButton Button => button ??= GetComponent<StoreButton>() ?? SceneObject.AddComponent<StoreButton>();

    public RectTransform? Rect => rectTransform ??= Transform as RectTransform;

    /// <summary>
    /// A missing or unreadable colour code, or a null size, leaves what the cloned template already
    /// has.
    /// </summary>
    public void SetText(string text, string? colorCode, int? fontSize)
    {
        if (this.text == null) return;
        this.text.Text = text;
        if (HtmlColor.TryParse(colorCode, out var color)) this.text.Color = color;
        if (fontSize is int size) this.text.FontSize = size;
    }

    public void SetButton(Action onClick, string? colorCode, float? width)
    {
        Button.AddListener(onClick);
        if (Button.image != null && HtmlColor.TryParse(colorCode, out var color)) Button.image.Color = color;
        if (width is float w && Rect != null)
        {
            // Only the width changes. A LayoutElement, where there is one, gets the same width as
            // its preferred width, so a layout that goes by it agrees with the rectangle.
            Rect.SizeDelta = new System.Numerics.Vector2(w, Rect.SizeDelta.Y);
            var element = GetComponent<LayoutElement>();
            if (element != null) element.PreferredWidth = w;
        }
    }
}

/// <summary>HTML colour codes: "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
public static class HtmlColor
{
    /// <summary>
    /// Brings the short forms up to eight digits before parsing: "#FA0" becomes "FFAA00", then
    /// "FFAA00FF", which gives red 1, green 170/255, blue 0 and alpha 1. The "#" may be absent. On
    /// failure the result is false and the colour is white, so callers must test the result before
    /// using the colour.
    /// </summary>
    public static bool TryParse(string? code, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(code)) return false;
        var s = code.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length == 3) s = string.Concat(s.Select(c => new string(c, 2)));
        if (s.Length == 6) s += "FF";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // The shift binds tighter than the mask, so each term picks one byte, red from the highest
        // and alpha from the lowest.
        color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>The store's message box: an OK / Cancel pair, or a row of buttons built from descriptions.</summary>
public sealed class AlertPopup : BasePopup
{
    public Label? titleText;
    public Label? messageText;
    public SceneObject? buttonsGo;
    public StoreButton? buttonOk;
    public StoreButton? buttonCancel;
    public AlertButton? alertButtonTemplate;
    /// <summary>
    /// Whether a tap on the dimmed background may close the alert; Hide sets it back to true.
    /// </summary>
    public bool CanHide = true;
    public Action? onOkButtonClick;
    public Action? onCancelButtonClick;
    /// <summary>
    /// The clones made for the alert now built; the template is not among them, so clearing the row
    /// leaves it in place.
    /// </summary>
    public readonly List<AlertButton> alertButtons = new();

    /// <summary>Queues the simple form with texts as they stand.</summary>
    public void Show(string title, string message, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit)
    {
        // The fields are set inside the closure, not at the call, because one popup object serves
        // several queued alerts: setting them at once would overwrite the text and actions of an
        // alert still on screen.
        Queue(() =>
        {
            DestroyAlertButtons();
            if (titleText != null) titleText.Text = title;
            if (messageText != null) messageText.Text = message;
            this.onOkButtonClick = onOkButtonClick;
            this.onCancelButtonClick = onCancelButtonClick;
            // A button shows only when it has an action; with neither action the whole row is
            // hidden.
            buttonsGo?.SetActive(onOkButtonClick != null || onCancelButtonClick != null);
            buttonOk?.SceneObject.SetActive(onOkButtonClick != null);
            buttonCancel?.SceneObject.SetActive(onCancelButtonClick != null);
            onClose = onExit;
            Show(null);
            Log.Info("Alert: " + title);
        }, false);
    }

    /// <summary>
    /// Translates at the time of the call, while the built form translates when its turn comes.
    /// </summary>
    public void ShowLocalized(string titleTerm, string messageTerm, Action? onOkButtonClick, Action? onCancelButtonClick, Action? onExit) =>
        Show(Locale.Translate(titleTerm), Locale.Translate(messageTerm), onOkButtonClick, onCancelButtonClick, onExit);

    /// <summary>Queues the built form: translated texts and one button per entry.</summary>
    public void Show(string titleTerm, string messageTerm, bool canHide, Action? onExit, params ButtonData[] buttonsData)
    {
        // A caller can pass null for the whole params array; that counts as no buttons.
        var data = buttonsData ?? Array.Empty<ButtonData>();
        Queue(() =>
        {
            DestroyAlertButtons();
            // The fixed pair may still be visible from an earlier simple alert.
            buttonOk?.SceneObject.SetActive(false);
            buttonCancel?.SceneObject.SetActive(false);
            buttonsGo?.SetActive(data.Length > 0);
            CanHide = canHide;
            if (titleText != null) titleText.Text = Locale.Translate(titleTerm);
            if (messageText != null) messageText.Text = Locale.Translate(messageTerm);
            onClose = onExit;
            foreach (var entry in data)
            {
                // Without a template or a row to hold the clones, the alert is still shown, only
                // without built buttons.
                if (alertButtonTemplate == null || buttonsGo == null) break;
                var button = SceneObject.Instantiate(alertButtonTemplate, buttonsGo.Transform);
                button.SceneObject.SetActive(true);
                alertButtons.Add(button);
                var onClick = entry.onClick;
                // The action runs after the fade-out and before the row is destroyed. An alert it
                // asks for waits in the queue, since this popup still holds the turn until its
                // hide has finished.
                button.SetButton(() => Hide(() =>
                {
                    onClick?.Invoke();
                    DestroyAlertButtons();
                }), entry.buttonColorCode, entry.buttonWidth);
                button.SetText(Locale.Translate(entry.textTerm), entry.textColorCode, entry.textFontSize);
            }
            Show(null);
            Log.Info("Alert: " + titleTerm);
        }, false);
    }

    public void OkButtonClick() => Hide(() =>
    {
        // The field is cleared before the call, so the action cannot run a second time and a new
        // value set by the action itself is not wiped.
        var ok = onOkButtonClick;
        onOkButtonClick = null;
        ok?.Invoke();
    });

    public void CancelButtonClick() => Hide(() =>
    {
        var cancel = onCancelButtonClick;
        onCancelButtonClick = null;
        cancel?.Invoke();
    });

    /// <summary>The dimmed background was tapped.</summary>
    public void HidePopupFromFade()
    {
        // Closing this way runs neither the OK nor the Cancel action, only onClose.
        if (CanHide) Hide();
    }

    public override void Hide(Action? onComplete)
    {
        // The simple form does not set CanHide, so a false left by a built alert would otherwise
        // carry over to it.
        CanHide = true;
        base.Hide(onComplete);
    }

    /// <summary>
    /// Called both after a button press and at the start of the next alert. The destroyed check and
    /// the cleared list make a repeated call harmless, and the call at the start removes a row that
    /// was closed without a button press.
    /// </summary>
    public void DestroyAlertButtons()
    {
        foreach (var b in alertButtons)
            if (b != null && !b.SceneObject.IsDestroyed) SceneObject.Destroy(b.SceneObject);
        alertButtons.Clear();
    }

    protected override void OnCreate()
    {
        buttonOk?.AddListener(OkButtonClick);
        buttonCancel?.AddListener(CancelButtonClick);
    }
}
