using System.Runtime.InteropServices;

namespace Jarden.Desktop;

/// <summary>How the C library's allocator hands memory back, for a process that stays open for days.</summary>
static class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc.so.6", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);

    /// <summary>Blocks of 128 KB and more (decoded pictures, font atlases, screen copies) are mapped on
    /// their own and returned to the system when freed. By default the allocator raises that threshold
    /// to the largest block freed so far, after which such blocks come from its heaps and their pages
    /// stay with the process once freed (about 5 MB at start-up). Setting it once keeps it fixed.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(M_MMAP_THRESHOLD, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
