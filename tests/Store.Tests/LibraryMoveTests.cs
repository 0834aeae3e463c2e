/*
 * Checks how AssetsManager picks its storage root, moves books between roots, deletes them and
 * judges free space. The tests work on real files in fresh folders. Move goes through
 * MoveDataToDataPath and reports whichever callback fired, while tests that need closer control
 * fill a MoveJob themselves, run the static RunMove directly or on a thread, and read the job's
 * done, failed and canceled flags. Within a root, sources are removed only after copying, which
 * decides what a failure or a cancel can still undo.
 */
using System.Runtime.InteropServices;
using BookStore.Structure;

namespace Store.Tests;

public class LibraryMoveTests : StoreTest
{
    readonly string first = TestFolders.Fresh("rootA");
    readonly string second = TestFolders.Fresh("rootB");
    readonly Data catalog = Data.Parse(Fixtures.Catalog())!; // books 12 and 7

    /// <summary>
    /// The roots and the catalog are set before Initialize, so that the manager already has the
    /// test's folders when it starts.
    /// </summary>
    AssetsManager Make(params string[] roots)
    {
        var assets = new SceneObject("AssetsManager").AddComponent<AssetsManager>();
        assets.storageRoots = () => roots;
        assets.catalog = () => catalog;
        assets.Initialize();
        return assets;
    }

    /// <summary>
    /// Creates missing parent folders. The content is all zeros, since only the names and sizes
    /// matter here.
    /// </summary>
    static void Put(string root, string relative, int bytes = 10)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    /// <summary>
    /// Starts a move and pumps the host until a callback has set the result: "success", "cancel" or
    /// the name of the error.
    /// </summary>
    string Move(AssetsManager assets, List<float>? progress = null)
    {
        string? result = null;
        assets.MoveDataToDataPath(() => result = "success", e => result = e.ToString(), p => progress?.Add(p), () => result = "cancel", out _);
        RunUntil(() => result != null);
        return result!;
    }

    [Fact]
    public void Data_root_follows_the_storage_choice_only_with_two_roots()
    {
        Prefs.Set("use_external_storage", true);
        Assert.Equal(second, Make(first, second).dataPath);
        // With a single root there is nothing to choose from, so the stored preference for
        // external storage has no effect.
        Assert.Equal(first, Make(first).dataPath);
        Prefs.Set("use_external_storage", false);
        Assert.Equal(first, Make(first, second).dataPath);
    }

    [Fact]
    public void Book_folders_and_packages_move_from_the_other_root()
    {
        Put(first, "12/out.data");
        // The catalog holds only 12 and 7, yet 120 is expected to move while 300 stays. That fits
        // matching names by a leading book id, as "120" begins with "12".
        Put(first, "120/out.data");
        Put(first, "300/out.data");
        Put(first, "12-webp.zip");
        Prefs.Set("use_external_storage", true);
        var assets = Make(first, second);
        var progress = new List<float>();
        Assert.Equal("success", Move(assets, progress));

        Assert.True(File.Exists(Path.Combine(second, "12/out.data")));
        Assert.True(File.Exists(Path.Combine(second, "120/out.data")));
        Assert.True(File.Exists(Path.Combine(second, "12-webp.zip")));
        Assert.False(Directory.Exists(Path.Combine(first, "12")));
        Assert.False(File.Exists(Path.Combine(first, "12-webp.zip")));
        Assert.True(Directory.Exists(Path.Combine(first, "300")));
        Assert.False(Directory.Exists(Path.Combine(second, "300")));
        Assert.Equal(1f, progress[^1], 3);
    }

    [Fact]
    public void Progress_figures_of_two_copies_and_two_deletions()
    {
        Put(first, "12/out.data");
        Put(first, "12-webp.zip");
        var job = new AssetsManager.MoveJob { paths = new() { first, second }, dataPath = second, bookIds = new[] { 12, 7 } };
        var seen = new List<float>();
        var worker = new Thread(() => AssetsManager.RunMove(job));
        worker.Start();
        // Polls without sleeping, to catch as many figures as possible, and keeps a value only
        // when it differs from the last one seen.
        while (!job.done) { float p = job.progress; if (seen.Count == 0 || seen[^1] != p) seen.Add(p); }
        worker.Join();
        Assert.Equal(1f, job.progress, 3);
        // The two copies fill the first 0.9 in steps of 0.45, the two deletions the last 0.1 in
        // steps of 0.05. Polling may miss a figure, so the test asks only that those seen belong
        // to the list.
        Assert.All(seen, p => Assert.Contains(Math.Round(p, 2), new[] { 0.01, 0.45, 0.9, 0.95, 1.0 }));
    }

