/*
 * Drives the whole app through TestApp: a test taps elements by name, sends keys, runs frames or
 * advances the clock, then asserts which screens are shown, what they say, what was stored and
 * which clips played. Each test builds a TestApp for itself and disposes it at the end. A test
 * that needs a returning user writes the store file into a TempDir first and then builds the app
 * on that folder, because start-up decides from that file between the language screen and the home
 * screen. ShellTests goes through start-up, navigation, the header and the timed banner,
 * KeyboardTests through Escape and Tab.
 */
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class ShellTests
{
    /// <summary>
    /// The taps start from the main menu, which the test opens first. "mp_setgBtn,menPar_langBtn"
    /// is split at the comma into two taps, settings and then its language button, after which
    /// lang_intf must be shown.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        // what is opened from the main menu (taps, comma-separated), and the screen or panel then shown
        { "mp_prodBtn", "prod_intf" },
        { "mp_infosBtn", "infos_intf" },
        { "mp_setgBtn", "menuParam_intf" },
        { "mp_setgBtn,menPar_statsBtn", "stats_intf" },
        { "mp_setgBtn,menPar_journalBtn", "jrn_intf" },
        { "mp_setgBtn,menPar_importBtn", "imp_intf" },
        { "mp_setgBtn,menPar_credBtn", "cred_intf" },
        { "mp_setgBtn,menPar_langBtn", "lang_intf" },
    };

    [Theory, MemberData(nameof(Screens))]
    public void Every_screen_and_panel_goes_when_another_screen_is_shown(string taps, string shown)
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        foreach (var name in taps.Split(',')) t.Tap(name);
        Assert.True(t.IsShown(shown));
        // Calling the navigation directly, and not a button, puts the same demand on each row,
        // whatever way back its screen offers.
        t.Nav.ShowScreen(t.Nav.home_intf, null);
        t.Frames(1);
        Assert.False(t.IsShown(shown));
        Assert.True(t.IsShown("home_intf"));
    }

    /// <summary>
    /// The two entries that make a returning user. They are the ones a first run stores after the
    /// choice: the flag as an int and the language code as a text.
    /// </summary>
    static readonly (string, object)[] French = { ("langIsChosen", 1), ("langChoisie", "FR") };

    [Theory]
    [InlineData("first run")]
    [InlineData("returning")]
    [InlineData("returning, 125 % text")]
    public void The_first_frame_is_the_complete_screen(string start)
    {
        using var dir = new TempDir();
        // The 125 % row writes twice to the same folder and still expects the home screen, so the
        // second write has to keep the entries of the first.
        if (start != "first run") StoreFile.Write(dir.Path, ("langIsChosen", 1), ("langChoisie", "EN"));
        if (start.Contains("125")) StoreFile.Write(dir.Path, ("textSizePercent", 125));
        using var t = new TestApp(dir.Path, startFrames: 1);
        // The count is taken right after the single start frame. An element that settled its
        // layout or text one frame late would ask for another redraw and make the count differ
        // below.
        long drawn = t.Tree.RedrawRequests;
        if (start != "first run")
        {
            Assert.True(t.IsShown("home_intf"));
            Assert.Equal(t.L("homeTagline"), t.Text("home_tagline"));
        }
        // nothing moved, the clock neither: a second frame shows nothing the first did not
        t.Frames(1);
        Assert.Equal(drawn, t.Tree.RedrawRequests);
    }

    [Fact]
    public void First_run_shows_language_screen_then_home_and_stores_the_choice()
    {
        using var t = new TestApp();
        Assert.True(t.IsShown("lang_intf"));
        Assert.False(t.IsShown("home_intf"));
        // Seed names depend on the language, so the list has to stay empty until one is chosen.
        Assert.Empty(t.App.seedsdb.seeds);
        Assert.False(t.App.Loc.GetIsReady());
        t.Frames(20); // the start-up sequencer keeps waiting
        Assert.True(t.IsShown("lang_intf"));

        t.ChooseLanguage("EN");
        Assert.True(t.IsShown("home_intf"));
        Assert.False(t.IsShown("lang_intf"));
        Assert.Equal(41, t.App.seedsdb.seeds.Count);
        // Index 2 serves as the probe for the language of the seed list: "Wheat" in English, "Blé"
        // in French.
        Assert.Equal("Wheat", t.App.seedsdb.seeds[2].sName);
        // Read back from the file in the data folder, not from the app's memory, so this proves
        // the choice was written. The type recorded with the flag is checked as well as its value.
        Assert.Equal(1, StoreFile.Int(t.DataDir, "langIsChosen"));
        Assert.Equal("EN", StoreFile.Str(t.DataDir, "langChoisie"));
        Assert.Equal("int", StoreFile.Read(t.DataDir)["langIsChosen"].type);
        Assert.Equal("btnNavig", t.App.Sound.Played[^1].clip);

        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        Assert.True(t.IsShown("menuParam_intf"));
        Assert.Equal(t.L("settingsTitInt"), t.Text("ent_Title"));
    }

    [Fact]
    public void Returning_user_starts_on_home_in_the_stored_language_without_a_tap()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, French);
        using var t = new TestApp(dir.Path);
        Assert.True(t.IsShown("home_intf"));
        Assert.False(t.IsShown("lang_intf"));
        Assert.Equal("Blé", t.App.seedsdb.seeds[2].sName);
        Assert.Equal(t.L("homeTagline"), t.Text("home_tagline"));
        // Only the start and the end of the log line are compared, which leaves the number of
        // entries between them free.
        Assert.Contains(t.Log.Recent, l => l.StartsWith("Données loadées, le dictionnaire contient: ") && l.EndsWith(" entrées."));
    }

    [Fact]
    public void Sound_switch_mutes_every_clip_and_shows_the_mute_picture()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, French);
        using var t = new TestApp(dir.Path);
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        Assert.False(t.IsShown("soundMuteImg"));
        // Earlier taps may have played clips, so the later checks are relative to this count. With
        // 3 here, it must still be 3 after switching off and two navigation taps, and 4 after
        // switching on, because that tap is heard again.
        int before = t.App.Sound.Played.Count;
        t.Tap("menPar_sonBtn");
        Assert.True(t.IsShown("soundMuteImg"));
        Assert.False(t.Nav.soundBool);
        Assert.Equal(before, t.App.Sound.Played.Count); // switching off plays nothing
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        Assert.Equal(before, t.App.Sound.Played.Count); // nothing plays while off
        t.Tap("menPar_sonBtn");
        Assert.False(t.IsShown("soundMuteImg"));
        Assert.Equal(before + 1, t.App.Sound.Played.Count);
        Assert.Equal("btnNavig", t.App.Sound.Played[^1].clip);
    }

    [Fact]
    public void Credits_close_back_where_they_were_opened()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, French);
        using var t = new TestApp(dir.Path);
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_credBtn");
        Assert.True(t.IsShown("cred_intf"));
        // The credits hide the header, so closing them has to restore it when they came from
        // settings, yet leave it hidden when they came from the home screen, as checked further
        // down.
        Assert.False(t.IsShown("entete"));
        t.Tap("cred_closeBtn");
        Assert.True(t.IsShown("menuParam_intf"));
        Assert.True(t.IsShown("entete"));
        Assert.Equal(t.L("settingsTitInt"), t.Text("ent_Title"));

        t.Tap("ent_menuBtn");
        Assert.True(t.IsShown("menu_intf"));
        // later, from the home screen: back to the home screen
        t.Nav.ToutMasquer();
        // The home screen is shown by hand after everything is hidden, so the credits must note
        // their new starting point when opened and not reuse the settings from the first round.
        t.Nav.home_intf.Show();
        t.Frames();
        t.Tap("cred_Btn");
        t.Tap("cred_closeBtn");
        Assert.True(t.IsShown("home_intf"));
        Assert.False(t.IsShown("entete"));

        t.Tap("cred_Btn");
        t.Tap("cred_permBtn");
        t.Tap("cred_siteCorvelleBtn");
        // The opened addresses are recorded in tap order, so this also catches the two buttons
        // being exchanged.
        Assert.Equal(new[] { "https://example.org/info", "https://example.org/home" }, t.Urls.Opened);
    }

    [Fact]
    public void Header_shows_the_local_date_and_time_and_follows_the_clock()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, French);
        using var t = new TestApp(dir.Path);
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        Assert.Equal("05-03-2024", t.Text("date"));
        // The last digit of the seconds is left open, so the clock may have run up to nine seconds
        // past 22:30:00 without failing the test.
        Assert.Matches(@"^22:30:0\d$", t.Text("heure"));
        t.Advance(TimeSpan.FromSeconds(1));
        Assert.Matches(@"^22:30:0\d$", t.Text("heure"));
        // Two hours from 22:30 crosses midnight, so the day has to move from 05 to 06 along with
        // the time.
        t.Advance(TimeSpan.FromHours(2));
        Assert.Equal("06-03-2024", t.Text("date"));
        Assert.Matches(@"^00:30:0\d$", t.Text("heure"));
    }

    [Fact]
    public void Choosing_a_language_again_keeps_one_record_per_seed_and_returns_to_settings()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        Assert.True(t.IsShown("lang_intf"));
        t.Tap("frBtn");
        t.Frames(2);
        // Loading the seeds again must replace the list: appending would give 82 records here, and
        // cerNbr would likewise grow beyond 12.
        Assert.Equal(41, t.App.seedsdb.seeds.Count);
        Assert.Equal(12, t.App.seedsdb.cerNbr);
        Assert.Equal("Blé", t.App.seedsdb.seeds[2].sName);
        // The same language screen leads to the home screen on a first run, but back to settings
        // when it was opened from there.
        Assert.True(t.IsShown("menuParam_intf"));
        Assert.True(t.IsShown("entete"));
        Assert.Equal(t.L("settingsTitInt"), t.Text("ent_Title"));
        Assert.Equal("FR", StoreFile.Str(t.DataDir, "langChoisie"));
    }

    /// <summary>The builders hand their elements over as positional records: two buttons given in each
    /// other's place would still build. Each reference is the element of its own name (three keep older
    /// names for the panel they show).</summary>
    [Fact]
    public void Every_screen_reference_of_the_navigation_and_the_production_is_the_element_of_its_name()
    {
        using var t = new TestApp();
        // Maps a property name to its element's name where the two differ. A property not listed
        // here must match its element's name exactly.
        var aliases = new Dictionary<string, string>
        {
            ["delSeedPop"] = "histoDelSeedConf", ["delProdPpup"] = "vidProdConf", ["delStatsPpup"] = "vidStatsConf",
            ["pop_trempDur"] = "pop_tpsTremp", ["pop_germDur"] = "pop_tpsGerm", ["pop_pousseDur"] = "pop_tpsPousse", ["pop_arrosNbre"] = "pop_nbrArros",
        };
        int checkedCount = 0;
        foreach (var owner in new object[] { t.Nav, t.App.prod })
            foreach (var p in owner.GetType().GetProperties())
            {
                // Keeps the properties declared by the class itself whose type is Element or
                // derives from it; inherited ones and other types are passed over.
                if (p.DeclaringType != owner.GetType() || !typeof(Jarden.Platform.UI.Element).IsAssignableFrom(p.PropertyType)) continue;
                var e = (Jarden.Platform.UI.Element)p.GetValue(owner);
                Assert.True(e != null, p.Name + " is not set");
                Assert.Equal(aliases.GetValueOrDefault(p.Name, p.Name), e.Name);
                // A matching name is not enough: the reference must be the very object the tree
                // finds under that name.
                Assert.Same(e, t.App.Tree.FindAny(e.Name));
                checkedCount++;
            }
        // Without a lower bound the test would pass with nothing checked if the filter above
        // stopped matching.
        Assert.True(checkedCount > 80, checkedCount + " references");
    }

    [Fact]
    public void Timed_banner_hides_three_seconds_after_its_first_showing()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, French);
        using var t = new TestApp(dir.Path);
        var banner = t.Nav.seedAddedWarn;
        // Shown at 0 s and again at 2 s. At 2.9 s the banner is still there and at 3.1 s it is
        // gone, so the second showing does not restart the delay. The last step, to 6.1 s, passes
        // the moment a second delay would have ended.
        banner.Show();
        t.Nav.DestrAddedSeedWarn();
        t.Advance(TimeSpan.FromSeconds(2));
        banner.Show();
        t.Nav.DestrAddedSeedWarn();
        t.Advance(TimeSpan.FromSeconds(0.9));
        Assert.True(banner.IsShown);
        t.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(banner.IsShown);
        t.Advance(TimeSpan.FromSeconds(3));
        Assert.False(banner.IsShown);
    }

    [Fact]
    public void Hide_all_closes_the_edition_panel_flag()
    {
        using var t = new TestApp();
        // Flag and panel are set by hand, without the taps that open the panel. ToutMasquer must
        // reset both at once, as no frame runs before the checks.
        t.Nav.popupEdIsOpen = true;
        t.Nav.popupEdition.Show();
        t.Nav.ToutMasquer();
        Assert.False(t.Nav.popupEdIsOpen);
        Assert.False(t.Nav.popupEdition.Active);
    }
}

