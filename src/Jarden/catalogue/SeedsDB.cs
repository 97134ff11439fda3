namespace Jarden.Catalogue;

/// <summary>The catalogue: the 41 built-in seeds in a fixed order (their positions are the keys the
/// preference store keeps their values under), then the user's own seeds (kept in their own file, see
/// <see cref="OwnSeedStore"/>), sorted into the eight category lists and the user's own.</summary>
public sealed class SeedsDB
{
    public readonly List<Seed> seeds = new();
    public readonly List<Seed> cereals = new();
    public int cerNbr;
    public readonly List<Seed> legumineuses = new();
    public int legNbr;
    public readonly List<Seed> herbes = new();
    public int herbNbr;
    public readonly List<Seed> oleagineuses = new();
    public int oleaNbr;
    public readonly List<Seed> mucilagineuses = new();
    public int mucilaNbr;
    public readonly List<Seed> amaryllidacees = new();
    public int amarNbr;
    public readonly List<Seed> ombelliferes = new();
    public int ombellNbr;
    public readonly List<Seed> brassicacees = new();
    public int brassicNbr;
    /// <summary>The own seeds put in no family of the eight.</summary>
    public readonly List<Seed> ownFamily = new();

    readonly Func<string, string> text;
    /// <summary>
    /// Maps a name to its position in seeds, so it goes stale when names or positions change.
    /// </summary>
    readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal);

    /// <summary>A catalogue whose texts come from <paramref name="text"/> (a key to its text in the language in use).</summary>
    public SeedsDB(Func<string, string> text) { this.text = text; }

    /// <summary>
    /// The stem is the root of the text keys: "ble" gives "bleName", "bleDesc", "bleNut" and
    /// "bleVert". Soaking is in hours, the two other phases in days.
    /// </summary>
    public readonly record struct Row(string Stem, string Category, int SoakHours, int GermDays, int GrowthDays, string Rinsing);

    /// <summary>The built-in seeds, in catalogue order.</summary>
    public static readonly Row[] BuiltIn =
    {
        new("amarante", "typeCer", 12, 2, 0, "2"),
        new("avoine", "typeCer", 12, 4, 0, "2"),
        new("ble", "typeCer", 12, 2, 0, "2"),
        new("epeautre", "typeCer", 12, 2, 0, "2"),
        new("kamut", "typeCer", 12, 4, 0, "2"),
        new("mais", "typeCer", 12, 5, 0, "2"),
        new("millet", "typeCer", 12, 5, 0, "2"),
        new("orge", "typeCer", 12, 4, 0, "2"),
        new("quinoa", "typeCer", 12, 2, 0, "2"),
        new("riz", "typeCer", 12, 3, 0, "2"),
        new("sarrasin", "typeCer", 12, 3, 0, "1"),
        new("seigle", "typeCer", 12, 3, 0, "2"),
        new("alfalfa", "typeLeg", 12, 5, 0, "2"),
        new("azuki", "typeLeg", 12, 4, 0, "1"),
        new("fenugrec", "typeLeg", 12, 5, 0, "2"),
        new("haricotMungo", "typeLeg", 16, 5, 0, "2 à 3"),
        new("lentille", "typeLeg", 12, 4, 0, "2"),
        new("poisChiche", "typeLeg", 48, 2, 0, "2"),
        new("poisVert", "typeLeg", 12, 2, 0, "2 à 3"),
        new("sojaJaune", "typeLeg", 12, 4, 0, "2"),
        new("herbeDeBle", "typeHerbe", 12, 2, 8, "2"),
        new("herbeDOrge", "typeHerbe", 12, 2, 8, "2"),
        new("courge", "typeOlea", 8, 2, 0, "2"),
        new("sesame", "typeOlea", 8, 2, 0, "2"),
        new("tournesol", "typeOlea", 12, 2, 0, "1"),
        new("basilic", "typeMucila", 2, 17, 0, "2"),
        new("chia", "typeMucila", 2, 5, 0, "2"),
        new("cresson", "typeMucila", 1, 5, 0, "1 à 2"),
        new("lin", "typeMucila", 2, 6, 0, "2"),
        new("roquette", "typeMucila", 1, 6, 0, "2"),
        new("ail", "typeAmar", 12, 7, 0, "2"),
        new("oignon", "typeAmar", 12, 7, 0, "2"),
        new("poireau", "typeAmar", 12, 13, 0, "2"),
        new("carotte", "typeApia", 6, 8, 0, "2"),
        new("celeri", "typeApia", 5, 9, 0, "2"),
        new("cerfeuil", "typeApia", 12, 7, 0, "2"),
        new("coriandre", "typeApia", 12, 10, 0, "2"),
        new("persil", "typeApia", 12, 10, 0, "2"),
        new("brocoli", "typeBrass", 6, 7, 0, "2"),
        new("moutarde", "typeBrass", 2, 6, 0, "3"),
        new("radis", "typeBrass", 6, 5, 0, "3"),
    };

    /// <summary>
    /// "roquette" borrows the texts of "lin", giving "linNut" here and "linVert" below; other stems
    /// use their own.
    /// </summary>
    static string NutKey(string stem) => (stem == "roquette" ? "lin" : stem) + "Nut";
    static string VertKey(string stem) => (stem == "roquette" ? "lin" : stem) + "Vert";

    /// <summary>
    /// Builds the catalogue with the texts of the language loaded now. Built once per run; when the
    /// catalogue already holds its seeds (a language chosen again), the same records take the texts of
    /// the loaded language instead, so there is always exactly one record per built-in seed.
    /// </summary>
    public void RemplirDB()
    {
        string L(string k) => text(k);
        if (seeds.Count >= BuiltIn.Length)
        {
            for (int i = 0; i < BuiltIn.Length; i++)
            {
                var r = BuiltIn[i];
                var s = seeds[i];
                s.sName = L(r.Stem + "Name");
                s.sDesc = L(r.Stem + "Desc");
                s.sType = L(r.Category);
                s.sNut = L(NutKey(r.Stem));
                s.sVertus = L(VertKey(r.Stem));
            }
        }
        else
        {
            foreach (var r in BuiltIn)
            {
                string name = L(r.Stem + "Name");
                string desc = L(r.Stem + "Desc");
                string type = L(r.Category);
                string nut = L(NutKey(r.Stem));
                string vert = L(VertKey(r.Stem));
                seeds.Add(new Seed(name, desc, r.Stem, type,
                    r.SoakHours, r.SoakHours * Seed.HourTicks, r.SoakHours, r.SoakHours * Seed.HourTicks,
                    r.GermDays, r.GermDays * Seed.DayTicks, r.GermDays, r.GermDays * Seed.DayTicks,
                    r.GrowthDays, r.GrowthDays * Seed.DayTicks, r.GrowthDays, r.GrowthDays * Seed.DayTicks,
                    r.Rinsing, r.Rinsing, nut, vert, new List<Comment>(), 0, 0, ""));
            }
            foreach (var o in pendingOwn) seeds.Add(o);
            pendingOwn.Clear();
        }
        for (int i = BuiltIn.Length; i < seeds.Count; i++) seeds[i].sType = L(seeds[i].Own!.Family);
        SortCategories();
        Version++;
    }

    readonly List<Seed> pendingOwn = new();
    /// <summary>Own seeds taken out of the catalogue: the jars still under way and the journal's entries
    /// find them by name or key, nothing lists them.</summary>
    readonly List<Seed> retired = new();

    /// <summary>The user's own seeds, put after the built-in ones (now, or at the first fill).</summary>
    public void AttachOwn(IEnumerable<Seed> own)
    {
        foreach (var o in own)
        {
            if (o.Own == null) continue;
            if (o.Own.Deleted) { retired.Add(o); continue; }
            if (seeds.Count >= BuiltIn.Length) seeds.Add(o); else pendingOwn.Add(o);
        }
        if (seeds.Count >= BuiltIn.Length) Refresh();
    }

    /// <summary>The own seeds taken out of the catalogue (their rows kept in their file).</summary>
    public IReadOnlyList<Seed> Retired => retired;

    /// <summary>An own seed added to the catalogue (made, or brought back by an undo).</summary>
    public void AddOwn(Seed s)
    {
        if (seeds.Contains(s)) return;
        retired.Remove(s);
        if (seeds.Count < BuiltIn.Length) { pendingOwn.Add(s); return; }
        seeds.Add(s);
        Refresh();
    }

    /// <summary>An own seed taken out of the catalogue.</summary>
    public void RemoveOwn(Seed s)
    {
        if (!s.IsOwn) return;
        pendingOwn.Remove(s);
        if (!retired.Contains(s)) retired.Add(s);
        if (seeds.Remove(s)) Refresh();
    }

    /// <summary>After an own seed changed (made, edited, removed): categories, index and version.</summary>
    public void Refresh()
    {
        OwnVersion++;
        for (int i = BuiltIn.Length; i < seeds.Count; i++) seeds[i].sType = text(seeds[i].Own!.Family);
        SortCategories();
        Version++;
    }

    /// <summary>Counts the changes of the own seeds in the catalogue (made, changed, taken out).</summary>
    public int OwnVersion { get; private set; }

    /// <summary>How many of <see cref="seeds"/> are built-in (the first ones).</summary>
    public int BuiltInCount => Math.Min(seeds.Count, BuiltIn.Length);

    /// <summary>The seed recorded under this key (a built-in stem or an own seed's key), or null.</summary>
    public Seed? ByKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        for (int j = 0; j < seeds.Count; j++) if (seeds[j].sImg == key) return seeds[j];
        foreach (var r in retired) if (r.sImg == key) return r;
        return null;
    }

    /// <summary>Counts the fills of the catalogue (its names and texts change with each): what shows a
    /// seed compares it with the one it showed.</summary>
    public int Version { get; private set; }

    void SortCategories()
    {
        var lists = CategoryLists;
        foreach (var l in lists) l.Clear();
        for (int i = 0; i < seeds.Count; i++)
        {
            for (int c = 0; c < Categories.Lists.Length; c++)
            {
                if (seeds[i].IsOwn ? seeds[i].Own!.Family == Categories.Lists[c] : seeds[i].sType == text(Categories.Lists[c])) { lists[c].Add(seeds[i]); break; }
            }
        }
        cerNbr = cereals.Count; legNbr = legumineuses.Count; herbNbr = herbes.Count; oleaNbr = oleagineuses.Count;
        mucilaNbr = mucilagineuses.Count; amarNbr = amaryllidacees.Count; ombellNbr = ombelliferes.Count; brassicNbr = brassicacees.Count;
        RebuildIndex();
    }

    List<Seed>[] CategoryLists => new[] { cereals, legumineuses, herbes, oleagineuses, mucilagineuses, amaryllidacees, ombelliferes, brassicacees, ownFamily };

    /// <summary>The counter of a category, by its key.</summary>
    public int CountOf(string categoryKey) => categoryKey switch
    {
        "typeCer" => cerNbr, "typeLeg" => legNbr, "typeHerbe" => herbNbr, "typeOlea" => oleaNbr,
        "typeMucila" => mucilaNbr, "typeAmar" => amarNbr, "typeApia" => ombellNbr, "typeBrass" => brassicNbr, Categories.Own => ownFamily.Count, _ => 0,
    };

    /// <summary>Rebuilds the name index; call after names change.</summary>
    public void RebuildIndex()
    {
        indexByName.Clear();
        // TryAdd keeps the first position when two seeds share a name, as a scan from the start
        // would. A null name is filed under "", since a dictionary key cannot be null.
        for (int i = 0; i < seeds.Count; i++) indexByName.TryAdd(seeds[i].sName ?? "", i);
    }

    /// <summary>The first seed whose name equals this text exactly, or null.</summary>
    public Seed? ByName(string? name)
    {
        if (name == null) return null;
        if (indexByName.TryGetValue(name, out var i) && i < seeds.Count && seeds[i].sName == name) return seeds[i];
        for (int j = 0; j < seeds.Count; j++) if (seeds[j].sName == name) return seeds[j];
        // an own seed deleted while jars of it were under way still gives them its values
        foreach (var r in retired) if (r.sName == name) return r;
        return null;
    }
}
