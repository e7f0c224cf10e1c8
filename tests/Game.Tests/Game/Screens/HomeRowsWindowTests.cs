using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Tests;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// Home at the real start in each shape of window a player opens it in: Play, the Wonder map row and the
/// Shop / Daily / Chests row and Settings read as one group, no row further from the one above it than the map row is
/// from Play, on a phone taller than the game's shape as well.
/// </summary>
public class HomeRowsWindowTests
{
    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(360, 780)]
    [InlineData(1280, 720)]
    public void Home_keeps_its_rows_of_buttons_together_in_every_window_shape(int width, int height)
    {
        Rect play = default, map = default, shortcuts = default, settings = default, game = default;
        var player = new RealPlayer();
        player.Play(async p =>
        {
            await p.HomePastTheFirstTutorial();
            await WindowMouse.Frames(30);
            await p.Shot($"home-{width}x{height}");
            var home = (HomeScreen)p.Top()!;
            Rect Of(string name) => RectTransformUtility.GetScreenRect(home.GameObject.GetComponentsInChildren<RectTransform>(true).First(t => t.GameObject.Name == name));
            (play, map, shortcuts, settings) = (Of("PlayButton"), Of("WondersButton"), Of("Shortcuts"), Of("SettingsButton"));
            game = new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
        }, "--size", $"{width}x{height}");

        static float Gap(Rect upper, Rect lower) => MathF.Max(lower.Y - upper.YMax, upper.Y - lower.YMax);
        var above = Gap(play, map);
        foreach (var (name, upper, lower) in new[] { ("Shop", map, shortcuts), ("Settings", shortcuts, settings) })
        {
            var gap = Gap(upper, lower);
            Assert.True(gap <= above * 1.25f + 2, $"at {width}x{height} the {name} row stands {gap:0} px below the row above it, where the Wonder map row stands {above:0} px below Play");
            Assert.True(gap >= 0, $"at {width}x{height} the {name} row overlaps the row above it by {-gap:0} px");
            Assert.True(game.Contains(new Vector2(lower.X, lower.Y)) && game.Contains(new Vector2(lower.XMax, lower.YMax)),
                $"at {width}x{height} the {name} row at {lower} leaves the game's {game}");
        }
    }
}
