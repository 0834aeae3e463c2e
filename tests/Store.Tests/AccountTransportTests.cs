/*
 * Drives the account client against the local content service and checks what it sends, when it
 * sends it and how failures come back. Tests build a client, start an operation with a callback
 * that fills a local variable, and then pump frames until that variable is set, because replies
 * arrive while the host steps. Results are read from three places: Capture for requests as they
 * left the client, Server.Log for requests that arrived, and LogSink for log entries. The service
 * is shared between tests, so a test that counts requests after signing up first clears what the
 * registration left behind. Failure modes are set through Server.Switches, Online, the staging
 * flag or an altered base address.
 */
using System.Collections;
using BookStore.Api;

namespace Store.Tests;

public sealed class AccountTransportTests(AccountServiceFixture service) : AccountTestBase(service)
{
    // operation, method, path, device headers, token
    public static TheoryData<string, string, string, bool, bool> Operations => new()
    {
        { "AnonymousSignUp", "POST", "/users/anonymous-sign-up", true, false },
        { "SignIn", "POST", "/users/sign-in", true, false },
        { "SignUp", "POST", "/users/sign-up", true, false },
        { "ForgotPassword", "POST", "/user/forgot-password", true, true },
        { "SignOut", "POST", "/user/sign-out", false, true },
        { "GetUserInfo", "GET", "/user/info", false, true },
        { "GetUserLastActionDate", "GET", "/user/last_action", false, true },
        { "GetServerTime", "GET", "/server/time", false, false },
        { "PostUserData", "POST", "/user/data", false, true },
        { "GetSavedUserData", "GET", "/user/data", false, true },
        { "GetUserDataByKey", "GET", "/user/data/k1", false, true },
        { "UpdateUserDataByKey", "PUT", "/user/data/k1", false, true },
        { "DeleteUserDataByKey", "DELETE", "/user/data/k1", false, true },
        { "GetUserRates", "GET", "/user/rates", false, true },
        { "PostUserRate", "POST", "/user/rates", false, true },
        { "PostUserReview", "POST", "/user/reviews", false, true },
        { "PostTaskComplete", "POST", "/tasks", false, true },
    };

    static Action<AccountManager, Action> Operation(string name) => name switch
    {
        "AnonymousSignUp" => (c, done) => c.AnonymousSignUp(_ => done()),
        "SignIn" => (c, done) => c.SignIn("nobody@example.com", "pw", (_, _) => done()),
        "SignUp" => (c, done) => c.SignUp("not-an-email", "Ann", (_, _) => done()),
        "ForgotPassword" => (c, done) => c.ForgotPassword("nobody@example.com", (_, _) => done()),
        "SignOut" => (c, done) => c.SignOut(_ => done()),
        "GetUserInfo" => (c, done) => c.GetUserInfo(_ => done()),
        "GetUserLastActionDate" => (c, done) => c.GetUserLastActionDate(_ => done()),
        "GetServerTime" => (c, done) => c.GetServerTime(done),
        "PostUserData" => (c, done) => c.PostUserData("k1", Methods.UserDataType.Number, 3, null, null, _ => done()),
        "GetSavedUserData" => (c, done) => c.GetSavedUserData((_, _) => done()),
        "GetUserDataByKey" => (c, done) => c.GetUserDataByKey("k1", (_, _) => done()),
        "UpdateUserDataByKey" => (c, done) => c.UpdateUserDataByKey("k1", new OrderedHashtable { ["a"] = 1 }, (_, _) => done()),
        "DeleteUserDataByKey" => (c, done) => c.DeleteUserDataByKey("k1", (_, _) => done()),
        "GetUserRates" => (c, done) => c.GetUserRates((_, _) => done()),
        "PostUserRate" => (c, done) => c.PostUserRate(new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc), (_, _) => done()),
        "PostUserReview" => (c, done) => c.PostUserReview("Ann", "ann@example.com", "Lovely", (_, _) => done()),
        "PostTaskComplete" => (c, done) => c.PostTaskComplete("read-3", (_, _) => done()),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Checks verb, token, content type and device headers against the row. For example,
    /// ForgotPassword must carry both the token and the device headers, while GetServerTime must
    /// carry neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_sends_its_own_headers(string name, string method, string path, bool device, bool token)
    {
        var client = SignedUpClient();
        // Read before the operation runs, so the comparison uses the token held when the request
        // was made, whatever the operation does to the stored key afterwards.
        string session = client.userPreferences.userKey!;
        // Drops the registration made by SignedUpClient. Without this the AnonymousSignUp row
        // would find two requests on its path and Assert.Single would fail.
        Capture.Sent.Clear();

        bool done = false;
        Operation(name)(client, () => done = true);
        Assert.True(Pump(() => done), name + " did not complete");

        // To compares the end of the path, so "/user/data" does not also match "/user/data/k1".
        // Assert.Single therefore also shows that the operation sent its request once.
        var sent = Assert.Single(Capture.To(path));
        Assert.Equal(method, sent.Method);
        // Header returns null for an absent header, so rows without a token demand that
        // Authorization is missing, not merely empty.
        Assert.Equal(token ? session : null, sent.Header("Authorization"));
        // Requests other than GET must declare JSON, and that includes the DELETE row. A GET has
        // no content, so its captured type stays null.
        Assert.Equal(method == "GET" ? null : "application/json", sent.ContentType);
        if (device)
        {
            Assert.Equal(DeviceId, sent.Header("X-Device"));
            var app = ApiJson.ParseObject(sent.Header("X-Application"));
            Assert.NotNull(app);
            // The sequences are compared in order, so X-Application must keep its keys in exactly
            // this order as well as having no extra ones.
            Assert.Equal(new[] { "version", "locale", "platform", "storeKey" }, app!.Keys.Cast<string>());
            Assert.Equal("2.5.0", app["version"]);
            // SignedUpClient passed "en" to Initialize, and the header carries the widened form.
            Assert.Equal("en-US", app["locale"]);
            Assert.Equal("android", app["platform"]);
            Assert.Equal("store-1", app["storeKey"]);
        }
        else
        {
            Assert.Null(sent.Header("X-Device"));
            Assert.Null(sent.Header("X-Application"));
        }
    }

