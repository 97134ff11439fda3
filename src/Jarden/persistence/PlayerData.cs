using System.Globalization;
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Shell;

namespace Jarden.Persistence;

/// <summary>Reads and writes the user's state in the preference store.</summary>
public sealed partial class PlayerData
{
    readonly Services platform;
    readonly LocalizationManager loc;
    readonly Navigation nav;
    readonly SeedsDB seedsdb;
    Production.Production prod;
    PrefsStore Store => platform.Prefs;
    DebugLog Log => platform.Log;

    public PlayerData(Services platform, LocalizationManager loc, Navigation nav, SeedsDB seedsdb)
    {
        this.platform = platform;
        this.loc = loc;
        this.nav = nav;
        this.seedsdb = seedsdb;
    }

    /// <summary>The production, built after this store (it saves through it); set once by the app.</summary>
    internal void Connect(Production.Production prod) => this.prod = prod;

    /// <summary>The journal of the jars, whose ids new jars never reuse.</summary>
    internal JournalStore Journal;

    internal static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
    internal static string L64(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Settings: language, its localization file, the catalogue fill, the language screen.</summary>
    public void LoadData()
    {
        nav.langIsChosen = Store.GetInt("langIsChosen") == 1;
        nav.langChoisie = Store.GetString("langChoisie");
        if (nav.langIsChosen && nav.langChoisie != "FR" && nav.langChoisie != "EN")
        {
            // a damaged choice: asked again as on a first run; the rest of the store is kept as it is
            var shown = nav.langChoisie.Length > 16 ? nav.langChoisie[..16] + "…" : nav.langChoisie;
            Log.Log("Stored language \"" + shown + "\" is neither FR nor EN: the language screen asks again, everything else is kept.");
            nav.langIsChosen = false;
        }
        if (nav.langChoisie == "FR") loc.LoadLocalizedText("localizedText_fr.json");
        if (nav.langChoisie == "EN") loc.LoadLocalizedText("localizedText_en.json");
        if (nav.langIsChosen && loc.GetIsReady())
        {
            nav.lang_intf.Hide();
            seedsdb.RemplirDB();
        }
        else if (nav.langIsChosen)
        {
            // the stored language's file could not be read
            nav.lang_intf.Hide();
            nav.ShowLocError();
        }
        else
        {
            nav.lang_intf.Show();
        }
        prod.allowedSeeds = 10;
        nav.pop_editIcon.Show();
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
        for (int i = 0; i < n && i < seedsdb.seeds.Count; i++)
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
        Store.SetInt("langIsChosen", nav.langIsChosen ? 1 : 0);
        Store.SetString("langChoisie", nav.langChoisie ?? "");
    }

    /// <summary>Writes the durations of every catalogue seed.</summary>
    public void SaveDB()
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            var k = I(i);
            Store.SetInt("seedsNbr", seeds.Count);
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
