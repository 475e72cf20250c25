using System.Diagnostics.CodeAnalysis;

namespace Vexa.Client.Data;

/// <summary>A doubly linked list of nodes between two sentinels, with an index by key.</summary>
public sealed class DoubleLinkedList<K, V>
    where K : notnull
{
    private readonly Node<K, V> head = new(default!, default!);
    private readonly Node<K, V> tail = new(default!, default!);
    private readonly Dictionary<K, Node<K, V>> index = new();

    public DoubleLinkedList()
    {
        head.Next = tail;
        tail.Previous = head;
    }

    public int Size => index.Count;

    /// <summary>The first real node, or null when empty.</summary>
    public Node<K, V>? First => ReferenceEquals(head.Next, tail) ? null : head.Next;

    /// <summary>The last real node, or null when empty.</summary>
    public Node<K, V>? Last => ReferenceEquals(tail.Previous, head) ? null : tail.Previous;

    public bool TryGet(K key, [MaybeNullWhen(false)] out Node<K, V> node) => index.TryGetValue(key, out node);

    /// <summary>Puts the node first; a node of the same key already listed is taken out first.</summary>
    public Node<K, V> AddHead(Node<K, V> node)
    {
        Detach(node.Key);
        Link(node, head, head.Next!);
        return node;
    }

    /// <summary>Puts the node last; a node of the same key already listed is taken out first.</summary>
    public Node<K, V> AddTail(Node<K, V> node)
    {
        Detach(node.Key);
        Link(node, tail.Previous!, tail);
        return node;
    }

    /// <summary>Takes the key's node out; null when it is not listed.</summary>
    public Node<K, V>? RemoveKey(K key) => index.TryGetValue(key, out var node) ? RemoveNode(node) : null;

    /// <summary>Takes the node out of the list.</summary>
    public Node<K, V> RemoveNode(Node<K, V> node)
    {
        node.Previous!.Next = node.Next;
        node.Next!.Previous = node.Previous;
        node.Previous = null;
        node.Next = null;
        index.Remove(node.Key);
        return node;
    }

    public void Clear()
    {
        head.Next = tail;
        tail.Previous = head;
        index.Clear();
    }

    /// <summary>The nodes from first to last.</summary>
    public IEnumerable<Node<K, V>> Nodes()
    {
        for (var n = head.Next; n is not null && !ReferenceEquals(n, tail); n = n.Next)
        {
            yield return n;
        }
    }

    private void Detach(K key)
    {
        if (index.TryGetValue(key, out var known))
        {
            RemoveNode(known);
        }
    }

    private void Link(Node<K, V> node, Node<K, V> before, Node<K, V> after)
    {
        node.Previous = before;
        node.Next = after;
        before.Next = node;
        after.Previous = node;
        index[node.Key] = node;
    }
}