    /// <summary>
    /// Reads the headers straight from GetAuthHeaders, so nothing is sent and no session is needed.
    /// "en" and "ru" gain a region, "de" goes through unchanged, and a code that already has a
    /// region, such as "en-GB", is kept. The locale property must give back the same widened value
    /// as the header.
    /// </summary>
    [Theory]
    [InlineData("en", "en-US")]
    [InlineData("ru", "ru-RU")]
    [InlineData("de", "de")]
    [InlineData("en-GB", "en-GB")]
    public void Locale_is_widened_to_a_region_code(string given, string sent)
    {
        var client = MakeClient();
        client.locale = given;
        var app = ApiJson.ParseObject((string)client.GetAuthHeaders()["X-Application"]!);
        Assert.Equal(sent, app!["locale"]);
        Assert.Equal(sent, client.locale);
    }

    /// <summary>
    /// "Steam" has no platform of its own and gets "ios", the same result as "AppleAppStore".
    /// </summary>
    [Theory]
    [InlineData("AmazonAppStore", "amazon")]
    [InlineData("GooglePlay", "android")]
    [InlineData("AppleAppStore", "ios")]
    [InlineData("Steam", "ios")]
    public void Platform_follows_the_store_setting(string store, string platform) =>
        Assert.Equal(platform, AccountManager.PlatformName(store));

    /// <summary>
    /// A code with a member of its own maps to it, as 418 does to Imateapot. Codes without one,
    /// here 306, 509, 0 and -1, become RequestTimeout, so callers get a named status even when
    /// there was no HTTP reply to take a code from.
    /// </summary>
    [Theory]
    [InlineData(418, HttpStatus.Imateapot)]
    [InlineData(226, HttpStatus.IMUsed)]
    [InlineData(505, HttpStatus.HTTPVersionNotSupported)]
    [InlineData(599, HttpStatus.NetworkConnectTimeoutError)]
    [InlineData(200, HttpStatus.OK)]
    [InlineData(306, HttpStatus.RequestTimeout)]
    [InlineData(509, HttpStatus.RequestTimeout)]
    [InlineData(0, HttpStatus.RequestTimeout)]
    [InlineData(-1, HttpStatus.RequestTimeout)]
    public void Status_codes_map_to_members_or_to_timeout(int code, HttpStatus status) =>
        Assert.Equal(status, AccountManager.ToHttpStatus(code));

