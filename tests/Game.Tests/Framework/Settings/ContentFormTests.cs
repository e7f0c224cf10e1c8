using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>One way of breaking the shipped content: where, what is written there, and what the report must say.</summary>
/// <param name="File">The content file, from the content folder.</param>
/// <param name="JsonPath">The token of the file that is replaced (a plain name is a top-level field).</param>
/// <param name="Value">The JSON written there.</param>
/// <param name="Field">How the one error names the field (and, in a document, the object).</param>
/// <param name="Says">What the error says is wrong.</param>
/// <param name="StopsTheStart">Whether the shipped game cannot start with it; its start then ends with the same message.</param>
public sealed record BrokenForm(string File, string JsonPath, string Value, string Field, string Says, bool StopsTheStart = false)
{
    public void WriteInto(string content)
    {
        var file = Path.Combine(content, File);
        var json = JObject.Parse(System.IO.File.ReadAllText(file));
        var token = json.SelectToken(JsonPath) ?? throw new InvalidOperationException($"{File} has no {JsonPath}");
        token.Replace(JToken.Parse(Value));
        System.IO.File.WriteAllText(file, json.ToString());
    }

    public override string ToString() => $"{File} {JsonPath} = {Value}";
}

/// <summary>
/// Content that would stop the game, or leave a button, a text or a card dead, is refused by the check CI runs
/// before it ships: each form, written into a copy of the shipped content, makes the tool exit 1 with one error
/// naming its file and its field, and no error after it; where the form stops the start, the start says the same.
/// </summary>
public class ContentFormTests : IClassFixture<ShippedContentCopy>, IDisposable
{
    private const string Stray = "AAAAAAAAAAAAAAAAAAAAAQ";
    // The home screen's own settings: a screen where a scenery, a card or a map scenery is wanted.
    private const string HomeScreenSetting = "iPe9wpukRwaoG8WU1QMuwQ";
    private const string PlayCall = "$..[?(@.id == 'playbutton')].fields.OnClick.PersistentCalls[0].Method";
    private const string MapScenery = "$..[?(@.type == 'OpenMapButton')].fields.m_MapScenery";

    /// <summary>The term of the one localised text of a document that names <paramref name="term"/>.</summary>
    private static string Term(string term) => $"$..[?(@.type == 'LocalizedText' && @.fields.m_Term.m_TermId == '{term}')].fields.m_Term.m_TermId";

    private readonly ShippedContentCopy m_Copy;
    private readonly Dictionary<string, string> m_Originals = new();

    public ContentFormTests(ShippedContentCopy copy)
    {
        m_Copy = copy;
        TestCipher.UseShipped();
    }

    public void Dispose()
    {
        foreach (var (file, text) in m_Originals) File.WriteAllText(file, text);
        FrameLoop.ResetWorld();
        TestCipher.Use();
    }

