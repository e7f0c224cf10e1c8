/*
 * Runs SettingsValidator over a private copy of the game's settings, breaks one thing per test and
 * checks that the reported error names the file and, where there is one, the field. Each test
 * edits the raw JSON through Edit, validates the folder, and compares error texts. Several tests
 * demand exactly one error or none, so they also rely on the unedited content validating without
 * errors. One test leaves the folder aside and initializes a setting directly, to show what the
 * game does at run time with a list the validator would report.
 */
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Settings;

public class SettingsValidatorTests : IDisposable
{
    /// <summary>
    /// Copied anew for each test, since xUnit creates a new instance per test, so an edit cannot
    /// leak into the next one.
    /// </summary>
    private readonly string m_Dir = GameSettingsTreeTests.CopyContent();

    /// <summary>
    /// The copied content is read with the shipped cipher. The choice is shared by the whole
    /// process, so Dispose must switch back to the test cipher for the classes that run afterwards.
    /// </summary>
    public SettingsValidatorTests() => TestCipher.UseShipped();

    public void Dispose()
    {
        TestCipher.Use();
        Directory.Delete(m_Dir, true);
    }

    private string FileOf(string path) => Path.Combine(m_Dir, path + ".json");

    private void Edit(string path, Action<JObject> edit)
    {
        var json = JObject.Parse(File.ReadAllText(FileOf(path)));
        edit(json);
        File.WriteAllText(FileOf(path), json.ToString());
    }

    [Fact]
    public void A_repeated_authored_key_names_the_file_the_list_and_the_key()
    {
        Edit("Shop/Common", json =>
        {
            var table = (JArray)json["m_ItemsToProduct"]!;
            // Appends a copy of the first row, so its key occurs twice while the row itself stays
            // well formed.
            table.Add(table[0].DeepClone());
        });
        // The predicate limits the count to errors about this file: exactly one must be there,
        // whatever other files report.
        var error = Assert.Single(SettingsValidator.Validate(m_Dir), e => e.StartsWith(FileOf("Shop/Common")));
        Assert.StartsWith(FileOf("Shop/Common") + ": m_ItemsToProduct: the key ", error);
        Assert.EndsWith(" is listed more than once", error);
    }

    [Fact]
    public void A_repeated_authored_key_keeps_the_first_entry_and_the_game_goes_on()
    {
        var setting = new Brimvale.Framework.Rewards.DailyRewardSetting
        {
            m_Rewards = [new() { Day = 2, Rewards = [] }, new() { Day = 2, Rewards = [new Brimvale.Framework.Inventory.InventoryItemCreateData()] }],
        };
        using var log = new Brimvale.Game.Tests.Framework.UserData.LogLines();
        setting.Initialize("Daily", new SettingContext(new Brimvale.Framework.Core.DependencyLocator<object>(true), 0));

        Assert.Empty(setting.GetDayReward(2));
        Assert.Contains(log.Lines, l => l.Text.Contains("m_Rewards: the key 2 is listed more than once"));
        // The list name and key come back once for the pair, in the same form the validator can
        // report without initializing the setting.
        Assert.Equal([new AuthoredKey("m_Rewards", "day 2")], KeyedLists.Duplicates(setting.AuthoredKeys()));
    }

