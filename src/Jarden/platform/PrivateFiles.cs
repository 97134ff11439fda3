using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Jarden.Platform;

/// <summary>
/// The files Jarden writes for itself, made safely: created readable by their owner only from the first
/// byte (never chmodded afterwards), created exclusively (an existing file, symbolic link or anything
/// else in the name's place makes the creation fail rather than be written through), and replaced by a
/// rename, so a link in the final name's place is replaced, never followed. Reading one never follows a
/// symbolic link and never blocks on a pipe.
/// </summary>
public static class PrivateFiles
{
    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static bool Posix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Creates a new file, private, failing with an <see cref="IOException"/> when anything is
    /// already in its place (a symbolic link included, even one that leads nowhere).</summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Mode;
        return new FileStream(path, options);
    }

    /// <summary>A temporary name beside <paramref name="path"/> that no one can have guessed.</summary>
    public static string TemporaryBeside(string path) =>
        path + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Writes a whole small file: into a new private temporary file beside it, then renamed over
    /// <paramref name="path"/>, so it is whole or as it was. Not flushed to disk: for files whose loss in
    /// a power cut costs nothing (the stores keep the data). The temporary file is removed when anything fails.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TemporaryBeside(path);
        try
        {
            using (var fs = CreateNew(tmp))
                fs.Write(bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>Removes a file of ours (a link itself, never what it leads to); what cannot be removed stays.</summary>
    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
    }

    /// <summary>Whether a symbolic link is at <paramref name="path"/> (whether or not it leads anywhere).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether anything is at <paramref name="path"/>: a file, a folder, or a link leading anywhere or nowhere.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    internal static int NoFollow => OperatingSystem.IsMacOS() ? 0x100 : 0x20000;
    internal static int NonBlock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    internal static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> bytes of a regular file of ours. Null when there is no
    /// file; an <see cref="IOException"/> when a symbolic link, a pipe, a socket or a device is in its
    /// place (opened without blocking and without following a link, then asked whether it can seek:
    /// pipes and sockets cannot), or when it is longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? ReadSmall(string path, int maxBytes)
    {
        if (!Posix)
        {
            if (!File.Exists(path)) return null;
            var all = File.ReadAllBytes(path);
            return all.Length <= maxBytes ? all : throw new IOException("longer than " + maxBytes + " bytes");
        }
        int fd = SysOpen(path, NonBlock | NoFollow | CloseOnExec /* O_RDONLY */);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == 2 /* ENOENT */) return null;
            if (err == (OperatingSystem.IsMacOS() ? 62 : 40) /* ELOOP */) throw new IOException("a symbolic link is in the file's place");
            throw new IOException($"{path} cannot be opened (errno {err})");
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        using var fs = new FileStream(handle, FileAccess.Read, 1);
        if (!fs.CanSeek) throw new IOException("not a regular file");
        var buf = new byte[maxBytes + 1];
        int n = 0, r;
        while (n < buf.Length && (r = fs.Read(buf, n, buf.Length - n)) > 0) n += r;
        if (n > maxBytes) throw new IOException("longer than " + maxBytes + " bytes");
        return buf[..n];
    }
}
