using System.Text;

namespace Jarden.Platform;

/// <summary>
/// Diagnostic lines: standard error, and a file when one is given. Lines are queued, in the order they
/// are logged, and written by the log's own writer thread: <see cref="Flush"/> (which the app calls once
/// per frame) hands what was queued to it without waiting, so that a burst of lines costs the frame
/// little more than queueing them. <see cref="Drain"/> waits until everything queued is written; it runs
/// at <see cref="Dispose"/>, at the end of the process and when it ends on an unhandled exception, so no
/// line is dropped.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly Stream file;
    readonly Stream stderr;
    readonly List<string> recent = new();
    readonly object gate = new();
    /// <summary>What the writer has to write, in order: single lines and batches (an array and a count).</summary>
    readonly Queue<(string line, string[] batch, int count)> queue = new();
    /// <summary>Set by <see cref="Flush"/>: the writer may take what is queued.</summary>
    bool handed;
    bool writing, stopping;
    long queuedItems, writtenItems;
    /// <summary>Lines queued and not written yet.</summary>
    long backlog;
    /// <summary>Past this many lines not written yet, a batch waits until the writer is down to half as
    /// many: a burst of long batches never holds more than a few megabytes of them.</summary>
    public long MaxBacklog = 1 << 20;
    Thread writer;
    public int KeepRecent = 2000;

    public DebugLog(string filePath = null, bool toStderr = true)
    {
        if (toStderr) stderr = Console.OpenStandardError();
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        }
        if (stderr != null || file != null)
        {
            AppDomain.CurrentDomain.ProcessExit += DrainOnExit;
            AppDomain.CurrentDomain.UnhandledException += DrainOnExit;
        }
    }

    void DrainOnExit(object sender, EventArgs e) => Drain();

    bool HasOutput => stderr != null || file != null;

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
        var taken = new List<(string line, string[] batch, int count)>();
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
                if (batch == null) { Put(line); continue; }
                for (int i = 0; i < count; i++) Put(batch[i] ?? "");
                // the lines of one batch share a few strings: their bytes are not kept for the next one
                encoded.Clear();
                Array.Clear(batch, 0, count);
                System.Buffers.ArrayPool<string>.Shared.Return(batch);
            }
            WriteOut(chunk, used);
            try { stderr?.Flush(); } catch (IOException) { }
            try { file?.Flush(); } catch (IOException) { }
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
    }

    public void Dispose()
    {
        Drain();
        Thread w;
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
        lock (gate) if (!writing) file?.Dispose();
    }
}
