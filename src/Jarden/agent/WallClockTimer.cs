using System.Runtime.InteropServices;

namespace Jarden.Agent;

/// <summary>
/// Wakes at a wall-clock instant. On Linux a timerfd on CLOCK_REALTIME armed with an absolute time: the
/// kernel fires it at the instant, right after a resume from sleep when the instant passed meanwhile,
/// and at once when the clock is set (TFD_TIMER_CANCEL_ON_SET), so the caller looks again at what is
/// due. Elsewhere a monotonic timer of the runtime, checked against the wall clock at each wake.
/// The timer's one thread sleeps in the kernel between wakes: waiting costs no CPU.
/// </summary>
public sealed class WallClockTimer : IDisposable
{
    const int CLOCK_REALTIME = 0;
    const int TFD_CLOEXEC = 0x80000;
    const int TFD_TIMER_ABSTIME = 1, TFD_TIMER_CANCEL_ON_SET = 2;
    const int EINTR = 4, ECANCELED = 125;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long tv_sec; public long tv_nsec; }
    [StructLayout(LayoutKind.Sequential)]
    struct Itimerspec { public Timespec it_interval; public Timespec it_value; }

    [DllImport("libc", SetLastError = true)] static extern int timerfd_create(int clockid, int flags);
    [DllImport("libc", SetLastError = true)] static extern int timerfd_settime(int fd, int flags, ref Itimerspec value, IntPtr old);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint read(int fd, void* buf, nint count);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    readonly Action wake;
    readonly int fd = -1;
    // made when there is no timerfd
    readonly Timer? fallback;
    volatile bool disposed;

    /// <param name="wake">Called on the timer's thread when the instant comes or the clock was set.</param>
    public WallClockTimer(Action wake)
    {
        this.wake = wake;
        if (OperatingSystem.IsLinux())
        {
            fd = timerfd_create(CLOCK_REALTIME, TFD_CLOEXEC);
            if (fd >= 0)
            {
                new Thread(ReadLoop) { IsBackground = true, Name = "wall-clock timer" }.Start();
                return;
            }
        }
        fallback = new Timer(_ => wake());
    }

    /// <summary>Whether clock changes and resumes wake the timer by themselves.</summary>
    public bool Native => fd >= 0;

    /// <summary>Arms the timer for an instant (null: disarmed). An instant already past fires at once.</summary>
    public void At(DateTimeOffset? instant)
    {
        if (disposed) return;
        if (fd >= 0)
        {
            var spec = new Itimerspec();
            if (instant is { } at)
            {
                long ticks = Math.Max(at.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks, 1);
                spec.it_value.tv_sec = ticks / TimeSpan.TicksPerSecond;
                spec.it_value.tv_nsec = ticks % TimeSpan.TicksPerSecond * 100;
            }
            timerfd_settime(fd, TFD_TIMER_ABSTIME | TFD_TIMER_CANCEL_ON_SET, ref spec, IntPtr.Zero);
            return;
        }
        if (fallback == null) return; // made whenever there is no timerfd
        if (instant is { } when)
        {
            var delay = when - DateTimeOffset.UtcNow;
            if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
            // a monotonic timer may run late across a sleep: the wake looks at the wall clock again
            if (delay > TimeSpan.FromDays(1)) delay = TimeSpan.FromDays(1);
            fallback.Change(delay, Timeout.InfiniteTimeSpan);
        }
        else fallback.Change(Timeout.Infinite, Timeout.Infinite);
    }

    unsafe void ReadLoop()
    {
        ulong expirations;
        while (!disposed)
        {
            nint n = read(fd, &expirations, 8);
            if (disposed) return;
            if (n == 8) { wake(); continue; }
            int err = Marshal.GetLastPInvokeError();
            if (err == ECANCELED) { wake(); continue; } // the clock was set
            if (err == EINTR) continue;
            return; // closed
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (fd >= 0)
        {
            // wake the reader so it sees the flag, then close
            var spec = new Itimerspec();
            spec.it_value.tv_nsec = 1;
            timerfd_settime(fd, 0, ref spec, IntPtr.Zero);
            Thread.Sleep(1);
            close(fd);
        }
        fallback?.Dispose();
    }
}
