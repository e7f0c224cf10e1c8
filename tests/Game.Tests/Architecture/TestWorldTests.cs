using Brimvale.Engine;
using Brimvale.Framework.Localization;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Game.Tests.Framework.Localization;
using Brimvale.Game.Tests.Framework.Offers;
using Brimvale.Game.Tests.Framework.Shop;
using Brimvale.Game.Tests.Game.Meta;
using Brimvale.Game.Tests.Kit;
using Brimvale.Game.Tests.Services;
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
                game.OnMainThread(() => LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch");
            }
            Assert.Equal("Deutsch", (string?)JObject.Parse(File.ReadAllText(Path.Combine(player, PreferenceStore.FileName))).SelectToken("string.CurrentLanguage"));

            // A test without a folder of its own, as one showing a shipped screen: a fresh world over the shipped settings.
            _ = new HeadlessHost();
            using var shipped = new ShippedSettings();
            Assert.Equal("Starter pack", LocalizationManager.Of(World.Current).GetText("offer_starter_pack"));
            Assert.Equal(TestProcess.DataFolder, Application.PersistentDataPath);
        }
        finally { Directory.Delete(player, true); }
    }

    // Fixtures that give the world a data folder of their own.
    private static readonly (string Name, Func<IDisposable> Make)[] s_Fixtures =
    [
        ("the meta commands", () => new MetaCommandFixture()),
        ("a device's stand-ins", () => new DeviceWorld()),
        ("the localisation tables", () => new LocalizationFixture()),
        ("the shop", () => new ShopWorld()),
        ("the special offers", () => new OffersFixture()),
        ("the kit's preferences", () =>
        {
            var folders = new TestFolders();
            KitFiles.FreshPreferences(folders);
            return folders;
        }),
    ];

    public static TheoryData<string> Fixtures() => new(s_Fixtures.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_fixtures_data_folder_goes_with_it_and_the_next_test_plays_from_the_process_folder(string name)
    {
        string folder;
        using (s_Fixtures.Single(f => f.Name == name).Make())
        {
            folder = Application.PersistentDataPath;
            World.Current.Preferences.SetString("left_by", name);
            World.Current.Preferences.Save();
        }

        Assert.NotEqual(TestProcess.DataFolder, folder);
        Assert.False(Directory.Exists(folder), $"left behind: {folder}");
        // A test without a folder of its own, started after it.
        _ = new HeadlessHost();
        Assert.Equal(TestProcess.DataFolder, Application.PersistentDataPath);
        Assert.Equal("", World.Current.Preferences.GetString("left_by"));
    }
}
