using Brimvale.Engine;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;
using Xunit.Abstractions;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>
/// What the sound device is given on the wonder map and the build screen, where the builders' effects play over the
/// map's music: the mix keeps a decibel of headroom, so it never reaches full scale and clips.
/// </summary>
public class MixPeakTests(ITestOutputHelper output)
{
    // -1 dBFS.
    private static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    private static void Collect(CoinRewards? income)
    {
        if (income is null) return;
        foreach (var coin in income.Coins.ToList())
            if (coin is not null) income.OnCoinClicked(coin._index, coin._coinCount);
    }

    [Fact]
    public void The_map_and_the_build_screen_keep_a_decibel_below_full_scale()
    {
        AudioRecorder? recorder = null;
        var heard = new List<(string Where, float Peak)>();
        using var game = new WonderGame();
        game.Start(() =>
        {
            recorder = AudioRecorder.StartAsDevice(World.Current, 10);
            WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":4");
        });
        try
        {
            // The audio log's two-second reports, while the scene plays on.
            void Hear(string where, float seconds)
            {
                for (var t = 0f; t < seconds; t += 2f)
                {
                    game.Seconds(2f);
                    heard.Add((where, recorder!.Peak(2)));
                }
            }

            Hear("map", 10);
            // The day's income lying on the map's button, collected at once as a finger sweeps over it.
            Collect(game.Button("lighthouse").CoinRewards);
            Hear("map, income collected", 6);
            // Back from a won level: the wonder opens, the star flies in and pays, the stage is built.
            game.OnMainThread(() => UserData.Of(World.Current).SetPendingStar("lighthouse", true));
            var popup = game.OpenFromMap("lighthouse");
            game.RunUntil(() => !popup.IsStarFlying, "the star");
            Hear("build screen", 6);
            game.OnMainThread(popup.OnBuildStageButton);
            Hear("the build", 12);
            game.RunUntil(() => game.TopScreen is WonderStageUpPopup && !game.Navigation.IsProcessRunning, "the stage-up popup");
            Hear("stage-up", 6);
            game.CloseTop();
            game.RunUntil(() => game.TopScreen is WonderPopup && !popup.IsBuilding, "back to the wonder");
            Hear("build screen after the build", 6);
            Collect(popup.CoinRewards);
            Hear("build screen, income collected", 6);
        }
        finally { recorder?.Dispose(); }
        var report = string.Join(", ", heard.Select(h => $"{h.Where} {AudioRecorder.ToDbfs(h.Peak):0.0}"));
        output.WriteLine("peaks (dBFS) of each two seconds: " + report);
        Assert.True(heard.All(h => h.Peak < Ceiling), "peaks (dBFS) of each two seconds: " + report);
        Assert.Contains(heard, h => h.Peak > 0);
    }
}
