/*
 * Checks how user preferences store account values, hold a session token and queue events, and how
 * the client uploads that queue. The earlier tests drive a bare UserPreferences component and
 * compare its state in memory with what Prefs.Load gives back. The later ones run a whole client
 * from the base class while pumped time moves its upload loop, against the fixture's server or a
 * queue of canned replies, and watch QueuedEventCount. Several tests replace static services such
 * as the clock or the web requests before they create the object that uses them.
 */
using System.Collections;
using System.Text.RegularExpressions;
using BookStore.Api;
using Engine.Platform;

namespace Store.Tests;

public sealed class UserPreferencesTests(AccountServiceFixture service) : AccountTestBase(service)
{
    /// <summary>
    /// Stored preferences outlive the component, so calling this a second time within one test acts
    /// like restarting the application on the same data.
    /// </summary>
    static UserPreferences MakePreferences()
    {
        var obj = new SceneObject("Store");
        return obj.AddComponent<UserPreferences>();
    }

    static Hashtable Json(string text) => ApiJson.ParseObject(text)!;

    // user object as JSON, user id, name, e-mail, signed in afterwards (starting signed out)
    [Theory]
    [InlineData("{\"id\": 15, \"email\": \"\"}", "15", "", "", false)]
    [InlineData("{\"id\": 15, \"username\": \"reader15\", \"email\": \"a@b.co\", \"fullName\": \"Ann\"}", "15", "reader15", "a@b.co", true)]
    [InlineData("{\"id\": \"15\", \"username\": 3}", "0", "", "", false)]
    [InlineData("{\"id\": 15.9}", "15", "", "", false)]
    [InlineData("{}", "0", "", "", false)]
    public void User_objects_of_the_service_fill_the_account_values(string user, string id, string name, string email, bool signedIn)
    {
        var prefs = MakePreferences();
        prefs.FillUserData(Json(user));
        // The id is read as a number and cut, not rounded: 15.9 gives "15". A value of the wrong
        // type counts as missing, so the text "15" gives "0" and the numeric username 3 gives "".
        // The name comes from username; fullName plays no part in it.
        Assert.Equal((id, name, email, signedIn), (prefs.UserID, prefs.UserName, prefs.UserEmail, prefs.isSignedIn));

        // Save is not called here, so the id must already be stored by FillUserData itself. The
        // default "?" tells a key that was never written from a stored "0".
        var reopened = Prefs.Load("user-prefs");
        Assert.Equal(id, reopened.Get("user_id", "?"));
    }

    [Fact]
    public void A_missing_user_changes_nothing_and_an_empty_email_keeps_the_signed_in_mark()
    {
        var prefs = MakePreferences();
        prefs.FillUserData(Json("{\"id\": 4, \"email\": \"a@b.co\"}"));
        prefs.FillUserData(null);
        Assert.Equal("4", prefs.UserID);
        // An empty e-mail clears the address but does not lower the mark that the earlier address
        // raised. Starting signed out, the same input leaves the mark false, as the cases above
        // show.
        prefs.FillUserData(Json("{\"id\": 5, \"email\": \"\"}"));
        Assert.True(prefs.isSignedIn);
        Assert.Equal("", prefs.UserEmail);
    }

