using System.Collections;

namespace Jarden.Model;

/// <summary>
/// The harvest log: the seed's name of each harvest, oldest first (what the statistics count). It belongs to
/// the garden: each change through it counts as one of the garden's. Just after start-up the store may still
/// be reading it; every use then waits for that read (see <see cref="ReadLater"/>), so that whatever uses the
/// log finds every stored entry, except a harvest (<see cref="Add"/>), which is kept meanwhile and comes
/// after the stored entries once they are in.
/// </summary>
public sealed class HarvestLog : IReadOnlyList<string>
{
    readonly List<string> names = new();
    readonly Action changed;
    /// <summary>Takes in the entries still being read, or null once they are in.</summary>
    Action? pending;

    internal HarvestLog(Action changed) => this.changed = changed;

    /// <summary>The list itself, for the store: read into, and written from, without counting a change.</summary>
    internal List<string> Entries
    {
        get
        {
            Settle();
            return names;
        }
    }

    /// <summary>The stored entries are being read elsewhere; <paramref name="takeIn"/> waits for them and
    /// puts them first (through <see cref="Entries"/>). It runs at the log's first use.</summary>
    internal void ReadLater(Action takeIn) => pending = takeIn;

    /// <summary>False while the stored entries are still being read.</summary>
    internal bool Read => pending == null;

    /// <summary>While the stored entries are still being read: the harvests added meanwhile, oldest first
    /// (the store writes them after the entries it counted); null once they are in.</summary>
    internal IReadOnlyList<string>? AddedWhileRead => pending == null ? null : names;

    /// <summary>A harvest's entry, without waiting for the stored entries (they are put before it) and
    /// without counting a change (the garden's operation counts its own).</summary>
    internal void Append(string seedName) => names.Add(seedName ?? "");

    void Settle()
    {
        var takeIn = pending;
        if (takeIn == null) return;
        pending = null;
        takeIn();
    }

    public int Count => Entries.Count;
    public string this[int i] => Entries[i];

    public void Add(string seedName)
    {
        Append(seedName);
        changed();
    }

    public void RemoveAt(int i)
    {
        Entries.RemoveAt(i);
        changed();
    }

    public void Clear()
    {
        var log = Entries;
        if (log.Count == 0) return;
        log.Clear();
        changed();
    }

    /// <summary>Entries naming a seed by an old name take its new one (a language switch).</summary>
    public void Rename(IReadOnlyDictionary<string, string> renamed)
    {
        var log = Entries;
        bool any = false;
        for (int i = 0; i < log.Count; i++)
        {
            if (log[i] == null || !renamed.TryGetValue(log[i], out var n) || string.Equals(n, log[i], StringComparison.Ordinal)) continue;
            log[i] = n;
            any = true;
        }
        if (any) changed();
    }

    public IEnumerator<string> GetEnumerator() => Entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
