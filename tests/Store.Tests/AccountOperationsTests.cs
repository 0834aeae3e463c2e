/*
 * Exercises AccountManager's account calls in two ways: against a running test service, whose
 * switches provoke odd replies, or against canned replies queued in the static webRequests. Calls
 * finish through callbacks, so a test starts one, pumps the engine until the callback has set a
 * variable, then checks the result, userPreferences and the requests that went out. Extra pumping
 * after a completion shows that nothing repeats. Switches, connectivity and canned replies have to
 * be set before the call they affect.
 */
using System.Collections;
using BookStore.Api;

namespace Store.Tests;

public sealed class AccountOperationsTests(AccountServiceFixture service) : AccountTestBase(service)
{
    const string TOKEN = "tok-123";
    /// <summary>
    /// The id is a JSON number here but is compared as the text "7" once it is in UserID.
    /// </summary>
    const string USER = "{\"id\": 7, \"username\": \"reader7\", \"email\": \"ann@example.com\", \"fullName\": \"Ann\"}";

    // reply code, reply text, transport error, expected error text, expected ok, session stored
    public static TheoryData<int, string, string?, string?, bool, bool> SessionReplies => new()
    {
        { 200, "{\"data\": {\"session_token\": \"" + TOKEN + "\", \"user\": " + USER + "}}", null, null, true, true },
        { 401, "{\"success\": false, \"error\": {\"message\": \"Wrong e-mail or password\"}}", null, "Wrong e-mail or password", false, false },
        { 422, "{\"error\": {}}", null, null, false, false },
        { 200, "{}", null, AccountManager.NOT_ENOUGH_DATA, false, false },
        { 200, "{\"data\": \"not an object\", \"error\": 5}", null, AccountManager.NOT_ENOUGH_DATA, false, false },
        { 200, "[{\"data\": {}}]", null, AccountManager.NOT_ENOUGH_DATA, false, false },
        { 200, "Service temporarily unavailable", null, AccountManager.NOT_ENOUGH_DATA, false, false },
        { 0, "", "Connection refused (127.0.0.1:1)", "Connection refused (127.0.0.1:1)", false, false },
    };

    /// <summary>
    /// A refusal can come without any text: the 422 case gives a null error with ok false, so
    /// callers must test ok and not the error. A 200 reply without a usable session gives
    /// NOT_ENOUGH_DATA, and a transport error is passed on word for word.
    /// </summary>
    [Theory]
    [MemberData(nameof(SessionReplies))]
    public void Sign_in_and_sign_up_read_the_session_reply(int code, string text, string? transportError, string? error, bool ok, bool stored)
    {
        // Sign-up and sign-in must treat the same reply alike, so one row of expectations serves
        // both.
        foreach (bool signUp in new[] { false, true })
        {
            var canned = new CannedWebRequests();
            AccountManager.webRequests = canned;
            var client = MakeClient();
            // A recognisable old key shows whether a failed call leaves the stored key alone or
            // overwrites it.
            client.userPreferences.userKey = "anonymous";
            canned.Replies.Enqueue((code, text, transportError));

            (string? error, bool ok)? result = null;
            if (signUp) client.SignUp("ann@example.com", "Ann", (e, o) => result = (e, o));
            else client.SignIn("ann@example.com", "pw", (e, o) => result = (e, o));
            Assert.True(Pump(() => result != null, maxRealMs: 2000));

            Assert.Equal((error, ok), result!.Value);
            Assert.Equal(stored ? TOKEN : "anonymous", client.userPreferences.userKey);
            Assert.Equal(stored, client.userPreferences.isSignedIn);
            Assert.Equal(stored ? "7" : "", client.userPreferences.UserID);
            // AccountManager.instance stays with the first client made, so this one is removed
            // before the second pass makes its own.
            SceneObject.DestroyImmediate(client.SceneObject);
        }
    }

    [Fact]
    public void Sign_up_and_sign_in_against_the_service_mark_the_user_signed_in()
    {
        // This client has already finished its anonymous registration, so signing up here replaces
        // an anonymous session.
        var client = SignedUpClient();
        string email = "ann" + DeviceId + "@example.com";
        (string? e, bool ok)? result = null;
        client.SignUp(email, "Ann Reader", (e, ok) => result = (e, ok));
        Assert.True(Pump(() => result != null));
        Assert.Equal((null, true), result!.Value);
        Assert.True(client.userPreferences.isSignedIn);
        Assert.Equal(email, client.userPreferences.UserEmail);
        Assert.Equal("Ann Reader", client.userPreferences.UserFullName);

        // Without this reset the next Pump would stop at once on the sign-up's result.
        result = null;
        client.SignIn(email, "wrong password", (e, ok) => result = (e, ok));
        Assert.True(Pump(() => result != null));
        Assert.Equal(("Wrong e-mail or password", false), result!.Value);
    }

