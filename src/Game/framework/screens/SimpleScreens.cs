using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>A screen that only fades its whole canvas group in and out.</summary>
public class SimpleScreen : ScreenView
{
    public bool m_EnableFadeIn = true;
    public float m_FadeInTime = 0.3f;
    public bool m_EnableFadeOut = true;
    public float m_FadeOutTime = 0.3f;

    protected override Task OnFadeIn() =>
        m_EnableFadeIn && m_CanvasGroup.IsValidObject()
            ? m_CanvasGroup!.FadeInAlpha_Task(m_FadeInTime, 0, 1, Ease.OutExpo)
            : Task.CompletedTask;

    // The view's clean-up puts the alpha back to 1 for the next show.
    protected override Task OnFadeOut() =>
        m_EnableFadeOut && m_CanvasGroup.IsValidObject()
            ? m_CanvasGroup!.FadeOutAlpha_Task(m_FadeOutTime, 0, Ease.OutExpo)
            : Task.CompletedTask;
}

/// <summary>A message dialog: the text comes with the show request as <see cref="OkDialogData"/>.</summary>
public class OkDialogScreen : ScreenView
{
    public TextHandler? m_Text;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        // Without data the dialog shows whatever its template says.
        if (dataDelivery is not null && dataDelivery.TryGet<OkDialogData>(out var data) && data is not null && m_Text is not null)
            m_Text.SetText(data.Text);
    }
}
