/*
 * Builds the element trees of the production area and hands them to the objects that run them.
 * Build is the entry point: the private builders each lay out one screen, panel or dialog at fixed
 * coordinates and return its parts in a record, which Navigation and Production receive through
 * their Attach calls. Little behaviour lives here besides the taps that navigate or forward to
 * another button. Card is called separately, once for each card wanted, and gives the new card its
 * own ManageProdPref. Texts start empty and are filled by localization keys or by the classes
 * holding the records.
 */
using Jarden.Persistence;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>
/// The production screen with its card list, add-seed group, empty panel and bottom menu; the task
/// view; the history sheet; the production-full panel; the two confirmations; the card template.
/// </summary>
public static class ProductionScreens
{
    /// <summary>
    /// The layout constants all derive from the canvas and the margin. The 200 in BarTop is the
    /// height of the bottom menu, written again where the bar's panel is made; the list's scroll
    /// view ends at BarTop, so the two numbers must change together or the list runs under the bar
    /// or stops short of it.
    /// </summary>
    const float W = UiTree.CanvasWidth, H = UiTree.CanvasHeight, M = Theme.Margin;
    const float BarTop = H - 200, CardW = W - 2 * M;

    /// <summary>
    /// The home screen, with its tagline, and the settings panel nav.menuParam_intf must exist
    /// before this runs, because both are read from nav here. It is meant for one call per app: a
    /// second would create another set of elements and subscribe prod to the language hook again.
    /// </summary>
    public static void Build(JardenApp app, Navigation nav, Production prod, RinseCare rinse)
    {
        var screen = BuildProductionScreen(app);
        var tasks = BuildTaskView(app);
        var sheet = BuildHistorySheet(app);
        // nav and prod are not attached yet at this point. That works because the panel's tap
        // handlers only use them when the user taps, after Build has finished.
        var full = BuildFullPanel(app, nav, prod);
        var removal = BuildConfirmations(app);
        // nav and prod receive the same record instances, so both act on the same elements.
        // Attaching has to follow the builders, whose results it passes on.
        nav.Attach(screen, tasks, sheet, removal);
        prod.Attach(screen, tasks, sheet, full, removal);
        // These are the root elements of the six surfaces built above, two of them confirmations.
        // A new top-level surface needs its root added here to belong to the room; the home
        // screen's day panel is not in the list, since it hangs under home_intf.
        nav.Register(new Room(new[] { screen.prod_intf, full.fullProdInt, sheet.histoInt, tasks.tasks_intf, removal.vidProdConf, removal.histoDelSeedConf }));

        RinseSettings.Build(app, nav, rinse, nav.menuParam_intf);
        BuildDayGlance(app, nav, prod, rinse);

        // Subscribed after prod.Attach, so a language switch finds prod already holding the labels
        // it may have to rewrite.
        nav.LanguageSwitchedHooks += prod.OnLanguageSwitched;
        // prod becomes a behaviour of its own screen last, once its elements are attached.
        screen.prod_intf.AddBehaviour(prod);
    }

    // ----------------------------------------------------------------- the day at a glance, on the home screen

