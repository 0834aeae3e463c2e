using System.Net;
using System.Net.Http.Headers;
using System.Text;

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

/// <summary>Account requests over HttpClient.</summary>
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
        })
        {
            MaxResponseContentBufferSize = MAX_REPLY_BYTES,
        };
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
                var bytes = await reply.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                if (bytes.Length > MAX_REPLY_BYTES) throw new HttpRequestException("Reply too large");
                text = Encoding.UTF8.GetString(bytes);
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
