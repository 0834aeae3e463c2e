using Engine;

namespace App;

/// <summary>
/// One running app per data folder: the first start holds a lock file there (the system releases it when the
/// process ends, however it ends); a later start leaves a request to come forward beside it and exits.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockName = "app.lock";
    public const string RaiseName = "app.raise";

    readonly FileStream lockFile;
    readonly FileSystemWatcher? watcher;
    volatile bool raiseWanted;

    SingleInstance(FileStream lockFile, string folder)
    {
        this.lockFile = lockFile;
        try
        {
            watcher = new FileSystemWatcher(folder, RaiseName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            watcher.Changed += (_, _) => raiseWanted = true;
            watcher.Created += (_, _) => raiseWanted = true;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning("Single instance: a later start cannot bring this window forward (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Takes the folder's lock, or returns null when another running app holds it (after asking that app to
    /// come forward). A folder that cannot be locked at all (read-only, missing) does not keep the app from starting.
    /// </summary>
    public static SingleInstance? TryClaim(string folder, out bool otherRunning)
    {
        otherRunning = false;
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock that the system drops with the process
            stream = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, LockName)))
        {
            otherRunning = true;
            try { File.WriteAllText(Path.Combine(folder, RaiseName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Single instance: no lock in " + folder + " (" + e.Message + "); starting anyway");
            return null;
        }
        return new SingleInstance(stream, folder);
    }

    /// <summary>True once after a later start asked this app to come forward.</summary>
    public bool TakeRaiseRequest()
    {
        if (!raiseWanted) return false;
        raiseWanted = false;
        return true;
    }

    public void Dispose()
    {
        watcher?.Dispose();
        lockFile.Dispose();
    }
}
