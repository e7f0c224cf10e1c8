using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The level's effects in the real game, headless: cleared candies flying to their goal.</summary>
public class LevelEffectsTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose()
    {
        m_Game.OnMainThread(() => m_Game.Host.World.Screen.SetSize(720, 1280));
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
        m_Game.OnMainThread(() => m_Game.Host.World.Screen.SetSize(width, height));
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

    private GameCurrencyInventory Coins => m_Game.Context.Services!.Get<GameCurrencyInventory>()!;

    // Plays the fixture level to its win and returns the popup as soon as it shows, before its celebration ends. The
    // win's three reds score 60: by default enough for all three stars.
    private (GameScene Scene, WinPopup Win, int CoinsBefore) WinTheLevel(List<int>? starScores = null)
    {
        m_Game.Start();
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
        level.starScores = starScores ?? [20, 40, 60];
        var scene = m_Game.PlayLevel(level);
        var before = Coins.GetCoinsCount();
        m_Game.Swap(scene, 2, 3, 2, 2);
        m_Game.Run(() => m_Game.Top<WinPopup>() is { } w && w.GameObject.ActiveInHierarchy, 1200, "the win popup");
        return (scene, m_Game.Top<WinPopup>()!, before);
    }

    // The texts the popup shows for a win without any show.
    private static (string Score, string Bonus) FinalTexts(GameScene scene) =>
        ((scene.Board!.gameState.score + scene.Board.gameState.movesScore).ToString("n0"), scene.Board.gameState.movesScore.ToString("n0"));

    [Fact]
    public void The_win_popup_pops_its_stars_one_by_one_drops_confetti_and_counts_the_score_and_bonus_up_from_zero()
    {
        var (scene, win, before) = WinTheLevel();
        var (score, bonus) = FinalTexts(scene);
        Assert.True(scene.Board!.gameState.movesScore > 0, "the fixture's win leaves moves, so the bonus shows");
        Assert.True(win.bonusMovesGroup!.ActiveSelf);
        Assert.Equal(0, win.star3!.Transform.LocalScale.X, 3);

        var stars = new[] { win.star1!, win.star2!, win.star3! };
        var popped = new int[3];
        var scores = new List<int>();
        var bonuses = new List<int>();
        var confetti = 0;
        for (var frame = 1; frame < 400 && (win.Celebrating || frame < 3); frame++)
        {
            m_Game.Host.Step();
            for (var i = 0; i < 3; i++)
                if (popped[i] == 0 && stars[i].Transform.LocalScale.X >= 0.99f) popped[i] = frame;
            scores.Add(win.ScoreShown);
            bonuses.Add(win.MovesScoreShown);
            Assert.Equal(win.ScoreShown.ToString("n0"), win.scoreText!.Text);
            Assert.Equal(win.MovesScoreShown.ToString("n0"), win.bonusMovesScore!.Text);
            confetti = Math.Max(confetti, win.confetti!.ParticleCount);
        }
        Assert.All(popped, f => Assert.True(f > 0));
        Assert.True(popped[0] < popped[1] && popped[1] < popped[2], string.Join(",", popped));
        Assert.True(confetti > 20, $"{confetti} confetti pieces");
        Assert.True(win.confetti!.DrawnByCanvas, "the confetti is drawn over the popup, not behind it by the camera");
        // From 0, never back, through numbers in between, to the texts the popup shows without a show.
        foreach (var shown in new[] { scores, bonuses })
        {
            Assert.Equal(0, shown[0]);
            Assert.Equal(shown.OrderBy(v => v), shown);
            Assert.True(shown.Distinct().Count() > 3, "it counts, not jumps: " + string.Join(",", shown.Distinct()));
        }
        Assert.Equal(score, win.scoreText!.Text);
        Assert.Equal(bonus, win.bonusMovesScore!.Text);
        // The win pays no coins; coins come later, from the wonder's workers.
        Assert.Equal(before, Coins.GetCoinsCount());
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_win_below_every_star_score_earns_one_star_pops_only_it_and_lights_it_on_the_hud()
    {
        var (scene, win, _) = WinTheLevel([100, 200, 300]);
        var stars = new[] { win.star1!, win.star2!, win.star3! };
        var scales = new List<float>[] { new(), new(), new() };
        for (var frame = 1; frame < 400 && (win.Celebrating || frame < 3); frame++)
        {
            m_Game.Host.Step();
            for (var i = 0; i < 3; i++) scales[i].Add(stars[i].Transform.LocalScale.X);
        }
        Assert.Equal(1, win.StarsShown);
        Assert.NotSame(win.disabledStarSprite, stars[0].Sprite);
        Assert.All(stars[1..], s => Assert.Same(win.disabledStarSprite, s.Sprite));
        // The first pops in from nothing; the two not earned stand still, out.
        Assert.True(scales[0].Min() < 0.5f, "the earned star did not pop");
        Assert.All(scales[1..], seen => Assert.All(seen, x => Assert.Equal(1f, x, 3)));
        var bar = scene.gameUi!.progressBar!;
        Assert.Equal((true, false, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
        Assert.Equal(1, World.Current.Preferences.GetInt(scene.Place!.Value.StarsKey, 0));
        // A replay starts with the bar's stars out.
        m_Game.OnMainThread(win.OnReplayButtonPressed);
        m_Game.WaitFor<GameScreen>(1200);
        m_Game.Run(() => scene.Board is { IsResting: true }, 600, "the board to rest");
        Assert.Equal((false, false, false), (bar.star1Achieved, bar.star2Achieved, bar.star3Achieved));
        Assert.All(new[] { bar.star1Image!, bar.star2Image!, bar.star3Image! }, s => Assert.Same(s.offSprite, s.image!.Sprite));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_tap_shows_the_final_score_at_once_and_replay_and_close_work_mid_count_without_touching_the_coins()
    {
        var (scene, win, before) = WinTheLevel();
        var (score, bonus) = FinalTexts(scene);
        m_Game.Host.Step(30);
        Assert.True(win.Celebrating);
        Assert.NotEqual(score, win.scoreText!.Text);
        // A tap on the panel (no button there) skips to the end of the show.
        m_Game.Host.Click(RectTransformUtility.WorldToScreenPoint(win.scoreText!.Transform, win.scoreText.Transform.Position));
        m_Game.Host.Step();
        Assert.False(win.Celebrating);
        Assert.Equal(score, win.scoreText.Text);
        Assert.Equal(bonus, win.bonusMovesScore!.Text);
        Assert.All(new[] { win.star1!, win.star2!, win.star3! }, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
        // The popup stays up after the tap; the show's end is not a close.
        Assert.Same(win, m_Game.Top<WinPopup>());

        // Replay while the count runs: the button acts at once.
        m_Game.OnMainThread(win.OnReplayButtonPressed);
        m_Game.WaitFor<GameScreen>(1200);
        m_Game.Run(() => scene.Board is { IsResting: true }, 600, "the board to rest");
        m_Game.Swap(scene, 2, 3, 2, 2);
        m_Game.Run(() => m_Game.Top<WinPopup>() is { } w && w.GameObject.ActiveInHierarchy, 1200, "the second win popup");
        var again = m_Game.Top<WinPopup>()!;
        m_Game.Host.Step(30);
        Assert.True(again.Celebrating);

        // Closing mid-count leaves the level at once, with the coins as they were before the first win.
        m_Game.OnMainThread(again.OnCloseButtonPressed);
        m_Game.Run(() => GameScene.Of(Brimvale.Engine.World.Current) is null, 3000, "leaving the level");
        Assert.Equal(before, Coins.GetCoinsCount());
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
