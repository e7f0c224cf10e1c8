/*
 * Covers shared helpers: the object pool, the spelling of camel case names and the list shuffle. A
 * pool clones its template on demand and hands out returned clones again; its instances collection
 * holds those waiting, not those in use. Each clone carries a PooledObject pointing back to its
 * pool.
 */
using Brimvale.Engine;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

public class KitCoreTests
{
    private static ObjectPool NewPool(int initialSize = 0)
    {
        var template = new GameObject("Candy");
        // The template is inactive, so it is GetObject that has to switch a clone on.
        template.SetActive(false);
        var pool = new GameObject("CandyPool").AddComponent<ObjectPool>();
        pool.prefab = template;
        pool.initialSize = initialSize;
        return pool;
    }

    [Fact]
    public void A_pool_reuses_returned_clones_and_never_holds_one_twice()
    {
        var host = new HeadlessHost();
        var pool = NewPool();
        var a = pool.GetObject();
        Assert.True(a.ActiveSelf);
        Assert.Same(pool, a.GetComponent<PooledObject>()!.pool);
        Assert.Same(pool.Transform, a.Transform.Parent);
        pool.ReturnObject(a);
        // The second return must change nothing. A clone held twice would be handed to two users
        // at once, which the last two lines would show.
        pool.ReturnObject(a);
        Assert.Single(pool.instances);
        Assert.Same(a, pool.GetObject());
        Assert.NotSame(a, pool.GetObject());
    }

    [Fact]
    public void Initialize_makes_inactive_clones_and_Reset_takes_back_those_in_use()
    {
        var host = new HeadlessHost();
        var pool = NewPool(initialSize: 3);
        pool.Initialize();
        Assert.Equal(3, pool.instances.Count);
        Assert.All(pool.instances, o => Assert.False(o.ActiveSelf));
        var used = new[] { pool.GetObject(), pool.GetObject() };
        // One clone is waiting and two are in use; Reset brings the two back, making three again
        // without creating more.
        pool.Reset();
        Assert.Equal(3, pool.instances.Count);
        Assert.All(used, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_self_ending_effect_returns_to_its_pool_after_its_time()
    {
        var host = new HeadlessHost();
        var pool = NewPool();
        // Added to the template, so a clone made from it brings its own timer.
        pool.prefab!.AddComponent<AutoKillPooled>().time = 0.5f;
        var fx = pool.GetObject();
        host.RunUntil(() => !fx.ActiveSelf, maxFrames: 200);
        Assert.False(fx.ActiveSelf);
        Assert.Contains(fx, pool.instances);
        // The range leaves room for whole frames around the 0.5 seconds.
        Assert.InRange(host.World.Clock.GameTime, 0.45f, 0.7f);
    }

    [Fact]
    public void A_pool_without_a_template_says_so()
    {
        var host = new HeadlessHost();
        var pool = new GameObject("Empty").AddComponent<ObjectPool>();
        // The message has to contain the pool object's name, which tells which pool lacks its
        // template.
        Assert.Contains("Empty", Assert.Throws<InvalidOperationException>(() => pool.GetObject()).Message);
    }

    /// <summary>
    /// A capital inside the text becomes a space and a small letter, while a leading capital stays,
    /// so "A" is unchanged.
    /// </summary>
    [Theory]
    [InlineData("levelNumberText", "level number text")]
    [InlineData("A", "A")]
    [InlineData("", "")]
    public void Camel_case_is_spelled_out(string text, string expected) => Assert.Equal(expected, StringUtils.DisplayCamelCaseString(text));

    [Fact]
    public void Shuffle_keeps_every_entry()
    {
        var list = Enumerable.Range(0, 50).ToList();
        // The fixed seed makes the order repeatable, so the check that it changed cannot fail by
        // chance. Sorting afterwards shows that nothing was lost or doubled.
        ListShuffle.Shuffle(list, new Random(4));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }
}
