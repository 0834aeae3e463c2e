using System.IO.Compression;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// The opened archive of a ".bundle" group: a zip whose entries are named "assets/files/" + file name. Assets
/// are decoded on demand by the kind of their file and unloaded together with the archive.
/// </summary>
public sealed class AssetArchive
{
    public const string ENTRY_PREFIX = "assets/files/";
    /// <summary>Largest entry taken out of an archive.</summary>
    public const long MAX_ENTRY_BYTES = 256L * 1024 * 1024;

    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    readonly List<object> taken = new();
    ZipArchive? zip;

    AssetArchive(ZipArchive zip)
    {
        this.zip = zip;
        foreach (var entry in zip.Entries) entries.TryAdd(entry.FullName, entry);
    }

    /// <summary>Opens the bytes of an archive; null (and a logged error) when they are no zip.</summary>
    public static AssetArchive? Open(byte[] bytes, string name)
    {
        try
        {
            return new AssetArchive(new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            Log.Error("Cannot open asset archive " + name + ": " + e.Message);
            return null;
        }
    }

    public bool IsUnloaded => zip == null;

    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>
    /// The asset stored under <paramref name="name"/> as the kind asks: a texture for images, a sound clip for
    /// audio, the bytes of a binary file, the decoded tree of compressed data; null when missing or unreadable.
    /// </summary>
    public object? LoadAsset(string name, AssetsManager.Type kind)
    {
        if (zip == null || !entries.TryGetValue(name, out var entry)) return null;
        byte[] bytes;
        try
        {
            if (entry.Length > MAX_ENTRY_BYTES) throw new InvalidDataException($"entry too large ({entry.Length} bytes)");
            using var stream = CheckedZipEntry.Open(entry);
            var buffer = new MemoryStream((int)Math.Min(entry.Length, 16 << 20)); // a declared size is not trusted further
            stream.CopyTo(buffer);
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error("Cannot read " + name + " from its archive: " + e.Message);
            return null;
        }

        var assetName = Path.GetFileNameWithoutExtension(name);
        object? asset;
        try
        {
            asset = kind switch
            {
                AssetsManager.Type.Image or AssetsManager.Type.ExternalImage => DecodeTexture(bytes, assetName),
                AssetsManager.Type.Audio or AssetsManager.Type.ExternalAudio => SoundDecoder.Decode(bytes, assetName),
                AssetsManager.Type.Binary => bytes,
                AssetsManager.Type.LZFCompressedData => AssetsManager.DecodeCompressedTree(bytes, name),
                _ => null,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Cannot decode " + name + " from its archive: " + e.Message);
            return null;
        }
        if (asset != null) taken.Add(asset);
        return asset;
    }

    static Texture2D? DecodeTexture(byte[] bytes, string name)
    {
        var texture = Texture2D.Decode(bytes, name);
        texture?.Commit(keepReadable: false);
        return texture;
    }

    /// <summary>Closes the archive and frees every texture and clip taken out of it.</summary>
    public void Unload()
    {
        foreach (var asset in taken)
        {
            if (asset is GpuResource gpu) gpu.Destroy();
            else if (asset is SoundClip clip) clip.Dispose();
        }
        taken.Clear();
        entries.Clear();
        zip?.Dispose();
        zip = null;
    }
}
