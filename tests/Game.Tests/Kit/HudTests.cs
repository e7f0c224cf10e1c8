/*
 * Checks the game's on-screen display: goal boxes and widgets, flights to the goal icons, the star
 * progress bar and the clock text. A test first creates a host, because objects and sounds belong
 * to its world, then builds the parts in code and wires their references by hand. Calls act at
 * once where the assertion follows directly; start-up, flights and removal need frames, given by
 * host.Step or RunUntil. Flights report through a callback that has to come exactly once, whatever
 * happens to the flying object.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Kit;

public class HudTests : IDisposable
{
    private readonly List<string> m_Sounds = new();
    private readonly TestFolders m_Folders = new();
    /// <summary>
    /// Stays null in a test that makes its own HeadlessHost without NewHost, so Dispose has to
    /// check it.
    /// </summary>
    private KitSound? m_Heard;

    public void Dispose()
    {
        if (m_Heard is not null) m_Heard.Requested -= OnSound;
        m_Folders.Dispose();
    }

    // The kit's sounds are heard in the world they are played in: the test listens in the host's new world.
    private HeadlessHost NewHost()
    {
        // The host comes first, since the sound source is looked up in its world. Call this before
        // building any display objects, or their sounds go unheard.
        var host = new HeadlessHost();
        m_Heard = KitSound.Of(host.World);
        m_Heard.Requested += OnSound;
        return host;
    }

    private void OnSound(string name, bool loop) => m_Sounds.Add(name);

    /// <summary>
    /// The object gets its parent before the component is added, so the component finds its place
    /// in the tree from the outset.
    /// </summary>
    private static T Ui<T>(string name, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, rectTransform: true);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Wires by hand the references that GameUi and its goal widget need. The goal template is
    /// switched off before its widget is added, and it serves as the pattern for the widgets
    /// SetGoals makes.
    /// </summary>
    private static GameUi MakeHud()
    {
        var ui = Ui<GameUi>("Hud");
        ui.goalGroup = new GameObject("Goals", rectTransform: true);
        ui.scoreText = Ui<Text>("Score", ui.GameObject);
        ui.limitText = Ui<Text>("Limit", ui.GameObject);
        ui.scoreGoalItem = new GameObject("ScoreGoal", rectTransform: true);
        ui.scoreGoalItemText = Ui<Text>("ScoreGoalText", ui.scoreGoalItem);
        ui.scoreGoalOnlyItem = new GameObject("ScoreOnly", rectTransform: true);
        ui.scoreGoalOnlyItemText = Ui<Text>("ScoreOnlyText", ui.scoreGoalOnlyItem);
        var goal = new GameObject("GoalTemplate", rectTransform: true);
        goal.SetActive(false);
        var widget = goal.AddComponent<GoalUiElement>();
        widget.amountText = Ui<Text>("Amount", goal);
        widget.tickImage = Ui<Image>("Tick", goal);
        widget.image = Ui<Image>("Icon", goal);
        ui.goalPrefab = goal;
        var fly = new GameObject("Flyover", rectTransform: true);
        ui.flyoverPrefab = fly.AddComponent<Flyover>();
        return ui;
    }

    [Fact]
    public void Goals_show_a_score_box_and_one_widget_per_other_goal()
    {
        var host = NewHost();
        var ui = MakeHud();
        // A score goal on its own uses the separate box; together with other goals it uses the
        // shared one. Either way it gets no widget.
        ui.SetGoals([new ReachScoreGoal { score = 5000 }], true);
        Assert.False(ui.scoreGoalItem!.ActiveSelf);
        Assert.Equal("5,000", ui.scoreGoalOnlyItemText!.Text);
        Assert.Empty(ui.GoalUiElements);

        ui.SetGoals([new ReachScoreGoal { score = 5000 }, new CollectCandyGoal { candyType = CandyColor.Red, amount = 20 }], true);
        Assert.False(ui.scoreGoalOnlyItem!.ActiveSelf);
        Assert.Equal("5,000", ui.scoreGoalItemText!.Text);
        var w = Assert.Single(ui.GoalUiElements);
        Assert.Equal("20", w.amountText!.Text);
        // One widget keeps full size, while the three goals below shrink to 0.8.
        Assert.Equal(Vector2.One, w.Transform.LocalScale);

        ui.SetGoals([new CollectCandyGoal(), new CollectEggGoal(), new DestroyAllChocolateGoal()], true);
        host.Step();
        Assert.Equal(3, ui.GoalUiElements.Count);
        Assert.All(ui.GoalUiElements, g => Assert.Equal(new Vector2(0.8f, 0.8f), g.Transform.LocalScale));
        // Inactive children are counted too, so a widget left over from the previous SetGoals
        // would make this four.
        Assert.Equal(3, ui.goalGroup!.GetComponentsInChildren<GoalUiElement>(true).Length);
    }

    [Fact]
    public void A_goal_ticks_once_when_reached_and_the_chocolate_goal_when_all_is_gone()
    {
        var host = NewHost();
        var ui = MakeHud();
        var red = new CollectCandyGoal { candyType = CandyColor.Red, amount = 20 };
        var chocolate = new DestroyAllChocolateGoal();
        ui.SetGoals([red, chocolate], true);
        var state = new GameState();
        state.Reset();
        for (var i = 0; i < 5; i++) state.AddCandy(CandyColor.Red);
        ui.UpdateGoals(state);
        // The widget shows what is still missing: 20 asked, 5 collected, 15 left.
        Assert.Equal("15", ui.GoalUiElements[0].amountText!.Text);
        // This brings the total to 25, beyond the goal, so the next checks also show that
        // currentAmount stops at 20.
        for (var i = 0; i < 20; i++) state.AddCandy(CandyColor.Red);
        ui.UpdateGoals(state);
        // The second update with the same state must not play the sound again.
        ui.UpdateGoals(state);
        Assert.True(ui.GoalUiElements[0].isCompleted);
        Assert.Equal(20, ui.GoalUiElements[0].currentAmount);
        Assert.Equal(["ReachedGoal"], m_Sounds);

        Assert.False(chocolate.IsComplete(state));
        state.destroyedAllChocolates = true;
        Assert.False(chocolate.IsComplete(state));
        // The chocolate goal does not read the state itself: UpdateGoals passes the flag on, and
        // until then IsComplete stays false.
        ui.UpdateGoals(state);
        Assert.True(chocolate.IsComplete(state));
        Assert.Equal(2, m_Sounds.Count);
    }

    [Fact]
    public void A_flight_taken_again_and_the_icons_bounce_on_its_landing_allocate_nothing()
    {
        var host = NewHost();
        var ui = MakeHud();
        var red = new CollectCandyGoal { candyType = CandyColor.Red, amount = 30 };
        ui.SetGoals([red], false);
        host.Step();
        int landed = 0, flights = 0;
        // Both delegates are made once, outside Fly, so that creating them does not show up in the
        // measured bytes.
        Action done = () => landed++;
        Func<bool> arrived = () => landed == flights;
        void Fly()
        {
            flights++;
            ui.CreateFlyover(new Vector2(5, 5), red, 0, done);
            host.RunUntil(arrived, 200);
            // The icon's bounce plays out.
            host.Step(30);
        }
        // A first flight goes unmeasured, so whatever is created once and kept is already there
        // for the second.
        Fly();
        var icon = ui.GoalUiElements.Single().image!.Transform;
        var rest = icon.LocalScale;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fly();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The bounce must end at the scale it began with, or the icon would drift a little with
        // every landing.
        Assert.Equal(rest, icon.LocalScale);
    }

    [Fact]
    public void A_flyover_reports_once_and_a_score_goal_gets_none()
    {
        var host = NewHost();
        var ui = MakeHud();
        var score = new ReachScoreGoal { score = 10 };
        var red = new CollectCandyGoal { candyType = CandyColor.Red, amount = 3 };
        ui.SetGoals([score, red], false);
        host.Step();
        var calls = 0;
        // A score goal has no icon to fly to, so the callback runs inside the call. Without it the
        // caller would wait for a landing that never comes.
        ui.CreateFlyover(Vector2.Zero, score, 0, () => calls++);
        Assert.Equal(1, calls);
        ui.CreateFlyover(new Vector2(5, 5), red, 0.1f, () => calls++);
        Assert.Equal(1, calls);
        host.RunUntil(() => calls == 2, 200);
        // A few more frames would bring out a second report from the same flight.
        host.Step(5);
        Assert.Equal(2, calls);

        ui.CreateFlyover(new Vector2(5, 5), red, 0.5f, () => calls++);
        // Two frames are well within the 0.5 delay, so the flight is still under way when it is
        // destroyed.
        host.Step(2);
        // The clone is looked for beside the template if that has a parent, otherwise among the
        // scene's root objects by its clone name. The template itself is active, so it has to be
        // ruled out.
        var flying = ui.flyoverPrefab!.Transform.Parent is { } p
            ? p.Children.Select(c => c.GameObject).First(o => o.ActiveSelf && o != ui.flyoverPrefab.GameObject)
            : World.Current.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Flyover(Clone)" && o.ActiveSelf);
        EngineObject.DestroyImmediate(flying);
        // Destroying a flight halfway counts as landing, and the 60 frames after it must not
        // report again.
        Assert.Equal(3, calls);
        host.Step(60);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_progress_bar_lights_every_star_passed_in_one_update()
    {
        var host = NewHost();
        var bar = Ui<ProgressBar>("Bar");
        bar.progressBarImage = Ui<Image>("Fill", bar.GameObject);
        bar.Fill(1000, 2000, 3000);
        bar.UpdateProgressBar(500);
        bar.UpdateProgressBar(2500);
        Assert.Equal((true, true, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
        // 2500 of 3000 is 0.8333, but the bar fills in steps of a hundredth, so 0.83 must hold to
        // three places.
        Assert.Equal(0.83f, bar.progressBarImage.FillAmount, 3);
        // One sound for each star passed, although a single update passed both.
        Assert.Equal(["StarProgressBar", "StarProgressBar"], m_Sounds);
        // Filling again also puts out the stars lit before. With thresholds this high, 100000
        // points light none.
        bar.Fill(int.MaxValue, int.MaxValue, int.MaxValue);
        bar.UpdateProgressBar(100000);
        Assert.False(bar.star1Achieved);
    }

    [Fact]
    public void A_win_lights_the_stars_it_earned_and_a_replay_starts_with_every_star_out()
    {
        var host = new HeadlessHost();
        var bar = Ui<ProgressBar>("Bar");
        bar.progressBarImage = Ui<Image>("Fill", bar.GameObject);
        var stars = new[] { "Star1", "Star2", "Star3" }.Select(name =>
        {
            var star = Ui<ProgressStar>(name, bar.GameObject);
            star.image = star.GameObject.AddComponent<Image>();
            (star.onSprite, star.offSprite) = (Sprite.Create(null, name: "on"), Sprite.Create(null, name: "off"));
            return star;
        }).ToArray();
        (bar.star1Image, bar.star2Image, bar.star3Image) = (stars[0], stars[1], stars[2]);
        // A frame lets the new components start before their images are read.
        host.Step();
        string Drawn() => string.Join(",", stars.Select(s => s.image!.Sprite!.Name));
        bar.Fill(1000, 2000, 3000);
        // A win below the first star's score earns that star: the bar shows it.
        bar.UpdateProgressBar(800);
        Assert.Equal("off,off,off", Drawn());
        // Lights stars by number whatever the score, here one star at 800 points.
        bar.LightStars(1);
        Assert.Equal("on,off,off", Drawn());
        Assert.Equal((true, false, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
        bar.UpdateProgressBar(3500);
        Assert.Equal("on,on,on", Drawn());
        // Replay: the board is built again and fills the bar anew.
        bar.Fill(1000, 2000, 3000);
        Assert.Equal("off,off,off", Drawn());
        Assert.Equal((false, false, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_progress_bar_places_stars_and_labels_at_their_thresholds_and_cheers_with_the_chosen_avatar(int avatar)
    {
        var host = KitFiles.FreshPreferences(m_Folders);
        // The choice must be stored before the first frame, when the bar picks its avatar: 0 for
        // the girl, 1 for the boy.
        World.Current.Preferences.SetInt("avatar_selected", avatar);
        var bar = Ui<ProgressBar>("Bar");
        bar.progressBarImage = Ui<Image>("Fill", bar.GameObject);
        var rect = bar.progressBarImage.GameObject.RectTransform!;
        // A bar 400 wide starting at -200 ends at 200, so a threshold's share of the highest one
        // maps straight onto that range.
        rect.SizeDelta = new Vector2(400, 20);
        rect.LocalPosition = new Vector2(-200, 0);
        (bar.girlAnimator, bar.boyAnimator) = (Ui<Animator>("Girl", bar.GameObject), Ui<Animator>("Boy", bar.GameObject));
        (bar.girlAvatar, bar.boyAvatar) = (bar.girlAnimator.GameObject, bar.boyAnimator.GameObject);
        bar.star1Image = Ui<ProgressStar>("Star1", bar.GameObject);
        bar.star2Image = Ui<ProgressStar>("Star2", bar.GameObject);
        bar.star3Image = Ui<ProgressStar>("Star3", bar.GameObject);
        bar.star1Label = Ui<Text>("Label1", bar.GameObject).GameObject.RectTransform;
        host.Step();

        Assert.Same(avatar == 0 ? bar.girlAnimator : bar.boyAnimator, bar.avatarAnimator);
        Assert.False((avatar == 0 ? bar.boyAvatar : bar.girlAvatar).ActiveSelf);
        bar.Fill(1000, 2500, 4000);
        // 1000 of 4000 is 0.25, which puts the star at -100.
        Assert.Equal(-200 + 400 * 0.25f, bar.star1Image.Transform.LocalPosition.X, 2);
        Assert.Equal(bar.star1Image.Transform.LocalPosition, bar.star1Label!.LocalPosition);
        // 2500 of 4000 is 0.625, but positions use hundredths like the fill: 0.62 gives 48, where
        // the exact share would give 50.
        Assert.Equal(-200 + 400 * 0.62f, bar.star2Image.Transform.LocalPosition.X, 2);
        Assert.Equal(200, bar.star3Image.Transform.LocalPosition.X, 2);
        World.Current.Preferences.DeleteAll();
    }

    [Fact]
    public void A_flyover_can_fly_on_a_parent_that_outlives_its_own_runner_and_the_speed_toggle_never_ships()
    {
        var host = NewHost();
        var runner = Ui<GameUi>("Runner");
        var fly = Ui<Flyover>("Fly");
        // The parent must be set before SetData, because SetData starts the flight on it.
        fly.SetCoroutineParent(runner);
        var calls = 0;
        fly.SetData(new Vector2(10, 0), null, 3, 0, 0.1f, () => calls++);
        host.RunUntil(() => calls == 1, 60);
        // A destroyed engine object tests as false, so this shows that the flyover removed itself
        // after landing.
        Assert.False(fly);

        var toggle = Ui<GameSpeedToggle>("Speed");
        host.Step(2);
        // The toggle removes itself within two frames and leaves the time scale at 1.
        Assert.False(toggle);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void A_flyover_started_where_nothing_can_run_it_lands_at_once()
    {
        // Leaving a won level hides the HUD and its flyovers together while coins are still on their way.
        var host = NewHost();
        var runner = Ui<GameUi>("Runner");
        var fly = Ui<Flyover>("Fly");
        // With both the runner and the flyover inactive, no coroutine can carry the flight.
        runner.GameObject.SetActive(false);
        fly.GameObject.SetActive(false);
        fly.SetCoroutineParent(runner);
        var calls = 0;
        fly.SetData(new Vector2(10, 0), null, 3, 0, 0.1f, () => calls++);
        // The callback has run before any frame passes, and the frame after it removes the flyover
        // without a second report.
        Assert.Equal(1, calls);
        host.Step();
        Assert.False(fly);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// 3661 seconds are one hour, one minute and one second. Hours are written without a leading
    /// zero, minutes and seconds keep two digits, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(89, "01:29")]
    [InlineData(0, "00:00")]
    [InlineData(3599, "59:59")]
    // From an hour on the hours show: a clock of 14 h 1 min 1 s read "01:01".
    [InlineData(3600, "1:00:00")]
    [InlineData(3661, "1:01:01")]
    [InlineData(50461, "14:01:01")]
    [InlineData(-5, "00:00")]
    public void Time_shows_minutes_and_seconds_and_hours_from_an_hour_on(int seconds, string expected) => Assert.Equal(expected, GameUi.FormatTime(seconds));
}
