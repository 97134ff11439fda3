/*
 * Builds and runs the screen on which a user's own seed is made or changed. Build lays out the
 * elements and hands them to the form, Setup wires their events, and OpenNew or OpenEdit fills the
 * fields and shows the screen. Text stays in the input fields, while family, grass and picture sit
 * in private fields that taps change and ShowChoices paints. Save gathers both through Input and
 * lets OwnSeedCheck judge them; it then shows the messages, or gives the checked row to the garden
 * and raises Saved.
 */
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// The form that makes a seed of the user's own, or changes one: name, family, soak hours, germination
/// and growth days, grass or not, rinses a day, description, rinsing text and picture. What cannot be
/// used is said under its field and nothing is saved.
/// </summary>
public sealed class OwnSeedForm : Behaviour
{
    /// <summary>
    /// Inner is the width left between the two side margins. BarH is the height of the bottom bar,
    /// which Build also takes off the scrolled view so that the bar covers none of it.
    /// </summary>
    const float W = UiTree.CanvasWidth, M = Theme.Margin, Inner = W - 2 * M, BarH = 180;
    /// <summary>Pictures of the grid per line.</summary>
    const int PicsPerLine = 6;

    readonly Services platform;
    readonly Navigation nav;
    readonly Model.Garden garden;
    readonly AssetReader assets;

    /// <summary>
    /// Build assigns these elements; Setup and the Open methods use them without a null test, so
    /// they must be set before either runs.
    /// </summary>
    public Element Screen = null!;
    public ScrollView Scroll = null!;
    public VerticalList Stack = null!;
    public Label Title = null!;
    public InputField NameField = null!, SoakField = null!, GermField = null!, GrowField = null!, RinsesField = null!, DescField = null!, RinsingField = null!;
    public Label NameError = null!, SoakError = null!, GermError = null!, GrowError = null!, RinsesError = null!, DescError = null!, RinsingError = null!;
    public Button[] FamilyButtons = null!;
    public Button GrassButton = null!;
    public Button[] PictureButtons = null!;
    public string[] PictureStems = null!;
    public Button SaveButton = null!, CancelButton = null!;

    /// <summary>
    /// The three choices that no input field holds. Fill loads them, the taps wired in Setup change
    /// them and Input reads them; after a change ShowChoices must run, or the buttons show the
    /// earlier choice.
    /// </summary>
    string family = Categories.Own;
    bool grass;
    string picture = OwnSeedStore.JarPicture;
    /// <summary>The seed being changed, null while a new one is made.</summary>
    public Seed? Editing { get; private set; }

    /// <summary>Raised after a seed was made (the name before: null) or changed (its name before).</summary>
    public event Action<Seed, string?>? Saved;
    /// <summary>Raised when the form is left without saving.</summary>
    public event Action<Seed?>? Cancelled;

    public OwnSeedForm(Services platform, Navigation nav, Model.Garden garden, AssetReader assets)
    {
        this.platform = platform;
        this.nav = nav;
        this.garden = garden;
        this.assets = assets;
    }

    string L(string key) => nav.L(key);

