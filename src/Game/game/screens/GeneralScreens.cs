using Brimvale.Framework.Build;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Game.Commands;

namespace Brimvale.Game.Screens;

/// <summary>"Leave the game?": yes quits, no closes the screen.</summary>
public class ExitAppScreen : ScreenView, IInitializeWithContext<IContext>
{
    public Button? m_YesButton;
    public Button? m_NoButton;
    [NonSerialized] private SceneryManager? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_YesButton?.AddClearListener(YesAnswer);
        m_NoButton?.AddClearListener(NoAnswer);
    }

    public void DeInitialize() { }

    protected override Task OnFadeIn() =>
        m_CanvasGroup.IsValidObject() ? m_CanvasGroup!.FadeInAlpha_Task(0.4f, 0, 1, Ease.OutExpo) : Task.CompletedTask;

    protected override Task OnFadeOut() =>
        m_CanvasGroup.IsValidObject() ? m_CanvasGroup!.FadeOutAlpha_Task(0.25f, 0, Ease.OutExpo) : Task.CompletedTask;

    public void YesAnswer() => World.Application.Quit();

    public void NoAnswer() => m_SceneryManager?.CloseTopScenery(false, null);
}

public enum RateUsScreenState { S1Question = 0, S2Reward = 1, S3HelpUs = 2, S4WriteReview = 3 }

/// <summary>
/// The rate-us prompt of the rate-us command: "do you like the game?", then a store review or a "help us"
/// panel. The back key is the close button of the page shown.
/// </summary>
public class RateUsScreen : ScreenView, IInitializeWithContext<IContext>
{
    private const float k_ReviewLockSeconds = 2f;

    public GameObject? m_State1Question;
    public GameObject? m_State2Reward;
    public GameObject? m_State3HelpUs;
    public GameObject? m_State4WriteReview;
    public Button? m_S1YesButton;
    public Button? m_S1NoButton;
    public Button? m_S1CloseButton;
    public Button? m_S3CloseButton;
    public Button? m_S3ReviewUsButton;
    public Button? m_S4ReviewUsButton;
    public Button? m_S4CloseButton;

    [NonSerialized] private IRateUs? m_RateUs;
    [NonSerialized] private RateUsScreenState m_State;
    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private IInputBlockingService? m_BlockingService;

    public RateUsScreenState State => m_State;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_BlockingService = m_SceneryManager;
        m_S1YesButton?.AddClearListener(YesGoToS2);
        m_S1NoButton?.AddClearListener(NoGoToS3);
        m_S3ReviewUsButton?.AddClearListener(S3WriteReview);
        m_S4ReviewUsButton?.AddClearListener(S4WriteReview);
        m_S1CloseButton?.AddClearListener(CloseButton);
        m_S3CloseButton?.AddClearListener(CloseButton);
        m_S4CloseButton?.AddClearListener(CloseButton);
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_RateUs = null;
        dataDelivery?.TryGet(out m_RateUs);
        SetState(RateUsScreenState.S1Question);
    }

    public void SetState(RateUsScreenState state)
    {
        if (!Enum.IsDefined(state)) throw new ArgumentOutOfRangeException(nameof(state), state, null);
        m_State = state;
        m_State1Question?.SetActive(state == RateUsScreenState.S1Question);
        m_State2Reward?.SetActive(state == RateUsScreenState.S2Reward);
        m_State3HelpUs?.SetActive(state == RateUsScreenState.S3HelpUs);
        m_State4WriteReview?.SetActive(state == RateUsScreenState.S4WriteReview);
    }

    // A player who likes the game is asked for a store review straight away.
    public void YesGoToS2() => SetState(RateUsScreenState.S4WriteReview);

    public void NoGoToS3()
    {
        m_RateUs?.NotLikeGame();
        SetState(RateUsScreenState.S3HelpUs);
    }

    public void CloseButton() => m_SceneryManager?.CloseTopScenery(false, null);

    public Task S3WriteReview() => WriteReview(m_S3ReviewUsButton);

    public Task S4WriteReview() => WriteReview(m_S4ReviewUsButton);

    private async Task WriteReview(Button? button)
    {
        m_RateUs?.OpenNativeReview();
        if (button is not null) button.Interactable = false;
        m_BlockingService?.AddBlocker(this, true);
        try
        {
            await GameTask.Delay(World, k_ReviewLockSeconds);
        }
        finally
        {
            // The block must go even if the wait is cut short, or the whole game stays locked.
            m_BlockingService?.RemoveBlocker(this);
            if (button.IsValidObject()) button!.Interactable = true;
        }
        CloseButton();
    }
}

