using System.Collections;
using BookPlayer;
using Engine;

namespace PlayerTest;

/// <summary>
/// Reads a book folder's project file (the LZF form first, else the plain one) and decodes it; loads no other
/// asset. It stands in for the player's asset manager where none is installed.
/// </summary>
public sealed class BookFolderReader : IPlayerAssets
{
    public const string PROJECT_FILE = "out.data";
    public const string COMPRESSED_SUFFIX = "lzf";
    /// <summary>Larger project files are refused rather than read into memory.</summary>
    public const long MAX_FILE_BYTES = 256L * 1024 * 1024;

    public bool Loading { get; private set; }

    public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class => null;
    public void SetResourceTag(string key, string tag) { }

    public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail)
    {
        var root = Read(folder);
        if (root != null) onComplete?.Invoke(root);
        else onFail?.Invoke();
    }

    /// <summary>The decoded root table of the folder's project file, or none (logged) when it cannot be read.</summary>
    public static Hashtable? Read(string folder)
    {
        try
        {
            var compressed = Path.Combine(folder, PROJECT_FILE + COMPRESSED_SUFFIX);
            var plain = Path.Combine(folder, PROJECT_FILE);
            byte[] bytes;
            if (File.Exists(compressed)) bytes = LZF.Decompress(ReadLimited(compressed));
            else if (File.Exists(plain)) bytes = ReadLimited(plain);
            else
            {
                Log.Error("No project file in " + folder);
                return null;
            }
            if (BOR.Decode(bytes) is Hashtable root) return root;
            Log.Error("The project file of " + folder + " holds no table");
            return null;
        }
        catch (Exception e)
        {
            Log.Error("The project file of " + folder + " could not be read: " + e.Message);
            return null;
        }
    }

    static byte[] ReadLimited(string file)
    {
        var length = new FileInfo(file).Length;
        if (length > MAX_FILE_BYTES) throw new IOException("the file is too large (" + length + " bytes)");
        return File.ReadAllBytes(file);
    }

    public void Load(Project? project, Action? onComplete) => onComplete?.Invoke();

    public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null) =>
        onComplete?.Invoke();

    public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null) =>
        onComplete?.Invoke();

    public void SwitchScene(Scene? oldScene, Scene? newScene, Action? onComplete, Func<string, string?, bool>? loadCallback, Func<string, string?, bool>? unloadCallback) =>
        onComplete?.Invoke();

    public void UnloadAll() { }
}
