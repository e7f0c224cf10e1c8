using Brimvale.Engine;

namespace Brimvale.Framework.GameLoop;

/// <summary>
/// One owner's subscription to the application's memory and quit events: made at most once, and dropped
/// when the owner goes, so a destroyed root never hears them again.
/// </summary>
internal sealed class AppEventSubscription
{
    private readonly ApplicationState m_Application;
    private readonly Action<MemoryLevel> m_OnMemory;
    private readonly Func<bool> m_WantsToQuit;
    private bool m_Subscribed;

    /// <param name="application">The owner's world's application.</param>
    public AppEventSubscription(ApplicationState application, Action<MemoryLevel> onMemory, Func<bool> wantsToQuit)
    {
        m_Application = application;
        m_OnMemory = onMemory;
        m_WantsToQuit = wantsToQuit;
    }

    public void Subscribe()
    {
        Unsubscribe();
        m_Application.MemoryUsageChanged += m_OnMemory;
        m_Application.WantsToQuit += m_WantsToQuit;
        m_Subscribed = true;
    }

    public void Unsubscribe()
    {
        if (!m_Subscribed) return;
        m_Application.MemoryUsageChanged -= m_OnMemory;
        m_Application.WantsToQuit -= m_WantsToQuit;
        m_Subscribed = false;
    }
}
