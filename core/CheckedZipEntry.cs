using System.IO.Compression;

/// <summary>
/// Reads a zip entry's content and checks it against the entry's record as it goes: a content longer or shorter
/// than the declared size, or with another CRC-32, fails the read with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class CheckedZipEntry : Stream
{
    readonly Stream inner;
    readonly string name;
    readonly long declared;
    readonly uint expectedCrc;
    long taken;
    uint crc;
    bool checkedEnd;

    CheckedZipEntry(Stream inner, ZipArchiveEntry entry)
    {
        this.inner = inner;
        name = entry.FullName;
        declared = entry.Length;
        expectedCrc = entry.Crc32;
    }

    /// <summary>Opens the entry for a checked read.</summary>
    public static CheckedZipEntry Open(ZipArchiveEntry entry)
    {
        if (entry.Length < 0 || entry.CompressedLength < 0)
            throw new InvalidDataException("The entry " + entry.FullName + " declares a negative size");
        return new CheckedZipEntry(entry.Open(), entry);
    }

    public override int Read(Span<byte> buffer)
    {
        // Never more than one byte past the declared size, so an entry that runs on is caught at once.
        long room = declared - taken + 1;
        if (buffer.Length > room) buffer = buffer[..(int)room];
        int read = inner.Read(buffer);
        if (read > 0)
        {
            taken += read;
            if (taken > declared) throw new InvalidDataException("The entry " + name + " is longer than it claims");
            crc = Crc32.Append(crc, buffer[..read]);
        }
        else if (buffer.Length > 0 && !checkedEnd)
        {
            checkedEnd = true;
            if (taken != declared) throw new InvalidDataException($"The entry {name} is shorter than it claims ({taken} of {declared} bytes)");
            if (crc != expectedCrc) throw new InvalidDataException($"The entry {name} is damaged (CRC-32 {crc:X8}, expected {expectedCrc:X8})");
        }
        return read;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => declared;
    public override long Position { get => taken; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
