/*
 * Sets a rectangle's anchors as fractions of its parent, so that it covers either the safe area or
 * the whole canvas. Start looks up the references that were not assigned and then calls Run, which
 * picks the fit by m_Style. ManualRun repeats only that second part, so before Start it works only
 * with references that are already assigned.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Widgets;

public enum ResizeStyle { None = 0, FitToSafeArea = 1, FitToCanvas = 2 }

/// <summary>
/// Fits its rectangle to the device's safe area, or to the whole canvas even inside a smaller parent. Runs
/// once at start (and on <see cref="ManualRun"/>); it does not follow later size changes.
/// </summary>
public class ResizeRectTransform : ScriptBehaviour
{
    public ResizeStyle m_Style = ResizeStyle.FitToCanvas;
    public RectTransform? m_SelfRectTransform;
    public RectTransform? m_ParentRectTransform;
    public bool m_UseFullScreen;
    public Canvas? m_RootCanvas;
    /// <summary>Pixels added to the safe area's lower-left corner.</summary>
    public Vector2 m_RectMinOffset;
    /// <summary>Pixels added to the safe area's upper-right corner.</summary>
    public Vector2 m_RectMaxOffset;

    protected override void Start()
    {
        if (m_RootCanvas is null)
        {
            // The search starts at the parent, so a Canvas on this object itself is not taken.
            m_RootCanvas = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
            if (m_RootCanvas is null) Log.Error(GameObject.Name + " no Canvas root found");
        }
        m_SelfRectTransform ??= GameObject.RectTransform;
        m_ParentRectTransform ??= Transform.Parent as RectTransform;
        Run();
    }

    public void ManualRun() => Run();

    public bool IsFitToSafeArea() => m_Style == ResizeStyle.FitToSafeArea;

    public bool IsFitToCanvas() => m_Style == ResizeStyle.FitToCanvas;

    private void Run()
    {
        switch (m_Style)
        {
            case ResizeStyle.None:
                return;
            case ResizeStyle.FitToSafeArea:
                if (Ready()) FitToSafeArea(m_SelfRectTransform!, m_RootCanvas!);
                return;
            case ResizeStyle.FitToCanvas:
                if (Ready()) FitToCanvas(m_SelfRectTransform!, m_RootCanvas!);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(m_Style), m_Style, null);
        }
    }

    private bool Ready()
    {
        if (m_SelfRectTransform is null)
        {
            Log.Info(GameObject.Name + " no RectTransform attached");
            return false;
        }
        // Start reports a canvas it cannot find; here the fit is only skipped.
        return m_RootCanvas.IsValidObject();
    }

    private void FitToSafeArea(RectTransform self, Canvas root)
    {
        var safe = Screen.SafeArea;
        // The safe area is in pixels, so it is divided by a size in pixels. With a reference 2000
        // high, a safe area from 100 to 1900 gives the anchors 0.05 and 0.95.
        var reference = m_UseFullScreen ? new Vector2(Screen.Width, Screen.Height) : root.PixelRect.Size;
        var min = new Vector2((safe.X + m_RectMinOffset.X) / reference.X, (safe.Y + m_RectMinOffset.Y) / reference.Y);
        var max = new Vector2((safe.X + safe.Width + m_RectMaxOffset.X) / reference.X, (safe.Y + safe.Height + m_RectMaxOffset.Y) / reference.Y);
        // The offsets can push a corner past the edge, so the clamp keeps both anchors within 0 to
        // 1.
        self.AnchorMin = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
        self.AnchorMax = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
    }

    private void FitToCanvas(RectTransform self, Canvas root)
    {
        var canvasSize = root.RectTransform.Rect.Size;
        // Without a parent rectangle the canvas size is used, which makes a and b 0 and the
        // anchors plain 0 to 1.
        var parentSize = m_ParentRectTransform?.Rect.Size ?? canvasSize;
        self.Position = root.Transform.Position;
        // Half of the extra size goes to each side: a canvas 1000 wide and a parent 800 wide give
        // (1.25 - 1) * 0.5 = 0.125. The anchors then run from -0.125 to 1.125, and that span of
        // 1.25 times 800 is 1000 again.
        var a = (canvasSize.X / parentSize.X - 1) * 0.5f;
        var b = (canvasSize.Y / parentSize.Y - 1) * 0.5f;
        self.AnchorMin = new Vector2(-a, -b);
        self.AnchorMax = new Vector2(1 + a, 1 + b);
    }
}
