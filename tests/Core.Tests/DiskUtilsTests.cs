/*
 * Runs DiskUtils and SysUtils against a temporary folder tree and checks their results together
 * with the lines they log. Each test gets a fresh TempAppFolders, which supplies the root, the
 * data folder and the captured log. Tests swap static delegates to imitate system levels, storage
 * folders and failing queries, and Dispose puts them back. Because that state is static, both
 * classes belong to one xUnit collection, which keeps their tests from running in parallel with
 * each other.
 */
namespace Core.Tests;

[Collection(AppFoldersCollection.Name)]
public sealed class DiskUtilsTests : IDisposable
{
    readonly TempAppFolders folders = new();
    /// <summary>
    /// Field initializers run for each test, as xUnit makes a new instance every time, so these
    /// hold the delegates from before the test body replaces them.
    /// </summary>
    readonly Func<int> systemLevel = DiskUtils.systemLevel;
    readonly Func<string?[]> externalFolders = DiskUtils.externalFilesFolders;

    public void Dispose()
    {
        DiskUtils.systemLevel = systemLevel;
        DiskUtils.externalFilesFolders = externalFolders;
        folders.Dispose();
    }

    /// <summary>
    /// Creates missing parent folders, then writes the given number of 'x' bytes. Giving files
    /// different lengths lets a test tell by size alone which one ended up at a path.
    /// </summary>
    string Make(string relative, int bytes = 0)
    {
        var path = Path.Combine(folders.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'x', bytes).ToArray());
        return path;
    }

    [Fact]
    public void Free_space_of_an_empty_path_measures_the_data_folder_volume()
    {
        long free = DiskUtils.GetFreeDiskSpace("");
        long total = DiskUtils.GetTotalDiskSpace();

        // The lower bound of 1 also rules out -1, the result for a place that can't be measured.
        Assert.InRange(free, 1, total);
        Assert.InRange(DiskUtils.GetFreeDiskSpace(folders.Data), 1, total);
        Assert.Empty(folders.Logged);
    }

    [Fact]
    public void Free_space_of_a_missing_place_is_minus_one_and_logged()
    {
        Assert.Equal(-1, DiskUtils.GetFreeDiskSpace(Path.Combine(folders.Root, "no", "such", "volume")));

        var (level, message) = Assert.Single(folders.Logged);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("DiskUtil: Error occured while trying to get available disk space\n", message);
    }

    /// <summary>
    /// Each row holds the system level, the external folders and the expected roots. At level 18
    /// the external folder is ignored, at 19 it is used. Null and empty entries are dropped, so
    /// four entries give two roots, and when none remain the data folder stands in. The {data} mark
    /// is filled in by the test, since these static rows can't know the folder of a test instance.
    /// </summary>
    public static IEnumerable<object?[]> Roots() => new[]
    {
        new object?[] { 0, new[] { "/ext" }, new[] { "{data}/files" } },
        new object?[] { 18, new[] { "/ext" }, new[] { "{data}/files" } },
        new object?[] { 19, new[] { "/storage/emulated/0/app" }, new[] { "/storage/emulated/0/app/files" } },
        new object?[] { 30, new[] { "/a", "", null, "/b" }, new[] { "/a/files", "/b/files" } },
        new object?[] { 30, new string?[] { null }, new[] { "{data}/files" } },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Storage_roots_are_the_external_files_folders_or_the_data_folder(int level, string?[] external, string[] expected)
    {
        DiskUtils.systemLevel = () => level;
        DiskUtils.externalFilesFolders = () => external;

        var roots = DiskUtils.GetFilesPaths();

        Assert.Equal(expected.Select(e => e.Replace("{data}", folders.Data)), roots);
        Assert.Empty(folders.Logged);
    }

    [Fact]
    public void A_failing_storage_query_gives_the_data_folder_and_a_warning()
    {
        DiskUtils.systemLevel = () => 30;
        DiskUtils.externalFilesFolders = () => throw new InvalidOperationException("bridge down");

        Assert.Equal(new[] { Path.Combine(folders.Data, "files") }, DiskUtils.GetFilesPaths());
        var (level, message) = Assert.Single(folders.Logged);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith("DiskUtils: Error occured while trying to get app external files paths.", message);
        // The exception's own message has to close the log entry, on a line of its own.
        Assert.EndsWith("\nbridge down", message);
    }

    [Fact]
    public void Copying_a_tree_replaces_files_of_the_same_name_and_keeps_the_others()
    {
        Make("src/a.txt", 3);
        Make("src/sub/b.txt", 4);
        Make("src/sub/deeper/c.txt", 5);
        Directory.CreateDirectory(Path.Combine(folders.Root, "src/empty"));
        // Longer than the 3-byte source file, so a final length of 3 shows that the old content
        // was replaced and not merely overwritten at its start.
        Make("dst/a.txt", 10);
        Make("dst/own.txt", 1);
        bool cancel = false;

        DiskUtils.CopyFilesRecursively(Path.Combine(folders.Root, "src"), Path.Combine(folders.Root, "dst"), ref cancel);

        var dst = Path.Combine(folders.Root, "dst");
        Assert.Equal(3, new FileInfo(Path.Combine(dst, "a.txt")).Length);
        Assert.Equal(4, new FileInfo(Path.Combine(dst, "sub/b.txt")).Length);
        Assert.Equal(5, new FileInfo(Path.Combine(dst, "sub/deeper/c.txt")).Length);
        Assert.True(Directory.Exists(Path.Combine(dst, "empty")));
        Assert.True(File.Exists(Path.Combine(dst, "own.txt")));
    }

    [Fact]
    public void A_copy_cancelled_before_it_starts_only_creates_the_target()
    {
        Make("src/a.txt", 3);
        Make("src/sub/b.txt", 4);
        bool cancel = true;
        // Neither "new" nor "target" exists yet, so the copy has to create the whole chain of
        // folders before it looks at the flag.
        var target = Path.Combine(folders.Root, "new", "target");

        DiskUtils.CopyFilesRecursively(Path.Combine(folders.Root, "src"), target, ref cancel);

        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    /// <summary>
    /// Holds the flag in a heap object, so the reference passed to the copy and the later
    /// Volatile.Write from the test reach the same memory.
    /// </summary>
    sealed class CopyJob
    {
        public bool cancel;
    }

    [Fact]
    public async Task A_copy_on_a_worker_thread_stops_before_the_next_file_once_the_flag_is_set()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // needs a named pipe
        var src = Path.Combine(folders.Root, "src");
        var dst = Path.Combine(folders.Root, "dst");
        Directory.CreateDirectory(Path.Combine(src, "first"));
        // Opening a named pipe for reading blocks until a writer opens it, which holds the copy
        // inside its first file without any timing guesses.
        var pipe = Path.Combine(src, "first", "pipe");
        await System.Diagnostics.Process.Start("mkfifo", pipe)!.WaitForExitAsync();
        for (int i = 0; i < 5; i++) Make($"src/later{i}.txt", 10);
        var job = new CopyJob();

        // The copy reads the pipe first and blocks there, with the rest of the tree still ahead.
        var worker = Task.Factory.StartNew(() => DiskUtils.CopyFilesRecursively(src, dst, ref job.cancel), TaskCreationOptions.LongRunning);
        // Opening the writing end blocks too, until the copy opens the reading end. On its own
        // thread it can be given a time limit, so a copy that never gets there fails the test
        // instead of hanging it.
        var opening = Task.Factory.StartNew(() => new FileStream(pipe, FileMode.Open, FileAccess.Write), TaskCreationOptions.LongRunning);
        using (var writer = await opening.WaitAsync(TimeSpan.FromSeconds(30))) // opens once the copy is reading
        {
            // The flag is set while the copy still waits for the pipe's data. The copy can't
            // finish this file before the writer is closed at the end of the block, so it must
            // find the flag set when it turns to the next one.
            Volatile.Write(ref job.cancel, true);
            writer.Write("piped"u8);
        }
        await worker.WaitAsync(TimeSpan.FromSeconds(30));

        // Cancelling doesn't cut off the file in progress: its content arrives whole.
        Assert.Equal("piped", File.ReadAllText(Path.Combine(dst, "first", "pipe")));
        // GetFiles looks only at the top level, so first/pipe doesn't count here and any later
        // file would.
        Assert.Empty(Directory.GetFiles(dst));
    }

    [Fact]
    public void Copies_and_sizes_dont_follow_symbolic_links()
    {
        Make("src/real.txt", 10);
        Make("outside/secret.txt", 1000);
        Directory.CreateSymbolicLink(Path.Combine(folders.Root, "src/linked-folder"), Path.Combine(folders.Root, "outside"));
        File.CreateSymbolicLink(Path.Combine(folders.Root, "src/linked-file.txt"), Path.Combine(folders.Root, "outside/secret.txt"));
        // A link back to its own parent folder: following it would lead into the same tree again
        // and again.
        Directory.CreateSymbolicLink(Path.Combine(folders.Root, "src/loop"), Path.Combine(folders.Root, "src"));
        bool cancel = false;

        DiskUtils.CopyFilesRecursively(Path.Combine(folders.Root, "src"), Path.Combine(folders.Root, "dst"), ref cancel);

        // Links are left out altogether, not recreated as links. The size below is likewise 10,
        // where following the file link alone would add another 1000.
        Assert.Equal(new[] { "real.txt" }, Directory.EnumerateFileSystemEntries(Path.Combine(folders.Root, "dst")).Select(Path.GetFileName));
        Assert.Equal(10, DiskUtils.GetDirectorySize(Path.Combine(folders.Root, "src")));
    }

    [Fact]
    public void Folder_operations_report_file_system_errors()
    {
        bool cancel = false;
        var missing = Path.Combine(folders.Root, "missing");
        Make("src/a.txt", 1);

        Assert.Throws<DirectoryNotFoundException>(() => DiskUtils.CopyFilesRecursively(missing, Path.Combine(folders.Root, "dst"), ref cancel));
        Assert.Throws<DirectoryNotFoundException>(() => DiskUtils.GetDirectorySize(missing));
        // The target lies inside the source, where a copy could run into its own output, so the
        // call is refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => DiskUtils.CopyFilesRecursively(Path.Combine(folders.Root, "src"), Path.Combine(folders.Root, "src", "inner"), ref cancel));
    }

    [Fact]
    public void Folder_size_adds_up_every_file_below()
    {
        var empty = Path.Combine(folders.Root, "empty");
        Directory.CreateDirectory(empty);
        Make("tree/ten.bin", 10);
        Make("tree/sub/five.bin", 5);

        Assert.Equal(0, DiskUtils.GetDirectorySize(empty));
        // This goes through the DirectoryInfo overload, the line above through the string one. The
        // sum is 10 + 5, so subfolders count.
        Assert.Equal(15, DiskUtils.GetDirectorySize(new DirectoryInfo(Path.Combine(folders.Root, "tree"))));
    }
}

