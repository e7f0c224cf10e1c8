/*
 * Runs the jobs of one scene load in order and lets callers wait for its milestones. Jobs are
 * registered first, then Execute drains the queue through the job processor, while the waits poll
 * the remembered jobs, the finished flag and the failure once per frame. The waits stay usable
 * after the run, because a partial reset keeps those jobs and the scene record; a full reset drops
 * them. A second class answers the same calls at once for a scene that needs no load.
 */
using Brimvale.Engine;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// One scene load or switch: a queue of scene jobs run through a job processor, with waits for the target
/// scene's initialisation, activation and the end of the whole queue. A run that fails ends every wait
/// with its failure, so nobody waits for a step that will never come.
/// </summary>
public class SceneLoader : ISceneLoader
{
    private const int k_QueueCapacity = 32;

    private readonly JobProcessor m_JobProcessor = new();
    private readonly Queue<Job> m_LoadQueue = new(k_QueueCapacity);
    private Job? m_SceneInitJob;
    private Job? m_SceneDeActivateJob;
    private Job? m_SceneActivateJob;
    private LoadedSceneContext? m_LoadingContext;
    private bool m_Finished;
    private Exception? m_Failure;
    private readonly GameObject? m_Owner;
    // The world of the service that made the loader, whose frames its waits count.
    private readonly World m_World;

    public SceneLoader(World world, GameObject? owner)
    {
        m_World = world;
        m_Owner = owner;
    }

    public IReadOnlyCollection<Job> Jobs => m_LoadQueue;
    public Job? DeActivateJob => m_SceneDeActivateJob;

    /// <summary>Why the last run failed, or null.</summary>
    public Exception? Failure => m_Failure;

    public virtual void RegisterJob(Job job) => m_LoadQueue.Enqueue(job);

    /// <summary>
    /// Queues the job at its place like any other and also remembers it, so that WaitForSceneInit
    /// can poll it. A second registration throws before anything is queued, until a full reset
    /// clears the slot.
    /// </summary>
    public virtual void RegisterSceneInitJob(Job job)
    {
        if (m_SceneInitJob is not null)
            throw new InvalidOperationException("Scene Init Job already registered!!! Multiple jobs or job change is not supported and may lead to unwanted behaviour!");
        m_LoadQueue.Enqueue(job);
        m_SceneInitJob = job;
    }

    public virtual void RegisterSceneActivateJob(Job job)
    {
        if (m_SceneActivateJob is not null)
            throw new InvalidOperationException("Scene Activate Job already registered!!! Multiple jobs or job change is not supported and may lead to unwanted behaviour!");
        m_LoadQueue.Enqueue(job);
        m_SceneActivateJob = job;
    }

    /// <summary>
    /// Not put into m_LoadQueue: Execute starts this job after the queue has ended, so it adds
    /// nothing to the progress and holds up no wait.
    /// </summary>
    public virtual void RegisterSceneDeActivateJob(Job job)
    {
        if (m_SceneDeActivateJob is not null)
            throw new InvalidOperationException("Scene DeActivate Job already registered!!! Multiple jobs or job change is not supported and may lead to unwanted behaviour!");
        m_SceneDeActivateJob = job;
    }

    public virtual void SetLoader(LoadedSceneContext context)
    {
        m_LoadingContext = context;
        m_Finished = false;
    }

    public virtual async Task Execute()
    {
        m_Finished = false;
        m_Failure = null;
        var token = m_Owner is null ? CancellationToken.None : m_Owner.DestroyCancellationToken;
        try
        {
            await m_JobProcessor.Execute(m_LoadQueue).AttachExternalCancellation(token);
        }
        catch (Exception e)
        {
            Fail(e);
            throw;
        }
        CleanUpInternal();
        m_Finished = true;
        // Started after m_Finished is set and not awaited, so WaitForProcessFinish returns without
        // it and its failure never reaches m_Failure.
        m_SceneDeActivateJob?.Execute().Forget();
    }

    /// <summary>
    /// Marks both remembered jobs, whichever job failed. A job that is done still counts as done,
    /// because WaitForJob tests IsDone first: when the init job has run and a later one fails,
    /// WaitForSceneInit still succeeds.
    /// </summary>
    private void Fail(Exception e)
    {
        m_Failure = e;
        m_SceneInitJob?.Abandon(e);
        m_SceneActivateJob?.Abandon(e);
    }

