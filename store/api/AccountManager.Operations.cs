/*
 * Carries out the account requests: anonymous registration, sign-in and sign-out, account values,
 * saved user data, rates, reviews and tasks. Initialize comes first and registers the device if no
 * session is held. Sign-up, sign-in and sign-out replies change the session in userPreferences,
 * which the rest of the class shares. Each request parses its reply, reduces it to a small result
 * and hands that to the caller through Safe; a missing callback is skipped. Registration differs
 * from the others: it repeats by itself and answers all its waiting callers together.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore.Api;

/// <summary>How an account request ended: success, the service's or the client's message, and the HTTP status (0: no reply arrived).</summary>
public readonly record struct AccountOutcome(bool Success, string? Message, int Code)
{
    /// <summary>No reply came: offline, refused, cut off or no session could be had.</summary>
    public bool NoReply => !Success && Code == 0;
}

public sealed partial class AccountManager
{
    public const string NOT_ENOUGH_DATA = "Response hasn't enough data";

    /// <summary>
    /// Callers waiting for the one running registration. Null entries are allowed and skipped when
    /// the list is answered.
    /// </summary>
    readonly List<Action<bool>?> signUpCompletions = new();
    bool signUpRunning;
    /// <summary>
    /// Engine time before which RenewSession starts nothing; set when a registration ends.
    /// </summary>
    double nextRenewal;

    /// <summary>Whether an anonymous registration is under way (it repeats until it gets a session).</summary>
    public bool IsRegistering => signUpRunning;

    static bool IsSuccessCode(int code) => code >= 200 && code <= 299;

    static Hashtable? Member(Hashtable? table, string key) => table?.Get<Hashtable?>(key, null);

    /// <summary>
    /// False for text that is not a JSON object and for an object without "success", so only an
    /// explicit true counts.
    /// </summary>
    static bool ReadSuccess(string text) => ApiJson.ParseObject(text) is { } reply && reply.Get("success", false);

    // ------------------------------------------------------------ registration and session

    /// <summary>Runs once: keeps the client's identity and registers the device anonymously when no session is held.</summary>
    public void Initialize(string storeKey, string locale, string version, Action? onComplete)
    {
        // A repeated call changes nothing and does not run its onComplete.
        if (IsInitialized) return;
        userPreferences.Init();
        this.version = version ?? "";
        this.locale = locale ?? "";
        this.storeKey = storeKey ?? "";
        platform = PlatformName(appStorePlatform);
        IsInitialized = true;
        if (!userPreferences.IsAuthorized)
        {
            // onComplete runs when the registration ends, which can take many attempts while
            // offline, and it runs even if registration failed. The user data event follows it,
            // and only after a success.
            AnonymousSignUp(registered =>
            {
                if (onComplete != null) Safe(onComplete);
                if (registered) RaiseUserData();
            });
        }
        else if (onComplete != null)
        {
            Safe(onComplete);
        }
    }

    /// <summary>
    /// Null and any name not listed give "ios".
    /// </summary>
    public static string PlatformName(string? appStore) => appStore switch
    {
        "AmazonAppStore" => "amazon",
        "GooglePlay" => "android",
        _ => "ios",
    };

    void RaiseUserData()
    {
        var handlers = onGetUserData;
        if (handlers == null) return;
        // Handlers are run one by one through Safe; a plain multicast call would stop at the first
        // handler that throws.
        foreach (Action handler in handlers.GetInvocationList()) Safe(handler);
    }

    /// <summary>
    /// Registers the device anonymously; repeats once a second until a reply brings a session without
    /// "migrating". Only one registration runs at a time: a call during one joins it.
    /// </summary>
    public void AnonymousSignUp(Action<bool>? onComplete)
    {
        // Added before the running check, so a call that joins a registration is answered together
        // with the one that started it.
        signUpCompletions.Add(onComplete);
        if (signUpRunning) return;
        signUpRunning = true;
        SignUpAttempt();
    }

    /// <summary>Registers again when no usable session is held and no registration is under way (at most once a second).</summary>
    internal void RenewSession()
    {
        // If a registration ends at 20.0 s without a session, calls before 21.0 s return here and
        // the first one after that registers again.
        if (signUpRunning || userPreferences.IsAuthorized || Engine.Time.RealTimeSinceStartup < nextRenewal) return;
        RegisterAgain();
    }

    void RegisterAgain() => AnonymousSignUp(registered =>
    {
        if (registered) RaiseUserData();
    });

    void SignUpAttempt()
    {
        // Ends the retry chain when an attempt comes due after the manager is destroyed.
        if (IsDestroyed) return;
        Post(Methods.AnonymousSignUp, GetAuthHeaders(), true, OnSignUpReply, (_, _) => RetrySignUp());
    }

    /// <summary>
    /// signUpRunning stays true during the second of waiting, so calls made meanwhile join instead
    /// of starting a second chain.
    /// </summary>
    void RetrySignUp() => Tween.Delay(1f, SignUpAttempt).Target(this).Start();

    void OnSignUpReply(string text)
    {
        var reply = ApiJson.ParseObject(text);
        // A reply that can't be read ends the registration with false, whereas a request that
        // fails is repeated.
        if (reply == null)
        {
            FinishSignUp(false);
            return;
        }
        bool registered = false;
        if (Member(reply, "data") is { } data)
        {
            // The token and the user values are stored before the checks below, because
            // IsAuthorized is read from the same preferences.
            userPreferences.userKey = data.Get("session_token", "");
            userPreferences.FillUserData(Member(data, "user"));
            registered = true;
        }
        // A reply with data and "migrating" true is kept but does not count yet: another attempt
        // follows in a second and the callers go on waiting.
        if (reply.Get("migrating", false) || !userPreferences.IsAuthorized)
        {
            RetrySignUp();
            return;
        }
        FinishSignUp(registered);
    }

    void FinishSignUp(bool registered)
    {
        // The state is reset and the list copied and emptied before any callback runs. A callback
        // may therefore call AnonymousSignUp: it starts a new registration, and its entry is not
        // lost or answered in this round.
        signUpRunning = false;
        nextRenewal = Engine.Time.RealTimeSinceStartup + 1.0;
        var completions = signUpCompletions.ToArray();
        signUpCompletions.Clear();
        foreach (var completion in completions)
            if (completion != null) Safe(() => completion(registered));
    }

    public void SignIn(string email, string password, Action<string?, bool>? onComplete) =>
        SignIn(email, password, Outcome(onComplete));

    /// <summary>Signs in; the outcome also carries the reply's HTTP status (0 when no reply came).</summary>
    public void SignIn(string email, string password, Action<AccountOutcome>? onComplete)
    {
        var body = new OrderedHashtable { ["email"] = email, ["password"] = password };
        // Code 0 in the failure callback is what AccountOutcome.NoReply looks for; a reply passes
        // its real status through SessionReply.
        Send("POST", Methods.UserSignIn, body, GetAuthHeaders(), true,
            (text, code) => SessionReply(text, code, onComplete), (_, error) => Complete(onComplete, new AccountOutcome(false, error, 0)));
    }

    public void SignUp(string email, string name, Action<string?, bool>? onComplete) =>
        SignUp(email, name, Outcome(onComplete));

    /// <summary>Signs up; the outcome also carries the reply's HTTP status (0 when no reply came).</summary>
    public void SignUp(string email, string name, Action<AccountOutcome>? onComplete)
    {
        var body = new OrderedHashtable { ["email"] = email, ["fullName"] = name };
        Send("POST", Methods.UserSignUp, body, GetAuthHeaders(), true,
            (text, code) => SessionReply(text, code, onComplete), (_, error) => Complete(onComplete, new AccountOutcome(false, error, 0)));
    }

    /// <summary>
    /// Adapts the older two-value callback and drops the status. Null stays null, so Complete still
    /// sees that nobody is waiting.
    /// </summary>
    static Action<AccountOutcome>? Outcome(Action<string?, bool>? onComplete) =>
        onComplete == null ? null : o => onComplete(o.Message, o.Success);

    /// <summary>
    /// The body alone decides: "data" means success even if "error" is present too, then the
    /// message in "error" is used, and anything else gives NOT_ENOUGH_DATA. The status is only
    /// passed along, not tested.
    /// </summary>
    void SessionReply(string text, int code, Action<AccountOutcome>? onComplete)
    {
        var reply = ApiJson.ParseObject(text);
        if (reply == null)
        {
            Complete(onComplete, new AccountOutcome(false, NOT_ENOUGH_DATA, code));
        }
        else if (Member(reply, "data") is { } data)
        {
            userPreferences.userKey = data.Get("session_token", "");
            userPreferences.FillUserData(Member(data, "user"));
            userPreferences.isSignedIn = true;
            // Saved before the completion runs, so the caller's next step starts from a stored
            // session.
            userPreferences.Save();
            Complete(onComplete, new AccountOutcome(true, null, code));
        }
        else if (Member(reply, "error") is { } error)
        {
            Complete(onComplete, new AccountOutcome(false, error.Get<string?>("message", null), code));
        }
        else
        {
            Complete(onComplete, new AccountOutcome(false, NOT_ENOUGH_DATA, code));
        }
    }

    static void Complete(Action<AccountOutcome>? onComplete, AccountOutcome outcome)
    {
        if (onComplete != null) Safe(() => onComplete(outcome));
    }

    static void Complete(Action<string?, bool>? onComplete, string? text, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(text, ok));
    }

    /// <summary>
    /// Has its own name because Action&lt;string, bool&gt; and Action&lt;string?, bool&gt; are one
    /// type to the language, so a further Complete overload would clash.
    /// </summary>
    static void CompleteText(Action<string, bool>? onComplete, string text, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(text, ok));
    }

    static void Complete(Action<bool>? onComplete, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(ok));
    }

    /// <summary>
    /// The text is passed only when no reply came. Offline gives the error text and false; a
    /// refusal by the service gives null and false, even if it carried a message.
    /// </summary>
    public void ForgotPassword(string email, Action<string?, bool>? onComplete) =>
        ForgotPassword(email, onComplete == null ? null : o => onComplete(o.NoReply ? o.Message : null, o.Success));

    /// <summary>Asks for a new password by mail; the outcome also carries the reply's HTTP status (0 when no reply came).</summary>
    public void ForgotPassword(string email, Action<AccountOutcome>? onComplete) =>
        Send("POST", Methods.UserForgotPassword, new OrderedHashtable { ["email"] = email }, GetAuthHeaders(), false,
            (text, code) => Complete(onComplete, ReadSuccess(text)
                ? new AccountOutcome(true, null, code)
                : new AccountOutcome(false, ApiJson.ParseObject(text) is { } r && Member(r, "error") is { } e ? e.Get<string?>("message", null) : null, code)),
            (_, error) => Complete(onComplete, new AccountOutcome(false, error, 0)));

    /// <summary>
    /// Signs out. A reply object clears the signed-in mark, the session and the account values on the
    /// device, and the device registers anonymously again; the completion gets the reply's "success".
    /// </summary>
    public void SignOut(Action<bool>? onComplete) =>
        Post(Methods.UserSignOut, null, false, text =>
        {
            var reply = ApiJson.ParseObject(text);
            // Without a readable reply the session stays as it was and the user remains signed in
            // on this device.
            if (reply == null)
            {
                Complete(onComplete, false);
                return;
            }
            userPreferences.isSignedIn = false;
            userPreferences.ClearSession();
            userPreferences.ClearUserData();
            // Comes after the clearing, so the device registers without the old account's values.
            // The completion below does not wait for the new registration.
            RegisterAgain();
            Complete(onComplete, reply.Get("success", false));
        }, (_, _) => Complete(onComplete, false));

    /// <summary>Refreshes the account values; true only for a successful reply that is an object.</summary>
    public void GetUserInfo(Action<bool>? onComplete) =>
        Query(Methods.GetUserInfo, (text, code) =>
        {
            var reply = ApiJson.ParseObject(text);
            // Here the status counts as well: an object sent with status 404 gives false and
            // leaves the account values untouched.
            if (reply == null || !IsSuccessCode(code))
            {
                Complete(onComplete, false);
                return;
            }
            // "user" is read from the top level of this reply, not from inside "data" as in the
            // session replies.
            userPreferences.FillUserData(Member(reply, "user"));
            Complete(onComplete, true);
        }, (_, _) => Complete(onComplete, false), true);

    static readonly DateTime noDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The date of the account's last action; 1970-01-01 local time when it can't be had or read.</summary>
    public void GetUserLastActionDate(Action<DateTime>? onComplete) =>
        Query(Methods.LastAction, (text, _) =>
        {
            // Stays in place when the reply is no object, lacks "last_action_at" or holds a date
            // that raises a FormatException, so the caller gets a date in each of these cases.
            var date = noDate;
            if (ApiJson.ParseObject(text)?.Get<string?>("last_action_at", null) is { } at)
            {
                try
                {
                    date = Common.ToDateTime(at);
                }
                catch (FormatException)
                {
                    Log.Warning("Account: unreadable last action date: " + at);
                }
            }
            if (onComplete != null) Safe(() => onComplete(date));
        }, (_, _) =>
        {
            if (onComplete != null) Safe(() => onComplete(noDate));
        }, true);

    /// <summary>
    /// Only signals that the request has ended: the reply's text is ignored, and onComplete runs on
    /// failure too.
    /// </summary>
    public void GetServerTime(Action? onComplete) =>
        Get(Methods.ServerTime, _ =>
        {
            if (onComplete != null) Safe(onComplete);
        }, (_, _) =>
        {
            if (onComplete != null) Safe(onComplete);
        }, false);

    // ------------------------------------------------------------ user data

    /// <summary>Stores one value under the key; true only for a successful (2xx) reply.</summary>
    public void PostUserData(string key, Methods.UserDataType type, int intValue, string? stringValue, string? jsonValue, Action<bool>? onComplete)
    {
        var typeName = Methods.TypeName(type);
        // A type without a name for the service is refused before anything is sent.
        if (typeName == null)
        {
            Complete(onComplete, false);
            return;
        }
        var body = new OrderedHashtable { ["key"] = key };
        // Only the argument that fits the type is sent and the others are ignored: Number with
        // intValue 7 sends 7. A type other than Number and String sends jsonValue as text, and
        // null becomes an empty string.
        body["data"] = type switch
        {
            Methods.UserDataType.Number => intValue,
            Methods.UserDataType.String => stringValue ?? "",
            _ => jsonValue ?? "",
        };
        body["type"] = typeName;
        // Success depends on the status alone; the reply's body is not read.
        Send("POST", Methods.UserData, body, null, false,
            (_, code) => Complete(onComplete, IsSuccessCode(code)), (_, _) => Complete(onComplete, false));
    }

    /// <summary>
    /// The flag tells what the text is: the raw reply with true, the error message with false. The
    /// other text requests here work the same way, and none of them looks into the reply.
    /// </summary>
    public void GetSavedUserData(Action<string, bool>? onComplete) =>
        Get(Methods.UserData, text => CompleteText(onComplete, text, true), (_, error) => CompleteText(onComplete, error, false), true);

    public void GetUserDataByKey(string key, Action<string, bool>? onComplete) =>
        Get(Methods.UserDatabyKey(key), text => CompleteText(onComplete, text, true), (_, error) => CompleteText(onComplete, error, false), true);

    public void UpdateUserDataByKey(string key, Hashtable? table, Action<string, bool>? onComplete) =>
        Put(Methods.UserDatabyKey(key), table, null, text => CompleteText(onComplete, text, true), (_, error) => CompleteText(onComplete, error, false));

    public void DeleteUserDataByKey(string key, Action<string, bool>? onComplete) =>
        Delete(Methods.UserDatabyKey(key), null, null, text => CompleteText(onComplete, text, true), (_, error) => CompleteText(onComplete, error, false));

    // ------------------------------------------------------------ rates, reviews, tasks

    public void GetUserRates(Action<string, bool>? onComplete) =>
        Get(Methods.Rates, text => CompleteText(onComplete, text, true), (_, error) => CompleteText(onComplete, error, false), true);

    /// <summary>
    /// The date is written as given, with no time zone conversion, so the caller chooses the zone.
    /// The invariant culture keeps the device's calendar and digits out of the request.
    /// </summary>
    public void PostUserRate(DateTime date, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Rates, new OrderedHashtable { ["date"] = date.ToString(m_DateTimeformat, CultureInfo.InvariantCulture) }, onComplete);

    public void PostUserReview(string name, string email, string review, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Reviews, new OrderedHashtable { ["email"] = email, ["name"] = name, ["body"] = review }, onComplete);

    public void PostTaskComplete(string task, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Tasks, new OrderedHashtable { ["task"] = task }, onComplete);

    /// <summary>
    /// A reply gives null text and its "success" value, so a refusal arrives as null and false; a
    /// failed request gives the error text and false.
    /// </summary>
    void PostForSuccess(string path, Hashtable body, Action<string?, bool>? onComplete) =>
        Post(path, body, null, false, text => Complete(onComplete, null, ReadSuccess(text)), (_, error) => Complete(onComplete, error, false));
}