    static void BuildDayGlance(JardenApp app, Navigation nav, Production prod, RinseCare rinse)
    {
        var home = nav.home_intf;
        // The tagline is looked up by name in a tree built elsewhere. Renaming it there stops the
        // start-up here with an exception instead of leaving DayGlance with a null label.
        var tagline = home.Find<Label>("home_tagline") ?? throw new InvalidOperationException("the home screen has its tagline");
        var panel = UiKit.Panel(home, "home_due", 90, 1180, W - 180, DayGlance.Lines * 122);
        panel.Active = false;
        var lines = new Button[DayGlance.Lines];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = UiKit.Btn(panel, "home_due" + i, 0, i * 122, W - 180, 110, "", ButtonStyle.Secondary, "ui/icons/production", Theme.SizeBody - 4);
            lines[i].Caption().Align = HAlign.Left;
        }
        // The behaviour sits on the home screen itself, not on the hidden panel, which it receives
        // among its elements together with the tagline.
        home.AddBehaviour(new DayGlance(app.Platform, app.Parts, nav, prod, rinse, new DayGlance.Elements(home, tagline, panel, lines)));
    }

    // ----------------------------------------------------------------- production screen

    static ProductionScreenElements BuildProductionScreen(JardenApp app)
    {
        var screen = UiKit.Screen(app.Screens, "prod_intf");
        // The scroll view fills the space between the header and the bottom menu. The list inside
        // starts with height 0 and grows with its content through AutoHeight.
        var scroll = screen.Add(new ScrollView("prod_scroll").Place(0, Theme.HeaderHeight, W, BarTop - Theme.HeaderHeight));
        var list = scroll.Add(new VerticalList("myprodList")
        {
            Spacing = 28, PaddingTop = 40, PaddingLeft = M, PaddingBottom = 60, AutoHeight = true,
        }.Place(0, 0, W, 0));

        // the add-seed group, always the list's last element
        var group = list.Add(new Element("prodBtnGpe").Place(0, 0, CardW, Production.GroupHeight));
        var add = UiKit.Btn(group, "prodAddBtn", 0, 130, CardW, 140, "", ButtonStyle.Secondary, "ui/icons/add", Theme.SizeLarge)
            .LocalizeCaption(app, "addSeedBtnTxt");
        add.CornerRadius = Theme.Radius;
        add.Border = Theme.TealLight;
        // The lambda below captures this variable, not its present value, so it sees the bar's
        // button once that is assigned further down. Until then the null check makes a tap do
        // nothing. Forwarding the tap means both buttons share whatever handler the bar's button
        // is given.
        Button? addToBar = null; // the bar's add button, made below
        add.OnTap(() => addToBar?.Tap());
        // the bottom bar's add button says the same: the list does not repeat it
        add.Active = false;
        UiKit.Panel(group, "prodGpeRule", 160, 20, CardW - 320, 3, new Rgba(220, 210, 192));
        var count = UiKit.Text(group, "txtProdBtn", 0, 40, CardW, 70, "", Theme.SizeSmall + 2, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center);

        // shown instead of the list while nothing is in production
        var empty = UiKit.Panel(screen, "emptyProdInt", 0, Theme.HeaderHeight, W, H - Theme.HeaderHeight, Theme.Background);
        // A radius of 280 on a 560 square makes a circle. The 440 picture after it is inset by 60
        // on each side, (560 - 440) / 2 across and 190 - 130 down, so it sits in the centre.
        UiKit.Panel(empty, "emptyProdHalo", (W - 560) / 2, 130, 560, 560, Theme.TealSoft, 280);
        UiKit.Pic(empty, "emptyProdImg", (W - 440) / 2, 190, 440, 440, "Deco/germination");
        UiKit.Text(empty, "emptyProdTxt", M + 40, 760, W - 2 * M - 80, 200, "", Theme.SizeLarge - 4, Theme.Teal, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true)
            .Localize(app, "emptyProdTxt");
        var emptyAdd = UiKit.Btn(empty, "prodBtnEmptInt", 160, 1060, W - 320, 150, "", ButtonStyle.Go, "ui/icons/catalogue", Theme.SizeLarge)
            .LocalizeCaption(app, "emptyProdBtnTxt");
        // The empty panel and the bottom menu both start hidden. They are returned in the record,
        // and whoever holds it decides which one to show.
        empty.Active = false;

        // the bottom menu, shown while the production holds entries
        var bar = UiKit.Panel(screen, "secondMenProd", 0, BarTop, W, 200, Theme.Surface, 0, shadow: true);
        // Four buttons and five equal gaps fill the width, so button n, counted from 0, starts at
        // gap * (n + 1) + n * bw. On a canvas 1080 wide the gap would be (1080 - 960) / 5 = 24.
        // BarButton writes the same 240 as its own width; change both together.
        const float bw = 240, gap = (W - 4 * bw) / 5;
        addToBar = BarButton(app, bar, "prodBtnProdInt", gap, "ui/icons/add", "addSeedBtnTxt", ButtonStyle.Go);
        var openTasks = BarButton(app, bar, "openTasksBtn", gap * 2 + bw, "ui/icons/tasks", "tasksBtnTxt", ButtonStyle.Primary);
        var harvests = BarButton(app, bar, "prodRacBtn", gap * 3 + 2 * bw, "ui/icons/stats", "racBtnTxt", ButtonStyle.Secondary);
        var emptyAll = BarButton(app, bar, "vidProdBtn", gap * 4 + 3 * bw, "ui/icons/bin", "vidProdBtnTxt", ButtonStyle.Danger);
        bar.Active = false;
        return new ProductionScreenElements(screen, list, group, count, empty, emptyAdd, bar, addToBar, openTasks, harvests, emptyAll);
    }

    /// <summary>A bottom-menu button: icon above its caption (the caption stays the first child).</summary>
    static Button BarButton(JardenApp app, Element bar, string name, float x, string icon, string key, ButtonStyle style)
    {
        var (fill, hover, pressed, textColor) = UiKit.Colors(style);
        var b = bar.Add(new Button(name) { Fill = fill, HoverFill = hover, PressedFill = pressed, CornerRadius = Theme.Radius, IconAbove = true, IconSize = 64 }
            .Place(x, 20, 240, 160));
        // The caption box covers nearly the whole button and its text is aligned to the bottom,
        // which leaves the upper part to the icon. Adding it before the icon is what makes it the
        // first child. The icon is centred by hand: (240 - 64) / 2 = 88.
        UiKit.Text(b, null, 8, 8, 224, 144, "", Theme.SizeSmall, textColor, FontWeight.Bold, HAlign.Center).Localize(app, key).VAlign = VAlign.Bottom;
        UiKit.Pic(b, null, 88, 22, 64, 64, icon).Tint = textColor;
        return b;
    }

    // ----------------------------------------------------------------- card template

    /// <summary>A fresh card: elements 0..8 in their fixed order, then time left, progress and the history button.</summary>
    public static Element Card(JardenApp app, Navigation nav, Production prod, PlayerData donnees, RinseCare rinseCare,
        Jarden.Journal.Journal journal)
    {
        // The height 392 covers the base only; the rinse strip is placed from
        // ManageProdPref.BaseHeight down, so showing it needs a taller card. The right-hand column
        // starts at x0 = 28 + 196 + 24, past the picture and its margins, and is wr wide, ending
        // 28 before the card's edge.
        var card = new Element("card") { Fill = Theme.Surface, CornerRadius = Theme.Radius, Shadow = true, BlocksInput = true }.Place(0, 0, CardW, 392);
        const float x0 = 248, wr = CardW - x0 - 28;
        var name = UiKit.Text(card, "prefName", x0, 28, 580, 68, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold);           // 0
        var seed = UiKit.Pic(card, "prefImg", 28, 28, 196, 196, null);                                                                   // 1
        var category = UiKit.Text(card, "prefType", x0, 96, 580, 46, "", Theme.SizeSmall - 2, Theme.TextMuted, FontWeight.SemiBold);     // 2
        const float histW = 190, startW = wr - histW - 24;
        // The start area, a gap of 24 and the history button together fill the column exactly. The
        // start area also covers the same place as the harvest icon and the date further down, so
        // they are alternatives: showing both would draw one over the other.
        var start = UiKit.Panel(card, "prefStartArea", x0, 266, startW, 112);                                               // 3
        var startBtn = UiKit.Btn(start, "prefStartBtn", 0, 0, startW, 112, "", ButtonStyle.Go, "ui/icons/production", Theme.SizeBody)
            .LocalizeCaption(app, "startBtnTxt");
        var holder = UiKit.Panel(card, "prefStatus", CardW - 28 - 88, 28, 88, 88);                                            // 4
        var status = UiKit.Pic(holder, "prefStatusIcon", 0, 0, 88, 88, null);
        // The pill is only the coloured background. The phase text is a separate element added
        // after it at the same height, inset by 12 on both sides, so moving or hiding one means
        // doing the same to the other.
        var pill = UiKit.Panel(card, "prefPhasePill", x0, 160, 340, 60, Theme.TealSoft, 30);                                           // 5
        var phase = UiKit.Text(card, "prefPhase", x0 + 12, 160, 316, 60, "", Theme.SizeSmall, Theme.Teal, FontWeight.Bold, HAlign.Center); // 6
        var harvest = UiKit.Pic(card, "prefHarvestIcon", x0, 286, 56, 56, "Deco/recolte");                                                  // 7
        var date = UiKit.Text(card, "prefDate", x0 + 70, 258, 446, 112, "", Theme.SizeTiny + 2, Theme.Text, FontWeight.SemiBold);      // 8
        // Starts 16 past the pill, which is 340 wide, and ends at the column's right edge, aligned
        // with the progress bar below.
        var timeLeft = UiKit.Text(card, "prefTimeLeft", x0 + 356, 160, wr - 356, 60, "", Theme.SizeTiny + 2, Theme.TextMuted, FontWeight.SemiBold, HAlign.Right);
        var track = UiKit.Panel(card, "prefProgress", x0, 236, wr, 14, Theme.SurfaceAlt, 7);
        track.BlocksInput = false;
        var fill = UiKit.Panel(track, "prefProgressFill", 0, 0, 0, 14, Theme.Leaf, 7);
        fill.BlocksInput = false;
        // The value is computed from the two widths each time it is asked for, so whoever sets the
        // fill's width also updates what assistive tools read: a fill of 150 in a track of 600
        // gives 0.25. The check for zero width avoids a division by zero.
        track.Accessible = new AccessibleTraits { Role = AccessibleRole.ProgressBar, Value = () => track.Width > 0 ? fill.Width / track.Width : 0 };
        var histBtn = UiKit.Btn(card, "sProdPrefHistBtn", CardW - 28 - histW, 266, histW, 112, "", ButtonStyle.Secondary, size: Theme.SizeSmall)
            .LocalizeCaption(app, "histBtnTxt");
        // shown while the entry waits for the user: the next step is theirs (the button beside it)
        var wait = UiKit.Text(card, "prefWaitMark", x0 + 356, 160, wr - 356, 60, "", Theme.SizeTiny + 2, Theme.OnDark, FontWeight.ExtraBold, HAlign.Center)
            .Localize(app, "waitingMarkTxt");
        wait.Fill = Theme.RedBrown;
        wait.CornerRadius = 30;
        wait.BlocksInput = false;
        wait.Active = false;
        // a finished jar: the same seed again, over the row of its phase (its next step, removal, stays below)
        var again = UiKit.Btn(card, "prefAgainBtn", x0, 140, 340, 112, "", ButtonStyle.Go, "ui/icons/add", Theme.SizeSmall)
            .LocalizeCaption(app, "jrnSproutAgain");
        again.Active = false;
        var rinse = RinseStrip(app, card);
        // Gives this card its own controller. The elements are passed by position and several have
        // the same type, so check the order against CardElements when adding or moving one: two
        // labels swapped would still compile.
        card.AddBehaviour(new ManageProdPref(app.Platform, app.Parts, nav, prod, donnees, rinseCare, journal, app.Journal,
            new CardElements(name, seed, category, start, startBtn, status, pill, phase, harvest, date, timeLeft, track, fill, histBtn, wait, again), rinse));
        return card;
    }

    /// <summary>The card's rinse strip under its base: when it was rinsed, "Rinse now", the "Rinsed"
    /// button and the advice; after the harvest, when it was and how to keep it.</summary>
    static RinseStripElements RinseStrip(JardenApp app, Element card)
    {
        // Position and height come from ManageProdPref, the class that handles the card's size, so
        // the layout and its owner share the same numbers. The strip starts hidden.
        var strip = UiKit.Panel(card, "prefRinse", 0, ManageProdPref.BaseHeight, CardW, ManageProdPref.RinseStripHeight);
        strip.Active = false;
        UiKit.Panel(strip, null, 28, 0, CardW - 56, 2, Theme.SurfaceAlt).BlocksInput = false;
        const float bw = 260, tw = CardW - 56 - bw - 24;
        var state = UiKit.Text(strip, "prefRinseState", 28, 18, tw, 56, "", Theme.SizeSmall + 2, Theme.Text, FontWeight.SemiBold);
        // "Now" and "due" are two messages for one spot, with the same rectangle and different
        // colours. Only "now" starts active; showing "due" means hiding it first.
        var now = UiKit.Text(strip, "prefRinseNow", 28, 74, tw, 50, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.ExtraBold).Localize(app, "rinseNow");
        var due = UiKit.Text(strip, "prefRinseDue", 28, 74, tw, 50, "", Theme.SizeSmall, Production.TaskDue, FontWeight.ExtraBold).Localize(app, "rinseDue");
        due.Active = false;
        var button = UiKit.Btn(strip, "prefRinseBtn", CardW - 28 - bw, 16, bw, 112, "", ButtonStyle.Primary, size: Theme.SizeBody)
            .LocalizeCaption(app, "rinsedBtnTxt");
        // Begins at the strip's lower edge, outside its declared height, and grows with its text.
        // Showing it therefore takes extra room on the card beyond BaseHeight plus
        // RinseStripHeight.
        var advice = UiKit.Text(strip, "prefRinseAdvice", 28, ManageProdPref.RinseStripHeight, CardW - 56, 60, "", Theme.SizeTiny + 2, Theme.RedBrown, FontWeight.SemiBold,
            wrap: true, autoHeight: true);
        return new RinseStripElements(strip, state, now, due, button, advice);
    }

    // ----------------------------------------------------------------- task view

    static TaskViewElements BuildTaskView(JardenApp app)
    {
        var tasks = UiKit.Panel(app.Overlays, "tasks_intf", M, 630, CardW, 1060, Theme.Surface, Theme.Radius + 8, shadow: true);
        tasks.Active = false;
        tasks.Border = Theme.TealSoft;
        UiKit.Pic(tasks, "tasksIcon", 40, 36, 72, 72, "ui/icons/tasks").Tint = Theme.Teal;
        UiKit.Text(tasks, "tasksTitle", 136, 30, CardW - 176, 84, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold).Localize(app, "tasksTitle");
        // The row number sets only the vertical place, through TaskRowTop. Each call returns the
        // count and its caption, which go into the record in the same order, phase by phase.
        var (trInfo, trTxt) = TaskRow(app, tasks, 0, "warnTrInfo", "warnTrTxt", "taskTrTxt", "Deco/trempage");
        var (germInfo, germTxt) = TaskRow(app, tasks, 1, "warnGermInfo", "warnGermTxt", "taskGermTxt", "Deco/germination");
        var (pousInfo, pousTxt) = TaskRow(app, tasks, 2, "warnPousInfo", "warnPousTxt", "taskPousTxt", "Deco/pousse");
        var (recInfo, recTxt) = TaskRow(app, tasks, 3, "warnRecInfo", "warnRecTxt", "taskRecTxt", "Deco/recolte");
        // the rinses: the jars due now, and when the next rinse comes for which jars
        var (rinseInfo, rinseTxt) = TaskRow(app, tasks, 4, "warnRinseInfo", "warnRinseTxt", "taskRinseTxt", "Deco/trempage");
        // Row 5 does not exist; its top is used to find the end of row 4. Row 4 covers 790 to 930,
        // so this label starts at 950 - 8 = 942 and has up to the panel's 1060 to wrap into.
        var rinseNext = UiKit.Text(tasks, "tasksRinseNext", 40, TaskRowTop(5) - 8, CardW - 80, 50, "", Theme.SizeSmall, Production.TaskNone, FontWeight.SemiBold,
            wrap: true, autoHeight: true);
        return new TaskViewElements(tasks, trInfo, trTxt, germInfo, germTxt, pousInfo, pousTxt, recInfo, recTxt, rinseInfo, rinseTxt, rinseNext);
    }

    /// <summary>
    /// Rows are 140 high with 20 between them, below a title area of 150: row 0 starts at 150, row
    /// 1 at 310. A sixth row would collide with the next-rinse label.
    /// </summary>
    internal static float TaskRowTop(int row) => 150 + row * 160;

    /// <summary>
    /// Builds one row with picture, count and caption. The count starts as "0" in the TaskNone
    /// colour, a valid state for no tasks; the caller returns both labels so they can be recoloured
    /// and updated later.
    /// </summary>
    static (Label number, Label caption) TaskRow(JardenApp app, Element tasks, int row, string numberName, string captionName, string key, string picture)
    {
        float top = TaskRowTop(row);
        var r = UiKit.Panel(tasks, null, 32, top, CardW - 64, 140, Theme.Background, Theme.Radius);
        UiKit.Pic(r, null, 24, 20, 100, 100, picture);
        var number = UiKit.Text(r, numberName, 140, 0, 140, 140, "0", 84, Production.TaskNone, FontWeight.ExtraBold, HAlign.Center);
        var caption = UiKit.Text(r, captionName, 300, 0, CardW - 64 - 330, 140, "", Theme.SizeLarge - 6, Production.TaskNone, FontWeight.Bold)
            .Localize(app, key);
        return (number, caption);
    }

    // ----------------------------------------------------------------- history sheet

    static HistorySheetElements BuildHistorySheet(JardenApp app)
    {
        var sheet = UiKit.Screen(app.Overlays, "histoInt");
        var histoScroll = sheet.Add(new ScrollView("histoScroll").Place(0, Theme.HeaderHeight, W, H - Theme.HeaderHeight));
        var body = histoScroll.Add(new VerticalList("histoBody") { Spacing = 28, PaddingTop = 32, PaddingLeft = M, PaddingBottom = 60, AutoHeight = true }.Place(0, 0, W, 0));

        // head: picture, name, category, today, close; the seed's information and the bin
        const float dayW = 176;
        // The head has a fixed height of 390 and hand-placed children. The type label stops 16
        // before the day badge, and the badge starts at 140 because the close button, laid over
        // the head from the sheet, ends at 136.
        var head = UiKit.Panel(body, "histoHead", 0, 0, CardW, 390, Theme.Surface, Theme.Radius, shadow: true);
        var histoSeedImg = UiKit.Pic(head, "histoSeedImg", 28, 28, 200, 200, null);
        var histoSeedName = UiKit.Text(head, "histoSeedName", 252, 36, 560, 84, "", Theme.SizeTitle - 4, Theme.Teal, FontWeight.ExtraBold);
        var histoSeedType = UiKit.Text(head, "histoSeedType", 252, 124, CardW - 252 - 28 - dayW - 16, 50, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold);
        var day = UiKit.Panel(head, "histoDayBadge", CardW - 28 - dayW, 140, dayW, 112, Theme.RedBrown, 20);
        day.BlocksInput = false;
        var dayLab = UiKit.Text(day, "histoCurDayLab", 6, 4, dayW - 12, 40, "", Theme.SizeTiny, Theme.OnDark, FontWeight.Bold, HAlign.Center).Localize(app, "histoCurDayLab");
        var histoCurDay = UiKit.Text(day, "histoCurDay", 0, 42, dayW, 66, "", 52, Theme.OnDark, FontWeight.ExtraBold, HAlign.Center);
        day.AddBehaviour(new WidthFollowsText(dayLab, 8, histoSeedType));
        // Two equal buttons share the row with margins of 28 at the left, between them and at the
        // right, which is the 84 taken from the width. The second thus starts at 28 + width + 28.
        var histoInfosBtn = UiKit.Btn(head, "histoInfosBtn", 28, 256, (CardW - 84) / 2, 112, "", ButtonStyle.Secondary, "ui/icons/catalogue", Theme.SizeSmall + 2)
            .LocalizeCaption(app, "histoInfosTxt");
        var histoPoubBtn = UiKit.Btn(head, "histoPoubBtn", 56 + (CardW - 84) / 2, 256, (CardW - 84) / 2, 112, "", ButtonStyle.Danger, "ui/icons/bin", Theme.SizeSmall + 2)
            .LocalizeCaption(app, "histoPoubTxt");
        // the close button stays in its place over the scrolled sheet
        var histoCloseBtn = UiKit.IconBtn(sheet, "histoCloseBtn", M + CardW - 28 - 112, Theme.HeaderHeight + 32 + 24, 112, "ui/icons/close");
        histoCloseBtn.Shadow = true;

        // where the entry stands, and what to do next
        var card = body.Add(new VerticalList("histoPhaseCard")
        {
            Spacing = 22, PaddingTop = 32, PaddingLeft = 40, PaddingBottom = 36, AutoHeight = true,
            Fill = Theme.Surface, CornerRadius = Theme.Radius, Shadow = true,
        }.Place(0, 0, CardW, 0));
        // The width inside a padding of 40 on each side. The rinse card below uses it too, so its
        // PaddingLeft must stay 40 as well.
        const float iw = CardW - 80;
        var histoBckgnImg = UiKit.Pic(card, "histoBckgnImg", 0, 0, iw, 260, null);
        var reveil = UiKit.Panel(card, "bckndReveil", 0, 0, iw, 190, new Rgba(246, 228, 232), Theme.Radius);
        reveil.BlocksInput = false;
        var bckndReveilIcon = UiKit.Pic(reveil, "bckndReveilIcon", (iw - 150) / 2, 20, 150, 150, "ui/chronoRouge");
        var histoPhaseDesc = UiKit.Text(card, "histoPhaseDesc", 0, 0, iw, 70, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, HAlign.Center, wrap: true, autoHeight: true);
        var histoFinPhaseLab = UiKit.Text(card, "histoFinPhaseLab", 0, 0, iw, 48, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center);
        var histoFinPhaseTxt = UiKit.Text(card, "histoFinPhaseTxt", 0, 0, iw, 60, "", Theme.SizeBody, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true, autoHeight: true);
        var histoWarn = UiKit.Text(card, "histoWarn", 0, 0, iw, 60, "", Theme.SizeSmall + 2, Theme.RedBrown, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);
        // the dry seed put in the jar, before and during the soak: a label and a short field, its message under it
        const float dryW = 300;
        // Label and field share one row of 100: the field takes 300 on the right, the label the
        // rest less a gap of 24. The error text is a child of the card, not of this row, so hiding
        // the row does not hide the message.
        var histoDry = UiKit.Panel(card, "histoDry", 0, 0, iw, 100);
        histoDry.BlocksInput = false;
        UiKit.Text(histoDry, "histoDryLab", 0, 0, iw - dryW - 24, 100, "", Theme.SizeSmall, Theme.Text, FontWeight.Bold, wrap: true)
            .Localize(app, "yieldDryLab");
        var histoDryGrams = UiKit.Input(histoDry, "histoDryGrams", iw - dryW, 0, dryW, 100, "");
        var histoDryError = UiKit.Text(card, "histoDryError", 0, 0, iw, 60, "", Theme.SizeTiny, Theme.RedBrown, FontWeight.Bold, wrap: true, autoHeight: true)
            .Localize(app, "yieldGramsError");
        histoDryError.Active = false;
        var histoPhaseBtnLab = UiKit.Text(card, "histoPhaseBtnLab", 0, 0, iw, 60, "", Theme.SizeBody - 2, Theme.Text, FontWeight.Regular, HAlign.Center, wrap: true, autoHeight: true);
        // Has no localization key, unlike the skip button below. Its caption stays empty until the
        // holder of the record sets it.
        var histoPhaseBtn = UiKit.Btn(card, "histoPhaseBtn", 0, 0, iw, 140, "", ButtonStyle.Go, size: Theme.SizeLarge);
        var histoSkipBtn = UiKit.Btn(card, "histoSkipBtn", 0, 0, iw, 120, "", ButtonStyle.Secondary, "ui/icons/skip", Theme.SizeBody);
        // This label is the skip button's own caption, renamed and localized, not a separate
        // element. Writing to it changes the button's text, and hiding the button hides it.
        var histoSkipPhaseLab = histoSkipBtn.Caption();
        histoSkipPhaseLab.Name = "histoSkipPhaseLab";
        histoSkipPhaseLab.Localize(app, "histoSkipTxt");

        // rinsing: when it was, the advice, the button; after the harvest, how to keep it
        var rinse = body.Add(new VerticalList("histoRinse")
        {
            Spacing = 16, PaddingTop = 28, PaddingLeft = 40, PaddingBottom = 32, AutoHeight = true,
            Fill = Theme.Surface, CornerRadius = Theme.Radius, Shadow = true,
        }.Place(0, 0, CardW, 0));
        rinse.Active = false;
        var histoRinseTitle = UiKit.Text(rinse, "histoRinseTitle", 0, 0, iw, 60, "", Theme.SizeBody, Theme.Teal, FontWeight.ExtraBold, wrap: true, autoHeight: true);
        var histoRinsePerDay = UiKit.Text(rinse, "histoRinsePerDay", 0, 0, iw, 48, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, wrap: true, autoHeight: true);
        var histoRinseState = UiKit.Text(rinse, "histoRinseState", 0, 0, iw, 56, "", Theme.SizeSmall + 4, Theme.Text, FontWeight.Bold);
        // Here "now" and "due" are separate items of the list, whereas on the card's strip they
        // share one place. Both start active inside the hidden card, so the code that shows the
        // card must choose between them.
        var histoRinseNow = UiKit.Text(rinse, "histoRinseNow", 0, 0, iw, 56, "", Theme.SizeSmall + 4, Theme.RedBrown, FontWeight.ExtraBold).Localize(app, "rinseNow");
        var histoRinseDue = UiKit.Text(rinse, "histoRinseDue", 0, 0, iw, 56, "", Theme.SizeSmall + 4, Production.TaskDue, FontWeight.ExtraBold).Localize(app, "rinseDue");
        var histoRinseNext = UiKit.Text(rinse, "histoRinseNext", 0, 0, iw, 48, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, wrap: true, autoHeight: true);
        var histoRinseAdvice = UiKit.Text(rinse, "histoRinseAdvice", 0, 0, iw, 60, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.SemiBold, wrap: true, autoHeight: true);
        var histoRinseBtn = UiKit.Btn(rinse, "histoRinseBtn", 0, 0, iw, 120, "", ButtonStyle.Primary, size: Theme.SizeLarge).LocalizeCaption(app, "rinsedBtnTxt");

        // the dates of every phase
        var lines = UiKit.Panel(body, "histoLines", 0, 0, CardW, 4 * 140 + 40, Theme.Surface, Theme.Radius, shadow: true);
        var hdTrempTxt = HistoryLine(app, lines, 0, "histoTrempLine", "hdTrempTxt");
        var hdGermTxt = HistoryLine(app, lines, 1, "histoGermLine", "hdGermTxt");
        var hdPousTxt = HistoryLine(app, lines, 2, "histoPousseLine", "hdPousTxt");
        var hdRecTxt = HistoryLine(app, lines, 3, "histoRecLine", "hdRecTxt");
        // Filled by position, with long runs of labels, so a swapped pair would compile and show a
        // text in the wrong place. Keep this order the same as in the HistorySheetElements
        // declaration.
        return new HistorySheetElements(sheet, histoScroll, histoSeedImg, histoSeedName, histoSeedType, histoCurDay, histoInfosBtn,
            histoPoubBtn, histoCloseBtn, histoBckgnImg, reveil, bckndReveilIcon, histoPhaseDesc, histoFinPhaseLab, histoFinPhaseTxt,
            histoWarn, histoPhaseBtnLab, histoPhaseBtn, histoSkipBtn, histoSkipPhaseLab, rinse, histoRinseTitle, histoRinsePerDay,
            histoRinseState, histoRinseNow, histoRinseDue, histoRinseNext, histoRinseAdvice, histoRinseBtn, hdTrempTxt, hdGermTxt, hdPousTxt, hdRecTxt,
            histoDry, histoDryGrams, histoDryError);
    }

    /// <summary>
    /// Adds one phase row, a localized caption on the left and an empty date label on the right,
    /// and returns only the date label. Row 1 starts at 160; its dividing rule lies at 158, in the
    /// gap of 4 left by row 0, whose text ends at 156. Row 0 has no rule.
    /// </summary>
    static Label HistoryLine(JardenApp app, Element lines, int row, string captionKey, string name)
    {
        float top = 20 + row * 140;
        if (row > 0) UiKit.Panel(lines, null, 40, top - 2, CardW - 80, 2, Theme.SurfaceAlt);
        UiKit.Text(lines, null, 40, top, 270, 136, "", Theme.SizeBody - 2, Theme.Teal, FontWeight.Bold).Localize(app, captionKey);
        return UiKit.Text(lines, name, 320, top, CardW - 350, 136, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold);
    }

    // ----------------------------------------------------------------- production-full panel

    static FullPanelElements BuildFullPanel(JardenApp app, Navigation nav, Production prod)
    {
        var full = UiKit.Screen(app.Overlays, "fullProdInt");
        // element order matters: message, picture, back button (placed under the message), spare
        var msg = UiKit.Text(full, "fullProdMsg", M + 24, 760, W - 2 * M - 48, 240, "", Theme.SizeLarge - 4, Theme.Teal, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);
        UiKit.Pic(full, "fullProdImg", (W - 380) / 2, 330, 380, 380, "ui/icons/production").Tint = Theme.RedBrown;
        var back = UiKit.Btn(full, "fullProdBackBtn", 160, 760 + H / 3, W - 320, 140, "", ButtonStyle.Secondary, "ui/icons/back", Theme.SizeLarge)
            .LocalizeCaption(app, "fullProdBackTxt");
        var spare = UiKit.Panel(full, "fullProdSpare", 0, 0, 0, 0);
        var go = UiKit.Btn(full, "fullProdGoBtn", 160, 760 + H / 3 + 180, W - 320, 140, "", ButtonStyle.Primary, "ui/icons/production", Theme.SizeLarge)
            .LocalizeCaption(app, "popGoProdTxt");
        // The flag says where the panel was opened from and is read at the tap, not when the panel
        // is built. It is cleared before leaving, so this visit does not send a later one, opened
        // from the popup, to the production screen.
        back.OnTap(() =>
        {
            // back where the panel was opened from: the production screen, or the seed's popup
            if (prod.fullFromProduction)
            {
                prod.fullFromProduction = false;
                nav.OpenProduction();
                return;
            }
            nav.ShowScreen(nav.popup_intf, nav.btnBack, header: true);
        });
        go.OnTap(nav.OpenProduction);
        return new FullPanelElements(full, msg, back, spare);
    }

    // ----------------------------------------------------------------- confirmations

    static RemovalElements BuildConfirmations(JardenApp app)
    {
        // The tuple order is panel, confirm, cancel. Both buttons have the same type, so swapping
        // them here would compile and make the cancel button carry out the removal.
        var (one, confirmOne, cancelOne) = Confirmation(app, "histoDelSeedConf", "delSeedConfTxt", "histoConfDelSeed", "histoCancDelSeed");
        var (all, confirmAll, cancelAll) = Confirmation(app, "vidProdConf", "vidProdConfTxt", "confVidProdBtn", "cancelVidProdBtn");
        return new RemovalElements(one, confirmOne, cancelOne, all, confirmAll, cancelAll);
    }

    /// <summary>
    /// Builds a hidden dialog: a scrim over the whole canvas with a card on it. The scrim is the
    /// returned panel, so switching its Active shows or hides everything at once. No tap handlers
    /// are set here; the buttons go back to the caller for that.
    /// </summary>
    static (Element panel, Button confirm, Button cancel) Confirmation(JardenApp app, string name, string textKey, string confirmName, string cancelName)
    {
        var panel = UiKit.Panel(app.Modals, name, 0, 0, W, H, Theme.Scrim);
        panel.Active = false;
        var card = UiKit.Panel(panel, name + "Card", M, 700, CardW, 500, Theme.Surface, Theme.Radius + 8, shadow: true);
        UiKit.Pic(card, null, (CardW - 110) / 2, 36, 110, 110, "ui/icons/bin").Tint = Theme.RedBrown;
        UiKit.Text(card, null, 48, 170, CardW - 96, 120, "", Theme.SizeLarge - 4, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true, autoHeight: true)
            .Localize(app, textKey);
        // Side margins of 48 and a gap of 32 leave two equal widths. Confirm starts at 48 + bw +
        // 32 and ends 48 before the card's right edge, mirroring cancel.
        float bw = (CardW - 48 * 2 - 32) / 2;
        var cancel = UiKit.Btn(card, cancelName, 48, 330, bw, Theme.ButtonHeight, "", ButtonStyle.Secondary).LocalizeCaption(app, "cancelTxt");
        var confirm = UiKit.Btn(card, confirmName, 48 + bw + 32, 330, bw, Theme.ButtonHeight, "", ButtonStyle.Danger).LocalizeCaption(app, "confirmTxt");
        return (panel, confirm, cancel);
    }
}
