using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

public static class ProductionScreens
{
    public static void Build(JardenApp app)
    {
        var nav = app.nav;
        var prodScreen = nav.prod_intf = UiKit.Screen(app.Screens, "prod_intf");
        var (view, content) = UiKit.Scroll(prodScreen, "prod_scroll", 0, Theme.HeaderHeight, UiTree.CanvasWidth, UiTree.CanvasHeight - Theme.HeaderHeight);
        nav.myprodList = UiKit.List(content, "myprodList", Theme.Margin, 40, UiTree.CanvasWidth - 2 * Theme.Margin);
        nav.tasks_intf = UiKit.Screen(app.Overlays, "tasks_intf");
        app.prod.histoInt = UiKit.Screen(app.Overlays, "histoInt");
        app.prod.fullProdInt = UiKit.Screen(app.Overlays, "fullProdInt");
        nav.delProdPpup = UiKit.Screen(app.Modals, "delProdPpup");
        nav.delSeedPop = UiKit.Screen(app.Modals, "delSeedPop");
        nav.prodBtnEmptInt = UiKit.Btn(prodScreen, "prodBtnEmptInt", Theme.Margin, 600, UiTree.CanvasWidth - 2 * Theme.Margin, Theme.ButtonHeight, "", ButtonStyle.Go)
            .LocalizeCaption(app, "emptyProdBtnTxt");
        nav.prodRacBtn = UiKit.Btn(prodScreen, "prodRacBtn", Theme.Margin, 1700, 400, Theme.ButtonHeight, "", ButtonStyle.Secondary)
            .LocalizeCaption(app, "racBtnTxt");
        _ = view;
    }
}
