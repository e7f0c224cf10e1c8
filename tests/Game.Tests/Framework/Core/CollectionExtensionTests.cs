/*
 * Checks the small extension helpers for arrays, lists, dictionaries, engine objects, numbers and
 * strings, one class for each group. Much of it pins down edge cases: missing arrays give neutral
 * answers, destroyed engine objects count as null, and range limits have a fixed meaning. Tests on
 * random helpers either seed the generator, script its draws or check properties that hold for any
 * draw. Destroy helpers act at the end of a frame, so those tests step a headless host before they
 * look.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class ArrayExtensionTests
{
    /// <summary>
    /// Typed as an array so that the extension methods can be called on it although it is null.
    /// </summary>
    private static readonly int[]? s_Missing = null;

    [Fact]
    public void A_missing_array_gives_neutral_values()
    {
        Assert.Equal(0, s_Missing.SafeLength());
        Assert.Equal(-1, s_Missing.IndexOf(3));
        Assert.Equal(-1, s_Missing.FindIndex(x => x > 0));
        Assert.Equal(0, s_Missing.Find(x => x > 0));
        Assert.False(s_Missing.Contains(3));
        Assert.Equal(0, s_Missing.LastOrDefault());
        Assert.Equal(0, s_Missing.RandomOrDefault());
        // The action throws, so the test also proves that it is not called for a missing array.
        Assert.Null(s_Missing.ForEach(_ => throw new InvalidOperationException()));
        Assert.Null(s_Missing.Shuffle());
        Assert.Null(Array.Empty<string>().LastOrDefault());
    }

    [Fact]
    public void Lookups_find_the_first_match()
    {
        // 7 stands at index 1 and again at 3, so a search from the wrong end would be noticed.
        int[] values = [4, 7, 9, 7];
        Assert.Equal(1, values.IndexOf(7));
        Assert.Equal(2, values.FindIndex(x => x > 8));
        Assert.Equal(9, values.Find(x => x > 8));
        // A missing predicate matches nothing and does not throw.
        Assert.Equal(-1, values.FindIndex(null));
        Assert.Equal([7, 9, 7], values.FindAll(x => x > 5));
        Assert.Equal(7, values.LastOrDefault());
        Assert.True(values.Contains(9));
    }

    [Fact]
    public void Shuffle_and_sort_work_in_place_and_return_the_same_array()
    {
        // The fixed seed makes the shuffle repeatable, so the check for a changed order cannot
        // fail now and then by chance.
        EngineRandom.InitState(7);
        var values = Enumerable.Range(0, 50).ToArray();

        Assert.Same(values, values.Shuffle());
        // Order sorts a copy; the shuffled array itself must stay as it is for the next check.
        Assert.Equal(Enumerable.Range(0, 50), values.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), values);
        Assert.Same(values, values.Sort((a, b) => a.CompareTo(b)));
        Assert.Equal(Enumerable.Range(0, 50), values);
    }

    private class Animal;
    private sealed class Cat : Animal;
    private sealed class Dog : Animal;

    [Fact]
    public void ConcatNew_keeps_the_first_arrays_element_type()
    {
        // Array covariance: the variable is an Animal[], but the array behind it is a Cat[].
        Animal[] cats = new Cat[] { new() };
        Animal[] animals = [new Dog()];

        var both = new Animal[] { new Dog() }.ConcatNew(cats);
        Assert.Equal(2, both.Length);
        // The result is created with the first array's real element type, Cat, and a Dog cannot be
        // stored in it. The call above works because its first array really is an Animal[].
        Assert.Throws<InvalidCastException>(() => cats.ConcatNew(animals));
        Assert.NotSame(cats, cats.CopyToNew());
    }
}

public class ListExtensionTests
{
    [Fact]
    public void Unique_and_not_null_adds_skip_what_they_should()
    {
        var numbers = new List<int> { 1, 2 };
        Assert.Same(numbers, numbers.AddUnique(2));
        numbers.AddUnique(3);
        Assert.Equal([1, 2, 3], numbers);
        // A missing list stays missing: the call gives null back instead of creating a list.
        Assert.Null(((List<int>?)null).AddUnique(1));

        new HeadlessHost();
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        var objects = new List<GameObject>();
        // The destroyed object is still a non-null reference, yet it is skipped like a real null.
        // Each call returns the list, also when it adds nothing, so the calls can be chained.
        objects.AddIfNotNull(null).AddIfNotNull(gone).AddIfNotNull(new GameObject("kept"));
        Assert.Equal("kept", Assert.Single(objects).Name);
    }

    [Fact]
    public void LastOrDefault_of_an_empty_list_is_the_default_value()
    {
        // For a list of numbers an empty list answers 0, just like a list that ends in 0; a caller
        // that must tell them apart has to check the count.
        Assert.Equal(0, new List<int>().LastOrDefault());
        Assert.Null(new List<string>().LastOrDefault());
        Assert.Equal(5, new List<int> { 4, 5 }.LastOrDefault());
    }

    [Fact]
    public void ConvertToArray_casts_each_element_and_keeps_missing_ones()
    {
        var list = new List<object?> { "a", null };
        Assert.Equal(new[] { "a", null }, ListExtension.ConvertToArray<object?, string?>(list).AsEnumerable());
        // The elements are cast and not converted, so a boxed 1 does not become the text "1".
        Assert.Throws<InvalidCastException>(() => ListExtension.ConvertToArray<object, string>([1]));
    }

    /// <summary>Hands out scripted indices and counts the draws.</summary>
    private sealed class ScriptedDraws(params int[] script) : Random
    {
        private int m_Next;
        public int Draws { get; private set; }

        public override int Next(int maxValue)
        {
            Draws++;
            // The script starts again when it runs out, and the remainder keeps a scripted index
            // below maxValue, as the contract of Random.Next demands.
            return script.Length == 0 ? 0 : script[m_Next++ % script.Length] % maxValue;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Lists_of_less_than_two_elements_draw_nothing(int count)
    {
        var random = new ScriptedDraws();
        ListExtension.ShuffleQuality(Enumerable.Range(0, count).ToList(), random);
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void Each_place_from_the_end_takes_the_element_its_draw_names()
    {
        // Three elements: the last place takes index 0, then the middle one keeps its own.
        var random = new ScriptedDraws(0, 1);
        var list = new List<string> { "a", "b", "c" };
        ListExtension.ShuffleQuality(list, random);
        Assert.Equal(2, random.Draws);
        // Place 2 swaps with index 0, turning a, b, c into c, b, a; place 1 then draws itself. The
        // first place needs no draw, so three elements take two.
        Assert.Equal(["c", "b", "a"], list);
    }

    [Fact]
    public void The_game_s_shuffle_replays_from_the_same_seed_of_the_clock()
    {
        List<int> Shuffled(int seed)
        {
            // Seeds the source used by the overload without a Random argument. Seeding before each
            // shuffle is what makes two runs alike.
            DeviceClock.Seed(seed);
            var list = Enumerable.Range(0, 20).ToList();
            ListExtension.ShuffleQuality(list);
            return list;
        }
        Assert.Equal(Shuffled(31), Shuffled(31));
        Assert.NotEqual(Shuffled(31), Shuffled(32));
    }

    [Theory]
    [InlineData(255)]
    [InlineData(256)]   // one byte cannot serve this many positions; the shuffle must still end
    [InlineData(1000)]
    public void Shuffles_of_long_lists_end_with_a_permutation(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        ListExtension.ShuffleQuality(list);
        Assert.Equal(Enumerable.Range(0, count), list.Order());
        // Unseeded, but the chance that a shuffle of 255 or more elements leaves them all in place
        // is negligible.
        Assert.NotEqual(Enumerable.Range(0, count), list);
    }
}

public class DictionaryExtensionTests
{
    [Fact]
    public void A_key_exists_exactly_while_its_list_holds_a_value()
    {
        var listeners = new Dictionary<int, List<string>>();
        // The 16 is the capacity of the list made for a new key. The repeated "a" on the next line
        // is ignored.
        listeners.AddItemUnique(3, "a", 16);
        listeners.AddItemUnique(3, "a", 16);
        listeners.AddItemUnique(3, "b", 16);
        Assert.Equal(["a", "b"], listeners[3]);
        Assert.Equal(16, listeners[3].Capacity);

        listeners.RemoveItemCleanUp(3, "a");
        // Removing under a key that does not exist does nothing.
        listeners.RemoveItemCleanUp(4, "a");
        Assert.Equal(["b"], listeners[3]);
        // Taking out the last value drops the key too, so a reader never meets an empty list.
        listeners.RemoveItemCleanUp(3, "b");
        Assert.False(listeners.ContainsKey(3));
    }
}

public class ObjectExtensionTests
{
    [Fact]
    public void A_destroyed_engine_object_counts_as_missing()
    {
        var host = new HeadlessHost();
        var go = new GameObject("thing");
        Assert.True(go.IsValidObject());
        Assert.Same(go, go.SafeObject());

        go.DestroySaveGO();
        // The object lives on until the frame ends; before this step the checks below would still
        // see it as valid.
        host.Step();

        Assert.True(go.IsNullObject());
        Assert.False(go.IsValidObject());
        Assert.Null(go.SafeObject());
        Assert.True(((object?)null).IsNullObject());
        Assert.True(new object().IsValidObject());
    }

    private sealed class Part : Component;

    [Fact]
    public void Safe_destroys_remove_only_what_is_there_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var part = holder.AddComponent<Part>();
        var other = new GameObject("other").AddComponent<Part>();

        part.DestroySaveComponent();
        // The call merely marks the component, and the step carries the removal out. Its holder
        // survives, unlike with DestroySaveGO below.
        Assert.False(part.IsDestroyed);
        host.Step();
        Assert.True(part.IsDestroyed);
        Assert.False(holder.IsDestroyed);

        // Called on a component, this destroys the whole game object that owns it.
        other.DestroySaveGO();
        ((Component?)null).DestroySaveGO();
        ((EngineObject?)null).DestroySaveObject();
        // The part is already gone by now; a second destroy, like the calls on null above, has to
        // pass without an exception.
        part.DestroySaveComponent();
        holder.DestroySaveObject();
        host.Step();
        Assert.True(other.GameObject.IsDestroyed);
        Assert.True(holder.IsDestroyed);
    }
}

public class MathAndStringExtensionTests
{
    /// <summary>
    /// The first row has its bounds crossed: 5 is below the minimum 10, so 10 is returned before
    /// the maximum 0 is looked at. The values are all whole, so the casts to int lose nothing.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0f, 10f)]   // the lower bound is tested first
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(4f, 0f, 3f, 3f)]
    [InlineData(2f, 0f, 3f, 2f)]
    public void Clamp_tests_the_lower_bound_first(float val, float min, float max, float expected)
    {
        Assert.Equal(expected, MathExtensions.Clamp(val, min, max));
        Assert.Equal((int)expected, MathExtensions.Clamp((int)val, (int)min, (int)max));
    }

    /// <summary>
    /// The maximum is exclusive: 5 to 10 without 7 leaves 5, 6, 8 and 9. An excluded value outside
    /// the range, as in the second row, removes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 7, new[] { 5, 6, 8, 9 })]
    [InlineData(0, 3, 5, new[] { 0, 1, 2 })]
    [InlineData(0, 3, 0, new[] { 1, 2 })]
    [InlineData(0, 2, 1, new[] { 0 })]
    [InlineData(4, 4, 4, new[] { 4 })]   // an empty range gives min rather than a division by zero
    [InlineData(4, 5, 4, new[] { 4 })]   // nothing but the excluded value: min
    public void RandomRangeExcludedExcept_draws_every_other_value_of_the_range(int min, int max, int except, int[] expected)
    {
        EngineRandom.InitState(11);
        var seen = new HashSet<int>();
        // With at most four possible values, 400 draws practically reach each one, and the seed
        // makes the outcome the same on each run.
        for (var i = 0; i < 400; i++) seen.Add(MathExtensions.RandomRangeExcludedExcept(min, max, except));
        Assert.Equal(expected, seen.Order());
    }

    /// <summary>
    /// A missing format string gives null instead of throwing. A single blank is white space but
    /// not empty, while null counts as empty.
    /// </summary>
    [Fact]
    public void String_helpers()
    {
        Assert.Equal("Level 3", "Level {0}".FormatWith(3));
        Assert.Null(((string?)null).FormatWith(3));
        Assert.True(" \t".IsNullOrWhiteSpace());
        Assert.False(" ".IsNullOrEmpty());
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.Equal("ell", "hello".ToCharArray().ArrayToString(1, 3));
    }
}
