/*
 * Presents one UI tree to assistive tools over D-Bus, using the AT-SPI interfaces. Start picks
 * where the bus address comes from, Connect opens the connection, adds the method handlers and
 * embeds the application in the registry, and then ready lets the two frame methods work. A bus
 * call enters at HandleMethodAsync, finds its node by path under Tree.Gate and is answered by the
 * handler of its interface; requests that change the UI become closures that BeforeFrame runs. In
 * the other direction AfterFrame calls Tree.Update with the bridge as receiver, and the
 * differences come back through the IAccessibleEvents methods and leave as signals. Text offsets
 * on the bus count characters while the strings are indexed in UTF-16 units, so TextOffsets
 * converts at each crossing.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Jarden.Platform.UI;
using Tmds.DBus.Protocol;

namespace Jarden.Platform.Accessibility;

/// <summary>Where the window is on the screen and how the canvas is drawn in it, told by the window.</summary>
public readonly record struct WindowGeometry(int X, int Y, float OffsetX, float OffsetY, float Scale)
{
    /// <summary>A window of 540 x 960 pixels at the screen's corner (no window: the headless host).</summary>
    public static readonly WindowGeometry Nominal = new(0, 0, 0, 0, 0.5f);
}

/// <summary>
/// Jarden on the accessibility bus: registers as an application and serves the objects of an
/// <see cref="AccessibleTree"/> (their names, roles, states, extents, actions, texts and values), and
/// sends the tree's changes as events. The bus's calls are answered on its threads from the nodes;
/// what they ask to do (press, focus, edit) is queued and done on the frame loop, as input is.
/// Without an accessibility bus nothing of it runs: <see cref="Start"/> gives null.
/// </summary>
public sealed class AtSpiBridge : IPathMethodHandler, IAccessibleEvents, IDisposable
{
    const string RegistryName = "org.a11y.atspi.Registry";
    const string Accessible = "org.a11y.atspi.Accessible", Application = "org.a11y.atspi.Application",
        Component = "org.a11y.atspi.Component", ActionIface = "org.a11y.atspi.Action", TextIface = "org.a11y.atspi.Text",
        EditableText = "org.a11y.atspi.EditableText", ValueIface = "org.a11y.atspi.Value", Properties = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// Path written where a reference has no object to name. It is also the desktop's path until
    /// the registry has answered Embed.
    /// </summary>
    const string NullPath = "/org/a11y/atspi/null";
    const string EventObject = "org.a11y.atspi.Event.Object", EventWindow = "org.a11y.atspi.Event.Window";

    /// <summary>
    /// Its members are called on the frame loop, from AfterFrame and from the closures given to Do.
    /// A bus handler that needs it must queue the work, not call it directly.
    /// </summary>
    readonly UiTree ui;
    readonly DebugLog? log;
    readonly Func<long> minute;
    /// <summary>
    /// Called on the bus's threads while Tree.Gate is held, so it has to work off the frame loop
    /// and return quickly.
    /// </summary>
    readonly Func<string> locale;
    /// <summary>
    /// Filled by Do on the bus's threads and emptied by BeforeFrame. First in, first out matters: a
    /// client that deletes text and then inserts some gets the two edits in that order.
    /// </summary>
    readonly ConcurrentQueue<Action> pending = new();
    public readonly AccessibleTree Tree;
    DBusConnection? connection;
    /// <summary>
    /// Opens BeforeFrame and AfterFrame. Volatile because a pool thread sets it and the frame loop
    /// reads it without a lock; it is set after connection, busName and desktop, so a frame that
    /// sees true sees those too.
    /// </summary>
    volatile bool ready;
    /// <summary>
    /// The connection's unique name on the bus, the first half of each reference to one of our own
    /// objects.
    /// </summary>
    string busName = "";
    (string name, string path) desktop = ("", NullPath);
    /// <summary>
    /// Held for the bus alone: written by Properties.Set of the application's Id and given back by
    /// Get and GetAll.
    /// </summary>
    int appId;
    long drawnRequests = -1;
    /// <summary>
    /// geometryVersion counts up from 0 with each real change, and geometryDrawn holds the version
    /// of the last tree update. Starting the latter at -1 makes them differ at the first AfterFrame
    /// after ready, so that frame updates the tree whatever the redraw count is.
    /// </summary>
    int geometryVersion, geometryDrawn = -1;
    WindowGeometry geometry = WindowGeometry.Nominal;
    /// <summary>
    /// WindowGeometry has five fields and cannot be copied in one atomic step; the lock keeps a bus
    /// thread from reading a new position with an old scale.
    /// </summary>
    readonly object geometryGate = new();
    /// <summary>Ends the window's wait for input, so that a queued request is done at once.</summary>
    public event Action? Wake;
    /// <summary>Registered with the accessibility bus's registry (its task ends when known either way).</summary>
    public Task<bool> Registered => registered.Task;
    /// <summary>
    /// Completed by Connect's task, or by Dispose if Connect was not called before it.
    /// Continuations run asynchronously, so code awaiting Registered does not run inside the call
    /// that sets the result.
    /// </summary>
    readonly TaskCompletionSource<bool> registered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The address lookup, kept as a function so that Start stays free of bus traffic; Connect's
    /// task runs it.
    /// </summary>
    readonly Func<Task<string>> address;
    /// <summary>
    /// 0 until Connect or Dispose claims it with an exchange. Whichever of them finds the 0 takes
    /// on the duty of completing registered.
    /// </summary>
    int connecting;
    public int EventsSent => eventsSent;
    /// <summary>
    /// Counts signals handed to the connection, not signals delivered: the result of TrySendMessage
    /// is not looked at. Raised with Interlocked, so senders on several threads would not lose a
    /// count.
    /// </summary>
    int eventsSent;
    /// <summary>
    /// Set before the connection is closed. It stops Send, and keeps a connection attempt cut short
    /// by Dispose out of the log.
    /// </summary>
    bool disposed;

    AtSpiBridge(UiTree ui, Func<string, string> text, Func<string> locale, DebugLog? log, Func<long> minute, Func<Task<string>> address)
    {
        this.ui = ui;
        this.log = log;
        this.minute = minute;
        this.locale = locale;
        Tree = new AccessibleTree(ui, text);
        this.address = address;
    }

    /// <summary>Finds the bus and registers on it, on the thread pool (once; the app asks once its first
    /// frame is made: nothing of it is on the way to the first frame).</summary>
    public void Connect()
    {
        // Lets one call through. A second call returns here, and so does a call after Dispose,
        // which leaves the flag at 1.
        if (Interlocked.Exchange(ref connecting, 1) != 0) return;
        // Nobody awaits this task, so its outcome has to leave through registered. The finally
        // completes it with false even for an exception that ConnectAsync lets pass.
        _ = Task.Run(async () =>
        {
            bool ok = false;
            try { ok = await ConnectAsync(address).ConfigureAwait(false); }
            finally { registered.TrySetResult(ok); }
        });
    }

    /// <summary>Starts the bridge when there is an accessibility bus to find: the given address, else
    /// $AT_SPI_BUS_ADDRESS, else the address the session bus's org.a11y.Bus gives. Null (and nothing
    /// started) when there is neither of the first two nor a session bus.</summary>
    public static AtSpiBridge? Start(UiTree ui, Func<string, string> text, Func<string> locale, DebugLog? log, Func<long> minute, string? busAddress = null)
    {
        // An empty string counts as not given, for the parameter and for the variable alike: a
        // busAddress of "" still falls through to AT_SPI_BUS_ADDRESS.
        var given = !string.IsNullOrEmpty(busAddress) ? busAddress : Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(given)) return new AtSpiBridge(ui, text, locale, log, minute, () => Task.FromResult(given));
        var session = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(session)) return null;
        // Here the session bus has not been asked yet, so a bridge that is not null does not prove
        // that an accessibility bus exists. Registered tells that later.
        return new AtSpiBridge(ui, text, locale, log, minute, () => AskSessionBus(session));
    }

    /// <summary>
    /// Uses a connection of its own, closed on return. Connecting and asking may take five seconds
    /// each, so about ten at worst; a timeout is thrown and ends in ConnectAsync as "no bus".
    /// </summary>
    static async Task<string> AskSessionBus(string session)
    {
        using var c = new DBusConnection(session);
        await c.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        MessageBuffer m;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: "org.a11y.Bus", path: "/org/a11y/bus", @interface: "org.a11y.Bus", member: "GetAddress");
            m = w.CreateMessage();
        }
        return await c.CallMethodAsync(m, static (Message r, object? _) => r.GetBodyReader().ReadString(), null).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    /// <summary>
    /// Works in two phases that fail differently. Failing to find an address is normal on a desktop
    /// without assistive tools and stays silent; once there is an address, a failure is logged.
    /// Both give false, and only OutOfMemoryException gets out.
    /// </summary>
    async Task<bool> ConnectAsync(Func<Task<string>> findAddress)
    {
        string address;
        try { address = await findAddress().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // no accessibility bus on this desktop: nothing to say, nothing to do
            return false;
        }
        if (string.IsNullOrEmpty(address)) return false;
        try
        {
            var conn = new DBusConnection(address);
            await conn.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            // Stored before the handlers are added, because a reply that holds a reference to one
            // of our objects writes this name.
            busName = conn.UniqueName ?? "";
            // Both handlers are in place before Embed makes the application known, so a client
            // that calls back at once finds its objects.
            conn.AddMethodHandler(this);
            conn.AddMethodHandler(new EmptyCache());
            // Stored before the wait for Embed, which may last ten seconds, so that Dispose can
            // close the connection during it.
            connection = conn;
            MessageBuffer m;
            using (var w = conn.GetMessageWriter())
            {
                // Embed hands the registry a reference to our root, as a struct of bus name and
                // object path. The answer has the same shape and names the desktop object, which
                // WriteParent gives as the parent of a node that has none in the tree.
                w.WriteMethodCallHeader(destination: RegistryName, path: AccessibleTree.RootPath, @interface: "org.a11y.atspi.Socket", signature: "(so)", member: "Embed");
                w.WriteStructureStart();
                w.WriteString(busName);
                w.WriteObjectPath(AccessibleTree.RootPath);
                m = w.CreateMessage();
            }
            desktop = await conn.CallMethodAsync(m, static (Message r, object? _) =>
            {
                var b = r.GetBodyReader();
                // A D-Bus struct starts on an 8-byte boundary, so the reader is aligned before the
                // two members are read.
                b.AlignStruct();
                return (b.ReadString(), b.ReadObjectPathAsString());
            }, null).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            // Last of the assignments, since from here on the frame loop uses what was set above.
            // The Wake that follows brings on a frame, so the tree is updated without waiting for
            // input.
            ready = true;
            log?.Log("On the accessibility bus as " + busName + ".");
            Wake?.Invoke();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Dispose can close the connection while Embed is still awaited. The resulting
            // exception lands here too and says nothing about the bus, so it is not logged.
            if (!disposed) log?.Log("No accessibility bus (" + e.GetType().Name + ": " + e.Message + "); assistive tools cannot read the window.");
            return false;
        }
    }

    /// <summary>The window tells where it is and its scale (at each frame; only a change counts).</summary>
    public void SetWindow(WindowGeometry g)
    {
        lock (geometryGate)
        {
            // The record struct compares its five values. An equal geometry leaves the version
            // alone, which is what makes a call at each frame cheap and keeps AfterFrame from
            // updating for nothing.
            if (g == geometry) return;
            geometry = g;
            geometryVersion++;
        }
    }

    /// <summary>
    /// Hands out a whole copy taken under the lock. Take it once per calculation, as Extents does,
    /// so that one rectangle does not mix two geometries.
    /// </summary>
    WindowGeometry Geometry { get { lock (geometryGate) return geometry; } }

    /// <summary>On the frame loop, before the frame: what the bus asked to be done.</summary>
    public void BeforeFrame()
    {
        // The method handlers exist slightly before ready is set, so requests may already be
        // waiting; they stay queued until then. The loop also runs what is queued while it is
        // draining.
        if (!ready || pending.IsEmpty) return;
        while (pending.TryDequeue(out var a)) a();
    }

    /// <summary>On the frame loop, after layout: when anything shown changed, the nodes follow and the
    /// changes go out as events. A frame in which nothing changed costs two comparisons.</summary>
    public void AfterFrame()
    {
        if (!ready) return;
        long requests = ui.RedrawRequests;
        // SetWindow raises the version under geometryGate; the volatile read fetches it without
        // taking that lock at each frame.
        int g = Volatile.Read(ref geometryVersion);
        if (requests == drawnRequests && g == geometryDrawn) return;
        // Both counts were read before the update and are stored before it, so a redraw asked for
        // or a window moved while Update runs still differs at the next frame and is not lost.
        drawnRequests = requests;
        geometryDrawn = g;
        // The bridge passes itself as the receiver of the events, so the changes Update finds come
        // back through ChildAdded, StateChanged and the others below.
        Tree.Update(this, minute());
    }

    /// <summary>
    /// Called from the handlers with Tree.Gate held. The action goes in before Wake, or the loop
    /// could wake, find the queue empty and wait again. Subscribers of Wake run on the bus's thread
    /// inside the gate, so they must not wait for another thread that needs it. The UI may change
    /// before the action runs, so an action should check again what it depends on.
    /// </summary>
    void Do(Action a)
    {
        pending.Enqueue(a);
        Wake?.Invoke();
    }

    // ------------------------------------------------------------------ events

    void Send(string iface, string member, AccessibleNode node, string detail, int d1, int d2, Body value, string valueSignature)
    {
        // Events raised before there is a connection or after Dispose are dropped, not kept for
        // later.
        var c = connection;
        if (c == null || disposed) return;
        var w = c.GetMessageWriter();
        try
        {
            // The null destination makes it a broadcast signal. Its body has one fixed shape: a
            // detail string, two integers, a variant and a property dictionary.
            w.WriteSignalHeader(null, node.Path, iface, member, "siiva{sv}");
            w.WriteString(detail);
            w.WriteInt32(d1);
            w.WriteInt32(d2);
            // The variant is written by hand, first its signature and then its value. The two must
            // agree, as "i" does with WriteInt32; a mismatch would make the rest of the message
            // unreadable.
            w.WriteSignature(valueSignature);
            value(ref w);
            // No properties are sent, but the signature promises a dictionary, so an empty one has
            // to be written.
            var props = w.WriteDictionaryStart();
            w.WriteDictionaryEnd(props);
            c.TrySendMessage(w.CreateMessage());
            Interlocked.Increment(ref eventsSent);
        }
        finally { w.Dispose(); }
    }

    /// <summary>
    /// For events told by their detail and two integers. The variant still has to be there, and
    /// holds the integer 0 unless the caller gives another.
    /// </summary>
    void SendObject(string member, AccessibleNode n, string detail, int d1, int d2, int any = 0) =>
        Send(EventObject, member, n, detail, d1, d2, (ref MessageWriter w) => w.WriteInt32(any), "i");

    void SendText(string iface, string member, AccessibleNode n, string detail, int d1, int d2, string s) =>
        Send(iface, member, n, detail, d1, d2, (ref MessageWriter w) => w.WriteString(s ?? ""), "s");

    /// <summary>
    /// The variant holds a reference to the child. For a removed child the path is still read from
    /// its node, so a node must keep its Path after leaving the tree.
    /// </summary>
    void SendRef(string member, AccessibleNode n, string detail, int d1, AccessibleNode child) =>
        Send(EventObject, member, n, detail, d1, 0, (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteString(busName); w.WriteObjectPath(child.Path); }, "(so)");

    public void ChildAdded(AccessibleNode parent, int index, AccessibleNode child) => SendRef("ChildrenChanged", parent, "add", index, child);
    public void ChildRemoved(AccessibleNode parent, int index, AccessibleNode child) => SendRef("ChildrenChanged", parent, "remove", index, child);
    public void StateChanged(AccessibleNode node, AtState state, bool on) => SendObject("StateChanged", node, StateName(state), on ? 1 : 0, 0);
    public void NameChanged(AccessibleNode node) => SendText(EventObject, "PropertyChange", node, "accessible-name", 0, 0, node.Name);
    /// <summary>
    /// The node holds a fraction and the bus gets it times 100, on the scale of the 0 to 100 that
    /// WriteProperty reports: 0.5 goes out as 50, and a missing value as 0.
    /// </summary>
    public void ValueChanged(AccessibleNode node) =>
        Send(EventObject, "PropertyChange", node, "accessible-value", 0, 0, (ref MessageWriter w) => w.WriteDouble((node.Value ?? 0) * 100), "d");
    /// <summary>
    /// The second integer is the length in characters as TextOffsets counts them, not text.Length.
    /// The offset goes out as it comes, so the caller must give it in characters too.
    /// </summary>
    public void TextInserted(AccessibleNode node, int offset, string text) => SendText(EventObject, "TextChanged", node, "insert", offset, TextOffsets.Length(text), text);
    public void TextDeleted(AccessibleNode node, int offset, string text) => SendText(EventObject, "TextChanged", node, "delete", offset, TextOffsets.Length(text), text);
    public void CaretMoved(AccessibleNode node, int offset) => SendObject("TextCaretMoved", node, "", offset, 0);
    public void WindowActivated(AccessibleNode node) => SendText(EventWindow, "Activate", node, "", 0, 0, node.Name);
    public void WindowDeactivated(AccessibleNode node) => SendText(EventWindow, "Deactivate", node, "", 0, 0, node.Name);
    /// <summary>Read out politely (after what is being said).</summary>
    public void Announce(AccessibleNode node, string text) => SendText(EventObject, "Announcement", node, "", 1, 0, text);

    /// <summary>
    /// The last arm lowers the enum member's name, which suits names of one word. A state of
    /// several words would lose its word breaks and needs an arm of its own.
    /// </summary>
    static string StateName(AtState s) => s switch
    {
        AtState.Focused => "focused",
        AtState.Checked => "checked",
        AtState.Enabled => "enabled",
        AtState.Sensitive => "sensitive",
        AtState.Showing => "showing",
        _ => s.ToString().ToLowerInvariant(),
    };

    // ------------------------------------------------------------------ calls

    public string Path => "/org/a11y/atspi/accessible";
    /// <summary>
    /// Makes the connection bring calls for the paths below Path here as well, so one handler
    /// serves all nodes and Handle finds the node by the request's path.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>
    /// The whole call, from finding the node to sending the reply, runs inside Tree.Gate and waits
    /// for nothing, so the task returned is already complete.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        try
        {
            lock (Tree.Gate) Handle(context);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception, say from arguments that cannot be read, becomes an error reply, so the
            // caller is not left waiting for its timeout. A caller that wants no reply gets none.
            if (!context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }
        return default;
    }

    /// <summary>
    /// Narrows a call down in steps: the node by its path, the Properties interface, whether the
    /// node has the interface at all, then the member. The handlers further down rely on these
    /// checks and do not repeat them.
    /// </summary>
    void Handle(MethodContext ctx)
    {
        var req = ctx.Request;
        var node = Tree.ByPath(req.PathAsString ?? "");
        if (node == null) { ctx.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no such object: " + req.PathAsString); return; }
        var iface = req.InterfaceAsString ?? "";
        var member = req.MemberAsString ?? "";
        // Must come before the Implements check, which answers false for the Properties interface
        // and would turn each property call into an unknown method.
        if (iface == Properties) { HandleProperties(ctx, node, member); return; }
        if (!Implements(node, iface)) { ctx.ReplyUnknownMethodError(); return; }
        // One reader for the arguments. It moves on with each read, so arguments are read in the
        // order of the method's signature, and into locals before Reply, because the lambdas
        // cannot capture the reader. It is passed on by ref so that the position is shared.
        var r = req.GetBodyReader();
        switch (iface, member)
        {
            case (Accessible, "GetChildAtIndex"):
                {
                    int i = r.ReadInt32();
                    // An index below zero or past the last child is answered with the null
                    // reference, not with an error.
                    Reply(ctx, "(so)", (ref MessageWriter w) => WriteRef(ref w, i >= 0 && i < node.Children.Count ? node.Children[i] : null));
                    return;
                }
            case (Accessible, "GetChildren"):
                Reply(ctx, "a(so)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    foreach (var c in node.Children) WriteRef(ref w, c);
                    w.WriteArrayEnd(a);
                });
                return;
            case (Accessible, "GetIndexInParent"):
                // A node without a parent gives -1.
                Reply(ctx, "i", (ref MessageWriter w) => w.WriteInt32(node.Parent?.Children.IndexOf(node) ?? -1));
                return;
            case (Accessible, "GetRelationSet"):
                Reply(ctx, "a(ua(so))", (ref MessageWriter w) => { var a = w.WriteArrayStart(DBusType.Struct); w.WriteArrayEnd(a); });
                return;
            case (Accessible, "GetRole"):
                Reply(ctx, "u", (ref MessageWriter w) => w.WriteUInt32((uint)node.Role));
                return;
            case (Accessible, "GetRoleName"):
            case (Accessible, "GetLocalizedRoleName"):
                Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(RoleName(node.Role)));
                return;
            case (Accessible, "GetState"):
                // The 64 state bits travel as two 32-bit words, the low one first: state bit 33
                // arrives as bit 1 of the second word.
                Reply(ctx, "au", (ref MessageWriter w) => w.WriteArray(new[] { (uint)node.States, (uint)(node.States >> 32) }));
                return;
            case (Accessible, "GetAttributes"):
                Reply(ctx, "a{ss}", (ref MessageWriter w) =>
                {
                    var d = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart(); w.WriteString("toolkit"); w.WriteString("Jarden");
                    // The id entry appears when the node has an element and that element a name;
                    // otherwise the toolkit entry stands alone.
                    if (node.Element?.Name is string id)
                    {
                        w.WriteDictionaryEntryStart(); w.WriteString("id"); w.WriteString(id);
                    }
                    w.WriteDictionaryEnd(d);
                });
                return;
            case (Accessible, "GetApplication"):
                Reply(ctx, "(so)", (ref MessageWriter w) => WriteRef(ref w, Tree.App));
                return;
            case (Accessible, "GetInterfaces"):
                Reply(ctx, "as", (ref MessageWriter w) => w.WriteArray(Interfaces(node)));
                return;
            case (Application, "GetLocale"):
                Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(locale()));
                return;
            case (Application, "GetApplicationBusAddress"):
                Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(""));
                return;
            case (Application, "RegisterEventListener"):
            case (Application, "DeregisterEventListener"):
                // Acknowledged and not stored: Send broadcasts its signals without looking at who
                // listens.
                Reply(ctx, "", (ref MessageWriter w) => { });
                return;
        }
        if (iface == Component) { HandleComponent(ctx, node, member, ref r); return; }
        if (iface == ActionIface) { HandleAction(ctx, node, member, ref r); return; }
        if (iface == TextIface) { HandleText(ctx, node, member, ref r); return; }
        if (iface == EditableText) { HandleEdit(ctx, node, member, ref r); return; }
        // Reached by unknown members of Accessible and Application, and by direct calls on the
        // Value interface, which is served here through Properties alone.
        ctx.ReplyUnknownMethodError();
    }

    /// <summary>
    /// A delegate type of its own because the writer has to be passed by ref, which Action cannot
    /// express.
    /// </summary>
    delegate void Body(ref MessageWriter w);

    /// <summary>
    /// Builds and sends one reply. What body writes must match signature exactly, as nothing here
    /// compares them.
    /// </summary>
    static void Reply(MethodContext ctx, string signature, Body body)
    {
        // The body does not run at all in this case, so it must not do any work besides writing.
        // State changes and calls to Do belong before Reply.
        if (ctx.NoReplyExpected) return;
        // A null signature makes a reply without a body, as methods that return nothing need.
        var w = ctx.CreateReplyWriter(signature.Length == 0 ? null : signature);
        try
        {
            body(ref w);
            ctx.Reply(w.CreateMessage());
        }
        finally { w.Dispose(); }
    }

    /// <summary>
    /// Writes the (so) struct by which AT-SPI names an object. "No object" has the same shape, with
    /// an empty name and the null path, since D-Bus has no null.
    /// </summary>
    void WriteRef(ref MessageWriter w, AccessibleNode? n)
    {
        w.WriteStructureStart();
        w.WriteString(n == null ? "" : busName);
        w.WriteObjectPath(n == null ? NullPath : n.Path);
    }

    /// <summary>
    /// The top node's parent is the desktop, which lives on another connection, so the name written
    /// is the registry's and not busName. Until Embed is answered it is the null reference.
    /// </summary>
    void WriteParent(ref MessageWriter w, AccessibleNode n)
    {
        if (n.Parent != null) { WriteRef(ref w, n.Parent); return; }
        w.WriteStructureStart();
        w.WriteString(desktop.name);
        w.WriteObjectPath(desktop.path);
    }

    /// <summary>
    /// The one place that decides what a node can do: Interfaces announces by it, Handle admits
    /// calls by it and the property calls check it. Change it here and the three stay in agreement.
    /// </summary>
    static bool Implements(AccessibleNode n, string iface) => iface switch
    {
        Accessible => true,
        Application => n.Role == AtRole.Application,
        Component => n.Role != AtRole.Application,
        ActionIface => n.Pressable,
        TextIface or EditableText => n.IsField,
        ValueIface => n.Value.HasValue,
        _ => false,
    };

    /// <summary>
    /// For example, a progress bar that has a value, is not pressable and is no field gives
    /// Accessible, Component and Value.
    /// </summary>
    static string[] Interfaces(AccessibleNode n)
    {
        var list = new List<string> { Accessible };
        foreach (var i in new[] { Application, Component, ActionIface, TextIface, EditableText, ValueIface })
            if (Implements(n, i)) list.Add(i);
        return list.ToArray();
    }

    /// <summary>
    /// Also used for GetLocalizedRoleName, so both answer in English. A role without an arm reads
    /// "unknown".
    /// </summary>
    public static string RoleName(AtRole r) => r switch
    {
        AtRole.CheckBox => "check box",
        AtRole.Dialog => "dialog",
        AtRole.Frame => "frame",
        AtRole.Label => "label",
        AtRole.List => "list",
        AtRole.ListItem => "list item",
        AtRole.Panel => "panel",
        AtRole.ProgressBar => "progress bar",
        AtRole.PushButton => "push button",
        AtRole.ScrollPane => "scroll pane",
        AtRole.Text => "text",
        AtRole.Application => "application",
        AtRole.Entry => "entry",
        AtRole.Notification => "notification",
        _ => "unknown",
    };

    // ------------------------------------------------------------------ properties

    void HandleProperties(MethodContext ctx, AccessibleNode node, string member)
    {
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
                {
                    // The interface asked about is the first argument; the one in the message
                    // header is Properties itself.
                    var iface = r.ReadString();
                    var name = r.ReadString();
                    if (!Implements(node, iface) || !HasProperty(node, iface, name))
                    {
                        ctx.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", iface + "." + name);
                        return;
                    }
                    Reply(ctx, "v", (ref MessageWriter w) => WriteProperty(ref w, node, iface, name));
                    return;
                }
            case "GetAll":
                {
                    var iface = r.ReadString();
                    Reply(ctx, "a{sv}", (ref MessageWriter w) =>
                    {
                        var d = w.WriteDictionaryStart();
                        // An interface the node lacks gives an empty dictionary here, whereas Get
                        // answers the same question with an error.
                        if (Implements(node, iface))
                            foreach (var name in PropertyNames(iface))
                            {
                                if (!HasProperty(node, iface, name)) continue;
                                w.WriteDictionaryEntryStart();
                                w.WriteString(name);
                                WriteProperty(ref w, node, iface, name);
                            }
                        w.WriteDictionaryEnd(d);
                    });
                    return;
                }
            case "Set":
                {
                    var iface = r.ReadString();
                    var name = r.ReadString();
                    // The application's Id is the one property that can be set. An attempt on
                    // anything else, existing or not, ends in the read-only error below.
                    if (iface == Application && name == "Id" && node.Role == AtRole.Application)
                    {
                        var v = r.ReadVariantValue();
                        if (v.Type == VariantValueType.Int32) appId = v.GetInt32();
                        Reply(ctx, "", (ref MessageWriter w) => { });
                        return;
                    }
                    ctx.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", iface + "." + name);
                    return;
                }
        }
        ctx.ReplyUnknownMethodError();
    }

    /// <summary>
    /// Has to stay in step with WriteProperty: a name listed here without a case there passes the
    /// check but writes no variant, which breaks the reply. Component and EditableText fall to the
    /// empty list, so Get fails for them and GetAll is empty.
    /// </summary>
    static string[] PropertyNames(string iface) => iface switch
    {
        Accessible => new[] { "Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText" },
        Application => new[] { "ToolkitName", "Version", "AtspiVersion", "Id" },
        ActionIface => new[] { "NActions" },
        TextIface => new[] { "CharacterCount", "CaretOffset" },
        ValueIface => new[] { "MinimumValue", "MaximumValue", "MinimumIncrement", "CurrentValue", "Text" },
        _ => Array.Empty<string>(),
    };

    static bool HasProperty(AccessibleNode n, string iface, string name) => Array.IndexOf(PropertyNames(iface), name) >= 0;

    /// <summary>
    /// Writes one complete variant, signature and value. Callers have checked the name with
    /// HasProperty, so no case for unknown names is needed.
    /// </summary>
    void WriteProperty(ref MessageWriter w, AccessibleNode n, string iface, string name)
    {
        switch (iface, name)
        {
            case (Accessible, "Name"): w.WriteVariantString(n.Name ?? ""); return;
            case (Accessible, "Description"): w.WriteVariantString(""); return;
            case (Accessible, "HelpText"): w.WriteVariantString(""); return;
            case (Accessible, "Locale"): w.WriteVariantString(locale()); return;
            case (Accessible, "AccessibleId"): w.WriteVariantString(n.Element?.Name ?? ""); return;
            case (Accessible, "ChildCount"): w.WriteVariantInt32(n.Children.Count); return;
            case (Accessible, "Parent"):
                // A variant holding a struct has no ready-made method in use here, so the
                // signature is written first and the struct after it.
                w.WriteSignature("(so)");
                WriteParent(ref w, n);
                return;
            case (Application, "ToolkitName"): w.WriteVariantString("Jarden"); return;
            case (Application, "Version"): w.WriteVariantString(typeof(AtSpiBridge).Assembly.GetName().Version?.ToString() ?? ""); return;
            case (Application, "AtspiVersion"): w.WriteVariantString("2.1"); return;
            case (Application, "Id"): w.WriteVariantInt32(appId); return;
            case (ActionIface, "NActions"): w.WriteVariantInt32(1); return;
            case (TextIface, "CharacterCount"): w.WriteVariantInt32(TextOffsets.Length(n.Text ?? "")); return;
            // The node keeps its caret in UTF-16 units; clients expect it in characters, on the
            // same count as CharacterCount.
            case (TextIface, "CaretOffset"): w.WriteVariantInt32(TextOffsets.ToChars(n.Text ?? "", n.Caret)); return;
            case (ValueIface, "MinimumValue"): w.WriteVariantDouble(0); return;
            case (ValueIface, "MaximumValue"): w.WriteVariantDouble(100); return;
            case (ValueIface, "MinimumIncrement"): w.WriteVariantDouble(1); return;
            // One decimal is kept here and none in Text below. Math.Round takes a half to the even
            // number, so 0.125 gives 12.5 as the value and "12 %" as the text.
            case (ValueIface, "CurrentValue"): w.WriteVariantDouble(Math.Round((n.Value ?? 0) * 100, 1)); return;
            case (ValueIface, "Text"): w.WriteVariantString(Math.Round((n.Value ?? 0) * 100).ToString(CultureInfo.InvariantCulture) + " %"); return;
        }
    }

    // ------------------------------------------------------------------ component

    /// <summary>A node's rectangle in pixels: on the screen (0), in the window (1) or in its parent (2).</summary>
    public (int x, int y, int w, int h) Extents(AccessibleNode n, uint coords)
    {
        // One copy of the geometry for the whole rectangle, as the window may report a new one
        // meanwhile.
        var g = Geometry;
        if (n.Role == AtRole.Application) return (0, 0, 0, 0);
        // Canvas units become window pixels by scaling and then adding the canvas's offset in the
        // window. At scale 0.5 and no offset, a node at 100, 40 with width 200 lies at 50, 20 and
        // is 100 wide; with the window at 300, 200 its screen position is 350, 220.
        float x = g.OffsetX + n.X * g.Scale, y = g.OffsetY + n.Top * g.Scale;
        int w = (int)MathF.Round(n.Width * g.Scale), h = (int)MathF.Round(n.Height * g.Scale);
        if (n.Role == AtRole.Frame)
        {
            // the whole window, not only the canvas in it
            w = (int)MathF.Round(UiTree.CanvasWidth * g.Scale + 2 * g.OffsetX);
            // The offset counts twice, for equal margins on both sides of the canvas: a canvas 960
            // pixels high with an offset of 20 gives 1000.
            h = (int)MathF.Round(UiTree.CanvasHeight * g.Scale + 2 * g.OffsetY);
            x = 0; y = 0;
        }
        // Rounded before the window's or the parent's position is applied, so the screen and
        // window answers for one node differ by exactly the window's position.
        int ix = (int)MathF.Round(x), iy = (int)MathF.Round(y);
        switch (coords)
        {
            case 0: return (ix + g.X, iy + g.Y, w, h);
            // The frame's own parent is the application, which has no rectangle, so the frame
            // falls to the default and gets window coordinates.
            case 2 when n.Parent != null && n.Parent.Role != AtRole.Application:
                // Asking for the parent in window coordinates ends the recursion after one step. A
                // node at 50, 20 whose parent is at 40, 10 gives 10, 10.
                var p = Extents(n.Parent, 1);
                return (ix - p.x, iy - p.y, w, h);
            default: return (ix, iy, w, h);
        }
    }

    /// <summary>
    /// Finds the deepest node below from that holds the point, or null when no child does; from
    /// itself is not returned. Children are tried from last to first, so where two overlap the
    /// later one wins. Once a child holds the point its siblings are not tried, and a child that
    /// does not hold it is not searched further.
    /// </summary>
    AccessibleNode? At(AccessibleNode from, int px, int py, uint coords)
    {
        for (int i = from.Children.Count - 1; i >= 0; i--)
        {
            var c = from.Children[i];
            var (x, y, w, h) = Extents(c, coords == 2 ? 1 : coords);
            // A point relative to from is moved into window coordinates once; setting coords to 1
            // keeps later turns and deeper calls from adding the origin again. With from at 40, 10
            // the point 5, 5 becomes 45, 15.
            if (coords == 2) { var o = Extents(from, 1); px += o.x; py += o.y; coords = 1; }
            if (px >= x && px < x + w && py >= y && py < y + h) return At(c, px, py, coords) ?? c;
        }
        return null;
    }

    void HandleComponent(MethodContext ctx, AccessibleNode n, string member, ref Reader r)
    {
        switch (member)
        {
            case "GetExtents":
                {
                    var e = Extents(n, r.ReadUInt32());
                    Reply(ctx, "(iiii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(e.x); w.WriteInt32(e.y); w.WriteInt32(e.w); w.WriteInt32(e.h); });
                    return;
                }
            case "GetPosition":
                {
                    var e = Extents(n, r.ReadUInt32());
                    Reply(ctx, "ii", (ref MessageWriter w) => { w.WriteInt32(e.x); w.WriteInt32(e.y); });
                    return;
                }
            case "GetSize":
                {
                    // The size is the same in each coordinate system, and this call carries no
                    // coordinate argument, so window coordinates do.
                    var e = Extents(n, 1);
                    Reply(ctx, "ii", (ref MessageWriter w) => { w.WriteInt32(e.w); w.WriteInt32(e.h); });
                    return;
                }
            case "Contains":
                {
                    int px = r.ReadInt32(), py = r.ReadInt32();
                    var e = Extents(n, r.ReadUInt32());
                    // The right and bottom edges lie outside: with x 50 and width 100, the columns
                    // 50 to 149 are inside. At uses the same rule.
                    bool inside = px >= e.x && px < e.x + e.w && py >= e.y && py < e.y + e.h;
                    Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(inside));
                    return;
                }
            case "GetAccessibleAtPoint":
                {
                    int px = r.ReadInt32(), py = r.ReadInt32();
                    var hit = At(n, px, py, r.ReadUInt32());
                    Reply(ctx, "(so)", (ref MessageWriter w) => WriteRef(ref w, hit));
                    return;
                }
            case "GetLayer":
                // In AT-SPI's numbering of layers 7 is a window and 3 an ordinary widget.
                Reply(ctx, "u", (ref MessageWriter w) => w.WriteUInt32(n.Role is AtRole.Frame or AtRole.Dialog ? 7u : 3u));
                return;
            case "GetMDIZOrder":
                Reply(ctx, "n", (ref MessageWriter w) => w.WriteInt16(0));
                return;
            case "GetAlpha":
                Reply(ctx, "d", (ref MessageWriter w) => w.WriteDouble(1));
                return;
            case "GrabFocus":
                {
                    var e = n.Element;
                    // Decided from the node as it is now, while the focus moves later on the frame
                    // loop. The true in the reply means the request was accepted.
                    bool can = e != null && n.Has(AtState.Focusable);
                    if (can && e != null) Do(() => ui.FocusControl(e));
                    Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(can));
                    return;
                }
            case "ScrollTo":
            case "ScrollToPoint":
                {
                    var e = n.Element;
                    // Whether the element is shown is asked when the action runs, as it may have
                    // been hidden since the call. ScrollToPoint is treated as ScrollTo; its point
                    // is not read.
                    if (e != null) Do(() => { if (e.IsShown) ui.ScrollIntoView(e); });
                    Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(e != null));
                    return;
                }
            case "SetExtents":
            case "SetPosition":
            case "SetSize":
                Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(false));
                return;
        }
        ctx.ReplyUnknownMethodError();
    }

    // ------------------------------------------------------------------ action

    void HandleAction(MethodContext ctx, AccessibleNode n, string member, ref Reader r)
    {
        // A pressable node has exactly one action, "press" at index 0, in agreement with the
        // NActions of 1 in WriteProperty.
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
                {
                    int i = r.ReadInt32();
                    Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(i == 0 ? "press" : ""));
                    return;
                }
            case "GetDescription":
            case "GetKeyBinding":
                Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(""));
                return;
            case "GetActions":
                Reply(ctx, "a(sss)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    w.WriteStructureStart(); w.WriteString("press"); w.WriteString(""); w.WriteString("");
                    w.WriteArrayEnd(a);
                });
                return;
            case "DoAction":
                {
                    int i = r.ReadInt32();
                    var e = n.Element;
                    // Any index but 0, or a node that is not enabled, gives false and queues
                    // nothing.
                    bool can = e != null && i == 0 && n.Has(AtState.Enabled);
                    if (can && e != null) Do(() => ui.Activate(e));
                    Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(can));
                    return;
                }
        }
        ctx.ReplyUnknownMethodError();
    }

    // ------------------------------------------------------------------ text

    static (string text, int start, int end) Segment(string s, int offset, uint granularity)
    {
        // Takes and returns offsets in characters but searches the string in UTF-16 units: u, a
        // and b are units, and the results are converted back on return.
        int len = TextOffsets.Length(s);
        offset = Math.Clamp(offset, 0, len);
        int u = TextOffsets.ToUnits(s, offset);
        int a, b;
        switch (granularity)
        {
            case 0: // a character
                // At the end of the text there is no character to give, and offset + 1 below would
                // go past the end.
                if (offset >= len) return ("", len, len);
                b = TextOffsets.ToUnits(s, offset + 1);
                return (s[u..b], offset, offset + 1);
            case 1: // a word
                // Grows from the offset in both directions up to white space. In "say hello now"
                // offset 6 gives "hello", 4 to 9. On the space at offset 3 the left side still
                // grows, so the answer is the word before it: "say", 0 to 3.
                a = u; b = u;
                while (a > 0 && !char.IsWhiteSpace(s[a - 1])) a--;
                while (b < s.Length && !char.IsWhiteSpace(s[b])) b++;
                break;
            default: // a sentence, a line, a paragraph: the line
                // The search starts one unit before the offset, so an offset on a line break
                // belongs to the line that the break ends. Without an earlier break the -1 plus 1
                // gives 0. At u = 0 there is nothing to search and a start of -1 would be out of
                // range. The break is not part of the segment.
                a = u > 0 ? s.LastIndexOf('\n', u - 1) + 1 : 0;
                b = s.IndexOf('\n', u);
                if (b < 0) b = s.Length;
                break;
        }
        return (s[a..b], TextOffsets.ToChars(s, a), TextOffsets.ToChars(s, b));
    }

    /// <summary>The old boundary kinds (characters, word or sentence starts and ends, line starts and
    /// ends) as granularities.</summary>
    static uint FromBoundary(uint boundary) => boundary switch { 0 => 0, 1 or 2 => 1, 3 or 4 => 2, _ => 3 };

    void HandleText(MethodContext ctx, AccessibleNode n, string member, ref Reader r)
    {
        var s = n.Text ?? ""; // a field's (the only nodes with this interface)
        int len = TextOffsets.Length(s);
        switch (member)
        {
            case "GetText":
                {
                    int start = r.ReadInt32(), end = r.ReadInt32();
                    // The end is settled first because start is then clamped to it, which keeps
                    // the range from running backwards: 8 to 3 becomes 3 to 3, an empty text. A
                    // negative end means the end of the text.
                    if (end < 0 || end > len) end = len;
                    start = Math.Clamp(start, 0, end);
                    var part = s[TextOffsets.ToUnits(s, start)..TextOffsets.ToUnits(s, end)];
                    Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(part));
                    return;
                }
            case "GetStringAtOffset":
                {
                    int at = r.ReadInt32();
                    var seg = Segment(s, at, r.ReadUInt32());
                    Reply(ctx, "sii", (ref MessageWriter w) => { w.WriteString(seg.text); w.WriteInt32(seg.start); w.WriteInt32(seg.end); });
                    return;
                }
            case "GetTextAtOffset":
            case "GetTextBeforeOffset":
            case "GetTextAfterOffset":
                {
                    int at = r.ReadInt32();
                    uint g = FromBoundary(r.ReadUInt32());
                    var seg = Segment(s, at, g);
                    // Steps one character back from the segment at the offset and takes the
                    // segment there. In "say hello" at offset 5 that is the space at 3, which
                    // yields "say". Nothing lies before the first segment, so the answer is empty.
                    if (member == "GetTextBeforeOffset") seg = seg.start > 0 ? Segment(s, seg.start - 1, g) : ("", 0, 0);
                    // Words and lines are parted by a character that belongs to neither, hence the
                    // extra 1; single characters adjoin and need none. In "say hello" at offset 1
                    // the word ends at 3, and offset 4 yields "hello".
                    if (member == "GetTextAfterOffset") seg = seg.end < len ? Segment(s, seg.end + (g == 0 ? 0 : 1), g) : ("", len, len);
                    Reply(ctx, "sii", (ref MessageWriter w) => { w.WriteString(seg.text); w.WriteInt32(seg.start); w.WriteInt32(seg.end); });
                    return;
                }
            case "GetCharacterAtOffset":
                {
                    int at = r.ReadInt32();
                    // A character stored as a surrogate pair comes back as one code point. An
                    // offset outside the text gives 0.
                    int cp = at >= 0 && at < len ? char.ConvertToUtf32(s, TextOffsets.ToUnits(s, at)) : 0;
                    Reply(ctx, "i", (ref MessageWriter w) => w.WriteInt32(cp));
                    return;
                }
            case "SetCaretOffset":
                {
                    int at = Math.Clamp(r.ReadInt32(), 0, len);
                    var f = n.Element as InputField;
                    Do(() =>
                    {
                        // The caret is set once the field really has the focus. Its offset is then
                        // converted against the field's text at that moment, which may differ from
                        // the node's text at the time of the call.
                        if (f == null || !f.IsShown || !ui.FocusControl(f)) return;
                        f.Caret = TextOffsets.ToUnits(f.Text, at);
                    });
                    Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(f != null));
                    return;
                }
            case "GetNSelections":
                Reply(ctx, "i", (ref MessageWriter w) => w.WriteInt32(0));
                return;
            case "GetSelection":
                Reply(ctx, "ii", (ref MessageWriter w) => { w.WriteInt32(0); w.WriteInt32(0); });
                return;
            case "AddSelection":
            case "RemoveSelection":
            case "SetSelection":
                Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(false));
                return;
            case "GetDefaultAttributes":
            case "GetDefaultAttributeSet":
                Reply(ctx, "a{ss}", (ref MessageWriter w) => { var d = w.WriteDictionaryStart(); w.WriteDictionaryEnd(d); });
                return;
            case "GetAttributes":
            case "GetAttributeRun":
                // No attributes are reported, so the whole text is one run from 0 to its length.
                Reply(ctx, "a{ss}ii", (ref MessageWriter w) => { var d = w.WriteDictionaryStart(); w.WriteDictionaryEnd(d); w.WriteInt32(0); w.WriteInt32(len); });
                return;
            case "GetAttributeValue":
                Reply(ctx, "s", (ref MessageWriter w) => w.WriteString(""));
                return;
            case "GetCharacterExtents":
            case "GetRangeExtents":
                {
                    // Places of single characters are not worked out; the field's whole rectangle
                    // on the screen stands for any character or range.
                    var e = Extents(n, 0);
                    Reply(ctx, "(iiii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(e.x); w.WriteInt32(e.y); w.WriteInt32(e.w); w.WriteInt32(e.h); });
                    return;
                }
            case "GetOffsetAtPoint":
                Reply(ctx, "i", (ref MessageWriter w) => w.WriteInt32(-1));
                return;
        }
        ctx.ReplyUnknownMethodError();
    }

    /// <summary>Edits go through the field as typing does: the caret put at the place, then the text
    /// typed (digits-only fields keep only digits, the length limit holds) or removed.</summary>
    void HandleEdit(MethodContext ctx, AccessibleNode n, string member, ref Reader r)
    {
        var f = n.Element as InputField;
        // The reply leaves before the queued edit runs, so true says that the node has an input
        // field, not that its text has changed.
        bool done = f != null;
        switch (member)
        {
            case "SetTextContents":
                {
                    var s = r.ReadString();
                    // TypeText is given no field and so depends on the focus that Reach sets. The
                    // old text is emptied first, so the new one replaces it.
                    Do(() => { if (Reach(f)) { f.Text = ""; f.Caret = 0; ui.TypeText(s); } });
                    break;
                }
            case "InsertText":
                {
                    int at = r.ReadInt32();
                    var s = r.ReadString();
                    int length = r.ReadInt32();
                    // The length counts characters of s: "hello" with 3 inserts "hel". A negative
                    // length, or one not below the text's own, inserts all of it.
                    if (length >= 0 && length < TextOffsets.Length(s)) s = s[..TextOffsets.ToUnits(s, length)];
                    // The offset is converted when the action runs, because edits queued earlier
                    // may have changed the text since the call arrived.
                    Do(() => { if (Reach(f)) { f.Caret = TextOffsets.ToUnits(f.Text, at); ui.TypeText(s); } });
                    break;
                }
            case "DeleteText":
            case "CutText":
                {
                    int start = r.ReadInt32(), end = r.ReadInt32();
                    Do(() =>
                    {
                        if (!Reach(f)) return;
                        // A negative start counts as 0 and a negative end as the end of the text.
                        // For "hello" with 1 to 3, two units are removed from 1, leaving "hlo"
                        // with the caret at 1.
                        int a = TextOffsets.ToUnits(f.Text, Math.Max(0, start)), b = end < 0 ? f.Text.Length : TextOffsets.ToUnits(f.Text, end);
                        // An empty or reversed range changes nothing, and Remove would throw on a
                        // negative count.
                        if (b <= a) return;
                        f.Text = f.Text.Remove(a, b - a);
                        f.Caret = a;
                    });
                    break;
                }
            case "PasteText":
                {
                    int at = r.ReadInt32();
                    Do(() => { if (Reach(f)) { f.Caret = TextOffsets.ToUnits(f.Text, at); ui.Paste(); } });
                    break;
                }
            case "CopyText":
                Reply(ctx, "", (ref MessageWriter w) => { });
                return;
            default:
                ctx.ReplyUnknownMethodError();
                return;
        }
        Reply(ctx, "b", (ref MessageWriter w) => w.WriteBool(done));
    }

    /// <summary>The cache of objects a client may ask for at first contact: this application keeps
    /// none, its objects are asked for one by one.</summary>
    sealed class EmptyCache : IPathMethodHandler
    {
        /// <summary>
        /// This path is not below the bridge's own, so it needs a handler to itself. It touches no
        /// nodes and therefore takes no gate.
        /// </summary>
        public string Path => "/org/a11y/atspi/cache";
        public bool HandlesChildPaths => false;
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var req = context.Request;
            if (req.InterfaceAsString == "org.a11y.atspi.Cache" && req.MemberAsString == "GetItems")
                Reply(context, "a((so)(so)(so)iiassusau)", (ref MessageWriter w) => { var a = w.WriteArrayStart(DBusType.Struct); w.WriteArrayEnd(a); });
            else context.ReplyUnknownMethodError();
            return default;
        }
    }

    /// <summary>
    /// The precondition of each edit: the field exists, is shown and has taken the focus, tested in
    /// that order so that a hidden field is not focused. It moves the focus, so call it from a
    /// queued action and not from a bus thread.
    /// </summary>
    bool Reach([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] InputField? f) => f != null && f.IsShown && ui.FocusControl(f);

    /// <summary>
    /// The flags are set before the connection closes, so that Send and the failure path of
    /// ConnectAsync already see them. Taking connecting also blocks a later Connect; if one is
    /// already under way, its own task completes registered.
    /// </summary>
    public void Dispose()
    {
        disposed = true;
        ready = false;
        connection?.Dispose();
        // never asked to connect: never registered
        if (Interlocked.Exchange(ref connecting, 1) == 0) registered.TrySetResult(false);
    }
}
