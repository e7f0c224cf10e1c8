using Brimvale.Engine;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The level progress the save carries for the preference store, under the program's real headless start:
/// it comes back into a store that lost it, and nothing but progress comes in with it.
/// </summary>
public class ProgressInSaveTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private const string Save = "UserDataV2.json";

    /// <summary>
    /// The preference store is gone (a reinstall keeps only the save): the level progress comes back from the
    /// save, and what the newest copy slips in beside it (consent, the upload grant, the player's code) is refused
    /// with that copy's progress, which then comes from the previous copy.
    /// </summary>
    [Fact]
    public void Lost_preferences_get_the_progress_of_the_save_and_nothing_else()
    {
        var data = corpus.NewDataFolder();
        foreach (var file in Directory.GetFiles(data, "preferences.json*")) File.Delete(file);
        DamagedModulesTests.EditModule(data, Save, "Prog", m =>
        {
            var entries = (JArray)m["P"]!;
            entries.Add(new JObject { ["K"] = "FirebaseCanUpload", ["N"] = 4242 });
            entries.Add(new JObject { ["K"] = "IABTCF_TCString", ["T"] = "{\"slipped\":1}" });
            entries.Add(new JObject { ["K"] = "UserKey", ["T"] = "{\"slipped\":1}" });
        });

        var run = corpus.Run(data);

        Assert.Equal((0, corpus.Good), (run.ExitCode, run.Owned));
        var preferences = JObject.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.NotEqual(4242, (int?)preferences.SelectToken("int.FirebaseCanUpload"));
        Assert.DoesNotContain("slipped", preferences.ToString());
    }

    /// <summary>
    /// A kit record damaged in the preference store (the kit plays on with its defaults) is not copied into
    /// the save: two saves with it would leave no copy whose progress passes, and the next start would stop.
    /// </summary>
    [Fact]
    public void A_damaged_kit_record_in_the_preferences_is_not_copied_into_the_save()
    {
        var data = corpus.NewDataFolder();
        using (var game = new GameLoopFixture(data))
        {
            game.LaunchAndStart();
            game.OnMainThread(() =>
            {
                World.Current.Preferences.SetString("WONDER_lighthouse", "{\"WonderID\": \"lighthouse\", \"LevelsCompleted\": \"many\"}");
                for (var i = 0; i < 2; i++) game.Root.Context!.Services!.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
                return 0;
            });
        }

        var run = corpus.Run(data);

        Assert.Equal((0, "", corpus.Good), (run.ExitCode, run.Errors, run.Owned));
    }
}
