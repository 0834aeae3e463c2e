/*
 * Carries one web or local file request from a background worker to the thread that polls for its
 * result. Send registers the request with NetRequests and starts RunAsync, which takes the HTTP or
 * the file route; both pass the body through CopyBodyAsync into worker fields guarded by the gate.
 * Publish copies those fields to the public properties, and RaiseCompleted then raises the event.
 * Failures travel as exceptions up to RunAsync, which turns them into one error text. The worker
 * reads the headers, body and limits without the gate, so set them before Send.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP(S) or file:// request. It runs in the background once sent; what the main thread sees
/// (completion, status, headers, progress, bytes) changes only when <see cref="NetRequests.Poll"/> runs,
/// once per frame. A transport failure (no connection, broken transfer, timeout, cancel, unreadable file)
/// is reported in <see cref="TransportError"/>, apart from the HTTP status.
/// </summary>
public sealed class NetRequest : IDisposable
{
    /// <summary>Largest body kept in memory.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    readonly object gate = new();
    CancellationTokenSource? cancel;
    bool sent, disposed;

    // Written by the worker under the gate, copied to the main thread's view by Publish.
    int workerStatus;
    /// <summary>
    /// Filled completely before it is assigned under the gate and not changed afterwards, which is
    /// why Publish can hand out the reference without a copy.
    /// </summary>
    Dictionary<string, string>? workerHeaders;
    MemoryStream? workerBody;
    /// <summary>
    /// A length of -1 means the reply gave none; Progress then stays 0 until the request is done.
    /// </summary>
    long workerReceived, workerLength = -1;
    string? workerError;
    bool workerDone, workerTooLarge;

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public NetRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        // Upper case is needed because the worker compares the method with "GET" and "HEAD"
        // exactly.
        Method = method.ToUpperInvariant();
        Url = url;
    }

    public static NetRequest Get(string url) => new("GET", url);
    public static NetRequest Post(string url, byte[]? body, string? contentType = null) => WithBody("POST", url, body, contentType);
    public static NetRequest Put(string url, byte[]? body, string? contentType = null) => WithBody("PUT", url, body, contentType);
    public static NetRequest Delete(string url, byte[]? body = null, string? contentType = null) => WithBody("DELETE", url, body, contentType);

    /// <summary>
    /// A null body stays null, so no content is sent unless a content header calls for it. A
    /// content type that SetHeader refuses is left out with a warning, and the request is still
    /// returned.
    /// </summary>
    static NetRequest WithBody(string method, string url, byte[]? body, string? contentType)
    {
        var r = new NetRequest(method, url) { Body = body };
        if (contentType != null) r.SetHeader("Content-Type", contentType);
        return r;
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; set; }
    /// <summary>Time allowed without any data arriving; the whole transfer may take longer.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Sets a request header; false (and a warning) for a name or value that cannot be sent.</summary>
    public bool SetHeader(string name, string value)
    {
        // A line break in a value would end the header early and start another, so it is refused,
        // as are spaces, colons and characters outside printable ASCII in a name. "X-Id" passes,
        // "X Id" does not; an empty value is allowed.
        if (string.IsNullOrWhiteSpace(name) || value == null || name.Any(c => c <= ' ' || c == ':' || c >= 127)
            || value.Any(c => c is '\r' or '\n' or '\0'))
        {
            Log.Warning($"Header not set on {Url}: {name}");
            return false;
        }
        // Removing the old entry first keeps names unique without regard to case, so setting
        // "range" replaces "Range".
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
        return true;
    }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    // ---- main thread view ----

    public bool IsSent => sent;
    public bool IsDone { get; private set; }
    /// <summary>HTTP status (206 and 416 also for file:// ranges); 0 when no reply came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Reply headers; names compare without case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; private set; } = NoHeaders;
    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>
    /// Decodes the bytes again on every read, so keep the result when it is needed repeatedly.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
    /// <summary>0..1 from the reply's length; 1 once done without error.</summary>
    public float Progress { get; private set; }
    public long BytesReceived { get; private set; }
    public string? TransportError { get; private set; }
    public bool IsTransportError => TransportError != null;
    public bool IsHttpError => StatusCode >= 400;
    /// <summary>Done with neither a transport error nor an HTTP error status.</summary>
    public bool Succeeded => IsDone && !IsTransportError && !IsHttpError;
    public bool IsCancelled { get; private set; }
    /// <summary>The reply was refused for being longer than <see cref="MaxBytes"/>.</summary>
    public bool IsTooLarge { get; private set; }

    /// <summary>The body decoded as a sound (format found from the data); null before success or for data that is no sound.</summary>
    public Audio.SoundClip? ToSoundClip(string name) => Succeeded ? Audio.SoundDecoder.Decode(Bytes, name) : null;

    /// <summary>Raised on the main thread by the poll that sees the request done.</summary>
    public event Action<NetRequest>? Completed;

    /// <summary>Starts the request; it is polled until done or disposed. Returns this request.</summary>
    public NetRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent) throw new InvalidOperationException("request already sent");
        sent = true;
        // The source has to exist before the request is registered and the worker starts. The
        // worker gets its own copy of the token, since Publish later sets the field to null.
        cancel = new CancellationTokenSource();
        NetRequests.Add(this);
        var token = cancel.Token;
        // The task can be dropped because RunAsync catches its exceptions and reports them through
        // workerError.
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>Stops the transfer; the request completes with a transport error at the next poll.</summary>
    public void Cancel()
    {
        if (!sent || IsDone) return;
        // Set before the token is cancelled, because RunAsync reads this flag to tell a cancel
        // from a timeout.
        IsCancelled = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Cancels if running and forgets the request: no further polls or events.</summary>
    public void Dispose()
    {
        if (disposed) return;
        // Marked first so that a second call returns at once. Bytes, Headers and StatusCode are
        // not cleared, so results already published can still be read.
        disposed = true;
        Cancel();
        NetRequests.Remove(this);
        Completed = null;
    }

    public bool IsDisposed => disposed;

    /// <summary>Main thread: copies the worker's state; true when the request has just completed.</summary>
    internal bool Publish()
    {
        // Lets completion be reported only once: after the call that returned true, further calls
        // change nothing.
        if (IsDone) return false;
        bool done;
        lock (gate)
        {
            BytesReceived = workerReceived;
            // Status and headers are copied as soon as the worker has them, so they can be visible
            // while the body is still arriving and IsDone is false.
            if (workerStatus != 0) StatusCode = workerStatus;
            if (workerHeaders != null) Headers = workerHeaders;
            // 50 of 200 bytes gives 0.25. An unknown or zero length gives 0, which also avoids
            // dividing by zero.
            Progress = workerLength > 0 ? Math.Clamp((float)((double)workerReceived / workerLength), 0f, 1f) : 0f;
            done = workerDone;
            if (done)
            {
                TransportError = workerError;
                IsTooLarge = workerTooLarge;
                // Copied after a failure too, so Bytes can hold the part that arrived before a
                // broken transfer; check Succeeded before using it. The array is empty when the
                // request failed before a body was begun.
                Bytes = workerBody?.ToArray() ?? Array.Empty<byte>();
                workerBody = null;
                if (workerError == null) Progress = 1f;
            }
        }
        if (!done) return false;
        IsDone = true;
        // The worker sets workerDone as its last step, so nothing on its side uses the token any
        // more.
        cancel?.Dispose();
        cancel = null;
        return true;
    }

    internal void RaiseCompleted()
    {
        // Publish only reports completion; the event needs this separate call. Handlers are
        // detached before they run, so a second call raises nothing, even if a handler throws.
        var handler = Completed;
        Completed = null;
        handler?.Invoke(this);
    }

    // ---- worker ----

    async Task RunAsync(CancellationToken token)
    {
        string? error = null;
        // A user's cancel and an expired idle timer both arrive as OperationCanceledException, so
        // the filter on IsCancelled must come first. Expected failures keep their own message;
        // others get a "Request failed" prefix.
        try
        {
            if (Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await RunFileAsync(token);
            else await RunHttpAsync(token);
        }
        catch (OperationCanceledException) when (IsCancelled) { error = "Request cancelled"; }
        catch (OperationCanceledException) { error = "Request timed out"; }
        catch (HttpRequestException e) { error = e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or NotSupportedException or UriFormatException or ArgumentException or NetRequestException)
        {
            error = e.Message;
        }
        catch (Exception e) { error = "Request failed: " + e.Message; }
        // Reached after success and after a caught failure alike. Error and done flag change under
        // one lock, so Publish cannot see a finished request without its error.
        lock (gate)
        {
            workerError = error;
            workerDone = true;
        }
    }

    async Task RunHttpAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NetRequestException("Unsupported address: " + Url);
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body != null) message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in requestHeaders)
        {
            // HttpClient keeps content headers such as Content-Type apart from request headers and
            // refuses them here, so they go on the content instead. A request without a body gets
            // an empty one to carry them, and removing the name first replaces a value instead of
            // adding a second.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new NetRequestException($"Header {name} cannot be sent");
        }

        // This token fires on the caller's cancel or on the idle timer, whichever comes first. The
        // first period covers connecting and waiting for the reply headers.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(IdleTimeout);
        // Returns once the headers are in. By default the client would buffer the whole body
        // first, leaving no progress to show and no chance to stop at MaxBytes.
        using var response = await NetRequests.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A header with several values becomes one string, so "a" and "b" are stored as "a, b".
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        long length = response.Content.Headers.ContentLength ?? -1;
        lock (gate)
        {
            workerStatus = (int)response.StatusCode;
            workerHeaders = headers;
            workerLength = length;
        }
        // A HEAD reply may state the length of a body it does not send. Reading on would find 0
        // of, say, 5000 bytes and report a broken transfer.
        if (Method == "HEAD") { lock (gate) workerBody = new MemoryStream(); return; }
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token);
        await CopyBodyAsync(body, length, idle, token);
    }

    async Task CopyBodyAsync(Stream body, long length, CancellationTokenSource idle, CancellationToken token)
    {
        // Refuses a stated length over the limit before reading anything. An unknown length (-1)
        // passes and is checked in the loop.
        if (length > MaxBytes) throw TooLarge($"Reply too large ({length} bytes)");
        // Reserves at most 16 MB up front: a stated 100 MB starts with 16 MB and grows as data
        // arrives.
        var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, 16 * 1024 * 1024) : 0); // a claimed length is not trusted further
        lock (gate) workerBody = buffer;
        var chunk = new byte[64 * 1024];
        while (true)
        {
            // Restarts the timer before each read, so a long download goes on as long as no single
            // wait exceeds IdleTimeout.
            idle.CancelAfter(IdleTimeout);
            int n = await body.ReadAsync(chunk, idle.Token);
            if (n == 0) break;
            token.ThrowIfCancellationRequested();
            lock (gate)
            {
                // Checked before writing, so the buffer never passes MaxBytes; exactly MaxBytes is
                // accepted. This covers replies with no stated length.
                if (buffer.Length + n > MaxBytes)
                {
                    workerTooLarge = true;
                    throw new NetRequestException("Reply too large");
                }
                buffer.Write(chunk, 0, n);
                workerReceived += n;
            }
        }
        // A stream that ends early looks like a normal end, so the count is compared with the
        // stated length: 700 of 1000 bytes is an error. Without a stated length this cannot be
        // detected.
        if (length >= 0 && workerReceived < length) throw new NetRequestException($"Transfer ended after {workerReceived} of {length} bytes");
    }

    NetRequestException TooLarge(string message)
    {
        lock (gate) workerTooLarge = true;
        return new NetRequestException(message);
    }

    async Task RunFileAsync(CancellationToken token)
    {
        if (Method != "GET" && Method != "HEAD") throw new NetRequestException($"{Method} is not possible on a file");
        var path = FilePath(Url) ?? throw new NetRequestException("Cannot read file: " + Url);
        // The sharing flags let other programs write or delete the file meanwhile. A buffer size
        // of 1 turns off the stream's own buffer, which the 64 KB reads do not need, and the last
        // argument asks for asynchronous I/O.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, true);
        // Read once, and the range and headers are built on it. If the file grows later,
        // LimitedStream still stops at count; if it shrinks, CopyBodyAsync reports a short
        // transfer.
        long total = file.Length;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Accept-Ranges"] = "bytes" };
        int status = 200;
        long start = 0, count = total;
        // Without a match the default pair has a null Value, which means no range was asked for.
        var range = requestHeaders.FirstOrDefault(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)).Value;
        if (range != null)
        {
            switch (ByteRange.Parse(range, total, out start, out long end))
            {
                case ByteRange.Result.Satisfiable:
                    status = 206;
                    // Both ends are inclusive, so "bytes=0-99" is 100 bytes.
                    count = end - start + 1;
                    headers["Content-Range"] = $"bytes {start}-{end}/{total}";
                    break;
                case ByteRange.Result.Unsatisfiable:
                    // Not a transport error: the request completes with an empty body, and
                    // IsHttpError is true because of the status.
                    status = 416;
                    count = 0;
                    headers["Content-Range"] = $"bytes */{total}";
                    break;
                // Parse may leave a start behind when it gives up: "bytes=5-2" returns Ignored
                // with start at 5, so it is reset to send the whole file.
                default: start = 0; break; // a header we do not understand is ignored, as servers do
            }
        }
        headers["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (gate)
        {
            workerStatus = status;
            workerHeaders = headers;
            workerLength = count;
        }
        if (Method == "HEAD" || count == 0) { lock (gate) workerBody = new MemoryStream(); return; }
        // LimitedStream counts from the file's current position, so the seek has to come before
        // the copy.
        file.Position = start;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        await CopyBodyAsync(new LimitedStream(file, count), count, idle, token);
    }

    /// <summary>The local path of a file:// address: the text after the scheme as it stands, or percent-decoded when that names no file.</summary>
    internal static string? FilePath(string url)
    {
        var rest = url.Substring("file://".Length);
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("localhost".Length);
        // file:///C:/x on Windows
        if (rest.Length >= 3 && rest[0] == '/' && char.IsLetter(rest[1]) && rest[2] == ':') rest = rest.Substring(1);
        if (rest.Length == 0 || rest.IndexOf('\0') >= 0) return null;
        // The literal name wins: if both "a%20b.txt" and "a b.txt" exist, the address with "%20"
        // opens the first.
        if (File.Exists(rest)) return rest;
        try
        {
            var decoded = Uri.UnescapeDataString(rest);
            if (decoded != rest && File.Exists(decoded)) return decoded;
        }
        catch (UriFormatException) { }
        // With no file under either name the path is still returned, so that opening it fails and
        // gives the request its error text.
        return rest;
    }

    public override string ToString() => $"{Method} {Url}";

    /// <summary>
    /// A forward-only, read-only window of size bytes, starting where inner stands. It does not
    /// dispose inner; RunFileAsync owns the file and closes it.
    /// </summary>
    sealed class LimitedStream : Stream
    {
        readonly Stream inner;
        readonly long size;
        long left;
        public LimitedStream(Stream inner, long size) { this.inner = inner; this.size = size; left = size; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => size;
        public override long Position { get => size - left; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            if (left <= 0) return 0;
            // Shortens the request to what is left: with a 64 KB buffer and 1000 bytes remaining,
            // only 1000 are asked for.
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            left -= n;
            return n;
        }
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            if (left <= 0) return 0;
            int n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, left)], token);
            // If inner ends early, n is 0 and left stays above 0; the caller sees the end and
            // compares the totals itself.
            left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>
