/*
 * Sends the account service JSON that is well formed on the surface but holds half a surrogate
 * pair or a repeated member, and expects a 400 whose body is still readable JSON. Fields builds
 * the cases from one template per endpoint, and the main theory posts each with a new anonymous
 * token. Smaller tests try the same on the control endpoint, check that a proper pair is accepted,
 * and check the file modes of the database.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tools.Tests;

/// <summary>Bodies that parse as JSON but can't be taken are a client's mistake: 400 with a JSON error, never 500.</summary>
public sealed class AccountApiBadJsonTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The backslash is escaped in C#, so the body carries the six characters of a JSON escape. The
    /// request stays valid UTF-8, and the broken half appears when the JSON string is decoded.
    /// </summary>
    private const string LONE = "\\ud800";
    private readonly ServiceFixture f;

    public AccountApiBadJsonTests(ServiceFixture f)
    {
        this.f = f;
        // xUnit builds a new instance for each test but shares the fixture, so switches left on by
        // one test would reach the next.
        f.Server.Switches.Reset();
    }

    /// <summary>
    /// Takes a full address, since the control endpoint lies outside ApiUrl.
    /// </summary>
    private async Task<(int Status, string Text)> Call(string method, string url, string body, string? token = null)
    {
        var req = new HttpRequestMessage(new HttpMethod(method), url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", token);
        req.Headers.TryAddWithoutValidation("X-Device", "dev-bad-json");
        using var r = await f.Http.SendAsync(req);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private async Task<string> Token()
    {
        var (_, text) = await Call("POST", f.Server.ApiUrl + "/users/anonymous-sign-up", "");
        return (string)JsonNode.Parse(text)!["data"]!["session_token"]!;
    }

    // Endpoint, a body template with {0} where one field's text goes, and the names of its fields.
    public static IEnumerable<object[]> Fields()
    {
        // The templates go through string.Format, hence the doubled braces for literal ones.
        var endpoints = new (string method, string path, string body)[]
        {
            ("POST", "/users/sign-in", "{{\"email\":\"{0}\",\"password\":\"{1}\"}}"),
            ("POST", "/users/sign-up", "{{\"email\":\"{0}\",\"fullName\":\"{1}\"}}"),
            ("POST", "/user/forgot-password", "{{\"email\":\"{0}\"}}"),
            ("POST", "/user/data", "{{\"key\":\"{0}\",\"type\":\"{1}\",\"data\":\"{2}\"}}"),
            ("PUT", "/user/data/k", "{{\"note\":\"{0}\",\"{1}\":1}}"),
            ("POST", "/user/rates", "{{\"date\":\"{0}\"}}"),
            ("POST", "/user/reviews", "{{\"body\":\"{0}\",\"email\":\"{1}\",\"name\":\"{2}\"}}"),
            ("POST", "/tasks", "{{\"task\":\"{0}\"}}"),
            ("POST", "/events", "[{{\"name\":\"{0}\",\"n\":[\"{1}\"]}}]"),
        };
        foreach (var (method, path, body) in endpoints)
        {
            for (int field = 0; field < 3; field++)
            {
                if (!body.Contains("{" + field + "}")) continue;
                var values = new object[] { "a@b.org", "x", "string" };
                values[field] = "ok" + LONE + "ok";
                yield return new object[] { method, path, string.Format(body, values) };
            }
            // The same member twice in one object.
            string twice = body.StartsWith("[") ? "[{\"name\":\"a\",\"name\":\"b\"}]" : "{\"email\":\"a@b.org\",\"key\":\"k\",\"key\":\"k\",\"email\":\"a@b.org\"}";
            yield return new object[] { method, path, twice };
        }
        // These three go beyond the templates: a repeat inside a nested object, a broken member
        // name, and both halves of a pair in the wrong order, which do not combine.
        yield return new object[] { "POST", "/user/data", "{\"key\":\"k\",\"type\":\"json\",\"data\":\"x\",\"nested\":{\"a\":1,\"a\":2}}" };
        yield return new object[] { "POST", "/users/sign-in", "{\"email\":\"a@b.org\",\"password\":\"p\",\"" + LONE + "\":1}" };
        yield return new object[] { "POST", "/users/sign-in", "{\"email\":\"a@b.org\",\"password\":\"\\udc00\\ud800\"}" };
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public async Task LoneSurrogatesAndRepeatedMembersGet400WithAJsonError(string method, string path, string body)
    {
        // Without a valid token, endpoints that need one would answer 401 and the body check would
        // not be reached.
        string token = await Token();

        var (status, text) = await Call(method, f.Server.ApiUrl + path, body, token);

        Assert.Equal(400, status);
        var reply = JsonNode.Parse(text)!;
        Assert.False((bool)reply["success"]!);
        Assert.False(string.IsNullOrEmpty((string?)reply["error"]!["message"]));
    }

    [Theory]
    [InlineData("{\"html500\":true,\"html500\":false}")]
    [InlineData("{\"" + LONE + "\":true}")]
    public async Task TheControlEndpointRefusesThemToo(string body)
    {
        var (status, text) = await Call("POST", f.Url("/_control/switches"), body);
        Assert.Equal(400, status);
        Assert.False((bool)JsonNode.Parse(text)!["success"]!);
        // The first body sets the switch to true before repeating it, so this shows that a refused
        // body is not applied in part.
        Assert.False(f.Server.Switches.Html500);
    }

    [Fact]
    public async Task APairedSurrogateIsTaken()
    {
        string token = await Token();
        // The two escapes are a high half followed by a low half, together the one character
        // U+1F43B.
        var (status, _) = await Call("POST", f.Server.ApiUrl + "/tasks", "{\"task\":\"read \\ud83d\\udc3b\"}", token);
        Assert.Equal(200, status);
    }

    [Fact]
    public void TheDatabaseAndItsFolderAreForTheOwnerOnly()
    {
        // Windows has no Unix file modes and GetUnixFileMode throws there, so the test passes
        // without checking.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f.DatabasePath));
        // The folder also needs the execute bit, without which its owner could not open files in
        // it: 0700 against 0600 for the database.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(f.DatabasePath)!));
    }
}
