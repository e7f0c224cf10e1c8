using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// An amount (coins, gems, a price, an income, a reward's count) beside, under or over its icon, a sibling under the
/// same parent. Its edge next to the icon keeps one gap from the icon on every screen, a part of the icon's height,
/// and the text is aligned away from the icon, so a longer number grows away from the icon instead of into it. Placed from the icon's laid-out
/// rectangle, not its scale, so an icon that pulses does not shake its number.
/// </summary>
public class AmountBesideIcon : ScriptBehaviour
{
    /// <summary>The gap between an icon and its amount, in parts of the icon's height: the same on every screen.</summary>
    public const float GapPerIconHeight = 0.25f;

    public RectTransform? m_Icon;

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        // A hidden icon (a reward without one) leaves its amount where it stands.
        if (m_Icon is null || m_Icon.IsDestroyed || !m_Icon.GameObject.ActiveInHierarchy || GameObject.RectTransform is not { } box
            || !ReferenceEquals(m_Icon.Parent, box.Parent)) return;
        var scale = box.LocalScale.X != 0 ? box.LocalScale.X : 1f;
        var icon = InParent(m_Icon, 1f);
        var own = InParent(box, scale);
        var gap = GapPerIconHeight * icon.Height;
        var text = GetComponent<TextGraphic>();
        var row = text is null ? 1 : (int)text.Alignment / 3;
        var column = text is null ? 1 : (int)text.Alignment % 3;
        if (own.Center.Y < icon.Y || own.Center.Y > icon.YMax)
        {
            // Under or over the icon (a reward's count): the line moves whole, so its box keeps the line's height.
            var under = own.Center.Y < icon.Y;
            var move = under ? icon.Y - gap - own.YMax : icon.YMax + gap - own.Y;
            if (MathF.Abs(move) > 0.01f) box.AnchoredPosition += new Vector2(0, move / (box.LocalScale.Y != 0 ? box.LocalScale.Y : 1f));
            if (text is not null) text.Alignment = (TextAnchor)((under ? 0 : 6) + column);
        }
        else if (icon.Center.X <= own.Center.X)
        {
            var move = icon.XMax + gap - own.X;
            if (MathF.Abs(move) > 0.01f) box.OffsetMin += new Vector2(move / scale, 0);
            if (text is not null) text.Alignment = (TextAnchor)(row * 3);
        }
        else
        {
            var move = icon.X - gap - own.XMax;
            if (MathF.Abs(move) > 0.01f) box.OffsetMax += new Vector2(move / scale, 0);
            if (text is not null) text.Alignment = (TextAnchor)(row * 3 + 2);
        }
    }

    /// <summary>A sibling's rectangle in the parent's space, at its laid-out place, drawn at <paramref name="scale"/>.</summary>
    private static Rect InParent(RectTransform rt, float scale)
    {
        var r = rt.Rect;
        var at = rt.LocalPosition;
        return new Rect(at.X + r.X * scale, at.Y + r.Y * scale, r.Width * scale, r.Height * scale);
    }
}
