using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Rewards;

/// <summary>
/// Rewards listed by a number (a calendar day, a user level), with the default rewards for a number not
/// listed. A number listed twice keeps its first entry (the settings validator reports the repeat).
/// </summary>
public sealed class NumberedRewards<TEntry>(Func<TEntry, int> number, Func<TEntry, InventoryItemCreateData[]> rewards, string label)
{
    private Dictionary<int, TEntry>? m_LookUp;

    public void Build(TEntry[] entries, string owner, string list)
    {
        m_LookUp = new Dictionary<int, TEntry>(entries.Length);
        KeyedLists.FillFirstOfEach(m_LookUp, entries, number, e => e, owner, list);
    }

    public InventoryItemCreateData[] Get(TEntry[] entries, int n, InventoryItemCreateData[] fallback, string owner, string list)
    {
        if (m_LookUp is null) Build(entries, owner, list);
        return m_LookUp!.TryGetValue(n, out var entry) ? rewards(entry) : fallback;
    }

    public IEnumerable<AuthoredKey> Keys(TEntry[] entries, string list) => entries.Select(e => new AuthoredKey(list, label + " " + number(e)));
}
