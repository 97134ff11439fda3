using System.Globalization;
using System.Text;
using System.Text.Json;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>What a column of a stored table may hold.</summary>
public enum ColumnKind { Integer, Real, Text, /// <summary>The preference store's value: an integer or a text, as its type says.</summary>
    PrefValue }

/// <summary>One column of a table in a backup: its kind and bounds (integers: Min..Max; reals: Min..Max;
/// texts: at most MaxLength characters, and, unless Lines, no control character; Allowed: the only values;
/// Parse: the parser the store's loader reads the text with, which throws for a text it cannot read;
/// Since: the format's version that brought the column: files of earlier versions lack it, and their
/// rows get 0 there).</summary>
public sealed record BackupColumn(string Name, ColumnKind Kind, long Min = long.MinValue, long Max = long.MaxValue,
    int MaxLength = 1000, bool Lines = false, string[]? Allowed = null, Action<string>? Parse = null, int Since = 1);

/// <summary>One table of a store file in a backup, the columns that make a row unique, and how many rows it may have.</summary>
public sealed record BackupTable(string File, string Table, BackupColumn[] Columns, string[] Key, int MaxRows);

/// <summary>
/// The backup file: a JSON text (UTF-8) of everything Jarden stores, described in docs/backup-format.md.
/// <code>
/// { "format": "jarden-backup", "version": 1, "exported": "2024-03-05T22:30:00Z",
///   "stores": { "prefs.db": { "prefs": [ { "key": "langChoisie", "type": "string", "value": "EN" }, ... ] },
///               "reminders.db": { "reminders": [ { "id": 1, "due_utc_ticks": ..., ... } ] },
///               "journal.db": { "jars": [...], "rinses": [...], "rinse_reminders": [...], "batches": [...] } } }
/// </code>
/// Every row is an object with one member per column of its table, no other. A file is read whole and
/// checked before anything is changed: its size, its version, each table and column, each value's type
/// and bounds, the number of rows, duplicate members and duplicate rows.
/// </summary>
public static partial class BackupFormat
{
    public const string FormatName = "jarden-backup";
    /// <summary>The version written. 2 brought the weights of a jar (<c>jars.dry_tenths</c>,
    /// <c>batches.dry_tenths</c>, <c>batches.harvest_tenths</c>); 3 the user's own seeds (the store
    /// <c>own_seeds.db</c>); files of versions 1 and 2 still import (with no own seeds).</summary>
    public const int Version = 3;
    public const int OldestVersion = 1;
    /// <summary>The largest file read when it does not begin as Jarden's exports begin.</summary>
    public const long MaxFileBytes = 100L * 1024 * 1024;
    /// <summary>The largest file read that begins as Jarden's exports do (<c>{"format": "jarden-backup"</c>
    /// first): the tables at their row limits, with rows of the sizes Jarden writes, stay well below it
    /// (1,000,000 harvests make 114 MB); an export that would be larger is refused, so every file Jarden
    /// exports can be imported.</summary>
    public const long MaxOwnFileBytes = 1024L * 1024 * 1024;
    /// <summary>
    /// A valid backup nests five levels: root, stores, store file, table array, row. The limit
    /// leaves a little room above that, and deeper input makes the JSON parser throw, which Parse
    /// turns into Invalid.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// The upper bound of each Ticks column, so that a DateTime can be built from an imported value
    /// without an out-of-range exception. Zero is the lower bound and is accepted.
    /// </summary>
    const long MaxTicks = 3155378975999999999; // DateTime.MaxValue.Ticks

    static BackupColumn Int(string n, long min = long.MinValue, long max = long.MaxValue) => new(n, ColumnKind.Integer, min, max);
    static BackupColumn Ticks(string n) => new(n, ColumnKind.Integer, 0, MaxTicks);
    /// <summary>A weight in tenths of a gram, 0 when not given; brought by version 2.</summary>
    static BackupColumn Grams(string n) => new(n, ColumnKind.Integer, 0, Journal.Grams.MaxTenths, Since: 2);
    static BackupColumn Flag(string n) => new(n, ColumnKind.Integer, 0, 1);
    static BackupColumn Txt(string n, int max = 1000, bool lines = false, string[]? allowed = null) => new(n, ColumnKind.Text, MaxLength: max, Lines: lines, Allowed: allowed);