    /// <summary>
    /// GetValues returns one entry per name, so two names for the same number would be counted
    /// twice. Distinct makes this a count of different codes.
    /// </summary>
    [Fact]
    public void Status_enumeration_has_the_63_codes() =>
        Assert.Equal(63, Enum.GetValues<HttpStatus>().Distinct().Count());

    /// <summary>
    /// The request is made before Initialize, so there is no session yet. It must be held back,
    /// then sent by itself once the registration has delivered a token.
    /// </summary>
    [Fact]
    public void A_request_needing_a_session_waits_for_the_registration_and_then_carries_the_token()
    {
        var client = MakeClient();
        string? reply = null;
        client.GetUserRates((text, ok) => reply = ok ? text : "failed: " + text);

        // Gives the request two clock seconds in which it could wrongly go out. This has to stay
        // below the client's token wait, otherwise the request would give up and fill reply with a
        // failure.
        PumpFor(2f);
        Assert.Null(reply);
        Assert.Empty(Capture.To("/user/rates"));
        Assert.Equal(0, ServerRequests("GET", "/user/rates"));

        client.Initialize("store-1", "en", "2.5.0", null);
        Assert.True(Pump(() => reply != null));

        var sent = Assert.Single(Capture.To("/user/rates"));
        // The token did not exist when GetUserRates was called, so a match shows that the header
        // is filled in at sending time.
        Assert.Equal(client.userPreferences.userKey, sent.Header("Authorization"));
        Assert.Contains("\"success\":true", reply);
        var order = Capture.Sent.Select(r => r.PathAndQuery).ToList();
        Assert.True(order.FindIndex(p => p.EndsWith("/users/anonymous-sign-up")) < order.FindIndex(p => p.EndsWith("/user/rates")));
    }

    /// <summary>
    /// Initialize is never called, so no token can arrive and the wait has to run out. The limit is
    /// measured on the engine clock, which lets large frame steps cover five seconds quickly.
    /// </summary>
    [Fact]
    public void Waiting_for_a_session_is_bounded_and_fails_with_401_without_sending()
    {
        var client = MakeClient(configure: c => c.tokenWaitSeconds = 5f);
        (HttpStatus status, string text)? failure = null;
        // The last argument marks the request as needing a session. With false, as in the
        // ServerTime calls further down, it would not wait.
        client.Get(Methods.Rates, _ => Assert.Fail("no reply expected"), (s, t) => failure = (s, t), true);
        double start = Engine.Time.RealTimeSinceStartup;

        // 18 frames of 0.25 s reach 4.5 s, just short of the 5 s limit, so a failure here would be
        // too early.
        PumpFor(4.5f, 0.25f);
        Assert.Null(failure);
        Assert.True(Pump(() => failure != null, 0.25f));

        Assert.Equal(HttpStatus.Unauthorized, failure!.Value.status);
        Assert.True(Engine.Time.RealTimeSinceStartup - start >= 5.0);
        // The log holds neither the rates request nor a registration, so waiting alone does not
        // register the device.
        Assert.Empty(Server.Log.Entries);
    }

    /// <summary>
    /// Three requests find the session expired at the same time. They must share one registration
    /// and then go out with the new token, not start one registration each.
    /// </summary>
    [Fact]
    public void An_expired_session_is_renewed_once_for_many_waiting_requests()
    {
        var client = SignedUpClient();
        string oldToken = client.userPreferences.userKey!;
        int now = Common.UnixTimeNow();
        // Moves the client's clock one second past the session length instead of waiting. The
        // lambda returns a fixed number, so time does not run on while the new session is in use.
        Services.unixTimeNow = () => now + UserPreferences.SESSION_SECONDS + 1;
        Assert.False(client.userPreferences.IsAuthorized);
        Capture.Sent.Clear();
        // Clears the first registration from the server log, so the count of 1 below belongs to
        // the renewal alone.
        Server.Log.Clear();

        int replies = 0;
        // Counts successful replies only. If one of the three failed, replies would never reach 3
        // and the pump would time out.
        for (int i = 0; i < 3; i++) client.GetUserRates((_, ok) => { if (ok) replies++; });
        Assert.True(Pump(() => replies == 3));

        Assert.Equal(1, ServerRequests("POST", "/users/anonymous-sign-up"));
        string newToken = client.userPreferences.userKey!;
        Assert.NotEqual(oldToken, newToken);
        Assert.All(Capture.To("/user/rates"), r => Assert.Equal(newToken, r.Header("Authorization")));
    }

