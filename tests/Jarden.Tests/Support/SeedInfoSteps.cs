using Jarden.Platform.UI;
using Jarden.SeedInfo;

namespace Jarden.Tests.Support;

/// <summary>User steps around the catalogue, the popup and the comments.</summary>
public static class SeedInfoSteps
{
    /// <summary>From the home screen (or a first run in the given language) to the catalogue.</summary>
    public static void OpenCatalogue(this TestApp t, string firstRunLanguage = null)
    {
        if (firstRunLanguage != null) t.ChooseLanguage(firstRunLanguage);
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        t.Frames(3);
    }

    /// <summary>Types a name into the search field and taps the search button.</summary>
    public static void Search(this TestApp t, string text)
    {
        t.Type("inpFieldRech", text);
        t.Tap("startRechBtn");
        t.Frames(2);
    }

    /// <summary>Scrolls the element's scroll view so that the element is in sight.</summary>
    public static void Reveal(this TestApp t, string path)
    {
        var e = t.Find(path);
        ScrollView view = null;
        for (var x = e.Parent; x != null && view == null; x = x.Parent) view = x as ScrollView;
        Assert.NotNull(view);
        view.ScrollBy(view.WorldY - 20 - e.WorldY);
        t.Frames(1);
    }

    public static Infos Infos(this TestApp t) => t.Nav.infos_intf.GetBehaviour<Infos>();
    public static PopUpInfos Popup(this TestApp t) => t.Nav.popup_intf.GetBehaviour<PopUpInfos>();
}
