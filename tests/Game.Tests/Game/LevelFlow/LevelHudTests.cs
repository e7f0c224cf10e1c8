/*
 * Drives the game from the home screen through settings to a resting board, then compares the
 * score bar's stars and avatar with the level's scores and the saved choice. Presses go through
 * the fixture's main-thread call, and one that changes the screen is followed by a wait, because
 * the next step looks that screen up. Last, the bar is given scores by hand, so that one star
 * lights and the animations can be followed until they end.
 */
using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The level HUD's score bar over the shipped game: its three stars and the avatar the player chose.</summary>
public class LevelHudTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    /// <summary>Picks the avatar in the settings popup on the home screen, as a player does, and closes it.</summary>
    private void ChooseAvatar(int avatar)
    {
        m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnSettingsButtonPressed);
        var settings = m_Game.WaitFor<SettingsPopup>();
        var toggles = settings.avatarToggleGroup!.GameObject.GetComponentsInChildren<Engine.UI.Toggle>(false);
        // The avatar's number is its toggle's place in the group, so the order of the toggles
        // matters here.
        m_Game.OnMainThread(() => toggles[avatar].IsOn = true);
        m_Game.OnMainThread(settings.OnCloseButtonPressed);
        m_Game.WaitFor<HomeScreen>();
        // The default of -1 matches neither avatar, so a choice that was not saved fails for 0 as
        // well as for 1.
        Assert.Equal(avatar, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, -1));
    }

    /// <summary>
    /// Needs the home screen on top. Returns the bar only once the board exists and rests, so the
    /// scene's level and HUD can be read at once.
    /// </summary>
    private ProgressBar OpenNextLevel()
    {
        m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnPlayButtonPressed);
        var start = m_Game.WaitFor<StartGamePopup>();
        m_Game.OnMainThread(start.OnPlayButtonPressed);
        m_Game.WaitFor<GameScreen>(2000);
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        m_Game.Run(() => scene.Board is { IsResting: true }, 600, "the board to rest");
        return scene.gameUi!.progressBar!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_score_bar_shows_three_unlit_stars_at_its_end_and_the_avatar_chosen_in_settings(int avatar)
    {
        m_Game.Start();
        // First the other avatar, then this one: the HUD follows the latest choice.
        ChooseAvatar(1 - avatar);
        ChooseAvatar(avatar);
        var bar = OpenNextLevel();

        var stars = new[] { bar.star1Image, bar.star2Image, bar.star3Image };
        var labels = new[] { bar.star1Label, bar.star2Label, bar.star3Label };
        var fill = bar.progressBarImage!.GameObject.RectTransform!;
        var end = fill.LocalPosition.X + fill.Rect.Width;
        // The level's own star scores, the third at the bar's end and the others at their share of it.
        var thresholds = new[] { bar.star1, bar.star2, bar.star3 };
        Assert.Equal(GameScene.Of(Brimvale.Engine.World.Current)!.level!.StarScores(), (bar.star1, bar.star2, bar.star3));
        Assert.True(bar.star3 < int.MaxValue, "the score bar has no star to reach");
        for (var i = 0; i < 3; i++)
        {
            var star = stars[i]!;
            Assert.True(star.GameObject.ActiveInHierarchy, $"star {i + 1} is hidden");
            // Were both sprites the same, the next check would pass for a lit star too.
            Assert.NotSame(star.onSprite, star.offSprite);
            Assert.Same(star.offSprite, star.image!.Sprite);
            // The share is cut to a whole percent before it is scaled: scores of 100 and 300 give
            // 10000 / 300 = 33, so the star stands at 0.33 of the width, not at a third.
            var at = fill.LocalPosition.X + fill.Rect.Width * (thresholds[i] * 100 / bar.star3) / 100f;
            Assert.Equal(at, star.Transform.LocalPosition.X, 1);
            Assert.Equal(star.Transform.LocalPosition, labels[i]!.LocalPosition);
        }
        Assert.Equal(end, stars[2]!.Transform.LocalPosition.X, 1);
        Assert.Equal((false, false, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
        Assert.True(end > 0 && end <= ((RectTransform)bar.Transform).Rect.Width / 2, "the stars are not at the bar's right end");

        var (shown, hidden) = avatar == 0 ? (bar.girlAvatar!, bar.boyAvatar!) : (bar.boyAvatar!, bar.girlAvatar!);
        Assert.True(shown.ActiveInHierarchy);
        Assert.False(hidden.ActiveInHierarchy);
        // The cheer checked below is read from this animator, so it has to belong to the avatar
        // that is shown.
        Assert.Same(shown.GetComponent<Animator>(), bar.avatarAnimator);
        Assert.Equal(avatar == 0 ? "avatar_girl" : "avatar_boy", shown.GetComponent<Engine.UI.Image>()!.Sprite!.Name);

        // The shipped animators answer the bar's triggers: a reached star lights and pops, the avatar cheers.
        m_Game.OnMainThread(() => { bar.Fill(100, 200, 300); bar.UpdateProgressBar(150); });
        // A score of 150 against 100, 200 and 300 reaches the first star only. One step is enough
        // for the animators to enter their states.
        m_Game.Host.Step();
        Assert.Same(bar.star1Image!.onSprite, bar.star1Image.image!.Sprite);
        Assert.Same(bar.star2Image!.offSprite, bar.star2Image.image!.Sprite);
        Assert.Equal("Pop", bar.star1Image.animator!.CurrentStateName);
        Assert.Equal("Happy", bar.avatarAnimator!.CurrentStateName);
        m_Game.Run(() => bar.avatarAnimator.CurrentStateName == "Idle" && bar.star1Image.animator.CurrentStateName == "Idle", 120, "the pop and the cheer to end");
        // The pop must leave the star at its full size.
        Assert.Equal(1f, bar.star1Image.Transform.LocalScale.X, 3);
        Assert.Empty(m_Game.Errors);
    }
}
