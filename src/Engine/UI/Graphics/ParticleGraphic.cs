namespace Brimvale.Engine.UI;

/// <summary>
/// Shows the <see cref="ParticleSystem"/> on its object inside a canvas, in this graphic's place among the canvas's
/// graphics (cameras, which draw before every canvas, then leave it out), so confetti can fall over a popup. The
/// particles live in the object's local space (canvas units) and are tinted by the graphic's colour and its canvas
/// groups' alpha. <see cref="Sprite"/>, when set, is the picture of every particle. It takes no pointer.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    /// <summary>The picture of each particle; none keeps the system's own texture.</summary>
    public Sprite? Sprite;
    [NotCopied] private ParticleSystem? m_System;

    public ParticleGraphic() => RaycastTarget = false;

    public ParticleSystem? System => m_System ??= GameObject.GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (System is not { } system) return;
        system.DrawnByCanvas = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_System is { } system && system) system.DrawnByCanvas = false;
    }

    protected internal override void Draw(UIDrawContext context)
    {
        if (System is not { ParticleCount: > 0 } system) return;
        // The sprite's texture may load only once a device draws.
        if (Sprite is { } sprite && system.Texture is null && sprite.Texture?.Native is { } texture)
        {
            system.Texture = texture;
            system.SourceRect = sprite.Rect;
        }
        var own = system.Color;
        system.Color = own * DrawColor(context);
        try { system.Draw(context.Device, context.WorldToDevice); }
        finally { system.Color = own; }
    }
}
