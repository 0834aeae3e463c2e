/*
 * Checks how a book package is downloaded, resumed, cancelled, unpacked and rejected, through the
 * files, preferences and server log it leaves behind. `Start` begins a download and records its
 * callbacks in an `Outcome`; `Download` also runs frames until one of them sets a result. A
 * download first sends a probe to learn the package's size, then asks for 1 MiB chunks from the
 * length of the partial file onwards, and finally unpacks into a "-tmp" folder. `ChunkQueries`
 * turns the server's log into strings, so most tests state the exact sequence of requests they
 * expect. Where the server cannot produce a situation, a replacement request factory is put into
 * `Assets.packageWeb` before the start.
 */
using System.IO.Compression;
using BookStore.Structure;

namespace Store.Tests;

public class PackageDownloadTests : ServiceTest
{
    /// <summary>
    /// More than two chunks of 1,048,576 bytes and less than three, so a full download has two
    /// whole chunks and a shorter last one.
    /// </summary>
    const int SIZE = 2_500_000;
    const string PACKAGE = "files/12-en-webp-mediumres.zip";
    /// <summary>
    /// Parsed anew for each test instance, so the downloaded version changed by one test does not
    /// reach another.
    /// </summary>
    readonly Book book = Data.Parse(Fixtures.Catalog())!.GetBookWithID(12)!;

    /// <summary>
    /// Exists only once a package has been installed; unpacking works in the same path with "-tmp"
    /// added.
    /// </summary>
    string BookFolder => Path.Combine(DataRoot, "12");
    /// <summary>
    /// Holds the bytes received so far. Its length decides where a download resumes, which is why
    /// tests prepare it by hand or check its size.
    /// </summary>
    string PackageFile => Path.Combine(DataRoot, "12-webp.zip");

    /// <summary>
    /// What the callbacks of one download reported. `result` stays null until success, failure or
    /// cancel is called, so waiting for non-null means waiting for the end; `error` is set on
    /// failure only.
    /// </summary>
    sealed class Outcome
    {
        public readonly List<float> progress = new();
        public string? result;
        public AssetsManager.Error? error;
        public Action? cancel;
    }

    /// <summary>
    /// Returns at once with the download still under way; nothing more arrives until the test runs
    /// frames.
    /// </summary>
    Outcome Start(AssetsManager? assets = null)
    {
        var o = new Outcome();
        (assets ?? Assets).DownloadBook(book, (_, f) => o.progress.Add(f), _ => o.result = "success",
            (_, e) => { o.result = "fail"; o.error = e; }, _ => o.result = "cancel", out o.cancel);
        return o;
    }

    /// <summary>
    /// Ends on any result, so the caller has to check which one it was. The counter check makes
    /// sure that failed and cancelled downloads give up their place as well.
    /// </summary>
    Outcome Download()
    {
        var o = Start();
        RunUntil(() => o.result != null);
        Assert.Equal(0, Assets.DownloadsInProgress);
        return o;
    }

    /// <summary>
    /// One string per request in order of arrival: query, range and status. The probe has no query,
    /// so its string starts with a space.
    /// </summary>
    List<string> ChunkQueries() => Requests("/" + PACKAGE).Select(e => e.Query + " " + e.Range + " " + e.Status).ToList();

    /// <summary>
    /// Range ends are inclusive, hence the 1048575. The last chunk asks for 2097152-3145727
    /// although the package ends at 2499999, and the server sends what is left.
    /// </summary>
    static string Chunk(long offset) => $"?index={offset} bytes={offset}-{offset + 1048575} 206";
    /// <summary>
    /// Asks for the first 2049 bytes; status 206 means the server honours ranges.
    /// </summary>
    const string PROBE = " bytes=0-2048 206";

    [Fact]
    public void Package_of_2500000_bytes_is_probed_then_fetched_in_three_chunks_and_installed()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        var o = Download();
        Assert.Equal("success", o.result);
        Assert.Equal(new[] { PROBE, Chunk(0), Chunk(1048576), Chunk(2097152) }, ChunkQueries());
        // The rest after two whole chunks: 2,500,000 - 2,097,152 = 402,848 bytes.
        Assert.Equal(402_848, Requests("/" + PACKAGE).Last().BodyBytes);

