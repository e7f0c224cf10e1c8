using Brimvale.Engine;
using Brimvale.Framework.Localization;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Tests;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>One game run in a test process leaves nothing of its player to the tests after it.</summary>
public class TestWorldTests
{
    [Fact]
    public void A_german_player_whose_folder_is_kept_leaves_the_next_test_the_process_folder_and_the_shipped_english()
    {
        // A later start of the same player finds its folder as it was left, so the fixture keeps it.
        var player = Directory.CreateTempSubdirectory("brimvale-kept-player-").FullName;
        try
        {
            using (var game = new GameLoopFixture(player))
            {
                game.LaunchAndStart();
                game.OnMainThread(() => LocalizationManager.CurrentLanguage = "Deutsch");
            }
            Assert.Equal("Deutsch", (string?)JObject.Parse(File.ReadAllText(Path.Combine(player, PreferenceStore.FileName))).SelectToken("string.CurrentLanguage"));

            // A test without a folder of its own, as one showing a shipped screen: a fresh world over the shipped settings.
            _ = new HeadlessHost();
            using var shipped = new ShippedSettings();
            Assert.Equal("Starter pack", LocalizationManager.GetText("offer_starter_pack"));
            Assert.Equal(TestProcess.DataFolder, Application.PersistentDataPath);
        }
        finally { Directory.Delete(player, true); }
    }
}
