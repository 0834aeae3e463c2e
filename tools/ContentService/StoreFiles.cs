/*
 * Answers GET and HEAD requests for store files, whole or as one byte range, and can fake several
 * kinds of range failure on demand. Serve resolves the path to a file, opens it, lets
 * ByteRange.Parse choose between whole, unsatisfiable and partial, then applies the switches
 * before it copies bytes. Whole and partial bodies both go through Copy. The number of body bytes
 * is left in ctx.Items under "bodyBytes", where the server's middleware picks it up for the
 * request log once Serve returns.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace ContentService;

/// <summary>Serves the files of the store folders with single byte ranges, honouring the failure switches.</summary>
internal sealed class StoreFiles
{
    private readonly string root;
    private readonly FailureSwitches switches;

    public StoreFiles(string root, FailureSwitches switches)
    {
        // Resolve appends one separator to this value for its prefix test, so a trailing one here
        // would double it and reject every file.
        this.root = root.TrimEnd(Path.DirectorySeparatorChar);
        this.switches = switches;
    }

    /// <summary>Maps a request path below "/stores/" to a file inside a store folder, or null when the path
    /// is not a plain relative path of at least two segments (store id and file) that stays inside the root.</summary>
    public string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string[] parts = path.Split('/');
        if (parts.Length < 2) return null;
        foreach (string p in parts)
        {
            // The leading-dot test turns away ".." and also hidden folders such as ".service",
            // where the account database lives by default. An empty segment, as in "a//b", is
            // refused too.
            if (p.Length == 0 || p[0] == '.' || p.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0) return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        // The separator belongs to the prefix: without it, root "/data/stores" would also accept
        // "/data/stores-old/x".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    public async Task Serve(HttpContext ctx, string? path)
    {
        var res = ctx.Response;
        string? file = Resolve(path);
        if (file == null)
        {
            res.StatusCode = 404;
            return;
        }
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        res.ContentType = ContentTypeOf(file);
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        long length = stream.Length;
        res.Headers.LastModified = File.GetLastWriteTimeUtc(file).ToString("R", CultureInfo.InvariantCulture);

        // With this switch on, the Range header is ignored and the client gets a 200 with the full
        // file.
        if (switches.NoRangeSupport)
        {
            await SendWhole(ctx, stream, length, head, acceptRanges: false);
            return;
        }
        res.Headers.AcceptRanges = "bytes";

        switch (ByteRange.Parse(ctx.Request.Headers.Range.ToString(), length, out long start, out long end))
        {
            case ByteRange.Kind.Whole:
                await SendWhole(ctx, stream, length, head, acceptRanges: true);
                return;
            case ByteRange.Kind.Unsatisfiable:
                res.StatusCode = 416;
                res.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                res.ContentLength = 0;
                return;
        }

        // The chunk switches are consulted only for a satisfiable range, so whole-file and 416
        // answers never reach them.
        if (switches.NextChunkFails())
        {
            byte[] msg = "chunk failed on purpose"u8.ToArray();
            res.StatusCode = 500;
            res.ContentType = "text/plain";
            res.ContentLength = msg.Length;
            if (!head) await res.Body.WriteAsync(msg, ctx.RequestAborted);
            ctx.Items["bodyBytes"] = (long)msg.Length;
            return;
        }
        if (switches.EmptyChunks)
        {
            res.StatusCode = 206;
            res.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            res.ContentLength = 0;
            return;
        }
        if (switches.ShortChunks && end > start)
        {
            // Both ends are inclusive. For 100-199 the count is 100, half is 50, and end becomes
            // 149; Content-Range and Content-Length below then both describe the shortened range.
            end = start + Math.Max(1, (end - start + 1) / 2) - 1;
        }

        long count = end - start + 1;
        res.StatusCode = 206;
        res.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", start, end, length);
        res.ContentLength = count;
        if (head) return;
        stream.Seek(start, SeekOrigin.Begin);
        await Copy(stream, res.Body, count, ctx.RequestAborted);
        // Set only after the copy completes, so a HEAD request or an aborted transfer is logged
        // with 0 bytes.
        ctx.Items["bodyBytes"] = count;
    }

    private static async Task SendWhole(HttpContext ctx, Stream stream, long length, bool head, bool acceptRanges)
    {
        var res = ctx.Response;
        if (!acceptRanges) res.Headers.Remove("Accept-Ranges");
        res.StatusCode = 200;
        res.ContentLength = length;
        if (head) return;
        await Copy(stream, res.Body, length, ctx.RequestAborted);
        ctx.Items["bodyBytes"] = length;
    }

    private static async Task Copy(Stream from, Stream to, long count, CancellationToken ct)
    {
        // A zero count gives a one-byte buffer and the loop is skipped.
        byte[] buffer = new byte[Math.Min(count, 1 << 16) is var n && n > 0 ? n : 1];
        while (count > 0)
        {
            int read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), ct);
            // The stream can end before count is reached if the file shrank after its length was
            // read.
            if (read <= 0) break;
            await to.WriteAsync(buffer.AsMemory(0, read), ct);
            count -= read;
        }
    }

    /// <summary>
    /// The extension is lower-cased first, so "A.PNG" gives image/png; unlisted or missing
    /// extensions fall back to a generic binary type.
    /// </summary>
    public static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        ".zip" => "application/zip",
        ".json" => "application/json",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        ".opus" => "audio/ogg",
        ".mp3" => "audio/mpeg",
        _ => "application/octet-stream",
    };
}
