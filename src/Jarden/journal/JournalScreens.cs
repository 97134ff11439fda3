/*
 * Builds the journal's element tree once and hands it to a Journal, which gets the elements it
 * works with and is returned to the caller. Build makes the screen, its row pool and the undo bar
 * itself and calls a helper for the charts, the entry detail and the rating panel; each helper
 * returns a bundle of elements. Everything has to exist before the Journal is constructed, because
 * the bundles go into its constructor. The pieces hang in separate layers of the app (screens,
 * overlays, banners, modals), and the panels outside the screen layer start inactive.
 * PlaceholderText is a small behaviour that the rating's note field uses to keep its placeholder
 * in the current language.
 */
using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Journal;

/// <summary>The journal screen with its charts, an entry's detail, the undo bar and the rating panel.</summary>
public static class JournalScreens
{
    const float W = UiTree.CanvasWidth, H = UiTree.CanvasHeight, M = Theme.Margin;
    /// <summary>
    /// Top edge of the bar along the bottom, 180 units high. The entry list, the charts panel and
    /// the undo bar are measured from it, so changing it moves or resizes all three.
    /// </summary>
    const float BarTop = H - 180;
    const float RowWidth = W - 2 * M;
    public const int PoolSize = 7;

    public static Journal Build(JardenApp app, Navigation nav, SeedsDB seedsdb, Production.Production prod, IBatchStore store)
    {
        // ---------------------------------------------------------- journal screen
        var screen = UiKit.Screen(app.Screens, "jrn_intf");
        // Fills the space between the header and the bottom bar, so the list scrolls without
        // running under either.
        var (view, content) = UiKit.Scroll(screen, "jrnScroll", 0, Theme.HeaderHeight, W, BarTop - Theme.HeaderHeight, "jrnContent");
        var empty = UiKit.Text(content, "jrnEmpty", M + 40, 120, W - 2 * M - 80, 300, "", Theme.SizeBody, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true)
            .Localize(app, "jrnEmpty");
        var pool = new Journal.RowView[PoolSize];
        // The rows are made once here. A longer journal does not add elements; the same seven have
        // to be reused for other entries.
        for (int k = 0; k < PoolSize; k++) pool[k] = Row(content, k);

        var bar = UiKit.Panel(screen, "jrnBar", 0, BarTop, W, H - BarTop, Theme.Surface, shadow: true);
        var chartsBtn = UiKit.Btn(bar, "jrnChartsBtn", M, 26, W - 2 * M, Theme.ButtonHeight, "", ButtonStyle.Primary, "ui/icons/stats")
            .LocalizeCaption(app, "jrnChartsBtnTxt");

        var charts = BuildCharts(app);

        // ---------------------------------------------------------- undo bar
        var undo = UiKit.Panel(app.Banners, "jrnUndoBar", M, BarTop - 24 - 150, RowWidth, 150, Theme.Teal, Theme.Radius, shadow: true);
        undo.Active = false;
        // The text ends at RowWidth - 320 and the button starts at RowWidth - 300, which leaves 20
        // between them; widening one means narrowing the other.
        var undoTxt = UiKit.Text(undo, "jrnUndoTxt", 48, 0, RowWidth - 48 - 320, 150, "", Theme.SizeBody, Theme.OnDark, FontWeight.Bold)
            .Localize(app, "jrnDeleted");
        var undoBtn = UiKit.Btn(undo, "jrnUndoBtn", RowWidth - 300, 15, 276, 120, "", ButtonStyle.Go)
            .LocalizeCaption(app, "jrnUndo");

        var detail = BuildDetail(app);
        var rating = BuildRating(app);

        // The arguments are positional and many share a type, such as the three navigation
        // buttons, so a swap would compile and wire the wrong element.
        var j = new Journal(app.Platform, app.Parts, nav, seedsdb, prod, store, nav.statsJournalBtn, nav.menPar_journalBtn, nav.mp_journalBtn,
            new Journal.ListElements(screen, view, content, empty, pool, chartsBtn, undo, undoTxt, undoBtn), charts, detail, rating);
        // The Journal is attached to the root because its elements are spread over several layers
        // and no single panel holds them all.
        app.Tree.Root.AddBehaviour(j);
        // The room lists no elements of its own; closing it relies on HideAll, which therefore has
        // to cover whatever the journal can have open.
        nav.Register(new Room(Array.Empty<Element>(), j.HideAll));
        return j;
    }

