using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Kit.Board;

/// <summary>
/// Which of the generated sprites (content/sprites) shows a tile, an element layer or a background cell, and
/// how it is tinted. Pooled objects are dressed when they are taken into play, so one striped pool serves
/// every colour.
/// </summary>
public static class TileArt
{
    public const int BackgroundOrder = -10, HoneyOrder = -1, TileOrder = 0, IceOrder = 1, SyrupOrder = 2;

    private static readonly Color Plain = Color.White;

    /// <summary>The sprite and tint of a tile on a board of <paramref name="world"/> (its level's own collectables).</summary>
    public static (string Path, Color Tint) For(Tile tile, World world) => tile switch
    {
        StripedCandy s => (CandyPath(s.color, s.direction == StripeDirection.Horizontal ? "_striped_h" : "_striped_v"), Plain),
        WrappedCandy w => (CandyPath(w.color, "_wrapped"), Plain),
        Candy c => (CandyPath(c.color, ""), Plain),
        ColorBomb => ("sprites/candy_color_bomb", Plain),
        Chocolate => ("sprites/block_chocolate", Plain),
        Unbreakable => ("sprites/block_unbreakable", Plain),
        // The two-layer kinds are the one-layer art, deeper in tone.
        SpecialBlock b => ("sprites/block_marshmallow", Tint(b.type)),
        Egg e => (EggSprite(e.type), Plain),
        Collectable k when CollectableOverride(world, k.type) is { } own => (own, Plain),
        Collectable k => ("sprites/collectable", Tint(k.type)),
        _ => ("sprites/white", Plain),
    };

    // The two-layer kinds are the one-layer art, deeper in tone.
    public static Color Tint(SpecialBlockType type) => type == SpecialBlockType.Marshmallow2 ? new Color(0.85f, 0.75f, 0.95f) : Plain;

    /// <summary>
    /// The egg that takes two hits has art of its own, a brown shell: the cream egg tinted darker read as one more
    /// cream egg on the board, under the tutorial's words "Brown ones take two hits".
    /// </summary>
    public static string EggSprite(EggType type) => type == EggType.Biscuit2 ? "sprites/egg_brown" : "sprites/egg";

    /// <summary>The colour of a collectable drawn with the board's own art (one picture for every kind).</summary>
    public static Color Tint(CollectableType type) => type switch
    {
        CollectableType.Cherry => new Color(1f, 0.55f, 0.55f),
        CollectableType.Watermelon => new Color(0.6f, 1f, 0.6f),
        _ => new Color(1f, 0.95f, 0.5f),
    };

    /// <summary>
    /// The tint of a goal's icon: the board's tint of the pieces it counts, so the icon looks like them (a
    /// collectable the level or wonder draws with its own sprite is drawn untinted, as on the board).
    /// </summary>
    public static Color GoalTint(Goal goal, bool ownCollectableSprite) => goal switch
    {
        CollectCollectableGoal c => ownCollectableSprite ? Plain : Tint(c.collectableType),
        CollectSpecialBlockGoal b => Tint(b.specialBlockType),
        _ => Plain,
    };

    public static (string Path, Color Tint, int Order)? For(ElementType type) => type switch
    {
        ElementType.Honey => ("sprites/block_honey", Plain, HoneyOrder),
        ElementType.Ice => ("sprites/block_ice", new Color(1, 1, 1, 0.85f), IceOrder),
        ElementType.Syrup1 => ("sprites/block_syrup", new Color(1, 1, 1, 0.6f), SyrupOrder),
        ElementType.Syrup2 => ("sprites/block_syrup", Plain, SyrupOrder),
        _ => null,
    };

    // The collectables' sprites of the level being built in a world: another world's level has its own.
    private sealed class CollectableSprites : Dictionary<CollectableType, string>;

    /// <summary>The sprite a level or its wonder gives a collectable, or null for the board's own art.</summary>
    public static string? CollectableOverride(World world, CollectableType type) => PerWorld<CollectableSprites>.Of(world).GetValueOrDefault(type);

    /// <summary>
    /// The collectable's sprite for a level and its wonder: the level's own when its sprite loads (a path with
    /// "Resources/" counts from after it), else the wonder's (each kind with its sprite path), else none.
    /// </summary>
    public static string? ResolveCollectable(CollectableType type, IEnumerable<Level.CollectableOverride?>? level,
        IEnumerable<(CollectableType Type, string? Sprite)>? wonder)
    {
        if (level?.FirstOrDefault(o => o is not null && o.Type == type)?.SpritePath is { Length: > 0 } own
            && ContentPathOf(own) is var path && Loads(path)) return path;
        return wonder?.Where(o => o.Type == type).Select(o => o.Sprite).FirstOrDefault() is { Length: > 0 } theirs ? theirs : null;
    }

    /// <summary>The content path of a level's sprite name: a path with "Resources/" counts from after it, no extension.</summary>
    public static string ContentPathOf(string spritePath)
    {
        var i = spritePath.IndexOf("Resources/", StringComparison.Ordinal);
        var path = i >= 0 ? spritePath[(i + "Resources/".Length)..] : spritePath;
        return Path.HasExtension(path) ? Path.ChangeExtension(path, null)! : path;
    }

    /// <summary>Sets the collectables' sprites for the level about to be built in <paramref name="world"/>.</summary>
    public static void SetCollectableSprites(World world, IEnumerable<Level.CollectableOverride?>? level, IEnumerable<(CollectableType Type, string? Sprite)>? wonder)
    {
        var sprites = PerWorld<CollectableSprites>.Of(world);
        sprites.Clear();
        foreach (var type in new[] { CollectableType.Cherry, CollectableType.Watermelon, CollectableType.Duck })
            if (ResolveCollectable(type, level, wonder) is { } path) sprites[type] = path;
    }

    private static bool Loads(string path)
    {
        try { return Sprite.Load(path) is not null; }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or KeyNotFoundException) { return false; }
    }

    public static string Background(bool dark) => dark ? "sprites/cell_dark" : "sprites/cell_light";

    private static string Name(CandyColor color) => color.ToString().ToLowerInvariant();

    // Each candy's path made once: a cascade dresses dozens of new tiles.
    private static readonly Dictionary<(CandyColor, string), string> s_CandyPaths = new();

    private static string CandyPath(CandyColor color, string kind)
    {
        lock (s_CandyPaths)
        {
            if (!s_CandyPaths.TryGetValue((color, kind), out var path))
                s_CandyPaths[(color, kind)] = path = "sprites/candy_" + Name(color) + kind;
            return path;
        }
    }

    /// <summary>
    /// Loads the sprites of every candy, plain and special, with the level: a cascade's first striped, wrapped or
    /// bomb candy would otherwise read its file and sidecar in the middle of the move.
    /// </summary>
    public static void PreloadCandies()
    {
        for (var color = CandyColor.Blue; color < CandyColor.NONE; color++)
            foreach (var kind in s_CandyKinds) Sprite.Load(CandyPath(color, kind));
        Sprite.Load("sprites/candy_color_bomb");
    }

    private static readonly string[] s_CandyKinds = ["", "_striped_h", "_striped_v", "_wrapped"];

    /// <summary>Gives the object its sprite; an object whose art is missing stays undrawn (the loader reports it).</summary>
    public static void Dress(GameObject obj, string path, Color tint, int order)
    {
        var r = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Load(path);
        r.Color = tint;
        r.SortingOrder = order;
    }
}
