using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The game's app manager, one per world: loads the kit's saved records at start-up and carries the wonder and
/// level being played from the map to the level (the kit's widgets read them as its <see cref="IPlayedLevel"/>).
/// </summary>
public class PuzzleMatchManager : ScriptBehaviour, IPlayedLevel
{
    public const string NumLivesKey = "num_lives";

    /// <summary>The world's app manager, if one has woken there (it goes with its world).</summary>
    public static PuzzleMatchManager? Of(World world) => PerWorld<Held>.Of(world).Manager;

    /// <summary>Makes <paramref name="manager"/> the app manager of <paramref name="world"/> (none with null).</summary>
    public static void Use(World world, PuzzleMatchManager? manager) => PerWorld<Held>.Of(world).Manager = manager;

    private sealed class Held { public PuzzleMatchManager? Manager; }

    public Wonder[] allWonders = [];
    /// <summary>Decoration rooms: id and number of decoration slots.</summary>
    public (string Id, int Slots)[] allRooms = [];
    /// <summary>The decoration rooms of the map, in order; their records load with the others.</summary>
    public DecorationRoom[] decorationRooms = [];
    public Wonder? currentWonder;
    public Level? lastSelectedLevel;
    public bool IsPromoteLevel;
    public bool HasRocketBooster;

    private GameConfigLoader? m_GameConfigLoader;

    /// <summary>The current wonder's own sprites of the collectables, each kind with its sprite path (none without a wonder).</summary>
    public IEnumerable<(CollectableType Type, string? Sprite)>? CurrentWonderCollectables =>
        currentWonder?.CollectableVisualOverrides.Select(o => (o.Type, o.Sprite));

    Level? IPlayedLevel.ChosenLevel => lastSelectedLevel;
    IEnumerable<(CollectableType Type, string? Sprite)>? IPlayedLevel.WonderCollectables => CurrentWonderCollectables;

    protected override void Awake()
    {
        if (Of(World) is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        Use(World, this);
        PlayedLevel.Use(World, this);
        DontDestroyOnLoad(GameObject);
        // Without the rules a first start would seed no lives at all.
        m_GameConfigLoader = StaticContext.Of(World).Need<GameConfigLoader>(this);
        if (!World.Preferences.HasKey(NumLivesKey)) World.Preferences.SetInt(NumLivesKey, m_GameConfigLoader.Rules.maxLives);
        UserData.Of(World).Initialize(allWonders.Select(w => w.WonderID), allRooms.Concat(decorationRooms.Select(r => (r.RoomID, r.Decorations.Length))));
        // Before any screen reads a level's stars: an earlier build's shared records go to their wonders.
        SharedLevelRecords.Move(World.Preferences, UserData.Of(World), allWonders);
    }

    protected override void Start()
    {
        UserData.Of(World).PlayTimer.Update(Clock.DeltaTime);
        foreach (var w in allWonders) w.Initialize();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Of(World), this)) Use(World, null);
        if (ReferenceEquals(PlayedLevel.Of(World), this)) PlayedLevel.Use(World, null);
    }
}
