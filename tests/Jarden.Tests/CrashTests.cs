/*
 * Runs the desktop app as a headless child process on a scripted session, kills it at a point
 * counted in the trace it prints, then opens copies of the data folder it left and checks that
 * they agree. Three tests share this scheme: one holds the store against the last traced commit,
 * one holds phase reminders against running phases, and one holds the journal against the
 * production and the rinse reminders. Their round methods run in parallel, seed their random
 * choices from the round's index and return a record for the summary. Within a round the order
 * counts: the child must have exited before its folder is copied, and the copies are opened after
 * that, since a start may write to them. A last test follows the same trace in process and pins
 * the order of lines.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Jarden.Tests;

/// <summary>
/// The desktop app, headless in a child process, runs a long scripted session and is killed (SIGKILL)
/// at a random moment; the store it leaves must be sound and hold everything it reported committed.
/// </summary>
[Trait("Speed", "Slow")]
public class CrashTests
{
    /// <summary>
    /// Loops must be the same for the measuring session and the killed ones, because the kill point
    /// is drawn from the count measured. Parallelism caps how many child processes run at once.
    /// </summary>
    const int Loops = 20, Parallelism = 8;
    readonly ITestOutputHelper output;
    public CrashTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>200 on CI; JARDEN_CRASH_ROUNDS may ask for fewer elsewhere.</summary>
    static int Rounds()
    {
        // CI comes before the variable, so a lower count cannot be asked for there. Elsewhere a
        // missing, unreadable, zero or negative value gives 200, and a value above 200 is taken as
        // it stands.
        if (Environment.GetEnvironmentVariable("CI") == "true") return 200;
        return int.TryParse(Environment.GetEnvironmentVariable("JARDEN_CRASH_ROUNDS"), out var n) && n > 0 ? n : 200;
    }

    /// <summary>
    /// Finds the app by walking up from the tests' binaries to the folder that holds Jarden.slnx,
    /// then down into the app's build output. It fails if either is missing, before any round
    /// starts a child.
    /// </summary>
    internal static string DesktopDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The app is taken from the build configuration of the tests themselves, so a Release test
        // run kills a Release app. Debug is the fallback when the assembly carries no
        // configuration.
        var config = typeof(CrashTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(dir.FullName, "src", "Jarden.Desktop", "bin", config, "net10.0", "Jarden.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop app is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// KilledAfterLines is the target drawn, even when the session ended before reaching it.
    /// LandedUnreported means the store holds the commit in flight although its "committed" line
    /// was never read.
    /// </summary>
    sealed record Round(int Index, int KilledAfterLines, int Committed, bool KilledInCommit, bool LandedUnreported, bool FinishedFirst, int Entries);

    /// <summary>
    /// The pattern asks for all 16 hex digits, the form ToString("x16") gives, so a line cut short
    /// by the kill does not match and is not taken for a commit.
    /// </summary>
    static readonly Regex TraceLine = new(@"^(committing|committed) ([0-9a-f]{16})$", RegexOptions.Compiled);

    /// <summary>
    /// Measures a whole session in process first, then runs the rounds and sums them up. A failed
    /// assertion in a round comes out of Parallel.For, so the summary is written when all rounds
    /// have passed.
    /// </summary>
    [Fact]
    public void A_session_killed_at_random_moments_keeps_every_commit_and_a_sound_store()
    {
        int rounds = Rounds();
        var dll = DesktopDll();
        // The session is sound when it is not killed; its commits bound where a kill may land.
        int commitsPerSession;
        using (var t = new TestApp())
        {
            // The rounds build their scripts from other indexes, so one of them may commit less
            // often than this session. RunRound then sees the output end before its target and
            // counts the session as finished first.
            t.RunScript(SessionScript.Build(Loops, 0));
            commitsPerSession = t.App.Prefs.Commits;
        }
        // Rounds end in any order on several threads, hence the concurrent bag and the sort by
        // index afterwards.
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
        // The 0 is a literal: a round that lost a commit fails in RunRound, and this line is not
        // reached.
        output.WriteLine($"sessions that ended before their kill: {all.Count(r => r.FinishedFirst)}; commits lost: 0");
    }

    /// <summary>
    /// One round: run the child up to the target line, kill it, work out from its output what the
    /// store must hold, then check one copy through PrefsStore and another through a started app.
    /// </summary>
    Round RunRound(string dll, int index, int commitsPerSession)
    {
        // The index alone fixes the script, the target line and the wait: index 1 seeds with 7936.
        // The exact instant of the kill still depends on the machine.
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
        // The reading loop counts the lines this asks for. Without them it would read to the end
        // of the output and the session would never be killed.
        psi.Environment["JARDEN_TRACE_COMMITS"] = "1";
        // Keeps the child off the session bus of the machine that runs the tests.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var lines = new List<string>();
        var stderr = new ConcurrentQueue<string>();
        bool finishedFirst;
        using (var p = Process.Start(psi))
        {
            // Standard error is drained in the background: a full pipe would block the child while
            // this thread reads standard output. The last 20 lines are kept for the failure
            // message.
            p.ErrorDataReceived += (sender, e) => { if (e.Data != null) { stderr.Enqueue(e.Data); if (stderr.Count > 20) stderr.TryDequeue(out _); } };
            p.BeginErrorReadLine();
            int traced = 0;
            string line;
            // The count is tested before the read, so nothing more is waited for once the target
            // is reached and the kill follows at once. With killAt 3 the loop stops after
            // "committing A", "committed A", "committing B", and B is in flight.
            while (traced < killAt && (line = p.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (TraceLine.IsMatch(line)) traced++;
            }
            // Below the target here means the output closed first: the session ended, or failed,
            // by itself.
            finishedFirst = traced < killAt;
            if (!finishedFirst)
            {
                // One kill in three comes up to 3 ms late, which moves it off the moment the line
                // was printed. The draw is in microseconds and turned into clock ticks: 1500 at a
                // frequency of 1,000,000,000 gives 1,500,000 ticks. It spins because a sleep is
                // too coarse for such spans.
                if (rng.Next(3) == 0) { var until = Stopwatch.GetTimestamp() + rng.Next(0, 3000) * Stopwatch.Frequency / 1_000_000; while (Stopwatch.GetTimestamp() < until) { } }
                try { p.Kill(); } catch (InvalidOperationException) { finishedFirst = true; }
            }
            while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
            p.WaitForExit();
            // A killed child does not exit with 0, so the status is asked for when the session ran
            // to its end.
            if (finishedFirst)
                Assert.True(p.ExitCode == 0, $"round {index}: the session failed ({p.ExitCode}):\n" + string.Join("\n", lines.TakeLast(5)) + "\n" + string.Join("\n", stderr));
        }

        // what the child reported: the last commit done, and one in flight after it
        string committed = null, inFlight = null;
        // The lines include those read after the kill, so a commit the child reported in that gap
        // counts too, and the store must hold it.
        int committedCount = 0;
        foreach (var l in lines)
        {
            var m = TraceLine.Match(l);
            if (!m.Success) continue;
            // A "committed" line settles the one before it. After "committing A", "committed A",
            // "committing B", committed is A, inFlight is B and the count is 1.
            if (m.Groups[1].Value == "committed") { committed = m.Groups[2].Value; inFlight = null; committedCount++; }
            else inFlight = m.Groups[2].Value;
        }
        committed ??= EmptyStoreHash.Value; // killed before its first commit ended

        // Two copies, because opening a store or starting the app may write to its folder: the
        // first is read as the kill left it, the second is given to the app.
        var copyA = Copy(data, dir.File("a"));
        var copyB = Copy(data, dir.File("b"));
        foreach (var db in new[] { PrefsStore.FileName, ReminderScheduler.FileName })
            if (File.Exists(Path.Combine(copyA, db))) Assert.Equal("ok", IntegrityCheck(Path.Combine(copyA, db)));

        string found;
        int entries;
        bool languageChosen;
        using (var store = new PrefsStore(copyA, null))
        {
            // The store must have been opened in place. Had it been set aside as damaged, the
            // checks below would read its replacement.
            Assert.Null(store.DamagedMovedTo);
            found = store.ContentHash().ToString("x16");
            // Two contents are right: the last commit reported, or the one in flight, which may
            // have landed just before the kill. With none in flight inFlight is null, and the
            // store must match the last report.
            Assert.True(found == committed || found == inFlight,
                $"round {index}: the store holds {found}; last committed {committed}, in flight {inFlight ?? "none"}");
            entries = store.GetInt("savedSeedNbr");
            languageChosen = store.GetInt("langIsChosen") == 1;
            Assert.InRange(entries, 0, 10);
            for (int i = 0; i < entries; i++)
                foreach (var (key, value) in new StoredEntry().Keys(i))
                {
                    // An entry below savedSeedNbr must be whole: a half-written one would miss a
                    // key. Reading the key as the other type must give that type's empty value, so
                    // a number stored as text, or the reverse, fails as well.
                    Assert.True(store.HasKey(key), $"round {index}: {key} is missing below savedSeedNbr {entries}");
                    if (value is int) Assert.Equal("", store.GetString(key));
                    else Assert.Equal(0, store.GetInt(key));
                }
        }
        // Closes the pooled connections, so no handle on the first copy's files outlives this
        // check.
        SqliteConnection.ClearAllPools();
        using (var t = new TestApp(copyB))
        {
            // The app must start on the store without a notice and show one card per stored entry.
            // When the kill came before the language was chosen, the language page shows instead
            // and there can be no entry yet.
            t.Frames(3);
            Assert.False(t.IsShown("notice_intf"));
            Assert.Equal(entries, t.App.Garden.Jars.Count);
            if (!languageChosen) { Assert.True(t.IsShown("lang_intf")); Assert.Equal(0, entries); }
            else t.OpenProduction();
            for (int i = 0; i < entries; i++) Assert.True(t.IsShown(ProdFixture.Card(i)));
        }
        return new Round(index, killAt, committedCount, inFlight != null, inFlight != null && found == inFlight, finishedFirst, entries);
    }

    /// <summary>
    /// Running and Pending count distinct reminder ids, so two phases ending at the same tick count
    /// once. Repaired counts the log lines in which the next start scheduled or withdrew a
    /// reminder.
    /// </summary>
    sealed record PhaseRound(int Index, string HeldAt, bool Killed, int Running, int Pending, int Repaired);

    /// <summary>
    /// Kills between a phase start and the frame's commit: the run stays a moment right after the k-th
    /// phase start (before the reminders are written) or right after the reminders are written (before
    /// the production is committed), and is killed there. The next start must leave every running timed
    /// phase of the store with its pending reminder, and no pending phase reminder the store does not show.
    /// </summary>
    [Fact]
    public void A_session_killed_between_a_phase_start_and_its_commit_leaves_reminders_agreeing_with_the_store()
    {
        // A fifth of the usual rounds, but at least 8: 200 gives 40, and 10 gives 8.
        int rounds = Math.Max(8, Rounds() / 5);
        var dll = DesktopDll();
        var results = new ConcurrentBag<PhaseRound>();
        var watch = Stopwatch.StartNew();
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = Parallelism },
            r => results.Add(RunPhaseRound(dll, r)));
        watch.Stop();
        var all = results.OrderBy(r => r.Index).ToList();
        Assert.Equal(rounds, all.Count);
        // A session that ends before its target proves nothing about the gap, so the test fails
        // when fewer than half of the rounds were killed there.
        Assert.True(all.Count(r => r.Killed) >= rounds / 2, "most rounds must be killed in the gap");
        output.WriteLine($"phase rounds {rounds}, {watch.Elapsed.TotalSeconds:F1} s; killed after a phase start: {all.Count(r => r.Killed && r.HeldAt == "phase-started")}, after the reminders were written: {all.Count(r => r.Killed && r.HeldAt == "reminders-written")}");
        output.WriteLine($"running timed phases left: {all.Sum(r => r.Running)}, all with their reminder; phase reminders pending: {all.Sum(r => r.Pending)}; rounds the start repaired: {all.Count(r => r.Repaired > 0)}");
    }

    /// <summary>
    /// One round: kill the child at the chosen line, let the app start once on a copy so that it
    /// can repair the reminders, then read both databases directly and compare them.
    /// </summary>
    PhaseRound RunPhaseRound(string dll, int index)
    {
        var rng = new Random(index * 104729 + 3);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("session.txt");
        var text = SessionScript.Build(Loops, index);
        File.WriteAllText(script, text);
        // The starts are estimated from the taps in the script's text, and the target lies in
        // their first half: 40 matches give 1 to 19, and 5 or fewer give 1.
        int starts = Regex.Matches(text, "prefStartBtn|histoPhaseBtn").Count;
        int killAt = rng.Next(1, Math.Max(2, starts / 2));
        string hold = rng.Next(2) == 0 ? "phase-started" : "reminders-written";

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["JARDEN_TRACE_COMMITS"] = "1";
        // Names the trace line after which the child pauses, which leaves time for the kill to
        // land before the next write.
        psi.Environment["JARDEN_TRACE_HOLD"] = hold;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        bool killed = false;
        using (var p = Process.Start(psi))
        {
            p.BeginErrorReadLine();
            int seen = 0;
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line == "phase-started") seen++;
                // Phase starts are counted whichever line is held. With killAt 2 and
                // "reminders-written", the first such line is passed over because one start has
                // been seen, and the kill comes at the first one after the second start.
                if (seen >= killAt && line == hold)
                {
                    try { p.Kill(); killed = true; } catch (InvalidOperationException) { }
                    break;
                }
            }
            while (p.StandardOutput.ReadLine() != null) { }
            p.WaitForExit();
        }

        var copy = Copy(data, dir.File("a"));
        SqliteConnection.ClearAllPools();
        int repaired;
        // This start does the repairing, so it must come before the files are read below. Its log
        // tells how many reminders it changed.
        using (var t = new TestApp(copy, reminders: app => Jarden.Production.ReminderService.Create(app, "")))
        {
            t.Frames(2);
            repaired = t.Log.Recent.Count(l => l.Contains("scheduled again") || l.Contains("is withdrawn"));
        }
        SqliteConnection.ClearAllPools();

        // the files as the next start left them
        var pending = new HashSet<long>();
        // Delivered reminders are kept apart: a phase whose end has passed may have had its
        // reminder delivered already, which is as good as a pending one.
        var delivered = new HashSet<long>();
        using (var c = new SqliteConnection($"Data Source={Path.Combine(copy, ReminderScheduler.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, delivered FROM reminders WHERE origin = 'phase'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) (r.GetInt64(1) == 0 ? pending : delivered).Add(r.GetInt64(0));
        }
        var running = new HashSet<long>();
        using (var store = new PrefsStore(copy, null))
        {
            int n = store.GetInt("savedSeedNbr");
            for (int i = 0; i < n; i++)
            {
                string phase = store.GetString("savedSeedCurPhase" + i);
                bool On(string k) => store.GetInt(k + i) == 1;
                // End times are stored as text; a missing or unreadable one becomes 0, which is
                // treated below as no timed end.
                long Ticks(string k) => long.TryParse(store.GetString(k + i), out var v) ? v : 0;
                var entry = new ProdSeed
                {
                    psCurrPhase = phase,
                    trComm = On("trComm"), trTerm = On("trTerm"), germComm = On("germComm"), germTerm = On("germTerm"),
                    pousComm = On("pousComm"), pousTerm = On("pousTerm"),
                    trEnd = Ticks("trEnd"), germEnd = Ticks("germEnd"), pousEnd = Ticks("pousEnd"),
                };
                if (!PhaseRules.Running(entry, out _, out var end) || end == 0) continue;
                // A phase reminder's id is the low 32 bits of the end's ticks read as a signed
                // number, so it can be negative: 0x180000000 gives -2147483648. The comparison
                // holds as long as reminders are numbered the same way.
                long id = unchecked((int)end);
                running.Add(id);
                Assert.True(pending.Contains(id) || delivered.Contains(id), $"round {index} ({hold}): entry {i} in {phase} has no reminder");
            }
            // Ids listed in keptReminderIds may be pending without a running phase. Any other
            // pending phase reminder belongs to a start that was never committed.
            var kept = store.GetString("keptReminderIds").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToHashSet();
            foreach (var id in pending)
                Assert.True(running.Contains(id) || kept.Contains(id), $"round {index} ({hold}): a pending reminder {id} for a start the store does not show");
        }
        return new PhaseRound(index, hold, killed, running.Count, pending.Count, repaired);
    }

    /// <summary>
    /// Faults are gathered, not asserted one by one, so a run shows the disagreements of all its
    /// rounds. KilledAfter stays empty when the session ended by itself.
    /// </summary>
    sealed record JournalRound(int Index, bool Killed, string KilledAfter, int Batches, int Entries, int RinsePending, int Replayed, IReadOnlyList<string> Faults);

    /// <summary>JARDEN_JOURNAL_CRASH_ROUNDS, else 32 (CI=true: 64).</summary>
    static int JournalRounds()
    {
        // Here the variable comes before CI, the reverse of Rounds.
        if (int.TryParse(Environment.GetEnvironmentVariable("JARDEN_JOURNAL_CRASH_ROUNDS"), out var n) && n > 0) return n;
        return Environment.GetEnvironmentVariable("CI") == "true" ? 64 : 32;
    }

    /// <summary>
    /// "phase-started" is left out. The measuring session and the rounds use this same pattern, so
    /// the target and the count towards it mean the same lines.
    /// </summary>
    static readonly Regex AnyTraceLine = new(@"^(committing [0-9a-f]{16}|committed [0-9a-f]{16}|reminders-written|journal-written)$", RegexOptions.Compiled);

    /// <summary>
    /// A session with rinse reminders on, rinses, harvests rated with a note, removals and emptying, killed
    /// after a random number of the trace's lines (commits of the store, the reminders, the journal), half of
    /// the time after a further busy wait of up to 3 ms. After the next start, the journal and the production
    /// must agree: every harvest in the store's harvest log has its batch, every batch its harvest (its jar
    /// ended as harvested, its entry, when still there, finished), never two batches for one jar, a jar still
    /// growing has none; and every pending rinse reminder has the journal's row that names its jars.
    /// </summary>
    [Fact]
    public void A_session_with_rinses_and_harvests_killed_at_any_moment_keeps_the_journal_and_the_production_as_one()
    {
        int rounds = JournalRounds();
        var dll = DesktopDll();
        int linesPerSession;
        var perKind = new Dictionary<string, int>();
        using (var t = new TestApp())
        {
            int count = 0;
            // Counts lines in total and by first word, so "committed" and its hash add to
            // "committed". The total bounds the rounds killed at any line, the count per word
            // bounds the held ones.
            t.App.Traced += l => { if (AnyTraceLine.IsMatch(l)) { count++; perKind[l.Split(' ')[0]] = perKind.GetValueOrDefault(l.Split(' ')[0]) + 1; } };
            t.RunScript(SessionScript.Build(Loops, 0, journal: true));
            // Without harvests the journal and the production would agree trivially, and the
            // rounds would prove nothing.
            Assert.True(t.App.journal.batches.Count > 10, "the session harvests");
            linesPerSession = count;
        }
        var results = new ConcurrentBag<JournalRound>();
        var watch = Stopwatch.StartNew();
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = Parallelism },
            r => results.Add(RunJournalRound(dll, r, linesPerSession, perKind)));
        watch.Stop();
        var all = results.OrderBy(r => r.Index).ToList();
        Assert.Equal(rounds, all.Count);
        output.WriteLine($"journal rounds {rounds}, {watch.Elapsed.TotalSeconds:F1} s; {linesPerSession} trace lines in a whole session; killed {all.Count(r => r.Killed)}, " +
            $"after: {string.Join(", ", all.Where(r => r.Killed).GroupBy(r => r.KilledAfter).OrderBy(g => g.Key).Select(g => g.Key + " " + g.Count()))}");
        output.WriteLine($"batches left: {all.Sum(r => r.Batches)}; entries left: {all.Sum(r => r.Entries)}; rinse reminders pending: {all.Sum(r => r.RinsePending)}; " +
            $"rounds whose start wrote the journal's queue again: {all.Count(r => r.Replayed > 0)}");
        var faulty = all.Where(r => r.Faults.Count > 0).ToList();
        output.WriteLine($"rounds with faults: {faulty.Count}");
        foreach (var r in faulty) output.WriteLine($"round {r.Index} (killed after {r.KilledAfter}): {string.Join("; ", r.Faults)}");
        // All faults are already in the test's output at this point; the message carries the first
        // five rounds.
        Assert.True(faulty.Count == 0, $"{faulty.Count} of {rounds} rounds: " + string.Join(" | ", faulty.Take(5).Select(r => $"round {r.Index} after {r.KilledAfter}: {string.Join("; ", r.Faults)}")));
    }

    /// <summary>Each third round is held (300 ms) after the k-th line of one kind and killed there: after
    /// the store's commit (the journal not written yet), after the reminders' (the store not committed
    /// yet) or after the journal's (its queue still in the store); the others are killed after any line.</summary>
    static readonly string[] Holds = { "committed", "reminders-written", "journal-written" };

    /// <summary>
    /// One round: kill the child, let the app start on a copy at the session's own clock, then
    /// compare the journal, the harvest log, the entries and the rinse reminders as that start left
    /// them.
    /// </summary>
    JournalRound RunJournalRound(string dll, int index, int linesPerSession, Dictionary<string, int> perKind)
    {
        var rng = new Random(index * 6271 + 11);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("session.txt");
        File.WriteAllText(script, SessionScript.Build(Loops, index, journal: true));
        // Rounds 2, 5 and 8 hold after "committed", "reminders-written" and "journal-written", and
        // round 11 begins again with the first. The other rounds hold nowhere.
        string hold = index % 3 == 2 ? Holds[index / 3 % Holds.Length] : null;
        // The upper bound is exclusive, and a kind the measured session never printed still gives
        // a target of 1.
        int killAt = rng.Next(1, hold == null ? linesPerSession : Math.Max(2, perKind.GetValueOrDefault(hold)));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["JARDEN_TRACE_COMMITS"] = "1";
        // The child is given the same target as the loop below, so it pauses at the very line on
        // which it is killed.
        if (hold != null) { psi.Environment["JARDEN_TRACE_HOLD"] = hold; psi.Environment["JARDEN_TRACE_HOLD_AT"] = killAt.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        bool killed = false;
        string last = "";
        var tail = new List<string>();
        var errors = new ConcurrentQueue<string>();
        using (var p = Process.Start(psi))
        {
            p.ErrorDataReceived += (sender, e) => { if (e.Data != null) { errors.Enqueue(e.Data); if (errors.Count > 20) errors.TryDequeue(out _); } };
            p.BeginErrorReadLine();
            int seen = 0;
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                tail.Add(line);
                // The increment comes last in the condition, so a line is counted once it has
                // passed both filters. Held on "committed" with killAt 2, "committing" lines are
                // skipped, the first "committed" makes 1 and goes on, and the second brings the
                // kill.
                if (!AnyTraceLine.IsMatch(line) || (hold != null && line.Split(' ')[0] != hold) || ++seen < killAt) continue;
                last = line.Split(' ')[0] + (hold != null ? " (held)" : "");
                // Unheld rounds of odd index wait up to 3 ms more, so the kill can also land
                // between two trace lines.
                if (hold == null && index % 2 == 1) { var until = Stopwatch.GetTimestamp() + rng.Next(0, 3000) * Stopwatch.Frequency / 1_000_000; while (Stopwatch.GetTimestamp() < until) { } last += "+wait"; }
                try { p.Kill(); killed = true; } catch (InvalidOperationException) { }
                break;
            }
            while (p.StandardOutput.ReadLine() != null) { }
            p.WaitForExit();
            if (!killed) Assert.True(p.ExitCode == 0, $"journal round {index}: the session failed ({p.ExitCode}):\n" + string.Join("\n", tail.Where(l => !AnyTraceLine.IsMatch(l) && l != "phase-started").TakeLast(5)) + "\n" + string.Join("\n", errors));
        }

        var copy = Copy(data, dir.File("a"));
        SqliteConnection.ClearAllPools();
        int replayed;
        // the next start comes at the session's clock (its last rinse or jar's end): the rinse plan it makes
        // is the session's, so the reminders it kept are those the session left
        using (var t = new TestApp(copy, localStart: SessionNow(copy), reminders: app => Jarden.Production.ReminderService.Create(app, "")))
        {
            t.Frames(3);
            // Counts the log lines telling that the start wrote journal rows again from the queue
            // kept in the store.
            replayed = t.Log.Recent.Count(l => l.Contains("written again", StringComparison.Ordinal));
        }
        SqliteConnection.ClearAllPools();
        var faults = new List<string>();
        if (File.Exists(Path.Combine(copy, Jarden.Persistence.JournalStore.FileName)) && IntegrityCheck(Path.Combine(copy, Jarden.Persistence.JournalStore.FileName)) != "ok")
            faults.Add("journal.db is not sound");

        // the journal
        var ended = new Dictionary<long, string>();
        var batchesOf = new Dictionary<long, int>();
        var rinseRows = new HashSet<long>();
        int batches = 0;
        var journalFile = Path.Combine(copy, Jarden.Persistence.JournalStore.FileName);
        if (File.Exists(journalFile))
        {
            using var c = new SqliteConnection($"Data Source={journalFile};Pooling=False;Mode=ReadOnly");
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT jar_id, end_kind FROM jars";
                using var r = cmd.ExecuteReader();
                while (r.Read()) ended[r.GetInt64(0)] = r.GetString(1);
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT jar_id FROM batches";
                using var r = cmd.ExecuteReader();
                while (r.Read()) { batches++; batchesOf[r.GetInt64(0)] = batchesOf.GetValueOrDefault(r.GetInt64(0)) + 1; }
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT id FROM rinse_reminders";
                using var r = cmd.ExecuteReader();
                while (r.Read()) rinseRows.Add(r.GetInt64(0));
            }
        }
        // A jar with a batch must have that one batch and have ended as harvested. The loop after
        // this one checks the other direction, a harvested jar without a batch.
        foreach (var (jar, n) in batchesOf)
        {
            if (n > 1) faults.Add($"jar {jar} has {n} batches");
            if (ended.GetValueOrDefault(jar) != Jarden.Persistence.JournalStore.EndKinds.Harvested) faults.Add($"jar {jar} has a batch but ended as '{ended.GetValueOrDefault(jar)}'");
        }
        foreach (var (jar, kind) in ended)
            if (kind == Jarden.Persistence.JournalStore.EndKinds.Harvested && !batchesOf.ContainsKey(jar)) faults.Add($"jar {jar} ended as harvested without a batch");

        // the production
        int entries;
        using (var store = new PrefsStore(copy, null))
        {
            int harvests = store.GetInt("grRecNbr");
            // Compares totals as well, since a harvest can be missing from the log while the jars
            // and batches agree among themselves.
            if (harvests != batches) faults.Add($"the harvest log holds {harvests} harvests, the journal {batches} batches");
            entries = store.GetInt("savedSeedNbr");
            for (int i = 0; i < entries; i++)
            {
                // An entry without a readable jar id cannot be matched to the journal and is
                // passed over.
                if (!long.TryParse(store.GetString("jarId" + i), out var jar)) continue;
                bool finished = store.GetString("savedSeedCurPhase" + i) == "termine";
                // Finished and having a batch must go together. An unfinished entry must not have
                // an ended jar either; a jar the journal does not know counts as not ended.
                if (finished != batchesOf.ContainsKey(jar)) faults.Add($"entry {i} (jar {jar}) is {(finished ? "harvested without a batch" : "not harvested but has a batch")}");
                if (!finished && ended.GetValueOrDefault(jar, "") != "") faults.Add($"entry {i} (jar {jar}) is still there but its jar ended as '{ended[jar]}'");
            }
        }

        // the rinse reminders
        int rinsePending = 0;
        var remindersFile = Path.Combine(copy, ReminderScheduler.FileName);
        if (File.Exists(remindersFile))
        {
            using var c = new SqliteConnection($"Data Source={remindersFile};Pooling=False;Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id FROM reminders WHERE origin = 'rinse' AND delivered = 0";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                rinsePending++;
                // Checked in one direction: a row whose reminder was delivered or is gone is no
                // fault.
                if (!rinseRows.Contains(r.GetInt64(0))) faults.Add($"pending rinse reminder {r.GetInt64(0)} has no row naming its jars");
            }
        }
        return new JournalRound(index, killed, last, batches, entries, rinsePending, replayed, faults);
    }

    /// <summary>The latest instant the journal of a session holds (a rinse, a jar's end), a second later.</summary>
    static DateTime SessionNow(string dataDir)
    {
        var file = Path.Combine(dataDir, Jarden.Persistence.JournalStore.FileName);
        long latest = 0;
        if (File.Exists(file))
        {
            using var c = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            // MAX over an empty table is NULL, and SQLite's MAX of two values is NULL if either
            // is. COALESCE turns both into 0, so one empty table does not hide the other's latest
            // instant.
            cmd.CommandText = "SELECT MAX(COALESCE((SELECT MAX(at_utc_ticks) FROM rinses), 0), COALESCE((SELECT MAX(ended_utc_ticks) FROM jars), 0))";
            latest = Convert.ToInt64(cmd.ExecuteScalar());
        }
        SqliteConnection.ClearAllPools();
        // With no journal or no event in it, the fixture's start is used. Otherwise the added
        // second puts the last event in the past.
        return latest == 0 ? ProdFixture.Start : new DateTime(latest + TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// The hash of a store with nothing written, expected when a child died before reporting a
    /// commit. It is computed on first use and shared by the parallel rounds.
    /// </summary>
    static readonly Lazy<string> EmptyStoreHash = new(() =>
    {
        using var dir = new TempDir();
        using var s = new PrefsStore(dir.Path, null);
        return s.ContentHash().ToString("x16");
    });

    /// <summary>
    /// Copies the folder's own files, including any that SQLite keeps beside a database, without
    /// which a commit could be lost from the copy. Subfolders are not followed. A missing source
    /// gives an empty folder, as when the child died before making its own.
    /// </summary>
    static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (Directory.Exists(from))
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>
    /// Returns "ok" for a sound database, else the first problem found. Callers check that the file
    /// exists: opening a missing one would create it, and an empty database passes.
    /// </summary>
    static string IntegrityCheck(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The lines the child processes above print come from the app's one trace: here it is
    /// followed in process, through a phase start with its reminder and the commit of the frame.</summary>
    [Fact]
    public void The_trace_tells_the_phase_started_the_reminders_written_then_the_commits_with_their_content_hash_and_the_journal_between()
    {
        using var t = new TestApp(reminders: app => Jarden.Production.ReminderService.Create(app, ""));
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(ProdFixture.Wheat);
        t.Frames(1);
        t.OpenProduction();
        var lines = new List<string>();
        // Follows the trace from here on, so the commits of the setup above are not in the list.
        t.App.Traced += lines.Add;

        t.Tap(ProdFixture.Card(0) + "/prefStartBtn");

        var all = string.Join(" | ", lines);
        int phase = lines.IndexOf("phase-started"), written = lines.IndexOf("reminders-written");
        int committing = lines.FindIndex(l => l.StartsWith("committing ", StringComparison.Ordinal));
        // A missing line has index -1. The chain starts at phase >= 0 and rises strictly, so it
        // fails if any of the three is absent or out of order.
        Assert.True(phase >= 0 && written > phase && committing > written, all);
        var hash = lines[committing]["committing ".Length..];
        Assert.Equal("committed " + hash, lines[committing + 1]);
        // the soak's start is in the journal's queue: the journal is written, then the store's copy emptied
        Assert.Equal("journal-written", lines[committing + 2]);
        int last = lines.FindLastIndex(l => l.StartsWith("committing ", StringComparison.Ordinal));
        // The expected lines are "committing A", "committed A", "journal-written", "committing B",
        // "committed B". The second commit therefore starts three after the first, and no other
        // may follow it.
        Assert.Equal(committing + 3, last);
        hash = lines[last]["committing ".Length..];
        Assert.Equal("committed " + hash, lines[last + 1]);
        // The last hash traced must be that of the store as it now stands, which is what the
        // killed rounds rely on when they compare hashes.
        Assert.Equal(t.App.Prefs.ContentHash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture), hash);
    }
}
