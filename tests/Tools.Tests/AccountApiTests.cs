/*
 * Exercises the account service over HTTP: sign-up and sign-in, mailed passwords, stored user
 * data, events, and the switches that bend its replies. Requests go through Call, which returns
 * the status and raw text, or through CallJson where the reply is an object. The device header
 * picks the account at sign-up, and the session token from that reply authorizes later calls.
 * Server and database are shared by the whole class, so tests keep apart through their own device
 * names, random addresses and counts taken before and after.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tools.Tests;

public sealed class AccountApiTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture f;

    public AccountApiTests(ServiceFixture f)
    {
        this.f = f;
        // Runs before each test, because xUnit creates a new instance every time. A switch such as
        // NonJson left on would break unrelated tests.
        f.Server.Switches.Reset();
    }

    /// <summary>
    /// Leaving out an argument leaves out its content or header, which is how a missing token is
    /// tested. An error status is returned rather than thrown, so callers can assert on 401 or 422.
    /// </summary>
    private async Task<(int Status, string Text)> Call(HttpMethod method, string path, string? body = null,
        string? token = null, string? device = null)
    {
        var req = new HttpRequestMessage(method, f.Server.ApiUrl + path);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", token);
        if (device != null)
        {
            req.Headers.TryAddWithoutValidation("X-Device", device);
            req.Headers.TryAddWithoutValidation("X-Application", "{\"version\":\"1.0\",\"locale\":\"en-US\",\"platform\":\"ios\",\"storeKey\":\"demo\"}");
        }
        using var r = await f.Http.SendAsync(req);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Ignores the status, and throws if the reply is not JSON or is a list. Tests that expect
    /// either use Call.
    /// </summary>
    private async Task<JsonObject> CallJson(HttpMethod method, string path, string? body = null, string? token = null, string? device = null) =>
        (JsonObject)JsonNode.Parse((await Call(method, path, body, token, device)).Text)!;

    /// <summary>
    /// A device seen before gets its existing account back with a new token, so this also works as
    /// a repeated sign-in.
    /// </summary>
    private async Task<(string Token, JsonObject User)> Anonymous(string device)
    {
        var o = await CallJson(HttpMethod.Post, "/users/anonymous-sign-up", device: device);
        return ((string)o["data"]!["session_token"]!, (JsonObject)o["data"]!["user"]!);
    }

    [Fact]
    public async Task AnonymousSignUpKeepsOneAccountPerDevice()
    {
        var (t1, u1) = await Anonymous("device-a");
        var (t2, u2) = await Anonymous("device-a");
        var (_, u3) = await Anonymous("device-b");
        Assert.NotEqual("", t1);
        Assert.NotEqual(t1, t2);
        Assert.Equal((long)u1["id"]!, (long)u2["id"]!);
        Assert.NotEqual((long)u1["id"]!, (long)u3["id"]!);
        Assert.Equal("", (string)u1["email"]!);

        // The older token still works after the second sign-up issued another one for the same
        // account.
        var info = await CallJson(HttpMethod.Get, "/user/info", token: t1);
        Assert.Equal((long)u1["id"]!, (long)info["user"]!["id"]!);
    }

    [Theory]
    [InlineData("GET", "/user/info")]
    [InlineData("GET", "/user/data")]
    [InlineData("POST", "/user/sign-out")]
    [InlineData("POST", "/events")]
    [InlineData("GET", "/user/rates")]
    public async Task TokenEndpointsRefuseAMissingOrUnknownToken(string method, string path)
    {
        foreach (string? token in new[] { null, "not-a-token" })
        {
            // The body is a valid empty event list, so the token is the reason for the refusal at
            // /events as well.
            var (status, text) = await Call(new HttpMethod(method), path, "[]", token);
            Assert.Equal(401, status);
            Assert.Equal("Unauthorized", (string)JsonNode.Parse(text)!["error"]!["message"]!);
        }
    }

    [Fact]
    public async Task SignUpMailsAPasswordThatSignsIn()
    {
        // The random part makes the address new to the server, so the first sign-up cannot run
        // into the duplicate check that the second one is meant to hit.
        string email = "parent" + Guid.NewGuid().ToString("N")[..6] + "@example.org";
        var up = await CallJson(HttpMethod.Post, "/users/sign-up", $"{{\"email\":\"{email}\",\"fullName\":\"Ann Reader\"}}", device: "dev-s");
        Assert.Equal(email, (string)up["data"]!["user"]!["email"]!);
        Assert.Equal("Ann Reader", (string)up["data"]!["user"]!["fullName"]!);

        var again = await Call(HttpMethod.Post, "/users/sign-up", $"{{\"email\":\"{email}\",\"fullName\":\"X\"}}", device: "dev-s");
        Assert.Equal(422, again.Status);
        Assert.NotNull(JsonNode.Parse(again.Text)!["error"]!["message"]);

        // The sign-up reply is not used for the password; it is read from the mail, as the text
        // between the first ": " and the next one, if any.
        string password = f.Server.Accounts.Outbox().Last(m => m.Email == email).Body.Split(": ")[1];
        var wrong = await Call(HttpMethod.Post, "/users/sign-in", $"{{\"email\":\"{email}\",\"password\":\"nope\"}}", device: "dev-t");
        Assert.Equal(401, wrong.Status);
        Assert.Equal("Wrong e-mail or password", (string)JsonNode.Parse(wrong.Text)!["error"]!["message"]!);

        // Signing in from a device other than the one that signed up ties dev-t to this account,
        // which the next steps rely on.
        var inn = await CallJson(HttpMethod.Post, "/users/sign-in", $"{{\"email\":\"{email}\",\"password\":\"{password}\"}}", device: "dev-t");
        Assert.Equal(email, (string)inn["data"]!["user"]!["email"]!);

        // The device now stands for the e-mail account, until it signs out.
        var (tok, user) = await Anonymous("dev-t");
        Assert.Equal(email, (string)user["email"]!);
        var outReply = await CallJson(HttpMethod.Post, "/user/sign-out", token: tok);
        Assert.True((bool)outReply["success"]!);
        // Signing out does not end the token. It stays valid but now stands for an account without
        // an e-mail, and the device gets such an account too.
        Assert.Equal("", (string)(await CallJson(HttpMethod.Get, "/user/info", token: tok))["user"]!["email"]!);
        Assert.Equal("", (string)(await Anonymous("dev-t")).User["email"]!);
    }

    [Theory]
    [InlineData("{\"email\":\"not-an-email\",\"fullName\":\"A\"}", 422)]
    [InlineData("{\"fullName\":\"A\"}", 422)]
    [InlineData("[1,2]", 422)]
    [InlineData("not json", 422)]
    public async Task SignUpRejectsBadBodies(string body, int status)
    {
        // Text that is not JSON is answered with 422 here, the same as a missing or malformed
        // address, and the reply is still a JSON object.
        var (s, text) = await Call(HttpMethod.Post, "/users/sign-up", body, device: "dev-bad");
        Assert.Equal(status, s);
        Assert.False((bool)JsonNode.Parse(text)!["success"]!);
    }

    [Fact]
    public async Task ForgotPasswordMailsANewOneOnlyForKnownAccountsAndAnswersAlikeForBoth()
    {
        var (tok, _) = await Anonymous("dev-f");
        string email = "f" + Guid.NewGuid().ToString("N")[..6] + "@example.org";
        // The account is made on another device than the one asking, so the token need not belong
        // to the account whose password is replaced.
        await Call(HttpMethod.Post, "/users/sign-up", $"{{\"email\":\"{email}\",\"fullName\":\"F\"}}", device: "dev-g");
        var known = await Call(HttpMethod.Post, "/user/forgot-password", $"{{\"email\":\"{email}\"}}", tok);
        Assert.Equal(200, known.Status);
        Assert.True((bool)JsonNode.Parse(known.Text)!["success"]!);
        // One mail came from the sign-up and the second from the forgotten password.
        Assert.Equal(2, f.Server.Accounts.Outbox().Count(m => m.Email == email));
        // an address without an account gets the very same answer, and no mail
        var unknown = await Call(HttpMethod.Post, "/user/forgot-password", "{\"email\":\"nobody@example.org\"}", tok);
        // Comparing the whole text as well as the status shows that the reply does not reveal
        // whether an address has an account.
        Assert.Equal((known.Status, known.Text), (unknown.Status, unknown.Text));
        Assert.Equal(0, f.Server.Accounts.Outbox().Count(m => m.Email == "nobody@example.org"));
    }

    [Fact]
    public async Task UserDataRoundTripsEveryType()
    {
        var (tok, _) = await Anonymous("dev-data");
        Assert.True((bool)(await CallJson(HttpMethod.Post, "/user/data", "{\"key\":\"stars\",\"data\":5,\"type\":\"number\"}", tok))["success"]!);
        Assert.True((bool)(await CallJson(HttpMethod.Post, "/user/data", "{\"key\":\"name\",\"data\":\"Mia\",\"type\":\"string\"}", tok))["success"]!);
        // For type json the data is a string that holds JSON text. It comes back character for
        // character, including the space after the colon.
        Assert.True((bool)(await CallJson(HttpMethod.Post, "/user/data", "{\"key\":\"cfg\",\"data\":\"{\\\"data\\\": \\\"value\\\"}\",\"type\":\"json\"}", tok))["success"]!);
        // In turn: an unknown type, text sent as a number, an empty key, a key of 129 characters,
        // and 70,000 characters of data.
        foreach (string body in new[]
        {
            "{\"key\":\"x\",\"data\":1,\"type\":\"blob\"}",
            "{\"key\":\"x\",\"data\":\"text\",\"type\":\"number\"}",
            "{\"key\":\"\",\"data\":1,\"type\":\"number\"}",
            "{\"key\":\"" + new string('k', 129) + "\",\"data\":1,\"type\":\"number\"}",
            "{\"key\":\"big\",\"data\":\"" + new string('d', 70000) + "\",\"type\":\"string\"}",
        })
        {
            Assert.Equal(422, (await Call(HttpMethod.Post, "/user/data", body, tok)).Status);
        }

        var all = (JsonArray)(await CallJson(HttpMethod.Get, "/user/data", token: tok))["data"]!;
        // The list is ordered by key, not by insertion, which was stars, name, cfg; the indexes
        // below depend on that. It also shows that none of the refused entries was stored.
        Assert.Equal(new[] { "cfg", "name", "stars" }, all.Select(e => (string)e!["key"]!).ToArray());
        Assert.Equal("{\"data\": \"value\"}", (string)all[0]!["data"]!);
        Assert.Equal(5, (double)all[2]!["data"]!);

        var one = await CallJson(HttpMethod.Get, "/user/data/name", token: tok);
        Assert.Equal("Mia", (string)one["data"]!["data"]!);

        // PUT takes the key from the path and the whole body as the value. It replaces the string
        // "Mia" and changes the entry's type to json.
        var put = await CallJson(HttpMethod.Put, "/user/data/name", "{\"first\":\"Mia\"}", tok);
        Assert.Equal("json", (string)put["data"]!["type"]!);
        Assert.True((bool)(await CallJson(HttpMethod.Delete, "/user/data/name", token: tok))["success"]!);
        Assert.Equal(404, (await Call(HttpMethod.Get, "/user/data/name", token: tok)).Status);
        // Deleting is not silent about a missing key: the second attempt gets 404, like the read.
        Assert.Equal(404, (await Call(HttpMethod.Delete, "/user/data/name", token: tok)).Status);
    }

    [Fact]
    public async Task RatesReviewsTasksAndEventsAreRecorded()
    {
        var (tok, _) = await Anonymous("dev-r");
        Assert.True((bool)(await CallJson(HttpMethod.Post, "/user/rates", "{\"date\":\"2024-03-05T14:07:09Z\"}", tok))["success"]!);
        Assert.Equal(422, (await Call(HttpMethod.Post, "/user/rates", "{\"date\":\"yesterday\"}", tok)).Status);
        // Single also proves that the refused "yesterday" left no record.
        var rates = (JsonArray)(await CallJson(HttpMethod.Get, "/user/rates", token: tok))["data"]!;
        Assert.Equal("2024-03-05T14:07:09Z", (string)rates.Single()!["date"]!);

        Assert.True((bool)(await CallJson(HttpMethod.Post, "/user/reviews", "{\"email\":\"a@b.c\",\"name\":\"A\",\"body\":\"Lovely\"}", tok))["success"]!);
        // A body made of spaces does not count as text.
        Assert.Equal(422, (await Call(HttpMethod.Post, "/user/reviews", "{\"body\":\"  \"}", tok)).Status);
        Assert.True((bool)(await CallJson(HttpMethod.Post, "/tasks", "{\"task\":\"first-book\"}", tok))["success"]!);

        // Other tests may have recorded events on the shared server, so the check below uses the
        // difference: two sent, two more stored.
        int before = f.Server.Accounts.Count("events");
        var (s, text) = await Call(HttpMethod.Post, "/events",
            "[{\"name\":\"Launch\",\"data\":{\"app-version\":745},\"client_date\":\"2024-03-05T14:07:09\"},{\"name\":\"DownloadStart\",\"data\":{}}]", tok);
        Assert.Equal(200, s);
        var confirm = (JsonArray)JsonNode.Parse(text)!;
        // The confirmation is a list with one entry that carries the number of events taken.
        Assert.Equal(2, (int)confirm.Single()!["received"]!);
        Assert.Equal(before + 2, f.Server.Accounts.Count("events"));
        // An empty list is accepted but confirmed with an empty list, not with a count of 0. A
        // single event outside a list is refused.
        Assert.Empty((JsonArray)JsonNode.Parse((await Call(HttpMethod.Post, "/events", "[]", tok)).Text)!);
        Assert.Equal(422, (await Call(HttpMethod.Post, "/events", "{\"name\":\"x\"}", tok)).Status);
    }

    [Fact]
    public async Task ServerTimeAndLastActionAreDates()
    {
        var time = await CallJson(HttpMethod.Get, "/server/time");
        Assert.True(DateTime.TryParse((string)time["time"]!, out _));
        var (tok, _) = await Anonymous("dev-time");
        var last = await CallJson(HttpMethod.Get, "/user/last_action", token: tok);
        // DateTime.Parse turns a time with a zone into local time, so it is brought back to UTC
        // before the comparison. The five minutes either way allow for slow runs.
        var at = DateTime.Parse((string)last["last_action_at"]!).ToUniversalTime();
        Assert.InRange(at, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(5));
    }

    [Fact]
    public async Task AccountsSurviveARestart()
    {
        var (tok, user) = await Anonymous("dev-restart");
        await Call(HttpMethod.Post, "/user/data", "{\"key\":\"k\",\"data\":\"v\",\"type\":\"string\"}", tok);
        // The token, the stored value and the tie between device and account were all made before
        // this point, so the checks below pass only if they come back from storage.
        f.Restart();
        var again = await CallJson(HttpMethod.Get, "/user/data/k", token: tok);
        Assert.Equal("v", (string)again["data"]!["data"]!);
        Assert.Equal((long)user["id"]!, (long)(await Anonymous("dev-restart")).User["id"]!);
    }

    [Fact]
    public async Task MigratingOnceAndEmptyTokenShapeTheNextSignUps()
    {
        // The first sign-up uses up both switches, so the second, from the same device, gets a
        // normal reply with a token and no "migrating" member.
        f.Server.Switches.MigratingOnce = true;
        f.Server.Switches.EmptyTokenCount = 1;
        var first = await CallJson(HttpMethod.Post, "/users/anonymous-sign-up", device: "dev-m");
        Assert.True((bool)first["migrating"]!);
        Assert.Equal("", (string)first["data"]!["session_token"]!);
        var second = await CallJson(HttpMethod.Post, "/users/anonymous-sign-up", device: "dev-m");
        Assert.Null(second["migrating"]);
        Assert.NotEqual("", (string)second["data"]!["session_token"]!);
    }

    [Fact]
    public async Task NonJsonSwitchAnswersTextThatIsNotJson()
    {
        f.Server.Switches.NonJson = true;
        // The status is 200 all the same, so a client cannot tell from it that the body is
        // unreadable.
        var (status, text) = await Call(HttpMethod.Post, "/users/anonymous-sign-up", device: "dev-n");
        Assert.Equal(200, status);
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would not accept.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(text));
    }
}
