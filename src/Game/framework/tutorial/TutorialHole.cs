using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// The spotlight of an overlay: an image over the screen whose spotlight material darkens everything but a
/// hole. The hole's centre is authored from an anchor point of the rectangle plus an offset; when the
/// overlay is shown its radius shrinks from the whole rectangle to the authored one.
/// </summary>
public class TutorialHole : UIBehaviour
{
    private static readonly int CenterId = Shader.PropertyToID("_Center");
    private static readonly int RadiusId = Shader.PropertyToID("_Radius");
    private static readonly int ShapeId = Shader.PropertyToID("_Shape");

    public RectTransform? m_Transform;
    public Image? m_Image;
    public Vector2 m_Position = Vector2.Zero;
    public float m_Radius = 250;
    public float m_Shape = 10;
    public Vector2 m_ShapeMultiplier = Vector2.One;
    public HoleAnchor m_Anchor = HoleAnchor.Center;
    public float m_Duration = 1;
    public Ease m_AnimEase = Ease.OutExpo;

    [NonSerialized] private float m_AnimationProgressValue;

    /// <summary>The radius last sent to the material, as a fraction of the rectangle's width.</summary>
    public float m_AnimationProgress
    {
        get => m_AnimationProgressValue;
        set
        {
            m_AnimationProgressValue = value;
            Material()?.SetFloat(RadiusId, value);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateMaterialInternal(true);
    }

    /// <summary>Puts the authored centre, radius and shape on the material.</summary>
    public void UpdateMaterial() => UpdateMaterialInternal(false);

    /// <summary>Takes the rectangle and image of its own object.</summary>
    public void Reset()
    {
        m_Transform = GameObject.RectTransform;
        m_Image = GameObject.GetComponent<Image>();
    }

    private Material? Material() => m_Image != null ? m_Image!.Material : null;

    private Vector2 Size()
    {
        var rect = (m_Transform ?? GameObject.RectTransform)?.Rect ?? default;
        return new Vector2(rect.Width, rect.Height);
    }

    private void UpdateMaterialInternal(bool hugeRadius)
    {
        if (Material() is not { } material) return;
        var (w, h) = (Size().X, Size().Y);
        if (w <= 0 || h <= 0) return;
        var p = Position();
        material.SetVector(CenterId, new Vector4(p.X / w, p.Y / h, m_ShapeMultiplier.X, h / w * m_ShapeMultiplier.Y));
        material.SetFloat(RadiusId, hugeRadius ? 999f : m_Radius / w);
        material.SetFloat(ShapeId, m_Shape);
    }

    /// <summary>The hole's centre in the rectangle's units, measured from its bottom-left corner.</summary>
    public Vector2 Position()
    {
        var size = Size();
        var (w, h) = (size.X, size.Y);
        var (x, y) = (m_Position.X, m_Position.Y);
        return m_Anchor switch
        {
            HoleAnchor.TopLeft => new Vector2(x, h + y),
            HoleAnchor.TopCenter => new Vector2(w * 0.5f + x, h + y),
            HoleAnchor.TopRight => new Vector2(w + x, h + y),
            HoleAnchor.CenterLeft => new Vector2(x, h * 0.5f + y),
            HoleAnchor.Center => new Vector2(w * 0.5f + x, h * 0.5f + y),
            HoleAnchor.CenterRight => new Vector2(w + x, h * 0.5f + y),
            HoleAnchor.BottomLeft => new Vector2(x, y),
            HoleAnchor.BottomCenter => new Vector2(w * 0.5f + x, y),
            HoleAnchor.BottomRight => new Vector2(w + x, y),
            _ => throw new ArgumentOutOfRangeException(nameof(m_Anchor), m_Anchor, null),
        };
    }

    /// <summary>The radius animation: from the rectangle's full width down to the authored radius.</summary>
    public Sequence CreateSequence()
    {
        var w = Size().X;
        m_AnimationProgress = 1;
        var end = w > 0 ? m_Radius / w : 0;
        return World.Tweens.Sequence().Append(
            World.Tweens.To(() => m_AnimationProgress, v => m_AnimationProgress = v, end, m_Duration).SetEase(m_AnimEase).SetTarget(this));
    }

    /// <summary>Plays the radius animation and ends when it has completed (or was killed).</summary>
    public async Task Animate()
    {
        var sequence = CreateSequence();
        await sequence;
    }

    /// <summary>Plays the radius animation once, for trying it out.</summary>
    public void TestAnimate() => Animate().Forget();
}
