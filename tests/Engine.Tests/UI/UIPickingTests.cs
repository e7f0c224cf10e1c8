using System.Numerics;

namespace Brimvale.Engine.Tests.UI;

public class UIPickingTests
{
    private sealed class Sprite : Renderer
    {
        public override Rect? WorldBounds => null;
        public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen) { }
    }

    private static GameObject Tile(string name, Vector2 at, int order = 0, float rotation = 0)
    {
        var go = new GameObject(name) { Tag = "Tile" };
        go.Transform.Position = at;
        go.Transform.LocalRotation = rotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        go.AddComponent<Sprite>().SortingOrder = order;
        return go;
    }

    [Fact]
    public void A_zero_direction_ray_picks_the_object_under_the_point_and_the_one_drawn_on_top()
    {
        new HeadlessHost();
        var a = Tile("a", new Vector2(0, 0));
        var b = Tile("b", new Vector2(0.4f, 0), order: 5);
        Tile("c", new Vector2(3, 0));

        Assert.Equal("a", Physics2D.Raycast(new Vector2(-0.3f, 0), Vector2.Zero).GameObject?.Name);
        Assert.Equal("b", Physics2D.Raycast(new Vector2(0.2f, 0), Vector2.Zero).GameObject?.Name);
        Assert.False(Physics2D.Raycast(new Vector2(1.5f, 0), Vector2.Zero));

        b.SetActive(false);
        Assert.Equal("a", Physics2D.Raycast(new Vector2(0.2f, 0), Vector2.Zero).GameObject?.Name);
        a.Layer = 3;
        Assert.False(Physics2D.Raycast(new Vector2(0.2f, 0), Vector2.Zero, 0, ~(1 << 3)));
    }

    [Fact]
    public void Shapes_follow_rotation_and_scale_and_rays_hit_the_nearest_first()
    {
        new HeadlessHost();
        var diamond = Tile("diamond", Vector2.Zero, rotation: 45);
        Assert.False(Physics2D.Raycast(new Vector2(0.45f, 0.45f), Vector2.Zero));
        Assert.True(Physics2D.Raycast(new Vector2(0.65f, 0), Vector2.Zero));
        diamond.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        Assert.False(Physics2D.Raycast(new Vector2(0.65f, 0), Vector2.Zero));

        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector2(5, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 1;
        var hit = Physics2D.Raycast(new Vector2(10, 0), new Vector2(-1, 0));
        Assert.Equal("ball", hit.GameObject?.Name);
        Assert.Equal(4, hit.Distance, 3);
        Assert.Equal(new Vector2(6, 0), hit.Point);
        Assert.False(Physics2D.Raycast(new Vector2(10, 0), new Vector2(-1, 0), 3.5f));
    }
}
