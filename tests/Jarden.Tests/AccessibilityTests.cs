using System.Text.Json;
using Jarden.Platform.UI;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The window's elements as an assistive tool reads them over a private accessibility bus,
/// through a pyatspi client of the test's own, with the app on the headless host.</summary>
public sealed class AccessibilityTests
{
    sealed class Session : IDisposable
    {
        public readonly PrivateAccessibilityBus Bus = new();
        public readonly TestApp App;
        public readonly AtSpiClient Client;

        public Session()
        {
            App = new TestApp(accessibilityBus: Bus.Address);
            var registered = App.App.Accessibility.Registered;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!registered.IsCompleted && DateTime.UtcNow < deadline) Pump();
            Assert.True(registered.IsCompleted && registered.Result, "the app did not register on the accessibility bus");
            Client = Bus.Client();
            Client.AskUntil(new { cmd = "ready" }, r => r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), Pump, "Jarden among the desktop's applications");
        }

        public void Pump()
        {
            App.Frames(1);
            Thread.Sleep(2);
        }

        public JsonElement Tree() => Client.Ask(new { cmd = "tree" }, Pump).GetProperty("tree");

        /// <summary>The tree once a showing object with this id is there.</summary>
        public JsonElement TreeWith(string id) =>
            Client.AskUntil(new { cmd = "tree" }, r => r.TryGetProperty("tree", out var t) && AtSpiNodes.Find(t, id).HasValue, Pump, id + " on the bus").GetProperty("tree");

        public void Press(string id)
        {
            var r = Client.Ask(new { cmd = "press", id }, Pump);
            Assert.True(r.TryGetProperty("ok", out var ok) && ok.GetBoolean(), "press " + id + ": " + r);
            for (int i = 0; i < 3; i++) Pump();
        }

        public void Dispose()
        {
            Client?.Dispose();
            App.Dispose();
            Bus.Dispose();
        }
    }

    /// <summary>Where the headless host's nominal window (540 x 960 at the screen's corner) shows an element.</summary>
    static int[] Nominal(Element e) =>
        new[] { (int)MathF.Round(e.WorldX * 0.5f), (int)MathF.Round((UiTree.CanvasHeight - e.WorldY) * 0.5f), (int)MathF.Round(e.Width * 0.5f), (int)MathF.Round(e.Height * 0.5f) };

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
        using var s = new Session();
        // the language screen
        var tree = s.TreeWith("enBtn");
        Assert.Equal("application", tree.Role());
        Assert.Equal("Jarden", tree.Name());
        var frame = tree.GetProperty("children")[0];
        Assert.Equal("frame", frame.Role());
        Assert.Equal(new[] { 0, 0, 540, 960 }, frame.Ext());
        Control(tree, "enBtn", "push button", "English");
        Control(tree, "frBtn", "push button", "Français");
        Assert.Equal(Nominal(s.App.Find("enBtn")), AtSpiNodes.Get(tree, "enBtn").Ext());
        Assert.Equal(1, AtSpiNodes.All(tree).Count(n => n.Has("focused")));
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "label" && n.Name().Contains("Choose your language"));

        // home, in English
        s.Press("enBtn");
        tree = s.TreeWith("home_openBtn");
        Assert.Equal(Nominal(s.App.Find("home_openBtn")), AtSpiNodes.Get(tree, "home_openBtn").Ext());

        // the menu, the catalogue and its search
        s.Press("home_openBtn");
        tree = s.TreeWith("mp_infosBtn");
        Assert.NotEqual("", AtSpiNodes.Get(tree, "mp_infosBtn").Name());

        s.Press("mp_infosBtn");
        tree = s.TreeWith("inpFieldRech");
        var search = AtSpiNodes.Get(tree, "inpFieldRech");
        Assert.Equal("entry", search.Role());
        Assert.True(search.Has("editable") && search.Has("single line"));
        Control(tree, "startRechBtn", "push button", "Search");
        // the header's menu shows an icon only: it is named for what it does
        Control(tree, "ent_menuBtn", "push button", "Menu");
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "list" && n.GetProperty("children").GetArrayLength() > 0);

        // the popup of a seed: its texts and its controls
        Assert.True(s.Client.Ask(new { cmd = "settext", id = "inpFieldRech", text = "Lentil" }, s.Pump).GetProperty("ok").GetBoolean());
        s.Press("startRechBtn");
        tree = s.TreeWith("popProdBtn");
        Assert.Equal("Lentil", AtSpiNodes.Get(tree, "pop_tit").Name());
        Control(tree, "popProdBtn", "push button", "Add to production");

        // two jars on the production: cards read as their texts, with their buttons and progress
        s.Press("popProdBtn");
        s.Client.AskUntil(new { cmd = "tree" }, _ => s.App.App.donnees != null && StoreFile.Int(s.App.DataDir, "savedSeedNbr") >= 1, s.Pump, "the first jar");
        s.Press("popProdBtn");
        s.Client.AskUntil(new { cmd = "tree" }, _ => StoreFile.Int(s.App.DataDir, "savedSeedNbr") >= 2, s.Pump, "the second jar");
        s.Press("pop_prodBtn");
        tree = s.TreeWith("Ma graine 1");
        var cards = AtSpiNodes.All(tree).Where(n => n.Id().StartsWith("Ma graine ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, cards.Count);
        foreach (var card in cards)
        {
            Assert.Equal("list item", card.Role());
            Assert.StartsWith("Lentil, ", card.Name());
            var kids = AtSpiNodes.All(card).ToList();
            Assert.Contains(kids, k => k.Id() == "sProdPrefHistBtn" && k.Role() == "push button" && k.Name() == "Details");
            Assert.Contains(kids, k => k.Id() == "prefStartBtn" && k.Role() == "push button" && k.Name() == "Start soaking");
            // the texts are the row's name, not objects of their own
            Assert.DoesNotContain(kids, k => k.Role() == "label");
        }

        // a jar soaking: its card reads its phase and time left, its progress is a value
        s.Press("prefStartBtn");
        var soaking = s.Client.AskUntil(new { cmd = "get", id = "Ma graine 0", deep = true },
            r => r.TryGetProperty("node", out var n) && n.Name().Contains("Soaking"), s.Pump, "the card soaking").GetProperty("node");
        Assert.StartsWith("Lentil, Legumes, Soaking, Time left: 12 h", soaking.Name());
        var progress = Assert.Single(AtSpiNodes.All(soaking), k => k.Role() == "progress bar");
        Assert.Equal(0, progress.GetProperty("value").GetDouble());

        // the history sheet: a panel over the screen, named by its first text, its close button by what it does
        s.Press("sProdPrefHistBtn");
        tree = s.TreeWith("histoCloseBtn");
        Assert.Contains(AtSpiNodes.All(tree), n => n.Role() == "dialog" && n.Id() == "histoInt" && n.Has("modal") && n.Name().Length > 0);
        Control(tree, "histoCloseBtn", "push button", "Close");
        Control(tree, "histoSkipBtn", "push button", "End now");
    }
}