    [Fact]
    public void Not_enough_space_changes_nothing()
    {
        Put(first, "12/big", 5_000_000);
        Prefs.Set("use_external_storage", true);
        var assets = Make(first, second);
        // The book needs 5,000,000 bytes and only 1,000,000 are reported free, so the move must
        // stop before it writes anything.
        assets.freeSpace = _ => 1_000_000;
        Assert.Equal("NOT_ENOUGH_DISK_SPACE", Move(assets));
        Assert.True(LogSink.Contains(LogLevel.Error, "AssetsManager: Not enough disk space on path " + second + "."));
        Assert.True(File.Exists(Path.Combine(first, "12/big")));
        Assert.Empty(Directory.GetFileSystemEntries(second));
    }

    [Fact]
    public void Copy_failure_undoes_only_what_the_move_created()
    {
        Put(first, "12/out.data");
        Put(first, "7/out.data");
        Put(first, "12-webp.zip");
        // The destination already has a folder for book 7, so the copy merges into it and the undo
        // must not remove it whole.
        Put(second, "7/mine.txt");
        Directory.CreateDirectory(Path.Combine(second, "12-webp.zip")); // a folder where the file must go
        Prefs.Set("use_external_storage", true);
        var assets = Make(first, second);
        Assert.Equal("DISK_WRITE_ERROR", Move(assets));
        Assert.True(LogSink.Contains(LogLevel.Error, "AssetsManager: Copying of 12-webp.zip failed."));
        // Folder 12 was created by this move and goes again. Folder 7 and the folder named
        // 12-webp.zip were there before, so they stay.
        Assert.False(Directory.Exists(Path.Combine(second, "12")));
        Assert.True(File.Exists(Path.Combine(second, "7/mine.txt")));
        Assert.True(Directory.Exists(Path.Combine(second, "12-webp.zip")));
        Assert.True(File.Exists(Path.Combine(first, "12/out.data")));
        Assert.True(File.Exists(Path.Combine(first, "7/out.data")));
    }

    [Fact]
    public void A_later_failure_keeps_the_copies_of_an_earlier_root_whose_sources_are_gone()
    {
        var third = TestFolders.Fresh("rootC");
        Put(first, "12/out.data");
        Put(third, "7-webp.zip");
        Directory.CreateDirectory(Path.Combine(second, "7-webp.zip"));
        // Roots are handled in list order, skipping the destination. Book 12 is copied from the
        // first root and its source deleted before the third root fails, so undoing that copy
        // would lose the book's only data.
        var job = new AssetsManager.MoveJob { paths = new() { first, second, third }, dataPath = second, bookIds = new[] { 12, 7 } };
        AssetsManager.RunMove(job);
        Assert.True(job.failed);
        Assert.True(File.Exists(Path.Combine(second, "12/out.data")));
        Assert.False(Directory.Exists(Path.Combine(first, "12")));
        Assert.True(File.Exists(Path.Combine(third, "7-webp.zip")));
    }

    /// <summary>
    /// The runtime has no managed call for creating a named pipe, so these go straight to the C
    /// library; the pipe test that uses them returns early on other systems than Linux.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc")] static extern int close(int fd);

