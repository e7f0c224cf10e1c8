/*
 * Breaks the shipped content in a temporary copy and checks that validation reports the broken
 * place by file and field. xUnit builds one ShippedContentCopy for a test class that names it as
 * its fixture, but a new ContentReferenceTests for each case, so the cases share the folder and
 * not the saved texts. A case edits files through Edit, which keeps the text from before, then
 * calls the validator in process or the settings tool through RunValidate. Dispose writes the
 * saved texts back, so the next case starts from unbroken content.
 */
using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>A copy of the whole shipped content folder, made once for the broken-reference cases.</summary>
public sealed class ShippedContentCopy : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the new, empty folder already exists
    /// when copying starts.
    /// </summary>
    public string Folder { get; } = Directory.CreateTempSubdirectory("brimvale-references").FullName;

    public ShippedContentCopy()
    {
        var shipped = ContentRoot.Locate();
        foreach (var source in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped root keeps the folder layout, so
            // settings/Audio.json lands at settings/Audio.json under the copy. The validator needs
            // that layout because references name assets by their path from the content folder.
            var target = Path.Combine(Folder, Path.GetRelativePath(shipped, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }

    /// <summary>Runs the settings tool's validate over the copy: its exit code and what it wrote to stderr.</summary>
    public (int ExitCode, string Errors) RunValidate()
    {
        var error = new StringWriter();
        var previous = Console.Error;
        // The error writer and the content path are process-wide. Both are saved here and put back
        // in the finally block, so a run that throws does not leave later tests writing to this
        // buffer or reading another folder.
        var content = Application.ContentPath;
        Console.SetError(error);
        try
        {
            FrameLoop.ResetWorld();
            // Tuple elements are evaluated from left to right, so the text is taken after Main has
            // returned and holds everything it wrote to stderr.
            return (Brimvale.Tools.Settings.Program.Main(["validate", "--content", Folder]), error.ToString());
        }
        finally
        {
            Console.SetError(previous);
            Application.ContentPath = content;
        }
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>
/// Every reference the game resolves, in settings and in the screens, scenes and prefabs, is checked before
/// the content ships: each kind of broken reference, written into a copy of the shipped content, is reported
/// with the file and the field path.
/// </summary>
public class ContentReferenceTests : IClassFixture<ShippedContentCopy>, IDisposable
{
    /// <summary>
    /// A well-formed identifier that no shipped setting has. The expected messages print it as
    /// 00000000-0000-0000-0000-000000000001, which separates an unresolved reference from an empty
    /// one.
    /// </summary>
    private const string Stray = "AAAAAAAAAAAAAAAAAAAAAQ";
    private readonly ShippedContentCopy m_Copy;
    /// <summary>
    /// The full path and first text of every file this case changed. A file must be added before it
    /// is written, or Dispose cannot bring it back for the cases that follow.
    /// </summary>
    private readonly List<(string File, string Text)> m_Originals = new();

    public ContentReferenceTests(ShippedContentCopy copy)
    {
        m_Copy = copy;
        TestCipher.UseShipped();
    }

    public void Dispose()
    {
        // The folder outlives this instance, so undoing the edits here is what keeps the cases
        // independent of their order.
        foreach (var (file, text) in m_Originals) File.WriteAllText(file, text);
        FrameLoop.ResetWorld();
        TestCipher.Use();
    }

    private string FileOf(string path) => Path.Combine(m_Copy.Folder, path);

    /// <summary>
    /// Writes one value into a file of the copy. The path is a JSONPath: "ScreenId" names a
    /// top-level field, "m_AudioClips[0].AudioClipSource" a nested one, and a path starting with
    /// "$" searches the document. A search that finds nothing throws, so a mistyped one cannot pass
    /// as an edit that had no effect.
    /// </summary>
    private void Edit(string path, string jsonPath, JToken value)
    {
        var file = FileOf(path);
        var text = File.ReadAllText(file);
        // A second edit of the same file must not save again: the list is written back in order,
        // so the later, already edited text would win and the damage would stay in the shared
        // copy.
        if (!m_Originals.Any(o => o.File == file)) m_Originals.Add((file, text));
        var json = JObject.Parse(text);
        // A field the file leaves out is added; any other path must name a token the file has.
        if (json.SelectToken(jsonPath) is { } token) token.Replace(value);
        else if (!jsonPath.StartsWith('$')) json[jsonPath] = value;
        else throw new InvalidOperationException($"{path} has no {jsonPath}");
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>
    /// The world is reset before validating, so nothing left from an earlier load or validation
    /// takes part in this one.
    /// </summary>
    private List<string> Validate()
    {
        FrameLoop.ResetWorld();
        return SettingsValidator.ValidateContent(m_Copy.Folder);
    }

    [Fact]
    public void The_shipped_content_is_valid()
    {
        Assert.Empty(SettingsValidator.ValidateContent(ContentRoot.Locate()));
    }

    public static TheoryData<string, string, string, string> BrokenReferences => new()
    {
        // file, JSON path in it, the value written there, what the error says after the file and the field
        { "settings/Sceneries/MainScenery.json", "CloseSceneryId", "null", "CloseSceneryId: the reference is empty" },
        { "settings/Sceneries/MainScenery.json", "CloseSceneryId", $$"""{"I": "{{Stray}}"}""", "CloseSceneryId: identifier 00000000-0000-0000-0000-000000000001 does not resolve" },
        { "settings/Sceneries/MainScenery.json", "ScreenId", "null", "ScreenId: the reference is empty" },
        { "settings/Sceneries/MainScenery.json", "AddStackPathSceneries", "[null]", "AddStackPathSceneries[0]: the reference is empty" },
        { "settings/GameScreens/AboutScreen.json", "ScreenPrefab", "\"\"", "ScreenPrefab: the reference is empty" },
        { "settings/GameScreens/AboutScreen.json", "ScreenPrefab", "null", "ScreenPrefab: the reference is empty" },
        { "settings/GameScreens/AboutScreen.json", "ScreenPrefab", "\"screens/NoSuchScreen\"", "ScreenPrefab: the asset path \"screens/NoSuchScreen\" resolves to no asset file" },
        { "settings/GameScreens/AboutScreen.json", "ScreenPrefab", "\"../outside\"", "ScreenPrefab: the asset path \"../outside\" is not a content path" },
        { "settings/InventoryItems/Boosters/Bomb.json", "MainIcon", "\"sprites/no_such_icon\"", "MainIcon: the asset path \"sprites/no_such_icon\" resolves to no Sprite file" },
        { "settings/Audio.json", "m_AudioClips[0].AudioClipSource", "\"sounds/no_such_sound\"", "m_AudioClips[0].AudioClipSource: the asset path \"sounds/no_such_sound\" resolves to no asset file" },
        { "screens/HomeScreen.json", "$..[?(@.type == 'OpenMapButton')].fields.m_MapScenery", $$"""{"I": "{{Stray}}"}""", "(OpenMapButton).m_MapScenery: identifier 00000000-0000-0000-0000-000000000001 does not resolve" },
        { "screens/HomeScreen.json", "$..[?(@.type == 'OpenMapButton')].fields.m_MapScenery", """{"I": ""}""", "(OpenMapButton).m_MapScenery: the reference is empty" },
        { "screens/HomeScreen.json", "$..[?(@.type == 'OpenMapButton')].fields.m_MapScenery", "null", "(OpenMapButton).m_MapScenery: the reference is empty" },
        { "scenes/BrimvaleGameScene.json", "$..[?(@.type == 'GameScene')].fields.m_PauseScenery", $$"""{"I": "{{Stray}}"}""", "(GameScene).m_PauseScenery: identifier 00000000-0000-0000-0000-000000000001 does not resolve" },
        { "prefabs/AdsButton.json", "$..[?(@.type == 'AdvertisementButton')].fields.m_AdsAction", """{"I": ""}""", "(AdvertisementButton).m_AdsAction: the reference is empty" },
        { "screens/LevelUpPopup.json", "$..[?(@.type == 'AdButton')].fields._AdsAction", "null", "(AdButton)._AdsAction: the reference is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void A_broken_reference_is_reported_with_its_file_and_field(string file, string jsonPath, string value, string expected)
    {
        // The value is parsed as JSON, not written as a string: null becomes a JSON null, while a
        // quoted empty text becomes an empty string. Both must be reported as an empty reference.
        Edit(file, jsonPath, JToken.Parse(value));

        var errors = Validate();

        // Exactly one error is wanted, so a single broken reference must not set off follow-on
        // errors elsewhere in the content.
        var error = Assert.Single(errors);
        Assert.StartsWith(FileOf(file) + ": ", error);
        Assert.True(error.Contains(expected), error);
    }

    [Fact]
    public void A_product_listed_in_two_shop_sections_is_named_with_the_screen_file()
    {
        var file = FileOf("screens/ShopScreen.json");
        var text = File.ReadAllText(file);
        // This case changes an array rather than one token, so it bypasses Edit and has to save
        // the original text itself before writing.
        m_Originals.Add((file, text));
        var json = JObject.Parse(text);
        // Takes the first m_Items array found at any depth under a fields object. It needs at
        // least two sections, the first with a product: that product is copied into the second
        // section, so one key appears twice across sections while neither section has to repeat
        // it.
        var sections = (JArray)json.SelectTokens("$..fields.m_Items").First();
        ((JArray)sections[1]["ShopProducts"]!).Add(sections[0]["ShopProducts"]![0]!.DeepClone());
        File.WriteAllText(file, json.ToString());

        var error = Assert.Single(Validate());
        Assert.StartsWith(file + ": ", error);
        Assert.True(error.Contains("m_Items.ShopProducts: the key "), error);
    }

    [Fact]
    public void A_screen_naming_a_missing_font_is_reported_with_the_object_and_field()
    {
        // Looks up a font reference in the file instead of fixing its position, so the test still
        // works when the sheet is rearranged. The path of the found token is then handed to Edit.
        var font = JObject.Parse(File.ReadAllText(FileOf("prefabs/PlatformSheets.json"))).Descendants().OfType<JProperty>()
            .First(p => p.Name == "$asset" && ((string?)p.Value)!.StartsWith("fonts/"));
        Edit("prefabs/PlatformSheets.json", font.Value.Path, "fonts/NoSuchFont");

        var error = Assert.Single(Validate());
        // A missing font stops the reading of the document itself, so the error is the "cannot be
        // read" kind and not one with a field path.
        Assert.StartsWith(FileOf("prefabs/PlatformSheets.json") + ": cannot be read: ", error);
        Assert.Contains("'fonts/NoSuchFont'", error);
    }

    [Fact]
    public void A_reference_needed_only_with_its_flag_may_be_null_until_the_flag_is_set()
    {
        // Both edits go in before the first validation: with the flag off, the null is accepted.
        // The null stays in the file when the flag is turned on below, so the flag alone makes the
        // difference between no error and one.
        Edit("settings/Sceneries/LevelUpScenery.json", "HasCloseScenery", false);
        Edit("settings/Sceneries/LevelUpScenery.json", "CloseSceneryId", JValue.CreateNull());
        Assert.Empty(Validate());

        Edit("settings/Sceneries/LevelUpScenery.json", "HasCloseScenery", true);
        var error = Assert.Single(Validate());
        Assert.Equal(FileOf("settings/Sceneries/LevelUpScenery.json") + ": CloseSceneryId: the reference is empty; set it, or mark the field optional in code", error);
    }

    [Fact]
    public void The_tool_exits_with_an_error_for_a_broken_reference_and_names_it()
    {
        Edit("settings/Sceneries/MainScenery.json", "CloseSceneryId", JValue.CreateNull());
        // Goes through the tool's entry point instead of the validator, to show that a validation
        // error also becomes exit code 1 and a line on stderr.
        var (code, errors) = m_Copy.RunValidate();
        Assert.Equal(1, code);
        Assert.Contains("MainScenery.json: CloseSceneryId: the reference is empty", errors);
    }
}
