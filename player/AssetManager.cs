using System.Collections;
using BookPlayer.Components;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// The player's store of book media: reads the project file of the book folder, resolves asset keys to the
/// book's files, keeps the callbacks registered for each key, loads the keys of a scope (a scene or the project)
/// in frame-driven batches and counts references, so an asset used by two consecutive pages survives the switch.
/// </summary>
public partial class AssetsManager : Behaviour, IBookAssets
{
    /// <summary>Seconds without download progress after which a request counts as stalled.</summary>
    public const float TIMEOUT = 10.0f;
    public const string PROJECT_FILE = "out.data";
    public const string COMPRESSED_SUFFIX = "lzf";
    public const string BUNDLE_EXTENSION = ".bundle";
    public const string DEFAULT_PLATFORM = "default";
    /// <summary>Largest decompressed project file or compressed asset.</summary>
    public const long MAX_DECOMPRESSED_BYTES = 512L * 1024 * 1024;

    public enum Type
    {
        Unknown = 0,
        Binary = 1,
        Image = 2,
        ExternalAudio = 3,
        Audio = 4,
        Bundle = 5,
        LZFCompressedData = 6,
        ExternalImage = 7,
    }

    public sealed class AssetType
    {
        public readonly string extension;
        public readonly Type type;

        public AssetType(Type type, string extension)
        {
            this.type = type;
            this.extension = extension;
        }
    }

    /// <summary>One resolved key: its file, its load state, its payload and the callbacks registered for it.</summary>
    public sealed class Resource
    {
        public Type type;
        public Bundle? bundle;
        public OpusLoaderInterface? opusLoader;
        public ImageLoader.WebpImageLoader? webpLoader;
        public string key = "";
        public string? tag;
        public string filename = "";
        public int referenceCount;
        public object? asset;
        public byte[]? data;
        public object? objectData;
        public AssetArchive? assetBundle;
        public readonly List<BaseCallback> callbacks = new();
        public IAssetRequest? www;
        public bool loaded;
        public bool loading;
        public string path = "";
        public int triesCount;
        public float timeout;
        public float previousProgress = -1f;

        /// <summary>Runs every callback present when the run starts, in registration order.</summary>
        public void Invoke()
        {
            if (callbacks.Count == 0) return;
            foreach (var callback in callbacks.ToArray())
            {
                try { callback.Invoke(); }
                catch (Exception e) { Faults.Report("Asset callback of " + key + " failed", e); }
            }
        }

        /// <summary>Starts a GET of <paramref name="url"/>; the payload is made from its bytes by <see cref="type"/>.</summary>
        public void InitWebRequest(string url, IAssetRequestSource requests)
        {
            www?.Dispose();
            www = requests.Get(url);
        }

        public bool isDone => www is { IsDone: true };

        internal void DisposeRequest()
        {
            www?.Dispose();
            www = null;
        }

        public override string ToString() => $"{key} ({type}, {filename}, refs {referenceCount})";
    }

    public sealed class Bundle
    {
        public readonly string key;
        public Resource resource = null!;

        public Bundle(string key) => this.key = key;
    }

    /// <summary>A registration: the token that <see cref="Register{T}"/> returns and <see cref="UnRegister(object)"/> takes.</summary>
    public abstract class BaseCallback
    {
        public int scope;
        public Resource resource = null!;

        public abstract void Invoke();
    }

    public sealed class Callback<T> : BaseCallback where T : class
    {
        public readonly Action<T?> callback;

        public Callback(Action<T?> callback) => this.callback = callback;

        /// <summary>Hands the resource's payload to the callback as a <typeparamref name="T"/>, or nothing when it holds none.</summary>
        public override void Invoke()
        {
            if (resource.asset == null && resource.data == null && resource.objectData == null)
                callback(null);
            else if (resource.asset is T asset)
                callback(asset);
            else if (typeof(T) == typeof(byte[]))
                callback(resource.data as T);
            else if (typeof(T) == typeof(Hashtable) || typeof(T) == typeof(OrderedHashtable))
                callback(resource.objectData as T);
        }
    }

