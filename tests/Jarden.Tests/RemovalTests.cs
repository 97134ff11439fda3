/*
 * Checks what removing one entry, or all of them, leaves behind in the card list, the garden's
 * jars, the saved seed store and the pending phase-end reminders. Each test builds an app with
 * WithSeeds, works it by tapping controls by name, and then reads these places back, so that
 * screen and saved state are compared after the same step. Cards are addressed by position, and a
 * removal shifts the positions after it. The clock moves by Advance, which is how a reminder that
 * should be gone, or should have stayed, is brought to light.
 */
using Jarden.Catalogue;
using Jarden.Production;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class RemovalTests
{
    static PhaseEndReminders Reminders(TestApp t) => PhaseEndReminders.Of(t);
    /// <summary>
    /// The count runs over the whole list of sounds played so far, so the numbers expected add up
    /// over a test: three cancelled rounds read as 3.
    /// </summary>
    static int Played(TestApp t, string clip) => t.App.Sound.Played.Count(p => p.clip == clip);

    [Fact]
    public void Removing_the_first_of_three_moves_the_others_up_with_their_seeds()
    {
        using var t = WithSeeds(Wheat, Wheatgrass, Wheat);
        t.Tap(Card(0) + "/prefStartBtn");
        t.Advance(TimeSpan.FromMinutes(5));
        t.Tap(Card(2) + "/prefStartBtn");
        // The card controls are held before the removal, so the comparison further down shows that
        // the same two controls moved up, not that two similar ones were built.
        var kept = new[] { t.Find(Card(1)), t.Find(Card(2)) };
        // The reminder's id is the low 32 bits of the end time, hence the unchecked cast that lets
        // the ticks wrap. It is read now because position 0 belongs to another entry after the
        // removal.
        int removedId = unchecked((int)t.Entry(0).trEnd);
        t.Tap(Card(0) + "/sProdPrefHistBtn");

        // Cancelling must close only the confirmation and leave the sheet open; three rounds show
        // that the button works again each time.
        for (int i = 0; i < 3; i++)
        {
            t.Tap("histoPoubBtn");
            Assert.True(t.IsShown("histoDelSeedConf"));
            t.Tap("histoCancDelSeed");
            Assert.False(t.IsShown("histoDelSeedConf"));
            Assert.True(t.IsShown("histoInt"));
        }
        Assert.Equal(3, Played(t, "btnCancel"));
        Assert.Equal(3, t.App.Garden.Jars.Count);
        t.Tap("histoPoubBtn");
        t.Tap("histoConfDelSeed");

        Assert.Equal(1, Played(t, "btnPoubelle"));
        Assert.False(t.IsShown("histoInt"));
        Assert.True(t.IsShown("prod_intf") && t.IsShown("entete"));
        Assert.Equal(t.L("seedsTitInt"), t.Text("ent_Title"));
        Assert.Equal(new[] { Card(0), Card(1), "prodBtnGpe" }, t.App.prod.myprodList.Children.Select(c => c.Name));
        Assert.Equal(kept, new[] { t.Find(Card(0)), t.Find(Card(1)) });
        Assert.Equal(new[] { Wheatgrass, Wheat }, new[] { t.CardLabel(0, 0).Text, t.CardLabel(1, 0).Text });
        // The wheatgrass was never started and stays in the default phase; the second wheat,
        // started five minutes in, is still soaking.
        Assert.Equal(new[] { "default", "trempage" }, t.App.Garden.Jars.Select(e => e.psCurrPhase));
        Assert.Equal(t.L("phaseTxtTremp"), t.CardLabel(1, 6).Text);
        Assert.Equal((2, Wheatgrass, Wheat), (t.StoreInt("savedSeedNbr"), t.Store("savedSeedName0"), t.Store("savedSeedName1")));
        // the removed entry's reminder still comes at the end of its soak
        Assert.Equal(2, Reminders(t).Pending.Count);
        // The clock already stands at five minutes, so this lands exactly 12 hours after the
        // removed entry's start. The other soak ends five minutes later, which is why a single
        // delivery is expected.
        t.Advance(TimeSpan.FromHours(12) - TimeSpan.FromMinutes(5));
        Assert.Equal(removedId, Assert.Single(Reminders(t).Delivered).Id);
    }

    [Fact]
    public void Removing_the_only_entry_shows_the_empty_production()
    {
        using var t = WithSeeds(Wheat);
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPoubBtn");
        t.Tap("histoConfDelSeed");
        Assert.True(t.IsShown("emptyProdInt") && t.IsShown("prod_intf") && t.IsShown("entete"));
        Assert.False(t.IsShown("prodBtnGpe"));
        Assert.False(t.IsShown("secondMenProd"));
        Assert.Equal(0, t.StoreInt("savedSeedNbr"));
        // The one child left is the button group, which stays in the list while hidden.
        Assert.Single(t.App.prod.myprodList.Children);
    }

    [Fact]
    public void Emptying_removes_every_entry_and_reminder_but_keeps_the_harvests()
    {
        using var t = WithSeeds(Wheat, Wheatgrass, Wheat);
        t.App.Garden.Harvests.Add(Wheat);
        t.App.seedsdb.ByName(Wheat).nbrGrRecolt = 1;
        t.Tap(Card(0) + "/prefStartBtn");
        t.Advance(TimeSpan.FromMinutes(1));
        t.Tap(Card(1) + "/prefStartBtn");
        t.Tap("openTasksBtn");
        // Of three cards two have been started, so one is left to count here.
        Assert.Equal("1", t.Text("warnTrInfo"));

        // the emptying button closes the task view; the task button closes the confirmation
        t.Tap("vidProdBtn");
        Assert.True(t.IsShown("vidProdConf"));
        Assert.False(t.IsShown("tasks_intf"));
        t.App.prod.openTasksBtn.Tap();
        Assert.False(t.IsShown("vidProdConf"));
        Assert.True(t.IsShown("tasks_intf"));
        t.App.prod.openTasksBtn.Tap();
        Assert.False(t.IsShown("tasks_intf"));
        t.Tap("vidProdBtn");
        t.Tap("cancelVidProdBtn");
        Assert.Equal((3, 1), (t.App.Garden.Jars.Count, Played(t, "btnCancel")));

        t.Tap("vidProdBtn");
        t.Tap("confVidProdBtn");
        Assert.Empty(t.App.Garden.Jars);
        Assert.Empty(Reminders(t).Pending);
        Assert.Equal(new[] { "prodBtnGpe" }, t.App.prod.myprodList.Children.Select(c => c.Name));
        Assert.True(t.IsShown("emptyProdInt") && t.IsShown("prod_intf"));
        Assert.False(t.IsShown("prodBtnGpe") || t.IsShown("secondMenProd") || t.IsShown("vidProdConf"));
        Assert.Equal(0, t.StoreInt("savedSeedNbr"));
        Assert.Equal((1, 1), (t.App.Garden.Harvests.Count, t.App.seedsdb.ByName(Wheat).nbrGrRecolt));
        // Twenty days go well past both 12-hour soaks, so a reminder that outlived the emptying
        // would be delivered by now.
        t.Advance(TimeSpan.FromDays(20));
        Assert.Empty(Reminders(t).Delivered);

        // the next seed starts again at position 0, and the task view no longer counts the old cards
        t.App.prod.AddSeedFromPopup(Wheatgrass);
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
        Assert.Equal(new[] { Card(0), "prodBtnGpe" }, t.App.prod.myprodList.Children.Select(c => c.Name));
        Assert.Equal(Wheatgrass, t.CardLabel(0, 0).Text);
        Assert.True(t.IsShown("prodBtnGpe") && t.IsShown("secondMenProd"));
        Assert.False(t.IsShown("emptyProdInt"));
        t.Tap("openTasksBtn");
        // Only the new, unstarted wheatgrass is counted; a count still holding the old third card
        // would give 2.
        Assert.Equal(new[] { "1", "0", "0", "0" },
            new[] { t.Text("warnTrInfo"), t.Text("warnGermInfo"), t.Text("warnPousInfo"), t.Text("warnRecInfo") });
    }

    [Fact]
    public void A_screen_change_closes_an_open_confirmation()
    {
        using var t = WithSeeds(Wheat);
        t.Tap("vidProdBtn");
        t.Nav.ToutMasquer();
        Assert.False(t.App.prod.vidProdConf.Active);
        t.Nav.prod_intf.Show();
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPoubBtn");
        t.Nav.ent_menuBtn.Tap();
        Assert.False(t.App.prod.histoDelSeedConf.Active);
        Assert.True(t.IsShown("menu_intf"));
        // Both ways of leaving the screen closed a confirmation without carrying it out, so the
        // jar is still there.
        Assert.Single(t.App.Garden.Jars);
    }
}