    /// <summary>Columns a backup leaves out: the state of a delivery on this session's notification
    /// service (a notification's id means nothing in another session); restored rows take their defaults.</summary>
    public static readonly (string File, string Table, string Column)[] LeftOut =
    {
        (ReminderScheduler.FileName, "reminders", "sending"),
        (ReminderScheduler.FileName, "reminders", "notification_id"),
    };

    /// <summary>Every table Jarden keeps, by file.</summary>
    public static readonly BackupTable[] Tables =
    {
        new(PrefsStore.FileName, "prefs", new[]
        {
            Txt("key", 200), Txt("type", 10, allowed: new[] { "int", "string" }), new BackupColumn("value", ColumnKind.PrefValue, MaxLength: 100_000, Lines: true),
        }, new[] { "key" }, 1_500_000 /* one name per harvest (at most 1,000,000), and the rest */),
        new(ReminderScheduler.FileName, "reminders", new[]
        {
            Int("id") /* phase ends: 32-bit; rinses: from 2^40 */, Ticks("due_utc_ticks"), Txt("title", 2000, true), Txt("message", 4000, true), Txt("ticker", 2000, true),
            Flag("sound"), Flag("vibrate"), Flag("light"), Txt("icon", 200),
            new BackupColumn("colour_r", ColumnKind.Real, 0, 1), new BackupColumn("colour_g", ColumnKind.Real, 0, 1),
            new BackupColumn("colour_b", ColumnKind.Real, 0, 1), new BackupColumn("colour_a", ColumnKind.Real, 0, 1),
            Txt("large_icon", 200), Flag("delivered"), Txt("origin", 40), Txt("actions", 20_000, true),
        }, new[] { "id" }, 100_000),
        new(JournalStore.FileName, "jars", new[]
        {
            Int("jar_id", 1), Txt("seed_name", 200), Ticks("soak_end_utc_ticks"), Ticks("ended_utc_ticks"),
            Txt("end_kind", 20, allowed: new[] { "", JournalStore.EndKinds.Harvested, JournalStore.EndKinds.Removed, JournalStore.EndKinds.Emptied }),
            Grams("dry_tenths"),
        }, new[] { "jar_id" }, 1_000_000),
        new(JournalStore.FileName, "rinses", new[] { Int("jar_id", 1), Ticks("at_utc_ticks") }, new[] { "jar_id", "at_utc_ticks" }, 5_000_000),
        new(JournalStore.FileName, "rinse_reminders", new[]
        {
            Int("id"), Ticks("slot_utc_ticks"), Ticks("due_utc_ticks"), Int("snoozed", 0, 1_000_000),
            new BackupColumn("jars", ColumnKind.Text, MaxLength: 100_000, Parse: t => JournalStore.ParseJarList(t)),
        }, new[] { "id" }, 100_000),
        new(JournalStore.FileName, "batches", new[]
        {
            Int("id", 1), Int("jar_id", 0), Txt("seed", 100), Txt("name", 200), Txt("category", 40),
            Ticks("soak_start"), Ticks("soak_end"), Ticks("germ_start"), Ticks("germ_end"), Ticks("growth_start"), Ticks("growth_end"), Ticks("harvest"),
            Ticks("soak_planned"), Ticks("germ_planned"), Ticks("growth_planned"),
            Int("skipped", 0, 7), Int("rinses", 0, 1_000_000), Int("rating", 0, 5), Txt("note", Journal.Batch.MaxNoteLength), Flag("asked"),
            Grams("dry_tenths"), Grams("harvest_tenths"),
        }, new[] { "id" }, 1_000_000),
        new(Catalogue.OwnSeedStore.FileName, "own_seeds", new[]
        {
            Int("id", 1),
            // a name as the form takes it: not empty, trimmed (what the store's loader needs)
            new BackupColumn("name", ColumnKind.Text, MaxLength: SeedInfo.OwnSeedCheck.MaxNameLength,
                Parse: t => { if (t.Length == 0 || t.Trim().Length != t.Length) throw new FormatException("an own seed's name is empty or begins or ends with a space"); }),
            Txt("family", 20, allowed: Catalogue.Categories.Lists),
            Int("soak_hours", 0, SeedInfo.PopUpInfos.MaxSoakHours), Int("germ_days", 0, SeedInfo.PopUpInfos.MaxPhaseDays),
            Int("growth_days", 0, SeedInfo.PopUpInfos.MaxPhaseDays), Flag("grass"), Txt("rinses", 100),
            Txt("description", SeedInfo.OwnSeedCheck.MaxDescriptionLength), Txt("rinsing", SeedInfo.OwnSeedCheck.MaxRinsingLength),
            Txt("picture", 40, allowed: Catalogue.OwnSeedStore.Pictures), Flag("deleted"),
            Int("soak_now", 0, int.MaxValue), Ticks("soak_now_ticks"), Int("germ_now", 0, int.MaxValue), Ticks("germ_now_ticks"),
            Int("growth_now", 0, int.MaxValue), Ticks("growth_now_ticks"), Txt("rinses_now", 1000),
            Int("harvests", 0, int.MaxValue), Txt("last_harvest", 200),
        }, new[] { "id" }, 100_000),
        new(Catalogue.OwnSeedStore.FileName, "own_comments", new[]
        {
            Int("seed_id", 1), Int("position", 0, 100_000), new BackupColumn("text", ColumnKind.Text, MaxLength: 100_000, Lines: true),
        }, new[] { "seed_id", "position" }, 1_000_000),
    };

