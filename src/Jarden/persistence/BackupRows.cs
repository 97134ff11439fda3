#nullable enable
using System.Runtime.CompilerServices;
using System.Collections;

namespace Jarden.Persistence;

/// <summary>
/// The rows of one table of a backup, kept column by column as their kinds say (whole numbers, reals,
/// texts; a preference value as a whole number or a text), so that a table of many rows is a few arrays
/// rather than an object per value. Each row can still be seen as its values (long, double or string),
/// and rows given that way (a list of such arrays) are kept as they are.
/// </summary>
public sealed class BackupRows : IReadOnlyList<object[]>
{
    readonly BackupColumn[]? columns;
    readonly long[][]? longs;
    readonly double[][]? reals;
    readonly string?[][]? texts;
    readonly List<object[]>? given;

    /// <summary>Room for <paramref name="count"/> rows of a table, filled by the backup's reader.</summary>
    internal BackupRows(BackupColumn[] columns, int count)
    {
        this.columns = columns;
        Count = count;
        longs = new long[columns.Length][];
        reals = new double[columns.Length][];
        texts = new string?[columns.Length][];
        for (int c = 0; c < columns.Length; c++)
        {
            switch (columns[c].Kind)
            {
                case ColumnKind.Integer: longs[c] = new long[count]; break;
                case ColumnKind.Real: reals[c] = new double[count]; break;
                case ColumnKind.Text: texts[c] = new string?[count]; break;
                default: longs[c] = new long[count]; texts[c] = new string?[count]; break;
            }
        }
    }

    BackupRows(List<object[]> rows)
    {
        given = rows;
        Count = rows.Count;
    }

    /// <summary>Rows given as their values.</summary>
    public static implicit operator BackupRows(List<object[]> rows) => new(rows);

    public int Count { get; }

    /// <summary>Row <paramref name="i"/> as its values: long, double or string.</summary>
    public object[] this[int i]
    {
        get
        {
            if (given != null) return given[i];
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            var v = new object[columns!.Length];
            for (int c = 0; c < v.Length; c++) v[c] = Value(i, c);
            return v;
        }
    }

    /// <summary>The value of row <paramref name="i"/> in column <paramref name="c"/>: long, double or string.</summary>
    public object Value(int i, int c)
    {
        if (given != null) return given[i][c];
        if (texts![c] is { } t && t[i] is { } s) return s;
        if (reals![c] is { } r) return r[i];
        return longs![c][i];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetLong(int i, int c, long v) => longs![c][i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetReal(int i, int c, double v) => reals![c][i] = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetText(int i, int c, string v) => texts![c][i] = v;

    /// <summary>A text column's value, or a preference value that is a text; null otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal string? Text(int i, int c) => given != null ? given[i][c] as string : texts![c]?[i];
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal long Long(int i, int c) => given != null ? (long)given[i][c] : longs![c][i];

    /// <summary>Binds row <paramref name="i"/> to the parameters at <paramref name="parameters"/> (one per
    /// column, in order). When <paramref name="follows"/> (the row bound last to this statement was row
    /// i - 1), only the values that differ from that row are bound again: a statement keeps its values
    /// from one run to the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Bind(Platform.SqliteStatement st, int[] parameters, int i, bool follows)
    {
        if (given != null)
        {
            var row = given[i];
            for (int c = 0; c < parameters.Length; c++) st.Bind(parameters[c], row[c]);
            return;
        }
        bool same = follows && i > 0;
        for (int c = 0; c < parameters.Length; c++)
        {
            if (texts![c] is { } t && t[i] is { } s)
            {
                // the reader refused every text with half of a surrogate pair
                if (!same || !string.Equals(t[i - 1], s, StringComparison.Ordinal)) st.BindWholeText(parameters[c], s);
            }
            else if (reals![c] is { } r)
            {
                if (!same || BitConverter.DoubleToInt64Bits(r[i - 1]) != BitConverter.DoubleToInt64Bits(r[i])) st.Bind(parameters[c], r[i]);
            }
            else
            {
                var l = longs![c];
                // a preference value that was a text in the row before is bound again
                if (!same || l[i - 1] != l[i] || (texts[c] is { } pt && pt[i - 1] != null)) st.Bind(parameters[c], l[i]);
            }
        }
    }

    public IEnumerator<object[]> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