    public override void Setup()
    {
        SaveButton.OnTap(Save);
        // Leaving only raises the event: the form does not hide its own screen, so the listener
        // has to show another. The listener gets the seed that was being changed, or null for a
        // new one.
        CancelButton.OnTap(() =>
        {
            nav.Play(nav.btnBack);
            Cancelled?.Invoke(Editing);
        });
        // Submitting one of the single-line fields saves the form. The two multi-line fields are
        // left out, and are saved by the button.
        foreach (var f in new[] { NameField, SoakField, GermField, GrowField, RinsesField }) f.Submitted += Save;
        (InputField field, Label error)[] pairs =
        {
            (NameField, NameError), (SoakField, SoakError), (GermField, GermError), (GrowField, GrowError),
            (RinsesField, RinsesError), (DescField, DescError), (RinsingField, RinsingError),
        };
        // A change in a field hides its message at once without checking the new text; the next
        // Save does that.
        foreach (var (field, error) in pairs)
        {
            var (f, e) = (field, error);
            f.Changed += () => SetError(f, e, null);
        }
        for (int i = 0; i < FamilyButtons.Length; i++)
        {
            // A for loop has one variable for all its turns, so the tap handler needs its own
            // copy. With i itself, a later tap would read the value after the loop, one past the
            // end of the list.
            int k = i;
            FamilyButtons[k].OnTap(() => { family = Categories.Lists[k]; ShowChoices(); });
        }
        // The growth message can depend on this switch: 0 growth days is refused for a grass and
        // accepted otherwise. The message is therefore taken away on a switch, and Save decides
        // again.
        GrassButton.OnTap(() => { grass = !grass; ShowChoices(); SetError(GrowField, GrowError, null); });
        for (int i = 0; i < PictureButtons.Length; i++)
        {
            int k = i;
            PictureButtons[k].OnTap(() => { picture = PictureStems[k]; ShowChoices(); });
        }
    }

    public override void Step()
    {
        if (!Screen.IsShown) return;
        // the scrolled content holds the whole form
        float h = Stack.Height + 80;
        // The height follows the stack as messages appear and wrapped text grows. It is written
        // only when it differs, so an unchanged form sets nothing on a step.
        if (Scroll.Content!.Height != h) Scroll.Content.Height = h;
    }

    /// <summary>The form for a new seed, its name field holding <paramref name="name"/>.</summary>
    public void OpenNew(string name)
    {
        // Null makes Save add a seed rather than change one, and makes TakenNames leave out no own
        // seed.
        Editing = null;
        // Starting values for a new seed: 8 hours of soaking, 4 days of germination, no growth
        // phase and 2 rinses. Family, grass and picture are whatever a new OwnSeedRow holds.
        Fill(new OwnSeedRow { Name = (name ?? "").Trim(), SoakHours = 8, GermDays = 4, GrowthDays = 0, Rinses = "2" });
        Title.Text = L("ownSeedNewTit");
        Show();
    }

    /// <summary>The form for an own seed, with what the user entered.</summary>
    public void OpenEdit(Seed s)
    {
        // A seed without an own row, such as a built-in one, has nothing to edit, so the call
        // leaves the form as it was.
        if (s.Own == null) return;
        Editing = s;
        // The row is only read here. Typing changes the form's fields, and the seed keeps its
        // values until Save succeeds, so cancelling has nothing to put back.
        Fill(s.Own);
        Title.Text = L("ownSeedEditTit");
        Show();
    }

    void Show()
    {
        nav.ShowScreen(Screen, nav.btnNavig, header: true, "ownSeedHeadTit");
        // The same screen serves every opening, so the scroll position of the last use is reset to
        // bring the name field, which gets the focus, to view.
        Scroll.ScrollY = 0;
        platform.Tree.SetFocus(NameField);
    }

    void Fill(OwnSeedRow row)
    {
        SetText(NameField, row.Name);
        SetText(SoakField, Infos.Num(row.SoakHours));
        SetText(GermField, Infos.Num(row.GermDays));
        SetText(GrowField, Infos.Num(row.GrowthDays));
        SetText(RinsesField, row.Rinses);
        SetText(DescField, row.Description);
        SetText(RinsingField, row.Rinsing);
        family = row.Family;
        grass = row.Grass;
        picture = row.Picture;
        // Messages from an earlier attempt would otherwise still stand under the newly filled
        // fields.
        foreach (var (f, e) in Pairs) SetError(f, e, null);
        ShowChoices();
    }

    static void SetText(InputField f, string text)
    {
        f.Text = text ?? "";
        f.Caret = f.Text.Length;
    }

    (InputField, Label)[] Pairs => new[]
    {
        (NameField, NameError), (SoakField, SoakError), (GermField, GermError), (GrowField, GrowError),
        (RinsesField, RinsesError), (DescField, DescError), (RinsingField, RinsingError),
    };

