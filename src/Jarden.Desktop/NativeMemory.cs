using System.Runtime.InteropServices;

namespace Jarden.Desktop;

/// <summary>How the C library's allocator hands memory back, for a process that stays open for days.</summary>
static class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc.so.6", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);

    /// <summary>Blocks of 128 KB and more (decoded pictures, font atlases, screen copies) are mapped on
    /// their own and returned to the system when freed. By default the allocator raises that threshold to
    /// the largest block freed so far, after which such blocks come from its heaps and their pages stay
    /// with the process once freed. Setting it once keeps it fixed.
    /// The window sets it once its first frame is drawn: while the window opens, the rasterizer's compiler
    /// and the start-up's threads allocate and free many such blocks at once, and mapping each on its own
    /// (and capping the threads' arenas, as was tried) made them wait on the allocator's and the system's
    /// locks, which the time to the first frame showed.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
