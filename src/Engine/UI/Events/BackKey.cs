namespace Brimvale.Engine.UI;

/// <summary>
/// The back key (Escape on the desktop) as an event: navigation subscribes to close the top screen.
/// Raised once per press, before the frame's updates, unless a host has suspended game input.
/// </summary>
public static class BackKey
{
    private static event Action? s_Pressed;
    private static FrameLoop? s_Loop;

    static BackKey() => FrameLoop.WorldReset += () => { s_Pressed = null; s_Loop = null; };

    public static event Action Pressed
    {
        add { Install(); s_Pressed += value; }
        remove => s_Pressed -= value;
    }

    /// <summary>Raises the event as if the key had been pressed.</summary>
    public static void Raise()
    {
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
