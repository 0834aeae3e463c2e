using Engine.Platform;

/// <summary>
/// Named persistent key-value stores, one file per store. The global store "defaults" is reached through
/// the static operations; <see cref="Load(string, bool)"/> opens any store anew as an independent copy.
/// Nothing is written before a save.
/// </summary>
public static partial class Prefs
{
    public const string DEFAULTS_ID = "defaults";

    static Data? _defaultPrefs;

    /// <summary>The global store, opened at first use and kept for the whole run.</summary>
    public static Data defaultPrefs => _defaultPrefs ??= Load(DEFAULTS_ID, false);

    /// <summary>Opens the store of that id by reading its file; every call reads anew.</summary>
    public static Data Load(string id, bool temporary = false) => new(id, temporary);

    public static T Get<T>(string key, T defaultValue) => defaultPrefs.Get(key, defaultValue);
    public static T? Get<T>(string key) => defaultPrefs.Get<T>(key);
    public static object? Get(string key) => defaultPrefs[key];
    public static void Set(string key, object? value) => defaultPrefs.Set(key, value);
    public static bool HasKey(string key) => defaultPrefs.HasKey(key);
    public static void DeleteKey(string key) => defaultPrefs.DeleteKey(key);
    public static void DeleteAll() => defaultPrefs.DeleteAll();

    /// <summary>Saves the global store when it changed, or anyway when <paramref name="force"/> is set.</summary>
    public static void Save(bool force = false)
    {
        var store = defaultPrefs;
        if (force) store.MarkChanged();
        store.Save();
    }

    /// <summary>Writes one value alone as the store file of that id.</summary>
    public static void Save(string id, object? value, bool temporary = false) =>
        Write(id, BinMsg.Encode(value), temporary);

    /// <summary>
    /// Reads the store file of that id as one value: the zero value when there is no file, it holds null
    /// or it can't be decoded (logged); the value when it is a <typeparamref name="T"/>; otherwise a type mismatch.
    /// </summary>
    public static T? Load<T>(string id, bool temporary = false)
    {
        var bytes = Read(id, temporary);
        object? value;
        try
        {
            value = BinMsg.Decode(bytes);
        }
        catch (BinMsgException e)
        {
            CoreLog.Error("Prefs: can't read store " + id + ": " + e.Message);
            return default;
        }
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw new HashtableExtensions.TypeMismatchException(id, value.GetType(), typeof(T)),
        };
    }

    /// <summary>The store file: the folder, then "prefs-" + id + ".txt"; a null id gives "prefs.txt".</summary>
    public static string GetPath(string? id, bool temporary = false)
    {
        var folder = temporary ? AppPaths.TemporaryCachePath : AppPaths.PersistentDataPath;
        if (id == null) return Path.Combine(folder, "prefs.txt");
        CheckId(id);
        return Path.Combine(folder, "prefs-" + id + ".txt");
    }

    /// <summary>The file's bytes, or null when the id is empty or there is no file.</summary>
    public static byte[]? Read(string? id, bool temporary = false)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var path = GetPath(id, temporary);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// Replaces the store file with the bytes. The bytes go to a temporary file first, which then takes
    /// the store file's place, so the file always holds either the old or the new content.
    /// </summary>
    public static void Write(string? id, byte[] bytes, bool temporary = false)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("A store needs an id to be written", nameof(id));
        ArgumentNullException.ThrowIfNull(bytes);
        var path = GetPath(id, temporary);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            replaceFile(temp, path);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes the store file when there is one.</summary>
    public static void Remove(string? id, bool temporary = false)
    {
        if (string.IsNullOrEmpty(id)) return;
        var path = GetPath(id, temporary);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Moves the finished temporary file over the store file (a rename).</summary>
    internal static Action<string, string> replaceFile = static (from, to) => File.Move(from, to, overwrite: true);

    /// <summary>Forgets the global store so that the next use reads it anew (tests).</summary>
    internal static void ForgetDefaultStore() => _defaultPrefs = null;

    static readonly char[] forbiddenInIds = Path.GetInvalidFileNameChars()
        .Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    // Ids become part of a file name: no folders, no parent references, nothing a file system refuses.
    static void CheckId(string id)
    {
        if (id.IndexOfAny(forbiddenInIds) >= 0 || id.Contains("..", StringComparison.Ordinal) || id.Any(char.IsControl))
            throw new ArgumentException($"\"{id}\" can't be a store id", nameof(id));
    }
}
