namespace Brimvale.Framework.Core;

/// <summary>Collects items and weights, then builds an immutable selector over arrays; reusable after each build.</summary>
public class RandomSelectorBuilder<T>
{
    private static RandomSelectorBuilder<T>? _staticBuilder;

    private readonly List<T> itemBuffer = new();
    private readonly List<float> weightBuffer = new();

    /// <summary>One shared builder per item type.</summary>
    public static RandomSelectorBuilder<T> Shared => _staticBuilder ??= new RandomSelectorBuilder<T>();

    public void Add(T item, float weight)
    {
        if (weight == 0f) return;
        itemBuffer.Add(item);
        weightBuffer.Add(weight);
    }

    /// <summary>A seed of -1 takes a seed from the game's draws (seeded through the game clock).</summary>
    public virtual IRandomSelector<T> Build(int seed)
    {
        var items = itemBuffer.ToArray();
        var cumulative = weightBuffer.ToArray();
        itemBuffer.Clear();
        weightBuffer.Clear();
        RandomMath.BuildCumulativeDistribution(cumulative);
        if (seed == -1) seed = Brimvale.Engine.DeviceClock.NewSeed();
        return items.Length < RandomMath.ArrayBreakpoint
            ? new StaticRandomSelectorLinear<T>(items, cumulative, seed)
            : new StaticRandomSelectorBinary<T>(items, cumulative, seed);
    }
}

/// <summary>An immutable selector over arrays; the two kinds differ only in the search.</summary>
public abstract class StaticRandomSelector<T> : IRandomSelector<T>
{
    private readonly System.Random random;
    private readonly T[] items;
    private readonly float[] CDA;

    protected StaticRandomSelector(T[] items, float[] cda, int seed)
    {
        this.items = items;
        CDA = cda;
        random = new System.Random(seed);
    }

    public T? SelectRandomItem() => items[Search(CDA, (float)random.NextDouble())];

    protected abstract int Search(float[] cumulative, float value);
}

public sealed class StaticRandomSelectorLinear<T>(T[] items, float[] cda, int seed) : StaticRandomSelector<T>(items, cda, seed)
{
    protected override int Search(float[] cumulative, float value) => RandomMath.SelectIndexLinearSearch(cumulative, value);
}

public sealed class StaticRandomSelectorBinary<T>(T[] items, float[] cda, int seed) : StaticRandomSelector<T>(items, cda, seed)
{
    protected override int Search(float[] cumulative, float value) => RandomMath.SelectIndexBinarySearch(cumulative, value);
}
