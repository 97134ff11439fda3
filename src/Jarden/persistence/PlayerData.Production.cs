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

    /// <summary>The harvests added while the log is still read (their seeds already counted): written to the
    /// store at once, after the entries it counted, without waiting for the read; the debug lines are those
    /// of the seeds these harvests name (the rest of the log is not known yet).</summary>
    void SaveHarvestsAddedWhileRead(IReadOnlyList<string> added)
    {
        var seeds = seedsdb.seeds;
        for (int i = addedWritten; i < added.Count; i++) Store.SetString(HarvestNameKey(loadCount + i), added[i] ?? "");
        addedWritten = added.Count;
        Store.SetInt("grRecNbr", loadCount + added.Count);
        harvestLines.Clear();
        var named = new bool[seeds.Count];
        for (int i = 0; i < added.Count; i++)
        {
            for (int j = 0; j < seeds.Count; j++)
            {
                if (named[j] || !string.Equals(seeds[j].sName, added[i], StringComparison.Ordinal)) continue;
                named[j] = true;
                SaveCount(seeds, j);
            }
        }
        Log.LogAll(harvestLines);
    }

    /// <summary>Writes the harvest count and last date of the seed at position j, and notes its debug line.
    /// An own seed's count is kept in its own file, never under a position of the built-in seeds.</summary>
    void SaveCount(List<Seed> seeds, int j)
    {
        var s = seeds[j];
        if (s.IsOwn) garden.OwnSeeds?.SaveValues(s);
        else
        {
            var k = I(j);
            Store.SetString("lastProdDate" + k, s.lastProdDate ?? "");
            Store.SetInt("nbrGrRecolt" + k, s.nbrGrRecolt);
        }
        harvestLines.Add(HarvestLine(s));
    }

    static string HarvestLine(Seed s) => "Nombre de graines récoltées de : " + s.sName + I(s.nbrGrRecolt);

    /// <summary>Takes in the harvest log once its read is done (once a frame), so that the harvests made
    /// meanwhile join it without waiting for its first use.</summary>
    public void TakeInHarvestLogIfRead()
    {
        if (logLoad is { IsCompleted: true }) _ = garden.Harvests.Entries;
    }

    /// <summary>Writes the harvest log and the counts of the seeds it names; an empty log clears every count.
    /// When the log only grew since the last save (a harvest) and the store holds what that save wrote,
    /// only the new entries are looked at.</summary>
    public void SaveGrRecolt() => SaveGrRecolt(logCounts: true);

    /// <param name="logCounts">whether the debug lines of the seeds' counts are written (not when the
    /// log is only taken in)</param>
    void SaveGrRecolt(bool logCounts)
    {
        if (garden.Harvests.AddedWhileRead is { } added && logLoad is { IsCompleted: false })
        {
            SaveHarvestsAddedWhileRead(added);
            return;
        }
        var log = garden.Harvests.Entries;
        var seeds = seedsdb.seeds;
        if (log.Count == 0)
        {
            Store.SetInt("grRecNbr", 0);
            for (int j = seedsdb.BuiltInCount; j < seeds.Count; j++) garden.OwnSeeds?.SaveValues(seeds[j]);
            for (int j = 0; j < seedsdb.BuiltInCount; j++)
            {
                var k = I(j);
                Store.SetString("lastProdDate" + k, "");
                Store.SetInt("nbrGrRecolt" + k, 0);
            }
            seedOrderValid = false;
            return;
        }
        // Every entry's name is written; the count and each named seed's values, which every entry
        // naming it would write again with the same value, are written once.
        int n = log.Count;
        Store.SetInt("grRecNbr", n);
        if (namesStore != Store) { namesStore = Store; storedNames.Clear(); seedOrderValid = false; }
        // what the store holds is known for the names this object wrote or read: those are not looked up
        // again (a write failure makes the store rewrite every value, and a store not read yet knows none,
        // so then they all go to it)
        bool trustStored = !Store.WriteFailing && Store.ContentRead;
        int from = 0;
        if (seedOrderValid && trustStored && SameCatalogue(seeds) && OnlyGrown(log)) from = storedNames.Count;
        else
        {
            // entries naming a seed are given the seed's own name string, so that later saves find their
            // seeds by reference instead of hashing every entry's name again
            byReference.Clear();
            seedOrder.Clear();
            Array.Resize(ref seedNamed, seeds.Count);
            Array.Clear(seedNamed);
            catalogueNames = new string[seeds.Count];
            for (int j = 0; j < seeds.Count; j++) catalogueNames[j] = seeds[j].sName;
        }
        Dictionary<string, List<int>>? byName = null;
        for (int i = from; i < n; i++)
        {
            var name = log[i] ?? "";
            if (!byReference.TryGetValue(name, out var matches))
            {
                // catalogue positions by name, so that each log entry finds its seeds without a walk of the catalogue
                byName ??= ByName(seeds);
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
                if (seedNamed[j]) continue;
                seedNamed[j] = true;
                seedOrder.Add(j);
            }
        }
        // a log longer than the store's names (entries taken out at its end) is not a log that only grew
        if (storedNames.Count > n) storedNames.RemoveRange(n, storedNames.Count - n);
        seedOrderValid = trustStored;
        // the debug line of a seed (its count) is made and logged once per save, in the order the seeds
        // first come in the log, and the lines handed to the log at once: a log of 100,000 entries says its 41 counts
        harvestLines.Clear();
        foreach (int j in seedOrder) SaveCount(seeds, j);
        if (logCounts) Log.LogAll(harvestLines);
        if (harvestLines.Capacity > 4096 && harvestLines.Count < harvestLines.Capacity / 4) harvestLines.Capacity = harvestLines.Count;
    }

    static Dictionary<string, List<int>> ByName(List<Seed> seeds)
    {
        var byName = new Dictionary<string, List<int>>(seeds.Count, StringComparer.Ordinal);
        for (int j = 0; j < seeds.Count; j++)
        {
            var name = seeds[j].sName ?? "";
            if (!byName.TryGetValue(name, out var at)) byName[name] = at = new List<int>(1);
            at.Add(j);
        }
        return byName;
    }

    /// <summary>The seeds the log names, in the order they first come in it, as of the last save; valid
    /// while <see cref="seedOrderValid"/> (the store held what that save wrote).</summary>
    readonly List<int> seedOrder = new();
    bool[] seedNamed = Array.Empty<bool>();
    bool seedOrderValid;
    /// <summary>The catalogue's names when <see cref="seedOrder"/> was made (the entries' matches depend on them).</summary>
    string[] catalogueNames = Array.Empty<string>();

    bool SameCatalogue(List<Seed> seeds)
    {
        if (catalogueNames.Length != seeds.Count) return false;
        for (int j = 0; j < seeds.Count; j++) if (!ReferenceEquals(catalogueNames[j], seeds[j].sName)) return false;
        return true;
    }

    /// <summary>True when every name the last save left in the store is still the log's entry at its
    /// place (the same string), so only entries after them are new.</summary>
    bool OnlyGrown(List<string> log)
    {
        int stored = storedNames.Count;
        if (log.Count < stored) return false;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(log);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(storedNames);
        for (int i = 0; i < stored; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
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
            loadCount = Math.Max(0, count);
            // no rows: the store was closed before they were read
            logLoad = rows.ContinueWith(t => LogFromRows(t.GetAwaiter().GetResult()?.Rows ?? [], count, others),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // whatever uses the log first waits for this read
            garden.Harvests.ReadLater(FinishLogLoad);
        }
        LoadCounts();
    }

    /// <summary>Reads the log from the store's keys and puts it before the entries the log holds (harvests
    /// made while it was read).</summary>
    /// <param name="count">the log's length as the store counts it (by default its count now)</param>
    void ReadLogFromStore(int count = -1)
    {
        // each log entry has its own key: a damaged count larger than the store is cut to it
        int n = Math.Min(count >= 0 ? count : Store.GetInt("grRecNbr"), Store.Count);
        var names = new List<string>(Math.Max(0, n));
        var stored = new List<string?>(Math.Max(0, n));
        for (int i = 0; i < n; i++)
        {
            var name = Store.GetString(HarvestNameKey(i));
            names.Add(name);
            // "" is also what a missing key or an int reads as: not known to be in the store
            stored.Add(name.Length > 0 && Store.ContentRead ? name : null);
        }
        garden.Harvests.Entries.InsertRange(0, names);
        storedNames.InsertRange(0, stored);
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

    /// <summary>The length of the log the store counted when its read began: harvests made during the
    /// read are written after it.</summary>
    int loadCount;
    /// <summary>How many of the harvests made during the read are written to the store.</summary>
    int addedWritten;

    /// <summary>Takes in the log read on the worker (waiting for it), before the harvests made meanwhile;
    /// nothing else can have been added, as every other use of the log waits here first. A read that
    /// failed is made again from the store.</summary>
    void FinishLogLoad()
    {
        var task = logLoad;
        if (task == null) return;
        logLoad = null;
        // the store's read of the log's keys may wait to be asked for
        Store.StartDeferred();
        var log = garden.Harvests.Entries;
        int added = log.Count;
        try
        {
            var (names, stored) = task.GetAwaiter().GetResult();
            log.InsertRange(0, names);
            storedNames.InsertRange(0, stored);
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e))
        {
            // the count as it was before the harvests made meanwhile, which follow
            ReadLogFromStore(loadCount);
        }
        if (added == 0) return;
        // those written went right after the entries the store counted; a damaged count that the log was
        // cut to puts them elsewhere, and the save below writes them there
        int first = log.Count - added;
        bool inPlace = first == loadCount;
        for (int i = first; i < log.Count; i++) storedNames.Add(inPlace && i - first < addedWritten ? log[i] : null);
        bool allWritten = inPlace && addedWritten == added;
        addedWritten = 0;
        // what the store does not hold as the log says is written (no save was asked: no debug lines)
        if (!allWritten) SaveGrRecolt(logCounts: false);
    }

    /// <summary>The per-seed harvest counts and last dates.</summary>
    void LoadCounts()
    {
        var seeds = seedsdb.seeds;
        // own seeds' counts come with them from their own file
        for (int j = 0; j < seedsdb.BuiltInCount; j++)
        {
            var k = I(j);
            int count = Store.GetInt("nbrGrRecolt" + k);
            if (count == 0) continue;
            seeds[j].nbrGrRecolt = count;
            seeds[j].lastProdDate = Store.GetString("lastProdDate" + k);
        }
    }
}
