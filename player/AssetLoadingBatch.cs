using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer;

public partial class AssetsManager
{
    /// <summary>Requests in flight before a record waits for a free place.</summary>
    public const int SIMULTANEOUS_REQUESTS = 5;
    const int MAX_RETRIES = 4;

    /// <summary>
    /// One batch: starts a request per file (five at a time), polls them once per frame, turns each finished
    /// file into its payload, retries failed and stalled downloads, takes grouped files out of their archives at
    /// the end, adds one reference per key that received a payload, runs the callbacks and then completes.
    /// </summary>
    public IEnumerator LoadResources(IEnumerable<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback,
        Action<Resource>? referenced = null)
    {
        var batch = new LoadBatch(this, loadCallback, referenced);
        Loading = true;
        batch.Queue(keys);
        while (batch.phase == LoadBatch.Phase.Polling)
        {
            yield return null;
            batch.Poll();
        }
        batch.TakeArchiveEntries();
        Loading = false;
        onComplete?.Invoke();
    }

    /// <summary>The state of one batch of <see cref="LoadResources"/>, one method per phase.</summary>
    sealed class LoadBatch
    {
        public enum Phase
        {
            /// <summary>Records looked up, referenced at once when loaded, their requests started.</summary>
            Queueing,
            /// <summary>Requests polled once per frame until none is in flight.</summary>
            Polling,
            /// <summary>Grouped files taken out of their loaded archives.</summary>
            Archives,
        }

        public Phase phase = Phase.Queueing;
        readonly AssetsManager owner;
        readonly Func<string, string?, bool>? loadCallback;
        readonly Action<Resource>? referenced;
        readonly List<Resource> loading = new();
        readonly List<Resource> inArchives = new();
        // Giving up on a record is final within the batch, so failing files cannot keep it waiting.
        readonly HashSet<Resource> givenUp = new();
        /// <summary>Requests in flight counted during one poll; a record waits for a free place.</summary>
        int active;
        bool waiting;

        public LoadBatch(AssetsManager owner, Func<string, string?, bool>? loadCallback, Action<Resource>? referenced)
        {
            this.owner = owner;
            this.loadCallback = loadCallback;
            this.referenced = referenced;
        }

        void Reference(Resource record)
        {
            record.referenceCount++;
            referenced?.Invoke(record);
        }

        public void Queue(IEnumerable<string> keys)
        {
            foreach (var key in keys.Distinct(StringComparer.Ordinal).ToList()) Queue(key);
            phase = loading.Count > 0 ? Phase.Polling : Phase.Archives;
        }

        void Queue(string key)
        {
            if (!owner.resources.TryGetValue(key, out var record) || record.loading) return;
            if (loadCallback != null && !loadCallback(key, record.tag)) return;
            if (record.referenceCount >= 1)
            {
                Reference(record);
                record.Invoke();
                return;
            }
            if (record.bundle != null)
            {
                inArchives.Add(record);
                record = record.bundle.resource;
            }
            if (record.loading || record.loaded) return;

            var file = owner.path + "/" + record.filename;
            if (record.type == Type.ExternalAudio && OpenExternalAudio(record, file)) return;
            file = LocalUrl(file);
            record.path = file;
            if (record.type == Type.ExternalImage && owner.imageLoader is { } images)
            {
                images.requests = owner.requests;
                record.webpLoader = images.Get(record.key, file);
                record.webpLoader.Load();
                loading.Add(record);
                return;
            }
            if (loading.Count <= SIMULTANEOUS_REQUESTS - 1) record.InitWebRequest(file, owner.requests);
            loading.Add(record);
            record.loaded = false;
            record.loading = true;
            record.previousProgress = -1f;
            record.triesCount = 0;
            record.timeout = 0f;
        }

        /// <summary>An external sound the host opens as a stream; false when the host opens none.</summary>
        bool OpenExternalAudio(Resource record, string file)
        {
            record.path = file;
            var opus = PlayerStoreBinding.instance?.CreateOpusAudioClip(file);
            if (opus == null) return false;
            record.opusLoader = opus;
            record.loaded = true;
            record.loading = false;
            record.asset = (opus as IOpusLoader)?.audioClip;
            Reference(record);
            record.Invoke();
            return true;
        }

        public void Poll()
        {
            waiting = false;
            active = 0;
            StartDecodes(loading, givenUp);
            foreach (var record in loading)
            {
                if (record.loaded || givenUp.Contains(record)) continue;
                if (record.webpLoader != null) PollImageLoader(record);
                else PollRequest(record);
            }
            if (!waiting) phase = Phase.Archives;
        }

        void PollImageLoader(Resource record)
        {
            var loader = record.webpLoader!;
            if (loader.IsLoaded())
            {
                record.referenceCount++;
                record.asset = loader.GetTexture();
                referenced?.Invoke(record);
                record.Invoke();
                record.loaded = true;
                record.loading = false;
            }
            else if (loader.Failed) givenUp.Add(record);
            else waiting = true;
        }

