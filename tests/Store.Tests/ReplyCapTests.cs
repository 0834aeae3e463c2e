/*
 * Checks that replies with no end are cut off at a size cap, for the catalog, a body saved to a
 * file and a picture. EndlessServer listens on a free loopback port and sends each connection 64
 * KiB chunks, counting what it wrote, until the client hangs up or the ceiling is reached. Each
 * test starts one download through AssetsManager or a request factory, steps the engine until it
 * ends, then compares the largest count with the cap plus an allowance for socket buffers. The
 * ceiling must stay well above cap plus allowance, or a client that never stopped would pass.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Store.Tests;

/// <summary>A loopback server that answers every request with an endless chunked body (up to a ceiling per connection).</summary>
sealed class EndlessServer : IDisposable
{
    const int CHUNK = 64 * 1024;
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly long ceiling;

    /// <summary>Body bytes written to each connection, in the order they were accepted.</summary>
    public readonly ConcurrentQueue<long[]> Connections = new();

    public EndlessServer(long ceiling)
    {
        this.ceiling = ceiling;
        listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// The largest count on a single connection, not the sum, so a repeated request does not add to
    /// it. It is 0 before any connection is accepted.
    /// </summary>
    public long MostSent => Connections.Select(c => Interlocked.Read(ref c[0])).DefaultIfEmpty(0).Max();

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        // A one-element array gives the serving task and the test thread one shared cell for
        // Interlocked to work on. It is queued before any reading, so a client that hangs up early
        // still shows up in Connections.
        var sent = new long[1];
        Connections.Enqueue(sent);
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new byte[8192];
                int have = 0;
                // Reads until the blank line that ends the request head, which may arrive in
                // several pieces, or until the 8192-byte buffer is full. A read of 0 means the
                // client closed first.
                while (have < head.Length && !Encoding.ASCII.GetString(head, 0, have).Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(head.AsMemory(have), stop.Token);
                    if (n == 0) return;
                    have += n;
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n\r\n"), stop.Token);
                // One HTTP chunk is its length in hex, a line break, the data and another line
                // break. 64 * 1024 is 65536, so the first line reads 10000.
                var chunk = Encoding.ASCII.GetBytes(CHUNK.ToString("X") + "\r\n").Concat(new byte[CHUNK]).Concat("\r\n"u8.ToArray()).ToArray();
                while (Interlocked.Read(ref sent[0]) < ceiling)
                {
                    await stream.WriteAsync(chunk, stop.Token);
                    // Counted only after the write has finished, so a chunk still being written is
                    // not in the total.
                    Interlocked.Add(ref sent[0], CHUNK);
                }
            }
            catch (Exception) { } // the client hung up
        }
    }

    /// <summary>
    /// Cancelling ends the pending accept, reads and writes through the shared token. Stopping the
    /// listener then frees the port.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class ReplyCapTests : StoreTest
{
    // Socket buffers on both sides hold some bytes beyond what the client has taken.
    const long SLACK = 16L << 20;

    /// <summary>
    /// 200L &lt;&lt; 20 is 209,715,200 bytes, the most one connection can be sent.
    /// </summary>
    readonly EndlessServer server = new(ceiling: 200L << 20);
    readonly AssetsManager assets;

    public ReplyCapTests()
    {
        assets = new SceneObject("AssetsManager").AddComponent<AssetsManager>();
        assets.baseProductionUrl = server.BaseUrl;
        assets.storeID = "endless";
        var root = TestFolders.Fresh("endless");
        assets.storageRoots = () => new[] { root };
        assets.Initialize();
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void An_endless_catalog_is_cut_off_at_its_cap_and_reported_as_an_error()
    {
        string? error = null;
        BookStore.Structure.Data? catalog = null;
        assets.LoadData((data, _, e) => { catalog = data; error = e; }, forceReload: true);
        // Waits for the fetch counter to fall to 0, not just for the callback, so a retry still
        // running would be seen in the request count below.
        RunUntil(() => assets.catalogFetchesRunning == 0, seconds: 120);

        Assert.Null(catalog);
        Assert.Contains("too large", error, StringComparison.OrdinalIgnoreCase);
        // refused for its size, it is not fetched again
        Assert.Equal(1, assets.networkRequestsSent);
        Assert.NotEmpty(server.Connections);
        Assert.True(server.MostSent <= AssetsManager.MAX_CATALOG_BYTES + SLACK, $"{server.MostSent:N0} bytes sent on one connection");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_endless_whole_body_is_cut_off_at_its_file_cap_and_not_kept(bool engine)
    {
        // 4L << 20 is 4,194,304 bytes. With the 16 MiB allowance the server may have written up to
        // 20 MiB, far below its 200 MiB ceiling.
        const long cap = 4L << 20;
        IWebRequestFactory factory = engine ? EngineWebRequestFactory.Shared : new HttpWebRequestFactory();
        var file = Path.Combine(TestFolders.Fresh("endless-file"), "package.zip.whole");
        using var request = factory.Get(server.BaseUrl + "/package.zip", new WebRequestOptions { maxBodyBytes = 2049, fullBodyFile = file, maxFileBytes = cap });
        RunUntil(() => request.IsDone, seconds: 120);

        Assert.Contains("too large", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.True(request.TooLarge);
        Assert.False(File.Exists(file));
        Assert.True(server.MostSent <= cap + SLACK, $"{server.MostSent:N0} bytes sent on one connection");
    }

    [Fact]
    public void An_endless_picture_is_cut_off_at_its_cap()
    {
        // A separate flag marks the end, because a refused picture calls back with null, the value
        // texture already has.
        bool done = false;
        Engine.Rendering.Texture2D? texture = null;
        assets.LoadTexture("pictures/cover.png", 1, t => { texture = t; done = true; });
        RunUntil(() => done, seconds: 120);

        Assert.Null(texture);
        Assert.NotEmpty(server.Connections);
        Assert.True(server.MostSent <= AssetsManager.MAX_PICTURE_BYTES + SLACK, $"{server.MostSent:N0} bytes sent on one connection");
    }
}
