using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// Controller of the seed detail popup, of its duration edition panel and of the comments screen.
/// The popup's title is the name of the shown seed: everything started from the popup finds its seed
/// by that name.
/// </summary>
public sealed partial class PopUpInfos : Behaviour
{
    /// <summary>Height of the canvas, in the layout's units.</summary>
    const int H = (int)UiTree.CanvasHeight;

    readonly Services platform;
    readonly UndoSnackbar undo;
    readonly Navigation nav;
    readonly SeedsDB seedsdb;
    readonly Garden garden;
    readonly PlayerData donnees;
    readonly Production.Production prod;

    public readonly Label popTit, popDesc, popNutLab, popNut, popVertLab, popVert, popType;
    public readonly Picture popImg;
    public readonly Element pop_scrollBckgnd;
    public readonly ScrollView pop_scroll;
    public readonly Button popProdBtn;
    /// <summary>The add button's stand-in above the bottom bar, and its holder.</summary>
    public readonly Element popProdSticky;
    /// <summary>The "Sprouting safely" section below the add button.</summary>
    public readonly Element popSafety;
    public readonly Button popProdStickyBtn;
    public readonly Element popProdBtnGO;
    /// <summary>The values card (durations and rinsing) and its four lines.</summary>
    public readonly Element popValCard;
    public readonly Element[] popValLines;

    /// <summary>The popup's elements, as its builder made them.</summary>
    public sealed record PopupElements(ScrollView Scroll, Element ScrollContent, Picture Img, Label Tit, Label Type, Element ValCard,
        Element[] ValLines, Label Desc, Label NutLab, Label Nut, Label VertLab, Label Vert, Element ProdBtnHolder, Button ProdBtn,
        Element ProdSticky, Button ProdStickyBtn, Element Safety);
    /// <summary>The duration edition panel's elements.</summary>
    public sealed record EditionElements(Element Sheet, Label[] DurationErrors, Label DefTremp, Label DefGerm, Label DefPous,
        Label DefArros, InputField UserTremp, InputField UserGerm, InputField UserPousse, InputField UserArros, Button Reset, Button Save);
    /// <summary>The comments screen's elements, its row template and the question asked when it is left unsaved.</summary>
    public sealed record CommentElements(Button Open, Picture SeedImg, Label SeedName, ScrollView Scroll, Element Content,
        VerticalList List, Label EmptyTxt, Func<Element, Element> Prefab, Button Close, Button Add, Button Save,
        Element UnsavedConf, Button UnsavedSave, Button UnsavedDiscard, Button UnsavedKeep);

    public PopUpInfos(Services platform, Navigation nav, Garden garden, PlayerData donnees, Production.Production prod, UndoSnackbar undo,
        PopupElements popup, EditionElements edition, CommentElements comments)
    {
        (pop_scroll, pop_scrollBckgnd, popImg, popTit, popType, popValCard, popValLines, popDesc, popNutLab, popNut, popVertLab, popVert,
            popProdBtnGO, popProdBtn, popProdSticky, popProdStickyBtn, popSafety) = popup;
        (popEdSheet, durationErrors, defTrempValTxt, defGermValTxt, defPousValTxt, defArrosValTxt, userTrempField, userGermField,
            userPousseField, userArrosField, resetPopEdBtn, savePopEdBtn) = edition;
        (opCmtsInfBtn, cmtSeedImg, cmtSeedName, cmtScroll, cmtContent, cmtList, cmtEmptyTxt, cmtPrefab, closeCmtsIntBtn, addCmtBtn,
            saveCmtsBtn, cmtUnsavedConf, cmtUnsavedSaveBtn, cmtUnsavedDiscardBtn, cmtUnsavedKeepBtn) = comments;
        this.platform = platform;
        this.undo = undo;
        this.nav = nav;
        this.garden = garden;
        seedsdb = garden.Catalogue;
        this.donnees = donnees;
        this.prod = prod;
    }

    public override void Setup()
    {
        OpenCmts();
        CloseCmts();
        AddCmt();
        SaveCmtsOnBtn();
        popProdBtn.OnTap(() => AddToProduction(popProdBtn));
        popProdStickyBtn.OnTap(() => AddToProduction(popProdStickyBtn));
        OpenPopupEdition();
        ClosePopupEdition();
        SaveUserPhasesChanges();
        ResetUserPhasesChanges();
    }

    public override void Step()
    {
        LayOutPopup();
        KeepCommentsInView();
    }

    string L(string key) => nav.L(key);

