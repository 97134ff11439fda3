using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Jarden.Persistence;

/// <summary>The rows of a table in a backup: each row read from its own bytes (a reader of its own, so
/// rows can be checked on several threads), the first fault in the file's order reported.</summary>
public static partial class BackupFormat
{
    /// <summary>Rows checked per piece of work; a table with more is checked on several threads.</summary>
    const int RowsPerChunk = 1024;

    static BackupRows Rows(BackupTable table, JsonElement rows, string at, int version, byte[] utf8)
    {
        if (rows.ValueKind != JsonValueKind.Array) throw new Invalid(at + ": an array is expected");
        int n = rows.GetArrayLength();
        if (n > table.MaxRows) throw new Invalid($"{at}: {n} rows, more than the {table.MaxRows} this table can hold");
        // where each row's text lies in the file (the document was parsed over utf8 itself)
        var starts = new int[n];
        var lengths = new int[n];
        ref byte origin = ref MemoryMarshal.GetArrayDataReference(utf8);
        int k = 0;
        foreach (var row in rows.EnumerateArray())
        {
            var raw = JsonMarshal.GetRawUtf8Value(row);
            long offset = Unsafe.ByteOffset(ref origin, ref MemoryMarshal.GetReference(raw));
            if (offset < 0 || offset + raw.Length > utf8.Length) throw new InvalidOperationException("a row outside the text parsed");
            starts[k] = (int)offset;
            lengths[k++] = raw.Length;
        }
        return CheckRows(table, starts, lengths, n, at, version, utf8, MaxDepth, plainRows: false);
    }

    /// <summary>Reads and checks the <paramref name="n"/> rows of a table whose texts lie in
    /// <paramref name="utf8"/> at <paramref name="starts"/> (<paramref name="lengths"/> bytes each); a row may
    /// nest <paramref name="rowDepth"/> levels, itself included. With <paramref name="plainRows"/>, rows in
    /// the plain form exports write are read without a JSON reader.</summary>
    static BackupRows CheckRows(BackupTable table, int[] starts, int[] lengths, int n, string at, int version, byte[] utf8, int rowDepth, bool plainRows)
    {
        var reader = new RowReader(table, at, version, rowDepth, plainRows);
        var values = new BackupRows(table.Columns, n);
        int chunks = (n + RowsPerChunk - 1) / RowsPerChunk;
        var faults = new Exception?[chunks];
        var faultAt = new int[chunks];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Check(int chunk)
        {
            var cells = new Cell[table.Columns.Length];
            int to = Math.Min(n, (chunk + 1) * RowsPerChunk);
            for (int i = chunk * RowsPerChunk; i < to; i++)
            {
                try { reader.Read(utf8.AsSpan(starts[i], lengths[i]), i, cells, values); }
                catch (Exception e)
                {
                    faults[chunk] = e;
                    faultAt[chunk] = i;
                    return;
                }
            }
        }
        if (chunks == 1) Check(0);
        else if (chunks > 1) Parallel.For(0, chunks, Check);
        // the first row that fails its own check; rows before it may still repeat a key
        int firstFault = n;
        Exception? fault = null;
        for (int c = 0; c < chunks; c++)
            if (faults[c] != null) { fault = faults[c]; firstFault = faultAt[c]; break; }
        var keyIdx = Array.ConvertAll(table.Key, key => Array.FindIndex(table.Columns, c => c.Name == key));
        int repeated = FirstRepeated(table, values, firstFault, keyIdx);
        if (repeated >= 0) throw new Invalid($"{at}[{repeated}]: a second row with the same {string.Join(" and ", table.Key)}");
        if (fault != null) ExceptionDispatchInfo.Throw(fault);
        if (table.Table == "prefs") CheckPrefs(values, at);
        return values;
    }

