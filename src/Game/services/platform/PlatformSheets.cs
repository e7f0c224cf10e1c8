using Brimvale.Framework.Core;
using System.Globalization;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Screens;
using Brimvale.Platform;
using Brimvale.Platform.Notifications;

namespace Brimvale.Services.Platform;

/// <summary>
/// Draws what the outside services show over the game (prefab "prefabs/PlatformSheets"): the oldest open
/// platform prompt as a modal sheet with its buttons and countdown, the advertising banner in the strip the
/// game camera leaves free at the bottom, and delivered device notifications as a banner at the top. It also
/// delivers due notifications while the game runs. The prompts it draws wait for the player's press.
/// </summary>
public class PlatformSheets : Behaviour
{
    public const string PrefabPath = "prefabs/PlatformSheets";

    // The sheet.
    public GameObject? m_Sheet;
    public RectTransform? m_Panel;
    /// <summary>Margins of the panel's column of texts and buttons, and the gap between its parts, in canvas units.</summary>
    public float m_PanelTop = 30;
    public float m_PanelBottom = 40;
    public float m_Gap = 12;
    public Text? m_Source;
    public Text? m_Title;
    public Text? m_Message;
    public Text? m_Details;
    public Text? m_Countdown;
    public RectTransform? m_Buttons;
    public Button? m_ButtonTemplate;
    public Sprite? m_AcceptSprite;
    public Sprite? m_SecondarySprite;
    public Sprite? m_DeclineSprite;
    public Sprite? m_FailSprite;
    /// <summary>The ad's picture with its progress bar, shown for full-screen ads.</summary>
    public GameObject? m_Video;
    public Image? m_Progress;
    public float m_ButtonHeight = 84;
    public float m_ButtonSpacing = 14;

    // The advertising banner.
    public RectTransform? m_Banner;
    public Button? m_BannerButton;

    // Delivered notifications.
    public GameObject? m_Toast;
    public Text? m_ToastTitle;
    public Text? m_ToastText;
    public Button? m_ToastButton;
    public float m_ToastSeconds = 4f;
    public float m_DeliverEverySeconds = 1f;

    private readonly List<(PromptChoice Choice, Button Button)> m_ShownButtons = new();
    private readonly Queue<ScheduledNotification> m_Toasts = new();
    private readonly List<Button> m_VisibleButtons = new();
    private LocalPlatform? m_Platform;
    private Func<int>? m_BannerHeight;
    private Func<IInputBlockingService?>? m_Navigation;
    private IInputBlockingService? m_BackBlockedOn;
    private int m_BackFreeAfterFrame = -1;
    // What holds navigation's back action off; not the view itself, which reads as gone once destroyed.
    private readonly object m_BackHold = new();
    private PlatformPrompt? m_Shown;
    private float m_ToastUntil;
    private DateTime m_OpenedAt;
    private float m_TextHeight;
    private float m_NextDelivery;

    /// <summary>The prompt on screen now, or null.</summary>
    public PlatformPrompt? Shown => m_Shown;

    /// <summary>The buttons of the sheet on screen, in order, with the choice each one sends.</summary>
    public IReadOnlyList<(PromptChoice Choice, Button Button)> ShownButtons => m_ShownButtons;

    public bool IsBannerShown => m_Banner != null && m_Banner.GameObject.ActiveSelf;

    public bool IsToastShown => m_Toast != null && m_Toast.ActiveSelf;

    /// <summary>
    /// Makes the view in <paramref name="world"/> from its prefab, kept across scene loads, over the platform's prompts; the banner's
    /// height (screen pixels) is asked of <paramref name="bannerHeight"/> each frame. Null without the prefab.
    /// </summary>
    public static PlatformSheets? Create(World world, LocalPlatform platform, Func<int>? bannerHeight, Func<IInputBlockingService?>? navigation = null)
    {
        GameObject? template;
        try { template = world.Assets.Load<GameObject>(PrefabPath); }
        catch (ContentException e)
        {
            EngineLog.Error("PlatformSheets: " + e.Message);
            return null;
        }
        if (template is null)
        {
            EngineLog.Error("PlatformSheets: the prefab " + PrefabPath + " is missing; the outside services' sheets cannot be drawn");
            return null;
        }
        var copy = EngineObject.Instantiate(template);
        DontDestroyOnLoad(copy);
        var view = copy.GetComponent<PlatformSheets>();
        if (view is null)
        {
            EngineLog.Error("PlatformSheets: the prefab " + PrefabPath + " has no PlatformSheets component");
            Destroy(copy);
            return null;
        }
        view.Attach(platform, bannerHeight, navigation);
        return view;
    }

