using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

public static class SeedInfoScreens
{
    public static void Build(JardenApp app)
    {
        var nav = app.nav;
        nav.infos_intf = UiKit.Screen(app.Screens, "infos_intf");
        nav.popup_intf = UiKit.Screen(app.Screens, "popup_intf");
        nav.popupEdition = UiKit.Screen(app.Overlays, "popupEdition");
        nav.comts_intf = UiKit.Screen(app.Screens, "comts_intf");
        nav.searchError_intf = UiKit.Screen(app.Screens, "searchError_intf");
    }
}
