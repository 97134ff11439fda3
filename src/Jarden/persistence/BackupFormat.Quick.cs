using System.Runtime.CompilerServices;
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Jarden.Persistence;

/// <summary>
/// The quick reading of a backup: one pass of a reader over the file's own members, the rows of each
/// table found by a scan of their bytes and checked on several threads (rows of whole numbers and texts
/// in the plain form exports write are read without a JSON reader), without a document of the whole
/// file. It takes a file only when everything in it is right, and gives then the rows the careful
/// reading (<see cref="JsonDocument"/>) gives; at anything it does not take (a fault of the file, or a
/// layout other than the one exports have) it gives up, and the careful reading finds and names what is
/// wrong.
/// </summary>
public static partial class BackupFormat
{
    /// <summary>Containers around a row: the file, its stores, a store and the table's array.</summary>
    const int RowNesting = 4;

    /// <summary>The file's rows, or null when the quick reading does not take the file.</summary>
    internal static Content? ReadQuick(byte[] utf8)
    {
        try { return Quick(utf8); }
        catch (Exception e) when (e is Invalid or JsonException or InvalidOperationException or FormatException) { return null; }
    }

    static Invalid NotTaken() => new("not read the quick way");

    static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw NotTaken();
    }

    static Content Quick(byte[] utf8)
    {
        var options = new JsonReaderOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };
        var r = new Utf8JsonReader(utf8, options);
        int offset = 0; // where the reader's text begins in utf8
        Next(ref r);
        if (r.TokenType != JsonTokenType.StartObject) throw NotTaken();
        var content = new Content();
        bool format = false, stores = false;
        int version = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            Next(ref r);
            if (r.TokenType != JsonTokenType.PropertyName) break;
            var name = r.GetString() ?? "";
            if (!seen.Add(name)) throw NotTaken();
            Next(ref r);
            switch (name)
            {
                case "format":
                    if (r.TokenType != JsonTokenType.String || r.GetString() != FormatName) throw NotTaken();
                    format = true;
                    break;
                case "version":
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out version) || version < OldestVersion || version > Version) throw NotTaken();
                    break;
                case "exported":
                    if (r.TokenType != JsonTokenType.String
                        || !DateTimeOffset.TryParse(r.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) throw NotTaken();
                    content.Exported = when;
                    break;
                // the rows are checked as the file's version has them: exports give it before the stores
                case "stores" when version > 0 && r.TokenType == JsonTokenType.StartObject:
                    Stores(ref r, ref offset, utf8, content, version);
                    stores = true;
                    break;
                default: throw NotTaken();
            }
        }
        if (r.TokenType != JsonTokenType.EndObject || !format || !stores) throw NotTaken();
        if (r.Read()) throw NotTaken(); // nothing after the object but spaces
        return content;
    }

    /// <summary>The stores' object, from its first member to its end.</summary>
    static void Stores(ref Utf8JsonReader r, ref int offset, byte[] utf8, Content content, int version)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            Next(ref r);
            if (r.TokenType != JsonTokenType.PropertyName) break;
            var file = r.GetString() ?? "";
            if (Array.IndexOf(Files, file) < 0 || !files.Add(file)) throw NotTaken();
            Next(ref r);
            if (r.TokenType != JsonTokenType.StartObject) throw NotTaken();
            var tables = new HashSet<string>(StringComparer.Ordinal);
            while (true)
            {
                Next(ref r);
                if (r.TokenType != JsonTokenType.PropertyName) break;
                var tableName = r.GetString() ?? "";
                var table = Array.Find(Tables, t => t.File == file && t.Table == tableName);
                if (table == null || !tables.Add(tableName)) throw NotTaken();
                Next(ref r);
                if (r.TokenType != JsonTokenType.StartArray) throw NotTaken();
                var afterOpen = r.CurrentState;
                int from = offset + checked((int)r.BytesConsumed);
                var rows = FindRows(utf8, from, table.MaxRows, out int close) ?? throw NotTaken();
                content.Rows[table] = CheckRows(table, rows.Starts, rows.Lengths, rows.Count, $"$.stores[\"{file}\"].{tableName}", version, utf8, MaxDepth - RowNesting, plainRows: true);
                // the reader goes on at the array's end as if it had read the rows itself
                r = new Utf8JsonReader(utf8.AsSpan(close), isFinalBlock: true, afterOpen);
                offset = close;
                Next(ref r);
                if (r.TokenType != JsonTokenType.EndArray) throw NotTaken();
            }
            if (r.TokenType != JsonTokenType.EndObject) throw NotTaken();
        }
        if (r.TokenType != JsonTokenType.EndObject) throw NotTaken();
    }

    sealed class RowSpans
    {
        public int[] Starts = new int[64], Lengths = new int[64];
        public int Count;

        public void Add(int start, int length)
        {
            if (Count == Starts.Length)
            {
                Array.Resize(ref Starts, Count * 2);
                Array.Resize(ref Lengths, Count * 2);
            }
            Starts[Count] = start;
            Lengths[Count++] = length;
        }
    }

    static readonly SearchValues<byte> OutsideText = SearchValues.Create("\"{}"u8);
    static readonly SearchValues<byte> InsideText = SearchValues.Create("\"\\"u8);

    /// <summary>Where each row of an array lies, from just after its <c>[</c> at <paramref name="from"/>:
    /// objects apart, separated by commas and spaces, up to the <c>]</c> (its place in <paramref name="close"/>).
    /// Null for anything else, or for more than <paramref name="maxRows"/> rows. A row's end is found by its
    /// braces outside texts; that the bytes between are one object is left to the row's reader.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static RowSpans? FindRows(byte[] utf8, int from, int maxRows, out int close)
    {
        close = -1;
        var s = utf8.AsSpan();
        var rows = new RowSpans();
        int i = SkipSpaces(s, from);
        if (i < s.Length && s[i] == (byte)']') { close = i; return rows; }
        while (true)
        {
            if (i >= s.Length || s[i] != (byte)'{' || rows.Count == maxRows) return null;
            int start = i, depth = 0;
            while (true)
            {
                int k = s[i..].IndexOfAny(OutsideText);
                if (k < 0) return null;
                i += k;
                byte b = s[i++];
                if (b == (byte)'"')
                {
                    while (true)
                    {
                        k = s[i..].IndexOfAny(InsideText);
                        if (k < 0) return null;
                        i += k;
                        if (s[i] == (byte)'"') { i++; break; }
                        i += 2; // an escape: a quote after it is in the text
                        if (i > s.Length) return null;
                    }
                }
                else if (b == (byte)'{') depth++;
                else if (--depth == 0) break;
            }
            rows.Add(start, i - start);
            i = SkipSpaces(s, i);
            if (i >= s.Length) return null;
            if (s[i] == (byte)']') { close = i; return rows; }
            if (s[i] != (byte)',') return null;
            i = SkipSpaces(s, i + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SkipSpaces(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
        return i;
    }
}