    /// <summary>
    /// A migrating reply already authorises the client and sets UserMigrated, yet completion waits
    /// for a second registration. Two requests must therefore lead to one completion and one data
    /// event.
    /// </summary>
    [Fact]
    public void Registration_repeats_after_a_migrating_reply_and_completes_once()
    {
        Server.Switches.MigratingOnce = true;
        var client = MakeClient();
        int completions = 0, dataEvents = 0;
        client.onGetUserData += () => dataEvents++;
        client.Initialize("store-1", "en", "2.5.0", () => completions++);

        // These checks have to run between the first and second request, so pumping stops as soon
        // as the first has been logged and its reply applied.
        Assert.True(Pump(() => ServerRequests("POST", "/users/anonymous-sign-up") == 1));
        Assert.True(Pump(() => client.userPreferences.IsAuthorized));
        Assert.Equal(0, completions);
        Assert.True(client.userPreferences.UserMigrated);

        Assert.True(Pump(() => completions > 0));
        // Three more seconds give a surplus repeat or a second completion time to show up.
        PumpFor(3f);
        Assert.Equal(2, ServerRequests("POST", "/users/anonymous-sign-up"));
        Assert.Equal(1, completions);
        Assert.Equal(1, dataEvents);
    }

    [Fact]
    public void Registration_repeats_while_the_token_is_empty_and_keeps_the_user_values()
    {
        // Two replies without a token and then a good one make the three requests counted below.
        Server.Switches.EmptyTokenCount = 2;
        var client = MakeClient();
        int completions = 0;
        client.Initialize("store-1", "en", "2.5.0", () => completions++);

        Assert.True(Pump(() => ServerRequests("POST", "/users/anonymous-sign-up") == 1));
        // The user id arrives even when the token is empty, so a filled UserID does not mean the
        // client is authorised.
        Assert.True(Pump(() => client.userPreferences.UserID != ""));
        Assert.False(client.userPreferences.IsAuthorized);
        Assert.Equal("", client.userPreferences.UserEmail);

        Assert.True(Pump(() => completions > 0));
        PumpFor(2f);
        Assert.Equal(3, ServerRequests("POST", "/users/anonymous-sign-up"));
        Assert.Equal(1, completions);
        Assert.True(client.userPreferences.IsAuthorized);
    }

    [Fact]
    public void Registration_offline_tries_every_second_and_goes_out_once_online()
    {
        // Set before Initialize, so that even the first attempt finds no connection.
        Online = false;
        var client = MakeClient();
        int completions = 0;
        client.Initialize("store-1", "en", "2.5.0", () => completions++);

        // 3.5 seconds span several one-second tries; none may reach the service, and the
        // registration must stay open without completing.
        PumpFor(3.5f, 0.1f);
        Assert.Equal(0, completions);
        Assert.True(client.IsRegistering);
        Assert.Empty(Server.Log.Entries);

        Online = true;
        double online = Engine.Time.RealTimeSinceStartup;
        Assert.True(Pump(() => Capture.To("/users/anonymous-sign-up").Length > 0, 0.05f));
        double waited = Engine.Time.RealTimeSinceStartup - online;
        // Tries are a second apart, so the longest wait after coming online is about 1 s; the
        // other 0.15 s allows for the 0.05 s pump step.
        Assert.True(waited <= 1.15, "sent after " + waited + " s");
        Assert.True(Pump(() => completions > 0));
        PumpFor(2f);
        Assert.Equal(1, completions);
        Assert.Equal(1, ServerRequests("POST", "/users/anonymous-sign-up"));
    }

    /// <summary>
    /// Unlike an empty token, an unreadable reply is final: the callback gets false and no repeat
    /// follows in the next two seconds.
    /// </summary>
    [Fact]
    public void A_registration_reply_that_is_not_json_ends_it_with_false()
    {
        Server.Switches.NonJson = true;
        var client = MakeClient();
        bool? registered = null;
        client.AnonymousSignUp(r => registered = r);
        Assert.True(Pump(() => registered != null));
        PumpFor(2f);
        Assert.False(registered);
        Assert.False(client.IsRegistering);
        Assert.Equal(1, ServerRequests("POST", "/users/anonymous-sign-up"));
    }