[Collection(AppFoldersCollection.Name)]
public sealed class SysUtilsTests : IDisposable
{
    readonly TempAppFolders folders = new();
    readonly Func<string, bool> packageQuery = SysUtils.packageQuery;

    /// <summary>
    /// The id is remembered in static state, so one left by an earlier test would hide the source
    /// that this test sets up.
    /// </summary>
    public SysUtilsTests() => SysUtils.ForgetDeviceId();

    public void Dispose()
    {
        // The id is forgotten after its source is reset, so that nothing obtained from a test's
        // source outlives the test.
        SysUtils.packageQuery = packageQuery;
        SysUtils.deviceIdSource = null;
        SysUtils.ForgetDeviceId();
        folders.Dispose();
    }

    [Fact]
    public void An_app_that_isnt_installed_gives_false_without_logging()
    {
        Assert.False(SysUtils.IsAppInstalled("com.example.other"));
        Assert.Empty(folders.Logged);
    }

    [Fact]
    public void A_failing_package_query_gives_false_and_an_information_line()
    {
        SysUtils.packageQuery = _ => throw new InvalidOperationException("no package manager");

        Assert.False(SysUtils.IsAppInstalled("com.example.other"));
        var (level, message) = Assert.Single(folders.Logged);
        Assert.Equal(LogLevel.Info, level);
        Assert.StartsWith("SysUtils: Can't figure out whether app com.example.other is installed. Error:\n", message);
    }