    void ShowChoices()
    {
        // Button i stands for Categories.Lists[i], the order in which Build made them. A family
        // missing from that list leaves no button marked, and OwnSeedCheck saves such a family as
        // Categories.Own.
        for (int i = 0; i < FamilyButtons.Length; i++) Mark(FamilyButtons[i], Categories.Lists[i] == family);
        Mark(GrassButton, grass);
        GrassButton.Caption().Text = L(grass ? "ownSeedGrassYes" : "ownSeedGrassNo");
        for (int i = 0; i < PictureButtons.Length; i++)
        {
            bool on = PictureStems[i] == picture;
            PictureButtons[i].Fill = on ? Theme.Teal : Theme.Surface;
            PictureButtons[i].Border = on ? Theme.Teal : new Rgba(214, 229, 224);
        }
    }

    static void Mark(Button b, bool on)
    {
        // Hover and pressed colours change with the fill; otherwise a marked button would take on
        // the unmarked style's colours under the pointer.
        var (fill, hover, pressed, text) = UiKit.Colors(on ? ButtonStyle.Primary : ButtonStyle.Secondary);
        b.Fill = fill; b.HoverFill = hover; b.PressedFill = pressed;
        if (b.Caption() is Label c) c.Color = text;
    }

    /// <summary>
    /// Shows the message of a key under its field, or hides it when the key is null, and colours
    /// the field's border to match.
    /// </summary>
    void SetError(InputField f, Label e, string? key)
    {
        bool show = key != null;
        // The text is set before the early return below, because a message already shown may
        // change its reason: a name first refused as empty and then as too long keeps its label
        // active but needs new words.
        if (show) e.Text = L(key!);
        if (e.Active == show) return;
        e.Active = show;
        f.Border = show ? Theme.RedBrown : new Rgba(190, 182, 166);
    }

    /// <summary>What the form holds now.</summary>
    public OwnSeedInput Input => new(NameField.Text, family, SoakField.Text, GermField.Text, GrowField.Text, grass,
        RinsesField.Text, DescField.Text, RinsingField.Text, picture);

    /// <summary>The names a seed being saved may not take: every built-in name in both languages and the
    /// other own seeds in the catalogue.</summary>
    public IEnumerable<string> TakenNames()
    {
        // The names are produced lazily, so Editing is read while the caller enumerates. Save
        // enumerates them inside the check, before it clears Editing; the seed being changed is
        // skipped and may keep its own name.
        foreach (var n in BuiltInNames(assets)) yield return n;
        foreach (var s in garden.Catalogue.seeds)
            if (s.IsOwn && !ReferenceEquals(s, Editing)) yield return s.sName;
    }

    /// <summary>
    /// Shared by all forms and kept with the asset root it was read from, so the language files are
    /// read again only when a different root is asked for.
    /// </summary>
    static List<string>? builtInNames;
    static string? builtInRoot;

    /// <summary>The built-in seeds' names in each language's file.</summary>
    public static IReadOnlyList<string> BuiltInNames(AssetReader assets)
    {
        if (builtInNames != null && builtInRoot == assets.Root) return builtInNames;
        var names = new List<string>();
        foreach (var file in new[] { "localizedText_en.json", "localizedText_fr.json" })
        {
            // A file that cannot be read or parsed is passed over, and the names found in the
            // other file are still returned.
            try
            {
                var data = LanguageFile.Read(assets.ReadAllText(file));
                if (data?.items == null) continue;
                // A built-in seed's name is stored under its stem followed by "Name"; the other
                // texts of the language file are ignored.
                var keys = new HashSet<string>(SeedsDB.BuiltIn.Select(r => r.Stem + "Name"), StringComparer.Ordinal);
                foreach (var it in data.items)
                    if (it?.key != null && keys.Contains(it.key) && !string.IsNullOrWhiteSpace(it.value)) names.Add(it.value);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonText.Malformed) { }
        }
        // the names of the language in use, whatever the files held
        builtInRoot = assets.Root;
        return builtInNames = names;
    }

