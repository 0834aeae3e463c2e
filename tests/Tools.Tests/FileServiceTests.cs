/*
 * Sends HTTP requests to the server that ServiceFixture runs and checks its answers to byte
 * ranges, HEAD, odd paths and query strings, then its fault switches and request log. xUnit shares
 * one fixture across the class, so the server, switches and log outlive a single test; the
 * constructor, run before each test, puts the switches back. Most tests send through Get, read the
 * range header back through ContentRange and compare bodies with slices of the fixture's Package
 * bytes. A test that needs a fault sets its switch on the server first and sends afterwards.
 */
using System.Net;
using System.Text;

namespace Tools.Tests;

public sealed class FileServiceTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The 2,500,000-byte package splits into two full chunks and a rest: 2 × 1,048,576 =
    /// 2,097,152, which leaves 402,848.
    /// </summary>
    private const int CHUNK = 1048576;
    private readonly ServiceFixture f;

    public FileServiceTests(ServiceFixture f)
    {
        this.f = f;
        // Without this, a switch set by an earlier test, such as Html500, would still shape the
        // answers here. The request log is not cleared, so a test that counts entries must clear
        // it itself.
        f.Server.Switches.Reset();
    }

    /// <summary>
    /// The body is fully buffered when this returns, because SendAsync waits for the content by
    /// default. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string path, string? range = null, HttpMethod? method = null)
    {
        var req = new HttpRequestMessage(method ?? HttpMethod.Get, f.Url(path));
        // Added without validation so that malformed values such as "bytes=7-3" reach the server
        // instead of being rejected by the client's own header parser.
        if (range != null) req.Headers.TryAddWithoutValidation("Range", range);
        return await f.Http.SendAsync(req);
    }

    /// <summary>
    /// Gives null when the header is absent, which is how the tests tell a whole-file answer from a
    /// partial one. Single also fails the test if the header comes with several values.
    /// </summary>
    private static string? ContentRange(HttpResponseMessage r) =>
        r.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null;

    [Fact]
    public async Task ProbeThenChunksReassembleThePackage()
    {
        // Both ends of a byte range are inclusive, so 0-2048 asks for 2049 bytes.
        using var probe = await Get(ServiceFixture.PACKAGE_PATH, "bytes=0-2048");
        Assert.Equal(HttpStatusCode.PartialContent, probe.StatusCode);
        Assert.Equal("bytes 0-2048/2500000", ContentRange(probe));
        Assert.Equal(2049, (await probe.Content.ReadAsByteArrayAsync()).Length);

        var all = new MemoryStream();
        var lengths = new List<int>();
        // The offset moves on by the bytes received, not by CHUNK, so the pieces join without gaps
        // even where an answer is shorter than asked.
        for (long o = 0; o < ServiceFixture.PACKAGE_SIZE;)
        {
            // The last request asks for 2097152-3145727, past the end of the file, and must come
            // back cut to the bytes that exist.
            using var r = await Get(ServiceFixture.PACKAGE_PATH + "?index=" + o, $"bytes={o}-{o + CHUNK - 1}");
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            byte[] body = await r.Content.ReadAsByteArrayAsync();
            Assert.Equal($"bytes {o}-{o + body.Length - 1}/2500000", ContentRange(r));
            all.Write(body);
            lengths.Add(body.Length);
            o += body.Length;
        }
        Assert.Equal(new[] { CHUNK, CHUNK, 402848 }, lengths);
        Assert.Equal(f.Package, all.ToArray());
    }

    /// <summary>
    /// The last two arguments name the slice of the package expected as body. An open end runs to
    /// the last byte, "-5" counts from the end (2500000 - 5 = 2499995), and an end past the file is
    /// cut to 2499999. A start at or past the size gives 416 with an empty body. Other units,
    /// several ranges and a reversed range are ignored, and the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-0", 206, "bytes 0-0/2500000", 0, 1)]
    [InlineData("bytes=2499990-", 206, "bytes 2499990-2499999/2500000", 2499990, 10)]
    [InlineData("bytes=-5", 206, "bytes 2499995-2499999/2500000", 2499995, 5)]
    [InlineData("bytes=2000000-99999999", 206, "bytes 2000000-2499999/2500000", 2000000, 500000)]
    [InlineData("bytes=2500000-", 416, "bytes */2500000", 0, 0)]
    [InlineData("bytes=9000000-9000010", 416, "bytes */2500000", 0, 0)]
    [InlineData(null, 200, null, 0, 2500000)]
    [InlineData("items=0-5", 200, null, 0, 2500000)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 2500000)]
    [InlineData("bytes=7-3", 200, null, 0, 2500000)]
    public async Task RangesAreAnsweredExactly(string? range, int status, string? contentRange, int start, int count)
    {
        using var r = await Get(ServiceFixture.PACKAGE_PATH, range);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(contentRange, ContentRange(r));
        byte[] body = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(f.Package.AsSpan(start, count).ToArray(), body);
    }

    [Fact]
    public async Task HeadGivesTheHeadersWithoutABody()
    {
        using var whole = await Get(ServiceFixture.PACKAGE_PATH, null, HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // The length comes from the header alone: it must state the size a GET would send,
        // although no body follows.
        Assert.Equal(2500000, whole.Content.Headers.ContentLength);
        Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());
        Assert.Empty(await whole.Content.ReadAsByteArrayAsync());

        using var part = await Get(ServiceFixture.PACKAGE_PATH, "bytes=10-19", HttpMethod.Head);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("bytes 10-19/2500000", ContentRange(part));
        // For a ranged HEAD the length is that of the range, 19 - 10 + 1 = 10, not of the file.
        Assert.Equal(10, part.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The escapes stand for dots (%2e), slashes (%2F) and backslashes (%5C), so a server that
    /// decodes them late could climb out of the store folder. The last three cases are a file with
    /// no store folder before it, a file that does not exist, and a directory, which must not be
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("/stores/demo/.service/accounts.sqlite")]
    [InlineData("/stores/demo/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/stores/demo/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/stores/demo%5C..%5C..%5Cx")]
    [InlineData("/stores/data.bor")]
    [InlineData("/stores/demo/missing.bor")]
    [InlineData("/stores/demo/files")]
    public async Task PathsOutsideAStoreFolderAreNotServed(string path)
    {
        using var r = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task QueryStringsDoNotChangeTheFile()
    {
        // The fixture wrote "catalog" into this file, so getting that text shows the query took no
        // part in finding it.
        using var r = await Get("/stores/demo/data.bor?t=638712345678901234");
        Assert.Equal("catalog", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task NoRangeSupportAnswersTheWholeFile()
    {
        // With this switch the Range header is ignored, so a client must cope with 200 and the
        // full body after asking for a part.
        f.Server.Switches.NoRangeSupport = true;
        using var r = await Get(ServiceFixture.PACKAGE_PATH, "bytes=0-2048");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Null(ContentRange(r));
        Assert.Equal(f.Package, await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task FailChunkFailsOnlyTheNthRangedRequest()
    {
        // The switch counts ranged requests from one. The same range is sent four times, so only a
        // request's place in the sequence can explain the single 500.
        f.Server.Switches.FailChunk = 2;
        var statuses = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            using var r = await Get(ServiceFixture.PACKAGE_PATH, "bytes=0-9");
            statuses.Add((int)r.StatusCode);
        }
        Assert.Equal(new[] { 206, 500, 206, 206 }, statuses);
    }

    [Fact]
    public async Task ShortChunksCarryHalfTheRangeWithAMatchingContentRange()
    {
        // Of the 100 bytes asked for, the first 50 arrive, and Content-Range states what was sent
        // (100-149) rather than what was requested.
        f.Server.Switches.ShortChunks = true;
        using var r = await Get(ServiceFixture.PACKAGE_PATH, "bytes=100-199");
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal("bytes 100-149/2500000", ContentRange(r));
        Assert.Equal(f.Package.AsSpan(100, 50).ToArray(), await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task EmptyChunksAre206WithNoBody()
    {
        // The status still says success, so a client that looks only at the status would take the
        // empty answer for data.
        f.Server.Switches.EmptyChunks = true;
        using var r = await Get(ServiceFixture.PACKAGE_PATH, "bytes=0-1048575");
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Empty(await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Html500AnswersEveryRequestWithAnHtmlPage()
    {
        f.Server.Switches.Html500 = true;
        // One path is a stored file and the other an API call, so the switch has to act ahead of
        // both kinds of handling.
        foreach (string path in new[] { ServiceFixture.PACKAGE_PATH, "/api/v1/server/time" })
        {
            using var r = await Get(path);
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            Assert.Equal("text/html", r.Content.Headers.ContentType!.MediaType);
            Assert.StartsWith("<html>", await r.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task DelayHoldsTheAnswerBack()
    {
        f.Server.Switches.DelayMs = 5000;
        // A client of its own keeps the short timeout away from the shared f.Http. HttpClient
        // reports a timeout as TaskCanceledException, and 300 ms ends well before the 5000 ms
        // delay.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetAsync(f.Url("/stores/demo/data.bor")));
    }

    [Fact]
    public async Task SwitchesCanBeSetOverHttp()
    {
        using (var set = await f.Http.PostAsync(f.Url("/_control/switches"),
                   new StringContent("{\"noRangeSupport\": true, \"failChunk\": 3}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        }
        // Read straight from the server object, which shows that the camel-case JSON names reached
        // its properties.
        Assert.True(f.Server.Switches.NoRangeSupport);
        Assert.Equal(3, f.Server.Switches.FailChunk);
        // A body that is not JSON must be answered with 400.
        using var bad = await f.Http.PostAsync(f.Url("/_control/switches"), new StringContent("nope"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task TheRequestLogRecordsRangesAndStatusWithoutSecrets()
    {
        // Earlier tests of this class leave entries in the shared log, and Single below needs
        // exactly one.
        f.Server.Log.Clear();
        var req = new HttpRequestMessage(HttpMethod.Get, f.Url(ServiceFixture.PACKAGE_PATH + "?index=0"));
        req.Headers.TryAddWithoutValidation("Range", "bytes=0-99");
        // Gives the request a value that must not show up in the log. Get has no parameter for
        // this header, so the request is built by hand.
        req.Headers.TryAddWithoutValidation("Authorization", "secret-token-value");
        (await f.Http.SendAsync(req)).Dispose();
        var e = f.Server.Log.Entries.Single();
        Assert.Equal(("GET", ServiceFixture.PACKAGE_PATH, "?index=0", "bytes=0-99", 206, 100L),
            (e.Method, e.Path, e.Query, e.Range, e.Status, e.BodyBytes));
        // Checks the formatted line, not only the entry's fields, because the line is the text
        // form in which a header value would show.
        Assert.DoesNotContain("secret", Ser(e));
    }

    private static string Ser(ContentService.RequestLogEntry e) => ContentService.RequestLog.Format(e);
}
