using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Shell;

public sealed class LocalizationItem
{
    // as the file holds them: either may be missing (null)
    public string? key;
    public string? value;
}

public sealed class LocalizationData
{
    /// <summary>The file's items (null: none given; an item may be null too).</summary>
    public LocalizationItem?[]? items;
}

/// <summary>The reader of the language files: <c>{"items":[{"key":..,"value":..},..]}</c>, members
/// matched as written, any other member skipped, null values and items read as null. Read by hand:
/// the JSON library, with reflection, spent about 100 ms of every start before reading one text, and
/// even compiled ahead its code took 2 MB of the window's memory at start.</summary>
static class LanguageFile
{
    /// <summary>The file's items (null for a file that is <c>null</c> or whose items are).</summary>
    public static LocalizationData? Read(string text)
    {
        var r = new JsonText.Reader(text);
        if (r.TryNull()) { r.End(); return null; }
        if (r.Next() != '{') throw r.Fault("a file that is not an object");
        var data = new LocalizationData();
        r.BeginObject();
        for (string? name; (name = r.NextMember()) != null;)
        {
            if (name != "items") { r.Skip(); continue; }
            data.items = null;
            if (r.TryNull()) continue;
            if (r.Next() != '[') throw r.Fault("items that are not a list");
            var items = new List<LocalizationItem?>();
            r.BeginArray();
            while (r.NextElement())
            {
                if (r.TryNull()) { items.Add(null); continue; }
                if (r.Next() != '{') throw r.Fault("an item that is not an object");
                var item = new LocalizationItem();
                r.BeginObject();
                for (string? member; (member = r.NextMember()) != null;)
                {
                    if (member == "key") item.key = r.ReadStringOrNull();
                    else if (member == "value") item.value = r.ReadStringOrNull();
                    else r.Skip();
                }
                items.Add(item);
            }
            data.items = items.ToArray();
        }
        r.End();
        return data;
    }
}

/// <summary>Holds the dictionary of the loaded language and answers lookups by key.</summary>
public sealed class LocalizationManager
{
    public Dictionary<string, string>? localizedText;
    bool isReady;
    const string missingTextString = "Localized Text non trouvé";
    public static string MissingText => missingTextString;

    readonly AssetReader assets;
    readonly DebugLog? log;
    /// <summary>Raised after each completed load.</summary>
    public event Action? Loaded;
    /// <summary>The file of the last completed load.</summary>
    public string? LoadedFile { get; private set; }
    /// <summary>Why the last load stopped (file name and reason), or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The manager of one app, given to the controllers that show texts.</summary>
    public LocalizationManager(AssetReader assets, DebugLog? log) { this.assets = assets; this.log = log; }

    /// <summary>Loads a language's file; a file that cannot be used leaves the texts loaded before
    /// (if any) in place and says why in <see cref="LoadError"/>.</summary>
    public void LoadLocalizedText(string fileName)
    {
        string text;
        try
        {
            text = assets.ReadAllText(fileName);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Fail(fileName, e is FileNotFoundException || e is DirectoryNotFoundException ? "the file is missing" : "the file cannot be read: " + e.Message);
            return;
        }
        LocalizationData? data;
        try
        {
            data = LanguageFile.Read(text);
        }
        catch (JsonText.Malformed e)
        {
            Fail(fileName, "the file is not valid JSON (" + e.Message + ")");
            return;
        }
        if (data?.items == null) { Fail(fileName, "the file has no \"items\" list"); return; }
        var dict = new Dictionary<string, string>(data.items.Length, StringComparer.Ordinal);
        for (int i = 0; i < data.items.Length; i++)
        {
            var it = data.items[i];
            if (it?.key == null) { Fail(fileName, $"item {i} has no key"); return; }
            if (!dict.TryAdd(it.key, it.value ?? "")) { Fail(fileName, $"the key \"{it.key}\" is repeated"); return; }
        }
        localizedText = dict;
        log?.Log("Données loadées, le dictionnaire contient: " + localizedText.Count + " entrées.");
        LoadError = null;
        LoadedFile = fileName;
        isReady = true;
        Loaded?.Invoke();
    }

    void Fail(string fileName, string reason)
    {
        LoadError = fileName + ": " + reason;
        log?.Log("Localization file " + LoadError);
    }

    public string GetLocalizedValue(string? key)
    {
        if (key != null && localizedText != null && localizedText.TryGetValue(key, out var v)) return v;
        return missingTextString;
    }

    public bool GetIsReady() => isReady;

    // the labels bound to a key whose text is not set yet; a label shown late in a frame (by a timed
    // sequence or an outside request, after the behaviours stepped) gets its text before that frame is laid
    // out and drawn, so no frame shows it empty
    readonly List<LocalizedText> waiting = new();

    // the tree's count of elements shown or added when the waiting labels were last looked at; a label
    // newly waiting counts as a change too
    long lookedAt = -1;

    internal void Wait(LocalizedText t) { waiting.Add(t); lookedAt = -1; }

    /// <summary>Sets the text of every waiting label that is shown now. Called once per frame before the layout;
    /// looks at the labels only when something was shown or added since it last did.</summary>
    public void ApplyNewlyShown(UiTree tree)
    {
        if (tree.ShownChanges == lookedAt) return;
        lookedAt = tree.ShownChanges;
        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var t = waiting[i];
            if (t.InUse || t.Destroyed) continue;
            if (t.Element != null && t.Element.IsShown) { t.Apply(); continue; }
            waiting[kept++] = t;
        }
        if (kept < waiting.Count) waiting.RemoveRange(kept, waiting.Count - kept);
    }
}

/// <summary>Companion of a label bound to a fixed key: sets the label's text when it first comes into use.</summary>
public sealed class LocalizedText : Behaviour
{
    /// <summary>(null: no text yet)</summary>
    public string? key;
    bool applied;
    readonly LocalizationManager loc;
    public LocalizedText(LocalizationManager loc, string? key = null) { this.loc = loc; this.key = key; loc.Wait(this); }

    public override void Step()
    {
        if (applied || !Element.IsShown) return;
        Apply();
    }

    /// <summary>Sets the label's text from its key now.</summary>
    public void Apply()
    {
        applied = true;
        if (Element is Label l) l.Text = loc.GetLocalizedValue(key);
        else if (Element is InputField f) f.Placeholder = loc.GetLocalizedValue(key);
    }

    public bool InUse => applied;
}
