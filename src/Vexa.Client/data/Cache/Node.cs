namespace Vexa.Client.Data;

/// <summary>A node of the linked caches: a key, its value and its neighbours.</summary>
public sealed class Node<K, V>
{
    private readonly K mKey;

    public Node(K key, V value)
    {
        mKey = key;
        Value = value;
    }

    public K Key => mKey;

    public V Value { get; set; }

    public Node<K, V>? Previous { get; set; }

    public Node<K, V>? Next { get; set; }
}