    [Fact]
    public void A_missing_named_child_is_named()
    {
        File.Delete(FileOf("Tutorial/TutorialGuids"));
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.Contains("Missing settings object Settings/Tutorial/TutorialGuids"));
    }

    [Fact]
    public void A_duplicate_Guid_names_both_files()
    {
        var id = (string)JObject.Parse(File.ReadAllText(FileOf("Audio")))["ID"]!;
        // Wonders takes the ID of Audio. The error has to name both paths, as either file may be
        // the one to change.
        Edit("Wonders", json => json["ID"] = id);
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.Contains(FileOf("Wonders")) && e.Contains("duplicate Guid") && e.Contains(FileOf("Audio")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("tooShort")]
    public void A_broken_Guid_is_named(string id)
    {
        Edit("Audio", json => json["ID"] = id);
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.StartsWith(FileOf("Audio") + ": ID:"));
    }

    [Fact]
    public void An_identifier_that_does_not_resolve_names_the_file_and_the_field()
    {
        // A well-formed identifier that no setting carries, so the error is about finding the
        // object and not about decoding the text.
        var stray = Brimvale.Framework.Core.ShortGuid.Encode(Guid.NewGuid());
        Edit("Gameplay/Common", json => json["m_InviteReward"]!["Sid"]!["I"] = stray);
        var errors = SettingsValidator.Validate(m_Dir);
        // No predicate here: the edit must cause one error and no follow-up errors elsewhere in
        // the tree.
        var error = Assert.Single(errors);
        Assert.StartsWith(FileOf("Gameplay/Common") + ": m_InviteReward.Sid: identifier", error);
    }

    [Fact]
    public void An_unknown_field_and_a_file_outside_the_tree_are_reported()
    {
        var audio = File.ReadAllText(FileOf("Audio"));
        // The copy is listed by no collection and requested by no code, so nothing in the tree
        // leads to it.
        File.Copy(FileOf("Audio"), FileOf("Stray"));
        // No such field exists on the Audio settings. The read fails there and the walk through
        // the tree ends early.
        Edit("Audio", json => json["Volum"] = 3);
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.Contains(FileOf("Audio")) && e.Contains("Volum"));
        // The tree stopped at that file, so what it did not reach is not called astray.
        Assert.DoesNotContain(errors, e => e.Contains("not part of the settings tree"));

        // With the original text back, the walk reaches the end of the tree, and only then can
        // Stray be reported as left over.
        File.WriteAllText(FileOf("Audio"), audio);
        errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.StartsWith(FileOf("Stray") + ": not part of the settings tree"));
    }

    [Fact]
    public void A_listed_child_without_a_file_is_reported()
    {
        // Replaces the key list with a single name that has no file. The message is the same one
        // the game logs at load, so it starts with the child's name and not with a path.
        Edit("Wonders", json => json["K"] = JArray.Parse("[{\"N\": \"Pyramid\"}]"));
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.StartsWith("Settings file Pyramid Type") && e.EndsWith("is missing in collection Settings/Wonders !"));
    }

    [Fact]
    public void An_empty_reference_names_the_file_and_the_field()
    {
        Edit("Gameplay/Common", json => json["m_InviteReward"]!["Sid"]!["I"] = "");
        var error = Assert.Single(SettingsValidator.Validate(m_Dir));
        Assert.Equal(FileOf("Gameplay/Common") + ": m_InviteReward.Sid: the reference is empty; set it, or mark the field optional in code", error);
    }

    [Theory]
    [InlineData("HasCloseScenery", "CloseSceneryId")]
    [InlineData("OnlyForInitLoad", "RegisterSceneryId")]
    public void A_reference_needed_only_with_its_flag_may_be_empty_until_the_flag_is_set(string flag, string field)
    {
        // With the flag off, the empty reference is accepted; setting the flag alone then yields
        // exactly one error. The pair shows that the flag decides, not the field by itself.
        Edit("Sceneries/LevelUpScenery", json => { json[flag] = false; json[field] = new JObject { ["I"] = "" }; });
        Assert.Empty(SettingsValidator.Validate(m_Dir));

        Edit("Sceneries/LevelUpScenery", json => json[flag] = true);
        var error = Assert.Single(SettingsValidator.Validate(m_Dir));
        Assert.StartsWith(FileOf("Sceneries/LevelUpScenery") + ": " + field + ": the reference is empty", error);
    }

    [Fact]
    public void A_price_item_is_needed_only_for_a_price_paid_with_an_item()
    {
        // The price type in the content does not use an item, so emptying the reference changes
        // nothing. Once the type is InventoryItem, the same empty reference becomes an error.
        Edit("Shop/ShopSettings/CoinsSmall", json => json["PriceItem"] = new JObject { ["I"] = "" });
        Assert.Empty(SettingsValidator.Validate(m_Dir));

        Edit("Shop/ShopSettings/CoinsSmall", json => json["PriceType"] = "InventoryItem");
        Assert.Contains(SettingsValidator.Validate(m_Dir), e => e.StartsWith(FileOf("Shop/ShopSettings/CoinsSmall") + ": PriceItem: the reference is empty"));
    }
}
