using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>A kit popup of the wonder meta game: its close button closes it.</summary>
public class WonderPopupBase : Popup
{
    public Button? m_CloseButton;

    protected override void Start() => m_CloseButton?.AddListener(Close);
}

/// <summary>Shown while a stage is built: the stage just built and the new income, or the finished wonder.</summary>
public class WonderStageUpPopup : WonderPopupBase, IInitializeWithContext<IContext>
{
    public GameObject? _stageFinishedGroup;
    public GameObject? _wonderFinishedGroup;
    public Text? _newRewardText;
    public Text? _stageBuildText;
    public LocalizedTermId _dayTextID = new() { m_TermId = "wonder_per_day" };

    public void Initialize(IContext context) { }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery?.Get<Wonder>() is { } wonder) SetData(wonder);
    }

    /// <summary>Runs before the stage being built is stored: its index is the stored count of built stages.</summary>
    public void SetData(Wonder wonder)
    {
        var id = wonder.WonderID;
        var k = UserData.Of(World).GetStageBuildInProgress(id);
        var last = k + 1 == wonder.StageCount;
        if (last) WonderPopup.SetText(_newRewardText, _dayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(wonder.TotalReward)));
        else
        {
            // The income with this stage built: what the wonder pays from now on.
            var promotes = UserData.Of(World).GetPromotes(id);
            var stage = wonder.IncomeStageIndex(UserData.Of(World).GetLevelsCompleted(id), k + 1, promotes);
            WonderPopup.SetText(_newRewardText, _dayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(wonder.GetStageReward(promotes, stage, false))));
            WonderPopup.SetText(_stageBuildText, (k + 1).ToString(CultureInfo.InvariantCulture));
        }
        _stageFinishedGroup?.SetActive(!last);
        _wonderFinishedGroup?.SetActive(last);
    }
}

/// <summary>Asks whether to promote a finished wonder; <see cref="Result"/> tells the answer of this showing.</summary>
public class PromotePopup : WonderPopupBase, IInitializeWithContext<IContext>
{
    public Text? _promoteBonus;
    public Button? m_ClaimButton;
    public LocalizedTermId m_Day = new() { m_TermId = "wonder_bonus_per_day" };
    [NonSerialized] public bool Result;

    public void Initialize(IContext context) => m_ClaimButton?.AddClearListener(OnPromoteButton);

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        Result = false;
        if (dataDelivery?.Get<PromotePopupData>() is { } data) SetBonus(data.Bonus);
    }

    public void SetBonus(int bonus) => WonderPopup.SetText(_promoteBonus, m_Day.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(bonus)));

    public void OnPromoteButton()
    {
        Result = true;
        Close();
    }
}

/// <summary>Announces the next wonder once the last stage of a wonder is built.</summary>
public class UnlockWonderPopup : WonderPopupBase
{
    public Image? _portImage;
    public Text? _nameBasic;
    [NonSerialized] protected AssetReferenceSpriteAuto? m_SpriteAsset;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery?.Get<Wonder>() is { } wonder) SetData(wonder);
    }

    public virtual void SetData(Wonder wonder)
    {
        LoadPicture(wonder);
        WonderPopup.SetText(_nameBasic, wonder.WonderNameID.GetTranslation(World));
    }

    protected void LoadPicture(Wonder wonder)
    {
        if (LevelScene.WonderSettingOf(wonder)?.GetUnlockSprite() is not { IsSet: true } sprite) return;
        m_SpriteAsset = sprite;
        if (_portImage != null) _portImage.LoadSprite(sprite).Forget();
    }

    protected override void OnCleanUp()
    {
        if (_portImage != null) _portImage.Sprite = null;
        if (m_SpriteAsset is not null)
        {
            m_SpriteAsset.ReleaseAsset(World);
            m_SpriteAsset = null;
        }
        base.OnCleanUp();
    }
}

/// <summary>The preview of a locked wonder: its picture, what unlocks it, its levels and its income when finished.</summary>
public class OstrevanPreviewPopup : UnlockWonderPopup
{
    public Text? _finishToUnlock, _incomePerDay, _levelCount;
    public LocalizedTermId _dayTextID = new() { m_TermId = "wonder_per_day" };
    public LocalizedTermId _finishToUnlockTextID = new() { m_TermId = "wonder_finish_to_unlock" };

    public override void SetData(Wonder wonder)
    {
        base.SetData(wonder);
        var all = PuzzleMatchManager.Of(World)?.allWonders ?? [];
        var i = Array.IndexOf(all, wonder);
        WonderPopup.SetText(_finishToUnlock, i >= 1 ? Format(_finishToUnlockTextID.GetTranslation(World), all[i - 1].WonderNameID.GetTranslation(World)) : "");
        WonderPopup.SetText(_levelCount, LocalizationManager.Of(World).FormatAmount(wonder.TotalLevelCount));
        WonderPopup.SetText(_incomePerDay, _dayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(wonder.TotalReward)));
    }

    private static string Format(string format, string argument)
    {
        try { return string.Format(format, argument); }
        catch (FormatException e)
        {
            Log.Error("OstrevanPreviewPopup: " + e.Message);
            return format;
        }
    }
}
