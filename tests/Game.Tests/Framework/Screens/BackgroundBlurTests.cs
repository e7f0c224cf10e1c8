/*
 * Checks how a screen's background component and the shared blur service work together. The
 * service has to be started before the component's Init, which looks for it and adds the image
 * that shows the blur. Pictures are kept per screen id: RenderBackground makes one or reuses it,
 * and CleanUp drops it. RenderCount tells a reused picture from a new one.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

public class BackgroundBlurTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly ScreenSettingID m_Popup = NewId("Popup");

    private static ScreenSettingID NewId(string name)
    {
        // A new guid per call keeps two ids distinct, so their pictures cannot share a key.
        var setting = new ScreenSetting();
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return new ScreenSettingID(setting);
    }

    private KawaseBlur StartService()
    {
        var service = new KawaseBlurService();
        service.Initialize(new GameContext { World = Brimvale.Engine.World.Current });
        Assert.Same(service, KawaseBlurService.Of(m_Host.World));
        return service.Blur!;
    }

    private static (GameObject View, KawaseBackgroundBlur Background) View()
    {
        var view = new GameObject("PopupView", true);
        // The view gets one child up front, so the test can see that Init places the image before
        // existing content, at index 0.
        new GameObject("Content", true).Transform.SetParent(view.Transform, false);
        return (view, view.AddComponent<KawaseBackgroundBlur>());
    }

    [Fact]
    public void A_screen_shown_again_while_on_the_stack_reuses_its_blur_and_after_leaving_it_blurs_anew()
    {
        var blur = StartService();
        var (view, background) = View();
        IScreenBackground hooks = background;
        hooks.Init();
        var image = view.Transform.Children[0].GameObject;
        Assert.Equal("~DynamicBackground", image.Name);
        Assert.Same(background.m_ImageBg, image.GetComponent<RawImage>());

        Assert.InRange(ScreenFrames.Count(m_Host, () => hooks.RenderBackground(m_Popup)), 1, 2);
        Assert.False(blur.IsActive);
        Assert.NotNull(blur.GlobalTexture);
        Assert.Same(blur.GetTexture(m_Popup), blur.GlobalTexture);
        // The id still has its picture, so neither the normal nor the instant call renders: the
        // count stays at 1.
        m_Host.Run(() => hooks.RenderBackground(m_Popup));
        hooks.RenderBackgroundInstant(m_Popup);
        Assert.Equal(1, blur.RenderCount);

        // Leaving the stack removes the picture and clears the global texture, so the next request
        // has to render and the count becomes 2.
        hooks.CleanUp(m_Popup);
        Assert.False(blur.HasTexture(m_Popup));
        Assert.Null(blur.GlobalTexture);
        m_Host.Run(() => hooks.RenderBackground(m_Popup));
        Assert.Equal(2, blur.RenderCount);
    }

    [Fact]
    public void Each_screen_keeps_its_own_picture()
    {
        var blur = StartService();
        var other = NewId("Other");
        IScreenBackground first = View().Background, second = View().Background;
        first.Init();
        second.Init();
        m_Host.Run(() => first.RenderBackground(m_Popup));
        m_Host.Run(() => second.RenderBackground(other));
        Assert.NotSame(blur.GetTexture(m_Popup), blur.GetTexture(other));
        // Cleaning up one id must leave the other screen's picture alone.
        second.CleanUp(other);
        Assert.True(blur.HasTexture(m_Popup));
    }

    [Fact]
    public void Without_the_service_the_background_logs_once_and_does_nothing()
    {
        // Capturing has to begin before Init, which is where the error is logged.
        using var log = new LogCapture();
        var (view, background) = View();
        IScreenBackground hooks = background;
        hooks.Init();
        Assert.Equal(["Kawase Service or Render Feature is not set/working!!!"], log.Errors);
        // Without the service the call completes without waiting for a frame.
        Assert.Equal(0, ScreenFrames.Count(m_Host, () => hooks.RenderBackground(m_Popup)));
        hooks.RenderBackgroundInstant(m_Popup);
        hooks.CleanUp(m_Popup);
        Assert.False(background.m_Initialized);
        // The one child is the view's own content, so Init added no image.
        Assert.Single(view.Transform.Children);
        Assert.Single(log.Errors);
    }
}
