/*
 * Wraps an ImmutableArray so that equality, hashing and printing go by the items in order. Reads
 * and edits pass through one private property that treats an unset array as empty. Edits return a
 * new list and leave the old one as it was. The static builder class serves collection
 * expressions.
 */
using System.Collections;
using System.Collections.Immutable;
using System.Runtime.CompilerServices;

/// <summary>
/// An immutable list that compares by its items, so the records of the edit model (a level, its
/// pieces, an edit state) are equal when their contents are. Default is the empty list.
/// </summary>
[CollectionBuilder(typeof(Values), nameof(Values.Create))]
public readonly struct Values<T> : IReadOnlyList<T>, IEquatable<Values<T>>
{
    private readonly ImmutableArray<T> _items;

    public Values(ImmutableArray<T> items) => _items = items.IsDefault ? ImmutableArray<T>.Empty : items;

    public Values(IEnumerable<T> items) => _items = [.. items];

    public static Values<T> Empty => new(ImmutableArray<T>.Empty);

    /// <summary>
    /// default(Values&lt;T&gt;) runs no constructor, so the field can still be unset here, and
    /// reading its Length would throw.
    /// </summary>
    private ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public int Count => Items.Length;
    public T this[int index] => Items[index];

    public Values<T> Add(T item) => new(Items.Add(item));
    public Values<T> AddRange(IEnumerable<T> items) => new(Items.AddRange(items));
    public Values<T> SetItem(int index, T item) => new(Items.SetItem(index, item));
    public Values<T> RemoveAt(int index) => new(Items.RemoveAt(index));
    public bool Contains(T item) => Items.Contains(item);
    public int IndexOf(T item) => Items.IndexOf(item);

    /// <summary>
    /// Length and order count: [1, 2] equals neither [2, 1] nor [1, 2, 3].
    /// </summary>
    public bool Equals(Values<T> other) => Items.AsSpan().SequenceEqual(other.Items.AsSpan(), EqualityComparer<T>.Default);
    public override bool Equals(object? obj) => obj is Values<T> other && Equals(other);
    /// <summary>
    /// Feeds the items in the order Equals compares them, so equal lists hash alike; each call
    /// walks the whole list.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (T item in Items) hash.Add(item);
        return hash.ToHashCode();
    }

    public static bool operator ==(Values<T> a, Values<T> b) => a.Equals(b);
    public static bool operator !=(Values<T> a, Values<T> b) => !a.Equals(b);

    /// <summary>
    /// A foreach over the struct binds to this enumerator and avoids the boxing of the interface
    /// versions.
    /// </summary>
    public ImmutableArray<T>.Enumerator GetEnumerator() => Items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable)Items).GetEnumerator();

    public override string ToString() => "[" + string.Join(", ", Items) + "]";

    /// <summary>
    /// Copies the array, so later writes to it don't reach the list.
    /// </summary>
    public static implicit operator Values<T>(T[] items) => new(items);
}

/// <summary>Builds <see cref="Values{T}"/> from a collection expression (<c>Values&lt;int&gt; v = [1, 2]</c>).</summary>
public static class Values
{
    public static Values<T> Create<T>(ReadOnlySpan<T> items) => new(ImmutableArray.Create(items));
}
