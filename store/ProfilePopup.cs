/*
 * Shows one of four pages at a time, with ShowPage as the single place that switches them. Each
 * form checks its fields, then passes its request to Send, which raises the processing screen,
 * waits for the account service and shows the error term that the form's outcome handler returns,
 * if any. Sign-in, sign-up and sign-out end in ResetViews, which reads the account again and
 * returns to the profile page. The storage and parent-gate switches write to the preferences, and
 * are set from them on activation.
 */
using BookStore.Api;
using BookStore.Misc;
using BookStore.UI;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace BookStore;

/// <summary>
/// The parents' profile page: the device's user id, sign in, sign up and forgotten password against the account
/// service, the privacy page, and the storage-root and parent-gate options.
/// </summary>
public sealed class ProfilePopup : BasePopup
{
    public enum Page { Profile, SignIn, SignUp, Forgot }

    public Label? titleText;
    public Label? infoText;
    public SceneObject? profileView;
    public AuthenticationView? signUpView;
    public AuthenticationView? signInView;
    public AuthenticationView? forgotView;
    public Label? userIdText;
    public SliderSwitch? useExternalStorageToggle;
    public SliderSwitch? pgToggle;
    public SceneObject? sdFrame;
    public SceneObject? sdBubble;
    public SceneObject? webpBubble;
    public SceneObject? pgBubble;
    public StoreButton? signUpButton;
    public StoreButton? signInButton;
    public StoreButton? signOutButton;
    /// <summary>The account client; the single instance unless set.</summary>
    public AccountManager? accountManager;

    /// <summary>
    /// Set only by ShowPage; the back button and the log lines go by it.
    /// </summary>
    public Page page { get; private set; }
    /// <summary>
    /// True while the popup is subscribed to the settings' storage event, so that a repeated
    /// activation does not subscribe twice.
    /// </summary>
    bool listening;

    /// <summary>
    /// Looked up on each use, so an account manager set or created later is still found; null when
    /// there is none.
    /// </summary>
    AccountManager? Account => accountManager ?? BookStore.AccountOf(bookStore);
    UserPreferences? User => Account?.userPreferences;
    static Preferences? Settings => Preferences.instance;

    protected override void OnCreate()
    {
        if (useExternalStorageToggle != null) useExternalStorageToggle.valueChanged += UseExternalStorageChange;
        if (pgToggle != null) pgToggle.valueChanged += ParentGateValueChange;
        if (signUpView != null) signUpView.submit = SignUp;
        if (signInView != null) signInView.submit = SignIn;
        if (forgotView != null) forgotView.submit = ForgotPassword;
    }

    public override void Show(Action? onComplete)
    {
        // Done before the popup is shown, so that it opens on the profile page and not on the form
        // last used.
        ResetViews();
        base.Show(onComplete);
    }

    /// <summary>
    /// Goes back one step: from the forgotten-password form to sign-in, from sign-in or sign-up to
    /// the profile page, and from there to the base popup's own handling.
    /// </summary>
    public override void BackButtonPressed()
    {
        switch (page)
        {
            case Page.Forgot: ShowSignInView(); break;
            case Page.Profile: base.BackButtonPressed(); break;
            default: ResetViews(); break;
        }
    }

    protected override void OnActivate()
    {
        // The storage option makes sense only with a choice: one storage root, or a platform other
        // than Android, hides its frame.
        bool several = StoreServices.Current.isAndroid() && StoreServices.Current.storageRoots().Length > 1;
        sdFrame?.SetActive(several);
        if (several && useExternalStorageToggle != null) useExternalStorageToggle.active = true;
        if (Settings != null && !listening)
        {
            Settings.onUseExternalStorageChange += onUseExternalStorageChange;
            listening = true;
        }
        // Both switches are set without notifying, so that showing the stored values does not
        // write them back. Without a Preferences instance the gate's value is read from Prefs,
        // where a missing key counts as on.
        useExternalStorageToggle?.SetWithoutNotify(Preferences.UseExternalStorageSetting);
        pgToggle?.SetWithoutNotify(Settings?.ParentGateEnabled ?? Prefs.Get("parent_gate_enabled", true));
    }

    protected override void OnDeactivate()
    {
        if (Settings != null && listening) Settings.onUseExternalStorageChange -= onUseExternalStorageChange;
        listening = false;
    }

    /// <summary>
    /// Back to the starting state: fresh user id, profile page, help bubbles closed. The account
    /// calls use it too, so that the buttons follow the new sign-in state.
    /// </summary>
    public void ResetViews()
    {
        UpdateUserId();
        ShowProfileView();
        sdBubble?.SetActive(false);
        webpBubble?.SetActive(false);
        pgBubble?.SetActive(false);
    }

    /// <summary>The text shown and copied for the device's account: "UserID: " and the service's user id.</summary>
    public string UserIdLine => "UserID: " + (User?.UserName ?? "");

