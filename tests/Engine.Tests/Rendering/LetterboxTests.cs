/*
 * Checks the centred rectangle Letterbox.Fit gives the game for a window's size and a
 * width-to-height shape.
 */
namespace Brimvale.Engine.Tests.Rendering;

public class LetterboxTests
{
    /// <summary>
    /// At 1280x720 the width is 720 * 0.5625 = 405 and the left edge (1280 - 405) / 2 = 437.5, cut
    /// to 437. At 1920x1080 the width 607.5 becomes 608.
    /// </summary>
    [Theory]
    // Portrait at the game's shape, or taller: the whole window.
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(720, 1600, 0, 0, 720, 1600)]
    // Wider: the game's shape at the window's height, centred.
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(362, 640, 1, 0, 360, 640)]
    public void A_window_gives_the_game_its_whole_height_and_never_more_than_its_width(int w, int h, int x, int y, int gw, int gh) =>
        Assert.Equal(new RectInt(x, y, gw, gh), Letterbox.Fit(w, h, 720f / 1280f));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void An_empty_window_gives_an_empty_rectangle(int w, int h) =>
        Assert.Equal(0, Letterbox.Fit(w, h, 0.5625f).Width);

    [Fact]
    public void No_shape_given_keeps_the_whole_window() =>
        Assert.Equal(new RectInt(0, 0, 1280, 720), Letterbox.Fit(1280, 720, 0));
}
