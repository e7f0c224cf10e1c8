using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The pictures of goal icons. Goals name their icons as "Game/" + the kind ("Game/RedCandy", "Game/Honey",
/// "Game/Chocolate"); the game's art for them is the board's own generated sprites. Any other path is a content
/// sprite's (a collectable a level or wonder draws with its own picture).
/// </summary>
public static class GoalIcons
{
    public static string? SpritePath(string goalPath)
    {
        // A sprite of the content's own (a level's or wonder's collectable, a wonder task's icon) is its path.
        if (!goalPath.StartsWith("Game/", StringComparison.Ordinal)) return goalPath.Length > 0 ? goalPath : null;
        var kind = goalPath["Game/".Length..];
        if (kind.EndsWith("Candy", StringComparison.Ordinal) && Enum.TryParse<CandyColor>(kind[..^"Candy".Length], out var color))
            return "sprites/candy_" + color.ToString().ToLowerInvariant();
        return kind switch
        {
            "Honey" => "sprites/block_honey",
            "Ice" => "sprites/block_ice",
            "Syrup1" or "Syrup2" => "sprites/block_syrup",
            "Marshmallow" or "Marshmallow2" => "sprites/block_marshmallow",
            "Chocolate" => "sprites/block_chocolate",
            "Unbreakable" => "sprites/block_unbreakable",
            "Biscuit1" => TileArt.EggSprite(EggType.Biscuit1),
            "Biscuit2" => TileArt.EggSprite(EggType.Biscuit2),
            "Cherry" or "Watermelon" or "Duck" => "sprites/collectable",
            _ => null,
        };
    }

    /// <summary>The sprite of a goal icon path, loaded in the asking widget's world; null when the game has no picture for it (the widget keeps its own).</summary>
    public static Sprite? Load(World world, string goalPath) => SpritePath(goalPath) is { } path ? world.Assets.Load<Sprite>(path) : null;

    public static void Install() => GoalUiElement.SpriteLoader = Load;
}

/// <summary>
/// A burst where a tile exploded: the pooled effect object grows, flashes towards white and fades out over its
/// time, then goes back to its pool. Its colour only ever lightens from the authored one (a tinted sprite
/// multiplied towards black read as a dark star left on the board), and each use starts from that colour again.
/// </summary>
public class BurstEffect : ScriptBehaviour
{
    public float time = 0.35f;
    public float endScale = 1.6f;
    /// <summary>The effect's shape before it grows: a line for a striped candy's blast.</summary>
    public Vector2 baseScale = Vector2.One;
    /// <summary>How far the colour goes towards white at the peak of the flash (0 keeps it, 1 is white).</summary>
    public float flash = 0.55f;
    /// <summary>Share of the time spent flashing up before the fade starts.</summary>
    public float peak = 0.25f;
    [NonSerialized] private float m_Age;
    [NonSerialized] private SpriteRenderer? m_Renderer;
    [NonSerialized] private Color m_StartColor;
    [NonSerialized] private bool m_HasStartColor;

    public Color StartColor => m_StartColor;

    protected override void OnEnable()
    {
        m_Age = 0;
        Apply();
    }

    protected override void Update()
    {
        m_Age += Clock.DeltaTime;
        Apply();
        if (m_Age >= time) GameObject.GetComponent<PooledObject>()?.Return();
    }

    /// <summary>The colour at <paramref name="t"/> (0..1 of the time): lighter than the start, never darker, fading to nothing.</summary>
    public static Color ColorAt(Color start, float t, float flash, float peak)
    {
        t = Math.Clamp(t, 0, 1);
        peak = Math.Clamp(peak, 0.01f, 0.99f);
        var up = t < peak ? t / peak : 1;
        var fade = t <= peak ? 1 : 1 - (t - peak) / (1 - peak);
        var white = Math.Clamp(flash, 0, 1) * up;
        return new Color(start.R + (1 - start.R) * white, start.G + (1 - start.G) * white, start.B + (1 - start.B) * white,
            start.A * fade * fade);
    }

    private void Apply()
    {
        var t = time <= 0 ? 1 : Math.Clamp(m_Age / time, 0, 1);
        // Out-cubic growth: most of the size comes at once, then it settles while it fades.
        var grow = 1 - (1 - t) * (1 - t) * (1 - t);
        Transform.LocalScale = baseScale * (0.6f + (endScale - 0.6f) * grow);
        m_Renderer ??= GameObject.GetComponent<SpriteRenderer>();
        if (m_Renderer is null) return;
        if (!m_HasStartColor)
        {
            m_StartColor = m_Renderer.Color;
            m_HasStartColor = true;
        }
        m_Renderer.Color = ColorAt(m_StartColor, t, flash, peak);
    }
}

/// <summary>A compliment text pops up, floats and fades, then goes back to its pool.</summary>
public class ComplimentPop : ScriptBehaviour
{
    public float time = 1.1f;
    public Brimvale.Engine.UI.CanvasGroup? group;
    [NonSerialized] private float m_Age = -1;

    public void Play()
    {
        m_Age = 0;
        Apply();
    }

    protected override void Update()
    {
        if (m_Age < 0) return;
        m_Age += Clock.DeltaTime;
        Apply();
        if (m_Age < time) return;
        m_Age = -1;
        GameObject.GetComponent<PooledObject>()?.Return();
    }

    private void Apply()
    {
        var t = time <= 0 ? 1 : Math.Clamp(m_Age / time, 0, 1);
        // Grows in the first fifth, holds, fades in the last third.
        var grow = Math.Min(t * 5, 1);
        Transform.LocalScale = Vector2.One * (0.5f + 0.5f * grow);
        if (group is not null) group.Alpha = t < 0.66f ? 1 : 1 - (t - 0.66f) / 0.34f;
    }
}
