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
        var keyList = keys.Distinct(StringComparer.Ordinal).ToList();
        var loadingResources = new List<Resource>();
        var loadingBundleResources = new List<Resource>();
        // Giving up on a record is final within the batch, so failing files cannot keep it waiting.
        var givenUp = new HashSet<Resource>();
        Loading = true;

        foreach (var key in keyList)
        {
            if (!resources.TryGetValue(key, out var record) || record.loading) continue;
            if (loadCallback != null && !loadCallback(key, record.tag)) continue;
            if (record.referenceCount >= 1)
            {
                record.referenceCount++;
                referenced?.Invoke(record);
                record.Invoke();
                continue;
            }
            if (record.bundle != null)
            {
                loadingBundleResources.Add(record);
                record = record.bundle.resource;
            }
            if (record.loading || record.loaded) continue;

            var file = path + "/" + record.filename;
            if (record.type == Type.ExternalAudio)
            {
                record.path = file;
                var opus = PlayerStoreBinding.instance?.CreateOpusAudioClip(file);
                if (opus != null)
                {
                    record.opusLoader = opus;
                    record.loaded = true;
                    record.loading = false;
                    record.asset = (opus as IOpusLoader)?.audioClip;
                    record.referenceCount++;
                    referenced?.Invoke(record);
                    record.Invoke();
                    continue;
                }
            }
            file = LocalUrl(file);
            if (record.type == Type.ExternalImage && imageLoader != null)
            {
                record.path = file;
                imageLoader.requests = requests;
                record.webpLoader = imageLoader.Get(record.key, file);
                record.webpLoader.Load();
                loadingResources.Add(record);
                continue;
            }
            record.path = file;
            if (loadingResources.Count <= SIMULTANEOUS_REQUESTS - 1) record.InitWebRequest(file, requests);
            loadingResources.Add(record);
            record.loaded = false;
            record.loading = true;
            record.previousProgress = -1f;
            record.triesCount = 0;
            record.timeout = 0f;
        }

        bool waiting = loadingResources.Count > 0;
        while (waiting)
        {
            yield return null;
            waiting = false;
            int active = 0;
            StartDecodes(loadingResources, givenUp);
            foreach (var record in loadingResources)
            {
                if (record.loaded || givenUp.Contains(record)) continue;
                if (record.webpLoader != null)
                {
                    if (record.webpLoader.IsLoaded())
                    {
                        record.referenceCount++;
                        record.asset = record.webpLoader.GetTexture();
                        referenced?.Invoke(record);
                        record.Invoke();
                        record.loaded = true;
                        record.loading = false;
                    }
                    else if (record.webpLoader.Failed)
                    {
                        givenUp.Add(record);
                    }
                    else waiting = true;
                    continue;
                }
                if (active <= SIMULTANEOUS_REQUESTS - 1 && record.www == null) record.InitWebRequest(record.path, requests);
                if (record.www == null) continue;

                if (record.isDone)
                {
                    if (record.www.Error == null)
                    {
                        bool decoded = TakePayload(record, record.www.Bytes);
                        record.DisposeRequest();
                        if (decoded)
                        {
                            record.loaded = true;
                            record.loading = false;
                            if (record.type != Type.Bundle && (record.asset != null || record.data != null
                                    || record.assetBundle != null || record.objectData != null))
                            {
                                record.referenceCount++;
                                referenced?.Invoke(record);
                            }
                            record.Invoke();
                        }
                        else
                        {
                            // The bytes came through but cannot be read: retrying would read the same bytes.
                            record.loaded = false;
                            record.loading = false;
                            givenUp.Add(record);
                        }
                    }
                    else
                    {
                        var error = record.www.Error;
                        record.DisposeRequest();
                        if (record.triesCount > MAX_RETRIES - 1)
                        {
                            Log.Error("Cannot load " + record.path + ": " + error);
                            record.loaded = false;
                            record.loading = false;
                            givenUp.Add(record);
                        }
                        else
                        {
                            Log.Info("Retry downloading: " + record.path);
                            record.InitWebRequest(record.path, requests);
                            record.triesCount++;
                            active++;
                            waiting = true;
                        }
                    }
                    continue;
                }

                active++;
                waiting = true;
                record.timeout += Time.DeltaTime;
                if (record.timeout <= TIMEOUT) continue;
                float progress = record.www.Progress;
                if (record.previousProgress != progress)
                {
                    record.timeout = 0f;
                    record.previousProgress = progress;
                    continue;
                }
                record.DisposeRequest();
                if (record.triesCount < MAX_RETRIES)
                {
                    Log.Info("Retry downloading: " + record.path);
                    record.InitWebRequest(record.path, requests);
                    record.triesCount++;
                    record.timeout = 0f;
                    record.previousProgress = 0f;
                }
                else
                {
                    Log.Error("Download stalled, given up: " + record.path);
                    record.loaded = true;
                    record.loading = false;
                }
            }
        }

        foreach (var record in loadingBundleResources)
        {
            record.loaded = true;
            record.loading = false;
            var archive = record.bundle!.resource;
            if (!archive.loaded || archive.assetBundle == null) continue;
            record.asset = archive.assetBundle.LoadAsset(AssetArchive.ENTRY_PREFIX + record.filename, record.type);
            if (record.asset != null)
            {
                archive.referenceCount++;
                record.referenceCount++;
                referenced?.Invoke(record);
            }
            record.Invoke();
        }

        Loading = false;
        onComplete?.Invoke();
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
