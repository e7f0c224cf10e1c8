/*
 * Runs the game's real command service against a navigation fixture, so tests can raise the map's
 * start event and watch which popups the commands open. The constructor fills the context with
 * services, saved data and empty player records. A test then builds settings with Command, hands
 * them to Start, and calls RaiseMapStart, after which Top, TopData and Running show the outcome.
 * CloseTop and ClaimTop act as the player and let the next queued command proceed. Player records
 * and preferences belong to the current world, so they are cleared both at construction and on
 * disposal.
 */
using Brimvale.Game.Popups;
using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Commands;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Scenery;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.Meta;

internal sealed class MMPRecorder : IMMPAnalytics
{
    /// <summary>
    /// Holds the reported levels in call order, duplicates included, so a test can check how often
    /// a level-up was reported.
    /// </summary>
    public readonly List<int> Levels = new();
    public void RecordInApp(Brimvale.Platform.Billing.StoreProduct product) { }
    public void LoadToMainScenery(ScenerySettingId? scenery) { }
    public void UserLevelUp(int level) => Levels.Add(level);
}

/// <summary>
/// The game's command pipeline over the navigation fixture (real scenery manager, fake scenes and screens),
/// with the rules file, the common saved module, fresh preferences and the kit's records.
/// </summary>
internal sealed class MetaCommandFixture : IDisposable
{
    public readonly NavigationFixture Nav;
    public readonly GameConfiguration Rules = new()
    {
        XPOverrides = [100, 200, 300, 400, 500],
        CoinParamA = 100, CoinParamB = 1, CoinParamC = 1,
    };
    public readonly CommonData Common = new();
    public readonly MMPRecorder MMP = new();
    public readonly GameCommandService Service = new();
    public readonly CommandEventId MapStart = new(Guid.NewGuid());
    public readonly ScenerySettingId DailyBonus, LevelUp;
    private readonly CommandSettingCollection m_Commands = new();
    private readonly TestFolders m_Folders = new();

    public MetaCommandFixture()
    {
        m_Folders.NewData("meta");
        Nav = new NavigationFixture();
        World.Current.Preferences.DeleteAll();
        UserData.Of(World.Current).Clear();
        UserData.Of(World.Current).Initialize(["lighthouse"], []);
        var loader = new GameConfigLoader();
        loader.Use(Rules);
        var services = Nav.Context.Services!;
        services.Register(loader);
        services.Register(MMP);
        var userData = new DependencyLocator<object>(true);
        userData.Register(Common);
        Nav.Context.SetUserData(userData);
        DailyBonus = Nav.Scenery("DailyBonus");
        LevelUp = Nav.Scenery("LevelUp");
    }

    /// <summary>
    /// Builds a repeatable command that listens only to MapStart, so raising that event again can
    /// run it again. A null condition is stored as it is, and each call gets a fresh Guid, so two
    /// commands may share a name.
    /// </summary>
    public T Command<T>(string name, int priority, ScenerySettingId scenery, Brimvale.Framework.Conditions.Condition? condition = null)
        where T : SceneryCommandSetting, new()
    {
        var setting = new T { m_SceneryId = scenery };
        setting.m_StartUpCmdSetup.CmdPriority = priority;
        setting.m_StartUpCmdSetup.Events = [MapStart];
        setting.m_StartUpCmdSetup.Condition = condition;
        setting.m_StartUpCmdSetup.Repeatable = true;
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return setting;
    }

    /// <summary>
    /// Needs the constructor's services in place and must come before RaiseMapStart. The settings
    /// go into the context before Service.Initialize receives it.
    /// </summary>
    public void Start(params ISettingObject[] settings)
    {
        m_Commands.SetSettings(settings);
        var tree = new DependencyLocator<object>(true);
        tree.Register(m_Commands);
        var general = new GeneralCommandSetting();
        general.BuildLookUps();
        // The same m_Commands instance is registered alone and inside the setup collection, so
        // both lookups lead to one list.
        tree.Register(new CommandSetupCollection { General = general, Commands = m_Commands });
        Nav.Context.SetSettings(tree);
        Service.Initialize(Nav.Context);
        Service.OnStart(Nav.Context);
    }

    /// <summary>The map scene starts: its start event is raised inside a frame, and navigation settles.</summary>
    public void RaiseMapStart()
    {
        Nav.Do(() => { Service.ProcessEvent(MapStart); return 0; });
        Settle();
    }

    /// <summary>
    /// The 200 bounds the wait, so navigation that hangs cannot hold up the test run.
    /// </summary>
    public void Settle() => Nav.Host.RunUntil(() => !Nav.Manager.IsProcessRunning, 200, "navigation to settle");

    public ScenerySettingId? Top => Nav.Manager.GetTopScenery();

    /// <summary>The data objects the top screen was last set up with.</summary>
    public object?[] TopData => Nav.HomeHolder.PreparedData[Top!.Screen()];

    /// <summary>The player closes the top popup; the next queued command may show its own.</summary>
    public void CloseTop()
    {
        Nav.Do(() => Nav.Manager.CloseTopScenery(false, null));
        Settle();
        // The first settling ends the close; these frames let a queued command start its own
        // popup, whose navigation the second settling waits for.
        Nav.Host.Step(3);
        Settle();
    }

    /// <summary>The player takes the top popup's reward (what its claim records) and closes it.</summary>
    public void ClaimTop()
    {
        // Only the Claimed callback runs here, so no prize is granted. Data of another kind, or
        // without a callback, is passed over and the popup just closes.
        foreach (var data in TopData)
        {
            if (data is DailyBonusPopupData daily) daily.Claimed?.Invoke();
            if (data is LevelUpPopupData levelUp) levelUp.Claimed?.Invoke();
        }
        CloseTop();
    }

    /// <summary>
    /// Valid only after Start, since the processor is taken as present.
    /// </summary>
    public bool Running => Service.Processor!.RunningCommand is not null;

    public void Dispose()
    {
        UserData.Of(World.Current).Clear();
        World.Current.Preferences.DeleteAll();
        m_Folders.Dispose();
    }
}
