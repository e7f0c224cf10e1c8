using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The level's effects in the real game, headless: cleared candies flying to their goal.</summary>
public class LevelEffectsTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose()
    {
        m_Game.OnMainThread(() => Screen.SetSize(720, 1280));
        m_Game.Dispose();
    }

    private static Vector2 OnScreen(Transform t) => RectTransformUtility.WorldToScreenPoint(t, t.Position);

    // Screen sizes are the game's rectangle: a phone, a tablet, and the small portrait a landscape window leaves.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1536, 2048)]
    [InlineData(405, 720)]
    public void A_cleared_goal_candy_flies_from_its_cell_along_a_curve_to_the_goal_icon_and_counts_when_it_lands(int width, int height)
    {
        m_Game.Start();
        m_Game.OnMainThread(() => Screen.SetSize(width, height));
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 6));
        var widget = Assert.Single(scene.gameUi!.GoalUiElements);
        var icon = widget.image!.Transform;
        var board = scene.Board!;
        var cells = new[] { (0, 2), (1, 2), (2, 2) }
            .Select(c => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[c.Item1 + c.Item2 * board.Width])).ToList();
        m_Game.Swap(scene, 2, 3, 2, 2);

        // Follow every flight from its first frame to the frame it lands.
        var paths = new Dictionary<Flyover, List<Vector2>>();
        var landedWith = new List<string>();
        for (var frame = 0; frame < 400 && (paths.Count < 3 || paths.Keys.Any(f => f)); frame++)
        {
            foreach (var f in scene.gameUi.flyoverPrefab!.Transform.Parent!.GetComponentsInChildren<Flyover>(false))
                if (!ReferenceEquals(f, scene.gameUi.flyoverPrefab))
                {
                    if (!paths.TryGetValue(f, out var path)) paths[f] = path = new();
                    path.Add(OnScreen(f.Transform));
                }
            var before = widget.amountText!.Text;
            m_Game.Host.Step();
            if (widget.amountText.Text != before) landedWith.Add(widget.amountText.Text);
        }

        Assert.Equal(3, paths.Count);
        var iconAt = OnScreen(icon);
        var tolerance = height / 200f;
        foreach (var path in paths.Values)
        {
            // It starts on one of the cleared cells, inside the game's screen, and ends on the icon.
            Assert.True(cells.Any(c => Vector2.Distance(c, path[0]) < tolerance), $"started at {path[0]}");
            Assert.InRange(path[0].X, 0, width);
            Assert.InRange(path[0].Y, 0, height);
            Assert.True(Vector2.Distance(iconAt, path[^1]) < tolerance, $"landed at {path[^1]}, the icon is at {iconAt}");
            // A curve: the middle of the way is off the straight line between its ends.
            var mid = path[path.Count / 2];
            var line = Vector2.Normalize(path[^1] - path[0]);
            var off = MathF.Abs((mid - path[0]).X * line.Y - (mid - path[0]).Y * line.X);
            Assert.True(off > Vector2.Distance(path[0], path[^1]) * 0.05f, $"the way bends ({off} px off the line)");
        }
        // The counter goes down as each one lands: 6 to 5, 4, 3.
        Assert.Equal(["5", "4", "3"], landedWith);
        Assert.Equal(3, board.gameState.collectedCandies[CandyColor.Red]);
        Assert.Empty(m_Game.Errors);
    }
}

/// <summary>A clear burst flashes lighter and fades out; it never turns darker than its own colour.</summary>
public class BurstEffectTests
{
    [Theory]
    [InlineData("#4FA3FFDD")]
    [InlineData("#FF5A6ADD")]
    [InlineData("#FFFFFFFF")]
    [InlineData("#20104080")]
    public void A_bursts_colour_only_lightens_from_its_start_and_fades_to_nothing(string hex)
    {
        var start = Color.FromHex(hex);
        var last = start.A;
        for (var i = 0; i <= 100; i++)
        {
            var c = BurstEffect.ColorAt(start, i / 100f, 0.55f, 0.25f);
            Assert.True(c.R >= start.R - 1e-5f && c.G >= start.G - 1e-5f && c.B >= start.B - 1e-5f, $"darker at {i}%: {c}");
            Assert.True(c.A <= last + 1e-5f, $"alpha rose at {i}%");
            last = c.A;
        }
        Assert.Equal(0, BurstEffect.ColorAt(start, 1, 0.55f, 0.25f).A, 4);
    }

    [Fact]
    public void A_pooled_burst_starts_each_use_from_its_authored_colour_and_grows()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Burst");
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = Color.FromHex("#4FA3FFDD");
        var burst = go.AddComponent<BurstEffect>();
        burst.time = 0.35f;
        for (var use = 0; use < 2; use++)
        {
            go.SetActive(true);
            Assert.Equal(Color.FromHex("#4FA3FFDD"), sprite.Color);
            var size = go.Transform.LocalScale.X;
            host.Step(10);
            Assert.True(go.Transform.LocalScale.X > size);
            Assert.True(sprite.Color.B >= 1f - 1e-5f && sprite.Color.R > 0.31f, "lighter than it started");
            host.Step(20);
            Assert.True(sprite.Color.A < 0.02f, "faded out");
            go.SetActive(false);
        }
    }
}

/// <summary>The level scene's burst templates draw a light picture, so their tint shows as itself.</summary>
public class BurstArtTests
{
    [Fact]
    public void Every_burst_template_uses_a_light_sprite_whose_tint_cannot_turn_it_dark()
    {
        var root = ContentRoot.Locate();
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes", "BrimvaleGameScene.json")))!;
        var sprites = new List<string>();
        void Walk(System.Text.Json.Nodes.JsonNode? node)
        {
            if (node is System.Text.Json.Nodes.JsonObject o)
            {
                if (o["components"] is System.Text.Json.Nodes.JsonArray comps && comps.Any(c => (string?)c!["type"] == "BurstEffect"))
                    sprites.Add((string)comps.First(c => (string?)c!["type"] == "SpriteRenderer")!["fields"]!["Sprite"]!["$asset"]!);
                foreach (var child in o) Walk(child.Value);
            }
            else if (node is System.Text.Json.Nodes.JsonArray a)
                foreach (var item in a) Walk(item);
        }
        Walk(scene);
        Assert.True(sprites.Count >= 10);
        foreach (var path in sprites.Distinct())
        {
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(root, path + ".png")));
            for (var i = 0; i < w * h; i++)
            {
                if (rgba[i * 4 + 3] < 32) continue;
                Assert.True(Math.Min(rgba[i * 4], Math.Min(rgba[i * 4 + 1], rgba[i * 4 + 2])) >= 230, $"{path} has a dark texel at {i % w},{i / w}");
            }
        }
    }
}
