using Jarden.Catalogue;
using Jarden.Persistence;
using Jarden.Platform;

namespace Jarden.Model;

/// <summary>
/// The garden's state in force, apart from any screen: the language choice, the catalogue (the user's
/// durations, comments and harvest counts are on its seeds), the jars and their phases, and the journal's
/// handle. The stores fill it and write it; the screens read it and change it through its operations,
/// each of which counts a change (<see cref="Version"/>, <see cref="Changed"/>).
/// </summary>
public sealed partial class Garden
{
    /// <summary>How many jars the production holds at most.</summary>
    public const int MaxJars = 10;

    public Garden(SeedsDB catalogue, JournalStore journal, OwnSeedStore? ownSeeds = null)
    {
        Catalogue = catalogue;
        Journal = journal;
        OwnSeeds = ownSeeds;
        if (ownSeeds != null) catalogue.AttachOwn(ownSeeds.All);
        Harvests = new HarvestLog(Touch);
    }

    /// <summary>The user's own seeds' file (null when the app runs without one).</summary>
    public OwnSeedStore? OwnSeeds { get; }

    /// <summary>The harvest log: the seed's name of each harvest, oldest first.</summary>
    public HarvestLog Harvests { get; }

    /// <summary>The built-in seeds, with the user's durations, comments and harvest counts.</summary>
    public SeedsDB Catalogue { get; }
    /// <summary>The journal of the jars (their batches, rinses and planned rinse reminders).</summary>
    public JournalStore Journal { get; }

    /// <summary>The jars, in the order of their cards (the store's positions).</summary>
    public List<ProdSeed> Jars { get; } = new();

    /// <summary>Whether a language was chosen (`langIsChosen`), and which (`langChoisie`: "FR", "EN", or
    /// what a damaged store holds).</summary>
    public bool LanguageChosen { get; private set; }
    public string Language { get; private set; } = "";

    /// <summary>Counts the changes made through the operations below.</summary>
    public long Version { get; private set; }
    /// <summary>Raised after each change.</summary>
    public event Action? Changed;

    void Touch()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The language as the store holds it (or as chosen).</summary>
    public void SetLanguage(bool chosen, string code)
    {
        if (LanguageChosen == chosen && string.Equals(Language, code, StringComparison.Ordinal)) return;
        LanguageChosen = chosen;
        Language = code ?? "";
        Touch();
    }

    /// <summary>A seed of the user's own, made from what was entered: in its file and in the catalogue.</summary>
    public Seed AddOwnSeed(OwnSeedRow row)
    {
        var s = OwnSeeds!.Add(row);
        Catalogue.AddOwn(s);
        Touch();
        return s;
    }

    /// <summary>An own seed's entered values changed; the name follows in the jars that show it.</summary>
    public void EditOwnSeed(Seed s, OwnSeedRow row)
    {
        var oldName = s.sName;
        OwnSeeds!.Update(s, row);
        if (oldName != s.sName)
            foreach (var e in Jars) if (e.psName == oldName) e.psName = s.sName;
        Catalogue.Refresh();
        Touch();
    }

    /// <summary>An own seed leaves the catalogue (its row stays, marked, see <see cref="OwnSeedStore"/>),
    /// or comes back.</summary>
    public void SetOwnSeedDeleted(Seed s, bool deleted)
    {
        OwnSeeds!.SetDeleted(s, deleted);
        if (deleted) Catalogue.RemoveOwn(s); else Catalogue.AddOwn(s);
        Touch();
    }

    /// <summary>A jar added at the end, for a seed shown under this name.</summary>
    public ProdSeed AddJar(string seedName)
    {
        var e = ProdSeed.NewEntry(seedName);
        Jars.Add(e);
        Touch();
        return e;
    }

    /// <summary>The jars read from the store, in their order.</summary>
    public void LoadJar(ProdSeed e)
    {
        Jars.Add(e);
        Touch();
    }

    public void RemoveJarAt(int position)
    {
        Jars.RemoveAt(position);
        Touch();
    }

    public void RemoveAllJars()
    {
        if (Jars.Count == 0) return;
        Jars.Clear();
        Touch();
    }

    /// <summary>The jar's catalogue seed, or null for a name the catalogue does not hold.</summary>
    public Seed? SeedOf(ProdSeed e) => Catalogue.ByName(e.psName);

    /// <summary>A phase of the jar starts now (see <see cref="PhaseRules.Start"/>), with its seed's durations.</summary>
    public float StartPhase(ProdSeed e, PhaseKind kind, long nowTicks, string stamp, Func<long, string> plannedEnd)
    {
        float days = PhaseRules.Start(e, kind, nowTicks, stamp, SeedOf(e), plannedEnd);
        Touch();
        return days;
    }

    /// <summary>The jar's running phase ends if its time has come (see <see cref="PhaseRules.Complete"/>).</summary>
    public bool Complete(ProdSeed e, long nowTicks, bool grass)
    {
        var before = e.Phase;
        bool ended = PhaseRules.Complete(e, nowTicks, grass);
        if (ended || e.Phase != before) Touch();
        return ended;
    }

    /// <summary>The jar's running phase ends now (see <see cref="PhaseRules.Skip"/>).</summary>
    public int Skip(ProdSeed e, bool grass, long nowTicks, string stamp, IReminderScheduler reminders)
    {
        int n = PhaseRules.Skip(e, grass, nowTicks, stamp, reminders);
        if (n > 0) Touch();
        return n;
    }

    /// <summary>The jar is harvested: counted and finished, its seed's harvest count and last harvest
    /// (<paramref name="stamp"/>) follow, and the log gains an entry under <paramref name="logName"/> (the
    /// name its card shows).</summary>
    public void Harvest(ProdSeed e, string stamp, string logName)
    {
        PhaseRules.Harvest(e);
        var seeds = Catalogue.seeds;
        bool counted = false;
        for (int j = 0; j < seeds.Count; j++)
        {
            if (seeds[j].sName != e.psName) continue;
            seeds[j].nbrGrRecolt++;
            seeds[j].lastProdDate = stamp;
            counted = true;
        }
        // a jar of an own seed deleted while it was under way: its seed keeps the count in its own file
        if (!counted && Catalogue.ByName(e.psName) is { IsOwn: true } retired)
        {
            retired.nbrGrRecolt++;
            retired.lastProdDate = stamp;
            OwnSeeds?.SaveValues(retired);
        }
        Harvests.Append(logName ?? "");
        Touch();
    }

    /// <summary>Every harvest forgotten: the log emptied, each seed's count and last harvest cleared.</summary>
    public void ForgetHarvests()
    {
        foreach (var s in Catalogue.seeds)
        {
            s.nbrGrRecolt = 0;
            s.lastProdDate = "";
        }
        // the own seeds deleted with their history forget theirs too
        foreach (var s in Catalogue.Retired)
        {
            if (s.nbrGrRecolt == 0) continue;
            s.nbrGrRecolt = 0;
            s.lastProdDate = "";
            OwnSeeds?.SaveValues(s);
        }
        Harvests.Entries.Clear();
        Touch();
    }

    /// <summary>A change made to a jar outside the operations above (a skip taken back).</summary>
    public void JarChanged() => Touch();
}
