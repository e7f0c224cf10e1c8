/*
 * Plays the started game twice over one temporary data folder and checks how a declined
 * notification permission carries over. Start builds a fixture, scripts the answer to the
 * permission prompt, launches the game and lets it settle; PermissionSheets then counts the
 * prompts which that run raised. The first game is disposed before the second opens the same
 * folder, so the refusal can reach the second run through the files alone. The second run then
 * works the real options screen and follows the switch, the permission and the scheduled
 * notifications together.
 */
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Platform;
using Brimvale.Platform.Notifications;
using Brimvale.Services.Notifications;

namespace Brimvale.Game.Tests.Services.Notifications;

/// <summary>
/// The notification permission over the started game and a real data folder: a refusal is remembered as a
/// device remembers it, and asked again only when the player turns notifications on in the options.
/// </summary>
public class NotificationPermissionTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side don't share a
    /// remembered permission.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brimvale-permission-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The history belongs to one fixture, so the count starts at 0 again with the second game.
    /// </summary>
    private static int PermissionSheets(GameLoopFixture game) =>
        ((PlatformPrompts)game.Platform.Prompts).History.Count(p => p.Kind == PromptKind.NotificationPermission);

    private static GameLoopFixture Start(string folder, PromptScript script)
    {
        var game = new GameLoopFixture(folder);
        ((PlatformPrompts)game.Platform.Prompts).AutoAnswer = p => p.Kind == PromptKind.NotificationPermission ? script.Answer(p) : PlatformPrompts.AcceptAll(p);
        // The answers are in place before the launch because the permission is asked during the
        // start. Prompts of other kinds are accepted, so they don't hold the start up.
        game.LaunchAndStart();
        game.Host.Step(30);
        return game;
    }

    [Fact]
    public void A_refused_permission_is_not_asked_at_the_next_start_and_is_asked_again_when_the_player_turns_notifications_on()
    {
        using (var first = Start(m_Folder, new PromptScript().Then(PromptKind.NotificationPermission, PromptAnswer.Decline)))
        {
            Assert.Equal(1, PermissionSheets(first));
            Assert.Equal(NotificationPermission.Denied, first.Platform.Notifications.Permission);
        }

        using var game = Start(m_Folder, new PromptScript().Then(PromptKind.NotificationPermission, PromptAnswer.Accept));
        // The script would accept, so a count of 0 shows that the prompt wasn't raised, not that
        // it was declined again.
        Assert.Equal(0, PermissionSheets(game));
        Assert.Empty(game.Platform.Notifications.Scheduled);

        // Settings, Options, the notifications switch: as the player presses them.
        game.OnMainThread(() => { Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection?.SettingsPopup); return 0; });
        game.Host.RunUntil(() => game.Scenes.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() is SettingsPopup, 300, "the settings popup");
        game.Host.Step(30);
        game.OnMainThread(() =>
        {
            var popup = (SettingsPopup)game.Scenes.GetCurrentScene()!.ScreenHolder!.GetTopOnStack()!;
            popup.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "OptionsButton").OnClick.Invoke();
            return 0;
        });
        // Looks the switch up afresh on each call and gives null until a screen that holds one is
        // on top, which lets the same function serve as the wait condition below.
        NotificationsSwitchButton? Switch() => game.Scenes.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() is Brimvale.Framework.Screens.ScreenView v
            ? v.GameObject.GetComponentsInChildren<NotificationsSwitchButton>().FirstOrDefault() : null;
        game.Host.RunUntil(() => Switch() is not null, 300, "the options screen");
        game.Host.Step(30);
        Assert.Equal("Notifications: off", Switch()!.m_Label!.Text);

        game.OnMainThread(() => { Switch()!.m_Button!.OnClick.Invoke(); return 0; });
        // The label changes some steps after the press, so the permission and the schedule are
        // checked once it reads "on".
        game.Host.RunUntil(() => Switch()!.m_Label!.Text == "Notifications: on", 300, "the switch");

        // 0 prompts from the start plus 1 from the switch.
        Assert.Equal(1, PermissionSheets(game));
        Assert.Equal(NotificationPermission.Granted, game.Platform.Notifications.Permission);
        Assert.NotEmpty(game.Platform.Notifications.Scheduled);

        // Off again: nothing stays scheduled.
        game.OnMainThread(() => { Switch()!.m_Button!.OnClick.Invoke(); return 0; });
        game.Host.RunUntil(() => Switch()!.m_Label!.Text == "Notifications: off", 300, "the switch");
        Assert.Empty(game.Platform.Notifications.Scheduled);
    }
}
