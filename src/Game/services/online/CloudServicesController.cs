using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Online;

/// <summary>What the engine vendor's online-services initialisation is started with.</summary>
public sealed class CloudServicesOptions
{
    public string EnvironmentName = "";
}

/// <summary>The engine vendor's online services: one asynchronous initialisation that reports when it has ended.</summary>
public interface ICloudServicesInitializer
{
    /// <summary>Starts the initialisation; the task ends (or fails) with it.</summary>
    Task Initialize(World world, CloudServicesOptions options);
}

/// <summary>The desktop has no vendor services: the initialisation ends in the next frame.</summary>
public sealed class LocalCloudServices : ICloudServicesInitializer
{
    public string? LastEnvironment { get; private set; }

    public Task Initialize(World world, CloudServicesOptions options)
    {
        LastEnvironment = options.EnvironmentName;
        return GameTask.NextFrame(world);
    }
}

/// <summary>
/// Initialises the engine vendor's online services for "production" and holds the services' initialisation
/// until that has ended, at most <see cref="InitSeconds"/>. A failed initialisation counts as ended: start-up goes on.
/// </summary>
public class CloudServicesController : IInitializeWithContextAsync<IContext>
{
    // The world of the context the CloudServicesController was set up in, whose frames and clock its waits count.
    private World? m_World;
    private World World => m_World ?? throw new InvalidOperationException("CloudServicesController is used before it was initialised");
    public const string EnvironmentName = "production";

    private readonly ICloudServicesInitializer m_Initializer;
    private readonly string m_Environment = EnvironmentName;
    private volatile bool m_WaitForInit;

    public CloudServicesController() : this(new LocalCloudServices()) { }

    public CloudServicesController(ICloudServicesInitializer initializer) => m_Initializer = initializer;

    public bool IsWaiting => m_WaitForInit;

    public virtual async Task Initialize(IContext context)
    {
        m_World = context.World;
        await InitServices();
    }

    public virtual void DeInitialize() { }

    /// <summary>How long start-up waits for the vendor's services before it goes on without them.</summary>
    public const float InitSeconds = 10f;

    private async Task InitServices()
    {
        m_WaitForInit = true;
        InitInternal();
        var waited = 0f;
        while (m_WaitForInit && waited < InitSeconds)
        {
            await GameTask.NextFrame(World);
            waited += World.Clock.UnscaledDeltaTime;
        }
        if (!m_WaitForInit) return;
        m_WaitForInit = false;
        Log.Warning($"CloudServicesController: the online services did not finish initialising within {InitSeconds} s; start-up goes on");
    }

    private void InitInternal()
    {
        var options = new CloudServicesOptions { EnvironmentName = m_Environment };
        // The answer may come on a worker thread: it only clears the flag that the frame loop polls.
        m_Initializer.Initialize(World, options).ContinueWith(task =>
        {
            // Whatever the outcome, start-up goes on; reading the error marks it as seen.
            _ = task.Exception;
            m_WaitForInit = false;
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
