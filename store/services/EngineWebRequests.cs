/*
 * Adapts the engine's NetRequest to IWebRequest. Get sets the headers and size cap, sends the
 * request and wraps it; when a file is asked for, the wrapper writes the bytes of a 200 reply
 * there from the Completed event. Callers poll IsDone first, because the error, headers, body and
 * size flag stay empty or false until then.
 */
using Engine.Net;

namespace BookStore;

/// <summary>Requests through the engine's polled web requests (published once per frame before the behaviours run).</summary>
public sealed class EngineWebRequestFactory : IWebRequestFactory
{
    public static EngineWebRequestFactory Shared { get; } = new();

    public IWebRequest Get(string url, WebRequestOptions? options = null)
    {
        options ??= new WebRequestOptions();
        // MaxBytes is left at the engine's own value when no file is asked for and maxBodyBytes is
        // int.MaxValue.
        var request = NetRequest.Get(url);
        if (options.headers != null)
            foreach (var (name, value) in options.headers) request.SetHeader(name, value);
        // A full body that may go to a file is capped by the file limit, not the in-memory one.
        if (options.fullBodyFile != null) request.MaxBytes = Math.Min(options.maxFileBytes, NetRequest.DefaultMaxBytes);
        else if (options.maxBodyBytes < int.MaxValue) request.MaxBytes = options.maxBodyBytes;
        return new Request(request.Send(), options.fullBodyFile);
    }

    sealed class Request : IWebRequest
    {
        readonly NetRequest request;
        readonly string? fullBodyFile;
        long fileBytes;
        string? fileError;
        bool toFile;

        public Request(NetRequest request, string? fullBodyFile)
        {
            this.request = request;
            this.fullBodyFile = fullBodyFile;
            if (fullBodyFile != null) request.Completed += SaveWholeBody;
        }

        void SaveWholeBody(NetRequest r)
        {
            // Other replies are not written, so the body of a 404, for example, stays readable
            // through Body.
            if (r.StatusCode != 200 || r.TransportError != null) return;
            // Set before the write, so Body is empty even when writing fails; the failure then
            // shows up in Error through fileError.
            toFile = true;
            try
            {
                File.WriteAllBytes(fullBodyFile!, r.Bytes);
                fileBytes = r.Bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileError = e.Message;
            }
        }

        public bool IsDone => request.IsDone;
        public float Progress => request.Progress;

        /// <summary>
        /// A transport failure outranks a failed file write, which outranks the status. Codes 200
        /// to 299 give null, and 404 gives "HTTP/1.1 404".
        /// </summary>
        public string? Error =>
            !request.IsDone ? null
            : request.TransportError ?? fileError ?? (request.StatusCode is < 200 or > 299 ? "HTTP/1.1 " + request.StatusCode : null);

        public int StatusCode => request.StatusCode;
        public string? GetResponseHeader(string name) => request.IsDone ? request.GetHeader(name) : null;
        public ReadOnlySpan<byte> Body => request.IsDone && !toFile ? request.Bytes : ReadOnlySpan<byte>.Empty;
        public long FileBytes => fileBytes;
        public bool TooLarge => request.IsDone && request.IsTooLarge;
        public void Abort() => request.Cancel();
        public void Dispose() => request.Dispose();
    }
}