/// <summary>
/// Brings the app to a screen by taps, then sends keys. Two kinds of focus are told apart:
/// Tree.FocusedControl is the control Tab has reached, button or field, while Tree.Focus is set for
/// a text field and null on a button.
/// </summary>
public class KeyboardTests
{
    [Fact]
    public void Escape_goes_back_through_the_screens_own_buttons()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Key(Jarden.Platform.UI.Key.Escape); // nothing to close on the home screen
        Assert.True(t.IsShown("home_intf"));
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_credBtn");
        t.Key(Jarden.Platform.UI.Key.Escape);
        Assert.True(t.IsShown("menuParam_intf"));
        // The back clip shows that Escape ran the action of the close button and did not merely
        // hide the credits.
        Assert.Equal("btnBack", t.App.Sound.Played[^1].clip);
        t.Tap("menPar_langBtn");
        Assert.True(t.IsShown("lang_backBtn"));
        t.Key(Jarden.Platform.UI.Key.Escape);
        Assert.True(t.IsShown("menuParam_intf"));
        // Leaving the language screen by Escape must not count as a choice.
        Assert.Equal("EN", t.App.Garden.Language);
        t.Key(Jarden.Platform.UI.Key.Escape);
        Assert.True(t.IsShown("menu_intf"));
    }

    [Fact]
    public void Tab_moves_between_the_fields_and_shift_tab_back()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        t.Search("wheat");
        t.Tap("pop_editIcon");
        t.Tap("userTrempField");
        // the fields, then the panel's buttons, the header's menu button and round again
        var order = new[] { "userTrempField", "userGermField", "userPousseField", "userArrosField", "resetPopEdBtn", "savePopEdBtn",
            "ent_menuBtn", "closePopEdBtn", "userTrempField" };
        // Starts at 1 because the tap has already focused the first field. The last name repeats
        // the first, so eight Tabs prove that the order wraps round.
        for (int i = 1; i < order.Length; i++)
        {
            t.Key(Jarden.Platform.UI.Key.Tab);
            Assert.Equal(order[i], t.Tree.FocusedControl?.Name);
            Assert.Equal(order[i].EndsWith("Field", StringComparison.Ordinal) ? order[i] : null, t.Tree.Focus?.Name);
        }
        // Five steps back from userTrempField: closePopEdBtn, ent_menuBtn, savePopEdBtn,
        // resetPopEdBtn and then userArrosField.
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        Assert.Equal("userArrosField", t.Tree.Focus?.Name);
        t.Key(Jarden.Platform.UI.Key.Escape); // the field lets go, and the panel closes as its close button would
        Assert.Null(t.Tree.Focus);
        Assert.False(t.IsShown("popupEdition"));
        Assert.True(t.IsShown("popup_intf"));
    }

    [Fact]
    public void Escape_dismisses_a_notice_and_leaves_the_screen_below()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Nav.ShowNotice("something to tell");
        t.Frames(1);
        Assert.True(t.IsShown("notice_intf"));
        // One Escape must close only what lies on top. If it also reached settings, the menu would
        // be shown here already.
        t.Key(Jarden.Platform.UI.Key.Escape);
        Assert.False(t.IsShown("notice_intf"));
        Assert.True(t.IsShown("menuParam_intf"));
        t.Key(Jarden.Platform.UI.Key.Escape); // the next one goes back as usual
        Assert.True(t.IsShown("menu_intf"));
    }
}