    private void CleanUpInternal()
    {
        m_LoadQueue.Clear();
        m_JobProcessor.CleanUp();
    }

    /// <summary>
    /// With fullReset false only the unrun jobs and the progress listener go, so a late wait still
    /// finds its job, result or failure. With true the loader is blank and takes new registrations.
    /// </summary>
    public virtual void ResetLoader(bool fullReset)
    {
        CleanUpInternal();
        if (!fullReset) return;
        m_SceneInitJob = null;
        m_SceneActivateJob = null;
        m_SceneDeActivateJob = null;
        m_LoadingContext = null;
        m_Finished = false;
        m_Failure = null;
    }

    public virtual void SetProgressInfo(IProgressInfo? progressInfo) => m_JobProcessor.SetProgressInfo(progressInfo);

    public virtual async Task<IScene?> WaitForSceneInit()
    {
        // A scene that was already loaded has its root set and its queue holds no init job, so the
        // record must be asked before the job.
        if (m_LoadingContext?.MainScene is { } ready) return ready;
        var job = m_SceneInitJob
            ?? throw new InvalidOperationException("Scene Init Job isn't registered!!! If you want to wait for int you have to register init job!");
        await WaitForJob(job);
        return m_LoadingContext?.MainScene;
    }

    public virtual async Task<IScene?> WaitForSceneActivate()
    {
        var job = m_SceneActivateJob
            ?? throw new InvalidOperationException("Scene Start Job isn't registered!!! If you want to wait for start you have to register start job!");
        await WaitForJob(job);
        return m_LoadingContext?.MainScene;
    }

    /// <summary>
    /// Ends with the activate job, not with the queue: cleanup and unload jobs queued behind it may
    /// still be running. WaitForProcessFinish covers those.
    /// </summary>
    public virtual async Task WaitForFinish()
    {
        var job = m_SceneActivateJob
            ?? throw new InvalidOperationException("Scene Start Job isn't registered!!! If you want to wait for start you have to register start job!");
        await WaitForJob(job);
    }

    public virtual async Task<IScene?> WaitForProcessFinish()
    {
        while (!m_Finished)
        {
            if (m_Failure is not null) throw Failed(m_Failure);
            await GameTask.NextFrame(m_World);
        }
        return m_LoadingContext?.MainScene;
    }

    private async Task WaitForJob(Job job)
    {
        while (!job.IsDone())
        {
            if (job.Failure is not null) throw Failed(job.Failure);
            await GameTask.NextFrame(m_World);
        }
    }

    /// <summary>
    /// A cancelled run stays an OperationCanceledException, so callers can tell it from a real
    /// failure; either way the first exception is kept as the inner one.
    /// </summary>
    private Exception Failed(Exception reason) =>
        reason is OperationCanceledException
            ? new OperationCanceledException("Scene load was cancelled: " + (m_LoadingContext?.SceneName ?? ""), reason)
            : new InvalidOperationException("Scene load failed!!! " + (m_LoadingContext?.SceneName ?? ""), reason);
}

/// <summary>The operation given back when the requested scene is already the current one: every wait is over.</summary>
public class FinishedLoad : ISceneLoader
{
    private readonly LoadedSceneContext? m_SceneLoadContext;

    public FinishedLoad(LoadedSceneContext? sceneLoadContext) => m_SceneLoadContext = sceneLoadContext;

    public Task Execute() => Task.CompletedTask;
    public Task WaitForFinish() => Task.CompletedTask;
    /// <summary>
    /// The root is read at the moment of the call, so the result is null while the record has none.
    /// </summary>
    public Task<IScene?> WaitForSceneInit() => Task.FromResult(m_SceneLoadContext?.MainScene);
    public Task<IScene?> WaitForSceneActivate() => Task.FromResult(m_SceneLoadContext?.MainScene);
    public Task<IScene?> WaitForProcessFinish() => Task.FromResult(m_SceneLoadContext?.MainScene);
    public void ResetLoader(bool fullReset) { }
    public void SetProgressInfo(IProgressInfo? progressInfo) { }
    public void RegisterJob(Job job) { }
    public void RegisterSceneInitJob(Job job) { }
    public void RegisterSceneActivateJob(Job job) { }
    public void RegisterSceneDeActivateJob(Job job) { }
    public void SetLoader(LoadedSceneContext context) { }
}
