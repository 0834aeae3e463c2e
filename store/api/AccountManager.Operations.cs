using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore.Api;

public sealed partial class AccountManager
{
    public const string NOT_ENOUGH_DATA = "Response hasn't enough data";

    readonly List<Action<bool>?> signUpCompletions = new();
    bool signUpRunning;
    double nextRenewal;

    /// <summary>Whether an anonymous registration is under way (it repeats until it gets a session).</summary>
    public bool IsRegistering => signUpRunning;

    static bool IsSuccessCode(int code) => code >= 200 && code <= 299;

    static Hashtable? Member(Hashtable? table, string key) => table?.Get<Hashtable?>(key, null);

    static bool ReadSuccess(string text) => ApiJson.ParseObject(text) is { } reply && reply.Get("success", false);

    // ------------------------------------------------------------ registration and session

    /// <summary>Runs once: keeps the client's identity and registers the device anonymously when no session is held.</summary>
    public void Initialize(string storeKey, string locale, string version, Action? onComplete)
    {
        if (IsInitialized) return;
        userPreferences.Init();
        this.version = version ?? "";
        this.locale = locale ?? "";
        this.storeKey = storeKey ?? "";
        platform = PlatformName(appStorePlatform);
        IsInitialized = true;
        if (!userPreferences.IsAuthorized)
        {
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
        foreach (Action handler in handlers.GetInvocationList()) Safe(handler);
    }

    /// <summary>
    /// Registers the device anonymously; repeats once a second until a reply brings a session without
    /// "migrating". Only one registration runs at a time: a call during one joins it.
    /// </summary>
    public void AnonymousSignUp(Action<bool>? onComplete)
    {
        signUpCompletions.Add(onComplete);
        if (signUpRunning) return;
        signUpRunning = true;
        SignUpAttempt();
    }

    /// <summary>Registers again when no usable session is held and no registration is under way (at most once a second).</summary>
    internal void RenewSession()
    {
        if (signUpRunning || userPreferences.IsAuthorized || Engine.Time.RealTimeSinceStartup < nextRenewal) return;
        RegisterAgain();
    }

    void RegisterAgain() => AnonymousSignUp(registered =>
    {
        if (registered) RaiseUserData();
    });

    void SignUpAttempt()
    {
        if (IsDestroyed) return;
        Post(Methods.AnonymousSignUp, GetAuthHeaders(), true, OnSignUpReply, (_, _) => RetrySignUp());
    }

    void RetrySignUp() => Tween.Delay(1f, SignUpAttempt).Target(this).Start();

    void OnSignUpReply(string text)
    {
        var reply = ApiJson.ParseObject(text);
        if (reply == null)
        {
            FinishSignUp(false);
            return;
        }
        bool registered = false;
        if (Member(reply, "data") is { } data)
        {
            userPreferences.userKey = data.Get("session_token", "");
            userPreferences.FillUserData(Member(data, "user"));
            registered = true;
        }
        if (reply.Get("migrating", false) || !userPreferences.IsAuthorized)
        {
            RetrySignUp();
            return;
        }
        FinishSignUp(registered);
    }

    void FinishSignUp(bool registered)
    {
        signUpRunning = false;
        nextRenewal = Engine.Time.RealTimeSinceStartup + 1.0;
        var completions = signUpCompletions.ToArray();
        signUpCompletions.Clear();
        foreach (var completion in completions)
            if (completion != null) Safe(() => completion(registered));
    }

    public void SignIn(string email, string password, Action<string?, bool>? onComplete)
    {
        var body = new OrderedHashtable { ["email"] = email, ["password"] = password };
        Post(Methods.UserSignIn, body, GetAuthHeaders(), true,
            text => SessionReply(text, onComplete), (_, error) => Complete(onComplete, error, false));
    }

    public void SignUp(string email, string name, Action<string?, bool>? onComplete)
    {
        var body = new OrderedHashtable { ["email"] = email, ["fullName"] = name };
        Post(Methods.UserSignUp, body, GetAuthHeaders(), true,
            text => SessionReply(text, onComplete), (_, error) => Complete(onComplete, error, false));
    }

    void SessionReply(string text, Action<string?, bool>? onComplete)
    {
        var reply = ApiJson.ParseObject(text);
        if (reply == null)
        {
            Complete(onComplete, NOT_ENOUGH_DATA, false);
        }
        else if (Member(reply, "data") is { } data)
        {
            userPreferences.userKey = data.Get("session_token", "");
            userPreferences.FillUserData(Member(data, "user"));
            userPreferences.isSignedIn = true;
            userPreferences.Save();
            Complete(onComplete, null, true);
        }
        else if (Member(reply, "error") is { } error)
        {
            Complete(onComplete, error.Get<string?>("message", null), false);
        }
        else
        {
            Complete(onComplete, NOT_ENOUGH_DATA, false);
        }
    }

    static void Complete(Action<string?, bool>? onComplete, string? text, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(text, ok));
    }

