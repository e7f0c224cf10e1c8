using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Scenery;

/// <summary>
/// Whether a scenery was last on top within a time window (seen), or not within it (not seen, also when
/// it has not been on top since launch).
/// </summary>
public class ConditionLastSeenScenery : Condition
{
    public ScenerySettingId m_SceneryId = new();
    public CBool m_Seen = new(false);
    public CTimeSpan m_InTime = CTimeSpan.FromSeconds(60);

    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private ITimeService? m_TimeService;

    public override bool IsTrue()
    {
        var manager = m_SceneryManager ?? throw new InvalidOperationException("ConditionLastSeenScenery has no navigation service: SetContexts was not called!!!");
        var last = manager.GetLastSeenUtc(m_SceneryId);
        var now = m_TimeService!.UtcNow();
        var until = last + m_InTime.TimeSpan;
        return m_Seen.Get() ? until >= now : until < now;
    }

    protected override void OnGameContexts(IContext context)
    {
        m_SceneryManager = context.Optional<SceneryManager>();
        m_TimeService = context.Optional<ITimeService>();
        base.OnGameContexts(context);
    }
}