    /// <summary>
    /// Keeps the registration failing while two requests wait for a token, and limits how often
    /// they may retry it before they give up with 401.
    /// </summary>
    [Fact]
    public void A_waiting_request_renews_a_failing_registration_at_most_once_a_second()
    {
        var client = MakeClient(configure: c => c.tokenWaitSeconds = 5f);
        // Set before Initialize so that the very first registration already gets a reply the
        // client cannot read as JSON.
        Server.Switches.NonJson = true;
        bool? registered = null;
        client.Initialize("store-1", "en", "2.5.0", null);
        client.AnonymousSignUp(r => registered = r);
        Assert.True(Pump(() => registered != null));
        Assert.False(registered);

        HttpStatus? status = null;
        client.GetUserRates((_, _) => { });
        client.Get(Methods.Rates, _ => Assert.Fail("no reply expected"), (s, _) => status = s, true);
        Assert.True(Pump(() => status != null, 0.05f));

        Assert.Equal(HttpStatus.Unauthorized, status);
        int registrations = ServerRequests("POST", "/users/anonymous-sign-up");
        // At 0.05 s a frame, the 5 s wait takes about 100 frames. Retrying on every frame, or
        // separately for both waiting requests, would go well beyond 7, while roughly one retry a
        // second stays inside the range. Fewer than 2 would mean the registration was not retried.
        Assert.InRange(registrations, 2, 7);
        Assert.Equal(0, ServerRequests("GET", "/user/rates"));
    }

    /// <summary>
    /// Deactivating the store object has to end the ordinary requests but only pause the
    /// registration, which then completes after reactivation without a second Initialize.
    /// </summary>
    [Fact]
    public void Deactivating_the_client_fails_its_open_requests_and_the_registration_goes_on_afterwards()
    {
        // Holds the replies back so that requests are still open when the object is deactivated.
        Server.Switches.DelayMs = 300;
        var client = MakeClient();
        int completions = 0;
        client.Initialize("store-1", "en", "2.5.0", () => completions++);
        var failures = new List<HttpStatus>();
        // This callback gets no status, so it records ClientClosedRequest itself for any failure.
        // The status reported by the client is checked through the ServerTime request below.
        client.GetUserRates((text, ok) => { if (!ok) failures.Add(HttpStatus.ClientClosedRequest); });
        client.Get(Methods.ServerTime, _ => Assert.Fail("cancelled"), (s, _) => failures.Add(s), false);
        Host.Step();

        client.SceneObject.SetActive(false);
        // No frame runs between SetActive and this check, so the failures must be reported from
        // within the deactivation.
        Assert.Equal(new[] { HttpStatus.ClientClosedRequest, HttpStatus.ClientClosedRequest }, failures);
        Assert.True(client.IsRegistering);
        PumpFor(2f);
        // Two seconds are far longer than the 300 ms delay, so the registration would have
        // completed by now if it went on while inactive.
        Assert.Equal(0, completions);

        Server.Switches.DelayMs = 0;
        client.SceneObject.SetActive(true);
        Assert.True(Pump(() => completions == 1));
        Assert.True(client.userPreferences.IsAuthorized);
    }

