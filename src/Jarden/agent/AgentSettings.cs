using System.Text.Json;
using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>What the agent reads of the window's settings: it only ever reads <c>prefs.db</c>, never writes it.</summary>
public static class AgentSettings
{
    /// <summary>Our key in prefs.db: 1 (or missing) delivers reminders while the window is closed, 0 does not.</summary>
    public const string RemindersWhenClosedKey = "remindersWhenClosed";

    /// <summary>Reads a text or integer key from prefs.db without taking any write lock; null if absent or unreadable.</summary>
    public static object? Read(string dataDir, string key)
    {
        var path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path)) return null;
        try
        {
            using var conn = SqliteDb.Open(path, SqliteAccess.ReadOnly);
            using var cmd = conn.Prepare("SELECT value FROM prefs WHERE key = $k");
            cmd.Bind("$k", key);
            var v = cmd.Scalar();
            return v is DBNull ? null : v;
        }
        catch (SqliteError) { return null; }
    }

    public static bool RemindersWhenClosed(string dataDir) =>
        Read(dataDir, RemindersWhenClosedKey) is not long v || v != 0;

    /// <summary>The texts of the language chosen in the window (English when none is).</summary>
    public static Dictionary<string, string> Texts(string dataDir, string assetsDir)
    {
        var lang = Read(dataDir, "langChoisie") as string;
        var file = lang == "FR" ? "localizedText_fr.json" : "localizedText_en.json";
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsDir, file)));
            foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
                if (item.TryGetProperty("key", out var k) && item.TryGetProperty("value", out var v) && k.ValueKind == JsonValueKind.String && v.ValueKind == JsonValueKind.String)
                    texts[k.GetString()!] = v.GetString()!; // both checked to be strings above
        }
        catch (Exception e) when (e is IOException || e is JsonException || e is UnauthorizedAccessException || e is KeyNotFoundException || e is InvalidOperationException) { }
        return texts;
    }
}
