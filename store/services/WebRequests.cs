using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace BookStore;

/// <summary>What a request asks for besides its address.</summary>
public sealed class WebRequestOptions
{
    public Dictionary<string, string>? headers;

    /// <summary>Body bytes kept in memory at most; the rest of a longer body is not read.</summary>
    public int maxBodyBytes = int.MaxValue;

    /// <summary>When set, a 200 reply's whole body is streamed into this file instead of memory.</summary>
    public string? fullBodyFile;

    /// <summary>A whole body longer than this fails the request as too large; the file is not kept.</summary>
    public long maxFileBytes = long.MaxValue;
}

/// <summary>
/// One request, polled once per frame from the main thread. It works in the background and publishes
/// <see cref="IsDone"/> last, so everything else may be read once it is true.
/// </summary>
public interface IWebRequest : IDisposable
{
    bool IsDone { get; }

    /// <summary>Received fraction of the body, 0..1 (0 while the length is unknown).</summary>
    float Progress { get; }

    /// <summary>A transport failure or an HTTP error status as text; null on success.</summary>
    string? Error { get; }

    int StatusCode { get; }

    /// <summary>A reply header by name, case-insensitive; null when absent.</summary>
    string? GetResponseHeader(string name);

    /// <summary>The body kept in memory (empty when none, or when it went to <see cref="WebRequestOptions.fullBodyFile"/>).</summary>
    ReadOnlySpan<byte> Body { get; }

    /// <summary>Bytes written to the full-body file.</summary>
    long FileBytes { get; }

    /// <summary>Done with an error because the reply was longer than the request's cap (asking again will not help).</summary>
    bool TooLarge => false;

    void Abort();
}

public interface IWebRequestFactory
{
    IWebRequest Get(string url, WebRequestOptions? options = null);
}

/// <summary>Requests over HttpClient, with local files ("file://") read directly.</summary>
public sealed class HttpWebRequestFactory : IWebRequestFactory
{
    public static HttpWebRequestFactory Shared { get; } = new();

    readonly HttpClient client;

    /// <summary>Time allowed without any data arriving; the whole transfer may take longer.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(60);

    public HttpWebRequestFactory(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 8,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request watches its own idle time
        };
    }

    public IWebRequest Get(string url, WebRequestOptions? options = null)
    {
        var request = new Request();
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) request.ReadFile(url["file://".Length..]);
        else _ = request.RunAsync(client, url, options ?? new WebRequestOptions());
        return request;
    }

    sealed class Request : IWebRequest
    {
        readonly CancellationTokenSource cancel = new();
        volatile bool done;
        volatile bool aborted;
        volatile float progress;
        string? error;
        int status;
        HttpResponseHeaders? headers;
        HttpContentHeaders? contentHeaders;
        byte[]? buffer;
        int length;
        bool pooled;
        long fileBytes;
        volatile bool tooLarge;

        public bool IsDone => done;
        public bool TooLarge => done && tooLarge;
        public float Progress => progress;
        public string? Error => done ? error : null;
        public int StatusCode => status;
        public long FileBytes => fileBytes;
        public ReadOnlySpan<byte> Body => done && buffer != null ? buffer.AsSpan(0, length) : ReadOnlySpan<byte>.Empty;

        public string? GetResponseHeader(string name)
        {
            if (!done) return null;
            if (headers != null && headers.TryGetValues(name, out var v)) return string.Join(", ", v);
            if (contentHeaders != null && contentHeaders.TryGetValues(name, out var c)) return string.Join(", ", c);
            return null;
        }

        public void ReadFile(string path)
        {
            try
            {
                buffer = File.ReadAllBytes(path);
                length = buffer.Length;
                status = 200;
                progress = 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            done = true;
        }

        public async Task RunAsync(HttpClient client, string url, WebRequestOptions options)
        {
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, url);
                if (options.headers != null)
                    foreach (var (k, v) in options.headers)
                        message.Headers.TryAddWithoutValidation(k, v);
                cancel.CancelAfter(IdleTimeout);
                using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                status = (int)reply.StatusCode;
                headers = reply.Headers;
                contentHeaders = reply.Content.Headers;
                long? expected = reply.Content.Headers.ContentLength;
                await using var body = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                if (options.fullBodyFile != null && status == 200) await ToFileAsync(body, options.fullBodyFile, options.maxFileBytes, expected).ConfigureAwait(false);
                else await ToMemoryAsync(body, options.maxBodyBytes, expected).ConfigureAwait(false);
                if (status < 200 || status > 299) error = "HTTP/1.1 " + status + " " + reply.ReasonPhrase;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                error = aborted ? "Request aborted" : "Request timed out";
            }
            catch (Exception e)
            {
                error = e is HttpRequestException h && h.InnerException != null ? h.Message + " (" + h.InnerException.Message + ")" : e.Message;
            }
            done = true;
        }

        async Task ToMemoryAsync(Stream body, int max, long? expected)
        {
            int capacity = (int)Math.Min(max, expected ?? 64 * 1024);
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 1));
            pooled = true;
            while (length < max)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, max));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                cancel.CancelAfter(IdleTimeout);
                int read = await body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, max) - length), cancel.Token).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (expected > 0) progress = (float)Math.Min(1.0, (double)length / expected.Value);
            }
            progress = 1;
        }

        async Task ToFileAsync(Stream body, string path, long max, long? expected)
        {
            if (expected > max) throw TooLargeReply($"Reply too large ({expected} bytes)");
            var chunk = ArrayPool<byte>.Shared.Rent(81920);
            bool complete = false;
            try
            {
                await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                {
                    int read;
                    while (true)
                    {
                        cancel.CancelAfter(IdleTimeout);
                        if ((read = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) <= 0) break;
                        if (fileBytes + read > max) throw TooLargeReply("Reply too large");
                        await file.WriteAsync(chunk.AsMemory(0, read), cancel.Token).ConfigureAwait(false);
                        fileBytes += read;
                        if (expected > 0) progress = (float)Math.Min(1.0, (double)fileBytes / expected.Value);
                    }
                }
                if (expected.HasValue && fileBytes != expected.Value)
                    throw new IOException($"Reply body ended after {fileBytes} of {expected.Value} bytes");
                complete = true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
                if (!complete) DeleteQuietly(path);
            }
            progress = 1;
        }

        IOException TooLargeReply(string message)
        {
            tooLarge = true;
            return new IOException(message);
        }

        static void DeleteQuietly(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public void Abort()
        {
            if (done) return;
            aborted = true;
            cancel.Cancel();
        }

        public void Dispose()
        {
            Abort();
            if (done && pooled && buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = null;
                pooled = false;
            }
        }
    }
}
