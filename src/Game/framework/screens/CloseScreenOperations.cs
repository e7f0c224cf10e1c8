using System.Runtime.ExceptionServices;
using Brimvale.Engine;

namespace Brimvale.Framework.Screens;

/// <summary>
/// A close request's handle: done once the holder's runner has handled it, whether or not anything closed.
/// A request whose handling failed is done too, and its wait ends with that failure.
/// </summary>
public abstract class ScreenCloseRequest : ICloseScreenOperation
{
    private readonly World m_World;
    private bool m_Done;
    private ExceptionDispatchInfo? m_Failure;

    /// <summary>A request of a holder in <paramref name="world"/>, whose frames its wait counts.</summary>
    protected ScreenCloseRequest(World world) => m_World = world;

    public ScreenSettingID? ScreenId { get; private set; }
    public bool FastClose { get; private set; }

    public bool IsDone => m_Done;
    public Exception? Failure => m_Failure?.SourceException;

    protected void SetId(ScreenSettingID id)
    {
        ScreenId = id;
        m_Done = false;
        m_Failure = null;
    }

    public void SetType(bool fast) => FastClose = fast;

    public void SetDone() => m_Done = true;

    /// <summary>Ends the request with a failure: done, and <see cref="WaitForFinish"/> rethrows it.</summary>
    public void SetFailed(Exception failure)
    {
        m_Failure = ExceptionDispatchInfo.Capture(failure);
        m_Done = true;
    }

    /// <summary>Checks at once, then once a frame.</summary>
    public async Task WaitForFinish()
    {
        while (!m_Done) await GameTask.NextFrame(m_World);
        m_Failure?.Throw();
    }
}

/// <summary>A request to close one screen.</summary>
public sealed class CloseScreenOperation(World world) : ScreenCloseRequest(world)
{
    public void SetScreenId(ScreenSettingID id) => SetId(id);
}

/// <summary>A request to close every screen above one screen.</summary>
public sealed class CloseUntilScreenOperation(World world) : ScreenCloseRequest(world)
{
    public void SetScreenID(ScreenSettingID id) => SetId(id);
}
