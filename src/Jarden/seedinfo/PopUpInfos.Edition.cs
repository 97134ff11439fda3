using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.SeedInfo;

/// <summary>The duration edition panel: the catalogue's recommended values beside the seed's own,
/// saved into the catalogue record and the store, or reset to the recommended values.</summary>
public sealed partial class PopUpInfos
{
    public Label defTrempValTxt, defGermValTxt, defPousValTxt, defArrosValTxt;
    public InputField userTrempField, userGermField, userPousseField, userArrosField;
    public Button savePopEdBtn, resetPopEdBtn;

    /// <summary>The edit icon opens the panel, or closes it when it is open.</summary>
    public void OpenPopupEdition()
    {
        nav.pop_editIcon.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            if (nav.popupEdIsOpen)
            {
                nav.popupEdition.Hide();
                nav.popupEdIsOpen = false;
                return;
            }
            nav.popupEdition.Show();
            DisplayPhaseDefValues();
            DisplayPhaseUserValues();
            nav.popupEdIsOpen = true;
            // the values being edited stay in sight above the panel
            pop_scroll.ScrollY = 0;
        });
    }

    public void ClosePopupEdition()
    {
        nav.closePopEdBtn.OnTap(() =>
        {
            nav.Play(nav.btnBack);
            nav.popupEdition.Hide();
            nav.popupEdIsOpen = false;
        });
    }

    public void SaveUserPhasesChanges()
    {
        savePopEdBtn.OnTap(SavePhases);
        // Enter in any field of the panel saves
        userTrempField.Submitted += SavePhases;
        userGermField.Submitted += SavePhases;
        userPousseField.Submitted += SavePhases;
        userArrosField.Submitted += SavePhases;
    }

    public void ResetUserPhasesChanges() => resetPopEdBtn.OnTap(ResetPhases);

    public void DisplayPhaseDefValues()
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            defTrempValTxt.Text = Infos.Num(s.defTremp);
            defGermValTxt.Text = Infos.Num(s.defGerm);
            defPousValTxt.Text = Infos.Num(s.defPousse);
            defArrosValTxt.Text = s.defArros;
        }
    }

    public void DisplayPhaseUserValues()
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            userTrempField.Text = Infos.Num(s.sTremp);
            userGermField.Text = Infos.Num(s.sGerm);
            userPousseField.Text = Infos.Num(s.sPousse);
            userArrosField.Text = s.sArros;
        }
    }

    void SavePhases()
    {
        nav.Play(nav.btnNavig);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            s.sTremp = TextFacilities.ParseInt32OrZero(userTrempField.Text);
            s.sTrempLong = HoursToTicks(s.sTremp);
            nav.pop_trempDur.Text = Infos.Num(s.sTremp) + L("heuresTxt");

            s.sGerm = TextFacilities.ParseInt32OrZero(userGermField.Text);
            s.sGermLong = DaysToTicks(s.sGerm);
            nav.pop_germDur.Text = Infos.Num(s.sGerm) + L("joursTxt");

            s.sPousse = TextFacilities.ParseInt32OrZero(userPousseField.Text);
            s.sPousseLong = DaysToTicks(s.sPousse);
            nav.pop_pousseDur.Text = IsGrass(s.sType) ? Infos.Num(s.sPousse) + L("joursTxt") : "n/a";

            s.sArros = userArrosField.Text;
            nav.pop_arrosNbre.Text = s.sArros + L("arrosWarnPart2");
        }
        donnees.SaveDB();
    }

    void ResetPhases()
    {
        nav.Play(nav.btnDelete);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            s.sTremp = s.defTremp;
            s.sTrempLong = s.defTrempLong;
            nav.pop_trempDur.Text = Infos.Num(s.sTremp) + L("heuresTxt");
            userTrempField.Text = Infos.Num(s.sTremp);

            s.sGerm = s.defGerm;
            s.sGermLong = s.defGermLong;
            nav.pop_germDur.Text = Infos.Num(s.sGerm) + L("joursTxt");
            userGermField.Text = Infos.Num(s.sGerm);

            s.sPousse = s.defPousse;
            s.sPousseLong = s.defPousseLong;
            nav.pop_pousseDur.Text = Infos.Num(s.sPousse) + L("joursTxt");
            userPousseField.Text = Infos.Num(s.sPousse);

            s.sArros = s.defArros;
            nav.pop_arrosNbre.Text = s.sArros + L("arrosWarnPart2");
            userArrosField.Text = s.sArros;
        }
        donnees.SaveDB();
    }

    /// <summary>A soak typed in hours, in ticks.</summary>
    internal static long HoursToTicks(int hours) => Times(hours, Seed.HourTicks);

    /// <summary>
    /// A duration typed in days, in ticks: days x 24 hours, then hours x one hour. The hours are counted
    /// in 64 bits, so a day count whose hours do not fit in 32 bits does not wrap around into a
    /// negative duration; every smaller count gives the same ticks as before.
    /// </summary>
    internal static long DaysToTicks(int days) => Times((long)days * 24, Seed.HourTicks);

    /// <summary>units x unit, held at the ends of the 64-bit range instead of wrapping around.</summary>
    static long Times(long units, long unit)
    {
        if (units > long.MaxValue / unit) return long.MaxValue;
        if (units < long.MinValue / unit) return long.MinValue;
        return units * unit;
    }
}
