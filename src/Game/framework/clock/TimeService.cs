using System.Numerics;
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Clock;

/// <summary>The game clock: every rule that depends on time asks it instead of the device clock.</summary>
public interface ITimeService
{
    /// <summary>Local game time: UTC plus the adopted time-zone offset.</summary>
    DateTime Now();

    DateTime UtcNow();

    TimeSpan TimeZoneOffset();

    TimeSpan TimeSinceStartUp();
}

/// <summary>The debug time shift, kept alone in the local file "TimeProvider", never in the save document.</summary>
public class TimeWarp
{
    public bool Enabled;
    public CTimeSpan TimeShift = new(TimeSpan.Zero);
}

/// <summary>
/// Reads the device's UTC time once at start-up and then advances with the app's monotonic real-time
/// clock, so moving the device clock while the game runs changes nothing. Local time adds the offset
/// adopted in the saved <see cref="TimeProviderData"/>. In development builds only, a time shift may be
/// read from the "TimeProvider" file.
/// </summary>
public class TimeService : ITimeService, IInitializeWithContext<IContext>, IStartableWithContext<IContext>, ISlowUpdate, ISceneState, IUpdateable
{
    private World? m_World;

    // The world of the context the service was set up in, whose real-time clock it reads.
    private World World => m_World ?? throw new InvalidOperationException("TimeService: used before its context initialised it");
    public const string TIME_WARP_KEY = "TimeProvider";
    private static readonly TimeSpan s_AutoUpdatePeriod = TimeSpan.FromSeconds(30);

    private CDateTime m_AppStartServerTime = new();
    private CTimeSpan m_TimeZoneOffset = new();
    private readonly TimeWarp m_TimeWarp = new();
    private TimerDebugView? m_TimeDebug;
    private IContext? m_Context;
    private TimeProviderData? m_TimeProviderData;
    private CDateTime m_LastSaveInGameTime = new();
    private bool m_CanAutoUpdateInGameTime;
    private DateTime m_LastInGameTimeUpdate;
    // When the clock last asked for the document to be written, and how soon after it a scene's activation does not.
    private DateTime m_LastInGameTimeWrite = DateTime.MinValue;
    private static readonly TimeSpan s_SceneSaveGap = TimeSpan.FromSeconds(5);
    private CDateTime m_InitTime = new();
    private bool m_TimeWarpEnabled;

    private readonly Func<DateTime> m_DeviceUtcNow;
    private readonly Func<DateTime, TimeSpan> m_DeviceOffset;
    private readonly bool? m_DevelopmentBuild;

    /// <param name="developmentBuild">Whether debug features are on; by default the build data says.</param>
    /// <param name="deviceUtcNow">The device's UTC clock (tests give their own).</param>
    /// <param name="deviceOffset">The device's UTC offset for a local time (tests give their own).</param>
    public TimeService(bool? developmentBuild = null, Func<DateTime>? deviceUtcNow = null, Func<DateTime, TimeSpan>? deviceOffset = null)
    {
        m_DevelopmentBuild = developmentBuild;
        m_DeviceUtcNow = deviceUtcNow ?? (() => DeviceClock.UtcNow);
        m_DeviceOffset = deviceOffset ?? (local => DeviceClock.LocalTimeZone.GetUtcOffset(local));
        m_LastInGameTimeUpdate = m_DeviceUtcNow();
    }

    public bool IsTimeWarpEnabled => m_TimeWarpEnabled;