    /// <summary>One row of the pool: picture, seed, dates, phases, rinses and rating, note.</summary>
    static Journal.RowView Row(Element content, int slot)
    {
        var b = new Button("jrnRow" + slot) { Fill = Theme.Surface, HoverFill = new Rgba(250, 246, 238), PressedFill = Theme.SurfaceAlt, CornerRadius = Theme.Radius, Shadow = true };
        // Each row starts at y 0, on top of the others, and inactive. It needs a position and its
        // contents before it is activated.
        content.Add(b.Place(M, 0, RowWidth, Journal.RowHeight));
        b.Active = false;
        // Left edge and width of the text column: the picture ends at 224, which leaves a gap of
        // 26, and the column stops 28 before the row's right edge.
        float x = 250, tw = RowWidth - x - 28;
        // made in drawing order
        var pic = UiKit.Pic(b, "jrnRowPic", 24, 40, 200, 200, null);
        var name = UiKit.Text(b, "jrnRowName", x, 20, tw, 62, "", Theme.SizeBody, Theme.Text, FontWeight.ExtraBold);
        var dates = UiKit.Text(b, "jrnRowDates", x, 82, tw, 44, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.SemiBold);
        var phases = UiKit.Text(b, "jrnRowPhases", x, 128, tw, 72, "", Theme.SizeTiny, Theme.Text, FontWeight.Regular, wrap: true);
        // Shares its line with the hearts. It ends at 610 and the first heart starts at RowWidth -
        // 248, so the two stay apart while RowWidth is at least 858.
        var meta = UiKit.Text(b, "jrnRowRinses", x, 204, 360, 40, "", Theme.SizeTiny, Theme.Teal, FontWeight.Bold);
        var hearts = new Picture[5];
        for (int h = 0; h < 5; h++)
        {
            // Counted back from the right edge in steps of 44: heart 0 is at RowWidth - 248 and
            // heart 4 at RowWidth - 72, with 8 between neighbours.
            hearts[h] = UiKit.Pic(b, null, RowWidth - 28 - (5 - h) * 44, 206, 36, 36, "ui/icons/heart");
        }
        // a long note ends with an ellipsis here: the entry's detail shows all of it
        var note = UiKit.Text(b, "jrnRowNote", x, 244, tw, 40, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.Regular);
        note.MayCut = true;
        return new Journal.RowView { row = b, pic = pic, name = name, dates = dates, phases = phases, meta = meta, hearts = hearts, note = note };
    }

