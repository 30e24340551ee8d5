using System.Collections;
using System.Collections.Generic;

namespace Zel.Lua.Generator;

/// <summary>
/// An array compared by its items, so that a model holding one is equal to the model of the previous run
/// when nothing in it changed: what lets the generator skip writing what an edit did not touch.
/// </summary>
internal readonly struct EquatableArray<T> : System.IEquatable<EquatableArray<T>>, IEnumerable<T>
{
    private readonly T[]? _items;

    public EquatableArray(T[] items) => _items = items;

    public int Count => _items?.Length ?? 0;

    public T this[int index] => _items![index];

    public bool Equals(EquatableArray<T> other)
    {
        if (Count != other.Count) return false;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < Count; i++)
            if (!comparer.Equals(_items![i], other._items![i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < Count; i++) hash = unchecked(hash * 31 + (_items![i] is { } item ? comparer.GetHashCode(item) : 0));
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? [])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