/// Having its own type lets RunAsync pass the message on unchanged, without the prefix for
/// unexpected failures.
/// </summary>
internal sealed class NetRequestException(string message) : Exception(message);

/// <summary>A single byte range of a "Range" header ("bytes=a-b", "bytes=a-", "bytes=-n").</summary>
internal static class ByteRange
{
    /// <summary>
    /// Ignored means the header could not be used as a single range; Unsatisfiable means it was
    /// understood but selects no byte of the content.
    /// </summary>
    public enum Result { Ignored, Satisfiable, Unsatisfiable }

    /// <summary>
    /// Both bounds are inclusive and zero-based, and they are meaningful only when the result is
    /// Satisfiable.
    /// </summary>
    public static Result Parse(string header, long total, out long start, out long end)
    {
        start = 0;
        end = total - 1;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Result.Ignored;
        var spec = h.Substring(6).Trim();
        if (spec.Contains(',')) return Result.Ignored; // several ranges: whole file
        int dash = spec.IndexOf('-');
        if (dash < 0) return Result.Ignored;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Digits only: signs and inner spaces are refused, so "bytes=--5" is ignored, as is a
        // number too large for a long.
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, inv, out long suffix)) return Result.Ignored;
            if (suffix == 0 || total == 0) return Result.Unsatisfiable;
            // The last n bytes: of 1000, "bytes=-200" gives 800-999, and "bytes=-5000" is held at
            // 0 and gives everything.
            start = Math.Max(0, total - suffix);
            return Result.Satisfiable;
        }
        if (!long.TryParse(a, digits, inv, out start)) return Result.Ignored;
        if (b.Length > 0)
        {
            // The order is checked before the end is cut to the content: of 1000 bytes, "900-5000"
            // becomes 900-999, while "5-2" is ignored.
            if (!long.TryParse(b, digits, inv, out end) || end < start) return Result.Ignored;
            end = Math.Min(end, total - 1);
        }
        // Of 1000 bytes, "bytes=1000-" starts just past the last one and is unsatisfiable. Empty
        // content gives the same result for any start.
        return start >= total ? Result.Unsatisfiable : Result.Satisfiable;
    }
}
