using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>Marker of a handle of a screen operation.</summary>
public interface IScreenOperation;

/// <summary>The handle of a close request.</summary>
public interface ICloseScreenOperation : IScreenOperation, IFinishedOperation;

/// <summary>The handle of a show: its end, and the screen's later departure from the stack.</summary>
public interface IShowScreenOperation : IScreenOperation
{
    Task<IScreen?> WaitForShow();
    Task<IScreen?> WaitForHide();
}

/// <summary>Told whether every visible screen is transparent (the scene's camera stops drawing under an opaque one).</summary>
public interface IScreenTransparency
{
    void SetTransparency(bool transparent);
}

/// <summary>Creates and removes widgets inside a screen, so that they join or leave its life cycle.</summary>
public interface IWidgetProvider
{
    /// <summary>Copies the template under the parent and registers the copy (a widget) and, when asked, the widgets inside it.</summary>
    T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component;

    /// <summary>Takes the widget (and, when asked, the widgets inside it) out of the screen, de-initialises and destroys it.</summary>
    void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component;
}

/// <summary>A screen view as the screen item drives it. Positions count from the top of the stack (0 = top).</summary>
public interface IScreen
{
    Task SetupBeforeShow(ILocator<object>? dataDelivery);
    void StackChange(bool visible, int stackPositionFromTop);
    void Show(bool isOnTop);
    Task FadeIn();
    void ScreenUpdate(float time, bool isTopScreen);
    void BeforeHide(bool stayOnStack, bool isOnTop);
    Task FadeOut();
    void Hide(bool stayOnStack, bool isOnTop);
    void CleanUp();
    Task<bool> OnCanHideScreen(bool isTopScreen);
    bool IsTransparent();
    bool ShowScreensUnder();
    void SetScreenProviders(ScreenSettingID id, IWidgetProvider widgetProvider);
    Task WaitForHide();
}

/// <summary>A widget inside a screen as the screen item drives it.</summary>
public interface IScreenWidget
{
    void SetWidgetProvider(IWidgetProvider? widgetProvider);
    Task SetupBeforeShow(ILocator<object>? dataDelivery);
    void Show(bool isOnTop);
    Task FadeIn();
    void UpdateInternal(float time, bool isTopScreen);
    void BeforeHide(bool stayOnStack, bool isOnTop);
    Task FadeOut();
    void Hide(bool stayOnStack, bool isOnTop);
    void CleanUp();
    Task SetupBeforeActivate(ILocator<object>? runtimeDataDelivery);
    void Activate();
    void DeActivate();
}

/// <summary>One screen of a holder, as the holder uses it.</summary>
public interface IScreenItem
{
    Task Initialize();
    void DeInitialize();
    ScreenSettingID GetScreenId();
    Task ShowAsync(bool forced);
    void ShowInstant(bool willBeOnTop, int stackPositionFromTop, bool changePosition, bool forced);
    void BeforeHide(bool stayOnStack, int stackPositionFromTop);
    Task HideAsync(int stackPositionFromTop);
    void HideInstant(bool stayOnStack, int stackPositionFromTop);
    bool IsVisible();
    bool IsTransparent();
    bool ShowScreensUnder();
    bool IsInitialized();
    bool HasOwnBackground();
    void OnUpdate(float time);
    void SetNotOnTop();
    void BeginOperation(bool addOnTop);
    void EndOperation();
    Task<bool> OnCanHideScreen(bool isTopScreen);
    IScreen? GetScreen();
    Task SetupBeforeShow(ILocator<object>? dataDelivery);
    Task SetupBeforeActivate(ILocator<object>? runtimeDataDelivery);
    void Activate();
    void DeActivate();
    void SetClosing(bool closing);
    bool IsClosing();
}

/// <summary>The screen stack of one scene, as the rest of the game sees it.</summary>
public interface IScreenHolder
{
    /// <summary>The world the holder's screens are shown in, whose frames their waits count.</summary>
    Brimvale.Engine.World World { get; }

    RectTransform? GetTransform();
    Canvas? GetRootCanvas();
    IScreen? GetOnStack(ScreenSettingID id, bool onlyTopPosition);
    IScreen? GetTopOnStack();
    ICloseScreenOperation Close(ScreenSettingID id, bool fast);
    ICloseScreenOperation CloseUntil(ScreenSettingID id, bool fast);
    Task<bool> CanClose(ScreenSettingID id);
    void RegisterTransparency(IScreenTransparency receiver);
    void UnregisterTransparency(IScreenTransparency receiver);
    bool IsOnTop(ScreenSettingID? id);
    bool IsOnStack(ScreenSettingID? id);
    Task PrepareToShow(ScreenSettingID id, ILocator<object>? dataDelivery);
    Task<IShowScreenOperation> ShowAsync(ScreenSettingID id, bool addOnTop);
    Task Initialize(ScreenSettingID id);
    void SetCamera(ICanvasCamera? camera);
    void HideTopScreen();
    void ShowStackInstant();
    CanvasScaler? GetRootCanvasScaler();
    string GetInfoLog();
}

/// <summary>Loads and releases screen views.</summary>
public interface IScreenLoader
{
    /// <summary>A new, inactive copy of the screen's view template under <paramref name="parent"/>.</summary>
    Task<ScreenView> LoadScreen(ScreenSettingID id, Transform? parent);

    /// <summary>Releases one hold of the view template when the screen's settings ask for it.</summary>
    void UnloadScreen(ScreenSettingID id);
}

/// <summary>A full-screen object over the screens that catches every touch while input is blocked.</summary>
public interface IInputBlocker
{
    void Init();
    void SetBlocker(bool active);
    bool IsActive();
    void SetParent(RectTransform? parent);
}

/// <summary>The overlay a holder keeps for screens that load slowly.</summary>
public interface IScreenLoadingOverlay
{
    void Init();
    void Show(ScreenSettingID id, IScreenItem screenItem);
    void Hide(bool hasOwnBackground);
}

/// <summary>An optional background of a screen view (the blurred background).</summary>
public interface IScreenBackground
{
    void Init();
    Task RenderBackground(ScreenSettingID id);
    void RenderBackgroundInstant(ScreenSettingID id);
    void CleanUp(ScreenSettingID id);
}
