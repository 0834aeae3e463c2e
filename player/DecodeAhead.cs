using System.Collections.Concurrent;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// Decodes book pictures and sounds on worker threads, ahead of the batch that takes them: a scene's files
/// while the switch waits for the HUD and fades to black, and every file of a batch that arrived in the same
/// frame in parallel. A decode is only used for the very bytes it was made from, so what a batch receives and
/// logs is what a decode on the main thread would have given.
/// </summary>
public sealed class DecodeAhead
{
    /// <summary>Shared by the asset manager and the WebP factory; jobs are keyed by the file's address.</summary>
    public static readonly DecodeAhead Shared = new();

    sealed class Job(byte[]? source, Task<object?> work)
    {
        public byte[]? Source = source;
        public readonly Task<object?> Work = work;
    }

    readonly ConcurrentDictionary<string, Job> jobs = new(StringComparer.Ordinal);

    static DecodeAhead() => EngineRuntime.Resetting += () => Shared.Clear();

    /// <summary>Jobs started and not yet taken or dropped.</summary>
    public int Pending => jobs.Count;

    public static bool Decodes(AssetsManager.Type kind) => kind is AssetsManager.Type.Image or AssetsManager.Type.ExternalImage or AssetsManager.Type.Audio;

    /// <summary>Reads the local file behind <paramref name="url"/> and decodes it on a worker; nothing for a
    /// remote address, a kind that is not decoded here, or a job already running for the address.</summary>
    public void Prefetch(string url, AssetsManager.Type kind, string name)
    {
        if (!Decodes(kind) || jobs.ContainsKey(url)) return;
        var file = LocalFile(url);
        if (file == null) return;
        Job? job = null;
        var work = new Task<object?>(() =>
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return null; // the batch's own request reports it
            }
            job!.Source = bytes;
            return DecodeBytes(bytes, kind, name);
        });
        job = new Job(null, work);
        if (jobs.TryAdd(url, job)) work.Start(TaskScheduler.Default);
    }

    /// <summary>Starts decoding bytes that have already arrived; a running job for the address is kept.</summary>
    public void Start(string url, byte[] bytes, AssetsManager.Type kind, string name)
    {
        if (!Decodes(kind) || bytes.Length == 0 || jobs.ContainsKey(url)) return;
        var work = new Task<object?>(() => DecodeBytes(bytes, kind, name));
        if (jobs.TryAdd(url, new Job(bytes, work))) work.Start(TaskScheduler.Default);
    }

    /// <summary>
    /// The decode of <paramref name="bytes"/> made for <paramref name="url"/>, waiting for it when it still runs:
    /// a <see cref="DecodedImage"/>, a <see cref="SoundClip"/> or null for a sound that did not decode.
    /// False when there is no job, or it was made from other bytes (the file changed); the job is gone then.
    /// </summary>
    public bool TryTake(string url, byte[] bytes, out object? decoded)
    {
        decoded = null;
        if (!jobs.TryRemove(url, out var job)) return false;
        object? result;
        try { result = job.Work.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
        if (result == NotDecoded || job.Source == null || (!ReferenceEquals(job.Source, bytes) && !job.Source.AsSpan().SequenceEqual(bytes)))
        {
            Release(result);
            return false;
        }
        decoded = result;
        return true;
    }

    /// <summary>Drops every job whose address is not in <paramref name="keep"/>, freeing what it decoded.</summary>
    public void Retain(ICollection<string> keep)
    {
        foreach (var url in jobs.Keys)
            if (!keep.Contains(url) && jobs.TryRemove(url, out var job)) Drop(job);
    }

    public void Clear()
    {
        foreach (var url in jobs.Keys)
            if (jobs.TryRemove(url, out var job)) Drop(job);
    }

    static void Drop(Job job) => job.Work.ContinueWith(static t => { if (t.IsCompletedSuccessfully) Release(t.Result); }, TaskScheduler.Default);

    static void Release(object? decoded) => (decoded as SoundClip)?.Dispose();

    /// <summary>Stands for "left to the main thread": data that is no sound is decoded (and its error logged) there.</summary>
    static readonly object NotDecoded = new();

    static object? DecodeBytes(byte[] bytes, AssetsManager.Type kind, string name)
    {
        if (kind != AssetsManager.Type.Audio) return ImageCodec.Decode(bytes);
        return SoundDecoder.Detect(bytes) == SoundFormat.Unknown ? NotDecoded : SoundDecoder.Decode(bytes, name);
    }

    /// <summary>The local path of a file:// address made by <see cref="AssetsManager.LocalUrl"/>; none for others.</summary>
    static string? LocalFile(string url)
    {
        const string scheme = "file://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[scheme.Length..];
        if (rest.Length >= 3 && rest[0] == '/' && char.IsLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
        return rest.Length > 0 && rest.IndexOf('\0') < 0 ? rest : null;
    }
}
