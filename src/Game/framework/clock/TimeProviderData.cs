using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Clock;

/// <summary>
/// The clock's saved module (save document key "Time"): the adopted time-zone offset and a candidate
/// seen at recent starts, the player's total in-game time and the start times.
/// </summary>
public class TimeProviderData : DataModule
{
    /// <summary>Starts in a new zone needed, after the one that recorded it, before the zone is adopted.</summary>
    public const int ZONE_CONFIRMATIONS = 3;

    private static readonly TimeSpan s_UnsetLimit = TimeSpan.FromDays(2);

    public CTimeSpan LocalizedTimeOffset = new(TimeSpan.MaxValue);
    public CTimeSpan m_LocalizedTimeOffsetUpdate = new(TimeSpan.MaxValue);
    public int m_UpdateTimeZone;
    public CTimeSpan m_InGameTime = new(TimeSpan.Zero);
    public CDateTime? m_FirstAppStart;
    public CDateTime m_LastAppStart = new(DateTime.MinValue);
    public CDateTime m_CurrentAppStart = new(DateTime.MinValue);

    public void AddInGameTime(TimeSpan timeSpan) => m_InGameTime.AddTo(timeSpan);

    public bool HasFirstStartTime() => m_FirstAppStart != null;

    public void SetFirstStartTime(DateTime time) => m_FirstAppStart = new CDateTime(time);

    public void SetLastStartTime(DateTime time) => m_LastAppStart = new CDateTime(time);

    public void SetCurrentStartTime(DateTime time) => m_CurrentAppStart = new CDateTime(time);

    public DateTime GetCurrentStartTime() => m_CurrentAppStart.DateTime;

    public void UpdateTimeZone(DateTime timeNow) => UpdateTimeZone(Brimvale.Engine.DeviceClock.LocalTimeZone.GetUtcOffset(timeNow));

    /// <summary>
    /// A zone seen for the first time becomes the candidate; it is adopted at the third start after that
    /// which sees it again. A start in the adopted zone resets the count; another zone replaces the candidate.
    /// </summary>
    public void UpdateTimeZone(TimeSpan device)
    {
        if (LocalizedTimeOffset.TimeSpan > s_UnsetLimit)
        {
            LocalizedTimeOffset.TimeSpan = device;
            m_LocalizedTimeOffsetUpdate.TimeSpan = device;
        }
        else if (LocalizedTimeOffset.TimeSpan != device)
        {
            if (m_LocalizedTimeOffsetUpdate.TimeSpan == device)
            {
                m_UpdateTimeZone++;
                if (m_UpdateTimeZone < ZONE_CONFIRMATIONS)
                {
                    MarkAsDirty();
                    return;
                }
                LocalizedTimeOffset.TimeSpan = m_LocalizedTimeOffsetUpdate.TimeSpan;
            }
            else
            {
                m_LocalizedTimeOffsetUpdate.TimeSpan = device;
            }
        }
        m_UpdateTimeZone = 0;
        MarkAsDirty();
    }
}

public sealed class TimeProviderDataLoader : DataModuleLoader<TimeProviderData>;
