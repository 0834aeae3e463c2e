/*
 * Fetches a book package, unpacks it and moves it into place as the book folder, one download at a
 * time. DownloadBook clears the old state and starts PackageDownload.Run, which repeats Step;
 * phase picks the handler, from SendProbe through OnProbe and OnChunk to OnUnpack. The unpack runs
 * in RunUnpack on a pool thread, with UnpackJob as the shared state that OnUnpack polls. Each
 * ending goes through Finish, which frees the download slot and then runs the caller's callback.
 * The version and language kept in Prefs decide whether a partial package file may be continued.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore;

public sealed partial class AssetsManager
{
    public const int CHUNK_SIZE = 1048576;
    /// <summary>
    /// Byte ranges include both ends, so 0-2048 asks for 2049 bytes; that is why the probe's body
    /// limit is this value plus one.
    /// </summary>
    const int PROBE_LAST_BYTE = 2048;
    /// <summary>
    /// Counts attempts over the whole download, not per chunk: progress between two failures does
    /// not reset it.
    /// </summary>
    const int TRANSFER_ATTEMPTS = 4;

    /// <summary>Largest package taken (the probe's total is a 32-bit number); a longer one fails the download.</summary>
    public long maxPackageBytes = int.MaxValue;

    /// <summary>Unpack folder -> fraction last reported by the extractor.</summary>
    public Dictionary<string, float>? unzipProgressMap;

    /// <summary>State of one unpack, shared with its worker; <see cref="done"/> is written last.</summary>
    public sealed class UnpackJob
    {
        public string zipFile = "";
        public string outDirectory = "";
        public volatile float progress;
        /// <summary>
        /// Stays -1 until the extractor reports; OnUnpack ignores negative values.
        /// </summary>
        public volatile int percent = -1;
        public volatile bool failed;
        public volatile UnpackFailure failure;
        /// <summary>
        /// The worker sets the result fields first and this volatile flag last, so a reader that
        /// sees true also sees the final failed, failure and languages.
        /// </summary>
        public volatile bool done;
        /// <summary>The languages the unpacked package holds, read by the worker; set before <see cref="done"/>.</summary>
        public volatile string? languages;
        /// <summary>The language the package was fetched for.</summary>
        public string languageCode = "";
    }

    /// <summary>
    /// Downloads the item's current version in ranged chunks, unpacks it and installs it as the book folder.
    /// Exactly one of onSuccess, onFail and onCancel follows, unless another download runs (then only progress 0).
    /// </summary>
    public void DownloadBook(IDownloadable item, Action<IDownloadable, float> onProgress, Action<IDownloadable> onSuccess,
        Action<IDownloadable, Error> onFail, Action<IDownloadable> onCancel, out Action? cancelCallback)
    {
        cancelCallback = null;
        onProgress(item, 0);
        if (DownloadsInProgress > 0) return;
        // Taken before any work that can fail. Finish gives the slot back, so each path from here
        // on must end in it, including the failure below.
        DownloadsInProgress += 1;

        var request = new Hashtable();
        var download = new PackageDownload(this, item, request, onProgress, onSuccess, onFail, onCancel);
        try
        {
            string key = "downloading-version-" + IdText(item.Id);
            string languageKey = PackageLanguages.DownloadingKey + IdText(item.Id);
            string bookPath = GetBookPath(item)!;
            // a package file of another version or another language is no start for this one
            if (Prefs.Get(key, 0) != item.Version || !SameLanguage(Prefs.Get(languageKey, "") ?? "", item))
            {
                TryDeleteFile(bookPath + ".zip");
                TryDeleteFile(bookPath + "-webp.zip");
            }
            // Saved before the transfer begins, so that a later call can tell which version and
            // language a partial file belongs to. Both keys are deleted again after a successful
            // install.
            Prefs.Set(key, item.Version);
            Prefs.Set(languageKey, item.LanguageCode);
            Prefs.DeleteKey(PackageLanguages.Key + IdText(item.Id));
            Prefs.Save();
            if (Directory.Exists(bookPath)) Directory.Delete(bookPath, true);
        }
        catch (Exception e)
        {
            Log.Error("AssetsManager: can't prepare the download of " + item.Id + ": " + e.Message);
            if (!IsDiskFailure(e)) Faults.Notify("Preparing a download", e);
            // Here onFail runs before DownloadBook returns, and cancelCallback stays null.
            download.Fail(Error.DISK_WRITE_ERROR);
            return;
        }
        // This just sets a flag. OnChunk reads it on its next pass, so onCancel arrives from the
        // routine and not from inside this call.
        cancelCallback = () => request["cancel"] = true;
        StartRoutine(download.Run());
    }

    /// <summary>Progress message of the extractor: folder path, '|', whole percentage.</summary>
    public void UnzipProgressCallback(string message)
    {
        // The last bar is the separator, so a folder path may itself contain one. For example,
        // "books/7-tmp|42" stores 0.42 under "books/7-tmp". A message with no bar, an empty path
        // or a percentage that is not a number is ignored.
        int bar = message.LastIndexOf('|');
        if (bar <= 0) return;
        if (!int.TryParse(message.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent)) return;
        unzipProgressMap ??= new Dictionary<string, float>();
        unzipProgressMap[message[..bar]] = percent / 100f;
    }

    internal static void RunUnpack(UnpackJob job, Func<string, long> freeSpace)
    {
        try
        {
            ZipExtractor.Extract(job.zipFile, job.outDirectory, freeSpace, p => job.percent = p);
            // Must come before done is set, because OnUnpack reads the languages as soon as it
            // sees that flag.
            job.languages = PackageLanguages.Of(job.outDirectory, job.languageCode);
            File.Delete(job.zipFile);
            job.progress = 1;
        }
        catch (Exception e)
        {
            Log.Error("AssetsManager: unpacking " + job.zipFile + " failed: " + e.Message);
            job.failure = e is UnpackException u ? u.Failure : UnpackFailure.WriteError;
            job.failed = true;
            // A half-filled folder is removed. The archive stays unless it is damaged, so after a
            // lack of space the next download can unpack it without fetching it again.
            TryDeleteFolder(job.outDirectory);
            // A damaged archive can't be resumed: the next attempt fetches it anew.
            if (job.failure == UnpackFailure.DamagedArchive) TryDeleteFile(job.zipFile);
        }
        finally
        {
            // Set on success and failure alike; without it OnUnpack would wait forever and the
            // download slot would stay taken.
            job.done = true;
        }
    }

    /// <summary>One package download: transfer attempts, then the unpack, then the move into place.</summary>
    sealed class PackageDownload
    {
        enum Phase { Attempt, Probing, Chunking, Unpacking, Finished }

        readonly AssetsManager owner;
        readonly IDownloadable item;
        readonly Hashtable request;
        readonly Action<IDownloadable, float> onProgress;
        readonly Action<IDownloadable> onSuccess;
        readonly Action<IDownloadable, Error> onFail;
        readonly Action<IDownloadable> onCancel;
        readonly string address, bookPath, packagePath, otherPackagePath, unpackPath, wholeBodyPath;

        Phase phase = Phase.Attempt;
        int attempts;
        IWebRequest? web;
        FileStream? file;
        /// <summary>
        /// total is the package size learned from the probe, offset the number of bytes already in
        /// the package file, and asked the size of the chunk being fetched.
        /// </summary>
        long total, offset, asked;
        UnpackJob? unpack;

        public PackageDownload(AssetsManager owner, IDownloadable item, Hashtable request, Action<IDownloadable, float> onProgress,
            Action<IDownloadable> onSuccess, Action<IDownloadable, Error> onFail, Action<IDownloadable> onCancel)
        {
            this.owner = owner;
            this.item = item;
            this.request = request;
            this.onProgress = onProgress;
            this.onSuccess = onSuccess;
            this.onFail = onFail;
            this.onCancel = onCancel;
            address = item.GetDownloadUrl(owner.url);
            bookPath = owner.GetBookPath(item)!;
            bool webp = Preferences.WebpSupport;
            packagePath = bookPath + (webp ? "-webp.zip" : ".zip");
            otherPackagePath = bookPath + (webp ? ".zip" : "-webp.zip");
            // Unpacking goes to a folder beside the final one, so the book folder appears in a
            // single move once its content is complete.
            unpackPath = bookPath + "-tmp";
            wholeBodyPath = packagePath + ".whole";
        }

        public IEnumerator Run()
        {
            try
            {
                if (Directory.Exists(bookPath)) Directory.Delete(bookPath, true);
                if (Directory.Exists(unpackPath)) Directory.Delete(unpackPath, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AssetsManager: can't clear the folders of " + bookPath + ": " + e.Message);
                Fail(Error.DISK_WRITE_ERROR);
                yield break;
            }
            while (phase != Phase.Finished)
            {
                try
                {
                    Step();
                }
                catch (Exception e)
                {
                    Faults.Report("AssetsManager: the download of " + address + " failed", e);
                    // An exception that no handler caught ends the download as a disk error. If
                    // Finish has already run, this call does nothing.
                    Fail(Error.DISK_WRITE_ERROR);
                }
                if (phase == Phase.Finished) yield break;
                // The yield stands outside the try block because C# does not allow yield return
                // inside a try that has a catch clause.
                yield return phase == Phase.Unpacking ? WaitEndOfFrame.Instance : null;
            }
        }

        void Step()
        {
            switch (phase)
            {
                case Phase.Attempt: SendProbe(); break;
                case Phase.Probing: OnProbe(); break;
                case Phase.Chunking: OnChunk(); break;
                case Phase.Unpacking: OnUnpack(); break;
            }
        }

        void SendProbe()
        {
            // The small range serves to learn the package size and whether the server honours
            // ranges. If it ignores them, the whole body is collected in wholeBodyPath, which
            // OnProbe can use as the package.
            web = owner.packageWeb.Get(address, new WebRequestOptions
            {
                headers = new() { ["Range"] = "bytes=0-" + PROBE_LAST_BYTE.ToString(CultureInfo.InvariantCulture) },
                maxBodyBytes = PROBE_LAST_BYTE + 1,
                fullBodyFile = wholeBodyPath,
                maxFileBytes = owner.maxPackageBytes,
            });
            phase = Phase.Probing;
        }

        void OnProbe()
        {
            if (!web!.IsDone) return;
            // The request is moved to a local first, because AttemptFailed may store a new one in
            // web before the using block disposes this one.
            var probe = web;
            web = null;
            using (probe)
            {
                if (probe.Error != null)
                {
                    Log.Error("AssetsManager: " + address + ": " + probe.Error);
                    TryDeleteFile(wholeBodyPath);
                    // a package over the cap stays over it: no retry
                    if (probe.TooLarge) Fail(Error.INVALID_CONNECTION);
                    else AttemptFailed();
                    return;
                }
                string? range = probe.GetResponseHeader("Content-Range");
                if (range == null || !range.StartsWith("bytes 0-", StringComparison.Ordinal))
                {
                    // No range support: a complete 200 body is the whole package.
                    if (probe.StatusCode == 200 && probe.FileBytes > 0 && File.Exists(wholeBodyPath))
                    {
                        // Replaces any partial package file, since this body is complete and
                        // nothing needs to be appended.
                        File.Move(wholeBodyPath, packagePath, overwrite: true);
                        StartUnpack();
                        return;
                    }
                    Log.Error("AssetsManager: " + address + " gave no usable package (status " + probe.StatusCode + ", range " + (range ?? "none") + ")");
                    TryDeleteFile(wholeBodyPath);
                    AttemptFailed();
                    return;
                }
                TryDeleteFile(wholeBodyPath);
                int slash = range.IndexOf('/');
                // From "bytes 0-2048/2500000" this reads 2500000. An unknown size, written as "*",
                // does not parse and counts as a failed attempt, as does zero.
                if (slash < 0 || !long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out total) || total <= 0)
                {
                    Log.Error("AssetsManager: " + address + " has no usable total in \"" + range + "\"");
                    AttemptFailed();
                    return;
                }
                if (total > owner.maxPackageBytes)
                {
                    Log.Error("AssetsManager: " + address + " is too large (" + total + " bytes)");
                    Fail(Error.INVALID_CONNECTION);
                    return;
                }
            }

            // Append keeps what an earlier attempt or an earlier download wrote, and the file
            // length becomes the point to continue from.
            file = new FileStream(packagePath, FileMode.Append, FileAccess.Write, FileShare.Read, 1 << 16);
            offset = file.Length;
            if (offset > total)
            {
                // Longer than the package: it belongs to something else; start over.
                file.Dispose();
                file = new FileStream(packagePath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
                offset = 0;
            }
            NextChunkOrUnpack();
        }

        void NextChunkOrUnpack()
        {
            // Also true right after the probe when the file on disk is already complete; then no
            // chunk is requested.
            if (offset >= total)
            {
                CloseFile();
                StartUnpack();
                return;
            }
            string from = offset.ToString(CultureInfo.InvariantCulture);
            // The last chunk is shorter. With a total of 2500000, two full chunks reach 2097152
            // and asked becomes 402848. The range header still names a full chunk, and the server
            // cuts it at the end of the package.
            asked = Math.Min(CHUNK_SIZE, total - offset);
            web = owner.packageWeb.Get(address + "?index=" + from, new WebRequestOptions
            {
                headers = new() { ["Range"] = "bytes=" + from + "-" + (offset + CHUNK_SIZE - 1).ToString(CultureInfo.InvariantCulture) },
                maxBodyBytes = CHUNK_SIZE,
            });
            phase = Phase.Chunking;
        }

        void OnChunk()
        {
            // Checked before the reply is looked at, so a chunk that has just arrived is dropped.
            // The package file and the Prefs keys remain, so a later download of the same version
            // and language continues from there.
            if (request["cancel"] is true)
            {
                web!.Dispose();
                web = null;
                CloseFile();
                Finish(() => onCancel(item));
                return;
            }
            if (!web!.IsDone)
            {
                // The transfer fills the first 0.9 of the progress. Halfway through the second
                // chunk of 2500000 bytes, (1048576 + 524288) / 2500000 * 0.9 gives about 0.57.
                Report(0.9f * (float)((offset + web.Progress * asked) / total));
                return;
            }
            var chunk = web;
            web = null;
            using (chunk)
            {
                if (chunk.Error != null)
                {
                    Log.Error("AssetsManager: " + address + ": " + chunk.Error);
                    AttemptFailed();
                    return;
                }
                string expected = "bytes " + offset.ToString(CultureInfo.InvariantCulture) + "-";
                string? range = chunk.GetResponseHeader("Content-Range");
                // The reply must start exactly at offset and name the same total as the probe.
                // Otherwise the appended bytes could come from another position or from a package
                // that changed in between.
                if (chunk.StatusCode != 206 || range == null || !range.StartsWith(expected, StringComparison.Ordinal)
                    || !range.EndsWith("/" + total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                {
                    Log.Error("AssetsManager: " + address + " answered the chunk at " + offset + " with status " + chunk.StatusCode + " and range " + (range ?? "none"));
                    AttemptFailed();
                    return;
                }
                var body = chunk.Body;
                // Cuts off anything past the announced total, so the file can't grow beyond it.
                int count = (int)Math.Min(body.Length, total - offset);
                file!.Write(body[..count]);
                offset += count;
                // The bytes of a short chunk are already written and stay; the next attempt picks
                // up the new file length and asks for the rest.
                if (count < asked)
                {
                    Log.Error("AssetsManager: " + address + " sent " + count + " of " + asked + " bytes at " + (offset - count));
                    AttemptFailed();
                    return;
                }
            }
            NextChunkOrUnpack();
        }

        void AttemptFailed()
        {
            // The file must be closed before SendProbe leads back to OnProbe, which opens it again
            // for appending.
            CloseFile();
            if (++attempts < TRANSFER_ATTEMPTS)
            {
                Log.Info("Retry downloading: " + address);
                SendProbe();
                return;
            }
            Fail(Error.INVALID_CONNECTION);
        }

        void StartUnpack()
        {
            Report(0.9f);
            if (Directory.Exists(unpackPath)) Directory.Delete(unpackPath, true);
            unpack = new UnpackJob { zipFile = packagePath, outDirectory = unpackPath, languageCode = item.LanguageCode };
            owner.unzipProgressMap ??= new Dictionary<string, float>();
            // The worker gets its own references to the job and the free-space function, so it
            // does not touch the fields of this download.
            var job = unpack;
            var freeSpace = owner.freeSpace;
            ThreadPool.QueueUserWorkItem(_ => RunUnpack(job, freeSpace));
            phase = Phase.Unpacking;
        }

        int reportedPercent = -1;

        void OnUnpack()
        {
            var job = unpack!;
            int percent = job.percent;
            // Passes on a percentage just when it has changed, through the same message format
            // that UnzipProgressCallback reads.
            if (percent != reportedPercent && percent >= 0)
            {
                reportedPercent = percent;
                owner.UnzipProgressCallback(unpackPath + "|" + percent.ToString(CultureInfo.InvariantCulture));
            }
            job.progress = owner.unzipProgressMap != null && owner.unzipProgressMap.TryGetValue(unpackPath, out var p) ? p : 0;
            if (!job.done)
            {
                // Unpacking fills the last tenth: at 42 percent the reported value is 0.9 + 0.1 *
                // 0.42 = 0.942.
                Report(0.9f + 0.1f * job.progress);
                return;
            }
            if (job.failed)
            {
                Fail(job.failure switch
                {
                    UnpackFailure.NotEnoughSpace => Error.NOT_ENOUGH_DISK_SPACE,
                    UnpackFailure.DamagedArchive => Error.INVALID_CONNECTION,
                    _ => Error.DISK_WRITE_ERROR,
                });
                return;
            }
            Report(1f);
            try
            {
                // The move needs the target folder to be absent, which is why Run deletes bookPath
                // before the transfer.
                Directory.Move(unpackPath, bookPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AssetsManager: can't install " + bookPath + ": " + e.Message);
                TryDeleteFolder(unpackPath);
                Fail(Error.DISK_WRITE_ERROR);
                return;
            }
            TryDeleteFile(otherPackagePath);
            Prefs.DeleteKey("downloading-version-" + IdText(item.Id));
            Prefs.DeleteKey(PackageLanguages.DownloadingKey + IdText(item.Id));
            Prefs.Set(PackageLanguages.Key + IdText(item.Id), job.languages ?? PackageLanguages.Of(bookPath, item.LanguageCode));
            // Recorded after the move has succeeded, so a failed install does not mark this
            // version as downloaded.
            item.DownloadedVersion = item.Version;
            Prefs.Save();
            Finish(() => onSuccess(item));
        }

        void Report(float fraction)
        {
            try
            {
                onProgress(item, fraction);
            }
            catch (Exception e)
            {
                // A throwing progress callback is reported and swallowed here; otherwise Run would
                // catch it and fail the download.
                Faults.Report("AssetsManager: a progress callback failed", e);
            }
        }

        void CloseFile()
        {
            file?.Dispose();
            file = null;
        }

        public void Fail(Error error) => Finish(() => onFail(item, error));

        void Finish(Action callback)
        {
            // The first ending wins. Setting the phase before anything else means a later Fail or
            // Finish returns at once, so the caller gets one final callback.
            if (phase == Phase.Finished) return;
            phase = Phase.Finished;
            web?.Dispose();
            web = null;
            CloseFile();
            // The slot is freed before the callback runs, so the callback itself may start the
            // next download.
            owner.DownloadsInProgress = Math.Max(0, owner.DownloadsInProgress - 1);
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Faults.Report("AssetsManager: a download callback failed", e);
            }
        }
    }
}