        Assert.True(File.Exists(Path.Combine(BookFolder, "out.data")));
        Assert.False(File.Exists(PackageFile));
        Assert.False(Directory.Exists(BookFolder + "-tmp"));
        // The note of the version being downloaded must go once the package is installed.
        Assert.False(Prefs.HasKey("downloading-version-12"));
        Assert.Equal(3, book.DownloadedVersion);
        Assert.True(Assets.IsBookDownloaded(book));
        Assert.Equal(0f, o.progress[0]);
        Assert.Equal(1f, o.progress[^1]);
        // Comparing the list with its sorted copy shows that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(o.progress.Order(), o.progress);
    }

    [Fact]
    public void Extractor_messages_show_between_90_and_100_percent_while_unpacking()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        // The unpack worker waits at its free-space check, so the frames surely see the unpack running.
        var unpacking = new ManualResetEventSlim();
        // Holds the worker inside the replaced free-space check. The wait there is limited to 20
        // seconds, so a failing test cannot block the worker for good.
        var release = new ManualResetEventSlim();
        var freeSpace = Assets.freeSpace;
        Assets.freeSpace = path => { unpacking.Set(); release.Wait(TimeSpan.FromSeconds(20)); return freeSpace(path); };
        try
        {
            var o = Start();
            RunUntil(() => unpacking.IsSet);
            // Messages have the form "folder|percent", and the folder must be the "-tmp" one for
            // the download to pick it up. Unpacking fills the last tenth of the bar: 0.9 + 0.1 ×
            // 0.50 = 0.95.
            Assets.UnzipProgressCallback(BookFolder + "-tmp|50");
            RunUntil(() => o.progress[^1] > 0.9f);
            Assert.Equal(0.95f, o.progress[^1], 4);
            release.Set();
            RunUntil(() => o.result != null);
            Assert.Equal("success", o.result);
            Assert.Equal(1f, o.progress[^1]);
        }
        finally { release.Set(); }
    }

    /// <summary>
    /// Repeats the transfer with the engine's own request factory, once with range support and once
    /// with the whole package arriving in the probe.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Engine_requests_transfer_the_same_way(bool noRanges)
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        Server.Switches.NoRangeSupport = noRanges;
        Assets.packageWeb = EngineWebRequestFactory.Shared;
        Assert.Equal("success", Download().result);
        Assert.Equal(noRanges ? new[] { " bytes=0-2048 200" } : new[] { PROBE, Chunk(0), Chunk(1048576), Chunk(2097152) }, ChunkQueries());
        Assert.True(File.Exists(Path.Combine(BookFolder, "page.png")));
        // A reply carrying the whole package passes through this file, which may not remain once
        // the package is installed.
        Assert.False(File.Exists(PackageFile + ".whole"));
    }

    [Fact]
    public void Failed_chunk_is_resumed_by_the_next_attempt()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        // Counting from one, the probe is request 1, the chunk at 0 is request 2 and the chunk at
        // 1048576 is request 3, which gets the 500.
        Server.Switches.FailChunk = 3; // the probe is the first ranged request
        var o = Download();
        Assert.Equal("success", o.result);
        // The second attempt probes again but does not ask for offset 0, because the first chunk
        // is already in the partial file.
        Assert.Equal(new[] { PROBE, Chunk(0), "?index=1048576 bytes=1048576-2097151 500", PROBE, Chunk(1048576), Chunk(2097152) }, ChunkQueries());
        Assert.True(LogSink.Contains(Engine.LogLevel.Info, "Retry downloading: "));
    }

    [Fact]
    public void Cancel_keeps_the_partial_file_and_a_later_download_resumes_it()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        // Slows the replies so that frames can see the file with exactly one chunk in it before
        // the next arrives.
        Server.Switches.DelayMs = 200;
        var o = Start();
        RunUntil(() => File.Exists(PackageFile) && new FileInfo(PackageFile).Length == 1048576);
        o.cancel!();
        RunUntil(() => o.result != null);
        Assert.Equal("cancel", o.result);
        Assert.Equal(1048576, new FileInfo(PackageFile).Length);
        Assert.True(Assets.IsPartiallyDownloaded(book));

        // The log is emptied along with the delay, so the queries checked below belong to the
        // second download only.
        Server.Switches.DelayMs = 0;
        Server.Log.Clear();
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { PROBE, Chunk(1048576), Chunk(2097152) }, ChunkQueries());
    }

    [Fact]
    public void New_version_drops_both_old_package_files_and_starts_at_zero()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        // One chunk's length of old data. If it were taken for a valid partial file, the first
        // chunk asked for would be 1048576 instead of 0.
        File.WriteAllBytes(PackageFile, new byte[1048576]);
        File.WriteAllBytes(Path.Combine(DataRoot, "12.zip"), new byte[10]);
        // Version 2 is on record while the catalog offers 3, the version the first test finds
        // installed; this mismatch is what makes the partial file worthless.
        Prefs.Set("downloading-version-12", 2);
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { PROBE, Chunk(0), Chunk(1048576), Chunk(2097152) }, ChunkQueries());
        Assert.False(File.Exists(Path.Combine(DataRoot, "12.zip")));
    }

    [Fact]
    public void Complete_package_file_goes_straight_to_unpacking()
    {
        var package = Fixtures.PackageOfSize(SIZE);
        ServeFile(PACKAGE, package);
        File.WriteAllBytes(PackageFile, package);
        // The recorded version has to match, or the complete file would be dropped as old. With
        // length and version both right, only the probe is sent.
        Prefs.Set("downloading-version-12", 3);
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { PROBE }, ChunkQueries());
    }

    /// <summary>
    /// Ten bytes more than the package cannot be the beginning of it, so the file is discarded
    /// although its recorded version matches.
    /// </summary>
    [Fact]
    public void Partial_file_longer_than_the_package_starts_over()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        File.WriteAllBytes(PackageFile, new byte[SIZE + 10]);
        Prefs.Set("downloading-version-12", 3);
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { PROBE, Chunk(0), Chunk(1048576), Chunk(2097152) }, ChunkQueries());
    }

    /// <summary>
    /// Status 200 in answer to a ranged request means that the body is the complete package, so no
    /// chunk requests may follow.
    /// </summary>
    [Fact]
    public void Server_without_ranges_delivers_the_whole_package_in_the_probe()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        Server.Switches.NoRangeSupport = true;
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { " bytes=0-2048 200" }, ChunkQueries());
        Assert.True(File.Exists(Path.Combine(BookFolder, "out.data")));
    }

    /// <summary>
    /// Covers both ways the size becomes known, from a ranged reply or from a whole body, with each
    /// of the two request factories.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_package_over_the_cap_fails_after_its_probe_and_leaves_no_whole_body(bool noRanges, bool engine)
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        Server.Switches.NoRangeSupport = noRanges;
        // Wraps the factory under test, so requests are counted on the client's side whichever one
        // sends them.
        var counted = new Counting(engine ? EngineWebRequestFactory.Shared : Assets.packageWeb);
        Assets.packageWeb = counted;
        // Set below the 2,500,000 bytes of the package, so the limit is already exceeded when the
        // probe is answered.
        Assets.maxPackageBytes = 1_000_000;
        var o = Download();
        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, o.error);
        // the probe only: a package too large stays too large, so it is not asked for again
        Assert.Equal(1, counted.Sent);
        Assert.False(File.Exists(PackageFile + ".whole"));
        Assert.False(Directory.Exists(BookFolder));
    }

    /// <summary>
    /// Each attempt gains half of what it asked for. Three attempts bring 3 × 524,288 = 1,572,864
    /// bytes; the fourth finds 927,136 left and gets half, 463,568, which makes 2,036,432 in the
    /// end.
    /// </summary>
    [Fact]
    public void Short_chunks_fail_each_attempt_and_the_download_ends()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        Server.Switches.ShortChunks = true;
        var o = Download();
        Assert.Equal("fail", o.result);
        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, o.error);
        Assert.Equal(8, Requests("/" + PACKAGE).Count); // four attempts of probe and chunk
        // What arrived was kept and each attempt resumed: half of each asked range (the last one cut at the end).
        Assert.Equal(3 * 524288 + (SIZE - 3 * 524288) / 2, new FileInfo(PackageFile).Length);
    }

    /// <summary>
    /// An empty reply does not move the offset, so asking on within the same attempt would repeat
    /// the same chunk forever. Eight requests are four attempts of a probe and one chunk each.
    /// </summary>
    [Fact]
    public void Empty_chunk_fails_the_attempt_instead_of_looping()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        Assets.packageWeb = new EmptyChunks(Assets.packageWeb);
        var o = Download();
        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, o.error);
        Assert.Equal(8, Requests("/" + PACKAGE).Count);
        Assert.Equal(0, new FileInfo(PackageFile).Length);
    }

    /// <summary>
    /// Nothing is served at the package's address, so each of the four attempts ends with its
    /// probe.
    /// </summary>
    [Fact]
    public void Missing_package_fails_after_four_probes()
    {
        var o = Download();
        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, o.error);
        Assert.Equal(4, Requests("/" + PACKAGE).Count);
        // The version note is written before any data arrives and stays after a failure, so that a
        // later download can judge a partial file by it.
        Assert.True(Prefs.HasKey("downloading-version-12"));
    }

    /// <summary>
    /// Each case is a label for the failure message and the bytes of an archive. The cases are
    /// entries leading out of the target folder, a link, cut or foreign data, and the variants made
    /// by `ZipDamage`.
    /// </summary>
    public static IEnumerable<object[]> UnsafeArchives()
    {
        // A valid entry placed first: the archive must be refused as a whole, even when part of it
        // could be unpacked.
        var ok = ("out.data", new byte[] { 1 });
        yield return new object[] { "parent", Fixtures.Zip(ok, ("../evil.txt", new byte[] { 2 })) };
        yield return new object[] { "nested parent", Fixtures.Zip(ok, ("a/../../evil.txt", new byte[] { 2 })) };
        yield return new object[] { "absolute", Fixtures.Zip(ok, ("/tmp/evil.txt", new byte[] { 2 })) };
        yield return new object[] { "link", LinkZip() };
        // Keeps the first 40 bytes of a valid archive and adds 200 zero bytes, so the start looks
        // right while the directory at the end is missing.
        yield return new object[] { "damaged", Fixtures.Zip(ok).Take(40).Concat(new byte[200]).ToArray() };
        yield return new object[] { "not a zip", new byte[5000] };
        foreach (var (what, zip) in TestShared.ZipDamage.Damaged(
                     level => TestShared.ZipDamage.Zip(level, ("out.data", new byte[] { 1 }), ("page.png", TestShared.ZipDamage.Noise(3000, 7))), 1))
            yield return new object[] { what, zip };
    }

    static byte[] LinkZip()
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes its central directory, so this block has to close before
        // the bytes are taken from the stream.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            var entry = zip.CreateEntry("link");
            // ZIP tools keep the Unix file mode in the upper 16 bits of this field, hence the
            // shift. The shifted value is beyond the range of int, and a constant cast would not
            // compile without `unchecked`.
            entry.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
            using var s = entry.Open();
            s.Write("/etc/passwd"u8);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// A refused archive must leave nothing behind: no unpacked folder, no temporary folder and no
    /// package file that the next download would take for a complete one.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsafeArchives))]
    public void Unsafe_or_damaged_archives_fail_and_are_deleted(string why, byte[] archive)
    {
        ServeFile(PACKAGE, archive);
        var o = Download();
        Assert.True(o.error == AssetsManager.Error.INVALID_CONNECTION, why);
        // From "12-tmp" inside the data root, "../evil.txt" and "a/../../evil.txt" both lead to
        // this path.
        Assert.False(File.Exists(Path.Combine(DataRoot, "evil.txt")));
        Assert.False(Directory.Exists(BookFolder + "-tmp"));
        Assert.False(Directory.Exists(BookFolder));
        Assert.False(File.Exists(PackageFile));
        // A downloaded version of -1 stands for a book that is not installed.
        Assert.Equal(-1, book.DownloadedVersion);
    }

    [Fact]
    public void Lack_of_space_for_unpacking_is_reported_and_the_package_stays()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        // Reports 1000 free bytes, far less than the package needs when unpacked.
        Assets.freeSpace = _ => 1000;
        var o = Download();
        Assert.Equal(AssetsManager.Error.NOT_ENOUGH_DISK_SPACE, o.error);
        // The package is kept at full length, so that the next try, once there is space, needs
        // only a probe and no new transfer.
        Assert.Equal(SIZE, new FileInfo(PackageFile).Length);
        Assert.False(Directory.Exists(BookFolder + "-tmp"));

        Assets.freeSpace = _ => -1; // unknown free space is no lack of space
        Server.Log.Clear();
        Assert.Equal("success", Download().result);
        Assert.Equal(new[] { PROBE }, ChunkQueries());
    }

    /// <summary>
    /// The second call gets a single progress value of 0 and neither a cancel action nor a result,
    /// not even when the first download ends. Its caller must not wait for a callback.
    /// </summary>
    [Fact]
    public void A_second_download_while_one_runs_only_gets_progress_zero()
    {
        ServeFile(PACKAGE, Fixtures.PackageOfSize(SIZE));
        var first = Start();
        var second = Start();
        Assert.Null(second.cancel);
        Assert.Equal(new[] { 0f }, second.progress);
        Assert.Equal(1, Assets.DownloadsInProgress);
        RunUntil(() => first.result != null);
        Assert.Null(second.result);
        Assert.Equal(0, Assets.DownloadsInProgress);
    }

    /// <summary>
    /// Calls the extractor directly, without a download around it. Percentages may repeat but not
    /// fall, and at least one must lie strictly between 0 and 100.
    /// </summary>
    [Fact]
    public void Extractor_reports_percents_in_order_up_to_100()
    {
        var zip = Path.Combine(DataRoot, "p.zip");
        File.WriteAllBytes(zip, Fixtures.PackageOfSize(SIZE));
        var seen = new List<int>();
        ZipExtractor.Extract(zip, Path.Combine(DataRoot, "out"), _ => -1, seen.Add);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(100, seen[^1]);
        Assert.Contains(seen, p => p is > 0 and < 100);
        Assert.True(File.Exists(Path.Combine(DataRoot, "out", "page.png")));
    }

    /// <summary>
    /// The text is split at the last bar, so "/a|b/12-tmp|7" gives the folder "/a|b/12-tmp" and
    /// 0.07. Messages with an empty folder, no bar or a percentage that is not a number are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("/data/12-tmp|40", "/data/12-tmp", 0.4f)]
    [InlineData("/a|b/12-tmp|7", "/a|b/12-tmp", 0.07f)]
    [InlineData("|40", null, 0f)]
    [InlineData("/data/12-tmp", null, 0f)]
    [InlineData("/data/12-tmp|x", null, 0f)]
    public void Extractor_progress_messages(string message, string? path, float fraction)
    {
        Assets.UnzipProgressCallback(message);
        // The map may not exist before the first valid message, so null and empty both count as
        // nothing recorded.
        if (path == null) Assert.True(Assets.unzipProgressMap == null || Assets.unzipProgressMap.Count == 0);
        else Assert.Equal(fraction, Assets.unzipProgressMap![path]);
    }

    [Fact]
    public void Progress_halfway_through_the_second_chunk()
    {
        var script = new Scripted();
        Assets.packageWeb = script;
        var o = Start();
        // Three recorded ranges mean that the probe and the first chunk are done and the second
        // has been requested; one more step lets its progress be reported.
        RunUntil(() => script.ranges.Count == 3);
        Host.Step();
        // The transfer fills nine tenths of the bar: 1,048,576 bytes on disk plus half of a chunk
        // make 1,572,864, and 0.9 × 1,572,864 / 2,500,000 is about 0.566.
        Assert.Equal(0.9f * (1048576 + 0.5f * 1048576) / SIZE, o.progress[^1], 4);
        Assert.Equal(0.566f, o.progress[^1], 3);
        Assert.Equal(new[] { "bytes=0-2048", "bytes=0-1048575", "bytes=1048576-2097151" }, script.ranges);
        o.cancel!();
        Host.Step();
        Assert.Equal("cancel", o.result);
        // The half-received chunk adds nothing to the file, so it still ends on a chunk boundary
        // after the cancel.
        Assert.Equal(1048576, new FileInfo(PackageFile).Length);
    }

    /// <summary>Answers the probe and the first chunk at once; the second chunk stays half way.</summary>
    sealed class Scripted : IWebRequestFactory
    {
        /// <summary>
        /// Also serves as the request counter: `Get` adds the range before it chooses a reply, so
        /// the first call sees a count of 1.
        /// </summary>
        public readonly List<string> ranges = new();

        public IWebRequest Get(string url, WebRequestOptions? options = null)
        {
            var range = options!.headers!["Range"];
            ranges.Add(range);
            return ranges.Count switch
            {
                1 => new Fixed(true, 1, 206, "bytes 0-2048/" + SIZE, new byte[2049]),
                2 => new Fixed(true, 1, 206, "bytes 0-1048575/" + SIZE, new byte[1048576]),
                _ => new Fixed(false, 0.5f, 0, null, Array.Empty<byte>()),
            };
        }

        /// <summary>
        /// A reply whose state never changes. With `done` false the request stays pending until it
        /// is cancelled, which holds the progress still for the test.
        /// </summary>
        sealed class Fixed(bool done, float progress, int status, string? contentRange, byte[] body) : IWebRequest
        {
            public bool IsDone => done;
            public float Progress => progress;
            public string? Error => null;
            public int StatusCode => status;
            public string? GetResponseHeader(string name) => name == "Content-Range" ? contentRange : null;
            public ReadOnlySpan<byte> Body => body;
            public long FileBytes => 0;
            public void Abort() { }
            public void Dispose() { }
        }
    }

    /// <summary>Passes requests through, but chunk replies arrive with an empty body.</summary>
    sealed class Counting(IWebRequestFactory inner) : IWebRequestFactory
    {
        /// <summary>
        /// Raised before the request is passed on, so failed requests count too.
        /// </summary>
        public int Sent;

        public IWebRequest Get(string url, WebRequestOptions? options = null)
        {
            Sent++;
            return inner.Get(url, options);
        }
    }

    /// <summary>
    /// Only addresses with "?index=" are chunk requests; the probe goes through unchanged, so the
    /// download learns the true size first.
    /// </summary>
    sealed class EmptyChunks(IWebRequestFactory inner) : IWebRequestFactory
    {
        public IWebRequest Get(string url, WebRequestOptions? options = null)
        {
            var request = inner.Get(url, options);
            return url.Contains("?index=") ? new Emptied(request) : request;
        }

        /// <summary>
        /// Status and headers still come from the real reply, so the chunk looks successful and
        /// only its missing bytes can give it away. `Abort` and `Dispose` are passed on so that the
        /// wrapped request is ended as well.
        /// </summary>
        sealed class Emptied(IWebRequest inner) : IWebRequest
        {
            public bool IsDone => inner.IsDone;
            public float Progress => inner.Progress;
            public string? Error => inner.Error;
            public int StatusCode => inner.StatusCode;
            public string? GetResponseHeader(string name) => inner.GetResponseHeader(name);
            public ReadOnlySpan<byte> Body => ReadOnlySpan<byte>.Empty;
            public long FileBytes => 0;
            public void Abort() => inner.Abort();
            public void Dispose() => inner.Dispose();
        }
    }
}
