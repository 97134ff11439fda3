namespace Jarden.Catalogue;

/// <summary>The built-in catalogue: 41 seeds in a fixed order, sorted into eight category lists.</summary>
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

    readonly Func<string, string> text;
    readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal);

    /// <summary>A catalogue whose texts come from <paramref name="text"/> (a key to its text in the language in use).</summary>
    public SeedsDB(Func<string, string> text) { this.text = text; }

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
        if (seeds.Count == BuiltIn.Length)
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
        }
        SortCategories();
        Version++;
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
            for (int c = 0; c < Categories.All.Length; c++)
            {
                if (seeds[i].sType == text(Categories.All[c])) lists[c].Add(seeds[i]);
            }
        }
        cerNbr = cereals.Count; legNbr = legumineuses.Count; herbNbr = herbes.Count; oleaNbr = oleagineuses.Count;
        mucilaNbr = mucilagineuses.Count; amarNbr = amaryllidacees.Count; ombellNbr = ombelliferes.Count; brassicNbr = brassicacees.Count;
        RebuildIndex();
    }

    List<Seed>[] CategoryLists => new[] { cereals, legumineuses, herbes, oleagineuses, mucilagineuses, amaryllidacees, ombelliferes, brassicacees };

    /// <summary>The counter of a category, by its key.</summary>
    public int CountOf(string categoryKey) => categoryKey switch
    {
        "typeCer" => cerNbr, "typeLeg" => legNbr, "typeHerbe" => herbNbr, "typeOlea" => oleaNbr,
        "typeMucila" => mucilaNbr, "typeAmar" => amarNbr, "typeApia" => ombellNbr, "typeBrass" => brassicNbr, _ => 0,
    };

    /// <summary>Rebuilds the name index; call after names change.</summary>
    public void RebuildIndex()
    {
        indexByName.Clear();
        for (int i = 0; i < seeds.Count; i++) indexByName.TryAdd(seeds[i].sName ?? "", i);
    }

    /// <summary>The first seed whose name equals this text exactly, or null.</summary>
    public Seed? ByName(string? name)
    {
        if (name == null) return null;
        if (indexByName.TryGetValue(name, out var i) && i < seeds.Count && seeds[i].sName == name) return seeds[i];
        for (int j = 0; j < seeds.Count; j++) if (seeds[j].sName == name) return seeds[j];
        return null;
    }
}
