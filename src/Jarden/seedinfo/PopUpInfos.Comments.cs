using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform.UI;

namespace Jarden.SeedInfo;

/// <summary>The comments screen of the shown seed: one editable row per comment, add, save, close.</summary>
public sealed partial class PopUpInfos
{
    public readonly Button opCmtsInfBtn, addCmtBtn, saveCmtsBtn, closeCmtsIntBtn;
    public readonly Label cmtSeedName, cmtEmptyTxt;
    public readonly Picture cmtSeedImg;
    public readonly VerticalList cmtList;
    public readonly ScrollView cmtScroll;
    public readonly Element cmtContent;
    /// <summary>The comment row template: builds a fresh row as the last child of a list.</summary>
    readonly Func<Element, Element> cmtPrefab;
    public Element? cmtPrefabClone;
    /// <summary>Name of the seed whose comments are on screen; "" when none.</summary>
    public string cmtOpFrom = "";

    public void OpenCmts() => opCmtsInfBtn.OnTap(OpenComments);
    public void CloseCmts()
    {
        closeCmtsIntBtn.OnTap(() => { if (!HoldLeaving(CloseComments)) CloseComments(); });
        nav.Leaving += request => { if (!request.Held && HoldLeaving(request.Leave)) request.Held = true; };
        cmtUnsavedSaveBtn.OnTap(() => ResolveLeaving(save: true));
        cmtUnsavedDiscardBtn.OnTap(() => ResolveLeaving(save: false));
        cmtUnsavedKeepBtn.OnTap(() =>
        {
            nav.Play(nav.btnCancel);
            pendingLeave = null;
            cmtUnsavedConf.Hide();
        });
    }

    // ----------------------------------------------------------------- leaving with unsaved text

    /// <summary>The question asked when the comments screen is left with text not saved.</summary>
    public readonly Element cmtUnsavedConf;
    public readonly Button cmtUnsavedSaveBtn, cmtUnsavedDiscardBtn, cmtUnsavedKeepBtn;
    Action? pendingLeave;

    /// <summary>Whether a row holds text that differs from what is stored: an edited stored comment, or
    /// a new one with something typed in it.</summary>
    public bool HasUnsavedComments()
    {
        if (!nav.comts_intf.IsShown || cmtOpFrom.Length == 0) return false;
        var s = SeedNamed(cmtOpFrom);
        if (s == null) return false;
        var rows = cmtList.Children;
        var typed = new string[rows.Count];
        for (int k = 0; k < rows.Count; k++) typed[k] = InputOf(rows[k])?.Text ?? "";
        return Garden.CommentsDiffer(s, typed);
    }

    /// <summary>Holds a move away from the comments screen while text is unsaved: asks first, and the
    /// move runs once the user chose to save or discard. Returns whether it held the move.</summary>
    bool HoldLeaving(Action leave)
    {
        if (!HasUnsavedComments()) return false;
        nav.Play(nav.btnNavig);
        pendingLeave = leave;
        cmtUnsavedConf.Show();
        platform.Tree.SetFocus(null);
        return true;
    }

    void ResolveLeaving(bool save)
    {
        var leave = pendingLeave;
        pendingLeave = null;
        cmtUnsavedConf.Hide();
        if (save) SaveComments();
        else
        {
            // what was typed goes: the rows show what is stored again, new rows are emptied
            var s = SeedNamed(cmtOpFrom);
            var rows = cmtList.Children;
            for (int k = 0; k < rows.Count; k++)
            {
                var f = InputOf(rows[k]);
                if (f == null) continue;
                f.Text = s != null ? Garden.SavedComment(s, k) : "";
            }
        }
        leave?.Invoke();
    }

