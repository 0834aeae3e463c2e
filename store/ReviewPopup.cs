/*
 * Collects a review, checks it and passes it to the review manager. Show fills in what the account
 * knows before the popup appears. SendClick clears the old errors, marks the bad fields and stops
 * there, or sends, empties the message and hides into an alert.
 */
using Engine;

namespace BookStore;

/// <summary>The review form: name, e-mail and message, sent to the account service.</summary>
public sealed class ReviewPopup : BasePopup
{
    public InputView? nameInput;
    public InputView? emailInput;
    public InputView? messageInput;

    public override void Show(Action? onComplete)
    {
        var user = BookStore.AccountOf(bookStore)?.userPreferences;
        if (user != null)
        {
            // Only a non-empty account value replaces the field's text, so an account without a
            // name leaves what is already there.
            if (!string.IsNullOrEmpty(user.UserFullName) && nameInput?.input != null) nameInput.input.Text = user.UserFullName;
            if (!string.IsNullOrEmpty(user.UserEmail) && emailInput?.input != null) emailInput.input.Text = user.UserEmail!;
        }
        base.Show(onComplete);
    }

    public void SendClick()
    {
        nameInput?.ResetError();
        emailInput?.ResetError();
        messageInput?.ResetError();
        string name = nameInput?.Text.Trim() ?? "", email = emailInput?.Text.Trim() ?? "", message = messageInput?.Text ?? "";
        // Name and e-mail faults are gathered instead of returning at once, so one click can mark
        // all three fields.
        bool fault = false;
        if (name.Length == 0) { nameInput?.ShowErrorTerm("please_enter_name"); fault = true; }
        if (email.Length == 0) { emailInput?.ShowErrorTerm("please_enter_email"); fault = true; }
        else if (!Common.isValidEmail(email)) { emailInput?.ShowErrorTerm("please_enter_valid_email"); fault = true; }
        if (message.Trim().Length == 0)
        {
            messageInput?.ShowErrorTerm("please_enter_message");
            return;
        }
        if (fault) return;
        // Line breaks go out as tabs: "a\nb" is sent as "a\tb". Name and e-mail are trimmed, the
        // message is not.
        bookStore?.reviewManager?.SendMessage(name, email, message.Replace("\n", "\t", StringComparison.Ordinal));
        Log.Info("Review: sent");
        if (messageInput?.input != null) messageInput.input.Text = "";
        Hide(() => bookStore?.GetPopup<AlertPopup>()?.ShowLocalized("review_title", "review_sent", static () => { }, null, null));
    }
}
