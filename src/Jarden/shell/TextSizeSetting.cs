using System.Globalization;
using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>
/// The text size of the settings menu: 100, 125 or 150 %, one step further at each press and round
/// again. It scales every text of the tree and the layout reflows; it is kept in the store under
/// <see cref="StoreKey"/> (an int, the percentage).
/// </summary>
public sealed class TextSizeSetting : Behaviour
{
    public const string StoreKey = "textSizePercent";
    public static readonly int[] Steps = { 100, 125, 150 };

    readonly Services platform;
    readonly Navigation nav;
    public readonly Button Row;
    readonly Label value;
    int percent = 100;
    string? shownSign;

    public TextSizeSetting(Services platform, Navigation nav, Button row, Label value)
    {
        this.platform = platform;
        this.nav = nav;
        Row = row;
        this.value = value;
        row.OnTap(Next);
    }

    public int Percent => percent;

    public override void Setup()
    {
        int stored = platform.Prefs.GetInt(StoreKey);
        Apply(Array.IndexOf(Steps, stored) >= 0 ? stored : 100);
    }

    /// <summary>The value follows the language (its percent sign is written the language's way).</summary>
    public override void Step()
    {
        if (!ReferenceEquals(nav.L("percentSign"), shownSign)) ShowValue();
    }

    void Next()
    {
        nav.Play(nav.btnNavig);
        int next = Steps[(Array.IndexOf(Steps, percent) + 1) % Steps.Length];
        Apply(next);
        platform.Prefs.SetInt(StoreKey, next);
    }

    void Apply(int p)
    {
        percent = p;
        platform.Tree.TextScale = p / 100f;
        ShowValue();
    }

    void ShowValue()
    {
        shownSign = nav.L("percentSign");
        value.Text = percent.ToString(CultureInfo.InvariantCulture) + shownSign;
    }
}