    /// <summary>
    /// Repeats the main exchanges over the engine's own web requests: registration, saving and
    /// reading data, an HTML error page and a refused connection. Both transports must lead to the
    /// same callbacks.
    /// </summary>
    [Fact]
    public void The_engine_web_requests_carry_the_same_conversation()
    {
        // The base constructor installed the capturing transport. It is replaced before the client
        // is made so that the registration uses the engine's transport too, and the empty
        // Capture.Sent at the end shows that nothing went the other way.
        AccountManager.webRequests = EngineApiWebRequests.Shared;
        var client = SignedUpClient();
        Assert.Equal(client.userPreferences.UserID, Server.Accounts.UserForDevice(DeviceId).Id.ToString());

        bool? stored = null;
        client.PostUserData("level", Methods.UserDataType.Number, 4, null, null, ok => stored = ok);
        string? saved = null;
        // The save has to finish before the data is read back, or the reply might not contain
        // "level" yet.
        Assert.True(Pump(() => stored != null));
        client.GetSavedUserData((text, _) => saved = text);
        Assert.True(Pump(() => saved != null));
        Assert.True(stored);
        Assert.Contains("\"key\":\"level\"", saved);

        Server.Switches.Html500 = true;
        string? html = null;
        client.Get(Methods.UserData, t => html = t, (_, e) => html = "error " + e, true);
        Assert.True(Pump(() => html != null));
        Assert.StartsWith("<html>", html);
        Server.Switches.Html500 = false;

        client.staging = true; // a closed port
        (HttpStatus, string)? failure = null;
        client.Get(Methods.ServerTime, _ => Assert.Fail("no reply expected"), (s, t) => failure = (s, t), false);
        Assert.True(Pump(() => failure != null));
        Assert.Equal(HttpStatus.RequestTimeout, failure!.Value.Item1);
        Assert.Empty(Capture.Sent);
    }

    /// <summary>
    /// A 500 that brings a body counts as a reply, so the raw Get receives the page in its success
    /// callback. Each operation then has to cope with text that is not JSON: SignIn reports
    /// NOT_ENOUGH_DATA and GetUserInfo reports false.
    /// </summary>
    [Fact]
    public void A_500_with_an_html_page_reaches_the_operation_as_text()
    {
        var client = SignedUpClient();
        // Switched on after signing up, since the registration needs a proper reply.
        Server.Switches.Html500 = true;

        string? raw = null;
        client.Get(Methods.UserData, t => raw = t, (_, e) => raw = "error " + e, true);
        (string? error, bool ok)? signIn = null;
        client.SignIn("a@example.com", "pw", (e, ok) => signIn = (e, ok));
        bool? info = null;
        client.GetUserInfo(ok => info = ok);
        Assert.True(Pump(() => raw != null && signIn != null && info != null));

        Assert.StartsWith("<html>", raw);
        Assert.Equal((AccountManager.NOT_ENOUGH_DATA, false), signIn!.Value);
        Assert.False(info);
    }

    /// <summary>
    /// Being offline is detected before anything is sent, for all four verbs and for SignIn on top
    /// of them. The sign-up comes first because it needs the network.
    /// </summary>
    [Fact]
    public void Offline_every_request_fails_at_once_with_404_and_nothing_is_sent()
    {
        var client = SignedUpClient();
        Server.Log.Clear();
        Online = false;

        var failures = new List<(HttpStatus, string)>();
        client.Post(Methods.Tasks, new OrderedHashtable(), null, false, _ => Assert.Fail("sent"), (s, t) => failures.Add((s, t)));
        client.Get(Methods.ServerTime, _ => Assert.Fail("sent"), (s, t) => failures.Add((s, t)), false);
        client.Put(Methods.UserDatabyKey("k"), new OrderedHashtable(), null, _ => Assert.Fail("sent"), (s, t) => failures.Add((s, t)));
        client.Delete(Methods.UserDatabyKey("k"), null, null, _ => Assert.Fail("sent"), (s, t) => failures.Add((s, t)));
        (string?, bool)? signIn = null;
        client.SignIn("a@example.com", "pw", (e, ok) => signIn = (e, ok));

        // No frame has run: the failures are reported inside the calls.
        Assert.Equal(4, failures.Count);
        // The "T:" prefix comes from the translate function set in the test base, which shows that
        // the message went through translation.
        Assert.All(failures, f => Assert.Equal((HttpStatus.NotFound, "T:check_internet_connection"), f));
        Assert.Equal(("T:check_internet_connection", false), signIn);
        // Gives a request that was only postponed the chance to go out before the server log is
        // checked.
        PumpFor(0.5f);
        Assert.Empty(Server.Log.Entries);
    }

    /// <summary>
    /// With no HTTP reply at all the error callback runs, unlike a 500 with a body. There is no
    /// status code to pass on, so the status is RequestTimeout and the text says what went wrong.
    /// </summary>
    [Fact]
    public void A_transport_failure_goes_to_the_error_path_as_a_timeout_status()
    {
        var client = MakeClient(configure: c => c.staging = true); // staging points at a closed port
        (HttpStatus status, string text)? failure = null;
        client.Get(Methods.ServerTime, _ => Assert.Fail("no reply expected"), (s, t) => failure = (s, t), false);
        Assert.True(Pump(() => failure != null));
        Assert.Equal(HttpStatus.RequestTimeout, failure!.Value.status);
        Assert.False(string.IsNullOrEmpty(failure.Value.text));
    }

