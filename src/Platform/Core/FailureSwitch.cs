namespace Brimvale.Platform;

/// <summary>
/// Makes a stand-in fail on purpose, for tests and for trying the game's error paths by hand. A failure is
/// armed for one operation (by its name, see each stand-in's <c>Ops</c>) or for all, for a number of calls or
/// until cleared.
/// </summary>
public sealed class FailureSwitch
{
    public const string DefaultReason = "Simulated failure";
    private const string AnyOperation = "*";

    private readonly Dictionary<string, (int Remaining, string Reason)> m_Armed = new(StringComparer.Ordinal);

    /// <summary>Every operation fails until <see cref="Clear()"/>.</summary>
    public void FailAll(string reason = DefaultReason) => m_Armed[AnyOperation] = (int.MaxValue, reason);

    /// <summary>The next <paramref name="times"/> calls of <paramref name="operation"/> fail (all of them by default).</summary>
    public void Fail(string operation, int times = int.MaxValue, string reason = DefaultReason)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        m_Armed[operation] = (times, reason);
    }

    public void Clear() => m_Armed.Clear();

    public void Clear(string operation) => m_Armed.Remove(operation);

    /// <summary>Whether this call of <paramref name="operation"/> is to fail; uses up one armed failure.</summary>
    public bool ShouldFail(string operation, out string reason)
    {
        if (Take(operation, out reason) || Take(AnyOperation, out reason)) return true;
        reason = "";
        return false;
    }

    private bool Take(string key, out string reason)
    {
        if (!m_Armed.TryGetValue(key, out var armed)) { reason = ""; return false; }
        reason = armed.Reason;
        if (armed.Remaining != int.MaxValue)
        {
            if (armed.Remaining <= 1) m_Armed.Remove(key);
            else m_Armed[key] = (armed.Remaining - 1, armed.Reason);
        }
        return true;
    }
}