    static Journal.ChartElements BuildCharts(JardenApp app)
    {
        // Covers the same area as the entry list but not the bottom bar, so the charts button
        // stays in reach while the charts are open.
        var panel = UiKit.Panel(app.Overlays, "jrnCharts", 0, Theme.HeaderHeight, W, BarTop - Theme.HeaderHeight, Theme.Background);
        panel.Active = false;
        var s = panel.Add(new ScrollView("jrnChartsScroll").Place(0, 0, W, BarTop - Theme.HeaderHeight));
        var list = UiKit.List(s, "jrnChartsList", 0, 0, W, 24);
        list.PaddingTop = 40; list.PaddingBottom = 60;
        float cw = RowWidth, pad = 40;

        // harvests per month
        var mc = UiKit.Panel(list, "jrnMonthCard", 0, 0, cw, 580, Theme.Surface, Theme.Radius, shadow: true);
        UiKit.Text(mc, "jrnMonthTitle", pad, 30, cw - 2 * pad, 64, "", Theme.SizeLarge - 6, Theme.Teal, FontWeight.ExtraBold).Localize(app, "jrnChartMonths");
        var monthValue = UiKit.Text(mc, "jrnMonthValue", pad, 100, cw - 2 * pad, 56, "", Theme.SizeBody, Theme.RedBrown, FontWeight.Bold);
        const float chartTop = 180;
        // The width inside the card is shared equally among the months. Each bar is 20 narrower
        // than its slot and starts 10 into it, so it is centred there.
        float slot = (cw - 2 * pad) / Journal.Months, bw = slot - 20;
        UiKit.Panel(mc, null, pad, chartTop + Journal.MonthBarMax + 2, cw - 2 * pad, 3, new Rgba(226, 218, 202));
        var monthBars = new Button[Journal.Months];
        var monthFills = new Element[Journal.Months];
        var monthNames = new Label[Journal.Months];
        for (int i = 0; i < Journal.Months; i++)
        {
            float x = pad + i * slot + 10;
            var b = new Button("jrnMonthBar" + i) { Fill = new Rgba(0, 0, 0, 0), HoverFill = new Rgba(18, 66, 66, 20), PressedFill = new Rgba(18, 66, 66, 40), CornerRadius = 10 };
            // The button takes the chart's full height, so a month with a very short bar is as
            // easy to press as a tall one. It is 6 wider than the bar on each side, which leaves 8
            // between neighbouring buttons.
            mc.Add(b.Place(x - 6, chartTop, bw + 12, Journal.MonthBarMax));
            // Starts as a stub 6 high standing on the chart's foot. Since y runs downwards, making
            // it taller means moving its y up by the same amount, or the bar would grow through
            // the base line.
            var fill = UiKit.Panel(b, "fill", 6, Journal.MonthBarMax - 6, bw, 6, Theme.Leaf, 10);
            // The bar lies over its button and would otherwise take the press meant for it.
            fill.BlocksInput = false;
            monthBars[i] = b;
            monthFills[i] = fill;
            // The label is 8 wider than its slot (bw + 28 against bw + 20), so neighbouring labels
            // overlap by 8; StaggeredLabels below is given the whole array to deal with that.
            monthNames[i] = UiKit.Text(mc, "jrnMonthName" + i, x - 14, chartTop + Journal.MonthBarMax + 14, bw + 28, 40, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center);
        }
        mc.AddBehaviour(new StaggeredLabels(monthNames));
        var monthEmpty = UiKit.Text(mc, "jrnMonthEmpty", pad, chartTop + 90, cw - 2 * pad, 120, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true)
            .Localize(app, "jrnChartNoData");
        // The width given here is provisional and is replaced by the card width at the end of the
        // method; the same goes for the seed text.
        var monthText = UiKit.Text(list, "jrnMonthText", 0, 0, cw - 2 * 24, 60, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.Regular, wrap: true, autoHeight: true);

        // per seed, real against planned days
        float rowH = 92, seedTop = 250;
        // The height follows the number of rows: 250 for title, value and legend, 92 for each row,
        // and 40 below the last.
        var sc = UiKit.Panel(list, "jrnSeedCard", 0, 0, cw, seedTop + Journal.SeedRowsShown * rowH + 40, Theme.Surface, Theme.Radius, shadow: true);
        UiKit.Text(sc, "jrnSeedTitle", pad, 30, cw - 2 * pad, 64, "", Theme.SizeLarge - 6, Theme.Teal, FontWeight.ExtraBold).Localize(app, "jrnChartDays");
        var seedValue = UiKit.Text(sc, "jrnSeedValue", pad, 100, cw - 2 * pad, 56, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.Bold);
        var legend = UiKit.Panel(sc, null, pad, 172, cw - 2 * pad, 48);
        // The legend's colours have to match the bars made in the loop below: Leaf for real days,
        // TealLight for planned ones.
        UiKit.Panel(legend, null, 0, 10, 40, 28, Theme.Leaf, 8);
        UiKit.Text(legend, "jrnLegendReal", 56, 0, 300, 48, "", Theme.SizeTiny, Theme.Text, FontWeight.SemiBold).Localize(app, "jrnChartReal");
        UiKit.Panel(legend, null, 380, 10, 40, 28, Theme.TealLight, 8);
        UiKit.Text(legend, "jrnLegendPlanned", 436, 0, 300, 48, "", Theme.SizeTiny, Theme.Text, FontWeight.SemiBold).Localize(app, "jrnPlanned");
        var seedRows = new Button[Journal.SeedRowsShown];
        var seedNames = new Label[Journal.SeedRowsShown];
        var seedReal = new Element[Journal.SeedRowsShown];
        var seedPlanned = new Element[Journal.SeedRowsShown];
        for (int i = 0; i < Journal.SeedRowsShown; i++)
        {
            var b = new Button("jrnSeedBar" + i) { Fill = new Rgba(0, 0, 0, 0), HoverFill = new Rgba(18, 66, 66, 20), PressedFill = new Rgba(18, 66, 66, 40), CornerRadius = 12 };
            // Each row is 84 high in a step of 92, leaving 8 between rows. It reaches 12 past the
            // text margin on both sides, and the name's own offset of 12 brings the text back in
            // line with the title.
            sc.Add(b.Place(pad - 12, seedTop + i * rowH, cw - 2 * pad + 24, rowH - 8));
            seedRows[i] = b;
            seedNames[i] = UiKit.Text(b, "name", 12, 0, 270, rowH - 8, "", Theme.SizeTiny, Theme.Text, FontWeight.Bold);
            // Both bars start at x 300, so their lengths can be compared directly; the width of 6
            // is a starting value. The real bar takes y 12 to 40 and the planned one 46 to 74
            // within the row.
            var real = seedReal[i] = UiKit.Panel(b, "real", 300, 12, 6, 28, Theme.Leaf, 8);
            var plan = seedPlanned[i] = UiKit.Panel(b, "planned", 300, 46, 6, 28, Theme.TealLight, 8);
            // Presses on either bar go through to the row's button.
            real.BlocksInput = plan.BlocksInput = false;
        }
        var seedEmpty = UiKit.Text(sc, "jrnSeedEmpty", pad, seedTop + 60, cw - 2 * pad, 120, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true)
            .Localize(app, "jrnChartNoData");
        var seedText = UiKit.Text(list, "jrnSeedText", 0, 0, cw - 2 * 24, 60, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.Regular, wrap: true, autoHeight: true);
        // the list places its children at its padding; the plain-text lines are as wide as the cards
        list.PaddingLeft = M;
        monthText.Width = seedText.Width = cw;
        return new Journal.ChartElements(panel, s, monthBars, monthFills, monthNames, monthValue, monthText, monthEmpty,
            seedRows, seedNames, seedReal, seedPlanned, seedValue, seedText, seedEmpty);
    }

