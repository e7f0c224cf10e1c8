/*
 * Scales a reference cell and its spacing to the grid's current rectangle, then sizes and places
 * frames to match the block of cells. The layout-input overrides and the dimensions hook run
 * CalculateCellSize before the base method, so that it works with the new CellSize and Spacing,
 * and CalculateBackgrounds after it, because the frames are measured from MinWidth and MinHeight.
 * With m_Fit off, both methods return at once and leave the grid and the frames as they stand.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Widgets;

/// <summary>
/// A grid that scales its cells so that a fixed number of columns or rows fills its rectangle, and can size
/// background frames around the laid-out cells.
/// </summary>
public class DynamicGridLayoutGroup : GridLayoutGroup
{
    [Serializable]
    public sealed class ScalePadding
    {
        public float Left, Right, Top, Bottom;
    }

    public bool m_Fit;
    /// <summary>
    /// Under a fixed column or row count only the proportions to m_CellRefSpacing matter: 100 with
    /// a spacing of 10 gives the same cells as 50 with 5.
    /// </summary>
    public Vector2 m_CellRefSize = new(100, 100);
    public Vector2 m_CellRefSpacing = new(10, 10);
    public bool m_ChangeItemSize;
    public Vector2 m_ItemMinSize = Vector2.Zero;
    public Vector2 m_ItemMaxSize = new(1000, 1000);
    public bool m_ScaleRectTransforms;
    public ScalePadding m_ScalePadding = new();
    public RectTransform[] m_RectTransforms = [];

    protected override void OnRectTransformDimensionsChange()
    {
        CalculateCellSize();
        base.OnRectTransformDimensionsChange();
        CalculateBackgrounds();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CalculateCellSize();
        CalculateBackgrounds();
    }

    public override void CalculateLayoutInputHorizontal()
    {
        CalculateCellSize();
        base.CalculateLayoutInputHorizontal();
        CalculateBackgrounds();
    }

    public override void CalculateLayoutInputVertical()
    {
        CalculateCellSize();
        base.CalculateLayoutInputVertical();
        CalculateBackgrounds();
    }

    protected override void OnTransformChildrenChanged()
    {
        CalculateBackgrounds();
        base.OnTransformChildrenChanged();
        CalculateBackgrounds();
    }

    public void CalculateCellSize()
    {
        if (!m_Fit) return;
        var r = RectTransform!.Rect.Size;
        var n = RectChildren.Count;
        var k = ConstraintCount;
        var c = m_CellRefSize;
        var s = m_CellRefSpacing;
        Vector2 cell, spacing;
        switch (Constraint)
        {
            case ConstraintType.FixedColumnCount:
            {
                // k cells have k - 1 gaps, hence one spacing is taken off. With 4 columns, cells
                // of 100 and gaps of 10, the reference row is 110 * 4 - 10 = 430 wide; 860 units
                // of free width give scale 2, so cells of 200 and gaps of 20.
                var scale = (r.X - Padding.Horizontal) / ((c.X + s.X) * k - s.X);
                if (m_ChangeItemSize)
                {
                    // Fewer items than columns share the whole width: 2 items in a 4-column grid
                    // are measured as 210, not 430. The smaller of the two scales wins, so height
                    // can limit the cells too.
                    var columns = n <= 0 ? 1 : Math.Min(k, n);
                    var scaleX = (r.X - Padding.Horizontal) / ((c.X + s.X) * columns - s.X);
                    var scaleY = (r.Y - Padding.Vertical) / ((n / (float)k) * (c.Y + s.Y) - s.Y);
                    scale = MathF.Min(scaleX, scaleY);
                }
                cell = c * scale;
                spacing = s * scale;
                break;
            }
            case ConstraintType.FixedRowCount:
            {
                var scale = (r.Y - Padding.Vertical) / ((c.Y + s.Y) * k - s.Y);
                if (m_ChangeItemSize)
                {
                    var rows = n <= 0 ? 1 : Math.Min(k, n);
                    var scaleY = (r.Y - Padding.Vertical) / ((c.Y + s.Y) * rows - s.Y);
                    var scaleX = (r.X - Padding.Horizontal) / ((n / (float)k) * (c.X + s.X) - s.X);
                    scale = MathF.Min(scaleX, scaleY);
                }
                cell = c * scale;
                spacing = s * scale;
                break;
            }
            default:
                // Without a fixed count there is nothing to divide the rectangle by: the cell
                // takes its reference size, and the spacing starts from the grid's own Spacing,
                // not from m_CellRefSpacing.
                cell = c;
                spacing = Spacing;
                break;
        }
        if (m_ChangeItemSize)
        {
            // Limits compare diagonals, not single axes, and one factor scales cell and spacing,
            // so proportions survive. A 1200 x 1200 cell against a 1000 x 1000 maximum gets 1000 /
            // 1200 and ends at 1000 x 1000. A zero minimum sets no lower limit.
            var length = cell.Length();
            float? factor = null;
            if (m_ItemMinSize.Length() > length) factor = m_ItemMinSize.Length() / length;
            else if (length > m_ItemMaxSize.Length()) factor = m_ItemMaxSize.Length() / length;
            if (factor is { } f)
            {
                cell *= f;
                spacing *= f;
            }
        }
        Spacing = spacing;
        CellSize = cell;
    }

    public void CalculateBackgrounds()
    {
        if (!m_Fit || !m_ScaleRectTransforms) return;
        var rt = RectTransform!;
        var p = rt.Position;
        var w = rt.Rect.Width;
        var h = rt.Rect.Height;
        var mw = MinWidth;
        var mh = MinHeight;
        var a = (int)ChildAlignment;
        // Alignments count row by row from the top left, so 5 is column 2, row 1: middle right. A
        // value outside 0 to 8 falls back to 4, the centre.
        if (a is < 0 or > 8) a = 4;
        var column = a % 3;
        var row = a / 3;
        // Finds the block's centre from the rectangle's: 300 wide in 400, aligned left, it lies 50
        // left of the middle.
        var x = column switch { 0 => p.X - w / 2 + mw / 2, 2 => p.X + w / 2 - mw / 2, _ => p.X };
        var y = row switch { 0 => p.Y + h / 2 - mh / 2, 2 => p.Y - h / 2 + mh / 2, _ => p.Y };
        var sp = m_ScalePadding;
        // Half the difference between two sides moves the centre, so extra room on one side grows
        // the frame only there: a Right of 20 adds 20 to the width and shifts it by 10, and the
        // left edge stays.
        x += (sp.Right + Padding.Right - (sp.Left + Padding.Left)) / 2;
        y += (sp.Top + Padding.Bottom - (sp.Bottom + Padding.Top)) / 2;
        var size = new Vector2(mw + sp.Left + sp.Right, mh + sp.Top + sp.Bottom - Padding.Top - Padding.Bottom);
        foreach (var frame in m_RectTransforms)
        {
            if (frame is null) continue;
            frame.SizeDelta = size;
            frame.Position = new Vector2(x, y);
        }
    }
}
