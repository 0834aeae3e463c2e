using Engine.Platform;

/// <summary>
/// Storage queries (free and total space, folder sizes, storage roots) and a cancellable folder copy.
/// The queries never fail toward their caller; the folder operations raise file-system errors.
/// </summary>
public static class DiskUtils
{
    /// <summary>The device's system level; 0 where there is no Android system (tests may replace it).</summary>
    internal static Func<int> systemLevel = static () => 0;

    /// <summary>The app-specific external files folders as the system lists them (tests may replace it).</summary>
    internal static Func<string?[]> externalFilesFolders = static () =>
        throw new PlatformNotSupportedException("External files folders are an Android service");

    /// <summary>Free bytes available to the app on the volume of <paramref name="path"/> (the data folder when empty); -1 on failure.</summary>
    public static long GetFreeDiskSpace(string? path = null)
    {
        try
        {
            return GetAndroidFreeSpace(string.IsNullOrEmpty(path) ? AppPaths.PersistentDataPath : path);
        }
        catch (Exception e)
        {
            CoreLog.Error("DiskUtil: Error occured while trying to get available disk space\n" + e);
            return -1;
        }
    }

    /// <summary>Total bytes of the volume that holds the persistent data folder; -1 on failure.</summary>
    public static long GetTotalDiskSpace()
    {
        try
        {
            return GetAndroidTotalSpace(AppPaths.PersistentDataPath);
        }
        catch (Exception e)
        {
            CoreLog.Error("DiskUtil: Error occured while trying to get total disk space\n" + e);
            return -1;
        }
    }

    /// <summary>The storage roots the library may live on; never empty.</summary>
    public static string[] GetFilesPaths()
    {
        try
        {
            return GetAndroidFilesPaths();
        }
        catch (Exception e)
        {
            CoreLog.Warning("DiskUtils: Error occured while trying to get app external files paths. "
                + "The persistent data folder will be used instead.\n" + e.Message);
            return new[] { DataRoot() };
        }
    }

    public static int GetAndroidVersion() => systemLevel();

    /// <summary>Free bytes of the volume that holds the path, as the file system reports them; raises on failure.</summary>
    public static long GetAndroidFreeSpace(string path)
    {
        if (!Directory.Exists(path) && !File.Exists(path)) throw new DirectoryNotFoundException("No such folder: " + path);
        return new DriveInfo(path).AvailableFreeSpace;
    }

    /// <summary>Total bytes of the volume that holds the path; raises on failure.</summary>
    public static long GetAndroidTotalSpace(string path)
    {
        if (!Directory.Exists(path) && !File.Exists(path)) throw new DirectoryNotFoundException("No such folder: " + path);
        return new DriveInfo(path).TotalSize;
    }

    /// <summary>Each non-empty external files folder + "/files"; the data folder + "/files" on older systems or when none remains.</summary>
    public static string[] GetAndroidFilesPaths()
    {
        if (GetAndroidVersion() < 19) return new[] { DataRoot() };
        var roots = new List<string>();
        foreach (var folder in externalFilesFolders())
            if (!string.IsNullOrEmpty(folder)) roots.Add(Path.Combine(folder, "files"));
        return roots.Count > 0 ? roots.ToArray() : new[] { DataRoot() };
    }

    static string DataRoot() => Path.Combine(AppPaths.PersistentDataPath, "files");

    /// <summary>
    /// Copies the folder tree, subfolders before files, overwriting files of the same name. The flag is read
    /// before every folder and file, so another thread may set it to stop the copy; what was copied stays.
    /// Symbolic links are neither followed nor copied.
    /// </summary>
    public static void CopyFilesRecursively(string source, string target, ref bool cancel) =>
        CopyFilesRecursively(new DirectoryInfo(source), new DirectoryInfo(target), ref cancel);

    public static void CopyFilesRecursively(DirectoryInfo source, DirectoryInfo target, ref bool cancel)
    {
        if (IsWithin(target.FullName, source.FullName))
            throw new ArgumentException($"Can't copy {source.FullName} into itself ({target.FullName})", nameof(target));
        Copy(source, target, ref cancel);
    }

    static void Copy(DirectoryInfo source, DirectoryInfo target, ref bool cancel)
    {
        Directory.CreateDirectory(target.FullName);
        if (!source.Exists) throw new DirectoryNotFoundException("No such folder: " + source.FullName);
        foreach (var folder in source.EnumerateDirectories())
        {
            if (Volatile.Read(ref cancel)) return;
            if (folder.LinkTarget != null) continue;
            Copy(folder, new DirectoryInfo(Path.Combine(target.FullName, folder.Name)), ref cancel);
        }
        foreach (var file in source.EnumerateFiles())
        {
            if (Volatile.Read(ref cancel)) return;
            if (file.LinkTarget != null) continue;
            file.CopyTo(Path.Combine(target.FullName, file.Name), overwrite: true);
        }
    }

    static bool IsWithin(string path, string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Equals(root, comparison) || full.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>Total length of the files in the folder and its subfolders (symbolic links not followed).</summary>
    public static long GetDirectorySize(string dirPath) => GetDirectorySize(new DirectoryInfo(dirPath));

    public static long GetDirectorySize(DirectoryInfo folder)
    {
        long size = 0;
        foreach (var file in folder.EnumerateFiles())
            if (file.LinkTarget == null) size += file.Length;
        foreach (var sub in folder.EnumerateDirectories())
            if (sub.LinkTarget == null) size += GetDirectorySize(sub);
        return size;
    }
}
