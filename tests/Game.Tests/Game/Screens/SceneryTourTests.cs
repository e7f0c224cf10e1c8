using Brimvale.Engine;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Popups;
using Brimvale.Game.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Audio;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// A new player's game opens every scenery of the content through the scenery manager, one after the other:
/// each shows on top, closes again, logs no error, and the recording device hears its scene's playlist.
/// </summary>
public class SceneryTourTests
{
    // Below this the device hears nothing worth calling music (the shipped tracks mix at about -23 dBFS).
    private const float k_AudibleDbfs = -40f;

    private sealed class ProductAnswers : Brimvale.Framework.Shop.IShopProductActions
    {
        public void BuyProduct(Brimvale.Framework.Shop.ShopProductSettingsId shopProductId) { }
        public void CloseProduct(Brimvale.Framework.Shop.ShopProductSettingsId shopProductId) { }
    }

    private sealed class OfferAnswers : ISpecialOfferActions
    {
        public void OfferBuy(SpecialOfferSettingID specialOfferSettingID) { }
        public void OfferClose(SpecialOfferSettingID specialOfferSettingID) { }
        public void OfferDetail(SpecialOfferSettingID specialOfferSettingID) { }
    }

    // What the game's own callers pass with a scenery that shows what it is given.
    // A reward popup is given its reward as the game's commands give it; <paramref name="claimed"/> hears the claim.
    internal static object[]? DataFor(string scenery, WonderGame game, Action? claimed = null)
    {
        // The wonder chest opens the chest of the wonder it was shown for.
        if (scenery == "WonderChestScenery")
            return [new WonderSettingId(BaseSettingsManager.Get<WonderSettingCollection>()!.GetAllSettingIds<WonderSettingId>()[0].GetID())];
        if (scenery == "DailyBonusScenery") return [new DailyBonusPopupData(0, claimed)];
        // The level start shows the next level of the wonder, as home's Play gives it.
        if (scenery == "StartGamePopup") return [Brimvale.Game.LevelFlow.PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[0].GetLevel(0)];
        // "Buy?" asks about the product the shop's card was tapped for: the first one on sale.
        if (scenery == "BuyShopProductScenery")
        {
            var product = BaseSettingsManager.Get<Brimvale.Framework.Shop.ShopSettingCollection>()!.GetAllSettingIds<Brimvale.Framework.Shop.ShopProductSettingsId>()
                .First(id => id.GetSettings()!.CanShowPrePurchaseProductScreen());
            return [product, new ProductAnswers()];
        }
        if (scenery == "LevelUpScenery") return [new LevelUpPopupData(2, claimed)];
        if (scenery == "SpinWheelPrizeScenery")
        {
            // The wheel gives its prize as it stops, before the prize popup shows it.
            var prize = new SpinWheelPrizePopupData();
            prize.SetInfo(game.Rules.spinWheelItems[1]!, () => { });
            return [prize];
        }
        if (scenery != "SpecialOfferScenery") return null;
        var offer = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetAllSettingIds<SpecialOfferSettingID>()[0];
        return [new SpecialOfferData(game.Now, game.Now.AddHours(4), offer, offer.GetSettings()!.Type), new OfferAnswers()];
    }

    // Screens that refuse a plain close until one of their own buttons is pressed.
    internal static bool CloseWithOwnButton(object? top)
    {
        switch (top)
        {
            case PrivacyPolicyScreen privacy: privacy.OkButton(); return true;
            case RateUsScreen rateUs: rateUs.CloseButton(); return true;
            default: return false;
        }
    }

    [Fact]
    public void Every_scenery_shows_closes_without_an_error_and_plays_its_scenes_music()
    {
        AudioRecorder? recorder = null;
        using var game = new WonderGame();
        game.Start(() => recorder = AudioRecorder.StartAsDevice(World.Current, 5));
        using var device = recorder!;
        // The level-play scenery builds the level the player picked on the map.
        game.OpenFromMap("lighthouse");
        game.CloseTop();
        // Only music is left to hear: popups' sounds and clicks go to the muted sound group.
        game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(true));

        var sceneries = BaseSettingsManager.Get<GameScenerySettingCollection>()!.GetAllSettingIds<ScenerySettingId>();
        Assert.True(sceneries.Count >= 35, "the tour found only " + sceneries.Count + " sceneries");
        var failures = new List<string>();
        foreach (var id in sceneries)
        {
            var setting = id.GetSettings()!;
            var name = setting.GetName;
            game.Errors.Clear();
            try
            {
                game.OnMainThread(() => game.Navigation.Show(id, DataFor(name, game)));
                game.RunUntil(() => game.Navigation.IsSceneryTopAndReady(id) && !game.Navigation.IsProcessRunning, "the show of " + name);
                // Past the cross-fade of a scene change.
                game.Seconds(2.5f);

                var expected = PlaylistOf(World.Current.Scenes.ActiveScene);
                var playing = AudioManager.Of(World.Current)!.RunningActions.OfType<PlaylistAudioAction>().ToList();
                var level = AudioRecorder.ToDbfs(device.Rms(1));
                if (expected is null) failures.Add($"{name}: scene {World.Current.Scenes.ActiveScene?.Name} has no playlist player");
                else if (playing.Count != 1 || playing[0].ActionId?.GetId() != expected || playing[0].Fade < 1)
                    failures.Add($"{name}: scene {World.Current.Scenes.ActiveScene?.Name} should play action {expected} alone, plays " +
                        string.Join(", ", playing.Select(p => $"{p.ActionId} at {p.Fade:F2}")));
                else if (level < k_AudibleDbfs) failures.Add($"{name}: the device hears {level:F1} dBFS");

                Close(game, id);
                if (game.Errors.Count > 0) failures.Add($"{name}: {string.Join(" | ", game.Errors)}");
            }
            catch (TimeoutException e) { failures.Add($"{name}: {e.Message}"); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void Close(WonderGame game, ScenerySettingId id)
    {
        var closer = id.GetSettings()!.HasCloseScenery ? id.GetSettings()!.CloseSceneryId : null;
        // An award popup may have left on its own meanwhile.
        if (!id.Equals(game.Navigation.GetTopScenery())) return;
        game.OnMainThread(() =>
        {
            if (!CloseWithOwnButton(game.TopScreen)) game.Navigation.CloseTopScenery(false, null);
        });
        game.RunUntil(() => !game.Navigation.IsProcessRunning && game.Navigation.PendingOperations == 0, "the close of " + id);
        game.Host.Step(30);
        if (closer is not null)
        {
            // A scenery that closes by showing another (home asks whether to leave) stays, under that one.
            Assert.True(game.Navigation.IsSceneryTopAndReady(closer), id.GetSettings()!.GetName + " did not show its close scenery");
            game.CloseTop();
            return;
        }
        Assert.False(id.Equals(game.Navigation.GetTopScenery()), id.GetSettings()!.GetName + " is still on top: " +
            string.Join(" > ", game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName)) + "; errors " + string.Join(" | ", game.Errors));
    }

    private static int? PlaylistOf(Scene? scene) =>
        scene?.RootObjects.SelectMany(o => o.GetComponentsInChildren<PlaylistPlayer>(true)).Select(p => (int?)p.m_Action.GetId()).FirstOrDefault();
}
