/*
 * Checks picking at two levels: physics queries asked directly of a world, and pointer clicks that
 * travel through the event system and a camera's raycaster to scripts on world objects. The tests
 * place one-unit box tiles at known points and probe beside their edges, so a wrong transform or
 * order changes the name that comes back. A ray with zero direction serves as a point query. The
 * last test adds a canvas panel over a tile to show which of the two receives the pointer.
 */
using System.Numerics;
using Brimvale.Tests;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UIPickingTests
{
    /// <summary>
    /// Gives a tile a SortingOrder to be picked by without drawing anything; its null bounds and
    /// empty Draw keep rendering out of these tests.
    /// </summary>
    private sealed class Sprite : Renderer
    {
        public override Rect? WorldBounds => null;
        public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen) { }
    }

    /// <summary>
    /// Builds a one-unit square collider centred on the given point, so a tile at x = 0.4 covers
    /// -0.1 to 0.9. Passing a scene decides which world the tile belongs to.
    /// </summary>
    private static GameObject Tile(string name, Vector2 at, int order = 0, float rotation = 0, Scene? scene = null)
    {
        var go = new GameObject(name, false, scene) { Tag = "Tile" };
        go.Transform.Position = at;
        go.Transform.LocalRotation = rotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        go.AddComponent<Sprite>().SortingOrder = order;
        return go;
    }

    [Fact]
    public void A_zero_direction_ray_picks_the_object_under_the_point_and_the_one_drawn_on_top()
    {
        var world = new HeadlessHost().World;
        var a = Tile("a", new Vector2(0, 0));
        var b = Tile("b", new Vector2(0.4f, 0), order: 5);
        Tile("c", new Vector2(3, 0));

        Assert.Equal("a", Physics2D.Raycast(world, new Vector2(-0.3f, 0), Vector2.Zero).GameObject?.Name);
        // Tiles a and b overlap from -0.1 to 0.5, so at 0.2 both are hit and the sorting order of
        // 5 decides for b.
        Assert.Equal("b", Physics2D.Raycast(world, new Vector2(0.2f, 0), Vector2.Zero).GameObject?.Name);
        Assert.False(Physics2D.Raycast(world, new Vector2(1.5f, 0), Vector2.Zero));

        b.SetActive(false);
        Assert.Equal("a", Physics2D.Raycast(world, new Vector2(0.2f, 0), Vector2.Zero).GameObject?.Name);
        a.Layer = 3;
        // The mask has every bit but bit 3, the layer a was just moved to, and b is inactive, so
        // nothing is left to hit.
        Assert.False(Physics2D.Raycast(world, new Vector2(0.2f, 0), Vector2.Zero, 0, ~(1 << 3)));
    }

    [Fact]
    public void A_ray_meets_only_the_shapes_of_the_world_it_asks_in_whichever_worlds_frame_runs()
    {
        using World first = new(), second = new();
        HeadlessHost a = new(first), b = new(second);
        Tile("mine", Vector2.Zero, scene: first.Scenes.CreateScene("Board"));
        Tile("theirs", new Vector2(3, 0), scene: second.Scenes.CreateScene("Board"));

        (string?, string?) Picks(World world) =>
            (Physics2D.OverlapPoint(world, Vector2.Zero)?.GameObject.Name, Physics2D.OverlapPoint(world, new Vector2(3, 0))?.GameObject.Name);

        // The query names one world while the other host's frame runs, so an answer taken from the
        // current world would swap the two results.
        Assert.Equal(("mine", null), WorldFrames.In(b, () => Picks(first)));
        Assert.Equal((null, "theirs"), WorldFrames.In(a, () => Picks(second)));
    }

    [Fact]
    public void Shapes_follow_rotation_and_scale_and_rays_hit_the_nearest_first()
    {
        var world = new HeadlessHost().World;
        var diamond = Tile("diamond", Vector2.Zero, rotation: 45);
        // Turned by 45 degrees, the square reaches 0.707 along the axes and covers |x| + |y| up to
        // that. The point (0.45, 0.45) sums to 0.9 and misses, though the unturned square would
        // contain it; (0.65, 0) hits.
        Assert.False(Physics2D.Raycast(world, new Vector2(0.45f, 0.45f), Vector2.Zero));
        Assert.True(Physics2D.Raycast(world, new Vector2(0.65f, 0), Vector2.Zero));
        diamond.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        Assert.False(Physics2D.Raycast(world, new Vector2(0.65f, 0), Vector2.Zero));

        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector2(5, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 1;
        var hit = Physics2D.Raycast(world, new Vector2(10, 0), new Vector2(-1, 0));
        Assert.Equal("ball", hit.GameObject?.Name);
        // From x = 10 the ray meets the ball's edge at 5 + 1 = 6, a distance of 4, before it could
        // reach the diamond. The limit of 3.5 below therefore ends short of it.
        Assert.Equal(4, hit.Distance, 3);
        Assert.Equal(new Vector2(6, 0), hit.Point);
        Assert.False(Physics2D.Raycast(world, new Vector2(10, 0), new Vector2(-1, 0), 3.5f));
    }

    private sealed class TileInput : ScriptBehaviour, IPointerEnterHandler, IPointerDownHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.PointerCurrentRaycast.WorldPosition.X:0.#}");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void Pointer_events_reach_world_objects_through_the_camera_unless_a_ui_graphic_takes_the_pointer_first()
    {
        var s = new UITestScene();
        // 10 world units over 1280 px: 128 px per unit, the world origin at the screen centre (360, 640).
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.GameObject.AddComponent<Physics2DRaycaster>();
        Assert.Null(camera.GameObject.RectTransform);
        var left = Tile("left", Vector2.Zero).AddComponent<TileInput>();
        var right = Tile("right", new Vector2(1, 0)).AddComponent<TileInput>();
        var panel = UITestScene.ImageNode(s.Root, "Panel", new Vector2(100, 100), new Vector2(128, 0));

        // The click is 25 px right of the origin, 25 / 128 = 0.195 world units, which the log
        // rounds to 0.2.
        s.Host.Click(new Vector2(360 + 25, 640));
        Assert.Equal(["enter", "down 0.2", "click"], left.Log);
        Assert.False(s.EventSystem.IsPointerOverGameObject());

        // Pixel 488 is world x = 1, the middle of the right tile, and also the centre of the
        // panel, which spans 438 to 538 and takes the click.
        s.Host.Click(new Vector2(488, 640));
        Assert.Empty(right.Log);
        Assert.True(s.EventSystem.IsPointerOverGameObject());

        // A group that lets the pointer through uncovers the tile; so does a culling mask without its layer.
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        s.Host.Click(new Vector2(488, 640));
        Assert.Equal(["enter", "down 1", "click"], right.Log);
        right.GameObject.Layer = 4;
        camera.CullingMask = ~(1 << 4);
        Assert.Null(s.EventSystem.RaycastTop(new Vector2(488, 640)));
    }
}
