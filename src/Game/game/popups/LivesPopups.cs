/*
 * Shows the player's lives in two places, a popup that sells refills and a small bar that opens
 * it. Both draw first from the life count stored under LevelKeys.NumLives, then follow LivesSystem
 * through a pair of callbacks, one for a running countdown and one for its end. Purchases and
 * video rewards meet in the popup's Refill, which hands the count and price to LivesSystem and
 * then redraws from the stored count. Each subscription has a matching removal, on hide for the
 * popup and on destroy for the bar.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Popups;

/// <summary>The lives popup: the lives held, the countdown to the next, and refills for coins or a video.</summary>
public class BuyLivesPopup : Popup, IInitializeWithContext<IContext>
{
    public Sprite? lifeSprite;
    /// <summary>The tint of a slot without a life: the heart shows through faintly.</summary>
    public Color emptyLifeColor = new(0.35f, 0.3f, 0.3f, 0.35f);
    public List<Image> lifeImages = new();
    public Text? refillOneCostText;
    public Text? refillFullCostText;
    public Text? timeToNextLifeText;
    public ParticleSystem? lifeParticles;
    public Button? refillOneButton;
    public Button? refillFullButton;
    public Image? refillOneButtonImage;
    public Image? refillFullButtonImage;
    public Sprite? refillButtonDisabledSprite;
    public Sprite? refillButtonSprite;
    public AdButton? adButton;
    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;
    [NonSerialized] private GameCurrencyInventory? m_GameCurrencyInventory;

    /// <summary>
    /// Must run before the popup is shown, since OnShow reads the prices through Config, which
    /// throws while the loader is unset.
    /// </summary>
    public void Initialize(IContext context)
    {
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_GameCurrencyInventory = context.Need<GameCurrencyInventory>(this);
    }

    public void DeInitialize() { }

    private GameConfiguration Config => (m_GameConfigLoader ?? throw new MissingServiceException(typeof(GameConfigLoader), GetType())).Rules;

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        // Paired with the Unsubscribe in OnHide, so the popup follows the countdown only while it
        // is shown.
        LivesSystem.Of(World)?.Subscribe(OnCountdownUpdated, OnCountdownFinished);
        UpdateLifeSprites(World.Preferences.GetInt(LevelKeys.NumLives, 0));
        PopupHelpers.SetText(refillOneCostText, LocalizationManager.Of(World).FormatAmount(Config.refillOneCost));
        adButton?.SetData(RRewardedAdPlacement.AddLife, watched =>
        {
            // The video's life takes the same path as a bought one. Its price of 0 skips the coin
            // check, and a video not watched to the reward gives nothing.
            if (watched) Refill(1, 0);
        });
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        LivesSystem.Of(World)?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        base.OnHide(stayOnStack, isOnTop);
    }

    public void OnRefillOneButtonPressed() => Refill(1, Config.refillOneCost);

    /// <summary>
    /// The price is worked out from the stored count at the moment of the tap, not taken from the
    /// label, while the count handed on is the maximum rather than the number missing.
    /// </summary>
    public void OnRefillFullButtonPressed() => Refill(Config.maxLives, RefillFullCost(World.Preferences.GetInt(LevelKeys.NumLives, 0)));

    /// <summary>
    /// What refilling every missing life costs: the full refill's price, but never more than the missing lives
    /// bought one by one (one life missing costs one life's price). With none missing (the button greyed) the
    /// full price stands.
    /// </summary>
    public int RefillFullCost(int lives)
    {
        // For example, with a maximum of 5, a life at 30 and a full refill at 100, holding 3 lives
        // gives 2 missing and min(100, 60) = 60, while holding 1 gives 4 missing and min(100, 120)
        // = 100.
        var missing = Config.maxLives - lives;
        return missing <= 0 ? Config.refillFullCost : Math.Min(Config.refillFullCost, missing * Config.refillOneCost);
    }

    public void OnCloseButtonPressed() => Close();

    public void Refill(int count, int price)
    {
        // A price of 0 or less needs no coins, but the inventory must still be present. Without
        // it, or with too few coins, the tap leads to the coin shop and no life is added.
        if (m_GameCurrencyInventory is { } coins && (price <= 0 || coins.HasCoins(price)))
        {
            // The price goes along with the count because this method takes no coins itself.
            LivesSystem.Of(World)?.RefillLives(count, price);
            lifeParticles?.Play();
            KitSound.Of(World).Play("BuyPopButton");
            // Reads the store again after the refill, so the hearts, buttons and full price follow
            // the new count.
            UpdateLifeSprites(World.Preferences.GetInt(LevelKeys.NumLives, 0));
            return;
        }
        KitSound.Of(World).Play("Button");
        PopupHelpers.OpenCoinShop(World);
    }

    /// <summary>
    /// Sets the refill controls both ways, despite the name: below the maximum they are enabled,
    /// otherwise greyed. It goes by the stored count, not the one given to UpdateLifeSprites, and
    /// rewrites the full price because that depends on the lives missing.
    /// </summary>
    public void DisableRefillButton()
    {
        var canRefill = World.Preferences.GetInt(LevelKeys.NumLives, 0) < Config.maxLives;
        var sprite = canRefill ? refillButtonSprite : refillButtonDisabledSprite;
        // A sprite left unset keeps the image as it is; the button's Interactable state is still
        // changed below.
        if (refillOneButtonImage is not null && sprite is not null) refillOneButtonImage.Sprite = sprite;
        if (refillFullButtonImage is not null && sprite is not null) refillFullButtonImage.Sprite = sprite;
        if (refillOneButton is not null) refillOneButton.Interactable = canRefill;
        if (refillFullButton is not null) refillFullButton.Interactable = canRefill;
        if (adButton is not null) adButton.IsInteractable = canRefill;
        PopupHelpers.SetText(refillFullCostText, LocalizationManager.Of(World).FormatAmount(RefillFullCost(World.Preferences.GetInt(LevelKeys.NumLives, 0))));
    }

    public void UpdateLifeSprites(int lives)
    {
        for (var i = 0; i < lifeImages.Count; i++)
        {
            if (lifeImages[i] is not { } image) continue;
            // Slots fill from the left and at most five can be full. With 3 lives, slots 0 to 2
            // are full and the rest take the faint tint.
            var full = i < Math.Min(lives, 5);
            if (full) image.Sprite = lifeSprite;
            image.Color = full ? Color.White : emptyLifeColor;
        }
        DisableRefillButton();
    }

    private void OnCountdownUpdated(TimeSpan left, int lives)
    {
        if (!timeToNextLifeText) return;
        timeToNextLifeText!.Text = FormatCountdown(left);
        UpdateLifeSprites(lives);
    }

    private void OnCountdownFinished(int lives)
    {
        if (!timeToNextLifeText) return;
        timeToNextLifeText!.Text = Brimvale.Framework.Localization.LocalizationManager.Of(World).GetText("level_flow_full");
        UpdateLifeSprites(lives);
    }

    /// <summary>"mm:ss" of the minutes and seconds components: the hours are never shown.</summary>
    public static string FormatCountdown(TimeSpan left) => string.Format("{0:D2}:{1:D2}", left.Minutes, left.Seconds);
}

/// <summary>The small lives widget: the count, the countdown and a button that opens the lives popup.</summary>
public class BuyLivesBar : ScriptBehaviour
{
    public Sprite? enabledLifeSprite;
    public Sprite? disabledLifeSprite;
    public Image? lifeImage;
    public Text? numLivesText;
    public Text? timeToNextLifeText;
    public Image? buttonImage;
    public Sprite? enabledButtonSprite;
    public Sprite? disabledButtonSprite;
    public LocalizedTermId fullTextID = new("level_flow_full");
    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same instance it subscribed to.
    /// </summary>
    [NonSerialized] private LivesSystem? m_Lives;

    /// <summary>
    /// Reads 0 until the rules are loaded, where the popup's Config would throw instead.
    /// </summary>
    private int MaxLives => PopupHelpers.Config(World)?.maxLives ?? 0;

    protected override void Start()
    {
        var lives = World.Preferences.GetInt(LevelKeys.NumLives, 0);
        PopupHelpers.SetText(numLivesText, LocalizationManager.Of(World).FormatAmount(lives));
        SetButton(lives);
        m_Lives = LivesSystem.Of(World);
        m_Lives?.Subscribe(OnCountdownUpdated, OnCountdownFinished);
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged += ShowFull;
    }

    protected override void OnDestroy()
    {
        m_Lives?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        Brimvale.Framework.Localization.LocalizationManager.Of(World).LanguageChanged -= ShowFull;
    }

    /// <summary>
    /// True from the end of a countdown until the next countdown update. It keeps a language change
    /// from writing "Full" over a running time.
    /// </summary>
    [NonSerialized] private bool m_Full;

    // "Full" follows a language change; a running countdown is written again within the second.
    private void ShowFull()
    {
        if (m_Full) PopupHelpers.SetText(timeToNextLifeText, fullTextID.GetTranslation(World));
    }

    private void SetButton(int lives)
    {
        // Only the picture changes at the maximum; the button itself is not disabled here.
        var sprite = lives == MaxLives ? disabledButtonSprite : enabledButtonSprite;
        if (buttonImage is not null && sprite is not null) buttonImage.Sprite = sprite;
    }

    private void OnCountdownUpdated(TimeSpan left, int lives)
    {
        if (!this) return;
        m_Full = false;
        PopupHelpers.SetText(timeToNextLifeText, BuyLivesPopup.FormatCountdown(left));
        PopupHelpers.SetText(numLivesText, LocalizationManager.Of(World).FormatAmount(lives));
        var sprite = lives == 0 ? disabledLifeSprite : enabledLifeSprite;
        if (lifeImage is not null && sprite is not null) lifeImage.Sprite = sprite;
        SetButton(lives);
    }

    private void OnCountdownFinished(int lives)
    {
        if (!this) return;
        m_Full = true;
        PopupHelpers.SetText(timeToNextLifeText, fullTextID.GetTranslation(World));
        PopupHelpers.SetText(numLivesText, LocalizationManager.Of(World).FormatAmount(lives));
        SetButton(lives);
    }

    // Full lives open the popup too: it shows the five hearts, "Full" and its refills greyed, so a tap always answers.
    public void OnBuyButtonPressed() => Sceneries.Show(World, Sceneries.Collection?.BuyLivesPopup);
}
