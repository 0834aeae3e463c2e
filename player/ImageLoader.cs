using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// Fetches the book's WebP images and turns them into textures through the host's WebP factory; keeps one
/// loader per asset key, so a key loaded again after a release reuses its loader.
/// </summary>
public class ImageLoader : Behaviour
{
    public readonly Dictionary<string, WebpImageLoader> textures = new(StringComparer.Ordinal);

    /// <summary>Where the loaders' requests come from; the asset manager hands over its own.</summary>
    public IAssetRequestSource requests = NetAssetRequests.Instance;

    /// <summary>The loader cached under <paramref name="key"/>; a cached loader keeps its first path.</summary>
    public WebpImageLoader Get(string key, string path)
    {
        if (!textures.TryGetValue(key, out var loader))
        {
            loader = new WebpImageLoader(key, path) { requests = requests };
            textures[key] = loader;
        }
        return loader;
    }

    public void UnloadTextures()
    {
        foreach (var loader in textures.Values) loader.Unload();
        textures.Clear();
    }

    /// <summary>A WebP factory for hosts: decodes the bytes of a finished request with the engine's codec.</summary>
    public static Texture? DecodeWebP(object request)
    {
        if (request is not IAssetRequest { IsDone: true, Error: null } done || done.Bytes.Length == 0) return null;
        var texture = DecodeAhead.Shared.TryTake(done.Url, done.Bytes, out var decoded) && decoded is DecodedImage image
            ? Texture2D.FromDecoded(image, NameOf(done.Url))
            : Texture2D.Decode(done.Bytes, NameOf(done.Url));
        texture?.Commit(keepReadable: false);
        return texture;
    }

    static string NameOf(string url)
    {
        int slash = url.LastIndexOf('/');
        var name = slash >= 0 ? url[(slash + 1)..] : url;
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    public class WebpImageLoader
    {
        public bool loading;
        public bool loaded;
        public readonly string key;
        public readonly string path;
        public Texture? texture;
        public IAssetRequest? www;
        internal IAssetRequestSource requests = NetAssetRequests.Instance;

        public WebpImageLoader(string key, string path)
        {
            this.key = key;
            this.path = path;
        }

        /// <summary>True when the last request failed or its bytes gave no texture; only <see cref="Unload"/>
        /// or (after a failed request) a new <see cref="Load"/> changes that.</summary>
        public bool Failed => (loaded && texture == null) || (!loading && !loaded && www != null);

        public void Load()
        {
            if (loading || loaded) return;
            www?.Dispose();
            www = null;
            loading = true;
            loaded = false;
            www = requests.Get(path);
        }

        /// <summary>Polls the request; once it is done its bytes go to the host's WebP factory.</summary>
        public bool IsLoaded()
        {
            if (loaded) return texture != null;
            if (www == null || !www.IsDone) return false;
            if (www.Error != null)
            {
                Log.Error(www.Error);
                loading = false;
                return false;
            }
            try
            {
                texture = PlayerStoreBinding.instance?.CreateTexture2DFromWebP(www);
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                Faults.Notify("Picture decode", e);
                texture = null;
            }
            loading = false;
            loaded = true;
            www.Dispose();
            www = null;
            return texture != null;
        }

        public Texture? GetTexture() => texture;

        public void Unload()
        {
            www?.Dispose();
            www = null;
            texture?.Destroy();
            texture = null;
            loading = false;
            loaded = false;
        }
    }
}
