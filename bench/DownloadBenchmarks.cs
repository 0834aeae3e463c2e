/*
 * Measures downloading packages of equal size from a local server, through the store's
 * AssetsManager or through curl. Setup writes the packages, starts the server, parses a two-book
 * catalog and prepares the manager and the curl command line. Each store benchmark goes through
 * Run, which clears earlier results, starts a download and steps the headless host until a
 * callback reports the outcome. Cleanup stops the server and host before deleting the shared
 * temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BookStore;
using BookStore.Structure;
using ContentService;
using Engine;
using Engine.Platform;

namespace Bench;

/// <summary>
/// A 50 MB book package from the local content service: the store's ranged download (probe and 1 MiB chunks,
/// one frame loop) against curl fetching the same 1 MiB ranges over one connection into one file.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DownloadBenchmarks
{
    const int SIZE = 50_000_000;
    const string STORE = "bench";

    string root = "", dataRoot = "", packageUrl = "", curlArgs = "", curlOut = "";
    LocalContentServer? server;
    HeadlessHost? host;
    AssetsManager? assets;
    Book? book, brokenBook;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes from sharing a folder, and Cleanup removes
        // everything placed under it.
        root = Path.Combine(Path.GetTempPath(), "download-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppPaths.PersistentDataPath = Path.Combine(root, "persistent");
        AppPaths.TemporaryCachePath = Path.Combine(root, "cache");
        Log.ConsoleEnabled = false;
        Common.resolution = Common.DeviceResolution.HighRes;

        var files = Path.Combine(root, "service", STORE, "files");
        Directory.CreateDirectory(files);
        File.WriteAllBytes(Path.Combine(files, "1-en-webp.zip"), Package(SIZE));
        // Same size, not an archive: the unpack fails at once, so this one measures the transfer alone.
        var noise = new byte[SIZE];
        new Random(2).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(files, "2-en-webp.zip"), noise);
        server = LocalContentServer.Start(Path.Combine(root, "service"));

        var catalog = Data.Parse(BOR.Encode(new OrderedHashtable
        {
            ["languages"] = new OrderedHashtable
            {
                ["en"] = new OrderedHashtable
                {
                    ["books"] = new List<object?>
                    {
                        new OrderedHashtable { ["id"] = 1, ["version"] = 1, ["project_type"] = "book" },
                        new OrderedHashtable { ["id"] = 2, ["version"] = 1, ["project_type"] = "book" },
                    },
                },
            },
        }))!;
        book = catalog.GetBookWithID(1);
        brokenBook = catalog.GetBookWithID(2);

        host = new HeadlessHost();
        StoreServices.Detached.internetReachable = () => true;
        dataRoot = Path.Combine(root, "data");
        Directory.CreateDirectory(dataRoot);
        // The address, store id and storage roots are assigned before Initialize, and the package
        // URL is derived from the manager only afterwards.
        assets = new SceneObject("AssetsManager").AddComponent<AssetsManager>();
        assets.baseProductionUrl = server.BaseUrl;
        assets.storeID = STORE;
        assets.storageRoots = () => new[] { dataRoot };
        assets.Initialize();

        packageUrl = book!.GetDownloadUrl(assets.url);
        curlOut = Path.Combine(root, "curl.zip");
        // The probe goes nowhere; every chunk goes to stdout, which the shell sends into one file.
        var args = new StringBuilder("-s -o /dev/null -r 0-2048 " + packageUrl);
        // Ranges are inclusive, hence the minus one: with 1 MiB chunks the first is 0-1048575.
        // SIZE then takes 48 chunks, the last one reaching past the end of the file, which HTTP
        // permits.
        for (long o = 0; o < SIZE; o += AssetsManager.CHUNK_SIZE)
            args.Append(CultureInfo.InvariantCulture, $" --next -s -r {o}-{o + AssetsManager.CHUNK_SIZE - 1} {packageUrl}?index={o}");
        curlArgs = args.ToString();
    }

    /// <summary>
    /// Returns a zip of exactly the given size. The entry is uncompressed, so headers add a fixed
    /// number of bytes; a trial zip with a 10-byte payload reveals that overhead, and the real
    /// payload is shortened by it.
    /// </summary>
    static byte[] Package(int size)
    {
        var random = new Random(1);
        byte[] Payload(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        byte[] Zip(int n)
        {
            using var memory = new MemoryStream();
            // The archive writes its directory when disposed, so this block must close before
            // ToArray; the true argument leaves the memory stream open for that.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
            {
                using var s = zip.CreateEntry("page.png", CompressionLevel.NoCompression).Open();
                s.Write(Payload(n));
            }
            return memory.ToArray();
        }
        int overhead = Zip(10).Length - 10;
        return Zip(size - overhead);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        host?.Dispose();
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing the run.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>curl writes every range after the previous one (its --next segments append to stdout).</summary>
    [Benchmark(Baseline = true)]
    public long Curl()
    {
        // A shell is needed because the redirection into curlOut is shell syntax.
        var start = new ProcessStartInfo("sh", new[] { "-c", "curl " + curlArgs + " > " + curlOut })
        {
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + process.ExitCode);
        return new FileInfo(curlOut).Length;
    }

    /// <summary>
    /// Expects "fail", since the noise package arrives in full but can't be unpacked.
    /// </summary>
    [Benchmark]
    public string StoreTransfer() => Run(brokenBook!, "fail");

    [Benchmark]
    public string StoreDownloadAndUnpack() => Run(book!, "success");

    /// <summary>The same transfer over the engine's buffered requests.</summary>
    [Benchmark]
    public string StoreTransferEngineRequests() => Run(brokenBook!, "fail", EngineWebRequestFactory.Shared);

    /// <summary>
    /// Runs one download to its end and throws if the outcome differs from the expected one, so a
    /// broken transfer can't pass as a fast time. Without a factory argument it uses
    /// HttpWebRequestFactory.
    /// </summary>
    string Run(Book item, string expected, IWebRequestFactory? web = null)
    {
        assets!.packageWeb = web ?? HttpWebRequestFactory.Shared;
        // The saved download marker and the files of the previous iteration are removed so that
        // each run starts from nothing instead of resuming or finding the book present.
        Prefs.DeleteKey("downloading-version-" + item.id);
        foreach (var leftover in Directory.GetFileSystemEntries(dataRoot))
            if (Directory.Exists(leftover)) Directory.Delete(leftover, true); else File.Delete(leftover);
        string? result = null;
        assets!.DownloadBook(item, (_, _) => { }, _ => result = "success", (_, _) => result = "fail", _ => result = "cancel", out _);
        // The download advances with the host's frames, so this thread must keep stepping;
        // yielding gives other threads a chance to run between frames.
        while (result == null)
        {
            host!.Step();
            Thread.Yield();
        }
        if (result != expected) throw new InvalidOperationException("download ended with " + result);
        return result;
    }
}