    public Player? player;
    public string? path;
    public Hashtable? data;
    public HashSet<string>? files;
    public Dictionary<string, Bundle> bundleResources = new(StringComparer.Ordinal);
    public List<Bundle>? bundles;
    public ImageLoader? imageLoader;
    public readonly Dictionary<int, Dictionary<string, int>> scopeDependencies = new();
    public readonly Dictionary<string, Resource> resources = new(StringComparer.Ordinal);
    public readonly Dictionary<object, List<BaseCallback>> componentDependencies = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<string, AssetType[]> platformAssetTypes;
    public AssetType[] assetTypes;
    public readonly List<Resource> deferredResourcesToUnload = new();

    /// <summary>Where requests come from; tests script their own.</summary>
    public IAssetRequestSource requests = NetAssetRequests.Instance;

    /// <summary>Called with the download progress (0 to 1) of the project file while it is read (the HUD's bar).</summary>
    public Action<float>? loadingProgress;

    /// <summary>True while the project file or a batch is loading.</summary>
    public bool Loading { get; set; }

    public AssetsManager()
    {
        // Every kind the engine decodes is listed on every platform.
        platformAssetTypes = new Dictionary<string, AssetType[]>(StringComparer.Ordinal)
        {
            [DEFAULT_PLATFORM] = new[]
            {
                new AssetType(Type.Audio, ".mp3"),
                new AssetType(Type.Audio, ".wav"),
                new AssetType(Type.Audio, ".ogg"),
                new AssetType(Type.ExternalAudio, ".opus"),
                new AssetType(Type.Image, ".png"),
                new AssetType(Type.Image, ".jpg"),
                new AssetType(Type.Binary, ".bor"),
                new AssetType(Type.LZFCompressedData, ".borlzf"),
                new AssetType(Type.ExternalImage, ".webp"),
            },
        };
        assetTypes = platformAssetTypes[DEFAULT_PLATFORM];
    }

    IPlayerAudio? Audio => player?.audioManager as IPlayerAudio;

    protected override void OnCreate()
    {
        imageLoader = SceneObject.GetComponent<ImageLoader>() ?? SceneObject.AddComponent<ImageLoader>();
        imageLoader.requests = requests;
    }

    protected override void OnDestroyed() => UnloadAll();

    protected override void OnFrame()
    {
        if (Loading || deferredResourcesToUnload.Count == 0) return;
        for (int i = deferredResourcesToUnload.Count - 1; i >= 0; i--)
        {
            if (i >= deferredResourcesToUnload.Count) continue;
            var resource = deferredResourcesToUnload[i];
            if (resource.loading) continue;
            deferredResourcesToUnload.RemoveAt(i);
            Unload(resource);
        }
    }

    // ---------------------------------------------------------------- project file

