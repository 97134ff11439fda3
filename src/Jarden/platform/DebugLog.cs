using System.Text;

namespace Jarden.Platform;

/// <summary>
/// Diagnostic lines: a file when one is given, the user's state folder's <c>debug.log</c> for a run of
/// the app (see <see cref="ForRun"/>), and standard error when asked for. Lines are queued, in the order they
/// are logged, and written by the log's own writer thread: <see cref="Flush"/> (which the app calls once
/// per frame) hands what was queued to it without waiting, so that a burst of lines costs the frame
/// little more than queueing them. <see cref="Drain"/> waits until everything queued is written; it runs
/// at <see cref="Dispose"/>, at the end of the process and when it ends on an unhandled exception, so no
/// line is dropped.
/// </summary>
public sealed class DebugLog : IDisposable
{
    // each output is there only when asked for
    readonly Stream? file;
    readonly Stream? stderr;
    /// <summary>The state folder's debug.log (rotated past <see cref="RotateAt"/> bytes), or null.</summary>
    Stream? stateFile;
    readonly string? statePath;
    long stateBytes;
    /// <summary>Where notices go when the lines do not: standard error (null when they do, or in tests).</summary>
    readonly Stream? noticeStream;
    readonly HashSet<string> noticed = new(StringComparer.Ordinal);
    readonly List<string> recent = new();
    readonly object gate = new();
    /// <summary>What the writer has to write, in order: single lines and batches (an array and a count).</summary>
    // each item is one line or a batch of lines
    readonly Queue<(string? line, string[]? batch, int count)> queue = new();
    /// <summary>Set by <see cref="Flush"/>: the writer may take what is queued.</summary>
    bool handed;
    bool writing, stopping;
    long queuedItems, writtenItems;
    /// <summary>Lines queued and not written yet.</summary>
    long backlog;
    /// <summary>Past this many lines not written yet, a batch waits until the writer is down to half as
    /// many: a burst of long batches never holds more than a few megabytes of them.</summary>
    public long MaxBacklog = 1 << 20;
    Thread? writer;
    public int KeepRecent = 2000;

    /// <summary>The size past which the state folder's debug.log is moved to debug.log.1 (the previous
    /// one dropped) and started again.</summary>
    public const long RotateAt = 4 << 20;
    public const string StateFileName = "debug.log";

    /// <summary>$JARDEN_DEBUG=1 sends the lines to standard error too.</summary>
    public const string DebugVariable = "JARDEN_DEBUG";

    public DebugLog(string? filePath = null, bool toStderr = true) : this(filePath, toStderr, null, false) { }

