/*
 * Prepares production data for tests in two ways and reads the results back. StoredEntry holds one
 * entry's values and flattens them into indexed keys, which WriteStore saves with the language and
 * entry count before an app is started on that folder. WithSeedsAt instead starts a TestApp, adds
 * seeds through the app's own code and opens the production screen. The remaining helpers look at
 * the outcome on the cards, in the live jars or in the store.
 */
using System.Text.Json;
using Jarden.Catalogue;
using Jarden.Platform.UI;

namespace Jarden.Tests.Support;

/// <summary>One production entry as the store holds it (25 keys).</summary>
public sealed class StoredEntry
{
    public string Name = "", Phase = "default";
    public bool TrComm, TrTerm, GermComm, GermTerm, PousComm, PousTerm, AddedInStats;
    /// <summary>
    /// Keys writes these as decimal text, while the flags above become the integers 1 and 0.
    /// </summary>
    public long DebTr, TrPer, TrEnd, DebGerm, GermPer, GermEnd, DebPous, PousPer, PousEnd;
    public string DebTrStr = "", FinTrStr = "", DebGermStr = "", FinGermStr = "", DebPousStr = "", FinPousStr = "", DateRecStr = "";

    /// <summary>
    /// The index is appended without a separator, so entry 2 yields savedSeedName2 and trComm2. It
    /// must be the entry's zero-based position, below savedSeedNbr.
    /// </summary>
    public IEnumerable<(string, object)> Keys(int i) => new (string, object)[]
    {
        ("savedSeedName" + i, Name), ("savedSeedCurPhase" + i, Phase),
        ("trComm" + i, TrComm ? 1 : 0), ("trTerm" + i, TrTerm ? 1 : 0), ("germComm" + i, GermComm ? 1 : 0),
        ("germTerm" + i, GermTerm ? 1 : 0), ("pousComm" + i, PousComm ? 1 : 0), ("pousTerm" + i, PousTerm ? 1 : 0),
        ("addedInStats" + i, AddedInStats ? 1 : 0),
        ("debTr" + i, DebTr.ToString()), ("trPer" + i, TrPer.ToString()), ("trEnd" + i, TrEnd.ToString()),
        ("debGerm" + i, DebGerm.ToString()), ("germPer" + i, GermPer.ToString()), ("germEnd" + i, GermEnd.ToString()),
        ("debPous" + i, DebPous.ToString()), ("pousPer" + i, PousPer.ToString()), ("pousEnd" + i, PousEnd.ToString()),
        ("debTrStr" + i, DebTrStr), ("finTrStr" + i, FinTrStr), ("debGermStr" + i, DebGermStr), ("finGermStr" + i, FinGermStr),
        ("debPousStr" + i, DebPousStr), ("finPousStr" + i, FinPousStr), ("dateRecStr" + i, DateRecStr),
    };
}

/// <summary>Stores with a production in them, and the steps that reach the production screen.</summary>
public static class ProdFixture
{
    /// <summary>
    /// Late in the evening, so two hours later is already 00:30 on 6 March.
    /// </summary>
    public static readonly DateTime Start = new(2024, 3, 5, 22, 30, 0);
    public static long StartTicks => Start.Ticks;
    public const long Hour = Seed.HourTicks, Day = Seed.DayTicks;

    /// <summary>
    /// Parsed on the first En call and then shared; a failed load is cached too, so later calls
    /// throw the same exception.
    /// </summary>
    static readonly Lazy<Dictionary<string, string>> en = new(() => Texts("localizedText_en.json"));

    /// <summary>An English text of the packaged localization file.</summary>
    public static string En(string key) => en.Value[key];

    static Dictionary<string, string> Texts(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", file)));
        var d = new Dictionary<string, string>();
        // The indexer lets a repeated key overwrite the earlier text, where Add would throw.
        foreach (var it in doc.RootElement.GetProperty("items").EnumerateArray())
            d[it.GetProperty("key").GetString()] = it.GetProperty("value").GetString();
        return d;
    }

    public static string Wheat => En("bleName");
    public static string Wheatgrass => En("herbeDeBleName");

    /// <summary>Writes an English returning user's store holding these entries.</summary>
    public static void WriteStore(string dir, params StoredEntry[] entries)
    {
        // With no entries the count is 0 and just these three keys are written.
        var keys = new List<(string, object)> { ("langIsChosen", 1), ("langChoisie", "EN"), ("savedSeedNbr", entries.Length) };
        for (int i = 0; i < entries.Length; i++) keys.AddRange(entries[i].Keys(i));
        StoreFile.Write(dir, keys.ToArray());
    }

    /// <summary>Home screen, main menu, production screen.</summary>
    public static void OpenProduction(this TestApp t)
    {
        // Each tap depends on the screen shown at that moment, so this works from home, from the
        // menu or from a screen offering ent_menuBtn.
        if (t.IsShown("home_intf")) t.Tap("home_openBtn");
        if (!t.IsShown("menu_intf")) t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
    }

    /// <summary>A first run in English with these seeds added from the catalogue, the production screen open.</summary>
    public static TestApp WithSeeds(params string[] names) => WithSeedsAt(Start, names);

    public static TestApp WithSeedsAt(DateTime start, params string[] names)
    {
        var t = new TestApp(localStart: start);
        t.ChooseLanguage("EN");
        // Seeds go in by direct call, bypassing the catalogue screens; the frame afterwards runs
        // before navigation starts.
        foreach (var n in names) t.App.prod.AddSeedFromPopup(n);
        t.Frames(1);
        t.OpenProduction();
        return t;
    }

    public static string Card(int i) => "Ma graine " + i;
    /// <summary>
    /// The element is a child position within the card; the cast throws if that child is not a
    /// Label.
    /// </summary>
    public static Label CardLabel(this TestApp t, int card, int element) => (Label)t.Find(Card(card)).Child(element);
    public static ProdSeed Entry(this TestApp t, int i) => t.App.Garden.Jars[i];
    public static string Store(this TestApp t, string key) => StoreFile.Str(t.DataDir, key);
    public static int StoreInt(this TestApp t, string key) => StoreFile.Int(t.DataDir, key);
}
