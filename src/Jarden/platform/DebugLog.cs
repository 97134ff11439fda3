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
