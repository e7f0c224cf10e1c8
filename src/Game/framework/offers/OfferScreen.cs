using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Offers;

/// <summary>Base of every offer widget: filled with the offer's record and the receiver of the player's answers.</summary>
public abstract class SpecialOfferWidget : ScreenWidget
{
    /// <summary>Shows the offer and keeps the receiver; the task ends when the widget is ready.</summary>
    public abstract Task SetOffer(SpecialOfferData offerData, ISpecialOfferActions buyClick);
}

/// <summary>
/// The screen behind every offer's scenery: loads the offer's own screen widget into its widget area and hands
/// it the record and the receiver. Any hide reports the close, so the back key ends the command's wait.
/// </summary>
public class SpecialOfferScreen : ScreenView
{
    public Transform? m_WidgetParent;

    [NonSerialized] private SpecialOfferWidget? m_Widget;
    [NonSerialized] private SpecialOfferSettingID? m_OfferId;
    [NonSerialized] private ISpecialOfferActions? m_SpecialOfferActions;

    public SpecialOfferWidget? Widget => m_Widget;
    public SpecialOfferSettingID? OfferId => m_OfferId;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        var data = dataDelivery?.Get<SpecialOfferData>();
        var actions = dataDelivery?.Get<ISpecialOfferActions>();
        if (data is null || actions is null)
        {
            Log.Error("OfferScreenSetup FAIL " + m_OfferId + " the screen was shown without an offer or its receiver");
            return;
        }
        try
        {
            await SetupOfferWidget(data, actions);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("OfferScreenSetup FAIL {0} ", data.SpecialOffer) + e);
        }
    }

    public async Task SetupOfferWidget(SpecialOfferData specialOfferData, ISpecialOfferActions specialOfferActions)
    {
        m_SpecialOfferActions = specialOfferActions;
        var previous = m_OfferId;
        m_OfferId = specialOfferData.SpecialOffer;
        if (previous is null || !previous.Equals(m_OfferId) || m_Widget == null)
        {
            UnloadOfferWidget(previous);
            var setting = m_OfferId.GetSettings() ?? throw new InvalidOperationException("the offer has no settings");
            var template = await setting.LoadOfferScreenWidget<SpecialOfferWidget>(World);
            if (template is null)
            {
                // The failed load holds a reference too.
                setting.UnLoadOfferScreenWidget(World);
                throw new InvalidOperationException("the offer's screen widget did not load");
            }
            var parent = m_WidgetParent != null ? m_WidgetParent : Transform;
            m_Widget = m_WidgetProvider!.InstantiateWidget(template, parent, false, true);
            if (m_Widget.Transform is RectTransform rect && parent is RectTransform parentRect) rect.SetAndStretchToParentSize(parentRect);
        }
        await m_Widget!.SetOffer(specialOfferData, specialOfferActions);
    }

    public void UnloadOfferWidget(SpecialOfferSettingID? unloadOffer)
    {
        if (unloadOffer is null) return;
        if (m_Widget != null) m_WidgetProvider?.DestroyWidget(m_Widget, true);
        if (unloadOffer.HasSettings()) unloadOffer.GetSettings()!.UnLoadOfferScreenWidget(World);
        m_Widget = null;
    }

    /// <summary>The screen's close button: the player dismissed the offer.</summary>
    public void CloseOffer()
    {
        if (m_OfferId is not null) m_SpecialOfferActions?.OfferClose(m_OfferId);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        if (m_OfferId is not null) m_SpecialOfferActions?.OfferClose(m_OfferId);
    }

    protected override void OnCleanUp()
    {
        UnloadOfferWidget(m_OfferId);
        m_OfferId = null;
        m_SpecialOfferActions = null;
    }
}
