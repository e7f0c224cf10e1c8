/*
 * Checks under which types a registered object can be found again, and how contexts hand such
 * locators on. DependencyLocator files an object under its base classes and interfaces, and under
 * its own class when built with true; lookups then go by exactly those keys. A small family of
 * shapes supplies a class, a base class, a direct interface and an inherited one. The context
 * tests cover the locators for services, settings and user data, and the context remembered for a
 * world.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class LocatorTests
{
    private interface IShape { }
    private interface IRound : IShape { }
    private class Shape : IShape { }
    /// <summary>
    /// Reaches IShape by two routes, through Shape and through IRound, yet must be filed there
    /// once; the single-entry check in the copy test depends on it.
    /// </summary>
    private sealed class Circle : Shape, IRound { }
    private sealed class Square : Shape { }
    private sealed class Marker : Component { }

    [Fact]
    public void An_object_is_found_under_its_class_each_base_class_and_each_interface()
    {
        var locator = new DependencyLocator<object>(true);
        var circle = new Circle();
        locator.Register(circle);

        Assert.Same(circle, locator.Get<Circle>());
        Assert.Same(circle, locator.Get<Shape>());
        // The climb through the base classes goes up to object itself.
        Assert.Same(circle, locator.Get<object>());
        Assert.Same(circle, locator.Get<IRound>());
        Assert.Same(circle, locator.Get<IShape>());
        Assert.False(locator.Has<Square>());
    }

    /// <summary>
    /// With false, an object's own class is left out as a key. Get&lt;Shape&gt; still finds the
    /// circle, because Shape is a base class from its point of view.
    /// </summary>
    [Fact]
    public void Without_self_registration_the_own_class_is_found_only_as_someone_elses_base()
    {
        var locator = new DependencyLocator<object>(false);
        var circle = new Circle();
        var shape = new Shape();
        locator.Register(circle);
        Assert.False(locator.Has<Circle>());
        Assert.Same(circle, locator.Get<Shape>());
        Assert.Same(circle, locator.Get<IRound>());

        locator.Register(shape);
        // Shape itself is not filed as Shape; only the circle stands under that key.
        Assert.Equal([circle], locator.GetAll<Shape>(false)!);
    }

    [Fact]
    public void Get_returns_the_earliest_entry_and_GetAll_every_entry_in_registration_order_with_duplicates()
    {
        var locator = new DependencyLocator<object>(true);
        var circle = new Circle();
        var square = new Square();
        // Lists and single objects go through overloads of the same name and share one order. The
        // square is then registered a second time and is kept twice, not merged.
        locator.Register([square, circle]);
        locator.Register(square);

        Assert.Same(square, locator.Get<IShape>());
        // The circle is second under IShape but the first and sole entry under its own class,
        // since each key has its own list.
        Assert.Same(circle, locator.Get<Circle>());
        Assert.Equal<IShape>([square, circle, square], locator.GetAll<IShape>(false)!);
        Assert.Equal<object>([square, circle, square], locator.GetAllBase());
    }

    /// <summary>
    /// Callers test the result instead of catching exceptions. The argument of GetAll chooses the
    /// answer to a miss: false gives null, true an empty array.
    /// </summary>
    [Fact]
    public void A_miss_is_reported_by_null_false_or_an_empty_array_never_by_an_exception()
    {
        var locator = new DependencyLocator<object>(true);

        Assert.False(locator.Has<IShape>());
        Assert.False(locator.TryGet<IShape>(out var found));
        Assert.Null(found);
        locator.Get<IShape>(out var got);
        Assert.Null(got);
        Assert.Null(locator.Get<IShape>());
        Assert.Null(locator.GetAll<IShape>(false));
        Assert.Empty(locator.GetAll<IShape>(true)!);
        Assert.Empty(locator.GetAllBase());
    }

    [Fact]
    public void Returned_arrays_are_copies()
    {
        var locator = new DependencyLocator<object>(true);
        locator.Register(new Circle());
        var all = locator.GetAll<IShape>(false)!;
        // Overwrites a slot of the returned array. The locator must still give the circle, and the
        // square registered afterwards must not appear in the array already handed out.
        all[0] = new Square();
        locator.Register(new Square());

        Assert.Single(all);
        Assert.IsType<Circle>(locator.GetAll<IShape>(false)![0]);
    }

    [Fact]
    public void UnregisterAll_empties_every_key()
    {
        var locator = new DependencyLocator<object>(true);
        locator.Register(new Circle());
        locator.UnregisterAll();

        Assert.False(locator.Has<Circle>());
        Assert.False(locator.Has<IShape>());
        Assert.Empty(locator.GetAllBase());
    }

    [Fact]
    public void Null_and_destroyed_engine_objects_are_not_filed()
    {
        // Game objects need a current world, which the host provides.
        new HeadlessHost();
        var go = new GameObject("gone");
        var marker = go.AddComponent<Marker>();
        // Destroying the game object takes its component with it. The marker reference itself is
        // still not null in C#, so a plain null test would let it through.
        EngineObject.DestroyImmediate(go);
        var locator = new DependencyLocator<object>(true);

        locator.Register(null);
        locator.Register(marker);
        locator.Register((IList<object>?)null);
        // Unusable entries inside a list are skipped one by one, without failing the whole
        // registration.
        locator.Register([null!, marker]);

        Assert.False(locator.Has<Marker>());
        Assert.False(locator.Has<Component>());
        Assert.Empty(locator.GetAllBase());
    }

    [Fact]
    public void A_delivered_parameter_is_found_under_its_own_class_its_bases_and_its_interfaces()
    {
        var delivery = new RuntimeDataDelivery();
        var circle = new Circle();
        delivery.Register(circle);
        // Looked up through the interface, as services see it when they receive the delivery in
        // SetupBeforeActivate.
        ILocator<object> bag = delivery;

        Assert.True(bag.TryGet<Circle>(out var asCircle));
        Assert.True(bag.TryGet<Shape>(out var asShape));
        Assert.True(bag.TryGet<IRound>(out var asRound));
        Assert.Same(circle, asCircle);
        Assert.Same(circle, asShape);
        Assert.Same(circle, asRound);
    }
}

public class ContextTests
{
    [Fact]
    public void A_new_game_context_has_no_user_data_or_settings_until_they_are_placed()
    {
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var services = new DependencyLocator<object>(true);
        context.SetServices(services);

        Assert.Same(services, context.Services);
        Assert.Null(context.UserData);
        Assert.Null(context.Settings);
    }

    /// <summary>
    /// Both contexts hold the same locator instances, not copies. The module is registered after
    /// the scene context got its reference, so finding it there proves the sharing.
    /// </summary>
    [Fact]
    public void A_scene_context_shares_the_game_contexts_settings_and_user_data()
    {
        var game = new GameContext { World = Brimvale.Engine.World.Current };
        game.SetUserData(new DependencyLocator<object>(true));
        game.SetSettings(new DependencyLocator<object>(true));
        var scene = new SceneContext { World = Brimvale.Engine.World.Current };
        scene.SetUserData(game.UserData);
        scene.SetSettings(game.Settings);
        var module = new object();
        game.UserData!.Register(module);

        Assert.Same(module, scene.UserData!.Get<object>());
        Assert.Same(game.Settings, scene.Settings);
    }

    [Fact]
    public void The_static_context_is_set_by_initialise_and_kept_after_deinitialise()
    {
        // The remembered context is static state kept per world and may be left from another test,
        // so it is cleared first and again at the end.
        StaticContext.Reset(Brimvale.Engine.World.Current);
        Assert.Null(StaticContext.Of(Brimvale.Engine.World.Current));
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var service = new StaticContext();

        service.Initialize(context);
        // Deinitialising does not clear the remembered context; Reset does, so code running after
        // teardown can still reach it.
        service.DeInitialize();

        Assert.Same(context, StaticContext.Of(Brimvale.Engine.World.Current));
        StaticContext.Reset(Brimvale.Engine.World.Current);
    }
}
