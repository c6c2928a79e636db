using System.Collections;

namespace Stockadia.Platform;

/// <summary>
/// A read-only view of a list an object keeps for itself (an entity's children or components). A
/// <c>foreach</c> over it walks the list with its own struct enumerator, so the UI's and the
/// renderer's walks over the whole tree every frame allocate nothing; it still passes wherever a
/// read-only list is asked for. Like the list's own enumerator, it fails if the list changes under it.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
