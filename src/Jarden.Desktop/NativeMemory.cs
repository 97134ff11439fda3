using System.Runtime.InteropServices;

namespace Jarden.Desktop;

/// <summary>How the C library's allocator hands memory back, for a process that stays open for days.</summary>
static class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    [DllImport("libc.so.6", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);

    /// <summary>Blocks of 128 KB and more (decoded pictures, font atlases, screen copies) are mapped on
    /// their own and returned to the system when freed. By default the allocator raises that threshold to
    /// the largest block freed so far, after which such blocks come from its heaps and their pages stay
    /// with the process once freed (about 5 MB at start-up). Setting it once keeps it fixed. The threads
    /// share at most two arenas.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 128 * 1024);
            // The start-up's threads (the app's builder, SQLite's first use, the pictures' decoding, the
            // atlases' rasterizing, the window library's) each got an arena of their own, whose freed
            // blocks stay with the process: two arenas shared by all hold about 1 MB less at the first
            // frame, with no change measured in the time to it.
            mallopt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
