namespace Brimvale.Kit.Board;

/// <summary>A level goal: a predicate over the attempt's tally.</summary>
public abstract class Goal
{
    /// <summary>Counts the goal as complete whatever the tally; cleared when a level is loaded.</summary>
    public bool ForceCompleted { get; set; }

    public bool IsComplete(GameState state) => ForceCompleted || IsComplete_Internal(state);

    /// <summary>The same goal with its own flags, for a copy of the board.</summary>
    public Goal Copy() => (Goal)MemberwiseClone();

    protected abstract bool IsComplete_Internal(GameState state);
}

public class ReachScoreGoal : Goal
{
    public int score;

    protected override bool IsComplete_Internal(GameState state) => state.score >= score;

    public override string ToString() => "Reach " + score + " points";
}

public class CollectCandyGoal : Goal
{
    public CandyColor candyType;
    public int amount;

    protected override bool IsComplete_Internal(GameState state) => state.collectedCandies[candyType] >= amount;

    public override string ToString() => "Collect " + amount + " " + candyType;
}

public class CollectElementGoal : Goal
{
    public ElementType elementType;
    public int amount;

    protected override bool IsComplete_Internal(GameState state) => state.collectedElements[elementType] >= amount;

    public override string ToString() => "Collect " + amount + " " + elementType;
}

public class CollectSpecialBlockGoal : Goal
{
    public SpecialBlockType specialBlockType;
    public int amount;

    protected override bool IsComplete_Internal(GameState state) => state.collectedSpecialBlocks[specialBlockType] >= amount;

    public override string ToString() => "Collect " + amount + " " + specialBlockType;
}

public class CollectCollectableGoal : Goal
{
    public CollectableType collectableType;
    public int amount;

    protected override bool IsComplete_Internal(GameState state) => state.collectedCollectables[collectableType] >= amount;

    public override string ToString() => "Collect " + amount + " " + collectableType;
}

public class CollectEggGoal : Goal
{
    public EggType eggType;
    public int amount;

    protected override bool IsComplete_Internal(GameState state) => state.collectedEggs[eggType] >= amount;

    public override string ToString() => "Collect " + amount + " " + eggType;
}

public class DestroyAllChocolateGoal : Goal
{
    /// <summary>Set by the goal widget from the tally's chocolate flag when it refreshes.</summary>
    public bool completed;

    /// <summary>The chocolate blocks the level starts with (counted when the level is read): the goal's amount.</summary>
    public int Chocolates { get; internal set; }

    protected override bool IsComplete_Internal(GameState state) => completed;

    public override string ToString() => "Destroy all chocolate";
}
