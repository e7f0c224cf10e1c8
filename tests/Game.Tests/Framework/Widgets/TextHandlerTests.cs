/*
 * Tests the handler that offers one way to use either a classic Text or a crisp SdfText. The
 * constructor puts all three components on one object but leaves the handler's references unset,
 * so each test decides which texts it has. When both are assigned the SdfText takes the writes,
 * and the classic one is used only when the other is gone.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class TextHandlerTests
{
    private readonly TextHandler m_Handler;
    private readonly Text m_Classic;
    private readonly SdfText m_Sdf;

    public TextHandlerTests()
    {
        // The host is not kept, but it has to exist before the first GameObject is made, which
        // needs a world to live in.
        _ = new HeadlessHost();
        var go = new GameObject("Label", true);
        m_Handler = go.AddComponent<TextHandler>();
        m_Classic = go.AddComponent<Text>();
        m_Sdf = go.AddComponent<SdfText>();
        // Grey differs from the black, red and white that the tests look for, so an unwanted
        // colour change cannot go unseen.
        m_Classic.Color = m_Sdf.Color = new Color(0.5f, 0.5f, 0.5f);
    }

    [Fact]
    public void With_both_texts_only_the_crisp_one_is_written_and_a_destroyed_one_falls_back_to_the_classic()
    {
        m_Handler.m_ClassicText = m_Classic;
        m_Handler.m_SdfText = m_Sdf;
        m_Handler.Text = "one";
        Assert.Equal("one", m_Sdf.Text);
        Assert.Equal("", m_Classic.Text);

        // The field is not cleared here, so the handler has to treat a destroyed component like an
        // unset one.
        EngineObject.DestroyImmediate(m_Sdf);
        m_Handler.Text = "two";
        Assert.Equal("two", m_Classic.Text);
        Assert.Equal("two", m_Handler.GetText());
    }

    /// <summary>
    /// The colour is written if the override flag is set or the caller asks for it. With the flag
    /// alone it is the default, opaque black; with neither, the grey stays.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_text_change_sets_the_colour_only_when_asked(bool overrideColor, bool fromCode, bool changes)
    {
        m_Handler.m_SdfText = m_Sdf;
        m_Handler.m_OverrideColor = overrideColor;
        var red = new Color(1, 0, 0);
        m_Handler.SetText("x", fromCode ? red : m_Handler.m_DefaultColor, fromCode);
        var expected = fromCode ? red : new Color(0, 0, 0, 1);
        Assert.Equal(changes ? expected : new Color(0.5f, 0.5f, 0.5f), m_Sdf.Color);
    }

    [Fact]
    public void Without_a_text_component_reads_fail_colour_is_white_and_colour_writes_are_ignored()
    {
        var e = Assert.Throws<InvalidOperationException>(() => m_Handler.GetText());
        Assert.Equal("No text component has been assigned " + m_Handler.GetNamePath(), e.Message);
        Assert.Throws<InvalidOperationException>(() => m_Handler.GetPreferredValues());
        m_Handler.SetColor(new Color(1, 0, 0));
        // The red written above went nowhere. Unlike the text reads, a colour read without a
        // component gives a fallback and does not throw.
        Assert.Equal(Color.White, m_Handler.GetColor());
    }

    [Fact]
    public void Measuring_is_for_crisp_text_only()
    {
        m_Handler.m_ClassicText = m_Classic;
        var e = Assert.Throws<InvalidOperationException>(() => m_Handler.GetPreferredValues());
        Assert.StartsWith("This doesn't work with Tavisk Text Component ", e.Message);
        m_Handler.m_SdfText = m_Sdf;
        m_Handler.Text = "abc";
        // The size is measured with no frame in between, so the text has to be laid out by force
        // first.
        m_Handler.Force();
        Assert.Equal(m_Sdf.GetRenderedValues(), m_Handler.GetRenderedValues());
    }
}
