using Jarden.Catalogue;

namespace Jarden.Model;

/// <summary>
/// A seed's comments. The first <c>nbrUsComm</c> of <c>userComments</c> are the stored ones; those after
/// them were added on the comments screen and are not saved yet. The stored ones are read from the store
/// the first time the seed's comments are opened in a run.
/// </summary>
public sealed partial class Garden
{
    /// <summary>The stored comments of a seed taken in: their number, and the texts of those not in memory
    /// yet (<paramref name="storedText"/> gives the stored text of comment j).</summary>
    public void TakeStoredComments(Seed s, int storedCount, Func<int, string> storedText)
    {
        bool changed = !s.commentsLoaded || s.nbrUsComm != storedCount;
        s.nbrUsComm = storedCount;
        s.commentsLoaded = true;
        while (s.userComments.Count < s.nbrUsComm)
        {
            s.userComments.Add(new Comment(storedText(s.userComments.Count), true));
            changed = true;
        }
        if (s.userComments.Count == 0 && s.nbrUsComm != 0)
        {
            s.nbrUsComm = 0;
            changed = true;
        }
        if (changed) Touch();
    }

    /// <summary>A new, empty comment after the others (not saved until <see cref="SaveComments"/>).</summary>
    public Comment AddComment(Seed s)
    {
        var c = new Comment("", true);
        s.userComments.Add(c);
        Touch();
        return c;
    }

    /// <summary>The comments take the texts typed for them (a null text leaves its comment as it is), and
    /// all of them count as saved. A seed without any comment has nothing to save: false.</summary>
    public bool SaveComments(Seed s, IReadOnlyList<string?> texts)
    {
        if (s.userComments.Count < 1) return false;
        for (int k = 0; k < texts.Count && k < s.userComments.Count; k++)
            if (texts[k] != null) s.userComments[k].commentTxt = texts[k]!;
        s.nbrUsComm = s.userComments.Count;
        Touch();
        return true;
    }

    /// <summary>The comments added since the last save go (the screen was left without saving them).</summary>
    public void DropUnsavedComments(Seed s)
    {
        int keep = Math.Max(0, s.nbrUsComm);
        if (s.userComments.Count <= keep) return;
        s.userComments.RemoveRange(keep, s.userComments.Count - keep);
        Touch();
    }

    /// <summary>Whether texts typed for the seed's comments differ from what is saved: a saved comment
    /// edited, or something typed in one not saved yet.</summary>
    public static bool CommentsDiffer(Seed s, IReadOnlyList<string> typed)
    {
        for (int k = 0; k < typed.Count; k++)
        {
            if (k < s.nbrUsComm && k < s.userComments.Count)
            {
                if (!string.Equals(typed[k], s.userComments[k].commentTxt ?? "", StringComparison.Ordinal)) return true;
            }
            else if (!string.IsNullOrWhiteSpace(typed[k])) return true;
        }
        return false;
    }

    /// <summary>The saved text of comment k, or "" for one not saved yet.</summary>
    public static string SavedComment(Seed s, int k) =>
        k < s.nbrUsComm && k < s.userComments.Count ? s.userComments[k].commentTxt ?? "" : "";

    /// <summary>Comment k goes. Returns it and whether it was a saved one, or null when there is no comment k.</summary>
    public (Comment comment, bool wasSaved)? RemoveComment(Seed s, int k)
    {
        if (k < 0 || k >= s.userComments.Count) return null;
        var removed = s.userComments[k];
        bool wasSaved = k < s.nbrUsComm;
        s.userComments.RemoveAt(k);
        // one not saved yet leaves the saved ones as they are
        if (wasSaved) s.nbrUsComm--;
        Touch();
        return (removed, wasSaved);
    }

    /// <summary>A removed comment comes back near where it was: a saved one among the saved ones, one not
    /// saved after them. Returns where it is now, or -1 when the seed's comments are not read in this run.</summary>
    public int PutCommentBack(Seed s, int k, Comment comment, bool wasSaved)
    {
        if (!s.commentsLoaded) return -1;
        k = Math.Min(k, s.userComments.Count);
        if (wasSaved) k = Math.Min(k, s.nbrUsComm);
        else k = Math.Max(k, s.nbrUsComm);
        s.userComments.Insert(k, comment);
        if (wasSaved) s.nbrUsComm++;
        Touch();
        return k;
    }
}