    /// <summary>The first of the first <paramref name="n"/> rows whose key an earlier row has; -1 for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FirstRepeated(BackupTable table, BackupRows rows, int n, int[] columns)
    {
        bool Whole(int k) => table.Columns[columns[k]].Kind == ColumnKind.Integer;
        if (columns.Length == 1 && Whole(0))
        {
            var seen = new HashSet<long>(n);
            for (int i = 0; i < n; i++) if (!seen.Add(rows.Long(i, columns[0]))) return i;
            return -1;
        }
        if (columns.Length == 1)
        {
            var seen = new HashSet<string?>(n, StringComparer.Ordinal);
            for (int i = 0; i < n; i++) if (!seen.Add(rows.Text(i, columns[0]))) return i;
            return -1;
        }
        // keys of two columns (whole numbers or texts), as every table with a key of more has none
        if (columns.Length != 2) throw new NotSupportedException("a key of more than two columns");
        var pairs = new HashSet<(long, string?, long, string?)>(n);
        for (int i = 0; i < n; i++)
        {
            var key = (Whole(0) ? rows.Long(i, columns[0]) : 0, Whole(0) ? null : rows.Text(i, columns[0]),
                Whole(1) ? rows.Long(i, columns[1]) : 0, Whole(1) ? null : rows.Text(i, columns[1]));
            if (!pairs.Add(key)) return i;
        }
        return -1;
    }

    /// <summary>A member's value as the row's reader found it, before it is checked against its column.</summary>
    struct Cell
    {
        public JsonTokenType Token;
        public long Long;
        public bool IsLong, IsInt;
        public double Double;
        public bool IsDouble;
        public string? Text;
        /// <summary>A text that is not valid UTF-8 or holds half of a character.</summary>
        public bool Broken;
    }

    /// <summary>Reads and checks one row of a table; holds nothing that changes, so one serves every thread.</summary>
    sealed class RowReader
    {
        readonly BackupTable table;
        readonly string at;
        readonly int version;
        readonly byte[][] names;
        readonly int typeIdx;
        readonly int maxDepth;
        /// <summary>Whether the table has whole numbers and texts only, which rows in their plain form are read without a JSON reader.</summary>
        readonly bool plain;

        public RowReader(BackupTable table, string at, int version, int maxDepth, bool plainRows)
        {
            this.table = table;
            this.at = at;
            this.version = version;
            this.maxDepth = maxDepth;
            names = Array.ConvertAll(table.Columns, c => Encoding.UTF8.GetBytes(c.Name));
            typeIdx = Array.FindIndex(table.Columns, c => c.Name == "type");
            plain = plainRows && Array.TrueForAll(table.Columns, c => c.Kind is ColumnKind.Integer or ColumnKind.Text);
        }

        /// <summary>The row's values (long, double or string), or <see cref="Invalid"/> for its first fault:
        /// a member's name first (no column, given twice), then the columns in their order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Read(ReadOnlySpan<byte> json, int i, Cell[] cells, BackupRows into)
        {
            if (!plain || !ReadPlain(json, cells)) ReadMembers(json, i, cells);
            Keep(i, cells, into);
        }