    public TimerDebugView? DebugView => m_TimeDebug;

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_World = context.World;
        m_Context = context;
        InitTimeWarp();
        Initialize(m_DeviceUtcNow());
    }

    void IInitializeWithContext<IContext>.DeInitialize() { }

    void IStartableWithContext<IContext>.OnStart(IContext context)
    {
        m_TimeProviderData = m_Context?.UserData?.Get<TimeProviderData>()
            ?? throw new InvalidOperationException("TimeService.OnStart: there is no TimeProviderData in the user data!!!");
        UpdateUserTimeZone();
        UpdateLoginTime();
        m_TimeProviderData.Save();
        m_LastInGameTimeWrite = GetCurrentUTCTime();
        m_CanAutoUpdateInGameTime = true;
    }

    void IStartableWithContext<IContext>.OnFinish(IContext context) { }

    public DateTime Now() => GetCurrentUTCTime() + m_TimeZoneOffset.TimeSpan;

    public DateTime UtcNow() => GetCurrentUTCTime();

    public TimeSpan TimeZoneOffset() => m_TimeZoneOffset.TimeSpan;

    public TimeSpan TimeSinceStartUp() => GetCurrentUTCTime() - m_InitTime;

    void ISlowUpdate.OnSlowUpdate(float time) => AutoUpdateInGameTime();

    void IUpdateable.OnUpdate(float time) { }

    /// <summary>
    /// A scene became active: the in-game time is brought up to date, and saved unless it was written moments ago.
    /// The start activates three scenes within a second of the clock's own save, and each save writes the whole
    /// document on the thread that shows the first screen; a few seconds of played time ride with the next save
    /// (the slow update's comes within half a minute).
    /// </summary>
    void ISceneState.SceneActivated(IScene scene, ILocator<object> dataDelivery) =>
        UpdateInGameTime(save: GetCurrentUTCTime() - m_LastInGameTimeWrite >= s_SceneSaveGap);

    void ISceneState.SceneStarted(IScene scene) { }

    void ISceneState.SceneFinished(IScene scene) { }

    void ISceneState.SceneDeActivated(IScene scene) { }

    public virtual DateTime GetCurrentUTCTime()
    {
        var now = new DateTime(m_AppStartServerTime.Ticks, DateTimeKind.Utc) + TimeSpan.FromSeconds(World.Clock.RealtimeSinceStartup);
        return m_TimeWarpEnabled ? now + m_TimeWarp.TimeShift.TimeSpan : now;
    }

    public void Initialize(DateTime syncTime)
    {
        SyncServerTime(syncTime);
        m_TimeZoneOffset = new CTimeSpan(m_DeviceOffset(syncTime.ToLocalTime()));
        m_LastSaveInGameTime = new CDateTime(GetCurrentUTCTime());
        m_InitTime = new CDateTime(GetCurrentUTCTime());
    }

    /// <summary>The UTC time at which the app's real-time clock stood at 0.</summary>
    public void SyncServerTime(DateTime syncTime) =>
        m_AppStartServerTime = new CDateTime(syncTime - TimeSpan.FromSeconds(World.Clock.RealtimeSinceStartup));

    private bool IsDevelopmentBuild() => m_DevelopmentBuild ?? BuilderData.GetInstance()?.IsDevelopmentBuild() ?? false;

    /// <summary>Development builds only: a shipped game never reads a clock shift from a local file.</summary>
    public void InitTimeWarp()
    {
        m_TimeWarpEnabled = false;
        if (!IsDevelopmentBuild()) return;
        LocalDataUtility.Load(m_TimeWarp, TIME_WARP_KEY);
        if (m_TimeWarp.Enabled) EnableTimeWarp();
    }

    public void EnableTimeWarp()
    {
        if (!IsDevelopmentBuild())
        {
            Log.Warning("TimeService: the time warp is for development builds only");
            return;
        }
        CreateTimeDebugView();
        m_TimeWarp.Enabled = true;
        m_TimeWarpEnabled = true;
        LocalDataUtility.Save(m_TimeWarp, TIME_WARP_KEY);
        m_TimeDebug!.GameObject.SetActive(true);
    }

    public void CreateTimeDebugView()
    {
        if (m_TimeDebug is not null) return;
        var go = new GameObject("TimeDebugger", rectTransform: true);
        EngineObject.DontDestroyOnLoad(go);
        m_TimeDebug = go.AddComponent<TimerDebugView>();
        m_TimeDebug.SetTimer(this);
    }

    public void UpdateUserTimeZone()
    {
        var data = m_TimeProviderData!;
        var deviceLocal = m_DeviceUtcNow().ToLocalTime();
        data.UpdateTimeZone(m_DeviceOffset(deviceLocal));
        m_TimeZoneOffset = new CTimeSpan(data.LocalizedTimeOffset.TimeSpan);
    }

    public void UpdateLoginTime()
    {
        var data = m_TimeProviderData!;
        var now = GetCurrentUTCTime();
        if (data.HasFirstStartTime())
        {
            data.SetLastStartTime(data.GetCurrentStartTime());
        }
        else
        {
            data.SetFirstStartTime(now);
            data.SetLastStartTime(now);
        }
        data.SetCurrentStartTime(now);
    }

    public void UpdateInGameTime() => UpdateInGameTime(save: true);

    private void UpdateInGameTime(bool save)
    {
        if (m_TimeProviderData is null) return;
        var now = GetCurrentUTCTime();
        m_TimeProviderData.AddInGameTime(now - m_LastSaveInGameTime);
        m_LastSaveInGameTime = new CDateTime(now);
        if (!save)
        {
            // The slow update still writes it half a minute after the last write.
            m_TimeProviderData.MarkAsDirty();
            return;
        }
        m_TimeProviderData.Save();
        m_LastInGameTimeWrite = now;
        m_LastInGameTimeUpdate = now;
    }

    public void AutoUpdateInGameTime()
    {
        if (m_CanAutoUpdateInGameTime && GetCurrentUTCTime() - m_LastInGameTimeUpdate >= s_AutoUpdatePeriod) UpdateInGameTime();
    }

    /// <summary>Deletes the time warp file (when the player deletes the account).</summary>
    public static void DeleteDebugData() => LocalDataUtility.Delete(TIME_WARP_KEY);
}

