using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Ads;

/// <summary>
/// A button that offers a reward for watching an ad. It stays locked for a short countdown after its screen
/// shows, is enabled only while an ad of its action is available, shows the ad on click and then calls the
/// success or failure listener its screen set.
/// </summary>
public class AdvertisementButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public AdvertisementActionSettingId m_AdsAction = new();
    public TextHandler? m_InfoText;
    public bool m_ShowCountdown;
    public float m_CountdownTimeSeconds = 1;
    public int m_ButtonInactiveMilliseconds = 100;

    [NonSerialized] private AdvertisementService? m_AdvertisementService;
    [NonSerialized] private bool m_Process;
    // When the countdown ends, in game time (Clock.GameTime), the time its wait counts.
    [NonSerialized] private float m_EndTime;
    [NonSerialized] private Action? m_SuccessAction;
    [NonSerialized] private Action? m_FailedAction;
    [NonSerialized] private Action? m_ClickAction;
    [NonSerialized] private bool m_WantToBeInteractable = true;
    [NonSerialized] private bool m_IsVideoAvailable;
    [NonSerialized] private bool m_ProcessAvailable;
    [NonSerialized] private bool m_ClickProcess;
    [NonSerialized] private AdvertisementPlayer? m_AdsPlayer;

    public AdvertisementPlayer? Player => m_AdsPlayer;

    public void Initialize(IContext context)
    {
        m_AdvertisementService = context.Optional<AdvertisementService>();
        if (m_Button != null) m_Button.AddClearListener(AdsButton);
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        if (m_AdsPlayer is null && m_AdvertisementService is not null) m_AdsPlayer = m_AdvertisementService.CreatePlayer(m_AdsAction, true);
        m_ProcessAvailable = false;
        m_Process = false;
        SetInteract();
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop) => ActivateButton().Forget();

    private async Task ActivateButton()
    {
        if (Mathf.Approximately(m_CountdownTimeSeconds, 0))
        {
            if (m_InfoText != null) m_InfoText.GameObject.SetActive(false);
        }
        else
        {
            m_ProcessAvailable = false;
            if (m_InfoText != null) m_InfoText.GameObject.SetActive(m_ShowCountdown);
            m_Process = true;
            // The number shown counts down the wait itself (game time), so it reaches 0 as the button unlocks: a
            // game clock running ahead of the frames (a busy machine) left a stray "0" on the grey button.
            m_EndTime = Clock.GameTime + m_CountdownTimeSeconds;
            await GameTask.Delay(World, m_CountdownTimeSeconds);
            if (IsDestroyed) return;
            if (m_InfoText != null) m_InfoText.GameObject.SetActive(false);
        }
        m_Process = false;
        m_ProcessAvailable = true;
        SetInteract();
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (!m_ShowCountdown || !m_Process || Mathf.Approximately(m_CountdownTimeSeconds, 0) || m_InfoText == null) return;
        var left = Math.Max(0, m_EndTime - Clock.GameTime);
        m_InfoText.SetText(((int)Math.Round(left * 10, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_IsVideoAvailable = false;

    protected override void OnCleanUp()
    {
        m_WantToBeInteractable = true;
        m_IsVideoAvailable = false;
        m_ProcessAvailable = false;
    }

    public void SetSuccessListener(Action? action) => m_SuccessAction = action;
    public void SetFailedListener(Action? action) => m_FailedAction = action;
    public void SetClickListener(Action? action) => m_ClickAction = action;

    public void SetInteractable(bool interactable)
    {
        m_WantToBeInteractable = interactable;
        SetInteract();
    }

    public bool IsAdsAvailable() => m_AdsPlayer?.IsAvailable() ?? false;

    private void SetInteract()
    {
        var allowed = m_WantToBeInteractable && m_ProcessAvailable && !m_ClickProcess;
        if (allowed && !m_IsVideoAvailable) m_IsVideoAvailable = m_AdsPlayer?.IsAvailable() ?? false;
        if (m_Button != null) m_Button.Interactable = allowed && m_IsVideoAvailable;
    }

    private async Task AdsButton()
    {
        m_ClickProcess = true;
        SetInteract();
        try
        {
            m_ClickAction?.Invoke();
            var shown = m_AdsPlayer is not null && await m_AdsPlayer.Show();
            if (shown) m_SuccessAction?.Invoke();
            else m_FailedAction?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        if (m_ButtonInactiveMilliseconds > 0) await GameTask.Delay(World, m_ButtonInactiveMilliseconds);
        m_ClickProcess = false;
        SetInteract();
    }

}