    static Journal.DetailElements BuildDetail(JardenApp app)
    {
        var conf = UiKit.Panel(app.Modals, "jrnDetail_intf", 0, 0, W, H, Theme.Scrim);
        conf.Active = false;
        // the card ends above the banners, so that its buttons stay in reach while one shows
        float cw = RowWidth, pad = 48, top = 140, ch = Navigation.BannerLowTop - 24 - top;
        var card = UiKit.Panel(conf, "jrnDetailCard", M, top, cw, ch, Theme.Surface, Theme.Radius, shadow: true);
        var pic = UiKit.Pic(card, "jrnDetPic", pad, pad, 220, 220, null);
        // Stops 130 short of the inner margin to stay clear of the close button, which starts at
        // cw - 144. The category below may use the full width, because it starts at 168 and the
        // button ends at 144.
        var name = UiKit.Text(card, "jrnDetName", pad + 250, pad + 30, cw - pad * 2 - 250 - 130, 80, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold);
        var category = UiKit.Text(card, "jrnDetCategory", pad + 250, pad + 120, cw - pad * 2 - 250, 56, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold);
        var close = UiKit.IconBtn(card, "jrnDetailCloseBtn", cw - 24 - 120, 24, 120, "ui/icons/close");
        UiKit.Panel(card, null, pad, 300, cw - 2 * pad, 3, new Rgba(226, 218, 202));

        // The scroll view ends 190 above the card's foot and the buttons start 40 + ButtonHeight
        // above it, so they stay clear of each other while ButtonHeight is at most 150. The tuple
        // merely passes on what Add returns; its second item is dropped.
        var (sv, _) = (card.Add(new ScrollView("jrnDetScroll").Place(0, 320, cw, ch - 320 - 190)), 0);
        var list = UiKit.List(sv, "jrnDetList", 0, 0, cw, 28);
        list.PaddingTop = 24; list.PaddingLeft = pad; list.PaddingBottom = 24;
        float tw = cw - 2 * pad;
        // The texts are given y 0 because the list places its children, in the order they are
        // added. Those with autoHeight take the height their text needs, so 60 is just a start.
        var dates = UiKit.Text(list, "jrnDetDates", 0, 0, tw, 60, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold, wrap: true, autoHeight: true);
        dates.LineSpacing = 1.35f;
        var phases = UiKit.Text(list, "jrnDetPhases", 0, 0, tw, 60, "", Theme.SizeSmall, Theme.Text, FontWeight.Regular, wrap: true, autoHeight: true);
        var rinses = UiKit.Text(list, "jrnDetRinses", 0, 0, tw, 52, "", Theme.SizeSmall, Theme.Teal, FontWeight.Bold);
        var yield = UiKit.Text(list, "jrnDetYield", 0, 0, tw, 52, "", Theme.SizeSmall, Theme.Teal, FontWeight.Bold);
        // The hearts sit in a panel of their own so that the list treats the five as one line
        // instead of stacking them.
        var hearts = UiKit.Panel(list, "jrnDetHearts", 0, 0, tw, 64);
        var detHearts = new Picture[5];
        for (int h = 0; h < 5; h++) detHearts[h] = UiKit.Pic(hearts, null, h * 76, 0, 60, 60, "ui/icons/heart");
        var note = UiKit.Text(list, "jrnDetNote", 0, 0, tw, 60, "", Theme.SizeSmall, Theme.Text, FontWeight.Regular, wrap: true, autoHeight: true);

        // Two equal buttons with a margin at the left, between them and at the right: pad + bw +
        // pad + bw + pad gives cw.
        float bw = (cw - 3 * pad) / 2, by = ch - 40 - Theme.ButtonHeight;
        var again = UiKit.Btn(card, "jrnAgainBtn", pad, by, bw, Theme.ButtonHeight, "", ButtonStyle.Go, "ui/icons/add")
            .LocalizeCaption(app, "jrnSproutAgain");
        var delete = UiKit.Btn(card, "jrnDeleteBtn", 2 * pad + bw, by, bw, Theme.ButtonHeight, "", ButtonStyle.Danger, "ui/icons/bin")
            .LocalizeCaption(app, "jrnDelete");
        // The delete button goes before the again button here, although they are made the other
        // way round; both are plain buttons, so the compiler would not notice a swap.
        return new Journal.DetailElements(conf, pic, name, category, dates, phases, rinses, yield, note, detHearts, close, delete, again);
    }

