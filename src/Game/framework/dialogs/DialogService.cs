using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Dialogs;

/// <summary>A system prompt drawn over the game (notification permission, consent form), owned by the service that asks.</summary>
public interface IDialogAction
{
    void Show();
    Task WaitForFinish();
}

/// <summary>The handle of one queued dialog.</summary>
public interface IDialogProcess
{
    Task WaitForFinish();
}

public interface IDialogService
{
    IDialogProcess StartAction(IDialogAction dialogAction);
}

/// <summary>One queued dialog: queued, shown, then finished.</summary>
public class DialogProcess : IDialogProcess
{
    private readonly IDialogAction m_DialogAction;
    private readonly World m_World;
    private bool m_FinishedProcess;

    /// <summary>A dialog of the queue of <paramref name="world"/>'s game, whose frames its waits count.</summary>
    public DialogProcess(World world, IDialogAction dialogAction)
    {
        m_World = world;
        m_DialogAction = dialogAction;
    }

    public bool IsFinished => m_FinishedProcess;

    /// <summary>Completes once this dialog has finished, checking once per frame.</summary>
    public async Task WaitForFinish()
    {
        while (!m_FinishedProcess) await GameTask.NextFrame(m_World);
    }

    public void Show()
    {
        m_FinishedProcess = false;
        m_DialogAction.Show();
    }

    public async Task WaitForDialogFinish()
    {
        await m_DialogAction.WaitForFinish();
        m_FinishedProcess = true;
    }

    // A dialog that failed counts as finished, so its waiters and the dialogs behind it go on.
    internal void SetFinished() => m_FinishedProcess = true;
}

/// <summary>
/// Shows system dialogs strictly one after another: each queued action is shown only after the previous one
/// has finished. A game service without life-cycle hooks.
/// </summary>
public class DialogService : IDialogService
{
    private readonly Queue<DialogProcess> m_DialogProcesses = new(4);
    private readonly World m_World;
    private bool m_ProcessIsRunning;

    /// <summary>The queue of the game of <paramref name="world"/>.</summary>
    public DialogService(World world) => m_World = world;

    public bool IsRunning => m_ProcessIsRunning;

    public IDialogProcess StartAction(IDialogAction dialogAction)
    {
        var process = new DialogProcess(m_World, dialogAction);
        m_DialogProcesses.Enqueue(process);
        ProcessAllDialogs().Forget();
        return process;
    }

    // Runs synchronously up to its first wait, so an idle queue shows the first action inside StartAction.
    private async Task ProcessAllDialogs()
    {
        if (m_ProcessIsRunning) return;
        m_ProcessIsRunning = true;
        try
        {
            while (m_DialogProcesses.Count > 0)
            {
                var process = m_DialogProcesses.Dequeue();
                try
                {
                    process.Show();
                    await process.WaitForDialogFinish();
                }
                catch (Exception e)
                {
                    Log.Error("DialogService: dialog action failed!!! " + e);
                    process.SetFinished();
                }
            }
        }
        finally
        {
            m_ProcessIsRunning = false;
        }
    }
}

/// <summary>The app-tracking permission dialog: this platform has none, so it does nothing.</summary>
public class ATTDialogService : IInitializeWithContext<IContext>
{
    public void Initialize(IContext context) { }

    public void DeInitialize() { }
}
