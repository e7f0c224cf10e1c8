/*
 * Drives the game headless through WonderGame, using clicks, a key press and button handlers, and
 * checks what the player would see and what is stored. A test calls Start first, in many cases
 * with a seeded wonder record, then sets preferences such as the lives, and only then opens a
 * wonder from the map. Handlers run through OnMainThread; RunUntil then steps the game until the
 * expected screen is on top and navigation is idle. Assertions read the live components, plus the
 * progress, preferences and current level that hang off World.Current, so their order follows the
 * order of the player's actions.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The wonder map of the real game, started headless: unlocking, the buttons, and the wonder popup over the map.</summary>
public class WonderMapFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// game, and Dispose ends it before the next case of this class runs.
    /// </summary>
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_first_start_unlocks_the_first_wonder_only_and_its_button_plays_the_unlock_animation()
    {
        // Start gets no seed here, so the unlock seen below comes from the game's own first start
        // and not from a prepared record.
        m_Game.Start();
        Assert.True(UserData.Of(World.Current).IsWonderUnlocked("lighthouse"));
        Assert.False(UserData.Of(World.Current).IsWonderUnlocked("windmill"));
        var first = m_Game.Button("lighthouse");
        Assert.True(WonderGame.Shown(first._unlockAnimation));
        Assert.True(WonderGame.Shown(first._playButton));
        Assert.Equal("Play", first._playButtonText!.Text);
        // The map button counts over the whole wonder: four stages of four levels give 16. The
        // popup's own counter covers one stage only and reads 0/4.
        Assert.Equal("0/16", first._stars!.Text);

        var locked = m_Game.Button("windmill");
        // A locked card is dimmed and loses its play button, but it keeps an unlock button, so it
        // still offers something to press.
        Assert.False(WonderGame.Shown(locked._playButton));
        Assert.Equal(0.3f, locked._canvasGroup!.Alpha);
        Assert.True(WonderGame.Shown(locked._stateLocked));
        Assert.True(WonderGame.Shown(locked._unlockButton));
        Assert.Empty(m_Game.Errors);

        // A second start finds nothing new to unlock: no animation.
        m_Game.Restart();
        Assert.False(WonderGame.Shown(m_Game.Button("lighthouse")._unlockAnimation));
        Assert.False(UserData.Of(World.Current).IsWonderUnlocked("windmill"));
    }

    [Fact]
    public void The_coin_counters_of_the_map_and_the_home_screen_open_the_shop_on_the_coins()
    {
        m_Game.Start();
        // The screen is held as a Component to reach its GameObject; the counter is then searched
        // for below it, so the test does not depend on where in the layout it sits.
        var map = (Component)m_Game.TopScreen!;
        var counter = map.GameObject.GetComponentInChildren<CoinCounter>()!;
        // On its middle: its pivot is a corner, on the edge of its rectangle.
        m_Game.Host.Click(Brimvale.Engine.UI.RectTransformUtility.GetScreenRect(counter.GameObject.RectTransform!).Center);
        // Waiting for idle navigation as well as for the screen keeps the next action from
        // starting while a screen change is still being processed.
        m_Game.RunUntil(() => m_Game.TopScreen is Brimvale.Framework.Shop.ShopScreen && !m_Game.Navigation.IsProcessRunning, "the shop from the map");
        m_Game.OnMainThread(((Brimvale.Framework.Shop.ShopScreen)m_Game.TopScreen!).CloseScreen);
        m_Game.RunUntil(() => m_Game.TopScreen is MainScreen && !m_Game.Navigation.IsProcessRunning, "the map again");

        m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        m_Game.RunUntil(() => m_Game.TopScreen is Brimvale.Game.LevelFlow.HomeScreen && !m_Game.Navigation.IsProcessRunning, "the home screen");
        var home = (Component)m_Game.TopScreen!;
        // The bar is first looked up by name from the home screen itself, then among its
        // descendants with inactive ones included. First throws if neither search finds it, so a
        // renamed bar fails here and not at the click.
        var coins = home.GameObject.Transform.Find("CoinsBar") ?? home.GameObject.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "CoinsBar");
        m_Game.Host.Click(coins.GameObject.RectTransform!.Position);
        m_Game.RunUntil(() => m_Game.TopScreen is Brimvale.Framework.Shop.ShopScreen && !m_Game.Navigation.IsProcessRunning, "the shop from home");
    }

    [Fact]
    public void Opening_a_wonder_moves_the_camera_to_its_picture_and_back_and_remembers_it_as_last_played()
    {
        m_Game.Start();
        var camera = m_Game.Map.RenderTextureCamera!;
        // Taken before the wonder opens, because this is the value the camera must return to after
        // the popup closes.
        var mapPosition = camera.Transform.Position;
        var popup = m_Game.OpenFromMap("lighthouse");

        Assert.True(m_Game.Map.IsLookingAtWonder);
        Assert.False(WonderGame.Shown(m_Game.Map.m_Map));
        Assert.NotEqual(mapPosition, camera.Transform.Position);
        // The expected size is asked of the map for the host's actual screen, so this checks that
        // the size is applied; the formula itself is tested in WonderPartsTests.
        Assert.Equal(m_Game.Map.CameraSizeFor(m_Game.Host.World.Screen.Width, m_Game.Host.World.Screen.Height), camera.OrthographicSize);
        Assert.NotNull(popup.Visual);
        // CurrentStage counts from zero while the label counts from one: stage 0 is shown as
        // "Stage 1/4".
        Assert.Equal(0, popup.Visual!.CurrentStage);
        Assert.Equal("Lighthouse", popup._name!.Text);
        Assert.Equal("Stage 1/4", popup._stages!.Text);
        Assert.Equal("0/4", popup._stars!.Text);
        Assert.Equal("Level 1", popup._levelNumber!.Text);
        Assert.Equal("120/day", popup._currentReward!.Text);
        Assert.True(WonderGame.Shown(popup._playButton));
        Assert.False(WonderGame.Shown(popup._buildStageButton));
        // Opening the popup also sets the shared PuzzleMatchManager: the wonder must be the same
        // object, and the next level to play, 1 for a fresh wonder, is selected before Play is
        // pressed.
        Assert.Same(m_Game.Wonder("lighthouse"), PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder);
        Assert.Equal(1, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id);
        // The default of -1 tells a key that was never written apart from one that holds a value.
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelScene.WonderFirstOpenKey + "lighthouse", -1));

        m_Game.CloseTop();
        Assert.False(m_Game.Map.IsLookingAtWonder);
        Assert.True(WonderGame.Shown(m_Game.Map.m_Map));
        // Compared without a tolerance: closing must put the camera back on the exact position, or
        // repeated visits could make the map drift.
        Assert.Equal(mapPosition, camera.Transform.Position);
        Assert.IsType<MainScreen>(m_Game.TopScreen);

        // The build button of the map opens the last played wonder.
        m_Game.Restart();
        // Read after a restart, so the answer has to come from stored data and not from an object
        // left over from the first run.
        Assert.Equal("lighthouse", StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.GetLastActiveWonder()!.WonderID);
    }

    [Fact]
    public void Hourly_coins_collected_on_the_card_just_before_the_wonder_opens_are_credited_and_leave_nothing_on_the_map()
    {
        // The record holds no claim time, which counts as a full day. Over three places the 24
        // hours make pickups of 8 hours each.
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":1"));
        var card = m_Game.Button("lighthouse");
        // A day's income never claimed, over the card's three coin places.
        var pickups = card.CoinRewards!.Coins;
        Assert.Equal(3, pickups.Count(c => c != null));
        // Balance, hours and share are read before collecting, because afterwards the pickup is
        // gone and the balance may already be moving.
        var coins = m_Game.Coins.GetCoinsCount();
        var hours = pickups[0]!._coinCount;
        var share = card.CoinRewards.CoinsPerHour() * hours;

        // Collected, and the map hidden for the wonder a frame later: the coins are still in the air.
        m_Game.OnMainThread(() => pickups[0]!.OnPointerEnter(null!));
        // Two frames let the collection begin without letting the coins land; a longer wait would
        // miss the case under test.
        m_Game.Host.Step(2);
        m_Game.OnMainThread(card.OnPlayButton);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning, "the wonder");
        m_Game.CloseTop();
        // Leaves time for anything still in flight to finish once the map is back, so a flyover
        // found afterwards is one that got stuck.
        m_Game.Seconds(2f);

        // The search starts at the card's parent, since flyovers need not be children of the card,
        // and includes inactive objects, since hiding the map can leave them switched off.
        Assert.Empty(card.Transform.Parent!.GameObject.GetComponentsInChildren<Brimvale.Kit.Board.Flyover>(true));
        // The card lays out what is left of the day.
        Assert.Equal(24 - hours, card.CoinRewards.Coins.Sum(c => c?._coinCount ?? 0));
        // A lower bound is enough: the test is about coins not getting lost, and the message
        // prints the numbers if they are.
        Assert.True(m_Game.Coins.GetCoinsCount() >= coins + share, $"the coins in the air were lost: {coins} + {share} -> {m_Game.Coins.GetCoinsCount()}");
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(5, typeof(StartGamePopup))]
    [InlineData(0, typeof(BuyLivesPopup))]
    public void Play_opens_the_level_start_popup_with_the_wonder_level_or_the_lives_shop_without_lives(int lives, Type expected)
    {
        // Six levels won make level 7 the next one, which both rows expect as the selected level.
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":6"));
        // Set after the start and before Play is pressed, as the number of lives decides which
        // popup Play leads to.
        World.Current.Preferences.SetInt("num_lives", lives);
        var popup = m_Game.OpenFromMap("lighthouse");
        m_Game.OnMainThread(popup.OnPlayButton);
        m_Game.RunUntil(() => m_Game.TopScreen is not WonderPopup && !m_Game.Navigation.IsProcessRunning, "the next popup");
        Assert.IsType(expected, m_Game.TopScreen);
        // Holds without lives too: the level is selected even when the player is sent to buy lives
        // first.
        Assert.Equal(7, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id);
        if (m_Game.TopScreen is StartGamePopup start) Assert.Equal("Level 7", start.levelText!.Text);
    }

    /// <summary>
    /// Each shipped picture's builders hammer (the hammer swings, each blow raises its dust) and the task bubbles
    /// over them pop in and then bob, while nothing is pressed.
    /// </summary>
    [Theory]
    [InlineData("lighthouse")]
    [InlineData("windmill")]
    [InlineData("clocktower")]
    public void The_builders_of_every_wonder_hammer_and_raise_dust_and_their_task_bubbles_pop_in_and_bob(string key)
    {
        m_Game.Start(() => WonderGame.Record(key, "\"IsUnlocked\":true,\"LevelsCompleted\":2"));
        var popup = m_Game.OpenFromMap(key);
        // Builders are looked up once, and their order is kept: index i below means the same
        // builder in hammers, swings and dust.
        var builders = popup.Visual!.GetComponentsInChildren<WorkerCharacter>();
        Assert.Equal(3, builders.Length);
        Assert.NotEmpty(popup.Tasks);
        var bodies = popup.Tasks.Select(t => (RectTransform)t.Transform.Find("Body")!).ToArray();
        // Must be checked before any further frame is stepped, because the bubbles grow to full
        // size within the loop below.
        Assert.All(bodies, b => Assert.True(b.LocalScale.Y < 0.9f, $"a bubble of {key} shows at full size at once"));

        var hammers = builders.Select(b => b.Transform.Find("Hammer")!).ToArray();
        var swings = hammers.Select(h => new List<float>()).ToArray();
        var bobs = bodies.Select(b => new List<float>()).ToArray();
        var dust = new bool[builders.Length];
        // Ninety frames are the 1.5 seconds named in the failure message, at 60 frames a second.
        for (var frame = 0; frame < 90; frame++)
        {
            m_Game.Host.Step();
            for (var i = 0; i < hammers.Length; i++)
            {
                swings[i].Add(hammers[i].LocalRotation);
                // Collected with "or" over the frames, since dust comes in bursts and there may be
                // none in the air on the last frame.
                dust[i] |= builders[i].GetComponent<Girl>()!.particles!.ParticleCount > 0;
            }
            for (var i = 0; i < bodies.Length; i++) bobs[i].Add(bodies[i].AnchoredPosition.Y);
        }
        for (var i = 0; i < builders.Length; i++)
        {
            // The spread between the highest and lowest sample is used, so the result does not
            // depend on the angle at which a picture's hammer rests.
            Assert.True(swings[i].Max() - swings[i].Min() > 60, $"builder {i} of {key} swings its hammer through {swings[i].Max() - swings[i].Min():0} degrees");
            Assert.True(dust[i], $"builder {i} of {key} raised no dust in 1.5 s");
        }
        // The pop-in has to end at full scale, to three decimals, while the bobbing goes on in the
        // position only.
        Assert.All(bodies, b => Assert.Equal(1f, b.LocalScale.Y, 3));
        Assert.All(bobs, b => Assert.True(b.Max() - b.Min() > 5, $"a bubble of {key} bobs by {b.Max() - b.Min():0.0}"));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_wonder_popup_shows_the_stages_levels_with_the_avatar_over_the_current_one_which_plays_it()
    {
        // Two stages built cover levels 1 to 8, so the third is current, and nine levels won means
        // one of its four is done.
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":9,\"StagesCompleted\":2"));
        World.Current.Preferences.SetInt("num_lives", 5);
        var popup = m_Game.OpenFromMap("lighthouse");
        // Inactive buttons are left out, so the list holds just what the player sees, and the
        // indexes below follow the level order asserted next.
        var buttons = popup.GameObject.GetComponentsInChildren<LevelButton>(includeInactive: false);
        // The third stage holds levels 9 to 12: 9 is won, 10 is next, 11 and 12 are locked.
        Assert.Equal([9, 10, 11, 12], buttons.Select(b => b.numLevel));
        Assert.Equal([false, false, true, true], buttons.Select(b => b.IsLocked));
        Assert.True(buttons[1].shineAnimation!.ActiveSelf);
        Assert.True(buttons[0].numLevelTextPink!.GameObject.ActiveInHierarchy);
        var avatar = popup.GameObject.GetComponentInChildren<LevelAvatar>();
        Assert.NotNull(avatar);
        Assert.True(avatar.floating);
        // Only the horizontal position is compared, with a tolerance of one unit, because the
        // avatar floats above its button.
        Assert.True(MathF.Abs(avatar.Transform.Position.X - buttons[1].Transform.Position.X) < 1f);

        // A locked level and a won one do nothing; the current one opens its start popup as Play does.
        m_Game.OnMainThread(buttons[2].OnButtonPressed);
        m_Game.OnMainThread(buttons[0].OnButtonPressed);
        // The popup is on top already, so waiting for a screen would prove nothing; idle
        // navigation shows that neither press has started a change.
        m_Game.RunUntil(() => !m_Game.Navigation.IsProcessRunning, "navigation to settle");
        Assert.IsType<WonderPopup>(m_Game.TopScreen);
        m_Game.OnMainThread(buttons[1].OnButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is StartGamePopup && !m_Game.Navigation.IsProcessRunning, "the start popup");
        Assert.Equal("Level 10", ((StartGamePopup)m_Game.TopScreen!).levelText!.Text);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_all_chocolate_goal_of_level_11_reads_the_chocolate_on_its_board_on_the_start_popup_and_the_hud()
    {
        // Ten levels won make level 11 the next one to play.
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":10"));
        World.Current.Preferences.SetInt("num_lives", 5);
        var popup = m_Game.OpenFromMap("lighthouse");
        m_Game.OnMainThread(popup.OnPlayButton);
        m_Game.RunUntil(() => m_Game.TopScreen is StartGamePopup && !m_Game.Navigation.IsProcessRunning, "the start popup");
        var start = (StartGamePopup)m_Game.TopScreen!;
        Assert.Equal(11, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id);
        // The shipped level's chocolate blocks, as its file lays them out.
        var chocolates = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.tiles.Count(t => t is Brimvale.Kit.Board.SpecialBlockTile { type: Brimvale.Kit.Board.SpecialBlockType.Chocolate });
        // Guards the comparisons below: without chocolate on the board, a label stuck at 0 would
        // pass.
        Assert.True(chocolates > 0);
        Assert.Equal(chocolates.ToString(), Assert.Single(start.Goals).amountText!.Text);

        m_Game.OnMainThread(start.OnPlayButtonPressed);
        // The scene and its board may not exist yet while loading; the null-conditional chain then
        // yields null, which is not true, and the wait goes on. A resting board means the level
        // has settled before the HUD is read.
        m_Game.RunUntil(() => m_Game.TopScreen is Brimvale.Game.LevelFlow.GameScreen && Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true
            && !m_Game.Navigation.IsProcessRunning, "the level", 2000);
        var hud = Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)!.gameUi!;
        Assert.Equal(chocolates.ToString(), Assert.Single(hud.GoalUiElements).amountText!.Text);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_gives_the_player_a_message_and_play_stays_usable()
    {
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":6"));
        World.Current.Preferences.SetInt("num_lives", 5);
        // Nine cells fill the 3 by 3 board, so the missing goals are what the loader reports and
        // not a wrong number of tiles.
        var cells = string.Join(",", Enumerable.Repeat("{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\"}", 9));
        var broken = "{\"id\": 7, \"width\": 3, \"height\": 3, \"limit\": 5, \"availableColors\": [\"Red\", \"Green\", \"Blue\"], \"tiles\": [" + cells + "]}";
        var wonder = m_Game.Wonder("lighthouse");
        // The levels must be loaded before one is replaced, as the list is indexed directly. Level
        // 7 sits at index 6.
        wonder.LoadLevels();
        wonder._levels![6] = new Wonder.LevelInfo(7, broken, "levels/lighthouse/7");

        var popup = m_Game.OpenFromMap("lighthouse");
        // The error is logged as soon as the wonder opens, before Play is pressed; the player gets
        // the message only on pressing it.
        Assert.Contains(m_Game.Errors, e => e.Contains("levels/lighthouse/7: goals is missing or empty"));
        // The second round shows that dismissing the message leaves the popup and its Play button
        // working.
        for (var press = 0; press < 2; press++)
        {
            m_Game.OnMainThread(popup.OnPlayButton);
            m_Game.RunUntil(() => m_Game.TopScreen is AlertPopup && !m_Game.Navigation.IsProcessRunning, "the message");
            Assert.Equal("This level could not be loaded (levels/lighthouse/7). Please try again after updating the game.", ((AlertPopup)m_Game.TopScreen!).bodyText!.Text);
            m_Game.OnMainThread(((AlertPopup)m_Game.TopScreen!).OnButtonPressed);
            m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning, "the wonder popup again");
        }
    }
}
