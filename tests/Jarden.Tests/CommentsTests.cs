/*
 * Exercises a seed's comment sheet against the stored preferences, from the first comment to
 * deletion, restart and leaving without saving. Comments live in three places that the tests
 * compare: the text fields on screen, the seed's userComments list and the store, where nbrUsComm
 * plus the seed's index holds the count and userComments, index, dash and position hold the texts.
 * Adding changes only the sheet and the list, saving writes to the store, and deleting a stored
 * comment writes at once. Alfalfa (index 12) serves as the other seed that must stay untouched by
 * work on Lentil (index 16).
 */
using Jarden.Platform.UI;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class CommentsTests
{
    /// <summary>
    /// Needs the catalogue's search page in front and the seed's whole name in the current
    /// language, as a partial name would end on the error panel and the comments button could not
    /// be tapped.
    /// </summary>
    static void OpenComments(TestApp t, string seed)
    {
        t.Search(seed);
        t.Tap("opCmtsInfBtn");
        t.Frames(2);
        Assert.True(t.IsShown("comts_intf"));
    }

    /// <summary>
    /// Reads the rows in order and also checks that they are numbered from 0 without gaps. After a
    /// deletion the rows must therefore be renumbered, since the tests address them by those names.
    /// </summary>
    static string[] RowTexts(TestApp t)
    {
        var list = t.Popup().cmtList;
        var texts = new string[list.Children.Count];
        for (int k = 0; k < texts.Length; k++)
        {
            Assert.Equal("Comments" + k, list.Children[k].Name);
            texts[k] = t.Text("Comments" + k);
        }
        return texts;
    }

    [Fact]
    public void A_saved_comment_survives_a_restart_and_its_delete_button_stores_the_new_count()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenComments(t, "lentil");
        Assert.Equal("Lentil", t.Text("cmtSeedName"));
        Assert.Equal("Graines/lentille", ((Picture)t.Find("cmtSeedImg")).Resource);
        Assert.True(t.IsShown("cmtEmptyTxt"));
        Assert.Equal(t.L("commEmptyTxt1") + "Lentil" + t.L("commEmptyTxt2"), t.Text("cmtEmptyTxt"));
        Assert.False(t.IsShown("cmtList"));

        t.Tap("addCmtBtn");
        Assert.True(t.IsShown("cmtList"));
        Assert.False(t.IsShown("cmtEmptyTxt"));
        t.Type("Comments0", "Sweet and crunchy after 3 days");
        t.Tap("saveCmtsBtn");
        // The 16 is Lentil's place in the catalogue, and the 0 after the dash is the first
        // comment's position.
        Assert.Equal(1, StoreFile.Int(t.DataDir, "nbrUsComm16"));
        Assert.Equal("Sweet and crunchy after 3 days", StoreFile.Str(t.DataDir, "userComments16-0"));
        Assert.True(t.IsShown("cmtAddedWarn"));
        Assert.Equal(t.L("cmtSavedWarn"), t.Text("cmtAddedWarn"));
        t.Advance(TimeSpan.FromSeconds(3.1));
        Assert.False(t.IsShown("cmtAddedWarn"));

        // The second app works on the same data directory and starts with the language already
        // chosen, so it goes straight from the home page to the catalogue.
        using var t2 = t.Restart();
        t2.Tap("home_openBtn");
        t2.Tap("mp_infosBtn");
        OpenComments(t2, "Lentil");
        Assert.Equal(new[] { "Sweet and crunchy after 3 days" }, RowTexts(t2));
        t2.Tap("Comments0/cmtSupprBtn");
        // Checked without tapping save: the delete button stores the new count by itself.
        Assert.Equal(0, StoreFile.Int(t2.DataDir, "nbrUsComm16"));
        Assert.Empty(t2.Popup().cmtList.Children);
        Assert.True(t2.IsShown("cmtEmptyTxt"));

        t2.Tap("closeCmtsIntBtn");
        Assert.True(t2.IsShown("popup_intf"));
        Assert.Equal("Lentil", t2.Text("pop_tit"));
    }

    [Fact]
    public void Stored_comments_load_once_delete_shifts_the_rest_and_other_seeds_stay_untouched()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, ("langIsChosen", 1), ("langChoisie", "FR"),
            ("nbrUsComm16", 3), ("userComments16-0", "premier"), ("userComments16-1", "deuxième"), ("userComments16-2", "troisième"),
            ("nbrUsComm12", 2), ("userComments12-0", "luzerne a"), ("userComments12-1", "luzerne b"));
        // The block disposes the first app before another is opened on the same directory at the
        // end of the test.
        using (var t = new TestApp(dir.Path))
        {
            t.OpenCatalogue();
            OpenComments(t, "lentille");
            Assert.Equal(new[] { "premier", "deuxième", "troisième" }, RowTexts(t));

            // a second opening reads nothing more and shows the same rows
            StoreFile.Write(dir.Path, ("userComments16-0", "changed behind our back"));
            // The store has just been changed from outside. Seeing the old text after reopening
            // proves that the rows come from memory and not from a second read.
            t.Tap("closeCmtsIntBtn");
            t.Tap("opCmtsInfBtn");
            Assert.Equal(new[] { "premier", "deuxième", "troisième" }, RowTexts(t));

            // Removing position 0 moves the others down: "deuxième" goes from 16-1 to 16-0 and
            // "troisième" from 16-2 to 16-1, with the count dropping to 2.
            t.Tap("Comments0/cmtSupprBtn");
            t.Frames(1);
            Assert.Equal(new[] { "deuxième", "troisième" }, RowTexts(t));
            Assert.Equal(2, StoreFile.Int(dir.Path, "nbrUsComm16"));
            Assert.Equal("deuxième", StoreFile.Str(dir.Path, "userComments16-0"));
            Assert.Equal("troisième", StoreFile.Str(dir.Path, "userComments16-1"));

            t.Tap("saveCmtsBtn");
            Assert.Equal(2, StoreFile.Int(dir.Path, "nbrUsComm12"));
            Assert.Equal("luzerne a", StoreFile.Str(dir.Path, "userComments12-0"));
        }
        using var again = new TestApp(dir.Path);
        again.OpenCatalogue();
        OpenComments(again, "Lentille");
        Assert.Equal(new[] { "deuxième", "troisième" }, RowTexts(again));
    }

    [Fact]
    public void Closing_drops_typed_texts_and_unsaved_comments_and_no_empty_comment_is_stored()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, ("langIsChosen", 1), ("langChoisie", "EN"),
            ("nbrUsComm16", 2), ("userComments16-0", "one"), ("userComments16-1", "two"));
        using var t = new TestApp(dir.Path);
        t.OpenCatalogue();
        OpenComments(t, "Lentil");
        var lentil = t.App.seedsdb.seeds[16];

        t.Type("Comments0", "one, edited");
        t.Tap("addCmtBtn");
        t.Type("Comments2", "new one");
        t.Tap("closeCmtsIntBtn");
        // the text typed is dropped once the user said so
        Assert.True(t.IsShown("cmtUnsavedConf"));
        t.Tap("cmtUnsavedDiscardBtn");
        // The added comment had already joined the seed's list, so discarding must remove it there
        // too and not only on screen.
        Assert.Equal(2, lentil.userComments.Count);
        t.Tap("opCmtsInfBtn");
        Assert.Equal(new[] { "one", "two" }, RowTexts(t));

        // deleting a stored comment does not store a comment added since the last save
        t.Tap("addCmtBtn");
        t.Tap("Comments0/cmtSupprBtn");
        t.Frames(1);
        // The sheet now shows "two" and the unsaved row, while the store counts only "two". The
        // next check expects 2 rows for that reason.
        Assert.Equal(1, StoreFile.Int(dir.Path, "nbrUsComm16"));
        Assert.Equal("two", StoreFile.Str(dir.Path, "userComments16-0"));
        Assert.Equal(2, t.Popup().cmtList.Children.Count);

        // saving stores it with what was typed
        t.Type("Comments1", "typed later");
        t.Tap("saveCmtsBtn");
        // The unsaved comment moved from row 2 to row 1 by the deletion, and saving gives it the
        // matching key 16-1.
        Assert.Equal(2, StoreFile.Int(dir.Path, "nbrUsComm16"));
        Assert.Equal("typed later", StoreFile.Str(dir.Path, "userComments16-1"));

        // leaving by the header menu, then opening another seed, shows only that seed's comments
        t.Tap("addCmtBtn");
        t.Tap("ent_menuBtn");
        t.Tap("mp_infosBtn");
        OpenComments(t, "Alfalfa");
        Assert.Empty(t.Popup().cmtList.Children);
        Assert.True(t.IsShown("cmtEmptyTxt"));
        // The empty comment added just before leaving by the menu is gone from the list, although
        // no closing button was tapped.
        Assert.Equal(2, lentil.userComments.Count);
        // Lets the message of the earlier save run out first; otherwise it could be taken for one
        // caused by the save below.
        t.Advance(TimeSpan.FromSeconds(3.1));
        t.Tap("saveCmtsBtn");
        Assert.False(t.IsShown("cmtAddedWarn"));
        // Compares the raw entry with its type: saving an empty sheet still writes the count, as
        // the integer 0.
        Assert.Equal(("int", (object)0L), StoreFile.Read(dir.Path)["nbrUsComm12"]);
        Assert.Equal(2, StoreFile.Int(dir.Path, "nbrUsComm16"));
    }

    [Fact]
    public void A_long_comment_grows_its_row_and_stays_in_view_while_typed()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenComments(t, "Radish");
        // Six rows, Comments0 to Comments5, are meant to fill more than the view, so the last one
        // is visible only if the sheet scrolled to it.
        for (int i = 0; i < 6; i++) t.Tap("addCmtBtn");
        t.Frames(3);
        var view = t.Popup().cmtScroll;
        var last = t.Find("Comments5");
        Assert.True(last.WorldY - last.Height >= view.WorldY - view.Height - 1, "new comment out of view");
        // A new comment takes the focus, which is why the text below is typed into the tree
        // without tapping a field.
        Assert.Same(t.Tree.Focus, t.Find("Comments5/cmtInput"));

        float oneLine = last.Height;
        // 30 repeats of 19 characters make 570, enough to wrap over several lines.
        t.Tree.TypeText(string.Concat(Enumerable.Repeat("peppery and fresh, ", 30)));
        // Enter breaks the line in this field, whereas in the catalogue's search field it starts
        // the search.
        t.Key(Key.Enter);
        t.Tree.TypeText("last line");
        t.Frames(3);
        var field = (InputField)t.Find("Comments5/cmtInput");
        Assert.Contains("\nlast line", field.Text);
        // Growth is measured against the empty row's height taken before typing, and the field
        // must still fit inside the row that grew.
        Assert.True(last.Height > oneLine + 200);
        Assert.True(field.Height <= last.Height);
        Assert.True(last.WorldY - last.Height >= view.WorldY - view.Height - 1, "caret out of view");
        Assert.True(view.ScrollY > 0);
    }
}
