using Engine.Net;

namespace BookPlayer;

/// <summary>A GET of a book file as the asset manager polls it, once per frame on the main thread.</summary>
public interface IAssetRequest : IDisposable
{
    string Url { get; }
    bool IsDone { get; }
    /// <summary>Why the request failed (no connection, missing file, HTTP error); null while running or after success.</summary>
    string? Error { get; }
    /// <summary>Download progress, 0 to 1.</summary>
    float Progress { get; }
    long BytesDownloaded { get; }
    /// <summary>The downloaded bytes once done; empty before.</summary>
    byte[] Bytes { get; }
}

/// <summary>Starts requests for the asset manager and the image loader.</summary>
public interface IAssetRequestSource
{
    /// <summary>A GET of <paramref name="url"/>, already sent.</summary>
    IAssetRequest Get(string url);
}

/// <summary>Requests through the engine's web requests (http, https and file:// addresses).</summary>
public sealed class NetAssetRequests : IAssetRequestSource
{
    public static readonly NetAssetRequests Instance = new();

    public IAssetRequest Get(string url) => new Request(NetRequest.Get(url).Send());

    sealed class Request(NetRequest request) : IAssetRequest
    {
        public string Url => request.Url;
        public bool IsDone => request.IsDone;
        public string? Error => !request.IsDone ? null
            : request.TransportError ?? (request.IsHttpError ? "HTTP " + request.StatusCode + ": " + request.Url : null);
        public float Progress => request.Progress;
        public long BytesDownloaded => request.BytesReceived;
        public byte[] Bytes => request.Bytes;
        public void Dispose() => request.Dispose();
    }
}
