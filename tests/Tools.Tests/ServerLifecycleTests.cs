/*
 * Checks that a port in use makes a second start fail and that stopping a server frees its port
 * for the next one.
 */
using ContentService;

namespace Tools.Tests;

public sealed class ServerLifecycleTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "life-" + Guid.NewGuid().ToString("N"));

    private LocalContentServer Start(int port) =>
        LocalContentServer.Start(root, port, new LocalContentServerOptions { DatabasePath = Path.Combine(root, ".service", "a.sqlite") });

    [Fact]
    public void ABusyPortIsAnErrorAndAStoppedServerFreesItsPort()
    {
        // Port 0 lets the system pick a free port, so the real number has to be read back from the
        // server.
        var first = Start(0);
        int port = first.Port;
        Assert.Equal("http://127.0.0.1:" + port, first.BaseUrl);
        Assert.Equal(first.BaseUrl + "/stores/demo", first.StoreUrl("demo"));
        Assert.ThrowsAny<IOException>(() => Start(port));
        first.Stop();
        // A second Stop must do nothing and must not throw.
        first.Stop();
        using var again = Start(port);
        Assert.Equal(port, again.Port);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
