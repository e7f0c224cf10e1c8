namespace Brimvale.Engine.UI;

/// <summary>
/// One world's back key (Escape on the desktop) as an event (<see cref="World.BackKey"/>): navigation subscribes to
/// close the top screen. Raised once per press, before the frame's updates, unless the host has suspended game
/// input. Who listens, and what is open over the screens and closes first.
/// </summary>
public sealed class BackKeyState
{
    private readonly World m_World;
    private Action? m_Pressed;
    private bool m_Polling;
    // What is open over the screens and closes first (a dropdown's list), the last opened on top.
    private readonly List<(object Owner, Action Close)> m_Takers = new();

    internal BackKeyState(World world) => m_World = world;

    /// <summary>
    /// Until <see cref="Release"/>, the next press closes what <paramref name="owner"/> opened (a dropdown's list over
    /// its popup) and goes no further: the screen under it stays. The last one taken is closed first.
    /// </summary>
    public void Take(object owner, Action close)
    {
        Poll();
        Release(owner);
        m_Takers.Add((owner, close));
    }

    /// <summary>Gives the back key back to the screens (what <paramref name="owner"/> opened has closed).</summary>
    public void Release(object owner) => m_Takers.RemoveAll(t => ReferenceEquals(t.Owner, owner));

    public event Action Pressed
    {
        add { Poll(); m_Pressed += value; }
        remove => m_Pressed -= value;
    }

    /// <summary>Raises the event as if the key had been pressed.</summary>
    public void Raise()
    {
        if (m_Takers.Count > 0)
        {
            var (owner, close) = m_Takers[^1];
            Release(owner);
            try { close(); }
            catch (Exception e) { EngineLog.Exception(e); }
            return;
        }
        if (m_Pressed is null) return;
        foreach (var d in m_Pressed.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // The key is read in the world's own frames, once someone listens.
    private void Poll()
    {
        if (m_Polling) return;
        m_Polling = true;
        m_World.Loop.AddSystem(FramePoint.PreUpdate, ReadKey);
    }

    private void ReadKey()
    {
        var input = m_World.Input;
        if (!input.Suspended && input.GetKeyDown(Key.Escape)) Raise();
    }

    internal void Clear()
    {
        m_Pressed = null;
        m_Takers.Clear();
    }
}
