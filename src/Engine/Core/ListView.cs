using System.Collections;

namespace Brimvale.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> uses the list's own struct enumerator: walking an object's
/// components or children every frame allocates nothing, where an <see cref="IReadOnlyList{T}"/> would box its
/// enumerator on each walk.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> m_List;

    internal ListView(List<T> list) => m_List = list;

    public int Count => m_List.Count;

    public T this[int index] => m_List[index];

    public List<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();

    /// <summary>A copy, for walks whose callbacks may change the list.</summary>
    public T[] ToArray() => m_List.ToArray();

    /// <summary>Copies the items into <paramref name="into"/> (at least <see cref="Count"/> long); gives how many.</summary>
    public int CopyTo(T[] into)
    {
        m_List.CopyTo(into);
        return m_List.Count;
    }
}
