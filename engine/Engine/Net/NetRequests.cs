using System.Net;
using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>The running requests, polled once per frame on the main thread (before the behaviours' frame).</summary>
public static class NetRequests
{
    static readonly List<NetRequest> active = new();
    static readonly List<NetRequest> buffer = new();

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        UseCookies = false, // requests stay independent of each other
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request watches its own idle time
    };

    public static int ActiveCount => active.Count;

    internal static void Add(NetRequest request) => active.Add(request);
    internal static void Remove(NetRequest request) => active.Remove(request);

    /// <summary>Publishes the progress of every running request and raises completions. Runs from the frame loop.</summary>
    public static void Poll()
    {
        buffer.Clear();
        buffer.AddRange(active);
        foreach (var r in buffer)
        {
            if (r.IsDisposed) continue;
            if (!r.Publish()) continue;
            active.Remove(r);
            try { r.RaiseCompleted(); }
            catch (Exception e) { Faults.Report($"Completion of {r} failed", e); }
        }
        buffer.Clear();
    }

    /// <summary>Cancels and forgets every running request (a reset of the engine).</summary>
    public static void CancelAll()
    {
        foreach (var r in active.ToArray()) r.Dispose();
        active.Clear();
    }
}

public enum NetworkKind
{
    /// <summary>No connection.</summary>
    None,
    /// <summary>A carrier's data network.</summary>
    Mobile,
    /// <summary>Wi-Fi or cable.</summary>
    LocalArea,
}

/// <summary>Reachability as the platform sees it; tests set <see cref="Override"/>.</summary>
public static class Network
{
    /// <summary>When set, answers in place of the platform.</summary>
    public static NetworkKind? Override { get; set; }

    public static NetworkKind Kind => Override ?? Detect();

    public static bool IsReachable => Kind != NetworkKind.None;

    public static bool IsLocalArea => Kind == NetworkKind.LocalArea;

    static NetworkKind Detect()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkKind.None;
            bool any = false, mobile = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                any = true;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                    mobile = true;
                else return NetworkKind.LocalArea;
            }
            return any && mobile ? NetworkKind.Mobile : any ? NetworkKind.LocalArea : NetworkKind.None;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return NetworkKind.LocalArea; // unknown: let requests try
        }
    }
}
