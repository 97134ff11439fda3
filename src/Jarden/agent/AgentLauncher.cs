using System.Diagnostics;
using System.Reflection;

namespace Jarden.Agent;

/// <summary>Starts the reminder agent, detached from the window: its own session (it calls setsid),
/// standard input from /dev/null, standard output and error appended to <c>agent.log</c> in the data folder.</summary>
public static class AgentLauncher
{
    public const string AgentOption = "--reminder-agent";

    /// <summary>The command that runs this program: the app host, or <c>dotnet</c> and the app's dll; null
    /// when this process is not the app (a test host).</summary>
    public static string[]? ThisProgram()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry?.GetName().Name != "Jarden.Desktop") return null;
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var name = Path.GetFileNameWithoutExtension(exe);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return new[] { exe, entry.Location };
        return new[] { exe };
    }

    /// <summary>The agent's command line for a data folder.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(program))]
    public static string[]? AgentCommand(string[]? program, string dataDir) =>
        program == null ? null : program.Concat(new[] { AgentOption, "--data-dir", Path.GetFullPath(dataDir) }).ToArray();

    /// <summary>Whether the program of a command exists (a published build moved away, a deleted dll).</summary>
    public static bool ProgramExists(string[] command) =>
        command != null && command.Length > 0 && command.Take(Math.Min(2, command.Length)).All(p => !Path.IsPathRooted(p) || File.Exists(p));

    /// <summary>Starts an agent unless one runs; returns whether one runs or was started.</summary>
    public static bool Ensure(string[] program, string dataDir, Action<string> log)
    {
        if (DeliveryRole.AgentRunning(dataDir)) return true;
        var command = AgentCommand(program, dataDir);
        if (command == null) return false;
        if (!ProgramExists(command))
        {
            log?.Invoke("The reminder agent cannot be started: " + command[0] + " does not exist.");
            return false;
        }
        return StartDetached(command, Path.Combine(dataDir, DeliveryRole.AgentLogName), log);
    }

    /// <summary>Starts a command with its standard streams away from this process (input from /dev/null,
    /// output appended to a log file).</summary>
    public static bool StartDetached(string[] command, string logFile, Action<string> log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            // the shell only sets up the streams; the command and its arguments go through as "$@"
            var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            // the log (and every file the agent makes) readable by the user only from its creation
            psi.ArgumentList.Add("umask 077; exec \"$@\" </dev/null >>\"$JARDEN_AGENT_LOG\" 2>&1");
            psi.ArgumentList.Add("sh");
            foreach (var a in command) psi.ArgumentList.Add(a);
            psi.Environment["JARDEN_AGENT_LOG"] = logFile;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception || e is IOException)
        {
            log?.Invoke("The reminder agent could not be started: " + e.Message);
            return false;
        }
    }
}
