using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// The journal's integrity check, made after the start rather than on its way: the file is opened and
/// read without it (a damaged page that is read still fails the open, as ever), and the check runs on a
/// worker with a connection of its own once <see cref="StartCheck"/> is called. Nothing is written to the
/// file before its answer is in: a write waits for it (or makes the check itself when none was started). A file that
/// fails the check is then set aside as one that fails it at the open: moved aside, a fresh file opened,
/// the queue written to the fresh one, and <see cref="SetAsideLate"/> raised so the app can say so.
/// </summary>
public sealed partial class JournalStore
{
    /// <summary>True while the file opened at the start has not had its check.</summary>
    bool checkDue;
    /// <summary>The check under way on a worker (its answer: null when the file is sound, else the damage).</summary>
    Task<Exception?>? check;

    /// <summary>Raised when the check made after the start found the file damaged and it was set aside
    /// (<see cref="DamagedMovedTo"/> names where).</summary>
    public event Action? SetAsideLate;

    /// <summary>True until the file opened at the start has passed its check (or was set aside).</summary>
    public bool CheckPending => checkDue;

    /// <summary>Starts the file's check on a worker, when it is due and not started.</summary>
    public void StartCheck()
    {
        if (!checkDue || check != null) return;
        var path = PathName;
        check = Task.Run(() => SqliteFile.Check(path));
    }

    /// <summary>Takes in the check's answer if it is there (at each frame); a file that cannot be read now
    /// is checked again by the next write.</summary>
    public void TakeCheck()
    {
        if (!checkDue || check == null || !check.IsCompleted) return;
        try { CheckNow(); }
        catch (Exception e) when (SqliteFile.IsUnavailable(e)) { }
    }

    /// <summary>The check's answer, waited for (or the check made here when none is under way); the
    /// file set aside when it failed. Throws when the file cannot be read now (the check stays due).</summary>
    void CheckNow()
    {
        if (!checkDue) return;
        var running = check;
        check = null;
        var damage = running != null ? running.GetAwaiter().GetResult() : SqliteFile.Check(PathName);
        checkDue = false;
        if (damage == null) return;
        // what was read from the file (the batches' read included) is dropped with it
        try { batchRead?.Wait(); } catch (AggregateException) { }
        batchRead = null;
        writtenDuringRead = null;
        Close();
        var f = SqliteFile.SetAside(PathName, Schema, Load, log, "the journal", clock?.UtcNow ?? DateTimeOffset.UtcNow, damage);
        DamagedMovedTo = f.MovedTo;
        conn = f.Connection;
        // the queue goes over what the fresh file holds
        foreach (var op in pending) Remember(op);
        Version++;
        if (conn == null)
        {
            WriteFailing = true;
            lastFailedAttempt = Timer.GetTimestamp();
            log?.Log("The journal cannot be opened now; its changes are kept and the file is tried again.");
        }
        SetAsideLate?.Invoke();
    }
}
