namespace Brimvale.Engine.UI;

/// <summary>Clips the graphics below it to its rectangle, for drawing and for the pointer.</summary>
public abstract class MaskBase : UIBehaviour
{
    internal RectTransform ClipRectTransform => RectTransform;
}

/// <summary>A rectangular clip of its children; needs no graphic of its own.</summary>
public sealed class RectMask2D : MaskBase { }

/// <summary>
/// A clip by its own graphic's rectangle. Its graphic can be hidden while it still clips and still takes
/// the pointer.
/// </summary>
public sealed class Mask : MaskBase
{
    public bool ShowMaskGraphic = true;
}
