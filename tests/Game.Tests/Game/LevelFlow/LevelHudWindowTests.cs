/*
 * Opens a level in a real window with the avatar already chosen, and checks the HUD by its layout
 * and by its drawn pixels. The script runs inside the window's loop: it stores the screen
 * rectangles in the test's locals, takes a screenshot and quits. The assertions run after the
 * window has ended, first on the script's outcome, then on the rectangles, then on colours counted
 * in the picture.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Engine.Raylib;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelHudWindowTests
{
    [WindowTheory]
    [InlineData(540, 960, 0)]
    [InlineData(640, 360, 1)]
    public void The_score_bars_stars_and_avatar_are_drawn_in_the_hud_clear_of_the_moves_and_score(int width, int height, int avatar)
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-hud-" + Guid.NewGuid().ToString("N") + ".png");
        using var game = new LevelFlowFixture();
        Task? flow = null;
        // Moved on by the script as it gets further, so a failure can tell where it stopped.
        var stage = "start";
        Rect star = default, avatarRect = default, panel = default, moves = default, score = default;
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = width, Height = height, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            // Set before the level opens; the settings popup is not used here.
            World.Current.Preferences.SetInt(LevelKeys.AvatarSelected, avatar);
            await LevelWindow.OpenLevel(game, null, s => stage = s);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            var hud = GameScene.Of(Brimvale.Engine.World.Current)!.gameUi!;
            var bar = hud.progressBar!;
            var shown = avatar == 0 ? bar.girlAvatar! : bar.boyAvatar!;
            star = RectTransformUtility.GetScreenRect((RectTransform)bar.star3Image!.Transform);
            avatarRect = RectTransformUtility.GetScreenRect(shown.RectTransform!);
            panel = RectTransformUtility.GetScreenRect((RectTransform)bar.Transform.Parent!);
            moves = RectTransformUtility.GetScreenRect((RectTransform)hud.limitText!.Transform.Parent!);
            score = RectTransformUtility.GetScreenRect((RectTransform)hud.scoreText!.Transform.Parent!);
            // Two frames pass between this request and the quit, and the file is read only after
            // the run.
            World.Current.Captures.CaptureScreenshot(shot);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        // Checked before the screenshot is read, since a script that stopped early may have left
        // no file.
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the level did not open within the frames, at " + stage + ": " + string.Join(" | ", game.Errors));
        var frame = LevelWindow.ReadShot(shot);

        // Inside the wonder panel under the top bar, and over neither the moves nor the score.
        foreach (var (what, r) in new[] { ("the star", star), ("the avatar", avatarRect) })
        {
            // One point of slack on each side allows for rounding.
            Assert.True(r.X >= panel.X - 1 && r.XMax <= panel.XMax + 1 && r.Y >= panel.Y - 1 && r.YMax <= panel.YMax + 1, $"{what} {r} leaves the HUD's panel {panel}");
            Assert.False(r.Overlaps(moves), $"{what} {r} covers the moves {moves}");
            Assert.False(r.Overlaps(score), $"{what} {r} covers the score {score}");
        }
        Assert.False(star.Overlaps(avatarRect), $"the star {star} covers the avatar {avatarRect}");

        // Counts one sample per screen point, whatever the picture's resolution, so the result
        // compares with a rectangle's width times height.
        int Count(Rect r, Func<Color, bool> match) => LevelWindow.Count(frame, r, match);
        var area = star.Width * star.Height;
        // The unlit star is grey: much of it drawn in its dull grey, none in the lit star's gold.
        Assert.True(Count(star, c => MathF.Abs(c.R - c.B) < 0.2f && c.R > 0.45f && c.R < 0.85f) > area / 6, "the unlit star is not drawn at the bar's end");
        // For a star of 30 by 30 points the area is 900: more than 150 points must be grey and
        // fewer than 45 gold.
        Assert.True(Count(star, c => c.R > 0.85f && c.G > 0.65f && c.B < 0.3f) < area / 20, "the star at the bar's end is lit");
        // The girl's picture is on pink, the boy's on sky blue.
        Func<Color, bool> girl = c => c.R > 0.9f && c.B > 0.7f && c.G < 0.8f && c.R > c.G + 0.2f, boy = c => c.B > 0.8f && c.B > c.R + 0.3f && c.G > 0.6f;
        var avatarArea = avatarRect.Width * avatarRect.Height;
        // No pixel can match both colours, as the girl's needs red above 0.9 and the boy's needs
        // blue 0.3 above red. In a box of 40 by 40 points the chosen one needs more than 40
        // matches and the other must stay under 8.
        Assert.True(Count(avatarRect, avatar == 0 ? girl : boy) > avatarArea / 40, "the chosen avatar is not drawn by the bar");
        Assert.True(Count(avatarRect, avatar == 0 ? boy : girl) < avatarArea / 200, "the other avatar is drawn by the bar");
    }
}