    void UpdateUserId()
    {
        if (userIdText != null) userIdText.Text = UserIdLine;
    }

    /// <summary>
    /// No account manager or no user counts as signed out.
    /// </summary>
    bool SignedIn => User?.isSignedIn ?? false;

    /// <summary>
    /// Takes translation terms for title and info, not finished texts.
    /// </summary>
    void ShowPage(Page shown, string titleTerm, string infoTerm)
    {
        page = shown;
        profileView?.SetActive(shown == Page.Profile);
        signInView?.SceneObject.SetActive(shown == Page.SignIn);
        signUpView?.SceneObject.SetActive(shown == Page.SignUp);
        forgotView?.SceneObject.SetActive(shown == Page.Forgot);
        if (titleText != null) LocalizedText.Of(titleText).SetTerm(titleTerm);
        if (infoText != null) LocalizedText.Of(infoText).SetTerm(infoTerm);
        Log.Info("Profile: page " + shown);
    }

    public void ShowProfileView()
    {
        bool signedIn = SignedIn;
        ShowPage(Page.Profile, "menu_settings_profile", signedIn ? "profile_info" : "profile_info2");
        signInButton?.SceneObject.SetActive(!signedIn);
        signUpButton?.SceneObject.SetActive(!signedIn);
        signOutButton?.SceneObject.SetActive(signedIn);
        UpdateUserId();
    }

    /// <summary>
    /// Also reached by the back button from the forgotten-password form, so the event is sent then
    /// as well.
    /// </summary>
    public void ShowSignInView()
    {
        ShowPage(Page.SignIn, "do_login", "profile_signin_info");
        ReportEvent("SettingsTapAuthorization", null);
    }

    public void ShowSignUpView() => ShowPage(Page.SignUp, "sign_up", "profile_signup_info");

    public void ShowForgotView() => ShowPage(Page.Forgot, "forgot_password", "if_forgot_password");

    /// <summary>
    /// A missing field reads as empty, so the form reports it as not filled in instead of throwing.
    /// </summary>
    static string Typed(InputField? field) => field?.Text.Trim() ?? "";

    /// <summary>The first fault of the e-mail field, or null.</summary>
    static string? EmailFault(string email) =>
        email.Length == 0 ? "please_enter_email" : !Common.isValidEmail(email) ? "please_enter_valid_email" : null;

    /// <summary>
    /// Checks the name, then the e-mail, and stops at the first fault, so one error is shown at a
    /// time and nothing is sent until both pass.
    /// </summary>
    public void SignUp()
    {
        var view = signUpView;
        if (view == null) return;
        view.ResetError();
        string name = Typed(view.userName), email = Typed(view.email);
        if (name.Length == 0) { Fault(view, "please_enter_name", view.userName); return; }
        if (EmailFault(email) is { } fault) { Fault(view, fault, view.email); return; }
        Send(view, (account, done) => account.SignUp(email, name, done), outcome =>
        {
            // Reported before the result is examined, so that failures are counted too.
            ReportEvent("SettingsTryRegister", outcome.Success ? "success" : "fail");
            if (!outcome.Success) return FailureTerm(Page.SignUp, outcome);
            Log.Info("Profile: signed up");
            ResetViews();
            // the service mails the new account's password: the parent is told where to find it
            bookStore?.GetPopup<AlertPopup>()?.ShowLocalized("sign_up_done_title", "sign_up_done", static () => { }, null, null);
            return null;
        });
    }

    public void SignIn()
    {
        var view = signInView;
        if (view == null) return;
        view.ResetError();
        // The e-mail is trimmed but the password is taken exactly as typed, since spaces may
        // belong to it.
        string email = Typed(view.email), password = view.password?.Text ?? "";
        if (EmailFault(email) is { } fault) { Fault(view, fault, view.email); return; }
        if (password.Length == 0) { Fault(view, "please_enter_password", view.password); return; }
        Send(view, (account, done) => account.SignIn(email, password, done), outcome =>
        {
            ReportEvent("SettingsTryLogIn", outcome.Success ? "success" : "fail");
            if (!outcome.Success) return FailureTerm(Page.SignIn, outcome);
            Log.Info("Profile: signed in");
            ResetViews();
            return null;
        });
    }

    public void ForgotPassword()
    {
        var view = forgotView;
        if (view == null) return;
        view.ResetError();
        string email = Typed(view.email);
        if (EmailFault(email) is { } fault) { Fault(view, fault, view.email); return; }
        // After success the form stays open under the alert, unlike sign-in and sign-up, which
        // return to the profile page.
        Send(view, (account, done) => account.ForgotPassword(email, done), outcome =>
        {
            // "no such account" gets the same answer as a mailed password: the form never tells which addresses have accounts
            if (!outcome.Success && outcome.Code != 404) return FailureTerm(Page.Forgot, outcome);
            Log.Info("Profile: new password mailed");
            bookStore?.GetPopup<AlertPopup>()?.ShowLocalized("password_send_to_email_title", "password_send_to_email", static () => { }, null, null);
            return null;
        });
    }

