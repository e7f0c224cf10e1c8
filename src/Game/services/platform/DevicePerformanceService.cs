using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Services.Platform;

public enum PerformanceDetails
{
    Low = 0,
    Normal = 1,
    High = 2,
}

/// <summary>Told the device's detail level when it registers and whenever the level is applied.</summary>
public interface IPerformanceChangeListener
{
    void SetPerformance(PerformanceDetails details);
}

/// <summary>
/// Chooses the device's detail level once, from its memory, and applies it: texture resolution, shadows and
/// extra lights. It also keeps the screen awake and the frame rate at 60. Scene components find their world's
/// service (<see cref="Of"/>) when they start, so it joins its world in the initialise step, before any scene loads.
/// </summary>
public class DevicePerformanceService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, ISceneState
{
    public const int TargetFrameRate = 60;
    public const int LowMemoryMaxMegabytes = 3999;

    /// <summary>The service of the world, once its context initialised it (it goes with its world).</summary>
    public static DevicePerformanceService? Of(World world) => PerWorld<Held>.Of(world).Service;

    private sealed class Held { public DevicePerformanceService? Service; }

    private World? m_World;

    // The world whose knobs the service sets: its context's.
    private World World => m_World ?? throw new InvalidOperationException("DevicePerformanceService: used before its context initialised it");

    private readonly List<IPerformanceChangeListener> m_Listeners = new(32);
    private IRenderPipelineSettings? m_RenderPipeline;
    private float m_OriginalShadowDistance;

    public PerformanceDetails Details { get; private set; } = PerformanceDetails.Normal;

    /// <summary>
    /// Low up to 3999 MB, the smallest devices included (they need it most); from 4000 MB on the full level.
    /// A device that reports no memory at all is not told apart from a small one.
    /// </summary>
    public static PerformanceDetails LevelForMemory(int megabytes) =>
        megabytes <= LowMemoryMaxMegabytes ? PerformanceDetails.Low : PerformanceDetails.High;

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_World = context.World;
        PerWorld<Held>.Of(m_World).Service = this;
        var device = DeviceQuality.Of(m_World);
        device.SleepTimeout = DeviceQuality.NeverSleep;
        m_RenderPipeline = device.RenderPipeline;
        if (m_RenderPipeline is not null) m_OriginalShadowDistance = m_RenderPipeline.ShadowDistance;
        SetDetails(LevelForMemory(device.SystemMemorySize()));
    }

    void IInitializeWithContext<IContext>.DeInitialize() { }

    void IStartableWithContext<IContext>.OnStart(IContext context) => UpdateListeners();

    void IStartableWithContext<IContext>.OnFinish(IContext context) { }

    void ISceneState.SceneStarted(IScene scene) => SetFrameRate(TargetFrameRate);

    void ISceneState.SceneFinished(IScene scene) { }

    void ISceneState.SceneActivated(IScene scene, ILocator<object> dataDelivery) => SetFrameRate(TargetFrameRate);

    void ISceneState.SceneDeActivated(IScene scene) { }

    public void SetDetails(PerformanceDetails details)
    {
        World.Quality.GlobalTextureMipmapLimit = details == PerformanceDetails.Low ? 1 : 0;
        World.Quality.ReducedEffects = details == PerformanceDetails.Low;
        SetFrameRate(TargetFrameRate);
        if (m_RenderPipeline is { IsAlive: true } pipeline)
        {
            if (details == PerformanceDetails.Low)
            {
                pipeline.ShadowDistance = -1000;
                pipeline.MaxAdditionalLights = 0;
            }
            else pipeline.ShadowDistance = m_OriginalShadowDistance;
        }
        Details = details;
        UpdateListeners();
    }

    /// <summary>Adds the listener once and tells it the current level at once (also when it was there).</summary>
    public void Register(IPerformanceChangeListener listener)
    {
        if (!m_Listeners.Contains(listener)) m_Listeners.Add(listener);
        listener.SetPerformance(Details);
    }

    public void UnRegister(IPerformanceChangeListener listener) => m_Listeners.Remove(listener);

    /// <summary>Tells every listener, the last registered first, so one that unregisters itself skips nobody.</summary>
    public void UpdateListeners()
    {
        for (var i = m_Listeners.Count - 1; i >= 0; i--)
            if (i < m_Listeners.Count) m_Listeners[i].SetPerformance(Details);
    }

    public void SetFrameRate(int targetFps)
    {
        World.Quality.TargetFrameRate = targetFps;
        World.Quality.VSyncCount = 0;
    }

    public void RegisterDebug(IContext context) { }

    public void UnRegisterDebug(IContext context) { }
}

/// <summary>Enables a component exactly when the device's level reaches the minimum.</summary>
public class EnableComponentOnPerformance : ScriptBehaviour
{
    public Behaviour? m_Component;
    public PerformanceDetails m_MinDetails = PerformanceDetails.Normal;

    protected override void Start()
    {
        if (m_Component.IsValidObject()) m_Component!.Enabled = Level(World) >= m_MinDetails;
    }

    internal static PerformanceDetails Level(World world) => DevicePerformanceService.Of(world)?.Details ?? PerformanceDetails.Normal;
}

/// <summary>Keeps its object active exactly while the device's level reaches the minimum.</summary>
public class EnableOnPerformance : ScriptBehaviour, IPerformanceChangeListener
{
    public PerformanceDetails m_MinDetails = PerformanceDetails.Normal;
    [NonSerialized] private GameObject? m_GO;

    protected override void Start()
    {
        m_GO = GameObject;
        DevicePerformanceService.Of(World)?.Register(this);
    }

    public void SetPerformance(PerformanceDetails details)
    {
        if (m_GO.IsValidObject()) m_GO!.SetActive(details >= m_MinDetails);
    }

    protected override void OnDestroy() => DevicePerformanceService.Of(World)?.UnRegister(this);
}

/// <summary>Destroys a component on devices below the minimum level.</summary>
public class RemoveComponentOnPerformance : ScriptBehaviour
{
    public Behaviour? m_Component;
    public PerformanceDetails m_MinDetails = PerformanceDetails.Normal;

    protected override void Start()
    {
        if (EnableComponentOnPerformance.Level(World) >= m_MinDetails) return;
        if (m_Component.IsValidObject()) Destroy(m_Component!);
        m_Component = null;
    }
}

/// <summary>Destroys its own object on devices below the minimum level.</summary>
public class RemoveOnPerformance : ScriptBehaviour
{
    public PerformanceDetails m_MinDetails = PerformanceDetails.Normal;

    protected override void Start()
    {
        if (EnableComponentOnPerformance.Level(World) < m_MinDetails) Destroy(GameObject);
    }
}
