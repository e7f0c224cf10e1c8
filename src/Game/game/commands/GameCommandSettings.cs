/*
 * Turns authored command settings into commands. CreateEventCommand is the entry point: it gives
 * null when the setting has no events, and otherwise passes the start-up values to Create, where
 * each scenery setting constructs its own command with the configured scenery id. The wonder
 * setting follows the same steps but builds its command directly, as it has no scenery to show.
 */
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Scenery;

namespace Brimvale.Game.Commands;

/// <summary>A command setting whose command shows one scenery.</summary>
public abstract class SceneryCommandSetting : CommandSetting
{
    public ScenerySettingId m_SceneryId = new();

    public override Command? CreateEventCommand()
    {
        // Null means there is no command to run, so callers must expect it. The start-up values
        // are read only past this check.
        if (!HasEvents) return null;
        var s = m_StartUpCmdSetup;
        return Create(s.CmdPriority, s.Events, s.Condition, s.Repeatable, s.Blocking, s.Important);
    }

    /// <summary>
    /// The last three parameters are all bool, so an override that swaps them still compiles; keep
    /// the order repeatable, blocking, important through to the constructor.
    /// </summary>
    protected abstract Command Create(int priority, CommandEventId[] events, Condition? condition,
        bool repeatable, bool blocking, bool important);
}

public class DailyRewardCandyCommandSetting : SceneryCommandSetting
{
    protected override Command Create(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important) =>
        new DailyRewardCandyCommand(priority, events, condition, repeatable, blocking, important, m_SceneryId);
}

/// <summary>
/// The scenery chosen here must suit the command, which hands itself to the screen as its IRateUs.
/// </summary>
public class RateUsCmdSetting : SceneryCommandSetting
{
    protected override Command Create(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important) =>
        new RateUsCommand(priority, events, condition, repeatable, blocking, important, m_SceneryId);
}

public class ShowPrivacyPolicyCommandSetting : SceneryCommandSetting
{
    protected override Command Create(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important) =>
        new ShowPrivacyPolicyCommand(priority, events, condition, repeatable, blocking, important, m_SceneryId);
}

public class ShowScreenCommandSetting : SceneryCommandSetting
{
    protected override Command Create(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important) =>
        new ShowScreenCommand(priority, events, condition, repeatable, blocking, important, m_SceneryId);
}

/// <summary>
/// The command shows this one scenery again for each level gained, so a single run may open it
/// several times.
/// </summary>
public class UserLevelUpCandyCommandSetting : SceneryCommandSetting
{
    protected override Command Create(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important) =>
        new UserLevelUpCandyCommand(priority, events, condition, repeatable, blocking, important, m_SceneryId);
}

/// <summary>Builds the command that opens the wonder being played on the map.</summary>
public class CommandOpenCurrentWonderSetting : CommandSetting
{
    /// <summary>
    /// Repeats the null rule of the scenery settings, since this class does not inherit their
    /// version.
    /// </summary>
    public override Command? CreateEventCommand()
    {
        if (!HasEvents) return null;
        var s = m_StartUpCmdSetup;
        return new CommandOpenCurrentWonder(s.CmdPriority, s.Events, s.Condition, s.Repeatable, s.Blocking, s.Important);
    }
}
