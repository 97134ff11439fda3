using System.Runtime.CompilerServices;

namespace Jarden.Tests.Support;

/// <summary>
/// Many tests wait synchronously on bus calls and child processes while others run beside them; on a
/// busy machine the thread pool then adds threads slowly and an awaited read (a dbus-daemon's address,
/// a bus reply) can wait longer than its test's bound. Starting with enough threads keeps those waits
/// about their own work.
/// </summary>
static class ThreadPoolWarmup
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
