using Jarden.Platform;

namespace Jarden.Catalogue;

/// <summary>One seed of the user's own, as its file keeps it: what the user entered (the values a reset
/// goes back to), what is in force, and its harvest count. A deleted seed keeps its row, marked, so its
/// id is never given again and what the journal recorded under it still finds its name.</summary>
public sealed record OwnSeedRow
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>A category key (<see cref="Categories.All"/>) or <see cref="Categories.Own"/>.</summary>
    public string Family { get; init; } = Categories.Own;
    public int SoakHours { get; init; }
    public int GermDays { get; init; }
    public int GrowthDays { get; init; }
    public bool Grass { get; init; }
    public string Rinses { get; init; } = "2";
    public string Description { get; init; } = "";
    public string Rinsing { get; init; } = "";
    /// <summary>A packaged seed picture's stem, or <see cref="OwnSeedStore.JarPicture"/>.</summary>
    public string Picture { get; init; } = OwnSeedStore.JarPicture;
    public bool Deleted { get; init; }
}

/// <summary>
/// The user's own seeds (<c>own_seeds.db</c> in the data folder). Ids come from SQLite's AUTOINCREMENT
/// and rows are never removed (a deleted seed is marked), so an id names one seed for ever: its
/// <see cref="KeyOf">key</see> ("own:12") is what the journal and the remembered weights record.
/// The built-in seeds and their index-based keys in prefs.db are not touched by anything here: a
/// Jarden that does not read this file finds the preference store as it would have written it.
/// Writes go to the file at once (a few rows, changed by a form); when the file cannot be opened the
/// seeds live in memory for the run and the log says so.
/// </summary>
public sealed class OwnSeedStore : IDisposable
{
    public const string FileName = "own_seeds.db";
    public const string MainTable = "own_seeds";
    /// <summary>The neutral picture of a seed whose user chose none.</summary>
    public const string JarPicture = "ownJar";
    public const string KeyPrefix = "own:";

    public const string CreateSql =
        "CREATE TABLE IF NOT EXISTS own_seeds(" +
        "id INTEGER PRIMARY KEY AUTOINCREMENT, " +
        "name TEXT NOT NULL, " +
        "family TEXT NOT NULL, " +
        "soak_hours INTEGER NOT NULL, " +
        "germ_days INTEGER NOT NULL, " +
        "growth_days INTEGER NOT NULL, " +
        "grass INTEGER NOT NULL DEFAULT 0, " +
        "rinses TEXT NOT NULL DEFAULT '', " +
        "description TEXT NOT NULL DEFAULT '', " +
        "rinsing TEXT NOT NULL DEFAULT '', " +
        "picture TEXT NOT NULL DEFAULT '', " +
        "deleted INTEGER NOT NULL DEFAULT 0, " +
        "soak_now INTEGER NOT NULL DEFAULT 0, " +
        "soak_now_ticks INTEGER NOT NULL DEFAULT 0, " +
        "germ_now INTEGER NOT NULL DEFAULT 0, " +
        "germ_now_ticks INTEGER NOT NULL DEFAULT 0, " +
        "growth_now INTEGER NOT NULL DEFAULT 0, " +
        "growth_now_ticks INTEGER NOT NULL DEFAULT 0, " +
        "rinses_now TEXT NOT NULL DEFAULT '', " +
        "harvests INTEGER NOT NULL DEFAULT 0, " +
        "last_harvest TEXT NOT NULL DEFAULT '');" +
        "CREATE TABLE IF NOT EXISTS own_comments(" +
        "seed_id INTEGER NOT NULL, " +
        "position INTEGER NOT NULL, " +
        "text TEXT NOT NULL, " +
        "PRIMARY KEY (seed_id, position)) WITHOUT ROWID";

