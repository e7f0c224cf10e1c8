using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;
using Xunit.Abstractions;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>
/// A new player at the real start, with the audio log on, taps Play on home, plays level 1 to its win and continues
/// to the build screen and the map. A tap's click and the popup it opens sound together over the music, and a match
/// clears several groups and drops candies in one frame, their effects starting on the same sample. What the sound
/// device is given stays a decibel under full scale all the way, and the music is not ducked under a move.
/// </summary>
public class LevelMixPeakWindowTests(ITestOutputHelper output)
{
    // -1 dBFS.
    private static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    [WindowFact]
    public void Home_level_one_the_build_screen_and_the_map_keep_a_decibel_below_full_scale()
    {
        var heard = new List<(string When, float Peak, float Cut)>();
        new RealPlayer().Play(async p =>
        {
            // Beside the log's own ear: what the device is given, whether a sound card or the log pulls it.
            using var ear = AudioRecorder.Listen(World.Current, 60);
            var last = 0.0;
            void Hear(string when)
            {
                heard.Add((when, ear.Peak(ear.SecondsHeard - last), ear.LimiterCut(ear.SecondsHeard - last)));
                last = ear.SecondsHeard;
            }
            await p.IntoLevelOne();
            Hear("home and the start popup");
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            var moves = 0;
            await p.WinGreedily(() =>
            {
                Hear($"move {++moves}");
                return Task.CompletedTask;
            });
            await WindowMouse.Frames(60);
            Hear("the win");
            // Continue to the build screen, where the won star flies in over the map's music, and on to the map.
            await p.Click(((WinPopup)p.Top()!).GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
            await p.WaitFor(() => p.Top() is WonderPopup { IsStarFlying: false } && p.Idle() || p.Top() is DailyBonusPopup && p.Idle(), "the build screen", 60);
            if (p.Top() is DailyBonusPopup bonus)
            {
                bonus.OnButtonPressed();
                await p.WaitFor(() => p.Top() is WonderPopup { IsStarFlying: false } && p.Idle(), "the build screen", 60);
            }
            await WindowMouse.Frames(60);
            Hear("the build screen");
            await p.Click(((WonderPopup)p.Top()!)._mapButton!);
            await p.WaitFor(() => p.Top() is not WonderPopup && p.Idle(), "the map", 60);
            await WindowMouse.Frames(120);
            Hear("the map");
        }, "--audio-levels");
        var report = string.Join(", ", heard.Select(h => $"{h.When} {AudioRecorder.ToDbfs(h.Peak):0.0} (limiter {h.Cut:0.0})"));
        output.WriteLine("peaks (dBFS): " + report);
        Assert.True(heard.All(h => h.Peak < Ceiling), "peaks (dBFS): " + report);
        // A move's effects do not stack: one clip asked for by every cleared group sounds once, and the board's effects
        // leave the music room, so the limiter never ducks the music under a move (8 to 19 dB when each group's effect
        // started on the same sample; 1.5 to 3.8 dB with the effects at their clips' full level).
        Assert.True(heard.Where(h => h.When.StartsWith("move")).All(h => h.Cut > -1f), "limiter cuts (dB): " + report);
        // The effects were heard, not only the music.
        Assert.Contains(heard, h => h.Peak > 0.5f);
    }
}
