/*
 * Exercises the garden's state without an app, a screen or a store: each test fills a catalogue
 * and puts a Garden over it. The first takes one jar from its creation to its harvest and removal,
 * pairing operations that change something with the same or similar ones that do not, and checks
 * Version and the Changed event together. The second follows one seed's comments, whose list holds
 * the saved ones first and the unsaved after them, with nbrUsComm marking where the saved ones
 * end. The steps of both build on each other, so their order matters.
 */
using Jarden.Catalogue;
using Jarden.Model;

namespace Jarden.Tests;

/// <summary>The garden's state counts each change made through it, and only changes.</summary>
public class GardenTests
{
    [Fact]
    public void Each_operation_that_changes_a_jar_is_counted_and_told_and_one_that_changes_nothing_is_not()
    {
        var catalogue = new SeedsDB(k => k);
        catalogue.RemplirDB();
        var g = new Garden(catalogue, null);
        int told = 0;
        g.Changed += () => told++;
        var name = catalogue.seeds[0].sName;

        // Runs one operation and checks both signals: Version must differ exactly when a change is
        // expected, and Changed must be raised once for it, not once per field touched, or not at
        // all.
        void Changes(bool expected, Action op)
        {
            long before = g.Version;
            int toldBefore = told;
            op();
            Assert.Equal(expected, g.Version != before);
            Assert.Equal(expected ? toldBefore + 1 : toldBefore, told);
        }

        ProdSeed e = null;
        Changes(true, () => e = g.AddJar(name));
        Changes(true, () => g.StartPhase(e, PhaseKind.Soak, 100, "start", t => "end"));
        // The soak starts at tick 100, so its end is 100 plus the seed's soak length. Completing
        // one tick earlier does nothing; completing on the end tick itself moves the jar to
        // germination.
        Assert.Equal(100 + catalogue.seeds[0].sTrempLong, e.trEnd);
        Changes(false, () => g.Complete(e, e.trEnd - 1, false));
        Changes(true, () => g.Complete(e, e.trEnd, false));
        Assert.Equal(Phase.Germination, e.Phase);
        Changes(false, () => g.Complete(e, long.MaxValue, false)); // waits to be started
        // A harvest is taken even from a germination not started yet. It finishes the jar, marks
        // it as counted, adds one to the seed's count with the date, and logs the name.
        Changes(true, () => g.Harvest(e, "today", name));
        Assert.Equal((Phase.Finished, true, 1, "today"), (e.Phase, e.addedInStats, catalogue.seeds[0].nbrGrRecolt, catalogue.seeds[0].lastProdDate));
        Assert.Equal(new[] { name }, g.Harvests);
        Changes(true, () => g.Harvests.Rename(new Dictionary<string, string> { [name] = "Renamed" }));
        // The first rename left no entry under the old name, so the same key now matches nothing
        // and counts as no change.
        Changes(false, () => g.Harvests.Rename(new Dictionary<string, string> { [name] = "Other" }));
        Assert.Equal(new[] { "Renamed" }, g.Harvests);
        // Forgetting the harvests also clears the count and last date held on the catalogue's
        // seed, not just the log, which is why clearing the log afterwards changes nothing.
        Changes(true, () => g.ForgetHarvests());
        Assert.Equal((0, "", 0), (catalogue.seeds[0].nbrGrRecolt, catalogue.seeds[0].lastProdDate, g.Harvests.Count));
        Changes(false, () => g.Harvests.Clear());
        Changes(true, () => g.SetLanguage(true, "EN"));
        Changes(false, () => g.SetLanguage(true, "EN"));
        // The harvested jar was still in the garden; once it is removed, there is none left for
        // RemoveAllJars to change.
        Changes(true, () => g.RemoveJarAt(0));
        Changes(false, () => g.RemoveAllJars());
    }

    [Fact]
    public void Comments_added_saved_dropped_removed_and_put_back_keep_the_saved_ones_first()
    {
        var catalogue = new SeedsDB(k => k);
        catalogue.RemplirDB();
        var g = new Garden(catalogue, null);
        var s = catalogue.seeds[3];
        long version = g.Version;
        // Answers for whatever happened since the previous call, then moves the mark on, so it has
        // to be called right after the operation it judges.
        bool Changed() { bool c = g.Version != version; version = g.Version; return c; }
        void Holds(int saved, params string[] texts)
        {
            Assert.Equal(texts, s.userComments.Select(c => c.commentTxt));
            Assert.Equal(saved, s.nbrUsComm);
        }

        g.TakeStoredComments(s, 2, j => "stored" + j);
        Assert.True(Changed());
        // The stored comments are taken in once per seed: the reader throws here to prove that a
        // second call does not even ask for them.
        g.TakeStoredComments(s, 2, j => throw new InvalidOperationException("read again"));
        Assert.False(Changed());
        Holds(2, "stored0", "stored1");

        g.AddComment(s);
        Assert.True(Changed());
        // An added comment lengthens the list but not the saved count, so 3 are held and 2 are
        // saved.
        Assert.Equal((3, 2), (s.userComments.Count, s.nbrUsComm));
        // what the rows hold against what is saved
        Assert.False(Garden.CommentsDiffer(s, new[] { "stored0", "stored1", " " }));
        // A row with no saved comment behind it differs only once it holds more than blanks,
        // whereas a saved one differs as soon as its text is edited.
        Assert.True(Garden.CommentsDiffer(s, new[] { "stored0", "stored1", "typed" }));
        Assert.True(Garden.CommentsDiffer(s, new[] { "stored0", "edited", "" }));
        Assert.Equal("", Garden.SavedComment(s, 2));

        g.DropUnsavedComments(s);
        Assert.True(Changed());
        g.DropUnsavedComments(s);
        Assert.False(Changed());
        Holds(2, "stored0", "stored1");

        g.AddComment(s);
        // A null leaves that comment's text alone, so "stored1" stays, and the third, unsaved
        // until now, joins the saved ones.
        Assert.True(g.SaveComments(s, new[] { "first", null, "new" }));
        Holds(3, "first", "stored1", "new");

        // a comment not saved yet, deleted and put back, comes back after the saved ones, and stays unsaved
        g.AddComment(s);
        s.userComments[3].commentTxt = "draft";
        var removed = g.RemoveComment(s, 3).Value;
        Assert.False(removed.wasSaved);
        var saved = g.RemoveComment(s, 0).Value;
        Assert.True(saved.wasSaved);
        Holds(2, "stored1", "new");
        // Asked for place 0, the unsaved draft goes to 2, just after the two saved comments;
        // placed at 0 it would be counted as saved. The saved one does get place 0 back and raises
        // the count to 3.
        Assert.Equal(2, g.PutCommentBack(s, 0, removed.comment, removed.wasSaved));
        Assert.Equal(0, g.PutCommentBack(s, 0, saved.comment, saved.wasSaved));
        Holds(3, "first", "stored1", "new", "draft");
        Assert.Null(g.RemoveComment(s, 4));

        var other = catalogue.seeds[4];
        // Seed 4 never had its stored comments taken in, so saving is refused.
        Assert.False(g.SaveComments(other, new[] { "x" }));
        // not read in this run: nothing to put back into
        Assert.Equal(-1, g.PutCommentBack(other, 0, saved.comment, true));
        Assert.Empty(other.userComments);
    }
}
