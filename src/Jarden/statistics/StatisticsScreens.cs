using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Statistics;

public static class StatisticsScreens
{
    public static void Build(JardenApp app)
    {
        var nav = app.nav;
        nav.stats_intf = UiKit.Screen(app.Screens, "stats_intf");
        nav.lovedSeed_intf = UiKit.Screen(app.Overlays, "lovedSeed_intf");
        nav.delStatsPpup = UiKit.Screen(app.Modals, "delStatsPpup");
    }
}
