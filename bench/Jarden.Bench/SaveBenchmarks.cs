using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Jarden.Catalogue;
using Jarden.Platform;

namespace Jarden.Bench;

/// <summary>
/// The save behind each user action, with its commit (<c>app.Prefs.Commit()</c>), on the full state of a
/// returning user. Each invocation makes the change the action makes (one value differs from the store),
/// then saves and commits, as the frame of that action does.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    BenchApp app;
    bool flip;

    [Params("SaveMyProd", "SaveDB", "SaveCmtsData")]
    public string Save;

    [GlobalSetup]
    public void Setup()
    {
        app = BenchApp.Full();
        // every seed's comments read in this run (the heaviest SaveCmtsData: 41 seeds, 3 comments each)
        var seeds = app.App.seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++) app.App.donnees.LoadCmtsOf(i);
        app.App.donnees.SaveCmtsData();
        app.App.donnees.SaveDB();
        app.App.donnees.SaveMyProd();
        app.App.Prefs.Commit(force: true);
    }

    [Benchmark]
    public void SaveAndCommit()
    {
        flip = !flip;
        var a = app.App;
        switch (Save)
        {
            case "SaveMyProd": // a phase started on entry 0
                var e = a.Garden.Jars[0];
                e.trComm = flip;
                e.debTr = flip ? 638450000000000000 : 638450000010000000;
                a.donnees.SaveMyProd();
                break;
            case "SaveDB": // a soaking duration edited
                a.seedsdb.seeds[5].sTremp = flip ? 7 : 8;
                a.donnees.SaveDB();
                break;
            case "SaveCmtsData": // a comment edited
                a.seedsdb.seeds[16].userComments[0].commentTxt = flip ? "Sweet after three days." : "Sweet after four days.";
                a.donnees.SaveCmtsData();
                break;
        }
        a.Prefs.Commit();
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}

/// <summary>
/// A harvest saved (<c>SaveGrRecolt</c> and its commit) against the length of the harvest log. The save
/// writes one debug line per log entry: with <c>Log = stderr-file</c> standard error goes to a file
/// (descriptor 2 is pointed at it for the run, Linux), as when the app's output is redirected; with
/// <c>memory</c> the lines are only kept in memory.
/// </summary>
[MemoryDiagnoser]
public class HarvestSaveBenchmarks
{
    BenchApp app;
    int savedStderr = -1;
    string stderrFile;

    [Params(10, 100, 1_000, 10_000, 100_000)]
    public int Harvests;

    [Params("memory", "stderr-file")]
    public string Log;

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    [GlobalSetup]
    public void Setup()
    {
        if (Log == "stderr-file")
        {
            stderrFile = Path.Combine(Path.GetTempPath(), "jarden-bench-stderr-" + Guid.NewGuid().ToString("N") + ".log");
            const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;
            int fd = open(stderrFile, O_WRONLY | O_CREAT | O_TRUNC, 0x180);
            savedStderr = dup(2);
            dup2(fd, 2);
            close(fd);
        }
        app = BenchApp.Full(Log == "stderr-file" ? new DebugLog() : null, Harvests);
        app.App.Prefs.Commit(force: true);
    }

    /// <summary>A harvest, then (next invocation) its undoing, so that the log keeps its length.</summary>
    [Benchmark]
    public void HarvestAndSave()
    {
        var a = app.App;
        var log = a.Garden.Harvests;
        var wheat = a.seedsdb.seeds[2];
        if (log.Count == Harvests) { log.Add(wheat.sName); wheat.nbrGrRecolt++; }
        else { log.RemoveAt(log.Count - 1); wheat.nbrGrRecolt--; }
        a.donnees.SaveGrRecolt();
        a.Prefs.Commit();
        a.Log.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        app.Dispose();
        if (savedStderr >= 0) { dup2(savedStderr, 2); close(savedStderr); savedStderr = -1; }
        if (stderrFile != null) try { File.Delete(stderrFile); } catch (IOException) { }
    }
}
