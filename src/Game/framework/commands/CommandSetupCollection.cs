/*
 * Constructs the command pipeline's three settings objects, each under its own name, when the node
 * initializes, and holds them in public fields.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Commands;

/// <summary>The "Commands" node: general table, commands and the event catalogue.</summary>
public class CommandSetupCollection : SettingsCollection
{
    /// <summary>
    /// Null until OnInitialize assigns it, as are the two fields below, so read them only after
    /// initialization.
    /// </summary>
    [NonSerialized] public GeneralCommandSetting? General;
    [NonSerialized] public CommandSettingCollection? Commands;
    [NonSerialized] public CommandEventSetting? CommandEvents;

    protected override void OnInitialize()
    {
        General = ConstructSettings<GeneralCommandSetting>("General");
        Commands = ConstructSettings<CommandSettingCollection>("Commands");
        CommandEvents = ConstructSettings<CommandEventSetting>("CommandEvents");
    }
}
