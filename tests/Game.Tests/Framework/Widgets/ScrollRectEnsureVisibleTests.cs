/*
 * Checks that WaitOnScale logs an error when a scroll view stays at a tiny scale and logs nothing
 * at normal scale. Make builds a view with the given scale; the test runs the wait on the host,
 * then looks at the captured errors and the game time that passed.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Widgets;

namespace Brimvale.Game.Tests.Framework.Widgets;

public class ScrollRectEnsureVisibleTests
{
    // A 10 ms step, so the 20 ms waits are exact.
    private readonly HeadlessHost m_Host = new(0.01f);

    private ScrollRectEnsureVisible Make(float scale)
    {
        var go = new GameObject("Scroll", true);
        go.Transform.LocalScale = new Vector2(scale, scale);
        var scroll = go.AddComponent<ScrollRect>();
        var ensure = go.AddComponent<ScrollRectEnsureVisible>();
        ensure.m_ScrollRect = scroll;
        return ensure;
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.05f, true)]
    public void Waiting_on_the_scale_reports_a_view_that_stays_tiny(float scale, bool logs)
    {
        var ensure = Make(scale);
        using var log = new Screens.LogCapture();
        var start = m_Host.World.Clock.GameTime;
        m_Host.Run(() => ensure.WaitOnScale(1));
        Assert.Equal(logs, log.Errors.Any(e => e.StartsWith("Scale of ScrollRect ") && e.Contains(" is LOW!!! It will break the scroller!!! Ensure: ")));
        // The tiny view waits about half a second before it reports, 50 frames of 0.01 s, with up
        // to six more allowed.
        if (logs) Assert.InRange(m_Host.World.Clock.GameTime - start, 0.5f, 0.56f);
    }
}