    DebugLog(string? filePath, bool toStderr, string? statePath, bool notices)
    {
        if (toStderr) stderr = Console.OpenStandardError();
        else if (notices) noticeStream = Console.OpenStandardError();
        this.statePath = statePath;
        if (statePath != null) OpenStateFile();
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 1 };
            // the lines may name the user's data: readable by the user only from the file's creation
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            file = new FileStream(filePath, options);
        }
        if (stderr != null || file != null || stateFile != null)
        {
            AppDomain.CurrentDomain.ProcessExit += DrainOnExit;
            AppDomain.CurrentDomain.UnhandledException += DrainOnExit;
        }
    }

    void DrainOnExit(object? sender, EventArgs e) => Drain();

    bool HasOutput => stderr != null || file != null || stateFile != null;

    /// <summary>The log of a run of the app: its lines go to <c>$XDG_STATE_HOME/jarden/debug.log</c>
    /// (<c>~/.local/state</c> by default) and to <paramref name="logFile"/> when given; to standard error
    /// only with <c>--log</c> or <see cref="DebugVariable"/> (or when <paramref name="toTerminal"/> says
    /// so), else a healthy run prints nothing. <see cref="Notice"/>s reach standard error in any case.</summary>
    public static DebugLog ForRun(string? logFile, bool toTerminal = false, string? statePath = null) =>
        new(logFile, toTerminal || TerminalAsked(logFile), statePath ?? StatePath(), notices: true);

    /// <summary>Whether the user asked for the debug lines on the terminal: <c>--log</c> or <see cref="DebugVariable"/>.</summary>
    public static bool TerminalAsked(string? logFile) => logFile != null || Environment.GetEnvironmentVariable(DebugVariable) == "1";

    /// <summary>The state folder's debug log: $XDG_STATE_HOME (when absolute) or ~/.local/state, then
    /// the app's folder name (on Windows the local application data, on macOS ~/Library/Logs).</summary>
    public static string? StatePath()
    {
        // elsewhere, the system's own place for an app's logs
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Jarden", StateFileName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Logs", "Jarden", StateFileName);
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            state = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, AppIdentity.FolderName, StateFileName);
    }

    /// <summary>Opens (or makes) the state folder's log for appending, moving it aside first when it has
    /// grown past <see cref="RotateAt"/>; without it (a folder that cannot be written) the lines go on to
    /// the other outputs.</summary>
    void OpenStateFile()
    {
        var statePath = this.statePath;
        if (statePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(statePath)!; // a full path: it has a folder
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var info = new FileInfo(statePath);
            if (info.Exists && info.Length >= RotateAt) File.Move(statePath, statePath + ".1", overwrite: true);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 1 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stateFile = new FileStream(statePath, options);
            stateBytes = stateFile.Length;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            stateFile?.Dispose();
            stateFile = null;
        }
    }

    /// <summary>A line the user should see once: logged as any other, and, when the lines do not reach
    /// standard error, written there too, the first time this text is noticed in the run.</summary>
    public void Notice(string line)
    {
        Log(line);
        lock (gate)
        {
            if (noticeStream == null || !noticed.Add(line)) return;
        }
        var bytes = new UTF8Encoding(false).GetBytes(line + Environment.NewLine);
        try { noticeStream.Write(bytes, 0, bytes.Length); noticeStream.Flush(); } catch (IOException) { } catch (ObjectDisposedException) { }
    }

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
            if (!HasOutput) return;
            if (stopping)
            {
                // after Dispose: straight to standard error (the file is closed)
                var bytes = new UTF8Encoding(false).GetBytes((line ?? "") + Environment.NewLine);
                if (stderr != null) try { stderr.Write(bytes, 0, bytes.Length); } catch (IOException) { }
                return;
            }
            queue.Enqueue((line ?? "", null, 0));
            queuedItems++;
            backlog++;
        }
    }

    /// <summary>
    /// Logs every line of <paramref name="lines"/>, in order, as as many calls to <see cref="Log"/> would.
    /// The lines are copied (the caller may reuse the list at once) and written by the writer thread, which
    /// encodes each distinct line (by reference) once: a save that writes one line per entry of a long
    /// list, from a few distinct lines, costs its frame a copy of the references.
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
            if (!HasOutput || stopping) return;
            var copy = System.Buffers.ArrayPool<string>.Shared.Rent(n);
            lines.CopyTo(copy, 0);
            queue.Enqueue((null, copy, n));
            queuedItems++;
            backlog += n;
            if (backlog > MaxBacklog && Thread.CurrentThread != writer)
            {
                Flush();
                while (backlog > MaxBacklog / 2 && !stopping) Monitor.Wait(gate, 1000);
            }
        }
    }

    /// <summary>Hands the queued lines to the writer thread, without waiting for them to be written
    /// (cheap when there are none).</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (queue.Count == 0 || stopping) return;
            handed = true;
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "debug log" };
                writer.Start();
            }
            else Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every line logged so far is written (at most <paramref name="timeout"/>,
    /// by default 10 seconds: a standard error that nobody reads never holds the process forever).
    /// True when everything is written.</summary>
    public bool Drain(TimeSpan? timeout = null)
    {
        long deadline = Environment.TickCount64 + (long)(timeout ?? TimeSpan.FromSeconds(10)).TotalMilliseconds;
        lock (gate)
        {
            long target = queuedItems;
            if (writtenItems >= target) return true;
            if (Thread.CurrentThread == writer) return false;
            Flush();
            while (writtenItems < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    void WriteLoop()
    {
        var utf8 = new UTF8Encoding(false);
        var chunk = new byte[1 << 16];
        var encoded = new Dictionary<string, byte[]>(ReferenceEqualityComparer.Instance);
        var newline = utf8.GetBytes(Environment.NewLine);
        var taken = new List<(string? line, string[]? batch, int count)>();
        while (true)
        {
            lock (gate)
            {
                while (!handed && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0 && stopping) return;
                handed = false;
                while (queue.Count > 0) taken.Add(queue.Dequeue());
                writing = true;
            }
            int used = 0;
            void Put(string line)
            {
                if (!encoded.TryGetValue(line, out var bytes))
                {
                    bytes = new byte[utf8.GetByteCount(line) + newline.Length];
                    int k = utf8.GetBytes(line, 0, line.Length, bytes, 0);
                    newline.CopyTo(bytes, k);
                    if (encoded.Count > 4096) encoded.Clear();
                    encoded[line] = bytes;
                }
                if (used + bytes.Length > chunk.Length) { WriteOut(chunk, used); used = 0; }
                if (bytes.Length > chunk.Length) { WriteOut(bytes, bytes.Length); return; }
                bytes.CopyTo(chunk, used);
                used += bytes.Length;
            }
            foreach (var (line, batch, count) in taken)
            {
                if (batch == null) { Put(line ?? ""); continue; }
                for (int i = 0; i < count; i++) Put(batch[i] ?? "");
                // the lines of one batch share a few strings: their bytes are not kept for the next one
                encoded.Clear();
                Array.Clear(batch, 0, count);
                System.Buffers.ArrayPool<string>.Shared.Return(batch);
            }
            WriteOut(chunk, used);
            try { stderr?.Flush(); } catch (IOException) { }
            try { file?.Flush(); } catch (IOException) { }
            try { stateFile?.Flush(); } catch (IOException) { } catch (ObjectDisposedException) { }
            lock (gate)
            {
                writtenItems += taken.Count;
                foreach (var (_, batch, count) in taken) backlog -= batch == null ? 1 : count;
                writing = false;
                Monitor.PulseAll(gate);
            }
            taken.Clear();
        }
    }

    void WriteOut(byte[] bytes, int count)
    {
        if (count == 0) return;
        if (stderr != null) try { stderr.Write(bytes, 0, count); } catch (IOException) { } catch (ObjectDisposedException) { }
        if (file != null) try { file.Write(bytes, 0, count); } catch (IOException) { } catch (ObjectDisposedException) { }
        if (stateFile != null)
        {
            try { stateFile.Write(bytes, 0, count); stateBytes += count; } catch (IOException) { } catch (ObjectDisposedException) { }
            if (stateBytes >= RotateAt)
            {
                stateFile.Dispose();
                stateFile = null;
                OpenStateFile();
            }
        }
    }

    public void Dispose()
    {
        Drain();
        Thread? w;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            AppDomain.CurrentDomain.ProcessExit -= DrainOnExit;
            AppDomain.CurrentDomain.UnhandledException -= DrainOnExit;
            Monitor.PulseAll(gate);
            w = writer;
        }
        w?.Join(TimeSpan.FromSeconds(10));
        lock (gate) if (!writing) { file?.Dispose(); stateFile?.Dispose(); }
    }
}
