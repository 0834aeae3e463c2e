using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http;
using BookStore.Api;
using ContentService;
using Engine.Platform;

namespace Store.Tests;

/// <summary>The account tests share one local content service and the engine's static runtime, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AccountCollection : ICollectionFixture<AccountServiceFixture>
{
    public const string Name = "Account client";
}

/// <summary>One request as it left the client, seen just before the socket.</summary>
public sealed record SentRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, string? ContentType, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>Records every outgoing request with its headers, then passes it on to the real network.</summary>
public sealed class CapturingHandler : DelegatingHandler
{
    public readonly ConcurrentQueue<SentRequest> Sent = new();

    public CapturingHandler() : base(new SocketsHttpHandler { AllowAutoRedirect = false }) { }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = new Dictionary<string, string>();
        foreach (var (k, v) in request.Headers) headers[k.ToLowerInvariant()] = string.Join(",", v);
        string? contentType = null;
        string body = "";
        if (request.Content != null)
        {
            foreach (var (k, v) in request.Content.Headers) headers[k.ToLowerInvariant()] = string.Join(",", v);
            contentType = request.Content.Headers.TryGetValues("Content-Type", out var ct) ? string.Join(",", ct) : null;
            body = await request.Content.ReadAsStringAsync(cancellationToken);
        }
        Sent.Enqueue(new SentRequest(request.Method.Method, request.RequestUri!.PathAndQuery, headers, contentType, body));
        return await base.SendAsync(request, cancellationToken);
    }

    public SentRequest[] To(string apiPath) => Sent.Where(r => r.PathAndQuery.EndsWith("/api/v1" + apiPath, StringComparison.Ordinal)).ToArray();
}

public sealed class AccountServiceFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "account-tests-" + Guid.NewGuid().ToString("N"));
    public LocalContentServer Server { get; private set; }
    public readonly CapturingHandler Capture = new();
    public readonly HttpApiWebRequests Web;

    public AccountServiceFixture()
    {
        Server = LocalContentServer.Start(Path.Combine(Root, "service"));
        Web = new HttpApiWebRequests(Capture);
    }

    /// <summary>Stops the service and starts it again over the same files (a new port).</summary>
    public void Restart()
    {
        Server.Stop();
        Server = LocalContentServer.Start(Path.Combine(Root, "service"));
    }

    public void Dispose()
    {
        Server.Stop();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fresh engine, data folders and device for every test, against the shared service.</summary>
[Collection(AccountCollection.Name)]
public abstract class AccountTestBase : IDisposable
{
    protected readonly AccountServiceFixture Service;
    protected readonly HeadlessHost Host;
    protected readonly string DataFolder;
    protected readonly string DeviceId = Convert.ToHexString(Guid.NewGuid().ToByteArray())[..16].ToLowerInvariant();
    protected readonly MemoryLogSink LogSink = new();
    protected bool Online = true;
    /// <summary>What the account code sees of the device in this test.</summary>
    protected readonly StoreServices Services;

    protected LocalContentServer Server => Service.Server;
    protected CapturingHandler Capture => Service.Capture;

    protected AccountTestBase(AccountServiceFixture service)
    {
        Service = service;
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        StoreServices.Detached = Services = new StoreServices
        {
            translate = static term => "T:" + term,
            internetReachable = () => Online,
        };
        DataFolder = Path.Combine(service.Root, "device-" + Guid.NewGuid().ToString("N"));
        AppPaths.PersistentDataPath = Path.Combine(DataFolder, "data");
        AppPaths.TemporaryCachePath = Path.Combine(DataFolder, "cache");
        AccountManager.instance = null;
        AccountManager.webRequests = service.Web;
        SysUtils.deviceIdSource = () => DeviceId;
        Preferences.instance = null;
        Server.Switches.Reset();
        Server.Log.Clear();
        Capture.Sent.Clear();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        AccountManager.instance = null;
        AccountManager.webRequests = EngineApiWebRequests.Shared;
        SysUtils.deviceIdSource = null;
        Preferences.instance = null;
        Logger.debugMode = false;
        TestFolders.UseTestFolders(); // the later tests of this run keep to their own folders
        Server.Switches.Reset();
        Host.Dispose();
    }

    /// <summary>A store object with the account client, pointed at the local service; activated unless told otherwise.</summary>
    protected AccountManager MakeClient(bool syncEvents = false, Action<AccountManager>? configure = null)
    {
        var obj = new SceneObject("Store");
        obj.SetActive(false);
        obj.AddComponent<UserPreferences>();
        var client = obj.AddComponent<AccountManager>();
        client.baseUrlProduction = Server.ApiUrl;
        client.baseUrlStaging = "http://127.0.0.1:1/api/v1";
        client.enableSyncEvents = syncEvents;
        configure?.Invoke(client);
        obj.SetActive(true);
        return client;
    }

    /// <summary>A client that has registered the device and holds a session.</summary>
    protected AccountManager SignedUpClient(bool syncEvents = false)
    {
        var client = MakeClient(syncEvents);
        bool done = false;
        client.Initialize("store-1", "en", "2.5.0", () => done = true);
        Assert.True(Pump(() => done), "the anonymous registration did not complete");
        Assert.True(client.userPreferences.IsAuthorized);
        return client;
    }

    /// <summary>Steps frames of <paramref name="dt"/> clock seconds, with short real pauses for the network, until the condition holds.</summary>
    protected bool Pump(Func<bool> until, float dt = 1f / 60f, int maxRealMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.ElapsedMilliseconds > maxRealMs) return false;
            Host.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of clock time, with real pauses.</summary>
    protected void PumpFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
            Thread.Sleep(1);
        }
    }

    protected int ServerRequests(string method, string apiPath) =>
        Server.Log.Entries.Count(e => e.Method == method && e.Path == "/api/v1" + apiPath);
}

/// <summary>Replies of our choosing without a network: each request gets the next canned reply.</summary>
public sealed class CannedWebRequests : IApiWebRequests
{
    public readonly Queue<(int Code, string Text, string? Error)> Replies = new();
    public readonly List<ApiRequestMessage> Sent = new();

    public IApiWebRequest Send(ApiRequestMessage message)
    {
        Sent.Add(message);
        var (code, text, error) = Replies.Count > 0 ? Replies.Dequeue() : (0, "", "no reply");
        return new Reply(code, text, error);
    }

    sealed class Reply(int code, string text, string? error) : IApiWebRequest
    {
        public bool IsDone => true;
        public int ResponseCode => code;
        public string? TransportError => error;
        public string Text => text;
        public void Dispose() { }
    }
}
