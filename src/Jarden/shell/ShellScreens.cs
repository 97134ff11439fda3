/*
 * Builds the shell's fixed interface in code: the full screens, the header bar and the panels laid
 * over them. Build places elements into three layers of the app (Screens, HeaderLayer and
 * Notices), and small helpers make the repeated tiles and settings rows. Texts that follow the
 * language are created empty and get a LocalizedText behaviour bound to a key. Few taps are wired
 * here; most elements are gathered into a ShellElements record and handed to Navigation.Attach as
 * the last step. Helpers that receive the navigation before that step cannot count on it holding
 * these elements yet.
 */
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>Language, home, credits, main menu, settings menu, header bar, and the notice panels.</summary>
public static class ShellScreens
{
    /// <summary>Binds a label to a fixed localization key.</summary>
    public static T Localize<T>(this T element, JardenApp app, string key) where T : Element => element.Localize(app.Loc, key);

    /// <summary>The same, for a controller that makes elements as it runs.</summary>
    public static T Localize<T>(this T element, LocalizationManager loc, string key) where T : Element
    {
        // The text comes from the behaviour, which is why callers create the element with an empty
        // string. Each call makes a new LocalizedText without looking for an earlier one, so bind
        // an element once.
        element.AddBehaviour(new LocalizedText(loc, key));
        // Returning the element as T keeps its concrete type, so the call can be chained onto the
        // expression that creates it.
        return element;
    }

    /// <summary>Binds a button's caption to a fixed localization key.</summary>
    public static Button LocalizeCaption(this Button b, JardenApp app, string key) => b.LocalizeCaption(app.Loc, key);

    /// <summary>The same, for a controller that makes its own elements.</summary>
    public static Button LocalizeCaption(this Button b, LocalizationManager loc, string key)
    {
        // The key is bound to the caption label inside the button, not to the button itself, so
        // the button must already have its caption.
        b.Caption().Localize(loc, key);
        return b;
    }

