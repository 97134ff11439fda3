/*
 * Gives tests a private accessibility bus and a Python client that reads the app through it as an
 * assistive tool would. The fact attributes skip a test when a needed program is absent; otherwise
 * the test creates the bus, asks it for a client, and sends commands while its own pump keeps the
 * app's frames running. Commands and answers are single JSON lines over the client's standard
 * input and output, and the node helpers search the trees that come back. The client depends on
 * the bus's address and processes, so it is disposed first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Jarden.Tests.Support;

/// <summary>A fact that needs a private accessibility bus and a client of it; skipped, saying why,
/// when what it needs is not installed.</summary>
public sealed class AtSpiFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes the test framework report the test as skipped with that reason; left
    /// null, the test runs.
    /// </summary>
    public AtSpiFactAttribute()
    {
        if (PrivateAccessibilityBus.Missing is string why) Skip = why;
    }
}

/// <summary>A fact that reads the real window on a virtual X screen over a private accessibility bus.</summary>
public sealed class AtSpiWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The first requirement not met gives the reason, so installing one thing may bring up the
    /// next.
    /// </summary>
    public AtSpiWindowFactAttribute()
    {
        if (PrivateAccessibilityBus.Missing is string why) Skip = why;
        else if (!OperatingSystem.IsLinux()) Skip = "the real window is read under Xvfb, on Linux only";
        else if (VirtualScreen.Find("Xvfb") == null) Skip = "Xvfb is not installed (apt-get install -y xvfb): the real window needs a virtual screen.";
        else if (VirtualScreen.Find("xdotool") == null) Skip = "xdotool is not installed (apt-get install -y xdotool): it moves and resizes the window.";
    }
}

/// <summary>
/// A session bus of the test's own with the accessibility bus launched on it (at-spi-bus-launcher, whose
/// bus starts the registry when first called), its sockets in a temporary folder: nothing of the
/// machine's desktop takes part.
/// </summary>
public sealed class PrivateAccessibilityBus : IDisposable
{
    /// <summary>
    /// The first of these paths that exists, or null when none does, which the check below turns
    /// into a skip reason.
    /// </summary>
    public static readonly string Launcher = new[]
    {
        "/usr/libexec/at-spi-bus-launcher", "/usr/libexec/at-spi2-core/at-spi-bus-launcher", "/usr/lib/at-spi2-core/at-spi-bus-launcher",
    }.FirstOrDefault(File.Exists);
    const string Python = "/usr/bin/python3";

    /// <summary>
    /// Worked out once per test process, since it starts Python. Null means everything is there.
    /// The file checks come first, so Python is started only when they pass.
    /// </summary>
    static readonly Lazy<string> missing = new(() =>
    {
        if (PrivateSessionBus.DaemonPath == null) return "dbus-daemon is not installed (apt-get install -y dbus)";
        if (Launcher == null) return "at-spi2-core is not installed (apt-get install -y at-spi2-core): no accessibility bus to test on";
        if (!File.Exists(Python)) return "python3 is not installed";
        // Importing the module is the test: its files may be present and still not load. Only the
        // exit code is looked at.
        var p = Process.Start(new ProcessStartInfo(Python, "-c \"import pyatspi\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        p.WaitForExit(20000);
        return p.ExitCode == 0 ? null : "python3-pyatspi is not installed (apt-get install -y python3-pyatspi): no client to read the bus with";
    });
    public static string Missing => missing.Value;

    /// <summary>
    /// Created by field initializers, as is the runtime folder, so both exist before the
    /// constructor body hands their addresses to the launcher.
    /// </summary>
    public readonly PrivateSessionBus Session = new();
    readonly TempDir runtime = new();
    readonly Process launcher;
    /// <summary>
    /// Null while the bus is coming up; a constructor that returns has set it.
    /// </summary>
    public string Address { get; }

    public PrivateAccessibilityBus()
    {
        // The runtime folder is meant for its owner alone, mode 0700. The call is not supported on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo(Launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Brings the accessibility bus up at once instead of when something first asks for it.
        psi.ArgumentList.Add("--launch-immediately");
        Environment(psi.Environment);
        launcher = Process.Start(psi)!;
        // The output is read and dropped: a redirected pipe that nobody reads fills up and would
        // block the launcher.
        launcher.OutputDataReceived += (_, _) => { };
        launcher.ErrorDataReceived += (_, _) => { };
        launcher.BeginOutputReadLine();
        launcher.BeginErrorReadLine();
        // The launcher needs a moment before it answers, so early tries give null and are repeated
        // every 100 ms. A try under way at the deadline is finished, so the wait can run somewhat
        // past 20 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Address == null && DateTime.UtcNow < deadline)
        {
            Address = AskAddress();
            if (Address == null) Thread.Sleep(100);
        }
        // Cleaned up here because a constructor that throws leaves the caller nothing to dispose.
        if (Address == null) { Dispose(); throw new InvalidOperationException("the accessibility bus did not come up"); }
    }

    /// <summary>
    /// Used for both the launcher and the client, so they meet on the same bus. Inherited
    /// accessibility and display settings are removed, or they could lead to the user's desktop.
    /// Inside this class the name Environment means this method, not System.Environment.
    /// </summary>
    void Environment(IDictionary<string, string> env)
    {
        env["DBUS_SESSION_BUS_ADDRESS"] = Session.Address;
        env["XDG_RUNTIME_DIR"] = runtime.Path;
        env.Remove("AT_SPI_BUS_ADDRESS");
        env.Remove("DISPLAY");
    }

    /// <summary>
    /// Null stands for "not yet": no connection in time, no reply in time, an empty address, or an
    /// error reply. Each try opens its own connection, so a failed one leaves nothing behind for
    /// the next.
    /// </summary>
    string AskAddress()
    {
        try
        {
            using var c = new DBusConnection(Session.Address);
            if (!c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(5))) return null;
            MessageBuffer m;
            using (var w = c.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: "org.a11y.Bus", path: "/org/a11y/bus", @interface: "org.a11y.Bus", member: "GetAddress");
                m = w.CreateMessage();
            }
            var t = c.CallMethodAsync(m, static (Message r, object _) => r.GetBodyReader().ReadString(), null);
            // Wait gives false when time runs out and throws AggregateException when the call
            // failed, which the catch below also turns into null.
            return t.Wait(TimeSpan.FromSeconds(5)) && !string.IsNullOrEmpty(t.Result) ? t.Result : null;
        }
        catch (AggregateException) { return null; }
    }

    /// <summary>Starts the test's own client of this bus.</summary>
    public AtSpiClient Client() => new(this);

    internal ProcessStartInfo ClientStart()
    {
        // Looked for beside the test binaries, so the script has to be copied to the output folder
        // with them.
        var script = Path.Combine(AppContext.BaseDirectory, "Support", "atspi_client.py");
        var psi = new ProcessStartInfo(Python) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // Python's unbuffered mode: without it an answer could sit in the client's buffer while
        // the test waits for it.
        psi.ArgumentList.Add("-u");
        psi.ArgumentList.Add(script);
        Environment(psi.Environment);
        // Must follow the call above, which removes this variable.
        psi.Environment["AT_SPI_BUS_ADDRESS"] = Address;
        return psi;
    }

    public void Dispose()
    {
        // The whole tree is killed because the launcher starts the bus as a process of its own.
        // This comes before the session bus and the folder they use are taken away. The exception
        // caught is for a process that ends between the check and the kill.
        try { if (launcher != null && !launcher.HasExited) { launcher.Kill(entireProcessTree: true); launcher.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        launcher?.Dispose();
        Session.Dispose();
        runtime.Dispose();
    }
}

/// <summary>
/// The test's assistive-tool client (Support/atspi_client.py over pyatspi): one JSON command, one JSON
/// answer. While it waits for an answer the app's frames go on (<c>pump</c>), as they would in its window.
/// </summary>
public sealed class AtSpiClient : IDisposable
{
    readonly Process py;
    /// <summary>
    /// Filled by the process's reader thread and emptied by Ask on the test's thread, one line to
    /// an answer.
    /// </summary>
    readonly BlockingCollection<string> lines = new();
    /// <summary>
    /// Kept only to explain a failure; what the client writes here is never taken as an answer.
    /// </summary>
    readonly ConcurrentQueue<string> errors = new();

    internal AtSpiClient(PrivateAccessibilityBus bus)
    {
        py = Process.Start(bus.ClientStart())!;
        py.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        py.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        py.BeginOutputReadLine();
        py.BeginErrorReadLine();
    }

    public string Errors => string.Join("\n", errors);

    /// <summary>Sends a command and waits for its answer, running <paramref name="pump"/> meanwhile.</summary>
    public JsonElement Ask(object command, Action pump, TimeSpan? limit = null)
    {
        // The serializer's default output has no line breaks, so a command is exactly one line, as
        // the client's protocol needs.
        py.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        py.StandardInput.Flush();
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < deadline)
        {
            // Waits up to 5 ms for a line, then runs one pump on the caller's thread and tries
            // again. An answer already queued is returned without pumping. The clone does not
            // depend on the parsed document.
            if (lines.TryTake(out var line, 5)) return JsonDocument.Parse(line).RootElement.Clone();
            pump();
        }
        throw new TimeoutException($"no answer to {JsonSerializer.Serialize(command)}; client said: {Errors}");
    }

    /// <summary>Asks until the answer satisfies <paramref name="done"/>; returns it (fails at the limit).</summary>
    public JsonElement AskUntil(object command, Func<JsonElement, bool> done, Action pump, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        JsonElement last;
        do
        {
            last = Ask(command, pump);
            if (done(last)) return last;
            // A few frames between questions give the app time to change before it is asked again.
            for (int i = 0; i < 5; i++) pump();
        } while (DateTime.UtcNow < deadline);
        // The limit is tested after each question, so at least one is asked. This call throws; the
        // return after it only satisfies the compiler.
        Assert.Fail($"{what}: last answer {last}; client said: {Errors}");
        return last;
    }

    public void Dispose()
    {
        try
        {
            // End of input is the client's signal to finish; it has 3 seconds before it is killed.
            // Closing can fail when the client has already gone, which does not matter here.
            py.StandardInput.Close();
            if (!py.WaitForExit(3000)) py.Kill(true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        py.Dispose();
    }
}

/// <summary>Reads the client's tree answers.</summary>
public static class AtSpiNodes
{
    /// <summary>
    /// Walks depth first, a parent before its children, and lazily, so a search stops at its first
    /// match. A node without a children property is a leaf.
    /// </summary>
    public static IEnumerable<JsonElement> All(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                foreach (var d in All(k)) yield return d;
    }

    /// <summary>
    /// These readers throw when the property is absent, so the client must send role, name, id,
    /// states and ext for the nodes they are used on.
    /// </summary>
    public static string Role(this JsonElement n) => n.GetProperty("role").GetString();
    public static string Name(this JsonElement n) => n.GetProperty("name").GetString();
    public static string Id(this JsonElement n) => n.GetProperty("id").GetString();
    public static bool Has(this JsonElement n, string state) => n.GetProperty("states").EnumerateArray().Any(s => s.GetString() == state);
    public static int[] Ext(this JsonElement n) => n.GetProperty("ext").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>The first showing node with this accessible id.</summary>
    public static JsonElement? Find(JsonElement tree, string id)
    {
        // A hidden node with the same id is passed over, so a later one that is showing can still
        // be found.
        foreach (var n in All(tree))
            if (n.Id() == id && n.Has("showing")) return n;
        return null;
    }

    /// <summary>
    /// For a node the test cannot go on without: it fails with the whole tree in the message, where
    /// Find returns null.
    /// </summary>
    public static JsonElement Get(JsonElement tree, string id)
    {
        var n = Find(tree, id);
        Assert.True(n.HasValue, "nothing showing on the bus with the id " + id + " in\n" + Outline(tree));
        return n.Value;
    }

    /// <summary>The tree as lines of role, name and id, for a failure's message.</summary>
    public static string Outline(JsonElement node, int depth = 0)
    {
        var sb = new System.Text.StringBuilder();
        // Two spaces to a level, so a node at depth 2 is indented by 4.
        sb.Append(' ', depth * 2).Append(node.Role()).Append(" '").Append(node.Name()).Append("' #").Append(node.Id())
            .Append(node.Has("showing") ? "" : " (not showing)").Append('\n');
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) sb.Append(Outline(k, depth + 1));
        return sb.ToString();
    }
}