    /// <summary>The store files, in the order they are written.</summary>
    public static readonly string[] Files = { PrefsStore.FileName, ReminderScheduler.FileName, JournalStore.FileName, Catalogue.OwnSeedStore.FileName };

    /// <summary>The SQL that creates a store file's tables.</summary>
    public static string CreateSql(string file) => file switch
    {
        PrefsStore.FileName => PrefsStore.FileSchema.CreateSql,
        ReminderScheduler.FileName => ReminderScheduler.FileSchema.CreateSql,
        JournalStore.FileName => JournalStore.CreateSql + ";" + JournalStore.BatchesSql,
        Catalogue.OwnSeedStore.FileName => Catalogue.OwnSeedStore.CreateSql,
        _ => throw new ArgumentException(file),
    };

    /// <summary>A backup read and checked: the rows of each table (values as long, double or string).</summary>
    public sealed class Content
    {
        public readonly Dictionary<BackupTable, BackupRows> Rows = new();
        public DateTimeOffset? Exported;
        public int Count(string table) { foreach (var (t, r) in Rows) if (t.Table == table) return r.Count; return 0; }
    }

    /// <summary>Why a file cannot be imported; the message names the place in the file.</summary>
    public sealed class Invalid : Exception
    {
        public Invalid(string message) : base(message)
        {
            // "$.stores[\"journal.db\"].batches[3].rating: 9 is outside 0..5": the place, then what is wrong
            int colon = message.StartsWith("$", StringComparison.Ordinal) ? PlaceEnd(message) : -1;
            Place = colon < 0 ? null : message[..colon];
            Reason = colon < 0 ? message : message[(colon + 1)..].TrimStart();
        }

        /// <summary>Where in the file, as a path from the top ("$.stores[\"prefs.db\"].prefs[0].value"); null for the whole file.</summary>
        public string? Place { get; }
        /// <summary>What is wrong there.</summary>
        public string Reason { get; }
        /// <summary>The line of the file the place starts on (from 1), 0 when not known.</summary>
        public int Line { get; internal set; }

        public override string Message => Line > 0 ? base.Message + " (line " + Line.ToString(CultureInfo.InvariantCulture) + ")" : base.Message;

        /// <summary>The colon that ends the path at the start of a message (a colon inside a quoted name is part of it).</summary>
        static int PlaceEnd(string m)
        {
            bool quoted = false;
            for (int i = 0; i < m.Length; i++)
            {
                if (m[i] == '"') quoted = !quoted;
                else if (m[i] == ':' && !quoted) return i;
                else if (m[i] == ' ' && !quoted) return -1;
            }
            return -1;
        }
    }