    /// <summary>
    /// Reads the app's layers, localization and platform straight away, so they must exist before
    /// the call. Sound, by contrast, is only reached inside a tap handler. Each run adds a complete
    /// new set of elements to the layers.
    /// </summary>
    public static void Build(JardenApp app, Navigation nav)
    {
        // Horizontal positions are derived from these two: (W - w) / 2 centres an element of width
        // w, and W - 2 * M is the full width between the margins.
        const float W = UiTree.CanvasWidth, M = Theme.Margin;

        // ---------------------------------------------------------- language screen
        var lang = UiKit.Screen(app.Screens, "lang_intf", Theme.Teal);
        UiKit.Pic(lang, "lang_icon", (W - 300) / 2, 260, 300, 300, "app_icon");
        UiKit.Text(lang, "lang_title", 0, 600, W, 140, "Jarden", 110, Theme.OnDark, FontWeight.ExtraBold, HAlign.Center);
        // Fixed text in both languages instead of a key, because this is the screen where the
        // language is chosen.
        UiKit.Text(lang, "lang_prompt", M, 780, W - 2 * M, 160, "Choisissez votre langue\nChoose your language", Theme.SizeLarge, new Rgba(220, 236, 230), FontWeight.SemiBold, HAlign.Center, wrap: true);
        var frBtn = UiKit.Btn(lang, "frBtn", 140, 1040, W - 280, 150, "Français", ButtonStyle.Go, size: Theme.SizeLarge);
        var enBtn = UiKit.Btn(lang, "enBtn", 140, 1240, W - 280, 150, "English", ButtonStyle.Go, size: Theme.SizeLarge);
        // only when the language screen was opened from the settings menu
        var lang_backBtn = UiKit.IconBtn(lang, "lang_backBtn", 40, 60, 128, "ui/icons/back", ButtonStyle.Header, 0.55f);
        lang_backBtn.Active = false;

        // ---------------------------------------------------------- home screen
        var home = UiKit.Screen(app.Screens, "home_intf");
        UiKit.Panel(home, "home_band", 0, 0, W, 980, Theme.TealSoft);
        UiKit.Pic(home, "home_hero", (W - 760) / 2, 110, 760, 760, "home_hero");
        UiKit.Text(home, "home_title", 0, 1010, W, 170, "Jarden", 140, Theme.Teal, FontWeight.ExtraBold, HAlign.Center);
        UiKit.Text(home, "home_tagline", 90, 1190, W - 180, 200, "", Theme.SizeLarge, Theme.TextMuted, FontWeight.SemiBold, HAlign.Center, wrap: true)
            .Localize(app, "homeTagline");
        var home_openBtn = UiKit.Btn(home, "home_openBtn", 160, 1450, W - 320, 160, "", ButtonStyle.Go, size: Theme.SizeLarge)
            .LocalizeCaption(app, "homeOpenBtnTxt");
        var cred_Btn = UiKit.Btn(home, "cred_Btn", 300, 1680, W - 600, 120, "", ButtonStyle.Ghost, "ui/icons/credits", Theme.SizeBody)
            .LocalizeCaption(app, "homeCredBtnTxt");
        cred_Btn.CenterContent = true;

        // ---------------------------------------------------------- credits
        var cred = UiKit.Screen(app.Screens, "cred_intf");
        UiKit.Panel(cred, "cred_band", 0, 0, W, 420, Theme.Teal);
        UiKit.Pic(cred, "cred_icon", (W - 200) / 2, 70, 200, 200, "app_icon");
        UiKit.Text(cred, "cred_title", 0, 290, W, 100, "", Theme.SizeTitle, Theme.OnDark, FontWeight.ExtraBold, HAlign.Center).Localize(app, "credTitle");
        var card = UiKit.Panel(cred, "cred_card", M, 480, W - 2 * M, 640, Theme.Surface, Theme.Radius, shadow: true);
        UiKit.Text(card, "cred_body", 48, 48, W - 2 * M - 96, 540, "", Theme.SizeLarge - 6, Theme.Text, FontWeight.Regular, HAlign.Left, wrap: true, autoHeight: true)
            .Localize(app, "credBody");
        // Measured up from the card's bottom: 640 - 48 - 50 puts the line at 542, so it ends at
        // 592 and leaves the same 48 as the card's other margins. A change to the card's height
        // must be repeated here.
        UiKit.Text(card, "cred_version", 48, 640 - 48 - 50, W - 2 * M - 96, 50, "Jarden " + AppIdentity.Version, Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold);
        var cred_permBtn = UiKit.Btn(cred, "cred_permBtn", M, 1190, W - 2 * M, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/web")
            .LocalizeCaption(app, "credPermTxt");
        var cred_siteCorvelleBtn = UiKit.Btn(cred, "cred_siteCorvelleBtn", M, 1360, W - 2 * M, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/web")
            .LocalizeCaption(app, "credSiteTxt");
        var cred_closeBtn = UiKit.Btn(cred, "cred_closeBtn", M, 1700, W - 2 * M, Theme.ButtonHeight, "", ButtonStyle.Primary, "ui/icons/back")
            .LocalizeCaption(app, "credCloseTxt");

        // ---------------------------------------------------------- main menu
        var menu = UiKit.Screen(app.Screens, "menu_intf");
        UiKit.Panel(menu, "menu_band", 0, 0, W, 520, Theme.Teal);
        UiKit.Pic(menu, "menu_icon", M, 90, 180, 180, "app_icon");
        UiKit.Text(menu, "menu_title", M + 220, 90, W - 2 * M - 220, 124, "Jarden", 96, Theme.OnDark, FontWeight.ExtraBold);
        UiKit.Text(menu, "menu_tagline", M + 220, 215, W - 2 * M - 220, 200, "", Theme.SizeBody, new Rgba(210, 230, 224), FontWeight.SemiBold, wrap: true)
            .Localize(app, "homeTagline");
        // Tiles are 270 high and 300 apart, which leaves gaps of 30. The first starts 60 below the
        // band that ends at 520, and the last ends at 1750.
        var mp_prodBtn = MenuTile(app, menu, "mp_prodBtn", 580, "ui/icons/production", "mpProdTxt", ButtonStyle.Go);
        var mp_infosBtn = MenuTile(app, menu, "mp_infosBtn", 880, "ui/icons/catalogue", "mpInfosTxt", ButtonStyle.Primary);
        // Shares its key with the journal row of the settings menu, so changing that text changes
        // both.
        var mp_journalBtn = MenuTile(app, menu, "mp_journalBtn", 1180, "ui/icons/journal", "menParJournalTxt", ButtonStyle.Primary);
        var mp_setgBtn = MenuTile(app, menu, "mp_setgBtn", 1480, "ui/icons/settings", "mpSetgTxt", ButtonStyle.Secondary);

        // ---------------------------------------------------------- settings menu
        var set = UiKit.Screen(app.Screens, "menuParam_intf");
        // Running top of the next settings row, starting 80 below the space kept for the header
        // bar. Each helper call places its row at y and then advances it, so the order of the
        // calls is the order on screen and moving a call moves the row.
        float y = Theme.HeaderHeight + 80;
        var menPar_statsBtn = SettingsRow(app, set, "menPar_statsBtn", ref y, "ui/icons/stats", "menParStatsTxt");
        var menPar_sonBtn = SettingsRow(app, set, "menPar_sonBtn", ref y, "ui/icons/sound", "menParSonTxt");
        // Sits inside the sound row: 150 from the right edge with a width of 110 leaves 40, and 30
        // above and below centres it in the 170 high row.
        var mute = UiKit.Pic(menPar_sonBtn, "soundMuteImg", W - 2 * M - 150, 30, 110, 110, "ui/icons/mute");
        mute.Active = false;
        // The switch has no state of its own. Checked reads the mute picture each time it is
        // asked, so sound counts as on while the picture is hidden, and whatever shows or hides
        // the picture also updates the accessible state.
        menPar_sonBtn.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, Checked = () => !mute.Active };
        var menPar_credBtn = SettingsRow(app, set, "menPar_credBtn", ref y, "ui/icons/credits", "menParCredTxt");
        var menPar_langBtn = SettingsRow(app, set, "menPar_langBtn", ref y, "ui/icons/language", "menParLangTxt");
        // The row is made, and y advanced, before AgentSetting.Build runs, since it is an argument
        // of that call. The button is not part of ShellElements; AgentSetting receives it
        // directly.
        AgentSetting.Build(app.Platform, nav, SettingsRow(app, set, AgentSetting.RowName, ref y, "ui/icons/tasks", "menParAgentTxt"));
        var textRow = SettingsRow(app, set, "menPar_textBtn", ref y, "ui/icons/edit", "menParTextTxt");
        // Makes room for the value at the right of the row, so a long caption does not run under
        // it.
        textRow.Caption().Width -= 220;
        // "Aa" in the icon's place
        var glyph = textRow.Children[1];
        // Relies on the icon being the button's second child; if the button's child order changes,
        // another element is hidden. The icon is hidden and not removed, because its position and
        // size are used next.
        glyph.Active = false;
        // The box is the icon's, grown by 8 on each side: 8 less at left and top, 16 more in width
        // and height, so both share a centre. Y is negated to turn the stored position into the
        // distance from the top that the builder takes.
        UiKit.Text(textRow, "menPar_textIcon", glyph.X - 8, -glyph.Y - 8, glyph.Width + 16, glyph.Height + 16, "Aa", Theme.SizeBody + 4, UiKit.Colors(ButtonStyle.Secondary).text, FontWeight.ExtraBold, HAlign.Center);
        var textValue = UiKit.Text(textRow, "menPar_textVal", W - 2 * M - 240, 0, 200, 170, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, HAlign.Right);
        // The value lies over the row, so it must let taps through to the button beneath.
        textValue.BlocksInput = false;
        // The behaviour lives on the settings screen, not on the row, and is given both the row
        // and the label that shows the value.
        set.AddBehaviour(new TextSizeSetting(app.Platform, nav, textRow, textValue));
        var menPar_journalBtn = SettingsRow(app, set, "menPar_journalBtn", ref y, "ui/icons/journal", "menParJournalTxt");
        // export and import side by side: one row for the backup
        var (menPar_exportBtn, menPar_importBtn) = SettingsPair(app, set, ref y,
            ("menPar_exportBtn", "ui/icons/export", "menParExportTxt"), ("menPar_importBtn", "ui/icons/import", "menParImportTxt"));

        // ---------------------------------------------------------- header bar
        var head = UiKit.Panel(app.HeaderLayer, "entete", 0, 0, W, Theme.HeaderHeight, Theme.Teal, 0, shadow: true);
        // Starts hidden. The bar has its own layer and is not a child of any one screen, so it is
        // shown and hidden separately from them.
        head.Active = false;
        var ent_menuBtn = UiKit.IconBtn(head, "ent_menuBtn", 30, 36, 128, "ui/icons/menu", ButtonStyle.Header, 0.6f);
        // Spans 180 to 740, between the menu button, which ends at 158, and the date and time
        // column, which starts at 740. Widening it would run into that column.
        var ent_Title = UiKit.Text(head, "ent_Title", 180, 14, 560, 172, "", Theme.SizeLarge, Theme.OnDark, FontWeight.ExtraBold);
        var date = UiKit.Text(head, "date", 740, 44, 310, 56, "", Theme.SizeSmall, new Rgba(214, 232, 226), FontWeight.SemiBold, HAlign.Right);
        var heure = UiKit.Text(head, "heure", 740, 100, 310, 60, "", Theme.SizeBody, Theme.OnDark, FontWeight.Bold, HAlign.Right);

        // ---------------------------------------------------------- localization error
        var err = UiKit.Screen(app.Notices, "locError_intf", Theme.Background);
        UiKit.Pic(err, null, (W - 200) / 2, 300, 200, 200, "app_icon");
        var locErrorText = UiKit.Text(err, "locErrorText", M, 560, W - 2 * M, 900, "", Theme.SizeBody, Theme.RedBrown, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);

        // ---------------------------------------------------------- notice (store problems)
        var notice = UiKit.Panel(app.Notices, "notice_intf", 0, 0, W, UiTree.CanvasHeight, Theme.Scrim);
        notice.Active = false;
        var nc = UiKit.Panel(notice, "notice_card", M, 640, W - 2 * M, 640, Theme.Surface, Theme.Radius, shadow: true);
        var noticeText = UiKit.Text(nc, "noticeText", 48, 48, W - 2 * M - 96, 380, "", Theme.SizeBody, Theme.Text, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);
        var ok = UiKit.Btn(nc, "noticeOkBtn", 160, 470, W - 2 * M - 320, Theme.ButtonHeight, "OK", ButtonStyle.Primary);
        // The back sound is looked up on the navigation at the moment of the tap, not while
        // building.
        ok.OnTap(() => { app.Sound.PlayOneShot(nav.btnBack); notice.Hide(); });

        // ---------------------------------------------------------- waiting for the saved data to be readable
        var wait = UiKit.Screen(app.Notices, "storeWait_intf", Theme.Background);
        wait.Active = false;
        UiKit.Pic(wait, null, (W - 200) / 2, 300, 200, 200, "app_icon");
        UiKit.Text(wait, "storeWaitText", M, 560, W - 2 * M, 700, Navigation.StoreUnreadableBoth, Theme.SizeBody, Theme.Text, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);
        // The caption carries both languages as fixed text, so it does not depend on a
        // localization key.
        var quit = UiKit.Btn(wait, "storeWaitQuitBtn", 160, 1400, W - 320, Theme.ButtonHeight, "Quitter / Quit", ButtonStyle.Secondary);
        // Only raises a flag on the app; the closing itself does not happen in this handler.
        quit.OnTap(() => app.QuitRequested = true);

        // ---------------------------------------------------------- changes not saved at closing
        var unsaved = UiKit.Panel(app.Notices, "unsavedClose_intf", 0, 0, W, UiTree.CanvasHeight, Theme.Scrim);
        unsaved.Active = false;
        var uc = UiKit.Panel(unsaved, "unsavedClose_card", M, 660, W - 2 * M, 600, Theme.Surface, Theme.Radius, shadow: true);
        var unsavedCloseText = UiKit.Text(uc, "unsavedCloseText", 48, 48, W - 2 * M - 96, 340, "", Theme.SizeBody, Theme.Text, FontWeight.SemiBold, HAlign.Center, wrap: true, autoHeight: true);
        // Two equal buttons fill the card between its margins: 96 is 48 on each side and 40 is the
        // gap. The second starts at 48 + half + 40 and so ends 48 from the right edge.
        float half = (W - 2 * M - 96 - 40) / 2;
        var retry = UiKit.Btn(uc, "unsavedRetryBtn", 48, 430, half, Theme.ButtonHeight, "", ButtonStyle.Primary);
        var quitAnyway = UiKit.Btn(uc, "unsavedQuitBtn", 48 + half + 40, 430, half, Theme.ButtonHeight, "", ButtonStyle.Secondary);
        retry.OnTap(() => app.RetrySaveBeforeClose());
        quitAnyway.OnTap(() => app.QuitWithoutSaving());

        // The record is positional and has long runs of Buttons, so two swapped arguments still
        // compile and would wire the wrong button. Keep this order in step with the ShellElements
        // declaration.
        nav.Attach(new ShellElements(lang, frBtn, enBtn, lang_backBtn, home, home_openBtn, cred_Btn,
            cred, cred_permBtn, cred_siteCorvelleBtn, cred_closeBtn, menu, mp_prodBtn, mp_infosBtn, mp_journalBtn, mp_setgBtn,
            set, menPar_statsBtn, menPar_sonBtn, mute, menPar_credBtn, menPar_langBtn, menPar_journalBtn, menPar_exportBtn, menPar_importBtn,
            head, ent_menuBtn, ent_Title, date, heure, err, locErrorText, notice, noticeText, wait, unsaved, unsavedCloseText));
    }

    /// <summary>
    /// Builds the button by hand, taking its fill, hover and pressed colours from the style. The
    /// top is given by the caller, unlike the settings rows, which advance a running one.
    /// </summary>
    static Button MenuTile(JardenApp app, Element parent, string name, float top, string icon, string key, ButtonStyle style)
    {
        const float W = UiTree.CanvasWidth, M = Theme.Margin;
        var (fill, hover, pressed, textColor) = UiKit.Colors(style);
        var b = new Button(name) { Fill = fill, HoverFill = hover, PressedFill = pressed, CornerRadius = 44, Shadow = true };
        const float h = 270;
        parent.Add(b.Place(M + 12, top, W - 2 * M - 24, h));
        // The text starts at 300, 60 after the icon's right edge at 240, and stops 40 short of the
        // tile's right edge; 340 is the sum of 300 and 40.
        UiKit.Text(b, null, 300, 0, W - 2 * M - 24 - 340, h, "", 60, textColor, FontWeight.ExtraBold, wrap: true).Localize(app, key);
        var p = UiKit.Pic(b, null, 80, (h - 160) / 2, 160, 160, icon);
        // Tinted with the style's text colour, so icon and text match in each style.
        p.Tint = textColor;
        return b;
    }

    /// <summary>
    /// Places two half-width buttons on one row and advances top once for both, so the pair takes
    /// the same vertical space as a single settings row.
    /// </summary>
    static (Button, Button) SettingsPair(JardenApp app, Element parent, ref float top,
        (string name, string icon, string key) left, (string name, string icon, string key) right)
    {
        const float W = UiTree.CanvasWidth, M = Theme.Margin, gap = 24, bw = (W - 2 * M - gap) / 2;
        // A local function cannot capture a ref parameter, so Half uses this copy. Both halves
        // therefore share the same top.
        float rowTop = top;
        Button Half(float x, (string name, string icon, string key) d)
        {
            var b = UiKit.Btn(parent, d.name, x, rowTop, bw, 170, "", ButtonStyle.Secondary, d.icon, Theme.SizeBody);
            b.CornerRadius = Theme.Radius;
            b.Shadow = true;
            b.Fill = Theme.Surface;
            b.LocalizeCaption(app, d.key);
            // Half a row leaves little width beside the icon, so the caption may break onto
            // further lines.
            b.Caption().Wrap = true;
            return b;
        }
        var pair = (Half(M, left), Half(M + bw + gap, right));
        top += 210;
        return pair;
    }

    /// <summary>
    /// Adds one full-width row at top, then moves top past it for the next caller.
    /// </summary>
    static Button SettingsRow(JardenApp app, Element parent, string name, ref float top, string icon, string key)
    {
        const float W = UiTree.CanvasWidth, M = Theme.Margin;
        var b = UiKit.Btn(parent, name, M, top, W - 2 * M, 170, "", ButtonStyle.Secondary, icon, Theme.SizeLarge);
        b.CornerRadius = Theme.Radius;
        b.Shadow = true;
        b.Fill = Theme.Surface;
        b.LocalizeCaption(app, key);
        // The row's 170 plus a gap of 40. SettingsPair uses the same step, so change both together
        // to keep the spacing even.
        top += 210;
        return b;
    }
}
