using Brimvale.Engine;
namespace Brimvale.Kit.Board;

/// <summary>
/// The board's one random source. Every draw of the board (new candies, collectables, special cells, hints,
/// reshuffles) goes through it, so a seed replays a level move by move.
/// </summary>
public sealed class BoardRandom
{
    private Random m_Random;

    public int Seed { get; private set; }

    public BoardRandom(int seed)
    {
        Seed = seed;
        m_Random = new Random(seed);
    }

    public BoardRandom() : this(DeviceClock.NewSeed()) { }

    public void Reseed(int seed)
    {
        Seed = seed;
        m_Random = new Random(seed);
    }

    /// <summary>An integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => m_Random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);
}