    static Journal.RatingElements BuildRating(JardenApp app)
    {
        // a card over the lower part of the screen: what is above it stays in reach (closing the
        // screen below skips the rating)
        var conf = UiKit.Panel(app.Modals, "jrnRate_intf", 0, 0, W, H);
        conf.Active = false;
        float cw = RowWidth, pad = 48, ch = 900;
        // above the bar that offers to take the harvest back
        var card = UiKit.Panel(conf, "jrnRateCard", M, Navigation.BannerLowTop - 24 - ch, cw, ch, Theme.Surface, Theme.Radius, shadow: true);
        // With no scrim behind the card, the border helps set it off from the screen that stays
        // visible around it.
        card.Border = new Rgba(200, 190, 170);
        UiKit.Text(card, "jrnRateTitle", pad, 36, cw - 2 * pad, 76, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, HAlign.Center)
            .Localize(app, "jrnRateTitle");
        var seed = UiKit.Text(card, "jrnRateSeed", pad, 112, cw - 2 * pad, 60, "", Theme.SizeBody, Theme.TextMuted, FontWeight.Bold, HAlign.Center);
        var hearts = new Button[5];
        // Five hearts of 136 and four gaps of 24 take 776; half of what remains of the card's
        // width is the left margin, which centres the row.
        float hs = 136, gap = 24, hx = (cw - 5 * hs - 4 * gap) / 2;
        for (int h = 0; h < 5; h++)
        {
            // The names count from 1 to 5 while the array counts from 0, so hearts[2] is jrnRate3.
            var b = UiKit.IconBtn(card, "jrnRate" + (h + 1), hx + h * (hs + gap), 184, hs, "ui/icons/heart", ButtonStyle.Ghost, 0.7f);
            hearts[h] = b;
        }
        var note = UiKit.Input(card, "jrnRateNote", pad, 340, cw - 2 * pad, 100, "");
        note.Placeholder = "";
        // Sets the placeholder on its first step while the field is shown, and again after a
        // language change; until then the field has the empty text given above.
        note.AddBehaviour(new PlaceholderText(app.Loc, "jrnRateNotePh"));
        // the weight harvested, optional: its label, a short field, and the message when it cannot be read
        float fw = 300;
        UiKit.Text(card, "jrnRateGramsLab", pad, 460, cw - 3 * pad - fw, 100, "", Theme.SizeSmall, Theme.Text, FontWeight.Bold)
            .Localize(app, "yieldHarvestLab");
        var grams = UiKit.Input(card, "jrnRateGrams", cw - pad - fw, 460, fw, 100, "");
        // Fits between the weight field, which ends at 560, and the buttons at 640. Its space is
        // reserved, so showing it moves nothing.
        var gramsError = UiKit.Text(card, "jrnRateGramsError", pad, 562, cw - 2 * pad, 76, "", Theme.SizeTiny, Theme.RedBrown, FontWeight.Bold, wrap: true)
            .Localize(app, "yieldGramsError");
        gramsError.Active = false;
        float bw = (cw - 3 * pad) / 2;
        var skip = UiKit.Btn(card, "jrnRateSkipBtn", pad, 640, bw, Theme.ButtonHeight, "", ButtonStyle.Secondary)
            .LocalizeCaption(app, "jrnRateSkip");
        var save = UiKit.Btn(card, "jrnRateSaveBtn", 2 * pad + bw, 640, bw, Theme.ButtonHeight, "", ButtonStyle.Go)
            .LocalizeCaption(app, "jrnRateSave");
        // Starts at 780 while the buttons start at 640, so it stays clear of them as long as
        // ButtonHeight is at most 140.
        UiKit.Text(card, "jrnRateHint", pad, 780, cw - 2 * pad, 104, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true)
            .Localize(app, "jrnRateHint");
        // asked when the rating is left with hearts chosen or a note written
        var ask = UiKit.Panel(app.Modals, "jrnRateUnsaved", 0, 0, W, H, Theme.Scrim);
        ask.Active = false;
        const float bh = Theme.ButtonHeight, askGap = 24;
        float aw = RowWidth;
        // The height is built from its contents: 300 for icon and question, three buttons, two
        // gaps and a margin at the foot. Another button needs one more bh and one more askGap
        // here.
        var askCard = UiKit.Panel(ask, "jrnRateUnsavedCard", M, 560, aw, 300 + 3 * bh + 2 * askGap + pad, Theme.Surface, Theme.Radius + 8, shadow: true);
        UiKit.Pic(askCard, null, (aw - 90) / 2, 30, 90, 90, "ui/icons/heart").Tint = Theme.Teal;
        UiKit.Text(askCard, "jrnRateUnsavedTxt", pad, 132, aw - 2 * pad, 160, "", Theme.SizeLarge - 4, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true)
            .Localize(app, "jrnRateUnsavedTxt");
        const float top = 300;
        var askSave = UiKit.Btn(askCard, "jrnRateUnsavedSaveBtn", pad, top, aw - 2 * pad, bh, "", ButtonStyle.Go).LocalizeCaption(app, "cmtUnsavedSaveTxt");
        var askDiscard = UiKit.Btn(askCard, "jrnRateUnsavedDiscardBtn", pad, top + bh + askGap, aw - 2 * pad, bh, "", ButtonStyle.Danger).LocalizeCaption(app, "cmtUnsavedDiscardTxt");
        var askKeep = UiKit.Btn(askCard, "jrnRateUnsavedKeepBtn", pad, top + 2 * (bh + askGap), aw - 2 * pad, bh, "", ButtonStyle.Secondary).LocalizeCaption(app, "jrnRateKeepTxt");
        // Save goes before skip here, although skip is made first.
        return new Journal.RatingElements(conf, seed, hearts, note, grams, gramsError, save, skip, ask, askSave, askDiscard, askKeep);
    }
}

/// <summary>An input field's placeholder that follows the language in use.</summary>
public sealed class PlaceholderText : Behaviour
{
    readonly LocalizationManager loc;
    readonly string key;
    public PlaceholderText(LocalizationManager loc, string key) { this.loc = loc; this.key = key; }
    public override void Step()
    {
        // A hidden field is left alone and catches up on its first step once shown. On an element
        // that is not an input field the behaviour does nothing.
        if (Element is InputField f && Element.IsShown)
        {
            var v = loc.GetLocalizedValue(key);
            // Compares references, not characters, which keeps the check cheap enough for each
            // step. A language change brings another string object and so triggers the assignment;
            // an equal text in a new object would merely be assigned again.
            if (!ReferenceEquals(v, f.Placeholder)) f.Placeholder = v;
        }
    }
}