    /// <summary>
    /// Shows a fault found before sending; failures reported by the service go through Send
    /// instead.
    /// </summary>
    void Fault(AuthenticationView view, string term, InputField? field)
    {
        Log.Info("Profile: " + page + " needs: " + term);
        view.ShowErrorTerm(term, field);
    }

    /// <summary>Signs the account out on the service; the device goes back to its anonymous account.</summary>
    public void SignOut()
    {
        var account = Account;
        if (account == null) return;
        bookStore?.ShowProcessingSreen(true, null);
        // Success and failure both end in ResetViews, which shows the buttons for whatever state
        // the account is now in.
        account.SignOut(ok =>
        {
            bookStore?.ShowProcessingSreen(false, null);
            Log.Info(ok ? "Profile: signed out" : "Profile: sign-out failed");
            ResetViews();
        });
    }

    /// <summary>
    /// Sends a form's request under the processing screen. <paramref name="onDone"/> returns the error term to
    /// show, or null; a failure keeps the form open with what was typed.
    /// </summary>
    void Send(AuthenticationView view, Action<AccountManager, Action<AccountOutcome>> request, Func<AccountOutcome, (string term, InputField? field)?> onDone)
    {
        var account = Account;
        if (account == null)
        {
            // Ends here without running onDone, so the form reports no event for an attempt that
            // was never sent.
            view.ShowErrorTerm("no_connection", null);
            return;
        }
        bookStore?.ShowProcessingSreen(true, null);
        // Only this callback lowers the processing screen, so a request must call it on every
        // outcome.
        request(account, outcome =>
        {
            // Lowered before onDone, which may switch the page or open an alert.
            bookStore?.ShowProcessingSreen(false, null);
            if (onDone(outcome) is { } failure)
            {
                Log.Info("Profile: " + page + " failed: " + failure.term);
                view.ShowErrorTerm(failure.term, failure.field);
            }
        });
    }

    /// <summary>The readable error of a failed request: a term of the interface language and the field at fault.</summary>
    (string term, InputField? field) FailureTerm(Page form, AccountOutcome outcome)
    {
        // Tested first, because without a reply there is no status code to go by.
        if (outcome.NoReply) return ("no_connection", null);
        switch (form)
        {
            // Both codes give one message that does not say which of the two entries was wrong.
            case Page.SignIn when outcome.Code is 401 or 422:
                return ("wrong_email_or_password", signInView?.password);
            case Page.SignUp when outcome.Code == 422:
                // The same code covers two faults, told apart by the message: "Email is invalid"
                // contains "valid" and asks for a valid address, while "already taken", or no
                // message, means the address is registered.
                bool invalid = outcome.Message?.Contains("valid", StringComparison.OrdinalIgnoreCase) ?? false;
                return (invalid ? "please_enter_valid_email" : "email_already_registered", signUpView?.email);
            case Page.Forgot when outcome.Code == 422:
                return ("please_enter_valid_email", forgotView?.email);
        }
        // What no case above matches, such as code 500 on any form or 404 at sign-in, gets the
        // general term and marks no field.
        return ("server_error", null);
    }

    public void PrivacyClick() => bookStore?.OpenPrivacyUrl();

    public void CopyUserId() => Device.Clipboard = UserIdLine;

    public void UseExternalStorageChange(bool value)
    {
        if (Settings != null) Settings.UseExternalStorage = value;
    }

    public void ParentGateValueChange(bool value)
    {
        // Without a Preferences instance the value goes straight to Prefs, and only if it differs
        // from the stored one.
        if (Settings != null) Settings.ParentGateEnabled = value;
        else if (Prefs.Get("parent_gate_enabled", true) != value) Prefs.Set("parent_gate_enabled", value);
        Log.Info("Profile: parent gate " + (value ? "on" : "off"));
    }

    /// <summary>
    /// Follows a change made in the settings. Setting the switch silently keeps it from calling
    /// UseExternalStorageChange and writing the value back.
    /// </summary>
    public void onUseExternalStorageChange(bool value) => useExternalStorageToggle?.SetWithoutNotify(value);

    /// <summary>Opens or closes one of the options' help bubbles.</summary>
    public void ToggleBubble(SceneObject? bubble)
    {
        if (bubble == null) return;
        // Read before the loop closes all three bubbles; read afterwards it would be true each
        // time, and a second tap could not close an open bubble.
        bool open = !bubble.ActiveSelf;
        foreach (var b in new[] { sdBubble, webpBubble, pgBubble }) b?.SetActive(false);
        bubble.SetActive(open);
    }

    /// <summary>
    /// With a null status the event carries an empty table, with no "status" key at all.
    /// </summary>
    public static void ReportEvent(string eventName, string? status) =>
        Analytics.ReportEvent(eventName, status == null ? new OrderedHashtable() : new OrderedHashtable { ["status"] = status });
}
