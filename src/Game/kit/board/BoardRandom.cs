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

    // Draws made since the seed: a copy is the same seed drawn as far (the seeded generator offers no other
    // way to copy its state, and every draw takes one step of it).
    private long m_Draws;

    public BoardRandom(int seed)
    {
        Seed = seed;
        m_Random = new Random(seed);
    }

    /// <summary>A source that draws what this one will draw from here on; costs a step per draw made so far.</summary>
    public BoardRandom Copy()
    {
        var copy = new BoardRandom(Seed);
        for (var i = 0L; i < m_Draws; i++) copy.m_Random.Next();
        copy.m_Draws = m_Draws;
        return copy;
    }

    public BoardRandom() : this(DeviceClock.NewSeed()) { }

    public void Reseed(int seed)
    {
        Seed = seed;
        m_Random = new Random(seed);
        m_Draws = 0;
    }

    /// <summary>An integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive)
    {
        m_Draws++;
        return m_Random.Next(min, maxExclusive);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max)
    {
        m_Draws++;
        return min + (float)m_Random.NextDouble() * (max - min);
    }
}
