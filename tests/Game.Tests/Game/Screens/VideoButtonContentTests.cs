/*
 * Walks the JSON files under the content root's prefabs and screens folders, loads each as a game
 * object and collects its ad buttons of both component types with their actions. Each action is
 * tested in turn for settings, for the rewarded-video type and for a player made by the running
 * game. The walk happens on the game's main thread and only counts and records; the asserts come
 * after it, so one run lists every failing button.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// Every video button in the shipped screens and prefabs names a rewarded-video action of the shipped
/// settings, and the game started over them makes it a player: none shows "no video" for ever.
/// </summary>
public class VideoButtonContentTests
{
    [Fact]
    public void Every_video_button_of_the_shipped_content_gets_a_rewarded_video_player_from_the_started_game()
    {
        using var game = new LevelFlowFixture();
        game.Start();
        var root = ContentRoot.Locate();
        var missing = new List<string>();
        var checkedButtons = 0;
        game.OnMainThread(() =>
        {
            foreach (var folder in new[] { "prefabs", "screens" })
                foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    // Assets are named relative to the root, without extension and with forward
                    // slashes: screens\Shop.json is loaded as screens/Shop.
                    var path = Path.GetRelativePath(root, file)[..^".json".Length].Replace('\\', '/');
                    if (game.Host.World.Assets.Load<GameObject>(path) is not { } template) continue;
                    var actions = template.GetComponentsInChildren<AdButton>(true).Select(b => (b.GetNamePath(), b._AdsAction))
                        .Concat(template.GetComponentsInChildren<AdvertisementButton>(true).Select(b => (b.GetNamePath(), b.m_AdsAction)));
                    foreach (var (name, action) in actions)
                    {
                        checkedButtons++;
                        var where = path + ": " + name;
                        // The order matters: the settings are read with "!" only once HasSettings
                        // has held.
                        if (!action.HasSettings()) missing.Add(where + " names no ad action");
                        else if (action.GetSettings()!.Type != AdsActionType.RewardedVideo) missing.Add(where + " names a " + action.GetSettings()!.Type + " action");
                        else if (AdPlayers.Create(World.Current, action, false) is null) missing.Add(where + " gets no player");
                    }
                }
        });
        // Without this floor, a walk that found no buttons would leave the list empty and pass.
        Assert.True(checkedButtons >= 10, "only " + checkedButtons + " video buttons were found");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
