using Brimvale.Game.Tests.Framework.GameLoop;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// A player's data over the program's own start (headless, in this process, the shipped content, real data
/// folders and the real stand-ins): what a run without a player leaves behind.
/// </summary>
public class PlayerLifeTests(DamagedFilesFixture program) : IClassFixture<DamagedFilesFixture>
{
    private static string NewEmptyFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-life-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static JObject? ReadJson(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : null;
    }

    [Fact]
    public void A_headless_run_over_an_empty_folder_stores_no_consent_no_permission_and_no_purchase_as_given()
    {
        var data = NewEmptyFolder();

        var run = program.Run(data, frames: 600);

        Assert.True(run.Finished && run.ExitCode == 0, "the headless start failed: " + run.Errors);
        // The consent form was put up (the stand-in keeps its file) but nobody answered it.
        var consent = ReadJson(data, "platform/consent.json");
        Assert.Null((string?)consent?["Answer"]);
        var preferences = ReadJson(data, "preferences.json")!;
        Assert.Null(preferences.SelectToken("string.IABTCF_TCString"));
        Assert.Null(preferences.SelectToken("string.IABTCF_AddtlConsent"));
        var notifications = ReadJson(data, "platform/notifications.json");
        Assert.NotEqual("Granted", notifications?["Permission"]?.ToString());
        Assert.NotEqual("2", notifications?["Permission"]?.ToString());
        var store = ReadJson(data, "platform/store.json");
        Assert.Empty((store?["Purchases"] as JArray) ?? []);
        Assert.Empty((store?["Deferred"] as JArray) ?? []);
        Directory.Delete(data, true);
    }
}
