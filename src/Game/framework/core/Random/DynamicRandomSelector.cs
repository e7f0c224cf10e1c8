/*
 * Items and raw weights are collected in two lists that share an index. Build turns a copy of the
 * weights into a cumulative distribution and picks the search; SelectRandomItem then maps a random
 * number through that search to an item. Call Build again after adding or clearing, because a draw
 * sees only the distribution of the last Build.
 */
using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// A growable weighted selector: fill it, build it, draw from it. Its generator is made once and only ever
/// advanced, so rebuilding with the same seed still gives a fresh sequence.
/// </summary>
public class DynamicRandomSelector<T> : IRandomSelector<T>
{
    private System.Random m_Random;
    private int m_Seed;
    private readonly List<T> m_IitemsList;
    private readonly List<float> m_WeightsList;
    private readonly List<float> m_CDL;
    private Func<List<float>, float, int>? selectFunction;

    public DynamicRandomSelector(int expectedNumberOfItems) : this(EngineRandom.Range(0, int.MaxValue), expectedNumberOfItems) { }

    public DynamicRandomSelector(int seed, int expectedNumberOfItems)
    {
        m_Random = new System.Random(seed);
        // Uses up one draw, so the first selection does not get the seed's first number.
        SetSeed(seed);
        m_IitemsList = new List<T>(expectedNumberOfItems);
        m_WeightsList = new List<float>(expectedNumberOfItems);
        m_CDL = new List<float>(expectedNumberOfItems);
    }

    public int Seed => m_Seed;

    public int ItemCount => m_IitemsList.Count;

    /// <summary>The entries in the order they were added.</summary>
    public IReadOnlyList<T> Items => m_IitemsList;

    /// <summary>
    /// Seed keeps its old value, whatever generator is passed in.
    /// </summary>
    public void SetRandom(System.Random random) => m_Random = random;

    /// <summary>Records the seed and advances the generator by one draw; it is not reseeded.</summary>
    public void SetSeed(int seed)
    {
        m_Seed = seed;
        m_Random.NextDouble();
    }

    public void Clear()
    {
        m_IitemsList.Clear();
        m_WeightsList.Clear();
        m_CDL.Clear();
    }

    public bool HasItems() => ItemCount > 0;

    public void Add(T item, float weight)
    {
        // A zero weight adds nothing to the running sum, yet a draw of exactly 0 could pick such
        // an item in first place.
        if (weight == 0f) return;
        m_IitemsList.Add(item);
        m_WeightsList.Add(weight);
    }

    public bool AddUnique(T item, float weight)
    {
        if (weight == 0f || m_IitemsList.Contains(item)) return false;
        m_IitemsList.Add(item);
        m_WeightsList.Add(weight);
        return true;
    }

    public DynamicRandomSelector<T> Build()
    {
        if (m_IitemsList.Count == 0) return this;
        // The distribution is computed in place, so it works on a copy and the raw weights stay
        // usable for the next Build.
        m_CDL.Clear();
        m_CDL.AddRange(m_WeightsList);
        RandomMath.BuildCumulativeDistribution(m_CDL);
        // 25 items are searched linearly, 26 by bisection.
        selectFunction = m_CDL.Count < RandomMath.ListBreakpoint ? RandomMath.SelectIndexLinearSearch : RandomMath.SelectIndexBinarySearch;
        return this;
    }

    public virtual DynamicRandomSelector<T> Build(int seed)
    {
        SetSeed(seed);
        return Build();
    }

    public virtual T? SelectRandomItem()
    {
        if (m_IitemsList.Count == 0) return default;
        var search = selectFunction ?? throw new InvalidOperationException("DynamicRandomSelector: Build before selecting");
        // The cast can round up to 1, which the closing 1 of the distribution still covers.
        var value = (float)m_Random.NextDouble();
        return m_IitemsList[search(m_CDL, value)];
    }

    internal bool UsesBinarySearch => selectFunction == (Func<List<float>, float, int>)RandomMath.SelectIndexBinarySearch;

    internal IReadOnlyList<float> Cumulative => m_CDL;
}
