/*
 * Fetches store files over the network or from disk and keeps versioned copies in the cache
 * folder. Load answers from the cache when the copy is recent enough; otherwise Join queues the
 * address, QueueStep starts a SingleRequest for it, and LoadingData.OnComplete hands the reply to
 * the subscribers. High-priority calls skip the queue and go straight to SingleRequest. The queue,
 * the list of loadings and the counters are shared by all these steps without locks, so they must
 * be used from one thread. Initialize has to set the cache path and the prefs before cached reads.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore;

public sealed partial class AssetsManager
{
    /// <summary>The answer to one request; valid only while its callbacks run.</summary>
    public sealed class Reply
    {
        readonly IWebRequest request;

        internal Reply(IWebRequest request) => this.request = request;

        public string? error => request.Error;
        public int statusCode => request.StatusCode;
        /// <summary>
        /// A view of the request's own body, which SingleRequest disposes right after the callback;
        /// use ToArray for bytes that must live longer.
        /// </summary>
        public ReadOnlySpan<byte> bytes => request.Body;
        public int length => request.Body.Length;
        public byte[] ToArray() => request.Body.ToArray();
    }

    /// <summary>One fetch shared by every caller of the same address.</summary>
    public sealed class LoadingData
    {
        public string path;
        public int maxBytes = MAX_PICTURE_BYTES;
        public Action? onComplete;
        public event Action<Reply?>? AfterComplete;
        public int CallbacksCount;
        /// <summary>
        /// Pairs the caller's callback with the handler really attached. Load attaches a wrapper,
        /// so the callback alone could not be removed from the event.
        /// </summary>
        internal readonly List<(object key, Action<Reply?> handler)> subscriptions = new();

        public LoadingData(string path) => this.path = path;

        internal void Subscribe(object key, Action<Reply?> handler)
        {
            subscriptions.Add((key, handler));
            AfterComplete += handler;
            CallbacksCount++;
        }

        internal bool Unsubscribe(object key)
        {
            // Delegates are equal by target and method, so a method group passed afresh still
            // finds its entry. One call removes one entry, even if the same callback subscribed
            // twice.
            int i = subscriptions.FindIndex(s => ReferenceEquals(s.key, key) || Equals(s.key, key));
            if (i < 0) return false;
            AfterComplete -= subscriptions[i].handler;
            subscriptions.RemoveAt(i);
            CallbacksCount--;
            return true;
        }

        public void OnComplete(Reply? reply)
        {
            // The queue's bookkeeping goes first: the slot is free even if a subscriber throws,
            // and a subscriber asking for the same address again gets a new loading.
            onComplete?.Invoke();
            AfterComplete?.Invoke(reply);
        }
    }

    public const int MAX_PARALLEL_REQUESTS = 6;
    const int ATTEMPTS = 5;

    internal readonly List<LoadingData> loadingQueue = new();
    internal readonly List<LoadingData> allLoadings = new();
    /// <summary>
    /// Queued loads that have started and not completed, local or not; activeLoadingCount counts
    /// network requests, high-priority ones included. Each has its own limit check.
    /// </summary>
    internal int loadingCount;
    internal int activeLoadingCount;
    Routine? queueStep;

    /// <summary>Number of network requests sent so far, retries included (diagnostics).</summary>
    public int networkRequestsSent { get; private set; }

    /// <summary>Fetches a file; a reply longer than <paramref name="maxBytes"/> is cut off as it arrives and fails.</summary>
    public void LoadRemote(string path, Action<Reply?> onComplete, bool highPriority, int maxBytes = MAX_PICTURE_BYTES)
    {
        if (highPriority)
        {
            StartRoutine(SingleRequest(path, onComplete, maxBytes));
            return;
        }
        Join(path).Subscribe(onComplete, onComplete);
    }

    LoadingData Join(string path)
    {
        var loading = allLoadings.Find(l => l.path == path);
        if (loading == null)
        {
            loading = new LoadingData(path);
            allLoadings.Add(loading);
        }
        // The latest request goes first: asking for A, B, C gives the order C, B, A, and asking
        // for A again while it waits gives A, C, B.
        loadingQueue.Remove(loading);
        loadingQueue.Insert(0, loading);
        queueStep ??= StartRoutine(QueueStep());
        return loading;
    }

    IEnumerator QueueStep()
    {
        // Gives Join time to store the routine in queueStep and its caller time to subscribe
        // before the request starts.
        yield return null;
        while (loadingQueue.Count > 0)
        {
            if (loadingCount >= MAX_PARALLEL_REQUESTS)
            {
                yield return null;
                continue;
            }
            var loading = loadingQueue[0];
            loadingQueue.RemoveAt(0);
            loadingCount++;
            // Also runs for a loading that CancelLoad has already taken off the list; the removal
            // then does nothing, but the slot must still be given back.
            loading.onComplete = () =>
            {
                allLoadings.Remove(loading);
                loadingCount--;
            };
            StartRoutine(SingleRequest(loading.path, loading.OnComplete, loading.maxBytes));
        }
        queueStep = null;
    }

    /// <summary>Detaches the subscription a <see cref="Load(string, int, Action{Reply}, bool)"/> call made with this callback.</summary>
    public void CancelLoad(string file, Action<Reply?> callback)
    {
        // Queued paths are the store url plus the file, so the file is matched against the end. A
        // Load answered from the cache has no entry here.
        var loading = allLoadings.Find(l => l.path.EndsWith(file, StringComparison.Ordinal));
        if (loading == null || !loading.Unsubscribe(callback)) return;
        if (loading.CallbacksCount <= 0)
        {
            // A request already running is not stopped; it completes with no subscribers left.
            allLoadings.Remove(loading);
            loadingQueue.Remove(loading);
        }
    }

    static bool IsLocal(string address) =>
        address.StartsWith('/') || (address.Length > 1 && address[1] == ':');

    IEnumerator SingleRequest(string address, Action<Reply?> callback, int maxBytes)
    {
        bool network = false;
        if (IsLocal(address)) address = "file://" + address;
        else if (address.StartsWith("jar:", StringComparison.Ordinal)) address = address.Replace("assets//", "assets/");
        else network = true;

        if (network)
        {
            if (!Common.InternetAvailable())
            {
                // A null reply means no request was made, whereas a failed request arrives as a
                // Reply with its error set.
                Deliver(callback, null);
                yield break;
            }
            while (activeLoadingCount >= MAX_PARALLEL_REQUESTS) yield return null;
            // No yield lies between the end of the wait and this line, so another routine can't
            // take the slot in between.
            activeLoadingCount++;
        }

        IWebRequest request;
        // Counts failed tries: the fifth failure makes it 5 and ends the loop, so at most 5
        // requests go out. Local reads get one try.
        int attempt = 0;
        while (true)
        {
            if (network) networkRequestsSent++;
            request = web.Get(address, new WebRequestOptions { maxBodyBytes = maxBytes });
            while (!request.IsDone) yield return null;
            // a reply refused for its size is not asked for again
            if (request.Error == null || !network || request.TooLarge || ++attempt >= ATTEMPTS) break;
            request.Dispose();
        }

        if (network) activeLoadingCount--;
        Deliver(callback, new Reply(request));
        request.Dispose();
    }

    static void Deliver(Action<Reply?> callback, Reply? reply)
    {
        try
        {
            callback(reply);
        }
        catch (Exception e)
        {
            Faults.Report("AssetsManager: a request callback failed", e);
        }
    }

    /// <summary>The cache copy of a file name, or null when the name would lead outside the cache folder.</summary>
    internal string? CachePathOf(string file)
    {
        var path = file.StartsWith('/') ? cachePath + file : cachePath + "/" + file;
        // The closing separator keeps a sibling out: with the cache at /tmp/cache,
        // "../cache-old/a.png" resolves to /tmp/cache-old/a.png, which doesn't start with
        // "/tmp/cache/".
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(cachePath)) + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (file.Contains('\0') || !full.StartsWith(root, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>
    /// The callers differ on a copy without a noted version: Load takes it as 1, LoadResources as
    /// 0.
    /// </summary>
    internal int CachedVersion(string file, int missing) => prefs?.Get(file, missing) ?? missing;

    /// <summary>The versioned cached read of a picture under the store root.</summary>
    public void Load(string file, int version, Action<Reply?> onComplete, bool forceReload = false)
    {
        var copy = CachePathOf(file);
        if (copy == null)
        {
            Log.Error("AssetsManager: refused the file name " + file + ": it leads outside the cache");
            Deliver(onComplete, null);
            return;
        }
        // A newer copy will do: noted version 3 serves a request for 2, while a request for 4 is
        // fetched.
        if (!forceReload && File.Exists(copy) && CachedVersion(file, 1) >= version)
        {
            LoadRemote(copy, onComplete, true);
            return;
        }
        Action<Reply?> handler = reply =>
        {
            // Failed and empty replies reach the caller as null and leave the old copy and its
            // version untouched.
            if (reply == null || reply.error != null || reply.length == 0)
            {
                onComplete(null);
                return;
            }
            try
            {
                // The version is noted after the write, so a failed write can't mark an old copy
                // as current. The caller gets the reply either way.
                WriteAtomically(copy, reply.bytes);
                prefs?.Set(file, version);
            }
            catch (Exception e)
            {
                Analytics.ReportError("Error", e.StackTrace);
                Log.Error("AssetsManager: can't write the cache copy " + copy + ": " + e.Message);
                if (!IsDiskFailure(e)) Faults.Notify("Writing a cache copy", e);
            }
            onComplete(reply);
        };
        // Subscribed under the caller's own callback, which is what CancelLoad looks for.
        Join(url + file).Subscribe(onComplete, handler);
    }

    /// <summary>The versioned cached read, handing over the picture decoded as a texture (null when there is none).</summary>
    public void LoadTexture(string file, int version, Action<Engine.Rendering.Texture2D?> onComplete, bool forceReload = false) =>
        Load(file, version, reply => onComplete(reply == null || reply.error != null ? null : Engine.Rendering.Texture2D.Decode(reply.bytes, file)), forceReload);

    /// <summary>Start-up prefetch: fetches unless the copy exists with exactly this version.</summary>
    public void LoadResources(string file, int version, Action? onComplete)
    {
        // Keeps the first line, trimmed, because the name serves as path, address and prefs key
        // alike: "a.png\n7" becomes "a.png".
        int lineEnd = file.IndexOf('\n');
        file = (lineEnd >= 0 ? file[..lineEnd] : file).Trim();
        var copy = CachePathOf(file);
        if (copy != null && File.Exists(copy) && CachedVersion(file, 0) == version)
        {
            onComplete?.Invoke();
            return;
        }
        // Not the exact version: fetch it, also when an older or newer copy would satisfy Load.
        Load(file, version, reply =>
        {
            if (reply == null) Log.Info("AssetsManager: can't load resource " + file);
            onComplete?.Invoke();
        }, forceReload: true);
    }

    /// <summary>Writes the bytes beside the target first, then moves them into place.</summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The random part keeps two writes of the same target apart, and staying in the target's
        // folder lets the move be a rename.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Failures to clean up are swallowed so that the caller sees the exception that
            // stopped the write.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Ticks of the current UTC time, for the catalog address.</summary>
    static string NowTicks() => DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
}