/// <summary>Debug only: the clock's overlay, kept across scene loads, reading "Time: " and the game's local time.</summary>
public sealed class TimerDebugView : ScriptBehaviour
{
    private static readonly Color s_TextColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    private ITimeService? m_TimeService;
    // The label, made on first use: a box with an edge in the text colour, over everything the game draws.
    [NonSerialized] private Brimvale.Engine.UI.Text? m_NotificationStyle;

    public void SetTimer(ITimeService timeService) => m_TimeService = timeService;

    public string Text => m_TimeService is null ? "" : "Time: " + m_TimeService.Now().ToString(CultureInfo.CurrentCulture);

    /// <summary>The drawn label (null until the view has drawn once).</summary>
    public Brimvale.Engine.UI.Text? Label => m_NotificationStyle;

    protected override void Update()
    {
        m_NotificationStyle ??= BuildLabel();
        m_NotificationStyle.Text = Text;
    }

    private Brimvale.Engine.UI.Text BuildLabel()
    {
        if (GameObject.GetComponent<Brimvale.Engine.UI.Canvas>() is not { } canvas)
        {
            canvas = GameObject.AddComponent<Brimvale.Engine.UI.Canvas>();
            canvas.RenderMode = Brimvale.Engine.UI.RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = short.MaxValue - 1;
        }
        // 10 units in from the top left corner, 250 by 40: the edge 2 units wide, the inside black at 0.7.
        var edge = Part("Box", GameObject.Transform, new Vector2(10, -10), new Vector2(250, 40));
        edge.AddComponent<Brimvale.Engine.UI.Image>().Color = s_TextColour;
        var inside = Part("Inside", edge.Transform, new Vector2(2, -2), new Vector2(246, 36));
        inside.AddComponent<Brimvale.Engine.UI.Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var label = Part("Time", inside.Transform, new Vector2(0, -10), new Vector2(246, 26)).AddComponent<Brimvale.Engine.UI.Text>();
        label.FontSize = 18;
        label.Font = World.Assets.Load<IFont>("fonts/DejaVuSans-Bold");
        label.Color = s_TextColour;
        label.Alignment = Brimvale.Engine.UI.TextAnchor.UpperCenter;
        label.RaycastTarget = false;
        return label;
    }

    private static GameObject Part(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        return go;
    }
}
