using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The pictures of goal icons. Goals name their icons as "Game/" + the kind ("Game/RedCandy", "Game/Honey",
/// "Game/Chocolate"); the game's art for them is the board's own generated sprites.
/// </summary>
public static class GoalIcons
{
    public static string? SpritePath(string goalPath)
    {
        if (!goalPath.StartsWith("Game/", StringComparison.Ordinal)) return null;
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
            "Biscuit1" or "Biscuit2" => "sprites/egg",
            "Cherry" or "Watermelon" or "Duck" => "sprites/collectable",
            _ => null,
        };
    }

    /// <summary>The sprite of a goal icon path; null when the game has no picture for it (the widget keeps its own).</summary>
    public static Sprite? Load(string goalPath) => SpritePath(goalPath) is { } path ? Resources.Load<Sprite>(path) : null;

    public static void Install() => GoalUiElement.SpriteLoader = Load;
}

/// <summary>
/// A burst where a tile exploded: the pooled effect object grows and fades over its time, then goes back to
/// its pool.
/// </summary>
public class BurstEffect : ScriptBehaviour
{
    public float time = 0.35f;
    public float endScale = 1.6f;
    /// <summary>The effect's shape before it grows: a line for a striped candy's blast.</summary>
    public Vector2 baseScale = Vector2.One;
    [NonSerialized] private float m_Age;
    [NonSerialized] private SpriteRenderer? m_Renderer;

    protected override void OnEnable()
    {
        m_Age = 0;
        Apply();
    }

    protected override void Update()
    {
        m_Age += Time.DeltaTime;
        Apply();
        if (m_Age >= time) GameObject.GetComponent<PooledObject>()?.Return();
    }

    private void Apply()
    {
        var t = time <= 0 ? 1 : Math.Clamp(m_Age / time, 0, 1);
        Transform.LocalScale = baseScale * (0.6f + (endScale - 0.6f) * t);
        m_Renderer ??= GameObject.GetComponent<SpriteRenderer>();
        if (m_Renderer is not null) m_Renderer.Color = m_Renderer.Color with { A = 1 - t };
    }
}
