using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Kit.Core;
using Brimvale.Framework.Dialogs;

namespace Brimvale.Game.Popups;

/// <summary>A title and a text with one button.</summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery is not null && dataDelivery.TryGet<AlertPopupData>(out var data) && data is not null)
        {
            SetTitle(data.Title);
            SetText(data.Text);
        }
    }

    public void SetTitle(string text) => PopupHelpers.SetText(titleText, text);

    public void SetText(string text) => PopupHelpers.SetText(bodyText, text);

    public void OnButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}

/// <summary>A notice that closes itself after a while (the board's reshuffle, the award of special candies).</summary>
public class SelfClosingPopup : Popup
{
    public float closeAfterSeconds = 3.0f;

    // Counts showings, so the timer of an earlier one never closes a later one.
    private int m_Showing;

    protected override void OnShow(bool isOnTop)
    {
        var first = m_FirstShow;
        base.OnShow(isOnTop);
        if (first) CloseLater(++m_Showing).Forget();
    }

    private async Task CloseLater(int showing)
    {
        await GameTask.Delay(World, closeAfterSeconds);
        if (!this || showing != m_Showing || !IsScreenOnStack) return;
        // A popup opened over the notice meanwhile (the lost level's, the pause) stays: the notice leaves from under it.
        var manager = StaticContext.Of(World).Optional<SceneryManager>();
        var own = manager?.GetSceneryStack().LastOrDefault(s => s.GetSettings()?.ScreenId.Equals(ScreenId) == true);
        if (manager is null || own is null || own.Equals(manager.GetTopScenery()))
        {
            Close();
            return;
        }
        if (!m_CanClose) return;
        m_CanClose = false;
        onClose?.Invoke();
        manager.Close(own, false, null);
    }
}

/// <summary>"No more moves": shown while the board reshuffles, for 3 s.</summary>
public class RegenLevelPopup : SelfClosingPopup
{
    public Text? text;

    public RegenLevelPopup() => closeAfterSeconds = 3.0f;
}

/// <summary>Shown while the moves left turn into special candies, for 1.5 s.</summary>
public class SpecialCandiesAwardPopup : SelfClosingPopup
{
    public SpecialCandiesAwardPopup() => closeAfterSeconds = 1.5f;
}

/// <summary>An empty popup of the kit; nothing opens it.</summary>
public class LoadingPopup : Popup { }