/// <summary>The privacy-policy notice; its OK button and the back key close it.</summary>
public class PrivacyPolicyScreen : ScreenView, IInitializeWithContext<IContext>
{
    public Button? m_OkButton;
    /// <summary>Opens the consent form again: the player's answer can be changed at any time.</summary>
    public Button? m_ConsentButton;
    /// <summary>What this device and the player's account keep, and so what a reinstall brings back.</summary>
    public LocalizedText? m_Keeps;
    public string m_AccountTerm = "ui_privacy_account";
    public string m_AccountUnreachedTerm = "ui_privacy_account_unreached";
    public string m_DeviceOnlyTerm = "ui_privacy_device_only";
    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private Brimvale.Framework.Ads.AdvertisementService? m_Ads;
    [NonSerialized] private Brimvale.Services.Online.AuthenticateService? m_Authenticate;
    [NonSerialized] private Brimvale.Services.Online.FirebaseService? m_Backend;
    [NonSerialized] private bool m_ChangingConsent;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_Ads = context.Optional<Brimvale.Framework.Ads.AdvertisementService>();
        m_Authenticate = context.Optional<Brimvale.Services.Online.AuthenticateService>();
        m_Backend = context.Optional<Brimvale.Services.Online.FirebaseService>();
        m_OkButton?.AddClearListener(OkButton);
        m_ConsentButton?.AddClearListener(() => ChangeConsent().Forget());
    }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (m_Keeps is null) return;
        m_Keeps.m_Term = new LocalizedTermId(KeepsTerm());
        m_Keeps.Refresh();
    }

    /// <summary>
    /// Only a player the game services know has an account a reinstall finds again; a player without them is
    /// told that everything stays on this device.
    /// </summary>
    public string KeepsTerm()
    {
        if (m_Authenticate?.HasPlatformIdentity != true) return m_DeviceOnlyTerm;
        return m_Backend?.IsRemoteUnreached == true ? m_AccountUnreachedTerm : m_AccountTerm;
    }

    /// <summary>The privacy choices: the consent form, whose new answer takes effect at once.</summary>
    public async Task ChangeConsent()
    {
        if (m_ChangingConsent || m_Ads is null) return;
        m_ChangingConsent = true;
        try { await m_Ads.ChangeConsent(); }
        finally { m_ChangingConsent = false; }
    }

    public void DeInitialize() { }

    public void OkButton() => m_SceneryManager?.CloseTopScenery(false, null);
}

/// <summary>The about page: its texts come from the localisation table, the version from the build data.</summary>
public class AboutScreen : ScreenView
{
    public TextHandler? m_Version;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (m_Version != null && BuilderData.GetInstance() is { } build) m_Version.SetText("v" + build.GetVersionText());
    }
}

/// <summary>The gameplay options: everything it shows comes from its template and widgets.</summary>
public class GameplayOptionsScreen : ScreenView;

/// <summary>One section of the shop menu with the items and products it lists.</summary>
[Serializable]
public class ResourcesObjects
{
    public RectTransform? Widget;
    public ItemSettingsID[] Items = [];
    public ShopProductSettingsId[] ShopProducts = [];
}
