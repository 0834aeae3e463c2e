using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace BookStore.Api;

/// <summary>
/// The store's client of the content service's account API: JSON over HTTPS under a configured base address.
/// Requests are routines stepped once per frame; every reply that arrives goes to the operation as text.
/// </summary>
public sealed partial class AccountManager : Behaviour
{
    public static AccountManager? instance;

    public const string m_DateTimeformat = "yyyy-MM-dd\\THH:mm:ss\\Z";

    /// <summary>The web layer; tests and the platform may replace it.</summary>
    public static IApiWebRequests webRequests = EngineApiWebRequests.Shared;

    public UserPreferences userPreferences = null!;

    /// <summary>Raised after the account's data was refreshed by a registration.</summary>
    public event Action? onGetUserData;

    // Settings of the scene object.
    public string baseUrlStaging = "https://staging.content.invalid/api/v1";
    public string baseUrlProduction = "https://content.invalid/api/v1";
    public bool staging;
    public bool enableSyncEvents;
    /// <summary>The store platform the application was built for ("AppleAppStore", "GooglePlay", "AmazonAppStore").</summary>
    public string appStorePlatform = "GooglePlay";
    /// <summary>Real seconds a request that needs a session waits for one before failing with 401.</summary>
    public float tokenWaitSeconds = 30f;

    public string version = "";
    public string platform = "";
    public string locale = "";
    public string storeKey = "";

    public bool IsInitialized { get; private set; }

    public string BaseUrl => staging ? baseUrlStaging : baseUrlProduction;

    Routine? syncRoutine;

    protected override void OnCreate()
    {
        instance ??= this;
        userPreferences = GetComponent<UserPreferences>() ?? SceneObject.AddComponent<UserPreferences>();
    }

    protected override void OnActivate()
    {
        userPreferences.Init();
        if (enableSyncEvents) syncRoutine = StartRoutine(SyncEvents());
        // A registration cut off by a deactivation goes on.
        if (signUpRunning) SignUpAttempt();
    }

    protected override void OnDeactivate()
    {
        userPreferences.Save();
        StopRoutine(syncRoutine);
        syncRoutine = null;
        CancelCalls();
        Tween.Stop(this);
        uploadInFlight = false;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        Tween.Stop(this);
    }

    // ------------------------------------------------------------ headers

    /// <summary>The device headers: "X-Device" and "X-Application" (the locale widened to a region code).</summary>
    public Hashtable GetAuthHeaders()
    {
        if (locale == "ru") locale = "ru-RU";
        else if (locale == "en") locale = "en-US";
        var application = new OrderedHashtable
        {
            ["version"] = version,
            ["locale"] = locale,
            ["platform"] = platform,
            ["storeKey"] = storeKey,
        };
        return new OrderedHashtable
        {
            ["X-Device"] = SysUtils.GetDeviceId() ?? "",
            ["X-Application"] = ApiJson.Write(application),
        };
    }

    /// <summary>Sets a header; a missing request, key or value, or one that would break the header block, is logged and skipped.</summary>
    public static void SetHeader(ApiRequestMessage? request, string? key, string? value)
    {
        if (request == null || key == null || value == null)
        {
            Log.Error("NULL:: " + request + " / " + key + " / " + value);
            return;
        }
        if (key.Length == 0 || key.Any(c => c <= ' ' || c >= 127 || c == ':') || value.AsSpan().IndexOfAny("\r\n\0") >= 0)
        {
            Log.Error("Account request header refused: " + key);
            return;
        }
        request.headers.Add(new KeyValuePair<string, string>(key, value));
    }

    public static HttpStatus ToHttpStatus(int code) =>
        Enum.IsDefined(typeof(HttpStatus), code) ? (HttpStatus)code : HttpStatus.RequestTimeout;

    static string StatusName(int code) =>
        Enum.IsDefined(typeof(HttpStatus), code) ? ((HttpStatus)code).ToString() : HttpStatus.RequestTimeout.ToString();

    // ------------------------------------------------------------ requests

    public void Post(string path, Hashtable? headers, bool authorization, Action<string>? onSuccess, Action<HttpStatus, string>? onError) =>
        Post(path, null, headers, authorization, onSuccess, onError);

    public void Post(string path, object? body, Hashtable? headers, bool authorization, Action<string>? onSuccess, Action<HttpStatus, string>? onError) =>
        Send("POST", path, body, headers, authorization, Text(onSuccess), onError);

    public void Put(string path, object? body, Hashtable? headers, Action<string>? onSuccess, Action<HttpStatus, string>? onError) =>
        Send("PUT", path, body, headers, false, Text(onSuccess), onError);

    public void Delete(string path, object? body, Hashtable? headers, Action<string>? onSuccess, Action<HttpStatus, string>? onError) =>
        Send("DELETE", path, body, headers, false, Text(onSuccess), onError);

    public void Get(string path, Action<string>? onSuccess, Action<HttpStatus, string>? onError, bool needUserKey) =>
        Query(path, Text(onSuccess), onError, needUserKey);

    static Action<string, int>? Text(Action<string>? onSuccess) => onSuccess == null ? null : (text, _) => onSuccess(text);

    /// <summary>A body request whose reply callback also gets the HTTP status.</summary>
    internal void Send(string method, string path, object? body, Hashtable? headers, bool authorization,
        Action<string, int>? onReply, Action<HttpStatus, string>? onError)
    {
        var call = new Call(onReply, onError);
        Begin(call, PostRoutine(call, path, body == null ? null : ApiJson.Write(body), headers, authorization, method));
    }

