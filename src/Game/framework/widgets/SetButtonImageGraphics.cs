using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Widgets;

public enum ObjectItemState { KeepOldState = 0, Enable = 1, Disable = 2 }

/// <summary>One button and image to switch, with an optional new colour and sprite for the image.</summary>
[Serializable]
public class SelectedGraphics
{
    public Button? Button;
    public ObjectItemState ButtonState;
    public Image? Image;
    public ObjectItemState ImageState;
    public bool OverrideImageColor;
    public Color ImageColor = new(1, 1, 1, 1);
    public bool OverrideImageSprite;
    public Sprite? ImageSprite;
}

/// <summary>Each time its screen is set up, switches the given buttons and images and restyles the images.</summary>
public class SetButtonImageGraphics : ScreenWidget
{
    public SelectedGraphics?[]? m_SelectedGraphics;

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        foreach (var entry in m_SelectedGraphics ?? [])
        {
            if (entry is null) continue;
            Apply(entry.Button, entry.ButtonState);
            Apply(entry.Image, entry.ImageState);
            if (entry.Image == null) continue;
            if (entry.OverrideImageColor) entry.Image!.Color = entry.ImageColor;
            if (entry.OverrideImageSprite) entry.Image!.Sprite = entry.ImageSprite;
        }
        return Task.CompletedTask;
    }

    private static void Apply(Behaviour? component, ObjectItemState state)
    {
        if (component == null || state == ObjectItemState.KeepOldState) return;
        component!.Enabled = state == ObjectItemState.Enable;
    }
}
