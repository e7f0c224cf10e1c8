using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>Whatever a <see cref="WaitForCustomAction"/> waits on.</summary>
public interface ICustomActionWaiter
{
    bool KeepWaiting { get; }
}

/// <summary>A frame-routine wait that asks its waiter each frame; without a waiter it ends at the first poll.</summary>
public class WaitForCustomAction : CustomYieldInstruction
{
    private ICustomActionWaiter? m_Waiter;

    public WaitForCustomAction(ICustomActionWaiter? waiter = null) => m_Waiter = waiter;

    public void SetWaiter(ICustomActionWaiter? waiter) => m_Waiter = waiter;

    public override bool KeepWaiting => m_Waiter is not null && m_Waiter.KeepWaiting;
}
