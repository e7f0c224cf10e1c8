using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>
/// A right-to-left text is broken into lines in reading order and each line drawn in visual order (the renderer
/// lays lines out from the left); left-to-right runs inside it keep their order, and a Latin text stays as written.
/// </summary>
public class BidiTextTests
{
    // A fresh headless world, so no device an earlier test drew with measures these texts.
    public BidiTextTests() => FrameLoop.ResetWorld();

    // Headless: 10 units a character at size 20.
    private static string[] Lines(string text, float width) =>
        TextLayout.Wrap(text, new TextStyle(null, 20, 0, 1, true), width).Lines.Select(l => l.Text).ToArray();

    [Theory]
    // Placeholders filled with a fraction keep their places: "1/4", never "4/1".
    [InlineData("שלב 1/4", new[] { "1/4 בלש" })]
    [InlineData("1/4 שלבים", new[] { "םיבלש 1/4" })]
    // Numbers and Latin words keep their order; the brackets turn round.
    [InlineData("נותרו 1,250 מטבעות (2x)", new[] { "(2x) תועבטמ 1,250 ורתונ" })]
    // A text in the source language (a term the table lacks) stays as written, its words in their order.
    [InlineData("Source text, 3/4", new[] { "Source text, 3/4" })]
    // A Latin text with a Hebrew name in it: only the name turns.
    [InlineData("Hello שלום!", new[] { "Hello םולש!" })]
    public void A_line_is_drawn_in_visual_order(string text, string[] drawn) => Assert.Equal(drawn, Lines(text, 1000));

    [Fact]
    public void A_wrapped_right_to_left_text_reads_its_first_line_at_the_top()
    {
        // Three words, one a line: the first word of the text is on the first line.
        Assert.Equal(["תחא", "םייתש", "שולש"], Lines("אחת שתיים שלוש", 60));
        // Two paragraphs keep their order too.
        Assert.Equal(["תחא", "םייתש"], Lines("אחת\nשתיים", 1000));
    }

    [Fact]
    public void A_text_without_right_to_left_letters_is_left_as_it_is()
    {
        var text = "Level 12 (3/4) — done!";
        Assert.Same(text, BidiText.Visual(text, rightToLeft: true));
        Assert.False(BidiText.ReadsRightToLeft("3 Hello"));
        Assert.True(BidiText.ReadsRightToLeft("3 שלום Hello"));
    }
}