    // ----------------------------------------------------------------- detail fill

    /// <summary>Fills the popup from a catalogue row: its name's key, its picture, its values and its description.</summary>
    public void FillFromRow(ShowSeedDetails row)
    {
        var e = row.Element;
        var own = seedsdb.ByKey(e.Name);
        if (own != null && own.IsOwn) { FillFromHistory(own); return; }
        var pic = e as Picture ?? e.FirstDescendant<Picture>();
        Fill(L(e.Name + "Name"), pic?.Resource, row.inf_sType, row.inf_sTremp, row.inf_sGerm, row.inf_sPousse,
            row.inf_sArros, row.inf_sNut, row.inf_sVert, (e.Child(2) as Label)?.Text);
    }

    /// <summary>Fills the popup from a seed found by the search.</summary>
    public void FillFromSearch(Seed s)
    {
        if (s.IsOwn) { FillFromHistory(s); return; }
        Fill(L(s.sImg + "Name"), s.Picture, s.sType, s.sTremp, s.sGerm, s.sPousse, s.sArros, s.sNut, s.sVertus, s.sDesc);
    }

    /// <summary>Fills the popup from the seed of a production history sheet.</summary>
    public void FillFromHistory(Seed s)
    {
        Fill(s.sName, s.Picture, s.sType, s.sTremp, s.sGerm, s.sPousse, s.sArros, s.sNut, s.sVertus, s.sDesc);
        if (!s.IsOwn) return;
        ShownOwn = s;
        nav.pop_pousseDur.Text = s.HasGrowth ? Infos.Num(s.sPousse) + L("joursTxt") : "n/a";
        popType.Text = s.Own.Grass ? s.sType + " · " + L("ownSeedGrassShort") : s.sType;
        // the user's own texts in place of the catalogue's nutrients and virtues
        Relabel(popNutLab, "ownSeedPopRinsingLab");
        popNut.Text = s.Own.Rinsing.Length > 0 ? s.Own.Rinsing : L("ownSeedNoRinsing");
        Relabel(popVertLab, "ownSeedPopLab");
        popVert.Text = L("ownSeedPopNote");
        if (popOwnBtns != null) popOwnBtns.Active = true;
    }

    /// <summary>The own seed the popup shows, or null for a built-in one.</summary>
    public Seed? ShownOwn { get; private set; }
    /// <summary>The own seed's Edit and Delete, shown in its popup only.</summary>
    public Element? popOwnBtns;
    public Button? popOwnEditBtn, popOwnDeleteBtn;

    static void Relabel(Label l, string key)
    {
        var t = l.GetBehaviour<LocalizedText>();
        if (t == null || t.key == key) return;
        t.key = key;
        t.Apply();
    }

    void Fill(string title, string? picture, string type, int tremp, int germ, int pousse, string arros, string nut, string vert, string? desc)
    {
        ShownOwn = null;
        if (popOwnBtns != null) popOwnBtns.Active = false;
        Relabel(popNutLab, "popNutLab");
        Relabel(popVertLab, "popVertLab");
        popTit.Text = title;
        popImg.Resource = picture;
        popType.Text = type;
        nav.pop_trempDur.Text = Infos.Num(tremp) + L("heuresTxt");
        nav.pop_germDur.Text = Infos.Num(germ) + L("joursTxt");
        nav.pop_pousseDur.Text = IsGrass(type) ? Infos.Num(pousse) + L("joursTxt") : "n/a";
        nav.pop_arrosNbre.Text = RinsingText.Shown(arros, L("rinseRangeWord")) + L("arrosWarnPart2");
        popNut.Text = nut;
        popVert.Text = vert;
        popDesc.Text = desc ?? "";
        pop_scroll.ScrollY = 0;
    }

    bool IsGrass(string categoryText) => categoryText == L(Categories.Herbe);

