/*
 * Keeps one fill value and draws it in one of three ways. The fill, step and width setters store
 * their value and then call UpdateBar, which turns ShownFill into an image fill, a width or a
 * sprite. m_FillAmount holds the value before snapping; the snapped one is used for drawing.
 * UpdateBar draws nothing while the component is inactive, and Start and size changes call it too.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// A progress bar showing a value from 0 to 1 as an image fill, a width or sprite frames, optionally in
/// discrete steps. Redraws at once on every change.
/// </summary>
public class ProgressBarWidget : UIBehaviour, IProgressInfo
{
    public enum Type { Filled = 0, Resize = 1, Sprites = 2 }

    public enum FillSizing { Parent = 0, Fixed = 1 }

    public Type m_Type = Type.Filled;
    public Image? m_TargetImage;
    public Sprite[] m_Sprites = [];
    public RectTransform? m_TargetTransform;
    public FillSizing m_FillSizing = FillSizing.Parent;
    public float m_MinWidth;
    public float m_MaxWidth = 100;
    public float m_FillAmount = 1;
    public int m_Steps;

    /// <summary>
    /// Type, image, sprites, transform and steps are only stored; the bar shows the change at its
    /// next redraw.
    /// </summary>
    public Type type { get => m_Type; set => m_Type = value; }
    public Image? targetImage { get => m_TargetImage; set => m_TargetImage = value; }
    public Sprite[] sprites { get => m_Sprites; set => m_Sprites = value; }
    public RectTransform? targetTransform { get => m_TargetTransform; set => m_TargetTransform = value; }
    public int steps { get => m_Steps; set => m_Steps = value; }

    public float minWidth
    {
        get => m_MinWidth;
        set { m_MinWidth = value; UpdateBar(); }
    }

    public float maxWidth
    {
        get => m_MaxWidth;
        set { m_MaxWidth = value; UpdateBar(); }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set { m_FillAmount = Mathf.Clamp01(value); UpdateBar(); }
    }

    public int currentStep
    {
        // The steps include the empty position, so 5 steps are 0 to 4, each 0.25 apart: a fill of
        // 0.75 reads as 0.75 / 0.25 = step 3.
        get => m_Steps == 0 ? 0 : (int)MathF.Round(m_FillAmount / (1f / (m_Steps - 1)), MidpointRounding.ToEven);
        set
        {
            if (m_Steps <= 0) return;
            // The reverse of the getter: with 5 steps, setting 3 stores 0.25 * 3 = 0.75. Setting 5
            // gives 1.25, which Clamp01 brings back to 1, the last step.
            m_FillAmount = Mathf.Clamp01(1f / (m_Steps - 1) * Math.Clamp(value, 0, m_Steps));
            UpdateBar();
        }
    }

    public void SetProgress(float progress) => fillAmount = progress;

    public void OnProgressChange(float progress) => fillAmount = progress;

    public void AddFill()
    {
        // Moves one step, or a tenth of the bar when there are no steps. Both setters clamp, so a
        // full bar stays full.
        if (m_Steps > 0) currentStep += 1;
        else fillAmount = m_FillAmount + 0.1f;
    }

    public void RemoveFill()
    {
        if (m_Steps > 0) currentStep -= 1;
        else fillAmount = m_FillAmount - 0.1f;
    }

    protected override void Start()
    {
        if (m_Type == Type.Resize && m_FillSizing == FillSizing.Parent && m_TargetTransform.IsValidObject())
        {
            // Anchored at its pivot, the bar's width can be set on its own.
            var height = m_TargetTransform!.Rect.Height;
            // The height is read before this line because moving both anchors to one point changes
            // a size that was stretched to the parent; it is written back below.
            m_TargetTransform.AnchorMin = m_TargetTransform.Pivot;
            m_TargetTransform.AnchorMax = m_TargetTransform.Pivot;
            m_TargetTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
        UpdateBar();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateBar();

    /// <summary>The shown fill: the value, snapped to the nearest step when the bar has steps.</summary>
    public float ShownFill => m_Steps >= 2 ? MathF.Round(m_FillAmount * (m_Steps - 1), MidpointRounding.ToEven) / (m_Steps - 1) : m_FillAmount;

    private void UpdateBar()
    {
        if (!IsActiveAndEnabled) return;
        var f = ShownFill;
        switch (m_Type)
        {
            case Type.Filled when m_TargetImage.IsValidObject():
                m_TargetImage!.FillAmount = f;
                break;
            case Type.Resize when m_TargetTransform.IsValidObject():
                // With Fixed, widths 10 to 110 and a fill of 0.5 give 60; with Parent, a parent
                // 200 wide and 0.5 give 100. A parent that is not a RectTransform counts as width
                // 0.
                var width = m_FillSizing == FillSizing.Fixed
                    ? m_MinWidth + f * (m_MaxWidth - m_MinWidth)
                    : f * (m_TargetTransform!.Parent is RectTransform parent ? parent.Rect.Width : 0);
                m_TargetTransform!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
                break;
            case Type.Sprites when m_Sprites.Length > 0 && m_TargetImage.IsValidObject():
                // With 4 sprites, a fill of 0.5 gives 2 - 1 = index 1, and 1 gives index 3. A fill
                // of 0.1 rounds to 0, so the index is -1 and the image is made transparent instead
                // of showing the first sprite.
                var index = (int)MathF.Round(f * m_Sprites.Length, MidpointRounding.ToEven) - 1;
                if (index < 0)
                {
                    m_TargetImage!.OverrideSprite = null;
                    m_TargetImage.CanvasRenderer.SetAlpha(0);
                }
                else
                {
                    m_TargetImage!.OverrideSprite = m_Sprites[Math.Min(index, m_Sprites.Length - 1)];
                    m_TargetImage.CanvasRenderer.SetAlpha(1);
                }
                break;
        }
    }
}