    [Fact]
    public void Calls_during_a_registration_join_it()
    {
        // The shared registration needs two requests, one answered with an empty token and one
        // good. Separate registrations would need three: the first gets the empty token, the
        // second succeeds, and the first repeats.
        Server.Switches.EmptyTokenCount = 1;
        var client = MakeClient();
        var results = new List<bool>();
        client.AnonymousSignUp(results.Add);
        client.AnonymousSignUp(results.Add);
        Assert.True(Pump(() => results.Count == 2));
        PumpFor(1.5f);
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal(2, ServerRequests("POST", "/users/anonymous-sign-up"));
    }

    [Fact]
    public void Initialize_runs_once()
    {
        var client = SignedUpClient();
        int second = 0;
        // The callback of a repeated Initialize is not called, so code that waits on it would wait
        // in vain; the first store key stays too.
        client.Initialize("other", "ru", "9.9", () => second++);
        PumpFor(1f);
        Assert.Equal(0, second);
        Assert.Equal("store-1", client.storeKey);
        Assert.Equal(1, ServerRequests("POST", "/users/anonymous-sign-up"));
    }

    [Fact]
    public void Sign_out_clears_the_session_and_the_user_and_registers_anonymously_again()
    {
        var client = SignedUpClient();
        string anonymousId = client.userPreferences.UserID;
        string email = "out" + DeviceId + "@example.com";
        bool done = false;
        client.SignUp(email, "Ann", (_, ok) => done = ok);
        Assert.True(Pump(() => done));
        string signedInToken = client.userPreferences.userKey!;
        Assert.NotEqual(anonymousId, client.userPreferences.UserID);
        // Clearing the log here makes the final count of one cover just the registration that
        // follows the sign-out.
        Server.Log.Clear();

        bool? result = null;
        int dataEvents = 0;
        // Attached after the sign-up, so the count of one belongs to the new anonymous
        // registration.
        client.onGetUserData += () => dataEvents++;
        client.SignOut(ok => result = ok);
        Assert.True(Pump(() => result != null));
        Assert.True(result);
        Assert.False(client.userPreferences.isSignedIn);
        // Checked before pumping on: the e-mail is null right after sign-out and becomes an empty
        // string once the anonymous user's values arrive.
        Assert.Null(client.userPreferences.UserEmail);

        // SignOut reports its result before the new registration is done, so a second wait is
        // needed.
        Assert.True(Pump(() => client.userPreferences.IsAuthorized && dataEvents == 1));
        Assert.NotEqual(signedInToken, client.userPreferences.userKey);
        // The service hands back the earlier anonymous user, under a token that differs from the
        // signed-in one.
        Assert.Equal(anonymousId, client.userPreferences.UserID);
        Assert.Equal("", client.userPreferences.UserEmail);
        Assert.False(client.userPreferences.isSignedIn);
        Assert.Equal(1, ServerRequests("POST", "/users/anonymous-sign-up"));
    }

    // reply code, text, error, expected result, signed-in mark kept
    [Theory]
    [InlineData(200, "{\"success\": false}", null, false, false)]
    [InlineData(200, "{\"success\": true}", null, true, false)]
    [InlineData(200, "not json", null, false, true)]
    [InlineData(0, "", "broken", false, true)]
    public void Sign_out_clears_the_mark_only_for_a_reply_object(int code, string text, string? error, bool ok, bool kept)
    {
        // The result follows the reply's success field, but clearing depends on getting a JSON
        // object at all: {"success": false} reports false and still signs the user out locally.
        // Unreadable or failed replies keep both mark and key, so the user stays signed in.
        var canned = new CannedWebRequests();
        AccountManager.webRequests = canned;
        var client = MakeClient();
        client.userPreferences.userKey = TOKEN;
        client.userPreferences.isSignedIn = true;
        canned.Replies.Enqueue((code, text, error));
        // Being unreadable, this reply ends that registration without a new key, so userKey can
        // still be null at the end.
        canned.Replies.Enqueue((200, "not json", null)); // the registration that follows a sign-out

        bool? result = null;
        client.SignOut(r => result = r);
        Assert.True(Pump(() => result != null, maxRealMs: 2000));
        Assert.Equal(ok, result);
        Assert.Equal(kept, client.userPreferences.isSignedIn);
        Assert.Equal(kept ? TOKEN : null, client.userPreferences.userKey);
    }

