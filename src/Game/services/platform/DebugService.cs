using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Services.Platform;

/// <summary>Debug keys: named actions in named groups that a developer triggers from the debug screen.</summary>
public interface IDebugService
{
    void CloseScreen();
    void RegisterGenericKey<T>(string group, string name, Action<T> callback, T data1);
    void LogOnScreen(string text);
    void RemoveGroup(string group);
    Dictionary<string, List<KeyAction>> GetGroups();
}

/// <summary>One debug key: the button's label and what it does.</summary>
public abstract class KeyAction
{
    public string ActionName = "";
    protected IDebugService? m_DebugService;

    public abstract void Dispatch();
}

/// <summary>A debug key that calls its callback with the argument it was registered with.</summary>
public sealed class KeyAction<T> : KeyAction
{
    private readonly Action<T> m_Callback;
    private readonly T m_Data;

    public KeyAction(IDebugService debugService, string name, Action<T> callback, T data)
    {
        m_DebugService = debugService;
        ActionName = name;
        m_Callback = callback;
        m_Data = data;
    }

    public override void Dispatch() => m_Callback(m_Data);
}

/// <summary>The debug tools' templates: the canvas, the development-build overlay and the screen.</summary>
public class DebugCommonSettings : SettingObject, ILocatorSettings
{
    [OptionalReference]
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto DebugCanvas = new();
    [OptionalReference]
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto DevBuildOverlayCanvas = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto ScreenPrefab = new();
}

/// <summary>
/// The game's debug service. A shipped build records no keys and shows nothing, so the services that offer
/// keys run unchanged with it; a development build records them by group for the debug screen.
/// </summary>
public class BaseDebugService : IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>, IUpdateable, IDebugService
{
    private readonly Dictionary<string, List<KeyAction>> m_Groups = new(32);
    private readonly bool? m_DevelopmentBuild;
    private bool m_KeysEnabled;
    private DebugServiceCanvas? m_DebugServiceCanvas;

    public BaseDebugService() { }

    /// <param name="keysEnabled">Whether keys are recorded; by default only in development builds.</param>
    public BaseDebugService(bool keysEnabled) => m_DevelopmentBuild = keysEnabled;

    public bool KeysEnabled => m_KeysEnabled;

    public DebugServiceCanvas? Canvas => m_DebugServiceCanvas;

    public virtual void Initialize(IContext context) =>
        m_KeysEnabled = m_DevelopmentBuild ?? BuilderData.GetInstance()?.IsDevelopmentBuild() ?? false;

    public virtual void DeInitialize()
    {
        if (m_DebugServiceCanvas.IsValidObject()) EngineObject.Destroy(m_DebugServiceCanvas!.GameObject);
        m_DebugServiceCanvas = null;
    }

    /// <summary>A development build makes its debug screen from the settings' template; a shipped build none.</summary>
    public virtual Task OnStart(IContext context)
    {
        if (!m_KeysEnabled || m_DebugServiceCanvas.IsValidObject()) return Task.CompletedTask;
        var settings = context.Settings?.Get<DebugCommonSettings>() ?? BaseSettingsManager.Get<DebugCommonSettings>();
        var path = settings?.ScreenPrefab.AssetPath;
        if (string.IsNullOrEmpty(path)) return Task.CompletedTask;
        var template = context.World.Assets.Load<GameObject>(path);
        if (template is null)
        {
            Log.Error("BaseDebugService: no debug screen at " + path);
            return Task.CompletedTask;
        }
        var canvas = EngineObject.Instantiate(template).GetComponent<DebugServiceCanvas>();
        if (canvas?.m_DebugScreen is not { } screen)
        {
            Log.Error("BaseDebugService: " + path + " has no debug canvas with its screen");
            return Task.CompletedTask;
        }
        screen.Init(this, canvas);
        canvas.Initialize(screen);
        m_DebugServiceCanvas = canvas;
        return Task.CompletedTask;
    }

    /// <summary>Shows the debug screen (development builds only; nothing otherwise).</summary>
    public virtual void ShowScreen()
    {
        if (m_KeysEnabled && m_DebugServiceCanvas.IsValidObject()) m_DebugServiceCanvas!.Show();
    }

    public virtual void OnFinish(IContext context) { }

    public virtual void OnUpdate(float time) { }

    /// <summary>Hands the service the canvas that shows its keys (a development build's debug screen).</summary>
    public void SetCanvas(DebugServiceCanvas? canvas) => m_DebugServiceCanvas = canvas;

    public virtual void CloseScreen()
    {
        if (m_DebugServiceCanvas.IsValidObject()) m_DebugServiceCanvas!.Close();
    }

    public virtual void RegisterGenericKey<T>(string group, string name, Action<T> callback, T data1)
    {
        if (!m_KeysEnabled) return;
        if (!m_Groups.TryGetValue(group, out var actions)) m_Groups[group] = actions = new List<KeyAction>();
        actions.Add(new KeyAction<T>(this, name, callback, data1));
    }

    public virtual void LogOnScreen(string text)
    {
        if (m_KeysEnabled && m_DebugServiceCanvas.IsValidObject()) m_DebugServiceCanvas!.LogMessage(text);
    }

    public virtual void RemoveGroup(string group) => m_Groups.Remove(group);

    public virtual Dictionary<string, List<KeyAction>> GetGroups() => m_KeysEnabled ? m_Groups : new Dictionary<string, List<KeyAction>>();
}
