/*
 * Checks which changes an AccessibleTree reports when the app is driven on a headless host. Start
 * builds the app, a tree over its object tree and a Recorder, and hands back a frame step that
 * runs one app frame and then updates the tree. The tests tap buttons or advance the clock, then
 * read the Recorder's list or the names on the tree's nodes. That list grows over all updates, so
 * it has to be cleared just before the stretch a test judges.
 */
using Jarden.Platform.Accessibility;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The accessible tree's changes as events, without a bus: the app on the headless host, the
/// tree brought up to date after each frame as the bridge does.</summary>
public sealed class AccessibleTreeTests
{
    /// <summary>
    /// Flattens the callbacks to a short tag and the node concerned; parents, indexes, offsets and
    /// texts are dropped. A state change gets the state's name with + or - appended, so tests
    /// filter on the tag.
    /// </summary>
    sealed class Recorder : IAccessibleEvents
    {
        public readonly List<(string what, AccessibleNode node)> Seen = new();
        public void ChildAdded(AccessibleNode parent, int index, AccessibleNode child) => Seen.Add(("add", child));
        public void ChildRemoved(AccessibleNode parent, int index, AccessibleNode child) => Seen.Add(("remove", child));
        public void StateChanged(AccessibleNode node, AtState state, bool on) => Seen.Add((state + (on ? "+" : "-"), node));
        public void NameChanged(AccessibleNode node) => Seen.Add(("name", node));
        public void ValueChanged(AccessibleNode node) => Seen.Add(("value", node));
        public void TextInserted(AccessibleNode node, int offset, string text) => Seen.Add(("insert", node));
        public void TextDeleted(AccessibleNode node, int offset, string text) => Seen.Add(("delete", node));
        public void CaretMoved(AccessibleNode node, int offset) => Seen.Add(("caret", node));
        public void WindowActivated(AccessibleNode node) => Seen.Add(("activate", node));
        public void WindowDeactivated(AccessibleNode node) => Seen.Add(("deactivate", node));
        public void Announce(AccessibleNode node, string text) => Seen.Add(("announce", node));
    }

    static (TestApp t, AccessibleTree tree, Recorder events, Action frame) Start()
    {
        var t = new TestApp();
        var tree = new AccessibleTree(t.Tree, t.L);
        var events = new Recorder();
        void Frame()
        {
            // The frame comes first so that the update reads what it has just laid down. The
            // second argument is a whole minute number: integer division gives 12:00:01 and
            // 12:00:59 the same value, and 12:01:00 the next one.
            t.Frames(1);
            tree.Update(events, t.App.Clock.UtcNow.UtcTicks / TimeSpan.TicksPerMinute);
        }
        // A first update before the test acts, so that later events are changes against a tree
        // already built.
        Frame();
        return (t, tree, events, Frame);
    }

    [Fact]
    public void The_header_clock_ticking_is_told_at_most_once_a_minute()
    {
        var (t, tree, events, frame) = Start();
        using var _ = t;
        t.OpenCatalogue("EN");
        frame();
        var clock = tree.NodeOf(t.Find("heure"));
        Assert.NotNull(clock);
        // The string has to be kept: the node is read again after the loop, when its Name has
        // moved on.
        var first = clock.Name;
        events.Seen.Clear();
        for (int i = 0; i < 150; i++)
        {
            t.Time.Advance(TimeSpan.FromSeconds(1));
            frame();
        }
        Assert.NotEqual(first, clock.Name);
        // A start at second 10 crosses minutes after 50 and 110 seconds, so two; a start at second
        // 40 after 20, 80 and 140, so three. A rename at every tick would give about 150.
        int told = events.Seen.Count(e => e.what == "name" && ReferenceEquals(e.node, clock));
        // 150 seconds cross two or three minutes
        Assert.InRange(told, 2, 3);
    }

    [Fact]
    public void A_change_of_language_renames_the_shown_objects_in_one_update()
    {
        var (t, tree, events, frame) = Start();
        using var _ = t;
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        frame();
        t.Tap("menPar_langBtn");
        frame();
        t.Tap("frBtn");
        // Three app frames without a tree update between them, so the whole change of language
        // falls into the single Update below.
        t.Frames(3);
        events.Seen.Clear();
        tree.Update(events, t.App.Clock.UtcNow.UtcTicks / TimeSpan.TicksPerMinute);
        // the settings come back in French: told as what came in their place, with their new names
        var told = events.Seen.Where(e => e.what is "name" or "add").Select(e => e.node).ToList();
        var stats = tree.NodeOf(t.Find("menPar_statsBtn"));
        Assert.NotNull(stats);
        // Climbs from the button to the root: when a whole panel is replaced, the event may name
        // an ancestor and not the button itself, and that counts as told too.
        Assert.Contains(told, n => { for (var x = stats; x != null; x = x.Parent) if (ReferenceEquals(x, n)) return true; return false; });
        Assert.Equal("Statistiques", stats.Name);
        Assert.Equal(t.Text("menPar_statsBtn"), stats.Name);
        Assert.Equal(t.L("a11yMenuBtn"), tree.NodeOf(t.Find("ent_menuBtn")).Name);
        // every shown button reads as its caption now reads
        foreach (var b in new[] { "menPar_sonBtn", "menPar_credBtn", "menPar_langBtn" })
            Assert.Equal(t.Text(b), tree.NodeOf(t.Find(b)).Name);
        // nothing is left to tell in the next one
        events.Seen.Clear();
        frame();
        Assert.DoesNotContain(events.Seen, e => e.what == "name" && e.node.Role != AtRole.Label);
    }
}
