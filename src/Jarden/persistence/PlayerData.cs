using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>Reads the garden's state from the preference store and writes it back; it changes no
/// element of the screens.</summary>
public sealed partial class PlayerData
{
    readonly Garden garden;
    readonly SeedsDB seedsdb;
    PrefsStore Store { get; }
    DebugLog Log { get; }

    readonly JournalStore journal;

    public PlayerData(PrefsStore store, DebugLog log, Garden garden, JournalStore journal)
    {
        this.journal = journal;
        Journal = journal;
        Store = store;
        Log = log;
        this.garden = garden;
        seedsdb = garden.Catalogue;
    }

    /// <summary>The journal of the jars, whose ids new jars never reuse.</summary>
    internal JournalStore Journal;

    internal static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
    internal static string L64(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Settings: the language choice.</summary>
    public void LoadData()
    {
        bool chosen = Store.GetInt("langIsChosen") == 1;
        var code = Store.GetString("langChoisie");
        if (chosen && code != "FR" && code != "EN")
        {
            // a damaged choice: asked again as on a first run; the rest of the store is kept as it is
            var shown = code.Length > 16 ? code[..16] + "…" : code;
            Log.Log("Stored language \"" + shown + "\" is neither FR nor EN: the language screen asks again, everything else is kept.");
            chosen = false;
        }
        garden.SetLanguage(chosen, code);
    }

    /// <summary>What the store keeps per catalogue seed (durations, harvest counts), applied once the
    /// catalogue is filled by a first choice of language.</summary>
    public void LoadCatalogueValues()
    {
        LoadDB();
        LoadCounts();
    }

    /// <summary>Applies the stored durations over the catalogue's values.</summary>
    public void LoadDB()
    {
        int n = Store.GetInt("seedsNbr");
        for (int i = 0; i < n && i < seedsdb.BuiltInCount; i++)
        {
            var s = seedsdb.seeds[i];
            var k = I(i);
            s.sTremp = Store.GetInt("userSavedTrempDuration" + k);
            if (TextFacilities.TryParseInt64(Store.GetString("userSavedTrempDurLong" + k), out var tl)) s.sTrempLong = tl;
            s.sGerm = Store.GetInt("userSavedGermDuration" + k);
            if (TextFacilities.TryParseInt64(Store.GetString("userSavedGermDurLong" + k), out var gl)) s.sGermLong = gl;
            s.sPousse = Store.GetInt("userSavedPousseDuration" + k);
            if (TextFacilities.TryParseInt64(Store.GetString("userSavedPousseDurLong" + k), out var pl)) s.sPousseLong = pl;
            s.sArros = Store.GetString("userSavedArros" + k);
        }
    }

    public void SaveData()
    {
        Store.SetInt("langIsChosen", garden.LanguageChosen ? 1 : 0);
        Store.SetString("langChoisie", garden.Language ?? "");
    }

    /// <summary>Writes the durations of every catalogue seed: the built-in ones under their positions,
    /// the own ones in their own file.</summary>
    public void SaveDB()
    {
        var seeds = seedsdb.seeds;
        for (int i = seedsdb.BuiltInCount; i < seeds.Count; i++) garden.OwnSeeds?.SaveValues(seeds[i]);
        for (int i = 0; i < seedsdb.BuiltInCount; i++)
        {
            var s = seeds[i];
            var k = I(i);
            Store.SetInt("seedsNbr", seedsdb.BuiltInCount);
            Store.SetInt("userSavedTrempDuration" + k, s.sTremp);
            Store.SetString("userSavedTrempDurLong" + k, L64(s.sTrempLong));
            Store.SetInt("userSavedGermDuration" + k, s.sGerm);
            Store.SetString("userSavedGermDurLong" + k, L64(s.sGermLong));
            Store.SetInt("userSavedPousseDuration" + k, s.sPousse);
            Store.SetString("userSavedPousseDurLong" + k, L64(s.sPousseLong));
            Store.SetString("userSavedArros" + k, s.sArros ?? "");
        }
    }
}
