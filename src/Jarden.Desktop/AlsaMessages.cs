using System.Runtime.InteropServices;

namespace Jarden.Desktop;

/// <summary>
/// The sound library under the audio device (ALSA) prints its own errors (no sound card, an unknown
/// device) straight to standard error. Unless the debug lines are asked for, its error handler is
/// replaced by one that drops them: a machine without sound says so once, in the debug log's words.
/// </summary>
static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>The handler's fixed arguments (file, line, function, error, format); the format's
    /// arguments that follow are not read.</summary>
    [UnmanagedCallersOnly]
    static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        try { snd_lib_error_set_handler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