    // type, int value, text value, json text, expected "data" as JSON, "type"
    [Theory]
    [InlineData(Methods.UserDataType.Number, 42, "x", "{}", "42", "number")]
    [InlineData(Methods.UserDataType.String, 1, "hello", "{}", "\"hello\"", "string")]
    [InlineData(Methods.UserDataType.Json, 1, "x", "{\"data\": \"value\"}", "\"{\\\"data\\\": \\\"value\\\"}\"", "json")]
    public void User_data_is_sent_typed_and_stored_by_the_service(Methods.UserDataType type, int number, string text, string json, string data, string typeName)
    {
        // The type decides which argument is sent and the others are ignored: Number sends 42 and
        // drops "x". Json text travels as an escaped string, not as a nested object.
        var client = SignedUpClient();
        bool? ok = null;
        client.PostUserData("key-" + typeName, type, number, text, json, r => ok = r);
        Assert.True(Pump(() => ok != null));
        Assert.True(ok);

        var body = Assert.Single(Capture.To("/user/data")).Body;
        Assert.Equal("{\"key\":\"key-" + typeName + "\",\"data\":" + data + ",\"type\":\"" + typeName + "\"}", body);

        // Reading the key back shows that the service kept the type, beyond what the sent body
        // proves.
        string? stored = null;
        client.GetUserDataByKey("key-" + typeName, (t, _) => stored = t);
        Assert.True(Pump(() => stored != null));
        var item = ApiJson.ParseObject(stored)!.Get<Hashtable>("data")!;
        Assert.Equal(typeName, item["type"]);
    }

    [Fact]
    public void User_data_reports_failure_for_an_unknown_type_and_for_a_refused_value()
    {
        var client = SignedUpClient();
        bool? unknown = null, refused = null;
        // An unknown type fails inside the call itself, so the result is there without pumping.
        client.PostUserData("k", (Methods.UserDataType)7, 1, null, null, r => unknown = r);
        Assert.False(unknown);
        client.PostUserData("", Methods.UserDataType.Number, 1, null, null, r => refused = r);
        Assert.True(Pump(() => refused != null));
        Assert.False(refused);
        // The single request is the one with the empty key, which the service refused; the unknown
        // type sent nothing.
        Assert.Single(Capture.To("/user/data"));
    }

    [Fact]
    public void Keys_are_percent_encoded_into_one_path_segment()
    {
        var client = SignedUpClient();
        // The slash would split the path, ".." could climb out of it and "?" would start a query.
        // Encoded as %2F and %3F they stay inside one segment, and the dots are harmless without a
        // bare slash.
        string key = "a b/../c?d";
        string? put = null, read = null, deleted = null;
        client.UpdateUserDataByKey(key, new OrderedHashtable { ["level"] = 3 }, (t, _) => put = t);
        Assert.True(Pump(() => put != null));
        client.GetUserDataByKey(key, (t, _) => read = t);
        Assert.True(Pump(() => read != null));
        client.DeleteUserDataByKey(key, (t, _) => deleted = t);
        Assert.True(Pump(() => deleted != null));

        // Each call was awaited before the next, so the last request sent is the delete.
        Assert.Equal("/api/v1/user/data/a%20b%2F..%2Fc%3Fd", Capture.Sent.Last().PathAndQuery);
        // Finding the level again shows that update and read resolve to the same key.
        Assert.Contains("level", read);
        Assert.Contains("\"success\":true", deleted);
    }

    [Fact]
    public void Rates_reviews_and_tasks_reach_the_service_and_report_its_success()
    {
        var client = SignedUpClient();
        var results = new List<(string?, bool)>();
        client.PostUserRate(new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc), (e, ok) => results.Add((e, ok)));
        client.PostUserReview("Ann", "ann@example.com", "Lovely books", (e, ok) => results.Add((e, ok)));
        client.PostTaskComplete("read-3", (e, ok) => results.Add((e, ok)));
        // A review of blanks fails with no error text, giving the (null, false) looked for below.
        client.PostUserReview("Ann", "ann@example.com", "   ", (e, ok) => results.Add((e, ok)));
        Assert.True(Pump(() => results.Count == 4));

