namespace Brimvale.Framework.Core;

/// <summary>Draws one item with probability proportional to its weight.</summary>
public interface IRandomSelector<T>
{
    T? SelectRandomItem();
}
