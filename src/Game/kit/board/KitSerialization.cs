using Brimvale.Framework.Settings;
using Brimvale.Kit.Core;
using Newtonsoft.Json;

namespace Brimvale.Kit.Board;

/// <summary>The kit types a "$type" in a level or rules file may name, and the reader of those files.</summary>
public static class KitSerialization
{
    public static readonly SettingsTypeRegistry PolymorphicTypes = Register(
    [
        typeof(LevelTile), typeof(CandyTile), typeof(SpecialCandyTile), typeof(SpecialBlockTile), typeof(CollectableTile),
        typeof(EggTile), typeof(HoleTile), typeof(EmptyTile),
        typeof(ReachScoreGoal), typeof(CollectCandyGoal), typeof(CollectElementGoal), typeof(CollectSpecialBlockGoal),
        typeof(CollectCollectableGoal), typeof(CollectEggGoal), typeof(DestroyAllChocolateGoal),
        typeof(TileScore), typeof(ElementScore),
    ]);

    private static SettingsTypeRegistry Register(Type[] types)
    {
        var registry = new SettingsTypeRegistry();
        foreach (var t in types) registry.Register(t);
        return registry;
    }

    public static JsonSerializer CreateSerializer(bool indented = false) => KitJson.CreateSerializer(PolymorphicTypes, indented);

    /// <summary>Reads a level text; a malformed text or a board that cannot be built throws naming <paramref name="source"/>.</summary>
    public static Level ReadLevel(string text, string source)
    {
        var level = KitJson.Read<Level>(CreateSerializer(), text, source);
        ValidateLevel(level, source);
        return level;
    }

    // The board indexes tiles by x + y * width for every cell, so a short list or a bad special type must be
    // reported here with the file's name, not crash half-way through a build.
    public static void ValidateLevel(Level level, string source)
    {
        if (level.width <= 0 || level.height <= 0)
            throw new KitDataException(source, $"width and height must be at least 1 (width {level.width}, height {level.height})");
        if (level.tiles.Count < level.width * level.height)
            throw new KitDataException(source, $"tiles holds {level.tiles.Count} cells, the board needs {level.width * level.height}");
        for (var i = 0; i < level.width * level.height; i++)
            if (level.tiles[i] is SpecialCandyTile s && !Enum.IsDefined(s.type))
                throw new KitDataException(source, $"tiles[{i}]: unknown special candy type {(int)s.type}");
        var colors = level.availableColors.Where(c => c != CandyColor.NONE).Distinct().Count();
        if (colors < 3 || colors != level.availableColors.Count)
            throw new KitDataException(source, "availableColors needs at least three distinct candy colours (NONE is not one)");
        for (var i = 0; i < level.goals.Count; i++)
            if (level.goals[i] is null) throw new KitDataException(source, $"goals[{i}] is null");
    }

    public static string WriteLevel(Level level) => KitJson.Write(CreateSerializer(indented: true), level);
}
