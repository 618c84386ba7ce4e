/*
 * Wraps an ImmutableArray so that two models holding equal elements in the same order compare
 * equal, where ImmutableArray itself compares the underlying array reference.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace ZoHost.BindGen;

/// <summary>An immutable array compared by content, so the incremental pipeline can cache models.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(ImmutableArray<T> items) => _items = items;

    /// <summary>
    /// A default struct value never ran the constructor, and its ImmutableArray throws when
    /// enumerated; reading through Items makes it equal to an empty array.
    /// </summary>
    public ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public int Length => Items.Length;

    public T this[int i] => Items[i];

    public bool Equals(EquatableArray<T> other)
    {
        var a = Items;
        var b = other.Items;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> o && Equals(o);

    /// <summary>
    /// Agrees with Equals because both read the elements in order through Items; an empty array
    /// hashes to 17.
    /// </summary>
    public override int GetHashCode()
    {
        int h = 17;
        foreach (var x in Items) h = h * 31 + x.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class EquatableArray
{
    public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items) where T : IEquatable<T> =>
        new(ImmutableArray.CreateRange(items));
}
