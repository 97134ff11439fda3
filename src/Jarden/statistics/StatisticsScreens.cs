/*
 * Builds the element trees of the statistics screen, its favourites panel and its reset
 * confirmation, and hands them to the Statistics controller. Build goes from the scrolled list to
 * the button bar, then to the two hidden panels, and ends by passing the parts to the navigation
 * and adding the controller to the screen. No row is made here: the controller receives a factory
 * that calls Row when it needs one. Most texts start empty or as a placeholder, to be filled by
 * localization or by the controller. The y offsets given to the UiKit helpers count down from the
 * parent's top.
 */
using Jarden.Catalogue;
using Jarden.Persistence;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Statistics;

/// <summary>The statistics screen, the favourite-seeds panel and the reset confirmation.</summary>
public static class StatisticsScreens
{
    const float W = UiTree.CanvasWidth, H = UiTree.CanvasHeight, M = Theme.Margin;
    /// <summary>
    /// The list's view and the favourites panel both end at this height, so neither covers the
    /// button bar below it.
    /// </summary>
    const float BarTop = H - 180;
    /// <summary>
    /// Used above the list here and again below it by InstStatsSeedsDb, which adds it to the scroll
    /// content's height.
    /// </summary>
    public const float ListPadding = 24;
    const float RowWidth = W - 2 * M;

    static readonly Rgba RowEven = Theme.Surface, RowOdd = new(241, 246, 242);