    [Fact]
    public void The_device_id_is_the_platforms_and_kept_across_runs()
    {
        var id = SysUtils.GetDeviceId();
        // Only the remembered id is dropped and the data folder stays, so the second call must
        // arrive at the same 32 hex digits without leaving a second file behind.
        SysUtils.ForgetDeviceId(); // as after a restart

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, SysUtils.GetDeviceId());
        Assert.Equal(Engine.Platform.Device.DeviceId, id);
        Assert.Single(Directory.GetFiles(folders.Data));
    }

    [Fact]
    public void A_failing_id_source_gives_the_empty_string_and_an_information_line()
    {
        SysUtils.deviceIdSource = () => throw new IOException("no id here");

        // The source's exception doesn't reach the caller, who can recognise the failure only by
        // the empty string.
        Assert.Equal("", SysUtils.GetDeviceId());
        var (level, message) = Assert.Single(folders.Logged);
        Assert.Equal(LogLevel.Info, level);
        Assert.StartsWith("SysUtils: Can't get divice id. Error:\n", message);
    }

    [Fact]
    public void The_platform_can_supply_the_device_id()
    {
        SysUtils.deviceIdSource = () => "9774d56d682e549c";

        Assert.Equal("9774d56d682e549c", SysUtils.GetDeviceId());
        // An id supplied by the platform must not be written to disk. The existence check comes
        // first because EnumerateFiles throws when the folder is missing, which is an acceptable
        // outcome here.
        Assert.False(Directory.Exists(folders.Data) && Directory.EnumerateFiles(folders.Data).Any());
    }
}