    public static TheoryData<BrokenForm> Forms => new()
    {
        // A template of another kind than its field wants.
        new BrokenForm("settings/GameScreens/HomeScreen.json", "ScreenPrefab", "\"prefabs/OfferMiniCard\"", "ScreenPrefab", "\"prefabs/OfferMiniCard\" is a prefab, not a screen template", StopsTheStart: true),
        new BrokenForm("settings/GameScreens/AboutScreen.json", "ScreenPrefab", "\"sprites/background\"", "ScreenPrefab", "is a sprite, not a screen template"),
        new BrokenForm("settings/SpecialOffers/StarterPack.json", "m_MiniWidget", "\"screens/HomeScreen\"", "m_MiniWidget", "is a screen template, not a prefab"),
        new BrokenForm("settings/Wonders/Lighthouse.json", "m_BackgroundPrefab", "\"sprites/background\"", "m_BackgroundPrefab", "is a sprite, not a prefab"),
        new BrokenForm("settings/InventoryItems/Boosters/Bomb.json", "MainIcon", "\"prefabs/AdsButton\"", "MainIcon", "resolves to no Sprite file"),
        // A number outside its enumeration, in settings and in a document.
        new BrokenForm("settings/Sceneries/MainScenery.json", "SceneLoadingScheme", "7", "SceneLoadingScheme", "7 is not a LoadingType (one of Single, Additive)", StopsTheStart: true),
        new BrokenForm("screens/HomeScreen.json", "$..[?(@.type == 'ScrollRect')].fields.Movement", "7", "field 'ScrollRect.Movement'", "7 is not a"),
        // A button's call of a method its target does not have.
        new BrokenForm("screens/HomeScreen.json", PlayCall, "\"OnPlayButtonPresed\"", "object 'HomeScreen/PlayButton', field 'GuiButton.OnClick.PersistentCalls[0]'", "has no method OnPlayButtonPresed taking nothing"),
        // A term the language tables lack: in settings, a screen's text, a prefab's text, and a component's field.
        new BrokenForm("settings/SpecialOffers/StarterPack.json", "OfferName.m_TermId", "\"offer_startr_pack\"", "OfferName", "the term \"offer_startr_pack\" has no English or Deutsch text"),
        new BrokenForm("screens/HomeScreen.json", Term("ui_settings"), "\"ui_setings\"", "/HomeScreen/SettingsButton/Label", "the term \"ui_setings\" has no English or Deutsch text"),
        new BrokenForm("prefabs/ShopProductCard.json", Term("ui_best"), "\"ui_bset\"", "/ShopProductCard/BestValue/Text", "the term \"ui_bset\" has no English or Deutsch text"),
        new BrokenForm("screens/GameplayOptionsScreen.json", "$..m_SubjectID.m_TermId", "\"mail_feedbak_subject\"", "(OpenMailButton).m_SubjectID", "the term \"mail_feedbak_subject\" has no English or Deutsch text"),
        // An identifier of another kind than its field wants, in settings and in a document.
        new BrokenForm("settings/Sceneries/MainScenery.json", "CloseSceneryId", $$"""{"I": "{{HomeScreenSetting}}"}""", "CloseSceneryId", "HomeScreen.json (a ScreenSetting), which is not a ScenerySetting"),
        new BrokenForm("screens/HomeScreen.json", MapScenery, $$"""{"I": "{{HomeScreenSetting}}"}""", "(OpenMapButton).m_MapScenery", "which is not a ScenerySetting"),
        // A malformed identifier text, in settings and in a document.
        new BrokenForm("settings/Sceneries/MainScenery.json", "CloseSceneryId", """{"I": "abc"}""", "CloseSceneryId", "\"abc\" is not an identifier", StopsTheStart: true),
        new BrokenForm("settings/Sceneries/MainScenery.json", "CloseSceneryId", """{"I": 5}""", "CloseSceneryId", "\"5\" is not an identifier", StopsTheStart: true),
        new BrokenForm("screens/HomeScreen.json", MapScenery, """{"I": "abc"}""", "field 'OpenMapButton.m_MapScenery'", "\"abc\" is not an identifier"),
        // The null, empty and unknown references.
        new BrokenForm("settings/Sceneries/MainScenery.json", "CloseSceneryId", "null", "CloseSceneryId", "the reference is empty"),
        new BrokenForm("settings/GameScreens/AboutScreen.json", "ScreenPrefab", "\"\"", "ScreenPrefab", "the reference is empty"),
        new BrokenForm("settings/Sceneries/MainScenery.json", "CloseSceneryId", $$"""{"I": "{{Stray}}"}""", "CloseSceneryId", "identifier 00000000-0000-0000-0000-000000000001 does not resolve"),
        new BrokenForm("screens/HomeScreen.json", MapScenery, "null", "(OpenMapButton).m_MapScenery", "the reference is empty"),
    };

    [Fact]
    public void The_shipped_content_is_valid()
    {
        var (code, errors) = RunTool(ContentRoot.Locate());

        Assert.Empty(errors);
        Assert.Equal(0, code);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_tool_refuses_each_form_with_one_error_naming_file_and_field(BrokenForm form)
    {
        Break(form);

        var (code, errors) = RunTool(m_Copy.Folder);

        Assert.Equal(1, code);
        var error = Assert.Single(errors);
        Assert.StartsWith(Path.Combine(m_Copy.Folder, form.File) + ": ", error);
        Assert.True(error.Contains(form.Field + ": "), $"the error does not name {form.Field}: {error}");
        Assert.True(error.Contains(form.Says), error);
    }

    [Fact]
    public void A_term_missing_from_one_language_names_that_language()
    {
        var de = Path.Combine(m_Copy.Folder, "localization/de.json");
        Keep(de);
        var table = JObject.Parse(File.ReadAllText(de));
        table.Remove("offer_starter_pack");
        File.WriteAllText(de, table.ToString());

        var (code, errors) = RunTool(m_Copy.Folder);

        // The offer and its shop card both name it; each is reported, for German only.
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(m_Copy.Folder, "settings/SpecialOffers/StarterPack.json") + ": OfferName: the term \"offer_starter_pack\" has no Deutsch text", errors);
        Assert.All(errors, e => Assert.EndsWith(": the term \"offer_starter_pack\" has no Deutsch text", e));
        Assert.Equal(2, errors.Count);
    }

