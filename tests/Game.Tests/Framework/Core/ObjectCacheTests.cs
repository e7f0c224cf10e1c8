/*
 * Tests ObjectCache, a keyed pool that clones a template per key, hands instances out with Get and
 * queues them again with Return. VoiceCache is the concrete pool: it numbers each new instance
 * through the OnNewInstance hook and exposes the parent object for the assertions. Setup makes the
 * host, then a template, then an initialized cache, and each test calls Allocate for a key before
 * it expects Get to succeed.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class ObjectCacheTests
{
    private sealed class Voice : ScriptBehaviour
    {
        public int Number;
    }

    private sealed class VoiceCache : ObjectCache<int, Voice>
    {
        public readonly List<Voice> Created = new();
        /// <summary>
        /// Raised before use, so the first instance gets 1 and a Number of 0 marks a Voice that did
        /// not come through the hook, such as the template.
        /// </summary>
        private int m_Next;

        protected override void OnNewInstance(int name, Voice newInstance)
        {
            newInstance.Number = ++m_Next;
            Created.Add(newInstance);
        }

        public GameObject? Holder => CacheParent;
    }

    private static (HeadlessHost, VoiceCache, Voice) Setup(bool createParent = true)
    {
        var host = new HeadlessHost();
        var template = new GameObject("voice").AddComponent<Voice>();
        var cache = new VoiceCache();
        // With setActiveStatus false the instances are handed out inactive; with createParent
        // false they have no parent at all, which the Clear test relies on.
        cache.Initialize("Voices", createParent, dontDestroy: false, setActiveStatus: false, parent: null);
        return (host, cache, template);
    }

    [Fact]
    public void Allocated_instances_come_first_in_creation_order_then_one_is_made_on_demand()
    {
        var (_, cache, template) = Setup();
        cache.Allocate(1, template, 3);

        // Three instances are waiting and four are asked for, so the fourth Get has to clone one.
        // Numbers 1 to 4 in order show that the queue is first in, first out.
        var got = Enumerable.Range(0, 4).Select(_ => cache.Get(1)).ToArray();

        Assert.Equal([1, 2, 3, 4], got.Select(v => v.Number));
        Assert.Equal(4, cache.Created.Count);
        Assert.All(got, v => Assert.False(v.GameObject.ActiveSelf));
        Assert.All(got, v => Assert.Same(cache.Holder!.Transform, v.Transform.Parent));
    }

    [Fact]
    public void TryGet_of_an_unknown_key_creates_nothing_and_Get_fails()
    {
        var (_, cache, _) = Setup();
        Assert.False(cache.TryGet(9, out var none));
        Assert.Null(none);
        Assert.Empty(cache.Created);
        Assert.Throws<KeyNotFoundException>(() => cache.Get(9));
    }

    [Fact]
    public void A_second_template_for_a_key_is_ignored()
    {
        var (_, cache, template) = Setup();
        var other = new GameObject("other").AddComponent<Voice>();
        cache.Allocate(1, template, 1);
        cache.Allocate(1, other, 1);

        // A clone carries its template's name plus "(Clone)", so one made from the second template
        // would be called "other(Clone)".
        Assert.All(cache.Created, v => Assert.Equal("voice(Clone)", v.GameObject.Name));
    }

    [Fact]
    public void Returned_instances_are_deactivated_and_queued_and_keep_their_parent_unless_asked()
    {
        var (_, cache, template) = Setup();
        cache.Allocate(1, template, 1);
        var voice = cache.Get(1);
        var elsewhere = new GameObject("elsewhere").Transform;
        // Moved and activated first, so the return has something to change: it must deactivate the
        // object yet leave it under this parent.
        voice.Transform.SetParent(elsewhere);
        voice.GameObject.SetActive(true);

        cache.Return(1, voice, setParent: false);
        Assert.Same(elsewhere, voice.Transform.Parent);
        Assert.False(voice.GameObject.ActiveSelf);
        // The only instance was out, so getting the same object back proves that it was queued and
        // not replaced by a new clone.
        Assert.Same(voice, cache.Get(1));

        cache.Return(1, voice, setParent: true);
        Assert.Same(cache.Holder!.Transform, voice.Transform.Parent);
        Assert.Throws<ArgumentNullException>(() => cache.Return(1, null!, true));
    }

    [Fact]
    public void An_instance_returned_under_a_key_without_a_queue_is_left_alone()
    {
        var (_, cache, template) = Setup();
        var stray = new GameObject("stray").AddComponent<Voice>();
        cache.Return(5, stray, setParent: false);
        // Returning under key 5 does not create a queue for it, so the stray cannot be fetched
        // afterwards.
        Assert.False(cache.TryGet(5, out _));
        Assert.False(stray.IsDestroyed);
    }

    [Fact]
    public void Clear_destroys_idle_instances_and_forgets_the_templates()
    {
        var (host, cache, template) = Setup(createParent: false);
        cache.Allocate(1, template, 2);
        var held = cache.Get(1);
        Assert.Null(held.Transform.Parent);

        cache.Clear();
        // Destruction is checked only after the host has advanced a frame. Created[0] is held by
        // the test and survives; Created[1] was still queued and is destroyed.
        host.Step();

        Assert.False(held.IsDestroyed);
        Assert.True(cache.Created[1].IsDestroyed);
        Assert.Throws<KeyNotFoundException>(() => cache.Get(1));
        // Clear forgot the template as well, so the key works again only after a new Allocate.
        cache.Allocate(1, template, 1);
        Assert.NotNull(cache.Get(1));
    }
}
