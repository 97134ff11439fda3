using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>Keyboard comforts: Escape closes the top-most panel or goes back.</summary>
public static class KeyCommands
{
    /// <summary>Ordered close actions, top-most panels first; each returns true when it acted.</summary>
    public static readonly List<Func<JardenApp, bool>> EscapeChain = new();

    public static bool Handle(JardenApp app, Key key)
    {
        if (key != Key.Escape) return false;
        foreach (var step in EscapeChain)
            if (step(app)) return true;
        return DefaultEscape(app);
    }

    static bool TapIfShown(Button b)
    {
        if (b == null || !b.IsShown) return false;
        b.Tap();
        return true;
    }

    static bool DefaultEscape(JardenApp app)
    {
        var nav = app.nav;
        if (nav.notice_intf.IsShown) { nav.notice_intf.Hide(); return true; }
        if (nav.cred_intf.IsShown) return TapIfShown(nav.cred_closeBtn);
        if (nav.menu_intf.IsShown) return false;
        if (nav.entete.IsShown) return TapIfShown(nav.ent_menuBtn);
        return false;
    }
}
