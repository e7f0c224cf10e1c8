namespace Brimvale.Framework.GameLoop;

/// <summary>One awaitable step with a weight in the overall progress of its queue. A job runs once.</summary>
public abstract class Job
{
    protected IProgressInfo? m_ProgressInfo;
    protected bool m_IsDone;
    private Exception? m_Failure;

    /// <summary>The job's share of the progress bar; 0 takes no room.</summary>
    public float LoadProgressWeight { get; set; }

    /// <summary>Reports the job's own progress, clamped to [0, 1], to its listener.</summary>
    protected float m_Progress
    {
        set => m_ProgressInfo?.OnProgressChange(Math.Clamp(value, 0f, 1f));
    }

    public void SetProgressInfo(IProgressInfo? info) => m_ProgressInfo = info;

    public bool IsDone() => m_IsDone;

    /// <summary>Why the job's run ended without it being done; waits on the job end with it.</summary>
    public Exception? Failure => m_Failure;

    public async Task Execute()
    {
        m_Progress = 0;
        try
        {
            await OnExecute();
        }
        catch (Exception e)
        {
            m_Failure = e;
            throw;
        }
        m_Progress = 1;
        m_IsDone = true;
        OnReset();
    }

    /// <summary>Marks the job done without running it.</summary>
    public void Finish()
    {
        m_IsDone = true;
        OnReset();
    }

    /// <summary>Records a failure of the run this job belonged to, so that whoever waits on it stops waiting.</summary>
    internal void Abandon(Exception reason) => m_Failure ??= reason;

    protected abstract Task OnExecute();

    protected abstract void OnReset();
}

/// <summary>
/// Runs a queue of jobs one after another and turns the running job's progress into one overall value:
/// the finished jobs' shares plus the running job's share times its own progress.
/// </summary>
public class JobProcessor : IProgressInfo
{
    private IProgressInfo? m_ProgressInfo;
    private float m_CompletedProgress;
    private float m_OneProgressPart;
    private float m_JobProgressPart;
    private bool m_Running;

    public bool IsRunning => m_Running;

    public async Task Execute(Queue<Job> jobQueue)
    {
        m_CompletedProgress = 0;
        m_OneProgressPart = 0;
        m_JobProgressPart = 0;
        m_Running = true;
        var count = jobQueue.Count;
        var totalWeight = 0f;
        foreach (var job in jobQueue) totalWeight += job.LoadProgressWeight;
        // A queue of weights 0 moves no bar; it must not divide by zero either.
        m_OneProgressPart = totalWeight > 0 ? 1f / totalWeight : 0f;
        for (var i = 0; i < count; i++)
        {
            var job = jobQueue.Dequeue();
            job.SetProgressInfo(this);
            m_JobProgressPart = m_OneProgressPart * job.LoadProgressWeight;
            await job.Execute();
            m_CompletedProgress += m_JobProgressPart;
        }
        m_ProgressInfo = null;
        m_Running = false;
    }

    public void SetProgressInfo(IProgressInfo? info)
    {
        m_ProgressInfo = info;
        m_ProgressInfo?.OnProgressChange(m_CompletedProgress);
    }

    void IProgressInfo.OnProgressChange(float progress) => SetProgress(progress);

    public void SetProgress(float progress) => m_ProgressInfo?.OnProgressChange(m_CompletedProgress + m_JobProgressPart * progress);

    public void CleanUp()
    {
        m_ProgressInfo = null;
        m_Running = false;
    }
}
