using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Jarden.Platform;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Jarden.Tests;

/// <summary>
/// The desktop app, headless in a child process, runs a long scripted session and is killed (SIGKILL)
/// at a random moment; the store it leaves must be sound and hold everything it reported committed.
/// </summary>
public class CrashTests
{
    const int Loops = 20, Parallelism = 8;
    readonly ITestOutputHelper output;
    public CrashTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>200 on CI; JARDEN_CRASH_ROUNDS may ask for fewer elsewhere.</summary>
    static int Rounds()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return 200;
        return int.TryParse(Environment.GetEnvironmentVariable("JARDEN_CRASH_ROUNDS"), out var n) && n > 0 ? n : 200;
    }

    static string DesktopDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var config = typeof(CrashTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(dir.FullName, "src", "Jarden.Desktop", "bin", config, "net10.0", "Jarden.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop app is not built: " + dll);
        return dll;
    }

    sealed record Round(int Index, int KilledAfterLines, int Committed, bool KilledInCommit, bool LandedUnreported, bool FinishedFirst, int Entries);

    static readonly Regex TraceLine = new(@"^(committing|committed) ([0-9a-f]{16})$", RegexOptions.Compiled);

    [Fact]
    public void A_session_killed_at_random_moments_keeps_every_commit_and_a_sound_store()
    {
        int rounds = Rounds();
        var dll = DesktopDll();
        // The session is sound when it is not killed; its commits bound where a kill may land.
        int commitsPerSession;
        using (var t = new TestApp())
        {
            t.RunScript(SessionScript.Build(Loops, 0));
            commitsPerSession = t.App.Prefs.Commits;
        }
        var results = new ConcurrentBag<Round>();
        var watch = Stopwatch.StartNew();
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = Parallelism },
            r => results.Add(RunRound(dll, r, commitsPerSession)));
        watch.Stop();

        var all = results.OrderBy(r => r.Index).ToList();
        Assert.Equal(rounds, all.Count);
        output.WriteLine($"rounds {rounds}, {Parallelism} at a time, {watch.Elapsed.TotalSeconds:F1} s; {commitsPerSession} commits in a whole session of {Loops} loops");
        output.WriteLine($"killed while a commit was in flight: {all.Count(r => r.KilledInCommit)}; of those, the commit had landed: {all.Count(r => r.LandedUnreported)}");
        output.WriteLine($"commits reported before the kill: min {all.Min(r => r.Committed)}, median {all.Select(r => r.Committed).OrderBy(x => x).ElementAt(all.Count / 2)}, max {all.Max(r => r.Committed)}");
        output.WriteLine($"production entries in the stores left: max {all.Max(r => r.Entries)}; rounds with entries: {all.Count(r => r.Entries > 0)}");
        output.WriteLine($"sessions that ended before their kill: {all.Count(r => r.FinishedFirst)}; commits lost: 0");
    }

    Round RunRound(string dll, int index, int commitsPerSession)
    {
        var rng = new Random(index * 7919 + 17);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("session.txt");
        File.WriteAllText(script, SessionScript.Build(Loops, index));
        // an odd target stops right after a "committing" line: the child is then inside its commit
        int killAt = rng.Next(1, 2 * commitsPerSession);

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["JARDEN_TRACE_COMMITS"] = "1";
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var lines = new List<string>();
        var stderr = new ConcurrentQueue<string>();
        bool finishedFirst;
        using (var p = Process.Start(psi))
        {
            p.ErrorDataReceived += (sender, e) => { if (e.Data != null) { stderr.Enqueue(e.Data); if (stderr.Count > 20) stderr.TryDequeue(out _); } };
            p.BeginErrorReadLine();
            int traced = 0;
            string line;
            while (traced < killAt && (line = p.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (TraceLine.IsMatch(line)) traced++;
            }
            finishedFirst = traced < killAt;
            if (!finishedFirst)
            {
                if (rng.Next(3) == 0) { var until = Stopwatch.GetTimestamp() + rng.Next(0, 3000) * Stopwatch.Frequency / 1_000_000; while (Stopwatch.GetTimestamp() < until) { } }
                try { p.Kill(); } catch (InvalidOperationException) { finishedFirst = true; }
            }
            while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
            p.WaitForExit();
            if (finishedFirst)
                Assert.True(p.ExitCode == 0, $"round {index}: the session failed ({p.ExitCode}):\n" + string.Join("\n", lines.TakeLast(5)) + "\n" + string.Join("\n", stderr));
        }

        // what the child reported: the last commit done, and one in flight after it
        string committed = null, inFlight = null;
        int committedCount = 0;
        foreach (var l in lines)
        {
            var m = TraceLine.Match(l);
            if (!m.Success) continue;
            if (m.Groups[1].Value == "committed") { committed = m.Groups[2].Value; inFlight = null; committedCount++; }
            else inFlight = m.Groups[2].Value;
        }
        committed ??= EmptyStoreHash.Value; // killed before its first commit ended

        var copyA = Copy(data, dir.File("a"));
        var copyB = Copy(data, dir.File("b"));
        foreach (var db in new[] { PrefsStore.FileName, ReminderScheduler.FileName })
            if (File.Exists(Path.Combine(copyA, db))) Assert.Equal("ok", IntegrityCheck(Path.Combine(copyA, db)));

        string found;
        int entries;
        bool languageChosen;
        using (var store = new PrefsStore(copyA, null))
        {
            Assert.Null(store.DamagedMovedTo);
            found = store.ContentHash().ToString("x16");
            Assert.True(found == committed || found == inFlight,
                $"round {index}: the store holds {found}; last committed {committed}, in flight {inFlight ?? "none"}");
            entries = store.GetInt("savedSeedNbr");
            languageChosen = store.GetInt("langIsChosen") == 1;
            Assert.InRange(entries, 0, 10);
            for (int i = 0; i < entries; i++)
                foreach (var (key, value) in new StoredEntry().Keys(i))
                {
                    Assert.True(store.HasKey(key), $"round {index}: {key} is missing below savedSeedNbr {entries}");
                    if (value is int) Assert.Equal("", store.GetString(key));
                    else Assert.Equal(0, store.GetInt(key));
                }
        }
        SqliteConnection.ClearAllPools();
        using (var t = new TestApp(copyB))
        {
            t.Frames(3);
            Assert.False(t.IsShown("notice_intf"));
            Assert.Equal(entries, t.Nav.myprod.Count);
            if (!languageChosen) { Assert.True(t.IsShown("lang_intf")); Assert.Equal(0, entries); }
            else t.OpenProduction();
            for (int i = 0; i < entries; i++) Assert.True(t.IsShown(ProdFixture.Card(i)));
        }
        return new Round(index, killAt, committedCount, inFlight != null, inFlight != null && found == inFlight, finishedFirst, entries);
    }

    static readonly Lazy<string> EmptyStoreHash = new(() =>
    {
        using var dir = new TempDir();
        using var s = new PrefsStore(dir.Path, null);
        return s.ContentHash().ToString("x16");
    });

    static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (Directory.Exists(from))
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    static string IntegrityCheck(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string;
    }
}
