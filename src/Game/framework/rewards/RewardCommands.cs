using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Rewards;

/// <summary>A command that shows its scenery and waits for it to hide.</summary>
public abstract class ShowSceneryCommand : CommandAsync
{
    protected readonly ScenerySettingId m_SceneryId;
    protected ISceneryService? m_SceneryManager;

    protected ShowSceneryCommand(ScenerySettingId sceneryId, int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important)
    {
        m_SceneryId = sceneryId;
    }

    protected override void OnGameContexts(IContext context) => m_SceneryManager = context.Need<ISceneryService>(this);

    protected async Task ShowAndWaitForHide(object[] data)
    {
        if (m_SceneryManager is not null) await m_SceneryManager.Show(m_SceneryId, data).WaitForHide();
    }
}

/// <summary>The setting of a scenery command that runs only while its readiness condition holds too.</summary>
public abstract class ShowSceneryCommandSetting : CommandSetting
{
    public ScenerySettingId m_SceneryId = new();

    /// <summary>None without events; else the command, under the set-up's condition and the readiness, in that order.</summary>
    protected Command? Create(Condition readiness, Func<ScenerySettingId, int, CommandEventId[], Condition, bool, bool, bool, Command> make)
    {
        var setup = m_StartUpCmdSetup;
        if (setup.Events is not { Length: > 0 }) return null;
        return make(m_SceneryId, setup.CmdPriority, setup.Events, new ANDCondition([setup.Condition, readiness]), setup.Repeatable, setup.Blocking, setup.Important);
    }
}

/// <summary>True while a service's readiness equals <see cref="m_Active"/>.</summary>
public abstract class ReadinessCondition : Condition
{
    public CBool m_Active = new(true);

    protected ReadinessCondition() { }

    protected ReadinessCondition(bool active) => m_Active = new CBool(active);

    protected abstract bool IsReady();

    public override bool IsTrue() => IsReady() == m_Active.Get();
}
