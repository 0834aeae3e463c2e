using ContentService;

namespace ContentKit.Demo;

/// <summary>The demo store built (when needed) and served on a free loopback port: what the app starts with no options.</summary>
public static class LocalDemo
{
    /// <summary>
    /// Ensures the demo store is built in outFolder (progress 0..1 with a message, from worker threads), then starts
    /// the content service over it, keeping the accounts in outFolder/.service/accounts.sqlite. The caller stops the
    /// returned server. Failures to build or to listen are thrown to the caller.
    /// </summary>
    public static LocalContentServer Start(string outFolder, Action<double, string>? progress = null, int port = 0)
    {
        DemoStore.EnsureBuilt(outFolder, progress);
        Sound.TimedSpeech.ForgetMade(); // built: the speech made for it is not needed while serving
        return LocalContentServer.Start(outFolder, port, new LocalContentServerOptions
        {
            DatabasePath = Path.Combine(outFolder, ".service", "accounts.sqlite"),
            RequestLogPath = Path.Combine(outFolder, ".service", "requests.log"),
        });
    }
}
