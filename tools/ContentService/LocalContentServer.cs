using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ContentService;

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Settings of a <see cref="LocalContentServer"/>.</summary>
public sealed class LocalContentServerOptions
{
    /// <summary>SQLite file of the accounts; default: ".service/accounts.sqlite" inside the store root (never served).</summary>
    public string? DatabasePath { get; set; }

    /// <summary>When set, every request is also appended to this text file.</summary>
    public string? RequestLogPath { get; set; }

    /// <summary>Path prefix of the account API.</summary>
    public string ApiPrefix { get; set; } = "/api/v1";
}

/// <summary>
/// The local content service: store files under "/stores/{storeId}/..." with single-range support,
/// the account API under "/api/v1", a request log and failure switches for tests. Listens on 127.0.0.1 only.
/// </summary>
public sealed class LocalContentServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    /// <summary>"http://127.0.0.1:{port}" without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The account API's base address (BaseUrl + "/api/v1").</summary>
    public string ApiUrl { get; }

    /// <summary>The folder whose sub-folders are the stores.</summary>
    public string StoreRootFolder { get; }

    public int Port { get; }
    public FailureSwitches Switches { get; }
    public RequestLog Log { get; }
    public AccountStore Accounts { get; }

    /// <summary>The store root of a store id as the client forms it: "{base}/stores/{storeId}".</summary>
    public string StoreUrl(string storeId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/stores/{1}", BaseUrl, storeId);

    private LocalContentServer(WebApplication app, string baseUrl, int port, string root, string apiPrefix,
        FailureSwitches switches, RequestLog log, AccountStore accounts)
    {
        this.app = app;
        BaseUrl = baseUrl;
        Port = port;
        ApiUrl = baseUrl + apiPrefix;
        StoreRootFolder = root;
        Switches = switches;
        Log = log;
        Accounts = accounts;
    }

    /// <summary>
    /// Starts the service over <paramref name="storeRootFolder"/> (one sub-folder per store id) on a loopback port
    /// (0 picks a free one) and returns once it accepts connections.
    /// </summary>
    public static LocalContentServer Start(string storeRootFolder, int port = 0, LocalContentServerOptions? options = null)
    {
        options ??= new LocalContentServerOptions();
        string root = Path.GetFullPath(storeRootFolder);
        Directory.CreateDirectory(root);
        var switches = new FailureSwitches();
        var log = new RequestLog(options.RequestLogPath);
        var accounts = new AccountStore(options.DatabasePath ?? Path.Combine(root, ".service", "accounts.sqlite"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        // The service lives inside the host application: it must not take over the process's Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = 1 << 20;
        });
        var app = builder.Build();

        var files = new StoreFiles(root, switches);
        var api = new AccountApi(accounts, switches);
        string apiPrefix = options.ApiPrefix.TrimEnd('/');

        app.Use(async (ctx, next) =>
        {
            int delay = switches.DelayMs;
            if (delay > 0) await Task.Delay(delay, ctx.RequestAborted);
            bool control = ctx.Request.Path.StartsWithSegments("/_control");
            if (!control && switches.Html500)
            {
                byte[] html = "<html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>"u8.ToArray();
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentType = "text/html";
                ctx.Response.ContentLength = html.Length;
                if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(html, ctx.RequestAborted);
                ctx.Items["bodyBytes"] = (long)html.Length;
            }
            else
            {
                await next(ctx);
            }
            if (!control)
            {
                long bytes = ctx.Items.TryGetValue("bodyBytes", out object? b) && b is long l ? l : 0;
                log.Add(new RequestLogEntry(DateTime.UtcNow, ctx.Request.Method, ctx.Request.Path.Value ?? "",
                    ctx.Request.QueryString.Value ?? "", ctx.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null,
                    ctx.Response.StatusCode, bytes));
            }
        });

        app.MapMethods("/stores/{**path}", new[] { "GET", "HEAD" }, (HttpContext ctx, string? path) => files.Serve(ctx, path));
        api.Map(app, apiPrefix);

        app.MapGet("/_control/switches", () => Results.Json(switches.Snapshot()));
        app.MapPost("/_control/switches", async (HttpContext ctx) =>
        {
            try
            {
                using var reader = new StreamReader(ctx.Request.Body);
                string text = await reader.ReadToEndAsync(ctx.RequestAborted);
                JsonBodies.Check(text);
                using var doc = JsonDocument.Parse(text);
                switches.Apply(doc.RootElement);
            }
            catch (JsonException)
            {
                return Results.Json(new { success = false, error = new { message = "Body is not JSON" } }, statusCode: 400);
            }
            catch (BadJsonException e)
            {
                return Results.Json(new { success = false, error = new { message = e.Message } }, statusCode: 400);
            }
            return Results.Json(switches.Snapshot());
        });
        app.MapGet("/_control/log", () => Results.Text(string.Join("\n", log.Entries.Select(RequestLog.Format)) + "\n", "text/plain"));
        // the service's "mails" (new accounts' and forgotten passwords), oldest first, for a person to read
        app.MapGet("/_control/outbox", () => Results.Text(
            string.Concat(accounts.Outbox().Select(m => "To: " + m.Email + "\nSubject: " + m.Subject + "\n\n" + m.Body + "\n\n")), "text/plain"));

        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            // A port that cannot be bound (or any start failure) must not leave a half-started host behind.
            ((IDisposable)app).Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var uri = new Uri(addresses.First());
        string baseUrl = "http://127.0.0.1:" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new LocalContentServer(app, baseUrl, uri.Port, root, apiPrefix, switches, log, accounts);
    }

    /// <summary>Stops listening and releases the port. Safe to call more than once.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