        // Four calls were started without waiting between them, so results are counted and not
        // matched by position.
        Assert.Equal(3, results.Count(r => r == (null, true)));
        Assert.Contains((null, false), results);
        // The date has UTC kind, so it is written with a Z.
        Assert.Equal("{\"date\":\"2024-03-05T14:07:09Z\"}", Assert.Single(Capture.To("/user/rates")).Body);
        string? rates = null;
        client.GetUserRates((t, _) => rates = t);
        Assert.True(Pump(() => rates != null));
        Assert.Contains("2024-03-05T14:07:09Z", rates);
    }

    [Fact]
    public void User_info_last_action_and_server_time_complete_from_the_service()
    {
        var client = SignedUpClient();
        bool? info = null;
        DateTime? last = null;
        bool time = false;
        client.GetUserInfo(ok => info = ok);
        client.GetUserLastActionDate(d => last = d);
        client.GetServerTime(() => time = true);
        Assert.True(Pump(() => info != null && last != null && time));
        Assert.True(info);
        // Converted to UTC before comparing, so the machine's time zone has no effect; five
        // minutes allow for clock and run time.
        Assert.True(Math.Abs((last!.Value.ToUniversalTime() - DateTime.UtcNow).TotalMinutes) < 5);

        Server.Switches.NonJson = true;
        last = null;
        client.GetUserLastActionDate(d => last = d);
        Assert.True(Pump(() => last != null));
        // An unreadable reply still completes, with 1 January 1970 as the fallback. DateTime
        // equality compares ticks and ignores Kind, so the Local kind is not verified here.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local), last);
    }

    // reply code, text, transport error, expected result, user id afterwards
    [Theory]
    [InlineData(200, "{\"success\": true, \"user\": " + USER + "}", null, true, "7")]
    [InlineData(401, "{\"success\": false, \"error\": {\"message\": \"Unauthorized\"}}", null, false, "")]
    [InlineData(500, "<html>error</html>", null, false, "")]
    [InlineData(0, "", "Connection reset", false, "")]
    public void User_info_is_taken_only_from_a_successful_reply(int code, string text, string? error, bool ok, string userId)
    {
        // The user object sits at the top level of this reply, whereas the session replies nest it
        // under "data". A failed call reports false and leaves UserID empty.
        var canned = new CannedWebRequests();
        AccountManager.webRequests = canned;
        var client = MakeClient();
        client.userPreferences.userKey = TOKEN;
        canned.Replies.Enqueue((code, text, error));

        bool? result = null;
        client.GetUserInfo(r => result = r);
        Assert.True(Pump(() => result != null, maxRealMs: 2000));
        Assert.Equal(ok, result);
        Assert.Equal(userId, client.userPreferences.UserID);
    }

    [Fact]
    public void The_client_brings_its_own_user_values_when_added_alone()
    {
        // Adding AccountManager alone must also put a UserPreferences on the same object, with its
        // prefs ready.
        var client = new SceneObject("Store").AddComponent<AccountManager>();
        Assert.NotNull(client.userPreferences);
        Assert.Same(client.userPreferences, client.GetComponent<UserPreferences>());
        Assert.Same(client, AccountManager.instance);
        Assert.NotNull(client.userPreferences.prefs);

        // A second client neither takes over the static instance nor gets destroyed.
        var second = new SceneObject("Other").AddComponent<AccountManager>();
        Assert.Same(client, AccountManager.instance);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Accounts_survive_a_restart_of_the_service()
    {
        var client = SignedUpClient();
        string email = "restart" + DeviceId + "@example.com";
        bool done = false;
        client.SignUp(email, "Ann", (_, ok) => done = ok);
        Assert.True(Pump(() => done));
        string userId = client.userPreferences.UserID;
        // SignUp takes no password, so the test reads it from the mail the service wrote, as the
        // text after the last ": ".
        string password = Server.Accounts.Outbox().Last(m => m.Email == email).Body.Split(": ").Last();

        Service.Restart();
        // The client holds its own copy of the address, so it is set again from the restarted
        // service.
        client.baseUrlProduction = Server.ApiUrl;
        (string? e, bool ok)? result = null;
        client.SignIn(email, password, (e, ok) => result = (e, ok));
        Assert.True(Pump(() => result != null));
        Assert.Equal((null, true), result!.Value);
        // The same id proves that the stored account was found again, not made anew.
        Assert.Equal(userId, client.userPreferences.UserID);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_does_not_stop_the_client()
    {
        // Announced before the throw, so the host knows this exception type and message are
        // expected.
        Host.ExpectFault<InvalidOperationException>("listener bug");
        var client = SignedUpClient();
        bool first = false, second = false;
        client.GetServerTime(() =>
        {
            // Set before the throw, so the wait below can tell that this callback ran.
            first = true;
            throw new InvalidOperationException("listener bug");
        });
        // Its completion shows that the exception from the other callback did not stop later ones.
        client.GetServerTime(() => second = true);
        Assert.True(Pump(() => first && second));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("listener bug"));
    }
}
