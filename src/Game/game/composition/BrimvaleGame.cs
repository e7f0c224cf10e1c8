/*
 * Runs the start of the game in two steps: PreInit works with nothing but preferences and the
 * build settings, and StartFlow then takes the registered services through a fixed series of
 * awaited stages. Each stage relies on the ones before it, so their order is part of the contract:
 * sign-in needs the code from authentication, and services start only once the user's data is
 * loaded. A derived root supplies the logger and the work after the start. An exception in
 * StartFlow is not caught here and ends the flow at that stage.
 */
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.UserData;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Composition;

/// <summary>Placed in the start-up parameter bag; it tells a set-up that it runs as part of the game's start.</summary>
public class GameInitData;

/// <summary>
/// The game's root below its composition: pre-initialisation before any service exists, and the staged start flow
/// from launch to the first screen, with one analytics step event after each stage.
/// </summary>
public abstract class BrimvaleGame : BaseGame
{
    /// <summary>
    /// Event names sent to analytics, declared in the order the flow logs them. There are eight
    /// events for ten stages: "services initialised" and "services started" have none of their own.
    /// </summary>
    public const string StepStartFlow = "Korvo_Start_Flow";
    public const string StepInit = "Korvo_Init";
    public const string StepOnline = "Korvo_Online";
    public const string StepAuthenticated = "Korvo_Authenticated";
    public const string StepSignIn = "Korvo_Firebase_SignIn";
    public const string StepUser = "Korvo_User";
    public const string StepStarted = "Korvo_Started";
    public const string StepFirstScreen = "Korvo_FirstScreen";

    /// <summary>
    /// May stay null: the game hands it to its event system service, which falls back to the
    /// engine's current one.
    /// </summary>
    public Brimvale.Engine.UI.EventSystem? m_EventSystem;
    [NonSerialized] protected BaseBuilderData? m_BuilderData;

    /// <summary>The stages the flow has finished, in order (for the debug tools and tests).</summary>
    public IReadOnlyList<string> CompletedStages => m_Stages;
    /// <summary>
    /// Only Stage adds to it, and CompletedStages exposes this same list, so a reader sees it grow
    /// during the start.
    /// </summary>
    [NonSerialized] private readonly List<string> m_Stages = new();

    /// <summary>
    /// Called from PreInit before any service exists, so an implementation can't look one up; what
    /// it throws is logged there and the start goes on.
    /// </summary>
    protected abstract void InitLogger();

    /// <summary>
    /// The flow's last step; the first-screen event is logged only if this completes, so an
    /// implementation must throw when no screen came up.
    /// </summary>
    protected abstract Task OnAfterStart(ILocator<object> dataDelivery);

    public static RuntimeDataDelivery CreateDataDelivery()
    {
        var bag = new RuntimeDataDelivery();
        bag.Register(new GameInitData());
        return bag;
    }

    /// <summary>
    /// Only stores the marker; PreInit reads it, so the logger comes up at the next start, not at
    /// once.
    /// </summary>
    public void EnableLoggerInEditor()
    {
        World.Preferences.SetInt(EnableDebugButtonWidget.DEBUG_KEY, EnableDebugButtonWidget.DebugLogMarker);
        World.Preferences.Save();
    }

    protected override void PreInit()
    {
        try
        {
            m_BuilderData = BaseBuilderData.LoadSetting();
            // The debug console of a development build; a shipped build ignores the marker.
            var development = (m_BuilderData as BuilderData)?.IsDevelopmentBuild() ?? false;
            // A marker that was never stored reads as -1. Build settings that are missing or of
            // another type count as a shipped build.
            if (development && World.Preferences.GetInt(EnableDebugButtonWidget.DEBUG_KEY, -1) == EnableDebugButtonWidget.DebugLogMarker) InitLogger();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        // Outside the try, so it also runs when the build settings failed to load.
        Application.SetCollectorMode(CollectorMode.Enabled);
    }

    protected override async Task StartFlow(CancellationToken token)
    {
        var services = m_GameContext!.Services!;
        StartMarks.Mark("start flow");
        var firebase = Require<IFirebaseService>(services);
        await firebase.CheckIntegrity().AttachExternalCancellation(token);
        Stage("backend check");

        firebase.CreateApp();
        // Analytics is optional, unlike the services fetched through Require: without it the flow
        // runs on and logs no steps.
        var analytics = services.Get<IAnalyticsService>();
        analytics?.LogEvent(StepStartFlow);
        await InitializeAsync().AttachExternalCancellation(token);
        Stage("services initialised");

        var user = services.Get<IUser>();
        // The context gets the data locator now, but the saved data arrives only with Load, after
        // sign-in.
        if (user is not null) m_GameContext.SetUserData(user.GetDataLocator());
        else EngineLog.Warning("Game: no user service, the game runs without saved data");
        LoadSettings();
        // Without its texts every label of the game would be blank.
        if (Brimvale.Framework.Localization.LocalizationManager.Of(World).LoadError is { } texts) throw texts;
        var sceneService = Require<SceneService>(services);
        await sceneService.InitFirstScene().AttachExternalCancellation(token);
        Stage("first scene initialised");
        analytics?.LogEvent(StepInit);

        var online = Require<OnlineService>(services);
        online.SetCancellation(token);
        await online.WaitForInternetConnection().AttachExternalCancellation(token);
        Stage("online");
        analytics?.LogEvent(StepOnline);

        var authenticate = Require<IAuthenticateService>(services);
        await authenticate.Authenticate().AttachExternalCancellation(token);
        Stage("authenticated");
        analytics?.LogEvent(StepAuthenticated);

        firebase.Init(false);
        // The auth code comes from the authentication stage above, so this can't move before it.
        await firebase.SignIn(authenticate.GetAuthCode()).AttachExternalCancellation(token);
        Stage("backend signed in");
        analytics?.LogEvent(StepSignIn);

        if (user is not null) await user.Load().AttachExternalCancellation(token);
        Stage("user loaded");

        // Migration works on loaded data, and its result is saved before the services start,
        // because services such as StatisticService read the user data in their OnStart.
        user?.Migrate(m_GameContext);
        authenticate.Save();
        services.Get<IUserSave>()?.Save(true);
        analytics?.LogEvent(StepUser);
        // One bag serves both the service start and OnAfterStart, so what the first puts in it is
        // there for the second.
        var dataDelivery = CreateDataDelivery();
        await StartAsync(dataDelivery).AttachExternalCancellation(token);
        Stage("services started");

        await sceneService.StartFirstScene(null).AttachExternalCancellation(token);
        Stage("first scene started");
        analytics?.LogEvent(StepStarted);

        await OnAfterStart(dataDelivery).AttachExternalCancellation(token);
        Stage("first screen");
        analytics?.LogEvent(StepFirstScreen);
    }

    private void Stage(string name)
    {
        // Reached only after the stage's await has returned: if authentication throws, the list
        // ends with "online".
        m_Stages.Add(name);
        StartMarks.Mark("stage " + name);
        Log.Info("Start flow: " + name);
    }

    private static T Require<T>(ILocator<object> services) where T : class =>
        services.Get<T>() ?? throw new InvalidOperationException("Start flow: service " + typeof(T).Name + " is not registered!!!");
}
