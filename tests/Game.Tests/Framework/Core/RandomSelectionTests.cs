/*
 * Tests weighted random selection: weights are turned into a cumulative distribution, a draw
 * between 0 and 1 is looked up in it by linear search or bisection, and the index found gives the
 * item. The cases cover the shared RandomMath steps, the DynamicRandomSelector that can be filled
 * and rebuilt, and the RandomSelectorBuilder that produces static selectors. Items are added
 * first, then Build is called, then items are drawn. FixedDraw replaces the generator where a test
 * needs to know the exact draw.
 */
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class RandomSelectionTests
{
    /// <summary>A generator whose next double is chosen by the test.</summary>
    private sealed class FixedDraw : System.Random
    {
        public double Value;
        /// <summary>
        /// Lets a test prove that no number was drawn at all, which the returned item alone could
        /// not show.
        /// </summary>
        public int Draws;
        public override double NextDouble() { Draws++; return Value; }
    }

    private static DynamicRandomSelector<string> Selector(params (string item, float weight)[] entries)
    {
        var selector = new DynamicRandomSelector<string>(1, entries.Length);
        foreach (var (item, weight) in entries) selector.Add(item, weight);
        return selector.Build();
    }

    [Fact]
    public void Weights_become_a_cumulative_distribution_ending_in_exactly_one()
    {
        var selector = Selector(("a", 1), ("b", 1), ("c", 2));
        // The weights 1, 1 and 2 sum to 4, so the running sums 1, 2 and 4 become 0.25, 0.5 and 1.
        Assert.Equal([0.25f, 0.5f, 1f], selector.Cumulative);

        var weights = new List<float> { 0.1f, 0.2f, 0.7f };
        RandomMath.BuildCumulativeDistribution(weights);
        // Float sums can end a little off 1, so this is compared exactly: a draw may round up to 1
        // and still needs an item whose boundary reaches it.
        Assert.Equal(1f, weights[^1]);
        Assert.Throws<IndexOutOfRangeException>(() => RandomMath.BuildCumulativeDistribution(Array.Empty<float>()));
    }

    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.25, "a")]        // a draw on a boundary belongs to the lower item
    [InlineData(0.2500001, "b")]
    [InlineData(0.5, "b")]
    [InlineData(0.9, "c")]
    [InlineData(0.99999999, "c")]  // rounds to 1 as a float
    public void A_draw_selects_the_item_whose_share_it_falls_in(double draw, string expected)
    {
        var selector = Selector(("a", 1), ("b", 1), ("c", 2));
        selector.SetRandom(new FixedDraw { Value = draw });
        Assert.Equal(expected, selector.SelectRandomItem());
    }

    /// <summary>
    /// The values include boundaries (0.1, 0.25, 0.5, 1), both ends and points in between, since
    /// the two searches are most likely to differ on an exact match.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.77f)]
    [InlineData(1f)]
    public void Linear_and_binary_search_agree_on_distinct_boundaries(float value)
    {
        var cumulative = new[] { 0.1f, 0.25f, 0.5f, 0.75f, 1f };
        Assert.Equal(RandomMath.SelectIndexLinearSearch(cumulative, value), RandomMath.SelectIndexBinarySearch(cumulative, value));
        // Arrays and lists are both checked, so a change to one form of the search has to be
        // matched in the other.
        Assert.Equal(RandomMath.SelectIndexLinearSearch(cumulative.ToList(), value), RandomMath.SelectIndexBinarySearch(cumulative.ToList(), value));
    }

    [Fact]
    public void A_single_item_is_always_selected()
    {
        var selector = Selector(("only", 7));
        Assert.Equal([1f], selector.Cumulative);
        for (var i = 0; i < 20; i++) Assert.Equal("only", selector.SelectRandomItem());
    }

    [Fact]
    public void Zero_weights_and_repeated_unique_items_are_refused()
    {
        var selector = new DynamicRandomSelector<string>(1, 4);
        // An item of weight 0 is dropped silently by Add, while AddUnique reports the refusal with
        // false. It does the same for an item already held, so only "b" is counted.
        selector.Add("a", 0);
        Assert.Equal(0, selector.ItemCount);
        Assert.True(selector.AddUnique("b", 1));
        Assert.False(selector.AddUnique("b", 1));
        Assert.False(selector.AddUnique("c", 0));
        Assert.Equal(1, selector.ItemCount);
    }

    [Fact]
    public void An_empty_selector_returns_the_default_without_drawing()
    {
        var selector = new DynamicRandomSelector<int>(1, 4);
        var random = new FixedDraw();
        selector.SetRandom(random);
        Assert.Equal(0, selector.Build().SelectRandomItem());
        // The zero above is just the default of int; the untouched counter shows that the selector
        // returned before asking for a number.
        Assert.Equal(0, random.Draws);
        Assert.False(selector.HasItems());
    }

    /// <summary>
    /// One count on each side of the threshold, so moving it by a single item fails one of the
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void Dynamic_selectors_switch_to_bisection_at_26_items(int count, bool binary)
    {
        var selector = new DynamicRandomSelector<int>(1, count);
        for (var i = 0; i < count; i++) selector.Add(i, 1);
        Assert.Equal(binary, selector.Build().UsesBinarySearch);
    }

    [Theory]
    [InlineData(50, typeof(StaticRandomSelectorLinear<int>))]
    [InlineData(51, typeof(StaticRandomSelectorBinary<int>))]
    public void The_builder_switches_to_bisection_at_51_items_and_can_be_reused(int count, Type expected)
    {
        var builder = new RandomSelectorBuilder<int>();
        for (var i = 0; i < count; i++) builder.Add(i, 1);
        Assert.IsType(expected, builder.Build(5));
        // The buffers were emptied by the build.
        Assert.Throws<IndexOutOfRangeException>(() => builder.Build(5));
    }

    [Fact]
    public void Rebuilding_with_the_same_seed_does_not_repeat_the_draws()
    {
        var selector = new DynamicRandomSelector<int>(3, 10);
        for (var i = 0; i < 10; i++) selector.Add(i, 1);
        selector.Build(42);
        var first = Enumerable.Range(0, 8).Select(_ => selector.SelectRandomItem()).ToArray();
        // The seed is the same, but the generator is not started again from it, so the eight draws
        // differ. Seed still reports 42, so it cannot be used to replay a selector that has been
        // rebuilt.
        selector.Build(42);
        var second = Enumerable.Range(0, 8).Select(_ => selector.SelectRandomItem()).ToArray();
        Assert.NotEqual(first, second);
        Assert.Equal(42, selector.Seed);
    }

    [Fact]
    public void Builder_seeds_other_than_minus_one_are_used_as_given()
    {
        var shared = new RandomSelectorBuilder<int>();
        // Without a builder argument each call gets a new builder. Passing the shared one lets two
        // builds draw on the same generator, which the -1 case below needs.
        IRandomSelector<int> Build(int seed, RandomSelectorBuilder<int>? builder = null)
        {
            builder ??= new RandomSelectorBuilder<int>();
            for (var i = 0; i < 10; i++) builder.Add(i, 1);
            return builder.Build(seed);
        }
        int[] Draw(IRandomSelector<int> s) => Enumerable.Range(0, 12).Select(_ => s.SelectRandomItem()).ToArray();

        Assert.Equal(Draw(Build(0)), Draw(Build(0)));
        // A seed of 0 is taken literally: the builder's selector draws exactly like one
        // constructed directly with seed 0 and the boundaries 0.1, 0.2 and so on up to 1.
        Assert.Equal(Draw(Build(0)), Draw(new StaticRandomSelectorLinear<int>(Enumerable.Range(0, 10).ToArray(), [.. Enumerable.Range(1, 10).Select(i => i / 10f)], 0)));
        // -1 takes a fresh seed from the builder's own generator each time.
        Assert.NotEqual(Draw(Build(-1, shared)), Draw(Build(-1, shared)));
    }

    [Fact]
    public void Selection_follows_the_weights()
    {
        var selector = new DynamicRandomSelector<string>(9, 2);
        selector.Add("rare", 1);
        selector.Add("common", 9);
        selector.Build();
        var rare = Enumerable.Range(0, 10_000).Count(_ => selector.SelectRandomItem() == "rare");
        // One draw in ten should be "rare", about 1000 of 10,000. The standard deviation is near
        // 30, so the band leaves about five of them on either side.
        Assert.InRange(rare, 850, 1150);
    }

    [Fact]
    public void Random_weights_are_never_zero()
    {
        var weights = RandomMath.RandomWeightsArray(new FixedDraw { Value = 0.5 }, 4);
        Assert.All(weights, w => Assert.Equal(0.5f, w));
        Assert.Equal([0f, 1f, 2f], RandomMath.IdentityArray(3));
        Assert.Equal([0f, 1f], RandomMath.IdentityList(2));
    }
}
