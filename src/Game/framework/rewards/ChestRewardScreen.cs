using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Rewards;

/// <summary>The animated visual of an opening chest: idle, then open.</summary>
public class ChestOpenRewardWidget : ScreenWidget
{
    public AnimationHandler? m_AnimationHandler;
    public AnimationClip? m_IdleAnim;
    public AnimationClip? m_OpenAnim;

    public Task SetAnimToIdle() => Play(m_IdleAnim);

    public Task OpenChest() => Play(m_OpenAnim);

    private Task Play(AnimationClip? clip) => m_AnimationHandler != null && clip != null ? m_AnimationHandler.PlayAnimation_Task(clip) : Task.CompletedTask;
}

/// <summary>
/// One opened chest: its visual plays idle, then opens, then the rewards show; touches are blocked meanwhile.
/// Closing the screen lets the chest collection go on with the next chest.
/// </summary>
public class ChestRewardScreen : ScreenView, IInitializeWithContext<IContext>
{
    /// <summary>Game seconds between the idle clip and the opening.</summary>
    public const float OpenDelaySeconds = 0.3f;

    public Transform? m_ChestRoot;
    public GameObject[] m_ActivateOnOpen = [];
    public SimpleRewardSlot? m_RewardPrefab;
    public Transform? m_RewardsRoot;
    public Button? m_Button;
    [NonSerialized] private ISceneryService? m_SceneryService;

    [NonSerialized] private ChestOpenRewardWidget? m_OpenChestWidget;
    [NonSerialized] private IInputBlockingService? m_InputBlocker;
    [NonSerialized] private readonly List<SimpleRewardSlot> m_RewardWidgets = new(8);
    [NonSerialized] private Task m_Animation = Task.CompletedTask;

    public ChestOpenRewardWidget? OpenChestWidget => m_OpenChestWidget;
    public IReadOnlyList<SimpleRewardSlot> RewardSlots => m_RewardWidgets;
    public Task Animation => m_Animation;

    public void Initialize(IContext context)
    {
        m_InputBlocker = context.Need<IInputBlockingService>(this);
        m_SceneryService = context.Need<ISceneryService>(this);
        m_Button?.AddClearListener(CloseScreen);
    }

    /// <summary>The button's action once the rewards are shown: closes the chest scenery, which lets the next chest open.</summary>
    public void CloseScreen()
    {
        if (BaseSettingsManager.Get<ChestSettingCollection>()?.ChestScenery is { } scenery && scenery.HasSettings())
            m_SceneryService?.Close(scenery, false, null);
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        var chestId = dataDelivery?.Get<ChestSettingId>();
        var reward = dataDelivery?.Get<RewardInfo>();
        SetActive(m_RewardsRoot, false);
        if (m_OpenChestWidget != null) Destroy(m_OpenChestWidget.GameObject);
        m_OpenChestWidget = null;
        foreach (var obj in m_ActivateOnOpen) obj.SetActive(false);
        var rewards = reward?.Rewards ?? [];
        if (m_RewardsRoot != null && m_RewardPrefab != null && m_WidgetProvider is not null)
        {
            ScreenHelpers.PopulateChildWidgets(m_RewardsRoot!, m_RewardPrefab!, m_RewardWidgets, rewards.Count, m_WidgetProvider, true, false, true);
            for (var i = 0; i < m_RewardWidgets.Count && i < rewards.Count; i++) m_RewardWidgets[i].SetItem(rewards[i]);
        }
        SetActive(m_Button, false);
        if (chestId is not null && m_ChestRoot != null) m_OpenChestWidget = await LoadChest(chestId, m_ChestRoot);
    }

    protected override void OnShow(bool isOnTop) => m_Animation = PlayRewardAnimation();

    public static async Task<ChestOpenRewardWidget?> LoadChest(ChestSettingId chestId, Transform root)
    {
        var chest = chestId.GetItemSetting() ?? throw new InvalidOperationException($"ChestRewardScreen: {chestId} names no chest!!!");
        // A chest without its own visual opens without one.
        if (string.IsNullOrEmpty(chest.GetOpenRewardPrefab().AssetPath)) return null;
        var template = await chest.GetOpenRewardPrefab().LoadTemplateWithComponent<ChestOpenRewardWidget>(root.World);
        if (template is null) return null;
        var widget = Instantiate(template, root, false);
        widget.GameObject.SetActive(true);
        return widget;
    }

    public async Task PlayRewardAnimation()
    {
        m_InputBlocker?.AddBlocker(this, false);
        try
        {
            SetActive(m_Button, false);
            await PlayRewardAnimationInternal();
            SetActive(m_Button, true);
        }
        finally
        {
            // Touches come back whatever the animation did.
            m_InputBlocker?.RemoveBlocker(this);
        }
    }

    private async Task PlayRewardAnimationInternal()
    {
        if (m_OpenChestWidget != null) await m_OpenChestWidget.SetAnimToIdle();
        await GameTask.Delay(World, OpenDelaySeconds);
        foreach (var obj in m_ActivateOnOpen) obj.SetActive(true);
        var opening = m_OpenChestWidget != null ? m_OpenChestWidget.OpenChest() : Task.CompletedTask;
        // The rewards rise out of the chest as its lid flies open.
        if (m_OpenChestWidget != null) await GameTask.Delay(World, LidOpensAfterSeconds);
        var rising = RewardsComeOut();
        await opening;
        await rising;
    }

    /// <summary>Game seconds from the start of the opening to the lid flying open.</summary>
    public const float LidOpensAfterSeconds = 0.18f;

    /// <summary>Game seconds the rewards take to rise from the chest to their row.</summary>
    public const float RewardsRiseSeconds = 0.45f;

    [NonSerialized] private Vector2? m_RewardsPlace;

    private async Task RewardsComeOut()
    {
        if (m_RewardsRoot is not RectTransform row) return;
        var place = m_RewardsPlace ??= row.AnchoredPosition;
        row.AnchoredPosition = place;
        row.LocalScale = Vector2.One;
        SetActive(row, true);
        if (m_ChestRoot == null || row.Parent is not { } parent) return;
        var fromChest = parent.InverseTransformPoint(m_ChestRoot.Position) - parent.InverseTransformPoint(row.Position);
        row.AnchoredPosition = place + fromChest;
        row.LocalScale = new Vector2(0.2f);
        var move = row.MoveAnchoredTo(place, RewardsRiseSeconds).SetEase(Ease.OutBack);
        var grow = row.ScaleTo(1f, RewardsRiseSeconds).SetEase(Ease.OutBack);
        await move;
        await grow;
        row.AnchoredPosition = place;
        row.LocalScale = Vector2.One;
    }

    private static void SetActive(Component? component, bool active)
    {
        if (component != null) component.GameObject.SetActive(active);
    }
}