    /// <summary>
    /// Draws <paramref name="platform"/>'s prompts. While a sheet is up, the back key is the sheet's (as on a
    /// device): <paramref name="navigation"/>'s back action is held off until a frame after it goes.
    /// </summary>
    public void Attach(LocalPlatform platform, Func<int>? bannerHeight, Func<IInputBlockingService?>? navigation = null)
    {
        if (m_Platform is not null) m_Platform.Notifications.NotificationDelivered -= OnDelivered;
        else World.BackKey.Pressed += OnBack;
        m_Platform = platform;
        m_BannerHeight = bannerHeight;
        m_Navigation = navigation;
        platform.Notifications.NotificationDelivered += OnDelivered;
        // Those that fired while the game was closed are in the phone's tray, as a device keeps them: a device does
        // not show them again over the game as it opens (the banner would stand over the top bar's pills).
        m_OpenedAt = platform.Notifications.UtcNow();
        if (m_BannerButton != null) m_BannerButton.OnClick.AddListener(platform.Ads.ClickBanner);
        if (m_ToastButton != null) m_ToastButton.OnClick.AddListener(() => m_ToastUntil = 0);
        Refresh();
    }

    protected override void Awake()
    {
        if (m_ButtonTemplate != null) m_ButtonTemplate.GameObject.SetActive(false);
        if (m_Sheet != null) m_Sheet.SetActive(false);
        if (m_Banner != null) m_Banner.GameObject.SetActive(false);
        if (m_Toast != null) m_Toast.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_Platform is not null) m_Platform.Notifications.NotificationDelivered -= OnDelivered;
        World.BackKey.Pressed -= OnBack;
        ReleaseBack();
    }

    /// <summary>
    /// The choice the back key makes on a sheet: its own back (close without deciding: the consent options page
    /// returns to the first page), else cancel or close early, else an ad's close once it can be pressed.
    /// </summary>
    public static PromptChoice? BackChoice(PlatformPrompt prompt)
    {
        var available = prompt.AvailableChoices.ToList();
        return available.FirstOrDefault(c => c.Answer == PromptAnswer.Dismiss)
            ?? available.FirstOrDefault(c => c.Answer == PromptAnswer.Decline)
            // A sheet whose one button only closes it (an ad's close, a review card, a store or web page, a notice of a decline).
            ?? (prompt.Kind is PromptKind.Interstitial or PromptKind.StoreReview or PromptKind.StorePage or PromptKind.WebPage or PromptKind.PurchaseApproval or PromptKind.StoreNotice ? available.FirstOrDefault(c => c.Answer == PromptAnswer.Accept) : null);
    }

    private void OnBack()
    {
        if (m_Shown is not { IsOpen: true } prompt || BackChoice(prompt) is not { } choice) return;
        prompt.Choose(choice);
    }

    // Navigation handles the back key later in the frame it was pressed: it stays held off one frame more.
    private void HoldBack(bool sheetUp)
    {
        if (sheetUp)
        {
            m_BackFreeAfterFrame = Clock.FrameCount + 1;
            if (m_BackBlockedOn is null && m_Navigation?.Invoke() is { } navigation)
            {
                navigation.AddBackActionOnlyBlocker(m_BackHold);
                m_BackBlockedOn = navigation;
            }
        }
        else if (Clock.FrameCount > m_BackFreeAfterFrame) ReleaseBack();
    }

    private void ReleaseBack()
    {
        m_BackBlockedOn?.RemoveBackActionOnlyBlocker(m_BackHold);
        m_BackBlockedOn = null;
    }

    // A notification due before the game opened fired while it was closed; only those due while it runs show as a banner.
    private void OnDelivered(ScheduledNotification notification)
    {
        if (notification.Notification.FireTime >= m_OpenedAt) m_Toasts.Enqueue(notification);
    }

    /// <summary>The game's own word to the player in the same banner, in turn with the notifications (it takes no answer).</summary>
    public void ShowNotice(string title, string text) =>
        m_Toasts.Enqueue(new ScheduledNotification(0, "game", new LocalNotification(title, text, default)));

    /// <summary>The title and text of the banner shown now, or null.</summary>
    public (string Title, string Text)? ShownToast => IsToastShown ? (m_ToastTitle?.Text ?? "", m_ToastText?.Text ?? "") : null;

    protected override void Update() => Refresh();

    /// <summary>Brings the drawing up to date with the platform (called every frame).</summary>
    public void Refresh()
    {
        if (m_Platform is null) return;
        if (Clock.UnscaledTime >= m_NextDelivery)
        {
            m_NextDelivery = Clock.UnscaledTime + m_DeliverEverySeconds;
            m_Platform.Notifications.DeliverDue();
        }
        ShowPrompt(m_Platform.Prompts.Open.FirstOrDefault(p => p.IsOpen));
        ShowBanner();
        ShowToast();
    }

    // ---- The sheet ----

    private void ShowPrompt(PlatformPrompt? prompt)
    {
        if (!ReferenceEquals(prompt, m_Shown))
        {
            m_Shown = prompt;
            BuildSheet(prompt);
        }
        if (m_Sheet != null && m_Sheet.ActiveSelf != (prompt is not null)) m_Sheet.SetActive(prompt is not null);
        HoldBack(prompt is not null);
        if (prompt is null) return;
        if (m_Countdown != null) m_Countdown.Text = SheetTexts.Localize(World, CountdownText(prompt));
        if (m_Progress != null && prompt.CountdownSeconds > 0) m_Progress.FillAmount = 1 - prompt.SecondsLeft / prompt.CountdownSeconds;
        var visible = m_VisibleButtons;
        visible.Clear();
        foreach (var (choice, button) in m_ShownButtons)
        {
            // A "close early" goes once the countdown has ended; a button that waits for it shows, greyed.
            var show = choice.Timing != PromptChoiceTiming.DuringCountdown || prompt.IsCountingDown;
            if (button.GameObject.ActiveSelf != show) button.GameObject.SetActive(show);
            button.Interactable = prompt.IsAvailable(choice);
            if (show) visible.Add(button);
        }
        // Stacked up from the panel's bottom edge, the first choice on top; the panel grows with them.
        for (var i = 0; i < visible.Count; i++)
            visible[i].RectTransform!.AnchoredPosition = new Vector2(0, (visible.Count - 1 - i) * (m_ButtonHeight + m_ButtonSpacing));
        if (m_Panel != null) m_Panel.SizeDelta = new Vector2(m_Panel.SizeDelta.X, m_TextHeight + m_PanelBottom + visible.Count * (m_ButtonHeight + m_ButtonSpacing));
    }

    private void BuildSheet(PlatformPrompt? prompt)
    {
        foreach (var (_, button) in m_ShownButtons) Destroy(button.GameObject);
        m_ShownButtons.Clear();
        if (prompt is null) return;
        if (m_Source != null) m_Source.Text = SheetTexts.Localize(World, SourceOf(prompt.Kind));
        if (m_Title != null) m_Title.Text = OutsideText.Clean(SheetTexts.Localize(World, prompt.Title, prompt.Details), OutsideText.TitleChars);
        if (m_Message != null) m_Message.Text = OutsideText.Clean(SheetTexts.Localize(World, prompt.Message, prompt.Details), OutsideText.MessageChars, keepLineBreaks: true);
        if (m_Details != null) m_Details.Text = OutsideText.Clean(DetailsText(prompt), OutsideText.MessageChars, keepLineBreaks: true);
        if (m_Video != null) m_Video.SetActive(prompt.Kind is PromptKind.RewardedVideo or PromptKind.Interstitial);
        if (m_Countdown != null)
        {
            m_Countdown.GameObject.SetActive(prompt.CountdownSeconds > 0);
            m_Countdown.Text = SheetTexts.Localize(World, CountdownText(prompt));
        }
        m_TextHeight = StackTexts();
        if (m_ButtonTemplate == null || m_Buttons == null) return;
        foreach (var choice in prompt.Choices)
        {
            var button = Instantiate(m_ButtonTemplate, m_Buttons);
            button.GameObject.Name = "Choice " + choice.Answer;
            button.GameObject.SetActive(true);
            if (button.GetComponentInChildren<Text>(true) is { } label) label.Text = SheetTexts.Localize(World, choice.Label, prompt.Details);
            if (button.GetComponent<Image>() is { } image && SpriteOf(choice.Answer) is { } sprite) image.Sprite = sprite;
            var shown = prompt;
            button.OnClick.AddListener(() => shown.Choose(choice));
            m_ShownButtons.Add((choice, button));
        }
    }

    /// <summary>Places the panel's shown parts one under the other from its top; answers the height they take.</summary>
    private float StackTexts()
    {
        var y = m_PanelTop;
        void Place(Component? part, bool fitText)
        {
            if (part == null || !part.GameObject.ActiveSelf) return;
            if (part is Text text && string.IsNullOrEmpty(text.Text)) return;
            var rect = (RectTransform)part.Transform;
            // A text takes the lines it needs, up to the height it was given.
            var height = rect.SizeDelta.Y;
            if (fitText && part is Text fitted) height = Math.Min(height, Math.Max(fitted.FontSize * 1.3f, fitted.PreferredHeight));
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -y);
            y += height + m_Gap;
        }
        Place(m_Source, false);
        Place(m_Title, false);
        Place(m_Message, true);
        Place(m_Video != null ? m_Video.Transform : null, false);
        Place(m_Details, true);
        Place(m_Countdown, false);
        return y + m_Gap;
    }

    private Sprite? SpriteOf(PromptAnswer answer) => answer switch
    {
        PromptAnswer.Accept => m_AcceptSprite,
        PromptAnswer.Decline or PromptAnswer.Dismiss => m_DeclineSprite,
        PromptAnswer.Fail => m_FailSprite ?? m_DeclineSprite,
        _ => m_SecondarySprite,
    };

    /// <summary>Who shows the sheet, as the device would label it.</summary>
    public static string SourceOf(PromptKind kind) => kind switch
    {
        PromptKind.PurchaseSheet => "Store",
        PromptKind.RewardedVideo or PromptKind.Interstitial => "Advertisement",
        PromptKind.ConsentForm => "Privacy",
        PromptKind.NotificationPermission => "System",
        PromptKind.ShareSheet => "Share",
        PromptKind.MailComposer => "Mail",
        PromptKind.StoreReview => "Store",
        PromptKind.StorePage => "Store",
        PromptKind.WebPage => "Browser",
        PromptKind.PurchaseApproval => "Family",
        PromptKind.StoreNotice => "Store",
        _ => "",
    };

    public static string CountdownText(PlatformPrompt prompt)
    {
        if (!prompt.IsCountingDown)
            return prompt.CountdownSeconds <= 0 ? "" : prompt.Kind == PromptKind.RewardedVideo ? "Video finished: reward earned" : "The ad can be closed now";
        var seconds = ((int)MathF.Ceiling(prompt.SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        return prompt.Kind == PromptKind.RewardedVideo ? "Reward in " + seconds + " s" : "Close in " + seconds + " s";
    }

    // The facts a player would read on the real sheet; ids and flags stay out.
    private string DetailsText(PlatformPrompt prompt)
    {
        var d = prompt.Details;
        string? Get(string key) => d.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
        var lines = new List<string>();
        switch (prompt.Kind)
        {
            case PromptKind.PurchaseSheet:
                if (Get("price") is { } price) lines.Add("Price: " + price);
                lines.Add("Local test store: no real money is charged.");
                break;
            case PromptKind.MailComposer:
                if (Get("to") is { } to) lines.Add("To: " + to);
                if (Get("cc") is { } cc) lines.Add("Cc: " + cc);
                if (Get("attachments") is { } files) lines.Add("Attached: " + files);
                break;
            case PromptKind.ShareSheet:
                // A share of a bare link shows it as its message already.
                if (Get("url") is { } url && url != prompt.Message) lines.Add(url);
                break;
        }
        return string.Join("\n", lines.Select(line => SheetTexts.Localize(World, line, d)));
    }

    // ---- The banner ----

    private void ShowBanner()
    {
        if (m_Banner == null || m_Platform is null) return;
        var showing = m_Platform.Ads.Banner.IsShowing;
        var pixels = showing ? m_BannerHeight?.Invoke() ?? 0 : 0;
        var visible = showing && pixels > 0;
        if (m_Banner.GameObject.ActiveSelf != visible) m_Banner.GameObject.SetActive(visible);
        if (!visible) return;
        var scale = GetComponent<Canvas>() is { } canvas && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        m_Banner.SizeDelta = new Vector2(m_Banner.SizeDelta.X, pixels / scale);
    }

    // ---- Notifications ----

    private void ShowToast()
    {
        if (m_Toast == null) return;
        if (Clock.UnscaledTime >= m_ToastUntil && m_Toasts.Count > 0)
        {
            var next = m_Toasts.Dequeue();
            if (m_ToastTitle != null) m_ToastTitle.Text = OutsideText.Clean(next.Notification.Title, OutsideText.TitleChars);
            if (m_ToastText != null) m_ToastText.Text = OutsideText.Clean(next.Notification.Text, OutsideText.MessageChars, keepLineBreaks: true);
            m_ToastUntil = Clock.UnscaledTime + m_ToastSeconds;
        }
        var visible = Clock.UnscaledTime < m_ToastUntil;
        if (m_Toast.ActiveSelf != visible) m_Toast.SetActive(visible);
    }
}
