using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Screens;

/// <summary>
/// The screen holder of every scene that shows screens: screens from content by their settings, the scene's
/// input blocker, the transparency receivers of the scene, the link to the input-blocking service and the
/// release of hidden screens under memory pressure.
/// </summary>
public class DefaultScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>,
    IInputBlockingListener, IGameMemory
{
    public InputBlocker? m_InputBlocker;
    [NonSerialized] private IScreenHolder? m_ThisHolder;
    [NonSerialized] private IInputBlockingService? m_InputBlockingService;
    [NonSerialized] private AssetReferenceAuto? m_OverlayReference;

    public IScreenHolder? ThisHolder => m_ThisHolder;

    public void Initialize(IContext context)
    {
        m_ThisHolder = this;
        Initialize(context, new ScreenLoaderAssetBundles(World), m_InputBlocker.SafeObject());
        foreach (var receiver in context.Services?.GetAll<IScreenTransparency>(true) ?? [])
            RegisterTransparency(receiver);
        // A scene without navigation has nothing that blocks its screens' input.
        m_InputBlockingService = context.Optional<IInputBlockingService>();
        m_InputBlockingService?.Register(this);
    }

    public async Task OnStart(IContext context)
    {
        var collection = context.Settings?.Get<ScreenSettingCollection>() ?? BaseSettingsManager.Get<ScreenSettingCollection>();
        if (collection is null || !collection.LoadingOverlay.IsSet) return;
        m_OverlayReference = collection.LoadingOverlay;
        var template = await m_OverlayReference.LoadTemplateWithComponent<ScreenLoadingOverlay>(World);
        if (template is null) return;
        var overlay = Instantiate(template, GetTransform(), false);
        SetLoadingOverlay(overlay);
    }

    public void OnFinish(IContext context) { }

    void IInitializeWithContext<IContext>.DeInitialize()
    {
        m_InputBlockingService?.UnRegister(this);
        m_InputBlockingService = null;
        DeInitialize();
        DestroyLoadingOverlay();
        m_OverlayReference?.ReleaseAsset(World);
        m_OverlayReference = null;
    }

    public void UpdateBlockingStatus(bool blocking, bool interactable) => SetBlockingStatus(blocking, interactable);

    public void OnMemoryUsageChanged(MemoryLevel usage)
    {
        if (usage >= MemoryLevel.High) UnloadUnusedScreens();
    }

    protected override Task OnSetupBeforeActivateScene(ILocator<object> runtimeDataDelivery) => Task.CompletedTask;
    protected override void OnActivateScene() { }
    protected override void OnDeActivateScene() { }
    protected override void OnTopScreenChanged(ScreenSettingID fromScreen, ScreenSettingID? newTopScreen) { }
    protected override void OnScreenClosed(ScreenSettingID closedScreen, ScreenSettingID? topScreen) { }
}

/// <summary>Screens from content: a copy of the screen's template, made through the counting asset loader in the holder's world.</summary>
public sealed class ScreenLoaderAssetBundles(World world) : IScreenLoader
{
    public async Task<ScreenView> LoadScreen(ScreenSettingID id, Transform? parent)
    {
        var setting = id.GetSettings() ?? throw new InvalidOperationException($"Screen {id} has no settings");
        // A screen given another kind of template is named as validation names it: the file, the field, the kind.
        var path = setting.GetScreen().AssetPath;
        var file = (BaseSettingsManager.Store as JsonSettingsStore)?.FileOfAsset(setting) ?? setting.GetName;
        if (TemplateKinds.Fault(path, TemplateKind.Screen) is { } wrongKind)
            throw new InvalidOperationException($"{file}: {nameof(ScreenSetting.ScreenPrefab)}: {wrongKind}");
        var template = await setting.GetScreen().LoadTemplateWithComponent<ScreenView>(world)
            ?? throw new InvalidOperationException($"{file}: {nameof(ScreenSetting.ScreenPrefab)}: screen template '{path}' has no ScreenView");
        var view = EngineObject.Instantiate(template, parent, false);
        view.GameObject.SetActive(false);
        return view;
    }

    public void UnloadScreen(ScreenSettingID id)
    {
        var setting = id.GetSettings();
        if (setting is not null && setting.GetUnload()) setting.GetScreen().ReleaseAsset(world);
    }
}
