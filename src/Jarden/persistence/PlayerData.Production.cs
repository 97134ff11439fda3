using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>The production (25 keys per entry and a count) and the harvest log with its per-seed counts.</summary>
public sealed partial class PlayerData
{
    // ----------------------------------------------------------------- production

    /// <summary>Rewrites the whole production: the count, then the 25 keys of every entry in order.</summary>
    public void SaveMyProd()
    {
        var list = garden.Jars;
        int n = list.Count;
        if (n == 0)
        {
            Store.SetInt("savedSeedNbr", 0);
            return;
        }
        GiveJarIds(list);
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            var k = I(i);
            Store.SetInt("savedSeedNbr", n);
            Store.SetString("savedSeedName" + k, e.psName ?? "");
            Store.SetString("savedSeedCurPhase" + k, e.psCurrPhase ?? "");
            Store.SetInt("trComm" + k, e.trComm ? 1 : 0);
            Store.SetInt("trTerm" + k, e.trTerm ? 1 : 0);
            Store.SetInt("germComm" + k, e.germComm ? 1 : 0);
            Store.SetInt("germTerm" + k, e.germTerm ? 1 : 0);
            Store.SetInt("pousComm" + k, e.pousComm ? 1 : 0);
            Store.SetInt("pousTerm" + k, e.pousTerm ? 1 : 0);
            Store.SetInt("addedInStats" + k, e.addedInStats ? 1 : 0);
            Store.SetString("debTr" + k, L64(e.debTr));
            Store.SetString("trPer" + k, L64(e.trPer));
            Store.SetString("trEnd" + k, L64(e.trEnd));
            Store.SetString("debGerm" + k, L64(e.debGerm));
            Store.SetString("germPer" + k, L64(e.germPer));
            Store.SetString("germEnd" + k, L64(e.germEnd));
            Store.SetString("debPous" + k, L64(e.debPous));
            Store.SetString("pousPer" + k, L64(e.pousPer));
            Store.SetString("pousEnd" + k, L64(e.pousEnd));
            Store.SetString("debTrStr" + k, e.debTrStr ?? "");
            Store.SetString("finTrStr" + k, e.finTrStr ?? "");
            Store.SetString("debGermStr" + k, e.debGermStr ?? "");
            Store.SetString("finGermStr" + k, e.finGermStr ?? "");
            Store.SetString("debPousStr" + k, e.debPousStr ?? "");
            Store.SetString("finPousStr" + k, e.finPousStr ?? "");
            Store.SetString("dateRecStr" + k, e.dateRecStr ?? "");
            Store.SetString(JarIdKey + k, L64(e.jarId));
        }
    }

    /// <summary>Our key per production entry: the entry's jar identity, written with its positional keys.</summary>
    public const string JarIdKey = "jarId";
    /// <summary>Our key: the next jar identity to give.</summary>
    public const string NextJarIdKey = "jarIdNext";

    /// <summary>Gives an identity to every entry without one (new entries, entries saved before identities
    /// existed) and to any that repeats an earlier entry's (a damaged store); never reuses one given before.</summary>
    void GiveJarIds(List<ProdSeed> list)
    {
        long next = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            bool repeated = false;
            for (int j = 0; j < i && !repeated; j++) repeated = list[j].jarId == e.jarId;
            if (e.jarId > 0 && !repeated) continue;
            if (next == 0) next = FirstFreeJarId(list);
            e.jarId = next++;
            Store.SetString(NextJarIdKey, L64(next));
        }
    }

    long FirstFreeJarId(List<ProdSeed> list)
    {
        long next = TextFacilities.TryParseInt64(Store.GetString(NextJarIdKey), out var v) && v > 0 ? v : 1;
        foreach (var e in list) if (e.jarId >= next) next = e.jarId + 1;
        if (journal != null) next = Math.Max(next, journal.MaxJarId() + 1);
        return next;
    }

    /// <summary>Reads the production from the store into the garden when it is not in memory yet.</summary>
    public void LoadMyProd()
    {
        var list = garden.Jars;
        // a damaged count: never more entries than the production can hold
        int count = Math.Clamp(Store.GetInt("savedSeedNbr"), 0, Garden.MaxJars);
        bool read = false;
        for (int i = 0; i < count; i++)
            if (list.Count != count) { garden.LoadJar(ReadEntry(i)); read = true; }
        if (read) SaveJarIds();
    }

    /// <summary>Gives identities to entries read without one and writes them (only our keys).</summary>
    void SaveJarIds()
    {
        var list = garden.Jars;
        bool missing = false;
        for (int i = 0; i < list.Count; i++) missing |= list[i].jarId <= 0;
        for (int i = 0; i < list.Count && !missing; i++)
            for (int j = 0; j < i; j++) missing |= list[i].jarId == list[j].jarId;
        if (!missing) return;
        GiveJarIds(list);
        for (int i = 0; i < list.Count; i++) Store.SetString(JarIdKey + I(i), L64(list[i].jarId));
    }

    ProdSeed ReadEntry(int i)
    {
        var k = I(i);
        long debTr = ReadTicks("debTr", k), trPer = ReadTicks("trPer", k), trEnd = ReadTicks("trEnd", k);
        long debGerm = ReadTicks("debGerm", k), germPer = ReadTicks("germPer", k), germEnd = ReadTicks("germEnd", k);
        long debPous = ReadTicks("debPous", k), pousPer = ReadTicks("pousPer", k), pousEnd = ReadTicks("pousEnd", k);
        var entry = new ProdSeed(
            Store.GetString("savedSeedName" + k),
            Store.GetString("savedSeedCurPhase" + k),
            Store.GetInt("trComm" + k) == 1, Store.GetInt("trTerm" + k) == 1,
            Store.GetInt("germComm" + k) == 1, Store.GetInt("germTerm" + k) == 1,
            Store.GetInt("pousComm" + k) == 1, Store.GetInt("pousTerm" + k) == 1,
            Store.GetString("debTrStr" + k), Store.GetString("finTrStr" + k),
            Store.GetString("debGermStr" + k), Store.GetString("finGermStr" + k),
            Store.GetString("debPousStr" + k), Store.GetString("finPousStr" + k),
            Store.GetString("dateRecStr" + k),
            debTr, trPer, trEnd, debGerm, germPer, germEnd, debPous, pousPer, pousEnd,
            Store.GetInt("addedInStats" + k) == 1, false);
        entry.jarId = TextFacilities.TryParseInt64(Store.GetString(JarIdKey + k), out var id) && id > 0 ? id : 0;
        return entry;
    }

    /// <summary>A stored tick value; one that is missing or not a decimal integer reads as 0 (damaged store).</summary>
    long ReadTicks(string prefix, string position)
    {
        var text = Store.GetString(prefix + position);
        if (TextFacilities.TryParseInt64(text, out var v)) return v;
        Log.Log("Production store: \"" + prefix + position + "\" holds no decimal integer (\"" + text + "\"); read as 0.");
        return 0;
    }

    // ----------------------------------------------------------------- harvests

    /// <summary>The store's keys of the harvest log, one per harvest: "grRecName0", "grRecName1"...</summary>
    public const string HarvestNamePrefix = "grRecName";

    /// <summary>The harvest log being read off the frame (null once it is in the garden's log).</summary>
    Task<(List<string> names, List<string?> stored)>? logLoad;

    /// <summary>False while the harvest log is still being read.</summary>
    internal bool HarvestLogLoaded => garden.Harvests.Read;

    /// <summary>Writes the harvest log and the counts of the seeds it names; an empty log clears every count.</summary>
    public void SaveGrRecolt()
    {
        var log = garden.Harvests.Entries;
        var seeds = seedsdb.seeds;
        if (log.Count == 0)
        {
            Store.SetInt("grRecNbr", 0);
            for (int j = 0; j < seeds.Count; j++)
            {
                var k = I(j);
                Store.SetString("lastProdDate" + k, "");
                Store.SetInt("nbrGrRecolt" + k, 0);
            }
            return;
        }
        // Catalogue positions by name, so that each log entry finds its seeds without a walk of the catalogue.
        var byName = new Dictionary<string, List<int>>(seeds.Count, StringComparer.Ordinal);
        for (int j = 0; j < seeds.Count; j++)
        {
            var name = seeds[j].sName ?? "";
            if (!byName.TryGetValue(name, out var at)) byName[name] = at = new List<int>(1);
            at.Add(j);
        }
        // Every entry's name is written; the count and each named seed's values, which every entry
        // naming it would write again with the same value, are written once.
        int n = log.Count;
        Store.SetInt("grRecNbr", n);
        // the debug line of a seed (its count) is made and logged once per save, in the order the seeds
        // first come in the log, and the lines handed to the log at once
        var lines = new string[seeds.Count];
        if (namesStore != Store) { namesStore = Store; storedNames.Clear(); }
        // what the store holds is known for the names this object wrote or read: those are not looked up
        // again (a write failure makes the store rewrite every value, and a store not read yet knows none,
        // so then they all go to it)
        bool trustStored = !Store.WriteFailing && Store.ContentRead;
        harvestLines.Clear();
        // entries naming a seed are given the seed's own name string, so that later saves find their
        // seeds by reference instead of hashing every entry's name again
        byReference.Clear();
        for (int i = 0; i < n; i++)
        {
            var name = log[i] ?? "";
            if (!byReference.TryGetValue(name, out var matches))
            {
                if (byName.TryGetValue(name, out matches))
                {
                    var own = seeds[matches[0]].sName;
                    if (!ReferenceEquals(own, name))
                    {
                        log[i] = name = own;
                        if (i < storedNames.Count && string.Equals(storedNames[i], own, StringComparison.Ordinal)) storedNames[i] = own;
                    }
                    byReference[own] = matches;
                }
                else matches = null;
            }
            if (i < storedNames.Count)
            {
                if (!trustStored || !string.Equals(storedNames[i], name, StringComparison.Ordinal))
                {
                    Store.SetString(HarvestNameKey(i), name);
                    storedNames[i] = name;
                }
            }
            else
            {
                Store.SetString(HarvestNameKey(i), name);
                storedNames.Add(name);
            }
            if (matches == null) continue;
            for (int m = 0; m < matches.Count; m++)
            {
                int j = matches[m];
                var s = seeds[j];
                if (lines[j] == null)
                {
                    var k = I(j);
                    Store.SetString("lastProdDate" + k, s.lastProdDate ?? "");
                    Store.SetInt("nbrGrRecolt" + k, s.nbrGrRecolt);
                    lines[j] = "Nombre de graines récoltées de : " + s.sName + I(s.nbrGrRecolt);
                    // one line per harvested seed, not per entry: a log of 100,000 entries says its 41 counts
                    harvestLines.Add(lines[j]);
                }
            }
        }
        Log.LogAll(harvestLines);
        if (harvestLines.Capacity > 4096 && harvestLines.Count < harvestLines.Capacity / 4) harvestLines.Capacity = harvestLines.Count;
    }

    /// <summary>The value of each "grRecName" key as this object last wrote or read it in <see cref="namesStore"/>.</summary>
    // what the store is known to hold at each position of the log (null: not known)
    readonly List<string?> storedNames = new();
    readonly Dictionary<string, List<int>> byReference = new(ReferenceEqualityComparer.Instance);
    PrefsStore? namesStore;
    /// <summary>The debug lines of a harvest save (kept, so that each save does not grow a new list).</summary>
    readonly List<string> harvestLines = new();

    /// <summary>The keys "grRecName0", "grRecName1"...: made once, in order, as each harvest writes them
    /// again; a key past the ones made so far is made for the call.</summary>
    static readonly List<string> harvestNameKeys = new();
    static string HarvestNameKey(int i)
    {
        lock (harvestNameKeys)
        {
            if (i < harvestNameKeys.Count) return harvestNameKeys[i];
            var key = HarvestNamePrefix + I(i);
            if (i == harvestNameKeys.Count) harvestNameKeys.Add(key);
            return key;
        }
    }

    /// <summary>Rebuilds the harvest log and the per-seed counts. When the store reads the log's keys on a
    /// worker, the log is made from them there too, and taken in at its first use.</summary>
    public void LoadGrRecolt()
    {
        namesStore = Store;
        storedNames.Clear();
        var rows = Store.Deferred;
        if (rows == null) ReadLogFromStore();
        else
        {
            int count = Store.GetInt("grRecNbr"), others = Store.CountWithoutDeferred;
            logLoad = rows.ContinueWith(t => LogFromRows(t.GetAwaiter().GetResult().Rows, count, others),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // whatever uses the log first waits for this read
            garden.Harvests.ReadLater(FinishLogLoad);
        }
        LoadCounts();
    }

    void ReadLogFromStore()
    {
        // each log entry has its own key: a damaged count larger than the store is cut to it
        int n = Math.Min(Store.GetInt("grRecNbr"), Store.Count);
        for (int i = 0; i < n; i++)
        {
            var name = Store.GetString(HarvestNameKey(i));
            garden.Harvests.Entries.Add(name);
            // "" is also what a missing key or an int reads as: not known to be in the store
            storedNames.Add(name.Length > 0 && Store.ContentRead ? name : null);
        }
    }

    /// <summary>The log as <see cref="ReadLogFromStore"/> reads it, from the rows of its keys (on a worker).</summary>
    static (List<string> names, List<string?> stored) LogFromRows((string key, bool isInt, int i, string s)[] rows, int count, int otherValues)
    {
        int n = Math.Max(0, Math.Min(count, otherValues + rows.Length));
        var byIndex = new string?[n];
        foreach (var row in rows)
        {
            int at = HarvestIndex(row.key);
            if (at >= 0 && at < n) byIndex[at] = row.isInt ? "" : row.s ?? "";
        }
        var names = new List<string>(n);
        var stored = new List<string?>(n);
        for (int i = 0; i < n; i++)
        {
            var name = byIndex[i] ?? "";
            names.Add(name);
            stored.Add(name.Length > 0 ? name : null);
        }
        return (names, stored);
    }

    /// <summary>i for the key "grRecName" + i (i written as <see cref="I"/> writes it), else -1.</summary>
    static int HarvestIndex(string key)
    {
        int p = HarvestNamePrefix.Length, len = key.Length - p;
        if (len < 1 || len > 9 || !key.StartsWith(HarvestNamePrefix, StringComparison.Ordinal)) return -1;
        if (len > 1 && key[p] == '0') return -1;
        int v = 0;
        for (int c = p; c < key.Length; c++)
        {
            if (key[c] < '0' || key[c] > '9') return -1;
            v = v * 10 + (key[c] - '0');
        }
        return v;
    }

    /// <summary>Takes in the log read on the worker (waiting for it); entries added since cannot exist,
    /// as every use of the log waits here first. A read that failed is made again from the store.</summary>
    void FinishLogLoad()
    {
        var task = logLoad;
        if (task == null) return;
        logLoad = null;
        try
        {
            var (names, stored) = task.GetAwaiter().GetResult();
            garden.Harvests.Entries.InsertRange(0, names);
            storedNames.InsertRange(0, stored);
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e))
        {
            ReadLogFromStore();
        }
    }

    /// <summary>The per-seed harvest counts and last dates.</summary>
    void LoadCounts()
    {
        var seeds = seedsdb.seeds;
        for (int j = 0; j < seeds.Count; j++)
        {
            var k = I(j);
            int count = Store.GetInt("nbrGrRecolt" + k);
            if (count == 0) continue;
            seeds[j].nbrGrRecolt = count;
            seeds[j].lastProdDate = Store.GetString("lastProdDate" + k);
        }
    }
}
