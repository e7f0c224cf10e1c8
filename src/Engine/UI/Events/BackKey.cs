namespace Brimvale.Engine.UI;

/// <summary>
/// The back key (Escape on the desktop) as an event: navigation subscribes to close the top screen.
/// Raised once per press, before the frame's updates, unless a host has suspended game input.
/// </summary>
public static class BackKey
{
    private static event Action? s_Pressed;
    private static FrameLoop? s_Loop;
    // What is open over the screens and closes first (a dropdown's list), the last opened on top.
    private static readonly List<(object Owner, Action Close)> s_Takers = new();

    static BackKey() => FrameLoop.WorldReset += () => { s_Pressed = null; s_Loop = null; s_Takers.Clear(); };

    /// <summary>
    /// Until <see cref="Release"/>, the next press closes what <paramref name="owner"/> opened (a dropdown's list over
    /// its popup) and goes no further: the screen under it stays. The last one taken is closed first.
    /// </summary>
    public static void Take(object owner, Action close)
    {
        Install();
        Release(owner);
        s_Takers.Add((owner, close));
    }

    /// <summary>Gives the back key back to the screens (what <paramref name="owner"/> opened has closed).</summary>
    public static void Release(object owner) => s_Takers.RemoveAll(t => ReferenceEquals(t.Owner, owner));

    public static event Action Pressed
    {
        add { Install(); s_Pressed += value; }
        remove => s_Pressed -= value;
    }

    /// <summary>Raises the event as if the key had been pressed.</summary>
    public static void Raise()
    {
        if (s_Takers.Count > 0)
        {
            var (owner, close) = s_Takers[^1];
            Release(owner);
            try { close(); }
            catch (Exception e) { EngineLog.Exception(e); }
            return;
        }
        if (s_Pressed is null) return;
        foreach (var d in s_Pressed.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void Install()
    {
        if (ReferenceEquals(s_Loop, FrameLoop.Current)) return;
        s_Loop = FrameLoop.Current;
        s_Loop.AddSystem(FramePoint.PreUpdate, Poll);
    }

    private static void Poll()
    {
        if (!Input.Suspended && Input.GetKeyDown(Key.Escape)) Raise();
    }
}
