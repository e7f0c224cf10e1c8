using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>
/// Base of every reusable piece inside a screen. The screen item drives it through <see cref="IScreenWidget"/>;
/// subclasses override the hooks. A widget that needs services implements the life-cycle interfaces
/// (initialise, start, activate) and gets the scene's context from its screen.
/// </summary>
public class ScreenWidget : ScriptBehaviour, IScreenWidget
{
    [NonSerialized] protected IWidgetProvider? m_WidgetProvider;
    [NonSerialized] protected IActivate? m_ActivateWidget;

    public IWidgetProvider? WidgetProvider => m_WidgetProvider;

    public void SetWidgetProvider(IWidgetProvider? widgetProvider)
    {
        m_WidgetProvider = widgetProvider;
        m_ActivateWidget = this as IActivate;
    }

    public Task SetupBeforeShow(ILocator<object>? dataDelivery) => OnSetupBeforeShow(dataDelivery);

    public void Show(bool isOnTop) => OnShow(isOnTop);

    // The fade hooks carry the operations' names, so the interface calls are kept apart from them.
    Task IScreenWidget.FadeIn() => FadeIn();

    public void UpdateInternal(float time, bool isTopScreen) => OnUpdate(time, isTopScreen);

    public void BeforeHide(bool stayOnStack, bool isOnTop) => OnBeforeHide(stayOnStack, isOnTop);

    Task IScreenWidget.FadeOut() => FadeOut();

    public void Hide(bool stayOnStack, bool isOnTop) => OnHide(stayOnStack, isOnTop);

    public void CleanUp() => OnCleanUp();

    // Explicit, so that a subclass implementing the activation interface itself is reached through the forward.
    Task IScreenWidget.SetupBeforeActivate(ILocator<object>? runtimeDataDelivery) =>
        m_ActivateWidget is { } a ? a.SetupBeforeActivate(runtimeDataDelivery!) : Task.CompletedTask;

    void IScreenWidget.Activate() => m_ActivateWidget?.Activate();

    void IScreenWidget.DeActivate() => m_ActivateWidget?.DeActivate();

    /// <summary>A destroyed widget runs its hiding hooks once more and leaves its screen's life cycle.</summary>
    protected override void OnDestroy()
    {
        m_ActivateWidget?.DeActivate();
        OnBeforeHide(false, false);
        OnHide(false, false);
        OnCleanUp();
        m_WidgetProvider?.DestroyWidget(this, true);
    }

    protected virtual Task OnSetupBeforeShow(ILocator<object>? dataDelivery) => Task.CompletedTask;
    protected virtual void OnShow(bool isOnTop) { }
    protected virtual Task FadeIn() => Task.CompletedTask;
    protected virtual void OnUpdate(float time, bool isTopScreen) { }
    protected virtual void OnBeforeHide(bool stayOnStack, bool isOnTop) { }
    protected virtual Task FadeOut() => Task.CompletedTask;
    protected virtual void OnHide(bool stayOnStack, bool isOnTop) { }
    protected virtual void OnCleanUp() { }
}