        void PollRequest(Resource record)
        {
            if (active <= SIMULTANEOUS_REQUESTS - 1 && record.www == null) record.InitWebRequest(record.path, owner.requests);
            if (record.www == null) return;
            if (!record.isDone)
            {
                InFlight(record);
                return;
            }
            if (record.www.Error == null) Arrived(record, record.www.Bytes);
            else Failed(record, record.www.Error);
        }

        void Arrived(Resource record, byte[] bytes)
        {
            bool decoded = owner.TakePayload(record, bytes);
            record.DisposeRequest();
            record.loading = false;
            if (!decoded)
            {
                // The bytes came through but cannot be read: retrying would read the same bytes.
                record.loaded = false;
                givenUp.Add(record);
                return;
            }
            record.loaded = true;
            if (record.type != Type.Bundle && (record.asset != null || record.data != null
                    || record.assetBundle != null || record.objectData != null))
                Reference(record);
            record.Invoke();
        }

        void Failed(Resource record, string error)
        {
            record.DisposeRequest();
            if (record.triesCount > MAX_RETRIES - 1)
            {
                Log.Error("Cannot load " + record.path + ": " + error);
                record.loaded = false;
                record.loading = false;
                givenUp.Add(record);
                return;
            }
            Log.Info("Retry downloading: " + record.path);
            record.InitWebRequest(record.path, owner.requests);
            record.triesCount++;
            active++;
            waiting = true;
        }

        /// <summary>A request still running: retried when its progress stood still past the timeout.</summary>
        void InFlight(Resource record)
        {
            active++;
            waiting = true;
            record.timeout += (owner.player?.Services ?? PlayerServices.Detached).Clock.DeltaTime;
            if (record.timeout <= TIMEOUT) return;
            float progress = record.www!.Progress;
            if (record.previousProgress != progress)
            {
                record.timeout = 0f;
                record.previousProgress = progress;
                return;
            }
            record.DisposeRequest();
            if (record.triesCount < MAX_RETRIES)
            {
                Log.Info("Retry downloading: " + record.path);
                record.InitWebRequest(record.path, owner.requests);
                record.triesCount++;
                record.timeout = 0f;
                record.previousProgress = 0f;
            }
            else
            {
                // given up like a failed file: not loaded, so a later batch asks for it again
                Log.Error("Download stalled, given up: " + record.path);
                record.loaded = false;
                record.loading = false;
                givenUp.Add(record);
            }
        }

        public void TakeArchiveEntries()
        {
            foreach (var record in inArchives)
            {
                record.loaded = true;
                record.loading = false;
                var archive = record.bundle!.resource;
                if (!archive.loaded || archive.assetBundle == null) continue;
                record.asset = archive.assetBundle.LoadAsset(AssetArchive.ENTRY_PREFIX + record.filename, record.type);
                if (record.asset != null)
                {
                    archive.referenceCount++;
                    Reference(record);
                }
                record.Invoke();
            }
        }
    }

    /// <summary>Starts decoding, side by side on workers, every picture and sound of the batch that arrived by now.</summary>
    static void StartDecodes(List<Resource> records, HashSet<Resource> givenUp)
    {
        foreach (var record in records)
        {
            if (record.loaded || givenUp.Contains(record)) continue;
            var request = record.webpLoader != null ? record.webpLoader.www : record.www;
            if (request is { IsDone: true, Error: null })
                DecodeAhead.Shared.Start(record.webpLoader?.path ?? record.path, request.Bytes, record.type, record.key);
        }
    }

    /// <summary>Turns downloaded bytes into the record's payload by its kind; false when they cannot be read.</summary>
    bool TakePayload(Resource record, byte[] bytes)
    {
        try
        {
            return MakePayload(record, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Cannot read " + record.path + ": " + e.Message);
            record.asset = null;
            record.data = null;
            record.objectData = null;
            record.assetBundle = null;
            return false;
        }
    }

    bool MakePayload(Resource record, byte[] bytes)
    {
        switch (record.type)
        {
            case Type.Binary:
                record.data = bytes;
                return true;
            case Type.Image:
            {
                var texture = DecodeAhead.Shared.TryTake(record.path, bytes, out var decoded) && decoded is DecodedImage image
                    ? Texture2D.FromDecoded(image, record.key)
                    : Texture2D.Decode(bytes, record.key);
                if (texture == null) return false;
                texture.Commit(keepReadable: false);
                record.asset = texture;
                return true;
            }
            case Type.Audio:
            {
                var clip = DecodeAhead.Shared.TryTake(record.path, bytes, out var decoded)
                    ? decoded as SoundClip
                    : SoundDecoder.Decode(bytes, record.key);
                if (clip == null)
                {
                    Log.Error("Cannot decode the sound " + record.path);
                    return false;
                }
                record.asset = clip;
                return true;
            }
            case Type.Bundle:
                record.assetBundle = AssetArchive.Open(bytes, record.path);
                return record.assetBundle != null;
            case Type.LZFCompressedData:
                record.objectData = DecodeCompressedTree(bytes, record.path);
                return record.objectData != null;
            default:
                return true;
        }
    }
}