    static void CompleteText(Action<string, bool>? onComplete, string text, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(text, ok));
    }

    static void Complete(Action<bool>? onComplete, bool ok)
    {
        if (onComplete != null) Safe(() => onComplete(ok));
    }

    public void ForgotPassword(string email, Action<string?, bool>? onComplete) =>
        Post(Methods.UserForgotPassword, new OrderedHashtable { ["email"] = email }, GetAuthHeaders(), false,
            text => Complete(onComplete, null, ReadSuccess(text)), (_, error) => Complete(onComplete, error, false));

    /// <summary>
    /// Signs out. A reply object clears the signed-in mark, the session and the account values on the
    /// device, and the device registers anonymously again; the completion gets the reply's "success".
    /// </summary>
    public void SignOut(Action<bool>? onComplete) =>
        Post(Methods.UserSignOut, null, false, text =>
        {
            var reply = ApiJson.ParseObject(text);
            if (reply == null)
            {
                Complete(onComplete, false);
                return;
            }
            userPreferences.isSignedIn = false;
            userPreferences.ClearSession();
            userPreferences.ClearUserData();
            RegisterAgain();
            Complete(onComplete, reply.Get("success", false));
        }, (_, _) => Complete(onComplete, false));

    /// <summary>Refreshes the account values; true only for a successful reply that is an object.</summary>
    public void GetUserInfo(Action<bool>? onComplete) =>
        Query(Methods.GetUserInfo, (text, code) =>
        {
            var reply = ApiJson.ParseObject(text);
            if (reply == null || !IsSuccessCode(code))
            {
                Complete(onComplete, false);
                return;
            }
            userPreferences.FillUserData(Member(reply, "user"));
            Complete(onComplete, true);
        }, (_, _) => Complete(onComplete, false), true);

    static readonly DateTime noDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The date of the account's last action; 1970-01-01 local time when it can't be had or read.</summary>
    public void GetUserLastActionDate(Action<DateTime>? onComplete) =>
        Query(Methods.LastAction, (text, _) =>
        {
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
        if (typeName == null)
        {
            Complete(onComplete, false);
            return;
        }
        var body = new OrderedHashtable { ["key"] = key };
        body["data"] = type switch
        {
            Methods.UserDataType.Number => intValue,
            Methods.UserDataType.String => stringValue ?? "",
            _ => jsonValue ?? "",
        };
        body["type"] = typeName;
        Send("POST", Methods.UserData, body, null, false,
            (_, code) => Complete(onComplete, IsSuccessCode(code)), (_, _) => Complete(onComplete, false));
    }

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

    public void PostUserRate(DateTime date, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Rates, new OrderedHashtable { ["date"] = date.ToString(m_DateTimeformat, CultureInfo.InvariantCulture) }, onComplete);

    public void PostUserReview(string name, string email, string review, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Reviews, new OrderedHashtable { ["email"] = email, ["name"] = name, ["body"] = review }, onComplete);

    public void PostTaskComplete(string task, Action<string?, bool>? onComplete) =>
        PostForSuccess(Methods.Tasks, new OrderedHashtable { ["task"] = task }, onComplete);

    void PostForSuccess(string path, Hashtable body, Action<string?, bool>? onComplete) =>
        Post(path, body, null, false, text => Complete(onComplete, null, ReadSuccess(text)), (_, error) => Complete(onComplete, error, false));
}
