using System.Runtime.InteropServices;

namespace Jarden.Agent;

/// <summary>
/// An advisory lock (flock) on a file of the data folder. The kernel drops it when the process ends in
/// any way, SIGKILL included, so a lock left by a killed process never blocks anyone. Locks are per open
/// file, so two holders in one process exclude each other as two processes do. Where flock is not
/// available (not Linux or macOS) the lock is always granted: those systems run one window as before.
/// </summary>
public sealed class LockFile : IDisposable
{
    const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EINTR = 4;

    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int ftruncate(int fd, long length);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint pwrite(int fd, byte* buf, nint count, long offset);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint pread(int fd, byte* buf, nint count, long offset);

    [DllImport("libc", SetLastError = true)] static extern int fchmod(int fd, int mode);
    [DllImport("libc", SetLastError = true)] static extern long lseek(int fd, long offset, int whence);

    // the file is opened by the C library, not by a FileStream: the runtime takes a lock of its own on the
    // files it opens, which would clash with these. A symbolic link in the file's place is never
    // followed (it could lead out of the data folder), nor is a pipe waited on.
    static int OpenFlags => (OperatingSystem.IsMacOS() ? 0x2 | 0x200 : 0x2 | 0x40) /* O_RDWR | O_CREAT */
        | Platform.PrivateFiles.CloseOnExec | Platform.PrivateFiles.NoFollow | Platform.PrivateFiles.NonBlock;
    const int ELOOP_Linux = 40, ELOOP_Mac = 62, EISDIR = 21;

    readonly int fd = -1;
    bool closed;
    public string PathName { get; }
    public bool Held { get; private set; }

    LockFile(string path, int fd) { PathName = path; this.fd = fd; }

    static bool Native => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Where something that was not a lock file (a folder, a symbolic link, a pipe) was moved
    /// aside to make room for one, else null.</summary>
    public string? MovedAside { get; private init; }

    /// <summary>Opens (creating it, readable by its owner only) the lock file; holds nothing yet.
    /// Anything other than a regular file in its place (a folder, a symbolic link, a pipe) would leave
    /// the lock unusable or lead elsewhere: it is moved aside as damage ("&lt;name&gt;.damaged-&lt;stamp&gt;",
    /// never deleted) and a lock file made in its place.</summary>
    public static LockFile Open(string path)
    {
        if (!Native) return new LockFile(path, -1);
        string? moved = null;
        int fd = OpenRegular(path);
        if (fd < 0)
        {
            try { moved = Platform.DamagedFile.MoveAside(path, DateTimeOffset.UtcNow); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { } // moved by another process meanwhile, or not movable
            fd = OpenRegular(path);
            if (fd < 0) throw new IOException($"{path} is not a regular file and cannot be replaced");
        }
        // a lock file made earlier with wider rights is made private too (through the file opened: never a link's target)
        fchmod(fd, Convert.ToInt32("600", 8));
        return new LockFile(path, fd) { MovedAside = moved };
    }

    /// <summary>The file opened, or -1 when something else is in its place; other failures throw.</summary>
    static int OpenRegular(string path)
    {
        int fd = open(path, OpenFlags, Convert.ToInt32("600", 8));
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == EISDIR || err == (OperatingSystem.IsMacOS() ? ELOOP_Mac : ELOOP_Linux)) return -1;
            if (err == 13 /* EACCES */ || err == 1 /* EPERM */) throw new UnauthorizedAccessException($"{path}: permission denied");
            throw new IOException($"{path} cannot be opened (errno {err})");
        }
        if (lseek(fd, 0, 2 /* SEEK_END */) < 0) { close(fd); return -1; } // a pipe or a socket
        return fd;
    }

    int Call(int op)
    {
        while (true)
        {
            int r = flock(fd, op);
            if (r == 0) return 0;
            int err = Marshal.GetLastPInvokeError();
            if (err != EINTR) return err;
        }
    }

    /// <summary>Takes the lock if nobody holds it in a conflicting way; never waits.</summary>
    public bool TryAcquire(bool shared = false)
    {
        if (Held) return true;
        if (!Native) return Held = true;
        return Held = Call((shared ? LOCK_SH : LOCK_EX) | LOCK_NB) == 0;
    }

    /// <summary>Waits, asleep in the kernel, until the lock is granted.</summary>
    public void Acquire(bool shared = false)
    {
        if (Held) return;
        if (!Native) { Held = true; return; }
        int err = Call(shared ? LOCK_SH : LOCK_EX);
        if (err != 0) throw new IOException($"flock {PathName} failed (errno {err})");
        Held = true;
    }

    public void Release()
    {
        if (!Held) return;
        Held = false;
        if (Native) Call(LOCK_UN);
    }

    /// <summary>Writes a short text (a process id) into the lock file; others see a change of the file.</summary>
    public unsafe void WriteNote(string text)
    {
        if (fd < 0) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
        ftruncate(fd, 0);
        fixed (byte* p = bytes)
            if (pwrite(fd, p, bytes.Length, 0) < 0) throw new IOException($"{PathName} cannot be written (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>The text written by <see cref="WriteNote"/> (the runtime's own file reading would clash
    /// with a lock held on the file).</summary>
    public unsafe string ReadNote()
    {
        if (fd < 0) return "";
        var buf = new byte[64];
        nint n;
        fixed (byte* p = buf) n = pread(fd, p, buf.Length, 0);
        return n <= 0 ? "" : System.Text.Encoding.UTF8.GetString(buf, 0, (int)n).Trim();
    }

    public void Dispose()
    {
        Held = false;
        if (fd >= 0 && !closed) close(fd); // closing drops the lock
        closed = true;
    }
}
