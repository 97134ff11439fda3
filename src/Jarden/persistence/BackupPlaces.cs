using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Jarden.Persistence;

/// <summary>
/// Why a backup file was refused, told to a person: what is wrong in plain words and where it is (the
/// line of the file, the store, table, row and field), in the language in use. The checks' own messages
/// (<see cref="BackupFormat.Invalid"/>) stay as they are for the command line and the log.
/// </summary>
public static class BackupPlaces
{
    /// <summary>The line (from 1) where the value or member at a place (as <see cref="BackupFormat.Invalid.Place"/>
    /// names it) starts; the line of the deepest part of the place that is found; 0 when none is.</summary>
    public static int LineOf(ReadOnlySpan<byte> utf8, string place)
    {
        var target = Segments(place);
        if (target == null) return 0;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = BackupFormat.MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        var path = new List<object>();
        var containers = new List<(bool array, int next)>();
        int bestDepth = -1;
        long bestAt = 0;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    containers.RemoveAt(containers.Count - 1);
                    Truncate(path, containers.Count);
                    continue;
                }
                bool segment = false;
                if (token == JsonTokenType.PropertyName)
                {
                    Truncate(path, containers.Count - 1);
                    path.Add(NameOf(ref reader));
                    segment = true;
                }
                else if (containers.Count > 0 && containers[^1].array)
                {
                    var (_, next) = containers[^1];
                    containers[^1] = (true, next + 1);
                    Truncate(path, containers.Count - 1);
                    path.Add(next);
                    segment = true;
                }
                if (segment && path.Count > bestDepth && IsPrefix(path, target))
                {
                    bestDepth = path.Count;
                    bestAt = reader.TokenStartIndex;
                    if (bestDepth == target.Count) break;
                }
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) containers.Add((token == JsonTokenType.StartArray, 0));
            }
        }
        catch (JsonException) { }
        if (bestDepth < 0) return 0;
        int line = 1;
        var before = utf8[..(int)Math.Min(bestAt, utf8.Length)];
        for (int i = 0; i < before.Length; i++) if (before[i] == (byte)'\n') line++;
        return line;
    }

    /// <summary>A member's name; one that is not valid UTF-8 (itself a reason to refuse the file) matches no place.</summary>
    static string NameOf(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; } // a property name: never null
        catch (InvalidOperationException) { return "\uFFFD"; }
    }

    static void Truncate(List<object> path, int length)
    {
        if (path.Count > length) path.RemoveRange(length, path.Count - length);
    }

    static bool IsPrefix(List<object> path, List<object> target)
    {
        if (path.Count > target.Count) return false;
        for (int i = 0; i < path.Count; i++) if (!Equals(path[i], target[i])) return false;
        return true;
    }

    /// <summary>The members and indexes of a place: <c>$.stores["journal.db"].batches[3]</c> gives
    /// "stores", "journal.db", "batches", 3. Null when it is not such a path.</summary>
    internal static List<object>? Segments(string? place)
    {
        if (string.IsNullOrEmpty(place) || place[0] != '$') return null;
        var list = new List<object>();
        int i = 1;
        while (i < place.Length)
        {
            if (place[i] == '.')
            {
                int end = i + 1;
                while (end < place.Length && place[end] != '.' && place[end] != '[') end++;
                list.Add(place[(i + 1)..end]);
                i = end;
            }
            else if (place[i] == '[' && i + 1 < place.Length && place[i + 1] == '"')
            {
                int end = place.IndexOf("\"]", i + 2, StringComparison.Ordinal);
                if (end < 0) return null;
                list.Add(place[(i + 2)..end]);
                i = end + 2;
            }
            else if (place[i] == '[')
            {
                int end = place.IndexOf(']', i);
                if (end < 0 || !int.TryParse(place.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
                list.Add(n);
                i = end + 1;
            }
            else return null;
        }
        return list;
    }

    // ----------------------------------------------------------------- in words

    /// <summary>What a refusal says to a person: what is wrong, then where (each on its line), with the
    /// texts of the language in use (<paramref name="L"/> gives a text by its key).</summary>
    public static string Explain(BackupFormat.Invalid e, Func<string, string> L)
    {
        var sb = new StringBuilder(Reason(e.Reason, L));
        var where = Where(e, L);
        if (where.Length > 0) sb.Append('\n').Append(where);
        return sb.ToString();
    }

    static string Where(BackupFormat.Invalid e, Func<string, string> L)
    {
        var parts = new List<string>();
        if (e.Line > 0) parts.Add(Fill(L("impAtLine"), Num(e.Line)));
        var seg = Segments(e.Place);
        if (seg != null && seg.Count >= 2 && seg[0] is "stores" && seg[1] is string file)
        {
            if (seg.Count >= 3 && seg[2] is string table)
            {
                parts.Add(Fill(L("impAtTable"), table, file));
                if (seg.Count >= 4 && seg[3] is int row) parts.Add(Fill(L("impAtRow"), Num(row + 1)));
                if (seg.Count >= 5 && seg[4] is string field) parts.Add(Fill(L("impAtField"), field));
            }
            else parts.Add(Fill(L("impAtStore"), file));
        }
        else if (seg != null && seg.Count == 1 && seg[0] is string member && member != "stores") parts.Add(Fill(L("impAtField"), member));
        return parts.Count == 0 ? "" : L("impWhere") + string.Join(L("impWhereSep"), parts) + ".";
    }

    static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A text with {0}, {1}... replaced (the texts' own braces are not format items).</summary>
    static string Fill(string template, params string[] values)
    {
        var s = template;
        for (int i = 0; i < values.Length; i++) s = s.Replace("{" + Num(i) + "}", values[i], StringComparison.Ordinal);
        return s;
    }

    /// <summary>The checks' reasons, each with the key of its words and the groups it carries into them.</summary>
    static readonly (Regex pattern, string key)[] Reasons =
    {
        (new Regex(@"^this is a folder, not a file$"), "impWhyFolder"),
        (new Regex(@"^the file does not exist$"), "impWhyNoFile"),
        (new Regex(@"^the file is larger than (\d+) MB$"), "impWhyTooLarge"),
        (new Regex(@"^not a complete JSON text"), "impWhyNotJson"),
        (new Regex(@"^the file is not a JSON object$"), "impWhyNotExport"),
        (new Regex(@"this is not a Jarden export$"), "impWhyNotExport"),
        (new Regex(@"^version (-?\d+) is not known \(this Jarden reads version (\d+)\)$"), "impWhyVersion"),
        (new Regex(@"^a date and time is expected$"), "impWhyDate"),
        (new Regex(@"^not a member of a Jarden export$"), "impWhyUnknownPart"),
        (new Regex(@"^""(.*)"" is not a Jarden store$"), "impWhyUnknown"),
        (new Regex(@"^""(.*)"" is not a table of "), "impWhyUnknown"),
        (new Regex(@"^""(.*)"" is not a column of "), "impWhyUnknown"),
        (new Regex(@"^""(.*)"" is given twice$"), "impWhyTwice"),
        (new Regex(@"^""(.*)"" is missing$"), "impWhyMissing"),
        (new Regex(@"^an object is expected$"), "impWhyGroup"),
        (new Regex(@"^an array is expected$"), "impWhyList"),
        (new Regex(@"^a (32-bit )?whole number is expected"), "impWhyWhole"),
        (new Regex(@"^a number is expected$"), "impWhyNumber"),
        (new Regex(@"^a text is expected$"), "impWhyText"),
        (new Regex(@"^(-?[\d.E+-]+) is outside (-?\d+)\.\.(-?\d+)"), "impWhyRange"),
        (new Regex(@"^a text of (\d+) characters, more than (\d+)$"), "impWhyTooLong"),
        (new Regex(@"control character"), "impWhyControl"),
        (new Regex(@"^a broken character"), "impWhyBroken"),
        (new Regex(@"not valid UTF-8 or holds half of a character$"), "impWhyBroken"),
        (new Regex(@"^""(.*)"" cannot be read by Jarden"), "impWhyValue"),
        (new Regex(@"^(\d+) rows, more than the (\d+) this table can hold$"), "impWhyTooMany"),
        (new Regex(@"^a second row with the same "), "impWhyDuplicate"),
        (new Regex(@"^""(.*)"" is not one of the values allowed$"), "impWhyValue"),
        (new Regex(@"^""(.*)"" is not a value of "), "impWhyValue"),
        (new Regex(@"^""(.*)"" is not a decimal number$"), "impWhyWhole"),
        (new Regex(@"^""(.*)"" must be of type "), "impWhyKind"),
        (new Regex(@"^an empty key$"), "impWhyKey"),
        (new Regex(@"holds a space or a control character$"), "impWhyKey"),
    };

    /// <summary>The reason in words; a reason no pattern knows is given as the check wrote it.</summary>
    static string Reason(string reason, Func<string, string> L)
    {
        foreach (var (pattern, key) in Reasons)
        {
            var m = pattern.Match(reason);
            if (!m.Success) continue;
            var values = new string[m.Groups.Count - 1];
            for (int g = 1; g < m.Groups.Count; g++) values[g - 1] = m.Groups[g].Value;
            return Fill(L(key), values);
        }
        return reason;
    }
}
