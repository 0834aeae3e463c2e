/*
 * Unpacks an archive in two passes over its entries. The first pass turns each entry name into a
 * full path through TargetOf and adds up the declared sizes, so a bad name or too little space is
 * reported before any entry is written. The second pass creates the folders and copies the data
 * through one shared buffer, reporting whole percents as it goes. Archive and write failures in
 * that pass come out as UnpackException with a kind the caller can branch on. Files already
 * written stay on disk when a later entry fails.
 */
using System.IO.Compression;

namespace BookStore;

/// <summary>Why an archive could not be unpacked.</summary>
public enum UnpackFailure { None, NotEnoughSpace, DamagedArchive, WriteError }

/// <summary>Raised by <see cref="ZipExtractor"/> with the kind of failure.</summary>
public sealed class UnpackException : IOException
{
    public UnpackFailure Failure { get; }

    public UnpackException(UnpackFailure failure, string message, Exception? inner = null) : base(message, inner) => Failure = failure;
}

/// <summary>
/// Unpacks a zip archive into a folder as one blocking call. Every entry must land inside the folder; absolute
/// entries and links are refused, the free space is checked against the unpacked size first, and every entry's
/// size and CRC-32 are checked as it is written.
/// </summary>
public static class ZipExtractor
{
    /// <summary>
    /// The file type bits of a Unix mode, and the value they have for a symbolic link.
    /// </summary>
    const int S_IFMT = 0xF000, S_IFLNK = 0xA000;

    public static void Extract(string zipFile, string outDirectory, Func<string, long> freeSpace, Action<int>? onPercent = null)
    {
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(zipFile);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file is reported as a damaged archive too. Other errors on opening, such
            // as a sharing violation, pass through unchanged.
            throw new UnpackException(UnpackFailure.DamagedArchive, "The package " + zipFile + " is not a readable archive: " + e.Message, e);
        }

        using (archive)
        {
            // The path ends in exactly one separator. Without it the prefix test in TargetOf would
            // take "/books/123/x" to be inside "/books/12".
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDirectory)) + Path.DirectorySeparatorChar;
            var targets = new List<(ZipArchiveEntry entry, string path)>(archive.Entries.Count);
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                targets.Add((entry, TargetOf(entry, root)));
                total += entry.Length;
            }

            Directory.CreateDirectory(root);
            // The folder is created first, so the callback is asked about a path that exists. A
            // negative answer skips the check.
            long free = freeSpace(root);
            if (free >= 0 && free < total)
                throw new UnpackException(UnpackFailure.NotEnoughSpace, $"Unpacking needs {total} bytes, {free} are free");

            var buffer = new byte[81920];
            long written = 0;
            // Starting at -1 lets 0 percent be reported as well.
            int lastPercent = -1;
            foreach (var (entry, path) in targets)
            {
                // TargetOf leaves a trailing separator on folder entries only, and that is what
                // tells them from files here.
                if (path.EndsWith(Path.DirectorySeparatorChar))
                {
                    Directory.CreateDirectory(path);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                try
                {
                    using var input = CheckedZipEntry.Open(entry);
                    // An existing file is replaced. The stream is disposed inside the try block,
                    // so an error on its last flush is also turned into an UnpackException.
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, read);
                        written += read;
                        // Multiplying before dividing keeps the integer result useful: 81920 of
                        // 1000000 bytes gives 8. The callback runs only when this number changes,
                        // not for each buffer.
                        int percent = total > 0 ? (int)(written * 100 / total) : 100;
                        if (percent != lastPercent) onPercent?.Invoke(lastPercent = percent);
                    }
                }
                catch (InvalidDataException e)
                {
                    throw new UnpackException(UnpackFailure.DamagedArchive, "The package " + zipFile + " is damaged: " + e.Message, e);
                }
                catch (IOException e) when (IsDiskFull(e))
                {
                    // This handler must stay ahead of the general one below, which would report a
                    // full disk as a plain write error.
                    throw new UnpackException(UnpackFailure.NotEnoughSpace, "The disk is full: " + e.Message, e);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not UnpackException)
                {
                    throw new UnpackException(UnpackFailure.WriteError, "Can't write " + path + ": " + e.Message, e);
                }
            }
            // An archive with no data never enters the read loop, so this call is its only report.
            // Otherwise the callback may get 100 twice.
            onPercent?.Invoke(100);
        }
    }

    static string TargetOf(ZipArchiveEntry entry, string root)
    {
        var name = entry.FullName;
        // The upper 16 bits of the attributes hold the Unix mode. A link with mode 0xA1FF gives
        // 0xA000 here; zero bits, from an archive without Unix modes, pass.
        int unixType = (entry.ExternalAttributes >> 16) & S_IFMT;
        if (unixType == S_IFLNK)
            throw new UnpackException(UnpackFailure.DamagedArchive, "The entry " + name + " is a link");
        // Both slash kinds count on every platform. ".." is refused only as a whole path segment,
        // so "a..b.txt" is accepted while "a/../b.txt" is not.
        if (name.Length == 0 || name.Contains('\0') || name.StartsWith('/') || name.StartsWith('\\')
            || (name.Length > 1 && name[1] == ':') || name.Split('/', '\\').Contains(".."))
            throw new UnpackException(UnpackFailure.DamagedArchive, "The entry " + name + " leads outside the book folder");
        bool folder = name.EndsWith('/') || name.EndsWith('\\');
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
        // Repeats the containment test on the resolved path, after the platform has applied its
        // own path rules.
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new UnpackException(UnpackFailure.DamagedArchive, "The entry " + name + " leads outside the book folder");
        return folder ? Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar : full;
    }

    // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
    static bool IsDiskFull(IOException e)
    {
        // The low 16 bits carry the system error code: 0x80070070 on Windows becomes 0x70, and a
        // bare 28 on Unix stays 28.
        int code = e.HResult & 0xFFFF;
        return code == 28 || code == 0x70 || code == 0x27;
    }
}
