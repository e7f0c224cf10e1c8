using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Platform;

/// <summary>The canvas that holds the debug screen; kept across scene loads, hidden until asked for.</summary>
public class DebugServiceCanvas : ScriptBehaviour
{
    public Transform? m_ScreenTransform;
    public DebugScreen? m_DebugScreen;
    [NonSerialized] private bool m_Visible;

    public void Initialize(DebugScreen debugScreen)
    {
        DontDestroyOnLoad(GameObject);
        m_DebugScreen = debugScreen;
        Close();
    }

    public void Show()
    {
        GameObject.SetActive(true);
        m_DebugScreen?.Show();
        m_Visible = true;
    }

    public void Close()
    {
        m_Visible = false;
        m_DebugScreen?.Close();
        GameObject.SetActive(false);
    }

    public bool IsVisible() => m_Visible;

    public void LogMessage(string text) => m_DebugScreen?.LogMessage(text);

    public Transform? GetScreenTransform() => m_ScreenTransform;
}

/// <summary>Shows the debug service's keys as one group of buttons per group name; remembers its scroll position.</summary>
public class DebugScreen : ScriptBehaviour
{
    public KeyGroupHolder? m_GroupTemplate;
    public Button? m_CloseButton;
    public Button? m_BackButton;
    public Button? m_TopButton;
    public Button? m_DownButton;
    public Transform? m_GroupContent;
    public ScrollRect? m_ScrollRect;
    public TextGraphic? m_Log;

    [NonSerialized] private readonly Dictionary<string, KeyGroupHolder> m_ActionButtons = new();
    [NonSerialized] private IDebugService? m_KeysService;
    [NonSerialized] private float m_LastKnownPosition = 1;

    public IReadOnlyDictionary<string, KeyGroupHolder> Groups => m_ActionButtons;

    public void Init(IDebugService keysService, DebugServiceCanvas debugServiceCanvas)
    {
        m_KeysService = keysService;
        GameObject.SetActive(false);
        m_CloseButton?.OnClick.AddListener(debugServiceCanvas.Close);
        m_BackButton?.OnClick.AddListener(debugServiceCanvas.Close);
        m_TopButton?.OnClick.AddListener(GoOnTop);
        m_DownButton?.OnClick.AddListener(GoToBottom);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        LogMessage("");
        foreach (var holder in m_ActionButtons.Values)
            if (holder.IsValidObject()) Destroy(holder.GameObject);
        m_ActionButtons.Clear();
        if (m_KeysService is not null)
            foreach (var (name, actions) in m_KeysService.GetGroups()) CreateGroup(name, actions);
        World.Canvases.UpdateCanvases();
        foreach (var holder in m_ActionButtons.Values) holder.Resize();
        World.Canvases.UpdateCanvases();
        RestoreScrollPosition().Forget();
    }

    // The layout settles over the next frames; the position is put back once it has.
    private async Task RestoreScrollPosition()
    {
        await GameTask.DelayFrame(World, 2);
        if (m_ScrollRect.IsValidObject()) m_ScrollRect!.VerticalNormalizedPosition = m_LastKnownPosition;
    }

    public void CreateGroup(string groupKey, List<KeyAction> groupValue)
    {
        if (m_GroupTemplate is null || m_GroupContent is null) return;
        if (!m_ActionButtons.TryGetValue(groupKey, out var holder))
        {
            holder = Instantiate(m_GroupTemplate, m_GroupContent, false);
            holder.GameObject.SetActive(true);
            m_ActionButtons[groupKey] = holder;
        }
        holder.SetGroupName(groupKey);
        holder.AddChilds(groupValue);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        if (m_ScrollRect.IsValidObject()) m_LastKnownPosition = m_ScrollRect!.VerticalNormalizedPosition;
    }

    public void GoOnTop()
    {
        if (m_ScrollRect.IsValidObject()) m_ScrollRect!.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    public void GoToBottom()
    {
        if (m_ScrollRect.IsValidObject()) m_ScrollRect!.NormalizedPosition = new System.Numerics.Vector2(0, 0);
    }

    public void LogMessage(string text)
    {
        if (m_Log.IsValidObject()) m_Log!.Text = text;
    }
}

/// <summary>One group of the debug screen: its name and one button per key.</summary>
public class KeyGroupHolder : ScriptBehaviour
{
    public KeyActionButton? m_KeyActionButtonTemplate;
    public RectTransform? m_Content;
    public TextGraphic? m_GroupName;
    public int m_Width = 940;

