/*
 * Moves the library's books between storage roots while the caller goes on running.
 * MoveDataToDataPath checks the free space and snapshots its input into a MoveJob, then queues
 * RunMove on the thread pool and starts WatchMove as a routine; from then on those two share just
 * the job. RunMove takes the roots in turn through MoveRoot, which copies all selected items of a
 * root before it deletes a source, so Undo can still drop the new copies after a cancel or a
 * failure. WatchMove passes progress and the cancel request along and picks the end callback.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore;

public sealed partial class AssetsManager
{
    /// <summary>State of one library move, shared with its worker. Each flag has a single writer; <see cref="done"/> is written last.</summary>
    public sealed class MoveJob
    {
        /// <summary>
        /// Reaches 0.9 by copying and 1 by deleting, starts again with each root that has items,
        /// and falls towards 0 during an undo, so it can go backwards.
        /// </summary>
        public volatile float progress = 0.01f;
        public List<string> paths = new();
        public string dataPath = "";
        /// <summary>Plain field so the folder copy can watch it by reference; read with Volatile.</summary>
        public bool cancel;
        public volatile bool canceled;
        public volatile bool failed;
        public volatile bool done;
        internal int[] bookIds = Array.Empty<int>();
    }

    /// <summary>
    /// Moves the library's book folders and packages from the other storage roots into <see cref="dataPath"/>
    /// on a worker; exactly one of the three end callbacks runs, once.
    /// </summary>
    public void MoveDataToDataPath(Action onSuccess, Action<Error> onFail, Action<float>? onProgress, Action? onCancel, out Action cancelCallback)
    {
        var request = new Hashtable();
        // Sets a flag that WatchMove picks up on its next step; once the move has ended nothing
        // reads it.
        cancelCallback = () => request["cancel"] = true;
        var job = new MoveJob
        {
            dataPath = dataPath,
            paths = storageRoots().ToList(),
            bookIds = SnapshotBookIds(),
        };

        // Sums the other roots whole, not just the selected books, so the check tends to ask for
        // more room than the copies take.
        long needed = 0;
        try
        {
            foreach (var root in job.paths)
                if (root != job.dataPath && Directory.Exists(root)) needed += DiskUtils.GetDirectorySize(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetsManager: can't measure the library: " + e.Message);
        }
        // Nothing to move needs no space, also when the free space can't be read (-1).
        if (needed > 0 && freeSpace(job.dataPath) < needed)
        {
            Log.Error("AssetsManager: Not enough disk space on path " + job.dataPath + ".");
            onFail(Error.NOT_ENOUGH_DISK_SPACE);
            return;
        }

        ThreadPool.QueueUserWorkItem(_ => RunMove(job));
        StartRoutine(WatchMove(job, request, onSuccess, onFail, onProgress, onCancel));
    }

    /// <summary>
    /// Runs before the worker starts, which then needs no access to the live catalog. Without a
    /// catalog the array is empty, so nothing is selected and the move ends as a success.
    /// </summary>
    int[] SnapshotBookIds()
    {
        var data = catalog();
        if (data == null) return Array.Empty<int>();
        return data.languages.Values.Where(l => l.books != null).SelectMany(l => l.books!).Select(b => b.id).Distinct().ToArray();
    }

    static IEnumerator WatchMove(MoveJob job, Hashtable request, Action onSuccess, Action<Error> onFail, Action<float>? onProgress, Action? onCancel)
    {
        yield return null;
        while (true)
        {
            // done first: the worker writes it last, so the progress read after it is the final one.
            bool done = job.done;
            onProgress?.Invoke(job.progress);
            // A request first seen together with done comes too late: the outcome is already
            // settled.
            if (request["cancel"] is true) Volatile.Write(ref job.cancel, true);
            if (done)
            {
                if (job.failed) onFail(Error.DISK_WRITE_ERROR);
                else if (job.canceled) onCancel?.Invoke();
                else onSuccess();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The worker of a library move.</summary>
    internal static void RunMove(MoveJob job)
    {
        // Targets this move created and that still have their source: only these are removed by an undo.
        var undoFolders = new List<string>();
        var undoFiles = new List<string>();
        int copiedFolders = 0, copiedFiles = 0, deleted = 0;
        try
        {
            foreach (var root in job.paths)
            {
                if (root == job.dataPath || !Directory.Exists(root)) continue;
                if (job.canceled) continue;
                // Catches a cancel that came while the previous root was deleting its sources, a
                // phase that doesn't look at the flag. Roots finished before stay moved; after the
                // last root such a cancel has no effect and the move reports success.
                if (Volatile.Read(ref job.cancel))
                {
                    job.canceled = true;
                    continue;
                }
                try
                {
                    MoveRoot(job, root, undoFolders, undoFiles, ref copiedFolders, ref copiedFiles, ref deleted);
                }
                catch (Exception e)
                {
                    Log.Error("AssetsManager: An error occured while moving files to data directory " + job.dataPath + ".\n" + e);
                    job.failed = true;
                    // Covers the failing root alone, because MoveRoot empties both lists whenever
                    // it completes one.
                    Undo(job, undoFolders, undoFiles);
                    break;
                }
            }
        }
        finally
        {
            // Set in a finally, since WatchMove loops until it sees this flag.
            job.done = true;
        }
    }

    /// <summary>
    /// Matches the id's digits inside the name, so for id 42 the folders "42" and "42-tmp" and the
    /// file "42-webp.zip" all go along. An empty id list matches nothing.
    /// </summary>
    static bool Selected(string name, int[] ids)
    {
        var lower = name.ToLowerInvariant();
        foreach (var id in ids)
            if (lower.Contains(id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)) return true;
        return false;
    }

    static void MoveRoot(MoveJob job, string root, List<string> undoFolders, List<string> undoFiles,
        ref int copiedFolders, ref int copiedFiles, ref int deleted)
    {
        var folders = Directory.GetDirectories(root).Where(f => Selected(Path.GetFileName(f), job.bookIds)).ToList();
        var files = Directory.GetFiles(root).Where(f => Selected(Path.GetFileName(f), job.bookIds)).ToList();
        int n = folders.Count + files.Count;
        var movedFolders = new List<(string source, string target)>();
        var movedFiles = new List<(string source, string target)>();

        for (int k = 0; k < folders.Count; k++)
        {
            var source = folders[k];
            var target = Path.Combine(job.dataPath, Path.GetFileName(source));
            // Noted before the copy starts, so a half-made folder is undone too. A target that
            // already existed is not noted, and an undo leaves it in place.
            if (!Directory.Exists(target)) undoFolders.Add(target);
            movedFolders.Add((source, target));
            DiskUtils.CopyFilesRecursively(source, target, ref job.cancel);
            copiedFolders++;
            // With 3 folders and 1 file n is 4, so the second folder gives 2/4 * 0.9 = 0.45 and
            // the file ends at 0.9. When n is 0 neither loop runs, so there is no division by
            // zero.
            job.progress = Math.Clamp((k + 1) / (float)n, 0, 1) * 0.9f;
            // The copy watches the same flag and may have stopped partway, so this check must come
            // before any source is deleted.
            if (Volatile.Read(ref job.cancel))
            {
                Undo(job, undoFolders, undoFiles);
                job.canceled = true;
                return;
            }
        }

        for (int j = 0; j < files.Count; j++)
        {
            var source = files[j];
            var target = Path.Combine(job.dataPath, Path.GetFileName(source));
            if (!File.Exists(target)) undoFiles.Add(target);
            movedFiles.Add((source, target));
            try
            {
                File.Copy(source, target, true);
            }
            catch (Exception)
            {
                Log.Error("AssetsManager: Copying of " + Path.GetFileName(source) + " failed.");
                throw;
            }
            copiedFiles++;
            job.progress = Math.Clamp((j + folders.Count + 1) / (float)n, 0, 1) * 0.9f;
            if (Volatile.Read(ref job.cancel))
            {
                Undo(job, undoFolders, undoFiles);
                job.canceled = true;
                return;
            }
        }

        // The counters run on across roots: with 4 items moved earlier and 4 now, the first
        // deletion here gives 5/8, a progress of 0.9625.
        int total = copiedFolders + copiedFiles;
        foreach (var (source, target) in movedFolders)
        {
            // Paths that differ just in case may name the same folder, where deleting the source
            // would delete the copy. The item is still counted, so progress reaches 1.
            if (!string.Equals(source, target, StringComparison.OrdinalIgnoreCase)) TryDeleteFolder(source);
            deleted++;
            job.progress = 0.9f + 0.1f * Math.Clamp(deleted / (float)total, 0, 1);
        }
        foreach (var (source, target) in movedFiles)
        {
            if (!string.Equals(source, target, StringComparison.OrdinalIgnoreCase)) TryDeleteFile(source);
            deleted++;
            job.progress = 0.9f + 0.1f * Math.Clamp(deleted / (float)total, 0, 1);
        }
        // The sources are gone: these copies are now the library and must survive a later undo.
        undoFolders.Clear();
        undoFiles.Clear();
    }

    static void Undo(MoveJob job, List<string> undoFolders, List<string> undoFiles)
    {
        int total = undoFolders.Count + undoFiles.Count, count = 0;
        foreach (var folder in undoFolders)
        {
            TryDeleteFolder(folder);
            count++;
            job.progress = 1 - Math.Clamp(count / (float)total, 0, 1);
        }
        foreach (var file in undoFiles)
        {
            TryDeleteFile(file);
            count++;
            job.progress = 1 - Math.Clamp(count / (float)total, 0, 1);
        }
        undoFolders.Clear();
        undoFiles.Clear();
    }
}
