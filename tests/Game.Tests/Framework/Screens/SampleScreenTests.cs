/*
 * Runs the configured sample screen headless and checks its content, click handling, input
 * blocking and template references. The host field is initialised before the fixture, and the
 * constructor sets the screen size and then builds the scene in the host's world. Tests that need
 * a visible screen run ShowSample through the host, while the blocking tests work on the holder
 * alone.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Screens;

public sealed class SampleScreenTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly SampleScreenFixture m_Scene = new();

    public SampleScreenTests()
    {
        // The size equals the canvas scaler's reference resolution, so the canvas is laid out at
        // its design size.
        m_Host.World.Screen.SetSize(720, 1280);
        m_Scene.BuildScene();
    }

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void The_sample_screen_loads_from_content_and_its_buttons_and_progress_bar_work()
    {
        m_Host.Run(m_Scene.ShowSample);
        var view = m_Scene.View;
        Assert.True(view.GameObject.ActiveInHierarchy);
        Assert.Same(m_Scene.Holder.GetTransform(), view.Transform.Parent);
        Assert.Equal("Brimvale", view.Transform.Find("Title")!.GameObject.GetComponent<TextHandler>()!.Text);

        var clicks = 0;
        m_Scene.Button("PlayButton").OnClick.AddListener(() => clicks++);
        m_Host.Step();
        var centre = RectTransformUtility.GetScreenRect(m_Scene.Button("PlayButton").RectTransform!).Center;
        m_Host.Click(centre);
        Assert.Equal(1, clicks);

        var fill = view.Transform.Find("Progress/Fill")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(0f, fill.FillAmount);
        // The value passes from the widget to the image within the call: 0.4 goes in and 0.4 is
        // read back with no frame stepped between.
        m_Scene.Progress.OnProgressChange(0.4f);
        Assert.Equal(0.4f, fill.FillAmount);
    }

    [Fact]
    public void The_info_log_writes_its_four_lines_of_the_blocking_state()
    {
        // The first argument appears as m_BlockInput and the second as m_BlockInteractable. With
        // (true, false) the mask is Nothing and the blocker is active; the (false, true) call
        // further down turns both round.
        m_Scene.Holder.UpdateBlockingStatus(true, false);
        Assert.Equal("m_BlockInput: True\nm_BlockInteractable: False\nm_GraphicRaycaster.blockingObjects: Nothing\nm_InputBlocker.activeInHierarchy: True\n",
            m_Scene.Holder.GetInfoLog());

        m_Scene.Holder.UpdateBlockingStatus(false, true);
        Assert.Equal("m_BlockInput: False\nm_BlockInteractable: True\nm_GraphicRaycaster.blockingObjects: Everything\nm_InputBlocker.activeInHierarchy: False\n",
            m_Scene.Holder.GetInfoLog());
    }

    [Fact]
    public void Input_blocking_shows_the_blocker_and_empties_the_mask_only_when_not_interactable()
    {
        var raycaster = m_Scene.Holder.GetComponent<GraphicRaycaster>()!;
        m_Scene.Holder.UpdateBlockingStatus(true, false);
        Assert.True(m_Scene.Holder.m_InputBlocker!.IsActive());
        Assert.Equal(LayerMask.Nothing, raycaster.BlockingMask);
        Assert.Contains("m_BlockInput: True\n", m_Scene.Holder.GetInfoLog());

        // Of the three combinations tried in this test, (true, false) alone empties the mask;
        // (true, true) and (false, false) both expect Everything.
        m_Scene.Holder.UpdateBlockingStatus(true, true);
        Assert.Equal(LayerMask.Everything, raycaster.BlockingMask);

        m_Scene.Holder.UpdateBlockingStatus(false, false);
        Assert.False(m_Scene.Holder.m_InputBlocker!.IsActive());
        Assert.Equal(LayerMask.Everything, raycaster.BlockingMask);
        Assert.True(m_Scene.Holder.IsInteractable);
    }

    [Fact]
    public void Unloading_the_sample_screen_releases_its_template_and_a_new_show_loads_it_again()
    {
        m_Host.Run(m_Scene.ShowSample);
        // The template is fetched while the screen is shown and kept in a local, so the same
        // object can be asked for its count before and after the unload.
        var template = m_Scene.Sample.GetSettings()!.GetScreen();
        Assert.Equal(1, template.References(m_Host.World));
        m_Scene.Holder.Close(m_Scene.Sample, true);

        // The screen is closed first, then the critical memory level is reported; after both, the
        // count must have gone from 1 to 0.
        m_Scene.Holder.OnMemoryUsageChanged(MemoryLevel.Critical);

        Assert.Equal(0, template.References(m_Host.World));
        Assert.False(template.IsValid(m_Host.World));
        // This show has to load again, since the template is no longer valid. DeInitialize must
        // then release the new reference although the screen has not been closed.
        m_Host.Run(m_Scene.ShowSample);
        Assert.Equal(1, template.References(m_Host.World));
        ((IInitializeWithContext<IContext>)m_Scene.Holder).DeInitialize();
        Assert.Equal(0, template.References(m_Host.World));
    }
}
