using Brimvale.Kit.Core;

namespace Brimvale.Kit.Board;

/// <summary>The pools of every tile kind, element overlay and background cell.</summary>
public class TilePool : Brimvale.Engine.ScriptBehaviour
{
    public ObjectPool? blueCandyPool, greenCandyPool, orangeCandyPool, purpleCandyPool, redCandyPool, yellowCandyPool;
    public ObjectPool? horizontalStripedCandyPool, verticalStripedCandyPool, wrappedCandyPool, colorBombCandyPool;
    public ObjectPool? marshmallowPool, marshmallow2Pool, chocolatePool, unbreakablePool;
    public ObjectPool? cherryPool, watermelonPool, duckPool, biscuit1Pool, biscuit2Pool;
    public ObjectPool? honeyPool, icePool, syrup1Pool, syrup2Pool, lightBgTilePool, darkBgTilePool;

    public readonly List<ObjectPool?> candies = new();
    public readonly List<ObjectPool?> specialBlocks = new();
    public readonly List<ObjectPool?> collectables = new();
    public readonly List<ObjectPool?> eggs = new();

    protected override void Start() => BuildLookups();

    /// <summary>The cherry, watermelon and duck take the level's sprites, or their wonder's, for the level about to be built.</summary>
    public static void OverrideCollectableSprites(Brimvale.Engine.World world, IEnumerable<Level.CollectableOverride?>? levelOverrides,
        IEnumerable<(CollectableType Type, string? Sprite)>? wonderOverrides) =>
        TileArt.SetCollectableSprites(world, levelOverrides, wonderOverrides);

    /// <summary>Fills the lookup lists; runs when the holder starts, or at the first lookup if that comes earlier.</summary>
    public void BuildLookups()
    {
        candies.Clear();
        candies.AddRange([blueCandyPool, greenCandyPool, orangeCandyPool, purpleCandyPool, redCandyPool, yellowCandyPool]);
        specialBlocks.Clear();
        specialBlocks.AddRange([marshmallowPool, marshmallow2Pool, chocolatePool, unbreakablePool]);
        collectables.Clear();
        collectables.AddRange([cherryPool, watermelonPool, duckPool]);
        eggs.Clear();
        eggs.AddRange([biscuit1Pool, biscuit2Pool]);
    }

    private List<ObjectPool?> Lookup(List<ObjectPool?> list)
    {
        if (candies.Count == 0) BuildLookups();
        return list;
    }

    public ObjectPool? GetCandyPool(CandyColor color) => Lookup(candies)[(int)color];
    public ObjectPool? GetStripedCandyPool(StripeDirection d) => d == StripeDirection.Vertical ? verticalStripedCandyPool : horizontalStripedCandyPool;
    public ObjectPool? GetWrappedCandyPool() => wrappedCandyPool;
    public ObjectPool? GetSpecialBlockPool(SpecialBlockType type) => Lookup(specialBlocks)[(int)type];
    public ObjectPool? GetCollectablePool(CollectableType type) => Lookup(collectables)[(int)type];
    public ObjectPool? GetEggPool(EggType type) => Lookup(eggs)[(int)type];

    /// <summary>The pool whose objects show a rules tile.</summary>
    public ObjectPool? PoolFor(Tile tile) => tile switch
    {
        StripedCandy s => GetStripedCandyPool(s.direction),
        WrappedCandy => wrappedCandyPool,
        Candy c => GetCandyPool(c.color),
        ColorBomb => colorBombCandyPool,
        SpecialBlock b => GetSpecialBlockPool(b.type),
        Collectable c => GetCollectablePool(c.type),
        Egg e => GetEggPool(e.type),
        _ => null,
    };

    public ObjectPool? ElementPool(ElementType type) => type switch
    {
        ElementType.Honey => honeyPool,
        ElementType.Ice => icePool,
        ElementType.Syrup1 => syrup1Pool,
        ElementType.Syrup2 => syrup2Pool,
        _ => null,
    };

    public IEnumerable<ObjectPool> AllPools() => GameObject.GetComponentsInChildren<ObjectPool>(includeInactive: true);

    /// <summary>The pools whose objects show the rules' tiles (not the element layers nor the background cells).</summary>
    public IEnumerable<ObjectPool> TilePools()
    {
        ObjectPool?[] special = [horizontalStripedCandyPool, verticalStripedCandyPool, wrappedCandyPool, colorBombCandyPool];
        foreach (var pool in Lookup(candies).Concat(specialBlocks).Concat(collectables).Concat(eggs).Concat(special))
            if (pool is not null) yield return pool;
    }
}

/// <summary>The pools of the board's effects.</summary>
public class FxPool : Brimvale.Engine.ScriptBehaviour
{
    public ObjectPool? spawnParticles;
    public ObjectPool? blueCandyExplosion, greenCandyExplosion, orangeCandyExplosion, purpleCandyExplosion, redCandyExplosion, yellowCandyExplosion;
    public ObjectPool? horizontalStripedCandyExplosion, verticalStripedCandyExplosion, wrappedCandyExplosion, colorBombExplosion;
    public ObjectPool? honeyExplosion, iceExplosion, syrupExplosion, marshmallowExplosion, chocolateExplosion;
    public ObjectPool? collectableExplosion, biscuitExplosion, complimentTextPool;

    // A switch, not a list of the six made for each burst: a cascade asks for dozens.
    public ObjectPool? GetCandyExplosionPool(CandyColor color) => ((int)color % 6) switch
    {
        0 => blueCandyExplosion,
        1 => greenCandyExplosion,
        2 => orangeCandyExplosion,
        3 => purpleCandyExplosion,
        4 => redCandyExplosion,
        _ => yellowCandyExplosion,
    };

    public ObjectPool? GetStripedCandyExplosionPool(StripeDirection d) => d == StripeDirection.Horizontal ? horizontalStripedCandyExplosion : verticalStripedCandyExplosion;

    public ObjectPool? GetElementExplosion(ElementType type) => type switch
    {
        ElementType.Honey => honeyExplosion,
        ElementType.Ice => iceExplosion,
        ElementType.Syrup1 or ElementType.Syrup2 => syrupExplosion,
        _ => null,
    };

    public ObjectPool? GetSpecialBlockExplosion(SpecialBlockType type) => type switch
    {
        SpecialBlockType.Marshmallow or SpecialBlockType.Marshmallow2 => marshmallowExplosion,
        SpecialBlockType.Chocolate => chocolateExplosion,
        _ => null,
    };

    public ObjectPool? GetEggExplosion(EggType type) => biscuitExplosion;

    /// <summary>
    /// The burst of a destroyed tile, or null for none. A special shows its colour's burst here; its line, block or
    /// bomb blast comes as a board effect.
    /// </summary>
    public ObjectPool? ExplosionFor(Tile tile) => tile switch
    {
        Candy c => GetCandyExplosionPool(c.color),
        SpecialBlock b => GetSpecialBlockExplosion(b.type),
        Egg e => GetEggExplosion(e.type),
        _ => null,
    };

    public IEnumerable<ObjectPool> AllPools() => GameObject.GetComponentsInChildren<ObjectPool>(includeInactive: true);
}
