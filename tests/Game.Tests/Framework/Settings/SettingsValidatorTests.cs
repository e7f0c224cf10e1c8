using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Settings;

public class SettingsValidatorTests : IDisposable
{
    private readonly string m_Dir = GameSettingsTreeTests.CopyContent();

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
        var stray = Brimvale.Framework.Core.ShortGuid.Encode(Guid.NewGuid());
        Edit("Gameplay/Common", json => json["m_InviteReward"]!["Sid"]!["I"] = stray);
        var errors = SettingsValidator.Validate(m_Dir);
        var error = Assert.Single(errors);
        Assert.StartsWith(FileOf("Gameplay/Common") + ": m_InviteReward.Sid: identifier", error);
    }

    [Fact]
    public void An_unknown_field_and_a_file_outside_the_tree_are_reported()
    {
        Edit("Audio", json => json["Volum"] = 3);
        File.Copy(FileOf("Audio"), FileOf("Stray"));
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.Contains(FileOf("Audio")) && e.Contains("Volum"));
        Assert.Contains(errors, e => e.StartsWith(FileOf("Stray") + ": not part of the settings tree"));
    }

    [Fact]
    public void A_listed_child_without_a_file_is_reported()
    {
        Edit("Wonders", json => json["K"] = JArray.Parse("[{\"N\": \"Pyramid\"}]"));
        var errors = SettingsValidator.Validate(m_Dir);
        Assert.Contains(errors, e => e.StartsWith("Settings file Pyramid Type") && e.EndsWith("is missing in collection Settings/Wonders !"));
    }
}
