using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.SeedInfo;

/// <summary>The duration edition panel: the catalogue's recommended values beside the seed's own,
/// saved into the catalogue record and the store, or reset to the recommended values.</summary>
public sealed partial class PopUpInfos
{
    public readonly Label defTrempValTxt, defGermValTxt, defPousValTxt, defArrosValTxt;
    public readonly InputField userTrempField, userGermField, userPousseField, userArrosField;
    public readonly Button savePopEdBtn, resetPopEdBtn;
    /// <summary>The edition sheet, and the messages shown next to the soak, germination and growth fields.</summary>
    public readonly Element popEdSheet;
    public readonly Label[] durationErrors;
    /// <summary>Height of the edition sheet without messages; it grows upward when they show.</summary>
    public const float EditionSheetHeight = 1020;
    /// <summary>The largest soak in hours, and germination or growth in days, a user may set.</summary>
    public const int MaxSoakHours = 240, MaxPhaseDays = 60;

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
            ClearDurationErrors();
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
        // a message goes once its field is typed into again
        var fields = DurationFields;
        for (int i = 0; i < fields.Length; i++)
        {
            int k = i;
            fields[k].Changed += () => SetDurationError(k, null);
        }
    }

    InputField[] DurationFields => new[] { userTrempField, userGermField, userPousseField };

    /// <summary>The value of a duration field when it is a whole number from 0 to max, else null.</summary>
    internal static int? ReadDuration(string text, int max)
    {
        if (text.Length == 0 || text.Length > 3) return null;
        int v = 0;
        foreach (var ch in text)
        {
            if (ch is < '0' or > '9') return null;
            v = v * 10 + (ch - '0');
        }
        return v <= max ? v : null;
    }

    void SetDurationError(int i, string? key)
    {
        var err = durationErrors[i];
        bool show = key != null;
        if (key != null) err.Text = L(key);
        if (err.Active == show) return;
        err.Active = show;
        DurationFields[i].Border = show ? Theme.RedBrown : new Rgba(190, 182, 166);
        FitEditionSheet();
    }

    void ClearDurationErrors()
    {
        for (int i = 0; i < durationErrors.Length; i++) SetDurationError(i, null);
    }

    /// <summary>The sheet keeps its bottom on the canvas's and grows upward with the messages shown.</summary>
    void FitEditionSheet()
    {
        platform.Tree.Layout();
        float extra = 0;
        foreach (var e in durationErrors) if (e.Active) extra += e.Height;
        popEdSheet.Height = EditionSheetHeight + extra;
        popEdSheet.Y = -(UiTree.CanvasHeight - popEdSheet.Height);
        platform.Tree.Layout();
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
            defArrosValTxt.Text = RinsingText.Shown(s.defArros, L("rinseRangeWord"));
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
            userArrosField.Text = RinsingText.Shown(s.sArros, L("rinseRangeWord"));
        }
    }

    void SavePhases()
    {
        // a value left empty or out of its range is refused, and then nothing is saved
        int? tremp = ReadDuration(userTrempField.Text, MaxSoakHours);
        int? germ = ReadDuration(userGermField.Text, MaxPhaseDays);
        int? pousse = ReadDuration(userPousseField.Text, MaxPhaseDays);
        SetDurationError(0, tremp == null ? "edTrempErr" : null);
        SetDurationError(1, germ == null ? "edDaysErr" : null);
        SetDurationError(2, pousse == null ? "edDaysErr" : null);
        if (tremp == null || germ == null || pousse == null)
        {
            nav.Play(nav.btnCancel);
            return;
        }
        nav.Play(nav.btnNavig);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != popTit.Text) continue;
            s.sTremp = tremp.Value;
            s.sTrempLong = HoursToTicks(s.sTremp);
            nav.pop_trempDur.Text = Infos.Num(s.sTremp) + L("heuresTxt");

            s.sGerm = germ.Value;
            s.sGermLong = DaysToTicks(s.sGerm);
            nav.pop_germDur.Text = Infos.Num(s.sGerm) + L("joursTxt");

            s.sPousse = pousse.Value;
            s.sPousseLong = DaysToTicks(s.sPousse);
            nav.pop_pousseDur.Text = s.HasGrowth ? Infos.Num(s.sPousse) + L("joursTxt") : "n/a";

            s.sArros = RinsingText.FromField(userArrosField.Text, s.sArros, L("rinseRangeWord"));
            nav.pop_arrosNbre.Text = RinsingText.Shown(s.sArros, L("rinseRangeWord")) + L("arrosWarnPart2");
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
            nav.pop_arrosNbre.Text = RinsingText.Shown(s.sArros, L("rinseRangeWord")) + L("arrosWarnPart2");
            userArrosField.Text = RinsingText.Shown(s.sArros, L("rinseRangeWord"));
        }
        ClearDurationErrors();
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