    void Save()
    {
        // Adds the names the built-in seeds bear in the catalogue, which covers them even when a
        // language file gave none. This relies on the built-in seeds being the first BuiltInCount
        // entries of the list. Duplicates do no harm, as the check stops at the first match.
        var taken = TakenNames().Concat(garden.Catalogue.seeds.Take(garden.Catalogue.BuiltInCount).Select(s => s.sName));
        var r = OwnSeedCheck.Check(Input, taken);
        // Each result is applied, null ones too, so a field put right since the last attempt loses
        // its message.
        SetError(NameField, NameError, r.Name);
        SetError(SoakField, SoakError, r.Soak);
        SetError(GermField, GermError, r.Germ);
        SetError(GrowField, GrowError, r.Grow);
        SetError(RinsesField, RinsesError, r.Rinses);
        SetError(DescField, DescError, r.Description);
        SetError(RinsingField, RinsingError, r.Rinsing);
        if (!r.Ok || r.Row == null)
        {
            nav.Play(nav.btnCancel);
            // the first field that says what is wrong comes into view, the keyboard on it
            foreach (var (f, e) in Pairs)
            {
                if (!e.Active) continue;
                // The messages just switched on push the elements below them down, so positions
                // are worked out again before scrolling to one.
                platform.Tree.Layout();
                platform.Tree.ScrollIntoView(e);
                platform.Tree.SetFocus(f);
                break;
            }
            return;
        }
        nav.Play(nav.btnNavig);
        Seed s;
        string? before = null;
        if (Editing != null)
        {
            s = Editing;
            // The old name is taken before the edit, which may replace it, so that listeners of
            // Saved can find what was recorded under it.
            before = s.sName;
            garden.EditOwnSeed(s, r.Row);
        }
        else s = garden.AddOwnSeed(r.Row);
        // Cleared before the event, so a listener already sees a form that is editing nothing; the
        // seed reaches it as an argument.
        Editing = null;
        Saved?.Invoke(s, before);
    }

    // ----------------------------------------------------------------- building

    /// <summary>Builds the form's screen.</summary>
    public static OwnSeedForm Build(JardenApp app, Navigation nav)
    {
        var screen = UiKit.Screen(app.Screens, "ownSeed_intf");
        var form = screen.AddBehaviour(new OwnSeedForm(app.Platform, nav, app.Garden, app.Assets));
        form.Screen = screen;
        float viewH = UiTree.CanvasHeight - Theme.HeaderHeight - BarH;
        var (view, content) = UiKit.Scroll(screen, "ownSeed_scroll", 0, Theme.HeaderHeight, W, viewH, "ownSeed_content");
        form.Scroll = view;
        // The stack starts with no height and grows with its children; Step then passes that
        // height on to the scrolled content.
        var stack = form.Stack = content.Add(new VerticalList("ownSeed_stack") { Spacing = 14, PaddingTop = 36, PaddingLeft = M, AutoHeight = true }.Place(0, 0, Inner, 0));

        form.Title = UiKit.Text(stack, "ownSeedTitle", 0, 0, Inner, 80, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold, wrap: true, autoHeight: true);
        UiKit.Text(stack, "ownSeedIntro", 0, 0, Inner, 60, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.Regular, wrap: true, autoHeight: true)
            .Localize(app, "ownSeedIntro");

        Label Heading(string name, string key) =>
            UiKit.Text(stack, name, 0, 0, Inner, 60, "", Theme.SizeSmall, Theme.Text, FontWeight.Bold, wrap: true, autoHeight: true).Localize(app, key);
        // Messages start hidden. Each is added to the stack straight after its field, which is
        // what places it underneath.
        Label Error(string name) =>
            Hidden(UiKit.Text(stack, name, 0, 0, Inner, 50, "", Theme.SizeSmall, Theme.RedBrown, FontWeight.SemiBold, wrap: true, autoHeight: true));

        Heading("ownSeedNameLab", "ownSeedNameLab");
        form.NameField = UiKit.Input(stack, "ownSeedNameField", 0, 0, Inner, 112);
        // Well above the 40 characters the check accepts, so a long name is not cut silently: 45
        // characters stay in the field and Save explains that they are too many.
        form.NameField.MaxLength = 200;
        form.NameError = Error("ownSeedNameError");

        Heading("ownSeedFamilyLab", "ownSeedFamilyLab");
        const float famGap = 16, famW = (Inner - famGap) / 2, famH = 104;
        // Two buttons per line, rounded up: 7 families give (7 + 1) / 2 = 4 lines, and 4 * 104 + 3
        // * 16 = 464 of height, with no gap after the last line.
        int rows = (Categories.Lists.Length + 1) / 2;
        var fam = UiKit.Panel(stack, "ownSeedFamilies", 0, 0, Inner, rows * famH + (rows - 1) * famGap);
        form.FamilyButtons = new Button[Categories.Lists.Length];
        for (int i = 0; i < Categories.Lists.Length; i++)
        {
            var key = Categories.Lists[i];
            // The remainder gives the column and the quotient the line: button 5 is in the second
            // column of the third line, at a height of 2 * (104 + 16) = 240.
            var b = form.FamilyButtons[i] = UiKit.Btn(fam, "ownSeedFamily" + i, (i % 2) * (famW + famGap), (i / 2) * (famH + famGap), famW, famH, "",
                ButtonStyle.Secondary, null, Theme.SizeSmall).LocalizeCaption(app, key);
            // Checked reads the form's family when it is called, so it follows later taps without
            // being updated.
            b.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, Checked = () => form.family == key };
        }