    /// <summary>Reads the project file of the book folder <paramref name="folder"/>: its LZF form first, else the plain file.</summary>
    public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail)
    {
        assetTypes = platformAssetTypes.TryGetValue(PlatformName, out var table) ? table : platformAssetTypes[DEFAULT_PLATFORM];
        if (imageLoader != null) imageLoader.requests = requests;
        path = folder;
        data = null;
        Loading = true;
        StartRoutine(LoadProjectData(bytes => OnProjectData(bytes, onComplete, onFail)));
    }

    static string PlatformName => OperatingSystem.IsAndroid() ? "android" : OperatingSystem.IsIOS() ? "ios" : DEFAULT_PLATFORM;

    /// <summary>The frame-driven read of the project file; hands over the bytes, or none when nothing could be read.</summary>
    public IEnumerator LoadProjectData(Action<byte[]?> onComplete)
    {
        var url = LocalUrl((path ?? "") + "/" + PROJECT_FILE);
        IAssetRequest? request = requests.Get(url + COMPRESSED_SUFFIX);
        try
        {
            while (!request.IsDone)
            {
                yield return WaitEndOfFrame.Instance;
                loadingProgress?.Invoke(request.Progress);
            }
            if (request.Error == null && request.Bytes.Length > 0)
            {
                byte[]? plain = Decompress(request.Bytes, url + COMPRESSED_SUFFIX);
                request.Dispose();
                request = null;
                onComplete(plain ?? Array.Empty<byte>());
                yield break;
            }
            request.Dispose();
            request = requests.Get(url);
            while (!request.IsDone)
            {
                yield return WaitEndOfFrame.Instance;
                loadingProgress?.Invoke(request.Progress);
            }
            if (request.Error != null) Log.Error("Cannot read the project file: " + request.Error);
            var bytes = request.Error == null ? request.Bytes : null;
            request.Dispose();
            request = null;
            onComplete(bytes);
        }
        finally
        {
            request?.Dispose();
        }
    }

    void OnProjectData(byte[]? bytes, Action<Hashtable>? onComplete, Action? onFail)
    {
        data = null;
        if (bytes is { Length: > 0 })
        {
            try
            {
                data = BOR.Decode(bytes) as Hashtable;
                if (data == null) Log.Error("The project file holds no table: " + path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("Cannot decode the project file of " + path + ": " + e.Message);
            }
        }
        if (data != null && !ReadFileLists(data)) data = null;
        Loading = false;
        if (data != null) onComplete?.Invoke(data);
        else onFail?.Invoke();
    }

    /// <summary>Takes the project's "files" and "groups"; false when there is no usable file list.</summary>
    bool ReadFileLists(Hashtable table)
    {
        if (table["files"] is not IList list)
        {
            Log.Error("The project file of " + path + " has no file list");
            return false;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
            if (item is string name && IsSafeFileName(name)) names.Add(name);
        files = names;

        bundleResources = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        if (table["groups"] is Hashtable groups)
        {
            bundles = new List<Bundle>();
            foreach (DictionaryEntry entry in groups)
            {
                if (entry.Key is not string groupKey || !IsSafeFileName(groupKey + BUNDLE_EXTENSION)) continue;
                var bundle = new Bundle(groupKey);
                if (entry.Value is IList members)
                    foreach (var member in members)
                        if (member is string name && IsSafeFileName(name)) bundleResources[name] = bundle;
                bundles.Add(bundle);
                var resource = new Resource { key = groupKey, type = Type.Bundle, filename = groupKey + BUNDLE_EXTENSION, bundle = null };
                resources[groupKey] = resource;
                bundle.resource = resource;
            }
        }
        return true;
    }

    /// <summary>
    /// True for a name that stays inside the book folder when joined to it: relative, without ".." parts,
    /// without a drive, a scheme or control characters. Others are dropped with a log line.
    /// </summary>
    public static bool IsSafeFileName(string name)
    {
        bool safe = name.Length > 0 && name[0] != '/' && name[0] != '\\' && !(name.Length > 1 && name[1] == ':')
                    && !name.Contains("://", StringComparison.Ordinal) && !name.Any(char.IsControl);
        if (safe)
            foreach (var part in name.Split('/', '\\'))
                if (part == "..") { safe = false; break; }
        if (!safe) Log.Error("Book file name outside the book folder dropped: " + name);
        return safe;
    }

    /// <summary>A path whose first character is '/' or whose second is ':' gets "file://" in front; others are URLs already.</summary>
    public static string LocalUrl(string path) =>
        path.Length > 0 && (path[0] == '/' || (path.Length > 1 && path[1] == ':')) ? "file://" + path : path;

    /// <summary>LZF-decompresses untrusted bytes; null (and a log line) for a corrupt, truncated or oversized stream.</summary>
    public static byte[]? Decompress(byte[] compressed, string name)
    {
        try
        {
            long size = LzfDecodedLength(compressed);
            if (size < 0) throw new InvalidDataException("corrupt or truncated LZF data");
            if (size > MAX_DECOMPRESSED_BYTES) throw new InvalidDataException($"decompressed size {size} is too large");
            var output = new byte[size];
            int written = LZF.Decompress(compressed, output);
            if (written != size) throw new InvalidDataException("LZF length mismatch");
            return output;
        }
        catch (InvalidDataException e)
        {
            Log.Error("Cannot decompress " + name + ": " + e.Message);
            return null;
        }
        catch (OutOfMemoryException)
        {
            Log.Error("Cannot decompress " + name + ": no memory for its decompressed size");
            return null;
        }
    }

    /// <summary>The length an LZF stream decodes to, or −1 when it is corrupt or cut off; reads the controls only.</summary>
    public static long LzfDecodedLength(ReadOnlySpan<byte> input)
    {
        long op = 0;
        int ip = 0;
        while (ip < input.Length)
        {
            int control = input[ip++];
            if (control < 32)
            {
                int run = control + 1;
                if (run > input.Length - ip) return -1;
                ip += run;
                op += run;
                continue;
            }
            int length = control >> 5;
            if (ip >= input.Length) return -1;
            if (length == 7)
            {
                length += input[ip++];
                if (ip >= input.Length) return -1;
            }
            int distance = ((control & 0x1F) << 8 | input[ip++]) + 1;
            if (distance > op) return -1;
            op += length + 2;
        }
        return op;
    }

    /// <summary>Decodes LZF-compressed BOR bytes; null (and a log line) when they cannot be read.</summary>
    public static object? DecodeCompressedTree(byte[] bytes, string name)
    {
        var plain = Decompress(bytes, name);
        if (plain == null) return null;
        try
        {
            return BOR.Decode(plain);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Cannot decode " + name + ": " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- keys

    /// <summary>Resolves a key to a listed file (or a file of a group) through the extension table, in table order.</summary>
    public Resource? GetResource(string? key)
    {
        if (key == null) return null;
        if (resources.TryGetValue(key, out var known)) return known;
        foreach (var row in assetTypes)
        {
            var name = key + row.extension;
            if (files != null && files.Contains(name))
            {
                var resource = new Resource { key = key, type = row.type, filename = name };
                resources[key] = resource;
                return resource;
            }
            if (bundleResources.TryGetValue(name, out var bundle))
            {
                var resource = new Resource { key = key, type = row.type, filename = name, bundle = bundle };
                resources[key] = resource;
                return resource;
            }
        }
        return null;
    }

    public bool HasResource(string? key) => GetResource(key) != null;

    public bool HasFileName(string name) => files != null && files.Contains(name);

    /// <summary>The book folder joined with <paramref name="key"/> (no extension lookup); none for a name that would leave the folder.</summary>
    public string? GetAssetPath(string key) => IsSafeFileName(key) ? path + "/" + key : null;

    public void SetResourceTag(string key, string tag)
    {
        var resource = GetResource(key);
        if (resource != null) resource.tag = tag;
    }

    // ---------------------------------------------------------------- registration

    /// <summary>The scope of an owner: its scene's id (or its own id for a scene or the project); −1 outside any scope.</summary>
    public static int GetScope(object? owner)
    {
        switch (owner)
        {
            case null:
                return -1;
            case BaseComponent component:
                if (component.node != null) return component.node.scene?.id ?? -1;
                return component.IsDestroyed ? -1 : GetScope(component.GetComponent<BaseBehaviour>());
            case Scene scene:
                return scene.id;
            case Project project:
                return project.id;
            case BaseBehaviour behaviour:
                return behaviour.scene?.id ?? -1;
            default:
                return -1;
        }
    }

    /// <summary>
    /// Adds <paramref name="onUpdate"/> as a listener of <paramref name="key"/> in the owner's scope. It neither
    /// loads nor calls back: the callback runs when a batch next delivers the asset and when it is released.
    /// </summary>
    public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
    {
        if (string.IsNullOrEmpty(key)) return null;
        int scope = GetScope(owner);
        if (scope < 0) return null;
        var resource = GetResource(key);
        if (resource == null) return null;

        var callback = new Callback<T>(onUpdate) { scope = scope, resource = resource };
        resource.callbacks.Add(callback);
        if (!scopeDependencies.TryGetValue(scope, out var keys))
            scopeDependencies[scope] = keys = new Dictionary<string, int>(StringComparer.Ordinal);
        keys[key] = keys.GetValueOrDefault(key) + 1;
        if (!componentDependencies.TryGetValue(owner, out var list))
            componentDependencies[owner] = list = new List<BaseCallback>();
        list.Add(callback);
        return callback;
    }

    public object? Register<T, I>(object owner, string? key, Action<T?, I> onUpdate, I userData) where T : class =>
        Register<T>(owner, key, value => onUpdate(value, userData));

    /// <summary>Removes a registration (a token from <see cref="Register{T}"/>) or every registration of an owner.</summary>
    public void UnRegister(object? token)
    {
        switch (token)
        {
            case null:
                return;
            case BaseCallback callback:
                UnRegister(callback);
                return;
            case BaseBehaviour or BaseComponent:
                UnRegisterOwner(token);
                return;
            default:
                throw new ArgumentException("Not a registration or an owner: " + token, nameof(token));
        }
    }

    /// <summary>One release of the callback's resource; the callback leaves the resource and its scope's count.</summary>
    public void UnRegister(BaseCallback callback)
    {
        // A callback that already left releases nothing more (an owner may be unregistered twice).
        if (!callback.resource.callbacks.Contains(callback)) return;
        Unload(callback.resource);
        callback.resource.callbacks.Remove(callback);
        if (scopeDependencies.TryGetValue(callback.scope, out var keys) && keys.TryGetValue(callback.resource.key, out var count))
        {
            if (count - 1 <= 0) keys.Remove(callback.resource.key);
            else keys[callback.resource.key] = count - 1;
        }
    }

    void UnRegisterOwner(object owner)
    {
        if (!componentDependencies.TryGetValue(owner, out var list)) return;
        foreach (var callback in list.ToArray()) UnRegister(callback);
    }

    /// <summary>Removes a callback from its resource and its scope's count without releasing a reference.</summary>
    public void Forget(BaseCallback callback)
    {
        callback.resource.callbacks.Remove(callback);
        if (scopeDependencies.TryGetValue(callback.scope, out var keys) && keys.TryGetValue(callback.resource.key, out var count))
        {
            if (count - 1 <= 0) keys.Remove(callback.resource.key);
            else keys[callback.resource.key] = count - 1;
        }
        foreach (var list in componentDependencies.Values) list.Remove(callback);
    }

    /// <summary>The keys registered in a scope, in registration order; empty for none.</summary>
    public List<string> ScopeKeys(int scope) =>
        scopeDependencies.TryGetValue(scope, out var keys) ? new List<string>(keys.Keys) : new List<string>();

    // ---------------------------------------------------------------- scopes

    /// <summary>
    /// Releases the old scene's keys and loads the new scene's; a key of both gets its new reference before the
    /// old one goes. The filters decide by key and tag which keys take part.
    /// </summary>
    public void SwitchScene(Scene? oldScene, Scene? newScene, Action? onComplete,
        Func<string, string?, bool>? loadCallback, Func<string, string?, bool>? unloadCallback)
    {
        var keys = newScene != null ? ScopeKeys(newScene.id) : new List<string>();
        var newKeys = new HashSet<string>(keys, StringComparer.Ordinal);
        var later = new List<Resource>();
        if (oldScene != null)
        {
            foreach (var key in ScopeKeys(oldScene.id))
            {
                if (!resources.TryGetValue(key, out var resource)) continue;
                if (unloadCallback != null && !unloadCallback(key, resource.tag)) continue;
                if (newKeys.Contains(key)) later.Add(resource);
                else Unload(resource);
            }
        }

        LoadSceneAddons(newScene);

        if (keys.Count > 0)
        {
            StartRoutine(LoadResources(keys, () =>
            {
                foreach (var resource in later) Unload(resource);
                onComplete?.Invoke();
            }, loadCallback));
        }
        else
        {
            foreach (var resource in later) Unload(resource);
            onComplete?.Invoke();
        }
    }

    /// <summary>
    /// Starts decoding, on workers, the pictures and sounds of <paramref name="scene"/> that are not loaded yet,
    /// so that the batch which loads the scene later finds them decoded. Changes nothing else.
    /// </summary>
    public void DecodeAheadOf(Scene? scene)
    {
        if (scene == null || path == null) return;
        var wanted = new List<(string Url, Resource Record)>();
        foreach (var key in ScopeKeys(scene.id))
        {
            if (!resources.TryGetValue(key, out var record) || record.loading || record.loaded || record.referenceCount > 0
                || record.bundle != null || !DecodeAhead.Decodes(record.type)) continue;
            if (record.type == Type.ExternalImage && imageLoader != null && imageLoader.textures.TryGetValue(key, out var loader) && loader.loaded)
                continue;
            wanted.Add((LocalUrl(path + "/" + record.filename), record));
        }
        DecodeAhead.Shared.Retain(wanted.Select(w => w.Url).ToHashSet(StringComparer.Ordinal));
        foreach (var (url, record) in wanted) DecodeAhead.Shared.Prefetch(url, record.type, record.key);
    }

    public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null,
        Func<string, string?, bool>? unloadCallback = null)
    {
        if (scene == null) { onComplete?.Invoke(); return; }
        Audio?.RemoveAll();
        SwitchScene(null, scene, onComplete, loadCallback, unloadCallback);
    }

    public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null,
        Func<string, string?, bool>? unloadCallback = null)
    {
        if (scene == null) { onComplete?.Invoke(); return; }
        Audio?.RemoveAll();
        SwitchScene(scene, null, onComplete, loadCallback, unloadCallback);
    }

    /// <summary>Loads the keys of the project's scope in one batch.</summary>
    public void Load(Project? project, Action? onComplete)
    {
        var keys = project != null ? ScopeKeys(project.id) : new List<string>();
        if (keys.Count == 0) { onComplete?.Invoke(); return; }
        StartRoutine(LoadResources(keys, onComplete, null));
    }

    /// <summary>Releases every key of the project's scope that has a resource.</summary>
    public void Unload(Project? project, Action? onComplete)
    {
        if (project != null)
            foreach (var key in ScopeKeys(project.id))
                if (resources.TryGetValue(key, out var resource)) Unload(resource);
        onComplete?.Invoke();
    }

    public void Load(IEnumerable<string> keys, Action? onComplete) =>
        StartRoutine(LoadResources(keys, onComplete, null));

    /// <summary>A batch of keys that reports each reference it adds, so the caller can give back exactly its own.</summary>
    public void Load(IEnumerable<string> keys, Action? onComplete, Action<Resource> referenced) =>
        StartRoutine(LoadResources(keys, onComplete, null, referenced));

    public void Unload(IEnumerable<string> keys)
    {
        foreach (var key in keys.ToArray())
            if (resources.TryGetValue(key, out var resource)) Unload(resource);
    }

    /// <summary>One release; at zero the payload is freed and every callback receives nothing. Put off while loading.</summary>
    public void Unload(Resource resource)
    {
        if (resource.referenceCount <= 0) return;
        if (Loading || resource.loading)
        {
            if (resource.referenceCount == 1) deferredResourcesToUnload.Add(resource);
            else resource.referenceCount--;
            return;
        }
        resource.referenceCount--;
        if (resource.referenceCount != 0) return;

        if (resource.webpLoader != null)
        {
            resource.webpLoader.Unload();
            resource.webpLoader = null;
        }
        if (resource.bundle != null)
        {
            Unload(resource.bundle.resource);
        }
        else if (resource.asset != null && resource.opusLoader != null)
        {
            (resource.asset as SoundClip)?.Dispose();
        }
        else if (resource.assetBundle != null)
        {
            resource.assetBundle.Unload();
            resource.assetBundle = null;
        }
        else if (resource.type is Type.Image or Type.Audio)
        {
            // Nothing else frees a decoded payload: nobody holds it once its callbacks have been told.
            FreePayload(resource.asset);
        }
        resource.asset = null;
        resource.data = null;
        resource.objectData = null;
        resource.loaded = false;
        resource.loading = false;
        resource.Invoke();
        if (resource.opusLoader != null)
        {
            (resource.opusLoader as IOpusLoader)?.Unload();
            resource.opusLoader = null;
        }
    }

    static void FreePayload(object? asset)
    {
        if (asset is GpuResource gpu) gpu.Destroy();
        else if (asset is SoundClip clip) clip.Dispose();
    }

    // ---------------------------------------------------------------- add-on scenes

    public const string ADDON_SUFFIX = "-addon";

    /// <summary>Opens the application scenes named under the scene's "addons" (name + "-addon") over the open ones.</summary>
    public void LoadSceneAddons(Scene? scene)
    {
        if (scene == null) return;
        UnloadAllAddons();
        if (scene.data?["addons"] is not IList names) return;
        foreach (var name in names)
            if (name is string s && s.Length > 0) Scenes.Load(s + ADDON_SUFFIX, SceneLoadMode.Additive);
    }

    public void UnloadAllAddons()
    {
        if (player != null && player.addons.Count > 0)
        {
            foreach (var addon in player.addons.ToArray())
                if (!addon.IsDestroyed) SceneObject.Destroy(addon.SceneObject);
            player.addons.Clear();
        }
        var active = Scenes.Active?.Name;
        foreach (var scene in Scenes.Loaded.ToArray())
            if (scene.Name != active && scene.Name.EndsWith(ADDON_SUFFIX, StringComparison.Ordinal))
                Scenes.Unload(scene.Name);
    }

    // ---------------------------------------------------------------- everything

    /// <summary>Stops every read and batch, frees every payload (its callbacks receive nothing) and forgets the book.</summary>
    public void UnloadAll()
    {
        StopAllRoutines();
        Loading = false;
        UnloadAllAddons();
        deferredResourcesToUnload.Clear();
        var all = resources.Values.ToArray();
        foreach (var resource in all)
        {
            resource.DisposeRequest();
            resource.loading = false;
        }
        foreach (var resource in all)
        {
            if (resource.referenceCount <= 0) continue;
            resource.referenceCount = 1;
            Unload(resource);
        }
        foreach (var resource in all)
        {
            // Given-up records may still hold an archive or a loader without a reference.
            resource.assetBundle?.Unload();
            resource.assetBundle = null;
            resource.webpLoader = null;
            if (resource.opusLoader is IOpusLoader opus) opus.Unload();
            resource.opusLoader = null;
            resource.callbacks.Clear();
        }
        imageLoader?.UnloadTextures();
        DecodeAhead.Shared.Clear();
        resources.Clear();
        scopeDependencies.Clear();
        componentDependencies.Clear();
        bundleResources = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        bundles = null;
        path = null;
        data = null;
        files = null;
        MemoryCleanup();
    }

    /// <summary>Frees what nothing references any more.</summary>
    public void MemoryCleanup()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
