/*
 * Writes a store folder with known contents, starts a server over it and offers both to the tests.
 * Url builds addresses from the current server, Restart swaps that server for a new one, and
 * Dispose takes everything down again.
 */
using ContentService;

namespace Tools.Tests;

/// <summary>A running service over a temporary store folder holding one 2,500,000-byte package.</summary>
public sealed class ServiceFixture : IDisposable
{
    public const int PACKAGE_SIZE = 2_500_000;
    public const string PACKAGE_PATH = "/stores/demo/files/42-en-webp.zip";
    public string Root { get; }
    public string DatabasePath { get; }
    public byte[] Package { get; }
    public LocalContentServer Server { get; private set; }
    public HttpClient Http { get; } = new();

    public ServiceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "demo", "files"));
        Package = new byte[PACKAGE_SIZE];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(Package);
        File.WriteAllBytes(Path.Combine(Root, "demo", "files", "42-en-webp.zip"), Package);
        File.WriteAllText(Path.Combine(Root, "demo", "data.bor"), "catalog");
        DatabasePath = Path.Combine(Root, ".service", "accounts.sqlite");
        Server = Start();
    }

    /// <summary>
    /// Port 0 asks for a free port, so the address can change after Restart; call Url again instead
    /// of keeping an old result.
    /// </summary>
    public LocalContentServer Start() =>
        LocalContentServer.Start(Root, 0, new LocalContentServerOptions { DatabasePath = DatabasePath });

    /// <summary>Stops the server and starts a new one over the same folder and database.</summary>
    public void Restart()
    {
        Server.Stop();
        Server = Start();
    }

    public string Url(string path) => Server.BaseUrl + path;

    public void Dispose()
    {
        // The server stops before its folder is deleted, as it may still hold files there. A
        // folder that cannot be removed does not fail the run.
        Server.Dispose();
        Http.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
