/*
 * Chooses from the arguments whether to run one of the bench's own commands or BenchmarkDotNet. A
 * command is recognised by its first word and its number of arguments, and for some forms by the
 * third word too; it runs and returns, so at most one runs. Arguments that match none, such as a
 * misspelt option or a missing value, fall through to the benchmark switcher unchanged. Numbers
 * are parsed in the invariant culture, and a malformed one throws.
 */
using BenchmarkDotNet.Running;
using Jarden.Bench;

if (args.Length == 3 && args[0] == "--fill-state" && args[2] == "--long-comment")
{
    // the full state, the lentil's first comment made as long as a comment can be
    FullState.Write(args[1]);
    using (var prefs = new Jarden.Platform.PrefsStore(args[1], null))
    {
        // Comment 0 of the seed at position 16, one character short of the 100,000 limit, which
        // leaves room for a single typed letter (99,999 + 1).
        prefs.SetString("userComments16-0", LongTextBenchmarks.LongComment(99_999));
        prefs.Commit(force: true);
    }
    Console.WriteLine("full state with a comment of 99,999 characters written to " + args[1]);
    return;
}
if (args.Length == 3 && args[0] == "--fill-state" && args[2] == "--running")
{
    FullState.Write(args[1], running: true);
    Console.WriteLine("full state with ten jars counting down under the real clock written to " + args[1]);
    return;
}
if (args.Length == 3 && args[0] == "--fill-state" && args[2] == "--returning")
{
    // a returning user of long standing: the full state with 100,000 harvests in its log and a journal of 5,000 batches
    FullState.Write(args[1], harvests: 100_000);
    JournalSteps.WriteBatches(args[1], 5_000);
    Console.WriteLine("full state with 100,000 harvests and a journal of 5,000 batches written to " + args[1]);
    return;
}
if (args.Length == 4 && args[0] == "--fill-state" && args[2] == "--own-seeds")
{
    // Parsed before anything is written: a malformed count throws and leaves the folder as it was.
    int n = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
    FullState.Write(args[1]);
    FullState.WriteOwnSeeds(args[1], n);
    Console.WriteLine("full state with " + n + " own seeds written to " + args[1]);
    return;
}
// The length test keeps this plain form apart from the longer ones above: with an unknown third
// word nothing is written.
if (args.Length == 2 && args[0] == "--fill-state")
{
    FullState.Write(args[1]);
    Console.WriteLine("full state written to " + args[1]);
    return;
}
if (args.Length == 2 && args[0] == "--notification-service")
{
    AgentBench.Serve(args[1]);
    return;
}
if (args.Length == 3 && args[0] == "--write-reminder")
{
    AgentBench.WriteReminder(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 1 && args[0] == "--quick-frames")
{
    QuickFrames.Run();
    return;
}
if (args.Length == 1 && args[0] == "--own-seed-frame-parts")
{
    QuickFrames.Parts();
    return;
}
if (args.Length == 2 && args[0] == "--harvest-steps")
{
    HarvestSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 2 && args[0] == "--harvest-log-steps")
{
    HarvestLogSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 2 && args[0] == "--startup-steps")
{
    StartupSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 2 && args[0] == "--large-transfer")
{
    LargeTransfer.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 2 && args[0] == "--journal-steps")
{
    JournalSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length is 2 or 3 && args[0] == "--journal-import")
{
    // Without a third argument 15 is passed, so "--journal-import 5000" and "--journal-import 5000
    // 15" do the same, while "--journal-steps" leaves importOnly at its default.
    JournalSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), importOnly: args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 15);
    return;
}
if (args.Length == 1 && args[0] == "--transfer-steps")
{
    TransferSteps.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FullState).Assembly).Run(args);