    private void Keep(string file)
    {
        if (!m_Originals.ContainsKey(file)) m_Originals[file] = File.ReadAllText(file);
    }

    private void Break(BrokenForm form)
    {
        Keep(Path.Combine(m_Copy.Folder, form.File));
        form.WriteInto(m_Copy.Folder);
    }

    /// <summary>The settings tool as CI runs it: its exit code and the error lines it wrote.</summary>
    internal static (int Code, List<string> Errors) RunTool(string content)
    {
        var error = new StringWriter();
        var previousError = Console.Error;
        var previousOut = Console.Out;
        var path = Application.ContentPath;
        Console.SetError(error);
        Console.SetOut(TextWriter.Null);
        try
        {
            FrameLoop.ResetWorld();
            var code = Brimvale.Tools.Settings.Program.Main(["validate", "--content", content]);
            var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            Assert.All(lines, l => Assert.StartsWith("error: ", l));
            return (code, lines.Select(l => l["error: ".Length..]).ToList());
        }
        finally
        {
            Console.SetError(previousError);
            Console.SetOut(previousOut);
            Application.ContentPath = path;
            FrameLoop.ResetWorld();
        }
    }
}

/// <summary>
/// The forms that stop the shipped game stop its own start (the program, its content folder, its stand-ins) with
/// the message the tool gives, naming the file and the field, not a bare fault from deep inside the start.
/// </summary>
public class ContentFormStartTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    public static TheoryData<BrokenForm> StoppingForms
    {
        get
        {
            var forms = new TheoryData<BrokenForm>();
            foreach (var row in ContentFormTests.Forms)
                if (row is { StopsTheStart: true } form) forms.Add(form);
            return forms;
        }
    }

    [Theory]
    [MemberData(nameof(StoppingForms))]
    public void The_start_stops_with_the_message_the_tool_gives(BrokenForm form)
    {
        var file = Path.Combine(corpus.Content, form.File);
        var original = File.ReadAllText(file);
        RunResult run;
        List<string> errors;
        try
        {
            form.WriteInto(corpus.Content);
            (_, errors) = ContentFormTests.RunTool(corpus.Content);
            run = corpus.Run(corpus.NewDataFolder(), TimeSpan.FromMinutes(1));
        }
        finally
        {
            File.WriteAllText(file, original);
        }

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal(AppMain.ExitStartFailed, run.ExitCode);
        // The start names the file from the content folder, the tool by its whole path.
        var expected = Assert.Single(errors).Replace(corpus.Content + Path.DirectorySeparatorChar, "");
        Assert.StartsWith($"{form.File}: {form.Field}: ", expected);
        Assert.Equal("Brimvale cannot start: " + expected, run.Errors.Trim());
    }

    [Fact]
    public void A_key_listed_twice_is_named_by_the_tool_while_the_start_names_it_and_plays_on()
    {
        const string shop = "settings/Shop/Common.json";
        var file = Path.Combine(corpus.Content, shop);
        var original = File.ReadAllText(file);
        RunResult run;
        List<string> errors;
        try
        {
            // The first item listed again, sold as the second entry's product.
            var json = JObject.Parse(original);
            var table = (JArray)json["m_ItemsToProduct"]!;
            var again = table[0].DeepClone();
            again["ProductId"] = table[1]["ProductId"]!.DeepClone();
            table.Add(again);
            File.WriteAllText(file, json.ToString());
            (_, errors) = ContentFormTests.RunTool(corpus.Content);
            run = corpus.Run(corpus.NewDataFolder(), TimeSpan.FromMinutes(1));
        }
        finally
        {
            File.WriteAllText(file, original);
        }

        var error = Assert.Single(errors);
        var named = Path.Combine(corpus.Content, shop) + ": m_ItemsToProduct: the key ";
        Assert.StartsWith(named, error);
        Assert.EndsWith(" is listed more than once", error);
        var key = error[named.Length..^" is listed more than once".Length];
        Assert.True(run.Finished && run.ExitCode == 0, "the start did not go on: " + run.Errors);
        Assert.Contains($": m_ItemsToProduct: the key {key} is listed more than once; the first entry is used", run.Log);
        Assert.Equal(corpus.Good, run.Owned);
    }
}
