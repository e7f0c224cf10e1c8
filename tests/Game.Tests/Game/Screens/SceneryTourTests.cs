using Brimvale.Engine;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Audio;
using Xunit;
using Xunit.Abstractions;

namespace Brimvale.Game.Tests.Game.Screens;

public class SceneryTourTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        AudioRecorder? recorder = null;
        using var game = new WonderGame();
        game.Start(() => recorder = AudioRecorder.StartAsDevice(5));
        var collection = BaseSettingsManager.Get<GameScenerySettingCollection>()!;
        foreach (var id in collection.GetAllSettingIds<ScenerySettingId>())
        {
            var name = id.GetSettings()!.GetName;
            game.Errors.Clear();
            string result;
            try
            {
                game.OnMainThread(() => game.Navigation.Show(id, null));
                game.RunUntil(() => !game.Navigation.IsProcessRunning && game.Navigation.PendingOperations == 0, "show " + name, 1200);
                game.Host.Step(60);
                var top = game.Navigation.GetTopScenery();
                var playing = AudioManager.Instance!.RunningActions.OfType<PlaylistAudioAction>().Select(a => a.ActionId?.GetId() + ":" + a.Fade.ToString("F2"));
                result = $"top={(top is null ? "none" : top.GetSettings()!.GetName)} scene={SceneManager.ActiveScene?.Name} music={string.Join(",", playing)} rms={AudioRecorder.ToDbfs(recorder!.Rms(0.5)):F1} dsp={AudioSettings.DspTime:F2} t={Time.UnscaledTime:F2} heard={recorder.SecondsHeard:F2} frame={Time.FrameCount}";
                game.CloseTop();
                game.Host.Step(30);
                result += $" after close top={(game.Navigation.GetTopScenery() is { } t ? t.GetSettings()!.GetName : "none")}";
            }
            catch (Exception e) { result = "FAIL " + e.Message.Split('\n')[0]; }
            output.WriteLine($"{name}: {result} errors={string.Join(" | ", game.Errors.Select(x => x.Split('\n')[0]))}");
        }
    }
}
