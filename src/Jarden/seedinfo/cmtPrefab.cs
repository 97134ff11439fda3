using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// One comment row: its first child holds the text input, and its delete button removes the comment.
/// Every frame it follows the comments screen (seed on screen, list) and takes its name from its position.
/// </summary>
public sealed class cmtPrefab : Behaviour
{
    public const string RowPrefix = "Comments";
    /// <summary>Space around the text and the delete button inside the row.</summary>
    public const float Pad = 24, DeleteSize = 120;

    readonly PopUpInfos popup;
    public Button cmtSupprBtn;
    public string cmtOpFrom = "";
    /// <summary>The comments list while it is shown, else null.</summary>
    public VerticalList? cmtList;

    public cmtPrefab(PopUpInfos popup, Button deleteButton)
    {
        this.popup = popup;
        cmtSupprBtn = deleteButton;
    }

    public override void Setup() => DeleteCmt();

    public void DeleteCmt() => cmtSupprBtn.OnTap(() => popup.DeleteComment(this));

    public override void Step()
    {
        var row = Element;
        if (!row.IsShown) return;
        var seedName = popup.cmtSeedName;
        cmtOpFrom = seedName != null && seedName.IsShown ? seedName.Text : "";
        cmtList = popup.cmtList != null && popup.cmtList.IsShown ? popup.cmtList : null;
        if (cmtList != null)
        {
            int k = row.SiblingIndex;
            if (!IsRowName(row.Name, k)) row.Name = RowName(k);
        }

        // the row grows with its text
        var holder = row.Child(0);
        var field = PopUpInfos.InputOf(row);
        if (holder != null && field != null && holder.Height != field.Height) holder.Height = field.Height;
        float h = Math.Max(field?.Height ?? 0, DeleteSize) + 2 * Pad;
        if (row.Height != h) row.Height = h;
    }

    public static string RowName(int k) => RowPrefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a name is "Comments" followed by k in decimal, read without making a string.</summary>
    internal static bool IsRowName(string? name, int k)
    {
        if (name == null || k < 0 || name.Length <= RowPrefix.Length || !name.StartsWith(RowPrefix, StringComparison.Ordinal)) return false;
        if (name[RowPrefix.Length] == '0' && name.Length > RowPrefix.Length + 1) return false;
        long v = 0;
        for (int i = RowPrefix.Length; i < name.Length; i++)
        {
            char c = name[i];
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
            if (v > k) return false;
        }
        return v == k;
    }
}
