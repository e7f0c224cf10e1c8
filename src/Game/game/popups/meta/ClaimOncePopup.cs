using Brimvale.Kit.Core;

namespace Brimvale.Game.Popups;

/// <summary>
/// A reward popup that gives its reward exactly once however it goes (its claim button or the back key), then
/// tells its caller and saves, so the grant and what it claims reach the disk together.
/// </summary>
public abstract class ClaimOncePopup : Popup
{
    [NonSerialized] protected MetaPrizes m_Prizes = new();
    [NonSerialized] private Action? m_Claimed;
    [NonSerialized] private bool m_Given = true;

    /// <summary>This showing owes its reward; <paramref name="claimed"/> runs once it is given.</summary>
    protected void Owe(Action? claimed)
    {
        m_Claimed = claimed;
        m_Given = false;
    }

    /// <summary>Gives this showing's reward (not yet saved).</summary>
    protected abstract void GiveReward();

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop)
    {
        if (!stayOnStack) Claim();
        base.OnBeforeHide(stayOnStack, isOnTop);
    }

    protected void Claim()
    {
        if (m_Given) return;
        m_Given = true;
        GiveReward();
        m_Claimed?.Invoke();
        m_Claimed = null;
        m_Prizes.SaveNow();
    }
}
