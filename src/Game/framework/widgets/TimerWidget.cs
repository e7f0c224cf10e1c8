/*
 * Stores an end time and writes the time left into a text, once in SetEndTime and then on each
 * Update. Update draws nothing before the first SetEndTime; after the end the time left is held at
 * zero and redrawing goes on.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Widgets;

/// <summary>A countdown text to an end time, redrawn every frame in the short readable form (seconds under 600 s).</summary>
public class TimerWidget : ScriptBehaviour
{
    public TextHandler? m_Text;
    public bool m_UseLocalTime = true;

    [NonSerialized] private DateTime m_EndTime;
    [NonSerialized] private bool m_Running;
    [NonSerialized] private readonly StringBuilder m_Builder = new(18);

    public DateTime EndTime => m_EndTime;

    public void SetEndTime(DateTime endTime)
    {
        m_EndTime = endTime;
        m_Running = true;
        Redraw();
    }

    protected override void Update()
    {
        if (m_Running) Redraw();
    }

    private void Redraw()
    {
        if (m_Text == null) return;
        var left = m_EndTime - Now();
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        m_Text.SetText(left.ToReadableStringShort(m_Builder, true, 600));
    }

    /// <summary>
    /// The end time must be local or UTC to match m_UseLocalTime, because subtracting DateTime
    /// values does not convert between the two.
    /// </summary>
    private DateTime Now()
    {
        var clock = StaticContext.Context?.Services?.Get<ITimeService>();
        if (clock is not null) return m_UseLocalTime ? clock.Now() : clock.UtcNow();
        return m_UseLocalTime ? DateTime.Now : DateTime.UtcNow;
    }
}