    public void SetGroupName(string groupKey)
    {
        if (m_GroupName.IsValidObject()) m_GroupName!.Text = groupKey;
    }

    public void AddChilds(List<KeyAction> actions)
    {
        if (m_KeyActionButtonTemplate is null || m_Content is null) return;
        foreach (var action in actions)
        {
            var button = Instantiate(m_KeyActionButtonTemplate, m_Content, false);
            button.GameObject.SetActive(true);
            button.AddAction(action);
        }
    }

    public void Resize()
    {
        if (m_Content is null || GameObject.GetComponent<RectTransform>() is not { } own) return;
        own.SizeDelta = new System.Numerics.Vector2(m_Width, m_Content.Rect.Height);
    }
}

/// <summary>One debug key's button.</summary>
public class KeyActionButton : ScriptBehaviour
{
    public Button? m_Button;
    public TextGraphic? m_Text;
    [NonSerialized] private KeyAction? m_KeyAction;

    public KeyAction? Action => m_KeyAction;

    public void AddAction(KeyAction keyAction)
    {
        m_KeyAction = keyAction;
        if (m_Text.IsValidObject()) m_Text!.Text = keyAction.ActionName;
        m_Button.BindOnly(keyAction.Dispatch);
    }
}

/// <summary>The marker over the screens of a development build.</summary>
public class DevBuildOverlayCanvas : ScriptBehaviour
{
    public void Initialize() => DontDestroyOnLoad(GameObject);

    public void Show() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);
}

/// <summary>
/// The hidden switch of development builds: more than ten presses start the in-game debug console and store
/// the marker that makes the game start it at every later start. In a shipped build it does nothing.
/// </summary>
public class EnableDebugButtonWidget : Brimvale.Framework.Screens.ScreenWidget, IInitializeWithContext<IContext>
{
    public const string DEBUG_KEY = "DebugLogDevMode";

    /// <summary>The stored value of "DebugLogDevMode" that switches the in-game debug console on.</summary>
    public const int DebugLogMarker = 731;
    private const int k_PressesNeeded = 10;

    public Button? m_Button;
    [NonSerialized] private int m_PushCount;
    [NonSerialized] private bool m_Initialized;

    /// <summary>Starts the in-game debug console; the desktop's console is the engine log.</summary>
    public static Action StartDebugConsole { get; set; } = () => EngineLog.Info("Debug console started");

    public int PushCount => m_PushCount;

    public void Initialize(IContext context)
    {
        m_Initialized = false;
        m_Button?.OnClick.AddListener(EnableLogs);
    }

    public void DeInitialize() => m_Button?.OnClick.RemoveListener(EnableLogs);

    /// <summary>Whether this is a development build; only there does the switch do anything (tests set it).</summary>
    public static Func<bool> IsDevelopmentBuild { get; set; } = () => BuilderData.GetInstance()?.IsDevelopmentBuild() ?? false;

    public void EnableLogs()
    {
        // A shipped build has no debug console: a player tapping eleven times must not open one.
        if (!IsDevelopmentBuild()) return;
        m_PushCount++;
        if (m_PushCount <= k_PressesNeeded || m_Initialized) return;
        StartDebugConsole();
        m_Initialized = true;
        World.Preferences.SetInt(DEBUG_KEY, DebugLogMarker);
        World.Preferences.Save();
    }

    /// <summary>What the scene editor's reset does: take the button on the same object.</summary>
    public void Reset() => m_Button = GameObject.GetComponent<Button>();
}

/// <summary>Opens the debug screen; shown only in development builds.</summary>
public class OpenDebugScreenButton : Brimvale.Framework.Screens.ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    [NonSerialized] private BaseDebugService? m_DebugService;

    public void Initialize(IContext context)
    {
        m_DebugService = context.Optional<BaseDebugService>();
        m_Button.BindOnly(() => m_DebugService?.ShowScreen());
    }

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop) => GameObject.SetActive(m_DebugService is { KeysEnabled: true, Canvas: not null });
}
