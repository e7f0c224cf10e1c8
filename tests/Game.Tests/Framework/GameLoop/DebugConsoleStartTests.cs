/*
 * Launches the game over a temporary settings folder and counts the info messages that announce
 * the console request. The shipped settings are copied with only the development flag changed, and
 * the marker goes into the preferences. The launch comes after both, because the start flow must
 * find them in place.
 */
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Settings;
using Newtonsoft.Json.Linq;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The debug console starts with the game only in a development build whose player switched it on
/// ("DebugLogDevMode" holding its marker): a shipped build ignores the marker, and a development build without it
/// starts none.
/// </summary>
public class DebugConsoleStartTests
{
    private const string Requested = "Game: debug console requested";

    [Theory]
    [InlineData(true, EnableDebugButtonWidget.DebugLogMarker, true)]
    [InlineData(true, EnableDebugButtonWidget.DebugLogMarker + 1, false)]
    [InlineData(true, null, false)]
    [InlineData(false, EnableDebugButtonWidget.DebugLogMarker, false)]
    public void The_console_starts_only_in_a_development_build_with_the_marker(bool development, int? marker, bool starts)
    {
        var build = Directory.CreateTempSubdirectory("brimvale-build-").FullName;
        var infos = new List<string>();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            if (level == LogLevel.Info) infos.Add(message);
        }
        try
        {
            using var game = new GameLoopFixture();
            var data = JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot.Locate(), BaseBuilderData.SETTINGS_PATH + ".json")));
            data["m_DevelopmentBuild"] = development;
            File.WriteAllText(Path.Combine(build, BaseBuilderData.SETTINGS_PATH + ".json"), data.ToString());
            // Settings already loaded are dropped and the store is replaced before the launch, so
            // the start reads the edited copy in the temporary folder.
            BaseBuilderData.Unload();
            BaseBuilderData.Store = new JsonSettingsStore(build, SettingsTypes.Registry, treeRoot: "");
            // A null marker writes nothing, so that case starts with the key absent rather than
            // zero.
            if (marker is { } value) World.Current.Preferences.SetInt(EnableDebugButtonWidget.DEBUG_KEY, value);
            EngineLog.Message += OnMessage;

            game.LaunchAndStart();

            Assert.True(game.Root.HasStarted);
            // The prefix match accepts any tail after the text, and the exact count also fails
            // when the request is logged twice.
            Assert.Equal(starts ? 1 : 0, infos.Count(i => i.StartsWith(Requested, StringComparison.Ordinal)));
        }
        finally
        {
            // The fixture is scoped to the try block, so the game is already disposed when the
            // handler goes and the folder is deleted.
            EngineLog.Message -= OnMessage;
            Directory.Delete(build, true);
        }
    }
}
