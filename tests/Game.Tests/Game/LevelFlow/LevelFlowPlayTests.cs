/*
 * Plays levels headless through LevelFlowFixture and checks what surrounds the board: pausing, ad
 * rewards, boosters, compliments, settings and quitting. A test starts the game, usually opens a
 * level from RedsLevel, acts through OnMainThread or host input, then steps frames until the
 * expected screen or board state appears. The shared TestAdPlayer takes the place of the ad
 * service's own players and has to be installed again after the game starts. Outcomes are read
 * from the live scene and from the stored preferences.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Inventory;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>A stand-in ad: ready or not, and whether the player watches it to the end.</summary>
internal sealed class TestAdPlayer : IAdPlayer
{
    /// <summary>
    /// Read at each call, so a test can change it after the game has already been handed this
    /// player.
    /// </summary>
    public bool Ready = true;
    public bool Watched = true;
    public int Shown;
    public bool IsAvailable() => Ready;
    public void Prepare() { }
    /// <summary>
    /// The task is already completed when returned, so the reward follows without frames passing
    /// for a video.
    /// </summary>
    public Task<bool> Show()
    {
        Shown++;
        return Task.FromResult(Watched);
    }
}

/// <summary>What happens around play: the pause on focus loss, rewarded videos, boosters and quitting.</summary>
public class LevelFlowPlayTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();
    /// <summary>
    /// No ad is ready by default, so a test that wants one has to set Ready itself.
    /// </summary>
    private readonly TestAdPlayer m_Ad = new() { Ready = false };

    /// <summary>
    /// Both arguments are ignored: whatever is asked for, the same player comes back, so Shown
    /// counts across the whole test.
    /// </summary>
    public LevelFlowPlayTests() => AdPlayers.Use(World.Current, (_, _) => m_Ad);

    // The started advertisement service hands out its own players; these tests use theirs.
    private void StartWithTestAds()
    {
        m_Game.Start();
        AdPlayers.Use(World.Current, (_, _) => m_Ad);
    }

    public void Dispose()
    {
        // From here the world is given null instead of this test's player; it is done before the
        // fixture is torn down.
        AdPlayers.Use(World.Current, (_, _) => null);
        m_Game.Dispose();
    }

    /// <summary>
    /// The default of -1 keeps a missing entry apart from a stored zero.
    /// </summary>
    private int Lives => World.Current.Preferences.GetInt(LevelKeys.NumLives, -1);

    [Fact]
    public void Losing_focus_in_play_opens_the_pause_popup_which_stops_the_board_until_it_closes()
    {
        StartWithTestAds();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(5, 6));
        m_Game.OnMainThread(() => World.Current.Application.SetFocus(false));
        var pause = m_Game.WaitFor<InGameSettingsPopup>();
        Assert.False(scene.InputEnabled);

        // The swap under the popup does nothing.
        m_Game.Swap(scene, 2, 3, 2, 2);
        // Thirty frames give a wrongly accepted swap time to use a move; the limit would then read
        // 4, as it does after resuming below.
        m_Game.Host.Step(30);
        Assert.Equal(5, scene.Board!.currentLimit);

        // Losing focus again with the popup on top opens nothing more.
        m_Game.OnMainThread(() => { World.Current.Application.SetFocus(true); World.Current.Application.SetFocus(false); });
        m_Game.Host.Step(10);
        // Same instance, so the second focus loss neither replaced the popup nor stacked another
        // one on it.
        Assert.Same(pause, m_Game.Top<InGameSettingsPopup>());

        m_Game.OnMainThread(pause.OnResumeButtonPressed);
        m_Game.WaitFor<GameScreen>();
        Assert.True(scene.InputEnabled);
        m_Game.Swap(scene, 2, 3, 2, 2);
        // The swap refused under the popup now counts, 5 to 4. Waiting for the board to rest as
        // well lets the matches finish before the final checks.
        m_Game.Run(() => scene.Board!.currentLimit == 4 && scene.Board.IsResting, 300, "the move");
        Assert.Equal(5, Lives);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_back_key_in_play_pauses_the_level_and_on_the_pause_popup_resumes_it()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(5, 6));
        m_Game.Host.PressKey(Key.Escape);
        m_Game.WaitFor<InGameSettingsPopup>();
        Assert.False(scene.InputEnabled);

        m_Game.Host.PressKey(Key.Escape);
        m_Game.WaitFor<GameScreen>();
        Assert.True(scene.InputEnabled);
        // The pause popup has left the stack, while the start popup stays beneath the level it
        // opened.
        Assert.Equal(new[] { "MainScenery", "StartGamePopup", "GameScenery" }, m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_watched_video_on_the_no_moves_popup_continues_the_level_without_coins()
    {
        StartWithTestAds();
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        // Spends the whole balance, so coins cannot be what continues the level.
        m_Game.OnMainThread(() => coins.ConsumeCoins(coins.GetCoinsCount()));
        // One move against a goal of six reds: the swap uses the move without meeting the goal,
        // which brings up the no-moves popup.
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(1, 6));
        m_Game.Swap(scene, 2, 3, 2, 2);
        var noMoves = m_Game.WaitFor<NoMovesOrTimePopup>(1200);

        // The ad becomes ready while the popup is already open; one frame is enough for its button
        // to notice and become interactable.
        m_Ad.Ready = true;
        m_Game.Host.Step();
        Assert.True(noMoves.adButton!._button!.Interactable);
        // The click's task is not awaited here; its effect is awaited through the return of the
        // game screen.
        m_Game.OnMainThread(() => noMoves.adButton.OnClick().Forget());
        m_Game.WaitFor<GameScreen>(1200);
        Assert.Equal(1, m_Ad.Shown);
        Assert.Equal(0, coins.GetCoinsCount());
        // The single move was used up, so the five here are the extra moves: 0 + 5.
        Assert.Equal(5, scene.Board!.currentLimit);
        Assert.False(scene.gameFinished);
        Assert.Equal(5, Lives);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_held_booster_arms_booster_mode_and_its_use_takes_one_and_with_none_the_purchase_popup_sells_a_pack()
    {
        StartWithTestAds();
        var inventory = m_Game.Context.Services!.Get<IInventoryController>()!;
        // The lollipop opens on level 5, once level 4 is won.
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, 5);
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(5, 6));
        // Inactive buttons are skipped, and Single fails the test unless exactly one lollipop
        // button is showing.
        var lollipop = m_Game.Top<GameScreen>()!.GameObject.GetComponentsInChildren<BuyBoosterButton>(false)
            .Single(b => b.Setting!.BoosterType == BoosterType.Lollipop);
        Assert.True(lollipop.stateUnlocked!.ActiveSelf);
        var held = InventoryExtension.GetCount(inventory.GetFirstItemByID(lollipop.BoosterId));
        Assert.Equal(3, held);
        Assert.Equal("3", lollipop.amountText!.Text);

        m_Game.OnMainThread(lollipop.OnButtonPressed);
        Assert.True(scene.boosterMode);
        // Keeps the tile object itself, because after the booster another tile may stand in the
        // same cell.
        var tile = scene.Board!.GetTile(0, 1)!;
        // The click hits the tile kept above only if index 4 is cell (0, 1), as on a board four
        // wide counted row by row: 1 * 4 + 0.
        var at = scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[4]);
        m_Game.Host.Click(at);
        m_Game.Run(() => !scene.boosterMode && scene.Board.IsResting, 300, "the booster");
        Assert.DoesNotContain(tile, scene.Board.tiles);
        Assert.Equal("2", lollipop.amountText.Text);
        // A booster is not a move.
        Assert.Equal(5, scene.Board.currentLimit);

        // With none left the button opens the purchase; a pack costs coins and fills the count.
        m_Game.OnMainThread(() => inventory.Consume(lollipop.BoosterId, 2, false));
        // Three held, one used and two consumed leave none, which switches the button to its
        // purchase look.
        Assert.True(lollipop.moreGroup!.ActiveSelf);
        m_Game.OnMainThread(lollipop.OnButtonPressed);
        var shop = m_Game.WaitFor<BuyBoostersPopup>();
        // The popup refers back to the button that opened it, which ties the purchase to this
        // booster.
        Assert.Same(lollipop, shop.buyButton);
        m_Game.OnMainThread(shop.OnBuyButtonPressed);
        m_Game.WaitFor<GameScreen>();
        var setting = lollipop.Setting!;
        // The count was zero, so it now equals the pack's size exactly.
        Assert.Equal(setting.InGameBoosterAmount.ToString(), lollipop.amountText.Text);
        Assert.Equal(500 - setting.InGameBoosterCoinsCost, m_Game.Context.Services!.Get<GameCurrencyInventory>()!.GetCoinsCount());
        // Buying does not arm the booster; the player has to press the button again.
        Assert.False(scene.boosterMode);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_locked_booster_says_at_which_level_it_opens_and_is_neither_used_nor_sold_before()
    {
        StartWithTestAds();
        // Level 5 won, many wins counted (replays): the slots follow the level reached, not the count.
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, 6);
        var statistics = m_Game.Context.Services!.Get<StatisticService>()!;
        // Twelve counted wins exceed the bomb's threshold of 6, so a slot that went by the count
        // would be open and fail the checks below.
        m_Game.OnMainThread(() => { for (var i = 0; i < 12; i++) statistics.LevelFinished(); });
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(5, 6));
        var buttons = m_Game.Top<GameScreen>()!.GameObject.GetComponentsInChildren<BuyBoosterButton>(false);
        var bomb = buttons.Single(b => b.Setting!.BoosterType == BoosterType.Bomb);
        Assert.True(bomb.stateLocked!.ActiveSelf);
        // The label names the level after the last one to be won: threshold 6 gives level 7. With
        // level 5 won the bomb is still closed, while the lollipop is open.
        Assert.Equal("Opens at\nlevel 7", bomb.lockedText!.Text);
        Assert.Equal(6, bomb.Setting!.UnlockAfterFinishedLevel);
        Assert.True(buttons.Single(b => b.Setting!.BoosterType == BoosterType.Lollipop).stateUnlocked!.ActiveSelf);

        m_Game.OnMainThread(bomb.OnButtonPressed);
        m_Game.Host.Step(30);
        Assert.False(scene.boosterMode);
        // Asks for whatever screen is on top and requires its exact type, so a purchase popup
        // would fail here.
        Assert.IsType<GameScreen>(m_Game.Top<Brimvale.Framework.Screens.ScreenView>());
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_compliment_pops_over_the_board_and_goes_back_to_its_pool_but_not_once_the_level_is_over()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(5, 6));
        m_Game.OnMainThread(() => scene.ShowComplimentText(ComplimentType.Super));
        var shown = scene.canvas!.GameObject.GetComponentsInChildren<ComplimentText>(false).Single();
        Assert.True(shown.superGroup!.ActiveSelf);
        Assert.False(shown.goodGroup!.ActiveSelf);
        // Drawn after the HUD and before the screens, so a popup opened while it shows covers it.
        var order = scene.canvas.Transform.Children.Select(c => c.GameObject.Name).ToList();
        // Other children of the canvas are filtered out; what remains is compared in child order,
        // in which later siblings draw over earlier ones.
        Assert.Equal(["HUD", shown.GameObject.Name, "BoosterOverlay", "Screens"], order.Where(n => n is "HUD" or "BoosterOverlay" or "Screens" || n == shown.GameObject.Name));
        m_Game.Host.Step(90);
        // Checked on the object itself, since a search for active components would no longer find
        // it.
        Assert.False(shown.GameObject.ActiveSelf);

        m_Game.OnMainThread(() => scene.EndGame(false));
        m_Game.OnMainThread(() => scene.ShowComplimentText(ComplimentType.Good));
        // Searches active objects only, so the compliment hidden earlier does not count.
        Assert.Empty(scene.canvas.GameObject.GetComponentsInChildren<ComplimentText>(false));
    }

    [Fact]
    public void The_settings_popup_switches_sound_at_once_and_saves_the_chosen_avatar_with_it()
    {
        m_Game.Start();
        var options = m_Game.Context.Services!.Get<OptionsService>()!;
        m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnSettingsButtonPressed);
        var settings = m_Game.WaitFor<SettingsPopup>();
        var toggles = settings.avatarToggleGroup!.GameObject.GetComponentsInChildren<Engine.UI.Toggle>(false);
        Assert.True(toggles[0].IsOn);

        m_Game.OnMainThread(() => toggles[1].IsOn = true);
        // Setting the value acts like the player's drag: the sound changes with no confirming or
        // closing of the popup, and the avatar picked just before is stored by then.
        m_Game.OnMainThread(() => settings.soundSlider!.Value = 0);
        Assert.False(options.GetSoundState());
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, 0));
        m_Game.OnMainThread(() => settings.soundSlider!.Value = 1);
        Assert.True(options.GetSoundState());
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, 0));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Quitting_on_the_home_screen_costs_nothing()
    {
        StartWithTestAds();
        m_Game.OnMainThread(World.Current.Application.Quit);
        Assert.Equal(5, Lives);
    }

    [Theory]
    // In play: the attempt is abandoned. On the win popup: nothing is at stake. On the lose popup: the life
    // was already taken when the player declined to go on.
    [InlineData("play", 4)]
    [InlineData("won", 5)]
    [InlineData("lost", 4)]
    public void Quitting_costs_a_life_only_while_a_level_is_at_stake(string at, int livesAfter)
    {
        StartWithTestAds();
        // The swap collects enough for a goal of three reds but not six: "won" needs 3, "lost" has
        // one move for 6, and "play" keeps its moves and is never swapped.
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: at == "lost" ? 1 : 5, reds: at == "won" ? 3 : 6));
        if (at == "won")
        {
            m_Game.Swap(scene, 2, 3, 2, 2);
            m_Game.WaitFor<WinPopup>(1200);
        }
        else if (at == "lost")
        {
            m_Game.Swap(scene, 2, 3, 2, 2);
            var noMoves = m_Game.WaitFor<NoMovesOrTimePopup>(1200);
            // Giving up takes the life, 5 to 4, so quitting afterwards must leave 4 and not 3.
            m_Game.OnMainThread(noMoves.OnExitButtonPressed);
            m_Game.WaitFor<LosePopup>(1200);
        }
        m_Game.OnMainThread(World.Current.Application.Quit);
        Assert.Equal(livesAfter, Lives);
    }
}
