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

    public static JsonSerializer CreateSerializer(bool indented = false) => KitJson.CreateSerializer(PolymorphicTypes, indented, definedEnumsOnly: true);

    /// <summary>Reads a level text; a malformed text or a board that cannot be built throws naming <paramref name="source"/>.</summary>
    public static Level ReadLevel(string text, string source)
    {
        var level = KitJson.Read<Level>(CreateSerializer(), text, source);
        ValidateLevel(level, source);
        ValidatePlayable(level, source);
        LevelDesignCheck.Check(level, text, source);
        var chocolates = level.tiles.Count(t => t is SpecialBlockTile { type: SpecialBlockType.Chocolate });
        foreach (var goal in level.goals.OfType<DestroyAllChocolateGoal>()) goal.Chocolates = chocolates;
        return level;
    }

    /// <summary>The most cells a board may have along either side: a larger one does not fit the screen.</summary>
    public const int MaxBoardSize = 10;

    // A file the player can open must also be a level that can be played and ended: without goals it is won
    // at once, without a limit lost at once, and a board where no three cells line up never offers a move.
    public static void ValidatePlayable(Level level, string source)
    {
        if (level.goals.Count == 0) throw new KitDataException(source, "goals is missing or empty");
        if (level.limit <= 0) throw new KitDataException(source, $"limit must be at least 1 (limit {level.limit})");
        for (var i = 0; i < level.goals.Count; i++)
        {
            var amount = level.goals[i] switch
            {
                CollectCandyGoal g => g.amount, CollectElementGoal g => g.amount, CollectSpecialBlockGoal g => g.amount,
                CollectCollectableGoal g => g.amount, CollectEggGoal g => g.amount, _ => 0,
            };
            if (amount < 0) throw new KitDataException(source, $"goals[{i}].amount must not be negative (amount {amount})");
        }
        if (!CanEverMatch(level)) throw new KitDataException(source, "tiles has no three cells in a line that can hold candies");
    }

    // A candy can stand on any cell but a hole or an unbreakable block.
    private static bool CanEverMatch(Level level)
    {
        bool Open(int x, int y) => x < level.width && y < level.height && !level.IsHole(x, y)
            && level.GetCell(x, y) is not SpecialBlockTile { type: SpecialBlockType.Unbreakable };
        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
                if (Open(x, y) && ((Open(x + 1, y) && Open(x + 2, y)) || (Open(x, y + 1) && Open(x, y + 2)))) return true;
        return false;
    }

    // The board indexes tiles by x + y * width for every cell, so a short list or a bad special type must be
    // reported here with the file's name, not crash half-way through a build.
    public static void ValidateLevel(Level level, string source)
    {
        if (level.width <= 0 || level.height <= 0)
            throw new KitDataException(source, $"width and height must be at least 1 (width {level.width}, height {level.height})");
        // Checked before width x height is formed, so a huge size cannot overflow the cell count.
        if (level.width > MaxBoardSize || level.height > MaxBoardSize)
            throw new KitDataException(source, $"width and height must be at most {MaxBoardSize} (width {level.width}, height {level.height})");
        if (level.tiles.Count < level.width * level.height)
            throw new KitDataException(source, $"tiles holds {level.tiles.Count} cells, the board needs {level.width * level.height}");
        // A level made in code never passed the reader's enumeration check: the pools and goals index by these.
        CheckEnums(level, "", source);
        for (var i = 0; i < level.availableColors.Count; i++)
            if (!Enum.IsDefined(level.availableColors[i]))
                throw new KitDataException(source, $"availableColors[{i}]: unknown CandyColor {(int)level.availableColors[i]}");
        for (var i = 0; i < level.width * level.height; i++)
            if (level.tiles[i] is { } tile) CheckEnums(tile, $"tiles[{i}].", source);
        for (var i = 0; i < level.goals.Count; i++)
            if (level.goals[i] is { } goal) CheckEnums(goal, $"goals[{i}].", source);
        for (var i = 0; i < (level.CollectableVisualOverrides?.Count ?? 0); i++)
            if (level.CollectableVisualOverrides![i] is { } o) CheckEnums(o, $"CollectableVisualOverrides[{i}].", source);
        var colors = level.availableColors.Where(c => c != CandyColor.NONE).Distinct().Count();
        if (colors < 3 || colors != level.availableColors.Count)
            throw new KitDataException(source, "availableColors needs at least three distinct candy colours (NONE is not one)");
        for (var i = 0; i < level.goals.Count; i++)
            if (level.goals[i] is null) throw new KitDataException(source, $"goals[{i}] is null");
    }

    private static void CheckEnums(object item, string path, string source)
    {
        foreach (var field in item.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (field.FieldType.IsEnum && field.GetValue(item) is { } value && !Enum.IsDefined(field.FieldType, value))
                throw new KitDataException(source, $"{path}{field.Name}: unknown {field.FieldType.Name} {Convert.ToInt64(value)}");
    }

    public static string WriteLevel(Level level) => KitJson.Write(CreateSerializer(indented: true), level);
}
