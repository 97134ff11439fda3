/*
 * Checks what Jarden exposes on the AT-SPI accessibility bus and that it can be operated from
 * there. Four tests run the app in-process through Session, which joins a private bus, a headless
 * app and a client; the fifth starts a real window in a process of its own on a virtual screen. In
 * a Session the test drives the app's frames, so requests to the client are given Pump to run
 * while they wait. Tests typically press a control, wait with TreeWith until the next screen's
 * control is showing, and then check the tree, the events or the store's files.
 */
using System.Globalization;
using System.Text.Json;
using Jarden.Platform.UI;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The window's elements as an assistive tool reads them over a private accessibility bus,
/// through a pyatspi client of the test's own, with the app on the headless host.</summary>
public sealed class AccessibilityTests
{
    /// <summary>
    /// Owns the bus, the app and the client of one test. The bus comes first because the app and
    /// the client both need it.
    /// </summary>
    sealed class Session : IDisposable
    {
        public readonly PrivateAccessibilityBus Bus = new();
        public readonly TestApp App;
        public readonly AtSpiClient Client;

        public Session()
        {
            App = new TestApp(accessibilityBus: Bus.Address);
            // Registration is a task that ends while frames run, so the loop pumps rather than
            // blocks, for at most 30 seconds.
            var registered = App.App.Accessibility.Registered;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!registered.IsCompleted && DateTime.UtcNow < deadline) Pump();
            // Result is read only once the task has completed; after a timeout the first operand
            // is false and the assertion fails without blocking on it.
            Assert.True(registered.IsCompleted && registered.Result, "the app did not register on the accessibility bus");
            Client = Bus.Client();
            // Registration alone is not enough: the client must also find the app among the
            // desktop's applications before a test asks for its tree.
            Client.AskUntil(new { cmd = "ready" }, r => r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), Pump, "Jarden among the desktop's applications");
        }

        /// <summary>
        /// Runs one frame, then sleeps briefly so that the client and the bus get time to work
        /// between frames.
        /// </summary>
        public void Pump()
        {
            App.Frames(1);
            Thread.Sleep(2);
        }

        /// <summary>
        /// Takes the tree as it is now, without waiting for an element; TreeWith is the one to use
        /// after a change of screen.
        /// </summary>
        public JsonElement Tree() => Client.Ask(new { cmd = "tree" }, Pump).GetProperty("tree");

        /// <summary>The tree once a showing object with this id is there.</summary>
        public JsonElement TreeWith(string id) =>
            Client.AskUntil(new { cmd = "tree" }, r => r.TryGetProperty("tree", out var t) && AtSpiNodes.Find(t, id).HasValue, Pump, id + " on the bus").GetProperty("tree");

        /// <summary>
        /// Presses through the client, not through the app's own input. A reply without a true "ok"
        /// fails with the whole reply in the message. The three frames afterwards let the press
        /// take effect, but a new screen still has to be awaited with TreeWith.
        /// </summary>
        public void Press(string id)
        {
            var r = Client.Ask(new { cmd = "press", id }, Pump);
            Assert.True(r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), "press " + id + ": " + r);
            for (int i = 0; i < 3; i++) Pump();
        }

        /// <summary>
        /// Replaces the field's whole text through the client, with the same check and the same
        /// three frames as Press. The field may filter what it is given, so the text it ends with
        /// can differ.
        /// </summary>
        public void SetText(string id, string text)
        {
            var r = Client.Ask(new { cmd = "settext", id, text }, Pump);
            Assert.True(r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), "set the text of " + id + ": " + r);
            for (int i = 0; i < 3; i++) Pump();
        }

        /// <summary>
        /// For state changes the tests read Detail1 as 1 when the state is gained; for a caret move
        /// it is the new position.
        /// </summary>
        public sealed record Event(string Type, string Id, string Name, int Detail1, string Data);

        /// <summary>
        /// To be called before the actions whose events a test wants to see; the names choose what
        /// the client listens for.
        /// </summary>
        public void Listen(params string[] events) => Assert.True(Client.Ask(new { cmd = "listen", events }, Pump).GetProperty("ok").GetBoolean());

        /// <summary>The events the client received since the last call.</summary>
        public List<Event> Events()
        {
            var r = Client.Ask(new { cmd = "events" }, Pump).GetProperty("events");
            // The data of an event may be text or another JSON value; the latter is kept as its
            // JSON text, so that Data is a string either way.
            return r.EnumerateArray().Select(e => new Event(e.GetProperty("type").GetString(), e.GetProperty("id").GetString(), e.GetProperty("name").GetString(),
                e.GetProperty("detail1").GetInt32(), e.GetProperty("data").ValueKind == JsonValueKind.String ? e.GetProperty("data").GetString() : e.GetProperty("data").ToString())).ToList();
        }

        /// <summary>The events received until those satisfy <paramref name="done"/> (fails after a while).</summary>
        public List<Event> EventsUntil(Func<List<Event>, bool> done)
        {
            // Each call of Events hands over just what is new, so the batches are gathered here
            // and the condition sees the whole list so far.
            var all = new List<Event>();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                all.AddRange(Events());
                if (done(all)) return all;
            }
            Assert.Fail("the events awaited did not come: " + string.Join("; ", all));
            // Assert.Fail throws, so this is not reached; the method needs it to compile.
            return all;
        }

        public void Dispose()
        {
            // The client and the app go before the bus they are connected to.
            Client?.Dispose();
            App.Dispose();
            Bus.Dispose();
        }
    }

    /// <summary>Where the headless host's nominal window (540 x 960 at the screen's corner) shows an element.</summary>
    static int[] Nominal(Element e) =>
        new[] { (int)MathF.Round(e.WorldX * 0.5f), (int)MathF.Round((UiTree.CanvasHeight - e.WorldY) * 0.5f), (int)MathF.Round(e.Width * 0.5f), (int)MathF.Round(e.Height * 0.5f) };

    /// <summary>
    /// Checks one interactive element by exact role and exact name, then the five states a usable
    /// control must report. The message names the first state that is missing.
    /// </summary>
    static void Control(JsonElement tree, string id, string role, string name)
    {
        var n = AtSpiNodes.Get(tree, id);
        Assert.Equal(role, n.Role());
        Assert.Equal(name, n.Name());
        foreach (var s in new[] { "enabled", "sensitive", "visible", "showing", "focusable" }) Assert.True(n.Has(s), id + " is not " + s);
    }

    [AtSpiFact]
    public void The_screens_read_on_the_bus_with_their_roles_names_states_and_places()
    {
        // One long walk through the app in a single session: each part starts from the screen the
        // part before left open, so the order of the steps matters.
        using var s = new Session();
        // the language screen
        var tree = s.TreeWith("enBtn");
        Assert.Equal("application", tree.Role());
        Assert.Equal("Jarden", tree.Name());
        var frame = tree.GetProperty("children")[0];
        Assert.Equal("frame", frame.Role());
        // The headless host's nominal window, at half the canvas's scale.
        Assert.Equal(new[] { 0, 0, 540, 960 }, frame.Ext());
        Control(tree, "enBtn", "push button", "English");
        Control(tree, "frBtn", "push button", "Français");
        // Nominal computes the place from the app's own element: it halves the canvas measures and
        // turns y round, since WorldY grows upwards and the bus counts from the top. With a canvas
        // 1920 high, a WorldY of 1700 becomes (1920 - 1700) / 2 = 110.
        Assert.Equal(Nominal(s.App.Find("enBtn")), AtSpiNodes.Get(tree, "enBtn").Ext());
        // Exactly one object may hold the focus; none or two would fail.
        Assert.Equal(1, AtSpiNodes.All(tree).Count(n => n.Has("focused")));
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "label" && n.Name().Contains("Choose your language"));

        // home, in English
        s.Press("enBtn");
        tree = s.TreeWith("home_openBtn");
        Assert.Equal(Nominal(s.App.Find("home_openBtn")), AtSpiNodes.Get(tree, "home_openBtn").Ext());

        // the menu, the catalogue and its search
        s.Press("home_openBtn");
        tree = s.TreeWith("mp_infosBtn");
        // Checks just that there is a name, leaving its wording free.
        Assert.NotEqual("", AtSpiNodes.Get(tree, "mp_infosBtn").Name());

        s.Press("mp_infosBtn");
        tree = s.TreeWith("inpFieldRech");
        var search = AtSpiNodes.Get(tree, "inpFieldRech");
        Assert.Equal("entry", search.Role());
        Assert.True(search.Has("editable") && search.Has("single line"));
        Control(tree, "startRechBtn", "push button", "Search");
        // the header's menu shows an icon only: it is named for what it does
        Control(tree, "ent_menuBtn", "push button", "Menu");
        // An empty list would not do: at least one list must have children.
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "list" && n.GetProperty("children").GetArrayLength() > 0);

        // the popup of a seed: its texts and its controls
        Assert.True(s.Client.Ask(new { cmd = "settext", id = "inpFieldRech", text = "Lentil" }, s.Pump).GetProperty("ok").GetBoolean());
        // The search for "Lentil" leads straight to that seed's popup, which the next lines wait
        // for and read.
        s.Press("startRechBtn");
        tree = s.TreeWith("popProdBtn");
        Assert.Equal("Lentil", AtSpiNodes.Get(tree, "pop_tit").Name());
        Control(tree, "popProdBtn", "push button", "Add to production");

        // two jars on the production: cards read as their texts, with their buttons and progress
        s.Press("popProdBtn");
        // The reply is ignored here: asking is the means to keep frames running until the store's
        // file shows the jar. Waiting for the first jar before pressing again keeps the two
        // presses apart.
        s.Client.AskUntil(new { cmd = "tree" }, _ => s.App.App.donnees != null && StoreFile.Int(s.App.DataDir, "savedSeedNbr") >= 1, s.Pump, "the first jar");
        s.Press("popProdBtn");
        s.Client.AskUntil(new { cmd = "tree" }, _ => StoreFile.Int(s.App.DataDir, "savedSeedNbr") >= 2, s.Pump, "the second jar");
        s.Press("pop_prodBtn");
        // Cards are numbered from 0, so the second one showing means that both jars have arrived.
        tree = s.TreeWith("Ma graine 1");
        // The trailing space in the prefix keeps the match to ids followed by a number; the
        // comparison is ordinal, so the language of the machine does not matter.
        var cards = AtSpiNodes.All(tree).Where(n => n.Id().StartsWith("Ma graine ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, cards.Count);
        foreach (var card in cards)
        {
            Assert.Equal("list item", card.Role());
            // Just the start is compared, because the card's name goes on with its other texts.
            Assert.StartsWith("Lentil, ", card.Name());
            var kids = AtSpiNodes.All(card).ToList();
            // Both cards use the same button ids, so the buttons are looked for inside each card
            // and not in the whole tree.
            Assert.Contains(kids, k => k.Id() == "sProdPrefHistBtn" && k.Role() == "push button" && k.Name() == "Details");
            Assert.Contains(kids, k => k.Id() == "prefStartBtn" && k.Role() == "push button" && k.Name() == "Start soaking");
            // the texts are the row's name, not objects of their own
            Assert.DoesNotContain(kids, k => k.Role() == "label");
        }

        // a jar soaking: its card reads its phase and time left, its progress is a value
        s.Press("prefStartBtn");
        // The press above names an id that both cards carry; the jar expected to start is the
        // first, "Ma graine 0". The deep request brings the card's children too, which the search
        // for the progress bar needs.
        var soaking = s.Client.AskUntil(new { cmd = "get", id = "Ma graine 0", deep = true },
            r => r.TryGetProperty("node", out var n) && n.Name().Contains("Soaking"), s.Pump, "the card soaking").GetProperty("node");
        // The texts must come in this order: seed, family, phase, time left. The comparison covers
        // the start of the name only.
        Assert.StartsWith("Lentil, Legumes, Soaking, Time left: 12 h", soaking.Name());
        var progress = Assert.Single(AtSpiNodes.All(soaking), k => k.Role() == "progress bar");
        // The soak has just begun, so the value is still 0.
        Assert.Equal(0, progress.GetProperty("value").GetDouble());

        // the history sheet: a panel over the screen, named by its first text, its close button by what it does
        s.Press("sProdPrefHistBtn");
        tree = s.TreeWith("histoCloseBtn");
        // The sheet must be a modal dialog with a name, so that a reader knows a panel has opened
        // over the screen.
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "dialog" && n.Id() == "histoInt" && n.Has("modal") && n.Name().Length > 0);
        Control(tree, "histoCloseBtn", "push button", "Close");
        Control(tree, "histoSkipBtn", "push button", "End now");

        // the settings: a switch is a check box that says whether it is on
        s.Press("histoCloseBtn");
        // The sheet is closed first, then the menu is opened; TreeWith waits for the menu's entry
        // to show before it is pressed.
        s.Press("ent_menuBtn");
        s.TreeWith("mp_setgBtn");
        s.Press("mp_setgBtn");
        tree = s.TreeWith("menPar_agentBtn");
        var agent = AtSpiNodes.Get(tree, "menPar_agentBtn");
        Assert.Equal("check box", agent.Role());
        Assert.Contains("Reminders when Jarden is closed", agent.Name());
        // The test has not touched this switch, so this is also the check that reminders are on by
        // default.
        Assert.True(agent.Has("checked"));
        Control(tree, "menPar_journalBtn", "push button", "Harvest journal");

        // the journal, from the settings
        s.Press("menPar_journalBtn");
        tree = s.TreeWith("jrnChartsBtn");
        Assert.Equal("push button", AtSpiNodes.Get(tree, "jrnChartsBtn").Role());
        Assert.NotEqual("", AtSpiNodes.Get(tree, "jrnChartsBtn").Name());

        // a seed's comments, from its popup
        s.Press("ent_menuBtn");
        s.TreeWith("mp_infosBtn");
        s.Press("mp_infosBtn");
        s.TreeWith("inpFieldRech");
        Assert.True(s.Client.Ask(new { cmd = "settext", id = "inpFieldRech", text = "Lentil" }, s.Pump).GetProperty("ok").GetBoolean());
        s.Press("startRechBtn");
        s.TreeWith("opCmtsInfBtn");
        s.Press("opCmtsInfBtn");
        tree = s.TreeWith("addCmtBtn");
        // The expected name comes from the app's own texts, so a change of wording does not break
        // this check.
        Control(tree, "addCmtBtn", "push button", s.App.L("cmtAddTxt"));
        Assert.Equal(Nominal(s.App.Find("addCmtBtn")), AtSpiNodes.Get(tree, "addCmtBtn").Ext());
    }

    [AtSpiFact]
    public void A_whole_cycle_is_driven_through_actions_and_editable_text_alone()
    {
        // After the session is set up, the app is operated through Press and SetText alone. The
        // store's files are read to see the results, which shows that the actions had their full
        // effect and not just a change on the screen.
        using var s = new Session();
        s.TreeWith("enBtn");
        s.Press("enBtn");
        void Search()
        {
            s.TreeWith("inpFieldRech");
            s.SetText("inpFieldRech", "Lentil");
            s.Press("startRechBtn");
            s.TreeWith("popProdBtn");
        }
        // Both visits to the catalogue go through the local function Search, which ends with the
        // seed's popup open.
        s.TreeWith("home_openBtn");
        s.Press("home_openBtn");
        s.TreeWith("mp_infosBtn");
        s.Press("mp_infosBtn");
        Search();
        s.Press("popProdBtn");
        // The "ready" request serves to keep frames running; the condition looks at the store's
        // file and not at the reply.
        s.Client.AskUntil(new { cmd = "ready" }, _ => StoreFile.Int(s.App.DataDir, "savedSeedNbr") == 1, s.Pump, "the jar added");
        s.Press("pop_prodBtn");
        s.TreeWith("prefStartBtn");
        s.Press("prefStartBtn");
        // The start of the soak is read from the card's name, so no deep request is needed here.
        s.Client.AskUntil(new { cmd = "get", id = "Ma graine 0" }, r => r.TryGetProperty("node", out var n) && n.Name().Contains("Soaking"), s.Pump, "the soak started");
        s.Press("sProdPrefHistBtn");
        s.TreeWith("histoSkipBtn");
        s.Press("histoSkipBtn");
        // The 0 at the end of the key is the first jar. Ending the soak must move it to the next
        // phase in the store, not just on the sheet.
        s.Client.AskUntil(new { cmd = "ready" }, _ => StoreFile.Str(s.App.DataDir, "savedSeedCurPhase0") == "germination", s.Pump, "the soak ended now");
        s.Press("histoCloseBtn");
        // a comment on the seed, from the catalogue
        s.TreeWith("ent_menuBtn");
        s.Press("ent_menuBtn");
        s.TreeWith("mp_infosBtn");
        s.Press("mp_infosBtn");
        Search();
        s.Press("opCmtsInfBtn");
        s.TreeWith("addCmtBtn");
        s.Press("addCmtBtn");
        s.TreeWith("cmtInput");
        s.SetText("cmtInput", "Soaked at night, sweet on day four");
        s.Press("saveCmtsBtn");
        // The count is awaited before the comment's text is read below.
        s.Client.AskUntil(new { cmd = "ready" }, _ => StoreFile.Int(s.App.DataDir, "nbrUsComm16") == 1, s.Pump, "the comment saved");

        // The closing checks look at the whole trip together: the comment is stored as typed, and
        // adding it left the single jar, its phase and the chosen language as they were.
        Assert.Equal("Soaked at night, sweet on day four", StoreFile.Str(s.App.DataDir, "userComments16-0"));
        Assert.Equal(1, StoreFile.Int(s.App.DataDir, "savedSeedNbr"));
        Assert.Equal("germination", StoreFile.Str(s.App.DataDir, "savedSeedCurPhase0"));
        Assert.Equal("EN", StoreFile.Str(s.App.DataDir, "langChoisie"));
    }

    [AtSpiFact]
    public void Focus_moves_texts_edits_and_banners_are_told_as_events()
    {
        using var s = new Session();
        s.TreeWith("enBtn");
        // Listening starts before the first press, so events from the way to the menu arrive too
        // and have to be dropped before the walk.
        s.Listen("object:state-changed:focused", "object:state-changed:showing", "object:announcement", "object:text-changed", "object:text-caret-moved", "window:activate");
        s.Press("enBtn");
        s.TreeWith("home_openBtn");
        s.Press("home_openBtn");
        s.TreeWith("mp_infosBtn");
        // Empties what has been received so far, so that the walk below is compared with its own
        // events alone.
        s.Events();

        // a walk with Tab: each control it reaches is told focused, in the order the keyboard goes
        var reached = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Real key input, not a bus action: the point is that the keyboard's moves are
            // reported on the bus.
            s.App.Key(Key.Tab);
            reached.Add(s.App.Tree.FocusedControl.Name);
        }
        // A focus change is told for the control that loses the focus as well; Detail1 equal to 1
        // keeps those that gain it.
        var focused = s.Events().Where(e => e.Type == "object:state-changed:focused" && e.Detail1 == 1).Select(e => e.Id).ToList();
        // Compares count and order too, so a missed, doubled or late event fails.
        Assert.Equal(reached, focused);

        // typing in a field through the bus: the text changed and the caret moved
        s.Press("mp_infosBtn");
        s.TreeWith("inpFieldRech");
        // Drops the events of opening the catalogue before the typing starts.
        s.Events();
        s.SetText("inpFieldRech", "Lentil");
        var typed = s.EventsUntil(list => list.Any(e => e.Type == "object:text-changed:insert"));
        // The text is set in one go, so one insertion carries the whole word.
        Assert.Contains(typed, e => e.Type == "object:text-changed:insert" && e.Id == "inpFieldRech" && e.Data == "Lentil");
        // The caret ends after the sixth letter of "Lentil", hence 6.
        Assert.Contains(typed, e => e.Type == "object:text-caret-moved" && e.Id == "inpFieldRech" && e.Detail1 == 6);

        // a banner that comes up by itself is read out
        s.Press("startRechBtn");
        s.TreeWith("popProdBtn");
        // Drops the popup's own events, so that what follows belongs to the banner.
        s.Events();
        s.Press("popProdBtn");
        var added = s.EventsUntil(list => list.Any(e => e.Type == "object:announcement"));
        // The banner must be announced once; a second announcement would be read aloud twice.
        var said = Assert.Single(added, e => e.Type == "object:announcement");
        Assert.Equal("seedAddedWarn", said.Id);
        Assert.Equal(s.App.Text("seedAddedWarnTxt"), said.Data);
        // Without this, an empty announcement would pass the comparison above if the label were
        // empty as well.
        Assert.NotEqual("", said.Data);
        // and it comes into sight as a notification, for the tools that read those
        Assert.Contains(added, e => e.Type == "object:state-changed:showing" && e.Id == "seedAddedWarn" && e.Detail1 == 1);
    }

    [AtSpiFact]
    public void Edits_through_the_bus_keep_to_the_fields_rules()
    {
        // The way to the field under test: the seed's popup, then its edit button, which brings up
        // the durations.
        using var s = new Session();
        s.TreeWith("enBtn");
        s.Press("enBtn");
        s.TreeWith("home_openBtn");
        s.Press("home_openBtn");
        s.TreeWith("mp_infosBtn");
        s.Press("mp_infosBtn");
        s.TreeWith("inpFieldRech");
        s.SetText("inpFieldRech", "Lentil");
        s.Press("startRechBtn");
        s.TreeWith("pop_editIcon");
        s.Press("pop_editIcon");
        s.TreeWith("userTrempField");
        // a duration takes digits only, whether set whole, inserted or cut
        string Text(string id) => s.Client.Ask(new { cmd = "get", id }, s.Pump).GetProperty("node").GetProperty("text").GetString();
        // Waits until the bus reports this text, since an edit may show there some frames after
        // the client's request was accepted.
        void Until(string id, string text) =>
            s.Client.AskUntil(new { cmd = "get", id }, r => r.TryGetProperty("node", out var n) && n.GetProperty("text").GetString() == text, s.Pump, id + " reading " + text);
        // The letter is dropped and the digits stay: "1x2" becomes "12".
        s.SetText("userTrempField", "1x2");
        Until("userTrempField", "12");
        // The same filter on an insertion: of "a4" only the 4 goes in at position 1, so "12"
        // becomes "142".
        Assert.True(s.Client.Ask(new { cmd = "insert", id = "userTrempField", pos = 1, text = "a4" }, s.Pump).GetProperty("ok").GetBoolean());
        Until("userTrempField", "142");
        // The end is exclusive: 0 to 1 removes the leading 1 and leaves "42".
        Assert.True(s.Client.Ask(new { cmd = "delete", id = "userTrempField", start = 0, end = 1 }, s.Pump).GetProperty("ok").GetBoolean());
        Until("userTrempField", "42");
        // The field in the app and the text on the bus must agree at the end.
        Assert.Equal("42", ((InputField)s.App.Find("userTrempField")).Text);
        Assert.Equal("42", Text("userTrempField"));
    }

    [AtSpiWindowFact]
    public void The_real_windows_objects_are_placed_on_the_screen_and_follow_its_moves_and_size()
    {
        // The objects are disposed in reverse order of declaration: the client and the app's
        // process go before the screen and the bus they use.
        using var bus = new PrivateAccessibilityBus();
        using var screen = new VirtualScreen();
        using var procs = new AppProcesses(bus.Session.Address) { Display = screen.Display };
        var script = procs.Root.File("idle.txt");
        // Keeps the window open and idle while the test measures it, and then ends the app.
        File.WriteAllText(script, "frames 5\nidle 120\nquit\n");
        var app = procs.Start("--script", script);
        using var client = bus.Client();
        // The app runs its own frames in another process, so waiting is just a short sleep here.
        void Wait() => Thread.Sleep(20);
        client.AskUntil(new { cmd = "ready" }, r => r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), Wait, "the window on the bus");
        // Waits for a visible window of this very process and takes the first id printed.
        var window = screen.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Jarden$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        (int x, int y, int w, int h) Geometry()
        {
            // The tool prints lines such as WIDTH=540; they become a dictionary of whole numbers,
            // parsed without regard to the machine's language.
            var g = screen.XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
        }
        (int[] frame, int[] button) Read(Func<int[], bool> frameIs, string what)
        {
            // Frame and button are taken from one and the same tree, so that their places belong
            // together. The condition on the frame lets the bus catch up with a move or a new size
            // before anything is compared.
            var t = client.AskUntil(new { cmd = "tree" }, r => r.TryGetProperty("tree", out var tr) && AtSpiNodes.Find(tr, "enBtn").HasValue
                && frameIs(tr.GetProperty("children")[0].Ext()), Wait, what).GetProperty("tree");
            return (t.GetProperty("children")[0].Ext(), AtSpiNodes.Get(t, "enBtn").Ext());
        }

        var g0 = Geometry();
        // Waits for the size alone; the position is left to the assertion below, which then fails
        // with both sets of numbers.
        var (frame, button) = Read(f => f[2] == g0.w && f[3] == g0.h, "the window's place");
        Assert.Equal(new[] { g0.x, g0.y, g0.w, g0.h }, frame);
        // The edges are compared strictly, so a button touching the window's border would fail.
        Assert.True(button[0] > frame[0] && button[1] > frame[1] && button[0] + button[2] < frame[0] + frame[2] && button[1] + button[3] < frame[1] + frame[3],
            "the button lies outside its window: " + string.Join(",", button));

        // moved: everything moves with it
        screen.XDoTool("windowmove", window, "200", "30");
        // Read back from the window system instead of assuming 200 and 30, as the window may end
        // up elsewhere than asked.
        var g1 = Geometry();
        var (frame1, button1) = Read(f => f[0] == g1.x && f[1] == g1.y, "the window moved");
        // Places are compared relative to the frame, and so must not change: a button at 250 in a
        // frame at 200 has the same offset, 50, as one at 60 in a frame at 10.
        Assert.Equal(new[] { button[0] - frame[0], button[1] - frame[1], button[2], button[3] }, new[] { button1[0] - frame1[0], button1[1] - frame1[1], button1[2], button1[3] });

        // half as large: the canvas is drawn at half the scale, and so are the places in it
        screen.XDoTool("windowsize", window, (g0.w / 2).ToString(CultureInfo.InvariantCulture), (g0.h / 2).ToString(CultureInfo.InvariantCulture));
        var (frame2, button2) = Read(f => f[2] == g0.w / 2, "the window resized");
        var before = new[] { button1[0] - frame1[0], button1[1] - frame1[1], button1[2], button1[3] };
        var after = new[] { button2[0] - frame2[0], button2[1] - frame2[1], button2[2], button2[3] };
        // Allows one pixel for rounding: an offset of 33 halves to 16 in whole numbers, so 15 to
        // 17 passes.
        for (int i = 0; i < 4; i++) Assert.InRange(after[i], before[i] / 2 - 1, before[i] / 2 + 1);
        // Makes sure that the window was still running at the end; if not, the app's output is
        // shown.
        Assert.False(app.HasExited, "the window ended early:\n" + string.Join("\n", procs.Output));
    }
}
