using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Shop;

/// <summary>The shop's OK dialog: the message of its <see cref="OkDialogData"/> and a button that closes it.</summary>
public class ShopOkDialog : Popup
{
    public TextHandler? m_Text;
    public Button? m_OkButton;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_Text?.SetText(dataDelivery?.Get<OkDialogData>()?.Text ?? "");
        m_OkButton?.AddClearListener(Close);
    }
}

/// <summary>The reward screen after a purchase: its rewards widget reads the delivered claim; a button closes it.</summary>
public class ShopRewardPopup : Popup
{
    public Button? m_OkButton;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_OkButton?.AddClearListener(Close);
    }
}