        // Makes a line with its label on the left and a field for up to three digits on the right.
        // Upper limits, such as the largest number of days, are left to OwnSeedCheck.
        InputField Number(string rowName, string labKey, string fieldName)
        {
            const float fieldW = 300;
            var row = UiKit.Panel(stack, rowName, 0, 0, Inner, 112);
            UiKit.Text(row, rowName + "Lab", 0, 0, Inner - fieldW - 24, 112, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold, wrap: true).Localize(app, labKey);
            var f = UiKit.Input(row, fieldName, Inner - fieldW, 0, fieldW, 112);
            f.DigitsOnly = true;
            f.MaxLength = 3;
            return f;
        }

        form.SoakField = Number("ownSeedSoakRow", "ownSeedSoakLab", "ownSeedSoakField");
        form.SoakError = Error("ownSeedSoakError");
        form.GermField = Number("ownSeedGermRow", "ownSeedGermLab", "ownSeedGermField");
        form.GermError = Error("ownSeedGermError");
        form.GrowField = Number("ownSeedGrowRow", "ownSeedGrowLab", "ownSeedGrowField");
        form.GrowError = Error("ownSeedGrowError");
        UiKit.Text(stack, "ownSeedGrowHint", 0, 0, Inner, 50, "", Theme.SizeTiny + 2, Theme.TextMuted, FontWeight.Regular, wrap: true, autoHeight: true)
            .Localize(app, "ownSeedGrowHint");
        var grassRow = UiKit.Panel(stack, "ownSeedGrassRow", 0, 0, Inner, 112);
        UiKit.Text(grassRow, "ownSeedGrassLab", 0, 0, Inner - 324, 112, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold, wrap: true).Localize(app, "ownSeedGrassLab");
        form.GrassButton = UiKit.Btn(grassRow, "ownSeedGrassBtn", Inner - 300, 0, 300, 112, "", ButtonStyle.Secondary, null, Theme.SizeSmall);
        // The caption changes with the state, so the accessible name is taken from the line's
        // label instead.
        form.GrassButton.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, NameKey = "ownSeedGrassLab", Checked = () => form.grass };
        form.RinsesField = Number("ownSeedRinsesRow", "ownSeedRinsesLab", "ownSeedRinsesField");
        form.RinsesField.MaxLength = 2;
        form.RinsesError = Error("ownSeedRinsesError");

        Heading("ownSeedDescLab", "ownSeedDescLab");
        form.DescField = UiKit.Input(stack, "ownSeedDescField", 0, 0, Inner, 200, multiline: true);
        form.DescField.MaxLength = 2000;
        form.DescError = Error("ownSeedDescError");
        Heading("ownSeedRinsingLab", "ownSeedRinsingLab");
        form.RinsingField = UiKit.Input(stack, "ownSeedRinsingField", 0, 0, Inner, 200, multiline: true);
        form.RinsingField.MaxLength = 2000;
        form.RinsingError = Error("ownSeedRinsingError");

        Heading("ownSeedPicLab", "ownSeedPicLab");
        // The jar comes first, then the built-in seeds' pictures. PictureStems and PictureButtons
        // share this order, and the taps and ShowChoices rely on equal indexes.
        var stems = new List<string> { OwnSeedStore.JarPicture };
        foreach (var r in SeedsDB.BuiltIn) stems.Add(r.Stem);
        form.PictureStems = stems.ToArray();
        // Six squares and the five gaps between them fill the inner width exactly.
        const float picGap = 16, picSize = (Inner - (PicsPerLine - 1) * picGap) / PicsPerLine;
        // Rounded up to whole lines: 13 pictures give (13 + 5) / 6 = 3 lines, the last one holding
        // a single picture.
        int picRows = (stems.Count + PicsPerLine - 1) / PicsPerLine;
        var grid = UiKit.Panel(stack, "ownSeedPics", 0, 0, Inner, picRows * picSize + (picRows - 1) * picGap);
        form.PictureButtons = new Button[stems.Count];
        for (int i = 0; i < stems.Count; i++)
        {
            var b = new Button("ownSeedPic_" + stems[i]) { Fill = Theme.Surface, HoverFill = Theme.SurfaceAlt, PressedFill = Theme.TealSoft, CornerRadius = Theme.Radius };
            grid.Add(b.Place((i % PicsPerLine) * (picSize + picGap), (i / PicsPerLine) * (picSize + picGap), picSize, picSize));
            UiKit.Pic(b, null, 12, 12, picSize - 24, picSize - 24, OwnSeedStore.PictureResource(stems[i]));
            var stem = stems[i];
            // A picture button has no caption, so it is named after the seed it shows, through the
            // same "Name" keys as BuiltInNames; the jar belongs to no seed and has a key of its
            // own.
            b.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, NameKey = stem == OwnSeedStore.JarPicture ? "ownSeedPicJar" : stem + "Name", Checked = () => form.picture == stem };
            form.PictureButtons[i] = b;
        }

        // bottom bar: cancel, save
        var bar = UiKit.Panel(screen, "ownSeed_bar", 0, UiTree.CanvasHeight - BarH, W, BarH, Theme.Surface, 0, shadow: true);
        // The two buttons share the inner width, less the gap of 24 between them, and are centred
        // in the bar's height.
        float top = (BarH - Theme.ButtonHeight) / 2, bw = (Inner - 24) / 2;
        form.CancelButton = UiKit.Btn(bar, "ownSeedCancelBtn", M, top, bw, Theme.ButtonHeight, "", ButtonStyle.Secondary, "ui/icons/back", Theme.SizeSmall)
            .LocalizeCaption(app, "ownSeedCancelTxt");
        form.SaveButton = UiKit.Btn(bar, "ownSeedSaveBtn", M + bw + 24, top, bw, Theme.ButtonHeight, "", ButtonStyle.Go, "ui/icons/add", Theme.SizeSmall)
            .LocalizeCaption(app, "ownSeedSaveTxt");
        return form;
    }

    /// <summary>
    /// Gives the element back with its own type, so that a label can be hidden and assigned in one
    /// expression.
    /// </summary>
    static T Hidden<T>(T e) where T : Element
    {
        e.Active = false;
        return e;
    }
}