    [Fact]
    public void Cancel_during_a_copy_removes_the_copies_and_keeps_the_sources()
    {
        if (!OperatingSystem.IsLinux()) return; // the named pipe below
        // The book's subfolder is copied before its own files; a named pipe there holds the copy until
        // the test has cancelled, so the cancel surely comes in the middle of the book.
        Directory.CreateDirectory(Path.Combine(first, "12/pages"));
        var pipe = Path.Combine(first, "12/pages/pipe");
        Assert.Equal(0, mkfifo(pipe, 0x1B6));
        // These files lie beside the subfolder that blocks the copy, so they are still waiting to
        // be copied when the cancel arrives.
        for (int i = 0; i < 10; i++) Put(first, $"12/f{i}");
        Put(second, "7/mine.txt");
        Put(first, "7/out.data");
        var job = new AssetsManager.MoveJob { paths = new() { first, second }, dataPath = second, bookIds = new[] { 12, 7 } };
        var worker = new Thread(() => AssetsManager.RunMove(job));
        worker.Start();
        // Once this folder appears in the destination, the copy has entered the subfolder that
        // holds the pipe.
        var held = Path.Combine(second, "12/pages");
        // One deadline bounds both polling loops below.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!job.done && !Directory.Exists(held) && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(Directory.Exists(held), "the copy did not reach the pipe");
        // The worker reads this flag on another thread, hence the volatile write. It must be set
        // before the pipe is released, or the copy could run on to its end.
        Volatile.Write(ref job.cancel, true);
        // Opening the pipe for writing (and closing it) ends the copy's read; until the copy opens it, that fails.
        const int O_WRONLY = 1, O_NONBLOCK = 0x800;
        while (!job.done && DateTime.UtcNow < until)
        {
            // Without O_NONBLOCK the open would wait for a reader, and would hang the test if the
            // copy had stopped before opening the pipe.
            int fd = open(pipe, O_WRONLY | O_NONBLOCK);
            if (fd >= 0) close(fd);
            Thread.Sleep(1);
        }
        worker.Join();
        Assert.True(job.canceled);
        Assert.False(job.failed);
        Assert.False(Directory.Exists(Path.Combine(second, "12")));
        Assert.True(File.Exists(Path.Combine(second, "7/mine.txt")));
        Assert.Equal(10, Directory.GetFiles(Path.Combine(first, "12")).Length);
        Assert.True(File.Exists(pipe));
    }

    [Fact]
    public void Cancel_before_the_worker_starts_copies_nothing()
    {
        Put(first, "12/out.data");
        var job = new AssetsManager.MoveJob { paths = new() { first, second }, dataPath = second, bookIds = new[] { 12 }, cancel = true };
        AssetsManager.RunMove(job);
        Assert.True(job.canceled && job.done);
        Assert.Empty(Directory.GetFileSystemEntries(second));
    }

    [Fact]
    public void One_root_moves_nothing_and_succeeds()
    {
        Put(first, "12/out.data");
        var assets = Make(first);
        // Success despite this reading shows that free space does not hold up a move that has
        // nothing to copy.
        assets.freeSpace = _ => -1;
        Assert.Equal("success", Move(assets));
        Assert.True(File.Exists(Path.Combine(first, "12/out.data")));
    }

    [Fact]
    public void Deleting_a_book_removes_its_files_and_the_download_mark()
    {
        var assets = Make(first);
        var book = catalog.GetBookWithID(12)!;
        Put(first, "12.zip");
        Prefs.Set("downloading-version-12", 3);
        // Whether a book can be deleted follows from the files on disk: the single package 12.zip
        // is enough, and after the deletion the answer turns to false.
        Assert.True(assets.CanDeleteBook(book));
        assets.DeleteBook(book);
        Assert.False(assets.CanDeleteBook(book));
        Assert.False(Prefs.HasKey("downloading-version-12"));
    }

    /// <summary>
    /// A book needs more room than its own size: 100,000,000 bytes are refused with 200,000,000
    /// free and accepted with 230,000,000. Negative figures are pinned as well: -5 passes with -1
    /// free, while -1 is refused with 1000 free.
    /// </summary>
    [Theory]
    [InlineData(200_000_000L, 100_000_000L, false)]
    [InlineData(230_000_000L, 100_000_000L, true)]
    [InlineData(-1L, 10L, false)]
    [InlineData(-1L, -5L, true)]
    [InlineData(1000L, -1L, false)]
    public void Space_for_a_book(long free, long size, bool expected)
    {
        var assets = Make(first);
        assets.freeSpace = _ => free;
        Assert.Equal(expected, assets.HasSpaceForBook(size));
    }

    [Fact]
    public void Running_download_count_stores_its_absolute_value()
    {
        var assets = Make(first);
        assets.DownloadsInProgress = -1;
        Assert.Equal(1, assets.DownloadsInProgress);
    }
}
