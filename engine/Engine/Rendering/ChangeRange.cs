using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>How much two arrays agree at their start and at their end, compared bytewise.</summary>
public static class ChangeRange
{
    /// <summary>Elements equal at the start of both.</summary>
    public static int CommonPrefix<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged
    {
        int n = Math.Min(a.Length, b.Length);
        var ab = MemoryMarshal.AsBytes(a[..n]);
        var bb = MemoryMarshal.AsBytes(b[..n]);
        return ab.CommonPrefixLength(bb) / System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
    }

    /// <summary>Whether two elements hold the same bytes.</summary>
    public static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    /// <summary>Elements equal at the end of both.</summary>
    public static int CommonSuffix<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged
    {
        int n = Math.Min(a.Length, b.Length);
        var ab = MemoryMarshal.AsBytes(a[(a.Length - n)..]);
        var bb = MemoryMarshal.AsBytes(b[(b.Length - n)..]);
        // equal blocks from the end are skipped whole; the first unequal one is searched byte by byte
        const int Block = 256;
        int end = ab.Length;
        while (end > 0)
        {
            int start = Math.Max(0, end - Block);
            if (ab[start..end].SequenceEqual(bb[start..end])) { end = start; continue; }
            while (end > start && ab[end - 1] == bb[end - 1]) end--;
            break;
        }
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        return (ab.Length - end) / size;
    }
}
