using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start plays level 1 to its win with the window's pointer: the HUD's score bar is filled
/// with the level's star scores, its fill follows the score after every move, and each star lights, drawn gold in
/// the window, once the score passes it, never before.
/// </summary>
public class ScoreBarWindowTests
{
    private const int BoardSeed = 7;

    [WindowFact]
    public void The_score_bar_fills_and_lights_its_stars_as_a_new_player_scores_on_level_one()
    {
        var player = new RealPlayer();
        var faults = new List<string>();
        var lit = new HashSet<int>();
        (int, int, int) thresholds = default;
        var finalScore = 0;
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.IntoLevelOne();
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var bar = scene.gameUi!.progressBar!;
            thresholds = (bar.star1, bar.star2, bar.star3);
            if (thresholds != scene.level!.StarScores()) faults.Add($"the bar holds {thresholds}, the level's star scores are {scene.level.StarScores()}");
            await Check("at the start");
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            var moves = 0;
            await p.WinGreedily(() => Check($"after move {++moves}"));
            finalScore = scene.Board!.gameState.score;
            await p.Shot("bar-won");
            // The last move's stars, lit under the win popup.
            var achieved = new[] { bar.star1Achieved, bar.star2Achieved, bar.star3Achieved };
            var due = new[] { bar.star1, bar.star2, bar.star3 }.Select(t => finalScore >= t).ToArray();
            if (!achieved.SequenceEqual(due)) faults.Add($"at the win's score {finalScore} the stars lit are {string.Join(", ", achieved)} of {thresholds}");

            async Task Check(string when)
            {
                var score = scene.Board!.gameState.score;
                var fill = bar.progressBarImage!.FillAmount;
                var expected = Math.Min(1f, (float)((long)score * 100 / bar.star3) / 100);
                if (MathF.Abs(fill - expected) > 0.005f) faults.Add($"{when}: score {score} of {bar.star3} fills the bar to {fill:0.00}, not {expected:0.00}");
                // The star pops when it lights: its picture is read once it has settled.
                await WindowMouse.Frames(30);
                FramePixels? frame = null;
                World.Current.Captures.ReadPixels(f => frame = f);
                await p.WaitFor(() => frame is not null, "the window's picture");
                var stars = new[] { (bar.star1Image!, bar.star1), (bar.star2Image!, bar.star2), (bar.star3Image!, bar.star3) };
                for (var i = 0; i < stars.Length; i++)
                {
                    var (star, threshold) = stars[i];
                    var rect = RectTransformUtility.GetScreenRect((RectTransform)star.Transform);
                    var gold = LevelWindow.Count(frame!, rect, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.3f);
                    // A lit star is a sixth gold; the bar's yellow fill passing under an unlit one a hundredth.
                    var drawnLit = gold > rect.Width * rect.Height / 12;
                    if (drawnLit != score >= threshold)
                        faults.Add($"{when}: star {i + 1} ({threshold}) is drawn {(drawnLit ? "lit" : "unlit")} at score {score} ({gold} gold pixels of {rect.Width * rect.Height:0})");
                    if (drawnLit && lit.Add(i + 1)) await p.Shot($"bar-star-{i + 1}");
                }
            }
        });
        Assert.True(thresholds.Item3 < int.MaxValue, $"level 1's score bar has no star a player can reach: {thresholds}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The win's score reaches at least the first star: the thresholds are ones this board gives.
        Assert.True(lit.Contains(1), $"the win's score {finalScore} lit no star of {thresholds}");
    }
}
