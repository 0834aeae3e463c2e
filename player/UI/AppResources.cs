using Engine;
using Engine.Platform;
using Engine.Rendering;

namespace BookPlayer.UI;

/// <summary>
/// Pictures that belong to the application rather than to a book, by path ("Textures/ui_text_background").
/// A PNG file of that path under the resource folder wins; otherwise a picture registered in code is made.
/// Each path is loaded once and kept until the engine is reset.
/// </summary>
public static class AppResources
{
    static readonly Dictionary<string, Func<Texture2D?>> makers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);

    /// <summary>Where resource files are looked for; the application's StreamingAssets folder unless set.</summary>
    public static string? FolderOverride;

    public static string Folder => FolderOverride ?? AppPaths.StreamingAssetsPath;

    static AppResources()
    {
        EngineRuntime.Resetting += loaded.Clear;
        PanelArt.RegisterAll();
        ParticleArt.RegisterAll();
    }

    /// <summary>Makes <paramref name="path"/> available without a file.</summary>
    public static void Register(string path, Func<Texture2D?> make)
    {
        makers[path] = make;
        loaded.Remove(path);
    }

    /// <summary>The picture of a resource path, or none (logged) when there is no such resource.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        if (loaded.TryGetValue(path, out var known)) return known;
        Texture2D? texture = null;
        if (!IsSafePath(path)) Log.Error("Application resource path refused: " + path);
        else texture = FromFile(path) ?? Make(path);
        if (texture == null && IsSafePath(path)) Log.Error("Application resource not found: " + path);
        loaded[path] = texture;
        return texture;
    }

    /// <summary>Whether the application has the resource (a file or a registered picture), without loading it.</summary>
    public static bool Has(string path) =>
        IsSafePath(path) && (loaded.TryGetValue(path, out var known) ? known != null : makers.ContainsKey(path) || File.Exists(Path.Combine(Folder, path + ".png")));

    static Texture2D? FromFile(string path)
    {
        var file = Path.Combine(Folder, path + ".png");
        if (!File.Exists(file)) return null;
        try
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(file), path);
            if (texture == null) Log.Error("Application resource is not a readable picture: " + file);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Application resource could not be read: " + file + ": " + e.Message);
            return null;
        }
    }

    static Texture2D? Make(string path)
    {
        if (!makers.TryGetValue(path, out var make)) return null;
        var texture = make();
        if (texture != null) texture.Name = path;
        return texture;
    }

    /// <summary>A relative path of plain names: no rooted path, no "." or ".." parts, no empty parts.</summary>
    static bool IsSafePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
