namespace Brimvale.Framework.Screens;

/// <summary>The data of the OK dialog: the message it shows.</summary>
public class OkDialogData
{
    public readonly string Text;

    public OkDialogData(string text) => Text = text;
}
