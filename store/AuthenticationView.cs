using BookStore.UI;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>
/// One form of the profile popup (sign in, sign up, forgotten password): up to three input fields, one error
/// line and a short colour flash on the field at fault.
/// </summary>
public sealed class AuthenticationView : Behaviour
{
    public InputField? email;
    public InputField? password;
    public InputField? userName;
    public Label? errorText;
    public Color defaultTextColor = FieldFlash.Rgba(98, 175, 177);
    public Color defaultPlaceholderColor = FieldFlash.Rgba(98, 175, 177, 128);
    public Color errorTextColor = FieldFlash.Rgba(242, 104, 67);
    public Color defaultColor = FieldFlash.Rgba(237, 244, 246);
    public Color errorColor = FieldFlash.Rgba(251, 210, 206);

    Graphic? emailImg, passImg, nameImg;
    Tween.Base? tween;
    InputField? flashing;

    FieldFlash.Colors Colors => new(defaultTextColor, defaultPlaceholderColor, defaultColor, errorTextColor, errorColor);

    /// <summary>Sends the form (the popup's send button does the same); Enter in a field calls it.</summary>
    public Action? submit;

    protected override void OnCreate()
    {
        emailImg = email?.TargetGraphic;
        passImg = password?.TargetGraphic;
        nameImg = userName?.TargetGraphic;
        // an error line speaks of what was typed: it goes as soon as the typing changes
        foreach (var field in Fields()) field.ValueChanged.AddListener(_ => ResetError());
        foreach (var field in Fields()) field.Submitted.AddListener(_ => { if (SceneObject.ActiveInHierarchy) submit?.Invoke(); });
    }

    // Tab moves to the next field down the form (Shift+Tab up), round to the first.
    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Tab) || Selectable.Focused is not InputField focused) return;
        var order = Fields().Where(f => f.IsActiveAndEnabled).OrderByDescending(f => f.Transform.Position.Y).ToList();
        int at = order.IndexOf(focused);
        if (at < 0) return;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        order[(at + (back ? order.Count - 1 : 1)) % order.Count].Focus();
    }

    protected override void OnActivate()
    {
        foreach (var field in Fields()) field.Text = "";
        SetError("", null);
        foreach (var field in Fields()) FieldFlash.Restore(field, field.TargetGraphic, Colors);
    }

    protected override void OnDeactivate()
    {
        StopFlash();
        // a typed password is not kept once its form is closed
        password?.SetTextWithoutNotify("");
    }

    IEnumerable<InputField> Fields()
    {
        if (email != null) yield return email;
        if (password != null) yield return password;
        if (userName != null) yield return userName;
    }

    public void ResetError() => SetError("", null);

    /// <summary>Shows a ready text on the error line ("Error" when empty) and flashes <paramref name="input"/> when given.</summary>
    public void ShowError(string? error, InputField? input) => Show(null, string.IsNullOrEmpty(error) ? "Error" : error, input);

    /// <summary>Shows a localisation term on the error line (it follows language changes) and flashes <paramref name="input"/> when given.</summary>
    public void ShowErrorTerm(string term, InputField? input) => Show(term, null, input);

    /// <summary>The error line's text now shown.</summary>
    public string ErrorLine => errorText?.Text ?? "";

    /// <summary>The field now flashing, if any.</summary>
    public InputField? FlashingField => tween != null ? flashing : null;

    void Show(string? term, string? text, InputField? input)
    {
        SetError(term, text);
        if (input == null) return;
        StopFlash();
        flashing = input;
        tween = FieldFlash.Start(this, input, Background(input), Colors);
        tween.OnFinal(() =>
        {
            FieldFlash.Restore(input, Background(input), Colors);
            tween = null;
        });
    }

    Graphic? Background(InputField input) =>
        input == email ? emailImg : input == password ? passImg : input == userName ? nameImg : input.TargetGraphic;

    void SetError(string? term, string? text)
    {
        if (errorText == null) return;
        var loc = LocalizedText.Of(errorText);
        // an empty term would leave the old text on the line
        if (!string.IsNullOrEmpty(term)) loc.SetTerm(term);
        else loc.SetPlain(text ?? "");
    }

    void StopFlash()
    {
        var running = tween;
        tween = null;
        running?.Stop();
    }
}

/// <summary>A single input field with its own error line and the same colour flash as the profile forms.</summary>
public sealed class InputView : Behaviour
{
    public InputField? input;
    public Label? errorText;
    public bool IsInit { get; private set; }
    public Color errorTextColor = FieldFlash.Rgba(242, 104, 67);
    public Color errorColor = FieldFlash.Rgba(251, 210, 206);
    public Color defaultTextColor = FieldFlash.Rgba(98, 175, 177);
    public Color defaultPlaceholderColor = FieldFlash.Rgba(98, 175, 177, 128);
    public Color defaultColor = FieldFlash.Rgba(237, 244, 246);

    Tween.Base? tween;

    FieldFlash.Colors Colors => new(defaultTextColor, defaultPlaceholderColor, defaultColor, errorTextColor, errorColor);

    /// <summary>Once: takes the default colours from what the field actually shows.</summary>
    public void Init()
    {
        if (IsInit) return;
        IsInit = true;
        if (input == null) return;
        if (input.TextLabel != null) defaultTextColor = input.TextLabel.Color;
        if (input.Placeholder != null) defaultPlaceholderColor = input.Placeholder.Color;
        if (input.TargetGraphic != null) defaultColor = input.TargetGraphic.Color;
    }

    protected override void OnCreate() => input?.ValueChanged.AddListener(_ => { if (ErrorLine.Length > 0) ResetError(); });

    protected override void OnActivate()
    {
        Init();
        if (errorText != null) LocalizedText.Of(errorText).SetPlain("");
    }

    protected override void OnDeactivate() => StopFlash();

    public string Text => input?.Text ?? "";

    /// <summary>The error line's text now shown (empty when hidden).</summary>
    public string ErrorLine => errorText != null && errorText.SceneObject.ActiveSelf ? errorText.Text : "";

    public void ResetError()
    {
        Init();
        if (errorText == null) return;
        LocalizedText.Of(errorText).SetPlain("");
        errorText.SceneObject.SetActive(false);
    }

    public void ShowError(string error) => Show(null, error);

    /// <summary>Shows a localisation term on the error line; it follows language changes.</summary>
    public void ShowErrorTerm(string term) => Show(term, null);

    void Show(string? term, string? text)
    {
        Init();
        if (errorText != null)
        {
            errorText.SceneObject.SetActive(true);
            var loc = LocalizedText.Of(errorText);
            if (term != null) loc.SetTerm(term);
            else loc.SetPlain(text ?? "");
        }
        StopFlash();
        if (input == null) return;
        var field = input;
        tween = FieldFlash.Start(this, field, field.TargetGraphic, Colors);
        tween.OnFinal(() =>
        {
            FieldFlash.Restore(field, field.TargetGraphic, Colors);
            tween = null;
        });
    }

    void StopFlash()
    {
        var running = tween;
        tween = null;
        running?.Stop();
    }
}
