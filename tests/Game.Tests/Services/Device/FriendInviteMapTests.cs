using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Online;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>
/// A new player at the real start taps the map's Invite button: the invite screen shows the reward an invite
/// brings, its icon and its count as the shipped settings give them.
/// </summary>
public class FriendInviteMapTests
{
    [Fact]
    public void The_map_s_invite_button_opens_the_invite_with_a_preview_of_its_reward()
    {
        using var game = new WonderGame();
        game.Start();
        var entry = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<FriendInviteMiniWidget>(false)).Single();
        game.OnMainThread(() => entry.m_Button!.OnClick.Invoke());
        game.RunUntil(() => game.TopScreen is FriendInviteScreen && game.Navigation.IsTopSceneryReady() && !game.Navigation.IsProcessRunning, "the invite screen");
        // Its icon loads as the screen comes in.
        game.Seconds(0.5f);

        var screen = (FriendInviteScreen)game.TopScreen!;
        var reward = BaseSettingsManager.Get<GameplayCommonSetting>()!.m_InviteReward!;
        var slot = screen.m_Reward!;
        Assert.True(WonderGame.Shown(screen.m_RewardGroup) && WonderGame.Shown(slot), "the invite shows no reward");
        Assert.Equal(reward.Count.Get().ToString(System.Globalization.CultureInfo.InvariantCulture), slot.m_CountText!.GetText());
        Assert.True(WonderGame.Shown(slot.m_CountText), "the reward's count is hidden");
        Assert.True(slot.m_Image!.Sprite is not null && slot.m_Image.Color.A > 0, "the reward's icon is not drawn");
        Assert.Empty(game.Errors);
    }
}
