using ContentService;
using Engine;
using Engine.Platform;

namespace App;

/// <summary>
/// Where the store's content comes from: the addresses given on the command line, or the bundled demo store,
/// built on first run on a worker thread and served by the built-in local content service on 127.0.0.1.
/// The main thread reads the plain fields once per frame.
/// </summary>
public sealed class ContentBootstrap : IDisposable
{
    public const string DemoStoreId = ContentKit.Demo.DemoStore.STORE_ID;

    LocalContentServer? server;
    Thread? worker;
    volatile bool ready;
    volatile string? error;
    double progress;
    string message = "";
    readonly object gate = new();

    public string StoreId { get; private set; } = DemoStoreId;
    public string? ContentUrl { get; private set; }
    public string? ApiUrl { get; private set; }
    public bool IsLocal { get; private set; }

    public bool IsReady => ready;
    public string? Error => error;

    public (double Progress, string Message) Status
    {
        get { lock (gate) return (progress, message); }
    }

    public static ContentBootstrap Start(AppOptions options)
    {
        var boot = new ContentBootstrap();
        if (options.ContentUrl != null)
        {
            boot.ContentUrl = options.ContentUrl.TrimEnd('/');
            boot.ApiUrl = options.ApiUrl?.TrimEnd('/');
            boot.StoreId = options.StoreId ?? DemoStoreId;
            boot.ready = true;
            Log.Info("Content service: " + boot.ContentUrl + " (store " + boot.StoreId + ")");
            return boot;
        }
        boot.IsLocal = true;
        boot.StoreId = options.StoreId ?? DemoStoreId;
        var folder = Path.Combine(AppPaths.TemporaryCachePath, "demo-service");
        boot.worker = new Thread(() => boot.BuildAndServe(folder, options.ApiUrl)) { IsBackground = true, Name = "Demo content" };
        boot.worker.Start();
        return boot;
    }

    void BuildAndServe(string folder, string? apiOverride)
    {
        try
        {
            Report(0, "Preparing the demo store");
            server = ContentKit.Demo.LocalDemo.Start(folder, (f, what) => Report(f, what));
            ContentUrl = server.BaseUrl.TrimEnd('/');
            ApiUrl = apiOverride?.TrimEnd('/') ?? server.ApiUrl.TrimEnd('/');
            Report(1, "Demo store ready");
            Log.Info("Local content service: " + ContentUrl + " (store " + StoreId + "), account API " + ApiUrl);
            ready = true;
            Engine.Platform.MemoryRelease.GiveBack(); // building the demo store leaves a lot behind
        }
        catch (Exception e)
        {
            error = "The demo store could not be started: " + e.Message;
            Faults.Report("Demo store", e);
        }
    }

    void Report(double f, string what)
    {
        lock (gate)
        {
            progress = Math.Clamp(f, 0, 1);
            message = what;
        }
    }

    public void Dispose()
    {
        server?.Dispose();
        server = null;
    }
}
