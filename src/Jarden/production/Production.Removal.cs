/*
 * Takes jars out of the production in three ways: the selected one, those of a named seed, or the
 * whole garden at once. DeleteSeed and DeleteMyProd attach the buttons, whose confirmations lead
 * to ConfirmRemoval and ConfirmEmptying; RemoveJarsOf is called directly. All three close the
 * journal rows while the entries are still in the garden, then drop the entries and save. The
 * single removals keep a pending reminder alive, whereas emptying cancels the reminders.
 */
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform.UI;

namespace Jarden.Production;

/// <summary>Removing the selected entry from its sheet, and emptying the whole production.</summary>
public sealed partial class Production
{
    /// <summary>
    /// Set by Attach, which has to run before Setup, because DeleteSeed and DeleteMyProd read these
    /// buttons to give them handlers.
    /// </summary>
    RemovalElements? attachedRemoval;
    RemovalElements removal => Shell.Navigation.Attached(attachedRemoval);
    public Element histoDelSeedConf => removal.histoDelSeedConf;
    public Button histoConfDelSeed => removal.histoConfDelSeed;
    public Button histoCancDelSeed => removal.histoCancDelSeed;
    public Element vidProdConf => removal.vidProdConf;
    public Button confVidProdBtn => removal.confVidProdBtn;
    public Button cancelVidProdBtn => removal.cancelVidProdBtn;
    public Button vidProdBtn => screen.vidProdBtn;

    /// <summary>Attaches the sheet's bin button and its confirmation.</summary>
    public void DeleteSeed()
    {
        histoPoubBtn.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            histoDelSeedConf.Show();
        });
        histoConfDelSeed.OnTap(ConfirmRemoval);
        histoCancDelSeed.OnTap(() =>
        {
            nav.Play(nav.btnCancel, 0.5f);
            histoDelSeedConf.Hide();
            // asked from a card: nothing stays selected behind the closed sheet
            if (!histoInt.IsShown) foreach (var e in parts.Garden.Jars) e.isSelected = false;
        });
    }

    /// <summary>
    /// Works on the isSelected flag, not on a position passed in, so the flag must still be set
    /// when the confirmation is tapped.
    /// </summary>
    void ConfirmRemoval()
    {
        var list = parts.Garden.Jars;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].isSelected) continue;
            journalStore.EndJar(list[i].jarId, JournalStore.EndKinds.Removed, platform.Clock.UtcNow.UtcTicks);
            // Must precede RemoveJarAt: it reads the running phase from the entry, and without the
            // kept id ReconcileReminders could later withdraw the reminder as unexplained.
            KeepReminderOfRemoved(list[i]);
            parts.Garden.RemoveJarAt(i);
            donnees.SaveMyProd();
            // Cards are found by position, the add-seed group coming after them. If jar 0 has no
            // card, Child(0) can be that group, which must stay in the list.
            var card = myprodList.Child(i);
            if (card != null && !ReferenceEquals(card, prodBtnGpe)) card.Remove();
            histoDelSeedConf.Hide();
            if (list.Count > 0) nav.ShowScreen(nav.prod_intf, null, header: true, "seedsTitInt");
            else
            {
                nav.ShowScreen(nav.prod_intf, null, header: true);
                emptyProdInt.Show();
                prodBtnGpe.Hide();
                secondMenProd.Hide();
            }
        }
        nav.Play(nav.btnPoubelle, 0.5f);
    }

    /// <summary>Takes every jar of a seed out of the production, as the sheet's Remove takes one out (its
    /// journal row says removed; a reminder already planned still arrives).</summary>
    public void RemoveJarsOf(string seedName)
    {
        var list = parts.Garden.Jars;
        bool any = false;
        // Runs from the end so that a removal shifts only positions already visited: with seeds A,
        // B, A, removing A takes 2, then 0.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].psName != seedName) continue;
            journalStore.EndJar(list[i].jarId, JournalStore.EndKinds.Removed, platform.Clock.UtcNow.UtcTicks);
            KeepReminderOfRemoved(list[i]);
            parts.Garden.RemoveJarAt(i);
            var card = myprodList.Child(i);
            if (card != null && !ReferenceEquals(card, prodBtnGpe)) card.Remove();
            any = true;
        }
        // One save covers the whole batch; when no jar matches, nothing is written.
        if (any) donnees.SaveMyProd();
    }

    /// <summary>Attaches the emptying button and its confirmation.</summary>
    public void DeleteMyProd()
    {
        vidProdBtn.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            // The task view and this confirmation give way to each other; OpenTasks hides the
            // confirmation in turn.
            if (nav.tasks_intf.IsShown) nav.tasks_intf.Hide();
            vidProdConf.Show();
        });
        confVidProdBtn.OnTap(ConfirmEmptying);
        cancelVidProdBtn.OnTap(() =>
        {
            nav.Play(nav.btnCancel, 0.5f);
            vidProdConf.Hide();
        });
    }

    void ConfirmEmptying()
    {
        nav.Play(nav.btnPoubelle, 0.5f);
        var kids = myprodList.Children;
        // Counted before RemoveAllJars, since the names to match come from it: two jars give "Ma
        // graine 0" and "Ma graine 1". Children with other names stay, the add-seed group being
        // only hidden below.
        int n = parts.Garden.Jars.Count;
        for (int k = kids.Count - 1; k >= 0; k--)
        {
            var c = kids[k];
            for (int i = 0; i < n; i++)
            {
                if (!string.Equals(c.Name, CardName(i), StringComparison.Ordinal)) continue;
                c.Remove();
                break;
            }
        }
        foreach (var e in parts.Garden.Jars) journalStore.EndJar(e.jarId, JournalStore.EndKinds.Emptied, platform.Clock.UtcNow.UtcTicks);
        parts.Garden.RemoveAllJars();
        parts.Reminders.CancelAll();
        ForgetKeptReminders();
        vidProdConf.Hide();
        prodBtnGpe.Hide();
        secondMenProd.Hide();
        emptyProdInt.Show();
        donnees.SaveMyProd();
    }
}
