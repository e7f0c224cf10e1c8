/*
 * Sorts the registered services, at Initialize, into one list per life-cycle interface, so that
 * each later phase walks only its own list. A service registered after that is not driven. Start
 * needs Initialize to have ended, and frame calls do nothing until Start has completed; activation
 * keeps a flag of its own. Asynchronous steps of different services overlap and are awaited
 * together, each wrapped by SafeCall, whereas synchronous steps run one after another and let
 * their exceptions through. Slow updates drain a queue that is refilled about once a second.
 */
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// Holds a set of services, finds them by type and drives them through initialise, start, set-up,
/// activate, frame and slow updates, deactivate, finish and de-initialise, always in registration order.
/// </summary>
public class DependencyManager<TDependencyBase, TContext> : DependencyLocator<TDependencyBase>, IDependencyManager<TDependencyBase>
    where TDependencyBase : class
    where TContext : IContext
{
    private const int k_ListCapacity = 64;
    private const float k_FirstSlowUpdatePeriod = 3.0f;
    private const float k_SlowUpdatePeriod = 1.0f;
    // A fifth of the pending slow updates is served per frame, at least one.
    private const int k_SlowUpdateSpread = 5;

    private readonly TContext m_Context;
    /// <summary>
    /// Holds null entries too, since Register stores what it is given; Initialize skips them.
    /// </summary>
    private readonly List<TDependencyBase?> m_Dependencies = new(k_ListCapacity);
    private readonly List<IInitializeWithContext<TContext>> m_Initializable = new(k_ListCapacity);
    private readonly List<IInitializeWithContextAsync<TContext>> m_InitializeAsync = new(k_ListCapacity);
    private readonly List<Startable<TDependencyBase, TContext>> m_Startables = new(k_ListCapacity);
    private readonly List<IUpdateable> m_Updateable = new(k_ListCapacity);
    private readonly List<ILateUpdateable> m_LateUpdateable = new(k_ListCapacity);
    private readonly List<IFixedUpdatable> m_FixedUpdateable = new(k_ListCapacity);
    private readonly List<ISlowUpdate> m_SlowUpdate = new(k_ListCapacity);
    /// <summary>
    /// The services still owed a call in the current period, refilled from m_SlowUpdate and emptied
    /// from the end.
    /// </summary>
    private readonly List<ISlowUpdate> m_SlowUpdateToUpdate = new(k_ListCapacity);
    private readonly List<IActivate> m_Activate = new(k_ListCapacity);

    protected bool m_Initialized;
    protected bool m_InitRunning;
    protected bool m_Started;
    protected bool m_Activated;

    /// <summary>
    /// Counts down to the next refill, while m_TimeToNextSlowUpdate counts up since the last one
    /// and m_OldTimeToNextSlowUpdate keeps the length of the period before.
    /// </summary>
    private float m_SlowUpdateTime;
    private float m_TimeToNextSlowUpdate;
    private float m_OldTimeToNextSlowUpdate;

    private ICrashService? m_CrashService;

    public DependencyManager(TContext context, bool registerDependenciesSelf) : base(registerDependenciesSelf)
    {
        m_Context = context;
        m_Initialized = m_InitRunning = m_Started = m_Activated = false;
        m_SlowUpdateTime = k_FirstSlowUpdatePeriod;
        m_TimeToNextSlowUpdate = 0;
        m_OldTimeToNextSlowUpdate = 0;
    }

    /// <summary>
    /// Read at the moment a call fails, so it may be set late; while it is null, SafeCall writes to
    /// the engine log.
    /// </summary>
    public void SetCrashService(ICrashService? crashService) => m_CrashService = crashService;

    public override void Register(TDependencyBase? dependency)
    {
        m_Dependencies.Add(dependency);
        base.Register(dependency);
    }

    public override void Register(IList<TDependencyBase>? dependencies)
    {
        if (dependencies is null) return;
        m_Dependencies.AddRange(dependencies);
        base.Register(dependencies);
    }

    public virtual async Task Initialize()
    {
        m_InitRunning = true;
        // The count is fixed before the loop, so a service registered by another one's Initialize
        // is not picked up in this pass.
        var count = m_Dependencies.Count;
        List<Task>? pending = null;
        for (var i = 0; i < count; i++)
        {
            var dependency = m_Dependencies[i];
            if (dependency is null) continue;
            if (dependency is IInitializeWithContext<TContext> initializable)
            {
                // Not guarded: an exception here ends the loop and fails the returned task, unlike
                // one from the asynchronous kind below.
                initializable.Initialize(m_Context);
                m_Initializable.Add(initializable);
            }
            if (dependency is IInitializeWithContextAsync<TContext> initializeAsync)
            {
                (pending ??= new List<Task>(k_ListCapacity)).Add(SafeCall(() => initializeAsync.Initialize(m_Context)));
                // Listed once its call has been made, not once it has succeeded, so a service
                // whose asynchronous initialisation failed still gets DeInitialize.
                m_InitializeAsync.Add(initializeAsync);
            }
            AddStartable(dependency);
            if (dependency is IUpdateable updateable) m_Updateable.Add(updateable);
            if (dependency is ILateUpdateable lateUpdateable) m_LateUpdateable.Add(lateUpdateable);
            if (dependency is IFixedUpdatable fixedUpdatable) m_FixedUpdateable.Add(fixedUpdatable);
            if (dependency is ISlowUpdate slowUpdate) m_SlowUpdate.Add(slowUpdate);
            if (dependency is IActivate activate) m_Activate.Add(activate);
            OnDependencyInitialize(dependency);
        }
        if (pending is not null) await pending.WaitForAll();
        // Runs after the wait but before the flags change, so DeInitialize called from an override
        // is still refused.
        OnDependenciesInitialized();
        m_Initialized = true;
        m_InitRunning = false;
    }

    public virtual void DeInitialize()
    {
        if (m_InitRunning) throw Refused("Was not fully Initialized!!! Wait for init to finish!!!");
        if (!m_Initialized) throw Refused("You are destroying before Initialize!!!");
        // Cleared before the services are told, so a second DeInitialize is refused even if one of
        // them throws or calls back.
        m_Initialized = false;
        foreach (var initializable in m_Initializable) initializable.DeInitialize();
        foreach (var initializeAsync in m_InitializeAsync) initializeAsync.DeInitialize();
        m_Dependencies.Clear();
        m_Initializable.Clear();
        m_InitializeAsync.Clear();
        m_Updateable.Clear();
        m_Startables.Clear();
        m_Activate.Clear();
        // A container torn down without Finish is still flagged as started: no frame call may reach a
        // service after its DeInitialize.
        m_LateUpdateable.Clear();
        m_FixedUpdateable.Clear();
        m_SlowUpdate.Clear();
        m_SlowUpdateToUpdate.Clear();
        OnDeinitialize();
    }

    public virtual async Task Start()
    {
        if (!m_Initialized) throw Refused("Start is called too early!!! Wait for Init to finish!!!");
        List<Task>? pending = null;
        foreach (var startable in m_Startables)
        {
            // For a service with both interfaces the synchronous OnStart comes first; its
            // asynchronous one is then begun, and the loop moves on without waiting for it.
            startable.StartableWithContext?.OnStart(m_Context);
            if (startable.StartableWithContextAsync is { } startAsync)
                (pending ??= new List<Task>(k_ListCapacity)).Add(SafeCall(() => startAsync.OnStart(m_Context)));
        }
        if (pending is not null) await pending.WaitForAll();
        // Set only after the wait: frame calls that arrive while the first asynchronous starts are
        // pending return at once, and Finish is refused.
        m_Started = true;
    }

    public virtual void Finish()
    {
        if (!m_Initialized || !m_Started) throw Refused("Finish is called too early!!! Wait for Init and Start to finish!!!");
        foreach (var startable in m_Startables)
        {
            startable.StartableWithContext?.OnFinish(m_Context);
            startable.StartableWithContextAsync?.OnFinish(m_Context);
        }
        m_Started = false;
    }

    public virtual void OnUpdate(float time)
    {
        if (!m_Started) return;
        var count = m_Updateable.Count;
        for (var i = 0; i < count; i++) m_Updateable[i].OnUpdate(time);
        SlowUpdate(time);
    }

    public virtual void OnLateUpdate(float time)
    {
        if (!m_Started) return;
        var count = m_LateUpdateable.Count;
        for (var i = 0; i < count; i++) m_LateUpdateable[i].OnLateUpdate(time);
    }

    public virtual void OnFixedUpdate(float time)
    {
        if (!m_Started) return;
        var count = m_FixedUpdateable.Count;
        for (var i = 0; i < count; i++) m_FixedUpdateable[i].OnFixedUpdate(time);
    }

    /// <summary>
    /// Leaves m_Activated alone, so it does not replace Activate, and Activate does not check for
    /// it: a caller whose services rely on the delivered data must await this first.
    /// </summary>
    public virtual async Task SetupBeforeActivate(ILocator<object> dataDelivery)
    {
        if (m_Activated) throw Refused(k_MultipleActivate);
        if (m_Activate.Count == 0) return;
        var pending = new List<Task>(m_Activate.Count);
        foreach (var activate in m_Activate) pending.Add(SafeCall(() => activate.SetupBeforeActivate(dataDelivery)));
        await pending.WaitForAll();
    }

    public virtual void Activate()
    {
        if (m_Activated) throw Refused(k_MultipleActivate);
        foreach (var activate in m_Activate) activate.Activate();
        m_Activated = true;
    }

    public virtual void DeActivate()
    {
        if (!m_Activated) throw Refused("Multiple DeActivate call on already DeActivated manager!!! Call only once or call Activate!!!");
        foreach (var activate in m_Activate) activate.DeActivate();
        m_Activated = false;
    }

    /// <summary>
    /// Makes one entry per service even when it implements both interfaces, so Start and Finish
    /// handle its two sides together.
    /// </summary>
    protected virtual void AddStartable(TDependencyBase dependency)
    {
        var sync = dependency as IStartableWithContext<TContext>;
        var async = dependency as IStartableWithContextAsync<TContext>;
        if (sync is null && async is null) return;
        m_Startables.Add(new Startable<TDependencyBase, TContext> { StartableWithContext = sync, StartableWithContextAsync = async });
    }

    protected virtual void OnDependencyInitialize(TDependencyBase dependency) { }

    protected virtual void OnDependenciesInitialized() { }

    protected virtual void OnDeinitialize() { }

    private const string k_MultipleActivate = "Multiple Activate call on already Activated manager!!! Call only once or call DeActivate!!!";

    private InvalidOperationException Refused(string message) => new(message + " in scene " + ActiveSceneName);

    /// <summary>The active scene of the context's world, for the messages of calls made out of order.</summary>
    protected string ActiveSceneName => m_Context.World.Scenes.ActiveScene?.Name ?? "";

    // One failing service must not fail the container's wait: its exception goes to the crash service.
    private async Task SafeCall(Func<Task> call)
    {
        try
        {
            // Invoked inside the try, so an exception thrown before a task exists is caught just
            // like one from the awaited task; a null task counts as done.
            var task = call();
            if (task is not null) await task;
        }
        catch (Exception e)
        {
            if (m_CrashService is not null) m_CrashService.LogException(e);
            else EngineLog.Exception(e);
        }
    }

    private void SlowUpdate(float time)
    {
        m_SlowUpdateTime -= time;
        m_TimeToNextSlowUpdate += time;
        if (m_SlowUpdateTime <= 0)
        {
            // Whatever is left from the last period is called before the refill, so that it is not
            // queued twice. Walking backwards keeps the remaining indexes valid while entries are
            // removed.
            for (var i = m_SlowUpdateToUpdate.Count - 1; i >= 0; i--)
            {
                var overdue = m_SlowUpdateToUpdate[i];
                EngineLog.Error(string.Format("Updates are too slow {0} Type: {1}", i, overdue.GetType().FullName));
                overdue.OnSlowUpdate(m_OldTimeToNextSlowUpdate + m_TimeToNextSlowUpdate);
                m_SlowUpdateToUpdate.RemoveAt(i);
            }
            m_SlowUpdateToUpdate.AddRange(m_SlowUpdate);
            // Saved before the counter is zeroed below. After a period of 1.02 s, a service served
            // 0.1 s past the refill receives 1.12.
            m_OldTimeToNextSlowUpdate = m_TimeToNextSlowUpdate;
            // Set afresh rather than added to, so the overshoot of a long frame is dropped: a 5 s
            // frame causes one refill, not five.
            m_SlowUpdateTime = k_SlowUpdatePeriod;
            m_TimeToNextSlowUpdate = 0;
        }
        var pending = m_SlowUpdateToUpdate.Count;
        if (pending == 0) return;
        // Recomputed each frame from what is left, so the share shrinks: 12 queued services are
        // served 2, 2 and then 1 per frame, ten frames in all.
        var share = pending < k_SlowUpdateSpread ? 1 : pending / k_SlowUpdateSpread;
        for (var i = 0; i < share && m_SlowUpdateToUpdate.Count > 0; i++)
        {
            // Taken from the end, where removal shifts nothing; the last registered service is
            // therefore served first.
            var last = m_SlowUpdateToUpdate.Count - 1;
            var service = m_SlowUpdateToUpdate[last];
            service.OnSlowUpdate(m_OldTimeToNextSlowUpdate + m_TimeToNextSlowUpdate);
            m_SlowUpdateToUpdate.RemoveAt(last);
        }
    }
}