    public static Statistics Build(JardenApp app, Navigation nav, SeedsDB seedsdb, PlayerData donnees, Production.Production prod)
    {
        // ---------------------------------------------------------- statistics screen
        var screen = UiKit.Screen(app.Screens, "stats_intf");
        var (view, content) = UiKit.Scroll(screen, "statScroll", 0, Theme.HeaderHeight, W, BarTop - Theme.HeaderHeight, "statContent");
        // Height 0 is a starting value: InstStatsSeedsDb sets it to 120 per row, so 30 rows give
        // 3600, and stretches the scroll content to match.
        var list = UiKit.Panel(content, "statList", M, ListPadding, RowWidth, 0);
        // Captured by the factory below and carried from call to call: calls 0 and 2 give RowEven,
        // call 1 gives RowOdd.
        int made = 0;
        Func<Element> rowTemplate = () => Row(app, made++ % 2 == 0 ? RowEven : RowOdd);

        var bar = UiKit.Panel(screen, "statsBar", 0, BarTop, W, H - BarTop, Theme.Surface, shadow: true);
        const float gap = 24;
        // Three buttons and two gaps fill the width between the margins, so each button starts bw
        // + gap after the one before.
        float bw = (W - 2 * M - 2 * gap) / 3;
        var lovedBtn = UiKit.Btn(bar, "lovedSeedsBtn", M, 26, bw, Theme.ButtonHeight, "", ButtonStyle.Primary, "ui/icons/heart", Theme.SizeSmall)
            .LocalizeCaption(app, "statsLovedBtnTxt");
        var journalBtn = UiKit.Btn(bar, "statsJournalBtn", M + bw + gap, 26, bw, Theme.ButtonHeight, "", ButtonStyle.Primary, "ui/icons/journal", Theme.SizeSmall)
            .LocalizeCaption(app, "statsJournalBtnTxt");
        var resetBtn = UiKit.Btn(bar, "vidStatsBtn", M + 2 * (bw + gap), 26, bw, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/bin", Theme.SizeSmall)
            .LocalizeCaption(app, "statsVidBtnTxt");

        // ---------------------------------------------------------- favourite seeds (between header and button bar)
        var loved = UiKit.Panel(app.Overlays, "lovedSeed_intf", 0, Theme.HeaderHeight, W, BarTop - Theme.HeaderHeight, Theme.Background);
        // Hidden until the favourites button is tapped. The same button hides it again, which
        // works because the panel stops above the bar.
        loved.Active = false;
        var card = UiKit.Panel(loved, "lovedCard", M, 40, W - 2 * M, 1100, Theme.Surface, Theme.Radius, shadow: true);
        float cw = W - 2 * M, pad = 48;
        UiKit.Text(card, "lovedTitle", pad, 40, cw - 2 * pad, 80, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, HAlign.Center)
            .Localize(app, "lovedTitle");
        var count = UiKit.Text(card, "nbrGrProd", pad, 128, cw - 2 * pad, 162, "0", 128, Theme.Leaf, FontWeight.ExtraBold, HAlign.Center);
        UiKit.Text(card, "nbrGrProdLab", pad, 290, cw - 2 * pad, 60, "", Theme.SizeBody, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center)
            .Localize(app, "nbrGrProdLab");
        UiKit.Panel(card, null, pad, 390, cw - 2 * pad, 3, new Rgba(226, 218, 202));
        // Place moves this on by 134 at each call: the badges sit at 430, 564 and 698, and 832 is
        // left for the texts below them.
        float top = 430;
        var best = Place(app, card, "bestLab", "bestSeedTxt", ref top, Theme.RedBrown, Theme.SizeLarge);
        var second = Place(app, card, "secondLab", "secondSeedTxt", ref top, Theme.Teal, Theme.SizeBody);
        var third = Place(app, card, "thirdLab", "thirdSeedTxt", ref top, Theme.TealLight, Theme.SizeBody);
        UiKit.Text(card, "thenLab", pad, top + 10, cw - 2 * pad, 56, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.Bold)
            .Localize(app, "thenLab");
        // Holds up to three names joined by commas, hence the wrapping; it starts at 904 in a card
        // 1100 high.
        var then = UiKit.Text(card, "thenSeedsTxt", pad, top + 72, cw - 2 * pad, 60, Statistics.EmptyPlace, Theme.SizeBody, Theme.Text,
            FontWeight.SemiBold, wrap: true, autoHeight: true);

        // ---------------------------------------------------------- reset confirmation
        var conf = UiKit.Panel(app.Modals, "vidStatsConf", 0, 0, W, H, Theme.Scrim);
        conf.Active = false;
        // The sum follows the card's contents: 330 down to the first button, two buttons with 24
        // between them, and 56 below.
        var cc = UiKit.Panel(conf, "vidStatsCard", M, 620, W - 2 * M, 330 + 2 * Theme.ButtonHeight + 24 + 56, Theme.Surface, Theme.Radius, shadow: true);
        UiKit.Pic(cc, null, (cw - 120) / 2, 48, 120, 120, "ui/icons/bin").Tint = Theme.RedBrown;
        var question = UiKit.Text(cc, "vidStatsConfTxt", pad, 190, cw - 2 * pad, 120, "", Theme.SizeLarge, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true, autoHeight: true)
            .Localize(app, "vidStatsConfTxt");
        var confirm = UiKit.Btn(cc, "confVidStatsBtn", pad, 330, cw - 2 * pad, Theme.ButtonHeight, "", ButtonStyle.Danger)
            .LocalizeCaption(app, "vidStatsConfirmTxt");
        var cancel = UiKit.Btn(cc, "cancelVidStatsBtn", pad, 330 + Theme.ButtonHeight + 24, cw - 2 * pad, Theme.ButtonHeight, "", ButtonStyle.Secondary)
            .LocalizeCaption(app, "cancelTxt");
        cc.AddBehaviour(new RoomForText(question, confirm, cancel));

        // The controller's Elements have no entry for the favourites panel; its handlers reach
        // that panel through the navigation, so it is handed over here.
        nav.Attach(new StatisticsScreenElements(screen, journalBtn, loved, conf));
        nav.Register(new Room(new[] { screen, loved, conf }));
        // The record is positional and several neighbours share a type, so swapping two buttons or
        // two labels would still compile and wire the wrong one. The controller sits on the screen
        // itself because its Step does nothing while its element is not shown.
        return screen.AddBehaviour(new Statistics(app.Parts, nav, seedsdb, donnees,
            new Statistics.Elements(rowTemplate, list, view, lovedBtn, resetBtn, conf, confirm, cancel, count, best, second, third, then)));
    }

    /// <summary>One ranking place: its badge ("1st", ...) and the seed's name beside it.</summary>
    static Label Place(JardenApp app, Element card, string badgeKey, string name, ref float top, Rgba colour, float size)
    {
        // A row of 134 leaves 24 between badges of 110. The radius of half the badge makes it a
        // circle.
        const float badge = 110, rowH = 134;
        var b = UiKit.Panel(card, null, 48, top, badge, badge, colour, badge / 2);
        UiKit.Text(b, badgeKey, 6, 0, badge - 12, badge, "", Theme.SizeSmall, Theme.OnDark, FontWeight.ExtraBold, HAlign.Center).Localize(app, badgeKey);
        var l = UiKit.Text(card, name, 48 + badge + 32, top, W - 2 * M - 2 * 48 - badge - 32, 110, Statistics.EmptyPlace, size, Theme.Text, FontWeight.Bold);
        // Advances the caller's position, so the order of the calls is the order of the places on
        // the card.
        top += rowH;
        return l;
    }

    /// <summary>A statistics row: 0 picture, 1 name, 2 count, 3 percentage, 4 share bar, 5 last harvest.</summary>
    static Element Row(JardenApp app, Rgba fill)
    {
        // InstStatsSeedsDb reads the children by index and casts them, so adding, removing or
        // reordering one here must be matched there.
        var row = new Element { Fill = fill, Focusable = true };
        row.Place(0, 0, RowWidth, Statistics.RowHeight);
        UiKit.Pic(row, null, 16, 12, 96, 96, null);
        UiKit.Text(row, null, 132, 10, 420, 58, "", Theme.SizeBody, Theme.Text, FontWeight.Bold);
        var count = UiKit.Text(row, null, 560, 10, RowWidth - 560 - 20, 58, "", Theme.SizeSmall, Theme.Teal, FontWeight.Bold, HAlign.Right);
        // SetCount changes this behaviour's key when the count goes between none, one and several.
        count.AddBehaviour(new LocalizedText(app.Loc));
        UiKit.Text(row, null, 560, 62, RowWidth - 560 - 20, 42, "", Theme.SizeTiny, Theme.TextMuted, FontWeight.SemiBold, HAlign.Right);
        // the share's bar under the share's text, which may be as long as the row's right half
        var track = UiKit.Panel(row, null, 560, 106, 124, 10, Theme.TealSoft, 5);
        track.BlocksInput = false;
        // Must stay the track's first child, where the controller looks for it. RefreshRows sets
        // its width: 50 % of 124 gives 62, while 3 % would give 3.72 and is raised to the track's
        // height, 10.
        var share = UiKit.Panel(track, null, 0, 0, 0, 10, Theme.Leaf, 5);
        share.BlocksInput = false;
        UiKit.Text(row, null, 132, 66, 420, 44, "", Theme.SizeTiny, Theme.TextMuted);
        return row;
    }
}
