using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Production;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>A card whose entry waits for the user says so and offers the next step, which does what the
/// sheet's phase button does: compared on two apps walked side by side, one by its cards, one by its sheets.</summary>
public class CardNextStepTests
{
    static MemoryReminderScheduler Reminders(TestApp t) => (MemoryReminderScheduler)t.App.Reminders;

    static void Same(TestApp byCard, TestApp bySheet, string step, List<(string, float)> cardSounds, List<(string, float)> sheetSounds)
    {
        Assert.True(sheetSounds.SequenceEqual(cardSounds), $"{step}: the sounds differ");
        Assert.Equal(StoreFile.Read(bySheet.DataDir), StoreFile.Read(byCard.DataDir));
        Assert.Equal(
            Reminders(bySheet).Pending.Select(p => (p.req.Id, p.due, p.req.Title, p.req.Message)),
            Reminders(byCard).Pending.Select(p => (p.req.Id, p.due, p.req.Title, p.req.Message)));
    }

    /// <summary>The sounds a tap plays.</summary>
    static List<(string, float)> Sounds(TestApp t, Action tap)
    {
        int before = t.App.Sound.Played.Count;
        tap();
        return t.App.Sound.Played.Skip(before).Select(p => (p.clip, p.volume)).ToList();
    }

    static List<(string, float)> BySheet(TestApp t, string button = "histoPhaseBtn")
    {
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        var sounds = Sounds(t, () => t.Tap(button));
        if (t.IsShown("histoInt")) t.Tap("histoCloseBtn");
        return sounds;
    }

    [Fact]
    public void Each_waiting_step_on_the_card_matches_the_sheet_in_store_reminders_and_sound()
    {
        using var a = WithSeeds(Wheatgrass);
        using var b = WithSeeds(Wheatgrass);
        a.OpenProduction();
        b.OpenProduction();
        var steps = new (TimeSpan wait, string caption)[]
        {
            (TimeSpan.Zero, "startBtnTxt"),
            (TimeSpan.FromHours(13), "startGermTxt"),
            (TimeSpan.FromDays(3), "startGrowthTxt"),
            (TimeSpan.FromDays(9), "btnRecolter"),
        };
        foreach (var (wait, caption) in steps)
        {
            a.Advance(wait);
            b.Advance(wait);
            a.Frames(2);
            // a waiting card says so beside its next step; the new entry only offers its start
            Assert.Equal(caption != "startBtnTxt", a.IsShown(Card(0) + "/prefWaitMark"));
            Assert.False(a.IsShown(Card(0) + "/prefTimeLeft"));
            Assert.Equal(a.L(caption), a.Text(Card(0) + "/prefStartArea/prefStartBtn"));
            // the sheet's phase button says the same words
            a.Tap(Card(0) + "/sProdPrefHistBtn");
            Assert.Equal(a.L(caption), a.Text("histoPhaseBtn"));
            a.Tap("histoCloseBtn");

            var cardSounds = Sounds(a, () => a.Tap(Card(0) + "/prefStartBtn"));
            var sheetSounds = BySheet(b);
            Same(a, b, caption, cardSounds, sheetSounds);
            Assert.False(a.Entry(0).isSelected);
            if (caption != "btnRecolter")
            {
                // running: the countdown, no mark
                Assert.True(a.IsShown(Card(0) + "/prefTimeLeft"));
                Assert.False(a.IsShown(Card(0) + "/prefWaitMark"));
            }
        }
        Assert.Equal(Phase.Finished, a.Entry(0).Phase);
        Assert.Equal(1, a.StoreInt("grRecNbr"));

        // finished: the harvest reads as done (its date, the fridge advice), nothing waits, and the card offers
        // the removal as a calm step, with the sheet's confirmation
        Assert.False(a.IsShown(Card(0) + "/prefWaitMark"));
        Assert.StartsWith(a.L("harvestedOn"), a.Text(Card(0) + "/prefRinse/prefRinseState"));
        Assert.True(a.IsShown(Card(0) + "/prefRinse/prefRinseAdvice"));
        Assert.Equal(Jarden.Platform.UI.UiKit.Colors(Jarden.Platform.UI.ButtonStyle.Secondary).fill, ((Jarden.Platform.UI.Button)a.Find(Card(0) + "/prefStartArea/prefStartBtn")).Fill);
        Assert.Equal(a.L("histoPoubTxt"), a.Text(Card(0) + "/prefStartArea/prefStartBtn"));
        a.Tap(Card(0) + "/prefStartBtn");
        Assert.True(a.IsShown("histoDelSeedConf"));
        a.Tap("histoCancDelSeed");
        Assert.Single(a.App.Garden.Jars);
        Assert.False(a.Entry(0).isSelected);
        var removeSounds = Sounds(a, () => { a.Tap(Card(0) + "/prefStartBtn"); a.Tap("histoConfDelSeed"); });
        b.Tap(Card(0) + "/sProdPrefHistBtn");
        var sheetRemove = Sounds(b, () => { b.Tap("histoPoubBtn"); b.Tap("histoConfDelSeed"); });
        Assert.Empty(a.App.Garden.Jars);
        Same(a, b, "remove", removeSounds, sheetRemove);
    }
}
