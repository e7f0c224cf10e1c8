/*
 * Walks the game's scenery settings and loads the screen template each one names, so a broken path
 * or a template without its view shows up here without opening the screen.
 */
using Brimvale.Engine;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelFlowScreensTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void Every_scenery_of_the_game_names_a_screen_whose_template_loads_with_its_view()
    {
        // The settings collection is read after the game has started.
        m_Game.Start();
        var sceneries = BaseSettingsManager.Get<ScenerySettingCollection>()!;
        var checkedScreens = 0;
        foreach (var key in sceneries.GetChildKeys())
        {
            var scenery = (ScenerySetting)sceneries.GetChild(key)!;
            var screen = scenery.ScreenId.GetSettings()!;
            var path = screen.ScreenPrefab.AssetPath;
            GameObject? template = null;
            // The exception is caught so that the failure message can name the asset path.
            var e = Record.Exception(() => template = m_Game.Host.World.Assets.Load<GameObject>(path));
            Assert.True(e is null, path + ": " + e?.Message);
            Assert.NotNull(template);
            Assert.NotNull(template!.GetComponent<ScreenView>());
            checkedScreens++;
        }
        // A lower bound keeps the test from passing on an empty or shortened collection, where the
        // loop would check little or nothing.
        Assert.True(checkedScreens >= 14);
    }
}