    /// <summary>The history sheet's seed-information button: the popup of the seed whose sheet is open.</summary>
    public void OpenFromHistory()
    {
        var name = prod.histoSeedName.Text;
        if (name == null) return;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sName != name) continue;
            nav.ent_Title.Text = L("infosTitInt");
            nav.OpPopInfo();
            FillFromHistory(s);
        }
    }

    /// <summary>The add button, in the text or its stand-in above the bar (the banner keeps clear of the one pressed).</summary>
    void AddToProduction(Button pressed)
    {
        nav.Play(nav.btnProd);
        prod.AddSeedFromPopup(popTit.Text, pressed);
    }

    // ----------------------------------------------------------------- layout

    string? bannerTitle, bannerSuffix;

    /// <summary>Every frame: the texts below the description follow one another at fixed distances,
    /// the scrolled content is tall enough for all of it, and the seed-added banner names the seed.</summary>
    void LayOutPopup()
    {
        // The values card (two rows of two) grows with its lines (a long rinsing text wraps); the
        // description follows it.
        float y = 0;
        for (int row = 0; row < popValLines.Length; row += 2)
        {
            float h = ValLineMin;
            for (int i = row; i < row + 2 && i < popValLines.Length; i++)
                h = Math.Max(h, ValTop + ((Label)popValLines[i].Children[1]).Height);
            for (int i = row; i < row + 2 && i < popValLines.Length; i++)
            {
                var line = popValLines[i];
                if (line.Height != h) line.Height = h;
                if (line.Y != -(ValCardPad + y)) line.Y = -(ValCardPad + y);
            }
            y += h + ValLineGap;
        }
        float cardH = ValCardPad * 2 + y - ValLineGap;
        if (popValCard.Height != cardH) popValCard.Height = cardH;
        var (cx, cy) = popValCard.BottomLeftCorner;
        popDesc.SetWorldPosition(cx, cy - DescGap);

        var (x, dy) = popDesc.BottomLeftCorner;
        popNutLab.SetWorldPosition(x, dy - H / 20);
        popNut.SetWorldPosition(popNutLab.WorldX, popNutLab.WorldY - H / 17);
        var (vx, vy) = popNut.BottomLeftCorner;
        popVertLab.SetWorldPosition(vx, vy - H / 20);
        popVert.SetWorldPosition(popVertLab.WorldX, popVertLab.WorldY - H / 17);
        var (px, py) = popVert.BottomLeftCorner;
        popProdBtnGO.SetWorldPosition(px, py);
        popProdBtnGO.SetWorldPosition(pop_scrollBckgnd.WorldX, popProdBtnGO.WorldY - H / 8);

        var safetyText = popSafety.Children[1];
        float safetyH = -safetyText.Y + safetyText.Height + 28;
        if (popSafety.Height != safetyH) popSafety.Height = safetyH;
        var (_, sy) = popProdBtnGO.BottomLeftCorner;
        // an own seed's Edit and Delete, below its add button
        if (popOwnBtns is { Active: true })
        {
            popOwnBtns.SetWorldPosition(pop_scrollBckgnd.WorldX, sy - H / 40);
            (_, sy) = popOwnBtns.BottomLeftCorner;
        }
        popSafety.SetWorldPosition(pop_scrollBckgnd.WorldX + Theme.Margin, sy - H / 20);

        float rule = popDesc.Height + 550 + popNut.Height + popVert.Height + (popOwnBtns is { Active: true } ? popOwnBtns.Height : 0);
        // Never shorter than what it holds: the add button and the safety section stay reachable.
        // scrolled to its end, the safety section clears the room of the add button's stand-in above the bar
        float needed = pop_scrollBckgnd.WorldY - (popSafety.WorldY - popSafety.Height) + Theme.Margin + popProdSticky.Height;
        float contentH = Math.Max(rule, needed);
        if (pop_scrollBckgnd.Height != contentH) pop_scrollBckgnd.Height = contentH;

        // While the add button lies low in the view or below it, where the bar would cut it, the same
        // button waits whole just above the bar; scrolled up into the clear, the button in the text
        // takes over.
        bool low = popProdBtn.WorldY < popProdSticky.WorldY;
        popProdSticky.SetShown(low);
        pop_scroll.BottomInset = low ? popProdSticky.Height : 0;

        var banner = nav.seedAddedWarn;
        // the popup names the seed it added; a seed added from elsewhere names itself
        if (banner != null && banner.IsShown && nav.popup_intf.IsShown)
        {
            string title = popTit.Text, suffix = L("ajoutProd");
            if (!ReferenceEquals(title, bannerTitle) || !ReferenceEquals(suffix, bannerSuffix))
            {
                bannerTitle = title;
                bannerSuffix = suffix;
                var label = banner as Label ?? banner.FirstDescendant<Label>();
                if (label != null) label.Text = title + suffix;
            }
        }
    }

    internal const float ValLineMin = 92, ValLineGap = 14, ValCardPad = 24, DescGap = 32, ValTop = 42;
    internal const float ValColumnWidth = (UiTree.CanvasWidth - 2 * Theme.Margin - 120 - 40) / 2;
}
