using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>
/// Base of every screen: the root component of a screen template. The screen item drives it through
/// <see cref="IScreen"/>; subclasses override only the hooks they need. One view object is reused for every
/// show until its screen is unloaded, so state of one show is set in <see cref="OnSetupBeforeShow"/> or
/// <see cref="OnShow"/> and dropped in <see cref="OnCleanUp"/>.
/// </summary>
public class ScreenView : ScriptBehaviour, IScreen
{
    public CanvasGroup? m_CanvasGroup;
    public bool m_IsTransparentScreen;
    public bool m_ShowScreensUnder = true;
    [NonSerialized] protected bool m_ScreenOnStack;
    [NonSerialized] protected ScreenSettingID? m_ScreenId;

    /// <summary>The screen item, through which the screen creates and destroys widgets at run time.</summary>
    public IWidgetProvider? m_WidgetProvider { get => m_Provider; set => m_Provider = value; }

    [NonSerialized] private IWidgetProvider? m_Provider;

    public ScreenSettingID? ScreenId => m_ScreenId;

    public bool IsScreenOnStack => m_ScreenOnStack;

    public async Task SetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_ScreenOnStack = true;
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged -= LanguageChanged;
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged += LanguageChanged;
        await OnSetupBeforeShow(dataDelivery);
    }

    private void LanguageChanged()
    {
        if (IsDestroyed || !m_ScreenOnStack)
        {
            Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged -= LanguageChanged;
            return;
        }
        OnLanguageChanged();
    }

    /// <summary>
    /// The player chose another language while the screen is on the stack: the texts it composes in code are
    /// composed again, so the whole screen reads in the new language at once (table texts follow by themselves).
    /// </summary>
    protected virtual void OnLanguageChanged() { }

    public void StackChange(bool visible, int stackPositionFromTop) => OnStackChange(visible, stackPositionFromTop);

    public void Show(bool isOnTop) => OnShow(isOnTop);

    public Task FadeIn() => OnFadeIn();

    public void ScreenUpdate(float time, bool isTopScreen) => OnUpdate(time, isTopScreen);

    public void BeforeHide(bool stayOnStack, bool isOnTop) => OnBeforeHide(stayOnStack, isOnTop);

    public Task FadeOut() => OnFadeOut();

    public void Hide(bool stayOnStack, bool isOnTop) => OnHide(stayOnStack, isOnTop);

    /// <summary>The screen left the stack: it counts as hidden, and a fade-out's alpha is undone for the next show.</summary>
    public void CleanUp()
    {
        m_ScreenOnStack = false;
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged -= LanguageChanged;
        ResetAlpha();
        OnCleanUp();
    }

    Task<bool> IScreen.OnCanHideScreen(bool isTopScreen) => OnCanHideScreen(isTopScreen);

    public bool IsTransparent() => m_IsTransparentScreen;

    public bool ShowScreensUnder() => m_ShowScreensUnder;

    public void SetScreenProviders(ScreenSettingID id, IWidgetProvider widgetProvider)
    {
        m_ScreenId = id;
        m_WidgetProvider = widgetProvider;
    }

    /// <summary>Completes once the screen has left the stack (or its object is gone); checks at once, then once a frame.</summary>
    public async Task WaitForHide()
    {
        while (m_ScreenOnStack && !IsDestroyed) await GameTask.NextFrame(World);
    }

    internal void ForgetStack() => m_ScreenOnStack = false;

    internal void ResetAlpha()
    {
        if (m_CanvasGroup.IsValidObject()) m_CanvasGroup!.Alpha = 1;
    }

    protected virtual Task OnSetupBeforeShow(ILocator<object>? dataDelivery) => Task.CompletedTask;
    protected virtual void OnShow(bool isOnTop) { }
    protected virtual void OnStackChange(bool visible, int stackPositionFromTop) { }
    protected virtual Task OnFadeIn() => Task.CompletedTask;
    protected virtual void OnUpdate(float time, bool isTopScreen) { }
    protected virtual void OnBeforeHide(bool stayOnStack, bool isOnTop) { }
    protected virtual Task OnFadeOut() => Task.CompletedTask;
    protected virtual void OnHide(bool stayOnStack, bool isOnTop) { }
    protected virtual void OnCleanUp() { }

    /// <summary>May the screen be closed now; every close that is not fast asks first.</summary>
    protected virtual Task<bool> OnCanHideScreen(bool isTopScreen) => Task.FromResult(true);
}
