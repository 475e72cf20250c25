using System.Collections;

namespace Vexa.Engine;

/// <summary>
/// A read-only view of a transform's children whose <c>foreach</c> walks the list's own struct enumerator, so
/// walking a tree allocates nothing (an interface-typed view boxes an enumerator each walk).
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal TransformChildren(List<Transform> list) => _list = list;

    public int Count => _list.Count;

    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
