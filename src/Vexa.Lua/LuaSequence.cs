using System.Collections;

namespace Vexa.Lua;

/// <summary>A host list that reaches the scripts as a fresh Lua array (indices 1..n), not as a host object.</summary>
public interface ILuaSequence
{
    /// <summary>The items in order.</summary>
    IEnumerable Items { get; }
}

/// <summary>A read-only list the host reads as usual and the scripts get as a 1-based Lua table.</summary>
public sealed class LuaSequence<T> : IReadOnlyList<T>, ILuaSequence
{
    private readonly T[] _items;

    public LuaSequence(IEnumerable<T> items) => _items = items.ToArray();

    public static LuaSequence<T> Empty { get; } = new(Array.Empty<T>());

    public int Count => _items.Length;

    public T this[int index] => _items[index];

    IEnumerable ILuaSequence.Items => _items;

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)_items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