    public static readonly string[] MainColumns =
    {
        "id", "name", "family", "soak_hours", "germ_days", "growth_days", "grass", "rinses", "description", "rinsing",
        "picture", "deleted", "soak_now", "soak_now_ticks", "germ_now", "germ_now_ticks", "growth_now", "growth_now_ticks",
        "rinses_now", "harvests", "last_harvest",
    };

    public static readonly SqliteSchema Schema = new(MainTable, CreateSql, MainColumns);

    /// <summary>The key an own seed is recorded under.</summary>
    public static string KeyOf(long id) => KeyPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The id in a key made by <see cref="KeyOf"/>, or 0.</summary>
    public static long IdOf(string? key) =>
        key != null && key.StartsWith(KeyPrefix, StringComparison.Ordinal)
        && long.TryParse(key.AsSpan(KeyPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
            ? id : 0;

    /// <summary>The pictures an own seed may have: the neutral jar and the packaged seed pictures.</summary>
    public static readonly string[] Pictures = new[] { JarPicture }.Concat(SeedsDB.BuiltIn.Select(r => r.Stem)).ToArray();

    /// <summary>The resource of a picture stem: a packaged seed picture, or the neutral jar.</summary>
    public static string PictureResource(string? stem) =>
        string.IsNullOrEmpty(stem) || stem == JarPicture || Array.FindIndex(SeedsDB.BuiltIn, r => r.Stem == stem) < 0
            ? "ui/" + JarPicture : "Graines/" + stem;

    readonly DebugLog? log;
    SqliteDb? conn;
    readonly List<Seed> seeds = new();
    long lastId;

    public string PathName { get; }
    /// <summary>False while the seeds are kept in memory only.</summary>
    public bool Available => conn != null;
    public string? DamagedMovedTo { get; private set; }

    /// <summary>Every own seed the file holds, deleted ones included, by id.</summary>
    public IReadOnlyList<Seed> All => seeds;

    public OwnSeedStore(string dataDir, AppClock clock, DebugLog? log)
    {
        this.log = log;
        PathName = Path.Combine(dataDir, FileName);
        var f = SqliteFile.Open(PathName, Schema, Load, log, "the own seeds' file", clock.UtcNow);
        conn = f.Connection;
        DamagedMovedTo = f.MovedTo;
        if (conn == null) log?.Log("The own seeds' file cannot be opened now; the own seeds made in this run are kept in memory.");
    }

    void Load(SqliteDb c)
    {
        seeds.Clear();
        lastId = 0;
        using (var r = c.Prepare("SELECT " + string.Join(", ", MainColumns) + " FROM own_seeds ORDER BY id"))
        {
            while (r.Step())
            {
                var row = new OwnSeedRow
                {
                    Id = r.GetInt64(0), Name = r.GetString(1), Family = r.GetString(2),
                    SoakHours = (int)r.GetInt64(3), GermDays = (int)r.GetInt64(4), GrowthDays = (int)r.GetInt64(5),
                    Grass = r.GetInt64(6) != 0, Rinses = r.GetString(7), Description = r.GetString(8), Rinsing = r.GetString(9),
                    Picture = r.GetString(10), Deleted = r.GetInt64(11) != 0,
                };
                if (row.Id <= 0 || row.Name.Length == 0) throw new InvalidDataException("an own seed without id or name");
                var s = SeedOf(row);
                s.sTremp = (int)r.GetInt64(12); s.sTrempLong = r.GetInt64(13);
                s.sGerm = (int)r.GetInt64(14); s.sGermLong = r.GetInt64(15);
                s.sPousse = (int)r.GetInt64(16); s.sPousseLong = r.GetInt64(17);
                s.sArros = r.GetString(18);
                s.nbrGrRecolt = (int)Math.Clamp(r.GetInt64(19), 0, int.MaxValue);
                s.lastProdDate = r.GetString(20);
                seeds.Add(s);
                lastId = Math.Max(lastId, row.Id);
            }
        }
        using (var r = c.Prepare("SELECT seed_id, text FROM own_comments ORDER BY seed_id, position"))
        {
            while (r.Step())
            {
                var s = Find(r.GetInt64(0));
                s?.userComments.Add(new Comment(r.GetString(1), true));
            }
        }
        foreach (var s in seeds) { s.nbrUsComm = s.userComments.Count; s.commentsLoaded = true; }
        if (c.Scalar("SELECT seq FROM sqlite_sequence WHERE name = 'own_seeds'") is long seq) lastId = Math.Max(lastId, seq);
    }

    /// <summary>A catalogue record for a row, its values in force being what the user entered.</summary>
    public static Seed SeedOf(OwnSeedRow row)
    {
        var s = new Seed(row.Name, row.Description, KeyOf(row.Id), "",
            row.SoakHours, row.SoakHours * Seed.HourTicks, row.SoakHours, row.SoakHours * Seed.HourTicks,
            row.GermDays, row.GermDays * Seed.DayTicks, row.GermDays, row.GermDays * Seed.DayTicks,
            row.GrowthDays, row.GrowthDays * Seed.DayTicks, row.GrowthDays, row.GrowthDays * Seed.DayTicks,
            row.Rinses, row.Rinses, "", "", new List<Comment>(), 0, 0, "");
        s.Own = row;
        return s;
    }

    public Seed? Find(long id)
    {
        foreach (var s in seeds) if (s.Own!.Id == id) return s;
        return null;
    }

    /// <summary>Adds a seed: its id is one never given before.</summary>
    public Seed Add(OwnSeedRow row)
    {
        long id = lastId + 1;
        if (conn != null)
        {
            try
            {
                using var cmd = conn.Prepare("INSERT INTO own_seeds(name, family, soak_hours, germ_days, growth_days, grass, rinses, description, rinsing, picture, " +
                    "soak_now, soak_now_ticks, germ_now, germ_now_ticks, growth_now, growth_now_ticks, rinses_now) " +
                    "VALUES ($n, $f, $s, $g, $p, $gr, $r, $d, $ri, $pic, $s, $st, $g, $gt, $p, $pt, $r)");
                BindRow(cmd, row);
                cmd.Execute();
                id = conn.LastInsertRowId;
            }
            catch (SqliteError e) { Failed(e); }
        }
        lastId = Math.Max(lastId, id);
        var s = SeedOf(row with { Id = id });
        s.commentsLoaded = true;
        seeds.Add(s);
        return s;
    }

    static void BindRow(SqliteStatement cmd, OwnSeedRow row)
    {
        cmd.Bind("$n", row.Name); cmd.Bind("$f", row.Family);
        cmd.Bind("$s", (long)row.SoakHours); cmd.Bind("$g", (long)row.GermDays); cmd.Bind("$p", (long)row.GrowthDays);
        cmd.Bind("$gr", row.Grass ? 1L : 0L); cmd.Bind("$r", row.Rinses); cmd.Bind("$d", row.Description);
        cmd.Bind("$ri", row.Rinsing); cmd.Bind("$pic", row.Picture);
        if (cmd.IndexOf("$st") > 0)
        {
            cmd.Bind("$st", row.SoakHours * Seed.HourTicks); cmd.Bind("$gt", row.GermDays * Seed.DayTicks); cmd.Bind("$pt", row.GrowthDays * Seed.DayTicks);
        }
    }

    /// <summary>What the user entered changed (the form's Edit): the values in force follow the entered
    /// ones that changed; jars already under way keep the durations they started with.</summary>
    public void Update(Seed s, OwnSeedRow row)
    {
        var old = s.Own!;
        row = row with { Id = old.Id, Deleted = old.Deleted };
        s.Own = row;
        s.sName = row.Name;
        s.sDesc = row.Description;
        if (old.SoakHours != row.SoakHours) { s.sTremp = s.defTremp = row.SoakHours; s.sTrempLong = s.defTrempLong = row.SoakHours * Seed.HourTicks; }
        if (old.GermDays != row.GermDays) { s.sGerm = s.defGerm = row.GermDays; s.sGermLong = s.defGermLong = row.GermDays * Seed.DayTicks; }
        if (old.GrowthDays != row.GrowthDays) { s.sPousse = s.defPousse = row.GrowthDays; s.sPousseLong = s.defPousseLong = row.GrowthDays * Seed.DayTicks; }
        if (old.Rinses != row.Rinses) s.sArros = s.defArros = row.Rinses;
        if (conn == null) return;
        try
        {
            using var cmd = conn.Prepare("UPDATE own_seeds SET name = $n, family = $f, soak_hours = $s, germ_days = $g, growth_days = $p, grass = $gr, " +
                "rinses = $r, description = $d, rinsing = $ri, picture = $pic WHERE id = $id");
            BindRow(cmd, row);
            cmd.Bind("$id", row.Id);
            cmd.Execute();
        }
        catch (SqliteError e) { Failed(e); }
        SaveValues(s);
    }

    /// <summary>Writes a seed's values in force (the duration editor's), harvest count and last harvest.</summary>
    public void SaveValues(Seed s)
    {
        if (conn == null || s.Own == null) return;
        try
        {
            using var cmd = conn.Prepare("UPDATE own_seeds SET soak_now = $a, soak_now_ticks = $b, germ_now = $c, germ_now_ticks = $d, " +
                "growth_now = $e, growth_now_ticks = $f, rinses_now = $g, harvests = $h, last_harvest = $i WHERE id = $id");
            cmd.Bind("$a", (long)s.sTremp); cmd.Bind("$b", s.sTrempLong); cmd.Bind("$c", (long)s.sGerm); cmd.Bind("$d", s.sGermLong);
            cmd.Bind("$e", (long)s.sPousse); cmd.Bind("$f", s.sPousseLong); cmd.Bind("$g", s.sArros ?? "");
            cmd.Bind("$h", (long)s.nbrGrRecolt); cmd.Bind("$i", s.lastProdDate ?? ""); cmd.Bind("$id", s.Own.Id);
            cmd.Execute();
        }
        catch (SqliteError e) { Failed(e); }
    }

    /// <summary>Writes a seed's comments.</summary>
    public void SaveComments(Seed s)
    {
        if (conn == null || s.Own == null) return;
        try
        {
            using var tx = conn.BeginTransaction();
            using (var del = conn.Prepare("DELETE FROM own_comments WHERE seed_id = $id")) { del.Bind("$id", s.Own.Id); del.Execute(); }
            using (var ins = conn.Prepare("INSERT INTO own_comments(seed_id, position, text) VALUES ($id, $p, $t)"))
            {
                int n = Math.Min(s.nbrUsComm, s.userComments.Count);
                for (int j = 0; j < n; j++)
                {
                    ins.Reset(); ins.ClearBindings();
                    ins.Bind("$id", s.Own.Id); ins.Bind("$p", (long)j); ins.Bind("$t", s.userComments[j].commentTxt ?? "");
                    ins.Execute();
                }
            }
            tx.Commit();
        }
        catch (SqliteError e) { Failed(e); }
    }

    /// <summary>Marks a seed deleted (or, <paramref name="deleted"/> false, brings it back): its row and id stay.</summary>
    public void SetDeleted(Seed s, bool deleted)
    {
        s.Own = s.Own! with { Deleted = deleted };
        if (conn == null) return;
        try
        {
            using var cmd = conn.Prepare("UPDATE own_seeds SET deleted = $d WHERE id = $id");
            cmd.Bind("$d", deleted ? 1L : 0L); cmd.Bind("$id", s.Own.Id);
            cmd.Execute();
        }
        catch (SqliteError e) { Failed(e); }
    }

    void Failed(SqliteError e) => log?.Log($"The own seeds' file could not be written ({e.Message}); the change is kept for this run.");

    public void Dispose()
    {
        conn?.Dispose();
        conn = null;
    }
}
