/*
 * Checks how a device's memory decides its performance level and what that level changes: world
 * quality values, render pipeline settings, listeners and scene components. Initialize is the
 * common entry: it puts a memory size and an optional pipeline on the world's DeviceQuality, then
 * starts a service that reads them. Results are read from the same world through Quality, from the
 * TestPipeline passed in, or from a LevelRecorder.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>
/// The defaults of 50 and 4 differ from what a low level writes, so a changed or untouched pipeline
/// can be told apart.
/// </summary>
internal sealed class TestPipeline : IRenderPipelineSettings
{
    public bool IsAlive { get; set; } = true;
    public float ShadowDistance { get; set; } = 50;
    public int MaxAdditionalLights { get; set; } = 4;
}

/// <summary>
/// Keeps repeats and order, which lets a test count how often a level was announced.
/// </summary>
internal sealed class LevelRecorder : IPerformanceChangeListener
{
    public readonly List<PerformanceDetails> Heard = new();
    public void SetPerformance(PerformanceDetails details) => Heard.Add(details);
}

public class DevicePerformanceTests
{
    private readonly HeadlessHost m_Host = new();

    private QualityState Quality => m_Host.World.Quality;

    private DevicePerformanceService Initialize(int megabytes, IRenderPipelineSettings? pipeline = null)
    {
        var device = DeviceQuality.Of(m_Host.World);
        // Memory and pipeline must be set before the service initializes, because it chooses and
        // applies the level there. Leaving the pipeline out sets it to null, which also clears one
        // left by an earlier call.
        device.SystemMemorySize = () => megabytes;
        device.RenderPipeline = pipeline;
        var service = new DevicePerformanceService();
        ((IInitializeWithContext<IContext>)service).Initialize(new TestContext());
        return service;
    }

    /// <summary>
    /// The border lies at 4000 megabytes: 3999 gives Low and 4000 gives High. Normal is not reached
    /// from memory in these cases.
    /// </summary>
    [Theory]
    [InlineData(512, PerformanceDetails.Low)]
    [InlineData(800, PerformanceDetails.Low)]
    [InlineData(801, PerformanceDetails.Low)]
    [InlineData(3072, PerformanceDetails.Low)]
    [InlineData(3999, PerformanceDetails.Low)]
    [InlineData(4000, PerformanceDetails.High)]
    [InlineData(16384, PerformanceDetails.High)]
    public void The_level_follows_the_devices_memory(int megabytes, PerformanceDetails expected)
    {
        var service = Initialize(megabytes);
        Assert.Equal(expected, service.Details);
        // Initializing also makes the service the one found for its world.
        Assert.Same(service, DevicePerformanceService.Of(m_Host.World));
    }

    [Fact]
    public void A_low_device_gets_half_textures_no_shadows_and_no_extra_lights()
    {
        var pipeline = new TestPipeline();
        Initialize(3072, pipeline);
        // What the window host and the engine's effects read.
        Assert.Equal(1, Quality.GlobalTextureMipmapLimit);
        Assert.Equal(-1000, pipeline.ShadowDistance);
        Assert.Equal(0, pipeline.MaxAdditionalLights);
        Assert.Equal(60, Quality.TargetFrameRate);
        Assert.Equal(0, Quality.VSyncCount);
        Assert.True(Quality.ReducedEffects);
        Assert.Equal(DeviceQuality.NeverSleep, DeviceQuality.Of(m_Host.World).SleepTimeout);
    }

    [Fact]
    public void A_high_device_keeps_full_textures_and_the_authored_shadows()
    {
        var pipeline = new TestPipeline { ShadowDistance = 35, MaxAdditionalLights = 2 };
        var service = Initialize(4000, pipeline);
        Assert.Equal(0, Quality.GlobalTextureMipmapLimit);
        Assert.False(Quality.ReducedEffects);
        Assert.Equal(35, pipeline.ShadowDistance);

        // Low overwrites the shadow distance, so getting 35 back on High proves the authored value
        // was remembered. The light count is 0 at the end, not the 2 it started with.
        service.SetDetails(PerformanceDetails.Low);
        service.SetDetails(PerformanceDetails.High);
        Assert.Equal(35, pipeline.ShadowDistance);
        Assert.Equal(0, pipeline.MaxAdditionalLights);
    }

    [Fact]
    public void Without_pipeline_settings_only_textures_and_frame_rate_are_set()
    {
        // A pipeline that is no longer alive counts as absent: its 50 stays, while texture limit
        // and frame rate are still set. The second Initialize covers null.
        var released = new TestPipeline { IsAlive = false };
        Initialize(2048, released);
        Assert.Equal(1, Quality.GlobalTextureMipmapLimit);
        Assert.Equal(60, Quality.TargetFrameRate);
        Assert.Equal(50, released.ShadowDistance);

        Initialize(2048);
        Assert.Equal(1, Quality.GlobalTextureMipmapLimit);
    }

    [Fact]
    public void A_listener_hears_the_level_when_it_registers_and_at_each_change_once()
    {
        var service = Initialize(8000);
        var listener = new LevelRecorder();
        service.Register(listener);
        service.Register(listener);
        service.SetDetails(PerformanceDetails.Low);
        // Both Register calls report the current High, giving two entries, but the listener is
        // held once, so the change to Low adds one. After UnRegister the count stays at 3.
        Assert.Equal([PerformanceDetails.High, PerformanceDetails.High, PerformanceDetails.Low], listener.Heard);

        service.UnRegister(listener);
        service.SetDetails(PerformanceDetails.High);
        Assert.Equal(3, listener.Heard.Count);
    }

    /// <summary>
    /// 3072 megabytes means Low, which is below Normal, so things are dropped; a minimum of Low is
    /// met. 8192 means High, which passes Normal.
    /// </summary>
    [Theory]
    [InlineData(3072, PerformanceDetails.Normal, false)]
    [InlineData(3072, PerformanceDetails.Low, true)]
    [InlineData(8192, PerformanceDetails.Normal, true)]
    public void Scene_components_keep_or_drop_things_below_their_minimum(int megabytes, PerformanceDetails minimum, bool kept)
    {
        Initialize(megabytes);
        var shown = new GameObject("Shown");
        shown.AddComponent<EnableOnPerformance>().m_MinDetails = minimum;
        var removed = new GameObject("Removed");
        removed.AddComponent<RemoveOnPerformance>().m_MinDetails = minimum;
        var holder = new GameObject("Holder");
        var enabledPart = holder.AddComponent<EnableOnPerformance>();
        // Starts disabled, so finding it enabled shows that the switcher turned it on.
        enabledPart.Enabled = false;
        var switcher = holder.AddComponent<EnableComponentOnPerformance>();
        switcher.m_Component = enabledPart;
        switcher.m_MinDetails = minimum;
        var remover = holder.AddComponent<RemoveComponentOnPerformance>();
        var doomed = holder.AddComponent<LevelText>();
        remover.m_Component = doomed;
        remover.m_MinDetails = minimum;

        // The components act during frames, not when they are added, so the results can be read
        // only after stepping.
        m_Host.Step(2);

        Assert.Equal(kept, shown.ActiveSelf);
        Assert.Equal(kept, EngineObject.IsAlive(removed));
        Assert.Equal(kept, enabledPart.Enabled);
        Assert.Equal(kept, EngineObject.IsAlive(doomed));
        // The remover must also let go of its reference once the component is gone.
        Assert.Equal(kept, remover.m_Component is not null);
    }

    /// <summary>
    /// An empty behaviour that serves only as something to remove.
    /// </summary>
    private sealed class LevelText : ScriptBehaviour { }
}
