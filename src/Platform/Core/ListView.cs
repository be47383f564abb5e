using System.Collections;

namespace Skyfling.Platform.Core;

/// <summary>
/// A read-only view of a list that can be walked with <c>foreach</c> without allocating (its
/// enumerator is the list's own struct enumerator), for the engine's per-frame paths.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
    public bool Contains(T item) => list.Contains(item);
    public int IndexOf(T item) => list.IndexOf(item);
}