    Seed? SeedNamed(string name)
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++) if (seeds[i].sName == name) return seeds[i];
        return null;
    }
    public void AddCmt() => addCmtBtn.OnTap(AddComment);
    public void SaveCmtsOnBtn() => saveCmtsBtn.OnTap(SaveComments);

    void OpenComments()
    {
        nav.ShowScreen(nav.comts_intf, nav.btnNavig, header: true);
        // The screen may have been left without its close button (header menu): start from an empty list.
        LeaveComments();
        cmtScroll.ScrollY = 0;

        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            cmtOpFrom = s.sName;
            cmtSeedName.Text = s.sName;
            cmtSeedImg.Resource = s.Picture;
            donnees.LoadCmtsOf(i);
            for (int j = 0; j < s.nbrUsComm; j++)
            {
                cmtList.Show();
                cmtEmptyTxt.Hide();
                var row = MakeCommentRow();
                FieldOf(row).Text = s.userComments[j].commentTxt;
            }
            if (s.userComments.Count == 0) ShowNoComments();
        }
    }

    void ShowNoComments()
    {
        cmtEmptyTxt.Show();
        cmtEmptyTxt.Text = L("commEmptyTxt1") + popTit.Text + L("commEmptyTxt2");
        cmtList.Hide();
    }

    void AddComment()
    {
        cmtList.Show();
        var row = MakeCommentRow();
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != cmtOpFrom) continue;
            garden.AddComment(s);
            cmtEmptyTxt.Hide();
            cmtList.Show();
        }
        // ready to type, and scrolled into view once the list has placed it
        platform.Tree.SetFocus(InputOf(row));
        revealFrames = 3;
    }

    void SaveComments()
    {
        nav.Play(nav.btnProd);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            var rows = cmtList.Children;
            var typed = new string?[rows.Count];
            for (int k = 0; k < rows.Count; k++) typed[k] = InputOf(rows[k])?.Text;
            if (!garden.SaveComments(s, typed)) continue;
            nav.ShowBanner(nav.cmtAddedWarn, saveCmtsBtn);
            nav.DestrCmtWarn();
        }
        donnees.SaveCmtsData();
    }

    void CloseComments()
    {
        nav.Play(nav.btnBack);
        LeaveComments();
        cmtList.Hide();
        cmtEmptyTxt.Show();
        cmtOpFrom = "";
        nav.comts_intf.Hide();
        nav.popup_intf.Show();
    }

    /// <summary>
    /// Removes every row. Comments added since the last save are dropped from the seed's list with
    /// their rows (they are the ones past the stored count), so none is stored later unseen.
    /// </summary>
    void LeaveComments()
    {
        var rows = cmtList.Children;
        for (int k = rows.Count - 1; k >= 0; k--) rows[k].Remove();
        cmtPrefabClone = null;
        if (cmtOpFrom.Length == 0) return;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != cmtOpFrom) continue;
            garden.DropUnsavedComments(s);
        }
        cmtOpFrom = "";
    }

    /// <summary>A row's delete button: removes its comment and stores what is left of the saved ones.</summary>
    internal void DeleteComment(cmtPrefab row)
    {
        int k = row.Element.SiblingIndex;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != row.cmtOpFrom || k < 0 || k >= s.userComments.Count) continue;
            string typed = InputOf(row.Element)?.Text ?? "";
            // A comment added since the last save is not stored yet: deleting it stores nothing new,
            // and deleting a stored one does not store the unsaved ones.
            if (garden.RemoveComment(s, k) is not (var removed, var wasStored)) continue;
            row.Element.Remove();
            donnees.SaveCmtsOf(i);
            if (s.userComments.Count == 0) ShowNoComments();
            int seedIndex = i;
            undo.Offer("cmtDeletedTxt", () => RestoreComment(seedIndex, k, removed, typed, wasStored), saveCmtsBtn);
            break;
        }
    }

    /// <summary>Puts a deleted comment back where it was, in the seed's list, the store and, when the
    /// seed's comments are on screen, as a row with the text it had.</summary>
    void RestoreComment(int i, int k, Comment comment, string typed, bool wasStored)
    {
        var s = seedsdb.seeds[i];
        // a comment stored before comes back among the stored ones
        k = garden.PutCommentBack(s, k, comment, wasStored);
        if (k < 0) return;
        donnees.SaveCmtsOf(i);
        if (!nav.comts_intf.IsShown || cmtOpFrom != s.sName) return;
        cmtEmptyTxt.Hide();
        cmtList.Show();
        var row = cmtList.Insert(k, cmtPrefab(cmtList));
        row.Name = SeedInfo.cmtPrefab.RowName(row.SiblingIndex);
        FieldOf(row).Text = typed;
    }

    Element MakeCommentRow()
    {
        var row = cmtPrefabClone = cmtPrefab(cmtList);
        row.Name = SeedInfo.cmtPrefab.RowName(row.SiblingIndex);
        return row;
    }

    static InputField FieldOf(Element row) => InputOf(row) ?? throw new InvalidOperationException("a comment row holds its field");

    internal static InputField? InputOf(Element? row)
    {
        var holder = row?.Child(0);
        return holder as InputField ?? holder?.FirstDescendant<InputField>();
    }

    // ----------------------------------------------------------------- scrolling while typing

    InputField? followed;
    int followedCaret = -1, followedLength = -1, revealFrames;

    /// <summary>Every frame: the scrolled content fits the list, and the caret of the comment being
    /// typed stays in view when the text or the caret moves.</summary>
    void KeepCommentsInView()
    {
        float contentH = cmtList.Active ? -cmtList.Y + cmtList.Height + Theme.Margin : 0;
        if (cmtContent.Height != contentH) cmtContent.Height = contentH;
        if (!nav.comts_intf.IsShown) { followed = null; return; }

        var f = platform.Tree.Focus;
        if (f == null || !f.IsShown || !f.IsWithin(cmtList)) { followed = null; return; }
        // After a change the rows and the list take their new heights over the next frames: follow them.
        if (!ReferenceEquals(f, followed) || f.Caret != followedCaret || f.Text.Length != followedLength) revealFrames = 3;
        followed = f;
        followedCaret = f.Caret;
        followedLength = f.Text.Length;
        if (revealFrames == 0) return;
        revealFrames--;

        int line = 0;
        for (int i = 0; i < f.Lines.Count; i++) if (f.Caret >= f.Lines[i].start) line = i;
        float lineH = (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * 1.2f;
        // the caret's line, with the field's padding and a margin around it
        float top = f.WorldY - line * lineH;
        float bottom = top - 24 - lineH - 48;
        float viewTop = cmtScroll.WorldY, viewBottom = cmtScroll.WorldY - cmtScroll.Height;
        if (bottom < viewBottom) cmtScroll.ScrollBy(viewBottom - bottom);
        else if (top > viewTop) cmtScroll.ScrollBy(viewTop - top);
    }
}
