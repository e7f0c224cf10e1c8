/*
 * Tests how a progress bar turns a fill into an image amount, a sprite or a width, and how a grid
 * sizes its cells. Bar and Grid build the widgets in code and set their fields directly; a test
 * then calls the widget's calculation and reads the result from the image, rect or grid. Only the
 * async test waits for frames, the others read the result right after the call.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class LayoutAndProgressWidgetTests
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// The sprites are named s0, s1 and so on, so a test can tell by name which frame is shown.
    /// </summary>
    private ProgressBarWidget Bar(ProgressBarWidget.Type type, out Image image, int steps = 0, int sprites = 0)
    {
        var go = new GameObject("Bar", true);
        image = go.AddComponent<Image>();
        var bar = go.AddComponent<ProgressBarWidget>();
        bar.type = type;
        bar.targetImage = image;
        bar.steps = steps;
        bar.sprites = Enumerable.Range(0, sprites).Select(i => Sprite.Create(null, name: $"s{i}")).ToArray();
        return bar;
    }

    [Fact]
    public void A_stepped_bar_snaps_to_its_stops_and_adds_a_step_at_a_time()
    {
        var bar = Bar(ProgressBarWidget.Type.Filled, out var image, steps: 5);
        // A new bar counts as full until progress is set.
        Assert.Equal(1f, bar.fillAmount);

        // Five steps are five stops with four gaps: 0, 0.25, 0.5, 0.75 and 1. A fill of 0.3 is 1.2
        // gaps and snaps to step 1, and AddFill then moves on to the stop at 0.5.
        bar.OnProgressChange(0.3f);
        Assert.Equal(0.25f, image.FillAmount, 4);
        Assert.Equal(1, bar.currentStep);

        bar.AddFill();
        Assert.Equal(0.5f, image.FillAmount, 4);
        // A value past the end leaves the bar full and does not overfill it.
        bar.SetProgress(7);
        Assert.Equal(1f, bar.fillAmount);
    }

    /// <summary>
    /// The rows fit a rounding of fill times four to a frame number, where 0 means no frame. 0.1
    /// gives 0.4 and no frame, 0.2 gives 0.8 and s0, 0.625 gives 2.5, which goes down to 2 and s1,
    /// and 1 gives the fourth frame, s3.
    /// </summary>
    [Theory]
    [InlineData(0f, null)]
    [InlineData(0.1f, null)]
    [InlineData(0.2f, "s0")]
    [InlineData(0.625f, "s1")]
    [InlineData(1f, "s3")]
    public void A_sprite_bar_shows_the_frame_for_its_fill(float progress, string? sprite)
    {
        var bar = Bar(ProgressBarWidget.Type.Sprites, out var image, sprites: 4);
        bar.OnProgressChange(progress);
        Assert.Equal(sprite, image.OverrideSprite?.Name);
        // With no frame to show, the image is made transparent through its renderer; with one it
        // is opaque.
        Assert.Equal(sprite is null ? 0f : 1f, image.CanvasRenderer.Color.A);
    }

    [Fact]
    public void A_resize_bar_sets_its_width_between_the_fixed_widths()
    {
        var bar = Bar(ProgressBarWidget.Type.Resize, out _);
        var fill = new GameObject("Fill", true).RectTransform!;
        fill.SetParent(bar.Transform, false);
        bar.targetTransform = fill;
        // Fixed sizing goes from minWidth to maxWidth with the fill: 20 + 0.5 * (220 - 20) = 120.
        bar.m_FillSizing = ProgressBarWidget.FillSizing.Fixed;
        bar.minWidth = 20;
        bar.maxWidth = 220;

        bar.OnProgressChange(0.5f);

        Assert.Equal(120, fill.Rect.Width, 3);
    }

    [Fact]
    public void A_progress_value_fills_the_bar_as_it_arrives()
    {
        var bar = Bar(ProgressBarWidget.Type.Filled, out var image);
        bar.OnProgressChange(0);
        var seen = new List<float>();
        m_Host.Run(async () =>
        {
            for (var i = 1; i <= 4; i++)
            {
                // Each change gets a frame of its own. The fill is read straight after the change,
                // so a bar that eased towards its value would fail.
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                bar.OnProgressChange(i / 4f);
                seen.Add(image.FillAmount);
            }
        });
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
    }

    /// <summary>
    /// The children are in place before the grid is added. Fitting is switched on here, so a test
    /// of the unfitted grid has to switch it off.
    /// </summary>
    private DynamicGridLayoutGroup Grid(Vector2 size, GridLayoutGroup.ConstraintType constraint, int count, int children)
    {
        var go = new GameObject("Grid", true);
        go.RectTransform!.SizeDelta = size;
        for (var i = 0; i < children; i++) new GameObject($"c{i}", true).Transform.SetParent(go.Transform, false);
        var grid = go.AddComponent<DynamicGridLayoutGroup>();
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.m_Fit = true;
        return grid;
    }

    [Fact]
    public void A_fitted_grid_scales_its_cells_to_fill_the_columns()
    {
        // The padding leaves 360 - 20 = 340 for three cells and two gaps. With a gap a tenth of a
        // cell, that is 3.2 cells, so a cell is 340 / 3.2 = 106.25 and a gap 10.625.
        var grid = Grid(new Vector2(360, 400), GridLayoutGroup.ConstraintType.FixedColumnCount, 3, 3);
        grid.Padding = new RectOffset(10, 10, 0, 0);
        grid.CalculateCellSize();
        Assert.Equal(106.25f, grid.CellSize.X, 3);
        Assert.Equal(10.625f, grid.Spacing.X, 3);
    }

    [Fact]
    public void A_fitted_grid_clamps_the_cell_to_its_largest_size()
    {
        // Three cells of 100 and two gaps of 10 take exactly the 320 available, so any shrinking
        // must come from the largest size.
        var grid = Grid(new Vector2(320, 100), GridLayoutGroup.ConstraintType.FixedColumnCount, 3, 3);
        grid.m_ChangeItemSize = true;
        grid.m_ItemMaxSize = new Vector2(50, 50);
        grid.m_CellRefSize = new Vector2(100, 100);
        grid.Padding = new RectOffset(0, 0, 0, 0);
        grid.CalculateLayoutInputHorizontal(); // the layout pass collects the children the fit counts
        grid.CalculateCellSize();
        // The row of three limits nothing; the height allows scale 1; the clamp then halves it.
        Assert.Equal(50f, grid.CellSize.X, 3);
        // The gap shrinks with the clamped cell, from 10 to 5, and does not spread to fill the
        // row.
        Assert.Equal(5f, grid.Spacing.X, 3);
    }

    [Fact]
    public void A_grid_without_fit_keeps_its_own_cells()
    {
        var grid = Grid(new Vector2(360, 400), GridLayoutGroup.ConstraintType.FixedColumnCount, 3, 3);
        grid.m_Fit = false;
        // A size that fitting this grid would not give, so an unwanted recalculation shows.
        grid.CellSize = new Vector2(7, 7);
        grid.CalculateCellSize();
        Assert.Equal(new Vector2(7, 7), grid.CellSize);
    }
}
