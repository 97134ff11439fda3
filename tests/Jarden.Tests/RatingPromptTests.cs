using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class RatingPromptTests
{
    /// <summary>Wheat taken through its phases by the sheet's buttons to its harvest: the rating is asked.</summary>
    static TestApp Harvested()
    {
        var t = WithSeeds(Wheat);
        t.OpenProduction();
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPhaseBtn"); t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn"); t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn");
        Assert.True(t.IsShown("jrnRate_intf"));
        return t;
    }

    [Fact]
    public void Tab_goes_through_the_note_to_the_buttons_and_back()
    {
        using var t = Harvested();
        var note = t.Find("jrnRateNote");
        var order = new List<string>();
        for (int i = 0; i < 9; i++) { t.Key(Key.Tab); order.Add(t.Tree.FocusedControl?.Name); }
        // the first Tab shows the focus on the first heart, then each control in turn, round the end
        Assert.Equal(new[] { "jrnRate1", "jrnRate2", "jrnRate3", "jrnRate4", "jrnRate5", "jrnRateNote", "jrnRateSkipBtn", "jrnRateSaveBtn", "jrnRate1" }, order);
        // typing in the note, Tab leaves it and Shift+Tab comes back to it with its text
        t.Tree.SetFocus((InputField)note);
        t.Tree.TypeText("good");
        t.Key(Key.Tab);
        Assert.Equal("jrnRateSkipBtn", t.Tree.FocusedControl?.Name);
        t.Key(Key.Tab, shift: true);
        Assert.Same(note, t.Tree.FocusedControl);
        Assert.Equal("good", ((InputField)note).Text);
    }

    [Fact]
    public void Leaving_a_rating_with_something_chosen_asks_and_nothing_chosen_does_not()
    {
        using var t = Harvested();
        var batch = t.App.journal.batches[0];
        // nothing chosen: Escape skips at once
        t.Key(Key.Escape);
        Assert.False(t.IsShown("jrnRate_intf"));
        Assert.False(t.IsShown("jrnRateUnsaved"));

        // three hearts: Escape asks; Escape again (or "Back to the rating") keeps them
        t.Tap("histoCloseBtn");
        using var u = Harvested();
        var b = u.App.journal.batches[0];
        u.Tap("jrnRate3");
        u.Key(Key.Escape);
        Assert.True(u.IsShown("jrnRateUnsaved"));
        Assert.True(u.IsShown("jrnRate_intf"));
        u.Key(Key.Escape);
        Assert.False(u.IsShown("jrnRateUnsaved"));
        Assert.True(u.IsShown("jrnRate_intf"));
        // Skip asks too; Discard drops them
        u.Tap("jrnRateSkipBtn");
        u.Tap("jrnRateUnsavedDiscardBtn");
        Assert.False(u.IsShown("jrnRate_intf"));
        Assert.Equal((0, ""), (b.Rating, b.Note));
    }

    [Fact]
    public void A_note_saved_from_the_question_or_by_Enter_keeps_its_hearts()
    {
        foreach (var how in new[] { "ask", "enter" })
        {
            using var t = Harvested();
            var b = t.App.journal.batches[0];
            t.Tap("jrnRate4");
            t.Type("jrnRateNote", "crunchy");
            if (how == "ask")
            {
                t.Key(Key.Escape);                              // from the note: asks
                Assert.True(t.IsShown("jrnRateUnsaved"), how);
                t.Tap("jrnRateUnsavedSaveBtn");
            }
            else t.Key(Key.Enter);
            Assert.False(t.IsShown("jrnRate_intf"), how);
            Assert.False(t.IsShown("jrnRateUnsaved"), how);
            Assert.Equal((4, "crunchy"), (b.Rating, b.Note));
        }
    }
}
