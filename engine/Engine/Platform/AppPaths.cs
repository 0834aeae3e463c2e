namespace Engine.Platform;

/// <summary>
/// Where the application keeps its files. Defaults follow the XDG folders on Linux
/// (~/.local/share/{AppId}, ~/.cache/{AppId}); tests point them at temporary folders.
/// </summary>
public static class AppPaths
{
    public const string DefaultAppId = "picturebooks";

    static string? persistentOverride;
    static string? cacheOverride;

    public static string AppId { get; set; } = DefaultAppId;

    /// <summary>Folder for data that must survive restarts (settings stores, the library).</summary>
    public static string PersistentDataPath
    {
        get => persistentOverride ?? Ensure(Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), AppId));
        set => persistentOverride = Ensure(value);
    }

    /// <summary>Folder for data the system may drop (downloads in progress, picture cache, temporary stores).</summary>
    public static string TemporaryCachePath
    {
        get => cacheOverride ?? Ensure(Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), AppId));
        set => cacheOverride = Ensure(value);
    }

    /// <summary>Folder of read-only files shipped next to the executable.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Forget overrides (tests).</summary>
    public static void ResetOverrides()
    {
        persistentOverride = null;
        cacheOverride = null;
    }

    static string XdgFolder(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }

    static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
