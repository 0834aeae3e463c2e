/*
 * Gives the store tests a clean engine, a local content service and ready-made data. A module
 * initializer first points the application folders at a folder of this process; StoreTest then
 * builds a headless host and resets the static state before a test, and ServiceTest adds a server
 * and an assets manager on top. Fixtures builds the tables, catalogs and zip packages that tests
 * serve. Folders, preferences, services and the log are static and shared, so the tests must not
 * run in parallel, which the assembly attribute ensures.
 */
using System.Collections;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using ContentService;
using Engine.Platform;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Store.Tests;

static class TestFolders
{
    /// <summary>
    /// The process id keeps two test runs on one machine out of each other's folders.
    /// </summary>
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "store-tests-" + Environment.ProcessId);

    /// <summary>
    /// The runtime calls this before other code of the assembly uses its static members or methods,
    /// so the folders are set by the time a test constructor reads AppPaths.
    /// </summary>
    [ModuleInitializer]
    internal static void Init()
    {
        UseTestFolders();
        Log.ConsoleEnabled = false;
    }

    /// <summary>Points the application folders at this run's own folders (never the user's, never another run's).</summary>
    public static void UseTestFolders()
    {
        AppPaths.PersistentDataPath = Path.Combine(Root, "persistent");
        AppPaths.TemporaryCachePath = Path.Combine(Root, "cache");
    }

    public static string Fresh(string name)
    {
        // Eight hex digits of a new GUID make the folder differ from call to call, so tests may
        // pass the same name without meeting old files.
        var path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>A headless engine with clean settings stores and a log capture for every test.</summary>
public abstract class StoreTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink LogSink = new();

    /// <summary>What the store sees of the device in this test: English, online, on a local network.</summary>
    protected readonly StoreServices Services = new()
    {
        systemLanguage = () => "en",
        internetReachable = () => true,
        onLocalAreaNetwork = () => true,
    };

    /// <summary>
    /// xUnit creates a new instance for every test case, so this runs before each of them and also
    /// clears what the previous one left in static fields and on disk.
    /// </summary>
    protected StoreTest()
    {
        Host = new HeadlessHost();
        StoreServices.Detached = Services;
        var cache = Path.Combine(AppPaths.TemporaryCachePath, "cache");
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        Prefs.DeleteAll();
        // These named stores are removed one by one in addition to the general DeleteAll.
        foreach (var id in new[] { "store-prefs", "books-prefs", "assets", "cross-promo-data" }) Prefs.Remove(id);
        Preferences.instance = null;
        // A preset class keeps GetDeviceResolution from working it out from the screen. A test of
        // that calculation has to set Unknown first.
        Common.resolution = Common.DeviceResolution.MediumRes;
        Log.AddSink(LogSink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        Preferences.instance = null;
        Host.Dispose();
    }

    /// <summary>Steps frames with real time passing (requests complete in the background) until the condition holds.</summary>
    protected void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The sleep leaves background work time to finish; without it the loop would race through
        // frames.
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The condition did not come true in time");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time.</summary>
    protected void RunFor(double seconds)
    {
        // The number of frames depends on the speed of the machine, so tests that count engine
        // time use the host's own RunFor.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    protected static Preferences MakePreferences() => new SceneObject("Preferences").AddComponent<Preferences>();
}

/// <summary>The local content service over a fresh store folder, and a file store pointed at it.</summary>
public abstract class ServiceTest : StoreTest
{
    protected const string STORE_ID = "teststore";
    protected readonly LocalContentServer Server;
    protected readonly string StoreFolder;
    protected readonly string DataRoot;
    protected readonly AssetsManager Assets;

    /// <summary>
    /// The base constructor has already made the host, which MakeAssets needs for its scene object.
    /// The server gets the parent folder, with the store's files one level below under the store
    /// id, and it must be started before MakeAssets reads its address.
    /// </summary>
    protected ServiceTest()
    {
        var root = TestFolders.Fresh("service");
        StoreFolder = Path.Combine(root, STORE_ID);
        Directory.CreateDirectory(StoreFolder);
        Server = LocalContentServer.Start(root);
        DataRoot = TestFolders.Fresh("data");
        Assets = MakeAssets(DataRoot);
    }

    /// <summary>
    /// Address, store id and storage folders are set before Initialize, which works with them. The
    /// roots are handed over as a function that returns the same array on every call.
    /// </summary>
    protected AssetsManager MakeAssets(params string[] roots)
    {
        var assets = new SceneObject("AssetsManager").AddComponent<AssetsManager>();
        assets.baseProductionUrl = Server.BaseUrl;
        assets.storeID = STORE_ID;
        assets.storageRoots = () => roots;
        assets.Initialize();
        return assets;
    }

    public override void Dispose()
    {
        // The server goes first, while the engine that made the requests still exists.
        Server.Dispose();
        base.Dispose();
    }

    protected void ServeFile(string relativePath, byte[] bytes)
    {
        // The leading slash has to go: Path.Combine drops the first part when the second is
        // rooted, and the file would land outside the store folder.
        var path = Path.Combine(StoreFolder, relativePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns a copy of the matching entries, so requests made later do not change a list a test
    /// already holds. The match is case-sensitive.
    /// </summary>
    protected IReadOnlyList<RequestLogEntry> Requests(string pathFragment) =>
        Server.Log.Entries.Where(e => e.Path.Contains(pathFragment, StringComparison.Ordinal)).ToList();
}

static class Fixtures
{
    /// <summary>
    /// Entries go in through the indexer in the given order, so a repeated key replaces the earlier
    /// value and does not throw.
    /// </summary>
    public static OrderedHashtable Table(params (string key, object? value)[] entries)
    {
        var t = new OrderedHashtable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }

    /// <summary>
    /// A bare null argument is taken as the array itself and makes ToList throw; a list holding one
    /// null needs a cast to object.
    /// </summary>
    public static List<object?> List(params object?[] items) => items.ToList();

    /// <summary>A small catalog: one language with one brand, one book and one game.</summary>
    public static byte[] Catalog(int buildNumber = 800, string title = "Pip") => BOR.Encode(Table(
        ("buildNumber", buildNumber),
        ("languages", Table(("en", Table(
            ("brands", List(Table(("id", 1), ("identifier", "Tandoril")))),
            ("books", List(
                Table(("id", 12), ("version", 3), ("project_type", "book"), ("brand", 1), ("title", title)),
                Table(("id", 7), ("version", 1), ("project_type", "game"), ("brand", 1))))))))));

    /// <summary>A zip archive of the given entries (name -> content), stored without compression.</summary>
    public static byte[] Zip(params (string name, byte[] content)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when disposed, so the bytes are taken after this block.
        // The last argument keeps the memory stream open for that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
                // Closed at the end of each round, because an archive being created allows one
                // open entry at a time.
                using var s = entry.Open();
                s.Write(content);
            }
        return memory.ToArray();
    }

    /// <summary>A valid book package of exactly <paramref name="size"/> bytes.</summary>
    public static byte[] PackageOfSize(int size)
    {
        // Seeding with the size gives the same bytes for the same size on each run.
        var random = new Random(size);
        byte[] Payload(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        // A trial archive with 1000 + 10 content bytes shows what the zip format adds for these
        // two names. Stored entries do not shrink, so the second one can fill the rest: with an
        // overhead of 200, a size of 5000 leaves 3800 bytes for page.png. A size below overhead +
        // 1000 would ask for a negative length and throw.
        int overhead = Zip(("out.data", Payload(1000)), ("page.png", Payload(10))).Length - 1010;
        return Zip(("out.data", Payload(1000)), ("page.png", Payload(size - overhead - 1000)));
    }
}
