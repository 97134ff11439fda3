/*
 * Checks the hand-written JSON code against the behaviour of System.Text.Json. For writing, the
 * text of ReminderActions must equal what the library produces for the same content, and must
 * parse back to the same pairs. For reading, language files go through LanguageFile.Read, which
 * has to name the place and reason of an error, skip values it has no use for, unescape names and
 * strings, and limit nesting.
 */
using System.Text.Json.Nodes;
using Jarden.Platform;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class JsonTextTests
{
    /// <summary>What the reminders' actions were written with before: every stored text stays the same.</summary>
    static string AsTheLibraryWrites(ReminderActions a) => new JsonObject
    {
        ["actions"] = new JsonArray(a.Pairs.Select(p => (JsonNode)new JsonArray(p.key, p.label)).ToArray()),
        ["otherwise"] = a.Otherwise ?? "",
    }.ToJsonString();

    /// <summary>
    /// The rows cover accents, characters the library escapes by default such as quotes, angle
    /// brackets and ampersands, control characters, a surrogate pair, and an empty label with a
    /// null fallback text.
    /// </summary>
    [Theory]
    [InlineData("Rincé", "Ouvrez Jarden depuis le menu des applications.")]
    [InlineData("\"quoted\" & <tags> 'single' + `back` \\ /", "tab\there\nnew line\r\u0001\u001f\u007f")]
    [InlineData("«\u00A0guillemets\u00A0» — … €", "\U0001F331 sprout, \u2028 \uFEFF")]
    [InlineData("", null)]
    public void Reminder_actions_are_written_as_the_json_library_wrote_them(string label, string otherwise)
    {
        var actions = new ReminderActions(new[] { ("default", label), ("open", label + "!"), ("later", "In 1 hour") }, otherwise);
        Assert.Equal(AsTheLibraryWrites(actions), actions.Format());
        var back = ReminderActions.Parse(actions.Format());
        Assert.Equal(actions.Pairs, back.Pairs);
        // Null is written as an empty string, so it comes back as one.
        Assert.Equal(otherwise ?? "", back.Otherwise);
        Assert.Equal(AsTheLibraryWrites(new ReminderActions(Array.Empty<(string, string)>(), "x")), new ReminderActions(Array.Empty<(string, string)>(), "x").Format());
    }

    [Theory]
    [InlineData("{\"items\":[{\"key\":\"a\",\"value\":\"v\"}] , }", "quoted name")]
    [InlineData("{\"items\":[{\"key\":\"a\",\"value\":\"v\"},]}", "not an object")]
    [InlineData("{\"items\":[{\"key\":1,\"value\":\"v\"}]}", "not a string")]
    [InlineData("{\"items\":{}}", "not a list")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"items\":[]} x", "after the end")]
    [InlineData("{\"items\":[{\"key\":\"a\\q\"}]}", "escape")]
    [InlineData("{\"items\":[{\"key\":\"a\u0001\"}]}", "control")]
    [InlineData("{\"items\":[{\"key\":\"a", "does not end")]
    [InlineData("{\"x\":01,\"items\":[]}", "','")]
    [InlineData("{\"x\":tru,\"items\":[]}", "unknown word")]
    [InlineData("{\"x\":-,\"items\":[]}", "without digits")]
    public void A_language_file_that_is_not_json_says_where(string content, string reason)
    {
        var e = Assert.Throws<JsonText.Malformed>(() => LanguageFileRead(content));
        Assert.Contains(reason, e.Message);
        Assert.Contains("at line 1, column", e.Message);
    }

    [Fact]
    public void Any_json_value_is_skipped_and_names_and_strings_are_unescaped()
    {
        // The property "n" is unknown and holds each kind of value to be skipped, nested ones
        // included. The next name is spelt with an escape and must still be recognised as "items".
        var data = LanguageFileRead(" {\"n\":[-1.5e+3,0,true,false,null,{\"a\":[[]],\"b\":\"\\\"\"}],\r\n\t\"\\u0069tems\":[null,"
                                    + "{\"value\":\"\\ud83c\\udf31 \\/ \\b\\f\"},{\"key\":\"k\",\"key\":\"k2\"}]} ");
        Assert.Equal(3, data.items.Length);
        // A null in the list keeps its place as a null item.
        Assert.Null(data.items[0]);
        Assert.Equal("\U0001F331 / \b\f", data.items[1].value);
        // When a name is repeated in an object, the last value wins.
        Assert.Equal("k2", data.items[2].key);
        Assert.Null(LanguageFileRead("null"));
        Assert.Null(LanguageFileRead("{\"items\":null}").items);
        // nesting is limited to 64 levels, as the JSON library's default limits it
        Assert.NotNull(LanguageFileRead("{\"x\":" + new string('[', 63) + new string(']', 63) + ",\"items\":[]}"));
        // The outer object counts as a level: with 63 arrays inside it the depth is 64 and
        // accepted, with 64 arrays it is 65 and refused.
        Assert.Contains("deeper", Assert.Throws<JsonText.Malformed>(() => LanguageFileRead("{\"x\":" + new string('[', 64) + new string(']', 64) + "}")).Message);
    }

    static LocalizationData LanguageFileRead(string text) => LanguageFile.Read(text);
}
