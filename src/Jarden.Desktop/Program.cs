using Jarden.Desktop;
using Jarden.Platform;
using Jarden.Shell;

var cmd = CommandLine.Parse(args);
if (cmd.Error != null)
{
    Console.Error.WriteLine(cmd.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

var log = new DebugLog(cmd.LogFile);
var options = new AppOptions { DataDir = AppOptions.ResolveDataDir(cmd.DataDir), Log = log };
if (cmd.Headless)
{
    using var headless = new HeadlessHost();
    return HostRunner.Run(cmd, headless, options);
}

Directory.CreateDirectory(options.DataDir);
using var host = new RaylibHost();
try
{
    host.Open(options.DataDir, log);
}
catch (Exception e)
{
    Console.Error.WriteLine("The window could not be opened: " + e.Message);
    return 3;
}
options.Audio = host.Audio;
host.Audio.SetAssets(Path.Combine(AppContext.BaseDirectory, "assets"));
return HostRunner.Run(cmd, host, options);
