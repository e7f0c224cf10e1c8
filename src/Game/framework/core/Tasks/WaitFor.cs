using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// Shared waits on a 0.01 s grid, so the many short delays of button and widget animations reuse one
/// object per delay. A wait holds only its duration, so any number of routines may yield it at once.
/// </summary>
public static class WaitFor
{
    private const float m_Precision = 0.01f;
    // Biases exact half-steps (0.005, 0.015, ...) upwards instead of to even.
    private const float m_RoundPrecision = m_Precision / 100f;
    private static readonly int m_Multiplier = (int)MathF.Round(1f / m_Precision);
    private static readonly Dictionary<int, WaitForSeconds> s_Waits = new();

    public static WaitForSeconds Seconds(float delay)
    {
        var scaled = m_RoundPrecision + m_Multiplier * delay;
        var key = (int)MathF.Round(scaled, MidpointRounding.ToEven);
        if (s_Waits.TryGetValue(key, out var wait)) return wait;
        wait = new WaitForSeconds(m_Precision * key);
        s_Waits[key] = wait;
        return wait;
    }
}
