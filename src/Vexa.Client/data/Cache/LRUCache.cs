using System.Text;

namespace Vexa.Client.Data;

/// <summary>A bounded map that evicts its least recently used entry; a read or a put moves the key to the front.</summary>
public sealed class LRUCache<K, V>
    where K : notnull
{
    private readonly DoubleLinkedList<K, V> list = new();
    private int capacity;

    public LRUCache(int capacity = 10) => this.capacity = capacity;

    /// <summary>Called with each node that leaves by eviction or <see cref="Destroy"/>.</summary>
    public Action<Node<K, V>>? DestroyAction { get; set; }

    public int Capactity
    {
        get => capacity;
        set
        {
            capacity = value;
            Trim();
        }
    }

    public int Size => list.Size;

    public bool Full => list.Size >= capacity;

    public bool ContainsKey(K key) => list.TryGet(key, out _);

    /// <summary>The key's value, moving it to the front; V's default when absent.</summary>
    public V? GetValue(K key)
    {
        if (!list.TryGet(key, out var node))
        {
            return default;
        }

        list.AddHead(node);
        return node.Value;
    }

    /// <summary>A new key goes to the front; a known key moves there with its value unchanged. Then the tail is evicted to fit.</summary>
    public void Put(K key, V value)
    {
        if (list.TryGet(key, out var node))
        {
            list.AddHead(node);
        }
        else
        {
            list.AddHead(new Node<K, V>(key, value));
        }

        Trim();
    }

    /// <summary>Takes the key out without calling <see cref="DestroyAction"/>.</summary>
    public bool Remove(K key) => list.RemoveKey(key) is not null;

    /// <summary>Calls <see cref="DestroyAction"/> for every node, then empties the cache.</summary>
    public void Destroy()
    {
        foreach (var node in list.Nodes().ToList())
        {
            DestroyAction?.Invoke(node);
        }

        list.Clear();
    }

    public void Clear() => list.Clear();

    /// <summary>The keys from most to least recently used.</summary>
    public IReadOnlyList<K> OrderedKeys => list.Nodes().Select(n => n.Key).ToList();

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var node in list.Nodes())
        {
            sb.AppendFormat("{0}:{1}\r\n", node.Key, node.Value);
        }

        return sb.ToString();
    }

    private void Trim()
    {
        while (list.Size > capacity && list.Last is { } last)
        {
            list.RemoveNode(last);
            DestroyAction?.Invoke(last);
        }
    }
}
