/*
 * Builds the element trees of the seed screens and hands their parts to the objects that run them:
 * PopUpInfos, Infos, the own-seed form, the delete question and Navigation. Build is the one
 * public entry; it calls the private builders in the order their results depend on each other,
 * then registers the screens as one room and connects the events. The class keeps no state of its
 * own: what it makes lives in the app's Screens, Overlays, Modals and Banners layers and in the
 * handlers it subscribes. Elements, labels and buttons are often passed on by position or found
 * again by child index, so the order in which they are made is part of the contract.
 */
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// The seed information screens: catalogue with its search, search error, detail popup, duration
/// edition panel, comments screen, and the two confirmation banners.
/// </summary>
public static class SeedInfoScreens
{
    /// <summary>
    /// Inner is the width between the two side margins: an element at x = M that is Inner wide ends
    /// at W - M, and children of such a card measure from the card's own left edge.
    /// </summary>
    const float W = UiTree.CanvasWidth, M = Theme.Margin, Inner = W - 2 * M;
    /// <summary>Height of the bottom button bars of the popup and the comments screen.</summary>
    const float BarH = 180;
    /// <summary>The popup's bar is a little lower, so that its add button shows without scrolling.</summary>
    const float PopBarH = 160;

    /// <summary>A bar at the bottom of a screen with a row of buttons; a width of 0 takes the room left.</summary>
    static Button[] BottomBar(JardenApp app, Element screen, string name, float height,
        params (string name, float width, ButtonStyle style, string? icon, string key)[] buttons)
    {
        // The bar's top is measured up from the canvas bottom, so a scroll view above it has to
        // end at CanvasHeight minus the same height.
        var bar = UiKit.Panel(screen, name, 0, UiTree.CanvasHeight - height, W, height, Theme.Surface, 0, shadow: true);
        const float gap = 16;
        float top = (height - Theme.ButtonHeight) / 2, fixedW = 0;
        // A button of width 0 adds nothing to this sum, so the rest is what the fixed buttons and
        // the gaps leave. The popup's bar has 260 + 340 + 0 and two gaps of 16, so its last button
        // gets Inner - 632. Each zero-width button would get that whole rest, so a bar has room
        // for one of them at most.
        foreach (var b in buttons) fixedW += b.width;
        float rest = Inner - fixedW - gap * (buttons.Length - 1), x = M;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // The returned array keeps the order of the arguments; callers pick their buttons from
            // it by index.
            var (n, w, style, icon, key) = buttons[i];
            float width = w > 0 ? w : rest;
            made[i] = UiKit.Btn(bar, n, x, top, width, Theme.ButtonHeight, "", style, icon, Theme.SizeSmall).LocalizeCaption(app, key);
            x += width + gap;
        }
        return made;
    }

    /// <returns>The own-seed form and the question asked before deleting an own seed.</returns>
    public static (OwnSeedForm Form, OwnSeedDelete Delete) Build(JardenApp app, Navigation nav, Catalogue.SeedsDB seedsdb, Persistence.PlayerData donnees, Production.Production prod)
    {
        // The popup is built before the comments screen because the button that opens the comments
        // sits in the popup's bar, and BuildComments needs it.
        var (popupScreen, popupElements) = BuildPopup(app, out var popupParts, out var popupOwn);
        var edition = BuildEdition(app, out var editionPanel, out var closeEdition);
        // The popup and the comment rows need each other: PopUpInfos takes the comment elements in
        // its constructor, while each row needs the finished PopUpInfos. The row template
        // therefore captures this variable and reads it only when a row is made; called before the
        // assignment below, it throws.
        PopUpInfos? popup = null;
        var comments = BuildComments(app, nav, popupElements.Open,
            list => CommentRow(app, popup ?? throw new InvalidOperationException("a comment row is made once the popup is"), list), out var commentsScreen);
        popup = popupScreen.AddBehaviour(new PopUpInfos(app.Platform, nav, app.Garden, donnees, prod, app.Undo, popupElements.Elements, edition, comments));
        (popup.popOwnBtns, popup.popOwnEditBtn, popup.popOwnDeleteBtn) = popupOwn;
        // The catalogue comes after the popup because each seed row is given the popup it opens,
        // and the search error comes after the catalogue because it stores its buttons and labels
        // in infos.
        var infos = BuildCatalogue(app, nav, seedsdb, popup, out var catalogueScreen);
        var searchError = BuildSearchError(app, infos);
        var form = OwnSeedForm.Build(app, nav);
        // The delete question reaches production only through this callback, which names the jars
        // to remove by the seed's name.
        var delete = OwnSeedDelete.Build(app, nav, s => prod.RemoveJarsOf(s.sName));
        WireOwnSeeds(app, nav, infos, popup, form, delete, prod);
        var (seedAdded, commentAdded) = BuildBanners(app);
        var (editIcon, durations, closePopup, toProduction) = popupParts;
        editIcon.Show();
        // The four duration labels go by position: soaking, germination, growth, rinsing, the
        // order of the heads array in BuildPopup. All are labels, so a swapped pair would still
        // compile and show values under the wrong heading.
        nav.Attach(new SeedInfoScreenElements(catalogueScreen, searchError, popupScreen, editIcon,
            durations[0], durations[1], durations[2], durations[3], closePopup, toProduction, editionPanel, closeEdition,
            commentsScreen, seedAdded, commentAdded));
        // The edition panel hangs in the Overlays layer and not under the popup's screen, so
        // hiding that screen does not hide it. The room's callback therefore closes it and clears
        // popupEdIsOpen together with it, and does nothing when the panel is already closed.
        nav.Register(new Room(new[] { catalogueScreen, popupScreen, commentsScreen, searchError, form.Screen, delete.Panel }, () =>
        {
            if (!nav.popupEdIsOpen) return;
            nav.popupEdIsOpen = false;
            editionPanel.Hide();
        }));
        nav.CatalogueShown += infos.AjustPhase;
        // the history sheet's button opens the popup of its seed
        nav.histoInfosBtn.OnTap(popup.OpenFromHistory);
        // A language chosen again later in the run: the fixed texts of these screens take the new language.
        nav.LanguageSwitchedHooks += _ =>
        {
            // The list is read anew at each switch. It names the roots that lie outside the
            // screens one by one, such as the edition panel, the unsaved question and the banners,
            // because walking down a screen does not reach them. A new root with fixed texts must
            // be added here, or it keeps the former language.
            foreach (var e in new[] { nav.infos_intf, nav.searchError_intf, nav.popup_intf, nav.popupEdition, nav.comts_intf, nav.seedAddedWarn, nav.cmtAddedWarn, popup.cmtUnsavedConf, form.Screen, delete.Panel })
                Relocalize(e);
        };
        return (form, delete);
    }

    /// <summary>The ways to the own-seed form and from it: the catalogue's add buttons, the popup's Edit
    /// and Delete; a seed saved opens its popup, a form left goes back where it was opened from.</summary>
    static void WireOwnSeeds(JardenApp app, Navigation nav, Infos infos, PopUpInfos popup, OwnSeedForm form, OwnSeedDelete delete, Production.Production prod)
    {
        // The name travels from the catalogue's request into the new form.
        infos.AddOwnRequested += name => form.OpenNew(name);
        popup.popOwnEditBtn?.OnTap(() =>
        {
            // The button belongs to the own seed's popup, but ShownOwn is null whenever a built-in
            // seed was filled last, so it is tested at each tap and not when the handler is
            // connected.
            if (popup.ShownOwn == null) return;
            // The edition panel lies in a layer of its own and would stay over the form. The panel
            // and its flag change together, since the room's callback trusts the flag alone.
            if (nav.popupEdIsOpen) { nav.popupEdition.Hide(); nav.popupEdIsOpen = false; }
            form.OpenEdit(popup.ShownOwn);
        });
        // This only asks; what follows the answer is handled by delete.Done below.
        popup.popOwnDeleteBtn?.OnTap(() => { if (popup.ShownOwn != null) delete.Ask(popup.ShownOwn); });
        // The rebuild comes first, so that the catalogue behind the popup has the seed as it now
        // is. The popup is opened and then filled, in the same order as in
        // PopUpInfos.OpenFromHistory; filling also scrolls it back to the top.
        void ShowPopup(Catalogue.Seed s)
        {
            infos.Rebuild();
            nav.ShowScreen(nav.infos_intf, null, header: true, "infosTitInt");
            nav.OpPopInfo();
            popup.FillFromHistory(s);
        }
        // The former name is null when there is none to replace. A rename is passed to production
        // before SaveMyProd, so that whatever it changes there is part of this save, and the popup
        // is shown last, from the seed in its new state.
        form.Saved += (s, before) =>
        {
            if (before != null) prod.OnOwnSeedRenamed(before, s.sName);
            app.donnees.SaveMyProd();
            ShowPopup(s);
        };
        // A form opened from an existing seed goes back to that seed's popup; one opened for a new
        // seed has no popup to return to and goes to the catalogue.
        form.Cancelled += editing =>
        {
            if (editing != null) ShowPopup(editing);
            else nav.ShowScreen(nav.infos_intf, null, header: true, "infosTitInt");
        };
        // The rebuild runs whatever the value of deleted. The screen changes only if the seed is
        // gone while the popup is shown, because the popup would otherwise go on showing a seed
        // that no longer exists.
        delete.Done += (s, deleted) =>
        {
            infos.Rebuild();
            if (deleted && nav.popup_intf.IsShown) nav.ShowScreen(nav.infos_intf, null, header: true, "infosTitInt");
        };
    }

    /// <summary>
    /// Walks the whole tree below e, depth first, without looking at whether an element is active,
    /// so hidden panels are up to date when they are next shown. Labels without a LocalizedText in
    /// use, such as the popup's title, keep the text that code gave them.
    /// </summary>
    static void Relocalize(Element e)
    {
        foreach (var b in e.Behaviours)
            if (b is LocalizedText { InUse: true } text) text.Apply();
        foreach (var c in e.Children) Relocalize(c);
    }

    // ----------------------------------------------------------------- catalogue

    static Infos BuildCatalogue(JardenApp app, Navigation nav, Catalogue.SeedsDB seedsdb, PopUpInfos popup, out Element screen)
    {
        screen = UiKit.Screen(app.Screens, "infos_intf");
        // Infos gets the row template as a function and calls it with the list the row belongs to;
        // the row adds itself to that list.
        var infos = screen.AddBehaviour(new Infos(app.Platform, app.Parts, nav, seedsdb, popup, list => SeedRow(app, nav, seedsdb, popup, list)));

        // The search button is a square of searchH at the right margin. The field is Inner - 148
        // wide, which leaves 20 between the two, and the scroll view starts 24 below them, at
        // HeaderHeight + 180.
        const float searchTop = Theme.HeaderHeight + 28, searchH = 128;
        var search = UiKit.Input(screen, "inpFieldRech", M, searchTop, Inner - searchH - 20, searchH).Localize(app, "rechPlaceholder");
        var searchBtn = UiKit.IconBtn(screen, "startRechBtn", W - M - searchH, searchTop, searchH, "ui/icons/search", ButtonStyle.Primary);

        float scrollTop = searchTop + searchH + 24;
        // This screen has no bottom bar, so the view runs down to the canvas bottom.
        var (view, content) = UiKit.Scroll(screen, "inf_scroll", 0, scrollTop, W, UiTree.CanvasHeight - scrollTop, "inf_scrollBckgnd");

        // the food-safety advice that holds for every seed, said once above the lists
        var safety = UiKit.Panel(content, "inf_safety", M, 24, Inner, 260, Theme.TealSoft, Theme.Radius);
        UiKit.Text(safety, "inf_safetyTitle", 32, 24, Inner - 64, 60, "", Theme.SizeBody, Theme.Teal, FontWeight.ExtraBold)
            .Localize(app, "safetyTitle");
        UiKit.Text(safety, "inf_safetyText", 32, 92, Inner - 64, 60, "", Theme.SizeTiny + 2, Theme.Text, FontWeight.Regular, wrap: true, autoHeight: true)
            .Localize(app, "safetyText");

        // Both name arrays run parallel to Categories.Lists, which also supplies each heading's
        // text key. They hold nine names, so a tenth category without a name in both would fail
        // with an index out of range, and a different order would put names on the wrong lists.
        string[] headingNames = { "inf_labCer", "inf_labLeg", "inf_labHerb", "inf_labOlea", "inf_labMucila", "inf_labAmar", "inf_labOmbell", "inf_labBrass", "inf_labOwn" };
        string[] listNames = { "inf_cerSeedList", "inf_legSeedList", "inf_herbSeedList", "inf_oleaSeedList", "inf_mucSeedList", "inf_amarSeedList", "inf_ombellSeedList", "inf_brassSeedList", "inf_ownSeedList" };
        int n = Catalogue.Categories.Lists.Length;
        var headings = new Label[n];
        var lists = new VerticalList[n];
        // The spacing is RowPitch less the least row height, so rows of that height start exactly
        // RowPitch apart, while a row grown by a long description keeps the same gap to the next
        // one. Lists and headings all start at Y 24 here; this loop does not stack them.
        for (int c = 0; c < n; c++)
        {
            // A list is as high as its rows plus the room of its heading, which sits at the list's top.
            lists[c] = content.Add(new VerticalList(listNames[c])
            {
                Spacing = Infos.RowPitch - ShowSeedDetails.MinHeight,
                PaddingTop = Infos.ListHeadRoom + 12,
                PaddingBottom = 12,
            }.Place(M, 24, Inner, Infos.ListHeadRoom));
            // The heading is a sibling of its list and not a child, at the same Y. Its height,
            // ListHeadRoom + 12, equals the list's top padding, which is what keeps the first row
            // clear of it.
            headings[c] = UiKit.Text(content, headingNames[c], M + 8, 24, Inner - 16, Infos.ListHeadRoom + 12, "",
                    Theme.SizeBody, Theme.RedBrown, FontWeight.ExtraBold)
                .Localize(app, Catalogue.Categories.Lists[c]);
        }
        // the way to a seed of one's own, below the safety card
        infos.ownSeedAddBtn = UiKit.Btn(content, "ownSeedAddBtn", M, 300, Inner, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/add", Theme.SizeSmall)
            .LocalizeCaption(app, "ownSeedAddTxt");

        var background = UiKit.Pic(content, "inf_imgBckgnd", M, 0, Inner, 320, "Deco/recolte");
        infos.Attach(new Infos.CatalogueElements(search, searchBtn, view, content, safety, headings, lists, background));
        // This label has no text key: its wording is set by code, so Relocalize leaves it alone.
        infos.noMatchLabel = UiKit.Text(content, "inf_noMatch", M + 8, 24, Inner - 16, 60, "", Theme.SizeBody, Theme.TextMuted, FontWeight.SemiBold,
            wrap: true, autoHeight: true);
        infos.noMatchLabel.Active = false;
        return infos;
    }


    /// <summary>The seed row template: a card that opens the seed's popup, with picture, name and description.</summary>
    static Button SeedRow(JardenApp app, Navigation nav, Catalogue.SeedsDB seedsdb, PopUpInfos popup, Element list)
    {
        // The picture spans 20 to 160 and the texts start at 24 + 140 + 28 = 192, which leaves 32
        // between them; textW then keeps 28 free at the right edge.
        const float pic = 140, textX = 24 + pic + 28, textW = Inner - textX - 28;
        var row = new Button { Fill = Theme.Surface, HoverFill = new Rgba(250, 246, 236), PressedFill = Theme.SurfaceAlt, CornerRadius = Theme.Radius, Shadow = true };
        list.Add(row.Place(0, 0, Inner, ShowSeedDetails.MinHeight));
        // The order of the children matters: picture, name, description, chips.
        // PopUpInfos.FillFromRow takes the first picture it finds and reads the description as
        // Child(2). Another child put before the description would shift it, and the popup would
        // open with an empty or wrong text without any error.
        UiKit.Pic(row, null, 20, 18, pic, pic, null);
        UiKit.Text(row, null, textX, 16, textW, 56, "", Theme.SizeBody, Theme.Teal, FontWeight.ExtraBold);
        // The description starts below the chips, at 74 + ChipHeight + ChipGap, although it is
        // added before them to keep its child index.
        UiKit.Text(row, null, textX, 74 + ShowSeedDetails.ChipHeight + ShowSeedDetails.ChipGap, textW, 60, "", Theme.SizeTiny + 2, Theme.TextMuted, FontWeight.Regular, wrap: true, autoHeight: true);
        // the key facts as chips between the name and the description: soak, days, rinses
        var chips = UiKit.Panel(row, "inf_chips", textX, 74, textW, ShowSeedDetails.ChipHeight);
        // The three chips start empty, 10 wide and all at x 0; nothing here sizes or spreads them.
        for (int i = 0; i < 3; i++)
            UiKit.Text(chips, null, 0, 0, 10, ShowSeedDetails.ChipHeight, "", Theme.SizeTiny, Theme.Teal, FontWeight.Bold, HAlign.Center)
                .Fill = Theme.TealSoft;
        // Half the height as radius gives the chips fully round ends.
        foreach (var c in chips.Children) c.CornerRadius = ShowSeedDetails.ChipHeight / 2;
        // Attached last, when the row has all its children.
        row.AddBehaviour(new ShowSeedDetails(nav, seedsdb, popup, row));
        return row;
    }

    // ----------------------------------------------------------------- search error

    static Element BuildSearchError(JardenApp app, Infos infos)
    {
        var panel = UiKit.Screen(app.Screens, "searchError_intf");
        // The list stacks its children, so the y of 0 they are made with is not their final place,
        // and a long query that wraps pushes the rest down.
        var stack = panel.Add(new VerticalList("searchError_stack") { Spacing = 40, PaddingLeft = M, AutoHeight = true }.Place(0, Theme.HeaderHeight + 200, W, 0));
        var icon = UiKit.Pic(stack, "searchError_icon", 0, 0, Inner, 220, "ui/icons/search");
        icon.Tint = Theme.TealLight;
        var query = UiKit.Text(stack, "searchErrorQuery", 0, 0, Inner, 80, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, HAlign.Center, wrap: true, autoHeight: true);
        UiKit.Text(stack, "searchErrorTxt", 0, 0, Inner, 160, "", Theme.SizeBody, Theme.Text, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true)
            .Localize(app, "searchErrorTxt");
        infos.nearestLabel = UiKit.Text(stack, "searchNearestTxt", 0, 0, Inner, 60, "", Theme.SizeBody, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true)
            .Localize(app, "searchNearestTxt");
        infos.nearestLabel.Active = false;
        // The array's size and the loop's bound are the same count of three and have to change
        // together.
        infos.nearestBtns = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // Each button sits in a holder of full width, which allows it to be inset by 120 on
            // both sides inside the list. The holder is what is hidden, not the button, so showing
            // a suggestion means activating the button's parent.
            var row = UiKit.Panel(stack, "searchNearest" + i + "_holder", 0, 0, Inner, Theme.ButtonHeight);
            row.Active = false;
            infos.nearestBtns[i] = UiKit.Btn(row, "searchNearest" + i, 120, 0, Inner - 240, Theme.ButtonHeight, "", ButtonStyle.Secondary);
        }
        var addHolder = UiKit.Panel(stack, "searchErrorAdd_holder", 0, 0, Inner, Theme.ButtonHeight);
        // Made without a caption or a text key, unlike the new-search button below.
        infos.searchErrorAddBtn = UiKit.Btn(addHolder, "searchErrorAddBtn", 60, 0, Inner - 120, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/add", Theme.SizeSmall);
        // The holder is 40 higher than its button, which starts at y 40. With the list's spacing
        // of 40 this sets the new search 80 below the button above it.
        var holder = UiKit.Panel(stack, "nouvRech_holder", 0, 0, Inner, Theme.ButtonHeight + 40);
        var newSearch = UiKit.Btn(holder, "nouvRech", 120, 40, Inner - 240, Theme.ButtonHeight, "", ButtonStyle.Primary, "ui/icons/search")
            .LocalizeCaption(app, "nouvRechTxt");
        infos.Attach(new Infos.SearchErrorElements(panel, query, newSearch));
        return panel;
    }

    // ----------------------------------------------------------------- detail popup

    /// <summary>The popup screen and its elements, with the comments button of its bar; the edit icon, the four
    /// duration values and the bar's back and production buttons for the navigation.</summary>
    static (Element screen, (PopUpInfos.PopupElements Elements, Button Open)) BuildPopup(JardenApp app,
        out (Button editIcon, Label[] durations, Button close, Button toProduction) forNavigation, out (Element, Button, Button) own)
    {
        var screen = UiKit.Screen(app.Screens, "popup_intf");

        // The view fills the room between the header and the bar.
        float viewH = UiTree.CanvasHeight - Theme.HeaderHeight - PopBarH;
        var (view, content) = UiKit.Scroll(screen, "pop_scroll", 0, Theme.HeaderHeight, W, viewH, "pop_scrollBckgnd");
        
        // picture, title, category
        const float pic = 190, textX = M + pic + 36, textW = W - M - textX;
        // The disc is 190 wide with a radius of 95, and the picture lies 12 inside it on each
        // side, 166 wide. The title's column starts 36 to the right of the disc.
        UiKit.Panel(content, "pop_imgBg", M, 28, pic, pic, Theme.TealSoft, pic / 2);
        var img = UiKit.Pic(content, "pop_img", M + 12, 40, pic - 24, pic - 24, null);
        var tit = UiKit.Text(content, "pop_tit", textX, 40, textW, 100, "", Theme.SizeTitle, Theme.Teal, FontWeight.ExtraBold);
        var type = UiKit.Text(content, "pop_type", textX, 144, textW, 56, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.Bold);

        // durations and rinsing, with the edit icon
        // two columns of two values, the edit icon on the right
        var card = UiKit.Panel(content, "pop_valCard", M, 246, Inner, 250, Theme.Surface, Theme.Radius, shadow: true);
        // ValColumnWidth is (Inner - 160) / 2, so the two columns end at Inner - 160 and the icon
        // starts at Inner - 144, 16 further right. That constant has the icon's 120 worked into
        // it, so a change of editSize must be made there too.
        const float editSize = 120, colW = PopUpInfos.ValColumnWidth, valueW = colW - 36;
        var editIcon = UiKit.IconBtn(card, "pop_editIcon", Inner - editSize - 24, 24, editSize, "ui/icons/edit", ButtonStyle.Secondary);
        // Both arrays and the two filled below share one order: soaking, germination, growth,
        // rinsing.
        string[] heads = { "popTrempLab", "popGermLab", "popPousseLab", "popArrosLab" };
        string[] values = { "pop_tpsTremp", "pop_tpsGerm", "pop_tpsPousse", "pop_nbrArros" };
        var valueLabels = new Label[4];
        var valLines = new Element[4];
        for (int i = 0; i < 4; i++)
        {
            var line = valLines[i] = UiKit.Panel(card, "pop_valLine" + i, (i % 2) * colW, PopUpInfos.ValCardPad + (i / 2) * (PopUpInfos.ValLineMin + PopUpInfos.ValLineGap), colW, PopUpInfos.ValLineMin);
            // the heading above its value
            UiKit.Text(line, null, 28, 0, valueW, 40, "", Theme.SizeSmall - 2, Theme.TextMuted, FontWeight.SemiBold).Localize(app, heads[i]);
            // Must stay the second child of its line, because LayOutPopup casts Children[1] to a
            // label to measure it. A value 50 high gives 42 + 50 = 92, the least line height; one
            // that wraps to 100 makes both lines of its row 142 high.
            valueLabels[i] = UiKit.Text(line, values[i], 28, PopUpInfos.ValTop, valueW, 50, "", Theme.SizeBody, Theme.Teal, FontWeight.ExtraBold, wrap: true, autoHeight: true);
        }

        // description, nutrients, virtues: placed one under the other every frame
        var desc = UiKit.Text(content, "pop_desc", M, 530, Inner, 100, "", Theme.SizeBody - 4, Theme.Text, wrap: true, autoHeight: true);
        // The key set here is needed beyond its first text: PopUpInfos.Relabel swaps the key of
        // this label and of popVertLab when an own seed is shown, and does nothing on a label
        // without a LocalizedText.
        var nutLab = UiKit.Text(content, "popNutLab", M, 0, Inner, 70, "", Theme.SizeBody, Theme.RedBrown, FontWeight.ExtraBold).Localize(app, "popNutLab");
        var nut = UiKit.Text(content, "pop_nut", M, 0, Inner, 60, "", Theme.SizeBody - 6, Theme.Text, wrap: true, autoHeight: true);
        var vertLab = UiKit.Text(content, "popVertLab", M, 0, Inner, 70, "", Theme.SizeBody, Theme.RedBrown, FontWeight.ExtraBold).Localize(app, "popVertLab");
        var vert = UiKit.Text(content, "pop_vertus", M, 0, Inner, 60, "", Theme.SizeBody - 6, Theme.Text, wrap: true, autoHeight: true);
        // an own seed's Edit and Delete
        var ownBtns = UiKit.Panel(content, "pop_ownBtns", 0, 0, W, Theme.ButtonHeight);
        // Hidden until FillFromHistory shows an own seed; Fill hides it again for each seed it
        // shows. LayOutPopup gives it room only while it is active.
        ownBtns.Active = false;
        const float ownW = (Inner - 24) / 2;
        var ownEdit = UiKit.Btn(ownBtns, "popOwnEditBtn", M, 0, ownW, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/edit", Theme.SizeSmall)
            .LocalizeCaption(app, "ownSeedEditTxt");
        var ownDelete = UiKit.Btn(ownBtns, "popOwnDeleteBtn", M + ownW + 24, 0, ownW, Theme.ButtonHeight, "", ButtonStyle.Danger, null, Theme.SizeSmall)
            .LocalizeCaption(app, "ownSeedDeleteTxt");
        own = (ownBtns, ownEdit, ownDelete);
        // The holder is as wide as the canvas and the button inset by M within it, because
        // LayOutPopup lines the holder up with the left edge of the scrolled content.
        var prodHolder = UiKit.Panel(content, "popProdBtnGO", 0, 0, W, 132);
        var prodBtn = UiKit.Btn(prodHolder, "popProdBtn", M, 0, Inner, 132, "", ButtonStyle.Go, "ui/icons/add", Theme.SizeLarge)
            .LocalizeCaption(app, "popProdBtnTxt");
        // the food-safety advice, below the add button
        var safety = UiKit.Panel(content, "pop_safety", M, 0, Inner, 200, Theme.TealSoft, Theme.Radius);
        // The title has to come first: LayOutPopup takes Children[1] as the advice text and sets
        // the card's height from it. A text 60 high at y 92 gives 92 + 60 + 28 = 180.
        UiKit.Text(safety, "pop_safetyTitle", 32, 24, Inner - 64, 60, "", Theme.SizeBody, Theme.Teal, FontWeight.ExtraBold).Localize(app, "safetyTitle");
        UiKit.Text(safety, "pop_safetyText", 32, 92, Inner - 64, 60, "", Theme.SizeBody - 8, Theme.Text, wrap: true, autoHeight: true).Localize(app, "safetyText");
        // A child of the screen and not of the scrolled content, so it stays in place, its lower
        // edge on the bar's top. The 156 is the button's 132 with 12 above and below. LayOutPopup
        // compares the text's add button with this panel's position to choose which one shows, and
        // uses its height as the scroll view's bottom inset.
        var sticky = UiKit.Panel(screen, "popProdSticky", 0, UiTree.CanvasHeight - PopBarH - 156, W, 156, Theme.Background);
        sticky.Active = false;
        var stickyBtn = UiKit.Btn(sticky, "popProdStickyBtn", M, 12, Inner, 132, "", ButtonStyle.Go, "ui/icons/add", Theme.SizeLarge)
            .LocalizeCaption(app, "popProdBtnTxt");

        // bottom bar: back, comments, production
        var bar = BottomBar(app, screen, "pop_bar", PopBarH,
            ("closePopIntBtn", 260, ButtonStyle.Secondary, "ui/icons/back", "popCloseTxt"),
            ("opCmtsInfBtn", 340, ButtonStyle.Secondary, "ui/icons/comment", "popCmtsBtnTxt"),
            ("pop_prodBtn", 0, ButtonStyle.Primary, "ui/icons/production", "popGoProdTxt"));
        // The indexes follow the order of the bar above: 0 is back and 2 is production, for the
        // navigation, while 1 opens the comments and goes back to Build on its own.
        forNavigation = (editIcon, valueLabels, bar[0], bar[2]);
        // The record is filled here, and taken apart in PopUpInfos' constructor, by position.
        // Several neighbours are labels, so a change of order in one place alone compiles and
        // mixes up the texts.
        return (screen, (new PopUpInfos.PopupElements(view, content, img, tit, type, card, valLines, desc, nutLab, nut, vertLab, vert,
            prodHolder, prodBtn, sticky, stickyBtn, safety), bar[1]));
    }

    // ----------------------------------------------------------------- edition panel

    static PopUpInfos.EditionElements BuildEdition(JardenApp app, out Element panel, out Button close)
    {
        // The panel covers the lower part of the popup; the popup's values stay in sight above it.
        panel = UiKit.Panel(app.Overlays, "popupEdition", 0, 0, W, UiTree.CanvasHeight);
        panel.Active = false;
        // The sheet is anchored to the canvas bottom through its height, so a change of
        // EditionSheetHeight moves its top edge and not its foot.
        var sheet = UiKit.Panel(panel, "popEd_sheet", 0, UiTree.CanvasHeight - PopUpInfos.EditionSheetHeight, W, PopUpInfos.EditionSheetHeight, Theme.Surface, 44, shadow: true);
        sheet.Border = new Rgba(214, 229, 224);

        UiKit.Text(sheet, "popEd_title", M, 36, Inner - 140, 100, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold).Localize(app, "edTitle");
        close = UiKit.IconBtn(sheet, "closePopEdBtn", W - M - 120, 26, 120, "ui/icons/close", ButtonStyle.Secondary);

        // The columns start at M, M + 392 and M + 608, and the field takes the remaining Inner -
        // 608. The heading of the middle column is 2 * 492 = 984 wide from M, which puts its
        // centre at M + 492, the middle of the 200 wide column.
        const float labW = 380, defX = M + labW + 12, defW = 200, fieldX = defX + defW + 16, fieldW = W - M - fieldX;
        // centred over its column, and free to take the empty room over the labels when its word is long
        UiKit.Text(sheet, "popEd_defHead", M, 150, 2 * (defX + defW / 2 - M), 50, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.Bold, HAlign.Center).Localize(app, "edRecommended");
        UiKit.Text(sheet, "popEd_userHead", fieldX, 150, fieldW, 50, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.Bold, HAlign.Center).Localize(app, "edYours");

        // the rows, each followed by the message a refused value shows next to its field
        var rows = sheet.Add(new VerticalList("popEd_rows") { Spacing = 0, AutoHeight = true }.Place(0, 210, W, 0));
        // The arrays share the row order soaking, germination, growth, rinsing. There are only
        // three error names because the rinsing row has no message.
        string[] labels = { "edTrempLab", "edGermLab", "edPousseLab", "edArrosLab" };
        string[] defNames = { "defTrempValTxt", "defGermValTxt", "defPousValTxt", "defArrosValTxt" };
        string[] fieldNames = { "userTrempField", "userGermField", "userPousseField", "userArrosField" };
        string[] errNames = { "userTrempErr", "userGermErr", "userPousseErr" };
        var defs = new Label[4];
        var fields = new InputField[4];
        var errors = new Label[3];
        for (int i = 0; i < 4; i++)
        {
            // The list has no spacing of its own: the gap between rows is the 16 by which a row's
            // 136 exceeds its label's 120. A message added to the list thus follows its row
            // closely.
            var row = UiKit.Panel(rows, "popEd_row" + i, 0, 0, W, 136);
            UiKit.Text(row, "popEd_lab" + i, M, 0, labW, 120, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold).Localize(app, labels[i]);
            defs[i] = UiKit.Text(row, defNames[i], defX, 0, defW, 120, "", Theme.SizeBody, Theme.TextMuted, FontWeight.Bold, HAlign.Center);
            fields[i] = UiKit.Input(row, fieldNames[i], fieldX, 4, fieldW, 112);
            // Rinsing is kept as a text and not as a number, so its field takes neither the digit
            // rule nor an error label. Leaving the loop here also keeps i within the three entries
            // of errors and errNames.
            if (i == 3) break;
            // soak in hours, germination and growth in days: digits only
            fields[i].DigitsOnly = true;
            // With digits only, three characters limit a value to 999; an empty field remains
            // possible.
            fields[i].MaxLength = 3;
            // Added to the list right after its row, and not inside the row, so that a shown
            // message pushes the following rows and the buttons down instead of covering them.
            var err = errors[i] = UiKit.Text(rows, errNames[i], M, 0, Inner, 0, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.SemiBold, HAlign.Right, wrap: true, autoHeight: true);
            err.Active = false;
        }

        // Two equal buttons with 24 between them fill Inner exactly. The panel's extra 24 of
        // height is the room above them.
        const float btnW = (Inner - 24) / 2;
        var btns = UiKit.Panel(rows, "popEd_btns", 0, 0, W, 24 + Theme.ButtonHeight);
        var reset = UiKit.Btn(btns, "resetPopEdBtn", M, 24, btnW, Theme.ButtonHeight, "", ButtonStyle.Secondary)
            .LocalizeCaption(app, "edResetTxt");
        var save = UiKit.Btn(btns, "savePopEdBtn", M + btnW + 24, 24, btnW, Theme.ButtonHeight, "", ButtonStyle.Go)
            .LocalizeCaption(app, "edSaveTxt");
        // Labels and fields go by position in row order, and the constructor of PopUpInfos unpacks
        // them in that same order.
        return new PopUpInfos.EditionElements(sheet, errors, defs[0], defs[1], defs[2], defs[3], fields[0], fields[1], fields[2], fields[3], reset, save);
    }

    // ----------------------------------------------------------------- comments

    static PopUpInfos.CommentElements BuildComments(JardenApp app, Navigation nav, Button open, Func<Element, Element> rowPrefab, out Element screen)
    {
        screen = UiKit.Screen(app.Screens, "comts_intf");

        // The card's top offset of 28 and its height of 230 are repeated in scrollTop below;
        // changing one without the other makes the comments overlap the card or leaves a gap.
        var head = UiKit.Panel(screen, "cmt_head", M, Theme.HeaderHeight + 28, Inner, 230, Theme.Surface, Theme.Radius, shadow: true);
        // The disc is centred in the card, (230 - 180) / 2 = 25 from its top, and the picture lies
        // 12 inside it. The texts start 28 to its right and leave 28 free at the card's right
        // edge.
        UiKit.Panel(head, "cmt_imgBg", 24, 25, 180, 180, Theme.TealSoft, 90);
        var seedImg = UiKit.Pic(head, "cmtSeedImg", 36, 37, 156, 156, null);
        UiKit.Text(head, "cmt_title", 232, 40, Inner - 260, 56, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.Bold).Localize(app, "cmtTitle");
        var seedName = UiKit.Text(head, "cmtSeedName", 232, 100, Inner - 260, 90, "", Theme.SizeTitle - 4, Theme.Teal, FontWeight.ExtraBold);

        float scrollTop = Theme.HeaderHeight + 28 + 230 + 24;
        var (view, content) = UiKit.Scroll(screen, "cmt_scroll", 0, scrollTop, W, UiTree.CanvasHeight - BarH - scrollTop, "cmt_content");
        var list = content.Add(new VerticalList("cmtList") { Spacing = 24, PaddingTop = 16, AutoHeight = true }.Place(M, 0, Inner, 0));
        list.Active = false;
        // Placed on the screen itself, so it does not scroll with the comments. It has no text
        // key, so its wording comes from code.
        var emptyTxt = UiKit.Text(screen, "cmtEmptyTxt", M + 40, scrollTop + 120, Inner - 80, 200, "", Theme.SizeBody, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);

        var bar = BottomBar(app, screen, "cmt_bar", BarH,
            ("closeCmtsIntBtn", 260, ButtonStyle.Secondary, "ui/icons/back", "cmtCloseTxt"),
            ("addCmtBtn", 320, ButtonStyle.Secondary, "ui/icons/add", "cmtAddTxt"),
            ("saveCmtsBtn", 0, ButtonStyle.Go, null, "cmtSaveTxt"));
        

        // asked when the screen is left with text not saved
        var conf = UiKit.Panel(app.Modals, "cmtUnsavedConf", 0, 0, W, UiTree.CanvasHeight, Theme.Scrim);
        // The question lies in the Modals layer over the whole canvas, outside the comments
        // screen, which is why the language switch in Build names it separately.
        conf.Active = false;
        const float pad = 48, cw = Inner, bh = Theme.ButtonHeight, gap = 24;
        // The height is the 300 above the buttons, three buttons with two gaps, and 48 below the
        // last one.
        var card = UiKit.Panel(conf, "cmtUnsavedCard", M, 560, cw, 300 + 3 * bh + 2 * gap + pad, Theme.Surface, Theme.Radius + 8, shadow: true);
        UiKit.Pic(card, null, (cw - 90) / 2, 30, 90, 90, "ui/icons/comment").Tint = Theme.Teal;
        // The height is fixed at 160 without automatic growth: the text ends at 292, just above
        // the first button at 300, and a longer one would not push the buttons down.
        UiKit.Text(card, "cmtUnsavedTxt", pad, 132, cw - 2 * pad, 160, "", Theme.SizeLarge - 4, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true)
            .Localize(app, "cmtUnsavedTxt");
        // The same 300 that opens the card's height above; both must change together for the last
        // button to keep its 48 below.
        float top = 300;
        var unsavedSave = UiKit.Btn(card, "cmtUnsavedSaveBtn", pad, top, cw - 2 * pad, bh, "", ButtonStyle.Go).LocalizeCaption(app, "cmtUnsavedSaveTxt");
        var unsavedDiscard = UiKit.Btn(card, "cmtUnsavedDiscardBtn", pad, top + bh + gap, cw - 2 * pad, bh, "", ButtonStyle.Danger).LocalizeCaption(app, "cmtUnsavedDiscardTxt");
        var unsavedKeep = UiKit.Btn(card, "cmtUnsavedKeepBtn", pad, top + 2 * (bh + gap), cw - 2 * pad, bh, "", ButtonStyle.Secondary).LocalizeCaption(app, "cmtUnsavedKeepTxt");
        // The bar's buttons go by index in the order they were listed: 0 closes, 1 adds, 2 saves.
        // The row template is passed on as a function and not called here, since the popup it
        // needs does not exist yet.
        return new PopUpInfos.CommentElements(open, seedImg, seedName, view, content, list, emptyTxt, rowPrefab, bar[0], bar[1], bar[2],
            conf, unsavedSave, unsavedDiscard, unsavedKeep);
    }

    /// <summary>The comment row template: a card with the comment's text field (inside its holder) and a delete button.</summary>
    static Element CommentRow(JardenApp app, PopUpInfos p, Element list)
    {
        // Across the row lie pad, field, pad, button, pad, hence three pads taken off Inner. The
        // button's x below, Inner - pad - del, comes to the same place.
        const float pad = cmtPrefab.Pad, del = cmtPrefab.DeleteSize, fieldW = Inner - 3 * pad - del;
        var row = list.Add(new Element { Fill = Theme.Surface, CornerRadius = Theme.Radius, Shadow = true, BlocksInput = true }.Place(0, 0, Inner, del + 2 * pad));
        var holder = UiKit.Panel(row, "cmtTxtHolder", pad, pad, fieldW, del);
        var field = UiKit.Input(holder, "cmtInput", 0, 0, fieldW, del, "", multiline: true).Localize(app, "cmtPlaceholder");
        field.AutoHeight = true;
        // An empty comment is thus as high as the delete button beside it, and the field grows
        // from there with its text.
        field.MinHeight = del;
        // Enter starts a new line in a comment
        field.Submitted += () => { if (ReferenceEquals(app.Tree.Focus, field)) app.Tree.TypeText("\n"); };
        // The first child of the icon button is its picture, which is cast and tinted just below;
        // another first child would make that cast fail.
        var bin = UiKit.IconBtn(row, "cmtSupprBtn", Inner - pad - del, pad, del, "ui/icons/bin", ButtonStyle.Secondary);
        ((Picture)bin.Children[0]).Tint = Theme.RedBrown;
        row.AddBehaviour(new cmtPrefab(p, bin));
        return row;
    }

    // ----------------------------------------------------------------- banners

    static (Element seedAdded, Element commentAdded) BuildBanners(JardenApp app) =>
        (Banner(app, "seedAddedWarn", Theme.LeafDark, "ui/icons/production", null),
         Banner(app, "cmtAddedWarn", Theme.Teal, "ui/icons/comment", "cmtSavedWarn"));

    /// <summary>A short-lived message just above the bottom button bar, or under the header when the
    /// control that made it lies there (<see cref="Navigation.ShowBanner"/>). A tap on it stays on it.</summary>
    static Element Banner(JardenApp app, string name, Rgba fill, string icon, string? key)
    {
        // The lower edge is 24 above a bar of BarH, 180. Over the popup, whose bar is 160, the
        // same place leaves 44. The parent is the Banners layer, so a banner does not belong to
        // the screen it was raised from.
        var b = UiKit.Panel(app.Banners, name, M, UiTree.CanvasHeight - BarH - 24 - 150, Inner, 150, fill, Theme.Radius, shadow: true);
        b.BlocksInput = true;
        b.Active = false;
        // The icon ends at 36 + 72 = 108, which leaves 32 before the text. This is the banner's
        // only label, and PopUpInfos.LayOutPopup relies on that when it writes into the first
        // label it finds.
        var text = UiKit.Text(b, name + "Txt", 140, 0, Inner - 170, 150, "", Theme.SizeBody - 2, Theme.OnDark, FontWeight.Bold, wrap: true);
        // The seed-added banner passes null because its text is put together from the seed's name
        // and a suffix while it is shown; with a key, a language switch would overwrite that text.
        if (key != null) text.Localize(app, key);
        var pic = UiKit.Pic(b, null, 36, 39, 72, 72, icon);
        pic.Tint = Theme.OnDark;
        return b;
    }
}
