using Jarden.Platform.UI;

namespace Jarden.Production;

/// <summary>Removing the selected entry from its sheet, and emptying the whole production.</summary>
public sealed partial class Production
{
    public Element histoDelSeedConf, vidProdConf;
    public Button histoConfDelSeed, histoCancDelSeed;
    public Button vidProdBtn, confVidProdBtn, cancelVidProdBtn;

    /// <summary>Attaches the sheet's bin button and its confirmation.</summary>
    public void DeleteSeed()
    {
        histoPoubBtn?.OnTap(() =>
        {
            app.nav.Play(app.nav.btnNavig);
            histoDelSeedConf.Show();
        });
        histoConfDelSeed?.OnTap(ConfirmRemoval);
        histoCancDelSeed?.OnTap(() =>
        {
            app.nav.Play(app.nav.btnCancel, 0.5f);
            histoDelSeedConf.Hide();
        });
    }

    void ConfirmRemoval()
    {
        var nav = app.nav;
        var list = nav.myprod;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].isSelected) continue;
            KeepReminderOfRemoved(list[i]);
            list.RemoveAt(i);
            app.donnees.SaveMyProd();
            var card = nav.myprodList.Child(i);
            if (card != null && !ReferenceEquals(card, prodBtnGpe)) card.Remove();
            histoDelSeedConf.Hide();
            nav.ToutMasquer();
            if (list.Count > 0)
            {
                nav.prod_intf.Show();
                nav.entete.Show();
                nav.ent_Title.Text = L("seedsTitInt");
            }
            else
            {
                emptyProdInt.Show();
                prodBtnGpe.Hide();
                secondMenProd.Hide();
                nav.prod_intf.Show();
                nav.entete.Show();
            }
        }
        nav.Play(nav.btnPoubelle, 0.5f);
    }

    /// <summary>Attaches the emptying button and its confirmation.</summary>
    public void DeleteMyProd()
    {
        vidProdBtn?.OnTap(() =>
        {
            app.nav.Play(app.nav.btnNavig);
            if (app.nav.tasks_intf.IsShown) app.nav.tasks_intf.Hide();
            vidProdConf.Show();
        });
        confVidProdBtn?.OnTap(ConfirmEmptying);
        cancelVidProdBtn?.OnTap(() =>
        {
            app.nav.Play(app.nav.btnCancel, 0.5f);
            vidProdConf.Hide();
        });
    }

    void ConfirmEmptying()
    {
        var nav = app.nav;
        nav.Play(nav.btnPoubelle, 0.5f);
        var kids = nav.myprodList.Children;
        int n = nav.myprod.Count;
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
        nav.myprod.Clear();
        app.Reminders.CancelAll();
        ForgetKeptReminders();
        vidProdConf.Hide();
        prodBtnGpe.Hide();
        secondMenProd.Hide();
        emptyProdInt.Show();
        app.donnees.SaveMyProd();
    }
}
