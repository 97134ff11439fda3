using Jarden.Catalogue;

namespace Jarden.SeedInfo;

/// <summary>What the own-seed form holds, as typed.</summary>
public sealed record OwnSeedInput(string Name, string Family, string Soak, string Germ, string Grow, bool Grass,
    string Rinses, string Description, string Rinsing, string Picture);

/// <summary>
/// The own-seed form's checks. Each field that cannot be used gets the key of its message; a form with
/// any message saves nothing. A name is compared as the catalogue's search compares names (accents,
/// capitals and white space aside) with every built-in name in both languages and every other own seed.
/// </summary>
public static class OwnSeedCheck
{
    public const int MaxNameLength = 40, MaxDescriptionLength = 300, MaxRinsingLength = 300;
    public const int MinRinses = 1, MaxRinses = 6;

    public sealed class Result
    {
        public string? Name, Soak, Germ, Grow, Rinses, Description, Rinsing;
        public bool Ok => Name == null && Soak == null && Germ == null && Grow == null && Rinses == null && Description == null && Rinsing == null;
        public OwnSeedRow? Row;
    }

    /// <param name="taken">The names no new seed may have (built-in in both languages, the other own seeds).</param>
    public static Result Check(OwnSeedInput input, IEnumerable<string> taken)
    {
        var r = new Result();
        var name = (input.Name ?? "").Trim();
        if (name.Length == 0) r.Name = "ownSeedErrEmpty";
        else if (HasControl(name)) r.Name = "ownSeedErrControl";
        else if (name.Length > MaxNameLength) r.Name = "ownSeedErrLong";
        else
        {
            foreach (var t in taken)
                if (NameMatch.SameName(t, name)) { r.Name = "ownSeedErrTaken"; break; }
        }
        int? soak = PopUpInfos.ReadDuration(input.Soak ?? "", PopUpInfos.MaxSoakHours);
        int? germ = PopUpInfos.ReadDuration(input.Germ ?? "", PopUpInfos.MaxPhaseDays);
        int? grow = PopUpInfos.ReadDuration(input.Grow ?? "", PopUpInfos.MaxPhaseDays);
        if (soak == null) r.Soak = "edTrempErr";
        if (germ == null) r.Germ = "edDaysErr";
        if (grow == null) r.Grow = "edDaysErr";
        else if (input.Grass && grow == 0) r.Grow = "ownSeedErrGrass";
        int? rinses = PopUpInfos.ReadDuration(input.Rinses ?? "", MaxRinses);
        if (rinses == null || rinses < MinRinses) r.Rinses = "ownSeedErrRinses";
        var desc = (input.Description ?? "").Trim();
        var rinsing = (input.Rinsing ?? "").Trim();
        if (HasControl(desc)) r.Description = "ownSeedErrControl";
        else if (desc.Length > MaxDescriptionLength) r.Description = "ownSeedErrTooLong";
        if (HasControl(rinsing)) r.Rinsing = "ownSeedErrControl";
        else if (rinsing.Length > MaxRinsingLength) r.Rinsing = "ownSeedErrTooLong";
        if (!r.Ok) return r;
        string family = Array.IndexOf(Categories.Lists, input.Family) >= 0 ? input.Family : Categories.Own;
        r.Row = new OwnSeedRow
        {
            Name = name, Family = family, SoakHours = soak!.Value, GermDays = germ!.Value, GrowthDays = grow!.Value,
            Grass = input.Grass, Rinses = rinses!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Description = desc, Rinsing = rinsing, Picture = string.IsNullOrEmpty(input.Picture) ? OwnSeedStore.JarPicture : input.Picture,
        };
        return r;
    }

    static bool HasControl(string s)
    {
        foreach (var c in s)
            if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format && c is not ('\u200C' or '\u200D'))
                return true;
        return false;
    }
}
