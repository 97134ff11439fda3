namespace Jarden.Platform;

/// <summary>Diagnostic lines: standard error, and a file when one is given.</summary>
public sealed class DebugLog : IDisposable
{
    readonly TextWriter file;
    readonly bool toStderr;
    readonly List<string> recent = new();
    public int KeepRecent = 2000;

    public DebugLog(string filePath = null, bool toStderr = true)
    {
        this.toStderr = toStderr;
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(filePath, append: true, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>The latest lines (at least <see cref="KeepRecent"/> once that many were logged, at most
    /// twice as many), oldest first (tests read them).</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Log(string line)
    {
        // trimmed in batches, so that a long burst of lines costs no more than its lines
        if (recent.Count >= 2 * KeepRecent) recent.RemoveRange(0, recent.Count - KeepRecent);
        recent.Add(line);
        if (toStderr) Console.Error.WriteLine(line);
        file?.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}