    // ----------------------------------------------------------------- reading

    /// <summary>Reads and checks a whole backup file; throws <see cref="Invalid"/> (never anything else for
    /// a bad file) or an <see cref="IOException"/> when it cannot be read.</summary>
    public static Content ReadFile(string path)
    {
        if (Directory.Exists(path)) throw new Invalid("this is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new Invalid("the file does not exist");
        if (info.Length > MaxOwnFileBytes) throw TooLarge(MaxOwnFileBytes);
        byte[] bytes;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long length = fs.Length;
            if (length > MaxFileBytes)
            {
                // only a file that begins as an export of Jarden's may be larger than files of others
                var head = new byte[256];
                int n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                if (!BeginsAsOurs(head.AsSpan(0, n))) throw TooLarge(MaxFileBytes);
                if (length > MaxOwnFileBytes) throw TooLarge(MaxOwnFileBytes);
                fs.Position = 0;
            }
            bytes = GC.AllocateUninitializedArray<byte>(checked((int)length)); // filled whole below
            fs.ReadExactly(bytes);
        }
        return Parse(bytes);
    }

    static Invalid TooLarge(long max) => new($"the file is larger than {max / (1024 * 1024)} MB");

    /// <summary>Whether a file begins with the member Jarden writes first: <c>{ "format": "jarden-backup"</c>
    /// (spaces and line breaks allowed between the tokens).</summary>
    public static bool BeginsAsOurs(ReadOnlySpan<byte> head)
    {
        int i = 0;
        bool Take(ReadOnlySpan<byte> token, ReadOnlySpan<byte> h)
        {
            while (i < h.Length && h[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
            if (!h[i..].StartsWith(token)) return false;
            i += token.Length;
            return true;
        }
        return Take("{"u8, head) && Take("\"format\""u8, head) && Take(":"u8, head) && Take("\"jarden-backup\""u8, head);
    }

    public static Content Parse(ReadOnlySpan<byte> utf8) => Parse(utf8.ToArray());

    /// <summary>Checks a whole backup read into <paramref name="utf8"/> (not copied).</summary>
    public static Content Parse(byte[] utf8)
    {
        if (utf8.Length > MaxOwnFileBytes || (utf8.Length > MaxFileBytes && !BeginsAsOurs(utf8.AsSpan(0, 256))))
            throw TooLarge(utf8.Length > MaxOwnFileBytes ? MaxOwnFileBytes : MaxFileBytes);
        // a file with everything right is read the quick way; any other is read again as a whole
        // document, which finds what is wrong and names its place
        if (ReadQuick(utf8) is { } quick) return quick;
        return ParseCarefully(utf8);
    }

    /// <summary>Reads and checks a backup as one <see cref="JsonDocument"/>: the reading that names a
    /// fault's place.</summary>
    internal static Content ParseCarefully(byte[] utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new Invalid("not a complete JSON text (" + Short(e.Message) + ")") { Line = e.LineNumber is long n ? (int)Math.Min(int.MaxValue, n + 1) : 0 };
        }
        using (doc)
        {
            try { return Check(doc.RootElement, utf8); }
            catch (Invalid e) when (e.Place != null)
            {
                e.Line = BackupPlaces.LineOf(utf8, e.Place);
                throw;
            }
        }
    }

    static string Short(string s) => s.Length > 200 ? s[..200] : s;

    static Content Check(JsonElement root, byte[] utf8)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new Invalid("the file is not a JSON object");
        var top = Members(root, "$");
        if (!top.TryGetValue("format", out var format) || format.ValueKind != JsonValueKind.String || Str(format, "$.format") != FormatName)
            throw new Invalid($"$.format: \"{FormatName}\" is expected: this is not a Jarden export");
        if (!top.TryGetValue("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            throw new Invalid("$.version: a whole number is expected");
        if (v < OldestVersion || v > Version) throw new Invalid($"$.version: version {v} is not known (this Jarden reads version {Version})");
        var content = new Content();
        if (top.TryGetValue("exported", out var exp))
        {
            if (exp.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParse(Str(exp, "$.exported"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                throw new Invalid("$.exported: a date and time is expected");
            content.Exported = when;
        }
        foreach (var name in top.Keys)
            if (name is not ("format" or "version" or "exported" or "stores")) throw new Invalid($"$.{Name(name)}: not a member of a Jarden export");
        if (!top.TryGetValue("stores", out var stores) || stores.ValueKind != JsonValueKind.Object) throw new Invalid("$.stores: an object is expected");
        var files = Members(stores, "$.stores");
        foreach (var (file, tablesEl) in files)
        {
            if (Array.IndexOf(Files, file) < 0) throw new Invalid($"$.stores: \"{Name(file)}\" is not a Jarden store");
            string at = $"$.stores[\"{file}\"]";
            if (tablesEl.ValueKind != JsonValueKind.Object) throw new Invalid(at + ": an object is expected");
            foreach (var (tableName, rowsEl) in Members(tablesEl, at))
            {
                var table = Array.Find(Tables, t => t.File == file && t.Table == tableName)
                    ?? throw new Invalid($"{at}: \"{Name(tableName)}\" is not a table of {file}");
                content.Rows[table] = Rows(table, rowsEl, $"{at}.{tableName}", v, utf8);
            }
        }
        return content;
    }

    /// <summary>An object's members; a member named twice makes the file invalid.</summary>
    static Dictionary<string, JsonElement> Members(JsonElement obj, string at)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var name = MemberName(p, at);
            if (!d.TryAdd(name, p.Value)) throw new Invalid($"{at}: \"{Name(name)}\" is given twice");
        }
        return d;
    }

    const string BrokenText = "a text that is not valid UTF-8 or holds half of a character";

    /// <summary>A string value; bytes that are not UTF-8 or an escaped half of a surrogate pair are a
    /// fault of the file at <paramref name="at"/>, not of the reader.</summary>
    static string Str(JsonElement el, string at)
    {
        try { return el.GetString() ?? ""; } // a string element: never null
        catch (InvalidOperationException) { throw new Invalid(at + ": " + BrokenText); }
    }

    static string MemberName(JsonProperty p, string at)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw new Invalid(at + ": a member's name is " + BrokenText); }
    }

    /// <summary>A name from the file as it may be shown in a message: control characters escaped, bounded.</summary>
    static string Name(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 60));
        foreach (var c in s)
        {
            // The length is tested before each character, and an escape adds six at once: from 59
            // the text can grow to 65, then the ellipsis makes 66. A name of exactly 60 plain
            // characters is shown whole, as the loop ends before this test.
            if (sb.Length >= 60) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Compares a row's unique key: one value, or an array of them.</summary>
    sealed class RowKeyComparer : IEqualityComparer<object>
    {
        public static readonly RowKeyComparer Instance = new();
        public new bool Equals(object? a, object? b)
        {
            if (a is object[] x && b is object[] y)
            {
                if (x.Length != y.Length) return false;
                for (int k = 0; k < x.Length; k++) if (!object.Equals(x[k], y[k])) return false;
                return true;
            }
            return object.Equals(a, b);
        }
        public int GetHashCode(object o)
        {
            if (o is not object[] a) return o?.GetHashCode() ?? 0;
            var h = new HashCode();
            foreach (var v in a) h.Add(v);
            return h.ToHashCode();
        }
    }

    /// <summary>The preference keys whose type and values the app relies on.</summary>
    static readonly (string prefix, bool exact, string type, long min, long max, string[]? allowed)[] PrefRules =
    {
        ("langIsChosen", true, "int", 0, 1, null),
        ("langChoisie", true, "string", 0, 0, new[] { "", "FR", "EN" }),
        ("seedsNbr", true, "int", 0, 1000, null),
        ("savedSeedNbr", true, "int", 0, 10, null),
        ("grRecNbr", true, "int", 0, 1_000_000, null),
        ("nbrGrRecolt", false, "int", 0, int.MaxValue, null),
        ("nbrUsComm", false, "int", 0, 100_000, null),
        ("savedSeedCurPhase", false, "string", 0, 0, PhaseNames.All.ToArray()),
        ("trComm", false, "int", 0, 1, null), ("trTerm", false, "int", 0, 1, null), ("germComm", false, "int", 0, 1, null),
        ("germTerm", false, "int", 0, 1, null), ("pousComm", false, "int", 0, 1, null), ("pousTerm", false, "int", 0, 1, null),
        ("addedInStats", false, "int", 0, 1, null),
        ("debTr", false, "ticks", 0, 0, null), ("trPer", false, "ticks", 0, 0, null), ("trEnd", false, "ticks", 0, 0, null),
        ("debGerm", false, "ticks", 0, 0, null), ("germPer", false, "ticks", 0, 0, null), ("germEnd", false, "ticks", 0, 0, null),
        ("debPous", false, "ticks", 0, 0, null), ("pousPer", false, "ticks", 0, 0, null), ("pousEnd", false, "ticks", 0, 0, null),
        ("userSavedTrempDurLong", false, "ticks", 0, 0, null), ("userSavedGermDurLong", false, "ticks", 0, 0, null), ("userSavedPousseDurLong", false, "ticks", 0, 0, null),
        ("savedSeedName", false, "name", 0, 0, null), ("grRecName", false, "name", 0, 0, null),
    };

    /// <summary>Keys of the families the app reads must have the type it reads them as and values it can use;
    /// names of seeds carry no line break or other control character.</summary>
    static void CheckPrefs(BackupRows rows, string at)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var key = rows.Text(i, 0) ?? "";
            var type = rows.Text(i, 1) ?? "";
            var value = rows.Value(i, 2);
            CheckPref(key, type, value, at, i);
        }
    }

    static void CheckPref(string key, string type, object value, string at, int i)
    {
        {
            // the place, made only for a message
            string rat() => $"{at}[{i}]";
            if (key.Length == 0) throw new Invalid(rat() + ".key: an empty key");
            foreach (var c in key) if (char.IsControl(c) || char.IsWhiteSpace(c)) throw new Invalid($"{rat()}.key: \"{Name(key)}\" holds a space or a control character");
            foreach (var r in PrefRules)
            {
                if (r.exact ? key != r.prefix : !(key.StartsWith(r.prefix, StringComparison.Ordinal) && IsPosition(key, r.prefix.Length))) continue;
                bool wantInt = r.type == "int";
                if (wantInt != (type == "int")) throw new Invalid($"{rat()}: \"{Name(key)}\" must be of type \"{(wantInt ? "int" : "string")}\"");
                if (wantInt && ((long)value < r.min || (long)value > r.max)) throw new Invalid($"{rat()}.value: {value} is outside {r.min}..{r.max} for \"{Name(key)}\"");
                if (r.allowed != null && Array.IndexOf(r.allowed, (string)value) < 0) throw new Invalid($"{rat()}.value: \"{Name((string)value)}\" is not a value of \"{Name(key)}\"");
                if (r.type == "ticks" && !TextFacilities.TryParseInt64((string)value, out _)) throw new Invalid($"{rat()}.value: \"{Name((string)value)}\" is not a decimal number");
                if (r.type == "name")
                    foreach (var c in (string)value)
                        if (char.IsControl(c)) throw new Invalid($"{rat()}.value: the seed name \"{Name((string)value)}\" holds a control character");
                break;
            }
        }
    }

    /// <summary>
    /// True when one to six digits, and nothing else, follow the prefix. With "debTr" (from = 5),
    /// "debTr123456" has length 11 and passes, as 5 + 6 is not below 11; a seventh digit makes the
    /// length 12 and fails.
    /// </summary>
    static bool IsPosition(string key, int from)
    {
        if (from >= key.Length || from + 6 < key.Length) return false;
        // Compares with '0' and '9' because char.IsDigit would also accept the digits of other
        // scripts.
        for (int k = from; k < key.Length; k++) if (key[k] < '0' || key[k] > '9') return false;
        return true;
    }
}
