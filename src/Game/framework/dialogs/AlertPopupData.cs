using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Dialogs;

/// <summary>The title and text of an alert.</summary>
public class AlertPopupData
{
    public string Title = "";
    public string Text = "";

    public AlertPopupData() { }

    public AlertPopupData(string title, string text) => Set(title, text);

    /// <summary>What the player is told when a level file cannot be read: which file; the log has the field too.</summary>
    public static AlertPopupData ForBrokenLevel(LocalizationManager texts, string? source) =>
        new(texts.GetText("level_unavailable_title"), string.IsNullOrEmpty(source)
            ? texts.GetText("level_unavailable_text")
            : texts.Format("level_unavailable_text_source", source));

    public void Set(string title, string text)
    {
        Title = title;
        Text = text;
    }
}
