using System.IO.Compression;

namespace ContentKit.Books;

/// <summary>Writes a built book as a folder the player opens and as the zip package the store downloads.</summary>
public static class BookWriter
{
    public const string PROJECT_FILE = "out.data";
    public const string COMPRESSED_PROJECT_FILE = "out.datalzf";
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The project file bytes: the tree in BOR.</summary>
    public static byte[] ProjectBytes(BuiltBook book) => BOR.Encode(book.Project);

    /// <summary>Every file of the book folder by name: the project file, its LZF form and the media, in name order.</summary>
    public static SortedDictionary<string, byte[]> FolderFiles(BuiltBook book)
    {
        byte[] data = ProjectBytes(book);
        var files = new SortedDictionary<string, byte[]>(book.Files, StringComparer.Ordinal)
        {
            [PROJECT_FILE] = data,
            [COMPRESSED_PROJECT_FILE] = LZF.Compress(data),
        };
        return files;
    }

    public static void WriteFolder(BuiltBook book, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in FolderFiles(book))
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The package: a zip of the folder's files with fixed times, so equal books give equal bytes.
    /// Already-compressed media are stored, the rest deflated.</summary>
    public static byte[] Package(BuiltBook book)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in FolderFiles(book))
            {
                string ext = Path.GetExtension(name).ToLowerInvariant();
                bool packed = ext is ".webp" or ".jpg" or ".png" or ".opus" or ".ogg" or ".mp3" or ".mov";
                var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }
}
