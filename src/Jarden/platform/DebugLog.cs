using System.Text;

namespace Jarden.Platform;

/// <summary>
/// Diagnostic lines: standard error, and a file when one is given. Lines are buffered and written out
/// by <see cref="Flush"/>, which the app calls once per frame (and at exit, or when the process ends
/// on an unhandled exception), so that a burst of lines costs one write instead of one per line.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly TextWriter file;
    readonly TextWriter stderr;
    readonly List<string> recent = new();
    readonly object gate = new();
    bool unflushed;
    public int KeepRecent = 2000;

    public DebugLog(string filePath = null, bool toStderr = true)
    {
        var utf8 = new UTF8Encoding(false);
        if (toStderr) stderr = new StreamWriter(Console.OpenStandardError(), utf8, 1 << 16) { AutoFlush = false };
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(filePath, append: true, utf8, 1 << 16) { AutoFlush = false };
        }
        if (stderr != null || file != null)
        {
            AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
            AppDomain.CurrentDomain.UnhandledException += FlushOnExit;
        }
    }

    void FlushOnExit(object sender, EventArgs e) => Flush();

    /// <summary>The latest lines (at least <see cref="KeepRecent"/> once that many were logged, at most
    /// twice as many), oldest first (tests read them).</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Log(string line)
    {
        lock (gate)
        {
            // trimmed in batches, so that a long burst of lines costs no more than its lines
            if (recent.Count >= 2 * KeepRecent) recent.RemoveRange(0, recent.Count - KeepRecent);
            recent.Add(line);
            if (stderr == null && file == null) return;
            stderr?.WriteLine(line);
            file?.WriteLine(line);
            unflushed = true;
        }
    }

    /// <summary>
    /// Logs every line of <paramref name="lines"/>, in order, as as many calls to <see cref="Log"/> would,
    /// with the lock taken once and each distinct line (by reference) encoded once: a save that writes one
    /// line per entry of a long list, from a few distinct lines, costs little more than copying the bytes.
    /// </summary>
    public void LogAll(List<string> lines)
    {
        int n = lines.Count;
        if (n == 0) return;
        lock (gate)
        {
            if (n >= KeepRecent)
            {
                recent.Clear();
                for (int i = n - KeepRecent; i < n; i++) recent.Add(lines[i]);
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    if (recent.Count >= 2 * KeepRecent) recent.RemoveRange(0, recent.Count - KeepRecent);
                    recent.Add(lines[i]);
                }
            }
            if (stderr == null && file == null) return;
            var encoded = new Dictionary<string, byte[]>(ReferenceEqualityComparer.Instance);
            var utf8 = new UTF8Encoding(false);
            var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
            try
            {
                // what was buffered before goes first
                try { stderr?.Flush(); } catch (IOException) { }
                try { file?.Flush(); } catch (IOException) { }
                int used = 0;
                for (int i = 0; i < n; i++)
                {
                    var line = lines[i] ?? "";
                    if (!encoded.TryGetValue(line, out var bytes)) encoded[line] = bytes = utf8.GetBytes(line + Environment.NewLine);
                    if (used + bytes.Length > chunk.Length)
                    {
                        WriteOut(chunk, used);
                        used = 0;
                    }
                    if (bytes.Length > chunk.Length) { WriteOut(bytes, bytes.Length); continue; }
                    bytes.CopyTo(chunk, used);
                    used += bytes.Length;
                }
                WriteOut(chunk, used);
                unflushed = true;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }

    void WriteOut(byte[] bytes, int count)
    {
        if (count == 0) return;
        if (stderr is StreamWriter e) try { e.BaseStream.Write(bytes, 0, count); } catch (IOException) { }
        if (file is StreamWriter f) try { f.BaseStream.Write(bytes, 0, count); } catch (IOException) { }
    }

    /// <summary>Writes out the buffered lines (cheap when there are none).</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!unflushed) return;
            unflushed = false;
            try { stderr?.Flush(); } catch (IOException) { }
            try { file?.Flush(); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
            AppDomain.CurrentDomain.UnhandledException -= FlushOnExit;
            file?.Dispose();
        }
    }
}
