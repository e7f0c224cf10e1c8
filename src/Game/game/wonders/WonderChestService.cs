using Brimvale.Engine;

namespace Brimvale.Game.Wonders;

/// <summary>The wonder map's registry of timed chest widgets; a new one each time the map scene registers its services.</summary>
public class WonderChestService
{
    private const int k_Capacity = 4;

    private readonly List<Component> m_Chests = new(k_Capacity);

    public IReadOnlyList<Component> Chests => m_Chests;
}
