namespace Engine.Platform;

/// <summary>Storage roots for the library and the space of volumes.</summary>
public static class Storage
{
    static IReadOnlyList<string>? rootsOverride;

    /// <summary>
    /// Folders that may hold the library, in order of preference. On the desktop this is the persistent
    /// data folder alone; tests (and platforms with removable storage) set <see cref="RootsOverride"/>.
    /// Never empty.
    /// </summary>
    public static IReadOnlyList<string> Roots
    {
        get
        {
            var list = rootsOverride;
            if (list is { Count: > 0 }) return list;
            return new[] { AppPaths.PersistentDataPath };
        }
    }

    public static IReadOnlyList<string>? RootsOverride
    {
        get => rootsOverride;
        set => rootsOverride = value?.Where(p => !string.IsNullOrWhiteSpace(p)).ToArray();
    }

    /// <summary>Bytes free to the app on the volume holding <paramref name="path"/> (the data folder when empty). Throws an I/O error when it cannot be read.</summary>
    public static long GetFreeSpace(string? path = null) => Drive(path).AvailableFreeSpace;

    /// <summary>Total bytes of the volume holding <paramref name="path"/> (the data folder when empty). Throws an I/O error when it cannot be read.</summary>
    public static long GetTotalSpace(string? path = null) => Drive(path).TotalSize;

    static DriveInfo Drive(string? path)
    {
        var folder = string.IsNullOrEmpty(path) ? AppPaths.PersistentDataPath : Path.GetFullPath(path);
        // The volume of the nearest folder that exists.
        var probe = folder;
        while (!Directory.Exists(probe))
        {
            var parent = Path.GetDirectoryName(probe);
            if (string.IsNullOrEmpty(parent) || parent == probe) throw new IOException("No existing folder on the path " + folder);
            probe = parent;
        }
        if (OperatingSystem.IsWindows()) return new DriveInfo(Path.GetPathRoot(probe)!);
        // The mount point with the longest prefix of the folder.
        DriveInfo? best = null;
        foreach (var d in DriveInfo.GetDrives())
        {
            string root = d.RootDirectory.FullName;
            bool contains = probe == root || probe.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);
            if (contains && (best == null || root.Length > best.RootDirectory.FullName.Length)) best = d;
        }
        return best ?? new DriveInfo("/");
    }
}
