/*
 * Presses the settings button that sits in the map's scene and follows it through the real
 * navigation: locked during the opening, unlocked afterwards, and never stacking a second popup.
 */
using Brimvale.Engine;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The wonder map's own settings button, outside the screen stack, opens the settings popup.</summary>
public class MapSettingsButtonTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_maps_settings_button_opens_the_settings_popup_and_is_locked_while_it_opens()
    {
        m_Game.Start();
        var scene = ((Component)m_Game.Map).GameObject.Scene;
        // Inactive children are searched too, and Single fails on none as well as on several, so
        // the button pressed is certainly the only one.
        var opener = Assert.Single(scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<StaticOpenSceneryButton>(true)));
        var button = opener.m_Button!;
        Assert.True(button.GameObject.ActiveInHierarchy && button.Interactable);

        m_Game.OnMainThread(() => button.OnClick.Invoke());
        // Read straight after the press, before further frames can unlock it.
        Assert.False(button.Interactable);
        m_Game.RunUntil(() => m_Game.TopScreen?.GetType().Name == "SettingsPopup" && !m_Game.Navigation.IsProcessRunning, "the settings popup");
        m_Game.RunUntil(() => button.Interactable, "the button to unlock");

        // The popup shows once: a second press while it is up stacks no copy.
        var screen = m_Game.TopScreen;
        m_Game.OnMainThread(() => button.OnClick.Invoke());
        m_Game.RunUntil(() => button.Interactable && !m_Game.Navigation.IsProcessRunning, "the second press");
        Assert.Same(screen, m_Game.TopScreen);
        m_Game.CloseTop();
        // One close leads back to the map's screen, so no second popup lay beneath the first.
        Assert.IsType<MainScreen>(m_Game.TopScreen);
    }
}
