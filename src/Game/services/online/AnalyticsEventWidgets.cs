using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Services.Online;

/// <summary>When an event widget sends its event.</summary>
public enum SendOnAction
{
    CustomEvent = 0,
    ClickDown = 1,
    ClickUp = 2,
    OnEnable = 3,
}

/// <summary>Sends one authored analytics event from a screen: on press, on click, when enabled, or when told.</summary>
public class AnalyticsEventWidget : ScreenWidget, IInitializeWithContext<IContext>, IAnalyticsEventSender
{
    public string m_EventName = "";
    public SendOnAction m_SendOnEvent = SendOnAction.ClickDown;

    [NonSerialized] protected IAnalyticsService? m_AnalyticsService;

    IAnalyticsService? IAnalyticsEventSender.Service => m_AnalyticsService;
    string IAnalyticsEventSender.EventName => m_EventName;
    SendOnAction IAnalyticsEventSender.SendOnEvent => m_SendOnEvent;

    public void Initialize(IContext context) => m_AnalyticsService = context.Optional<IAnalyticsService>();

    public void DeInitialize() { }

    /// <summary>For button and animation events: sends only a <see cref="SendOnAction.CustomEvent"/> widget's event.</summary>
    public void Send() => ((IAnalyticsEventSender)this).SendIf(SendOnAction.CustomEvent);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GameObject.ActiveInHierarchy) ((IAnalyticsEventSender)this).SendIf(SendOnAction.OnEnable);
    }
}

/// <summary>The same sender for objects outside screens; it finds the service through the static context when it starts.</summary>
public class StaticAnalyticsEventWidget : ScriptBehaviour, IAnalyticsEventSender
{
    public string m_EventName = "";
    public SendOnAction m_SendOnEvent = SendOnAction.ClickDown;

    [NonSerialized] protected IAnalyticsService? m_AnalyticsService;

    IAnalyticsService? IAnalyticsEventSender.Service => m_AnalyticsService;
    string IAnalyticsEventSender.EventName => m_EventName;
    SendOnAction IAnalyticsEventSender.SendOnEvent => m_SendOnEvent;

    protected override void Start()
    {
        base.Start();
        m_AnalyticsService = StaticContext.Of(World).Optional<IAnalyticsService>();
    }

    public void Send() => ((IAnalyticsEventSender)this).SendIf(SendOnAction.CustomEvent);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GameObject.ActiveInHierarchy) ((IAnalyticsEventSender)this).SendIf(SendOnAction.OnEnable);
    }
}

/// <summary>The sending rule both widgets share: the event goes out only on the action it is set to.</summary>
internal interface IAnalyticsEventSender : IPointerDownHandler, IPointerClickHandler
{
    IAnalyticsService? Service { get; }
    string EventName { get; }
    SendOnAction SendOnEvent { get; }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => SendIf(SendOnAction.ClickDown);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => SendIf(SendOnAction.ClickUp);

    /// <summary>Nothing is sent before the widget knows its service.</summary>
    void SendIf(SendOnAction happened)
    {
        if (SendOnEvent == happened) Service?.LogEvent(EventName);
    }
}