    [Fact]
    public void Events_get_the_build_number_unless_they_carry_a_version_and_a_local_date()
    {
        // Month, day, minute and second all have one digit, so the expected text also proves the
        // padding with zeros.
        Services.localNow = () => new DateTime(2024, 3, 5, 14, 7, 9);
        var prefs = MakePreferences();
        // The indexes below count from the head of the queue, so anything queued earlier has to go
        // first.
        prefs.prefsToSync!.DeleteAll();
        prefs.ReportEvent("plain", null);
        prefs.ReportEvent("versioned", new OrderedHashtable { ["app-version"] = "2.0", ["screen.size"] = 3 });
        prefs.ReportError("crash", "at A.B()");

        var events = new List<DictionaryEntry>();
        foreach (DictionaryEntry e in prefs.prefsToSync) events.Add(e); // in queue order
        // Each queue entry is keyed by a lowercase GUID, which keeps events with equal names
        // apart.
        Assert.All(events, e => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)e.Key));
        var tables = events.Select(e => (Hashtable)e.Value!).ToList();
        Assert.Equal(new[] { "plain", "versioned", "crash" }, tables.Select(t => (string)t["name"]!));
        Assert.All(tables, t => Assert.Equal("2024-03-05T14:07:09", t["client_date"]));
        // Null data still produces a table, because the build number needs a place to go.
        Assert.Equal(AppVersion.BuildNumber, ((Hashtable)tables[0]["data"]!)["app-version"]);
        var versioned = (Hashtable)tables[1]["data"]!;
        Assert.Equal("2.0", versioned["app-version"]);
        // The dot in "screen.size" becomes an underscore, while the hyphen in "app-version" stays.
        Assert.Equal(3, versioned["screen_size"]);
        Assert.Equal("at A.B()", ((Hashtable)tables[2]["data"]!)["stack"]);
    }

    [Fact]
    public void The_device_event_is_queued_once_per_application_version()
    {
        string version = AppVersion.Version;
        try
        {
            var prefs = MakePreferences();
            prefs.Init();
            prefs.Init();
            prefs.Save();
            Assert.Equal(1, DeviceEvents(prefs));

            var again = MakePreferences();
            again.Init();
            Assert.Equal(1, DeviceEvents(again));

            // The version now differs from the one stored under "SystemInfo", so the next Init
            // queues a second device event. Init then stores the new version, which is why calling
            // it again leaves the count at 2.
            Engine.Platform.Device.ApplicationVersionOverride = version + ".1";
            var upgraded = MakePreferences();
            upgraded.Init();
            upgraded.Init();
            Assert.Equal(2, DeviceEvents(upgraded));
            Assert.Equal(AppVersion.Version, upgraded.prefs!.Get("SystemInfo", ""));
        }
        finally
        {
            // The override is static and would leak into later tests if an assertion failed before
            // it was cleared.
            Engine.Platform.Device.ApplicationVersionOverride = null;
        }

        static int DeviceEvents(UserPreferences p) =>
            p.prefsToSync!.GetData().Values.Cast<Hashtable>().Count(e => (string?)e["name"] == UserPreferences.USER_DEVICE_EVENT);
    }

    [Fact]
    public void The_session_token_lives_in_memory_for_20_hours_and_marks_the_account_migrated()
    {
        // The lambda captures this variable, so adding to it moves the clock that the preferences
        // see, without waiting.
        int now = 1_000_000;
        Services.unixTimeNow = () => now;
        var prefs = MakePreferences();
        Assert.False(prefs.IsAuthorized);

        prefs.userKey = "secret-token-abc";
        Assert.Equal("secret-token-abc", prefs.userKey);
        Assert.True(Prefs.Load("user-prefs").Get("user_migrated_1.9.0", false));
        // The limit is inclusive: exactly SESSION_SECONDS after the token was set it still counts,
        // and one second later it reads as null.
        now += UserPreferences.SESSION_SECONDS;
        Assert.True(prefs.IsAuthorized);
        now += 1;
        Assert.Null(prefs.userKey);
        Assert.False(prefs.IsAuthorized);

        prefs.userKey = "";
        Assert.False(prefs.IsAuthorized);

        // Saving while a token is live is the moment it could reach the disk, so the files under
        // the data folder are searched for its text. A new component then starts without a token.
        prefs.userKey = "secret-token-abc";
        prefs.Session = 3;
        prefs.Save();
        foreach (var file in Directory.EnumerateFiles(DataFolder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("secret-token-abc", File.ReadAllText(file));
        Assert.Null(MakePreferences().userKey);
    }

    [Fact]
    public void A_batch_holds_the_first_901_queued_events_in_order_and_is_never_saved()
    {
        var prefs = MakePreferences();
        prefs.prefsToSync!.DeleteAll();
        for (int i = 0; i < 1000; i++) prefs.ReportEvent("e" + i, null);

        var batch = prefs.GetSyncEvents();
        Assert.Equal(901, batch.Count);
        Assert.Equal(Enumerable.Range(0, 901).Select(i => "e" + i), batch.Values.Cast<Hashtable>().Select(e => (string)e["name"]!));

        // Handing the batch back removes just its entries: 1000 - 901 leaves 99, and the stored
        // queue shrinks with it without a call to Save.
        prefs.RemoveSyncedEvents(batch);
        Assert.Equal(99, prefs.QueuedEventCount);
        Assert.Equal(99, Prefs.Load("user-prefs-sync").Count);
        Assert.False(File.Exists(Prefs.GetPath("user-prefs-tmp", true)));
    }

    [Fact]
    public void Queued_events_are_uploaded_901_at_a_time_and_leave_the_queue_when_confirmed()
    {
        var client = MakeClient(syncEvents: true);
        for (int i = 0; i < 999; i++) client.userPreferences.ReportEvent("read", new OrderedHashtable { ["n"] = i });
        Assert.Equal(1000, client.userPreferences.QueuedEventCount); // with the device event
        int before = Server.Accounts.Count("events");
        client.Initialize("store-1", "en", "2.5.0", null);

        // 99 is a passing state, after the first batch is confirmed and before a later cycle takes
        // the rest.
        Assert.True(Pump(() => client.userPreferences.QueuedEventCount == 99, 0.1f));
        Assert.Equal(901, Server.Accounts.Count("events") - before);
        Assert.Equal(99, Prefs.Load("user-prefs-sync").Count);

        Assert.True(Pump(() => client.userPreferences.QueuedEventCount == 0, 0.25f));
        Assert.Equal(1000, Server.Accounts.Count("events") - before);
        Assert.Equal(2, ServerRequests("POST", "/events"));
        var first = Assert.IsType<List<object?>>(ApiJson.TryParse(Capture.To("/events")[0].Body, out var body) ? body : null);
        // The GUID that keys an event in the queue is not among the members sent.
        Assert.All(first, e => Assert.Equal(new[] { "name", "data", "client_date" }, ((Hashtable)e!).Keys.Cast<string>()));
    }

    [Fact]
    public void A_slow_reply_never_sends_the_same_events_twice()
    {
        var client = SignedUpClient(syncEvents: true);
        // Events queued while signing up must be gone, and the log cleared, before the 50 below
        // can be counted exactly.
        Assert.True(Pump(() => client.userPreferences.QueuedEventCount == 0, 0.25f));
        int before = Server.Accounts.Count("events");
        Server.Log.Clear();

        for (int i = 0; i < 50; i++) client.userPreferences.ReportEvent("slow", null);
        // The server holds its reply while pumped time runs on, so several upload cycles fall due
        // with the first request still open.
        Server.Switches.DelayMs = 1500;
        Assert.True(Pump(() => client.IsUploadingEvents, 0.25f));
        double sent = Engine.Time.Now;
        Assert.True(Pump(() => !client.IsUploadingEvents, 0.25f));
        double spanned = Engine.Time.Now - sent;
        Server.Switches.DelayMs = 0;
        // With the delay gone, these extra cycles give a repeated upload the chance to show
        // itself.
        PumpFor(25f, 0.25f);

        Assert.Equal(0, client.userPreferences.QueuedEventCount);
        Assert.Equal(50, Server.Accounts.Count("events") - before);
        Assert.Equal(1, ServerRequests("POST", "/events"));
        Assert.True(spanned > 3 * AccountManager.SYNC_INTERVAL, "the reply should have spanned several upload cycles");
    }

    // reply code, text, transport error: none of these confirm the upload
    [Theory]
    [InlineData(200, "[]", null)]
    [InlineData(200, "{\"success\": true}", null)]
    [InlineData(500, "<html>error</html>", null)]
    [InlineData(0, "", "Connection reset")]
    public void Unconfirmed_uploads_keep_their_events(int code, string text, string? error)
    {
        var canned = new CannedWebRequests();
        AccountManager.webRequests = canned;
        var client = MakeClient(syncEvents: true, configure: c => { });
        // Setting a token directly lets the loop upload without a sign-up request, so canned.Sent
        // holds event uploads alone.
        client.userPreferences.userKey = "tok";
        client.userPreferences.ReportEvent("kept", null);
        int queued = client.userPreferences.QueuedEventCount;
        canned.Replies.Enqueue((code, text, error));
        // Confirmation takes a list with a "received" entry. An empty list or a success object
        // does not count, even with code 200.
        canned.Replies.Enqueue((200, "[{\"received\": 1}]", null));

        PumpFor(1f);
        Assert.Single(canned.Sent);
        Assert.Equal(queued, client.userPreferences.QueuedEventCount);

        // The events kept after the failed attempt go out again in a later cycle, and this time
        // the queue empties.
        PumpFor(10f, 0.25f);
        Assert.Equal(2, canned.Sent.Count);
        Assert.Equal(0, client.userPreferences.QueuedEventCount);
    }

    [Fact]
    public void Offline_the_upload_loop_sends_nothing()
    {
        var canned = new CannedWebRequests();
        AccountManager.webRequests = canned;
        Online = false;
        var client = MakeClient(syncEvents: true);
        client.userPreferences.userKey = "tok";
        client.userPreferences.ReportEvent("offline", null);
        PumpFor(30f, 0.25f);
        Assert.Empty(canned.Sent);

        // The event reported while offline was kept, and goes out soon after the connection
        // returns.
        Online = true;
        canned.Replies.Enqueue((200, "[{\"received\": 2}]", null));
        PumpFor(1.5f, 0.25f);
        Assert.Single(canned.Sent);
        Assert.Equal(0, client.userPreferences.QueuedEventCount);
    }

    [Fact]
    public void Deactivating_the_client_saves_and_stops_the_upload_loop()
    {
        var canned = new CannedWebRequests();
        AccountManager.webRequests = canned;
        var client = MakeClient(syncEvents: true);
        client.userPreferences.userKey = "tok";
        client.SceneObject.SetActive(false);
        client.userPreferences.ReportEvent("later", null);
        Assert.True(Prefs.Load("user-prefs-sync").Count >= 1);

        // A token is set and the network is there, so a running loop would have sent something
        // within this time.
        PumpFor(12f, 0.25f);
        Assert.Empty(canned.Sent);
    }
}
