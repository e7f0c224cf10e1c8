using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Tests.Game.Wonders;

namespace Brimvale.Game.Tests.Framework.Cameras;

/// <summary>The level-play scene's cameras in the real game: the banner strip below the board, and no board under an opaque screen.</summary>
public class SceneCameraTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private CameraService Cameras => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<CameraService>()!;

    // The level the player picked on the map is the one the level-play scene builds.
    private void PlayFirstLevel()
    {
        m_Game.OpenFromMap("lighthouse");
        m_Game.CloseTop();
        ShowAndSettle(WonderGame.Scenery("GameScenery"));
    }

    private void ShowAndSettle(ScenerySettingId id)
    {
        m_Game.OnMainThread(() => m_Game.Navigation.Show(id, null));
        m_Game.RunUntil(() => m_Game.Navigation.IsSceneryTopAndReady(id) && !m_Game.Navigation.IsProcessRunning, "the show of " + id);
        m_Game.Host.Step(30);
    }

    [Fact]
    public void A_banner_known_before_the_level_moves_its_board_camera_up_and_lights_the_strip_below()
    {
        m_Game.Start();
        // The banner loaded on the map: the level's cameras take it as their scene is activated.
        m_Game.OnMainThread(() => Cameras.SetBannerBottomSize(120));
        PlayFirstLevel();

        var board = Cameras.GameCamera!;
        Assert.Equal("BrimvaleGameScene", board.GameObject.Scene.Name);
        var full = board.OriginalSize;
        Assert.Equal(new Rect(full.X, 120, full.Width, full.Height - 120), board.m_Camera!.PixelRect);
        var strip = Cameras.StripCamera!;
        Assert.True(strip.GameObject.ActiveInHierarchy);
        Assert.Equal(new Rect(full.X, 0, full.Width, 120), strip.m_Camera!.PixelRect);

        m_Game.OnMainThread(() => Cameras.SetBannerBottomSize(0));
        Assert.Equal(full, board.m_Camera.PixelRect);
        Assert.False(strip.GameObject.ActiveInHierarchy);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_board_camera_draws_nothing_under_an_opaque_screen_and_everything_again_after_it()
    {
        m_Game.Start();
        PlayFirstLevel();
        var camera = Cameras.GameCamera!.m_Camera!;
        var mask = camera.CullingMask;
        Assert.NotEqual(0, mask);

        // A transparent popup lets the board show through; the opaque shop does not.
        ShowAndSettle(WonderGame.Scenery("PausePopup"));
        Assert.Equal(mask, camera.CullingMask);
        m_Game.CloseTop();
        ShowAndSettle(WonderGame.Scenery("ShopScreenScenery"));
        Assert.Equal(0, camera.CullingMask);
        m_Game.CloseTop();
        Assert.Equal(mask, camera.CullingMask);
        Assert.Empty(m_Game.Errors);
    }
}
