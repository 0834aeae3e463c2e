using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests;

/// <summary>A loopback Kestrel server with the endpoints the tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Byte i is i * 7 modulo 256, so neighbouring bytes differ and the pattern repeats only after
    /// 256 bytes. A slice that starts a few bytes off therefore fails the comparison: index 0 holds
    /// 0, index 1 holds 7, index 9000 holds 24. The length of 10,000 is the total that the
    /// Content-Range values in Ranges are written for.
    /// </summary>
    public static readonly byte[] Payload = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    WebApplication? app;
    public string Base { get; private set; } = "";
    /// <summary>
    /// Request threads add to this while the test thread reads it, hence Interlocked on both sides.
    /// It is never reset, so a test has to compare against a value taken beforehand.
    /// </summary>
    long endlessSent;
    /// <summary>Bytes the endless endpoint has written so far, over all its requests.</summary>
    public long EndlessSent => Interlocked.Read(ref endlessSent);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The real port
        // is known only once the server has started.
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        // With range processing on, the framework itself answers a Range header with 206 or 416
        // and fills in Content-Range, which gives the tests an independent reference for those
        // replies.
        app.MapGet("/file", () => Results.File(Payload, "application/octet-stream", enableRangeProcessing: true));
        app.MapGet("/headers", (HttpContext ctx) =>
        {
            ctx.Response.Headers["X-Echo"] = ctx.Request.Headers["X-Device"].ToString();
            // Written in lower case here and looked up in upper case by the header test, so a
            // case-sensitive lookup would miss it.
            ctx.Response.Headers["content-range"] = "bytes 0-1/2";
            return Results.Text("ok");
        });
        app.MapMethods("/echo", new[] { "POST", "PUT", "DELETE" }, async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            return Results.Text($"{ctx.Request.Method} {ctx.Request.ContentType} {body}");
        });
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            // Announces 1000 bytes but sends 250 and then waits, which holds the client at a
            // quarter of the reply. Without the flush those 250 bytes could stay buffered on the
            // server and the client would see no progress.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[250]);
            await ctx.Response.Body.FlushAsync();
            // The wait ends as soon as the client drops the connection, so a cancelled or disposed
            // request does not keep this handler alive for the full 30 seconds.
            try { await Task.Delay(30_000, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/endless", async (HttpContext ctx) =>
        {
            var chunk = new byte[64 * 1024];
            try
            {
                // Stops by itself after 256 MiB (4096 chunks of 64 KiB), so a client that never
                // hangs up cannot keep it running for good. No length is declared, so the client
                // can notice an oversized reply only by counting what arrives.
                for (long sent = 0; sent < (256L << 20) && !ctx.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                {
                    await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                    // Added only after the write has completed, so a chunk whose write is aborted
                    // is not counted.
                    Interlocked.Add(ref endlessSent, chunk.Length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        app.MapGet("/broken", async (HttpContext ctx) =>
        {
            // Promises 1000 bytes, delivers 100 and then cuts the connection, so the client cannot
            // mistake the reply for a complete one.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[100]);
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        await app.StartAsync();
        // Has to follow StartAsync: only then does the address list hold the port that was really
        // bound instead of 0.
        Base = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }
}

public class WebRequestTests : EngineTest, IClassFixture<LoopbackServer>
{
    readonly LoopbackServer server;
    public WebRequestTests(LoopbackServer server) => this.server = server;

    /// <summary>Steps frames until the request is done (a safety limit, not a timing check).</summary>
    NetRequest Finish(NetRequest r)
    {
        // Tests may pass a fresh request or one they have already sent, as the cancel test does;
        // the latter must not be sent twice.
        if (!r.IsSent) r.Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            // A request becomes done only while a frame is stepped, so waiting without this call
            // would run into the deadline. The short sleep leaves time for the transfer itself.
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(r.IsDone, $"{r} did not finish");
        return r;
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    [InlineData(500)]
    public void Status_and_body_arrive_and_http_errors_are_no_transport_errors(int code)
    {
        var r = Finish(NetRequest.Get(server.Base + "/status/" + code));
        Assert.Equal(code, r.StatusCode);
        Assert.Equal("status " + code, r.Text);
        Assert.Null(r.TransportError);
        // A 404 or 500 sets IsHttpError but leaves TransportError null: the server did answer, so
        // status and body stay readable.
        Assert.Equal(code >= 400, r.IsHttpError);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(r.Bytes.Length, r.BytesReceived);
    }

    [Fact]
    public void An_endless_reply_is_cut_off_at_the_cap_as_it_arrives()
    {
        // The counter covers all requests to the shared server, so only its growth from here on
        // belongs to this test.
        long before = server.EndlessSent;
        var r = Finish(new NetRequest("GET", server.Base + "/endless") { MaxBytes = 1 << 20 });

        Assert.Contains("too large", r.TransportError);
        Assert.True(r.Bytes.Length <= 1 << 20);
        // Gives a transfer that was not really stopped time to push the counter up. Some data
        // beyond the 1 MiB cap may already sit in socket buffers, so the bound is 32 MiB, still
        // far below the 256 MiB a fully drained reply would reach.
        Thread.Sleep(200);
        Assert.True(server.EndlessSent - before < 32L << 20, $"{server.EndlessSent - before:N0} bytes sent");
    }

    [Fact]
    public void Headers_go_out_and_reply_headers_ignore_case()
    {
        var r = NetRequest.Get(server.Base + "/headers");
        Assert.True(r.SetHeader("X-Device", "abc"));
        // A line break in the value would start a second header line, and a space is not allowed
        // in a header name. Both are refused with false instead of an exception, and the request
        // can still be sent afterwards with its valid header.
        Assert.False(r.SetHeader("X-Bad", "a\r\nInjected: 1"));
        Assert.False(r.SetHeader("Bad Name", "x"));
        Finish(r);
        Assert.Equal("abc", r.GetHeader("x-echo"));
        Assert.Equal("bytes 0-1/2", r.GetHeader("CONTENT-RANGE"));
        Assert.Null(r.GetHeader("X-Missing"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Body_methods_send_their_body_and_content_type(string method)
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":1}");
        var url = server.Base + "/echo";
        var r = method switch
        {
            "POST" => NetRequest.Post(url, body, "application/json"),
            "PUT" => NetRequest.Put(url, body, "application/json"),
            _ => NetRequest.Delete(url, body, "application/json"),
        };
        Finish(r);
        Assert.Equal(200, r.StatusCode);
        // Doubled braces stand for single ones in an interpolated string, so for POST the expected
        // text is: POST application/json {"a":1}
        Assert.Equal($"{method} application/json {{\"a\":1}}", r.Text);
    }

    public static TheoryData<string, int, int, int, string?> Ranges => new()
    {
        // range header, status, start, length, content-range
        { "bytes=0-2048", 206, 0, 2049, "bytes 0-2048/10000" },
        { "bytes=9000-", 206, 9000, 1000, "bytes 9000-9999/10000" },
        { "bytes=9500-20000", 206, 9500, 500, "bytes 9500-9999/10000" },
        { "bytes=-100", 206, 9900, 100, "bytes 9900-9999/10000" },
        { "bytes=10000-", 416, 0, 0, "bytes */10000" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Ranges_from_the_server(string range, int status, int start, int length, string? contentRange)
    {
        var r = NetRequest.Get(server.Base + "/file");
        r.SetHeader("Range", range);
        Finish(r);
        CheckRange(r, status, start, length, contentRange);
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Ranges_from_a_file(string range, int status, int start, int length, string? contentRange)
    {
        var dir = Directory.CreateTempSubdirectory("web-file-");
        try
        {
            var path = Path.Combine(dir.FullName, "pack age#1.bin"); // a space and a '#' stay as they are
            File.WriteAllBytes(path, LoopbackServer.Payload);
            var r = NetRequest.Get("file://" + path);
            r.SetHeader("Range", range);
            Finish(r);
            CheckRange(r, status, start, length, contentRange);
            // Holds for the 416 row too: a range that cannot be met is reported through the
            // status, not as a failed transfer.
            Assert.Null(r.TransportError);
        }
        finally { dir.Delete(true); }
    }

    static void CheckRange(NetRequest r, int status, int start, int length, string? contentRange)
    {
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(contentRange, r.GetHeader("Content-Range"));
        // The body of a 416 reply is left unchecked, since only a 206 carries a slice of the
        // payload.
        if (status == 206) Assert.Equal(LoopbackServer.Payload.AsSpan(start, length).ToArray(), r.Bytes);
    }

    [Fact]
    public void Whole_file_and_escaped_file_address()
    {
        var dir = Directory.CreateTempSubdirectory("web-file-");
        try
        {
            var path = Path.Combine(dir.FullName, "a b.bin");
            File.WriteAllBytes(path, LoopbackServer.Payload);
            var plain = Finish(NetRequest.Get("file://" + path));
            // AbsoluteUri turns the space into %20, while the request above keeps it raw. Both
            // spellings have to reach the same file.
            var escaped = Finish(NetRequest.Get(new Uri(path).AbsoluteUri));
            foreach (var r in new[] { plain, escaped })
            {
                Assert.Equal(200, r.StatusCode);
                Assert.Equal(LoopbackServer.Payload, r.Bytes);
                Assert.Equal(1f, r.Progress);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Missing_file_is_a_transport_error()
    {
        var r = Finish(NetRequest.Get("file:///no/such/folder/out.datalzf"));
        Assert.NotNull(r.TransportError);
        // No reply was ever formed, so the status stays 0, which tells this case apart from an
        // HTTP 404.
        Assert.Equal(0, r.StatusCode);
        Assert.True(r.Bytes.Length <= 1 << 20);
        Assert.False(r.Succeeded);
    }

    [Fact]
    public void Refused_connection_and_broken_transfer_are_transport_errors()
    {
        // A port bound but not listening refuses connections, and no other process can take it meanwhile.
        using var bound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        bound.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 made the system choose, so the number has to be read back from the
        // socket.
        int port = ((IPEndPoint)bound.LocalEndPoint!).Port;

        var refused = Finish(NetRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.NotNull(refused.TransportError);
        Assert.Equal(0, refused.StatusCode);

        var broken = Finish(NetRequest.Get(server.Base + "/broken"));
        Assert.NotNull(broken.TransportError);
        Assert.False(broken.Succeeded); // whether the status line arrived before the reset depends on timing
    }

    [Fact]
    public void Progress_shows_while_running_and_cancel_ends_with_an_error()
    {
        var r = NetRequest.Get(server.Base + "/slow").Send();
        bool completed = false;
        // Attaching the handler after Send loses nothing: completion is raised while a frame is
        // stepped, and none has run yet.
        r.Completed += _ => completed = true;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (r.BytesReceived < 250 && DateTime.UtcNow < deadline) { Host.Step(); Thread.Sleep(2); }
        Assert.Equal(250, r.BytesReceived);
        // 250 bytes received of the announced 1000.
        Assert.Equal(0.25f, r.Progress);
        Assert.False(r.IsDone);

        r.Cancel();
        Assert.False(r.IsDone); // seen only by the next poll
        Finish(r);
        Assert.True(r.IsCancelled);
        Assert.NotNull(r.TransportError);
        Assert.True(completed);
    }

    [Fact]
    public void Completion_is_seen_only_in_a_frame()
    {
        var r = NetRequest.Get(server.Base + "/status/200").Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Thread.Sleep(300); // the reply is in by now unless the machine is busy
        // Each round checks before it steps, so a reply that arrived during a sleep must not have
        // changed IsDone by itself. If the deadline passes, the loop ends and the assertion below
        // it fails.
        while (true)
        {
            Assert.False(r.IsDone); // no frame has polled since the last check
            Host.Step();
            if (r.IsDone || DateTime.UtcNow > deadline) break;
            Thread.Sleep(20);
        }
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Disposed_request_is_forgotten_without_a_completion()
    {
        var r = NetRequest.Get(server.Base + "/slow").Send();
        bool completed = false;
        r.Completed += _ => completed = true;
        r.Dispose();
        // A few frames give a wrongly kept request the chance to raise its completion before the
        // check.
        Host.Run(5);
        Assert.False(completed);
        Assert.Equal(0, NetRequests.ActiveCount);
    }

    /// <summary>
    /// One address has a scheme that is not supported, the other is no absolute address at all.
    /// Neither may throw from Get or Send; the failure has to show up in TransportError.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org/x")]
    [InlineData("not a url")]
    public void Unsupported_addresses_fail_as_transport_errors(string url)
    {
        var r = Finish(NetRequest.Get(url));
        Assert.NotNull(r.TransportError);
    }

    [Fact]
    public void Network_kind_can_be_overridden()
    {
        try
        {
            Network.Override = NetworkKind.None;
            Assert.False(Network.IsReachable);
            Network.Override = NetworkKind.Mobile;
            Assert.True(Network.IsReachable);
            // Mobile counts as reachable but not as a local network, so the two properties must
            // not be treated as one. The override is static, so the finally block clears it for
            // the tests that follow.
            Assert.False(Network.IsLocalArea);
        }
        finally { Network.Override = null; }
    }
}