    /// <summary>A query whose reply callback also gets the HTTP status.</summary>
    internal void Query(string path, Action<string, int>? onReply, Action<HttpStatus, string>? onError, bool needUserKey)
    {
        var call = new Call(onReply, onError);
        Begin(call, GetRoutine(call, path, needUserKey));
    }

    /// <summary>One request's completion: exactly one of its callbacks runs, once.</summary>
    sealed class Call(Action<string, int>? onReply, Action<HttpStatus, string>? onError)
    {
        public IApiWebRequest? web;
        public bool Finished { get; private set; }

        public void Reply(string text, int code)
        {
            if (Finished) return;
            Finished = true;
            if (onReply != null) Safe(() => onReply(text, code));
        }

        public void Fail(HttpStatus status, string error)
        {
            if (Finished) return;
            Finished = true;
            if (onError != null) Safe(() => onError(status, error));
        }
    }

    readonly List<Call> calls = new();

    void Begin(Call call, IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Error("Account request not sent: the account client is inactive");
            call.Fail(HttpStatus.ServiceUnavailable, "Account client inactive");
            return;
        }
        calls.Add(call);
        StartRoutine(Tracked(call, routine));
    }

    IEnumerator Tracked(Call call, IEnumerator routine)
    {
        yield return routine;
        calls.Remove(call);
    }

    /// <summary>Requests die with the client's routines: each reports a failure instead of never completing.</summary>
    void CancelCalls()
    {
        var open = calls.ToArray();
        calls.Clear();
        foreach (var call in open)
        {
            call.web?.Dispose();
            call.Fail(HttpStatus.ClientClosedRequest, "Request cancelled");
        }
    }

    /// <summary>Plain HTTP only to this machine; anything else must be HTTPS so tokens and passwords stay private.</summary>
    static bool IsSafeAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    bool Refuse(Call call, string url)
    {
        if (!Common.InternetAvailable())
        {
            call.Fail(HttpStatus.NotFound, StoreServices.Current.translate("check_internet_connection"));
            return true;
        }
        if (!IsSafeAddress(url))
        {
            Log.Error("Account request refused: not an HTTPS address: " + url);
            call.Fail(HttpStatus.RequestTimeout, "Insecure or invalid address");
            return true;
        }
        return false;
    }

    IEnumerator PostRoutine(Call call, string path, string? json, Hashtable? headers, bool authorization, string method)
    {
        string url = BaseUrl + path;
        if (Refuse(call, url)) yield break;
        Logger.Log("Send Post", url, ApiJson.Redact(json));

        var request = new ApiRequestMessage
        {
            method = method,
            url = url,
            body = string.IsNullOrEmpty(json) ? null : Encoding.UTF8.GetBytes(json),
        };
        SetHeader(request, "Content-Type", "application/json");
        if (headers != null)
            foreach (DictionaryEntry e in headers)
                SetHeader(request, e.Key as string, e.Value == null ? null : Convert.ToString(e.Value, CultureInfo.InvariantCulture));

        yield return Send(call, request, withSession: !authorization, "Result Post | ");
    }

    IEnumerator GetRoutine(Call call, string path, bool needUserKey)
    {
        string url = BaseUrl + path;
        if (Refuse(call, url)) yield break;
        Logger.Log("Send Get", url);

        var request = new ApiRequestMessage { method = "GET", url = url };
        yield return Send(call, request, withSession: needUserKey, "Result Get | ");
    }

    /// <summary>Sends the request, first waiting for a session token to authorise it when asked to.</summary>
    IEnumerator Send(Call call, ApiRequestMessage request, bool withSession, string logTitle)
    {
        if (withSession)
        {
            var wait = new TokenWait(this);
            while (wait.Pending()) yield return WaitEndOfFrame.Instance;
            if (wait.Token == null)
            {
                call.Fail(HttpStatus.Unauthorized, "No session");
                yield break;
            }
            SetHeader(request, "Authorization", wait.Token);
        }
        yield return Exchange(call, request, logTitle);
    }

    IEnumerator Exchange(Call call, ApiRequestMessage request, string logTitle)
    {
        IApiWebRequest web;
        try
        {
            web = webRequests.Send(request);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            call.Fail(HttpStatus.RequestTimeout, e.Message);
            yield break;
        }
        call.web = web;
        while (!web.IsDone) yield return null;
        int code = web.ResponseCode;
        string text = web.Text;
        string? error = web.TransportError;
        web.Dispose();
        call.web = null;
        Logger.Log(logTitle + code.ToString(CultureInfo.InvariantCulture) + " " + StatusName(code), request.url);
        Logger.Log(ApiJson.Redact(text));
        if (error != null) call.Fail(ToHttpStatus(code), error);
        else call.Reply(text, code);
    }

    /// <summary>A completion that throws must not take the request's routine or the frame with it.</summary>
    static void Safe(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Faults.Report(e);
        }
    }

    /// <summary>
    /// Waits, one look per frame, for a session token; after the client's initialisation a missing or expired
    /// token starts the anonymous registration again (one at a time). Gives up after <see cref="tokenWaitSeconds"/>.
    /// </summary>
    sealed class TokenWait
    {
        readonly AccountManager owner;
        readonly double deadline;
        public string? Token { get; private set; }

        public TokenWait(AccountManager owner)
        {
            this.owner = owner;
            deadline = Engine.Time.RealTimeSinceStartup + owner.tokenWaitSeconds;
        }

        public bool Pending()
        {
            Token = owner.userPreferences.userKey;
            if (Token != null) return false;
            if (owner.IsInitialized) owner.RenewSession();
            return Engine.Time.RealTimeSinceStartup < deadline;
        }
    }
}