        /// <summary>The members of a row as a JSON reader finds them.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void ReadMembers(ReadOnlySpan<byte> json, int i, Cell[] cells)
        {
            var columns = table.Columns;
            var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = maxDepth });
            r.Read();
            if (r.TokenType != JsonTokenType.StartObject) throw new Invalid($"{at}[{i}]: an object is expected");
            for (int c = 0; c < cells.Length; c++) cells[c].Token = JsonTokenType.None;
            int position = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                // members come in the columns' order in files Jarden writes: the column at the member's
                // position is tried first, and no name is made as a string unless it is wrong
                int c = ColumnOf(ref r, position++);
                if (c < 0) throw new Invalid($"{at}[{i}]: \"{Name(MemberName(ref r, i))}\" is not a column of {table.Table}");
                if (cells[c].Token != JsonTokenType.None) throw new Invalid($"{at}[{i}]: \"{Name(MemberName(ref r, i))}\" is given twice");
                r.Read();
                cells[c] = Take(ref r, columns[c].Kind);
            }
            // the row is one object, and nothing else
            if (r.TokenType != JsonTokenType.EndObject || r.BytesConsumed != json.Length) throw new Invalid($"{at}[{i}]: an object is expected");
        }

        /// <summary>A row as exports write it, of whole numbers and texts only, read without a JSON reader:
        /// members with names as they are (no escape), whole numbers in their plain form, texts without
        /// escapes or control characters, spaces between. Gives the members as the reader would; false
        /// (members not taken) at anything else, which the reader then reads.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool ReadPlain(ReadOnlySpan<byte> json, Cell[] cells)
        {
            var columns = table.Columns;
            for (int c = 0; c < cells.Length; c++) cells[c].Token = JsonTokenType.None;
            int n = json.Length;
            if (n < 2 || json[0] != (byte)'{') return false;
            int p = SkipSpaces(json, 1), position = 0;
            if (p < n && json[p] == (byte)'}') p++;
            else
            {
                while (true)
                {
                    if (p >= n || json[p] != (byte)'"') return false;
                    int end = PlainText(json, p + 1, out _);
                    if (end < 0) return false;
                    var name = json.Slice(p + 1, end);
                    p += end + 1;
                    int c = position < names.Length && Same(name, names[position]) ? position : -1;
                    for (int k = 0; c < 0 && k < names.Length; k++) if (Same(name, names[k])) c = k;
                    position++;
                    if (c < 0 || cells[c].Token != JsonTokenType.None) return false;
                    p = SkipSpaces(json, p + 1);
                    if (p >= n || json[p] != (byte)':') return false;
                    p = SkipSpaces(json, p + 1);
                    if (p >= n) return false;
                    if (columns[c].Kind == ColumnKind.Integer)
                    {
                        bool negative = json[p] == (byte)'-';
                        if (negative) p++;
                        int digits = p;
                        ulong v = 0;
                        while (p < n && (uint)(json[p] - '0') <= 9) v = v * 10 + (uint)(json[p++] - '0');
                        digits = p - digits;
                        // 19 digits at most: no overflow of v; a leading zero only alone
                        if (digits == 0 || digits > 19 || (digits > 1 && json[p - digits] == (byte)'0') || v > long.MaxValue) return false;
                        cells[c] = new Cell { Token = JsonTokenType.Number, IsLong = true, Long = negative ? -(long)v : (long)v };
                    }
                    else
                    {
                        if (json[p] != (byte)'"') return false;
                        end = PlainText(json, p + 1, out bool ascii);
                        if (end < 0) return false;
                        var text = json.Slice(p + 1, end);
                        p += end + 1;
                        if (!ascii && !System.Text.Unicode.Utf8.IsValid(text)) return false;
                        cells[c] = new Cell { Token = JsonTokenType.String, Text = ascii ? AsciiString(text) : Encoding.UTF8.GetString(text) };
                        p++;
                    }
                    p = SkipSpaces(json, p);
                    if (p >= n) return false;
                    if (json[p] == (byte)'}') { p++; break; }
                    if (json[p] != (byte)',') return false;
                    p = SkipSpaces(json, p + 1);
                }
            }
            return p == n;
        }

        /// <summary>The length of a text in its plain form, from <paramref name="from"/> (just after its
        /// quote) to its closing quote; -1 at an escape, a control character or the end. <paramref name="ascii"/>:
        /// whether it is all ASCII.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static int PlainText(ReadOnlySpan<byte> s, int from, out bool ascii)
        {
            int bits = 0;
            for (int k = from; k < s.Length; k++)
            {
                byte b = s[k];
                if (b == (byte)'"')
                {
                    ascii = bits < 0x80;
                    return k - from;
                }
                if (b == (byte)'\\' || b < 0x20) break;
                bits |= b;
            }
            ascii = false;
            return -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static string AsciiString(ReadOnlySpan<byte> text)
        {
            if (text.Length == 0) return "";
            if (text.Length > 256) return Encoding.ASCII.GetString(text);
            Span<char> chars = stackalloc char[text.Length];
            for (int k = 0; k < text.Length; k++) chars[k] = (char)text[k];
            return new string(chars);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Same(ReadOnlySpan<byte> a, byte[] b)
        {
            if (a.Length != b.Length) return false;
            for (int k = 0; k < a.Length; k++) if (a[k] != b[k]) return false;
            return true;
        }


        /// <summary>The row's members checked against their columns and kept, or the first fault.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Keep(int i, Cell[] cells, BackupRows into)
        {
            var columns = table.Columns;
            for (int c = 0; c < columns.Length; c++)
            {
                var col = columns[c];
                bool given = cells[c].Token != JsonTokenType.None;
                // a column newer than the file's version is not in it: its rows have none
                if (!given && col.Since > version)
                {
                    if (col.Kind == ColumnKind.Text) into.SetText(i, c, "");
                    continue;
                }
                if (!given) throw new Invalid($"{at}[{i}]: \"{col.Name}\" is missing");
                string? type = col.Kind == ColumnKind.PrefValue && typeIdx >= 0 ? into.Text(i, typeIdx) : null;
                try { Value(col, in cells[c], type, into, i, c); }
                catch (Invalid e) when (e.Message.StartsWith(":", StringComparison.Ordinal))
                {
                    throw new Invalid($"{at}[{i}].{col.Name}{e.Message}");
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int ColumnOf(ref Utf8JsonReader r, int position)
        {
            if (position < names.Length && r.ValueTextEquals(names[position])) return position;
            for (int c = 0; c < names.Length; c++)
                if (c != position && r.ValueTextEquals(names[c])) return c;
            return -1;
        }

        string MemberName(ref Utf8JsonReader r, int i)
        {
            try { return r.GetString() ?? ""; }
            catch (InvalidOperationException) { throw new Invalid($"{at}[{i}]: a member's name is " + BrokenText); }
        }

        /// <summary>What a value is, read as its column needs it (objects and arrays passed over).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static Cell Take(ref Utf8JsonReader r, ColumnKind kind)
        {
            var cell = new Cell { Token = r.TokenType };
            switch (r.TokenType)
            {
                case JsonTokenType.Number:
                    if (kind == ColumnKind.Real) cell.IsDouble = r.TryGetDouble(out cell.Double);
                    else if (kind == ColumnKind.PrefValue)
                    {
                        cell.IsInt = r.TryGetInt32(out var iv);
                        cell.Long = iv;
                    }
                    else cell.IsLong = r.TryGetInt64(out cell.Long);
                    break;
                case JsonTokenType.String when kind is ColumnKind.Text or ColumnKind.PrefValue:
                    try { cell.Text = r.GetString(); }
                    catch (InvalidOperationException) { cell.Broken = true; }
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    r.Skip();
                    break;
            }
            return cell;
        }
    }

    /// <summary>A value checked against its column and kept in row <paramref name="i"/>, column
    /// <paramref name="c"/>; a failure's message starts with ": " and is given its place in the file by the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Value(BackupColumn col, in Cell v, string? prefType, BackupRows into, int i, int c)
    {
        switch (col.Kind)
        {
            case ColumnKind.Integer:
                if (v.Token != JsonTokenType.Number || !v.IsLong) throw new Invalid(": a whole number is expected");
                if (v.Long < col.Min || v.Long > col.Max) throw new Invalid($": {v.Long} is outside {col.Min}..{col.Max}");
                into.SetLong(i, c, v.Long);
                break;
            case ColumnKind.Real:
                if (v.Token != JsonTokenType.Number || !v.IsDouble || !double.IsFinite(v.Double)) throw new Invalid(": a number is expected");
                if (v.Double < col.Min || v.Double > col.Max) throw new Invalid($": {v.Double.ToString(CultureInfo.InvariantCulture)} is outside {col.Min}..{col.Max}");
                into.SetReal(i, c, v.Double);
                break;
            case ColumnKind.PrefValue when prefType == "int":
                if (v.Token != JsonTokenType.Number || !v.IsInt) throw new Invalid(": a 32-bit whole number is expected (type \"int\")");
                into.SetLong(i, c, v.Long);
                break;
            default:
                into.SetText(i, c, Text(col, in v));
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static string Text(BackupColumn col, in Cell v)
    {
        if (v.Token != JsonTokenType.String) throw new Invalid(": a text is expected");
        if (v.Broken || v.Text == null) throw new Invalid(": " + BrokenText);
        var s = v.Text;
        if (s.Length > col.MaxLength) throw new Invalid($": a text of {s.Length} characters, more than {col.MaxLength}");
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (char.IsControl(c) && !(col.Lines && (c == '\n' || c == '\r' || c == '\t')))
                throw new Invalid($": a control character (U+{(int)c:X4}) at position {k}");
            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && k + 1 < s.Length && char.IsLowSurrogate(s[k + 1])) && !(char.IsLowSurrogate(c) && k > 0 && char.IsHighSurrogate(s[k - 1])))
                throw new Invalid($": a broken character at position {k}");
        }
        if (col.Allowed != null && Array.IndexOf(col.Allowed, s) < 0) throw new Invalid($": \"{Name(s)}\" is not one of the values allowed");
        if (col.Parse != null)
        {
            try { col.Parse(s); }
            catch (Exception e) when (e is FormatException || e is OverflowException) { throw new Invalid($": \"{Name(s)}\" cannot be read by Jarden ({e.Message})"); }
        }
        return s;
    }
}
