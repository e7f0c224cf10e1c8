using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Kit.Core;

/// <summary>Switches an image between an "on" and an "off" picture (sound and music buttons).</summary>
public class SpriteSwapper : ScriptBehaviour
{
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;
    public Image? image;

    public void SwapSprite()
    {
        image ??= GameObject.GetComponent<Image>();
        if (image is null) return;
        image.Sprite = ReferenceEquals(image.Sprite, enabledSprite) ? disabledSprite : enabledSprite;
    }

    public void SetEnabled(bool enabled)
    {
        image ??= GameObject.GetComponent<Image>();
        if (image is not null) image.Sprite = enabled ? enabledSprite : disabledSprite;
    }
}
