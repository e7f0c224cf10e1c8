using Brimvale.Engine;

namespace Brimvale.Framework.Ads;

/// <summary>
/// The four flags a full-screen ad's events set and the poll that turns them into one answer: polled once
/// a frame until the show has clearly succeeded or failed.
/// </summary>
internal sealed class FullScreenAdShow
{
    /// <summary>How long the mediation may take to open the ad or report a failure.</summary>
    public const float OpenTimeoutSeconds = 30f;

    /// <summary>How long after the close the success may still arrive.</summary>
    public const float AfterCloseSeconds = 5f;

    public bool Opened;
    public bool Closed;
    public bool Success;
    public bool Failed;
    public string WantedPlacement = "";

    private int m_ShowNumber;

    public bool IsWaiting => WantedPlacement != "";

    public void Begin(string placement)
    {
        Opened = Closed = Success = Failed = false;
        WantedPlacement = placement;
        m_ShowNumber++;
    }

    /// <summary>
    /// Asks the mediation to show, then waits for the answer, given once the ad has closed; the wanted placement is
    /// "" again afterwards. It waits in the frames and on the clock of <paramref name="world"/>, the mediation's.
    /// </summary>
    public async Task<bool> Run(World world, Action show, string errorPrefix)
    {
        var showNumber = m_ShowNumber;
        try
        {
            try
            {
                show();
            }
            catch (Exception e)
            {
                EngineLog.Error(errorPrefix + e);
                return false;
            }
            return await WaitForAnswer(world, errorPrefix);
        }
        finally
        {
            // A show that replaced this one owns the wanted placement now.
            if (showNumber == m_ShowNumber) WantedPlacement = "";
        }
    }

    private async Task<bool> WaitForAnswer(World world, string errorPrefix)
    {
        // A mediation that neither opens nor fails would leave the caller waiting for good.
        var openDeadline = world.Clock.UnscaledTime + OpenTimeoutSeconds;
        while (!Opened)
        {
            if (Failed) return false;
            if (world.Clock.UnscaledTime > openDeadline)
            {
                EngineLog.Error(errorPrefix + "the ad did not open in time");
                return false;
            }
            await GameTask.NextFrame(world);
        }
        // The answer waits for the close: an interstitial reports its success as it opens, and what the caller
        // does next (the lose popup, the map, a reward) must not run under the ad.
        while (!Closed)
        {
            if (Failed) return false;
            await GameTask.NextFrame(world);
        }
        if (Success && !Failed) return true;
        await GameTask.NextFrame(world);
        var closeDeadline = world.Clock.UnscaledTime + AfterCloseSeconds;
        while (world.Clock.UnscaledTime <= closeDeadline)
        {
            if (Failed) return false;
            if (Success) return true;
            await GameTask.NextFrame(world);
        }
        return false;
    }
}
