using System.Globalization;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Backup;

/// <summary>
/// "Export my data" and "Import data" of the settings menu. An export writes one backup file, chosen
/// with the desktop's file chooser when there is one, else in the documents folder, and tells where.
/// An import reads a file the user names, checks all of it and tells what is wrong or what it holds;
/// confirmed, the current data is saved beside the data folder, the new data is committed, and the app
/// starts again on it.
/// </summary>
public sealed class DataBackup : Behaviour
{
    /// <summary>The import panel's elements, as its builder made them.</summary>
    public sealed record ImportElements(Element Panel, InputField Path, Label Status, Button Check, Button Replace, Button Cancel);

    readonly Services platform;
    readonly AppParts parts;
    readonly Navigation nav;
    readonly AppOptions options;
    readonly string dataDir;
    readonly string? importedFrom;
    readonly Action reload;
    readonly Button exportBtn, importBtn;
    public readonly Element imp_intf;
    public readonly InputField impPath;
    public readonly Label impStatus;
    public readonly Button impCheckBtn, impReplaceBtn, impCancelBtn;

    // the file checked and waiting for "Replace", with where it was read and where the data it replaces goes
    Checked? pending;
    sealed record Checked(BackupFormat.Content Content, string From, string Backup);

    /// <param name="dataDir">The data folder exported from and imported into.</param>
    /// <param name="importedFrom">When this start put imported data in place: where the data it replaced was saved.</param>
    /// <param name="reload">Asks the host to start the app again on the data just imported.</param>
    public DataBackup(Services platform, AppParts parts, Navigation nav, AppOptions options, string dataDir, string? importedFrom,
        Action reload, Button exportBtn, Button importBtn, ImportElements elements)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.options = options;
        this.dataDir = dataDir;
        this.importedFrom = importedFrom;
        this.reload = reload;
        this.exportBtn = exportBtn;
        this.importBtn = importBtn;
        (imp_intf, impPath, impStatus, impCheckBtn, impReplaceBtn, impCancelBtn) = elements;
    }

    string L(string key) => parts.Loc.GetLocalizedValue(key);
    DateTimeOffset Now => platform.Clock.UtcNow;

    public override void Setup()
    {
        exportBtn.OnTap(ExportFromMenu);
        importBtn.OnTap(OpenImport);
        impCheckBtn.OnTap(Check);
        impReplaceBtn.OnTap(Replace);
        impCancelBtn.OnTap(() => { nav.Play(nav.btnBack); CloseImport(); });
        impPath.Changed += () => { if (pending != null && impPath.Text != pending.From) Forget(); };
        impPath.Submitted += Check;
        if (importedFrom != null)
        {
            // the app started on data just imported: say so once the texts are there
            var backup = importedFrom;
            platform.Seq.WaitUntil(() => parts.Loc.GetIsReady() && parts.Garden.LanguageChosen,
                () => nav.ShowNotice(L("impDone") + "\n" + backup));
        }
    }

    public void HideAll() => imp_intf.Hide();

    /// <summary>Where exports go without a file chooser: the option, else $JARDEN_DOCUMENTS_DIR, else the user's
    /// documents folder; without one (no home folder), beside the data folder, where an import keeps the
    /// data it replaces (the notice says where the file went).</summary>
    string DocumentsDir => options.DocumentsDir ?? NonEmpty(Environment.GetEnvironmentVariable("JARDEN_DOCUMENTS_DIR")) ?? UserFolders.Documents() ?? BesideDataDir;

    string BesideDataDir
    {
        get
        {
            var full = Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar);
            return Path.GetDirectoryName(full) ?? full;
        }
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>A new file name in a folder: "jarden-export-&lt;yyyyMMdd-HHmmss&gt;.json".</summary>
    public static string ExportName(DateTimeOffset now) => "jarden-export-" + now.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json";

    void ExportFromMenu()
    {
        nav.Play(nav.btnNavig);
        var chooser = options.FileChooser;
        if (chooser != null && chooser.Available)
        {
            chooser.SaveFile(L("menParExportTxt"), ExportName(Now), path =>
            {
                if (path != null) ExportTo(path);
            });
            return;
        }
        ExportTo(Path.Combine(DocumentsDir, ExportName(Now)));
    }

    /// <summary>Writes the backup file and tells where it went (or why it could not).</summary>
    public void ExportTo(string path)
    {
        platform.Prefs.Commit(force: true);
        try
        {
            DataTransfer.Export(dataDir, path, Now);
            platform.Log.Log("Data exported to " + path + ".");
            nav.ShowNotice(L("expDone") + "\n" + path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is SqliteError)
        {
            platform.Log.Log("The export to " + path + " failed: " + e.Message);
            nav.ShowNotice(L("expFailed") + "\n" + e.Message);
        }
    }

    // ----------------------------------------------------------------- import

    void OpenImport()
    {
        nav.Play(nav.btnNavig);
        Forget();
        impStatus.Text = "";
        var chooser = options.FileChooser;
        if (chooser != null && chooser.Available)
        {
            chooser.OpenFile(L("impTitle"), path =>
            {
                if (path == null) return;
                ShowImport(path);
                Check();
            });
            return;
        }
        ShowImport(NewestExport(DocumentsDir) ?? Path.Combine(DocumentsDir, ""));
    }

    void ShowImport(string path)
    {
        impPath.Text = path;
        impPath.Caret = impPath.Text.Length;
        imp_intf.Show();
    }

    /// <summary>The most recent export in a folder, or null.</summary>
    static string? NewestExport(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return null;
            string? best = null;
            DateTime bestTime = DateTime.MinValue;
            foreach (var f in Directory.EnumerateFiles(dir, "jarden-export-*.json"))
            {
                var t = File.GetLastWriteTimeUtc(f);
                if (best == null || t > bestTime) { best = f; bestTime = t; }
            }
            return best;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
    }

    void CloseImport()
    {
        Forget();
        imp_intf.Hide();
        if (ReferenceEquals(platform.Tree.Focus, impPath)) platform.Tree.SetFocus(null);
    }

    void Forget()
    {
        pending = null;
        impReplaceBtn.Hide();
        impCheckBtn.Show();
    }

    /// <summary>Reads and checks the whole file; nothing is changed.</summary>
    public void Check()
    {
        var path = impPath.Text.Trim();
        Forget();
        try
        {
            var content = BackupFormat.ReadFile(path);
            pending = new Checked(content, impPath.Text, DataTransfer.BackupPathFor(dataDir, Now));
            impStatus.Color = Theme.Teal;
            impStatus.Text = L("impSummary") + Summary(content) + "\n" + ExportedOn(content) + "\n\n" + L("impConfirm") + "\n" + pending.Backup;
            impCheckBtn.Hide();
            impReplaceBtn.Show();
        }
        catch (BackupFormat.Invalid e)
        {
            platform.Log.Log("Import refused: " + e.Message);
            Refuse(BackupPlaces.Explain(e, L), logged: true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
        {
            Refuse(e.Message);
        }
    }

    void Refuse(string why, bool logged = false)
    {
        if (!logged) platform.Log.Log("Import refused: " + why);
        impStatus.Color = Theme.RedBrown;
        impStatus.Text = L("impInvalid") + "\n" + why;
    }

    internal string Summary(BackupFormat.Content c) =>
        Count(c.Count("prefs"), "impValue1", "impValues") + ", "
        + Count(c.Count("batches"), "impBatch1", "impBatches") + ", "
        + Count(c.Count("rinses"), "impRinse1", "impRinses") + ", "
        + Count(c.Count("reminders"), "impReminder1", "impReminders");

    /// <summary>A count and its noun: singular for one (and, in French, for none), plural otherwise.</summary>
    string Count(int n, string one, string many)
    {
        bool singular = n == 1 || (n == 0 && L("pluralZeroSingular") == "1");
        return n.ToString(CultureInfo.InvariantCulture) + " " + L(singular ? one : many);
    }

    /// <summary>When the file was exported, in local time as the app writes its dates; empty when the file does not say.</summary>
    string ExportedOn(BackupFormat.Content c)
    {
        if (c.Exported is not DateTimeOffset when) return "";
        var local = TimeZoneInfo.ConvertTime(when, platform.Clock.LocalZone).DateTime;
        var inv = CultureInfo.InvariantCulture;
        return L("impExportedOn").Replace("{0}", local.ToString("dd-MM-yyyy", inv) + " " + L("at") + local.ToString("HH:mm", inv), StringComparison.Ordinal);
    }

    /// <summary>Saves the current data, commits the checked file's, and has the app start again on it.</summary>
    void Replace()
    {
        var p = pending;
        if (p == null) return;
        nav.Play(nav.btnProd);
        platform.Prefs.Commit(force: true);
        try
        {
            DataTransfer.Stage(dataDir, p.Content, p.Backup, Now);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is SqliteError)
        {
            platform.Log.Log("The import failed before it was committed: " + e.Message);
            try { DataTransfer.Recover(dataDir); } catch (Exception again) when (again is IOException || again is UnauthorizedAccessException) { }
            Forget();
            impStatus.Color = Theme.RedBrown;
            impStatus.Text = L("impFailed") + "\n" + e.Message;
            return;
        }
        platform.Log.Log("Import committed from " + p.From + "; the previous data is saved in " + p.Backup + ".");
        CloseImport();
        reload();
    }
}
