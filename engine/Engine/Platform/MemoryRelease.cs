using System.Runtime;
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Gives memory back to the system after a big piece of work is gone (a closed book).</summary>
public static partial class MemoryRelease
{
    /// <summary>
    /// Collects everything unreachable, compacting the large-object heap too, lets the collector return its free
    /// regions, and asks the C heap (textures freed by the software renderer, decoders) to return its free pages.
    /// A pause of some tens of milliseconds: call it where nothing moves.
    /// </summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
