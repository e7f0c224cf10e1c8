/*
 * Runs ScreenTextCheck over the shipped content and over small content folders written to disk,
 * and compares the problems it reports. The constructor lays the language tables down in a
 * temporary folder, made anew for each test because xUnit creates the class once per test. A test
 * then has Screen write one document from the objects Text builds, and the check reads the folder
 * as a whole.
 */
using Brimvale.Engine;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Tests.Framework.Localization;

/// <summary>No screen text is written into a document: it comes from the table or from code.</summary>
public class ScreenTextCheckTests : IDisposable
{
    private readonly string m_Content = Directory.CreateTempSubdirectory("brimvale-texts").FullName;

    public ScreenTextCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Content, "screens"));
        Directory.CreateDirectory(Path.Combine(m_Content, "localization"));
        File.WriteAllText(Path.Combine(m_Content, "localization", "languages.json"),
            """{ "Languages": [ { "Name": "English", "Code": "en" }, { "Name": "Deutsch", "Code": "de" } ] }""");
        File.WriteAllText(Path.Combine(m_Content, "localization", "en.json"), """{ "ui_play": "Play", "ui_only_en": "Only" }""");
        File.WriteAllText(Path.Combine(m_Content, "localization", "de.json"), """{ "ui_play": "Spielen" }""");
    }

    public void Dispose() => Directory.Delete(m_Content, true);

    /// <summary>
    /// The JSON is put together by plain insertion, so name and text must need no escaping. The
    /// extra part lands right after the Text component and therefore has to begin with a comma; an
    /// empty id leaves the "id" field out.
    /// </summary>
    private static string Text(string name, string text, string extra = "", string id = "") =>
        $$"""{ "name": "{{name}}", {{(id.Length > 0 ? $"\"id\": \"{id}\"," : "")}} "components": [ { "type": "Text", "fields": { "m_Text": "{{text}}" } } {{extra}} ] }""";

    /// <summary>
    /// Each call overwrites the same Popup.json. The Popup component's m_Level refers to the id
    /// "level", which makes a child with that id a text that code fills.
    /// </summary>
    private void Screen(params string[] children) =>
        File.WriteAllText(Path.Combine(m_Content, "screens", "Popup.json"),
            $$"""{ "kind": "screen", "objects": [ { "name": "Popup", "components": [ { "type": "Popup", "fields": { "m_Level": { "$ref": "level" } } } ], "children": [ {{string.Join(",", children)}} ] } ] }""");

    [Fact]
    public void The_shipped_screens_scenes_and_prefabs_write_no_text_of_their_own()
    {
        Assert.Empty(ScreenTextCheck.Check(ContentRoot.Locate()));
    }

    [Fact]
    public void A_written_text_is_named_while_table_texts_code_filled_texts_and_numbers_pass()
    {
        // Only Title breaks the rule: Play is empty and has a term found in both tables, Level is
        // empty and referred to by m_Level, and "10" is just a number.
        Screen(
            Text("Title", "Welcome"),
            Text("Play", "", """, { "type": "LocalizedText", "fields": { "m_Term": { "m_TermId": "ui_play" } } }"""),
            Text("Level", "", id: "level"),
            Text("Count", "10"));

        var error = Assert.Single(ScreenTextCheck.Check(m_Content));
        Assert.EndsWith("Popup.json: /Popup/Title: m_Text: \"Welcome\" is written into the document; take it from the localisation table", error);
    }

    [Fact]
    public void A_stand_in_for_a_text_code_fills_is_named()
    {
        Screen(Text("Level", "Level 1", id: "level"), Text("Count", "10", id: "count"));

        var error = Assert.Single(ScreenTextCheck.Check(m_Content));
        Assert.EndsWith("Popup.json: /Popup/Level: m_Text: \"Level 1\" stands in for the text code fills; leave it empty", error);
    }

    [Fact]
    public void A_term_missing_from_one_language_is_named_with_the_language()
    {
        // The term is in en.json and not in de.json, so one problem is expected, giving the
        // language by its Name, not its code.
        Screen(Text("Only", "", """, { "type": "LocalizedText", "fields": { "m_Term": { "m_TermId": "ui_only_en" } } }"""));

        var error = Assert.Single(ScreenTextCheck.Check(m_Content));
        Assert.EndsWith("/Popup/Only: the term \"ui_only_en\" has no Deutsch text", error);
    }
}
