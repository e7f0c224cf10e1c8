/*
 * Fills the component registry that scene and screen documents draw on. Register calls the
 * registration methods of the other areas and passes this list of camera, game and scene types
 * straight to ComponentRegistry, so one call covers them all.
 */
using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Services.Platform;

namespace Brimvale.Framework.GameLoop;

/// <summary>The game's components that scene and screen documents may create, by class name.</summary>
public static class GameComponents
{
    public static void Register()
    {
        ScreenComponents.Register();
        DeviceComponents.Register();
        Brimvale.Services.Online.OnlineComponents.Register();
        Brimvale.Framework.Tutorial.TutorialComponents.Register();
        Brimvale.Game.Popups.MetaComponents.Register();
        Brimvale.Game.Ads.AdsOffersComponents.Register();
        Brimvale.Framework.Shop.ShopComponents.Register();
        Brimvale.Services.Audio.AudioComponents.Register();
        // Documents name these types by class name, so renaming one here also changes the name its
        // documents must use. A new type of this area has to join the list before a document can
        // create it.
        ComponentRegistry.RegisterAll(
            typeof(Camera),
            typeof(Game), typeof(InitScene), typeof(LoadingScene), typeof(MainScene), typeof(BrimvaleLevelScene), typeof(BrimvaleGameScene),
            typeof(InputBlockerComponent),
            typeof(UICamera), typeof(CameraSize), typeof(EmptyCamera), typeof(SimpleMainCamera), typeof(CameraScreenTransparency), typeof(CameraInstaller),
            typeof(GameScene));
        LevelFlowComponents.Register();
        WonderComponents.Register();
    }
}