    /// <summary>
    /// Covers plain HTTP to a host other than this machine, a scheme other than HTTP on the
    /// loopback address, and text that is no address. All three end in RequestTimeout with nothing
    /// captured, so the password in the body never reaches the transport.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/api/v1")]
    [InlineData("ftp://127.0.0.1/api/v1")]
    [InlineData("not an address")]
    public void Plain_http_to_another_host_is_refused_before_sending(string baseUrl)
    {
        var client = MakeClient(configure: c => c.baseUrlProduction = baseUrl);
        HttpStatus? status = null;
        client.Post(Methods.UserSignIn, new OrderedHashtable { ["password"] = "x" }, null, true, _ => Assert.Fail("sent"), (s, _) => status = s);
        PumpFor(0.2f);
        Assert.Equal(HttpStatus.RequestTimeout, status);
        Assert.Empty(Capture.Sent);
    }

    /// <summary>
    /// Rows cover a missing name or value, line breaks in either, and a space in the name. The
    /// faulty header is dropped with an error in the log, while the request itself and its other
    /// headers still go out.
    /// </summary>
    [Theory]
    [InlineData(null, "v")]
    [InlineData("X-Test", null)]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Test", "v\r\nInjected: 1")]
    [InlineData("X Injected", "v")]
    public void Missing_or_unsafe_headers_are_logged_and_skipped_and_the_request_goes_on(string? key, string? value)
    {
        var client = SignedUpClient();
        var headers = new OrderedHashtable { ["X-Before"] = "1" };
        // The row with a null name does not go through the table. It calls SetHeader directly,
        // which has to log the error by itself.
        if (key != null) headers[key] = value;
        else AccountManager.SetHeader(null, "X-Test", value);
        string? reply = null;
        client.Post(Methods.Tasks, new OrderedHashtable { ["task"] = "t" }, headers, false, t => reply = t, (_, e) => reply = e);
        Assert.True(Pump(() => reply != null));

        var sent = Assert.Single(Capture.To("/tasks"));
        Assert.Equal("1", sent.Header("X-Before"));
        // The capturing handler stores names in lower case, so this comparison must ignore case to
        // notice "Injected".
        Assert.DoesNotContain(sent.Headers.Keys, k => k.Contains("injected", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(sent.Headers.Values, v => v.Contains("Injected", StringComparison.Ordinal));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("\"success\":true", reply);
    }

    /// <summary>
    /// Walks through registration, sign-up and sign-in with debug logging on, then searches the
    /// whole log for the real password and token.
    /// </summary>
    [Fact]
    public void The_debug_log_never_shows_passwords_or_session_tokens()
    {
        // Turned on before the client exists so that the registration reply, which brings a
        // session token, is logged too.
        Logger.debugMode = true;
        var client = SignedUpClient();
        // The service keeps its accounts between tests, so the address includes the device id to
        // stay unique.
        string email = "log" + DeviceId + "@example.com";
        bool done = false;
        client.SignUp(email, "Ann", (_, _) => done = true);
        Assert.True(Pump(() => done));
        // The password is made by the service and sent by mail. It is taken as the text after the
        // last ": " in the newest message to this address.
        string password = Server.Accounts.Outbox().Last(m => m.Email == email).Body.Split(": ").Last();
        done = false;
        client.SignIn(email, password, (_, ok) => { Assert.True(ok); done = true; });
        Assert.True(Pump(() => done));

        var text = string.Join("\n", LogSink.Entries.Select(e => e.Message));
        // Proves that the traffic was logged at all. Without these two checks an empty log would
        // satisfy the searches for secrets below.
        Assert.Contains("Send Post", text);
        Assert.Contains("Result Post | 200 OK", text);
        Assert.DoesNotContain(password, text);
        Assert.DoesNotContain(client.userPreferences.userKey!, text);
        Assert.Contains("\"password\":\"***\"", text);
        Assert.Contains("\"session_token\":\"***\"", text);
    }
}
