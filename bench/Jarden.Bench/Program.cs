using BenchmarkDotNet.Running;
using Jarden.Bench;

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
if (args.Length == 2 && args[0] == "--harvest-steps")
{
    HarvestSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 2 && args[0] == "--startup-steps")
{
    StartupSteps.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
if (args.Length == 1 && args[0] == "--transfer-steps")
{
    TransferSteps.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FullState).Assembly).Run(args);
