using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Net;

namespace BookStore.Api;

/// <summary>What the account client sends: method, address, headers in order, optional body.</summary>
public sealed class ApiRequestMessage
{
    public string method = "GET";
    public string url = "";
    public readonly List<KeyValuePair<string, string>> headers = new();
    public byte[]? body;

    public override string ToString() => method + " " + url;
}

/// <summary>One request in flight, polled once per frame on the main thread; <see cref="IsDone"/> is published last.</summary>
public interface IApiWebRequest : IDisposable
{
    bool IsDone { get; }

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    int ResponseCode { get; }

    /// <summary>Null when a whole reply arrived (of any status); otherwise what went wrong on the way.</summary>
    string? TransportError { get; }

    /// <summary>The reply body as UTF-8 text (empty when none).</summary>
    string Text { get; }
}

/// <summary>Sends account requests. The one seam between the account client and the web layer.</summary>
public interface IApiWebRequests
{
    IApiWebRequest Send(ApiRequestMessage message);
}

/// <summary>Account requests through the engine's web requests (polled by the engine once per frame).</summary>
public sealed class EngineApiWebRequests : IApiWebRequests
{
    /// <summary>Largest reply body kept; a longer one is a transport failure.</summary>
    public const int MAX_REPLY_BYTES = 4 << 20;

    public static EngineApiWebRequests Shared { get; } = new();

    public IApiWebRequest Send(ApiRequestMessage message)
    {
        var request = new NetRequest(message.method, message.url) { Body = message.body, MaxBytes = MAX_REPLY_BYTES };
        foreach (var (key, value) in message.headers)
            if (!request.SetHeader(key, value)) throw new ArgumentException("Header can't be sent: " + key);
        return new Request(request.Send());
    }

    sealed class Request(NetRequest request) : IApiWebRequest
    {
        public bool IsDone => request.IsDone;
        public int ResponseCode => request.IsDone ? request.StatusCode : 0;
        public string? TransportError => request.IsDone ? request.TransportError : null;
        public string Text => request.IsDone ? request.Text : "";
        public void Dispose() => request.Dispose();
    }
}

/// <summary>Account requests over an HttpClient of their own (a handler may be given, e.g. to watch the wire).</summary>
public sealed class HttpApiWebRequests : IApiWebRequests
{
    /// <summary>Largest reply body kept; a longer one is a transport failure.</summary>
    public const int MAX_REPLY_BYTES = 4 << 20;

    static readonly Lazy<HttpApiWebRequests> shared = new(() => new HttpApiWebRequests());
    public static HttpApiWebRequests Shared => shared.Value;

    readonly HttpClient client;

    public HttpApiWebRequests(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        });
    }

    public IApiWebRequest Send(ApiRequestMessage message)
    {
        var request = new Request();
        _ = request.RunAsync(client, message);
        return request;
    }

    sealed class Request : IApiWebRequest
    {
        readonly CancellationTokenSource cancel = new();
        volatile bool done;
        int code;
        string? error;
        string text = "";

        public bool IsDone => done;
        public int ResponseCode => done ? code : 0;
        public string? TransportError => done ? error : null;
        public string Text => done ? text : "";

        public async Task RunAsync(HttpClient client, ApiRequestMessage message)
        {
            try
            {
                using var request = Build(message);
                using var reply = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                code = (int)reply.StatusCode;
                text = await ReadTextAsync(reply.Content, cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                error = "Request aborted";
            }
            catch (OperationCanceledException)
            {
                error = "Request timeout";
            }
            catch (HttpRequestException e)
            {
                error = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or ArgumentException)
            {
                error = e.Message;
            }
            done = true;
        }

        static async Task<string> ReadTextAsync(HttpContent content, CancellationToken cancel)
        {
            if (content.Headers.ContentLength > MAX_REPLY_BYTES) throw new HttpRequestException("Reply too large");
            await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + read > MAX_REPLY_BYTES) throw new HttpRequestException("Reply too large");
                kept.Write(chunk, 0, read);
            }
            return Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
        }

        static HttpRequestMessage Build(ApiRequestMessage message)
        {
            var request = new HttpRequestMessage(new HttpMethod(message.method), message.url);
            bool hasContentType = message.headers.Exists(h => string.Equals(h.Key, "Content-Type", StringComparison.OrdinalIgnoreCase));
            if (message.body != null || hasContentType)
            {
                request.Content = new ByteArrayContent(message.body ?? Array.Empty<byte>());
                request.Content.Headers.ContentType = null;
            }
            foreach (var (key, value) in message.headers)
            {
                if (request.Headers.TryAddWithoutValidation(key, value)) continue;
                if (request.Content != null && request.Content.Headers.TryAddWithoutValidation(key, value)) continue;
                throw new ArgumentException("Header can't be sent: " + key);
            }
            return request;
        }

        public void Dispose()
        {
            if (!done) cancel.Cancel();
        }
    }
}
